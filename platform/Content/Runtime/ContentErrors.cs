using Platform.Content.Catalog;

namespace Platform.Content.Runtime;

/// <summary>The key (or reference) names no asset of any loaded catalogue. Distinct from every other failure.</summary>
public sealed class InvalidKeyException(string key, Type? requested = null)
    : Exception($"No content asset has the key '{key}'" + (requested is null ? "." : $" (asked as {requested.Name})."))
{
    public string Key { get; } = key;
}

/// <summary>A catalogue or bundle could not be fetched: the host is down, answered an error status, or the body
/// failed its size or SHA-256 check.</summary>
public sealed class ContentDownloadException(string location, string message, Exception? inner = null)
    : Exception($"{location}: {message}", inner)
{
    public string Location { get; } = location;
}

/// <summary>The asset exists but is not of the asked type (a table of another declared type included).</summary>
public sealed class AssetTypeMismatchException(string key, string actual, Type requested)
    : Exception($"Content asset '{key}' is a {actual}, not a {requested.Name}.")
{
    public string Key { get; } = key;
}

/// <summary>The asset's data is present but cannot be read (malformed JSON, image or sound).</summary>
public sealed class AssetLoadException(string key, string message, Exception? inner = null)
    : ContentFormatException($"Content asset '{key}': {message}", inner);
