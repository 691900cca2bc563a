using System.Text;
using Game.Core;
using Game.Net.Server;
using Game.Net.Server.Broker;
using Game.Tests.Fleet;
using Newtonsoft.Json.Linq;
using Platform.Core.Broker;
using RabbitMQ.Client;
using GameType = Game.Player.PlayerGameState.GameType;

namespace Game.Tests.Minigames.Ludo;

/// <summary>A finished Ludo or Ruzez Erez match reaches the real broker the test script starts as the table's "game.ended".</summary>
public sealed class LudoBrokerTests : IAsyncLifetime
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
        await _channel.QueueBindAsync(_queue, BrokerCommunicator.NetcodeEvents, "game.*");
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

    private async Task<List<(string Key, JObject Body)>> Take(int count, TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        var got = new List<(string, JObject)>();
        while (DateTime.UtcNow < until && got.Count < count)
        {
            var r = await _channel!.BasicGetAsync(_queue, autoAck: true);
            if (r is null) await Task.Delay(20);
            else got.Add((r.RoutingKey, JObject.Parse(Encoding.UTF8.GetString(r.Body.Span))));
        }
        return got;
    }

    [RabbitFact]
    public async Task Each_variant_ends_with_its_game_type_the_winner_and_the_players_still_present()
    {
        foreach (var (type, name) in new[] { (GameType.Ludo, "ludo"), (GameType.TurboLudo, "turbo-ludo") })
        {
            using var t = new LudoTable(type, _broker.GetAsyncPublisher<EventMessage>());
            var bots = new[] { "u-a", "u-b", "u-c" }.Select(t.Join).ToArray();
            foreach (var b in bots) t.Table.Sit(b);
            t.Random.Next.Enqueue(0);
            t.Table.Rig.StepUntil(() => t.Rules.State == Game.Minigames.Framework.MatchMaker.State.InGame, 4000);
            t.Table.Rig.StepSeconds(0.3);
            LudoTable.Game(bots[2]).ExitGame();
            t.Table.Rig.StepSeconds(0.3);
            LudoTable.Game(bots[1]).ExitGame();
            t.Table.Rig.StepSeconds(0.5);

            var got = await Take(2, TimeSpan.FromSeconds(10));
            Assert.Equal(["game.started", "game.ended"], got.Select(m => m.Key));
            var end = got[1].Body;
            Assert.Equal(name, (string?)end["game_type"]);
            Assert.Equal("u-a", (string?)end["game_data"]!["winner"]);
            Assert.Equal(["u-a"], end["game_data"]!["players"]!.Select(p => (string?)p));
        }
    }
}
