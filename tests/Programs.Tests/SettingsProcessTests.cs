/*
 * Seeds an account in the stub backend, starts a city with one client and works the settings panel
 * by pressing elements named by the end of their path. Each step waits for its effect before the
 * next press, either on the client's screen or in the stub's request log, which shows that a press
 * really reached the backend. One test takes a guest through a rename and the character preview;
 * the other logs a registered player out and waits for the city to load again.
 */
using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// The settings panel in a real client in a real city, against the stub: reached from the side toolbar as a guest
/// would, a rename paid with the stub's coins, and the change-character modal with its preview.
/// </summary>
public sealed class SettingsProcessTests : IDisposable
{
    private const string Token = "city-token-settings";
    private const string DriverToken = "settings-driver";
    private const string NewName = "کیان";

    private readonly CityRun _city = new("settings", Token, DriverToken);

    public void Dispose() => _city.Dispose();

    /// <summary>A guest wearing <paramref name="worn"/> who owns <paramref name="owned"/>.</summary>
    private void SeedAccount(string name, string worn, params string[] owned) => SeedAccount(name, worn, false, owned);

    /// <summary>
    /// Registered means a verified_at date merged into the stub's profile. The worn skin is not
    /// added to the owned ones here, so a caller that wants its card names it in both places.
    /// </summary>
    private void SeedAccount(string name, string worn, bool registered, params string[] owned)
    {
        var user = _city.SeedAccount(name, new JObject { ["equipment"] = new JObject { ["skin"] = worn } });
        if (registered) _city.Stub.Store<ProfileStore>().Merge(user, new JObject { ["verified_at"] = "2026-01-02T00:00:00.000000Z" });
        _city.Stub.Store<ShopCatalogueStore>().Edit(user, p =>
        {
            // Each owned skin gets ids from its position: for "male-astronaut", "girl1" these are
            // skin-0 with item 100 and skin-1 with item 101. The title and the addressable_id are
            // both the skin's name.
            for (var i = 0; i < owned.Length; i++)
                p.Assets["cosmetic"].Add(new JObject
                {
                    ["id"] = "skin-" + i, ["expired_at"] = null, ["quantity"] = 1,
                    ["grantable"] = new JObject
                    {
                        ["type"] = "cosmetic",
                        ["item"] = new JObject { ["id"] = 100 + i, ["title"] = owned[i], ["category"] = "skin", ["addressable_id"] = owned[i] },
                    },
                });
        });
    }

    /// <summary>Clicks <paramref name="suffix"/> once it has appeared (a new screen starts in a later frame).</summary>
    private static void Press(AutomationClient view, string suffix, double seconds = 30)
    {
        view.WaitUntil(() => view.IsActive(suffix), suffix + " to appear", seconds);
        view.Click(suffix);
    }

    private void Shots(string moment, AutomationClient view) => CityRun.Shots("PARK_SETTINGS_SHOTS", moment, (view, "a"));

    [Fact]
    public void A_guest_opens_the_settings_from_the_toolbar_renames_with_enough_coins_and_opens_the_character_preview()
    {
        SeedAccount("client-a", "girl1", "male-astronaut", "girl1");
        var port = _city.StartServer();
        var a = _city.StartClient("client-a", port).Driver;
        // The own avatar shows that the client has entered the city; the toolbar is pressed only
        // after that.
        a.WaitUntil(() => ((JArray)a.Call("ListAvatars")!).Count == 1, "A's own avatar", seconds: 90);

        Press(a, "Toolbar/Setting");
        Press(a, "settings/openSettings");
        a.WaitUntil(() => a.IsActive("SettingsPanel/panel/registerButton"), "the settings panel");
        // Checked after the register button has appeared, as the logout button would also be
        // absent while the panel was still closed.
        Assert.False(a.IsActive("SettingsPanel/panel/logoutButton"));
        Assert.StartsWith("app v", (string)a.Elements("SettingsPanel/panel/versionTxt").Single()["text"]!, StringComparison.Ordinal);
        Shots("0-settings-guest", a);

        Press(a, "SettingsPanel/panel/renameButton");
        // The count must be exactly one: a second price request arriving before the poll would
        // keep this from holding.
        a.WaitUntil(() => _city.Stub.Log.ForPath(AuthModule.RenamePriceEndpoint).Count == 1, "the rename price");
        Press(a, "RenamePanel/panel/inputField");
        a.Call("TypeText", NewName);
        // Typing takes effect in the client's own time; confirming before the field shows the name
        // could send the old text.
        a.WaitUntil(() => a.Elements("RenamePanel/panel/inputField").Any(e => (string?)e["text"] == NewName), "the new name in the field");
        Shots("1-rename", a);
        // Two confirmations follow each other: the rename panel's own button, then the modal that
        // it brings up.
        Press(a, "RenamePanel/panel/buttons/confirm");
        Press(a, "ConfirmModal/panel/buttons/confirm");
        a.WaitUntil(() => _city.Stub.Log.ForPath(AuthModule.RenameEndpoint, "PATCH").Count == 1, "the rename request");
        // The logged request only proves that the client asked; this waits until the client's own
        // account carries the new name.
        a.WaitUntil(() => (string?)a.Call("GetAccount")!["name"] == NewName, "the renamed account");

        Press(a, "SettingsPanel/panel/characterButton");
        a.WaitUntil(() => a.IsActive("ChangeCharacterPanel/panel/buttons/submit"), "the change-character modal");
        a.WaitUntil(() => a.IsActive("ChangeCharacterPanel/panel/cards/girl1") && a.IsActive("ChangeCharacterPanel/panel/cards/male-astronaut"), "the owned skins' cards", seconds: 60);
        // Both conditions are needed: the image must be active and the loading sign gone.
        a.WaitUntil(() => a.IsActive("ChangeCharacterPanel/panel/preview/previewImage") && !a.IsActive("ChangeCharacterPanel/panel/preview/loading"),
            "the character preview", seconds: 60);
        Shots("2-change-character", a);
    }

    [Fact]
    public void A_registered_player_logs_out_and_the_game_loads_again_and_the_device_logs_in_anew()
    {
        SeedAccount("client-r", "girl1", registered: true, "girl1");
        var port = _city.StartServer();
        var a = _city.StartClient("client-r", port).Driver;
        a.WaitUntil(() => ((JArray)a.Call("ListAvatars")!).Count == 1, "the own avatar", seconds: 90);
        // Startup has already logged in by now, so the new login is recognised by a count above
        // this one, which must be read before the logout.
        var logins = _city.Stub.Log.ForPath(StartupModule.AuthEndpoint).Count;

        Press(a, "Toolbar/Setting");
        Press(a, "settings/openSettings");
        a.WaitUntil(() => a.IsActive("SettingsPanel/panel/logoutButton"), "the logout button");
        // The reverse of the guest's panel: a registered player gets the logout button and no
        // register button.
        Assert.False(a.IsActive("SettingsPanel/panel/registerButton"));
        Shots("3-settings-registered", a);
        Press(a, "SettingsPanel/panel/logoutButton");
        Press(a, "Confirmation/panel/buttons/confirm");
        a.WaitUntil(() => _city.Stub.Log.ForPath(AuthModule.LogoutEndpoint).Count == 1, "the logout request");
        a.WaitUntil(() => _city.Stub.Log.ForPath(StartupModule.AuthEndpoint).Count > logins, "the device's new login", seconds: 60);
        // Waited for only after the new login, because the old city's avatar and toolbar would
        // satisfy the same condition.
        a.WaitUntil(() => ((JArray)a.Call("ListAvatars")!).Count == 1 && a.IsActive("Toolbar/Setting"), "the city again", seconds: 90);
    }
}
