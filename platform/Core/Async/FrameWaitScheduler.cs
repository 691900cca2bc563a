/*
 * Keeps the pending waits of a frame loop and completes them when their timing runs. A node is
 * rented, set up and started; Schedule puts it in the incoming list of its timing's queue, and the
 * next Run of that timing routes it to a deadline heap or the polled list. Poll or a cancellation
 * ends it through TryFinish, which runs the awaiting continuation, and GetResult returns the node
 * to the pool. Nodes are reused while old entries may still sit in a queue, so each entry carries
 * the version it was made with and is ignored once that no longer matches.
 */
using System.Runtime.ExceptionServices;
using System.Threading.Tasks.Sources;
using Platform.Core.Frame;

namespace Platform.Core.Async;

internal enum WaitKind : byte
{
    Yield,
    Frames,
    Delay,
    Until,
    While,
}

/// <summary>
/// Pending frame waits of one loop, one queue per timing. Waits may start on any thread; they are polled and
/// completed only on the main thread, and their continuations run there inline, inside the timing's phase.
/// </summary>
internal sealed class FrameWaitScheduler
{
    private readonly Queue[] _queues;
    private readonly Stack<FrameWaitNode> _pool = new();
    /// <summary>
    /// Counts waits scheduled but not yet finished, over all timings; a cancelled wait leaves the
    /// count at once, though its entry may stay queued.
    /// </summary>
    private int _pending;

    public FrameWaitScheduler(FrameLoop loop)
    {
        Loop = loop;
        // Indexed by the numeric value of the timing, so the enum values must run from 0 without
        // gaps.
        _queues = new Queue[Enum.GetValues<FrameTiming>().Length];
        for (var i = 0; i < _queues.Length; i++) _queues[i] = new Queue();
    }

    public FrameLoop Loop { get; }

    public int PendingCount => Volatile.Read(ref _pending);

    public FrameWaitNode Rent()
    {
        lock (_pool)
        {
            if (_pool.TryPop(out var node)) return node;
        }
        // The pool was empty; the new node joins it when its result is read.
        return new FrameWaitNode(this);
    }

    public void Return(FrameWaitNode node)
    {
        lock (_pool)
        {
            // Beyond this size the node is simply left to the garbage collector.
            if (_pool.Count < 4096) _pool.Push(node);
        }
    }

    public void Schedule(FrameWaitNode node, FrameTiming timing)
    {
        // Counted before the node becomes visible to the main thread, so the matching decrement
        // cannot come first.
        Interlocked.Increment(ref _pending);
        _queues[(int)timing].Add(new Entry(node, node.Version));
    }

    internal void OnNodeFinished() => Interlocked.Decrement(ref _pending);

    public void Run(FrameTiming timing) => _queues[(int)timing].Run(Loop, timing);

    internal readonly record struct Entry(FrameWaitNode Node, short Version);

    /// <summary>Deadline waits ordered by due value: a pending delay costs nothing per frame until it is due.</summary>
    internal sealed class DeadlineHeap
    {
        /// <summary>
        /// Entries with equal due values come out in no fixed order, so waits due together must not
        /// rely on their start order.
        /// </summary>
        private readonly PriorityQueue<Entry, double> _heap = new();
        private readonly List<(Entry, double)> _keep = new();
        /// <summary>
        /// Number of entries here whose wait has not ended: Add raises it and TryFinish lowers it
        /// through Home. The heap's own count also includes ended waits.
        /// </summary>
        public int Live;

        public int Count => _heap.Count;

        public void Add(Entry entry, double due)
        {
            entry.Node.Home = this;
            Live++;
            _heap.Enqueue(entry, due);
        }

        public void Run(FrameLoop loop, FrameTiming timing, double now)
        {
            // Entries of waits that ended early (cancelled) stay until they surface; rebuild when they pile up.
            if (_heap.Count > 64 && _heap.Count > Live * 2) Compact();
            while (_heap.TryPeek(out var entry, out var due))
            {
                // A wait that ended keeps its version until its result is read, and a reused node
                // has a new version but is unfinished, so both tests are needed.
                var stale = entry.Node.Version != entry.Version || entry.Node.IsFinished;
                // The smallest due value is on top, so nothing below can be due either. Stale
                // entries skip this test and are dropped even before their time.
                if (!stale && due > now) break;
                _heap.Dequeue();
                if (!stale) entry.Node.Poll(loop, timing);
            }
        }

        /// <summary>
        /// Collects the live entries first, since the heap cannot be changed while it is
        /// enumerated. Live stays as it is, because only ended waits are dropped.
        /// </summary>
        private void Compact()
        {
            _keep.Clear();
            foreach (var (entry, due) in _heap.UnorderedItems)
            {
                if (entry.Node.Version == entry.Version && !entry.Node.IsFinished) _keep.Add((entry, due));
            }
            _heap.Clear();
            foreach (var item in _keep) _heap.Enqueue(item.Item1, item.Item2);
            _keep.Clear();
        }
    }

    private sealed class Queue
    {
        private readonly List<Entry> _incoming = new(16);
        private readonly List<Entry> _polled = new(16);
        /// <summary>
        /// One heap per clock, indexed by TimeKind, because due values compare only within the same
        /// clock.
        /// </summary>
        private readonly DeadlineHeap[] _delays = [new(), new(), new()];
        private readonly DeadlineHeap _frames = new();

        public void Add(Entry entry)
        {
            lock (_incoming) _incoming.Add(entry);
        }

        public void Run(FrameLoop loop, FrameTiming timing)
        {
            // Routing happens under the lock and polling after it, so other threads can add waits
            // while predicates and continuations run.
            lock (_incoming)
            {
                for (var i = 0; i < _incoming.Count; i++) Route(_incoming[i]);
                _incoming.Clear();
            }
            // Waits that start while this runs land in _incoming and are looked at from the next run on.
            for (var k = 0; k < _delays.Length; k++)
            {
                if (_delays[k].Count > 0) _delays[k].Run(loop, timing, FrameWaitNode.Now(loop, (TimeKind)k, timing));
            }
            // Here the due value is a frame number, so the current frame count takes the place of
            // the time.
            if (_frames.Count > 0) _frames.Run(loop, timing, loop.FrameCount);

            var count = _polled.Count;
            if (count == 0) return;
            // Compacts the list in place, keeping its order. If B of A, B and C finishes, A and C
            // move to slots 0 and 1, write ends at 2 and the last slot is removed.
            var write = 0;
            for (var read = 0; read < count; read++)
            {
                var entry = _polled[read];
                var node = entry.Node;
                if (node.Version != entry.Version || node.IsFinished) continue;
                if (node.Poll(loop, timing)) continue;
                _polled[write++] = entry;
            }
            _polled.RemoveRange(write, count - write);
        }

        private void Route(Entry entry)
        {
            var node = entry.Node;
            // A wait cancelled before its first run is dropped here and never reaches a heap.
            if (node.Version != entry.Version || node.IsFinished) return;
            switch (node.Kind)
            {
                case WaitKind.Delay: _delays[(int)node.TimeKind].Add(entry, node.Deadline); break;
                case WaitKind.Frames: _frames.Add(entry, node.TargetFrame); break;
                // Yield, Until and While have no due value to sort by, so they are polled on each
                // run; a Yield finishes on its first.
                default: _polled.Add(entry); break;
            }
        }
    }
}

/// <summary>A pooled frame wait; the awaiting code sees it as a <see cref="ValueTask"/>.</summary>
internal sealed class FrameWaitNode : IValueTaskSource, IValueTaskSource<bool>
{
    /// <summary>
    /// Marks a finished node in _continuation and is never invoked. Null there means that nobody
    /// has awaited yet.
    /// </summary>
    private static readonly Action<object?> s_completed = static _ => { };
    private static readonly Action<object?> s_cancelCallback = static s => ((FrameWaitNode)s!).OnCancel();

    private readonly FrameWaitScheduler _owner;
    /// <summary>
    /// Goes up on each recycle. Queue entries and the value tasks handed out hold the old number,
    /// which tells them apart from a later use of the node.
    /// </summary>
    private short _version;
    private int _finished;
    private Action<object?>? _continuation;
    private object? _continuationState;
    private ExecutionContext? _executionContext;
    private CancellationToken _token;
    private CancellationTokenRegistration _registration;
    private bool _result;
    private ExceptionDispatchInfo? _error;

    private WaitKind _kind;
    private TimeKind _timeKind;
    private long _targetFrame;
    private double _deadline;
    private Func<bool>? _predicate;
    private bool _hasTimeout;
    private TimeKind _timeoutKind;
    private double _timeoutDeadline;

    public FrameWaitNode(FrameWaitScheduler owner) => _owner = owner;

    public short Version => _version;

    public WaitKind Kind => _kind;

    public TimeKind TimeKind => _timeKind;

    public double Deadline => _deadline;

    public long TargetFrame => _targetFrame;

    /// <summary>The deadline heap holding this wait, told when the wait ends.</summary>
    internal FrameWaitScheduler.DeadlineHeap? Home;

    public bool IsFinished => Volatile.Read(ref _finished) != 0;

    /// <summary>
    /// Must run on a rented node before Start, since the queue routes by these values. It
    /// overwrites every wait parameter, so none remains from an earlier use.
    /// </summary>
    public void Setup(WaitKind kind, TimeKind timeKind, long targetFrame, double deadline, Func<bool>? predicate,
        bool hasTimeout, TimeKind timeoutKind, double timeoutDeadline)
    {
        _kind = kind;
        _timeKind = timeKind;
        _targetFrame = targetFrame;
        _deadline = deadline;
        _predicate = predicate;
        _hasTimeout = hasTimeout;
        _timeoutKind = timeoutKind;
        _timeoutDeadline = timeoutDeadline;
    }

    /// <summary>Schedules the node and hooks its cancellation; a cancellation that fires here completes it at once.</summary>
    public void Start(FrameTiming timing, CancellationToken token)
    {
        _owner.Schedule(this, timing);
        if (token.CanBeCanceled)
        {
            // Set before registering, because an already cancelled token runs OnCancel inside the
            // register call, and that reads _token.
            _token = token;
            _registration = token.UnsafeRegister(s_cancelCallback, this);
        }
    }

    private void OnCancel()
    {
        if (IsFinished) return;
        if (_owner.Loop.MainDispatcher.IsMainThread)
        {
            // On the main thread the wait ends right here, so the awaiting code can run inside the
            // call that cancelled the token.
            TryFinish(false, new OperationCanceledException(_token));
            return;
        }
        // From another thread: end it at the next drain, on the main thread, unless it ended or was reused by then.
        _owner.Loop.MainDispatcher.Post(static s =>
        {
            var (node, version, token) = ((FrameWaitNode, short, CancellationToken))s!;
            if (node.Version == version && !node.IsFinished) node.TryFinish(false, new OperationCanceledException(token));
        }, (this, _version, _token));
    }

    /// <summary>
    /// Deadlines and polls both go through this method with the same timing, so they compare on one
    /// clock. A scaled delay of 0.5 at FixedUpdate, started at fixed time 2.0, gets deadline 2.5
    /// and ends at the first step where FixedTime is at least 2.5.
    /// </summary>
    public static double Now(IFrameClock clock, TimeKind kind, FrameTiming timing)
    {
        var fixedStep = timing is FrameTiming.FixedUpdate or FrameTiming.AfterPhysics;
        if (fixedStep && kind == TimeKind.Scaled) return clock.FixedTime;
        return clock.Now(kind);
    }

    /// <summary>Returns true when the wait finished (and its continuation ran).</summary>
    public bool Poll(FrameLoop loop, FrameTiming timing)
    {
        bool done;
        var result = true;
        try
        {
            switch (_kind)
            {
                case WaitKind.Yield:
                    done = true;
                    break;
                case WaitKind.Frames:
                    done = loop.FrameCount >= _targetFrame;
                    break;
                case WaitKind.Delay:
                    done = Now(loop, _timeKind, timing) >= _deadline;
                    break;
                default:
                    var holds = _predicate!();
                    done = _kind == WaitKind.Until ? holds : !holds;
                    // The timeout counts only when the condition has just failed, so a condition
                    // met on the very run where time runs out still gives true.
                    if (!done && _hasTimeout && Now(loop, _timeoutKind, timing) >= _timeoutDeadline)
                    {
                        done = true;
                        result = false;
                    }
                    break;
            }
        }
        catch (Exception ex)
        {
            // An exception from the predicate becomes the outcome of the wait and reaches the
            // awaiting code instead of the loop.
            return TryFinish(false, ex);
        }
        return done && TryFinish(result, null);
    }

    public bool TryFinish(bool result, Exception? error)
    {
        // Poll and a cancellation may both try to end the wait; only the one that moves this from
        // 0 to 1 goes on, and the other gets false.
        if (Interlocked.CompareExchange(ref _finished, 1, 0) != 0) return false;
        _result = result;
        if (error is not null) _error = ExceptionDispatchInfo.Capture(error);
        _predicate = null;
        // Once disposed, the registration cannot call back later, when this node may already serve
        // another wait.
        _registration.Dispose();
        _registration = default;
        _owner.OnNodeFinished();
        if (Home is { } home)
        {
            home.Live--;
            Home = null;
        }
        // Pairs with the compare-exchange in OnCompleted. Whichever comes second sees what the
        // other left and runs the continuation, so it is neither lost nor run twice.
        var continuation = Interlocked.Exchange(ref _continuation, s_completed);
        if (continuation is not null && !ReferenceEquals(continuation, s_completed)) Invoke(continuation);
        return true;
    }

    private void Invoke(Action<object?> continuation)
    {
        var state = _continuationState;
        var context = _executionContext;
        // Nothing of this node may be touched after the call: the continuation reads the result and recycles it.
        if (context is null) continuation(state);
        else ExecutionContext.Run(context, static s =>
        {
            var (c, st) = ((Action<object?>, object?))s!;
            c(st);
        }, (continuation, state));
    }

    public ValueTaskSourceStatus GetStatus(short token)
    {
        Check(token);
        if (!IsFinished) return ValueTaskSourceStatus.Pending;
        if (_error is null) return ValueTaskSourceStatus.Succeeded;
        // Goes by exception type, so a predicate that throws OperationCanceledException also
        // counts as cancelled.
        return _error.SourceException is OperationCanceledException ? ValueTaskSourceStatus.Canceled : ValueTaskSourceStatus.Faulted;
    }

    public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags)
    {
        Check(token);
        // Context and state are stored before the continuation is published below, because the
        // finishing side reads them as soon as it sees it.
        if ((flags & ValueTaskSourceOnCompletedFlags.FlowExecutionContext) != 0) _executionContext = ExecutionContext.Capture();
        _continuationState = state;
        var previous = Interlocked.CompareExchange(ref _continuation, continuation, null);
        if (previous is null) return;
        // Finished between the status check and this call: still resume on the main thread.
        if (_owner.Loop.MainDispatcher.IsMainThread) Invoke(continuation);
        else
        {
            var context = _executionContext;
            // The tuple carries all that the posted call needs, so it does not read the node,
            // which may be recycled by then.
            _owner.Loop.MainDispatcher.Post(static s =>
            {
                var (c, st, ec) = ((Action<object?>, object?, ExecutionContext?))s!;
                if (ec is null) c(st);
                else ExecutionContext.Run(ec, static x => { var (c2, st2) = ((Action<object?>, object?))x!; c2(st2); }, (c, st));
            }, (continuation, state, context));
        }
    }

    void IValueTaskSource.GetResult(short token) => GetResult(token);

    public bool GetResult(short token)
    {
        Check(token);
        if (!IsFinished) throw new InvalidOperationException("The frame wait has not finished.");
        // Copied first, because Recycle clears the error and another thread may rent the node at
        // once. Recycling also comes before the throw, so failed waits return to the pool too.
        var error = _error;
        var result = _result;
        Recycle();
        error?.Throw();
        return result;
    }

    private void Recycle()
    {
        // From here an old entry or token fails the version test, which must hold before _finished
        // goes back to 0 and stops marking it as ended.
        _version++;
        _error = null;
        _continuation = null;
        _continuationState = null;
        _executionContext = null;
        _token = default;
        _predicate = null;
        Volatile.Write(ref _finished, 0);
        // Comes last: once in the pool the node may be rented and set up by another thread, so
        // nothing may be cleared after this.
        _owner.Return(this);
    }

    private void Check(short token)
    {
        if (token != _version) throw new InvalidOperationException("A frame wait was awaited twice or after it was recycled.");
    }
}
