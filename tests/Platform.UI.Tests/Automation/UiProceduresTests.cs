#if PARK_AUTOMATION
using System.Numerics;
using Platform.Core.Frame;
using Platform.Engine.Input;
using Platform.UI.Automation;
using Platform.UI.Events;
using Platform.UI.Graphics;
using Platform.UI.Tests.Canvas;
using Platform.UI.Widgets;

namespace Platform.UI.Tests.Automation;

/// <summary>The agent's built-ins act through SDL's event queue and the UI's own input path.</summary>
[Collection("ui-sdl")]
public sealed class UiProceduresTests
{
    [Fact]
    public void Built_ins_list_elements_click_type_and_press_keys_through_the_real_input_path()
    {
        using var w = new UIWorld(800, 600);
        using var pump = new SdlEventPump(new InputState { ScreenSize = new Vector2(800, 600) });
        pump.AttachTo(w.Driver.Loop);
        using var source = new InputStateSource(pump.Input, () => w.UI.ScreenSize);
        w.Events.Input = source;

        var canvas = w.Canvas();
        var modal = w.Rect("ExitModal", canvas, new Vector2(400, 300));
        var close = w.Image("Close", modal, new Vector2(120, 60), new Vector2(100, -80)).GameObject.AddComponent<Button>();
        var closed = 0;
        close.OnClick.AddListener(() => { closed++; modal.GameObject.SetActive(false); });
        var back = 0;
        w.Events.BackPressed += () => back++;
        w.Step(2);

        var procedures = new UiProcedures(w.World, new SdlPumpAutomationInput(pump), () => [1, 2, 3], since => new[] { "a", "b", "c" }.Skip(since).ToArray());
        Assert.Equal("pong", procedures.Ping());
        Assert.Equal(["c"], procedures.GetLogLines(2));
        Assert.Equal(Convert.ToBase64String(new byte[] { 1, 2, 3 }), procedures.Screenshot());

        var listed = procedures.ListElements().Single(e => e.name == "Close");
        Assert.Equal("/Canvas/ExitModal/Close", listed.path);
        Assert.True(listed.active && listed.interactable);
        Assert.Equal(new Vector2(120, 60), new Vector2(listed.width, listed.height));
        Assert.Equal(new Vector2(500, 220), new Vector2(listed.x + listed.width / 2, listed.y + listed.height / 2));

        Assert.True(procedures.PressKey("Escape"));
        Assert.False(procedures.PressKey("NoSuchKey"));
        w.Step(2);
        Assert.Equal(1, back);

        Assert.True(procedures.ClickElement("/Canvas/ExitModal/Close"));
        Assert.Equal(0, closed); // nothing is called directly: the click arrives with the next frame's input
        w.Step(2);
        Assert.Equal(1, closed);
        Assert.False(procedures.ListElements().Single(e => e.name == "Close").active);
        Assert.False(procedures.ClickElement("Close")); // hidden now
    }

    [Fact]
    public void A_drag_called_faster_than_frames_reaches_the_input_one_step_a_frame()
    {
        using var w = new UIWorld(800, 600);
        using var pump = new SdlEventPump(new InputState { ScreenSize = new Vector2(800, 600) });
        pump.AttachTo(w.Driver.Loop);
        var input = new SdlPumpAutomationInput(pump);

        // Every step before any frame runs: the calls of a loaded driver arrive in a burst.
        input.Pointer(new Vector2(100, 300), true);
        for (var i = 1; i <= 3; i++) input.Pointer(new Vector2(100, 300 + 20 * i), null);
        input.Pointer(new Vector2(100, 400), false);

        var frames = new List<(bool Down, bool Held, bool Up, float Y)>();
        for (var f = 0; f < 6; f++)
        {
            w.Step(1);
            frames.Add((pump.Input.PointerDown, pump.Input.PointerHeld, pump.Input.PointerUp, 600 - pump.Input.PointerPosition.Y));
        }
        Assert.Equal(
            [(true, true, false, 300f), (false, true, false, 320f), (false, true, false, 340f), (false, true, false, 360f), (false, false, true, 400f), (false, false, false, 400f)],
            frames);
    }
}
#endif
