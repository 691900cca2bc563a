/*
 * Repeats a failing call until it succeeds, its retries run out or it is cancelled. Both
 * ExecuteAsync forms feed one loop, Run, which turns null answers and exceptions into failed
 * responses with code 0. Between attempts Run asks the subclass for the wait, applies jitter,
 * sleeps through IApiWaits and lets the subclass grow the wait. The growing wait is local to each
 * run, so one policy object can serve several calls.
 */
namespace Game.Backend.Rest;

/// <summary>Repeats failed attempts of one call and hands back the first success or the last failure.</summary>
public interface IRetryPolicy
{
    /// <summary>
    /// The token cuts short the waits between attempts; the action takes no token, so it must
    /// observe the same one itself to be stopped midway.
    /// </summary>
    Task<ApiResponse<T>> ExecuteAsync<T>(Func<Task<ApiResponse<T>?>> action, CancellationToken ct);

    Task<ApiResponse> ExecuteAsync(Func<Task<ApiResponse?>> action, CancellationToken ct);
}

/// <summary>The attempt loop both policies share; they differ only in the wait before each retry.</summary>
public abstract class RetryPolicyBase : IRetryPolicy
{
    public const string NullResponseMessage = "Null ApiResponse";
    public const string CancelledMessage = "Cancelled";

    private readonly IApiWaits _waits;

    protected RetryPolicyBase(RetryOptions options, IApiWaits? waits)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Clamping here makes MaxRetries at least 0, so the loop runs at least once. Base
        // constructors run first, so the subclasses read delays and factor already clamped.
        options.Normalize();
        MaxRetries = options.MaxRetries;
        Jitter = options.Jitter;
        _waits = waits ?? TimerWaits.System;
    }

    protected int MaxRetries { get; }

    protected bool Jitter { get; }

    /// <summary>The wait before the next retry, before jitter.</summary>
    protected abstract TimeSpan CurrentWait(ref TimeSpan state);

    /// <summary>
    /// Seeds the wait that Run keeps and passes back to CurrentWait and Grow.
    /// </summary>
    protected abstract TimeSpan InitialState();

    protected abstract int NextRandom(int maxInclusive);

    protected virtual TimeSpan Grow(TimeSpan current) => current;

    public Task<ApiResponse<T>> ExecuteAsync<T>(Func<Task<ApiResponse<T>?>> action, CancellationToken ct)
    {
        // A null action gives a faulted task instead of a direct throw, so the error surfaces at
        // the await.
        if (action is null) return Task.FromException<ApiResponse<T>>(new ArgumentNullException(nameof(action)));
        // The factory lets the shared loop build failures of the caller's own response type.
        return Run(action, static (code, message) => new ApiResponse<T>(code, message), ct);
    }

    public Task<ApiResponse> ExecuteAsync(Func<Task<ApiResponse?>> action, CancellationToken ct)
    {
        if (action is null) return Task.FromException<ApiResponse>(new ArgumentNullException(nameof(action)));
        return Run(action, static (code, message) => new ApiResponse(code, message), ct);
    }

    private async Task<TResponse> Run<TResponse>(Func<Task<TResponse?>> action, Func<int, string, TResponse> make, CancellationToken ct)
        where TResponse : ApiResponse
    {
        var attempts = 0;
        TResponse? lastFailure = null;
        var wait = InitialState();
        // MaxRetries 2 allows attempts 1, 2 and 3.
        while (attempts <= MaxRetries)
        {
            attempts++;
            try
            {
                var response = await action();
                if (response is null) lastFailure = make(0, NullResponseMessage);
                else if (response.IsSucceed()) return response;
                else lastFailure = response;
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                // Reached only when this token was cancelled. Any other cancellation, such as a
                // timeout inside the action, falls to the next handler and is retried.
                return make(0, CancelledMessage);
            }
            catch (Exception ex)
            {
                lastFailure = make(0, ex.Message);
            }
            // Leaves before the wait, so the last failure is returned without delay.
            if (attempts > MaxRetries) break;

            var delay = CurrentWait(ref wait);
            // Jitter changes this delay but not the stored wait, so growth continues from the full
            // value: after a 1 s wait drawn down to 200 ms, factor 2 still gives 2 s.
            if (Jitter && delay > TimeSpan.Zero) delay = ApplyJitter(delay);
            if (delay > TimeSpan.Zero)
            {
                try { await _waits.Delay(delay, ct); }
                catch (OperationCanceledException) when (ct.IsCancellationRequested)
                {
                    return make(0, CancelledMessage);
                }
            }
            if (wait > TimeSpan.Zero) wait = Grow(wait);
        }
        // Not null: at least one attempt was made, and each attempt either returned or set it.
        return lastFailure!;
    }

    /// <summary>A uniform whole number of milliseconds from 0 to the wait, both included.</summary>
    public TimeSpan ApplyJitter(TimeSpan wait)
    {
        var ms = wait.TotalMilliseconds;
        if (ms < 0) ms = 0;
        // Fractions are dropped and the range is capped: 1500.7 ms draws from 0 to 1500, and a
        // wait under 1 ms becomes zero.
        var whole = ms >= int.MaxValue ? int.MaxValue : (int)ms;
        if (whole == 0) return TimeSpan.Zero;
        return TimeSpan.FromMilliseconds(NextRandom(whole));
    }

    /// <summary>One generator per thread, seeded from the tick count and the thread id.</summary>
    protected static Random CreateGenerator() =>
        new(unchecked(Environment.TickCount * 31 + Environment.CurrentManagedThreadId));

    /// <summary>
    /// Random.Next excludes its upper bound, hence the + 1. For int.MaxValue that sum would
    /// overflow, so this case draws as a long.
    /// </summary>
    protected static int Draw(Random random, int maxInclusive) =>
        maxInclusive == int.MaxValue ? (int)random.NextInt64(0, (long)int.MaxValue + 1) : random.Next(0, maxInclusive + 1);
}

/// <summary>The same wait before every retry.</summary>
public sealed class FixedDelayRetryPolicy : RetryPolicyBase
{
    private readonly TimeSpan _delay;

    /// <summary>
    /// Normalize has already limited Delay to MaxDelay: a fixed delay of 60 s under the default
    /// bound becomes 30 s.
    /// </summary>
    public FixedDelayRetryPolicy(RetryOptions options, IApiWaits? waits = null) : base(options, waits) => _delay = options.Delay;

    protected override TimeSpan InitialState() => _delay;

    protected override TimeSpan CurrentWait(ref TimeSpan state) => _delay;

    protected override int NextRandom(int maxInclusive) => Draw(ThreadSafeRandom.Instance, maxInclusive);

    private static class ThreadSafeRandom
    {
        /// <summary>
        /// Random is not thread-safe, so each thread has its own. A field initialiser would run for
        /// one thread only, which is why the property creates it on demand.
        /// </summary>
        [ThreadStatic] private static Random? _local;

        public static Random Instance => _local ??= CreateGenerator();
    }
}

/// <summary>A wait that grows by a factor after each retry, up to a bound.</summary>
public sealed class ExponentialBackoffRetryPolicy : RetryPolicyBase
{
    /// <summary>
    /// About 24.8 days. It keeps growth within what TimeSpan and the whole-millisecond jitter can
    /// hold.
    /// </summary>
    private const double MaxWaitMs = int.MaxValue;

    private readonly TimeSpan _initialDelay;
    private readonly TimeSpan _maxDelay;
    private readonly double _factor;

    public ExponentialBackoffRetryPolicy(RetryOptions options, IApiWaits? waits = null) : base(options, waits)
    {
        _initialDelay = options.Delay;
        _maxDelay = options.MaxDelay;
        _factor = options.BackoffFactor;
    }

    /// <summary>
    /// Not compared with the bound here, because Normalize has already lowered Delay to it.
    /// </summary>
    protected override TimeSpan InitialState() => _initialDelay;

    protected override TimeSpan CurrentWait(ref TimeSpan state) => state;

    protected override TimeSpan Grow(TimeSpan current)
    {
        var next = Math.Min(current.TotalMilliseconds * _factor, MaxWaitMs);
        // Rounds to whole milliseconds, halves upwards: 1 s with factor 1.5 gives 1500, 2250,
        // 3375, then 5062.5 as 5063.
        var grown = TimeSpan.FromMilliseconds(Math.Round(next, MidpointRounding.AwayFromZero));
        // With the default settings the waits before jitter run 1, 2, 4, 8, 16, 30, 30 s. A zero
        // bound leaves only the cap above.
        if (_maxDelay > TimeSpan.Zero && grown > _maxDelay) grown = _maxDelay;
        return grown;
    }

    protected override int NextRandom(int maxInclusive) => Draw(ThreadSafeRandom.Instance, maxInclusive);

    private static class ThreadSafeRandom
    {
        [ThreadStatic] private static Random? _local;

        public static Random Instance => _local ??= CreateGenerator();
    }
}
