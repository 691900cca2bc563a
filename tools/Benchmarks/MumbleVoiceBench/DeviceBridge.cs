using Game.Voice.Mumble;
using static MumbleVoiceBench.Program;

namespace MumbleVoiceBench;

/// <summary>
/// A capture device handing over <paramref name="blockSamples"/> samples of <paramref name="signal"/> at a time on its
/// own clock (<paramref name="speed"/> times real time), cut into 20 ms frames as the desktop recorder's ring cuts
/// them: each frame is queued at the hand-over that completes it. The hand-over times place any sample on the
/// monotonic clock: when it was spoken.
/// </summary>
internal sealed class DeviceBridge(Func<long, float> signal, int blockSamples, double speed = 1.0) : IRecorderBridge
{
    private const int Frame = 960;
    private readonly List<(long End, double AtMs)> _handOvers = new();
    private Thread? _thread;
    private volatile bool _running;
    private long _made;

    public CaptureQueue AudioQueue { get; } = new();
    public bool ReadFailed => false;
    public long SamplesMade => Interlocked.Read(ref _made);

    public bool StartRecording()
    {
        _running = true;
        _thread = new Thread(Run) { IsBackground = true, Priority = ThreadPriority.Highest };
        _thread.Start();
        return true;
    }

    private void Run()
    {
        var period = blockSamples * 1000.0 / Rate / speed;
        var start = NowMs();
        var pending = new List<float>();
        long block = 0;
        while (_running)
        {
            var due = start + (block + 1) * period;
            var wait = due - NowMs();
            if (wait > 1) Thread.Sleep((int)wait - 1);
            while (NowMs() < due) Thread.SpinWait(50);
            for (var i = 0; i < blockSamples; i++) pending.Add(signal(block * blockSamples + i));
            block++;
            lock (_handOvers) _handOvers.Add((block * blockSamples, NowMs()));
            Interlocked.Exchange(ref _made, block * blockSamples);
            while (pending.Count >= Frame)
            {
                AudioQueue.Enqueue(pending.GetRange(0, Frame).ToArray());
                pending.RemoveRange(0, Frame);
            }
        }
    }

    /// <summary>When sample <paramref name="sample"/> was spoken: its hand-over less the samples after it; NaN before it was made.</summary>
    public double MouthMs(long sample)
    {
        lock (_handOvers)
        {
            foreach (var (end, at) in _handOvers)
                if (end > sample) return at - (end - sample) * 1000.0 / Rate / speed;
        }
        return double.NaN;
    }

    public void StopRecording() => _running = false;

    public void Dispose() => StopRecording();
}
