using Platform.Net.Objects;
using Platform.Net.Session;

namespace Game.Player;

/// <summary>A player avatar's replicated mount and pet (content ids, empty when none).</summary>
public interface IPlayerMountAndPet
{
    string Mount { get; }
    string Pet { get; }
}

/// <summary>The player registry. The player subsystem completes it; this holds what telemetry reads.</summary>
public static class PlayerRepository
{
    /// <summary>One player's registry entry.</summary>
    public sealed class PlayerData
    {
        public ulong ClientId { get; init; }
        public NetworkObject? NetworkObject { get; init; }
        public string Mount { get; init; } = "";
        public string Pet { get; init; } = "";

        /// <summary>The entry of the local client; fails when the networked-object framework has no local client.</summary>
        public static PlayerData GetLocalPlayer() => GetLocalPlayer(NetworkManager.Singleton);

        public static PlayerData GetLocalPlayer(NetworkManager? manager)
        {
            if (manager is null || !manager.IsClient) throw new InvalidOperationException("There is no local client.");
            var player = manager.SpawnManager?.GetPlayerNetworkObject(manager.LocalClientId);
            var look = player?.GameObject.GetComponent<IPlayerMountAndPet>();
            return new PlayerData
            {
                ClientId = manager.LocalClientId,
                NetworkObject = player,
                Mount = look?.Mount ?? "",
                Pet = look?.Pet ?? "",
            };
        }
    }
}
