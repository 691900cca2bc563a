using System.Reflection;
using Game.Backend.Rest;
using Game.Tests.Backend.Rest;
using Platform.Core.Frame;

namespace Game.Tests.RemoteConfig;

/// <summary>Forwards every call to the real client (or any service) and counts the calls whose task has not completed.</summary>
public class InFlightApi : DispatchProxy
{
    object _inner = null!;
    int _pending;

    public int Pending => Volatile.Read(ref _pending);

    /// <summary>Runs on the caller's thread before each call is forwarded.</summary>
    public Action? BeforeCall { get; set; }

    public static (IApiHandler Api, InFlightApi Counter) Wrap(IApiHandler inner) => Counting(inner);

    public static (T Service, InFlightApi Counter) Counting<T>(T inner) where T : class
    {
        var proxy = Create<T, InFlightApi>();
        var counter = (InFlightApi)(object)proxy;
        counter._inner = inner;
        return (proxy, counter);
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        BeforeCall?.Invoke();
        object? result;
        try { result = targetMethod!.Invoke(_inner, args); }
        catch (TargetInvocationException e) { throw e.InnerException!; }
        if (result is Task t)
        {
            Interlocked.Increment(ref _pending);
            t.ContinueWith(_ => Interlocked.Decrement(ref _pending), TaskContinuationOptions.ExecuteSynchronously);
        }
        return result;
    }
}

public static class PumpExtensions
{
    /// <summary>
    /// Advances the test clock by <paramref name="delta"/> per frame only while no backend call is in flight, and
    /// with frames of zero length while one is, so that loopback time never counts on the clock.
    /// </summary>
    public static void PumpClock(this RestHarness h, InFlightApi calls, Func<bool> done, float delta, double limitSeconds = 60) =>
        h.Driver.PumpClock(calls, done, delta, limitSeconds);

    /// <param name="settle">
    /// When set, this much real time passes after each frame while no call is in flight, for peers that talk on
    /// their own (a socket's ping must be answered before the test clock runs its limit out).
    /// </param>
    /// <param name="running">
    /// While it holds, frames are of zero length too: for code that goes on off the loop's thread between its calls
    /// and its waits, whose late continuations on a loaded machine must not count on the clock.
    /// </param>
    public static void PumpClock(this ManualFrameDriver driver, InFlightApi calls, Func<bool> done, float delta, double limitSeconds = 60,
        TimeSpan? settle = null, Func<bool>? running = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(limitSeconds);
        bool Held() => calls.Pending > 0 || running?.Invoke() == true;
        while (!done())
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) throw new TimeoutException("not done in time");
            if (Held()) driver.StepUntilReal(() => !Held() || done(), left, 0f);
            else
            {
                driver.Step(1, delta);
                if (settle is { } wait) Thread.Sleep(wait);
            }
        }
    }
}
