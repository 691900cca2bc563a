/*
 * Exercises how a DiContainer makes objects on demand: typed factories, factories over templates,
 * a custom factory class, sub-containers built per call, and memory pools. A test binds a factory
 * or pool, resolves it, calls Create or Spawn with run-time arguments and checks what reached the
 * product. The products are nested types, and their own nested Factory, Pool and Installer classes
 * give the container distinct types to bind and resolve. Template tests start from
 * FakeEngine.Project, which binds the fake instantiator; the others need only a bare container.
 * Message counts its constructions in a static field, so the pool test resets it before counting.
 */
using Platform.Core.DI;

namespace Platform.Core.Tests.DI;

public class FactoryAndPoolTests
{
    public sealed record BombData(int Duration);

    public sealed class DefuseBombModal : FakeComponent
    {
        [Inject] public BombData Data = null!;
        /// <summary>
        /// Starts at -1, a value no test passes as a duration, so a hook that did not run cannot
        /// look like a real result.
        /// </summary>
        public int DurationAtAwake = -1;
        /// <summary>
        /// Copies the value inside the hook. If injection came after Awake, Data would still be
        /// null here and this would throw.
        /// </summary>
        protected override void OnAwake() => DurationAtAwake = Data.Duration;
        public sealed class Factory : PlaceholderFactory<BombData, DefuseBombModal> { }
    }

    [Fact]
    public void Factory_arguments_reach_fields_of_a_template_copy_before_its_first_hook()
    {
        using var c = FakeEngine.Project();
        var template = FakeEngine.Template<DefuseBombModal>("defuse");
        c.BindFactory<BombData, DefuseBombModal, DefuseBombModal.Factory>().FromComponentInNewTemplate(template);
        var factory = c.Resolve<DefuseBombModal.Factory>();
        // The factory is shared between resolves; it is Create that gives a new copy for each
        // call.
        Assert.Same(factory, c.Resolve<DefuseBombModal.Factory>());
        var a = factory.Create(new BombData(20));
        var b = factory.Create(new BombData(5));
        // Two Create calls give two copies, so binding and resolving the factory must not build
        // the template.
        Assert.Equal((20, 5, 2), (a.DurationAtAwake, b.DurationAtAwake, template.Copies));
    }

    public sealed class Five
    {
        /// <summary>
        /// Text joins the constructor arguments in order. No INamed is bound in the container used
        /// here, so the optional parameter stays null and adds nothing to the text.
        /// </summary>
        public Five(int a, string b, bool c, double d, [Inject(Optional = true)] INamed? named) { Text = $"{a}{b}{c}{d}{named?.Name}"; }
        /// <summary>
        /// The constructor takes no char, so the fifth Create argument lands in this field by its
        /// type. Being optional, it lets the two FromMethod factories build a Five without a char.
        /// </summary>
        [Inject(Optional = true)] public char E;
        public string Text { get; }
        public sealed class Factory : PlaceholderFactory<int, string, bool, double, char, Five> { }
        public sealed class ByMethod : PlaceholderFactory<int, string, Five> { }
        public sealed class NoArgs : PlaceholderFactory<Five> { }
    }

    [Fact]
    public void Typed_factories_from_new_and_from_method()
    {
        using var c = new DiContainer();
        c.BindFactory<int, string, bool, double, char, Five, Five.Factory>();
        // The lambda gets the container first and then the Create arguments. Create(3, "y") passes
        // 3 * 2 = 6, "y", false and 0.5, which gives "6yFalse0.5".
        c.BindFactory<int, string, Five, Five.ByMethod>().FromMethod((container, a, b) => container.Instantiate<Five>(a * 2, b, false, 0.5));
        // With no Create arguments the lambda gets only the container. The double 1.0 prints as
        // "1", hence "0noneTrue1".
        c.BindFactory<Five, Five.NoArgs>().FromMethod(container => container.Instantiate<Five>(0, "none", true, 1.0));
        var five = c.Resolve<Five.Factory>().Create(1, "x", true, 2.5, 'e');
        Assert.Equal(("1xTrue2.5", 'e'), (five.Text, five.E));
        Assert.Equal("6yFalse0.5", c.Resolve<Five.ByMethod>().Create(3, "y").Text);
        Assert.Equal("0noneTrue1", c.Resolve<Five.NoArgs>().Create().Text);
    }

    public sealed class PlaceIcon : FakeComponent
    {
        [Inject] public Action OnClick = null!;
        public sealed class Factory : PlaceholderFactory<bool, Action, PlaceIcon> { }
    }

    /// <summary>
    /// The container builds this class itself, so the instantiator and both templates are injected
    /// before Create is first called.
    /// </summary>
    public sealed class PlaceIconFactory : IFactory<bool, Action, PlaceIcon>
    {
        [Inject] private IInstantiator _instantiator = null!;
        [Inject(Id = "placeIcon")] private ITemplate _normal = null!;
        [Inject(Id = "vipPlaceIcon")] private ITemplate _vip = null!;

        /// <summary>
        /// isVip only picks the template and is not passed on. onClick goes along as an extra
        /// argument and is matched by type to the OnClick field of the new component. The null
        /// means the copy gets no parent.
        /// </summary>
        public PlaceIcon Create(bool isVip, Action onClick) =>
            _instantiator.InstantiateTemplateComponent<PlaceIcon>(isVip ? _vip : _normal, null, onClick);
    }

    [Fact]
    public void A_custom_factory_class_chooses_one_of_two_templates()
    {
        using var c = FakeEngine.Project();
        var normal = FakeEngine.Template<PlaceIcon>("placeIcon");
        var vip = FakeEngine.Template<PlaceIcon>("vipPlaceIcon");
        // Both templates share the contract ITemplate, so only the id tells them apart. The ids
        // must equal those on the Inject attributes of PlaceIconFactory.
        c.Bind<ITemplate>().WithId("placeIcon").FromInstance(normal);
        c.Bind<ITemplate>().WithId("vipPlaceIcon").FromInstance(vip);
        // Callers still resolve PlaceIcon.Factory; its Create call is carried out by
        // PlaceIconFactory.
        c.BindFactory<bool, Action, PlaceIcon, PlaceIcon.Factory>().FromFactory<PlaceIconFactory>();
        var clicks = 0;
        var icon = c.Resolve<PlaceIcon.Factory>().Create(true, () => clicks++);
        icon.OnClick();
        // The owner's name comes from the template that built it, and the one click proves that
        // the icon holds the very delegate given to Create.
        Assert.Equal((1, 0, "vipPlaceIcon", 1), (vip.Copies, normal.Copies, icon.Owner!.Name, clicks));
    }

    // A shop page made in a sub-container of its own, filled by its installer with the factory's argument.
    public sealed record ShopModel(string Source);
    public sealed class UsageRecorder { [Inject] public ShopModel Model = null!; }
    public sealed class Shop
    {
        [Inject] public ShopModel Model = null!;
        [Inject] public UsageRecorder Usage = null!;
        /// <summary>
        /// Receives the container that built the shop, which lets the test look at the
        /// sub-container and its parent.
        /// </summary>
        [Inject] public DiContainer Container = null!;
        public sealed class Factory : PlaceholderFactory<ShopModel, Shop> { }
        public sealed class Installer : Platform.Core.DI.Installer
        {
            private readonly ShopModel _model;
            /// <summary>
            /// The argument of Create arrives here through the constructor, as an extra argument
            /// when the installer is built.
            /// </summary>
            public Installer(ShopModel model) => _model = model;
            public override void InstallBindings()
            {
                // Binding the argument inside the sub-container is what lets both Shop and
                // UsageRecorder inject it. Without this line neither could be built, as the parent
                // has no ShopModel.
                Container.BindInstance(_model);
                Container.Bind<UsageRecorder>().AsSingle();
                Container.Bind<Shop>().AsSingle();
            }
        }
    }

    [Fact]
    public void A_factory_made_sub_container_has_its_installer_and_argument()
    {
        using var scene = new DiContainer();
        // On each Create a new child container is made, the installer fills it, and Shop is
        // resolved from it. AsSingle in the installer therefore means one per shop, not one per
        // scene.
        scene.BindFactory<ShopModel, Shop, Shop.Factory>().FromSubContainerResolveByInstaller<Shop.Installer>();
        var factory = scene.Resolve<Shop.Factory>();
        var hud = factory.Create(new ShopModel("HUD"));
        var building = factory.Create(new ShopModel("Building"));
        Assert.Equal(("HUD", "Building"), (hud.Usage.Model.Source, building.Usage.Model.Source));
        Assert.NotSame(hud.Container, building.Container);
        Assert.Same(scene, hud.Container.Parent);
        // The argument must not leak upwards: the parent stays without a ShopModel however many
        // shops it makes.
        Assert.False(scene.HasBinding<ShopModel>());
        Assert.Equal(2, scene.Children.Count);
    }

    public sealed class PageView : FakeComponent
    {
        [Inject] public ShopModel Model = null!;
        [Inject] public GachaVm Vm = null!;
        public bool ReadyAtAwake;
        /// <summary>
        /// True only if the model was injected and the view model's Initialize had run before the
        /// copy's first hook.
        /// </summary>
        protected override void OnAwake() => ReadyAtAwake = Model != null && Vm.Started;
        public sealed class Factory : PlaceholderFactory<ShopModel, PageView> { }
    }
    public sealed class GachaVm : IInitializable
    {
        /// <summary>
        /// The view and its view model refer to each other. Field injection makes the circle
        /// possible, since both objects can exist before either field is filled.
        /// </summary>
        [Inject] public PageView View = null!;
        public bool Started;
        /// <summary>
        /// Records that View was already injected when the sub-container started.
        /// </summary>
        public void Initialize() => Started = View != null;
    }
    public sealed class PrivateInstaller : Installer
    {
        /// <summary>
        /// Here the factory argument reaches the installer by field injection instead of through a
        /// constructor.
        /// </summary>
        [Inject] private ShopModel _model = null!;
        public override void InstallBindings()
        {
            Container.BindInstance(_model);
            // Binds the PageView that already sits on the copied root, so the page the factory
            // returns and the one injected into GachaVm are the same object.
            Container.Bind<PageView>().FromComponentOnRoot().AsSingle();
            // The interface binding gets Initialize called at start; the binding to the class
            // itself lets PageView inject it.
            Container.BindInterfacesAndSelfTo<GachaVm>().AsSingle();
        }
    }

    [Fact]
    public void A_template_sub_container_binds_the_copy_and_starts_before_the_copy_activates()
    {
        using var scene = FakeEngine.Project();
        var template = FakeEngine.Template<PageView>("gacha page");
        scene.BindFactory<ShopModel, PageView, PageView.Factory>().FromSubContainerResolveByNewTemplateInstaller<PrivateInstaller>(template);
        var page = scene.Resolve<PageView.Factory>().Create(new ShopModel("Wish_List"));
        Assert.True(page.ReadyAtAwake);
        Assert.Equal("Wish_List", page.Model.Source);
        Assert.Same(page, page.Vm.View);
        // Ending the object's lifetime also ends the sub-container made for it, which then leaves
        // the scene's list of children.
        page.Owner!.Destroy();
        Assert.Empty(scene.Children);
    }

    public sealed class Message : IPoolable, IDisposable
    {
        /// <summary>
        /// Shared by all instances and by both pool tests, so a count means something only after a
        /// reset.
        /// </summary>
        public static int Made;
        public Message() => Made++;
        public string Text = "";
        public int Spawns;
        private IMemoryPool? _pool;
        /// <summary>
        /// Keeps the pool so that Dispose can hand the item back. Spawns is not cleared on return,
        /// so a reused item shows 2 at its second spawn.
        /// </summary>
        public void OnSpawned(IMemoryPool pool) { _pool = pool; Spawns++; }
        public void OnDespawned() => Text = "";
        /// <summary>
        /// Disposing a message returns it to its pool for reuse. It needs an earlier OnSpawned,
        /// because _pool is null until then.
        /// </summary>
        public void Dispose() => _pool!.Despawn(this);

        public sealed class Pool : MemoryPool<string, Message>
        {
            public int Destroyed;
            /// <summary>
            /// Runs at each spawn, for new and reused items alike, and puts back the text that
            /// OnDespawned cleared.
            /// </summary>
            protected override void Reinitialize(string text, Message item) => item.Text = text;
            protected override void OnDestroyed(Message item) => Destroyed++;
        }
    }

    [Fact]
    public void A_pool_fills_at_start_grows_by_its_step_reinitialises_items_and_keeps_at_most_its_maximum()
    {
        Message.Made = 0;
        using var c = new DiContainer();
        c.BindMemoryPool<Message, Message.Pool>().WithInitialSize(52).WithMaxSize(100).ExpandByOneAtATime();
        c.Start();
        var pool = c.Resolve<Message.Pool>();
        // All 52 items are made up front, before the first Spawn.
        Assert.Equal((52, 52), (Message.Made, pool.NumInactive));

        var first = pool.Spawn("salam");
        Assert.Equal(("salam", 51, 1), (first.Text, pool.NumInactive, pool.NumActive));
        first.Dispose();
        Assert.Equal(("", 52, 0), (first.Text, pool.NumInactive, pool.NumActive));
        var again = pool.Spawn("dobare");
        Assert.Same(first, again);
        Assert.Equal(("dobare", 2), (again.Text, again.Spawns));
        // A message that this pool did not hand out is refused.
        Assert.Throws<DiException>(() => pool.Despawn(new Message()));

        var many = Enumerable.Range(0, 120).Select(i => pool.Spawn("m" + i)).ToList();
        // One message is still out, so 51 are free. The 120 spawns use those and make 69 more: 52
        // + 69 = 121. The maximum of 100 does not limit how many are in use.
        Assert.Equal((121, 0, 121), (pool.NumTotal, pool.NumInactive, pool.NumActive));
        again.Dispose();
        foreach (var m in many) m.Dispose();
        // All 121 come back; 100 are kept and the other 21 are destroyed.
        Assert.Equal((100, 21), (pool.NumInactive, pool.Destroyed));
    }

    [Fact]
    public void A_fixed_size_pool_refuses_to_grow()
    {
        using var c = new DiContainer();
        c.BindMemoryPool<Message, Message.Pool>().WithFixedSize(1);
        // The pool works here without Start; resolving it is enough.
        var pool = c.Resolve<Message.Pool>();
        pool.Spawn("one");
        Assert.Throws<DiException>(() => pool.Spawn("two"));
    }
}
