using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// The park's shop buildings in real windows over the city server: A walks up to the pet building (its button icon
/// pops up), taps the promoted cat, buys it and makes it follow; B's copy of A's avatar carries the pet and shows the
/// follower until A takes it off. A "remote-config.changed" push through the realtime server makes A fetch the
/// configuration again, and the character building stands the newly promoted skin.
/// </summary>
public sealed class ShopBuildingProcessTests : IDisposable
{
    private const string ShotsVariable = "SHOP_BUILDING_SHOTS_DIR";

    private readonly CityRun _city = new("shop-buildings", "city-token-S", "shop-buildings-driver");

    public void Dispose() => _city.Dispose();

    [Fact]
    public void A_taps_a_promoted_pet_buys_and_wears_it_B_sees_it_follow_and_a_pushed_change_restocks_the_character_building()
    {
        _city.Stub.Store<ProfileStore>().RegisteredByDefault = true;
        _city.SeedAccount("client-a", "نگار", "boy1");
        _city.SeedAccount("client-b", "امید", "girl1");
        _city.StartRealtime();
        var port = _city.StartServer(new Dictionary<string, string?> { ["DEBUG_TELEPORT"] = "1" });
        var a = _city.StartClient("client-a", port).Driver;
        a.WaitUntil(() => a.Avatars().Count == 1, "A's own avatar", seconds: 60);
        var b = _city.StartClient("client-b", port).Driver;
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => view.Avatars() is { Count: 2 } all && all.All(x => (bool)x["modelShown"]!), "both avatars shown", seconds: 60);

        // The stub promotes three skins, two pets and two mounts; each stands mirrored at its spot.
        try
        {
            a.WaitUntil(() => Models(a, "CharacterPreviewSpawner").Count == 3 && Models(a, "PetPreviewSpawner").Count == 2
                && Models(a, "MountPreviewSpawner").Count == 2, "the promoted models", seconds: 60);
        }
        catch (Exception)
        {
            Assert.Fail(Buildings(a) + "\n" + string.Join("\n", ((JArray)a.Call("GetLogLines", 0)!).Select(l => l.ToString())));
        }
        Assert.All(Models(a, "PetPreviewSpawner"), m => Assert.True((float)m["scaleX"]! < 0));
        Assert.False((bool)Buildings(a)["iconShown"]!);

        // For a look at the park: the buildings from the gaps between them.
        foreach (var (x, name) in new[] { (-2.2f, "0-park-west"), (2.2f, "0-park-east") })
        {
            a.Call("GoToPosition", x, -7.6f);
            a.WaitUntil(() => Math.Abs((float)a.AvatarOf(a)["x"]! - x) < 0.2f, "A at " + name);
            CityRun.Shots(ShotsVariable, name, (a, "A"));
        }

        // Walking into the trigger in front of the pet building pops its icon up.
        a.Call("GoToPosition", -2.8f, -8.4f);
        a.WaitUntil(() => (float)a.AvatarOf(a)["x"]! < -2.5f, "A beside the trigger area");
        a.Call("KeyDown", "Right");
        a.WaitUntil(() => (bool)Buildings(a)["iconShown"]!, "the button icon", seconds: 20);
        a.Call("KeyUp", "Right");
        a.WaitUntil(() => (float?)Buildings(a)["iconScale"] is > 0.99f, "the icon at full size", seconds: 10);
        // A slow machine lets the walk run on past the key's release: back to the trigger's west end, so the camera
        // frames the pet building as it does for a player who stops on entering.
        a.Call("GoToPosition", -1.4f, -8.4f);
        a.WaitUntil(() => Math.Abs((float)a.AvatarOf(a)["x"]! + 1.4f) < 0.2f, "A at the trigger's west end");
        CityRun.Shots(ShotsVariable, "1-park", (a, "A"));

        var (tapX, tapY) = Tappable(a, AtRest(a, "PetPreviewSpawner", 0));
        a.Call("ClickAt", tapX, tapY);
        a.WaitUntil(() => Buildings(a)["petShop"] is JObject page && (string?)page["selected"] == "cat", "the pet shop on the cat", seconds: 30);
        var shop = (JObject)Buildings(a)["petShop"]!;
        Assert.Equal(("Target", "cat", "Physical_Promotion"), ((string?)shop["mode"], (string?)shop["target"], (string?)shop["source"]));

        CityRun.Shots(ShotsVariable, "2-pet-shop", (a, "A"));
        a.Tap("PetShop/actions/buy");
        a.Tap("ConfirmationModal/panel/confirm");
        a.Tap("PetShop/actions/activate");
        var at = a.AvatarOf(a);
        b.Call("GoToPosition", (float)at["x"]! - 1.5f, (float)at["y"]! - 0.3f);
        b.WaitUntil(() => (string?)b.AvatarOf(a)["pet"] == "cat" && b.AvatarOf(a)["petModel"] is { Type: JTokenType.Boolean } shown && (bool)shown,
            "A's cat following on B", seconds: 30);
        CityRun.Shots(ShotsVariable, "2-pet-on-B", (a, "A"), (b, "B"));
        a.Tap("PetShop/actions/deactivate");
        b.WaitUntil(() => (string?)b.AvatarOf(a)["pet"] is null or "", "A's pet taken off on B", seconds: 30);

        // A new promotion arrives as a push; the client fetches the configuration again.
        var config = _city.Stub.Store<RemoteConfigStore>();
        var data = JObject.Parse(config.DataJson);
        data["promote_skins"] = new JArray("sheep1");
        config.Set(data);
        _city.PushWithTool("public", "remote-config.changed", "{}");
        a.WaitUntil(() => Models(a, "CharacterPreviewSpawner") is { Count: 1 } one && (int)one[0]["spot"]! == 0, "the character building restocked", seconds: 30);
        CityRun.Shots(ShotsVariable, "3-restocked", (a, "A"));
    }

    /// <summary>The model at <paramref name="spot"/> once the camera stopped moving it on screen.</summary>
    private static JObject AtRest(AutomationClient view, string kind, int spot)
    {
        JObject model = null!;
        view.WaitUntilStill(() =>
        {
            model = Models(view, kind).Single(m => (int)m["spot"]! == spot);
            return ((float)model["x"]!, (float)model["y"]!);
        }, kind);
        return model;
    }

    /// <summary>A point of the model's tap area that no UI covers (the joystick's area takes the lower left of the window).</summary>
    private static (float X, float Y) Tappable(AutomationClient view, JObject model)
    {
        var (x, y) = ((float)model["x"]!, (float)model["y"]!);
        foreach (var dy in new[] { 0f, 40f, -40f })
            if (view.Call("UiAt", x, y + dy) is JArray { Count: 0 }) return (x, y + dy);
        Assert.Fail("every point of the model is under the UI: " + view.Call("UiAt", x, y));
        return default;
    }

    private static JObject Buildings(AutomationClient view) => (JObject)view.Call("GetShopBuildings")!;

    private static List<JObject> Models(AutomationClient view, string kind) =>
        ((JArray)Buildings(view)["buildings"]!).OfType<JObject>().Where(x => (string?)x["kind"] == kind)
            .SelectMany(x => ((JArray)x["models"]!).OfType<JObject>()).ToList();
}
