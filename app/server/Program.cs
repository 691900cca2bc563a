using Game.Core;
using Game.Core.Composition;
using Platform.Core.Device;
using Platform.Core.Frame;
using Platform.Core.Hosting;
using Platform.Core.Logging;
using Platform.Core.Roles;
using Platform.Engine.Hosting;

[assembly: ProgramRole(ProgramRole.CityServer)]

// The headless city server: the same engine world, physics and animation, with no window, no audio device and no
// render phase; SDL video is never started.
var port = 7777;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--port" && i + 1 < args.Length && int.TryParse(args[++i], out var p) && p is > 0 and < 65536) port = p;
    else
    {
        Console.Error.WriteLine($"server: unknown argument {args[i]}");
        return 2;
    }
}

var log = EngineLog.Main;
using var host = new EngineHost(new EngineHostOptions
{
    Name = "city-server",
    IsServer = true,
    Device = new DeviceSettings
    {
        IsServer = true,
        ListenPort = port,
        DataDirectory = Environment.GetEnvironmentVariable("PARK_DATA_DIR"),
    },
});
using var quit = host.Core.Lifecycle.QuitOnConsoleCancel(0);
// Mode, backend address and token come from the environment; the logger reports the token's state once.
var mode = CoreStartup.Install(host.Container, AppContext.BaseDirectory, withTracing: false);
ServerComposition.Install(host.Container, mode);
host.Container.Start();
log.Info($"role: {ProgramRoles.Current}; mode: {mode.modeName}; port {port}");
using var rate = FrameRateReporter.Attach(host.Loop, log, 10);
var code = host.Run();
log.Info($"city server stopped ({code})");
return code;
