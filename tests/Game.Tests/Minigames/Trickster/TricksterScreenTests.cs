/*
 * Plays server calls into the client table and checks what the player would see. Rig builds the UI
 * world, installs the bindings, creates the client game over ScriptedCalls and accepts a match,
 * which opens the screen. Tests then push records into the call subjects, move the test clock with
 * F.Step or F.Seconds, and read views, snacks and the requests sent back. Because animations run
 * on that clock, the waits between a call and its check matter: many checks hold only during or
 * after a certain stage.
 */
using System.Numerics;
using Game.Core;
using Game.Minigames.Framework;
using Game.Minigames.Trickster.Client;
using Game.Minigames.Trickster.Client.UI;
using Game.Minigames.Trickster.Models;
using Game.Minigames.Trickster.Shared;
using Game.Tests.UI;
using Game.UI;
using Game.UI.Snacks;
using Platform.Core.Signals;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using ClientGame = Game.Minigames.Trickster.Client.GameManager;
using UIManager = Game.Minigames.Trickster.Client.UI.UIManager;

namespace Game.Tests.Minigames.Trickster;

/// <summary>The table screen driven by scripted server calls in one process, on the test clock.</summary>
[Collection("game-ui-sdl")]
public sealed class TricksterScreenTests
{
    /// <summary>
    /// Rig adds players with ids from 1 upwards, so these name the first three. Me must equal the
    /// localId given to ScriptedCalls, as the seats are laid out around it.
    /// </summary>
    internal const ulong Me = 1, Right = 2, Up = 3;

    /// <summary>A client table over scripted calls, with the screen bound as the program binds it.</summary>
    internal sealed class Rig : IDisposable
    {
        public readonly UiFixture F = new(1280, 720);
        public readonly ScriptedCalls Calls = new() { localId = Me };
        public readonly ClientGame Game;
        public readonly SignalBus Bus;

        /// <summary>
        /// The order matters: bindings first, then the game object and its injection, then the
        /// script with its players, and only then Accept, which opens the screen. A HeadlessScreen
        /// is needed only by tests that take pictures.
        /// </summary>
        public Rig(int players = 3, bool tutorialSeen = true, HeadlessScreen? screen = null)
        {
            screen?.Use(F.UI);
            F.Container.BindInstance(F.Tweens);
            Bus = SignalBusInstaller.Install(F.Container);
            // With Ignore, a signal fired while nobody listens is dropped quietly, so tests need
            // not set up the rest of the program.
            UISignals.Declare(F.Container, MissingSubscriberBehavior.Ignore);
            MiniGameSignals.Declare(F.Container, MissingSubscriberBehavior.Ignore);
            F.Container.DeclareSignal<MatchMakeEvents.MatchEndedClient>();
            F.Container.Install(new Game.Minigames.Framework.MiniGames.Installer());
            F.Container.Install(new Game.Minigames.Trickster.Installer());
            F.Container.Bind<IBoardScreen>().To<BoardScreen>().AsSingle();
            var go = UIViews.NewObject(F.World, "TricksterTable", null, Vector2.Zero);
            Game = go.AddComponent<ClientGame>();
            // AddComponent does not inject, so the hierarchy is injected by hand, once all the
            // bindings it may ask for exist.
            F.Container.InjectHierarchy(go);
            Game.UseScript(Calls);
            // Added straight to the list before Accept, so the screen finds them seated when it
            // opens; later arrivals go through Calls.Add.
            for (ulong id = 1; id <= (ulong)players; id++) Calls.players.Add(Player(id));
            Calls.Accept();
            F.Step(2);
            // The tutorial opens with the screen and is cleared here, except for the test that
            // checks it.
            if (tutorialSeen) Open.tutorialHandler!.ClearTutorial();
            F.Step(2);
        }

        public static PlayerData Player(ulong id) => new() { id = id, name = new("بازیکن " + id), life = 3 };

        /// <summary>
        /// Null once the screen has closed. Destroyed instances are filtered out, because a search
        /// may still meet one.
        /// </summary>
        public UIManager? Screen => F.World.FindObjectsOfType<UIManager>().FirstOrDefault(s => !s.IsDestroyed);

        public UIManager Open => Screen ?? throw new InvalidOperationException("no table screen");

        /// <summary>
        /// Read from the game on each use, because a second Accept brings a new view model; a test
        /// that needs the old one must keep it.
        /// </summary>
        public UIManagerVM Vm => Game.vm!;

        /// <summary>
        /// Inactive snacks are included, so a text still counts after its snack was hidden, as long
        /// as the object remains.
        /// </summary>
        public IEnumerable<string> Snacks => F.Snacks.GetComponentsInChildren<SnackWithText>(true).Select(s => s.bodyText!.Text);

        public UIManager.PlayerUiElement Seat(ulong id) => Open.tableLayoutController!.GetSeat(id)!;

        /// <summary>
        /// A player with no dealt hand counts as zero, the same as one whose hand is empty.
        /// </summary>
        public int Cards(ulong id) => Open.dealer!.GetPlayerCards(id)?.Count ?? 0;

        /// <summary>The match starts and its first round is dealt once the reveal is over.</summary>
        public void StartRound(ulong turn = Me, Theme theme = Theme.Sun)
        {
            Calls.matchStarted.OnNext(new MatchStartedData { ids = [.. Calls.players.Select(p => p.id)] });
            Round(turn, theme);
        }

        public void Round(ulong turn, Theme theme = Theme.Sun)
        {
            // playerCards is the local player's hand; the other seats get face-down cards. Index 1
            // is Moon and index 3 is Ace, which helps when reading tests that pick cards by index.
            Calls.roundStarted.OnNext(new RoundStartedData { turnId = turn, activeRoundTheme = theme, playerCards = [Theme.Sun, Theme.Moon, Theme.Star, Theme.Ace, Theme.Sun] });
            // Long enough for the theme reveal to end and the cards to be dealt; a shorter wait
            // would leave the hands at zero.
            F.Seconds(2);
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Waiting_the_seats_counter_clock_tooltips_and_tutorial_then_the_match_start()
    {
        using var rig = new Rig(players: 3, tutorialSeen: false);
        var screen = rig.Open;
        Assert.Equal(("بازیکن 1", "بازیکن 2", "بازیکن 3"), (rig.Seat(Me).DisplayName, rig.Seat(Right).DisplayName, rig.Seat(Up).DisplayName));
        // The local player sits in seats[0], and the others follow in id order here.
        Assert.Same(screen.tableLayoutController!.seats[0], rig.Seat(Me));
        Assert.True(screen.tutorialHandler!.IsOpen);

        rig.Calls.Add(Rig.Player(4));
        rig.Calls.Remove(4);
        Assert.Equal("3/4", screen.userCount!.Text);
        var invite = UIViews.NewObject(rig.F.World, "invite", screen.Transform, Vector2.Zero);
        screen.inviteViewHandler = invite;
        // 125 seconds are two minutes and five seconds. The invite must outlast this value and go
        // with the low ones below.
        rig.Calls.matchmakeTime.Value = 125;
        Assert.Equal("02:05", screen.timer!.Text);
        Assert.False(invite.IsDestroyed);
        rig.Calls.matchmakeTime.Value = 5;
        rig.Calls.matchmakeTime.Value = 9;
        // The step lets the destruction take effect before it is checked; the screen must drop its
        // own reference as well.
        rig.F.Step();
        Assert.True(invite.IsDestroyed);
        Assert.Null(screen.inviteViewHandler);

        // Each row is a state, then whether the pending and the waiting tooltip show. At most one
        // shows, and a running match hides both.
        foreach (var (state, pending, waiting) in new[] { (GameState.WaitingForMatchmake, true, false), (GameState.Matchmaking, false, true), (GameState.Running, false, false) })
        {
            rig.Calls.gameData.Value = new GameData { state = state };
            Assert.Equal((pending, waiting), (screen.userPendingTooltip!.ActiveSelf, screen.waitingTooltip!.ActiveSelf));
        }

        // Once the match runs the tutorial goes, the clock shows the match time and a leaver keeps the seat.
        rig.StartRound();
        Assert.False(screen.tutorialHandler.IsOpen);
        rig.Calls.matchTime.Value = 61;
        Assert.Equal("01:01", screen.timer.Text);
        rig.Calls.Remove(Up);
        Assert.Same(rig.Seat(Up), screen.tableLayoutController.seats[2]);
    }

    [Fact]
    public void A_round_the_deal_selection_the_buttons_their_snacks_and_a_drop()
    {
        using var rig = new Rig();
        var screen = rig.Open;
        rig.Calls.matchStarted.OnNext(new MatchStartedData { ids = [Me, Right, Up] });
        rig.Calls.roundStarted.OnNext(new RoundStartedData { turnId = Me, activeRoundTheme = Theme.Moon, playerCards = [Theme.Sun, Theme.Moon, Theme.Star, Theme.Ace, Theme.Sun] });
        // At 0.2 seconds the theme reveal is on screen and nothing is dealt. By 1.7 seconds the
        // reveal is gone and each seat has five cards.
        rig.F.Seconds(0.2);
        Assert.True(screen.showCardsAnimator!.ActiveSelf);
        Assert.Equal(0, rig.Cards(Me));
        rig.F.Seconds(1.5);
        Assert.False(screen.showCardsAnimator.ActiveSelf);
        Assert.Equal(AnimationEndHanlder.ThemePrefix + "ماه", screen.showCardsAnimator.GetComponent<AnimationEndHanlder>()!.cardRevealText!.Text);
        Assert.Same(screen.themeConfig.GetSprite(Theme.Moon), screen.roundTheme!.Sprite);
        Assert.Equal((5, 5, 5), (rig.Cards(Me), rig.Cards(Right), rig.Cards(Up)));
        Assert.All(screen.dealer!.GetPlayerCards(Right)!, c => Assert.False(c.FaceShown));

        var actions = screen.actionsPanel!;
        Assert.True(actions.dropButton!.GameObject.ActiveSelf);
        // 0.4 is the dimmed look: nothing is selected to drop, and nothing has been played that
        // could be called a bluff.
        Assert.Equal((0.4f, 0.4f), (actions.DropAlpha, actions.BluffAlpha));
        // A dimmed button still reacts, with a snack that says why. The one-second waits keep the
        // two snacks apart.
        screen.DropSelectedCards();
        rig.F.Seconds(1);
        screen.BluffCheck();
        rig.F.Seconds(1);
        Assert.Equal([UIManager.NoSelectionText, UIManager.NoBluffText], rig.Snacks);

        // A selected card grows over 0.2 s and lights at the end; unselected it shrinks and goes dark at once.
        var card = screen.dealer.GetPlayerCards(Me)![1];
        card.OnClick();
        // The checks fall on both sides of the 0.2-second growth: at 0.1 the highlight is still
        // off, and at 0.25 the card is full size and lit.
        rig.F.Seconds(0.1);
        Assert.False(card.highlight!.ActiveSelf);
        rig.F.Seconds(0.15);
        Assert.Equal((new Vector3(1.2f), true), (card.Transform.LocalScale, card.highlight.ActiveSelf));
        Assert.Equal(1f, actions.DropAlpha);
        card.OnClick();
        Assert.False(card.highlight.ActiveSelf);
        rig.F.Seconds(0.3);
        Assert.Equal(Vector3.One, card.Transform.LocalScale);

        card.OnClick();
        screen.DropSelectedCards();
        // The click only sends a request carrying the card's own index. The card leaves the hand
        // when the server's next turn record arrives, which the following line plays.
        Assert.Equal("drop " + card.GetIndex(), rig.Calls.requests.Last());
        rig.Calls.nextTurn.OnNext(new NextTurnData { actor = Me, indexes = [card.GetIndex()], nextTurn = Right });
        rig.F.Seconds(1.2);
        Assert.Equal((4, 1), (rig.Cards(Me), screen.dealer.centerCard!.ChildCount));
        Assert.False(actions.dropButton.GameObject.ActiveSelf);
        // The indicator points at Right's seat. The angle is normalised first, since 90 and -270
        // are the same direction.
        Assert.Equal(-270f, Normalised(screen.tableLayoutController!.turnIndicator!.LocalEulerAngles.Z), 1);

        // The opponent drops all it has: the local turn is restricted to a bluff call.
        rig.Calls.nextTurn.OnNext(new NextTurnData { actor = Right, indexes = [0, 1], nextTurn = Me, isRestricted = true });
        // Selecting a card would normally light the drop button. Under the restriction it stays at
        // 0.4, while the bluff button is at full strength.
        screen.dealer.GetPlayerCards(Me)![0].OnClick();
        Assert.Equal((0.4f, 1f), (actions.DropAlpha, actions.BluffAlpha));
        rig.F.Seconds(1);
        screen.DropSelectedCards();
        rig.F.Seconds(1);
        Assert.Equal(UIManager.RestrictedText, rig.Snacks.Last());
        Assert.Equal(3, rig.Cards(Right));
        screen.BluffCheck();
        Assert.Equal("bluff", rig.Calls.requests.Last());
    }

    /// <summary>
    /// Saves a picture and returns its path. The folder comes from TRICKSTER_SCREEN_DIR, or is the
    /// system's temporary folder if that is not set; a picture of the same name from an earlier run
    /// may be there already.
    /// </summary>
    private static string Shot(HeadlessScreen screen, Rig rig, string name)
    {
        var dir = Environment.GetEnvironmentVariable("TRICKSTER_SCREEN_DIR") ?? Path.GetTempPath();
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        // Brings the layout up to date with the last changes before the picture is taken.
        rig.F.UI.UpdateCanvases();
        screen.Shoot(rig.F.UI, path);
        // Fails when a label holds a character its font cannot draw, which matters for the Persian
        // texts.
        Assert.All(rig.F.Canvas.GetComponentsInChildren<Label>(), l => Assert.Equal(0, l.MissingGlyphs));
        return path;
    }

    /// <summary>
    /// Walks one match through its main stages and takes a picture of each. The test itself checks
    /// only glyphs and that the files exist; whether the screen looks right is for a person to
    /// judge.
    /// </summary>
    [Fact]
    public void The_screen_through_a_match_for_the_developer_to_look_at()
    {
        using var screen = new HeadlessScreen(1280, 720);
        using var rig = new Rig(players: 4, screen: screen);
        rig.Calls.matchmakeTime.Value = 83;
        rig.Calls.gameData.Value = new GameData { state = GameState.WaitingForMatchmake };
        rig.Calls.Add(Rig.Player(5));
        rig.Calls.Remove(5);
        rig.F.Seconds(0.5);
        var shots = new List<string> { Shot(screen, rig, "trickster-screen-waiting.png") };
        rig.Calls.gameData.Value = new GameData { state = GameState.Running };
        rig.Calls.matchStarted.OnNext(new MatchStartedData { ids = [Me, Right, Up, 4] });
        rig.Calls.roundStarted.OnNext(new RoundStartedData { turnId = Me, activeRoundTheme = Theme.Moon, playerCards = [Theme.Sun, Theme.Moon, Theme.Star, Theme.Ace, Theme.Sun] });
        // Timed to land inside the reveal, which is still up at 0.2 seconds and gone by 1.7.
        rig.F.Seconds(0.9);
        shots.Add(Shot(screen, rig, "trickster-screen-reveal.png"));
        rig.F.Seconds(1.5);
        rig.Calls.matchTime.Value = 897;
        rig.Open.dealer!.GetPlayerCards(Me)![1].OnClick();
        rig.Open.dealer!.GetPlayerCards(Me)![3].OnClick();
        rig.F.Seconds(1.2);
        shots.Add(Shot(screen, rig, "trickster-screen-turn.png"));
        // The two turns arrive with no time between them, so the screen has to work through both
        // drops in the wait that follows.
        rig.Calls.nextTurn.OnNext(new NextTurnData { actor = Me, indexes = [1, 3], nextTurn = Right });
        rig.Calls.nextTurn.OnNext(new NextTurnData { actor = Right, indexes = [0, 1], nextTurn = Up });
        rig.F.Seconds(1.5);
        rig.Calls.penaltyCheck.OnNext(new PenaltyCheckData { actor = Up, target = Right, success = true, revealedCards = [Theme.Moon, Theme.Star], availableIndexes = [0, 1, 2] });
        // The waits add up from the bluff call: at 0.8 seconds the caller's hand sign is up, at 3
        // the revealed cards, and at 7 Right's bomb.
        rig.F.Seconds(0.8);
        shots.Add(Shot(screen, rig, "trickster-screen-handsign.png"));
        rig.F.Seconds(2.2);
        shots.Add(Shot(screen, rig, "trickster-screen-bluff.png"));
        rig.F.Seconds(4);
        shots.Add(Shot(screen, rig, "trickster-screen-opponent-bomb.png"));
        rig.Calls.nextRoundByDeath.OnNext(new NextRoundData { Actor = Right, index = 1, nextTurn = Up, activeRoundTheme = Theme.Star, cards = [Theme.Star, Theme.Star, Theme.Moon, Theme.Sun, Theme.Ace] });
        rig.F.Seconds(9);
        shots.Add(Shot(screen, rig, "trickster-screen-dead-seat.png"));
        rig.Calls.penaltyByTimeOut.OnNext(new PenaltyByTimeOutData { targetId = Me, availableIndexes = [0, 2] });
        rig.F.Seconds(2.5);
        shots.Add(Shot(screen, rig, "trickster-screen-dialog.png"));
        Assert.All(shots, p => Assert.True(File.Exists(p)));
    }

    /// <summary>
    /// Maps an angle into the range above -360 up to 0: 90 gives -270, -90 stays -90, and 0 first
    /// becomes -360 and is then lifted back to 0.
    /// </summary>
    private static float Normalised(float degrees) => (degrees % 360 + 360) % 360 - 360 is var d && d <= -360 ? d + 360 : d;

    [Fact]
    public void A_bluff_call_the_reveal_the_bombs_and_the_next_rounds()
    {
        using var rig = new Rig();
        var screen = rig.Open;
        rig.StartRound(turn: Right);

        // Up calls Right's bluff: the caller's sign, the reveal, then Right's bomb grows while the others watch.
        rig.Calls.penaltyTime.Value = 0;
        rig.Calls.penaltyCheck.OnNext(new PenaltyCheckData { actor = Up, target = Right, success = true, revealedCards = [Theme.Star], availableIndexes = [0, 1, 2] });
        Assert.True(rig.Seat(Up).hand!.ActiveSelf);
        // The sign is up as soon as the call arrives and must be gone after 1.6 seconds, when the
        // reveal has taken over.
        rig.F.Seconds(1.6);
        Assert.False(rig.Seat(Up).hand!.ActiveSelf);
        Assert.True(screen.bluffCheckResultHandler!.GameObject.ActiveSelf);
        rig.F.Seconds(6);
        // A bomb in use stands at twice its size; at rest its scale is one, which the next test
        // relies on.
        Assert.Equal(new Vector3(2f), rig.Seat(Right).playerBomb!.Transform.LocalScale);
        Assert.Equal(15, rig.Seat(Right).playerBomb!.Duration);

        // Right's wire fails: its seat greys and the next round is dealt.
        rig.Calls.nextRoundByDeath.OnNext(new NextRoundData { Actor = Right, index = 1, nextTurn = Me, activeRoundTheme = Theme.Star, cards = [Theme.Star, Theme.Star, Theme.Moon, Theme.Sun, Theme.Ace] });
        rig.F.Seconds(6);
        Assert.Same(screen.tableLayoutController!.greyMaterial, rig.Seat(Right).avatar!.Material);
        Assert.True(rig.Seat(Right).deadBanner!.ActiveSelf);
        Assert.Same(screen.themeConfig.GetSprite(Theme.Star), screen.roundTheme!.Sprite);
        // The dead seat is dealt nothing, while both survivors have a full new hand.
        Assert.Equal((5, 0, 5), (rig.Cards(Me), rig.Cards(Right), rig.Cards(Up)));

        // The local turn runs out: the snack, then the dialog with the record's wires; a cut that holds deals again.
        rig.Calls.penaltyTime.Value = 12;
        rig.Calls.penaltyByTimeOut.OnNext(new PenaltyByTimeOutData { targetId = Me, availableIndexes = [0, 2] });
        rig.F.Seconds(1);
        Assert.Equal(UIManager.TimeUpText, rig.Snacks.Last());
        Assert.False(screen.actionsPanel!.dropButton!.GameObject.ActiveSelf);
        var dialog = screen.bombDefuseController!.activeModal!;
        // Wire 1 has been used up, so the dialog offers just the two the record lists.
        Assert.Equal([0, 2], dialog.data!.availableChances);
        Assert.Equal(12, dialog.data.timerDuration);
        // The blue wire is index 2, as the request shows. The click only asks; the result comes
        // with the server record below.
        dialog.OnBlueWireClick();
        Assert.Equal("wire 2", rig.Calls.requests.Last());
        rig.Calls.nextTurnByAction.OnNext(new NextRoundData { Actor = Me, index = 2, action = NextTurnByAction.Action.ChosenChance, nextTurn = Up, activeRoundTheme = Theme.Ace, cards = [Theme.Ace, Theme.Sun, Theme.Sun, Theme.Moon, Theme.Star] });
        rig.F.Seconds(8);
        Assert.False(screen.bombDefuseController.IsSelfDefuseActive());
        Assert.Same(screen.themeConfig.GetSprite(Theme.Ace), screen.roundTheme.Sprite);
        Assert.NotNull(rig.Screen);
    }

    [Fact]
    public void A_cut_that_comes_while_the_reveal_still_plays_ends_the_reveal_and_opens_no_late_defusing()
    {
        using var rig = new Rig();
        var screen = rig.Open;
        rig.StartRound(turn: Right);
        rig.Calls.penaltyCheck.OnNext(new PenaltyCheckData { actor = Up, target = Right, success = true, revealedCards = [Theme.Star], availableIndexes = [0, 1, 2] });
        rig.F.Seconds(2);
        Assert.True(screen.bluffCheckResultHandler!.GameObject.ActiveSelf);
        // Two seconds in, the reveal still plays and the bomb stage has not begun. The cut must
        // cancel what is left of that sequence.
        rig.Calls.nextTurnByAction.OnNext(new NextRoundData { Actor = Right, index = 0, action = NextTurnByAction.Action.ChosenChance, nextTurn = Me, activeRoundTheme = Theme.Moon, cards = [Theme.Moon, Theme.Moon, Theme.Sun, Theme.Ace, Theme.Star] });
        // Checked without moving the clock: the reveal has to close in the same call that brings
        // the cut.
        Assert.False(screen.bluffCheckResultHandler.GameObject.ActiveSelf);
        // Destroyed cards go at the end of a step, so the search for leftovers waits for one.
        rig.F.Step();
        Assert.DoesNotContain(screen.bluffCheckResultHandler.GetComponentsInChildren<TricksterCard>(true), c => !c.IsDestroyed);
        // In the test above the bomb was grown 7.6 seconds after the call. Here ten seconds have
        // passed in all, so a bomb opened late would show at scale two.
        rig.F.Seconds(8);
        Assert.Equal(Vector3.One, rig.Seat(Right).playerBomb!.Transform.LocalScale);
        Assert.Same(screen.themeConfig.GetSprite(Theme.Moon), screen.roundTheme!.Sprite);
        Assert.True(screen.actionsPanel!.dropButton!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The ways a table can close. They differ in whether a defusing still has to play out first
    /// and in whether a snack explains the ending.
    /// </summary>
    public enum Ending { TimeOut, AllBlowUpOther, LeaveKick, Kick, KickWithDialog, Reset, Disconnect, ExitBeforeStart }

    /// <summary>
    /// The second value is the ending text expected, and null means that none of the three ending
    /// texts may appear.
    /// </summary>
    [Theory]
    [InlineData(Ending.TimeOut, UIManager.GameTimeOverText)]
    [InlineData(Ending.AllBlowUpOther, null)]
    [InlineData(Ending.LeaveKick, null)]
    [InlineData(Ending.Kick, UIManager.BlownUpText)]
    [InlineData(Ending.KickWithDialog, null)]
    [InlineData(Ending.Reset, UIManager.ResetText)]
    [InlineData(Ending.Disconnect, null)]
    [InlineData(Ending.ExitBeforeStart, null)]
    public void Every_ending_closes_the_screen(Ending ending, string? snack)
    {
        using var rig = new Rig();
        var screen = rig.Open;
        // Exit leaves at once only before the start; during a match it opens a dialog, which
        // another test covers.
        if (ending != Ending.ExitBeforeStart) rig.StartRound(turn: Right);
        switch (ending)
        {
            case Ending.TimeOut:
                rig.Calls.gameEnd.OnNext(new GameEndData { reason = GameEndData.GameEndReason.TimeOut, ids = [] });
                break;
            case Ending.AllBlowUpOther:
                // Opens Right's bomb first, so that the end of the game arrives while it is still
                // running.
                rig.Calls.penaltyByTimeOut.OnNext(new PenaltyByTimeOutData { targetId = Right, availableIndexes = [0, 1, 2] });
                rig.F.Seconds(1);
                var bomb = rig.Seat(Right).playerBomb!;
                // Stands for the result window that another part of the program shows at the end
                // of a match.
                var result = UIViews.NewObject(rig.F.World, "result", rig.F.Modals.Transform, Vector2.Zero);
                result.AddComponent<Game.Minigames.Park.ScoreBoard.Modal>();
                rig.Calls.gameEnd.OnNext(new GameEndData { reason = GameEndData.GameEndReason.AllBlowUp, defuserId = Right, chosenIndex = 1, ids = [] });
                // Fired right after the end record. The result must stay hidden until the bomb has
                // failed on screen, or it would cover the last explosion.
                rig.Bus.Fire(new MatchMakeEvents.MatchEndedClient(Up, [], Game.Player.PlayerGameState.GameType.Trickster));
                Assert.False(result.ActiveSelf);
                rig.F.Seconds(0.5);
                // Half a second later the screen is still there, as the end waits for the bomb to
                // finish.
                Assert.NotNull(rig.Screen);
                rig.F.Seconds(8);
                Assert.True(bomb.Failed);
                Assert.True(result.ActiveSelf);
                break;
            case Ending.LeaveKick:
                rig.Calls.kick.OnNext((Me, KickReason.LeaveRequest));
                break;
            case Ending.Kick:
                // Any kick closes the table, but a LeaveRequest is silent, since the player asked
                // for it, whereas this one shows a text.
                rig.Calls.kick.OnNext((Me, KickReason.AFK));
                break;
            case Ending.KickWithDialog:
                rig.Calls.penaltyTime.Value = 0;
                rig.Calls.penaltyByTimeOut.OnNext(new PenaltyByTimeOutData { targetId = Me, availableIndexes = [0, 1, 2] });
                rig.F.Seconds(1);
                var dialog = screen.bombDefuseController!.activeModal!;
                // The penalty clock is at zero, so the dialog uses DefaultPenaltySeconds.
                Assert.Equal(UIManager.DefaultPenaltySeconds, dialog.data!.timerDuration);
                // A kick for death while the local dialog is open must first let the dialog play
                // its failure. The dialog already tells the story, so no ending text is expected.
                rig.Calls.kick.OnNext((Me, KickReason.Death));
                Assert.NotNull(rig.Screen);
                rig.F.Seconds(8);
                Assert.True(dialog.Failed);
                break;
            case Ending.Reset:
                rig.Calls.gameReset.OnNext(true);
                break;
            case Ending.Disconnect:
                rig.Calls.disconnect.OnNext(true);
                break;
            case Ending.ExitBeforeStart:
                screen.Exit();
                Assert.Equal("leave", rig.Calls.requests.Last());
                break;
        }
        // Leaves time for the closing to finish, also for the endings that had no wait of their
        // own.
        rig.F.Seconds(1.5);
        Assert.Null(rig.Screen);
        Assert.Empty(rig.F.Modals.GetComponentsInChildren<ExitGameModal>(true));
        // Other snacks may be present, such as the one for a turn that ran out, so only the three
        // ending texts are compared.
        Assert.Equal(snack is null ? [] : [snack], rig.Snacks.Where(s => s is UIManager.GameTimeOverText or UIManager.BlownUpText or UIManager.ResetText));
    }

    [Fact]
    public void The_exit_during_a_match_opens_one_dialog_and_a_closed_screen_ignores_the_next_match()
    {
        using var rig = new Rig();
        var screen = rig.Open;
        rig.StartRound(turn: Right);
        // Repeated presses must open a single dialog, and no leave request may go out before the
        // dialog's own Exit confirms it.
        for (var i = 0; i < 3; i++) screen.Exit();
        rig.F.Seconds(1);
        Assert.Single(rig.F.Modals.GetComponentsInChildren<ExitGameModal>(true));
        Assert.DoesNotContain("leave", rig.Calls.requests);
        rig.F.Modals.GetComponentsInChildren<ExitGameModal>(true)[0].Exit();
        rig.F.Seconds(1.5);
        Assert.Equal("leave", rig.Calls.requests.Last());
        Assert.Null(rig.Screen);

        // Kept to prove that the closed screen's view model is cut off from the calls: the new
        // round sets Star on the new one, while the old keeps Sun from StartRound.
        var old = rig.Vm;
        // The same game object accepts a second match and opens a fresh screen, with no need to
        // rebuild the rig.
        rig.Calls.Accept();
        rig.F.Step(2);
        Assert.NotSame(old, rig.Vm);
        rig.Calls.roundStarted.OnNext(new RoundStartedData { turnId = Up, activeRoundTheme = Theme.Star, playerCards = [Theme.Star, Theme.Star, Theme.Star, Theme.Star, Theme.Star] });
        Assert.Equal(Theme.Sun, old.ActiveTheme.CurrentValue);
        Assert.Equal(Theme.Star, rig.Vm.ActiveTheme.CurrentValue);
        Assert.Single(rig.F.World.FindObjectsOfType<UIManager>(), s => !s.IsDestroyed);
    }
}
