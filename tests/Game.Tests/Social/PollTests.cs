/*
 * Tests the poll feature from the billboard in the world to the voting modal, against a stub
 * server and a clock the tests control. PollRig signs in one user, installs the feature in its own
 * container and offers Run to store a poll, OpenModal to bring up the window and SnackBodies to
 * read the messages. A test normally calls Run first, because billboard and modal read the poll it
 * stores. EventTracker is static and configured by each rig, so both test classes share one
 * collection and do not run in parallel.
 */
using System.Numerics;
using Game.Core;
using Game.Player;
using Game.Social.Poll;
using Game.Tests.RemoteConfig;
using Game.Tests.Telemetry;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.UI;
using Newtonsoft.Json.Linq;
using Platform.Core.Signals;
using Platform.Engine.Physics;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Platform.UI.Widgets;
using Tools.StubBackend;
using PollModal = Game.Social.Poll.UI.Modal;

namespace Game.Tests.Social;

/// <summary>The poll feature over the stub's poll routes, signed in as "u-poll", on the gate fixture's clock.</summary>
public sealed class PollRig : IDisposable
{
    public const string UserId = "u-poll";

    public PollRig()
    {
        // The modules are in place before the session is issued, and the token goes into the
        // shared API header, so later requests through Gate.Api act as this user.
        Stub.Use<PollModule>();
        Stub.Use<ProfileModule>();
        Stub.Use<StartupModule>();
        Gate.Api.SetHeader("Authorization", "Bearer " + Stub.Sessions.Issue(UserId));
        Profiles = new ProfileRepository(Gate.Api, () => UserId);
        var c = Gate.Ui.Container;
        c.BindInstance<IProfileRepository>(Profiles);
        Anchor = Gate.Ui.World.CreateObject("anchor").Transform;
        // The billboard hangs from this anchor with no offset, so tap tests aim around x = 2, y =
        // 1.
        Anchor.Position = new Vector3(2, 1, 0);
        // The fixture's bus may already have this signal, so it is declared only when missing.
        if (!Gate.Signals.IsSignalDeclared<GameEvents.Shop.OnOfferEnded>()) Gate.Signals.DeclareSignal<GameEvents.Shop.OnOfferEnded>();
        // The feature lives in its own container, as in the "Game" scene.
        Feature = c.CreateSubContainer("poll");
        // The anchor is bound under the id that BoardCreator looks for, before the installer runs,
        // so that created billboards become its children.
        Feature.BindInstance(Anchor).WithId(BoardCreator.ParentId);
        Feature.Install(new Game.Social.Poll.Installer());
        Manager = Feature.Resolve<Manager>();
        // Sends analytics to the recording sink so tests can count events. The setting is static
        // and outlives the rig unless Dispose clears it.
        EventTracker.Configure(new MobileAnalyticsClient(new MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [Mobile]), null);
    }

    /// <summary>
    /// Property initialisers run before the constructor's body, which is why the constructor can
    /// already use Gate and Mobile.
    /// </summary>
    public GateFixture Gate { get; } = new();
    public StubServer Stub => Gate.Stub;
    public ProfileRepository Profiles { get; }
    public Transform Anchor { get; }
    public Platform.Core.DI.DiContainer Feature { get; }
    public Manager Manager { get; }
    public RecordingMobileAnalyticsSink Mobile { get; } = new();
    public DateTime Now => Gate.Clock.GetUtcNow().UtcDateTime;

    /// <summary>Runs a poll ending <paramref name="seconds"/> from the fixture's now, with these votes and this player's colour.</summary>
    public JObject Run(double seconds = 5399.5, int one = 0, int two = 0, string? color = "")
    {
        var poll = PollStore.NewPoll(Now.AddSeconds(seconds));
        poll["result"] = new JObject { ["1"] = one, ["2"] = two };
        Stub.Store<PollStore>().Set(poll);
        // Three kinds of player come from the colour: null stores no colour and leaves the account
        // unfetched, so the client knows no user; an empty text is a signed-in player who has not
        // voted; a real colour is one who has.
        Stub.Store<ProfileStore>().Merge(UserId, new JObject { ["metadata"] = new JObject { ["poll_color"] = color } });
        if (color is not null) Gate.Run(async () => await Profiles.GetAccount());
        return poll;
    }

    /// <summary>
    /// Waits until the setup has ended or the modal has destroyed itself, since without a poll it
    /// may not stay open. The extra 0.6 s lets the opening settle.
    /// </summary>
    public PollModal OpenModal()
    {
        var m = Feature.Resolve<PollModal.Factory>().Create();
        Gate.Pump(() => m.Setup?.IsCompleted == true || m.IsDestroyed);
        Gate.Ui.Seconds(0.6);
        return m;
    }

    /// <summary>
    /// Two frames run each time the property is read, so a snack that was just requested is on the
    /// stack before it is looked up. Other kinds of entries on the stack are skipped.
    /// </summary>
    public IEnumerable<string> SnackBodies => Settle().Gate.Ui.Snacks.UiStack.OfType<Game.UI.Snacks.SnackWithText>().Select(s => s.bodyText!.Text);

    PollRig Settle()
    {
        Gate.Ui.Step(2);
        return this;
    }

    /// <summary>
    /// The static tracker is cleared first so that nothing reaches this rig's sink later. The
    /// manager goes before the gate because its retries use the gate's loop and API.
    /// </summary>
    public void Dispose()
    {
        EventTracker.Configure(null, null);
        Manager.Dispose();
        Profiles.Dispose();
        Gate.Dispose();
    }
}

[Collection(EventTrackerCollection.Name)]
public sealed class PollBoardTests
{
    /// <summary>
    /// Fractions are dropped: 5399.5 s is 1 h 29 min 59.5 s and reads 01:29:59. Hours do not wrap
    /// at a day, so 26 hours reads 26. A poll that has ended, or has less than a second left, reads
    /// zero and stays there.
    /// </summary>
    [Theory]
    [InlineData(5399.5, "01:29:59", "01:29:58")]
    [InlineData(26 * 3600 + 10.5, "26:00:10", "26:00:09")]
    [InlineData(-30, "00:00:00", "00:00:00")]
    [InlineData(0.5, "00:00:00", "00:00:00")]
    public void The_billboard_counts_down_hours_first(double seconds, string first, string second)
    {
        using var r = new PollRig();
        var poll = r.Run(seconds, color: null);
        var board = r.Feature.Resolve<BoardCreator>().Create((string)poll["ended_at"]!);
        r.Gate.Ui.Step();
        Assert.Same(r.Anchor, board.Transform.Parent);
        Assert.Equal(Vector3.Zero, board.Transform.LocalPosition);
        Assert.Equal(first, board.countdownText!.Text);
        // A timer exists only when at least one whole second is left; the -30 and 0.5 rows must
        // have none.
        Assert.Equal(seconds >= 1, board.timer is not null);
        r.Gate.Ui.Seconds(1.05);
        Assert.Equal(second, board.countdownText.Text);
    }

    [Fact]
    public void The_start_check_puts_up_the_billboard_only_while_a_poll_runs()
    {
        using var r = new PollRig();
        r.Run();
        var fetched = new List<bool>();
        r.Feature.SignalBus().Subscribe<Game.Social.Poll.Data.OnDataFetched>(s => fetched.Add(s.hasActivePoll));
        var checker = r.Feature.Resolve<Checker>();
        // As main-thread code, as the container starts it: the billboard is made on the world's loop.
        r.Gate.Run(() =>
        {
            checker.Initialize();
            return checker.Started!;
        });
        Assert.Single(r.Anchor.GameObject.GetComponentsInChildren<Board>());

        // With the poll gone, a second check must add no billboard, so the one from the first
        // check is still the only one. It announces false and refreshes the account once more.
        r.Stub.Store<PollStore>().Set(null);
        var refreshes = r.Manager.AccountRefreshes;
        var again = new Checker(r.Manager, r.Feature.Resolve<BoardCreator>(), r.Feature.SignalBus());
        r.Gate.Run(() =>
        {
            again.Initialize();
            return again.Started!;
        });
        Assert.Single(r.Anchor.GameObject.GetComponentsInChildren<Board>());
        Assert.Equal([true, false], fetched);
        Assert.Equal(refreshes + 1, r.Manager.AccountRefreshes);
    }

    /// <summary>
    /// The slop is the distance in pixels between press and release: 2 still counts as a tap, 3 is
    /// a drag. The last two values move the aim away from the billboard.
    /// </summary>
    [Theory]
    [InlineData(2f, false, false, true)]
    [InlineData(3f, false, false, false)]
    [InlineData(0f, true, false, false)]   // an avatar in front takes the ray
    [InlineData(0f, false, true, false)]   // the pointer is over the interface
    [InlineData(0f, false, false, false, 1.2f, -1.3f)] // the lawn beside the post, where players stand
    public void A_tap_opens_the_poll_only_when_it_lands_on_the_billboard(float slop, bool avatarInFront, bool overUi, bool opens, float dx = 0, float dy = 0)
    {
        using var r = new PollRig();
        var poll = r.Run(color: null);
        var world = r.Gate.Ui.World;
        var camera = world.CreateObject("Main Camera").AddComponent<Camera>();
        camera.OrthographicSize = 5;
        var board = r.Feature.Resolve<BoardCreator>().Create((string)poll["ended_at"]!);
        board.mainCamera = camera;
        if (avatarInFront)
        {
            // The avatar's collider sits exactly at the point tapped, on the Player layer, so it
            // competes with the billboard for the same ray.
            var avatar = world.CreateObject("avatar");
            avatar.Layer = Layers.Player;
            avatar.Transform.Position = new Vector3(2, 0.7f, 0);
            avatar.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1.5f);
        }
        if (overUi)
        {
            // A panel of 4000 by 4000 covers the whole view, so the pointer is over the interface
            // wherever the tap lands.
            var cover = Game.UI.UIViews.NewObject(world, "cover", r.Gate.Ui.Pages.Transform, new Vector2(4000, 4000));
            Game.UI.UIViews.AddPanel(cover, new Platform.Engine.Mathematics.Color(1, 1, 1, 1));
        }
        r.Gate.Ui.Step(2);
        // The aim is set in world units and turned into pixels by the camera; without an offset it
        // is (2, 0.7), a little below the anchor.
        var at = camera.WorldToScreenPoint(new Vector3(2 + dx, 0.7f + dy, 0));
        var screen = new Vector2(at.X, at.Y);
        board.Press(screen);
        var opened = board.Release(screen + new Vector2(slop, 0), camera.PixelRect.Height);
        Assert.Equal(opens, opened);
        Assert.Equal(opens ? 1 : 0, board.Opened);
        // The analytics event must go out once with an opening and not at all for a tap that opens
        // nothing.
        Assert.Equal(opens ? 1 : 0, r.Mobile.Calls.Count(c => c.Name == "select_content" && (string)c.Parameters["content_type"] == "btn_voting"));
    }

    [Fact]
    public void A_failed_account_refresh_is_retried_every_3_seconds_until_the_feature_ends()
    {
        using var r = new PollRig();
        // The profile route fails for as long as the test runs, so the retry loop cannot end
        // through a success.
        r.Stub.Faults.Arm("GET", StartupModule.ProfileEndpoint, StubFault.Status(500), times: StubFaults.Always);
        r.Manager.SetUserPollData(null);
        // Waiting until no call is pending makes sure the first failure has come back before the
        // pause is measured.
        r.Gate.Pump(() => r.Manager.AccountRefreshes == 1 && r.Gate.Calls.Pending == 0);
        // No retry may come after 2.5 s, but one must come by 3.2 s, which brackets the three
        // seconds.
        r.Gate.Ui.Seconds(2.5);
        Assert.Equal(1, r.Manager.AccountRefreshes);
        r.Gate.Ui.Seconds(0.7);
        r.Gate.Pump(() => r.Manager.AccountRefreshes == 2 && r.Gate.Calls.Pending == 0);
        r.Manager.Dispose();
        // Seven seconds would hold two more retries, so an unchanged count shows that Dispose
        // ended the loop.
        r.Gate.Ui.Seconds(7);
        Assert.Equal(2, r.Manager.AccountRefreshes);
    }

    [Fact]
    public void An_offer_countdown_reports_its_end_once()
    {
        using var r = new PollRig();
        var ended = 0;
        r.Gate.Signals.Subscribe<GameEvents.Shop.OnOfferEnded>(() => ended++);
        var go = r.Gate.Ui.World.CreateObject("offer");
        var display = go.AddComponent<TimerCountdownUI>();
        display.signalBus = r.Gate.Signals;
        display.clock = r.Gate.Clock;
        // The round-trip format keeps the fraction and the UTC mark, so the display gets the exact
        // end time.
        display.SetTimer(r.Now.AddSeconds(2.5).ToString("o"));
        // Runs 1.5 s past the end, so an end reported again on later ticks would raise the count
        // above 1.
        r.Gate.Ui.Seconds(4);
        Assert.Equal(1, ended);
        Assert.False(display.timer!.IsStarted());
    }
}

[Collection(EventTrackerCollection.Name)]
public sealed class PollModalTests
{
    [Fact]
    public void Without_a_poll_the_modal_says_so_and_closes()
    {
        using var r = new PollRig();
        r.Stub.Store<PollStore>().Set(null);
        var m = r.OpenModal();
        // The modal may still be playing its closing when OpenModal returns, so either state is
        // accepted.
        Assert.True(m.IsDestroyed || m.IsClosing);
        Assert.Contains(PollModal.LoadFailureText, r.SnackBodies);
    }

    /// <summary>
    /// An empty colour or white, in either letter case and with or without the hash, means the
    /// player has not voted and may choose. Another colour means a vote was cast: the tiles are
    /// locked and the results show.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("FFFFFF", true)]
    [InlineData("ffffff", true)]
    [InlineData("#FFFFFF", true)]
    [InlineData("E85E5E", false)]
    public void The_poll_colour_decides_between_voting_and_results(string color, bool selectable)
    {
        using var r = new PollRig();
        r.Run(one: 1, two: 3, color: color);
        var m = r.OpenModal();
        Assert.Equal(selectable, m.optionOne!.button!.Interactable);
        Assert.Equal(selectable, m.optionTwo!.button!.Interactable);
        Assert.Equal(!selectable, m.optionOne.resultPanel!.ActiveSelf);
        // The countdown is spread over several labels, so their texts are joined before comparing.
        Assert.Equal("01:29:59", string.Concat(m.countdown!.texts.Select(t => t.Text)));
        Assert.Equal("جشن آخر هفته‌ی پارک کجا برگزار بشه؟", m.question!.Text);
    }

    /// <summary>
    /// Each share is its votes over the total: 1 of 4 is 25.0 % and 2 of 3 rounds to 66.7 %. With
    /// no votes both read 0.0 %.
    /// </summary>
    [Theory]
    [InlineData(1, 3, "25.0 %", "75.0 %")]
    [InlineData(0, 0, "0.0 %", "0.0 %")]
    [InlineData(2, 1, "66.7 %", "33.3 %")]
    public void Results_read_naturally_and_the_waves_rise_to_each_share(int one, int two, string first, string second)
    {
        using var r = new PollRig();
        r.Run(one: one, two: two, color: "#3C8DE1");
        var m = r.OpenModal();
        Assert.Equal((first, second), (m.optionOne!.resultPercent!.Text, m.optionTwo!.resultPercent!.Text));
        // The total is taken as at least 1, so a poll without votes gives a target of 0 and not a
        // division by zero.
        var sum = Math.Max(1, one + two);
        var wave = m.optionTwo.waves[1];
        Assert.Equal(two * 1f / sum, wave.target, 3);
        Assert.Equal(PollModal.ParseColor("#3C8DE1").R, wave.wave!.Color.R, 3);
        r.Gate.Ui.Seconds(2.2);
        var height = wave.wave.RectTransform.ParentRect!.Height;
        // The rise is aimed at the panel's height when the results arrive, which the modal's layout may still move
        // by a few units afterwards.
        var expected = (2 * wave.target - 1) * 0.5f * height;
        // The wave is placed around the panel's middle: a share of 0.75 gives (1.5 - 1) * 0.5 = a
        // quarter of the height above it, and a share of 0 gives half the height below. The check
        // allows 5 % of the height either way.
        Assert.InRange(wave.wave.RectTransform.AnchoredPosition.Y, expected - 0.05f * height, expected + 0.05f * height);
    }

    [Fact]
    public void Tiles_select_deselect_and_switch()
    {
        using var r = new PollRig();
        r.Run();
        var m = r.OpenModal();
        var (one, two) = (m.optionOne!, m.optionTwo!);
        // A first click selects the tile, sets the chosen option and enables the submit button; a
        // second click on the same tile undoes all three.
        one.OnClickButton();
        r.Gate.Ui.Seconds(0.6);
        Assert.Equal((true, "1", true), (one.isSelected, m.currentPollOption, m.submitButton!.Interactable));
        Assert.Equal(1.025f, one.GameObject.GetComponent<Platform.UI.Canvas.RectTransform>()!.LocalScale.X, 4);
        one.OnClickButton();
        r.Gate.Ui.Seconds(0.6);
        Assert.Equal((false, "", false), (one.isSelected, m.currentPollOption, m.submitButton.Interactable));
        // The value is 1 / 1.025, the inverse of the scale a selected tile has.
        Assert.Equal(0.9756098f, one.GameObject.GetComponent<Platform.UI.Canvas.RectTransform>()!.LocalScale.X, 5);

        one.OnClickButton();
        // Clicking the other tile moves the selection directly; the first needs no click to let
        // go. The name then takes the colour of option two.
        two.OnClickButton();
        r.Gate.Ui.Seconds(0.6);
        Assert.Equal((false, true, "2"), (one.isSelected, two.isSelected, m.currentPollOption));
        Assert.Equal(PollModal.ParseColor("#3C8DE1"), m.displayName!.Color);
    }

    [Fact]
    public void Submitting_votes_as_the_session_user_then_shows_the_results()
    {
        using var r = new PollRig();
        // The votes start at 1 and 2, so one more for option two makes 1 and 3, the 25 % and 75 %
        // expected below.
        r.Run(one: 1, two: 2);
        var m = r.OpenModal();
        // Earlier steps have already fetched the profile, so the count is noted here and only a
        // later fetch can pass the check below.
        var profileFetches = r.Stub.Log.ForPath("api/user/" + PollRig.UserId + "/profile", "GET").Count;
        m.optionTwo!.OnClickButton();
        m.Submit();
        r.Gate.Pump(() => m.Submitting!.IsCompleted);
        var vote = Assert.Single(r.Stub.Log.ForPath(PollModule.VoteEndpoint, "POST"));
        Assert.True(JToken.DeepEquals(JObject.Parse("""{"uuid": "u-poll", "option_id": "2"}"""), vote.Json()));
        Assert.Equal(("25.0 %", "75.0 %"), (m.optionOne!.resultPercent!.Text, m.optionTwo.resultPercent!.Text));
        Assert.False(m.submitButton!.Interactable);
        Assert.False(m.optionTwo.button!.Interactable);
        // The vote must lead to a new profile fetch, and the account then carries the colour of
        // the chosen option.
        r.Gate.Pump(() => r.Stub.Log.ForPath("api/user/" + PollRig.UserId + "/profile", "GET").Count > profileFetches);
        r.Gate.Pump(() => r.Profiles.Account.CurrentValue?.MetaData?.PollColor == "#3C8DE1");
    }

    [Fact]
    public void A_vote_without_an_account_or_refused_leaves_the_button_usable()
    {
        using var r = new PollRig();
        // A null colour leaves the account unfetched, so the first submit stops with the sign-in
        // message.
        r.Run(color: null);
        var m = r.OpenModal();
        m.optionOne!.OnClickButton();
        m.Submit();
        r.Gate.Pump(() => m.Submitting!.IsCompleted);
        Assert.Contains(PollModal.SignInText, r.SnackBodies);
        Assert.True(m.submitButton!.Interactable);

        // The account is now known, so the second submit reaches the server and meets the armed
        // error. Option one is still selected from before and needs no new click.
        r.Gate.Run(async () => await r.Profiles.GetAccount());
        r.Stub.Faults.Arm("POST", PollModule.VoteEndpoint, Tools.StubBackend.StubFault.Status(500));
        m.Submit();
        r.Gate.Pump(() => m.Submitting!.IsCompleted);
        Assert.Contains(PollModal.VoteFailureText, r.SnackBodies);
        Assert.True(m.submitButton.Interactable);
        Assert.True(m.optionOne.button!.Interactable);
    }

    [Fact]
    public void Closing_while_the_vote_is_in_flight_shows_nothing_afterwards()
    {
        using var r = new PollRig();
        r.Run();
        var m = r.OpenModal();
        var vote = r.Stub.Faults.Hold("POST", PollModule.VoteEndpoint); // answered only after the modal went
        m.optionOne!.OnClickButton();
        m.Submit();
        // The modal goes while the vote is still held, so its continuation later runs without a
        // window. It must still complete, but show no snack and write no result.
        m.Destroy();
        vote.Release();
        r.Gate.Pump(() => m.Submitting!.IsCompleted);
        r.Gate.Ui.Seconds(1);
        Assert.Empty(r.SnackBodies);
        Assert.Equal("", m.optionOne.resultPercent!.Text);
    }

    [Fact]
    public void The_stub_takes_the_voter_from_the_session()
    {
        using var r = new PollRig();
        r.Run();
        // A vote naming another user is refused with 403 even though the session is valid. The
        // second call names the right user but an option the poll does not have, and must come
        // back false.
        r.Gate.Run(async () =>
        {
            var other = await r.Gate.Api.PostDataAsync(PollModule.VoteEndpoint, new Manager.Params { uuid = "someone-else", option_id = "1" });
            Assert.Equal(403, other.ResponseCode);
            Assert.True(await r.Manager.SendUserVote("9", PollRig.UserId) is false);
        });
        // Neither call may have counted, so option one still has no votes.
        Assert.Equal(0, (int)r.Stub.Store<PollStore>().Active(r.Now)!["result"]!["1"]!);
    }
}
