/*
 * Starts one server and one client process, seats the player at the UNO table, then compares the
 * rectangles the running client reports for the table and the mail button.
 */
using Newtonsoft.Json.Linq;

namespace Programs.Tests;

/// <summary>The UNO table screen over the real HUD of a 1280 x 720 client: where the table stands beside the HUD's buttons.</summary>
public sealed class UnoLayoutProcessTests : IDisposable
{
    private readonly CityRun _city = new("uno-layout", "city-token-N", "uno-layout-driver");

    [Fact]
    public void The_table_and_its_colour_flash_end_left_of_the_huds_mail_button()
    {
        _city.SeedAccount("player", new JObject { ["name"] = "نگین" });
        var port = _city.StartServer(new Dictionary<string, string?> { ["DEBUG_TELEPORT"] = "1" });
        var client = _city.StartClient("player", port).Driver;
        // The avatar must exist as well as the table, since the next step walks it there.
        client.WaitUntil(() => client.Call("GetUno", "UnoTable") is JObject && client.Avatars().Count == 1, "the UNO table and the avatar", seconds: 90);
        // Walks again on each try: a walk sent before the avatar stood is lost.
        client.WaitUntil(() => (bool)client.Call("TapSitIcon", "UnoTable")! || (client.Call("GoToPosition", -13.3f, -4.3f) is { } && false),
            "the UNO table's sit icon", seconds: 60);
        client.WaitUntil(() => client.IsActive("/UnoTable/table") && client.IsActive("/right_up/InboxButton"), "the table screen and the mail button", seconds: 30);
        CityRun.Shots("UNO_LAYOUT_SHOTS", "uno-table", (client, "player"));

        // Single fails on no match as well as on several, so a renamed element cannot pass
        // unnoticed.
        var screen = Assert.Single(client.Elements("/UnoTable"));
        // Pins the window size first, because the overlap result below only speaks for this
        // layout.
        Assert.Equal((1280f, 720f), ((float)screen["width"]!, (float)screen["height"]!));
        var mail = Assert.Single(client.Elements("/right_up/InboxButton"));
        var parts = new[] { Assert.Single(client.Elements("/UnoTable/table")), Assert.Single(client.Elements("/UnoTable/table/selectColor")) };
        // The flash is checked apart from its parent, as a child's rectangle can reach beyond the
        // table's.
        Assert.All(parts, part => Assert.False(AutomationClient.Overlap(part, mail), $"{part["path"]} over the mail button at x {mail["x"]}"));
    }

    public void Dispose() => _city.Dispose();
}
