using Newtonsoft.Json;
using Platform.Content.References;
using Platform.Content.Runtime;

namespace Game.Shop;

/// <summary>What one rarity looks like in the shops.</summary>
public struct RarityConfigData
{
#pragma warning disable IDE1006 // field names the settings give
    public Rarity rarity;

    /// <summary>Backgrounds of the skin preview panel, the item preview, the post-purchase screen and the skin success modal.</summary>
    public Color themeColor;

    /// <summary>The badge and the close button of the post-purchase screen.</summary>
    public Color themeBadgeColor;

    /// <summary>Instantiated behind a skin card of this rarity.</summary>
    public Template? skinBackGround;

    /// <summary>Behind an egg prize of this rarity in the egg shop.</summary>
    public UISprite? gachaBackGround;
#pragma warning restore IDE1006
}

/// <summary>The colours and backgrounds of each rarity, shipped in the built-in pack with an entry for every <see cref="Rarity"/>.</summary>
public sealed class RarityConfig
{
    public const string ResourceKey = "Shop/RarityConfig";

#pragma warning disable IDE1006 // field names the settings give
    public RarityConfigData[] rarityData = [];
#pragma warning restore IDE1006

    /// <summary>The first entry of that rarity; a rarity without one raises <see cref="KeyNotFoundException"/>.</summary>
    public RarityConfigData GetRarityData(Rarity rarity)
    {
        foreach (var entry in rarityData)
            if (entry.rarity == rarity) return entry;
        throw new KeyNotFoundException($"The rarity configuration has no entry for {rarity}.");
    }

    /// <summary>The shipped configuration with its templates and pictures; a missing table raises.</summary>
    public static RarityConfig Load(BuiltInResources pack)
    {
        var table = pack.Load<Table>(ResourceKey) ?? throw new InvalidOperationException($"The pack has no {ResourceKey}.");
        return new RarityConfig
        {
            rarityData = (table.rarityData ?? []).Select(row => new RarityConfigData
            {
                rarity = row.rarity,
                themeColor = Colour(row.themeColor),
                themeBadgeColor = Colour(row.themeBadgeColor),
                skinBackGround = row.skinBackGround is { } template && template.RuntimeKeyIsValid() ? pack.Load<Template>(template.RuntimeKey) : null,
                gachaBackGround = PackPictures.Load(pack, row.gachaBackGround),
            }).ToArray(),
        };
    }

    private static Color Colour(string? text) =>
        Color.TryParseHtmlString(text, out var colour) ? colour : throw new InvalidDataException($"'{text}' is not a colour.");

    /// <summary>The settings as the pack stores them.</summary>
    [ContentTable("RarityConfig")]
    public sealed class Table
    {
#pragma warning disable IDE1006 // member names the settings give
        [JsonProperty("rarityData")] public List<Row>? rarityData { get; set; }
#pragma warning restore IDE1006
    }

    public sealed class Row
    {
#pragma warning disable IDE1006 // member names the settings give
        [JsonProperty("rarity")] public Rarity rarity { get; set; }
        [JsonProperty("themeColor")] public string? themeColor { get; set; }
        [JsonProperty("themeBadgeColor")] public string? themeBadgeColor { get; set; }
        [JsonProperty("skinBackGround")] public AssetReferenceTemplate? skinBackGround { get; set; }
        [JsonProperty("gachaBackGround")] public AssetReferenceSprite? gachaBackGround { get; set; }
#pragma warning restore IDE1006
    }

    /// <summary>Binds the shipped configuration as one instance, read from the built-in pack on first use.</summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        public override void InstallBindings() =>
            Container.Bind<RarityConfig>().FromMethod(ctx => Load(ctx.Container.Resolve<BuiltInResources>())).AsSingle();
    }
}
