using Platform.Core.Application;
using Platform.Core.Broker;
using Platform.Core.Device;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Core.Prefs;
using Platform.Core.Reactive;
using Platform.Core.Signals;
using Platform.Core.Tween;

namespace Platform.Core.Hosting;

public sealed class CoreHostOptions
{
    /// <summary>A process may hold several instances (a server and clients in one test); one is the main.</summary>
    public bool IsMainInstance { get; init; } = true;

    public string Name { get; init; } = "main";

    /// <summary>False for the city server: no render phase.</summary>
    public bool RenderEnabled { get; init; } = true;

    /// <summary>Batch mode: no window; the engine log is switched off by the composition root.</summary>
    public bool BatchMode { get; init; }

    public DeviceSettings Device { get; init; } = new();

    /// <summary>A fake clock for tests; the system clock otherwise.</summary>
    public TimeProvider? TimeProvider { get; init; }

    public EngineLog? Log { get; init; }

    public int TargetFrameRate { get; init; } = 60;
}

/// <summary>
/// One engine instance's core services: its frame loop, lifecycle, project container, signal bus, broker,
/// tweens, reactive clocks, device facts and preferences. The engine layer builds on top of it.
/// </summary>
public sealed class CoreHost : IDisposable
{
    private readonly ReactiveFrameIntegration _reactive;
    private bool _disposed;

    public CoreHost(CoreHostOptions? options = null)
    {
        options ??= new CoreHostOptions();
        Log = options.Log ?? EngineLog.Main;
        Loop = new FrameLoop(new FrameLoopOptions
        {
            Name = options.Name,
            IsMainInstance = options.IsMainInstance,
            RenderEnabled = options.RenderEnabled,
            TimeProvider = options.TimeProvider,
            Log = Log,
            TargetFrameRate = options.TargetFrameRate,
        });
        Lifecycle = new ApplicationLifecycle(isBatchMode: options.BatchMode, runInBackground: options.BatchMode);
        Device = new DeviceInfo(options.Device, Log);
        Preferences = Preferences.ForDevice(Device, new PreferencesOptions { IsMainThread = () => Loop.Dispatcher.IsMainThread, Log = Log, Time = Loop.Clock.DeviceTime });
        Tweens = new TweenManager(Loop);
        _reactive = options.IsMainInstance ? ReactiveFrameIntegration.Install(Loop, Log) : ReactiveFrameIntegration.Attach(Loop, Log);
        if (options.IsMainInstance) Platform.Core.Tween.Tweens.Main = Tweens;

        // Preferences are saved when the program pauses, and when it quits (after the loop, on its thread:
        // a quit can be asked from a signal handler).
        Lifecycle.PauseChanged += paused => { if (paused) Preferences.SaveOnPauseOrQuit(); };

        Container = new DiContainer();
        SignalBusInstaller.Install(Container);
        Container.BindInstance<IFrameLoop>(Loop);
        Container.BindInstance(Loop);
        Container.BindInstance<IFrameClock>(Loop);
        // The one device clock: whatever asks for a TimeProvider reads the loop's, which a test sets.
        Container.BindInstance(Loop.Clock.DeviceTime);
        Container.BindInstance(Loop.Dispatcher);
        Container.BindInstance(Lifecycle);
        Container.BindInstance(Log);
        Container.BindInstance(Device);
        Container.BindInstance(Preferences);
        Container.BindInstance(Tweens);
        Container.BindInstance(_reactive);
        Broker = BrokerInstaller.InstallBroker(new ContainerBrokerBindings(Container),
            new BrokerOptions { Log = Log, Dispatcher = Loop.Dispatcher });
    }

    public EngineLog Log { get; }

    public FrameLoop Loop { get; }

    public ApplicationLifecycle Lifecycle { get; }

    public DeviceInfo Device { get; }

    public Preferences Preferences { get; }

    public TweenManager Tweens { get; }

    public MessageBroker Broker { get; }

    /// <summary>The project container: outlives scenes.</summary>
    public DiContainer Container { get; }

    /// <summary>Runs frames until the program quits; returns the exit code.</summary>
    public int Run(CancellationToken cancel = default)
    {
        var code = Loop.Run(Lifecycle, cancel);
        Preferences.SaveOnPauseOrQuit();
        return code;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Container.Dispose();
        Tweens.Dispose();
        _reactive.Dispose();
        Broker.Dispose();
        Loop.Dispose();
    }
}

/// <summary>Lets broker installers bind channels into a container; a type declared twice keeps its first channel.</summary>
public sealed class ContainerBrokerBindings(DiContainer container) : IBrokerBindings
{
    public void BindInstance<TContract>(TContract instance) where TContract : class =>
        container.Bind<TContract>().FromInstance(instance).IfNotBound();
}
