using Platform.UI.Events;

namespace Game.Player.Movement;

/// <summary>
/// The walking control of the "Game" scene: a floating joystick over the lower left of the screen, where a press
/// (or a mouse drag on the desktop) places the ring. The rest of the screen stays free for taps on the world.
/// </summary>
public static class JoystickHud
{
    /// <summary>Below the screen managers' canvas, above the world.</summary>
    public const int SortOrder = 100;

    /// <summary>Builds the control in the scene of <paramref name="sceneObject"/>, so it goes when that scene unloads.</summary>
    public static FloatingJoystick Create(EngineWorld world, GameObject sceneObject)
    {
        var ui = UISystem.Get(world);
        var root = PlayerSceneBindings.CreateRootIn(world, "Hud", sceneObject);
        root.Layer = Layers.UI;
        root.AddComponent<RectTransform>().SizeDelta = ui.ScreenSize;
        var canvas = root.AddComponent<UICanvas>();
        canvas.SortingOrder = SortOrder;
        root.AddComponent<GraphicRaycaster>();

        var area = Node(world, root.Transform, "JoystickArea");
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = new Vector2(0.45f, 0.7f);
        area.OffsetMin = area.OffsetMax = Vector2.Zero;
        // Invisible, but it takes the press: the joystick is a pointer handler on this rectangle.
        area.GameObject.AddComponent<Image>().Color = new Platform.Engine.Mathematics.Color(1, 1, 1, 0);
        var joystick = area.GameObject.AddComponent<FloatingJoystick>();

        var ring = Node(world, area.Transform, "Ring");
        ring.SizeDelta = new Vector2(160, 160);
        ring.GameObject.AddComponent<Image>().Sprite = Sprite.Circle(128, new Rgba32(255, 255, 255, 90), "joystick-ring");
        var knob = Node(world, ring.Transform, "Knob");
        knob.SizeDelta = new Vector2(64, 64);
        knob.GameObject.AddComponent<Image>().Sprite = Sprite.Circle(64, new Rgba32(255, 255, 255, 200), "joystick-knob");
        joystick.Background = ring;
        joystick.Handle = knob;
        return joystick;
    }

    private static RectTransform Node(EngineWorld world, Transform parent, string name)
    {
        var go = world.CreateObject(name, parent);
        go.Layer = Layers.UI;
        return go.AddComponent<RectTransform>();
    }
}
