/*
 * Draws the personal shop into PNG files on a headless 1280 by 720 screen and checks the same page
 * by assertions. Each test makes the screen and a PersonalShopRig of equal size, hands the rig's
 * UI to the screen, loads offers into the stub and opens the page. UI time then runs before the
 * cards are read or shot, so their entrance and countdowns have moved on. One test covers the
 * strip, the other the purchase confirmation standing over it.
 */
using Game.Shop;
using Game.Tests.UI;
using Newtonsoft.Json.Linq;
using Platform.Engine.Rendering;
using TestKit;
using UISprite = Platform.UI.Graphics.Sprite;

namespace Game.Tests.Shop.Personal;

/// <summary>The personal shop's strip drawn headless, with its card sizes and a running countdown, for the developer to look at.</summary>
[Collection("game-ui-sdl")]
public sealed class PersonalShopScreenshotTests
{
    [Fact]
    public void The_strip_with_five_card_sizes_labels_a_discount_and_countdowns()
    {
        using var screen = new HeadlessScreen(1280, 720);
        using var p = new PersonalShopRig(width: 1280, height: 720);
        screen.Use(p.R.Ui.UI);
        // Inside the lambda p is the requested image and hides the rig of the same name.
        p.R.Ui.Container.BindInstance<IShopItemImages>(new FakeShopItemImages(p => UISprite.RoundedRect(96, 48, new Rgba32(255, 255, 255, 230), name: "disc " + p.icon?.url)));
        var now = p.Now;
        // The extra minute on the 30 and 48 hour offers keeps their badges from falling to the
        // next lower hour while the test runs.
        p.Offers(
            PersonalShopRig.Offer(1, "skin", "گرگ", 250, "coin", size: 3, ends: now.AddHours(30).AddMinutes(1), label: "ویژه"),
            PersonalShopRig.Offer(2, "aura", "هاله‌ی درخشان", 20, size: 2, ends: now.AddSeconds(3723)),
            PersonalShopRig.Offer(3, "pet", "سگ", 10, size: 0),
            PersonalShopRig.Offer(4, "mount", "اسب کوچک", 40, size: 0, discount: ShopHarness.Discount(30, now.AddDays(2))),
            PersonalShopRig.Offer(5, "pet", "گربه", 15, size: 1, ends: now.AddHours(48).AddMinutes(1)),
            PersonalShopRig.Offer(6, "emote", "خنده", 300, "coin"));
        var page = p.Open();
        p.R.Ui.Seconds(2);

        var sizes = page.shopCards.Select(c => c.data.blockType).Distinct().Count();
        // The layout can settle on another block type than the size asked for, so the check wants
        // four distinct types, not one for each size sent.
        Assert.True(sizes >= 4, string.Join(", ", page.shopCards.Select(c => c.data.blockType)));
        var clock = page.shopCards[1].expiryBadge!.remainingText!;
        // 3723 seconds is 01:02:03, and the time run since the offer was made may have carried it
        // into minute 01.
        Assert.Matches(@"^01:0[12]:\d\d$", clock.Text);
        var path = Environment.GetEnvironmentVariable("PERSONAL_SHOP_SCREEN_PATH") ?? "/tmp/personal-shop-strip.png";
        screen.Shoot(p.R.Ui.UI, path, new Rgba32(0, 0, 0, 255));
        Assert.True(File.Exists(path));
        // A shot with gaps in its Persian text would still be saved, so the glyphs are checked
        // apart from the file.
        Assert.All(page.shopCards, c => Assert.Equal(0, c.nameText!.MissingGlyphs));
        Assert.Equal(0, clock.MissingGlyphs);
    }

    [Fact]
    public void The_confirmation_at_the_rightmost_card_stands_wholly_on_the_page()
    {
        using var screen = new HeadlessScreen(1280, 720);
        using var p = new PersonalShopRig(width: 1280, height: 720);
        screen.Use(p.R.Ui.UI);
        p.R.SetWallet(500, 500);
        p.Offers(PersonalShopRig.Offer(1, "pet", "سگ", 10, size: 0), PersonalShopRig.Offer(2, "pet", "گربه", 15, size: 1),
            PersonalShopRig.Offer(3, "emote", "خنده", 30, "coin"));
        var page = p.Open();
        p.R.Ui.Seconds(1);
        var area = page.GetComponent<Platform.UI.Canvas.RectTransform>()!;
        // Right edges are compared in the page's own space, the same space the panel's bounds are
        // measured in below.
        var rightmost = page.shopCards.MaxBy(c =>
            Platform.UI.Canvas.RectTransformUtility.CalculateRelativeRectTransformBounds(area, c.GetComponent<Platform.UI.Canvas.RectTransform>()!).Max.X)!;
        rightmost.OnClick();
        p.Settle(() => rightmost.Clicking);
        p.R.Ui.Step(3);
        var box = Platform.UI.Canvas.RectTransformUtility.CalculateRelativeRectTransformBounds(area, p.R.Confirmation().panel!);
        // Both tests read the same variable, so the suffix keeps their shots apart: strip.png
        // becomes strip-confirm.png.
        var path = Environment.GetEnvironmentVariable("PERSONAL_SHOP_SCREEN_PATH") is { } strip ? strip.Replace(".png", "-confirm.png", StringComparison.Ordinal) : "/tmp/personal-shop-confirm.png";
        screen.Shoot(p.R.Ui.UI, path, new Rgba32(0, 0, 0, 255));
        Assert.InRange(box.Min.X, area.Rect.XMin, area.Rect.XMax);
        Assert.InRange(box.Max.X, area.Rect.XMin, area.Rect.XMax);
        Assert.InRange(box.Min.Y, area.Rect.YMin, area.Rect.YMax);
        Assert.InRange(box.Max.Y, area.Rect.YMin, area.Rect.YMax);
    }
}
