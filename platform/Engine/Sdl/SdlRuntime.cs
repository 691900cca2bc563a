using Platform.Core.Logging;
using SDL;
using static SDL.SDL3;

namespace Platform.Engine.Sdl;

/// <summary>Which SDL subsystem a caller needs.</summary>
public enum SdlSubsystem
{
    Events,
    Video,
    Audio,
}

/// <summary>
/// The one owner of SDL's global state. Subsystems are started and stopped separately and counted, so
/// several owners (window, audio output, microphone) can share one start. Nothing outside the engine calls SDL.
/// </summary>
public static class SdlRuntime
{
    private static readonly object Gate = new();
    private static int _eventsRefs, _videoRefs, _audioRefs;
    private static int _videoStarts, _audioStarts;

    /// <summary>True once the video subsystem has been started in this process. The city server asserts it stays false.</summary>
    public static bool VideoEverInitialised => Volatile.Read(ref _videoStarts) > 0;

    /// <summary>True once the audio subsystem has been started in this process.</summary>
    public static bool AudioEverInitialised => Volatile.Read(ref _audioStarts) > 0;

    /// <summary>How many times video was started (tests compare before and after a code path).</summary>
    public static int VideoStartCount => Volatile.Read(ref _videoStarts);

    public static int AudioStartCount => Volatile.Read(ref _audioStarts);

    /// <summary>Whether SDL itself reports the subsystem running now.</summary>
    public static bool IsRunning(SdlSubsystem subsystem) => (SDL_WasInit(Flag(subsystem)) & Flag(subsystem)) != 0;

    /// <summary>Starts a subsystem (counted). Throws <see cref="SdlException"/> when SDL refuses.</summary>
    public static void Acquire(SdlSubsystem subsystem)
    {
        lock (Gate)
        {
            ref int refs = ref Refs(subsystem);
            if (refs == 0)
            {
                if (subsystem == SdlSubsystem.Video) Interlocked.Increment(ref _videoStarts);
                if (subsystem == SdlSubsystem.Audio) Interlocked.Increment(ref _audioStarts);
                if (!SDL_InitSubSystem(Flag(subsystem)))
                    throw new SdlException($"SDL could not start {subsystem}: {SDL_GetError()}");
            }
            refs++;
        }
    }

    /// <summary>Starts a subsystem, or logs once and reports false when SDL refuses.</summary>
    public static bool TryAcquire(SdlSubsystem subsystem, out string? error)
    {
        try
        {
            Acquire(subsystem);
            error = null;
            return true;
        }
        catch (SdlException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Releases one start; the subsystem stops when the last owner releases it.</summary>
    public static void Release(SdlSubsystem subsystem)
    {
        lock (Gate)
        {
            ref int refs = ref Refs(subsystem);
            if (refs == 0) return;
            if (--refs == 0) SDL_QuitSubSystem(Flag(subsystem));
        }
    }

    /// <summary>Sets an SDL hint over any environment value. Takes effect at the next start of the subsystem that reads it.</summary>
    public static bool SetHint(string name, string value) =>
        SDL_SetHintWithPriority(name, value, SDL_HintPriority.SDL_HINT_OVERRIDE);

    /// <summary>Clears a hint back to the environment's value or SDL's default.</summary>
    public static void ResetHint(string name) => SDL_ResetHint(name);

    public static string? GetHint(string name) => SDL_GetHint(name);

    public static string LastError => SDL_GetError() ?? "";

    /// <summary>Monotonic SDL ticks in nanoseconds.</summary>
    public static ulong TicksNs => SDL_GetTicksNS();

    public static string? CurrentVideoDriver => SDL_GetCurrentVideoDriver();

    public static string? CurrentAudioDriver => SDL_GetCurrentAudioDriver();

    /// <summary>Opens a link in the system browser; only http and https are allowed because targets come from outside data.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.Main.Warning("Refused to open a link that is not http or https.");
            return false;
        }
        return SDL_OpenURL(uri.AbsoluteUri);
    }

    /// <summary>Clipboard text (needs video).</summary>
    public static string GetClipboardText() => SDL_GetClipboardText() ?? "";

    public static bool SetClipboardText(string text) => SDL_SetClipboardText(text);

    private static SDL_InitFlags Flag(SdlSubsystem s) => s switch
    {
        SdlSubsystem.Video => SDL_InitFlags.SDL_INIT_VIDEO,
        SdlSubsystem.Audio => SDL_InitFlags.SDL_INIT_AUDIO,
        _ => SDL_InitFlags.SDL_INIT_EVENTS,
    };

    private static ref int Refs(SdlSubsystem s)
    {
        if (s == SdlSubsystem.Video) return ref _videoRefs;
        if (s == SdlSubsystem.Audio) return ref _audioRefs;
        return ref _eventsRefs;
    }
}

public sealed class SdlException(string message) : Exception(message);

/// <summary>The SDL hint names this engine sets.</summary>
public static class SdlHints
{
    public const string VideoDriver = "SDL_VIDEO_DRIVER";
    public const string RenderDriver = "SDL_RENDER_DRIVER";
    public const string AudioDriver = "SDL_AUDIO_DRIVER";
    public const string AudioDiskInputFile = "SDL_AUDIO_DISK_INPUT_FILE";
    public const string AudioDiskOutputFile = "SDL_AUDIO_DISK_OUTPUT_FILE";
    public const string AudioDiskTimescale = "SDL_AUDIO_DISK_TIMESCALE";
    public const string AudioDeviceSampleFrames = "SDL_AUDIO_DEVICE_SAMPLE_FRAMES";
    public const string AllowScreenSaver = "SDL_VIDEO_ALLOW_SCREENSAVER";
}
