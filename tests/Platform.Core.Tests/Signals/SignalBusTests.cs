/*
 * Tests the typed signal bus that lives in the dependency container: declaring, firing,
 * subscribing, nesting of containers and allocation. Project builds a root container with a
 * captured log and an installed bus, and each test disposes that container when it ends. A signal
 * type must be declared in a container before it can be subscribed to or fired through that
 * container's bus. A bus passes a signal it does not declare to its parent, never down to children
 * or across to siblings, and the nested-container tests rest on that.
 */
using Platform.Core.DI;
using Platform.Core.Logging;
using Platform.Core.Signals;
using R3;

namespace Platform.Core.Tests.Signals;

public static class GameEvents
{
    public readonly record struct OnLogout;
    public readonly record struct ChairGameSitComplete(ulong NetCodeId, string NakamaId);
    public readonly record struct ChangeUserCounterEnabled(bool Enable);
    public readonly record struct NameChange(string Name);
    public readonly record struct SendEmote(int ActionSource, string Key);
}

public static class MatchMakeEvents
{
    public readonly record struct PlayerJoined(ulong ClientId);
}

/// <summary>
/// A reference type, unlike the struct signals above; the bus accepts both.
/// </summary>
public sealed record ShopOpened;

public class SignalBusTests
{
    /// <summary>
    /// Gives the container a capturing log before the bus is installed, so tests can count warnings
    /// and find exceptions that the bus logs. The caller owns the container and must dispose it.
    /// </summary>
    private static (DiContainer Project, SignalBus Bus, CaptureLogSink Log) Project()
    {
        var capture = new CaptureLogSink();
        var project = new DiContainer { Log = new EngineLog(capture) };
        project.Install<SignalBusInstaller>();
        return (project, project.Resolve<SignalBus>(), capture);
    }

    [Fact]
    public void Fire_of_an_undeclared_signal_fails_and_try_fire_does_nothing()
    {
        var (project, bus, log) = Project();
        using var _ = project;
        // An undeclared type is reported to the caller by an exception or by false, with nothing
        // written to the log. The exception text names the signal type.
        var ex = Assert.Throws<SignalException>(() => bus.Fire(new GameEvents.OnLogout()));
        Assert.Contains("OnLogout", ex.Message);
        Assert.False(bus.TryFire(new GameEvents.OnLogout()));
        Assert.Throws<SignalException>(() => bus.Subscribe<GameEvents.OnLogout>(() => { }));
        Assert.Empty(log.Records);

        project.DeclareSignal<GameEvents.OnLogout>();
        var heard = 0;
        bus.Subscribe<GameEvents.OnLogout>(() => heard++);
        // Without an argument both calls fire a default instance. TryFire and Fire each deliver
        // once, so the count is 2.
        Assert.True(bus.TryFire<GameEvents.OnLogout>());
        bus.Fire<GameEvents.OnLogout>();
        Assert.Equal(2, heard);
    }

    /// <summary>
    /// Each row sets the container-wide reaction to a signal that nobody hears, then the number of
    /// warnings and whether Fire throws. With Throw the count stays 0, because the exception
    /// replaces the warning.
    /// </summary>
    [Theory]
    [InlineData(MissingSubscriberBehavior.Ignore, 0, false)]
    [InlineData(MissingSubscriberBehavior.Warn, 1, false)]
    [InlineData(MissingSubscriberBehavior.Throw, 0, true)]
    public void No_subscriber_follows_the_container_setting_and_optional_subscribers_stay_silent(MissingSubscriberBehavior setting, int warnings, bool throws)
    {
        var (project, bus, log) = Project();
        using var _ = project;
        bus.DefaultMissingSubscriber = setting;
        project.DeclareSignal<GameEvents.NameChange>();
        project.DeclareSignal<GameEvents.ChairGameSitComplete>().OptionalSubscriber();
        // Declared with OptionalSubscriber, so this fire must neither throw nor warn under any of
        // the three settings. A warning from it would also upset the count below.
        bus.Fire(new GameEvents.ChairGameSitComplete(7, "n"));
        if (throws) Assert.Throws<SignalException>(() => bus.Fire(new GameEvents.NameChange("x")));
        else bus.Fire(new GameEvents.NameChange("x"));
        Assert.Equal(warnings, log.Records.Count(r => r.Level == LogLevel.Warning));
    }

    /// <summary>
    /// Changes the subscriber list in the middle of a delivery. Fire works from the list as it
    /// stood at the start, so the second subscriber still hears the signal after being disposed,
    /// and the one added on the way does not hear it.
    /// </summary>
    [Fact]
    public void Delivery_is_in_subscription_order_over_a_snapshot_and_a_throwing_subscriber_does_not_stop_the_next()
    {
        var (project, bus, log) = Project();
        using var _ = project;
        project.DeclareSignal<GameEvents.NameChange>();
        var order = new List<string>();
        IDisposable? second = null;
        bus.Subscribe<GameEvents.NameChange>(s =>
        {
            order.Add("1:" + s.Name);
            // The variable is assigned by the next Subscribe, before the first Fire, so it is not
            // null when this runs.
            second!.Dispose();
            bus.Subscribe<GameEvents.NameChange>(() => order.Add("late"));
        });
        second = bus.Subscribe<GameEvents.NameChange>(s => order.Add("2:" + s.Name));
        bus.Subscribe<GameEvents.NameChange>(_ => throw new InvalidOperationException("bad subscriber"));
        bus.Subscribe<GameEvents.NameChange>(s => order.Add("4:" + s.Name));

        bus.Fire(new GameEvents.NameChange("Sara"));
        Assert.Equal(["1:Sara", "2:Sara", "4:Sara"], order);
        // The exception is logged instead of reaching the caller of Fire, which is why the fourth
        // subscriber still runs. The thread check shows that the record was made on the firing
        // thread.
        Assert.Single(log.Records, r => r.Exception is InvalidOperationException);
        Assert.Equal(Environment.CurrentManagedThreadId, log.Records[0].ThreadId);
    }

    [Fact]
    public void Unsubscribe_needs_a_subscription_but_try_unsubscribe_never_fails()
    {
        var (project, bus, _) = Project();
        using var __ = project;
        project.DeclareSignal<GameEvents.ChangeUserCounterEnabled>();
        var seen = new List<bool>();
        // Both delegates are kept in variables because unsubscribing has to pass the same
        // delegate; a lambda written again would be a different one.
        Action<GameEvents.ChangeUserCounterEnabled> handler = s => seen.Add(s.Enable);
        Action plain = () => seen.Add(false);
        bus.Subscribe(handler);
        bus.Subscribe<GameEvents.ChangeUserCounterEnabled>(plain);
        bus.Fire(new GameEvents.ChangeUserCounterEnabled(true));
        bus.Unsubscribe(handler);
        Assert.True(bus.TryUnsubscribe<GameEvents.ChangeUserCounterEnabled>(plain));
        // The handler is already gone, so Unsubscribe throws while TryUnsubscribe returns false.
        // The latter also returns false for a type that was never declared.
        Assert.Throws<SignalException>(() => bus.Unsubscribe(handler));
        Assert.False(bus.TryUnsubscribe(handler));
        Assert.False(bus.TryUnsubscribe<GameEvents.OnLogout>(plain));
        bus.Fire(new GameEvents.ChangeUserCounterEnabled(true));
        // Both items come from the first fire: the handler adds true and the plain action adds
        // false. The second fire finds no subscriber and adds nothing.
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void A_child_firing_a_parent_declared_signal_reaches_the_parent_subscribers_and_siblings_stay_apart()
    {
        var (project, bus, _) = Project();
        using var __ = project;
        project.DeclareSignal<GameEvents.ChangeUserCounterEnabled>();
        var scene = project.CreateSubContainer("Game");
        var tableA = scene.CreateSubContainer("tableA");
        var tableB = scene.CreateSubContainer("tableB");
        // Only the first table installs a bus explicitly. The second just declares a signal, and
        // the checks below show that this is enough to give it a bus of its own.
        tableA.Install<SignalBusInstaller>();
        tableA.DeclareSignal<MatchMakeEvents.PlayerJoined>();
        tableB.DeclareSignal<MatchMakeEvents.PlayerJoined>();
        var busA = tableA.Resolve<SignalBus>();
        var busB = tableB.Resolve<SignalBus>();
        Assert.NotSame(busA, busB);
        // The scene neither installs a bus nor declares a signal, so resolving from it gives the
        // project's bus.
        Assert.Same(bus, scene.Resolve<SignalBus>());

        var gameWide = new List<bool>();
        bus.Subscribe<GameEvents.ChangeUserCounterEnabled>(s => gameWide.Add(s.Enable));
        var joinedA = new List<ulong>();
        var joinedB = new List<ulong>();
        busA.Subscribe<MatchMakeEvents.PlayerJoined>(s => joinedA.Add(s.ClientId));
        busB.Subscribe<MatchMakeEvents.PlayerJoined>(s => joinedB.Add(s.ClientId));

        // The table does not declare this signal, so its bus hands it up to the project, where the
        // subscriber is.
        busA.Fire(new GameEvents.ChangeUserCounterEnabled(false));
        busA.Fire(new MatchMakeEvents.PlayerJoined(1));
        busB.Fire(new MatchMakeEvents.PlayerJoined(2));
        Assert.Equal([false], gameWide);
        Assert.Equal([1UL], joinedA);
        Assert.Equal([2UL], joinedB);
        // Lookup goes upwards only: the project's bus does not know a type that its grandchildren
        // declare, and firing it from the scene throws.
        Assert.False(bus.IsSignalDeclared<MatchMakeEvents.PlayerJoined>());
        Assert.Throws<SignalException>(() => scene.Resolve<SignalBus>().Fire(new MatchMakeEvents.PlayerJoined(3)));
    }

    public sealed class HudButtonPanel
    {
        public int Opened;
        /// <summary>
        /// Subscribes in the constructor, so the signal must be declared before the factory creates
        /// a panel; otherwise Subscribe throws.
        /// </summary>
        public HudButtonPanel(SignalBus bus) => bus.Subscribe<ShopOpened>(() => Opened++);
        public sealed class Factory : PlaceholderFactory<HudButtonPanel> { }
    }

    public sealed class SoloInstaller : Installer
    {
        public override void InstallBindings()
        {
            Container.DeclareSignal<ShopOpened>();
            Container.BindFactory<HudButtonPanel, HudButtonPanel.Factory>();
        }
    }

    [Fact]
    public void A_signal_declared_in_a_sub_container_reaches_the_objects_its_factories_make()
    {
        var (project, bus, _) = Project();
        using var __ = project;
        var mount = project.CreateSubContainer("mount");
        mount.Install<SoloInstaller>();
        // The factory was bound in the sub-container, so the panel is given that container's bus
        // and hears the signal fired there. The project's bus does not know the signal, so TryFire
        // returns false and the count stays at 1.
        var panel = mount.Resolve<HudButtonPanel.Factory>().Create();
        mount.Resolve<SignalBus>().Fire(new ShopOpened());
        Assert.Equal(1, panel.Opened);
        Assert.False(bus.TryFire(new ShopOpened()));
        Assert.Equal(1, panel.Opened);
    }

    /// <summary>
    /// Sits on a table object and declares the signal in the container injected into it. Each table
    /// gets a container of its own, so the declaration stays within that table.
    /// </summary>
    public sealed class EventInstaller : Platform.Core.Tests.DI.FakeComponent, IObjectInstaller
    {
        [Inject] private DiContainer _container = null!;
        public void InstallBindings() => _container.DeclareSignal<MatchMakeEvents.PlayerJoined>();
    }

    public sealed class TableManager : Platform.Core.Tests.DI.FakeComponent
    {
        [Inject] public SignalBus Bus = null!;
        public readonly List<ulong> Joined = new();
        /// <summary>
        /// Needs the Bus field filled and the signal declared before it runs. Injection therefore
        /// has to run the table's installer first, and set fields before calling injected methods.
        /// </summary>
        [Inject] private void Construct() => Bus.Subscribe<MatchMakeEvents.PlayerJoined>(s => Joined.Add(s.ClientId));
    }

    [Fact]
    public void Tables_in_one_scene_with_an_event_installer_each_keep_their_signals_apart()
    {
        var (project, bus, _) = Project();
        using var __ = project;
        var scene = project.CreateSubContainer("Game");
        scene.Bind<IHierarchyLookup>().FromInstance(new Platform.Core.Tests.DI.FakeHierarchy());
        var sceneRoot = new Platform.Core.Tests.DI.FakeObject("scene");
        var tables = new List<TableManager>();
        // Each table carries the installer, and its manager sits on an inactive child. The test
        // thus also shows that injection reaches objects that are not active.
        for (var i = 0; i < 2; i++)
        {
            var table = new Platform.Core.Tests.DI.FakeObject("table" + i);
            var seat = new Platform.Core.Tests.DI.FakeObject("seat") { Active = false };
            var manager = new TableManager();
            table.Components.Add(new EventInstaller());
            table.Children.Add(seat);
            seat.Components.Add(manager);
            sceneRoot.Children.Add(table);
            tables.Add(manager);
        }
        scene.InjectHierarchy(sceneRoot);
        scene.Start();

        tables[0].Bus.Fire(new MatchMakeEvents.PlayerJoined(10));
        tables[1].Bus.Fire(new MatchMakeEvents.PlayerJoined(20));
        Assert.Equal([10UL], tables[0].Joined);
        Assert.Equal([20UL], tables[1].Joined);
        // The scene has no bus of its own, so the parent of a table's bus is the project's. The
        // scene ends up with two child containers, one per table.
        Assert.Same(bus, tables[0].Bus.ParentBus);
        Assert.Equal(2, scene.Children.Count);
    }

    [Fact]
    public void A_type_never_declared_is_unknown_to_the_bus()
    {
        // Broker messages travel elsewhere; the bus knows only declared types.
        var (project, bus, _) = Project();
        using var __ = project;
        project.DeclareSignal<GameEvents.NameChange>();
        // Queries about an undeclared type answer with false, null or 0, and TryFire returns
        // false. GetStream throws, since there is no declaration to read from.
        Assert.False(bus.IsSignalDeclared<GameEvents.SendEmote>());
        Assert.Null(bus.GetDeclaration<GameEvents.SendEmote>());
        Assert.Equal(0, bus.NumSubscribers<GameEvents.SendEmote>());
        Assert.False(bus.TryFire(new GameEvents.SendEmote(0, "wave")));
        Assert.Throws<SignalException>(() => bus.GetStream<GameEvents.SendEmote>());
    }

    [Fact]
    public void A_signal_reads_as_an_observable()
    {
        var (project, bus, _) = Project();
        using var __ = project;
        project.DeclareSignal<GameEvents.NameChange>();
        var names = new List<string>();
        // "a" is dropped by the length filter and "Reza" passes. Disposing the chain removes the
        // underlying subscription, so "Mina" is not seen and the subscriber count falls to 0.
        var sub = bus.GetStream<GameEvents.NameChange>().Where(s => s.Name.Length > 1).Select(s => s.Name).Subscribe(names.Add);
        bus.Fire(new GameEvents.NameChange("a"));
        bus.Fire(new GameEvents.NameChange("Reza"));
        sub.Dispose();
        bus.Fire(new GameEvents.NameChange("Mina"));
        Assert.Equal(["Reza"], names);
        Assert.Equal(0, bus.NumSubscribers<GameEvents.NameChange>());
    }

    [Fact]
    public void Declaring_twice_in_one_container_is_an_error_but_a_child_may_redeclare()
    {
        var (project, _, _) = Project();
        using var __ = project;
        project.DeclareSignal<GameEvents.NameChange>();
        // A second declaration in the same container throws, while the child gets a separate
        // declaration object for the same type.
        Assert.Throws<SignalException>(() => project.DeclareSignal<GameEvents.NameChange>());
        var child = project.CreateSubContainer();
        child.DeclareSignal<GameEvents.NameChange>();
        Assert.NotSame(child.Resolve<SignalBus>().GetDeclaration<GameEvents.NameChange>(), project.Resolve<SignalBus>().GetDeclaration<GameEvents.NameChange>());
    }

    [Fact]
    public void A_fire_in_steady_state_allocates_nothing()
    {
        var (project, bus, _) = Project();
        using var __ = project;
        project.DeclareSignal<GameEvents.ChairGameSitComplete>();
        var child = project.CreateSubContainer().CreateSubContainer();
        var childBus = child.Resolve<SignalBus>();
        ulong sum = 0;
        for (var i = 0; i < 8; i++) bus.Subscribe<GameEvents.ChairGameSitComplete>(s => sum += s.NetCodeId);
        bus.Subscribe<GameEvents.ChairGameSitComplete>(() => sum++);
        var signal = new GameEvents.ChairGameSitComplete(2, "id");
        // Fires once before measuring, so that one-time allocations such as compiling the code
        // path or building caches are not counted. The signal is also built beforehand.
        childBus.Fire(signal);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) childBus.Fire(signal);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each fire adds 8 × 2 from the typed subscribers and 1 from the plain one, which is 17.
        // The warm-up fire and the 1000 measured ones make 1001 fires.
        Assert.Equal(1001UL * 17, sum);
    }
}
