using System.Text;
using Game.Core;
using Game.Net.Server;
using Game.Net.Server.Broker;
using Game.Tests.Fleet;
using Newtonsoft.Json.Linq;
using Platform.Core.Broker;
using RabbitMQ.Client;

namespace Game.Tests.Minigames.Pictionary;

/// <summary>A whole Pictionary match of three bots reaches the real broker the test script starts as "game.started" and "game.ended".</summary>
public sealed class PictionaryBrokerTests : IAsyncLifetime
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
    public async Task Three_bots_play_to_the_end_of_the_third_round_and_the_winner_leads_the_reported_result()
    {
        var owned = new List<IDisposable>();
        using var _ = new PictionaryTableTests.Owned(owned);
        var table = PictionaryTableTests.NewTable(owned, ["گربه"], _broker.GetAsyncPublisher<EventMessage>());
        var bots = new[] { "u-a", "u-b", "u-c" }.Select(table.Join).ToArray();
        var end = PictionaryBots.PlayMatch(table, bots, "گربه");
        Assert.Equal(Game.Minigames.Pictionary.Shared.GameEndData.GameEndReason.RoundsFinished, end.reason);

        var got = await Take(2, TimeSpan.FromSeconds(10));
        Assert.Equal(["game.started", "game.ended"], got.Select(m => m.Key));
        var (start, ended) = (got[0].Body, got[1].Body);
        Assert.Equal((string?)start["game_id"], (string?)ended["game_id"]);
        Assert.Equal(("pictionary", "pictionary"), ((string?)start["game_type"], (string?)ended["game_type"]));
        Assert.Equal(["u-a", "u-b", "u-c"], start["players"]!.Select(t => (string?)t).Order());
        var data = ended["game_data"]!;
        var winner = bots.Single(b => b.Id == end.ids[0]).UserId;
        Assert.Equal((winner, 3), ((string?)data["winner"], (int)data["initial_players_count"]!));
        Assert.Equal(winner, (string?)data["players"]![0]);
    }
}
