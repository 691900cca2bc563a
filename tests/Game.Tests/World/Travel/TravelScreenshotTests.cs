/*
 * Draws the travel menu and the station button on a headless 1920 by 1080 screen and saves three
 * pictures for a person to look at. One rig goes through three states in order: a full city, a
 * free ticket, then the closed menu with the button alone. Each shot takes the same path: change
 * the state, step the UI, update the canvases, save the picture, and check the glyphs of the
 * visible labels.
 */
using Game.Tests.UI;
using Game.World;
using Platform.UI.Graphics;

namespace Game.Tests.World.Travel;

/// <summary>The travel views drawn for a person to look at (saved under TRAVEL_SCREEN_DIR or the temp folder).</summary>
[Collection("game-ui-sdl")]
public sealed class TravelScreenshotTests
{
    private static string PathFor(string name)
    {
        var dir = Environment.GetEnvironmentVariable("TRAVEL_SCREEN_DIR") ?? Path.GetTempPath();
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    /// <summary>
    /// Hidden and empty labels are skipped, so a label is checked only in a shot where it is
    /// active. It must run after the canvases are updated for that state.
    /// </summary>
    private static void AllGlyphs(TravelRig rig) =>
        Assert.All(rig.Ui.World.FindObjectsOfType<Label>().Where(l => l.GameObject.ActiveInHierarchy && l.Text.Length > 0),
            l => Assert.True(l.MissingGlyphs == 0, $"'{l.Text}' misses glyphs"));

    [Fact]
    public void The_menu_with_a_full_city_the_vip_offer_and_a_free_ticket_and_the_station_button()
    {
        using var screen = new HeadlessScreen(1920, 1080);
        using var rig = new TravelRig(cost: 50);
        screen.Use(rig.Ui.UI);
        rig.City.SetFreeTicketForNextTravel();
        // City 1 stands at 100 and is expected to show the full sign below.
        rig.Servers = [(0, 49), (1, 100), (2, 12)];
        var menu = rig.Open();
        rig.Select(menu, 1);
        rig.Ui.Seconds(1);
        rig.Ui.UI.UpdateCanvases();
        var full = PathFor("travel-menu-full-city.png");
        screen.Shoot(rig.Ui.UI, full);
        AllGlyphs(rig);
        Assert.True(rig.Ticket(menu, 1).vipSign!.ActiveSelf);
        Assert.True(rig.Ticket(menu, 1).fullCapacitySign!.ActiveSelf);

        rig.Select(menu, 2);
        rig.Ui.Step(2);
        rig.Ui.UI.UpdateCanvases();
        var free = PathFor("travel-menu-free-ticket.png");
        screen.Shoot(rig.Ui.UI, free);
        Assert.Equal(TravelMenu.FreeTicketText, menu.travelCostText!.Text);
        AllGlyphs(rig);

        menu.CloseModal();
        rig.Ui.Seconds(1);
        var button = rig.Ui.Resolve<TravelMenuUIButton.Factory>().Create();
        button.Transform.SetParent(rig.Ui.Canvas.Transform, worldPositionStays: false);
        rig.Ui.Step(2);
        rig.Ui.UI.UpdateCanvases();
        var station = PathFor("travel-station-button.png");
        screen.Shoot(rig.Ui.UI, station);
        AllGlyphs(rig);
        Assert.All(new[] { full, free, station }, p => Assert.True(File.Exists(p)));
    }
}
