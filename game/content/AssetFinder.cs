using Game.Backend.Rest;
using Game.Shop;
using Platform.Content.Runtime;
using Platform.Engine.World;
using Sprite = Platform.Engine.World.Sprite;

namespace Game.Content;

/// <summary>Auras by key: template, icon and table entry. Unknown keys give null.</summary>
public interface IAuraLoader
{
    Task<Template?> LoadPrefab(string auraKey);

    Task<Sprite?> LoadSprite(string auraKey);

    AuraAsset? GetAuraData(string key);
}

/// <summary>The loaders of each item kind; the aura one is bound only where auras are drawn.</summary>
public sealed record ItemLoaders(SkinLoader Skins, PetLoader Pets, MountLoader Mounts, EmoteLoader Emotes, CustomAnimationLoader Animations,
    [InjectOptional] IAuraLoader? Auras = null);

/// <summary>
/// Turns an item's preview into its sprite: web icons through the REST client's image cache (with the category's
/// built-in fallback), catalogue icons through the cosmetic loader of the category, and the built-in currency and
/// feature icons. Bound once, project-wide, under its own type.
/// </summary>
public sealed class AssetFinder
{
    public const int WebIconCacheDays = 14;
    public const string GemIcon = "Shop/Icons/sprt_gem_icon";
    public const string CoinIcon = "Shop/Icons/sprt_coin_icon";
    public const string PhoneIcon = "Rewards/Icons/sprt_quest_icons_phone";
    public const string GemFallback = "Shop/Icons/image";
    public const string CoinFallback = "Shop/Icons/sprt_coin_pack_1";
    public const string GachaFallback = "Shop/Icons/DefaultEgg";
    public const string SubscriptionFallback = "Shop/Icons/sprt_subscription_icon_default";

    private readonly SkinLoader skinLoader;
    private readonly PetLoader petLoader;
    private readonly MountLoader mountLoader;
    private readonly EmoteLoader emoteLoader;
    private readonly CustomAnimationLoader animationLoader;
    private readonly IAuraLoader? auraLoader;
    private readonly IApiHandler apiHandler;
    private readonly BuiltInResources builtIn;
    private readonly Dictionary<Category, Sprite?> defaultSpriteCache = new();
    private readonly Dictionary<Category, UISprite?> defaultUISpriteCache = new();

    public AssetFinder(ItemLoaders loaders, IApiHandler apiHandler, BuiltInResources builtIn)
    {
        skinLoader = loaders.Skins;
        petLoader = loaders.Pets;
        mountLoader = loaders.Mounts;
        emoteLoader = loaders.Emotes;
        animationLoader = loaders.Animations;
        auraLoader = loaders.Auras;
        this.apiHandler = apiHandler;
        this.builtIn = builtIn;
    }

    /// <summary>Makes the GPU texture of a downloaded picture; without it web sprites carry their rectangle only (as on the server).</summary>
    public Func<PixelImage, string, Texture?>? TextureFactory { get; set; }

    public int CachedDefaults => defaultSpriteCache.Count;

    public async Task<Sprite?> GetItemImage(PreviewData previewData)
    {
        ArgumentNullException.ThrowIfNull(previewData);
        var icon = previewData.icon ?? new ImageData();
        if (icon.type == ImageData.Type.Url)
        {
            ImageSprite? delivered = null;
            // No default headers: the icon host is not the backend's origin and never sees its token.
            await apiHandler.GetSpriteWithCache(icon.url, s => delivered = s, (_, _) => { }, WebIconCacheDays, null, null, false);
            return delivered is not null ? ToSprite(delivered, icon.url) : GetDefaultSprite(previewData.category);
        }
        return await GetAddressableSprite(icon.url, previewData.category);
    }

    /// <summary>
    /// The item's picture as the canvas draws it: web icons straight from their downloaded pixels (with the category's
    /// built-in fallback), built-in currency icons from the pack's pixels, catalogue icons through
    /// <see cref="UIViews.ToUISprite"/>. Null where <see cref="GetItemImage"/> has no picture, and for a catalogue sprite
    /// loaded without pixels (no renderer).
    /// </summary>
    public async Task<UISprite?> GetItemUISprite(PreviewData previewData)
    {
        ArgumentNullException.ThrowIfNull(previewData);
        var icon = previewData.icon ?? new ImageData();
        if (icon.type == ImageData.Type.Url)
        {
            // No address (packs the backend gives no picture): the category's own picture, without a request.
            if (string.IsNullOrWhiteSpace(icon.url)) return GetDefaultUISprite(previewData.category);
            ImageSprite? delivered = null;
            await apiHandler.GetSpriteWithCache(icon.url, s => delivered = s, (_, _) => { }, WebIconCacheDays, null, null, false);
            return delivered is not null ? ToUISprite(delivered, icon.url) : GetDefaultUISprite(previewData.category);
        }
        CheckRange(previewData.category);
        return previewData.category switch
        {
            Category.Gems => await Task.Run(() => BuiltInUISprite(GemIcon)),
            Category.Coins => await Task.Run(() => BuiltInUISprite(CoinIcon)),
            Category.Mobile => await Task.Run(() => BuiltInUISprite(PhoneIcon)),
            _ => UIViews.ToUISprite(await GetAddressableSprite(icon.url, previewData.category)),
        };
    }

    /// <summary>The category's built-in fallback picture as a UI sprite (none for categories without one).</summary>
    public UISprite? GetDefaultUISprite(Category category)
    {
        if (defaultUISpriteCache.TryGetValue(category, out var cached)) return cached;
        CheckRange(category);
        var path = DefaultPath(category);
        var sprite = path is null ? null : BuiltInUISprite(path);
        defaultUISpriteCache[category] = sprite;
        return sprite;
    }

    private UISprite? BuiltInUISprite(string key) => UIViews.Art(builtIn, key);

    private static UISprite ToUISprite(ImageSprite image, string url)
    {
        var r = image.Rect;
        return new UISprite(image.Texture, new PixelRect((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height), name: url);
    }

    private static string? DefaultPath(Category category) => category switch
    {
        Category.Gems => GemFallback,
        Category.Coins => CoinFallback,
        Category.Gacha => GachaFallback,
        Category.Subscription => SubscriptionFallback,
        _ => null,
    };

    internal async Task<Sprite?> GetAddressableSprite(string id, Category category)
    {
        CheckRange(category);
        return category switch
        {
            Category.Skins => await skinLoader.LoadSprite(id),
            Category.Gems => await builtIn.LoadAsync<Sprite>(GemIcon),
            Category.Coins => await builtIn.LoadAsync<Sprite>(CoinIcon),
            Category.Emotes => await emoteLoader.LoadSprite(id),
            Category.Pets => await petLoader.LoadSprite(id),
            Category.Mounts => await mountLoader.LoadSprite(id),
            Category.Mobile => await builtIn.LoadAsync<Sprite>(PhoneIcon),
            Category.Gesture => await animationLoader.LoadSprite(id),
            Category.Aura => auraLoader is null ? null : await auraLoader.LoadSprite(id),
            _ => null,
        };
    }

    public Sprite? GetDefaultSprite(Category category)
    {
        if (defaultSpriteCache.TryGetValue(category, out var cached)) return cached;
        CheckRange(category);
        var path = DefaultPath(category);
        var sprite = path is null ? null : builtIn.Load<Sprite>(path);
        defaultSpriteCache[category] = sprite;
        return sprite;
    }

    private static void CheckRange(Category category)
    {
        if ((int)category < 0 || (int)category > (int)Category.Aura)
            throw new ArgumentOutOfRangeException(nameof(category), category, "not a shop category");
    }

    private Sprite ToSprite(ImageSprite image, string url)
    {
        var r = image.Rect;
        return new Sprite(TextureFactory?.Invoke(image.Texture, url), new PixelRect((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height),
            new Vector2(image.Pivot.X, image.Pivot.Y), image.PixelsPerUnit, name: url);
    }
}
