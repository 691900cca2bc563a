
namespace Game.UI;

/// <summary>
/// The HUD's built-in templates that features share, made in code from procedural sprites until the content pack
/// carries them: the toolbar's and the tab panels' sizes, the separator, the focused tooltip, the loading bar and
/// the drawing of procedural icons. The HUD screen itself is built in the screens tier.
/// </summary>
public static class HudViews
{
    /// <summary>Over the world and the joystick, under the loading screen and the screen managers.</summary>
    public const int SortOrder = 500;

    public const float ToolbarWidth = 112;
    public const float PanelWidth = 440;
    public const float ButtonHeight = 84;

    public static readonly Color ToolbarColor = UIViews.Hex("#263238").WithAlpha(0.94f);
    public static readonly Color DimColor = new(0, 0, 0, 0.62f);

    /// <summary>An empty rectangle on the UI layer under <paramref name="parent"/>.</summary>
    public static RectTransform Node(Transform parent, string name)
    {
        var go = parent.World.CreateObject(name, parent);
        go.Layer = Layers.UI;
        return go.AddComponent<RectTransform>();
    }

    /// <summary>The thin line drawn between two visible toolbar buttons.</summary>
    public static GameObject Separator(Transform parent)
    {
        var rt = Node(parent, "line");
        rt.SizeDelta = new Vector2(ToolbarWidth - 28, 2);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = new Color(1, 1, 1, 0.22f);
        img.RaycastTarget = false;
        var le = UIViews.Sized(rt.GameObject, height: 2);
        le.MinHeight = 2;
        return rt.GameObject;
    }

    // ---- focused tooltip ----

    /// <summary>
    /// The focused tooltip over the whole screen: four dim panels around the window (laid out each frame from the
    /// window's rectangle, cut at the screen's edges), the edge anchors, the bubble's hanging point, the arrow, and on
    /// top a transparent catcher that takes every tap.
    /// </summary>
    public static FocusedTooltip FocusedTooltip(DiContainer c, Action onClose, FocusedTooltip.Data data)
    {
        var world = c.Resolve<EngineWorld>();
        var parent = (c.TryResolve<Tooltips.TooltipManager>() as Component)?.Transform;
        var go = world.CreateObject("FocusedTooltip", parent);
        go.Layer = Layers.UI;
        go.SetActive(false);
        go.AddComponent<RectTransform>().StretchToParent();

        // The dim panels are the screen's own children, laid around the window each frame and cut at the screen's edges.
        var dim = go.AddComponent<FocusedTooltipDim>();
        dim.top = Dim(go.Transform, "top");
        dim.bottom = Dim(go.Transform, "bottom");
        dim.left = Dim(go.Transform, "left");
        dim.right = Dim(go.Transform, "right");
        var mask = Node(go.Transform, "window");
        mask.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        dim.window = mask;
        RectTransform Edge(string name, Vector2 at)
        {
            var e = Node(mask.Transform, name);
            e.Set(at, at, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            return e;
        }

        var pointer = Node(go.Transform, "pointer");
        pointer.SizeDelta = Vector2.Zero;

        var arrow = Node(go.Transform, "indicator");
        arrow.SizeDelta = new Vector2(44, 60);
        var indicator = arrow.GameObject.AddComponent<FocusedTooltipIndicator>();
        var moving = Node(arrow.Transform, "arrow");
        moving.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(44, 60));
        var arrowImage = UIViews.Picture(moving.GameObject, ArrowSprite.Value, UIViews.Hex("#FFC124"));
        indicator.pointer = moving;

        var catcher = Node(go.Transform, "catcher");
        catcher.StretchToParent();
        catcher.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0);

        var f = go.AddComponent<FocusedTooltip>();
        f.reverseMask = mask;
        f.leftEdge = Edge("leftEdge", new Vector2(0, 0.5f));
        f.rightEdge = Edge("rightEdge", new Vector2(1, 0.5f));
        f.topEdge = Edge("topEdge", new Vector2(0.5f, 1));
        f.bottomEdge = Edge("bottomEdge", new Vector2(0.5f, 0));
        f.pointer = pointer;
        f.indicator = indicator;
        f.onClose = onClose;
        f.data = data;
        return UIViews.Finish(c, go, f);
    }

    private static RectTransform Dim(Transform screen, string name)
    {
        var rt = Node(screen, "dim " + name);
        rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = DimColor;
        img.RaycastTarget = false;
        return rt;
    }

    // ---- loading bar ----

    /// <summary>A bar filled from the right with its percentage below it.</summary>
    public static LoadingProgress LoadingBar(Transform parent, Vector2 size)
    {
        var world = parent.World;
        var rt = Node(parent, "LoadingProgress");
        rt.SizeDelta = size;
        var back = rt.GameObject.AddComponent<Image>();
        back.Sprite = Sprite.RoundedRect(24, 10, new Rgba32(203, 213, 225, 255));
        back.Type = ImageType.Sliced;
        var fillRt = Node(rt.Transform, "fill");
        fillRt.StretchToParent();
        var fill = fillRt.GameObject.AddComponent<Image>();
        fill.Color = UIViews.Hex("#3B82F6");
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Right;
        var label = UIViews.AddLabel(world, rt.Transform, "percent", 24, UIViews.TextDark, bold: true);
        // Digits and the sign only: left to right, so the sign stands after the number past the blank.
        label.Direction = TextBaseDirection.Ltr;
        label.RectTransform.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(200, 36));
        var progress = rt.GameObject.AddComponent<LoadingProgress>();
        progress.progressImage = fill;
        progress.progressText = label;
        return progress;
    }

    // ---- procedural shapes ----

    private static readonly Lazy<Sprite> ArrowSprite = new(() => Draw("focused-arrow", (x, y) =>
        InTriangle(x, y, new(0, 0.98f), new(-0.8f, 0.15f), new(0.8f, 0.15f)) || MathF.Abs(x) < 0.28f && y > -0.98f && y <= 0.16f));

    public static bool Circle(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) < r * r;

    public static bool InRoundRect(float x, float y, float halfW, float halfH, float radius)
    {
        var qx = MathF.Abs(x) - (halfW - radius);
        var qy = MathF.Abs(y) - (halfH - radius);
        if (qx <= 0 || qy <= 0) return MathF.Abs(x) < halfW && MathF.Abs(y) < halfH;
        return qx * qx + qy * qy < radius * radius;
    }

    public static bool InTriangle(float x, float y, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(float px, float py, Vector2 p, Vector2 q) => (px - q.X) * (p.Y - q.Y) - (p.X - q.X) * (py - q.Y);
        var d1 = Side(x, y, a, b);
        var d2 = Side(x, y, b, c);
        var d3 = Side(x, y, c, a);
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }

    /// <summary>A white 64-pixel shape from a test in -1..1 (y up), four samples a pixel for a soft edge.</summary>
    public static Sprite Draw(string name, Func<float, float, bool> inside)
    {
        const int size = 64;
        var img = new PixelImage(size, size);
        for (var py = 0; py < size; py++)
            for (var px = 0; px < size; px++)
            {
                var hits = 0;
                for (var s = 0; s < 4; s++)
                {
                    var x = (px + 0.25f + 0.5f * (s % 2)) / size * 2 - 1;
                    var y = 1 - (py + 0.25f + 0.5f * (s / 2)) / size * 2;
                    if (inside(x, y)) hits++;
                }
                img.SetPixel(px, py, new Rgba32(255, 255, 255, (byte)(hits * 255 / 4)));
            }
        return new Sprite(img, name: name);
    }
}
