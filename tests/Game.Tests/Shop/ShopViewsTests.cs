using Game.Backend.Rest;
using Game.Shop;
using Platform.Core.Broker;
using R3;
using Tools.StubBackend;
using static Game.Tests.Shop.ShopHarness;
using ProductsMessage = Game.Shop.RepositoryChangeMessage<System.Collections.Generic.List<Game.Shop.ProductResource>>;

namespace Game.Tests.Shop;

/// <summary>The typed shop views over the repository, against the stub's catalogue routes.</summary>
public sealed class ShopViewsTests : IDisposable
{
    private readonly ShopHarness _s = new();
    private readonly ShopRepository _repo;

    public ShopViewsTests()
    {
        _repo = new ShopRepository(_s.H.Api, new PurchaseService(_s.H.Api, _s.Loader, _s.H.Driver.Loop), _s.H.Driver.Loop, _s.Log.Core);
        _repo.Initialize();
    }

    public void Dispose()
    {
        _repo.Dispose();
        _s.Dispose();
    }

    private int Fetches(string shop) => _s.Requests("api/shops/" + shop + "/products");

    [Fact]
    public void The_pet_view_keeps_its_own_copy_until_a_forced_refresh()
    {
        var pets = new PetShopRepositoryAdapter(_repo);
        _s.Run(() => pets.RefreshAsync(CancellationToken.None));
        var first = pets.Products.CurrentValue;
        Assert.Equal(2, first.Count);
        _s.Run(() => pets.RefreshAsync(CancellationToken.None));
        Assert.Equal(1, Fetches("pet"));

        // The purchase makes the repository refetch; the view's copy stays until it is forced.
        var refills = 0;
        using var watch = _repo.GetCached(Game.Shop.Core.ShopType.Pet).ObserveReset().Subscribe(_ => refills++);
        _s.Run(() => pets.PurchasePet(401, CancellationToken.None));
        _s.H.Pump(() => refills == 1);
        Assert.Same(first, pets.GetCachedData());
        _s.Run(() => pets.RefreshAsync(CancellationToken.None, forceRefresh: true));
        Assert.Equal(3, Fetches("pet"));
        Assert.NotSame(first, pets.Products.CurrentValue);
    }

    [Fact]
    public void The_emote_view_answers_from_a_filled_repository_even_when_forced()
    {
        var emotes = new EmoteShopRepositoryAdapter(_repo);
        _s.Run(() => _repo.GetProductsAsync(Game.Shop.Core.ShopType.Emote, CancellationToken.None));
        _s.Run(() => emotes.RefreshAsync(CancellationToken.None, forceRefresh: true));
        Assert.Equal(3, emotes.Products.CurrentValue.Count);
        Assert.Equal(1, Fetches("emote"));
    }

    [Fact]
    public void The_first_character_view_passes_on_only_a_403()
    {
        var first = new InitialCharacterShopRepositoryAdapter(_repo, _s.Log.Core);
        _s.H.Stub.Faults.Arm("GET", "api/shops/initial_character/products", StubFault.Status(403));
        Assert.Equal(403, Assert.Throws<HttpException>(() => _s.Run(() => first.RefreshAsync(CancellationToken.None))).ResponseCode);
        _s.H.Stub.Faults.Arm("GET", "api/shops/initial_character/products", StubFault.Status(500));
        _s.Run(() => first.RefreshAsync(CancellationToken.None));
        Assert.Equal(500, Assert.IsType<HttpException>(Assert.Single(_s.Log.Errors)).ResponseCode);
        Assert.Empty(first.Products.CurrentValue);

        _s.Run(() => first.RefreshAsync(CancellationToken.None));
        Assert.Equal(2, first.Products.CurrentValue.Count);
        _s.Run(() => first.RefreshAsync(CancellationToken.None, forceRefresh: true)); // asks the filled repository unforced
        Assert.Equal(3, Fetches("initial_character"));
    }

    [Fact]
    public void The_currency_view_shares_one_load_and_publishes_each_successful_refresh()
    {
        using var channel = new MessageChannel<ProductsMessage>();
        var messages = new List<List<ProductResource>>();
        channel.Subscribe(m => messages.Add(m.Data));
        var exchange = new CurrencyShopRepositoryAdapter(_repo, channel, _s.H.Driver.Loop);

        _s.H.Stub.Faults.ArmSequence("GET", "api/shops/exchange/products", StubFault.Status(500), StubFault.Pass);
        var failing = _s.H.Begin(() => exchange.GetData());
        var waiting = _s.H.Begin(() => exchange.GetData());
        _s.H.Pump(() => failing.IsCompleted && waiting.IsCompleted);
        Assert.Equal(500, Assert.IsType<HttpException>(failing.Exception!.InnerException).ResponseCode);
        var cache = waiting.Result;
        Assert.Equal(3, cache.Count);
        Assert.Equal(2, Fetches("exchange"));

        var a = _s.H.Begin(() => exchange.GetData());
        var b = _s.H.Begin(() => exchange.GetData());
        Assert.Same(cache, _s.H.Finish(a));
        Assert.Same(cache, _s.H.Finish(b));
        Assert.Equal(2, Fetches("exchange"));

        _s.Run(() => exchange.RefreshAsync(CancellationToken.None, forceRefresh: true));
        Assert.Equal([cache, cache], messages);
        Assert.Same(cache, exchange.GetCachedData());

        Assert.Equal((true, 60), (exchange.GetDiscountData(102).Item1, exchange.GetDiscountData(102).Item2!.NewPrice));
        Assert.Equal((false, null), exchange.GetDiscountData(101));
        Assert.Equal((false, null), exchange.GetDiscountData(12345));
        _s.H.Driver.Time.SetUtcNow(new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero));
        Assert.Equal((false, null), exchange.GetDiscountData(102)); // ended
    }

    [Fact]
    public void The_currency_view_fills_from_the_repository_without_a_message()
    {
        using var channel = new MessageChannel<ProductsMessage>();
        var messages = 0;
        channel.Subscribe(_ => messages++);
        var exchange = new CurrencyShopRepositoryAdapter(_repo, channel, _s.H.Driver.Loop);
        Assert.Empty(exchange.GetCachedData());
        _s.Run(() => _repo.GetProductsAsync(Game.Shop.Core.ShopType.Exchange, CancellationToken.None));
        Assert.Equal(3, exchange.GetCachedData().Count);
        Assert.Equal(0, messages);
    }

    [Fact]
    public void The_skin_provider_records_the_first_discount_of_each_cosmetic_and_settles_on_an_empty_catalogue()
    {
        _s.SetCatalogue("skin");
        var provider = new SkinProductsProvider(new SkinShopRepositoryAdapter(_repo), _s.H.Driver.Loop);
        var list = _s.Run(() => provider.GetAllAsync(CancellationToken.None));
        Assert.Empty(list);
        Assert.Equal((false, null), provider.GetDiscountById("wolf1"));
        var rebuilds = provider.Rebuilds;
        Assert.Empty(provider.GetCached());
        Assert.Equal(rebuilds + 1, provider.Rebuilds); // one per call, no chain of notifications

        var ends = _s.Now.AddDays(1);
        _s.SetCatalogue("skin",
            Product(1, 100, Cosmetic("skin", "wolf1"), discount: Discount(40, ends)),
            Product(2, 100, Cosmetic("skin", "wolf1", 2), discount: Discount(30, ends)),
            Product(3, 100, Cosmetic("skin", "sheep1"), discount: Discount(20, _s.Now.AddDays(-1))));
        _s.Run(() => provider.RefreshAsync(CancellationToken.None, forceRefresh: true));
        Assert.Equal([1, 2, 3], provider.GetCached().Select(p => p.id));
        Assert.Equal(40, provider.GetDiscountById("wolf1").Item2!.NewPrice);
        Assert.False(provider.GetDiscountById("sheep1").Item1);
        Assert.Equal(2, provider.TryGetById(2).Item2!.id);
        provider.Dispose();
    }

    [Fact]
    public void A_failed_skin_refresh_fails_every_waiting_caller()
    {
        var provider = new SkinProductsProvider(new SkinShopRepositoryAdapter(_repo), _s.H.Driver.Loop);
        _s.H.Stub.Faults.Arm("GET", "api/shops/skin/products", StubFault.Status(502));
        var first = _s.H.Begin(() => provider.GetAllAsync(CancellationToken.None));
        var second = _s.H.Begin(() => provider.GetAllAsync(CancellationToken.None));
        _s.H.Pump(() => first.IsCompleted && second.IsCompleted);
        Assert.True(provider.Request!.IsFaulted);
        Assert.Equal(502, Assert.IsType<HttpException>(first.Exception!.InnerException).ResponseCode);
        Assert.Equal(502, Assert.IsType<HttpException>(second.Exception!.InnerException).ResponseCode);
        Assert.Equal(1, Fetches("skin"));
        provider.Dispose();
    }
}
