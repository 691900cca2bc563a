/*
 * Tests the consumable guide from its two static helpers, the cooldown text and the animation path
 * rule, up to whole cards that are tapped and watched. The constructor binds a recording logger
 * and a small catalogue in the container, and the guide view builds its cards from them, so both
 * must be bound before a test asks for the view. A tap starts an animation that reads its file
 * asynchronously, so those tests step the UI until the card stops playing. Whether playback
 * succeeds or fails, a card must end with its icon showing and its button usable.
 */
using Game.Progression.Consumables;
using Game.Tests.UI;
using Platform.Engine.Imaging;
using Platform.Engine.Rendering;
using Platform.UI.Graphics;
using TestKit;
using DataType = Game.Progression.Consumables.ConsumableData.Data.ConsumableType;

namespace Game.Tests.Progression.Consumables;

/// <summary>The consumable guide: its time texts, the animation's file rule, and the cards built from the catalogue.</summary>
[Collection("game-ui-sdl")]
public sealed class ConsumableGuideTests : IDisposable
{
    private readonly UiFixture _ui = new(1280, 720);
    private readonly FakeLogger _log = new();

    public ConsumableGuideTests()
    {
        _ui.Container.BindInstance(_log.Core);
        // Each row has a job: the first is a plain action, the second is hidden from clients and
        // must get no card, and the third has an animation path that leads out of the folder.
        // xUnit makes a new instance per test, so a test may change these rows without affecting
        // another.
        _ui.Container.BindInstance(new ConsumableData
        {
            consumablesData =
            [
                new ConsumableData.Data { id = 1, nameId = "dice", name = "تاس", type = DataType.Action, globalCooldown = 45, localCooldown = 0, gifPath = "dice", description = "یه <b>تاس</b> بریز" },
                new ConsumableData.Data { id = 2, nameId = "hidden", name = "پنهان", clientVisible = false },
                new ConsumableData.Data { id = 3, nameId = "scale_up", name = "بزرگ شو", type = DataType.Effect, globalCooldown = 61, localCooldown = 600, gifPath = "../secret" },
            ],
        });
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// A minute itself still reads as seconds, and beyond it the remainder is dropped: 61 / 60
    /// gives 1 minute. The trailing space is part of the expected text.
    /// </summary>
    [Theory]
    [InlineData(0, "ندارد")]
    [InlineData(45, "45 ثانیه ")]
    [InlineData(60, "60 ثانیه ")]
    [InlineData(61, "1 دقیقه ")]
    [InlineData(600, "10 دقیقه ")]
    public void Cooldowns_read_as_none_seconds_up_to_a_minute_then_whole_minutes(int seconds, string text) =>
        Assert.Equal(text, GuideItemCard.TimeText(seconds));

    /// <summary>
    /// A refused name gives a null file and a non-empty reason. An accepted one gives the full path
    /// of the name with .gif added, under Gif in the raw folder.
    /// </summary>
    [Theory]
    [InlineData("dice", true)]
    [InlineData("snow_ball-2", true)]
    [InlineData("../secret", false)]
    [InlineData("a/b", false)]
    [InlineData("", false)]
    [InlineData("..", false)]
    public void Only_plain_names_open_a_file_inside_the_gif_folder(string gifPath, bool opened)
    {
        var file = GuideItemCard.GifFile("/pack/raw", gifPath, out var reason);
        Assert.Equal(opened, file is not null);
        if (opened) Assert.Equal(Path.GetFullPath("/pack/raw/Gif/" + gifPath + ".gif"), file);
        else Assert.NotEmpty(reason);
    }

    [Fact]
    public void The_guide_lists_the_visible_items_in_order_then_the_rules_and_a_missing_animation_keeps_the_icon()
    {
        var guide = ConsumableGuideViews.Guide(_ui.Container);
        _ui.Seconds(1);
        using (var screen = new HeadlessScreen(1280, 720))
        {
            screen.Use(_ui.UI);
            var dir = Environment.GetEnvironmentVariable("BACKPACK_SCREEN_DIR") ?? Path.GetTempPath();
            Directory.CreateDirectory(dir);
            screen.Shoot(_ui.UI, Path.Combine(dir, "consumable-guide.png"), new Platform.Engine.Rendering.Rgba32(120, 160, 110, 255));
        }
        var cards = guide.GetComponentsInChildren<GuideItemCard>(includeInactive: true);
        Assert.Equal(["dice", "scale_up"], cards.Select(c => c.data!.nameId));
        var dice = cards[0];
        Assert.Equal(("محیطی", "45 ثانیه ", "ندارد"), (dice.type!.Text, dice.globalCooldown!.Text, dice.localCooldown!.Text));
        Assert.Equal("شخصی", cards[1].type!.Text);
        // Only the prefix is markup: the description's own "<b>" shows as written.
        Assert.Equal("عملکرد: یه <b>تاس</b> بریز", dice.description!.Text);

        // A new Guid names a folder that does not exist, so the path rule passes and it is the
        // read that fails.
        dice.rawFilesPath = Path.Combine(Path.GetTempPath(), "no-pack-" + Guid.NewGuid().ToString("N"));
        _ui.Tap(dice.button!);
        _ui.Step(3);
        Assert.False(dice.Playing);
        Assert.True(dice.button!.Interactable);
        Assert.True(dice.image!.GameObject.ActiveSelf);
        Assert.False(dice.imageGif!.GameObject.ActiveSelf);
        Assert.Contains(_log.Errors, e => e.Message.StartsWith(GuideItemCard.FailedToLoad, StringComparison.Ordinal));

        // This card's path is refused by the name rule, so the logged error must quote it; the
        // button has to stay usable here too.
        _ui.Tap(cards[1].button!);
        _ui.Step(2);
        Assert.Contains(_log.Errors, e => e.Message.Contains("../secret", StringComparison.Ordinal));
        Assert.True(cards[1].button!.Interactable);
    }

    [Fact]
    public void A_shipped_animation_plays_its_frames_in_order_for_their_delays_and_a_broken_file_restores_at_once()
    {
        var raw = Path.Combine(Path.GetTempPath(), "guide-raw-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(raw, "Gif"));
        try
        {
            var bytes = Tools.ContentArt.ConsumableGifArt.Gif(Tools.ContentArt.ConsumableGifArt.All().Single(a => a.Name == "dice").Draw);
            File.WriteAllBytes(Path.Combine(raw, "Gif", "dice.gif"), bytes);
            // Starts with a GIF signature, so the file exists and looks right at first but cannot
            // be decoded.
            File.WriteAllBytes(Path.Combine(raw, "Gif", "scale_up.gif"), "GIF89a but nothing after"u8.ToArray());
            var expected = SkiaImageCodecs.DecodeAnimation(bytes).Frames;
            Assert.Equal(Tools.ContentArt.ConsumableGifArt.FrameCount, expected.Count);
            // GIF delays are stored in hundredths of a second, hence the factor of ten to reach
            // milliseconds.
            Assert.All(expected, f => Assert.Equal(Tools.ContentArt.ConsumableGifArt.DelayCentiseconds * 10, f.DelayMilliseconds));

            var guide = ConsumableGuideViews.Guide(_ui.Container);
            _ui.Seconds(1);
            var cards = guide.GetComponentsInChildren<GuideItemCard>(includeInactive: true);
            var dice = cards[0];
            dice.rawFilesPath = raw;
            _ui.Tap(dice.button!);
            // The button locks in the same step as the tap, so a second tap cannot start the
            // animation over while it plays.
            Assert.False(dice.button!.Interactable);

            // Each distinct picture shown, with the frames it stayed for; the file read is asynchronous, so wait for it.
            var shown = new List<(PixelImage Image, int Frames)>();
            var deadline = DateTime.UtcNow.AddSeconds(30);
            // The deadline is real time, not UI time: a load that never finishes ends in the
            // failed assertion below instead of a hang.
            while (dice.Playing && DateTime.UtcNow < deadline)
            {
                _ui.Step();
                // No picture yet means the read is still running; the short sleep gives it real
                // time, which stepping the UI does not.
                if (dice.imageGif!.Texture is not PixelImage p) { Thread.Sleep(1); continue; }
                // Compares instances, not pixels, so the same image seen again lengthens its stay,
                // and two successive frames that look alike still count as two.
                if (shown.Count > 0 && ReferenceEquals(shown[^1].Image, p)) shown[^1] = (p, shown[^1].Frames + 1);
                else shown.Add((p, 1));
            }
            Assert.False(dice.Playing);
            Assert.Equal(expected.Count, shown.Count);
            for (var i = 0; i < expected.Count; i++) Assert.Equal(expected[i].Image.Pixels, shown[i].Image.Pixels);
            // 80 ms at the fixture's frame, give or take one. The first picture also spans the file read, which the
            // test's frames do not wait for, and the last one is cut off by the end of the loop.
            var perFrame = 0.08 / UiFixture.Frame;
            // With a UI frame of 1/60 s, for instance, perFrame would be 4.8, and a stay of 4, 5
            // or 6 steps would pass.
            Assert.All(shown.Skip(1).SkipLast(1), s => Assert.InRange(s.Frames, perFrame - 1.5, perFrame + 1.5));
            Assert.True(dice.button.Interactable);
            Assert.True(dice.image!.GameObject.ActiveSelf);
            Assert.False(dice.imageGif!.GameObject.ActiveSelf);

            var broken = cards[1];
            broken.rawFilesPath = raw;
            // Replaces the refused path with a plain name, so that this tap gets past the name
            // rule and reaches the undecodable file.
            broken.data!.gifPath = "scale_up";
            _ui.Tap(broken.button!);
            deadline = DateTime.UtcNow.AddSeconds(30);
            while (broken.Playing && DateTime.UtcNow < deadline) { _ui.Step(); Thread.Sleep(1); }
            Assert.False(broken.Playing);
            Assert.True(broken.button!.Interactable);
            Assert.True(broken.image!.GameObject.ActiveSelf);
        }
        finally
        {
            Directory.Delete(raw, recursive: true);
        }
    }
}
