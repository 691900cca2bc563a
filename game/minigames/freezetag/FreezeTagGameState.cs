using Platform.Net.Serialization;

#pragma warning disable IDE1006 // field names as the match's contracts give them

namespace Game.Minigames.FreezeTag;

/// <summary>A team's role in a round: wolves attack (freeze by touch), sheep defend (run, and free team-mates).</summary>
public enum Rule
{
    None = 0,
    Attacker = 1,
    Defender = 2,
}

public enum FreezeTagGameState
{
    Empty = 0,
    PlayingRound = 1,
    ShowRoundResult = 2,
}

public sealed partial class FreezeTagServerManager
{
    public enum RoundEndReason
    {
        Timeout = 0,
        AllPlayerFrozen = 1,
        OpponentsLeft = 2,
    }
}

/// <summary>Round points of a match; 15 bytes on the wire, both points before the roles.</summary>
public record struct GamePoints : INetworkSerializable
{
    public byte TeamAPoint;
    public Rule TeamARole;
    public byte TeamBPoint;
    public Rule TeamBRole;
    public FreezeTagServerManager.RoundEndReason RoundEndReason;
    public byte lastRoundWinnerIndex;

    public void NetworkSerialize(BufferSerializer serializer)
    {
        serializer.SerializeValue(ref TeamAPoint);
        serializer.SerializeValue(ref TeamBPoint);
        serializer.SerializeEnum(ref TeamARole);
        serializer.SerializeEnum(ref TeamBRole);
        serializer.SerializeEnum(ref RoundEndReason);
        serializer.SerializeValue(ref lastRoundWinnerIndex);
    }
}

/// <summary>One player of the running match as every client sees it. The role takes no part in equality.</summary>
public record struct PlayerInfoSnapshot : INetworkSerializable
{
    public ulong playerNetcodeId;
    public FixedString32Bytes playerSkinId;
    public bool isFreeze;
    public bool isStun;
    public float speedMultiplayer;
    public byte teamId;
    public Rule role;

    /// <summary>Copies the player's record and the given role; the team id is the caller's.</summary>
    public void Set(FreezeTagPlayerData player, Rule role)
    {
        playerNetcodeId = player.playerId;
        playerSkinId = new FixedString32Bytes(player.playerSkinId);
        isFreeze = player.isFreeze;
        isStun = player.isStun;
        speedMultiplayer = player.speedMultiplayer;
        this.role = role;
    }

    public void NetworkSerialize(BufferSerializer serializer)
    {
        serializer.SerializeValue(ref playerNetcodeId);
        serializer.SerializeValue(ref playerSkinId);
        serializer.SerializeValue(ref isFreeze);
        serializer.SerializeValue(ref isStun);
        serializer.SerializeValue(ref speedMultiplayer);
        serializer.SerializeValue(ref teamId);
        serializer.SerializeEnum(ref role);
    }

    public readonly bool Equals(PlayerInfoSnapshot other) =>
        playerNetcodeId == other.playerNetcodeId && playerSkinId == other.playerSkinId && isFreeze == other.isFreeze && isStun == other.isStun
        && speedMultiplayer.Equals(other.speedMultiplayer) && teamId == other.teamId;

    public override readonly int GetHashCode() => HashCode.Combine(playerNetcodeId, playerSkinId, isFreeze, isStun, speedMultiplayer, teamId);
}
