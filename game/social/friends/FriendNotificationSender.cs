/*
 * Sends an offline friend a "come and play" notification through the friend repository and shows
 * the player the result as a snack. A tap enters through SendFriendNotification, which checks a
 * persistent flag: while it is unset, the info modal opens with the send as its action, and once
 * it is set, the send starts directly. Opening the modal sets the flag. The modal knows nothing of
 * the repository; it only runs the action it was given, and a null action turns it into a plain
 * explanation with one close button.
 */
using Game.Core.DataStore;
using Game.Player;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.UI.Snacks;
using Platform.Net.Session;

#pragma warning disable IDE1006 // scene field names the friend options give

namespace Game.Social;

/// <summary>
/// Asks the backend to tell an offline friend that the player is waiting in the game. The first time the player
/// sees what is sent, in <see cref="SendNotificationInfoModal"/>; from then on a tap sends at once.
/// </summary>
public sealed class FriendNotificationSender : Behaviour
{
    /// <summary>
    /// Stored under this key across sessions; renaming it makes players who have already seen the
    /// modal count as first-time again.
    /// </summary>
    public const string UsedFriendNotificationKey = "USED_FRIEND_NOTIFICATION";
    public const string SentText = "پیامت با موفقیت برای دوستت ارسال شد.";
    public const string FailedText = "پیامت ارسال نشد. لطفا دوباره امتحان کن.";

    [Inject] public IFriendRepository? friendRepository;
    [Inject] public SnackWithText.Factory? snackFactory;
    [InjectOptional(Id = HudIds.Hud)] public RectTransform? hud;
    [Inject] public SendNotificationInfoModal.Factory? infoModalFactory;
    [Inject] public IDataStoreManager? dataStore;
    [InjectOptional] public ICityDisplayName? city;
    [InjectOptional] public NetworkManager? network;

    /// <summary>The user id the local player's networked object carries; written by the server, so the bound one.</summary>
    public Func<string?>? LocalUserId { get; set; }

    /// <summary>
    /// A missing key or a missing store reads as not used, so without a store each tap opens the
    /// modal with its send button.
    /// </summary>
    private bool Used => dataStore is not null && dataStore.Has(UsedFriendNotificationKey) && dataStore.Get<bool>(UsedFriendNotificationKey);

    public void SendFriendNotification(string friendId)
    {
        if (Used) _ = SendNotification(friendId);
        else CreateInfoModal(friendId);
    }

    /// <summary>Shows what the friend will receive: with a send button the first time, for information afterwards.</summary>
    public void CreateInfoModal(string friendId)
    {
        // Must be decided before the flag is set below: read afterwards, Used would be true and
        // the first modal would lose its send button.
        Action? send = Used ? null : () => _ = SendNotification(friendId);
        infoModalFactory?.Create(send);
        // Marks the modal as shown, not the notification as sent. A player who cancels the first
        // modal therefore sends at once on the next tap.
        dataStore?.Set(UsedFriendNotificationKey, true, DataStoreMode.Persistent);
    }

    public async Task SendNotification(string friendID)
    {
        // Carries the city title and the two ids but no message text, so the wording the modal
        // shows is composed separately from this request.
        var data = new Friends.Data.NotificationData
        {
            mapTitle = city?.CityDisplayName.CurrentValue,
            senderId = (LocalUserId ?? ReadLocalUserId)(),
            targetId = friendID,
        };
        // Without a repository this is false and the player gets the failure text.
        var sent = friendRepository is not null && await friendRepository.SendNotification(data);
        try
        {
            // The request has finished by now, so an error while showing the snack is only logged
            // and does not alter the outcome.
            snackFactory?.Create(new NormalSnackData { Body = sent ? SentText : FailedText });
        }
        catch (Exception e)
        {
            Logger.LogError(e);
        }
    }

    /// <summary>
    /// Used only when LocalUserId is unset; a LocalUserId that returns null is not retried here. An
    /// unset id or an InvalidOperationException gives null, and the notification then goes out
    /// without a sender id.
    /// </summary>
    private string? ReadLocalUserId()
    {
        try
        {
            var player = PlayerRepository.PlayerData.GetLocalPlayer(network ?? NetworkManager.Singleton);
            return player.UserId?.Get() is (true, var id) ? id : null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}

/// <summary>The find-friend explanation: the text the friend will receive, and a send button when there is an action.</summary>
public sealed class SendNotificationInfoModal : Game.UI.Modal
{
    public const string TextFormat = "{0} از {1} منتظرته تا بیای تو بازی!";
    public const string ContentType = "send_notification";

    public RectTransform? modalFrame;
    public GameObject? buttonParent;
    public Button? closeBtn;
    public Button? sendNotificationButton;
    public Label? notificationText;
    public Action? callToAction;

    [InjectOptional] public IProfileRepository? profileRepository;
    [InjectOptional] public ICityDisplayName? city;

    public sealed class Factory : PlaceholderFactory<Action?, SendNotificationInfoModal>;

    /// <summary>
    /// The name fills {0} and the city {1}; a null value leaves its place empty rather than
    /// throwing.
    /// </summary>
    public static string TextFor(string? displayName, string? cityName) => string.Format(System.Globalization.CultureInfo.InvariantCulture, TextFormat, displayName, cityName);

    protected override void Start()
    {
        base.Start();
        if (IsDestroyed || IsClosing) return;
        // The two button sets exclude each other: with an action the send and cancel row shows and
        // the lone close button hides, without one the reverse.
        buttonParent?.SetActive(callToAction is not null);
        closeBtn?.GameObject.SetActive(callToAction is null);
        if (notificationText is not null)
            notificationText.Text = TextFor(profileRepository?.Account.CurrentValue?.DisplayName, city?.CityDisplayName.CurrentValue);
        closeBtn?.OnClick.RemoveAllListeners();
        closeBtn?.OnClick.AddListener(Close);
        if (callToAction is { } action && sendNotificationButton is { } send)
        {
            send.OnClick.RemoveAllListeners();
            send.OnClick.AddListener(() =>
            {
                if (!send.Interactable) return;
                EventTracker.SelectContent([new EventTracker.TrackerData(MobileAnalyticsNames.ParameterContentType, ContentType)]);
                // Once: a second tap while the modal closes sends nothing.
                send.Interactable = false;
                // Starts the send without waiting for it, so the modal closes at once and the
                // result arrives later as a snack.
                action();
                Close();
            });
        }
        // Runs last because the text and the visible buttons set above change the sizes the layout
        // is computed from.
        if (modalFrame is not null) ReBuildNestedLayout.RebuildRectTransformRecursive(modalFrame);
        foreach (var group in GetComponentsInChildren<LayoutGroup>(true)) ReBuildNestedLayout.RebuildRectTransformRecursive(group.RectTransform);
    }

    public void Close()
    {
        if (!IsDestroyed && !IsClosing) Destroy();
    }

    /// <summary>The default template: the text, then the send and close buttons.</summary>
    public static SendNotificationInfoModal Template(DiContainer c, Action? callToAction)
    {
        var world = c.Resolve<EngineWorld>();
        var (m, root, panel) = UIViews.ModalView<SendNotificationInfoModal>(c, "SendNotificationInfoModal", 720);
        var title = UIViews.AddLabel(world, panel.Transform, "title", 32, UIViews.TextDark, bold: true, height: 56);
        title.Text = "پیام به دوستت";
        var text = UIViews.AddLabel(world, panel.Transform, "text", 28, UIViews.TextDark);
        text.GameObject.AddComponent<LayoutElement>();
        var row = UIViews.NewObject(world, "buttons", panel.Transform, new Vector2(0, 64));
        UIViews.Horizontal(row, 16, fillHeight: true);
        var send = UIViews.AddButton(world, row.Transform, "send", new Vector2(260, 64), UIViews.Blue, UIViews.White, text: "ارسال پیام");
        var cancel = UIViews.AddButton(world, row.Transform, "cancel", new Vector2(260, 64), UIViews.White, UIViews.TextDark, text: "بستن");
        var close = UIViews.AddButton(world, panel.Transform, "close", new Vector2(260, 64), UIViews.White, UIViews.TextDark, text: "متوجه شدم");
        m.modalFrame = panel;
        // Start reads this to pick the buttons and wire the send, so it has to be assigned before
        // Start runs.
        m.callToAction = callToAction;
        m.notificationText = text;
        m.buttonParent = row;
        m.sendNotificationButton = send;
        m.closeBtn = close;
        // Wired here because the modal keeps no field for cancel, so Start cannot do it.
        cancel.OnClick.AddListener(m.Close);
        return UIViews.Finish(c, root, m);
    }
}
