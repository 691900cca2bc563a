/*
 * Checks how a promotion is chosen, shown and acted on. PromotionRig puts a 'general-promotion'
 * value into a scripted remote configuration, fetches it and then starts the view model, whose
 * state the tests read as one tuple. Personal shop offers take precedence over that remote value.
 * The HUD tests build a button over the same rig, so a change travels from the remote through the
 * view model to the icon, badge and countdown. Time has two sources that tests move separately:
 * the rig's fake clock decides the time left, and UI frames let the countdown tick.
 */
using Game.Shop;
using Game.Shop.Data;
using Game.Tests.Chat;
using Game.Tests.Net;
using Game.UI;
using Game.Screens.Promotion;
using Newtonsoft.Json.Linq;
using Platform.Core.Frame;
using Platform.Engine.Scene;
using Platform.UI.Graphics;
using Platform.UI.Widgets;
using R3;
using TestKit;

namespace Game.Tests.UI.Promotion;

sealed class TestPersonalShop : IPersonalShopVM
{
    public readonly ReactiveProperty<(PersonalShop.DataState state, IReadOnlyList<ProductResource>? products)> Data = new((PersonalShop.DataState.NotInitialized, null));
    public ReadOnlyReactiveProperty<(PersonalShop.DataState state, IReadOnlyList<ProductResource>? products)> ShopData => Data;
    public ReadOnlyReactiveProperty<List<ServerData.AssetResource>?> InventoryData { get; } = new ReactiveProperty<List<ServerData.AssetResource>?>(null);
    public ReadOnlyReactiveProperty<PersonalShop.PurchasingData> PurchaseState { get; } =
        new ReactiveProperty<PersonalShop.PurchasingData>(new(PersonalShop.PurchasingState.NotInitialized, null, null));
    public void RequestDataFetch() { }
    public void RequestPurchase(ProductResource product) { }
    /// <summary>
    /// Zero offers still publishes a successful state with an empty list, unlike the initial
    /// NotInitialized state with null. Both leave the remote offer showing.
    /// </summary>
    public void Offers(int n) => Data.Value = (PersonalShop.DataState.Successful, Enumerable.Range(0, n).Select(_ => new ProductResource()).ToArray());
}

/// <summary>The promotion view model over a scripted remote configuration, with a recording main shop.</summary>
sealed class PromotionRig : IDisposable
{
    public static readonly DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    public readonly UiFixture Ui = new();
    public readonly ChatRemote Remote;
    public readonly FakeTimeProvider Clock = new(Start);
    public readonly TestPersonalShop Shop = new();
    public readonly FakeShopButton MainShop;
    public readonly GeneralPromotionVM Vm;
    public readonly FakeLogger Log;

    public PromotionRig(object? promotion, bool withShop = true)
    {
        Remote = new ChatRemote(Ui.Driver);
        // A string goes in as a JSON string value, which lets a test supply text that does not
        // parse. Any other object becomes a JSON tree, and null leaves the key out altogether.
        if (promotion is not null) Remote.Values["general-promotion"] = promotion is string s ? new JValue(s) : JToken.FromObject(promotion);
        // The first fetch comes before the view model is built, so Initialize evaluates a value
        // that is already there. Later values come through Change.
        Remote.FirstFetch();
        MainShop = Ui.World.CreateObject("shop").AddComponent<FakeShopButton>();
        var handler = new ActionHandler(new ActionHandler.Shops { Main = MainShop }, null, null);
        var (core, sink) = FakeLogger.Create();
        Log = sink;
        Vm = new GeneralPromotionVM(Remote.Manager, withShop ? Shop : null, handler, Clock, core);
        Vm.Initialize();
    }

    /// <summary>
    /// The order is visible, type, action, badge, expiry. Comparing all five at once also catches a
    /// stale field left behind when the promotion hides.
    /// </summary>
    public (bool, PromotionType, string, string?, DateTime?) State =>
        (Vm.IsVisible.CurrentValue, Vm.CurrentType.CurrentValue, Vm.CurrentAction.CurrentValue, Vm.BadgeText.CurrentValue, Vm.TimerExpiryUtc.CurrentValue);

    public void Change(object promotion)
    {
        Remote.Values["general-promotion"] = JToken.FromObject(promotion);
        Remote.Refetch();
    }

    public void Dispose()
    {
        Vm.Dispose();
        Remote.Dispose();
        Ui.Dispose();
    }
}

public sealed class GeneralPromotionVMTests
{
    /// <summary>
    /// 12:05 UTC, five minutes after the fake clock's start. The records below write it once
    /// without a zone, which is read as UTC, and once as 15:35 at +03:30.
    /// </summary>
    static readonly DateTime Ahead = PromotionRig.Start.UtcDateTime.AddMinutes(5);
    static readonly (bool, PromotionType, string, string?, DateTime?) Hidden = (false, PromotionType.None, "", null, null);

    [Fact]
    public void Personal_shop_offers_win_over_the_remote_offer_until_they_run_out()
    {
        using var r = new PromotionRig(new { enabled = true, action = "shop.gem", badge = " ۲۰٪ تخفیف " });
        Assert.Equal((true, PromotionType.Gems, "shop.gem", "۲۰٪ تخفیف", (DateTime?)null), r.State);
        r.Shop.Offers(2);
        Assert.Equal((true, PromotionType.PersonalShop, "shop.personal", (string?)null, (DateTime?)null), r.State);
        r.Shop.Offers(0);
        Assert.Equal(PromotionType.Gems, r.Vm.CurrentType.CurrentValue);
    }

    /// <summary>
    /// The clock stands at 12:00 UTC, so a timer of 11:59 has run out and hides the offer, while an
    /// unreadable timer is dropped and the offer shows without one. A remote shop.personal stays
    /// hidden while the shop has published no offers. gacha.3 is accepted and gacha.x is not. A
    /// blank badge becomes null, and spaces around the action are trimmed.
    /// </summary>
    public static TheoryData<string, (bool, PromotionType, string, string?, DateTime?)> Records => new()
    {
        { """{"enabled": true, "action": "shop.personal"}""", Hidden },
        { """{"enabled": true, "action": "gacha.3", "badge": "   "}""", (true, PromotionType.Gacha, "gacha.3", null, null) },
        { """{"enabled": false, "action": "shop.gem"}""", Hidden },
        { """{"enabled": true, "action": "shop.nothing"}""", Hidden },
        { """{"enabled": true, "action": "gacha.x"}""", Hidden },
        { """{"enabled": true, "action": "shop.gem", "timer": "2026-03-01T11:59:00Z"}""", Hidden },
        { """{"enabled": true, "action": "shop.gem", "timer": "soon"}""", (true, PromotionType.Gems, "shop.gem", null, null) },
        { """{"enabled": true, "action": "shop.gem", "timer": "2026-03-01T12:05:00"}""", (true, PromotionType.Gems, "shop.gem", null, Ahead) },
        { """{"enabled": true, "action": "shop.gem", "timer": "2026-03-01T15:35:00+03:30"}""", (true, PromotionType.Gems, "shop.gem", null, Ahead) },
        { """{"enabled": true, "action": " https://park.example/x "}""", (true, PromotionType.Link, "https://park.example/x", null, null) },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Remote_records_are_evaluated(string json, (bool, PromotionType, string, string?, DateTime?) expected)
    {
        using var r = new PromotionRig(JObject.Parse(json));
        var s = r.State;
        Assert.Equal(expected, s);
        // DateTime equality compares ticks and ignores Kind, so the tuple check alone would accept
        // a local or unspecified time.
        if (s.Item5 is { } end) Assert.Equal(DateTimeKind.Utc, end.Kind);
    }

    [Fact]
    public void Malformed_json_is_logged_and_hides_and_no_personal_shop_reads_as_not_fetched()
    {
        // The broken text travels as a JSON string, so parsing fails inside the view model and not
        // in the rig. The null shop must not stop the remote value from being evaluated.
        using var r = new PromotionRig("{not json", withShop: false);
        Assert.Equal(Hidden, r.State);
        Assert.Contains(r.Log.Errors, e => e.Message.StartsWith("[GeneralPromotionVM] Failed to deserialize 'general-promotion' config: ", StringComparison.Ordinal) && e.InnerException is not null);
    }

    [Fact]
    public void A_remote_change_re_evaluates_and_the_action_runs_with_the_promotion_source()
    {
        using var r = new PromotionRig(null);
        Assert.Equal(Hidden, r.State);
        // With no promotion showing, the action must open nothing. The same call after the change
        // opens the main shop once, on Gems.
        r.Vm.ExecuteAction();
        Assert.Empty(r.MainShop.Opened);
        r.Change(new { enabled = true, action = "shop.gem" });
        Assert.Equal(PromotionType.Gems, r.Vm.CurrentType.CurrentValue);
        r.Vm.ExecuteAction();
        Assert.Equal([(ShopOpenSource.GeneralPromotion, Category.Gems)], r.MainShop.Opened.Select(o => (o.Source, o.Category)));
    }

    /// <summary>
    /// Item prefixes such as gem., skin. and pet. map to the same type as their shop page, but
    /// emote. does not: emote.e1 gives None while shop.emote gives Emotes. Blank text gives None
    /// too.
    /// </summary>
    public static TheoryData<string, PromotionType> Types => new()
    {
        { "http://a.example", PromotionType.Link }, { "https://a.example", PromotionType.Link }, { "shop", PromotionType.NormalShop },
        { "shop.personal", PromotionType.PersonalShop }, { "shop.coin", PromotionType.Coins }, { "shop.gem", PromotionType.Gems },
        { "gem.g1", PromotionType.Gems }, { "shop.skin", PromotionType.Skins }, { "skin.s1", PromotionType.Skins },
        { "shop.pet", PromotionType.Pets }, { "pet.p1", PromotionType.Pets }, { "shop.mount", PromotionType.Mounts },
        { "mount.m1", PromotionType.Mounts }, { "shop.emote", PromotionType.Emotes }, { "shop.gacha", PromotionType.Gacha },
        { "gacha.3", PromotionType.Gacha }, { "shop.gesture", PromotionType.Gestures }, { "gesture.w", PromotionType.Gestures },
        { "shop.subscription", PromotionType.Subscription }, { "emote.e1", PromotionType.None }, { "  ", PromotionType.None },
    };

    [Theory]
    [MemberData(nameof(Types))]
    public void Action_types(string action, PromotionType type) => Assert.Equal(type, GeneralPromotionVM.TypeOf(action));
}

/// <summary>The test button, shared with the demonstration scene.</summary>
internal static class GeneralPromotionHUDTestsAccess
{
    /// <summary>
    /// The badge, timer and icons are set before Construct, which connects the HUD to a view model
    /// that may already hold a promotion. The first sprite is for Gems and the second is the
    /// default. Missing arguments become null, so the countdown tests can pass none.
    /// </summary>
    public static (GeneralPromotionHUD Hud, GameObject Badge, GameObject Timer, Label TimerLabel) Button(PromotionRig r, params Sprite?[] icons)
    {
        var f = r.Ui;
        var go = UIViews.AddButton(f.World, f.Pages.Transform, "promotion", new System.Numerics.Vector2(96, 96), UIViews.Blue, UIViews.White).GameObject;
        var badge = UIViews.NewObject(f.World, "badge", go.Transform, new System.Numerics.Vector2(80, 30));
        UIViews.AddLabel(f.World, badge.Transform, "text", 18, UIViews.White);
        var timer = UIViews.NewObject(f.World, "timer", go.Transform, new System.Numerics.Vector2(80, 30));
        var timerLabel = UIViews.AddLabel(f.World, timer.Transform, "text", 18, UIViews.White);
        var hud = go.AddComponent<GeneralPromotionHUD>();
        hud.badge = badge;
        hud.timer = timer;
        hud.icons[PromotionType.Gems] = icons.ElementAtOrDefault(0);
        hud.defaultIcon = icons.ElementAtOrDefault(1);
        hud.Construct(r.Vm, r.Clock);
        return (hud, badge, timer, timerLabel);
    }
}

public sealed class GeneralPromotionHUDTests
{
    static (GeneralPromotionHUD Hud, GameObject Badge, GameObject Timer, Label TimerLabel) Button(PromotionRig r, params Sprite?[] icons) =>
        GeneralPromotionHUDTestsAccess.Button(r, icons);

    static Sprite Sprite(string name) => new(new Platform.Engine.Rendering.PixelImage(2, 2), name: name);

    [Fact]
    public void Icon_per_type_with_the_default_for_a_missing_sprite_and_the_badge_only_with_text()
    {
        using var r = new PromotionRig(new { enabled = true, action = "shop.gem", badge = "۲۰٪ تخفیف" });
        var (gem, fallback) = (Sprite("gem"), Sprite("default"));
        var (hud, badge, timer, _) = Button(r, gem, fallback);
        Assert.Same(gem, hud.iconImage!.Sprite);
        Assert.True(badge.ActiveSelf);
        Assert.Equal("۲۰٪ تخفیف", hud.badgeTmpText!.Text);
        Assert.False(timer.ActiveSelf);
        // Coins has no sprite registered, so the default icon appears, and the badge object is
        // switched off because the new record has no badge.
        r.Change(new { enabled = true, action = "shop.coin" });
        Assert.Same(fallback, hud.iconImage.Sprite);
        Assert.False(badge.ActiveSelf);
        r.Ui.Tap(hud.button!);
        Assert.Equal([(ShopOpenSource.GeneralPromotion, Category.Coins)], r.MainShop.Opened.Select(o => (o.Source, o.Category)));
    }

    /// <summary>
    /// From one whole day up, only full days are shown, rounded down: 2.5 days gives 2. Below a day
    /// the text is hours, minutes and seconds, so 3662 s gives 01:01:02.
    /// </summary>
    [Theory]
    [InlineData(90, "00:01:30")]
    [InlineData(3600 + 62, "01:01:02")]
    [InlineData(2.5 * 86400, "2 روز")]
    [InlineData(86400, "1 روز")]
    public void Countdown_text(double seconds, string text) =>
        Assert.Equal(text, GeneralPromotionHUD.CountdownText(TimeSpan.FromSeconds(seconds)));

    [Fact]
    public void Countdown_ticks_on_the_device_clock_then_hides_and_the_promotion_goes()
    {
        var end = PromotionRig.Start.AddSeconds(90);
        using var r = new PromotionRig(new { enabled = true, action = "shop.gem", timer = end.ToString("o") });
        var (hud, _, timer, label) = Button(r);
        r.Ui.Step();
        Assert.True(timer.ActiveSelf);
        Assert.Equal("00:01:30", label.Text);
        // Moving the clock changes the time left, and the 1.1 s of frames that follow let the
        // countdown tick and redraw it: 90 s less 60 s leaves 30.
        r.Clock.Advance(TimeSpan.FromSeconds(60));
        r.Ui.Seconds(1.1);
        Assert.Equal("00:00:30", label.Text);
        // Now 90 s have passed and nothing is left. The view model drops the promotion as well, so
        // the whole button is switched off and not just its timer.
        r.Clock.Advance(TimeSpan.FromSeconds(30));
        r.Ui.Seconds(1.1);
        Assert.False(timer.ActiveSelf);
        Assert.False(r.Vm.IsVisible.CurrentValue);
        Assert.False(hud.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_new_end_time_cancels_the_running_countdown()
    {
        using var r = new PromotionRig(new { enabled = true, action = "shop.gem", timer = PromotionRig.Start.AddSeconds(90).ToString("o") });
        var (hud, _, timer, label) = Button(r);
        var first = hud.timerCts!;
        r.Change(new { enabled = true, action = "shop.gem", timer = PromotionRig.Start.AddHours(2).ToString("o") });
        Assert.True(first.IsCancellationRequested);
        // 100 s is past the first end of 90 s, so an old countdown still running would have hidden
        // the timer. The new one has 7200 - 100 = 7100 s left, which is 01:58:20.
        r.Clock.Advance(TimeSpan.FromSeconds(100));
        r.Ui.Seconds(1.1);
        Assert.True(timer.ActiveSelf);
        Assert.Equal("01:58:20", label.Text);
    }
}
