
/*
 * Builds the tab column and the cells that fill its panels. Build makes four tabs through Tab,
 * which lays out the toggle and its panel, then attaches a creator to each and hands it the
 * content, icons and a factory for the plus cell. Item does that wiring for the aura, pet and
 * mount tabs, while the gesture creator has other field names and is wired in Build itself.
 * ItemButton, Plus and Deactivate return cells without a parent, which their callers place. Icons
 * are drawn on first use and then shared by the tabs.
 */
namespace Game.Cosmetics;

/// <summary>
/// The HUD's shortcut tabs for owned mounts, pets, auras and gestures, drawn in code: one round toggle each, and a folding
/// grid of item buttons that opens to its left. Also the item-button and plus-button templates.
/// </summary>
public static class CosmeticTabViews
{
    /// <summary>
    /// Side of the square toggle, in the same units as Cell and Spacing.
    /// </summary>
    public const float TabSize = 72;
    public const float Cell = 76;
    /// <summary>
    /// Used between the tabs, between the grid's cells and between a tab and its panel.
    /// </summary>
    public const float Spacing = 8;

    public static readonly Color TabColor = UIViews.Hex("#263238").WithAlpha(0.94f);
    public static readonly Color PanelColor = UIViews.Hex("#263238").WithAlpha(0.86f);
    public static readonly Color CellColor = UIViews.Hex("#ECEFF1");
    /// <summary>
    /// Red and green colour both a time label and a cell: red the deactivate cell, green the plus
    /// cell.
    /// </summary>
    public static readonly Color Red = UIViews.Hex("#E53935");
    public static readonly Color Orange = UIViews.Hex("#FB8C00");
    public static readonly Color Green = UIViews.Hex("#43A047");

    public sealed record Built(HudTabManager Manager, MountShortCutCreator Mount, PetShortCutCreator Pet, Gesture.ShortcutCreator Gesture)
    {
        /// <summary>
        /// Set by initializer and nullable, so a Built can be made without an aura tab; Build fills
        /// it.
        /// </summary>
        public AuraShortCutCreator? Aura { get; init; }
    }

    /// <summary>Builds the tab group under <paramref name="parent"/>, gesture tab on top; inject it afterwards.</summary>
    public static Built Build(Transform parent)
    {
        var group = Node(parent, "ShortcutTabs");
        // Room for four tabs and the three gaps between them: 72 * 4 + 8 * 3 = 312. A fifth tab
        // needs both factors raised.
        group.SizeDelta = new Vector2(TabSize, TabSize * 4 + Spacing * 3);
        var column = group.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = Spacing;
        column.ChildAlignment = TextAnchor.LowerRight;
        // The layout group only positions the tabs; with control and expansion off, each keeps the
        // 72 by 72 size that Tab gave it.
        column.ChildControlWidth = false;
        column.ChildControlHeight = false;
        column.ChildForceExpandWidth = false;
        column.ChildForceExpandHeight = false;

        var tabs = group.GameObject.AddComponent<HudTabManager>();
        // The order of creation is the order in the column: gesture, aura, pet, mount.
        var (gestureTab, gesturePanel, gestureContent, gestureImage) = Tab(group.Transform, "GestureTab");
        var gestures = gestureTab.GameObject.AddComponent<Gesture.ShortcutCreator>();
        gestures.content = gestureContent;
        gestures.rect = gesturePanel.GameObject;
        gestures.dynamicScrollView = gesturePanel.GameObject.GetComponent<DynamicScrollView>();
        gestures.buttonImage = gestureImage;
        // The image gets its icon at once, and the creator gets the same icon for the inactive
        // state and the cross for the active one.
        gestureImage.Sprite = GestureIcon.Value;
        gestures.inactiveSprite = GestureIcon.Value;
        gestures.activeSprite = CloseIcon.Value;
        // A factory rather than a finished object: each call makes a new plus cell.
        gestures.plusButton = () => Plus(parent.World);
        gestures.manager = tabs;
        Wire(gestureTab, gestures.Click);

        var auras = Item<AuraShortCutCreator>(group.Transform, "AuraTab", AuraIcon.Value, tabs, parent.World);
        // Set only on the aura tab, whose creator turns the call's result into its second button.
        auras.deactivateButtonPrefab = () => Deactivate(parent.World);
        var pets = Item<PetShortCutCreator>(group.Transform, "PetTab", PetIcon.Value, tabs, parent.World);
        var mounts = Item<MountShortCutCreator>(group.Transform, "MountTab", MountIcon.Value, tabs, parent.World);
        // Only the gesture panel is switched off here; this method leaves the panels of the other
        // three tabs as Tab made them.
        gesturePanel.GameObject.SetActive(false);
        return new Built(tabs, mounts, pets, gestures) { Aura = auras };
    }

    /// <summary>
    /// Attaches creator T to a new tab and fills its fields. The scrollbar field receives the whole
    /// panel object, which also carries the DynamicScrollView. The icon image gets no sprite here;
    /// the creator holds the open and close sprites.
    /// </summary>
    private static T Item<T>(Transform parent, string name, Sprite icon, HudTabManager manager, EngineWorld world) where T : ItemShortcutTab
    {
        var (tab, panel, content, image) = Tab(parent, name);
        var creator = tab.GameObject.AddComponent<T>();
        creator.content = content;
        creator.scrollbar = panel.GameObject;
        creator.dynamicScrollView = panel.GameObject.GetComponent<DynamicScrollView>();
        creator.buttonImage = image;
        creator.openSprite = icon;
        creator.closeSprite = CloseIcon.Value;
        creator.plusButtonPrefab = () => Plus(world);
        creator.manager = manager;
        Wire(tab, creator.Click);
        return creator;
    }

    /// <summary>
    /// The tab must already carry a WidgetButton, which Tab adds; without one this line fails on
    /// null.
    /// </summary>
    private static void Wire(RectTransform tab, Action click) => tab.GameObject.GetComponent<WidgetButton>()!.OnClick.AddListener(click);

    // A round toggle, and the panel that opens from its left edge upwards: a scroll area over a right-to-left grid.
    private static (RectTransform Tab, RectTransform Panel, RectTransform Content, Image Icon) Tab(Transform parent, string name)
    {
        var tab = Node(parent, name);
        tab.SizeDelta = new Vector2(TabSize, TabSize);
        var face = UIViews.AddPanel(tab.GameObject, TabColor, Round.Value);
        // The round sprite is drawn whole over the square face, so it stays a circle.
        face.Type = ImageType.Simple;
        var widget = tab.GameObject.AddComponent<WidgetButton>();
        widget.TargetGraphic = face;
        var iconRt = Node(tab.Transform, "icon");
        iconRt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        var icon = iconRt.GameObject.AddComponent<Image>();
        // The icon lies over the face and would otherwise take the taps meant for the toggle.
        icon.RaycastTarget = false;

        var panel = Node(tab.Transform, "Panel");
        // The panel's bottom right corner is pinned 8 units left of the tab's bottom left corner,
        // so a change of size grows it left and up. It starts 76 + 27 = 103 high.
        panel.Set(new Vector2(0, 0), new Vector2(0, 0), new Vector2(1, 0), new Vector2(-Spacing, 0), new Vector2(DynamicScrollView.FallbackWidth, Cell + 27));
        UIViews.AddPanel(panel.GameObject, PanelColor);
        // Cuts off the rows of the content that reach past the panel.
        panel.GameObject.AddComponent<RectMask2D>();
        var content = Node(panel.Transform, "Content");
        // Anchored and pivoted at the top right, so the content grows down and left from there.
        // The height starts at 0 and is left to FitHeight.
        content.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(DynamicScrollView.FallbackWidth, 0));
        var grid = UIViews.Grid(content.GameObject, new Vector2(Cell, Cell), Spacing, 4, new RectOffset(5, 5, 12, 12));
        UIViews.FitHeight(content.GameObject);
        UIViews.Scroller(panel.GameObject, content, panel);
        // The adapter needs the grid, the content and the panel, so it is added after all three
        // exist. Build and Item fetch it from the panel afterwards.
        var adapter = panel.GameObject.AddComponent<DynamicScrollView>();
        adapter.gridLayout = grid;
        adapter.contentRect = content;
        adapter.scrollRect = panel;
        return (tab, panel, content, icon);
    }

    /// <summary>The item button: the icon on a light cell, the time-left label along its foot, a selected frame.</summary>
    public static HudButton ItemButton(DiContainer container, HudButton.Model model)
    {
        // The world comes from the container, as the button has no parent yet to take one from.
        var world = container.Resolve<EngineWorld>();
        var rt = Node(world, null, "Item " + model.Id);
        rt.SizeDelta = new Vector2(Cell, Cell);
        var background = UIViews.AddPanel(rt.GameObject, CellColor);
        var widget = rt.GameObject.AddComponent<WidgetButton>();
        widget.TargetGraphic = background;

        // Children draw in the order they are created: the selected frame covers the cell's
        // background but stays behind the icon and the label.
        var mark = Node(rt.Transform, "selected");
        mark.StretchToParent();
        var frame = UIViews.AddPanel(mark.GameObject, UIViews.Hex("#FFD54F"));
        frame.RaycastTarget = false;
        // Hidden until the button is marked as selected.
        mark.GameObject.SetActive(false);

        var iconRt = Node(rt.Transform, "icon");
        // Raised 4 units and 18 smaller than the cell, giving a 58 by 58 icon.
        iconRt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(Cell - 18, Cell - 18));
        var icon = iconRt.GameObject.AddComponent<RawImage>();
        icon.RaycastTarget = false;

        var labelRt = Node(rt.Transform, "expire");
        // Stretched across the foot of the cell: 10 less than its width, so 66 wide, 22 high and 3
        // above the bottom edge. The sprite starts as red.
        labelRt.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 3), new Vector2(-10, 22));
        var labelBg = UIViews.AddPanel(labelRt.GameObject, UIViews.White, LabelSprites.Value.Red);
        labelBg.RaycastTarget = false;
        var text = UIViews.AddLabel(world, labelRt.Transform, "time", 16, UIViews.White, bold: true);
        // The time text runs right to left and stays on one line within the narrow label.
        text.Direction = TextBaseDirection.Rtl;
        text.Wrap = false;
        text.RectTransform.StretchToParent();

        var button = rt.GameObject.AddComponent<HudButton>();
        // The fields are filled before the container injects the model, so code that runs during
        // injection finds the icon, label and sprites in place.
        button.icon = icon;
        button.button = widget;
        button.expireData = text;
        button.labelBg = labelBg;
        (button.red, button.orange, button.green) = LabelSprites.Value;
        button.selectedMark = mark.GameObject;
        container.Inject(button, model);
        widget.OnClick.AddListener(button.OnClick);
        return button;
    }

    /// <summary>The green plus cell that opens the category's shop.</summary>
    public static GameObject Plus(EngineWorld world)
    {
        // The plus cell has a background and a button but no click listener; whoever calls the
        // factory adds it.
        var rt = ButtonCell(world, "Plus", Green);
        var label = UIViews.AddLabel(world, rt.Transform, "label", 44, UIViews.White, bold: true);
        label.RectTransform.StretchToParent();
        label.Text = "+";
        return rt.GameObject;
    }

    /// <summary>The red cell that takes the worn aura off.</summary>
    public static GameObject Deactivate(EngineWorld world)
    {
        var rt = ButtonCell(world, "Deactivate", Red);
        var iconRt = Node(rt.Transform, "icon");
        iconRt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        var icon = iconRt.GameObject.AddComponent<Image>();
        // The same cross that the tabs show as their close icon.
        icon.Sprite = CloseIcon.Value;
        icon.RaycastTarget = false;
        return rt.GameObject;
    }

    /// <summary>A grid cell that is one button of <paramref name="color"/>.</summary>
    private static RectTransform ButtonCell(EngineWorld world, string name, Color color)
    {
        // Made without a parent at grid cell size; the background doubles as the button's target
        // graphic.
        var rt = Node(world, null, name);
        rt.SizeDelta = new Vector2(Cell, Cell);
        var background = UIViews.AddPanel(rt.GameObject, color);
        rt.GameObject.AddComponent<WidgetButton>().TargetGraphic = background;
        return rt;
    }

    /// <summary>
    /// The first use draws all three sprites, and later item buttons share them. The tuple's order
    /// matters, because ItemButton unpacks it by position into red, orange and green.
    /// </summary>
    private static readonly Lazy<(Sprite Red, Sprite Orange, Sprite Green)> LabelSprites = new(() =>
        (Solid("label-red", Red), Solid("label-orange", Orange), Solid("label-green", Green)));

    /// <summary>
    /// Fills a 4 by 4 image with one colour. Channels are scaled from 0..1 to bytes and cut, not
    /// rounded: 0.5 gives 127. The colour's own alpha is ignored and every pixel is opaque.
    /// </summary>
    private static Sprite Solid(string name, Color color)
    {
        var image = new PixelImage(4, 4);
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
                image.SetPixel(x, y, new Rgba32((byte)(color.R * 255), (byte)(color.G * 255), (byte)(color.B * 255), 255));
        return new Sprite(image, name: name);
    }

    /// <summary>
    /// These icons are tests on a point: true fills it. The shapes stay between -1 and 1 on both
    /// axes, and the radius of 0.98 leaves a thin margin at the edge.
    /// </summary>
    private static readonly Lazy<Sprite> Round = new(() => HudViews.Draw("tab-round", (x, y) => HudViews.Circle(x, y, 0, 0, 0.98f)));

    /// <summary>
    /// A scooter: two wheels, a deck, an upright post and a handlebar. The &amp;&amp; terms bind
    /// tighter than ||, so each bar's limits apply to that bar alone. Adding 0.05 to y moves the
    /// deck down by 0.05.
    /// </summary>
    private static readonly Lazy<Sprite> MountIcon = new(() => HudViews.Draw("tab-mount", (x, y) =>
        HudViews.Circle(x, y, -0.6f, -0.55f, 0.28f) || HudViews.Circle(x, y, 0.6f, -0.55f, 0.28f)
        || HudViews.InRoundRect(x, y + 0.05f, 0.75f, 0.16f, 0.08f) || MathF.Abs(x - 0.55f) < 0.09f && y > -0.1f && y < 0.8f
        || MathF.Abs(y - 0.78f) < 0.08f && x > 0.3f && x < 0.85f));

    /// <summary>
    /// A paw: one large pad low in the middle and four equal toes, placed in mirrored pairs at x
    /// 0.62 and 0.25.
    /// </summary>
    private static readonly Lazy<Sprite> PetIcon = new(() => HudViews.Draw("tab-pet", (x, y) =>
        HudViews.Circle(x, y, 0, -0.35f, 0.42f) || HudViews.Circle(x, y, -0.62f, 0.12f, 0.2f) || HudViews.Circle(x, y, 0.62f, 0.12f, 0.2f)
        || HudViews.Circle(x, y, -0.25f, 0.58f, 0.2f) || HudViews.Circle(x, y, 0.25f, 0.58f, 0.2f)));

    private static readonly Lazy<Sprite> AuraIcon = new(() => HudViews.Draw("tab-aura", (x, y) =>
    {
        // A ring with a glowing core.
        var r = MathF.Sqrt(x * x + y * y);
        // Along a radius, 0.2 is core, 0.45 is the clear gap, 0.7 is ring and 0.9 is outside.
        return r < 0.3f || r > 0.6f && r < 0.85f;
    }));

    private static readonly Lazy<Sprite> GestureIcon = new(() => HudViews.Draw("tab-gesture", (x, y) =>
    {
        // A star: five points around the centre.
        var a = MathF.Atan2(y, x) + MathF.PI / 2;
        var r = MathF.Sqrt(x * x + y * y);
        // The cosine peaks every 72 degrees, which gives five points. Its peaks alternate between
        // 1 and -1, and the absolute value makes a point of both.
        var k = MathF.Abs(MathF.Cos(2.5f * a));
        // The edge lies at 0.4 + 0.55 = 0.95 on a point and at 0.4 midway between two. Cubing k
        // narrows the points.
        return r < 0.4f + 0.55f * MathF.Pow(k, 3);
    }));

    /// <summary>
    /// Two diagonal bars cut to a square: (0.5, 0.5) is filled, (0.5, 0) lies on neither bar, and
    /// (0.8, 0.8) is on a bar but past the 0.7 limit.
    /// </summary>
    private static readonly Lazy<Sprite> CloseIcon = new(() => HudViews.Draw("tab-close", (x, y) =>
        (MathF.Abs(x - y) < 0.2f || MathF.Abs(x + y) < 0.2f) && MathF.Abs(x) < 0.7f && MathF.Abs(y) < 0.7f));

    private static RectTransform Node(Transform parent, string name) => Node(parent.World, parent, name);

    /// <summary>
    /// Creates the objects of all these views and puts them on the UI layer. A null parent leaves
    /// the object for its caller to place.
    /// </summary>
    private static RectTransform Node(EngineWorld world, Transform? parent, string name)
    {
        var go = world.CreateObject(name, parent);
        go.Layer = Layers.UI;
        return go.AddComponent<RectTransform>();
    }
}
