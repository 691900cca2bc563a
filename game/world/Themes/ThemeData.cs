/*
 * Holds the data of a city theme as it comes from JSON content, plus the state that tells the rest
 * of the game which look applies. A ThemeDefinition carries a ThemeMap of visuals along with
 * optional light, weather and music settings. ThemeMap turns its list into a dictionary by key,
 * and a ThemeVisual pairs each override value with a flag saying whether it counts. ThemeState
 * wraps the result: CoreReady with a definition, or the shared Fallback.
 */
using Newtonsoft.Json;
using Platform.Content.References;
using Platform.Content.Runtime;

namespace Game.World.Themes;

/// <summary>The theme of the current city: a downloaded definition, or the default look.</summary>
public abstract class ThemeState
{
    /// <summary>
    /// Private, so only the nested types can derive from it: a check for CoreReady and Fallback
    /// covers the cases.
    /// </summary>
    private ThemeState() { }

    public sealed class CoreReady(ThemeDefinition? definition) : ThemeState
    {
        public ThemeDefinition? Definition { get; } = definition;
    }

    public sealed class Fallback : ThemeState
    {
        /// <summary>
        /// The single instance, as the constructor is private. ThemeRepository compares states by
        /// reference, so setting Fallback over Fallback counts as no change.
        /// </summary>
        public static readonly Fallback Instance = new();

        private Fallback() { }
    }
}

/// <summary>One map variant's theme: replacement sprites keyed by slot, presets and a soundtrack (a content table).</summary>
[ContentTable("ThemeDefinition")]
public sealed class ThemeDefinition
{
#pragma warning disable IDE1006 // the content's member names
    [JsonProperty("CityId")] public string CityId { get; set; } = "";
    [JsonProperty("AddressablesLabel")] public string AddressablesLabel { get; set; } = "";
    [JsonProperty("VisualMap")] public ThemeMap VisualMap { get; set; } = new();
    /// <summary>
    /// The presets and the music stay null when the content omits them, which is different from a
    /// preset present with its default values.
    /// </summary>
    [JsonProperty("LightPreset")] public LightPreset? LightPreset { get; set; }
    [JsonProperty("WeatherPreset")] public WeatherPreset? WeatherPreset { get; set; }
    [JsonProperty("Music")] public MusicRef? Music { get; set; }
#pragma warning restore IDE1006

    /// <summary>
    /// Adds the suffix only to a real label: "Theme_A" gives "Theme_A_High", while an empty label
    /// stays empty instead of becoming "_High". PrefetchHigh does not read this; it builds its
    /// label from the city's variant name.
    /// </summary>
    public string HighLabel => AddressablesLabel.Length == 0 ? "" : AddressablesLabel + "_High";

    public string LowLabel => AddressablesLabel.Length == 0 ? "" : AddressablesLabel + "_Low";
}

/// <summary>The visuals of a theme; the key lookup is built on first use and kept.</summary>
public sealed class ThemeMap
{
#pragma warning disable IDE1006
    [JsonProperty("visuals")] public List<ThemeVisual?> visuals { get; set; } = [];
#pragma warning restore IDE1006

    /// <summary>
    /// Null until the first BuildLookup call. Entries added to visuals after that do not reach the
    /// lookup.
    /// </summary>
    private Dictionary<string, ThemeVisual>? cache;

    /// <summary>
    /// Returns the same dictionary instance on each call, so a caller that changes it changes it
    /// for the others too.
    /// </summary>
    public Dictionary<string, ThemeVisual> BuildLookup()
    {
        if (cache is not null) return cache;
        // Ordinal comparison makes keys case-sensitive: "Tree" and "tree" are two slots.
        cache = new Dictionary<string, ThemeVisual>(StringComparer.Ordinal);
        foreach (var v in visuals)
        {
            // Null entries and entries without a key cannot match a slot and are left out.
            if (v is null || string.IsNullOrEmpty(v.Key)) continue;
            // The first entry wins on a duplicate key. For example, visuals with keys "a", "",
            // "b", "a" give two entries, and "a" maps to the first of its pair.
            cache.TryAdd(v.Key, v);
        }
        return cache;
    }
}

/// <summary>
/// The Has flags decide whether an override applies, so zero remains a usable position or rotation.
/// The TryGet methods fill the out value even when they return false; callers must go by the
/// result.
/// </summary>
public sealed class ThemeVisual
{
    public string Key { get; set; } = "";
    public ThemeSpriteRef Sprite { get; set; } = new();
    public bool HasLocalPosOverride { get; set; }
    public Vector2 LocalPosOverride { get; set; }
    public bool HasLocalScaleOverride { get; set; }
    public Vector2 LocalScaleOverride { get; set; } = Vector2.One;
    public bool HasLocalRotZOverride { get; set; }
    public float LocalRotZOverride { get; set; }

    public bool TryGetPos(out Vector2 value)
    {
        value = LocalPosOverride;
        return HasLocalPosOverride;
    }

    public bool TryGetScale(out Vector2 value)
    {
        value = LocalScaleOverride;
        return HasLocalScaleOverride;
    }

    public bool TryGetRotZ(out float value)
    {
        value = LocalRotZOverride;
        return HasLocalRotZOverride;
    }
}

/// <summary>
/// Json.NET can read enums from numbers, so renumbering members would change the meaning of content
/// that stores them that way.
/// </summary>
public enum ThemeSpriteSourceType
{
    DirectSprite = 0,
    AtlasSprite = 1,
}

public sealed class ThemeSpriteRef
{
    /// <summary>
    /// A reference left at its defaults says AtlasSprite but has neither an atlas nor a sprite
    /// name, so readers have to handle null here.
    /// </summary>
    public ThemeSpriteSourceType SourceType { get; set; } = ThemeSpriteSourceType.AtlasSprite;
    public AssetReference? SpriteRef { get; set; }
    public AssetReference? AtlasRef { get; set; }
    public string? SpriteNameInAtlas { get; set; }
}

public sealed class MusicRef
{
    public AssetReference? ClipRef { get; set; }
}

public sealed class LightPreset
{
    /// <summary>
    /// The defaults are white at intensity 1, so a preset that sets just one of the two leaves the
    /// other neutral.
    /// </summary>
    public Color GlobalColor { get; set; } = new(1, 1, 1, 1);
    public float GlobalIntensity { get; set; } = 1;
    public List<PerLightEntry> PerLights { get; set; } = [];

    public sealed class PerLightEntry
    {
        public string LightId { get; set; } = "";
        public Color Color { get; set; } = new(1, 1, 1, 1);
        public float Intensity { get; set; } = -1;
    }
}

public enum WeatherType
{
    None = 0,
    Rain = 1,
    Snow = 2,
}

public sealed class WeatherPreset
{
    public WeatherType Weather { get; set; }
    public float Intensity { get; set; }
}
