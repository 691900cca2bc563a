using Game.Backend.Rest;
using Game.Cosmetics;
using Game.Progression.Rewards;
using Game.Tests.Backend.Rest;
using Platform.Core.Frame;
using Tools.StubBackend;
using Category = Game.Shop.Data.Category;

namespace Game.Tests.Progression;

/// <summary>The egg list against the stub backend's gacha shop.</summary>
public sealed class GachaRepositoryTests : IDisposable
{
    private readonly RestHarness _h = new();
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly GachaRepository _repo;

    public GachaRepositoryTests()
    {
        _h.Stub.Use<ShopCatalogueModule>();
        _h.Api.SetHeader("Authorization", "Bearer " + _h.Stub.Sessions.Issue("u1"));
        _repo = new GachaRepository(_h.Api, clock: _clock);
    }

    public void Dispose() => _h.Dispose();

    private int Requests => _h.Stub.Log.ForPath(GachaRepository.GachaEndpoint, "GET").Count;

    private Gacha[] Get(bool force = false) => _h.Run(() => _repo.GetGachas(false, force));

    [Fact]
    public void The_list_is_read_into_eggs_and_reused_for_a_minute_unless_forced()
    {
        var egg = Assert.Single(Get());
        Assert.Equal(1301, egg.id);
        Assert.Equal(71, egg.gachaId);
        Assert.Equal(30, egg.price.quantity);
        Assert.Equal(Game.Shop.CurrencyType.Gem, egg.price.type);
        Assert.Equal([Category.Aura, Category.Pets], egg.rewards.Select(r => r.category));
        Assert.Equal([false, true], egg.rewards.Select(r => r.claimed));
        Assert.Equal([12, 88], egg.rewards.Select(r => r.chance));
        Assert.True(AuraShortCutCreator.IsPurchasableAuraGacha(GachaAuraEggs.Egg(egg), _clock.GetUtcNow().UtcDateTime));
        Assert.Equal(1, Requests);

        _clock.Advance(TimeSpan.FromSeconds(59));
        Assert.Same(Get(), Get());
        Assert.Equal(1, Requests);
        Get(force: true);
        Assert.Equal(2, Requests);
        _clock.Advance(TimeSpan.FromSeconds(61));
        Get();
        Assert.Equal(3, Requests);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("2020-01-01T00:00:00Z", false)]
    [InlineData("2030-01-01T00:00:00+03:30", true)]
    [InlineData("2030-01-01 00:00:00", true)]
    public void The_end_of_sale_with_and_without_an_offset(string? expiredAt, bool onSale)
    {
        var end = GachaRepository.EndOfSale(expiredAt);
        Assert.Equal(onSale, end > _clock.GetUtcNow().UtcDateTime);
        if (expiredAt is "2030-01-01 00:00:00") Assert.Equal(new DateTime(2030, 1, 1), end);
        if (expiredAt is null) Assert.Equal(DateTime.MinValue, end);
    }

    [Fact]
    public void An_unsuccessful_answer_raises_and_keeps_the_cache()
    {
        var first = Get();
        _h.Stub.Faults.Arm("GET", GachaRepository.GachaEndpoint, StubFault.Status(503), 1);
        var task = _h.Driver.Start(() => _repo.GetGachas(false, true));
        _h.Pump(() => task.IsCompleted);
        var e = Assert.IsType<HttpException>(task.Exception!.InnerException);
        Assert.Equal(503, e.ResponseCode);
        Assert.Same(first, Get());
    }
}
