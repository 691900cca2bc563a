using Game.Shop.Data;
using Game.UI.Snacks;
using Game.Shop;

#pragma warning disable IDE1006 // member names the preview's contract gives

namespace Game.Screens.Shop;

/// <summary>
/// The one modal that previews any grantable item: its name in its rarity's colours, its category, a live preview
/// from the category's previewer and, for a catalogue product, a price button that buys it.
/// </summary>
public sealed class GeneralPreviewModal : Modal
{
    // View elements (template).
    public PreviewImage? previewSetter;
    public Image? backgroundImage, xImage;
    public Label? itemName, categoryName;
    public Image? categoryIcon;
    public ModalPurchaseButton? purchaseButton;

    [Inject] public ModalData data = new((Grantable?)null, ShopOpenSource.HUD);
    [InjectOptional] public RarityConfig? rarityConfig;
    [InjectOptional] public List<CategoryData>? previewData;
    [InjectOptional] public DiContainer? instantiator;
    [InjectOptional] public ShopUsageData? injectedShopUsageData;

    private ShopUsageData? shopUsageData;
    private bool closed;

    /// <summary>The telemetry instance in use: the injected one, or the one made for the previewed item.</summary>
    public ShopUsageData? ShopUsageData => shopUsageData;

    protected override void Start()
    {
        base.Start();
        Open();
    }

    /// <summary>The shop type a telemetry instance made here reports, by the item's category.</summary>
    public static Behavioural.ShopType ShopTypeOf(Grantable? grantable) => (grantable?.item?.PreviewData().category ?? Category.None) switch
    {
        Category.Emotes => Behavioural.ShopType.Emote,
        Category.Pets => Behavioural.ShopType.Pet,
        Category.Mounts => Behavioural.ShopType.Mount,
        Category.Gacha => Behavioural.ShopType.Gacha,
        Category.Gesture => Behavioural.ShopType.Gesture,
        Category.Personal => Behavioural.ShopType.Personal,
        Category.Subscription => Behavioural.ShopType.Subscription,
        _ => Behavioural.ShopType.Skin,
    };

    private void Open()
    {
        data.grantable ??= data.productResource?.Grantable;
        var grantable = data.grantable;
        shopUsageData = injectedShopUsageData ?? MakeUsageData(grantable);

        var preview = grantable?.item?.PreviewData();
        if (preview is not null)
        {
            if (rarityConfig is not null)
            {
                var colour = rarityConfig.GetRarityData(preview.rarity).themeColor;
                if (backgroundImage is not null) backgroundImage.Color = colour;
                if (xImage is not null) xImage.Color = colour;
            }
            if (itemName is not null) itemName.Text = preview.name;
            var entry = previewData?.FirstOrDefault(e => e.category == preview.category);
            categoryName?.GameObject.SetActive(entry is not null);
            categoryIcon?.GameObject.SetActive(entry is not null);
            if (entry is not null)
            {
                if (categoryName is not null) categoryName.Text = entry.title;
                if (categoryIcon is not null) categoryIcon.Sprite = entry.icon;
            }
            previewSetter?.SetupImage(grantable!);
        }
        purchaseButton?.Set(data.productResource);
        if (shopUsageData is not null && preview is not null)
            shopUsageData.SendItemPreviewEvent(data.productResource?.id ?? 0, preview.name, data.source);
    }

    private ShopUsageData? MakeUsageData(Grantable? grantable)
    {
        if (instantiator is null || !instantiator.HasBinding<Game.Telemetry.Behaviour.BehaviouralDataService>() || !instantiator.HasBinding<IFrameClock>())
            return null;
        var usage = instantiator.Instantiate<ShopUsageData>(ShopTypeOf(grantable), new Game.Screens.Shop.ShopUsageSink(instantiator));
        // Made here, so no container starts it: its page life begins now, on the client only.
        usage.Initialize();
        return usage;
    }

    /// <summary>The close control.</summary>
    public void CloseModal()
    {
        if (closed || IsDestroyed) return;
        closed = true;
        if (modalManager is not null) Destroy();
        else EngineObject.Destroy(GameObject);
    }

    public sealed class Factory : PlaceholderFactory<ModalData, GeneralPreviewModal>;
}

/// <summary>The preview area: asks the category's previewer until one attempt shows the item, with the loading indicator until then.</summary>
public sealed class PreviewImage : Behaviour
{
    /// <summary>A previewer that answered false is asked again after this many seconds of unscaled time.</summary>
    public const double RetrySeconds = 1;

    public GameObject? loadingObject;
    [InjectOptional] public CategoryPreviewer.Factory? categoryPreviewerFactory;

    private readonly CancellationTokenSource destroyCts = new();

    public CategoryPreviewer? Previewer { get; private set; }

    /// <summary>How many set-ups were asked of the previewer so far.</summary>
    public int Attempts { get; private set; }

    /// <summary>The retrying set-up, for callers that wait on it.</summary>
    public Task? Setup { get; private set; }

    protected override void OnDestroy()
    {
        destroyCts.Cancel();
        destroyCts.Dispose();
    }

    public void SetupImage(Grantable grantable)
    {
        Previewer = categoryPreviewerFactory?.Create(grantable.item?.PreviewData().category ?? Category.None);
        if (Previewer is null)
        {
            loadingObject?.SetActive(false);
            return;
        }
        Previewer.Transform.SetParent(Transform, worldPositionStays: false);
        Setup = Retry(Previewer, grantable, destroyCts.Token);
        Setup.Forget();
    }

    private async Task Retry(CategoryPreviewer previewer, Grantable grantable, CancellationToken ct)
    {
        var loop = World.Loop;
        while (!ct.IsCancellationRequested)
        {
            Attempts++;
            if (await previewer.SetupPreview(grantable, ct)) break;
            if (ct.IsCancellationRequested) break;
            // Paced: an attempt can fail at once (an id the catalogue lacks), and the frame loop must go on.
            try { await loop.Delay(RetrySeconds, TimeKind.Unscaled, cancellation: ct); }
            catch (OperationCanceledException) { break; }
        }
        if (!ct.IsCancellationRequested) loadingObject?.SetActive(false);
    }
}

/// <summary>The modal's price button: the effective price in its currency, the confirmation and the purchase.</summary>
public sealed class ModalPurchaseButton : Behaviour
{
    public const string ConfirmPrefix = "تایید خرید ";
    public const string ConfirmButton = "خرید";
    public const string FailTitle = "خطا در ارتباط با سرور";
    public const double PostViewDelay = 0.75;

    public GeneralPreviewModal? previewModal;
    public Label? amountText;
    public GameObject? gemObject, coinObject, buttonBlocker;
    public Transform? mainButtonTop;

    [InjectOptional] public IProfileModalCloser? profileModal;
    [InjectOptional] public ConfirmationModal.Factory? confirmationFactory;
    [InjectOptional] public IShopRepository? shopRepository;
    [InjectOptional] public SnackWithText.Factory? snackWithText;
    [InjectOptional] public PostView.Factory? postViewFactory;
    [InjectOptional] public ModalData? modalData;
    [InjectOptional] public ShopUsageData? injectedShopUsageData;
    [InjectOptional] public LoggerCore? log;

    public ProductResource? productResourceCache;

    private readonly CancellationTokenSource destroyCts = new();

    /// <summary>The purchase in progress, for callers that wait on it.</summary>
    public Task? Purchase { get; private set; }

    /// <summary>The post-purchase screen's delayed opening after a success.</summary>
    public Task<PostView?>? PostOpening { get; private set; }

    public ShopUsageData? TargetShopUsageData => previewModal is { ShopUsageData: { } own } ? own : injectedShopUsageData;

    private LoggerCore Log => log ?? Logger.Shared;

    protected override void OnDestroy()
    {
        destroyCts.Cancel();
        destroyCts.Dispose();
    }

    /// <summary>Shows what the player pays for <paramref name="product"/>, or hides the button without one.</summary>
    public void Set(ProductResource? product)
    {
        if (product is null)
        {
            GameObject.SetActive(false);
            return;
        }
        productResourceCache = product;
        // The purchase is charged at the effective price, so that is the price shown.
        if (amountText is not null) amountText.Text = product.GetEffectivePrice(World.Loop.Clock.DeviceTime).ToString(CultureInfo.InvariantCulture);
        gemObject?.SetActive(product.Currency == CurrencyType.Gem);
        coinObject?.SetActive(product.Currency == CurrencyType.Coin);
    }

    public void OnButtonClick()
    {
        if (confirmationFactory is null || productResourceCache is null) return;
        var product = productResourceCache;
        var token = destroyCts.Token;
        confirmationFactory.Create(new ConfirmationModal.ModelData
        {
            text = ConfirmPrefix + NameOf(product),
            btnText = ConfirmButton,
            callToAction = () => { Purchase = Buy(product, token); Purchase.Forget(); },
            parent = mainButtonTop,
            hasCurrencyIcon = false,
        });
    }

    private static string NameOf(ProductResource? product) => product?.Grantable?.item?.PreviewData().name ?? "";

    private async Task Buy(ProductResource product, CancellationToken ct)
    {
        buttonBlocker?.SetActive(true);
        GameObject.SetActive(false);
        var itemId = product.id;
        var itemName = NameOf(product);
        var source = modalData?.source;
        var usage = TargetShopUsageData;
        usage?.SendPrePurchaseEvent(itemId, itemName, OperationState.Success, PrePurchaseErrors.None, source);
        try
        {
            if (shopRepository is null) throw new InvalidOperationException("No shop repository to buy from.");
            await shopRepository.PurchaseAsync(product, ct);
            usage?.SendPurchaseEvent(itemId, itemName, OperationState.Success, PurchaseErrors.None);
            var loop = World.Loop;
            var screens = postViewFactory;
            previewModal?.CloseModal();
            profileModal?.Close();
            // Not tied to this button: the modal is on its way out.
            PostOpening = OpenPostView(loop, screens, product);
            PostOpening.Forget();
        }
        catch (Exception e)
        {
            usage?.SendPurchaseEvent(itemId, itemName, OperationState.Fail, PurchaseErrors.Purchase_Api_Fail);
            snackWithText?.Create(new NormalSnackData { Title = FailTitle, Body = PurchaseTexts.NetworkErrorBody });
            Log.LogError(e);
        }
        if (IsDestroyed) return;
        GameObject.SetActive(true);
        buttonBlocker?.SetActive(false);
    }

    private static async Task<PostView?> OpenPostView(IFrameLoop loop, PostView.Factory? screens, ProductResource product)
    {
        await loop.Delay(PostViewDelay, TimeKind.Scaled);
        return screens?.Create(new PostView.Data(product, true, null));
    }
}
