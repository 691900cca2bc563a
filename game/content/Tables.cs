/*
 * Maps the saved JSON tables to rows that pair a text key with asset references, and finds a row
 * by that key. A table keeps its rows in saved order and hands its lookups to Lookup.First with a
 * small function that reads the key from a row. Nothing is indexed or cached here, so a lookup
 * scans from the start and sees the rows as they are at that moment. The tables only return
 * references; loading the assets is left to the caller, and a lookup method has the shape
 * TableLoader.LoadEntryAsset takes as its find argument.
 */
using Newtonsoft.Json;
using Platform.Content.References;

namespace Game.Content;

// The reference tables: settings assets of the content catalogue. Their entries are data; the game reads them as
// saved (the pack tool's "Sort A-Z" option orders them; the game never sorts). Lookups are ordinal, first match wins.

public sealed class SkinData
{
#pragma warning disable IDE1006 // member names the game's records and contracts give
    [JsonProperty("id")] public string id { get; set; } = "";
    [JsonProperty("prefab")] public AssetReferenceTemplate? prefab { get; set; }
    [JsonProperty("sprite")] public AssetReferenceSprite? sprite { get; set; }
    [JsonProperty("idle")] public AssetReference? idle { get; set; }
    [JsonProperty("walk")] public AssetReference? walk { get; set; }
#pragma warning restore IDE1006
}

public sealed class SkinReference
{
#pragma warning disable IDE1006 // member names the game's records and contracts give
    /// <summary>
    /// A property absent from the JSON leaves this empty list, while an explicit null makes it
    /// null, which Lookup.First accepts. Keep the default empty: under its default settings the
    /// serializer appends to an existing list, so a row placed here would come before the loaded
    /// ones and win over them.
    /// </summary>
    [JsonProperty("skins")] public List<SkinData>? skins { get; set; } = [];
    /// <summary>
    /// Find does not apply the two defaults. A row with no idle or walk comes back with null there,
    /// and the caller has to turn to these.
    /// </summary>
    [JsonProperty("idleDefault")] public AssetReference? idleDefault { get; set; }
    [JsonProperty("walkDefault")] public AssetReference? walkDefault { get; set; }
#pragma warning restore IDE1006

    public SkinData? Find(string? id) => Lookup.First(skins, id, s => s.id);
}

public sealed class PetSkin
{
#pragma warning disable IDE1006 // member names the game's records and contracts give
    [JsonProperty("skins")] public PetSkinEntry[]? skins { get; set; } = [];
#pragma warning restore IDE1006

    public PetSkinEntry? Find(string? key) => Lookup.First(skins, key, s => s.key);
}

public sealed class MountSkin
{
#pragma warning disable IDE1006 // member names the game's records and contracts give
    /// <summary>
    /// Unlike a list, an array is replaced as a whole when the JSON supplies one, so this default
    /// counts only when the property is absent.
    /// </summary>
    [JsonProperty("skins")] public MountSkinEntry[]? skins { get; set; } = [];
#pragma warning restore IDE1006

    public MountSkinEntry? Find(string? key) => Lookup.First(skins, key, s => s.key);
}

public sealed class EmoteData
{
#pragma warning disable IDE1006 // member names the game's records and contracts give
    [JsonProperty("controller")] public AssetReference? controller { get; set; }
    [JsonProperty("clip")] public AssetReference? clip { get; set; }
    [JsonProperty("prefab")] public AssetReferenceTemplate? prefab { get; set; }
    [JsonProperty("emoteUIAnimationViewPrefab")] public AssetReferenceTemplate? emoteUIAnimationViewPrefab { get; set; }
    [JsonProperty("sprite")] public AssetReferenceSprite? sprite { get; set; }
    [JsonProperty("id")] public string id { get; set; } = "";
#pragma warning restore IDE1006
}

public sealed class EmoteReference
{
#pragma warning disable IDE1006 // member names the game's records and contracts give
    [JsonProperty("emotes")] public List<EmoteData>? emotes { get; set; } = [];
#pragma warning restore IDE1006

    public EmoteData? Find(string? id) => Lookup.First(emotes, id, e => e.id);
}

/// <summary>The custom animations (gestures) by name, with their clip, icon sprite and effect template.</summary>
public sealed class CustomAnimationLibrary
{
    public sealed class AnimationEntry
    {
#pragma warning disable IDE1006 // member names the game's records and contracts give
        [JsonProperty("animationName")] public string animationName { get; set; } = "";
        [JsonProperty("clipReference")] public AssetReferenceAnimationClip? clipReference { get; set; }
        [JsonProperty("spriteReference")] public AssetReferenceSprite? spriteReference { get; set; }
        [JsonProperty("assetReferenceGameObject")] public AssetReferenceTemplate? assetReferenceGameObject { get; set; }
    }

    [JsonProperty("animations")] public List<AnimationEntry>? animations { get; set; } = [];
#pragma warning restore IDE1006

    /// <summary>
    /// Null has two meanings here: no entry has this name, or the entry has no clip. The sprite and
    /// template lookups below behave alike, and each call scans again.
    /// </summary>
    public AssetReferenceAnimationClip? GetClipReference(string? name) => Lookup.First(animations, name, a => a.animationName)?.clipReference;

    public AssetReferenceSprite? GetSpriteReference(string? name) => Lookup.First(animations, name, a => a.animationName)?.spriteReference;

    public AssetReferenceTemplate? GetGameObjectReference(string? name) => Lookup.First(animations, name, a => a.animationName)?.assetReferenceGameObject;
}

/// <summary>One aura of the aura table: its template, its key and its icon, in this order.</summary>
public sealed class AuraAsset
{
#pragma warning disable IDE1006 // member names the game's records and contracts give
    [JsonProperty("prefab")] public AssetReferenceTemplate? prefab { get; set; }
    [JsonProperty("addressableKey")] public string addressableKey { get; set; } = "";
    [JsonProperty("preview")] public AssetReferenceSprite? preview { get; set; }
#pragma warning restore IDE1006

    /// <summary>
    /// These three read the saved properties on each call, so a later assignment to those shows
    /// here at once.
    /// </summary>
    public AssetReferenceTemplate? Prefab => prefab;
    public string AddressableKey => addressableKey;
    public AssetReferenceSprite? Preview => preview;
}

/// <summary>The aura table of the content catalogue.</summary>
public sealed class AuraAssetsReference
{
#pragma warning disable IDE1006 // member names the game's records and contracts give
    [JsonProperty("assets")] public AuraAsset[]? assets { get; set; } = [];
#pragma warning restore IDE1006

    /// <summary>
    /// Compares with addressableKey, the row's own text, and not with anything held in the prefab
    /// reference.
    /// </summary>
    public AuraAsset? GetAssetByKey(string? key) => Lookup.First(assets, key, a => a.addressableKey);
}

internal static class Lookup
{
    /// <summary>The first row whose id equals <paramref name="id"/> exactly; ids that could read as paths match nothing.</summary>
    public static T? First<T>(IEnumerable<T>? rows, string? id, Func<T, string?> idOf) where T : class
    {
        // The id check precedes the scan, so a refused id gives null even if a row carries the
        // same text. Callers can't tell that from an absent table or an unknown id.
        if (rows is null || !ContentKeys.IsUsableId(id)) return null;
        // Null rows are skipped because a JSON array may hold null. With the usable ids "fox",
        // "Fox", "fox", asking for "Fox" gives the second row and "fox" the first; the third can't
        // be reached, so the order of duplicates matters.
        foreach (var row in rows)
            if (row is not null && string.Equals(idOf(row), id, StringComparison.Ordinal)) return row;
        return null;
    }
}
