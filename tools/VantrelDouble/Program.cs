/*
 * Runs the double as a console process: turns the arguments into options, starts the TCP manager
 * with its UDP streamer, prints the ports they bound and waits for SIGTERM or SIGINT. An argument
 * that matches no option, or whose value does not parse, ends the run with exit code 2 before a
 * socket opens. A signal leads to server disposal and exit code 0.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Tools.VantrelDouble;

// VantrelDouble [--port N] [--streamer-port N] [--echo] [--close METADATA@SECONDS]   (without a port: an ephemeral one)
var port = 0;
(string, double)? close = null;
var streamerPort = 0;
var echo = false;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--close" && i + 1 < args.Length && args[i + 1].LastIndexOf('@') is var at and > 0
        && double.TryParse(args[i + 1][(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var after))
    {
        close = (args[i + 1][..at], after);
        i++;
        continue;
    }
    if (args[i] == "--echo")
    {
        echo = true;
        continue;
    }
    // NumberStyles.None takes digits only, so "-1" falls through to the error below.
    if (args[i] == "--streamer-port" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out streamerPort) && streamerPort <= 65535)
    {
        i++;
        continue;
    }
    if (args[i] == "--port" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535)
    {
        i++;
        continue;
    }
    Console.Error.WriteLine($"vantrel-double: unexpected argument {args[i]}");
    return 2;
}

Console.WriteLine(VantrelDoubleServer.Label);
await using var server = VantrelDoubleServer.Start(new VantrelDoubleOptions { Port = port, StreamerPort = streamerPort, Echo = echo, CloseOnce = close, Log = line => Console.WriteLine(line) });
Console.WriteLine($"voice manager listening on 127.0.0.1:{server.Port} (TCP)");
Console.WriteLine($"voice streamer listening on 127.0.0.1:{server.Streamer.Port}{(server.Streamer.HasIPv6 ? $" and [::1]:{server.Streamer.Port}" : "")} (UDP)");
using var stop = new CancellationTokenSource();
void Stop(PosixSignalContext context)
{
    // Keeps the signal from ending the process at once, which would skip the server's disposal.
    context.Cancel = true;
    stop.Cancel();
}
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
try { await Task.Delay(Timeout.Infinite, stop.Token); }
catch (OperationCanceledException) { }
return 0;
