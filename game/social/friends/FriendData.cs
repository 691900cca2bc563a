using System.Globalization;
using Game.Core;
using Newtonsoft.Json;
using Platform.Core.Reactive;
using R3;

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

        /// <summary>The location id; the bits of a signed id (-2 is a friend's house), read by <see cref="SignedLocationConverter"/>.</summary>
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
    /// Reads "location" as a signed 32-bit integer kept in the unsigned field's bits, so -2 reads back as -2 where the
    /// rows read it signed. Null, a value outside the signed range or a non-number reads as 0 and is logged: one odd
    /// record never fails a whole list.
    /// </summary>
    public sealed class SignedLocationConverter : JsonConverter<uint>
    {
        public override uint ReadJson(JsonReader reader, Type objectType, uint existingValue, bool hasExistingValue, JsonSerializer serializer)
        {
            switch (reader.TokenType)
            {
                case JsonToken.Null:
                    return 0;
                case JsonToken.Integer when reader.Value is not null:
                    var value = Convert.ToDecimal(reader.Value, CultureInfo.InvariantCulture);
                    if (value is >= int.MinValue and <= int.MaxValue) return unchecked((uint)(int)value);
                    break;
                case JsonToken.String when int.TryParse((string?)reader.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed):
                    return unchecked((uint)parsed);
            }
            if (reader.TokenType is JsonToken.StartObject or JsonToken.StartArray) reader.Skip();
            Logger.Log("[Friends] a location outside the signed 32-bit range reads as 0");
            return 0;
        }

        public override void WriteJson(JsonWriter writer, uint value, JsonSerializer serializer) => writer.WriteValue(unchecked((int)value));
    }
}
