using Platform.Engine.Input;
using Platform.Engine.Physics;
using Platform.Engine.World;
using UiRaycast = Platform.UI.Events.RaycastUtilities;

namespace Game.World;

/// <summary>World objects that answer taps on their 2D collider through callbacks set on the object.</summary>
public static class ColliderClicking
{
    /// <summary>What every clickable collider shares: a body that takes pointer events without being moved, and the UI test.</summary>
    public abstract class BaseHandler : Behaviour
    {
        [InjectOptional] public InputState? input;

        /// <summary>The camera that turns the pointer into a world point; the world's main camera when unset.</summary>
        public Camera? camera;

        private readonly List<Collider2D> _hits = new();

        protected override void Awake()
        {
            if (GameObject.GetComponent<Rigidbody2D>() is { } body)
            {
                body.BodyType = BodyType2D.Kinematic;
                body.Simulated = true;
            }
        }

        /// <summary>The pointer is in window pixels with y down; the interface's hit test wants y up.</summary>
        public bool IsPointerOverUI() =>
            input is { } i && UiRaycast.PointerIsOverUI(new Vector2(i.PointerPosition.X, i.ScreenSize.Y - i.PointerPosition.Y));

        /// <summary>Whether the pointer lies on this object's collider.</summary>
        protected bool IsPointerOnMe(InputState i)
        {
            var cam = camera is { } c && c.IsAlive() ? c : RenderWorld.Of(World).MainCamera;
            if (cam is null) return false;
            Physics2DSystem.Of(World).OverlapPointAll(cam.ScreenToWorldPoint(i.PointerPosition), _hits, default);
            foreach (var hit in _hits)
                if (hit.GameObject == GameObject) return true;
            return false;
        }
    }

    /// <summary>
    /// A press on the collider calls <see cref="pressCallback"/> with the pointer's screen position; the release of
    /// that press calls <see cref="releaseCallback"/>. Neither fires while the pointer is over the interface.
    /// </summary>
    public sealed class ColliderHolder : BaseHandler
    {
#pragma warning disable IDE1006 // the scene file's member names
        public UIEvent<Vector3> pressCallback = new();
        public UIEvent releaseCallback = new();
#pragma warning restore IDE1006

        private bool _pressed;

        protected override void Update()
        {
            if (input is not { } i) return;
            if (i.PointerDown)
            {
                _pressed = !IsPointerOverUI() && IsPointerOnMe(i);
                if (_pressed) pressCallback.Invoke(new Vector3(i.PointerPosition, 0));
            }
            if (!i.PointerUp || !_pressed) return;
            _pressed = false;
            if (!IsPointerOverUI()) releaseCallback.Invoke();
        }
    }
}
