using Platform.Core.Device;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Hosting;
using Platform.Core.Logging;
using Platform.Engine.Animation;
using Platform.Engine.Audio;
using Platform.Engine.AudioComponents;
using Platform.Engine.Imaging;
using Platform.Engine.Input;
using Platform.Engine.Physics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.Sdl;
using Platform.Engine.World;

namespace Platform.Engine.Hosting;

public sealed class EngineHostOptions
{
    public string Name { get; init; } = "main";

    /// <summary>A process may hold several hosts (a server and clients in one test); only one is the main instance.</summary>
    public bool IsMainInstance { get; init; } = true;

    /// <summary>The city server: no window, renderer, event pump or audio device; SDL video is never started.</summary>
    public bool IsServer { get; init; }

    /// <summary>Client only: set the headless video hints before the window opens (no X server needed).</summary>
    public HeadlessVideo? Headless { get; init; }

    public WindowOptions Window { get; init; } = new();

    public bool VSync { get; init; } = true;

    /// <summary>Client only: open the playback device (silent when none opens). False plays silently.</summary>
    public bool OpenAudioDevice { get; init; } = true;

    /// <summary>The output's mixing rate; none takes the device's own (voice wants 48000).</summary>
    public int? AudioSampleRate { get; init; }

    /// <summary>A mixer data file; without it, <see cref="Mixer"/> or the default mixer.</summary>
    public string? MixerFile { get; init; }

    public AudioMixerDefinition? Mixer { get; init; }

    public DeviceSettings? Device { get; init; }

    /// <summary>A fake clock for tests; the system clock otherwise.</summary>
    public TimeProvider? TimeProvider { get; init; }

    public EngineLog? Log { get; init; }

    public int TargetFrameRate { get; init; } = 60;

    public IDataFileSource? DataSource { get; init; }
    public ComponentRegistry? Registry { get; init; }
    public IAssetResolver? Assets { get; init; }
    public BuildSceneList? BuildScenes { get; init; }
}

/// <summary>
/// One engine instance on top of <see cref="CoreHost"/>: the world bound in the project container with physics,
/// animation and audio systems. A client adds its window, renderer, SDL event pump, world render pipeline, image
/// codecs, front-most-first point queries and an audio output; a server adds none of SDL and plays silently.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private readonly List<IDisposable> _owned = new();
    private bool _disposed;

    public EngineHost(EngineHostOptions? options = null)
    {
        options ??= new EngineHostOptions();
        IsServer = options.IsServer;
        var device = options.Device ?? new DeviceSettings();
        if (IsServer && !device.IsServer) device = device with { IsServer = true };
        Core = new CoreHost(new CoreHostOptions
        {
            Name = options.Name,
            IsMainInstance = options.IsMainInstance,
            RenderEnabled = !IsServer,
            BatchMode = IsServer,
            Device = device,
            TimeProvider = options.TimeProvider,
            Log = options.Log,
            TargetFrameRate = options.TargetFrameRate,
        });
        try
        {
            World = new EngineWorld(Core.Loop, new EngineWorldOptions
            {
                Name = options.Name,
                ProjectContainer = Core.Container,
                Application = Core.Lifecycle,
                DataSource = options.DataSource,
                Registry = options.Registry,
                Assets = options.Assets,
                BuildScenes = options.BuildScenes,
                Log = Core.Log,
            });
            Physics = Physics2DSystem.Of(World);
            Animators = AnimatorSystem.For(World);
            Input = new InputState();
            var mixer = new AudioMixer(options.MixerFile is { } file ? AudioMixerFile.Load(file) : options.Mixer ?? AudioMixer.DefaultDefinition());

            if (!IsServer)
            {
                SkiaImageCodecs.Register();
                if (options.Headless is { } headless) GameWindow.ConfigureHeadless(headless);
                Window = GameWindow.Create(options.Window);
                _owned.Add(Window);
                // Only a real display's refresh holds a present; an offscreen or dummy window would present at once.
                var display = SdlRuntime.CurrentVideoDriver is { Length: > 0 } driver && driver is not ("offscreen" or "dummy");
                Renderer = Renderer.Create(Window, options.VSync && display);
                _owned.Insert(0, Renderer);
                var facts = Renderer.GetFacts();
                Core.Loop.PresentPaces = Renderer.VSyncInEffect;
                Core.Device.Display = facts.ToDisplayFacts();
                Core.Log.Info($"{options.Name}: renderer {facts}");
                Audio = AudioSystem.Install(World, options.OpenAudioDevice ? AudioOutput.Open(mixer, options.AudioSampleRate) : AudioOutput.CreateSilent(mixer));
                Events = new SdlEventPump(Input, Window, Audio.Output);
                _owned.Insert(0, Events);
                Events.AttachTo(Core.Loop);
                Events.Quit += () => Core.Lifecycle.Quit(0);
                Window.Closing += () => Core.Lifecycle.Quit(0);
                Window.FocusChanged += focused => Core.Lifecycle.SetFocused(focused);
                // A minimised window is the application's pause; restoring it resumes.
                Window.MinimizedChanged += minimized => Core.Lifecycle.SetPaused(minimized);
                Pipeline = WorldRenderPipeline.Install(World, Renderer);
                PhysicsFrontOrder.Use(World, DrawOrder.FrontMostFirst);
            }
            else
            {
                Audio = AudioSystem.Install(World, AudioOutput.CreateSilent(mixer));
            }
            BindServices();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public bool IsServer { get; }

    public CoreHost Core { get; }

    public EngineWorld World { get; } = null!;

    public DiContainer Container => Core.Container;

    public FrameLoop Loop => Core.Loop;

    public EngineLog Log => Core.Log;

    public Physics2DSystem Physics { get; } = null!;

    public AnimatorSystem Animators { get; } = null!;

    public AudioSystem Audio { get; } = null!;

    /// <summary>Pointer and keyboard state; fed by <see cref="Events"/> on a client, idle on a server.</summary>
    public InputState Input { get; } = null!;

    public GameWindow? Window { get; }

    public Renderer? Renderer { get; }

    public SdlEventPump? Events { get; }

    public WorldRenderPipeline? Pipeline { get; }

    private void BindServices()
    {
        var c = Container;
        c.BindInstance(this);
        c.BindInstance(Physics);
        c.BindInstance(Animators);
        c.BindInstance(Audio);
        c.BindInstance(Audio.Mixer);
        c.BindInstance(Audio.Output);
        c.BindInstance(Input);
        if (Window is not null) c.BindInstance(Window);
        if (Renderer is not null) c.BindInstance(Renderer);
        if (Events is not null) c.BindInstance(Events);
        if (Pipeline is not null) c.BindInstance(Pipeline);
    }

    /// <summary>
    /// Asks for the next presented frame to be written to <paramref name="path"/> as PNG. False on a server, which
    /// draws nothing.
    /// </summary>
    public bool RequestScreenshot(string path)
    {
        if (Renderer is null) return false;
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        Renderer.RequestScreenshot(full);
        Loop.RequestRender();
        return true;
    }

    /// <summary>Runs frames until the program quits; returns the exit code.</summary>
    public int Run(CancellationToken cancel = default) => Core.Run(cancel);

    /// <summary>One frame of <paramref name="unscaledDelta"/> seconds (tests and tools drive hosts by hand).</summary>
    public void RunFrame(float unscaledDelta) => Core.Loop.RunFrame(unscaledDelta);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The world first: its systems (pipeline, audio) still use the renderer and the output.
        try { World?.Dispose(); }
        catch (Exception e) { Core.Log.Exception(e, "disposing the world"); }
        foreach (var d in _owned)
        {
            try { d.Dispose(); }
            catch (Exception e) { Core.Log.Exception(e, $"disposing {d.GetType().Name}"); }
        }
        _owned.Clear();
        Core.Dispose();
    }
}
