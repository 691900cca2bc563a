using Platform.Core.Logging;
using Platform.Engine.Sdl;
using SDL;
using static SDL.SDL3;

namespace Platform.Engine.Rendering;

public sealed record WindowOptions
{
    public string Title { get; init; } = "Park";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Resizable { get; init; } = true;
    /// <summary>Borderless fullscreen on the desktop's mode.</summary>
    public bool Fullscreen { get; init; }
    public bool Hidden { get; init; }
    public bool HighPixelDensity { get; init; } = true;
}

/// <summary>How the program shows frames without a screen.</summary>
public enum HeadlessVideo
{
    /// <summary>Dummy video driver with SDL's software renderer: pixel-exact golden images.</summary>
    Software,
    /// <summary>Offscreen video driver with OpenGL over EGL (llvmpipe).</summary>
    Offscreen,
}

public readonly record struct DisplayInfo(int Width, int Height, float ContentScale, float RefreshRate, float PixelDensity);

/// <summary>The client window. Starting one starts SDL video; the city server never creates one.</summary>
public sealed unsafe class GameWindow : IDisposable
{
    private SDL_Window* _handle;
    private bool _fullscreen;

    private GameWindow(SDL_Window* handle, bool fullscreen)
    {
        _handle = handle;
        _fullscreen = fullscreen;
        Id = (uint)SDL_GetWindowID(handle);
    }

    /// <summary>Sets the hints for a headless run. Call before the first window is created.</summary>
    public static void ConfigureHeadless(HeadlessVideo mode)
    {
        if (mode == HeadlessVideo.Software)
        {
            SdlRuntime.SetHint(SdlHints.VideoDriver, "dummy");
            SdlRuntime.SetHint(SdlHints.RenderDriver, "software");
        }
        else
        {
            SdlRuntime.SetHint(SdlHints.VideoDriver, "offscreen");
            SdlRuntime.SetHint(SdlHints.RenderDriver, "opengl,opengles2");
        }
    }

    public static GameWindow Create(WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        SdlRuntime.Acquire(SdlSubsystem.Video);
        SdlRuntime.Acquire(SdlSubsystem.Events);
        SDL_WindowFlags flags = 0;
        if (options.Resizable) flags |= SDL_WindowFlags.SDL_WINDOW_RESIZABLE;
        if (options.Hidden) flags |= SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        if (options.HighPixelDensity) flags |= SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        if (options.Fullscreen) flags |= SDL_WindowFlags.SDL_WINDOW_FULLSCREEN;
        var h = SDL_CreateWindow(options.Title, options.Width, options.Height, flags);
        if (h == null)
        {
            string? error = SDL_GetError();
            SdlRuntime.Release(SdlSubsystem.Events);
            SdlRuntime.Release(SdlSubsystem.Video);
            throw new SdlException("Window: " + error);
        }
        // A game should not let the screen blank while people watch.
        SDL_DisableScreenSaver();
        return new GameWindow(h, options.Fullscreen);
    }

    internal SDL_Window* Handle => _handle;

    public uint Id { get; }

    public Renderer? Renderer { get; private set; }

    internal void AttachRenderer(Renderer? r) => Renderer = r;

    public bool HasFocus { get; private set; } = true;

    public bool CloseRequested { get; private set; }

    /// <summary>Raised after the window's size in pixels changed.</summary>
    public event Action<GameWindow>? Resized;

    public event Action<bool>? FocusChanged;

    /// <summary>The user asked to close the window.</summary>
    public event Action? Closing;

    /// <summary>Raised with true when the window is minimised (or hidden) and with false when it is restored from that.</summary>
    public event Action<bool>? MinimizedChanged;

    public bool IsMinimized { get; private set; }

    public string Title
    {
        get => SDL_GetWindowTitle(_handle) ?? "";
        set => SDL_SetWindowTitle(_handle, value);
    }

    /// <summary>Size in window coordinates (what input positions use).</summary>
    public (int Width, int Height) Size
    {
        get
        {
            int w, h;
            SDL_GetWindowSize(_handle, &w, &h);
            return (w, h);
        }
    }

    public void SetSize(int width, int height) => SDL_SetWindowSize(_handle, width, height);

    /// <summary>Size of the drawable area in pixels.</summary>
    public (int Width, int Height) PixelSize
    {
        get
        {
            int w, h;
            SDL_GetWindowSizeInPixels(_handle, &w, &h);
            return (w, h);
        }
    }

    /// <summary>Pixels per window coordinate.</summary>
    public float PixelDensity => SDL_GetWindowPixelDensity(_handle);

    /// <summary>Borderless fullscreen on the desktop mode. Re-applied when focus returns.</summary>
    public bool Fullscreen
    {
        get => _fullscreen;
        set
        {
            _fullscreen = value;
            if (!SDL_SetWindowFullscreen(_handle, value)) EngineLog.Main.Warning("Fullscreen change refused: " + SDL_GetError());
        }
    }

    public DisplayInfo GetDisplayInfo()
    {
        var id = SDL_GetDisplayForWindow(_handle);
        if (id == 0) id = SDL_GetPrimaryDisplay();
        var mode = SDL_GetCurrentDisplayMode(id);
        if (mode == null)
        {
            SDL_Rect r;
            SDL_GetDisplayBounds(id, &r);
            return new DisplayInfo(r.w, r.h, SDL_GetDisplayContentScale(id), 0, 1);
        }
        return new DisplayInfo(mode->w, mode->h, SDL_GetDisplayContentScale(id), mode->refresh_rate, mode->pixel_density);
    }

    internal void HandleEvent(in SDL_Event e)
    {
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                Resized?.Invoke(this);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                HasFocus = true;
                if (_fullscreen) SDL_SetWindowFullscreen(_handle, true);
                FocusChanged?.Invoke(true);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                HasFocus = false;
                FocusChanged?.Invoke(false);
                break;
            // Without a window manager (a bare X server) a minimised window is only ever hidden.
            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
            case SDL_EventType.SDL_EVENT_WINDOW_HIDDEN:
                if (IsMinimized) break;
                IsMinimized = true;
                MinimizedChanged?.Invoke(true);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
            case SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED:
            case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
                if (!IsMinimized) break;
                IsMinimized = false;
                MinimizedChanged?.Invoke(false);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                CloseRequested = true;
                Closing?.Invoke();
                break;
        }
    }

    /// <summary>Text input (IME, Persian keyboards) for an input field; the rectangle keeps the candidate window near it.</summary>
    public void StartTextInput(PixelRect? area = null, int cursor = 0)
    {
        if (area is { } a)
        {
            var r = new SDL_Rect { x = a.X, y = a.Y, w = a.Width, h = a.Height };
            SDL_SetTextInputArea(_handle, &r, cursor);
        }
        SDL_StartTextInput(_handle);
    }

    public void StopTextInput() => SDL_StopTextInput(_handle);

    public bool IsTextInputActive => SDL_TextInputActive(_handle);

    public void Dispose()
    {
        if (_handle == null) return;
        Renderer?.Dispose();
        SDL_DestroyWindow(_handle);
        _handle = null;
        SdlRuntime.Release(SdlSubsystem.Events);
        SdlRuntime.Release(SdlSubsystem.Video);
    }
}
