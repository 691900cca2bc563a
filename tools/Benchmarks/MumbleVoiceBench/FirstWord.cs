/*
 * Times how long speech takes to get from one new voice client to another, using separate
 * processes. Measure, in the parent, starts the ear, waits for its "ready" line, and only then
 * starts the mouth; Program.Main sends both children to RunRole. The mouth feeds Signal through a
 * DeviceBridge and prints "spoken" lines, while the ear pulls blocks in Listen, has Events find
 * the level jumps and prints "heard" lines. Measure pairs the two sets of times and adds ratios to
 * the caller's list. The spurt layout constants tie Signal, RunRole and Measure together, so they
 * must change as one.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Game.Voice.Mumble;
using Platform.Core.Frame;
using Platform.Engine.Scene;
using VoiceBenchShared;
using static MumbleVoiceBench.Program;

namespace MumbleVoiceBench;

/// <summary>
/// The first word of a new connection: a mouth process and an ear process, each a fresh program as a player's would
/// be, meet in a room; the mouth opens its microphone once the ear is there, speaks the first spurt 0.5 s later and
/// one more every 2 s. A spurt is 700 ms of 440 Hz: 100 ms loud, 200 ms soft, 100 ms loud, 200 ms soft, 100 ms loud;
/// its onset is the spurt's first word, the two rises to loud its steady part. The mouth is a capture device handing
/// over 1024 samples at a time, the ear an output device pulling 1024 frames at a time (SDL's default at 48 kHz), as
/// the speaker's player pulls its buffer. Both print their times on the monotonic clock processes share.
/// </summary>
internal static class FirstWord
{
    public const double GoalMs = 100;
    /// <summary>
    /// In samples at 48 kHz: Lead 24000 (0.5 s), Period 96000 (2 s), Loud 4800 (100 ms), Soft 9600
    /// (200 ms).
    /// </summary>
    private const int Lead = Rate / 2, Period = 2 * Rate, Loud = Rate / 10, Soft = Rate / 5;
    private const int Spurt = 3 * Loud + 2 * Soft;
    /// <summary>
    /// Offsets from a spurt's onset where soft turns loud: samples 14400 and 28800, or 300 and 600
    /// ms.
    /// </summary>
    private static readonly int[] Rises = [Loud + Soft, 2 * (Loud + Soft)];

    /// <summary>
    /// The sample at position i of the endless test stream. For i = 38400, inSpurt is 14400 and its
    /// remainder by Loud + Soft is 0, so the level is loud: the first rise. The sine's phase
    /// restarts with each spurt, so all spurts are identical.
    /// </summary>
    private static float Signal(long i)
    {
        if (i < Lead) return 0;
        var inSpurt = (i - Lead) % Period;
        if (inSpurt >= Spurt) return 0;
        // Events tells these two levels apart with fixed thresholds (0.12 and 0.18), so a change
        // here needs a matching one there.
        var level = inSpurt % (Loud + Soft) < Loud ? 0.3f : 0.06f;
        return level * MathF.Sin(2 * MathF.PI * 440 * inSpurt / Rate);
    }

    /// <summary>
    /// Adds the worst of three medians over the goal to ratios, plus infinity when anything was
    /// missed, which makes the caller's largest ratio miss its goal. Throws when a child process
    /// does not get as far as it must.
    /// </summary>
    public static void Measure(string host, int port, MumbleMicrophone.MicType type, int runs, int spurts, List<double> ratios)
    {
        var name = type == MumbleMicrophone.MicType.AlwaysSend ? "first word, always sending" : "first word, voice-activated";
        var first = new List<double>();
        var onsets = new List<double>();
        var steady = new List<double>();
        var missed = new List<string>();
        for (var r = 0; r < runs; r++)
        {
            // A fresh room for each pair matters because each side takes the first other user in
            // its channel as its partner.
            var suffix = Guid.NewGuid().ToString("N")[..8];
            string[] Args(string role) =>
                ["--role", role, "--host", host, "--port", port.ToString(CultureInfo.InvariantCulture), "--room", "1_word_" + suffix, "--user", role + "_" + suffix,
                    "--type", type == MumbleMicrophone.MicType.AlwaysSend ? "always" : "amplitude", "--spurts", spurts.ToString(CultureInfo.InvariantCulture)];
            using var ear = Child.Start(Args("ear"));
            if (!ear.WaitFor("ready", 40)) throw new InvalidOperationException("the ear did not get into the room:\n" + ear.Output);
            using var mouth = Child.Start(Args("mouth"));
            if (!mouth.WaitForExit(spurts * 2 + 60)) throw new InvalidOperationException("the mouth did not finish:\n" + mouth.Output);
            // Leaves the ear time to pull voice still under way before it is told to stop.
            Thread.Sleep(500);
            ear.Stop(20);
            // A line reads "spoken k onset rise1 rise2", so index 1 is the spurt and the times
            // start at index 2.
            var spoken = mouth.Lines.Where(l => l.StartsWith("spoken ", StringComparison.Ordinal)).Select(l => l.Split(' ')).ToList();
            if (spoken.Count == 0) throw new InvalidOperationException("the mouth spoke nothing:\n" + mouth.Output);
            List<double> Heard(string kind) =>
                [.. ear.Lines.Where(l => l.StartsWith("heard " + kind + " ", StringComparison.Ordinal)).Select(l => double.Parse(l.Split(' ')[2], CultureInfo.InvariantCulture))];
            var heardOnsets = Heard("onset");
            var heardRises = Heard("rise");
            foreach (var line in spoken)
            {
                var k = int.Parse(line[1], CultureInfo.InvariantCulture);
                var times = line.Skip(2).Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
                // The 1000 ms window is half a period, so the next spurt's onset cannot be taken
                // for this one. No match yields 0, and so does a NaN spoken time, since
                // comparisons with NaN are false.
                var heard = heardOnsets.FirstOrDefault(e => e > times[0] && e < times[0] + 1000);
                if (heard == 0)
                {
                    missed.Add(F($"connection {r + 1} spurt {k + 1} onset"));
                    continue;
                }
                onsets.Add(heard - times[0]);
                if (k == 0) first.Add(heard - times[0]);
                for (var i = 0; i < Rises.Length; i++)
                {
                    // Within a spurt the playout runs on: a rise is heard about as far after the onset as it was spoken.
                    var expected = heard + Rises[i] * 1000.0 / Rate;
                    // The two rises lie 300 ms apart, so 100 ms either way cannot confuse them.
                    var heardRise = heardRises.FirstOrDefault(e => e > expected - 100 && e < expected + 100);
                    if (heardRise > 0) steady.Add(heardRise - times[1 + i]);
                    else missed.Add(F($"connection {r + 1} spurt {k + 1} rise {i + 1}"));
                }
            }
        }
        // Each entry in first has one in onsets too, so past this check all three lists hold
        // values, as Percentile and Max require.
        if (first.Count == 0 || steady.Count == 0)
        {
            Console.WriteLine(name + ": nothing was heard");
            ratios.Add(double.PositiveInfinity);
            return;
        }
        static double P90(List<double> v) => Percentile([.. v.Order()], 0.9);
        var firstMedian = Median(first);
        var onsetMedian = Median(onsets);
        var steadyMedian = Median(steady);
        Console.WriteLine(F($"{name}: {runs} new connections x {spurts} spurts; first word median {firstMedian:F1} ms, max {first.Max():F1} ms (goal {GoalMs:F0} ms); spurt onsets (first 100 ms) median {onsetMedian:F1} ms, p90 {P90(onsets):F1} ms; steady part median {steadyMedian:F1} ms, p90 {P90(steady):F1} ms; {missed.Count} not heard{(missed.Count > 0 ? " (" + string.Join(", ", missed) + ")" : "")}"));
        Console.WriteLine(F($"{name}: ratios first word / {GoalMs:F0} ms {firstMedian / GoalMs:F2}, onsets {onsetMedian / GoalMs:F2}, steady {steadyMedian / GoalMs:F2}"));
        ratios.Add(Math.Max(Math.Max(firstMedian, onsetMedian), steadyMedian) / GoalMs);
        if (missed.Count > 0) ratios.Add(double.PositiveInfinity);
    }

    /// <summary>One side in its own process: "mouth" or "ear".</summary>
    public static int RunRole(string[] args)
    {
        string role = "", host = "127.0.0.1", room = "", user = "", type = "always";
        int port = 64738, spurts = 2;
        // Reads name and value pairs; a last argument without a value is ignored.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = args[i + 1];
            switch (args[i])
            {
                case "--role": role = value; break;
                case "--host": host = value; break;
                case "--port": port = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--room": room = value; break;
                case "--user": user = value; break;
                case "--type": type = value; break;
                case "--spurts": spurts = int.Parse(value, CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        using var side = new MumbleSide(host, port, "park-word-" + role + "-");
        var client = side.Client;
        // The session of another user in our channel, or 0 while there is none or our own state is
        // unknown.
        uint Other()
        {
            var ours = client.OurUserState;
            return client.GetAllUsers().Values.FirstOrDefault(u => ours is not null && u.Session != ours.Session && u.ChannelId == ours.ChannelId)?.Session ?? 0;
        }
        side.JoinRoom(user, room);
        if (role == "ear")
        {
            // Must come before the wait below: the parent starts the mouth only on this line, and
            // the wait needs the mouth in the room.
            Console.WriteLine("ready");
            if (!side.Wait(() => Other() is var s && s != 0 && client.GetDecodingBuffer(s) is not null, 60)) return 1;
            return Listen(client, Other(), side.Wait);
        }
        if (!side.Wait(() => Other() != 0, 20)) throw new InvalidOperationException("the ear is not in the room");
        var bridge = new DeviceBridge(Signal, DeviceBlock);
        var mic = side.World.CreateObject("mic").AddComponent<MumbleMicrophone>();
        mic.VoiceSendingType = type == "always" ? MumbleMicrophone.MicType.AlwaysSend : MumbleMicrophone.MicType.Amplitude;
        mic.VoiceHoldSeconds = 0.1f;
        mic.RecorderFactory = (_, _, _) => bridge;
        client.AddMumbleMic(mic);
        // The sample just past the last spurt: for 2 spurts 24000 + 96000 + 33600 = 153600, or 3.2
        // s.
        var end = Lead + (spurts - 1) * Period + Spurt;
        // Runs half a second past the end. If the time limit comes first, spurts never made get
        // NaN times below and Measure counts them as missed.
        side.Wait(() => bridge.SamplesMade > end + Rate / 2, spurts * 2 + 10);
        mic.StopSendingAudio();
        // The condition never holds, so this waits out the full 0.3 s.
        side.Wait(() => false, 0.3);
        for (var k = 0; k < spurts; k++)
        {
            var at = Lead + k * Period;
            Console.WriteLine(F($"spoken {k} {bridge.MouthMs(at):F3} {bridge.MouthMs(at + Rises[0]):F3} {bridge.MouthMs(at + Rises[1]):F3}"));
        }
        return 0;
    }

    /// <summary>Pulls the speaker's voice like an output device until the input closes, then prints what it heard.</summary>
    private static int Listen(MumbleClient client, uint speaker, Func<Func<bool>, double, bool> wait)
    {
        // Filled by the ear thread and read here after a Join that may time out, so it has to bear
        // reading during writes.
        var blocks = new ConcurrentQueue<(double AtMs, float[] Left)>();
        var quit = false;
        var ear = new Thread(() =>
        {
            var channels = client.NumOutputChannels;
            var block = new float[DeviceBlock * channels];
            var period = DeviceBlock * 1000.0 / Rate;
            var start = NowMs();
            long n = 0;
            while (!Volatile.Read(ref quit))
            {
                // Counted from the start, not from the last pull, so oversleeping does not add up:
                // pull 3 is due at 64 ms however late pull 2 was.
                var due = start + n * period;
                var left = due - NowMs();
                // Sleeps to just short of the due time; the spin covers the rest, as Sleep is too
                // coarse for it.
                if (left > 1) Thread.Sleep((int)left - 1);
                while (NowMs() < due) Thread.SpinWait(50);
                // Taken before the load, so the time spent loading does not shift the block's
                // samples.
                var pulledAt = NowMs();
                client.LoadArrayWithVoiceData(speaker, block, 0, block.Length);
                // A new array each time, because the queue keeps it while block is overwritten by
                // the next pull.
                var mono = new float[DeviceBlock];
                for (var i = 0; i < DeviceBlock; i++) mono[i] = block[i * channels];
                blocks.Enqueue((pulledAt, mono));
                n++;
            }
        })
        { IsBackground = true, Priority = ThreadPriority.Highest };
        ear.Start();
        // The end of standard input is the stop signal. Reading it blocks, hence a thread of its
        // own.
        var stdin = new Thread(() =>
        {
            try { Console.In.ReadToEnd(); } catch (IOException) { }
            Volatile.Write(ref quit, true);
        })
        { IsBackground = true };
        stdin.Start();
        wait(() => Volatile.Read(ref quit), 600);
        ear.Join(1000);
        var (onsets, rises) = Events(blocks);
        foreach (var t in onsets) Console.WriteLine(F($"heard onset {t:F3}"));
        foreach (var t in rises) Console.WriteLine(F($"heard rise {t:F3}"));
        return 0;
    }

    /// <summary>
    /// Onsets (loud after 200 ms of silence) and rises (loud after 100 ms of soft voice) in what the ear pulled, each
    /// at its first sample above the level between the two, timed by its place in its block.
    /// </summary>
    private static (List<double> Onsets, List<double> Rises) Events(IEnumerable<(double AtMs, float[] Left)> blocks)
    {
        // 120 samples, a little more than one 440 Hz cycle (about 109), so each window holds a
        // full swing and its peak shows the level wherever it starts.
        const int Window = Rate / 400;
        var onsets = new List<double>();
        var rises = new List<double>();
        // Counts of windows since the last loud one. Soft windows leave quiet standing, so a faint
        // start after silence still ends in an onset, while a silent window clears soft.
        var quiet = 0;
        var soft = 0;
        foreach (var (at, left) in blocks)
        {
            for (var w = 0; w + Window <= left.Length; w += Window)
            {
                var peak = 0f;
                for (var i = w; i < w + Window; i++) peak = Math.Max(peak, Math.Abs(left[i]));
                if (peak > 0.18f)
                {
                    // The search ends inside this window, since its peak is above the same
                    // threshold.
                    var first = w;
                    while (Math.Abs(left[first]) <= 0.18f) first++;
                    var time = at + first * 1000.0 / Rate;
                    // An onset needs 80 quiet windows, a rise 40 soft ones. Later windows of the
                    // same loud part find both counts at 0 and add nothing.
                    if (quiet * Window >= Rate / 5) onsets.Add(time);
                    else if (soft * Window >= Rate / 10) rises.Add(time);
                    quiet = soft = 0;
                }
                else if (peak < 0.01f)
                {
                    quiet++;
                    soft = 0;
                }
                else if (peak < 0.12f) soft++;
            }
        }
        return (onsets, rises);
    }
}
