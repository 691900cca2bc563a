using Game.Telemetry;
using Game.Telemetry.Analytics;
using Platform.Engine.Input;
using Platform.Engine.Physics;
using Platform.Engine.World;
using Platform.UI.WorldText;
using MiniGameTimer = Game.Core.MiniGames.Timer;

#pragma warning disable IDE1006 // template field names

namespace Game.Social.Poll;

/// <summary>
/// A countdown shown one character per cell ("01:29:59"); at zero, an offer's display reports that the offer ended.
/// Destroying it stops the countdown without completing.
/// </summary>
public sealed class TimerCountdownUI : Behaviour
{
    public List<Label> texts = [];
    public bool isOffer = true;
    public MiniGameTimer? timer;
    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public TimeProvider? clock;

    public void SetTimer(string targetTime)
    {
        timer?.Stop(false);
        timer = null;
        var seconds = Data.PollTime.RemainingSeconds(targetTime, clock ?? World.Loop.Clock.DeviceTime);
        Show(seconds);
        if (seconds <= 0) return;
        timer = new MiniGameTimer(seconds, Show, OnComplete, UISystem.Get(World).Tweens);
        timer.Start();
    }

    private void OnComplete()
    {
        if (isOffer) signalBus?.TryFire(new GameEvents.Shop.OnOfferEnded());
    }

    public void Show(int seconds)
    {
        var text = Data.PollTime.Clock(seconds);
        for (var i = 0; i < texts.Count; i++) texts[i].Text = i < text.Length ? text[i].ToString() : "";
    }

    protected override void OnDestroy() => timer?.Stop(false);
}

/// <summary>The poll's billboard in the park: a countdown to the poll's end; a tap on it opens the poll.</summary>
public sealed class Board : Behaviour
{
    public const float TapSlopPixels = 2f;
    public const string AnalyticsContentType = "btn_voting";
    public static readonly int TapLayers = (1 << Layers.Player) | (1 << Layers.UI) | (1 << Layers.Billboard);

    public string endTime = "";
    public WorldLabel? countdownText;
    public Camera? mainCamera;
    [InjectOptional] public InputState? input;
    [InjectOptional] public UI.Modal.Factory? modalFactory;
    [InjectOptional] public TimeProvider? clock;

    public MiniGameTimer? timer;
    private Vector2? _press;

    /// <summary>Modals this billboard opened (tests read it).</summary>
    public int Opened { get; private set; }

    protected override void Start()
    {
        var seconds = Data.PollTime.RemainingSeconds(endTime, clock ?? World.Loop.Clock.DeviceTime);
        Write(seconds);
        if (seconds <= 0) return;
        timer = new MiniGameTimer(seconds, Write, null, UISystem.Get(World).Tweens);
        timer.Start();
    }

    private void Write(int seconds)
    {
        if (countdownText is not null) countdownText.Text = Data.PollTime.Clock(seconds);
    }

    protected override void Update()
    {
        if (input is null) return;
        if (input.GetMouseButtonDown(MouseButton.Left)) Press(input.PointerPosition);
        if (input.GetMouseButtonUp(MouseButton.Left)) Release(input.PointerPosition, input.ScreenSize.Y);
    }

    /// <summary>A press of the primary pointer at a screen point (pixels, y down).</summary>
    public void Press(Vector2 screen) => _press = screen;

    /// <summary>A release at a screen point (pixels, y down); opens the poll when it lands on this billboard.</summary>
    public bool Release(Vector2 screen, float screenHeight)
    {
        if (_press is not { } pressed) return false;
        if (Vector2.Distance(pressed, screen) > TapSlopPixels) return false;
        if (Game.Player.Selection.RaycastUtilities.PointerIsOverUI(new Vector2(screen.X, screenHeight - screen.Y))) return false;
        var camera = mainCamera ?? Camera.Main;
        if (camera is null) return false;
        var world = camera.ScreenToWorldPoint(screen);
        if (!Physics2DSystem.Of(World).Raycast(world, Vector2.Zero, 10000f, TapLayers, out var hit)) return false;
        if ((hit.Collider.UserData as Collider2D)?.GameObject.GetComponent<Board>() != this) return false;
        Click();
        return true;
    }

    public void Click()
    {
        Opened++;
        modalFactory?.Create();
        EventTracker.SelectContent([new EventTracker.TrackerData(MobileAnalyticsNames.ParameterContentType, AnalyticsContentType)]);
    }

    protected override void OnDestroy() => timer?.Stop(false);

    public sealed class Factory : PlaceholderFactory<string, Board>;
}
