/*
 * Shows one friend request and carries out its accept or reject. SetData has to come before Start,
 * which fills the labels once and ties the tooltip to the panel-opened signal. Accepting keeps the
 * row on the page while the backend answers; rejecting takes the row away at once, and the static
 * RejectAsync undoes the counter and calls OnRejectFailed if the backend refuses.
 * FriendRequestToolTip watches the pointer by itself and stays closed after the first press
 * outside it.
 */
using Game.Backend.RemoteConfig;
using Game.Content;
using Game.Player;
using Game.Player.ProfilePanel;
using Game.Progression.Onboarding;
using Game.Social;
using Game.Social.Phone;
using Game.UI.Snacks;
using PlayerData = Game.Player.Player.PlayerData;

#pragma warning disable IDE1006 // member names the phone's templates give

namespace Game.Screens.Phone;

/// <summary>One open friend request on the phone's request page, with accept and reject.</summary>
public sealed class FriendRequest : Behaviour
{
    public const string PlayerProfileStatusesConfigKey = "player_profile_statuses_config";
    public const string MyCapacityFullText = "ظرفیت دوستان شما پر شده است.";
    public const string OtherCapacityFullText = "ظرفیت دوستان طرف مقابل پر شده است.";
    public const string AddedSuffix = " با موفقیت به لیست دوستات اضافه شد!";
    public const string RejectFailedText = "رد درخواست انجام نشد. دوباره امتحان کن.";
    public const string StatusLabel = "وضعیت: ";

    /// <summary>
    /// In calendar order from the first month, because CreatedText indexes it with the month number
    /// minus one.
    /// </summary>
    private static readonly string[] PersianMonths =
        ["فروردین", "اردیبهشت", "خرداد", "تیر", "مرداد", "شهریور", "مهر", "آبان", "آذر", "دی", "بهمن", "اسفند"];
    private static readonly PersianCalendar Persian = new();

    public Label? username;
    public Label? displayName;
    public Label? createdDateText;
    public Label? statusText;
    public Image? profilePicture;
    public GameObject? loading;
    public FriendRequestToolTip? toolTip;
    public WidgetButton? acceptButton;
    public WidgetButton? rejectButton;
    public GameObject? tutorialTarget;

    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public IFriendRepository? friendRepository;
    [InjectOptional] public SnackWithText.Factory? snackFactory;
    [InjectOptional] public OrmundManager? ormundManager;
    [InjectOptional] public AssetFinder? assetFinder;
    [InjectOptional] public IOnboardingRepository? onboardingRepository;
    [InjectOptional] public FriendGuidanceEventHelper? friendGuidance;
    [InjectOptional] public OnboardingTargetRegistry? targetRegistry;
    [InjectOptional] public TimeProvider? time;
    [InjectOptional] public IProfileModalOpener? profileOpener;

    /// <summary>Told after a reject the backend refused, so the page can put the request back.</summary>
    public Action? OnRejectFailed { get; set; }

    /// <summary>Told when the row takes itself off the page.</summary>
    public Action<FriendRequest>? Removed { get; set; }

    private Friends.Data? _data;
    private bool _showToolTip;
    /// <summary>
    /// The panel-opened subscription, kept so that OnDestroy can end it.
    /// </summary>
    private IDisposable? _opened;
    private bool _started;

    public sealed class Factory : PlaceholderFactory<bool, Friends.Data, FriendRequest>;

    public void SetData(bool showToolTip, Friends.Data data)
    {
        _showToolTip = showToolTip;
        _data = data;
    }

    public Friends.Data? GetData() => _data;

    public bool ShowsToolTip => _showToolTip;

    protected override void Awake()
    {
        loading?.SetActive(false);
    }

    /// <summary>Lists the accept button (or the scene's chosen element) as the guidance's target, when guidance exists.</summary>
    [Inject]
    public void RegisterGuidanceTarget()
    {
        if (targetRegistry is null) return;
        // The order of preference is the chosen element, the accept button, then the row itself,
        // so there is a target even when neither field is set.
        var target = tutorialTarget ?? acceptButton?.GameObject ?? GameObject;
        var element = target.GetComponent<OnboardingTargetElement>() ?? target.AddComponent<OnboardingTargetElement>();
        element.Initialize(targetRegistry, OnboardingTargetKey.FriendRequestAcceptButton);
    }

    protected override void Start()
    {
        // Without data the row stays unfilled and _started stays false; after one fill, further
        // calls do nothing.
        if (_started || _data is not { } data) return;
        _started = true;
        // The handler reads _showToolTip when the signal arrives, so a later SetData still counts.
        _opened ??= signalBus?.Subscribe<NotificationSignals.FriendRequestsPanelOpened>(() => toolTip?.ShowIfNecessary(_showToolTip));
        if (displayName is not null) displayName.Text = data.displayName ?? "";
        if (username is not null) username.Text = data.username ?? "";
        // Without an injected time provider the zone comes from the world's device clock.
        if (createdDateText is not null) createdDateText.Text = CreatedText(data.createdTime, (time ?? World.Loop.Clock.DeviceTime).LocalTimeZone);
        if (statusText is not null) statusText.Text = StatusFor(data.status);
        _ = FriendPictures.Show(this, profilePicture, assetFinder, data.profilePicture);
    }

    /// <summary>"از " and the Solar Hijri month and year of the stamp in the device's zone; nothing for an empty or unreadable stamp.</summary>
    public static string CreatedText(string? createdAt, TimeZoneInfo zone)
    {
        // A stamp with an offset is converted to UTC, and one without is taken as UTC already.
        if (string.IsNullOrEmpty(createdAt) || !DateTime.TryParse(createdAt, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var stamp))
            return "";
        // The zone can change the month shown: 21:00 UTC on a month's last day is 00:30 on the
        // first of the next month at +03:30.
        var local = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(stamp, DateTimeKind.Utc), zone);
        // GetMonth counts from 1, so month 1 reads index 0 and month 12 reads index 11.
        return "از " + PersianMonths[Persian.GetMonth(local) - 1] + " " + Persian.GetYear(local).ToString(CultureInfo.InvariantCulture);
    }

    private string StatusFor(int status)
    {
        try
        {
            // Caught below like a failed config read, so the label is left empty and the rest of
            // the row still fills.
            if (ormundManager is null) throw new InvalidOperationException("no remote configuration for the profile statuses");
            var config = ormundManager.GetJsonData<PlayerProfileStatusesConfig>(PlayerProfileStatusesConfigKey);
            // An id missing from the config gives the bare label with no description, unlike a
            // failure, which gives no text at all.
            return StatusLabel + (config.PlayerStatus.FirstOrDefault(s => s.Id == status)?.Description ?? "");
        }
        catch (Exception e)
        {
            Logger.LogError(e);
            return "";
        }
    }


    public void OnAccept() => _ = AcceptAsync();

    /// <summary>The tap on the row: the requester's profile on its first tab.</summary>
    public void OpenUserProfile()
    {
        if (_data is { } data) profileOpener?.Open(data.friendID, OpenPanelOption.Default, ProfileOpenSource.FriendRequest);
    }

    public async Task AcceptAsync()
    {
        if (_data is not { } data || friendRepository is null) return;
        // Guidance and onboarding are told at the press, before the backend answers, so the step
        // counts as completed even if the accept then fails.
        friendGuidance?.SendReqAccepted();
        onboardingRepository?.MarkStepCompleted(OnboardingStepFlags.GuideToAcceptFriendRequest);
        try
        {
            // Switched off before the await, so a second tap cannot send the request again while
            // the first is running.
            if (acceptButton is not null) acceptButton.Interactable = false;
            loading?.SetActive(true);
            var result = await friendRepository.AcceptFriendRequest(data.friendID);
            // If the row was destroyed during the wait, the method ends here, with no snack and no
            // chat onboarding.
            if (IsDestroyed)
            {
                loading?.SetActive(false);
                if (acceptButton is not null) acceptButton.Interactable = true;
                return;
            }
            loading?.SetActive(false);
            // An error says nothing; the button stays off until the lists change.
            var text = result switch
            {
                FriendOperationResult.MyCapacityFull => MyCapacityFullText,
                FriendOperationResult.OtherCapacityFull => OtherCapacityFullText,
                _ => null,
            };
            if (result == FriendOperationResult.Success)
            {
                // Onboarding gets the first chance after a success. If it takes over, text stays
                // null and no snack appears; without a repository takenOver is false and the added
                // message shows.
                var takenOver = onboardingRepository is not null
                    && await onboardingRepository.CheckAndTriggerStartChatFTUE(data.friendID, data.displayName, profilePicture?.Sprite);
                if (!takenOver) text = (data.displayName ?? "") + AddedSuffix;
            }
            if (text is not null) Snack(text);
        }
        catch (Exception e)
        {
            Logger.LogError(e);
            loading?.SetActive(false);
            // An exception turns the button on again so the user can retry, while a returned error
            // leaves it off.
            if (!IsDestroyed && acceptButton is not null) acceptButton.Interactable = true;
        }
    }

    public void OnReject()
    {
        if (_data is not { } data || friendRepository is null) return;
        friendGuidance?.SendReqRejected();
        onboardingRepository?.ReleaseFriendGuidanceTabLock();
        // Read now and passed as arguments, because RejectAsync may finish after this row is
        // destroyed.
        var failed = OnRejectFailed;
        var snacks = snackFactory;
        _ = RejectAsync(friendRepository, data.friendID, failed, snacks);
        // With 3 requests this stores 2. A failed reject adds 1 to the count as it is by then, so
        // changes made in between are kept.
        PlayerData.SetFriendRequests(PlayerData.GetFriendRequests() - 1);
        // Called before Destroy, so the listener receives the row before its destruction is
        // requested.
        Removed?.Invoke(this);
        EngineObject.Destroy(GameObject);
    }

    private static async Task RejectAsync(IFriendRepository repository, string friendId, Action? failed, SnackWithText.Factory? snacks)
    {
        bool ok;
        // An exception counts as a refusal, so both kinds of failure take the same way back below.
        try { ok = await repository.RejectFriendRequest(friendId); }
        catch (Exception e)
        {
            Logger.LogError(e);
            ok = false;
        }
        if (ok) return;
        // Shown as gone at once; a refusal puts the request and the seen counter back.
        PlayerData.SetFriendRequests(PlayerData.GetFriendRequests() + 1);
        failed?.Invoke();
        snacks?.Create(new NormalSnackData { Body = RejectFailedText });
    }

    private void Snack(string text) => snackFactory?.Create(new NormalSnackData { Body = text });

    protected override void OnDestroy()
    {
        // Otherwise the signal would go on reaching the tooltip of a destroyed row.
        _opened?.Dispose();
        _opened = null;
    }
}

/// <summary>The one-time hint on the top request row: closes for good at the first press outside it.</summary>
public sealed class FriendRequestToolTip : Behaviour
{
    /// <summary>
    /// Set by OnPointerDown and used up by the next OnPress.
    /// </summary>
    private bool isClickedInternal;
    /// <summary>
    /// Nothing here sets it back to false, so closing holds for the life of this component.
    /// </summary>
    private bool hasBeenClosed;
    /// <summary>
    /// Kept between hit tests to avoid a new list for each press; IsOver clears it before use.
    /// </summary>
    private readonly List<Platform.UI.Events.RaycastResult> _hits = [];

    [InjectOptional] public Game.UI.Tooltips.IPrimaryPointer? pointer;

    public bool HasBeenClosed => hasBeenClosed;

    public void ShowIfNecessary(bool show)
    {
        // Once closed, a later panel opening cannot bring the hint back.
        if (hasBeenClosed) return;
        GameObject.SetActive(show);
    }

    protected override void Update()
    {
        // The hit test runs only in a frame with a new press, and no longer once the hint is
        // closed.
        if (hasBeenClosed || pointer is null || !pointer.PressedThisFrame(out var p)) return;
        OnPress(IsOver(p));
    }

    private bool IsOver(System.Numerics.Vector2 screenPoint)
    {
        var raycaster = GameObject.GetComponentInParent<Platform.UI.Canvas.Canvas>(true)?.GetComponent<Platform.UI.Events.GraphicRaycaster>();
        // With no raycaster above it the press counts as outside and closes the hint, unless
        // OnPointerDown marked it.
        if (raycaster is null) return false;
        _hits.Clear();
        raycaster.Raycast(screenPoint, _hits);
        // Only a hit on the tooltip's own object counts; a hit on a child alone does not.
        return _hits.Any(h => ReferenceEquals(h.GameObject, GameObject));
    }

    /// <summary>A press that began on the tooltip.</summary>
    public void OnPointerDown() => isClickedInternal = true;

    /// <summary>A press of the primary pointer this frame; <paramref name="overTooltip"/> when the pointer is over it.</summary>
    public void OnPress(bool overTooltip)
    {
        // The mark is read and cleared before the early return, so it spares one press only: a
        // press on the tooltip keeps it open, and the next one elsewhere closes it.
        var internalPress = isClickedInternal;
        isClickedInternal = false;
        if (internalPress || overTooltip || hasBeenClosed) return;
        hasBeenClosed = true;
        GameObject.SetActive(false);
    }
}
