using System.Runtime.InteropServices;

namespace Platform.Core.Frame;

/// <summary>How the pacer waits: a sleep of a given length and one short spin step.</summary>
public interface IPaceWaiter
{
    void Sleep(TimeSpan duration);

    void Spin();
}

/// <summary>
/// Holds frames to a target rate on fixed deadlines: it sleeps until just short of each deadline and spins only the
/// last fraction of a millisecond. Deadlines follow one another a period apart, so a sleep that wakes late shortens
/// the next wait instead of slowing the rate.
/// </summary>
public sealed class FramePacer
{
    /// <summary>The most the pacer spins before a deadline, in seconds.</summary>
    public const double SpinWindow = 0.0003;

    private readonly TimeProvider _time;
    private readonly IPaceWaiter _waiter;
    private double _deadline = double.NaN;
    // How late a sleep wakes, learnt from the sleeps so far: the pacer sleeps that much short of the spin window.
    private double _lateWake = 0.0001;

    public FramePacer(TimeProvider? time = null, IPaceWaiter? waiter = null)
    {
        _time = time ?? TimeProvider.System;
        _waiter = waiter ?? PreciseWaiter.Instance;
    }

    /// <summary>Seconds spent spinning by all waits so far (benchmarks and tests read it).</summary>
    public double SpunSeconds { get; private set; }

    /// <summary>Seconds spent asleep by all waits so far.</summary>
    public double SleptSeconds { get; private set; }

    /// <summary>Forgets the last deadline: the next wait counts a full period from its frame's start.</summary>
    public void Reset() => _deadline = double.NaN;

    /// <summary>Waits out the frame that started at <paramref name="frameStart"/> (a timestamp of the pacer's clock).</summary>
    public void Wait(long frameStart, int rate)
    {
        if (rate <= 0) return;
        var period = 1.0 / rate;
        var now = Seconds(_time.GetTimestamp());
        var start = Seconds(frameStart);
        // A frame that ran past its deadline by a whole period (a stall) starts a fresh schedule rather than racing.
        _deadline = double.IsNaN(_deadline) || now - (_deadline + period) > period ? start + period : _deadline + period;
        while (true)
        {
            var left = _deadline - now;
            if (left <= 0) return;
            if (left > SpinWindow)
            {
                var sleep = left - SpinWindow * 0.5 - _lateWake;
                if (sleep > 0)
                {
                    _waiter.Sleep(TimeSpan.FromSeconds(sleep));
                    var woke = Seconds(_time.GetTimestamp());
                    SleptSeconds += woke - now;
                    // Late wakes are learnt quickly and forgotten slowly, so one lucky sleep does not start a run of spins.
                    var late = Math.Max(0, woke - now - sleep);
                    _lateWake = late > _lateWake ? _lateWake * 0.5 + late * 0.5 : _lateWake * 0.95 + late * 0.05;
                    _lateWake = Math.Min(_lateWake, 0.002);
                    now = woke;
                    continue;
                }
            }
            _waiter.Spin();
            var after = Seconds(_time.GetTimestamp());
            SpunSeconds += after - now;
            now = after;
        }
    }

    private double Seconds(long timestamp) => timestamp / (double)_time.TimestampFrequency;
}

/// <summary>The system's waits: a nanosecond sleep where the system has one, else a millisecond sleep.</summary>
public sealed class PreciseWaiter : IPaceWaiter
{
    public static readonly PreciseWaiter Instance = new();

    private static readonly bool s_nanosleep = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

    private PreciseWaiter() { }

    public void Sleep(TimeSpan duration)
    {
        if (duration <= TimeSpan.Zero) return;
        if (s_nanosleep)
        {
            var ticks = duration.Ticks;
            var request = new Timespec { Seconds = ticks / TimeSpan.TicksPerSecond, Nanoseconds = ticks % TimeSpan.TicksPerSecond * 100 };
            // An interrupted sleep (a signal) just ends early: the pacer measures the clock and waits again.
            _ = nanosleep(ref request, IntPtr.Zero);
            return;
        }
        // Millisecond sleeps only: sleep the whole milliseconds, and the pacer spins what is left.
        var ms = (int)duration.TotalMilliseconds;
        if (ms > 0) Thread.Sleep(ms);
        else Thread.SpinWait(32);
    }

    public void Spin() => Thread.SpinWait(16);

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int nanosleep(ref Timespec request, IntPtr remaining);
}
