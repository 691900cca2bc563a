using Platform.Content.Runtime;

namespace Game.Content;

/// <summary>The start-up location rule: collapses every run of slashes in the path of an http(s) location.</summary>
public static class AddressablesUrlSanitizer
{
    private static int _installed;

    /// <summary>Installs <see cref="Sanitize"/> once per process; later calls do nothing (the preloader's rule may
    /// already have replaced it).</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1) return;
        ContentLocations.InternalIdTransform = Transform;
    }

    private static string Transform(string id) => Sanitize(id)!;

    public static string? Sanitize(string? s)
    {
        if (string.IsNullOrEmpty(s)) return s;
        string prefix;
        if (s.StartsWith("https://", StringComparison.Ordinal)) prefix = "https://";
        else if (s.StartsWith("http://", StringComparison.Ordinal)) prefix = "http://";
        else return s;
        var rest = s[prefix.Length..];
        while (rest.Contains("//", StringComparison.Ordinal)) rest = rest.Replace("//", "/", StringComparison.Ordinal);
        return prefix + rest;
    }
}
