/*
 * Installs the core services into a real container on a manually driven frame loop, then resolves
 * and uses a few of them to show that start-up works without configuration.
 */
using Game.Composition;
using System.Runtime.CompilerServices;
using Game.Backend.RemoteConfig;
using Game.Core;
using Game.Telemetry;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Signals;

namespace Game.Tests.Telemetry;

[Collection(SharedLoggerCollection.Name)]
public sealed class CompositionTests
{
    /// <summary>
    /// The compiler fills in this source file's path, and three levels up from its folder is the
    /// directory holding "assets". The result does not depend on the working directory, but the
    /// sources must still be at the path they were compiled from.
    /// </summary>
    private static string AssetsRoot([CallerFilePath] string file = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, "..", "..", "..", "assets"));

    [Fact]
    public void The_core_services_compose_and_run_on_the_frame_loop_with_nothing_configured()
    {
        _ = SharedLog.Capture;
        using var driver = new ManualFrameDriver();
        using var container = new DiContainer();
        SignalBusInstaller.Install(container);
        container.BindInstance<IFrameLoop>(driver.Loop);
        container.BindInstance<IFrameClock>(driver.Loop);
        container.BindInstance<TimeProvider>(driver.Time);
        var mode = CoreStartup.Install(container, AssetsRoot());
        container.Start();
        Assert.Equal(ModeConfig.Mode.LocalTest, mode.mode);
        Assert.False(container.Resolve<ProductAnalytics.Initializer>().Initialized);
        var provider = container.Resolve<IExperimentProvider>();
        Assert.False(provider.GetExperiment("any").IsEnabled);
        var tracker = container.Resolve<OTelTracker.Factory>().Create(new Tracing.TrackerData("a", "b", "c"));
        tracker.Start();
        tracker.Dispose();
        // Frames let the exporter deal with the span the tracker ended.
        driver.Step(70);
        Assert.Equal(0, container.Resolve<OtlpHttpExporter>().PendingCount);
        // Has no assertion after it: the check is that firing the signal does not throw.
        container.SignalBus().Fire(new GameEvents.OnLogout());
    }
}
