/*
 * Runs the live event's entry point in the HUD, from building the button to keeping its text, icon
 * and badge current. EventButtonHud builds it on clients through EventButtonViews, and
 * ButtonOpenerView then follows the repository's events. CheckActiveEvent sorts the latest event
 * into not started, running or over, and TimerView shows the title before handing the label to a
 * countdown, either the event manager's or one of its own. Waits and callbacks can outlive the
 * state that began them, so they compare timerRun or the current timer before acting.
 * LiveEventPictures loads the icon in the background.
 */
using Game.Backend.Rest;
using Countdown = Game.Core.Time.Timer;

#pragma warning disable IDE1006 // the template's member names

namespace Game.Progression.LiveEvents;

/// <summary>
/// The live-event screens' pictures by address, through the REST client's cache; a failed download is asked for again
/// every 3 seconds for as long as its owner lives.
/// </summary>
public static class LiveEventPictures
{
    public const int CacheDays = 14;
    public const double RetrySeconds = 3;

    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>A theme colour, or <paramref name="fallback"/> when the text does not parse.</summary>
    public static Color Parse(string? html, Color fallback) => html is not null && Color.TryParseHtmlString(html, out var c) ? c : fallback;

    /// <summary>Loads a sprite; <paramref name="url"/> is read afresh at each attempt.</summary>
    public static void Sprite(IApiHandler? api, IFrameLoop? loop, Behaviour owner, Func<string?> url, Action<UISprite> loaded) =>
        _ = Load(api, loop, owner, url, picture => loaded(new UISprite(picture, name: "live event picture")));

    /// <summary>Loads a picture for a raw image (the scrolling patterns).</summary>
    public static void Picture(IApiHandler? api, IFrameLoop? loop, Behaviour owner, Func<string?> url, Action<PixelImage> loaded) =>
        _ = Load(api, loop, owner, url, loaded);

    /// <summary>
    /// Repeats until a picture arrives, the owner is destroyed or the address is empty. The callers
    /// do not await it, so the result comes only through the loaded callback.
    /// </summary>
    private static async Task Load(IApiHandler? api, IFrameLoop? loop, Behaviour owner, Func<string?> url, Action<PixelImage> loaded)
    {
        if (api is null) return;
        while (!owner.IsDestroyed)
        {
            var address = url();
            if (string.IsNullOrEmpty(address)) return;
            PixelImage? got = null;
            // The error callback is empty on purpose of the flow here: a failure shows as got
            // still being null, which leads to the wait and the next attempt.
            await api.GetTextureWithCache(address, t => got = t, (_, _) => { }, CacheDays, null, null, false);
            // The owner may have been destroyed during the download, and the callback would then
            // write to dead objects.
            if (owner.IsDestroyed) return;
            if (got is not null)
            {
                loaded(got);
                return;
            }
            // Without a frame loop there is nothing to wait on, so the first attempt is the only
            // one.
            if (loop is null) return;
            try { await loop.Delay(RetrySeconds, TimeKind.Realtime); }
            catch (OperationCanceledException) { return; }
        }
    }
}

/// <summary>
/// The HUD's event button: hidden until the latest event starts, then its title for 5 seconds and the window's (or the
/// event's) countdown; a badge counts the found chests not yet looked at, and a tap opens the event page.
/// </summary>
public sealed class ButtonOpenerView : Behaviour
{
    public const double TitleSeconds = 5;

    public Button? button;
    public Label? timerTxt;
    public GameObject? badgeObject;
    public Label? badgeText;
    public Image? eventIconImg;
    public Image? bgImage;
    public GameObject? loading;
    [InjectOptional] public TaskBaseEvent.Coordinator? coordinator;
    [InjectOptional] public IRepository? repository;
    [InjectOptional] public IEventsBootstrap? eventsBootstrap;
    [InjectOptional] public IApiHandler? apiHandler;
    [InjectOptional] public TimeModule? timeModule;
    [InjectOptional] public IFrameLoop? loop;
    [InjectOptional] public CountdownClock? countdownClock;

    private readonly CompositeDisposable subscriptions = new();
    private CancellationTokenSource? cts;
    private Countdown? timer;
    private IDisposable? timerSubscription;
    /// <summary>
    /// Tells DisposeTimer whether the countdown was made here and must be disposed, or belongs to
    /// the event's manager and is only let go.
    /// </summary>
    private bool ownTimer;
    // Each start of the timer view outdates the runs before it.
    private int timerRun;

    public BaseEventData? lastEvent { get; private set; }

    private DateTime Now => timeModule?.UtcNow ?? World.Loop.Clock.DeviceTime.GetUtcNow().UtcDateTime;

    protected override void Start()
    {
        cts = new CancellationTokenSource();
        button?.OnClick.RemoveAllListeners();
        button?.OnClick.AddListener(OnButtonClicked);
        // Hidden first, as CheckActiveEvent further down may show the button again within this
        // same call.
        GameObject.SetActive(false);
        eventsBootstrap?.NotificationCount.Subscribe(count =>
        {
            if (IsDestroyed) return;
            badgeObject?.SetActive(count > 0);
            if (badgeText is not null) badgeText.Text = count.ToString(CultureInfo.InvariantCulture);
        }).AddTo(subscriptions);
        if (repository is null) return;
        repository.Events.ObserveAdd().Subscribe(e =>
        {
            lastEvent = e.Value;
            CheckActiveEvent();
        }).AddTo(subscriptions);
        // ObserveAdd reports additions only, so events already in the repository are picked up
        // here, the last in the list counting as the latest.
        if (repository.Events.Count > 0)
        {
            lastEvent = repository.Events[repository.Events.Count - 1];
            CheckActiveEvent();
        }
    }

    private void CheckActiveEvent()
    {
        if (lastEvent is not { } e || IsDestroyed) return;
        var theme = e.GetThemeData();
        if (bgImage is not null) bgImage.Color = LiveEventPictures.Parse(theme.themeColor, LiveEventPictures.White);
        if (eventIconImg is not null) eventIconImg.GameObject.SetActive(false);
        loading?.SetActive(true);
        // The address comes from lastEvent at each attempt, so a retry after a newer event has
        // arrived asks for the newer icon. The loading mark stays until a picture is set.
        LiveEventPictures.Sprite(apiHandler, loop, this, () => lastEvent?.GetThemeData().iconUrl, sprite =>
        {
            if (eventIconImg is null) return;
            eventIconImg.Sprite = sprite;
            eventIconImg.GameObject.SetActive(true);
            loading?.SetActive(false);
        });
        // Read once, so that all the checks judge the same instant. For an event from 10:00 to
        // 12:00, 9:30 gives a 30-minute countdown to the start, 10:00 already counts as running
        // and 12:00 as over.
        var now = Now;
        if (now < e.StartDate)
        {
            timerRun++;
            StartOwnCountdown(e.StartDate - now, () =>
            {
                // The start countdown is dropped before the button becomes visible; otherwise one
                // more tick could pass Show's check and overwrite the title.
                DisposeTimer();
                GameObject.SetActive(true);
                _ = TimerView();
            });
        }
        else if (now >= e.EndDate)
        {
            // Outdates a TimerView still waiting out its title, which would otherwise start a
            // countdown for an event that is over.
            timerRun++;
            DisposeTimer();
            GameObject.SetActive(false);
        }
        else
        {
            GameObject.SetActive(true);
            _ = TimerView();
        }
    }

    private async Task TimerView()
    {
        // Taken before the wait and compared after it. If a second event arrives 2 seconds into
        // the title, the counter goes from 1 to 2, and the first run, waking at 5 seconds, sees
        // the difference and stops.
        var run = ++timerRun;
        if (lastEvent is not { } e) return;
        if (timerTxt is not null) timerTxt.Text = e.Title ?? "";
        if (loop is not null)
        {
            try { await loop.Delay(TitleSeconds, TimeKind.Realtime, cancellation: cts?.Token ?? default); }
            catch (OperationCanceledException) { return; }
        }
        // The event is read again because the earlier one may have been replaced during the wait.
        if (run != timerRun || IsDestroyed || lastEvent is not { } current) return;
        Countdown? managed = null;
        // An event without a manager raises KeyNotFoundException; managed then stays null and the
        // button counts down to the event's end by itself.
        try { managed = eventsBootstrap?.GetManager(current.Id).GetTimer(); }
        catch (KeyNotFoundException) { }
        if (managed is not null) Adopt(managed);
        else StartOwnCountdown(current.EndDate - Now, () =>
        {
            GameObject.SetActive(false);
            DisposeTimer();
        });
    }

    // The manager's countdown: the button follows it and, when it ends or the manager lets it go, starts over.
    private void Adopt(Countdown managed)
    {
        DisposeTimer();
        timer = managed;
        ownTimer = false;
        // Both subscriptions below can report the same ending. The first Again calls TimerView,
        // which raises timerRun at once, so a second one no longer matches and is ignored.
        var run = timerRun;
        void Again()
        {
            if (run != timerRun || IsDestroyed) return;
            timerSubscription?.Dispose();
            timerSubscription = null;
            timer = null;
            _ = TimerView();
        }
        timerSubscription = Disposable.Combine(
            managed.SpentTimeTick.Subscribe(_ => Show(managed), _ => Again()),
            managed.OnComplete.Subscribe(_ => Again()));
        // Fills the label now instead of leaving the title up until the next tick.
        Show(managed);
    }

    /// <summary>
    /// Replaces the current countdown with one owned by the button and runs completed at its end,
    /// unless another countdown has taken its place by then.
    /// </summary>
    private void StartOwnCountdown(TimeSpan left, Action completed)
    {
        DisposeTimer();
        var countdown = new Countdown(countdownClock?.Provider);
        timer = countdown;
        ownTimer = true;
        timerSubscription = Disposable.Combine(
            countdown.SpentTimeTick.Subscribe(_ => Show(countdown)),
            countdown.OnComplete.Subscribe(_ =>
            {
                if (ReferenceEquals(timer, countdown) && !IsDestroyed) completed();
            }));
        // Started after the subscriptions, so no tick is missed. Fractions are cut, 90.7 seconds
        // giving 90, and a time already past gives 1 rather than a negative number cast to
        // unsigned.
        countdown.Start(left <= TimeSpan.Zero ? 1 : (uint)left.TotalSeconds);
    }

    private void Show(Countdown countdown)
    {
        // The countdown before the start runs on a hidden button, whose text the title view sets.
        if (!ReferenceEquals(timer, countdown) || IsDestroyed || !GameObject.ActiveSelf) return;
        if (timerTxt is not null) timerTxt.Text = LiveEventTexts.Countdown(countdown.CurrentLeftTime);
    }

    private void DisposeTimer()
    {
        // Unsubscribing comes first, so that disposing the countdown cannot call back into this
        // view.
        timerSubscription?.Dispose();
        timerSubscription = null;
        if (ownTimer) timer?.Dispose();
        timer = null;
        ownTimer = false;
    }

    public void OnButtonClicked()
    {
        if (lastEvent is null) return;
        coordinator?.OpenEventMenu(lastEvent.Id);
        // The badge is not touched here; it follows NotificationCount through the subscription
        // made in Start.
        eventsBootstrap?.ResetNotifications();
    }

    protected override void OnDestroy()
    {
        // Raised before anything is torn down, so that a title wait or manager callback still
        // under way finds itself outdated; cancelling the token then ends the wait itself.
        timerRun++;
        cts?.Cancel();
        cts?.Dispose();
        cts = null;
        DisposeTimer();
        subscriptions.Dispose();
    }
}

/// <summary>The event button built in code: the theme-coloured tile with the event's icon, the title or countdown under it and the badge.</summary>
public static class EventButtonViews
{
    public static readonly Vector2 Size = new(96, 96);
    public static readonly Color BadgeColor = UIViews.Hex("#E53935");

    /// <summary>
    /// Drawn in white so that the image's colour tints it to the theme, and made once, on first
    /// use, for all buttons.
    /// </summary>
    private static readonly Lazy<UISprite> Round = new(() => UISprite.RoundedRect(64, 18, new Rgba32(255, 255, 255, 255), name: "event button"));
    private static readonly Lazy<UISprite> Dot = new(() => UISprite.Circle(40, new Rgba32(255, 255, 255, 255), "event badge"));

    public static ButtonOpenerView Build(DiContainer c, Transform? parent)
    {
        var world = c.Resolve<EngineWorld>();
        var root = UIViews.NewObject(world, "LiveEventButton", parent, Size);
        // Kept inactive while it is put together, so that the view does not start before its
        // fields are filled.
        root.SetActive(false);
        var bg = UIViews.AddPanel(root, LiveEventPictures.White, Round.Value);
        var button = root.AddComponent<Button>();
        button.TargetGraphic = bg;

        var icon = UIViews.NewObject(world, "eventIcon", root.Transform, new Vector2(56, 56));
        UIViews.PlaceAt(icon, new Vector2(0.5f, 1), new Vector2(0, -34));
        var iconImage = icon.AddComponent<Image>();
        iconImage.RaycastTarget = false;
        iconImage.PreserveAspect = true;
        // Takes the same place and size as the icon, as CheckActiveEvent shows one while the other
        // is hidden.
        var loading = UIViews.AddLabel(world, root.Transform, "loading", 22, UIViews.TextDark, bold: true);
        loading.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -34), new Vector2(56, 56));
        loading.VerticalAlignment = VerticalAlign.Middle;
        loading.Text = "…";
        loading.RaycastTarget = false;

        var timer = UIViews.AddLabel(world, root.Transform, "timerTxt", 15, UIViews.White, bold: true);
        // Anchored across the tile's bottom edge with a width of -6 relative to it: on the 96-wide
        // tile the label is 90 wide, and it follows if Size changes.
        timer.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(-6, 26));
        timer.VerticalAlignment = VerticalAlign.Middle;
        timer.Direction = TextBaseDirection.Rtl;
        // An event's title may be wider than the tile: it shrinks to one line rather than spill over the next button.
        (timer.Wrap, timer.MaxLines, timer.AutoSizeMin, timer.AutoSizeMax) = (true, 1, 9, 15);
        timer.RaycastTarget = false;
        timer.GameObject.AddComponent<Shadow>().EffectColor = new Color(0, 0, 0, 0.6f);

        var badge = UIViews.NewObject(world, "badge", root.Transform, new Vector2(34, 34));
        UIViews.PlaceAt(badge, new Vector2(0, 1), new Vector2(6, -6));
        var badgeImage = UIViews.AddPanel(badge, BadgeColor, Dot.Value);
        badgeImage.RaycastTarget = false;
        var count = UIViews.CentredLabel(world, badge.Transform, "count", 18, UIViews.White, bold: true);
        count.RaycastTarget = false;
        // Stays off until the notification count reported to the view is above 0.
        badge.SetActive(false);

        var view = root.AddComponent<ButtonOpenerView>();
        view.button = button;
        view.timerTxt = timer;
        view.badgeObject = badge;
        view.badgeText = count;
        view.eventIconImg = iconImage;
        view.bgImage = bg;
        view.loading = loading.GameObject;
        return UIViews.Finish(c, root, view);
    }
}

/// <summary>Puts the event button into the HUD's upper right-hand column once the scene has started. Client only.</summary>
public sealed class EventButtonHud(DiContainer container) : IInitializable
{
    /// <summary>
    /// Stays null on a server, and where the container has no HUD layout.
    /// </summary>
    public ButtonOpenerView? Button { get; private set; }

    public void Initialize()
    {
        if (Game.Core.GetMultiplayerType.IsServer() || container.TryResolve<HUDAutoLayout>() is not { } layout) return;
        // Built without a parent, because the layout places it in the column on the next line.
        Button = EventButtonViews.Build(container, null);
        layout.SetTransform(Button.Transform, HUDAutoLayout.Position.RightUp);
    }
}
