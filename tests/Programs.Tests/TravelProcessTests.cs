using System.Globalization;
using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// A player takes the train from one city server to another, as real processes: two city servers (cities 0 and 1),
/// a headless client driven through its automation endpoint to the park's station, its button, the menu's ticket
/// and Apply; the stub sells one ticket and the connector reloads the game into the second server.
/// </summary>
public sealed class TravelProcessTests : IDisposable
{
    private const string Token = "city-token-T";
    private const string DriverToken = "travel-driver";

    private readonly CityRun _city = new("travel", Token, DriverToken);

    private static string Record(uint id, int port, int population) => new JObject
    {
        ["id"] = id.ToString(CultureInfo.InvariantCulture), ["ip"] = "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture),
        ["population"] = population, ["token_mode"] = false,
    }.ToString(Newtonsoft.Json.Formatting.None);

    [Fact]
    public void A_paid_ticket_from_the_station_moves_the_player_into_the_other_city()
    {
        var debug = new Dictionary<string, string?> { ["DEBUG_TELEPORT"] = "1" };
        var first = _city.StartServer(debug, "--city", "0");
        var second = _city.StartServer(debug, "--city", "1");
        _city.Stub.Store<CityStore>().Populations["green"] = $"[{Record(0, first, 1)},{Record(1, second, 0)}]";
        var config = _city.Stub.Store<RemoteConfigStore>();
        config.DataJson = config.DataJson.TrimEnd()[..^1] + ", \"travel_cost\": 50, \"map_avg\": 100}";

        var (driver, client) = _city.StartClient("traveller", first);
        client.WaitFor("[CityRepository] City 0: ", seconds: 90);
        driver.WaitUntil(() => ((JArray)driver.Call("ListAvatars")!).Count == 1, "the avatar", seconds: 60);

        driver.Call("GoToPosition", -10.5f, 0.5f);
        driver.WaitUntil(() => driver.IsActive("TrainStationButton/button"), "the station button");
        CityRun.Shots("TRAVEL_SHOTS_DIR", "0-station", (driver, "A"));
        // Pressed again only while no menu opened: a press that went astray on a loaded machine.
        driver.ClickUntil("TrainStationButton/button", () => driver.IsActive("TravelMenu"), "the travel menu");
        driver.WaitUntil(() => driver.IsActive("tickets/Ticket_1"), "the ticket of city 1", seconds: 60);
        driver.Click("tickets/Ticket_1");
        driver.WaitUntil(() => driver.IsActive("travelCost/price"), "the price of the ticket");
        CityRun.Shots("TRAVEL_SHOTS_DIR", "1-menu", (driver, "A"));
        driver.Click("TravelMenu/panel/buttons/apply");

        client.WaitFor("[Connector] Connected to 127.0.0.1:" + second.ToString(CultureInfo.InvariantCulture), seconds: 60);
        client.WaitFor("[CityRepository] City 1: ", seconds: 60);
        Assert.Single(_city.Stub.Log.ForPath("api/map/travel/1", "GET"));
        driver.WaitUntil(() => ((JArray)driver.Call("ListAvatars")!).Count == 1, "the avatar in city 1", seconds: 60);
        CityRun.Shots("TRAVEL_SHOTS_DIR", "2-arrived", (driver, "A"));
    }

    public void Dispose() => _city.Dispose();
}
