/*
 * Makes the request panel and the HUD strip through the factories in a bot's container, steps the
 * rig so they come up, and compares their texts, active flags and reactions to taps. Each test
 * opens a headless screen and a rig that calls Prepare for its peers, then joins one bot. The
 * button callbacks append words to a list owned by the test, so the list shows which answers ran
 * and in what order. Shoot saves a picture of the bot's canvas along the way.
 */
using TestKit;
using System.Numerics;
using Game.Minigames.Framework;
using Platform.Engine.Scene;
using Game.Tests.UI;
using CurrencyType = Game.Shop.CurrencyType;
using State = Game.Minigames.Framework.MiniGames.GameState.State;

namespace Game.Tests.Minigames.Framework;

/// <summary>The challenged player's request panel as the mini-games' installer makes it on a client.</summary>
[Collection("game-ui-sdl")]
public sealed class RequestPanelTests
{
    const string Scene = """{"name": "Game", "objects": []}""";

    /// <summary>
    /// A server peer returns early and gets neither installer, so the panel factories can be
    /// resolved from a client's container such as the bot's.
    /// </summary>
    static void Prepare(Tests.Player.PlayerRig.Peer peer, bool isServer)
    {
        if (isServer) return;
        peer.Container.Install<Game.Minigames.Framework.MiniGames.Installer.Avatars>();
        peer.Container.Install<Game.Minigames.Framework.MiniGames.Installer>();
    }

    /// <summary>
    /// The size matches the 960 by 540 the tests give the headless screen. Canvases are updated
    /// after the size is set, so the picture shows the layout for that size.
    /// </summary>
    static void Shoot(HeadlessScreen screen, MiniGameBot bot, string name)
    {
        var ui = Platform.UI.Canvas.UISystem.Get(bot.World);
        ui.ScreenSize = new Vector2(960, 540);
        screen.Use(ui);
        ui.UpdateCanvases();
        screen.Shoot(ui, MiniGameScreenshotTests.PathFor(name));
    }

    /// <summary>
    /// The cost is the one value the test varies: 3 makes a bet, 0 a free duel. Both callbacks
    /// write to the caller's list, so two panels can share one history.
    /// </summary>
    static RequestPanel.RequestPanelData Bet(List<string> calls, uint cost) => new()
    {
        Title = "کاربر آرش بهت درخواست بازی سنگ کاغذ قیچی به صورت جایزه دار  رو داده ",
        AcceptButtonText = "شروع بازی",
        RejectButtonText = "رد درخواست",
        Cost = cost,
        CurrencyType = CurrencyType.Coin,
        gameName = "RPS",
        OnAccept = () => calls.Add("accept"),
        OnReject = () => calls.Add("reject"),
    };

    [Fact]
    public void A_bet_shows_the_stake_and_prize_an_answer_sets_the_state_and_closes_and_a_free_duel_hides_the_cost()
    {
        using var screen = new HeadlessScreen(960, 540);
        using var rig = new MiniGameRig(Scene, Prepare);
        var bot = rig.Join("a");
        var state = bot.Container.Resolve<Game.Minigames.Framework.MiniGames.GameState>();
        var factory = bot.Container.Resolve<RequestPanel.Factory>();
        var calls = new List<string>();
        // The panel comes straight from the factory, with no request before it, so the test sets
        // the waiting state by hand.
        state.playerState = State.Responding;

        // Without "bet_configs" the fee is 0: the prize is the whole pot.
        var panel = factory.Create(Bet(calls, 3));
        rig.StepSeconds(0.2);
        // A stake of 3 from each of two players makes a pot of 6, which the reward text shows
        // whole.
        Assert.Equal(("شروع بازی", "رد درخواست", "3", "6"), (panel.acceptText!.Text, panel.rejectText!.Text, panel.costText!.Text, panel.rewardText!.Text));
        Assert.True(panel.costParent!.ActiveSelf);
        Assert.Same(panel.coinSprite, panel.costIcon!.Sprite);
        Shoot(screen, bot, "request-panel.png");

        rig.Tap(panel.acceptButton!);
        rig.StepSeconds(0.2);
        Assert.Equal(["accept"], calls);
        Assert.Equal(State.InGame, state.playerState);
        Assert.True(panel.GameObject.IsDestroyed);

        var free = factory.Create(Bet(calls, 0));
        rig.StepSeconds(0.2);
        Assert.False(free.costParent!.ActiveSelf);
        // The rig steps between the two taps, yet the list below gains a single "reject": a second
        // tap on a closing panel must not answer again.
        free.rejectButton!.DoubleTap(() => rig.Step());
        rig.StepSeconds(0.2);
        Assert.Equal(["accept", "reject"], calls);
        Assert.Equal(State.Free, state.playerState);
    }

    [Fact]
    public void The_hud_strip_writes_minutes_then_seconds_and_count_then_maximum_and_shows_the_phase_s_marker()
    {
        using var screen = new HeadlessScreen(960, 540);
        using var rig = new MiniGameRig(Scene, Prepare);
        var bot = rig.Join("a");
        var calls = new List<string>();
        var hud = bot.Container.Resolve<GeneralHUD.Factory>().Create(new GeneralHUD.Data { ExitAction = () => calls.Add("exit"), InfoAction = () => calls.Add("info") });
        rig.StepSeconds(0.2);

        // 75 seconds is one minute and 15 seconds, written "01:15". SetPlayersCount takes the
        // maximum first but writes it last, so (4, 1) reads "1/4".
        hud.SetTimer(75, MatchMakeScreen.MatchMakeState.WaitingForStart);
        hud.SetPlayersCount(4, 1);
        Assert.Equal(("01:15", "1/4"), (hud.timerTxt!.Text, hud.playersCountTxt!.Text));
        Assert.Equal((true, false), (hud.timerWaitingObj!.ActiveSelf, hud.playersWaitingObj!.ActiveSelf));
        Shoot(screen, bot, "hud-strip.png");
        rig.Tap(hud.exitButton!);
        rig.Tap(hud.infoButton!);
        Assert.Equal(["exit", "info"], calls);

        foreach (var waiting in new[] { MatchMakeScreen.MatchMakeState.NotStarted, MatchMakeScreen.MatchMakeState.WaitingForPlayers })
        {
            hud.SetTimer(5, waiting);
            Assert.Equal((false, true), (hud.timerWaitingObj.ActiveSelf, hud.playersWaitingObj.ActiveSelf));
        }
        hud.SetTimer(0, MatchMakeScreen.MatchMakeState.Started);
        Assert.Equal((false, false), (hud.timerWaitingObj.ActiveSelf, hud.playersWaitingObj.ActiveSelf));

        // An unknown phase writes the clock, then fails before the buttons are bound again.
        hud.data = new GeneralHUD.Data();
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => hud.SetTimer(600, (MatchMakeScreen.MatchMakeState)9));
        Assert.Equal("state", error.ParamName);
        Assert.Equal("10:00", hud.timerTxt.Text);
        rig.Tap(hud.exitButton!);
        Assert.Equal(["exit", "info", "exit"], calls);
        hud.SetInfoActivation(false);
        Assert.False(hud.infoButton!.GameObject.ActiveSelf);
    }
}
