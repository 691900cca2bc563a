/*
 * Shows the random-chat search in a toolbar panel and wires the feature into the scene's
 * container. Installer binds the objects, and its PanelBinder has RandomChatTemplates build the
 * panel under the toolbar's tab. From then on RandomChatView passes clicks to RandomChatVM and
 * follows its observables, switching between three steps laid over one another.
 * FriendCapacityBuyerAnimation slides a separate notice in when the friend list is full, and
 * RandomChatRemoteConfig can remove the tab. The view model and the view's fields must be set
 * before the view's Start runs, because the subscriptions are made there.
 */
using Game.Backend.RemoteConfig;
using Game.Content;
using Game.Shop;
using Game.Social.Reports;
using Game.UI.Snacks;
using Platform.Engine.Tweens;
using Platform.Engine.World;
using Platform.UI.Tweens;

#pragma warning disable IDE1006 // template field names

namespace Game.Chat.RandomMatching;

/// <summary>The radar panel: the search step, the searching step and the matched user.</summary>
public sealed class RandomChatView : Behaviour
{
    public const string NetworkErrorText = "ارتباط با رادار قطع شد! ⚠️ دوباره تلاش کن.";
    public const string RateLimitTitle = "شارژ رادار تموم شد! 🪫";
    public const string RateLimitBody = "هر {0} تا فرصتت رو مصرف کردی. فعلاً یه چرخی تو بازی بزن، بعداً دوباره امتحان کن.";
    public const string NotFoundText = "کسی تو رادارت نیومد! 📡 یه کم دیگه دوباره اسکن کن.";
    public const string OkText = "متوجه شدم";
    public const string RateLimitInfo = "رادارت فقط {0} بار در ساعت شارژ داره! اگه الکی روشن خاموشش کنی، شارژت تموم می‌شه و باید صبر کنی. ⏳";
    public const string SubscriptionText = "برای این کار به اشتراک نیاز داری.";
    public const string ReportTitle = "گزارش کاربر";
    public const string ReportMessage = "آیا از گزارش پیام‌های ناخوشایند برای این کاربر اطمینان داری؟";

    [Inject] public RandomChatVM? vm;
    /// <summary>
    /// These factories and the loader may be missing from a scene: the snack, modal or avatar
    /// concerned is then left out, and the search itself still works.
    /// </summary>
    [InjectOptional] public Report.Modal.Factory? reportFactory;
    [InjectOptional] public SnackWithText.Factory? textSnack;
    [InjectOptional] public SnackWithButton.Factory? buttonSnack;
    [InjectOptional] public SkinLoader? skinLoader;
    [InjectOptional] public BuySubscriptionModal.Factory? buySubscriptionFactory;

    /// <summary>
    /// Filled in by RandomChatTemplates.Build. Each use tolerates null, so a view may leave parts
    /// out.
    /// </summary>
    public GameObject? searchStep, loadingStep, foundedStep;
    public FriendCapacityBuyerAnimation? capacityFullStep;
    public Label? userName, displayName, rateLimitText;
    public RawImage? avatar;
    public GameObject? loadingAvatar;

    private readonly CompositeDisposable _subscriptions = new();
    /// <summary>
    /// Belongs to the newest avatar load; cancelling it marks an older load as stale.
    /// </summary>
    private CancellationTokenSource? _avatarLoad;

    /// <summary>Decides the role; the client's by default.</summary>
    public bool IsServer { get; set; } = GetMultiplayerType.IsServer();

    protected override void Start()
    {
        // Nothing else subscribes, so a view started without its view model stays unwired.
        if (IsServer || vm is null) return;
        // Subscribing delivers the current value at once, so the panel settles on the search step
        // before any search. Each change also hides the found step, which is how starting again
        // leaves the last match.
        vm.Serching.Subscribe(searching =>
        {
            foundedStep?.SetActive(false);
            loadingStep?.SetActive(searching);
            searchStep?.SetActive(!searching);
        }).AddTo(_subscriptions);
        vm.UserData.Subscribe(ShowUser).AddTo(_subscriptions);
        vm.FriendCapacityFull.Subscribe(full => { if (full) capacityFullStep?.SlideIn(); else capacityFullStep?.SlideOut(); }).AddTo(_subscriptions);
        vm.StartChatFail.Subscribe(OnFail).AddTo(_subscriptions);
        vm.UserNotFound.Subscribe(_ =>
        {
            searchStep?.SetActive(true);
            ButtonSnack("", NotFoundText);
        }).AddTo(_subscriptions);
        // With the default limit the text names 5. It is written once here, while OnFail reads the
        // limit anew for its message.
        if (rateLimitText is not null) rateLimitText.Text = string.Format(CultureInfo.InvariantCulture, RateLimitInfo, vm.GetRateLimit());
    }

    private void ShowUser(UserData? user)
    {
        // Null arrives on subscribing and when a new start clears a match; the Serching handler
        // alone decides the step then.
        if (user is null) return;
        searchStep?.SetActive(false);
        foundedStep?.SetActive(true);
        if (userName is not null) userName.Text = user.userName;
        if (displayName is not null) displayName.Text = user.name;
        LoadAvatar(user.skin);
    }

    /// <summary>
    /// Nobody can await an async void method, so the catch has to keep a failed load from escaping
    /// as an unhandled exception.
    /// </summary>
    private async void LoadAvatar(string skin)
    {
        // Cancelled even when the new user has no skin, so a slow load for the previous user
        // cannot put their picture beside the new name.
        _avatarLoad?.Cancel();
        var mine = _avatarLoad = new CancellationTokenSource();
        if (skinLoader is null || avatar is null || string.IsNullOrEmpty(skin)) return;
        try
        {
            var sprite = await skinLoader.LoadSprite(skin);
            // The loader is not given the token, so staleness is checked after the wait. If the
            // sprite of user A arrives once the load for B has begun, mine is A's cancelled source
            // and the sprite is dropped.
            if (mine.IsCancellationRequested || IsDestroyed || sprite is null) return;
            Social.SocialImages.Show(avatar, sprite);
            avatar.GameObject.SetActive(true);
            loadingAvatar?.SetActive(false);
        }
        catch (Exception e)
        {
            Logger.LogError(e);
        }
    }

    private void OnFail(FailReason reason)
    {
        if (reason == FailReason.NetworkError)
        {
            textSnack?.Create(new NormalSnackData { Title = "", Body = NetworkErrorText });
            return;
        }
        // A subscription lifts the hourly limit: offer it, or say so where the shop is not in the scene.
        if (buySubscriptionFactory is not null) buySubscriptionFactory.Create(BuySubscriptionModal.Source.RandomChat);
        else textSnack?.Create(new NormalSnackData { Title = "", Body = SubscriptionText });
        // Reached only for the rate limit, so the player gets the subscription offer and this
        // explanation together. vm is not null here because Start subscribes this method after its
        // own check.
        ButtonSnack(RateLimitTitle, string.Format(CultureInfo.InvariantCulture, RateLimitBody, vm!.GetRateLimit()));
    }

    private void ButtonSnack(string title, string body) => buttonSnack?.Create(new SnackWithButtonData
    {
        Title = title,
        Body = body,
        ButtonSnackData = new ButtonSnackData { ButtonText = OkText },
    });

    public void StartSearch() => vm?.StartNewChat();

    public void CancelSearch() => vm?.CancelNewChat();

    /// <summary>
    /// Returns null and opens nothing while no matched user is held or where no report factory is
    /// bound.
    /// </summary>
    public Report.Modal? Report()
    {
        if (vm?.UserData.CurrentValue is not { } user || reportFactory is null) return null;
        var modal = reportFactory.Create(new ReportRandomChat(user.userName, user.name));
        modal.SetModalTitle(ReportTitle);
        modal.SetModalMessage(ReportMessage);
        return modal;
    }

    public void RemoveFriend()
    {
        // The view model's RemoveFriend sets neither Serching nor UserData, so no handler would
        // move the panel; the steps are switched by hand here.
        vm?.RemoveFriend();
        searchStep?.SetActive(true);
        foundedStep?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // An avatar still loading finds its token cancelled and leaves the image alone.
        _avatarLoad?.Cancel();
        _subscriptions.Dispose();
    }
}

/// <summary>Slides the friend-capacity modal in from its start marker and back (UI positions, on the UI's tweens).</summary>
public sealed class FriendCapacityBuyerAnimation : Behaviour
{
    public RectTransform? modal;
    public RectTransform? startModalPos;
    public Vector2 modalTargetPos;
    private TweenHandle _slide;
    private bool _targetKnown;

    protected override void Start() => Target();

    // A zero target means the modal's own place, taken once before the first slide moves it.
    private void Target()
    {
        if (_targetKnown || modal is null) return;
        _targetKnown = true;
        if (modalTargetPos == Vector2.Zero) modalTargetPos = modal.AnchoredPosition;
    }

    public void SlideIn()
    {
        if (modal is null) return;
        // Must run before the jump to the marker below, or a zero target would be replaced by the
        // marker's position, (0, -900) in the built-in view, and the modal would slide nowhere.
        // Calling it here also avoids relying on Start having run.
        Target();
        modal.ParentRect?.GameObject.SetActive(true);
        // The running slide is stopped before the position is set, so that two slides do not drive
        // the modal at once.
        _slide.Kill();
        // Without a marker the modal slides from where it stands.
        modal.AnchoredPosition = startModalPos?.AnchoredPosition ?? modal.AnchoredPosition;
        _slide = modal.DOAnchorPos(modalTargetPos, 0.3f).SetEase(Ease.OutQuad).SetLink(modal);
    }

    /// <summary>
    /// The view model asks for this at each change of capacity or friends that leaves room, so it
    /// also runs while the notice is hidden or already leaving.
    /// </summary>
    public void SlideOut()
    {
        if (modal is null) return;
        _slide.Kill();
        var panel = modal;
        // The parent is switched off only on completion, so the 0.3-second slide stays visible.
        // The local copy keeps the callback on the modal that was slid, even if the field is
        // reassigned meanwhile.
        _slide = panel.DOAnchorPos(startModalPos?.AnchoredPosition ?? panel.AnchoredPosition, 0.3f).SetEase(Ease.InQuad).SetLink(panel)
            .OnComplete(() => panel.ParentRect?.GameObject.SetActive(false));
    }

    /// <summary>
    /// Stays true during the slide out, until its completion switches the parent off; false when
    /// there is no modal or parent.
    /// </summary>
    public bool Shown => modal?.ParentRect?.GameObject.ActiveSelf == true;
}

/// <summary>Removes the toolbar's random-chat tab for good when the remote switch is off; an unreadable switch leaves it.</summary>
public sealed class RandomChatRemoteConfig([InjectOptional] OrmundManager? remote = null, [InjectOptional] Toolbar.Manager? toolbar = null) : IInitializable
{
    public const string EnabledKey = "random_chat_enabled";

    public void Initialize()
    {
        if (GetMultiplayerType.IsServer() || remote is null || toolbar is null) return;
        try
        {
            // Only a key that exists and reads false removes the tab; a missing key counts as on.
            if (remote.VariableExist(EnabledKey) && !remote.GetBoolData(EnabledKey)) toolbar.PermanentDeleteButton(TabData.Type.RandomChat);
        }
        catch (Exception e) when (e is InvalidCastException or NullReferenceException)
        {
            // The tab stays.
        }
    }
}

/// <summary>The radar panel's built-in view.</summary>
public static class RandomChatTemplates
{
    public const string StartText = "روشن کردن رادار";
    public const string CancelText = "خاموش کردن رادار";
    public const string SearchingText = "در حال جستجو...";
    public const string IntroText = "رادار رو روشن کن تا یه دوست تازه پیدا کنی!";
    public const string FoundText = "یه دوست تازه پیدا کردی!";
    public const string ReportText = "گزارش";
    public const string RemoveText = "حذف دوست";
    public const string CapacityText = "لیست دوستات پره! برای پیدا کردن دوست تازه ظرفیتش رو زیاد کن.";

    public static RandomChatView Build(DiContainer c, Transform parent)
    {
        var world = c.Resolve<EngineWorld>();
        var root = UIViews.NewObject(world, "RandomChat", parent, Vector2.Zero);
        // Inactive while it is assembled, since the view's Start needs the fields wired at the end
        // of this method.
        root.SetActive(false);
        root.GetComponent<RectTransform>()!.StretchToParent();
        UIViews.AddPanel(root, UIViews.Hex("#263238"));
        var view = root.AddComponent<RandomChatView>();

        // Each step stretches over the root, so the steps cover one another and the view has to
        // switch them.
        GameObject Step(string name)
        {
            var go = UIViews.Stretched(world, root.Transform, name);
            var v = UIViews.Column(go, 40, 24);
            v.ChildAlignment = TextAnchor.MiddleCenter;
            return go;
        }
        Label Text(Transform p, string name, string text, float size, bool bold = false, float height = 0)
        {
            var l = UIViews.AddLabel(world, p, name, size, UIViews.White, bold, height);
            l.Text = text;
            return l;
        }
        Button Btn(Transform p, string name, string text, Color color, Action click)
        {
            var b = UIViews.AddButton(world, p, name, new Vector2(360, 72), color, UIViews.White, 28, text: text);
            b.OnClick.AddListener(click);
            return b;
        }

        var search = Step("search");
        Text(search.Transform, "intro", IntroText, 30, bold: true, height: 90);
        // Empty until RandomChatView.Start writes the hourly limit into it.
        var rate = Text(search.Transform, "rate", "", 22, height: 110);
        Btn(search.Transform, "start", StartText, UIViews.Green, view.StartSearch);

        var loading = Step("loading");
        Text(loading.Transform, "searching", SearchingText, 34, bold: true, height: 90);
        Btn(loading.Transform, "cancel", CancelText, UIViews.Red, view.CancelSearch);

        var found = Step("found");
        Text(found.Transform, "title", FoundText, 30, bold: true, height: 60);
        var avatarGo = UIViews.NewObject(world, "avatar", found.Transform, new Vector2(150, 190));
        avatarGo.AddComponent<LayoutElement>().PreferredHeight = 190;
        var avatar = avatarGo.AddComponent<RawImage>();
        // Serves as the view's loadingAvatar: LoadAvatar hides it once the sprite is shown.
        var avatarLoading = Text(found.Transform, "loading", "...", 30, height: 40);
        var name = Text(found.Transform, "display_name", "", 32, bold: true, height: 50);
        var user = Text(found.Transform, "user_name", "", 24, height: 40);
        // Set left to right explicitly, because the texts around the user name are Persian.
        user.Direction = TextBaseDirection.Ltr;
        Btn(found.Transform, "start_again", StartText, UIViews.Green, view.StartSearch);
        Btn(found.Transform, "remove", RemoveText, UIViews.Hex("#546E7A"), view.RemoveFriend);
        // A lambda is needed because Report returns the modal and a method group with a return
        // value does not convert to Action.
        Btn(found.Transform, "report", ReportText, UIViews.Red, () => view.Report());

        // Becomes the modal's parent, which the slide component switches on and off, so the notice
        // and its marker appear and vanish together.
        var capacityParent = UIViews.Stretched(world, root.Transform, "capacity");
        var marker = UIViews.NewObject(world, "start_marker", capacityParent.Transform, Vector2.Zero);
        // The slide starts 900 units below the marker's anchor and ends at the modal's own place,
        // since modalTargetPos is left at zero.
        marker.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -900);
        var modal = UIViews.NewObject(world, "modal", capacityParent.Transform, new Vector2(520, 260));
        UIViews.AddPanel(modal, UIViews.White);
        UIViews.Column(modal, 24, 12);
        UIViews.AddLabel(world, modal.Transform, "text", 26, UIViews.TextDark, height: 120).Text = CapacityText;
        var slide = capacityParent.AddComponent<FriendCapacityBuyerAnimation>();
        slide.modal = modal.GetComponent<RectTransform>();
        slide.startModalPos = marker.GetComponent<RectTransform>();
        capacityParent.SetActive(false);

        view.searchStep = search;
        view.loadingStep = loading;
        view.foundedStep = found;
        view.capacityFullStep = slide;
        view.userName = user;
        view.displayName = name;
        view.avatar = avatar;
        view.loadingAvatar = avatarLoading.GameObject;
        view.rateLimitText = rate;
        // Search is the one step left active, matching the idle state; the avatar stays hidden
        // until its sprite has loaded.
        loading.SetActive(false);
        found.SetActive(false);
        avatarGo.SetActive(false);
        return UIViews.Finish(c, root, view);
    }
}

/// <summary>
/// Random chat in the "Game" scene: the repository (one, started with the container), the view model, the analytics,
/// the remote switch and the panel built into the side toolbar's random-chat tab.
/// </summary>
public sealed class Installer : Platform.Core.DI.Installer
{
    public override void InstallBindings()
    {
        // One instance serves the interfaces and the class, so the object that hears the socket is
        // the one the view model watches. Bound separately, matches would land in a repository
        // nobody subscribes to.
        Container.BindInterfacesAndSelfTo<RandomChat.Repository>().AsSingle();
        Container.BindInterfacesAndSelfTo<RandomChatVM>().AsSingle();
        Container.Bind<EventHelper>().AsSingle();
        Container.BindInterfacesTo<RandomChatRemoteConfig>().AsSingle();
        Container.BindInterfacesTo<PanelBinder>().AsSingle();
    }

    private sealed class PanelBinder(DiContainer container, [InjectOptional] Toolbar.Manager? toolbar = null) : IInitializable
    {
        public void Initialize()
        {
            // Without a toolbar, a random-chat tab or a panel on it, the result is null and no
            // view is built; the other bindings are unaffected.
            var panel = toolbar?.buttonList.FirstOrDefault(t => t.type == TabData.Type.RandomChat)?.panel;
            if (panel is not null) RandomChatTemplates.Build(container, panel.Transform);
        }
    }
}
