using Game.Backend.Rest;
using Game.Content;
using Game.Shop;

namespace Game.Progression.Rewards;

/// <summary>The backend's gacha eggs.</summary>
public interface IGachaRepository
{
    /// <summary>The eggs on offer; <paramref name="force"/> skips the minute-long cache.</summary>
    Task<Gacha[]> GetGachas(bool loadImages, bool force);

    /// <summary>Buys the egg of product <paramref name="gachaId"/> (<see cref="Gacha.id"/>) and returns the drawn prize.</summary>
    /// <exception cref="GachaRepository.BuyException">Any failure; code 422 carries a prize the player already owned.</exception>
    Task<BuyResult> Buy(int gachaId);
}

/// <summary>The prize an egg purchase drew.</summary>
public sealed class BuyResult
{
#pragma warning disable IDE1006 // record member names
    public string name = "";
    /// <summary>The prize's preview, which its icon is loaded from.</summary>
    public PreviewData image = new();
    /// <summary>True when the player already owned the prize (set by the page's view model).</summary>
    public bool claimed;
    public Category category;
#pragma warning restore IDE1006
}

/// <summary>The egg list from the gacha shop, kept for a minute; pictures only when asked for.</summary>
public sealed class GachaRepository(IApiHandler apiHandler, TimeProvider clock, [InjectOptional] AssetFinder? assetFinder = null,
    [InjectOptional] IInventoryPatcher? inventoryPatcher = null) : IGachaRepository
{
    public const string GachaEndpoint = "api/shops/gacha/products";
    public const string BuyEndpoint = "api/products/{:product}/purchase";

    /// <summary>A failed egg purchase; <see cref="BuyResult"/> is the prize only for a 422 (already owned).</summary>
    public sealed class BuyException(int responseCode, string? message, BuyResult? result) : HttpException(responseCode, message)
    {
        public BuyResult? BuyResult { get; } = result;
    }
    public static readonly TimeSpan CacheDuration = TimeSpan.FromSeconds(60);

    private readonly TimeProvider _clock = clock;
    private Gacha[]? cache;
    private bool hasLoadedImages;
    private DateTime lastFetchTime = DateTime.MinValue;

    public async Task<Gacha[]> GetGachas(bool loadImages, bool force)
    {
        var now = _clock.GetUtcNow().UtcDateTime;
        if (!force && cache is not null && now - lastFetchTime < CacheDuration && (!loadImages || hasLoadedImages)) return cache;
        var response = await apiHandler.GetDataAsync<List<ProductResource>>(GachaEndpoint, (RetryOptions?)null, Array.Empty<string?>());
        if (!response.IsSucceed()) throw new HttpException(response.ResponseCode, response.ResponseMessage);
        var products = response.Result?.data ?? [];
        var list = new Gacha[products.Count];
        for (var i = 0; i < products.Count; i++)
        {
            var product = products[i];
            var item = ProductItemHelper.GetTypeFromItem<GachaItem>(product.Grantable?.item)
                       ?? throw new InvalidCastException($"The gacha product {product.id} has no egg.");
            var gacha = new Gacha { id = product.id, price = new Gacha.Currency { type = product.Currency, quantity = product.Price } };
            if (loadImages && assetFinder is not null)
                gacha.eggImage = await assetFinder.GetItemUISprite(new PreviewData { category = Category.Gacha, icon = new ImageData(item.image, ImageData.Type.Url) });
            gacha.endTime = EndOfSale(item.expiredAt);
            gacha.name = item.title;
            gacha.rewards = (item.items ?? []).Select(Prize).ToArray();
            gacha.gachaId = item.id;
            list[i] = gacha;
        }
        if (!loadImages && hasLoadedImages && cache is not null)
            foreach (var gacha in list)
                gacha.eggImage = cache.FirstOrDefault(c => c.id == gacha.id)?.eggImage;
        else hasLoadedImages = loadImages;
        cache = list;
        lastFetchTime = _clock.GetUtcNow().UtcDateTime;
        return list;
    }

    public async Task<BuyResult> Buy(int gachaId)
    {
        var response = await apiHandler.PostDataAsync<PurchaseModel>(BuyEndpoint, null, (RetryOptions?)null,
            gachaId.ToString(CultureInfo.InvariantCulture));
        var code = response.ResponseCode;
        var owned = code == 422;
        if (!response.IsSucceed() && !owned) throw new BuyException(code, response.ResponseMessage, null);
        var model = response.Result?.data;
        if (model?.grantable?.item is not { } item)
        {
            // A 422 says the backend drew (and so changed what the player owns) even when it names no prize.
            if (owned) DropCache();
            throw new BuyException(code, response.ResponseMessage, null);
        }
        if (!owned && model.assetResource is not null) inventoryPatcher?.PatchInventoryAsset(model.assetResource);
        DropCache();
        var preview = item.PreviewData();
        var result = new BuyResult { name = preview.name, image = preview, category = preview.category };
        if (owned) throw new BuyException(code, response.ResponseMessage, result);
        return result;
    }

    // The draw changed what the player owns: the next list is fetched afresh.
    private void DropCache()
    {
        cache = null;
        hasLoadedImages = false;
    }

    /// <summary>Absent: already over. Compared in UTC: a text with an offset is converted, one without is taken as UTC.</summary>
    public static DateTime EndOfSale(string? expiredAt) =>
        expiredAt is null
            ? DateTime.MinValue
            : DateTime.Parse(expiredAt, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);

    private static Gacha.Reward Prize(Gacha.Item prize)
    {
        var preview = prize.grantable?.item?.PreviewData() ?? new PreviewData();
        return new Gacha.Reward
        {
            name = preview.name,
            category = preview.category,
            rarity = preview.rarity,
            preview = prize.grantable,
            claimed = prize.claimedAt is not null,
            chance = (int)MathF.Round(prize.weight, MidpointRounding.ToEven),
        };
    }
}

public partial class Gacha
{
    /// <summary>Binds the egg repository as one shared instance and, in a client's scene, the egg shop's factories.</summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            if (!Container.HasBinding<IGachaRepository>()) Container.Bind<IGachaRepository>().To<GachaRepository>().AsSingle();
            if (GetMultiplayerType.IsServer() || !Container.HasBinding<Platform.Engine.Scene.EngineWorld>()) return;
            Container.Install(new GachaViewInstaller(Container.TryResolve<EggShopTemplates>()));
        }
    }
}
