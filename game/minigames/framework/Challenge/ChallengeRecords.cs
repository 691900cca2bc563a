using Platform.Net.Serialization;

namespace Game.Minigames.Framework;

/// <summary>A challenge as the challenger sends it: target's user id, own display name, cost, currency, own user id.</summary>
public struct ChallengeRequest : INetworkSerializable
{
    public string? TargetId;
    public string? Name;
    public uint Cost;
    public CurrencyType Currency;
    public string? Id;

    public void NetworkSerialize(BufferSerializer serializer)
    {
        serializer.SerializeNullable(ref TargetId);
        serializer.SerializeNullable(ref Name);
        serializer.SerializeVarUInt(ref Cost);
        serializer.SerializeEnum(ref Currency);
        serializer.SerializeNullable(ref Id);
    }
}

/// <summary>A challenge as the server relays it: challenger's client id, display name, cost, currency, user id.</summary>
public struct ChallengeRelay : INetworkSerializable
{
    public ulong OtherPlayer;
    public string? OpponentName;
    public uint Cost;
    public CurrencyType Currency;
    public string? OpponentId;

    public void NetworkSerialize(BufferSerializer serializer)
    {
        serializer.SerializeVarUInt(ref OtherPlayer);
        serializer.SerializeNullable(ref OpponentName);
        serializer.SerializeVarUInt(ref Cost);
        serializer.SerializeEnum(ref Currency);
        serializer.SerializeNullable(ref OpponentId);
    }
}

/// <summary>An accept: challenger's client id, challenger's user id, accepter's user id, cost, currency.</summary>
public struct ChallengeAccept : INetworkSerializable
{
    public ulong OtherPlayer;
    public string? OtherPlayerId;
    public string? FirstPlayerId;
    public uint Cost;
    public CurrencyType Currency;

    public void NetworkSerialize(BufferSerializer serializer)
    {
        serializer.SerializeVarUInt(ref OtherPlayer);
        serializer.SerializeNullable(ref OtherPlayerId);
        serializer.SerializeNullable(ref FirstPlayerId);
        serializer.SerializeVarUInt(ref Cost);
        serializer.SerializeEnum(ref Currency);
    }
}

/// <summary>A client id alone, packed.</summary>
public struct PackedClientId(ulong value) : INetworkSerializable
{
    public ulong Value = value;

    public void NetworkSerialize(BufferSerializer serializer) => serializer.SerializeVarUInt(ref Value);
}

/// <summary>The stake of a started bet match: cost, packed, then the currency.</summary>
public struct ChallengeStake(uint cost, CurrencyType currency) : INetworkSerializable
{
    public uint Cost = cost;
    public CurrencyType Currency = currency;

    public void NetworkSerialize(BufferSerializer serializer)
    {
        serializer.SerializeVarUInt(ref Cost);
        serializer.SerializeEnum(ref Currency);
    }
}
