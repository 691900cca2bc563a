using System.Runtime.CompilerServices;
using Platform.Core.Device;
using Platform.Core.Logging;

namespace Game.Voice.Vantrel;

/// <summary>What an engine instance uses of the outside; null members take the system's.</summary>
public sealed class VantrelEngineOptions
{
    /// <summary>The engine log; the frame loop's when not set.</summary>
    public EngineLog? Log { get; init; }

    public IHostResolver? Resolver { get; init; }

    /// <summary>Read when a session ends as a user disconnect; the device's when not set.</summary>
    public IDeviceReachability? Reachability { get; init; }

    public IManagerSockets? Sockets { get; init; }
}

/// <summary>
/// The voice engine's state of one engine instance (one frame loop): the main-thread pump, the current control
/// connection, the session telemetry and the seams to the outside. The static accessors of the engine
/// (<see cref="ThreadManager"/>, <see cref="VoiceSessionManager.Instance"/>, <see cref="Connector.Current"/>,
/// <see cref="Sender"/>) are bound to the program's main instance; a test process can hold several.
/// </summary>
public sealed class VantrelEngine
{
    private static readonly ConditionalWeakTable<IFrameLoop, VantrelEngine> Engines = new();

    private Connector? connector;

    private VantrelEngine(IFrameLoop loop, VantrelEngineOptions options)
    {
        Loop = loop;
        Log = options.Log ?? (loop as FrameLoop)?.Log ?? EngineLog.Main;
        Reachability = options.Reachability ?? new DeviceReachability(LazyDevice());
        Sockets = options.Sockets ?? SystemManagerSockets.Instance;
        Pump = new MainThreadPump(loop, Log);
        IpGetter = new IpGetter(loop, options.Resolver ?? SystemHostResolver.Instance);
        PeerLog = new PeerLogLimiter(Log, () => loop.Clock.RealtimeSinceStartup);
        Sessions = new VoiceSessionManager(this);
    }

    public IFrameLoop Loop { get; }

    public EngineLog Log { get; }

    public MainThreadPump Pump { get; }

    public IpGetter IpGetter { get; }

    public IDeviceReachability Reachability { get; }

    public IManagerSockets Sockets { get; }

    public VoiceSessionManager Sessions { get; }

    /// <summary>The lines a manager server can cause, limited per kind.</summary>
    public PeerLogLimiter PeerLog { get; }

    /// <summary>The live control connection: set when a <see cref="Vantrel.Connector"/> is created, cleared when it is destroyed.</summary>
    public Connector? Connector => Volatile.Read(ref connector);

    /// <summary>The engine of the program's main frame loop.</summary>
    public static VantrelEngine Main => For(FrameLoop.Main
        ?? throw new InvalidOperationException("The Vantrel engine needs the main frame loop (FrameLoopOptions.IsMainInstance)."));

    /// <summary>The engine of the main frame loop, when there is one.</summary>
    public static VantrelEngine? MainOrNull => FrameLoop.Main is { } main ? For(main) : null;

    /// <summary>Makes the engine of <paramref name="loop"/> with these seams; only one per loop.</summary>
    public static VantrelEngine Attach(IFrameLoop loop, VantrelEngineOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var engine = new VantrelEngine(loop, options ?? new VantrelEngineOptions());
        if (!Engines.TryAdd(loop, engine)) throw new InvalidOperationException("This frame loop already has a Vantrel engine.");
        return engine;
    }

    /// <summary>The engine of <paramref name="loop"/>; made with the system's seams when none was attached.</summary>
    public static VantrelEngine For(IFrameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        return Engines.GetValue(loop, static l => new VantrelEngine(l, new VantrelEngineOptions()));
    }

    internal void SetConnector(Connector current) => Volatile.Write(ref connector, current);

    internal void ClearConnector(Connector leaving) => Interlocked.CompareExchange(ref connector, null, leaving);

    // Without an injected device the facts are read from one made on first use: only a session's end asks.
    private static Func<DeviceInfo> LazyDevice()
    {
        var device = new Lazy<DeviceInfo>(() => new DeviceInfo(), LazyThreadSafetyMode.ExecutionAndPublication);
        return () => device.Value;
    }
}
