using Platform.Engine.World.Particles;

namespace Game.Player.Effects;

/// <summary>
/// One spawn effect, the puff of particles where an avatar appears (no spoofing of any kind): plays its particles
/// and goes back to its pool once they have stopped.
/// </summary>
public sealed class PlayerSpoof : Behaviour
{
    [SerializeField] private ParticleSystem? particleSystem;

    private PlayerSpoofPool? pool;
    private CancellationTokenSource? cancellationTokenSource;

    public ParticleSystem? Particles => particleSystem.IsAlive() ? particleSystem : particleSystem = GetComponentInChildren<ParticleSystem>(true);

    public void Initialize(PlayerSpoofPool poolManager)
    {
        pool = poolManager;
        cancellationTokenSource ??= new CancellationTokenSource();
    }

    public void Play()
    {
        var ps = Particles;
        ps?.Play();
        WaitAndReturn(ps).Forget();
    }

    private async Task WaitAndReturn(ParticleSystem? ps)
    {
        var token = cancellationTokenSource?.Token ?? LifetimeToken;
        if (ps is not null) await World.Loop.WaitUntil(() => !ps.IsAlive() || ps.IsStopped, cancellation: token);
        else await World.Loop.NextFrame(cancellation: token);
        if (IsDestroyed || pool is null || !pool.IsAlive()) return;
        pool.ReturnToPool(GameObject);
    }

    /// <summary>Stops emitting and clears every particle.</summary>
    public void Reset()
    {
        var ps = Particles;
        if (ps is null) return;
        ps.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        ps.Clear();
    }

    protected override void OnDestroy()
    {
        cancellationTokenSource?.Cancel();
        cancellationTokenSource?.Dispose();
        cancellationTokenSource = null;
    }
}
