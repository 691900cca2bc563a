
namespace Game.Player;

/// <summary>Chooses where the player appears; the profile subsystem binds it. Unbound, the payload carries the origin.</summary>
public interface ISpawnPositionResolver
{
    Task<Vector2> ResolveSpawnPositionAsync(Vector2 fallbackPosition, int timeoutMs, CancellationToken cancellationToken);
}
