using Platform.Core.Frame;
using Platform.Core.Logging;
using R3;

namespace Platform.Core.Reactive;

/// <summary>
/// An R3 <see cref="FrameProvider"/> driven by one phase of a frame loop (the update phase by default).
/// Work items registered from any thread start at the next run of that phase; one that throws is logged and dropped.
/// </summary>
public sealed class FrameLoopFrameProvider : FrameProvider, IFrameListener, IDisposable
{
    /// <summary>Runs right after the timers of <see cref="FrameLoopTimeProvider"/>.</summary>
    public const int UpdateOrder = -999;

    private readonly IFrameLoop _loop;
    private readonly FramePhase _phase;
    private readonly EngineLog _log;
    private readonly object _gate = new();
    private List<IFrameRunnerWorkItem> _incoming = new();
    private List<IFrameRunnerWorkItem> _incomingSpare = new();
    private readonly List<IFrameRunnerWorkItem> _running = new();
    private IDisposable? _registration;

    public FrameLoopFrameProvider(IFrameLoop loop, FramePhase phase = FramePhase.Update, EngineLog? log = null)
    {
        _loop = loop;
        _phase = phase;
        _log = log ?? EngineLog.Main;
        _registration = loop.Register(phase, this, phase == FramePhase.Update ? UpdateOrder : 0);
    }

    public FramePhase Phase => _phase;

    /// <summary>Work items alive now, for tests and diagnostics.</summary>
    public int WorkItemCount
    {
        get { lock (_gate) return _running.Count + _incoming.Count; }
    }

    public override long GetFrameCount() => _loop.Clock.FrameCount;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (_gate) _incoming.Add(callback);
    }

    public void Dispose()
    {
        _registration?.Dispose();
        _registration = null;
        lock (_gate) _incoming.Clear();
        _running.Clear();
    }

    void IFrameListener.OnFrame(FramePhase phase)
    {
        if (phase != _phase) return;
        lock (_gate)
        {
            if (_incoming.Count > 0)
            {
                (_incoming, _incomingSpare) = (_incomingSpare, _incoming);
            }
        }
        if (_incomingSpare.Count > 0)
        {
            _running.AddRange(_incomingSpare);
            _incomingSpare.Clear();
        }

        long frame = _loop.Clock.FrameCount;
        int write = 0;
        int count = _running.Count;
        for (int read = 0; read < count; read++)
        {
            var item = _running[read];
            bool keep;
            try { keep = item.MoveNext(frame); }
            catch (Exception ex)
            {
                _log.Exception(ex, "frame work item failed");
                keep = false;
            }
            if (keep) _running[write++] = item;
        }
        _running.RemoveRange(write, count - write);
    }
}
