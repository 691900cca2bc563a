using Newtonsoft.Json;

namespace Game.Shop;

/// <summary>A skin, pet, mount, emote, gesture or aura.</summary>
public class CosmeticItem : IItemBase
{
    private static readonly Dictionary<string, Category> CategoryNames =
        Enum.GetValues<Category>().ToDictionary(c => c.ToString(), StringComparer.OrdinalIgnoreCase);

#pragma warning disable IDE1006 // record member names
    [JsonProperty("id")] public int id { get; set; }

    [JsonProperty("title", NullValueHandling = NullValueHandling.Ignore)] public string title { get; set; } = "";

    /// <summary>The backend's category name; <see cref="ParseCategory"/> reads it.</summary>
    [JsonProperty("category", NullValueHandling = NullValueHandling.Ignore)] public string category { get; set; } = "";

    [JsonProperty("rarity")] public Rarity rarity { get; set; }

    /// <summary>Content-catalogue id of the cosmetic's assets.</summary>
    [JsonProperty("addressable_id", NullValueHandling = NullValueHandling.Ignore)] public string addressableId { get; set; } = "";

    /// <summary>Set on a variant: the id of its base item, shared by the variants of one item.</summary>
    [JsonProperty("parent_id")] public int? parentId { get; set; }
#pragma warning restore IDE1006

    /// <summary>
    /// The shop category a backend name stands for: a category's name in any letter case, else that name with an
    /// "s" added (the backend's singular "skin" is <see cref="Category.Skins"/>), else <see cref="Category.None"/>.
    /// </summary>
    public static Category ParseCategory(string? text)
    {
        if (text is null) return Category.None;
        if (CategoryNames.TryGetValue(text, out var found)) return found;
        return CategoryNames.TryGetValue(text + "s", out found) ? found : Category.None;
    }

    public PreviewData PreviewData() => new()
    {
        icon = new ImageData(addressableId, ImageData.Type.Addressable),
        category = ParseCategory(category),
        rarity = rarity,
        name = title,
    };

    public override bool Equals(object? obj) =>
        obj is CosmeticItem other && other.GetType() == GetType() && id == other.id && rarity == other.rarity && parentId == other.parentId &&
        string.Equals(title, other.title, StringComparison.Ordinal) && string.Equals(category, other.category, StringComparison.Ordinal) &&
        string.Equals(addressableId, other.addressableId, StringComparison.Ordinal);

    public override int GetHashCode() => HashCode.Combine(title, id, category, rarity, addressableId, parentId);
}

/// <summary>A package of in-game currency.</summary>
public class CurrencyItem : IItemBase
{
#pragma warning disable IDE1006 // record member names
    [JsonProperty("amount")] public int amount { get; set; }

    /// <summary>"gem" (exactly) for gems; any other text means coins.</summary>
    [JsonProperty("currency", NullValueHandling = NullValueHandling.Ignore)] public string type { get; set; } = "";

    [JsonProperty("image", NullValueHandling = NullValueHandling.Ignore)] public string imageUrl { get; set; } = "";

    [JsonProperty("title", NullValueHandling = NullValueHandling.Ignore)] public string title { get; set; } = "";
#pragma warning restore IDE1006

    public PreviewData PreviewData() => new()
    {
        icon = new ImageData(imageUrl, ImageData.Type.Url),
        category = string.Equals(type, "gem", StringComparison.Ordinal) ? Category.Gems : Category.Coins,
        name = title,
    };

    public override bool Equals(object? obj) =>
        obj is CurrencyItem other && other.GetType() == GetType() && amount == other.amount &&
        string.Equals(title, other.title, StringComparison.Ordinal) && string.Equals(type, other.type, StringComparison.Ordinal) &&
        string.Equals(imageUrl, other.imageUrl, StringComparison.Ordinal);

    public override int GetHashCode() => HashCode.Combine(title, type, amount, imageUrl);
}

/// <summary>An event token. Equal only to itself.</summary>
public class TokenItem : IItemBase
{
#pragma warning disable IDE1006 // record member names
    [JsonProperty("currency_key", NullValueHandling = NullValueHandling.Ignore)] public string currencyKey { get; set; } = "";

    [JsonProperty("addressable_id", NullValueHandling = NullValueHandling.Ignore)] public string addressableId { get; set; } = "";

    [JsonProperty("image_url", NullValueHandling = NullValueHandling.Ignore)] public string imageUrl { get; set; } = "";

    [JsonProperty("name", NullValueHandling = NullValueHandling.Ignore)] public string name { get; set; } = "";
#pragma warning restore IDE1006

    public PreviewData PreviewData() => new()
    {
        icon = new ImageData(imageUrl, ImageData.Type.Url),
        category = Category.Token,
        name = name,
    };
}

/// <summary>The one cast callers use to take a grantable's item as the class they expect.</summary>
public static class ProductItemHelper
{
    /// <summary>
    /// Empty for an empty item; the item as <typeparamref name="T"/> when it is one (or a subclass); an item of another
    /// class raises <see cref="InvalidCastException"/>, so callers unsure of the class test it first.
    /// </summary>
    public static T? GetTypeFromItem<T>(IItemBase? item) where T : class, IItemBase => item switch
    {
        null => null,
        T wanted => wanted,
        _ => throw new InvalidCastException($"The grantable item is a {item.GetType().Name}, not a {typeof(T).Name}."),
    };
}
