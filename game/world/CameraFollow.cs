using System.Numerics;
using Game.Core;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Signals;
using Platform.Engine.Scene;
using Platform.Engine.World;

namespace Game.World;

/// <summary>
/// Keeps the main camera (through its rig, the camera's parent, when it has one) on the local player's avatar once it has spawned, easing toward it so the server's
/// interpolated positions read smoothly. Before the spawn and after the despawn the camera stays where it is.
/// </summary>
public sealed class CameraFollow : IInitializable, IFrameListener, IDisposable
{
    /// <summary>Fraction of the distance closed in a 1/60 s frame.</summary>
    public const float Ease = 0.18f;

    private readonly SignalBus _signals;
    private readonly IFrameLoop _loop;
    private readonly EngineWorld _world;
    private IDisposable? _spawned, _despawned, _frame;
    private Transform? _target;
    private bool _snap;

    public CameraFollow(SignalBus signals, IFrameLoop loop, EngineWorld world)
    {
        _signals = signals;
        _loop = loop;
        _world = world;
    }

    public Transform? Target => _target;

    public void Initialize()
    {
        _spawned = _signals.Subscribe<GameEvents.PlayerSpawned>(s => Follow(s.playerBase.Transform));
        _despawned = _signals.Subscribe<GameEvents.PlayerDespawned>(() => _target = null);
        _frame = _loop.Register(FramePhase.LateUpdate, this);
    }

    /// <summary>Follows <paramref name="target"/>, jumping to it on the next frame.</summary>
    public void Follow(Transform? target)
    {
        _target = target;
        _snap = true;
    }

    public void OnFrame(FramePhase phase)
    {
        if (_target is not { } target || target.GameObject.IsDestroyed) return;
        if (RenderWorld.Of(_world).MainCamera is not { } camera) return;
        // The camera's rig (its parent, when it has one) follows; effects such as a shake own the camera's local place.
        var mover = camera.Transform.Parent ?? camera.Transform;
        var from = mover.Position;
        var to = new Vector3(target.Position.X, target.Position.Y, from.Z);
        // Frame-rate independent: the same ease per 1/60 s whatever the frame length.
        var t = _snap ? 1f : 1f - MathF.Pow(1f - Ease, MathF.Max(0f, _loop.Clock.UnscaledDeltaTime) * 60f);
        _snap = false;
        mover.Position = Vector3.Lerp(from, to, t);
    }

    public void Dispose()
    {
        _spawned?.Dispose();
        _despawned?.Dispose();
        _frame?.Dispose();
        _spawned = _despawned = _frame = null;
    }
}
