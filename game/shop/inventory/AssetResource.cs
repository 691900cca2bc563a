using Newtonsoft.Json;

namespace Game.Shop;

/// <summary>The backend's inventory types; the REST key of each is its lower-case name.</summary>
public enum InventoryType
{
    None = 0,
    Cosmetic = 1,
    Token = 2,
    Subscription = 3,
}

public static class InventoryTypeExtensions
{
    /// <summary>The lower-case name: "cosmetic", "token", "subscription".</summary>
    public static string GetStringKey(this InventoryType type) => type.ToString().ToLowerInvariant();

    /// <summary>The type of that name in any letter case; any other text is an argument error.</summary>
    public static InventoryType GetEnumKey(string text)
    {
        if (TryGetEnumKey(text, out var type)) return type;
        throw new ArgumentException("Invalid inventory type: " + text, nameof(text));
    }

    public static bool TryGetEnumKey(string? text, out InventoryType type)
    {
        foreach (var value in Enum.GetValues<InventoryType>())
        {
            if (!string.Equals(value.ToString(), text, StringComparison.OrdinalIgnoreCase)) continue;
            type = value;
            return true;
        }
        type = InventoryType.None;
        return false;
    }
}

public static partial class ServerData
{
    /// <summary>
    /// One owned asset as the backend sends it. Equal by id, grantable and expiry; the quantity is not compared.
    /// "expired_at" is read with the invariant culture, an offset converted to UTC and a text without one taken as
    /// UTC; null means unlimited.
    /// </summary>
    public sealed class AssetResource : IEquatable<AssetResource>, IListedRecord
    {
#pragma warning disable IDE1006 // record member names
        [JsonProperty("id", NullValueHandling = NullValueHandling.Ignore)] public string id { get; set; } = "";

        [JsonProperty("grantable")] public Grantable? grantable { get; set; }

        /// <summary>The end of ownership as it came; <see cref="expiredAt"/> reads it.</summary>
        [JsonProperty("expired_at")] public string? expiredAtText { get; set; }

        [JsonProperty("quantity")] public int quantity { get; set; }

        private string? _parsedText;
        private DateTime _parsed;

        /// <summary>End of ownership in UTC; absent means unlimited. A text that is not a date raises <see cref="FormatException"/>.</summary>
        [JsonIgnore]
        public DateTime? expiredAt
        {
            get
            {
                var text = expiredAtText;
                if (string.IsNullOrEmpty(text)) return null;
                // Read on every ownership question: parse a text once.
                if (!ReferenceEquals(text, _parsedText)) (_parsed, _parsedText) = (SaleDates.Parse(text), text);
                return _parsed;
            }
            set => expiredAtText = value is { } v ? DateTime.SpecifyKind(v, DateTimeKind.Utc).ToString("O", System.Globalization.CultureInfo.InvariantCulture) : null;
        }
#pragma warning restore IDE1006

        // A listed asset never raises from its expiry later: an unreadable one drops it here.
        void IListedRecord.CheckListed() => _ = expiredAt;

        public bool Equals(AssetResource? other) =>
            other is not null && (ReferenceEquals(this, other) ||
                string.Equals(id, other.id, StringComparison.Ordinal) && Equals(grantable, other.grantable) && expiredAt == other.expiredAt);

        public override bool Equals(object? obj) => obj is AssetResource other && Equals(other);

        public override int GetHashCode() => HashCode.Combine(id, grantable, expiredAt);
    }
}

/// <summary>The answer of an in-game-currency purchase: what was granted and the owned asset it created or changed.</summary>
public sealed class PurchaseModel
{
#pragma warning disable IDE1006 // record member names
    [JsonProperty("grantable")] public Grantable? grantable { get; set; }

    [JsonProperty("asset")] public ServerData.AssetResource? assetResource { get; set; }
#pragma warning restore IDE1006
}

/// <summary>Expiry rules on an explicit UTC moment: an asset whose end is not later than it has expired.</summary>
public static class InventoryExpiry
{
    public static bool IsExpired(ServerData.AssetResource asset, DateTime now) => asset.expiredAt is { } end && end <= now;

    /// <summary>A new list of the present, unexpired assets in their order; empty for no input.</summary>
    public static List<ServerData.AssetResource> RemoveExpired(IEnumerable<ServerData.AssetResource?>? assets, DateTime now)
    {
        var kept = new List<ServerData.AssetResource>();
        if (assets is null) return kept;
        foreach (var asset in assets)
            if (asset is not null && !IsExpired(asset, now)) kept.Add(asset);
        return kept;
    }

    /// <summary>The earliest end strictly later than <paramref name="now"/> among the present assets, or nothing.</summary>
    public static DateTime? GetNextExpiry(IEnumerable<ServerData.AssetResource?>? assets, DateTime now)
    {
        DateTime? next = null;
        if (assets is null) return null;
        foreach (var asset in assets)
            if (asset?.expiredAt is { } end && end > now && (next is null || end < next)) next = end;
        return next;
    }
}
