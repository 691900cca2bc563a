/*
 * Opens each shortcut tab in turn on a headless screen, saves a picture of each and one of the
 * seated gesture snack, and checks the expiry labels on the way. It reuses ShortcutPanelFixture
 * for the tabs and inventory, while HeadlessScreen draws that fixture's UI. The tabs share one
 * world, so the order of clicks decides what each picture shows.
 */
using System.Numerics;
using Game.Cosmetics;
using Game.Tests.UI;
using Platform.Engine.Rendering;
using Platform.UI.Graphics;

namespace Game.Tests.Cosmetics;

/// <summary>
/// Test screens for the developer to look at: each shortcut tab open (a mount rented for 40 minutes, a pet for three
/// days) and the seated gesture snack. Set SHORTCUT_SHOTS_DIR to keep them elsewhere than the temp folder.
/// </summary>
[Collection("game-ui-sdl")]
public sealed class ShortcutScreenshotTests
{
    /// <summary>
    /// The temp folder is used when the variable is unset; a folder named there is not created
    /// here.
    /// </summary>
    private static string PathOf(string name) =>
        Path.Combine(Environment.GetEnvironmentVariable("SHORTCUT_SHOTS_DIR") ?? Path.GetTempPath(), name + ".png");

    private static readonly Rgba32 Park = new(110, 160, 100, 255);

    [Fact]
    public void Each_tab_open_with_rented_items_and_the_seated_gesture_snack()
    {
        using var screen = new HeadlessScreen(1280, 720);
        using var f = new ShortcutPanelFixture();
        screen.Use(f.Ui.UI);
        // Pony has 40 minutes left and gets the red label. Cat has 5040 minutes, three and a half
        // days, so it shows 3 whole days on the orange one.
        f.Publish("mount:scooter", "mount:pony+40", "mount:bike", "pet:cat+5040", "pet:dog", "gesture:wave", "gesture:bow");
        var tabs = f.Tabs;

        tabs.Mount.Click();
        f.Ui.Step(3);
        var rentedMount = tabs.Mount.itemButtons[1].GetComponent<HudButton>()!;
        Assert.Equal("39:59", rentedMount.expireData!.Text);
        Assert.Same(rentedMount.red, rentedMount.labelBg!.Sprite);
        screen.Shoot(f.Ui.UI, PathOf("shortcut-mount-tab"), Park);

        tabs.Pet.Click();
        f.Ui.Step(3);
        Assert.False(tabs.Mount.isOpen);
        var rentedPet = tabs.Pet.itemButtons[0].GetComponent<HudButton>()!;
        Assert.Equal("3 روز ", rentedPet.expireData!.Text);
        Assert.Same(rentedPet.orange, rentedPet.labelBg!.Sprite);
        screen.Shoot(f.Ui.UI, PathOf("shortcut-pet-tab"), Park);

        tabs.Gesture.Click();
        f.Ui.Step(3);
        Assert.Equal(2, tabs.Gesture.buttons.Count);
        screen.Shoot(f.Ui.UI, PathOf("shortcut-gesture-tab"), Park);

        // Sitting down closes the open gesture tab, so the next click is a refused opening that
        // brings up the snack.
        f.Signals.Fire(new Game.Core.GameEvents.PlaceEvents.AddToPlaceComplete(null!, null!));
        tabs.Gesture.Click();
        Assert.Equal([Gesture.ShortcutCreator.SittingText], f.Snacks());
        f.Ui.Seconds(0.6);
        var canvases = screen.Shoot(f.Ui.UI, PathOf("shortcut-gesture-snack"), Park);

        foreach (var name in new[] { "shortcut-mount-tab", "shortcut-pet-tab", "shortcut-gesture-tab", "shortcut-gesture-snack" })
            Assert.True(File.Exists(PathOf(name)));
        // Takes just the labels that can be seen; zero missing glyphs means the font covers their
        // Persian text.
        var labels = f.Ui.World.FindObjectsOfType<Label>().Where(l => !l.IsDestroyed && l.GameObject.ActiveInHierarchy && !string.IsNullOrEmpty(l.Text));
        Assert.All(labels, l => Assert.Equal(0, l.MissingGlyphs));
        Assert.NotNull(canvases);
    }
}
