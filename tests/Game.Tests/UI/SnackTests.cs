/*
 * Checks the snack queue on simulated time: snacks created through their factories are shown one
 * at a time, and the next one is activated when the one before it is gone. Text snacks leave on a
 * timer, while button and custom snacks stay until a press. The waits within a test add up, so
 * changing one Step or Seconds call shifts the moment that the later assertions look at. The last
 * two tests check placement and the off-screen position.
 */
using System.Numerics;
using Game.UI;
using Game.UI.Snacks;
using Platform.Core.Logging;
using Position = Game.UI.Snacks.Type;

namespace Game.Tests.UI;

public sealed class SnackTests
{
    /// <summary>
    /// The new snack joins the queue only in the next frame, so a caller can still change its
    /// snackData before stepping.
    /// </summary>
    static SnackWithText Text(UiFixture f, string body, string? title = "عنوان", Action? onComplete = null) =>
        f.Resolve<SnackWithText.Factory>().Create(new NormalSnackData { Title = title, Body = body, OnComplete = onComplete });

    [Fact]
    public void Three_text_snacks_follow_each_other_half_a_second_in_two_shown_half_out()
    {
        using var f = new UiFixture();
        var completed = new List<int>();
        var s = new[] { Text(f, "یک", onComplete: () => completed.Add(1)), Text(f, "دو"), Text(f, "سه") };
        f.Step(); // they start and register
        Assert.True(s[0].GameObject.ActiveSelf);
        Assert.False(s[1].GameObject.ActiveSelf);
        Assert.False(s[2].GameObject.ActiveSelf);

        f.Seconds(0.45);
        Assert.Empty(completed); // the entrance has not ended
        f.Seconds(0.1);
        Assert.Equal([1], completed); // OnComplete runs when the entrance ended
        f.Seconds(2.3); // 2.85 s in: leaving
        Assert.False(s[0].IsDestroyed);
        Assert.False(s[1].GameObject.ActiveSelf);
        f.Seconds(0.2); // 3.05 s in: gone, the next one enters
        Assert.True(s[0].IsDestroyed);
        Assert.True(s[1].GameObject.ActiveSelf);
        // The second snack entered at about 3 s and has its own three seconds, so it is gone at
        // 6.05 s. The same wait then carries the third one to its end at 9.05 s.
        f.Seconds(3.0);
        Assert.True(s[1].IsDestroyed);
        Assert.True(s[2].GameObject.ActiveSelf);
        f.Seconds(3.0);
        Assert.True(s[2].IsDestroyed);
        Assert.Empty(f.Snacks.UiStack);
    }

    [Fact]
    public void Time_scale_zero_does_not_hold_a_snack()
    {
        using var f = new UiFixture();
        // Scaled time stands still at 0, so the snack can end within 3.1 s only if it runs on
        // unscaled time.
        f.Driver.Loop.TimeScale = 0;
        var s = Text(f, "متن");
        f.Step();
        f.Seconds(3.1);
        Assert.True(s.IsDestroyed);
    }

    [Fact]
    public void A_button_snack_holds_the_queue_until_pressed_and_runs_its_actions_once()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var b = f.Resolve<SnackWithButton.Factory>().Create(new SnackWithButtonData
        {
            Body = "خطا در برقراری ارتباط!",
            OnComplete = () => log.Add("complete"),
            ButtonSnackData = new ButtonSnackData { ButtonText = "تلاش مجدد", Complete = () => log.Add("button") },
        });
        // Queued behind the button snack, it must stay inactive however long that one waits. Ten
        // seconds is more than three times the life of a text snack.
        var t = Text(f, "بعدی");
        f.Seconds(10);
        Assert.False(b.IsDestroyed);
        Assert.False(t.GameObject.ActiveSelf);
        b.ForceFinish(); // a button snack has no timer
        f.Step();
        Assert.False(b.IsDestroyed);
        Assert.Equal("تلاش مجدد", b.buttonText!.Text);
        Assert.False(b.titleText!.GameObject.ActiveSelf); // no title: the label hides

        // The second tap comes when the choice is already made and must not run the actions again.
        // The log also fixes their order: the button's own action, then OnComplete.
        f.Tap(b.button!);
        f.Tap(b.button!);
        Assert.Equal(["button", "complete"], log);
        f.Seconds(0.6);
        Assert.True(b.IsDestroyed);
        Assert.True(t.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_custom_snack_runs_only_the_first_pressed_button_and_its_completion_once()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var c = f.Resolve<CustomSnack.Factory>().Create(new FullSnackData
        {
            Body = "کدوم؟",
            OnComplete = () => log.Add("complete"),
            Buttons =
            [
                new ButtonSnackData { ButtonText = "الف", Complete = () => log.Add("a") },
                new ButtonSnackData { ButtonText = "ب", Complete = () => log.Add("b") },
            ],
        });
        f.Step(2);
        Assert.Equal(2, c.spawnedButtons.Count);
        Assert.Equal("ب", c.spawnedButtons[1].text!.Text);
        f.Seconds(0.6); // slid in: a finger meets its buttons only on the screen
        // The repeated tap and the tap on the other button both come after the choice, so only "a"
        // and the completion may be logged.
        f.Tap(c.spawnedButtons[0].button!);
        f.Tap(c.spawnedButtons[0].button!);
        f.Tap(c.spawnedButtons[1].button!);
        Assert.Equal(["a", "complete"], log);
        f.Seconds(0.6);
        Assert.True(c.IsDestroyed);
    }

    [Fact]
    public void Destroy_on_a_waiting_snack_removes_only_it_and_force_finish_acts_only_on_a_shown_text_snack()
    {
        using var f = new UiFixture();
        var a = Text(f, "یک");
        var b = Text(f, "دو");
        var c = Text(f, "سه");
        f.Step();
        // A snack in the middle of the queue leaves within one frame, without an exit animation,
        // and c then follows a directly.
        b.Destroy();
        f.Step();
        Assert.True(b.IsDestroyed);
        Assert.False(a.IsDestroyed);
        Assert.True(a.GameObject.ActiveSelf);

        a.ForceFinish(); // still entering: nothing
        f.Seconds(0.6);
        Assert.False(a.IsDestroyed);
        a.ForceFinish(); // shown: the exit starts now
        // Covers the half-second exit. Only about 1.2 s have passed since a entered, so its own
        // timer, which ends at about 3 s, cannot be what removed it.
        f.Seconds(0.55);
        Assert.True(a.IsDestroyed);
        Assert.True(c.GameObject.ActiveSelf);
        c.Destroy(); // the head leaves with its exit
        // A repeated Destroy during the exit must be tolerated: c is still gone after the usual
        // half second.
        c.Destroy();
        f.Seconds(0.55);
        Assert.True(c.IsDestroyed);
    }

    /// <summary>
    /// The off-screen values equal 1.5 times the canvas size along the direction of travel: 1920 ×
    /// 1.5 = 2880 and 1080 × 1.5 = 1620. Corners divide both by √2, giving about 2036.5 and 1145.5.
    /// Center has the same off-screen position as Bottom.
    /// </summary>
    [Theory]
    [InlineData(Position.Bottom, 0.5f, 0f, 0.5f, 0f, 0f, 20f, 0f, -1620f)]
    [InlineData(Position.BottomRight, 1f, 0f, 1f, 0f, -20f, 20f, 2036.5f, -1145.5f)]
    [InlineData(Position.BottomLeft, 0f, 0f, 0f, 0f, 20f, 20f, -2036.5f, -1145.5f)]
    [InlineData(Position.Right, 1f, 0.5f, 1f, 0.5f, -20f, 0f, 2880f, 0f)]
    [InlineData(Position.Left, 0f, 0.5f, 0f, 0.5f, 20f, 0f, -2880f, 0f)]
    [InlineData(Position.Top, 0.5f, 1f, 0.5f, 1f, 0f, -20f, 0f, 1620f)]
    [InlineData(Position.TopRight, 1f, 1f, 1f, 1f, -20f, -20f, 2036.5f, 1145.5f)]
    [InlineData(Position.TopLeft, 0f, 1f, 0f, 1f, 20f, -20f, -2036.5f, 1145.5f)]
    [InlineData(Position.Center, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 0f, -1620f)]
    public void Placement_and_off_screen_position_on_a_1920_by_1080_canvas(Position type, float ax, float ay, float px, float py,
        float ox, float oy, float offX, float offY)
    {
        // The margin of 20 points inward from the anchored edge: positive at the left and bottom,
        // negative at the right and top, zero on a centred axis.
        var (anchor, pivot, offset) = Snack.Placement(type, 20);
        Assert.Equal(new Vector2(ax, ay), anchor);
        Assert.Equal(new Vector2(px, py), pivot);
        Assert.Equal(new Vector2(ox, oy), offset);

        using var f = new UiFixture();
        f.UI.UpdateCanvases();
        var s = Text(f, "متن");
        // Set before the first step, because the snack has not started yet and will take its
        // placement from this value.
        s.snackData!.PositionType = type;
        f.Step();
        var off = s.OffScreen(type);
        Assert.Equal(offX, off.X, 0.5f);
        Assert.Equal(offY, off.Y, 0.5f);
        // The entrance takes half a second; only after it does the snack rest on its offset.
        f.Seconds(0.6);
        var rt = s.GetComponent<Platform.UI.Canvas.RectTransform>()!;
        Assert.Equal(anchor, rt.AnchorMin);
        Assert.Equal(anchor, rt.AnchorMax);
        Assert.Equal(offset.X, rt.AnchoredPosition.X, 0.01f);
        Assert.Equal(offset.Y, rt.AnchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void Without_a_canvas_the_off_screen_position_falls_back_with_a_warning()
    {
        using var f = new UiFixture();
        // Created without a canvas above it, which is what forces the fallback: 2000 is added to x
        // and y is kept, so (5, 6) becomes (2005, 6) even for Top.
        var go = f.World.CreateObject("loose");
        var rt = go.AddComponent<Platform.UI.Canvas.RectTransform>();
        rt.AnchoredPosition = new Vector2(5, 6);
        var s = go.AddComponent<SnackWithText>();
        var sink = new CaptureLogSink();
        // EngineLog.Main is shared beyond this test, so the sink has to come off even when the
        // assertion fails.
        EngineLog.Main.AddSink(sink);
        try { Assert.Equal(new Vector2(2005, 6), s.OffScreen(Position.Top)); }
        finally { EngineLog.Main.RemoveSink(sink); }
        Assert.Contains(sink.Records, e => e.Message.Contains("Canvas not found or is WorldSpace. Using fallback offset."));
    }
}
