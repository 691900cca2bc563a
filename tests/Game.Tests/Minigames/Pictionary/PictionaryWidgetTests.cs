/*
 * Drives the table screen's small views one at a time and checks what they show after given
 * stretches of fixture time. The constructor declares the signals, resolves the bus, binds the
 * tutorial and screen services and builds the stretched object that the widgets hang under. A test
 * then creates a widget, passes it through Made for injection and a first step, calls its methods
 * or fires bus signals, and moves time on with Step or Seconds before it reads texts, active flags
 * or parents. The fixture, bus and screen object are shared by the helpers, and xUnit builds the
 * class anew for each test, so nothing carries over between them.
 */
using System.Numerics;
using Game.Core;
using Game.Minigames.Pictionary.Client.UI;
using Game.Minigames.Pictionary.Shared;
using Game.Tests.UI;
using Game.UI;
using Game.UI.Tooltips;
using Platform.Core.Signals;
using Platform.Engine.Audio;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using R3;
using AudioSource = Platform.Engine.AudioComponents.AudioSource;
using PageData = MiniGames.Tutorial.TutorialPageTemplate.PageData;
using TutorialModal = MiniGames.Tutorial.Modal;

namespace Game.Tests.Minigames.Pictionary;

/// <summary>The table screen's small widgets on the test clock: word line, banner, reminder, score lines, seats, side bar and helpers.</summary>
public sealed class PictionaryWidgetTests : IDisposable
{
    private readonly UiFixture _f = new();
    private readonly SignalBus _bus;
    private readonly GameObject _screen;

    /// <summary>
    /// The order matters: signals are declared before the bus is resolved, and the bindings are in
    /// place before Made injects a widget.
    /// </summary>
    public PictionaryWidgetTests()
    {
        Game.Composition.GameSignals.DeclareGameSignals(_f.Container, ModeConfig.Mode.LocalTest);
        _bus = _f.Resolve<SignalBus>();
        global::MiniGames.Tutorial.Installer.Bind(_f.Container);
        ScreenInstaller.Bind(_f.Container);
        _screen = UIViews.NewObject(_f.World, "screen", _f.Pages.Transform, Vector2.Zero);
        // The screen object is created with zero size, so it is stretched to give the widgets
        // under it a real area.
        _screen.GetComponent<RectTransform>()!.StretchToParent();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Injects the view's whole hierarchy and then runs one step, so whatever the view does in its
    /// first frame already has its dependencies. Fields that the first frame needs must be set
    /// before this call.
    /// </summary>
    private T Made<T>(T view) where T : Component
    {
        _f.Container.InjectHierarchy(view.GameObject);
        _f.Step();
        return view;
    }

    /// <summary>
    /// A word holding dashes is a hint and gets a space between its characters, so four characters
    /// become "- ر - -". A whole word stays joined, because Persian letters change shape when
    /// split. The empty word leaves the bare label with its trailing space, and the last row
    /// differs from the third only in the expected colour.
    /// </summary>
    [Theory]
    [InlineData("-ر--", false, false, "کلمه: - ر - -")]
    [InlineData("سیب", false, false, "کلمه: سیب")]
    [InlineData("سیب", true, false, "کلمه\u200cای که باید نقاشی کنی: سیب")]
    [InlineData("", false, false, "کلمه: ")]
    [InlineData("سیب", true, true, "کلمه\u200cای که باید نقاشی کنی: سیب")]
    public void The_word_line_spaces_a_hint_only_and_takes_the_drawers_format_and_the_colour(string word, bool mine, bool correct, string expected)
    {
        var line = Made(PictionaryTemplates.WordLine(_f.World, _screen.Transform));
        line.SetWord(word, mine, correct, animate: false);
        Assert.Equal(expected, line.wordText!.Text);
        // The expected colour is read from the widget's own fields, so a change of palette does
        // not break the test.
        Assert.Equal(correct ? line.correctColor : line.normalColor, line.wordText.Color);
    }

    [Fact]
    public void The_banner_types_out_the_drawers_word_or_the_drawers_name_one_character_each_step()
    {
        var banner = Made(PictionaryTemplates.Banner(_f.World, _screen.Transform));
        banner.ShowRoundInfoDrawer("سیب");
        Assert.True(banner.GameObject.ActiveSelf);
        Assert.Equal((true, false), (banner.roundText!.GameObject.ActiveSelf, banner.playerNameText!.GameObject.ActiveSelf));
        // Nothing is typed yet right after the call; the letters come with later steps.
        Assert.Equal("", banner.roundText.Text);
        var full = "کلمه: سیب";
        var seen = new List<string>();
        for (var i = 0; i < 60; i++)
        {
            _f.Step();
            // Only changes of text are kept, so the list holds each stage of the typing once. The
            // full text has 9 characters and must give 10 stages, from empty to complete; a step
            // that revealed two letters together would leave a stage out and fail the comparison.
            if (seen.Count == 0 || seen[^1] != banner.roundText.Text) seen.Add(banner.roundText.Text);
        }
        Assert.Equal(Enumerable.Range(0, full.Length + 1).Select(n => full[..n]), seen);
        // Nine characters in 0.4 to 0.5 seconds means roughly 0.044 to 0.056 seconds for each.
        Assert.InRange(full.Length * banner.charRevealDuration, 0.4, 0.5);

        // The same banner is used again without being disabled first, so this call must also
        // switch off the word text left from the drawer's version.
        banner.ShowRoundInfo("سارا");
        Assert.Equal((false, true), (banner.roundText.GameObject.ActiveSelf, banner.playerNameText.GameObject.ActiveSelf));
        _f.Seconds(2);
        Assert.Equal("سارا می\u200cخواد نقاشی بکشه...", banner.playerNameText.Text);
        banner.Disable();
        Assert.False(banner.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_reminder_shows_once_ten_seconds_after_the_last_start_and_never_after_a_stop()
    {
        var anchor = UIViews.NewObject(_f.World, "anchor", _screen.Transform, new Vector2(10, 10));
        var handler = Made(anchor.AddComponent<ToolTipHandler>());
        handler.position = anchor.GetComponent<RectTransform>();
        // Counts the tooltips in the whole world and leaves out destroyed ones, so zero means that
        // no bubble is alive.
        int Bubbles() => _f.World.FindObjectsOfType<GeneralTooltip>().Count(t => !t.IsDestroyed);

        handler.StartTimers();
        _f.Seconds(6);
        // The second start comes at 6 seconds and must replace the first. At 15.5 seconds the
        // first timer would have been long due, yet no bubble may exist; at 16.5, which is 10.5
        // after the restart, there is one.
        handler.StartTimers();
        _f.Seconds(9.5);
        Assert.Equal(0, Bubbles());
        _f.Seconds(1);
        Assert.Equal(1, Bubbles());
        Assert.Equal(ToolTipHandler.ReminderText, handler.tooltip!.text!.Text);
        // Another 12 seconds is longer than a full wait, so a repeating timer would show up here
        // as a second bubble.
        _f.Seconds(12);
        Assert.Equal(1, Bubbles());

        // Stopping also takes away a bubble that is already showing, not just a timer that is
        // still running.
        handler.StopTimers();
        _f.Step();
        Assert.Equal(0, Bubbles());
        handler.StartTimers();
        _f.Seconds(9);
        // Stopped at 9 seconds, then watched until 12, which is past the moment the reminder would
        // have appeared.
        handler.StopTimers();
        _f.Seconds(3);
        Assert.Equal(0, Bubbles());
    }

    private static PlayerMatchData.Data Line(ulong id, string name, uint score) => new() { playerId = id, name = name, score = score };

    [Fact]
    public void Score_lines_show_the_points_since_the_last_showing_coloured_by_sign_highest_total_first_one_every_fifth_of_a_second()
    {
        var panel = Made(PictionaryTemplates.ScorePanel(_f.World, _screen.Transform));
        var lines = panel.scoresContainer!;
        // Reads the active rows in child order, so one comparison checks the number of rows, their
        // wording and their ranking.
        string[] Texts() => [.. lines.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.GetComponent<ScorePresenter>()!.text!.Text)];

        // There is no earlier showing to compare with, so the points equal the totals, ranked 100,
        // 50, 25, 0. One name contains a colour tag; its opening bracket must come out as an
        // entity so that the name cannot restyle the row.
        panel.ShowScores([Line(1, "علی", 25), Line(2, "سارا", 100), Line(3, "نگار", 0), Line(4, "<color=red>x", 50)], 1);
        Assert.True(panel.GameObject.ActiveSelf);
        var counts = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            // The count is taken before each wait: the first row is there at once and the others
            // follow at 0.2, 0.4 and 0.6 seconds.
            counts.Add(Texts().Length);
            _f.Seconds(0.2);
        }
        Assert.Equal([1, 2, 3, 4], counts);
        var green = panel.Shown[0].GetColor(1);
        Assert.Equal(
        [
            $"سارا: <b><color=#{green}>100</b> امتیاز",
            "&lt;color=red>x: <b><color=#" + green + ">50</b> امتیاز",
            $"علی: <b><color=#{green}>25</b> امتیاز",
            "نگار: <b><color=#000000>0</b> امتیاز",
        ], Texts());

        // Hiding clears the rows but keeps the totals, which the next showing subtracts from the
        // new ones.
        panel.HideScores();
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Empty(Texts());
        // Sara drew and wrote the word: a penalty.
        panel.ShowScores([Line(1, "علی", 25), Line(2, "سارا", 0), Line(3, "نگار", 0), Line(4, "<color=red>x", 50)], 1);
        // One second is enough for four rows. The changes from the last showing are 25 - 25 = 0, 0
        // - 100 = -100, 0 - 0 = 0 and 50 - 50 = 0.
        _f.Seconds(1);
        var red = panel.Shown[0].GetColor(-1);
        // Sara's total is now the lowest but equal to Negar's: the two come in either order.
        Assert.Equal(new[] { "#000000>0<", "#000000>0<", "#000000>0<", $"#{red}>-100<" }, Texts().Select(t => t[(t.IndexOf('#'))..(t.IndexOf("</b>", StringComparison.Ordinal) + 1)]).Order());
        // This row gained nothing but has the highest total, 50, so it leads: the ranking goes by
        // total and not by change.
        Assert.StartsWith("&lt;color=red>x", Texts()[0], StringComparison.Ordinal);
        Assert.Equal("D32F2F", red);

        panel.HideScores();
        panel.ShowScores([Line(1, "علی", 50), Line(2, "سارا", 25)], 2);
        // Hidden straight after being shown, while later rows are still waiting their turn; those
        // must not turn up during the following second.
        panel.HideScores();
        _f.Seconds(1);
        Assert.Empty(Texts());
    }

    [Fact]
    public void Seats_start_at_the_local_player_and_the_turn_frame_marks_the_drawers_seat_only()
    {
        var seats = Enumerable.Range(0, 4).Select(i => PictionaryTemplates.Seat(_f.World, _screen.Transform, i, new Vector2(0, -130 * i))).ToArray();
        var controller = Made(_screen.AddComponent<TableLayoutController>());
        controller.seats = seats;
        var fired = new List<Dictionary<int, ulong>>();
        // Keeps the very dictionary each signal carried, which lets the test check below that it
        // is the controller's own map.
        _bus.Subscribe<GameEvents.MiniGames.PlayersID>(e => fired.Add(e.playersId));
        PlayerData P(ulong id, string name) => new() { id = id, name = name, avatar = "0" };

        // The local player is last in the list, so the seating wraps round from there: ids 5, 6, 7
        // with 7 as the local one become seats 7, 5, 6. The fourth seat has no player and is
        // hidden.
        controller.ArrangeSeats([P(5, "علی"), P(6, "سارا"), P(7, "من")], 7);
        Assert.Equal(new Dictionary<int, ulong> { [0] = 7, [1] = 5, [2] = 6 }, controller.playersSeat);
        Assert.Equal([true, true, true, false], seats.Select(s => s.parent!.ActiveSelf));
        Assert.Equal(["من", "علی", "سارا"], seats.Take(3).Select(s => s.name!.Text));
        Assert.Same(controller.playersSeat, Assert.Single(fired));

        controller.RotateTurnIndicator(6);
        Assert.Equal([false, false, true, false], seats.Select(s => s.playerTurnBorder!.ActiveSelf));
        // An id without a seat clears the frame everywhere instead of leaving it on the last
        // drawer.
        controller.RotateTurnIndicator(99);
        Assert.All(seats, s => Assert.False(s.playerTurnBorder!.ActiveSelf));
        Assert.Null(controller.GetSeat(99));

        // Five players meet four seats. Counting from the local player gives 7, 1, 2, 3, so id 4
        // is left over and has no seat.
        controller.ArrangeSeats([P(1, "a"), P(2, "b"), P(3, "c"), P(4, "d"), P(7, "من")], 7);
        Assert.Null(controller.GetSeat(4));
        Assert.Equal(4, controller.activeSeats.Count);

        controller.ArrangeSeats([], 7);
        Assert.All(seats, s => Assert.False(s.parent!.ActiveSelf));
        // Two signals for three calls: the empty list hides the seats without announcing a
        // seating.
        Assert.Equal(2, fired.Count);
    }

    /// <summary>
    /// Builds a toolbar whose panel holder has four children: settings, phone, chat and emote. The
    /// first two are there so that a returned panel has a definite place among its siblings to come
    /// back to. The bar's target is set before Made runs its first step, and the listed signals
    /// include those the test fires itself as well as the helper's.
    /// </summary>
    private (LegacySideBarHelper Bar, RectTransform Chat, RectTransform Emote, Transform Home, List<string> Signals) SideBar()
    {
        var toolbarGo = UIViews.NewObject(_f.World, "toolbar", _f.Canvas.Transform, new Vector2(400, 800));
        var manager = toolbarGo.AddComponent<Toolbar.Manager>();
        var home = UIViews.NewObject(_f.World, "panels", toolbarGo.Transform, Vector2.Zero).Transform;
        UIViews.NewObject(_f.World, "settings", home, Vector2.Zero);
        UIViews.NewObject(_f.World, "phone", home, Vector2.Zero);
        var chat = UIViews.NewObject(_f.World, "chat", home, new Vector2(300, 600)).GetComponent<RectTransform>()!;
        var emote = UIViews.NewObject(_f.World, "emote", home, new Vector2(300, 600)).GetComponent<RectTransform>()!;
        manager.buttonList.Add(new TabData { type = TabData.Type.Chat, panel = chat });
        manager.buttonList.Add(new TabData { type = TabData.Type.Emote, panel = emote });
        var target = UIViews.NewObject(_f.World, "panel host", _screen.Transform, Vector2.Zero);
        var bar = _screen.AddComponent<LegacySideBarHelper>();
        bar.target = target.Transform;
        Made(bar);
        var signals = new List<string>();
        _bus.Subscribe<GameEvents.Toolbar.OnChatOpen>(() => signals.Add("chat open"));
        _bus.Subscribe<GameEvents.Toolbar.OnChatClose>(() => signals.Add("chat close"));
        _bus.Subscribe<GameEvents.Toolbar.OnEmoteOpen>(() => signals.Add("emote open"));
        _bus.Subscribe<GameEvents.Toolbar.OnEmoteClose>(() => signals.Add("emote close"));
        return (bar, chat, emote, home, signals);
    }

    [Fact]
    public void The_side_bar_lends_the_chat_once_opened_and_gives_it_back_for_the_emotes()
    {
        var (bar, chat, emote, home, signals) = SideBar();
        var opened = new List<bool>();
        // A reactive property hands its current value to a new subscriber, so the list begins with
        // false before anything is opened.
        using var watch = bar.IsChatOpen.Subscribe(opened.Add);
        var moves = 0;
        chat.Transform.GameObject.AddComponent<ParentCounter>().Changed = () => moves++;

        _bus.Fire(new GameEvents.Toolbar.OnChatOpen());
        _f.Seconds(0.3);
        // A repeat during the wait must neither put the move off beyond 0.7 seconds from the first
        // signal nor cause a second move later on.
        _bus.Fire(new GameEvents.Toolbar.OnChatOpen());
        _f.Seconds(0.4);
        Assert.Same(bar.target, chat.Transform.Parent);
        _f.Seconds(1);
        Assert.Equal(1, moves);
        Assert.Equal([false, true], opened);

        signals.Clear();
        bar.OpenChat();
        Assert.Empty(signals);

        _bus.Fire(new GameEvents.Toolbar.OnEmoteOpen());
        // With a given value, Single counts matches for that value alone, so the "emote open"
        // entry from the test's own signal does not disturb it. The chat goes home within the same
        // call, before any step runs.
        Assert.Single(signals, "chat close");
        Assert.Same(home, chat.Transform.Parent);
        Assert.Equal(LegacySideBarHelper.ChatPositionInToolbar, chat.Transform.GetSiblingIndex());
        Assert.False(bar.IsChatOpen.CurrentValue);
        // The emote panel still stands in the toolbar 0.5 seconds after the signal and has moved
        // by 0.7.
        _f.Seconds(0.5);
        Assert.Same(home, emote.Transform.Parent);
        _f.Seconds(0.2);
        Assert.Same(bar.target, emote.Transform.Parent);

        signals.Clear();
        bar.OpenChat();
        // The close of one panel is announced before the opening of the other, so listeners do not
        // see both open.
        Assert.Equal(["emote close", "chat open"], signals);
        Assert.Same(home, emote.Transform.Parent);
        Assert.Equal(LegacySideBarHelper.EmotePositionInToolbar, emote.Transform.GetSiblingIndex());
        _f.Seconds(0.7);
        Assert.Same(bar.target, chat.Transform.Parent);

        // The screen gives the panels back before it goes: a destroy takes the subtree as it stands.
        bar.ReturnPanels();
        EngineObject.Destroy(_screen);
        _f.Step();
        Assert.False(chat.IsDestroyed);
        Assert.Same(home, chat.Transform.Parent);
        Assert.Equal(LegacySideBarHelper.ChatPositionInToolbar, chat.Transform.GetSiblingIndex());
    }

    /// <summary>
    /// Reports each parent change through the engine's callback, which reveals a needless move even
    /// when the panel ends up in the right place.
    /// </summary>
    private sealed class ParentCounter : Behaviour
    {
        public Action? Changed;
        protected override void OnTransformParentChanged() => Changed?.Invoke();
    }

    [Fact]
    public void A_chat_closed_before_its_delay_never_leaves_the_toolbar()
    {
        var (bar, chat, _, home, _) = SideBar();
        _bus.Fire(new GameEvents.Toolbar.OnChatOpen());
        // The close arrives while the move is still pending and must cancel it; the extra second
        // runs past the time at which the panel would have moved.
        _f.Seconds(0.3);
        _bus.Fire(new GameEvents.Toolbar.OnChatClose());
        _f.Seconds(1);
        Assert.Same(home, chat.Transform.Parent);
        Assert.False(bar.IsChatOpen.CurrentValue);
    }

    [Fact]
    public void The_action_buttons_swap_with_the_turn()
    {
        var picker = UIViews.NewObject(_f.World, "colours", _screen.Transform, Vector2.Zero);
        var panel = Made(PictionaryTemplates.Actions(_f.World, _screen.Transform, picker));
        panel.SetState(true);
        // The tuple reads clear button, report button, colour picker. The drawer gets the first
        // and last, everyone else just the report button.
        Assert.Equal((true, false, true), (panel.clearButton!.GameObject.ActiveSelf, panel.reportButton!.GameObject.ActiveSelf, picker.ActiveSelf));
        panel.SetState(false);
        Assert.Equal((false, true, false), (panel.clearButton.GameObject.ActiveSelf, panel.reportButton.GameObject.ActiveSelf, picker.ActiveSelf));
    }

    [Fact]
    public void The_tutorial_opens_once_at_a_time_and_keeps_its_first_completion()
    {
        var handler = Made(_screen.AddComponent<TutorialHandler>());
        handler.pages = new TutorialModal.TutorialData([new PageData("نقاشی", ["بکش"], null)]);
        var first = 0;
        var second = 0;
        handler.ShowTutorial(() => first++);
        // A call while the tutorial is open is dropped together with its callback, so closing the
        // modal later runs the first callback alone.
        handler.ShowTutorial(() => second++);
        _f.Seconds(1);
        Assert.Single(_f.World.FindObjectsOfType<TutorialModal>());
        handler.modal!.ExitTutorial();
        // The completion runs inside ExitTutorial, with no step in between; IsOpen is checked only
        // after another second.
        Assert.Equal((1, 0), (first, second));
        _f.Seconds(1);
        Assert.False(handler.IsOpen);

        handler.ShowTutorial(() => second++);
        _f.Seconds(1);
        // Clearing removes the modal without counting as completion, so the second counter stays
        // at zero.
        handler.ClearTutorial();
        _f.Seconds(1);
        Assert.DoesNotContain(_f.World.FindObjectsOfType<TutorialModal>(), m => !m.IsDestroyed);
        Assert.Equal((1, 0), (first, second));
    }

    [Fact]
    public void A_sound_the_book_lacks_is_silent()
    {
        var manager = Made(_screen.AddComponent<PictionaryAudioManager>());
        manager.audioSource = _screen.AddComponent<AudioSource>();
        // The book is built from a lookup by key, and here just the key ending in "correct_guess"
        // yields a clip; every other sound gets null.
        manager.audioBook = PictionaryAudioBook.From(key => key.EndsWith("correct_guess", StringComparison.Ordinal) ? AudioClip.Create("c", 10, 1, 48000) : null);
        _f.Step();
        manager.PlaySound(PictionarySoundType.TimerTick);
        manager.PlaySound(PictionarySoundType.CorrectGuess);
        Assert.Equal([PictionarySoundType.CorrectGuess], manager.SoundsPlayed);
        // Without a book a request is ignored rather than failing, and the record of played sounds
        // keeps its single entry.
        manager.audioBook = null;
        manager.PlaySound(PictionarySoundType.CorrectGuess);
        Assert.Single(manager.SoundsPlayed);
    }
}
