using Platform.Engine.Tweens;

namespace Game.Net;

/// <summary>The scene's connection snack: right-to-left labels, a panel that slides between two markers, one button.</summary>
public sealed class ConnectorSnackView : Behaviour, IConnectorSnackView
{
    public Label? titleText;
    public Label? bodyText;
    public Label? buttonText;
    public Button? button;
    public RectTransform? mainSnack;
    public RectTransform? outerPosition;
    public RectTransform? innerPosition;
    [InjectOptional] public SignalBus? signalBus;

    private TweenHandle tween;

    public ConnectorSnack? Snack { get; private set; }

    private bool _wired;

    protected override void Awake()
    {
        Snack = new ConnectorSnack(this, signalBus);
        Wire();
    }

    // The button and the hidden panel, once the fields are set (a view built in code sets them after Awake).
    private void Wire()
    {
        if (_wired || button is null) return;
        _wired = true;
        button.OnClick.AddListener(() => Snack?.ButtonClick());
        mainSnack?.GameObject.SetActive(false);
    }

    /// <summary>For a view built in code: its Awake ran before anything could be injected, so it listens from here on.</summary>
    public void Attach(SignalBus bus)
    {
        signalBus = bus;
        Snack?.Dispose();
        Snack = new ConnectorSnack(this, bus);
        Wire();
    }

    protected override void OnDestroy()
    {
        Snack?.Dispose();
        Snack = null;
    }

    public void SetTexts(string title, bool showTitle, string body, string buttonLabel)
    {
        if (titleText is not null)
        {
            titleText.Text = title;
            titleText.GameObject.SetActive(showTitle);
        }
        if (bodyText is not null) bodyText.Text = body;
        if (buttonText is not null) buttonText.Text = buttonLabel;
    }

    public void RebuildLayout() => Extensions.RebuildLayout(mainSnack);

    public void SetPanelVisible(bool visible) => mainSnack?.GameObject.SetActive(visible);

    public void Slide(bool inward, float duration, Ease ease, Action onComplete)
    {
        if (mainSnack is null || outerPosition is null || innerPosition is null)
        {
            onComplete();
            return;
        }
        var from = inward ? outerPosition : innerPosition;
        var to = inward ? innerPosition : outerPosition;
        mainSnack.Transform.Position = from.Transform.Position;
        mainSnack.GameObject.SetActive(true);
        tween = mainSnack.Transform.DOMove(to.Transform.Position, duration).SetEase(ease).OnComplete(onComplete);
    }

    public void KillSlide() => tween.Kill();
}
