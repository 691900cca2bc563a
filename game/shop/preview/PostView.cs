using Game.Shop.MountShop;
using Game.UI.Snacks;

#pragma warning disable IDE1006 // member names the screen's contract gives

namespace Game.Shop;

/// <summary>
/// The screen after a cosmetic purchase: the new item on a card of its rarity's colours, and either an activate
/// button that equips a skin, pet or mount at once and closes, or a continue button that only closes.
/// </summary>
public sealed class PostView : Page
{
    public const string NewSuffix = " جدید!";
    public const string SkinActivatedPrefix = "کاراکتر ";
    public const string PetActivatedPrefix = "پت ";
    public const string MountActivatedPrefix = "مرکب ";
    public const string ActivatedSuffix = " برات فعال شد!";
    public const int IconRetries = 10;

    /// <summary>The bought product, whether its activate button may show, and a label for the continue button ("" keeps the template's).</summary>
    public readonly record struct Data(ProductResource? product, bool useActivateButton, string? continueButtonText = null);

    // View elements (template).
    public Transform? iconParent;
    public GameObject? activateButton, continueButton;
    public Image? backGround, badgeTop, closeBackGround;
    public Label? productText, categoryText, continueButtonText;

    [Inject] public Data data;
    [InjectOptional] public CategorySpecifics? categoryConfig;
    [InjectOptional] public RarityConfig? rarityConfig;
    [InjectOptional] public SnackWithText.Factory? snackWithText;
    [InjectOptional] public IconImage.Factory? iconFactory;
    [InjectOptional] public ILocalSkin? localSkin;
    [InjectOptional] public IActivePet? activePet;
    [InjectOptional] public ILocalMount? localMount;
    [InjectOptional] public LoggerCore? log;

    public static readonly IReadOnlyList<Category> activateButtonCategories = [Category.Skins, Category.Pets, Category.Mounts];

    public bool isActivating;

    private readonly CancellationTokenSource destroyCts = new();
    private bool closed;

    /// <summary>The icon placed under <see cref="iconParent"/>, when the category has one.</summary>
    public IconImage? Icon { get; private set; }

    /// <summary>The last activation, for callers that wait on it.</summary>
    public Task? Activation { get; private set; }

    private LoggerCore Log => log ?? Logger.Shared;

    private PreviewData Preview => data.product?.Grantable?.item?.PreviewData() ?? new PreviewData();

    protected override void Start()
    {
        base.Start();
        Build();
    }

    protected override void OnDestroy()
    {
        destroyCts.Cancel();
        destroyCts.Dispose();
    }

    /// <summary>The rarity of the bought cosmetic; Common for anything else.</summary>
    public static Rarity RarityOf(ProductResource? product) => (product?.Grantable?.item as CosmeticItem)?.rarity ?? Rarity.Common;

    private void Build()
    {
        var preview = Preview;
        var activate = data.useActivateButton && activateButtonCategories.Contains(preview.category);
        activateButton?.SetActive(activate);
        continueButton?.SetActive(!activate);
        if (!activate && !string.IsNullOrEmpty(data.continueButtonText) && continueButtonText is not null) continueButtonText.Text = data.continueButtonText;

        if (rarityConfig is not null)
        {
            var look = rarityConfig.GetRarityData(RarityOf(data.product));
            if (backGround is not null) backGround.Color = look.themeColor;
            if (badgeTop is not null) badgeTop.Color = look.themeBadgeColor;
            if (closeBackGround is not null) closeBackGround.Color = look.themeBadgeColor;
        }
        if (productText is not null) productText.Text = preview.name;

        if (categoryConfig?.GetData(preview.category) is not { } entry) return;
        if (categoryText is not null) categoryText.Text = entry.name + NewSuffix;
        if (iconParent is not null) CategoryScaler.Scale(iconParent, preview.category, entry.postViewSizeMultiplier);
        Icon = iconFactory?.Create(preview, null, IconRetries);
        if (Icon is not null && iconParent is not null) Icon.Transform.SetParent(iconParent, worldPositionStays: false);
    }

    /// <summary>The activate button: equips the item once; a second press while it runs does nothing.</summary>
    public void ActivateProduct()
    {
        if (isActivating) return;
        isActivating = true;
        Activation = Activate(destroyCts.Token);
        Activation.Forget();
    }

    private async Task Activate(CancellationToken ct)
    {
        var preview = Preview;
        var key = (data.product?.Grantable?.item as CosmeticItem)?.addressableId ?? "";
        bool done;
        try
        {
            done = preview.category switch
            {
                Category.Skins => await ActivateSkin(key, preview.name),
                Category.Pets => await ActivatePet(key, preview.name, ct),
                Category.Mounts => ActivateMount(key, preview.name),
                _ => true,
            };
        }
        catch (Exception e)
        {
            Log.LogError(e);
            done = false;
        }
        isActivating = false;
        if (!done)
        {
            // The update was refused or never reached the backend: say so, and let the player try again.
            if (!ct.IsCancellationRequested) PurchaseTexts.WearFailed(snackWithText);
            return;
        }
        if (!ct.IsCancellationRequested) Close();
    }

    private async Task<bool> ActivateSkin(string key, string name)
    {
        if (localSkin is null || !await localSkin.Wear(key)) return false;
        localSkin.Announce(key);
        Notice(SkinActivatedPrefix + name + ActivatedSuffix);
        return true;
    }

    private async Task<bool> ActivatePet(string key, string name, CancellationToken ct)
    {
        if (activePet is null || !await activePet.SetPet(key, ct)) return false;
        Notice(PetActivatedPrefix + name + ActivatedSuffix);
        return true;
    }

    private bool ActivateMount(string key, string name)
    {
        if (localMount is null) return false;
        localMount.Set(key);
        Notice(MountActivatedPrefix + name + ActivatedSuffix);
        return true;
    }

    private void Notice(string body) => snackWithText?.Create(new NormalSnackData { Body = body });

    /// <summary>The continue and close controls.</summary>
    public void Close()
    {
        if (closed || IsDestroyed) return;
        closed = true;
        if (pageManager is not null) Destroy();
        else EngineObject.Destroy(GameObject);
    }

    public sealed class Factory : PlaceholderFactory<Data, PostView>;
}
