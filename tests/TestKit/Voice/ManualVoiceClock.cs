using Game.Voice.Mumble;

namespace TestKit;

/// <summary>A voice clock that moves only when set: sleeps return at once, so nothing waits on the wall clock.</summary>
public sealed class ManualVoiceClock : VoiceClock
{
    private long _microseconds;

    public override double NowMs => Interlocked.Read(ref _microseconds) / 1000.0;

    public void Set(double ms) => Interlocked.Exchange(ref _microseconds, (long)Math.Round(ms * 1000));

    public override void SleepUntil(double ms)
    {
    }
}
