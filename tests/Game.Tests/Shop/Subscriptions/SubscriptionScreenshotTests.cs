/*
 * Builds a subscription shop with a silver and a gold offer, renders it through a headless 1920 by
 * 1080 screen and saves two pictures for a person to judge. Images, offers, the held package and
 * the fallback icon all go into the rig before Start, and only then is the page opened and
 * settled. Assertions cover what can be checked without eyes: which card is active, missing glyphs
 * and the text of the active line. The page is closed before the prompt is created, so the second
 * picture shows the prompt without it.
 */
using Game.Screens.Shop;
using Game.Shop;
using Game.Tests.UI;
using Newtonsoft.Json.Linq;
using Platform.Engine.Rendering;
using Platform.UI.Graphics;
using UISprite = Platform.UI.Graphics.Sprite;
using static Game.Tests.Shop.Subscriptions.SubscriptionPageRig;

namespace Game.Tests.Shop.Subscriptions;

/// <summary>The subscription page drawn for the developer to look at: themed offers, the active one marked, the active line.</summary>
[Collection("game-ui-sdl")]
public sealed class SubscriptionScreenshotTests
{
    /// <summary>
    /// Falls back to the system temp folder when the variable is unset; the folder is not created
    /// here.
    /// </summary>
    static string Shot(string name) => Path.Combine(Environment.GetEnvironmentVariable("GAME_UI_SHOTS_DIR") ?? Path.GetTempPath(), name);

    [Fact]
    public void Two_offers_of_different_rarities_with_the_active_one_marked()
    {
        using var r = new SubscriptionPageRig();
        using var screen = new HeadlessScreen(1920, 1080);
        screen.Use(r.Ui.UI);
        r.Images.Add("https://icons/voice.png", UISprite.Circle(48, new Rgba32(129, 199, 132, 255)));
        r.Images.Add("https://icons/coin.png", UISprite.Circle(48, new Rgba32(255, 193, 7, 255)));
        r.Images.Add("https://icons/silver.png", UISprite.RoundedRect(96, 30, new Rgba32(176, 190, 197, 255)));
        r.Images.Add("https://icons/gold.png", UISprite.RoundedRect(96, 30, new Rgba32(255, 202, 61, 255)));
        JObject Feature(string text, string? image = null) => new() { ["description"] = text, ["image"] = image };
        JObject Coins(int amount) => new() { ["type"] = "currency_package", ["item"] = new JObject { ["amount"] = amount, ["currency"] = "coin", ["image"] = "https://icons/coin.png" } };
        // missing.png is never added to the rig's images, so the features naming it show how the
        // page copes without a picture of their own.
        var silver = Package(1, Rarity.Rare, "اشتراک نقره‌ای",
            new JObject { ["voice_chat"] = Feature("تماس صوتی", "https://icons/voice.png"), ["bubble_chat"] = Feature("حباب ویژه", "https://icons/missing.png") },
            new JArray(Coins(300)));
        silver["item"]!["image"] = "https://icons/silver.png";
        var gold = Package(2, Rarity.Epic, "اشتراک طلایی",
            new JObject
            {
                ["voice_chat"] = Feature("تماس صوتی", "https://icons/voice.png"),
                ["delete_chat"] = Feature("پاک کردن گفت‌وگو", "https://icons/missing.png"),
                ["random_chat"] = Feature("چت شانسی", "https://icons/missing.png"),
            },
            new JArray(Coins(1200), Coins(450)));
        gold["item"]!["image"] = "https://icons/gold.png";
        r.Offers(Offer(1101, silver), Offer(1102, gold, duration: 129600));
        // Twenty-five hours is just over one day, and the line checked below must read 2 days: a
        // started day counts as a whole one.
        r.Holds(gold, r.Now.AddHours(25));
        r.Icons.defaults = [new() { key = SubscriptionFeatures.None, icon = UISprite.Circle(48, new Rgba32(144, 164, 174, 255)) }];
        r.Start();
        var page = r.Open();
        r.Settle();
        r.Ui.Seconds(0.5);
        r.Ui.UI.UpdateCanvases();
        screen.Shoot(r.Ui.UI, Shot("subscription-page.png"));

        // Cards follow the order of the offers, silver then gold, and only gold is held.
        Assert.Equal([false, true], page.activeCards.Select(c => c.IsActive));
        // The failure message carries the object name and text, so a character the font lacks can
        // be traced to its label.
        Assert.All(page.GameObject.GetComponentsInChildren<Label>(), l => Assert.True(l.MissingGlyphs == 0, l.GameObject.Name + ": " + l.Text));
        var line = page.GetComponentInChildren<ActiveSubscriptionView>()!.text!.Text;
        Assert.Contains("<color=#FFCA3D>اشتراک طلایی</color>", line);
        Assert.Contains("<color=#FFCA3D>2 روز</color>", line);

        // The prompt a subscriber-only feature shows.
        page.Close();
        var prompt = (SubscriptionPrompt)r.Ui.Resolve<BuySubscriptionModal.Factory>().Create(BuySubscriptionModal.Source.VoiceCall);
        r.Ui.Seconds(0.8);
        r.Ui.UI.UpdateCanvases();
        screen.Shoot(r.Ui.UI, Shot("subscription-prompt.png"));
        Assert.All(prompt.GameObject.GetComponentsInChildren<Label>(), l => Assert.True(l.MissingGlyphs == 0, l.GameObject.Name + ": " + l.Text));
    }
}
