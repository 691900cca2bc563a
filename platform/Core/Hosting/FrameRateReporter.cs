/*
 * Counts end-of-frame calls over a window of real time and, once the period has passed, stores and
 * logs the average rate and opens the next window. Attach registers the object with the loop,
 * which then drives OnFrame until Dispose ends the registration.
 */
using Platform.Core.Frame;
using Platform.Core.Logging;

namespace Platform.Core.Hosting;

/// <summary>Logs the measured frame rate every few seconds of real time.</summary>
public sealed class FrameRateReporter : IFrameListener, IDisposable
{
    private readonly IFrameLoop _loop;
    private readonly EngineLog _log;
    private readonly double _period;
    private readonly IDisposable _registration;
    private double _windowStart = double.NaN;
    private long _windowFrames;

    private FrameRateReporter(IFrameLoop loop, EngineLog log, double periodSeconds)
    {
        _loop = loop;
        _log = log;
        _period = periodSeconds;
        _registration = loop.Register(FramePhase.EndOfFrame, this, int.MaxValue);
    }

    /// <summary>The most recent measurement, in frames per second.</summary>
    public double LastRate { get; private set; }

    public static FrameRateReporter Attach(IFrameLoop loop, EngineLog log, double periodSeconds = 10) => new(loop, log, periodSeconds);

    public void OnFrame(FramePhase phase)
    {
        var now = _loop.Clock.RealtimeSinceStartup;
        // The first call only marks the start, so later calls count whole frame intervals: 600 of
        // them over 10 seconds give 60 fps.
        if (double.IsNaN(_windowStart))
        {
            _windowStart = now;
            _windowFrames = 0;
            return;
        }
        _windowFrames++;
        if (now - _windowStart < _period) return;
        // Divides by the time really elapsed, as the closing frame can land past the period: 630
        // frames in 10.5 seconds still give 60.
        LastRate = _windowFrames / (now - _windowStart);
        _log.Info($"frame rate: {LastRate:0.0} fps (target {_loop.Clock.TargetFrameRate})");
        _windowStart = now;
        _windowFrames = 0;
    }

    public void Dispose() => _registration.Dispose();
}
