using Game.Player;
using Game.UI.Audio;
using Platform.Content.Runtime;
using Platform.Engine.Audio;
using Platform.Engine.Physics;
using AudioSource = Platform.Engine.AudioComponents.AudioSource;

namespace Game.World;

/// <summary>The scene's main music and its installer.</summary>
public static class Tools
{
    /// <summary>The city's one background track: the theme picks it, other screens pause and resume it.</summary>
    public sealed class MusicManager : Behaviour
    {
#pragma warning disable IDE1006 // the scene file's member names
        public AudioSource? mainMusicAudioSource;
        public AudioClip? defaultMusicClip;
        /// <summary>The built-in pack's key of the default clip, when the scene names it by key.</summary>
        public string defaultMusicKey = "";
#pragma warning restore IDE1006

        [InjectOptional] public BuiltInResources? builtIn;

        protected override void Awake()
        {
            mainMusicAudioSource ??= GetComponent<AudioSource>();
            if (defaultMusicClip is not null || builtIn is null || defaultMusicKey.Length == 0 || GetMultiplayerType.IsServer()) return;
            try { defaultMusicClip = builtIn.Load<AudioClip>(defaultMusicKey); }
            catch (Exception e) { Logger.LogError(e); }
        }

        public void PlayMainMusic(AudioClip? clip)
        {
            if (mainMusicAudioSource is not { } source) return;
            source.Clip = clip ?? defaultMusicClip;
            source.Play();
        }

        public void PauseMainMusic() => mainMusicAudioSource?.Pause();

        public void ResumeMainMusic() => mainMusicAudioSource?.UnPause();
    }

    /// <summary>Binds the scene's music manager, inactive objects included.</summary>
    public sealed class Installer : MonoInstaller
    {
        public override void InstallBindings()
        {
            if (World.FindObjectOfType<MusicManager>(includeInactive: true) is { } manager) Container.BindInstance(manager);
        }
    }
}

/// <summary>Only the local player's own avatar triggers a music zone.</summary>
public static class MusicZone
{
    public static bool IsLocalAvatar(ICollider2D other) =>
        other.GameObject.GetComponent<PlayerBase>() is { } player && player.IsOwner;
}

/// <summary>
/// While the local avatar is inside, crossfades from an outside source (the main music) to this zone's own track.
/// A new crossfade stops the running fades without their completions, so only the newest stops a source.
/// </summary>
public sealed class ApproximatelyAudioChanger : Behaviour
{
    public const float FadeSeconds = 0.3f;

#pragma warning disable IDE1006 // the scene file's member names
    public AudioSource? otherAudioSource;
#pragma warning restore IDE1006

    [InjectOptional] public TweenManager? tweens;
    [InjectOptional] public Tools.MusicManager? music;

    private static bool IsLocal(ICollider2D other) => MusicZone.IsLocalAvatar(other);

    private AudioSource? playerAudioSource;
    private float baseVolume;
    private float playerBaseVolume;
    private TweenHandle _otherFade;
    private TweenHandle _playerFade;

    public AudioSource? PlayerAudioSource => playerAudioSource;

    protected override void Start() => InitializeAudioSource();

    public void InitializeAudioSource()
    {
        // Without a source of its own choosing, the zone fades the scene's main music.
        otherAudioSource ??= music?.mainMusicAudioSource ?? music?.GetComponent<AudioSource>();
        baseVolume = otherAudioSource?.Volume ?? 0;
        playerAudioSource = GetComponent<AudioSource>();
        if (playerAudioSource is null) return;
        playerBaseVolume = playerAudioSource.Volume;
        playerAudioSource.Volume = 0;
        playerAudioSource.Stop();
    }

    protected override void OnTriggerEnter2D(ICollider2D other) => Entered(other);

    protected override void OnTriggerExit2D(ICollider2D other) => Left(other);

    public void Entered(ICollider2D other)
    {
        if (IsLocal(other)) ChangeToTargetClip();
    }

    public void Left(ICollider2D other)
    {
        if (IsLocal(other)) ChangeToBaseClip();
    }

    public void ChangeToTargetClip() => Crossfade(playerAudioSource, playerBaseVolume, otherAudioSource);

    public void ChangeToBaseClip() => Crossfade(otherAudioSource, baseVolume, playerAudioSource);

    private void Crossfade(AudioSource? rising, float to, AudioSource? falling)
    {
        _otherFade.Kill();
        _playerFade.Kill();
        var t = tweens ?? Tweens.Main;
        if (rising is not null)
        {
            rising.Play();
            var r = rising;
            _playerFade = t.Float(r.Volume, to, FadeSeconds, v => r.Volume = v).SetEase(Ease.OutSine);
        }
        if (falling is not null)
        {
            var f = falling;
            _otherFade = t.Float(f.Volume, 0, FadeSeconds, v => f.Volume = v).SetEase(Ease.OutSine).OnComplete(f.Stop);
        }
    }

    protected override void OnDestroy()
    {
        _otherFade.Kill();
        _playerFade.Kill();
    }
}

/// <summary>While the local avatar is inside, the mixer is in another state; leaving goes back to the state found on entry.</summary>
public sealed class ApproximatelySnapshotChanger : Behaviour
{
#pragma warning disable IDE1006 // the scene file's member names
    public AudioMixerState targetSnapshot = AudioMixerState.OnAmbient;
#pragma warning restore IDE1006

    [InjectOptional] public ISoundRepository? soundRepository;

    private AudioMixerState baseSnapshot = AudioMixerState.Normal;

    private static bool IsLocal(ICollider2D other) => MusicZone.IsLocalAvatar(other);

    protected override void OnTriggerEnter2D(ICollider2D other) => Entered(other);

    protected override void OnTriggerExit2D(ICollider2D other) => Left(other);

    public void Entered(ICollider2D other)
    {
        if (IsLocal(other)) TryTransitionToTarget();
    }

    public void Left(ICollider2D other)
    {
        if (IsLocal(other)) TryTransitionToBase();
    }

    public void TryTransitionToTarget()
    {
        if (soundRepository is null) return;
        baseSnapshot = soundRepository.CurrentMixerState.CurrentValue;
        soundRepository.TransitionTo(targetSnapshot);
    }

    public void TryTransitionToBase() => soundRepository?.TransitionTo(baseSnapshot);
}
