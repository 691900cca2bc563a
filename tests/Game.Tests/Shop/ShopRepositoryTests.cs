/*
 * Runs the catalogue repository, its discount timers and its purchases against the stub's shop
 * routes. Most tests register a shop, read its products through Get or Begin, and count the
 * requests in the stub's log to see whether an answer was cached, shared or fetched again. Begin
 * leaves a task running so that calls can overlap, and held answers fix the moment at which
 * something is cancelled or released. Moving the harness clock makes discounts end. The purchase
 * service and the cosmetic inventory share one loader, through which a purchase reaches the
 * inventory.
 */
using Game.Backend.Rest;
using Game.Shop;
using Game.Tests.Telemetry;
using Newtonsoft.Json.Linq;
using Platform.Core.Collections;
using R3;
using Tools.StubBackend;
using static Game.Tests.Shop.ShopHarness;
using Category = Game.Shop.Data.Category;
using ShopType = Game.Shop.Core.ShopType;

namespace Game.Tests.Shop;

/// <summary>The catalogue repository, its discount watcher and the purchase service against the stub's shop routes.</summary>
public sealed class ShopRepositoryTests : IDisposable
{
    private readonly ShopHarness _s = new();
    private readonly CosmeticInventory _cosmetics;
    private readonly ShopRepository _repo;

    /// <summary>
    /// Shops are left unregistered, as registration is part of what the tests vary. The pet
    /// catalogue holds a cat for 10 coins and a dog for 5 gems.
    /// </summary>
    public ShopRepositoryTests()
    {
        _cosmetics = _s.NewCosmetics();
        _repo = new ShopRepository(_s.H.Api, new PurchaseService(_s.H.Api, _s.Loader, _s.H.Driver.Loop), _s.H.Driver.Loop, _s.Log.Core);
        _repo.Initialize();
        _s.SetCatalogue("pet", Product(401, 10, Cosmetic("pet", "cat")), Product(402, 5, Cosmetic("pet", "dog"), "gem"));
    }

    public void Dispose()
    {
        // The repository and the inventory go first, since they work on the API, the loader and
        // the loop that the harness owns.
        _repo.Dispose();
        _cosmetics.Dispose();
        _s.Dispose();
    }

    private static string ProductsPath(string shop) => "api/shops/" + shop + "/products";

    /// <summary>
    /// Counts what arrived at the stub, so an answer from the cache or a shared fetch adds nothing.
    /// </summary>
    private int Fetches(string shop) => _s.Requests(ProductsPath(shop));

    private IReadOnlyObservableList<ProductResource> Get(ShopType type, bool force = false) =>
        _s.Run(() => _repo.GetProductsAsync(type, CancellationToken.None, force));

    /// <summary>
    /// Starts the call and returns its task unfinished, unlike Get, which runs frames until the
    /// result is there.
    /// </summary>
    private Task<IReadOnlyObservableList<ProductResource>> Begin(ShopType type, CancellationToken cancellation = default, bool force = false) =>
        _s.H.Begin(() => _repo.GetProductsAsync(type, cancellation, force));

    private static int[] Ids(IEnumerable<ProductResource> list) => list.Select(p => p.id).ToArray();

    [Fact]
    public void A_purchase_patches_the_inventory_before_the_caller_resumes_and_refetches_the_shop()
    {
        _repo.Register(ShopType.Pet, "pet");
        var dog = Get(ShopType.Pet)[1];
        var ownedRightAfter = _s.Run(async () =>
        {
            var grantable = await _repo.PurchaseAsync(dog, CancellationToken.None);
            Assert.Equal("cosmetic", grantable.type);
            // Asked inside the same async body on purpose: after Run returns, further frames could
            // have brought the inventory up to date and hidden a late patch.
            return _cosmetics.IsOwned(Category.Pets, "dog");
        });
        Assert.True(ownedRightAfter);
        // The purchase returns without waiting for the refetch, so frames must run until the
        // second request shows up.
        _s.H.Pump(() => Fetches("pet") == 2);
        // The dog costs 5 gems, so the stub's player starts with 100.
        Assert.Equal(95, (int)_s.Store.Player(User).Wallet["Gems"]!);
    }

    [Fact]
    public void A_refused_purchase_carries_the_status_the_message_and_the_grantable_the_backend_sent()
    {
        // Nothing remaining in stock is what makes the stub answer 410, with the grantable and its
        // stock in the body.
        _s.SetCatalogue("pet", Product(401, 10, Cosmetic("pet", "cat"), stock: new JObject { ["remaining"] = 0, ["sold"] = 50 }));
        _repo.Register(ShopType.Pet, "pet");
        var cat = Get(ShopType.Pet)[0];
        var soldOut = Assert.Throws<HttpException>(() => _s.Run(() => _repo.PurchaseAsync(cat, CancellationToken.None)));
        Assert.Equal(410, soldOut.ResponseCode);
        Assert.Equal("Server purchase failed: This product is sold out.", soldOut.ResponseMessage);
        Assert.Equal("410: Server purchase failed: This product is sold out.", soldOut.Message);
        Assert.Equal((0, 50), (soldOut.Grantable!.stock!.Remaining, soldOut.Grantable!.stock!.Sold));
        Assert.IsType<CosmeticItem>(soldOut.Grantable!.item);

        // An empty body leaves nothing to read a grantable from, yet the status must still reach
        // the caller.
        _s.H.Stub.Faults.Arm("POST", "api/products/401/purchase", StubFault.Status(500, ""));
        var bare = Assert.Throws<HttpException>(() => _s.Run(() => _repo.PurchaseAsync(cat, CancellationToken.None)));
        Assert.Equal(500, bare.ResponseCode);
        Assert.Null(bare.Grantable);

        // The product comes back without a stock limit, so the sold-out answer is out of the way
        // and the empty wallet is what gets refused, with 422.
        _s.SetWallet(0, 0);
        _s.SetCatalogue("pet", Product(401, 10, Cosmetic("pet", "cat")));
        Assert.Equal(422, Assert.Throws<HttpException>(() => _s.Run(() => _repo.PurchaseAsync(cat, CancellationToken.None))).ResponseCode);
        // Three refusals have left the inventory without data, so none of them patched it.
        Assert.Null(_cosmetics.Data.CurrentValue);
        Assert.Equal(1, Fetches("pet")); // no refetch after a refused purchase
        Assert.Throws<ArgumentNullException>(() => _s.Run(() => _repo.PurchaseAsync(null!, CancellationToken.None)));
    }

    [Fact]
    public void A_purchase_runs_to_its_end_after_the_caller_cancels()
    {
        _repo.Register(ShopType.Pet, "pet");
        var cat = Get(ShopType.Pet)[0];
        var purchase = _s.H.Stub.Faults.Hold("POST", "api/products/401/purchase");
        using var cancel = new CancellationTokenSource();
        var buying = _s.H.Begin(() => _repo.PurchaseAsync(cat, cancel.Token));
        // Cancels only once the request has reached the stub; cancelling earlier would test a
        // purchase that was never sent.
        _s.H.Pump(() => _s.Requests("api/products/401/purchase", "POST") == 1);
        cancel.Cancel();
        purchase.Release();
        Assert.Equal("cosmetic", _s.H.Finish(buying).type);
        Assert.True(_cosmetics.IsOwned(Category.Pets, "cat"));
    }

    [Fact]
    public void Callers_share_one_fetch_and_the_one_live_list()
    {
        _repo.Register(ShopType.Pet, "pet");
        // The list handed out before the first fetch is the one filled later, so a screen may bind
        // to it early and need not replace it.
        var early = _repo.GetCached(ShopType.Pet);
        Assert.Empty(early);
        var a = Begin(ShopType.Pet);
        var b = Begin(ShopType.Pet);
        Assert.Same(_s.H.Finish(a), _s.H.Finish(b));
        Assert.Same(early, a.Result);
        Assert.Equal([401, 402], Ids(early));
        Assert.Equal(1, Fetches("pet"));

        // No frame runs between the call and the check, so the task must already be complete when
        // it is returned.
        Assert.True(Begin(ShopType.Pet).IsCompletedSuccessfully); // cached: at once
        Get(ShopType.Pet, force: true);
        Assert.Equal(2, Fetches("pet"));
        Assert.Same(early, _repo.Products[ShopType.Pet]);
    }

    [Fact]
    public void An_uncached_shop_asks_every_time_yet_shares_a_running_fetch()
    {
        _s.SetCatalogue("personal", Product(1001, 20, Cosmetic("aura", "sparkle"), "gem"));
        _repo.Register(ShopType.PersonalShop, "personal", cacheEnabled: false);
        // Registering again with caching on does not lift the earlier refusal to cache, as the two
        // requests below show.
        _repo.Register(ShopType.PersonalShop, "personal", cacheEnabled: true); // stays uncached
        Get(ShopType.PersonalShop);
        Get(ShopType.PersonalShop);
        Assert.Equal(2, Fetches("personal"));
        // A held answer keeps the first fetch running while the second caller asks.
        var personal = _s.H.Stub.Faults.Hold("GET", ProductsPath("personal"));
        var a = Begin(ShopType.PersonalShop);
        var b = Begin(ShopType.PersonalShop);
        personal.Release();
        _s.H.Finish(a);
        _s.H.Finish(b);
        // Two requests came from the separate calls and one from the overlapping pair.
        Assert.Equal(3, Fetches("personal"));
    }

    [Fact]
    public void A_cancelled_waiter_stops_alone_while_the_fetch_serves_the_others()
    {
        _repo.Register(ShopType.Pet, "pet");
        var pets = _s.H.Stub.Faults.Hold("GET", ProductsPath("pet"));
        using var cancel = new CancellationTokenSource();
        var leaving = Begin(ShopType.Pet, cancel.Token);
        var staying = Begin(ShopType.Pet);
        // The fetch must be under way before the first caller cancels, or there would be nothing
        // shared to protect.
        _s.H.Pump(() => Fetches("pet") == 1);
        cancel.Cancel();
        _s.H.Pump(() => leaving.IsCompleted);
        Assert.True(leaving.IsCanceled);
        pets.Release();
        Assert.Equal([401, 402], Ids(_s.H.Finish(staying)));
        Assert.Equal(1, Fetches("pet"));
    }

    [Fact]
    public void Unregistered_shops_fail_until_registered_and_failures_leave_the_list()
    {
        // The error arises before a request is sent: the count of one below belongs to the call
        // made after registering.
        var missing = Assert.Throws<KeyNotFoundException>(() => Get(ShopType.Housing));
        Assert.Equal("ShopType 'Housing' was not registered with an API key.", missing.Message);
        _repo.Register(ShopType.Housing, "housing");
        Assert.Equal(404, Assert.Throws<HttpException>(() => Get(ShopType.Housing)).ResponseCode); // the stub has no such shop
        Assert.Equal(1, Fetches("housing"));

        _repo.Register(ShopType.Pet, "pet");
        var list = Get(ShopType.Pet);
        _s.H.Stub.Faults.Arm("GET", ProductsPath("pet"), StubFault.Status(503));
        Assert.Equal(503, Assert.Throws<HttpException>(() => Get(ShopType.Pet, force: true)).ResponseCode);
        // The list read before the failed refresh keeps its products, so a passing server error
        // does not empty an open shop.
        Assert.Equal([401, 402], Ids(list));
    }

    [Fact]
    public void Discount_ends_refetch_the_shop_on_the_main_thread_and_no_data_empties_it()
    {
        // Ends lie at two hours, four hours and one hour in the past. The timer has to take the
        // nearest future end and pass over the one already gone.
        var start = _s.Now;
        _s.SetCatalogue("skin",
            Product(201, 100, Cosmetic("skin", "wolf1"), discount: Discount(50, start.AddHours(2))),
            Product(202, 100, Cosmetic("skin", "sheep1"), discount: Discount(60, start.AddHours(4))),
            Product(203, 100, Cosmetic("skin", "boy1"), discount: Discount(70, start.AddHours(-1))));
        _repo.Register(ShopType.Skin, "skin");
        var list = Get(ShopType.Skin);
        var threads = new List<int>();
        using var watch = list.ObserveReset().Subscribe(_ => threads.Add(Environment.CurrentManagedThreadId));
        var watcher = (DiscountExpiryWatcher)_repo.Watcher!;
        Assert.True(watcher.HasTimer(ShopType.Skin));

        // One second short of the first end, so no second request may have been sent yet.
        _s.Advance(TimeSpan.FromHours(2) - TimeSpan.FromSeconds(1));
        Assert.Equal(1, Fetches("skin"));
        _s.Advance(TimeSpan.FromSeconds(1));
        _s.H.Pump(() => Fetches("skin") == 2 && threads.Count == 1);
        // Reaches the four-hour mark. The second request depends on the timer having been armed
        // again after the first.
        _s.Advance(TimeSpan.FromHours(2));
        _s.H.Pump(() => Fetches("skin") == 3 && threads.Count == 2);
        Assert.All(threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
        Assert.False(watcher.HasTimer(ShopType.Skin)); // the only discount left has ended

        _s.SetCatalogue("skin", Product(201, 100, Cosmetic("skin", "wolf1"), discount: Discount(50, start.AddDays(30))));
        Get(ShopType.Skin, force: true);
        Assert.True(watcher.HasTimer(ShopType.Skin));
        // A successful answer without data counts as an empty shop, unlike a failed request, which
        // leaves the list as it was. With no products left the timer goes as well.
        _s.H.Stub.Faults.Arm("GET", ProductsPath("skin"), StubFault.Answer(StubAnswer.Envelope(null)));
        Get(ShopType.Skin, force: true);
        Assert.Empty(list);
        Assert.False(watcher.HasTimer(ShopType.Skin));
    }

    [Fact]
    public void A_far_discount_end_fires_at_the_timer_cap_and_is_armed_again()
    {
        var start = _s.Now;
        _s.SetCatalogue("skin", Product(201, 100, Cosmetic("skin", "wolf1"), discount: Discount(50, start.AddDays(30))));
        _repo.Register(ShopType.Skin, "skin");
        Get(ShopType.Skin);
        // int.MaxValue milliseconds are about 24.9 days, less than the 30 days to the end. The
        // timer fires early, refetches the shop and is armed for the remaining 5.1 days or so.
        _s.Advance(TimeSpan.FromMilliseconds(int.MaxValue));
        _s.H.Pump(() => Fetches("skin") == 2 && ((DiscountExpiryWatcher)_repo.Watcher!).HasTimer(ShopType.Skin));
        _s.Advance(start.AddDays(30) - _s.Now);
        _s.H.Pump(() => Fetches("skin") == 3);
    }

    [Fact]
    public void A_product_listed_by_two_shops_refetches_the_shop_listed_first_and_unknown_ids_fail()
    {
        _s.SetCatalogue("skin", Product(500, 1, Cosmetic("skin", "wolf1")));
        _s.SetCatalogue("pet", Product(500, 1, Cosmetic("skin", "wolf1")));
        _repo.Register(ShopType.Skin, "skin");
        _repo.Register(ShopType.Pet, "pet");
        // Pet is fetched before skin but registered after it, so the order of fetching is not what
        // picks the shop to refresh.
        Get(ShopType.Pet);
        Get(ShopType.Skin);
        _s.Run(() => _repo.PurchaseByIdAsync(500, CancellationToken.None));
        _s.H.Pump(() => Fetches("skin") == 2);
        // Moves no time but runs two frames, giving a stray refetch of the pet shop the chance to
        // show up before the count.
        _s.Advance(TimeSpan.Zero);
        Assert.Equal(1, Fetches("pet"));

        var unknown = Assert.Throws<KeyNotFoundException>(() => _s.Run(() => _repo.PurchaseByIdAsync(9, CancellationToken.None)));
        Assert.Equal("Product with id 9 not found in cache.", unknown.Message);
    }
}

/// <summary>A broken product in a catalogue answer, as the shared logger reports it.</summary>
[Collection(SharedLoggerCollection.Name)]
public sealed class ShopCatalogueReadingTests
{
    [Fact]
    public void A_broken_product_is_dropped_once_logged_and_the_rest_fill_the_list()
    {
        // Touched first so that the shared logger is being captured before the catalogue is read.
        _ = SharedLog.Capture;
        using var s = new ShopHarness();
        // An id that stands out, so the search in the shared log cannot hit a line from another
        // test. The discount is built validly and its end then overwritten with text that is no
        // date.
        var broken = Product(777001, 5, Cosmetic("pet", "cat"), discount: Discount(1, null));
        broken["discount"]!["ended_at"] = "not a date";
        s.SetCatalogue("pet", Product(1, 5, Cosmetic("pet", "dog")), broken, Product(3, 5, Cosmetic("pet", "cat")));
        var repo = new ShopRepository(s.H.Api, new PurchaseService(s.H.Api, s.Loader), s.H.Driver.Loop);
        repo.Initialize();
        repo.Register(ShopType.Pet, "pet");
        var list = s.Run(() => repo.GetProductsAsync(ShopType.Pet, CancellationToken.None));
        Assert.Equal([1, 3], list.Select(p => p.id));
        // Exactly one line: the broken product must be neither dropped in silence nor reported
        // twice.
        Assert.Single(SharedLog.Lines, l => l.Contains("777001", StringComparison.Ordinal));
        repo.Dispose();
    }
}
