using System.Globalization;
using Xunit.Abstractions;

namespace Programs.Tests;

/// <summary>The operator's voice probe against the test command's voice server.</summary>
public sealed class MumbleProbeProcessTests(ITestOutputHelper output)
{
    private static string Host => Environment.GetEnvironmentVariable("TEST_MUMBLE_HOST") ?? "127.0.0.1";
    private static string Port => Environment.GetEnvironmentVariable("TEST_MUMBLE_PORT") ?? "64738";

    [Fact]
    public void The_probe_joins_a_temporary_room_lists_the_channels_and_leaves_on_ctrl_c()
    {
        var data = Directory.CreateTempSubdirectory("park-probe-").FullName;
        var suffix = Guid.NewGuid().ToString("N")[..8];
        var room = "1_bench_" + suffix;
        using var probe = ProgramProcess.Probe("--host", Host, "--port", Port, "--user", "probe_" + suffix, "--room", room, "--data-dir", data);
        probe.WaitFor("in the room; Ctrl+C leaves", 40);
        Assert.Contains("phase: server-sync", probe.Output);
        // The test server's welcome text comes in ServerSync.
        Assert.Contains("welcome: Welcome to the park voice test server", probe.Output);
        Assert.Contains("joined: " + room, probe.Output);
        Assert.Contains(room + " (temporary)", probe.Output);
        Assert.Contains("0  Root", probe.Output);
        probe.Interrupt();
        probe.WaitFor("left: back in Root", 15); // the output is read apart from the exit: wait for the line itself
        Assert.Equal(0, probe.WaitForExit(15));
        Directory.Delete(data, true);
    }

    [Fact]
    public void A_closed_port_prints_the_reason_and_exits_non_zero()
    {
        var data = Directory.CreateTempSubdirectory("park-probe-").FullName;
        using var probe = ProgramProcess.Probe("--host", "127.0.0.1", "--port", ProgramProcess.ClosedTcpPort().ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--user", "probe_closed", "--room", "r", "--data-dir", data);
        probe.WaitFor("failed: connect: Connection failed in phase 'tcp-connect': Failed to connect", 30);
        Assert.Equal(1, probe.WaitForExit(30));
        Directory.Delete(data, true);
    }

    [Fact]
    public void One_probe_sends_a_tone_file_through_the_disk_driver_and_the_other_records_it_at_440_hz()
    {
        var dir = Directory.CreateTempSubdirectory("park-probe-voice-").FullName;
        var tone = Path.Combine(dir, "tone.raw");
        var heard = Path.Combine(dir, "heard.raw");
        using (var file = File.Create(tone))
        {
            var sample = new byte[2];
            for (var i = 0; i < 48000 * 5; i++)
            {
                System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(sample, (short)(0.3 * short.MaxValue * Math.Sin(2 * Math.PI * 440 * i / 48000)));
                file.Write(sample);
            }
        }
        var suffix = Guid.NewGuid().ToString("N")[..8];
        var room = "1_bench_" + suffix;
        using var listener = ProgramProcess.ProbeWith(new Dictionary<string, string?> { ["SDL_AUDIO_DRIVER"] = "disk", ["SDL_AUDIO_DISK_OUTPUT_FILE"] = heard },
            "--host", Host, "--port", Port, "--user", "ear_" + suffix, "--room", room, "--play", "--data-dir", Path.Combine(dir, "b"));
        listener.WaitFor("in the room; Ctrl+C leaves", 40);
        using (var speaker = ProgramProcess.ProbeWith(new Dictionary<string, string?> { ["SDL_AUDIO_DRIVER"] = "disk", ["SDL_AUDIO_DISK_INPUT_FILE"] = tone },
                   "--host", Host, "--port", Port, "--user", "mouth_" + suffix, "--room", room, "--mic", "--data-dir", Path.Combine(dir, "a")))
        {
            speaker.WaitFor("microphone: sending", 40);
            listener.WaitFor("speaker: mouth_" + suffix, 20);
            // The 5 s tone plays in real time: wait until the listener's file holds at least 4 s of it.
            static int Loud(string path)
            {
                if (!File.Exists(path)) return 0;
                var played = File.ReadAllBytes(path);
                var count = 0;
                for (var i = 0; i + 8 <= played.Length; i += 8) if (Math.Abs(BitConverter.ToSingle(played, i)) > 0.05f) count++;
                return count;
            }
            var waited = DateTime.UtcNow.AddSeconds(60);
            while (Loud(heard) < 48000 * 4 && DateTime.UtcNow < waited) Thread.Sleep(200); // polling the file; its content decides
            speaker.Interrupt();
            Assert.Equal(0, speaker.WaitForExit(15));
        }
        listener.Interrupt();
        Assert.Equal(0, listener.WaitForExit(15));

        // The disk driver writes what was played: float, stereo, 48 kHz (the probe mixes at the voice rate).
        var bytes = File.ReadAllBytes(heard);
        var left = new List<float>();
        for (var i = 0; i + 8 <= bytes.Length; i += 8) left.Add(BitConverter.ToSingle(bytes, i));
        var loud = left.Where(v => Math.Abs(v) > 0.05f).Count();
        Assert.True(loud > 48000, "loud samples: " + loud);
        var first = left.FindIndex(v => Math.Abs(v) > 0.05f);
        Assert.InRange(Dominant(left.Skip(first).Take(96000).ToArray()), 430, 450);
        Directory.Delete(dir, true);
    }

    // The disk driver waits whole milliseconds per device buffer: 960 frames at 48 kHz is exactly 20 ms, so both files
    // keep real time and their positions can be put on one clock.
    private const string Frames = "960";

    private static readonly (double Hz, double Amplitude)[] Tones = [(300, 0.4), (500, 0.15), (700, 0.3), (900, 0.08)];

    [Fact]
    public void Four_tones_spoken_through_the_disk_driver_arrive_in_order_with_their_levels()
    {
        var dir = Directory.CreateTempSubdirectory("park-probe-tones-").FullName;
        var tone = Path.Combine(dir, "tones.raw");
        var heard = Path.Combine(dir, "heard.raw");
        // 1.5 s of silence, then each tone for 1 s with 0.6 s of silence after it: 16-bit mono at 48 kHz.
        var onsets = new List<int>();
        using (var file = File.Create(tone))
        {
            var sample = new byte[2];
            var n = 0;
            void Write(double value)
            {
                System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(sample, (short)(value * short.MaxValue));
                file.Write(sample);
                n++;
            }
            for (var i = 0; i < 72000; i++) Write(0);
            foreach (var (hz, amplitude) in Tones)
            {
                onsets.Add(n);
                for (var i = 0; i < 48000; i++) Write(amplitude * Math.Sin(2 * Math.PI * hz * i / 48000));
                for (var i = 0; i < 28800; i++) Write(0);
            }
            for (var i = 0; i < 48000; i++) Write(0);
        }
        var suffix = Guid.NewGuid().ToString("N")[..8];
        var room = "1_bench_" + suffix;
        using var listener = ProgramProcess.ProbeWith(new Dictionary<string, string?> { ["SDL_AUDIO_DRIVER"] = "disk", ["SDL_AUDIO_DISK_OUTPUT_FILE"] = heard, ["SDL_AUDIO_DEVICE_SAMPLE_FRAMES"] = Frames },
            "--host", Host, "--port", Port, "--user", "ear_" + suffix, "--room", room, "--play", "--data-dir", Path.Combine(dir, "b"));
        listener.WaitFor("in the room; Ctrl+C leaves", 40);
        using (var speaker = ProgramProcess.ProbeWith(new Dictionary<string, string?> { ["SDL_AUDIO_DRIVER"] = "disk", ["SDL_AUDIO_DISK_INPUT_FILE"] = tone, ["SDL_AUDIO_DEVICE_SAMPLE_FRAMES"] = Frames },
                   "--host", Host, "--port", Port, "--user", "mouth_" + suffix, "--room", room, "--mic", "--data-dir", Path.Combine(dir, "a")))
        {
            speaker.WaitFor("clock: capture started at", 40);
            listener.WaitFor("speaker: mouth_" + suffix, 20);
            // The file plays in real time; wait until all of it has been heard, or give up after its length and much more.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < until && Segments(ReadLeft(heard)).Count < Tones.Length) Thread.Sleep(200); // polling the file; its content decides
            speaker.Interrupt();
            Assert.Equal(0, speaker.WaitForExit(15));
            listener.Interrupt();
            Assert.Equal(0, listener.WaitForExit(15));
            var left = ReadLeft(heard);
            var segments = Segments(left);
            Assert.True(segments.Count == Tones.Length, $"{segments.Count} tones heard\n{listener.Output}");
            var captureAt = Clock(speaker, "clock: capture started at ");
            var outputAt = Clock(listener, "clock: output opened at ");
            for (var t = 0; t < Tones.Length; t++)
            {
                var (start, length, voiced) = segments[t];
                // The steady middle of the tone: its pitch and its level as spoken.
                var middle = left.Skip(start + length / 5).Take(length * 3 / 5).ToArray();
                Assert.InRange(Dominant(middle), Tones[t].Hz - 10, Tones[t].Hz + 10);
                var rms = Math.Sqrt(middle.Average(v => (double)v * v));
                var spoken = Tones[t].Amplitude / Math.Sqrt(2);
                Assert.True(Math.Abs(20 * Math.Log10(rms / spoken)) < 1.5, $"tone {t}: level {rms:F4}, spoken {spoken:F4}");
                // As much sound as was spoken, however a dropout spread it.
                Assert.InRange(voiced, 48000 * 9 / 10, 48000 * 11 / 10);
                var mouthToEar = outputAt + start * 1000.0 / 48000 - (captureAt + onsets[t] * 1000.0 / 48000);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"tone {t + 1} ({Tones[t].Hz} Hz): mouth-to-ear {mouthToEar:F1} ms, level {20 * Math.Log10(rms / spoken):+0.00;-0.00} dB"));
            }
        }
        Directory.Delete(dir, true);
    }

    private static double Clock(ProgramProcess probe, string prefix) =>
        double.Parse(probe.Lines.First(l => l.StartsWith(prefix, StringComparison.Ordinal))[prefix.Length..].Split(' ')[0], CultureInfo.InvariantCulture);

    /// <summary>The left channel of what the disk driver wrote: float, stereo, 48 kHz.</summary>
    private static List<float> ReadLeft(string path)
    {
        var left = new List<float>();
        if (!File.Exists(path)) return left;
        byte[] bytes;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        for (var i = 0; i + 8 <= bytes.Length; i += 8) left.Add(BitConverter.ToSingle(bytes, i));
        return left;
    }

    /// <summary>
    /// Runs of sound (10 ms windows above -40 dB) at least 0.3 s long, apart by at least 0.2 s of quiet: where each
    /// starts, how long it lasts and how much of that is sound. A shorter gap (a dropout on a loaded machine, the rest
    /// of the tone played after it) stays inside its run.
    /// </summary>
    private static List<(int Start, int Length, int Voiced)> Segments(List<float> samples)
    {
        var found = new List<(int, int, int)>();
        int start = -1, quiet = 0, lastLoud = -1, voiced = 0;
        for (var at = 0; at + 480 <= samples.Count; at += 480)
        {
            double power = 0;
            for (var i = at; i < at + 480; i++) power += samples[i] * samples[i];
            if (power / 480 > 1e-4)
            {
                if (start < 0)
                {
                    start = at;
                    while (start < at + 480 && Math.Abs(samples[start]) < 0.01f) start++;
                    voiced = 0;
                }
                voiced += at + 480 - Math.Max(at, start);
                lastLoud = at + 480;
                quiet = 0;
            }
            else if (start >= 0 && ++quiet >= 20)
            {
                if (lastLoud - start >= 14400) found.Add((start, lastLoud - start, voiced));
                start = -1;
            }
        }
        return found;
    }

    private static double Dominant(float[] samples)
    {
        var best = 0.0;
        var bestPower = -1.0;
        for (double f = 200; f <= 1000; f += 5)
        {
            var coeff = 2 * Math.Cos(2 * Math.PI * f / 48000);
            double s1 = 0, s2 = 0;
            foreach (var x in samples)
            {
                var s0 = x + coeff * s1 - s2;
                s2 = s1;
                s1 = s0;
            }
            var power = s1 * s1 + s2 * s2 - coeff * s1 * s2;
            if (power > bestPower) (bestPower, best) = (power, f);
        }
        return best;
    }
}
