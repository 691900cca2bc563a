/*
 * Tests the referral roadmap from the stub's achievement routes up to the rows, claim buttons,
 * snacks and analytics. RoadmapRig does the shared set-up: it seeds progress, signs in, loads
 * profile and achievements, then builds the view; Open and Claim drive that view and return once
 * its rows are laid out. The rig also points the static EventTracker at a recording sink, so it
 * must be disposed to detach it. Time is advanced through the gate's UI, which lets the retry test
 * check delays of seconds.
 */
using Game.Player;
using Game.Progression.LiveEvents;
using Game.Social.Referral;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.Tests.RemoteConfig;
using Game.Tests.Telemetry;
using Game.UI.Snacks;
using Newtonsoft.Json.Linq;
using Platform.Core.DI;
using Tools.StubBackend;

namespace Game.Tests.Social.Referral;

/// <summary>The roadmap over the stub's achievement routes, signed in as "u-road", with the achievement service loaded.</summary>
public sealed class RoadmapRig : IDisposable
{
    public const string Me = "u-road";

    /// <summary>
    /// The order matters. Gate comes first because Stub reads through it; progress and the token
    /// are set before anything is fetched; the account and achievements are loaded before the
    /// feature container hands them to the manager and view. Mobile is already set, since property
    /// initializers run before this body.
    /// </summary>
    public RoadmapRig(int progress, float width = 1920, float height = 1080)
    {
        Gate = new GateFixture(width, height);
        Stub.Use<AchievementModule>();
        Stub.Use<ProfileModule>();
        Stub.Use<StartupModule>();
        Stub.Use<InviteeModule>();
        Stub.Store<AchievementStore>().Progress[Me] = progress;
        Gate.Api.SetHeader("Authorization", "Bearer " + Stub.Sessions.Issue(Me));
        Profiles = new ProfileRepository(Gate.Api, () => Me);
        Gate.Run(async () => await Profiles.GetAccount());
        Achievements = new Achievement.Manager(Gate.Api, Profiles, Gate.Ui.Driver.Loop);
        Achievements.Initialize();
        Gate.Pump(() => Achievements.Loading!.IsCompleted);
        Feature = Gate.Ui.Container.CreateSubContainer("referral");
        Feature.BindInstance<IProfileRepository>(Profiles);
        Feature.BindInstance<Achievement.IManager>(Achievements);
        Feature.Install(new ReferralInstaller());
        Feature.Install<Game.Progression.LiveEvents.RoadmapInstaller>();
        Feature.Install<Achievement.UI.Installer>();
        Manager = Feature.Resolve<RoadmapManager>();
        View = RoadmapViews.Roadmap(Feature, Gate.Ui.Pages.Transform);
        EventTracker.Configure(new MobileAnalyticsClient(new MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [Mobile]), null);
        Gate.Ui.Step();
    }

    public GateFixture Gate { get; }
    public StubServer Stub => Gate.Stub;
    public ProfileRepository Profiles { get; }
    public Achievement.Manager Achievements { get; }
    public DiContainer Feature { get; }
    public RoadmapManager Manager { get; }
    public RoadmapUIHandler View { get; }
    public RecordingMobileAnalyticsSink Mobile { get; } = new();

    /// <summary>
    /// Returns the view's own rows once each one's Laying task has completed; a null task counts as
    /// unfinished. An empty list passes that wait at once, so a test that depends on the number of
    /// rows has to assert it.
    /// </summary>
    public List<RoadmapItem> Open()
    {
        View.OnOpenRoadmap();
        Gate.Ui.Step(2);
        Gate.Pump(() => View.rows.All(r => r.Laying?.IsCompleted == true));
        Gate.Ui.Seconds(1.2);
        return View.rows;
    }

    /// <summary>
    /// Waits for the claim and then for the rows to be laid out again. The list a test got from
    /// Open may be out of date afterwards, so read View.rows anew.
    /// </summary>
    public void Claim(RoadmapItem row)
    {
        // As a real click: on the loop's thread and context, so the claim's awaits (and its snack) come back to the loop.
        Gate.Ui.Tap(row.claimButton!);
        Gate.Pump(() => View.Claiming?.IsCompleted == true);
        Gate.Ui.Step(2);
        Gate.Pump(() => View.rows.All(r => r.Laying?.IsCompleted == true));
    }

    /// <summary>
    /// Detaches the static tracker first, then disposes users before what they were built on: the
    /// achievements take the profiles, and both take the gate's API, so the gate goes last.
    /// </summary>
    public void Dispose()
    {
        EventTracker.Configure(null, null);
        Manager.Dispose();
        Achievements.Dispose();
        Profiles.Dispose();
        Gate.Dispose();
    }
}

/// <summary>
/// Sharing a collection keeps these tests from running in parallel with others in it, which matters
/// because EventTracker is static.
/// </summary>
[Collection(EventTrackerCollection.Name)]
public sealed class RoadmapTests
{
    /// <summary>
    /// Progress is held between 0 and the goal: 7 of 5 reads 5/5, -1 reads 0/5, and 2 stays as it
    /// is.
    /// </summary>
    [Theory]
    [InlineData(7, 5, "5/5 دعوت")]
    [InlineData(-1, 5, "0/5 دعوت")]
    [InlineData(2, 5, "2/5 دعوت")]
    public void The_tier_progress_reads_progress_over_goal_clamped(int progress, int goal, string text) =>
        Assert.Equal(text, RoadmapItem.ProgressText(progress, goal));

    /// <summary>
    /// The goals are 1, 3 and 5, so progress 4 gives 1/1, 3/3 and 4/5: two claim buttons and one
    /// action button. Pressing the second row's button still claims tier 1, after which row 0 is
    /// disabled and row 1 stays claimable.
    /// </summary>
    [Fact]
    public void Two_reached_tiers_are_both_claimable_and_either_button_claims_the_first()
    {
        using var r = new RoadmapRig(progress: 4);
        var rows = r.Open();
        Assert.Equal(3, rows.Count);
        Assert.Equal(["1/1 دعوت", "3/3 دعوت", "4/5 دعوت"], rows.Select(x => x.countText!.Text));
        Assert.True(rows[0].claimButton!.Interactable && rows[1].claimButton!.Interactable);
        Assert.False(rows[2].claimButton!.GameObject.ActiveSelf);
        Assert.True(rows[2].actionButton!.GameObject.ActiveSelf);
        // A tier without rewards shows only its badge.
        Assert.Equal([Game.Shop.Data.Category.None], rows[2].rewards.Select(x => x.data!.category));
        Assert.Equal(3, rows[1].rewards.Count);
        // The reward button opens the tier's reward tooltip.
        r.Gate.Ui.Tap(rows[1].rewardButton!);
        Assert.Equal(20, rows[1].OpenTooltip!.data.tierData.Points);

        r.Claim(rows[1]);
        Assert.Equal([1], r.Stub.Store<AchievementStore>().ClaimedBy(RoadmapRig.Me));
        rows = r.View.rows;
        Assert.False(rows[0].claimButton!.Interactable);
        Assert.True(rows[1].claimButton!.Interactable);
        Assert.False(r.Manager.InventoryRefreshed);
        // The points update is a task of its own that can outlast the claim, so it needs a
        // separate wait before its analytics call is looked for.
        r.Gate.Pump(() => r.Manager.PointsUpdate?.IsCompleted == true);
        Assert.Contains(r.Mobile.Calls, c => c.Kind == "user_property" && c.Name == "achievement_points" && (string)c.Parameters["value"] == "10");
    }

    [Fact]
    public void A_refused_claim_says_so_and_keeps_the_rows()
    {
        using var r = new RoadmapRig(progress: 1);
        var rows = r.Open();
        // Armed after Open, so the rows load normally and only the claim's POST fails.
        r.Stub.Faults.Arm("POST", AchievementModule.ClaimEndpoint, StubFault.Status(500));
        r.Claim(rows[0]);
        // The refusal's snack and the hidden spinner follow the claim's end by a frame or two: wait for them.
        r.Gate.Pump(() => r.Gate.Ui.Snacks.UiStack.OfType<SnackWithText>().Any(s => s.bodyText!.Text == RoadmapManager.ClaimRewardError)
            && !r.View.loading!.ActiveSelf);
        // Same compares references: a refused claim must leave the existing row object in place,
        // not build an equal one.
        Assert.Same(rows[0], r.View.rows[0]);
    }

    [Fact]
    public void The_points_update_is_retried_every_three_seconds_while_it_fails()
    {
        using var r = new RoadmapRig(progress: 1);
        r.Open();
        // Two failures make the third attempt the first to succeed. Arming them after Open keeps
        // the loading requests from using them up.
        r.Stub.Faults.Arm("GET", AchievementModule.UserEndpoint, StubFault.Status(500), times: 2);
        var claimed = false;
        // Calls the manager directly. The claim returns true even though the points request is
        // still set to fail, so its result does not depend on that update.
        r.Gate.Run(async () => claimed = await r.Manager.ClaimReward());
        Assert.True(claimed);
        // Waiting for no pending calls means the first failure has arrived, and the three-second
        // delay is measured from about here.
        r.Gate.Pump(() => r.Manager.PointsAttempts == 1 && r.Gate.Calls.Pending == 0);
        // 2.5 seconds is short of the delay, so the count stays at 1. The next 0.7 brings the
        // total to 3.2 and lets attempt 2 start; another 3.2 allows attempt 3, which succeeds.
        r.Gate.Ui.Seconds(2.5);
        Assert.Equal(1, r.Manager.PointsAttempts);
        r.Gate.Ui.Seconds(0.7);
        r.Gate.Pump(() => r.Manager.PointsAttempts == 2 && r.Gate.Calls.Pending == 0);
        r.Gate.Ui.Seconds(3.2);
        r.Gate.Pump(() => r.Manager.PointsUpdate!.IsCompleted);
        Assert.Equal(3, r.Manager.PointsAttempts);
        Assert.Contains(r.Mobile.Calls, c => c.Kind == "user_property" && c.Name == "achievement_points");
    }

    [Fact]
    public void Copy_puts_the_user_name_on_the_clipboard_and_desktop_sharing_says_the_text_was_copied()
    {
        using var r = new RoadmapRig(progress: 0);
        r.Open();
        var clipboard = new Platform.UI.Canvas.MemoryClipboard();
        // An in-memory clipboard lets the test read back what was copied: the profile's name
        // "player-u-road", not the user id.
        Platform.UI.Canvas.UISystem.Get(r.Gate.Ui.World).Clipboard = clipboard;
        r.View.CopyToClipboard();
        Assert.Equal("player-u-road", clipboard.GetText());
        var shared = new List<Game.Core.Share.ShareData>();
        // ProviderFactory is static, so the finally block puts the platform provider back even
        // when an assertion fails. The reset follows each swap so that the module does not keep a
        // provider made earlier.
        Game.Core.Share.ShareModule.ProviderFactory = () => new RecordingShare(shared);
        Game.Core.Share.ShareModule.ResetForTests();
        try
        {
            r.View.ShareCode();
            r.Gate.Ui.Step(2);
            var bodies = r.Gate.Ui.Snacks.UiStack.OfType<SnackWithText>().Select(s => s.bodyText!.Text).ToList();
            Assert.Contains(RoadmapUIHandler.ReferralCodeCopiedMessage, bodies);
            Assert.Contains(RoadmapUIHandler.DesktopCopied, bodies);
            // Single also shows that the earlier CopyToClipboard call did not go through the share
            // provider.
            Assert.Contains("کد معرف «player-u-road»", shared.Single().text);
        }
        finally
        {
            Game.Core.Share.ShareModule.ProviderFactory = static () => new Game.Core.Share.PlatformShareProvider();
            Game.Core.Share.ShareModule.ResetForTests();
        }
    }

    /// <summary>
    /// Keeps the shared data and reports success at once, within the call. The image variant
    /// forwards to the plain one, so both end up in the same list; a null callback is allowed.
    /// </summary>
    private sealed class RecordingShare(List<Game.Core.Share.ShareData> shared) : Game.Core.Share.IShareModule
    {
        public void ShareMessage(Game.Core.Share.ShareData data, Action<bool>? callback)
        {
            shared.Add(data);
            callback?.Invoke(true);
        }

        public void ShareMessageWithImage(Game.Core.Share.ShareData data, Action<bool>? callback) => ShareMessage(data, callback);
    }
}
