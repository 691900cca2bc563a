/*
 * Gives the scene tests a complete world that runs without real time or disk. The constructor
 * wires a manual frame driver, a project container, an in-memory file source and a log sink into
 * one world; a test then adds files, creates objects and steps frames by hand. Recorder behaviours
 * turn the hooks they receive into text, so a test can compare the order of calls with a list.
 */
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Engine.Scene;

namespace Platform.Engine.Tests.Scene;

/// <summary>A world on a manual clock with in-memory data files; hook calls are recorded in <see cref="Log"/>.</summary>
public sealed class WorldFixture : IDisposable
{
    /// <summary>
    /// Files and Log have initialisers, which run before this body, so the data source passed to
    /// the world already exists. Tests can add files to it later.
    /// </summary>
    public WorldFixture(int objectsPerStep = 64, BuildSceneList? build = null, ComponentRegistry? registry = null)
    {
        Driver = new ManualFrameDriver(new FrameLoopOptions { FixedDeltaTime = 0.02f });
        Project = new DiContainer("project");
        Capture = new CaptureLogSink();
        World = new EngineWorld(Driver.Loop, new EngineWorldOptions
        {
            Name = "test",
            ProjectContainer = Project,
            DataSource = Files,
            Registry = registry ?? TestRegistry,
            BuildScenes = build,
            Log = new EngineLog(Capture),
            ObjectsPerLoadStep = objectsPerStep,
        });
    }

    /// <summary>
    /// Scans the engine's and the tests' assemblies, which is why JSON can name test behaviours
    /// such as "Marker". It is static, so fixtures that pass no registry share one scan.
    /// </summary>
    public static readonly ComponentRegistry TestRegistry =
        new ComponentRegistry().RegisterAssembly(typeof(Component).Assembly).RegisterAssembly(typeof(WorldFixture).Assembly);

    public ManualFrameDriver Driver { get; }
    public DiContainer Project { get; }
    public EngineWorld World { get; }
    public MemoryDataSource Files { get; } = new();
    public CaptureLogSink Capture { get; }
    public List<string> Log { get; } = new();

    public GameObject Create(string name, Transform? parent = null) => World.CreateObject(name, parent);

    /// <summary>One frame with exactly one fixed step.</summary>
    public void Frame() => Driver.Step(1, 0.02f);

    /// <summary>
    /// The 0.02 s given here matches the fixed step set in the constructor; changing one without
    /// the other would alter the number of FixedUpdate calls per frame.
    /// </summary>
    public void Frames(int n) => Driver.Step(n, 0.02f);

    public void Dispose()
    {
        // The world goes first, since it was built on the container and on the driver's loop.
        World.Dispose();
        Project.Dispose();
        Driver.Dispose();
    }
}

/// <summary>Writes every hook it receives to the fixture's log as "Label.Hook".</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// While this is null, hooks are dropped without error. A sink assigned after AddComponent
    /// therefore misses the Awake and OnEnable of an active object.
    /// </summary>
    public List<string>? Sink;
    public string Label = "";

    private void Add(string hook) => Sink?.Add($"{Label}.{hook}");

    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void FixedUpdate() => Add("FixedUpdate");
    protected override void Update() => Add("Update");
    protected override void AfterAnimation() => Add("AfterAnimation");
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
    protected override void OnTransformParentChanged() => Add("ParentChanged");
    protected override void OnTransformChildrenChanged() => Add("ChildrenChanged");
    protected override void OnApplicationPause(bool paused) => Add($"Pause({paused})");
}

public static class RecorderExtensions
{
    /// <summary>Adds a recorder whose Awake is logged too: the sink is set through a static slot read at construction.</summary>
    public static Recorder Record(this GameObject go, WorldFixture f, string label)
    {
        PendingSink.Value = (f.Log, label);
        try { return go.AddComponent<LabelledRecorder>(); }
        finally { PendingSink.Value = null; }
    }

    /// <summary>
    /// Async-local, so tests running in parallel don't see one another's pending sink.
    /// </summary>
    internal static readonly AsyncLocal<(List<string>, string)?> PendingSink = new();
}

public sealed class LabelledRecorder : Recorder
{
    public LabelledRecorder()
    {
        // Runs in the constructor because AddComponent calls Awake before it returns. With an
        // empty slot the recorder keeps a null sink and stays silent.
        if (RecorderExtensions.PendingSink.Value is { } p)
        {
            Sink = p.Item1;
            Label = p.Item2;
        }
    }
}
