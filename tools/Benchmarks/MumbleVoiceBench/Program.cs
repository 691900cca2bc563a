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
/// a 440 Hz burst after silence, many times, each burst a talk spurt of its own; onsets are found by sample position
/// and timed on one monotonic clock. The floor is what the protocol fixes (the 20 ms frame being captured and three
/// packets buffered before playout: 80 ms); the rest is ours. Then the codec and the packet crypto, as ratios.
/// The last line is the larger of added / 20 ms and total / 120 ms.
/// </summary>
public static class Program
{
    private const int Rate = 48000;
    private const double FloorMs = MumbleConstants.FRAME_SIZE_MS + DecodedAudioBuffer.InitialSampleBuffer * MumbleConstants.FRAME_SIZE_MS;
    private const double AddedGoalMs = 20, TotalGoalMs = 120;

    public static int Main(string[] args)
    {
        var smoke = args.Contains("--smoke");
        MumbleClient.OnMumbleLog = (text, isError) => { if (isError && Environment.GetEnvironmentVariable("BENCH_VERBOSE") == "1") Console.Error.WriteLine("  ! " + text); };
        Console.WriteLine(smoke ? "mode: smoke" : "mode: full");

        double? ratio = null;
        var host = Environment.GetEnvironmentVariable("TEST_MUMBLE_HOST");
        var port = Environment.GetEnvironmentVariable("TEST_MUMBLE_PORT");
        if (host is null || port is null) Console.WriteLine("latency: skipped (TEST_MUMBLE_HOST and TEST_MUMBLE_PORT are not set)");
        else
        {
            var latencies = Latency(host, int.Parse(port, CultureInfo.InvariantCulture), smoke ? 5 : 40);
            if (latencies.Count == 0) Console.WriteLine("latency: no burst was heard");
            else
            {
                latencies.Sort();
                var median = Percentile(latencies, 0.5);
                var p95 = Percentile(latencies, 0.95);
                var added = median - FloorMs;
                Console.WriteLine(F($"latency: {latencies.Count} bursts, total median {median:F1} ms, p95 {p95:F1} ms (goal {TotalGoalMs:F0} ms)"));
                Console.WriteLine(F($"latency: floor {FloorMs:F0} ms, added by our code (median) {added:F1} ms (goal {AddedGoalMs:F0} ms), p95 {p95 - FloorMs:F1} ms"));
                ratio = Math.Max(Math.Max(added, 0) / AddedGoalMs, median / TotalGoalMs);
            }
        }

        Codec(smoke);
        Crypto(smoke);
        Console.WriteLine(ratio is { } r ? F($"ratio: {r:F2}") : "ratio: n/a (no latency measured)");
        return 0;
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static double Percentile(List<double> sorted, double p) => sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

    private static double NowMs() => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    /// <summary>Bursts of tone after silence at real-time pace; the mouth time of each burst's first sample is kept.</summary>
    private sealed class BurstBridge : IRecorderBridge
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
            var start = NowMs();
            long block = 0;
            while (_running)
            {
                var due = start + block * MumbleConstants.FRAME_SIZE_MS;
                var wait = due - NowMs();
                if (wait > 1) Thread.Sleep((int)wait - 1);
                while (NowMs() < due) Thread.SpinWait(50);
                var inCycle = block % (ToneBlocks + SilentBlocks);
                var pcm = new float[960];
                if (inCycle >= SilentBlocks)
                {
                    for (var i = 0; i < pcm.Length; i++) pcm[i] = 0.3f * MathF.Sin(2 * MathF.PI * 440 * ((inCycle - SilentBlocks) * 960 + i) / Rate);
                    // The block is whole now; its first sample left the mouth one frame ago.
                    if (inCycle == SilentBlocks) Onsets.Enqueue(NowMs() - MumbleConstants.FRAME_SIZE_MS);
                }
                AudioQueue.Enqueue(pcm);
                block++;
            }
        }

        public void StopRecording() => _running = false;

        public void Dispose() => StopRecording();
    }

    private static List<double> Latency(string host, int port, int bursts)
    {
        var results = new List<double>();
        var dir = Directory.CreateTempSubdirectory("park-voice-bench-").FullName;
        using var driver = new ManualFrameDriver();
        var world = new EngineWorld(driver.Loop);
        EventProcessor.EnsureExists(world);
        var suffix = Guid.NewGuid().ToString("N")[..8];
        var room = "1_bench_" + suffix;
        var identity = new VoiceIdentityStore(dir);
        MumbleClient? a = null, b = null;
        var ear = new ConcurrentQueue<double>();
        var stopEar = false;
        Thread? earThread = null;
        try
        {
            bool Wait(Func<bool> condition, double seconds)
            {
                var until = NowMs() + seconds * 1000;
                while (NowMs() < until)
                {
                    driver.Step();
                    if (condition()) return true;
                    Thread.Sleep(16); // the game's main loop: about 60 frames a second
                }
                return condition();
            }
            MumbleClient Connect(string user)
            {
                var c = new MumbleClient(host, port, null, null, null, false, SpeakerCreationMode.IN_ROOM);
                c.UseIdentity(identity);
                c.Connect(user, "");
                if (!Wait(() => c.ConnectionSetupFinished || c.ConnectionFailed, 20) || !c.ConnectionSetupFinished)
                    throw new InvalidOperationException("connect failed: " + c.ConnectionFailureReason);
                return c;
            }
            a = Connect("bench_a_" + suffix);
            b = Connect("bench_b_" + suffix);
            a.CreateChannel(room, true, 0, room, 0);
            if (!Wait(() => a.IsChannelAvailable(room) && b.IsChannelAvailable(room), 10)) throw new InvalidOperationException("no room");
            if (a.GetCurrentChannel() != room) a.JoinChannel(room);
            b.JoinChannel(room);
            var sessionA = a.GetOurSession();
            if (!Wait(() => a.GetCurrentChannel() == room && b.GetCurrentChannel() == room && b.GetAllUsers().TryGetValue(sessionA, out var seen) && seen.ChannelId == b.OurUserState!.ChannelId, 10))
                throw new InvalidOperationException("could not meet in the room");

            // The ear: pulled like an audio device, 10 ms blocks on time, each sample timed by its place in the block.
            var listener = b;
            earThread = new Thread(() =>
            {
                var block = new float[480 * listener.NumOutputChannels];
                var start = NowMs();
                long n = 0;
                var inBurst = false;
                while (!Volatile.Read(ref stopEar))
                {
                    var due = start + n * 10;
                    var wait = due - NowMs();
                    if (wait > 1) Thread.Sleep((int)wait - 1);
                    while (NowMs() < due) Thread.SpinWait(50);
                    var pulledAt = NowMs();
                    listener.LoadArrayWithVoiceData(sessionA, block, 0, block.Length);
                    var loud = -1;
                    for (var i = 0; i < block.Length; i += listener.NumOutputChannels)
                        if (Math.Abs(block[i]) > 0.05f) { loud = i / listener.NumOutputChannels; break; }
                    if (loud >= 0 && !inBurst) ear.Enqueue(pulledAt + loud * 1000.0 / Rate);
                    if (loud >= 0) inBurst = true;
                    else if (block.All(v => Math.Abs(v) < 0.001f)) inBurst = false;
                    n++;
                }
            })
            { IsBackground = true, Priority = ThreadPriority.Highest };
            earThread.Start();

            var bridge = new BurstBridge();
            var mic = world.CreateObject("mic").AddComponent<MumbleMicrophone>();
            mic.VoiceSendingType = MumbleMicrophone.MicType.Amplitude;
            mic.VoiceHoldSeconds = 0.1f;
            mic.RecorderFactory = (_, _, _) => bridge;
            a.AddMumbleMic(mic);
            Wait(() => bridge.Onsets.Count > bursts, bursts * 0.8 + 10);
            Wait(() => false, 0.5);
            mic.StopSendingAudio();

            // Pair each mouth onset with the first ear onset after it, within one cycle.
            var mouths = bridge.Onsets.ToArray();
            var ears = ear.ToArray();
            foreach (var m in mouths.Skip(1)) // the first spurt also waits for the server to learn our UDP address
            {
                var e = ears.FirstOrDefault(x => x > m && x < m + 700);
                if (e > 0) results.Add(e - m);
            }
        }
        finally
        {
            Volatile.Write(ref stopEar, true);
            earThread?.Join(1000);
            a?.Close();
            b?.Close();
            world.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return results;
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
