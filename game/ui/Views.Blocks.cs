using Platform.Content.Runtime;
using EngineSprite = Platform.Engine.World.Sprite;

namespace Game.UI;

/// <summary>How a label reads: size, colour, weight, base direction, alignment and wrapping.</summary>
public readonly record struct TextLook(float Size, Color Color, bool Bold = false, TextBaseDirection Direction = TextBaseDirection.Rtl,
    TextAlign Align = TextAlign.Center, bool Wrap = true)
{
    /// <summary>Digits, clocks and counters: they read left to right inside a right-to-left screen.</summary>
    public TextLook Ltr => this with { Direction = TextBaseDirection.Ltr };

    public TextLook Right => this with { Align = TextAlign.Right };

    public TextLook Left => this with { Align = TextAlign.Left };

    public TextLook OneLine => this with { Wrap = false };
}

// The blocks the screens built in code share: template roots, sizes in a layout, placed pictures and texts, text
// buttons, badges, scroll lists and modal frames. Each takes a few settings, so a template reads as the list of what
// its screen holds.
public static partial class UIViews
{
    /// <summary>Injects a built view's hierarchy and activates its root, so that it starts in the next frame.</summary>
    public static T Finish<T>(DiContainer c, GameObject root, T view)
    {
        c.InjectHierarchy(root);
        root.SetActive(true);
        return view;
    }

    /// <summary><see cref="Finish"/> for a view built in a container of its own, which ends with the view's root.</summary>
    public static T FinishOwned<T>(DiContainer c, GameObject root, T view)
    {
        c.DisposeWith(root);
        return Finish(c, root, view);
    }

    /// <summary>
    /// A template root of <paramref name="size"/> on the UI layer (detached, or under <paramref name="parent"/>), inactive
    /// until it is finished.
    /// </summary>
    public static GameObject Template(EngineWorld world, string name, Vector2 size, Transform? parent = null)
    {
        var root = NewObject(world, name, parent, size);
        root.SetActive(false);
        root.Layer = Layers.UI;
        return root;
    }

    /// <summary>A full-screen page root under the page manager (none without one), on the UI layer and inactive.</summary>
    public static GameObject PageRoot(DiContainer c, string name)
    {
        var root = NewObject(c.Resolve<EngineWorld>(), name, ParentOf<PageManager>(c), Vector2.Zero);
        root.SetActive(false);
        root.Layer = Layers.UI;
        root.GetComponent<RectTransform>()!.StretchToParent();
        return root;
    }

    /// <summary>A modal frame (<see cref="ModalFrame"/>) whose root carries the modal <typeparamref name="T"/>, its backdrop and panel set.</summary>
    public static (T Modal, GameObject Root, RectTransform Panel) ModalView<T>(DiContainer c, string name, float width) where T : Modal
    {
        var (root, backdrop, panel, _, _) = ModalFrame(c, name, width);
        var modal = root.AddComponent<T>();
        modal.backDrop = backdrop;
        modal.modal = panel;
        return (modal, root, panel);
    }

    /// <summary>
    /// A modal frame whose panel keeps <paramref name="size"/> and lays nothing out: its children place themselves.
    /// </summary>
    public static (T Modal, GameObject Root, RectTransform Panel) FixedModalView<T>(DiContainer c, string name, Vector2 size) where T : Modal
    {
        var (modal, root, panel) = ModalView<T>(c, name, size.X);
        panel.GetComponent<ContentSizeFitter>()!.VerticalFit = FitMode.Unconstrained;
        panel.GetComponent<VerticalLayoutGroup>()!.Enabled = false;
        panel.SizeDelta = size;
        return (modal, root, panel);
    }

    // ---- places and sizes ----

    /// <summary>
    /// Anchors and pivots <paramref name="view"/> at <paramref name="anchor"/> of its parent, offset by <paramref name="at"/>,
    /// at <paramref name="size"/> when given.
    /// </summary>
    public static T Place<T>(T view, Vector2 anchor, Vector2 at, Vector2? size = null) where T : Component
    {
        var r = PlaceAt(view.GameObject, anchor, at);
        if (size is { } s) r.SizeDelta = s;
        return view;
    }

    /// <summary>Stretches <paramref name="go"/> over its parent, inset by <paramref name="offsetMin"/> and <paramref name="offsetMax"/>.</summary>
    public static RectTransform Inset(GameObject go, Vector2 offsetMin, Vector2 offsetMax)
    {
        var r = go.GetComponent<RectTransform>()!;
        r.StretchToParent();
        r.OffsetMin = offsetMin;
        r.OffsetMax = offsetMax;
        return r;
    }

    /// <summary>
    /// A band of its parent: anchored from <paramref name="anchorMin"/> to <paramref name="anchorMax"/> around
    /// <paramref name="pivot"/>, its edges at <paramref name="offsetMin"/> and <paramref name="offsetMax"/> from the anchors.
    /// </summary>
    public static RectTransform Band(GameObject go, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 offsetMin, Vector2 offsetMax)
    {
        var r = go.GetComponent<RectTransform>()!;
        (r.AnchorMin, r.AnchorMax, r.Pivot) = (anchorMin, anchorMax, pivot);
        (r.OffsetMin, r.OffsetMax) = (offsetMin, offsetMax);
        return r;
    }

    /// <summary>A child stretched over <paramref name="parent"/>, filled with <paramref name="color"/> when given.</summary>
    public static GameObject Stretched(EngineWorld world, Transform parent, string name, Color? color = null)
    {
        var go = NewObject(world, name, parent, Vector2.Zero);
        go.GetComponent<RectTransform>()!.StretchToParent();
        if (color is { } c) go.AddComponent<Image>().Color = c;
        return go;
    }

    /// <summary>
    /// The size a layout group gives <paramref name="go"/>: the preferred width and height that are given (not negative),
    /// and with <paramref name="min"/> the same as its minimum.
    /// </summary>
    public static LayoutElement Sized(GameObject go, float width = -1, float height = -1, bool min = false)
    {
        var le = go.GetComponent<LayoutElement>() ?? go.AddComponent<LayoutElement>();
        if (width >= 0)
        {
            le.PreferredWidth = width;
            if (min) le.MinWidth = width;
        }
        if (height >= 0)
        {
            le.PreferredHeight = height;
            if (min) le.MinHeight = height;
        }
        return le;
    }

    /// <summary>
    /// Lays <paramref name="go"/>'s children out in a row that sizes them (<paramref name="control"/>) at their preferred
    /// widths without stretching them, and with <paramref name="fillHeight"/> to the row's height; right-to-left rows put
    /// the first child on the right.
    /// </summary>
    public static HorizontalLayoutGroup Horizontal(GameObject go, float spacing, TextAnchor align = TextAnchor.MiddleCenter,
        bool rightToLeft = true, bool control = true, bool fillHeight = false)
    {
        var h = go.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = spacing;
        h.ChildAlignment = align;
        h.ChildControlWidth = h.ChildControlHeight = control;
        h.ChildForceExpandWidth = false;
        h.ChildForceExpandHeight = fillHeight;
        h.ReverseArrangement = rightToLeft;
        return h;
    }

    /// <summary>
    /// A row of <paramref name="height"/> that a column never squeezes, its children centred at their preferred widths and
    /// stretched to its height; right-to-left rows put the first child on the right.
    /// </summary>
    public static GameObject FixedRow(EngineWorld world, Transform parent, string name, float height, float spacing, bool rightToLeft = true)
    {
        var row = NewObject(world, name, parent, new Vector2(0, height));
        Sized(row, height: height, min: true);
        Horizontal(row, spacing, rightToLeft: rightToLeft, fillHeight: true);
        return row;
    }

    /// <summary>Makes <paramref name="go"/> as tall as its content wants.</summary>
    public static ContentSizeFitter FitHeight(GameObject go)
    {
        var fit = go.AddComponent<ContentSizeFitter>();
        fit.VerticalFit = FitMode.PreferredSize;
        return fit;
    }

    // ---- text ----

    public static Label Text(EngineWorld world, Transform parent, string name, string text, TextLook look)
    {
        var label = AddLabel(world, parent, name, look.Size, look.Color, look.Bold);
        label.Direction = look.Direction;
        label.Alignment = look.Align;
        label.Wrap = look.Wrap;
        label.Text = text;
        return label;
    }

    /// <summary>A text in a <paramref name="box"/> anchored and pivoted at <paramref name="anchor"/>, offset by <paramref name="at"/>.</summary>
    public static Label Text(EngineWorld world, Transform parent, string name, string text, TextLook look, Vector2 anchor, Vector2 at, Vector2 box) =>
        Place(Text(world, parent, name, text, look), anchor, at, box);

    /// <summary>A text stretched over its parent.</summary>
    public static Label Fill(EngineWorld world, Transform parent, string name, string text, TextLook look)
    {
        var label = Text(world, parent, name, text, look);
        label.RectTransform.StretchToParent();
        return label;
    }

    /// <summary>The label of a button made by <see cref="AddButton"/>.</summary>
    public static Label LabelOf(Button button) => button.GetComponentInChildren<Label>(true)!;

    // ---- pictures ----

    /// <summary>
    /// An image on <paramref name="go"/>: the sprite (none for a plain quad) tinted <paramref name="color"/>; it keeps the
    /// sprite's aspect when <paramref name="fit"/> and takes pointer presses only when <paramref name="raycast"/>.
    /// </summary>
    public static Image Picture(GameObject go, UISprite? sprite = null, Color? color = null, bool fit = false, bool raycast = false)
    {
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        if (color is { } c) image.Color = c;
        image.PreserveAspect = fit;
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>A new image of <paramref name="size"/>, anchored and pivoted at <paramref name="anchor"/> and offset by <paramref name="at"/>.</summary>
    public static Image Picture(EngineWorld world, Transform parent, string name, Vector2 size, Vector2 anchor, Vector2 at, UISprite? sprite = null,
        Color? color = null, bool fit = false, bool raycast = false) =>
        Picture(NewObject(world, name, parent, size, anchor, at), sprite, color, fit, raycast);

    /// <summary>The colour that shows art as drawn, or stands in for it in <paramref name="fallback"/> where the pack has none.</summary>
    public static Color ArtTint(UISprite? art, Color fallback) => art is null ? fallback : White;

    /// <summary>
    /// The built-in pack's sprite under <paramref name="key"/> as a UI sprite; none without the pack, the key or a readable
    /// entry, where the template's plain shapes stand in.
    /// </summary>
    public static UISprite? Art(DiContainer c, string? key)
    {
        if (c.TryResolve<BuiltInResources>() is not { } pack || string.IsNullOrEmpty(key)) return null;
        try { return Art(pack, key); }
        catch (Exception) { return null; }
    }

    /// <summary>A UI sprite of the built-in pack's sprite under <paramref name="key"/>.</summary>
    public static UISprite? Art(BuiltInResources pack, string key)
    {
        // The pack hands out a sprite's pixels under its key whether or not a renderer made its texture.
        var frame = pack.Load<EngineSprite>(key);
        if (frame is null) return null;
        if (ToUISprite(frame) is { } direct) return direct;
        var image = pack.Load<PixelImage>(key);
        return image is null ? null : new UISprite(image, frame.Rect, frame.Border, frame.PixelsPerUnit, frame.Name);
    }

    /// <summary>
    /// An engine sprite as a UI sprite over the same pixels and frame. Null for no sprite and for one without CPU
    /// pixels (a texture-less sprite of a program without a renderer, or a render target).
    /// </summary>
    public static UISprite? ToUISprite(EngineSprite? sprite)
    {
        if (sprite?.Texture?.CpuCopy is not { } pixels) return null;
        return new UISprite(pixels, sprite.Rect, sprite.Border, sprite.PixelsPerUnit, sprite.Name);
    }

    /// <summary>
    /// A counter badge: a plate of <paramref name="size"/> (the sprite, or the panel shape, tinted <paramref name="color"/>)
    /// with its number stretched over it.
    /// </summary>
    public static (GameObject Badge, Label Count) Badge(EngineWorld world, Transform parent, string name, Vector2 size, Color color, TextLook look,
        UISprite? sprite = null)
    {
        var badge = NewObject(world, name, parent, size);
        if (sprite is null) AddPanel(badge, color);
        else Picture(badge, sprite, color);
        return (badge, Fill(world, badge.Transform, "count", "", look));
    }

    // ---- lists ----

    /// <summary>
    /// Lays <paramref name="go"/>'s children out in cells of <paramref name="cell"/> from the top right, as Persian reads,
    /// <paramref name="columns"/> a row when given (else as many as fit).
    /// </summary>
    public static GridLayoutGroup Grid(GameObject go, Vector2 cell, float spacing, int columns = 0, RectOffset? padding = null,
        TextAnchor align = TextAnchor.UpperRight)
    {
        var grid = go.AddComponent<GridLayoutGroup>();
        grid.CellSize = cell;
        grid.Spacing = new Vector2(spacing, spacing);
        if (padding is { } p) grid.Padding = p;
        grid.StartCorner = GridCorner.UpperRight;
        if (columns > 0)
        {
            grid.Constraint = GridConstraint.FixedColumnCount;
            grid.ConstraintCount = columns;
        }
        grid.ChildAlignment = align;
        return grid;
    }


    /// <summary>The clipping viewport of a scroll list, stretched over <paramref name="scrollGo"/> and hit across its area.</summary>
    public static RectTransform Viewport(EngineWorld world, GameObject scrollGo)
    {
        var viewportGo = NewObject(world, "viewport", scrollGo.Transform, Vector2.Zero);
        var viewport = viewportGo.GetComponent<RectTransform>()!;
        viewport.StretchToParent();
        viewportGo.AddComponent<RectMask2D>();
        viewportGo.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        return viewport;
    }

    /// <summary>The scroll of <paramref name="content"/> in <paramref name="viewport"/> on <paramref name="scrollGo"/>, one way and clamped.</summary>
    public static ScrollRect Scroller(GameObject scrollGo, RectTransform content, RectTransform viewport, bool vertical = true)
    {
        var scroll = scrollGo.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        if (vertical) scroll.Horizontal = false;
        else scroll.Vertical = false;
        scroll.MovementType = MovementType.Clamped;
        return scroll;
    }

    /// <summary>
    /// A scroll list on <paramref name="scrollGo"/> that moves up and down: a clipping viewport over it and a content
    /// object across its top, which the caller lays out.
    /// </summary>
    public static (ScrollRect Scroll, GameObject Content) VerticalScroll(EngineWorld world, GameObject scrollGo)
    {
        var viewport = Viewport(world, scrollGo);
        var contentGo = NewObject(world, "content", viewport.Transform, Vector2.Zero);
        var content = contentGo.GetComponent<RectTransform>()!;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        return (Scroller(scrollGo, content, viewport), contentGo);
    }
}
