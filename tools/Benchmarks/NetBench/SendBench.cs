using System.Diagnostics;
using System.Globalization;
using Platform.Net.Transports;

namespace NetBench;

/// <summary>
/// The transport's send path alone, batched system calls against one call a datagram, in one run: a server process
/// sends one unreliable frame a tick to every connected client, and light client processes only receive, so they keep
/// up on a loaded machine where the full bots cannot. Plain and batched servers take turns; each prints its CPU per
/// tick and per datagram sent, and the batched one's cost per datagram is given as a ratio to the plain ones around it.
/// </summary>
public static class SendBench
{
    private const int ClientsPerProcess = 100;

    // About what a tick's snapshot to one client in sight of everyone weighs.
    private const int FrameBytes = 1200;

    public static void Orchestrate(int clients, int rate, double seconds, Func<string, Process> start, Func<int> freePort)
    {
        var plain = new List<double>();
        var batched = new List<double>();
        for (var round = 0; round < 4; round++)
        {
            var batch = round % 2 == 1;
            var port = freePort();
            var common = string.Create(CultureInfo.InvariantCulture, $"--clients {clients} --rate {rate} --port {port} --seconds {seconds}");
            using var server = start($"--role sendserver {common} {(batch ? "--batch" : "")}");
            if (server.StandardOutput.ReadLine() != "READY")
            {
                Console.WriteLine("send path: the server did not start");
                return;
            }
            var bots = new List<Process>();
            for (var first = 0; first < clients; first += ClientsPerProcess)
                bots.Add(start($"--role sendbots {common} --bots {Math.Min(ClientsPerProcess, clients - first)}"));
            var line = server.StandardOutput.ReadLine() ?? "";
            foreach (var bot in bots)
            {
                bot.StandardInput.Close();
                if (!bot.WaitForExit(20_000)) bot.Kill();
                bot.Dispose();
            }
            server.WaitForExit(10_000);
            var parts = line.Split(' ');
            if (parts is not ["SENDS", var connected, var cpu, var datagrams, var share] || connected != clients.ToString(CultureInfo.InvariantCulture))
            {
                Console.WriteLine($"send path, {(batch ? "batched" : "plain")}: FAILED: {line}");
                return;
            }
            var perTick = double.Parse(cpu, CultureInfo.InvariantCulture);
            // A loaded machine lets the datagrams a tick vary from run to run: the cost of one is what compares.
            var perDatagram = perTick * 1000 / Math.Max(double.Parse(datagrams, CultureInfo.InvariantCulture), 1);
            (batch ? batched : plain).Add(perDatagram);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  send path, {clients} clients @ {rate} Hz, {(batch ? "batched" : "plain  ")}: server CPU {perTick:F2} ms/tick, {datagrams} datagrams a tick ({perDatagram:F1} us each), {share} of them in batched calls"));
        }
        var ratios = batched.Select((b, i) => b / ((plain[i] + plain[Math.Min(i + 1, plain.Count - 1)]) / 2)).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"send path: a batched datagram costs {string.Join(" and ", ratios.Select(r => r.ToString("F2", CultureInfo.InvariantCulture)))} of a plain one (server CPU per datagram, each batched run against the plain runs next to it)"));
    }

    public static int RunServer(int clients, int rate, int port, double seconds, bool batch)
    {
        var transport = new UdpTransport(new UdpTransportOptions { Port = port, MaxConnections = clients + 16, BatchSends = batch });
        var handler = new Handler();
        if (!transport.StartServer())
        {
            Console.WriteLine("FAILED");
            return 1;
        }
        Console.WriteLine("READY");
        var frame = new byte[FrameBytes];
        var clock = Stopwatch.StartNew();
        long tick = 0;
        void Step(bool send)
        {
            transport.Poll(handler);
            if (send)
                foreach (var id in handler.Connected)
                    transport.Send(id, frame.AsSpan(0, Math.Min(FrameBytes, transport.GetMaxUnreliableFrameSize(id))), NetworkDelivery.UnreliableSequenced);
            var wait = ++tick * 1000.0 / rate - clock.Elapsed.TotalMilliseconds;
            if (wait > 1) Thread.Sleep((int)wait);
        }
        while (handler.Connected.Count < clients && clock.Elapsed.TotalSeconds < 60) Step(false);
        // Past the connections' path size probes.
        var warm = clock.Elapsed.TotalSeconds + 5;
        while (clock.Elapsed.TotalSeconds < warm) Step(true);
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        var totals0 = transport.GetTotals();
        var batched0 = transport.BatchedDatagrams;
        var tick0 = tick;
        var end = clock.Elapsed.TotalSeconds + seconds;
        while (clock.Elapsed.TotalSeconds < end) Step(true);
        process.Refresh();
        var ticks = Math.Max(tick - tick0, 1);
        var datagrams = transport.GetTotals().DatagramsSent - totals0.DatagramsSent;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"SENDS {handler.Connected.Count} {(process.TotalProcessorTime - cpu0).TotalMilliseconds / ticks:F3} {datagrams / (double)ticks:F0} {(transport.BatchedDatagrams - batched0) / (double)Math.Max(datagrams, 1):F2}"));
        transport.Dispose();
        return 0;
    }

    public static int RunBots(int count, int port)
    {
        var transports = Enumerable.Range(0, count).Select(_ => new UdpTransport(new UdpTransportOptions { Port = port })).ToList();
        var handler = new Handler();
        foreach (var transport in transports) transport.StartClient();
        var done = Task.Run(() => Console.In.ReadToEnd());
        while (!done.IsCompleted)
        {
            foreach (var transport in transports) transport.Poll(handler);
            Thread.Sleep(5);
        }
        foreach (var transport in transports) transport.Dispose();
        return 0;
    }

    private sealed class Handler : ITransportEventHandler
    {
        public HashSet<ulong> Connected { get; } = [];

        public void OnTransportConnected(ulong transportId) => Connected.Add(transportId);

        public void OnTransportData(ulong transportId, ReadOnlySpan<byte> data, NetworkDelivery delivery) { }

        public void OnTransportDisconnected(ulong transportId, string reason) => Connected.Remove(transportId);

        public void OnTransportFailure(string reason) { }
    }
}
