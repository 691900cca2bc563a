using System.Collections.Concurrent;
using Newtonsoft.Json;
using Platform.Net.Serialization;

namespace Game.Shop;

/// <summary>The features a subscription grants, as flags.</summary>
[Flags]
public enum SubscriptionFeatures
{
    None = 0,
    VipPlace = 1,
    EmoteInChat = 2,
    VipBubble = 4,
    VipAppearance = 8,
    InfiniteSittingTime = 16,
    VoiceCall = 32,
    OversizeTravel = 64,
    DeleteChat = 128,
    RandomChat = 256,
}

/// <summary>The backend's feature keys and their flags.</summary>
public static class SubscriptionKeys
{
    public static readonly IReadOnlyList<KeyValuePair<string, SubscriptionFeatures>> featureKeys =
    [
        new("vip_chair_in_cafe", SubscriptionFeatures.VipPlace),
        new("emote_in_chat", SubscriptionFeatures.EmoteInChat),
        new("bubble_chat", SubscriptionFeatures.VipBubble),
        new("character_appearance", SubscriptionFeatures.VipAppearance),
        new("infinite_sitting_time", SubscriptionFeatures.InfiniteSittingTime),
        new("voice_chat", SubscriptionFeatures.VoiceCall),
        new("oversize_travel", SubscriptionFeatures.OversizeTravel),
        new("delete_chat", SubscriptionFeatures.DeleteChat),
        new("random_chat", SubscriptionFeatures.RandomChat),
    ];

    private static readonly Dictionary<string, SubscriptionFeatures> ByKey =
        featureKeys.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);

    // Keys a newer backend sends that this build does not know, each logged once per process.
    private static readonly ConcurrentDictionary<string, byte> ReportedUnknown = new(StringComparer.Ordinal);

    public static bool TryGetFeature(string key, out SubscriptionFeatures feature) => ByKey.TryGetValue(key, out feature);

    /// <summary>
    /// The flags of the keys this build knows, joined; an unknown key is left out and logged once per process, so a
    /// feature a newer backend adds never breaks the feature questions.
    /// </summary>
    public static SubscriptionFeatures GetKnownFeatures(IEnumerable<string> keys, LoggerCore? log = null)
    {
        var features = SubscriptionFeatures.None;
        foreach (var key in keys)
        {
            if (ByKey.TryGetValue(key, out var f)) features |= f;
            else if (ReportedUnknown.TryAdd(key, 0))
                (log ?? Logger.Shared).Log($"[Warning] [{nameof(SubscriptionKeys)}] Unknown subscription feature key '{key}' left out.");
        }
        return features;
    }

    /// <summary>The flags of the keys joined; an unknown key raises <see cref="KeyNotFoundException"/>.</summary>
    public static SubscriptionFeatures GetFeatures(IEnumerable<string> keys)
    {
        var features = SubscriptionFeatures.None;
        foreach (var key in keys)
            features |= ByKey.TryGetValue(key, out var f) ? f : throw new KeyNotFoundException($"unknown subscription feature key '{key}'");
        return features;
    }

    /// <summary>The keys, in table order, whose flag lies wholly within <paramref name="features"/>.</summary>
    public static List<string> GetKeys(SubscriptionFeatures features) =>
        featureKeys.Where(p => (features & p.Value) == p.Value).Select(p => p.Key).ToList();
}

/// <summary>A player's subscription as every player object shares it: rarity, then the feature flags, each as 32 bits.</summary>
public struct SubscriptionState(Rarity rarity, SubscriptionFeatures subscriptionFeatures) : INetworkSerializable, IEquatable<SubscriptionState>
{
    private Rarity _rarity = rarity;
    private SubscriptionFeatures _features = subscriptionFeatures;

    public readonly Rarity Rarity => _rarity;

#pragma warning disable IDE1006 // member names the game's records and contracts give
    public readonly SubscriptionFeatures subscriptionFeatures => _features;
#pragma warning restore IDE1006

    public readonly bool HasFeature(SubscriptionFeatures features) => (_features & features) == features;

    public void NetworkSerialize(BufferSerializer serializer)
    {
        var rarity = (int)_rarity;
        var features = (int)_features;
        serializer.SerializeValue(ref rarity);
        serializer.SerializeValue(ref features);
        _rarity = (Rarity)rarity;
        _features = (SubscriptionFeatures)features;
    }

    public readonly bool Equals(SubscriptionState other) => _rarity == other._rarity && _features == other._features;

    public override readonly bool Equals(object? obj) => obj is SubscriptionState other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(_rarity, _features);

    public static bool operator ==(SubscriptionState a, SubscriptionState b) => a.Equals(b);

    public static bool operator !=(SubscriptionState a, SubscriptionState b) => !a.Equals(b);

    public override readonly string ToString() => $"{_rarity}/{_features}";
}

/// <summary>
/// A subscription package: the item of a "subscription" grantable, and the "active_subscription" of profiles. A
/// broken reward is dropped from <see cref="rewards"/> rather than failing the package.
/// </summary>
public sealed class SubscriptionShopItem : IItemBase
{
    public sealed class FeatureData
    {
#pragma warning disable IDE1006 // record member names
        [JsonProperty("description")] public string? description { get; set; }
        [JsonProperty("image")] public string? image { get; set; }
#pragma warning restore IDE1006
    }

#pragma warning disable IDE1006
    [JsonProperty("title")] public string? name { get; set; }
    [JsonProperty("rarity")] public Rarity rarity { get; set; }
    /// <summary>The features granted, by backend key.</summary>
    [JsonProperty("features")] public Dictionary<string, FeatureData?>? features { get; set; }
    /// <summary>Items that come with the package.</summary>
    [JsonProperty("rewards"), JsonConverter(typeof(RecordListConverter))] public List<Grantable>? rewards { get; set; }
    [JsonProperty("image")] public string? image { get; set; }
    [JsonProperty("id")] public int id { get; set; }
#pragma warning restore IDE1006

    /// <summary>True when every flag asked for is among the item's known features (None always is).</summary>
    public bool HasFeature(SubscriptionFeatures wanted) => (KnownFeatures() & wanted) == wanted;

    /// <summary>The flags of the item's feature keys that this build knows; see <see cref="SubscriptionKeys.GetKnownFeatures"/>.</summary>
    public SubscriptionFeatures KnownFeatures() => SubscriptionKeys.GetKnownFeatures(features?.Keys ?? Enumerable.Empty<string>());

    public PreviewData PreviewData() => new()
    {
        category = Data.Category.Subscription,
        icon = new ImageData(image ?? "", ImageData.Type.Url),
        name = name ?? "",
        rarity = rarity,
    };
}
