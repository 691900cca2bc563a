using Newtonsoft.Json.Linq;

namespace Programs.Tests;

/// <summary>
/// Taps on the world in a fresh client, as a finger gives them: through the pointer at the points the window draws the
/// sit icon and the other player's avatar, from the first seconds of the city on. Every tap must do its one thing
/// (seat the player, open the other's profile); a tap that does not names what it met first, above and below the UI.
/// </summary>
[RunsLong(75)]
public sealed class TapProcessTests : IDisposable
{
    private const string Token = "city-token-taps";
    private const string DriverToken = "taps-driver";
    private const string Bench = "Bench_3";
    private const string NameA = "نگین";
    private const int Rounds = 20;

    private readonly CityRun _city = new("taps", Token, DriverToken);

    public void Dispose() => _city.Dispose();

    [Fact]
    public void Every_tap_on_the_sit_icon_and_on_the_other_avatar_lands_in_a_fresh_clients_first_minute()
    {
        _city.SeedAccount("client-a", new JObject { ["name"] = NameA });
        _city.SeedAccount("client-b", new JObject { ["name"] = "آرش" });
        // Teleport is the driver's way to walk up to a place; it is a debug power of a LocalTest server only.
        var port = _city.StartServer(new Dictionary<string, string?> { ["DEBUG_TELEPORT"] = "1" });
        var a = _city.StartClient("client-a", port).Driver;
        var b = _city.StartClient("client-b", port).Driver;
        var fresh = DateTime.UtcNow;
        b.WaitUntil(() => Places(b).Count >= 7 && b.Avatars().Count == 2, "the places and both avatars", seconds: 90);
        a.WaitUntil(() => a.Avatars().Count == 2, "both avatars in A", seconds: 60);

        // B stands by the bench; A on the lawn to its right, clear of the bench, the icon and the HUD.
        var bench = Place(b, Bench);
        var (bx, by) = ((float)bench["x"]!, (float)bench["y"]!);
        a.Call("GoToPosition", bx + 2.6f, by - 1.4f);
        b.Call("GoToPosition", bx + 0.5f, by - 0.4f);
        b.WaitUntil(() => Other(b) is var o && MathF.Abs((float)o["x"]! - (bx + 2.6f)) < 0.2f && (string?)o["animState"] != "Run", "A standing on the lawn in B's window");

        var misses = new List<string>();
        var held = 0;
        for (var round = 0; round < Rounds; round++)
        {
            // The sit icon; every fourth press is held for 0.7 s, which a tap on a button still is.
            b.WaitUntil(() => (bool)Place(b, Bench)["iconShown"]!, "the sit icon (round " + round + ")");
            var icon = AtRest(b, () => Place(b, Bench), "iconTapX", "iconTapY");
            var hold = round % 4 == 3;
            if (Tap(b, (float)icon["iconTapX"]!, (float)icon["iconTapY"]!, hold, () => (bool)Place(b, Bench)["localSeated"]! && (bool)b.Call("HasExitPanel")!) is { } sitMiss)
                misses.Add($"sit tap {round}{(hold ? " (held)" : "")} at {Since(fresh)}: {sitMiss}");
            else
            {
                held += hold ? 1 : 0;
                Assert.True((bool)b.Call("PressExitPanel")!);
                b.WaitUntil(() => !(bool)Place(b, Bench)["localSeated"]! && !(bool)b.Call("HasExitPanel")!, "B stood up");
                // Standing puts B at the bench's exit point, where the icon shows again.
            }

            // The other avatar: its profile opens.
            // Where the window draws A once the camera has followed B off the bench: a finger taps what it sees.
            var other = AtRest(b, () => Other(b), "screenX", "screenY");
            if (Tap(b, (float)other["screenX"]!, (float)other["screenY"]!, hold: false,
                    () => (string?)b.Call("ShownProfile") == NameA) is { } profileMiss)
                misses.Add($"avatar tap {round} at {Since(fresh)}: {profileMiss}");
            else CloseProfile(b);
        }
        Assert.True(misses.Count == 0, $"{misses.Count} of {2 * Rounds} taps did not land, the last at {Since(fresh)} after the client started: " + string.Join(" | ", misses));
        Assert.Equal(Rounds / 4, held);
    }

    /// <summary>
    /// One press at a UI point and its release; null when <paramref name="landed"/> comes true in time, otherwise what the
    /// press met first: the UI elements over the point and the world objects under it, as they were at the press.
    /// </summary>
    private static string? Tap(AutomationClient view, float x, float y, bool hold, Func<bool> landed)
    {
        var ui = ((JArray)view.Call("UiAt", x, y)!).Select(p => (string)p!).ToList();
        var world = view.Call("WorldAt", x, y) is JArray w ? w.Select(p => (string)p!).ToList() : null;
        if (hold)
        {
            view.Call("PointerDown", x, y);
            Thread.Sleep(700); // the press's own length, not a wait for a state
            view.Call("PointerUp", x, y);
        }
        // A quick tap's press and release reach the window together, however slow the machine.
        else view.Call("ClickAt", x, y);
        if (view.TryWaitUntil(landed, 10)) return null;
        CityRun.Shots("PARK_TAP_SHOTS", $"missed-{x:0}-{y:0}", (view, "B"));
        return $"({x:0}, {y:0}) met UI [{string.Join(", ", ui)}], world [{(world is null ? "no tap manager" : string.Join(", ", world))}]; the window shows "
            + new JArray(view.Avatars()).ToString(Newtonsoft.Json.Formatting.None);
    }

    /// <summary>The profile closes as its close button closes it (the quick purchase's spotlight, lit over it once, goes with it).</summary>
    private static void CloseProfile(AutomationClient view)
    {
        Assert.True((bool)view.Call("CloseShownProfile")!);
        view.WaitUntil(() => view.Call("ShownProfile") is null or { Type: JTokenType.Null }, "the profile closing", seconds: 10);
    }

    /// <summary>A reading of a point on the screen taken once two readings a little apart agree to the pixel (the camera follows the player smoothly).</summary>
    private static JObject AtRest(AutomationClient view, Func<JObject> read, string x, string y)
    {
        JObject now = null!;
        view.WaitUntilStill(() => { now = read(); return ((int)MathF.Round((float)now[x]!), (int)MathF.Round((float)now[y]!)); }, "the window's view", seconds: 15);
        return now;
    }

    private static string Since(DateTime start) => $"{(DateTime.UtcNow - start).TotalSeconds:0} s";

    private static List<JObject> Places(AutomationClient view) => ((JArray)view.Call("GetPlaces")!).OfType<JObject>().ToList();

    private static JObject Place(AutomationClient view, string name) => Places(view).Single(p => (string?)p["name"] == name);

    private static JObject Other(AutomationClient view) => view.Avatars().Single(x => !(bool)x["isLocal"]!);
}
