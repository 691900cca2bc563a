using System.Diagnostics;

namespace Game.Voice.Mumble;

/// <summary>The clock outgoing voice is timed by: monotonic milliseconds, and a sleep until a time (tests step it).</summary>
public abstract class VoiceClock
{
    public static VoiceClock System { get; } = new SystemVoiceClock();

    public abstract double NowMs { get; }

    /// <summary>Returns at <paramref name="ms"/> (within a millisecond), or at once for a time passed.</summary>
    public abstract void SleepUntil(double ms);

    private sealed class SystemVoiceClock : VoiceClock
    {
        public override double NowMs => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

        public override void SleepUntil(double ms)
        {
            var left = ms - NowMs;
            if (left >= 1) Thread.Sleep((int)left);
        }
    }
}

/// <summary>
/// The beat outgoing voice leaves on: one frame a period of the capture's own clock, as early as the frames'
/// hand-overs allow. A device whose blocks are not 20 ms long completes frames unevenly (two in one hand-over, then
/// one a little later each time); the beat sends them evenly, each at the place the latest of the last
/// <see cref="WindowFrames"/> frames puts it, but never more than <see cref="MaxLagMs"/> after the place the earliest
/// puts it: a frame that comes later still goes as it comes, so the beat costs a talk spurt little delay. A frame is
/// never due before it is there; one later than the beat moves neither the beat nor the period, fitted over the
/// last <see cref="RateFrames"/> hand-overs.
/// </summary>
public sealed class SendBeat
{
    /// <summary>Frames whose hand-overs place the beat: two cycles of a 1024-sample device's cut.</summary>
    public const int WindowFrames = 32;

    /// <summary>Frames whose hand-overs fit the period: about ten seconds.</summary>
    public const int RateFrames = 512;

    /// <summary>
    /// The most the beat holds frames back for the device's cut: about half a 1024-sample block at 48 kHz, so most
    /// of its frames go on the beat and the last of each cycle as they come.
    /// </summary>
    public const double MaxLagMs = 12;

    /// <summary>
    /// Periods the beat may have passed a frame by before it is behind: its own, and one packet's worth of backlog,
    /// which a held-up capture delivers together with the next and the beat sends at once.
    /// </summary>
    public const int BehindPeriods = 2;

    /// <summary>The most the beat moves earlier at one frame, so a gap is never much shorter than the period.</summary>
    public const double MaxFallMs = 1;

    private readonly double _nominalMs;
    private readonly double[] _times = new double[RateFrames];
    private readonly bool[] _stalled = new bool[RateFrames];
    private long _frames;
    private double _origin;
    private double _period;
    private double _lastBeat;

    public SendBeat(double nominalPeriodMs = MumbleConstants.FRAME_SIZE_MS)
    {
        _nominalMs = nominalPeriodMs;
        _period = nominalPeriodMs;
    }

    /// <summary>Frames timed since the last reset.</summary>
    public long Frames => _frames;

    /// <summary>The capture's period as fitted (the nominal one until a window of frames is in).</summary>
    public double PeriodMs => _period;

    /// <summary>A new talk spurt: its own beat from its first frame.</summary>
    public void Reset() => _frames = 0;

    /// <summary>
    /// The next frame, handed over at <paramref name="availableMs"/>: when it is due, and whether the beat had already
    /// passed it by more than <see cref="BehindPeriods"/> periods at <paramref name="nowMs"/> (a sender behind its capture).
    /// </summary>
    public double Next(double availableMs, double nowMs, out bool behind)
    {
        if (_frames == 0)
        {
            _origin = availableMs;
            _period = _nominalMs;
        }
        var k = _frames++;
        var at = availableMs - _origin;
        _times[k % RateFrames] = at;
        _stalled[k % RateFrames] = false;
        if (k + 1 >= WindowFrames) _period = FitPeriod(k);
        // Where each frame of the window puts this one on the beat; the latest wins, within the lag allowed.
        double latest = at, earliest = at;
        for (var j = Math.Max(0, k - WindowFrames + 1); j < k; j++)
        {
            if (_stalled[j % RateFrames]) continue;
            var placed = _times[j % RateFrames] + (k - j) * _period;
            latest = Math.Max(latest, placed);
            earliest = Math.Min(earliest, placed);
        }
        var onBeat = Math.Min(latest, earliest + MaxLagMs);
        // A frame later than that goes as it comes, and moves neither the beat nor the period after it.
        _stalled[k % RateFrames] = at > onBeat;
        var beat = _origin + onBeat;
        behind = nowMs - beat > BehindPeriods * _period;
        // The beat itself never jumps much earlier; a frame that came late went as it came and does not count.
        _lastBeat = k == 0 ? beat : Math.Max(beat, _lastBeat + _period - MaxFallMs);
        return Math.Max(_lastBeat, availableMs);
    }

    /// <summary>Least-squares slope of the hand-over times of the last frames (stalled ones aside), kept near the nominal period.</summary>
    private double FitPeriod(long k)
    {
        var first = Math.Max(0, k - RateFrames + 1);
        double n = 0, meanX = 0, meanY = 0;
        for (var j = first; j <= k; j++)
        {
            if (_stalled[j % RateFrames]) continue;
            n++;
            meanX += j - first;
            meanY += _times[j % RateFrames];
        }
        if (n < WindowFrames) return _period;
        meanX /= n;
        meanY /= n;
        double sxy = 0, sxx = 0;
        for (var j = first; j <= k; j++)
        {
            if (_stalled[j % RateFrames]) continue;
            var dx = j - first - meanX;
            sxy += dx * (_times[j % RateFrames] - meanY);
            sxx += dx * dx;
        }
        return Math.Clamp(sxy / sxx, _nominalMs * 0.97, _nominalMs * 1.03);
    }
}
