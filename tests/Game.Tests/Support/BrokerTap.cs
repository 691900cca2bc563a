using System.Text;
using Game.Core;
using Game.Net.Server;
using Game.Net.Server.Broker;
using Game.Tests.Fleet;
using Newtonsoft.Json.Linq;
using Platform.Core.Broker;
using RabbitMQ.Client;

namespace Game.Tests.Support;

/// <summary>
/// The server's publisher on the test script's RabbitMQ and a queue of our own bound to one key of the events
/// exchange, to read back what the server sent. A test class makes one in its set-up, under <see cref="RabbitFactAttribute"/>.
/// </summary>
public sealed class BrokerTap : IAsyncDisposable
{
    private static readonly string? Host = Environment.GetEnvironmentVariable("TEST_RABBITMQ_HOST");
    private static readonly string? PortText = Environment.GetEnvironmentVariable("TEST_RABBITMQ_PORT");

    private readonly IConnection _connection;
    private readonly IChannel _channel;
    private readonly string _queue;
    private readonly BrokerCommunicator _communicator;
    private readonly CaptureLog _published;
    // Read from the queue, not yet known to be this tap's own.
    private readonly List<(string Key, string Body)> _unmatched = [];

    private BrokerTap(MessageBroker broker, IConnection connection, IChannel channel, string queue, BrokerCommunicator communicator, CaptureLog published)
    {
        _published = published;
        Broker = broker;
        _connection = connection;
        _channel = channel;
        _queue = queue;
        _communicator = communicator;
    }

    /// <summary>The in-process broker the server's code publishes on; the communicator carries it to RabbitMQ.</summary>
    public MessageBroker Broker { get; }

    public IAsyncPublisher<EventMessage> Events => Broker.GetAsyncPublisher<EventMessage>();

    /// <summary>A tap on <paramref name="bindingKey"/> ("game.*", "user.stood_up"); null when the test script started no broker.</summary>
    public static async Task<BrokerTap?> StartAsync(string bindingKey)
    {
        if (Host is null || PortText is null) return null;
        var factory = new ConnectionFactory { HostName = Host, Port = int.Parse(PortText), VirtualHost = "/" };
        var connection = await factory.CreateConnectionAsync();
        var channel = await connection.CreateChannelAsync();
        // Declared here too, so the queue binds before the communicator's first publish.
        await channel.ExchangeDeclareAsync(BrokerCommunicator.NetcodeEvents, ExchangeType.Topic, durable: true, autoDelete: false);
        await channel.ExchangeDeclareAsync(BrokerCommunicator.NetcodeLogs, ExchangeType.Topic, durable: true, autoDelete: false);
        var queue = (await channel.QueueDeclareAsync("", durable: false, exclusive: true, autoDelete: true)).QueueName;
        await channel.QueueBindAsync(queue, BrokerCommunicator.NetcodeEvents, bindingKey);
        var broker = new MessageBroker();
        broker.Declare<EventMessage>();
        broker.Declare<LogData>();
        var env = new MapEnvironment(new Dictionary<string, string>
        {
            ["RMQ_HOST"] = Host, ["RMQ_PORT"] = PortText, ["RMQ_USERNAME"] = "guest", ["RMQ_PASSWORD"] = "guest", ["RMQ_VHOST"] = "/",
        });
        var published = new CaptureLog();
        var communicator = new BrokerCommunicator(broker.GetAsyncSubscriber<EventMessage>(), broker.GetAsyncSubscriber<LogData>(),
            new ModeConfig { mode = ModeConfig.Mode.Development }, new BrokerCommunicatorOptions { Environment = env, IsServer = true, Log = published });
        communicator.Initialize();
        await communicator.Connected.WaitAsync(TimeSpan.FromSeconds(15));
        return new BrokerTap(broker, connection, channel, queue, communicator, published);
    }

    /// <summary>
    /// Messages this tap's communicator published, with their routing keys, as they came back through the broker,
    /// until <paramref name="count"/> arrived or the time is up. Ask one more than expected to catch a surplus: the
    /// wait then runs its full length. Other tests publish on the same exchange at the same time: a message counts only
    /// once its body is one this tap's communicator logged as published (the log line follows the broker's ack, so a
    /// message read before it waits for it).
    /// </summary>
    public async Task<List<(string Key, JObject Body)>> Take(int count, TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        var got = new List<(string, JObject)>();
        while (true)
        {
            var own = new HashSet<string>(_published.Lines.Select(OwnBody).OfType<string>(), StringComparer.Ordinal);
            for (var i = 0; i < _unmatched.Count && got.Count < count; i++)
            {
                if (!own.Contains(_unmatched[i].Body)) continue;
                got.Add((_unmatched[i].Key, JObject.Parse(_unmatched[i].Body)));
                _unmatched.RemoveAt(i--);
            }
            if (got.Count >= count || DateTime.UtcNow >= until) return got;
            var r = await _channel.BasicGetAsync(_queue, autoAck: true);
            if (r is null) await Task.Delay(20);
            else _unmatched.Add((r.RoutingKey, Encoding.UTF8.GetString(r.Body.Span)));
        }
    }

    // "key || \nBody: {json}", the communicator's line for a published event.
    private static string? OwnBody(string line)
    {
        const string Marker = " || \nBody: ";
        var at = line.IndexOf(Marker, StringComparison.Ordinal);
        return at < 0 ? null : line[(at + Marker.Length)..];
    }

    public async ValueTask DisposeAsync()
    {
        await _communicator.FlushAndCloseAsync();
        Broker.Dispose();
        await _channel.DisposeAsync();
        await _connection.DisposeAsync();
    }
}
