using Newtonsoft.Json;
using Platform.Core.Reactive;

#pragma warning disable IDE1006 // record member names the backend's records give

namespace Game.Social;

/// <summary>Which friend list: the key of the lists, the caches and the endpoints.</summary>
public enum FriendState
{
    Mutual = 0,
    InviteSent = 1,
    InviteReceived = 2,
}

/// <summary>The outcome of adding a friend or accepting a request.</summary>
public enum FriendOperationResult
{
    Success = 0,
    MyCapacityFull = 1,
    OtherCapacityFull = 2,
    Error = 3,
}

public static class Friends
{
    /// <summary>
    /// A friend or a request in either direction, as the backend and the realtime events send it. Every id is the
    /// other user's backend user id.
    /// </summary>
    public sealed class Data
    {
        private bool _isOnline;
        private uint _locationId;

        [JsonProperty("friend_id")] public string friendID { get; set; } = "";

        [JsonProperty("username")] public string? username { get; set; }

        [JsonProperty("display_name")] public string? displayName { get; set; }

        [JsonProperty("skin")] public string? profilePicture { get; set; }

        /// <summary>The location id; the record's 32 bits, signed (-2 is a friend's house) or not, read by <see cref="SignedLocationConverter"/>.</summary>
        [JsonProperty("location")]
        [JsonConverter(typeof(SignedLocationConverter))]
        public uint locationId
        {
            get => _locationId;
            set
            {
                _locationId = value;
                LocationIdReactive.Value = value;
            }
        }

        [JsonProperty("is_banned")] public bool isBanned { get; set; }

        [JsonProperty("created_at")] public string? createdTime { get; set; }

        [JsonProperty("status")] public int status { get; set; }

        [JsonProperty("is_online")]
        public bool isOnline
        {
            get => _isOnline;
            set
            {
                _isOnline = value;
                IsOnlineReactive.Value = value;
            }
        }

        /// <summary>Follows <see cref="isOnline"/>; empty until a value is set or read. Every setting notifies.</summary>
        [JsonIgnore] public ReactiveProperty<bool?> IsOnlineReactive { get; } = ReactiveExtensionsCore.AlwaysNotifying<bool?>(null);

        /// <summary>Follows <see cref="locationId"/>; empty until a value is set or read. Every setting notifies.</summary>
        [JsonIgnore] public ReactiveProperty<uint?> LocationIdReactive { get; } = ReactiveExtensionsCore.AlwaysNotifying<uint?>(null);

        /// <summary>The location as the signed id the location resolver reads.</summary>
        [JsonIgnore] public int SignedLocationId => unchecked((int)locationId);

        /// <summary>The find-friend notification: the sender's city, the sender and the friend to notify.</summary>
        public sealed class NotificationData
        {
            [JsonProperty("map_title")] public string? mapTitle { get; set; }

            [JsonProperty("sender_uuid")] public string? senderId { get; set; }

            [JsonProperty("receiver_uuid")] public string? targetId { get; set; }
        }
    }

    /// <summary>
    /// Reads "location" in the record's 32 bits: a signed id (-2 is a friend's house) or an unsigned one up to
    /// <see cref="uint.MaxValue"/>, both kept as the field's bits. A value wider than 32 bits or a non-number is refused:
    /// it reads as <see cref="UnknownLocationId"/> (no city, so never a wrong one) and is logged. Null reads as 0. One odd
    /// record never fails a whole list.
    /// </summary>
    public sealed class SignedLocationConverter : JsonConverter<uint>
    {
        /// <summary>The bits of -1: a location the resolver names "unknown".</summary>
        public const uint UnknownLocationId = uint.MaxValue;

        public override uint ReadJson(JsonReader reader, Type objectType, uint existingValue, bool hasExistingValue, JsonSerializer serializer)
        {
            string shown;
            switch (reader.TokenType)
            {
                case JsonToken.Null:
                    return 0;
                case JsonToken.Integer when reader.Value is not null:
                    if (reader.Value is System.Numerics.BigInteger big)
                    {
                        shown = big.ToString(CultureInfo.InvariantCulture);
                        break;
                    }
                    var value = Convert.ToDecimal(reader.Value, CultureInfo.InvariantCulture);
                    if (Bits(value) is { } bits) return bits;
                    shown = value.ToString(CultureInfo.InvariantCulture);
                    break;
                case JsonToken.String:
                    var text = (string?)reader.Value ?? "";
                    if (decimal.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed) && Bits(parsed) is { } parsedBits)
                        return parsedBits;
                    shown = "a text of " + text.Length.ToString(CultureInfo.InvariantCulture) + " characters";
                    break;
                default:
                    shown = "a " + reader.TokenType.ToString().ToLowerInvariant();
                    if (reader.TokenType is JsonToken.StartObject or JsonToken.StartArray) reader.Skip();
                    break;
            }
            Logger.Log($"[Friends] refused a friend's location of {shown}: not a 32-bit id; the friend's place reads as unknown");
            return UnknownLocationId;
        }

        private static uint? Bits(decimal value) => decimal.Truncate(value) != value ? null : value switch
        {
            >= int.MinValue and < 0 => unchecked((uint)(int)value),
            >= 0 and <= uint.MaxValue => (uint)value,
            _ => null,
        };

        public override void WriteJson(JsonWriter writer, uint value, JsonSerializer serializer) => writer.WriteValue(unchecked((int)value));
    }
}
