/*
 * Lays out the cache folder and maps catalogues and bundles to file paths in it. The bundle's hash
 * is its file name, so existence is the whole test for "cached" here; checking the content is left
 * to the code that downloads and opens bundles. Catalogues are stored through WriteAtomic, while a
 * bundle download writes to NewTempPath and moves the file itself.
 */
using Platform.Content.Catalog;

namespace Platform.Content.Runtime;

/// <summary>
/// Files under the cache folder: catalogues by id, bundles by SHA-256. Every write goes to a temporary file first
/// and is moved into place, so a crash never leaves a half-written file under a real name.
/// </summary>
public sealed class ContentCache
{
    public ContentCache(string root)
    {
        Root = Path.GetFullPath(root);
        Directory.CreateDirectory(BundleFolder);
    }

    public string Root { get; }

    public string BundleFolder => Path.Combine(Root, "bundles");

    public string CatalogPath(string catalogId) => Path.Combine(Root, "catalogs", SafeSegment(catalogId), ContentPackFiles.Catalog);

    public string BundlePath(BundleInfo bundle) => Path.Combine(BundleFolder, bundle.Sha256 + ".bundle");

    public bool HasBundle(BundleInfo bundle) => File.Exists(BundlePath(bundle));

    public bool DeleteBundle(BundleInfo bundle)
    {
        var p = BundlePath(bundle);
        if (!File.Exists(p)) return false;
        File.Delete(p);
        return true;
    }

    public IEnumerable<string> CachedBundleHashes() =>
        Directory.Exists(BundleFolder)
            ? Directory.EnumerateFiles(BundleFolder, "*.bundle").Select(f => Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal)
            : [];

    /// <summary>
    /// The ".part" ending keeps unfinished downloads out of CachedBundleHashes, which lists
    /// "*.bundle".
    /// </summary>
    public string NewTempPath() => Path.Combine(BundleFolder, $".{Guid.NewGuid():N}.part");

    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + $".{Guid.NewGuid():N}.tmp";
        try
        {
            using (var f = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            {
                f.Write(bytes);
                // Forces the data to disk before the rename gives it the real name.
                f.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            // After a successful move the temporary file is gone, so this cleans up after
            // failures.
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    private static string SafeSegment(string id) =>
        CatalogJson.IsSafeFileName(id) ? id : Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(id));
}
