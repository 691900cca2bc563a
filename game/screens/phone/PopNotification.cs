/*
 * Shows friendship news as HUD cards and as rows of a list. PopNotificationCards.Show has the
 * factory create a PopNotification, which then runs itself: Start fills it and slides it in, and
 * the timer, the close button, an accept or a reject leads to SlideOut, which destroys it. The
 * flags isActionHandled and _leaving keep these competing exits from acting twice. Data must be
 * set before Start, where both card and row fill their labels from it. Notification and the Store
 * widgets work independently of the card.
 */
using Game.Progression.Onboarding;
using Game.Social;
using Game.Social.Phone;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.UI.Snacks;

#pragma warning disable IDE1006 // member names the phone's templates give

namespace Game.Screens.Phone;

/// <summary>
/// A card that slides into the HUD: a new request with its own accept and reject, or the news that the player's
/// own request was accepted. A request card leaves by itself after 7 seconds.
/// </summary>
public sealed class PopNotification : Behaviour
{
    public const string RequestTitle = "درخواست دوستی جدید داری!";
    /// <summary>
    /// Starts with a space because Start appends it directly to the display name.
    /// </summary>
    public const string RequestSuffix = " بهت درخواست دوستی داده!";
    public const string AcceptedTitle = "درخواست دوستیت تایید شد!";
    public const string AcceptedSuffix = " به لیست دوستانت اضافه شد!";
    public const float SlideSeconds = 1f;
    public const double RequestLifeSeconds = 7;

    public GameObject? buttons;
    public WidgetButton? close;
    public Label? message;
    public Label? title;
    public Image? avatar;

    /// <summary>
    /// Without this repository accept and reject return at once and leave the card to its timer.
    /// </summary>
    [InjectOptional] public IFriendRepository? friendRepository;
    [InjectOptional] public SnackWithText.Factory? snackFactory;
    [InjectOptional] public IHudOrder? order;
    [InjectOptional] public IOnboardingRepository? onboardingRepository;
    [InjectOptional] public FriendGuidanceEventHelper? friendGuidance;

    private Notifications.Data _data = new();
    /// <summary>
    /// Set by the first accept, reject or dismissal report, so whichever comes first shuts out the
    /// others.
    /// </summary>
    private bool isActionHandled;
    /// <summary>
    /// Set when the exit slide starts, about a second before the object is destroyed.
    /// </summary>
    private bool _leaving;
    private TweenHandle _slide;

    public sealed class Factory : PlaceholderFactory<Notifications.Data, PopNotification>;

    /// <summary>
    /// Call before Start: a later call leaves the labels as they are, while accept and reject would
    /// use the new id.
    /// </summary>
    public void SetData(Notifications.Data data) => _data = data;

    public Notifications.Data Data => _data;

    /// <summary>Whether the card is on its way out or gone.</summary>
    public bool IsLeaving => _leaving;

    protected override void Start()
    {
        order?.SetTransform("Suggestion", this);
        var name = _data.displayName ?? "";
        // Any code other than the new-request one gets the accepted texts, no accept and reject
        // buttons, a close button and no timer.
        var request = _data.code == Notifications.NewRequestCode;
        if (title is not null) title.Text = request ? RequestTitle : AcceptedTitle;
        if (message is not null) message.Text = name + (request ? RequestSuffix : AcceptedSuffix);
        // With no avatar in the data the image keeps the sprite it already has.
        if (avatar is not null && _data.avatar is not null) avatar.Sprite = _data.avatar;
        buttons?.SetActive(request);
        close?.GameObject.SetActive(!request);
        close?.OnClick.AddListener(OnCloseClick);
        Slide(1);
        if (request) _ = LeaveLater();
    }

    private async Task LeaveLater()
    {
        // The 7 seconds run from Start and so include the 1 second slide-in, leaving about 6 at
        // rest. The card may have been closed and destroyed in the meantime, hence the check after
        // the wait.
        await World.Loop.Delay(RequestLifeSeconds, TimeKind.Unscaled);
        if (!IsDestroyed) SlideOut();
    }

    /// <summary>
    /// Moves the card sideways by its own width plus 80, relative to where it is now: 1 goes left
    /// into view, -1 goes right and out. At width 400, a card starting at X 1000 slides to 520, and
    /// the exit from there returns it to 1000.
    /// </summary>
    private void Slide(int direction, Action? done = null)
    {
        var t = Transform;
        var width = GameObject.GetComponent<RectTransform>()?.Rect.Width ?? 0;
        var target = t.LocalPosition.X - (width + 80) * direction;
        // Two tweens writing X would fight, so the earlier one is stopped before the next starts.
        _slide.Kill();
        _slide = UISystem.Get(World).Tweens.To(() => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, target, SlideSeconds)
            .SetLink(this).OnComplete(() => done?.Invoke());
    }

    public void SlideOut()
    {
        // The timer, the close button, accept and reject can each get here; a second call would
        // restart the exit from the current position and push its end further out.
        if (_leaving) return;
        _leaving = true;
        Slide(-1, () =>
        {
            TellGuidanceOfDismissal();
            EngineObject.Destroy(GameObject);
        });
    }

    /// <summary>A request card that timed out or was closed still starts the friend guidance, once.</summary>
    private void TellGuidanceOfDismissal()
    {
        // Accepted-news cards have no request to guide to, and an accept or reject has already set
        // the flag. SlideOut's completion and OnDestroy both call this, so the flag also stops the
        // second report.
        if (isActionHandled || _data.code != Notifications.NewRequestCode) return;
        isActionHandled = true;
        onboardingRepository?.OnFriendRequestReceived();
    }

    /// <summary>The card analytics: the select-content event of the main screen's friend request cards.</summary>
    public static void SelectContent(string name) => EventTracker.SelectContent([
        new EventTracker.TrackerData(MobileAnalyticsNames.ParameterContentType, "friend_request"),
        new EventTracker.TrackerData("source_name", "main_screen"),
        new EventTracker.TrackerData(AnalyticsPredefinedNames.ParameterItemName, "main_screen"),
        new EventTracker.TrackerData("content", name),
        new EventTracker.TrackerData("content_id", name),
    ]);

    public void OnCloseClick() => SlideOut();

    public void AcceptRequest() => _ = AcceptAsync();

    public async Task AcceptAsync()
    {
        // Returning before the flag is set when there is no repository means the dismissal can
        // still start the guidance.
        if (isActionHandled || friendRepository is null) return;
        // Set before the first await, so a second press during the request does nothing. It stays
        // set after a failure, so this card offers no second try.
        isActionHandled = true;
        friendGuidance?.SendReqAccepted();
        // Marks three steps in one call, before the answer is known; nothing here takes them back
        // if the request fails.
        onboardingRepository?.MarkStepCompleted(OnboardingStepFlags.GuideToOpenPhoneForFriend | OnboardingStepFlags.GuideToFriendRequestsTab
            | OnboardingStepFlags.GuideToAcceptFriendRequest);
        try
        {
            var result = await friendRepository.AcceptFriendRequest(_data.id);
            // Only the two capacity results have a text of their own. Success gets its text below,
            // and any other result shows no snack, though the card still slides out.
            var text = result switch
            {
                FriendOperationResult.MyCapacityFull => FriendRequest.MyCapacityFullText,
                FriendOperationResult.OtherCapacityFull => FriendRequest.OtherCapacityFullText,
                _ => null,
            };
            if (result == FriendOperationResult.Success)
            {
                SelectContent("friend_request_confirm");
                // True means the chat onboarding has taken over, and the added-friend snack is
                // left out. Without an onboarding repository it is false and the snack appears.
                var takenOver = onboardingRepository is not null
                    && await onboardingRepository.CheckAndTriggerStartChatFTUE(_data.id, _data.displayName, _data.avatar);
                if (!takenOver) text = (_data.displayName ?? "") + FriendRequest.AddedSuffix;
            }
            if (text is not null) snackFactory?.Create(new NormalSnackData { Body = text });
            // The wait may outlast the 7 second timer, so the card can be gone by now; the snack
            // above is shown either way.
            if (!IsDestroyed) SlideOut();
        }
        catch (Exception e)
        {
            // The card still leaves on its timer.
            Logger.LogError(e);
        }
    }

    public void RejectRequest()
    {
        if (isActionHandled || friendRepository is null) return;
        isActionHandled = true;
        friendGuidance?.SendReqRejected();
        onboardingRepository?.ReleaseFriendGuidanceTabLock();
        // The request is started but not awaited, so the card leaves at once whatever the answer.
        var rejected = friendRepository.RejectFriendRequest(_data.id);
        SelectContent("friend_request_reject");
        // The factory is copied and handed to a static method, so reporting the outcome needs
        // nothing from the card, which may be destroyed first.
        var snacks = snackFactory;
        SlideOut();
        _ = TellRefusal(rejected, snacks);
    }

    /// <summary>
    /// Speaks up only on failure: an answer of false and an exception both end in the same snack,
    /// while success is silent.
    /// </summary>
    private static async Task TellRefusal(Task<bool> rejected, SnackWithText.Factory? snacks)
    {
        bool ok;
        try { ok = await rejected; }
        catch (Exception e)
        {
            Logger.LogError(e);
            ok = false;
        }
        if (!ok) snacks?.Create(new NormalSnackData { Body = FriendRequest.RejectFailedText });
    }

    protected override void OnDestroy()
    {
        // Covers a card destroyed before its exit finished: the tween stops, and an unanswered
        // request still reports its dismissal. After a normal exit the report is already made and
        // the call does nothing.
        _slide.Kill();
        TellGuidanceOfDismissal();
    }
}

/// <summary>A row of the phone's notifications page: who joined the friend list, and how long ago.</summary>
public sealed class Notification : Behaviour
{
    public const string AddedSuffix = " به لیست دوستانت اضافه شد!";

    public Label? message;
    public Label? dateText;
    public Image? avatar;

    private Notifications.Data _data = new();

    public sealed class Factory : PlaceholderFactory<Notifications.Data, Notification>;

    public void SetData(Notifications.Data data) => _data = data;

    protected override void Start()
    {
        if (message is not null) message.Text = (_data.displayName ?? "") + AddedSuffix;
        if (avatar is not null && _data.avatar is not null) avatar.Sprite = _data.avatar;
        // The cast drops the fraction, so 36 hours gives 1 and 20 hours gives 0, even across
        // midnight. The subtraction converts no time zones, so the date is taken as device-local
        // time.
        if (dateText is not null) dateText.Text = DaysAgo((int)(World.Loop.Clock.DeviceTime.GetLocalNow().DateTime - _data.date).TotalDays);
    }

    /// <summary>
    /// Zero and negative counts, such as a date ahead of the device clock, read as today; 1 reads
    /// as yesterday; 5 puts the number before the words for days ago.
    /// </summary>
    public static string DaysAgo(int days) => days switch
    {
        <= 0 => "امروز",
        1 => "دیروز",
        _ => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} روز پیش", days),
    };
}

/// <summary>The phone's shop parts.</summary>
public static class Store
{
    /// <summary>A button that runs the action it was given, if any.</summary>
    public sealed class Button : Behaviour
    {
        private Action? _action;

        /// <summary>
        /// Replaces the previous action rather than adding to it; null makes a click do nothing.
        /// </summary>
        public void SetAction(Action? action) => _action = action;

        public void OnClick() => _action?.Invoke();
    }

    /// <summary>A modal that closes by destroying itself.</summary>
    public sealed class Modal : Behaviour
    {
        public sealed class Factory : PlaceholderFactory<Modal>;

        public void Close() => EngineObject.Destroy(GameObject);
    }
}

/// <summary>The friendship cards of the friends' realtime listener, shown as pop-up notifications.</summary>
public sealed class PopNotificationCards(PopNotification.Factory factory) : IFriendCards
{
    /// <summary>
    /// The created card is not kept, because it removes itself.
    /// </summary>
    public void Show(Notifications.Data data) => factory.Create(data);
}
