using System.Globalization;
using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// The HUD's mount, pet and gesture tabs in real windows: A owns a mount rented for 40 minutes, a pet rented for
/// three and a half days, and two gestures; A's mouse opens each tab and taps an item, and B's window shows the ride
/// and the gesture. Each window is read back for what it shows.
/// </summary>
public sealed class HudShortcutProcessTests : IDisposable
{
    private const string Token = "city-token-H";
    private const string DriverToken = "hud-driver";

    private readonly CityRun _city = new("hud", Token, DriverToken);

    [Fact]
    public void A_rides_equips_a_pet_and_plays_a_gesture_from_the_tabs_and_B_sees_the_ride_and_the_gesture()
    {
        _city.Stub.Store<ProfileStore>().RegisteredByDefault = true;
        var userA = _city.SeedAccount("client-a", "نگار", "male-astronaut");
        _city.SeedAccount("client-b", "امید", "girl1");
        var now = DateTime.UtcNow;
        _city.Stub.Store<ShopCatalogueStore>().Edit(userA, p =>
        {
            var owned = p.Assets["cosmetic"];
            owned.Add(CityRun.OwnedAsset(1, "mount", "scooter", null));
            owned.Add(CityRun.OwnedAsset(2, "mount", "pony", now.AddMinutes(40)));
            owned.Add(CityRun.OwnedAsset(3, "pet", "cat", now.AddDays(3.5)));
            owned.Add(CityRun.OwnedAsset(4, "pet", "dog", null));
            owned.Add(CityRun.OwnedAsset(5, "gesture", "wave", null));
            owned.Add(CityRun.OwnedAsset(6, "gesture", "clap", null));
        });

        var port = _city.StartServer();
        var a = _city.StartClient("client-a", port).Driver;
        a.WaitUntil(() => a.Avatars().Count == 1, "A's own avatar", seconds: 60);
        var b = _city.StartClient("client-b", port).Driver;
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => view.Avatars() is { Count: 2 } all && all.All(x => (bool)x["modelShown"]!), "both avatars shown", seconds: 60);

        // The mount tab: the rented pony counts down on red; a tap on the scooter rides it on both windows.
        a.Click("MountTab");
        a.WaitUntil(() => Element(a, "Item pony") is { } e && (bool)e["active"]!, "the mount buttons", seconds: 30);
        a.WaitUntil(() => Texts(a, "Item pony").Any(t => t is { Length: 5 } && t.StartsWith("39:", StringComparison.Ordinal)), "the pony's time left");
        Shots("1-mount-tab", a, b);
        a.Click("Item scooter");
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => view.AvatarOf(a) is var p && (string?)p["mount"] == "scooter" && (int)p["mountObjects"]! == 1, "A on the scooter");
        Shots("2-riding", a, b);

        // The pet tab: the rented cat shows its days on orange; a tap on the dog patches the profile with the pet only.
        a.Click("PetTab");
        a.WaitUntil(() => Element(a, "Item dog") is { } e && (bool)e["active"]!, "the pet buttons", seconds: 30);
        Assert.False((bool)Element(a, "Item scooter")!["active"]!, "the mount tab closed as the pet tab opened");
        a.WaitUntil(() => Texts(a, "Item cat").Contains("3 روز "), "the cat's days left");
        Shots("3-pet-tab", a, b);
        a.Click("Item dog");
        a.WaitUntil(() => Patches().Any(r => JToken.DeepEquals(r.Json(), JObject.Parse("""{"private":{},"equipment":{"pet":"dog"}}"""))),
            "the pet's profile patch");
        b.WaitUntil(() => (string?)b.AvatarOf(a)["pet"] == "dog", "A's new pet on B");

        // The gesture tab: a tap plays the gesture on foot, which B's window shows on A.
        Assert.True((bool)a.Call("SetMount", "")!);
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => view.AvatarOf(a) is var p && (int)p["mountObjects"]! == 0 && (string?)p["animState"] == "Idle", "A on foot");
        a.Click("GestureTab");
        a.WaitUntil(() => Element(a, "Item wave") is { } e && (bool)e["active"]!, "the gesture buttons", seconds: 30);
        Shots("4-gesture-tab", a, b);
        a.Click("Item wave");
        b.WaitUntil(() => (string?)b.AvatarOf(a)["animState"] == "Custom", "A's gesture on B");
        Shots("5-gesture", a, b);
    }

    private IEnumerable<StubRequest> Patches() =>
        _city.Stub.Log.Where(r => r.Method == "PATCH" && r.Path.Contains("profile", StringComparison.OrdinalIgnoreCase));

    private static List<JObject> Elements(AutomationClient view) => ((JArray)view.Call("ListElements")!).OfType<JObject>().ToList();

    private static JObject? Element(AutomationClient view, string name) => Elements(view).FirstOrDefault(e => (string?)e["name"] == name);

    /// <summary>The texts under the element named <paramref name="name"/>.</summary>
    private static List<string?> Texts(AutomationClient view, string name)
    {
        var all = Elements(view);
        var path = (string?)all.FirstOrDefault(e => (string?)e["name"] == name)?["path"];
        return path is null ? [] : all.Where(e => ((string?)e["path"])!.StartsWith(path + "/", StringComparison.Ordinal)).Select(e => (string?)e["text"]).ToList();
    }

    // For a look at the windows: set HUD_SHOTS_DIR and each moment is saved from both clients.
    private static void Shots(string moment, AutomationClient a, AutomationClient b) =>
        CityRun.Shots("HUD_SHOTS_DIR", moment, (a, "A"), (b, "B"));

    public void Dispose() => _city.Dispose();
}
