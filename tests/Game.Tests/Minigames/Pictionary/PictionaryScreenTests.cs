/*
 * Exercises the client's table screen without a server. A test changes ScriptedScreenModel or
 * raises one of its events, the screen reacts, and the asserts read labels, visibility, board
 * pixels, logged sounds and the model's own counters. The constructor prepares the container and
 * seats three players; Open creates the screen, and Running adds a started match with a round in
 * progress. Model changes go through the fixture's Driver.Run, and timed effects need Step or
 * Seconds before they can be seen. xUnit makes a new instance for each test case, so fixture,
 * model and toolbar log are not shared.
 */
using System.Numerics;
using Game.Core;
using Game.Minigames.Framework;
using Game.Minigames.Pictionary.Client.UI;
using Game.Minigames.Pictionary.Shared;
using Game.Social.Reports;
using Game.Tests.UI;
using Game.UI;
using Game.UI.Snacks;
using Platform.Core.Signals;
using Platform.Engine.Audio;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using ScoreBoardModal = Game.Minigames.Park.ScoreBoard.Modal;
using UIManager = Game.Minigames.Pictionary.Client.UI.UIManager;

namespace Game.Tests.Minigames.Pictionary;

/// <summary>
/// The table screen on the test clock, driven by a scripted view model as the server's calls drive the real one: roles,
/// clocks, strokes, results between turns, reports, exits, kicks and the end with the held result list.
/// </summary>
public sealed class PictionaryScreenTests : IDisposable
{
    private const ulong Me = ScriptedScreenModel.Me, Sara = 2, Ali = 3;

    private readonly UiFixture _f = new();
    private readonly SignalBus _bus;
    private readonly ScriptedScreenModel _model = new();
    private readonly List<string> _toolbar = [];

    public PictionaryScreenTests()
    {
        var c = _f.Container;
        Game.Composition.GameSignals.DeclareGameSignals(c, ModeConfig.Mode.LocalTest);
        _bus = _f.Resolve<SignalBus>();
        c.Install<GlobalEventInstaller>();
        c.BindInstance(_f.Tweens);
        c.BindInstance<Game.Backend.Rest.IApiHandler>(new Tests.Net.ScriptedApi());
        c.Install<Report.Installer>();
        c.Install(new Game.Minigames.Framework.MiniGames.Installer());
        c.BindInstance(PictionaryTextBook.Default());
        ScreenInstaller.Bind(c);
        // Ali is created without an account name, unlike the other two; the report test depends on
        // that.
        _model.Players.AddRange([ScriptedScreenModel.Player(Me, "من", "me"), ScriptedScreenModel.Player(Sara, "سارا", "sara"), ScriptedScreenModel.Player(Ali, "علی")]);
        // Same order as Players: tests replace a score by index, 1 for Sara and 2 for Ali.
        _model.Scores.AddRange([Line(Me, "من", 0), Line(Sara, "سارا", 0), Line(Ali, "علی", 0)]);
        // Logs the toolbar signals in the order they are fired, which the match start test
        // compares.
        _bus.Subscribe<GameEvents.Toolbar.OnChatOpen>(() => _toolbar.Add("chat open"));
        _bus.Subscribe<GameEvents.Toolbar.OnEmoteClose>(() => _toolbar.Add("emote close"));
    }

    public void Dispose() => _f.Dispose();

    private static PlayerMatchData.Data Line(ulong id, string name, uint score) => new() { playerId = id, name = name, score = score };

    private UIManager Open()
    {
        var screen = _f.Resolve<UIManager.Factory>().Create(_model);
        // Each key gets a tiny generated clip, so sounds can be played and logged without audio
        // files.
        screen.audioManager!.audioBook = PictionaryAudioBook.From(key => AudioClip.Create(key, 10, 1, 48000));
        _f.Step(2);
        return screen;
    }

    /// <summary>The board's pixel at a point in board coordinates (origin bottom left).</summary>
    private static Rgba32 Pixel(UIManager screen, Vector2 uv)
    {
        // Rows count from the top and board coordinates from the bottom, hence 1 - uv.Y: on a
        // canvas 101 pixels high, uv.Y = 1 is row 0 and 0.5 is row 50. Scaling by the size less 1
        // keeps a coordinate of 1 inside the canvas.
        var canvas = screen.whiteBoard!.Canvas!;
        return canvas.GetPixel((int)(uv.X * (canvas.Width - 1)), (int)((1 - uv.Y) * (canvas.Height - 1)));
    }

    /// <summary>
    /// The screen's own log, not a copy: clearing it makes later asserts count from that moment.
    /// </summary>
    private List<PictionarySoundType> Sounds(UIManager screen) => screen.audioManager!.SoundsPlayed;

    /// <summary>
    /// Searches inactive objects too, and skips those already destroyed.
    /// </summary>
    private string[] Snacks() => [.. _f.World.FindObjectsOfType<SnackWithText>(true).Where(s => !s.IsDestroyed).Select(s => s.bodyText!.Text)];

    /// <summary>
    /// Null counts as hidden, and so does an active object under an inactive parent.
    /// </summary>
    private static bool Shown(GameObject? go) => go is { ActiveInHierarchy: true };

    /// <summary>
    /// Judges a label by its parent, the panel around it; a missing label or parent counts as
    /// hidden.
    /// </summary>
    private static bool Shown(Platform.UI.Graphics.Label? label) => label?.Transform.Parent?.GameObject.ActiveInHierarchy ?? false;

    /// <summary>The match runs and <paramref name="drawer"/> draws "سیب" (a guesser sees its hint).</summary>
    private UIManager Running(ulong drawer = Sara)
    {
        var screen = Open();
        _f.Driver.Run(() => _model.StartMatch());
        _f.Driver.Run(() => _model.StartRound(drawer, drawer == Me ? "سیب" : "-ی-"));
        _f.Step();
        return screen;
    }

    [Fact]
    public void The_turn_timer_reads_minutes_first_and_turns_red_ticks_and_pulses_in_its_last_ten_seconds()
    {
        var screen = Running();
        var timer = screen.turnTimer!;
        var pulse = timer.Transform.Parent!;
        Sounds(screen).Clear();
        (string Text, int Ticks, bool Pulsing) At(uint seconds)
        {
            // Ticks are counted since the clear above, so the expected numbers below add up from
            // call to call.
            _f.Driver.Run(() => _model.turnTime.Value = seconds);
            _f.Seconds(0.3);
            return (timer.Text, Sounds(screen).Count(s => s == PictionarySoundType.TimerTick), screen.IsPulsing);
        }

        // 11 is still without alarm; at 10 the colour, the tick and the pulse begin together.
        Assert.Equal(("00:11", 0, false), At(11));
        Assert.Equal(Vector3.One, pulse.LocalScale);
        Assert.Equal(("<color=#ff0000>00:10</color>", 1, true), At(10));
        Assert.True(pulse.LocalScale.X > 1.01f, "the timer grows towards 1.1");
        _f.Seconds(0.3);
        Assert.InRange(pulse.LocalScale.X, 1f, 1.1001f);
        Assert.Equal(("<color=#ff0000>00:05</color>", 2, true), At(5));
        // Zero stays red and pulsing but makes no tick, so the count stays at 2.
        Assert.Equal(("<color=#ff0000>00:00</color>", 2, true), At(0));

        // The next turn's clock.
        Assert.Equal(("01:10", 2, false), At(70));
        Assert.Equal(Vector3.One, pulse.LocalScale);
    }

    [Fact]
    public void A_round_start_shows_the_drawer_the_word_and_the_palette_and_a_guesser_the_spaced_hint_the_turn_and_the_report()
    {
        var screen = Running(Sara);
        // The model sent "-ی-"; the label puts a space between the characters.
        Assert.Equal("کلمه: - ی -", screen.wordIndicatorModule!.wordText!.Text);
        Assert.Equal(("نوبت نقاشی سارا", true), (screen.turnIndicator!.Text, Shown(screen.turnIndicator)));
        // The clear button belongs to the drawer and the report button to a guesser, so the two
        // swap when the local player's role changes below.
        Assert.Equal((false, true), (Shown(screen.actionsPanel!.clearButton!.GameObject), Shown(screen.actionsPanel.reportButton!.GameObject)));
        Assert.False(screen.whiteBoard!.interactable);
        Assert.Equal((true, true, false), (Shown(screen.roundIndicator), Shown(screen.turnTimer), Shown(screen.matchTimer)));
        Assert.Equal("دور اول", screen.roundIndicator!.Text);
        Assert.Contains(PictionarySoundType.DrawingStartedGeneral, Sounds(screen));
        Assert.Equal([false, true, false], screen.tableLayoutController!.seats.Take(3).Select(s => s.playerTurnBorder!.ActiveSelf));
        Assert.True(Shown(screen.roundInfoModule!.GameObject));
        // The announcement is read at 1.5 seconds and must be gone by 3.1.
        _f.Seconds(1.5);
        Assert.Equal("سارا می\u200cخواد نقاشی بکشه...", screen.roundInfoModule.playerNameText!.Text);
        _f.Seconds(1.6);
        Assert.False(Shown(screen.roundInfoModule.GameObject));

        // Unlike round 1, round 11 is labelled with digits further down.
        _f.Driver.Run(() => _model.round.Value = 11);
        _f.Driver.Run(() => _model.StartRound(Me, "سیب"));
        _f.Seconds(1);
        Assert.Equal("کلمه\u200cای که باید نقاشی کنی: سیب", screen.wordIndicatorModule.wordText.Text);
        Assert.Equal("دور 11", screen.roundIndicator.Text);
        Assert.False(Shown(screen.turnIndicator));
        Assert.Equal((true, false), (Shown(screen.actionsPanel.clearButton.GameObject), Shown(screen.actionsPanel.reportButton.GameObject)));
        Assert.True(screen.whiteBoard.interactable);
        Assert.Equal("کلمه: سیب", screen.roundInfoModule.roundText!.Text);
        Assert.Equal(PictionarySoundType.DrawingStartedDrawer, Sounds(screen).Last());

        // A drawer without a seat: every frame hidden, the turn label names a player.
        _f.Driver.Run(() => _model.StartRound(99, "---"));
        Assert.All(screen.tableLayoutController.seats, s => Assert.False(s.playerTurnBorder!.ActiveSelf));
        Assert.Equal("نوبت نقاشی بازیکن", screen.turnIndicator.Text);
    }

    [Fact]
    public void Strokes_are_drawn_only_on_a_guessers_board_erasers_in_white_and_the_drawers_clear_is_sent_once()
    {
        var screen = Running(Me);
        var board = screen.whiteBoard!;
        _f.Seconds(1);
        var at = new Vector2(0.3f, 0.4f);
        var blue = new Rgba32(0, 0, 255, 255);
        var stroke = new DrawCommandData { uv = at, brushSize = 0.02f, strokeStart = true, color = new(0, 0, 1, 1) };
        var stamps = board.StampCount;
        _f.Driver.Run(() => _model.draw.OnNext(stroke));
        // The server sends a stroke to its drawer too, and the drawer's board has the line
        // already, so the copy must not add a stamp.
        Assert.Equal(stamps, board.StampCount);

        // The drawer's own line goes out through the sampler.
        board.DrawInterpolated(new Vector2(0.5f, 0.5f));
        board.DrawInterpolated(new Vector2(0.6f, 0.5f));
        // Time for the sampler to send the points before they are counted.
        _f.Seconds(0.3);
        Assert.True(_model.Sent.Count >= 2);
        Assert.True(_model.Sent[0].strokeStart);
        Assert.Equal(new Vector2(0.6f, 0.5f), _model.Sent[^1].uv);

        _f.Driver.Run(screen.ClearBoard);
        Assert.Equal((true, 1), (board.IsClearing, _model.Clears));
        _f.Seconds(0.6);
        // Alpha 0 is a cleared pixel, as opposed to the opaque white an eraser leaves further
        // down.
        Assert.Equal(0, Pixel(screen, new Vector2(0.5f, 0.5f)).A);

        // The arguments are the next drawer, the word as the local player gets it and the word
        // just finished. The 8 seconds after it outlast the results between turns.
        _f.Driver.Run(() => _model.NextTurn(Sara, "---", "سیب"));
        _f.Seconds(8);
        Assert.False(board.interactable);
        _f.Driver.Run(() => _model.draw.OnNext(stroke));
        Assert.Equal(blue, Pixel(screen, at));
        // The eraser ignores the stroke's colour: transparent red is sent and opaque white is
        // painted.
        _f.Driver.Run(() => _model.draw.OnNext(stroke with { brush = DrawCommandData.BrushType.Erase, color = new(1, 0, 0, 0) }));
        Assert.Equal(new Rgba32(255, 255, 255, 255), Pixel(screen, at));
        // On a guesser's screen the same call neither clears nor sends, so the count stays at 1;
        // the clear that comes from the server does work.
        _f.Driver.Run(screen.ClearBoard);
        Assert.Equal(1, _model.Clears);
        Assert.False(board.IsClearing);
        _f.Driver.Run(() => _model.clear.OnNext(true));
        _f.Seconds(0.6);
        Assert.Equal(0, Pixel(screen, at).A);

        // The turn passes to the local player: the relay's echo of its own strokes draws nothing.
        _f.Driver.Run(() => _model.NextTurn(Me, "سیب", "---"));
        _f.Seconds(8);
        stamps = board.StampCount;
        _f.Driver.Run(() => _model.draw.OnNext(stroke));
        Assert.Equal(stamps, board.StampCount);
    }

    [Fact]
    public void Between_turns_the_word_a_cleared_board_and_the_turns_points_show_for_seven_and_a_half_seconds_then_the_next_turn()
    {
        var screen = Running(Sara);
        var seatOfAli = screen.tableLayoutController!.GetSeat(Ali)!;
        // The points arrive before the turn change, so the results have something to sort: Ali's
        // 100 ahead of Sara's 25.
        _f.Driver.Run(() => _model.Scores[2] = Line(Ali, "علی", 100));
        _f.Driver.Run(() => _model.Scores[1] = Line(Sara, "سارا", 25));
        Sounds(screen).Clear();
        var board = screen.whiteBoard!;
        _f.Seconds(1);
        _f.Driver.Run(() => _model.NextTurn(Me, "انار", "سیب"));
        Assert.Equal([PictionarySoundType.DrawingEnded], Sounds(screen));
        Assert.Equal("کلمه\u200cای که باید نقاشی کنی: سیب", screen.wordIndicatorModule!.wordText!.Text);
        Assert.False(board.interactable);
        // Running times from the turn change: no clearing at 1.9, clearing at 2.1, results open at
        // 2.6 with three rows by 3.1, still open at 7.3, and closed at 7.8 with the new turn in
        // force.
        _f.Seconds(1.9);
        Assert.False(board.IsClearing);
        _f.Seconds(0.2);
        Assert.True(board.IsClearing);
        _f.Seconds(0.5);
        Assert.True(Shown(screen.scorePresenter!.GameObject));
        _f.Seconds(0.5);
        Assert.Equal(3, screen.scorePresenter.Shown.Count);
        Assert.StartsWith("علی: ", screen.scorePresenter.Shown[0].text!.Text, StringComparison.Ordinal);
        _f.Seconds(4.2);
        Assert.True(Shown(screen.scorePresenter.GameObject));
        // The last three characters, the length of the old word: it stays up until the results
        // close.
        Assert.Equal("سیب", screen.wordIndicatorModule.wordText.Text[^3..]);
        _f.Seconds(0.5);
        Assert.False(Shown(screen.scorePresenter.GameObject));
        Assert.Equal("کلمه\u200cای که باید نقاشی کنی: انار", screen.wordIndicatorModule.wordText.Text);
        Assert.True(board.interactable);
        Assert.Equal(PictionarySoundType.DrawingStartedDrawer, Sounds(screen).Last());
        // Gives the points time to reach the seats.
        _f.Seconds(0.6);
        Assert.Equal("100", seatOfAli.score!.Text);
        Assert.Equal("25", screen.tableLayoutController.GetSeat(Sara)!.score!.Text);
    }

    [Fact]
    public void A_second_turn_change_within_the_results_of_the_first_ends_them_and_runs_its_own_once()
    {
        var screen = Running(Sara);
        var board = screen.whiteBoard!;
        _f.Driver.Run(() => _model.NextTurn(Ali, "----", "سیب"));
        _f.Seconds(1);
        Sounds(screen).Clear();
        _f.Driver.Run(() => _model.NextTurn(Me, "انار", "موز"));
        Assert.Equal("کلمه\u200cای که باید نقاشی کنی: موز", screen.wordIndicatorModule!.wordText!.Text);
        // The first step's clear, due now, is dropped; the second's comes two seconds after its own start.
        _f.Seconds(1.2);
        // This is 2.2 seconds after the first change but 1.2 after the second.
        Assert.False(board.IsClearing);
        _f.Seconds(0.9);
        Assert.True(board.IsClearing);
        _f.Seconds(1);
        Assert.True(Shown(screen.scorePresenter!.GameObject));
        _f.Seconds(5);
        // 8.1 seconds after the second change its ending and starting sounds appear once; a
        // surviving first sequence would have added sounds of its own.
        Assert.Equal([PictionarySoundType.DrawingEnded, PictionarySoundType.DrawingStartedDrawer], Sounds(screen));
        Assert.Equal("کلمه\u200cای که باید نقاشی کنی: انار", screen.wordIndicatorModule.wordText.Text);
        // Long enough for another whole sequence, so a repeat would show in the sound log.
        _f.Seconds(8);
        Assert.Equal([PictionarySoundType.DrawingEnded, PictionarySoundType.DrawingStartedDrawer], Sounds(screen));
        Assert.True(board.interactable);
        Assert.Equal([true, false, false], screen.tableLayoutController!.seats.Take(3).Select(s => s.playerTurnBorder!.ActiveSelf));
    }

    [Fact]
    public void A_correct_guess_greens_the_word_with_confetti_a_snack_and_a_sound_and_a_penalty_tells_its_points()
    {
        var screen = Running(Sara);
        _f.Driver.Run(() => _model.correct.OnNext(new CorrectGuessData { correctWord = "سیب", scoreReceived = 100 }));
        // The guesser had the hint until now; the guess event carries the full word.
        Assert.Equal("کلمه\u200cای که باید نقاشی کنی: سیب", screen.wordIndicatorModule!.wordText!.Text);
        Assert.Equal(screen.wordIndicatorModule.correctColor, screen.wordIndicatorModule.wordText.Color);
        Assert.True(screen.confetti!.IsShown);
        Assert.Equal(PictionarySoundType.CorrectGuess, Sounds(screen).Last());
        _f.Step();
        Assert.Contains("آفرین! درست حدس زدی", Snacks());

        var before = Snacks().Length;
        Sounds(screen).Clear();
        // Another player's right guess gives the sound alone.
        _f.Driver.Run(() => _model.someoneCorrect.OnNext(true));
        Assert.Equal([PictionarySoundType.CorrectGuess], Sounds(screen));
        _f.Seconds(5);
        _f.Driver.Run(() => _model.penalty.OnNext(100));
        _f.Step();
        Assert.Contains("کلمه رو لو دادی! 100 امتیاز کم شد", Snacks());
        // At most one snack more than before: the penalty adds one and the other player's guess
        // none.
        Assert.True(Snacks().Length <= before + 1);
    }

    [Fact]
    public void The_report_opens_one_dialog_for_the_drawers_account_and_none_without_one()
    {
        var screen = Running(Sara);
        screen.ReportDrawing();
        var first = screen.confirmModal!;
        Assert.Equal(("sara", ReportType.DRAWING, ""), (first.data!.reportedUsername, first.data.reportType, first.data.content));
        // A second report replaces the first dialog, which may still be closing, so both destroyed
        // and closing are accepted.
        screen.ReportDrawing();
        _f.Seconds(1);
        Assert.True(first.IsDestroyed || first.IsClosing);
        Assert.Single(_f.World.FindObjectsOfType<Report.Modal>(), m => !m.IsDestroyed && !m.IsClosing);

        // Ali has no account name to report, so no dialog opens and the field ends up null.
        _f.Driver.Run(() => _model.NextTurn(Ali, "---", "سیب"));
        screen.ReportDrawing();
        Assert.Null(screen.confirmModal);
    }

    [Fact]
    public void Exit_leaves_a_waiting_table_at_once_and_asks_once_during_a_match()
    {
        var waiting = Open();
        waiting.Exit();
        _f.Step();
        Assert.Equal(1, _model.Leaves);
        Assert.True(waiting.IsDestroyed);
        Assert.Empty(_f.World.FindObjectsOfType<ExitGameModal>());

        // A second screen on the same model, whose Leaves already stands at 1; the leave confirmed
        // in the dialog makes it 2.
        var screen = Running();
        screen.Exit();
        // The repeated call must add no second dialog.
        screen.Exit();
        _f.Seconds(1);
        var dialog = Assert.Single(_f.World.FindObjectsOfType<ExitGameModal>());
        Assert.Equal(("pictionary", 1), (dialog.gameSourceName, _model.Leaves));
        dialog.Exit();
        _f.Seconds(1);
        Assert.Equal(2, _model.Leaves);
        Assert.True(screen.IsDestroyed);
    }

    [Theory]
    [InlineData(KickReason.LeaveRequest, false)]
    [InlineData(KickReason.AFK, true)]
    [InlineData(KickReason.Death, true)]
    public void An_own_kick_closes_the_screen_with_the_out_notice_unless_the_player_asked_to_leave(KickReason reason, bool notice)
    {
        var screen = Running();
        _f.Driver.Run(() => _model.kick.OnNext(reason));
        _f.Step();
        Assert.True(screen.IsDestroyed);
        Assert.Equal(notice, Snacks().Contains("ترکیدی"));
    }

    private ScoreBoardModal ResultList()
    {
        // The modal is made before the event is fired so that it can hear it; the tests then watch
        // that it stays hidden while the table screen is open.
        var modal = _f.NewModal<ScoreBoardModal>();
        _bus.Fire(new MatchMakeEvents.MatchEndedClient(Me, [], Game.Player.PlayerGameState.GameType.Pictionary));
        return modal;
    }

    [Fact]
    public void When_the_others_left_the_notice_shows_and_the_screen_closes_after_a_second_then_the_held_result_list_shows()
    {
        var screen = Running(Me);
        Assert.True(screen.whiteBoard!.interactable);
        _f.Driver.Run(() => _model.End(GameEndData.GameEndReason.AllBlowUp));
        var result = ResultList();
        _f.Step();
        Assert.False(screen.whiteBoard.interactable);
        Assert.Contains("بقیه از بازی رفتن بیرون :(", Snacks());
        Assert.False(result.GameObject.ActiveSelf);
        // The screen closes between this check at 0.9 seconds and the next at 1.1.
        _f.Seconds(0.9);
        Assert.False(screen.IsDestroyed);
        _f.Seconds(0.2);
        Assert.True(screen.IsDestroyed);
        Assert.True(result.GameObject.ActiveSelf);
        // This ending shows no points, unlike the finished match in the next test.
        Assert.False(Shown(screen.scorePresenter?.GameObject));
    }

    [Theory]
    [InlineData(GameEndData.GameEndReason.RoundsFinished)]
    [InlineData(GameEndData.GameEndReason.TimeOut)]
    public void A_finished_match_shows_its_last_results_first_and_holds_the_result_list_until_the_screen_is_gone(GameEndData.GameEndReason reason)
    {
        var screen = Running(Sara);
        // End takes no word, so the last one is put in the model first for the results to show.
        _f.Driver.Run(() => _model.PreviousRoundWord = "سیب");
        _f.Driver.Run(() => _model.End(reason));
        var result = ResultList();
        _f.Seconds(3);
        Assert.True(Shown(screen.scorePresenter!.GameObject));
        Assert.EndsWith("سیب", screen.wordIndicatorModule!.wordText!.Text, StringComparison.Ordinal);
        Assert.False(result.GameObject.ActiveSelf);
        // At 7 seconds the screen is still up and at 8 it is gone; the result list must appear
        // with that change and not before.
        _f.Seconds(4);
        Assert.False(screen.IsDestroyed);
        Assert.False(result.GameObject.ActiveSelf);
        _f.Seconds(1);
        Assert.True(screen.IsDestroyed);
        Assert.True(result.GameObject.ActiveSelf);
    }

    [Fact]
    public void Seats_follow_the_players_while_waiting_and_stay_once_the_match_runs()
    {
        var screen = Open();
        _f.Driver.Run(() => _model.state.OnNext(GameState.WaitingForMatchmake));
        Assert.Equal((true, false), (Shown(screen.userPendingTooltip), Shown(screen.waitingTooltip)));
        _f.Driver.Run(() => _model.matchmakeTime.Value = 75);
        Assert.Equal(("3/4", "01:15"), (screen.userCount!.Text, screen.matchTimer!.Text));
        // The list is changed first and the event raised second, so that the list is already right
        // when the screen handles the event and counts 2 of 4.
        _f.Driver.Run(() => _model.Players.RemoveAt(2));
        _f.Driver.Run(() => _model.playerRemoved.OnNext(Ali));
        // Before the match the freed seat is hidden; after the start, below, a leaver's seat
        // stays.
        Assert.Equal(("2/4", false), (screen.userCount.Text, screen.tableLayoutController!.seats[2].parent!.ActiveSelf));
        _f.Driver.Run(() => _model.state.OnNext(GameState.Matchmaking));
        Assert.Equal((false, true), (Shown(screen.userPendingTooltip), Shown(screen.waitingTooltip)));

        _f.Driver.Run(() => _model.Players.Add(ScriptedScreenModel.Player(Ali, "علی")));
        _f.Driver.Run(() => _model.playerAdded.OnNext(_model.Players[^1]));
        _f.Driver.Run(() => _model.StartMatch());
        _f.Driver.Run(() => _model.Players.RemoveAt(1));
        _f.Driver.Run(() => _model.playerRemoved.OnNext(Sara));
        Assert.Equal(Sara, screen.tableLayoutController.playersSeat[1]);
        Assert.True(screen.tableLayoutController.seats[2].parent!.ActiveSelf);
        _f.Driver.Run(() => _model.matchTime.Value = 600);
        Assert.Equal("10:00", screen.matchTimer.Text);
    }

    [Fact]
    public void The_match_start_closes_the_tutorial_hides_the_notice_and_opens_the_chat_and_the_reminder_follows_the_chat()
    {
        // Set before the screen opens, because the tutorial is expected to open by itself at
        // start-up.
        _f.Driver.Run(() => _model.TutorialFirstShow = true);
        var screen = Open();
        _f.Seconds(1);
        Assert.True(screen.tutorialHandler!.IsOpen);
        Assert.True(Shown(screen.startNotice));
        _f.Driver.Run(() => _model.StartMatch());
        _f.Seconds(1);
        Assert.False(screen.tutorialHandler.IsOpen);
        // Closed by the match and not by the player, so it does not count as seen.
        Assert.Equal(0, _model.TutorialsSeen);
        Assert.False(Shown(screen.startNotice));
        Assert.Equal(["emote close", "chat open"], _toolbar);
        Assert.True(screen.sidebarHelper!.IsChatOpen.CurrentValue);

        _f.Driver.Run(() => _model.StartRound(Sara, "---"));
        // With the chat open no reminder comes, even after 11 seconds; with the chat closed it is
        // there after 10.5.
        _f.Seconds(11);
        Assert.False(screen.toolTipHandler!.IsShown);
        _bus.Fire(new GameEvents.Toolbar.OnChatClose());
        _f.Seconds(10.5);
        Assert.True(screen.toolTipHandler.IsShown);
        _bus.Fire(new GameEvents.Toolbar.OnChatOpen());
        _f.Step();
        Assert.False(screen.toolTipHandler.IsShown);
    }

    [Fact]
    public void A_closed_screen_lets_its_view_model_go_and_hears_no_more_calls()
    {
        var screen = Running(Sara);
        _f.Driver.Run(() => _model.disconnect.OnNext(true));
        _f.Step();
        Assert.True(screen.IsDestroyed);
        Assert.True(_model.Disposed);
        // Taken after the close, so a subscription that survived would show as a higher count.
        var heard = _model.Heard;
        _f.Driver.Run(() => _model.StartRound(Me, "سیب"));
        _f.Driver.Run(() => _model.NextTurn(Sara, "---", "سیب"));
        _f.Driver.Run(() => _model.penalty.OnNext(100));
        // Longer than the results between turns, so delayed effects would have had time to appear
        // too.
        _f.Seconds(8);
        Assert.Equal(heard, _model.Heard);
        Assert.Empty(Snacks());
        Assert.Empty(_f.World.FindObjectsOfType<UIManager>());
    }
}
