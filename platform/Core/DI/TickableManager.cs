/*
 * Calls the added objects once per phase, from one array for each of the three tick interfaces.
 * OnFrame maps the loop's phase to Update, LateUpdate or FixedUpdate, which run their own array
 * and then the same phase of the child managers. An exception from a tickable is logged and the
 * others still run. AttachTo links a manager to a loop or to a parent, and Dispose undoes both
 * links.
 */
using Platform.Core.Frame;
using Platform.Core.Logging;

namespace Platform.Core.DI;

/// <summary>
/// Ticks one container's tickables. When the container reaches a frame loop it registers itself for the update,
/// late-update and fixed-update phases; otherwise it hangs under the parent container's manager, so ticking the
/// root by hand ticks the whole tree. Lists are copy-on-write: a tick allocates nothing.
/// </summary>
public sealed class TickableManager : IFrameListener, IDisposable
{
    private ITickable[] _tickables = [];
    private ILateTickable[] _late = [];
    private IFixedTickable[] _fixed = [];
    private TickableManager[] _children = [];
    private TickableManager? _parent;
    private readonly List<IDisposable> _registrations = new();
    /// <summary>
    /// Asked for a log only when a tick throws; with no function, or a null result, EngineLog.Main
    /// is used.
    /// </summary>
    private readonly Func<EngineLog>? _log;

    public TickableManager(Func<EngineLog>? log = null) => _log = log;

    /// <summary>
    /// Counts entries of this manager without its children; an object that is both ITickable and
    /// ILateTickable counts as two.
    /// </summary>
    public int Count => _tickables.Length + _late.Length + _fixed.Length;

    public void Add(object item)
    {
        if (item is ITickable t) _tickables = [.. _tickables, t];
        if (item is ILateTickable l) _late = [.. _late, l];
        if (item is IFixedTickable f) _fixed = [.. _fixed, f];
    }

    /// <summary>
    /// Takes one entry out of each matching array, so an object added twice needs two calls.
    /// </summary>
    public void Remove(object item)
    {
        if (item is ITickable t) _tickables = Without(_tickables, t);
        if (item is ILateTickable l) _late = Without(_late, l);
        if (item is IFixedTickable f) _fixed = Without(_fixed, f);
    }

    /// <summary>Registers with <paramref name="loop"/> for the three tick phases until disposed.</summary>
    public void AttachTo(IFrameLoop loop, int order = 0)
    {
        _registrations.Add(loop.Register(FramePhase.Update, this, order));
        _registrations.Add(loop.Register(FramePhase.LateUpdate, this, order));
        _registrations.Add(loop.Register(FramePhase.FixedUpdate, this, order));
    }

    /// <summary>Ticks after <paramref name="parent"/>'s own tickables whenever the parent is ticked.</summary>
    public void AttachTo(TickableManager parent)
    {
        _parent = parent;
        parent._children = [.. parent._children, this];
    }

    public void OnFrame(FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.Update: Update(); break;
            case FramePhase.LateUpdate: LateUpdate(); break;
            case FramePhase.FixedUpdate: FixedUpdate(); break;
        }
    }

    public void Update()
    {
        // The loop keeps the array it started with, so a Tick may add or remove items: an added
        // one waits for the next pass, a removed one may still be called in this one.
        foreach (var t in _tickables)
        {
            try { t.Tick(); }
            catch (Exception ex) { Log(ex, t); }
        }
        // Read after the loop above, so a child attached during a Tick is updated in the same
        // pass.
        foreach (var c in _children) c.Update();
    }

    public void LateUpdate()
    {
        foreach (var t in _late)
        {
            try { t.LateTick(); }
            catch (Exception ex) { Log(ex, t); }
        }
        foreach (var c in _children) c.LateUpdate();
    }

    public void FixedUpdate()
    {
        foreach (var t in _fixed)
        {
            try { t.FixedTick(); }
            catch (Exception ex) { Log(ex, t); }
        }
        foreach (var c in _children) c.FixedUpdate();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
        if (_parent != null)
        {
            _parent._children = Without(_parent._children, this);
            _parent = null;
        }
        _tickables = [];
        _late = [];
        _fixed = [];
    }

    private void Log(Exception ex, object source) => (_log?.Invoke() ?? EngineLog.Main).Exception(ex, $"tick of {source.GetType().Name} failed");

    /// <summary>
    /// Compares by reference, so an overridden Equals has no say. Without b, [a, b, c] gives i = 1:
    /// a is copied to 0, then c to 1. An unknown item returns the same array.
    /// </summary>
    private static T[] Without<T>(T[] items, T item) where T : class
    {
        var i = Array.FindIndex(items, x => ReferenceEquals(x, item));
        if (i < 0) return items;
        var copy = new T[items.Length - 1];
        Array.Copy(items, 0, copy, 0, i);
        Array.Copy(items, i + 1, copy, i, items.Length - i - 1);
        return copy;
    }
}
