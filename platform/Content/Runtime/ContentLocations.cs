namespace Platform.Content.Runtime;

/// <summary>
/// The one location transform of the process: every catalogue and bundle location (a URL or path) passes through
/// it before use. Setting it replaces the function set before.
/// </summary>
public static class ContentLocations
{
    private static Func<string, string>? _transform;

    public static Func<string, string>? InternalIdTransform
    {
        get => Volatile.Read(ref _transform);
        set => Volatile.Write(ref _transform, value);
    }

    /// <summary>Applies <paramref name="local"/> when given (a system with its own transform), else the global one.</summary>
    public static string Apply(string id, Func<string, string>? local = null)
    {
        var f = local ?? InternalIdTransform;
        if (f is null) return id;
        var r = f(id);
        return string.IsNullOrEmpty(r) ? id : r;
    }
}

/// <summary>The text resource "ContentRuntimeInfo" written by the pack builder: build profile and catalogue format.</summary>
public sealed class ContentRuntimeInfo
{
    [Newtonsoft.Json.JsonProperty("profile")] public string Profile { get; set; } = "";
    [Newtonsoft.Json.JsonProperty("format")] public string Format { get; set; } = "json";
}

/// <summary>A text or JSON asset as text and bytes.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    public string Name { get; } = name;
    public byte[] Bytes { get; } = bytes;
    public string Text => Platform.Core.Json.JsonConventions.Utf8NoBom.GetString(Bytes);
    public override string ToString() => Text;
}

/// <summary>Names the table type a C# class reads, when it differs from the class name.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ContentTableAttribute(string typeName) : Attribute
{
    public string TypeName { get; } = typeName;
}
