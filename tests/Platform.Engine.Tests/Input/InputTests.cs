/*
 * Queues keyboard, mouse, finger, text and quit events on an SdlEventPump and checks what
 * InputState reports after each Poll. One Poll stands for one frame: it applies everything queued
 * since the last one and expires the previous frame's down, up and delta values. Tests therefore
 * inject first, poll, then assert, and often poll again with nothing queued to see a state end.
 * Mouse, wheel and Ctrl-drag are also read back as touches.
 */
using System.Numerics;
using Platform.Engine.Input;
using Platform.Engine.Tests.Rendering;

namespace Platform.Engine.Tests.Input;

/// <summary>Events injected through SDL's own queue (events subsystem only, no video) and read per frame.</summary>
[Collection(SdlCollection.Name)]
public sealed class InputTests : IDisposable
{
    /// <summary>
    /// The screen size turns finger coordinates from 0 to 1 into pixels: 0.5, 0.5 becomes 500, 250.
    /// </summary>
    private readonly SdlEventPump _pump = new(new InputState { ScreenSize = new Vector2(1000, 500) });
    private InputState In => _pump.Input;

    public void Dispose() => _pump.Dispose();

    [Fact]
    public void Keys_report_down_and_up_for_one_frame_and_held_between()
    {
        _pump.InjectKey(Key.W, true);
        _pump.Poll();
        Assert.True(In.GetKeyDown(Key.W));
        Assert.True(In.GetKey(Key.W));

        _pump.InjectKey(Key.W, true, repeat: true);
        _pump.Poll();
        Assert.False(In.GetKeyDown(Key.W)); // a repeat is not a new press
        Assert.True(In.GetKey(Key.W));

        _pump.InjectKey(Key.W, false);
        // Pressed and released between two polls: both edges must show in the same frame, or a
        // quick tap would be lost.
        _pump.InjectKey(Key.Escape, true);
        _pump.InjectKey(Key.Escape, false);
        _pump.Poll();
        Assert.True(In.GetKeyUp(Key.W));
        Assert.False(In.GetKey(Key.W));
        Assert.True(In.GetKeyDown(Key.Escape) && In.GetKeyUp(Key.Escape));

        // Nothing is queued, so this poll only clears the edges of the frame before.
        _pump.Poll();
        Assert.False(In.GetKeyUp(Key.W) || In.GetKeyDown(Key.Escape));
    }

    [Fact]
    public void Mouse_acts_as_touch_zero_through_its_phases()
    {
        // Moving without a pressed button sets the pointer but makes no touch.
        _pump.InjectMouseMove(10, 20);
        _pump.Poll();
        Assert.Equal(0, In.TouchCount);
        Assert.Equal(new Vector2(10, 20), In.PointerPosition);

        _pump.InjectMouseButton(MouseButton.Left, true, 10, 20);
        _pump.Poll();
        Assert.True(In.PointerDown && In.PointerHeld);
        Assert.Equal(TouchPhase.Began, In.GetTouch(0).Phase);
        Assert.Equal(0, In.GetTouch(0).FingerId);

        _pump.Poll();
        Assert.Equal(TouchPhase.Stationary, In.GetTouch(0).Phase);
        Assert.False(In.PointerDown);

        // Both moves fall into one frame and add up: from (10, 20) to (18, 25) is (8, 5).
        _pump.InjectMouseMove(15, 22);
        _pump.InjectMouseMove(18, 25);
        _pump.Poll();
        Assert.Equal(TouchPhase.Moved, In.GetTouch(0).Phase);
        Assert.Equal(new Vector2(8, 5), In.GetTouch(0).DeltaPosition);
        Assert.Equal(new Vector2(8, 5), In.PointerDelta);

        _pump.InjectMouseButton(MouseButton.Left, false, 18, 25);
        _pump.Poll();
        Assert.True(In.PointerUp);
        Assert.False(In.PointerHeld);
        // An ended touch stays listed for this one frame so that callers can see it end; the next
        // poll removes it.
        Assert.Equal(TouchPhase.Ended, In.GetTouch(0).Phase);

        _pump.Poll();
        Assert.Equal(0, In.TouchCount);
    }

    [Fact]
    public void Real_fingers_are_touches_in_screen_pixels()
    {
        _pump.InjectFingerDown(7, 0.5f, 0.5f);
        _pump.InjectFingerDown(8, 0.1f, 0.2f);
        _pump.Poll();
        Assert.Equal(2, In.TouchCount);
        Assert.Equal(new Vector2(500, 250), In.GetTouch(0).Position);
        Assert.True(In.PointerDown);

        // Finger 8 moves 0.1 of 1000 pixels, which is 100. It keeps index 1 because the ended
        // finger 7 still holds index 0 in this frame.
        _pump.InjectFingerMove(8, 0.2f, 0.2f);
        _pump.InjectFingerUp(7, 0.5f, 0.5f);
        _pump.Poll();
        Assert.Equal(TouchPhase.Ended, In.GetTouch(0).Phase);
        Assert.Equal(TouchPhase.Moved, In.GetTouch(1).Phase);
        Assert.Equal(new Vector2(100, 0), In.GetTouch(1).DeltaPosition);
        Assert.True(In.PointerUp);

        _pump.InjectFingerUp(8, 0.2f, 0.2f);
        // The first poll reports the finger as ended and the second drops it.
        _pump.Poll();
        _pump.Poll();
        Assert.Equal(0, In.TouchCount);
    }

    /// <summary>
    /// Compares the finger distance now with the one a frame earlier, rebuilt by taking each
    /// touch's delta off its position. It needs two touches that were apart before; a previous
    /// distance of zero has no usable ratio.
    /// </summary>
    private static float PinchRatio(InputState s)
    {
        var a = s.GetTouch(0);
        var b = s.GetTouch(1);
        float now = Vector2.Distance(a.Position, b.Position);
        float before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
        return now / before;
    }

    [Fact]
    public void Wheel_becomes_a_two_finger_pinch_around_the_pointer()
    {
        _pump.InjectMouseMove(300, 200);
        // Two notches give a ratio of 1.2 and, further down, one notch back gives 0.9: a tenth for
        // each notch.
        _pump.InjectWheel(0, 2);
        _pump.Poll();
        Assert.Equal(new Vector2(0, 2), In.WheelDelta);
        Assert.Equal(2, In.TouchCount);
        Assert.Equal(1.2f, PinchRatio(In), 4);
        Assert.Equal(new Vector2(300, 200), (In.GetTouch(0).Position + In.GetTouch(1).Position) / 2);

        // With no further wheel event the made-up fingers end by themselves, then vanish on the
        // next poll.
        _pump.Poll();
        Assert.All(In.Touches.ToArray(), t => Assert.Equal(TouchPhase.Ended, t.Phase));
        _pump.Poll();
        Assert.Equal(0, In.TouchCount);

        _pump.InjectWheel(0, -1);
        _pump.Poll();
        Assert.Equal(0.9f, PinchRatio(In), 4);
    }

    [Fact]
    public void Ctrl_drag_mirrors_a_second_finger_around_the_drag_start()
    {
        // Ctrl goes down before the button, so the press itself already makes two touches.
        _pump.InjectKey(Key.LeftCtrl, true);
        _pump.InjectMouseButton(MouseButton.Left, true, 100, 100);
        _pump.Poll();
        Assert.Equal(2, In.TouchCount);

        // The second finger is the pointer mirrored through the start: 2 × 100 - 150 = 50. Both
        // fingers start on the same spot, so the test checks the distance and not PinchRatio.
        _pump.InjectMouseMove(150, 100);
        _pump.Poll();
        Assert.Equal(new Vector2(50, 100), In.GetTouch(1).Position);
        Assert.Equal(TouchPhase.Moved, In.GetTouch(1).Phase);
        // distance grew from 0 to 100: the zoom code sees the fingers spreading
        Assert.Equal(100f, Vector2.Distance(In.GetTouch(0).Position, In.GetTouch(1).Position), 3);

        _pump.InjectMouseButton(MouseButton.Left, false, 150, 100);
        _pump.InjectKey(Key.LeftCtrl, false);
        _pump.Poll();
        Assert.All(In.Touches.ToArray(), t => Assert.Equal(TouchPhase.Ended, t.Phase));
    }

    [Fact]
    public void Persian_text_input_arrives_whole()
    {
        var got = new List<string>();
        In.TextInput += got.Add;
        const string text = "سلام، می‌خوای بیای؟ ۱۲:۳۰";
        // Two injections before one poll must give two callbacks in order, neither merged nor
        // split, although the first holds characters of several UTF-8 bytes.
        _pump.InjectText(text);
        _pump.InjectText("a");
        _pump.Poll();
        Assert.Equal([text, "a"], got);
    }

    [Fact]
    public void Quit_request_is_reported()
    {
        _pump.InjectQuit();
        _pump.Poll();
        Assert.True(_pump.QuitRequested);
    }
}
