/*
 * Tests the mount shop's manager from opening to buying, riding and rental expiry, with the real
 * repository, inventory and wallet talking to a stub backend. The page is a fake that records what
 * the manager tells it, and the ridden mount is a plain field behind a small adapter. Stub data
 * has to be set before the shop is opened or the wallet and inventory are loaded, since those
 * steps copy it into the client. Manager actions start tasks, which the tests then run to their
 * end.
 */
using Game.Shop;
using Game.Shop.MountShop;
using Game.Screens.Shop.MountShop;
using Newtonsoft.Json.Linq;
using static Game.Tests.Shop.ShopHarness;
using Category = Game.Shop.Data.Category;
using MountShop = Game.Screens.Shop.MountShop.Mount;

namespace Game.Tests.Shop.Mount;

/// <summary>The mount shop's manager against the stub's catalogue, inventory, wallet and purchase routes.</summary>
public sealed class MountShopManagerTests : IDisposable
{
    private const string Products = "api/shops/mount/products";
    private const string CosmeticPath = "api/assets/cosmetic";

    private readonly ShopHarness _s = new();
    private readonly ShopRepository _repo;
    private readonly MountShopRepositoryAdapter _adapter;
    private readonly CosmeticInventory _inventory;
    private readonly WalletParts _wallet;
    private readonly FakePage _page = new();
    private readonly MountShop.Manager _manager;
    /// <summary>
    /// The key of the ridden mount, empty when there is none. The write count beside it exposes
    /// writes that repeat the same value.
    /// </summary>
    private string _mount = "";
    private int _mountWrites;

    public MountShopManagerTests()
    {
        _repo = new ShopRepository(_s.H.Api, new PurchaseService(_s.H.Api, _s.Loader, _s.H.Driver.Loop), _s.H.Driver.Loop, _s.Log.Core);
        _repo.Initialize();
        _adapter = new MountShopRepositoryAdapter(_repo);
        _inventory = _s.NewCosmetics();
        _wallet = new WalletParts(_s.H.Api);
        var value = new MountValue(this);
        _manager = new MountShop.Manager(new(_adapter, _inventory, _wallet.Facade), new MountShop.Manager.Views(_page.Open), localMount: value, loop: _s.H.Driver.Loop, log: _s.Log.Core);
    }

    /// <summary>
    /// The manager goes first because it uses the parts disposed after it, and the harness they run
    /// on goes last.
    /// </summary>
    public void Dispose()
    {
        _manager.Dispose();
        _inventory.Dispose();
        _wallet.Dispose();
        _repo.Dispose();
        _s.Dispose();
    }

    /// <summary>
    /// A parent id makes the item a variant. It refers to the parent's item id, not to its product
    /// id.
    /// </summary>
    private static JObject MountItem(string key, int id, int? parent = null)
    {
        var g = Cosmetic("mount", key, id);
        if (parent is { } p) g["item"]!["parent_id"] = p;
        return g;
    }

    /// <summary>
    /// A product with a duration in minutes is a rental: 4320 is three days.
    /// </summary>
    private static JObject Rental(int id, int price, JObject grantable, int minutes)
    {
        var p = Product(id, price, grantable, "gem");
        p["duration"] = minutes;
        return p;
    }

    /// <summary>
    /// OpenShop only starts the opening and leaves its task in Opening, so it is run to completion
    /// here before the page is read.
    /// </summary>
    private void Open(string? target = null)
    {
        _manager.OpenShop(ShopOpenSource.HUD, target);
        _s.Run(() => _manager.Opening!);
    }

    /// <summary>
    /// The balance is set on the stub first, then fetched, so the client's wallet is current when
    /// the method returns.
    /// </summary>
    private void StartWallet(int gems, int coins)
    {
        _s.SetWallet(gems, coins);
        _wallet.Start();
        _s.Run(async () => await _wallet.Facade.UpdateCurrency());
    }

    private void LoadInventory() => _s.Run(() => _inventory.RefreshAsync(CancellationToken.None, true));

    [Fact]
    public void Cards_are_the_bases_in_catalogue_order_and_variants_are_kept_for_the_panel()
    {
        _s.SetCatalogue("mount",
            Product(1, 100, MountItem("scooter", 11)),
            Product(2, 200, MountItem("horse", 12)),
            Product(3, 50, MountItem("horse_red", 13, parent: 12)),
            Product(4, 10, new JObject { ["type"] = "consumable", ["item"] = new JObject { ["key"] = "x" } }),
            Rental(5, 5, MountItem("bus", 14), 4320));
        Open();
        Open();

        // Each opening fetches the catalogue again, and the second one does not double the cards.
        Assert.Equal(2, _s.Requests(Products));
        var icons = _page.Model!.model.Icons;
        Assert.Equal(["1", "2", "5"], icons.Select(i => i.id));
        // The horse has variants because product 3 names item 12 as its parent. That product gets
        // no card of its own but stays in productDatas, as checked below.
        Assert.Equal([false, true, false], icons.Select(i => i.hasVariants));
        Assert.True(icons[2].IsMultiSit);
        Assert.True(_manager.productDatas.ContainsKey(3));
        Assert.False(_manager.productDatas.ContainsKey(4));
        Assert.NotNull(_manager.GetProductData(4)); // still found in the catalogue
        Assert.Equal(MountShop.Shop.ScrollTo.First, _page.Model.model.ScrollTo);
    }

    [Fact]
    public void An_opening_while_another_runs_is_dropped()
    {
        _s.SetCatalogue("mount", Product(1, 100, MountItem("scooter", 11)));
        _manager.OpenShop(ShopOpenSource.HUD, "scooter");
        var first = _manager.Opening!;
        // The first opening has not been run yet, so this call finds it in progress. Its source
        // and target are lost, and the first call's are the ones that reach the page.
        _manager.OpenShop(ShopOpenSource.Green_Plus, null);
        Assert.Same(first, _manager.Opening);
        _s.Run(() => first);

        Assert.Equal(1, _page.Created);
        Assert.Equal(ShopOpenSource.HUD, _page.Model!.shopOpenSource);
        Assert.Equal("scooter", _page.Model.model.CustomScrollToId);
        Assert.False(_manager.opening);
    }

    /// <summary>
    /// Columns are currency, balance, whether it is enough, and how much is missing. The gem
    /// product costs 100 with a discounted price of 40, so 39 gems are 1 short. The coin product
    /// costs the full 100, so 40 coins are 60 short.
    /// </summary>
    public static TheoryData<string, int, bool, int> Wallets => new()
    {
        { "gem", 40, true, 0 },   // the discounted price, exactly
        { "gem", 39, false, 1 },
        { "coin", 40, false, 60 }, // coins are the full price: no discount on this one
    };

    [Theory]
    [MemberData(nameof(Wallets))]
    public void The_wallet_check_uses_the_effective_price(string currency, int balance, bool enough, int more)
    {
        var discounted = Product(1, 100, MountItem("scooter", 11), "gem", Discount(40, _s.Now.AddDays(1)));
        var plain = Product(2, 100, MountItem("horse", 12), "coin");
        _s.SetCatalogue("mount", discounted, plain);
        StartWallet(gems: currency == "gem" ? balance : 0, coins: currency == "coin" ? balance : 0);
        Open();

        var product = _manager.GetProductData(currency == "gem" ? 1 : 2)!;
        Assert.Equal(enough, _manager.HaveEnoughResource(product, out var required, out var error));
        Assert.Equal(more, required);
        // The error names the product's currency even when the balance is enough, so callers must
        // look at the returned bool first.
        Assert.Equal(currency == "gem" ? PrePurchaseErrors.Not_Enough_Gem : PrePurchaseErrors.Not_Enough_Coin, error);

        // An undefined currency value must throw. ArgumentException appends the parameter name in
        // brackets to its message, which the split cuts off.
        product.Currency = (CurrencyType)99;
        Assert.Equal("cost type not supported", Assert.Throws<ArgumentException>(() => _manager.HaveEnoughResource(product, out _, out _)).Message.Split(" (")[0]);
    }

    [Fact]
    public void Buying_riding_and_leaving_a_single_seat_mount()
    {
        _s.SetCatalogue("mount", Product(1, 100, MountItem("scooter", 11)), Product(2, 100, MountItem("horse", 12)));
        LoadInventory();
        Open();
        StartWallet(gems: 0, coins: 150);
        var product = _manager.GetProductData(1)!;

        // A buy click only checks the product and asks the page to confirm. The purchase itself
        // happens in ConfirmFromCard.
        _manager.OnIconClick(new MountShop.Icon.ClickData { clickType = MountShop.Icon.ClickData.ClickType.Buy, mountId = "1", ProductData = product });
        _s.Run(() => _manager.Clicking!);
        Assert.Equal([1], _page.Confirmed);

        _s.Run(() => _manager.ConfirmFromCard(1));
        Assert.True(_inventory.IsOwned(Category.Mounts, "scooter"));
        Assert.Contains((1, false), _page.Enabled); // owned and not ridden
        // The loading state is shown once and hidden once around the purchase.
        Assert.Equal([true, false], _page.Loading);

        _manager.RideMount(1);
        // The stored value is the mount's key, while mountId holds the product id.
        Assert.Equal(("scooter", 1, 1), (_mount, _mountWrites, _manager.mountId));
        _manager.RideMount(1); // already ridden: nothing
        Assert.Equal(1, _mountWrites);

        _manager.RideMount(2); // not owned: nothing changes
        Assert.Equal(("scooter", 1), (_mount, _manager.mountId));

        _manager.OnIconClick(new MountShop.Icon.ClickData { clickType = MountShop.Icon.ClickData.ClickType.Disable, mountId = "1", ProductData = product });
        // Leaving clears the key to an empty string and sets mountId to -1, the value for no
        // mount.
        Assert.Equal(("", -1), (_mount, _manager.mountId));
        Assert.Equal((1, false), _page.Enabled[^1]);
    }

    [Fact]
    public void Not_enough_coins_opens_the_not_enough_modal_and_sold_out_stops_before_the_wallet()
    {
        _s.SetCatalogue("mount", Product(1, 100, MountItem("scooter", 11)), Product(2, 100, MountItem("horse", 12), stock: new JObject { ["remaining"] = 0, ["sold"] = 5 }));
        Open();
        StartWallet(gems: 0, coins: 30);
        var walletReads = _s.Requests(Game.Shop.WalletRepository.Endpoint);

        _manager.OnIconClick(new MountShop.Icon.ClickData { clickType = MountShop.Icon.ClickData.ClickType.Buy, ProductData = _manager.GetProductData(2)! });
        // The count is unchanged, so a sold-out product is turned away before any wallet request.
        Assert.Equal(walletReads, _s.Requests(Game.Shop.WalletRepository.Endpoint));

        _manager.OnIconClick(new MountShop.Icon.ClickData { clickType = MountShop.Icon.ClickData.ClickType.Buy, ProductData = _manager.GetProductData(1)! });
        _s.Run(() => _manager.Clicking!);
        // The price of 100 less the 30 coins held leaves 70 to get.
        Assert.Equal((70, "coin", 1), _page.NeedMore[0]);
        Assert.Empty(_page.Confirmed);
    }

    [Fact]
    public void A_failed_purchase_changes_no_ownership()
    {
        _s.SetCatalogue("mount", Product(1, 100, MountItem("scooter", 11)));
        LoadInventory();
        Open();
        StartWallet(gems: 0, coins: 0); // the stub refuses a purchase it cannot pay

        // A refused purchase comes back as false, not as an exception.
        Assert.False(_s.Run(() => _manager.BuyMount(1)));
        Assert.False(_inventory.IsOwned(Category.Mounts, "scooter"));
    }

    [Fact]
    public void A_rental_ending_while_the_page_is_open_turns_its_card_rentable_without_a_request()
    {
        _s.SetCatalogue("mount", Rental(5, 5, MountItem("bus", 14), 60));
        // The product is rented for 60 minutes, but the owned asset ends in 30, and it is the
        // asset's end that counts.
        _s.SetAssets("cosmetic", Asset("a", MountItem("bus", 14), _s.Now.AddMinutes(30)));
        LoadInventory();
        Open();
        _manager.RideMount(5);
        Assert.Equal(5, _manager.mountId);
        var requests = _s.Requests(CosmeticPath);

        // Lands exactly on the end, which already counts as expired.
        _s.Advance(TimeSpan.FromMinutes(30));

        Assert.Equal([5], _page.NotOwned);
        Assert.Equal(-1, _manager.mountId);
        Assert.Equal("bus", _mount); // the rides' own watch clears the value
        Assert.Equal(requests, _s.Requests(CosmeticPath));

        _manager.RideMount(5);
        // The ride after the end is refused: the write count is still the 1 from before the
        // expiry.
        Assert.Equal((1, -1), (_mountWrites, _manager.mountId));
    }

    /// <summary>
    /// Smaller parts are cut off, not rounded: 90 minutes read as 1 hour, and 1500 minutes, which
    /// is 25 hours, as 1 day.
    /// </summary>
    [Theory]
    [InlineData(90, "1 ساعت")]
    [InlineData(1500, "1 روز")]
    [InlineData(45, "45 دقیقه")]
    [InlineData(4320, "3 روز")]
    public void Rental_durations_show_their_largest_part(int minutes, string text) => Assert.Equal(text, MountShop.Texts.RentalDuration(minutes));

    /// <summary>
    /// 47 hours still read in hours and 49 hours as 2 days. Minutes round up, so 30 minutes 10
    /// seconds read as 31, and a past end reads as 0. Exactly three days is still Mid, and one
    /// second more is High with the same text.
    /// </summary>
    public static TheoryData<double, string, MountShop.Texts.RemainingTier> Remaining => new()
    {
        { 47 * 60, "47 ساعت باقی\u200Cمونده", MountShop.Texts.RemainingTier.Low },
        { 49 * 60, "2 روز باقی\u200Cمونده", MountShop.Texts.RemainingTier.Mid },
        { 30 + 10 / 60.0, "31 دقیقه باقی\u200Cمونده", MountShop.Texts.RemainingTier.Low },
        { -5, "0 دقیقه باقی\u200Cمونده", MountShop.Texts.RemainingTier.Low },
        { 3 * 24 * 60, "3 روز باقی\u200Cمونده", MountShop.Texts.RemainingTier.Mid },
        { 3 * 24 * 60 + 1 / 60.0, "3 روز باقی\u200Cمونده", MountShop.Texts.RemainingTier.High },
    };

    [Theory]
    [MemberData(nameof(Remaining))]
    public void The_remaining_time_label_reads_its_largest_unit_and_tier(double minutesLeft, string text, MountShop.Texts.RemainingTier tier)
    {
        // A fixed time is passed in for both arguments, so the result does not depend on the
        // machine's clock.
        var now = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        Assert.Equal((text, tier), MountShop.Texts.RemainingTime(now.AddMinutes(minutesLeft), now));
    }

    /// <summary>
    /// The zero-width non-joiner is invisible in most editors and easily lost when the text is
    /// edited, so it is spelled out as an escape.
    /// </summary>
    [Fact]
    public void The_rental_ended_text_keeps_its_non_joiner() =>
        Assert.Equal("کرایه\u200C" + "ی این مرکب تموم شده.", MountShop.Texts.RentalEndedMessage);

    /// <summary>
    /// Reads and writes the test's own fields, so assertions see the value the manager stored
    /// without any settings storage.
    /// </summary>
    private sealed class MountValue(MountShopManagerTests t) : ILocalMount
    {
        public string? Get() => t._mount;

        public void Set(string key)
        {
            t._mount = key;
            t._mountWrites++;
        }
    }

    /// <summary>
    /// Stands in for the page and keeps each call in a list, in order. Open serves as the page
    /// factory and returns this same object each time, so records add up over several openings and
    /// Created tells how many there were.
    /// </summary>
    private sealed class FakePage : MountShop.IShopPage
    {
        public MountShop.Shop.MountShopModel? Model;
        public int Created;
        public readonly List<(int, bool)> Enabled = [];
        public readonly List<int> NotOwned = [];
        public readonly List<int> Confirmed = [];
        public readonly List<(int, string, int)> NeedMore = [];
        public readonly List<bool> Loading = [];

        public bool IsOpen { get; private set; }
        public ShopUsageData? ShopUsageData => null;

        public FakePage Open(MountShop.Shop.MountShopModel model)
        {
            Model = model;
            Created++;
            IsOpen = true;
            return this;
        }

        /// <summary>
        /// Only the open flag changes, so what was recorded can still be checked after the page is
        /// closed.
        /// </summary>
        public void Destroy() => IsOpen = false;
        public void SetEnabled(int id, bool isEnabled) => Enabled.Add((id, isEnabled));
        public void SetNotOwned(int id) => NotOwned.Add(id);
        public void UpdateStock(int id, Stock? stock) { }
        public void TryConfirmBuy(int productId) => Confirmed.Add(productId);
        public void NeedMoreResources(int amount, string currencyType, int productId) => NeedMore.Add((amount, currencyType, productId));
        public void SetPurchaseLoading(bool shown) => Loading.Add(shown);
        public Platform.Engine.Scene.Transform? GetPreviewParent() => null;
    }
}
