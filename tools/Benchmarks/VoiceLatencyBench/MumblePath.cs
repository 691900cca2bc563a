/*
 * Times how long a tone burst takes from capture in one process to playout in another, and turns
 * the median into a ratio to the goals. Measure finds or starts a server, launches two child
 * processes that come back in through RunRole, and lets the listener join before the sender
 * starts. The children report only through printed "onset" and "heard" lines, which Measure pairs
 * by time once both have ended. The sender's tone comes from BurstBridge on its own thread, while
 * Listen pulls decoded blocks on a fixed schedule. LocalServer owns the server process and its
 * temporary folder when it had to create them.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Game.Voice.Mumble;
using Platform.Core.Frame;
using Platform.Engine.Scene;
using VoiceBenchShared;

namespace Tools.Benchmarks.VoiceLatencyBench;

/// <summary>
/// The Mumble path: a mouth process and an ear process, each one of our voice clients, meet in a temporary room of a
/// real Mumble server (the test command's, or one started here as the test command starts it). The mouth sends tone
/// bursts after silence and prints when each left the mouth; the ear pulls its speaker's audio like an output device
/// and prints when each burst reached it. Both use the system-wide monotonic clock, which processes on one machine
/// share. The floor is what the protocol waits for: the 20 ms frame of the onset being captured, then the two frames
/// after it, since playout starts with the third packet queued (60 ms). A median below it comes back as infinity.
/// </summary>
internal static class MumblePath
{
    /// <summary>
    /// With three packets of 20 ms this is 60 ms. Together with AddedGoalMs it makes 80 ms the
    /// highest median that meets both goals, so the 120 ms total goal is the looser of the two.
    /// </summary>
    public const double FloorMs = DecodedAudioBuffer.InitialSampleBuffer * MumbleConstants.FRAME_SIZE_MS;
    public const double AddedGoalMs = 20, TotalGoalMs = 120;
    private const int Rate = 48000;

    /// <summary>
    /// The raw timestamp is scaled without subtracting a start time of this process; otherwise
    /// times printed by the two children could not be subtracted from each other.
    /// </summary>
    private static double NowMs() => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Taking a FormattableString keeps the culture out of the printed numbers. The children's
    /// lines are parsed with the invariant culture, so a decimal comma here would break that
    /// parsing.
    /// </summary>
    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>Measures the path and prints its lines; the larger of its two ratios, or none when it could not run.</summary>
    public static double? Measure(bool smoke, Func<List<double>, double, double> percentile)
    {
        var bursts = smoke ? 4 : 30;
        using var server = LocalServer.FromEnvironmentOrStart(out var why);
        if (server is null)
        {
            Console.WriteLine("path: Mumble skipped (" + why + ")");
            return null;
        }
        // Eight random hex digits keep the room and user names of separate runs apart when they
        // share one server. Listen relies on this, as it takes another user in its room to be the
        // sender.
        var suffix = Guid.NewGuid().ToString("N")[..8];
        var room = "1_latency_" + suffix;
        // These names must match the switch in RunRole, which throws on an option it does not
        // know.
        string[] Args(string role, string user) =>
            ["--mumble-role", role, "--host", server.Host, "--port", server.Port.ToString(CultureInfo.InvariantCulture), "--room", room, "--user", user,
                "--bursts", bursts.ToString(CultureInfo.InvariantCulture)];
        // The ear has to be in the room before the mouth exists, or the first bursts would be sent
        // with nobody there to hear them.
        using var ear = Child.Start(Args("listener", "ear_" + suffix));
        if (!ear.WaitFor("ready", 40)) throw new InvalidOperationException("the ear did not get into the room: " + ear.Output);
        using var mouth = Child.Start(Args("sender", "mouth_" + suffix));
        // One burst cycle is 40 blocks of 20 ms, hence 0.8 s per burst; the extra 60 s cover
        // connecting, joining and winding down.
        if (!mouth.WaitForExit(bursts * 0.8 + 60)) throw new InvalidOperationException("the mouth did not finish: " + mouth.Output);
        Thread.Sleep(1000); // the last burst on its way
        ear.Stop(5);

        // Keeps the lines that start with the tag and a space and parses the rest, so "heard
        // 1234.567" gives 1234.567. Other output of the child is ignored.
        static List<double> Times(Child c, string tag) =>
            [.. c.Lines.Where(l => l.StartsWith(tag + " ", StringComparison.Ordinal)).Select(l => double.Parse(l[(tag.Length + 1)..], CultureInfo.InvariantCulture))];
        var mouths = Times(mouth, "onset");
        var ears = Times(ear, "heard");
        var totals = new List<double>();
        // The first spurt also waits for the server to learn the mouth's UDP address.
        foreach (var m in mouths.Skip(1))
        {
            // The window must stay under the 800 ms between onsets, or a lost burst would be
            // paired with the next one. For an onset at 1000 it accepts 1000 to 1700, while the
            // next burst leaves at about 1800. No match yields 0, which the check below drops.
            var e = ears.FirstOrDefault(x => x > m && x < m + 700);
            if (e > 0) totals.Add(e - m);
        }
        // At least half of the counted bursts must arrive: with 5 onsets, 4 count and 2 are
        // needed. The lower bound of 1 keeps an empty list away from the percentile function.
        if (totals.Count < Math.Max(1, (mouths.Count - 1) / 2))
            throw new InvalidOperationException($"only {totals.Count} of {mouths.Count - 1} bursts were heard\n{mouth.Output}\n{ear.Output}");
        var median = percentile(totals, 50);
        var p95 = percentile(totals, 95);
        Console.WriteLine("path: Mumble (capture, Opus, OCB-AES128 UDP through the real server, decode, playout buffer; two processes)");
        Console.WriteLine(F($"  mouth-to-ear:  median {median,7:F1} ms  p95 {p95,7:F1} ms (goal {TotalGoalMs:F0} ms), {totals.Count} bursts"));
        Console.WriteLine(F($"  floor:         {FloorMs,7:F1} ms (the onset's frame captured, then the frames until {DecodedAudioBuffer.InitialSampleBuffer} packets are queued)"));
        Console.WriteLine(F($"  our code adds: median {median - FloorMs,7:F1} ms  p95 {p95 - FloorMs,7:F1} ms (goal {AddedGoalMs:F0} ms)"));
        // A median of 75 ms over a 60 ms floor gives 15 / 20 = 0.75 here and 75 / 120 = 0.63 for
        // the total, so 0.75 is returned. The p95 is printed but does not enter the ratios.
        var addedRatio = Math.Max(0, median - FloorMs) / AddedGoalMs;
        var totalRatio = median / TotalGoalMs;
        Console.WriteLine(F($"  ratios:        added / {AddedGoalMs:F0} ms {addedRatio:F2}, total / {TotalGoalMs:F0} ms {totalRatio:F2}"));
        if (median < FloorMs)
        {
            Console.WriteLine("  FAILED: the median is below the floor, so the floor or the timing is mismeasured");
            return double.PositiveInfinity;
        }
        return Math.Max(addedRatio, totalRatio);
    }

    /// <summary>One side of the path in its own process: "sender" or "listener".</summary>
    public static int RunRole(string[] args)
    {
        string role = "", host = "127.0.0.1", room = "", user = "";
        int port = 64738, bursts = 10;
        // Options are read as name and value pairs, hence the step of two.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = args[i + 1];
            switch (args[i])
            {
                case "--mumble-role": role = value; break;
                case "--host": host = value; break;
                case "--port": port = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--room": room = value; break;
                case "--user": user = value; break;
                case "--bursts": bursts = int.Parse(value, CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        using var side = new MumbleSide(host, port, "park-latency-" + role + "-");
        side.JoinRoom(user, room);
        // The result becomes the role's return code: Send gives 0, and Listen gives 1 when no
        // speaker turns up in time.
        return role == "sender" ? Send(side.Client, side.World, bursts, side.Wait) : Listen(side.Client, side.Wait);
    }

    private static int Send(MumbleClient client, EngineWorld world, int bursts, Func<Func<bool>, double, bool> wait)
    {
        var bridge = new BurstBridge();
        var mic = world.CreateObject("mic").AddComponent<MumbleMicrophone>();
        mic.VoiceSendingType = MumbleMicrophone.MicType.Amplitude;
        // The hold is far shorter than the 600 ms of silence between bursts, so sending can stop
        // in each gap and the next burst is timed from a fresh start.
        mic.VoiceHoldSeconds = 0.1f;
        // Hands the microphone the synthetic tone source in place of a recording device.
        mic.RecorderFactory = (_, _, _) => bridge;
        client.AddMumbleMic(mic);
        var printed = 0;
        wait(() =>
        {
            // The times were taken on the bridge's thread, so printing them late from this loop
            // does not shift the measurement.
            while (bridge.Onsets.TryDequeue(out var at))
            {
                Console.WriteLine(F($"onset {at:F3}"));
                printed++;
            }
            // One onset more than asked for, because Measure skips the first.
            return printed > bursts;
        }, bursts * 0.8 + 30);
        // The condition is never true, so this runs the full half second. The last onset is queued
        // at the first block of a 200 ms burst, and the rest of that burst still has to go out.
        wait(() => false, 0.5);
        mic.StopSendingAudio();
        return 0;
    }

    private static int Listen(MumbleClient client, Func<Func<bool>, double, bool> wait)
    {
        // Must be printed before looking for the speaker: the parent starts the sender only after
        // seeing this line, so waiting first would leave both sides waiting for each other.
        Console.WriteLine("ready");
        uint speaker = 0;
        if (!wait(() =>
            {
                var ours = client.OurUserState;
                // Zero stands for "nobody yet", which also covers the time before our own user
                // state is known.
                speaker = client.GetAllUsers().Values.FirstOrDefault(u => ours is not null && u.Session != ours.Session && u.ChannelId == ours.ChannelId)?.Session ?? 0;
                return speaker != 0;
            }, 60))
            return 1;
        // Pulled like an audio device: 10 ms blocks on time, each sample timed by its place in the block.
        var block = new float[480 * client.NumOutputChannels];
        var start = NowMs();
        long n = 0;
        var inBurst = false;
        var quit = false;
        // Reading standard input to its end is the stop signal. It blocks, so it has its own
        // thread, a background one that cannot keep the process alive.
        var stdin = new Thread(() =>
        {
            try { Console.In.ReadToEnd(); } catch (IOException) { }
            Volatile.Write(ref quit, true);
        });
        stdin.IsBackground = true;
        stdin.Start();
        while (!Volatile.Read(ref quit))
        {
            // Computed from the start and the block count, not from the previous pull, so one late
            // pull does not delay all later ones.
            var due = start + n * 10;
            var left = due - NowMs();
            // Sleeping is coarse, so it ends early and the spin below covers the rest: with 7.6 ms
            // left it sleeps 6 and spins about 1.6.
            if (left > 1) Thread.Sleep((int)left - 1);
            while (NowMs() < due) Thread.SpinWait(50);
            var pulledAt = NowMs();
            client.LoadArrayWithVoiceData(speaker, block, 0, block.Length);
            var loud = -1;
            // Steps over whole sample frames and looks at the first channel only. The 0.05
            // threshold sits well below the tone's 0.3 peak; the generated sine passes it at its
            // fourth sample, under 0.1 ms in.
            for (var i = 0; i < block.Length; i += client.NumOutputChannels)
            {
                if (Math.Abs(block[i]) > 0.05f)
                {
                    loud = i / client.NumOutputChannels;
                    break;
                }
            }
            // Only the change from quiet to loud is reported. A first loud sample at index 240
            // adds 240 * 1000 / 48000 = 5 ms to the time of the pull.
            if (loud >= 0 && !inBurst) Console.WriteLine(F($"heard {pulledAt + loud * 1000.0 / Rate:F3}"));
            // A burst ends only when a whole block is below 0.001. Levels between the two
            // thresholds keep the state, so a fading tail cannot report the same burst twice.
            if (loud >= 0) inBurst = true;
            else if (block.All(v => Math.Abs(v) < 0.001f)) inBurst = false;
            n++;
        }
        return 0;
    }

    /// <summary>Bursts of tone after silence at real-time pace; the mouth time of each burst's first sample is kept.</summary>
    private sealed class BurstBridge : IRecorderBridge
    {
        /// <summary>
        /// Counted in 20 ms blocks: 600 ms of silence, then 200 ms of tone. Measure's 700 ms window
        /// and the 0.8 s per burst in the timeouts depend on this sum.
        /// </summary>
        private const int ToneBlocks = 10, SilentBlocks = 30;
        private Thread? _thread;
        private volatile bool _running;

        public CaptureQueue AudioQueue { get; } = new();
        public ConcurrentQueue<double> Onsets { get; } = new();
        public bool ReadFailed => false;

        public bool StartRecording()
        {
            // Set before the thread starts, since Run leaves its loop as soon as it sees false.
            _running = true;
            _thread = new Thread(Run) { IsBackground = true, Priority = ThreadPriority.Highest };
            _thread.Start();
            return true;
        }

        private void Run()
        {
            var start = NowMs();
            long block = 0;
            while (_running)
            {
                var due = start + block * MumbleConstants.FRAME_SIZE_MS;
                var wait = due - NowMs();
                if (wait > 1) Thread.Sleep((int)wait - 1);
                while (NowMs() < due) Thread.SpinWait(50);
                var inCycle = block % (ToneBlocks + SilentBlocks);
                // A new array is all zeros, so silent blocks need no filling.
                var pcm = new float[960];
                if (inCycle >= SilentBlocks)
                {
                    // The sample index runs on across the blocks of a burst: the second tone block
                    // starts at 960. The sine therefore has no jump at block borders.
                    for (var i = 0; i < pcm.Length; i++) pcm[i] = 0.3f * MathF.Sin(2 * MathF.PI * 440 * ((inCycle - SilentBlocks) * 960 + i) / Rate);
                    // The block is whole now; its first sample left the mouth one frame ago.
                    if (inCycle == SilentBlocks) Onsets.Enqueue(NowMs() - MumbleConstants.FRAME_SIZE_MS);
                }
                AudioQueue.Enqueue(pcm);
                block++;
            }
        }

        /// <summary>
        /// Only clears the flag; the thread notices it at its next loop check, so a block already
        /// under way is still queued.
        /// </summary>
        public void StopRecording() => _running = false;

        public void Dispose() => StopRecording();
    }

    /// <summary>The Mumble server of the path: the test command's, or one of ours with the temporary-channel grant.</summary>
    private sealed class LocalServer : IDisposable
    {
        /// <summary>
        /// Both stay null for a server named by the environment, and Dispose then leaves that
        /// server alone.
        /// </summary>
        private readonly Process? process;
        private readonly string? dir;

        private LocalServer(string host, int port, Process? process = null, string? dir = null)
        {
            (Host, Port) = (host, port);
            this.process = process;
            this.dir = dir;
        }

        public string Host { get; }
        public int Port { get; }

        public static LocalServer? FromEnvironmentOrStart(out string why)
        {
            why = "";
            // Both variables are needed; if the host is empty or the port is not plain digits, a
            // server is started here instead.
            if (Environment.GetEnvironmentVariable("TEST_MUMBLE_HOST") is { Length: > 0 } host &&
                int.TryParse(Environment.GetEnvironmentVariable("TEST_MUMBLE_PORT"), NumberStyles.None, CultureInfo.InvariantCulture, out var port))
                return new LocalServer(host, port);
            var dir = Directory.CreateTempSubdirectory("park-latency-mumble-").FullName;
            try
            {
                port = FreePort();
                var ini = Path.Combine(dir, "murmur.ini");
                var db = Path.Combine(dir, "murmur.sqlite");
                File.WriteAllLines(ini, ["host=127.0.0.1", "port=" + port, "bonjour=false", "database=" + db, "users=20", "autobanAttempts=0"]);
                Run("chown", ["-R", "mumble-server:mumble-server", dir]);
                // The default access list is written by the first start; then Root grants temporary channels to @all.
                using (var first = Start(ini))
                {
                    WaitTcp(port, 20);
                    // The first server has to be gone before the database is edited and before the
                    // second one binds the same port; the second start then reads the changed
                    // grant.
                    first.Kill();
                    first.WaitForExit(5000);
                }
                // The bitwise OR adds the one permission and keeps those already granted.
                if (!Run("sqlite3", [db, "UPDATE acl SET grantpriv = grantpriv | 1024 WHERE server_id = 1 AND channel_id = 0 AND group_name = 'all';"]))
                    throw new InvalidOperationException("sqlite3 could not grant temporary channels");
                var server = Start(ini);
                if (!WaitTcp(port, 20)) throw new InvalidOperationException("murmurd did not start");
                return new LocalServer("127.0.0.1", port, server, dir);
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                // A program that is not installed surfaces as Win32Exception and a failed setup
                // step as InvalidOperationException. Both turn into a reason and a null result,
                // which Measure reports as a skipped path; other exceptions pass through.
                why = "no Mumble server: " + e.Message;
                try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                return null;
            }
        }

        /// <summary>
        /// With -fg murmurd stays in the foreground, so the returned process is the server itself
        /// and killing it works.
        /// </summary>
        private static Process Start(string ini) =>
            Process.Start(new ProcessStartInfo("murmurd", ["-fg", "-ini", ini]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true })!;

        private static bool Run(string file, string[] args)
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit(10000);
            return p.ExitCode == 0;
        }

        private static int FreePort()
        {
            // Port 0 lets the system pick an unused port; the listener is closed on return, so
            // murmurd can bind that number.
            using var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            return ((IPEndPoint)l.LocalEndpoint).Port;
        }

        /// <summary>
        /// A refused connection means the server is not listening yet, so it retries every 200 ms
        /// until the time is up and then returns false.
        /// </summary>
        private static bool WaitTcp(int port, double seconds)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < until)
            {
                try
                {
                    using var c = new TcpClient();
                    c.Connect(IPAddress.Loopback, port);
                    return true;
                }
                catch (SocketException)
                {
                    Thread.Sleep(200);
                }
            }
            return false;
        }

        public void Dispose()
        {
            // The server is stopped before its folder is deleted, because its database lives
            // there.
            if (process is { HasExited: false })
            {
                process.Kill();
                process.WaitForExit(5000);
            }
            process?.Dispose();
            if (dir is not null)
            {
                try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }
}
