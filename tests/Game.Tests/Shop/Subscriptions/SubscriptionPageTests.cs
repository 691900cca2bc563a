/*
 * Tests the subscription page from opening to closing against the stub shop, together with its
 * active-subscription line, its buy prompt and its other openers. Each test fills the rig, starts
 * it, opens pages or prompts and settles, then reads the page's states, the request count and the
 * usage events. All pages share one model, so a fetch started by one page also serves another.
 * Text and event-helper cases call the code directly, without starting the rig.
 */
using Game.Screens.Shop;
using System.ComponentModel;
using Game.Shop;
using Newtonsoft.Json.Linq;
using Platform.Engine.Scene;
using Platform.UI.Text;
using R3;
using Tools.StubBackend;
using static Game.Tests.Shop.Subscriptions.SubscriptionPageRig;

namespace Game.Tests.Shop.Subscriptions;

/// <summary>The subscription page against the stub: one fetch at a time across pages, its states, its openers and the prompt.</summary>
[Collection("game-ui-sdl")]
public sealed class SubscriptionPageTests : IDisposable
{
    private readonly SubscriptionPageRig _r = new();

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// One Rare and one Epic offer, in the order in which the cards are expected.
    /// </summary>
    private void TwoOffers() => _r.Offers(Offer(1101, Package(1, Rarity.Rare, "نقره‌ای")), Offer(1102, Package(2, Rarity.Epic, "طلایی")));

    [Fact]
    public void A_page_opened_during_an_earlier_pages_fetch_starts_none_and_shows_that_fetchs_cards()
    {
        TwoOffers();
        _r.Start();
        // The stub holds its answer, so the second page surely opens while the first page's fetch runs.
        var list = _r.Stub.Faults.Hold("GET", ShopPath);
        var first = _r.Open(ShopOpenSource.Sub_Btn);
        _r.Ui.Step();
        Assert.Equal(Subscription.DataState.Fetching, _r.Model.ShopItems.CurrentValue.state);
        Assert.True(first.loadingIndicator!.ActiveSelf);
        var second = _r.Open(ShopOpenSource.Main_Shop_Shortcut);
        _r.Ui.Step();
        // The second page skips the value current when it subscribed, so its indicator waits for the next change.
        Assert.False(second.loadingIndicator!.ActiveSelf);
        // Until this call no answer can arrive, so the checks above cannot race with the fetch.
        list.Release();
        _r.Settle();
        // Two pages were opened, but one request was made; both show its cards.
        Assert.Equal(1, _r.ShopRequests);
        foreach (var page in new[] { first, second })
        {
            Assert.Equal(["نقره‌ای", "طلایی"], page.activeCards.Select(c => c.titleText!.Text));
            Assert.All(page.activeCards, c => Assert.Same(page.cardContainer!.Transform, c.Transform.Parent));
            Assert.True(page.cardState!.ActiveSelf);
            Assert.False(page.loadingIndicator!.ActiveSelf);
        }
        // Each page reports its own source, in the order of opening.
        Assert.Equal(["sub_btn", "main_shop_shortcut"], _r.Usage("shop_open").Select(e => e["source_name"]));
        Assert.All(_r.Usage("shop_open"), e => Assert.Equal("subscription", e["shop_type"]));
        first.Close();
        // Closing takes effect over the next frames, so the destroyed flag is read after stepping.
        _r.Ui.Step(2);
        Assert.True(first.IsDestroyed);
        Assert.Equal("sub_btn", Assert.Single(_r.Usage("shop_close"))["source_name"]);
    }

    [Fact]
    public void No_offers_show_the_empty_state_and_a_retry_after_a_failure_rebuilds_the_cards_from_scratch()
    {
        // An empty catalogue is a successful answer: it shows the empty state and not the error
        // state.
        _r.Offers();
        _r.Start();
        var page = _r.Open();
        _r.Settle();
        Assert.True(page.emptyState!.ActiveSelf);
        Assert.False(page.cardState!.ActiveSelf);
        Assert.Empty(page.activeCards);

        TwoOffers();
        page.Retry();
        _r.Settle();
        // Keeps the first cards so that the test can later check they were destroyed and not
        // reused.
        var old = page.activeCards.ToList();
        Assert.Equal(2, old.Count);

        // The fault answers this retry with a 500; the next retry gets the normal list again.
        _r.Stub.Faults.Arm("GET", ShopPath, StubFault.Status(500));
        page.Retry();
        _r.Settle();
        Assert.Equal(Subscription.DataState.Failed, _r.Model.ShopItems.CurrentValue.state);
        Assert.True(page.errorState!.ActiveSelf);
        Assert.NotEmpty(_r.Log.Errors);

        // What the page shows while the retry fetches, read as the state is published (the page subscribed first).
        (bool Error, bool Cards)? whileFetching = null;
        // Subscribing first delivers the current Failed value, which Where drops, so the tuple is
        // filled only by the retry's Fetching state.
        using (_r.Model.ShopItems.Where(d => d.state == Subscription.DataState.Fetching)
                   .Subscribe(_ => whileFetching = (page.errorState.ActiveSelf, page.cardState.ActiveSelf)))
        {
            page.Retry();
            _r.Settle();
        }
        // Error and cards are both hidden while fetching; a null here would mean that Fetching was
        // never published.
        Assert.Equal((false, false), whileFetching);
        Assert.All(old, c => Assert.True(c.IsDestroyed));
        Assert.Equal(2, page.activeCards.Count);
        // Counts only live children, so cards left over from the first build would raise the
        // number above 2.
        Assert.Equal(2, page.cardContainer!.Transform.Children.Count(t => !t.GameObject.IsDestroyed));
        Assert.True(page.cardState.ActiveSelf);
    }

    [Fact]
    public void A_disposed_model_refuses_a_fetch_by_its_name()
    {
        _r.Offers();
        _r.Start();
        var model = _r.Model;
        model.Dispose();
        var e = Assert.Throws<ObjectDisposedException>(model.RequestDataFetch);
        Assert.Equal("SubscriptionShopVM", e.ObjectName);
    }

    [Fact]
    public void The_active_line_names_the_granted_package_in_its_themes_title_colour_and_shows_outside_markup_as_written()
    {
        _r.Offers(Offer(1101, Package(1, Rarity.Rare, "نقره‌ای")));
        // The held package is Epic while the offer with the same id is Rare, so the colour shows
        // which of the two the line uses. 25 hours gives the "2 روز" below.
        _r.Holds(Package(1, Rarity.Epic, "<b>Gold</b>"), _r.Now.AddHours(25));
        _r.Start();
        var page = _r.Open();
        _r.Settle();
        var line = page.GetComponentInChildren<ActiveSubscriptionView>()!.text!;
        var colour = ActiveSubscriptionView.ColourOf(_r.Ui.Resolve<SubscriptionThemeConfig>().GetTheme(Rarity.Epic));
        // Six hex digits without alpha or a leading #, since the line adds the # itself.
        Assert.Matches("^[0-9A-F]{6}$", colour);
        Assert.Equal("FFCA3D", colour);
        // Only "<" is escaped, which is enough to keep the title's tags from being read as markup.
        // Strip below turns the line back into the title as written.
        Assert.Equal($"درحال حاضر <color=#{colour}>&lt;b>Gold&lt;/b></color> برات تا <color=#{colour}>2 روز</color> دیگه فعاله", line.Text);
        Assert.Equal("درحال حاضر <b>Gold</b> برات تا 2 روز دیگه فعاله", RichText.Strip(line.Text));
    }

    /// <summary>
    /// The largest whole unit is used, plus one: 25 hours is 1 day + 1 = 2 days, 3 hours gives 4,
    /// and 59.5 minutes is 59 + 1 = 60. No expiry counts as nothing left, so 1 minute.
    /// </summary>
    public static TheoryData<double?, string> Counts => new()
    {
        { 25 * 60, "2 روز" },
        { 3 * 60, "4 ساعت" },
        { 59.5, "60 دقیقه" },
        { null, "1 دقیقه" },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void The_count_is_the_whole_days_hours_or_minutes_left_plus_one(double? minutesLeft, string count)
    {
        var now = new DateTime(2026, 12, 28, 8, 0, 0, DateTimeKind.Utc);
        // A null minutesLeft makes an asset without an end date.
        var asset = ShopHarness.AssetOf(ShopHarness.Asset("a", Package(1, Rarity.Rare, "p"), minutesLeft is { } m ? now.AddMinutes(m) : null));
        var text = ActiveSubscriptionView.Compose(asset, now, SubscriptionThemeConfig.Shipped());
        // Matching from ">" to the closing tag pins the whole count, so "2" cannot pass as part of
        // "12".
        Assert.Contains(">" + count + "</color>", text);
        Assert.Equal(ActiveSubscriptionView.NoneText, ActiveSubscriptionView.Compose(null, now, SubscriptionThemeConfig.Shipped()));
    }

    /// <summary>
    /// Each source maps to the name sent in the sub_open event. A new source needs a row here and a
    /// case in the event helper, which throws for a value it does not know.
    /// </summary>
    public static TheoryData<BuySubscriptionModal.Source, string> Prompts => new()
    {
        { BuySubscriptionModal.Source.Emote, "emote_in_chat" },
        { BuySubscriptionModal.Source.VoiceCall, "voice_call" },
        { BuySubscriptionModal.Source.VipPlace, "vip_chair" },
        { BuySubscriptionModal.Source.RandomChat, "rnd_chat" },
        { BuySubscriptionModal.Source.OverSizeTravel, "oversize_travel" },
        { BuySubscriptionModal.Source.RemoveChat, "rmv_conv" },
    };

    [Theory]
    [MemberData(nameof(Prompts))]
    public void Confirming_the_prompt_opens_the_page_from_the_modal_and_names_the_feature_while_closing_sends_nothing(BuySubscriptionModal.Source source, string name)
    {
        TwoOffers();
        _r.Start();
        var prompts = _r.Ui.Resolve<BuySubscriptionModal.Factory>();
        var closed = (SubscriptionPrompt)prompts.Create(source);
        // Leaves time for the prompt to finish opening before it is closed; the same wait follows
        // each close so that it can be destroyed.
        _r.Ui.Seconds(0.6);
        closed.Close();
        _r.Ui.Seconds(0.6);
        Assert.True(closed.IsDestroyed);
        // Opening and dismissing a prompt sends no usage event; only Confirm does.
        Assert.Empty(_r.Telemetry.CapturesOf(ShopUsageData.EventName));

        var modal = (SubscriptionPrompt)prompts.Create(source);
        _r.Ui.Seconds(0.6);
        modal.Confirm();
        _r.Ui.Seconds(0.6);
        Assert.True(modal.IsDestroyed);
        Assert.Equal(name, Assert.Single(_r.Usage("sub_open"))["source_name"]);
        // The page's own event names the modal as its source, while sub_open above names the
        // feature that led to the prompt.
        Assert.Equal("sub_modal", Assert.Single(_r.Usage("shop_open"))["source_name"]);
        Assert.Single(_r.Ui.World.FindObjectsOfType<SubscriptionScreen.View.ShopPage>(), p => !p.IsDestroyed);
    }

    [Fact]
    public void A_prompt_source_outside_the_table_raises_in_the_event_helper()
    {
        var e = Assert.Throws<InvalidEnumArgumentException>(() => new SubscriptionScreen.EventHelper().SendOpenEvent((BuySubscriptionModal.Source)9));
        // 9 is no defined member, so the enum prints as its number in the message.
        Assert.Equal("9 is not supported in event helper", e.Message);
    }

    [Fact]
    public void The_shop_window_entry_and_the_display_open_the_page_with_their_sources()
    {
        TwoOffers();
        _r.Start();
        var go = _r.Ui.World.CreateObject("entry", _r.Ui.Canvas.Transform);
        go.AddComponent<Platform.UI.Canvas.RectTransform>().SizeDelta = new System.Numerics.Vector2(200, 80);
        go.AddComponent<Platform.UI.Graphics.Image>();
        var widget = go.AddComponent<Platform.UI.Widgets.Button>();
        var entry = go.AddComponent<SubscriptionScreen.View.Button>();
        entry.button = widget;
        var display = go.AddComponent<SubscriptionScreen.View.ShopDisplay>();
        // Injection runs after all components are added, so each of them gets its dependencies
        // before the first frame.
        _r.Ui.Container.InjectHierarchy(go);
        _r.Ui.Step();
        Assert.Equal(Game.Shop.Data.Category.Subscription, entry.GetCategory());
        Assert.True(widget.Interactable);
        // The tap goes through the widget to the entry button, and the display is called directly;
        // their sources differ, so the two events show which opener sent which.
        _r.Ui.Tap(widget);
        display.OnButtonClick();
        _r.Ui.Step(2);
        Assert.Equal(["main_shop_shortcut", "sub_btn"], _r.Usage("shop_open").Select(e => e["source_name"]));
    }
}
