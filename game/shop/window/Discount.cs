using MiniGameTimer = Game.Core.MiniGames.Timer;

#pragma warning disable IDE1006 // member names the cards' contract gives

namespace Game.Shop;

/// <summary>Whether a card's rectangle lies in its scroll viewport. Main thread only: the two corner arrays are shared.</summary>
public static class UIVisibilityChecker
{
    public static readonly Vector3[] ViewportCorners = new Vector3[4];
    public static readonly Vector3[] ItemCorners = new Vector3[4];

    /// <summary>Strict overlap of the two world rectangles: rectangles that only touch are not visible.</summary>
    public static bool IsVisible(RectTransform viewport, RectTransform item)
    {
        viewport.GetWorldCorners(ViewportCorners);
        item.GetWorldCorners(ItemCorners);
        var (vl, vb, vr, vt) = Normalised(ViewportCorners);
        var (il, ib, ir, it) = Normalised(ItemCorners);
        return ir > vl && il < vr && it > vb && ib < vt;
    }

    // Corner 0 is the lower left and corner 2 the upper right; a mirrored rectangle is turned the right way.
    static (float Left, float Bottom, float Right, float Top) Normalised(Vector3[] c) =>
        (MathF.Min(c[0].X, c[2].X), MathF.Min(c[0].Y, c[2].Y), MathF.Max(c[0].X, c[2].X), MathF.Max(c[0].Y, c[2].Y));
}

/// <summary>A card's discount badge: the percentage, and a countdown to the discount's end when it has one.</summary>
public sealed class Discount : Behaviour
{
    public const string DaysText = "{0} روز";
    public const string DaysAndHoursText = "{0} روز و {1} ساعت";

    public List<GameObject> items = [];
    public List<GameObject> timersObject = [];
    public Label? timer;
    public Label? percent;
    public RectTransform? badgeParent;
    public MiniGameTimer? discountTimer;

    /// <summary>The UTC clock the end is read against; the frame loop's device clock when unset.</summary>
    public TimeProvider? clock;
    /// <summary>The tweens the countdown runs on; the world's when unset.</summary>
    public TweenManager? tweens;

    // The device's UTC clock of the frame loop, unless one is set.
    private TimeProvider Clock => clock ??= World.Loop.Clock.DeviceTime;

    public void SetDiscount(ProductResource? product)
    {
        if (product is not null && product.HasActiveDiscount(Clock)) SetDiscount(product.Discount, product.Price);
        else SetDiscountOff();
    }

    public void SetDiscount(DiscountResource? discountResource, int originalPrice)
    {
        if (discountResource is null || !discountResource.IsActive(originalPrice, Clock))
        {
            SetDiscountOff();
            return;
        }
        if (discountResource.ExpiresAt is not { } end)
        {
            StopTimer();
            SetPercent(discountResource, originalPrice);
            foreach (var o in timersObject) o.SetActive(false);
            UiExtensions.RebuildLayout(badgeParent);
            return;
        }
        var left = DateTime.SpecifyKind(end, DateTimeKind.Utc) - Clock.GetUtcNow().UtcDateTime;
        if (left <= TimeSpan.Zero)
        {
            SetDiscountOff();
            return;
        }
        var seconds = (int)Math.Min(int.MaxValue, Math.Floor(left.TotalSeconds));
        StopTimer();
        discountTimer = new MiniGameTimer(seconds, TimerFunction, SetDiscountOff, tweens ?? Platform.UI.Canvas.UISystem.Get(World).Tweens);
        discountTimer.Start();
        TimerFunction(seconds);
        SetPercent(discountResource, originalPrice);
        foreach (var o in timersObject) o.SetActive(true);
    }

    public void SetDiscountOff()
    {
        StopTimer();
        foreach (var o in items) o.SetActive(false);
        foreach (var o in timersObject) o.SetActive(false);
    }

    /// <summary>The countdown in reading order: hours, minutes, seconds under a day; days (and hours) from a day on.</summary>
    public static string CountdownText(int totalSeconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, totalSeconds));
        if (t.TotalDays < 1) return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", t.Hours, t.Minutes, t.Seconds);
        var days = (int)t.TotalDays;
        return t.Hours == 0
            ? string.Format(CultureInfo.InvariantCulture, DaysText, days)
            : string.Format(CultureInfo.InvariantCulture, DaysAndHoursText, days, t.Hours);
    }

    void TimerFunction(int seconds)
    {
        if (timer is not null) timer.Text = CountdownText(seconds);
        UiExtensions.RebuildLayout(badgeParent);
    }

    void SetPercent(DiscountResource discount, int originalPrice)
    {
        var p = discount.ComputePercent(originalPrice);
        if (percent is not null) percent.Text = string.Format(CultureInfo.InvariantCulture, "{0}%", p);
        foreach (var o in items) o.SetActive(p > 0);
    }

    void StopTimer()
    {
        discountTimer?.Stop(false);
        discountTimer = null;
    }

    protected override void OnDestroy() => StopTimer();
}
