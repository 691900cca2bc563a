using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Game.Net.Proxy;

// Loopback datagrams of 300 bytes sent through the reverse proxy and sent directly, in the same run.
// Prints throughput through the proxy as a ratio of direct throughput, and the added round trip as a ratio of the
// direct round trip. A throughput ratio below 0.5 is a fault to look into.
const int Size = 300;
const int Window = 64;
// --smoke: a few thousand datagrams, so the test run checks that the program still works.
var smoke = args.Contains("--smoke");
var numbers = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
var count = numbers.Length > 0 ? int.Parse(numbers[0], System.Globalization.CultureInfo.InvariantCulture) : smoke ? 5_000 : 100_000;
var rounds = numbers.Length > 1 ? int.Parse(numbers[1], System.Globalization.CultureInfo.InvariantCulture) : smoke ? 500 : 5_000;

using var echo = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
echo.Bind(new IPEndPoint(IPAddress.Loopback, 0));
var echoPort = ((IPEndPoint)echo.LocalEndPoint!).Port;
var stop = new CancellationTokenSource();
_ = Task.Run(() =>
{
    var buffer = new byte[2048];
    EndPoint from = new IPEndPoint(IPAddress.Any, 0);
    while (!stop.IsCancellationRequested)
    {
        try
        {
            var n = echo.ReceiveFrom(buffer, ref from);
            echo.SendTo(buffer.AsSpan(0, Math.Min(n, Size)), from); // the suffix is not echoed
        }
        catch (SocketException) { return; }
        catch (ObjectDisposedException) { return; }
    }
});

var proxy = new NetcodeUdpReverseProxy();
var started = await proxy.TryStartProxyAsync(new ProxyConfiguration { TargetHost = "127.0.0.1", TargetPort = (ushort)echoPort, ListenPort = 0, Suffix = [44] });
if (!started) { Console.Error.WriteLine("proxy did not start"); return 1; }
var proxyPort = ((UdpProxyService)proxy.Service!).LocalEndPoint!.Port;

static (double perSecond, double rttUs) Measure(int port, int count, int rounds)
{
    using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
    s.ReceiveTimeout = 2000;
    var target = new IPEndPoint(IPAddress.Loopback, port);
    var payload = new byte[Size];
    var back = new byte[2048];
    // Warm-up opens the proxy's connection.
    for (var i = 0; i < 200; i++) { s.SendTo(payload, target); s.Receive(back); }

    var sw = Stopwatch.StartNew();
    var inFlight = 0;
    var received = 0;
    for (var sent = 0; sent < count; sent++)
    {
        s.SendTo(payload, target);
        if (++inFlight < Window) continue;
        try { s.Receive(back); received++; inFlight--; } catch (SocketException) { inFlight = 0; }
    }
    while (inFlight > 0) { try { s.Receive(back); received++; } catch (SocketException) { } inFlight--; }
    var perSecond = received / sw.Elapsed.TotalSeconds;

    sw.Restart();
    for (var i = 0; i < rounds; i++) { s.SendTo(payload, target); s.Receive(back); }
    return (perSecond, sw.Elapsed.TotalMilliseconds * 1000 / rounds);
}

var direct = Measure(echoPort, count, rounds);
var through = Measure(proxyPort, count, rounds);
Console.WriteLine($"direct:  {direct.perSecond,12:F0} datagrams/s  round trip {direct.rttUs,8:F1} us");
Console.WriteLine($"proxied: {through.perSecond,12:F0} datagrams/s  round trip {through.rttUs,8:F1} us");
Console.WriteLine($"throughput ratio (proxied / direct): {through.perSecond / direct.perSecond:F3}{(through.perSecond / direct.perSecond < 0.5 ? "  <- below 0.5: look into it" : "")}");
Console.WriteLine($"added round trip / direct round trip: {(through.rttUs - direct.rttUs) / direct.rttUs:F3}");
await proxy.TryStopReverseProxyAsync();
stop.Cancel();
return 0;
