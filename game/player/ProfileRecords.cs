using Newtonsoft.Json;
using Game.Shop;

namespace Game.Player;

/// <summary>Equipped cosmetics: content ids; an empty pet or aura means none.</summary>
public class EquipmentInfo
{
    public EquipmentInfo() { }

    public EquipmentInfo(string? skin, string? pet, string? aura)
    {
        Skin = skin;
        Pet = pet;
        Aura = aura;
    }

    [JsonProperty("skin", NullValueHandling = NullValueHandling.Ignore)] public string? Skin { get; set; }

    [JsonProperty("pet", NullValueHandling = NullValueHandling.Ignore)] public string? Pet { get; set; }

    [JsonProperty("aura", NullValueHandling = NullValueHandling.Ignore)] public string? Aura { get; set; }
}

/// <summary>Where the user was last and their poll colour.</summary>
public class MetaDataInfo
{
    public MetaDataInfo() { }

    public MetaDataInfo(int? location, string? locationName, string? pollColor)
    {
        Location = location;
        LocationName = locationName;
        PollColor = pollColor;
    }

    [JsonProperty("location")] public int? Location { get; set; }

    [JsonProperty("location_name")] public string? LocationName { get; set; }

    [JsonProperty("poll_color")] public string? PollColor { get; set; }
}

/// <summary>The own account's private data.</summary>
public sealed class PrivateInfo
{
    public PrivateInfo() { }

    public PrivateInfo(int? paymentCount, int? friendCapacity, int? age, string? fcmToken)
    {
        PaymentCount = paymentCount;
        FriendCapacity = friendCapacity;
        Age = age;
        FcmToken = fcmToken;
    }

    [JsonProperty("payment_count", NullValueHandling = NullValueHandling.Ignore)] public int? PaymentCount { get; set; }

    [JsonProperty("friend_capacity", NullValueHandling = NullValueHandling.Ignore)] public int? FriendCapacity { get; set; }

    [JsonProperty("age", NullValueHandling = NullValueHandling.Ignore)] public int? Age { get; set; }

    [JsonProperty("fcm_token", NullValueHandling = NullValueHandling.Ignore)] public string? FcmToken { get; set; }
}

/// <summary>A profile patch: absent members are left out of the JSON at every level.</summary>
public sealed class PatchData : IUpdatable
{
    public PatchData() { }

    public PatchData(PrivateInfo? information, EquipmentInfo? equipment, int? status, string? bio)
    {
        Information = information;
        Equipment = equipment;
        Status = status;
        Bio = bio;
    }

    [JsonProperty("private", NullValueHandling = NullValueHandling.Ignore)] public PrivateInfo? Information { get; set; }

    [JsonProperty("equipment", NullValueHandling = NullValueHandling.Ignore)] public EquipmentInfo? Equipment { get; set; }

    [JsonProperty("status", NullValueHandling = NullValueHandling.Ignore)] public int? Status { get; set; }

    [JsonProperty("bio", NullValueHandling = NullValueHandling.Ignore)] public string? Bio { get; set; }

    /// <summary>The patch body: compact UTF-8-ready text.</summary>
    public string ToJson() => JsonConvert.SerializeObject(this, Platform.Core.Json.JsonConventions.CreateWriterSettings());
}

/// <summary>
/// One user's profile as the backend describes it: the own account and others' public profiles. Dates stay the
/// exact text sent; only <see cref="Extensions"/> parses them.
/// </summary>
public class Profile : IUserAccount, IUserProfile
{
    [JsonProperty("uuid")] public string Id { get; set; } = "";

    [JsonProperty("username")] public string? UserName { get; set; }

    [JsonProperty("is_online")] public bool IsOnline { get; set; }

    [JsonProperty("active_subscription")] public SubscriptionShopItem? SubscriptionState { get; set; }

    // The backend is meant to send both nested objects; a missing or null one reads as an empty record.
    [JsonProperty("equipment", NullValueHandling = NullValueHandling.Ignore)] public EquipmentInfo Equipment { get; set; } = new();

    [JsonProperty("name")] public string? DisplayName { get; set; }

    [JsonProperty("status")] public int? Status { get; set; }

    [JsonProperty("bio")] public string? Bio { get; set; }

    [JsonProperty("metadata", NullValueHandling = NullValueHandling.Ignore)] public MetaDataInfo MetaData { get; set; } = new();

    [JsonProperty("created_at")] public string CreatedAt { get; set; } = "";

    [JsonProperty("verified_at")] public string? VerifiedAt { get; set; }

    [JsonProperty("private")] public PrivateInfo? Information { get; set; }

    /// <summary>Reads a bare profile object (not the envelope).</summary>
    public static T Read<T>(string json) where T : Profile =>
        JsonConvert.DeserializeObject<T>(json, Platform.Core.Json.JsonConventions.CreateReaderSettings())
        ?? throw new JsonSerializationException("a profile was expected");

    /// <summary>How the whole system tells a registered account from a guest, and reads the creation time.</summary>
    public static class Extensions
    {
        private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

        /// <summary>True when the verification time parses and is not the Unix epoch.</summary>
        public static bool IsRegistered(IUserCommon? profile) =>
            TryParse(profile?.VerifiedAt, out var at) && at.Ticks != Epoch.Ticks;

        /// <summary>The creation time; a zoned value in UTC, an unzoned one as written.</summary>
        public static DateTime GetCreatedAt(IUserCommon profile) =>
            TryParse(profile.CreatedAt, out var at) ? at : throw new FormatException("Invalid date format");

        /// <summary>Lenient invariant parse: a zone or offset converts to UTC, a value without one is not converted.</summary>
        public static bool TryParse(string? text, out DateTime value)
        {
            value = default;
            return !string.IsNullOrWhiteSpace(text)
                   && DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AllowWhiteSpaces, out value);
        }
    }
}

// Earlier names of the same records, kept so existing readers (telemetry, the connector) keep working.

/// <summary>The own account as the repository reads it: a <see cref="Profile"/>.</summary>
public class UserAccount : Profile;

/// <summary>The equipment record under its earlier name.</summary>
public class Equipment : EquipmentInfo;

/// <summary>The metadata record under its earlier name.</summary>
public class MetaData : MetaDataInfo;
