using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using R3;

namespace Game.Voice.Service;

/// <summary>Where a friend call stands; the last three are final.</summary>
public enum CallState
{
    Pending = 0,
    OnGoing = 1,
    TimeOut = 2,
    Rejected = 3,
    Canceled = 4,
}

/// <summary>
/// One friend call. It travels as the text of a private message of kind "call", so both sides read the same record
/// from the conversation's history.
/// </summary>
public sealed class CallRequest
{
    private readonly ReactiveProperty<CallState> state = new(CallState.Pending);

    public CallRequest(string roomId, string senderId, string receiverId, int ttl)
        : this(Guid.NewGuid(), roomId, CallState.Pending, senderId, receiverId, DateTime.UtcNow, ttl) { }

    private CallRequest(Guid id, string? roomId, CallState state, string? senderId, string? receiverId, DateTime sentAt, int ttl)
    {
        Id = id;
        RoomId = roomId;
        this.state.Value = state;
        SenderId = senderId;
        ReceiverId = receiverId;
        SentAt = sentAt;
        Ttl = ttl;
    }

    public Guid Id { get; }

    public string? RoomId { get; }

    public ReactiveProperty<CallState> State => state;

    public CallState StateValue
    {
        get => state.Value;
        set => state.Value = value;
    }

    public string? SenderId { get; }

    public string? ReceiverId { get; }

    public DateTime SentAt { get; }

    public int Ttl { get; }

    /// <summary>A ring nobody answered within its time.</summary>
    public bool IsExpired => State.Value == CallState.Pending && DateTime.UtcNow > SentAt.AddSeconds(Ttl);

    public string ToMessage() => new JObject
    {
        ["id"] = Id.ToString("D"),
        ["room_id"] = RoomId,
        ["state"] = (int)StateValue,
        ["sender_id"] = SenderId,
        ["receiver_id"] = ReceiverId,
        // Up to seven fractional digits, trailing zeros dropped, with the Z.
        ["sent_at"] = DateTime.SpecifyKind(SentAt, DateTimeKind.Utc).ToString("yyyy-MM-ddTHH:mm:ss.FFFFFFFK", CultureInfo.InvariantCulture),
        ["ttl"] = Ttl,
    }.ToString(Formatting.None);

    /// <summary>The request a call message holds, or none for a text that is not one; never throws.</summary>
    public static CallRequest? FromMessage(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None };
            if (JToken.ReadFrom(reader) is not JObject o) return null;
            var id = Guid.TryParse((string?)o["id"], out var g) ? g : Guid.Empty;
            var stateValue = o["state"]?.Type == JTokenType.Integer ? (CallState)(int)o["state"]! : CallState.Pending;
            var sentAt = DateTime.TryParse((string?)o["sent_at"], CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t) ? t : DateTime.MinValue;
            var ttl = o["ttl"]?.Type == JTokenType.Integer ? (int)o["ttl"]! : 0;
            return new CallRequest(id, (string?)o["room_id"], stateValue, (string?)o["sender_id"], (string?)o["receiver_id"], sentAt, ttl);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidCastException or ArgumentException or OverflowException)
        {
            return null;
        }
    }
}

/// <summary>Friend calls: one active call at a time, each change sent as a call message into the pair's conversation.</summary>
public interface ICallService
{
    ReadOnlyReactiveProperty<CallRequest?> ActiveCall { get; }

    /// <summary>Rings a friend; the error text says why not.</summary>
    Task<(CallRequest? Request, string? Error)> RequestCall(string targetUserId);

    void AcceptCall(CallRequest request);

    void RejectCall(CallRequest request);

    /// <summary>Hangs up or withdraws.</summary>
    void CancelCall(CallRequest request);

    /// <summary>True while a call is ringing or under way.</summary>
    bool CheckActiveCallFound();
}
