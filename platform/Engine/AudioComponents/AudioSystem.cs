using System.Numerics;
using Platform.Core.Frame;
using Platform.Engine.Audio;
using Platform.Engine.Scene;
using Platform.Engine.World;

namespace Platform.Engine.AudioComponents;

/// <summary>
/// The audio of one world: its output (a device on the client, silent on the server and in tests), the mixer, and
/// once a frame, after late update (so a camera that follows has moved), the listener and every playing source's
/// place pushed to the software mixer, and the snapshot blend advanced in unscaled time.
/// Positions are flattened to the world plane: z is draw depth here, not distance.
/// </summary>
public sealed class AudioSystem : IFrameListener, IDisposable
{
    /// <summary>After components' late update (camera follow) and before rendering.</summary>
    public const int UpdateOrder = 2000;

    private readonly IDisposable _registration;
    private readonly ComponentSet<AudioSource> _sources;
    private readonly ComponentSet<AudioListener> _listeners;
    private readonly ComponentSet<Camera> _cameras;
    private readonly bool _ownsOutput;
    private bool _disposed;

    private AudioSystem(EngineWorld world, AudioOutput output, bool ownsOutput)
    {
        World = world;
        Output = output;
        _ownsOutput = ownsOutput;
        _sources = world.GetComponentSet<AudioSource>();
        _listeners = world.GetComponentSet<AudioListener>();
        _cameras = world.GetComponentSet<Camera>();
        _registration = world.Loop.Register(FramePhase.LateUpdate, this, UpdateOrder);
    }

    /// <summary>Installs audio for <paramref name="world"/> on <paramref name="output"/> (disposed with the world when owned).</summary>
    public static AudioSystem Install(EngineWorld world, AudioOutput output, bool ownsOutput = true)
    {
        if (world.GetSystem<AudioSystem>() is not null) throw new InvalidOperationException($"{world} already has audio");
        return world.GetOrAddSystem(w => new AudioSystem(w, output, ownsOutput));
    }

    /// <summary>The world's audio; a world nobody installed audio for gets a silent output with the default mixer.</summary>
    public static AudioSystem Of(EngineWorld world) =>
        world.GetOrAddSystem(static w => new AudioSystem(w, AudioOutput.CreateSilent(AudioMixer.CreateDefault()), true));

    public EngineWorld World { get; }

    public AudioOutput Output { get; }

    public AudioMixer Mixer => Output.Mixer;

    public SoftwareMixer SoftwareMixer => Output.SoftwareMixer;

    /// <summary>A listener place used when no <see cref="AudioListener"/> is active; null follows the main camera.</summary>
    public Vector2? ListenerOverride { get; set; }

    /// <summary>Where the listener was put last frame.</summary>
    public Vector2 ListenerPosition { get; private set; }

    /// <summary>The mixer group by name ("Sfx", "UI"); null when the mixer has none.</summary>
    public AudioMixerGroup? FindGroup(string name) => Mixer.FindGroup(name);

    /// <summary>Moves to a snapshot by name over <paramref name="seconds"/>; false when there is none of that name.</summary>
    public bool TransitionTo(string snapshot, float seconds)
    {
        if (Mixer.FindSnapshot(snapshot) is not { } s) return false;
        s.TransitionTo(seconds);
        return true;
    }

    void IFrameListener.OnFrame(FramePhase phase) => Update(World.Clock.UnscaledDeltaTime);

    /// <summary>One frame's work: listener, source places, mixer blend (and silent mixing without a device).</summary>
    public void Update(float unscaledDelta)
    {
        ListenerPosition = FindListener();
        SoftwareMixer.ListenerPosition = new Vector3(ListenerPosition, 0f);
        var items = _sources.Items;
        for (int i = 0; i < items.Count; i++) items[i].PushPosition();
        Output.Update(unscaledDelta);
    }

    private Vector2 FindListener()
    {
        var listeners = _listeners.Items;
        AudioListener? first = null;
        for (int i = 0; i < listeners.Count; i++)
            if (first is null || listeners[i].CreationOrder < first.CreationOrder) first = listeners[i];
        if (first is not null) return Flat(first.Transform.Position);
        if (ListenerOverride is { } o) return o;
        var cameras = _cameras.Items;
        Camera? main = null;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.CompareTag(Camera.MainCameraTag) && (main is null || c.CreationOrder < main.CreationOrder)) main = c;
        }
        return main is not null ? Flat(main.Transform.Position) : ListenerPosition;
    }

    internal static Vector2 Flat(Vector3 p) => new(p.X, p.Y);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _registration.Dispose();
        if (_ownsOutput) Output.Dispose();
    }
}
