using System.Globalization;
using System.Numerics;
using Platform.Core.Frame;
using Platform.Engine.Input;
using Platform.Engine.Physics;
using Platform.Engine.Scene;
using Platform.Engine.World;

namespace Platform.Engine.WorldInput;

/// <summary>Taps and holds on world objects, registered per object or per tag.</summary>
public interface IClickManager
{
    void SubscribeClickByObject(GameObject obj, Action<GameObject> click);
    void SubscribeClickByTag(string tag, Action<GameObject> click);
    void SubscribeHoldByObject(GameObject obj, Action<GameObject> hold);
    void SubscribeHoldByTag(string tag, Action<GameObject> hold);
    void UnSubscribeClick(GameObject obj);
    void UnSubscribeClick(string tag);
    void UnSubscribeHold(GameObject obj);
    void UnSubscribeHold(string tag);

    /// <summary>
    /// A tap that ends at the release whatever the press's length: a press on the object arms it and the release of
    /// that press over the object, away from the UI, calls back (a button's click, which a hold never cancels).
    /// </summary>
    void SubscribeReleaseByObject(GameObject obj, Action<GameObject> release);

    void UnSubscribeRelease(GameObject obj);
}

/// <summary>
/// Turns the primary pointer into clicks and holds on world objects. A press arms the registrations of the
/// objects (or their tags) under the pointer; a press that lasts over <see cref="ClickIgnoreThreasold"/> seconds of
/// scaled time is a hold and never a click; otherwise the release clicks. Only the first matching hit fires, in
/// the physics point query's order (front-most drawn first). The pointer-over-UI test comes from the UI layer
/// through <see cref="IsPointerOverUi"/>. Ticks in the update phase of the world's frame loop.
/// Release registrations stand apart: armed by the press like the others, they fire at its release however long it
/// lasted, and a release that fires one ends the press.
/// </summary>
public sealed class WorldClickManager : IClickManager, IFrameListener, IDisposable
{
    /// <summary>Press length in seconds beyond which a press is a hold (the name keeps its historic spelling).</summary>
    public const float ClickIgnoreThreasold = 0.5f;

    private readonly Dictionary<string, Action<GameObject>> _onClick = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<GameObject>> _onHold = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<GameObject>> _onRelease = new(StringComparer.Ordinal);
    private readonly HashSet<string> _releaseArmed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _firstTouch = new(StringComparer.Ordinal);
    private readonly List<string> _keys = new();
    private readonly List<Collider2D> _hits = new();
    private readonly List<GameObject> _objects = new();
    private readonly EngineWorld _world;
    private readonly InputState _input;
    private IDisposable? _registration;
    private bool _firstTouchAny;
    private float _holdTime;

    public WorldClickManager(EngineWorld world, InputState input, Func<Vector2, bool>? isPointerOverUi = null, bool attach = true)
    {
        _world = world;
        _input = input;
        IsPointerOverUi = isPointerOverUi ?? (static _ => false);
        if (attach) _registration = world.Loop.Register(FramePhase.Update, this, 0);
    }

    /// <summary>The UI's test at a screen position in pixels; the world is not considered while it holds.</summary>
    public Func<Vector2, bool> IsPointerOverUi { get; set; }

    /// <summary>The camera that turns the pointer into a world point; null uses the world's main camera.</summary>
    public Camera? Camera { get; set; }

    /// <summary>How long the current armed press has lasted (scaled seconds).</summary>
    public float HoldTime => _holdTime;

    public bool IsArmed => _firstTouchAny;

    // ---- registration ----

    public void SubscribeClickByObject(GameObject obj, Action<GameObject> click) => SubscribeObject(obj, click, _onClick, "click");

    public void SubscribeHoldByObject(GameObject obj, Action<GameObject> hold) => SubscribeObject(obj, hold, _onHold, "hold");

    public void SubscribeClickByTag(string tag, Action<GameObject> click) => SubscribeTag(tag, click, _onClick);

    public void SubscribeHoldByTag(string tag, Action<GameObject> hold) => SubscribeTag(tag, hold, _onHold);

    public void UnSubscribeClick(GameObject obj) => UnsubscribeObject(obj, _onClick);

    public void UnSubscribeHold(GameObject obj) => UnsubscribeObject(obj, _onHold);

    public void SubscribeReleaseByObject(GameObject obj, Action<GameObject> release)
    {
        if (obj is null || !obj.IsAlive()) throw new ArgumentNullException(nameof(obj), "A null object cannot be registered to detect release");
        ArgumentNullException.ThrowIfNull(release);
        if (obj.GetComponent<Collider2D>() is null) throw new NotSupportedException($"{obj.Name} has no two-dimensional collider");
        if (!_onRelease.TryAdd(KeyOf(obj), release)) throw new InvalidOperationException($"{obj.Name} already in list");
    }

    public void UnSubscribeRelease(GameObject obj)
    {
        if (obj is null) return;
        var key = KeyOf(obj);
        if (_onRelease.Remove(key)) _releaseArmed.Remove(key);
    }

    public void UnSubscribeClick(string tag)
    {
        if (string.IsNullOrEmpty(tag)) return;
        if (_onClick.Remove(tag)) _firstTouch.Remove(tag);
    }

    public void UnSubscribeHold(string tag)
    {
        if (string.IsNullOrEmpty(tag)) return;
        _onHold.Remove(tag);
    }

    public static string KeyOf(GameObject obj) => obj.InstanceId.ToString(CultureInfo.InvariantCulture);

    private void SubscribeObject(GameObject? obj, Action<GameObject> callback, Dictionary<string, Action<GameObject>> map, string kind)
    {
        if (obj is null || !obj.IsAlive()) throw new ArgumentNullException(nameof(obj), $"A null object cannot be registered to detect {kind}");
        ArgumentNullException.ThrowIfNull(callback);
        if (obj.GetComponent<Collider2D>() is null) throw new NotSupportedException($"{obj.Name} has no two-dimensional collider");
        var key = KeyOf(obj);
        if (!map.TryAdd(key, callback)) throw new InvalidOperationException($"{obj.Name} already in list");
        _firstTouch.TryAdd(key, false);
    }

    private void SubscribeTag(string tag, Action<GameObject> callback, Dictionary<string, Action<GameObject>> map)
    {
        ArgumentNullException.ThrowIfNull(tag);
        ArgumentNullException.ThrowIfNull(callback);
        if (!map.TryAdd(tag, callback)) throw new InvalidOperationException($"{tag} already in list");
        _firstTouch.TryAdd(tag, false);
    }

    private void UnsubscribeObject(GameObject? obj, Dictionary<string, Action<GameObject>> map)
    {
        if (obj is null) return;
        var key = KeyOf(obj);
        if (map.Remove(key)) _firstTouch.Remove(key);
    }

    // ---- per frame ----

    void IFrameListener.OnFrame(FramePhase phase) => Tick(_world.Clock.DeltaTime);

    /// <summary>One frame: press, hold time, then hold or release.</summary>
    public void Tick(float scaledDelta)
    {
        var pressed = _input.PointerDown;
        if (pressed && !Press()) return;
        if (_releaseArmed.Count > 0 && _input.PointerUp && ReleaseTap()) return;
        if (!_firstTouchAny) return;
        // Held time runs from the press: the frame that brought it spent its time before it, which on a slow
        // frame alone would turn a quick tap into a hold.
        if (!pressed) _holdTime += scaledDelta;
        if (_holdTime > ClickIgnoreThreasold)
        {
            Hold();
            Reset();
        }
        else if (_input.PointerUp)
        {
            if (Release()) Reset();
        }
    }

    /// <summary>Fills the hit list; false when the pointer is over the UI.</summary>
    private bool HitTest()
    {
        _objects.Clear();
        var screen = _input.PointerPosition;
        if (IsPointerOverUi(screen)) return false;
        var cam = Camera is { } c && c.IsAlive() ? c : RenderWorld.Of(_world).MainCamera;
        if (cam is null) return true;
        var point = cam.ScreenToWorldPoint(screen);
        Physics2DSystem.Of(_world).OverlapPointAll(point, _hits, default);
        foreach (var h in _hits) _objects.Add(h.GameObject);
        return true;
    }

    private bool Press()
    {
        _releaseArmed.Clear();
        if (!HitTest()) return false;
        foreach (var go in _objects)
        {
            var key = KeyOf(go);
            if (_onRelease.ContainsKey(key)) _releaseArmed.Add(key);
            if (_onClick.ContainsKey(key) || _onHold.ContainsKey(key)) Arm(key);
            else if (_onClick.ContainsKey(go.Tag) || _onHold.ContainsKey(go.Tag)) Arm(go.Tag);
        }
        return true;
    }

    private void Arm(string key)
    {
        _firstTouch[key] = true;
        _firstTouchAny = true;
    }

    private void Hold()
    {
        if (!HitTest()) return;
        Fire(_onHold);
    }

    private bool Release()
    {
        if (!HitTest()) return false;
        Fire(_onClick);
        return true;
    }

    /// <summary>The release of a press that armed release registrations; true when one fired (the press then ends).</summary>
    private bool ReleaseTap()
    {
        Action<GameObject>? fire = null;
        GameObject? target = null;
        if (HitTest())
            foreach (var go in _objects)
            {
                var key = KeyOf(go);
                if (_releaseArmed.Contains(key) && _onRelease.TryGetValue(key, out var cb))
                {
                    (fire, target) = (cb, go);
                    break;
                }
            }
        _releaseArmed.Clear();
        if (fire is null) return false;
        Reset();
        fire(target!);
        return true;
    }

    /// <summary>
    /// What a press at <paramref name="pointer"/> (the input's pointer coordinates) would meet in the world, in hit
    /// order, each with the registrations it matches ("click", "hold", "release", "tag click", "tag hold"); empty
    /// when the UI covers the point. For drivers that must see what took or dropped a tap.
    /// </summary>
    public List<(GameObject Object, string Registrations)> Probe(Vector2 pointer)
    {
        var list = new List<(GameObject, string)>();
        if (IsPointerOverUi(pointer)) return list;
        var cam = Camera is { } c && c.IsAlive() ? c : RenderWorld.Of(_world).MainCamera;
        if (cam is null) return list;
        var hits = new List<Collider2D>();
        Physics2DSystem.Of(_world).OverlapPointAll(cam.ScreenToWorldPoint(pointer), hits, default);
        foreach (var h in hits)
        {
            var go = h.GameObject;
            var key = KeyOf(go);
            var kinds = new List<string>();
            if (_onClick.ContainsKey(key)) kinds.Add("click");
            if (_onHold.ContainsKey(key)) kinds.Add("hold");
            if (_onRelease.ContainsKey(key)) kinds.Add("release");
            if (_onClick.ContainsKey(go.Tag)) kinds.Add("tag click");
            if (_onHold.ContainsKey(go.Tag)) kinds.Add("tag hold");
            list.Add((go, string.Join(" ", kinds)));
        }
        return list;
    }

    private void Fire(Dictionary<string, Action<GameObject>> map)
    {
        foreach (var go in _objects)
        {
            var key = KeyOf(go);
            if (IsKeyArmed(key) && map.TryGetValue(key, out var cb)) { cb(go); return; }
            if (IsKeyArmed(go.Tag) && map.TryGetValue(go.Tag, out cb)) { cb(go); return; }
        }
    }

    private bool IsKeyArmed(string key) => _firstTouch.TryGetValue(key, out var armed) && armed;

    private void Reset()
    {
        _keys.Clear();
        _keys.AddRange(_firstTouch.Keys);
        foreach (var k in _keys) _firstTouch[k] = false;
        _firstTouchAny = false;
        _holdTime = 0;
    }

    public void Dispose()
    {
        _registration?.Dispose();
        _registration = null;
    }
}
