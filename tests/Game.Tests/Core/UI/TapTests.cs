/*
 * Pins down what the kit's tap promises to the other UI tests. The first test records the frame,
 * phase and synchronization context of each click to show that taps arrive inside a stepped frame.
 * The second takes a working button, spoils it in one of four ways and expects the tap to throw
 * with the obstacle named and no click made.
 */
using System.Numerics;
using Platform.Core.Frame;
using Platform.UI.Graphics;
using TestKit;

namespace Game.Tests.Core.UI;

/// <summary>The kit's tap: a press the frame's event system delivers, which fails when a finger could not make it.</summary>
public sealed class TapTests
{
    [Fact]
    public void A_tap_clicks_inside_a_frame_on_the_loop_and_a_double_tap_lands_twice_in_that_frame()
    {
        using var ui = new UiRig();
        var button = ui.Button();
        var clicks = new List<(long Frame, FramePhase? Phase, bool OnLoop)>();
        // The loop's state is captured inside the listener, because reading it after Tap has
        // returned would say nothing about the moment of the click.
        button.OnClick.AddListener(() => clicks.Add((ui.Driver.Loop.FrameCount, ui.Driver.Loop.CurrentPhase, SynchronizationContext.Current == ui.Driver.Loop.SynchronizationContext)));
        ui.Step();
        var before = ui.Driver.Loop.FrameCount;
        ui.Tap(button);
        // Tap advances one frame by itself, hence before + 1. The double tap then uses one more
        // frame for both of its clicks, hence before + 2 twice.
        Assert.Equal([(before + 1, (FramePhase?)FramePhase.Update, true)], clicks);
        button.DoubleTap(() => ui.Step());
        Assert.Equal([before + 2, before + 2], clicks.Skip(1).Select(c => c.Frame));
    }

    /// <summary>
    /// Each row holds a name for the failure message, the action that spoils the button and a
    /// fragment the error must contain. The cover is 200x200 over a 100x40 button and is added
    /// after it, so it is hit first.
    /// </summary>
    public static TheoryData<string, Action<UiRig, Platform.UI.Widgets.Button>, string> Misses => new()
    {
        { "covered", (ui, b) => ui.Rect("cover", ui.Canvas, new Vector2(200, 200)).GameObject.AddComponent<Image>(), "met /Canvas/cover first" },
        { "off the screen", (ui, b) => b.GetComponent<Platform.UI.Canvas.RectTransform>()!.AnchoredPosition = new Vector2(2000, 0), "lies off the (800, 600) screen" },
        { "greyed", (ui, b) => b.Interactable = false, "(the button is not interactable)" },
        { "hidden", (ui, b) => b.GameObject.SetActive(false), "the element is not shown" },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void A_tap_a_finger_could_not_make_fails_with_what_stood_in_its_way(string why, Action<UiRig, Platform.UI.Widgets.Button> spoil, string said)
    {
        using var ui = new UiRig();
        var button = ui.Button();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        spoil(ui, button);
        // Lets a frame pass with the spoiled state in place before the tap is tried.
        ui.Step();
        var error = Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => ui.Tap(button));
        // The row's name and the full message are put in the failure text, so a wrong wording can
        // be read straight from the test output.
        Assert.True(error.Message.Contains(said, StringComparison.Ordinal), why + ": " + error.Message);
        Assert.Equal(0, clicks);
    }
}
