using Platform.Core.DI;

namespace Platform.Core.Tests.DI;

public interface IGreeter { string Greet(); }
public interface INamed { string Name { get; } }
public sealed class Greeter : IGreeter, INamed
{
    public string Name { get; set; } = "plain";
    public string Greet() => "hi " + Name;
}
public sealed class Checker
{
    public Checker(bool isInLoading, string label) { IsInLoading = isInLoading; Label = label; }
    public bool IsInLoading { get; }
    public string Label { get; }
}
public sealed class HudPanel : FakeComponent { }
public sealed class PhonePanel : FakeComponent { }
public sealed class ShopView : FakeComponent
{
    [Inject] public IGreeter? Greeter;
    public bool GreeterSeenAtAwake;
    protected override void OnAwake() => GreeterSeenAtAwake = Greeter != null;
}

public sealed class GreeterInstaller : Installer
{
    private readonly string _name;
    public GreeterInstaller(string name) => _name = name;
    public override void InstallBindings() => Container.Bind<IGreeter>().FromInstance(new Greeter { Name = _name });
}

public class BindingTests
{
    private static readonly FakeHierarchy Scene = new();

    static BindingTests()
    {
        var inactive = new FakeObject("phone") { Active = false };
        inactive.Components.Add(new PhonePanel { Owner = inactive });
        Scene.SceneRoots.Add(inactive);
    }

    // Each case binds one form and says what resolving must give.
    public static readonly Dictionary<string, (Action<DiContainer> Bind, Func<DiContainer, object?> Resolve, Func<object?, bool> Check)> Forms = new()
    {
        ["by type"] = (c => c.Bind<Greeter>().AsSingle(), c => c.Resolve<Greeter>(), o => o is Greeter),
        ["interface to implementation"] = (c => c.Bind<IGreeter>().To<Greeter>().AsSingle(), c => c.Resolve<IGreeter>(), o => o is Greeter),
        ["interfaces only"] = (c => c.BindInterfacesTo<Greeter>().AsSingle(),
            c => (c.Resolve<IGreeter>(), c.Resolve<INamed>(), c.HasBinding<Greeter>()),
            o => o is (Greeter a, Greeter b, false) && ReferenceEquals(a, b)),
        ["interfaces and self"] = (c => c.BindInterfacesAndSelfTo<Greeter>().AsSingle(),
            c => (c.Resolve<IGreeter>(), c.Resolve<Greeter>()), o => o is (Greeter a, Greeter b) && ReferenceEquals(a, b)),
        ["from instance"] = (c => c.BindInstance(new Greeter { Name = "given" }), c => c.Resolve<Greeter>().Name, o => (string?)o == "given"),
        ["from method"] = (c => c.Bind<IGreeter>().FromMethod(ctx => new Greeter { Name = ctx.ContractType.Name }), c => c.Resolve<IGreeter>().Greet(), o => (string?)o == "hi IGreeter"),
        ["from new with arguments"] = (c => c.Bind<Checker>().AsTransient().WithArguments(true, "loading"),
            c => c.Resolve<Checker>(), o => o is Checker { IsInLoading: true, Label: "loading" }),
        ["with id"] = (c =>
            {
                c.Bind<IGreeter>().WithId("HUD").FromInstance(new Greeter { Name = "hud" });
                c.Bind<IGreeter>().WithId("center_down").FromInstance(new Greeter { Name = "center" });
            },
            c => c.ResolveId<IGreeter>("HUD").Greet() + "/" + c.ResolveId<IGreeter>("center_down").Greet(), o => (string?)o == "hi hud/hi center"),
        ["component on new template"] = (c =>
            {
                c.Bind<IGreeter>().To<Greeter>().AsSingle();
                c.Bind<ShopView>().FromComponentInNewTemplate(FakeEngine.Template<ShopView>("shop")).AsSingle();
            },
            c => c.Resolve<ShopView>(), o => o is ShopView { GreeterSeenAtAwake: true, Awoken: true }),
        ["existing in hierarchy, inactive included"] = (c => c.Bind<PhonePanel>().FromComponentInHierarchy().AsSingle(),
            c => c.Resolve<PhonePanel>(), o => o is PhonePanel { Owner.Active: false }),
        ["from sub-container by installer"] = (c => c.Bind<IGreeter>().FromSubContainerResolve().ByInstaller<GreeterInstaller>("mount").AsSingle(),
            c => (c.Resolve<IGreeter>().Greet(), c.Children.Count), o => o is ("hi mount", 1)),
        ["from resolve"] = (c =>
            {
                c.Bind<Greeter>().AsSingle();
                c.Bind<INamed>().FromResolve<Greeter>();
            },
            c => ReferenceEquals(c.Resolve<INamed>(), c.Resolve<Greeter>()), o => o is true),
    };

    public static TheoryData<string> FormNames => new(Forms.Keys);

    [Theory]
    [MemberData(nameof(FormNames))]
    public void Every_binding_form_resolves(string form)
    {
        using var c = FakeEngine.Project(Scene);
        var (bind, resolve, check) = Forms[form];
        bind(c);
        c.Start();
        var result = resolve(c);
        Assert.True(check(result), $"{form}: got {result}");
        Assert.Empty(c.Validate());
    }

    public sealed class Counted
    {
        public static int Made;
        public Counted() => Made++;
    }

    [Theory]
    [InlineData(BindingScope.Single, true)]
    [InlineData(BindingScope.Cached, true)]
    [InlineData(BindingScope.Transient, false)]
    public void Scopes_share_or_make_new(BindingScope scope, bool same)
    {
        using var c = new DiContainer();
        var b = c.Bind<Greeter>();
        _ = scope switch { BindingScope.Single => b.AsSingle(), BindingScope.Cached => b.AsCached(), _ => b.AsTransient() };
        Assert.Equal(same, ReferenceEquals(c.Resolve<Greeter>(), c.Resolve<Greeter>()));
    }

    [Fact]
    public void Single_is_shared_across_bindings_of_one_type_but_cached_is_per_binding()
    {
        using var c = new DiContainer();
        c.Bind<IGreeter>().To<Greeter>().AsSingle();
        c.Bind<INamed>().To<Greeter>().AsSingle();
        c.Bind<Greeter>().WithId("own").AsCached();
        Assert.Same(c.Resolve<IGreeter>(), c.Resolve<INamed>());
        Assert.NotSame(c.Resolve<IGreeter>(), c.ResolveId<Greeter>("own"));
    }

    [Fact]
    public void Lazy_by_default_and_eager_at_start()
    {
        using var c = new DiContainer();
        Counted.Made = 0;
        c.Bind<Counted>().AsSingle();
        c.Start();
        Assert.Equal(0, Counted.Made);
        _ = c.Resolve<Counted>();
        Assert.Equal(1, Counted.Made);

        using var eager = new DiContainer();
        eager.Bind<Counted>().AsSingle().NonLazy();
        Assert.Equal(1, Counted.Made);
        eager.Start();
        Assert.Equal(2, Counted.Made);
    }

    [Fact]
    public void Child_sees_parent_and_may_shadow_it_but_parent_never_sees_child()
    {
        using var project = new DiContainer();
        project.Bind<IGreeter>().FromInstance(new Greeter { Name = "project" });
        var scene = project.CreateSubContainer("Game");
        scene.Bind<Checker>().AsSingle().WithArguments(false, "scene");
        var table = scene.CreateSubContainer("table");
        table.Bind<IGreeter>().FromInstance(new Greeter { Name = "table" });

        Assert.Equal("hi project", scene.Resolve<IGreeter>().Greet());
        Assert.Equal("hi table", table.Resolve<IGreeter>().Greet());
        Assert.Equal("scene", table.Resolve<Checker>().Label);
        Assert.Null(project.TryResolve<Checker>());
        Assert.Throws<DiException>(() => project.Resolve<Checker>());
    }

    public interface IConsumable { }
    public sealed class Dice : IConsumable { }
    public sealed class Bottle : IConsumable { }
    public sealed class Snowball : IConsumable { }
    public sealed class ConsumableUser
    {
        public ConsumableUser(List<IConsumable> all) => All = all;
        public List<IConsumable> All { get; }
        [Inject] public IReadOnlyList<IConsumable> Again = null!;
    }

    [Fact]
    public void Multi_binding_is_a_list_in_binding_order_with_a_new_per_request_item_per_asker()
    {
        using var project = new DiContainer();
        project.Bind<IConsumable>().To<Dice>().AsSingle();
        var scene = project.CreateSubContainer();
        scene.Bind<IConsumable>().To<Bottle>().AsTransient();
        scene.Bind<IConsumable>().To<Snowball>().AsSingle();
        scene.Bind<ConsumableUser>().AsTransient();

        var a = scene.Resolve<ConsumableUser>();
        var b = scene.Resolve<ConsumableUser>();
        Assert.Equal([typeof(Dice), typeof(Bottle), typeof(Snowball)], a.All.Select(x => x.GetType()));
        Assert.Same(a.All[0], b.All[0]);
        Assert.Same(a.All[2], b.All[2]);
        Assert.NotSame(a.All[1], b.All[1]);
        Assert.NotSame(a.All[1], a.Again[1]);
        Assert.Empty(project.CreateSubContainer().ResolveAll<Greeter>());
        Assert.Throws<DiException>(() => scene.Resolve<IConsumable>());
    }

    public sealed class Members
    {
        [Inject(Optional = true)] public IGreeter? Missing;
        [InjectOptional] public Checker? AlsoMissing { get; private set; }
        [Inject(Id = "topLeftHUD")] public INamed Hud = null!;
        [Inject] public Lazy<Counted> LazyCounted = null!;
        public int Optional;
        public INamed? FromMethod;

        [Inject]
        public void Construct(INamed named, int optional = 7)
        {
            FromMethod = named;
            Optional = optional;
        }
    }

    [Fact]
    public void Optional_lazy_id_and_method_members()
    {
        using var c = new DiContainer();
        Counted.Made = 0;
        c.Bind<INamed>().WithId("topLeftHUD").FromInstance(new Greeter { Name = "top" });
        c.Bind<INamed>().FromInstance(new Greeter { Name = "plain" });
        c.Bind<Counted>().AsSingle();
        var m = c.Instantiate<Members>();
        Assert.Null(m.Missing);
        Assert.Null(m.AlsoMissing);
        Assert.Equal("top", m.Hud.Name);
        Assert.Equal("plain", m.FromMethod!.Name);
        Assert.Equal(7, m.Optional);
        Assert.Equal(0, Counted.Made);
        Assert.Same(m.LazyCounted.Value, c.Resolve<Counted>());
        Assert.Equal(1, Counted.Made);
    }

    public sealed class LoginHelper { public string From = ""; }

    [Fact]
    public void If_not_bound_keeps_the_first_binding_in_reach()
    {
        using var project = new DiContainer();
        project.Bind<LoginHelper>().FromInstance(new LoginHelper { From = "project" });
        var scene = project.CreateSubContainer();
        scene.Bind<LoginHelper>().AsSingle().IfNotBound();
        Assert.Equal("project", scene.Resolve<LoginHelper>().From);

        using var alone = new DiContainer();
        alone.Bind<LoginHelper>().AsSingle().IfNotBound();
        alone.Bind<LoginHelper>().AsSingle().IfNotBound();
        Assert.NotNull(alone.Resolve<LoginHelper>());
    }

    public sealed class ShopUsageData
    {
        public ShopUsageData(string shopType) => ShopType = shopType;
        public string ShopType { get; }
        public bool Initialised;
    }
    public sealed class MountShop { [Inject] public ShopUsageData Usage = null!; }
    public sealed class OtherPage { [Inject(Optional = true)] public ShopUsageData? Usage; }

    [Fact]
    public void When_injected_into_limits_a_binding_to_one_asker_type()
    {
        using var c = new DiContainer();
        c.Bind<ShopUsageData>().AsTransient().WithArguments("Mount").WhenInjectedInto<MountShop>()
            .OnInstantiated((_, u) => u.Initialised = true);
        var first = c.Instantiate<MountShop>();
        var second = c.Instantiate<MountShop>();
        Assert.True(first.Usage is { ShopType: "Mount", Initialised: true });
        Assert.NotSame(first.Usage, second.Usage);
        Assert.Null(c.Instantiate<OtherPage>().Usage);
        Assert.Null(c.TryResolve<ShopUsageData>());
    }

    [DependencyGroup]
    public sealed record ShopViews(IGreeter Greeter, string Title, [InjectOptional] Checker? Checker = null);

    public sealed class ShopScreen
    {
        public ShopScreen(INamed named, ShopViews views) => (Named, Views) = (named, views);
        public INamed Named { get; }
        public ShopViews Views { get; }
    }

    [Fact]
    public void A_dependency_group_is_built_for_its_asker_unless_bound()
    {
        using var project = new DiContainer();
        project.BindInterfacesTo<Greeter>().AsSingle();
        var scene = project.CreateSubContainer();
        scene.Bind<IGreeter>().FromInstance(new Greeter { Name = "scene" });

        // From the asker's container, an explicit argument reaching the grouped member, an optional one left empty.
        var screen = scene.Instantiate<ShopScreen>("mount");
        Assert.Equal("hi scene", screen.Views.Greeter.Greet());
        Assert.Equal("mount", screen.Views.Title);
        Assert.Null(screen.Views.Checker);
        Assert.Equal("plain", screen.Named.Name);
        Assert.NotSame(screen.Views, scene.Instantiate<ShopScreen>("mount").Views);
        Assert.False(scene.HasBinding<ShopViews>());

        var given = new ShopViews(new Greeter { Name = "given" }, "argument");
        Assert.Same(given, scene.Instantiate<ShopScreen>(given).Views);
        scene.BindInstance(new ShopViews(new Greeter { Name = "bound" }, "bound"));
        Assert.Equal("bound", scene.Instantiate<ShopScreen>().Views.Title);

        using var alone = new DiContainer();
        alone.Bind<INamed>().To<Greeter>().AsSingle();
        alone.Bind<ShopScreen>().AsSingle();
        Assert.Contains(alone.Validate(), e => e.Contains("No binding for IGreeter") && e.Contains("ShopViews.Greeter"));
        Assert.Contains("ShopViews.Greeter", Assert.Throws<DiException>(() => alone.Resolve<ShopScreen>()).Message);
    }

    public class BaseView
    {
        public readonly List<string> Order = new();
        [Inject] protected IGreeter Greeter = null!;
        [Inject] private void BaseConstruct() => Order.Add("base:" + Greeter.Greet());
    }
    public sealed class DerivedView : BaseView
    {
        [Inject] public INamed? Named { get; set; }
        [Inject] public void Constructor(string userId) => Order.Add("derived:" + userId + ":" + Named!.Name);
    }

    [Fact]
    public void Injecting_an_existing_object_fills_base_members_first_then_methods()
    {
        using var c = new DiContainer();
        c.BindInterfacesTo<Greeter>().AsSingle();
        var view = new DerivedView();
        c.Inject(view, "u42");
        Assert.Equal(["base:hi plain", "derived:u42:plain"], view.Order);
    }

    public sealed class SkinModel : FakeComponent { [Inject] public IGreeter Greeter = null!; }

    [Fact]
    public void Inject_hierarchy_reaches_every_component_inactive_included()
    {
        var hierarchy = new FakeHierarchy();
        using var c = FakeEngine.Project(hierarchy);
        c.Bind<IGreeter>().To<Greeter>().AsSingle();
        var root = new FakeObject("preview");
        var child = new FakeObject("passenger") { Active = false };
        root.Children.Add(child);
        root.Components.Add(new SkinModel());
        child.Components.Add(new SkinModel());
        c.InjectHierarchy(root);
        Assert.All(root.SelfAndDescendants().SelectMany(o => o.Components).Cast<SkinModel>(), s => Assert.NotNull(s.Greeter));
    }

    public interface IAuthenticatorRepository { }
    public sealed class AuthenticatorRepository : IAuthenticatorRepository { }
    public sealed class MockAuthenticatorRepository : IAuthenticatorRepository { }
    public sealed class ServerOnlyService { }
    public sealed record InstallerData(bool UseMock, bool IsServer);

    public sealed class AuthInstaller : Installer
    {
        [Inject] private InstallerData _data = null!;

        public override void InstallBindings()
        {
            if (_data.UseMock) Container.BindInterfacesTo<MockAuthenticatorRepository>().AsSingle();
            else Container.BindInterfacesTo<AuthenticatorRepository>().AsSingle();
            if (_data.IsServer) Container.Bind<ServerOnlyService>().AsSingle();
        }
    }

    public sealed class GameInstaller : Installer
    {
        private readonly InstallerData _data;
        public GameInstaller(InstallerData data) => _data = data;
        public override void InstallBindings()
        {
            Container.BindInstance(_data);
            Container.Install<AuthInstaller>();
        }
    }

    [Theory]
    [InlineData(true, false, typeof(MockAuthenticatorRepository), false)]
    [InlineData(false, true, typeof(AuthenticatorRepository), true)]
    public void Installers_take_arguments_install_others_and_bind_conditionally(bool useMock, bool isServer, Type expected, bool serverService)
    {
        using var c = new DiContainer();
        c.Install<GameInstaller>(new InstallerData(useMock, isServer));
        Assert.IsType(expected, c.Resolve<IAuthenticatorRepository>());
        Assert.Equal(serverService, c.HasBinding<ServerOnlyService>());
    }
}
