namespace Platform.Engine.Scene;

/// <summary>Where scene and template files come from: a folder here, the content pack later.</summary>
public interface IDataFileSource
{
    /// <summary>The file's text, or null when there is no such file.</summary>
    string? ReadText(string path);
}

/// <summary>Reads files under one folder; paths that leave the folder are refused.</summary>
public sealed class FolderDataSource : IDataFileSource
{
    private readonly string _root;

    public FolderDataSource(string root) => _root = Path.GetFullPath(root);

    public string Root => _root;

    public string? ReadText(string path)
    {
        var full = Path.GetFullPath(Path.Combine(_root, path.TrimStart('/', '\\')));
        var rootWithSlash = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSlash, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? File.ReadAllText(full) : null;
    }
}

/// <summary>Files held in memory, for tests and generated content.</summary>
public sealed class MemoryDataSource : IDataFileSource
{
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);

    public MemoryDataSource Add(string path, string text)
    {
        _files[TemplateLibrary.NormalizePath(path)] = text;
        return this;
    }

    public string? ReadText(string path) => _files.TryGetValue(TemplateLibrary.NormalizePath(path), out var t) ? t : null;
}

/// <summary>Turns a content key named by a scene or template into the asset object a field takes (a sprite, a clip).</summary>
public interface IAssetResolver
{
    /// <summary>The asset for <paramref name="key"/> as <paramref name="type"/>, or null when it does not exist.</summary>
    object? Resolve(string key, Type type);
}
