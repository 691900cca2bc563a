using Game.Minigames.Trickster.Shared;
using Game.Tests.Fleet;
using Game.Tests.Minigames.Framework;
using Game.Tests.Support;
using R3;

namespace Game.Tests.Minigames.Trickster;

/// <summary>
/// Whole Trickster matches at a seat table, played by scripted bots over the network, reach the real broker the test
/// script starts as one "game.started" and one "game.ended".
/// </summary>
public sealed class TricksterBrokerTests : IAsyncLifetime
{
    private const string MatchInfo = """{"maxPlayers": 4, "minPlayers": 2, "matchMakeTime": 3, "matchEntryPrice": 7}""";
    private const string GameComponents = """{"type": "GameManagerAdapter"}, {"type": "Bridge"}, {"type": "GameManager"}""";

    private BrokerTap? _tap;

    private BrokerTap Tap => _tap!;

    public async Task InitializeAsync() => _tap = await BrokerTap.StartAsync("game.*");

    public async Task DisposeAsync()
    {
        if (_tap is not null) await _tap.DisposeAsync();
    }

    /// <summary>
    /// A bot at the table: knows only what its own client hears. On its turn it drops one to three of its remaining
    /// slots, or calls a bluff where one may be called (always when it must); punished, it cuts a random remaining wire.
    /// </summary>
    private sealed class Player
    {
        private readonly Bridge _bridge;
        private readonly Random _random;
        private readonly ulong _id;
        private List<byte> _slots = [];
        private List<byte> _wires = [];
        private ulong _turn;
        private bool _canCall;
        private bool _mustCall;
        private bool _punished;

        public Player(TableRig.Bot bot, int seed)
        {
            Bot = bot;
            _bridge = bot.Table.GetComponent<Bridge>()!;
            _random = new Random(seed);
            _id = bot.Id;
            _bridge.OnRoundStarted.Subscribe(r => Deal(r.turnId));
            _bridge.OnNextTurnByAction.Subscribe(r => Deal(r.nextTurn));
            _bridge.OnNextRoundByDeath.Subscribe(r => Deal(r.nextTurn));
            _bridge.OnNextTurn.Subscribe(t => (_turn, _canCall, _mustCall) = (t.nextTurn, true, t.isRestricted));
            _bridge.OnPenaltyCheck.Subscribe(c => Punish(c.success ? c.target : c.actor, c.availableIndexes));
            _bridge.OnPenaltyByTimeOut.Subscribe(p =>
            {
                TimeOuts++;
                Punish(p.targetId, p.availableIndexes);
            });
            _bridge.OnGameEnd.Subscribe(Ends.Add);
        }

        public TableRig.Bot Bot { get; }

        public List<GameEndData> Ends { get; } = [];

        /// <summary>Turns that ran out: a bot that always moves within half a second has none unless a move was refused.</summary>
        public int TimeOuts { get; private set; }

        private void Deal(ulong turn) => (_slots, _turn, _canCall, _mustCall, _punished) = ([0, 1, 2, 3, 4], turn, false, false, false);

        private void Punish(ulong target, byte[]? wires)
        {
            _turn = 0;
            _punished = target == _id;
            if (_punished) _wires = [.. wires ?? []];
        }

        /// <summary>One move when it is this bot's to make.</summary>
        public void Act()
        {
            if (_punished)
            {
                _punished = false;
                if (_wires.Count > 0) _bridge.ChoosePenaltyRpc(_wires[_random.Next(_wires.Count)]);
                return;
            }
            if (_turn != _id) return;
            _turn = 0;
            if (_mustCall || (_canCall && _random.NextDouble() < 0.3) || _slots.Count == 0)
            {
                _bridge.CheckBluffRpc();
                return;
            }
            var drop = _slots.OrderBy(_ => _random.Next()).Take(_random.Next(1, Math.Min(3, _slots.Count) + 1)).ToArray();
            foreach (var slot in drop) _slots.Remove(slot);
            _bridge.DropCardsRpc(drop);
        }
    }

    [RabbitFact]
    public async Task Two_three_and_four_bots_play_from_sitting_down_to_the_end_and_the_broker_hears_each_match()
    {
        foreach (var count in new[] { 2, 3, 4 })
        {
            using var table = new TableRig(events: Tap.Events, game: GameComponents, matchInfo: MatchInfo);
            var players = Enumerable.Range(0, count).Select(i => new Player(table.Join($"u-{count}-{i}"), 100 * count + i)).ToList();
            foreach (var p in players) table.Sit(p.Bot);

            // A move each half second of game time, until the table told every bot the result.
            bool Ended(Player p) => p.Bot.CallNames.Contains("MatchEndClientRpc");
            for (var step = 0; step < 4000 && !players.All(Ended); step++)
            {
                foreach (var p in players) p.Act();
                table.Rig.StepSeconds(0.5);
            }
            Assert.All(players, p => Assert.True(Ended(p)));
            Assert.All(players, p => Assert.Equal(0, p.TimeOuts));
            foreach (var p in players)
            {
                var lines = p.Bot.Peer.GameLines.Lines.ToList();
                Assert.Single(lines, l => l.StartsWith("match started: ", StringComparison.Ordinal));
                Assert.Contains(lines, l => l.StartsWith("round started: ", StringComparison.Ordinal));
                // The game's own end goes to the players still alive; the dead heard their death.
                Assert.Equal(p.Ends.Count, lines.Count(l => l.StartsWith("game end: ", StringComparison.Ordinal)));
            }
            var alive = Assert.Single(players, p => p.Ends.Count == 1);
            var prize = players.Select(p => p.Bot.Calls.Single(c => c.Name == "MatchEndClientRpc").Argument).Distinct().Single();
            if (count == 3) Assert.StartsWith("prize=16 ", prize);

            var got = await Tap.Take(3, TimeSpan.FromSeconds(3));
            Assert.Equal(["game.started", "game.ended"], got.Select(m => m.Key));
            var (start, end) = (got[0].Body, got[1].Body);
            var matchId = (string?)start["game_id"];
            Assert.Equal((36, "trickster"), (matchId?.Length, (string?)start["game_type"]));
            Assert.Equal((matchId, "trickster"), ((string?)end["game_id"], (string?)end["game_type"]));
            var data = end["game_data"]!;
            Assert.Equal(count, (int)data["initial_players_count"]!);
            var users = players.Select(p => p.Bot.UserId).ToList();
            Assert.Equal(users.Order(), start["players"]!.Select(t => (string)t!).Order());
            Assert.Equal(alive.Bot.UserId, (string?)data["winner"]);
        }
    }
}
