/*
 * Covers the small game tools one by one: the Persian time label, text digests, vector and layer
 * helpers, the number tween, layout helpers, toggle groups and the sprite looper. The UI tests
 * build their objects in a rig whose clock moves only when stepped, so tweens and frame changes
 * land at known times. Most steps last 1/64 s, a fraction that binary floating point holds
 * exactly, so the sums do not drift.
 */
using System.Numerics;
using Game.Core.Tools;
using Game.Tests.Core.UI;
using Platform.Core.Frame;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using Platform.UI.Layout;
using Platform.UI.Tweens;
using Platform.UI.Widgets;

namespace Game.Tests.Core.Tools;

/// <summary>
/// Notes the name of its object when the layout pass reaches it, which makes the order of a nested
/// rebuild visible.
/// </summary>
public sealed class RebuildRecorder : Component, ILayoutSelfController
{
    /// <summary>
    /// Static, so the recorders of several objects write to one list; a test has to clear it before
    /// the rebuild it measures.
    /// </summary>
    public static readonly List<string> Order = [];
    public void SetLayoutHorizontal() => Order.Add(GameObject.Name);
    public void SetLayoutVertical() { }
}

/// <summary>
/// PersianLabelOrderTests is in the same collection, so the two classes do not run in parallel.
/// </summary>
[Collection("persian clock")]
public sealed class ToolTests
{
    private static readonly DateTimeOffset Now = new(2025, 3, 25, 10, 45, 0, TimeSpan.Zero);

    /// <summary>
    /// The label uses the day at UTC+03:30: 22:00Z on 22 March is 01:30 on the 23rd there, the
    /// third day of the Persian year 1404, hence "04/01/03". Text that is not a date gives the
    /// fallback that was passed in.
    /// </summary>
    [Theory]
    [InlineData("2025-03-25T10:15:00Z", "13:45")] // 30 min old: hours first
    [InlineData("2025-03-24T04:45:00Z", "دیروز")] // 30 h old
    [InlineData("2025-03-23T10:45:00Z", "04/01/03")] // exactly 48 h: the Persian date, year first
    [InlineData("2025-03-25T12:45:00Z", "04/01/05")] // 2 h in the future: the date of the stamp
    [InlineData("2025-03-22T22:00:00Z", "04/01/03")] // the next day at UTC+03:30, not the UTC day (01/02)
    [InlineData("2025-03-25T14:15:00+03:30", "14:15")] // an offset is converted to UTC first
    [InlineData("not a date", "--------")]
    public void Persian_time_label_reads_in_natural_order_on_the_Iranian_day(string stamp, string label)
    {
        Assert.Equal(label, stamp.GetSymbolicPersianTime("--------", new FakeTimeProvider(Now)));
    }

    [Fact]
    public void Digests_are_upper_case_hex_and_empty_for_no_text()
    {
        // Null and empty text give an empty string, not the digest of zero bytes.
        Assert.Equal("", HashGenerator.GenerateSHA256(null));
        Assert.Equal("", HashGenerator.GenerateSHA1(""));
        Assert.Equal("BA7816BF8F01CFEA414140DE5DAE2223B00361A396177A9CB410FF61F20015AD", HashGenerator.GenerateSHA256("abc"));
        Assert.Equal("A9993E364706816ABA3E25717850C26C9CD0D89D", HashGenerator.GenerateSHA1("abc"));
    }

    [Fact]
    public void Vectors_and_layers()
    {
        // The fourth number is ignored, but fewer than three throw.
        Assert.Equal(new Vector3(1, 2, 3), new[] { 1f, 2f, 3f, 4f }.ToVector3());
        Assert.Equal([1f, 2f, 3f], new Vector3(1, 2, 3).ToFloatArray());
        Assert.Throws<IndexOutOfRangeException>(() => new[] { 1f, 2f }.ToVector3());

        using var ui = new UiRig();
        var root = ui.World.CreateObject("root");
        var child = ui.World.CreateObject("child", root.Transform);
        var grandchild = ui.World.CreateObject("grandchild", child.Transform);
        // An inactive child must not stop the walk: it and the object below it get the layer as
        // well.
        child.SetActive(false);
        LayerSetter.SetLayerRecursively(root, 7);
        Assert.All([root, child, grandchild], go => Assert.Equal(7, go.Layer));
    }

    [Fact]
    public void Number_tween_layout_rebuild_default_state_and_toggle_interactability()
    {
        using var ui = new UiRig();
        var label = ui.Rect("score", ui.Canvas).GameObject.AddComponent<Label>();
        label.Text = "12";
        var seen = new List<string>();
        // The first recorded text is "12", so the tween starts from the number already in the
        // label.
        TweenExtension.DoChangeNumber(label, 20, 1f).OnUpdate(() => seen.Add(label.Text));
        // 80 steps of 1/64 s make 1.25 s, enough to pass the 1 s tween and leave the final number.
        ui.Step(80, 1f / 64);
        Assert.Equal("12", seen[0]);
        Assert.Equal("20", label.Text);
        // A label without text counts from 0.
        var empty = ui.Rect("empty", ui.Canvas).GameObject.AddComponent<Label>();
        var first = new List<string>();
        TweenExtension.DoChangeNumber(empty, 5, 1f).OnUpdate(() => first.Add(empty.Text));
        ui.Step(1, 1f / 64);
        Assert.Equal("0", first[0]);

        var corner = ui.Rect("corner", ui.Canvas, new Vector2(120, 30));
        // Starts from a corner so that the move of pivot and anchors to the centre shows. Size and
        // anchored position must survive it.
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.Zero;
        corner.AnchoredPosition = new Vector2(15, 25);
        RectTransformExtensions.TransformToDefaultState(corner);
        Assert.Equal(new Vector2(0.5f), corner.Pivot);
        Assert.Equal(new Vector2(0.5f), corner.AnchorMin);
        Assert.Equal(new Vector2(0.5f), corner.AnchorMax);
        Assert.Equal(new Vector2(120, 30), corner.SizeDelta);
        Assert.Equal(new Vector2(15, 25), corner.AnchoredPosition);

        var rect = ui.Rect("rect", ui.Canvas);
        var mid = ui.Rect("child", rect);
        var leaf = ui.Rect("grandchild", mid);
        foreach (var r in new[] { rect, mid, leaf }) r.GameObject.AddComponent<RebuildRecorder>();
        RebuildRecorder.Order.Clear();
        ReBuildNestedLayout.RebuildRectTransformRecursive(rect);
        // The deepest object must be rebuilt first, since a parent's layout can depend on the size
        // of its children. Distinct keeps the first visit of each, as an object may be visited
        // more than once.
        Assert.Equal(["grandchild", "child", "rect"], RebuildRecorder.Order.Distinct());

        var groupObject = ui.Rect("group", ui.Canvas);
        var group = groupObject.GameObject.AddComponent<ToggleGroup>();
        var own = groupObject.GameObject.AddComponent<Toggle>();
        var inner = ui.Toggle("inner", groupObject);
        var hidden = ui.Toggle("hidden", groupObject);
        // The group's change covers the toggle on its own object and active ones below it, but
        // passes over this inactive one, which stays interactable.
        hidden.GameObject.SetActive(false);
        group.SetTogglesInteractable(false);
        Assert.False(own.Interactable);
        Assert.False(inner.Interactable);
        Assert.True(hidden.Interactable);
    }

    [Fact]
    public void Sprite_looper_plays_once_or_loops_on_the_tween_clock()
    {
        using var ui = new UiRig();
        Sprite Frame(string name) => new(new PixelImage(2, 2), name: name);
        var frames = new List<Sprite> { Frame("f0"), Frame("f1"), Frame("f2") };
        var image = ui.Rect("anim", ui.Canvas).GameObject.AddComponent<Image>();
        var looper = image.GameObject.AddComponent<SpriteLooper>();
        looper.playOnEnable = false;
        looper.loop = false;
        // One frame lasts exactly 16 steps of 1/64 s, so the changes fall on 0.25 and 0.50.
        looper.interval = 0.25f;
        // Ties the looper to the rig's tweens, so that stepping the rig moves it on.
        looper.Tweens = ui.Tweens;
        looper.uiImage = image;
        looper.SetSprites(frames);

        var shown = new List<string>();
        looper.Play();
        shown.Add(image.Sprite!.Name);
        var start = ui.Driver.Clock.Time;
        var last = image.Sprite;
        // One second in all, longer than three frames of 0.25 s, so the looper must have stopped
        // by the end.
        for (var i = 0; i < 64; i++)
        {
            ui.Step(1, 1f / 64);
            // Only a change of sprite is noted, with the time since the start, so the list holds
            // both the order and the moments.
            if (!ReferenceEquals(last, image.Sprite)) shown.Add($"{image.Sprite!.Name}@{ui.Driver.Clock.Time - start:0.00}");
            last = image.Sprite;
        }
        Assert.Equal(["f0", "f1@0.25", "f2@0.50"], shown);
        Assert.False(looper.IsPlaying);
        looper.Play(); // stays on the last frame
        Assert.Equal("f2", image.Sprite!.Name);
        Assert.False(looper.IsPlaying);

        // One frame, looping: shown again at every step; Play while playing does not restart.
        looper.SetSprites([frames[1]]);
        looper.loop = true;
        looper.Play();
        Assert.True(looper.IsPlaying);
        // With a single frame a repeat would look like no change, so the sprite is cleared; 16
        // steps later the looper must have set it again.
        image.Sprite = null;
        ui.Step(16, 1f / 64);
        Assert.Same(frames[1], image.Sprite);
        looper.Play();
        Assert.True(looper.IsPlaying);
        looper.Stop();
        // Cleared again after the stop: two full intervals pass, and a looper still running would
        // have put the sprite back.
        image.Sprite = null;
        ui.Step(32, 1f / 64);
        Assert.Null(image.Sprite);
    }
}
