
/*
 * Builds the emote panel's object tree and wires its components by hand, with no prefab.
 * BuildPanel makes the fixed frame (viewport, strip, dots, swiper) and returns the creator, which
 * still needs injection. Page and Button make the parts that depend on the inventory and inject
 * them here, leaving them without a parent for the caller to place. Plus and Dot are handed over
 * as callbacks, so the creator and the swiper make those parts when they need them.
 */
namespace Game.Cosmetics;

/// <summary>The HUD emote panel drawn in code: the swiper over its strip of pages, the dots, the buttons.</summary>
public static class EmoteViews
{
    public const float PageWidth = 400;
    public const float PageHeight = 400;
    /// <summary>
    /// Four cells of 88 and three gaps of 16 make 400, exactly PageWidth, so a change to one of
    /// these sizes has to be carried into the others and into the grid in Page.
    /// </summary>
    public const float Cell = 88;
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public const string PlusHint = "شکلک‌های بیشتر در فروشگاه";


    /// <summary>Builds the panel in <paramref name="panel"/> (the emote tab's frame); inject it afterwards.</summary>
    public static UIEmoteCreator BuildPanel(RectTransform panel)
    {
        var view = Node(panel.Transform, "EmotePanel");
        view.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

        // The pages sit side by side on the strip; the strip rests at the viewport's centre, y and z 0.
        var viewport = Node(view.Transform, "Viewport");
        // The anchor is the parent's top left corner but the pivot is the centre, so half the page
        // size is added: the centre lands at (220, -280), which puts the left edge 20 in and the
        // top edge 80 down.
        viewport.Set(new Vector2(0, 1), new Vector2(0, 1), Centre, new Vector2(20 + PageWidth / 2, -80 - PageHeight / 2), new Vector2(PageWidth, PageHeight));
        viewport.GameObject.AddComponent<RectMask2D>();
        var edge = Node(viewport.Transform, "EdgePoint");
        edge.Set(Centre, Centre, Centre, Vector2.Zero, new Vector2(PageWidth, PageHeight));
        var strip = Node(viewport.Transform, "Partition");
        strip.Set(Centre, Centre, Centre, Vector2.Zero, Vector2.Zero);

        var dots = Node(view.Transform, "Dots");
        // Here the pivot is the top left corner, so no half size is needed: y is -492, which is 12
        // below the viewport's bottom edge at -480.
        dots.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -80 - PageHeight - 12), new Vector2(PageWidth, 16));
        var row = dots.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 8;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        // The row only positions the dots; with size control and expansion off they keep the 12 by
        // 12 that Dot gives them.
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;

        // Drawn over the pages: it takes every press and hands taps on to the button beneath.
        var touch = Node(viewport.Transform, "Swiper");
        touch.StretchToParent();
        // Alpha 0 keeps the image unseen while it still gives the swiper a graphic for presses to
        // hit.
        touch.GameObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        var swiper = touch.GameObject.AddComponent<Swiper>();
        swiper.partition = strip;
        swiper.edgePoint = edge;
        swiper.dotsParent = dots;
        swiper.selectedSprite = null;
        swiper.makeDot = Dot;

        var creator = view.GameObject.AddComponent<UIEmoteCreator>();
        creator.emoteSwiper = swiper;
        creator.plusButtonTemplate = () => Plus(view.World);
        return creator;
    }

    private static GameObject Dot(Transform? parent)
    {
        // The parent must not be null although the callback's type allows it, because Node reads
        // the world from it.
        var rt = Node(parent!, "dot");
        rt.SizeDelta = new Vector2(12, 12);
        var image = UIViews.AddPanel(rt.GameObject, EmoteContainer.DotOff);
        image.RaycastTarget = false;
        return rt.GameObject;
    }

    /// <summary>One page, placed at its slot on the strip.</summary>
    public static EmoteContainer Page(DiContainer container, Image dot, int index)
    {
        var world = dot.World;
        // Made without a parent, so the world comes from the dot. The position is relative to the
        // strip's centre: index 0 sits at x 0 and index 2 at x 800, and it only holds if the
        // caller keeps local values when parenting.
        var rt = Node(world, null, "Page " + (index + 1));
        rt.Set(Centre, Centre, Centre, new Vector2(index * PageWidth, 0), new Vector2(PageWidth, PageHeight));
        UIViews.Grid(rt.GameObject, new Vector2(Cell, Cell), 16, 4, align: TextAnchor.UpperLeft);
        var page = rt.GameObject.AddComponent<EmoteContainer>();
        container.Inject(page, dot, index);
        return page;
    }

    /// <summary>One emote button; the icon takes no press, so a tap passed on lands on the button.</summary>
    public static EmoteButton Button(DiContainer container, Platform.Engine.World.Sprite? sprite, string key)
    {
        var world = container.Resolve<EngineWorld>();
        var rt = Node(world, null, "Emote " + key);
        rt.SizeDelta = new Vector2(Cell, Cell);
        var background = UIViews.AddPanel(rt.GameObject, UIViews.Hex("#ECEFF1"));
        var widget = rt.GameObject.AddComponent<WidgetButton>();
        widget.TargetGraphic = background;
        var iconRt = Node(rt.Transform, "icon");
        // The icon is 72 wide in an 88 cell, which leaves an 8 border of background on each side.
        iconRt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Cell - 16, Cell - 16));
        var icon = iconRt.GameObject.AddComponent<RawImage>();
        icon.RaycastTarget = false;
        var button = rt.GameObject.AddComponent<EmoteButton>();
        button.icon = icon;
        // The icon is assigned before injection, so injected code can already use it. The sprite
        // may be null and is passed on as it is.
        container.Inject(button, sprite!, key);
        widget.OnClick.AddListener(button.Click);
        return button;
    }

    /// <summary>
    /// Each call makes a new button without a parent; the creator gets this as its template
    /// callback.
    /// </summary>
    private static PlusButton Plus(EngineWorld world)
    {
        var rt = Node(world, null, "Plus");
        rt.SizeDelta = new Vector2(Cell, Cell);
        var background = UIViews.AddPanel(rt.GameObject, UIViews.Hex("#43A047"));
        var widget = rt.GameObject.AddComponent<WidgetButton>();
        widget.TargetGraphic = background;
        var label = UIViews.AddLabel(world, rt.Transform, "label", 44, UIViews.White, bold: true);
        label.RectTransform.StretchToParent();
        label.Text = "+";
        var hint = UIViews.AddLabel(world, rt.Transform, "hint", 17, UIViews.TextDark);
        hint.Direction = TextBaseDirection.Rtl;
        // Hangs from the button's bottom right corner, 6 below it. At 300 wide against a cell of
        // 88, it reaches 212 past the button's left edge.
        hint.RectTransform.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, -6), new Vector2(300, 28));
        hint.Alignment = TextAlign.Right;
        hint.Text = PlusHint;
        var plus = rt.GameObject.AddComponent<PlusButton>();
        plus.button = widget;
        plus.toolTip = hint.GameObject;
        return plus;
    }

    private static RectTransform Node(Transform parent, string name) => Node(parent.World, parent, name);

    private static RectTransform Node(EngineWorld world, Transform? parent, string name)
    {
        var go = world.CreateObject(name, parent);
        // The layer is set on each node as it is made; nothing here copies it from the parent.
        go.Layer = Layers.UI;
        return go.AddComponent<RectTransform>();
    }
}
