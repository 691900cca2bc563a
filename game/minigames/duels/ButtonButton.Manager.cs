using Game.Minigames.Framework;
using Game.Telemetry.Analytics;
using Platform.Net.Objects;
using CurrencyType = Game.Shop.CurrencyType;
using GameType = Game.Player.PlayerGameState.GameType;
using Timer = Game.Minigames.Park.ButtonButton.Timer;

namespace Game.Minigames.Duels;

public static partial class ButtonButton
{
    public const string LevelName = "Button_Button";

    /// <summary>Seconds between a turn's result and the next turn.</summary>
    public const float PauseSeconds = 2f;

    /// <summary>
    /// Every ButtonButton duel of the city: the server runs each one in turns, swaps the roles after a right guess and
    /// reports the start and end; a client hands the server's calls to the screen.
    /// </summary>
    public sealed class Manager : DuelManager<ButtonButtonGame, UiManager, UiManager.Factory>
    {
#pragma warning disable IDE1006 // the duel's own names
        public ScoreManager? scoreManager;
        public Role role;
        public int matchId;
#pragma warning restore IDE1006

        /// <summary>Client: a turn's result arrived.</summary>
        public event System.Action<ButtonButtonGame.EndTurnState>? OnEndTurn;

        private readonly Rpc<ButtonTurn> startGameClientRpc;
        private readonly Rpc<HandSelect> selectHandServerRpc;
        private readonly Rpc<ButtonTurnEnd> sendEndTurnClientRpc;
        private readonly Rpc<ButtonEnd> endGameClientRpc;

        public Manager() : base(turnLimit: 7)
        {
            startGameClientRpc = DefineRpc<ButtonTurn>("StartGameClientRpc", RpcKind.Client, (t, _) => StartGameClient(t.Role, t.MatchId));
            selectHandServerRpc = DefineRpc<HandSelect>("SelectHandServerRpc", RpcKind.Server, (h, c) => SelectHandServer(h, c.SenderClientId),
                requireOwnership: false);
            // The results go reliably: a lost one would leave a client's scores or its open panel behind.
            sendEndTurnClientRpc = DefineRpc<ButtonTurnEnd>("SendEndTurnClientRpc", RpcKind.Client, (e, _) => SendEndTurnClient(e.GuesserInput, e.State));
            endGameClientRpc = DefineRpc<ButtonEnd>("EndGameClientRpc", RpcKind.Client, (e, _) => EndGameClient(e.Win, e.End.Cost, e.End.UserIds ?? []));
        }

        protected override void ScreenMade(UiManager screen) => scoreManager ??= screen.scoreManager;

        // ---------------------------------------------------------------- server

        public override void Init(ulong[] playerIds, string[] userIDs, int matchId, uint cost, CurrencyType currencyType)
        {
            if (!IsServer) return;
            var game = new ButtonButtonGame(matchId, cost, currencyType);
            games[matchId] = game;
            game.Timer = new Timer(() => EndTurn(matchId), TimeLimit, null, Tweens);
            game.SetPlayerRoll(playerIds, userIDs);
            DuelReports.Started(publisher, log, game.Uuid, GameType.ButtonButton, UserIds(game), cost, currencyType);
            StartTurn(game);
        }

        private static string[] UserIds(ButtonButtonGame game) => [game.players[0].userID, game.players[1].userID];

        private void StartTurn(ButtonButtonGame game)
        {
            if (!games.TryGetValue(game.id, out var current) || current != game) return;
            game.Timer!.StartTimer();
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
            player.Input = pick.Hands;
        }

        public Player? GetPlayerByID(ulong id, int match)
        {
            if (!games.TryGetValue(match, out var game)) return null;
            foreach (var p in game.players)
                if (p.id == id) return p;
            return null;
        }

        public override void EndTurn(int matchId)
        {
            if (!IsServer || !games.TryGetValue(matchId, out var game)) return;
            game.Timer?.Kill();
            game.turn++;
            var guesser = Array.Find(game.players, p => p.role == Role.Guesser)!;
            var hider = Array.Find(game.players, p => p.role == Role.Hider)!;
            Player? winner;
            if (hider.Input != Hands.None) winner = guesser.Input == hider.Input ? guesser : hider;
            else winner = guesser.Input != Hands.None ? guesser : null;
            if (winner is not null) winner.Point++;
            foreach (var p in game.players)
            {
                var state = winner is null ? ButtonButtonGame.EndTurnState.Draw
                    : p.role == winner.role ? ButtonButtonGame.EndTurnState.Win : ButtonButtonGame.EndTurnState.Lose;
                sendEndTurnClientRpc.Invoke(new ButtonTurnEnd(guesser.Input, state), RpcTargets.Single(p.id));
            }
            var cap = (TurnLimit - 1) / 2;
            if (game.turn < TurnLimit && game.players[0].Point < cap && game.players[1].Point < cap)
            {
                if (winner == guesser) (guesser.role, hider.role) = (Role.Hider, Role.Guesser);
                Tweens.DelayedCall(PauseSeconds, () => StartTurn(game), ignoreTimeScale: true);
                return;
            }
            EndGame(matchId);
        }

        private void EndGame(int matchId)
        {
            if (!games.Remove(matchId, out var game)) return;
            game.Timer?.Kill();
            // On equal points the later player, the challenger, wins.
            var winner = game.players[0].Point > game.players[1].Point ? game.players[0] : game.players[1];
            var users = UserIds(game);
            DuelReports.Ended(publisher, log, game.Uuid, GameType.ButtonButton, users, winner.userID, game.cost, game.currencyType);
            foreach (var p in game.players)
                endGameClientRpc.Invoke(new ButtonEnd { Win = p == winner, End = new DuelEnd { Cost = game.cost, UserIds = users } },
                    RpcTargets.Single(p.id));
        }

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
            if (screen is { otherYPos: 0 }) screen.SetStartPos();
            role = turnRole;
            if (role == Role.Hider) screen?.ShowHiderMenu();
            else screen?.ShowGuesserMenu();
        }

        private void SendEndTurnClient(Hands guesserInput, ButtonButtonGame.EndTurnState state)
        {
            Calls.Add("SendEndTurnClientRpc", guesserInput + " " + state);
            OnEndTurn?.Invoke(state);
            var screen = Screen;
            if (role == Role.Hider) screen?.SetHiderAnimation(guesserInput, state);
            else if (role == Role.Guesser) screen?.SetGuesserAnimation(guesserInput, state);
            screen?.SetEndText(state);
            if (state == ButtonButtonGame.EndTurnState.Lose) scoreManager?.IncreaseAnotherPlayerScore();
            else if (state == ButtonButtonGame.EndTurnState.Win) scoreManager?.IncreaseYourScore();
        }

        private void EndGameClient(bool win, uint cost, string[] players)
        {
            Calls.Add("EndGameClientRpc", (win ? "win " : "lose ") + cost.ToString(CultureInfo.InvariantCulture) + " " + string.Join(",", players));
            var screen = Screen;
            if (win)
            {
                Tweens.DelayedCall(2f, () => screen?.ShowWinPanel()).SetLink(this);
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
