using System.Globalization;
using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// The ride panel in three real windows: A's mouse rides the two-seater from the HUD's mount tab (the panel comes
/// with its hint on a fresh data folder) and opens the seat with the panel's switch, B's mouse taps the icon over A
/// and rides along, C sees B's copy on A's mount wearing B's aura, and A closes the seat: both are told. Each window
/// is read back for what it shows.
/// </summary>
public sealed class RidePanelProcessTests : IDisposable
{
    private const string Token = "city-token-R";
    private const string DriverToken = "ride-driver";
    private const string DriverName = "سوار";
    private const string PassengerName = "همسفر";

    private readonly CityRun _city = new("ride", Token, DriverToken);

    [Fact]
    public void A_opens_the_seat_from_the_panel_B_rides_along_C_sees_the_copy_and_closing_the_seat_tells_both()
    {
        _city.Stub.Store<ProfileStore>().RegisteredByDefault = true;
        var userA = SeedAccount("client-a", DriverName, "male-astronaut", null);
        var userB = SeedAccount("client-b", PassengerName, "girl1", "sparkle");
        SeedAccount("client-c", "تماشاگر", "male-astronaut", null);
        _city.Stub.Store<ShopCatalogueStore>().Edit(userA, p => p.Assets["cosmetic"].Add(Asset(1, "mount", "pony")));
        _city.Stub.Store<ShopCatalogueStore>().Edit(userB, p => p.Assets["cosmetic"].Add(Asset(2, "aura", "sparkle")));

        var port = _city.StartServer();
        var a = _city.StartClient("client-a", port).Driver;
        a.WaitUntil(() => Avatars(a).Count == 1, "A's own avatar", seconds: 60);
        var b = _city.StartClient("client-b", port).Driver;
        var c = _city.StartClient("client-c", port).Driver;
        foreach (var view in new[] { a, b, c })
            view.WaitUntil(() => Avatars(view) is { Count: 3 } all && all.All(x => (bool)x["modelShown"]!), "three avatars shown", seconds: 60);
        Assert.False((bool)Panel(a)["shown"]!);

        // 1. A's mouse rides the pony from the mount tab: the panel at the bottom centre, with the hint.
        a.Click("MountTab");
        a.WaitUntil(() => a.IsActive("Item pony"), "the mount buttons", seconds: 30);
        a.Click("Item pony");
        a.WaitUntil(() => Panel(a) is var p && (bool)p["shown"]! && (bool)p["switch"]! && (bool)p["switchReady"]!, "A's ride panel with the switch", seconds: 30);
        var panel = Panel(a);
        Assert.Equal("center_down", (string?)panel["area"]);
        Assert.True((bool)panel["dismount"]!);
        Assert.False((bool)panel["exit"]!);
        Assert.False((bool)panel["switchOn"]!);
        Assert.True((bool)panel["tooltip"]!);
        a.WaitUntil(() => (float?)Panel(a)["tooltipScale"] == 1f, "the hint grown");
        Shots("1-panel-hint", (a, "A"));

        // 2. The switch opens the seat: A is told, B sees the boarding icon.
        a.Click("RideSeatSwitch");
        a.WaitUntil(() => Snacks(a).Contains("حالت سواری به «دونفره» تغییر کرد."), "the two-seater notice");
        b.WaitUntil(() => (bool?)Of(b, a)["mountIconShown"] == true, "the boarding icon over A", seconds: 30);
        Shots("2-seat-open", (a, "A"));

        // 3. B's mouse taps the icon: both ride, B's panel has the exit button only.
        b.TapIconUntil(() => Of(b, a), () => (ulong?)Of(b, b)["passengerOf"] is > 0, "B aboard on B");
        foreach (var view in new[] { a, b, c })
            view.WaitUntil(() => (ulong?)Of(view, b)["passengerOf"] is > 0, "B aboard");
        b.WaitUntil(() => Panel(b) is var p && (bool)p["shown"]! && (bool)p["exit"]!, "B's exit button");
        Assert.False((bool)Panel(b)["dismount"]!);
        Assert.False((bool)Panel(b)["switch"]!);
        Shots("3-exit-button", (b, "B"));

        // C draws one copy of B's skin on A's mount, and B's aura hangs on A's avatar (the copy) while B rides.
        var idA = (ulong)Of(c, a)["clientId"]!;
        try
        {
            c.WaitUntil(() => Of(c, a) is var p && (int?)p["passengerCopies"] == 1 && (string?)p["passengerCopySkin"] == "girl1"
                && (ulong?)Of(c, b)["auraHost"] == idA, "B's copy with its aura on C", seconds: 30);
        }
        catch (Exception e)
        {
            var lines = ((JArray)c.Call("GetLogLines", 0)!).Select(l => (string?)l).Where(l => l is not null && !l.Contains("[Net]", StringComparison.Ordinal)).TakeLast(60);
            throw new InvalidOperationException(e.Message + "\n" + string.Join("\n", lines), e);
        }
        foreach (var (key, right) in new[] { ("Left", false), ("Right", true) })
        {
            a.Call("KeyDown", key);
            c.WaitUntil(() => (bool?)Of(c, a)["facingRight"] == right, "A riding " + key + " on C");
            c.WaitUntil(() => Of(c, a) is var p && (int)p["passengerCopies"]! == 1 && (float)p["passengerCopyScaleX"]! < 0 == right, "the passenger's copy turned with A on C");
            a.Call("KeyUp", key);
            var copy = Of(c, a);
            Assert.Equal(1, (int)copy["passengerCopies"]!);
            Assert.Equal(right, (float)copy["passengerCopyScaleX"]! < 0);
            Shots("4-copy-" + key.ToLowerInvariant(), (c, "C"));
        }

        // 4. A closes the seat: A is told it left B behind, B is told A did it; B's aura is back on its own avatar.
        // The notice names the passenger A's own mount holds, a value of its own that may come after B's ride.
        a.WaitUntil(() => Panel(a) is var p && (bool)p["seatTaken"]! && (bool)p["switchReady"]! && (bool?)p["switchOn"] == true,
            "A's mount holding B, its switch set up and on", seconds: 30);
        // A press that changed nothing (met on a loaded machine, the switch still on and no notice) is made again, as a
        // player taps again. The notice shows in the press's own frame.
        var notice = $"اوپس! سواری رو تک‌نفره کردی و {PassengerName} جا موند!";
        a.ClickUntil("RideSeatSwitch", () => Snacks(a).Contains(notice) || Panel(a)["switchOn"]?.Value<bool?>() == false, "A's press on the switch");
        a.WaitUntil(() => Snacks(a).Contains(notice), "A's notice", seconds: 30,
            () => "A's notices: " + string.Join(" | ", Snacks(a)) + "; A's panel " + Panel(a).ToString(Newtonsoft.Json.Formatting.None));
        b.WaitUntil(() => Snacks(b).Contains($"{DriverName} حالت سواری را به تک‌نفره تغییر داد، برای همین پیاده شدی."), "B's notice");
        b.WaitUntil(() => !(bool)Panel(b)["shown"]!, "B's panel gone");
        Shots("5-notices", (a, "A"), (b, "B"));
        var idB = (ulong)Of(c, b)["clientId"]!;
        c.WaitUntil(() => (int?)Of(c, a)["passengerCopies"] == 0 && (ulong?)Of(c, b)["auraHost"] == idB, "the copy gone and the aura back on C");
        Assert.True((bool)Panel(a)["shown"]!);
    }

    private string SeedAccount(string name, string displayName, string skin, string? aura)
    {
        var device = Guid.NewGuid().ToString("D");
        var user = Guid.NewGuid().ToString("D");
        File.WriteAllText(Path.Combine(_city.ClientFolder(name), "install-id"), device);
        _city.Stub.Store<StartupStore>().Devices[device] = user;
        var equipment = new JObject { ["skin"] = skin };
        if (aura is not null) equipment["aura"] = aura;
        _city.Stub.Store<ProfileStore>().Merge(user, new JObject { ["name"] = displayName, ["equipment"] = equipment });
        return user;
    }

    private static JObject Asset(int id, string category, string key) => new()
    {
        ["id"] = "owned-" + id.ToString(CultureInfo.InvariantCulture),
        ["grantable"] = new JObject
        {
            ["type"] = "cosmetic",
            ["item"] = new JObject { ["id"] = 100 + id, ["title"] = key, ["category"] = category, ["addressable_id"] = key },
        },
        ["expired_at"] = null,
        ["quantity"] = 1,
    };

    private static List<JObject> Avatars(AutomationClient view) => ((JArray)view.Call("ListAvatars")!).OfType<JObject>().ToList();

    private static JObject Of(AutomationClient view, AutomationClient owner) =>
        Avatars(view).Single(x => (string?)x["userName"] == (string?)Avatars(owner).Single(o => (bool)o["isLocal"]!)["userName"]);

    private static JObject Panel(AutomationClient view) => (JObject)view.Call("GetRidePanel")!;

    /// <summary>The bodies of the text snacks this window has shown: a notice may come and go between two reads.</summary>
    private static List<string?> Snacks(AutomationClient view) => ((JArray)view.Call("GetSnacksShown")!).Select(t => (string?)t).ToList();

    // For a look at the windows: set RIDE_SHOTS_DIR and each moment is saved from the windows named.
    private static void Shots(string moment, params (AutomationClient? View, string Name)[] views) =>
        CityRun.Shots("RIDE_SHOTS_DIR", moment, views);

    public void Dispose() => _city.Dispose();
}
