using Game.Progression.Consumables;
using Game.Tests.UI;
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

    [Theory]
    [InlineData(0, "ندارد")]
    [InlineData(45, "45 ثانیه ")]
    [InlineData(60, "60 ثانیه ")]
    [InlineData(61, "1 دقیقه ")]
    [InlineData(600, "10 دقیقه ")]
    public void Cooldowns_read_as_none_seconds_up_to_a_minute_then_whole_minutes(int seconds, string text) =>
        Assert.Equal(text, GuideItemCard.TimeText(seconds));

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

        dice.rawFilesPath = Path.Combine(Path.GetTempPath(), "no-pack-" + Guid.NewGuid().ToString("N"));
        dice.button!.OnClick.Invoke();
        _ui.Step(3);
        Assert.False(dice.Playing);
        Assert.True(dice.button.Interactable);
        Assert.True(dice.image!.GameObject.ActiveSelf);
        Assert.False(dice.imageGif!.GameObject.ActiveSelf);
        Assert.Contains(_log.Errors, e => e.Message.StartsWith(GuideItemCard.FailedToLoad, StringComparison.Ordinal));

        cards[1].button!.OnClick.Invoke();
        _ui.Step(2);
        Assert.Contains(_log.Errors, e => e.Message.Contains("../secret", StringComparison.Ordinal));
        Assert.True(cards[1].button!.Interactable);
    }
}
