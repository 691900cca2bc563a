using Game.Net;
using Platform.Core.Roles;

namespace Game.Voice.Service;

/// <summary>
/// The game's entry into voice rooms: a place (or a match) names its room by the city and its object's name, and this
/// joins it and shows the voice tab. It also starts the voice bridge once the networked session is up. Client only:
/// on the city server every entry point returns at once.
/// </summary>
public sealed class VoiceChatModule : IInitializable, IDisposable
{
    private readonly SignalBus signals;
    private readonly IVoiceChatRepository? repository;
    private readonly IVoiceChatBridge? bridge;
    private readonly VoiceChatToggleUI? toggleUI;
    private readonly LoggerCore log;
    private readonly bool isServer;
    private readonly Action onOnlineScene;
    private bool subscribed;

    public VoiceChatModule(SignalBus signals, [InjectOptional] IVoiceChatRepository? repository = null, [InjectOptional] IVoiceChatBridge? bridge = null,
        [InjectOptional] VoiceChatToggleUI? toggleUI = null, [InjectOptional] ProgramRole? role = null, [InjectOptional] LoggerCore? log = null)
    {
        this.signals = signals;
        this.repository = repository;
        this.bridge = bridge;
        this.toggleUI = toggleUI;
        this.log = log ?? Logger.Shared;
        isServer = GetMultiplayerType.IsServer(role);
        onOnlineScene = OnOnlineScene;
    }

    /// <summary>The current city's id; the city repository's, replaced in tests.</summary>
    internal Func<int> CityId { get; set; } = () => CityRepository.CityIdSingleton;

    /// <summary>The start routine's outcome: a failure of the bridge's start is kept here and nowhere else.</summary>
    public Task Started { get; private set; } = Task.CompletedTask;

    /// <summary>The place room of a place: the city id (-1 before any city), "_" and the place object's name.</summary>
    public static string PlaceRoom(int cityId, string placeName) => cityId.ToString(CultureInfo.InvariantCulture) + "_" + placeName;

    public void Initialize()
    {
        if (isServer) return;
        signals.Subscribe<GameEvents.OnOnlineSceneChanged>(onOnlineScene);
        subscribed = true;
    }

    public void Dispose()
    {
        if (!subscribed) return;
        signals.TryUnsubscribe<GameEvents.OnOnlineSceneChanged>(onOnlineScene);
        subscribed = false;
    }

    // Runs once: a reconnect fires the signal again and must not start the bridge a second time.
    private void OnOnlineScene()
    {
        Dispose();
        try
        {
            bridge?.InitializeBridge();
        }
        catch (Exception e)
        {
            Started = Task.FromException(e);
        }
    }

    /// <summary>Joins the place's room without waiting and shows the voice tab; a failed join shows only in the repository's state.</summary>
    public void ConnectVoiceChat(string placeName)
    {
        if (isServer || repository is null) return;
        var room = PlaceRoom(CityId(), placeName);
        repository.Connect(room).Forget();
        toggleUI?.EnableVoiceToggle(true);
    }

    /// <summary>Leaves the current room and removes the voice tab.</summary>
    public void DisconnectVoiceChat()
    {
        if (isServer || repository is null) return;
        repository.Disconnect();
        toggleUI?.toolbarManager?.RemoveButton(Game.UI.TabData.Type.Voice);
    }
}
