/*
 * Provides the test doubles and the fixture that the phone tests share. PhoneRig's constructor
 * creates the UI, binds the scripted repository, the profiles and, on request, the guidance
 * recorders, and then installs the phone's own services. Build adds the phone screen and has to
 * run before Screen or Phone is used. ScriptedFriends, RecordingOnboarding and RecordingGuidance
 * write calls to plain text lists that tests compare in order. Disposing the rig tears down the
 * UI, clears the preference store if the rig set it, and deletes its temporary folder.
 */
using System.Numerics;
using Game.Player;
using Game.Screens.Phone;
using Game.Social;
using Game.Social.Phone;
using Game.Tests.Net;
using Game.Tests.UI;
using Game.UI;
using Game.UI.Snacks;
using Platform.Core.Prefs;
using Platform.Core.Signals;
using Platform.UI.Canvas;
using R3;
using TestKit;

namespace Game.Tests.Social.Phone;

/// <summary>A friend repository whose lists the test sets and whose answers it scripts; records the calls.</summary>
public sealed class ScriptedFriends : IFriendRepository
{
    /// <summary>
    /// The lists the phone observes. Only the Set methods change them; accepting, deleting or
    /// adding through the interface just records a call.
    /// </summary>
    private readonly ReactiveProperty<List<Friends.Data>> _friends = new([]);
    private readonly ReactiveProperty<List<Friends.Data>> _received = new([]);
    private readonly ReactiveProperty<List<Friends.Data>> _sent = new([]);
    private readonly ReactiveProperty<int> _capacity = new(0);

    public List<string> Calls { get; } = [];
    public FriendOperationResult AcceptAnswer { get; set; } = FriendOperationResult.Success;
    /// <summary>
    /// When set, a reject stays pending until the test completes this source; otherwise it succeeds
    /// at once.
    /// </summary>
    public TaskCompletionSource<bool>? RejectGate { get; set; }

    public ReadOnlyReactiveProperty<List<Friends.Data>> Friends => _friends;
    public ReadOnlyReactiveProperty<List<Friends.Data>> ReceivedInvites => _received;
    public ReadOnlyReactiveProperty<List<Friends.Data>> SentInvites => _sent;
    public ReadOnlyReactiveProperty<int> Capacity => _capacity;

    /// <summary>
    /// Copies into a new list, so subscribers are notified even when the same records are set
    /// again, and the caller's array is not shared.
    /// </summary>
    public void SetFriends(params Friends.Data[] list) => _friends.Value = [.. list];
    public void SetReceived(params Friends.Data[] list) => _received.Value = [.. list];
    public void SetCapacity(int capacity) => _capacity.Value = capacity;

    /// <summary>When set, list fetches wait for it (an answer that is slow or never comes).</summary>
    public TaskCompletionSource<(bool Ok, List<Friends.Data>? List)>? ListGate { get; set; }

    /// <summary>Answers by list state, where set; the friend list answers the others.</summary>
    public Dictionary<FriendState, (bool Ok, List<Friends.Data>? List)> ListsByState { get; } = [];

    public FriendOperationResult AddAnswer { get; set; } = FriendOperationResult.Success;

    public Task<(bool Ok, List<Friends.Data>? List)> GetFriendList(FriendState state, bool forceRefresh)
    {
        Calls.Add($"list {state} {forceRefresh}");
        // An answer set for the state comes first and skips ListGate. Without either, every state
        // gets the friend list, so a test that needs real invites here must fill ListsByState.
        if (ListsByState.TryGetValue(state, out var answer)) return Task.FromResult(answer);
        return ListGate?.Task ?? Task.FromResult((true, (List<Friends.Data>?)_friends.Value));
    }

    public Task<FriendOperationResult> AddFriend(string userId) => Task.FromResult(AddAnswer);
    public Task<bool> DeleteFriend(string friendshipId) => DeleteFriend(friendshipId, false);

    /// <summary>
    /// The reject flag is not recorded, so both overloads leave the same "delete" text.
    /// </summary>
    public Task<bool> DeleteFriend(string friendshipId, bool isReject)
    {
        Calls.Add("delete " + friendshipId);
        return Task.FromResult(true);
    }

    public Task<FriendOperationResult> AcceptFriendRequest(string friendshipId)
    {
        // Recorded before the answer is given, so a refused accept shows up in Calls too.
        Calls.Add("accept " + friendshipId);
        return Task.FromResult(AcceptAnswer);
    }

    public Task<bool> RejectFriendRequest(string friendshipId)
    {
        Calls.Add("reject " + friendshipId);
        return RejectGate?.Task ?? Task.FromResult(true);
    }

    public Task<bool> BlockUser(string userId) => Task.FromResult(true);
    public Task<bool> UnblockUser(string userId) => Task.FromResult(true);
    public Task<(bool Ok, int Capacity)> GetFriendsCapacity(bool forceResolve) => Task.FromResult((true, _capacity.Value));
    public Task<bool> SendNotification(Friends.Data.NotificationData data) => Task.FromResult(true);
    /// <summary>
    /// The states are joined in the order given, as in "update Mutual,InviteSent".
    /// </summary>
    public void UpdateFriendLists(params FriendState[] states) => Calls.Add("update " + string.Join(",", states));
    public void UpdateUserStatus(string userId, bool? isOnline) => Calls.Add($"status {userId} {isOnline}");
    /// <summary>
    /// Null friend data is accepted and leaves the id empty in the text.
    /// </summary>
    public void AddFriendToList(FriendState state, Friends.Data? friendData) => Calls.Add($"add {state} {friendData?.friendID}");
    public void RemoveFriendFromList(FriendState state, string? userId) => Calls.Add($"remove {state} {userId}");
    public void InvalidateCache() { }
}

/// <summary>
/// A profile with nothing but an id and a place. A null location still gives a MetaData object, so
/// the row meets a missing place and not a missing record.
/// </summary>
public sealed record ProfileAt(string Id, int? Location) : IUserProfile
{
    public string CreatedAt => "";
    public MetaDataInfo? MetaData => new(Location, null, null);
}

/// <summary>The onboarding's friend guidance as a recorder: the calls in order, with scripted answers.</summary>
public sealed class RecordingOnboarding : Game.Progression.Onboarding.IOnboardingRepository
{
    public List<string> Calls { get; } = [];
    public bool GuidanceActive { get; set; }
    /// <summary>
    /// The answer to CheckAndTriggerStartChatFTUE: true means the guidance shows the news itself,
    /// so the caller stays silent.
    /// </summary>
    public bool TakesOverChat { get; set; }

    public void OnPlayerStartedMoving() => Calls.Add("moving");
    public void OnProfileOpened() => Calls.Add("profile");
    public bool OnChangeCharacterClicked() => false;
    public void OnPhoneOpened() => Calls.Add("phone opened");
    public void OnPhoneClosed() => Calls.Add("phone closed");
    /// <summary>
    /// Flags are written as integers, so expected texts read like "mark 64".
    /// </summary>
    public void MarkStepCompleted(Game.Progression.Onboarding.OnboardingStepFlags stepFlag) => Calls.Add("mark " + (int)stepFlag);
    public void OnFriendRequestReceived() => Calls.Add("request received");
    public void OnFriendRequestsTabOpened() => Calls.Add("requests tab");
    public void ReleaseFriendGuidanceTabLock() => Calls.Add("release");
    public bool IsFriendshipGuidanceActive() => GuidanceActive;
    public void TriggerStep(Game.Progression.Onboarding.OnboardingStepFlags stepFlag) => Calls.Add("trigger " + (int)stepFlag);

    public Task<bool> CheckAndTriggerStartChatFTUE(string friendId, string? displayName, Platform.UI.Graphics.Sprite? avatar)
    {
        // The attempt is recorded whatever the answer; the display name and the avatar are left
        // out of the text.
        Calls.Add("start chat " + friendId);
        return Task.FromResult(TakesOverChat);
    }
}

/// <summary>
/// Overrides the sending methods so that each event becomes a word in Calls.
/// </summary>
public sealed class RecordingGuidance : Game.Progression.Onboarding.FriendGuidanceEventHelper
{
    public List<string> Calls { get; } = [];

    public override void SendPhoneClicked() => Calls.Add("phone");
    public override void SendRequestsListClicked() => Calls.Add("requests");
    public override void SendReqAccepted() => Calls.Add("accepted");
    public override void SendReqRejected() => Calls.Add("rejected");
}

/// <summary>The phone's friend tab built into a panel on the fixture's canvas, against a scripted repository.</summary>
internal sealed class PhoneRig : IDisposable
{
    /// <summary>
    /// A folder of its own for each rig, so preference files of different tests cannot mix.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("phone-").FullName;

    public UiFixture Ui { get; }
    public ScriptedFriends Repository { get; } = new();
    /// <summary>
    /// Lookups are held until a test calls Answer, which keeps a row in its updating state for as
    /// long as the test needs.
    /// </summary>
    public FakeProfileRepository Profiles { get; } = new() { HoldLookups = true };
    public PhoneTabManager Tabs { get; }
    public RectTransform Hud { get; }
    /// <summary>
    /// Null until Build has run.
    /// </summary>
    public PhoneViews.Screen Screen { get; private set; } = null!;
    public (Game.Core.LoggerCore Core, FakeLogger Sink) Log { get; } = FakeLogger.Create();

    private readonly bool _ownsStore;

    public RecordingOnboarding Onboarding { get; } = new();
    public RecordingGuidance Guidance { get; } = new();

    /// <param name="ownsStore">Whether the rig sets the process-wide preference store; tests outside the phone's collection leave it.</param>
    public PhoneRig(float width = 1280, float height = 900, Action<PhoneRig>? before = null, bool withGuidance = false, bool ownsStore = true,
        IProfileRepository? profiles = null)
    {
        Ui = new UiFixture(width, height);
        _ownsStore = ownsStore;
        // The store is process-wide, so tests that set it share the "phone-preferences" collection
        // and do not run side by side.
        if (ownsStore) Game.Player.Player.PlayerData.Store = new Preferences(Path.Combine(_folder, Preferences.DefaultFileName));
        var c = Ui.Container;
        c.BindInstance<IFriendRepository>(Repository);
        c.BindInstance<IProfileRepository>(profiles ?? Profiles);
        c.BindInstance(new Game.Net.LocationResolver(Game.Net.MapsInfoData.Default()));
        c.BindInstance(Log.Core);
        // Without this the recorders still exist but nothing reaches them. One onboarding recorder
        // serves both interfaces, so calls made through either end up in a single ordered list.
        if (withGuidance)
        {
            c.BindInstance<Game.Progression.Onboarding.IOnboardingRepository>(Onboarding);
            c.BindInstance<Game.Social.IFriendGuidance>(Onboarding);
            c.BindInstance<Game.Progression.Onboarding.FriendGuidanceEventHelper>(Guidance);
            c.BindInstance(new Game.Progression.Onboarding.OnboardingTargetRegistry());
        }
        // Lets a signal be fired when nobody subscribes, since a test builds only part of the UI.
        UISignals.Declare(c, Platform.Core.Signals.MissingSubscriberBehavior.Ignore);
        Hud = UIViews.NewObject(Ui.World, "HUD", Ui.Canvas.Transform, new Vector2(width, height)).GetComponent<RectTransform>()!;
        // Bound under an id, so that code asking for the HUD gets this transform and not some
        // other RectTransform.
        c.BindInstance(Hud).WithId(HudIds.Hud);
        c.Install(new PhoneInstaller());
        Tabs = c.Resolve<PhoneTabManager>();
        // The last chance to add bindings before Build makes the screen; Tabs is already resolved
        // by now.
        before?.Invoke(this);
    }

    /// <summary>
    /// Separate from the constructor because card tests need no screen. Returns the rig so the call
    /// can be chained in a using declaration.
    /// </summary>
    public PhoneRig Build()
    {
        var panel = UIViews.NewObject(Ui.World, "Panel گوشی", Ui.Canvas.Transform, new Vector2(HudViews.PanelWidth, 860)).GetComponent<RectTransform>()!;
        UIViews.AddPanel(panel.GameObject, UIViews.White);
        Screen = PhoneViews.BuildScreen(Ui.Container, panel);
        Ui.Step(2);
        return this;
    }

    public UIManager Phone => Screen.Manager;

    public SignalBus Bus => Ui.Resolve<SignalBus>();

    /// <summary>
    /// The id doubles as the username and ends the display name, so snack and modal texts can be
    /// foretold: Record("a") reads "دوست a".
    /// </summary>
    public static Friends.Data Record(string id, bool online = false, uint location = 0, bool banned = false, string? created = null, int status = 0) =>
        new() { friendID = id, username = id, displayName = "دوست " + id, isOnline = online, locationId = location, isBanned = banned, createdTime = created, status = status };

    /// <summary>
    /// Reading this steps the UI once, so it also moves the test on by a frame. Inactive snacks are
    /// included.
    /// </summary>
    public string[] Snacks
    {
        get
        {
            Ui.Step();
            return Ui.Snacks.GetComponentsInChildren<SnackWithText>(true).Select(s => s.bodyText!.Text).ToArray();
        }
    }

    public void Dispose()
    {
        // The UI goes first, so that no live object still uses the store when it is cleared or the
        // folder when it is deleted.
        Ui.Dispose();
        if (_ownsStore) Game.Player.Player.PlayerData.Store = null;
        // Cleanup is best effort: an IOException leaves the folder behind and does not fail the
        // test.
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }
}
