using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Game.Voice.Mumble;
using MumbleProto;
using Platform.Core.Frame;
using Platform.Engine.Scene;

namespace MumbleVoiceBench;

/// <summary>
/// Mouth-to-ear latency of two of our voice clients through the voice server at TEST_MUMBLE_HOST:TEST_MUMBLE_PORT:
/// a 440 Hz burst after silence, many times; onsets are found by sample position and timed on one monotonic clock.
/// The floor is what the protocol waits for (the onset's 20 ms frame captured, then the two frames after it, since
/// playout starts with three packets queued: 60 ms); the rest is ours, and a median below the floor fails the run.
/// Scenarios:
/// - talk spurts: each burst a spurt of its own (the amplitude gate), both clocks the same;
/// - drift: one continuous stream whose sender's audio clock runs 1.5 % fast, then 1.5 % slow, against the
///   listener's (the mouth makes 20 ms blocks every 20 / 1.015 or 20 / 0.985 ms): the median, the first and the
///   last minute's medians, and bursts lost (--drift-seconds, 300 by default);
/// - first word: a new pair of connections each time, the microphone opened once both are in the room and a tone
///   0.5 s later, then more spurts; the mouth is a capture device handing over 1024 samples at a time (SDL's default
///   at 48 kHz, cut into 20 ms frames as the desktop recorder cuts them) and the ear an output device pulling 1024
///   frames at a time. Each spurt's first 100 ms (its onset) is timed apart from its steady part (two level rises
///   later in the spurt), always sending and voice-activated;
/// - send gaps: the gaps between voice packets as they leave the sender (and as the listener receives them) from
///   that capture device while the sender's frame loop runs at 10 frames a second: the median and the 99th percentile.
/// Then the codec and the packet crypto, as ratios. Each goal is printed with its ratio (at most 1.00 meets it): added
/// / 20 ms, total / 120 ms, each drift median / 100 ms, each drift growth / 20 ms, each first word, spurt onset and
/// steady median / 100 ms and the send gaps' p99 / 25 ms. The last lines are the largest ratio and "every goal met" or
/// "goal missed"; a full run then exits 1 (a smoke run never fails on a goal).
/// </summary>
public static class Program
{
    internal const int Rate = 48000;
    private const double FloorMs = DecodedAudioBuffer.InitialSampleBuffer * MumbleConstants.FRAME_SIZE_MS;
    private const double AddedGoalMs = 20, TotalGoalMs = 120, DriftMedianGoalMs = 100, DriftGrowthGoalMs = 20, CadenceGoalMs = 25;

    /// <summary>SDL's default device buffer at 48 kHz: what the desktop's capture hands over and its output pulls.</summary>
    internal const int DeviceBlock = 1024;

    public static int Main(string[] args)
    {
        if (args is ["--role", ..]) return FirstWord.RunRole(args);
        var smoke = args.Contains("--smoke");
        var driftSeconds = smoke ? 12.0 : 300;
        var at = Array.IndexOf(args, "--drift-seconds");
        var onlyAt = Array.IndexOf(args, "--only");
        string[] scenarios = ["spurts", "drift", "first-word", "send-gaps"];
        var only = onlyAt >= 0 && onlyAt + 1 < args.Length ? args[onlyAt + 1] : null;
        if (at >= 0 && (at + 1 >= args.Length || !double.TryParse(args[at + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out driftSeconds) || driftSeconds < 5)
            || onlyAt >= 0 && !scenarios.Contains(only))
        {
            Console.Error.WriteLine("usage: MumbleVoiceBench [--smoke] [--drift-seconds S (at least 5)] [--only spurts|drift|first-word|send-gaps]");
            return 2;
        }
        bool Runs(string scenario) => only is null || only == scenario;
        MumbleClient.OnMumbleLog = (text, isError) => { if (isError && Environment.GetEnvironmentVariable("BENCH_VERBOSE") == "1") Console.Error.WriteLine("  ! " + text); };
        Console.WriteLine(smoke ? "mode: smoke" : "mode: full");

        var ratios = new List<double>();
        var host = Environment.GetEnvironmentVariable("TEST_MUMBLE_HOST");
        var port = Environment.GetEnvironmentVariable("TEST_MUMBLE_PORT");
        if (host is null || port is null) Console.WriteLine("latency: skipped (TEST_MUMBLE_HOST and TEST_MUMBLE_PORT are not set)");
        else
        {
            var p = int.Parse(port, CultureInfo.InvariantCulture);
            if (Runs("spurts")) Spurts(host, p, smoke ? 5 : 40, ratios);
            if (Runs("drift"))
                foreach (var speed in new[] { 1.015, 0.985 }) Drift(host, p, speed, driftSeconds, ratios);
            if (Runs("first-word"))
                foreach (var type in new[] { MumbleMicrophone.MicType.AlwaysSend, MumbleMicrophone.MicType.Amplitude })
                    FirstWord.Measure(host, p, type, smoke ? 1 : 8, smoke ? 2 : 4, ratios);
            if (Runs("send-gaps")) Cadence(host, p, smoke ? 8 : 60, ratios);
        }

        if (only is null)
        {
            Codec(smoke);
            Crypto(smoke);
        }
        if (ratios.Any(double.IsNaN))
        {
            Console.WriteLine("ratio: n/a (a figure below its floor)");
            return 1;
        }
        if (ratios.Count == 0)
        {
            Console.WriteLine("ratio: n/a (no latency measured)");
            return 0;
        }
        Console.WriteLine(F($"ratio: {ratios.Max():F2}"));
        var met = ratios.Max() <= 1;
        Console.WriteLine(met ? "every goal met" : "goal missed");
        return met || smoke ? 0 : 1;
    }

    internal static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    internal static double Percentile(List<double> sorted, double p) => sorted[Math.Min(sorted.Count - 1, Math.Max(0, (int)Math.Ceiling(p * sorted.Count) - 1))];

    internal static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted.Count == 0 ? double.NaN : Percentile(sorted, 0.5);
    }

    internal static double NowMs() => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    private static void Spurts(string host, int port, int bursts, List<double> ratios)
    {
        using var run = new Run(host, port);
        var bridge = new BurstBridge(1.0);
        run.Speak(bridge, MumbleMicrophone.MicType.Amplitude, () => bridge.Onsets.Count > bursts, bursts * 0.8 + 10, 16);
        var latencies = run.Heard(bridge)
            .Skip(1) // the first spurt also waits for the server to learn our UDP address
            .Select(x => x.Latency).Where(x => !double.IsNaN(x)).ToList();
        if (latencies.Count == 0)
        {
            Console.WriteLine("latency: no burst was heard");
            return;
        }
        latencies.Sort();
        var median = Percentile(latencies, 0.5);
        var p95 = Percentile(latencies, 0.95);
        var added = median - FloorMs;
        Console.WriteLine(F($"latency: {latencies.Count} bursts, total median {median:F1} ms, p95 {p95:F1} ms (goal {TotalGoalMs:F0} ms)"));
        Console.WriteLine(F($"latency: floor {FloorMs:F0} ms, added by our code (median) {added:F1} ms (goal {AddedGoalMs:F0} ms), p95 {p95 - FloorMs:F1} ms"));
        ratios.Add(Math.Max(Math.Max(added, 0) / AddedGoalMs, median / TotalGoalMs));
        if (median < FloorMs)
        {
            Console.WriteLine("latency: FAILED: the median is below the floor, so the floor or the timing is mismeasured");
            ratios.Add(double.NaN);
        }
    }

    private static void Drift(string host, int port, double speed, double seconds, List<double> ratios)
    {
        using var run = new Run(host, port);
        var bridge = new BurstBridge(speed);
        var started = NowMs();
        run.Speak(bridge, MumbleMicrophone.MicType.AlwaysSend, () => NowMs() - started > seconds * 1000, seconds + 10, 16);
        var heard = run.Heard(bridge).Skip(1).ToList();
        var name = F($"drift {(speed - 1) * 100:+0.0;-0.0} %");
        var timed = heard.Where(x => !double.IsNaN(x.Latency)).ToList();
        if (timed.Count == 0)
        {
            Console.WriteLine(name + ": no burst was heard");
            ratios.Add(double.PositiveInfinity);
            return;
        }
        // The first and the last minute, or thirds of a shorter run.
        var span = Math.Min(60_000, seconds * 1000 / 3);
        var t0 = timed[0].Mouth;
        var t1 = timed[^1].Mouth;
        var first = Median(timed.Where(x => x.Mouth - t0 < span).Select(x => x.Latency));
        var last = Median(timed.Where(x => t1 - x.Mouth < span).Select(x => x.Latency));
        var median = Median(timed.Select(x => x.Latency));
        var lost = heard.Count - timed.Count;
        Console.WriteLine(F($"{name}: {seconds:F0} s, {heard.Count} bursts, median {median:F1} ms (goal {DriftMedianGoalMs:F0} ms), first {span / 1000:F0} s {first:F1} ms, last {span / 1000:F0} s {last:F1} ms, growth {last - first:F1} ms (goal {DriftGrowthGoalMs:F0} ms), {lost} bursts not heard, {run.Listener.GetDecodingBuffer(run.SpeakerSession)?.DriftDrops ?? 0} packets dropped to follow the clock"));
        ratios.Add(Math.Max(Math.Max(median / DriftMedianGoalMs, Math.Max(0, last - first) / DriftGrowthGoalMs), lost > 0 ? double.PositiveInfinity : 0));
    }

    private static void Cadence(string host, int port, double seconds, List<double> ratios)
    {
        using var run = new Run(host, port);
        var sent = new ConcurrentQueue<double>();
        var received = new ConcurrentQueue<double>();
        var session = run.SpeakerSession;
        run.Speaker.OnVoicePacketSentThreaded = () => sent.Enqueue(NowMs());
        run.Listener.OnRecvAudioThreaded = s => { if (s == session) received.Enqueue(NowMs()); };
        var bridge = new DeviceBridge(i => 0.3f * MathF.Sin(2 * MathF.PI * 440 * i / Rate), DeviceBlock);
        var started = NowMs();
        run.Speak(bridge, MumbleMicrophone.MicType.AlwaysSend, () => NowMs() - started > seconds * 1000, seconds + 10, 100);
        var p99 = Gaps(F($"send gaps from {DeviceBlock}-sample device blocks, 10 frames a second, as sent"), sent.ToArray(), true);
        Gaps("send gaps, as received", received.ToArray(), false);
        Console.WriteLine(F($"send gaps: ratio p99 / {CadenceGoalMs:F0} ms {p99 / CadenceGoalMs:F2}"));
        ratios.Add(p99 / CadenceGoalMs);
    }

    /// <summary>Prints the gaps between packet times after the stream's first second; the 99th percentile (infinite when none).</summary>
    private static double Gaps(string name, double[] times, bool goal)
    {
        var gaps = new List<double>();
        for (var i = 1; i < times.Length; i++)
            if (times[i - 1] - times[0] > 1000) gaps.Add(times[i] - times[i - 1]);
        if (gaps.Count == 0)
        {
            Console.WriteLine(name + ": no packets");
            return double.PositiveInfinity;
        }
        gaps.Sort();
        var p99 = Percentile(gaps, 0.99);
        int Count(double lo, double hi) => gaps.Count(g => g >= lo && g < hi);
        Console.WriteLine(F($"{name}: {gaps.Count} gaps, median {Percentile(gaps, 0.5):F1} ms, p99 {p99:F1} ms{(goal ? F($" (goal {CadenceGoalMs:F0} ms)") : "")}, max {gaps[^1]:F1} ms; under 5 ms {Count(0, 5)}, 5-15 {Count(5, 15)}, 15-25 {Count(15, 25)}, 25-40 {Count(25, 40)}, 40+ {Count(40, double.MaxValue)}"));
        return p99;
    }

    /// <summary>
    /// Bursts of tone after silence at the pace of the mouth's own clock (<paramref name="speed"/> times real time):
    /// 10 blocks of tone, 30 of silence. The mouth time of each burst's first sample is kept.
    /// </summary>
    private sealed class BurstBridge(double speed) : IRecorderBridge
    {
        private const int ToneBlocks = 10, SilentBlocks = 30;
        private Thread? _thread;
        private volatile bool _running;

        public CaptureQueue AudioQueue { get; } = new();
        public ConcurrentQueue<double> Onsets { get; } = new();
        public bool ReadFailed => false;

        public bool StartRecording()
        {
            _running = true;
            _thread = new Thread(Run) { IsBackground = true, Priority = ThreadPriority.Highest };
            _thread.Start();
            return true;
        }

        private void Run()
        {
            var period = MumbleConstants.FRAME_SIZE_MS / speed;
            var start = NowMs();
            long block = 0;
            while (_running)
            {
                var due = start + (block + 1) * period;
                var wait = due - NowMs();
                if (wait > 1) Thread.Sleep((int)wait - 1);
                while (NowMs() < due) Thread.SpinWait(50);
                var inCycle = block % (ToneBlocks + SilentBlocks);
                var pcm = new float[960];
                if (inCycle >= SilentBlocks)
                {
                    for (var i = 0; i < pcm.Length; i++) pcm[i] = 0.3f * MathF.Sin(2 * MathF.PI * 440 * ((inCycle - SilentBlocks) * 960 + i) / Rate);
                    // The block is whole now; its first sample left the mouth one block ago.
                    if (inCycle == SilentBlocks) Onsets.Enqueue(NowMs() - period);
                }
                AudioQueue.Enqueue(pcm);
                block++;
            }
        }

        public void StopRecording() => _running = false;

        public void Dispose() => StopRecording();
    }

    /// <summary>A speaker and a listener in a room of their own, and the listener's ear: pulled like an audio device, 10 ms at a time.</summary>
    private sealed class Run : IDisposable
    {
        private readonly string _dir = Directory.CreateTempSubdirectory("park-voice-bench-").FullName;
        private readonly ManualFrameDriver _driver = new();
        private readonly EngineWorld _world;
        private readonly ConcurrentQueue<double> _ear = new();
        private readonly MumbleClient _a, _b;
        private Thread? _earThread;
        private volatile bool _stopEar;
        private int _frameMs = 16;

        public Run(string host, int port)
        {
            _world = new EngineWorld(_driver.Loop);
            EventProcessor.EnsureExists(_world);
            var suffix = Guid.NewGuid().ToString("N")[..8];
            var room = "1_bench_" + suffix;
            var identity = new VoiceIdentityStore(_dir);
            MumbleClient Connect(string user)
            {
                var c = new MumbleClient(host, port, null, null, null, false, SpeakerCreationMode.IN_ROOM);
                c.UseIdentity(identity);
                c.Connect(user, "");
                if (!Wait(() => c.ConnectionSetupFinished || c.ConnectionFailed, 20) || !c.ConnectionSetupFinished)
                    throw new InvalidOperationException("connect failed: " + c.ConnectionFailureReason);
                return c;
            }
            _a = Connect("bench_a_" + suffix);
            _b = Connect("bench_b_" + suffix);
            _a.CreateChannel(room, true, 0, room, 0);
            if (!Wait(() => _a.IsChannelAvailable(room) && _b.IsChannelAvailable(room), 10)) throw new InvalidOperationException("no room");
            if (_a.GetCurrentChannel() != room) _a.JoinChannel(room);
            _b.JoinChannel(room);
            var sessionA = _a.GetOurSession();
            if (!Wait(() => _a.GetCurrentChannel() == room && _b.GetCurrentChannel() == room && _b.GetAllUsers().TryGetValue(sessionA, out var seen) && seen.ChannelId == _b.OurUserState!.ChannelId && _b.GetDecodingBuffer(sessionA) is not null, 10))
                throw new InvalidOperationException("could not meet in the room");
            SpeakerSession = sessionA;
        }

        public MumbleClient Speaker => _a;
        public MumbleClient Listener => _b;
        public uint SpeakerSession { get; }

        /// <summary>Steps the frame loop at one frame per <see cref="_frameMs"/> until the condition holds.</summary>
        private bool Wait(Func<bool> condition, double seconds)
        {
            var until = NowMs() + seconds * 1000;
            while (NowMs() < until)
            {
                _driver.Step();
                if (condition()) return true;
                Thread.Sleep(_frameMs);
            }
            return condition();
        }

        /// <summary>Speaks through the bridge until <paramref name="done"/>, the frame loop at one frame per <paramref name="frameMs"/>.</summary>
        public void Speak(IRecorderBridge bridge, MumbleMicrophone.MicType type, Func<bool> done, double seconds, int frameMs)
        {
            StartEar();
            _frameMs = frameMs;
            var mic = _world.CreateObject("mic").AddComponent<MumbleMicrophone>();
            mic.VoiceSendingType = type;
            mic.VoiceHoldSeconds = 0.1f;
            mic.RecorderFactory = (_, _, _) => bridge;
            _a.AddMumbleMic(mic);
            Wait(done, seconds);
            _frameMs = 16;
            Wait(() => false, 0.8);
            mic.StopSendingAudio();
        }

        /// <summary>Each mouth onset of the bridge with the latency of the first ear onset after it (NaN when none).</summary>
        public List<(double Mouth, double Latency)> Heard(BurstBridge bridge)
        {
            var ears = _ear.ToArray();
            var result = new List<(double, double)>();
            foreach (var m in bridge.Onsets.ToArray())
            {
                if (m > NowMs() - 900) continue; // too late to be heard before the end
                var e = ears.FirstOrDefault(x => x > m && x < m + 700);
                result.Add((m, e > 0 ? e - m : double.NaN));
            }
            return result;
        }

        private void StartEar()
        {
            var listener = _b;
            var session = SpeakerSession;
            _earThread = new Thread(() =>
            {
                var channels = listener.NumOutputChannels;
                var block = new float[480 * channels];
                var period = 10.0;
                var start = NowMs();
                long n = 0;
                var inBurst = false;
                while (!_stopEar)
                {
                    var due = start + n * period;
                    var wait = due - NowMs();
                    if (wait > 1) Thread.Sleep((int)wait - 1);
                    while (NowMs() < due) Thread.SpinWait(50);
                    var pulledAt = NowMs();
                    listener.LoadArrayWithVoiceData(session, block, 0, block.Length);
                    n++;
                    var loud = -1;
                    for (var i = 0; i < block.Length; i += channels)
                        if (Math.Abs(block[i]) > 0.05f) { loud = i / channels; break; }
                    if (loud >= 0 && !inBurst) _ear.Enqueue(pulledAt + loud * 1000.0 / Rate);
                    if (loud >= 0) inBurst = true;
                    else if (block.All(v => Math.Abs(v) < 0.001f)) inBurst = false;
                }
            })
            { IsBackground = true, Priority = ThreadPriority.Highest };
            _earThread.Start();
        }

        public void Dispose()
        {
            _stopEar = true;
            _earThread?.Join(1000);
            _a.Close();
            _b.Close();
            _world.Dispose();
            _driver.Dispose();
            try { Directory.Delete(_dir, true); } catch (IOException) { }
        }
    }

    private static float[] ToneFrame(int frame)
    {
        var pcm = new float[960];
        for (var i = 0; i < pcm.Length; i++) pcm[i] = 0.3f * MathF.Sin(2 * MathF.PI * 440 * (frame * 960 + i) / Rate);
        return pcm;
    }

    private static void Codec(bool smoke)
    {
        var frames = smoke ? 250 : 2500;
        var pcm = Enumerable.Range(0, 50).Select(ToneFrame).ToArray();
        var packets = new byte[frames][];
        using (var encoder = new OpusEncoder(Rate, 1))
        {
            for (var i = 0; i < 50; i++) encoder.Encode(pcm[i]); // warm up
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++) packets[i] = encoder.Encode(pcm[i % pcm.Length]).ToArray();
            var perFrameMs = watch.Elapsed.TotalMilliseconds / frames;
            Console.WriteLine(F($"opus encode: {perFrameMs:F3} ms per 20 ms frame = {perFrameMs / MumbleConstants.FRAME_SIZE_MS:F4} of real time"));
        }
        foreach (var speakers in new[] { 1, 10 })
        {
            var decoders = Enumerable.Range(0, speakers).Select(_ => new OpusDecoder(Rate, 2)).ToArray();
            var output = new float[AudioDecodeThread.SubBufferSize];
            var perSpeaker = frames / speakers;
            for (var i = 0; i < 20; i++) decoders[0].Decode(packets[i], output);
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < perSpeaker; i++)
                foreach (var d in decoders) d.Decode(packets[i], output);
            var audioMs = perSpeaker * (double)MumbleConstants.FRAME_SIZE_MS;
            Console.WriteLine(F($"opus decode, {speakers} speaker(s): {watch.Elapsed.TotalMilliseconds / audioMs:F4} of real time"));
            foreach (var d in decoders) d.Dispose();
        }
    }

    private static void Crypto(bool smoke)
    {
        var n = smoke ? 20000 : 200000;
        var key = RandomNumberGenerator.GetBytes(16);
        var c = RandomNumberGenerator.GetBytes(16);
        var s = RandomNumberGenerator.GetBytes(16);
        var sender = new CryptState { CryptSetup = new CryptSetup { Key = key, ClientNonce = (byte[])c.Clone(), ServerNonce = (byte[])s.Clone() } };
        var receiver = new CryptState { CryptSetup = new CryptSetup { Key = key, ClientNonce = (byte[])s.Clone(), ServerNonce = (byte[])c.Clone() } };
        var packet = RandomNumberGenerator.GetBytes(60);
        for (var i = 0; i < 1000; i++) receiver.Decrypt(sender.Encrypt(packet, 60), 64);
        var watch = Stopwatch.StartNew();
        var rejected = 0;
        for (var i = 0; i < n; i++)
            if (receiver.Decrypt(sender.Encrypt(packet, 60), 64) is null) rejected++;
        var ocbNs = watch.Elapsed.TotalMilliseconds * 1e6 / n;

        using var aes = Aes.Create();
        aes.Key = key;
        aes.Mode = CipherMode.ECB;
        aes.Padding = PaddingMode.None;
        using var block = aes.CreateEncryptor();
        var buffer = new byte[16];
        for (var i = 0; i < 1000; i++) block.TransformBlock(buffer, 0, 16, buffer, 0);
        var m = n * 10;
        watch.Restart();
        for (var i = 0; i < m; i++) block.TransformBlock(buffer, 0, 16, buffer, 0);
        var aesNs = watch.Elapsed.TotalMilliseconds * 1e6 / m;
        Console.WriteLine(F($"ocb encrypt+decrypt of 60 bytes: {ocbNs:F0} ns = {ocbNs / aesNs:F1} AES blocks ({aesNs:F0} ns each){(rejected > 0 ? $", {rejected} rejected" : "")}"));
    }
}
