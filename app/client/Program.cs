using System.Globalization;
using Client;
using Game.Core;
using Game.Core.Composition;
using Platform.Core.Device;
using Platform.Core.Hosting;
using Platform.Core.Logging;
using Platform.Core.Roles;
using Platform.Engine.Hosting;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;

[assembly: ProgramRole(ProgramRole.Client)]

var options = ClientArguments.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine($"client: {error}");
    return 2;
}

var log = EngineLog.Main;
using var host = new EngineHost(new EngineHostOptions
{
    Name = "client",
    Window = new WindowOptions { Title = "پارک" },
    VSync = false,
    Device = new DeviceSettings { DataDirectory = options.DataDirectory },
    BuildScenes = ClientComposition.BuildScenes(),
    Registry = ClientComposition.Registry(),
    DataSource = new FolderDataSource(AppContext.BaseDirectory),
});
using var quit = host.Core.Lifecycle.QuitOnConsoleCancel(0);
using var ui = ClientUi.Attach(host);
ClientComposition.InstallBeforeCore(host.Container);
var mode = CoreStartup.Install(host.Container, AppContext.BaseDirectory);
options.ApplyTo(mode);
ClientComposition.Install(host.Container, mode);
ClientComposition.BuildManagers(host.World, host.Input);
#if PARK_AUTOMATION
ClientAutomation.Install(host, log);
#endif
host.Container.Start();
log.Info($"role: {ProgramRoles.Current}; mode: {mode.modeName}; install {host.Core.Device.InstallId}; data {host.Core.Device.PersistentDataPath}");
using var shell = ClientShell.Start(host, ui, options, log);
ClientComposition.LoadInitScene(host.World);
ClientComposition.CreateLoadingScreen(host.Container, host.World, host.Core.Device.AppVersion);
using var rate = FrameRateReporter.Attach(host.Loop, log, 10);
var code = host.Run();
log.Info($"client stopped ({code})");
return code;

namespace Client
{
    public sealed record ClientArguments(string? DataDirectory, string? Server, string? Screenshot, double After, string? Api = null)
    {
        /// <summary>Local runs: --server names the LocalTest city server, --api the backend (both on this machine).</summary>
        public void ApplyTo(ModeConfig mode)
        {
            if (Api is { } api) mode.apiBaseUrl = api;
            if (Server is not { } server || mode.mode != ModeConfig.Mode.LocalTest) return;
            var colon = server.LastIndexOf(':');
            if (colon > 0 && ushort.TryParse(server[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port))
            {
                mode.serverIpAddress = server[..colon];
                mode.serverPort = port;
            }
            else mode.serverIpAddress = server;
        }

        public static ClientArguments? Parse(string[] args, out string error)
        {
            string? data = null, server = null, shot = null, api = null;
            var after = 5.0;
            error = "";
            for (var i = 0; i < args.Length; i++)
            {
                var hasValue = i + 1 < args.Length;
                switch (args[i])
                {
                    case "--data-dir" when hasValue: data = args[++i]; break;
                    case "--server" when hasValue: server = args[++i]; break;
                    case "--api" when hasValue: api = args[++i]; break;
                    case "--screenshot" when hasValue: shot = args[++i]; break;
                    case "--after" when hasValue:
                        if (!double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out after) || after < 0)
                        {
                            error = "--after takes a number of seconds";
                            return null;
                        }
                        break;
                    default:
                        error = $"unknown argument {args[i]}";
                        return null;
                }
            }
            return new ClientArguments(data, server, shot, after, api);
        }
    }
}
