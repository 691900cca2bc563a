/*
 * Opens a small action panel beside a tapped friend row and runs the chosen action. OptionManager
 * takes the row's taps, asks the factory for a panel, moves it under the HUD's parent and places
 * it at the row. OptionsPanel reads the friend's data in Start to decide which buttons show, then
 * watches in Update for presses outside itself. SetFriend has to come before Start, because Start
 * and the actions work from that friend. Some actions shrink the panel through Close, while others
 * destroy it at once.
 */
using Game.Player.ProfilePanel;
using Game.Social;
using Game.Social.Phone;
using Game.UI.Tooltips;
using Platform.UI.Events;

#pragma warning disable IDE1006 // member names the phone's templates give

namespace Game.Screens.Phone;

/// <summary>Opens and closes a row's options panel; taps within <see cref="delay"/> seconds of the last one are ignored.</summary>
public sealed class OptionManager : Behaviour
{
    public Friend? row;
    public float delay = 0.5f;

    [InjectOptional] public OptionsPanel.Factory? panelFactory;
    [InjectOptional(Id = HudIds.Hud)] public RectTransform? hud;

    private OptionsPanel? _panel;
    private bool isWaiting;

    /// <summary>
    /// The field keeps its reference after the panel has destroyed itself, so each read checks the
    /// flag. A panel that is still shrinking counts as open.
    /// </summary>
    public OptionsPanel? Panel => _panel is { IsDestroyed: false } p ? p : null;

    /// <summary>
    /// An ignored tap does not restart the wait, which runs from the last accepted one: with 0.5 s,
    /// taps at 0 and 0.6 s act and one at 0.3 s is dropped.
    /// </summary>
    public void OnClickOptionButton()
    {
        if (isWaiting || row is null) return;
        isWaiting = true;
        if (Panel is { } open) open.Close();
        else if (panelFactory is not null)
        {
            _panel = panelFactory.Create(row);
            // Without a HUD the panel stays under the parent its template chose. The position is
            // written after the move, so the row's place decides where it ends up.
            var parent = hud?.Transform.Parent ?? hud?.Transform;
            if (parent is not null) _panel.Transform.SetParent(parent, true);
            _panel.Transform.Position = row.Transform.Position;
        }
        _ = ClearWait();
    }

    private async Task ClearWait()
    {
        await World.Loop.Delay(delay, TimeKind.Unscaled);
        isWaiting = false;
    }
}

/// <summary>The actions a friend's state allows, beside the row; a press outside closes it.</summary>
public sealed class OptionsPanel : Behaviour
{
    public WidgetButton? findFriendButton;
    public WidgetButton? sendMessageButton;
    public WidgetButton? sendNotifInfoButton;
    public WidgetButton? sendNotifTooltipButton;
    public WidgetButton? profileButton;
    public WidgetButton? chatButton;

    [InjectOptional] public IFriendChatOpener? chatOpener;
    [InjectOptional] public IProfileModalOpener? profileOpener;

    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public IHudOrder? order;
    [InjectOptional] public DeleteModal.Factory? deleteModalFactory;
    [InjectOptional] public IPrimaryPointer? pointer;

    private Friend? _friend;
    private FriendNotificationSender? _sender;
    private GraphicRaycaster? _raycaster;
    private readonly List<RaycastResult> _hits = [];
    private bool _closing;

    public sealed class Factory : PlaceholderFactory<Friend, OptionsPanel>;

    public void SetFriend(Friend friend) => _friend = friend;

    public Friend? Friend => _friend;

    public bool IsClosing => _closing;

    /// <summary>
    /// A friend without data is treated as offline and not banned. An offline banned friend gets a
    /// disabled notify button and the banned hint; an online one gets only the find button of those
    /// four.
    /// </summary>
    protected override void Start()
    {
        order?.SetTransform("OptionsPanel", this);
        _sender = GameObject.GetComponent<FriendNotificationSender>();
        var data = _friend?.GetData();
        var online = data?.isOnline == true;
        var banned = data?.isBanned == true;
        // Each button needs someone to open what it names.
        profileButton?.GameObject.SetActive(profileOpener is not null);
        chatButton?.GameObject.SetActive(chatOpener is not null);
        findFriendButton?.GameObject.SetActive(online);
        // The template gives this button no click handler, so this listener is what runs
        // FindFriend; adding another there would run it twice per tap.
        findFriendButton?.OnClick.AddListener(FindFriend);
        sendMessageButton?.GameObject.SetActive(!online);
        if (sendMessageButton is not null) sendMessageButton.Interactable = !banned;
        sendNotifInfoButton?.GameObject.SetActive(!online && !banned);
        sendNotifTooltipButton?.GameObject.SetActive(!online && banned);
        _raycaster = GameObject.GetComponentInParent<UICanvas>(true)?.GetComponent<GraphicRaycaster>();
    }

    protected override void Update()
    {
        if (_closing || pointer is null || !pointer.PressedThisFrame(out var p)) return;
        if (!IsPointerOver(p)) Close();
    }

    private bool IsPointerOver(Vector2 screenPoint) => _raycaster.HitsUnder(screenPoint, Transform, _hits);

    /// <summary>Scales to nothing over 0.1 s, then goes.</summary>
    public void Close()
    {
        // The panel lives on while it shrinks, so this flag keeps a second call from starting
        // another tween and stops Update from testing presses.
        if (_closing) return;
        _closing = true;
        var t = Transform;
        UISystem.Get(World).Tweens.To(() => t.LocalScale, s => t.LocalScale = s, Vector3.Zero, 0.1f).SetLink(this)
            .OnComplete(() => EngineObject.Destroy(GameObject));
    }

    private void FindFriend()
    {
        // The finder sits on the row's object, where the row template adds it, not on this panel.
        var finder = _friend?.GameObject.GetComponent<FindingFriend>();
        finder?.SetTarget();
        FriendListAnalytics.SelectContent(FriendListAnalytics.FriendsList, "find_friend");
        Close();
        signalBus?.TryFire(new GameEvents.Toolbar.OnPhoneClose());
    }

    /// <summary>Opens this friend's profile on its profile tab.</summary>
    public void OpenProfile()
    {
        if (_friend?.GetData() is not { } data) return;
        FriendListAnalytics.SelectContent(FriendListAnalytics.FriendsList, "show_profile");
        profileOpener?.Open(data.friendID, OpenPanelOption.OpenProfile, ProfileOpenSource.FriendsList);
        EngineObject.Destroy(GameObject);
    }

    /// <summary>Opens the private conversation with this friend in the phone.</summary>
    public void CreateChat()
    {
        if (_friend?.GetData() is not { } data) return;
        Close();
        chatOpener?.OpenChatWithFriend(data.friendID);
    }

    public void SendNotification()
    {
        if (_friend?.GetData() is not { } data) return;
        FriendListAnalytics.SelectContent(FriendListAnalytics.FriendsList, "send_notification");
        _sender?.SendFriendNotification(data.friendID);
        EngineObject.Destroy(GameObject);
    }

    public void CreateNotificationInfo()
    {
        if (_friend?.GetData() is not { } data) return;
        _sender?.CreateInfoModal(data.friendID);
        EngineObject.Destroy(GameObject);
    }

    public void CreateDeleteModal()
    {
        if (_friend?.GetData() is not { } data) return;
        FriendListAnalytics.SelectContent(FriendListAnalytics.FriendsList, "remove_friend");
        // The modal hangs under the HUD and not under this panel, so destroying the panel next
        // does not take it along.
        if (deleteModalFactory?.Create(data) is { } modal) order?.SetTransform("Game Panel", modal);
        EngineObject.Destroy(GameObject);
    }
}

