using System.Numerics;
using Game.Shop;
using Game.Tests.UI;
using Game.UI;
using Platform.UI.Canvas;

namespace Game.Tests.Shop;

/// <summary>The countdown text, the viewport test and the tab bar's centring and target maths.</summary>
public sealed class ShopCardMathsTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData(3725, "01:02:05")]
    [InlineData(86399, "23:59:59")]
    [InlineData(59, "00:00:59")]
    [InlineData(0, "00:00:00")]
    [InlineData(86400, "1 روز")]
    [InlineData(90000, "1 روز و 1 ساعت")]
    [InlineData(172800, "2 روز")]
    public void The_countdown_reads_hours_first_under_a_day_and_in_days_from_a_day_on(int seconds, string expected) =>
        Assert.Equal(expected, Discount.CountdownText(seconds));

    private RectTransform Rect(string name, Vector2 position, Vector2 size)
    {
        var r = UIViews.NewObject(_ui.World, name, _ui.Canvas.Transform, size).GetComponent<RectTransform>()!;
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = position;
        return r;
    }

    [Theory]
    [InlineData(0, 0, 100, 100, true)] // inside
    [InlineData(140, 0, 100, 100, true)] // overlapping the right edge
    [InlineData(150, 0, 100, 100, false)] // touching the right edge only
    [InlineData(0, -150, 100, 100, false)] // touching the bottom edge only
    [InlineData(400, 0, 100, 100, false)] // far away
    [InlineData(140, 0, -100, 100, true)] // a mirrored rectangle, turned the right way first
    public void An_item_is_visible_only_when_it_overlaps_the_viewport_strictly(float x, float y, float w, float h, bool visible)
    {
        var viewport = Rect("viewport", Vector2.Zero, new Vector2(200, 200));
        var item = Rect("item", new Vector2(x, y), new Vector2(w, h));
        _ui.UI.UpdateCanvases();
        Assert.Equal(visible, UIVisibilityChecker.IsVisible(viewport, item));
    }

    [Theory]
    [InlineData(1000, 0, 500, 500, 0.5f)] // centre of a 1000-wide content in a 500 viewport
    [InlineData(300, 0, 500, 150, 0.5f)] // content narrower than its viewport
    [InlineData(1000, 0, 500, 990, 1f)] // a target at the far right clamps
    [InlineData(1000, 0, 500, 10, 0f)] // and at the far left
    [InlineData(1000, 0.5f, 500, 0, 0.5f)] // a centred pivot measures from the content's middle
    public void Centring_a_card_gives_the_normalised_position_of_its_centre(float contentWidth, float pivotX, float viewportWidth, float centreX, float expected) =>
        Assert.Equal(expected, CategoryManager.NormalisedCentre(centreX, contentWidth, pivotX, viewportWidth), 3);

    [Fact]
    public void A_target_position_brings_the_group_to_the_viewport_centre()
    {
        var viewport = Rect("viewport", new Vector2(10, 20), new Vector2(800, 400));
        var group = Rect("group", new Vector2(300, 40), new Vector2(200, 100));
        // x = 800/2 - (10 + 300) - 200/2, y = -(20 + 40)
        Assert.Equal(new Vector2(-10, -60), CategoryManager.TargetPosition(viewport, group));
    }

    [Fact]
    public void CenterOnItem_with_content_narrower_than_its_viewport_sits_in_the_middle()
    {
        var scrollGo = UIViews.NewObject(_ui.World, "scroll", _ui.Canvas.Transform, new Vector2(600, 200));
        var viewport = UIViews.NewObject(_ui.World, "viewport", scrollGo.Transform, new Vector2(600, 200)).GetComponent<RectTransform>()!;
        var content = UIViews.NewObject(_ui.World, "content", viewport.Transform, new Vector2(300, 200)).GetComponent<RectTransform>()!;
        var card = UIViews.NewObject(_ui.World, "card", content.Transform, new Vector2(100, 100)).GetComponent<RectTransform>()!;
        var scroll = scrollGo.AddComponent<Platform.UI.Widgets.ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        Assert.Equal(0.5f, CategoryManager.CenterOnItem(scroll, card), 3);
    }
}
