using System.Buffers.Binary;
using System.Globalization;
using System.Text.RegularExpressions;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// Two game clients as processes whose remote configuration puts voice on the test command's Mumble server, on
/// SDL's disk driver: A's microphone is a prepared file of three tones between quiet stretches, B's output file is
/// read back; B lists A as speaking while A talks.
/// </summary>
public sealed partial class MumbleCityProcessTests : IDisposable
{
    private static readonly double[] Tones = [400, 600, 800];
    private readonly string dir = Directory.CreateTempSubdirectory("mumble-city-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private static string Host => Environment.GetEnvironmentVariable("TEST_MUMBLE_HOST") ?? "127.0.0.1";
    private static int Port => int.Parse(Environment.GetEnvironmentVariable("TEST_MUMBLE_PORT") ?? "64738", CultureInfo.InvariantCulture);

    private static Dictionary<string, string?> Disk(string? input = null, string? output = null) => new()
    {
        ["SDL_AUDIO_DRIVER"] = "disk",
        ["SDL_AUDIO_DISK_INPUT_FILE"] = input ?? "/dev/null",
        ["SDL_AUDIO_DISK_OUTPUT_FILE"] = output ?? "/dev/null",
    };

    [Fact]
    public void Two_clients_in_one_bench_room_over_mumble_hear_each_others_tones_in_order_and_see_each_other_speak()
    {
        // The microphone asks the device for 48 kHz mono 16-bit, and the disk driver reads its file in that form.
        const int inRate = 48000;
        var (mouthA, _) = Mouth(inRate, "a");
        var (mouthB, _) = Mouth(inRate, "b");
        var (earA, earB) = (Path.Combine(dir, "a-ear.raw"), Path.Combine(dir, "b-ear.raw"));
        using var run = new CityRun("mumble", "city-token-mumble", "mumble-driver");
        run.Stub.Store<RemoteConfigStore>().UseMumble(Host, Port);
        run.Stub.Store<ProfileStore>().RegisteredByDefault = true;
        var serverPort = run.StartServer(new Dictionary<string, string?> { ["DEBUG_TELEPORT"] = "1" }); // A's step beside B
        var (a, aProcess) = run.StartClient("voice-a", serverPort, Disk(mouthA, earA));
        var (b, bProcess) = run.StartClient("voice-b", serverPort, Disk(mouthB, earB));
        string Id(AutomationClient view)
        {
            string? id = null;
            view.WaitUntil(() => (id = (string?)view.Call("GetAccount")!["id"]) is { Length: > 0 }, "the account", seconds: 60);
            return id!;
        }
        var (idA, idB) = (Id(a), Id(b));
        string Status(AutomationClient view, string key) => (string)view.Call("GetVoiceStatus")![key]!;

        // One bench room; each joins it over Mumble.
        // A place of its own, so rooms of other runs on the shared server never meet it.
        var place = "Bench_" + Guid.NewGuid().ToString("N")[..6];
        // A room's name starts with the city's id: each client knows its city before it joins one.
        foreach (var process in new[] { aProcess, bProcess }) process.WaitFor("[CityRepository] City 0: ", seconds: 90);
        foreach (var view in new[] { a, b }) view.WaitUntil(() => (bool)view.Call("ConnectVoiceChat", place)!, "the voice module", seconds: 60);
        string room = "";
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => (room = Status(view, "channel")).EndsWith("_" + place, StringComparison.Ordinal), "the bench room", seconds: 60);
        foreach (var view in new[] { a, b }) view.WaitUntil(() => Status(view, "platform") == "Mumble", "voice over Mumble");
        Assert.Equal(Status(a, "channel"), Status(b, "channel"));

        // A steps beside B, so B's view may show both avatars; then A talks and B lists A as speaking.
        var bAt = (Newtonsoft.Json.Linq.JObject)b.Call("GetLocalPlayerPosition")!;
        var (toX, toY) = ((float)bAt["x"]! + 1.5f, (float)bAt["y"]!);
        a.Call("GoToPosition", toX, toY);
        a.WaitUntil(() => (Newtonsoft.Json.Linq.JObject)a.Call("GetLocalPlayerPosition")! is var at
            && Math.Abs((float)at["x"]! - toX) < 0.2f && Math.Abs((float)at["y"]! - toY) < 0.2f, "the server moving A beside B", seconds: 30);
        Assert.True((bool)a.Call("SetVoiceMute", false)!);
        b.WaitUntil(() => Status(b, "speaking").Split(',').Contains(idA), "A speaking at B", seconds: 30);
        CityRun.Shots("MUMBLE_SHOTS_DIR", "speaking", (b, "B"), (a, "A"));
        // A's file plays out in real time: wait until the other side's file holds all three tones.
        void AllHeard(AutomationClient view, ProgramProcess listener, string ear, string who) =>
            view.WaitUntil(() => HeardSoFar(listener.Output, ear).SequenceEqual([0, 1, 2]), who + " hearing the three tones", seconds: 90,
                () => string.Join(",", HeardSoFar(listener.Output, ear)));
        AllHeard(b, bProcess, earB, "B");
        Assert.True((bool)a.Call("SetVoiceMute", true)!);
        // Then B talks to A.
        Assert.True((bool)b.Call("SetVoiceMute", false)!);
        a.WaitUntil(() => Status(a, "speaking").Split(',').Contains(idB), "B speaking at A", seconds: 30);
        AllHeard(a, aProcess, earA, "A");
        foreach (var view in new[] { a, b }) Assert.True((bool)view.Call("DisconnectVoiceChat")!);
        foreach (var view in new[] { a, b }) view.WaitUntil(() => Status(view, "channel") == "", "left the room", seconds: 20);


        foreach (var (who, log, ear) in new[] { ("B", bProcess.Output, earB), ("A", aProcess.Output, earA) })
        {
            var (heard, steps, text) = Heard(log, ear);
            Assert.True(heard.Select(h => h.Tone).SequenceEqual([0, 1, 2]), who + " heard: " + text);
            var toneSteps = steps.Where(s => s.Tone >= 0).Select(s => s.Power).Order().ToArray();
            var between = steps.Where(s => s.Tone < 0).Select(s => s.Power).DefaultIfEmpty(0).Average();
            Assert.True(10 * Math.Log10(toneSteps[toneSteps.Length / 2] / Math.Max(between, 1e-12)) >= 20, who + ": " + text);
        }
    }

    /// <summary>The tones heard so far, in order; none while the output file or its format line is not there yet.</summary>
    private static List<int> HeardSoFar(string log, string output)
    {
        if (!OutputFormat().IsMatch(log) || !File.Exists(output)) return [];
        return [.. Heard(log, output).Heard.Select(h => h.Tone)];
    }

    /// <summary>A microphone file, 16-bit at 48 kHz: a quiet floor, then each tone for 1.5 s with 1.5 s of floor between.</summary>
    private (string Path, List<int> ToneStarts) Mouth(int rate, string name)
    {
        var random = new Random(7);
        var mouth = new List<float>();
        var starts = new List<int>();
        void Floor(double s)
        {
            for (var i = 0; i < (int)(s * rate); i++) mouth.Add(0.002f * (float)(random.NextDouble() * 2 - 1));
        }
        Floor(1);
        foreach (var f in Tones)
        {
            starts.Add(mouth.Count);
            for (var i = 0; i < rate * 3 / 2; i++) mouth.Add(0.4f * MathF.Sin((float)(2 * Math.PI * f * i / rate)));
            Floor(1.5);
        }
        Floor(30);
        var path = Path.Combine(dir, name + "-mouth.raw");
        var bytes = new byte[mouth.Count * 2];
        for (var i = 0; i < mouth.Count; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), (short)Math.Round(mouth[i] * short.MaxValue));
        File.WriteAllBytes(path, bytes);
        return (path, starts);
    }

    /// <summary>The tones in an output file, by 50 ms steps merged into stretches of at least half a second.</summary>
    private static (List<(int Tone, int From, int Count)> Heard, List<(int Tone, double Power)> Steps, string Text) Heard(string log, string output)
    {
        var format = OutputFormat().Match(log);
        Assert.True(format.Success, "no disk output line in: " + log[..Math.Min(log.Length, 3000)]);
        var (channels, rate) = (int.Parse(format.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(format.Groups[2].Value, CultureInfo.InvariantCulture));
        var ear = File.ReadAllBytes(output);
        var played = new float[ear.Length / 4 / channels];
        for (var i = 0; i < played.Length; i++) played[i] = BinaryPrimitives.ReadSingleLittleEndian(ear.AsSpan(i * 4 * channels));
        var hop = rate / 20;
        var steps = new List<(int Tone, double Power)>();
        var runs = new List<(int Tone, int From, int Count)>();
        for (var at = 0; at + hop <= played.Length; at += hop)
        {
            var powers = new double[Tones.Length];
            for (var t = 0; t < Tones.Length; t++) powers[t] = Goertzel(played.AsSpan(at, hop), Tones[t], rate) / hop;
            var best = Array.IndexOf(powers, powers.Max());
            var tone = powers[best] > 1e-3 ? best : -1;
            steps.Add((tone, powers.Max()));
            if (runs.Count > 0 && runs[^1].Tone == tone) runs[^1] = (tone, runs[^1].From, runs[^1].Count + 1);
            else runs.Add((tone, at, 1));
        }
        // A tone broken by a dropout (late packets on a busy machine) is still one tone heard: the mouth never plays a
        // tone twice in a row, and its tones stand 1.5 s apart, so a gap under a second within one tone is a dropout.
        var merged = new List<(int Tone, int From, int Count)>();
        foreach (var r in runs.Where(r => r.Tone >= 0 && r.Count >= 3))
        {
            if (merged.Count > 0 && merged[^1].Tone == r.Tone && r.From - (merged[^1].From + merged[^1].Count * hop) < 20 * hop)
                merged[^1] = (r.Tone, merged[^1].From, (r.From - merged[^1].From) / hop + r.Count);
            else merged.Add(r);
        }
        var heard = merged.Where(r => r.Count >= 10).ToList();
        return (heard, steps, string.Join(", ", heard.Select(h => $"{Tones[h.Tone]}Hz@{h.From / (double)rate:F2}s x{h.Count}")));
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

    [GeneratedRegex(@"Writing to file \[[^\]]*\], format=F32LE channels=(\d+) freq=(\d+)")]
    private static partial Regex OutputFormat();
}
