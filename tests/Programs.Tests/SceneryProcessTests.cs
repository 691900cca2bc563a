using Newtonsoft.Json.Linq;

namespace Programs.Tests;

/// <summary>
/// One player's window of the park, as real processes (stub backend, content host, city server, headless client):
/// the stub's billboards show their banners fetched from the content host, and at the station the button comes up
/// while the train waits at the platform, drives off and backs in again.
/// </summary>
public sealed class SceneryProcessTests : IDisposable
{
    private const float StationX = -10.5f, StationY = 0.5f;

    private readonly CityRun _city = new("scenery", "city-token-S", "scenery-driver");

    [Fact]
    public void The_stub_s_billboards_show_their_banners_and_the_station_s_train_drives_off_and_back()
    {
        // Teleport is the driver's way to walk up to the station; it is a debug power of a LocalTest server only.
        var port = _city.StartServer(new Dictionary<string, string?> { ["DEBUG_TELEPORT"] = "1" });
        var (view, client) = _city.StartClient("client", port);
        // Connected and spawned: a teleport asked before the server knows the avatar goes nowhere.
        client.WaitFor("[CityRepository] City 0: ", seconds: 90);
        view.WaitUntil(() => view.Avatars().Count == 1, "the avatar", seconds: 60);

        view.WaitUntil(() => Boards(view) is var b && b.Count == 2 && b.All(x => (int)x["bannerWidth"]! > 0), "both billboards with their banners", seconds: 90);
        // A banner fills its board at 100 pixels a unit.
        var sizes = Boards(view).ToDictionary(b => (string)b["id"]!, b => ((int)b["bannerWidth"]!, (int)b["bannerHeight"]!));
        Assert.Equal((320, 180), sizes["park_horizontal"]);
        Assert.Equal((160, 240), sizes["park_vertical"]);
        Assert.Contains(_city.Content.Requests, r => r.Path == "/files/billboards/sale_banner.png" && r.Status == 200);
        Shots("0-billboard", view);

        view.Call("GoToPosition", StationX, StationY);
        view.WaitUntil(() => Train(view) is { } t && (bool)t["stationButton"]!, "the station button on the platform");
        // Waiting, the train stands at the platform; it leaves within its 20 s wait and is back 6 s later.
        view.WaitUntil(() => Train(view) is { } t && !(bool)t["driving"]!, "the train at the platform");
        Assert.Equal(StationX, (float)Train(view)!["x"]!, 2);
        Shots("1-station", view);
        view.WaitUntil(() => Train(view) is { } t && (bool)t["driving"]! && (float)t["x"]! < StationX - 1, "the train pulling out", seconds: 40);
        Shots("2-leaving", view);
        view.WaitUntil(() => Train(view) is { } t && !(bool)t["driving"]!, "the train back", seconds: 20);
        Assert.Equal(StationX, (float)Train(view)!["x"]!, 2);
    }

    private static List<JObject> Boards(AutomationClient view) => ((JArray)view.Call("GetBillboards")!).OfType<JObject>().ToList();

    private static JObject? Train(AutomationClient view) => view.Call("GetTrain") as JObject;

    // For a look at the window: set SCENERY_SHOTS_DIR and each moment is saved.
    private static void Shots(string moment, AutomationClient view) => CityRun.Shots("SCENERY_SHOTS_DIR", moment, (view, "A"));

    public void Dispose() => _city.Dispose();
}
