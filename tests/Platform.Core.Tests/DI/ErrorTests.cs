using Platform.Core.DI;

namespace Platform.Core.Tests.DI;

public class ErrorTests
{
    public interface IWallet { }
    public sealed class WalletVm { public WalletVm(IWallet wallet) { } }
    public sealed class ShopPanel { [Inject] public WalletVm Vm = null!; }

    [Fact]
    public void A_missing_binding_names_the_type_and_the_asking_chain()
    {
        using var c = new DiContainer();
        c.Bind<WalletVm>().AsSingle();
        c.Bind<ShopPanel>().AsSingle();
        var ex = Assert.Throws<DiException>(() => c.Resolve<ShopPanel>());
        Assert.Contains("No binding for ErrorTests.IWallet", ex.Message);
        Assert.Contains("Asked by: ErrorTests.ShopPanel -> ErrorTests.WalletVm [ErrorTests.ShopPanel.Vm] -> ErrorTests.IWallet [ErrorTests.WalletVm.wallet]", ex.Message);
    }

    public sealed class A { public A(B b) { } }
    public sealed class B { public B(A a) { } }
    public sealed class Left { [Inject] public Right Other = null!; }
    public sealed class Right { [Inject] public Left Other = null!; }

    [Fact]
    public void Constructor_cycles_and_per_request_member_cycles_are_named()
    {
        using var c = new DiContainer();
        c.Bind<A>().AsSingle();
        c.Bind<B>().AsSingle();
        var ex = Assert.Throws<DiException>(() => c.Resolve<A>());
        Assert.Contains("Circular dependency on ErrorTests.A", ex.Message);
        Assert.Contains("ErrorTests.A -> ErrorTests.B [ErrorTests.A.b] -> ErrorTests.A [ErrorTests.B.a]", ex.Message);

        using var t = new DiContainer();
        t.Bind<Left>().AsTransient();
        t.Bind<Right>().AsTransient();
        Assert.Contains("Circular dependency", Assert.Throws<DiException>(() => t.Resolve<Left>()).Message);
    }

    [Fact]
    public void Single_objects_may_refer_to_each_other_through_fields()
    {
        using var c = new DiContainer();
        c.Bind<Left>().AsSingle();
        c.Bind<Right>().AsSingle();
        var left = c.Resolve<Left>();
        Assert.Same(left, left.Other.Other);
        Assert.Empty(c.Validate());
    }

    [Fact]
    public void Two_matching_bindings_for_a_single_value_are_refused()
    {
        using var c = new DiContainer();
        c.Bind<IWallet>().FromMethod(_ => null!);
        c.Bind<IWallet>().FromMethod(_ => null!);
        Assert.Contains("Several bindings of ErrorTests.IWallet", Assert.Throws<DiException>(() => c.Resolve<IWallet>()).Message);
    }

    [Fact]
    public void Validation_visits_every_binding_once_without_making_anything()
    {
        using var project = new DiContainer();
        project.Bind<A>().AsSingle();
        project.Bind<B>().AsSingle();
        project.Bind<Left>().AsTransient();
        project.Bind<Right>().AsTransient();
        var scene = project.CreateSubContainer();
        scene.Bind<ShopPanel>().AsSingle();
        scene.Bind<WalletVm>().AsSingle();
        var errors = project.Validate();
        Assert.Contains(errors, e => e.Contains("Circular dependency on ErrorTests.A"));
        Assert.Contains(errors, e => e.Contains("Circular dependency on ErrorTests.Left"));
        Assert.Contains(errors, e => e.Contains("No binding for ErrorTests.IWallet") && e.Contains("WalletVm.wallet"));
        Assert.Throws<DiException>(() => project.ValidateOrThrow());
        Assert.Equal(0, project.Bindings.Count(b => b.IsNonLazy));
    }

    public sealed class Card
    {
        public Card(int index, IWallet wallet) { }
        public sealed class Factory : PlaceholderFactory<int, Card> { }
    }

    [Fact]
    public void Validation_looks_into_what_factories_make_with_their_argument_types()
    {
        using var c = new DiContainer();
        c.BindFactory<int, Card, Card.Factory>();
        var error = Assert.Single(c.Validate());
        Assert.Contains("No binding for ErrorTests.IWallet needed by ErrorTests.Card.wallet", error);
        c.Bind<IWallet>().FromMethod(_ => null!);
        Assert.Empty(c.Validate());
    }

    [Fact]
    public void A_disposed_container_refuses_work()
    {
        var c = new DiContainer();
        c.Dispose();
        Assert.Throws<ObjectDisposedException>(() => c.Resolve<IWallet>());
        Assert.Throws<ObjectDisposedException>(() => c.Bind<IWallet>());
    }
}
