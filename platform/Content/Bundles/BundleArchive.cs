using System.IO.Compression;
using Platform.Content.Catalog;

namespace Platform.Content.Bundles;

/// <summary>
/// Bundles are zip archives of data entries (JSON, PNG, WAV). Written with sorted entries and a fixed time so the
/// same entries give the same bytes; read with checked entry names and capped sizes and counts.
/// </summary>
public static class BundleArchive
{
    private static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static byte[] Write(IReadOnlyDictionary<string, byte[]> entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var name in entries.Keys.OrderBy(k => k, StringComparer.Ordinal))
            {
                if (!IsSafeEntryName(name)) throw new ArgumentException($"unsafe entry name '{name}'");
                var data = entries[name];
                // PNG and WAV data gain little from deflate; store them so packing stays fast.
                var level = name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
                var e = zip.CreateEntry(name, level);
                e.LastWriteTime = FixedTime;
                using var s = e.Open();
                s.Write(data);
            }
        }
        return ms.ToArray();
    }

    /// <summary>Relative, forward-slash, no "." or ".." segments, no drive or root, printable.</summary>
    public static bool IsSafeEntryName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 400) return false;
        if (name[0] == '/' || name.Contains('\\') || name.Contains(':')) return false;
        foreach (var c in name)
            if (char.IsControl(c)) return false;
        foreach (var seg in name.Split('/'))
            if (seg.Length == 0 || seg == "." || seg == "..") return false;
        return true;
    }
}

/// <summary>An opened bundle: entry bytes read on demand, each within the caps.</summary>
public sealed class BundleReader
{
    private readonly Dictionary<string, byte[]> _entries = new(StringComparer.Ordinal);

    private BundleReader(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyCollection<string> EntryNames => _entries.Keys;

    /// <summary>Unpacks every entry at once; a bad archive is refused whole, before any asset is built from it.</summary>
    public static BundleReader Open(byte[] bytes, string name, ContentLimits? limits = null)
    {
        limits ??= ContentLimits.Default;
        var reader = new BundleReader(name);
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            if (zip.Entries.Count > limits.MaxArchiveEntries) throw new ContentFormatException($"bundle '{name}' has too many entries");
            long total = 0;
            foreach (var e in zip.Entries)
            {
                if (e.FullName.EndsWith('/')) continue; // folder entry
                if (!BundleArchive.IsSafeEntryName(e.FullName)) throw new ContentFormatException($"bundle '{name}' has an unsafe entry name");
                if (e.Length > limits.MaxEntryBytes) throw new ContentFormatException($"bundle '{name}' entry '{e.FullName}' is too large");
                total += e.Length;
                if (total > limits.MaxArchiveUnpackedBytes) throw new ContentFormatException($"bundle '{name}' unpacks too large");
                reader._entries[e.FullName] = ReadCapped(e, limits.MaxEntryBytes);
            }
        }
        catch (InvalidDataException ex)
        {
            throw new ContentFormatException($"bundle '{name}' is not a valid archive: {ex.Message}", ex);
        }
        return reader;
    }

    public bool Contains(string entry) => _entries.ContainsKey(entry);

    public byte[]? Read(string entry) => _entries.GetValueOrDefault(entry);

    // The declared length is not trusted: reading stops at the cap whatever the header says.
    private static byte[] ReadCapped(ZipArchiveEntry e, long cap)
    {
        using var s = e.Open();
        using var ms = new MemoryStream((int)Math.Min(e.Length, 1 << 20));
        var buffer = new byte[81920];
        long total = 0;
        int n;
        while ((n = s.Read(buffer, 0, buffer.Length)) > 0)
        {
            total += n;
            if (total > cap || total > e.Length) throw new ContentFormatException($"entry '{e.FullName}' is larger than it declares");
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }
}
