/*
 * Builds the exit confirmation entirely in code and opens it when the back key goes down. On such
 * a frame the tick in Creator looks for an open Modal and, finding none, has the factory assemble
 * canvas, backdrop, panel, title and two buttons, then passes the result to SetTransform if that
 * is set. The buttons call back into the Modal component, one to quit through the application
 * lifecycle, one to destroy the whole object. No open flag is kept: the Modal's presence in the
 * world is the state, so destroying it is what lets a later press open another.
 */
using Platform.Core.Application;
using Platform.Engine.Input;
using Platform.UI.Events;

namespace Game.Composition.Startup.Exit;

/// <summary>The exit confirmation: quit, or close and play on.</summary>
public sealed class Modal : Behaviour
{
    public const string Title = "می‌خوای از بازی خارج بشی؟";
    public const string ExitText = "خروج";
    public const string CloseText = "ادامه‌ی بازی";
    public const string OrderId = "exit";

    /// <summary>
    /// Assigned by the factory after the component is added; while it is null, Exit does nothing.
    /// </summary>
    public ApplicationLifecycle? lifecycle;
    public Button? exitButton;
    public Button? closeButton;

    /// <summary>Quits the application with code 0.</summary>
    public void Exit() => lifecycle?.Quit(0);

    /// <summary>
    /// Destroys the root object, which takes backdrop, panel and buttons with it, as they are all
    /// its descendants.
    /// </summary>
    public void Close() => Destroy(GameObject);

    public class Factory
    {
        private readonly EngineWorld? _world;
        private readonly ApplicationLifecycle? _lifecycle;

        /// <summary>
        /// Leaves the world null, so Create throws unless a subclass overrides it.
        /// </summary>
        public Factory() { }

        [Inject]
        public Factory([InjectOptional] EngineWorld? world, [InjectOptional] ApplicationLifecycle? lifecycle)
        {
            _world = world;
            _lifecycle = lifecycle;
        }

        public virtual Modal Create()
        {
            // Checked before any object exists, so a missing world leaves nothing half built
            // behind.
            var world = _world ?? throw new InvalidOperationException("no engine world for the exit modal");
            var size = UISystem.Get(world).ScreenSize;
            var root = world.CreateObject("ExitModal");
            root.Layer = Layers.UI;
            root.AddComponent<RectTransform>().SizeDelta = size;
            // Hung on the HUD it keeps its own place over every screen, so the player can always quit.
            var canvas = root.AddComponent<UICanvas>();
            canvas.SortingOrder = 4000;
            canvas.OverrideSorting = true;
            root.AddComponent<GraphicRaycaster>();
            var backdrop = Child(world, root.Transform, size, Vector2.Zero).AddComponent<Image>();
            backdrop.RectTransform.StretchToParent();
            backdrop.Color = new Color(0, 0, 0, 0.55f);
            var panel = Child(world, root.Transform, new Vector2(560, 260), Vector2.Zero).AddComponent<Image>();
            panel.Sprite = Sprite.RoundedRect(48, 18, new Rgba32(255, 255, 255, 255), new Rgba32(180, 190, 210, 255), 2);
            panel.Type = ImageType.Sliced;
            Text(world, panel.Transform, Title, new Vector2(500, 60), new Vector2(0, 55), 28, new Color(0.12f, 0.16f, 0.22f, 1));
            // Added before the buttons because their click handlers are bound to this instance.
            // The button centres lie 240 apart (120 and -120) and each button is 200 wide, which
            // leaves a gap of 40.
            var modal = root.AddComponent<Modal>();
            modal.lifecycle = _lifecycle;
            modal.exitButton = MakeButton(world, panel.Transform, ExitText, new Vector2(120, -55), new Rgba32(229, 57, 53, 255), modal.Exit);
            modal.closeButton = MakeButton(world, panel.Transform, CloseText, new Vector2(-120, -55), new Rgba32(59, 130, 246, 255), modal.Close);
            return modal;
        }

        private static Button MakeButton(EngineWorld world, Transform parent, string text, Vector2 pos, Rgba32 color, Action onClick)
        {
            var bg = Child(world, parent, new Vector2(200, 60), pos).AddComponent<Image>();
            bg.Sprite = Sprite.RoundedRect(32, 14, color, color, 0);
            bg.Type = ImageType.Sliced;
            var button = bg.GameObject.AddComponent<Button>();
            button.OnClick.AddListener(onClick);
            Text(world, bg.Transform, text, new Vector2(190, 50), Vector2.Zero, 24, Color.White);
            return button;
        }

        private static GameObject Child(EngineWorld world, Transform parent, Vector2 size, Vector2 pos)
        {
            var go = world.CreateObject("part", parent);
            go.Layer = Layers.UI;
            var rt = go.AddComponent<RectTransform>();
            rt.SizeDelta = size;
            rt.AnchoredPosition = pos;
            return go;
        }

        private static void Text(EngineWorld world, Transform parent, string text, Vector2 size, Vector2 pos, float fontSize, Color color)
        {
            var l = Child(world, parent, size, pos).AddComponent<Label>();
            l.FontSize = fontSize;
            l.Color = color;
            l.Direction = TextBaseDirection.Rtl;
            l.Alignment = TextAlign.Center;
            // Keeps the label out of pointer hits, so a click on the words lands on the button
            // image beneath.
            l.RaycastTarget = false;
            l.Text = text;
        }
    }
}

/// <summary>Each frame: Escape pressed and no exit modal open gives one.</summary>
public sealed class Creator : ITickable
{
    private readonly Modal.Factory _factory;
    private readonly Func<bool> _backPressed;
    private readonly EngineWorld _world;

    /// <summary>Places the modal in the HUD order (the screen framework's order manager), given the id and the modal.</summary>
    public Action<string, Transform>? SetTransform { get; set; }

    [Inject]
    public Creator(Modal.Factory factory, InputState input, EngineWorld world)
        : this(factory, () => input.GetKeyDown(Key.Escape), world) { }

    /// <param name="backPressed">True in a frame in which the back key went down.</param>
    public Creator(Modal.Factory factory, Func<bool> backPressed, EngineWorld world)
    {
        _factory = factory;
        _backPressed = backPressed;
        _world = world;
    }

    public void Tick()
    {
        // The key is tested first, so the world is searched only on frames with a press. A press
        // while the modal is open returns here: it neither closes the modal nor stacks a second
        // one.
        if (!_backPressed() || _world.FindObjectOfType<Modal>(true) != null) return;
        var modal = _factory.Create();
        SetTransform?.Invoke(Modal.OrderId, modal.Transform);
    }
}
