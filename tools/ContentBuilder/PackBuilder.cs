/*
 * Turns a content manifest into bundles and catalogues on disk, and skips the work when a hash of
 * the inputs matches the one stored by the last build. PackBuilder.Build drives it: it makes one
 * Pack in memory per variant and one for the built-in content, gathers the problems found in a
 * shared error list, and writes output only if that list is empty. Pack.Make reads and checks the
 * entries, and Pack.Write stores bundles, catalogue and hash file. The input hash is saved last,
 * once the output is complete.
 */
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Content.Bundles;
using Platform.Content.Catalog;
using Platform.Core.Hashing;
using Platform.Core.Json;

namespace Tools.ContentBuilder;

public sealed record BuildOptions
{
    /// <summary>The manifest; entry files are relative to its folder.</summary>
    public required string ManifestPath { get; init; }

    public required string OutputFolder { get; init; }

    /// <summary>Build even when the inputs have not changed since the last build.</summary>
    public bool Force { get; init; }
}

/// <summary>
/// The outcome of one build. A skipped build also counts as succeeded, but its Remote is empty and
/// BuiltIn is null, so check Skipped before using the catalogues. After validation errors the
/// catalogues are missing too.
/// </summary>
public sealed class BuildResult
{
    public bool Skipped { get; set; }
    public string InputHash { get; set; } = "";
    public List<string> Errors { get; } = [];
    public Dictionary<string, ContentCatalogData> Remote { get; } = new(StringComparer.Ordinal);
    public ContentCatalogData? BuiltIn { get; set; }
    public bool Succeeded => Errors.Count == 0;
}

/// <summary>
/// Carries the problems twice: joined into the message for people, and as a list for callers.
/// </summary>
public sealed class ContentBuildException(IReadOnlyList<string> errors)
    : Exception("Content build failed:\n  " + string.Join("\n  ", errors))
{
    public IReadOnlyList<string> Errors { get; } = errors;
}

/// <summary>
/// Builds the remote pack (a catalogue, hash file and bundles per variant) and the built-in resource pack from the
/// manifest. Output is deterministic: sorted entries, fixed archive times, names and GUIDs derived from keys.
/// Validation collects every problem before failing.
/// </summary>
public static class PackBuilder
{
    /// <summary>Bumped when the output format changes, so the incremental check rebuilds.</summary>
    public const string BuilderVersion = "content-builder-1";

    public const string InputHashFile = ".input-hash";

    /// <summary>
    /// Validation problems come back in the result's Errors, while an empty manifest, malformed
    /// manifest JSON or a failed file operation throws.
    /// </summary>
    public static BuildResult Build(BuildOptions options)
    {
        var result = new BuildResult();
        var manifestText = File.ReadAllText(options.ManifestPath);
        var manifest = JsonConvert.DeserializeObject<PackManifest>(manifestText, JsonConventions.CreateReaderSettings())
                       ?? throw new ContentBuildException(["the manifest is empty"]);
        // The path is made absolute first, since a bare file name has no folder part to take.
        var root = Path.GetDirectoryName(Path.GetFullPath(options.ManifestPath))!;
        result.InputHash = InputHash(root, manifestText, manifest);
        var hashPath = Path.Combine(options.OutputFolder, InputHashFile);
        // Trim drops the line break written after the hash. Only this file is compared, not the
        // built folders, so Force is the way to rebuild output that was changed or deleted by
        // hand.
        if (!options.Force && File.Exists(hashPath) && File.ReadAllText(hashPath).Trim() == result.InputHash)
        {
            result.Skipped = true;
            return result;
        }

        // The plain files' folder is deleted and refilled after the variants are written, so a
        // variant of the same name would lose its pack.
        if (manifest.RemoteFiles is not null && manifest.Variants.Contains(RemoteFilesFolder, StringComparer.Ordinal))
            result.Errors.Add($"the variant '{RemoteFilesFolder}' would share its folder with the plain files");
        var built = new Dictionary<string, Pack>(StringComparer.Ordinal);
        // A group that names no variants goes into all of them.
        foreach (var variant in manifest.Variants)
            built[variant] = Pack.Make(variant, manifest.Remote.Where(g => g.Variants.Count == 0 || g.Variants.Contains(variant)), root, manifest, result.Errors);
        var runtimeInfo = JsonConventions.Utf8NoBom.GetBytes(JsonConvert.SerializeObject(new { profile = manifest.Profile, format = "json" }));
        var builtIn = Pack.Make("builtin", manifest.BuiltIn, root, manifest, result.Errors,
            extra: (ContentPackFiles.RuntimeInfoKey, "runtime", "ContentRuntimeInfo.json", runtimeInfo));

        foreach (var (variant, pack) in built) Requirements.Check(pack, manifest.Require.Remote, manifest.Require, $"remote {variant}", result.Errors);
        Requirements.Check(builtIn, manifest.Require.BuiltIn, null, "builtin", result.Errors);
        // Nothing has been written up to here, so a failed validation leaves the previous output
        // and its stored hash as they were.
        if (result.Errors.Count > 0) return result;

        var outRoot = Path.GetFullPath(options.OutputFolder);
        Directory.CreateDirectory(outRoot);
        foreach (var (variant, pack) in built)
        {
            var cat = pack.Write(Path.Combine(outRoot, "remote", variant));
            result.Remote[variant] = cat;
            // The shipped folder gets the catalogue alone, without bundles or hash file.
            Reset(Path.Combine(outRoot, "shipped", variant));
            File.WriteAllBytes(Path.Combine(outRoot, "shipped", variant, ContentPackFiles.Catalog), CatalogJson.Write(cat));
        }
        result.BuiltIn = builtIn.Write(Path.Combine(outRoot, "builtin"));
        // Raw files must follow the built-in pack, because Write empties the "builtin" folder that
        // holds them.
        foreach (var (relative, full) in RawFiles(root, manifest))
        {
            var target = Path.Combine(outRoot, "builtin", BuiltInRawFolder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(full, target, overwrite: true);
        }
        // Plain files go whole: one the sources dropped must not linger on the host.
        var plain = Path.Combine(outRoot, "remote", RemoteFilesFolder);
        // The delete does not depend on the manifest still naming a folder: if RemoteFiles is
        // removed, the old copies go and nothing replaces them.
        if (Directory.Exists(plain)) Directory.Delete(plain, recursive: true);
        foreach (var (relative, full) in PlainFiles(root, manifest.RemoteFiles))
        {
            var target = Path.Combine(plain, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(full, target, overwrite: true);
        }
        // Saved last, so a build that throws part way does not record its hash as done.
        File.WriteAllText(hashPath, result.InputHash + "\n");
        return result;
    }

    /// <summary>Build or throw with the list of problems.</summary>
    public static BuildResult BuildOrThrow(BuildOptions options)
    {
        // A skipped build has no errors and is returned like a successful one.
        var r = Build(options);
        if (!r.Succeeded) throw new ContentBuildException(r.Errors);
        return r;
    }

    public const string BuiltInRawFolder = "raw";

    /// <summary>Where under "remote" the manifest's plain files land, beside the variants' catalogues.</summary>
    public const string RemoteFilesFolder = "files";

    private static IEnumerable<(string Relative, string Full)> RawFiles(string root, PackManifest manifest) => PlainFiles(root, manifest.RawFiles);

    /// <summary>
    /// Lists the files below a folder as a path relative to it and a full path. A null or missing
    /// folder gives an empty list, not an error. Ordinal sorting and forward slashes keep the order
    /// and names steady for InputHash, so "a\b.txt" becomes "a/b.txt".
    /// </summary>
    private static IEnumerable<(string Relative, string Full)> PlainFiles(string root, string? relativeFolder)
    {
        if (relativeFolder is null) yield break;
        var folder = Path.GetFullPath(Path.Combine(root, relativeFolder));
        if (!Directory.Exists(folder)) yield break;
        foreach (var f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            yield return (Path.GetRelativePath(folder, f).Replace('\\', '/'), f);
    }

    /// <summary>
    /// Leaves an existing, empty folder, deleting whatever was in it.
    /// </summary>
    internal static void Reset(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
    }

    /// <summary>
    /// Hashes everything the output is made from: builder version, manifest text, raw and plain
    /// files, and entry files. The "raw:" and "files:" prefixes keep equal relative paths in the
    /// two folders apart.
    /// </summary>
    private static string InputHash(string root, string manifestText, PackManifest manifest)
    {
        var sb = new StringBuilder();
        sb.Append(BuilderVersion).Append('\n').Append(HashGenerator.Sha256Hex(manifestText)).Append('\n');
        // Each entry file is paired with its possible sidecar, so "a.png" also covers
        // "a.png.meta.json". A file shared by several entries is hashed once.
        var files = manifest.Remote.Concat(manifest.BuiltIn).SelectMany(g => g.Entries).Select(e => e.File)
            .SelectMany(f => new[] { f, f + ".meta.json" }).Distinct().Order(StringComparer.Ordinal);
        foreach (var (relative, full) in RawFiles(root, manifest))
            sb.Append("raw:").Append(relative).Append(':').Append(HashGenerator.ToHex(HashGenerator.Sha256(File.ReadAllBytes(full)))).Append('\n');
        foreach (var (relative, full) in PlainFiles(root, manifest.RemoteFiles))
            sb.Append("files:").Append(relative).Append(':').Append(HashGenerator.ToHex(HashGenerator.Sha256(File.ReadAllBytes(full)))).Append('\n');
        foreach (var f in files)
        {
            var p = Path.Combine(root, f);
            // A missing file is recorded as "-", so adding or removing a sidecar changes the hash
            // just as editing it does.
            sb.Append(f).Append(':').Append(File.Exists(p) ? HashGenerator.ToHex(HashGenerator.Sha256(File.ReadAllBytes(p))) : "-").Append('\n');
        }
        return HashGenerator.Sha256Hex(sb.ToString());
    }

    /// <summary>
    /// The GUID is the first 32 hex digits of a hash of the key alone. New file content keeps it,
    /// while renaming the key changes it.
    /// </summary>
    internal static string GuidOf(string key) => HashGenerator.Sha256Hex("asset:" + key)[..32];
}

/// <summary>One pack being built: its assets, the bytes of each bundle's entries, and the references found.</summary>
internal sealed class Pack
{
    public string Name = "";
    public readonly List<AssetInfo> Assets = [];
    /// <summary>
    /// Bundle name to entry path to bytes. The inner map is sorted, so the order of entries in the
    /// manifest does not affect the archive.
    /// </summary>
    public readonly Dictionary<string, SortedDictionary<string, byte[]>> Bundles = new(StringComparer.Ordinal);
    public readonly Dictionary<string, AssetInfo> ByKey = new(StringComparer.Ordinal);
    /// <summary>
    /// Several keys may share one file; among the manifest's entries the first one registered keeps
    /// the path.
    /// </summary>
    public readonly Dictionary<string, AssetInfo> ByEntry = new(StringComparer.Ordinal);
    /// <summary>
    /// For each bundle, the other bundles it refers to. AddDependency fills it and Write copies it
    /// into the catalogue.
    /// </summary>
    public readonly Dictionary<string, HashSet<string>> Dependencies = new(StringComparer.Ordinal);
    /// <summary>
    /// Parsed content by key, for entries that are not images, sounds or raw data. Text that does
    /// not parse as JSON is left out without an error.
    /// </summary>
    public readonly Dictionary<string, JToken> Json = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads the groups' files into a pack and checks them. A bad entry adds an error and is passed
    /// over, so one run reports as many problems as it can. The pack is returned even then, and the
    /// caller must look at errors before writing it. The optional extra is a generated entry with
    /// no file on disk.
    /// </summary>
    public static Pack Make(string name, IEnumerable<BundleGroup> groups, string root, PackManifest manifest, List<string> errors,
        (string Key, string Bundle, string Entry, byte[] Data)? extra = null)
    {
        var pack = new Pack { Name = name };
        var where = $"[{name}]";
        foreach (var g in groups)
        {
            if (!CatalogJson.IsSafeFileName(g.Bundle)) { errors.Add($"{where} bundle name '{g.Bundle}' is not a plain file name"); continue; }
            // Groups naming the same bundle add to the same map.
            var bundle = pack.BundleEntries(g.Bundle);
            foreach (var e in g.Entries)
            {
                if (string.IsNullOrEmpty(e.Key)) { errors.Add($"{where} an entry of bundle '{g.Bundle}' has no key"); continue; }
                // Keys must be unique within one pack only; another variant or the built-in pack
                // may use the same key.
                if (pack.ByKey.ContainsKey(e.Key)) { errors.Add($"{where} key '{e.Key}' is used twice"); continue; }
                if (!ContentAssetKind.IsKnown(e.Type)) { errors.Add($"{where} '{e.Key}' has unknown type '{e.Type}'"); continue; }
                // The normalised path serves both as the name inside the bundle and as the path
                // under root, so it is checked before any file is touched.
                var entry = e.File.Replace('\\', '/');
                if (!BundleArchive.IsSafeEntryName(entry)) { errors.Add($"{where} '{e.Key}' has an unsafe file path '{e.File}'"); continue; }
                var path = Path.Combine(root, entry);
                if (!File.Exists(path)) { errors.Add($"{where} '{e.Key}': file '{e.File}' does not exist"); continue; }
                if (e.Type == ContentAssetKind.Table && string.IsNullOrEmpty(e.TableType)) { errors.Add($"{where} table '{e.Key}' declares no tableType"); continue; }
                var bytes = File.ReadAllBytes(path);
                bundle[entry] = bytes;
                var info = new AssetInfo
                {
                    Key = e.Key, Guid = PackBuilder.GuidOf(e.Key), Type = e.Type, Bundle = g.Bundle, Entry = entry,
                    Labels = g.Labels.Concat(e.Labels).Distinct().Order(StringComparer.Ordinal).ToList(),
                    TableType = e.TableType,
                };
                if (e.Type is ContentAssetKind.Sprite or ContentAssetKind.SpriteSheet or ContentAssetKind.Texture)
                {
                    var metaPath = path + ".meta.json";
                    if (File.Exists(metaPath))
                    {
                        var meta = File.ReadAllBytes(metaPath);
                        // The sidecar travels in the same bundle as its image, under the image's
                        // path plus the suffix.
                        bundle[entry + ".meta.json"] = meta;
                        try
                        {
                            // Sprites without a name are dropped, and a missing "sprites" array
                            // gives an empty list.
                            info.SubObjects = (JObject.Parse(Encoding.UTF8.GetString(meta))["sprites"] as JArray ?? [])
                                .Select(s => (string?)s["name"] ?? "").Where(s => s.Length > 0).ToList();
                        }
                        catch (JsonException ex) { errors.Add($"{where} '{e.Key}': sprite data is not valid JSON: {ex.Message}"); }
                    }
                    else if (e.Type == ContentAssetKind.SpriteSheet) errors.Add($"{where} sheet '{e.Key}' has no '{e.File}.meta.json'");
                }
                else if (e.Type is not (ContentAssetKind.Sound or ContentAssetKind.Raw))
                {
                    // Parsing is tried for plain text too, but there a failure is no error, since
                    // text need not be JSON.
                    try { pack.Json[e.Key] = JToken.Parse(Encoding.UTF8.GetString(bytes)); }
                    catch (JsonException ex) { if (e.Type != ContentAssetKind.Text) errors.Add($"{where} '{e.Key}' is not valid JSON: {ex.Message}"); }
                }
                pack.Assets.Add(info);
                pack.ByKey[info.Key] = info;
                pack.ByEntry.TryAdd(entry, info);
            }
        }
        if (extra is { } x)
        {
            pack.BundleEntries(x.Bundle)[x.Entry] = x.Data;
            var info = new AssetInfo { Key = x.Key, Guid = PackBuilder.GuidOf(x.Key), Type = ContentAssetKind.Text, Bundle = x.Bundle, Entry = x.Entry };
            pack.Assets.Add(info);
            pack.ByKey[info.Key] = info;
            pack.ByEntry[info.Entry] = info;
        }
        // The checks run after the extra entry is registered, so they get the complete pack.
        References.Check(pack, manifest, errors);
        ConsumableCatalogue.Check(pack, errors);
        return pack;
    }

    /// <summary>
    /// Returns the bundle's entry map, creating it on first use.
    /// </summary>
    private SortedDictionary<string, byte[]> BundleEntries(string bundle)
    {
        if (!Bundles.TryGetValue(bundle, out var d)) Bundles[bundle] = d = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        return d;
    }

    /// <summary>
    /// Resolves a reference by exact key, then entry path, then key with a sprite name in brackets,
    /// then GUID; null means no match. The sprite name goes out in sub and is not compared with
    /// SubObjects here.
    /// </summary>
    public AssetInfo? Find(string keyOrEntry, out string? sub)
    {
        sub = null;
        if (ByKey.TryGetValue(keyOrEntry, out var a) || ByEntry.TryGetValue(keyOrEntry, out a)) return a;
        var open = keyOrEntry.LastIndexOf('[');
        // "ui/tag[star]" finds the key "ui/tag" with sub "star". An exact match was tried first,
        // so a key that itself ends in brackets still works, and open > 0 rules out an empty key.
        if (open > 0 && keyOrEntry.EndsWith(']') && ByKey.TryGetValue(keyOrEntry[..open], out a))
        {
            sub = keyOrEntry[(open + 1)..^1];
            return a;
        }
        return Assets.FirstOrDefault(x => x.Guid == keyOrEntry);
    }

    public void AddDependency(AssetInfo from, AssetInfo to)
    {
        // A bundle never lists itself as a dependency.
        if (from.Bundle == to.Bundle) return;
        if (!Dependencies.TryGetValue(from.Bundle, out var set)) Dependencies[from.Bundle] = set = new HashSet<string>(StringComparer.Ordinal);
        set.Add(to.Bundle);
    }

    /// <summary>Writes the bundles and the catalogue into a fresh folder and returns the catalogue.</summary>
    public ContentCatalogData Write(string folder)
    {
        PackBuilder.Reset(folder);
        Directory.CreateDirectory(Path.Combine(folder, ContentPackFiles.BundleFolder));
        var catalog = new ContentCatalogData { Variant = Name };
        foreach (var name in Bundles.Keys.Order(StringComparer.Ordinal))
        {
            var bytes = BundleArchive.Write(Bundles[name]);
            var sha = HashGenerator.ToHex(HashGenerator.Sha256(bytes));
            // The name holds the first 16 hex digits of the content's hash, so changed content
            // gets a new file name and unchanged content keeps its own.
            var file = $"{name}_{sha[..16]}.bundle";
            File.WriteAllBytes(Path.Combine(folder, ContentPackFiles.BundleFolder, file), bytes);
            catalog.Bundles.Add(new BundleInfo
            {
                Name = name, File = file, Sha256 = sha, Size = bytes.LongLength,
                Dependencies = (Dependencies.GetValueOrDefault(name) ?? []).Order(StringComparer.Ordinal).ToList(),
            });
        }
        catalog.Assets = Assets.OrderBy(a => a.Key, StringComparer.Ordinal).ToList();
        // The version is computed from the catalogue, so bundles and assets must be filled in
        // first, and both files below are written after it is set.
        catalog.ContentVersion = CatalogJson.ComputeContentVersion(catalog);
        File.WriteAllBytes(Path.Combine(folder, ContentPackFiles.Catalog), CatalogJson.Write(catalog));
        File.WriteAllBytes(Path.Combine(folder, ContentPackFiles.Hash), CatalogJson.WriteHashFile(catalog));
        return catalog;
    }
}
