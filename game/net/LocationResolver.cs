using System.Globalization;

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

    /// <summary>The default content pack's city map.</summary>
    public static MapsInfoData Default() => new(new MapInfo("park", "پارک"));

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
