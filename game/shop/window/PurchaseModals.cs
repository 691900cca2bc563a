using Game.Shop.Data;
using Game.UI.Snacks;
using Platform.Engine.Tweens;

#pragma warning disable IDE1006 // member names the modals' contract gives

namespace Game.Shop;

/// <summary>The texts every purchase modal shares.</summary>
public static class PurchaseTexts
{
    /// <summary>The snack of a skin that could not be worn.</summary>
    public static void WearFailed(SnackWithText.Factory? snacks) => snacks?.Create(new NormalSnackData { Body = NetworkErrorTitle });

    public const string MissingGems = " به {0} الماس دیگه نیاز داری";
    public const string MissingCoins = "به {0} سکه دیگه نیاز داری!";
    public const string NetworkErrorTitle = "خطا در برقراری ارتباط!";
    public const string NetworkErrorBody = "لطفا اتصال اینترنتت رو بررسی کن و بعد از چند لحظه دوباره امتحان کن.";
    public const string NetworkErrorButton = "متوجه شدم";

    public static string Missing(string format, int amount) => string.Format(CultureInfo.InvariantCulture, format, amount);
}

/// <summary>Asks the player to confirm a purchase, then runs the caller's action and closes.</summary>
public sealed class ConfirmationModal : Behaviour
{
    public struct ModelData
    {
        public string text;
        public string btnText;
        public Action? callToAction;
        public Transform? parent;
        public bool hasCurrencyIcon;
        public CurrencyType currencyType;
    }

    public GameObject? loading;
    public Image? backDrop;
    /// <summary>The visible box, which a placement keeps on screen.</summary>
    public RectTransform? panel;
    public CurrencyIconResolver? currencyIconResolver;
    public Button? confirmButton;
    public Image? currencyIcon;
    public Label? text, btnText;
    public GameObject? loadingObject;
    [InjectOptional] public SnackWithButton.Factory? button;
    [Inject] public ModelData modelData;

    public event Action? OnPanelClose;

    private bool _closed;

    protected override void Start()
    {
        if (modelData.parent is { } parent) Transform.SetParent(parent, worldPositionStays: false);
        if (text is not null) text.Text = modelData.text ?? "";
        if (btnText is not null) btnText.Text = modelData.btnText ?? "";
        if (currencyIcon is not null)
        {
            if (!modelData.hasCurrencyIcon) currencyIcon.GameObject.SetActive(false);
            else if (currencyIconResolver?.TryResolve(modelData.currencyType.ToString()) is (true, { } sprite))
            {
                currencyIcon.Sprite = sprite;
                currencyIcon.GameObject.SetActive(true);
            }
        }
        UiExtensions.RebuildLayout(confirmButton?.GetComponent<RectTransform>());
        UiExtensions.RebuildLayout(text?.Transform.Parent?.GameObject.GetComponent<RectTransform>());
    }

    /// <summary>The confirm button: the button goes dead before the action, so a second tap runs nothing.</summary>
    public void OnClick()
    {
        if (_closed || confirmButton is { Interactable: false }) return;
        loading?.SetActive(true);
        if (confirmButton is not null) confirmButton.Interactable = false;
        modelData.callToAction?.Invoke();
        ClosePanel();
    }

    public void ClosePanel()
    {
        if (_closed) return;
        _closed = true;
        OnPanelClose?.Invoke();
        loadingObject?.SetActive(false);
        EngineObject.Destroy(GameObject);
    }

    public void SetLoading()
    {
        if (loadingObject is null) return;
        loadingObject.SetActive(true);
        btnText?.GameObject.SetActive(false);
        currencyIcon?.GameObject.SetActive(false);
    }

    /// <summary>The network-error snack; it comes from the scene's snack factory, so it works after this modal has gone.</summary>
    public void CreateErrorSnack() => ShowErrorSnack(button, backDrop);

    /// <summary>Moves an opened modal under <paramref name="target"/> a moment later, once its placement beside its button is laid out.</summary>
    public static void MoveUnderSoon(Behaviour owner, ConfirmationModal confirmation, RectTransform? target) =>
        _ = UISystem.Get(owner.World).Tweens.DelayedCall(0.2f, () =>
        {
            if (confirmation is { IsDestroyed: false } && target is { IsDestroyed: false }) confirmation.Transform.SetParent(target.Transform, worldPositionStays: true);
        }, TimeKind.Unscaled).SetLink(owner);

    /// <summary>
    /// Whether the wallet is known before a price is compared: an unknown wallet is not an empty one, so it is read once,
    /// and the network-error snack shows when it stays unknown.
    /// </summary>
    public static async Task<bool> KnowWallet(Wallet wallet, SnackWithButton.Factory? snacks)
    {
        if (wallet.HasWallet) return true;
        var (known, _) = await wallet.UpdateCurrency();
        if (!known) ShowErrorSnack(snacks, null);
        return known;
    }

    /// <summary>The network-error snack; its button hides <paramref name="backdrop"/> when that still exists.</summary>
    public static void ShowErrorSnack(SnackWithButton.Factory? snacks, Image? backdrop)
    {
        snacks?.Create(new SnackWithButtonData
        {
            Title = PurchaseTexts.NetworkErrorTitle,
            Body = PurchaseTexts.NetworkErrorBody,
            ButtonSnackData = new ButtonSnackData
            {
                ButtonText = PurchaseTexts.NetworkErrorButton,
                Complete = () => { if (backdrop is { IsDestroyed: false }) backdrop.GameObject.SetActive(false); },
            },
        });
        if (backdrop is { IsDestroyed: false }) backdrop.GameObject.SetActive(true);
    }

    public sealed class Factory : PlaceholderFactory<ModelData, ConfirmationModal>, IShopConfirmationModalFactory
    {
        public Component Create(string text, string btnText, Action? callToAction, Transform? parent, bool hasCurrencyIcon, CurrencyType currencyType) =>
            Create(new ModelData
            {
                text = text,
                btnText = btnText,
                callToAction = callToAction,
                parent = parent,
                hasCurrencyIcon = hasCurrencyIcon,
                currencyType = currencyType,
            });
    }
}

/// <summary>Where a purchase modal made at a card stands.</summary>
public static class ModalPlacement
{
    /// <summary>
    /// Shifts <paramref name="modal"/> by the least amount that puts its box (its own rectangle when absent) inside
    /// <paramref name="area"/>, centred on an axis where it is the larger: a modal made at a card near the screen's edge
    /// would otherwise hang off it.
    /// </summary>
    public static void KeepInside(Component modal, RectTransform? box, RectTransform area)
    {
        box ??= modal.GameObject.GetComponent<RectTransform>();
        if (box is null) return;
        UISystem.Get(modal.World).UpdateCanvases();
        var b = RectTransformUtility.CalculateRelativeRectTransformBounds(area, box);
        var r = area.Rect;
        var shift = new Vector3(Shift(b.Min.X, b.Max.X, r.XMin, r.XMax), Shift(b.Min.Y, b.Max.Y, r.YMin, r.YMax), 0);
        if (shift != Vector3.Zero) modal.Transform.Position += area.Transform.TransformVector(shift);
    }

    static float Shift(float min, float max, float lo, float hi)
    {
        if (max - min > hi - lo) return (lo + hi) / 2 - (min + max) / 2;
        if (min < lo) return lo - min;
        return max > hi ? hi - max : 0;
    }
}

/// <summary>Shared by the two not-enough modals: centring on a target and the close events.</summary>
public abstract class NotEnoughModal : Behaviour
{
    public Label? description;
    public string source = "";
    /// <summary>The visible box, kept on screen; the modal's own rectangle when absent.</summary>
    public RectTransform? panel;

    public event Action? OnPanelClose;
    public event Action? OnClickOnBuy;

    private bool _closed;

    protected void RaiseClickOnBuy() => OnClickOnBuy?.Invoke();

    public void ClosePanel()
    {
        if (_closed) return;
        _closed = true;
        OnPanelClose?.Invoke();
        EngineObject.Destroy(GameObject);
    }

    /// <summary>Keeps the modal's box inside <paramref name="area"/> (see <see cref="ModalPlacement.KeepInside"/>).</summary>
    public void KeepInside(RectTransform area) => ModalPlacement.KeepInside(this, panel, area);

    /// <summary>Puts the modal at the centre of <paramref name="target"/>.</summary>
    public void ResetTransform(RectTransform target)
    {
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalScale = Vector3.One;
        Transform.LocalPosition = new Vector3(target.Width / 2, target.Height / 2, 0);
    }
}

/// <summary>Tells the player how many coins are missing; its buy button takes them to the shop's coin section.</summary>
public sealed class BuyCoinModal : NotEnoughModal
{
    public CategoryManager? manager;
    public int missingCoin;
    [InjectOptional] public ShopButton? shopButton;

    protected override void Start()
    {
        if (description is not null) description.Text = PurchaseTexts.Missing(PurchaseTexts.MissingCoins, missingCoin);
    }

    public void OnClick()
    {
        if (manager is { IsDestroyed: false }) manager.OnCategoryClick(Category.Coins, false);
        else shopButton?.CreateShop(ShopOpenSource.Not_Enough_Coin, ShopInitialMode.Category, Category.Coins, "");
        RaiseClickOnBuy();
        ClosePanel();
    }

    public sealed class Factory : PlaceholderFactory<int, string, CategoryManager?, BuyCoinModal>;
}

/// <summary>Tells the player how many gems are missing. There is no way to buy gems in the game, so no buy action.</summary>
public sealed class BuyGemModal : NotEnoughModal
{
    public Label? header;
    public int missingGem;
    [InjectOptional(Id = HudIds.Hud)] public RectTransform? hud;

    protected override void Start()
    {
        if (hud is { IsDestroyed: false })
        {
            Transform.SetParent(hud.Transform, worldPositionStays: true);
            KeepInside(hud);
        }
        if (description is not null) description.Text = PurchaseTexts.Missing(PurchaseTexts.MissingGems, missingGem);
    }

    public sealed class Factory : PlaceholderFactory<int, string, CategoryManager?, BuyGemModal>, IBuyGemModalFactory
    {
        public Component Create(int missingGems, string sourceText) => Create(missingGems, sourceText, null);
    }
}

/// <summary>
/// The modals a shop panel's purchase opens: the confirmation, the top-up of the currency that is short, and the
/// network-error snack; each is left out where the panel's container binds none.
/// </summary>
[DependencyGroup]
public sealed record ShopPurchaseModals([InjectOptional] ConfirmationModal.Factory? Confirmations = null, [InjectOptional] BuyGemModal.Factory? Gems = null,
    [InjectOptional] BuyCoinModal.Factory? Coins = null, [InjectOptional] SnackWithButton.Factory? Snacks = null)
{
    /// <summary>The not-enough modal of <paramref name="currency"/> for <paramref name="missing"/> more of it.</summary>
    public NotEnoughModal? TopUp(CurrencyType currency, int missing, string source, CategoryManager? manager) => currency switch
    {
        CurrencyType.Gem => Gems?.Create(missing, source, manager),
        CurrencyType.Coin => Coins?.Create(missing, source, manager),
        _ => throw new ArgumentException("currency type not supported", nameof(currency)),
    };

    /// <summary>See <see cref="ConfirmationModal.KnowWallet"/>.</summary>
    public Task<bool> KnowWallet(Wallet wallet) => ConfirmationModal.KnowWallet(wallet, Snacks);

    public void ShowErrorSnack() => ConfirmationModal.ShowErrorSnack(Snacks, null);
}

/// <summary>Shown after a skin purchase: the skin on its rarity's colour, a turning glow and a "wear" button.</summary>
public sealed class SuccessfulSkin : Behaviour
{
    public const float GlowTurnSeconds = 12f;

    public sealed class Data
    {
        public Rarity rarity;
        public string skinName = "";
        public UISprite? icon;
        public Action? wearSkin;
    }

    public Image? backgroundImage;
    public Label? nameText;
    public Image? character;
    public Transform? glow;
    [Inject] public Data data = new();
    [InjectOptional] public RarityConfig? rarityConfig;

    private TweenHandle _glow;

    public TweenHandle GlowTween => _glow;

    protected override void Start()
    {
        if (backgroundImage is not null && rarityConfig is not null) backgroundImage.Color = rarityConfig.GetRarityData(data.rarity).themeColor;
        if (character is not null) character.Sprite = data.icon;
        if (nameText is not null) nameText.Text = data.skinName;
        if (glow is not null)
            _glow = glow.DOLocalRotate(new Vector3(0, 0, -360), GlowTurnSeconds, RotateMode.FastBeyond360)
                .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetLink(this);
    }

    public void OnWearSkinClick()
    {
        data.wearSkin?.Invoke();
        ClosePanel();
    }

    public void ClosePanel() => EngineObject.Destroy(GameObject);

    public sealed class Factory : PlaceholderFactory<Data, SuccessfulSkin>;
}
