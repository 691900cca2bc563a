/*
 * Checks the goal page through a UI fixture: the page is built from its template with a fake
 * logger bound in the container, given a fixed random source or no red colours, and then stepped
 * in time. The first test follows one page from its hidden start through its shown state to its
 * own removal from the stack. The second checks that an empty palette logs one error and disables
 * the page.
 */
using System.Numerics;
using Game.Minigames.Park;
using Game.Tests.UI;
using TestKit;

namespace Game.Tests.Minigames;

public sealed class GoalPageTests
{
    /// <summary>Draws the given number for every whole-number draw.</summary>
    private sealed class FixedDraw(int value) : Random
    {
        /// <summary>
        /// The upper bound of a draw is exclusive, so the value is held to maxValue - 1: a fixed 4
        /// drawn from 0 to 4 comes out as 3.
        /// </summary>
        public override int Next(int minValue, int maxValue) => Math.Clamp(value, minValue, maxValue - 1);
    }

    static (UiFixture Ui, FakeLogger Log) Fixture()
    {
        var ui = new UiFixture();
        var log = new FakeLogger();
        ui.Container.BindInstance(log.Core);
        return (ui, log);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void An_odd_draw_scales_the_words_in_red_an_even_one_moves_them_in_blue_and_the_page_closes_itself(int draw, bool red)
    {
        var (ui, _) = Fixture();
        using var _ui = ui;
        var page = GoalPageTemplate.Create(ui.Container, new GoalPage.Data());
        // Set before the first step, so that the page chooses its colour and motion from this
        // draw.
        page.random = new FixedDraw(draw);
        ui.Step(2);
        Assert.Equal(red, page.Red);
        Assert.Contains(page, ui.Pages.UiStack);
        var block = page.goalTextObjects[0];
        // Every block starts hidden: scaled to nothing, or far off to the left.
        if (red) Assert.Equal(Vector3.Zero, block.LocalScale);
        else Assert.Equal(new Vector2(-10000, 0), block.AnchoredPosition);
        ui.Seconds(1.0);
        if (red) Assert.Equal(1.4f, block.LocalScale.X, 2);
        else Assert.Equal(Vector2.Zero, block.AnchoredPosition);
        var text = block.Transform.GetChild(0).GetComponent<Platform.UI.Graphics.Label>()!;
        var palette = red ? page.redColors : page.blueColors;
        Assert.Contains(palette, c => Vector4.Distance(c.ToVector4(), text.Color.ToVector4()) < 2.5f);
        // With the second already stepped this makes 4.3 seconds, by which time the page must have
        // destroyed itself without a call from the test.
        ui.Seconds(3.3);
        Assert.True(page.IsDestroyed);
        Assert.Empty(ui.Pages.UiStack);
    }

    [Fact]
    public void A_page_without_colours_logs_and_turns_off()
    {
        var (ui, log) = Fixture();
        using var _ui = ui;
        var page = GoalPageTemplate.Create(ui.Container, new GoalPage.Data());
        page.redColors = [];
        ui.Step(2);
        Assert.False(page.Enabled);
        Assert.Single(log.Errors, e => e.Message.StartsWith("GoalPage: "));
    }
}
