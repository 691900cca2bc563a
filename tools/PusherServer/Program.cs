/*
 * Runs either the Pusher test server or a single signed trigger against one that is already
 * running. Arguments become a command and a table of options, then the app settings are loaded,
 * and the command decides which half runs. Serving goes on until a signal or the host's own stop
 * cancels the token, after which the server is disposed.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Tools.PusherServer;

// Serve:   PusherServer [--port N] [--config FILE]   (without --config: a fresh secret, written to --write-config FILE if given)
// Trigger: PusherServer trigger --url http://127.0.0.1:N --config FILE [--channel public] [--event remote-config.changed] [--data JSON]
var options = new Dictionary<string, string>(StringComparer.Ordinal);
// A first argument without "--" is the command; the option loop then starts at 1 instead of 0.
var command = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "serve";
for (var i = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? 1 : 0; i < args.Length; i++)
{
    // Each option takes a value, so a name at the very end is refused with exit code 2.
    if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
    {
        Console.Error.WriteLine($"pusher-server: unexpected argument {args[i]}");
        return 2;
    }
    // "--port 80" is stored as "port" -> "80"; a repeated option overwrites the earlier value.
    options[args[i][2..]] = args[++i];
}

PusherAppSettings? app = null;
// --config wins over the environment variable. With neither, app stays null, which trigger refuses
// and serve makes up for by generating settings.
if (options.TryGetValue("config", out var configPath)) app = PusherAppSettings.Load(configPath);
else app = PusherAppSettings.FromEnvironment();

if (command == "trigger")
{
    if (app is null || !options.TryGetValue("url", out var url))
    {
        Console.Error.WriteLine("pusher-server trigger: --url and --config (or PUSHER_APP_CONFIG) are required");
        return 2;
    }
    using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
    var channel = options.GetValueOrDefault("channel", "public");
    var name = options.GetValueOrDefault("event", "remote-config.changed");
    var (status, body) = await PusherTriggerClient.TriggerAsync(http, url, app, [channel], name, options.GetValueOrDefault("data", "{}"));
    Console.WriteLine($"trigger {name} on {channel}: {status} {body}");
    return status == 200 ? 0 : 1;
}
if (command != "serve")
{
    Console.Error.WriteLine($"pusher-server: unknown command {command}");
    return 2;
}

app ??= PusherAppSettings.Generate();
// Saved before the server starts, so the file is there once the listening line appears.
if (options.TryGetValue("write-config", out var writePath)) app.Save(writePath);
// Port 0 lets the system choose; the printed URL holds the real one.
var port = options.TryGetValue("port", out var p) ? int.Parse(p, CultureInfo.InvariantCulture) : 0;
await using var server = await PusherTestServer.StartAsync(new PusherServerOptions
{
    Port = port,
    App = app,
    Log = line => Console.WriteLine(line),
});
Console.WriteLine($"Pusher server listening on {server.WebSocketUrl}");
using var stop = CancellationTokenSource.CreateLinkedTokenSource(server.Stopping);
void Stop(PosixSignalContext context)
{
    // Stops the signal's default action, which would end the process before the server is
    // disposed.
    context.Cancel = true;
    stop.Cancel();
}
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
try { await Task.Delay(Timeout.Infinite, stop.Token); } catch (OperationCanceledException) { }
return 0;
