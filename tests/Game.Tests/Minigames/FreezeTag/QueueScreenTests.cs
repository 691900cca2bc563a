/*
 * Drives the queue's client side through real requests and replies, then reads the screens,
 * notices, preferences and telemetry that result. QueueScreenTests gives each of its four clients
 * its own preference file and HUD corner, kept in dictionaries keyed by the client's container,
 * while one telemetry rig collects the captures of all of them. QueueMountTests builds a separate
 * rig with mount-carrying avatars and checks what happens to the ride before a join request goes
 * out. Nothing advances by itself: after a request a test must step the rig before it can see the
 * reply or a changed screen.
 */
using System.Numerics;
using Game.Minigames.FreezeTag.MatchMaker;
using Game.Minigames.FreezeTag.MatchMaker.Client;
using Game.Minigames.Framework;
using Game.World;
using Platform.Core.Prefs;
using Platform.Core.Roles;
using Platform.Engine.Scene;

namespace Game.Tests.Minigames.FreezeTag;

/// <summary>The queue's screens on the clients of four bots, each device with its own preferences.</summary>
public sealed class QueueScreenTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("freezetag-queue-").FullName;
    private readonly MiniGameRig rig;
    private readonly List<MiniGameBot> bots = [];
    /// <summary>
    /// Keyed by the client's container, so a test can ask what one bot's device has stored.
    /// </summary>
    private readonly Dictionary<object, Preferences> prefs = [];
    private readonly Dictionary<object, Platform.UI.Canvas.RectTransform> corners = [];
    private readonly Game.Tests.Telemetry.TelemetryRig telemetry = new();

    public QueueScreenTests()
    {
        // Numbers the preference files prefs0.json, prefs1.json and so on, one per client. A
        // shared file would let one device's seen tutorial suppress another's.
        var n = 0;
        rig = new MiniGameRig(QueueScene.Json, (peer, isServer) =>
        {
            var c = peer.Container;
            c.BindInstance<ProgramRole?>(isServer ? ProgramRole.CityServer : ProgramRole.Client);
            c.Bind<MatchFinder>().AsSingle();
            c.Bind<PlaceManager>().AsSingle();
            if (isServer)
            {
                c.BindInstance(new QueueRandom(new Random(7)));
                // The server stops here: telemetry, preferences and the HUD corner are bound on
                // clients only, and n counts clients only.
                return;
            }
            c.BindInstance(telemetry.Service);
            var p = new Preferences(Path.Combine(dir, $"prefs{n++}.json"));
            prefs[c] = p;
            c.BindInstance(p);
            // The HUD's top-left group, which the queue hides while a player waits.
            // Made at the first injection: the scene's load would drop an object made now.
            c.Bind<Platform.UI.Canvas.RectTransform>().WithId(Game.UI.HudIds.TopLeft).FromMethod(_ =>
                corners[c] = Game.UI.UIViews.NewObject(peer.World, Game.UI.HudIds.TopLeft, null, new Vector2(420, 96)).GetComponent<Platform.UI.Canvas.RectTransform>()!).AsSingle();
        });
        for (var i = 0; i < 4; i++) bots.Add(rig.Join("bot" + i, new Vector3(0, 3 * i, 0)));
    }

    public void Dispose()
    {
        // The rig and telemetry go first and the directory last, because the clients' preference
        // files live in it.
        rig.Dispose();
        telemetry.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    private static FreezeTagNetworker Networker(MiniGameBot bot) => bot.Find<FreezeTagNetworker>();

    private static MatchMakerVM Vm(MiniGameBot bot) => Networker(bot).clientVM!;

    /// <summary>
    /// Finds the live components of a type in one bot's world. Destroyed ones are filtered out, so
    /// an empty result means the screen has closed.
    /// </summary>
    private static T[] Open<T>(MiniGameBot bot) where T : Component => bot.World.FindObjectsOfType<T>(true).Where(s => !s.IsDestroyed).ToArray();

    private static string[] Snacks(MiniGameBot bot) =>
        bot.World.FindObjectsOfType<Game.UI.Snacks.SnackWithText>(true).Where(s => !s.IsDestroyed).Select(s => s.bodyText?.Text ?? "").ToArray();

    [Fact]
    public void The_waiting_screen_counts_the_queue_turns_critical_at_five_and_closes_at_zero_and_the_tutorial_opens_once()
    {
        // True asks to join. The half second that follows carries the request to the server, the
        // reply back and the screen's opening.
        Vm(bots[0]).SendRequest(true);
        rig.StepSeconds(0.5);
        var screen = Assert.Single(Open<WaitingHandler>(bots[0]));
        Assert.Equal("1/4", screen.playerCountText!.Text);
        Assert.Single(Open<TutorialModal>(bots[0]));
        Assert.True(prefs[bots[0].Container].HasKey(WaitingHandler.HasSeenTutorialKey));
        // A second acceptance changes nothing on screen.
        Networker(bots[0]).ClientReceivedResult(ReplyContent.AcceptedJoin);
        // Still one screen, so a repeated acceptance must not stack another on top of the one
        // already open.
        Assert.Single(Open<WaitingHandler>(bots[0]));

        // Bots 1 and 2 bring the pool to three of four, which is still searching. The fourth join
        // below changes the text to waiting and starts the countdown.
        for (var i = 1; i < 3; i++) Vm(bots[i]).SendRequest(true);
        rig.StepSeconds(0.5);
        Assert.Equal(("3/4", WaitingHandler.SearchingText), (screen.playerCountText.Text, screen.GetTimerToolTipData().text));
        Vm(bots[3]).SendRequest(true);
        rig.StepUntil(() => Networker(bots[0]).timerData.Value == 7, 400);
        // The loop stops as soon as the networked value reads 7. One more step lets the screen
        // take it over before its text is read.
        rig.Step();
        Assert.Equal(("4/4", WaitingHandler.WaitingText, "00:07"), (screen.playerCountText.Text, screen.GetTimerToolTipData().text, screen.timerText!.Text));
        Assert.False(screen.IsCritical);

        // Six is the last normal second and five the first critical one, so both sides of the
        // threshold are checked.
        rig.StepUntil(() => Networker(bots[0]).timerData.Value == 6, 200);
        rig.Step();
        // Despite its name, criticalGroup is active before the critical phase and hidden in it:
        // true at 6, false at 5. The invite view goes the same way, alive here and null once the
        // timer reads 5.
        Assert.Equal((false, true, false), (screen.IsCritical, screen.criticalGroup!.ActiveSelf, screen.inviteViewHandler!.IsDestroyed));
        // The pack's look, or a tint without its art.
        if (screen.timerNormal is { } normal) Assert.Same(normal, screen.timerImage!.Sprite);
        else Assert.Equal(WaitingHandler.NormalTint, screen.timerImage!.Color);
        rig.StepUntil(() => Networker(bots[0]).timerData.Value == 5, 200);
        rig.Step();
        Assert.Equal((true, false, "00:05"), (screen.IsCritical, screen.criticalGroup.ActiveSelf, screen.timerText.Text));
        if (screen.timerCritical is { } critical) Assert.Same(critical, screen.timerImage.Sprite);
        else Assert.Equal(WaitingHandler.CriticalTint, screen.timerImage.Color);
        Assert.Null(screen.inviteViewHandler);
        rig.StepUntil(() => Networker(bots[0]).timerData.Value == 0, 400);
        rig.StepSeconds(0.2);
        Assert.Empty(Open<WaitingHandler>(bots[0]));
        Assert.Null(Networker(bots[0]).WaitingScreen);
        // Each device reports its wait as started, under the queue's id, in whole seconds.
        var starts = telemetry.CapturesOf("match_making").Where(c => (string?)c.Properties!["reason"] == "game_start").ToArray();
        Assert.Equal(4, starts.Length);
        Assert.All(starts, c => Assert.Equal(Vm(bots[0]).currentQueueId, c.Properties!["match_id"]));
        Assert.InRange((int)starts[0].Properties!["waited_sec"]!, 0, 60);

        // The tutorial opened by itself on each device, and never again on one that saw it.
        Assert.All(bots, b => Assert.True(prefs[b.Container].HasKey(WaitingHandler.HasSeenTutorialKey)));
        // The first tutorial is still open, so the expected count after another acceptance is one.
        // A second modal would make it two.
        var again = Networker(bots[0]);
        again.ClientReceivedResult(ReplyContent.AcceptedJoin);
        rig.StepSeconds(0.2);
        Assert.Single(Open<TutorialModal>(bots[0]));
    }

    /// <summary>
    /// Covers the two ways of pressing twice. Two quick joins give one acceptance and two quick
    /// leaves give one roll-back, while a join pressed half a second later does reach the server.
    /// </summary>
    [Fact]
    public void Leaving_rolls_the_screen_back_and_two_presses_within_the_cool_down_send_one_request()
    {
        var button = QueueTemplates.EntryButton(bots[0].World.FindObjectsOfType<FreezeTagNetworker>(true).Single().GameObject.Scene.Container!);
        rig.StepSeconds(0.3);
        var joins = 0;
        // Counts acceptances only. A refused join shows up as a notice instead, which is checked
        // after the third press.
        Networker(bots[0]).ReplyReceived += r => { if (r.Content == ReplyContent.AcceptedJoin) joins++; };
        button.RequestJoin();
        button.RequestJoin();
        rig.StepSeconds(0.5);
        Assert.Equal(1, joins);
        Assert.Single(Open<WaitingHandler>(bots[0]));
        // After the cool-down a press goes out again: the server refuses the queued player with an empty notice.
        button.RequestJoin();
        rig.StepSeconds(0.5);
        Assert.Equal([""], Snacks(bots[0]));

        // Subscribed after the join, so the list holds only what leaving publishes. The expected
        // single true means the user counter is switched back on once, even though leave is
        // requested twice.
        var counterEnabled = new List<bool>();
        bots[0].Container.Resolve<Platform.Core.Signals.SignalBus>().Subscribe<Game.Core.GameEvents.ChangeUserCounterEnabled>(e => counterEnabled.Add(e.enable));
        var screen = Open<WaitingHandler>(bots[0])[0];
        screen.RequestLeave();
        screen.RequestLeave();
        rig.StepSeconds(0.5);
        Assert.Empty(Open<WaitingHandler>(bots[0]));
        Assert.Null(Networker(bots[0]).WaitingScreen);
        Assert.Equal([true], counterEnabled);
        // Single with a predicate also fails on two matches, so this proves that the doubled leave
        // is reported once.
        var left = Assert.Single(telemetry.CapturesOf("match_making"), c => (string?)c.Properties!["reason"] == "left");
        Assert.Equal((Vm(bots[0]).currentQueueId, "map"), ((string?)left.Properties!["match_id"], (string?)left.Properties["source_name"]));
        // The comparison above would also hold if both ids were blank, so that case is ruled out
        // here.
        Assert.NotEqual("", Vm(bots[0]).currentQueueId);

        // The button shrinks away when the avatar leaves the area.
        button.SelfDestruct();
        rig.StepSeconds(0.5);
        Assert.True(button.IsDestroyed);
    }

    /// <summary>
    /// The corner is created when the client's container first resolves it, and the lookup throws
    /// before that. Call this only once the client has been injected.
    /// </summary>
    private bool CornerShown(MiniGameBot bot) => corners[bot.Container].GameObject.ActiveSelf;

    [Fact]
    public void A_player_kicked_for_an_even_match_or_dropped_by_the_server_gets_the_HUD_back()
    {
        var bot = bots[0];
        Vm(bot).SendRequest(true);
        rig.StepSeconds(0.5);
        Assert.Single(Open<WaitingHandler>(bot));
        Assert.False(CornerShown(bot));

        // The server's reply to the newest of an odd pool at the countdown's end.
        rig.ServerFind<FreezeTagNetworker>().serverVM!.ReplyToUser(bot.Id, ReplyContent.KickedForEven);
        rig.StepSeconds(0.5);
        Assert.Equal([FreezeTagNetworker.KickedForEvenText], Snacks(bot));
        Assert.Empty(Open<WaitingHandler>(bot));
        Assert.True(CornerShown(bot));
        // Telemetry is shared by all four clients, so this whole-list check must come before the
        // second bot's wait adds captures of its own.
        Assert.Equal(["kick"], telemetry.CapturesOf("match_making").Select(c => (string)c.Properties!["reason"]!));

        // Another player's wait, cut short by the server dropping the connection: the screen goes and the HUD comes back.
        var dropped = bots[1];
        Vm(dropped).SendRequest(true);
        rig.StepSeconds(0.5);
        Assert.Single(Open<WaitingHandler>(dropped));
        Assert.False(CornerShown(dropped));
        Assert.True(rig.Server.Manager.DisconnectClient(dropped.Id));
        // The server's disconnect reaches the client some steps later. The wait is for the client
        // itself to notice, since its screen can only close after that.
        rig.StepUntil(() => !dropped.Peer.Manager.IsConnectedClient);
        rig.StepSeconds(0.2);
        Assert.Empty(Open<WaitingHandler>(dropped));
        Assert.True(CornerShown(dropped));
    }

    [Fact]
    public void The_tooltip_buttons_idle_pulse_stops_at_its_original_scale_when_its_tooltip_opens()
    {
        Vm(bots[0]).SendRequest(true);
        rig.StepSeconds(0.5);
        var opener = Assert.Single(Open<TooltipOpener>(bots[0]));
        // Taken before the pulse is measured, as the reference for how far the button has swung.
        var rest = opener.Transform.LocalScale;
        // Waits until the button is more than 5% above its starting scale, for example past 1.05
        // from 1. Opening it at rest would pass even if the pulse were merely frozen where it
        // stood.
        rig.StepUntil(() => opener.Transform.LocalScale.X > rest.X * 1.05f, 200);
        opener.Open();
        Assert.NotNull(opener.Tooltip);
        rig.Step();
        Assert.Equal(WaitingHandler.SearchingText, opener.Tooltip!.text?.Text);
        // Gives the button time to settle back. A pulse still running would be likely to show here
        // as a scale other than one.
        rig.StepSeconds(1.5);
        Assert.Equal(Vector3.One, opener.Transform.LocalScale);

        // The bubble hangs outside the screen and goes with it.
        var tooltip = opener.Tooltip!;
        Open<WaitingHandler>(bots[0])[0].RequestLeave();
        rig.StepSeconds(0.5);
        Assert.Empty(Open<WaitingHandler>(bots[0]));
        Assert.True(tooltip.IsDestroyed);
    }

    /// <summary>
    /// Hands each reply straight to the client, with no request or server involved. An empty string
    /// expects a notice with no text, while null expects no notice at all, so the two must not be
    /// merged.
    /// </summary>
    [Theory]
    [InlineData(ReplyContent.NoEmptySlot, FreezeTagNetworker.NoEmptySlotText)]
    [InlineData(ReplyContent.GameRunning, FreezeTagNetworker.GameRunningText)]
    [InlineData(ReplyContent.KickedForEven, FreezeTagNetworker.KickedForEvenText)]
    [InlineData(ReplyContent.InverseRequest, FreezeTagNetworker.InverseRequestText)]
    [InlineData(ReplyContent.CanNotEnterWhenMounted, FreezeTagNetworker.MountedText)]
    [InlineData(ReplyContent.PlayerStateInvalid, "")]
    [InlineData(ReplyContent.MatchMakingEnded, null)]
    public void Each_refusal_shows_its_notice(ReplyContent reply, string? text)
    {
        Networker(bots[0]).ClientReceivedResult(reply);
        rig.Step();
        if (text is null) Assert.Empty(Snacks(bots[0]));
        else Assert.Equal([text], Snacks(bots[0]));
    }

    /// <summary>
    /// The tutorial has three pages. Two steps forward go from the first to the last and two steps
    /// back return, so the middle page is passed without a check.
    /// </summary>
    [Fact]
    public void The_tutorial_shows_next_only_on_its_first_page_and_previous_and_exit_on_its_last()
    {
        var tutorial = QueueTemplates.Tutorial(bots[0].World.FindObjectsOfType<FreezeTagNetworker>(true).Single().GameObject.Scene.Container!);
        rig.StepSeconds(0.2);
        // The order is previous, next, exit. The first page therefore reads false, true, false and
        // the last true, false, true.
        bool[] Buttons() => [tutorial.buttonPrevious!.GameObject.ActiveSelf, tutorial.buttonNext!.GameObject.ActiveSelf, tutorial.buttonExit!.GameObject.ActiveSelf];
        Assert.Equal([false, true, false], Buttons());
        tutorial.ChangePage(1);
        tutorial.ChangePage(1);
        Assert.Equal([true, false, true], Buttons());
        Assert.Equal([false, false, true], tutorial.pageInfo.Select(p => p.content!.ActiveSelf));
        tutorial.ChangePage(-1);
        tutorial.ChangePage(-1);
        Assert.Equal([false, true, false], Buttons());
        tutorial.ExitTutorial();
        // Exit does not have to destroy the tutorial at once, so a second is allowed for it to go.
        rig.StepSeconds(1);
        Assert.True(tutorial.IsDestroyed);
    }
}

/// <summary>Joining from a mount: three bots whose avatars carry the ride's model.</summary>
public sealed class QueueMountTests
{
    /// <summary>
    /// Sets the mount on the bot's own avatar, inside that bot's world, then steps 0.3 s so the
    /// change can reach the server and the other clients.
    /// </summary>
    private static void SetMount(MiniGameRig rig, MiniGameBot bot, string key)
    {
        bot.World.Run(() => bot.Avatar.GetComponent<Game.Player.SharedVariables>()!.Mount.Set(key));
        rig.StepSeconds(0.3);
    }

    /// <summary>
    /// The three cases share one rig and build on each other: b's two-seater, refused in the first,
    /// is the ride that a boards in the last.
    /// </summary>
    [Fact]
    public void A_two_seater_blocks_the_join_here_a_one_seater_is_put_away_and_a_passenger_gets_off_before_one_request()
    {
        using var rig = new MiniGameRig(QueueScene.Json, (peer, isServer) =>
        {
            var c = peer.Container;
            c.BindInstance<ProgramRole?>(isServer ? ProgramRole.CityServer : ProgramRole.Client);
            c.Bind<MatchFinder>().AsSingle();
            c.Bind<PlaceManager>().AsSingle();
            if (isServer) c.BindInstance(new QueueRandom(new Random(7)));
        }, avatarJson: TagRig.MountAvatar);
        var (a, b, c) = (rig.Join("a"), rig.Join("b", new Vector3(3, 0, 0)), rig.Join("c", new Vector3(6, 0, 0)));
        // Listeners are attached before any request is sent, so an empty list later means that no
        // reply came at all.
        var replies = new Dictionary<MiniGameBot, List<ReplyContent>>();
        foreach (var bot in new[] { a, b, c })
        {
            var list = replies[bot] = [];
            bot.Find<FreezeTagNetworker>().ReplyReceived += r => list.Add(r.Content);
        }
        static MatchMakerVM Vm(MiniGameBot bot) => bot.Find<FreezeTagNetworker>().clientVM!;
        string[] Snacks(MiniGameBot bot) =>
            bot.World.FindObjectsOfType<Game.UI.Snacks.SnackWithText>(true).Where(s => !s.IsDestroyed).Select(s => s.bodyText?.Text ?? "").ToArray();

        // b drives a two-seater alone: refused on its own device, nothing sent.
        SetMount(rig, b, "duo");
        // The type is set on the server's avatar and needs the following steps to reach b's
        // device, where the join is refused.
        rig.Server.World.Run(() => rig.ServerAvatar(b).GetComponent<Game.Cosmetics.MountModel>()!.MountTypeVariable.Value = Game.Cosmetics.MountType.TwoSeater);
        rig.StepSeconds(0.3);
        Vm(b).SendRequest(true);
        rig.StepSeconds(0.5);
        Assert.Equal([FreezeTagNetworker.MountedText], Snacks(b));
        // The notice alone would not show where the refusal was made. The absence of a reply does,
        // as the server answers the requests it receives.
        Assert.Empty(replies[b]);

        // c rides a one-seater: it is put away and the one request is accepted.
        SetMount(rig, c, "solo");
        Vm(c).SendRequest(true);
        rig.StepSeconds(0.5);
        Assert.Equal([ReplyContent.AcceptedJoin], replies[c]);
        // Read on the server's avatar, so the ride is gone for the server too and not just hidden
        // on c's screen.
        Assert.True(string.IsNullOrEmpty(rig.ServerAvatar(c).GetComponent<Game.Cosmetics.MountModel>()!.MountName.CurrentValue));

        // a boards b's two-seater, then joins: it gets off first.
        var driver = rig.ServerAvatar(b).GetComponent<Game.Cosmetics.MountModel>()!;
        var passenger = rig.ServerAvatar(a).GetComponent<Game.Cosmetics.MountModel>()!;
        // Boarding needs some preparation: the server opens the passenger seat and a is moved to
        // half a unit from b before it asks to board.
        rig.Server.World.Run(() => driver.IsPassengerEnabledVariable.Value = true);
        a.MoveTo(b.Avatar.Transform.Position + new Vector3(0.5f, 0, 0));
        rig.StepSeconds(0.3);
        a.World.Run(() => a.Avatar.GetComponent<Game.Cosmetics.MountViewModel>()!.RequestToBoardAsPassengerServerRpc(b.Id));
        rig.StepSeconds(0.3);
        // Confirms that a really sits behind b. Without this, the zero expected after the join
        // could simply mean that boarding had never worked.
        Assert.Equal(b.Id, passenger.DriverIdVariable.Value);
        Vm(a).SendRequest(true);
        rig.StepSeconds(0.5);
        // Zero means no driver, so a has left the seat, and the single acceptance below shows that
        // getting off did not cost a second request.
        Assert.Equal(0ul, passenger.DriverIdVariable.Value);
        Assert.Equal([ReplyContent.AcceptedJoin], replies[a]);
    }
}
