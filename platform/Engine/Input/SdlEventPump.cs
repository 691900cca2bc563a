using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Platform.Core.Frame;
using Platform.Engine.Audio;
using Platform.Engine.Rendering;
using Platform.Engine.Sdl;
using SDL;
using static SDL.SDL3;

namespace Platform.Engine.Input;

/// <summary>
/// Polls SDL's event queue once a frame in <see cref="FramePhase.PlatformEvents"/> and routes events: input to
/// <see cref="InputState"/>, window events to the window, device changes to the audio output. Starts SDL's
/// events subsystem only (never video). Tests inject events through <see cref="Inject"/>, the same path SDL's
/// own events take.
/// </summary>
public sealed unsafe class SdlEventPump : IFrameListener, IDisposable
{
    private readonly List<IntPtr> _injectedText = [];
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _frameBatches = new();
    private IDisposable? _registration;
    private bool _ownsEvents;

    public SdlEventPump(InputState input, GameWindow? window = null, AudioOutput? audio = null)
    {
        Input = input;
        Window = window;
        Audio = audio;
        SdlRuntime.Acquire(SdlSubsystem.Events);
        _ownsEvents = true;
        Input.Clock = static () => SdlRuntime.TicksNs / 1e9;
        SyncWindowMetrics();
    }

    public InputState Input { get; }
    public GameWindow? Window { get; set; }
    public AudioOutput? Audio { get; set; }

    /// <summary>Set when SDL asked the program to quit (window closed, signal).</summary>
    public bool QuitRequested { get; private set; }

    public event Action? Quit;

    /// <summary>Registers the poll in the platform-events phase, first of all listeners.</summary>
    public void AttachTo(IFrameLoop loop)
    {
        _registration?.Dispose();
        _registration = loop.Register(FramePhase.PlatformEvents, this, int.MinValue);
    }

    void IFrameListener.OnFrame(FramePhase phase) => Poll();

    /// <summary>One frame's polling: per-frame flags cleared, every queued event handled.</summary>
    public void Poll()
    {
        Input.BeginFrame();
        SyncWindowMetrics();
        if (_frameBatches.TryDequeue(out var batch)) batch();
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            var type = (SDL_EventType)e.type;
            if (type == SDL_EventType.SDL_EVENT_QUIT)
            {
                QuitRequested = true;
                Quit?.Invoke();
            }
            else if (type >= SDL_EventType.SDL_EVENT_WINDOW_SHOWN && type <= SDL_EventType.SDL_EVENT_WINDOW_HDR_STATE_CHANGED)
            {
                if (Window is { } w && (uint)e.window.windowID == w.Id) w.HandleEvent(e);
                if (type is SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED or SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED) SyncWindowMetrics();
            }
            else if (type is SDL_EventType.SDL_EVENT_AUDIO_DEVICE_ADDED or SDL_EventType.SDL_EVENT_AUDIO_DEVICE_REMOVED or SDL_EventType.SDL_EVENT_AUDIO_DEVICE_FORMAT_CHANGED)
            {
                Audio?.RaiseDeviceChanged();
                if (type == SDL_EventType.SDL_EVENT_AUDIO_DEVICE_REMOVED && e.adevice.recording) Microphone.RaiseDeviceRemoved(e.adevice.which);
            }
            else
            {
                Input.Handle(e);
            }
        }
        Input.EndFrame();
        FreeInjectedText();
    }

    private void SyncWindowMetrics()
    {
        if (Window is not { } w) return;
        var (pw, ph) = w.PixelSize;
        var (ww, _) = w.Size;
        Input.ScreenSize = new Vector2(pw, ph);
        Input.PixelScale = ww > 0 ? (float)pw / ww : 1f;
    }

    // ----- injection (tests, automation) -----

    public void InjectKey(Key key, bool down, bool repeat = false)
    {
        var e = default(SDL_Event);
        e.key.type = down ? SDL_EventType.SDL_EVENT_KEY_DOWN : SDL_EventType.SDL_EVENT_KEY_UP;
        e.key.timestamp = SDL_GetTicksNS();
        e.key.scancode = (SDL_Scancode)key;
        e.key.down = down;
        e.key.repeat = repeat;
        e.key.windowID = WindowId;
        Inject(e);
    }

    /// <summary>Mouse positions are in window coordinates, as SDL reports them.</summary>
    public void InjectMouseMove(float x, float y)
    {
        var e = default(SDL_Event);
        e.motion.type = SDL_EventType.SDL_EVENT_MOUSE_MOTION;
        e.motion.timestamp = SDL_GetTicksNS();
        e.motion.x = x;
        e.motion.y = y;
        e.motion.windowID = WindowId;
        Inject(e);
    }

    public void InjectMouseButton(MouseButton button, bool down, float x, float y)
    {
        var e = default(SDL_Event);
        e.button.type = down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP;
        e.button.timestamp = SDL_GetTicksNS();
        e.button.button = (byte)button;
        e.button.down = down;
        e.button.clicks = 1;
        e.button.x = x;
        e.button.y = y;
        e.button.windowID = WindowId;
        Inject(e);
    }

    public void InjectWheel(float dx, float dy)
    {
        var e = default(SDL_Event);
        e.wheel.type = SDL_EventType.SDL_EVENT_MOUSE_WHEEL;
        e.wheel.timestamp = SDL_GetTicksNS();
        e.wheel.x = dx;
        e.wheel.y = dy;
        e.wheel.direction = SDL_MouseWheelDirection.SDL_MOUSEWHEEL_NORMAL;
        e.wheel.windowID = WindowId;
        Inject(e);
    }

    private void InjectFinger(ulong fingerId, SDL_EventType type, float x, float y)
    {
        var e = default(SDL_Event);
        e.tfinger.type = type;
        e.tfinger.timestamp = SDL_GetTicksNS();
        e.tfinger.fingerID = (SDL_FingerID)fingerId;
        e.tfinger.touchID = (SDL_TouchID)1;
        e.tfinger.x = x;
        e.tfinger.y = y;
        e.tfinger.pressure = 1;
        e.tfinger.windowID = WindowId;
        Inject(e);
    }

    /// <summary>Finger positions are normalised to 0..1 of the window, as SDL reports them.</summary>
    public void InjectFingerDown(ulong id, float x, float y) => InjectFinger(id, SDL_EventType.SDL_EVENT_FINGER_DOWN, x, y);

    public void InjectFingerMove(ulong id, float x, float y) => InjectFinger(id, SDL_EventType.SDL_EVENT_FINGER_MOTION, x, y);

    public void InjectFingerUp(ulong id, float x, float y) => InjectFinger(id, SDL_EventType.SDL_EVENT_FINGER_UP, x, y);

    /// <summary>Typed text as one event (SDL delivers IME and layout text the same way).</summary>
    public void InjectText(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var mem = Marshal.AllocHGlobal(bytes.Length + 1);
        Marshal.Copy(bytes, 0, mem, bytes.Length);
        ((byte*)mem)[bytes.Length] = 0;
        _injectedText.Add(mem); // kept alive until the poll that delivers it
        var e = default(SDL_Event);
        e.text.type = SDL_EventType.SDL_EVENT_TEXT_INPUT;
        e.text.timestamp = SDL_GetTicksNS();
        e.text.text = (byte*)mem;
        e.text.windowID = WindowId;
        Inject(e);
    }

    public void InjectQuit()
    {
        var e = default(SDL_Event);
        e.quit.type = SDL_EventType.SDL_EVENT_QUIT;
        e.quit.timestamp = SDL_GetTicksNS();
        Inject(e);
    }

    /// <summary>
    /// Queues injections to run at the start of a frame of their own, one batch a frame in order: a drag's press,
    /// moves and release then reach the input state in separate frames however late the caller's calls arrive.
    /// </summary>
    public void InjectInOwnFrame(Action batch) => _frameBatches.Enqueue(batch);

    /// <summary>Pushes a raw event onto SDL's queue.</summary>
    internal void Inject(SDL_Event e)
    {
        if (!SDL_PushEvent(&e)) throw new SdlException("Event injection failed: " + SDL_GetError());
    }

    private SDL_WindowID WindowId => Window is { } w ? (SDL_WindowID)w.Id : 0;

    private void FreeInjectedText()
    {
        foreach (var p in _injectedText) Marshal.FreeHGlobal(p);
        _injectedText.Clear();
    }

    public void Dispose()
    {
        _registration?.Dispose();
        _registration = null;
        if (_ownsEvents)
        {
            // drop anything still queued (its text would point at freed memory)
            SDL_FlushEvents(0, uint.MaxValue);
            FreeInjectedText();
            _ownsEvents = false;
            SdlRuntime.Release(SdlSubsystem.Events);
        }
    }
}
