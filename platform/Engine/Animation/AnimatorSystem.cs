using Platform.Core.Frame;
using Platform.Engine.Scene;

namespace Platform.Engine.Animation;

/// <summary>
/// One per world: evaluates the active and enabled animators each frame in <see cref="FramePhase.Animation"/>, before
/// the world's after-animation hooks, in creation order. Adding and removing happen on enable and disable; the frame
/// pass itself does not allocate.
/// </summary>
public sealed class AnimatorSystem : IFrameListener, IDisposable
{
    /// <summary>Order within the animation phase; the world's after-animation hooks run at <see cref="EngineWorld.AfterAnimationOrder"/>.</summary>
    public const int EvaluateOrder = 0;

    private readonly EngineWorld _world;
    private readonly List<Animator> _animators = new();
    private Animator[] _running = new Animator[16];
    private int _runningCount;
    private bool _dirty;
    private IDisposable? _registration;
    private readonly Action _pass;

    private AnimatorSystem(EngineWorld world)
    {
        _world = world;
        _pass = RunPass;
        _registration = world.Loop.Register(FramePhase.Animation, this, EvaluateOrder);
    }

    public static AnimatorSystem For(EngineWorld world) => world.GetOrAddSystem(w => new AnimatorSystem(w));

    public int Count => _animators.Count;

    internal void Add(Animator a)
    {
        var i = _animators.BinarySearch(a, ByCreation.Instance);
        if (i >= 0) return;
        _animators.Insert(~i, a);
        _dirty = true;
    }

    internal void Remove(Animator a)
    {
        var i = _animators.BinarySearch(a, ByCreation.Instance);
        if (i < 0) return;
        _animators.RemoveAt(i);
        _dirty = true;
    }

    public void OnFrame(FramePhase phase)
    {
        if (phase != FramePhase.Animation) return;
        if (_dirty)
        {
            if (_running.Length < _animators.Count) _running = new Animator[Math.Max(_animators.Count, _running.Length * 2)];
            Array.Clear(_running, 0, _runningCount);
            _animators.CopyTo(_running);
            _runningCount = _animators.Count;
            _dirty = false;
        }
        // Inside the world's scope, so event handlers that create objects create them in this world.
        _world.Run(_pass);
    }

    private void RunPass()
    {
        var clock = _world.Clock;
        // A snapshot: an event handler that enables or disables animators changes the next frame's pass.
        for (var i = 0; i < _runningCount; i++)
        {
            var a = _running[i];
            if (!a.IsActiveAndEnabled || a.IsDestroyed) continue;
            try { a.Tick(clock); }
            catch (Exception ex) { _world.Log.Exception(ex, $"animator on '{a.Name}'"); }
        }
    }

    public void Dispose()
    {
        _registration?.Dispose();
        _registration = null;
    }

    private sealed class ByCreation : IComparer<Animator>
    {
        public static readonly ByCreation Instance = new();
        public int Compare(Animator? x, Animator? y) => x!.CreationOrder.CompareTo(y!.CreationOrder);
    }
}
