using System.Globalization;
using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// A pet and an aura in real windows: A equips the cat from the pet tab and the sparkle from the aura tab, and B's
/// window shows the cat walking after A, idling beside A standing, and the aura at A's bone, also after a skin change.
/// </summary>
public sealed class PetAuraProcessTests : IDisposable
{
    private const string Token = "city-token-P";
    private const string DriverToken = "pet-driver";

    private readonly CityRun _city = new("pet", Token, DriverToken);

    [Fact]
    public void A_equips_a_pet_and_an_aura_and_B_sees_the_pet_follow_and_the_aura_glow()
    {
        _city.Stub.Store<ProfileStore>().RegisteredByDefault = true;
        var userA = _city.SeedAccount("client-a", "نگار", "boy1");
        _city.SeedAccount("client-b", "امید", "girl1");
        _city.Stub.Store<ShopCatalogueStore>().Edit(userA, p =>
        {
            p.Assets["cosmetic"].Add(CityRun.OwnedAsset(1, "pet", "cat"));
            p.Assets["cosmetic"].Add(CityRun.OwnedAsset(2, "aura", "sparkle"));
            p.Assets["cosmetic"].Add(CityRun.OwnedAsset(3, "gesture", "wave"));
        });

        var port = _city.StartServer();
        var a = _city.StartClient("client-a", port).Driver;
        a.WaitUntil(() => a.Avatars().Count == 1, "A's own avatar", seconds: 60);
        var b = _city.StartClient("client-b", port).Driver;
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => view.Avatars() is { Count: 2 } all && all.All(x => (bool)x["modelShown"]!), "both avatars shown", seconds: 60);

        a.Click("PetTab");
        a.WaitUntil(() => Element(a, "Item cat") is { } e && (bool)e["active"]!, "the pet buttons", seconds: 30);
        a.Click("Item cat");
        b.WaitUntil(() => b.AvatarOf(a)["petModel"] is { Type: JTokenType.Boolean } shown && (bool)shown, "A's cat on B", seconds: 30);

        a.Click("AuraTab");
        a.WaitUntil(() => Element(a, "Item sparkle") is { } e && (bool)e["active"]!, "the aura buttons", seconds: 30);
        Shots("1-aura-tab", a, b);
        a.Click("Item sparkle");
        b.WaitUntil(() => (string?)b.AvatarOf(a)["auraAnchor"] is "bone_1" or "root", "A's aura on B at its bone", seconds: 30);
        a.Click("AuraTab");

        // A walks right: the cat walks after and turns; then A stands and it idles near.
        a.Call("KeyDown", "Right");
        b.WaitUntil(() => b.AvatarOf(a)["petWalking"] is { Type: JTokenType.Boolean } w && (bool)w, "the cat walking on B", seconds: 20);
        Shots("2-pet-walking", a, b);
        a.Call("KeyUp", "Right");
        b.WaitUntil(() => b.AvatarOf(a) is var p && p["petWalking"] is { Type: JTokenType.Boolean } w && !(bool)w
            && Math.Abs((float)p["petX"]! - (float)p["x"]!) < 4f, "the cat idling beside A", seconds: 30);
        Shots("3-pet-idle", a, b);

        a.Call("ChangeSkin", "wolf2");
        b.WaitUntil(() => (string?)b.AvatarOf(a)["skin"] == "wolf2" && (string?)b.AvatarOf(a)["auraAnchor"] is "bone_1" or "root", "the aura on A's new model", seconds: 30);
        Shots("5-aura-after-skin", a, b);
    }

    private static List<JObject> Elements(AutomationClient view) => ((JArray)view.Call("ListElements")!).OfType<JObject>().ToList();

    private static JObject? Element(AutomationClient view, string name) => Elements(view).FirstOrDefault(e => (string?)e["name"] == name);

    // For a look at the windows: set PET_SHOTS_DIR and each moment is saved from both clients.
    private static void Shots(string moment, AutomationClient a, AutomationClient b) =>
        CityRun.Shots("PET_SHOTS_DIR", moment, (a, "A"), (b, "B"));

    public void Dispose() => _city.Dispose();
}
