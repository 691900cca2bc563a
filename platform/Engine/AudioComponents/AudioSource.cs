using System.Numerics;
using Voice = Platform.Engine.Audio.AudioSource;
using Platform.Engine.Audio;
using Platform.Engine.Scene;

namespace Platform.Engine.AudioComponents;

/// <summary>
/// A sound on an object: owns one voice of the world's software mixer, heard from its transform's place. Settings
/// may be filled from scene or template data before the voice exists; they are applied when it is made. Disabling
/// stops it; destroying releases the voice.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private Voice? _voice;
    private AudioClip? _clip;
    private AudioMixerGroup? _group;
    private string? _groupName;
    private float _volume = 1f, _pitch = 1f, _pan, _spatialBlend, _minDistance = 1f, _maxDistance = 500f;
    private bool _loop, _mute;
    private AudioRolloffMode _rolloff;

    private Voice V => _voice ?? throw new InvalidOperationException($"{Name}: the audio source is destroyed or not yet awake");

    /// <summary>The engine voice behind this component (callback sources set <see cref="Voice.Callback"/> here).</summary>
    [NonSerializedField]
    public Voice? EngineSource => _voice;

    public bool PlayOnAwake { get; set; } = true;

    public AudioClip? Clip
    {
        get => _clip;
        set { _clip = value; if (_voice is { } v) v.Clip = value; }
    }

    /// <summary>The output group by name ("Sfx", "UI", "Ambient"); resolved in the world's mixer.</summary>
    public string? OutputGroup
    {
        get => _group?.Name ?? _groupName;
        set
        {
            _groupName = value;
            _group = null;
            if (_voice is not null) ResolveGroup();
        }
    }

    [NonSerializedField]
    public AudioMixerGroup? OutputAudioMixerGroup
    {
        get => _group;
        set { _group = value; _groupName = value?.Name; if (_voice is { } v) v.OutputAudioMixerGroup = value; }
    }

    public float Volume { get => _volume; set { _volume = Math.Clamp(value, 0f, 1f); if (_voice is { } v) v.Volume = _volume; } }
    public float Pitch { get => _pitch; set { _pitch = value; if (_voice is { } v) v.Pitch = value; } }
    public bool Loop { get => _loop; set { _loop = value; if (_voice is { } v) v.Loop = value; } }
    public bool Mute { get => _mute; set { _mute = value; if (_voice is { } v) v.Mute = value; } }
    public float PanStereo { get => _pan; set { _pan = Math.Clamp(value, -1f, 1f); if (_voice is { } v) v.PanStereo = _pan; } }

    /// <summary>0: heard the same everywhere; 1: fully attenuated by distance to the listener.</summary>
    public float SpatialBlend { get => _spatialBlend; set { _spatialBlend = Math.Clamp(value, 0f, 1f); if (_voice is { } v) v.SpatialBlend = _spatialBlend; } }
    public float MinDistance { get => _minDistance; set { _minDistance = Math.Max(0f, value); if (_voice is { } v) v.MinDistance = _minDistance; } }
    public float MaxDistance { get => _maxDistance; set { _maxDistance = Math.Max(0f, value); if (_voice is { } v) v.MaxDistance = _maxDistance; } }
    public AudioRolloffMode RolloffMode { get => _rolloff; set { _rolloff = value; if (_voice is { } v) v.RolloffMode = value; } }

    public bool IsPlaying => _voice?.IsPlaying ?? false;

    public bool IsPaused => _voice?.IsPaused ?? false;

    public int TimeSamples { get => _voice?.TimeSamples ?? 0; set => V.TimeSamples = value; }

    public float Time { get => _voice?.Time ?? 0f; set => V.Time = value; }

    public void Play()
    {
        PushPosition();
        V.Play();
    }

    public void Stop() => _voice?.Stop();

    public void Pause() => _voice?.Pause();

    public void UnPause() => _voice?.UnPause();

    /// <summary>Plays <paramref name="clip"/> once over whatever plays, through this source's group, volume and place.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsActiveAndEnabled) return; // an inactive source makes no sound, as when it is disabled
        PushPosition();
        V.PlayOneShot(clip, volumeScale);
    }

    /// <summary>Copies a template source's clip, group and every setting (not its play state).</summary>
    public void CopyFrom(AudioSource template)
    {
        ArgumentNullException.ThrowIfNull(template);
        Clip = template.Clip;
        if (template._group is not null) OutputAudioMixerGroup = template._group; else OutputGroup = template._groupName;
        Volume = template.Volume;
        Pitch = template.Pitch;
        Loop = template.Loop;
        Mute = template.Mute;
        PanStereo = template.PanStereo;
        SpatialBlend = template.SpatialBlend;
        MinDistance = template.MinDistance;
        MaxDistance = template.MaxDistance;
        RolloffMode = template.RolloffMode;
        PlayOnAwake = template.PlayOnAwake;
    }

    /// <summary>Adds a source to <paramref name="go"/> set up like <paramref name="template"/>.</summary>
    public static AudioSource AddCopy(GameObject go, AudioSource template)
    {
        var s = go.AddComponent<AudioSource>();
        s.CopyFrom(template);
        return s;
    }

    internal void PushPosition()
    {
        if (_voice is { } v) v.Position3D = new Vector3(AudioSystem.Flat(Transform.Position), 0f);
    }

    protected override void Awake()
    {
        var system = AudioSystem.Of(World);
        var v = new Voice(system.SoftwareMixer)
        {
            Clip = _clip, Volume = _volume, Pitch = _pitch, Loop = _loop, Mute = _mute, PanStereo = _pan,
            SpatialBlend = _spatialBlend, MinDistance = _minDistance, MaxDistance = _maxDistance, RolloffMode = _rolloff,
        };
        _voice = v;
        ResolveGroup();
        PushPosition();
    }

    private void ResolveGroup()
    {
        if (_group is null && _groupName is { Length: > 0 } name)
        {
            _group = AudioSystem.Of(World).FindGroup(name);
            if (_group is null) World.Log.Warning($"{Transform.GetPath()}: no mixer group '{name}'; playing through the master");
        }
        _voice!.OutputAudioMixerGroup = _group;
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && _clip is not null) Play();
    }

    protected override void OnDisable() => _voice?.Stop();

    protected override void OnDestroy()
    {
        _voice?.Dispose();
        _voice = null;
    }
}
