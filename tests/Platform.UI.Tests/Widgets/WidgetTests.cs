/*
 * Exercises the interactive widgets (input field, toggle group, slider, scroll view, joystick,
 * button and label) by simulated input and checks their values, events and drawing. NewWorld gives
 * a test its own UIWorld with a text cache, and the Field and List helpers build a laid-out widget
 * inside it. From there a test sends pointer or key events through w.Events and advances time with
 * w.Step. Change streams and listeners write into local lists, so both the order and the number of
 * notifications are checked.
 */
using System.Numerics;
using Platform.Engine.Input;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using Platform.UI.Layout;
using Platform.UI.Tests.Canvas;
using Platform.UI.Tests.Text;
using Platform.UI.Text;
using Platform.UI.Tweens;
using Platform.UI.Widgets;
using R3;

namespace Platform.UI.Tests.Widgets;

[Collection("text")]
public sealed class WidgetTests(TextFixture text)
{
    static Vector2 V(float x, float y) => new(x, y);
    /// <summary>
    /// Screen point on which a widget without an offset is centred; the tests express their pointer
    /// positions relative to it.
    /// </summary>
    static readonly Vector2 Center = V(500, 250);

    /// <summary>
    /// The caller owns the returned world and disposes it. The text cache is set before any label
    /// exists, so the labels can be shaped from the start.
    /// </summary>
    UIWorld NewWorld()
    {
        var w = new UIWorld();
        w.UI.TextCache = new TextCache(text.Fonts);
        return w;
    }

    (InputField, Label) Field(UIWorld w)
    {
        // Builds a field with a right-to-left label as its text component and lays it out before
        // returning, so caret geometry and hit tests work straight away. The world must already
        // have its text cache.
        var canvas = w.Canvas();
        var bg = w.Image("field", canvas, V(400, 60));
        var field = bg.GameObject.AddComponent<InputField>();
        var label = w.Rect("text", bg, V(380, 50)).GameObject.AddComponent<Label>();
        label.FontSize = 24;
        label.Direction = TextBaseDirection.Rtl;
        field.TextComponent = label;
        w.UI.UpdateCanvases();
        return (field, label);
    }

    [Fact]
    public void Input_field_types_persian_submits_on_enter_and_cancels_on_escape()
    {
        using var w = NewWorld();
        var (field, label) = Field(w);
        var values = new List<string>();
        using var sub = field.OnValueChangedAsObservable().Subscribe(values.Add);
        string? submitted = null, ended = null, cancelled = null;
        field.OnSubmit.AddListener(t => submitted = t);
        field.OnEndEdit.AddListener(t => ended = t);
        field.OnCancelled.AddListener(t => cancelled = t);
        Assert.Equal(new[] { "" }, values); // the stream starts with the current value

        // Focus also makes the field the event system's selected object, which is where the text
        // and key events below are delivered.
        field.ActivateInputField();
        Assert.True(field.IsFocused);
        Assert.Same(field.GameObject, w.Events.CurrentSelectedGameObject);
        w.Events.TextInput("سلام");
        w.Events.TextInput(" دنیا");
        Assert.Equal("سلام دنیا", field.Text);
        Assert.Equal("سلام دنیا", label.Text);
        w.Events.KeyDown(Key.Backspace);
        Assert.Equal("سلام دنی", field.Text);
        // Every edit raises one value: the starting text, one for each TextInput, and one for the
        // Backspace that removed the last letter.
        Assert.Equal(new[] { "", "سلام", "سلام دنیا", "سلام دنی" }, values);

        // A caret mid-word and a selection have geometry from the text layer.
        field.CaretPosition = 2;
        // Caret geometry comes from the laid-out text, so the layout is refreshed before CaretRect
        // is read.
        w.UI.UpdateCanvases();
        Assert.True(field.CaretRect.Height > 10);
        // Anchor 0 and focus 4 enclose the four letters of the first word and stop before the
        // space.
        field.SelectionAnchorPosition = 0;
        field.SelectionFocusPosition = 4;
        Assert.NotEmpty(field.SelectionRects);
        Assert.Equal("سلام", field.Model.SelectedText);

        // Return raises submit and end-edit and drops the focus. The selection made above is still
        // there, yet the submitted text is whole: the key does not replace the selected letters.
        w.Events.KeyDown(Key.Return);
        Assert.Equal("سلام دنی", submitted);
        Assert.Equal("سلام دنی", ended);
        Assert.False(field.IsFocused);

        // Activating again marks the text to go back to. The typed "x" changes the field for a
        // moment, and Escape drops it and clears the selected object.
        field.ActivateInputField();
        w.Events.TextInput("x");
        w.Events.KeyDown(Key.Escape);
        Assert.NotNull(cancelled);
        Assert.Equal("سلام دنی", field.Text); // the text from before editing comes back
        Assert.Null(w.Events.CurrentSelectedGameObject);
    }

    [Fact]
    public void Input_field_paste_obeys_limit_and_content_type_and_arrow_keys_move_visually()
    {
        using var w = NewWorld();
        var (field, _) = Field(w);
        // Two Latin digits, two letters and four Persian digits. The integer filter drops the
        // letters first, then the limit of 5 cuts the six remaining digits to five. Counting the
        // limit before filtering would have left only three digits.
        w.UI.Clipboard.SetText("12ab۳۴۵۶");
        field.ContentType = ContentType.IntegerNumber;
        field.CharacterLimit = 5;
        field.ActivateInputField();
        w.Events.KeyDown(Key.V, KeyModifiers.Ctrl);
        Assert.Equal("12۳۴۵", field.Text);

        field.ContentType = ContentType.Standard;
        // A limit of 0 means no limit, so the four-letter word is not cut.
        field.CharacterLimit = 0;
        field.Text = "سلام";
        field.CaretPosition = 0;
        // In a right-to-left line the logical start is at the right: Left moves forward in the text.
        w.Events.KeyDown(Key.Left);
        Assert.Equal(1, field.CaretPosition);
        w.Events.KeyDown(Key.Right);
        Assert.Equal(0, field.CaretPosition);
        // Copy takes the current selection, so Ctrl+A has to come before Ctrl+C.
        w.Events.KeyDown(Key.A, KeyModifiers.Ctrl);
        w.Events.KeyDown(Key.C, KeyModifiers.Ctrl);
        Assert.Equal("سلام", w.UI.Clipboard.GetText());
    }

    [Fact]
    public void Toggle_group_rules()
    {
        using var w = NewWorld();
        var canvas = w.Canvas();
        var groupGo = w.Rect("group", canvas);
        var group = groupGo.GameObject.AddComponent<ToggleGroup>();
        // ToArray runs the query once. Left lazy, it would create three more toggles each time it
        // was enumerated.
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = w.Image("t" + i, groupGo, V(40, 40), V(i * 50, 0)).GameObject.AddComponent<Toggle>();
            t.Group = group;
            return t;
        }).ToArray();
        var log = new List<string>();
        // The copy k gives a listener its own number. Lambdas over i would share the single loop
        // variable and would all report 3.
        for (int i = 0; i < 3; i++) { int k = i; toggles[i].OnValueChanged.AddListener(v => log.Add($"{k}:{v}")); }

        toggles[0].IsOn = true;
        toggles[1].IsOn = true;
        // Switching toggle 1 on first switches toggle 0 off, so the "0:False" notice arrives
        // before "1:True".
        Assert.Equal(new[] { "0:True", "0:False", "1:True" }, log);
        Assert.Same(toggles[1], group.GetFirstActiveToggle());

        // Without switch-off the only toggle on stays on.
        toggles[1].IsOn = false;
        Assert.True(toggles[1].IsOn);
        group.AllowSwitchOff = true;
        toggles[1].IsOn = false;
        Assert.False(group.AnyTogglesOn());

        // All off with notifications; inactive toggles do not take part.
        toggles[2].IsOn = true;
        // Drops the entry made by switching toggle 2 on. SetAllTogglesOff then logs one line only,
        // because toggles that are already off do not notify.
        log.Clear();
        group.SetAllTogglesOff();
        Assert.Equal(new[] { "2:False" }, log);
        toggles[0].GameObject.SetActive(false);
        toggles[1].IsOn = true;
        Assert.Null(group.ActiveToggles().FirstOrDefault(t => t == toggles[0]));

        // The change stream starts with the current value; without-notify changes raise nothing.
        var seen = new List<bool>();
        // Toggle 2 was switched off by the group, so the stream opens with false. The silent
        // change to true that follows adds nothing to the list.
        using var s = toggles[2].OnValueChangedAsObservable().Subscribe(seen.Add);
        toggles[2].SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { false }, seen);
    }

    [Fact]
    public void Slider_whole_numbers_clamp_and_follow_the_pointer()
    {
        using var w = NewWorld();
        var canvas = w.Canvas();
        var bg = w.Image("slider", canvas, V(200, 20));
        var slider = bg.GameObject.AddComponent<Slider>();
        var fill = w.Image("fill", bg, V(0, 0));
        // The slider sizes this rectangle from its normalised value, which lets the fill width be
        // checked below.
        slider.FillRect = fill.RectTransform;
        slider.MinValue = 1;
        slider.MaxValue = 5;
        slider.WholeNumbers = true;
        var values = new List<float>();
        // Listening starts after the range is set, so the list holds only the two assignments
        // below: 2.6 rounded to 3, and 9 clamped to 5.
        slider.OnValueChanged.AddListener(values.Add);
        slider.Value = 2.6f;
        Assert.Equal(3, slider.Value);
        slider.Value = 9;
        Assert.Equal(5, slider.Value);
        Assert.Equal(new[] { 3f, 5f }, values);
        w.UI.UpdateCanvases();

        // The 200-wide bar starts 100 left of the centre, so the press falls 50 units in. That is
        // 0.25 of the range 1 to 5: 1 + 0.25 * 4 = 2, with a fill width of 0.25 * 200 = 50.
        w.Events.PointerDown(0, Center + V(-100 + 50, 0)); // a quarter along
        Assert.Equal(2, slider.Value);
        Assert.Equal(0.25f, slider.NormalizedValue, 3);
        Assert.Equal(50, fill.RectTransform.Width, 2);
        w.Events.PointerUp(0, Center);

        // The same point now counts from the right end: 0.75 along, or 1 + 0.75 * 4 = 4.
        slider.Direction = SliderDirection.RightToLeft;
        w.Events.PointerDown(0, Center + V(-100 + 50, 0));
        Assert.Equal(4, slider.Value);
    }

    (ScrollRect, RectTransform) List(UIWorld w, MovementType movement)
    {
        // Builds a vertical-only scroll view, 200 high with content 1000 high, and lays it out
        // before returning; 800 units of the content are always hidden.
        var canvas = w.Canvas();
        var view = w.Image("view", canvas, V(200, 200));
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        var content = w.Rect("content", view);
        // Anchored along the view's top edge with a top pivot and stretched to its width.
        // AnchoredPosition.Y is therefore 0 at the top of the list and 800 at the bottom.
        content.Set(V(0, 1), V(1, 1), V(0.5f, 1), V(0, 0), V(0, 1000));
        scroll.Content = content;
        w.UI.UpdateCanvases();
        return (scroll, content);
    }

    [Fact]
    public void Scroll_view_inertia_decays_on_the_test_clock_and_normalised_zero_is_the_bottom()
    {
        using var w = NewWorld();
        var (scroll, content) = List(w, MovementType.Clamped);
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3); // top of the content shows
        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(800, content.AnchoredPosition.Y, 2);       // bottom: the content moved up by its hidden part
        scroll.VerticalNormalizedPosition = 1;

        // Setting the velocity stands for the moment after a flick. Positive Y moves the content
        // up, towards the end of the list.
        scroll.Velocity = V(0, 400);
        w.Step(64, 1f / 64); // one second
        float afterOne = content.AnchoredPosition.Y;
        // v(t) = 400 * 0.135^t; the distance over one second is about 400 * (1 - 0.135) / ln(1/0.135) = 173
        Assert.InRange(afterOne, 160, 185);
        // One second leaves 400 * 0.135 = 54 units per second.
        Assert.InRange(scroll.Velocity.Y, 50, 56);
        // After five seconds the formula gives about 0.02, and the exact zero below shows that so
        // small a speed is cut off. The whole glide covers about 200 units, far from the edge at
        // 800, so it is decay that stops the content and not clamping.
        w.Step(64 * 4, 1f / 64);
        Assert.Equal(0, scroll.Velocity.Y);
        float rest = content.AnchoredPosition.Y;
        w.Step(10);
        Assert.Equal(rest, content.AnchoredPosition.Y);

        var seen = new List<Vector2>();
        using var s = scroll.OnValueChangedAsObservable().Subscribe(seen.Add);
        // The stream hands over the current position on subscribing, before anything scrolls.
        Assert.Single(seen);
    }

    [Fact]
    public void Elastic_scroll_returns_within_its_time()
    {
        using var w = NewWorld();
        var (scroll, content) = List(w, MovementType.Elastic);
        // The spring back to the edge does not depend on inertia, so it is tested without it.
        scroll.Inertia = false;
        content.AnchoredPosition = V(0, -100); // pulled down past the top
        w.Step(32, 1f / 64);                 // half a second, five times the elasticity
        // Less than one unit of the 100 may be left, and the content may hardly pass the edge.
        Assert.InRange(content.AnchoredPosition.Y, -1, 0.01f);
    }

    [Fact]
    public void Joystick_outputs_for_press_drag_release_and_arrow_keys()
    {
        using var w = NewWorld();
        var canvas = w.Canvas();
        var area = w.Image("area", canvas, V(400, 400));
        // A fully transparent graphic still receives presses, so the touch area can be invisible.
        area.Color = area.Color.WithAlpha(0);
        var joy = area.GameObject.AddComponent<FloatingJoystick>();
        var bg = w.Image("bg", area, V(100, 100));
        var knob = w.Image("knob", bg, V(40, 40));
        joy.Background = bg.RectTransform;
        joy.Handle = knob.RectTransform;
        // Created after the area under the same canvas, so it lies on top and takes the press at
        // its own position.
        var blocker = w.Image("button", canvas, V(50, 50), V(150, 150));
        // The first update hides the background until a press arrives.
        w.Step();
        Assert.False(bg.GameObject.ActiveSelf);

        var press = Center + V(-50, -50);
        w.Events.PointerDown(0, press);
        Assert.True(bg.GameObject.ActiveSelf);
        // The background moves to the pressed point, which becomes the zero of the stick.
        Assert.Equal(press, new Vector2(bg.Transform.Position.X, bg.Transform.Position.Y));
        // The background is 100 wide, so the radius is 50 and a 25 unit move gives 25 / 50 = 0.5.
        w.Events.PointerMove(0, press + V(25, 0));
        Assert.Equal(0.5f, joy.Horizontal, 3);
        Assert.Equal(0, joy.Vertical, 3);
        // The offset is measured from the press and not from the previous move, so the horizontal
        // part returns to 0. The knob stops 50 units out.
        w.Events.PointerMove(0, press + V(0, 300)); // beyond the radius: clamped
        Assert.Equal(1, joy.Vertical, 3);
        Assert.Equal(V(0, 50), knob.RectTransform.AnchoredPosition);
        w.Events.PointerUp(0, press + V(0, 300));
        Assert.Equal(Vector2.Zero, joy.Direction);
        Assert.False(bg.GameObject.ActiveSelf);

        // A press on another element on top does not start the joystick.
        w.Events.PointerDown(0, Center + V(150, 150));
        Assert.False(bg.GameObject.ActiveSelf);
        w.Events.PointerUp(0, Center + V(150, 150));

        var held = new HashSet<Key>();
        // The joystick asks this function for key states during its update. The set is read live,
        // so changing it and then stepping acts as pressing and releasing keys.
        joy.KeyState = held.Contains;
        held.Add(Key.D);
        w.Step();
        Assert.Equal(V(1, 0), joy.Direction);
        // D and Up together give (1, 1), which is normalised to length 1: about 0.707 on both
        // axes. Turning NormalizeKeyDiagonal off lets the raw (1, 1) through.
        held.Add(Key.Up);
        w.Step();
        Assert.Equal(MathF.Sqrt(0.5f), joy.Horizontal, 3);
        Assert.Equal(MathF.Sqrt(0.5f), joy.Vertical, 3);
        joy.NormalizeKeyDiagonal = false;
        w.Step();
        Assert.Equal(V(1, 1), joy.Direction);
        held.Clear();
        held.Add(Key.A);
        w.Step();
        Assert.Equal(V(-1, 0), joy.Direction);
    }

    [Fact]
    public void Button_bound_to_a_command_is_interactable_exactly_while_it_can_execute()
    {
        using var w = NewWorld();
        var canvas = w.Canvas();
        var img = w.Image("button", canvas, V(100, 40));
        var button = img.GameObject.AddComponent<Button>();
        var canExecute = new ReactiveProperty<bool>(false);
        int executed = 0;
        // The command starts disabled and follows canExecute from then on.
        using var command = new ReactiveCommand<Unit>(canExecute, false);
        using var exec = command.Subscribe(_ => executed++);
        // Binding works both ways: the button's Interactable mirrors whether the command can run,
        // and a click executes it.
        using var binding = command.BindTo(button);
        Assert.False(button.Interactable);
        // The presses below hit the button by position, so it must be laid out first.
        w.UI.UpdateCanvases();
        w.Events.PointerDown(0, Center);
        // A click needs the press and the release on the same element. With the button not
        // interactable, the pair executes nothing.
        w.Events.PointerUp(0, Center);
        Assert.Equal(0, executed);
        canExecute.Value = true;
        Assert.True(button.Interactable);
        w.Events.PointerDown(0, Center);
        w.Events.PointerUp(0, Center);
        Assert.Equal(1, executed);

        // Listeners: added, removed, invoked from code; the click stream sees every click.
        int a = 0, clicks = 0;
        // Kept in a variable because removal needs the same delegate; a second, equal-looking
        // lambda would not match.
        Action la = () => a++;
        button.OnClick.AddListener(la);
        using var stream = button.OnClickAsObservable().Subscribe(_ => clicks++);
        button.OnClick.Invoke();
        button.OnClick.RemoveListener(la);
        button.OnClick.Invoke();
        Assert.Equal(1, a);
        Assert.Equal(2, clicks);
        // One pointer click plus two Invoke calls from code: Invoke reaches the bound command as
        // well as the listeners.
        Assert.Equal(3, executed);
    }

    [Fact]
    public void Labels_read_back_as_set_count_numbers_and_a_static_screen_reuses_its_text()
    {
        using var w = NewWorld();
        var canvas = w.Canvas();
        var labels = Enumerable.Range(0, 5).Select(i =>
        {
            var l = w.Rect("l" + i, canvas, V(300, 40), V(0, i * 45)).GameObject.AddComponent<Label>();
            l.Text = "امتیاز: " + i + " و Ali آنلاین است";
            return l;
        }).ToArray();
        Assert.Equal("امتیاز: 0 و Ali آنلاین است", labels[0].Text);

        var renderer = new CanvasRenderer();
        var target = new RecordingDrawTarget(w.UI.ScreenSize);
        // The first render shapes and rasterises the five labels, one draw for each. The counters
        // are reset after it, so the 100 frames below must do no text work.
        renderer.Render(w.UI, target);
        Assert.Equal(5, target.Draws.Count);
        var cache = w.UI.TextCache!;
        cache.ResetCounters();
        for (int f = 0; f < 100; f++) { target.Clear(); w.Step(); renderer.Render(w.UI, target); }
        Assert.Equal(0, cache.Shapings);
        Assert.Equal(0, cache.Rasterizations);

        labels[2].Text = "تغییر کرد";
        renderer.Render(w.UI, target);
        // Only the changed label is shaped again; the other four keep their layouts.
        Assert.Equal(1, cache.Shapings);
        Assert.Equal(0, cache.Rasterizations); // glyphs come from the shared atlas, no bitmap of its own
        // Baseline for the atlas, which keeps its own count apart from the cache's Rasterizations.
        long cells = cache.Atlas!.Rasterizations;
        // A colour tween re-tints without rasterising anything.
        labels[3].DOColor(new Platform.Engine.Mathematics.Color(1, 0, 0), 0.1f);
        w.Step(10);
        renderer.Render(w.UI, target);
        Assert.Equal(cells, cache.Atlas.Rasterizations);
        Assert.Equal(1, cache.Shapings);

        // A new canvas scale lays every label out again and draws its glyphs crisp at the new size.
        Assert.IsType<GlyphAtlas>(target.Draws[^1].Texture);
        // The target is no longer cleared between renders, so draws pile up and the last entry
        // belongs to the newest render: the fifth label, whose text has not changed so far.
        float heightAtOne = target.Draws[^1].Bounds.Height;
        canvas.ScaleFactor = 2;
        cache.ResetCounters();
        renderer.Render(w.UI, target);
        // The second render at the new scale adds no shaping, so the total stays at five and does
        // not become ten.
        renderer.Render(w.UI, target);
        Assert.Equal(5, cache.Shapings);
        Assert.True(cache.Atlas.Rasterizations > cells);
        // Glyph cells keep a margin of two texels whatever the size: twice the ink plus one margin.
        Assert.InRange(target.Draws[^1].Bounds.Height, 2 * heightAtOne - 8, 2 * heightAtOne + 2);
        canvas.ScaleFactor = 1;

        labels[4].Text = "12";
        // The count starts from the number in the label, 12, and the text changes only once the
        // clock moves. After 16 steps it is strictly between the ends, and it finishes on exactly
        // 20.
        TweenExtension.DoChangeNumber(labels[4], 20, 0.5f);
        Assert.Equal("12", labels[4].Text);
        w.Step(16);
        Assert.InRange(int.Parse(labels[4].Text), 13, 19);
        w.Step(64);
        Assert.Equal("20", labels[4].Text);
        labels[4].Text = "";
        TweenExtension.DoChangeNumber(labels[4], 3, 0.1f);
        w.Step(20);
        Assert.Equal("3", labels[4].Text);

        // Preferred size for layout, and a link under a point.
        var link = w.Rect("link", canvas, V(300, 40)).GameObject.AddComponent<Label>();
        link.RichText = true;
        link.Text = "برو به <link=\"shop\">فروشگاه</link>";
        Assert.True(link.PreferredWidth > 50);
        // Lays the text out now, without a render, so character positions can be read below.
        link.ForceMeshUpdate();
        // Character indices count visible characters and not tags, so the last index of the
        // stripped text is the last letter of the link.
        var plain = RichText.Strip(link.Text);
        var ch = link.GetCharacterInfo(plain.Length - 1);
        // The middle of the glyph box, taken from the label's local space into the space LinkAt is
        // queried in.
        var onLink = link.Transform.TransformPoint(new Vector3((ch.BottomLeft + ch.TopRight) / 2, 0));
        Assert.Equal("shop", link.LinkAt(new Vector2(onLink.X, onLink.Y), null));
        // Character 0 belongs to the words before the link, so a point on it finds none.
        var first = link.GetCharacterInfo(0);
        var offLink = link.Transform.TransformPoint(new Vector3((first.BottomLeft + first.TopRight) / 2, 0));
        Assert.Null(link.LinkAt(new Vector2(offLink.X, offLink.Y), null));
        Assert.True(first.BottomLeft.X > ch.TopRight.X); // right to left: the first word is rightmost
    }
}
