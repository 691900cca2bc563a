#if PARK_AUTOMATION
using Game.Core.Qa;
using Platform.Core.Logging;
using Platform.Engine.Hosting;
using Platform.UI.Automation;

namespace Client;

/// <summary>
/// The test driver's endpoint in Debug builds: the automation middleware with the built-in UI procedures (clicks
/// through the event pump, screenshots of the last frame, the recent log lines).
/// </summary>
public static class ClientAutomation
{
    public static void Install(EngineHost host, EngineLog log)
    {
        var pump = host.Events ?? throw new InvalidOperationException("automation needs the client's event pump");
        var renderer = host.Renderer!;
        var lines = new RecentLogLines(2000);
        log.AddSink(lines);
        host.Container.BindInstance(new QaAutomationOptions(AutomationCredentials.Resolve(), host.Core.Device.PersistentDataPath,
            agent =>
            {
                agent.Register(new UiProcedures(host.World, new SdlPumpAutomationInput(pump),
                    () => renderer.ReadPixels().EncodePng(), lines.Since));
                agent.Register(new DriverSignals(host.Container));
            }));
        // The driver reads the wallet through the shop's repository; until the shop binds it, an empty one answers 0.
        if (!host.Container.HasBinding<Game.Shop.WalletRepository>()) host.Container.Bind<Game.Shop.WalletRepository>().AsSingle();
        QaAutomationMiddlewareInstaller.Install(host.Container, isServer: false);
    }
}

/// <summary>Game signals a driver fires as a player's action would (the wardrobe's skin change, say).</summary>
public sealed class DriverSignals(Platform.Core.DI.DiContainer container)
{
    [AutomationProcedure("ChangeSkin")]
    public void ChangeSkin(string skin) =>
        container.Resolve<Platform.Core.Signals.SignalBus>().Fire(new Game.Core.GameEvents.PlayerSkinChange(skin));
}

/// <summary>The last lines of the log, numbered from the first line ever written, so a driver can ask for what is new.</summary>
public sealed class RecentLogLines(int capacity) : ILogSink
{
    private readonly Queue<string> _lines = new();
    private readonly object _gate = new();
    private int _dropped;

    public void Write(in LogRecord record)
    {
        var text = $"[{record.Level}] {record.Message}";
        lock (_gate)
        {
            _lines.Enqueue(text);
            if (_lines.Count > capacity)
            {
                _lines.Dequeue();
                _dropped++;
            }
        }
    }

    /// <summary>Lines numbered <paramref name="since"/> and later that are still held.</summary>
    public IReadOnlyList<string> Since(int since)
    {
        lock (_gate) return _lines.Skip(Math.Max(0, since - _dropped)).ToArray();
    }
}
#endif
