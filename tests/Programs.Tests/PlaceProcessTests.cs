using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// Two players sitting down side by side on the park's voice bench, as real processes: a city server and two
/// headless clients against the stub backend, driven through their automation endpoints; then one stands up with
/// the exit panel's button.
/// </summary>
public sealed class PlaceProcessTests : IDisposable
{
    private const string Token = "city-token-P";
    private const string DriverToken = "place-driver";
    private const string Bench = "Bench_3";

    private readonly CityRun _city = new("places", Token, DriverToken);

    [Fact]
    public void Two_players_sit_on_the_voice_bench_side_by_side_and_one_stands_up_with_the_exit_panel()
    {
        Seed("client-a", "نگین", vip: false);
        Seed("client-b", "آرش", vip: true);
        // Teleport is the driver's way to walk up to a place; it is a debug power of a LocalTest server only.
        var port = _city.StartServer(new Dictionary<string, string?> { ["DEBUG_TELEPORT"] = "1" });
        var a = _city.StartClient("client-a", port).Driver;
        var b = _city.StartClient("client-b", port).Driver;
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => Places(view).Count >= 7 && view.Avatars().Count == 2, "the places and both avatars", seconds: 90);

        // B, a subscriber, walks up to the VIP bench: its icon is the VIP one.
        var vip = Place(b, "VipBench");
        b.Call("GoToPosition", (float)vip["x"]!, (float)vip["y"]! - 0.4f);
        b.WaitUntil(() => Place(b, "VipBench") is var p && (bool)p["iconShown"]! && (bool)p["iconVip"]!, "the VIP icon over the VIP bench");
        Shots("0-vip-icon", b);

        foreach (var (view, dx) in new[] { (a, -0.5f), (b, 0.5f) })
        {
            var bench = Place(view, Bench);
            view.Call("GoToPosition", (float)bench["x"]! + dx, (float)bench["y"]! - 0.4f);
            view.WaitUntil(() => (bool)Place(view, Bench)["iconShown"]!, "the sit icon over the bench");
            if (view == a) Shots("1-sit-icon", a);
            // Both tap the icon through the endpoint: in a fresh client a focused tooltip over the HUD can take a finger's tap.
            Assert.True((bool)view.Call("TapSitIcon", Bench)!);
            view.WaitUntil(() => (bool)Place(view, Bench)["localSeated"]! && (bool)view.Call("HasExitPanel")!, "seated with the exit panel");
        }
        // Each window shows both avatars on the bench's two seats, one unit below their anchors.
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => view.Avatars() is var all && all.All(x => MathF.Abs((float)x["y"]! - 1.15f) < 0.05f)
                && all.Select(x => MathF.Round((float)x["x"]!, 1)).Order().SequenceEqual([-3.7f, -2.7f]), "both seated side by side");
        Shots("2-seated", a, b);

        Assert.True((bool)a.Call("PressExitPanel")!);
        a.WaitUntil(() => !(bool)a.Call("HasExitPanel")! && !(bool)Place(a, Bench)["localSeated"]!, "A stood up");
        a.WaitUntil(() => Mine(a) is var me && MathF.Abs((float)me["y"]! - 0.3f) < 0.1f, "A at the bench's exit point");
        Shots("3-stood-up", a, b);
    }

    private void Seed(string name, string displayName, bool vip)
    {
        _city.SeedAccount(name, new JObject
        {
            ["name"] = displayName,
            ["active_subscription"] = vip
                ? new JObject { ["id"] = 1, ["title"] = "اشتراک", ["rarity"] = 0, ["features"] = new JObject { ["vip_chair_in_cafe"] = null } }
                : null,
        });
    }

    private static List<JObject> Places(AutomationClient view) => ((JArray)view.Call("GetPlaces")!).OfType<JObject>().ToList();

    private static JObject Place(AutomationClient view, string name) => Places(view).Single(p => (string?)p["name"] == name);

    private static JObject Mine(AutomationClient view) => view.Avatars().Single(x => (bool)x["isLocal"]!);

    // For a look at the windows: set PLACE_SHOTS_DIR and each moment is saved from both clients.
    private static void Shots(string moment, AutomationClient a, AutomationClient? b = null) =>
        CityRun.Shots("PLACE_SHOTS_DIR", moment, (a, "A"), (b, "B"));

    public void Dispose() => _city.Dispose();
}
