/*
 * Pins down when containers start, tick and dispose the services bound in them. Most services
 * write to a shared Journal list, and the tests compare its whole content, so both the order and
 * the absence of extra calls are checked. Containers form a tree from project to scene to table,
 * with start going from the parent down and disposal from the child up. Ticking is tested both by
 * hand through the root's TickableManager and through a bound frame loop. The last test ties a
 * container to the lifetime of a template's copy.
 */
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Logging;
using TestKit;

namespace Platform.Core.Tests.DI;

public class LifecycleTests
{
    /// <summary>
    /// A type of its own, so that the container can inject it by type.
    /// </summary>
    public sealed class Journal : List<string> { }

    public abstract class Service : IInitializable, IDisposable
    {
        [Inject] protected Journal Journal = null!;
        /// <summary>
        /// GetType gives the concrete class, so one base class yields a distinct entry for each
        /// service.
        /// </summary>
        public void Initialize() => Journal.Add("init " + GetType().Name);
        public void Dispose() => Journal.Add("dispose " + GetType().Name);
    }
    public sealed class Repository : Service { }
    public sealed class Coordinator : Service { }
    /// <summary>
    /// The parameter is not stored; it only makes ViewModel depend on a service bound two
    /// containers up.
    /// </summary>
    public sealed class ViewModel : Service { public ViewModel(Repository r) { } }
    public sealed class SceneService : Service { }
    public sealed class TableService : Service { }

    [Fact]
    public void Initialise_in_binding_order_parents_first_and_dispose_children_first_in_reverse_creation_order()
    {
        var journal = new Journal();
        // No using here, because disposing the project is itself a step of the test.
        var project = new DiContainer();
        project.BindInstance(journal);
        project.BindInterfacesAndSelfTo<Repository>().AsSingle();
        project.BindInterfacesAndSelfTo<Coordinator>().AsSingle();
        var scene = project.CreateSubContainer("Game");
        scene.BindInterfacesTo<SceneService>().AsSingle();
        var table = scene.CreateSubContainer("table");
        table.BindInterfacesTo<TableService>().AsSingle();
        table.BindInterfacesTo<ViewModel>().AsSingle();

        // Only the innermost container is started by hand. Its ancestors start first, which is why
        // the project's entries lead the journal.
        table.Start();
        Assert.True(project.IsStarted && scene.IsStarted);
        Assert.Equal(["init Repository", "init Coordinator", "init SceneService", "init TableService", "init ViewModel"], journal);

        journal.Clear();
        project.Dispose();
        // The exact mirror of the start order: the table empties first, and within it ViewModel
        // goes before TableService.
        Assert.Equal(["dispose ViewModel", "dispose TableService", "dispose SceneService", "dispose Coordinator", "dispose Repository"], journal);
        Assert.True(table.IsEnded && scene.IsDisposed);
        Assert.Empty(project.Children);
    }

    [Fact]
    public void Disposing_a_scene_leaves_the_project_running_and_a_new_scene_binds_afresh()
    {
        var journal = new Journal();
        using var project = new DiContainer();
        project.BindInstance(journal);
        project.BindInterfacesAndSelfTo<Repository>().AsSingle();
        // Loads the same scene twice. The project starts along with the first scene and stays
        // started, so "init Repository" appears once while the scene's entries appear twice.
        for (var load = 0; load < 2; load++)
        {
            var scene = project.CreateSubContainer("Game");
            scene.BindInterfacesTo<SceneService>().AsSingle();
            scene.Start();
            scene.Dispose();
        }
        Assert.Equal(["init Repository", "init SceneService", "dispose SceneService", "init SceneService", "dispose SceneService"], journal);
        Assert.False(project.IsDisposed);
    }

    [Fact]
    public void An_instance_is_disposed_only_when_bound_as_disposable()
    {
        var journal = new Journal();
        var c = new DiContainer();
        var owned = new Repository();
        var borrowed = new Coordinator();
        // This container has no Journal binding, so the list is passed as an extra argument to
        // fill the field that Dispose writes to.
        c.Inject(owned, journal);
        c.Inject(borrowed, journal);
        // Binding to the interfaces includes IDisposable, which hands disposal to the container.
        // The next binding names only the class, so that instance stays with its creator.
        c.BindInterfacesTo<Repository>().FromInstance(owned);
        c.Bind<Coordinator>().FromInstance(borrowed);
        c.Dispose();
        // There are no "init" entries because the container was never started; Dispose works all
        // the same.
        Assert.Equal(["dispose Repository"], journal);
    }

    public sealed class Ticker : ITickable, ILateTickable, IFixedTickable
    {
        [Inject] private Journal _journal = null!;
        /// <summary>
        /// Stays empty unless a test sets it through OnInstantiated.
        /// </summary>
        public string Name = "";
        public void Tick() => _journal.Add("tick " + Name);
        public void LateTick() => _journal.Add("late " + Name);
        public void FixedTick() => _journal.Add("fixed " + Name);
    }
    public sealed class Thrower : ITickable { public void Tick() => throw new InvalidOperationException("boom"); }

    [Fact]
    public void Tickables_tick_by_hand_through_the_root_and_a_throwing_one_is_logged()
    {
        var journal = new Journal();
        var capture = new CaptureLogSink();
        // The log writes to the capture sink, which lets the test find the exception the ticking
        // caught.
        using var project = new DiContainer { Log = new EngineLog(capture) };
        project.BindInstance(journal);
        project.BindInterfacesTo<Ticker>().AsSingle().OnInstantiated((_, t) => t.Name = "project");
        var scene = project.CreateSubContainer();
        // Bound ahead of the scene's Ticker, so "tick scene" in the journal proves that ticking
        // goes on past the exception.
        scene.BindInterfacesTo<Thrower>().AsSingle();
        scene.BindInterfacesTo<Ticker>().AsSingle().OnInstantiated((_, t) => t.Name = "scene");
        scene.Start();

        // Updating the root's manager reaches the child container too, the parent's tickables
        // first.
        project.TickableManager.Update();
        project.TickableManager.LateUpdate();
        project.TickableManager.FixedUpdate();
        Assert.Equal(["tick project", "tick scene", "late project", "late scene", "fixed project", "fixed scene"], journal);
        // Thrower has only Tick, and Update has run once so far, so exactly one exception is
        // expected.
        Assert.Single(capture.Records, r => r.Exception is InvalidOperationException);

        journal.Clear();
        // A disposed child no longer ticks when the root is updated.
        scene.Dispose();
        project.TickableManager.Update();
        Assert.Equal(["tick project"], journal);
    }

    [Fact]
    public void With_a_frame_loop_bound_each_container_ticks_in_its_phases_until_disposed()
    {
        var journal = new Journal();
        var loop = new FakeFrameLoop();
        var c = new DiContainer();
        c.BindInstance(journal);
        // With a frame loop bound, Start registers the container with it, and nobody has to call
        // the TickableManager by hand.
        c.Bind<IFrameLoop>().FromInstance(loop);
        c.BindInterfacesTo<Ticker>().AsSingle();
        c.Start();
        Assert.Equal([FramePhase.Update, FramePhase.LateUpdate, FramePhase.FixedUpdate], loop.Registered.Select(r => r.Phase));
        loop.Run(FramePhase.FixedUpdate);
        loop.Run(FramePhase.Update);
        loop.Run(FramePhase.LateUpdate);
        // The entries follow the order of the Run calls above. Name was never set, hence the
        // trailing spaces.
        Assert.Equal(["fixed ", "tick ", "late "], journal);
        c.Dispose();
        // Disposal must withdraw the registrations, or the loop would go on calling a dead
        // container.
        Assert.Empty(loop.Registered);
    }

    // An installer component on a template: the object gets a container of its own.
    public sealed class LocalPlayerInstaller : FakeComponent, IObjectInstaller
    {
        /// <summary>
        /// This is the copy's own container, so the binding below is visible to PlayerView but not
        /// to the project.
        /// </summary>
        [Inject] private DiContainer _container = null!;
        public void InstallBindings() => _container.Bind<INamed>().FromInstance(new Greeter { Name = "local player" });
    }
    public sealed class PlayerView : FakeComponent
    {
        [Inject] public INamed Named = null!;
        [Inject] public IGreeter Shared = null!;
        [Inject] public DiContainer Container = null!;
    }

    [Fact]
    public void A_template_with_an_installer_component_gets_an_object_container_ended_with_the_object()
    {
        using var project = FakeEngine.Project();
        project.Bind<IGreeter>().To<Greeter>().AsSingle();
        // Built by hand because the object needs two components, the installer and a view that
        // uses what it binds.
        var template = new FakeTemplate("player", () =>
        {
            var o = new FakeObject("player");
            o.Components.Add(new LocalPlayerInstaller());
            o.Components.Add(new PlayerView());
            return o;
        });
        var root = (FakeObject)project.InstantiateTemplate(template, null);
        var view = root.Components.OfType<PlayerView>().Single();
        Assert.Equal("local player", view.Named.Name);
        // What the object container lacks comes from its parent, so the view shares the project's
        // single Greeter.
        Assert.Same(project.Resolve<IGreeter>(), view.Shared);
        Assert.Same(project, view.Container.Parent);
        Assert.False(project.HasBinding<INamed>());
        // The container is bound to the object's lifetime: ending it disposes the container and
        // takes it off the project's list of children.
        root.Destroy();
        Assert.True(view.Container.IsDisposed);
        Assert.Empty(project.Children);
    }
}
