using Platform.Net.Serialization;
using ScoreBoardData = Game.Minigames.Park.ScoreBoard.Manager.Data;

#pragma warning disable IDE1006 // field names as the result call gives them

namespace Game.Minigames.Framework;

/// <summary>
/// The match end as it reaches every seated phone, one record since a call takes at most two arguments. On the wire:
/// the prize and the winner's client id bit-packed, one byte 1 when a score list follows (0 when none), then the list.
/// </summary>
public struct MatchEndResult : INetworkSerializable
{
    public int prize;
    public ulong winnerId;
    public ScoreBoardData[]? data;

    public MatchEndResult(int prize, ulong winnerId, ScoreBoardData[]? data)
    {
        this.prize = prize;
        this.winnerId = winnerId;
        this.data = data;
    }

    /// <summary>The winner's prize: players × 0.8 × entry price in single precision, in that order, rounded down.</summary>
    public static int WinnerPrize(int players, int entryPrice) => (int)MathF.Floor(players * 0.8f * entryPrice);

    public void NetworkSerialize(BufferSerializer serializer)
    {
        serializer.SerializeVarInt(ref prize);
        serializer.SerializeVarUInt(ref winnerId);
        var present = (byte)(data is null ? 0 : 1);
        serializer.SerializeValue(ref present);
        if (present == 0)
        {
            data = null;
            return;
        }
        serializer.SerializeSerializableArray(ref data);
    }
}
