using Game.Shop;
using Newtonsoft.Json;

namespace Game.Progression.Consumables;

/// <summary>The item of a "consumable" grantable: a one-shot backpack item. Its preview is empty.</summary>
public class ConsumableItem : IItemBase
{
#pragma warning disable IDE1006 // record member names
    [JsonProperty("title", NullValueHandling = NullValueHandling.Ignore)] public string title { get; set; } = "";

    /// <summary>The consumable's id as decimal text.</summary>
    [JsonProperty("key", NullValueHandling = NullValueHandling.Ignore)] public string key { get; set; } = "";

    [JsonProperty("amount")] public int amount { get; set; }

    /// <summary>The backend's category text, kept as it came.</summary>
    [JsonProperty("category", NullValueHandling = NullValueHandling.Ignore)] public string categoryText { get; set; } = "";
#pragma warning restore IDE1006

    /// <summary>An empty summary: no icon, no name, category None, rarity Common.</summary>
    public PreviewData PreviewData() => new();

    public override bool Equals(object? obj) =>
        obj is ConsumableItem other && other.GetType() == GetType() && amount == other.amount &&
        string.Equals(title, other.title, StringComparison.Ordinal) && string.Equals(key, other.key, StringComparison.Ordinal) &&
        string.Equals(categoryText, other.categoryText, StringComparison.Ordinal);

    public override int GetHashCode() => HashCode.Combine(title, key, amount, categoryText);
}
