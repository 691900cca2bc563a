namespace Platform.Engine.Audio;

/// <summary>The mixer as data: a group tree, exposed volume parameters and snapshots of group levels.</summary>
public sealed class AudioMixerDefinition
{
    public string Name { get; set; } = "Mixer";

    /// <summary>Groups in order; the first is the root. A group's parent must come before it.</summary>
    public List<GroupDefinition> Groups { get; set; } = [];

    public List<ParameterDefinition> ExposedParameters { get; set; } = [];

    public List<SnapshotDefinition> Snapshots { get; set; } = [];

    /// <summary>The snapshot active at start (the first one when absent).</summary>
    public string? StartSnapshot { get; set; }

    public sealed record GroupDefinition(string Name, string? Parent);

    /// <summary>An exposed parameter drives one group's level in decibels.</summary>
    public sealed record ParameterDefinition(string Name, string Group);

    /// <summary>Levels in decibels by group name; a group left out sits at 0 dB.</summary>
    public sealed record SnapshotDefinition(string Name, Dictionary<string, float> Levels);
}

public sealed class AudioMixerGroup
{
    private readonly List<AudioMixerGroup> _children = [];

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, int index)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        Index = index;
        parent?._children.Add(this);
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }
    public IReadOnlyList<AudioMixerGroup> Children => _children;
    internal int Index { get; }

    /// <summary>This group's own level now (snapshot blend or parameter override), decibels.</summary>
    public float LevelDb => Mixer.LevelDbOf(Index);

    /// <summary>Linear gain through this group and all its parents (what the audio thread multiplies by).</summary>
    public float EffectiveGain => Mixer.GainOf(Index);

    public override string ToString() => Name;
}

public sealed class AudioMixerSnapshot
{
    internal AudioMixerSnapshot(AudioMixer mixer, string name, float[] levels)
    {
        Mixer = mixer;
        Name = name;
        Levels = levels;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    internal float[] Levels { get; }

    /// <summary>The level this snapshot gives a group, decibels.</summary>
    public float LevelOf(AudioMixerGroup group) => Levels[group.Index];

    /// <summary>Blends the mixer to this snapshot over <paramref name="seconds"/> (linear in decibels).</summary>
    public void TransitionTo(float seconds) => Mixer.TransitionTo(this, seconds);
}

/// <summary>
/// Group levels in decibels from snapshots and exposed parameters, turned into linear gains the audio thread reads.
/// Lives on the main thread; <see cref="Update"/> advances a snapshot blend. -80 dB is silence.
/// </summary>
public sealed class AudioMixer
{
    public const float MutedDb = -80f;

    private readonly AudioMixerGroup[] _groups;
    private readonly Dictionary<string, AudioMixerGroup> _groupsByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _parameters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioMixerSnapshot> _snapshots = new(StringComparer.Ordinal);
    private readonly float[] _blendFrom, _current, _gains;
    private readonly float?[] _overrides;
    private float _blendTime, _blendElapsed;

    public AudioMixer(AudioMixerDefinition definition)
    {
        if (definition.Groups.Count == 0) throw new ArgumentException("A mixer needs at least a root group.", nameof(definition));
        Name = definition.Name;
        _groups = new AudioMixerGroup[definition.Groups.Count];
        for (int i = 0; i < _groups.Length; i++)
        {
            var g = definition.Groups[i];
            AudioMixerGroup? parent = null;
            if (i > 0 && (g.Parent is null || !_groupsByName.TryGetValue(g.Parent, out parent)))
                throw new ArgumentException($"Mixer group '{g.Name}' names an unknown parent '{g.Parent}'.", nameof(definition));
            var group = new AudioMixerGroup(this, g.Name, parent, i);
            if (!_groupsByName.TryAdd(g.Name, group)) throw new ArgumentException($"Duplicate mixer group '{g.Name}'.", nameof(definition));
            _groups[i] = group;
        }
        foreach (var p in definition.ExposedParameters)
        {
            if (!_groupsByName.TryGetValue(p.Group, out var g)) throw new ArgumentException($"Parameter '{p.Name}' names an unknown group '{p.Group}'.", nameof(definition));
            _parameters[p.Name] = g.Index;
        }
        foreach (var s in definition.Snapshots)
        {
            var levels = new float[_groups.Length];
            foreach (var (groupName, db) in s.Levels)
            {
                if (!_groupsByName.TryGetValue(groupName, out var g)) throw new ArgumentException($"Snapshot '{s.Name}' names an unknown group '{groupName}'.", nameof(definition));
                levels[g.Index] = Math.Max(db, MutedDb);
            }
            _snapshots[s.Name] = new AudioMixerSnapshot(this, s.Name, levels);
        }
        _blendFrom = new float[_groups.Length];
        _current = new float[_groups.Length];
        _gains = new float[_groups.Length];
        _overrides = new float?[_groups.Length];
        var start = definition.StartSnapshot is { } sn ? FindSnapshot(sn) : definition.Snapshots.Count > 0 ? _snapshots[definition.Snapshots[0].Name] : null;
        ActiveSnapshot = start;
        if (start is not null) start.Levels.CopyTo(_current, 0);
        RecomputeGains();
    }

    /// <summary>Master with Normal, Music, Emote, Sfx, UI, Ambient and Voice under it; the named volume
    /// parameters; snapshots "Normal", "OnVoice", "OnAmbient" and the older "Voice" and "Main".</summary>
    public static AudioMixerDefinition DefaultDefinition()
    {
        string[] children = ["Normal", "Music", "Emote", "Sfx", "UI", "Ambient", "Voice"];
        var def = new AudioMixerDefinition { Name = "MainMixer", StartSnapshot = "Normal" };
        def.Groups.Add(new("Master", null));
        foreach (var c in children) def.Groups.Add(new(c, "Master"));
        def.ExposedParameters.AddRange([
            new("MasterVolume", "Master"), new("MusicVolume", "Music"), new("EmoteVolume", "Emote"), new("SfxVolume", "Sfx"),
            new("UIVolume", "UI"), new("AmbientVolume", "Ambient"), new("VoiceVolume", "Voice"),
        ]);
        var normal = new Dictionary<string, float>();
        var onVoice = new Dictionary<string, float> { ["Music"] = -12f, ["Ambient"] = -12f, ["Emote"] = -6f, ["Sfx"] = -6f };
        var onAmbient = new Dictionary<string, float> { ["Music"] = -10f };
        def.Snapshots.AddRange([
            new("Normal", normal), new("OnVoice", onVoice), new("OnAmbient", onAmbient),
            new("Voice", new(onVoice)), new("Main", new(normal)),
        ]);
        return def;
    }

    public static AudioMixer CreateDefault() => new(DefaultDefinition());

    public string Name { get; }

    public AudioMixerGroup Master => _groups[0];

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    public AudioMixerSnapshot? ActiveSnapshot { get; private set; }

    public bool IsBlending => _blendTime > 0 && _blendElapsed < _blendTime;

    public AudioMixerGroup? FindGroup(string name) => _groupsByName.GetValueOrDefault(name);

    public AudioMixerSnapshot? FindSnapshot(string name) => _snapshots.GetValueOrDefault(name);

    public IEnumerable<string> ExposedParameters => _parameters.Keys;

    /// <summary>Starts a blend from the levels now to the snapshot's; zero seconds switches at once.</summary>
    public void TransitionTo(AudioMixerSnapshot snapshot, float seconds)
    {
        if (snapshot.Mixer != this) throw new ArgumentException("Snapshot belongs to another mixer.", nameof(snapshot));
        ActiveSnapshot = snapshot;
        _current.CopyTo(_blendFrom, 0);
        _blendElapsed = 0;
        _blendTime = Math.Max(seconds, 0f);
        if (_blendTime == 0) snapshot.Levels.CopyTo(_current, 0);
        RecomputeGains();
    }

    /// <summary>Advances the snapshot blend by <paramref name="deltaSeconds"/>.</summary>
    public void Update(float deltaSeconds)
    {
        if (!IsBlending || ActiveSnapshot is null) return;
        _blendElapsed = Math.Min(_blendElapsed + Math.Max(deltaSeconds, 0f), _blendTime);
        float t = _blendElapsed / _blendTime;
        var to = ActiveSnapshot.Levels;
        for (int i = 0; i < _current.Length; i++) _current[i] = _blendFrom[i] + (to[i] - _blendFrom[i]) * t;
        RecomputeGains();
    }

    /// <summary>Overrides an exposed parameter (decibels); false when the name is not exposed.</summary>
    public bool SetFloat(string name, float db)
    {
        if (!_parameters.TryGetValue(name, out int g) || float.IsNaN(db)) return false;
        _overrides[g] = db;
        RecomputeGains();
        return true;
    }

    /// <summary>The parameter's value: its override, or when cleared the level the snapshots give it now.</summary>
    public bool GetFloat(string name, out float db)
    {
        if (!_parameters.TryGetValue(name, out int g)) { db = 0; return false; }
        db = _overrides[g] ?? _current[g];
        return true;
    }

    /// <summary>Hands the parameter back to the snapshots.</summary>
    public bool ClearFloat(string name)
    {
        if (!_parameters.TryGetValue(name, out int g)) return false;
        _overrides[g] = null;
        RecomputeGains();
        return true;
    }

    /// <summary>Decibels to linear gain; at or below -80 dB it is exactly 0.</summary>
    public static float DbToGain(float db) => db <= MutedDb ? 0f : MathF.Pow(10f, db / 20f);

    public static float GainToDb(float gain) => gain <= 0 ? MutedDb : Math.Max(20f * MathF.Log10(gain), MutedDb);

    internal float LevelDbOf(int index) => _overrides[index] ?? _current[index];

    internal float GainOf(int index) => Volatile.Read(ref _gains[index]);

    private void RecomputeGains()
    {
        // Parents precede children, so one pass multiplies down the tree.
        for (int i = 0; i < _groups.Length; i++)
        {
            float own = DbToGain(LevelDbOf(i));
            var parent = _groups[i].Parent;
            Volatile.Write(ref _gains[i], parent is null ? own : own * _gains[parent.Index]);
        }
    }
}
