using System.Buffers.Binary;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Programs.Tests;

/// <summary>
/// Two voice clients as processes through the protocol double (a process too), on SDL's disk driver: A's
/// microphone is a prepared file of three tones between silences, B's output file is read back.
/// </summary>
public sealed partial class VantrelVoiceProcessTests : IDisposable
{
    private const string Voice = "tools/VantrelVoice/bin/Debug/net10.0/VantrelVoice.dll";
    private const string Double = "tools/VantrelDouble/bin/Debug/net10.0/VantrelDouble.dll";
    private static readonly double[] Tones = [400, 600, 800];
    private readonly string dir = Directory.CreateTempSubdirectory("vantrel-processes-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private static Dictionary<string, string?> Disk(string? input = null, string? output = null) => new()
    {
        ["SDL_AUDIO_DRIVER"] = "disk",
        ["SDL_AUDIO_DISK_INPUT_FILE"] = input ?? "/dev/null",
        ["SDL_AUDIO_DISK_OUTPUT_FILE"] = output ?? "/dev/null",
    };

    private static double Ms(string line) => double.Parse(line[..line.IndexOf(' ')], CultureInfo.InvariantCulture);

    [Fact]
    public void Two_clients_hear_each_others_tones_in_order_with_speaking_events_and_A_recovers_from_a_dropped_control_connection()
    {
        var (input, inRate, toneStarts) = Mouth();
        var output = Path.Combine(dir, "b.raw");

        // A's control connection is closed in the middle of its second tone (capture starts as the streamer accepts it).
        using var server = ProgramProcess.Tool("double", Double, ["--close", "A@6.8"]);
        server.WaitFor("voice streamer listening on");
        var manager = PortOf(server, "voice manager listening on 127.0.0.1:");
        var streamer = PortOf(server, "voice streamer listening on 127.0.0.1:");
        string[] Args(string meta) => ["--manager", "127.0.0.1:" + manager, "--streamer", "127.0.0.1:" + streamer, "--metadata", meta, "--seconds", "30"];
        using var b = ProgramProcess.Tool("B", Voice, Args("B"), Disk(output: output));
        b.WaitFor("capture started");
        using var a = ProgramProcess.Tool("A", Voice, Args("A"), Disk(input: input));
        Assert.Equal(0, b.WaitForExit(60));
        Assert.Equal(0, a.WaitForExit(30));

        // B's output: which tone each 50 ms holds, and its level.
        var format = OutputFormat().Match(b.Output);
        var (rate, channels) = (int.Parse(format.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(format.Groups[2].Value, CultureInfo.InvariantCulture));
        var ear = File.ReadAllBytes(output);
        var played = new float[ear.Length / 4 / channels];
        for (var i = 0; i < played.Length; i++) played[i] = BinaryPrimitives.ReadSingleLittleEndian(ear.AsSpan(i * 4 * channels));
        var hop = rate / 20;
        var steps = new List<(int Tone, double Power, int At)>();
        for (var at = 0; at + hop <= played.Length; at += hop)
        {
            var powers = new double[Tones.Length];
            for (var t = 0; t < Tones.Length; t++) powers[t] = Goertzel(played.AsSpan(at, hop), Tones[t], rate) / hop;
            var best = Array.IndexOf(powers, powers.Max());
            steps.Add((powers[best] > 1e-3 ? best : -1, powers.Max(), at));
        }
        var runs = new List<(int Tone, int From, int Count)>();
        foreach (var (tone, _, at) in steps)
        {
            if (runs.Count > 0 && runs[^1].Tone == tone) runs[^1] = (tone, runs[^1].From, runs[^1].Count + 1);
            else runs.Add((tone, at, 1));
        }
        var heard = runs.Where(r => r.Tone >= 0 && r.Count >= 10).ToList();
        var text = string.Join(", ", heard.Select(h => $"{Tones[h.Tone]}Hz@{h.From / (double)rate:F2}s x{h.Count}"));
        // Before the drop the tones come in order, from the first. A's capture restarts after its reconnection, and
        // the disk driver reads its file again from the start, so the tones follow once more in order, the third
        // among them. How many come before the drop depends on how fast the machine is.
        var tones = heard.Select(h => h.Tone).ToList();
        var again = tones.Count > 1 ? tones.FindIndex(1, t => t == 0) : -1;
        Assert.True(again > 0, text);
        Assert.True(tones.Take(again).SequenceEqual(Enumerable.Range(0, again)), text);
        Assert.True(tones.Skip(again).SequenceEqual(Enumerable.Range(0, tones.Count - again)), text);
        Assert.True(tones.Skip(again).Contains(2), text);

        // Each tone at least 20 dB above what B plays between them.
        var toneSteps = steps.Where(s => s.Tone >= 0).Select(s => s.Power).Order().ToArray();
        var between = steps.Where(s => s.Tone < 0).Select(s => s.Power).DefaultIfEmpty(0).Average();
        Assert.True(10 * Math.Log10(toneSteps[toneSteps.Length / 2] / Math.Max(between, 1e-12)) >= 20, text);

        // The first tone arrives about two packets after A captured it, on the one monotonic clock.
        var captured = Ms(a.Lines.First(l => l.EndsWith(" capture started", StringComparison.Ordinal))) + toneStarts[0] * 1000.0 / inRate;
        var outputOpen = Ms(b.Lines.First(l => l.Contains(" output open at ", StringComparison.Ordinal)));
        var arrived = outputOpen + heard[0].From * 1000.0 / rate;
        Assert.InRange(arrived - captured, 600, 1500);

        // B's speaking events follow A's tones; the session of A ended on the drop and A signed in again.
        Assert.True(b.Count("speaking true A") >= 3, b.Output);
        Assert.True(b.Count("speaking false A") >= 3, b.Output);
        Assert.True(a.Count("control connection lost") >= 1, a.Output);
        Assert.True(a.Count("capture started") >= 2, a.Output);

        // The double saw A's packets as A sent them: "userID" 0, numbers rising with gaps where A was silent.
        var sent = server.Lines.Select(l => AudioLine().Match(l)).Where(m => m.Success).ToList();
        Assert.NotEmpty(sent);
        Assert.All(sent, m => Assert.Equal("0", m.Groups[1].Value));
        var numbers = sent.Select(m => int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(numbers.Order(), numbers);
        Assert.Equal(numbers.Length, numbers.Distinct().Count());
        Assert.Contains(numbers.Zip(numbers.Skip(1)), p => p.Second - p.First > 1);
    }

    [Fact]
    public void A_listener_that_blocks_a_speaker_falls_silent_once_its_buffered_audio_has_played()
    {
        var (input, _, _) = Mouth();
        var output = Path.Combine(dir, "b.raw");
        using var server = ProgramProcess.Tool("double", Double, []);
        server.WaitFor("voice streamer listening on");
        var manager = PortOf(server, "voice manager listening on 127.0.0.1:");
        var streamer = PortOf(server, "voice streamer listening on 127.0.0.1:");
        string[] Args(string meta) => ["--manager", "127.0.0.1:" + manager, "--streamer", "127.0.0.1:" + streamer, "--metadata", meta, "--seconds", "20"];
        // B blocks A as soon as it hears A's second tone begin.
        using var b = ProgramProcess.Tool("B", Voice, [.. Args("B"), "--block", "A", "--block-on-speaking", "2"], Disk(output: output));
        b.WaitFor("capture started");
        using var a = ProgramProcess.Tool("A", Voice, Args("A"), Disk(input: input));
        Assert.Equal(0, b.WaitForExit(60));
        Assert.Equal(0, a.WaitForExit(30));

        var (heard, _, text) = Heard(b.Output, output);
        Assert.Contains("blocked A", b.Output);
        Assert.True(heard.Count is 1 or 2 && heard[0].Tone == 0, text);
        // What was buffered when the block came plays out: a stub of the second tone at most, then nothing.
        if (heard.Count == 2) Assert.True(heard[1].Tone == 1 && heard[1].Count * 0.05 < 1.2, text);
        Assert.Equal(2, b.Count("speaking true A"));
    }

    /// <summary>A's microphone file in the capture device's rate: 2 s silence, then each tone for 1.5 s with 2 s between.</summary>
    private (string Path, int Rate, List<int> ToneStarts) Mouth()
    {
        using var rateProbe = ProgramProcess.Tool("rate", Voice, ["--capture-rate"], Disk());
        rateProbe.WaitForExit(30);
        var inRate = int.Parse(rateProbe.Lines.Last(l => l.Length > 0 && char.IsDigit(l[0])), CultureInfo.InvariantCulture);
        var mouth = new List<float>();
        var toneStarts = new List<int>();
        void Silence(double s) => mouth.AddRange(new float[(int)(s * inRate)]);
        Silence(2);
        foreach (var f in Tones)
        {
            toneStarts.Add(mouth.Count);
            for (var i = 0; i < inRate * 3 / 2; i++) mouth.Add(0.4f * MathF.Sin((float)(2 * Math.PI * f * i / inRate)));
            Silence(2);
        }
        Silence(1);
        var input = Path.Combine(dir, "a.raw");
        var bytes = new byte[mouth.Count * 4];
        for (var i = 0; i < mouth.Count; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), mouth[i]);
        File.WriteAllBytes(input, bytes);
        return (input, inRate, toneStarts);
    }

    /// <summary>The tones in B's output file, by 50 ms steps merged into stretches of at least half a second.</summary>
    private static (List<(int Tone, int From, int Count)> Heard, int Rate, string Text) Heard(string log, string output)
    {
        var format = OutputFormat().Match(log);
        var (rate, channels) = (int.Parse(format.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(format.Groups[2].Value, CultureInfo.InvariantCulture));
        var ear = File.ReadAllBytes(output);
        var played = new float[ear.Length / 4 / channels];
        for (var i = 0; i < played.Length; i++) played[i] = BinaryPrimitives.ReadSingleLittleEndian(ear.AsSpan(i * 4 * channels));
        var hop = rate / 20;
        var runs = new List<(int Tone, int From, int Count)>();
        for (var at = 0; at + hop <= played.Length; at += hop)
        {
            var powers = new double[Tones.Length];
            for (var t = 0; t < Tones.Length; t++) powers[t] = Goertzel(played.AsSpan(at, hop), Tones[t], rate) / hop;
            var best = Array.IndexOf(powers, powers.Max());
            var tone = powers[best] > 1e-3 ? best : -1;
            if (runs.Count > 0 && runs[^1].Tone == tone) runs[^1] = (tone, runs[^1].From, runs[^1].Count + 1);
            else runs.Add((tone, at, 1));
        }
        var heard = runs.Where(r => r.Tone >= 0 && r.Count >= 10).ToList();
        return (heard, rate, string.Join(", ", heard.Select(h => $"{Tones[h.Tone]}Hz@{h.From / (double)rate:F2}s x{h.Count}")));
    }

    private static int PortOf(ProgramProcess process, string prefix)
    {
        var line = process.Lines.First(l => l.Contains(prefix, StringComparison.Ordinal));
        var rest = line[(line.IndexOf(prefix, StringComparison.Ordinal) + prefix.Length)..];
        return int.Parse(new string(rest.TakeWhile(char.IsDigit).ToArray()), CultureInfo.InvariantCulture);
    }

    private static double Goertzel(ReadOnlySpan<float> x, double frequency, int rate)
    {
        var c = 2 * Math.Cos(2 * Math.PI * frequency / rate);
        double s1 = 0, s2 = 0;
        foreach (var v in x)
        {
            var s = v + c * s1 - s2;
            s2 = s1;
            s1 = s;
        }
        return (s1 * s1 + s2 * s2 - c * s1 * s2) / x.Length;
    }

    [GeneratedRegex(@"output open at (\d+) Hz, (\d+) channels")]
    private static partial Regex OutputFormat();

    [GeneratedRegex(@"streamer: audio from member \d+: userID (-?\d+), sequenceNumber (\d+)")]
    private static partial Regex AudioLine();
}
