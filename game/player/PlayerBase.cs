using Platform.Net.Objects;

namespace Game.Player;

/// <summary>
/// The networked component at the root of each player avatar. The owning client tags its own avatar
/// <see cref="MainPlayerTag"/> when it spawns.
/// </summary>
public class PlayerBase : NetworkBehaviour
{
    public const string MainPlayerTag = "Main Player";

    public override void OnNetworkSpawn()
    {
        if (IsOwner && IsClient) GameObject.Tag = MainPlayerTag;
    }
}
