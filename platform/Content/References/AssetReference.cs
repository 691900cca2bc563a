using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Content.Runtime;
using Platform.Engine.Animation;
using Platform.Engine.Scene;
using Platform.Engine.World;

namespace Platform.Content.References;

/// <summary>
/// A reference to one catalogue asset: GUID, runtime key and an optional sub-object name. It keeps its own current
/// load operation and the asset that load gave. In JSON it is an object {"guid", "key", "subObject"}.
/// </summary>
[JsonConverter(typeof(AssetReferenceJsonConverter))]
public class AssetReference
{
    public AssetReference() { }

    public AssetReference(string key, string? subObjectName = null, string? guid = null)
    {
        Key = key;
        SubObjectName = subObjectName;
        AssetGuid = guid ?? "";
    }

    public string AssetGuid { get; set; } = "";

    /// <summary>The address; empty when the reference names its asset by GUID only.</summary>
    public string Key { get; set; } = "";

    public string? SubObjectName { get; set; }

    /// <summary>The text the catalogue is asked with: the key when there is one, else the GUID.</summary>
    public string RuntimeKey => Key.Length > 0 ? Key : AssetGuid;

    /// <summary>The asset type this reference expects; null for untyped references.</summary>
    public virtual Type? ExpectedType => null;

    /// <summary>The reference's current load operation (running, succeeded or failed), or null.</summary>
    public ContentOperation? OperationHandle { get; internal set; }

    /// <summary>The asset the reference's load gave, or null.</summary>
    public object? Asset { get; internal set; }

    /// <summary>Whether the reference already holds its loaded asset.</summary>
    public bool IsDone => OperationHandle is { IsDone: true, Status: OperationStatus.Succeeded } && Asset is not null;

    /// <summary>A key of plain text without control characters, or a 32-digit GUID.</summary>
    public bool RuntimeKeyIsValid()
    {
        if (Key.Length > 0) return Key.Length <= 512 && !Key.Any(char.IsControl);
        return AssetGuid.Length == 32 && AssetGuid.All(Uri.IsHexDigit);
    }

    /// <summary>Drops the reference's operation and asset (the asset itself stays in the content system's cache).</summary>
    public void ReleaseAsset()
    {
        OperationHandle?.Release();
        OperationHandle = null;
        Asset = null;
    }

    public override string ToString() => SubObjectName is null ? RuntimeKey : $"{RuntimeKey}[{SubObjectName}]";
}

public class AssetReferenceT<T> : AssetReference where T : class
{
    public AssetReferenceT() { }

    public AssetReferenceT(string key, string? subObjectName = null, string? guid = null) : base(key, subObjectName, guid) { }

    public override Type? ExpectedType => typeof(T);

    public new T? Asset => base.Asset as T;
}

/// <summary>A reference to an object template.</summary>
public sealed class AssetReferenceTemplate : AssetReferenceT<Template>
{
    public AssetReferenceTemplate() { }
    public AssetReferenceTemplate(string key, string? guid = null) : base(key, null, guid) { }
}

public sealed class AssetReferenceSprite : AssetReferenceT<Sprite>
{
    public AssetReferenceSprite() { }
    public AssetReferenceSprite(string key, string? subObjectName = null, string? guid = null) : base(key, subObjectName, guid) { }
}

public sealed class AssetReferenceAnimationClip : AssetReferenceT<AnimationClip>
{
    public AssetReferenceAnimationClip() { }
    public AssetReferenceAnimationClip(string key, string? guid = null) : base(key, null, guid) { }
}

/// <summary>Reads and writes references as {"guid", "key", "subObject"}; a bare string is read as a key.</summary>
public sealed class AssetReferenceJsonConverter : JsonConverter
{
    public override bool CanConvert(Type objectType) => typeof(AssetReference).IsAssignableFrom(objectType);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return null;
        var r = (AssetReference)Activator.CreateInstance(objectType)!;
        if (reader.TokenType == JsonToken.String)
        {
            r.Key = (string?)reader.Value ?? "";
            return r;
        }
        var o = JObject.Load(reader);
        r.AssetGuid = (string?)o["guid"] ?? "";
        r.Key = (string?)o["key"] ?? "";
        var sub = (string?)o["subObject"];
        r.SubObjectName = string.IsNullOrEmpty(sub) ? null : sub;
        return r;
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is not AssetReference r) { writer.WriteNull(); return; }
        writer.WriteStartObject();
        writer.WritePropertyName("guid"); writer.WriteValue(r.AssetGuid);
        writer.WritePropertyName("key"); writer.WriteValue(r.Key);
        if (r.SubObjectName is not null) { writer.WritePropertyName("subObject"); writer.WriteValue(r.SubObjectName); }
        writer.WriteEndObject();
    }
}
