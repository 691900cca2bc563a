/*
 * Checks the action strings that open shops or links: first which strings are valid, then what a
 * valid one opens. The nested fakes stand in for the shop openers and append one line per call to
 * a shared Log, with fields split by bars. The dispatch test joins those lines with semicolons and
 * compares them with the expected text, so a wrong target, a wrong argument, a wrong order or an
 * extra call shows up in one comparison. A last test covers an opener that is not bound.
 */
using Game.Screens.Shop;
using Game.Cosmetics;
using Game.Shop;
using Game.Shop.Data;
using Game.Tests.Loading;
using Game.Tests.UI;
using Game.UI;
using Platform.Engine.Scene;
using TestKit;

namespace Game.Tests.Shop;

public sealed class ActionHandlerTests
{
    /// <summary>
    /// Outer spaces are trimmed and names are case-sensitive, so shop.Skin fails. An id may not be
    /// blank, and a gacha id must be an integer; a leading space and sign pass, as in .NET integer
    /// parsing. Links need http or https and a well-formed host.
    /// </summary>
    [Theory]
    [InlineData(" shop.pet ", true)]
    [InlineData("shop", true)]
    [InlineData("shop.coin", true)]
    [InlineData("shop.pets", false)]
    [InlineData("shop.Skin", false)]
    [InlineData("shop.", false)]
    [InlineData("skin.", false)]
    [InlineData("skin.   ", false)]
    [InlineData("skin.abc", true)]
    [InlineData("gesture.wave", true)]
    [InlineData("gacha.12", true)]
    [InlineData("gacha. +12", true)]
    [InlineData("gacha.x", false)]
    [InlineData("gacha.", false)]
    [InlineData("https://example.org/news?id=3", true)]
    [InlineData("http://example.org", true)]
    [InlineData("https://", false)]
    [InlineData("https://exa mple.org", false)]
    [InlineData("ftp://a.b", false)]
    [InlineData("intent://x", false)]
    [InlineData("coin", false)]
    [InlineData("   ", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void The_grammar(string? cta, bool valid) => Assert.Equal(valid, ActionHandler.IsValidAction(cta));

    /// <summary>
    /// One instance is handed to the fakes of a test, so calls to different openers land in a
    /// single sequence and their relative order can be checked.
    /// </summary>
    sealed class Log : List<string>;

    /// <summary>
    /// Logs the type name of the target instead of the instance. Since these lines share the log,
    /// an order set for an action that should not set one breaks that row's comparison.
    /// </summary>
    static FakeHudOrder Orders(Log log) => new() { OnSet = (id, target) => log.Add($"order|{id}|{target.GetType().Name}") };

    sealed class Mounts(Log log) : MountShopOpener
    {
        /// <summary>
        /// A null id is formatted as nothing, so opening the mount shop without a target logs
        /// mount||Billboard.
        /// </summary>
        public override void OpenShop(ShopOpenSource source, string? customScrollId) => log.Add($"mount|{customScrollId}|{source}");
    }

    sealed class Pets(Log log) : PetShopPage.Factory
    {
        public override Game.Screens.Shop.PetShop.ShopPanel Create(PetShopPage.PetShopData d)
        {
            log.Add($"pet|{d.initialData.InitialMode}|{d.initialData.TargetId}|{d.source}");
            // The log line is what the test compares, so a bare panel with nothing set on it is
            // enough to return.
            return new Game.Screens.Shop.PetShop.ShopPanel();
        }
    }

    sealed class Gestures(Log log) : GestureShopPage.Factory
    {
        public override Game.Screens.Shop.GestureShop.Panel Create(GestureShopPage.ShopInitialSelection s, ShopOpenSource source)
        {
            log.Add($"gesture|{s.InitialState}|{s.SelectionId}|{source}");
            return new Game.Screens.Shop.GestureShop.Panel();
        }
    }

    sealed class Eggs(Log log) : ActionHandler.IGachaPage
    {
        /// <summary>
        /// The id arrives already parsed: gacha.12 logs gacha|12|Billboard, while shop.gacha passes
        /// null and leaves the field empty.
        /// </summary>
        public void Create(ShopOpenSource source, int? eggId) => log.Add($"gacha|{eggId}|{source}");
    }

    sealed class Personal(Log log) : PersonalShop.View.ShopPage.Factory
    {
        public override PersonalShop.View.ShopPage Create(PersonalShop.View.ShopData d)
        {
            log.Add($"personal|{d.InitialSelection.InitialState}|{d.Source}");
            return new PersonalShop.View.ShopPage();
        }
    }

    sealed class Subscriptions(Log log) : Subscription.View.ShopPage.Factory
    {
        public override Subscription.View.ShopPage Create(Subscription.View.ShopData d)
        {
            log.Add($"subscription|{d.InitialSelection.InitialState}|{d.Source}");
            return new SubscriptionScreen.View.ShopPage();
        }
    }

    sealed class Emotes(Log log, GameObject holder) : EmoteShopPanel.Factory
    {
        public override Game.Screens.Shop.EmoteShop.ShopPanel Create(EmoteShopData d)
        {
            log.Add($"emote|{d.source}");
            // The panel is attached to a scene object because the handler passes it on to the HUD
            // order, which logs its type after the emote line.
            return holder.AddComponent<Game.Screens.Shop.EmoteShop.ShopPanel>();
        }
    }

    /// <summary>
    /// Main shop rows read main|mode|category|id|source. The category stays Coins unless the action
    /// names one, and an id is cut at the first dot only, so skin.myskin.v2 targets myskin.v2. An
    /// invalid action such as shop.pets expects an empty log.
    /// </summary>
    [Theory]
    [InlineData("shop", "main|Default|Coins||Billboard")]
    [InlineData("shop.coin", "main|Category|Coins||Billboard")]
    [InlineData("shop.skin", "main|Category|Skins||Billboard")]
    [InlineData("shop.gem", "main|Category|Gems||Billboard")]
    [InlineData("skin.abc", "main|TargetSkin|Coins|abc|Billboard")]
    [InlineData(" skin.myskin.v2", "main|TargetSkin|Coins|myskin.v2|Billboard")]
    [InlineData("gem.g1", "main|TargetGem|Coins|g1|Billboard")]
    [InlineData("mount.m1", "mount|m1|Billboard")]
    [InlineData("shop.mount", "mount||Billboard")]
    [InlineData("pet.p1", "pet|Target|p1|Billboard")]
    [InlineData("shop.pet", "pet|Default||Billboard")]
    [InlineData("gesture.g1", "gesture|TargetSelection|g1|Billboard")]
    [InlineData("shop.gesture", "gesture|Default||Billboard")]
    [InlineData("gacha.12", "gacha|12|Billboard")]
    [InlineData("shop.gacha", "gacha||Billboard")]
    [InlineData("shop.emote", "emote|Billboard;order|EmoteModal|ShopPanel")]
    [InlineData("shop.personal", "personal|Default|Billboard")]
    [InlineData("shop.subscription", "subscription|Default|Billboard")]
    [InlineData("https://example.org/a", "url|https://example.org/a")]
    [InlineData("shop.pets", "")]
    public void Each_action_opens_what_it_names_with_the_callers_source(string action, string expected)
    {
        // Supplies the scene in which the fake shop button and the emote panel live as components.
        using var f = new UiFixture();
        var log = new Log();
        var holder = f.World.CreateObject("shops");
        var main = holder.AddComponent<FakeShopButton>();
        main.OnOpen = (source, mode, category, id) => log.Add($"main|{mode}|{category}|{id}|{source}");
        var handler = new ActionHandler(new ActionHandler.Shops
        {
            Main = main, Pets = new Pets(log), Eggs = new Eggs(log), Mounts = new Mounts(log), Gestures = new Gestures(log),
            Personal = new Personal(log), Subscriptions = new Subscriptions(log), Emotes = new Emotes(log, holder),
        }, Orders(log), new FakeUrlOpener { OnOpen = url => log.Add("url|" + url) });
        handler.DoAction(action, ShopOpenSource.Billboard);
        Assert.Equal(expected, string.Join(";", log));
    }

    [Fact]
    public void An_opener_that_is_not_bound_opens_nothing_and_says_so_once()
    {
        var log = new Log();
        var handler = new ActionHandler(new ActionHandler.Shops(), Orders(log), null);
        // The captured log is shared, so the test compares against a count taken beforehand
        // instead of expecting an absolute number.
        int Said() => LogCapture.Shared.Lines.Count(l => l.Contains("[ActionHandler] the emote shop is not available yet"));
        var before = Said();
        handler.DoAction("shop.emote", ShopOpenSource.Inbox);
        // The repeated call must add no second message, so the count rises by one over both calls.
        handler.DoAction("shop.emote", ShopOpenSource.Inbox);
        Assert.Equal(before + 1, Said());
        Assert.Empty(log);
    }
}
