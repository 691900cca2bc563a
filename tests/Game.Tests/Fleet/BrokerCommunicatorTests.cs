/*
 * Drives a real BrokerCommunicator against RabbitMQ and reads back what arrives over a second,
 * independent connection. Each broker test binds a throwaway queue, calls Start to build a server
 * around its own in-process MessageBroker, then publishes and compares the queue's contents, the
 * captured log or the exit code. A queue must be bound before the first publish, because a topic
 * exchange drops messages that match no queue. Outage tests point the server at a TcpRelay in
 * front of the broker, so the server can be cut off while the consumer side stays connected.
 */
using System.Text;
using Game.Core;
using Game.Net.Server;
using Game.Net.Server.Broker;
using Newtonsoft.Json.Linq;
using Platform.Core.Broker;
using RabbitMQ.Client;
using GameType = Game.Player.PlayerGameState.GameType;

namespace Game.Tests.Fleet;

/// <summary>The event publisher against the real broker the test script starts; outages through our relay.</summary>
[Collection(Game.Tests.Support.IsolatedBrokerCollection.Name)]
public sealed class BrokerCommunicatorTests : IAsyncLifetime
{
    private static readonly string? Host = Environment.GetEnvironmentVariable("TEST_RABBITMQ_HOST");
    private static readonly string? PortText = Environment.GetEnvironmentVariable("TEST_RABBITMQ_PORT");
    // These tests count every message on the exchange: a virtual host of their own keeps the other tests' servers out.
    private static readonly string IsolatedVirtualHost = Game.Tests.Support.IsolatedBrokerCollection.VirtualHost;

    private readonly List<IAsyncDisposable> _cleanup = [];
    // The server's clock, in its own zone: events carry its local time, messages its UTC second.
    private readonly Platform.Core.Frame.FakeTimeProvider _clock = new(new DateTimeOffset(2026, 1, 31, 23, 59, 30, 250, TimeSpan.FromHours(3.5)),
        TimeZoneInfo.CreateCustomTimeZone("test+0330", TimeSpan.FromHours(3.5), "test", "test"));
    private readonly List<IDisposable> _dispose = [];
    private IConnection? _consumerConnection;
    private IChannel? _consumer;

    /// <summary>
    /// InitializeAsync also runs before the plain Fact at the end of this class, which needs no
    /// broker, so the missing settings have to be checked here as well as in RabbitFactAttribute.
    /// </summary>
    private static bool Available => Host is not null && PortText is not null;

    public async Task InitializeAsync()
    {
        if (!Available) return;
        var factory = new ConnectionFactory { HostName = Host!, Port = int.Parse(PortText!), VirtualHost = IsolatedVirtualHost };
        _consumerConnection = await factory.CreateConnectionAsync();
        _consumer = await _consumerConnection.CreateChannelAsync();
        // A queue can only be bound to an exchange that exists, so both are declared before any
        // test calls BindQueue. RabbitMQ refuses a second declaration of the same name with
        // another type or other flags, so these arguments must agree with every other declaration.
        await _consumer.ExchangeDeclareAsync(BrokerCommunicator.NetcodeEvents, ExchangeType.Topic, durable: true, autoDelete: false);
        await _consumer.ExchangeDeclareAsync(BrokerCommunicator.NetcodeLogs, ExchangeType.Topic, durable: true, autoDelete: false);
    }

    public async Task DisposeAsync()
    {
        // The in-process brokers go before the communicators, which can then still flush to
        // RabbitMQ while the consumer's connection, the owner of the exclusive queues, is open.
        foreach (var d in _dispose) d.Dispose();
        foreach (var d in _cleanup) await d.DisposeAsync();
        if (_consumer is not null) await _consumer.DisposeAsync();
        if (_consumerConnection is not null) await _consumerConnection.DisposeAsync();
    }

    /// <summary>
    /// Takes the queue's name from the broker's reply, so tests cannot collide on one. The queue is
    /// exclusive to the consumer connection and disappears with it; args carries limits such as a
    /// maximum length.
    /// </summary>
    private async Task<string> BindQueue(string exchange, string key, IDictionary<string, object?>? args = null)
    {
        var q = await _consumer!.QueueDeclareAsync("", durable: false, exclusive: true, autoDelete: true, arguments: args);
        await _consumer.QueueBindAsync(q.QueueName, exchange, key);
        return q.QueueName;
    }

    /// <summary>
    /// Polls until it has count messages or the time is up, and returns a shorter list rather than
    /// throwing, so callers must check the size or contents. Reading stops at count, and each get
    /// acknowledges at once, which removes the message and frees its place in a length-limited
    /// queue.
    /// </summary>
    private async Task<List<BasicGetResult>> Take(string queue, int count, TimeSpan? within = null)
    {
        var until = DateTime.UtcNow + (within ?? TimeSpan.FromSeconds(15));
        var got = new List<BasicGetResult>();
        while (got.Count < count && DateTime.UtcNow < until)
        {
            var r = await _consumer!.BasicGetAsync(queue, autoAck: true);
            if (r is null) await Task.Delay(20); else got.Add(r);
        }
        return got;
    }

    private sealed class Server
    {
        public required BrokerCommunicator Communicator;
        public required IAsyncPublisher<EventMessage> Events;
        public required IAsyncPublisher<LogData> Logs;
        public required CaptureLog Log;
        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume on the
        /// communicator's own thread, inside its call to Exit.
        /// </summary>
        public readonly TaskCompletionSource<int> Exit = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private Server Start(int port, TimeSpan? flushDeadline = null)
    {
        var broker = new MessageBroker();
        broker.Declare<EventMessage>();
        broker.Declare<LogData>();
        _dispose.Add(broker);
        var log = new CaptureLog();
        // The Exit callback needs the Server, which needs the communicator, which needs the
        // options holding the callback. The captured variable breaks that circle: it is null here
        // and must be filled before Initialize can start connecting.
        TaskCompletionSource<int>? exit = null;
        var env = new MapEnvironment(new Dictionary<string, string>
        {
            ["RMQ_HOST"] = Host!, ["RMQ_PORT"] = port.ToString(), ["RMQ_USERNAME"] = "guest", ["RMQ_PASSWORD"] = "guest", ["RMQ_VHOST"] = IsolatedVirtualHost,
        });
        var options = new BrokerCommunicatorOptions
        {
            Environment = env, IsServer = true, Log = log, Exit = code => exit!.TrySetResult(code),
            FlushDeadline = flushDeadline ?? TimeSpan.FromSeconds(5),
            Time = _clock,
        };
        var communicator = new BrokerCommunicator(broker.GetAsyncSubscriber<EventMessage>(), broker.GetAsyncSubscriber<LogData>(),
            new ModeConfig { mode = ModeConfig.Mode.Development }, options);
        var server = new Server { Communicator = communicator, Events = broker.GetAsyncPublisher<EventMessage>(), Logs = broker.GetAsyncPublisher<LogData>(), Log = log };
        exit = server.Exit;
        // Registered before Initialize, so a start that throws is still cleaned up. A test may
        // already have flushed the communicator itself, so FlushAndCloseAsync has to accept a
        // second call.
        _cleanup.Add(new AsyncDisposer(() => communicator.FlushAndCloseAsync()));
        communicator.Initialize();
        return server;
    }

    private static int BrokerPort => int.Parse(PortText!);

    private static CollectItemEventData Item(int id) => new() { UserId = "u" + id, EventId = id };

    /// <summary>
    /// Reads the id back from the JSON body, not from a header, so order checks compare what a
    /// consumer would really parse.
    /// </summary>
    private static int EventId(BasicGetResult r) => (int)JObject.Parse(Encoding.UTF8.GetString(r.Body.Span))["event_id"]!;

    private static async Task Until(Func<bool> condition, int seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition() && DateTime.UtcNow < until) await Task.Delay(20);
        // Evaluates the condition once more after the loop, so a condition that turns true right
        // at the deadline still passes. It must also stay true once met.
        Assert.True(condition(), "condition not met in time");
    }

    [RabbitFact]
    public async Task Events_carry_their_routing_key_properties_and_body_members()
    {
        // The key # matches every routing key, so this queue sees all events in publish order; the
        // log queue below matches only population.
        var queue = await BindQueue(BrokerCommunicator.NetcodeEvents, "#");
        var logQueue = await BindQueue(BrokerCommunicator.NetcodeLogs, "population");
        // Set before the first event is built, so the city check below holds whether the name is
        // read at construction or at publishing.
        BaseData.CityNameSource = () => "Tehran-1";
        var server = Start(BrokerPort);
        await server.Communicator.Connected.WaitAsync(TimeSpan.FromSeconds(15));

        // 59.9 seconds is expected as 59 in the body: the duration is cut to whole seconds, where
        // rounding would give 60.
        await server.Events.PublishAsync(new EventMessage(new PlayerStandFromPlaceEventData("u1", 59.9, "bench")));
        await server.Events.PublishAsync(new EventMessage(new GameStartEventData
        {
            GameId = "g1", GameType = GameType.TurboLudo, Players = ["u1", "u2"], Bet = new BetData(5, (Game.Shop.CurrencyType)0),
        }));
        // GameData has no bet here. The body must then hold an explicit null for it, not leave the
        // member out, or the lookup of its token type below would fail.
        await server.Events.PublishAsync(new EventMessage(new GameEndEventData
        {
            GameId = "g2", GameType = GameType.RockPaperScissors, GameData = new SinglePlayerGameData { Winner = "u1", Players = ["u1", "u2"] },
        }));
        var team = new MultiPlayerGameData { Winner = 1, Teams = [["a"], ["b"]] };
        team.Events.Add(new MultiPlayerGameData.FreezeTagGameEvent { Action = "freeze", Agent = "a", Target = "b" });
        // A team result is a different event type from the single-player one above, yet both must
        // go out under game.ended.
        await server.Events.PublishAsync(new EventMessage(new TeamGameEndEventData { GameId = "g3", GameType = GameType.FreezeTag, GameData = team }));
        await server.Events.PublishAsync(new EventMessage(Item(7)));
        await server.Logs.PublishAsync(new PopulationLogData { CityId = 3, CityName = "Tehran-1", Population = 12 });

        var got = await Take(queue, 5);
        Assert.Equal(["user.stood_up", "game.started", "game.ended", "game.ended", "event.item_collected"], got.Select(g => g.RoutingKey));
        foreach (var g in got)
        {
            Assert.Equal("application/json", g.BasicProperties.ContentType);
            Assert.Equal(DeliveryModes.Persistent, g.BasicProperties.DeliveryMode);
            // The fake clock stands still, so the timestamp can be compared exactly: 23:59:30.250
            // at +03:30 is 20:29:30 UTC, and the quarter second is lost in whole Unix seconds.
            Assert.Equal(_clock.GetUtcNow().ToUnixTimeSeconds(), g.BasicProperties.Timestamp.UnixTime);
        }
        var bodies = got.Select(g => JObject.Parse(Encoding.UTF8.GetString(g.Body.Span))).ToList();
        var stood = bodies[0];
        Assert.Equal("Tehran-1", (string?)stood["city"]);
        // Compared as raw text because JObject.Parse turns date strings into date values, which
        // would hide the exact format: local time, its offset, and 250 ms written as .25.
        Assert.Contains("\"happened_at\":\"2026-01-31T23:59:30.25+03:30\"", Encoding.UTF8.GetString(got[0].Body.Span));
        Assert.Equal(59, (int)stood["duration"]!);
        Assert.Equal("u1", (string?)stood["user_id"]);
        Assert.Equal("bench", (string?)stood["place_name"]);
        // The routing key belongs to the message envelope only; neither the EventName member nor
        // its value may leak into a body.
        Assert.DoesNotContain(bodies, b => b.ToString().Contains("EventName") || b.ToString().Contains("user.stood_up"));
        Assert.Equal("turbo-ludo", (string?)bodies[1]["game_type"]);
        Assert.Equal("gem", (string?)bodies[1]["bet"]!["currency"]);
        Assert.Equal("rock-paper-scissors", (string?)bodies[2]["game_type"]);
        Assert.Equal(JTokenType.Null, bodies[2]["game_data"]!["bet"]!.Type);
        Assert.Equal("freeze", (string?)bodies[3]["game_data"]!["events"]![0]!["action"]);
        Assert.Equal(7, (int)bodies[4]["event_id"]!);
        Assert.Equal("coin", new BetData(1, (Game.Shop.CurrencyType)1).Currency);

        var log = Assert.Single(await Take(logQueue, 1));
        Assert.Equal("population", log.RoutingKey);
        Assert.Equal(12, (int)JObject.Parse(Encoding.UTF8.GetString(log.Body.Span))["population"]!);
        // EventName is fixed by the event's type, and trying to assign it throws.
        Assert.Throws<NotImplementedException>(() => new PlayerStandFromPlaceEventData().EventName = "x");
    }

    [RabbitFact]
    public async Task An_outage_queues_events_and_recovery_delivers_them_in_order_before_later_ones()
    {
        var queue = await BindQueue(BrokerCommunicator.NetcodeEvents, "#");
        using var relay = new TcpRelay(Host!, BrokerPort);
        var server = Start(relay.Port);
        await server.Communicator.Connected.WaitAsync(TimeSpan.FromSeconds(15));

        // Refusing starts before the drop; the other way round, a quick reconnect could slip
        // through and there would be no outage to queue for.
        relay.RefuseFor(TimeSpan.FromSeconds(2));
        relay.DropAll();
        for (var i = 1; i <= 3; i++) server.Communicator.PublishEvent(Item(i));
        await Until(() => server.Log.Count(l => l == "Broker connection recovered.") == 1);
        // Published only once recovery is logged, so events 4 and 5 compete with any of 1 to 3
        // still waiting and must not overtake them.
        for (var i = 4; i <= 5; i++) server.Communicator.PublishEvent(Item(i));

        var got = await Take(queue, 5);
        Assert.Equal([1, 2, 3, 4, 5], got.Select(EventId));
        Assert.Equal(0, server.Communicator.Attempt);
    }

    [RabbitFact]
    public async Task A_refused_publish_stays_at_the_head_until_the_queue_has_room()
    {
        // With room for two messages and reject-publish, the broker refuses the third publish
        // instead of discarding an older message, and the publisher learns of it through a
        // negative confirm.
        var full = await BindQueue(BrokerCommunicator.NetcodeEvents, "#",
            new Dictionary<string, object?> { ["x-max-length"] = 2, ["x-overflow"] = "reject-publish" });
        var server = Start(BrokerPort);
        await server.Communicator.Connected.WaitAsync(TimeSpan.FromSeconds(15));
        for (var i = 1; i <= 4; i++) server.Communicator.PublishEvent(Item(i));
        await Until(() => server.Log.Count(l => l.StartsWith("ERROR Publishing event event.item_collected failed")) >= 1);
        // Events 1 and 2 fill the queue. Event 3 is refused but kept, and 4 waits behind it, which
        // makes two. Sending 4 ahead of a retry of 3 would break the order checked below.
        Assert.Equal(2, server.Communicator.QueuedCount);

        // Each get makes room for one more message, so taking four lets the retries of 3 and 4
        // succeed while this loop is polling.
        var got = await Take(full, 4);
        Assert.Equal([1, 2, 3, 4], got.Select(EventId));
    }

    [RabbitFact]
    public async Task Five_refused_connection_attempts_at_start_exit_with_410_and_never_a_sixth()
    {
        using var relay = new TcpRelay(Host!, BrokerPort);
        // Set before Start, so the very first connection attempt is already refused.
        relay.RefuseForever();
        var server = Start(relay.Port);
        Assert.Equal(410, await server.Exit.Task.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Equal(5, relay.Attempts);
    }

    [RabbitFact]
    public async Task Four_refusals_then_success_connect_and_a_later_outage_counts_from_zero()
    {
        using var relay = new TcpRelay(Host!, BrokerPort);
        // Four refusals are one short of the limit of five, so the fifth attempt is the last one
        // that can still save the start.
        relay.RefuseAttempts(4);
        var server = Start(relay.Port);
        await server.Communicator.Connected.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(5, relay.Attempts);
        Assert.Equal(0, server.Communicator.Attempt);

        // Two more refusals would make six in all. The server survives only if the successful
        // connection set the count back to zero.
        relay.RefuseAttempts(2);
        relay.DropAll();
        await Until(() => server.Log.Count(l => l == "Broker connection recovered.") == 1);
        Assert.False(server.Exit.Task.IsCompleted);
        Assert.Equal(0, server.Communicator.Attempt);
    }

    [RabbitFact]
    public async Task A_broker_lost_for_good_exits_410_after_five_recovery_errors_and_logs_the_undelivered()
    {
        using var relay = new TcpRelay(Host!, BrokerPort);
        var server = Start(relay.Port);
        await server.Communicator.Connected.WaitAsync(TimeSpan.FromSeconds(15));
        relay.RefuseForever();
        relay.DropAll();
        server.Communicator.PublishEvent(Item(1));
        server.Communicator.PublishEvent(Item(2));
        Assert.Equal(410, await server.Exit.Task.WaitAsync(TimeSpan.FromSeconds(40)));
        // Both queued events must be logged with their bodies before the exit, so that they can be
        // recovered from the log; the reason in brackets tells this case from an orderly shutdown.
        Assert.Equal(2, server.Log.Count(l => l.StartsWith("Undelivered broker event (broker unreachable): event.item_collected {")));
    }

    [RabbitFact]
    public async Task An_orderly_shutdown_flushes_the_queue_or_logs_each_undelivered_event()
    {
        var queue = await BindQueue(BrokerCommunicator.NetcodeEvents, "#");
        // The deadline is real time: a loaded broker can take the shipped five seconds to confirm fifty events,
        // and this half is about the flush's order, not its bound (the second half is).
        var server = Start(BrokerPort, flushDeadline: TimeSpan.FromSeconds(60));
        await server.Communicator.Connected.WaitAsync(TimeSpan.FromSeconds(15));
        for (var i = 1; i <= 50; i++) server.Communicator.PublishEvent(Item(i));
        await server.Communicator.FlushAndCloseAsync();
        // The flush has to end because the queue is empty, not because time ran out, so no event
        // may be reported as undelivered.
        Assert.DoesNotContain(server.Log.Lines, l => l.StartsWith("Undelivered broker event"));
        var got = await Take(queue, 50);
        Assert.Equal(Enumerable.Range(1, 50), got.Select(EventId));

        using var relay = new TcpRelay(Host!, BrokerPort);
        var cut = Start(relay.Port, flushDeadline: TimeSpan.FromSeconds(1));
        await cut.Communicator.Connected.WaitAsync(TimeSpan.FromSeconds(15));
        relay.RefuseForever();
        relay.DropAll();
        // Publishing waits until the loss has been noticed, so that none of the three events is
        // written to a connection that is already dying.
        await Until(() => !cut.Communicator.IsConnected);
        for (var i = 1; i <= 3; i++) cut.Communicator.PublishEvent(Item(i));
        await cut.Communicator.FlushAndCloseAsync();
        Assert.Equal(1, cut.Log.Count(l => l == "ERROR Shutdown with 3 undelivered broker event(s)."));
        Assert.Equal(3, cut.Log.Count(l => l.StartsWith("Undelivered broker event (shutdown): event.item_collected {")));
        // Both halves override the deadline, so the default of five seconds is pinned separately.
        Assert.Equal(TimeSpan.FromSeconds(5), new BrokerCommunicatorOptions().FlushDeadline);
    }

    [Fact]
    public void A_port_that_is_not_a_number_stops_the_start_and_LocalTest_starts_nothing()
    {
        var broker = new MessageBroker();
        broker.Declare<EventMessage>();
        broker.Declare<LogData>();
        var log = new CaptureLog();
        // Both modes get the same unusable port. Development must fail on it, while LocalTest
        // passes, which shows that the mode is checked before the port is parsed.
        BrokerCommunicator Make(ModeConfig.Mode mode) => new(broker.GetAsyncSubscriber<EventMessage>(), broker.GetAsyncSubscriber<LogData>(),
            new ModeConfig { mode = mode }, new BrokerCommunicatorOptions
            {
                IsServer = true, Log = log, Environment = new MapEnvironment(new Dictionary<string, string> { ["RMQ_PORT"] = "56x" }),
            });
        var e = Assert.Throws<FormatException>(() => Make(ModeConfig.Mode.Development).Initialize());
        // A bare parse error would not say which setting is wrong, so the message has to name the
        // variable.
        Assert.Contains("RMQ_PORT", e.Message);
        Make(ModeConfig.Mode.LocalTest).Initialize();
        Assert.Contains("Broker publisher does not start in LocalTest mode.", log.Lines);
    }

    /// <summary>
    /// Lets a plain async call sit in the _cleanup list beside real disposables.
    /// </summary>
    private sealed class AsyncDisposer(Func<Task> action) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync() => await action();
    }
}

/// <summary>A test that needs the broker the test script starts; skipped with the reason when it is absent.</summary>
public sealed class RabbitFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip text is set, so the text is assigned only when either variable
    /// is missing. The condition must stay the same as Available, or tests would run without a
    /// consumer.
    /// </summary>
    public RabbitFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("TEST_RABBITMQ_HOST") is null || Environment.GetEnvironmentVariable("TEST_RABBITMQ_PORT") is null)
            Skip = "TEST_RABBITMQ_HOST/TEST_RABBITMQ_PORT not set: run through tools/test.sh, which starts RabbitMQ.";
    }
}
