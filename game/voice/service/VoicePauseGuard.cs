/*
 * Turns an application pause into a request to mute the local microphone. Initialize creates a
 * world object with a PauseListener and subscribes to it; on a pause, OnPaused reads the
 * repository's mute state and fires MuteSelf on the signal bus instead of changing the repository
 * itself. Dispose detaches the handler and destroys the object. On the server, or without a world,
 * nothing is created and the guard stays idle.
 */
using Platform.Core.Roles;

namespace Game.Voice.Service;

/// <summary>Mutes the microphone when the application is paused (on the desktop: the window minimised). Resuming leaves it muted.</summary>
public sealed class VoicePauseGuard : IInitializable, IDisposable
{
    public const string ObjectName = "VoicePauseGuard";
    public const string PausedLine = "[VoiceChat] App paused -> muting microphone.";

    private readonly SignalBus signals;
    private readonly IVoiceChatRepository repository;
    private readonly EngineWorld? world;
    private readonly LoggerCore log;
    private readonly bool isServer;
    private GameObject? listenerObject;
    private PauseListener? listener;

    public VoicePauseGuard(SignalBus signals, IVoiceChatRepository repository, [InjectOptional] EngineWorld? world = null,
        [InjectOptional] ProgramRole? role = null, [InjectOptional] LoggerCore? log = null)
    {
        this.signals = signals;
        this.repository = repository;
        this.world = world;
        this.log = log ?? Logger.Shared;
        isServer = GetMultiplayerType.IsServer(role);
    }

    /// <summary>
    /// Null before Initialize, after Dispose, on the server and without a world.
    /// </summary>
    public PauseListener? Listener => listener;

    public void Initialize()
    {
        if (isServer || world is null) return;
        listenerObject = world.CreateObject(ObjectName);
        listener = listenerObject.AddComponent<PauseListener>();
        listener.Paused += OnPaused;
    }

    public void Dispose()
    {
        if (listener is not null) listener.Paused -= OnPaused;
        listener = null;
        // The object may already have been destroyed along with its world, so only a live one is
        // destroyed here. Clearing both fields makes a second Dispose do nothing.
        if (listenerObject is { IsDestroyed: false } o) EngineObject.Destroy(o);
        listenerObject = null;
    }

    private void OnPaused()
    {
        // A pause while already muted fires no signal and writes no log line.
        if (repository.IsMuted.CurrentValue) return;
        log.Log(PausedLine);
        signals.Fire(new GameEvents.Voice.MuteSelf(true));
    }

    /// <summary>Raises <see cref="Paused"/> when the application pauses, not when it resumes.</summary>
    public sealed class PauseListener : Behaviour
    {
        public event Action? Paused;

        protected override void OnApplicationPause(bool paused)
        {
            if (paused) Paused?.Invoke();
        }

        /// <summary>The platform's pause, as the world delivers it.</summary>
        public void RaisePause(bool paused) => OnApplicationPause(paused);
    }
}
