using Game.UI.Snacks;
using Platform.Core.Roles;
using Platform.Net.Session;

namespace Game.Net;

/// <summary>
/// The HUD's reconnect notice: the dimming background and the loading indicator come from the scene; the manager does
/// the rest. On the city server the object removes itself at start.
/// </summary>
public sealed class ReconnectView : Behaviour, Reconnect.IView
{
    public GameObject? background;
    public GameObject? loading;
    [InjectOptional] public SnackWithButton.Factory? snackFactory;
    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public ServerConnector.Connector? connector;
    [InjectOptional] public IHudOrder? orderManager;
    [InjectOptional] public ProgramRole? role;
    [InjectOptional] public ConnectionHud? hud;

    public Reconnect.Manager? Manager { get; private set; }

    protected override void Start()
    {
        var isServer = Game.Core.GetMultiplayerType.IsServer(role);
        if (isServer || snackFactory is null || signalBus is null || connector is null)
        {
            if (isServer) EngineObject.Destroy(GameObject);
            return;
        }
        Manager = new Reconnect.Manager(new Reconnect.FactorySnacks(snackFactory), this, signalBus, connector, orderManager);
        Manager.Start(isServer: false, NetworkManager.Singleton);
    }

    protected override void OnDestroy()
    {
        Manager?.Dispose();
        Manager = null;
    }

    // The scene may name its own background; otherwise the persistent one of the connection views.
    public void SetBackgroundVisible(bool visible) => (background ?? hud?.Background)?.SetActive(visible);

    public bool LoadingExists => loading is { IsDestroyed: false };

    public void HideLoading() => loading?.SetActive(false);

    public Component OrderTransform => Transform;
}
