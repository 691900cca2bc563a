/*
 * Carries a match's two countdowns to clients and defines the record the server keeps for each
 * player. The server writes the values through the bridge's WriteSheet; on a client, spawn and
 * despawn pass the sheet to the client GameManagers found in the world, which so learn when it
 * comes and goes.
 */
using Game.Minigames.Framework;
using Platform.Net.Objects;
using Platform.Net.Serialization;
using Platform.Net.Variables;

#pragma warning disable IDE1006 // the networked names

namespace Game.Minigames.Trickster.Shared;

/// <summary>The two countdowns of a running match, shown only to that match's players.</summary>
public class PlayerMatchData : NetworkBehaviour
{
    public readonly NetworkVariable<uint> turnTime = new(0);
    public readonly NetworkVariable<uint> penaltyTime = new(0);

    public override void OnNetworkSpawn()
    {
        base.OnNetworkSpawn();
        // Only clients announce the sheet; the server reaches it through the bridge.
        if (IsServer) return;
        foreach (var manager in World.FindObjectsOfType<Client.GameManager>()) manager.GameDataSpawned(this);
    }

    public override void OnNetworkDespawn()
    {
        base.OnNetworkDespawn();
        if (IsServer) return;
        foreach (var manager in World.FindObjectsOfType<Client.GameManager>()) manager.GameDataDespawned(this);
    }

    /// <summary>The server's match record of one player; no message carries it.</summary>
    public sealed class Data : ITableLine
    {
        /// <summary>
        /// Null or empty means no cards, and GetNextPlayerId then passes over the player.
        /// </summary>
        public byte[]? availableCardsIndexes;
        public PlayerData.State state = PlayerData.State.Online;
        public ulong playerId;
        public List<byte> availableChances = [0, 1, 2];
        public byte turnIndex;
        public FixedString64Bytes name;
        public FixedString32Bytes avatar;

        ulong ITableLine.PlayerId => playerId;

        /// <summary>
        /// False for Dead as well as Offline.
        /// </summary>
        bool ITableLine.IsOnline => state == PlayerData.State.Online;
    }
}
