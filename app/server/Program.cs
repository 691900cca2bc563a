using Game.Core;
using Game.Composition;
using Game.Net;
using Platform.Core.Device;
using Platform.Core.Frame;
using Platform.Core.Hosting;
using Platform.Core.Logging;
using Platform.Core.Roles;
using Platform.Engine.Hosting;
using Platform.Engine.Scene;

[assembly: ProgramRole(ProgramRole.CityServer)]

// The headless city server: the same engine world, physics and animation, with no window, no audio device and no
// render phase; SDL video is never started. It hosts the "Game" scene of one city on UDP (or WebSocket with --ws-path).
ushort? portArgument = null;
uint? cityArgument = null;
var listenAddress = "127.0.0.1";
string? webSocketPath = null;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--port" && i + 1 < args.Length && ushort.TryParse(args[++i], out var p) && p > 0) portArgument = p;
    else if (args[i] == "--city" && i + 1 < args.Length && uint.TryParse(args[++i], out var c)) cityArgument = c;
    // Loopback by default: a server reachable from elsewhere is opened on purpose.
    // WebSocket instead of UDP, behind this URL path (a city server reached through an HTTP front).
    else if (args[i] == "--ws-path" && i + 1 < args.Length && args[i + 1].StartsWith('/')) webSocketPath = args[++i];
    else if (args[i] == "--listen" && i + 1 < args.Length && System.Net.IPAddress.TryParse(args[++i], out _)) listenAddress = args[i];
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
        ListenPort = portArgument ?? 7777,
        DataDirectory = Environment.GetEnvironmentVariable("PARK_DATA_DIR"),
    },
    BuildScenes = ClientComposition.BuildScenes(),
    Registry = ClientComposition.Registry(),
    DataSource = new FolderDataSource(AppContext.BaseDirectory),
});
using var quit = host.Core.Lifecycle.QuitOnConsoleCancel(0);
// Mode and backend address come from the environment; the admission service reads the token from it at start.
var mode = CoreStartup.Install(host.Container, AppContext.BaseDirectory, withTracing: false);
// The profile's port unless the command line names one.
var port = portArgument ?? (mode.serverPort > 0 ? mode.serverPort : (ushort)7777);
if (cityArgument is { } city) mode.cityId = city;
ServerComposition.Install(host.Container, mode, new CityServerListen(port, listenAddress, webSocketPath));
host.Container.Start();
log.Info($"role: {ProgramRoles.Current}; mode: {mode.modeName}; port {port}; city {mode.cityId}");
var startup = host.Container.Resolve<CityServerStartup>();
if (!startup.Start())
{
    log.Error($"city server could not listen on {listenAddress}:{port}");
    return 1;
}
using var rate = FrameRateReporter.Attach(host.Loop, log, 10);
var code = host.Run();
log.Info($"city server stopped ({code})");
return code;
