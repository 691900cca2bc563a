/*
 * Lays out notices, Persian time texts, a scrolling strip and a promotion button in one scene and
 * saves it as an image. The promotion rig supplies the fixture, and the headless screen is
 * attached to its UI before any label is made. Everything is placed first, then 1.2 seconds of
 * fixture time run the start-up and animations together, and the picture is taken. Labels are
 * gathered along the way so that the end can check each of them for missing glyphs.
 */
using System.Numerics;
using Game.Screens.Promotion;
using Game.Tests.UI.Promotion;
using Game.UI;
using Game.UI.Components;
using Game.UI.Dialogs;
using Game.UI.TextFormat;
using Platform.Engine.Rendering;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using Platform.UI.Text;

namespace Game.Tests.UI;

/// <summary>A notice modal, the Persian clock and "ago" texts, a text setter and the promotion button, for the developer to look at.</summary>
[Collection("game-ui-sdl")]
public sealed class NoticesDemonstrationTests
{
    [Fact]
    public void Demonstration_scene()
    {
        using var screen = new HeadlessScreen(1280, 720);
        using var r = new PromotionRig(new { enabled = true, action = "shop.gem", badge = "۲۰٪ تخفیف", timer = PromotionRig.Start.AddSeconds(90).ToString("o") });
        var f = r.Ui;
        // Matches the size of the headless screen, so that anchored positions land where the image
        // shows them.
        f.UI.ScreenSize = new Vector2(1280, 720);
        screen.Use(f.UI);

        Label Line(string text, float y)
        {
            var l = UIViews.AddLabel(f.World, f.Pages.Transform, "line", 30, UIViews.TextDark, height: 44);
            l.RectTransform.SizeDelta = new Vector2(420, 44);
            l.RectTransform.AnchoredPosition = new Vector2(-380, y);
            l.Text = text;
            return l;
        }
        // A fixed "now" keeps the relative texts the same on whatever day the test runs.
        var now = new DateTime(2026, 3, 10, 22, 30, 0);
        var labels = new List<Label>
        {
            Line(PersianTimeFormatter.ToPersianTimeString(new DateTime(2026, 3, 10, 14, 7, 0)), 250),
            Line(HumanizeTimeFA.Humanize(now.AddDays(-1), now), 200),
            Line(HumanizeTimeFA.Humanize(now.AddDays(-3), now), 150),
            Line(HumanizeTimeFA.Humanize(now.AddDays(-30), now), 100),
        };
        var setterLabel = Line("", 50);
        var setter = setterLabel.GameObject.AddComponent<TextSetter>();
        // The target label and the list are assigned after AddComponent but before time advances,
        // so the setter has both when its first frame comes. The label itself starts empty.
        setter.text = setterLabel;
        setter.textList = ["به پارک خوش اومدی!", "دوستات منتظرتن", "امروز چی می‌خوای بپوشی؟"];
        labels.Add(setterLabel);

        // A looping strip of Persian items along the bottom.
        var strip = UIViews.NewObject(f.World, "strip", f.Pages.Transform, new Vector2(1100, 60));
        strip.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -320);
        foreach (var item in new[] { "اسکین تازه", "پت‌ها", "جایزه‌ی روزانه", "مسابقه‌ی امشب", "دوستان", "فروشگاه" })
        {
            var chip = UIViews.NewObject(f.World, "chip", strip.Transform, new Vector2(200, 50));
            UIViews.AddPanel(chip, UIViews.Blue);
            var l = UIViews.AddLabel(f.World, chip.Transform, "text", 24, UIViews.White, bold: true);
            l.RectTransform.StretchToParent();
            l.VerticalAlignment = VerticalAlign.Middle;
            l.Text = item;
            labels.Add(l);
        }
        // Added once the chips exist. Six chips of 200 make at least 1200 units against a strip of
        // 1100, which is why scrolling is needed; five would fit if there were no gaps.
        var scroller = strip.AddComponent<LoopingScroller>();

        var gem = new PixelImage(8, 8);
        gem.Fill(new Rgba32(46, 160, 90, 255));
        var hud = GeneralPromotion.Template(f.Container);
        hud.Transform.SetParent(f.Pages.Transform, worldPositionStays: false);
        hud.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(520, 220);
        // The icon goes in before Construct hands over the view model and clock, so it is
        // available when the button first picks its picture.
        hud.icons[PromotionType.Gems] = new Sprite(gem, name: "gem");
        hud.Construct(r.Vm, r.Clock);
        var timerLabel = hud.timerTmpText!;

        var notice = f.Resolve<NoticeModal.Factory>().Create(new NoticeModal.Data
        {
            Title = "به‌روزرسانی جدید",
            Body = "پیش از ساعت ۱۸:۳۰ سری به فروشگاه بزن؛ ۳ پیشنهاد تازه منتظرته.",
            ActionText = "بریم فروشگاه",
        });
        // Moved off centre so that it leaves more of the text column and the promotion button in
        // view.
        notice.modal!.AnchoredPosition = new Vector2(120, -120);
        f.Seconds(1.2);

        // Taken before the assertions, so the image exists even when one of them fails.
        screen.Shoot(f.UI, Environment.GetEnvironmentVariable("GAME_UI_NOTICES_PATH") ?? "/tmp/game-ui-notices.png", new Rgba32(236, 239, 244, 255));

        // The timer was set 90 seconds after the rig's start, which is 1 minute 30. The 1.2
        // seconds of fixture time don't show in the countdown.
        Assert.Equal("00:01:30", timerLabel.Text);
        Assert.True(scroller.isScrollNeeded);
        labels.AddRange([notice.title!, notice.body!, notice.actionButtonText!, hud.badgeTmpText!, timerLabel]);
        Assert.All(labels, l => Assert.Equal(0, l.MissingGlyphs));
    }
}
