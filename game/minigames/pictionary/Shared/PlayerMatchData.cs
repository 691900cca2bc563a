/*
 * Replicates one match's score lines, turn time and round from the server to clients. The server
 * writes them through the bridge; on a client, spawn and despawn announce the sheet to the client
 * game managers found in the world.
 */
using Game.Minigames.Framework;
using Platform.Net.Objects;
using Platform.Net.Serialization;
using Platform.Net.Variables;

#pragma warning disable IDE1006 // the networked names

namespace Game.Minigames.Pictionary.Shared;

/// <summary>The score sheet of one match: a line per player, the visible turn time and the round; shown only to its players.</summary>
public class PlayerMatchData : NetworkBehaviour
{
    public readonly NetworkList<Data> data = new();
    public readonly NetworkVariable<uint> turnTime = new(0);
    public readonly NetworkVariable<int> currentRound = new(0);

    public override void OnNetworkSpawn()
    {
        base.OnNetworkSpawn();
        if (IsServer) return;
        foreach (var manager in World.FindObjectsOfType<Client.GameManager>())
        {
            // Both values are marked dirty before the manager receives the sheet, although nothing
            // has been written to them here.
            turnTime.SetDirty(true);
            currentRound.SetDirty(true);
            manager.GameDataSpawned(this);
        }
    }

    public override void OnNetworkDespawn()
    {
        base.OnNetworkDespawn();
        if (IsServer) return;
        foreach (var manager in World.FindObjectsOfType<Client.GameManager>()) manager.GameDataDespawned(this);
    }

    /// <summary>One player's line: presence, client id, turn position, score, name and skin.</summary>
    public record struct Data : INetworkSerializable, ITableLine
    {
        /// <summary>
        /// Only Online counts as present: the drawer rotation passes over Offline and Dead lines,
        /// and the check that everyone has drawn ignores them.
        /// </summary>
        public PlayerData.State state;
        public ulong playerId;
        public byte turnIndex;
        public uint score;
        public FixedString64Bytes name;
        public FixedString32Bytes avatar;

        readonly ulong ITableLine.PlayerId => playerId;

        readonly bool ITableLine.IsOnline => state == PlayerData.State.Online;

        public void NetworkSerialize(BufferSerializer serializer)
        {
            // The order of these calls is the wire layout, for reading as well as writing, so a
            // new field must be added at the same place in both programs.
            serializer.SerializeEnum(ref state);
            serializer.SerializeValue(ref playerId);
            serializer.SerializeValue(ref turnIndex);
            serializer.SerializeValue(ref score);
            serializer.SerializeValue(ref name);
            serializer.SerializeValue(ref avatar);
        }

        public override readonly string ToString() => Text.Format("{0} ,{1} , {2}  , {3}", playerId, name, score, state);
    }
}
