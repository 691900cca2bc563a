using Newtonsoft.Json;
using Platform.Content.References;

namespace Game.Content;

/// <summary>One row of the pet table: the pet's template, its key and its preview picture.</summary>
public sealed class PetSkinEntry
{
#pragma warning disable IDE1006 // member names the game's records and contracts give
    [JsonProperty("skin")] public AssetReferenceTemplate? skin { get; set; }
    [JsonProperty("key")] public string key { get; set; } = "";
    [JsonProperty("preview")] public AssetReferenceSprite? preview { get; set; }
#pragma warning restore IDE1006
}

/// <summary>One row of the mount table; <see cref="animationClip"/> is the rider's clip.</summary>
public sealed class MountSkinEntry
{
#pragma warning disable IDE1006 // member names the game's records and contracts give
    [JsonProperty("skin")] public AssetReferenceTemplate? skin { get; set; }
    [JsonProperty("key")] public string key { get; set; } = "";
    [JsonProperty("preview")] public AssetReferenceSprite? preview { get; set; }
    [JsonProperty("animationClip")] public AssetReference? animationClip { get; set; }
#pragma warning restore IDE1006
}
