using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Game.Net.Server;
using Game.Net.Server.Router;
using Game.Net.Server.Visibility;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Engine.Scene;
using Platform.Net.Objects;
using Platform.Net.Session;
using Platform.Net.Transports;
using Platform.Net.Variables;

namespace NetBench;

/// <summary>The benchmark avatar: a server-authoritative transform, two variables and one owner call a second.</summary>
public sealed class BenchAvatar : NetworkBehaviour
{
    public readonly NetworkVariable<int> Level = new(1);
    public readonly NetworkVariable<float> Speed = new(1);
    public readonly Rpc<float> Input;
    public int Calls;

    /// <summary>Calls the server ran in this process, kept past an avatar's despawn.</summary>
    public static long AllCalls;

    public BenchAvatar() => Input = DefineRpc<float>("InputServerRpc", RpcKind.Server, (x, c) =>
    {
        Calls++;
        AllCalls++;
    });
}

/// <summary>What a spread bot sends through the city server's router once a second.</summary>
public sealed record BenchRequest(float At);

/// <summary>
/// Bandwidth and CPU of the networked-object layer. The server runs in its own process and the bot clients in
/// another, on real UDP over loopback. The server moves every avatar each tick, every client sees every other, and
/// each client sends one owner call with a float a second. Figures are printed against the goals as ratios.
/// The bots run in several processes, so that they keep their rate; each says how many calls it sent and whether it
/// kept up, and after a drain the server says how many it ran: a scenario whose counts differ, or whose bots fell
/// behind, fails and shows no server figures.
/// The spread scenarios (`v`) stand the players over a city with the game's visibility, so each client sees its
/// neighbourhood, and each bot also sends one routed message a second through the city server's router, counted like
/// the calls. `--smoke` runs one short scenario; `--seconds N` sets the measured time per scenario; `--only 300x60`
/// (or `1000x30v`) runs one; `--batch` has the server send with batched system calls. `--sends` measures the transport's send path alone, batched against plain system calls.
/// </summary>
public static class Program
{
    private const string AvatarPath = "templates/bench-avatar.template.json";
    private const string AvatarJson = """{"root": {"name": "BenchAvatar", "components": [{"type": "NetworkObject"}, {"type": "NetworkTransform"}, {"type": "BenchAvatar"}]}}""";

    // The city server's own per-client visibility: each client sees the avatars in the box around its player.
    private const string SpreadAvatarJson = """{"root": {"name": "BenchAvatar", "components": [{"type": "NetworkObject"}, {"type": "NetworkTransform"}, {"type": "BenchAvatar"}, {"type": "VisibleNetworkObject"}]}}""";

    // Spread scenarios: players stand over a city of this size, each walking a small circle around its spot.
    private const float CityWidth = 600, CityHeight = 300;

    public static int Main(string[] args)
    {
        var options = Options.Parse(args);
        s_batch = args.Contains("--batch");
        s_threaded = args.Contains("--threaded");
        s_threadedBots = args.Contains("--threaded-bots");
        return options.Role switch
        {
            "server" => RunServer(options),
            "bots" => RunBots(options),
            "sendserver" => SendBench.RunServer(options.Clients, options.Rate, options.Port, options.Seconds, args.Contains("--batch")),
            "sendbots" => SendBench.RunBots(options.Bots, options.Port),
            _ => args.Contains("--sends") ? OrchestrateSends(options) : Orchestrate(options),
        };
    }

    // Bots one process steps: at 60 Hz with every client seeing every other, about what one core keeps up with.
    private const int BotsPerProcess = 20;

    // Seeing only a neighbourhood, a bot costs a fraction of that.
    private const int SpreadBotsPerProcess = 100;

    // After the bots stop calling, the time the server keeps stepping before it counts.
    private const double DrainSeconds = 2;

    // The longest drain: only calls that were lost take it.
    private const double MaxDrainSeconds = 30;

    // A bot process whose frames lag their schedule by more than this did not keep its rate.
    private const double MaxBotLagSeconds = 0.25;

    private sealed record Options(string Role, int Clients, int Rate, int Port, double Seconds, double Warmup, bool Smoke, (int, int, bool)? Only, int Bots, int First, bool Spread)
    {
        public static Options Parse(string[] args)
        {
            string Get(string name, string fallback)
            {
                var i = Array.IndexOf(args, name);
                return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
            }
            var smoke = args.Contains("--smoke");
            return new Options(Get("--role", "main"), int.Parse(Get("--clients", "30"), CultureInfo.InvariantCulture),
                int.Parse(Get("--rate", "60"), CultureInfo.InvariantCulture), int.Parse(Get("--port", "0"), CultureInfo.InvariantCulture),
                double.Parse(Get("--seconds", smoke ? "5" : "30"), CultureInfo.InvariantCulture),
                double.Parse(Get("--warmup", "7"), CultureInfo.InvariantCulture), smoke, ParseOnly(Get("--only", "")),
                int.Parse(Get("--bots", "0"), CultureInfo.InvariantCulture), int.Parse(Get("--first", "0"), CultureInfo.InvariantCulture),
                args.Contains("--spread"));
        }

        // `--only 300x60`: one scenario, clients x rate; a trailing `v` spreads the players with visibility.
        private static (int, int, bool)? ParseOnly(string text)
        {
            var spread = text.EndsWith('v');
            var parts = text.TrimEnd('v').Split('x');
            return parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out var c) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out var r) ? (c, r, spread) : null;
        }
    }

    // ------------------------------------------------------------------ orchestration

    private static int Orchestrate(Options options)
    {
        Console.WriteLine($"NetBench ({(options.Smoke ? "smoke" : "full")}): server and bots in separate processes, real UDP on loopback, {options.Seconds:F0} s per scenario after {options.Warmup:F0} s warm-up; " +
            $"server socket {(s_threaded ? "on the library's threads" : "on its frame loop")}, bots' sockets {(s_threadedBots ? "on the library's threads" : "on their frame loops")}");
        var (overhead, lone) = MeasureRpcOverhead();
        Console.WriteLine($"RPC header overhead: {overhead:F2} bytes per call beyond its argument bytes (calls batched as a tick batches them); goal <= 2 bytes: ratio {overhead / 2:F2}");
        Console.WriteLine($"  a lone call in its own frame: {lone:F2} bytes beyond its arguments (kind, length, object id, call number)");
        var scenarios = options.Smoke ? new[] { (30, 60, false) }
            : new[] { (30, 60, false), (100, 60, false), (300, 60, false), (30, 30, false), (100, 30, false), (300, 30, false), (300, 60, true), (1000, 30, true) };
        if (options.Only is { } only) scenarios = [only];
        var failed = 0;
        var missed = overhead > 2 ? 1 : 0;
        foreach (var (clients, rate, spread) in scenarios)
        {
            var port = FreeUdpPort();
            var common = $"--clients {clients} --rate {rate} --port {port} --seconds {options.Seconds.ToString(CultureInfo.InvariantCulture)} --warmup {options.Warmup.ToString(CultureInfo.InvariantCulture)}{(spread ? " --spread" : "")}{(s_batch ? " --batch" : "")}{(s_threaded ? " --threaded" : "")}{(s_threadedBots ? " --threaded-bots" : "")}";
            var perProcess = spread ? SpreadBotsPerProcess : BotsPerProcess;
            using var server = Start($"--role server {common}");
            var ready = server.StandardOutput.ReadLine();
            if (ready != "READY")
            {
                Console.WriteLine($"{clients} clients @ {rate} Hz{(spread ? " spread" : "")}: server did not start ({ready})");
                failed++;
                continue;
            }
            var processes = (clients + perProcess - 1) / perProcess;
            var bots = new List<Process>();
            for (var p = 0; p < processes; p++)
            {
                var count = Math.Min(perProcess, clients - p * perProcess);
                bots.Add(Start($"--role bots {common} --bots {count} --first {p * perProcess}"));
            }
            var result = server.StandardOutput.ReadLine() ?? "no result";
            // Stop the calls, collect what each bot process sent, then let the server drain and count.
            foreach (var bot in bots) bot.StandardInput.WriteLine("STOP");
            long sent = 0, routedSent = 0;
            var lag = 0.0;
            var load = 0.0;
            var lost = 0;
            foreach (var bot in bots)
            {
                var report = BotReport.Parse(bot.StandardOutput.ReadLine());
                if (report is null) lost++;
                else
                {
                    sent += report.Sent;
                    routedSent += report.Routed;
                    lag = Math.Max(lag, report.Lag);
                    load = Math.Max(load, report.Load);
                }
            }
            server.StandardInput.WriteLine(string.Create(CultureInfo.InvariantCulture, $"STOP {sent} {routedSent}"));
            var receivedLine = server.StandardOutput.ReadLine();
            var receivedParts = receivedLine?.Split(' ');
            var received = receivedParts is ["RECEIVED", var r, "ROUTED", _] ? long.Parse(r, CultureInfo.InvariantCulture) : -1;
            var routed = receivedParts is ["RECEIVED", _, "ROUTED", var rr] ? long.Parse(rr, CultureInfo.InvariantCulture) : -1;
            foreach (var bot in bots) bot.StandardInput.Close();
            foreach (var bot in bots)
            {
                if (!bot.WaitForExit(20_000)) bot.Kill();
                bot.Dispose();
            }
            server.WaitForExit(10_000);
            var keptUp = lost == 0 && lag <= MaxBotLagSeconds;
            var connected = System.Text.RegularExpressions.Regex.Match(result, @"^(\d+) connected") is { Success: true } m
                ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
            var counted = keptUp && received == sent && sent > 0 && connected == clients && routed == routedSent && (!spread || routed > 0);
            var head = $"{clients,4} clients @ {rate} Hz{(spread ? ", spread with visibility" : "")}";
            var calls = string.Create(CultureInfo.InvariantCulture,
                $"owner calls sent {sent}, received {received}{(spread ? $", routed messages sent {routedSent}, received {routed}" : "")} after the drain ({processes} bot processes, worst lag at the end {lag:F2} s, busiest {load:F2} of its time)");
            if (!keptUp)
                Console.WriteLine($"{head}: {(options.Smoke ? "smoke" : "FAILED")}: the bots could not keep up ({(lost > 0 ? $"{lost} bot processes gave no report" : $"lag above {MaxBotLagSeconds} s")}); no server figures; {calls}");
            else if (connected != clients)
                Console.WriteLine($"{head}: FAILED: {connected} of {clients} clients connected in time; {calls}; {result}");
            else if (!counted)
                Console.WriteLine($"{head}: FAILED: calls lost; {calls}; {result}");
            else Console.WriteLine($"{head}: {result}; {calls}");
            // A smoke run checks that the bench runs: bots that fell behind on a loaded machine make no figures, but
            // no failure either (the calls they sent still have to arrive).
            var smokeBehind = options.Smoke && !keptUp && lost == 0 && connected == clients && received == sent && routed == routedSent;
            if (smokeBehind) Console.WriteLine($"{head}: smoke: every call counted, no figures at this load");
            else if (!counted) failed++;
            else missed += Ratios(result).Count(r => r > 1);
        }
        Console.WriteLine(failed > 0 ? $"{failed} scenarios failed" : missed > 0 ? $"every call counted; goal missed ({missed})" : "every call counted; every goal met");
        if (failed == 0 && missed > 0 && !options.Smoke) return 1;
        return failed == 0 ? 0 : 1;
    }

    // `--sends`: only the send path, plain and batched taking turns.
    private static int OrchestrateSends(Options options)
    {
        foreach (var (clients, rate) in new[] { (300, 60), (1000, 30) })
            SendBench.Orchestrate(clients, rate, options.Seconds, Start, FreeUdpPort);
        return 0;
    }

    // The "ratio X" figures of a result line: each at most 1 meets its goal.
    private static IEnumerable<double> Ratios(string line) =>
        System.Text.RegularExpressions.Regex.Matches(line, @"ratio (\d+\.\d+)").Select(m => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));

    // A port nothing holds now, so a run never collides with another program on the machine.
    private static int FreeUdpPort()
    {
        using var probe = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
            System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        probe.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)probe.LocalEndPoint!).Port;
    }

    private static Process Start(string arguments)
    {
        var self = Environment.ProcessPath!;
        var dll = typeof(Program).Assembly.Location;
        var info = self.EndsWith("dotnet", StringComparison.Ordinal) || self.EndsWith("dotnet.exe", StringComparison.Ordinal)
            ? new ProcessStartInfo(self, $"\"{dll}\" {arguments}")
            : new ProcessStartInfo(self, arguments);
        info.RedirectStandardOutput = true;
        info.RedirectStandardInput = true;
        info.UseShellExecute = false;
        return Process.Start(info)!;
    }

    // ------------------------------------------------------------------ one engine instance

    private sealed class Instance : IDisposable
    {
        public Instance(string name, INetworkTransport transport, int rate, bool spread = false)
        {
            Driver = new ManualFrameDriver(new FrameLoopOptions { RenderEnabled = false, Name = name });
            Driver.FrameDelta = 1f / rate;
            var log = new EngineLog(new CaptureLogSink()) { Enabled = Environment.GetEnvironmentVariable("NETBENCH_LOG") == "1" };
            if (log.Enabled) log.AddSink(new ConsoleLogSink());
            // Every bot connects in the same second: let all of them wait for admission at once.
            Manager = new NetworkManager(Driver.Loop, transport, new NetworkConfig { TickRate = rate, MaxPendingConnections = 1024 }, log);
            var files = new MemoryDataSource().Add(AvatarPath, spread ? SpreadAvatarJson : AvatarJson);
            var registry = new ComponentRegistry().RegisterAssembly(typeof(Component).Assembly).RegisterAssembly(typeof(NetworkObject).Assembly)
                .RegisterAssembly(typeof(BenchAvatar).Assembly).RegisterAssembly(typeof(VisibleNetworkObject).Assembly);
            World = new EngineWorld(Driver.Loop, new EngineWorldOptions { Name = name, DataSource = files, Registry = registry, Log = log });
            Spawner = new NetworkSpawnManager(Manager, World) { PlayerTemplate = World.Templates.Load(AvatarPath) };
        }

        public ManualFrameDriver Driver { get; }
        public NetworkManager Manager { get; }
        public EngineWorld World { get; }
        public NetworkSpawnManager Spawner { get; }

        public void Dispose()
        {
            Manager.Dispose();
            World.Dispose();
            Driver.Dispose();
        }
    }

    private static void Pace(Stopwatch clock, long frame, int rate)
    {
        var due = frame * 1000.0 / rate;
        var wait = due - clock.Elapsed.TotalMilliseconds;
        if (wait > 1) Thread.Sleep((int)wait);
    }

    private static int RunServer(Options o)
    {
        // The socket served on the frame loop as the city server serves it, unless `--threaded` asks for the library's threads.
        var transport = new UdpTransport(new UdpTransportOptions { Port = o.Port, MaxConnections = o.Clients + 16, BatchSends = s_batch, FrameLoopIo = !s_threaded });
        using var server = new Instance("server", transport, o.Rate, o.Spread);
        s_spread = o.Spread;
        using var router = new NetworkRouter(() => server.Manager, new BenchAdmissions(() => server.Manager), server.Driver.Loop, new QuietLog());
        long routed = 0;
        if (o.Spread)
        {
            router.Attach(server.Manager);
            router.RegisterHandler<BenchRequest>(BenchRoute, (_, _) => routed++);
        }
        if (!server.Manager.StartServer())
        {
            Console.WriteLine("FAILED");
            return 1;
        }
        Console.WriteLine("READY");
        var clock = Stopwatch.StartNew();
        long frame = 0;
        // Wait for the bots (bounded), then warm up (past the connections' datagram size probes, about a second a
        // step), then measure.
        while (server.Manager.ConnectedClientsIds.Count < o.Clients && clock.Elapsed.TotalSeconds < 60)
        {
            Step(server, clock, ref frame, o.Rate);
            if (frame % (o.Rate * 5) == 0) Console.Error.WriteLine($"server: {server.Manager.ConnectedClientsIds.Count} of {o.Clients} connected, {server.Manager.PendingConnectionCount} pending");
        }
        var warmEnd = clock.Elapsed.TotalSeconds + o.Warmup;
        while (clock.Elapsed.TotalSeconds < warmEnd) Step(server, clock, ref frame, o.Rate);

        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        var main0 = MainThreadCpuMs();
        var step0 = s_stepTicks;
        var totals0 = transport.GetTotals();
        var batched0 = transport.BatchedDatagrams;
        var ticks0 = server.Manager.NetworkTickSystem.LocalTick;
        var t0 = clock.Elapsed.TotalSeconds;
        var calls0 = CountCalls(server);
        var allocated0 = GC.GetAllocatedBytesForCurrentThread();
        while (clock.Elapsed.TotalSeconds < t0 + o.Seconds) Step(server, clock, ref frame, o.Rate);
        process.Refresh();
        var cpu = (process.TotalProcessorTime - cpu0).TotalMilliseconds;
        var mainCpu = MainThreadCpuMs() - main0;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocated0;
        var stepMs = (s_stepTicks - step0) * 1000.0 / Stopwatch.Frequency;
        var totals = transport.GetTotals();
        var ticks = server.Manager.NetworkTickSystem.LocalTick - ticks0;
        var seconds = clock.Elapsed.TotalSeconds - t0;
        var bytes = totals.BytesSent - totals0.BytesSent + totals.BytesReceived - totals0.BytesReceived
                    + 28L * (totals.DatagramsSent - totals0.DatagramsSent + totals.DatagramsReceived - totals0.DatagramsReceived);
        var perSecond = bytes / seconds;
        var cpuPerTick = cpu / Math.Max(ticks, 1);
        var budget = 1000.0 / o.Rate;
        var clients = server.Manager.ConnectedClientsIds.Count;
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{clients} connected, server CPU {cpuPerTick:F2} ms/tick = {cpuPerTick / budget:F2} of the {budget:F1} ms tick " +
            $"(frame-loop thread {mainCpu / Math.Max(ticks, 1):F2}, of it {stepMs / Math.Max(ticks, 1):F2} wall in the frame step; transport threads and runtime the rest); " +
            $"{perSecond / 1e6:F3} MB/s total, {perSecond / Math.Max(clients, 1) / 1e3:F1} kB/s per client; {CountCalls(server) - calls0} calls ran in the window");
        // Every avatar moves every tick: what one avatar's update costs one of its observers.
        var sentBytes = totals.BytesSent - totals0.BytesSent + 28L * (totals.DatagramsSent - totals0.DatagramsSent);
        var observers = server.Spawner.SpawnedObjects.Values.Sum(x => x.Observers.Count);
        var updates = (double)Math.Max(ticks, 1) * Math.Max(observers, 1);
        line += string.Create(CultureInfo.InvariantCulture,
            $"; {sentBytes / updates:F2} bytes sent per moving avatar per observer and tick (datagram headers included), {(totals.DatagramsSent - totals0.DatagramsSent) / ((double)Math.Max(ticks, 1) * Math.Max(clients, 1)):F2} datagrams per client and tick, " +
            $"{(totals.DatagramsReceived - totals0.DatagramsReceived) / ((double)Math.Max(ticks, 1) * Math.Max(clients, 1)):F2} received, " +
            $"unreliable frames up to {transport.GetMaxUnreliableFrameSize(1)} bytes (the path's datagram), " +
            $"{(transport.BatchedDatagrams - batched0) / (double)Math.Max(totals.DatagramsSent - totals0.DatagramsSent, 1):F2} of them sent in batched system calls, " +
            $"{allocated / (double)Math.Max(ticks, 1):F0} bytes allocated per tick on the frame-loop thread");
        if (o.Clients == 30 && o.Rate == 60) line += string.Create(CultureInfo.InvariantCulture, $"; bandwidth goal 0.35 MB/s: ratio {perSecond / 1e6 / 0.35:F2}");
        if (o.Spread) line += string.Create(CultureInfo.InvariantCulture, $"; each client sees {observers / (double)Math.Max(clients, 1):F1} avatars on average");
        if (o.Clients == 1000 && o.Rate == 30 && o.Spread) line += string.Create(CultureInfo.InvariantCulture, $"; CPU goal {budget / 2:F1} ms/tick (0.5 of the tick): ratio {cpuPerTick / (budget / 2):F2}");
        if (o.Clients == 300 && o.Rate == 60 && !o.Spread) line += string.Create(CultureInfo.InvariantCulture, $"; CPU goal {budget / 4:F1} ms/tick (0.25 of the tick): ratio {cpuPerTick / (budget / 4):F2}");
        Console.WriteLine(line);
        // Keep serving until the bots have stopped calling, then drain and count every call ever run.
        var stop = StopSignal();
        while (!stop.Signal.IsSet) Step(server, clock, ref frame, o.Rate);
        // Drain at least a while, then until every call the bots say they sent has run (a loaded machine delivers
        // late, not never); the bound only a lost call reaches.
        var drainStart = clock.Elapsed.TotalSeconds;
        while (clock.Elapsed.TotalSeconds < drainStart + DrainSeconds
               || (clock.Elapsed.TotalSeconds < drainStart + MaxDrainSeconds && (BenchAvatar.AllCalls < stop.Calls || routed < stop.Routed)))
            Step(server, clock, ref frame, o.Rate);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RECEIVED {BenchAvatar.AllCalls} ROUTED {routed}"));
        return 0;
    }

    /// <summary>
    /// Set when the orchestrator writes a line (or closes the pipe) on standard input; "STOP calls routed" also says how
    /// many calls and routed messages the bots sent, which the drain waits for.
    /// </summary>
    private static StopRequest StopSignal()
    {
        var stop = new StopRequest();
        new Thread(() =>
        {
            var parts = (Console.In.ReadLine() ?? "").Split(' ');
            if (parts is ["STOP", var c, var r])
            {
                stop.Calls = long.Parse(c, CultureInfo.InvariantCulture);
                stop.Routed = long.Parse(r, CultureInfo.InvariantCulture);
            }
            stop.Signal.Set();
        })
        { IsBackground = true }.Start();
        return stop;
    }

    private sealed class StopRequest
    {
        public readonly ManualResetEventSlim Signal = new();
        public long Calls, Routed;
    }

    /// <summary>What one bot process says at the end: calls sent, how far its frames lagged their schedule, its busy share.</summary>
    private sealed record BotReport(long Sent, long Routed, double Lag, double Load)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"SENT {Sent} ROUTED {Routed} LAG {Lag:F3} LOAD {Load:F3}");

        public static BotReport? Parse(string? line)
        {
            var parts = line?.Split(' ');
            if (parts is not ["SENT", var sent, "ROUTED", var routed, "LAG", var lag, "LOAD", var load]) return null;
            return new BotReport(long.Parse(sent, CultureInfo.InvariantCulture), long.Parse(routed, CultureInfo.InvariantCulture),
                double.Parse(lag, CultureInfo.InvariantCulture), double.Parse(load, CultureInfo.InvariantCulture));
        }
    }

    private const string BenchRoute = "Bench.Request";

    /// <summary>The bench admits every connected client: its user id is its client id.</summary>
    private sealed class BenchAdmissions(Func<NetworkManager> manager) : IAdmissionRecords
    {
        public bool TryGetUserId(ulong clientId, out string userId)
        {
            userId = manager().ConnectedClientsIds.Contains(clientId) ? clientId.ToString(CultureInfo.InvariantCulture) : "";
            return userId.Length > 0;
        }
    }

    // The router writes a line per routed message (limited per sender); the bench's standard output is its protocol.
    private sealed class QuietLog : ServerLog
    {
        public override void Log(string message, bool important = false) { }
    }

    /// <summary>CPU time of the frame-loop thread (the process's first thread on Linux), from /proc; 0 elsewhere.</summary>
    private static double MainThreadCpuMs()
    {
        try
        {
            var stat = File.ReadAllText($"/proc/self/task/{Environment.ProcessId}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime are fields 14 and 15 of the line, 12 and 13 after the name.
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) * 10.0;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return 0;
        }
    }

    private static long s_stepTicks;

    // `--batch`: the server sends with batched system calls.
    private static bool s_batch;

    // `--threaded`: the server's socket served by the library's threads; `--threaded-bots`: the bots' sockets too.
    private static bool s_threaded, s_threadedBots;
    private static bool s_spread;

    private static int CountCalls(Instance server) =>
        server.Spawner.SpawnedObjects.Values.Sum(o => o.GetComponent<BenchAvatar>()?.Calls ?? 0);

    private static void Step(Instance server, Stopwatch clock, ref long frame, int rate)
    {
        var t = (float)clock.Elapsed.TotalSeconds;
        foreach (var obj in server.Spawner.SpawnedObjects.Values)
        {
            var phase = obj.NetworkObjectId * 0.7f + t;
            if (s_spread)
            {
                // A fixed spot per avatar (a cheap hash of its id), and a circle of 2 units around it.
                var h = (uint)obj.NetworkObjectId * 2654435761u;
                var spot = new Vector2((h & 0xFFFF) / 65535f * CityWidth, (h >> 16) / 65535f * CityHeight);
                obj.Transform.Position = new Vector3(spot.X + 2 * MathF.Cos(phase), spot.Y + 2 * MathF.Sin(phase), 0);
            }
            else obj.Transform.Position = new Vector3(10 * MathF.Cos(phase), 10 * MathF.Sin(phase), 0);
        }
        var before = Stopwatch.GetTimestamp();
        server.Driver.Step();
        s_stepTicks += Stopwatch.GetTimestamp() - before;
        Pace(clock, ++frame, rate);
    }

    private static int RunBots(Options o)
    {
        var bots = new List<Instance>();
        var routers = new List<NetworkRouter>();
        for (var i = 0; i < o.Bots; i++)
        {
            // Bots read their sockets on their frame loop: on loopback the server's send would otherwise also pay for
            // waking each bot's receive thread, which a client on its own machine never costs the server.
            var bot = new Instance($"bot{o.First + i}", new UdpTransport(new UdpTransportOptions { Port = o.Port, FrameLoopIo = !s_threadedBots }), o.Rate, o.Spread);
            bot.Manager.StartClient();
            bots.Add(bot);
            routers.Add(new NetworkRouter(() => bot.Manager, new BenchAdmissions(() => bot.Manager), log: new QuietLog()));
        }
        var stop = StopSignal();
        var clock = Stopwatch.StartNew();
        var nextCall = new double[bots.Count];
        var nextRouted = new double[bots.Count];
        long frame = 0, sent = 0, routed = 0, busyTicks = 0;
        var lag = 0.0;
        while (!stop.Signal.IsSet)
        {
            var now = clock.Elapsed.TotalSeconds;
            var begin = Stopwatch.GetTimestamp();
            for (var i = 0; i < bots.Count; i++)
            {
                var bot = bots[i];
                bot.Driver.Step();
                // Spread bots: one routed message a second, half a second off their calls.
                if (o.Spread && bot.Manager.IsConnectedClient && now >= nextRouted[i])
                {
                    if (nextRouted[i] > 0)
                    {
                        routers[i].SendToServer(BenchRoute, new BenchRequest((float)now));
                        routed++;
                    }
                    nextRouted[i] = nextRouted[i] == 0 ? Math.Floor(now) + 1.5 + (o.First + i) % o.Rate / (double)o.Rate : nextRouted[i] + 1;
                }
                // One owner call a second, spread over the second by bot number; due by the clock, not the frame count.
                if (now < nextCall[i] || bot.Spawner.SpawnedObjects.Values.FirstOrDefault(x => x.IsLocalPlayer) is not { } mine) continue;
                mine.GetComponent<BenchAvatar>()!.Input.Invoke((float)now);
                sent++;
                nextCall[i] = nextCall[i] == 0 ? Math.Floor(now) + 1 + (o.First + i) % o.Rate / (double)o.Rate : nextCall[i] + 1;
            }
            busyTicks += Stopwatch.GetTimestamp() - begin;
            // Behind schedule the loop runs without sleeping and catches up after a burst (everyone connecting);
            // a process that cannot keep its rate only falls further behind, so the lag when told to stop shows it.
            lag = now - frame / (double)o.Rate;
            if (bots.All(b => !b.Manager.IsListening) && frame > o.Rate) break;
            Pace(clock, ++frame, o.Rate);
        }
        // A last few frames so the final calls leave, then the report; stay connected until told to go.
        for (var f = 0; f < o.Rate / 4; f++)
        {
            foreach (var bot in bots) bot.Driver.Step();
            Pace(clock, ++frame, o.Rate);
        }
        var load = busyTicks / (double)Stopwatch.Frequency / Math.Max(clock.Elapsed.TotalSeconds, 1e-3);
        Console.WriteLine(new BotReport(sent, routed, Math.Max(lag, 0), load));
        Console.Out.Flush();
        var linger = Task.Run(() => Console.In.ReadToEnd());
        while (!linger.IsCompleted && bots.Any(b => b.Manager.IsListening))
        {
            foreach (var bot in bots) bot.Driver.Step();
            Pace(clock, ++frame, o.Rate);
        }
        foreach (var reason in bots.Select(b => b.Manager.DisconnectReason).Where(r => r.Length > 0).Distinct())
            Console.Error.WriteLine($"bots: disconnected: {reason}");
        foreach (var router in routers) router.Dispose();
        foreach (var bot in bots) bot.Dispose();
        return 0;
    }

    // ------------------------------------------------------------------ call overhead

    /// <summary>Wire bytes one call adds beyond its argument bytes, at our layer, with calls batched as a tick batches them.</summary>
    private static (double Batched, double Lone) MeasureRpcOverhead()
    {
        var time = new FakeTimeProvider();
        var network = new InMemoryNetwork(time);
        using var server = new Instance("server", network.CreateTransport("bench"), 60);
        using var client = new Instance("client", network.CreateTransport("bench"), 60);
        server.Manager.StartServer();
        client.Manager.StartClient();
        var group = new FrameDriverGroup(server.Driver, client.Driver);
        group.StepUntil(() => client.Spawner.SpawnedObjects.Values.Any(x => x.IsLocalPlayer), 1000);
        group.Step(10);
        var mine = client.Spawner.SpawnedObjects.Values.First(x => x.IsLocalPlayer).GetComponent<BenchAvatar>()!;
        var before = client.Manager.GetConnectionStats(0).BytesSent;
        const int calls = 1000;
        for (var i = 0; i < calls; i++) mine.Input.Invoke(i);
        group.Step(1);
        var bytes = client.Manager.GetConnectionStats(0).BytesSent - before;
        var batched = bytes / (double)calls - sizeof(float);
        group.Step(10);
        before = client.Manager.GetConnectionStats(0).BytesSent;
        const int lone = 100;
        for (var i = 0; i < lone; i++)
        {
            mine.Input.Invoke(i);
            group.Step(1);
        }
        var loneBytes = client.Manager.GetConnectionStats(0).BytesSent - before;
        return (batched, loneBytes / (double)lone - sizeof(float));
    }
}
