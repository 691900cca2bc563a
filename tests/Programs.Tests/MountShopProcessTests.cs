/*
 * Drives a purchase, a ride, a dismount and a rental through two client processes, using only
 * clicks and state read back from each window. Accounts and A's wallet are seeded in the stub
 * backend first, then the server and the clients start, because the clicks that follow rely on
 * that data. A does all the clicking, while the results of riding are checked in B's window, so a
 * pass needs the mount to travel through the server. The helpers at the bottom query the window's
 * element and avatar lists anew on each call, which lets the waits poll them until the expected
 * state appears.
 */
using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// The mount shop in real windows over the city server: A opens it from the HUD, buys the scooter and rides it from
/// its card; B's copy of A's networked mount value follows, and B's window shows the scooter under A, then A on foot
/// after A leaves it.
/// </summary>
public sealed class MountShopProcessTests : IDisposable
{
    private const string Token = "city-token-M";
    private const string DriverToken = "mount-shop-driver";
    /// <summary>
    /// Element names of the two cards, used as the parent in lookups: 301 is the scooter that is
    /// bought, 302 the pony that is rented.
    /// </summary>
    private const string Card = "MountCard 301";
    private const string Rental = "MountCard 302";

    private readonly CityRun _city = new("mount-shop", Token, DriverToken);

    [Fact]
    public void A_buys_and_rides_a_mount_from_the_shop_and_B_sees_it()
    {
        _city.Stub.Store<ProfileStore>().RegisteredByDefault = true;
        var userA = SeedAccount("client-a", "نگار", "male-astronaut");
        SeedAccount("client-b", "امید", "girl1");
        // Only A gets a wallet here, and it has to cover both the purchase and the rental, since
        // nothing tops it up in between.
        _city.Stub.Store<ShopCatalogueStore>().Edit(userA, p => p.Wallet = new JObject { ["Gems"] = 50, ["Coins"] = 1000, ["sitting_times"] = 0 });

        var port = _city.StartServer();
        var a = _city.StartClient("client-a", port).Driver;
        a.WaitUntil(() => Avatars(a).Count == 1, "A's own avatar", seconds: 60);
        var b = _city.StartClient("client-b", port).Driver;
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => Avatars(view) is { Count: 2 } all && all.All(x => (bool)x["modelShown"]!), "both avatars shown", seconds: 60);

        a.WaitUntil(() => Element(a, "MountShopButton") is { } e && (bool)e["active"]!, "the HUD's mount shop button", seconds: 30);
        a.Click("MountShopButton");
        a.WaitUntil(() => Under(a, Card, "buy") is { } e && (bool)e["active"]!, "the scooter's card", seconds: 30);
        Assert.Contains("اسکوتر", Texts(a, Card));
        Shots("1-shop", a, b);

        a.Click((string)Under(a, Card, "buy")!["path"]!);
        a.WaitUntil(() => ConfirmButton(a) is not null, "the confirmation", seconds: 20);
        Assert.Contains(Elements(a), e => (string?)e["text"] == "خرید اسکوتر" && (bool)e["active"]!);
        a.Click((string)ConfirmButton(a)!["path"]!);
        a.WaitUntil(() => Elements(a).Any(e => (string?)e["text"] == "خرید انجام شد" && (bool)e["active"]!), "the purchase snack", seconds: 20);
        a.WaitUntil(() => Under(a, Card, "activate") is { } e && (bool)e["active"]!, "Ride on the card", seconds: 20);

        a.Click((string)Under(a, Card, "activate")!["path"]!);
        // Both conditions count: the mount value shows that the state arrived, the object count
        // that B's window has exactly one mount under A.
        b.WaitUntil(() => (string?)Of(b, a)["mount"] == "scooter" && (int)Of(b, a)["mountObjects"]! == 1, "A on the scooter on B", seconds: 10);
        Shots("2-riding", a, b);

        a.WaitUntil(() => Under(a, Card, "deActivate") is { } e && (bool)e["active"]!, "Leave on the card", seconds: 10);
        a.Click((string)Under(a, Card, "deActivate")!["path"]!);
        // The mount must be an empty string; a missing value reads as null and keeps the wait
        // going.
        b.WaitUntil(() => (string?)Of(b, a)["mount"] == "" && (int)Of(b, a)["mountObjects"]! == 0, "A on foot on B", seconds: 10);
        Shots("3-on-foot", a, b);

        // The pony is rented for an hour from the multi-seat list, then ridden.
        a.Click("multiSeat");
        a.WaitUntil(() => Under(a, Rental, "buy") is { } e && (bool)e["active"]!, "the pony's card", seconds: 10);
        a.Click((string)Under(a, Rental, "buy")!["path"]!);
        a.WaitUntil(() => ConfirmButton(a) is not null, "the rental's confirmation", seconds: 20);
        Assert.Contains(Elements(a), e => (string?)e["text"] == "کرایه 1 ساعت اسب کوچک" && (bool)e["active"]!);
        a.Click((string)ConfirmButton(a)!["path"]!);
        a.WaitUntil(() => Under(a, Rental, "activate") is { } e && (bool)e["active"]!, "Ride on the rented pony", seconds: 20);
        a.Click((string)Under(a, Rental, "activate")!["path"]!);
        b.WaitUntil(() => (string?)Of(b, a)["mount"] == "pony", "A on the pony on B", seconds: 10);
        Shots("4-rented", a, b);
    }

    /// <summary>
    /// Links the client to its account in two steps: the device id written to the client's folder
    /// maps to a user id in the startup store, and the profile is stored under that user id. The
    /// returned user id lets the caller edit other stores for the same account.
    /// </summary>
    private string SeedAccount(string name, string displayName, string skin)
    {
        var device = Guid.NewGuid().ToString("D");
        var user = Guid.NewGuid().ToString("D");
        File.WriteAllText(Path.Combine(_city.ClientFolder(name), "install-id"), device);
        _city.Stub.Store<StartupStore>().Devices[device] = user;
        _city.Stub.Store<ProfileStore>().Merge(user, new JObject { ["name"] = displayName, ["equipment"] = new JObject { ["skin"] = skin } });
        return user;
    }

    private static List<JObject> Avatars(AutomationClient view) => ((JArray)view.Call("ListAvatars")!).OfType<JObject>().ToList();

    /// <summary>
    /// With exactly two avatars, the owner is the local one in its own window and the other one
    /// elsewhere: Of(b, a) compares isLocal with false and so picks A's avatar in B's window.
    /// Single throws when none or several match, so both avatars must be present.
    /// </summary>
    private static JObject Of(AutomationClient view, AutomationClient owner) =>
        Avatars(view).Single(x => (bool)x["isLocal"]! == (view == owner));

    private static List<JObject> Elements(AutomationClient view) => ((JArray)view.Call("ListElements")!).OfType<JObject>().ToList();

    private static JObject? Element(AutomationClient view, string name) => Elements(view).FirstOrDefault(e => (string?)e["name"] == name);

    /// <summary>The first element named <paramref name="name"/> under the element named <paramref name="parent"/>.</summary>
    private static JObject? Under(AutomationClient view, string parent, string name)
    {
        var all = Elements(view);
        var root = (string?)all.FirstOrDefault(e => (string?)e["name"] == parent)?["path"];
        // The slash keeps a sibling whose path merely begins with the same characters from
        // matching, such as "MountCard 3010" for "MountCard 301".
        return root is null ? null : all.FirstOrDefault(e => (string?)e["name"] == name && ((string?)e["path"])!.StartsWith(root + "/", StringComparison.Ordinal));
    }

    /// <summary>
    /// Null until the button is both active and interactable, so waiting for non-null also means
    /// that it can be clicked.
    /// </summary>
    private static JObject? ConfirmButton(AutomationClient view) =>
        Elements(view).FirstOrDefault(e => (string?)e["name"] == "confirm" && (bool)e["active"]! && (bool)e["interactable"]!);

    private static List<string?> Texts(AutomationClient view, string name)
    {
        var all = Elements(view);
        var path = (string?)all.FirstOrDefault(e => (string?)e["name"] == name)?["path"];
        // A missing parent gives an empty list, so an assertion on the texts fails instead of
        // throwing here; the parent's own text is left out.
        return path is null ? [] : all.Where(e => ((string?)e["path"])!.StartsWith(path + "/", StringComparison.Ordinal)).Select(e => (string?)e["text"]).ToList();
    }

    // For a look at the windows: set MOUNT_SHOP_SHOTS_DIR and each moment is saved from both clients.
    private static void Shots(string moment, AutomationClient a, AutomationClient b) =>
        CityRun.Shots("MOUNT_SHOP_SHOTS_DIR", moment, (a, "A"), (b, "B"));

    public void Dispose() => _city.Dispose();
}
