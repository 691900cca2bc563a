/*
 * Turns a frame's SDL events into state that game code can query. A frame runs in a fixed order:
 * BeginFrame clears the one-frame flags and ages the touches, Handle takes each event, and
 * EndFrame adds the wheel pinch once the frame's wheel total is known. Mouse events go through
 * MovePointer and PrimaryButton, finger events through Finger, and both end up in one touch list
 * that is searched by finger id. Held flags and live touches carry over between frames, while
 * down, up and delta values describe the current frame only.
 */
using System.Numerics;
using SDL;

namespace Platform.Engine.Input;

/// <summary>
/// Keyboard, pointer and text input for one frame, filled by the event pump in the platform-events phase.
/// The mouse acts as touch 0 while its left button is held; real touches come from SDL finger events.
/// The wheel and ctrl-drag become a synthetic two-finger pinch around the pointer, so zoom code written for
/// touch screens runs unchanged. Steady-state frames allocate nothing (text events carry strings).
/// </summary>
public sealed class InputState
{
    private const int KeyCount = 512;
    private const int MaxTouches = 10;
    private const float PinchBaseDistance = 200f;
    private const float PinchStepPerWheel = 0.1f;
    /// <summary>
    /// Ids for the synthetic contacts. The wheel pinch uses both; a ctrl-drag uses only B, paired
    /// with the mouse's touch 0.
    /// </summary>
    private const int PinchFingerA = 1000, PinchFingerB = 1001;

    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    private readonly bool[] _mouseHeld = new bool[8];
    private readonly bool[] _mouseDown = new bool[8];
    private readonly bool[] _mouseUp = new bool[8];
    /// <summary>
    /// Only the first _touchCount entries are live, in order of arrival. Removal closes the gap, so
    /// an index can change between frames and a contact must be followed by its FingerId.
    /// </summary>
    private readonly Touch[] _touches = new Touch[MaxTouches];
    private int _touchCount;
    private Vector2 _pointer, _pointerFrameStart;
    private bool _pinchWheelActive, _ctrlPinch;
    private Vector2 _ctrlAnchor;

    /// <summary>Window coordinates to render pixels (the window's pixel density).</summary>
    public float PixelScale { get; set; } = 1f;

    /// <summary>Drawable size in pixels (touch coordinates arrive normalised).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Turns the wheel and ctrl-drag into a two-finger pinch.</summary>
    public bool EmulatePinch { get; set; } = true;

    /// <summary>Real-time clock for touch start times; the pump sets it.</summary>
    public Func<double> Clock { get; set; } = () => 0;

    public bool GetKey(Key key) => Valid(key) && _held[(int)key];

    /// <summary>
    /// True only in the frame where the key went from released to held. A press and release within
    /// one frame sets both this and GetKeyUp, while GetKey already reads false.
    /// </summary>
    public bool GetKeyDown(Key key) => Valid(key) && _down[(int)key];

    public bool GetKeyUp(Key key) => Valid(key) && _up[(int)key];

    /// <summary>
    /// Built from the held keys on each read, so either the left or the right key is enough to set
    /// a flag.
    /// </summary>
    public KeyModifiers Modifiers =>
        (GetKey(Key.LeftShift) || GetKey(Key.RightShift) ? KeyModifiers.Shift : 0) |
        (GetKey(Key.LeftCtrl) || GetKey(Key.RightCtrl) ? KeyModifiers.Ctrl : 0) |
        (GetKey(Key.LeftAlt) || GetKey(Key.RightAlt) ? KeyModifiers.Alt : 0);

    public bool GetMouseButton(MouseButton b) => _mouseHeld[(int)b];

    public bool GetMouseButtonDown(MouseButton b) => _mouseDown[(int)b];

    public bool GetMouseButtonUp(MouseButton b) => _mouseUp[(int)b];

    /// <summary>Mouse position in render pixels (the last known pointer position).</summary>
    public Vector2 PointerPosition => _pointer;

    /// <summary>Pointer movement this frame.</summary>
    public Vector2 PointerDelta => _pointer - _pointerFrameStart;

    /// <summary>Primary pointer (left mouse or first finger) went down this frame.</summary>
    public bool PointerDown { get; private set; }

    public bool PointerUp { get; private set; }

    /// <summary>
    /// Survives BeginFrame, unlike PointerDown and PointerUp, and changes only through
    /// PrimaryButton.
    /// </summary>
    public bool PointerHeld { get; private set; }

    /// <summary>Wheel movement this frame; y positive away from the user.</summary>
    public Vector2 WheelDelta { get; private set; }

    /// <summary>
    /// Includes contacts that ended or were cancelled this frame; they stay listed until the next
    /// BeginFrame.
    /// </summary>
    public int TouchCount => _touchCount;

    public Touch GetTouch(int index)
    {
        // The unsigned cast turns a negative index into a huge one, so one comparison rejects both
        // ends and stale entries past the count stay out of reach.
        if ((uint)index >= (uint)_touchCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _touches[index];
    }

    /// <summary>
    /// A view over the live array, not a copy: the next BeginFrame compacts and rewrites it, so
    /// read it within the frame.
    /// </summary>
    public ReadOnlySpan<Touch> Touches => _touches.AsSpan(0, _touchCount);

    /// <summary>Text typed this frame, whole UTF-8 strings (Persian included) as SDL delivers them.</summary>
    public event Action<string>? TextInput;

    /// <summary>IME composition: text, cursor start, selection length.</summary>
    public event Action<string, int, int>? TextEditing;

    /// <summary>
    /// Raised for every key event, including auto-repeats and scancodes outside the held table,
    /// which the GetKey methods do not report.
    /// </summary>
    public event Action<KeyEvent>? KeyChanged;

    /// <summary>The IME composition string now ("" when none).</summary>
    public string CompositionText { get; private set; } = "";

    /// <summary>Clears per-frame flags and advances touch phases. The pump calls it before polling.</summary>
    public void BeginFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        Array.Clear(_mouseDown);
        Array.Clear(_mouseUp);
        PointerDown = PointerUp = false;
        WheelDelta = Vector2.Zero;
        // Taking the current position as the new start makes PointerDelta zero until the pointer
        // moves again.
        _pointerFrameStart = _pointer;

        // Compacts in place: w never passes i, so no unread entry is overwritten. Contacts that
        // ended last frame have been visible for a frame and are dropped; the others go back to
        // Stationary with no movement.
        int w = 0;
        for (int i = 0; i < _touchCount; i++)
        {
            var t = _touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            t.Phase = TouchPhase.Stationary;
            t.DeltaPosition = Vector2.Zero;
            _touches[w++] = t;
        }
        _touchCount = w;
        if (_pinchWheelActive)
        {
            // the wheel pinch lasts one frame; lift both synthetic fingers now
            _pinchWheelActive = false;
            // Must follow the compaction above, which would otherwise drop these fingers before
            // anyone saw them end. Another wheel turn this frame makes EndFrame set them back to
            // Moved.
            for (int i = 0; i < _touchCount; i++)
                if (_touches[i].FingerId is PinchFingerA or PinchFingerB) _touches[i].Phase = TouchPhase.Ended;
        }
    }

    /// <summary>Called after polling: a wheel pinch or ctrl-drag pinch is laid over the touches.</summary>
    public void EndFrame()
    {
        if (!EmulatePinch) return;
        // A ctrl-drag already owns PinchFingerB, so the wheel makes no pinch during one;
        // WheelDelta still reports the movement.
        if (WheelDelta.Y != 0 && !_ctrlPinch)
        {
            // One wheel step gives 1 + 1 × 0.1 = 1.1, so each finger goes from 100 to 110 pixels
            // from the pointer and the gap grows from 200 to 220. The floor of 0.1 matters for
            // large negative totals: -12 would give -0.2 and swap the fingers over.
            float factor = MathF.Max(0.1f, 1f + WheelDelta.Y * PinchStepPerWheel);
            var axis = new Vector2(PinchBaseDistance * 0.5f, 0);
            var before = axis;
            var after = axis * factor;
            // Drops the mouse's own contact so that a held left button does not count as a third
            // finger.
            RemoveTouch(0);
            SetTouch(PinchFingerA, _pointer - after, before - after, TouchPhase.Moved);
            SetTouch(PinchFingerB, _pointer + after, after - before, TouchPhase.Moved);
            _pinchWheelActive = true;
        }
    }

    internal void Handle(in SDL_Event e)
    {
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            case SDL_EventType.SDL_EVENT_KEY_UP:
            {
                int sc = (int)e.key.scancode;
                bool down = e.key.down;
                if ((uint)sc < KeyCount)
                {
                    // Only a change of state sets the flags, so auto-repeat, which arrives while
                    // the key is held, does not count as a new press.
                    if (down && !_held[sc]) _down[sc] = true;
                    if (!down && _held[sc]) _up[sc] = true;
                    _held[sc] = down;
                }
                // Raised after the held table is updated, so pressing Shift reports Shift among
                // its own modifiers.
                KeyChanged?.Invoke(new KeyEvent((Key)sc, down, e.key.repeat, Modifiers));
                break;
            }
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                TextInput?.Invoke(e.text.GetText() ?? "");
                // Cleared after the handlers run, so during TextInput they can still read the
                // composition being replaced.
                CompositionText = "";
                break;
            case SDL_EventType.SDL_EVENT_TEXT_EDITING:
                CompositionText = e.edit.GetText() ?? "";
                TextEditing?.Invoke(CompositionText, e.edit.start, e.edit.length);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                if (e.motion.which == SDL3.SDL_TOUCH_MOUSEID) break; // already seen as a finger
                MovePointer(new Vector2(e.motion.x, e.motion.y) * PixelScale);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
            {
                if (e.button.which == SDL3.SDL_TOUCH_MOUSEID) break;
                bool down = e.button.down;
                int b = e.button.button;
                var pos = new Vector2(e.button.x, e.button.y) * PixelScale;
                // Moves the pointer first, so the touch and PointerDelta include any travel up to
                // the place of the click.
                if (pos != _pointer) MovePointer(pos);
                if ((uint)b < 8)
                {
                    if (down && !_mouseHeld[b]) _mouseDown[b] = true;
                    if (!down && _mouseHeld[b]) _mouseUp[b] = true;
                    _mouseHeld[b] = down;
                }
                if (b == (int)MouseButton.Left) PrimaryButton(down, pos, fromMouse: true);
                break;
            }
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
            {
                // Flipped ("natural") scrolling reports reversed signs; negating both axes keeps
                // positive y away from the user. Several wheel events in one frame add up.
                float dy = e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -e.wheel.y : e.wheel.y;
                float dx = e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -e.wheel.x : e.wheel.x;
                WheelDelta += new Vector2(dx, dy);
                break;
            }
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
            case SDL_EventType.SDL_EVENT_FINGER_UP:
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                Finger(e);
                break;
        }
    }

    private void Finger(in SDL_Event e)
    {
        // Keeps the low 31 bits and adds one, so SDL finger 0 becomes id 1.
        int id = (int)((ulong)e.tfinger.fingerID & 0x7FFFFFFF) + 1; // 0 is the mouse
        var pos = new Vector2(e.tfinger.x, e.tfinger.y) * ScreenSize;
        var type = (SDL_EventType)e.type;
        int i = Find(id);
        if (type == SDL_EventType.SDL_EVENT_FINGER_DOWN)
        {
            SetTouch(id, pos, Vector2.Zero, TouchPhase.Began);
            // Only a finger that is alone in the list acts as the primary pointer; a second finger
            // does not raise PointerDown.
            if (_touchCount == 1) PrimaryButton(true, pos, fromMouse: false);
            return;
        }
        // The contact is unknown, for example because the list was full when it went down.
        if (i < 0) return;
        ref var t = ref _touches[i];
        // Adds up over the frame: motions of 5 and 3 pixels give a delta of 8.
        t.DeltaPosition += pos - t.Position;
        t.Position = pos;
        if (type == SDL_EventType.SDL_EVENT_FINGER_MOTION)
        {
            // Began is kept for the whole first frame, even if the finger also moves in it, so
            // readers do not miss the start.
            if (t.Phase != TouchPhase.Began) t.Phase = TouchPhase.Moved;
        }
        else
        {
            t.Phase = type == SDL_EventType.SDL_EVENT_FINGER_UP ? TouchPhase.Ended : TouchPhase.Canceled;
            if (i == 0) PrimaryButton(false, pos, fromMouse: false);
        }
    }

    private void PrimaryButton(bool down, Vector2 pos, bool fromMouse)
    {
        // Finger has already stored the contact, so only the pointer flags change here. The mouse
        // path below must also create and end touch 0.
        if (!fromMouse)
        {
            if (down && !PointerHeld) PointerDown = true;
            if (!down && PointerHeld) PointerUp = true;
            PointerHeld = down;
            return;
        }
        if (down)
        {
            if (!PointerHeld) PointerDown = true;
            PointerHeld = true;
            if (Find(0) < 0 && Find(PinchFingerA) < 0) SetTouch(0, pos, Vector2.Zero, TouchPhase.Began);
            if (EmulatePinch && GetModifier(KeyModifiers.Ctrl))
            {
                _ctrlPinch = true;
                _ctrlAnchor = pos;
                // Both fingers start at the anchor and spread apart as MovePointer mirrors the
                // drag.
                SetTouch(PinchFingerB, pos, Vector2.Zero, TouchPhase.Began);
            }
        }
        else
        {
            if (PointerHeld) PointerUp = true;
            PointerHeld = false;
            int i = Find(0);
            // Marked rather than removed, so the release can be read this frame; BeginFrame drops
            // it later.
            if (i >= 0) { _touches[i].Phase = TouchPhase.Ended; _touches[i].Position = pos; }
            if (_ctrlPinch)
            {
                _ctrlPinch = false;
                int j = Find(PinchFingerB);
                if (j >= 0) _touches[j].Phase = TouchPhase.Ended;
            }
        }
    }

    private bool GetModifier(KeyModifiers m) => (Modifiers & m) != 0;

    private void MovePointer(Vector2 pos)
    {
        var delta = pos - _pointer;
        _pointer = pos;
        int i = Find(0);
        if (i >= 0 && _touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
        {
            ref var t = ref _touches[i];
            t.Position = pos;
            t.DeltaPosition += delta;
            if (t.Phase != TouchPhase.Began) t.Phase = TouchPhase.Moved;
        }
        if (_ctrlPinch)
        {
            // the second finger mirrors the pointer around where the drag began
            int j = Find(PinchFingerB);
            if (j >= 0)
            {
                ref var m = ref _touches[j];
                // With the anchor at (400, 300) and the pointer at (450, 300), the mirrored finger
                // lands at (350, 300), so the gap grows by twice the drag.
                var mirrored = _ctrlAnchor * 2 - pos;
                m.DeltaPosition += mirrored - m.Position;
                m.Position = mirrored;
                if (m.Phase != TouchPhase.Began) m.Phase = TouchPhase.Moved;
            }
        }
    }

    private int Find(int fingerId)
    {
        for (int i = 0; i < _touchCount; i++) if (_touches[i].FingerId == fingerId) return i;
        return -1;
    }

    private void RemoveTouch(int fingerId)
    {
        int i = Find(fingerId);
        if (i < 0) return;
        // Shifts the later contacts down by one, which keeps their order.
        Array.Copy(_touches, i + 1, _touches, i, _touchCount - i - 1);
        _touchCount--;
    }

    /// <summary>
    /// Updates the contact if the id is listed, keeping its StartTime, or else appends it. When all
    /// ten slots are taken, a new contact is dropped silently.
    /// </summary>
    private void SetTouch(int fingerId, Vector2 pos, Vector2 delta, TouchPhase phase)
    {
        int i = Find(fingerId);
        if (i < 0)
        {
            if (_touchCount == MaxTouches) return;
            i = _touchCount++;
            _touches[i] = new Touch { FingerId = fingerId, StartTime = Clock() };
        }
        _touches[i].Position = pos;
        _touches[i].DeltaPosition = delta;
        _touches[i].Phase = phase;
    }

    /// <summary>
    /// The unsigned cast also rejects negative values, so a key outside the table reads as not
    /// pressed instead of throwing.
    /// </summary>
    private static bool Valid(Key k) => (uint)k < KeyCount;
}
