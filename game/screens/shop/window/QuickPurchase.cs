using Game.Shop;
using Game.Backend.Rest;
using Game.Progression.Rewards;
using Game.Shop.Data;
using Game.UI.Snacks;
using Game.UI.Tooltips;
using Newtonsoft.Json;
using Platform.Core.Prefs;

#pragma warning disable IDE1006 // member names the quick purchase's contract gives

namespace Game.Screens.Shop;

public static class QuickPurchase
{
    public static class Data
    {
        /// <summary>Where a skin seen on a profile is sold.</summary>
        public enum Shop
        {
            Skin = 0,
            Gacha = 1,
            Personal = 2,
        }
    }
}

/// <summary>The backend's answer to where a skin is sold; a 404 answer becomes one with <see cref="IsFound"/> false.</summary>
public sealed class ShopResult
{
    [JsonProperty("shop")] public string? shop { get; set; }
    [JsonProperty("gacha_id")] public int? GachaId { get; set; }
    [JsonProperty("shop_item")] public ProductResource? Product { get; set; }
    [JsonIgnore] public bool IsFound { get; set; } = true;

    /// <summary>Any text other than "gacha" or "personal", or none, counts as the skin shop.</summary>
    [JsonIgnore]
    public QuickPurchase.Data.Shop Shop => shop switch
    {
        "gacha" => QuickPurchase.Data.Shop.Gacha,
        "personal" => QuickPurchase.Data.Shop.Personal,
        _ => QuickPurchase.Data.Shop.Skin,
    };
}

public interface IQuickPurchaseVm
{
    /// <summary>Where the skin is sold; nothing after a cancellation or a failure (which is logged).</summary>
    Task<ShopResult?> GetShop(string addressableId, CancellationToken cancellation);
}

/// <summary>Asks the backend where a skin is sold. The id fills the route's one segment, percent-encoded by the REST client.</summary>
public sealed class QuickPurchaseVm(IApiHandler api, [InjectOptional] LoggerCore? log = null) : IQuickPurchaseVm
{
    public const string Endpoint = "api/products/cosmetics/{:addressableId}";

    private LoggerCore Log => log ?? Logger.Shared;

    public async Task<ShopResult?> GetShop(string addressableId, CancellationToken cancellation)
    {
        try
        {
            var response = await api.GetDataAsync<ShopResult>(Endpoint, addressableId).AttachExternalCancellation(cancellation);
            if (cancellation.IsCancellationRequested) return null;
            if (response.ResponseCode == 404) return new ShopResult { IsFound = false };
            if (!response.IsSucceed()) throw new HttpException(response.ResponseCode, response.ResponseMessage);
            return response.Result?.data ?? throw new InvalidDataException("The quick purchase answer holds no data.");
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            return null;
        }
        catch (Exception e)
        {
            Log.LogError(e);
            return null;
        }
    }
}

/// <summary>
/// The buy-this-skin button of another player's profile: asks where the skin is sold and takes the shortest road to
/// it (the item preview when it can be bought at once, otherwise the shop that sells it, or a notice for a rare skin).
/// </summary>
public sealed class QuickPurchaseSkin : Behaviour
{
    public const string RareText = "این آیتم جزو آیتم‌های کمیابه و فعلا در فروشگاه موجود نیست.";
    public const string ErrorText = "خطا در برقراری ارتباط!";
    public const float ShopDelay = 0.8f;

    public string skinAddressableId = "";
    public IQuickPurchasePanel? profileUIManager;
    [InjectOptional] public IQuickPurchaseVm? quickPurchaseVm;
    [InjectOptional] public ShopButton? skinShop;
    [InjectOptional] public PageView.Factory? gachaPageFactory;
    [InjectOptional] public PersonalShop.View.ShopPage.Factory? personalShopFactory;
    [InjectOptional] public SnackWithText.Factory? snackFactory;
    [InjectOptional] public GeneralPreviewModal.Factory? previewFactory;
    [InjectOptional] public WalletVM? walletVm;
    [InjectOptional] public LoggerCore? log;

    /// <summary>The last click's run, for callers that wait on it.</summary>
    public Task? Running { get; private set; }

    private LoggerCore Log => log ?? Logger.Shared;

    public void SetState(bool visible, string addressableId)
    {
        skinAddressableId = addressableId ?? "";
        GameObject.SetActive(visible);
    }

    public void OnButtonClicked()
    {
        Running = Purchase(LifetimeToken);
        Running.Forget();
    }

    private async Task Purchase(CancellationToken cancellation)
    {
        var skinId = skinAddressableId;
        var panel = profileUIManager;
        var loop = World.Loop;
        panel?.SetLoadingState(true);
        var result = quickPurchaseVm is null ? null : await quickPurchaseVm.GetShop(skinId, cancellation);
        if (cancellation.IsCancellationRequested) return;
        try
        {
            if (result is null) throw new InvalidOperationException("No answer on where the skin '" + skinId + "' is sold.");
            panel?.SetLoadingState(false);
            if (!result.IsFound)
            {
                snackFactory?.Create(new NormalSnackData { Body = RareText });
                return;
            }
            // Without the preview in the build the shop that sells the skin is the shortest road left.
            if (CanBuyHere(result, walletVm?.Wallet.CurrentValue) && previewFactory is not null)
            {
                previewFactory.Create(new ModalData(result.Product, ShopOpenSource.Profile_Modal_Skin));
                return;
            }
            panel?.CloseModal();
            // Closing the modal destroys this panel, so the wait is not bound to it.
            await loop.Delay(ShopDelay);
            OpenShop(result, skinId);
        }
        catch (Exception e)
        {
            Log.LogError(e);
            panel?.SetLoadingState(false);
            snackFactory?.Create(new NormalSnackData { Body = ErrorText });
        }
    }

    private void OpenShop(ShopResult result, string skinId)
    {
        switch (result.Shop)
        {
            case QuickPurchase.Data.Shop.Gacha:
                if (gachaPageFactory is null)
                {
                    Log.Log("The egg shop is not in this build; the quick purchase opens nothing.");
                    return;
                }
                gachaPageFactory.Create(new ShopModel(ShopOpenSource.Profile_Modal_Skin, result.GachaId));
                break;
            case QuickPurchase.Data.Shop.Personal:
                personalShopFactory?.Create(new PersonalShop.View.ShopData(ShopPageSelection.DefaultInitialData, ShopOpenSource.Profile_Modal_Skin));
                break;
            default:
                skinShop?.CreateShop(ShopOpenSource.Profile_Modal_Skin, ShopInitialMode.TargetSkin, Category.Coins, skinId);
                break;
        }
    }

    /// <summary>
    /// Never for an egg or a variant (which leads to its shop); otherwise when the balance in the product's currency
    /// covers its full price. A missing product, cosmetic item or wallet is a failure.
    /// </summary>
    public static bool CanBuyHere(ShopResult result, WalletData? wallet)
    {
        if (result.Shop == QuickPurchase.Data.Shop.Gacha) return false;
        var product = result.Product ?? throw new InvalidDataException("The answer names no product.");
        if (product.Grantable?.item is not CosmeticItem item) throw new InvalidDataException("The product " + product.id + " holds no cosmetic item.");
        if (item.parentId is not null) return false;
        if (wallet is null) throw new InvalidOperationException("The wallet is not known yet.");
        var balance = product.Currency == CurrencyType.Gem ? wallet.currencies.gems : wallet.currencies.coins;
        return balance >= product.Price;
    }
}

/// <summary>Introduces the quick purchase button: a glow until it is dismissed, and one spotlight tooltip per installation.</summary>
public sealed class EffectEnablerSkin : Behaviour
{
    public const string GlowKey = "QUICK_PURCHASE_SKIN";
    public const string FocusKey = "QUICK_PURCHASE_SKIN_FOCUS";
    public const float TooltipDelay = 0.5f;
    public const string TooltipText = "از تیپش خوشت اومد؟\nبدون گشتن، همین‌جا سریع بخرش! 😉";
    public static readonly Color TooltipBackground = new(0.0431f, 0.4705f, 0.2078f, 1);

    public GameObject? glow;
    public RectTransform? focusArea;
    [InjectOptional] public FocusedTooltipManager? focusedTooltipManager;
    [InjectOptional] public Preferences? preferences;

    /// <summary>The delayed tooltip offer, for callers that wait on it.</summary>
    public Task? Offer { get; private set; }

    // The template sets the references after Awake; the glow is decided once they are in place.
    [Inject]
    public void OnCreated() => glow?.SetActive((preferences?.GetInt(GlowKey) ?? 0) != 1);

    protected override void Start()
    {
        Offer = OfferTooltip(LifetimeToken);
        Offer.Forget();
    }

    private async Task OfferTooltip(CancellationToken cancellation)
    {
        await World.Loop.Delay(TooltipDelay, cancellation: cancellation);
        if (IsDestroyed || preferences is null || preferences.GetInt(FocusKey) == 1) return;
        focusedTooltipManager?.Add(new FocusedTooltip.Data
        {
            referenceTransform = focusArea,
            toolTipData = new TooltipData
            {
                text = TooltipText,
                style = TooltipPosition.TopLeft,
                overrideBgColor = TooltipBackground,
                overrideTextColor = new Color(1, 1, 1, 1),
            },
        });
        preferences.SetInt(FocusKey, 1);
        preferences.Save();
    }

    /// <summary>Wired to the button: the first press puts the glow out for good.</summary>
    public void DismissGlow()
    {
        if (glow is not { ActiveSelf: true }) return;
        glow.SetActive(false);
        if (preferences is null) return;
        preferences.SetInt(GlowKey, 1);
        preferences.Save();
    }
}

/// <summary>Binds the quick purchase's request as a single instance with its interface.</summary>
public sealed class QuickPurchaseInstaller : Installer
{
    public override void InstallBindings() => Container.BindInterfacesAndSelfTo<QuickPurchaseVm>().AsSingle();
}
