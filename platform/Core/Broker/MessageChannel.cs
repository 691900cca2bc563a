/*
 * Delivers messages of one type to its synchronous and asynchronous handlers. Each publish takes
 * the lock, stores the message if the channel is buffered, and picks up the current handler
 * arrays; the handlers then run outside the lock, so they may themselves publish, subscribe or
 * unsubscribe. Synchronous handlers run first, then StartAll starts the asynchronous ones. Off the
 * main thread, Publish posts only the asynchronous part to the dispatcher, while PublishAndForget
 * and PublishAsync post the whole publish.
 */
using Platform.Core.Logging;

namespace Platform.Core.Broker;

/// <summary>
/// The one channel of a message type inside a <see cref="MessageBroker"/>. Synchronous and asynchronous handlers
/// both hear every message, whichever publisher sent it. Delivery goes to the handlers present when the publish
/// starts, skipping one unsubscribed meanwhile; a handler that throws is logged and the rest still receive it.
/// A synchronous publish allocates nothing once the handlers are subscribed.
/// </summary>
public sealed class MessageChannel<T> :
    IBufferedPublisher<T>, IBufferedSubscriber<T>,
    IBufferedAsyncPublisher<T>, IBufferedAsyncSubscriber<T>,
    IDisposable
{
    private readonly BrokerOptions _options;
    /// <summary>
    /// Guards the two arrays, the kept message and the disposed flag; no handler runs while it is
    /// held.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Subscribing and removing assign a new array and never edit the old one, so a delivery can
    /// walk its snapshot without the lock.
    /// </summary>
    private SyncEntry[] _sync = [];
    private AsyncEntry[] _async = [];
    private T _latest = default!;
    /// <summary>
    /// Needed beside the value because default(T) can be a real message, such as 0 for an int.
    /// </summary>
    private bool _hasLatest;
    private bool _disposed;

    public MessageChannel(BrokerOptions? options = null, bool buffered = false)
    {
        _options = options ?? new BrokerOptions();
        IsBuffered = buffered;
    }

    /// <summary>Whether the latest message is kept for handlers that subscribe later.</summary>
    public bool IsBuffered { get; }

    public int HandlerCount
    {
        get { lock (_gate) return _sync.Length + _async.Length; }
    }

    private EngineLog Log => _options.Log ?? EngineLog.Main;

    /// <summary>
    /// Without a dispatcher every thread counts as the main one, so the branches that post can rely
    /// on a dispatcher being there.
    /// </summary>
    private bool OnMainThread => _options.Dispatcher?.IsMainThread ?? true;

    /// <summary>Runs every handler before returning, on this thread; asynchronous handlers are started, not awaited.</summary>
    public void Publish(T message)
    {
        SyncEntry[] sync;
        AsyncEntry[] async;
        // Storing and taking the snapshots in one step means that, on a buffered channel, a
        // handler subscribing at the same time either is in the snapshot or finds this message
        // kept, but never both or neither.
        lock (_gate)
        {
            if (_disposed) return;
            Remember(message);
            sync = _sync;
            async = _async;
        }
        DeliverSync(sync, message);
        if (async.Length == 0) return;
        // With waitAll false, StartAll observes handler errors itself, so its result can be
        // dropped. The posted object carries this snapshot, so a handler that subscribes before
        // the dispatcher runs it is not started by this message.
        if (OnMainThread) _ = StartAll(async, message, CancellationToken.None, waitAll: false);
        else _options.Dispatcher!.Post(static s => ((PostedStart)s!).Run(), new PostedStart(this, async, message));
    }

    void IAsyncPublisher<T>.Publish(T message, CancellationToken cancellationToken) => PublishAndForget(message, cancellationToken);

    /// <summary>Starts every handler (on the main thread) without waiting for asynchronous ones to finish.</summary>
    public void PublishAndForget(T message, CancellationToken cancellationToken = default)
    {
        if (!OnMainThread)
        {
            // Storing the message and choosing the handlers also move, so both happen when the
            // dispatcher runs this, not now.
            _options.Dispatcher!.Post(static s => ((Posted)s!).Run(), new Posted(this, message, cancellationToken, null));
            return;
        }
        _ = DeliverNow(message, cancellationToken, waitAll: false);
    }

    /// <summary>Starts every handler (on the main thread) and completes when all of them have finished.</summary>
    public ValueTask PublishAsync(T message, CancellationToken cancellationToken = default)
    {
        if (!OnMainThread)
        {
            // Keeps the awaiting publisher's continuation from running inside TrySetResult, on the
            // thread that finished the work.
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _options.Dispatcher!.Post(static s => ((Posted)s!).Run(), new Posted(this, message, cancellationToken, done));
            return new ValueTask(done.Task);
        }
        return DeliverNow(message, cancellationToken, waitAll: true);
    }

    public IDisposable Subscribe(IMessageHandler<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var entry = new SyncEntry(this, handler);
        T latest;
        bool replay;
        lock (_gate)
        {
            // Checked under the lock so that no entry can slip in after Dispose has emptied the
            // arrays.
            ObjectDisposedException.ThrowIf(_disposed, this);
            _sync = [.. _sync, entry];
            replay = IsBuffered && _hasLatest;
            latest = _latest;
        }
        // Runs on the subscribing thread before the entry is returned; if the handler throws, the
        // error is logged and the subscription stands.
        if (replay) DeliverOne(handler, latest);
        return entry;
    }

    public IDisposable Subscribe(IAsyncMessageHandler<T> handler)
    {
        var (entry, replay, latest) = AddAsync(handler);
        if (replay) _ = StartAll([entry], latest, CancellationToken.None, waitAll: false);
        return entry;
    }

    public async ValueTask<IDisposable> SubscribeAsync(IAsyncMessageHandler<T> handler, CancellationToken cancellationToken = default)
    {
        // The handler is subscribed before the wait, so a new message can reach it while it still
        // handles the kept one. The token is only passed to the handler; it does not end the wait
        // by itself.
        var (entry, replay, latest) = AddAsync(handler);
        if (replay) await StartAll([entry], latest, cancellationToken, waitAll: true);
        return entry;
    }

    /// <summary>Drops every handler and the kept message; later publishes do nothing.</summary>
    public void Dispose()
    {
        // Entries are not marked as removed, so a delivery that already holds a snapshot still
        // finishes.
        lock (_gate)
        {
            _disposed = true;
            _sync = [];
            _async = [];
            _latest = default!;
            _hasLatest = false;
        }
    }

    private (AsyncEntry Entry, bool Replay, T Latest) AddAsync(IAsyncMessageHandler<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var entry = new AsyncEntry(this, handler);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _async = [.. _async, entry];
            return (entry, IsBuffered && _hasLatest, _latest);
        }
    }

    /// <summary>
    /// Callers hold the lock, so value and flag change together.
    /// </summary>
    private void Remember(T message)
    {
        if (!IsBuffered) return;
        _latest = message;
        _hasLatest = true;
    }

    /// <summary>
    /// The full publish on the current thread; callers see to it that this is the right one. On a
    /// disposed channel it returns a completed task, so nobody is left waiting.
    /// </summary>
    private ValueTask DeliverNow(T message, CancellationToken cancellationToken, bool waitAll)
    {
        SyncEntry[] sync;
        AsyncEntry[] async;
        lock (_gate)
        {
            if (_disposed) return default;
            Remember(message);
            sync = _sync;
            async = _async;
        }
        DeliverSync(sync, message);
        return async.Length == 0 ? default : StartAll(async, message, cancellationToken, waitAll);
    }

    private void DeliverSync(SyncEntry[] entries, T message)
    {
        foreach (var entry in entries)
        {
            // Read just before each call: if A, B and C are in the snapshot and A unsubscribes B,
            // only A and C run.
            if (!entry.Removed) DeliverOne(entry.Handler, message);
        }
    }

    private void DeliverOne(IMessageHandler<T> handler, T message)
    {
        try { handler.Handle(message); }
        catch (Exception ex) { LogHandlerError(ex); }
    }

    /// <summary>Starts each handler in turn; each runs synchronously up to its first await.</summary>
    private ValueTask StartAll(AsyncEntry[] entries, T message, CancellationToken cancellationToken, bool waitAll)
    {
        ValueTask[]? pending = null;
        int pendingCount = 0;
        foreach (var entry in entries)
        {
            if (entry.Removed) continue;
            ValueTask task;
            // Catches what a handler throws before it returns a task; later errors arrive through
            // the task.
            try { task = entry.Handler.HandleAsync(message, cancellationToken); }
            catch (Exception ex)
            {
                LogHandlerError(ex, cancellationToken);
                continue;
            }
            // A faulted or cancelled task does not pass this test, so it is still awaited below
            // and its error reaches the log.
            if (task.IsCompletedSuccessfully) continue;
            if (!waitAll)
            {
                _ = ObserveAsync(task, cancellationToken);
                continue;
            }
            // Made only once a handler is still unfinished, and sized for the worst case: with
            // three handlers and one unfinished, the length is 3 and the count 1.
            pending ??= new ValueTask[entries.Length];
            pending[pendingCount++] = task;
        }
        return pendingCount == 0 ? default : AwaitAll(pending!, pendingCount, cancellationToken);
    }

    private async ValueTask AwaitAll(ValueTask[] pending, int count, CancellationToken cancellationToken)
    {
        // All tasks are already running, so awaiting them in turn lasts only as long as the
        // slowest: 30, 10 and 20 ms take about 30. Each ValueTask is awaited once, as its contract
        // demands.
        for (int i = 0; i < count; i++)
        {
            try { await pending[i].ConfigureAwait(false); }
            catch (Exception ex) { LogHandlerError(ex, cancellationToken); }
        }
    }

    private async Task ObserveAsync(ValueTask task, CancellationToken cancellationToken)
    {
        try { await task.ConfigureAwait(false); }
        catch (Exception ex) { LogHandlerError(ex, cancellationToken); }
    }

    /// <summary>
    /// The default token never reports cancellation, so each error of a synchronous handler is
    /// logged, as is a cancellation the publisher did not ask for.
    /// </summary>
    private void LogHandlerError(Exception ex, CancellationToken cancellationToken = default)
    {
        // A handler giving up because the publisher cancelled is not a fault.
        if (ex is OperationCanceledException && cancellationToken.IsCancellationRequested) return;
        Log.Exception(ex, $"message handler of {typeof(T).Name} failed");
    }

    private void Remove(SyncEntry entry)
    {
        lock (_gate)
        {
            int i = Array.IndexOf(_sync, entry);
            // Joins the parts on either side: index 1 of [A, B, C] leaves [A, C]. After the
            // channel is disposed the index is -1 and nothing changes.
            if (i >= 0) _sync = [.. _sync.AsSpan(0, i), .. _sync.AsSpan(i + 1)];
        }
    }

    private void Remove(AsyncEntry entry)
    {
        lock (_gate)
        {
            int i = Array.IndexOf(_async, entry);
            if (i >= 0) _async = [.. _async.AsSpan(0, i), .. _async.AsSpan(i + 1)];
        }
    }

    /// <summary>
    /// One subscription and the handle that ends it; a handler subscribed twice has two entries,
    /// each ended separately.
    /// </summary>
    private sealed class SyncEntry(MessageChannel<T> channel, IMessageHandler<T> handler) : IDisposable
    {
        public readonly IMessageHandler<T> Handler = handler;
        /// <summary>
        /// Volatile because deliveries read it without the lock, perhaps on another thread.
        /// </summary>
        public volatile bool Removed;

        public void Dispose()
        {
            if (Removed) return;
            // Set before the array changes, so deliveries holding an older snapshot skip this
            // handler too.
            Removed = true;
            channel.Remove(this);
        }
    }

    /// <summary>
    /// Disposing prevents later starts but does not cancel a call already running.
    /// </summary>
    private sealed class AsyncEntry(MessageChannel<T> channel, IAsyncMessageHandler<T> handler) : IDisposable
    {
        public readonly IAsyncMessageHandler<T> Handler = handler;
        public volatile bool Removed;

        public void Dispose()
        {
            if (Removed) return;
            Removed = true;
            channel.Remove(this);
        }
    }

    /// <summary>Asynchronous handlers of a synchronous publish made off the main thread.</summary>
    private sealed class PostedStart(MessageChannel<T> channel, AsyncEntry[] entries, T message)
    {
        public void Run() => _ = channel.StartAll(entries, message, CancellationToken.None, waitAll: false);
    }

    /// <summary>A publish handed over from another thread.</summary>
    private sealed class Posted(MessageChannel<T> channel, T message, CancellationToken cancellationToken, TaskCompletionSource? done)
    {
        public void Run()
        {
            // A publish cancelled while queued is neither stored nor delivered, and its awaiting
            // publisher sees a normal completion.
            if (cancellationToken.IsCancellationRequested)
            {
                done?.TrySetResult();
                return;
            }
            // The completion source is null for PublishAndForget and set for PublishAsync, so it
            // also decides whether to wait.
            var task = channel.DeliverNow(message, cancellationToken, waitAll: done is not null);
            if (done is null) return;
            // Handler errors were caught and logged further down, so completion is all there is to
            // pass on.
            if (task.IsCompleted) done.TrySetResult();
            else _ = Complete(task, done);
        }

        private static async Task Complete(ValueTask task, TaskCompletionSource done)
        {
            await task.ConfigureAwait(false);
            done.TrySetResult();
        }
    }
}
