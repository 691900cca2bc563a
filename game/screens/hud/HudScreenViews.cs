using Platform.UI.Events;
using static Game.UI.HudViews;
using Buttons = Game.UI.Buttons;

namespace Game.Screens.Hud;

/// <summary>
/// The HUD screen, made in code from procedural sprites until the content pack carries it: the HUD canvas with its
/// two right-hand columns, the side toolbar with its tab buttons and panels (the emote panel, the settings, the
/// cosmetic tabs, the voice toggle), and the order root drawn over them.
/// </summary>
public static class HudScreenViews
{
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

        public RectTransform TopLeft { get; init; } = null!;
    }

    public const float CenterDownHeight = 150;
    public const float RightButtonSize = 96;
    private const int UpperColumns = 4;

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
        // The lower column over the upper one: what opens from it (the backpack's grid) grows over the upper buttons.
        var rightUp = Grid(host.Transform, HudIds.RightUp);
        var rightDown = Column(host.Transform, HudIds.RightDown, new Vector2(1, 0), TextAnchor.LowerRight);
        // An empty strip at the bottom centre; what hangs here is centred on it.
        var centerDown = Node(host.Transform, HudIds.CenterDown);
        centerDown.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(520, CenterDownHeight));

        var panels = Node(host.Transform, "Panels");
        panels.Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.Zero, Vector2.Zero);

        var bar = Node(host.Transform, "Toolbar");
        bar.Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(ToolbarWidth, 0));
        bar.GameObject.AddComponent<Image>().Color = ToolbarColor;
        UIViews.Column(bar.GameObject, 6, 6).Padding = new RectOffset(6, 6, 14, 14);

        var cityLabel = UIViews.Text(world, bar.Transform, "CityName", "", 17, UIViews.White, bold: true);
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
        // The top-left group in the HUD root, so it hides with the HUD too: the portrait in the corner and, under it, a row.
        var topLeft = Node(root.Transform, HudIds.TopLeft);
        topLeft.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(16, -220), new Vector2(420, 96));
        UIViews.Horizontal(topLeft.GameObject, 12, TextAnchor.UpperLeft, rightToLeft: false, control: false);

        return new Built(host, root, rightDown, rightUp, manager, city) { CenterDown = centerDown, TopLeft = topLeft };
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

    // The upper right buttons fill rows of four from the right: two rows hold them all, clear of the lower column's tabs.
    private static RectTransform Grid(Transform parent, string name)
    {
        var rt = Node(parent, name);
        var corner = new Vector2(1, 1);
        rt.Set(corner, corner, corner, new Vector2(-ToolbarWidth - 16, -16), new Vector2((UpperColumns * RightButtonSize) + ((UpperColumns - 1) * 12), 420));
        UIViews.Grid(rt.GameObject, new Vector2(RightButtonSize, RightButtonSize), 12, UpperColumns);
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
        var title = UIViews.Text(world, go.Transform, "title", "", 17, UIViews.White);
        title.Wrap = false;
        title.Text = titleText;
        title.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(0, 28));

        Buttons.Button button = type switch
        {
            TabData.Type.Chat => go.AddComponent<Buttons.Chat>(),
            TabData.Type.Setting => go.AddComponent<Buttons.Setting>(),
            TabData.Type.Phone => go.AddComponent<Phone>(),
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
            case Phone phone: widget.OnClick.AddListener(phone.SendEvent); break;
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
        var header = UIViews.Text(world, rt.Transform, "header", "", 26, UIViews.TextDark, bold: true);
        header.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(-40, 44));
        header.Text = titleText;
        rt.Transform.LocalPosition = rt.Transform.LocalPosition with { X = PanelWidth };
        return rt;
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
}
