/*
 * Draws the social screens into PNG files through a headless screen and checks the few facts that
 * can be asserted, such as countdown text, percentages, height and glyphs. Each test builds its
 * own rig, gives the screen and the UI the same size, lets simulated time pass so the view is
 * ready, and ends in Save. The billboard stands in the game world and therefore also needs a
 * camera and a world pipeline; the other screens are pure UI.
 */
using System.Numerics;
using Game.Social.Feedback;
using Game.Tests.UI;
using Game.UI;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Platform.UI.Graphics;
using Platform.UI.Text;
using PollModal = Game.Social.Poll.UI.Modal;
using RateUsModal = Game.Social.Support.RateUs.Modal;

namespace Game.Tests.Social;

/// <summary>The billboard, the poll in both modes, the rate-us prompt and a feedback form, for the developer to look at.</summary>
[Collection("game-ui-sdl")]
public sealed class EngagementScreenshotTests
{
    static string PathOf(string name) => Path.Combine(Environment.GetEnvironmentVariable("SOCIAL_SCREEN_DIR") ?? "/tmp", name);

    /// <summary>
    /// Pass a pipeline when the world has to be drawn as well; its RenderFrame is then handed to
    /// Shoot. Without one only the UI is drawn over the clear colour.
    /// </summary>
    static void Save(HeadlessScreen screen, Platform.UI.Canvas.UISystem ui, string file, Rgba32 clear, WorldRenderPipeline? world = null)
    {
        screen.Shoot(ui, PathOf(file), clear, world is null ? null : world.RenderFrame);
        Assert.True(File.Exists(PathOf(file)));
    }

    /// <summary>
    /// Paints a disc of colour a on colour b, centred on pixel 32, 32. The edge is exclusive: at x
    /// = 32, row 7 gives 25 * 25 = 625, below 676, and is inside; row 6 gives exactly 676 and is
    /// outside.
    /// </summary>
    static PixelImage Picture(Rgba32 a, Rgba32 b)
    {
        var img = new PixelImage(64, 64);
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
                img.SetPixel(x, y, (x - 32) * (x - 32) + (y - 32) * (y - 32) < 26 * 26 ? a : b);
        return img;
    }

    [Fact]
    public void The_billboard_in_the_park()
    {
        using var s = new HeadlessScreen(1280, 720);
        using var r = new PollRig();
        s.Use(r.Gate.Ui.UI);
        r.Gate.Ui.UI.ScreenSize = new Vector2(1280, 720);
        var world = r.Gate.Ui.World;
        // The world keeps a screen size apart from the UI's, so both are set to match the headless
        // screen.
        RenderWorld.Of(world).ScreenSize = (1280, 720);
        var cam = world.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 3.6f;
        // The same green as the clear colour given to Save, scaled from 0-255 to 0-1.
        camera.BackgroundColor = new Color(86 / 255f, 150 / 255f, 82 / 255f);
        cam.Transform.Position = new Vector3(2, 0.4f, -10);
        var poll = r.Run(color: null);
        var board = r.Feature.Resolve<Game.Social.Poll.BoardCreator>().Create((string)poll["ended_at"]!);
        var pipeline = WorldRenderPipeline.CreateManual(world, s.Renderer);
        r.Gate.Ui.Step(2);
        Assert.Equal("01:29:59", board.countdownText!.Text);
        Save(s, r.Gate.Ui.UI, "social-billboard.png", new Rgba32(86, 150, 82, 255), pipeline);
        // Disposed by hand while the world and renderer it was created from still exist; the using
        // declarations release those when the method ends.
        pipeline.Dispose();
    }

    /// <summary>
    /// An empty colour opens the poll for voting; a set colour opens it with results.
    /// </summary>
    [Theory]
    [InlineData("", "social-poll-voting.png")]
    [InlineData("#3C8DE1", "social-poll-results.png")]
    public void The_poll_modal(string color, string file)
    {
        using var s = new HeadlessScreen(1280, 720);
        using var r = new PollRig();
        s.Use(r.Gate.Ui.UI);
        r.Gate.Ui.UI.ScreenSize = new Vector2(1280, 720);
        // One vote against three gives 1 / 4 = 25.0 % and 3 / 4 = 75.0 %, the texts checked below
        // in results mode.
        r.Run(one: 1, two: 3, color: color);
        var m = r.OpenModal();
        m.character!.Texture = Picture(new Rgba32(255, 193, 36, 255), new Rgba32(0, 0, 0, 0));
        // Each mode shows its picture in a different image of the tile, so the texture has to go
        // to the one in use.
        foreach (var (tile, pic) in new[] { (m.optionOne!, Picture(new Rgba32(232, 94, 94, 255), new Rgba32(255, 255, 255, 0))), (m.optionTwo!, Picture(new Rgba32(60, 141, 225, 255), new Rgba32(255, 255, 255, 0))) })
        {
            if (color.Length == 0)
            {
                tile.image!.Texture = pic;
                tile.image.GameObject.SetActive(true);
            }
            else
            {
                tile.resultImage!.Texture = pic;
                tile.resultImage.Color = new Color(1, 1, 1, 1);
            }
        }
        if (color.Length == 0) m.optionTwo!.OnClickButton();
        r.Gate.Ui.Seconds(2.5);
        if (color.Length > 0) Assert.Equal(("25.0 %", "75.0 %"), (m.optionOne!.resultPercent!.Text, m.optionTwo!.resultPercent!.Text));
        // The whole modal fits a 720-pixel-high screen.
        Assert.True(m.modal!.Height <= 700, $"the poll modal is {m.modal.Height} high");
        // The countdown is spread over several labels, joined here in order.
        Assert.Equal("01:29:56", string.Concat(m.countdown!.texts.Select(t => t.Text)));
        Save(s, r.Gate.Ui.UI, file, new Rgba32(86, 150, 82, 255));
        Assert.Equal(0, m.question!.MissingGlyphs);
    }

    [Fact]
    public void The_rate_us_prompt()
    {
        using var s = new HeadlessScreen(1280, 720);
        using var f = new UiFixture(1280, 720);
        s.Use(f.UI);
        var dir = Directory.CreateTempSubdirectory("rate-shot-").FullName;
        try
        {
            // The preferences live in a temporary folder of their own and are bound before the
            // prompt is resolved, so the run neither reads nor leaves saved state.
            f.Container.BindInstance(new Platform.Core.Prefs.Preferences(Path.Combine(dir, "p.json")));
            f.Container.Install(new Game.Social.Support.RateUs.Installer());
            var prompt = f.Resolve<RateUsModal.Factory>().Create();
            prompt.Transform.SetParent(f.Pages.Transform, worldPositionStays: false);
            f.Step(3);
            Save(s, f.UI, "social-rate-us.png", new Rgba32(86, 150, 82, 255));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_feedback_form_with_its_score_and_options()
    {
        using var s = new HeadlessScreen(1280, 900);
        using var r = new FeedbackRig(1f);
        s.Use(r.Gate.Ui.UI);
        r.Gate.Ui.UI.ScreenSize = new Vector2(1280, 900);
        // The rig's rate of 1 applies to the plain form only. The scored form keeps 0.3 and opens
        // because the rig's draw is 0 unless set.
        Assert.True(r.Service.RequestFeedback(FeedbackRig.ScoredId, "tag", "end"));
        r.Gate.Ui.Seconds(0.7);
        var m = Assert.Single(r.Open);
        // The index counts from 0, so this is score 3, which brings up the options toggled next.
        m.slider!.Click(2);
        r.Gate.Ui.Step();
        m.toggles[0].Click();
        r.Gate.Ui.Seconds(0.3);
        Save(s, r.Gate.Ui.UI, "social-feedback.png", new Rgba32(86, 150, 82, 255));
        Assert.Equal(0, m.title!.MissingGlyphs);
    }
}
