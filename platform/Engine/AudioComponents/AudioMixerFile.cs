/*
 * Converts mixer settings between JSON text and AudioMixerDefinition. Parse reads into private
 * classes whose properties may all be null, checks the required names, builds the definition and
 * tries it out on a throwaway AudioMixer. Load and LoadMixer build on Parse, while Write goes back
 * through the same private classes, so both directions share one set of JSON names.
 */
using Newtonsoft.Json;
using Platform.Engine.Audio;

namespace Platform.Engine.AudioComponents;

/// <summary>
/// The mixer as a data file:
/// <code>
/// { "name": "MainMixer", "startSnapshot": "Normal",
///   "groups": [ { "name": "Master" }, { "name": "Sfx", "parent": "Master" } ],
///   "exposedParameters": [ { "name": "SfxVolume", "group": "Sfx" } ],
///   "snapshots": [ { "name": "Normal", "levels": { "Sfx": 0 } }, { "name": "OnVoice", "levels": { "Sfx": -6 } } ] }
/// </code>
/// Levels are decibels; a group a snapshot leaves out sits at 0 dB. A bad file fails naming what is wrong.
/// </summary>
public static class AudioMixerFile
{
    /// <summary>
    /// The source text only prefixes error messages; Load passes the path, so a failure names its
    /// file.
    /// </summary>
    public static AudioMixerDefinition Parse(string json, string source = "mixer")
    {
        FileData? data;
        try { data = JsonConvert.DeserializeObject<FileData>(json); }
        catch (JsonException e) { throw new FormatException($"{source}: not a mixer file: {e.Message}", e); }
        // Covers empty text, which deserializes to null, as well as a missing or empty group list.
        if (data?.Groups is not { Count: > 0 } groups) throw new FormatException($"{source}: a mixer needs at least a root group");
        var def = new AudioMixerDefinition { Name = data.Name ?? "Mixer", StartSnapshot = data.StartSnapshot };
        foreach (var g in groups)
        {
            if (string.IsNullOrEmpty(g.Name)) throw new FormatException($"{source}: a group has no name");
            def.Groups.Add(new(g.Name, g.Parent));
        }
        // A missing section counts as empty; only groups are required.
        foreach (var p in data.ExposedParameters ?? [])
        {
            if (string.IsNullOrEmpty(p.Name) || string.IsNullOrEmpty(p.Group)) throw new FormatException($"{source}: an exposed parameter needs a name and a group");
            def.ExposedParameters.Add(new(p.Name, p.Group));
        }
        foreach (var s in data.Snapshots ?? [])
        {
            if (string.IsNullOrEmpty(s.Name)) throw new FormatException($"{source}: a snapshot has no name");
            // Levels are copied into a new dictionary, and a snapshot without any gets an empty
            // one.
            def.Snapshots.Add(new(s.Name, new Dictionary<string, float>(s.Levels ?? [])));
        }
        // The mixer checks the tree (parents first, known names); report its complaint against the file.
        try { _ = new AudioMixer(def); }
        catch (ArgumentException e) { throw new FormatException($"{source}: {e.Message}", e); }
        // Leaving the start snapshot out is allowed; a given name must match a snapshot exactly,
        // including case.
        if (def.StartSnapshot is { } start && def.Snapshots.All(s => s.Name != start))
            throw new FormatException($"{source}: start snapshot '{start}' is not defined");
        return def;
    }

    /// <summary>
    /// Failures to read the file surface as the file system's own exceptions, not as
    /// FormatException.
    /// </summary>
    public static AudioMixerDefinition Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>
    /// Builds a second mixer from the definition, since the one Parse made for checking is
    /// discarded.
    /// </summary>
    public static AudioMixer LoadMixer(string path) => new(Load(path));

    /// <summary>
    /// Does no checking of its own; a faulty definition is only reported when the text is parsed
    /// again.
    /// </summary>
    public static string Write(AudioMixerDefinition definition)
    {
        var data = new FileData
        {
            Name = definition.Name,
            StartSnapshot = definition.StartSnapshot,
            Groups = definition.Groups.Select(g => new GroupData { Name = g.Name, Parent = g.Parent }).ToList(),
            ExposedParameters = definition.ExposedParameters.Select(p => new ParameterData { Name = p.Name, Group = p.Group }).ToList(),
            Snapshots = definition.Snapshots.Select(s => new SnapshotData { Name = s.Name, Levels = new(s.Levels) }).ToList(),
        };
        // Null values are left out, so a group without a parent gets no "parent" key, and Parse
        // reads the missing key back as null.
        return JsonConvert.SerializeObject(data, Formatting.Indented, new JsonSerializerSettings { NullValueHandling = NullValueHandling.Ignore });
    }

    /// <summary>
    /// Properties are nullable because a missing key leaves them null; Parse turns that into a
    /// default or a named error.
    /// </summary>
    private sealed class FileData
    {
        [JsonProperty("name")] public string? Name { get; set; }
        [JsonProperty("startSnapshot")] public string? StartSnapshot { get; set; }
        [JsonProperty("groups")] public List<GroupData>? Groups { get; set; }
        [JsonProperty("exposedParameters")] public List<ParameterData>? ExposedParameters { get; set; }
        [JsonProperty("snapshots")] public List<SnapshotData>? Snapshots { get; set; }
    }

    private sealed class GroupData
    {
        [JsonProperty("name")] public string? Name { get; set; }
        [JsonProperty("parent")] public string? Parent { get; set; }
    }

    private sealed class ParameterData
    {
        [JsonProperty("name")] public string? Name { get; set; }
        [JsonProperty("group")] public string? Group { get; set; }
    }

    private sealed class SnapshotData
    {
        [JsonProperty("name")] public string? Name { get; set; }
        [JsonProperty("levels")] public Dictionary<string, float>? Levels { get; set; }
    }
}
