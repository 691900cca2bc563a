using Platform.Engine.Scene;

namespace Platform.Engine.Animation;

/// <summary>
/// Loads clip and controller files from a data source by path, once each, and serves them to templates as assets.
/// A controller's state clips are named by path in the same source. Reference keys in clips (sprite frames) go to
/// <c>resolveReference</c>; without it they stay unresolved (null values with their keys kept).
/// </summary>
public sealed class AnimationLibrary : IAssetResolver
{
    private readonly IDataFileSource _source;
    private readonly Func<string, object?>? _resolveReference;
    private readonly IAssetResolver? _next;
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorController> _controllers = new(StringComparer.Ordinal);

    /// <param name="next">Answers keys for every other asset type.</param>
    public AnimationLibrary(IDataFileSource source, Func<string, object?>? resolveReference = null, IAssetResolver? next = null)
    {
        _source = source;
        _resolveReference = resolveReference;
        _next = next;
    }

    /// <summary>The clip at <paramref name="path"/>; null when there is no such file. A malformed file throws, naming it.</summary>
    public AnimationClip? LoadClip(string path)
    {
        if (_clips.TryGetValue(path, out var clip)) return clip;
        var text = _source.ReadText(path);
        if (text is null) return null;
        clip = AnimationJson.ReadClip(text, path, _resolveReference);
        _clips[path] = clip;
        return clip;
    }

    public AnimatorController? LoadController(string path)
    {
        if (_controllers.TryGetValue(path, out var c)) return c;
        var text = _source.ReadText(path);
        if (text is null) return null;
        c = AnimationJson.ReadController(text, path, LoadClip, _resolveReference);
        _controllers[path] = c;
        return c;
    }

    public object? Resolve(string key, Type type)
    {
        if (type == typeof(AnimationClip)) return LoadClip(key);
        if (type == typeof(AnimatorController) || type == typeof(RuntimeAnimatorController)) return LoadController(key);
        return _next?.Resolve(key, type);
    }
}
