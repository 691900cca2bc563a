using Newtonsoft.Json;

namespace Tools.ContentBuilder;

/// <summary>
/// The pack manifest (assets/content/manifest.json): which files become which keys, their labels, and how they are
/// grouped into bundles, for the remote pack (one catalogue per variant) and the built-in resource pack.
/// </summary>
public sealed class PackManifest
{
    [JsonProperty("profile")] public string Profile { get; set; } = "local";
    [JsonProperty("variants")] public List<string> Variants { get; set; } = ["Green", "Blue", "Test"];
    [JsonProperty("remote")] public List<BundleGroup> Remote { get; set; } = [];
    [JsonProperty("builtin")] public List<BundleGroup> BuiltIn { get; set; } = [];

    /// <summary>A folder (relative to the manifest) copied as plain files to "builtin/raw", for files read by path
    /// with the file loader (the guide GIFs under "Gif/").</summary>
    [JsonProperty("rawFiles", NullValueHandling = NullValueHandling.Ignore)] public string? RawFiles { get; set; }

    /// <summary>A folder (relative to the manifest) copied as plain files to "remote/files", for what the content host
    /// serves by address outside any catalogue (the billboards' banners).</summary>
    [JsonProperty("remoteFiles", NullValueHandling = NullValueHandling.Ignore)] public string? RemoteFiles { get; set; }

    /// <summary>Table types: for each JSON path of a reference ("skins[].prefab"), the asset type it must name.</summary>
    [JsonProperty("tableSchemas")] public Dictionary<string, Dictionary<string, string>> TableSchemas { get; set; } = new();

    /// <summary>Content names that code relies on; a missing one fails the build.</summary>
    [JsonProperty("require")] public ContentRules Require { get; set; } = new();
}

public sealed class BundleGroup
{
    [JsonProperty("bundle")] public string Bundle { get; set; } = "";

    /// <summary>Labels given to every entry of the group.</summary>
    [JsonProperty("labels")] public List<string> Labels { get; set; } = [];

    /// <summary>Variants that carry this group; all when empty.</summary>
    [JsonProperty("variants")] public List<string> Variants { get; set; } = [];

    [JsonProperty("entries")] public List<ManifestEntry> Entries { get; set; } = [];
}

public sealed class ManifestEntry
{
    [JsonProperty("key")] public string Key { get; set; } = "";
    [JsonProperty("type")] public string Type { get; set; } = "";

    /// <summary>Path under the assets folder; also the entry name inside the bundle.</summary>
    [JsonProperty("file")] public string File { get; set; } = "";

    [JsonProperty("labels")] public List<string> Labels { get; set; } = [];
    [JsonProperty("tableType", NullValueHandling = NullValueHandling.Ignore)] public string? TableType { get; set; }
}

public sealed class ContentRules
{
    /// <summary>Keys of the remote pack with their asset type ("Skins/wolf1": "template").</summary>
    [JsonProperty("remote")] public Dictionary<string, string> Remote { get; set; } = new();

    /// <summary>Paths of the built-in pack with their type; a sheet may name sub-sprites as "path[sub]".</summary>
    [JsonProperty("builtin")] public Dictionary<string, string> BuiltIn { get; set; } = new();

    /// <summary>Named nodes (or "tag:Name") that every template with the label must hold.</summary>
    [JsonProperty("templateNodes")] public Dictionary<string, List<string>> TemplateNodes { get; set; } = new();

    /// <summary>Parameters ("Speed:float", "Sit:bool") every controller with the label must declare.</summary>
    [JsonProperty("controllerParameters")] public Dictionary<string, List<string>> ControllerParameters { get; set; } = new();

    /// <summary>Clip names every controller with the label must use in its states.</summary>
    [JsonProperty("controllerClips")] public Dictionary<string, List<string>> ControllerClips { get; set; } = new();
}
