/*
 * Checks when component hooks run, by comparing the fixture's log with exact sequences. Record
 * attaches a component that writes entries such as "a.Update", and Frame advances the world by one
 * step. Hooks caused directly by a call, such as OnEnable, appear in the log at once, while Start
 * and the frame hooks wait for Frame. The tests clear the log between steps so that each
 * comparison covers one step. xUnit creates a new instance for each test, so worlds and logs are
 * not shared.
 */
using Platform.Engine.Scene;

namespace Platform.Engine.Tests.Scene;

public sealed class LifecycleTests : IDisposable
{
    private readonly WorldFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Hooks_run_in_the_documented_order_for_an_active_object()
    {
        var go = _f.Create("a");
        go.Record(_f, "a");
        // Awake and OnEnable have run by the time the component is attached, before any frame.
        Assert.Equal(["a.Awake", "a.OnEnable"], _f.Log);
        _f.Log.Clear();

        _f.Frame();
        Assert.Equal(["a.Start", "a.FixedUpdate", "a.Update", "a.AfterAnimation", "a.LateUpdate"], _f.Log);
        _f.Log.Clear();

        EngineObject.Destroy(go);
        Assert.Empty(_f.Log); // nothing until the end of the frame
        _f.Frame();
        // The doomed object still gets its full set of frame hooks; OnDisable and OnDestroy follow
        // after LateUpdate.
        Assert.Equal(["a.FixedUpdate", "a.Update", "a.AfterAnimation", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], _f.Log);
        _f.Log.Clear();
        _f.Frame();
        Assert.Empty(_f.Log);
    }

    [Fact]
    public void An_object_created_inactive_is_awoken_but_not_enabled_or_started_until_activated()
    {
        var go = _f.Create("a");
        // Deactivated before the component is added, so Awake runs but OnEnable is held back.
        go.SetActive(false);
        go.Record(_f, "a");
        Assert.Equal(["a.Awake"], _f.Log);
        _f.Frames(2);
        Assert.Equal(["a.Awake"], _f.Log);
        _f.Log.Clear();

        go.SetActive(true);
        Assert.Equal(["a.OnEnable"], _f.Log);
        _f.Frame();
        Assert.Equal(["a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.AfterAnimation", "a.LateUpdate"], _f.Log);
        _f.Log.Clear();

        // Both switches act at once, so their hooks come before those of the frame.
        go.SetActive(false);
        go.SetActive(true);
        _f.Frame();
        Assert.Equal(["a.OnDisable", "a.OnEnable", "a.FixedUpdate", "a.Update", "a.AfterAnimation", "a.LateUpdate"], _f.Log); // Start once only
    }

    [Fact]
    public void A_disabled_component_on_an_active_object_gets_no_frame_hooks_and_an_inactive_parent_deactivates_children()
    {
        var parent = _f.Create("p");
        var child = _f.Create("c", parent.Transform);
        var r = child.Record(_f, "c");
        _f.Frame();
        _f.Log.Clear();

        r.Enabled = false;
        _f.Frame();
        Assert.Equal(["c.OnDisable"], _f.Log);
        Assert.True(child.ActiveInHierarchy);
        Assert.False(r.IsActiveAndEnabled);
        _f.Log.Clear();

        r.Enabled = true;
        // The parent's switch disables the child's component but leaves the child's own flag
        // alone: ActiveSelf stays true while ActiveInHierarchy turns false.
        parent.SetActive(false);
        Assert.Equal(["c.OnEnable", "c.OnDisable"], _f.Log);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
    }

    [Fact]
    public void Components_run_in_creation_order_whatever_the_order_of_enabling()
    {
        var a = _f.Create("a").Record(_f, "a");
        var b = _f.Create("b").Record(_f, "b");
        // Attached to the first object but created after b, so it must update last: order follows
        // component creation and is not grouped by object.
        var c = a.GameObject.Record(_f, "c");
        _f.Frame();
        // Enabling again must not move the component to the end of the order.
        a.Enabled = false;
        a.Enabled = true;
        _f.Log.Clear();
        _f.Frame();
        var updates = _f.Log.Where(s => s.EndsWith(".Update")).ToArray();
        Assert.Equal(["a.Update", "b.Update", "c.Update"], updates);
    }

    [Fact]
    public void A_component_added_during_update_starts_and_updates_from_the_next_frame()
    {
        var host = _f.Create("host").AddComponent<Spawner>();
        host.Fixture = _f;
        _f.Frame();
        // The component arrives during Update, and the later phases of that same frame must skip
        // it; even Start waits for the next frame.
        Assert.Equal(["late.Awake", "late.OnEnable"], _f.Log);
        _f.Log.Clear();
        _f.Frame();
        Assert.Equal(["late.Start", "late.FixedUpdate", "late.Update", "late.AfterAnimation", "late.LateUpdate"], _f.Log);
    }

    private sealed class Spawner : Behaviour
    {
        public WorldFixture? Fixture;
        private bool _done;

        protected override void Update()
        {
            // Without this guard a further recorder would be added in every frame and the second
            // log would not match.
            if (_done) return;
            _done = true;
            GameObject.Record(Fixture!, "late");
        }
    }

    [Fact]
    public void Parent_and_children_changes_are_reported()
    {
        var p1 = _f.Create("p1");
        p1.Record(_f, "p1");
        var p2 = _f.Create("p2");
        p2.Record(_f, "p2");
        var child = _f.Create("child");
        var grandchild = _f.Create("grand", child.Transform);
        child.Record(_f, "child");
        grandchild.Record(_f, "grand");
        child.Transform.SetParent(p1.Transform);
        // Drops the entries of the first move, so that p1 is the old parent and p2 the new one in
        // the check.
        _f.Log.Clear();

        child.Transform.SetParent(p2.Transform);
        // The moved object reports first, then its descendant, then the old parent and finally the
        // new one.
        Assert.Equal(["child.ParentChanged", "grand.ParentChanged", "p1.ChildrenChanged", "p2.ChildrenChanged"], _f.Log);
    }

    [Fact]
    public void Application_pause_reaches_enabled_components()
    {
        var app = new Platform.Core.Application.ApplicationLifecycle();
        var driver = new Platform.Core.Frame.ManualFrameDriver();
        // Needs a world of its own, because the application object is handed over when the world
        // is created.
        using var world = new EngineWorld(driver.Loop, new EngineWorldOptions { Application = app });
        var log = new List<string>();
        var r = world.CreateObject("x").AddComponent<Recorder>();
        r.Sink = log;
        r.Label = "x";
        app.SetPaused(true);
        Assert.Contains("x.Pause(True)", log);
        driver.Dispose();
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_and_other_components_still_run()
    {
        // Created first, so its Update throws before the good component has its turn.
        _f.Create("bad").AddComponent<Throwing>();
        _f.Create("good").Record(_f, "good");
        _f.Frame();
        Assert.Contains("good.Update", _f.Log);
        Assert.Contains(_f.Capture.Records, r => r.Exception is InvalidOperationException);
    }

    private sealed class Throwing : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        for (var i = 0; i < 50; i++) _f.Create($"o{i}").AddComponent<Counter>();
        // Lets Start calls and other first-time work finish before the measurement.
        _f.Frames(20);
        var before = GC.GetAllocatedBytesForCurrentThread();
        _f.Frames(100);
        var after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }

    /// <summary>
    /// Its hooks only increment a number, so any allocation measured comes from the frame loop.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int N;
        protected override void Update() => N++;
        protected override void LateUpdate() => N++;
    }
}
