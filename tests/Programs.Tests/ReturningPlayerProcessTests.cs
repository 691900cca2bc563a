using System.Globalization;
using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// A returning player in a city, as real processes: the change notes show over the HUD with their banner once per
/// release, and the HUD promotes the gem shop with its icon, badge and countdown. Set RETURNING_SHOTS_DIR to keep
/// each moment's window.
/// </summary>
public sealed class ReturningPlayerProcessTests : IDisposable
{
    private const string Notes = "UpdateNoticeWithImage";
    private const string Badge = "۲۰٪ تخفیف";

    private readonly CityRun _city = new("returning", "city-token-R", "returning-driver", changeNotes: true);

    [Fact]
    public void The_change_notes_show_once_per_release_and_the_promotion_counts_down()
    {
        // A device the backend already knows, so this start is not the account's first session.
        var device = Guid.NewGuid().ToString("D");
        File.WriteAllText(Path.Combine(_city.ClientFolder("client"), "install-id"), device);
        var user = Guid.NewGuid().ToString("D");
        _city.Stub.Store<StartupStore>().Devices[device] = user;
        // Personal offers would take the promotion's place; this player has none.
        _city.Stub.Store<ShopCatalogueStore>().Edit(user, p => p.Catalogues["personal"] = []);
        var config = JObject.Parse(_city.Stub.Store<RemoteConfigStore>().DataJson);
        config["general-promotion"] = new JObject
        {
            ["enabled"] = true, ["action"] = "shop.gem", ["badge"] = Badge,
            ["timer"] = DateTime.UtcNow.AddSeconds(150).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
        };
        _city.Stub.Store<RemoteConfigStore>().Set(config);
        var port = _city.StartServer();

        var (first, process) = _city.StartClient("client", port);
        first.WaitUntil(() => InCity(first), "the player in the city", seconds: 90);
        first.WaitUntil(() => first.IsActive(Notes + "/panel/bannerHolder/banner"), "the notes with their banner", seconds: 90);
        first.WaitUntil(() => !Texts(first).Any(t => t.StartsWith("در حال ", StringComparison.Ordinal)), "the loading view closed");
        CityRun.Shots("RETURNING_SHOTS_DIR", "1", (first, "change-notes"));
        first.ClickUntil(Notes + "/panel/buttons/close", () => !first.IsActive(Notes + "/panel"), "the notes closed");
        first.WaitUntil(() => Texts(first).Contains(Badge), "the promotion's badge");
        CityRun.Shots("RETURNING_SHOTS_DIR", "2", (first, "promotion"));
        Assert.Contains(Texts(first), t => t.StartsWith("00:02:", StringComparison.Ordinal) || t.StartsWith("00:01:", StringComparison.Ordinal));

        // The player quits and starts the same install again: this release's notes were seen.
        process.Interrupt();
        process.WaitForExit(30);
        var (again, _) = _city.StartClient("client", port);
        again.WaitUntil(() => InCity(again), "the player in the city again", seconds: 90);
        again.WaitUntil(() => Texts(again).Contains(Badge), "the HUD after the restart", seconds: 90);
        again.WaitUntil(() => _city.Stub.Log.ForPath("api/changelog").Count == 2, "the second fetch of the notes");
        // Its answer handled: a panel would have been built in that frame.
        again.WaitUntil(() => (bool?)again.Call("GetUpdateNoticeFetched") == true, "the second answer of the notes handled");
        Assert.Empty(again.Elements(Notes + "/panel"));
        CityRun.Shots("RETURNING_SHOTS_DIR", "3", (again, "after-restart"));
    }

    private static bool InCity(AutomationClient view) => ((JArray)view.Call("ListAvatars")!).Count == 1;

    private static List<string> Texts(AutomationClient view) =>
        ((JArray)view.Call("ListElements")!).OfType<JObject>().Where(e => (bool)e["active"]!)
            .Select(e => (string?)e["text"] ?? "").Where(t => t.Length > 0).ToList();

    public void Dispose() => _city.Dispose();
}
