using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// The item preview and the post-purchase screen in real windows over the city server: A buys the scooter through the
/// preview and activates it on the post-purchase screen; B's copy of A's networked mount value becomes the scooter.
/// </summary>
public sealed class ItemPreviewProcessTests : IDisposable
{
    private const string Token = "city-token-IP";
    private const string DriverToken = "item-preview-driver";

    private readonly CityRun _city = new("item-preview", Token, DriverToken);

    [Fact]
    public void A_buys_a_mount_through_the_item_preview_activates_it_and_B_sees_A_ride_it()
    {
        _city.Stub.Store<ProfileStore>().RegisteredByDefault = true;
        var userA = _city.SeedAccount("client-a", "نگار", "male-astronaut");
        _city.SeedAccount("client-b", "امید", "girl1");
        _city.Stub.Store<ShopCatalogueStore>().Edit(userA, p => p.Wallet = new JObject { ["Gems"] = 50, ["Coins"] = 1000, ["sitting_times"] = 0 });

        var port = _city.StartServer();
        var a = _city.StartClient("client-a", port).Driver;
        a.WaitUntil(() => Avatars(a).Count == 1, "A's own avatar", seconds: 60);
        var b = _city.StartClient("client-b", port).Driver;
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => Avatars(view) is { Count: 2 } all && all.All(x => (bool)x["modelShown"]!), "both avatars shown", seconds: 60);

        Assert.True((bool)a.Call("OpenItemPreview", "mount", 301)!);
        a.WaitUntil(() => Preview(a) is { } p && (bool)p["open"]! && (bool)p["shown"]! && !(bool)p["loading"]!, "the preview of the scooter", seconds: 30);
        Assert.Equal("800", (string?)Preview(a)["price"]);
        Assert.Contains(Elements(a), e => (string?)e["text"] == "اسکوتر" && (bool)e["active"]!);
        Shots("1-preview", a, b);

        // The preview may still be settling when it reads as shown: a press that went astray is made again.
        a.ClickUntil("purchaseButton", () => ConfirmButton(a) is not null, "the confirmation");
        Assert.Contains(Elements(a), e => (string?)e["text"] == "تایید خرید اسکوتر" && (bool)e["active"]!);
        // Once, where the confirmation stands still and uncovered: a second press could buy twice.
        a.Click((string)ConfirmButton(a)!["path"]!);
        a.WaitUntil(() => Preview(a) is { } p && (bool)p["post"]! && (bool)p["activate"]! && !(bool)p["open"]!, "the post-purchase screen", seconds: 30);
        Assert.Contains(Elements(a), e => (string?)e["text"] == "مرکب جدید!" && (bool)e["active"]!);
        Assert.Single(_city.Stub.Log.ForPath("api/products/301/purchase", "POST"));
        Shots("2-bought", a, b);

        a.Click("activateButton");
        b.WaitUntil(() => (string?)Of(b, a)["mount"] == "scooter" && (int)Of(b, a)["mountObjects"]! == 1, "A on the scooter on B", seconds: 15);
        a.WaitUntil(() => !(bool)Preview(a)["post"]!, "the post-purchase screen closed", seconds: 10);
        Assert.Equal("scooter", (string?)Of(a, a)["mount"]);
        Shots("3-riding", a, b);
    }

    private static JObject Preview(AutomationClient view) => (JObject)view.Call("GetItemPreview")!;

    private static List<JObject> Avatars(AutomationClient view) => ((JArray)view.Call("ListAvatars")!).OfType<JObject>().ToList();

    private static JObject Of(AutomationClient view, AutomationClient owner) =>
        Avatars(view).Single(x => (bool)x["isLocal"]! == (view == owner));

    private static List<JObject> Elements(AutomationClient view) => ((JArray)view.Call("ListElements")!).OfType<JObject>().ToList();

    private static JObject? ConfirmButton(AutomationClient view) =>
        Elements(view).FirstOrDefault(e => (string?)e["name"] == "confirm" && (bool)e["active"]! && (bool)e["interactable"]!);

    // For a look at the windows: set ITEM_PREVIEW_SHOTS_DIR and each moment is saved from both clients.
    private static void Shots(string moment, AutomationClient a, AutomationClient b) =>
        CityRun.Shots("ITEM_PREVIEW_SHOTS_DIR", moment, (a, "A"), (b, "B"));

    public void Dispose() => _city.Dispose();
}
