
#pragma warning disable IDE1006 // member names the panels' contract gives

namespace Game.Cosmetics;

/// <summary>
/// One owned cosmetic on a HUD shortcut panel: its icon, a click that hands its id back to the panel, and for a
/// rented item the time left on a coloured label, refreshed every second until the item expires and the button
/// hides itself.
/// </summary>
public sealed class HudButton : Behaviour
{
    public const string DaySuffix = " روز ";
    public static readonly Color EnabledTint = new(1, 1, 1, 1);
    public static readonly Color DisabledTint = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>What the panel fills in before the button is made; fixed for the button's life.</summary>
    public sealed class Model
    {
        public string Id = "";
        public Action<string>? OnClick;
        public WorldSprite? MountIcon;
        public DateTime? expiredTime;
    }

    /// <summary>Makes a button from the item-button template.</summary>
    public class Factory : PlaceholderFactory<Model, HudButton>;

    public Model? model;
    public Label? expireData;
    public RawImage? icon;
    public Sprite? red, orange, green;
    public Image? labelBg;
    public WidgetButton? button;
    public GameObject? selectedMark;

    private CancellationTokenSource? countdownCts;
    private bool _started;

    /// <summary>The device's UTC clock; the frame loop's by default, so tests drive it with the test clock.</summary>
    public TimeProvider? clock;

    public string? Id => model?.Id;

    /// <summary>Whether a countdown runs now.</summary>
    public bool IsCounting => countdownCts is not null;

    [Inject]
    public void Construct(Model buttonModel) => model = buttonModel;

    protected override void Start()
    {
        if (icon is not null && model?.MountIcon is { } sprite)
        {
            icon.Texture = sprite.Texture;
            icon.UvRect = new Rect(sprite.Uv.X, 1 - sprite.Uv.Y - sprite.Uv.Height, sprite.Uv.Width, sprite.Uv.Height);
        }
        else if (icon is not null) icon.Color = icon.Color.WithAlpha(0);
        _started = true;
        StartCountdown();
    }

    protected override void OnEnable()
    {
        if (_started) StartCountdown();
    }

    protected override void OnDisable() => StopCountdown();

    protected override void OnDestroy() => StopCountdown();

    /// <summary>Bound to the button's click.</summary>
    public void OnClick()
    {
        if (model is { OnClick: { } click } m) click(m.Id);
    }

    public void SetEnable(bool enable)
    {
        if (button is not null) button.Interactable = enable;
        if (icon is not null) icon.Color = (enable ? EnabledTint : DisabledTint).WithAlpha(icon.Color.A);
    }

    public void SetSelected(bool selected) => selectedMark?.SetActive(selected);

    private void StartCountdown()
    {
        StopCountdown();
        if (!HandleExpireData()) return;
        countdownCts = new CancellationTokenSource();
        CountdownLoop(countdownCts.Token).Forget();
    }

    private void StopCountdown()
    {
        countdownCts?.Cancel();
        countdownCts?.Dispose();
        countdownCts = null;
    }

    private DateTime Now => (clock ?? World.Loop.Clock.DeviceTime).GetUtcNow().UtcDateTime;

    /// <summary>Refreshes the label; false when nothing is left to count (no expiry, or expired and hidden).</summary>
    private bool HandleExpireData()
    {
        if (model?.expiredTime is not { } expiry)
        {
            expireData?.Transform.Parent?.GameObject.SetActive(false);
            return false;
        }
        var left = DateTime.SpecifyKind(expiry, DateTimeKind.Utc) - Now;
        if (left.TotalSeconds <= 0)
        {
            GameObject.SetActive(false);
            return false;
        }
        expireData?.Transform.Parent?.GameObject.SetActive(true);
        if (expireData is not null) expireData.Text = LabelText(left);
        if (labelBg is not null) labelBg.Sprite = BackgroundOf(left) switch { 0 => red, 1 => orange, _ => green };
        return true;
    }

    /// <summary>
    /// The time left as the label shows it: hours before minutes, or minutes before seconds under an hour, each read
    /// in its natural order; a day or more as the whole days and " روز ".
    /// </summary>
    public static string LabelText(TimeSpan left)
    {
        if (left.Days >= 1) return ((int)Math.Floor(left.TotalDays)).ToString(CultureInfo.InvariantCulture) + DaySuffix;
        return left.TotalHours >= 1
            ? string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", left.Hours, left.Minutes)
            : string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", left.Minutes, left.Seconds);
    }

    /// <summary>0 red (under 2 days), 1 orange (under 4), 2 green.</summary>
    public static int BackgroundOf(TimeSpan left) => left.TotalDays < 2 ? 0 : left.TotalDays < 4 ? 1 : 2;

    private async Task CountdownLoop(CancellationToken cancellation)
    {
        try
        {
            while (!cancellation.IsCancellationRequested)
            {
                await World.Loop.Delay(1.0, TimeKind.Unscaled, cancellation: cancellation);
                if (!HandleExpireData()) return;
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) { Logger.LogError(e); }
    }
}
