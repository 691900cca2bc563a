using Game.Minigames.Framework;
using Game.Telemetry.Analytics;
using Platform.Net.Objects;
using CurrencyType = Game.Shop.CurrencyType;
using GameType = Game.Player.PlayerGameState.GameType;
using Timer = Game.Minigames.Park.ButtonButton.Timer;

namespace Game.Minigames.Duels;

public static partial class RockPaperScissors
{
    public const string LevelName = "Rock_Paper_Scissors";

    /// <summary>Seconds between a turn's result and the next turn.</summary>
    public const float PauseSeconds = 2f;

    /// <summary>
    /// Every Rock-Paper-Scissors duel of the city: the server runs each one in turns and reports its start and end;
    /// a client forwards the local pick and hands the server's calls to the screen.
    /// </summary>
    public sealed class Manager : DuelManager<RockPaperScissorsGame, UIManager, UIManager.Factory>
    {
#pragma warning disable IDE1006 // the duel's own names
        public InputHandler inputHandler = new();
        public int matchID;
#pragma warning restore IDE1006

        private readonly Rpc<PackedInt> startGameClientRpc;
        private readonly Rpc<HandPick> sendActionServerRpc;
        private readonly Rpc<PackedInt> endTurnClientRpc;
        private readonly Rpc<DuelEnd> endGameClientRpc;

        public Manager() : base(turnLimit: int.MaxValue)
        {
            startGameClientRpc = DefineRpc<PackedInt>("StartGameClientRpc", RpcKind.Client, (m, _) => StartGameClient(m.Value));
            sendActionServerRpc = DefineRpc<HandPick>("SendActionServerRpc", RpcKind.Server, (p, c) => SendActionServer(p, c.SenderClientId),
                requireOwnership: false);
            endTurnClientRpc = DefineRpc<PackedInt>("EndTurnClientRpc", RpcKind.Client, (r, _) => EndTurnClient(r.Value));
            endGameClientRpc = DefineRpc<DuelEnd>("EndGameClientRpc", RpcKind.Client, (e, _) => EndGameClient(e.Cost, e.UserIds ?? []));
        }

        [Inject]
        public void ConstructInput([InjectOptional] InputHandler? input)
        {
            if (input is not null) inputHandler = input;
        }

        // ---------------------------------------------------------------- server

        public override void Init(ulong[] playerIds, string[] userIDs, int ID, uint cost, CurrencyType currencyType)
        {
            if (!IsServer) return;
            var game = new RockPaperScissorsGame(ID, cost, currencyType);
            games[ID] = game;
            game.timer = new Timer(() => EndTurn(ID), TimeLimit, null, Tweens);
            game.AddPlayers(playerIds, userIDs);
            DuelReports.Started(publisher, log, game.Uuid, GameType.RockPaperScissors, UserIds(game), cost, currencyType);
            StartTurn(game);
        }

        private static string[] UserIds(RockPaperScissorsGame game) => [game.players[0].nakamaID, game.players[1].nakamaID];

        private void StartTurn(RockPaperScissorsGame game)
        {
            // The duel may have ended while its pause ran.
            if (!games.TryGetValue(game.id, out var current) || current != game) return;
            game.timer!.StartTimer();
            game.ClearChoices();
            foreach (var p in game.players) startGameClientRpc.Invoke(new PackedInt(game.id), RpcTargets.Single(p.playerID));
        }

        private void SendActionServer(HandPick pick, ulong sender)
        {
            if (!IsServer) return;
            if (GetPlayerByID(sender, pick.MatchId) is not { } player)
            {
                Refuse(sender, "rock-paper-scissors pick", "not a player of that match");
                return;
            }
            // Only the three hands are picks; anything else leaves the stored one.
            if (pick.Choice is not (Action.Type.Rock or Action.Type.Paper or Action.Type.Scissors))
            {
                Refuse(sender, "rock-paper-scissors pick", "no hand");
                return;
            }
            player.choice = inputHandler.HandleInput(pick.Choice.ToString());
        }

        public Player? GetPlayerByID(ulong id, int matchId)
        {
            if (!games.TryGetValue(matchId, out var game)) return null;
            foreach (var p in game.players)
                if (p.playerID == id) return p;
            return null;
        }

        public static int CalculateResult(Player? winner, Player target) => winner is null ? 0 : winner == target ? 1 : -1;

        public override void EndTurn(int matchId)
        {
            if (!IsServer || !games.TryGetValue(matchId, out var game)) return;
            game.timer?.Kill();
            game.turn++;
            var first = game.players[0];
            var second = game.players[1];
            var r = first.choice.Fight(second.choice.GetType());
            var winner = r > 0 ? first : r < 0 ? second : null;
            if (winner is not null) winner.score++;
            foreach (var p in game.players)
                endTurnClientRpc.Invoke(new PackedInt(CalculateResult(winner, p)), RpcTargets.Single(p.playerID));
            if (game.turn >= TurnLimit || first.score > 2 || second.score > 2)
            {
                EndGame(game);
                return;
            }
            if (NobodyLeft(game))
            {
                // No winner can be named, so no end event: the line is what finds the open stake.
                games.Remove(matchId);
                log.LogError(new InvalidOperationException(
                    $"[RockPaperScissors] match {matchId} (game_id {game.Uuid}) stopped: both players left, stake {game.cost} {game.currencyType}"));
                return;
            }
            Tweens.DelayedCall(PauseSeconds, () => StartTurn(game), ignoreTimeScale: true);
        }

        private bool NobodyLeft(RockPaperScissorsGame game)
        {
            if (NetworkManager is not { } network) return false;
            foreach (var p in game.players)
                if (network.ConnectedClients.ContainsKey(p.playerID)) return false;
            return true;
        }

        private void EndGame(RockPaperScissorsGame game)
        {
            var winner = Array.Find(game.players, p => p.score > 2);
            var users = UserIds(game);
            games.Remove(game.id);
            DuelReports.Ended(publisher, log, game.Uuid, GameType.RockPaperScissors, users, winner?.nakamaID ?? "", game.cost, game.currencyType);
            foreach (var p in game.players)
                endGameClientRpc.Invoke(new DuelEnd { Cost = game.cost, UserIds = users }, RpcTargets.Single(p.playerID));
        }

        // ---------------------------------------------------------------- client

        /// <summary>Client: a hand button, with "Rock", "Paper" or "Scissors".</summary>
        public void SetAction(string action)
        {
            var hand = inputHandler.HandleInput(action);
            Screen?.SetPlayerAction(hand);
            sendActionServerRpc.Invoke(new HandPick(matchID, hand.GetType()));
        }

        /// <summary>Client: any hand type as it stands, as a modified client could send.</summary>
        public void SendRawAction(int matchId, Action.Type type) => sendActionServerRpc.Invoke(new HandPick(matchId, type));

        public void ShowUI() => Screen?.StartChoosingPhase();

        private void StartGameClient(int matchId)
        {
            Calls.Add("StartGameClientRpc", matchId.ToString(CultureInfo.InvariantCulture));
            matchID = matchId;
            Screen?.StartChoosingPhase();
            EventTracker.LevelStart(LevelName);
        }

        private void EndTurnClient(int result)
        {
            Calls.Add("EndTurnClientRpc", result.ToString(CultureInfo.InvariantCulture));
            Screen?.ShowSetResult(result);
        }

        private void EndGameClient(uint cost, string[] userIDs)
        {
            Calls.Add("EndGameClientRpc", cost.ToString(CultureInfo.InvariantCulture) + " " + string.Join(",", userIDs));
            Screen?.ShowGameResult(matchID, userIDs, cost);
            signalBus?.TryFire(new GameEvents.MiniGames.RockPaperScissorsComplete());
        }
    }
}
