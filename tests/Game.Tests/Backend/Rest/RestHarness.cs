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
/// The HTTP client of a harness, set up as the shipped one is, counting the requests on the wire: from the send
/// until the answer's body is released.
/// </summary>
public sealed class CountingHttp : DelegatingHandler
{
    private int _inFlight;

    private CountingHttp() : base(ApiHandler.CreateHandler()) { }

    public int InFlight => Volatile.Read(ref _inFlight);

    public static (HttpClient Client, CountingHttp Counter) Create()
    {
        var counter = new CountingHttp();
        return (new HttpClient(counter) { Timeout = Timeout.InfiniteTimeSpan }, counter);
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref _inFlight);
        try
        {
            var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
            response.Content = new Released(response.Content, this).WithHeaders();
            return response;
        }
        catch
        {
            Interlocked.Decrement(ref _inFlight);
            throw;
        }
    }

    /// <summary>The answer's body, handed on as it is; its release ends the request.</summary>
    private sealed class Released(HttpContent inner, CountingHttp owner) : HttpContent
    {
        private int _released;

        public Released WithHeaders()
        {
            foreach (var h in inner.Headers) Headers.TryAddWithoutValidation(h.Key, h.Value);
            return this;
        }

        protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context) => inner.CopyToAsync(stream);

        protected override Task<Stream> CreateContentReadStreamAsync() => inner.ReadAsStreamAsync();

        protected override bool TryComputeLength(out long length)
        {
            length = inner.Headers.ContentLength ?? -1;
            return length >= 0;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing && Interlocked.Exchange(ref _released, 1) == 0)
            {
                inner.Dispose();
                Interlocked.Decrement(ref owner._inFlight);
            }
            base.Dispose(disposing);
        }
    }
}

/// <summary>
/// One client against one in-process stub over loopback, on a manual frame clock. The clock moves only while a
/// retry wait is pending and no request is on the wire (or when a test steps it), so real network time never
/// counts against the time limits.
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
        (_http, Http) = CountingHttp.Create();
        Api = new ApiHandler(withStub ? Stub.BaseUrl : "http://127.0.0.1:9/", logger, new ApiHandlerOptions
        {
            FrameLoop = Driver.Loop,
            Config = Config,
            PersistentDataPath = DataPath,
            Waits = Waits,
            Http = _http,
        });
    }

    private readonly HttpClient _http;

    public ManualFrameDriver Driver { get; }
    public RecordingWaits Waits { get; }
    public CountingHttp Http { get; }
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

    private bool Moves() => Waits.Active && Http.InFlight == 0;

    public void Pump(Func<bool> done, double limitSeconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(limitSeconds);
        while (!done())
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) throw new TimeoutException("the call did not complete in time");
            // A request on the wire beside a retry wait (the clock sync beside a failing login) holds the clock too.
            if (Moves()) Driver.Step(1, WaitStep);
            else Driver.StepUntilReal(() => done() || Moves(), left, 0f); // real sockets: frames of zero length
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
        _http.Dispose();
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
