using System.Text;
using Game.Core;
using Game.Net.Server;
using Game.Net.Server.Broker;
using Game.Tests.Fleet;
using Newtonsoft.Json.Linq;
using Platform.Core.Broker;
using RabbitMQ.Client;

namespace Game.Tests.World;

/// <summary>Stand-ups reach the real broker the test script starts as "user.stood_up", through the server's publisher.</summary>
public sealed class PlaceBrokerTests : IAsyncLifetime
{
    private static readonly string? Host = Environment.GetEnvironmentVariable("TEST_RABBITMQ_HOST");
    private static readonly string? PortText = Environment.GetEnvironmentVariable("TEST_RABBITMQ_PORT");

    private readonly MessageBroker _broker = new();
    private IConnection? _connection;
    private IChannel? _channel;
    private BrokerCommunicator? _communicator;
    private string _queue = "";

    public async Task InitializeAsync()
    {
        if (Host is null || PortText is null) return;
        var factory = new ConnectionFactory { HostName = Host, Port = int.Parse(PortText), VirtualHost = "/" };
        _connection = await factory.CreateConnectionAsync();
        _channel = await _connection.CreateChannelAsync();
        await _channel.ExchangeDeclareAsync(BrokerCommunicator.NetcodeEvents, ExchangeType.Topic, durable: true, autoDelete: false);
        await _channel.ExchangeDeclareAsync(BrokerCommunicator.NetcodeLogs, ExchangeType.Topic, durable: true, autoDelete: false);
        var q = await _channel.QueueDeclareAsync("", durable: false, exclusive: true, autoDelete: true);
        _queue = q.QueueName;
        await _channel.QueueBindAsync(_queue, BrokerCommunicator.NetcodeEvents, "user.stood_up");
        _broker.Declare<EventMessage>();
        _broker.Declare<LogData>();
        var env = new MapEnvironment(new Dictionary<string, string>
        {
            ["RMQ_HOST"] = Host, ["RMQ_PORT"] = PortText, ["RMQ_USERNAME"] = "guest", ["RMQ_PASSWORD"] = "guest", ["RMQ_VHOST"] = "/",
        });
        _communicator = new BrokerCommunicator(_broker.GetAsyncSubscriber<EventMessage>(), _broker.GetAsyncSubscriber<LogData>(),
            new ModeConfig { mode = ModeConfig.Mode.Development }, new BrokerCommunicatorOptions { Environment = env, IsServer = true, Log = new CaptureLog() });
        _communicator.Initialize();
        await _communicator.Connected.WaitAsync(TimeSpan.FromSeconds(15));
    }

    public async Task DisposeAsync()
    {
        if (_communicator is not null) await _communicator.FlushAndCloseAsync();
        _broker.Dispose();
        if (_channel is not null) await _channel.DisposeAsync();
        if (_connection is not null) await _connection.DisposeAsync();
    }

    private async Task<List<JObject>> Take(TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        var got = new List<JObject>();
        while (DateTime.UtcNow < until)
        {
            var r = await _channel!.BasicGetAsync(_queue, autoAck: true);
            if (r is null) await Task.Delay(20);
            else got.Add(JObject.Parse(Encoding.UTF8.GetString(r.Body.Span)));
        }
        return got;
    }

    [RabbitFact]
    public async Task A_sit_of_a_second_or_more_is_one_message_and_a_short_sit_or_a_disconnection_none()
    {
        using var rig = new PlaceRig(_broker.GetAsyncPublisher<EventMessage>());
        var bot = rig.Join("u-sit");
        var leaver = rig.Join("u-leaves");

        // 0.9 s: nothing; 2.3 s: duration 2.
        foreach (var seconds in new[] { 0.9, 2.3 })
        {
            bot.Bench.OnSitButtonClick();
            rig.Rig.StepSeconds(0.1);
            rig.Rig.StepSeconds(seconds - 0.1);
            bot.Bench.ExitPlace(bot.Bench, bot.Avatar);
            rig.Rig.StepSeconds(0.05);
        }
        // Seated 5 s and then gone: no stand-up.
        leaver.Bench.OnSitButtonClick();
        rig.Rig.StepSeconds(5);
        leaver.Peer.Manager.Shutdown();
        rig.Rig.StepSeconds(1);

        var got = await Take(TimeSpan.FromSeconds(3));
        var message = Assert.Single(got);
        Assert.Equal(("u-sit", 2, "Bench_3"), ((string?)message["user_id"], (int)message["duration"]!, (string?)message["place_name"]));
        Assert.NotNull(message["city"]);
        Assert.NotNull(message["happened_at"]);
    }
}
