using System.Text;

namespace Platform.Core.Hashing;

/// <summary>
/// Name hashes that are the same in every process, build and machine: FNV-1a (32 and 64 bit) over the
/// name's UTF-8 bytes. Use these for ids that are stored or cross a process boundary (call ids, template
/// ids); <see cref="string.GetHashCode()"/> is randomised per process and must never be used for that.
/// Lone surrogates hash as U+FFFD, the same bytes <see cref="Encoding.UTF8"/> produces. Allocation-free.
/// </summary>
public static class StableHash
{
    public const uint Fnv32Offset = 2166136261;
    public const uint Fnv32Prime = 16777619;
    public const ulong Fnv64Offset = 14695981039346656037;
    public const ulong Fnv64Prime = 1099511628211;

    public static uint Hash32(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var hash = Fnv32Offset;
        Span<byte> utf8 = stackalloc byte[4];
        foreach (var rune in name.EnumerateRunes())
        {
            var n = rune.EncodeToUtf8(utf8);
            for (var i = 0; i < n; i++) hash = (hash ^ utf8[i]) * Fnv32Prime;
        }
        return hash;
    }

    public static ulong Hash64(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var hash = Fnv64Offset;
        Span<byte> utf8 = stackalloc byte[4];
        foreach (var rune in name.EnumerateRunes())
        {
            var n = rune.EncodeToUtf8(utf8);
            for (var i = 0; i < n; i++) hash = (hash ^ utf8[i]) * Fnv64Prime;
        }
        return hash;
    }

    public static uint Hash32(ReadOnlySpan<byte> bytes)
    {
        var hash = Fnv32Offset;
        foreach (var b in bytes) hash = (hash ^ b) * Fnv32Prime;
        return hash;
    }

    public static ulong Hash64(ReadOnlySpan<byte> bytes)
    {
        var hash = Fnv64Offset;
        foreach (var b in bytes) hash = (hash ^ b) * Fnv64Prime;
        return hash;
    }

    /// <summary>The 32-bit hash as a signed integer, for ids typed int.</summary>
    public static int Hash32Signed(string name) => unchecked((int)Hash32(name));
}
