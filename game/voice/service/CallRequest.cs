/*
 * Holds one friend call and converts it to and from the JSON record that CallService sends between
 * the two players. Everything but the state is fixed at construction; the state sits in a reactive
 * property, so CallService changes it and the call screen follows. ToMessage and FromMessage must
 * agree on field names, state numbers and the time format, because each client rebuilds its own
 * copy from the text.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Game.Voice.Service;

/// <summary>
/// The numbers are what travels in the record, so changing one would make clients with different
/// builds read different states.
/// </summary>
public enum CallState
{
    Pending = 0,
    OnGoing = 1,
    TimeOut = 2,
    Rejected = 3,
    Canceled = 4,
}

/// <summary>
/// One friend call as both clients hold it. Its JSON form is the text of a private message of type "call"; the
/// voice room is "call_" and the id.
/// </summary>
public sealed class CallRequest : IEquatable<CallRequest>
{
    /// <summary>
    /// In seconds. A ring stamped 12:00:00 is still alive at 12:00:30 exactly and expired just
    /// after, because IsExpired compares strictly.
    /// </summary>
    public const int DefaultTtl = 30;
    public const string RoomPrefix = VoiceChatRepository.CallRoomPrefix;
    /// <summary>
    /// The F digits drop trailing zeros: half a second writes ".5Z" and a whole second just "Z".
    /// Seven digits cover a full tick, so a UTC time survives the round trip unchanged.
    /// </summary>
    private const string SentAtFormat = "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF'Z'";

    private readonly ReactiveProperty<CallState> state;

    /// <summary>A new ring from <paramref name="senderId"/>, stamped at <paramref name="sentAt"/> (UTC).</summary>
    public CallRequest(string roomId, string senderId, string receiverId, int ttl, DateTime sentAt)
        : this(Guid.NewGuid(), roomId, CallState.Pending, senderId, receiverId, DateTime.SpecifyKind(sentAt, DateTimeKind.Utc), ttl) { }

    /// <summary>
    /// Shared by a new ring and a parsed record; only the parsed one can bring null ids, an empty
    /// Guid or a state other than Pending.
    /// </summary>
    private CallRequest(Guid id, string? roomId, CallState stateValue, string? senderId, string? receiverId, DateTime sentAt, int ttl)
    {
        Id = id;
        RoomId = roomId;
        state = new ReactiveProperty<CallState>(stateValue);
        SenderId = senderId;
        ReceiverId = receiverId;
        SentAt = sentAt;
        Ttl = ttl;
    }

    public Guid Id { get; }
    public string? RoomId { get; }
    public string? SenderId { get; }
    public string? ReceiverId { get; }
    public DateTime SentAt { get; }
    public int Ttl { get; }

    public ReadOnlyReactiveProperty<CallState> State => state;

    public CallState StateValue
    {
        get => state.Value;
        set => state.Value = value;
    }

    public bool IsTerminal => StateValue is CallState.TimeOut or CallState.Rejected or CallState.Canceled;

    /// <summary>The call's voice room: "call_" and the id in its 36-character form.</summary>
    public string VoiceRoom => RoomPrefix + Id.ToString("D");

    /// <summary>A ring whose time ran out by <paramref name="utcNow"/>; false in every other state.</summary>
    public bool IsExpired(DateTime utcNow) => StateValue == CallState.Pending && utcNow > SentAt.AddSeconds(Ttl);

    /// <summary>The other player of the call, seen from <paramref name="localUserId"/>.</summary>
    public string? PeerOf(string localUserId) => localUserId == SenderId ? ReceiverId : SenderId;

    public string ToMessage()
    {
        var text = new StringWriter(CultureInfo.InvariantCulture);
        using (var w = new JsonTextWriter(text))
        {
            w.WriteStartObject();
            w.WritePropertyName("id");
            w.WriteValue(Id.ToString("D"));
            w.WritePropertyName("room_id");
            w.WriteValue(RoomId);
            w.WritePropertyName("state");
            w.WriteValue((int)StateValue);
            w.WritePropertyName("sender_id");
            w.WriteValue(SenderId);
            w.WritePropertyName("receiver_id");
            w.WriteValue(ReceiverId);
            w.WritePropertyName("sent_at");
            w.WriteValue(SentAt.ToUniversalTime().ToString(SentAtFormat, CultureInfo.InvariantCulture));
            w.WritePropertyName("ttl");
            w.WriteValue(Ttl);
            w.WriteEndObject();
        }
        return text.ToString();
    }

    /// <summary>The call a message text holds, or nothing; never throws.</summary>
    public static CallRequest? FromMessage(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            // Without DateParseHandling.None the reader would turn date-like strings into date
            // tokens, and Str would then refuse a text field that happened to look like a date.
            // Nesting deeper than 8 throws and ends as null.
            using var reader = new JsonTextReader(new StringReader(text)) { MaxDepth = 8, DateParseHandling = DateParseHandling.None };
            if (JToken.ReadFrom(reader) is not JObject o) return null;
            var id = o["id"] is { Type: not JTokenType.Null } idToken ? Guid.Parse((string)idToken!) : Guid.Empty;
            var stateValue = o["state"] is { Type: not JTokenType.Null } s ? (CallState)s.Value<int>() : CallState.Pending;
            // A missing state counts as Pending, but a number outside the enum, such as 7, rejects
            // the whole record.
            if (!Enum.IsDefined(stateValue)) return null;
            // A time without an offset is taken as UTC and one with an offset is converted:
            // 12:00:00+02:00 becomes 10:00:00. With no time at all the minimum date is used, so a
            // pending ring counts as expired.
            var sentAt = o["sent_at"] is { Type: not JTokenType.Null } at
                ? DateTime.Parse((string)at!, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal)
                : DateTime.MinValue;
            var ttl = o["ttl"] is { Type: not JTokenType.Null } t ? t.Value<int>() : 0;
            return new CallRequest(id, Str(o, "room_id"), stateValue, Str(o, "sender_id"), Str(o, "receiver_id"), sentAt, ttl);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// Missing and null both give null. Any other type throws, so FromMessage drops the record
    /// instead of turning a number into an id.
    /// </summary>
    private static string? Str(JObject o, string name) => o[name] switch
    {
        null or { Type: JTokenType.Null } => null,
        JValue { Type: JTokenType.String } v => (string?)v,
        _ => throw new FormatException(name + " is not a string"),
    };

    /// <summary>
    /// Includes the changeable state, so two copies of one call differ until both have the same
    /// state. CallService therefore matches calls by Id or by reference.
    /// </summary>
    public bool Equals(CallRequest? other) =>
        other is not null && Id == other.Id && RoomId == other.RoomId && StateValue == other.StateValue && SenderId == other.SenderId
        && ReceiverId == other.ReceiverId && SentAt == other.SentAt && Ttl == other.Ttl;

    public override bool Equals(object? obj) => Equals(obj as CallRequest);

    /// <summary>
    /// Uses only the id, which never changes, so the hash stays the same when the state moves on.
    /// </summary>
    public override int GetHashCode() => Id.GetHashCode();
}
