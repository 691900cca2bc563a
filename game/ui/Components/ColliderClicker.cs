using Platform.Engine.Input;
using Platform.Engine.Physics;
using Platform.Engine.World;
using UiRaycast = Platform.UI.Events.RaycastUtilities;

#pragma warning disable IDE1006 // template field names the screens' data gives

namespace Game.UI.Components;

/// <summary>
/// A world object that acts as a button: a press and a release both on its collider raise <see cref="callback"/>,
/// unless an interface element is under the pointer.
/// </summary>
public sealed class ColliderClicker : Behaviour
{
    public UIEvent callback = new();
    [InjectOptional] public InputState? input;

    /// <summary>The camera that turns the pointer into a world point; the world's main camera when unset.</summary>
    public Camera? camera;

    private readonly List<Collider2D> _hits = new();
    private bool _pressed;

    protected override void Awake()
    {
        // Taps need the collider in the physics world, but the object must not fall or be pushed.
        if (GameObject.GetComponent<Rigidbody2D>() is { } body)
        {
            body.BodyType = BodyType2D.Kinematic;
            body.Simulated = true;
        }
    }

    protected override void Update()
    {
        if (input is not { } i) return;
        if (i.PointerDown) _pressed = IsOnMe(i);
        if (!i.PointerUp) return;
        var clicked = _pressed && IsOnMe(i);
        _pressed = false;
        if (clicked) callback.Invoke();
    }

    private bool IsOnMe(InputState i)
    {
        var screen = i.PointerPosition;
        if (UiRaycast.PointerIsOverUI(screen)) return false;
        var cam = camera is { } c && c.IsAlive() ? c : RenderWorld.Of(World).MainCamera;
        if (cam is null) return false;
        Physics2DSystem.Of(World).OverlapPointAll(cam.ScreenToWorldPoint(screen), _hits, default);
        foreach (var hit in _hits)
            if (hit.GameObject == GameObject) return true;
        return false;
    }
}
