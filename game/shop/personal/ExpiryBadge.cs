using Game.Backend.Rest;

#pragma warning disable IDE1006 // member names the card's contract gives

namespace Game.Shop;

/// <summary>
/// A personal-shop card's countdown to its offer's end, on the server clock once it is synchronised and the
/// device's UTC clock before that; at zero it calls back once.
/// </summary>
public sealed class ExpiryBadge : Behaviour
{
    public Label? remainingText;
    public RectTransform? badgeRect;
    [InjectOptional] public TimeModule? timeModule;
    [InjectOptional] public LoggerCore? log;

    /// <summary>The device's UTC clock; the frame loop's when unset.</summary>
    public TimeProvider? deviceClock;

    private CancellationTokenSource? countdownCts;
    private readonly CancellationTokenSource destroyCts = new();

    /// <summary>The running countdown, for callers that wait on it.</summary>
    public Task? Countdown { get; private set; }

    public void Activate(DateTime expiryDate, Action? onExpire)
    {
        StopCountdown();
        GameObject.SetActive(true);
        countdownCts = CancellationTokenSource.CreateLinkedTokenSource(destroyCts.Token);
        Countdown = Run(DateTime.SpecifyKind(expiryDate, DateTimeKind.Utc), onExpire, countdownCts.Token);
        Countdown.Forget();
    }

    public void Deactivate()
    {
        StopCountdown();
        GameObject.SetActive(false);
    }

    /// <summary>A span as the badge writes it: days (and hours) from one day on, else hours, minutes and seconds in reading order.</summary>
    public static string Text(TimeSpan span) => Discount.CountdownText((int)Math.Min(int.MaxValue, Math.Floor(Math.Max(0, span.TotalSeconds))));

    /// <summary>The injected server clock when synchronised, else the shared one when synchronised, else the device's UTC clock.</summary>
    public DateTime Now()
    {
        try
        {
            if (timeModule is { } injected && injected.Initialized.CurrentValue) return injected.UtcNow;
        }
        catch (Exception) { }
        try
        {
            var shared = TimeModule.Instance;
            if (shared.Initialized.CurrentValue) return shared.UtcNow;
        }
        catch (Exception) { }
        return (deviceClock ?? World.Loop.Clock.DeviceTime).GetUtcNow().UtcDateTime;
    }

    private async Task Run(DateTime expiry, Action? onExpire, CancellationToken ct)
    {
        try
        {
            var counted = false;
            while (!ct.IsCancellationRequested)
            {
                var span = expiry - Now();
                if (span.TotalSeconds <= 0) break;
                Write(span);
                counted = true;
                await World.Loop.Delay(1.0, TimeKind.Scaled, cancellation: ct);
            }
            if (ct.IsCancellationRequested) return;
            Write(TimeSpan.Zero);
            // Only a countdown that ran out asks again: an offer listed already expired would otherwise refetch every frame.
            if (counted) onExpire?.Invoke();
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested) { }
        catch (Exception e)
        {
            (log ?? Logger.Shared).LogError(e);
        }
    }

    private void Write(TimeSpan span)
    {
        if (remainingText is not null) remainingText.Text = Text(span);
        UiExtensions.RebuildLayout(badgeRect ?? GameObject.GetComponent<RectTransform>());
    }

    private void StopCountdown()
    {
        countdownCts?.Cancel();
        countdownCts?.Dispose();
        countdownCts = null;
    }

    protected override void OnDestroy()
    {
        StopCountdown();
        destroyCts.Cancel();
        destroyCts.Dispose();
    }
}
