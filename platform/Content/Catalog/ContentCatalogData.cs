using Newtonsoft.Json;

namespace Platform.Content.Catalog;

/// <summary>The kinds of asset a catalogue entry can hold; the text is what the catalogue file stores.</summary>
public static class ContentAssetKind
{
    public const string Template = "template";
    public const string Scene = "scene";
    public const string Sprite = "sprite";
    public const string SpriteSheet = "sheet";
    public const string Texture = "texture";
    public const string Clip = "clip";
    public const string Controller = "controller";
    public const string Overrides = "overrides";
    public const string Sound = "sound";
    public const string Text = "text";
    public const string Table = "table";
    public const string Raw = "raw";

    public static readonly IReadOnlyList<string> All =
        [Template, Scene, Sprite, SpriteSheet, Texture, Clip, Controller, Overrides, Sound, Text, Table, Raw];

    public static bool IsKnown(string? kind) => kind is not null && All.Contains(kind);
}

/// <summary>One bundle: an archive of data entries, stored and cached under its SHA-256.</summary>
public sealed class BundleInfo
{
    [JsonProperty("name")] public string Name { get; set; } = "";
    [JsonProperty("file")] public string File { get; set; } = "";
    [JsonProperty("sha256")] public string Sha256 { get; set; } = "";
    [JsonProperty("size")] public long Size { get; set; }
    [JsonProperty("dependencies")] public List<string> Dependencies { get; set; } = [];

    public override string ToString() => $"{Name} ({File}, {Size} bytes)";
}

/// <summary>One addressable asset: its key (the address), where its data lies and how to read it.</summary>
public sealed class AssetInfo
{
    [JsonProperty("key")] public string Key { get; set; } = "";
    [JsonProperty("guid")] public string Guid { get; set; } = "";
    [JsonProperty("type")] public string Type { get; set; } = "";
    [JsonProperty("bundle")] public string Bundle { get; set; } = "";

    /// <summary>The archive entry holding the asset's data (a path such as "templates/skins/wolf1.template.json").</summary>
    [JsonProperty("entry")] public string Entry { get; set; } = "";

    [JsonProperty("labels")] public List<string> Labels { get; set; } = [];

    /// <summary>Named sub-objects (the sprites of a sheet).</summary>
    [JsonProperty("subObjects")] public List<string> SubObjects { get; set; } = [];

    /// <summary>For tables: the type name the author declared; a load as another type is refused.</summary>
    [JsonProperty("tableType", NullValueHandling = NullValueHandling.Ignore)] public string? TableType { get; set; }

    public override string ToString() => $"{Key} ({Type} in {Bundle})";
}

/// <summary>
/// A catalogue file: format version, content version (a hash of everything else, so it changes exactly when the
/// content changes), bundles and assets. Lists are kept sorted by the builder so the bytes are reproducible.
/// </summary>
public sealed class ContentCatalogData
{
    public const int CurrentFormatVersion = 1;

    [JsonProperty("formatVersion")] public int FormatVersion { get; set; } = CurrentFormatVersion;
    [JsonProperty("contentVersion")] public string ContentVersion { get; set; } = "";
    [JsonProperty("variant")] public string Variant { get; set; } = "";
    [JsonProperty("bundles")] public List<BundleInfo> Bundles { get; set; } = [];
    [JsonProperty("assets")] public List<AssetInfo> Assets { get; set; } = [];
}

/// <summary>File names of a built pack directory.</summary>
public static class ContentPackFiles
{
    public const string Catalog = "catalog.json";
    public const string Hash = "catalog.hash";
    public const string BundleFolder = "bundles";
    public const string RuntimeInfoKey = "ContentRuntimeInfo";
}

/// <summary>Caps on what the client accepts from a catalogue or a bundle, since both come from outside.</summary>
public sealed record ContentLimits
{
    public static readonly ContentLimits Default = new();

    public long MaxCatalogBytes { get; init; } = 16L * 1024 * 1024;
    public int MaxHashFileBytes { get; init; } = 256;
    public int MaxAssets { get; init; } = 100_000;
    public int MaxBundles { get; init; } = 10_000;
    public int MaxLabelsPerAsset { get; init; } = 64;
    public int MaxSubObjects { get; init; } = 4096;
    public int MaxDependencies { get; init; } = 1024;
    public int MaxNameLength { get; init; } = 512;
    public long MaxBundleBytes { get; init; } = 512L * 1024 * 1024;
    public int MaxArchiveEntries { get; init; } = 20_000;
    public long MaxEntryBytes { get; init; } = 64L * 1024 * 1024;
    public long MaxArchiveUnpackedBytes { get; init; } = 1024L * 1024 * 1024;
}
