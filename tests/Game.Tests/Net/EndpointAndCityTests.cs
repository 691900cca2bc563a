/*
 * Checks the rules a join rests on without running a server: parsing addresses and applying them
 * to transport settings, reading city records, and turning a city or location id into names.
 * CityRepository holds the current city's name and id in statics, so RepositoryRig clears them on
 * Dispose, and the test of the state before any city clears them at its start as well. The last
 * class reads the map table from the content pack and checks what is left without one.
 */
using Game.Net;

namespace Game.Tests.Net;

public class EndpointAndCityTests
{
    /// <summary>
    /// Surrounding blanks are dropped. A wss address without a port gets 443, and a missing path
    /// becomes "/". A plain address is split at its last colon, so "fe80::1:7777" gives host
    /// "fe80::1" and port 7777.
    /// </summary>
    [Theory]
    [InlineData("10.1.2.3:7777", "10.1.2.3", 7777, NetcodeTransportType.Udp, false, "/", "10.1.2.3:7777")]
    [InlineData("  wss://h/play ", "h", 443, NetcodeTransportType.Ws, true, "/play", "wss://h:443/play")]
    [InlineData("ws://h:8080", "h", 8080, NetcodeTransportType.Ws, false, "/", "ws://h:8080/")]
    [InlineData("fe80::1:7777", "fe80::1", 7777, NetcodeTransportType.Udp, false, "/", "fe80::1:7777")]
    public void Addresses_parse_into_endpoints(string address, string host, int port, NetcodeTransportType transport, bool tls, string path, string text)
    {
        var e = NetcodeEndpoint.Parse(address);
        Assert.Equal((host, (ushort)port, transport, tls, path), (e.Host, e.Port, e.Transport, e.UseEncryption, e.WebSocketPath));
        Assert.Equal(text, e.ToString());
    }

    /// <summary>
    /// A missing port, an empty host and a port above 65535 share one message; an unknown scheme
    /// and a blank address have their own. The messages quote the address, so changing the wording
    /// breaks these cases.
    /// </summary>
    [Theory]
    [InlineData("10.1.2.3", "Netcode UDP address '10.1.2.3' is not in host:port form.")]
    [InlineData(":7777", "Netcode UDP address ':7777' is not in host:port form.")]
    [InlineData("10.1.2.3:70000", "Netcode UDP address '10.1.2.3:70000' is not in host:port form.")]
    [InlineData("tcp://h:80", "Netcode address 'tcp://h:80' must be host:port, ws://... or wss://...")]
    [InlineData("   ", "Netcode server address is empty.")]
    public void Bad_addresses_fail_with_their_words(string address, string message) =>
        Assert.Equal(message, Assert.Throws<FormatException>(() => NetcodeEndpoint.Parse(address)).Message);

    [Fact]
    public void Applying_sets_the_path_constructor_only_for_a_websocket_path_and_udp_clears_it()
    {
        // One settings object goes through all three addresses, so each ApplyTo must overwrite
        // what the one before it left behind.
        var settings = new NetcodeTransportSettings();
        NetcodeEndpoint.Parse("ws://h:8080").ApplyTo(settings);
        // The bare path "/" needs no constructor; only a longer path such as "/room" sets one.
        Assert.Null(settings.DriverConstructor);
        Assert.True(settings.UseWebSockets);

        NetcodeEndpoint.Parse("wss://game.example:9443/room").ApplyTo(settings);
        Assert.Equal("/room", settings.DriverConstructor!.path);
        Assert.True(settings.UseEncryption);
        Assert.Equal("game.example", settings.ServerName);
        Assert.Equal(("game.example", (ushort)9443), (settings.Address, settings.Port));

        // Going back to UDP has to undo what the wss address set: constructor, both flags and
        // server name.
        NetcodeEndpoint.Parse("10.0.0.5:7777").ApplyTo(settings);
        Assert.Null(settings.DriverConstructor);
        Assert.False(settings.UseWebSockets);
        Assert.False(settings.UseEncryption);
        Assert.Null(settings.ServerName);
        Assert.IsType<Platform.Net.Transports.UdpTransport>(settings.CreateClientTransport());
    }

    /// <summary>
    /// Blanks are trimmed but case counts, so "WS" fails. An empty name succeeds as Udp, and a
    /// failed parse also yields Udp, so only the return value tells the two apart.
    /// </summary>
    [Theory]
    [InlineData(" ws ", NetcodeTransportType.Ws, true)]
    [InlineData("WS", NetcodeTransportType.Udp, false)]
    [InlineData("", NetcodeTransportType.Udp, true)]
    [InlineData("udp", NetcodeTransportType.Udp, true)]
    public void Transport_names_parse_exactly(string text, NetcodeTransportType type, bool ok)
    {
        Assert.Equal(ok, NetcodeTransportTypeExtensions.TryParse(text, out var parsed));
        Assert.Equal(type, parsed);
    }

    /// <summary>
    /// Text that is not an unsigned number, and null, read as 0, so a bad id looks the same as city
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("42", 42u)]
    [InlineData("abc", 0u)]
    [InlineData("-1", 0u)]
    [InlineData(null, 0u)]
    public void City_ids_parse_as_unsigned_decimals(string? id, uint expected) => Assert.Equal(expected, new CityServerData { id = id }.Id);

    /// <summary>
    /// Both conditions are needed: the record's flag must be set and the address must be UDP. A
    /// websocket address overrides the flag.
    /// </summary>
    [Theory]
    [InlineData("1.2.3.4:7777", true, true)]
    [InlineData("ws://h:80/room", true, false)]
    [InlineData("wss://h/room", true, false)]
    [InlineData("1.2.3.4:7777", false, false)]
    public void Only_udp_servers_use_the_proxy(string ip, bool tokenMode, bool uses) =>
        Assert.Equal(uses, new CityServerData { ip = ip, useReverseProxy = tokenMode }.UsesReverseProxy);

    [Fact]
    public void City_records_read_the_backend_json()
    {
        // The JSON names differ from the members: "token_mode" fills useReverseProxy, and the id
        // arrives as text and is parsed by Id.
        var record = Newtonsoft.Json.JsonConvert.DeserializeObject<CityServerData>("""{"id":"300","ip":"1.2.3.4:7777","population":12,"token_mode":true}""")!;
        Assert.Equal((300u, "1.2.3.4:7777", 12, true), (record.Id, record.ip, record.population, record.UsesReverseProxy));
    }

    /// <summary>
    /// The order matters, because a city id picks its map by position in this table.
    /// </summary>
    private static readonly MapsInfoData TwoMaps = new(new MapInfo("park", "پارک"), new MapInfo("lake", "دریاچه"));

    /// <summary>
    /// With two maps, id % 2 picks the map and id / 2 + 1 the instance. Id 3 gives 3 % 2 = 1, the
    /// lake, and 3 / 2 + 1 = 2, so "lake-2"; id 4 gives the park and instance 3. The display name
    /// leaves out instance 1, while the plain name keeps it.
    /// </summary>
    [Theory]
    [InlineData(0u, "شهر پارک", "park-1")]
    [InlineData(1u, "شهر دریاچه", "lake-1")]
    [InlineData(3u, "شهر دریاچه 2", "lake-2")]
    [InlineData(4u, "شهر پارک 3", "park-3")]
    public void City_names_come_from_the_variant_and_instance(uint id, string display, string name)
    {
        using var rig = new RepositoryRig(TwoMaps);
        Assert.Equal(display, rig.Repository.GetCityDisplayName(id));
        rig.Repository.ApplyCityData(new CityData(id));
        Assert.Equal(display, rig.Repository.CityDisplayName.CurrentValue);
        Assert.Equal(name, CityRepository.CityNameSingleton);
        Assert.Equal((int)id, CityRepository.CityIdSingleton);
        Assert.Equal(name, rig.Repository.CityName);
    }

    /// <summary>
    /// Negative locations are not cities: -2 is a house and -5 is unknown. From 0 up the city rule
    /// applies, so 2 is the park's second instance.
    /// </summary>
    [Theory]
    [InlineData(-2, "خونه دوستش", "house")]
    [InlineData(-5, "نامعلوم", "unknown")]
    [InlineData(2, "شهر پارک 2", "park-2")]
    public void Location_names_cover_houses_and_unknown_places(int location, string display, string name)
    {
        var resolver = new LocationResolver(TwoMaps);
        Assert.Equal(display, resolver.GetLocationDisplayName(location));
        Assert.Equal(name, resolver.GetLocationName(location));
    }

    [Fact]
    public void Before_any_city_the_singletons_are_empty_and_the_free_ticket_zeroes_the_price()
    {
        // An earlier test may have left a city in the statics, so they are cleared before the
        // empty state is checked.
        CityRepository.ResetSingletons();
        using var rig = new RepositoryRig(TwoMaps);
        Assert.Equal(("", -1), (CityRepository.CityNameSingleton, CityRepository.CityIdSingleton));
        Assert.Null(rig.Repository.CityDisplayName.CurrentValue);
        // The values are set after the repository was built and still count, so cost and capacity
        // are read when asked for. The ticket brings the cost from 250 to 0 and leaves the
        // capacity at 40.
        rig.Remote.Set(CityRepository.TravelCostKey, 250).Set(CityRepository.CapacityKey, 40);
        Assert.Equal(250u, rig.Repository.TravelCost);
        rig.Repository.SetFreeTicketForNextTravel();
        Assert.Equal(0u, rig.Repository.TravelCost);
        Assert.Equal(40, rig.Repository.GetCapacity());
    }

    [Fact]
    public void Default_content_pack_has_a_persian_park_map()
    {
        var maps = MapsInfoData.Default();
        Assert.Equal("شهر پارک", new LocationResolver(maps).GetLocationDisplayName(0));
    }
}

/// <summary>
/// Builds a CityRepository on fakes, with a scripted api unless the test brings its own. Use it
/// with "using", since Dispose also resets the static city.
/// </summary>
internal sealed class RepositoryRig : IDisposable
{
    public RepositoryRig(MapsInfoData maps, Game.Backend.Rest.IApiHandler? api = null, Game.Core.NetcodeColor color = Game.Core.NetcodeColor.Green)
    {
        Api = api ?? new ScriptedApi();
        Repository = new CityRepository(null, Api, Remote, new LocationResolver(maps), new Game.Core.NetcodeConfig(color));
    }

    /// <summary>
    /// Initialized before the constructor body runs, so it is ready when the repository receives
    /// it.
    /// </summary>
    public FixedRemoteValues Remote { get; } = new();
    public Game.Backend.Rest.IApiHandler Api { get; }
    public CityRepository Repository { get; }

    public void Dispose()
    {
        Repository.Dispose();
        CityRepository.ResetSingletons();
    }
}

[Collection(Game.Tests.Content.ContentPackCollection.Name)]
public sealed class ShippedMapTableTests(Game.Tests.Content.DefaultPackHost pack)
{
    [Fact]
    public void The_pack_holds_the_park_and_its_festival_with_names_and_ticket_pictures()
    {
        using var builtIn = pack.NewBuiltIn();
        var maps = MapsInfoData.Load(builtIn);
        // The order is part of the check: swapping the two maps would give existing city ids other
        // names, as the ids 2 and 1 below show.
        Assert.Equal(["park", "festival"], maps.VariantNames);
        var resolver = new LocationResolver(maps);
        Assert.Equal(("شهر پارک 2", "park-2"), (resolver.GetLocationDisplayName(2), resolver.GetLocationName(2)));
        Assert.Equal(("شهر جشنواره", "festival-1"), (resolver.GetLocationDisplayName(1), resolver.GetLocationName(1)));
        // Both picture names must be present and must load from the pack, so a map added without
        // its pictures fails here.
        foreach (var info in maps.Variants)
        {
            Assert.NotNull(builtIn.Load<Platform.Engine.World.Sprite>(info.imageSpr!));
            Assert.NotNull(builtIn.Load<Platform.Engine.World.Sprite>(info.bgSpr!));
        }
    }

    [Fact]
    public void Without_a_pack_only_the_park_is_known()
    {
        Assert.Equal(["park"], MapsInfoData.Load(null).VariantNames);
        // A folder that does not exist falls back to the park instead of throwing; the fresh Guid
        // keeps the path from matching a real one.
        Assert.Equal(["park"], MapsInfoData.LoadFrom(Path.Combine(Path.GetTempPath(), "no-such-pack-" + Guid.NewGuid())).VariantNames);
    }
}
