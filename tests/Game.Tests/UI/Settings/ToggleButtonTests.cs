/*
 * Drives a ToggleButton through simulated frames and checks where its knob stands and which
 * colours it shows. Switch builds, injects and activates the view, and KnobX reads the position
 * that the tests compare with the on and off marker transforms. One test covers accepted changes,
 * the other a callback that refuses them.
 */
using Game.UI;
using Platform.UI.Canvas;

namespace Game.Tests.UI.Settings;

public sealed class ToggleButtonTests
{
    static ToggleButton Switch(UiFixture f)
    {
        var t = ToggleButton.NewView(f.World, f.Pages.Transform, "switch");
        f.Container.InjectHierarchy(t.GameObject);
        t.GameObject.SetActive(true);
        f.Step();
        f.UI.UpdateCanvases();
        return t;
    }

    static float KnobX(ToggleButton t) => t.button!.Transform.Position.X;

    [Fact]
    public void SetConfig_draws_at_once_SetToggle_and_a_press_slide_over_the_duration()
    {
        using var f = new UiFixture();
        var t = Switch(f);
        var on = t.onTransform!.Position.X;
        var off = t.offTransform!.Position.X;
        Assert.True(on > off);

        t.SetConfig(true, null);
        Assert.Equal(on, KnobX(t), 2);
        Assert.Equal(t.toggleOnBackgroundColor, t.background!.Color);

        t.SetToggle(false);
        Assert.True(t.Moving);
        Assert.False(t.toggle);
        // Half the duration must leave the knob at least one unit from either end. The next wait
        // brings the total to 1.5 durations, past the end of the slide.
        f.Seconds(ToggleButton.Duration / 2);
        Assert.InRange(KnobX(t), off + 1, on - 1);
        f.Seconds(ToggleButton.Duration);
        Assert.Equal(off, KnobX(t), 2);
        Assert.Equal(t.toggleOffColor, t.button!.Color);

        t.Toggle();
        f.Seconds(ToggleButton.Duration * 2);
        Assert.True(t.toggle);
        Assert.Equal(on, KnobX(t), 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_callback_answering_no_keeps_the_value_and_the_knob(bool start)
    {
        using var f = new UiFixture();
        var t = Switch(f);
        var asked = new List<bool>();
        t.SetConfig(start, v => { asked.Add(v); return false; });
        var x = KnobX(t);

        t.Toggle();
        // Twice the duration is enough for a slide to reach the other end, so an unchanged x means
        // that none took place.
        f.Seconds(ToggleButton.Duration * 2);

        Assert.Equal([!start], asked);
        Assert.Equal(start, t.toggle);
        Assert.False(t.Moving);
        Assert.Equal(x, KnobX(t), 2);
    }
}
