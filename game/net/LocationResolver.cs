using Newtonsoft.Json;
using Platform.Content.References;
using Platform.Content.Runtime;

namespace Game.Net;

/// <summary>The map variants of the cities, in order. The world's map table implements it.</summary>
public interface IMapVariants
{
    IReadOnlyList<string> VariantNames { get; }
}

/// <summary>A fixed list of map variants named by their technical names only (tests, and the heartbeat).</summary>
public sealed class MapVariantList(params string[] names) : IMapVariants
{
    public IReadOnlyList<string> VariantNames { get; } = names;
}

/// <summary>One map variant: its technical and shown names and its pictures (content addresses).</summary>
public sealed class MapInfo
{
    public MapInfo() { }

    public MapInfo(string variantName, string displayName)
    {
        this.variantName = variantName;
        this.displayName = displayName;
    }

    public string variantName = "";
    public string displayName = "";
    public string? imageSpr;
    public string? bgSpr;

    public static MapInfo Empty { get; } = new();

    public string GetMapNameWithIndex(uint index) =>
        string.Format(CultureInfo.InvariantCulture, "{0}-{1}", variantName, (ulong)index + 1);

    public string GetMapDisplayNameWithIndex(uint index) => index > 0
        ? string.Format(CultureInfo.InvariantCulture, "شهر {0} {1}", displayName, (ulong)index + 1)
        : "شهر " + displayName;
}

/// <summary>The list of map variants: a city id picks variant id % count, instance id / count.</summary>
public sealed class MapsInfoData : IMapVariants
{
    private readonly MapInfo[] _variants;
    private readonly string[] _names;

    public MapsInfoData(params MapInfo[] variants)
    {
        _variants = variants;
        _names = [.. _variants.Select(v => v.variantName)];
    }

    /// <summary>The built-in resource holding the map table.</summary>
    public const string ResourceKey = "MapsInfoData";

    /// <summary>The one variant "park": what readers see when no content pack is at hand (tests, tools).</summary>
    public static MapsInfoData Default() => new(new MapInfo("park", "پارک"));

    /// <summary>
    /// The content pack's map table, the one every reader of city names sees. Pictures stay content keys
    /// ("Maps/park_ticket"), loaded by whoever shows them. Without a pack, or with a table that does not read,
    /// the error is logged and <see cref="Default"/> stands in, so a city is still named.
    /// </summary>
    public static MapsInfoData Load(BuiltInResources? pack)
    {
        try
        {
            if (pack is null)
            {
                Logger.Log("[MapsInfoData] No content pack: only the park is known.");
                return Default();
            }
            if (pack.Load<Table>(ResourceKey) is { maps.Count: > 0 } table)
                return new MapsInfoData([.. table.maps.Select(r => new MapInfo(r.variantName ?? "", r.displayName ?? "")
                {
                    imageSpr = KeyOf(r.imageSpr),
                    bgSpr = KeyOf(r.bgSpr),
                })]);
            Logger.LogError(new InvalidOperationException($"The content pack has no {ResourceKey} table; only the park is known."));
        }
        catch (Exception e)
        {
            Logger.LogError(e);
        }
        return Default();
    }

    /// <summary>The map table of the built-in resources in <paramref name="folder"/> (the city server ships them too).</summary>
    public static MapsInfoData LoadFrom(string folder)
    {
        if (!Directory.Exists(folder)) return Load(null);
        using var pack = new BuiltInResources(folder);
        return Load(pack);
    }

    private static string? KeyOf(AssetReference? reference) =>
        reference is not null && reference.RuntimeKeyIsValid() ? reference.ToString() : null;

    /// <summary>The table as the pack stores it.</summary>
    [ContentTable("MapsInfoData")]
    public sealed class Table
    {
#pragma warning disable IDE1006 // member names the settings give
        [JsonProperty("maps")] public List<Row> maps { get; set; } = [];
#pragma warning restore IDE1006
    }

    public sealed class Row
    {
#pragma warning disable IDE1006 // member names the settings give
        [JsonProperty("variantName")] public string? variantName { get; set; }
        [JsonProperty("displayName")] public string? displayName { get; set; }
        [JsonProperty("imageSpr")] public AssetReferenceSprite? imageSpr { get; set; }
        [JsonProperty("bgSpr")] public AssetReferenceSprite? bgSpr { get; set; }
#pragma warning restore IDE1006
    }

    public IReadOnlyList<MapInfo> Variants => _variants;

    public IReadOnlyList<string> VariantNames => _names;

    /// <summary>The variant and instance of a city id; a table without variants is a configuration error.</summary>
    public (MapInfo info, uint index) GetInfo(uint cityId) => _variants.Length == 0
        ? throw new InvalidOperationException("The map table holds no map variants.")
        : (_variants[cityId % (uint)_variants.Length], cityId / (uint)_variants.Length);
}

/// <summary>Names the location ids that profiles carry: a city id selects a map variant and an instance of it.</summary>
public class LocationResolver
{
    public const int HouseLocationId = -2;
    public const string HouseDisplayName = "خونه دوستش";
    public const string UnknownDisplayName = "نامعلوم";

    private readonly MapsInfoData _maps;

    public LocationResolver(IMapVariants maps) =>
        _maps = maps as MapsInfoData ?? new MapsInfoData([.. maps.VariantNames.Select(n => new MapInfo(n, n))]);

    public MapsInfoData Maps => _maps;

    public bool IsCityLocation(int locationId) => locationId >= 0;

    public string GetLocationName(int locationId)
    {
        if (locationId == HouseLocationId) return "house";
        if (locationId < 0 || _maps.VariantNames.Count == 0) return "unknown";
        var (info, index) = _maps.GetInfo((uint)locationId);
        return info.GetMapNameWithIndex(index);
    }

    public string GetLocationDisplayName(int locationId)
    {
        if (locationId == HouseLocationId) return HouseDisplayName;
        if (locationId < 0 || _maps.VariantNames.Count == 0) return UnknownDisplayName;
        var (info, index) = _maps.GetInfo((uint)locationId);
        return info.GetMapDisplayNameWithIndex(index);
    }

    public bool GetCityMapInfo(uint cityIndex, out MapInfo info, out uint variantIndex)
    {
        (info, variantIndex) = _maps.GetInfo(cityIndex);
        return true;
    }
}
