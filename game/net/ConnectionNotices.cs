using Game.UI.Snacks;
using Platform.Net.Session;

namespace Game.Net;

/// <summary>What the connection snack drives on screen: its texts, its panel and a slide between the two markers.</summary>
public interface IConnectorSnackView
{
    void SetTexts(string title, bool showTitle, string body, string buttonText);

    /// <summary>Rebuilds the layout at once, so the slide starts from the final size.</summary>
    void RebuildLayout();

    void SetPanelVisible(bool visible);

    /// <summary>Puts the panel at the start marker, shows it, and moves it to the other; calls back when it arrives.</summary>
    void Slide(bool inward, float duration, Ease ease, Action onComplete);

    void KillSlide();
}

/// <summary>
/// The connection-error snack: one notice at a time from <see cref="GameEvents.InitUIManagerSnackData"/>, slid in; the
/// button slides it out and then runs the notice's action. A notice arriving during a slide is kept (the latest one)
/// and shown when the slide ends, since the connection never retries by itself.
/// </summary>
public sealed class ConnectorSnack : IDisposable
{
    public const float DefaultDuration = 1.5f;

    private readonly IConnectorSnackView _view;
    private readonly IDisposable? _subscription;
    private readonly AnimationSetting? animationSetting;
    private readonly bool settingsLoaded;
    private Action? callback;
    private bool isMoving;
    private bool isButtonClicked;
    private SnackWithButtonData? _waiting;

    public ConnectorSnack(IConnectorSnackView view, SignalBus? signalBus)
    {
        _view = view;
        try
        {
            animationSetting = AnimationSetting.ResourceLoader?.Invoke(AnimationSetting.ResourceName);
        }
        catch (Exception)
        {
            animationSetting = null;
        }
        settingsLoaded = animationSetting is not null;
        _subscription = signalBus?.Subscribe<GameEvents.InitUIManagerSnackData>(s => OnNotice(s.data));
    }

    public bool IsMoving => isMoving;

    public bool IsShown { get; private set; }

    public (float duration, Ease ease) InTiming => settingsLoaded
        ? (animationSetting!.snackSetting.openDuration, animationSetting.snackSetting.openEase)
        : (DefaultDuration, Ease.InOutCubic);

    public (float duration, Ease ease) OutTiming => settingsLoaded
        ? (animationSetting!.snackSetting.closeDuration, animationSetting.snackSetting.closeEase)
        : (DefaultDuration, Ease.InOutCubic);

    public void OnNotice(SnackWithButtonData data)
    {
        if (isMoving)
        {
            _waiting = data;
            return;
        }
        isButtonClicked = false;
        var title = data.Title ?? "";
        _view.SetTexts(title, title.Length > 0, data.Body ?? "", data.ButtonSnackData?.ButtonText ?? "");
        callback = data.ButtonSnackData?.Complete;
        _view.RebuildLayout();
        Slide(inward: true);
    }

    public void ButtonClick()
    {
        if (isMoving || isButtonClicked) return;
        isButtonClicked = true;
        Slide(inward: false);
    }

    public void DeActivateSnack() => Slide(inward: false);

    private void Slide(bool inward)
    {
        isMoving = true;
        _view.KillSlide();
        var (duration, ease) = inward ? InTiming : OutTiming;
        _view.Slide(inward, duration, ease, () => SlideEnded(inward));
    }

    private void SlideEnded(bool inward)
    {
        isMoving = false;
        IsShown = inward;
        if (!inward)
        {
            _view.SetPanelVisible(false);
            var action = callback;
            callback = null;
            action?.Invoke();
        }
        if (_waiting is { } next)
        {
            _waiting = null;
            OnNotice(next);
        }
    }

    public void Dispose()
    {
        _subscription?.Dispose();
        _view.KillSlide();
        callback = null;
        _waiting = null;
    }
}

public static class Reconnect
{
    public const string OrderId = "Reconnect";

    /// <summary>The dimming background and the loading indicator the scene gives the manager.</summary>
    public interface IView
    {
        void SetBackgroundVisible(bool visible);
        bool LoadingExists { get; }
        void HideLoading();

        /// <summary>What the manager hangs on the HUD under <see cref="OrderId"/>.</summary>
        Component OrderTransform { get; }
    }

    /// <summary>Shows a snack with one button; <see cref="IsOnScreen"/> tells whether it is still there.</summary>
    public interface ISnacks
    {
        object Show(SnackWithButtonData data);
        bool IsOnScreen(object snack);
    }

    /// <summary>Shows snacks through the screen framework's factory; a pressed snack removes itself.</summary>
    public sealed class FactorySnacks(SnackWithButton.Factory factory) : ISnacks
    {
        public object Show(SnackWithButtonData data) => factory.Create(data);
        public bool IsOnScreen(object snack) => snack is SnackWithButton { IsDestroyed: false };
    }

    /// <summary>
    /// The client's reaction to a lost session: one notice over a dimmed background, whose button asks the connector to
    /// rejoin the same city. Never reconnects by itself. On the server it does nothing.
    /// </summary>
    public sealed class Manager : IDisposable
    {
        public const string TitleText = "اتصال قطع شد!";
        public const string BodyText = "ارتباط شما به سرور قطع شده است. اتصال اینترنتتان را بررسی و دوباره امتحان کنید.";
        public const string ButtonText = "دوباره امتحان کنید";

        private readonly ISnacks _snacks;
        private readonly IView _view;
        private readonly SignalBus _signals;
        private readonly ServerConnector.Connector _connector;
        private readonly IHudOrder? _order;
        private readonly List<IDisposable> _signalSubscriptions = [];
        private NetworkManager? _manager;
        private object? instanceSnack;

        public Manager(ISnacks snacks, IView view, SignalBus signals, ServerConnector.Connector connector, IHudOrder? order = null)
        {
            _snacks = snacks;
            _view = view;
            _signals = signals;
            _connector = connector;
            _order = order;
        }

        public bool IsActive { get; private set; }

        /// <summary>On the server the manager removes itself (answers false).</summary>
        public bool Start(bool isServer, NetworkManager? manager)
        {
            if (isServer) return false;
            IsActive = true;
            _order?.SetTransform(OrderId, _view.OrderTransform);
            _manager = manager;
            if (manager is not null)
            {
                manager.OnTransportFailure += ShowSnack;
                manager.OnClientDisconnectCallback += OnDisconnect;
                manager.OnClientConnectedCallback += OnConnected;
            }
            _signalSubscriptions.Add(_signals.Subscribe<GameEvents.PlayerDespawned>(ShowSnack));
            _signalSubscriptions.Add(_signals.Subscribe<GameEvents.OnStartConnect>(Hide));
            return true;
        }

        private void OnDisconnect(ulong clientId) => ShowSnack();

        private void OnConnected(ulong clientId)
        {
            if (_view.LoadingExists) Hide();
        }

        private void Hide()
        {
            if (_view.LoadingExists) _view.HideLoading();
            _view.SetBackgroundVisible(false);
        }

        public void ShowSnack()
        {
            if (instanceSnack is not null && _snacks.IsOnScreen(instanceSnack)) return;
            // A refused or timed-out attempt has the connector's retry snack; one notice at a time.
            if (_connector.IsConnecting) return;
            Game.Core.Logger.Log("[Reconnect] Connection lost; the reconnect notice is shown.");
            _view.SetBackgroundVisible(true);
            if (_view.LoadingExists) _view.HideLoading();
            instanceSnack = _snacks.Show(new SnackWithButtonData
            {
                Title = TitleText,
                Body = BodyText,
                ButtonSnackData = new ButtonSnackData { ButtonText = ButtonText, Complete = TryToConnect },
            });
        }

        public void TryToConnect() => _connector.Reconnect();

        public void Dispose()
        {
            if (_manager is { } manager)
            {
                manager.OnTransportFailure -= ShowSnack;
                manager.OnClientDisconnectCallback -= OnDisconnect;
                manager.OnClientConnectedCallback -= OnConnected;
                _manager = null;
            }
            foreach (var s in _signalSubscriptions) s.Dispose();
            _signalSubscriptions.Clear();
        }
    }
}
