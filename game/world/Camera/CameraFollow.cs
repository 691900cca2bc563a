
namespace Game.World;

/// <summary>
/// On the main camera: once the local player has spawned, keeps the camera centre over it within
/// <see cref="minPosition"/> and <see cref="maxPosition"/>, closing 0.9 of the gap every frame, with the running
/// shake's offset laid on top. The camera's rig (its parent, when it has one) is what moves, so effects that own
/// the camera's local place keep it. A new spawn retargets it; before the first the camera stays where it is.
/// </summary>
public sealed class CameraFollow : Behaviour
{
    /// <summary>Fraction of the remaining gap closed each frame.</summary>
    public const float Smoothing = 0.9f;

#pragma warning disable IDE1006 // the scene file's member names
    public Transform? player;
    public Vector2 minPosition = new(-float.MaxValue, -float.MaxValue);
    public Vector2 maxPosition = new(float.MaxValue, float.MaxValue);
#pragma warning restore IDE1006

    [InjectOptional] public SignalBus? signalBus;

    private IDisposable? _spawned;

    protected override void Start()
    {
        if (signalBus?.IsSignalDeclared<GameEvents.PlayerSpawned>() == true)
            _spawned = signalBus.Subscribe<GameEvents.PlayerSpawned>(s => SetPlayerToTarget(s.playerBase.IsAlive() ? s.playerBase.Transform : null));
    }

    public void SetPlayerToTarget(Transform? target) => player = target;

    protected override void LateUpdate()
    {
        if (!player.IsAlive()) return;
        var mover = Transform.Parent ?? Transform;
        var shake = CameraShakeEffect.GlobalShakeOffset;
        var p = player!.Position;
        var target = new Vector2(Math.Clamp(p.X, minPosition.X, MathF.Max(minPosition.X, maxPosition.X)),
            Math.Clamp(p.Y, minPosition.Y, MathF.Max(minPosition.Y, maxPosition.Y)));
        var position = mover.Position;
        var baseXY = new Vector2(position.X - shake.X, position.Y - shake.Y);
        baseXY += (target - baseXY) * Smoothing;
        mover.Position = new Vector3(baseXY.X + shake.X, baseXY.Y + shake.Y, position.Z);
    }

    protected override void OnDestroy()
    {
        _spawned?.Dispose();
        _spawned = null;
    }
}
