
namespace Game.Backend.Rest;

/// <summary>Where the REST layer's waits (retry pauses, the mock's answer delays) come from.</summary>
public interface IApiWaits
{
    /// <summary>Waits without blocking; ends with <see cref="OperationCanceledException"/> when <paramref name="cancellation"/> fires.</summary>
    ValueTask Delay(TimeSpan wait, CancellationToken cancellation);
}

/// <summary>Waits on a frame loop's monotonic clock; they resume on its main thread, and a test clock drives them.</summary>
public sealed class FrameLoopWaits(IFrameLoop loop) : IApiWaits
{
    public IFrameLoop Loop { get; } = loop ?? throw new ArgumentNullException(nameof(loop));

    public ValueTask Delay(TimeSpan wait, CancellationToken cancellation) =>
        Loop.Delay(wait.TotalSeconds, TimeKind.Realtime, FrameTiming.Update, cancellation);
}

/// <summary>Plain timer waits on a time source, for code that runs without a frame loop.</summary>
public sealed class TimerWaits(TimeProvider? time = null) : IApiWaits
{
    public static readonly TimerWaits System = new();

    private readonly TimeProvider _time = time ?? TimeProvider.System;

    public ValueTask Delay(TimeSpan wait, CancellationToken cancellation) => new(Task.Delay(wait, _time, cancellation));
}
