/*
 * Drives the panels of the two duels, rock-paper-scissors and ButtonButton, by direct calls and
 * checks their texts, sprites, colours, menus, sounds and analytics with no server involved. The
 * constructor fills one container with the shared game state, a sound manager and recording
 * factories, and Rps() and Button() then build panels from that container. Time moves when a test
 * steps the UI rig, mostly through Seconds(), which also collects the names of the sounds it sees.
 * EventTracker is configured statically, so Dispose() clears it again, and the collection
 * attribute keeps the classes that share it from running in parallel.
 */
using Game.Minigames.Duels;
using Game.Progression.Onboarding;
using Game.Progression.Rewards;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.Tests.Core.UI;
using Game.Tests.Telemetry;
using Game.UI.Audio;
using Platform.Core.DI;
using Platform.Engine.Audio;
using Platform.Engine.Mathematics;
using Platform.Engine.Scene;
using Platform.UI.Graphics;
using CurrencyType = Game.Shop.CurrencyType;
using EndTurnState = Game.Minigames.Duels.ButtonButtonGame.EndTurnState;
using GameState = Game.Minigames.Framework.MiniGames.GameState;
using Timer = Game.Minigames.Park.ButtonButton.Timer;
using AudioSource = Platform.Engine.AudioComponents.AudioSource;
using UISprite = Platform.UI.Graphics.Sprite;
using WheelItem = Game.Shop.RewardWheel.Item;

namespace Game.Tests.Minigames.Duels;

/// <summary>The duels' screens as their templates build them, on a manual clock, fed the calls the managers make.</summary>
[Collection(EventTrackerCollection.Name)]
public sealed class DuelScreenTests : IDisposable
{
    /// <summary>
    /// Seconds per step. Timing checks can be no finer than this, so they probe either side of a
    /// change rather than its exact moment.
    /// </summary>
    private const float Frame = 0.05f;

    private readonly UiRig _ui = new();
    private readonly DiContainer _c = new();
    private readonly GameState _state = new();
    private readonly SoundEffectManager _sounds;
    private readonly RecordingMobileAnalyticsSink _analytics = new();

    public DuelScreenTests()
    {
        _c.BindInstance(_ui.World);
        _c.BindInstance<IHierarchyLookup>(new SceneHierarchyLookup(_ui.World.SceneManager.ActiveScene));
        _c.BindInstance(_state);
        _sounds = SoundEffectManager.Create(_ui.World, _ => null, persistent: false);
        _sounds.IsServer = false;
        // One clip per sound key, named after the key so a test can ask for "Success" by name.
        // 4800 samples at 48000 Hz last 0.1 s, or two frames, long enough for a check after each
        // step to see them.
        _sounds.sounds = [.. Enum.GetValues<SoundKeys>().Select(k => new Sound { key = k, clip = AudioClip.FromPcm(k.ToString(), new float[4800], 1, 48000) })];
        _c.BindInstance(_sounds);
        // The factory stands in for the reward dialog: it notes the data it was asked to show,
        // then returns a bare component, so tests check the request and not the dialog.
        _c.BindFactory<Quest.Ui.Reward.ModalData, Quest.Ui.Reward, Quest.Ui.Reward.Factory>().FromMethod((_, d) =>
        {
            Rewards.Add(d);
            return _ui.World.CreateObject("reward").AddComponent<Quest.Ui.Reward>();
        });
        // Records the kind and count of each flying-item request and drops the end target, which
        // no test here checks.
        _c.BindFactory<WheelItem, CollectPopUp.Spawner.EndTarget, int, CollectPopUp.Spawner, CollectPopUp.Spawner.ItemTargetFactory>().FromMethod((_, kind, _, count) =>
        {
            PopUps.Add((kind, count));
            return _ui.World.CreateObject("popup").AddComponent<CollectPopUp.Spawner>();
        });
        EventTracker.Configure(new MobileAnalyticsClient(new MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [_analytics]), null);
    }

    public void Dispose()
    {
        // Clears the static tracker first, so later tests do not report into this instance's sink.
        EventTracker.Configure(null, null);
        _ui.Dispose();
    }

    private List<Quest.Ui.Reward.ModalData> Rewards { get; } = [];
    private List<(WheelItem Kind, int Count)> PopUps { get; } = [];

    /// <summary>
    /// Steps whole frames until the time is covered: 1.5 s is 30 steps, 0.25 s is 5. The small
    /// tolerance keeps rounding in the running sum from adding a step.
    /// </summary>
    private void Seconds(double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-6; t += Frame)
        {
            _ui.Step(1, Frame);
            // Sampled after each step because an effect's source may be gone by the end of the
            // wait. A source without a clip adds an empty name.
            foreach (var s in _sounds.GameObject.GetComponents<AudioSource>()) _heard.Add(s.Clip?.Name ?? "");
        }
    }

    // Effects end and go within frames: every one seen after a step.
    private readonly HashSet<string> _heard = [];

    /// <summary>
    /// The set grows for the whole test and is not cleared between waits, so a DoesNotContain check
    /// covers everything stepped through Seconds() so far.
    /// </summary>
    private HashSet<string> Played() => _heard;

    /// <summary>
    /// Gives each recorded event of one kind as "level|success", or just "level" when the event has
    /// no success parameter, in the order of the calls.
    /// </summary>
    private IEnumerable<string> Levels(string kind) => _analytics.Calls.Where(c => c.Name == kind)
        .Select(c => c.Parameters[AnalyticsPredefinedNames.ParameterLevelName] + (c.Parameters.TryGetValue(AnalyticsPredefinedNames.ParameterSuccess, out var s) ? "|" + s : ""));

    /// <summary>
    /// The picture does not matter; its name does, since the assertions compare sprite names.
    /// </summary>
    private static UISprite Art(string name) => UISprite.Circle(4, new Platform.Engine.Rendering.Rgba32(1, 2, 3, 255), name);

    private RockPaperScissors.UIManager Rps()
    {
        var ui = DuelTemplates.RockPaperScissorsPanel(_c);
        (ui.rock, ui.paper, ui.scissors) = (Art("rock"), Art("paper"), Art("scissors"));
        return ui;
    }

    [Fact]
    public void Timer_counts_whole_seconds_then_completes_and_a_killed_timer_calls_nothing_more()
    {
        var heard = new List<string>();
        var elapsed = 0f;
        // Each callback stamps its text with the elapsed time, so the list proves the order and
        // the moment together.
        var timer = new Timer(() => heard.Add($"done@{elapsed:0.0}"), 3, left => heard.Add($"{left}@{elapsed:0.0}"), _ui.Tweens);
        timer.StartTimer();
        // 80 frames make 4 s, one more than the timer needs, so a tick or completion repeated
        // after 3.0 would show up in the list.
        for (var i = 0; i < 80; i++)
        {
            elapsed += Frame;
            _ui.Step(1, Frame);
        }
        Assert.Equal(["2@1.0", "1@2.0", "0@3.0", "done@3.0"], heard);

        heard.Clear();
        // The same timer is started again. In 1.5 s it ticks once, at 1 s; after Kill() the next 3
        // s must add neither the ticks for 1 and 0 nor the completion, which leaves a single
        // entry.
        timer.StartTimer();
        Seconds(1.5);
        timer.Kill();
        Seconds(3);
        Assert.Single(heard);
    }

    /// <summary>
    /// Columns are the result from the player's side, the pick, the player's hand (right), the
    /// opponent's hand (left) and the text. The opponent's hand follows from the first two: a win
    /// with scissors means paper. With no pick, a loss shows rock against paper.
    /// </summary>
    public static TheoryData<int, string?, string, string, string> RpsResults => new()
    {
        { 1, "Scissors", "scissors", "paper", RockPaperScissors.UIManager.WinText },
        { -1, "Rock", "rock", "paper", RockPaperScissors.UIManager.LoseText },
        { 0, "Paper", "paper", "paper", RockPaperScissors.UIManager.DrawText },
        { -1, null, "rock", "paper", RockPaperScissors.UIManager.LoseText },
    };

    [Theory]
    [MemberData(nameof(RpsResults))]
    public void Rock_paper_scissors_shows_the_opponent_hand_the_result_implies(int result, string? pick, string right, string left, string text)
    {
        var ui = Rps();
        ui.StartChoosingPhase();
        if (pick is not null) ui.SetPlayerAction(new RockPaperScissors.InputHandler().HandleInput(pick));
        // Lets the three-second countdown run out before the result arrives.
        Seconds(3);
        ui.ShowSetResult(result);
        Assert.Equal((right, left, text), (ui.rightHandAction!.Sprite!.Name, ui.leftHandAction!.Sprite!.Name, ui.text!.Text));
    }

    [Fact]
    public void Rock_paper_scissors_counts_its_scores_per_duel_keeps_the_challenge_state_and_reports_levels()
    {
        var ui = Rps();
        ui.StartChoosingPhase();
        Assert.Equal((GameState.State.InGame, "0", "0", "3"), (_state.playerState, ui.playerScoreText!.Text, ui.opponentScoreText!.Text, ui.time!.Text));
        Seconds(1);
        Assert.Equal("2", ui.time.Text);
        Seconds(2);
        Assert.Equal("", ui.time.Text);
        // Three wins, one loss and one draw give 3 to 1, as the draw counts for neither side. The
        // new choosing phase after each result must keep the running score.
        foreach (var r in new[] { 1, -1, 1, 0, 1 })
        {
            ui.ShowSetResult(r);
            Seconds(2);
            ui.StartChoosingPhase();
        }
        Assert.Equal(("3", "1"), (ui.playerScoreText.Text, ui.opponentScoreText.Text));
        ui.ShowGameResult(1000, ["ub", "ua"], 0);
        Assert.True(ui.winMenu!.ActiveSelf);
        // The stake passed was 0, so the win opens its menu but asks for no reward dialog.
        Assert.Empty(Rewards);
        Assert.Equal([RockPaperScissors.LevelName + "|true"], Levels(AnalyticsPredefinedNames.EventLevelEnd));
        ui.DisablePanel();
        Assert.Equal((GameState.State.Free, false, false), (_state.playerState, ui.panel!.ActiveSelf, ui.winMenu.ActiveSelf));

        // A new duel opens at 0 to 0; a level end of a lost duel is false.
        ui.StartChoosingPhase();
        // The scores went back to zero because DisablePanel() closed the previous duel; between
        // the turns of one duel the same StartChoosingPhase() call kept them.
        Assert.Equal(("0", "0"), (ui.playerScoreText.Text, ui.opponentScoreText.Text));
        ui.ShowSetResult(-1);
        ui.ShowGameResult(1001, ["ub", "ua"], 0);
        Assert.True(ui.loseMenu!.ActiveSelf);
        // Last() is needed because the sink still holds the level end of the duel won earlier in
        // this test.
        Assert.Equal(RockPaperScissors.LevelName + "|false", Levels(AnalyticsPredefinedNames.EventLevelEnd).Last());
    }

    [Fact]
    public void A_won_staked_duel_shows_the_prize_from_set_cost_counting_up_and_the_stake_flies_off()
    {
        var ui = Rps();
        ui.SetCost(50, 90, CurrencyType.Coin);
        // Two bursts of ten coins are requested as soon as SetCost() is called, before any frame
        // is stepped. Ten is not the stake, which is 50.
        Assert.Equal([(WheelItem.Coin, 10), (WheelItem.Coin, 10)], PopUps);
        var badge = ui.coinText!.Transform.Parent!.GameObject;
        Assert.Equal(("0", true), (ui.coinText.Text, badge.ActiveSelf));
        // The badge holds 0 for the first second, is part of the way up at 1.25 s and has reached
        // 90 by 1.55 s. The middle check takes a range because the value depends on the tween's
        // progress.
        Seconds(1);
        Assert.Equal("0", ui.coinText.Text);
        Seconds(0.25);
        Assert.InRange(int.Parse(ui.coinText.Text), 1, 89);
        Seconds(0.3);
        Assert.Equal("90", ui.coinText.Text);
        ui.StartChoosingPhase();
        ui.ShowSetResult(1);
        ui.ShowGameResult(1000, ["ub", "ua"], 50);
        // The dialog shows 90, the prize given to SetCost(), and not the 50 passed to
        // ShowGameResult().
        Assert.Equal(new Quest.Ui.Reward.ModalData(CurrencyType.Coin, 90), Assert.Single(Rewards));

        // A prize of 0 keeps the badge hidden; a gem stake flies gems.
        var other = Rps();
        other.SetCost(1, 0, CurrencyType.Gem);
        Assert.False(other.coinText!.Transform.Parent!.GameObject.ActiveSelf);
        // PopUps still holds the coin requests of the first panel, so the newest entry is read.
        Assert.Equal(WheelItem.Gem, PopUps[^1].Kind);
    }

    // ---------------------------------------------------------------- ButtonButton

    private (ButtonButton.UiManager Ui, ButtonButton.InputManager Input, ScoreManager Scores) Button()
    {
        // The input and score managers are read from the panel after one stepped frame.
        var ui = DuelTemplates.ButtonButtonPanel(_c);
        _ui.Step(1, Frame);
        return (ui, ui.inputManager!, ui.scoreManager!);
    }

    /// <summary>
    /// Columns are whether the left hand was tapped, the result, and the colours expected on the
    /// left and right hands. A tap colours that hand by the result and leaves the other alone;
    /// without a tap both turn to the fail colour, even on a win.
    /// </summary>
    public static TheoryData<bool, EndTurnState, string, string> ButtonColours => new()
    {
        { true, EndTurnState.Win, "success", "unselected" },
        { true, EndTurnState.Lose, "fail", "unselected" },
        { false, EndTurnState.Win, "fail", "fail" },
        { false, EndTurnState.Draw, "fail", "fail" },
    };

    [Theory]
    [MemberData(nameof(ButtonColours))]
    public void Button_button_colours_the_tapped_hand_by_the_result_then_both_go_back(bool tapped, EndTurnState state, string left, string right)
    {
        var (ui, input, _) = Button();
        ui.ShowGuesserMenu();
        // Turns a colour into the name of the matching field so a failure reads clearly. A colour
        // caught in mid-fade matches none and is printed as its value.
        string Name(Color c) => c == input.success ? "success" : c == input.fail ? "fail" : c == input.unselected ? "unselected" : c == input.selected ? "selected" : c.ToString();
        if (tapped)
        {
            input.ClickOnLeftHand();
            Seconds(0.3);
            Assert.Equal(("selected", "unselected"), (Name(input.leftHand!.Color), Name(input.rightHand!.Color)));
        }
        input.ResetUI(state);
        // The result colours are checked 1.25 s after ResetUI(), and the return to unselected at
        // 1.85 s, along with the cleared input.
        Seconds(1.25);
        Assert.Equal((left, right), (Name(input.leftHand!.Color), Name(input.rightHand!.Color)));
        Seconds(0.6);
        Assert.Equal(("unselected", "unselected"), (Name(input.leftHand.Color), Name(input.rightHand.Color)));
        Assert.Equal(ButtonButton.Hands.None, input.GetLastInput());
    }

    [Fact]
    public void Button_button_turn_text_scores_sounds_and_the_end_of_a_duel()
    {
        var (ui, _, scores) = Button();
        ui.ActiveBasePanel();
        Assert.Equal(GameState.State.InGame, _state.playerState);
        ui.ShowHiderMenu();
        Assert.Equal((ButtonButton.UiManager.HiderText, "3"), (ui.timerText!.Text, ui.timer!.Text));
        Assert.Equal(ui.closeHand, ui.yourHands.leftHand.image!.Sprite);
        ui.ShowGuesserMenu();
        Assert.Equal(ButtonButton.UiManager.GuesserText, ui.timerText.Text);

        // The end text takes the place of the countdown: one is shown while the other is hidden,
        // and by 2.2 s they have changed back.
        ui.SetEndText(EndTurnState.Win);
        scores.IncreaseYourScore();
        Assert.Equal((ButtonButton.UiManager.WinText, true, false, "1"), (ui.endTurnText!.Text, ui.endTurnText.GameObject.ActiveSelf, ui.timer.GameObject.ActiveSelf, scores.yourScoreText!.Text));
        // Brackets the delay of the sound: still unheard at 1.4 s, heard by 1.6 s.
        Seconds(1.4);
        Assert.DoesNotContain("Success", Played());
        Seconds(0.2);
        Assert.Contains("Success", Played());
        Seconds(0.6);
        Assert.Equal((false, true), (ui.endTurnText.GameObject.ActiveSelf, ui.timer.GameObject.ActiveSelf));
        scores.IncreaseAnotherPlayerScore();
        Seconds(1.6);
        Assert.Equal(("1", true), (scores.anotherScoreText!.Text, Played().Contains("Wrong")));
        // A value outside the enum must be refused with the parameter's name, not shown as some
        // default text.
        Assert.Throws<ArgumentOutOfRangeException>("state", () => ui.SetEndText((EndTurnState)9));

        ui.ShowWinPanel();
        Assert.True(ui.winPanel!.ActiveSelf);
        Assert.Equal([ButtonButton.LevelName + "|true"], Levels(AnalyticsPredefinedNames.EventLevelEnd));
        // The panel and the scores are reset by separate calls, and the check after them covers
        // both.
        ui.Reset();
        scores.Reset();
        Assert.Equal((false, false, GameState.State.Free, "0"), (ui.basePanel!.ActiveSelf, ui.winPanel.ActiveSelf, _state.playerState, scores.yourScoreText.Text));
    }
}
