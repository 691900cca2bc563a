using Platform.Core.Logging;

namespace Platform.Core.Frame;

/// <summary>
/// The main-thread queue of one frame loop. Any thread posts; the loop drains once per frame, right after the
/// platform events. Work posted during a drain runs at the next drain, so a continuation that posts itself again
/// (a yield) cannot spin one frame forever.
/// </summary>
public sealed class MainThreadDispatcher : IMainThreadDispatcher
{
    private static MainThreadDispatcher? _main;

    private readonly object _gate = new();
    private readonly EngineLog _log;
    private List<WorkItem> _pending = new(64);
    private List<WorkItem> _running = new(64);
    // No spinning before blocking: the spin phase yields the CPU some thirty times whatever the timeout, and on a busy
    // machine each yield waits out the other threads' slices, turning a 5 ms wait into hundreds.
    private readonly ManualResetEventSlim _posted = new(false, spinCount: 0);
    private int _mainThreadId;

    internal MainThreadDispatcher(EngineLog log)
    {
        _log = log;
        _mainThreadId = Environment.CurrentManagedThreadId;
        Context = new MainThreadSynchronizationContext(this);
    }

    /// <summary>The loop that drains this queue.</summary>
    public FrameLoop? Loop { get; internal init; }

    /// <summary>The synchronisation context the loop installs while it runs a frame.</summary>
    public MainThreadSynchronizationContext Context { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == Volatile.Read(ref _mainThreadId);

    /// <summary>Number of entries waiting for the next drain.</summary>
    public int PendingCount
    {
        get { lock (_gate) return _pending.Count; }
    }

    /// <summary>True when the program's main instance is registered.</summary>
    public static bool Exists() => Volatile.Read(ref _main) is not null;

    /// <summary>The dispatcher of the program's main frame loop.</summary>
    public static MainThreadDispatcher Instance() =>
        Volatile.Read(ref _main) ?? throw new InvalidOperationException(
            "No main-thread dispatcher could be found: create the main frame loop (FrameLoopOptions.IsMainInstance) first.");

    /// <summary>Registers <paramref name="dispatcher"/> as the main one unless another is registered already.</summary>
    internal static bool TryRegisterMain(MainThreadDispatcher dispatcher) =>
        Interlocked.CompareExchange(ref _main, dispatcher, null) is null;

    internal static void UnregisterMain(MainThreadDispatcher dispatcher) =>
        Interlocked.CompareExchange(ref _main, null, dispatcher);

    internal void BindToCurrentThread() => Volatile.Write(ref _mainThreadId, Environment.CurrentManagedThreadId);

    public void Post(SendOrPostCallback callback, object? state)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (_gate) _pending.Add(new WorkItem(callback, state));
        _posted.Set();
    }

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Post(static s => ((Action)s!)(), action);
    }

    /// <summary>Queues <paramref name="action"/>; returns at once.</summary>
    public void Enqueue(Action action) => Post(action);

    /// <summary>Starts <paramref name="routine"/> on the main thread at the next drain; its errors reach the unobserved-error report.</summary>
    public void Enqueue(Func<Task> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        Post(static s => Async.AsyncExtensions.Forget(((Func<Task>)s!)()), routine);
    }

    /// <summary>Queues <paramref name="action"/>; the task completes with true after it ran, or fails with its error.</summary>
    public Task<bool> EnqueueAsync(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var source = new TaskCompletionSource<bool>();
        Post(static s =>
        {
            var (a, src) = ((Action, TaskCompletionSource<bool>))s!;
            try
            {
                a();
                src.TrySetResult(true);
            }
            catch (Exception ex)
            {
                src.TrySetException(ex);
            }
        }, (action, source));
        return source.Task;
    }

    /// <summary>Waits (bounded) until something is posted; for test drivers that wait on real threads.</summary>
    internal bool WaitForPost(TimeSpan timeout)
    {
        var ok = _posted.Wait(timeout);
        return ok;
    }

    /// <summary>Runs every entry queued before this call, in order. An entry that throws is logged; the rest still run.</summary>
    internal void Drain()
    {
        List<WorkItem> batch;
        lock (_gate)
        {
            if (_pending.Count == 0)
            {
                _posted.Reset();
                return;
            }
            batch = _pending;
            _pending = _running;
            _running = batch;
            _posted.Reset();
        }
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(batch);
        for (var i = 0; i < span.Length; i++)
        {
            var item = span[i];
            span[i] = default;
            try { item.Callback(item.State); }
            catch (Exception ex) { _log.Exception(ex, "main-thread action failed"); }
        }
        batch.Clear();
    }

    private readonly record struct WorkItem(SendOrPostCallback Callback, object? State);
}

/// <summary>Routes posts and awaits to the owning frame loop's main thread.</summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    internal MainThreadSynchronizationContext(MainThreadDispatcher dispatcher) => Dispatcher = dispatcher;

    public MainThreadDispatcher Dispatcher { get; }

    public override void Post(SendOrPostCallback d, object? state) => Dispatcher.Post(d, state);

    /// <summary>Runs inline on the main thread; from another thread, posts and blocks until the drain ran it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Dispatcher.IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim(false);
        Exception? error = null;
        Dispatcher.Post(_ =>
        {
            try { d(state); }
            catch (Exception ex) { error = ex; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error is not null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;
}
