#if SERVER_PROBE || CLIENT_PROBE
using System.Security.Cryptography;
using System.Text;
using Game.Composition;
using Game.Core;
using Newtonsoft.Json;
using Platform.Core.DI;
using Platform.Core.Roles;
using Platform.Core.Signals;

#if SERVER_PROBE
[assembly: ProgramRole(ProgramRole.CityServer)]
#else
[assembly: ProgramRole(ProgramRole.Client)]
#endif

namespace Game.Tests.Core.ServerProbe;

// A stand-in entry program of one role: it composes the core services exactly as the programs do, starts them
// and prints what it resolved. It prints a digest of the token, never the token.
public static class ProbeProgram
{
    public static int Main(string[] args)
    {
        using var container = new DiContainer();
        SignalBusInstaller.Install(container);
        var mode = CoreStartup.Install(container, args[0], withTracing: false);
        container.Start();
        var netcode = container.Resolve<NetcodeConfig>();
        var digest = mode.apiToken.Length == 0 ? "" : Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(mode.apiToken)));
        Console.Out.WriteLine("PROBE " + JsonConvert.SerializeObject(new
        {
            isServer = GetMultiplayerType.IsServer(),
            isClient = GetMultiplayerType.IsClient(),
            mode = mode.mode.ToString(),
            mode.modeName,
            mode.apiBaseUrl,
            token = digest,
            color = netcode.Color.ToString(),
        }));
        Console.Out.Flush();
        return 0;
    }
}
#endif
