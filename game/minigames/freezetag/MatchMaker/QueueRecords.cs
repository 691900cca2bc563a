using Platform.Net.Serialization;

#pragma warning disable IDE1006 // member names as the queue's contracts give them

namespace Game.Minigames.FreezeTag.MatchMaker;

/// <summary>The queue's constants.</summary>
public static class Variables
{
    public const int MinimumPlayerCount = 4;
    public const int MaximumPlayerCount = 4;
    public const int CountDownTime = 10;
    public const float RequestCoolDownTime = 0.3f;
    public const int StartTimerCriticalValue = 5;
}

/// <summary>A client's request: join (true) or leave (false). It names no client: the server acts on the sender.</summary>
public struct EntryData(bool entryState) : INetworkSerializable
{
    public bool EntryState = entryState;

    public void NetworkSerialize(BufferSerializer serializer) => serializer.SerializeValue(ref EntryState);
}

public enum ReplyContent
{
    AcceptedJoin = 0,
    AcceptedLeave = 1,
    NoEmptySlot = 2,
    GameRunning = 3,
    KickedForEven = 4,
    InverseRequest = 5,
    MatchMakingEnded = 6,
    CanNotEnterWhenMounted = 7,
    PlayerStateInvalid = 8,
}

/// <summary>The server's answer to one client; only an accepted join carries the queue id and size.</summary>
public struct ReplyData : INetworkSerializable
{
    public const string NoQueueId = "_";

    public ReplyContent Content;
    public string QueueId;
    public byte QueueSize;

    public ReplyData() : this(ReplyContent.AcceptedJoin) { }

    public ReplyData(ReplyContent content) : this(content, NoQueueId, 0) { }

    public ReplyData(ReplyContent content, string queueId, byte queueSize)
    {
        Content = content;
        QueueId = queueId;
        QueueSize = queueSize;
    }

    public void NetworkSerialize(BufferSerializer serializer)
    {
        serializer.SerializeEnum(ref Content);
        string? id = QueueId;
        serializer.SerializeValue(ref id);
        QueueId = id ?? "";
        serializer.SerializeValue(ref QueueSize);
    }

    public override readonly string ToString() => $"{Content} {QueueId} {QueueSize}";
}

/// <summary>The two teams of a finished countdown and the queue id they play under.</summary>
public readonly struct TeamAB(List<ulong> teamA, List<ulong> teamB, string? matchId = null)
{
    public List<ulong> TeamA { get; } = teamA;
    public List<ulong> TeamB { get; } = teamB;
    public string? MatchId { get; init; } = matchId;
}

/// <summary>Server: the queue hands a match to the game.</summary>
public sealed record MatchMakeStart(ulong[] teamA, ulong[] teamB, string matchId);

/// <summary>Server: the game says its match is over; the queue reopens.</summary>
public sealed record ResetMatchMake;

public interface IMatchMakerView
{
    void RestartMatchMaking();
}
