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

    private BrokerTap(MessageBroker broker, IConnection connection, IChannel channel, string queue, BrokerCommunicator communicator)
    {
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
        var communicator = new BrokerCommunicator(broker.GetAsyncSubscriber<EventMessage>(), broker.GetAsyncSubscriber<LogData>(),
            new ModeConfig { mode = ModeConfig.Mode.Development }, new BrokerCommunicatorOptions { Environment = env, IsServer = true, Log = new CaptureLog() });
        communicator.Initialize();
        await communicator.Connected.WaitAsync(TimeSpan.FromSeconds(15));
        return new BrokerTap(broker, connection, channel, queue, communicator);
    }

    /// <summary>
    /// Messages with their routing keys, until <paramref name="count"/> arrived or the time is up. Ask one more than
    /// expected to catch a surplus: the wait then runs its full length.
    /// </summary>
    public async Task<List<(string Key, JObject Body)>> Take(int count, TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        var got = new List<(string, JObject)>();
        while (got.Count < count && DateTime.UtcNow < until)
        {
            var r = await _channel.BasicGetAsync(_queue, autoAck: true);
            if (r is null) await Task.Delay(20);
            else got.Add((r.RoutingKey, JObject.Parse(Encoding.UTF8.GetString(r.Body.Span))));
        }
        return got;
    }

    public async ValueTask DisposeAsync()
    {
        await _communicator.FlushAndCloseAsync();
        Broker.Dispose();
        await _channel.DisposeAsync();
        await _connection.DisposeAsync();
    }
}
