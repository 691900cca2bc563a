/*
 * Drives canvas widgets, graphics, tweens and raycasts through a UIWorld and checks the state they
 * end in. A test builds its own world and widget tree, then feeds pointer, wheel or text events
 * into w.Events, or writes to the components directly, and reads the result back. Where a test
 * depends on laid-out positions, it calls UpdateCanvases first, because hit points and corners are
 * computed from the layout. Tweens, fades and page snapping advance only as w.Step moves the
 * world's clock, so the step counts are chosen to outlast the durations under test.
 */
using System.Numerics;
using Platform.Engine.Mathematics;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Events;
using Platform.UI.Graphics;
using Platform.UI.Tests.Canvas;
using Platform.UI.Tests.Screen;
using Platform.UI.Tests.Text;
using Platform.UI.Text;
using Platform.UI.Tweens;
using Platform.UI.Widgets;
using UICanvas = Platform.UI.Canvas.Canvas;

namespace Platform.UI.Tests.Widgets;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with one another, and the
/// collection supplies the TextFixture whose fonts the text cache is built on.
/// </summary>
[Collection("text")]
public sealed class MoreWidgetTests(TextFixture text)
{
    static Vector2 V(float x, float y) => new(x, y);

    [Fact]
    public void Clicking_in_right_to_left_text_places_the_caret_and_composition_is_shown_uncommitted()
    {
        using var w = new UIWorld();
        w.UI.TextCache = new TextCache(text.Fonts);
        var canvas = w.Canvas();
        var bg = w.Image("field", canvas, V(400, 60));
        var field = bg.GameObject.AddComponent<InputField>();
        var label = w.Rect("text", bg, V(380, 50)).GameObject.AddComponent<Label>();
        label.Direction = TextBaseDirection.Rtl;
        label.Wrap = false;
        field.TextComponent = label;
        // Nine characters: four letters, a space and four letters. Index 8 is therefore the last
        // letter, and caret position 9 is the end of the text.
        field.Text = "سلام دنیا";
        // The click points below are read from the label's rectangle and glyph positions, so the
        // layout has to be up to date before they are computed.
        w.UI.UpdateCanvases();
        var right = label.Transform.TransformPoint(new Vector3(label.RectTransform.Rect.XMax - 1, 0, 0));
        // Character 8 is the leftmost glyph of the right-to-left line; 30 units further left lies
        // beyond the text but still on the field.
        var farLeft = label.Transform.TransformPoint(new Vector3(label.GetCharacterInfo(8).BottomLeft.X - 30, 0, 0));
        w.Events.PointerDown(0, new Vector2(right.X, right.Y));
        w.Events.PointerUp(0, new Vector2(right.X, right.Y));
        Assert.True(field.IsFocused);
        Assert.Equal(0, field.CaretPosition);   // the right edge is the start of the text
        w.Events.PointerDown(0, new Vector2(farLeft.X, farLeft.Y));
        Assert.Equal(9, field.CaretPosition);   // past the left end: after the last letter

        // The composed letter is inserted at the caret, position 9, in what the label shows, while
        // field.Text keeps its nine characters. The TextInput that follows commits the letter and
        // empties the composition string.
        w.Events.Composition("ب", 0, 1);
        Assert.Equal("سلام دنیاب", label.Text);
        Assert.Equal("سلام دنیا", field.Text);
        w.Events.TextInput("ب");
        Assert.Equal("سلام دنیاب", field.Text);
        Assert.Equal("", field.CompositionString);

        // The mask draws one bullet for every character: nine from the start plus the one
        // committed above gives ten.
        field.ContentType = ContentType.Password;
        Assert.Equal(new string('•', 10), label.Text);
    }

    [Fact]
    public void Paging_snap_and_the_mouse_wheel()
    {
        using var w = new UIWorld();
        var canvas = w.Canvas();
        var view = w.Image("view", canvas, V(100, 100));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        // With inertia off, movement after the release comes from page snapping alone and not from
        // leftover drag speed.
        scroll.Inertia = false;
        scroll.PageCount = 3;
        var content = w.Rect("content", view);
        // Pinned to the view's left edge with a left pivot, stretched in height and 300 wide. In a
        // 100-wide view that leaves 200 units to scroll, so the three pages rest at X 0, -100 and
        // -200.
        content.Set(V(0, 0), V(0, 1), V(0, 0.5f), V(0, 0), V(300, 0));
        scroll.Content = content;
        w.UI.UpdateCanvases();
        var c = new Vector2(500, 250);
        w.Events.PointerDown(0, c);
        // This first move only gets the drag going; its distance is not part of the drag. The
        // content follows from here, so a pointer that ends 80 units away has dragged 60.
        w.Events.PointerMove(0, c + V(-20, 0));
        w.Events.PointerMove(0, c + V(-80, 0));   // 60 units of drag: past half of the 100-wide page
        w.Events.PointerUp(0, c + V(-80, 0));
        // Gives the snap time to finish. Page 1 rests at -100 of the 200 scrollable units, which
        // is the normalised position 0.5.
        w.Step(40);
        Assert.Equal(1, scroll.CurrentPage);
        Assert.Equal(0.5f, scroll.HorizontalNormalizedPosition, 2);
        Assert.Equal(-100, content.AnchoredPosition.X, 1);

        scroll.ScrollSensitivity = 10;
        scroll.MovementType = MovementType.Clamped;
        // The wheel drives the only scrolling axis: three notches down move the content 30 units back towards its start.
        w.Events.Scroll(EventSystem.MousePointerId, c, V(0, -3));
        Assert.Equal(-70, content.AnchoredPosition.X, 1);
        // Thirty notches at sensitivity 10 ask for 300 units, from -70 to 230; the Clamped
        // movement type stops the content at 0.
        w.Events.Scroll(EventSystem.MousePointerId, c, V(0, -30));
        Assert.Equal(0, content.AnchoredPosition.X, 1); // clamped at the edge
    }

    [Fact]
    public void World_space_canvases_are_hit_through_their_camera()
    {
        using var w = new UIWorld(1000, 500);
        // One pixel covers 0.01 world units here, and the canvas below is scaled by 0.01 too, so a
        // canvas unit is one pixel wide on screen.
        var cam = new OrthoCamera(w.UI.ScreenSize, new Vector3(0, 0, -10), 0.01f);
        var go = w.World.CreateObject("tag");
        go.Layer = Layers.UI;
        go.AddComponent<RectTransform>().SizeDelta = V(200, 100);
        var canvas = go.AddComponent<UICanvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = cam;
        go.AddComponent<GraphicRaycaster>();
        go.Transform.Position = new Vector3(2, 1, 0);
        go.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);
        // Centred on pixel (700, 350), the image spans x 650 to 750 and y 325 to 375. The screen
        // centre, probed second, lies outside it and outside the 200-wide canvas.
        w.Image("img", canvas, V(100, 50));
        // World (2, 1) is 200 px right of and 100 px above the screen centre.
        Assert.Equal("img", w.Events.RaycastFirst(V(700, 350)).GameObject?.Name);
        Assert.False(w.Events.RaycastFirst(V(500, 250)).IsValid);
        // The point is 10 pixels right of and above the canvas centre: 0.1 world units, which the
        // 0.01 scale turns back into 10 local units.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas.RectTransform, V(710, 360), cam, out var local));
        Assert.Equal(10, local.X, 2);
        Assert.Equal(10, local.Y, 2);
    }

    [Fact]
    public void Cross_fades_and_hierarchy_fades_apply_at_once_with_zero_duration()
    {
        using var w = new UIWorld();
        var canvas = w.Canvas();
        var root = w.Image("root", canvas, V(100, 100));
        var child = w.Image("child", root, V(50, 50));
        // A zero duration writes the alpha at once, to the root and its child alike, so no Step is
        // needed before the asserts.
        FadeChildren.FadeChild(root.GameObject, 0.5f, 0);
        Assert.Equal(0.5f, root.Color.A, 3);
        Assert.Equal(0.5f, child.Color.A, 3);
        // A cross fade changes FadeColor, a tint kept apart from Color; the hierarchy fade above
        // changed Color.A itself.
        child.CrossFadeAlpha(0.2f, 0, true);
        Assert.Equal(0.2f, child.FadeColor.W, 3);
        // Fading to red takes the green channel, FadeColor.Y, down to 0. After 16 steps it is
        // still on the way, and after 48 the half second is over.
        root.CrossFadeColor(new Color(1, 0, 0, 1), 0.5f, false, true);
        w.Step(16);
        Assert.InRange(root.FadeColor.Y, 0.1f, 0.9f);
        w.Step(32);
        Assert.Equal(0, root.FadeColor.Y, 3);

        // Tween shortcuts move rectangle properties on the world's clock.
        root.RectTransform.DOAnchorPos(V(100, 0), 0.25f);
        // Raises Color.A from the 0.5 left by the hierarchy fade; the FadeColor tint plays no part
        // in this value.
        root.DOFade(1, 0.25f);
        w.Step(20);
        Assert.Equal(100, root.RectTransform.AnchoredPosition.X, 2);
        Assert.Equal(1, root.Color.A, 3);
    }

    [Fact]
    public void A_hierarchy_fade_skips_hidden_children_and_returns_the_last_fade_it_started()
    {
        using var w = new UIWorld();
        var canvas = w.Canvas();
        var root = w.Image("root", canvas, V(100, 100));
        var first = w.Image("first", root, V(50, 50));
        var hidden = w.Image("hidden", root, V(50, 50));
        var under = w.Image("under", hidden, V(20, 20));
        var last = w.Image("last", root, V(50, 50));
        // Switching this object off also takes its child "under" out of the active hierarchy,
        // although the child's own flag is untouched.
        hidden.GameObject.SetActive(false);
        // The fades start in hierarchy order, root, first, last, and the returned handle is that
        // of the final one, so its Target is "last".
        var fade = FadeChildren.FadeChild(root.GameObject, 0.25f, 0.5f);
        Assert.NotNull(fade);
        Assert.Same(last, fade!.Value.Target);
        // 40 steps of 1/60 s are about 0.67 s, past the end of the 0.5 s fade.
        w.Step(40, 1 / 60f);
        Assert.All(new[] { root, first, last }, g => Assert.Equal(0.25f, g.Color.A, 3));
        Assert.All(new[] { hidden, under }, g => Assert.Equal(1f, g.Color.A, 3));

        // Graphics only under an inactive child: nothing fades and nothing is returned.
        var bare = w.Rect("bare", canvas);
        var off = w.Image("off", bare, V(10, 10));
        off.GameObject.SetActive(false);
        Assert.Null(FadeChildren.FadeChild(bare.GameObject, 0, 0.5f));
        w.Step(40, 1 / 60f);
        Assert.Equal(1f, off.Color.A, 3);
    }

    [Fact]
    public void Animation_clips_reach_rect_and_graphic_channels()
    {
        using var w = new UIWorld();
        var canvas = w.Canvas();
        var img = w.Image("img", canvas, V(100, 100));
        // A binding is found by its property name, then resolves the component it writes to from
        // the game object, and Set goes through that component. An unknown name gives null and
        // makes the test fail on its next use.
        var x = Platform.Engine.Animation.AnimationBindings.FindFloat("anchoredPosition.x")!;
        var alpha = Platform.Engine.Animation.AnimationBindings.FindFloat("graphic.color.a")!;
        x.Set(x.ResolveTarget(img.GameObject)!, 42);
        alpha.Set(alpha.ResolveTarget(img.GameObject)!, 0.25f);
        Assert.Equal(42, img.RectTransform.AnchoredPosition.X);
        Assert.Equal(0.25f, img.Color.A, 3);
    }

    [Fact]
    public void A_camera_canvas_fills_the_camera_view_and_is_hit_through_it()
    {
        using var w = new UIWorld(1000, 500);
        // At 0.02 units per pixel a 1000 by 500 screen shows 20 by 10 world units around (5, 5),
        // so its upper right corner is at (15, 10).
        var cam = new OrthoCamera(w.UI.ScreenSize, new Vector3(5, 5, -10), 0.02f);
        var c = w.Canvas("cam");
        c.RenderMode = RenderMode.ScreenSpaceCamera;
        c.WorldCamera = cam;
        var corner = w.Rect("corner", c, V(100, 100));
        // Anchors and pivot all sit at the upper right, so the square covers pixels 900 to 1000
        // across and 400 to 500 up. Of the two probes below, x 950 is inside and x 850 outside.
        corner.Set(V(1, 1), V(1, 1), V(1, 1), V(0, 0), V(100, 100));
        corner.GameObject.AddComponent<Image>();
        // Fits the canvas to the camera's view; the corners read next depend on it.
        w.UI.UpdateCanvases();
        // Index 2 is the upper right corner.
        var ur = corner.GetWorldCorners()[2];
        Assert.Equal(cam.ScreenToWorldPoint(V(1000, 500)).X, ur.X, 3);
        Assert.Equal(cam.ScreenToWorldPoint(V(1000, 500)).Y, ur.Y, 3);
        Assert.Equal("corner", w.Events.RaycastFirst(V(950, 450)).GameObject?.Name);
        Assert.False(w.Events.RaycastFirst(V(850, 450)).IsValid);
    }
}
