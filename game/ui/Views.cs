/*
 * Assembles UI object trees in code and registers the factories that hand them out. Small helpers
 * come first: NewObject makes an object with its rect, and the panel, label, button, column and
 * row helpers add graphics and layout to it. The snack, tooltip and dialog builders combine these,
 * put the references and data on the view's component, and pass the result to Finish.
 * UIManagerInstaller and ConfirmationInstaller bind factories whose delegates call the builders
 * with the container and the view's data. Snacks and dialogs look up their manager in that same
 * container to find a parent, so the manager bindings decide where they hang.
 */
using Game.UI.Dialogs;
using Game.UI.Snacks;
using Game.UI.Tooltips;

namespace Game.UI;

/// <summary>
/// The built-in view templates, made in code from procedural sprites until the content pack carries them. Each builder
/// makes the object inactive, fills it, injects it through the container and activates it, so that it starts (and
/// registers with its manager) in the next frame.
/// </summary>
public static partial class UIViews
{
    /// <summary>
    /// Both sprites are made on first use and then shared by the views that draw them. They are
    /// plain white because the image's colour tints them, so one sprite serves differently coloured
    /// panels and buttons.
    /// </summary>
    static readonly Lazy<Sprite> PanelSprite = new(() => Sprite.RoundedRect(48, 16, new Rgba32(255, 255, 255, 255), name: "panel"));
    static readonly Lazy<Sprite> ButtonSprite = new(() => Sprite.RoundedRect(40, 14, new Rgba32(255, 255, 255, 255), name: "button"));

    public static readonly Color SnackColor = Hex("#263238");
    public static readonly Color TextDark = Hex("#1D1D1D");
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Green = Hex("#2E7D32");
    public static readonly Color Red = Hex("#C62828");
    public static readonly Color Blue = Hex("#1565C0");

    /// <summary>
    /// A string that does not parse gives opaque white instead of an exception, so a mistyped
    /// colour shows up as a white element on screen.
    /// </summary>
    public static Color Hex(string s) => Color.TryParseHtmlString(s, out var c) ? c : new Color(1, 1, 1, 1);

    /// <summary>
    /// The base of the other helpers, which rely on the RectTransform added here when they position
    /// or stretch the object. With a null parent the object has no parent and keeps its default
    /// layer; otherwise it takes the parent's layer.
    /// </summary>
    public static GameObject NewObject(EngineWorld world, string name, Transform? parent, Vector2 size)
    {
        var go = world.CreateObject(name, parent);
        if (parent is not null) go.Layer = parent.GameObject.Layer;
        go.AddComponent<RectTransform>().SizeDelta = size;
        return go;
    }

    /// <summary>A new object of <paramref name="size"/> anchored and pivoted at <paramref name="anchor"/> of its parent, offset by <paramref name="at"/>.</summary>
    public static GameObject NewObject(EngineWorld world, string name, Transform? parent, Vector2 size, Vector2 anchor, Vector2 at)
    {
        var go = NewObject(world, name, parent, size);
        PlaceAt(go, anchor, at);
        return go;
    }

    /// <summary>Anchors and pivots <paramref name="go"/> at <paramref name="anchor"/> of its parent, offset by <paramref name="at"/>.</summary>
    public static RectTransform PlaceAt(GameObject go, Vector2 anchor, Vector2 at)
    {
        // The object must already have a RectTransform, as those from NewObject do; without one
        // the next line throws.
        var r = go.GetComponent<RectTransform>()!;
        // Anchors and pivot share one point, so the offset runs from a point of the parent to the
        // same point of the object. Anchor (1, 1) with offset (-10, -10) puts the top right corner
        // 10 units inside the parent's top right corner. Because the two anchors coincide,
        // SizeDelta is then the object's actual size.
        r.AnchorMin = r.AnchorMax = r.Pivot = anchor;
        r.AnchoredPosition = at;
        return r;
    }

    public static Image AddPanel(GameObject go, Color color, Sprite? sprite = null)
    {
        var img = go.AddComponent<Image>();
        img.Sprite = sprite ?? PanelSprite.Value;
        // Sliced drawing keeps the rounded corners at their own size while the middle stretches,
        // so one small sprite fits panels of different widths and heights.
        img.Type = ImageType.Sliced;
        img.Color = color;
        return img;
    }

    /// <summary>
    /// A horizontal slider on <paramref name="sliderGo"/>: a light track inset by the knob's radius, a blue fill and a
    /// round knob that stays inside the track at both ends.
    /// </summary>
    public static Slider AddSlider(EngineWorld world, GameObject sliderGo, Color trackColor, Color fillColor, Sprite knobSprite)
    {
        var track = NewObject(world, "track", sliderGo.Transform, Vector2.Zero);
        // The width of -44 is relative to the parent, which leaves 22 units free at each end. On a
        // slider 300 wide the track is 256 wide and runs from 22 to 278.
        track.GetComponent<RectTransform>()!.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(-44, 14));
        AddPanel(track, trackColor);
        var fillArea = NewObject(world, "fillArea", track.Transform, Vector2.Zero);
        fillArea.GetComponent<RectTransform>()!.StretchToParent();
        var fill = NewObject(world, "fill", fillArea.Transform, Vector2.Zero);
        AddPanel(fill, fillColor);
        var handleArea = NewObject(world, "handleArea", sliderGo.Transform, Vector2.Zero);
        var handleAreaRect = handleArea.GetComponent<RectTransform>()!;
        handleAreaRect.StretchToParent();
        // The same 22-unit inset as the track, half the knob's width of 44. The knob's centre
        // therefore travels from one track end to the other: on a 300-wide slider it goes from 22
        // to 278, and the knob's edges reach 0 and 300 without passing them. Change the knob
        // width, these offsets and the track's -44 together.
        handleAreaRect.OffsetMin = new Vector2(22, 0);
        handleAreaRect.OffsetMax = new Vector2(-22, 0);
        var handle = NewObject(world, "handle", handleArea.Transform, new Vector2(44, 0));
        var knob = handle.AddComponent<Image>();
        knob.Sprite = knobSprite;
        knob.Color = fillColor;
        // The slider comes last because it needs the fill and handle rects built above; it moves
        // those two rects to show its value.
        var slider = sliderGo.AddComponent<Slider>();
        slider.TargetGraphic = knob;
        slider.FillRect = fill.GetComponent<RectTransform>();
        slider.HandleRect = handle.GetComponent<RectTransform>();
        return slider;
    }

    /// <summary>
    /// A horizontal scroll view over <paramref name="parent"/>, inset <paramref name="bottom"/> below and
    /// <paramref name="top"/> above, whose content row grows with its children from the right (or the left).
    /// </summary>
    public static ScrollRect HorizontalScroll(EngineWorld world, Transform parent, string name, bool fromRight, float spacing,
        float bottom = 24, float top = 112)
    {
        var scrollGo = NewObject(world, name, parent, Vector2.Zero);
        var scrollRect = scrollGo.GetComponent<RectTransform>()!;
        scrollRect.AnchorMin = Vector2.Zero;
        scrollRect.AnchorMax = Vector2.One;
        scrollRect.OffsetMin = new Vector2(0, bottom);
        // OffsetMax is measured from the parent's top right corner, so the top inset has to be
        // negated. With the defaults, a parent 600 high leaves a scroll view of 600 - 24 - 112 =
        // 464.
        scrollRect.OffsetMax = new Vector2(0, -top);
        var viewport = Viewport(world, scrollGo);
        var contentGo = NewObject(world, "content", viewport.Transform, Vector2.Zero);
        var content = contentGo.GetComponent<RectTransform>()!;
        // Anchoring and pivoting the content on one side fixes that edge, so added children extend
        // the row away from it: 1 pins the right edge and the row grows leftwards, 0 does the
        // reverse. The vertical anchors 0 and 1 keep the row as high as the viewport.
        var side = fromRight ? 1f : 0f;
        content.AnchorMin = new Vector2(side, 0);
        content.AnchorMax = new Vector2(side, 1);
        content.Pivot = new Vector2(side, 0.5f);
        content.AnchoredPosition = Vector2.Zero;
        Horizontal(contentGo, spacing, fromRight ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft, rightToLeft: fromRight).Padding =
            new RectOffset(32, 32, 16, 16);
        // The content starts with zero width, and this fitter widens it to what the row asks for.
        // Three children 200 wide with spacing 16 give 32 + 600 + 2 * 16 + 32 = 696. Without it
        // the scroll view would have no content width to scroll over.
        contentGo.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        return Scroller(scrollGo, content, viewport, vertical: false);
    }

    /// <summary>
    /// The label is created with zero width, so a parent layout group has to size it or the caller
    /// has to stretch or size it, as CentredLabel and the boxed Text overload do.
    /// </summary>
    public static Label AddLabel(EngineWorld world, Transform parent, string name, float fontSize, Color color, bool bold = false, float height = 0)
    {
        var go = NewObject(world, name, parent, new Vector2(0, height));
        var l = go.AddComponent<Label>();
        l.FontSize = fontSize;
        l.Color = color;
        l.Bold = bold;
        l.Wrap = true;
        l.Alignment = TextAlign.Center;
        // Labels ignore the pointer so that one lying over a button or an input field does not
        // catch presses meant for the graphic beneath it.
        l.RaycastTarget = false;
        return l;
    }

    /// <summary>A label stretched over <paramref name="parent"/>, its lines centred both ways.</summary>
    public static Label CentredLabel(EngineWorld world, Transform parent, string name, float fontSize, Color color, bool bold = false,
        string? text = null)
    {
        var l = AddLabel(world, parent, name, fontSize, color, bold);
        l.RectTransform.StretchToParent();
        l.VerticalAlignment = VerticalAlign.Middle;
        // A null text leaves the label as created, for callers that fill it later.
        if (text is not null) l.Text = text;
        return l;
    }

    /// <summary>The busy dots over <paramref name="button"/>'s label, hidden until a request runs.</summary>
    public static Label BusyDots(EngineWorld world, Button button, string name = "animation", float fontSize = 40)
    {
        var busy = CentredLabel(world, button.Transform, name, fontSize, White, bold: true, text: "• • •");
        busy.GameObject.SetActive(false);
        return busy;
    }

    /// <summary>A shared template button that clicks when pressed (the confirmation, close and snack buttons).</summary>
    public static Button AddClickingButton(EngineWorld world, Transform? parent, string name, Vector2 size, Color color, Color labelColor, float fontSize = 24,
        string? text = null)
    {
        var b = AddButton(world, parent, name, size, color, labelColor, fontSize, text);
        b.GameObject.AddComponent<Game.UI.Audio.UIButtonSoundEffect>().soundKey = Game.UI.Audio.SoundKeys.Click;
        return b;
    }

    /// <summary>
    /// Makes a silent button; AddClickingButton wraps it to add the click sound. The label
    /// stretches over the whole button, and directly after this call it is the one Label below it,
    /// which lets callers find it with GetComponentInChildren.
    /// </summary>
    public static Button AddButton(EngineWorld world, Transform? parent, string name, Vector2 size, Color color, Color labelColor, float fontSize = 24,
        string? text = null)
    {
        var go = NewObject(world, name, parent, size);
        var img = AddPanel(go, color, ButtonSprite.Value);
        var b = go.AddComponent<Button>();
        b.TargetGraphic = img;
        // A layout group that controls its children reads these values instead of SizeDelta, so
        // the size is given in both places. The minimum height stops a crowded column from
        // squeezing the button; the width has no such minimum.
        var le = go.AddComponent<LayoutElement>();
        le.PreferredWidth = size.X;
        le.PreferredHeight = size.Y;
        le.MinHeight = size.Y;
        CentredLabel(world, go.Transform, "label", fontSize, labelColor, bold: true, text: text);
        return b;
    }

    /// <summary>A column that sizes its children to its width and stacks them from the top.</summary>
    public static VerticalLayoutGroup Column(GameObject go, int padding, float spacing)
    {
        var v = go.AddComponent<VerticalLayoutGroup>();
        v.Padding = new RectOffset(padding, padding, padding, padding);
        v.Spacing = spacing;
        v.ChildControlWidth = true;
        v.ChildControlHeight = true;
        v.ChildForceExpandWidth = true;
        // Spare height stays below the stack instead of being shared among the children.
        // GeneralTooltip turns this on for its inner column.
        v.ChildForceExpandHeight = false;
        v.ChildAlignment = TextAnchor.UpperCenter;
        return v;
    }

    /// <summary>An action button and a close button side by side, the action first in reading order (right).</summary>
    public static (Button Action, Button Close) ActionAndClose(EngineWorld world, Transform parent, string closeText = "بستن", string? actionText = null)
    {
        var row = NewObject(world, "buttons", parent, new Vector2(0, 64));
        Horizontal(row, 16, fillHeight: true);
        var action = AddClickingButton(world, row.Transform, "action", new Vector2(260, 64), Blue, White, text: actionText);
        var close = AddClickingButton(world, row.Transform, "close", new Vector2(260, 64), White, TextDark);
        // The lookup includes inactive objects, so it also finds the label when the row is built
        // under a parent that is switched off, as dialogs are during construction.
        close.GetComponentInChildren<Label>(true)!.Text = closeText;
        return (action, close);
    }

    // ---- the builders the feature templates share ----

    public static Label Text(EngineWorld world, Transform parent, string name, string text, float size, Color color, bool bold = false,
        TextBaseDirection direction = TextBaseDirection.Rtl)
    {
        var label = AddLabel(world, parent, name, size, color, bold);
        label.Direction = direction;
        label.Text = text;
        return label;
    }

    /// <summary>
    /// A line centred in a <paramref name="box"/> anchored and pivoted at <paramref name="anchor"/> of its parent, offset by
    /// <paramref name="at"/>.
    /// </summary>
    public static Label Text(EngineWorld world, Transform parent, string name, string text, float size, Color color, Vector2 box, Vector2 anchor,
        Vector2 at, bool bold = false, TextBaseDirection direction = TextBaseDirection.Rtl)
    {
        var label = Text(world, parent, name, text, size, color, bold, direction);
        // The size goes on after PlaceAt, which has collapsed the anchors to one point; the box is
        // then the label's real size and not an addition to the parent's.
        PlaceAt(label.GameObject, anchor, at).SizeDelta = box;
        return label;
    }

    /// <summary>
    /// An empty object that takes up height in a parent layout group that controls its children's
    /// height, such as Column. The group's spacing still applies on both sides: a gap of 10 in a
    /// column with spacing 18 sets its neighbours 18 + 10 + 18 = 46 apart.
    /// </summary>
    public static void Gap(EngineWorld world, Transform parent, float height) =>
        NewObject(world, "gap", parent, Vector2.Zero).AddComponent<LayoutElement>().PreferredHeight = height;

    /// <summary>
    /// A row that centres its children at their preferred widths (or, without <paramref name="controlChildSize"/>, at the
    /// sizes they set themselves); RTL rows put the first child on the right.
    /// </summary>
    public static Transform Row(EngineWorld world, Transform parent, string name, float height, bool rightToLeft = true, float spacing = 16,
        bool controlChildSize = true)
    {
        var row = NewObject(world, name, parent, new Vector2(0, height));
        var le = row.AddComponent<LayoutElement>();
        le.PreferredHeight = height;
        // An explicit zero keeps the row at its given height when the column has height to spare.
        le.FlexibleHeight = 0;
        Horizontal(row, spacing, rightToLeft: rightToLeft, control: controlChildSize);
        return row.Transform;
    }

    /// <summary>
    /// Builds the background, the hint and the typed text, then connects them to the input field. A
    /// width of 0 sets no preferred width and leaves that to the parent's layout; the height is 76
    /// either way.
    /// </summary>
    public static InputField Field(EngineWorld world, Transform parent, string name, string placeholder, ContentType type, int limit, float width = 0)
    {
        var go = NewObject(world, name, parent, new Vector2(width, 76));
        var background = AddPanel(go, Hex("#ECEFF1"));
        var le = go.AddComponent<LayoutElement>();
        le.PreferredHeight = 76;
        if (width > 0) le.PreferredWidth = width;
        var field = go.AddComponent<InputField>();
        field.TargetGraphic = background;
        field.ContentType = type;
        field.CharacterLimit = limit;
        var hint = AddLabel(world, go.Transform, "placeholder", 28, Hex("#607D8B"));
        hint.Text = placeholder;
        hint.Direction = TextBaseDirection.Rtl;
        var text = AddLabel(world, go.Transform, "text", 30, TextDark);
        // Typed text stays on one line; the hint keeps the wrapping that AddLabel turns on.
        text.Wrap = false;
        // Hint and text get the same rect, so typing starts where the hint stood. The inset
        // follows the stretch because offsets are measured from the anchors that the stretch sets.
        // A field 400 wide leaves 360 for text.
        foreach (var l in new[] { hint, text })
        {
            l.RectTransform.StretchToParent();
            l.RectTransform.OffsetMin = new Vector2(20, 0);
            l.RectTransform.OffsetMax = new Vector2(-20, 0);
            l.VerticalAlignment = VerticalAlign.Middle;
        }
        field.Placeholder = hint;
        field.TextComponent = text;
        return field;
    }

    /// <summary>
    /// A button without the click sound, 64 high, for callers that choose the width and colours.
    /// </summary>
    public static Button Plain(EngineWorld world, Transform parent, string name, string text, float width, Color color, Color textColor)
    {
        var button = AddButton(world, parent, name, new Vector2(width, 64), color, textColor, 26);
        button.GetComponentInChildren<Label>(true)!.Text = text;
        return button;
    }

    /// <summary>The transform of the manager the container binds (none without one), where its views hang.</summary>
    public static Transform? ParentOf<TManager>(DiContainer c) where TManager : class =>
        (c.TryResolve<TManager>() as Component)?.Transform;

    // ---- snacks ----

    static (GameObject Go, Label Title, Label Body) SnackFrame(DiContainer c, string name)
    {
        var world = c.Resolve<EngineWorld>();
        var go = NewObject(world, name, ParentOf<SnackManager>(c), new Vector2(640, 0));
        // Switched off before the components are added, so that their start code does not run on a
        // half-filled view.
        go.SetActive(false);
        AddPanel(go, SnackColor);
        Column(go, 20, 8);
        var fit = go.AddComponent<ContentSizeFitter>();
        // The width stays 640 and the height follows the text. A title 34 high and a body 29 high
        // give 20 + 34 + 8 + 29 + 20 = 111. Children stack in the order they are created, so what
        // a caller adds later lands below the body.
        fit.VerticalFit = FitMode.PreferredSize;
        var title = AddLabel(world, go.Transform, "title", 28, White, bold: true);
        var body = AddLabel(world, go.Transform, "body", 24, White);
        return (go, title, body);
    }

    /// <summary>
    /// The labels and the data go onto the component before Finish activates the object, so they
    /// are in place when it starts. The other snack builders keep the same order.
    /// </summary>
    public static SnackWithText SnackWithText(DiContainer c, NormalSnackData data)
    {
        var (go, title, body) = SnackFrame(c, "SnackWithText");
        var s = go.AddComponent<SnackWithText>();
        s.titleText = title;
        s.bodyText = body;
        s.snackData = data;
        return Finish(c, go, s);
    }

    public static SnackWithButton SnackWithButton(DiContainer c, SnackWithButtonData data)
    {
        var (go, title, body) = SnackFrame(c, "SnackWithButton");
        // Created after the frame's labels, which puts the button at the bottom of the column.
        var button = AddClickingButton(c.Resolve<EngineWorld>(), go.Transform, "button", new Vector2(240, 56), Green, White);
        var s = go.AddComponent<SnackWithButton>();
        s.titleText = title;
        s.bodyText = body;
        s.button = button;
        s.buttonText = button.GetComponentInChildren<Label>(true);
        s.snackData = data;
        return Finish(c, go, s);
    }

    public static CustomSnack CustomSnack(DiContainer c, FullSnackData data)
    {
        var (go, title, body) = SnackFrame(c, "CustomSnack");
        // The row starts empty and is handed over as buttonParent, the place for this snack's
        // buttons.
        var row = NewObject(c.Resolve<EngineWorld>(), "buttons", go.Transform, new Vector2(0, 56));
        Horizontal(row, 12, fillHeight: true);
        var s = go.AddComponent<CustomSnack>();
        s.titleText = title;
        s.bodyText = body;
        s.buttonParent = row.GetComponent<RectTransform>();
        s.snackData = data;
        return Finish(c, go, s);
    }

    /// <summary>
    /// Built with a null parent, so at creation the button hangs under no view and takes no layer
    /// from one.
    /// </summary>
    public static SnackButton SnackButton(DiContainer c, ButtonSnackData data)
    {
        var b = AddClickingButton(c.Resolve<EngineWorld>(), null, "SnackButton", new Vector2(200, 56), Blue, White);
        // AddClickingButton returns an active object, so it is switched off here, before the
        // SnackButton component is added and filled.
        b.GameObject.SetActive(false);
        var sb = b.GameObject.AddComponent<SnackButton>();
        sb.button = b;
        sb.data = data;
        return Finish(c, b.GameObject, sb);
    }

    // ---- tooltips ----

    public static GeneralTooltip GeneralTooltip(DiContainer c, RectTransform target, TooltipData data)
    {
        var world = c.Resolve<EngineWorld>();
        // The tooltip is a child of its target, so it moves and disappears with it. The width is
        // fixed at 300 and the fitter sets the height, at least 16 + 40 + 16 = 72 from the padding
        // and the content's minimum.
        var go = NewObject(world, "GeneralTooltip", target.Transform, new Vector2(300, 0));
        go.SetActive(false);
        var img = AddPanel(go, White);
        var fit = go.AddComponent<ContentSizeFitter>();
        fit.VerticalFit = FitMode.PreferredSize;
        var col = Column(go, 16, 0);
        var content = NewObject(world, "content", go.Transform, new Vector2(0, 0));
        content.AddComponent<LayoutElement>().MinHeight = 40;
        // The text's lines decide the bubble's height; a short text still fills the 40-unit minimum.
        Column(content, 0, 0).ChildForceExpandHeight = true;
        var label = CentredLabel(world, content.Transform, "text", 22, TextDark);
        _ = col;
        var t = go.AddComponent<GeneralTooltip>();
        t.image = img;
        t.content = content.GetComponent<RectTransform>();
        t.text = label;
        t.parentTransform = target;
        t.data = data;
        // The bubble starts at zero scale with a transparent background, so activation alone does
        // not show it; both values have to be raised. The alpha change covers the background image
        // and not the text, which is hidden by the scale.
        go.Transform.LocalScale = Vector3.Zero;
        img.Color = img.Color.WithAlpha(0);
        return Finish(c, go, t);
    }

    // ---- dialogs ----

    /// <summary>A full-screen modal root with a backdrop and a centred panel laid out as a column.</summary>
    public static (GameObject Root, Image Backdrop, RectTransform Panel, VerticalLayoutGroup Layout, ContentSizeFitter Fitter)
        ModalFrame(DiContainer c, string name, float width)
    {
        var world = c.Resolve<EngineWorld>();
        var root = NewObject(world, name, ParentOf<ModalManager>(c), Vector2.Zero);
        // The root is returned still inactive. The caller adds its modal component, fills it and
        // then calls Finish.
        root.SetActive(false);
        root.GetComponent<RectTransform>()!.StretchToParent();
        var backdrop = root.AddComponent<Image>();
        backdrop.Color = new Color(0, 0, 0, 0.55f);
        var panel = NewObject(world, "panel", root.Transform, new Vector2(width, 0));
        AddPanel(panel, White);
        var layout = Column(panel, 28, 18);
        var fitter = panel.AddComponent<ContentSizeFitter>();
        // The panel keeps the given width and grows in height with its content. At width 720 the
        // padding of 28 leaves 720 - 56 = 664 for the children.
        fitter.VerticalFit = FitMode.PreferredSize;
        return (root, backdrop, panel.GetComponent<RectTransform>()!, layout, fitter);
    }

    /// <summary>
    /// Takes the button styles from the data here and passes the data on to the modal; the header,
    /// message and button labels are left without text by this builder.
    /// </summary>
    public static Confirmation.Modal Confirmation(DiContainer c, Confirmation.Data data)
    {
        var world = c.Resolve<EngineWorld>();
        var (root, backdrop, panel, layout, fitter) = ModalFrame(c, "Confirmation", 720);
        var header = NewObject(world, "header", panel.Transform, new Vector2(0, 64));
        // The header has no layout group to report its label's height, so without this preferred
        // height the column would give it none.
        header.AddComponent<LayoutElement>().PreferredHeight = 64;
        var headerText = CentredLabel(world, header.Transform, "headerText", 32, TextDark, bold: true);
        var message = AddLabel(world, panel.Transform, "message", 26, TextDark);
        message.GameObject.AddComponent<LayoutElement>();
        var row = NewObject(world, "buttons", panel.Transform, new Vector2(0, 64));
        Horizontal(row, 16, fillHeight: true);
        var confirm = AddClickingButton(world, row.Transform, "confirm", new Vector2(260, 64), White, TextDark);
        var cancel = AddClickingButton(world, row.Transform, "cancel", new Vector2(260, 64), White, TextDark);
        var m = root.AddComponent<Confirmation.Modal>();
        m.backDrop = backdrop;
        m.modal = panel;
        m.data = data;
        m.message = message;
        m.headerText = headerText;
        m.headerObject = header;
        m.confirmButton = confirm;
        m.cancelButton = cancel;
        m.layoutGroup = layout;
        m.contentSizeFitter = fitter;
        m.whiteBtn = ButtonSprite.Value;
        m.greenBtn = m.redBtn = m.blueBtn = ButtonSprite.Value;
        // The one button sprite is tinted per style.
        confirm.Image!.Color = StyleColor(data.confirmType);
        cancel.Image!.Color = StyleColor(data.cancelType);
        return Finish(c, root, m);
    }

    /// <summary>
    /// Types without a colour of their own fall through to a light grey.
    /// </summary>
    static Color StyleColor(ConfirmType t) => t switch
    {
        ConfirmType.RedButton => Red,
        ConfirmType.GreenButton => Green,
        ConfirmType.BlueButton => Blue,
        _ => Hex("#ECEFF1"),
    };

    /// <summary>
    /// Unlike the container-based builders, this one takes its world and parent from the manager,
    /// leaves the object active and does not go through Finish, so nothing is injected here.
    /// </summary>
    public static Message Message(MessageBoxManager owner)
    {
        var world = owner.World;
        var go = NewObject(world, "Message", owner.Transform, new Vector2(560, 80));
        AddPanel(go, SnackColor);
        var label = CentredLabel(world, go.Transform, "text", 24, White);
        var rt = go.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        var m = go.AddComponent<Message>();
        m.messageText = label;
        m.boxTransform = rt;
        // With anchor and pivot at the top centre, y is the distance of the box's top edge from
        // the owner's top edge. At 120 the box, 80 high, has its lower edge 40 above the owner,
        // out of its area; at -30 it sits 30 below the top. A box made taller than 120 would start
        // partly inside.
        m.startPosition = new Vector2(0, 120);
        m.endPosition = new Vector2(0, -30);
        rt.AnchoredPosition = m.startPosition;
        return m;
    }
}

/// <summary>The view templates the UI installer binds its factories to.</summary>
public sealed class InstallerData
{
    /// <summary>
    /// The defaults are the built-in builders, and a field can be given another delegate with the
    /// same signature. A replacement has to return a finished view, since the factory adds no step
    /// after it.
    /// </summary>
    public Func<DiContainer, RectTransform, TooltipData, GeneralTooltip> generalTooltip = UIViews.GeneralTooltip;
    public Func<DiContainer, NormalSnackData, SnackWithText> snackWithText = UIViews.SnackWithText;
    public Func<DiContainer, SnackWithButtonData, SnackWithButton> snackWithButton = UIViews.SnackWithButton;
    public Func<DiContainer, FullSnackData, CustomSnack> customSnack = UIViews.CustomSnack;
    public Func<DiContainer, ButtonSnackData, SnackButton> snackButton = UIViews.SnackButton;
}

/// <summary>Binds the four screen managers found in the scene and the snack and tooltip factories.</summary>
public sealed class UIManagerInstaller(InstallerData data) : IInstaller
{
    /// <summary>
    /// The container must inject itself here before InstallBindings runs; until then the property
    /// is null.
    /// </summary>
    [Inject] DiContainer Container { get; set; } = null!;

    public void InstallBindings()
    {
        // The managers are looked up in the scene and shared as single instances. ParentOf
        // resolves SnackManager and ModalManager through these bindings; if it gets nothing, the
        // view is created without a parent.
        Container.Bind<PageManager>().FromComponentInHierarchy().AsSingle();
        Container.Bind<SnackManager>().FromComponentInHierarchy().AsSingle();
        Container.Bind<TooltipManager>().FromComponentInHierarchy().AsSingle();
        Container.Bind<ModalManager>().FromComponentInHierarchy().AsSingle();
        // The lambdas read the field of data when a view is requested, not when the binding is
        // made, so a delegate replaced after installation still takes effect for views created
        // later.
        Container.BindFactory<SnackWithButtonData, SnackWithButton, SnackWithButton.Factory>().FromMethod((c, d) => data.snackWithButton(c, d));
        Container.BindFactory<NormalSnackData, SnackWithText, SnackWithText.Factory>().FromMethod((c, d) => data.snackWithText(c, d));
        Container.BindFactory<RectTransform, TooltipData, GeneralTooltip, GeneralTooltip.Factory>().FromMethod((c, t, d) => data.generalTooltip(c, t, d));
        Container.BindFactory<FullSnackData, CustomSnack, CustomSnack.Factory>().FromMethod((c, d) => data.customSnack(c, d));
        Container.BindFactory<ButtonSnackData, SnackButton, SnackButton.Factory>().FromMethod((c, d) => data.snackButton(c, d));
    }
}

/// <summary>Binds the confirmation factory to its template.</summary>
public sealed class ConfirmationInstaller(Confirmation.Model? model = null) : IInstaller
{
    [Inject] DiContainer Container { get; set; } = null!;

    /// <summary>
    /// The template is chosen at each creation: with no model, or a model without modalTemplate,
    /// the built-in dialog is used. A custom template has to return a Confirmation.Modal, otherwise
    /// the cast throws when the dialog is requested.
    /// </summary>
    public void InstallBindings() =>
        Container.BindFactory<Confirmation.Data, Confirmation.Modal, Confirmation.Modal.Factory>()
            .FromMethod((c, d) => model?.modalTemplate is { } t ? (Confirmation.Modal)t(c) : UIViews.Confirmation(c, d));
}
