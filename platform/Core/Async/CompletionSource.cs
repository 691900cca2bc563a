/*
 * Holds one outcome behind a small state number and hands it to callers that await it directly or
 * through a Task. The first Try call to arrive wins: TryComplete stores the outcome and takes the
 * waiters under _gate, then resumes them after releasing it. An awaiter that finds the source
 * pending registers through OnCompleted, and Waiter.Resume later chooses between running inline
 * and posting to the captured context. GetResult then returns the value or rethrows the error. The
 * non-generic class forwards to a bool-valued source.
 */
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Platform.Core.Frame;

namespace Platform.Core.Async;

/// <summary>
/// A one-shot result that any number of callers await: pending until resolved with a value, an error or a
/// cancellation, then so for good. Awaiting the source itself (<c>await source</c>) resumes each waiter
/// synchronously with the resolve when the waiter awaited on the resolving thread's context or on the main thread
/// the resolve runs on: every such waiter runs before the resolver's next statement. Waiters on another context
/// are posted to it. <see cref="Task"/> is for combinators; its continuations follow the usual task rules.
/// </summary>
public sealed class CompletionSource<T>
{
    private readonly object _gate = new();
    /// <summary>
    /// Holds the waiters after the first, so a source with a single waiter allocates no list.
    /// </summary>
    private List<Waiter>? _waiters;
    private Waiter _firstWaiter;
    private bool _hasFirstWaiter;
    /// <summary>
    /// Written under _gate but also read without it, hence volatile: TryComplete stores _result and
    /// _error before it, so a reader that sees a non-zero state sees them too.
    /// </summary>
    private volatile int _state; // 0 pending, 1 succeeded, 2 faulted, 3 cancelled
    private T _result = default!;
    private ExceptionDispatchInfo? _error;
    private Task<T>? _task;

    /// <summary>Completed in any way: result, error or cancellation.</summary>
    public bool IsCompleted => _state != 0;

    public bool IsCompletedSuccessfully => _state == 1;

    public bool IsFaulted => _state == 2;

    public bool IsCanceled => _state == 3;

    /// <summary>The outcome as a task (made on first use).</summary>
    public Task<T> Task
    {
        get
        {
            lock (_gate)
            {
                if (_task is not null) return _task;
                // No waiter would be called any more, so the stored outcome is copied into a
                // finished task.
                if (_state != 0) return _task = FromOutcome();
                var source = new TaskCompletionSource<T>();
                // The null context makes Resume run the copy inline on the resolving thread, in
                // its turn among the other waiters.
                AddWaiter(new Waiter(() => CopyTo(source), null, null));
                return _task = source.Task;
            }
        }
    }

    private void CopyTo(TaskCompletionSource<T> source)
    {
        switch (_state)
        {
            case 1: source.TrySetResult(_result); break;
            case 2: source.TrySetException(_error!.SourceException); break;
            // Only state 3 gets here, because both callers run after completion. The cast holds
            // since state 3 is stored only together with an OperationCanceledException, whose
            // token passes on to the task.
            default: source.TrySetCanceled(((OperationCanceledException)_error!.SourceException).CancellationToken); break;
        }
    }

    private Task<T> FromOutcome()
    {
        var source = new TaskCompletionSource<T>();
        CopyTo(source);
        return source.Task;
    }

    public bool TrySetResult(T result) => TryComplete(1, result, null);

    public bool TrySetException(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        // The exception type picks the state: an OperationCanceledException gives 3, so IsCanceled
        // is true and IsFaulted false, while any other exception gives 2.
        return TryComplete(error is OperationCanceledException ? 3 : 2, default!, error);
    }

    public bool TrySetCanceled(CancellationToken cancellation = default) =>
        TryComplete(3, default!, new OperationCanceledException(cancellation));

    public void SetResult(T result)
    {
        if (!TrySetResult(result)) throw new InvalidOperationException("already completed");
    }

    public void SetException(Exception error)
    {
        if (!TrySetException(error)) throw new InvalidOperationException("already completed");
    }

    public void SetCanceled(CancellationToken cancellation = default)
    {
        if (!TrySetCanceled(cancellation)) throw new InvalidOperationException("already completed");
    }

    /// <summary>
    /// Returns false and changes nothing when an outcome is already stored. Otherwise it returns
    /// true, but only after the inline waiters have run, so a caller must expect their side effects
    /// by then.
    /// </summary>
    private bool TryComplete(int state, T result, Exception? error)
    {
        Waiter first;
        bool hasFirst;
        List<Waiter>? rest;
        lock (_gate)
        {
            if (_state != 0) return false;
            _result = result;
            _error = error is null ? null : ExceptionDispatchInfo.Capture(error);
            _state = state;
            first = _firstWaiter;
            hasFirst = _hasFirstWaiter;
            rest = _waiters;
            // Moving the waiters out under the lock means each is resumed once, and the source
            // stops holding on to their continuations.
            _firstWaiter = default;
            _hasFirstWaiter = false;
            _waiters = null;
        }
        // Runs outside _gate, so a continuation may use this source again while other threads can
        // still enter it. The first waiter precedes the list, which keeps registration order.
        if (hasFirst) first.Resume();
        if (rest is not null)
        {
            foreach (var waiter in rest) waiter.Resume();
        }
        return true;
    }

    /// <summary>
    /// The caller must hold _gate. With waiters A, B and C, A goes to the field and B and C to the
    /// list.
    /// </summary>
    private void AddWaiter(Waiter waiter)
    {
        if (!_hasFirstWaiter)
        {
            _firstWaiter = waiter;
            _hasFirstWaiter = true;
        }
        else (_waiters ??= new List<Waiter>(2)).Add(waiter);
    }

    private void OnCompleted(Action continuation, bool flowContext)
    {
        var context = SynchronizationContext.Current;
        var waiter = new Waiter(continuation, context, flowContext ? ExecutionContext.Capture() : null);
        // Testing the state and adding the waiter under one lock leaves no gap in which the source
        // could complete and miss it.
        lock (_gate)
        {
            if (_state == 0)
            {
                AddWaiter(waiter);
                return;
            }
        }
        // The source completed after the awaiter looked at IsCompleted, so the continuation is
        // resumed from here, under the same context rules.
        waiter.Resume();
    }

    private T GetResult()
    {
        switch (_state)
        {
            case 0: throw new InvalidOperationException("The completion source has not completed.");
            case 1: return _result;
            default:
                // Rethrows the stored exception with its captured stack trace; the return below is
                // never reached and only satisfies the compiler.
                _error!.Throw();
                return default!;
        }
    }

    public Awaiter GetAwaiter() => new(this);

    public readonly struct Awaiter(CompletionSource<T> source) : ICriticalNotifyCompletion
    {
        public bool IsCompleted => source.IsCompleted;

        public T GetResult() => source.GetResult();

        public void OnCompleted(Action continuation) => source.OnCompleted(continuation, true);

        /// <summary>
        /// Skips capturing the execution context, because callers of the unsafe form, such as async
        /// methods, restore it themselves.
        /// </summary>
        public void UnsafeOnCompleted(Action continuation) => source.OnCompleted(continuation, false);
    }

    private readonly record struct Waiter(Action Continuation, SynchronizationContext? Context, ExecutionContext? Flow)
    {
        public void Resume()
        {
            var context = Context;
            // Inline needs no captured context, the same context object as now, or a main-thread
            // context whose dispatcher reports this thread as its main thread. The last case
            // covers a resolve made on the main thread while another context, or none, is current.
            var inline = context is null
                || ReferenceEquals(context, SynchronizationContext.Current)
                || (context is MainThreadSynchronizationContext main && main.Dispatcher.IsMainThread);
            if (inline)
            {
                var previous = SynchronizationContext.Current;
                // The continuation must see the context it awaited on, or its next await would
                // capture the wrong one; the finally block gives the resolver its own context
                // back, even after an exception.
                if (context is not null && !ReferenceEquals(previous, context)) SynchronizationContext.SetSynchronizationContext(context);
                try { Run(Continuation, Flow); }
                finally
                {
                    if (!ReferenceEquals(SynchronizationContext.Current, previous)) SynchronizationContext.SetSynchronizationContext(previous);
                }
            }
            else
            {
                // A lambda inside a struct cannot capture its instance members, so they are copied
                // to locals first.
                var continuation = Continuation;
                var flow = Flow;
                context!.Post(_ => Run(continuation, flow), null);
            }
        }

        private static void Run(Action continuation, ExecutionContext? flow)
        {
            if (flow is null) continuation();
            else ExecutionContext.Run(flow, static s => ((Action)s!)(), continuation);
        }
    }
}

/// <summary>A <see cref="CompletionSource{T}"/> without a value.</summary>
public sealed class CompletionSource
{
    /// <summary>
    /// The bool only fills the type parameter; success stores true, and GetResult drops it.
    /// </summary>
    private readonly CompletionSource<bool> _inner = new();
    private Task? _task;

    public bool IsCompleted => _inner.IsCompleted;

    public bool IsCompletedSuccessfully => _inner.IsCompletedSuccessfully;

    public bool IsFaulted => _inner.IsFaulted;

    public bool IsCanceled => _inner.IsCanceled;

    /// <summary>
    /// Cached without a lock: the inner source hands out one task, so racing threads store the same
    /// object.
    /// </summary>
    public Task Task => _task ??= _inner.Task;

    public bool TrySetResult() => _inner.TrySetResult(true);

    public bool TrySetException(Exception error) => _inner.TrySetException(error);

    public bool TrySetCanceled(CancellationToken cancellation = default) => _inner.TrySetCanceled(cancellation);

    public void SetResult() => _inner.SetResult(true);

    public void SetException(Exception error) => _inner.SetException(error);

    public void SetCanceled(CancellationToken cancellation = default) => _inner.SetCanceled(cancellation);

    public Awaiter GetAwaiter() => new(_inner.GetAwaiter());

    public readonly struct Awaiter(CompletionSource<bool>.Awaiter inner) : ICriticalNotifyCompletion
    {
        public bool IsCompleted => inner.IsCompleted;

        public void GetResult() => inner.GetResult();

        public void OnCompleted(Action continuation) => inner.OnCompleted(continuation);

        public void UnsafeOnCompleted(Action continuation) => inner.UnsafeOnCompleted(continuation);
    }
}
