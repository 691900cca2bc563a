using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// The HUD backpack in real windows over the city server: A opens it, taps the dice, which the stub sells once and
/// both windows show, sees the tile cool down; then grows, ends the effect from its tile, and both windows see it end.
/// </summary>
public sealed class BackpackProcessTests : IDisposable
{
    private const string ShotsVariable = "BACKPACK_SHOTS_DIR";

    private readonly CityRun _city = new("backpack", "city-token-K", "backpack-driver");

    public void Dispose() => _city.Dispose();

    private static JObject Backpack(AutomationClient view) => (JObject)view.Call("GetBackpack")!;

    private static JObject? Tile(AutomationClient view, int id) =>
        ((JArray)Backpack(view)["tiles"]!).OfType<JObject>().FirstOrDefault(t => (int)t["id"]! == id);

    private static JObject Of(AutomationClient view, AutomationClient owner)
    {
        var id = (ulong)owner.AvatarOf(owner)["clientId"]!;
        return ((JArray)((JObject)view.Call("GetConsumables")!)["avatars"]!).OfType<JObject>().Single(x => (ulong)x["clientId"]! == id);
    }

    private int Purchases(int product) => _city.Stub.Log.ForPath("api/products/" + product + "/purchase", "POST").Count;

    /// <summary>Opens the menu from the HUD button unless it is open, and waits for its tile of <paramref name="id"/> at rest.</summary>
    private static JObject Open(AutomationClient view, int id)
    {
        if (!(bool)Backpack(view)["open"]!) view.Click("/Backpack");
        JObject? last = null;
        JObject tile = null!;
        view.WaitUntil(() =>
        {
            if (Tile(view, id) is not { } now) return false;
            var still = last is not null && (float)last["x"]! == (float)now["x"]! && (float)last["y"]! == (float)now["y"]!;
            last = now;
            tile = now;
            return still;
        }, "the backpack's tile " + id, seconds: 30);
        return tile;
    }

    private static void TapTile(AutomationClient view, JObject tile) =>
        view.Call("ClickAt", (float)tile["x"]! + (float)tile["width"]! / 2, (float)tile["y"]! + (float)tile["height"]! / 2);

    /// <summary>Taps the tile until one purchase of <paramref name="product"/> reaches the stub (a tap before the session runs buys nothing).</summary>
    private void Buy(AutomationClient view, int id, int product)
    {
        var before = Purchases(product);
        var last = DateTime.MinValue;
        view.WaitUntil(() =>
        {
            if (Purchases(product) > before) return true;
            if (DateTime.UtcNow - last < TimeSpan.FromSeconds(3)) return false;
            last = DateTime.UtcNow;
            TapTile(view, Open(view, id));
            return false;
        }, "a purchase of product " + product, seconds: 60);
    }

    [Fact]
    public void A_tap_buys_once_both_windows_see_the_use_and_an_effect_ended_from_its_tile_ends_on_both()
    {
        _city.SeedAccount("client-a", "کوله‌دار", "male-astronaut");
        _city.SeedAccount("client-b", "همراه", "girl1");
        var port = _city.StartServer();
        var a = _city.StartClient("client-a", port).Driver;
        a.WaitUntil(() => a.Avatars().Count == 1, "A's own avatar", seconds: 60);
        var b = _city.StartClient("client-b", port).Driver;
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => view.Avatars() is { Count: 2 } all && all.All(x => (bool)x["modelShown"]!), "both avatars shown", seconds: 60);

        // The dice (product 603): one purchase, the face over A on both windows, the tile cooling.
        Buy(a, 3, 603);
        foreach (var view in new[] { a, b }) view.WaitUntil(() => (int)Of(view, a)["dice"]! > 0, "A's dice", seconds: 30);
        Assert.Equal((int)Of(a, a)["dice"]!, (int)Of(b, a)["dice"]!);
        a.WaitUntil(() => Tile(a, 3) is { } t && (bool)t["cooling"]! && (float)t["fill"]! is > 0f and < 1f, "the dice's tile cooling", seconds: 20);
        CityRun.Shots(ShotsVariable, "1-dice-cooling", (a, "A"), (b, "B"));
        Assert.Equal(1, Purchases(603));

        // Grow (product 601) once the global wait is over; its tile shows the end button, which stops it on both windows.
        a.WaitUntil(() => Tile(a, 1) is { } t && !(bool)t["cooling"]!, "the global wait over", seconds: 30);
        Buy(a, 1, 601);
        foreach (var view in new[] { a, b }) view.WaitUntil(() => (float)Of(view, a)["scale"]! > 1.3f, "A grown", seconds: 30);
        var grown = Open(a, 1);
        a.WaitUntil(() => Tile(a, 1) is { } t && (bool)t["inUse"]!, "the grow tile in use", seconds: 20);
        CityRun.Shots(ShotsVariable, "2-in-use", (a, "A"));
        // Taps while the global wait runs do nothing: the stop is asked for once an unused tile is free again.
        a.WaitUntil(() => Tile(a, 4) is { } t && !(bool)t["cooling"]!, "the global wait over", seconds: 30);
        TapTile(a, grown);
        CityRun.Shots(ShotsVariable, "3-stop-confirmation", (a, "A"));
        a.Tap("Confirmation/panel/buttons/confirm");
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => (float)Of(view, a)["scale"]! < 1.05f && ((JArray)Of(view, a)["active"]!).Count == 0, "the growth ended", seconds: 30);
        Assert.Equal(1, Purchases(601));
        a.WaitUntil(() => Tile(a, 1) is null || !(bool)Tile(a, 1)!["inUse"]!, "the tile back to idle", seconds: 20);
    }
}
