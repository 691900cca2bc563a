using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Game.Voice.Vantrel;
using Platform.Core.Async;
using Platform.Core.Device;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Engine.Scene;
using Tools.VantrelDouble;

namespace Game.Tests.Voice.Vantrel;

public sealed class FixedReachability : IDeviceReachability
{
    public volatile bool Online = true;

    public NetworkReachability Reachability => Online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
}

/// <summary>A resolver that answers from a table, or holds a lookup open until the test ends it.</summary>
public sealed class ScriptedResolver : IHostResolver
{
    public ConcurrentQueue<string> Asked { get; } = new();

    public IPAddress[] Answer { get; set; } = [IPAddress.Loopback];

    /// <summary>When set, lookups wait on it.</summary>
    public LateFault<IPAddress[]>? Pending { get; set; }

    public Task<IPAddress[]> GetHostAddressesAsync(string host, CancellationToken cancellation)
    {
        Asked.Enqueue(host);
        return Pending?.Task ?? Task.FromResult(Answer);
    }
}

/// <summary>The system's sockets, with every stream counted and a connect that can be held open.</summary>
public sealed class RecordingSockets : IManagerSockets
{
    public ConcurrentQueue<string> Events { get; } = new();

    public ConcurrentQueue<RecordingStream> Streams { get; } = new();

    /// <summary>Returns a connect that stands in for the real one; null connects for real.</summary>
    public Func<int, CancellationToken, Task?>? HoldConnect { get; set; }

    private int connects;

    public TcpClient Create(AddressFamily family)
    {
        Events.Enqueue("create " + family);
        return new TcpClient(family);
    }

    public Task ConnectAsync(TcpClient client, string address, int port, CancellationToken cancellation)
    {
        var n = Interlocked.Increment(ref connects);
        Events.Enqueue($"connect {n} {address}:{port}");
        cancellation.Register(() => Events.Enqueue($"cancelled {n}"));
        return HoldConnect?.Invoke(n, cancellation) ?? client.ConnectAsync(address, port, cancellation).AsTask();
    }

    public Stream GetStream(TcpClient client)
    {
        var stream = new RecordingStream(client.GetStream());
        Streams.Enqueue(stream);
        return stream;
    }
}

/// <summary>Counts writes and keeps the bytes written.</summary>
public sealed class RecordingStream(Stream inner) : Stream
{
    private readonly MemoryStream written = new();
    private int writes;

    public int Writes => Volatile.Read(ref writes);

    public byte[] Written
    {
        get { lock (written) return written.ToArray(); }
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override void Flush() => inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        inner.ReadAsync(buffer, cancellationToken);

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        Interlocked.Increment(ref writes);
        lock (written) written.Write(buffer.Span);
        return inner.WriteAsync(buffer, cancellationToken);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}

/// <summary>
/// One voice client on a manual frame clock (the test thread is its main thread) with a route table and a
/// control connection, and, when asked, the protocol double on loopback. Frame time moves only when a test steps.
/// </summary>
public sealed class VantrelRig : IAsyncDisposable
{
    public const string Metadata = "7";

    private readonly bool ownsDouble = true;

    private VantrelRig(VantrelDoubleServer? server, IHostResolver? resolver, IManagerSockets? sockets, bool ownsDouble = true)
    {
        Double = server;
        this.ownsDouble = ownsDouble;
        Log = new EngineLog(Capture);
        Driver = new ManualFrameDriver(new FrameLoopOptions { Log = Log, Name = "voice" });
        World = new EngineWorld(Driver.Loop, new EngineWorldOptions { Log = Log, Name = "voice" });
        Engine = VantrelEngine.Attach(Driver.Loop, new VantrelEngineOptions
        {
            Log = Log,
            Reachability = Reachability,
            Resolver = resolver,
            Sockets = sockets ?? Sockets,
        });
        Object = World.CreateObject("vantrel");
        Receiver = Object.AddComponent<Receiver>();
        Connector = Object.AddComponent<Connector>();
        Connector.Receiver = Receiver;
        Connector.OnDisconnect += () => Disconnects.Enqueue(OnMainThread);
        Connector.OnPingUpdated += ping => Pings.Enqueue((ping, OnMainThread));
        Engine.Sessions.OnVoiceSessionError += e => Errors.Enqueue((e, OnMainThread));
    }

    public static VantrelRig Create(IHostResolver? resolver = null, IManagerSockets? sockets = null) => new(null, resolver, sockets);

    public static VantrelRig WithDouble(IHostResolver? resolver = null, IManagerSockets? sockets = null)
    {
        var lines = new ConcurrentQueue<string>();
        var server = VantrelDoubleServer.Start(new VantrelDoubleOptions { Log = lines.Enqueue });
        return new VantrelRig(server, resolver, sockets) { DoubleLog = lines };
    }

    /// <summary>A second client on another rig's double (which that rig disposes).</summary>
    public static VantrelRig On(VantrelRig other) => new(other.Server, null, null, ownsDouble: false) { DoubleLog = other.DoubleLog };

    /// <summary>True on the thread that runs this rig's frames (tests move between threads at each await).</summary>
    public bool OnMainThread => Driver.Loop.Dispatcher.IsMainThread;
    public CaptureLogSink Capture { get; } = new();
    public EngineLog Log { get; }
    public ManualFrameDriver Driver { get; }
    public EngineWorld World { get; }
    public VantrelEngine Engine { get; }
    public FixedReachability Reachability { get; } = new();
    public RecordingSockets Sockets { get; } = new();
    public GameObject Object { get; }
    public Receiver Receiver { get; }
    public Connector Connector { get; }
    public VantrelDoubleServer? Double { get; }
    public ConcurrentQueue<string> DoubleLog { get; private init; } = new();
    /// <summary>Each <see cref="Connector.OnDisconnect"/>: whether it ran on the main thread.</summary>
    public ConcurrentQueue<bool> Disconnects { get; } = new();
    public ConcurrentQueue<(long Ping, bool OnMain)> Pings { get; } = new();
    public ConcurrentQueue<(VoiceSessionErrorEvent Error, bool OnMain)> Errors { get; } = new();

    public VantrelDoubleServer Server => Double ?? throw new InvalidOperationException("no double in this rig");

    public ServerEndpoint Manager => new("127.0.0.1", Server.Port);

    public double Time => Driver.Loop.Time;

    public IEnumerable<string> Lines(LogLevel level, string start) =>
        Capture.Records.Where(r => r.Level == level && r.Message.StartsWith(start, StringComparison.Ordinal)).Select(r => r.Message);

    public int Warnings(string start) => Lines(LogLevel.Warning, start).Count();

    /// <summary>Starts a run on the main thread.</summary>
    public Task Start(ServerEndpoint? endpoint = null, string metadata = Metadata, CancellationToken cancellation = default)
    {
        if (!OnMainThread) Driver.Step();
        StartedAt = Time;
        return Driver.Start(() => Connector.ConnectAsync(metadata, endpoint ?? Manager, cancellation));
    }

    /// <summary>The frame time of the latest <see cref="Start"/>: the heartbeat periods count from it.</summary>
    public double StartedAt { get; private set; }

    /// <summary>
    /// Waits, without running frames, until the engine has this many frame timers pending: a worker has finished
    /// its socket work and started its next wait, so stepping now cannot move that wait's start.
    /// </summary>
    public void UntilTimers(int pending) =>
        WaitReal(() => Driver.Loop.PendingWaitCount >= pending);

    /// <summary>Connects to the double and waits for its sign-in to arrive there.</summary>
    public async Task<DoubleConnection> ConnectAsync(string metadata = Metadata)
    {
        var run = Start(metadata: metadata);
        Until(() => run.IsCompleted);
        await run;
        return SignedIn(1);
    }

    /// <summary>The double's connection number <paramref name="n"/> (from 1) once its sign-in arrived; frames keep running.</summary>
    public DoubleConnection SignedIn(int n)
    {
        Until(() => Server.Connections.Count >= n && Server.Connections[n - 1].Token is not null);
        return Server.Connections[n - 1];
    }

    /// <summary>Runs frames (of <paramref name="delta"/> seconds, else the driver's), waiting between them for work on real
    /// threads, until the condition holds.</summary>
    public void Until(Func<bool> condition, double realSeconds = 30, float? delta = null) =>
        Assert.True(Driver.StepUntilReal(condition, TimeSpan.FromSeconds(realSeconds), delta),
            $"condition not reached by frame time {Time}; engine log:\n" + string.Join("\n", Capture.Records.Select(r => r.Message))
            + "\ndouble log:\n" + string.Join("\n", DoubleLog));

    /// <summary>Runs frames of zero length, delivering what real threads post, until the condition holds: frame time stands still.</summary>
    public void UntilStill(Func<bool> condition, double realSeconds = 30) =>
        Assert.True(Driver.StepUntilReal(condition, TimeSpan.FromSeconds(realSeconds), 0f),
            $"condition not reached at frame time {Time}; engine log:\n" + string.Join("\n", Capture.Records.Select(r => r.Message)));

    /// <summary>Waits for work on real threads without running a frame (frame time stands still).</summary>
    public static void WaitReal(Func<bool> condition, double seconds = 30) =>
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(seconds)), "condition not reached in real time");

    /// <summary>Gives real threads a moment while frame time stands still.</summary>
    public static void Settle(int milliseconds = 150) => Thread.Sleep(milliseconds);

    /// <summary>Runs frames up to the frame time <paramref name="time"/>.</summary>
    public void StepTo(double time)
    {
        if (Time < time) Driver.StepFor(time - Time);
    }

    /// <summary>Runs <paramref name="action"/> as main-thread code; a frame first when this thread is not yet the one running frames.</summary>
    /// <summary>Runs <paramref name="action"/> on a thread of its own and waits for it: a pool task may run on the frame thread itself.</summary>
    public static void FromAnotherThread(Action action)
    {
        Exception? error = null;
        var thread = new Thread(() =>
        {
            try { action(); }
            catch (Exception e) { error = e; }
        });
        thread.Start();
        thread.Join();
        if (error is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
    }

    public void OnMain(Action action)
    {
        if (!OnMainThread) Driver.Step();
        Driver.Run(action);
    }

    public async ValueTask DisposeAsync()
    {
        if (!Object.IsDestroyed) Driver.Run(() => EngineObject.DestroyImmediate(Object));
        // Frame waits end at the next frame once their run is cancelled.
        Driver.Step(3);
        World.Dispose();
        if (Double is not null && ownsDouble) await Double.DisposeAsync();
        Driver.Dispose();
    }
}

/// <summary>
/// A task that stays pending until the test fails it. The test never holds the task itself, so once failed and
/// dropped it can be collected and, if nobody observed it, would reach the unobserved-error report.
/// </summary>
public sealed class LateFault<T>
{
    private TaskCompletionSource<T>? source = Make();

    public Task<T> Task => source!.Task;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static TaskCompletionSource<T> Make() => new();

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Fail(Exception error)
    {
        var pending = source!;
        source = null;
        pending.SetException(error);
    }
}

/// <summary>Asserts that failures happening in <paramref name="fail"/> never reach the unobserved-error report.</summary>
public static class Unobserved
{
    public static void AssertNoneReported(Action fail, Func<Exception, bool> ours)
    {
        var sink = new CaptureLogSink();
        var previous = UnobservedErrors.Log;
        var log = new EngineLog(sink);
        UnobservedErrors.Log = log;
        try
        {
            Run(fail);
            for (var i = 0; i < 3; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
            Assert.DoesNotContain(sink.Records, r => r.Exception is { } e && (ours(e) || e.InnerException is { } inner && ours(inner)));
        }
        finally
        {
            UnobservedErrors.Log = previous;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Run(Action fail) => fail();
}
