/*
 * Builds a fixed 1280 x 720 screen that the pixel comparison and the screenshot test both draw, so
 * a change here alters what both of them cover. Build creates the objects from the right-hand text
 * column to the world-space name tag, and collects the labels in a list as it goes. The returned
 * Handles let a test change the finished screen, for instance by giving the raw image a texture or
 * pressing the joystick. OrthoCamera serves the name tag's canvas, which is placed in world units
 * instead of pixels.
 */
using System.Numerics;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using Platform.UI.Layout;
using Platform.UI.Tests.Canvas;
using Platform.UI.Text;
using Platform.UI.Widgets;
using UICanvas = Platform.UI.Canvas.Canvas;

namespace Platform.UI.Tests.Screen;

/// <summary>An orthographic camera looking at the world around a point: world units per pixel fixed.</summary>
public sealed class OrthoCamera(Vector2 screen, Vector3 position, float unitsPerPixel) : IUICamera
{
    public Vector3 Position { get; } = position;
    public float WorldUnitsPerPixel { get; } = unitsPerPixel;
    /// <summary>
    /// The camera position lands on the screen centre, and y keeps its sign. With a 1280 x 720
    /// screen, the camera at the origin and 0.01 units per pixel, world (-4.4, -2.0) gives (640 -
    /// 440, 360 - 200) = (200, 160).
    /// </summary>
    public Vector2 WorldToScreenPoint(Vector3 world) => screen / 2 + new Vector2(world.X - Position.X, world.Y - Position.Y) / WorldUnitsPerPixel;
    /// <summary>
    /// Inverse of WorldToScreenPoint for x and y: (200, 160) goes back to (-4.4, -2.0). The view is
    /// orthographic, so depth does not shift the result and planeZ is passed through as z.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector2 s, float planeZ = 0) => new(Position.X + (s.X - screen.X / 2) * WorldUnitsPerPixel, Position.Y + (s.Y - screen.Y / 2) * WorldUnitsPerPixel, planeZ);
    /// <summary>
    /// Scales the screen to 0..1 without clamping, so a point outside the screen gives a value
    /// below 0 or above 1.
    /// </summary>
    public Vector2 WorldToViewportPoint(Vector3 world) => WorldToScreenPoint(world) / screen;
}

/// <summary>Builds a screen with every widget, Persian text throughout.</summary>
public static class PersianTestScreen
{
    static Vector2 V(float x, float y) => new(x, y);
    /// <summary>
    /// A string that does not parse gives white instead of an exception, so a mistyped colour shows
    /// up only in the picture.
    /// </summary>
    static Color Hex(string s) => Color.TryParseHtmlString(s, out var c) ? c : Color.White;

    /// <summary>
    /// Labels follows the order of the Add calls in Build: the column's nine texts at 0 to 8, the
    /// field's text at 9, the toggles at 10 to 12, the list rows at 13 to 24, then the sliced
    /// image, the faded button, the joystick and the name tag at 28. A label inserted earlier
    /// shifts the later indices, and ScreenshotTests reads index 3.
    /// </summary>
    public sealed record Handles(InputField Field, ScrollRect Scroll, RawImage Raw, FloatingJoystick Joystick, List<Label> Labels);

    /// <summary>
    /// Position comes before size here, while w.Rect takes size before position, so the two are
    /// swapped in the call. With no colour given, the text is dark grey.
    /// </summary>
    static Label Text(UIWorld w, Component parent, string text, Vector2 pos, Vector2 size, float fontSize = 22, Color? color = null)
    {
        var rt = w.Rect("label", parent, size, pos);
        var l = rt.GameObject.AddComponent<Label>();
        l.FontSize = fontSize;
        l.Color = color ?? Hex("#1F2937");
        l.Text = text;
        // Many labels lie on top of a widget, so they are taken out of raycasts to leave pointer
        // hits to the widget below.
        l.RaycastTarget = false;
        return l;
    }

    /// <summary>
    /// Red grows with x and green with y, so a flipped or turned picture can be told from the right
    /// one. With size 64 the last column has red 63 * 255 / 64 = 251, so the values stay within a
    /// byte.
    /// </summary>
    static PixelImage Pattern(int size)
    {
        var img = new PixelImage(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                img.SetPixel(x, y, new Rgba32((byte)(x * 255 / size), (byte)(y * 255 / size), 200, 255));
        return img;
    }

    /// <summary>
    /// Both callers set the world's TextCache before they call this, so the labels are created with
    /// the fonts already in place.
    /// </summary>
    public static Handles Build(UIWorld w)
    {
        var canvas = w.Canvas("Screen");
        var labels = new List<Label>();
        // One sprite object is shared by the panels, toggles, grid cells and button, so an edit to
        // it changes them together. Its fill is white so that the Color of an image can tint it.
        var panel = Sprite.RoundedRect(48, 14, new Rgba32(255, 255, 255, 255), new Rgba32(180, 190, 210, 255), 2);
        var bg = w.Image("bg", canvas, V(1280, 720));
        bg.RectTransform.StretchToParent();
        bg.Color = Hex("#EEF2F7");

        // Column 1 (right side, Persian reads from the right): labels.
        var texts = w.Image("texts", canvas, V(520, 660), V(360, 0));
        texts.Sprite = panel;
        texts.Type = ImageType.Sliced;
        var col = texts.RectTransform;
        labels.Add(Text(w, col, "صفحه‌ی آزمایشی رابط کاربری", V(0, 300), V(480, 40), 28));
        labels.Add(Text(w, col, "می‌خواهم کتاب‌ها را بخوانم", V(0, 255), V(480, 34)));
        labels.Add(Text(w, col, "ساعت ۱۲:۳۴ و زمان 05:02 و ۱۲۳۴۵", V(0, 215), V(480, 34)));
        // ScreenshotTests compares this label, index 3, with the same literal, so both strings
        // must change together.
        labels.Add(Text(w, col, "امتیاز: 450 و Ali آنلاین است — 66.7 % و 3/8", V(0, 175), V(480, 34)));
        // Created empty so that RichText is already on when the tagged string is set.
        var rich = Text(w, col, "", V(0, 130), V(480, 44));
        rich.RichText = true;
        rich.Text = "<color=#E53935>رنگی</color> <b>پررنگ</b> <size=30>بزرگ</size> <link=\"help\"><color=#1E88E5>پیوند</color></link>";
        labels.Add(rich);
        labels.Add(Text(w, col, "شکلک‌ها 😎 🎉 ✨ 📦 👌", V(0, 88), V(480, 38)));
        var wrap = Text(w, col, "این یک متن بلند است که باید در چند خط شکسته شود تا جای خود را در کادر پیدا کند و خوانا بماند.", V(0, 20), V(460, 90), 20);
        labels.Add(wrap);
        var ell = Text(w, col, "این متن آن‌قدر بلند است که در یک خط جا نمی‌شود و با سه نقطه تمام می‌شود", V(0, -45), V(460, 32), 20);
        // Wrapping is turned off so that the long sentence stays on one line, overruns the
        // 460-wide box and has to end in an ellipsis.
        ell.Wrap = false;
        ell.Overflow = TextOverflow.Ellipsis;
        labels.Add(ell);
        // U+2028 is the Unicode line separator: it forces a second line without starting a new
        // paragraph, hence the taller box.
        labels.Add(Text(w, col, "سطر اول\u2028سطر دوم", V(0, -95), V(460, 60), 20));

        // Input field with a caret mid-word and a selection.
        var fieldBg = w.Image("field", col, V(460, 56), V(0, -165));
        fieldBg.Sprite = panel;
        fieldBg.Type = ImageType.Sliced;
        var field = fieldBg.GameObject.AddComponent<InputField>();
        var fieldText = Text(w, fieldBg, "", V(0, 0), V(430, 48), 24);
        fieldText.Direction = TextBaseDirection.Rtl;
        fieldText.Wrap = false;
        // The field gets its text component before its text, so there is a label to show the
        // string. The second word covers indices 5 to 9, and ScreenshotTests selects it with 5 and
        // 10, so other wording here moves that selection.
        field.TextComponent = fieldText;
        field.Text = "سلام دنیای زیبا";
        labels.Add(fieldText);

        // Toggle group.
        var group = w.Rect("toggles", col, V(460, 40), V(0, -230));
        var tg = group.GameObject.AddComponent<ToggleGroup>();
        var row = group.GameObject.AddComponent<HorizontalLayoutGroup>();
        // Reversing the order and aligning to the right puts the first toggle rightmost, as
        // Persian reads. Three boxes of 140 and two gaps of 12 take 444 of the 460 available.
        row.ReverseArrangement = true;
        row.ChildAlignment = TextAnchor.MiddleRight;
        row.Spacing = 12;
        row.ChildForceExpandWidth = false;
        string[] names = ["روشن", "خاموش", "خودکار"];
        for (int i = 0; i < 3; i++)
        {
            var box = w.Image("toggle" + i, group, V(140, 36));
            box.Sprite = panel;
            box.Type = ImageType.Sliced;
            box.GameObject.AddComponent<LayoutElement>().PreferredWidth = 140;
            var t = box.GameObject.AddComponent<Toggle>();
            t.Group = tg;
            var check = w.Image("check", box, V(24, 24), V(50, 0));
            check.Sprite = Sprite.Circle(32, new Rgba32(46, 125, 50, 255));
            t.Graphic = check;
            labels.Add(Text(w, box, names[i], V(-15, 0), V(100, 30), 18));
            // Set last, when the group and the check graphic are in place. The first toggle is on
            // and the other two are off, which suits a group with one choice.
            t.IsOn = i == 0;
        }

        // Slider.
        var sliderBg = w.Image("slider", col, V(440, 14), V(0, -280));
        sliderBg.Sprite = panel;
        sliderBg.Type = ImageType.Sliced;
        sliderBg.Color = Hex("#CBD5E1");
        var slider = sliderBg.GameObject.AddComponent<Slider>();
        var fill = w.Image("fill", sliderBg, V(0, 0));
        fill.Color = Hex("#3B82F6");
        slider.FillRect = fill.RectTransform;
        // The fill grows from the right edge, matching the reading direction of the rest of the
        // screen.
        slider.Direction = SliderDirection.RightToLeft;
        slider.Value = 0.65f;

        // Column 2: scrolled list, grid, images.
        var list = w.Image("list", canvas, V(300, 300), V(-70, 160));
        list.Sprite = panel;
        list.Type = ImageType.Sliced;
        list.GameObject.AddComponent<RectMask2D>().Padding = new Vector4(6);
        var scroll = list.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = w.Rect("content", list);
        // Pins the content to the top edge of the list over its full width, with the pivot at the
        // top, so extra rows make it grow downwards.
        content.Set(V(0, 1), V(1, 1), V(0.5f, 1), V(0, 0), V(0, 0));
        var vl = content.GameObject.AddComponent<VerticalLayoutGroup>();
        vl.Padding = new RectOffset(10, 10, 10, 10);
        vl.Spacing = 6;
        vl.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        // Twelve rows of 40, eleven gaps of 6 and padding of 10 above and below make 480 + 66 + 20
        // = 566, more than the 300-high list, so there is something to scroll and to clip.
        for (int i = 1; i <= 12; i++)
        {
            var item = w.Image("item" + i, content, V(260, 40));
            item.Color = i % 2 == 0 ? Hex("#E0E7FF") : Hex("#F1F5F9");
            item.GameObject.AddComponent<LayoutElement>().PreferredHeight = 40;
            labels.Add(Text(w, item, $"ردیف {PersianDigits.ToPersian(i.ToString())} از فهرست", V(0, 0), V(240, 36), 18));
        }
        // The scroll position below is a fraction of the overflow, so the content needs its real
        // height first. Without this rebuild the fitter would not yet have sized it, and 0.5 would
        // be worked out from a stale height.
        Extensions.RebuildLayout(content);
        scroll.VerticalNormalizedPosition = 0.5f;

        var gridRt = w.Rect("grid", canvas, V(300, 150), V(-70, -75));
        var grid = gridRt.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = V(66, 66);
        grid.Spacing = V(8, 8);
        grid.Constraint = GridConstraint.FixedColumnCount;
        // Eight colours in four columns make two rows: 4 * 66 + 3 * 8 = 288 wide and 2 * 66 + 8 =
        // 140 high, which fits the 300 x 150 rectangle. Starting at the upper right puts the first
        // colour in the right-hand corner.
        grid.ConstraintCount = 4;
        grid.StartCorner = GridCorner.UpperRight;
        string[] colors = ["#EF4444", "#F59E0B", "#10B981", "#3B82F6", "#8B5CF6", "#EC4899", "#14B8A6", "#64748B"];
        foreach (var c in colors)
        {
            // The size given here is a placeholder, as the grid applies its CellSize to the
            // children.
            var cell = w.Image("cell", gridRt, V(10, 10));
            cell.Sprite = panel;
            cell.Type = ImageType.Sliced;
            cell.Color = Hex(c);
        }

        // Images: sliced, radially filled, grayscale, masked round avatar, raw image of a render target.
        var sliced = w.Image("sliced", canvas, V(140, 70), V(-140, -215));
        sliced.Sprite = panel;
        sliced.Type = ImageType.Sliced;
        sliced.Color = Hex("#FDE68A");
        labels.Add(Text(w, sliced, "نُه‌تکه", V(0, 0), V(120, 30), 18));
        var radial = w.Image("radial", canvas, V(70, 70), V(0, -215));
        radial.Type = ImageType.Filled;
        radial.FillMethod = FillMethod.Radial360;
        radial.FillOrigin = FillOrigin.Radial360Top;
        // A fill of 0.65 shows 234 of the 360 degrees, starting at the top.
        radial.FillAmount = 0.65f;
        radial.Sprite = Sprite.Circle(64, new Rgba32(16, 185, 129, 255));
        var gray = w.Image("gray", canvas, V(70, 70), V(-210, -300));
        gray.Sprite = new Sprite(Pattern(64));
        gray.Material = UIMaterial.CreateGrayscale();
        var avatar = w.Image("avatar", canvas, V(80, 80), V(-110, -300));
        avatar.Sprite = Sprite.Circle(80, Rgba32.White);
        // The circle gives the mask its shape but is not drawn itself, so what appears is its
        // child, the photo, cut to a round picture.
        avatar.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var photo = w.Image("photo", avatar, V(80, 80));
        photo.Sprite = new Sprite(Pattern(64));
        // Left without a texture: ScreenshotTests assigns a render target through Handles.Raw,
        // while the pixel comparison leaves it unset.
        var raw = w.Rect("raw", canvas, V(80, 80), V(-10, -300)).GameObject.AddComponent<RawImage>();

        // UI particles rising from a point.
        var sparks = w.Rect("particles", canvas, V(10, 10), V(-320, -250)).GameObject.AddComponent<UIParticles>();
        // The fixed seed makes the random draws repeat from one build of the screen to the next.
        // At 40 particles a second with lifetimes of 0.8 to 1.4 seconds, roughly 32 to 56 are
        // alive once the flow is steady.
        sparks.Settings = new Platform.Engine.World.Particles.ParticleSettings
        {
            StartSpeed = new(60, 110), StartSize = new(8, 16), StartLifetime = new(0.8f, 1.4f), RateOverTime = 40, Angle = 30, Radius = 6,
            StartColor = new(Hex("#F59E0B"), Hex("#EF4444")), RandomSeed = 7,
            ColorOverLifetime = Platform.Engine.World.Particles.ColorGradient.Fade(Color.White, Color.White.WithAlpha(0)),
        };
        sparks.Sprite = Sprite.Circle(16, Rgba32.White);
        sparks.RaycastTarget = false;

        // A faded canvas group with a button.
        var faded = w.Image("faded", canvas, V(200, 50), V(-440, -300));
        faded.Sprite = panel;
        faded.Type = ImageType.Sliced;
        faded.Color = Hex("#3B82F6");
        // The alpha sits on the group, so it fades the button's background and its label together.
        faded.GameObject.AddComponent<CanvasGroup>().Alpha = 0.4f;
        faded.GameObject.AddComponent<Button>();
        labels.Add(Text(w, faded, "دکمه‌ی کم‌رنگ", V(0, 0), V(180, 40), 20, Color.White));

        // Joystick, shown as if pressed.
        var area = w.Image("joystick-area", canvas, V(360, 290), V(-440, 50));
        area.Color = Hex("#E2E8F0");
        var joy = area.GameObject.AddComponent<FloatingJoystick>();
        // The ring is a child of the area and the knob a child of the ring, so moving the ring
        // carries the knob along. The press itself comes from the caller, as ScreenshotTests does
        // with pointer events.
        var ring = w.Image("ring", area, V(140, 140));
        ring.Sprite = Sprite.Circle(128, new Rgba32(100, 116, 139, 110));
        var knob = w.Image("knob", ring, V(56, 56));
        knob.Sprite = Sprite.Circle(64, new Rgba32(51, 65, 85, 230));
        joy.Background = ring.RectTransform;
        joy.Handle = knob.RectTransform;
        labels.Add(Text(w, area, "دسته‌ی حرکت", V(0, 120), V(300, 34), 20));

        // A world-space name tag with an outline over a "sprite".
        var cam = new OrthoCamera(w.UI.ScreenSize, new Vector3(0, 0, -10), 0.01f);
        var world = w.World.CreateObject("NameTagCanvas");
        world.Layer = Layers.UI;
        world.AddComponent<RectTransform>().SizeDelta = V(220, 140);
        var wc = world.AddComponent<UICanvas>();
        wc.RenderMode = RenderMode.WorldSpace;
        wc.WorldCamera = cam;
        wc.SortingOrder = 1;
        world.Transform.Position = new Vector3(-4.4f, -2.0f, 0);
        // A scale of 0.01 matches the camera's 0.01 units per pixel, so one canvas unit covers one
        // screen pixel: the 220-wide canvas is 2.2 world units, or 220 pixels. The position above
        // puts it at screen point (200, 160). Changing one of the two factors alone resizes the
        // tag on screen.
        world.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);
        var body = w.Image("sprite", wc, V(60, 80), V(0, -25));
        body.Sprite = Sprite.RoundedRect(32, 12, new Rgba32(251, 146, 60, 255));
        body.Type = ImageType.Sliced;
        var tag = Text(w, wc, "علی‌رضا", V(0, 40), V(200, 40), 26, Color.White);
        tag.OutlineColor = Color.Black;
        tag.OutlineWidth = 3;
        labels.Add(tag);
        return new Handles(field, scroll, raw, joy, labels);
    }
}
