/*
 * Runs the gifting flow from the button to the sent gift, and shows gifts that arrive.
 * ButtonOpener opens Page, where the player picks a package or enters an amount in CustomizeModal;
 * either way a new SendGiftData starts there. FriendListModal adds the receiver, GiftMessageModal
 * the message, and ConfirmationModal the currency before it sends through Manager. On success it
 * fires OnSendGiftSucceed, on which the earlier modals close themselves and Page recalculates what
 * can still be given. ReceiveModal stands apart and shows the content that GiftListener passes on.
 */
using Game.Backend.RemoteConfig;
using Game.Content;
using Game.Player;
using Game.Shop;
using Game.Telemetry.Analytics;
using Game.Telemetry.Behaviour;
using Game.UI.Snacks;
using Platform.Engine.Tweens;
using Platform.UI.Tweens;
using BaseModal = Game.UI.Modal;
using BasePage = Game.UI.Page;

#pragma warning disable IDE1006 // template field names

namespace Game.Social.Gifting.UI;

/// <summary>The six gift pictures by amount: up to 100, 250, 500, 750, 1000, and above.</summary>
public static class GiftPictures
{
    /// <summary>
    /// The bounds are inclusive and tested from the top: 250 gives 1, 251 gives 2, 1001 gives 5.
    /// Zero and negative amounts fall into the first picture.
    /// </summary>
    public static int IndexFor(int amount) => amount switch
    {
        <= 100 => 0,
        <= 250 => 1,
        <= 500 => 2,
        <= 750 => 3,
        <= 1000 => 4,
        _ => 5,
    };
}

/// <summary>A received gift: its amount, the giver's picture and names, and the giver's message after a second.</summary>
public sealed class ReceiveModal : BaseModal
{
    [InjectOptional] public SkinLoader? skinLoader;

    public Label? quantityText, contentText, messageText;
    public RawImage? giverPicture;
    public Image? giftPicture;
    /// <summary>
    /// Indexed by GiftIndex. The list may be shorter than six; an index beyond its end leaves the
    /// picture's colour alone.
    /// </summary>
    public List<Color> giftColors = [];
    public RectTransform? messageBox;
    public Button? submitButton;
    /// <summary>
    /// Must be set before Start runs, because Start and Show read the amount, sender and message
    /// from it.
    /// </summary>
    public GiftListener.ModalContentData content;

    /// <summary>Which of the six gift pictures is shown (tests read it).</summary>
    public int GiftIndex { get; private set; } = -1;

    /// <summary>
    /// The running Show, for awaiting. It stays null when the modal is already closing in Start.
    /// </summary>
    public Task? Setup { get; private set; }

    /// <summary>
    /// Says in Persian that a gift from the display name, with the given user name, was sent to
    /// you.
    /// </summary>
    public static string ContentFor(IUserProfile giver) =>
        "هدیه از طرف " + giver.DisplayName + " با نام کاربری " + giver.UserName + " برات ارسال شده.";

    protected override void Start()
    {
        base.Start();
        // The base Start may leave the modal closing or destroyed, and then nothing more should be
        // set up.
        if (IsClosing || IsDestroyed) return;
        if (quantityText is not null) quantityText.Text = content.Amount.ToString(CultureInfo.InvariantCulture);
        if (contentText is not null) contentText.Text = ContentFor(content.Sender);
        // Hides the box by shrinking it to nothing; Show grows it back when there is a message.
        // With the default message it stays hidden.
        if (messageBox is not null) messageBox.LocalScale = new Vector3(0, 0, 1);
        Setup = Show();
    }

    /// <summary>
    /// Loads the giver's picture first, then reveals the message and colours the gift. A giver
    /// without a skin, or a skin without a sprite, skips the picture and carries on with the rest.
    /// </summary>
    private async Task Show()
    {
        try
        {
            var skin = content.Sender.Equipment?.Skin;
            // IsDestroyed is tested after the await within the same condition, since the modal can
            // be closed while the sprite loads.
            if (skinLoader is not null && !string.IsNullOrEmpty(skin) && await skinLoader.LoadSprite(skin) is { } sprite && !IsDestroyed && giverPicture is not null)
                SocialImages.Show(giverPicture, sprite);
        }
        catch (Exception)
        {
            // Without the giver's picture the rest stays undone, as the modal's template shows it.
            return;
        }
        if (IsDestroyed) return;
        if (content.Message != Data.DefaultMessage)
        {
            // The button is locked until the message is readable: one second of delay plus a
            // quarter second of growth, so 1.25 seconds in total.
            if (submitButton is not null) submitButton.Interactable = false;
            if (messageText is not null) messageText.Text = content.Message;
            messageBox?.DOScale(1f, 0.25f).SetDelay(1f).SetUpdate(true).SetLink(this).OnComplete(() =>
            {
                if (messageBox is not null) LayoutRebuilder.MarkLayoutForRebuild(messageBox);
                if (submitButton is not null) submitButton.Interactable = true;
            });
        }
        GiftIndex = GiftPictures.IndexFor(content.Amount);
        if (giftPicture is not null && GiftIndex < giftColors.Count) giftPicture.Color = giftColors[GiftIndex];
    }

    public sealed class Factory : PlaceholderFactory<GiftListener.ModalContentData, ReceiveModal>;
}

/// <summary>One preset package of the gifting page.</summary>
public sealed class GiftItemUI : Behaviour
{
    public int quantity;
    public Toggle? toggle;
    public List<Graphic> images = [];
    public Color grey = new(0.6f, 0.6f, 0.6f, 1);
    /// <summary>
    /// The colour each graphic had when SetEnabled first met it, needed to undo the grey.
    /// </summary>
    private readonly Dictionary<Graphic, Color> _own = [];

    public void SetEnabled(bool enabled)
    {
        foreach (var g in images)
        {
            // Stored once and not overwritten. Otherwise disabling a package twice would record
            // grey as its own colour, and enabling it could not restore the real one.
            if (!_own.ContainsKey(g)) _own[g] = g.Color;
            g.Color = enabled ? _own[g] : grey;
        }
        if (toggle is null) return;
        // Switched off before it is locked, so a package that cannot be afforded does not stay the
        // chosen one; Page looks for the toggle that is on.
        if (!enabled) toggle.IsOn = false;
        toggle.Interactable = enabled;
    }
}

/// <summary>The gifting page: a package or an own amount, within what lies above the remote minimum balance.</summary>
public sealed class Page : BasePage
{
    public const string MinBalanceKey = "min_balance";
    public const string NoPackageText = "لطفا یک بسته رو برای هدیه دادن انتخاب کن یا بسته خودت رو بساز";
    public const string SentText = "هدیه با موفقیت ارسال شد.";
    public const string PayFirstText = "برای ارسال هدیه اول باید خرید کنی!";
    /// <summary>
    /// {0} is filled with the minimum balance, as in the text below.
    /// </summary>
    public const string PayFirstAndMoreText = "برای ارسال هدیه اول باید خرید کنی و بیشتر از {0} تا الماس داشته باشی!";
    public const string MoreGemsText = "برای ارسال هدیه باید بیشتر از {0} تا الماس داشته باشی!";

    [InjectOptional] public IProfileRepository? profiles;
    [InjectOptional] public OrmundManager? remote;
    [InjectOptional] public Wallet? wallet;
    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public SnackWithText.Factory? snacks;
    [InjectOptional] public InfoModal.Factory? infoFactory;
    [InjectOptional] public FriendListModal.Factory? friendListFactory;
    [InjectOptional] public CustomizeModal.Factory? customizeFactory;
    [InjectOptional] public ShopButton? shopButton;

    public Label? fundText;
    public ToggleGroup? toggleGroup;
    public GiftItemUI[] packages = [];
    public Button? continueButton, buyGemsButton, customizeButton, infoButton;
    public Color green = UIViews.Hex("#4CAF50"), grey = UIViews.Hex("#E0E0E0"), disabled = UIViews.Hex("#9E9E9E");
    public IUserAccount? account;
    /// <summary>
    /// The number shown at the moment, not the wallet's balance: the count animation moves it
    /// towards Gems.
    /// </summary>
    public int currentGems;

    /// <summary>
    /// Handles of animations that may be started again. Each is killed before its successor starts,
    /// so two do not work on the same thing.
    /// </summary>
    private TweenHandle _customizeShake, _count, _loop;
    private IDisposable? _shopSubscription, _sentSubscription;

    /// <summary>Whether the last Init let the player give (tests read it).</summary>
    public bool? Active { get; private set; }

    /// <summary>
    /// The text the locked buttons show. It is null while giving is possible and before the first
    /// Init has finished.
    /// </summary>
    public string? InactiveNotice { get; private set; }

    /// <summary>
    /// The latest Init, started on opening and again after each sent gift.
    /// </summary>
    public Task? Initialising { get; private set; }

    /// <summary>Needs the remote minimum; an unreadable one leaves the page inert.</summary>
    public int MinBalance => remote?.GetIntData(MinBalanceKey) ?? throw new InvalidOperationException("no remote configuration");

    /// <summary>
    /// Zero when there is no wallet or it holds no balances.
    /// </summary>
    public int Gems => wallet?.GetCurrencies().gems ?? 0;

    /// <summary>
    /// What may be given away: 120 gems with a minimum of 100 leave 20. It is zero or negative when
    /// the balance does not exceed the minimum.
    /// </summary>
    public int Fund => Gems - MinBalance;

    protected override void Awake()
    {
        // Asks first whether the signal is declared, so without a declaration there is simply no
        // subscription. When the shop opens for a currency, the page closes itself.
        if (signalBus?.IsSignalDeclared<GameEvents.OnCurrencyOpensShop>() == true)
            _shopSubscription = signalBus.Subscribe<GameEvents.OnCurrencyOpensShop>(() => EngineObject.Destroy(GameObject));
    }

    protected override void Start()
    {
        pageManager?.AddToStack(this);
        // Set before Init, which can reach RefreshFund without waiting. The number then opens at
        // the present balance instead of counting up from zero.
        currentGems = Gems;
        Initialising = Init();
        _sentSubscription = signalBus?.Subscribe<Manager.OnSendGiftSucceed>(UpdatePage);
    }

    /// <summary>
    /// Decides whether the player may give, sets up the controls and then shows the fund. If the
    /// minimum cannot be read, the exception is logged and the rest is skipped.
    /// </summary>
    private async Task Init()
    {
        try
        {
            account = profiles is null ? null : await profiles.GetAccount();
            if (IsDestroyed) return;
            // True only for a known count of zero. A missing account or missing information gives
            // false, and the balance alone decides.
            var neverPaid = account?.Information?.PaymentCount == 0;
            // The balance must be above the minimum: with a minimum of 100, 100 gems are refused
            // and 101 accepted.
            if (neverPaid || Gems <= MinBalance)
            {
                CreateInfoModal();
                Activation(false);
            }
            else Activation(true);
            RefreshFund();
        }
        catch (Exception e)
        {
            Logger.LogError(e);
        }
    }

    public void CreateInfoModal() => infoFactory?.Create(MinBalance);

    /// <summary>
    /// Resets the choice and unlocks the packages the fund covers. It runs again after every sent
    /// gift, so it must cope with toggles left from the last run.
    /// </summary>
    private void Activation(bool active)
    {
        Active = active;
        var fund = Fund;
        // Switching off has to be allowed first, or the group could hold on to its last toggle
        // while the loop clears them.
        if (toggleGroup is not null) toggleGroup.AllowSwitchOff = true;
        foreach (var p in packages) if (p.toggle is not null) p.toggle.IsOn = false;
        // A package must be smaller than the fund, not equal to it: with a fund of 100, a package
        // of 50 is unlocked and one of 100 is not.
        foreach (var p in packages) p.SetEnabled(active && p.quantity < fund);
        if (active && packages.Length > 0)
        {
            var first = packages[0];
            // The group insists on a choice only if the first package is affordable. Just that one
            // is tried as the default, so the array's order matters.
            if (toggleGroup is not null) toggleGroup.AllowSwitchOff = first.quantity >= fund;
            if (first.quantity < fund && first.toggle is not null) first.toggle.IsOn = true;
        }
        Buttons(active);
    }

    private void Buttons(bool active)
    {
        // Init runs more than once, and without this a click would trigger the listeners of
        // earlier runs too. Killing the loop below stops the shaking once giving is possible.
        continueButton?.OnClick.RemoveAllListeners();
        customizeButton?.OnClick.RemoveAllListeners();
        _loop.Kill();
        if (active)
        {
            Paint(continueButton, green, null);
            continueButton?.OnClick.AddListener(OpenFriendListModal);
            Paint(customizeButton, grey, UIViews.TextDark);
            customizeButton?.OnClick.AddListener(OpenCustomizeModal);
            InactiveNotice = null;
        }
        else
        {
            Paint(continueButton, disabled, null);
            Paint(customizeButton, disabled, UIViews.White);
            var min = MinBalance.ToString(CultureInfo.InvariantCulture);
            // With a minimum of 100, a player who has not paid sees PayFirstText at 150 gems and
            // PayFirstAndMoreText at 100. Anyone else who gets here lacks gems and sees
            // MoreGemsText.
            InactiveNotice = account?.Information?.PaymentCount == 0
                ? Fund >= 1 ? PayFirstText : string.Format(CultureInfo.InvariantCulture, PayFirstAndMoreText, min)
                : string.Format(CultureInfo.InvariantCulture, MoreGemsText, min);
            // A copy for the listeners, so they show the text chosen in this run even if the
            // property changes.
            var notice = InactiveNotice;
            continueButton?.OnClick.AddListener(() => Snack(notice));
            customizeButton?.OnClick.AddListener(() => Snack(notice));
            ShakeLoop();
        }
        // The buy button appears only when giving is locked and there is a shop to open.
        buyGemsButton?.GameObject.SetActive(!active && shopButton is not null);
    }

    /// <summary>
    /// Draws attention to the info and buy buttons until _loop is killed. The tweens have an empty
    /// setter and serve purely as timers: 3 seconds of rest, 1.5 seconds while the buttons shake,
    /// then again, so a shake starts every 4.5 seconds.
    /// </summary>
    private void ShakeLoop()
    {
        if (infoButton is null && buyGemsButton is null) return;
        _loop = UISystem.Get(World).Tweens.To(() => 0f, _ => { }, 1f, 3f).SetLink(this).OnComplete(() =>
        {
            infoButton?.Transform.DOShakeRotation(1.5f, new Vector3(0, 0, 15), 10, 90);
            buyGemsButton?.Transform.DOShakeRotation(1.5f, new Vector3(0, 0, 10), 10, 90);
            // Stored in the same handle as the first timer, so killing _loop ends the cycle in
            // either phase.
            _loop = UISystem.Get(World).Tweens.To(() => 0f, _ => { }, 1f, 1.5f).SetLink(this).OnComplete(ShakeLoop);
        });
    }

    /// <summary>
    /// A null label colour leaves the text as it is. The label is also found when its object is
    /// inactive.
    /// </summary>
    private static void Paint(Button? button, Color color, Color? label)
    {
        if (button is null) return;
        if (button.TargetGraphic is { } g) g.Color = color;
        if (label is { } l && button.GetComponentInChildren<Label>(true) is { } text) text.Color = l;
    }

    public void OpenFriendListModal()
    {
        var selected = packages.FirstOrDefault(p => p.toggle?.IsOn == true);
        if (selected is not null)
        {
            // The source records how the amount was chosen: a package of 50 gives "50", while an
            // amount of the player's own gives "personalize".
            friendListFactory?.Create(new Manager.SendGiftData { amount = selected.quantity, source = selected.quantity.ToString(CultureInfo.InvariantCulture) });
            return;
        }
        Snack(NoPackageText);
        _customizeShake.Kill();
        if (customizeButton is null) return;
        // The killed shake may have stopped at a tilt, so the button is set upright before the
        // next one starts from there.
        customizeButton.Transform.LocalEulerAngles = Vector3.Zero;
        _customizeShake = customizeButton.Transform.DOShakeRotation(1.5f, new Vector3(0, 0, 10), 10, 90);
    }

    /// <summary>Whether the customize button is shaking (tests read it).</summary>
    public bool CustomizeShaking => _customizeShake.IsActive;

    /// <summary>
    /// Hands over the fund as it is at the click.
    /// </summary>
    public void OpenCustomizeModal() => customizeFactory?.Create(Fund);

    /// <summary>
    /// Opens the shop at the gems category and closes the page. Without a shop button the page just
    /// closes.
    /// </summary>
    public void OpenShop()
    {
        shopButton?.CreateShop(ShopOpenSource.Gifting_Limitation, ShopInitialMode.Category, Game.Shop.Data.Category.Gems, "");
        EngineObject.Destroy(GameObject);
    }

    /// <summary>
    /// Shows the current number at once and then counts to the wallet's balance over two seconds.
    /// After a gift of 20 from 150 gems, the display runs from 150 down to 130.
    /// </summary>
    private void RefreshFund()
    {
        _count.Kill();
        // Read once, so the whole count is split by the same minimum.
        var min = MinBalance;
        var target = Gems;
        void Show(int x)
        {
            currentGems = x;
            if (fundText is null) return;
            // With a minimum of 100, 150 gems read "50 + 100" with the 50 in green, while 100 gems
            // are shown alone in red.
            fundText.Text = FundLine(x, min);
            if (fundText.RectTransform.ParentRect is { } parent) LayoutRebuilder.MarkLayoutForRebuild(parent);
        }
        Show(currentGems);
        _count = UISystem.Get(World).Tweens.To(() => currentGems, Show, target, 2f).SetEase(Ease.InOutCubic).SetLink(this);
    }

    /// <summary>In logical order: the giftable amount in green, " + ", then the minimum; red gems when nothing is giftable.</summary>
    public static string FundLine(int gems, int min) => gems - min < 1
        ? "<color=#E85E5E>" + gems.ToString(CultureInfo.InvariantCulture) + "</color>"
        : "<color=#91E76E>" + (gems - min).ToString(CultureInfo.InvariantCulture) + "</color> + " + min.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Passes the new balance on to the shop's listeners, thanks the player and runs Init again,
    /// since the smaller fund may lock packages or the whole page.
    /// </summary>
    private void UpdatePage(Manager.OnSendGiftSucceed sent)
    {
        signalBus?.TryFire(new GameEvents.Shop.OnCoinModification(sent.currency, ""));
        Snack(SentText);
        Initialising = Init();
    }

    private void Snack(string body) => snacks?.Create(new NormalSnackData { Title = "", Body = body });

    protected override void OnDestroy()
    {
        // A signal arriving after this point would otherwise call into a destroyed page. Either
        // subscription may be null.
        _shopSubscription?.Dispose();
        _sentSubscription?.Dispose();
        pageManager?.RemoveFromStack(this);
    }

    public sealed class Factory : PlaceholderFactory<Page>;
}

/// <summary>Explains the minimum balance; "#MIN" in its text becomes the minimum.</summary>
public sealed class InfoModal : BaseModal
{
    public const string TemplateText = "برای ارسال هدیه باید بیشتر از #MIN تا الماس داشته باشی. الماس‌های بیشتر از این مقدار رو می‌تونی به دوستات هدیه بدی.";

    public Label? text;
    public int minimum;

    protected override void Start()
    {
        base.Start();
        // Replaces the mark in the label's own text, so wording set on the label is kept; a text
        // without the mark stays unchanged.
        if (text is not null) text.Text = text.Text.Replace("#MIN", minimum.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    public sealed class Factory : PlaceholderFactory<int, InfoModal>;
}

/// <summary>An amount of the player's own, at least one gem and at most the fund.</summary>
public sealed class CustomizeModal : BaseModal
{
    public const string InvalidText = "مقدار وارد شده صحیح نیست.";
    public const string TooMuchText = "بیشتر از این تعداد نمی‌تونی الماس هدیه بدی!";

    [InjectOptional] public SnackWithText.Factory? snacks;
    [InjectOptional] public FriendListModal.Factory? friendListFactory;
    [InjectOptional] public SignalBus? signalBus;

    public InputField? input;
    public Image? preview;
    public List<Color> previewColors = [];
    public Button? submitButton;
    /// <summary>
    /// The largest amount allowed, itself included.
    /// </summary>
    public int fund;
    /// <summary>
    /// The current amount; 0 means nothing valid has been chosen.
    /// </summary>
    public int value;

    private IDisposable? _sent;

    protected override void Start()
    {
        base.Start();
        if (IsClosing || IsDestroyed) return;
        input?.OnEndEdit.AddListener(UpdateInputField);
        input?.OnValueChanged.AddListener(_ => { if (input.GameObject.GetComponent<RectTransform>() is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt); });
        submitButton?.OnClick.AddListener(Submit);
        // Closes this step once the gift is sent, so it does not remain open over the refreshed
        // page.
        _sent = signalBus?.Subscribe<Manager.OnSendGiftSucceed>(_ => Destroy());
        Show(value);
    }

    /// <summary>A whole number of at least one gem, or none.</summary>
    public static int? Parse(string? text) =>
        int.TryParse(text?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 1 ? n : null;

    /// <summary>
    /// Sets the value, the field and the preview together. An amount below 1 is shown as an empty
    /// field rather than as 0.
    /// </summary>
    private void Show(int v)
    {
        value = v;
        if (input is not null) input.Text = v >= 1 ? v.ToString(CultureInfo.InvariantCulture) : "";
        if (preview is null) return;
        var index = GiftPictures.IndexFor(v);
        if (index < previewColors.Count) preview.Color = previewColors[index];
        // A shake still running may have left the picture at an odd size, so it starts again from
        // full size.
        preview.Transform.LocalScale = Vector3.One;
        preview.Transform.DOShakeScale(0.2f, Vector3.One, 10, 90);
    }

    /// <summary>
    /// Corrects what was typed when editing ends. With a fund of 20, "abc" empties the field, "35"
    /// becomes 20 with a notice, and " 7 " becomes 7.
    /// </summary>
    public void UpdateInputField(string text)
    {
        if (Parse(text) is not { } n)
        {
            Snack(InvalidText);
            Show(0);
        }
        else if (n > fund)
        {
            Snack(TooMuchText);
            Show(fund);
        }
        else Show(n);
    }

    /// <summary>
    /// Steps may be negative. With a fund of 20, 15 plus 10 gives a notice and 20, while 5 minus 10
    /// stops at 0.
    /// </summary>
    public void IncreaseValue(int step)
    {
        var v = value + step;
        if (v > fund)
        {
            Snack(TooMuchText);
            v = fund;
        }
        Show(Math.Max(v, 0));
    }

    /// <summary>
    /// Checks the field's text again instead of relying on value. A refused amount gets a notice
    /// and opens nothing; value is corrected, but the text stays as typed.
    /// </summary>
    public void Submit()
    {
        if (Parse(input?.Text) is not { } n)
        {
            Snack(InvalidText);
            value = 0;
            return;
        }
        if (n > fund)
        {
            Snack(TooMuchText);
            value = fund;
            return;
        }
        value = n;
        friendListFactory?.Create(new Manager.SendGiftData { amount = n, source = "personalize" });
    }

    private void Snack(string body) => snacks?.Create(new NormalSnackData { Title = "", Body = body });

    protected override void OnDestroy() => _sent?.Dispose();

    public sealed class Factory : PlaceholderFactory<int, CustomizeModal>;
}

/// <summary>The mutual friends to give to; the first is chosen.</summary>
public sealed class FriendListModal : BaseModal
{
    [InjectOptional] public IFriendRepository? friends;
    [InjectOptional] public FriendListItem.Factory? itemFactory;
    [InjectOptional] public GiftMessageModal.Factory? messageFactory;
    [InjectOptional] public SignalBus? signalBus;

    public RectTransform? itemsParent;
    public ToggleGroup? toggleGroup;
    public GameObject? contents, noFriends, loading;
    public Button? submitButton;
    public Manager.SendGiftData data = new();
    /// <summary>
    /// The rows in the order of the friend list; Submit searches them for the chosen one.
    /// </summary>
    public readonly List<FriendListItem> items = [];
    private IDisposable? _sent;

    public Task? Loading { get; private set; }

    protected override void Start()
    {
        base.Start();
        if (IsClosing || IsDestroyed) return;
        // A toggle group on the rows' parent takes precedence; the assigned one is used when there
        // is none.
        toggleGroup = itemsParent?.GameObject.GetComponent<ToggleGroup>() ?? toggleGroup;
        contents?.SetActive(false);
        noFriends?.SetActive(false);
        loading?.SetActive(true);
        submitButton?.OnClick.AddListener(Submit);
        Loading = Load();
    }

    private async Task Load()
    {
        if (friends is null) return;
        // Unforced, so a list already cached by the repository is used without a request.
        var (ok, list) = await friends.GetFriendList(FriendState.Mutual, false);
        // The modal may have been closed during the fetch. Going on would add rows to it and
        // subscribe after OnDestroy, where nothing would dispose the subscription.
        if (IsDestroyed) return;
        if (ok && list is not null)
        {
            loading?.SetActive(false);
            if (list.Count == 0)
            {
                noFriends?.SetActive(true);
                submitButton?.GameObject.SetActive(false);
            }
            else
            {
                contents?.SetActive(true);
                foreach (var friend in list)
                {
                    if (itemFactory is null) break;
                    var item = itemFactory.Create(friend);
                    if (itemsParent is not null) item.Transform.SetParent(itemsParent.Transform, false);
                    // Joining the same group makes the rows exclude each other, so one friend is
                    // chosen at a time.
                    if (item.toggle is not null) item.toggle.Group = toggleGroup;
                    items.Add(item);
                }
                // Done after the rows have joined the group, so that Submit finds a receiver even
                // if the player touches nothing.
                if (items.Count > 0 && items[0].toggle is { } first) first.IsOn = true;
            }
        }
        _sent = signalBus?.Subscribe<Manager.OnSendGiftSucceed>(_ => Destroy());
    }

    /// <summary>
    /// Writes the receiver into the gift and opens the message step. Without a chosen row nothing
    /// happens.
    /// </summary>
    public void Submit()
    {
        var chosen = items.FirstOrDefault(i => i.toggle?.IsOn == true);
        if (chosen is null) return;
        data.targetUserId = chosen.friend.friendID;
        messageFactory?.Create(data);
    }

    protected override void OnDestroy() => _sent?.Dispose();

    public sealed class Factory : PlaceholderFactory<Manager.SendGiftData, FriendListModal>;
}

/// <summary>One friend to give to: picture, names, city and online state.</summary>
public sealed class FriendListItem : Behaviour
{
    [InjectOptional] public AssetFinder? assetFinder;
    [InjectOptional] public Game.Net.CityRepository? cities;

    public Toggle? toggle;
    public RawImage? picture;
    public Label? displayName, userName, city;
    public GameObject? online;
    /// <summary>
    /// Must be set before Start, which fills the labels from it.
    /// </summary>
    public Friends.Data friend = new();

    protected override void Start()
    {
        if (displayName is not null) displayName.Text = friend.displayName ?? "";
        if (userName is not null) userName.Text = friend.username ?? "";
        if (city is not null) city.Text = cities?.GetCityDisplayName(friend.locationId) ?? "";
        online?.SetActive(friend.isOnline);
        // Not awaited: names, city and online state show at once and the picture follows when it
        // has loaded.
        LoadPicture().Forget();
    }

    private async Task LoadPicture()
    {
        if (assetFinder is null || picture is null || string.IsNullOrEmpty(friend.profilePicture)) return;
        try
        {
            var sprite = await assetFinder.GetItemImage(new PreviewData { category = Shop.Data.Category.Skins, icon = new ImageData(friend.profilePicture, ImageData.Type.Addressable) });
            // The row can be gone by the time the picture arrives.
            if (!IsDestroyed && sprite is not null) SocialImages.Show(picture, sprite);
        }
        catch (Exception)
        {
            // The row keeps its empty picture.
        }
    }

    public sealed class Factory : PlaceholderFactory<Friends.Data, FriendListItem>;
}

/// <summary>The preset messages; "default" (no message) first and chosen.</summary>
public sealed class GiftMessageModal : BaseModal
{
    [InjectOptional] public Platform.Content.Runtime.BuiltInResources? pack;
    [InjectOptional] public GiftMessageItem.Factory? itemFactory;
    [InjectOptional] public ConfirmationModal.Factory? confirmationFactory;
    [InjectOptional] public SignalBus? signalBus;

    public RectTransform? defaultParent, contentParent;
    public ToggleGroup? toggleGroup;
    public Button? submitButton;
    public Manager.SendGiftData data = new();
    public readonly List<GiftMessageItem> items = [];
    private IDisposable? _sent;

    protected override void Start()
    {
        base.Start();
        if (IsClosing || IsDestroyed) return;
        submitButton?.OnClick.AddListener(Submit);
        _sent = signalBus?.Subscribe<Manager.OnSendGiftSucceed>(_ => Destroy());
        // Load adds the "default" entry if the pack lacks it, so there is a choice for sending
        // without a message.
        var messages = Data.Load(pack).messages;
        // Puts one default entry first, drops further ones and keeps the order of the rest: Hi,
        // default, Bye, default becomes default, Hi, Bye.
        foreach (var m in messages.Where(m => m.text == Data.DefaultMessage).Take(1).Concat(messages.Where(m => m.text != Data.DefaultMessage)))
        {
            if (itemFactory is null || toggleGroup is null) break;
            var item = itemFactory.Create(m, toggleGroup);
            // The default entry has a place of its own, apart from the real messages.
            var parent = m.text == Data.DefaultMessage ? defaultParent : contentParent;
            if (parent is not null) item.Transform.SetParent(parent.Transform, false);
            items.Add(item);
        }
        if (items.Count > 0 && items[0].toggle is { } first) first.IsOn = true;
        if (contentParent is not null) LayoutRebuilder.MarkLayoutForRebuild(contentParent);
    }

    public void Submit()
    {
        var chosen = items.FirstOrDefault(i => i.toggle?.IsOn == true);
        // Without a chosen row the default is sent, which ReceiveModal treats as no message.
        data.message = chosen?.message.text ?? Data.DefaultMessage;
        confirmationFactory?.Create(data);
    }

    protected override void OnDestroy() => _sent?.Dispose();

    public sealed class Factory : PlaceholderFactory<Manager.SendGiftData, GiftMessageModal>;
}

/// <summary>
/// One row of the message list. The default entry shows a Persian line saying the gift goes without
/// a message, but the entry itself keeps the word "default", which is what Submit sends.
/// </summary>
public sealed class GiftMessageItem : Behaviour
{
    public const string NoMessageText = "بدون پیام ارسال شه.";

    public Toggle? toggle;
    public Label? text;
    public Data.Messages message = new();
    public ToggleGroup? group;

    protected override void Start()
    {
        if (text is not null) text.Text = message.text == Data.DefaultMessage ? NoMessageText : message.text;
        if (toggle is not null) toggle.Group = group;
    }

    public sealed class Factory : PlaceholderFactory<Data.Messages, ToggleGroup, GiftMessageItem>;
}

/// <summary>The last step: sends the gift and closes the chain on success.</summary>
public sealed class ConfirmationModal : BaseModal
{
    public const string FailureText = "متأسفانه، هدیه ارسال نشد. دوباره امتحان کن.";

    [InjectOptional] public Manager? manager;
    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public SnackWithText.Factory? snacks;

    public Label? amountText;
    public Button? submitButton, cancelButton;
    public Manager.SendGiftData data = new();

    /// <summary>
    /// The latest send, for awaiting; null until Submit is called.
    /// </summary>
    public Task? Sending { get; private set; }

    protected override void Start()
    {
        base.Start();
        if (IsClosing || IsDestroyed) return;
        if (amountText is not null) amountText.Text = data.amount.ToString(CultureInfo.InvariantCulture);
        submitButton?.OnClick.AddListener(Submit);
        cancelButton?.OnClick.AddListener(Destroy);
    }

    public void Submit() => Sending = Send();

    /// <summary>
    /// Sends the gift, then announces it, reports it and closes. A missing manager, a refusal and
    /// an exception all end in the same failure notice.
    /// </summary>
    private async Task Send()
    {
        // Locked before the wait, so a second click cannot send the gift twice and Cancel cannot
        // close the modal midway.
        Buttons(false);
        data.type = "gem";
        (bool success, Currencies? wallet) result;
        try { result = manager is null ? (false, null) : await manager.SendGift(data); }
        catch (Exception e)
        {
            Logger.LogError(e);
            result = (false, null);
        }
        if (IsDestroyed) return;
        if (!result.success)
        {
            // The modal stays open with the same data, so the player can try again.
            Buttons(true);
            snacks?.Create(new NormalSnackData { Title = "", Body = FailureText });
            return;
        }
        // Closes the customize, friend and message modals and refreshes the page through their
        // subscriptions. This modal is not subscribed and destroys itself at the end.
        signalBus?.TryFire(new Manager.OnSendGiftSucceed(result.wallet ?? default));
        EventTracker.SelectContent(
        [
            new EventTracker.TrackerData(Game.Telemetry.MobileAnalyticsNames.ParameterContentType, Analytics.Gift),
            new EventTracker.TrackerData(Analytics.Content, "send"),
            new EventTracker.TrackerData(Analytics.ContentId, "send"),
        ]);
        // The item name carries the source, so the statistics tell a package such as "50" from an
        // amount of the player's own.
        EventTracker.SpendVirtualCurrency(
        [
            new EventTracker.TrackerData(Analytics.Value, (long)data.amount),
            new EventTracker.TrackerData(Analytics.CurrencyName, "Gem"),
            new EventTracker.TrackerData(AnalyticsPredefinedNames.ParameterItemName, data.source),
            new EventTracker.TrackerData(Analytics.SourceName, Analytics.Gift),
        ]);
        Destroy();
    }

    private void Buttons(bool on)
    {
        if (submitButton is not null) submitButton.Interactable = on;
        if (cancelButton is not null) cancelButton.Interactable = on;
    }

    public sealed class Factory : PlaceholderFactory<Manager.SendGiftData, ConfirmationModal>;
}

/// <summary>The gift button: shown to registered players; a guest is asked to sign up first.</summary>
public sealed class ButtonOpener : Behaviour
{
    public const string GuestTitle = "می‌خوای رفیقت رو غافلگیر کنی؟";
    public const string GuestBody = "ثبت‌نام کن تا بتونی هدیه بفرستی،\u2028ویس و چت باز بشه و\u2028دوستای بیشتری پیدا کنی.";
    public const string GuestSnack = "برای فرستادن هدیه اول ثبت‌نام کن.";

    [InjectOptional] public IElementManagementVm? elementManagement;
    [InjectOptional] public IProfileRepository? profiles;
    [InjectOptional] public Page.Factory? pageFactory;
    [InjectOptional] public NewUserLimitationEventHelper? limitation;
    [InjectOptional] public SnackWithText.Factory? snacks;
    [InjectOptional] public ISignUpRewardsPrompt? registerPrompt;

    public Button? button;
    private IDisposable? _shown;

    /// <summary>Decides the role; the client's by default.</summary>
    public bool IsServer { get; set; } = GetMultiplayerType.IsServer();

    protected override void Start()
    {
        // On the server the button gets neither a click listener nor a visibility subscription.
        if (IsServer) return;
        button?.OnClick.AddListener(OnClick);
        // The button follows the registration state. Without element management nothing hides it
        // from a guest, so OnClick checks the registration itself.
        _shown = elementManagement?.IsRegistered.Subscribe(v => GameObject.SetActive(v));
    }

    public void OnClick()
    {
        if (Player.Profile.Extensions.IsRegistered(profiles?.Account.CurrentValue))
        {
            pageFactory?.Create();
            return;
        }
        // Reported before the prompt, so the guest's attempt is counted whichever answer is shown.
        limitation?.SendEvent(Analytics.Gift);
        if (registerPrompt?.TryShow(GuestTitle, GuestBody) == true) return;
        // Without sign-up rewards to offer, a notice.
        snacks?.Create(new NormalSnackData { Title = GuestTitle, Body = GuestSnack });
    }

    protected override void OnDestroy() => _shown?.Dispose();
}

/// <summary>A tiled picture whose texture window drifts each frame (the gifting screens' background).</summary>
public sealed class ScrollingPatternBackground : Behaviour
{
    public RawImage? image;
    public float speedX = 0.02f, speedY = 0.02f;

    /// <summary>
    /// Moves the window by speed times frame time, which keeps the drift independent of the frame
    /// rate. At 0.02 per second it passes one full tile in 50 seconds. The offset keeps growing, so
    /// the texture has to repeat.
    /// </summary>
    protected override void Update()
    {
        if (image is null || (speedX == 0 && speedY == 0)) return;
        var dt = World.Clock.DeltaTime;
        image.UvRect = image.UvRect with { X = image.UvRect.X + speedX * dt, Y = image.UvRect.Y + speedY * dt };
    }

    /// <summary>
    /// Returns to the origin and also sets the window to exactly one tile, whatever size it had
    /// before.
    /// </summary>
    public void ResetUV()
    {
        if (image is not null) image.UvRect = new Rect(0, 0, 1, 1);
    }
}
