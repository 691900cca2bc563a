/*
 * Checks which onboarding events the friend guidance and social identity funnels send, and what
 * they leave in the store. FunnelRig puts one TourFunnelPlayer behind both event helpers and feeds
 * it a fixed clock, a fake account, the completed steps and a memory store. A test sets the
 * account, sends events, then reads the captures, stored keys and log lines. Stored keys outlive a
 * change of account within a rig, so the order of calls is part of several tests.
 */
using Game.Auth;
using Game.Progression.Onboarding;
using Game.Tests.Telemetry;
using Game.Tests.UI.Hud;
using TestKit;

namespace Game.Tests.Progression.Onboarding;

/// <summary>
/// Holds the clock still, so an account age just under or exactly at a week is not shifted by the
/// time the test takes.
/// </summary>
public sealed class FixedTime(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}

/// <summary>Only the completed steps of the tour.</summary>
public sealed class CompletedStepsOnly : IOnboardingRepository
{
    /// <summary>
    /// The one member a test sets; the other members do nothing, so newness depends on this set and
    /// the account.
    /// </summary>
    public OnboardingStepFlags CompletedSteps { get; set; }
    public void OnPlayerStartedMoving() { }
    public void OnProfileOpened() { }
    public bool OnChangeCharacterClicked() => false;
    public void OnPhoneOpened() { }
    public void OnPhoneClosed() { }
}

internal sealed class FunnelRig : IDisposable
{
    public static readonly DateTimeOffset Now = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    public TelemetryRig Telemetry { get; } = new();
    public MemoryDataStore Store { get; } = new();
    public FakeAuthenticator Auth { get; } = new();
    public FakeProfileRepository Profiles { get; } = new();
    public CompletedStepsOnly Onboarding { get; } = new();
    public FakeLogger Log { get; } = new();
    public FriendGuidanceEventHelper Friends { get; }
    public SocialIdentityEventHelper Social { get; }

    public FunnelRig(bool analytics = true)
    {
        var clock = new FixedTime(Now);
        // Both helpers then get null in place of the service, which is the case they log as a
        // skip.
        var service = analytics ? Telemetry.Service : null;
        // Shared by both helpers, so they judge the same account, steps and store.
        var player = new TourFunnelPlayer(clock, Auth, Profiles, Onboarding, Store);
        Friends = new FriendGuidanceEventHelper(service, player, Log.Core);
        Social = new SocialIdentityEventHelper(service, player, Log.Core);
    }

    /// <summary>A signed-in account: a guest or a registered one, created that many days before now.</summary>
    public void Account(bool registered, double ageDays, bool firstSession = false, string userId = "u1")
    {
        Auth.Session = new Session("t", userId, firstSession);
        // The age is turned into a UTC text with milliseconds. An age of 6.9 days lies 2 hours 24
        // minutes inside the week, while 7.0 is exactly on the limit and no longer new. Having a
        // VerifiedAt is what makes the account registered; without one it is a guest.
        Profiles.SetAccount(new FakeUserAccount(userId, Now.AddDays(-ageDays).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'"))
        {
            VerifiedAt = registered ? "2025-01-01T00:00:00Z" : null,
        });
    }

    /// <summary>
    /// The state of each captured event with that name; an empty array means that none was sent.
    /// </summary>
    public string[] States(string eventName) => Telemetry.CapturesOf(eventName).Select(c => (string)c.Properties!["state"]!).ToArray();

    public void Dispose() => Telemetry.Dispose();
}

public sealed class OnboardingAnalyticsTests
{
    [Theory]
    [InlineData(false, 30, 0, true)] // a guest is always new
    [InlineData(true, 6.9, 0, true)]
    [InlineData(true, 7.0, 0, false)]
    [InlineData(true, 1, 128, false)] // the friend guidance is over
    public void A_new_player_is_a_guest_or_a_registered_one_younger_than_a_week(bool registered, double ageDays, int steps, bool sent)
    {
        using var rig = new FunnelRig();
        rig.Account(registered, ageDays);
        rig.Onboarding.CompletedSteps = (OnboardingStepFlags)steps;
        rig.Friends.SendPhoneClicked();
        Assert.Equal(sent ? ["phone_clicked"] : [], rig.States("friend_guidance"));
        // The new-user key, with the user id as its suffix, is written when the player counts as
        // new and is absent after a skip.
        Assert.Equal(sent, rig.Store.Has("FTUE_FRIEND_GUIDANCE_IS_NEW_USER_u1"));
        Assert.Contains(sent ? "[Analytics] Sent friend_guidance event: state=phone_clicked, ab_group=B"
            : "[Analytics] Skipped friend_guidance event (phone_clicked): User is not a new user", rig.Log.Lines);
    }

    [Fact]
    public void The_two_funnels_end_newness_at_different_steps_and_carry_their_own_bags()
    {
        using var rig = new FunnelRig();
        rig.Account(registered: true, ageDays: 1);
        // Ends newness for the friend funnel alone: the same one-day-old account still gets its
        // social identity event through.
        rig.Onboarding.CompletedSteps = OnboardingStepFlags.FriendGuidanceCompleted;
        rig.Friends.SendReqAccepted();
        rig.Social.SendNameChangeModalOpened();
        Assert.Empty(rig.States("friend_guidance"));
        var social = Assert.Single(rig.Telemetry.CapturesOf("social_identity"));
        Assert.Equal("name_change_modal", social.Properties!["state"]);
        // The group belongs to the friend guidance events; it must not leak into the other
        // funnel's properties.
        Assert.False(social.Properties.ContainsKey("ab_group"));
        Assert.Contains("[Analytics] Sent social_identity event: state=name_change_modal", rig.Log.Lines);

        using var first = new FunnelRig();
        // At 400 days the account is far past the week, so it is the first session that makes this
        // player new.
        first.Account(registered: true, ageDays: 400, firstSession: true);
        first.Friends.SendRequestsListClicked();
        var friend = Assert.Single(first.Telemetry.CapturesOf("friend_guidance"));
        Assert.Equal(("requests_list_clicked", "B"), ((string)friend.Properties!["state"]!, (string)friend.Properties["ab_group"]!));
    }

    [Fact]
    public void The_first_message_is_remembered_only_once_sent()
    {
        using var rig = new FunnelRig();
        rig.Account(registered: true, ageDays: 30);
        rig.Friends.SendFirstMsg();
        // A skipped first message leaves no key at all, so it can still be sent later.
        Assert.Empty(rig.Store.Values);
        Assert.Contains("[Analytics] Skipped friend_guidance event (first_msg): User is not a new user", rig.Log.Lines);
        rig.Account(registered: false, ageDays: 30);
        rig.Friends.SendFirstMsg();
        // The second call finds the key stored by the first and adds no event.
        rig.Friends.SendFirstMsg();
        Assert.Equal(["first_msg"], rig.States("friend_guidance"));
        // The key is built by OnboardingRepository, whose start-chat check looks at the same
        // record; the two have to agree on its form.
        Assert.True(rig.Store.Has(OnboardingRepository.FirstMessageKey(rig.Auth.Session)));
    }

    [Fact]
    public void A_social_identity_state_is_used_up_by_its_first_try()
    {
        using var rig = new FunnelRig();
        rig.Account(registered: true, ageDays: 30);
        rig.Social.SendProfileOpened("hud");
        // The key is stored although the event was skipped for this older registered player, the
        // opposite of the first message's rule.
        Assert.True(rig.Store.Has("FTUE_SOCIAL_IDENTITY_PROFILE_u1"));
        rig.Account(registered: false, ageDays: 30);
        // As a guest the same user would now count as new, but the state is already used up.
        rig.Social.SendProfileOpened();
        Assert.Empty(rig.States("social_identity"));
    }

    [Fact]
    public void Without_a_user_id_the_keys_are_bare_and_without_analytics_the_skip_is_logged()
    {
        using (var rig = new FunnelRig())
        {
            rig.Account(registered: false, ageDays: 1, userId: "");
            rig.Social.SendSkinSelected();
            rig.Friends.SendFirstMsg();
            // Without a user id the keys have no suffix and no trailing underscore. The order
            // counts too: the social state key comes before its new-user key, the first-message
            // key after it.
            Assert.Equal(["FTUE_SOCIAL_IDENTITY_SKIN_SELECTED", "FTUE_SOCIAL_IDENTITY_NEW_USER", "FTUE_FRIEND_GUIDANCE_IS_NEW_USER", "FTUE_FIRST_PRIVATE_MSG_RECORDED"],
                rig.Store.Values.Keys);
        }
        using (var rig = new FunnelRig(analytics: false))
        {
            rig.Account(registered: false, ageDays: 1);
            rig.Friends.SendShowStartChat();
            rig.Social.Send10sReached();
            Assert.Contains("[Analytics] Skipped friend_guidance event (show_start_chat): BehaviouralDataService is null", rig.Log.Lines);
            Assert.Contains("[Analytics] Skipped social_identity event (10s_reached): BehaviouralDataService is null", rig.Log.Lines);
            // The state is used up even when there is no service to send it to.
            Assert.True(rig.Store.Has("FTUE_SOCIAL_IDENTITY_10S_REACHED_u1"));
        }
    }
}
