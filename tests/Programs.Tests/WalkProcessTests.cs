using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// Two players walking in one city, as real processes: a city server and two headless clients against the stub
/// backend, each client driven through its automation endpoint the way a player's hands would (a mouse drag on the
/// joystick, a held arrow key, the wardrobe's skin change), and each window read back for what it shows.
/// </summary>
public sealed class WalkProcessTests : IDisposable
{
    private const string Token = "city-token-W";
    private const string DriverToken = "walk-driver";
    private const string NameA = "نگین";
    private const string NameB = "علی‌رضا";
    private const float Still = 0.01f;

    private readonly CityRun _city = new("walk", Token, DriverToken);

    [Fact]
    public void Each_window_shows_the_other_player_walk_face_its_way_stop_change_skin_and_wear_its_tag()
    {
        // A plain account and a subscriber without a poll colour of their own: the subscriber's tag is outlined
        // purple and carries the sign.
        SeedAccount("client-a", NameA, "#FF6B6B", "male-astronaut", subscriber: false);
        SeedAccount("client-b", NameB, "#FFFFFF", "girl1", subscriber: true);

        var port = _city.StartServer();
        // B joins once A stands in the city, so A's window shows B appear (with its spawn effect).
        var a = StartClient("client-a", port);
        a.WaitUntil(() => a.Avatars().Count == 1, "A's own avatar", seconds: 60);
        var b = StartClient("client-b", port);
        a.WaitUntil(() => a.Avatars().Count == 2, "B's avatar on A", seconds: 60);
        Shots("0-b-appears", a);
        // Each avatar appeared on A's window with a spawn effect: A's own, then B's.
        Assert.Equal(2, (int)a.Call("GetSpawnEffects")!["played"]!);

        // Both spawn through the normal start-up and each window holds both avatars in their skins.
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => view.Avatars() is { Count: 2 } all && all.All(x => (bool)x["modelShown"]! && !string.IsNullOrEmpty((string?)x["skin"])),
                "both avatars shown in their skins", seconds: 60);
        Assert.Equal("girl1", (string?)Other(a)["skin"]);
        Assert.Equal("male-astronaut", (string?)Other(b)["skin"]);

        // The tags as the other window draws them: the stub's Persian names in the poll colours, the subscriber's
        // outline and sign on B only. The owner writes the colour and the server the name and subscription, each in
        // its own time.
        a.WaitUntil(() => Other(a) is var t && (string?)t["tagText"] == NameB && (string?)t["tagOutline"] == "#9872FEFF", "B's tag on A");
        b.WaitUntil(() => Other(b) is var t && (string?)t["tagText"] == NameA && (string?)t["tagColor"] == "#FF6B6BFF", "A's tag on B");
        var tagB = Other(a);
        Assert.Equal(NameB, (string?)tagB["tagText"]);
        Assert.Equal("#FFFFFFFF", (string?)tagB["tagColor"]);
        Assert.Equal("#9872FEFF", (string?)tagB["tagOutline"]);
        Assert.True((bool)tagB["signShown"]!);
        Assert.True((bool)tagB["signHasArt"]!, "the sign has art to draw");
        var tagA = Other(b);
        Assert.Equal(NameA, (string?)tagA["tagText"]);
        Assert.Equal("#FF6B6BFF", (string?)tagA["tagColor"]);
        Assert.Equal("#000000FF", (string?)tagA["tagOutline"]);
        Assert.False((bool)tagA["signShown"]!);
        Shots("0-spawned", a, b);

        // B holds the right arrow: B runs right on both windows, facing right, while A stays where it stands.
        var aStart = AtRest(a, b, local: a);
        var bStart = AtRest(b, a, local: b);
        b.Call("KeyDown", "Right");
        foreach (var view in new[] { b, a })
            view.WaitUntil(() => Of(view, b) is var p && X(p) > X(bStart) + 0.3f && (string?)p["animState"] == "Run", "B running right");
        foreach (var view in new[] { a, b })
        {
            var seen = Of(view, b);
            Assert.True((bool)seen["facingRight"]!);
            Assert.True((float)seen["modelScaleX"]! < 0, "a model facing right is mirrored");
            Assert.Equal(X(aStart), X(Of(view, a)), Still);
        }
        b.Call("KeyUp", "Right");
        var bStop = AtRest(b, a, local: b);
        Assert.True(X(bStop) > X(bStart) + 0.3f);
        Assert.True((bool)bStop["facingRight"]!, "the facing stays after the walk");

        // A drags the joystick to the left from the lower left of its window (UI pixels, y up).
        a.Call("PointerDown", 300, 200);
        a.Call("PointerMove", 240, 200);
        a.Call("PointerMove", 180, 200);
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => Of(view, a) is var p && X(p) < X(aStart) - 0.3f && (string?)p["animState"] == "Run", "A running left");
        foreach (var view in new[] { a, b })
        {
            var seen = Of(view, a);
            Assert.False((bool)seen["facingRight"]!);
            Assert.True((float)seen["modelScaleX"]! > 0, "the art faces left unmirrored");
            Assert.Equal(X(bStop), X(Of(view, b)), Still);
        }
        Assert.True((float)a.Call("GetLocalPlayerPosition")!["x"]! < X(aStart) - 0.3f);
        Shots("1-a-walks-left", a, b);
        a.Call("PointerUp", 180, 200);
        var aStop = AtRest(a, b, local: a);
        Assert.False((bool)aStop["facingRight"]!);
        Shots("2-a-stopped", a, b);

        // B's skin change shows on A's window, the old model held until the new one is placed.
        b.Call("ChangeSkin", "wolf2");
        a.WaitUntil(() =>
        {
            var seen = Other(a);
            Assert.True((bool)seen["modelShown"]!, "no frame without B's model during the swap");
            return (string?)seen["skin"] == "wolf2";
        }, "B's new skin on A");
        b.WaitUntil(() => (string?)Mine(b)["skin"] == "wolf2", "B's new skin on B");
        // Nobody moved meanwhile, and the swapped model keeps B's facing.
        foreach (var view in new[] { a, b })
        {
            Assert.Equal(X(aStop), X(Of(view, a)), Still);
            Assert.Equal(X(bStop), X(Of(view, b)), Still);
            Assert.True((float)Of(view, b)["modelScaleX"]! < 0);
        }
        Shots("3-b-new-skin", a, b);
    }

    // The device's install id and the user it logs in as are fixed before the client starts, so the account the
    // server reads on admission is the one written here.
    private void SeedAccount(string name, string displayName, string pollColor, string skin, bool subscriber)
    {
        _city.SeedAccount(name, new JObject
        {
            ["name"] = displayName,
            ["equipment"] = new JObject { ["skin"] = skin },
            ["metadata"] = new JObject { ["poll_color"] = pollColor },
            ["active_subscription"] = subscriber
                ? new JObject { ["id"] = 1, ["title"] = "اشتراک", ["rarity"] = 0, ["features"] = new JObject { ["character_appearance"] = null } }
                : null,
        });
    }

    private AutomationClient StartClient(string name, int serverPort) => _city.StartClient(name, serverPort).Driver;

    private static JObject Mine(AutomationClient view) => view.Avatars().Single(x => (bool)x["isLocal"]!);

    private static JObject Other(AutomationClient view) => view.Avatars().Single(x => !(bool)x["isLocal"]!);

    /// <summary>How <paramref name="view"/>'s window shows <paramref name="owner"/>'s avatar.</summary>
    private static JObject Of(AutomationClient view, AutomationClient owner) => view == owner ? Mine(view) : Other(view);

    private static float X(JObject avatar) => (float)avatar["x"]!;

    /// <summary>Waits until both windows show <paramref name="local"/>'s avatar idle and at one place, the same on each.</summary>
    private static JObject AtRest(AutomationClient view, AutomationClient other, AutomationClient local)
    {
        JObject? last = null;
        view.WaitUntil(() =>
        {
            var mine = Of(view, local);
            var there = Of(other, local);
            var rest = (string?)mine["animState"] == "Idle" && (string?)there["animState"] == "Idle"
                       && last is not null && MathF.Abs(X(last) - X(mine)) < Still && MathF.Abs(X(mine) - X(there)) < Still;
            last = mine;
            return rest;
        }, "the avatar idle and still on both windows");
        return last!;
    }

    // For a look at the windows: set WALK_SHOTS_DIR and each moment is saved from both clients.
    private static void Shots(string moment, AutomationClient a, AutomationClient? b = null) =>
        CityRun.Shots("WALK_SHOTS_DIR", moment, (a, "A"), (b, "B"));

    public void Dispose() => _city.Dispose();
}
