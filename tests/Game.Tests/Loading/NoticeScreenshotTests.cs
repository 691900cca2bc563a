/*
 * Opens the exit modal and the ban notice over the loading screen's rig without a window. One test
 * drives the exit creator with a simulated back key and follows the modal from opening through
 * closing to the quit request. The other builds one notice for each case, lets frames pass, and
 * writes a picture of the result.
 */
using System.Numerics;
using Game.Auth;
using Game.Composition.Startup;
using Game.Tests.UI;
using Platform.Core.Application;
using Platform.Core.Frame;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using Platform.UI.Text;
using ExitModal = Game.Composition.Startup.Exit.Modal;
using ExitCreator = Game.Composition.Startup.Exit.Creator;

namespace Game.Tests.Loading;

/// <summary>The ban notice and the exit modal over the loading screen, drawn headless; the exit road on the test clock.</summary>
[Collection("game-ui-sdl")]
public sealed class NoticeScreenshotTests
{
    [Fact]
    public void Escape_twice_gives_one_exit_modal_whose_exit_quits_with_code_zero()
    {
        using var rig = new ScreenRig(new Vector2(1280, 720));
        var lifecycle = new ApplicationLifecycle();
        var factory = new ExitModal.Factory(rig.World, lifecycle);
        // The creator reads this variable through the lambda on each Tick, so setting it stands
        // for pressing and releasing the key.
        var back = false;
        var creator = new ExitCreator(factory, () => back, rig.World);
        back = true;
        creator.Tick();
        rig.Driver.Step();
        creator.Tick(); // the second press of a quick double tap
        back = false;
        // A tick with the key up lets the creator see the release before the next press.
        creator.Tick();
        var modals = rig.World.FindObjectsOfType<ExitModal>(true);
        var modal = Assert.Single(modals);
        modal.Close();
        // Close does not have to remove the modal at once; it must be gone two frames later.
        rig.Driver.Step(2);
        Assert.Empty(rig.World.FindObjectsOfType<ExitModal>(true));
        // A press after the modal has closed must open a new one, so the guard against doubles
        // does not outlive the modal.
        back = true;
        creator.Tick();
        rig.World.FindObjectOfType<ExitModal>(true)!.Exit();
        Assert.True(lifecycle.IsQuitRequested);
        Assert.Equal(0, lifecycle.ExitCode);
    }

    [Theory]
    [InlineData("ban")]
    [InlineData("exit")]
    public void Notice_screenshots(string which)
    {
        using var screen = new HeadlessScreen(1280, 720);
        using var rig = new ScreenRig(new Vector2(1280, 720));
        screen.Use(rig.UI);
        rig.Driver.Step();
        // The loading screen gets a title and a value of 40, so the notice is drawn over a screen
        // in use and not an empty one.
        rig.Vm.Title.Value = "در حال اتصال به سرور...";
        rig.Vm.Value.Value = 40;
        // The labels are filled in the ban case alone; for the exit case the glyph check below has
        // nothing to go through.
        var labels = new List<Label>();
        if (which == "ban")
        {
            var ban = new BanModal.Factory(rig.World).Create();
            labels.AddRange([ban.titleText!, ban.bodyText!]);
        }
        else
        {
            new ExitModal.Factory(rig.World, new ApplicationLifecycle()).Create();
        }
        rig.Driver.Step(30);
        // The case name is part of the path, so the two pictures do not overwrite each other.
        var path = $"/tmp/loading-{which}.png";
        screen.Shoot(rig.UI, path, new Rgba32(0, 0, 0, 255));
        Assert.True(File.Exists(path));
        Assert.All(labels, l => Assert.Equal(0, l.MissingGlyphs));
    }
}
