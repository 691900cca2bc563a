namespace Programs.Tests;

/// <summary>The operator's voice probe against the test command's voice server.</summary>
public sealed class MumbleProbeProcessTests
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
        Assert.Contains("welcome: ", probe.Output);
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
            Thread.Sleep(7000); // the 5 s tone, and the way through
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
