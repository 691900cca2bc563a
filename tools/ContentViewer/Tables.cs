/*
 * Gives the JSON tables of the pack a typed form. ContentTable binds a class to a table and
 * JsonProperty binds its members, so the C# names are free to change while those strings must
 * match the data. Collections start empty and asset references null, so a member absent from the
 * JSON leaves a list that can be walked and a reference that has to be tested before use.
 */
using Newtonsoft.Json;
using Platform.Content.References;
using Platform.Content.Runtime;

namespace Tools.ContentViewer;

// The viewer's own readings of the pack's tables: only the members it shows. The game's feature types live
// with their features; the declared table type names are what bind these.

[ContentTable("TileMapData")]
public sealed class TileMapTable
{
    [JsonProperty("palette")] public List<string> Palette { get; set; } = [];
    [JsonProperty("sheet")] public AssetReference? Sheet { get; set; }
    /// <summary>
    /// Stays 1 when the table leaves it out; the float default of 0 would give the cells no extent.
    /// </summary>
    [JsonProperty("cellSize")] public float CellSize { get; set; } = 1;
    [JsonProperty("origin")] public float[] Origin { get; set; } = [0, 0];
    /// <summary>
    /// Jagged, so the type does not hold the rows to one length; a reader has to go by each row's
    /// own.
    /// </summary>
    [JsonProperty("rowsTopFirst")] public int[][] RowsTopFirst { get; set; } = [];
}

[ContentTable("SkinReference")]
public sealed class SkinTable
{
    [JsonProperty("skins")] public List<Row> Skins { get; set; } = [];

    public sealed class Row
    {
        [JsonProperty("id")] public string Id { get; set; } = "";
        [JsonProperty("prefab")] public AssetReference? Prefab { get; set; }
    }
}

[ContentTable("MountSkin")]
public sealed class MountTable
{
    [JsonProperty("skins")] public List<Row> Skins { get; set; } = [];

    public sealed class Row
    {
        [JsonProperty("key")] public string Key { get; set; } = "";
        [JsonProperty("skin")] public AssetReference? Skin { get; set; }
        /// <summary>
        /// Nullable apart from the skin, so a mount can have a skin and no clip.
        /// </summary>
        [JsonProperty("animationClip")] public AssetReference? AnimationClip { get; set; }
    }
}

[ContentTable("PetSkin")]
public sealed class PetTable
{
    [JsonProperty("skins")] public List<Row> Skins { get; set; } = [];

    public sealed class Row
    {
        [JsonProperty("key")] public string Key { get; set; } = "";
        [JsonProperty("skin")] public AssetReference? Skin { get; set; }
    }
}

[ContentTable("AuraAssetsReference")]
public sealed class AuraTable
{
    [JsonProperty("assets")] public List<Row> Assets { get; set; } = [];

    public sealed class Row
    {
        /// <summary>
        /// The JSON name differs here from the "key" of the mount and pet rows.
        /// </summary>
        [JsonProperty("addressableKey")] public string Key { get; set; } = "";
        [JsonProperty("prefab")] public AssetReference? Prefab { get; set; }
    }
}

[ContentTable("CustomAnimationLibrary")]
public sealed class GestureTable
{
    [JsonProperty("animations")] public List<Row> Animations { get; set; } = [];

    public sealed class Row
    {
        [JsonProperty("animationName")] public string Name { get; set; } = "";
        [JsonProperty("clipReference")] public AssetReference? Clip { get; set; }
        /// <summary>
        /// Independent of the clip: either may be null.
        /// </summary>
        [JsonProperty("assetReferenceGameObject")] public AssetReference? Effect { get; set; }
    }
}
