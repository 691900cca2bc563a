/*
 * Runs the first-character shop's view model on a real repository and adapter, with the stub
 * backend answering through ShopHarness. The constructor builds from the repository up to the view
 * model, and Dispose takes them down in the opposite order. Tests arm faults on the stub's routes,
 * run the async calls through the harness, then read the view model's state, the request count and
 * the error log.
 */
using Game.Backend.Rest;
using Game.Progression.Onboarding;
using Game.Shop;
using Game.Tests.Shop;
using Tools.StubBackend;

namespace Game.Tests.Progression.Onboarding;

/// <summary>The first-character shop's list and claim, against the stub's shop "initial_character".</summary>
public sealed class InitialCharacterShopVmTests : IDisposable
{
    private const string Products = "api/shops/initial_character/products";
    private readonly ShopHarness _s = new();
    private readonly ShopRepository _repo;
    private readonly InitialCharacterShopVm _vm;

    public InitialCharacterShopVmTests()
    {
        _repo = new ShopRepository(_s.H.Api, new PurchaseService(_s.H.Api, _s.Loader, _s.H.Driver.Loop), _s.H.Driver.Loop, _s.Log.Core);
        _repo.Initialize();
        _vm = new InitialCharacterShopVm(new InitialCharacterShopRepositoryAdapter(_repo, _s.Log.Core), _s.Log.Core);
        _vm.Initialize();
    }

    public void Dispose()
    {
        _vm.Dispose();
        _repo.Dispose();
        _s.Dispose();
    }

    [Fact]
    public void The_list_loads_once_and_only_a_403_reaches_the_modal()
    {
        var loading = new List<bool>();
        using var _ = R3.ObservableSubscribeExtensions.Subscribe(_vm.IsLoading, loading.Add);
        _s.Run(() => _vm.LoadAsync(CancellationToken.None));
        Assert.Equal(2, _vm.AvailableSkins.CurrentValue.Count);
        // The first false is the current value handed over on subscribing; true and false then
        // bracket the one load.
        Assert.Equal([false, true, false], loading);
        _s.Run(() => _vm.LoadAsync(CancellationToken.None));
        // Two calls but one request: the second load sends nothing.
        Assert.Equal(1, _s.Requests(Products));

        // A second instance of this class serves as a fresh rig, because the list of the first is
        // already loaded and would not meet the armed fault.
        using var taken = new InitialCharacterShopVmTests();
        taken._s.H.Stub.Faults.Arm("GET", Products, StubFault.Status(403));
        Assert.Equal(403, Assert.Throws<HttpException>(() => taken._s.Run(() => taken._vm.LoadAsync(CancellationToken.None))).ResponseCode);
        Assert.False(taken._vm.IsLoading.CurrentValue);
        taken._s.H.Stub.Faults.Arm("GET", Products, StubFault.Status(500));
        // Unlike the 403, a 500 does not come out as an exception; the load ends with an empty
        // list.
        taken._s.Run(() => taken._vm.LoadAsync(CancellationToken.None));
        Assert.Empty(taken._vm.AvailableSkins.CurrentValue);
    }

    [Fact]
    public void A_claim_buys_the_product_and_a_refused_one_answers_no()
    {
        _s.Run(() => _vm.LoadAsync(CancellationToken.None));
        var product = _vm.AvailableSkins.CurrentValue[0];
        Assert.True(_s.Run(() => _vm.SelectAndGrantSkinAsync(product, CancellationToken.None)));
        Assert.Equal(1, _s.Requests($"api/products/{product.id}/purchase", "POST"));

        _s.H.Stub.Faults.Arm("POST", "api/products/{:product}/purchase", StubFault.Status(500));
        // The refusal comes back as false plus a logged error, so a caller has to look at the
        // result rather than catch.
        Assert.False(_s.Run(() => _vm.SelectAndGrantSkinAsync(product, CancellationToken.None)));
        Assert.False(_vm.IsLoading.CurrentValue);
        Assert.NotEmpty(_s.Log.Errors);
    }
}
