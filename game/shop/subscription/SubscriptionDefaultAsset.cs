using Newtonsoft.Json;
using Platform.Content.References;
using Platform.Content.Runtime;

namespace Game.Shop;

/// <summary>The built-in icon of each subscription feature, with one for None that stands in for a feature without its own.</summary>
public sealed class SubscriptionDefaultAsset
{
    public const string ResourceKey = "Shop/SubscriptionDefaultAsset";

    public sealed class Entry
    {
#pragma warning disable IDE1006 // field names the settings give
        public SubscriptionFeatures key;
        public UISprite? icon;
#pragma warning restore IDE1006
    }

#pragma warning disable IDE1006 // field names the settings give
    public List<Entry> defaults = [];
#pragma warning restore IDE1006

    /// <summary>The icon of the first entry of that feature, else of the first entry of None; with neither it raises.</summary>
    public UISprite? GetFeatureIcon(SubscriptionFeatures feature)
    {
        var entry = defaults.FirstOrDefault(e => e.key == feature)
                    ?? defaults.FirstOrDefault(e => e.key == SubscriptionFeatures.None)
                    ?? throw new KeyNotFoundException($"No subscription icon for {feature} and none for None.");
        return entry.icon;
    }

    /// <summary>The shipped icons; a missing table raises.</summary>
    public static SubscriptionDefaultAsset Load(BuiltInResources pack)
    {
        var table = pack.Load<Table>(ResourceKey) ?? throw new InvalidOperationException($"The pack has no {ResourceKey}.");
        return new SubscriptionDefaultAsset
        {
            defaults = (table.defaults ?? []).Select(row => new Entry { key = row.key, icon = PackPictures.Load(pack, row.icon) }).ToList(),
        };
    }

    [ContentTable("SubscriptionDefaultAsset")]
    public sealed class Table
    {
#pragma warning disable IDE1006 // member names the settings give
        [JsonProperty("defaults")] public List<Row>? defaults { get; set; }
#pragma warning restore IDE1006
    }

    public sealed class Row
    {
#pragma warning disable IDE1006 // member names the settings give
        [JsonProperty("key")] public SubscriptionFeatures key { get; set; }
        [JsonProperty("icon")] public AssetReferenceSprite? icon { get; set; }
#pragma warning restore IDE1006
    }
}
