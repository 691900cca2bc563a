using Game.Backend.Rest;
using Platform.Core.Frame;
using Tools.StubBackend;

namespace Game.Tests.Backend.Rest;

/// <summary>Retry and mock waits on the test clock, recorded: what was asked and how long it took on that clock.</summary>
public sealed class RecordingWaits(FrameLoop loop) : IApiWaits
{
    private readonly FrameLoopWaits _inner = new(loop);
    private int _active;

    public List<TimeSpan> Requested { get; } = new();

    public List<double> Measured { get; } = new();

    public bool Active => Volatile.Read(ref _active) > 0;

    public async ValueTask Delay(TimeSpan wait, CancellationToken cancellation)
    {
        Requested.Add(wait);
        var start = loop.RealtimeSinceStartup;
        Interlocked.Increment(ref _active);
        try { await _inner.Delay(wait, cancellation); }
        finally
        {
            Interlocked.Decrement(ref _active);
            Measured.Add(loop.RealtimeSinceStartup - start);
        }
    }
}

/// <summary>
/// One client against one in-process stub over loopback, on a manual frame clock. The clock moves only while a
/// wait is pending (or when a test steps it), so real network time never counts against the time limits.
/// </summary>
public sealed class RestHarness : IDisposable
{
    public const float WaitStep = 0.25f;

    public RestHarness(Configuration? config = null, IApiHandlerLogger? logger = null, bool withStub = true)
    {
        Driver = new ManualFrameDriver(time: TestKit.TestClock.New());
        Waits = new RecordingWaits(Driver.Loop);
        DataPath = Directory.CreateTempSubdirectory("rest-tests-").FullName;
        Stub = withStub ? StubServer.Start() : null!;
        Config = config ?? new Configuration();
        Api = new ApiHandler(withStub ? Stub.BaseUrl : "http://127.0.0.1:9/", logger, new ApiHandlerOptions
        {
            FrameLoop = Driver.Loop,
            Config = Config,
            PersistentDataPath = DataPath,
            Waits = Waits,
        });
    }

    public ManualFrameDriver Driver { get; }
    public RecordingWaits Waits { get; }
    public StubServer Stub { get; }
    public ApiHandler Api { get; }
    public Configuration Config { get; }
    public string DataPath { get; }

    public double Now => Driver.Loop.RealtimeSinceStartup;

    /// <summary>Starts <paramref name="body"/> as main-thread code and pumps frames until it completes (bounded in real time).</summary>
    public T Run<T>(Func<Task<T>> body, double limitSeconds = 60) => Finish(Driver.Start(body), limitSeconds);

    public void Run(Func<Task> body, double limitSeconds = 60) => Finish(Driver.Start(async () => { await body(); return true; }), limitSeconds);

    public Task<T> Begin<T>(Func<Task<T>> body) => Driver.Start(body);

    public T Finish<T>(Task<T> task, double limitSeconds = 60)
    {
        Pump(() => task.IsCompleted, limitSeconds);
        return task.GetAwaiter().GetResult();
    }

    public void Pump(Func<bool> done, double limitSeconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(limitSeconds);
        while (!done())
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) throw new TimeoutException("the call did not complete in time");
            if (Waits.Active) Driver.Step(1, WaitStep);
            else Driver.StepUntilReal(() => done() || Waits.Active, left, 0f); // real sockets: frames of zero length
        }
    }

    /// <summary>Advances the clock in steps of <paramref name="delta"/> until <paramref name="done"/> holds.</summary>
    public void PumpAdvancing(Func<bool> done, float delta, double limitSeconds = 60)
    {
        if (!Driver.StepUntilReal(done, TimeSpan.FromSeconds(limitSeconds), delta)) throw new TimeoutException("not done in time");
    }

    public void Dispose()
    {
        Api.Dispose();
        Stub?.Dispose();
        Driver.Dispose();
        try { Directory.Delete(DataPath, true); }
        catch (IOException) { }
    }
}

/// <summary>A logger that keeps the raw records it was handed.</summary>
public sealed class RecordingLogger : IApiHandlerLogger
{
    public List<(bool Error, IApiHandlerLoggerData Data)> Records { get; } = new();

    public IEnumerable<IApiHandlerLoggerData> Errors => Records.Where(r => r.Error).Select(r => r.Data);
    public IEnumerable<IApiHandlerLoggerData> Infos => Records.Where(r => !r.Error).Select(r => r.Data);

    public void LogInfo(IApiHandlerLoggerData data) => Records.Add((false, data));
    public void LogError(IApiHandlerLoggerData data) => Records.Add((true, data));
    public IReadOnlyList<ApiLogEntry> Logs => [];
    public event Action<ApiLogEntry>? OnLogAdded { add { } remove { } }
    public void ClearLogs() => Records.Clear();
}
