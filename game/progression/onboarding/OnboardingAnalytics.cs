/*
 * Reports how far new players get in two funnels, friend_guidance and social_identity. A public
 * Send method names a state, NewUserCheck decides whether the player counts as new, and the state
 * then goes to the behavioural data service or the reason for skipping it to the log. Both funnels
 * read the same kind of TourFunnelPlayer but keep separate new-user marks in its store, so a yes
 * in one does not settle the other. In friend_guidance only first_msg is limited to once per user;
 * in social_identity every state is, as long as there is a store.
 */
using Game.Auth;
using Game.Core.DataStore;
using Game.Player;
using Game.Telemetry;
using Game.Telemetry.Behaviour;

namespace Game.Progression.Onboarding;

/// <summary>Who counts as a new player for the tour's funnels, and the per-user storage keys.</summary>
internal static class NewUserCheck
{
    /// <summary>
    /// The age is compared with &gt;=, so an account 6 days and 23 hours old is still new and one
    /// of exactly 7 days is not.
    /// </summary>
    public static readonly TimeSpan Window = TimeSpan.FromDays(7);

    /// <summary>The base key, followed by "_" and the user id when there is one.</summary>
    public static string Key(IAuthenticatorRepository? authenticator, string baseKey) =>
        authenticator?.Session is { UserID: { Length: > 0 } id } ? baseKey + "_" + id : baseKey;

    /// <summary>
    /// First session, a stored mark, a guest account, or a registered one younger than a week whose tour has not yet
    /// completed <paramref name="endsNewness"/>; the mark is written whenever the answer is yes.
    /// </summary>
    public static bool IsNew(TourFunnelPlayer player, string newUserKey, OnboardingStepFlags endsNewness, Action<Exception>? onDateError)
    {
        var (clock, authenticator, profiles, onboarding, store) = player;
        // For the user id 42 the mark is kept under newUserKey + "_42"; without a user id it is
        // kept under the bare key.
        var key = Key(authenticator, newUserKey);
        if (authenticator?.Session is { IsFirstSession: true })
        {
            store?.Set(key, true);
            return true;
        }
        // Tested before the account and the tour's progress, so a marked player stays new after
        // the week is over or the ending step is done. Without a store there is no mark and every
        // call decides afresh.
        if (store is not null && store.Has(key)) return true;
        var account = profiles?.Account.CurrentValue;
        // A loaded account that is not registered is new whatever its age or progress. A missing
        // account is not taken for a guest; it falls through to the no below.
        if (account is not null && !Profile.Extensions.IsRegistered(account))
        {
            store?.Set(key, true);
            return true;
        }
        // One shared bit is enough to end newness: completed steps 1 + 2 + 4 + 8 = 15 against
        // GuideToRename, 8, leave 8, so the answer is no. Without the repository or the account
        // nothing can be judged, which also means no.
        if (onboarding is null || (onboarding.CompletedSteps & endsNewness) != 0 || account is null) return false;
        try
        {
            if (clock.GetUtcNow().UtcDateTime - Profile.Extensions.GetCreatedAt(account) >= Window) return false;
        }
        catch (Exception e)
        {
            // An unreadable creation date counts as not new. No mark is written, so the next call
            // tries again.
            onDateError?.Invoke(e);
            return false;
        }
        // Stores the yes, so that later calls no longer depend on the date or the steps.
        store?.Set(key, true);
        return true;
    }
}

/// <summary>
/// The player a tour funnel reports on: the clock and the account, profile and tour progress that tell a new player,
/// and the device store that remembers what was sent.
/// </summary>
[Platform.Core.DI.DependencyGroup]
public sealed record TourFunnelPlayer(TimeProvider Clock, [Platform.Core.DI.InjectOptional] IAuthenticatorRepository? Authenticator = null,
    [Platform.Core.DI.InjectOptional] IProfileRepository? Profiles = null, [Platform.Core.DI.InjectOptional] IOnboardingRepository? Onboarding = null,
    [Platform.Core.DI.InjectOptional] IDataStoreManager? Store = null);

/// <summary>A new players' funnel event: the event service (none sends nothing), the player it follows and the log.</summary>
public abstract class TourFunnel(BehaviouralDataService? behaviouralDataService, TourFunnelPlayer player, LoggerCore? log)
{
    /// <summary>
    /// May be null; subclasses must test it before they send.
    /// </summary>
    protected readonly BehaviouralDataService? behaviouralDataService = behaviouralDataService;
    protected readonly TourFunnelPlayer player = player;
    protected readonly LoggerCore log = log ?? Logger.Shared;
}

/// <summary>The friend-guidance funnel ("friend_guidance") of new players.</summary>
public class FriendGuidanceEventHelper : TourFunnel, Game.Chat.Private.IPrivateMessageGuidance
{
    public const string EventName = "friend_guidance";
    /// <summary>
    /// Goes out with each friend_guidance event; the social_identity payload has no such entry.
    /// </summary>
    public const string AbGroup = "B";
    /// <summary>
    /// Shared with OnboardingRepository, which reads the key under the same base and "_" + user id
    /// to learn whether the player has chatted before. Changing the key or its format on one side
    /// only would break that lookup.
    /// </summary>
    public const string FirstMessageKey = OnboardingRepository.FirstPrivateMessageKey;
    public const string NewUserKey = "FTUE_FRIEND_GUIDANCE_IS_NEW_USER";

    /// <summary>
    /// The values of the payload's "state" entry, also used in the log lines.
    /// </summary>
    public static class FriendGuidanceStates
    {
        public const string PhoneClicked = "phone_clicked";
        public const string RequestsListClicked = "requests_list_clicked";
        public const string ReqAccepted = "req_accepted";
        public const string ReqRejected = "req_rejected";
        public const string ShowStartChat = "show_start_chat";
        public const string BtnStartChat = "btn_start_chat";
        public const string FirstMsg = "first_msg";
    }

    [Platform.Core.DI.Inject]
    public FriendGuidanceEventHelper([Platform.Core.DI.InjectOptional] BehaviouralDataService? behaviouralDataService, TourFunnelPlayer player,
        [Platform.Core.DI.InjectOptional] LoggerCore? log = null) : base(behaviouralDataService, player, log) { }

    /// <summary>A double that sends nothing.</summary>
    protected FriendGuidanceEventHelper() : this(null, new TourFunnelPlayer(TimeProvider.System)) { }

    /// <summary>
    /// Not limited to once: like the other plain states of this funnel, it is sent again at each
    /// call while the player counts as new.
    /// </summary>
    public virtual void SendPhoneClicked() => SendEvent(FriendGuidanceStates.PhoneClicked);

    public virtual void SendRequestsListClicked() => SendEvent(FriendGuidanceStates.RequestsListClicked);

    public virtual void SendReqAccepted() => SendEvent(FriendGuidanceStates.ReqAccepted);

    public virtual void SendReqRejected() => SendEvent(FriendGuidanceStates.ReqRejected);

    public virtual void SendShowStartChat() => SendEvent(FriendGuidanceStates.ShowStartChat);

    public virtual void SendBtnStartChat() => SendEvent(FriendGuidanceStates.BtnStartChat);

    /// <summary>A private message was sent or received: reported once per user, and remembered only when sent.</summary>
    public virtual void SendFirstMsg()
    {
        var key = NewUserCheck.Key(player.Authenticator, FirstMessageKey);
        // Returns without a log line once the key exists. Without a store nothing is remembered,
        // and each message of a new player is reported.
        if (player.Store is { } seen && seen.Has(key)) return;
        if (!ShouldSendEvent(out var reason))
        {
            // The key stays unwritten here, so a later message tries again. For such a player the
            // repository finds no key and has to judge by the chat list instead.
            log.Log($"[Analytics] Skipped friend_guidance event ({FriendGuidanceStates.FirstMsg}): {reason}");
            return;
        }
        Send(FriendGuidanceStates.FirstMsg);
        // Written after Send, so a send that throws leaves the key unset.
        player.Store?.Set(key, true);
        log.Log($"[Analytics] Sent friend_guidance event: state={FriendGuidanceStates.FirstMsg}, ab_group={AbGroup}");
    }

    private void SendEvent(string state)
    {
        if (!ShouldSendEvent(out var reason))
        {
            log.Log($"[Analytics] Skipped friend_guidance event ({state}): {reason}");
            return;
        }
        Send(state);
        log.Log($"[Analytics] Sent friend_guidance event: state={state}, ab_group={AbGroup}");
    }

    /// <summary>
    /// Call only after ShouldSendEvent returned true: the service is used here without a null test.
    /// </summary>
    private void Send(string state) =>
        behaviouralDataService!.TriggerEvent(EventName, new SerializableDictionary<string, object?> { ["state"] = state, ["ab_group"] = AbGroup });

    /// <summary>
    /// The reason has meaning only when the result is false; it is already filled in before the
    /// new-user test and is left set on a yes. The service is tested first, so without one no
    /// new-user mark is written.
    /// </summary>
    private bool ShouldSendEvent(out string reason)
    {
        if (behaviouralDataService is null)
        {
            reason = "BehaviouralDataService is null";
            return false;
        }
        reason = "User is not a new user";
        // For a registered account without a mark, FriendGuidanceCompleted ends newness. Unlike
        // the other funnel, this one logs an unreadable creation date.
        return NewUserCheck.IsNew(player, NewUserKey, OnboardingStepFlags.FriendGuidanceCompleted, e => log.LogError(e));
    }
}

/// <summary>
/// The social-identity funnel ("social_identity") of new players: each state is tried once per user, remembered
/// before the new-user test.
/// </summary>
public class SocialIdentityEventHelper : TourFunnel
{
    public const string EventName = "social_identity";
    /// <summary>
    /// Separate from the friend funnel's mark: being marked new there does not count here.
    /// </summary>
    public const string NewUserKey = "FTUE_SOCIAL_IDENTITY_NEW_USER";

    public static class SocialIdentityStates
    {
        public const string Reached10s = "10s_reached";
        public const string Profile = "profile";
        public const string SkinSelectModal = "skin_select_modal";
        public const string SkinSelected = "skin_selected";
        public const string NameChangeModal = "name_change_modal";
        public const string NameChanged = "name_changed";
    }

    /// <summary>
    /// Base keys stored on the device, one per state. Renaming one makes its state unseen again for
    /// every player. They are not built from the state names: name_changed, for one, is kept under
    /// a key ending in RENAME.
    /// </summary>
    public static class Keys
    {
        public const string Reached10s = "FTUE_SOCIAL_IDENTITY_10S_REACHED";
        public const string Profile = "FTUE_SOCIAL_IDENTITY_PROFILE";
        public const string SkinSelectModal = "FTUE_SOCIAL_IDENTITY_SKIN_MODAL";
        public const string SkinSelected = "FTUE_SOCIAL_IDENTITY_SKIN_SELECTED";
        public const string NameChangeModal = "FTUE_SOCIAL_IDENTITY_RENAME_MODAL";
        public const string NameChanged = "FTUE_SOCIAL_IDENTITY_RENAME";
    }

    [Platform.Core.DI.Inject]
    public SocialIdentityEventHelper([Platform.Core.DI.InjectOptional] BehaviouralDataService? behaviouralDataService, TourFunnelPlayer player,
        [Platform.Core.DI.InjectOptional] LoggerCore? log = null) : base(behaviouralDataService, player, log) { }

    /// <summary>A double that sends nothing.</summary>
    protected SocialIdentityEventHelper() : this(null, new TourFunnelPlayer(TimeProvider.System)) { }

    /// <summary>
    /// Nothing here measures time; the caller decides when the state is reached.
    /// </summary>
    public virtual void Send10sReached() => SendOnce(Keys.Reached10s, SocialIdentityStates.Reached10s);

    /// <summary>The own profile was shown; what opened it is not part of the event.</summary>
    public virtual void SendProfileOpened(string? trigger = null) => SendOnce(Keys.Profile, SocialIdentityStates.Profile);

    /// <summary>
    /// The skin shop modal calls this at each start; SendOnce drops the repeats.
    /// </summary>
    public virtual void SendSkinSelectModalOpened() => SendOnce(Keys.SkinSelectModal, SocialIdentityStates.SkinSelectModal);

    public virtual void SendSkinSelected() => SendOnce(Keys.SkinSelected, SocialIdentityStates.SkinSelected);

    public virtual void SendNameChangeModalOpened() => SendOnce(Keys.NameChangeModal, SocialIdentityStates.NameChangeModal);

    public virtual void SendNameChanged() => SendOnce(Keys.NameChanged, SocialIdentityStates.NameChanged);

    /// <summary>
    /// The key is spent before the service and the new-user test are looked at. A state first
    /// reached without a service, or by a player who is not new, is therefore not sent later
    /// either, even if both tests would pass by then.
    /// </summary>
    private void SendOnce(string baseKey, string state)
    {
        // Without a store there is no limit, and each call goes on to the tests below.
        if (player.Store is { } store)
        {
            var key = NewUserCheck.Key(player.Authenticator, baseKey);
            if (store.Has(key)) return;
            store.Set(key, true);
        }
        if (behaviouralDataService is null)
        {
            log.Log($"[Analytics] Skipped social_identity event ({state}): BehaviouralDataService is null");
            return;
        }
        // GuideToRename ends newness for an unmarked registered account, yet name_changed can
        // still go out after that step: an earlier state, such as profile, that passed this test
        // has left the mark, which answers first. The null means an unreadable creation date is
        // not logged here.
        if (!NewUserCheck.IsNew(player, NewUserKey, OnboardingStepFlags.GuideToRename, null))
        {
            log.Log($"[Analytics] Skipped social_identity event ({state}): User is not a new user");
            return;
        }
        behaviouralDataService.TriggerEvent(EventName, new SerializableDictionary<string, object?> { ["state"] = state });
        log.Log($"[Analytics] Sent social_identity event: state={state}");
    }
}
