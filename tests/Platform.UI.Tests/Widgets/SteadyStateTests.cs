/*
 * Checks that rendering an unchanged screen allocates no managed memory on the calling thread. It
 * builds a laid-out row of five buttons with labels, renders it a few times so that caches and
 * buffers fill, then measures the allocation counter across 100 more frames.
 */
using System.Numerics;
using Platform.UI.Graphics;
using Platform.UI.Layout;
using Platform.UI.Tests.Canvas;
using Platform.UI.Tests.Text;
using Platform.UI.Text;
using Platform.UI.Widgets;

namespace Platform.UI.Tests.Widgets;

[Collection("text")]
public sealed class SteadyStateTests(TextFixture text)
{
    [Fact]
    public void A_static_screen_allocates_nothing_per_frame_in_the_canvas_pass_and_draw_walk()
    {
        using var w = new UIWorld();
        w.UI.TextCache = new TextCache(text.Fonts);
        var canvas = w.Canvas();
        var row = w.Rect("row", canvas, new Vector2(600, 60));
        row.GameObject.AddComponent<HorizontalLayoutGroup>().Spacing = 4;
        for (int i = 0; i < 5; i++)
        {
            var img = w.Image("b" + i, row, new Vector2(100, 50));
            img.GameObject.AddComponent<Button>().TargetGraphic = img;
            var l = w.Rect("l", img, new Vector2(90, 40)).GameObject.AddComponent<Label>();
            l.Text = "دکمه " + i;
        }
        var renderer = new CanvasRenderer();
        var target = new RecordingDrawTarget(w.UI.ScreenSize);
        // These frames must come before the first counter reading: layout, text shaping and list
        // growth happen here and would otherwise count against the steady state.
        for (int i = 0; i < 5; i++) { target.Clear(); renderer.Render(w.UI, target); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Clearing in every round keeps the recorded draws to one frame, so the final count is 10
        // and not 1000.
        for (int i = 0; i < 100; i++) { target.Clear(); renderer.Render(w.UI, target); }
        long per = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
        Assert.Equal(0, per);
        Assert.Equal(10, target.Draws.Count); // five buttons and their labels
    }
}
