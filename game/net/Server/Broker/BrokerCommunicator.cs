/*
 * Carries server events and log records from in-process subscriptions to two RabbitMQ topic
 * exchanges. Initialize reads the connection settings, subscribes and starts ConnectInit on the
 * thread pool; after that succeeds, the client library's own recovery keeps the link up and
 * reports through callbacks. Events pass through EnqueueEvent into the queue, and
 * CheckQueueAndPublish starts a single DrainAsync when an event arrives or the link returns. Log
 * records skip the queue and are dropped while the link is down. Both ways out, Quit and
 * FlushAndCloseAsync, empty the queue and write what is left to the server log.
 */
using System.Diagnostics;
using System.Text;
using Newtonsoft.Json;
using Platform.Core.Broker;
using RabbitMQ.Client;
using RabbitMQ.Client.Events;

namespace Game.Net.Server.Broker;

public interface ICommunicator
{
    /// <summary>
    /// Returns before anything is sent: the event is only queued, and gets the current time if its
    /// Date is null.
    /// </summary>
    void PublishEvent(EventData eventData);

    /// <summary>
    /// Sends at once or not at all: a record is dropped when the link is down, when it is null or
    /// when its IsValid returns false.
    /// </summary>
    void PublishLog(LogData logData, CancellationToken cancellationToken);
}

/// <summary>What the publisher needs besides the broker subscriptions; every member has a production default.</summary>
public sealed class BrokerCommunicatorOptions
{
    public IEnvironment Environment { get; init; } = ProcessEnvironment.Instance;
    public bool IsServer { get; init; } = GetMultiplayerType.IsServer();
    /// <summary>
    /// Called as the last step of Quit. A replacement that returns leaves the communicator disposed
    /// with an empty queue.
    /// </summary>
    public ProcessExit Exit { get; init; } = static code => System.Environment.Exit(code);
    /// <summary>
    /// When set, the exit after failed recoveries is posted to it; when null, Quit runs on the
    /// thread that reported the error. A failed first connection calls Quit directly in both cases.
    /// </summary>
    public IMainThreadDispatcher? MainThread { get; init; }
    public ServerLog Log { get; init; } = ServerLog.Default;
    /// <summary>
    /// Limits one publish attempt, not the whole life of an event: each retry starts a new wait.
    /// </summary>
    public TimeSpan ConfirmTimeout { get; init; } = TimeSpan.FromSeconds(10);
    public TimeSpan FirstBackoff { get; init; } = TimeSpan.FromMilliseconds(500);
    /// <summary>
    /// Caps the doubling wait between failed publishes: with the defaults the waits are 0.5, 1, 2,
    /// 4, 8, 10 and then 10 seconds again. A confirmed event resets it to FirstBackoff.
    /// </summary>
    public TimeSpan MaxBackoff { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Shorter than ConfirmTimeout by default, so a publish still waiting for its confirm can be
    /// cut off at shutdown.
    /// </summary>
    public TimeSpan FlushDeadline { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>The server's clock: events' "happened_at" and the messages' timestamps.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
}

/// <summary>
/// Forwards in-process events and log records to the AMQP broker. Events wait in an unbounded queue and leave it only
/// when the broker has confirmed them, strictly in order; a failed publish stays at the head and is retried with back-off.
/// Five consecutive connection failures, or five recovery errors without a recovery, end the process with 410.
/// </summary>
public sealed class BrokerCommunicator : ICommunicator, IInitializable, IDisposable,
    IAsyncMessageHandler<EventMessage>, IAsyncMessageHandler<LogData>
{
    public const string NetcodeEvents = "netcode.events";
    public const string NetcodeLogs = "netcode.logs";
    public const int ExitCodeBrokerUnreachable = 410;
    public const int MaxAttempts = 5;

    private static readonly JsonSerializerSettings Json = new() { DateFormatHandling = DateFormatHandling.IsoDateFormat };

    private readonly IAsyncSubscriber<EventMessage> _eventSubscriber;
    private readonly IAsyncSubscriber<LogData> _logSubscriber;
    private readonly ModeConfig _mode;
    private readonly BrokerCommunicatorOptions _options;
    private readonly ServerLog _log;
    /// <summary>
    /// Held for every change to the queue, the attempt count and the publishing, connecting,
    /// closing and disposed flags. It cannot be held across an await, so code that resumes after
    /// one must check the state again.
    /// </summary>
    private readonly object _gate = new();
    private readonly LinkedList<EventData> _eventQueue = new();
    private ConnectionFactory? _factory;
    private IConnection? _connection;
    private IChannel? _channel;
    /// <summary>
    /// Cancels connecting, publishing and the back-off wait together when FlushAndCloseAsync closes
    /// the link.
    /// </summary>
    private CancellationTokenSource _ct = new();
    private IDisposable? _subscription;
    private bool _isPublishing;
    private bool _attemptingConnection;
    private bool _disposed;
    /// <summary>
    /// Set at the start of shutdown: new events are refused, but the drain goes on. Only _disposed
    /// stops the drain.
    /// </summary>
    private bool _closing;
    private bool _started;
    private int _attempt;
    private Task _drain = Task.CompletedTask;

    public BrokerCommunicator(IAsyncSubscriber<EventMessage> eventSubscriber, IAsyncSubscriber<LogData> logSubscriber,
        ModeConfig modeConfig, BrokerCommunicatorOptions? options = null)
    {
        _eventSubscriber = eventSubscriber;
        _logSubscriber = logSubscriber;
        _mode = modeConfig;
        _options = options ?? new BrokerCommunicatorOptions();
        _log = _options.Log;
    }

    public string VirtualHost { get; private set; } = "local";

    /// <summary>Consecutive connection failures and recovery errors.</summary>
    public int Attempt { get { lock (_gate) return _attempt; } }

    public int QueuedCount { get { lock (_gate) return _eventQueue.Count; } }

    /// <summary>
    /// Both must be open, because a channel can close on an error while its connection lives on.
    /// </summary>
    public bool IsConnected => _channel is { IsOpen: true } && _connection is { IsOpen: true };

    /// <summary>Completes when the first connection has been made and the exchanges declared.</summary>
    public Task Connected => _connected.Task;

    /// <summary>
    /// Continuations run asynchronously so that code awaiting Connected does not run inside the
    /// connect loop. The task stays pending if Initialize returns early or no connection is ever
    /// made.
    /// </summary>
    private readonly TaskCompletionSource _connected = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Does nothing outside the server or in LocalTest mode; _started then stays false, and
    /// shutdown does not wait for the queue.
    /// </summary>
    public void Initialize()
    {
        if (!_options.IsServer) return;
        if (_mode.mode == ModeConfig.Mode.LocalTest)
        {
            _log.Log("Broker publisher does not start in LocalTest mode.");
            return;
        }
        var env = _options.Environment;
        VirtualHost = env.GetArg("RMQ_VHOST") ?? "local";
        var portText = env.GetArg("RMQ_PORT");
        int port = 5672;
        // A missing RMQ_PORT keeps 5672 and " 5673 " is accepted, while "abc" throws here, before
        // anything is subscribed or started.
        if (portText is not null && !int.TryParse(portText.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out port))
            throw new FormatException("RMQ_PORT is not a number.");
        _log.Log($"Broker virtual host: {VirtualHost}");
        _factory = new ConnectionFactory
        {
            HostName = env.GetArg("RMQ_HOST") ?? "localhost",
            Port = port,
            UserName = env.GetArg("RMQ_USERNAME") ?? ConnectionFactory.DefaultUser,
            Password = env.GetArg("RMQ_PASSWORD") ?? ConnectionFactory.DefaultPass,
            VirtualHost = VirtualHost,
            AutomaticRecoveryEnabled = true,
            TopologyRecoveryEnabled = true,
            NetworkRecoveryInterval = TimeSpan.FromSeconds(1),
            RequestedConnectionTimeout = TimeSpan.FromSeconds(10),
        };
        // Must come before the subscriptions, or it could discard events they had already
        // delivered.
        lock (_gate) _eventQueue.Clear();
        _ct = new CancellationTokenSource();
        // Subscribing before the connection exists lets events gather in the queue while the
        // broker is still being reached.
        _subscription = new CompositeSubscription(_eventSubscriber.Subscribe(this), _logSubscriber.Subscribe(this));
        _started = true;
        // Off the main thread's context: the link's work never needs the frame loop, and Dispose may block it.
        _ = Task.Run(ConnectInit);
    }

    public ValueTask OnPublish(EventMessage message, CancellationToken cancellationToken) => HandleAsync(message, cancellationToken);

    public ValueTask OnPublishLog(LogData message, CancellationToken cancellationToken) => HandleAsync(message, cancellationToken);

    /// <summary>
    /// Completes as soon as the event is queued, so the in-process publisher does not wait for the
    /// broker.
    /// </summary>
    public ValueTask HandleAsync(EventMessage message, CancellationToken cancellationToken)
    {
        EnqueueEvent(message.EventData);
        return ValueTask.CompletedTask;
    }

    public ValueTask HandleAsync(LogData message, CancellationToken cancellationToken)
    {
        PublishLog(message, cancellationToken);
        return ValueTask.CompletedTask;
    }

    public void PublishEvent(EventData eventData) => EnqueueEvent(eventData);

    public void EnqueueEvent(EventData eventData)
    {
        // Stamped before queueing, so an event that waits for the broker keeps the time at which
        // it was taken, not the time it was sent.
        eventData.Date ??= _options.Time.GetLocalNow();
        lock (_gate)
        {
            // Checked under the same lock that shutdown uses to empty the queue, so an event is
            // either in the list taken there or logged here, and does not vanish between the two.
            if (_closing || _disposed) { WriteUndelivered([eventData], "after shutdown began"); return; }
            _eventQueue.AddLast(eventData);
        }
        CheckQueueAndPublish();
    }

    public void PublishLog(LogData logData, CancellationToken cancellationToken)
    {
        // Uses a local copy because FlushAndCloseAsync may set the field to null between the check
        // and the publish.
        var channel = _channel;
        if (channel is not { IsOpen: true } || _connection is not { IsOpen: true } || logData is null || !logData.IsValid()) return;
        try
        {
            var json = JsonConvert.SerializeObject(logData, Json);
            var task = channel.BasicPublishAsync(NetcodeLogs, logData.RoutingKey, false, Properties(), Encoding.UTF8.GetBytes(json), cancellationToken);
            _log.Log(logData.RoutingKey + " || " + string.Format(CultureInfo.InvariantCulture, "\nBody: {0}", json));
            // The confirm is not awaited; a fault that comes later is only logged, and the record
            // is not sent again.
            _ = task.AsTask().ContinueWith(t => _log.Error(t.Exception!.GetBaseException()), TaskContinuationOptions.OnlyOnFaulted);
        }
        catch (Exception e)
        {
            _log.Error(e);
        }
    }

    private async Task ConnectInit()
    {
        while (true)
        {
            lock (_gate)
            {
                // The flag stays set after a success, so a further call returns at once; from then
                // on reconnecting belongs to the library's automatic recovery.
                if (_attemptingConnection || _disposed) return;
                if (_attempt >= MaxAttempts) break;
                _attemptingConnection = true;
            }
            // An attempt can fail after the connection was opened, for example while declaring an
            // exchange; that connection is closed before a new one is made.
            if (_connection is { } old) { _connection = null; try { await old.DisposeAsync(); } catch { /* left from a failed attempt */ } }
            try
            {
                var connection = await _factory!.CreateConnectionAsync(_ct.Token);
                _connection = connection;
                connection.RecoverySucceededAsync += OnRecoverySucceeded;
                connection.ConnectionRecoveryErrorAsync += OnRecoveryError;
                _log.Log("Broker connected.");
                // With both options on, awaiting a publish waits for the broker's answer. The
                // drain relies on this, since it removes an event as soon as the await returns.
                var options = new CreateChannelOptions(publisherConfirmationsEnabled: true, publisherConfirmationTrackingEnabled: true);
                _channel = await connection.CreateChannelAsync(options, _ct.Token);
                _log.Log("Broker channel created.");
                // RabbitMQ closes the channel on a publish to an unknown exchange, or on a
                // declaration whose settings differ from the existing exchange, so these arguments
                // must match those used elsewhere for the same names.
                await _channel.ExchangeDeclareAsync(NetcodeEvents, ExchangeType.Topic, durable: true, autoDelete: false, cancellationToken: _ct.Token);
                await _channel.ExchangeDeclareAsync(NetcodeLogs, ExchangeType.Topic, durable: true, autoDelete: false, cancellationToken: _ct.Token);
                _log.Log("Broker exchanges declared.");
                lock (_gate) _attempt = 0;
                _connected.TrySetResult();
                // Sends what gathered while connecting; without this call those events would wait
                // for the next one to arrive.
                CheckQueueAndPublish();
                return;
            }
            catch (Exception e)
            {
                lock (_gate)
                {
                    // The fifth failure in a row raises this to 5, and the next pass of the loop
                    // then breaks out to Quit.
                    _attempt++;
                    _attemptingConnection = false;
                }
                _log.Error(e);
                if (_disposed) return;
            }
        }
        Quit("broker connection failed " + MaxAttempts + " times");
    }

    private Task OnRecoverySucceeded(object sender, AsyncEventArgs e)
    {
        // Only failures in a row count: four recovery errors followed by a success start again
        // from zero.
        lock (_gate) _attempt = 0;
        _log.Log("Broker connection recovered.");
        CheckQueueAndPublish();
        return Task.CompletedTask;
    }

    private Task OnRecoveryError(object sender, ConnectionRecoveryErrorEventArgs e)
    {
        bool quit;
        lock (_gate) quit = ++_attempt >= MaxAttempts;
        if (quit)
        {
            // Another error may post a second Quit before the first has run; the _disposed check
            // in Quit makes the later one return.
            if (_options.MainThread is { } main) main.Post(_ => Quit("broker recovery failed " + MaxAttempts + " times"), null);
            else Quit("broker recovery failed " + MaxAttempts + " times");
        }
        return Task.CompletedTask;
    }

    private void Quit(string why)
    {
        List<EventData> left;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            // Copied and cleared in the same lock that sets _disposed, so logging and the exit can
            // run outside the lock.
            left = [.. _eventQueue];
            _eventQueue.Clear();
        }
        _log.Error(new InvalidOperationException($"Message broker unreachable ({why}); exiting with code {ExitCodeBrokerUnreachable}."), true);
        WriteUndelivered(left, "broker unreachable");
        _options.Exit(ExitCodeBrokerUnreachable);
    }

    /// <summary>
    /// Read only with _gate held, so that the test and the setting of _isPublishing form one step.
    /// </summary>
    private bool CanPublish => !_isPublishing && _eventQueue.Count > 0 && IsConnected && !_disposed;

    /// <summary>Starts the drain unless one runs; the drain publishes until the queue is empty or the link is down.</summary>
    private void CheckQueueAndPublish()
    {
        lock (_gate)
        {
            if (!CanPublish) return;
            _isPublishing = true;
            _drain = Task.Run(DrainAsync);
        }
    }

    private async Task DrainAsync()
    {
        var backoff = _options.FirstBackoff;
        while (true)
        {
            EventData head;
            lock (_gate)
            {
                // Clearing _isPublishing under the same lock as the empty check closes a gap: an
                // event added just before is seen here, and one added just after finds the flag
                // false and starts a new drain.
                if (_eventQueue.Count == 0 || !IsConnected || _disposed) { _isPublishing = false; return; }
                head = _eventQueue.First!.Value;
            }
            try
            {
                await Publish(head);
                // Quit or shutdown may have emptied the queue during the await, so the head is
                // removed only if it is still the same object.
                lock (_gate) if (_eventQueue.First?.Value == head) _eventQueue.RemoveFirst();
                backoff = _options.FirstBackoff;
            }
            catch (Exception e)
            {
                _log.Error(new InvalidOperationException($"Publishing event {head.EventName} failed: {e.Message}", e), true);
                // Cancellation ends the wait early without leaving the loop; the next pass sees
                // _disposed and clears the flag.
                try { await Task.Delay(backoff, _ct.Token); } catch (OperationCanceledException) { }
                backoff = TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, _options.MaxBackoff.Ticks));
            }
        }
    }

    /// <summary>
    /// Throws on a nack, a timeout or a closed channel, which keeps the event at the head for
    /// DrainAsync to retry. As the mandatory flag is false, a confirm does not prove that any queue
    /// was bound to the routing key.
    /// </summary>
    private async Task Publish(EventData eventData)
    {
        var json = JsonConvert.SerializeObject(eventData, Json);
        var body = Encoding.UTF8.GetBytes(json);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_ct.Token);
        timeout.CancelAfter(_options.ConfirmTimeout);
        // With confirmation tracking the await ends on the broker's ack and throws on a nack.
        await _channel!.BasicPublishAsync(NetcodeEvents, eventData.EventName, false, Properties(), body, timeout.Token);
        _log.Log(eventData.EventName + " || " + string.Format(CultureInfo.InvariantCulture, "\nBody: {0}", json));
    }

    private BasicProperties Properties() => new()
    {
        ContentType = "application/json",
        DeliveryMode = DeliveryModes.Persistent,
        Timestamp = new AmqpTimestamp(_options.Time.GetUtcNow().ToUnixTimeSeconds()),
    };

    /// <summary>Orderly shutdown: stop taking events, publish what is queued within the deadline, log what is left, close.</summary>
    public async Task FlushAndCloseAsync()
    {
        lock (_gate)
        {
            if (_closing) return;
            _closing = true;
        }
        _subscription?.Dispose();
        if (_started)
        {
            var started = Stopwatch.GetTimestamp();
            CheckQueueAndPublish();
            // Polls every 50 ms, five seconds at most by default, and asks for a drain each time
            // because the link may come back in the meantime.
            while (QueuedCount > 0 && Stopwatch.GetElapsedTime(started) < _options.FlushDeadline)
            {
                CheckQueueAndPublish();
                await Task.Delay(50);
            }
        }
        List<EventData> left;
        lock (_gate)
        {
            _disposed = true;
            left = [.. _eventQueue];
            _eventQueue.Clear();
        }
        if (left.Count > 0)
        {
            _log.Error(new InvalidOperationException($"Shutdown with {left.Count} undelivered broker event(s)."), true);
            WriteUndelivered(left, "shutdown");
        }
        // Comes after _disposed is set, so a drain woken by the cancellation stops instead of
        // trying the event again.
        _ct.Cancel();
        try { if (_channel is { } ch) await ch.DisposeAsync(); } catch { /* closing anyway */ }
        try { if (_connection is { } c) await c.DisposeAsync(); } catch { /* closing anyway */ }
        _channel = null;
        _connection = null;
    }

    private void WriteUndelivered(IReadOnlyList<EventData> events, string why)
    {
        foreach (var e in events)
        {
            string json;
            // Serialising can itself fail, for instance on an enum value without a name; the
            // placeholder lets the remaining events still be logged.
            try { json = JsonConvert.SerializeObject(e, Json); } catch (Exception ex) { json = "<unserialisable: " + ex.Message + ">"; }
            _log.Log($"Undelivered broker event ({why}): {e.EventName} {json}", true);
        }
    }

    public void Dispose()
    {
        if (_closing) return;
        // Runs on the thread pool so that the awaits inside do not need the context of the thread
        // blocked here.
        Task.Run(FlushAndCloseAsync).GetAwaiter().GetResult();
    }

    private sealed class CompositeSubscription(IDisposable a, IDisposable b) : IDisposable
    {
        public void Dispose() { a.Dispose(); b.Dispose(); }
    }
}
