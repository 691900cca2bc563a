using System.Collections;
using Platform.Engine.Audio;
using AudioSource = Platform.Engine.AudioComponents.AudioSource;

namespace Game.UI.Audio;

/// <summary>The short effects the game plays by name.</summary>
public enum SoundKeys
{
    FootStep = 0,
    Wrong = 1,
    Success = 2,
    Hoo = 3,
    Hit = 4,
    Win = 5,
    Click = 6,
    SuccessfulBuy = 7,
    SitOrStand = 8,
    Notification = 9,
    ButtonClicked = 10,
    WishAchived = 11,
}

/// <summary>The two older snapshot names that <see cref="SoundEffectManager.GoToSnapShot"/> still reaches.</summary>
public enum SnapShots
{
    Voice = 0,
    Main = 1,
}

/// <summary>One effect of the table: its key, clip and source volume.</summary>
public sealed class Sound
{
#pragma warning disable IDE1006 // member names the effect table gives
    public SoundKeys key;
    public AudioClip? clip;
    public float volume = 1f;
#pragma warning restore IDE1006
}

/// <summary>
/// Plays short effects by name, one new audio source per effect, destroyed on the first frame after it stops.
/// Sources copy the group (and, when positioned, roll-off and distances) of <see cref="mainAudioSource"/>.
/// Plays nothing on the city server.
/// </summary>
public sealed class SoundEffectManager : Behaviour
{
    public const string ObjectName = "SoundEffectManager";

    /// <summary>Where the default pack keeps each effect's clip.</summary>
    public static string ClipPath(SoundKeys key) => key switch
    {
        SoundKeys.Click => "Audio/ui_click",
        SoundKeys.Notification => "Audio/notification",
        _ => "Audio/Sfx/" + key,
    };

#pragma warning disable IDE1006 // member names the effect template gives
    /// <summary>Obsolete: to change the snapshot use <see cref="ISoundRepository"/>; only <see cref="GoToSnapShot"/> reads it.</summary>
    public AudioMixer? mixer;
    public AudioSource? mainAudioSource;
    public Sound[]? sounds;
    public readonly List<AudioSource> activeAudioSources = new();
#pragma warning restore IDE1006

    /// <summary>True on the city server: every call returns at once.</summary>
    public bool IsServer { get; set; } = GetMultiplayerType.IsServer();

    [InjectOptional] public LoggerCore? log;

    private LoggerCore Log => log ?? Logger.Shared;

    public void PlaySound(SoundKeys key)
    {
        if (Lookup(key) is not { } sound) return;
        var source = GameObject.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = sound.clip;
        if (mainAudioSource != null) source.OutputAudioMixerGroup = mainAudioSource.OutputAudioMixerGroup;
        source.Volume = sound.volume;
        source.Loop = false;
        Start(source);
    }

    public void PlaySound(SoundKeys key, GameObject target)
    {
        if (Lookup(key) is not { } sound) return;
        var source = target.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = sound.clip;
        source.SpatialBlend = 1f;
        if (mainAudioSource != null)
        {
            source.OutputAudioMixerGroup = mainAudioSource.OutputAudioMixerGroup;
            source.RolloffMode = mainAudioSource.RolloffMode;
            source.MinDistance = mainAudioSource.MinDistance;
            source.MaxDistance = mainAudioSource.MaxDistance;
        }
        source.Volume = sound.volume;
        source.Loop = false;
        Start(source);
    }

    private void Start(AudioSource source)
    {
        source.Play();
        activeAudioSources.Add(source);
    }

    private Sound? Lookup(SoundKeys key)
    {
        if (IsServer) return null;
        if (sounds is null)
        {
            Log.Log("SoundEffectManager: sounds array is null.");
            return null;
        }
        Sound? found = null;
        foreach (var s in sounds)
        {
            if (s.key != key) continue;
            found = s;
            break;
        }
        if (found?.clip is null)
        {
            Log.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "SoundEffectManager: Sound '{0}' doesn't exist or clip is missing.", key));
            return null;
        }
        return found;
    }

    public void Wrong() => PlaySound(SoundKeys.Wrong);
    public void Success() => PlaySound(SoundKeys.Success);
    public void Hoo() => PlaySound(SoundKeys.Hoo);
    public void Hit() => PlaySound(SoundKeys.Hit);
    public void Win() => PlaySound(SoundKeys.Win);
    public void Click() => PlaySound(SoundKeys.Click);
    public void SitOrStand() => PlaySound(SoundKeys.SitOrStand);
    public void Notification() => PlaySound(SoundKeys.Notification);
    public void Play(SoundKeys key) => PlaySound(key);
    public void FootStep(GameObject target) => PlaySound(SoundKeys.FootStep, target);

    /// <summary>Hoo now, after 1 s and after 2 s, then Hit after 3 s, in real time (the duel's count-down).</summary>
    public void RockPaperScissorsEffect()
    {
        if (IsServer) return;
        Hoo();
        StartRoutine(RockPaperScissors());
    }

    private IEnumerator RockPaperScissors()
    {
        for (int i = 0; i < 2; i++)
        {
            yield return new WaitForSecondsRealtime(1f);
            Hoo();
        }
        yield return new WaitForSecondsRealtime(1f);
        Hit();
    }

    public void GoToSnapShot(SnapShots snapshot)
    {
        if (IsServer) return;
        mixer?.FindSnapshot(snapshot.ToString())?.TransitionTo(SoundRepository.TransitionTime);
    }

    // After every update: a source whose object went is dropped, a stopped one destroyed.
    protected override void LateUpdate()
    {
        for (int i = activeAudioSources.Count - 1; i >= 0; i--)
        {
            var s = activeAudioSources[i];
            if (s == null)
            {
                activeAudioSources.RemoveAt(i);
                continue;
            }
            if (s.IsPlaying) continue;
            EngineObject.Destroy(s);
            activeAudioSources.RemoveAt(i);
        }
    }

    /// <summary>
    /// A manager on a new object: its main source routed to the mixer's "Sfx" group, one table entry per key
    /// whose clip <paramref name="clips"/> finds. A persistent one outlives scene loads.
    /// </summary>
    public static SoundEffectManager Create(EngineWorld world, Func<SoundKeys, AudioClip?> clips, bool persistent, AudioMixer? mixer = null)
    {
        var go = world.CreateObject(ObjectName);
        var main = go.AddComponent<AudioSource>();
        main.PlayOnAwake = false;
        main.OutputGroup = "Sfx";
        var manager = go.AddComponent<SoundEffectManager>();
        manager.mainAudioSource = main;
        manager.mixer = mixer;
        var table = new List<Sound>();
        foreach (var key in Enum.GetValues<SoundKeys>())
            if (clips(key) is { } clip) table.Add(new Sound { key = key, clip = clip, volume = 1f });
        manager.sounds = [.. table];
        if (persistent) world.DontDestroyOnLoad(go);
        return manager;
    }

    /// <summary>
    /// Binds one manager, made when the container starts, with the clips the built-in pack holds (none without
    /// one). The project-wide one persists; a scene's goes with its scene.
    /// </summary>
    public sealed class Installer(bool persistent) : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            Container.Bind<SoundEffectManager>().FromMethod(ctx =>
            {
                var c = ctx.Container;
                var pack = c.TryResolve<Platform.Content.Runtime.BuiltInResources>();
                var manager = Create(c.Resolve<EngineWorld>(), key => LoadClip(pack, key), persistent, c.TryResolve<AudioMixer>());
                c.Inject(manager);
                return manager;
            }).AsSingle().NonLazy();
        }

        private static AudioClip? LoadClip(Platform.Content.Runtime.BuiltInResources? pack, SoundKeys key)
        {
            if (pack is null || GetMultiplayerType.IsServer()) return null;
            try { return pack.Load<AudioClip>(ClipPath(key)); }
            catch (Exception e)
            {
                Logger.Shared.LogError(new Exception("SoundEffectManager: clip " + ClipPath(key) + " unreadable: " + e.Message));
                return null;
            }
        }
    }
}

/// <summary>Plays <see cref="soundKey"/> on every press of the button on its object.</summary>
public sealed class UIButtonSoundEffect : Behaviour
{
#pragma warning disable IDE1006 // member names the button templates give
    public SoundKeys soundKey = SoundKeys.Click;
    [InjectOptional] public SoundEffectManager? soundEffectManager;
    public Button? button;
#pragma warning restore IDE1006

    protected override void Start()
    {
        button = GetComponent<Button>();
        button?.OnClick.AddListener(OnPressed);
    }

    private void OnPressed() => soundEffectManager?.PlaySound(soundKey);

    protected override void OnDestroy()
    {
        if (button != null) button.OnClick.RemoveListener(OnPressed);
    }
}

/// <summary>A <see cref="Click"/> to bind to a control.</summary>
public sealed class ClickSoundEffect : Behaviour
{
    [InjectOptional] public SoundEffectManager? soundEffectManager;

    public void Click() => soundEffectManager?.Click();
}
