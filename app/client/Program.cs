using System.Globalization;
using Client;
using Game.Core;
using Game.Composition;
using Platform.Core.Device;
using Platform.Core.Hosting;
using Platform.Core.Logging;
using Platform.Core.Roles;
using Platform.Engine.Hosting;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;

[assembly: ProgramRole(ProgramRole.Client)]

var options = ClientArguments.Parse(args, out var error);
if (options is not null && !options.CheckMode(AppContext.BaseDirectory, out error)) options = null;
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
    // On a real window vsync paces the frames; headless, the frame loop does.
    VSync = true,
    // Voice decodes and plays at 48 kHz; SDL converts the mix to the device.
    AudioSampleRate = 48000,
    Device = new DeviceSettings { DataDirectory = options.DataDirectory },
    BuildScenes = ClientComposition.BuildScenes(),
    Registry = ClientComposition.Registry(),
    DataSource = new FolderDataSource(AppContext.BaseDirectory),
});
using var quit = host.Core.Lifecycle.QuitOnConsoleCancel(0);
using var ui = ClientUi.Attach(host);
ClientComposition.InstallBeforeCore(host.Container);
var mode = CoreStartup.Install(host.Container, ModeConfigAssets.Load(Path.Combine(AppContext.BaseDirectory, ModeConfigAssets.DefaultDirectory)),
    options.ProfileResources(AppContext.BaseDirectory),
    LocalTelemetry(Environment.GetEnvironmentVariable("PARK_ANALYTICS_RECORDING"), Environment.GetEnvironmentVariable("PARK_ANALYTICS_HOST"),
        Environment.GetEnvironmentVariable("PARK_FLAGS_FILE")));
options.ApplyTo(mode);
options.InstallTestSettings(host.Container);
ClientComposition.Install(host.Container, mode);
ClientComposition.BuildManagers(host.World, host.Input);
#if PARK_AUTOMATION
ClientAutomation.Install(host, log);
// Test runs of many headless windows on one machine draw one frame in N and update every frame.
if (int.TryParse(Environment.GetEnvironmentVariable("PARK_RENDER_EVERY"), NumberStyles.None, CultureInfo.InvariantCulture, out var renderEvery))
    host.Loop.RenderEvery = renderEvery;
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

// A local run may record every analytics call to a file for its checks, may name a local host (the stub backend)
// for events and feature flags, under a local project key, and may read its flags from a local file instead
// (outside Production only).
static Game.Telemetry.TelemetryConfig? LocalTelemetry(string? file, string? host, string? flags) =>
    string.IsNullOrEmpty(file) && string.IsNullOrEmpty(host) && string.IsNullOrEmpty(flags)
        ? null
        : new Game.Telemetry.TelemetryConfig { ApiKey = "local", RecordingFile = file ?? "", HostUrl = host ?? "", FlagsFile = flags ?? "" };

namespace Client
{
    public sealed record ClientArguments(string? DataDirectory, string? Server, string? Screenshot, double After, string? Api = null)
    {
        /// <summary>Test builds only: runs as this deployment mode instead of the build's own (never into or out of Production).</summary>
        public ModeConfig.Mode? Mode { get; init; }

        /// <summary>Test builds only: the reverse proxy's listen port, so runs on one machine do not share the product's.</summary>
        public ushort? ProxyPort { get; init; }

        /// <summary>The build's text profiles, with the mode <c>--mode</c> names in place of the build's.</summary>
        public ITextResources ProfileResources(string assetsRoot)
        {
            ITextResources files = new DirectoryTextResources(Path.Combine(assetsRoot, ModeConfigAssets.ProfilesDirectory));
            if (Mode is not { } mode) return files;
            return new MapTextResources(new Dictionary<string, string?>
            {
                [Config.ConfigProfileResource] = mode.ToString(),
                [Config.NetcodeProfileResource] = files.Load(Config.NetcodeProfileResource),
            });
        }

        /// <summary>A Production build never takes another mode.</summary>
        public bool CheckMode(string assetsRoot, out string error)
        {
            error = "";
#if PARK_AUTOMATION
            if (Mode is null) return true;
            var built = Config.GetInnerBuildConfig(new DirectoryTextResources(Path.Combine(assetsRoot, ModeConfigAssets.ProfilesDirectory)));
            if (built != ModeConfig.Mode.Production) return true;
            error = "--mode is not available in a Production build";
            return false;
#else
            return true;
#endif
        }

        public void InstallTestSettings(Platform.Core.DI.DiContainer container)
        {
            if (ProxyPort is { } port) container.BindInstance(new Game.Net.ConnectorTestSettings { ProxyListenPort = port });
        }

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
            ModeConfig.Mode? mode = null;
            ushort? proxyPort = null;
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
#if PARK_AUTOMATION
                    case "--mode" when hasValue:
                        if (!Enum.TryParse<ModeConfig.Mode>(args[++i], ignoreCase: false, out var m) || !Enum.IsDefined(m)
                            || m is ModeConfig.Mode.Production or ModeConfig.Mode.Custom)
                        {
                            error = "--mode takes LocalTest, Development or Staging";
                            return null;
                        }
                        mode = m;
                        break;
                    case "--proxy-port" when hasValue:
                        if (!ushort.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var pp) || pp == 0)
                        {
                            error = "--proxy-port takes a port number";
                            return null;
                        }
                        proxyPort = pp;
                        break;
#endif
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
            return new ClientArguments(data, server, shot, after, api) { Mode = mode, ProxyPort = proxyPort };
        }
    }
}
