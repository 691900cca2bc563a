using System.Text;
using Game.Core;
using Game.Minigames.Framework;
using Game.Net.Server;
using Game.Net.Server.Broker;
using Game.Tests.Fleet;
using Newtonsoft.Json.Linq;
using Platform.Core.Broker;
using RabbitMQ.Client;
using State = Game.Minigames.Framework.MatchMaker.State;

namespace Game.Tests.Minigames.Framework;

/// <summary>A table's matches reach the real broker the test script starts as "game.started" and "game.ended", through the server's publisher.</summary>
public sealed class SeatTableBrokerTests : IAsyncLifetime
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

    /// <summary>Messages of the queue until <paramref name="count"/> arrived, or the time is up.</summary>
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

    private static List<string?> Strings(JToken? array) => array!.Select(t => (string?)t).ToList();

    [RabbitFact]
    public async Task Each_match_is_one_start_and_one_end_under_its_own_id_and_the_next_match_has_a_new_one()
    {
        using var rig = new TableRig(_broker.GetAsyncPublisher<EventMessage>());
        var bots = new[] { rig.Join("u-a"), rig.Join("u-b"), rig.Join("u-c") };
        var ids = new List<string>();
        for (var match = 0; match < 2; match++)
        {
            foreach (var b in bots) rig.Sit(b);
            // The third sitter is told the match id; it leaves again, so two players start.
            ids.Add(bots[2].Calls.Single(c => c.Name == "MatchMakeCountDownStartedClientRpc").Argument);
            rig.StandUp(bots[2]);
            rig.Rig.StepUntil(() => rig.ServerTable.State == State.InGame, 700);
            rig.ServerManager.EndMatch(new MatchMakeEvents.MatchEnded(bots[1].Id, "u-b", ["u-b", "u-a"], []));
            rig.Rig.StepSeconds(0.5);
            foreach (var b in bots) b.Calls.Clear();
        }

        var got = await Take(4, TimeSpan.FromSeconds(10));
        Assert.Equal(["game.started", "game.ended", "game.started", "game.ended"], got.Select(m => m.Key));
        for (var match = 0; match < 2; match++)
        {
            var (start, end) = (got[2 * match].Body, got[2 * match + 1].Body);
            Assert.Equal(36, ids[match].Length);
            Assert.Equal(ids[match], (string?)start["game_id"]);
            Assert.Equal("trickster", (string?)start["game_type"]);
            Assert.Equal(["u-a", "u-b"], Strings(start["players"]));
            Assert.Equal(JTokenType.Null, start["bet"]!.Type);
            Assert.Equal(ids[match], (string?)end["game_id"]);
            var data = end["game_data"]!;
            Assert.Equal(("u-b", 2), ((string?)data["winner"], (int)data["initial_players_count"]!));
            Assert.Equal(["u-b", "u-a"], Strings(data["players"]));
            Assert.Equal(JTokenType.Null, data["bet"]!.Type);
        }
        Assert.NotEqual(ids[0], ids[1]);
        Assert.Empty(await Take(1, TimeSpan.FromSeconds(1)));
    }
}
