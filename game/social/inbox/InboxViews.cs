/*
 * Draws the player's inbox, from the HUD button with its unread count down to the reward labels of
 * one mail. The button creates the list modal, which builds a card per fetched mail; clicking a
 * card creates the mail modal, which adds a label per attachment. State and events come from the
 * injected inbox view model: the views subscribe in Start and dispose the subscriptions in
 * OnDestroy. A card hands the mail modal two callbacks, one closing the list and one claiming the
 * mail, so the modal needs no reference to the list. Start reads the mail, index, actions and
 * label data, so these must be set before it runs.
 */
using Game.Backend.Rest;
using Game.Content;
using Game.Core.Tools;
using Game.Shop;
using Game.Shop.Data;
using Game.UI.Snacks;
using Platform.Engine.Tweens;
using Platform.UI.Tweens;
using BaseModal = Game.UI.Modal;

#pragma warning disable IDE1006 // template field names

namespace Game.Social.Inbox;

/// <summary>The HUD's inbox button with the unread count; shown only from the account's second session on.</summary>
public sealed class HUDIcon : Behaviour
{
    [InjectOptional] public IInboxVM? vm;
    [InjectOptional] public InboxModal.Factory? inboxFactory;
    [InjectOptional] public Game.UI.IElementManagementVm? elementManagement;

    public RectTransform? badge;
    public Label? counterText;
    public Button? button;
    /// <summary>
    /// The latest count, which can run ahead of the label: during an effect the label still shows
    /// the old number and takes this one at the middle of the badge's turn.
    /// </summary>
    public int unreadMailCount;

    private TweenHandle _animation;
    private TweenHandle _punch;
    private readonly CompositeDisposable _subscriptions = new();

    /// <summary>Decides the role; the client's by default.</summary>
    public bool IsServer { get; set; } = GetMultiplayerType.IsServer();

    /// <summary>
    /// Gates the seen and notify events, which are ignored while the button is hidden. A successful
    /// fetch is not gated, so the count is set afresh even then.
    /// </summary>
    private bool Shown => GameObject.ActiveSelf;

    protected override void Start()
    {
        if (IsServer)
        {
            EngineObject.Destroy(GameObject);
            return;
        }
        // Without a view model or an active inbox the button hides and returns before subscribing,
        // so nothing in this class turns it on again.
        if (vm is null || !vm.IsInboxActive())
        {
            GameObject.SetActive(false);
            return;
        }
        button?.OnClick.AddListener(ButtonClicked);
        // A successful fetch replaces the count instead of adjusting it: five mails of which two
        // are seen give 3. Mails is taken to be non-null whenever the status is Successful.
        vm.FetchResult.Where(r => r.Status == FetchStatus.Successful).Subscribe(r => UpdateCounter(r.Mails!.Count(m => !m.IsSeen))).AddTo(_subscriptions);
        vm.SeenMail.Subscribe(_ => { if (Shown) UpdateCounter(unreadMailCount - 1); }).AddTo(_subscriptions);
        // The notified value is the new total, not an increment, as it is passed as the new count:
        // with 2 unread, a value of 3 turns the badge from 2 to 3.
        vm.MailNotify.Subscribe(n => { if (Shown) UpdateCounterWithEffects(unreadMailCount, n); }).AddTo(_subscriptions);
        // Absent, the gate reads true.
        if (elementManagement is null) GameObject.SetActive(true);
        else elementManagement.IsSecondSessionAndLater.Subscribe(v => GameObject.SetActive(v)).AddTo(_subscriptions);
    }

    public void ButtonClicked() => inboxFactory?.Create();

    /// <summary>
    /// Both tweens must go, since the delayed punch starts the turn when it completes. A turn
    /// killed halfway leaves the badge tilted, hence the rotation reset.
    /// </summary>
    private void StopAnimation()
    {
        _animation.Kill();
        _punch.Kill();
        if (badge is not null) badge.Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>
    /// Sets the count at once, cancelling any effect under way. Zero hides the badge, though the
    /// label is still written.
    /// </summary>
    public void UpdateCounter(int n)
    {
        StopAnimation();
        unreadMailCount = n;
        badge?.GameObject.SetActive(n != 0);
        if (counterText is not null) counterText.Text = n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the old count, punches the icon after 2.5 s and turns the badge over to the new count.</summary>
    public void UpdateCounterWithEffects(int oldCount, int newCount)
    {
        StopAnimation();
        unreadMailCount = newCount;
        if (counterText is not null) counterText.Text = oldCount.ToString(CultureInfo.InvariantCulture);
        // The punch waits 2.5 s and lasts 0.26 s, then each half of the turn takes 0.15 s: the
        // number changes at about 2.91 s and all is still at about 3.06 s. The badge's visibility
        // is left alone here, so going from 0 to 1 it stays hidden until the middle of the turn.
        _punch = Transform.DOPunchScale(new Vector3(0.4f, 0.4f, 0), 0.26f, 3, 0.9f).SetDelay(2.5f).SetLink(this).OnComplete(TurnBadge);
    }

    private void TurnBadge()
    {
        if (badge is null) return;
        var rt = badge;
        // First half: a quarter turn from 0 to 90 degrees, which leaves the badge edge-on, so the
        // number and visibility can change unseen.
        _animation = UISystem.Get(World).Tweens.To(() => 0f, a => rt.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(a, 0, 0), MathF.PI / 2, 0.15f)
            .SetEase(Ease.OutQuad).SetLink(this).OnComplete(() =>
            {
                rt.GameObject.SetActive(unreadMailCount != 0);
                if (counterText is not null) counterText.Text = unreadMailCount.ToString(CultureInfo.InvariantCulture);
                // Second half starts at -90 degrees and returns to 0. Going on from +90 would
                // bring the badge's back round and end away from its resting rotation.
                _animation = UISystem.Get(World).Tweens.To(() => -MathF.PI / 2, a => rt.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(a, 0, 0), 0f, 0.15f)
                    .SetEase(Ease.InQuad).SetLink(this);
            });
    }

    /// <summary>Whether the badge is turning or waiting to (tests read it).</summary>
    public bool Animating => _animation.IsActive || _punch.IsActive;

    protected override void OnDestroy() => _subscriptions.Dispose();

    public sealed class Factory : PlaceholderFactory<HUDIcon>;
}

/// <summary>The list of mail cards, rebuilt on every fetch result while it is open.</summary>
public sealed class InboxModal : BaseModal
{
    [InjectOptional] public IInboxVM? vm;
    [InjectOptional] public MailCard.Factory? cardFactory;

    public RectTransform? listParent;
    public GameObject? contents, loading, retry, emptyState;
    public Button? retryButton, closeButton;
    public readonly List<MailCard> cards = [];

    private readonly CompositeDisposable _subscriptions = new();

    /// <summary>How many times the cards were rebuilt (tests read it).</summary>
    public int Rebuilds { get; private set; }

    protected override void Start()
    {
        base.Start();
        // The base start runs first; if the modal is closing or destroyed after it, no listener is
        // added and no fetch is requested.
        if (IsClosing || IsDestroyed || vm is null) return;
        retryButton?.OnClick.AddListener(Retry);
        closeButton?.OnClick.AddListener(CloseModal);
        // Subscribed before the fetch is requested below, so a result raised during that call is
        // not missed.
        vm.FetchResult.Subscribe(Show).AddTo(_subscriptions);
        // A new mail is not added to the list by itself; it causes a fetch, whose result rebuilds
        // all the cards.
        vm.MailNotify.Subscribe(_ => vm.RequestMailFetch()).AddTo(_subscriptions);
        vm.RequestMailFetch();
    }

    /// <summary>
    /// Runs for every status, so a Fetching result already clears the old cards and shows the
    /// loading object. Exactly one status, Successful, builds new ones; Mails is not read for the
    /// others.
    /// </summary>
    private void Show(FetchResult result)
    {
        Rebuilds++;
        foreach (var card in cards) if (!card.IsDestroyed) EngineObject.Destroy(card.GameObject);
        cards.Clear();
        var ok = result.Status == FetchStatus.Successful;
        loading?.SetActive(result.Status == FetchStatus.Fetching);
        retry?.SetActive(result.Status is FetchStatus.Failed or FetchStatus.NotInitialized);
        contents?.SetActive(ok);
        // The empty state needs a successful fetch with zero mails, so a failed fetch shows the
        // retry object and not an empty inbox.
        emptyState?.SetActive(ok && result.Mails!.Length == 0);
        if (!ok || cardFactory is null) return;
        for (var i = 0; i < result.Mails!.Length; i++)
        {
            // The position in the list becomes the card's appearance delay, and CloseModal lets
            // the mail opened from this card close the list as well.
            var card = cardFactory.Create(result.Mails[i], i, CloseModal);
            if (listParent is not null) card.Transform.SetParent(listParent.Transform, false);
            cards.Add(card);
        }
        // Marked once after the loop, when all cards have their parent, instead of once per card.
        if (listParent is not null) LayoutRebuilder.MarkLayoutForRebuild(listParent);
    }

    public void Retry() => vm?.RequestMailFetch();

    public void CloseModal() => Destroy();

    protected override void OnDestroy() => _subscriptions.Dispose();

    public sealed class Factory : PlaceholderFactory<InboxModal>;
}

/// <summary>One mail in the list: subject, body, date and its unread and importance badges.</summary>
public sealed class MailCard : Behaviour
{
    public const string NoDate = "--------";

    [InjectOptional] public IInboxVM? vm;
    [InjectOptional] public MailModal.Factory? mailFactory;

    public Label? title, body, date;
    public GameObject? unreadBadge, importanceBadge, unreadBackground;
    public Button? button;
    public Color readColor = new(0.45f, 0.45f, 0.45f, 1);
    public RectTransform? visual;

    public MailData mail = new();
    public int index;
    public Action? closeInbox;

    protected override void Start()
    {
        if (title is not null) title.Text = mail.Subject ?? "";
        if (body is not null) body.Text = mail.Body ?? "";
        if (date is not null) date.Text = mail.CreateTime.GetSymbolicPersianTime(NoDate, World.Loop.Clock.DeviceTime);
        importanceBadge?.SetActive(mail.Priority > 0);
        if (mail.IsSeen) ReadLook();
        button?.OnClick.AddListener(OnClick);
        if (visual is null) return;
        visual.LocalScale = new Vector3(0, 0, 1);
        // Cards appear one after another, 0.16 s apart: the first starts at once, the fourth
        // (index 3) after 0.48 s and is full size at 0.78 s. The zero scale set above keeps a card
        // invisible during its wait.
        visual.DOScale(1f, 0.3f).SetEase(Ease.OutQuad).SetDelay(index * 0.16f).SetLink(this);
    }

    /// <summary>
    /// Works one way: nothing here restores the unread look, which is whatever the card starts
    /// with. A card for an unread mail therefore needs no styling call.
    /// </summary>
    private void ReadLook()
    {
        unreadBadge?.SetActive(false);
        unreadBackground?.SetActive(false);
        if (title is null) return;
        title.Bold = false;
        title.Color = readColor;
    }

    /// <summary>
    /// Opens the mail on every click but marks it as seen just on the first. The flag is set before
    /// the view model is told, so a further click on this card sends no second mark.
    /// </summary>
    public void OnClick()
    {
        var id = mail.ID;
        mailFactory?.Create(mail, new MailModal.ModalActions(closeInbox, () => vm?.ClaimAttachable(id)));
        if (mail.IsSeen) return;
        mail.IsSeen = true;
        vm?.MarkMailAsSeen(id);
        ReadLook();
    }

    public sealed class Factory : PlaceholderFactory<MailData, int, Action, MailCard>;
}

/// <summary>One mail: its image, reward labels and the one button that claims, follows the link or closes.</summary>
public sealed class MailModal : BaseModal
{
    public const string ClaimLabel = "دریافت";
    public const string DefaultLabel = "متوجه شدم";
    public const string ClaimErrorText = "سیستم خطا داد! نگران الماس‌هات نباش، دوباره امتحان کن.";
    public const string ClaimSuccessText = "<color=#91E76E> ✅ ردیف شد! تا چند ثانیه‌ی دیگه الماس‌ها تو حسابتن.";
    public const string SnackButtonColor = "#FFD699";
    public const int ImageCacheDays = 14;

    /// <summary>
    /// The card fills these in: onClose closes the inbox list behind this modal, and claimAction
    /// asks the view model to claim this mail. Either may be null and is then skipped.
    /// </summary>
    public readonly record struct ModalActions(Action? onClose, Action? claimAction);

    [InjectOptional] public IInboxVM? vm;
    [InjectOptional] public IApiHandler? api;
    [InjectOptional] public RewardLabel.Factory? labelFactory;
    [InjectOptional] public SnackWithButton.Factory? snackFactory;
    [InjectOptional] public Game.Shop.ActionHandler? actionHandler;

    public Label? header, bodyText, buttonLabel;
    public GameObject? imageArea, imageLoading, busy;
    public RawImage? image;
    public Button? actionButton, closeButton;
    public RectTransform? attachmentsParent;
    public readonly List<RewardLabel> labels = [];

    public MailData mail = new();
    public ModalActions actions;

    private readonly CompositeDisposable _subscriptions = new();
    /// <summary>
    /// Static, so the missing-handler message is logged once per run and not once per opened mail.
    /// </summary>
    private static bool _loggedNoHandler;

    /// <summary>Image requests made (tests read it).</summary>
    public int ImageRequests { get; private set; }

    /// <summary>
    /// Checked in callbacks that can arrive after the modal has begun to close, such as image
    /// results and claim events.
    /// </summary>
    private bool Gone => IsDestroyed || IsClosing;

    // A picture that arrives during a claim must not make the claim button live again.
    private bool Claiming => vm?.IsClaiming.CurrentValue == true;

    protected override void Start()
    {
        base.Start();
        if (Gone) return;
        closeButton?.OnClick.AddListener(OnCloseClicked);
        if (header is not null) header.Text = mail.Subject ?? "";
        if (bodyText is not null) bodyText.Text = mail.Body ?? "";
        var meta = mail.Meta;
        if (string.IsNullOrEmpty(meta.ImageUrl))
        {
            imageArea?.SetActive(false);
            Usable(true);
        }
        else
        {
            // With an image the action button starts out blocked and is released when the picture
            // arrives or the first attempt fails, so a failing download does not hold up a claim.
            Usable(false);
            imageArea?.SetActive(true);
            imageLoading?.SetActive(true);
            image?.GameObject.SetActive(false);
            RequestImage(meta.ImageUrl);
        }
        if (mail.HasAttachments && labelFactory is not null)
            foreach (var a in mail.Attachments!)
            {
                var label = labelFactory.Create(new RewardLabel.Data(mail.IsClaimed, a.grantable, a.quantity));
                if (attachmentsParent is not null) label.Transform.SetParent(attachmentsParent.Transform, false);
                labels.Add(label);
            }
        attachmentsParent?.GameObject.SetActive(mail.HasAttachments);
        SetButton();
        if (vm is null) return;
        // The button is blocked while a claim runs and released when it ends, whether the claim
        // succeeded or failed.
        vm.IsClaiming.Subscribe(c => { if (!Gone) Usable(!c); }).AddTo(_subscriptions);
        vm.OnClaimError.Subscribe(_ => Notice(ClaimErrorText)).AddTo(_subscriptions);
        vm.OnClaimSuccess.Subscribe(id =>
        {
            // The success event is shared by all mails, so an id other than this mail's is
            // ignored. On a match this modal goes first, then the list, and the notice is created
            // last.
            if (id != mail.ID || Gone) return;
            Destroy();
            actions.onClose?.Invoke();
            Notice(ClaimSuccessText);
        }).AddTo(_subscriptions);
    }

    private void Usable(bool usable)
    {
        if (actionButton is not null) actionButton.Interactable = usable;
        buttonLabel?.GameObject.SetActive(usable);
        busy?.SetActive(!usable);
        // This can turn the close button on but not off: with usable false it keeps its present
        // state, so a visible one stays available while the action button is blocked.
        closeButton?.GameObject.SetActive(usable || closeButton.GameObject.ActiveSelf);
    }

    private void RequestImage(string url)
    {
        if (api is null) return;
        // Counts attempts, not pictures: two failures followed by a success give 3.
        ImageRequests++;
        api.GetTextureWithCache(url, texture =>
        {
            if (Gone) return;
            if (image is not null)
            {
                image.Texture = texture;
                image.GameObject.SetActive(true);
            }
            imageLoading?.SetActive(false);
            Usable(!Claiming);
        }, (_, _) =>
        {
            // Asked again until it arrives, while the mail is open; the button works meanwhile.
            if (Gone) return;
            // A failure keeps the loading object on, frees the button unless a claim is running,
            // and requests the same address again. The check for a closed modal above is what ends
            // this chain if the picture does not arrive.
            Usable(!Claiming);
            RequestImage(url);
        }, ImageCacheDays).Forget();
    }

    /// <summary>
    /// Chooses one action for the button, clearing earlier listeners so that two cannot fire on one
    /// click. Unclaimed attachments win over a link: a mail with both offers the claim, and follows
    /// its link only when opened with the claim already made.
    /// </summary>
    private void SetButton()
    {
        if (actionButton is null) return;
        actionButton.OnClick.RemoveAllListeners();
        var meta = mail.Meta;
        if (mail.HasAttachments && !mail.IsClaimed)
        {
            if (buttonLabel is not null) buttonLabel.Text = ClaimLabel;
            // The click itself closes nothing; the success subscription in Start does, so after an
            // error the mail stays open for another try.
            actionButton.OnClick.AddListener(() => actions.claimAction?.Invoke());
            return;
        }
        if (buttonLabel is not null) buttonLabel.Text = string.IsNullOrEmpty(meta.ButtonLabel) ? DefaultLabel : meta.ButtonLabel;
        var link = meta.Link;
        actionButton.OnClick.AddListener(() =>
        {
            // Without a link just this mail closes and the list stays. With one, the list closes
            // too before the handler is called.
            Destroy();
            if (string.IsNullOrEmpty(link)) return;
            actions.onClose?.Invoke();
            if (actionHandler is not null) actionHandler.DoAction(link, ShopOpenSource.Inbox);
            else if (!_loggedNoHandler)
            {
                _loggedNoHandler = true;
                Logger.Log("[Inbox] no call-to-action handler is bound; a mail's link only closes it.");
            }
        });
    }

    public void OnCloseClicked() => Destroy();

    private void Notice(string body) => snackFactory?.Create(new SnackWithButtonData
    {
        Body = body,
        ButtonSnackData = new ButtonSnackData { ButtonText = DefaultLabel, ButtonColor = UIViews.Hex(SnackButtonColor) },
    });

    protected override void OnDestroy() => _subscriptions.Dispose();

    public sealed class Factory : PlaceholderFactory<MailData, ModalActions, MailModal>;
}

/// <summary>One attachment: a gem or coin background, the icon, the quantity and the claimed marker.</summary>
public sealed class RewardLabel : Behaviour
{
    public const string UnsupportedMessage = "Only gems and coins are supported for reward labels";

    public readonly record struct Data(bool isClaimed, Grantable? grantable, int quantity);

    [InjectOptional] public AssetFinder? assetFinder;

    public Image? background;
    public RawImage? icon;
    public Label? text;
    public GameObject? claimedMarker;
    public List<Graphic> claimedTint = [];
    public Color gemBackground = UIViews.Hex("#5DA9E9"), coinBackground = UIViews.Hex("#F2B134");
    public Color gemTint = UIViews.Hex("#1E5F99"), coinTint = UIViews.Hex("#9A6A00");
    public Data data;

    /// <summary>The category shown, None when hidden (tests read it).</summary>
    public Category Shown { get; private set; }

    protected override void Start()
    {
        // A missing grantable, item or preview ends as Category.None, which takes the same path as
        // an unsupported category: the label hides itself and an error is logged.
        var preview = data.grantable?.item?.PreviewData();
        var category = preview?.category ?? Category.None;
        if (category is not (Category.Gems or Category.Coins))
        {
            GameObject.SetActive(false);
            Logger.LogError(new ArgumentException(UnsupportedMessage));
            return;
        }
        Shown = category;
        var coins = category == Category.Coins;
        if (background is not null) background.Color = coins ? coinBackground : gemBackground;
        if (text is not null) text.Text = data.quantity.ToString(CultureInfo.InvariantCulture);
        claimedMarker?.SetActive(data.isClaimed);
        foreach (var g in claimedTint) g.Color = coins ? coinTint : gemTint;
        // The preview cannot be null here, because a null one gives None and has already returned.
        // The load is not awaited, so the rest of the label shows without waiting for the icon.
        LoadIcon(preview!).Forget();
    }

    private async Task LoadIcon(PreviewData preview)
    {
        if (icon is null) return;
        // Hidden until a sprite has been set, so a missing finder, a null sprite or an exception
        // leaves the label without a visible icon.
        icon.GameObject.SetActive(false);
        if (assetFinder is null) return;
        try
        {
            var sprite = await assetFinder.GetItemImage(preview);
            // The label may have been destroyed during the await, so this is checked before its
            // icon is touched.
            if (IsDestroyed || sprite is null) return;
            SocialImages.Show(icon, sprite);
            icon.GameObject.SetActive(true);
        }
        catch (Exception)
        {
            // The label keeps its plain icon.
        }
    }

    public sealed class Factory : PlaceholderFactory<Data, RewardLabel>;
}
