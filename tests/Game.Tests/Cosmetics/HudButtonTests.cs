/*
 * Checks two HUD widgets on a test canvas: the item button with its expiry countdown, and the
 * adapter that sizes a scroll area from its grid. The button tests create the button with an
 * expiry relative to the test clock, advance that clock and read the label, the colour and whether
 * the button is still active. The scroll tests build a small hierarchy with known cell sizes, add
 * children and compare the resulting widths and heights with sums worked out by hand. Each test
 * gets its own fixture, whose world is disposed at the end.
 */
using System.Numerics;
using Game.Cosmetics;
using Game.Tests.UI;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Layout;

namespace Game.Tests.Cosmetics;

/// <summary>The HUD item button on a test canvas, its countdown driven by the test clock.</summary>
public sealed class HudButtonTests : IDisposable
{
    private readonly UiFixture _ui = new(1280, 720);

    public HudButtonTests()
    {
        if (!_ui.Container.HasBinding<EngineWorld>()) _ui.Container.BindInstance(_ui.World);
    }

    public void Dispose() => _ui.World.Dispose();

    private DateTime Now => _ui.Driver.Time.GetUtcNow().UtcDateTime;

    private HudButton Make(TimeSpan? left, Action<string>? click = null)
    {
        // The expiry is absolute, taken from the test clock plus the time left and the margin. A
        // null time left means an item that does not expire.
        var button = CosmeticTabViews.ItemButton(_ui.Container, new HudButton.Model { Id = "k", OnClick = click, expiredTime = left is { } l ? Now + l + Margin : null });
        button.Transform.SetParent(_ui.Canvas.Transform, worldPositionStays: false);
        // Two steps let the button start and write its label, so callers can read it at once.
        _ui.Step(2);
        return button;
    }

    // The label reads whole units: half a second more keeps each case on its value over the first frames.
    private static readonly TimeSpan Margin = TimeSpan.FromSeconds(0.5);

    /// <summary>
    /// The label's parent is what gets hidden, so the text itself keeps its last value while
    /// nothing shows.
    /// </summary>
    private static bool LabelShown(HudButton b) => b.expireData!.Transform.Parent!.GameObject.ActiveSelf;

    public static TheoryData<int, int, int, int, string?, int> Labels => new()
    {
        // days, hours, minutes, seconds → label (null: hidden), background (0 red, 1 orange, 2 green)
        { 0, 23, 59, 59, "23:59", 0 },
        { 0, 1, 5, 0, "01:05", 0 },
        { 0, 0, 59, 30, "59:30", 0 },
        { 0, 0, 4, 9, "04:09", 0 },
        { 1, 23, 0, 0, "1 روز ", 0 },
        { 3, 12, 0, 0, "3 روز ", 1 },
        { 4, 0, 0, 1, "4 روز ", 2 },
        { 30, 0, 0, 0, "30 روز ", 2 },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void The_label_shows_the_time_left_in_reading_order_on_its_colour(int d, int h, int m, int s, string? text, int background)
    {
        var b = Make(new TimeSpan(d, h, m, s));
        Assert.True(LabelShown(b));
        Assert.Equal(text, b.expireData!.Text);
        Assert.Same(background switch { 0 => b.red, 1 => b.orange, _ => b.green }, b.labelBg!.Sprite);
        Assert.True(b.IsCounting);
    }

    [Fact]
    public void Without_expiry_no_label_shows_and_nothing_counts()
    {
        var b = Make(null);
        Assert.False(LabelShown(b));
        Assert.False(b.IsCounting);
        Assert.True(b.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_item_already_expired_hides_its_button_and_again_each_time_it_is_shown()
    {
        // With the half second of margin this is one second past the expiry.
        var b = Make(TimeSpan.FromSeconds(-1.5));
        Assert.False(b.GameObject.ActiveSelf);
        // Showing an expired button must not bring it back: one step later it has hidden itself
        // again, and no countdown is left behind.
        b.GameObject.SetActive(true);
        _ui.Step();
        Assert.False(b.GameObject.ActiveSelf);
        Assert.False(b.IsCounting);
    }

    [Fact]
    public void The_label_turns_to_hours_below_a_day_and_the_button_hides_within_a_second_of_the_expiry()
    {
        // With the margin 24:00:02.5 is left, which reads as one day. After 3.1 seconds a little
        // over 23:59:59 remains, so the label has switched to hours and minutes.
        var b = Make(TimeSpan.FromHours(24) + TimeSpan.FromSeconds(2));
        Assert.Equal("1 روز ", b.expireData!.Text);
        _ui.Seconds(3.1);
        Assert.Equal("23:59", b.expireData.Text);

        var c = Make(TimeSpan.FromSeconds(2));
        Assert.Equal("00:02", c.expireData!.Text);
        // About 2.5 seconds were left at the start, so after 2.4 the button is still there.
        // Another 1.05 seconds takes it past the expiry and past the next once-a-second check,
        // which hides it.
        _ui.Seconds(2.4);
        Assert.True(c.GameObject.ActiveSelf);
        _ui.Seconds(1.05);
        Assert.False(c.GameObject.ActiveSelf);
    }

    [Fact]
    public void Hiding_and_showing_restarts_exactly_one_countdown_that_refreshes_at_once()
    {
        var b = Make(TimeSpan.FromMinutes(10));
        b.GameObject.SetActive(false);
        Assert.False(b.IsCounting);
        _ui.Seconds(65);
        // The label was not touched while hidden. When shown again it jumps to 08:55, ten minutes
        // less 65 seconds, without needing a step.
        Assert.Equal("10:00", b.expireData!.Text);
        b.GameObject.SetActive(true);
        // Switching off and on again starts the countdown a second time; the first one must have
        // been stopped or two would run together.
        b.GameObject.SetActive(false);
        b.GameObject.SetActive(true);
        Assert.Equal("08:55", b.expireData.Text);
        Assert.True(b.IsCounting);
        // One countdown: the label moves once a second, never twice.
        var texts = new List<string>();
        // These 192 steps cover three seconds, so the starting text is followed by exactly three
        // changes.
        for (var i = 0; i < 64 * 3; i++)
        {
            _ui.Step();
            if (texts.Count == 0 || texts[^1] != b.expireData.Text) texts.Add(b.expireData.Text);
        }
        Assert.Equal(["08:55", "08:54", "08:53", "08:52"], texts);
    }

    [Fact]
    public void Enabling_tints_the_icon_and_clicks_go_to_the_model_only_when_it_has_a_handler()
    {
        var clicks = new List<string>();
        var b = Make(null, clicks.Add);
        b.SetEnable(false);
        Assert.False(b.button!.Interactable);
        Assert.Equal((0.5f, 0.5f, 0.5f), (b.icon!.Color.R, b.icon.Color.G, b.icon.Color.B));
        b.SetEnable(true);
        Assert.True(b.button.Interactable);
        Assert.Equal((1f, 1f, 1f), (b.icon.Color.R, b.icon.Color.G, b.icon.Color.B));
        b.OnClick();
        Assert.Equal(["k"], clicks);

        var silent = Make(null);
        // With no handler in the model a click does nothing and must not throw. The same goes for
        // selecting below, once the mark has been set to null.
        silent.OnClick();
        silent.SetSelected(true);
        Assert.True(silent.selectedMark!.ActiveSelf);
        silent.selectedMark = null;
        silent.SetSelected(false);
        Assert.Equal("k", silent.Id);
    }
}

/// <summary>The scroll area's size adapter with its defaults and a grid of known cells.</summary>
public sealed class DynamicScrollViewTests : IDisposable
{
    private readonly UiFixture _ui = new(1280, 720);

    public void Dispose() => _ui.World.Dispose();

    /// <summary>
    /// Builds scroll, own and content as nested rectangles, with a grid of 50 × 60 cells on the
    /// innermost one, and returns them with the view under test.
    /// </summary>
    private (DynamicScrollView View, RectTransform Own, RectTransform Content, RectTransform Scroll) Make(float ownWidth, float realWidth = DynamicScrollView.FallbackWidth)
    {
        var scroll = _ui.World.CreateObject("scroll", _ui.Canvas.Transform).AddComponent<RectTransform>();
        scroll.SizeDelta = new Vector2(300, 50);
        var own = _ui.World.CreateObject("own", scroll.Transform).AddComponent<RectTransform>();
        own.SizeDelta = new Vector2(ownWidth, 40);
        var content = _ui.World.CreateObject("content", own.Transform).AddComponent<RectTransform>();
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(50, 60);
        grid.Spacing = new Vector2(4, 6);
        // The object is switched off while the view is added, so that its fields are all set
        // before it becomes active and first reads them.
        own.GameObject.SetActive(false);
        var view = own.GameObject.AddComponent<DynamicScrollView>();
        view.realWidth = realWidth;
        // A negative value stands for a width not yet known; the view replaces it, as the base
        // width checks below show.
        view.baseFullWidth = -1;
        view.gridLayout = grid;
        view.contentRect = content;
        view.scrollRect = scroll;
        own.GameObject.SetActive(true);
        return (view, own, content, scroll);
    }

    private static void Children(RectTransform content, int n)
    {
        for (var i = 0; i < n; i++) content.World.CreateObject("c" + i, content.Transform).AddComponent<RectTransform>();
    }

    [Theory]
    // n, expected width, expected height (cell 50 × 60, spacing 4 × 6; full width 10 + 200 + 12 = 222)
    [InlineData(4, 222f, 2 + 60 + 25f)]
    [InlineData(3, 50 * 3 + 4 * 2 + 10f, 2 + 60 + 25f)]
    [InlineData(1, 50 + 10f, 2 + 60 + 25f)]
    [InlineData(12, 222f, 2 + 60 * 3 + 6 * 2 + 25f)]
    [InlineData(17, 222f, 30 + 60 * 4 + 6 * 3 + 25f)]
    public void Rows_and_columns_size_the_area(int n, float width, float height)
    {
        var (view, own, content, scroll) = Make(100);
        Children(content, n);
        view.AdjustContentSize();
        Assert.Equal(width, own.Rect.Width, 3);
        Assert.Equal(width, content.Rect.Width, 3);
        Assert.Equal(height, scroll.SizeDelta.Y, 3);
        // Only the height of the scroll rectangle is adjusted; its width stays as it was built.
        Assert.Equal(300, scroll.SizeDelta.X);
        Assert.Equal(n < 4, view.isWidthShrunk);
    }

    [Fact]
    public void No_active_child_changes_nothing_and_the_base_width_comes_from_the_own_rect_then_the_fallbacks()
    {
        var (view, own, content, scroll) = Make(100);
        Children(content, 2);
        // Inactive children do not count, so two of them leave the area exactly as an empty one
        // would.
        foreach (var c in content.Transform.Children) c.GameObject.SetActive(false);
        view.AdjustContentSize();
        Assert.Equal(50, scroll.SizeDelta.Y);
        Assert.Equal(100, own.Rect.Width);

        Assert.Equal(100, view.baseFullWidth);
        // The own width is used when it is above zero, then the real width, and with both at zero
        // the result is 168.
        Assert.Equal(140, Make(0, realWidth: 140).View.baseFullWidth);
        Assert.Equal(168, Make(0, realWidth: 0).View.baseFullWidth);
        // A wider own rectangle than the grid's width wins while unshrunk.
        var (wide, wideOwn, wideContent, _) = Make(400);
        // Five children fill more than one row, so the width is not shrunk and 400 is kept over
        // the grid's 222.
        Children(wideContent, 5);
        wide.AdjustContentSize();
        Assert.Equal(400, wideOwn.Rect.Width, 3);
    }
}
