using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// The wishlist and the achievements in a real window over the city server: a pushed "achievement.progress" shows
/// its progress card; from the wishing well A opens the wishlist page, picks the pets, goes to the pet shop, wishes
/// for the pet on show and confirms; the result page plays its success and the stub holds the wish.
/// </summary>
public sealed class WishlistProcessTests : IDisposable
{
    private const string ShotsVariable = "WISHLIST_SHOTS_DIR";

    private readonly CityRun _city = new("wishlist", "city-token-W", "wishlist-driver");

    public void Dispose() => _city.Dispose();

    private static JObject Wishlist(AutomationClient view) => (JObject)view.Call("GetWishlist")!;

    [Fact]
    public void A_pushed_progress_shows_its_card_and_a_wish_from_the_well_reaches_the_backend()
    {
        _city.Stub.Store<ProfileStore>().RegisteredByDefault = true;
        var me = _city.SeedAccount("client-a", "نگار", "boy1");
        _city.StartRealtime();
        var port = _city.StartServer(new Dictionary<string, string?> { ["DEBUG_TELEPORT"] = "1" });
        var a = _city.StartClient("client-a", port).Driver;
        a.WaitUntil(() => a.Avatars().Count == 1, "A's own avatar", seconds: 60);

        a.WaitUntil(() => (bool)Wishlist(a)["openerShown"]!, "the wishing well", seconds: 30);
        // The achievements loaded at start; a push raises the sitting time past its first tier.
        a.WaitUntil(() => _city.Stub.Log.ForPath("api/user/" + me + "/achievements").Count > 0, "the player's achievements", seconds: 30);
        _city.PushWithTool("private-notifier." + me, "achievement.progress", """{"slug":"sitting_time","progress":5}""");
        a.WaitUntil(() => Wishlist(a)["cards"] is JArray { Count: > 0 }, "the progress card", seconds: 30);
        CityRun.Shots(ShotsVariable, "0-progress-card", (a, "A"));

        a.Call("GoToPosition", -8.6f, -6.4f);
        a.WaitUntil(() => Math.Abs((float)a.AvatarOf(a)["x"]! + 8.6f) < 0.3f, "A beside the well", seconds: 30);
        // The camera follows the avatar over several frames: the tap point is read afresh until a tap opens the page.
        // A tap that hit opens the page at once, though its first step may show later on a loaded machine: tapping
        // again then would land on the open page.
        var tapped = "";
        a.WaitUntil(() =>
        {
            var well = Wishlist(a);
            var (x, y) = ((float)well["tapX"]!, (float)well["tapY"]!);
            // What the press meets, for a failure's message: a cover on the UI, or another object in the world.
            var cover = (JArray)a.Call("UiAt", x, y)!;
            tapped = $"({x:0}, {y:0}): UI {string.Join(", ", cover)}; world {string.Join(", ", a.Call("WorldAt", x, y)!)}";
            // A press on a cover (the progress card, shown for a while) would open what that cover opens instead.
            if (cover.Count > 0)
            {
                // An earlier press that met the avatar, still arriving in front of the well, opened its profile.
                try
                {
                    if (a.IsActive("ProfileModal/panel/header/close")) a.Click("ProfileModal/panel/header/close");
                }
                catch (Xunit.Sdk.XunitException) { } // it closed while being looked at
                return false;
            }
            a.Call("ClickAt", x, y);
            return a.TryWaitUntil(() => a.IsActive("WishlistPage"), 10); // a tap that missed the well is made again
        }, "the wishlist page after a tap on the well", seconds: 60, () => tapped);
        a.WaitUntil(() => a.IsActive("WishlistPage/panel/first/start"), "the wishlist page's first step", seconds: 30);
        a.Tap("WishlistPage/panel/first/start");
        a.Tap("WishlistPage/panel/second/Pets");
        CityRun.Shots(ShotsVariable, "1-wishlist-tutorial", (a, "A"));
        a.Tap("WishlistPage/panel/tutorial/goToShop");
        a.Tap("PetShop/actions/wish");
        a.Tap("Confirmation/panel/buttons/confirm");
        a.WaitUntil(() => (string?)Wishlist(a)["result"] == "success", "the success sequence", seconds: 30);
        CityRun.Shots(ShotsVariable, "2-wish-sent", (a, "A"));
        var post = _city.Stub.Log.ForPath(WishModule.Endpoint, "POST").Single();
        Assert.Equal(21, (int)JObject.Parse(post.Body)["wishable_id"]!);
        Assert.Single(_city.Stub.Store<WishStore>().Of(me));
    }
}
