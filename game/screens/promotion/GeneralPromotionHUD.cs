
/*
 * Mirrors a promotion view model onto one HUD button. Construct stores the view model and Bind
 * subscribes once to its visibility, type, badge and expiry, so each change redraws only its own
 * part, while a click goes back through ExecuteAction. An expiry starts the Countdown loop, which
 * rewrites the text and finally calls OnTimerExpired, leaving the view model to choose what comes
 * next. The badge, timer and icon fields have to be set before injection, because subscribing
 * draws the current values at once.
 */
#pragma warning disable IDE1006 // template field names the HUD's data gives

namespace Game.Screens.Promotion;

/// <summary>The HUD's promotion button: the offer's icon, an optional badge and a countdown to the offer's end.</summary>
public sealed class GeneralPromotionHUD : Behaviour
{
    public IGeneralPromotionVM? generalPromotionVm;
    public TimeProvider? clock;
    public Image? iconImage;
    public Button? button;
    public GameObject? badge, badgeText, timer, timerText;
    public RectTransform? badgeRectTransform;
    /// <summary>The offer's icon by its type; a type without one shows <see cref="defaultIcon"/>.</summary>
    public readonly Dictionary<PromotionType, Sprite?> icons = [];
    public Sprite? defaultIcon;
    public Label? badgeTmpText, timerTmpText;
    public CancellationTokenSource? timerCts;

    private readonly CompositeDisposable _subscriptions = new();
    private bool _bound;

    [Inject]
    public void Construct(IGeneralPromotionVM vm, [InjectOptional] TimeProvider? time = null)
    {
        generalPromotionVm = vm;
        clock = time;
        Bind();
    }

    protected override void Awake() => FillReferences();

    /// <summary>
    /// Runs from both Awake and Bind, whichever comes first; ??= keeps references already set, and
    /// the fallback label search includes inactive children.
    /// </summary>
    private void FillReferences()
    {
        iconImage ??= GameObject.GetComponent<Image>();
        button ??= GameObject.GetComponent<Button>();
        badgeTmpText ??= badgeText?.GetComponent<Label>() ?? badge?.GetComponentInChildren<Label>(true);
        badgeRectTransform ??= badge?.GetComponent<RectTransform>();
        timerTmpText ??= timerText?.GetComponent<Label>() ?? timer?.GetComponentInChildren<Label>(true);
        if (button is not null)
        {
            // Clearing first leaves one listener after a second run, so a click acts once. The
            // lambda reads the view model at click time, so wiring it before injection works.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => generalPromotionVm?.ExecuteAction());
        }
    }

    // Injection may come before the object wakes, and the button hides itself while nothing is promoted.
    private void Bind()
    {
        if (_bound || generalPromotionVm is not { } vm) return;
        _bound = true;
        FillReferences();
        vm.IsVisible.Subscribe(v => GameObject.SetActive(v)).AddTo(_subscriptions);
        vm.CurrentType.Subscribe(SetIcon).AddTo(_subscriptions);
        vm.BadgeText.Subscribe(SetBadge).AddTo(_subscriptions);
        vm.TimerExpiryUtc.Subscribe(SetTimer).AddTo(_subscriptions);
    }

    private void SetIcon(PromotionType type)
    {
        var sprite = icons.GetValueOrDefault(type) ?? defaultIcon;
        // With neither a typed nor a default sprite, the previous picture stays.
        if (sprite is not null && iconImage is not null) iconImage.Sprite = sprite;
    }

    private void SetBadge(string? text)
    {
        var show = !string.IsNullOrEmpty(text);
        badge?.SetActive(show);
        if (!show) return;
        if (badgeTmpText is not null) badgeTmpText.Text = text!;
        UiExtensions.RebuildLayout(badgeRectTransform);
    }

    private void SetTimer(DateTime? end)
    {
        // Only one countdown may run: the old loop is cancelled before a new end is taken, and the
        // field is nulled because cancelling a disposed source throws.
        timerCts?.Cancel();
        timerCts?.Dispose();
        timerCts = null;
        if (end is not { } e)
        {
            timer?.SetActive(false);
            return;
        }
        timer?.SetActive(true);
        timerCts = CancellationTokenSource.CreateLinkedTokenSource(LifetimeToken);
        _ = Countdown(e, timerCts.Token);
    }

    private async Task Countdown(DateTime endUtc, CancellationToken token)
    {
        try
        {
            while (!token.IsCancellationRequested)
            {
                // Worked out anew from the clock on each pass, so late or uneven delays do not add
                // up; 59.9 seconds left shows as 00:00:59.
                var remaining = endUtc - (clock ?? World.Loop.Clock.DeviceTime).GetUtcNow().UtcDateTime;
                if (remaining <= TimeSpan.Zero)
                {
                    timer?.SetActive(false);
                    // This can come straight back into SetTimer, which cancels and disposes this
                    // loop's own source, hence the return right after.
                    generalPromotionVm?.OnTimerExpired();
                    return;
                }
                if (timerTmpText is not null) timerTmpText.Text = CountdownText(remaining);
                await World.Loop.Delay(1.0, TimeKind.Scaled, cancellation: token);
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) { Logger.LogError(e); }
    }

    /// <summary>"hh:mm:ss" in logical order under a day (the text layer lays it out), else the whole days.</summary>
    public static string CountdownText(TimeSpan remaining) => remaining.TotalDays >= 1
        ? string.Format(CultureInfo.InvariantCulture, "{0} روز", (int)remaining.TotalDays)
        : string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", remaining.Hours, remaining.Minutes, remaining.Seconds);

    protected override void OnDestroy()
    {
        timerCts?.Cancel();
        timerCts?.Dispose();
        _subscriptions.Dispose();
    }
}
