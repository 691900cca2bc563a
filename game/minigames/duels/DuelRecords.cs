using Platform.Net.Serialization;

namespace Game.Minigames.Duels;

/// <summary>A signed integer alone, packed (zig-zag).</summary>
public struct PackedInt(int value) : INetworkSerializable
{
    public int Value = value;

    public void NetworkSerialize(BufferSerializer serializer) => serializer.SerializeVarInt(ref Value);
}

/// <summary>A hand pick: the match id, packed, then the hand type as 4 raw bytes.</summary>
public struct HandPick(int matchId, RockPaperScissors.Action.Type choice) : INetworkSerializable
{
    public int MatchId = matchId;
    public RockPaperScissors.Action.Type Choice = choice;

    public void NetworkSerialize(BufferSerializer serializer)
    {
        serializer.SerializeVarInt(ref MatchId);
        serializer.SerializeEnum(ref Choice);
    }
}

/// <summary>
/// A duel's end: the stake, packed; a presence byte; the user ids as a 4-byte count and fixed texts of 64-byte
/// capacity. Ids past the second are not read (a duel has two players).
/// </summary>
public struct DuelEnd : INetworkSerializable
{
    public uint Cost;
    public string[]? UserIds;

    public void NetworkSerialize(BufferSerializer serializer)
    {
        serializer.SerializeVarUInt(ref Cost);
        var present = UserIds is not null;
        serializer.SerializeValue(ref present);
        if (!present)
        {
            UserIds = null;
            return;
        }
        var count = UserIds?.Length ?? 0;
        serializer.SerializeValue(ref count);
        if (serializer.IsReader)
        {
            if (count is < 0 or > 2) throw new NetSerializationException("a duel has two players");
            UserIds = new string[count];
        }
        for (var i = 0; i < count; i++)
        {
            var text = new FixedString64Bytes(UserIds![i]);
            serializer.SerializeValue(ref text);
            UserIds[i] = text.Value;
        }
    }
}

/// <summary>A ButtonButton turn's opening: the receiver's role as 4 raw bytes, then the match id, packed.</summary>
public struct ButtonTurn(ButtonButton.Role role, int matchId) : INetworkSerializable
{
    public ButtonButton.Role Role = role;
    public int MatchId = matchId;

    public void NetworkSerialize(BufferSerializer serializer)
    {
        serializer.SerializeEnum(ref Role);
        serializer.SerializeVarInt(ref MatchId);
    }
}

/// <summary>A ButtonButton pick: the hand as 4 raw bytes, then the match id, packed.</summary>
public struct HandSelect(ButtonButton.Hands hands, int matchId) : INetworkSerializable
{
    public ButtonButton.Hands Hands = hands;
    public int MatchId = matchId;

    public void NetworkSerialize(BufferSerializer serializer)
    {
        serializer.SerializeEnum(ref Hands);
        serializer.SerializeVarInt(ref MatchId);
    }
}

/// <summary>A ButtonButton turn's result: the guesser's pick and the receiver's outcome, each as 4 raw bytes.</summary>
public struct ButtonTurnEnd(ButtonButton.Hands guesserInput, ButtonButtonGame.EndTurnState state) : INetworkSerializable
{
    public ButtonButton.Hands GuesserInput = guesserInput;
    public ButtonButtonGame.EndTurnState State = state;

    public void NetworkSerialize(BufferSerializer serializer)
    {
        serializer.SerializeEnum(ref GuesserInput);
        serializer.SerializeEnum(ref State);
    }
}

/// <summary>A ButtonButton end: whether the receiver won (one byte), then as <see cref="DuelEnd"/>.</summary>
public struct ButtonEnd : INetworkSerializable
{
    public bool Win;
    public DuelEnd End;

    public void NetworkSerialize(BufferSerializer serializer)
    {
        serializer.SerializeValue(ref Win);
        End.NetworkSerialize(serializer);
    }
}

/// <summary>The last calls a client received from a duel's server, newest last, for tests and tools that drive a client.</summary>
public sealed class DuelCalls
{
    public const int Kept = 64;

    private readonly Queue<(string Name, string Argument)> recent = new();

    public IReadOnlyCollection<(string Name, string Argument)> Recent => recent;

    /// <summary>Every call received so far.</summary>
    public int Count { get; private set; }

    public void Add(string name, string argument)
    {
        if (recent.Count == Kept) recent.Dequeue();
        recent.Enqueue((name, argument));
        Count++;
    }
}
