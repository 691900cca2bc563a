using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Net.Serialization;

// Shop types the player's shared values need. They live in the shop's namespace so the shop issue can move
// this file into its own folder without touching a caller.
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

    public static bool TryGetFeature(string key, out SubscriptionFeatures feature) => ByKey.TryGetValue(key, out feature);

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

/// <summary>A subscription package ("active_subscription" of a profile). Rewards stay unparsed until the shop reads grantables.</summary>
public sealed class SubscriptionShopItem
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
    [JsonProperty("features")] public Dictionary<string, FeatureData?>? features { get; set; }
    [JsonProperty("rewards")] public JToken? rewards { get; set; }
    [JsonProperty("image")] public string? image { get; set; }
    [JsonProperty("id")] public int id { get; set; }
#pragma warning restore IDE1006

    /// <summary>True when every flag asked for is granted (None always is); an unknown key fails.</summary>
    public bool HasFeature(SubscriptionFeatures wanted) =>
        (SubscriptionKeys.GetFeatures(features?.Keys ?? Enumerable.Empty<string>()) & wanted) == wanted;
}
