/*
 * Checks how GachaRepository reads, caches and buys eggs, against a stub backend that runs in the
 * test. Get goes through the repository, and Requests counts the GET calls that reached the stub,
 * which tells a cached answer from a fetched one. Purchases start as tasks on the harness driver,
 * and Finish or Fails pumps the harness until they end. The hand-driven clock decides both the age
 * of the cache and whether a sale is still open.
 */
using Game.Backend.Rest;
using Game.Cosmetics;
using Game.Progression.Rewards;
using Game.Tests.Backend.Rest;
using Newtonsoft.Json.Linq;
using Platform.Core.Frame;
using TestKit;
using Tools.StubBackend;
using Category = Game.Shop.Data.Category;

namespace Game.Tests.Progression;

/// <summary>The egg list against the stub backend's gacha shop.</summary>
public sealed class GachaRepositoryTests : IDisposable
{
    private readonly RestHarness _h = new();
    /// <summary>
    /// Time stands at noon UTC on 1 June 2026 and moves only through Advance, so the cache tests
    /// need no real waiting.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly RecordingInventoryPatcher _inventory = new();
    private readonly GachaRepository _repo;

    public GachaRepositoryTests()
    {
        _h.Stub.Use<ShopCatalogueModule>();
        // The session is issued for "u1", so the stub answers the repository's calls as that user.
        _h.Api.SetHeader("Authorization", "Bearer " + _h.Stub.Sessions.Issue("u1"));
        _repo = new GachaRepository(_h.Api, clock: _clock, inventoryPatcher: _inventory);
    }

    public void Dispose() => _h.Dispose();

    private int Requests => _h.Stub.Log.ForPath(GachaRepository.GachaEndpoint, "GET").Count;

    private Gacha[] Get(bool force = false) => _h.Run(() => _repo.GetGachas(false, force));

    [Fact]
    public void The_list_is_read_into_eggs_and_reused_for_a_minute_unless_forced()
    {
        var eggs = Get();
        Assert.Equal([1301, 1302, 1303], eggs.Select(e => e.id));
        var egg = eggs[0];
        Assert.Equal(1301, egg.id);
        Assert.Equal(71, egg.gachaId);
        Assert.Equal(30, egg.price.quantity);
        Assert.Equal(Game.Shop.CurrencyType.Gem, egg.price.type);
        Assert.Equal([Category.Aura, Category.Pets], egg.rewards.Select(r => r.category));
        Assert.Equal([false, true], egg.rewards.Select(r => r.claimed));
        Assert.Equal([12, 88], egg.rewards.Select(r => r.chance));
        Assert.True(AuraShortCutCreator.IsPurchasableAuraGacha(GachaAuraEggs.Egg(egg), _clock.GetUtcNow().UtcDateTime));
        Assert.Equal(1, Requests);

        // At 59 seconds the list is still fresh: both calls return the same array and the request
        // count stays at 1. Forcing then fetches regardless of age, and 61 seconds after that the
        // list is too old and is fetched again.
        _clock.Advance(TimeSpan.FromSeconds(59));
        Assert.Same(Get(), Get());
        Assert.Equal(1, Requests);
        Get(force: true);
        Assert.Equal(2, Requests);
        _clock.Advance(TimeSpan.FromSeconds(61));
        Get();
        Assert.Equal(3, Requests);
    }

    /// <summary>
    /// On sale means an end later than the clock's June 2026. A missing date becomes
    /// DateTime.MinValue and so counts as ended, and a date without an offset is read as UTC.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("2020-01-01T00:00:00Z", false)]
    [InlineData("2030-01-01T00:00:00+03:30", true)]
    [InlineData("2030-01-01 00:00:00", true)]
    public void The_end_of_sale_with_and_without_an_offset(string? expiredAt, bool onSale)
    {
        var end = GachaRepository.EndOfSale(expiredAt);
        Assert.Equal(onSale, end > _clock.GetUtcNow().UtcDateTime);
        if (expiredAt is "2030-01-01 00:00:00") Assert.Equal(new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc), end);
        if (expiredAt is null) Assert.Equal(DateTime.MinValue, end);
    }

    [Fact]
    public void An_offset_is_converted_to_utc_whatever_the_device_zone()
    {
        // Converted to universal time, never to local time: the value cannot depend on the machine's zone.
        var end = GachaRepository.EndOfSale("2030-01-01T10:00:00+03:30");
        // 10:00 at an offset of +03:30 is 06:30 in UTC.
        Assert.Equal(new DateTime(2030, 1, 1, 6, 30, 0, DateTimeKind.Utc), end);
        Assert.Equal(DateTimeKind.Utc, end.Kind);
        // The same conversion seen through the whole list: midnight on 1 June 2030 less 3.5 hours
        // is 20:30 on 31 May.
        Assert.Equal(new DateTime(2030, 6, 1, 0, 0, 0) - TimeSpan.FromHours(3.5), Get().Single(e => e.id == 1302).endTime);
    }

    private void OnlyPrize(int productId, JObject prize) => Store.Edit("u1", p =>
    {
        var egg = p.Catalogues["gacha"].OfType<JObject>().Single(e => (int?)e["id"] == productId);
        egg["grantable"]!["item"]!["items"] = new JArray(prize);
    });

    private ShopCatalogueStore Store => _h.Stub.Store<ShopCatalogueStore>();

    private Task<BuyResult> StartBuy(int productId) => _h.Driver.Start(() => _repo.Buy(productId));

    /// <summary>
    /// Pumps until the task ends, then takes the result through the awaiter, which rethrows a
    /// failure as itself and not wrapped in an AggregateException.
    /// </summary>
    private T Finish<T>(Task<T> task)
    {
        _h.Pump(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Task.Exception wraps the failure in an AggregateException, so the inner one is checked. It
    /// must be exactly a BuyException, which carries the status and possibly a prize.
    /// </summary>
    private GachaRepository.BuyException Fails(Task<BuyResult> task)
    {
        _h.Pump(() => task.IsCompleted);
        return Assert.IsType<GachaRepository.BuyException>(task.Exception!.InnerException);
    }

    [Fact]
    public void A_granted_draw_patches_the_inventory_and_drops_the_cache()
    {
        // Fills the cache first; without this the later request count could not show that the
        // purchase dropped it.
        Get();
        Store.NextPrize = 1;
        var prize = Finish(StartBuy(1301));
        Assert.Equal(("هاله‌ی درخشان", Category.Aura, false), (prize.name, prize.category, prize.claimed));
        Assert.Equal("sparkle", prize.image.icon?.url);
        var asset = Assert.Single(_inventory.Patched);
        Assert.NotNull(asset);
        Assert.Single(_h.Stub.Log.ForPath(GachaRepository.BuyEndpoint.Replace("{:product}", "1301"), "POST"));
        // Five seconds is well inside the minute, so a second request can only come from the
        // dropped cache. The fresh list then shows the first reward as claimed, which it was not
        // before.
        _clock.Advance(TimeSpan.FromSeconds(5));
        var after = Get();
        Assert.Equal(2, Requests);
        Assert.True(after[0].rewards[0].claimed);
    }

    [Fact]
    public void A_currency_prize_comes_without_an_asset_and_leaves_the_inventory_alone()
    {
        Store.NextPrize = 13;
        var prize = Finish(StartBuy(1302));
        Assert.Equal(Category.Gems, prize.category);
        // The gems prize has no asset to add, so the patcher must not be called.
        Assert.Empty(_inventory.Patched);
    }

    [Fact]
    public void An_owned_prize_is_a_422_carrying_it_and_drops_the_cache_too()
    {
        Get();
        // This draw lands on the pet that the list already marks as claimed. The backend answers
        // 422, and the prize travels on the exception instead of in a result.
        Store.NextPrize = 2;
        var e = Fails(StartBuy(1301));
        Assert.Equal(422, e.ResponseCode);
        Assert.Equal(("گربه", Category.Pets), (e.BuyResult?.name, e.BuyResult?.category));
        Assert.Empty(_inventory.Patched);
        Get();
        Assert.Equal(2, Requests);
    }

    [Theory]
    [InlineData(422)]
    [InlineData(500)]
    public void A_failure_without_a_prize_carries_none_and_only_a_422_drops_the_cache(int status)
    {
        var first = Get();
        // The fault is armed for a single POST, so the GET that follows is answered normally.
        _h.Stub.Faults.Arm("POST", GachaRepository.BuyEndpoint, StubFault.Status(status), 1);
        var e = Fails(StartBuy(1301));
        Assert.Equal(status, e.ResponseCode);
        Assert.Null(e.BuyResult);
        // Compares the arrays by reference: a new array means the list was fetched again, which is
        // expected after 422, while after 500 the cached array must come back.
        Assert.Equal(status == 422, !ReferenceEquals(first, Get()));
    }

    [Fact]
    public void An_unsuccessful_answer_raises_and_keeps_the_cache()
    {
        var first = Get();
        _h.Stub.Faults.Arm("GET", GachaRepository.GachaEndpoint, StubFault.Status(503), 1);
        // The forced read is needed to get past the fresh cache and reach the armed 503.
        var task = _h.Driver.Start(() => _repo.GetGachas(false, true));
        _h.Pump(() => task.IsCompleted);
        var e = Assert.IsType<HttpException>(task.Exception!.InnerException);
        Assert.Equal(503, e.ResponseCode);
        // The failed refresh must leave the earlier array in place, so an unforced read still
        // returns that same object.
        Assert.Same(first, Get());
    }
}
