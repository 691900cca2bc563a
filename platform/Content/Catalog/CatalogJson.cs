/*
 * Turns a catalogue into bytes and back, and refuses input that breaks a cap, a format rule or its
 * own hash. Read runs size check, parse, Validate and then the version comparison, and hands out
 * the object only when all have passed. Write and WriteHashFile emit ContentVersion as it stands,
 * so a builder must first set it from ComputeContentVersion. Failed checks surface as
 * ContentFormatException.
 */
using System.Text;
using Newtonsoft.Json;
using Platform.Core.Hashing;
using Platform.Core.Json;

namespace Platform.Content.Catalog;

/// <summary>A catalogue, hash file or bundle that failed its checks (size, format, hash).</summary>
public class ContentFormatException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Reads and writes catalogue files. Reading checks every cap and the content version.</summary>
public static class CatalogJson
{
    /// <summary>
    /// Shared by the hash and the file output. A change to these settings that alters the JSON also
    /// alters the computed version, and catalogues already written would then fail in Read.
    /// </summary>
    private static readonly JsonSerializerSettings Writer = JsonConventions.CreateWriterSettings();

    /// <summary>The content version: SHA-256 of the bundles and assets as written, so it moves exactly with them.</summary>
    public static string ComputeContentVersion(ContentCatalogData catalog)
    {
        // ContentVersion stays out because a hash cannot cover itself; Variant is out too, so
        // changing it alone keeps the version. List order counts: swapping two bundles gives
        // another hash.
        var body = JsonConvert.SerializeObject(new object[] { catalog.FormatVersion, catalog.Bundles, catalog.Assets }, Writer);
        return HashGenerator.Sha256Hex(body);
    }

    /// <summary>
    /// Indentation is harmless to the version, since Read hashes the parsed object again and not
    /// the file's bytes.
    /// </summary>
    public static byte[] Write(ContentCatalogData catalog) =>
        JsonConventions.Utf8NoBom.GetBytes(JsonConvert.SerializeObject(catalog, Formatting.Indented, Writer));

    /// <summary>
    /// A version of 64 digits plus the newline makes 65 bytes, within the default cap of 256;
    /// ReadHashFile trims the newline off.
    /// </summary>
    public static byte[] WriteHashFile(ContentCatalogData catalog) => Encoding.ASCII.GetBytes(catalog.ContentVersion + "\n");

    /// <summary>The version text of a hash file, checked to be a 64-digit lower-case hex string.</summary>
    public static string ReadHashFile(ReadOnlySpan<byte> bytes, ContentLimits? limits = null)
    {
        limits ??= ContentLimits.Default;
        if (bytes.Length > limits.MaxHashFileBytes) throw new ContentFormatException($"hash file too large ({bytes.Length} bytes)");
        // A byte outside ASCII decodes to '?', which the hex check below then refuses.
        var text = Encoding.ASCII.GetString(bytes).Trim();
        if (!IsSha256Hex(text)) throw new ContentFormatException("hash file does not hold a SHA-256");
        return text;
    }

    public static ContentCatalogData Read(ReadOnlySpan<byte> bytes, ContentLimits? limits = null)
    {
        limits ??= ContentLimits.Default;
        // Checked before decoding, so an oversized input costs no parsing.
        if (bytes.Length > limits.MaxCatalogBytes) throw new ContentFormatException($"catalogue too large ({bytes.Length} bytes)");
        ContentCatalogData? data;
        try
        {
            // Decoding and parsing failures are rethrown as one exception type, with the cause
            // kept as inner exception.
            var text = JsonConventions.Utf8NoBom.GetString(bytes);
            data = JsonConvert.DeserializeObject<ContentCatalogData>(text, JsonConventions.CreateReaderSettings());
        }
        catch (Exception ex) when (ex is JsonException or DecoderFallbackException or ArgumentException)
        {
            throw new ContentFormatException("catalogue is not valid JSON: " + ex.Message, ex);
        }
        // Blank text or a bare JSON null parses without error but gives no object.
        if (data is null) throw new ContentFormatException("catalogue is empty");
        // Must come before hashing: Validate replaces null lists with empty ones, and the version
        // is computed over that result.
        Validate(data, limits);
        var expected = ComputeContentVersion(data);
        if (!string.Equals(expected, data.ContentVersion, StringComparison.Ordinal))
            throw new ContentFormatException("catalogue content version does not match its content");
        return data;
    }

    /// <summary>
    /// Upper-case digits are refused, because versions are compared ordinally and "AB" would not
    /// equal "ab".
    /// </summary>
    public static bool IsSha256Hex(string? s)
    {
        if (s is null || s.Length != 64) return false;
        foreach (var c in s)
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    /// <summary>A bundle file name as the client will use it in a URL and a path: one plain segment.</summary>
    public static bool IsSafeFileName(string? s) =>
        !string.IsNullOrEmpty(s) && s.Length <= 200 && s != "." && s != ".." &&
        s.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '_' or '.');

    private static void Validate(ContentCatalogData d, ContentLimits limits)
    {
        // Only an exact match passes, so older and newer formats are both refused.
        if (d.FormatVersion != ContentCatalogData.CurrentFormatVersion)
            throw new ContentFormatException($"catalogue format {d.FormatVersion} is not supported");
        // An explicit null in the JSON overrides the property's initial empty list, so it is put
        // back before anything counts or walks it.
        d.Bundles ??= [];
        d.Assets ??= [];
        if (d.Bundles.Count > limits.MaxBundles) throw new ContentFormatException("too many bundles");
        if (d.Assets.Count > limits.MaxAssets) throw new ContentFormatException("too many assets");
        // Ordinal comparison makes "Ui" and "ui" two different bundles.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in d.Bundles)
        {
            if (b is null) throw new ContentFormatException("null bundle entry");
            b.Dependencies ??= [];
            CheckName(b.Name, "bundle name", limits);
            if (!names.Add(b.Name)) throw new ContentFormatException($"bundle '{b.Name}' is listed twice");
            if (!IsSafeFileName(b.File)) throw new ContentFormatException($"bundle '{b.Name}' has an unsafe file name");
            if (!IsSha256Hex(b.Sha256)) throw new ContentFormatException($"bundle '{b.Name}' has no valid SHA-256");
            // Zero and the cap itself are both accepted.
            if (b.Size < 0 || b.Size > limits.MaxBundleBytes) throw new ContentFormatException($"bundle '{b.Name}' size {b.Size} is out of range");
            if (b.Dependencies.Count > limits.MaxDependencies) throw new ContentFormatException($"bundle '{b.Name}' has too many dependencies");
        }
        // A second pass, once all names are known, lets a bundle depend on one listed after it.
        foreach (var b in d.Bundles)
            foreach (var dep in b.Dependencies)
                if (dep is null || !names.Contains(dep)) throw new ContentFormatException($"bundle '{b.Name}' depends on unknown '{dep}'");
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in d.Assets)
        {
            if (a is null) throw new ContentFormatException("null asset entry");
            a.Labels ??= [];
            a.SubObjects ??= [];
            CheckName(a.Key, "asset key", limits);
            if (!keys.Add(a.Key)) throw new ContentFormatException($"asset key '{a.Key}' is listed twice");
            CheckName(a.Guid, "asset guid", limits);
            CheckName(a.Entry, "asset entry", limits);
            if (!ContentAssetKind.IsKnown(a.Type)) throw new ContentFormatException($"asset '{a.Key}' has unknown type '{a.Type}'");
            // Relies on the names gathered above; a null bundle is not in the set and is refused
            // as well.
            if (!names.Contains(a.Bundle)) throw new ContentFormatException($"asset '{a.Key}' names unknown bundle '{a.Bundle}'");
            if (a.Labels.Count > limits.MaxLabelsPerAsset) throw new ContentFormatException($"asset '{a.Key}' has too many labels");
            if (a.SubObjects.Count > limits.MaxSubObjects) throw new ContentFormatException($"asset '{a.Key}' has too many sub-objects");
            foreach (var l in a.Labels) CheckName(l, "label", limits);
            foreach (var s in a.SubObjects) CheckName(s, "sub-object", limits);
        }
    }

    /// <summary>
    /// Checks presence and length only, not which characters occur. With the default limit 512
    /// characters pass and 513 fail; the second argument just words the error.
    /// </summary>
    private static void CheckName(string? s, string what, ContentLimits limits)
    {
        if (string.IsNullOrEmpty(s)) throw new ContentFormatException($"empty {what}");
        if (s.Length > limits.MaxNameLength) throw new ContentFormatException($"{what} too long");
    }
}
