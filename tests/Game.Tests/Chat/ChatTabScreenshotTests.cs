/*
 * Saves pictures of the chat tab and of bubbles over avatars, with assertions for what a machine
 * can judge: masked text, missing glyphs, titles and lifetimes. The first test fills the public
 * list, raises the warning, then switches to the place list and opens a report, shooting after
 * each stage. The second draws a small world through a camera into a texture, with bubbles made
 * from the game's own templates. Canvases are updated before a tab picture is shot, so that it
 * shows the latest changes.
 */
using System.Numerics;
using Game.Chat.Public;
using Game.Player;
using Game.Social.Reports;
using Game.Tests.UI;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using Platform.UI.Text;
using Platform.UI.WorldText;
using ChatRecord = Game.Chat.Chat;

namespace Game.Tests.Chat;

/// <summary>
/// Pictures for the developer to look at: the chat tab's public list with the warning, the place list under the
/// report modal, and both bubble kinds over avatars. Persian joined and right to left, stars where letters were
/// masked, a player's "&lt;b&gt;" shown literally.
/// </summary>
[Collection("game-ui-sdl")]
public sealed class ChatTabScreenshotTests
{
    /// <summary>
    /// CHAT_SCREEN_DIR chooses the folder, and the system's temporary folder is used without it.
    /// The names are fixed, so a new run replaces the old pictures.
    /// </summary>
    private static string PathFor(string name) =>
        Path.Combine(Environment.GetEnvironmentVariable("CHAT_SCREEN_DIR") ?? Path.GetTempPath(), name);

    [Fact]
    public void The_public_list_with_the_warning_and_the_place_list_under_the_report_modal()
    {
        using var headless = new HeadlessScreen(1280, 1040);
        using var tab = new ChatTab(1280, 1040);
        headless.Use(tab.Ui.UI);
        var screen = tab.Screen;
        // False shows the public list; the later call with true shows the place list, whose title
        // is checked at the end.
        screen.Frame.Switch(false);
        tab.Ui.Seconds(0.2);

        var lines = new[]
        {
            tab.Add(ChatTab.Line("sara", "سارا", "سلام به همه! امروز پارک خیلی شلوغه ۱۲۳")),
            tab.Add(ChatTab.Line("me", "من", "سلام سارا، کجایی؟")),
            tab.Add(ChatTab.Line("vivi", "ویوی", "من کنار فواره‌ام، بیاید اینجا", vip: true)),
            tab.Add(ChatTab.Line("admin", "سیستم", "<color=#D32F2F>مسابقه تا ۵ دقیقه‌ی دیگه شروع می‌شه</color>")),
            tab.Add(ChatTab.Line("bob", "باب", "wave", "public_emote")),
            tab.Add(ChatTab.Line("bob", "باب", "<b>x</b> این متن پررنگ نیست")),
            tab.Add(ChatTab.Line("sara", "سارا", "visit example.com now", ranges: [6, 11])),
        };
        // The last line was added with start 6 and length 11, so the eleven characters of
        // "example.com" turn into stars and the rest stays.
        Assert.Equal("visit *********** now", lines[^1].chat!.Text);
        tab.Ui.Seconds(0.2);
        tab.Ui.UI.UpdateCanvases();
        var first = PathFor("chat-public-list.png");
        headless.Shoot(tab.Ui.UI, first);
        // Takes the original text and its masked form. It is raised after the first picture, so
        // that one shows the list alone.
        screen.Warning.EnableWarning("ببین example.com رو", "ببین *********** رو");
        tab.Ui.UI.UpdateCanvases();
        headless.Shoot(tab.Ui.UI, PathFor("chat-warning.png"));
        // Lines whose text object is switched off are skipped, as they draw no text; the user
        // names are checked for every line.
        Assert.All(lines.Where(l => l.chat!.GameObject.ActiveSelf).Select(l => l.chat!), l => Assert.Equal(0, l.MissingGlyphs));
        Assert.All(lines.Select(l => l.user!), l => Assert.Equal(0, l.MissingGlyphs));

        // Closed before switching, so that the warning does not cover the place list in the third
        // picture.
        screen.Warning.DisableWarning();
        screen.Frame.Switch(true);
        tab.Add(ChatTab.Line("sara", "سارا", "روی نیمکت نشستم", "private_chat"), screen.PlaceList);
        tab.Add(ChatTab.Line("admin", "داور", "<color=#1565C0>نوبت توئه!</color>", "private_chat"), screen.PlaceList);
        var reported = tab.Add(ChatTab.Line("bob", "باب", "حرف بد", "private_chat"), screen.PlaceList);
        // Opens the report modal for this line; the second that follows gives it time to appear.
        reported.ReportMessage();
        tab.Ui.Seconds(1.0);
        tab.Ui.UI.UpdateCanvases();
        var second = PathFor("chat-place-list-report.png");
        headless.Shoot(tab.Ui.UI, second);
        Assert.Equal(FrameHandler.PlaceTitle, screen.Frame.titleTxt!.Text);
        var modal = tab.Ui.Modals.GetComponentsInChildren<Report.Modal>(includeInactive: true).Single();
        Assert.Equal(0, modal.messageText!.MissingGlyphs);
        Assert.True(File.Exists(first) && File.Exists(second));
    }

    [Fact]
    public void Both_bubble_kinds_over_avatars()
    {
        const int W = 640, H = 360;
        using var screen = new HeadlessScreen(W, H);
        var renderer = screen.Renderer;
        using var ui = new UiFixture(W, H);
        screen.Use(ui.UI);
        var world = ui.World;
        var camGo = world.CreateObject("Main Camera");
        camGo.Tag = Camera.MainCameraTag;
        var camera = camGo.AddComponent<Camera>();
        // The f suffix keeps the fraction: 360 / 200f is 1.8, while whole-number division would
        // give 1.
        camera.OrthographicSize = H / 200f;
        camera.BackgroundColor = new Color(0.45f, 0.65f, 0.4f);
        camGo.Transform.Position = new Vector3(0, 0.8f, -10);
        // The camera draws into this texture and not onto the screen, so the picture is read back
        // from it. Declared before the pipeline, it is disposed after it.
        using var target = renderer.CreateRenderTarget(W, H, "bubbles");
        camera.TargetTexture = target;
        // Driven by hand: the world is drawn when the test calls RenderFrame, once the bubbles
        // have settled.
        using var pipeline = WorldRenderPipeline.CreateManual(world, renderer);

        var c = ui.Container;
        // World tweens run on the program's tween manager, as the host binds it.
        c.BindInstance(ui.Tweens);
        // The game's component names: the fixture's world knows the engine's only.
        var templates = new TemplateLibrary(new FolderDataSource(AppContext.BaseDirectory), Support.NetworkPeers.Registry);
        // Both factories build from the game's template files, so the pictures show the real
        // bubbles. They must be bound before they are resolved below.
        c.BindFactory<ChatRecord.Bubble, ChatRecord.Bubble.Factory>().FromComponentInNewTemplate(templates.Load(Game.Chat.Installer.BubbleTemplatePath));
        c.BindFactory<string, VIPBubble, VIPBubble.Factory>().FromComponentInNewTemplate(templates.Load(Game.Chat.Installer.VipBubbleTemplatePath));
        var img = new PixelImage(4, 4);
        img.Fill(new Rgba32(60, 90, 200, 255));
        // One small blue sprite serves both avatars; each renderer stretches it to its own size.
        var body = new Platform.Engine.World.Sprite(renderer.CreateTexture(img, "avatar"), new PixelRect(0, 0, 4, 4), new Vector2(0.5f, 0), 4);

        // Builds a body with a name tag and returns the bubble parent, not the avatar, since that
        // is what a bubble is attached to. The parent is 2.0 above the body's -0.8, which puts it
        // at height 1.2.
        Transform Avatar(float x, string name)
        {
            var go = world.CreateObject(name);
            go.Transform.Position = new Vector3(x, -0.8f, 0);
            var s = go.AddComponent<SpriteRenderer>();
            s.Sprite = body;
            s.DrawMode = SpriteDrawMode.Sliced;
            s.Size = new Vector2(0.6f, 1.1f);
            var tag = world.CreateObject("tag", go.Transform);
            tag.Transform.LocalPosition = new Vector3(0, 1.3f, 0);
            var label = tag.AddComponent<WorldLabel>();
            label.Text = name;
            label.FontSize = 0.2f;
            label.OutlineWidth = 3;
            var parent = world.CreateObject("ChatBubbleParent", go.Transform);
            parent.Transform.LocalPosition = new Vector3(0, 2.0f, 0);
            return parent.Transform;
        }

        var plainParent = Avatar(-1.6f, "سارا");
        var vipParent = Avatar(1.4f, "ویوی");
        var plain = c.Resolve<ChatRecord.Bubble.Factory>().Create();
        // False keeps the bubble's local placement, so it sits at the avatar's bubble parent and
        // not where it was created.
        plain.Transform.SetParent(plainParent, false);
        // The masked part starts at 12: five characters for the greeting with its mark, a space,
        // five for the next word and another space. "example.com" is then 11 long.
        var record = ChatTab.Line("vivi", "ویوی", "سلام! بیاید example.com", vip: true, ranges: [12, 11]);
        var reader = new ChatBubbleMessageReader().Read(record);
        Assert.Equal("سلام! بیاید ***********", reader.FilteredText);
        // The subscriber bubble takes its text at creation, so it is given the masked form and
        // never sees the original.
        var vip = c.Resolve<VIPBubble.Factory>().Create(reader.FilteredText!);
        vip.Transform.SetParent(vipParent, false);
        ui.Seconds(0.7); // the subscriber bubble has grown in
        Assert.Equal(Vector3.One, vip.canvas!.LocalScale);

        pipeline.RenderFrame();
        // Pending drawing has to be finished before the pixels are read back.
        renderer.Flush();
        var path = PathFor("chat-bubbles.png");
        target.ReadPixels().SavePng(path);
        Assert.Equal(0, vip.chatText!.MissingGlyphs);
        Assert.Equal("سلام! بیاید ***********", vip.chatText.Text);
        // Together with the 0.7 seconds above this makes 2.7, just past the lifetime of 2.5.
        ui.Seconds(2.0); // both remove themselves after 2.5 s
        Assert.True(plain.IsDestroyed && vip.IsDestroyed);
    }
}
