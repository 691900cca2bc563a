
/*
 * Repeats an async operation until it succeeds or its retries run out. The overload without a
 * result wraps its task in one that returns true, so both share a single loop.
 */
namespace Game.Core.Extensions;

/// <summary>Runs an operation again after geometrically growing waits in scaled frame time.</summary>
public static class TaskRetryExtensions
{
    public static async Task WithRetryExponential(this Func<Task> taskFactory, int maxRetries = 5,
        int initialDelayMilliseconds = 1000, float backoffFactor = 2.0f, CancellationToken cancellationToken = default)
    {
        await WithRetryExponential<bool>(async () => { await taskFactory(); return true; }, maxRetries,
            initialDelayMilliseconds, backoffFactor, cancellationToken);
    }

    public static async Task<T> WithRetryExponential<T>(this Func<Task<T>> taskFactory, int maxRetries = 5,
        int initialDelayMilliseconds = 1000, float backoffFactor = 2.0f, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(taskFactory);
        var loop = FrameLoop.Current;
        var attempt = 0;
        var delay = initialDelayMilliseconds;
        // With the defaults there are at most six calls, separated by waits of 1000, 2000, 4000,
        // 8000 and 16000 ms. Once attempt equals maxRetries the filter declines, and the last
        // exception reaches the caller unwrapped.
        while (true)
        {
            try
            {
                return await taskFactory();
            }
            catch when (attempt < maxRetries)
            {
                attempt++;
            }
            await loop.Delay(delay / 1000.0, TimeKind.Scaled, FrameTiming.Update, cancellationToken);
            delay = (int)(delay * backoffFactor);
        }
    }
}
