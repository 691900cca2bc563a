using Newtonsoft.Json;
using Platform.Content.References;
using Platform.Content.Runtime;

namespace Game.Shop;

/// <summary>Which sprite stands for a cost type ("Gem", "Coin"). Created empty; the pack ships the entries of the two currencies.</summary>
public sealed class CurrencyIconResolver : Behaviour
{
    public const string ResourceKey = "Shop/CurrencyIcons";

    public sealed class Entry
    {
#pragma warning disable IDE1006 // field names the settings give
        public string? costType;
        public UISprite? sprite;
#pragma warning restore IDE1006
    }

#pragma warning disable IDE1006 // field names the settings give
    public List<Entry> mappings = [];
#pragma warning restore IDE1006

    /// <summary>
    /// The sprite of the first entry (in list order) that has one and whose cost type matches the trimmed text in
    /// any letter case; false for a blank cost type without looking.
    /// </summary>
    public (bool found, UISprite? sprite) TryResolve(string? costType)
    {
        if (string.IsNullOrWhiteSpace(costType)) return (false, null);
        var wanted = costType.Trim();
        foreach (var entry in mappings)
        {
            if (entry.sprite is null || string.IsNullOrWhiteSpace(entry.costType)) continue;
            if (string.Equals(entry.costType.Trim(), wanted, StringComparison.OrdinalIgnoreCase)) return (true, entry.sprite);
        }
        return (false, null);
    }

    /// <summary>The shipped entries with their sprites.</summary>
    public static List<Entry> LoadMappings(BuiltInResources pack)
    {
        var table = pack.Load<Table>(ResourceKey) ?? throw new InvalidOperationException($"The pack has no {ResourceKey}.");
        return (table.mappings ?? []).Select(row => new Entry { costType = row.costType, sprite = PackPictures.Load(pack, row.sprite) }).ToList();
    }

    [ContentTable("CurrencyIconResolver")]
    public sealed class Table
    {
#pragma warning disable IDE1006 // member names the settings give
        [JsonProperty("mappings")] public List<Row>? mappings { get; set; }
#pragma warning restore IDE1006
    }

    public sealed class Row
    {
#pragma warning disable IDE1006 // member names the settings give
        [JsonProperty("costType")] public string? costType { get; set; }
        [JsonProperty("sprite")] public AssetReferenceSprite? sprite { get; set; }
#pragma warning restore IDE1006
    }
}
