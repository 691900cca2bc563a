using System.Globalization;
using Game.Backend.Rest;
using Game.Content;
using Game.Shop;
using Platform.Core.DI;
using Category = Game.Shop.Data.Category;

namespace Game.Progression.Rewards;

/// <summary>The backend's gacha eggs.</summary>
public interface IGachaRepository
{
    /// <summary>The eggs on offer; <paramref name="force"/> skips the minute-long cache.</summary>
    Task<Gacha[]> GetGachas(bool loadImages, bool force);
}

/// <summary>The egg list from the gacha shop, kept for a minute; pictures only when asked for.</summary>
public sealed class GachaRepository(IApiHandler apiHandler, [InjectOptional] AssetFinder? assetFinder = null, [InjectOptional] TimeProvider? clock = null)
    : IGachaRepository
{
    public const string GachaEndpoint = "api/shops/gacha/products";
    public static readonly TimeSpan CacheDuration = TimeSpan.FromSeconds(60);

    private readonly TimeProvider _clock = clock ?? TimeProvider.System;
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
                gacha.eggImage = await assetFinder.GetItemImage(new PreviewData { category = Category.Gacha, icon = new ImageData(item.image, ImageData.Type.Url) });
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

    /// <summary>Absent: already over. A text with a zone becomes local time; one without is taken as it stands.</summary>
    public static DateTime EndOfSale(string? expiredAt) =>
        expiredAt is null ? DateTime.MinValue : DateTime.Parse(expiredAt, CultureInfo.InvariantCulture, DateTimeStyles.None);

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
    /// <summary>Binds the egg repository as one shared instance.</summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            if (!Container.HasBinding<IGachaRepository>()) Container.Bind<IGachaRepository>().To<GachaRepository>().AsSingle();
        }
    }
}
