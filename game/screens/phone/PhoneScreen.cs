/*
 * Runs the phone's friend tab: it turns the repository's published lists into rows and moves one
 * wide frame between three pages. Construct is the entry point; it registers the segment buttons,
 * subscribes to the repository and asks for fresh lists. Each published list then replaces its
 * rows, and the status line and request counter are computed from the row lists. The click
 * handlers change the title and slide the frame by one page width, or back to 0. The number of
 * requests already seen is kept in PlayerData, so the counter shows only the difference.
 */
using Game.Progression.Onboarding;
using Game.Shop;
using Game.Social;
using Game.Social.Phone;
using Platform.Core.Roles;
using PlayerData = Game.Player.Player.PlayerData;
using SegmentButton = Game.UI.Widgets.SegmentButton;

#pragma warning disable IDE1006 // member names the phone's templates give

namespace Game.Screens.Phone;

/// <summary>
/// The phone's friend tab: one sliding frame with the friend list in the middle, the requests to one side and the
/// notifications to the other, under a title, the capacity line, the online count and the new-requests counter.
/// Rows are rebuilt whole from every list the repository publishes.
/// </summary>
public sealed class UIManager : Behaviour
{
    public const string FriendListTitle = "لیست دوستان";
    public const string RequestsTitle = "درخواست‌های دوستی";
    public const string NotificationsTitle = "اعلان‌ها";
    public const string OnlineFormat = "آنلاین‌ها:{0}";
    public const string TooltipKey = "HAS_SEEN_NEW_FRIEND_REQUEST_CARD_TOOLTIP";
    public const float PageWidth = 224;
    public const float SlideDuration = 0.3f;
    public static readonly Color Full = new(1, 0, 0, 1);
    public static readonly Color NotFull = new(0, 0, 0, 1);

    public RectTransform? friendsContent;
    public RectTransform? requestsContent;
    public RectTransform? notificationsContent;
    public RectTransform? frame;
    public GameObject? backButton;
    public Label? title;
    public Label? newFriendRequests;
    public Label? onlineCount;
    public Label? capacityText;
    public Label? capacityPrice;
    public GameObject? friendRequestsTutorialTarget;
    public SegmentButton.Manager? phoneSegmentManager;

    /// <summary>How far one page slide moves the frame; the scene sets it to its page width.</summary>
    public float pageWidth = PageWidth;
    public GameObject? chatTabSegmentButton;
    public GameObject? friendTabSegmentButton;

    [InjectOptional] public Friend.Factory? friendFactory;
    [InjectOptional] public FriendRequest.Factory? requestFactory;
    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public IFriendRepository? friendRepository;
    [InjectOptional] public IPhoneTabManager? phoneTabManager;
    [InjectOptional] public FriendCapacityShopRepositoryAdapter? capacityShop;
    [InjectOptional] public OnboardingTargetRegistry? targetRegistry;
    [InjectOptional] public FriendGuidanceEventHelper? friendGuidance;
    [InjectOptional] public IOnboardingRepository? onboardingRepository;

    private readonly List<Friend> _friendRows = [];
    private readonly List<FriendRequest> _requestRows = [];
    private readonly List<GameObject> _notificationRows = [];
    private readonly List<IDisposable> _subscriptions = [];
    /// <summary>
    /// The last published capacity. It is 0 until a value arrives, and a status drawn then reads
    /// "0/0" in the full colour.
    /// </summary>
    private int capacity;
    /// <summary>
    /// The latest slide, killed before another one starts or the frame is placed directly.
    /// </summary>
    private TweenHandle _slide;
    private bool _started;

    public IReadOnlyList<Friend> FriendRows => _friendRows;

    public IReadOnlyList<FriendRequest> RequestRows => _requestRows;

    /// <summary>Decides the role; the client's by default.</summary>
    public bool IsServer { get; set; } = GetMultiplayerType.IsServer();

    /// <summary>
    /// The contents, frame and tab buttons must be assigned before injection, since this reads them
    /// and a subscription may build rows straight away. The started flag keeps a second injection
    /// from subscribing twice, and on a server nothing is set up. Without a repository the tabs
    /// still register, but no list is followed.
    /// </summary>
    [Inject]
    public void Construct()
    {
        if (_started || IsServer) return;
        _started = true;
        RegisterTabs();
        if (friendRequestsTutorialTarget is not null && targetRegistry is not null)
        {
            var element = friendRequestsTutorialTarget.GetComponent<OnboardingTargetElement>() ?? friendRequestsTutorialTarget.AddComponent<OnboardingTargetElement>();
            element.Initialize(targetRegistry, OnboardingTargetKey.PhoneFriendRequestsTab);
        }
        if (signalBus?.IsSignalDeclared<GameEvents.Toolbar.OnPhoneOpen>() == true) _subscriptions.Add(signalBus.Subscribe<GameEvents.Toolbar.OnPhoneOpen>(OnPhoneOpen));
        if (friendRepository is not { } repository) return;
        repository.UpdateFriendLists(FriendState.Mutual, FriendState.InviteReceived, FriendState.InviteSent);
        _subscriptions.Add(repository.Friends.Subscribe(RebuildFriends));
        _subscriptions.Add(repository.ReceivedInvites.Subscribe(RebuildRequests));
        _subscriptions.Add(repository.Capacity.Subscribe(c =>
        {
            capacity = c;
            DrawStatus();
        }));
        // The result is dropped here; the screen takes its capacity from the subscription above.
        _ = repository.GetFriendsCapacity(false);
        _ = ShowCapacityPrice();
        DrawStatus();
    }

    /// <summary>The price of one more friend slot, from the shop's first friend-capacity product; an error leaves the text.</summary>
    public async Task ShowCapacityPrice()
    {
        if (capacityShop is null) return;
        try
        {
            await capacityShop.RefreshAsync(CancellationToken.None, false);
            // The screen may have been destroyed while the refresh was awaited, so this is checked
            // again before the label is touched.
            if (IsDestroyed || capacityPrice is null) return;
            if (capacityShop.GetCachedData().FirstOrDefault() is { } product) capacityPrice.Text = product.Price.ToString(CultureInfo.InvariantCulture);
        }
        catch (Exception e)
        {
            Logger.LogError(e);
        }
    }

    private void RegisterTabs()
    {
        if (phoneTabManager is null) return;
        var chat = chatTabSegmentButton?.GetComponent<SegmentButton.Button>();
        var friend = friendTabSegmentButton?.GetComponent<SegmentButton.Button>();
        // All three parts are needed; with one missing, the tab manager gets nothing and only the
        // log tells.
        if (phoneSegmentManager is not null && chat is not null && friend is not null)
            phoneTabManager.RegisterSegmentManager(phoneSegmentManager, chat, friend);
        else Logger.Log("[Phone] Failed to resolve chat or friend segment buttons in SegmentButton.Manager.");
    }

    private void OnPhoneOpen()
    {
        phoneTabManager?.OnPhoneOpened();
        if (onboardingRepository?.IsFriendshipGuidanceActive() == true)
        {
            // The guidance points at the list page's requests button: show that page at once.
            SetTitle(FriendListTitle, back: false);
            DrawStatus();
            // A slide still running would go on writing X and carry the frame away from the list
            // page again.
            _slide.Kill();
            if (frame is not null) frame.Transform.LocalPosition = frame.Transform.LocalPosition with { X = 0 };
        }
        onboardingRepository?.OnPhoneOpened();
    }

    /// <summary>
    /// The row list keeps the published order although the rows on screen are reversed. Without a
    /// content or factory it returns early, leaving the old rows and status as they are.
    /// </summary>
    private void RebuildFriends(List<Friends.Data> list)
    {
        if (friendsContent is null || friendFactory is null) return;
        foreach (var row in _friendRows) if (!row.IsDestroyed) EngineObject.Destroy(row.GameObject);
        _friendRows.Clear();
        foreach (var data in list)
        {
            var row = friendFactory.Create(data);
            _friendRows.Add(row);
            row.Transform.SetParent(friendsContent.Transform, false);
            // Each new row goes first: the list's first record ends at the bottom.
            row.Transform.SetAsFirstSibling();
        }
        DrawStatus();
    }

    private void RebuildRequests(List<Friends.Data> list)
    {
        if (requestsContent is null || requestFactory is null) return;
        foreach (var row in _requestRows) if (!row.IsDestroyed) EngineObject.Destroy(row.GameObject);
        _requestRows.Clear();
        // Spent by the first build, rows or not.
        var firstBuild = TakeTooltipKey();
        // The last record is placed first among its siblings, so with three requests index 2 ends
        // on top and is the one that gets the tooltip.
        for (var i = 0; i < list.Count; i++)
        {
            var row = requestFactory.Create(firstBuild && i == list.Count - 1, list[i]);
            // Rebuilds from the list the repository holds at that moment, not from the one this
            // build was given.
            row.OnRejectFailed = () => RebuildRequests(friendRepository?.ReceivedInvites.CurrentValue ?? []);
            // Takes the row out of the list so the counter drops with it; the object itself is not
            // destroyed here.
            row.Removed = r =>
            {
                _requestRows.Remove(r);
                DrawRequestCounter();
            };
            _requestRows.Add(row);
            row.Transform.SetParent(requestsContent.Transform, false);
            row.Transform.SetAsFirstSibling();
        }
        DrawRequestCounter();
    }

    /// <summary>
    /// True once per store: the key is written and saved before the answer is given. With no store
    /// nothing is written, so a later build can still take it.
    /// </summary>
    private static bool TakeTooltipKey()
    {
        var store = PlayerData.Store;
        if (store is null || store.HasKey(TooltipKey)) return false;
        store.SetInt(TooltipKey, 1);
        store.Save();
        return true;
    }

    /// <summary>
    /// Counts list entries, so a row counts until its Removed callback or a rebuild takes it out.
    /// </summary>
    private int LiveRequests => _requestRows.Count;

    /// <summary>Friends over capacity, written in logical order so a right-to-left line shows "3/10" for 3 of 10.</summary>
    public static string CapacityLine(int friends, int capacity) =>
        "ظرفیت: " + friends.ToString(CultureInfo.InvariantCulture) + "/" + capacity.ToString(CultureInfo.InvariantCulture);

    public void DrawStatus()
    {
        var rows = _friendRows.Count;
        if (capacityText is not null)
        {
            capacityText.Text = CapacityLine(rows, capacity);
            // Reaching the capacity already counts as full: 10 of 10 gets the full colour, 9 of 10
            // does not.
            capacityText.Color = rows >= capacity ? Full : NotFull;
        }
        if (onlineCount is not null)
            onlineCount.Text = string.Format(CultureInfo.InvariantCulture, OnlineFormat, _friendRows.Count(r => r.GetData()?.isOnline == true));
    }

    public void DrawRequestCounter()
    {
        if (newFriendRequests is null) return;
        // Requests not yet seen: 5 rows with 3 stored as seen show "2". With 2 rows and 3 stored
        // the result is -1, and the badge is hidden.
        var n = LiveRequests - PlayerData.GetFriendRequests();
        var badge = newFriendRequests.Transform.Parent?.GameObject ?? newFriendRequests.GameObject;
        badge.SetActive(n >= 1);
        if (n >= 1) newFriendRequests.Text = n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Direction -1 moves the frame left and brings in the page on its right. The step counts from
    /// where the frame is now, while the way back in OnBackClick goes to a fixed 0 from either
    /// side.
    /// </summary>
    public void SlidePage(int direction)
    {
        if (frame is null) return;
        SlideTo(frame.Transform.LocalPosition.X + direction * pageWidth);
    }

    private void SlideTo(float x)
    {
        if (frame is null) return;
        var t = frame.Transform;
        // Two slides at once would both write X, so the old one ends first.
        _slide.Kill();
        _slide = UISystem.Get(World).Tweens.To(() => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, x, SlideDuration).SetLink(this);
    }

    public void OnFriendRequestsClick()
    {
        friendGuidance?.SendRequestsListClicked();
        onboardingRepository?.OnFriendRequestsTabOpened();
        signalBus?.TryFire(new NotificationSignals.FriendRequestsPanelOpened());
        SetTitle(RequestsTitle, back: true);
        SlidePage(-1);
        // The seen number is stored before the counter is redrawn, so the difference becomes 0 and
        // the badge disappears.
        PlayerData.SetFriendRequests(LiveRequests);
        DrawRequestCounter();
    }

    public void OnNotificationsClick()
    {
        SetTitle(NotificationsTitle, back: true);
        SlidePage(1);
        PlayerData.SetNotifications(_notificationRows.Count);
    }

    public void OnBackClick()
    {
        SetTitle(FriendListTitle, back: false);
        DrawStatus();
        SlideTo(0);
    }

    private void SetTitle(string text, bool back)
    {
        if (title is not null) title.Text = text;
        backButton?.SetActive(back);
    }

    protected override void OnDestroy()
    {
        phoneTabManager?.UnregisterSegmentManager();
        // Without this, a list published after the screen is gone could still call the rebuild
        // methods.
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
    }
}
