/*
 * Checks that a message broker delivers to synchronous, asynchronous and buffered subscribers in
 * the right order and on the right thread. Tests declare a channel for a message type, subscribe
 * through one of its interfaces, publish, and compare a list of what the handlers saw. Handler
 * errors do not reach the publisher, so they are looked for in the captured log. Asynchronous
 * tests hold handlers back with TaskCompletionSource gates, and the worker-thread test uses its
 * own broker whose dispatcher is drained by stepping a fake frame loop.
 */
using Platform.Core.Broker;
using Platform.Core.Logging;
using TestKit;
using R3;

namespace Platform.Core.Tests.Broker;

public class MessageBrokerTests
{
    private sealed record WalletChanged(int Coins);

    private sealed record SocketData(string Text);

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the sink, the broker and its
    /// declared channels start empty each time.
    /// </summary>
    private readonly CaptureLogSink _capture = new();
    private readonly MessageBroker _broker;

    // No dispatcher: every thread counts as the main one, except in the worker-thread test.
    public MessageBrokerTests() => _broker = new MessageBroker(new BrokerOptions { Log = new EngineLog(_capture) });

    [Fact]
    public void Synchronous_publish_reaches_every_handler_in_order_and_a_throwing_one_is_logged()
    {
        var channel = _broker.Declare<SocketData>();
        IPublisher<SocketData> publisher = channel;
        ISubscriber<SocketData> subscriber = channel;
        var seen = new List<string>();
        subscriber.Subscribe(m => seen.Add("a:" + m.Text));
        // Placed between the two recording handlers, so "c:1" in the result proves that delivery
        // goes on after a throw.
        subscriber.Subscribe(_ => throw new InvalidOperationException("bad handler"));
        var third = subscriber.Subscribe(m => seen.Add("c:" + m.Text));

        publisher.Publish(new SocketData("1"));
        third.Dispose();
        // A repeated Dispose must do nothing; the next publish still reaches the first handler.
        third.Dispose();
        publisher.Publish(new SocketData("2"));

        Assert.Equal(["a:1", "c:1", "a:2"], seen);
        // Two records, because the throwing handler stays subscribed after its first failure and
        // fails again on the second message.
        Assert.Equal(2, _capture.Records.Count(r => r.Exception is InvalidOperationException));
    }

    [Fact]
    public void A_handler_that_unsubscribes_during_delivery_still_gets_the_current_message_once()
    {
        var channel = _broker.Declare<int>();
        var seen = new List<string>();
        IDisposable? second = null;
        // The variable is still null when this lambda is made and is filled by the next Subscribe,
        // before anything is published. Delivery follows subscription order, so on message 1 this
        // handler disposes the second just before its turn.
        channel.Subscribe((int m) => { seen.Add($"first {m}"); second?.Dispose(); });
        second = channel.Subscribe((int m) => seen.Add($"second {m}"));
        channel.Publish(1);
        channel.Publish(2);
        // A handler disposed by an earlier one in the same delivery is not called any more.
        Assert.Equal(["first 1", "first 2"], seen);
    }

    [Fact]
    public void Synchronous_publish_allocates_nothing_in_steady_state()
    {
        var channel = _broker.Declare<WalletChanged>();
        int sum = 0;
        channel.Subscribe((WalletChanged m) => sum += m.Coins);
        channel.Subscribe((WalletChanged m) => sum -= 1);
        var message = new WalletChanged(2);
        IPublisher<WalletChanged> publisher = channel;
        // The first publish is made before measuring, so one-time allocations are not counted.
        publisher.Publish(message);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) publisher.Publish(message);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each publish adds 2 and takes away 1, so the warm-up and the 1000 measured publishes
        // give 1001. This also proves that both handlers ran each time.
        Assert.Equal(1001, sum);
    }

    [Fact]
    public async Task Buffered_channels_hand_the_latest_message_to_a_late_subscriber_during_subscription()
    {
        var plain = _broker.Declare<SocketData>();
        plain.Publish(new SocketData("lost"));
        var plainSeen = new List<SocketData>();
        plain.Subscribe((SocketData m) => plainSeen.Add(m));
        Assert.Empty(plainSeen);

        var buffered = _broker.Declare<WalletChanged>(buffered: true);
        IBufferedSubscriber<WalletChanged> syncSubscriber = buffered;
        var empty = new List<int>();
        // Nothing has been published yet, so subscribing calls no handler. The subscription stays
        // active and later collects 1, 5 and 6.
        syncSubscriber.Subscribe(m => empty.Add(m.Coins));
        Assert.Empty(empty);

        IBufferedAsyncPublisher<WalletChanged> publisher = buffered;
        publisher.Publish(new WalletChanged(1));
        publisher.Publish(new WalletChanged(5));
        var late = new List<int>();
        // Only the latest message is kept: the late subscriber gets 5 and not the 1 before it, and
        // gets it before Subscribe returns.
        syncSubscriber.Subscribe(m => late.Add(m.Coins));
        Assert.Equal([5], late);

        // The asynchronous form completes once the handler has finished with the latest message.
        IBufferedAsyncSubscriber<WalletChanged> asyncSubscriber = buffered;
        var gate = new TaskCompletionSource();
        var handled = new List<int>();
        // The stored message 5 is handed over while subscribing, and the handler stops at the
        // gate, so the returned task stays incomplete until the gate opens.
        var subscribing = asyncSubscriber.SubscribeAsync(async (m, ct) =>
        {
            await gate.Task;
            handled.Add(m.Coins);
        });
        Assert.False(subscribing.IsCompleted);
        gate.SetResult();
        using var subscription = await subscribing;
        Assert.Equal([5], handled);

        publisher.Publish(new WalletChanged(6));
        // The gate is already open, so the handler runs straight through without suspending and 6
        // is in the list as soon as Publish returns.
        Assert.Equal([5, 6], handled);
        Assert.Equal([1, 5, 6], empty);
    }

    [Fact]
    public async Task Asynchronous_handlers_start_at_once_and_PublishAsync_finishes_after_the_slowest()
    {
        IAsyncPublisher<int> publisher = _broker.Declare<int>();
        IAsyncSubscriber<int> subscriber = _broker.GetAsyncSubscriber<int>();
        // Each gate holds one handler at its first await, which lets the test choose the order in
        // which they finish.
        var fast = new TaskCompletionSource();
        var slow = new TaskCompletionSource();
        var log = new List<string>();
        subscriber.Subscribe(async (m, ct) =>
        {
            log.Add($"fast starts {m}");
            await fast.Task;
            log.Add("fast ends");
        });
        subscriber.Subscribe(async (m, ct) =>
        {
            log.Add($"slow starts {m}");
            await slow.Task;
            throw new InvalidOperationException("slow failed");
        });
        // Returns an already completed ValueTask, so this handler adds nothing to the waiting
        // time.
        subscriber.Subscribe((m, ct) =>
        {
            log.Add($"sync starts {m}");
            return default;
        });

        var publishing = publisher.PublishAsync(7);
        // All three entries are there before anything is awaited, so the handlers were started in
        // subscription order inside the PublishAsync call, and a suspended one did not hold up the
        // next.
        Assert.Equal(["fast starts 7", "slow starts 7", "sync starts 7"], log);
        fast.SetResult();
        await Task.Yield();
        // The fast gate is open, but the slow handler is still suspended and PublishAsync has to
        // wait for it.
        Assert.False(publishing.IsCompleted);
        slow.SetResult();
        await publishing; // the handler's error is logged, not thrown here
        // Entries 0 to 2 are the three starts, so the first handler to finish is at index 3.
        Assert.Equal("fast ends", log[3]);
        Assert.Contains(_capture.Records, r => r.Exception is InvalidOperationException { Message: "slow failed" });

        // Publish without waiting returns while a handler is still suspended at its first await.
        var again = new TaskCompletionSource();
        subscriber.Subscribe(async (m, ct) =>
        {
            log.Add($"late starts {m}");
            await again.Task;
            log.Add("late ends");
        });
        publisher.Publish(8);
        Assert.Contains("late starts 8", log);
        Assert.DoesNotContain("late ends", log);
        again.SetResult();
    }

    /// <summary>
    /// Runs the action on a new thread and waits for it to end, so work passed in successive calls
    /// happens one after the other and its results can be read once this returns.
    /// </summary>
    private static void OnWorker(Action action)
    {
        var worker = new Thread(() => action());
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void A_publish_from_a_worker_thread_is_delivered_on_the_main_thread_at_the_next_drain()
    {
        var loop = new FakeFrameLoop();
        var broker = new MessageBroker(new BrokerOptions { Log = new EngineLog(_capture), Dispatcher = loop.Dispatcher });
        var channel = broker.Declare<SocketData>();
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(string, int)>();
        // The form with a CancellationToken that returns a ValueTask subscribes as an asynchronous
        // handler, which is the kind that goes through the dispatcher.
        channel.Subscribe((SocketData m, CancellationToken ct) =>
        {
            seen.Add((m.Text, Environment.CurrentManagedThreadId));
            return default;
        });
        IAsyncPublisher<SocketData> publisher = channel;

        OnWorker(() => publisher.Publish(new SocketData("from worker")));
        ValueTask awaited = default;
        OnWorker(() => awaited = publisher.PublishAsync(new SocketData("awaited")));
        using var cancelled = new CancellationTokenSource();
        OnWorker(() => publisher.Publish(new SocketData("cancelled"), cancelled.Token));
        // Cancelled after the publish but before the drain: the message is already on its way and
        // must still be dropped, so it is missing from the final list.
        cancelled.Cancel();

        // A synchronous publish runs synchronous handlers on the caller's thread; asynchronous ones still go to the main thread.
        int syncThread = 0;
        // Subscribed after the first three publishes, so the only message it handles is the one
        // published through the channel below.
        using var sync = channel.Subscribe((SocketData m) => syncThread = Environment.CurrentManagedThreadId);
        int worker = 0;
        OnWorker(() =>
        {
            worker = Environment.CurrentManagedThreadId;
            // This one publish reaches both kinds of handler: the synchronous one right here on
            // the worker, the asynchronous one at the next Step.
            channel.Publish(new SocketData("sync from worker"));
        });
        Assert.Equal(worker, syncThread);

        // Nothing has been drained yet, so the asynchronous handler has seen no message and the
        // awaited publish is still open.
        Assert.Empty(seen);
        Assert.False(awaited.IsCompleted);
        loop.Step();
        // The messages arrive in the order they were published, each on the thread that called
        // Step.
        Assert.Equal([("from worker", mainThread), ("awaited", mainThread), ("sync from worker", mainThread)], seen);
        Assert.True(awaited.IsCompleted);
    }

    [Fact]
    public void Declaring_returns_one_channel_per_type_and_errors_name_the_type()
    {
        Assert.Same(_broker.Declare<SocketData>(), _broker.Declare<SocketData>());
        // The type is already declared as unbuffered, and asking for it again with the other
        // setting throws instead of changing the channel or making a second one.
        Assert.Throws<InvalidOperationException>(() => _broker.Declare<SocketData>(buffered: true));
        // WalletChanged has not been declared on this test's broker, so looking up its publisher
        // fails.
        var missing = Assert.Throws<InvalidOperationException>(() => _broker.GetPublisher<WalletChanged>());
        Assert.Contains(nameof(WalletChanged), missing.Message);
    }

    private sealed class RecordingBindings : IBrokerBindings
    {
        public readonly Dictionary<Type, object> Bound = new();

        /// <summary>
        /// Dictionary.Add throws on a key it already has, so an installer that bound one contract
        /// twice in the same container would fail the test.
        /// </summary>
        public void BindInstance<TContract>(TContract instance) where TContract : class => Bound.Add(typeof(TContract), instance);
    }

    [Fact]
    public void Installer_binds_the_broker_and_each_channel_under_its_contracts()
    {
        var project = new RecordingBindings();
        var broker = BrokerInstaller.InstallBroker(project, new BrokerOptions { Log = new EngineLog(_capture) });
        BrokerInstaller.BindMessageBroker<SocketData>(project, broker);
        BrokerInstaller.BindBufferedAsyncMessageBroker<WalletChanged>(project, broker);
        Assert.Same(broker, project.Bound[typeof(MessageBroker)]);
        // Publisher and subscriber contracts must lead to one object, or messages published
        // through one would not reach handlers added through the other.
        Assert.Same(project.Bound[typeof(IPublisher<SocketData>)], project.Bound[typeof(ISubscriber<SocketData>)]);
        Assert.IsAssignableFrom<IBufferedAsyncSubscriber<WalletChanged>>(project.Bound[typeof(IBufferedAsyncSubscriber<WalletChanged>)]);

        // A lower container declaring the same type reaches the same channel.
        var scene = new RecordingBindings();
        BrokerInstaller.BindMessageBroker<SocketData>(scene, broker);
        Assert.Same(project.Bound[typeof(IPublisher<SocketData>)], scene.Bound[typeof(IPublisher<SocketData>)]);
    }

    [Fact]
    public void A_subscriber_can_be_read_as_an_observable()
    {
        var channel = _broker.Declare<int>();
        var seen = new List<int>();
        // The filter drops 1 and lets 2 through, and 3 is published after the subscription is
        // disposed, so just 2 is seen.
        var subscription = channel.AsObservable().Where(v => v > 1).Subscribe(seen.Add);
        channel.Publish(1);
        channel.Publish(2);
        subscription.Dispose();
        channel.Publish(3);
        Assert.Equal([2], seen);
        // Disposing the R3 subscription must also remove the handler it had put on the channel; a
        // handler left behind would show up in this count.
        Assert.Equal(0, channel.HandlerCount);
    }
}
