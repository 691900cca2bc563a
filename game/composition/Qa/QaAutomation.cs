#if PARK_AUTOMATION
using Game.Player;
using Game.Shop;
using Platform.Engine.Physics;
using Platform.Net.Session;
using Platform.UI.Automation;


namespace Game.Composition.Qa;

public interface ILocalPlayerLocator
{
    Vector3 GetPosition();

    /// <summary>Moves the local avatar; false when there is none yet (a move asked before the avatar spawned is not kept).</summary>
    bool GoToPosition(Vector2 worldPosition);
}

public interface IWalletLocator
{
    int GetCoins();
    int GetGems();
}

/// <summary>Finds the local player: the one the spawn signal carried, else the "Main Player" object, else the session's own.</summary>
public sealed class LocalPlayerLocator(SignalBus? _signalBus, ModeConfig _modeConfig, EngineWorld world, NetworkManager? network = null)
    : ILocalPlayerLocator, IInitializable, IDisposable
{
    private PlayerBase? _localPlayer;
    private IDisposable? _subscription;

    public void Initialize() => _subscription = _signalBus?.Subscribe<GameEvents.PlayerSpawned>(s => _localPlayer = s.playerBase);

    public void Dispose() => _subscription?.Dispose();

    public PlayerBase? LocalPlayer()
    {
        if (_localPlayer is { IsDestroyed: false }) return _localPlayer;
        var tagged = world.FindObjectsOfType<PlayerBase>().FirstOrDefault(p => p.GameObject.CompareTag(PlayerBase.MainPlayerTag));
        if (tagged is not null) return _localPlayer = tagged;
        if (network is not null && network.ConnectedClients.TryGetValue(network.LocalClientId, out var client) && client.PlayerObject?.GetComponent<PlayerBase>() is { } own)
            return _localPlayer = own;
        return null;
    }

    public Vector3 GetPosition() => LocalPlayer()?.Transform.Position ?? Vector3.Zero;

    public bool GoToPosition(Vector2 worldPosition)
    {
        if (_modeConfig.mode == ModeConfig.Mode.Production) return false;
        if (LocalPlayer() is not { } player) return false;
        var input = player.GetComponent<LocalInputManager>();
        if (input is { IsSpawned: true, IsOwner: true } && network is { IsClient: true, IsServer: false })
        {
            input.TeleportServerRpc(worldPosition.X, worldPosition.Y);
            return true;
        }
        if (player.GetComponent<Rigidbody2D>() is { } body)
        {
            body.Position = worldPosition;
            body.Velocity = Vector2.Zero;
        }
        var depth = player.Transform.Position.Z;
        player.Transform.Position = new Vector3(worldPosition, depth);
        return true;
    }
}

/// <summary>The balances the "Game" scene's wallet repository holds; 0 while no scene or no wallet is known.</summary>
public sealed class WalletLocator : IWalletLocator
{
    private readonly Func<WalletData?> _read;

    public WalletLocator(Func<WalletData?> read) => _read = read;

    [Inject]
    public WalletLocator(EngineWorld world) : this(() => SceneWallet(world)) { }

    public int GetCoins() => _read()?.currencies.coins ?? 0;

    public int GetGems() => _read()?.currencies.gems ?? 0;

    private static WalletData? SceneWallet(EngineWorld world)
    {
        foreach (var scene in world.FindObjectsOfType<SceneInstaller>())
            if (!scene.IsDestroyed && scene.SceneContainer?.TryResolve<WalletRepository>() is { } repository) return repository.walletCache;
        return null;
    }
}

/// <summary>The game's procedures for the automation driver.</summary>
public sealed class GameQaListeners : AutomationListener
{
    private ILocalPlayerLocator _playerLocator = null!;
    private IWalletLocator _walletLocator = null!;

    public void Init(ILocalPlayerLocator playerLocator, IWalletLocator walletLocator)
    {
        _playerLocator = playerLocator;
        _walletLocator = walletLocator;
    }

    /// <summary>The feedback forms, when the composition has them.</summary>
    public Game.Social.Feedback.FeedBackerService? Feedback { get; set; }

    private static void Note(string line) => Logger.Log($"[{AutomationAgent.AgentName}] {line}");

    [AutomationProcedure("RequestFeedback")]
    public bool RequestFeedback(string formId, string type, string context)
    {
        Note("Method called, Request feedback " + formId);
        return Feedback?.RequestFeedback(formId, type, context) ?? false;
    }

    [AutomationProcedure("GetLocalPlayerPosition")]
    public Dictionary<string, float> GetLocalPlayerPosition()
    {
        Note("Method called, Get position ");
        var p = _playerLocator.GetPosition();
        return new Dictionary<string, float> { ["x"] = p.X, ["y"] = p.Y, ["z"] = p.Z };
    }

    /// <summary>False when the move could not be sent: no avatar yet, so the caller asks again.</summary>
    [AutomationProcedure("GoToPosition")]
    public bool GoToPosition(float x, float y)
    {
        Note(string.Format(CultureInfo.InvariantCulture, "Method called,GoToPosition [ {0}, {1}]", x, y));
        return _playerLocator.GoToPosition(new Vector2(x, y));
    }

    [AutomationProcedure("ConnectVoiceChat")]
    public bool ConnectVoiceChat(string placeName)
    {
        Note("Method called, ConnectVoiceChat " + placeName);
        if (SceneResolve<Game.Voice.Service.VoiceChatModule>() is not { } voice) return false;
        voice.ConnectVoiceChat(placeName);
        return true;
    }

    [AutomationProcedure("DisconnectVoiceChat")]
    public bool DisconnectVoiceChat()
    {
        Note("Method called, DisconnectVoiceChat");
        if (SceneResolve<Game.Voice.Service.VoiceChatModule>() is not { } voice) return false;
        voice.DisconnectVoiceChat();
        return true;
    }

    /// <summary>Mutes or unmutes the local microphone in the voice room, as the voice tab's switch does.</summary>
    [AutomationProcedure("SetVoiceMute")]
    public bool SetVoiceMute(bool mute)
    {
        Note("Method called, SetVoiceMute " + mute);
        if (SceneResolve<Game.Voice.Service.IVoiceChatRepository>() is not { } repository) return false;
        repository.SetMute(mute);
        return repository.IsMuted.CurrentValue == mute;
    }

    /// <summary>The voice room joined (empty when none), whether the voice tab shows and its badge's colour, and who speaks.</summary>
    [AutomationProcedure("GetVoiceStatus")]
    public Dictionary<string, string> GetVoiceStatus()
    {
        Note("Method called, GetVoiceStatus");
        var tab = SceneResolve<Game.Voice.Service.VoiceChatToggleUI>();
        var badge = tab?.microphoneBadge?.Color;
        return new Dictionary<string, string>
        {
            ["channel"] = SceneResolve<Game.Voice.Service.IVoiceChatRepository>()?.ActiveChannel.CurrentValue ?? "",
            ["tab"] = tab is { GameObject.ActiveSelf: true } ? "shown" : "hidden",
            ["badge"] = badge is { } c ? string.Format(CultureInfo.InvariantCulture, "{0},{1},{2},{3}", c.R, c.G, c.B, c.A) : "",
            ["speaking"] = string.Join(",", SceneResolve<Game.Voice.Service.IVoiceChatRepository>()?.SpeakingParticipants.ToArray() ?? []),
            ["platform"] = SceneResolve<Game.Voice.Service.IVoiceChatRepository>()?.ActivePlatform.ToString() ?? "",
        };
    }

    /// <summary>Whether the scene's change-notes fetch has ended (its answer handled, a panel built or not); null before the scene binds it.</summary>
    [AutomationProcedure("GetUpdateNoticeFetched")]
    public bool? GetUpdateNoticeFetched()
    {
        Note("Method called, GetUpdateNoticeFetched");
        return SceneResolve<Game.Backend.RemoteConfig.UpdateNotice.UpdateInfoController>()?.Fetch?.IsCompleted;
    }

    /// <summary>Fetches the friend list and the conversations again, so a friendship made meanwhile is known; returns at once.</summary>
    [AutomationProcedure("RefreshCallPeers")]
    public bool RefreshCallPeers()
    {
        Note("Method called, RefreshCallPeers");
        if (SceneResolve<Game.Social.IFriendRepository>() is not { } friends || SceneResolve<Game.Chat.Private.IChatListProvider>() is not { } chats) return false;
        Platform.Core.Async.AsyncExtensions.Forget(friends.GetFriendList(Game.Social.FriendState.Mutual, true));
        Platform.Core.Async.AsyncExtensions.Forget(chats.GetAllChatsAsync());
        return true;
    }

    /// <summary>Rings the friend <paramref name="userId"/>; the call's id, or the reason it did not start.</summary>
    [AutomationProcedure("StartCall")]
    public Dictionary<string, string> StartCall(string userId)
    {
        Note("Method called, StartCall");
        if (SceneResolve<Game.Voice.Service.ICallService>() is not { } calls) return new() { ["error"] = "no call service" };
        var (request, error) = calls.RequestCall(userId);
        return new() { ["id"] = request?.Id.ToString("D") ?? "", ["error"] = error ?? "" };
    }

    /// <summary>
    /// The current call (its id and state, empty when none), the call screen's panel ("incoming", "calling" or empty)
    /// and its timer text, and whether <paramref name="peerId"/> is a listed friend with a known conversation.
    /// </summary>
    [AutomationProcedure("GetCallStatus")]
    public Dictionary<string, string> GetCallStatus(string peerId)
    {
        Note("Method called, GetCallStatus");
        var call = SceneResolve<Game.Voice.Service.ICallService>()?.ActiveCall.CurrentValue;
        var modal = SceneResolve<Game.Voice.Service.CallUIManager>()?.ActiveCallModal;
        var panels = modal?.panelState;
        var screen = panels?.incomingPanel is { GameObject.ActiveInHierarchy: true } ? "incoming"
            : panels?.callingPanel is { GameObject.ActiveInHierarchy: true } ? "calling" : "";
        var friend = SceneResolve<Game.Social.IFriendRepository>()?.Friends.CurrentValue?.Find(f => f.friendID == peerId);
        var chat = SceneResolve<Game.Chat.Private.IChatListProvider>()?.GetChatByUserId(peerId);
        return new()
        {
            ["id"] = call?.Id.ToString("D") ?? "",
            ["state"] = call?.StateValue.ToString() ?? "",
            ["screen"] = screen,
            ["timer"] = modal?.timerText?.Text ?? "",
            ["peer"] = friend is not null && chat is not null ? "known" : "",
            ["online"] = friend?.isOnline == true ? "online" : "offline",
        };
    }

    /// <summary>
    /// Uses the consumable <paramref name="id"/> for the local player as the backpack would, without paying: "used"
    /// says whether the request went to the server, "reason" why it did not (the item's own text when it has one).
    /// </summary>
    [AutomationProcedure("UseConsumable")]
    public Dictionary<string, string> UseConsumable(int id)
    {
        Note("Method called, UseConsumable " + id.ToString(CultureInfo.InvariantCulture));
        if (SceneResolve<Game.Progression.Consumables.Controller.Manager>() is not { } controller) return new() { ["used"] = "false", ["reason"] = "no controller" };
        if (SceneResolve<Game.Progression.Consumables.ConsumableData>()?.GetById(id) is not { } entry) return new() { ["used"] = "false", ["reason"] = "unknown id" };
        if (entry.isMultiStep) return new() { ["used"] = "false", ["reason"] = "asks for choices" };
        if (!controller.CanActionStart(id, out var reason)) return new() { ["used"] = "false", ["reason"] = reason };
        controller.CallActionRequest(id, null);
        return new() { ["used"] = "true", ["reason"] = "" };
    }

    // While one scene replaces another the active scene's container may already be gone: nothing to reach yet.
    private T? SceneResolve<T>() where T : class =>
        World.SceneManager.ActiveScene?.Container is { IsDisposed: false } container ? container.TryResolve<T>() : null;

    [AutomationProcedure("GetCoinAmount")]
    public int GetCoinAmount()
    {
        Note("Method called, Get coin amount ");
        return _walletLocator.GetCoins();
    }

    [AutomationProcedure("GetGemAmount")]
    public int GetGemAmount()
    {
        Note("Method called, Get gem amount ");
        return _walletLocator.GetGems();
    }
}

/// <summary>
/// Starts the agent with the game's listeners on a host object that survives scene loads, and routes the agent's log
/// lines and errors into the logger. The log names the port, never the token.
/// </summary>
public sealed class QaAutomationMiddleware(ILocalPlayerLocator _playerLocator, IWalletLocator _walletLocator, EngineWorld world, QaAutomationOptions options)
    : IInitializable, IDisposable
{
    private readonly AutomationCredentials credentials = options.Credentials;
    private readonly string? dataDirectory = options.DataDirectory;
    private readonly Action<AutomationAgent>? addBuiltIns = options.AddBuiltIns;

    private AutomationAgent? _agent;
    private GameObject? _host;

    public AutomationAgent? Agent => _agent;

    public GameObject? Host => _host;

    public void Initialize()
    {
        var agent = new AutomationAgent(world.Loop.Dispatcher);
        agent.LogLine += OnLog;
        agent.Error += OnError;
        _host = world.CreateObject("QaAutomation");
        world.DontDestroyOnLoad(_host);
        var listeners = _host.AddComponent<GameQaListeners>();
        listeners.Init(_playerLocator, _walletLocator);
        listeners.Feedback = world.ProjectContainer.TryResolve<Game.Social.Feedback.FeedBackerService>();
        agent.Register(listeners);
        agent.Register(new PetPreviewScreen(world));
        agent.Register(new ItemPreviewScreen(world));
        addBuiltIns?.Invoke(agent);
        agent.Start(credentials);
        _agent = agent;
        // The port chosen here: leave it and the token where a local driver can read them, this user only.
        if (credentials.Port == 0 && dataDirectory is not null) agent.Credentials.WriteFile(dataDirectory);
    }

    private static void OnLog(string line) => Logger.Log($"[{AutomationAgent.AgentName}] {line}");

    private static void OnError(Exception error)
    {
        error.Data["scope"] = AutomationAgent.AgentName.ToLowerInvariant();
        Logger.LogError(error);
    }

    public void Dispose()
    {
        if (_agent is { } agent)
        {
            agent.LogLine -= OnLog;
            agent.Error -= OnError;
            agent.Dispose();
        }
        _agent = null;
        if (_host is { IsDestroyed: false }) EngineObject.Destroy(_host);
    }
}

/// <summary>
/// How the client hosts the agent: the credentials (from <see cref="AutomationCredentials.Resolve"/>), where to leave
/// self-chosen ones for a local driver, and the built-in procedures to add (see <see cref="UiProcedures"/>).
/// </summary>
public sealed record QaAutomationOptions(AutomationCredentials Credentials, string? DataDirectory = null, Action<AutomationAgent>? AddBuiltIns = null);

/// <summary>Binds the automation pieces on a client outside Production; on the server or in Production, nothing.</summary>
public sealed class QaAutomationMiddlewareInstaller : MonoInstaller
{
    public override void InstallBindings() => Install(Container, GetMultiplayerType.IsServer());

    /// <summary>Binds when allowed; uses a bound <see cref="QaAutomationOptions"/>, else the environment's credentials.</summary>
    public static bool Install(DiContainer container, bool isServer)
    {
        if (isServer) return false;
        if (container.Resolve<ModeConfig>().mode == ModeConfig.Mode.Production) return false;
        if (!container.HasBinding<QaAutomationOptions>()) container.BindInstance(new QaAutomationOptions(AutomationCredentials.Resolve()));
        container.BindInterfacesTo<LocalPlayerLocator>().AsSingle();
        container.BindInterfacesTo<WalletLocator>().AsSingle();
        container.BindInterfacesAndSelfTo<QaAutomationMiddleware>().AsSingle().NonLazy();
        return true;
    }
}
#endif
