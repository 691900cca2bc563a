/*
 * Keeps a volume from 0 to 1 for each mixer group, saves all but Voice, and drives the mixer's
 * exposed parameters and snapshots. The constructor loads the volumes, reads the snapshot's own
 * levels with CaptureBaseLevels, then sets the parameters with ApplyStoredVolumes; the order
 * matters, because a level is read with its parameter cleared. TransitionTo and Unmute clear the
 * parameters, start a snapshot blend and call ScheduleReapply, whose delayed callback repeats that
 * capture and apply. Meanwhile _isBlending holds back SetVolume's mixer writes, and
 * _reapplyVersion lets only the latest callback do the work.
 */
using System.Collections;
using Game.Core.DataStore;
using EngineMixer = Platform.Engine.Audio.AudioMixer;
using EngineSnapshot = Platform.Engine.Audio.AudioMixerSnapshot;

namespace Game.UI.Audio;

/// <summary>The mixer's groups as the sound settings name them.</summary>
public enum AudioMixerGroup
{
    Master = 0,
    Normal = 1,
    Music = 2,
    Emote = 3,
    Sfx = 4,
    UI = 5,
    Ambient = 6,
    Voice = 7,
}

/// <summary>The mixes the client switches between; each but <see cref="Muted"/> is a snapshot of that name.</summary>
public enum AudioMixerState
{
    Muted = 0,
    Normal = 1,
    OnVoice = 2,
    OnAmbient = 3,
}

/// <summary>Names of the mixer's exposed volume parameters.</summary>
public static class AudioMixerExposedParameters
{
    public const string MasterVolume = "MasterVolume";
    public const string SfxVolume = "SfxVolume";
    public const string UIVolume = "UIVolume";
    public const string MusicVolume = "MusicVolume";
    public const string EmoteVolume = "EmoteVolume";
    public const string AmbientVolume = "AmbientVolume";
    public const string VoiceVolume = "VoiceVolume";
}

/// <summary>The player's volumes and the mixer's current mix.</summary>
public interface ISoundRepository
{
    ReadOnlyReactiveProperty<AudioMixerState> CurrentMixerState { get; }

    ReadOnlyReactiveProperty<float> Volume(AudioMixerGroup group);

    void TransitionTo(AudioMixerState state);

    void Mute();

    void Unmute();

    void Mute(AudioMixerGroup group);

    void Unmute(AudioMixerGroup group);

    void SetVolume(AudioMixerGroup group, float normalized);

    float GetVolume(AudioMixerGroup group);
}

/// <summary>
/// The one owner of the engine's mixer: normalised volumes per group, stored under "sound_volume_…", applied as
/// decibels on top of the active snapshot's level; snapshot blends of half a second, after which the stored volumes
/// are applied again. Main thread only.
/// </summary>
public class SoundRepository : ISoundRepository
{
    public const float MutedDb = -80.0f;
    public const float TransitionTime = 0.5f;
    public const string KeyPrefix = "sound_volume_";

    private static readonly AudioMixerGroup[] Groups = Enum.GetValues<AudioMixerGroup>();

    private readonly EngineMixer? mixer;
    private readonly IDataStoreManager dataStore;
    private readonly LoggerCore _log;
    private readonly EngineWorld? _world;
    private readonly ReactiveProperty<AudioMixerState> currentMixerState = new(AudioMixerState.Normal);
    private readonly Dictionary<AudioMixerState, EngineSnapshot> snapshotCache = new();
    private readonly Dictionary<AudioMixerGroup, ReactiveProperty<float>> _volumeProps = new();
    /// <summary>
    /// Holds the same objects as _volumeProps under their read-only type, so a value set there
    /// reaches the readers of Volume.
    /// </summary>
    private readonly Dictionary<AudioMixerGroup, ReadOnlyReactiveProperty<float>> _volumePropsReadOnly = new();
    /// <summary>
    /// The decibels each group's parameter has under the current snapshot with nothing set on it;
    /// EffectiveDb adds them to the player's volume.
    /// </summary>
    private readonly Dictionary<AudioMixerGroup, float> _baseDbByGroup = new();
    /// <summary>
    /// The mix Unmute goes back to. It is never Muted: Mute records the state only when not yet
    /// muted, and TransitionTo sends Muted to Mute before reaching the assignment.
    /// </summary>
    private AudioMixerState lastActiveState = AudioMixerState.Normal;
    private int _reapplyVersion;
    private bool _isBlending;

    /// <summary>Without a mixer the repository keeps and stores volumes and applies nothing.</summary>
    public SoundRepository(EngineMixer? mixer, IDataStoreManager dataStore, [InjectOptional] EngineWorld? world = null,
        [InjectOptional] LoggerCore? log = null)
    {
        this.mixer = mixer;
        this.dataStore = dataStore;
        _world = world;
        _log = log ?? Logger.Shared;
        foreach (var group in Groups)
        {
            float value = 0.5f;
            // Voice is neither read from the store nor written to it, so it starts at 0.5 in each
            // new repository; the other groups save that default when they have no key yet.
            if (group != AudioMixerGroup.Voice)
            {
                var key = KeyFor(group);
                if (dataStore.Has(key)) value = dataStore.Get<float>(key);
                else dataStore.Set(key, value);
            }
            // Only the property is clamped: a stored 1.7 becomes 1 here, while the store keeps 1.7
            // until the next SetVolume.
            var prop = new ReactiveProperty<float>(Math.Clamp(value, 0f, 1f));
            _volumeProps[group] = prop;
            _volumePropsReadOnly[group] = prop;
        }
        // Both calls can reach virtual methods, so an override may run before its subclass's
        // constructor body has.
        CaptureBaseLevels();
        ApplyStoredVolumes();
    }

    public ReadOnlyReactiveProperty<AudioMixerState> CurrentMixerState => currentMixerState;

    /// <summary>True from the start of a blend until the re-application after it.</summary>
    public bool IsBlending => _isBlending;

    /// <summary>
    /// Sfx gives "sound_volume_sfx". The key comes from the enum member's name, so renaming a
    /// member loses the volume saved under the old one.
    /// </summary>
    public static string KeyFor(AudioMixerGroup group) => KeyPrefix + group.ToString().ToLowerInvariant();

    /// <summary>The parameter a group drives; Normal and Music share "MusicVolume".</summary>
    public bool TryGetParameter(AudioMixerGroup group, out string name)
    {
        name = group switch
        {
            AudioMixerGroup.Master => AudioMixerExposedParameters.MasterVolume,
            AudioMixerGroup.Normal or AudioMixerGroup.Music => AudioMixerExposedParameters.MusicVolume,
            AudioMixerGroup.Emote => AudioMixerExposedParameters.EmoteVolume,
            AudioMixerGroup.Sfx => AudioMixerExposedParameters.SfxVolume,
            AudioMixerGroup.UI => AudioMixerExposedParameters.UIVolume,
            AudioMixerGroup.Ambient => AudioMixerExposedParameters.AmbientVolume,
            AudioMixerGroup.Voice => AudioMixerExposedParameters.VoiceVolume,
            _ => "",
        };
        // An undefined enum value ends up with the empty name, which is logged and reported as
        // false; callers then leave the mixer alone.
        if (name.Length > 0) return true;
        _log.LogError(new Exception(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Unsupported AudioMixerGroup: {0}", group)));
        return false;
    }

    /// <summary>
    /// A volume of 1 gives 0 dB, 0.5 about -6 dB and 0.1 gives -20 dB. The floor of 0.0001 keeps
    /// the logarithm finite at zero and yields -80 dB, the level of MutedDb.
    /// </summary>
    public static float NormalizedToDb(float v) => 20f * MathF.Log10(MathF.Max(v, 0.0001f));

    /// <summary>
    /// With a snapshot level of -10 dB, a volume of 0.5 gives about -16 dB. A volume of 0 gives -90
    /// dB, which SetVolume and ApplyStoredVolumes raise to MutedDb.
    /// </summary>
    private float EffectiveDb(AudioMixerGroup group, float v) =>
        NormalizedToDb(Math.Clamp(v, 0f, 1f)) + _baseDbByGroup.GetValueOrDefault(group);

    public ReadOnlyReactiveProperty<float> Volume(AudioMixerGroup group)
    {
        if (_volumePropsReadOnly.TryGetValue(group, out var p)) return p;
        _log.LogError(new Exception(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[Sound] Volume reactive property not found for group {0}", group)));
        // This property is not kept in the maps, so a later SetVolume does not reach whoever
        // subscribed to it.
        return new ReactiveProperty<float>(0.5f);
    }

    public float GetVolume(AudioMixerGroup group) => _volumeProps.TryGetValue(group, out var p) ? p.Value : 0.5f;

    public void SetVolume(AudioMixerGroup group, float normalized)
    {
        var v = Math.Clamp(normalized, 0f, 1f);
        if (_volumeProps.TryGetValue(group, out var p)) p.Value = v;
        else _log.LogError(new Exception(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[Sound] SetVolume: missing reactive property for group {0}", group)));
        // For Voice only the property changes; its level in the mixer is left to the snapshots,
        // which Mute and Unmute of that group select.
        if (group == AudioMixerGroup.Voice) return;
        dataStore.Set(KeyFor(group), v);
        // During a blend the parameters must stay cleared, so the new volume is only stored; the
        // re-application after the blend picks it up from the property.
        if (!_isBlending && TryGetParameter(group, out var name)) SetParam(name, MathF.Max(EffectiveDb(group, v), MutedDb));
    }

    public virtual void TransitionTo(AudioMixerState state)
    {
        if (state == currentMixerState.Value) return;
        if (state == AudioMixerState.Muted)
        {
            Mute();
            return;
        }
        if (currentMixerState.Value == AudioMixerState.Muted) ClearParam(AudioMixerExposedParameters.MasterVolume);
        // A missing snapshot ends the call before CurrentMixerState changes and before a blend is
        // marked as running.
        if (FindSnapshot(state) is not { } snapshot)
        {
            _log.LogError(new Exception(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Audio mixer snapshot '{0}' not found!", state)));
            return;
        }
        // A value set on a parameter would override the snapshot, so all are cleared first and the
        // blend alone moves the levels.
        ClearAllExposed();
        _isBlending = true;
        snapshot.TransitionTo(TransitionTime);
        // Subscribers see the new state when the blend starts, not half a second later when it
        // ends.
        currentMixerState.Value = state;
        lastActiveState = state;
        ScheduleReapply();
    }

    public virtual void Mute()
    {
        // The check keeps a second Mute from overwriting the mix to return to.
        if (currentMixerState.Value != AudioMixerState.Muted) lastActiveState = currentMixerState.Value;
        // This is immediate, without a blend, and includes Voice. The volume properties and the
        // store keep their values, from which the levels are restored later.
        foreach (var group in _volumeProps.Keys)
            if (TryGetParameter(group, out var name)) SetParam(name, MutedDb);
        currentMixerState.Value = AudioMixerState.Muted;
    }

    public virtual void Unmute()
    {
        var target = lastActiveState is AudioMixerState.OnVoice or AudioMixerState.OnAmbient ? lastActiveState : AudioMixerState.Normal;
        if (FindSnapshot(target) is { } snapshot)
        {
            ClearAllExposed();
            _isBlending = true;
            snapshot.TransitionTo(TransitionTime);
        }
        // The state changes even when no snapshot was found; the scheduled re-application then
        // brings the volumes back without a blend.
        currentMixerState.Value = target;
        ScheduleReapply();
    }

    public void Mute(AudioMixerGroup group)
    {
        // Voice is switched by mix rather than by parameter: muting it selects the Normal
        // snapshot, and unmuting it selects OnVoice.
        if (group == AudioMixerGroup.Voice)
        {
            TransitionTo(AudioMixerState.Normal);
            return;
        }
        if (TryGetParameter(group, out var name)) SetParam(name, MutedDb);
    }

    public void Unmute(AudioMixerGroup group)
    {
        if (group == AudioMixerGroup.Voice)
        {
            TransitionTo(AudioMixerState.OnVoice);
            return;
        }
        if (!TryGetParameter(group, out var name)) return;
        // The level is worked out again from the volume property, so a volume changed while the
        // group was muted takes effect here.
        if (_volumeProps.TryGetValue(group, out var p)) SetParam(name, EffectiveDb(group, p.Value));
        else ClearParam(name);
    }

    /// <summary>Each stored volume on its parameter; "MusicVolume" carries the Music volume, never the Normal one.</summary>
    public virtual void ApplyStoredVolumes()
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (group, prop) in _volumeProps)
        {
            if (group == AudioMixerGroup.Voice || !TryGetParameter(group, out var name)) continue;
            // Normal and Music map to one parameter. If Normal comes first, Music still passes
            // this check and overwrites it; if Music comes first, Normal is skipped. Music
            // therefore wins in either order.
            if (!set.Add(name) && group != AudioMixerGroup.Music) continue;
            SetParam(name, MathF.Max(EffectiveDb(group, prop.Value), MutedDb));
        }
    }

    public virtual void SetParam(string name, float dB)
    {
        if (mixer is null || !mixer.SetFloat(name, dB)) _log.Log("Failed to set AudioMixer parameter '" + name + "'. Is it exposed?");
    }

    public virtual void ClearParam(string name)
    {
        if (mixer is null || !mixer.ClearFloat(name)) _log.Log("Failed to clear AudioMixer parameter '" + name + "'. Is it exposed?");
    }

    private void CaptureBaseLevels()
    {
        _baseDbByGroup.Clear();
        foreach (var group in Groups)
        {
            if (!TryGetParameter(group, out var name)) continue;
            float level = 0f;
            if (mixer is not null)
            {
                // Reading without clearing would return the player's own volume from the last
                // apply, and EffectiveDb would then add it a second time.
                ClearParam(name);
                if (mixer.GetFloat(name, out var db)) level = db;
            }
            _baseDbByGroup[group] = level;
        }
    }

    private void ClearAllExposed()
    {
        if (mixer is null) return;
        foreach (var group in Groups)
            if (TryGetParameter(group, out var name)) ClearParam(name);
    }

    private EngineSnapshot? FindSnapshot(AudioMixerState state)
    {
        if (snapshotCache.TryGetValue(state, out var s)) return s;
        // The state's name is the snapshot's name in the mixer. Only a found snapshot is cached,
        // so a missing one is searched for again at the next call.
        if (mixer?.FindSnapshot(state.ToString()) is not { } found) return null;
        snapshotCache[state] = found;
        return found;
    }

    private void ScheduleReapply()
    {
        // If blends start at 0 s and 0.3 s, the callback at about 0.5 s sees a newer number and
        // returns, and the one at about 0.8 s ends the blend. Without the check the first would
        // set parameters in the middle of the second blend.
        var version = ++_reapplyVersion;
        Runner.Get(_world ?? EngineWorld.Current).RunAfter(TransitionTime, () =>
        {
            if (version != _reapplyVersion) return;
            _isBlending = false;
            CaptureBaseLevels();
            ApplyStoredVolumes();
        });
    }

    /// <summary>Runs the repository's delayed work; a hidden object that outlives scene changes.</summary>
    public sealed class Runner : Behaviour
    {
        public const string ObjectName = "SoundRepository.Runner";

        /// <summary>The world's runner, made on first use.</summary>
        public static Runner Get(EngineWorld world) =>
            world.GetOrAddSystem(static w => w.CreateHidden(ObjectName).AddComponent<Runner>());

        /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of game time; its failure is logged, not thrown.</summary>
        public void RunAfter(float seconds, Action action) => StartRoutine(Delayed(seconds, action));

        private IEnumerator Delayed(float seconds, Action action)
        {
            yield return new WaitForSeconds(seconds);
            // The mixer advances its blend after the updates; read the levels once this frame's step is in.
            yield return WaitForEndOfFrame.Instance;
            try { action(); }
            catch (Exception e) { World.Log.Exception(e, "SoundRepository.Runner action failed"); }
        }
    }
}

/// <summary>Binds the mixer (unless bound) and <see cref="ISoundRepository"/>, both single.</summary>
public sealed class SoundRepositoryInstaller(EngineMixer mixer) : Installer
{
    public override void InstallBindings()
    {
        // A mixer that is already bound is kept, and the repository then receives that one instead
        // of the constructor's.
        if (!Container.HasBinding<EngineMixer>()) Container.BindInstance(mixer);
        Container.Bind<ISoundRepository>().To<SoundRepository>().AsSingle();
    }
}
