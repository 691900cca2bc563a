
namespace Game.Player.Effects;

/// <summary>
/// The project-wide spawn effect player. Avatars are made by the project's factory and so never see the scene's
/// bindings, while the pool of effects lives in the "Game" scene: the scene hands its pool here when it is composed,
/// and a pool that went with its scene plays nothing.
/// </summary>
public sealed class SpawnEffectRelay : ISpawnEffectPlayer
{
    public PlayerSpoofPool? Pool { get; set; }

    /// <summary>Effects handed to a live pool since start-up (for diagnostics and the test driver).</summary>
    public int Played { get; private set; }

    public void Play(Vector3 position, Quaternion rotation)
    {
        if (Pool is not { } pool || !pool.IsAlive()) return;
        Played++;
        ((ISpawnEffectPlayer)pool).Play(position, rotation);
    }
}
