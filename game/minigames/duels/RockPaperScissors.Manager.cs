/*
 * Runs the duels on the server and relays them to each player's screen through four RPCs. A turn
 * begins in TurnStarted, picks arrive through SendActionServer and are stored on the player, and
 * PlayTurn compares the stored hands, scores the winner and reports whether the duel is decided.
 * Each player gets the turn's result from their own side. On a client, StartGameClient must run
 * before SetAction, because it stores the match id that the pick is sent with.
 */
using Game.Telemetry.Analytics;
using Platform.Net.Objects;

namespace Game.Minigames.Duels;

public static partial class RockPaperScissors
{
    public const string LevelName = "Rock_Paper_Scissors";

    /// <summary>
    /// Every Rock-Paper-Scissors duel of the city: the server runs each one in turns and reports its start and end;
    /// a client forwards the local pick and hands the server's calls to the screen.
    /// </summary>
    public sealed class Manager : DuelManager<RockPaperScissorsGame, Player, UIManager, UIManager.Factory>
    {
#pragma warning disable IDE1006 // the duel's own names
        public InputHandler inputHandler = new();
        public int matchID;
#pragma warning restore IDE1006

        private readonly Rpc<PackedInt> startGameClientRpc;
        private readonly Rpc<HandPick> sendActionServerRpc;
        private readonly Rpc<PackedInt> endTurnClientRpc;
        private readonly Rpc<DuelEnd> endGameClientRpc;

        public Manager()
            : base(turnLimit: int.MaxValue, GameType.RockPaperScissors, (id, cost, currency) => new RockPaperScissorsGame(id, cost, currency))
        {
            startGameClientRpc = DefineRpc<PackedInt>("StartGameClientRpc", RpcKind.Client, (m, _) => StartGameClient(m.Value));
            // Ownership is not required, so a client that does not own this object can call it.
            // SendActionServer therefore finds the player by the sender id of the call context,
            // not by anything in the payload.
            sendActionServerRpc = DefineRpc<HandPick>("SendActionServerRpc", RpcKind.Server, (p, c) => SendActionServer(p, c.SenderClientId),
                requireOwnership: false);
            endTurnClientRpc = DefineRpc<PackedInt>("EndTurnClientRpc", RpcKind.Client, (r, _) => EndTurnClient(r.Value));
            endGameClientRpc = DefineRpc<DuelEnd>("EndGameClientRpc", RpcKind.Client, (e, _) => EndGameClient(e.Cost, e.UserIds ?? []));
        }

        [Inject]
        public void ConstructInput([InjectOptional] InputHandler? input)
        {
            // Without a bound handler the one made by the field initializer stays in use.
            if (input is not null) inputHandler = input;
        }

        // ---------------------------------------------------------------- server

        protected override void Seat(RockPaperScissorsGame game, ulong[] playerIds, string[] userIDs) => game.AddPlayers(playerIds, userIDs);

        protected override void TurnStarted(RockPaperScissorsGame game)
        {
            // Hands are cleared before the start call goes out, so last turn's pick does not count
            // again. A player who sends nothing plays None, which loses to a real hand and ties
            // with another None.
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
            // The enum's name is the very string HandleInput matches, and the check above keeps
            // its exception from being reached. A later pick in the same turn replaces the earlier
            // one.
            player.choice = inputHandler.HandleInput(pick.Choice.ToString());
        }

        /// <summary>
        /// The result as the target sees it: if the first player wins, the first gets 1 and the
        /// second −1; with no winner both get 0.
        /// </summary>
        public static int CalculateResult(Player? winner, Player target) => winner is null ? 0 : winner == target ? 1 : -1;

        protected override bool PlayTurn(RockPaperScissorsGame game)
        {
            var first = game.players[0];
            var second = game.players[1];
            // Rock against Scissors gives (0 − 2 + 3) % 3 = 1, so r is 1 and the first player
            // wins; Rock against Paper gives 2, so r is −1.
            var r = first.choice.Fight(second.choice.GetType());
            var winner = r > 0 ? first : r < 0 ? second : null;
            if (winner is not null) winner.score++;
            foreach (var p in game.players)
                endTurnClientRpc.Invoke(new PackedInt(CalculateResult(winner, p)), RpcTargets.Single(p.playerID));
            // The third won turn decides the duel. At most one score rises per turn, so both
            // players cannot reach 3 together.
            return game.turn >= TurnLimit || first.score > 2 || second.score > 2;
        }

        protected override bool Stopped(RockPaperScissorsGame game)
        {
            if (!NobodyLeft(game)) return false;
            // No winner can be named, so no end event: the line is what finds the open stake.
            games.Remove(game.id);
            log.LogError(new InvalidOperationException(
                $"[RockPaperScissors] match {game.id} (game_id {game.Uuid}) stopped: both players left, stake {game.cost} {game.currencyType}"));
            return true;
        }

        private bool NobodyLeft(RockPaperScissorsGame game)
        {
            // Without a network manager presence cannot be checked, so the match counts as
            // attended and goes on. One connected player is also enough to keep it alive.
            if (NetworkManager is not { } network) return false;
            foreach (var p in game.players)
                if (network.ConnectedClients.ContainsKey(p.playerID)) return false;
            return true;
        }

        /// <summary>
        /// Uses the same threshold as PlayTurn, and gives null while nobody has three wins.
        /// </summary>
        protected override Player? WinnerOf(RockPaperScissorsGame game) => Array.Find(game.players, p => p.score > 2);

        protected override void SendEnd(Player player, bool won, DuelEnd end) => endGameClientRpc.Invoke(end, RpcTargets.Single(player.playerID));

        // ---------------------------------------------------------------- client

        /// <summary>Client: a hand button, with "Rock", "Paper" or "Scissors".</summary>
        public void SetAction(string action)
        {
            // Any other string throws here, before the screen or the server hears of it. The
            // screen gets the hand as well because ShowSetResult works out the opponent's hand
            // from it.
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
            // Kept for the rest of the match: SetAction sends it with each pick and EndGameClient
            // passes it to the result screen.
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
