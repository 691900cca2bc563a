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
/// one a little late each time); the beat sends them evenly, each at the place the latest of the last
/// <see cref="WindowFrames"/> frames puts it, and a frame is never due before it is there. Lateness beyond
/// <see cref="MaxSpreadMs"/> over the earliest frame of the window is a stalled capture, not the device's cut, and does
/// not move the beat. The period is the capture's, fitted over the last <see cref="RateFrames"/> hand-overs.
/// </summary>
public sealed class SendBeat
{
    /// <summary>Frames whose hand-overs place the beat: two cycles of a 1024-sample device's cut.</summary>
    public const int WindowFrames = 32;

    /// <summary>Frames whose hand-overs fit the period: about ten seconds.</summary>
    public const int RateFrames = 512;

    /// <summary>The most a device's cut delays a frame: one device block at 48 kHz, and some.</summary>
    public const double MaxSpreadMs = 25;

    /// <summary>The most the beat moves earlier at one frame, so a gap is never much shorter than the period.</summary>
    public const double MaxFallMs = 1;

    private readonly double _nominalMs;
    private readonly double[] _times = new double[RateFrames];
    private readonly bool[] _stalled = new bool[RateFrames];
    private long _frames;
    private double _origin;
    private double _period;
    private double _lastDue;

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
    /// passed it by more than a period at <paramref name="nowMs"/> (a sender behind its capture).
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
        // Where each frame of the window puts this one on the beat; the latest wins, within the device's spread.
        double latest = at, earliest = at;
        for (var j = Math.Max(0, k - WindowFrames + 1); j < k; j++)
        {
            if (_stalled[j % RateFrames]) continue;
            var placed = _times[j % RateFrames] + (k - j) * _period;
            latest = Math.Max(latest, placed);
            earliest = Math.Min(earliest, placed);
        }
        var onBeat = Math.Min(latest, earliest + MaxSpreadMs);
        // A frame later than that is a stalled capture: it moves neither the beat nor the period after it.
        _stalled[k % RateFrames] = at > onBeat;
        var beat = _origin + onBeat;
        behind = nowMs - beat > _period;
        var due = k == 0 ? beat : Math.Max(beat, _lastDue + _period - MaxFallMs);
        _lastDue = Math.Max(due, availableMs);
        return _lastDue;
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
