/*
 * Drives the achievements tab of the profile modal against a stub backend, from listing and
 * claiming to retrying a failed load. The fixture builds on the profile fixture: it adds the
 * achievement endpoints to the stub, binds the achievement services and waits for the catalogue,
 * so a test that wants another catalogue on the client must change it in the arrange callback.
 * Tests then set progress or claimed tiers in the store, open a profile, switch to the tab and
 * await the strip's load. Results are read from the strip's cards, the stub's request log, the
 * snacks and the analytics calls.
 */
using Game.Player.ProfilePanel;
using Game.Progression.LiveEvents;
using Game.Screens.Profile;
using Game.Tests.Auth;
using Game.Tests.Loading;
using Newtonsoft.Json.Linq;
using Platform.Engine.Scene;
using Tools.StubBackend;

namespace Game.Tests.Player.ProfilePanel;

/// <summary>The profile modal with the achievements bound as the "Game" scene binds them, over the stub's catalogue.</summary>
internal sealed class StripFixture : IDisposable
{
    /// <summary>
    /// Root handed to the built-in resources: a fresh empty directory, so no picture can be found
    /// on disk. Dispose deletes it.
    /// </summary>
    private readonly string _empty = Directory.CreateTempSubdirectory("strip-builtin-").FullName;

    /// <param name="arrange">Runs on the stub before the catalogue is read.</param>
    public StripFixture(Action<StripFixture>? arrange = null)
    {
        // Order matters here: the stub module must exist before the callback can edit its store,
        // and the callback must run before Initialize below reads the catalogue.
        var f = P.F;
        f.Stub.Use<AchievementModule>();
        arrange?.Invoke(this);
        var c = P.S.Ui.Container;
        // Pictures by address only: no content pack.
        if (!c.HasBinding<Game.Content.ItemLoaders>()) c.BindInstance(new Game.Content.ItemLoaders(null!, null!, null!, null!, null!));
        if (!c.HasBinding<Platform.Content.Runtime.BuiltInResources>()) c.BindInstance(new Platform.Content.Runtime.BuiltInResources(_empty));
        c.Install<Achievement.FetchInstaller>();
        c.BindInstance(new Game.Shop.CosmeticInventory(Inventory, P.S.Ui.Driver.Loop));
        c.Bind<ClaimRewardManager>().AsSingle();
        c.Install<Achievement.UI.Installer>();
        // Cast to the concrete manager because the fixture starts it by hand and waits for its
        // Loading task. A test therefore begins with the catalogue already read.
        Achievements = (Achievement.Manager)c.Resolve<Achievement.IManager>();
        Achievements.Initialize();
        f.Await(Achievements.Loading);
    }

    public ProfileFixture P { get; } = new();
    public Achievement.Manager Achievements { get; }
    public Game.Tests.Progression.LiveEvents.FlakyInventoryLoader Inventory { get; } = new();
    public AchievementStore Store => P.F.Stub.Store<AchievementStore>();

    /// <summary>
    /// Searches inactive objects as well, since the strip sits behind a tab that may not be showing
    /// yet.
    /// </summary>
    public static PlayerAchievementHUD Strip(Selector s) => s.GameObject.GetComponentInChildren<PlayerAchievementHUD>(true)!;

    public int CatalogueCount => Store.Catalogue.Count;

    /// <summary>
    /// Clicks the achievements tab and returns once the load started by that click has ended, so
    /// the card lists can be read straight away. The modal must already be open.
    /// </summary>
    public PlayerAchievementHUD OpenTab(Selector s)
    {
        var strip = Strip(s);
        P.F.Act(() => s.GameObject.GetComponentInChildren<ProfileSegmentButtonManager>(true)!.OnClickAchievements());
        P.F.Await(strip.Loading);
        return strip;
    }

    public void Dispose()
    {
        // The achievement manager goes first, while the container and stub it works with still
        // exist. A temp directory that cannot be deleted must not fail the test, hence the
        // swallowed IOException.
        Achievements.Dispose();
        P.Dispose();
        try { Directory.Delete(_empty, true); } catch (IOException) { }
    }
}

/// <summary>
/// xUnit runs classes of one collection one after another. That matters here because the claim test
/// compares counts from the shared log capture, which parallel tests would disturb.
/// </summary>
[Collection(SignUpCollection.Name)]
public sealed class AchievementStripTests
{
    /// <summary>
    /// Lets a second pass and lays out the canvases before drawing, so the picture shows the
    /// settled screen. Without GAME_UI_SHOTS_DIR it lands in the temp folder.
    /// </summary>
    private static void Shoot(StripFixture s, Game.Tests.UI.HeadlessScreen screen, string name)
    {
        s.P.F.Seconds(1);
        s.P.S.Ui.UI.UpdateCanvases();
        screen.Shoot(s.P.S.Ui.UI, Path.Combine(Environment.GetEnvironmentVariable("GAME_UI_SHOTS_DIR") ?? Path.GetTempPath(), name));
    }

    [Fact]
    public void The_own_profile_lists_a_tier_card_per_achievement_to_claim_from_and_open()
    {
        using var s = new StripFixture();
        using var screen = new Game.Tests.UI.HeadlessScreen(1920, 1080);
        screen.Use(s.P.S.Ui.UI);
        s.Store.SetProgress(s.P.F.UserId, "sitting_time", 4);
        var strip = s.OpenTab(s.P.Open(s.P.F.UserId));
        Shoot(s, screen, "profile-achievements-own.png");
        var cards = strip.playerAchievementCards.Cast<PlayerAchievementCard>().ToList();
        // Compares the slugs in sequence, so a missing, extra or reordered card fails as well.
        Assert.Equal(s.Store.Catalogue.Select(a => (string)a["slug"]!), cards.Select(c => c.model!.achievementData.Slug));
        Assert.True(strip.playerCardsScroll!.ActiveSelf);
        Assert.False(strip.userCardsScroll!.ActiveSelf || strip.loading!.ActiveSelf);

        var sitting = cards.Single(c => c.model!.achievementData.Slug == "sitting_time");
        sitting.Claim();
        s.P.F.Await(sitting.Claiming);
        // Progress 4 is enough for the first sitting tier, whose id is 21. The claim must reach
        // the backend's record under that id, and the tier's 50 coins must reach the reward modal.
        Assert.Equal([21], s.Store.ClaimedBy(s.P.F.UserId));
        var modal = s.P.S.Ui.Container.Resolve<ClaimRewardManager>().LastModal!;
        Assert.Equal(50, modal.rewardData.coins);
        Shoot(s, screen, "profile-achievements-claimed.png");

        AchievementInfoModal? info = null;
        s.P.F.Act(() => info = strip.OpenAchievementInfo("sitting_time"));
        Assert.Equal(("sitting_time", 4), (info!.model.achievementData.Slug, info.model.userAchievementData.Progress));
    }

    [Fact]
    public void Another_player_shows_the_badge_of_the_highest_claimed_tier_or_the_default_and_reopening_does_not_double()
    {
        using var s = new StripFixture();
        using var screen = new Game.Tests.UI.HeadlessScreen(1920, 1080);
        screen.Use(s.P.S.Ui.UI);
        var other = s.P.NewPlayer(new JObject { ["name"] = "سارا" });
        s.Store.SetProgress(other, "sitting_time", 12);
        // Tiers 21 and 22 are both claimed, so the sitting badge, third in the catalogue and read
        // below as badges[2], has to take its name from the higher one.
        s.Store.MarkClaimed(other, 21, 22);
        // Set on the configuration already loaded by the client, before the profile opens. The
        // first achievement has no claimed tier for this player, so its badge must fall back to
        // this picture.
        s.Achievements.GetConfig()!.achivmentDatas[0].DefaultBadge = "https://pics.example/referral.png";
        var selector = s.P.Open(other);
        var strip = s.OpenTab(selector);
        var badges = strip.userAchievementCards.Select(b => (b.model.name, b.model.imageUrl)).ToList();
        Assert.Equal(s.CatalogueCount, badges.Count);
        Assert.Equal(("دعوت از دوستان", "https://pics.example/referral.png"), badges[0]);
        Assert.Equal("خوش‌نشین", badges[2].name);
        Shoot(s, screen, "profile-achievements-other.png");

        // The tab shown again: one badge per achievement still.
        var tabs = selector.GameObject.GetComponentInChildren<ProfileSegmentButtonManager>(true)!;
        // Leaves and re-enters the tab twice inside one Act, with no wait for the load in between.
        // Overlapping loads that both appended their badges would show up as a doubled count.
        s.P.F.Act(() => { tabs.OnClickProfile(); tabs.OnClickAchievements(); tabs.OnClickProfile(); tabs.OnClickAchievements(); });
        s.P.F.Await(strip.Loading);
        s.P.F.Seconds(0.2);
        Assert.Equal(s.CatalogueCount, strip.userAchievementCards.Count);
        // Counts the scene objects too, because the list could be right while old badges stay on
        // screen. Destroyed children may still be attached to the parent and are left out.
        Assert.Equal(s.CatalogueCount, strip.userCardsParent!.Transform.Children.Count(t => !t.GameObject.IsDestroyed));
    }

    [Theory]
    [InlineData("rewards")]
    [InlineData("sign-up")]
    [InlineData("records refused")]
    [InlineData("claim refused")]
    [InlineData("fails after the claim")]
    public void A_claim_from_a_tier_card(string @case)
    {
        using var s = new StripFixture(x =>
        {
            // The sitting tier pays coins as written, gems that are no number, and a pet.
            if (@case == "rewards")
                x.Store.Catalogue[2]!["tiers"]![0]!["rewards"] = new JArray(
                    new JObject { ["category"] = "Coins", ["item"] = "50" }, new JObject { ["category"] = "Gems", ["item"] = "abc" },
                    new JObject { ["category"] = "Pets", ["item"] = "cat1" });
        });
        var me = s.P.F.UserId;
        s.P.S.SetWallet(coins: 777, gems: 9);
        s.Store.SetProgress(me, "sitting_time", 4);
        s.Store.SetProgress(me, AchievementsKeys.SignupAchievement, 1);
        var strip = s.OpenTab(s.P.Open(me));
        var slug = @case == "sign-up" ? AchievementsKeys.SignupAchievement : "sitting_time";
        var stub = s.P.F.Stub;
        // Armed after the tab has loaded, so the failure hits the read of the records that the
        // claim makes for itself, not the listing. No POST may follow it, which is why sent must
        // be 0 in that case.
        if (@case == "records refused") stub.Faults.Arm("GET", AchievementModule.UserEndpoint, StubFault.Status(500));
        if (@case == "claim refused") stub.Faults.Arm("POST", AchievementModule.ClaimEndpoint, StubFault.Status(409));
        // The backend knows an achievement this client's catalogue does not: reading the new point total throws.
        if (@case == "fails after the claim") s.Store.Catalogue.Add(new JObject { ["slug"] = "ghost", ["name"] = "?", ["tiers"] = new JArray() });
        var claims = s.P.S.Ui.Container.Resolve<ClaimRewardManager>();
        // Baselines for the POST count and the error log. Later checks look at the difference, so
        // earlier entries do not count.
        var posts = stub.Log.ForPath("api/achievements/" + slug + "/claim", "POST").Count;
        var errors = LogCapture.Shared.Errors.Count;

        Task<bool> claim = null!;
        s.P.F.Act(() => claim = strip.ClaimReward(slug));
        s.P.F.Await(claim);
        s.P.F.Seconds(0.3);
        // Inactive snacks are included, so a message that is already hidden is still seen.
        var snacks = s.P.S.Ui.Snacks.GetComponentsInChildren<Game.UI.Snacks.SnackWithText>(true).Select(x => x.bodyText!.Text).ToList();
        var sent = stub.Log.ForPath("api/achievements/" + slug + "/claim", "POST").Count - posts;
        var points = s.P.F.Mobile.Calls.Where(c => c.Kind == "user_property" && c.Name == "achievement_points").Select(c => (string)c.Parameters["value"]).ToList();
        switch (@case)
        {
            case "rewards":
                Assert.True(claim.Result);
                var modal = claims.LastModal!;
                // Coins "50" parse to 50, gems "abc" are no number and count as 0, and the pet
                // keeps its item name.
                Assert.Equal((50, 0, "cat1"), (modal.rewardData.coins, modal.rewardData.gems, modal.rewardData.pet));
                // Opened with the wallet as it stands after the update, which holds the granted coins.
                Assert.Equal((9, 827), (modal.updatedCurrencies.gems, modal.updatedCurrencies.coins));
                // The granted pet makes the client reload the inventory once. The sign-up reward
                // below holds no cosmetic item and must cause no request.
                Assert.Equal(1, s.Inventory.Requests);
                Assert.Equal("5", points.Last());
                break;
            case "sign-up":
                Assert.True(claim.Result);
                var signUp = claims.LastModal!.rewardData;
                // The sign-up tier comes from the stub's catalogue unchanged: 100 coins, 20 gems,
                // 5 points and no skin.
                Assert.Equal((100, 20, 5, null as string), (signUp.coins, signUp.gems, signUp.achievementPoints, signUp.skin));
                Assert.Equal(0, s.Inventory.Requests);
                break;
            case "records refused":
                Assert.False(claim.Result);
                Assert.Equal(0, sent);
                Assert.Contains(PlayerAchievementHUD.ClaimRewardError, snacks);
                break;
            case "claim refused":
                Assert.False(claim.Result);
                // Here the records were read and the POST went out, but was answered with 409. The
                // result is false and the player sees the error snack.
                Assert.Equal(1, sent);
                Assert.Contains(PlayerAchievementHUD.ClaimRewardError, snacks);
                break;
            case "fails after the claim":
                // The reward is already granted when the point total fails on the unknown slug, so
                // the claim still counts as successful. The failure goes to the log and no error
                // snack appears.
                Assert.True(claim.Result);
                Assert.Equal(1, sent);
                Assert.DoesNotContain(PlayerAchievementHUD.ClaimRewardError, snacks);
                Assert.Contains(LogCapture.Shared.Errors.Skip(errors), e => e.Message.Contains("'ghost'", StringComparison.Ordinal));
                break;
        }
        // A claim that did not go through must not report a point total to analytics.
        if (@case is "records refused" or "claim refused") Assert.Empty(points);
    }

    [Fact]
    public void A_failing_load_is_retried_every_three_seconds_of_real_time_until_it_succeeds_and_stops_with_the_modal()
    {
        using var s = new StripFixture();
        var other = s.P.NewPlayer(new JObject { ["name"] = "سارا" });
        var selector = s.P.Open(other);
        var path = "api/user/" + other + "/achievements";
        var before = s.P.F.Stub.Log.ForPath(path).Count;
        // Three failures mean that requests 1 to 3 are refused and the fourth succeeds, which
        // matches the last round of the loop below.
        s.P.F.Stub.Faults.Arm("GET", AchievementModule.UserEndpoint, StubFault.Status(500), times: 3);
        var strip = StripFixture.Strip(selector);
        s.P.S.Ui.Driver.Loop.TimeScale = 0;
        try
        {
            s.P.F.Act(() => selector.GameObject.GetComponentInChildren<ProfileSegmentButtonManager>(true)!.OnClickAchievements());
            var requests = () => s.P.F.Stub.Log.ForPath(path).Count - before;
            // Waits for the attempt counter as well as the request, so the timing below starts
            // from a recorded first attempt.
            s.P.F.Pump(() => requests() == 1 && strip.Attempts == 1);
            for (var attempt = 2; attempt <= 4; attempt++)
            {
                // The game's clock stands still; the retry follows the real one.
                s.P.S.Ui.Seconds(2.6);
                // 2.6 seconds is still short of the three-second wait, so no new request may
                // exist. A further 0.6 makes 3.2 and passes it: for attempt 2 the count goes from
                // 1 to 2.
                Assert.Equal(attempt - 1, requests());
                Assert.True(strip.loading!.ActiveSelf);
                s.P.S.Ui.Seconds(0.6);
                s.P.F.Pump(() => requests() == attempt);
            }
            s.P.F.Await(strip.Loading);
            Assert.False(strip.loading!.ActiveSelf);
            Assert.Equal(s.CatalogueCount, strip.userAchievementCards.Count);

            // Closing the modal during a wait stops the retries.
            s.P.F.Stub.Faults.Arm("GET", AchievementModule.UserEndpoint, StubFault.Status(500), times: 5);
            s.P.F.Act(strip.LoadAchievements);
            // The first four requests are in the count, so the fifth is the first of this new
            // load. It fails, and the modal is destroyed before its retry is due.
            s.P.F.Pump(() => requests() == 5);
            s.P.F.Act(() => EngineObject.Destroy(selector.GameObject));
            s.P.F.Await(strip.Loading);
            // Four seconds outlast the three-second wait. A retry that survived the modal would
            // make a sixth request.
            s.P.S.Ui.Seconds(4);
            Assert.Equal(5, requests());
        }
        finally
        {
            // Restored in finally so that the game clock runs again before the fixture is
            // disposed, even when an assert has failed.
            s.P.S.Ui.Driver.Loop.TimeScale = 1;
        }
    }
}
