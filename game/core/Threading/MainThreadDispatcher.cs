
namespace Game.Core.Threading;

/// <summary>
/// Lets any thread hand work to the main thread. The queue is process-wide and keeps entries while no dispatcher
/// runs; the registered dispatcher drains it in its frame update. The drain holds the queue's lock, so work that a
/// main-thread entry queues runs in the same drain while other threads wait for the next one.
/// </summary>
public sealed class MainThreadDispatcher : IFrameListener, IDisposable
{
    private static readonly Queue<Action> _executionQueue = new();
    private static MainThreadDispatcher? _instance;

    private IDisposable? _registration;
    private bool _destroyed;

    private MainThreadDispatcher(IFrameLoop loop)
    {
        Loop = loop;
        lock (_executionQueue)
            if (_instance is not { _destroyed: false }) _instance = this;
        _registration = loop.Register(FramePhase.Update, this);
    }

    public IFrameLoop Loop { get; }

    /// <summary>Makes a dispatcher updating on <paramref name="loop"/>; the first live one registers itself.</summary>
    public static MainThreadDispatcher Create(IFrameLoop loop) => new(loop);

    public static bool Exists()
    {
        var i = Volatile.Read(ref _instance);
        return i is { _destroyed: false };
    }

    public static MainThreadDispatcher Instance() =>
        Exists() ? _instance! : throw new InvalidOperationException(
            "Could not find a MainThreadDispatcher object in the scene. Please add one to the scene.");

    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Enqueue(() => { action(); return Task.CompletedTask; });
    }

    /// <summary>Queues a routine, started on the main thread; its errors reach the unobserved-error report.</summary>
    public void Enqueue(Func<Task> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        lock (_executionQueue) _executionQueue.Enqueue(() => routine().Forget());
    }

    public Task<bool> EnqueueAsync(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var source = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(() =>
        {
            try
            {
                action();
                source.TrySetResult(true);
            }
            catch (Exception ex) { source.TrySetException(ex); }
        });
        return source.Task;
    }

    public void OnFrame(FramePhase phase)
    {
        if (_destroyed || !ReferenceEquals(Volatile.Read(ref _instance), this)) return;
        Update();
    }

    /// <summary>Runs every queued entry; an entry that throws ends this drain, the rest run at the next one.</summary>
    public void Update()
    {
        lock (_executionQueue)
        {
            while (_executionQueue.Count > 0) _executionQueue.Dequeue()();
        }
    }

    /// <summary>Destroys the dispatcher's object: a registered one unregisters.</summary>
    public void Dispose()
    {
        if (_destroyed) return;
        _destroyed = true;
        _registration?.Dispose();
        _registration = null;
        Interlocked.CompareExchange(ref _instance, null, this);
    }
}
