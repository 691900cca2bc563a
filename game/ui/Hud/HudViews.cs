using System.Numerics;
using Platform.Core.DI;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Events;
using Platform.UI.Graphics;
using Platform.UI.Layout;
using Platform.UI.Text;
using UICanvas = Platform.UI.Canvas.Canvas;
using WidgetButton = Platform.UI.Widgets.Button;

namespace Game.UI;

/// <summary>
/// The HUD's built-in templates, made in code from procedural sprites until the content pack carries them: the HUD
/// canvas with its two right-hand columns, the side toolbar with its tab panels, the order root drawn over them,
/// the focused tooltip and the loading bar.
/// </summary>
public static class HudViews
{
    /// <summary>Over the world and the joystick, under the loading screen and the screen managers.</summary>
    public const int SortOrder = 500;

    public const float ToolbarWidth = 112;
    public const float PanelWidth = 440;
    public const float ButtonHeight = 84;

    /// <summary>Reaches past any screen edge from a window anywhere on it.</summary>
    private const float DimReach = 8000;

    public static readonly Color ToolbarColor = UIViews.Hex("#263238").WithAlpha(0.94f);
    public static readonly Color DimColor = new(0, 0, 0, 0.62f);

    /// <summary>The tabs this build's toolbar carries, top to bottom, with their titles.</summary>
    public static readonly (TabData.Type Type, string Title)[] Tabs =
    [
        (TabData.Type.Chat, "چت"),
        (TabData.Type.Voice, "صدا"),
        (TabData.Type.Setting, "تنظیمات"),
        (TabData.Type.Phone, "گوشی"),
        (TabData.Type.Emote, "شکلک"),
        (TabData.Type.RandomChat, "چت شانسی"),
        (TabData.Type.Referral, "دعوت دوستان"),
        (TabData.Type.EmoteSound, Game.Cosmetics.EmoteSoundUIHandler.Title),
    ];

    public sealed record Built(GameObject Canvas, RectTransform Root, RectTransform RightDown, RectTransform RightUp,
        Toolbar.Manager Toolbar, CityNameDisplayUI CityName)
    {
        public RectTransform CenterDown { get; init; } = null!;
    }

    public const float CenterDownHeight = 150;
    public const float RightButtonSize = 96;

    /// <summary>Builds the HUD on <paramref name="host"/> (which becomes its canvas); inject the object afterwards.</summary>
    public static Built Build(GameObject host)
    {
        var world = host.World;
        var size = UISystem.Get(world).ScreenSize;
        host.Layer = Layers.UI;
        var rootRect = host.GetComponent<RectTransform>() ?? host.AddComponent<RectTransform>();
        rootRect.SizeDelta = size;
        host.AddComponent<UICanvas>().SortingOrder = SortOrder;
        host.AddComponent<GraphicRaycaster>();

        // The columns first, so an open panel covers their buttons; then the panels, which slide out from under the toolbar.
        var rightDown = Column(host.Transform, HudIds.RightDown, new Vector2(1, 0), TextAnchor.LowerRight);
        var rightUp = Grid(host.Transform, HudIds.RightUp);
        // An empty strip at the bottom centre; what hangs here is centred on it.
        var centerDown = Node(host.Transform, HudIds.CenterDown);
        centerDown.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(520, CenterDownHeight));

        var panels = Node(host.Transform, "Panels");
        panels.Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.Zero, Vector2.Zero);

        var bar = Node(host.Transform, "Toolbar");
        bar.Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(ToolbarWidth, 0));
        bar.GameObject.AddComponent<Image>().Color = ToolbarColor;
        var column = bar.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(6, 6, 14, 14);
        column.Spacing = 6;
        column.ChildControlWidth = true;
        column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        column.ChildAlignment = TextAnchor.UpperCenter;

        var cityLabel = UIViews.AddLabel(world, bar.Transform, "CityName", 17, UIViews.White, bold: true);
        cityLabel.Direction = TextBaseDirection.Rtl;
        cityLabel.GameObject.AddComponent<LayoutElement>().PreferredHeight = 52;
        var city = cityLabel.GameObject.AddComponent<CityNameDisplayUI>();
        city.cityName = cityLabel;

        var manager = bar.GameObject.AddComponent<Toolbar.Manager>();
        manager.toolBar = bar;
        manager.line = Separator;
        foreach (var (type, title) in Tabs)
            manager.buttonList.Add(new TabData { type = type, button = ToolbarButton(bar.Transform, type, title), panel = TabPanel(panels.Transform, title) });
        if (manager.buttonList.Find(t => t.type == TabData.Type.Emote)?.panel is { } emotePanel) Game.Cosmetics.EmoteViews.BuildPanel(emotePanel);
        Game.Cosmetics.CosmeticTabViews.Build(rightDown.Transform);
        if (manager.buttonList.Find(t => t.type == TabData.Type.Setting)?.panel is { } settingPanel) Game.Screens.Settings.SettingsViews.BuildTabPanel(settingPanel);

        // Drawn last: what hangs here shows over the toolbar and the columns.
        var root = Node(host.Transform, HudIds.Hud);
        root.StretchToParent();
        return new Built(host, root, rightDown, rightUp, manager, city) { CenterDown = centerDown };
    }

    private static RectTransform Node(Transform parent, string name)
    {
        var go = parent.World.CreateObject(name, parent);
        go.Layer = Layers.UI;
        return go.AddComponent<RectTransform>();
    }

    private static RectTransform Column(Transform parent, string name, Vector2 corner, TextAnchor alignment)
    {
        var rt = Node(parent, name);
        var fromTop = corner.Y > 0.5f;
        rt.Set(corner, corner, corner, new Vector2(-ToolbarWidth - 16, fromTop ? -16 : 16), new Vector2(140, 420));
        var v = rt.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 12;
        v.ChildAlignment = alignment;
        v.ChildControlWidth = false;
        v.ChildControlHeight = false;
        v.ChildForceExpandWidth = false;
        v.ChildForceExpandHeight = false;
        return rt;
    }

    // The upper right buttons fill rows of two from the right, so a short window keeps them clear of the lower column.
    private static RectTransform Grid(Transform parent, string name)
    {
        var rt = Node(parent, name);
        var corner = new Vector2(1, 1);
        rt.Set(corner, corner, corner, new Vector2(-ToolbarWidth - 16, -16), new Vector2((2 * RightButtonSize) + 12, 420));
        var grid = rt.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(RightButtonSize, RightButtonSize);
        grid.Spacing = new Vector2(12, 12);
        grid.StartCorner = GridCorner.UpperRight;
        grid.StartAxis = Axis.Horizontal;
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        grid.ChildAlignment = TextAnchor.UpperRight;
        return rt;
    }

    private static Buttons.Button ToolbarButton(Transform parent, TabData.Type type, string titleText)
    {
        var world = parent.World;
        var go = world.CreateObject(type.ToString(), parent);
        go.Layer = Layers.UI;
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(ToolbarWidth, ButtonHeight);
        go.AddComponent<LayoutElement>().PreferredHeight = ButtonHeight;
        // Invisible, but it takes the press.
        var hit = go.AddComponent<Image>();
        hit.Color = new Color(1, 1, 1, 0);
        var widget = go.AddComponent<WidgetButton>();
        widget.TargetGraphic = hit;

        var iconRt = Node(go.Transform, "icon");
        iconRt.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -28), new Vector2(44, 44));
        var icon = iconRt.GameObject.AddComponent<Image>();
        icon.Sprite = IconFor(type);
        icon.RaycastTarget = false;
        var title = UIViews.AddLabel(world, go.Transform, "title", 17, UIViews.White);
        title.Direction = TextBaseDirection.Rtl;
        title.Wrap = false;
        title.Text = titleText;
        title.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(0, 28));

        Buttons.Button button = type switch
        {
            TabData.Type.Chat => go.AddComponent<Buttons.Chat>(),
            TabData.Type.Setting => go.AddComponent<Buttons.Setting>(),
            TabData.Type.Phone => go.AddComponent<Buttons.Phone>(),
            TabData.Type.Emote => go.AddComponent<Buttons.Emote>(),
            TabData.Type.RandomChat => go.AddComponent<Buttons.RandomChat>(),
            TabData.Type.Referral => go.AddComponent<Buttons.Referral>(),
            TabData.Type.EmoteSound => go.AddComponent<Game.Cosmetics.EmoteSoundUIHandler>(),
            TabData.Type.Voice => go.AddComponent<Game.Voice.Service.VoiceChatToggleUI>(),
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "the toolbar has no button of this kind yet"),
        };
        button.title = title;
        button.icon = icon;
        button.ChangeButtonColor(Buttons.Button.Deselected);
        widget.OnClick.AddListener(button.OnClick);
        // The voice tab holds the microphone switch, the room badge and the connecting marker.
        if (button is Game.Voice.Service.VoiceChatToggleUI voice) Game.Voice.Service.VoiceChatToggleUI.BuildView(voice);
        // The sidebar events the scene binds to the buttons' clicks.
        switch (button)
        {
            case Buttons.Chat chat: widget.OnClick.AddListener(chat.SendEvent); break;
            case Buttons.Phone phone: widget.OnClick.AddListener(phone.SendEvent); break;
            case Buttons.Setting setting: widget.OnClick.AddListener(setting.SendEvent); break;
            case Game.Cosmetics.EmoteSoundUIHandler sound: widget.OnClick.AddListener(sound.Toggle); break;
        }
        return button;
    }

    /// <summary>An empty panel frame with the tab's name, out of sight to the right until its tab opens.</summary>
    private static RectTransform TabPanel(Transform parent, string titleText)
    {
        var world = parent.World;
        var rt = Node(parent, "Panel " + titleText);
        rt.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(PanelWidth, -32));
        UIViews.AddPanel(rt.GameObject, UIViews.White);
        var header = UIViews.AddLabel(world, rt.Transform, "header", 26, UIViews.TextDark, bold: true);
        header.Direction = TextBaseDirection.Rtl;
        header.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(-40, 44));
        header.Text = titleText;
        rt.Transform.LocalPosition = rt.Transform.LocalPosition with { X = PanelWidth };
        return rt;
    }

    /// <summary>The thin line drawn between two visible toolbar buttons.</summary>
    public static GameObject Separator(Transform parent)
    {
        var rt = Node(parent, "line");
        rt.SizeDelta = new Vector2(ToolbarWidth - 28, 2);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = new Color(1, 1, 1, 0.22f);
        img.RaycastTarget = false;
        var le = rt.GameObject.AddComponent<LayoutElement>();
        le.PreferredHeight = 2;
        le.MinHeight = 2;
        return rt.GameObject;
    }

    // ---- focused tooltip ----

    /// <summary>
    /// The focused tooltip over the whole screen: four dim panels around the window (anchored to its sides, so they
    /// move and grow with it), the edge anchors, the bubble's hanging point, the arrow, and on top a transparent
    /// catcher that takes every tap.
    /// </summary>
    public static FocusedTooltip FocusedTooltip(DiContainer c, Action onClose, FocusedTooltip.Data data)
    {
        var world = c.Resolve<EngineWorld>();
        var parent = (c.TryResolve<Tooltips.TooltipManager>() as Component)?.Transform;
        var go = world.CreateObject("FocusedTooltip", parent);
        go.Layer = Layers.UI;
        go.SetActive(false);
        go.AddComponent<RectTransform>().StretchToParent();

        var mask = Node(go.Transform, "window");
        mask.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        Dim(mask, "top", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0), new Vector2(2 * DimReach, DimReach));
        Dim(mask, "bottom", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1), new Vector2(2 * DimReach, DimReach));
        Dim(mask, "left", new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0.5f), new Vector2(DimReach, 0));
        Dim(mask, "right", new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(DimReach, 0));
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
        var arrowImage = moving.GameObject.AddComponent<Image>();
        arrowImage.Sprite = ArrowSprite.Value;
        arrowImage.Color = UIViews.Hex("#FFC124");
        arrowImage.RaycastTarget = false;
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
        c.InjectHierarchy(go);
        go.SetActive(true);
        return f;
    }

    private static void Dim(RectTransform mask, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size)
    {
        var rt = Node(mask.Transform, "dim " + name);
        rt.Set(anchorMin, anchorMax, pivot, Vector2.Zero, size);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = DimColor;
        img.RaycastTarget = false;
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

    // ---- procedural icons ----

    private static readonly Dictionary<TabData.Type, Lazy<Sprite>> Icons = new()
    {
        [TabData.Type.Chat] = new(() => Draw("icon-chat", (x, y) =>
            InRoundRect(x, y - 0.15f, 0.85f, 0.55f, 0.3f) || InTriangle(x, y, new(-0.55f, -0.3f), new(-0.1f, -0.3f), new(-0.65f, -0.85f)))),
        [TabData.Type.Setting] = new(() => Draw("icon-setting", (x, y) =>
        {
            var r = MathF.Sqrt(x * x + y * y);
            var outer = MathF.Cos(8 * MathF.Atan2(y, x)) > 0.2f ? 0.9f : 0.7f;
            return r < outer && r > 0.3f;
        })),
        [TabData.Type.Phone] = new(() => Draw("icon-phone", (x, y) =>
            InRoundRect(x, y, 0.5f, 0.92f, 0.18f) && !(MathF.Abs(x) < 0.36f && y > -0.58f && y < 0.72f) && !Circle(x, y, 0, -0.76f, 0.09f))),
        [TabData.Type.Emote] = new(() => Draw("icon-emote", (x, y) =>
        {
            if (!Circle(x, y, 0, 0, 0.9f)) return false;
            if (Circle(x, y, -0.32f, 0.25f, 0.13f) || Circle(x, y, 0.32f, 0.25f, 0.13f)) return false;
            var r = MathF.Sqrt(x * x + (y + 0.05f) * (y + 0.05f));
            return !(y < -0.1f && r > 0.4f && r < 0.55f);
        })),
        [TabData.Type.RandomChat] = new(() => Draw("icon-random", (x, y) =>
        {
            if (!InRoundRect(x, y, 0.85f, 0.85f, 0.25f)) return false;
            foreach (var (dx, dy) in new[] { (-0.42f, 0.42f), (0.42f, 0.42f), (0f, 0f), (-0.42f, -0.42f), (0.42f, -0.42f) })
                if (Circle(x, y, dx, dy, 0.15f)) return false;
            return true;
        })),
        [TabData.Type.Referral] = new(() => Draw("icon-referral", (x, y) =>
            Circle(x, y, -0.2f, 0.4f, 0.3f)
            || y < -0.05f && y > -0.9f && (x + 0.2f) * (x + 0.2f) / 0.36f + (y + 0.9f) * (y + 0.9f) / 0.72f < 1
            || MathF.Abs(x - 0.62f) < 0.09f && MathF.Abs(y - 0.45f) < 0.32f
            || MathF.Abs(y - 0.45f) < 0.09f && MathF.Abs(x - 0.62f) < 0.32f)),
        // A speaker with two sound waves.
        [TabData.Type.EmoteSound] = new(() => Draw("icon-emote-sound", (x, y) =>
        {
            if (x < -0.2f && x > -0.75f && MathF.Abs(y) < 0.28f) return true;
            if (x >= -0.2f && x < 0.15f && MathF.Abs(y) < 0.28f + (x + 0.2f) * 1.6f) return true;
            var r = MathF.Sqrt((x - 0.05f) * (x - 0.05f) + y * y);
            return x > 0.25f && (r > 0.42f && r < 0.54f || r > 0.7f && r < 0.82f) && MathF.Abs(y) < x;
        })),
        [TabData.Type.Voice] = new(() => Draw("icon-voice", (x, y) =>
        {
            if (InRoundRect(x, y - 0.28f, 0.3f, 0.6f, 0.3f)) return true;
            // The cup around the capsule and its stand.
            var r = MathF.Sqrt(x * x + (y - 0.05f) * (y - 0.05f));
            if (y < 0.05f && r > 0.5f && r < 0.64f) return true;
            return MathF.Abs(x) < 0.07f && y < -0.58f && y > -0.85f || MathF.Abs(y + 0.88f) < 0.07f && MathF.Abs(x) < 0.36f;
        })),
    };

    private static Sprite IconFor(TabData.Type type) => Icons[type].Value;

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

    private static bool InTriangle(float x, float y, Vector2 a, Vector2 b, Vector2 c)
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
