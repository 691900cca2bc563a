/*
 * Builds subscription offer cards from their template in a test UI and checks what they show. The
 * constructor binds fakes for the log, the images and the view model, then installs the page's
 * bindings in a sub-container. Make turns offer JSON into a product and a live card under the
 * pages' transform. Tests then change the fake view model's active subscription, tap cards or step
 * frames, and read the card's parts.
 */
using Game.Screens.Shop;
using System.Numerics;
using Game.Shop;
using Game.Tests.Telemetry;
using Game.Tests.UI;
using Newtonsoft.Json.Linq;
using Platform.Core.DI;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.UI.Graphics;
using R3;
using UISprite = Platform.UI.Graphics.Sprite;
using TestKit;
using static Game.Tests.Shop.Subscriptions.SubscriptionPageRig;

namespace Game.Tests.Shop.Subscriptions;

/// <summary>A view model whose active subscription a test sets.</summary>
public sealed class FakeShopVM(SubscriptionDefaultAsset icons) : ISubscriptionShopVM
{
    /// <summary>
    /// Tests write here; cards see the same property through the read-only ActiveSubscription and
    /// react to each new value.
    /// </summary>
    public readonly ReactiveProperty<ServerData.AssetResource?> Active = new(null);

    public ReadOnlyReactiveProperty<ServerData.AssetResource?> ActiveSubscription => Active;

    /// <summary>
    /// Stays at NotInitialized with no items, because these tests create cards directly and not
    /// through a fetch.
    /// </summary>
    public ReadOnlyReactiveProperty<Subscription.ItemData> ShopItems { get; } =
        new ReactiveProperty<Subscription.ItemData>(new Subscription.ItemData(Subscription.DataState.NotInitialized, null));

    public void RequestDataFetch() { }

    /// <summary>
    /// Uses the real lookup of the icon asset, so the fallback under test is the shipped logic with
    /// test icons.
    /// </summary>
    public UISprite? GetDefaultIcon(SubscriptionFeatures feature) => icons.GetFeatureIcon(feature);
}

/// <summary>One offer card built from its template: the strip's slices, the small cards, the active marks and the theme.</summary>
[Collection("game-ui-sdl")]
public sealed class SubscriptionCardTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly FakeLogger _log = new();
    private readonly FakeShopItemImages _images = new();
    private readonly UISprite _voiceIcon = new(new PixelImage(4, 4), name: "voice");
    private readonly UISprite _anyIcon = new(new PixelImage(4, 4), name: "any");
    private readonly FakeShopVM _vm;
    private readonly SubscriptionThemeConfig _themes = SubscriptionThemeConfig.Shipped();
    private readonly DiContainer _page;

    public SubscriptionCardTests()
    {
        // Two distinct sprites let a test tell the voice icon from the one stored under None by
        // reference.
        var icons = new SubscriptionDefaultAsset
        {
            defaults = [new() { key = SubscriptionFeatures.None, icon = _anyIcon }, new() { key = SubscriptionFeatures.VoiceCall, icon = _voiceIcon }],
        };
        _vm = new FakeShopVM(icons);
        var c = _ui.Container;
        c.BindInstance(_ui.Tweens);
        c.BindInstance(_log.Core);
        c.BindInstance<IShopItemImages>(_images);
        c.BindInstance<ISubscriptionShopVM>(_vm);
        c.BindInstance(_themes);
        // The page container is a child of the UI container, so the instances bound above are
        // visible to the page's own bindings.
        _page = c.CreateSubContainer("page");
        _page.Install(new SubscriptionScreen.PrivateInstaller(new Subscription.View.ShopData(ShopPageSelection.DefaultInitialData, ShopOpenSource.HUD),
            new SubscriptionScreen.Templates()));
    }

    public void Dispose() => _ui.Dispose();

    private Subscription.View.Card Make(JObject offer)
    {
        // Reads with the application's JSON conventions, so the offer goes through the same
        // converters as other JSON read with them.
        var product = offer.ToObject<ProductResource>(Platform.Core.Json.JsonConventions.Reader)!;
        var card = _page.Resolve<Subscription.View.Card.Factory>().Create(product);
        card.Transform.SetParent(_ui.Pages.Transform, worldPositionStays: false);
        // Two frames let the card run its start-up and layout before a test reads it.
        _ui.Step(2);
        return card;
    }

    private static JObject Feature(string description, string? image = null) => new() { ["description"] = description, ["image"] = image };

    /// <summary>
    /// The key goes into addressable_id, which is the name a test registers in _images for a
    /// cosmetic's picture, such as "wolf2".
    /// </summary>
    private static JObject Cosmetic(int id, string category, string key, string title) =>
        new() { ["type"] = "cosmetic", ["item"] = new JObject { ["id"] = id, ["title"] = title, ["category"] = category, ["addressable_id"] = key } };

    private static JObject Coins(int amount) =>
        new() { ["type"] = "currency_package", ["item"] = new JObject { ["amount"] = amount, ["currency"] = "coin", ["image"] = "https://icons/coin.png" } };

    /// <summary>
    /// Follows rewardSlices in list order and each slice's children in order, so the result keeps
    /// features first, then rewards. A child without a RewardCard would put a null in the list.
    /// </summary>
    private static List<Subscription.View.RewardCard> Small(Subscription.View.Card card) =>
        card.rewardSlices.SelectMany(s => s.Transform.Children).Select(t => t.GameObject.GetComponent<Subscription.View.RewardCard>()!).ToList();

    [Fact]
    public void Three_features_and_four_rewards_fill_slices_of_the_column_count_newest_first_and_scroll()
    {
        var features = new JObject
        {
            ["voice_chat"] = Feature("تماس صوتی", "https://icons/voice.png"),
            ["bubble_chat"] = Feature("حباب ویژه", "https://icons/bubble.png"),
            ["delete_chat"] = Feature("پاک کردن گفت‌وگو", "https://icons/delete.png"),
        };
        var rewards = new JArray(Coins(300), Cosmetic(7, "skin", "wolf2", "گرگ"), Cosmetic(8, "pet", "cat", "گربه"), Coins(50));
        // Only these three pictures can load. The voice, delete and cat pictures are missing on
        // purpose or by omission, and both coin rewards share one address.
        _images.Add("https://icons/bubble.png");
        _images.Add("https://icons/coin.png");
        _images.Add("wolf2");
        var card = Make(Offer(1, Package(1, Rarity.Rare, "نقره‌ای", features, rewards)));
        // 3 features and 4 rewards make 7 small cards; at 2 to a slice that is three full slices
        // and one with a single card.
        Assert.Equal([2, 2, 2, 1], card.rewardSlices.Select(s => s.Transform.ChildCount));
        // Each new slice goes in front of the older ones.
        Assert.Equal(card.rewardSlices.AsEnumerable().Reverse().Select(s => s.Transform), card.rewardContainer!.Transform.Children);
        var small = Small(card);
        Assert.Equal([SubscriptionFeatures.VoiceCall, SubscriptionFeatures.VipBubble, SubscriptionFeatures.DeleteChat],
            small.Take(3).Select(s => s.subscriptionFeature));
        Assert.True(card.rewardScroller!.isInitialized);
        Assert.Equal(4, card.rewardScroller.children.Count);

        // A null Loading means that the card started no load. The wait gives real time to
        // background loads while frames are stepped, up to 20 seconds.
        Assert.True(_ui.Driver.StepUntilReal(() => small.All(s => s.Loading is null or { IsCompleted: true }), TimeSpan.FromSeconds(20), UiFixture.Frame));
        // The voice picture failed: its flag's built-in icon. The bubble's loaded.
        Assert.Same(_voiceIcon, small[0].icon!.Sprite);
        Assert.Same(_images.Known["https://icons/bubble.png"], small[1].icon!.Sprite);
        Assert.Equal("تماس صوتی", small[0].amountOrName!.Text);
        // Currency shows its amount and cosmetics show their title. Skipping 3 drops the features,
        // so index 0 here is the 300 coins.
        Assert.Equal(["300", "گرگ", "گربه", "50"], small.Skip(3).Select(s => s.amountOrName!.Text));
        // Index 4 is three features plus the 300 coins, which makes it the wolf skin; its icon is
        // scaled by the category's factor.
        Assert.Equal(Vector3.One * CategoryScaler.Get(Game.Shop.Data.Category.Skins), small[4].icon!.Transform.LocalScale);
        Assert.True(small.Skip(3).All(s => s.icon!.Enabled));
    }

    [Fact]
    public void A_feature_without_a_picture_keeps_the_template_and_an_unknown_key_is_left_out_with_one_log_line()
    {
        // A fresh key on each run keeps a once-per-key log from being used up by another test.
        var unknown = "future_feature_" + Guid.NewGuid().ToString("N");
        var features = new JObject { ["random_chat"] = Feature("چت شانسی"), [unknown] = Feature("?") };
        var first = Make(Offer(1, Package(1, Rarity.Rare, "یک", features)));
        // The second card gets its own copy of the features, so the repeated key comes from a
        // separate package.
        var second = Make(Offer(2, Package(2, Rarity.Rare, "دو", (JObject)features.DeepClone())));
        foreach (var card in new[] { first, second })
        {
            var only = Assert.Single(Small(card));
            Assert.Equal(SubscriptionFeatures.RandomChat, only.subscriptionFeature);
            // With no image given, the small card keeps the template's disabled icon and empty
            // text; even the description "چت شانسی" is not shown.
            Assert.False(only.icon!.Enabled);
            Assert.Equal("", only.amountOrName!.Text);
        }
        // Two cards met the unknown key, but it is logged once.
        Assert.Single(_log.Lines, l => l.Contains(unknown, StringComparison.Ordinal));
    }

    [Fact]
    public void The_duration_shows_whole_days_and_a_product_without_one_hides_it()
    {
        var month = Make(Offer(1, Package(1, Rarity.Rare, "ماهانه")));
        // The default duration of 43200 is read as minutes: 43200 / 1440 = 30 days. The text ends
        // in a space.
        Assert.Equal("30 روز ", month.durationText!.Text);
        Assert.True(month.durationText.GameObject.ActiveSelf);
        // A null duration leaves the field out of the JSON altogether.
        var none = Make(Offer(2, Package(2, Rarity.Rare, "بی‌مدت"), duration: null));
        Assert.False(none.durationText!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_active_marks_follow_the_active_subscription_without_a_rebuild_and_a_tap_on_the_active_card_says_so()
    {
        var silver = Make(Offer(1, Package(1, Rarity.Rare, "نقره‌ای")));
        var gold = Make(Offer(2, Package(2, Rarity.Epic, "طلایی")));
        var goldSlices = gold.rewardSlices.ToList();
        // An active card swaps its button image and duration for the marker and label. Plain
        // checks the exact reverse, so a half-switched card fails both.
        static bool Marked(Subscription.View.Card c) =>
            c.activeMarker!.ActiveSelf && c.activeLabel!.ActiveSelf && !c.buttonImage!.GameObject.ActiveSelf && !c.durationText!.GameObject.ActiveSelf;
        static bool Plain(Subscription.View.Card c) =>
            !c.activeMarker!.ActiveSelf && !c.activeLabel!.ActiveSelf && c.buttonImage!.GameObject.ActiveSelf && c.durationText!.GameObject.ActiveSelf;
        Assert.True(Plain(silver) && Plain(gold));

        // The asset's title "x" differs from the offer's, so the card cannot be matching on the
        // title.
        _vm.Active.Value = ShopHarness.AssetOf(ShopHarness.Asset("a", Package(1, Rarity.Rare, "x"), null));
        Assert.True(Marked(silver) && Plain(gold));
        _vm.Active.Value = ShopHarness.AssetOf(ShopHarness.Asset("b", Package(2, Rarity.Epic, "y"), null));
        Assert.True(Plain(silver) && Marked(gold));
        Assert.False(silver.IsDestroyed);
        // The slices are the same objects as before, which shows that the marks were switched on
        // the existing card.
        Assert.Equal(goldSlices, gold.rewardSlices);

        silver.OnClick();
        gold.OnClick();
        _ui.Step(2);
        var bodies = _ui.World.FindObjectsOfType<Game.UI.Snacks.SnackWithText>(includeInactive: true).Select(s => s.bodyText?.Text).ToList();
        // One message in all: gold is active and says so, while the tap on silver adds none.
        Assert.Equal([Subscription.View.Card.ActiveText], bodies);
    }

    [Fact]
    public void The_rarity_theme_colours_outlines_widens_and_lights_the_card_and_its_glow_breathes()
    {
        var epic = _themes.GetTheme(Rarity.Epic)!;
        var rare = _themes.GetTheme(Rarity.Rare)!;
        var gold = Make(Offer(2, Package(2, Rarity.Epic, "طلایی")));
        // Rare serves as the contrast: its theme has no crown, and its card has no glow and keeps
        // the base width.
        var silver = Make(Offer(1, Package(1, Rarity.Rare, "نقره‌ای")));
        var s = gold.raritySetter!;
        Assert.Equal(epic.titleColor, gold.titleText!.Color);
        Assert.Same(epic.outline, s.outlineImage!.Sprite);
        Assert.Same(epic.buttonColor, s.button!.Image!.Material);
        Assert.Same(epic.buttonColor, s.activeLabelImage!.Material);
        // The theme adds to the width only; the height stays at the shared card height.
        Assert.Equal(SubscriptionViews.CardWidth + epic.panelDeltaWidth, s.panel!.SizeDelta.X);
        Assert.Equal(SubscriptionViews.CardHeight, s.panel.SizeDelta.Y);
        Assert.Equal(epic.outlineColor, s.particles!.Color);
        Assert.True(s.particles.IsShown);
        Assert.True(s.crownImage!.GameObject.ActiveSelf);
        Assert.Same(epic.crownSprite, s.crownImage.Sprite);
        Assert.Null(rare.crownSprite);
        Assert.False(silver.raritySetter!.crownImage!.GameObject.ActiveSelf);
        Assert.False(silver.raritySetter.glowImage!.GameObject.ActiveSelf);
        Assert.Equal(SubscriptionViews.CardWidth, silver.raritySetter.panel!.SizeDelta.X);

        var glow = s.glowImage!;
        Assert.True(glow.GameObject.ActiveSelf);
        var start = glow.Color.A;
        _ui.Seconds(1.0);
        // One second takes the alpha to its low point near 0.19, and the next brings it back to
        // within 0.06 of the start, so a full breath lasts about two seconds.
        Assert.InRange(glow.Color.A, 0.19f, 0.25f);
        _ui.Seconds(1.0);
        Assert.InRange(glow.Color.A, start - 0.06f, start);

        // The glow's material carries its size for the shader.
        var size = glow.Material!.GetVector(ShaderScaleSetter.SizeProperty);
        var rect = glow.GameObject.GetComponent<Platform.UI.Canvas.RectTransform>()!;
        // Width and height fill the first two components, and the last two stay zero.
        Assert.Equal(new Vector4(rect.Width, rect.Height, 0, 0), size);
    }

    [Fact]
    public void The_shipped_themes_cover_every_rarity()
    {
        Assert.All(Enum.GetValues<Rarity>(), r => Assert.NotNull(SubscriptionThemeConfig.Shipped().GetTheme(r)));
        var custom = new SubscriptionThemeConfig { themes = [new CardRarityTheme { rarity = Rarity.Rare, titleColor = Color.Red }] };
        // A rarity missing from the config gives null, with no fallback to another theme, so
        // callers must allow for it.
        Assert.Null(custom.GetTheme(Rarity.Epic));
    }
}
