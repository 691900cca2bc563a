/*
 * Checks how achievement progress, tiers, claims and rewards behave when driven against a stub
 * backend. A test usually builds an AchievementRig, whose arrange callback seeds the server's
 * store for the player Me before the feature loads its records. It then pushes progress, fires a
 * signal or claims by slug. Results are read back from what the rig recorded (change lists,
 * badges, claim signals, cards, requests) and from the manager's copy of the player's records.
 * Frames and answers move only when the test steps or pumps the gate, so timing is checked without
 * real waiting. Tier selection and reward conversion are tested directly, with no rig.
 */
using Game.Progression.LiveEvents;
using Game.Social.Phone;
using Game.Tests.Loading;
using Game.Tests.Telemetry;
using Game.UI.Snacks;
using Newtonsoft.Json.Linq;
using Tools.StubBackend;
using static Game.Tests.Progression.LiveEvents.AchievementRig;

namespace Game.Tests.Progression.LiveEvents;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so these tests do not overlap with
/// others naming the same collection. Some assertions read shared state, such as LogCapture.Shared.
/// </summary>
[Collection(EventTrackerCollection.Name)]
public sealed class AchievementTests
{
    /// <summary>
    /// Tests write the server's side of the data here, not the client's records; a claim made
    /// through the client can be confirmed on the same store with ClaimedBy.
    /// </summary>
    private static AchievementStore Store(StubServer s) => s.Store<AchievementStore>();

    /// <summary>
    /// Follows one rig through four pushes in order: a rise, a fall, an unknown slug, and a push to
    /// a manager with no records. The later steps compare against counts left by the earlier ones.
    /// </summary>
    [Fact]
    public void A_push_adds_the_reached_tiers_publishes_the_rise_and_counts_the_unclaimed_tiers()
    {
        using var r = new AchievementRig(arrange: s =>
        {
            // Progress 5 reaches tier 21 but not 22, and 21 is claimed, so the player starts with
            // nothing open.
            Store(s).SetProgress(Me, "sitting_time", 5);
            Store(s).MarkClaimed(Me, 21);
        });
        var tracker = r.Feature.Resolve<Achievement.Tracker>();
        // Drops whatever was recorded during start-up, so the Single checks below see the push
        // alone.
        r.Changes.Clear();

        tracker.OnPush("""{"event":"achievement.progress","data":{"slug":"sitting_time","progress":12}}""");
        // The inner Single proves one published list, the outer one that the list holds a single
        // achievement.
        var set = Assert.Single(Assert.Single(r.Changes));
        Assert.Equal((5, 12), (set.Before.Progress, set.After.Progress));
        // 12 passes the goal of tier 22 but not of 23. The new tier arrives unclaimed, while 21
        // keeps its claimed flag.
        Assert.Equal([(21, true), (22, false)], set.After.Tiers!.Select(t => (t.TierId, t.IsClaimed)));
        // Two tiers are reached and one is claimed, so the badge count is 2 - 1 = 1.
        Assert.Equal(new NotificationSignals.UpdateNotificationCount(Achievement.Manager.BadgeKey, 1, 0), r.Badges[^1]);

        // The same or a lower count, here as a JSON string: an empty change list, the count kept.
        tracker.OnPush("""{"data":"{\"slug\":\"sitting_time\",\"progress\":11}"}""");
        Assert.Empty(r.Changes[^1]);
        // The stored progress follows the push down from 12 to 11, even though no change was
        // listed for it.
        Assert.Equal(11, r.Manager.GetPlayerAchievementDataCopy().Single(x => x.Slug == "sitting_time").Progress);

        // A slug the catalogue does not know changes nothing.
        var (changes, badges) = (r.Changes.Count, r.Badges.Count);
        tracker.OnPush("""{"data":{"slug":"no_such","progress":50}}""");
        Assert.Equal((changes, badges), (r.Changes.Count, r.Badges.Count));

        // Before the records are loaded a push is dropped.
        var idle = new Achievement.Manager(r.Gate.Api, r.Profiles, r.Gate.Ui.Driver.Loop, r.Bus);
        // This manager was never initialised but shares the rig's bus, so anything it published
        // would land in r.Changes. The task must already be complete on return: a dropped push
        // waits for nothing.
        Assert.True(idle.Track(new AchievementProgress { slug = "sitting_time", progress = 30 }).IsCompletedSuccessfully);
        Assert.Equal(changes, r.Changes.Count);
        idle.Dispose();
    }

    /// <summary>
    /// Catalogue side of the tier theory below: goals 3, 10 and 20 for ids 1 to 3. The player's
    /// side holds only ids and claimed flags, so the choice rests on those.
    /// </summary>
    private static AchievementData ThreeTiers() => new()
    {
        Slug = "a",
        Tiers = [new TierData { Id = 1, Goal = 3 }, new TierData { Id = 2, Goal = 10 }, new TierData { Id = 3, Goal = 20 }],
    };

    /// <summary>
    /// In held, a digit is a reached tier and a trailing c marks it claimed. "1c 2c" leads to tier
    /// 3, not yet reached and so not claimable; "1c 2" has tier 2 reached and open, so it is shown
    /// as claimable. An expected tier of 0 stands for no tier at all.
    /// </summary>
    [Theory]
    [InlineData("1c 2c", 3, false)]
    [InlineData("1c 2c 3c", 0, false)]
    [InlineData("", 1, false)]
    [InlineData("1c 2", 2, true)]
    public void The_shown_tier_is_the_open_one_or_the_next_after_the_claimed(string held, int tier, bool claimable)
    {
        // The id is the first character minus '0', so this notation carries single-digit ids only.
        // RemoveEmptyEntries turns the empty string into an empty tier list instead of one blank
        // entry.
        var user = new UserAchievementData
        {
            Slug = "a",
            Tiers = held.Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(t => new UserTierData { TierId = t[0] - '0', IsClaimed = t.EndsWith('c') }).ToList(),
        };
        var (shown, open) = ThreeTiers().GetLastUnClaimedData(user);
        // A missing tier is mapped to 0, which is no id in the catalogue above, so null and a real
        // tier cannot be confused.
        Assert.Equal(tier, shown?.Id ?? 0);
        Assert.Equal(claimable, open);
    }

    /// <summary>
    /// Builds a reward from raw text, as both the category and the amount are parsed by the
    /// conversion under test.
    /// </summary>
    private static Achievement.RewardData R(string category, string item) => new() { rawCategory = category, Item = item };

    [Fact]
    public void Rewards_convert_to_the_bundle_by_the_first_of_each_category()
    {
        // "coin" and "Gems" show that a singular name and a capital letter are both accepted. The
        // second argument passes straight through as the achievement points.
        var b = AchievementRewards.ConvertRewardsToDatas([R("coin", "100"), R("Gems", "20"), R("skin", "s1"), R("mobile", "2")], 5);
        Assert.Equal((100, 20, "s1", 5, 2), (b.coins, b.gems, b.skin, b.achievementPoints, b.mobile));
        Assert.Null(b.mount);
        Assert.Null(b.pet);
        // With phones switched off the same reward yields 0, not an error.
        Assert.Equal(0, AchievementRewards.ConvertRewardsToDatas([R("mobile", "2")], 0, withPhones: false).mobile);
        // An amount that is not a number counts as 0, whereas an unknown category, checked last,
        // throws.
        Assert.Equal(0, AchievementRewards.ConvertRewardsToDatas([R("coins", "abc")], 0).coins);
        // Amounts of one category are not summed: 7 and 9 give 7, not 16.
        Assert.Equal(7, AchievementRewards.ConvertRewardsToDatas([R("coins", "7"), R("coins", "9")], 0).coins);
        Assert.Throws<FormatException>(() => AchievementRewards.ConvertRewardsToDatas([R("nothing", "1")], 0));
    }

    /// <summary>
    /// Covers three sources: a loaded catalogue, a manager that never loaded one, and a catalogue
    /// lacking the sign-up achievement. The last two must give null, not an empty bundle.
    /// </summary>
    [Fact]
    public void The_sign_up_rewards_are_the_verification_tier_and_none_without_it()
    {
        using var r = new AchievementRig();
        var b = r.Feature.Resolve<AchievementRewards>().GetSignUpRewardsData();
        Assert.NotNull(b);
        Assert.Equal((100, 20, "girl1", 5), (b.Value.coins, b.Value.gems, b.Value.skin, b.Value.achievementPoints));
        // Built by hand and not initialised, so it has no catalogue to read the tier from.
        var idle = new Achievement.Manager(r.Gate.Api, r.Profiles, r.Gate.Ui.Driver.Loop);
        Assert.Null(new AchievementRewards(idle).GetSignUpRewardsData());
        idle.Dispose();

        // Where is lazy, but the JArray constructor walks it and spreads the matches into elements
        // before the assignment, so the old catalogue is fully read by the time it is replaced.
        using var without = new AchievementRig(arrange: s =>
            Store(s).Catalogue = new JArray(Store(s).Catalogue.Where(a => (string?)a["slug"] != AchievementsKeys.SignupAchievement)));
        Assert.Null(without.Feature.Resolve<AchievementRewards>().GetSignUpRewardsData());
    }

    /// <summary>
    /// The HUD prompt and the chat source must agree on the same catalogue tier, and both must
    /// report its absence: TryShow by false, Get by null.
    /// </summary>
    [Fact]
    public void The_register_to_earn_prompts_offer_the_sign_up_tier_and_show_nothing_without_it()
    {
        using var r = new AchievementRig();
        // Has to run before the prompt is resolved, since this call makes the binding.
        Game.Composition.HudAdapters.BindSignUpPrompt(r.Feature);
        Assert.True(r.Feature.Resolve<Game.UI.ISignUpRewardsPrompt>().TryShow("t", "b"));
        // The modal is looked up after a frame has passed, not straight after TryShow.
        r.Gate.Ui.Step();
        var modal = r.Gate.Ui.World.FindObjectsOfType<Game.Progression.Rewards.NewModal>().Single();
        Assert.Equal((100, 20, "girl1"), (modal.data.rewardData.coins, modal.data.rewardData.gems, modal.data.rewardData.skin));
        var chat = r.Feature.Resolve<Game.Chat.Public.ISignUpRewardsSource>().Get();
        Assert.Equal((100, 20, "girl1"), (chat!.Value.coins, chat.Value.gems, chat.Value.skin));

        using var without = new AchievementRig(arrange: s =>
            Store(s).Catalogue = new JArray(Store(s).Catalogue.Where(a => (string?)a["slug"] != AchievementsKeys.SignupAchievement)));
        Game.Composition.HudAdapters.BindSignUpPrompt(without.Feature);
        Assert.False(without.Feature.Resolve<Game.UI.ISignUpRewardsPrompt>().TryShow("t", "b"));
        Assert.Null(without.Feature.Resolve<Game.Chat.Public.ISignUpRewardsSource>().Get());
    }

    /// <summary>
    /// Two ways for a claim to return false: the client finds no open tier and posts nothing, or
    /// the server refuses the post. Only the second shows the player an error snack.
    /// </summary>
    [Fact]
    public void A_claim_with_nothing_open_sends_nothing_and_a_refused_claim_says_so()
    {
        using var r = new AchievementRig(arrange: s => Store(s).SetProgress(Me, "sitting_time", 5));
        // The arrangement gave progress to sitting_time alone, so friend_accept has no reached
        // tier.
        Assert.False(r.Claim("friend_accept"));
        Assert.Equal(0, r.Posts("friend_accept"));
        Assert.Contains("[Warning] [Achievement] Nothing claimable for 'friend_accept'", LogCapture.Shared.Lines);

        // Arms a 409 answer for the claim request; the tier itself is open, so the client does
        // send it.
        r.Stub.Faults.Arm("POST", AchievementModule.ClaimEndpoint, StubFault.Status(409));
        Assert.False(r.Claim("sitting_time"));
        r.Gate.Ui.Step(2);
        Assert.Contains(r.Gate.Ui.Snacks.UiStack.OfType<SnackWithText>(), s => s.bodyText!.Text == ClaimRewardManager.ClaimRewardError);
        // The refusal leaves the local tier unclaimed, so the records do not run ahead of the
        // server.
        Assert.False(r.Manager.GetPlayerAchievementDataCopy().Single(x => x.Slug == "sitting_time").Tiers!.Single().IsClaimed);
    }

    /// <summary>
    /// Makes three successful claims in a fixed order. The inventory request count is cumulative,
    /// so the pet claim must come last for the 0 and then 1 to hold.
    /// </summary>
    [Fact]
    public void A_claim_shows_what_it_granted_reports_the_points_and_refreshes_after_a_pet()
    {
        using var r = new AchievementRig(arrange: s =>
        {
            Store(s).SetProgress(Me, AchievementsKeys.SignupAchievement, 1);
            Store(s).SetProgress(Me, "sitting_time", 10);
            Store(s).MarkClaimed(Me, 21);
            Store(s).SetProgress(Me, "friend_accept", 5);
            Store(s).MarkClaimed(Me, 31);
        });
        Assert.True(r.Claim(AchievementsKeys.SignupAchievement));
        var granted = r.Claims.LastModal!.rewardData;
        // The catalogue tier also lists the skin girl1, yet the modal carries none: it shows what
        // this claim granted, not what the catalogue offers.
        Assert.Equal((100, 20, null as string), (granted.coins, granted.gems, granted.skin));
        // The sign-up tier is worth 5 points, so a value of 15 is a running total that includes
        // the tiers claimed beforehand.
        Assert.Contains(r.Mobile.Calls, c => c.Kind == "user_property" && c.Name == "achievement_points" && (string)c.Parameters["value"] == "15");
        Assert.True(r.Manager.GetPlayerAchievementDataCopy().Single(x => x.Slug == AchievementsKeys.SignupAchievement).Tiers!.Single().IsClaimed);

        // Coins and a skin: no inventory refresh; a pet: one.
        Assert.True(r.Claim("sitting_time"));
        Assert.Equal("wolf1", r.Claims.LastModal!.rewardData.skin);
        Assert.Equal(0, r.Inventory.Requests);
        Assert.True(r.Claim("friend_accept"));
        Assert.Equal(1, r.Inventory.Requests);
    }

    /// <summary>
    /// Opens another modal first, then claims. The rewards modal must join the stack at once but
    /// stay inactive until the one ahead of it is gone.
    /// </summary>
    [Fact]
    public void The_rewards_wait_their_turn_behind_an_open_modal()
    {
        using var r = new AchievementRig(arrange: s => Store(s).SetProgress(Me, "sitting_time", 3));
        var open = r.Gate.Ui.NewModal<Game.Tests.UI.CountingModal>();
        r.Gate.Ui.Step(2);
        Assert.True(r.Claim("sitting_time"));
        r.Gate.Ui.Step(2);
        var rewards = r.Claims.LastModal!;
        Assert.Equal([open, rewards], r.Gate.Ui.Modals.UiStack);
        Assert.False(rewards.GameObject.ActiveSelf);

        open.Destroy();
        // Gives the queue time to notice the destroyed modal and activate the next one.
        r.Gate.Ui.Seconds(1);
        Assert.Equal([rewards], r.Gate.Ui.Modals.UiStack);
        Assert.True(rewards.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Closes the claim's owner between the server's answer and the code that would show it. The
    /// claim must still count as successful and stay in the records, while the modal, wallet and
    /// inventory steps are skipped.
    /// </summary>
    [Fact]
    public void A_claim_answered_after_the_scene_closed_stays_in_the_records_and_touches_no_view_or_wallet()
    {
        using var r = new AchievementRig(arrange: s => Store(s).SetProgress(Me, "friend_accept", 5));
        // Wraps the rig's real manager, so the records change as usual and only the return to
        // ClaimRewardManager is delayed.
        var held = new HeldClaims(r.Manager);
        var claims = new ClaimRewardManager(held, profiles: r.Profiles, modals: r.Feature.Resolve<Game.Progression.Rewards.Rewards.UI.ReceiveModal.Factory>(),
            wallet: r.Wallet.Facade, inventory: r.Cosmetics);
        claims.Initialize();
        var claim = r.Gate.Ui.Driver.Start(() => claims.ClaimReward("friend_accept"));
        // Waits until the inner claim has finished; disposing earlier would test a different
        // moment, with the request still under way.
        r.Gate.Pump(() => held.Answered is not null);
        claims.Dispose();
        // The order matters: Dispose comes first, so the continuation resumes in a manager that is
        // already closed.
        held.Release();
        r.Gate.Pump(() => claim.IsCompleted);
        r.Gate.Ui.Step(2);

        Assert.True(claim.Result);
        Assert.True(r.Manager.GetPlayerAchievementDataCopy().Single(x => x.Slug == "friend_accept").Tiers!.First().IsClaimed);
        Assert.Null(claims.LastModal);
        Assert.Empty(r.Gate.Ui.Modals.UiStack);
        // No request to the wallet endpoint proves that the balance was not fetched after the
        // close.
        Assert.Empty(r.Stub.Log.ForPath(Game.Shop.WalletRepository.Endpoint));
        Assert.Equal(0, r.Inventory.Requests);
    }

    /// <summary>The achievement service with each claim's answer held until the test releases it.</summary>
    private sealed class HeldClaims(Achievement.IManager inner) : Achievement.IManager
    {
        /// <summary>
        /// Completes once: a second Release on the same instance would throw. After the first,
        /// later claims pass without being held.
        /// </summary>
        private readonly TaskCompletionSource _release = new();

        public Game.Backend.Rest.ApiResponse<string>? Answered { get; private set; }

        public void Release() => _release.SetResult();

        /// <summary>
        /// Answered is set before the wait, so the test can see that the inner claim is done while
        /// the caller is still suspended. The other members forward directly to the inner manager.
        /// </summary>
        public async Task<Game.Backend.Rest.ApiResponse<string>> Claim(string id)
        {
            var answer = await inner.Claim(id);
            Answered = answer;
            await _release.Task;
            return answer;
        }

        public Achievement.Config? GetConfig() => inner.GetConfig();
        public Task<Game.Backend.Rest.ApiResponse<List<UserAchievementData>>> GetUserData(string userID) => inner.GetUserData(userID);
        public Task<Game.Backend.Rest.ApiResponse<int>> GetTotalAchievementPoint(string userId) => inner.GetTotalAchievementPoint(userId);
        public bool HasInitialized() => inner.HasInitialized();
        public List<UserAchievementData> GetPlayerAchievementDataCopy() => inner.GetPlayerAchievementDataCopy();
    }

    /// <summary>
    /// Starts the second claim before the first has been awaited. The second must return false
    /// instead of queuing, or it would go on to claim the next open tier.
    /// </summary>
    [Fact]
    public void Two_claims_of_one_achievement_at_once_send_one_request()
    {
        // Progress 20 reaches all three tiers, so a second request would have had something to
        // claim.
        using var r = new AchievementRig(arrange: s => Store(s).SetProgress(Me, "sitting_time", 20));
        Task<bool>? first = null, second = null;
        r.Gate.Run(async () =>
        {
            first = r.Claims.ClaimReward("sitting_time");
            second = r.Claims.ClaimReward("sitting_time");
            await Task.WhenAll(first, second);
        });
        Assert.True(first!.Result);
        Assert.False(second!.Result);
        Assert.Equal(1, r.Posts("sitting_time"));
        // One claim takes one tier, the lowest open one; the other two stay open for later claims.
        Assert.Equal([true, false, false], r.Manager.GetPlayerAchievementDataCopy().Single(x => x.Slug == "sitting_time").Tiers!.Select(t => t.IsClaimed));
    }

    /// <summary>
    /// The checker first publishes a rise from 0 to 1, though the stored progress was already 1,
    /// and fires the claim signal about two seconds later.
    /// </summary>
    [Fact]
    public void A_registered_player_with_the_sign_up_tier_open_sees_it_fill_then_gets_it_two_seconds_later()
    {
        using var r = new AchievementRig(registered: true, arrange: s => Store(s).SetProgress(Me, AchievementsKeys.SignupAchievement, 1));
        var checker = r.Feature.Resolve<RegisterRewardChecker>();
        r.Gate.Pump(() => r.Changes.Count > 0);
        var set = Assert.Single(r.Changes[^1]);
        Assert.Equal((AchievementsKeys.SignupAchievement, 0, 1), (set.After.Slug, set.Before.Progress, set.After.Progress));
        Assert.Single(r.Notifications.Cards);
        // 1.8 seconds is still too early; with the next 0.4 the total is 2.2, so the two checks
        // bracket the two-second delay.
        r.Gate.Ui.Seconds(1.8);
        Assert.Empty(r.ClaimSignals);
        r.Gate.Ui.Seconds(0.4);
        // The claim starts from the signal, so Claiming may still be null when the checker ends;
        // the condition waits for both.
        r.Gate.Pump(() => checker.Checking!.IsCompleted && r.Claims.Claiming?.IsCompleted == true);
        Assert.Equal([AchievementsKeys.SignupAchievement], r.ClaimSignals);
        Assert.True(r.Claims.Claiming!.Result);
        Assert.Equal([11], Store(r.Stub).ClaimedBy(Me));
    }

    [Fact]
    public void A_registered_player_with_every_sign_up_tier_claimed_sees_nothing()
    {
        using var r = new AchievementRig(registered: true, arrange: s =>
        {
            Store(s).SetProgress(Me, AchievementsKeys.SignupAchievement, 1);
            Store(s).MarkClaimed(Me, 11);
        });
        // Lets the checker finish first, then runs three seconds, longer than the two-second
        // delay, so a late signal would be caught.
        r.Gate.Pump(() => r.Feature.Resolve<RegisterRewardChecker>().Checking!.IsCompleted);
        r.Gate.Ui.Seconds(3);
        Assert.Empty(r.Changes);
        Assert.Empty(r.ClaimSignals);
    }

    /// <summary>
    /// For an unregistered player the trigger is the change signal itself, and the claim signal is
    /// fired at once with no delay.
    /// </summary>
    [Fact]
    public void A_guest_gets_the_sign_up_tier_when_its_progress_rises()
    {
        // The server must also hold the reached tier, or the claim started by the signal at the
        // end would be refused.
        using var r = new AchievementRig(arrange: s => Store(s).SetProgress(Me, AchievementsKeys.SignupAchievement, 1));
        // The same object serves as before and after: another slug with no rise must not trigger
        // the sign-up claim.
        var other = new UserAchievementData { Slug = "sitting_time", Progress = 1, Tiers = [] };
        r.Bus.Fire(new Achievement.Signals.AchievementsChanged([new(other, other)]));
        Assert.Empty(r.ClaimSignals);
        var before = new UserAchievementData { Slug = AchievementsKeys.SignupAchievement, Progress = 0, Tiers = [] };
        var after = new UserAchievementData { Slug = AchievementsKeys.SignupAchievement, Progress = 1, Tiers = [new UserTierData { TierId = 11 }] };
        r.Bus.Fire(new Achievement.Signals.AchievementsChanged([new(before, after)]));
        Assert.Equal([AchievementsKeys.SignupAchievement], r.ClaimSignals);
        Assert.Equal(1, r.Phones);
        Assert.Single(r.WalletUpdates.Published);
        r.Gate.Pump(() => r.Claims.Claiming?.IsCompleted == true);
        Assert.True(r.Claims.Claiming!.Result);
    }

    /// <summary>
    /// All three tiers claimed means no card; with one of them still open the change gets its card.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(2, 1)]
    public void A_complete_achievement_gets_no_card(int claimed, int cards)
    {
        using var r = new AchievementRig();
        // The tier's index is compared with claimed, so 2 marks tiers 21 and 22 and leaves 23
        // open.
        var after = new UserAchievementData
        {
            Slug = "sitting_time",
            Progress = 20,
            Tiers = new[] { 21, 22, 23 }.Select((id, i) => new UserTierData { TierId = id, IsClaimed = i < claimed }).ToList(),
        };
        r.Bus.Fire(new Achievement.Signals.AchievementsChanged([new(new UserAchievementData { Slug = "sitting_time" }, after)]));
        Assert.Equal(cards, r.Notifications.Cards.Count);
    }
}
