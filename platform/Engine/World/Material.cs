using System.Collections.Concurrent;
using System.Numerics;
using Platform.Core.Logging;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;

namespace Platform.Engine.World;

/// <summary>The closed set of looks our renderer draws. Anything else draws as <see cref="Sprite"/>.</summary>
public enum MaterialEffect
{
    /// <summary>The texture times the renderer's colour.</summary>
    Sprite,
    /// <summary>Also multiplied by the material's main colour ("_mainColor" or "_Color").</summary>
    Tint,
    /// <summary>Luminance of the texture, then tinted.</summary>
    Grayscale,
    /// <summary>Added onto what is behind (glows).</summary>
    Additive,
    /// <summary>The texture's colour blended towards "_BlendColor" (white by default) by the float "_amount" (snow).</summary>
    ColorBlend,
    /// <summary>Text with an outline colour ("_OutlineColor"); the text layer reads it, the world draws the plain sprite.</summary>
    TextOutline,
    /// <summary>A material named an effect outside this set: drawn as <see cref="Sprite"/>, logged once.</summary>
    Unsupported,
}

/// <summary>Shader-style property ids: one int per name, process-wide, so hot paths avoid string lookups.</summary>
public static class ShaderProperty
{
    private static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> Names = new();
    private static int _next;

    public static int PropertyToId(string name) => Ids.GetOrAdd(name, static n =>
    {
        int id = Interlocked.Increment(ref _next);
        Names[id] = n;
        return id;
    });

    public static string NameOf(int id) => Names.GetValueOrDefault(id, "");

    public static readonly int MainColor = PropertyToId("_mainColor");
    public static readonly int Color = PropertyToId("_Color");
    public static readonly int OutlineColor = PropertyToId("_OutlineColor");
    public static readonly int Amount = PropertyToId("_amount");
    public static readonly int BlendColor = PropertyToId("_BlendColor");
    public static readonly int Size = PropertyToId("_Size");
    public static readonly int BrushPos = PropertyToId("_BrushPos");
    public static readonly int BrushColor = PropertyToId("_BrushColor");
    public static readonly int BrushSize = PropertyToId("_BrushSize");
}

/// <summary>Named float, colour and vector values. Colours and vectors share one store (a colour is a vector).</summary>
public class MaterialProperties
{
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, Vector4> _vectors = new();

    public void SetFloat(string name, float value) => SetFloat(ShaderProperty.PropertyToId(name), value);
    public void SetFloat(int id, float value) { _floats[id] = value; Version++; }
    public float GetFloat(string name) => GetFloat(ShaderProperty.PropertyToId(name));
    public float GetFloat(int id) => _floats.GetValueOrDefault(id);
    public bool TryGetFloat(int id, out float value) => _floats.TryGetValue(id, out value);

    public void SetColor(string name, Color value) => SetVector(ShaderProperty.PropertyToId(name), value.ToVector4());
    public void SetColor(int id, Color value) => SetVector(id, value.ToVector4());
    public Color GetColor(string name) => GetColor(ShaderProperty.PropertyToId(name));
    public Color GetColor(int id) => _vectors.TryGetValue(id, out var v) ? Color.FromVector4(v) : Color.Clear;

    public void SetVector(string name, Vector4 value) => SetVector(ShaderProperty.PropertyToId(name), value);
    public void SetVector(int id, Vector4 value) { _vectors[id] = value; Version++; }
    public Vector4 GetVector(string name) => GetVector(ShaderProperty.PropertyToId(name));
    public Vector4 GetVector(int id) => _vectors.GetValueOrDefault(id);
    public bool TryGetVector(int id, out Vector4 value) => _vectors.TryGetValue(id, out value);

    public bool HasProperty(string name) => HasProperty(ShaderProperty.PropertyToId(name));
    public bool HasProperty(int id) => _floats.ContainsKey(id) || _vectors.ContainsKey(id);

    public bool IsEmpty => _floats.Count == 0 && _vectors.Count == 0;

    /// <summary>Bumped on every write.</summary>
    public int Version { get; private set; }

    public void Clear()
    {
        _floats.Clear();
        _vectors.Clear();
        Version++;
    }

    protected void CopyFrom(MaterialProperties other)
    {
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._vectors) _vectors[kv.Key] = kv.Value;
        Version++;
    }
}

/// <summary>Per-renderer overrides that win over the renderer's material without copying it.</summary>
public sealed class MaterialPropertyBlock : MaterialProperties;

/// <summary>
/// A look for renderers: an effect from the closed set, an optional main texture and named parameters. Unknown
/// parameters are stored and read back. Copies (<c>new Material(source)</c>) are independent and can be destroyed;
/// a destroyed material draws as plain sprite.
/// </summary>
public sealed class Material : MaterialProperties
{
    private static readonly ConcurrentDictionary<string, byte> WarnedEffects = new(StringComparer.OrdinalIgnoreCase);

    public Material(string name, MaterialEffect effect = MaterialEffect.Sprite)
    {
        Name = name;
        Effect = effect;
    }

    /// <summary>A material whose effect is named in data ("sprite", "tint", "grayscale", "additive", "colorblend",
    /// "snow", "textoutline"); other names draw as plain sprite and are logged once per name.</summary>
    public Material(string name, string effectName) : this(name, ParseEffect(effectName))
    {
        EffectName = effectName;
        if (Effect == MaterialEffect.Unsupported && WarnedEffects.TryAdd(effectName, 0))
            EngineLog.Main.Warning($"Material effect '{effectName}' is not supported; drawn as a plain sprite.");
    }

    /// <summary>An independent copy: effect, texture and every parameter.</summary>
    public Material(Material source) : this(source.Name, source.Effect)
    {
        EffectName = source.EffectName;
        MainTexture = source.MainTexture;
        CopyFrom(source);
    }

    public string Name { get; set; }
    public MaterialEffect Effect { get; set; }
    public string? EffectName { get; }

    /// <summary>Texture for renderers that have none of their own (meshes, tile layers may use it).</summary>
    public Texture? MainTexture { get; set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>The main colour: "_mainColor", else "_Color", else white.</summary>
    public Color Color
    {
        get => TryGetVector(ShaderProperty.MainColor, out var v) || TryGetVector(ShaderProperty.Color, out v) ? Color.FromVector4(v) : Color.White;
        set => SetColor(ShaderProperty.MainColor, value);
    }

    public void Destroy()
    {
        IsDestroyed = true;
        Clear();
    }

    public static MaterialEffect ParseEffect(string? name) => (name ?? "").Trim().ToLowerInvariant() switch
    {
        "" or "sprite" or "default" or "sprites/default" => MaterialEffect.Sprite,
        "tint" or "maincolor" => MaterialEffect.Tint,
        "grayscale" or "greyscale" => MaterialEffect.Grayscale,
        "additive" => MaterialEffect.Additive,
        "colorblend" or "snow" => MaterialEffect.ColorBlend,
        "textoutline" or "outline" => MaterialEffect.TextOutline,
        _ => MaterialEffect.Unsupported,
    };

    public override string ToString() => $"{Name} ({Effect})";
}
