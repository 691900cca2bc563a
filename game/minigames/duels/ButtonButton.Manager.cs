/*
 * Holds both ends of the ButtonButton duel. On the server, TurnStarted clears the picks and tells
 * each player their role, SelectHandServer stores the picks that come back, and PlayTurn scores
 * them, sends the result and says whether the match is over. On a client, the three client calls
 * drive the screen, the scores and the hand buttons. The role and match id stored by
 * StartGameClient are used by the later calls of that turn, so it has to arrive first.
 */
using Game.Telemetry.Analytics;
using Platform.Net.Objects;

namespace Game.Minigames.Duels;

public static partial class ButtonButton
{
    public const string LevelName = "Button_Button";

    /// <summary>
    /// Every ButtonButton duel of the city: the server runs each one in turns, swaps the roles after a right guess and
    /// reports the start and end; a client hands the server's calls to the screen.
    /// </summary>
    public sealed class Manager : DuelManager<ButtonButtonGame, Player, UiManager, UiManager.Factory>
    {
#pragma warning disable IDE1006 // the duel's own names
        public ScoreManager? scoreManager;
        /// <summary>
        /// Client: the role of the current turn, which decides the hand animation when the result
        /// arrives.
        /// </summary>
        public Role role;
        public int matchId;
#pragma warning restore IDE1006

        /// <summary>Client: a turn's result arrived.</summary>
        public event System.Action<ButtonButtonGame.EndTurnState>? OnEndTurn;

        private readonly Rpc<ButtonTurn> startGameClientRpc;
        private readonly Rpc<HandSelect> selectHandServerRpc;
        private readonly Rpc<ButtonTurnEnd> sendEndTurnClientRpc;
        private readonly Rpc<ButtonEnd> endGameClientRpc;

        /// <summary>
        /// With a limit of 7 turns, PlayTurn ends the match early at (7 - 1) / 2 = 3 points.
        /// </summary>
        public Manager() : base(turnLimit: 7, GameType.ButtonButton, (id, cost, currency) => new ButtonButtonGame(id, cost, currency))
        {
            startGameClientRpc = DefineRpc<ButtonTurn>("StartGameClientRpc", RpcKind.Client, (t, _) => StartGameClient(t.Role, t.MatchId));
            // Clients that don't own this object may call it, so the handler finds the player by
            // the sender's id and the match id.
            selectHandServerRpc = DefineRpc<HandSelect>("SelectHandServerRpc", RpcKind.Server, (h, c) => SelectHandServer(h, c.SenderClientId),
                requireOwnership: false);
            // The results go reliably: a lost one would leave a client's scores or its open panel behind.
            sendEndTurnClientRpc = DefineRpc<ButtonTurnEnd>("SendEndTurnClientRpc", RpcKind.Client, (e, _) => SendEndTurnClient(e.GuesserInput, e.State));
            endGameClientRpc = DefineRpc<ButtonEnd>("EndGameClientRpc", RpcKind.Client, (e, _) => EndGameClient(e.Win, e.End.Cost, e.End.UserIds ?? []));
        }

        protected override void ScreenMade(UiManager screen) => scoreManager ??= screen.scoreManager;

        // ---------------------------------------------------------------- server

        protected override void Seat(ButtonButtonGame game, ulong[] playerIds, string[] userIDs) => game.SetPlayerRoll(playerIds, userIDs);

        protected override void TurnStarted(ButtonButtonGame game)
        {
            // Old picks are cleared first; otherwise a player who does nothing would replay the
            // hand of the previous turn.
            foreach (var p in game.players)
            {
                p.Input = Hands.None;
                startGameClientRpc.Invoke(new ButtonTurn(p.role, game.id), RpcTargets.Single(p.id));
            }
        }

        private void SelectHandServer(HandSelect pick, ulong sender)
        {
            if (!IsServer) return;
            if (GetPlayerByID(sender, pick.MatchId) is not { } player)
            {
                Refuse(sender, "button-button pick", "not a player of that match");
                return;
            }
            // Only a real hand is a pick: any other value could never be guessed.
            if (pick.Hands is not (Hands.LeftHand or Hands.RightHand))
            {
                Refuse(sender, "button-button pick", "no hand");
                return;
            }
            // A later pick in the same turn replaces the earlier one; PlayTurn reads whichever is
            // stored when the turn closes.
            player.Input = pick.Hands;
        }

        protected override bool PlayTurn(ButtonButtonGame game)
        {
            // Relies on exactly one guesser and one hider, which SetPlayerRoll sets up and the
            // swap below preserves.
            var guesser = Array.Find(game.players, p => p.role == Role.Guesser)!;
            var hider = Array.Find(game.players, p => p.role == Role.Hider)!;
            Player? winner;
            // Hider left and guesser left: the guesser scores. Hider left and guesser right or
            // idle: the hider scores. Hider idle: a guesser who picked scores, and if both are
            // idle nobody does.
            if (hider.Input != Hands.None) winner = guesser.Input == hider.Input ? guesser : hider;
            else winner = guesser.Input != Hands.None ? guesser : null;
            if (winner is not null) winner.Point++;
            foreach (var p in game.players)
            {
                // Compares roles, so the results must be sent before the roles are swapped below.
                var state = winner is null ? ButtonButtonGame.EndTurnState.Draw
                    : p.role == winner.role ? ButtonButtonGame.EndTurnState.Win : ButtonButtonGame.EndTurnState.Lose;
                // Both players receive the guesser's pick, since that is the hand both screens
                // animate.
                sendEndTurnClientRpc.Invoke(new ButtonTurnEnd(guesser.Input, state), RpcTargets.Single(p.id));
            }
            var cap = (TurnLimit - 1) / 2;
            // At 3 points the match is decided; the turn limit matters when draws use up turns, as
            // scored turns alone reach 3 points by the fifth.
            if (game.turn >= TurnLimit || game.players[0].Point >= cap || game.players[1].Point >= cap) return true;
            // A right guess makes the guesser the next hider. After a hider's point or a draw the
            // roles stay.
            if (winner == guesser) (guesser.role, hider.role) = (Role.Hider, Role.Guesser);
            return false;
        }

        // On equal points the later player, the challenger, wins.
        protected override Player WinnerOf(ButtonButtonGame game) => game.players[0].Point > game.players[1].Point ? game.players[0] : game.players[1];

        protected override void SendEnd(Player player, bool won, DuelEnd end) =>
            endGameClientRpc.Invoke(new ButtonEnd { Win = won, End = end }, RpcTargets.Single(player.id));

        // ---------------------------------------------------------------- client

        public void SelectHand(Hands hands) => selectHandServerRpc.Invoke(new HandSelect(hands, matchId));

        public void ShowHiderUI() => Screen?.ShowHiderMenu();

        public void ShowGuesserUI() => Screen?.ShowGuesserMenu();

        private void StartGameClient(Role turnRole, int match)
        {
            Calls.Add("StartGameClientRpc", turnRole + " " + match.ToString(CultureInfo.InvariantCulture));
            EventTracker.LevelStart(LevelName);
            matchId = match;
            var screen = Screen;
            screen?.ActiveBasePanel();
            // Zero means the rows have not been measured yet. It is done before the menus, which
            // move the hands back to the measured rows.
            if (screen is { otherYPos: 0 }) screen.SetStartPos();
            role = turnRole;
            if (role == Role.Hider) screen?.ShowHiderMenu();
            else screen?.ShowGuesserMenu();
        }

        private void SendEndTurnClient(Hands guesserInput, ButtonButtonGame.EndTurnState state)
        {
            Calls.Add("SendEndTurnClientRpc", guesserInput + " " + state);
            // Comes before the animations. The hand buttons forget the tapped image here but keep
            // the last input until their colour fade ends, so the screen can still compare it with
            // the pick.
            OnEndTurn?.Invoke(state);
            var screen = Screen;
            if (role == Role.Hider) screen?.SetHiderAnimation(guesserInput, state);
            else if (role == Role.Guesser) screen?.SetGuesserAnimation(guesserInput, state);
            screen?.SetEndText(state);
            // A draw changes neither score.
            if (state == ButtonButtonGame.EndTurnState.Lose) scoreManager?.IncreaseAnotherPlayerScore();
            else if (state == ButtonButtonGame.EndTurnState.Win) scoreManager?.IncreaseYourScore();
        }

        private void EndGameClient(bool win, uint cost, string[] players)
        {
            Calls.Add("EndGameClientRpc", (win ? "win " : "lose ") + cost.ToString(CultureInfo.InvariantCulture) + " " + string.Join(",", players));
            var screen = Screen;
            if (win)
            {
                // The end panel waits 2 seconds, which leaves time for the last turn's one-second
                // slide, and the reset at 4 seconds closes it. The link ties the delayed call to
                // this manager.
                Tweens.DelayedCall(2f, () => screen?.ShowWinPanel()).SetLink(this);
                // A duel with a stake of 0 shows no reward panel.
                if (cost != 0) screen?.ShowRewardPanel();
            }
            else Tweens.DelayedCall(2f, () => screen?.ShowLose()).SetLink(this);
            Tweens.DelayedCall(2f, () => signalBus?.TryFire(new GameEvents.MiniGames.ButtonButtonComplete())).SetLink(this);
            Tweens.DelayedCall(4f, () =>
            {
                screen?.Reset();
                scoreManager?.Reset();
            }).SetLink(this);
        }
    }
}
