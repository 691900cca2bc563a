using System.Buffers.Binary;
using Game.Voice.Vantrel;
using Platform.Engine.Sdl;
using Tools.VantrelDouble;
using Tools.VantrelVoice;

// Mouth-to-ear latency of the Vantrel path on loopback: one process is mouth and ear, the double in echo mode
// relays its own audio back as another member. SDL's disk driver reads the "microphone" from a prepared file of
// tone bursts, each after 2 s of silence (a new talk spurt), and writes what the client plays to a file. Onsets
// are found by sample position in both files and placed on one monotonic clock by the devices' start times.
// The protocol's floor (the first packet filled, then the playout's wait for a second one) is 2 x sampleDuration,
// timed from when the capture handed the onset's sample over. Above it, the output device's own wait (half its
// callback period, measured in the run) is a floor too; what our code adds is the rest, and the goal is at most
// 20 ms of it. A median below its floor fails the run (exit code 1): the floor or the timing is then wrong.
// Then the Mumble path (see MumblePath), beside it; the last line is the largest ratio of both paths.
// --smoke: three bursts, so the test run checks that the program still works.
if (args is ["--mumble-role", ..]) return Tools.Benchmarks.VoiceLatencyBench.MumblePath.RunRole(args);
var smoke = args.Contains("--smoke");
// The client's frame rate (60 unless --frame-rate N): received voice goes to its playout without waiting for a frame.
var frameRate = 60;
var rateAt = Array.IndexOf(args, "--frame-rate");
if (rateAt >= 0 && (rateAt + 1 >= args.Length || !int.TryParse(args[rateAt + 1], out frameRate) || frameRate < 1))
{
    Console.Error.WriteLine("usage: VoiceLatencyBench [--smoke] [--frame-rate N]");
    return 2;
}
var bursts = smoke ? 3 : 20; // three, so one stray burst cannot move the median
const double GoalMs = 20;
var dir = Directory.CreateTempSubdirectory("voice-latency-").FullName;
try
{
    SdlRuntime.SetHint(SdlHints.AudioDriver, "disk");
    // The input file is read in the capture device's own rate, mono (the requested channel count).
    var Rate = Platform.Engine.Audio.Microphone.DefaultDeviceRate() ?? throw new InvalidOperationException("no audio");
    var input = Path.Combine(dir, "mouth.raw");
    var output = Path.Combine(dir, "ear.raw");
    SdlRuntime.SetHint(SdlHints.AudioDiskInputFile, input);
    SdlRuntime.SetHint(SdlHints.AudioDiskOutputFile, output);

    var onsets = new List<int>();
    var mouth = new List<float>();
    for (var b = 0; b < bursts; b++)
    {
        mouth.AddRange(new float[2 * Rate]);
        onsets.Add(mouth.Count);
        for (var i = 0; i < Rate / 2; i++) mouth.Add(0.4f * MathF.Sin(2 * MathF.PI * 500 * i / Rate));
    }
    mouth.AddRange(new float[3 * Rate]);
    var bytes = new byte[mouth.Count * 4];
    for (var i = 0; i < mouth.Count; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), mouth[i]);
    File.WriteAllBytes(input, bytes);

    await using var server = VantrelDoubleServer.Start(new VantrelDoubleOptions { Echo = true });
    var clientOptions = new VoiceClientOptions
    {
        FrameRate = frameRate,
        Manager = new ServerEndpoint("127.0.0.1", server.Port),
        Streamer = new ServerEndpoint("127.0.0.1", server.Streamer.Port),
        Metadata = "bench",
        // Capture starts once both transports are up; the file then plays in real time.
        Seconds = 4 + mouth.Count / (double)Rate,
        Line = _ => { },
    };
    var client = new VoiceClient(clientOptions);
    client.Run(CancellationToken.None);
    if (double.IsNaN(client.CaptureStartedMs)) throw new InvalidOperationException("capture never started");
    var ear = File.ReadAllBytes(output);
    var channels = client.OutputChannels;
    var played = new float[ear.Length / 4 / channels];
    for (var i = 0; i < played.Length; i++) played[i] = BinaryPrimitives.ReadSingleLittleEndian(ear.AsSpan(i * 4 * channels));
    var heard = Onsets(played, client.OutputRate);

    // The mouth time of an onset is when the capture handed its sample to the program, the ear time when the mixer
    // produced it: the disk driver waits whole milliseconds per device buffer, so its files do not keep real time and
    // timing by the device starts drifted the figures apart by about 1 % of the run.
    var captures = client.Captures.ToArray();
    var mixes = client.Mixes.ToArray();
    double Mixed(int sample)
    {
        var seconds = sample / (double)client.OutputRate;
        foreach (var (done, atMs) in mixes)
            if (done >= seconds) return atMs;
        return double.NaN;
    }
    var setting = client.Setting;
    double HandedOver(int at)
    {
        var index = (long)Math.Ceiling(at * (double)client.CaptureRate / Rate);
        foreach (var (samples, atMs) in captures)
            if (samples > index) return atMs;
        return double.NaN;
    }
    var totals = new List<double>();
    var readAhead = new List<double>();
    foreach (var at in onsets)
    {
        var spoken = HandedOver(at);
        if (double.IsNaN(spoken)) continue;
        readAhead.Add(client.CaptureStartedMs + at * 1000.0 / Rate - spoken);
        var first = heard.Select(Mixed).Where(t => t > spoken).DefaultIfEmpty(double.NaN).First();
        if (!double.IsNaN(first) && first - spoken < 2000) totals.Add(first - spoken);
        if (Environment.GetEnvironmentVariable("BENCH_VERBOSE") == "1")
            Console.WriteLine($"  burst at {at * (double)client.CaptureRate / Rate % setting.sampleFloatSize * 1000.0 / client.CaptureRate,6:F1} ms into its packet: {first - spoken:F1} ms");
    }
    if (totals.Count < bursts) throw new InvalidOperationException($"only {totals.Count} of {bursts} bursts were heard");

    // What the protocol waits for, from the onset's sample: the rest of its packet to be captured, then the playout's
    // wait for the next packet (or as long), then the onset's place in its packet: 2 x sampleDuration wherever the
    // onset falls in its packet.
    var floor = 2 * setting.sampleDuration * 1000;
    var added = totals.Select(t => t - floor).ToList();
    // The devices' own periods, as they ran: the capture hands samples over and the mixer fills the output once per
    // device buffer. A playout that starts between two of the output's callbacks is first mixed at the next one,
    // half a period later on average: a floor of the output device that no code of ours can take away. The capture's
    // period does not add (the onset and its packet's end are both timed at their hand-overs), it only blurs each
    // figure by up to a period.
    var capturePeriod = MedianGap(captures.Select(c => c.AtMs));
    var outputPeriod = MedianGap(mixes.Select(m => m.AtMs));
    var deviceFloor = outputPeriod / 2;
    // The codec's own delay (Opus's look-ahead, and the ramp the onset detector waits through), measured on the same
    // tone encoded and decoded offline: the ear hears the onset that much after its sample however fast we are.
    var codecFloor = CodecDelayMs(setting);
    var beyond = added.Select(a => a - deviceFloor - codecFloor).ToList();
    Console.WriteLine($"voice latency ({(smoke ? "smoke" : "full")}): {bursts} talk spurts, {setting.frequency} Hz, {setting.framePerPacket} x {AudioSetting.OpusFrameDurationMs} ms frames");
    Console.WriteLine("path: Vantrel (capture, pump, Opus, UDP through the double, jitter buffer, mixer, output)");
    Console.WriteLine($"  mouth-to-ear:  median {Percentile(totals, 50),7:F1} ms  p95 {Percentile(totals, 95),7:F1} ms (the onset's capture hand-over to its mixing)");
    Console.WriteLine($"  capture:       the disk driver handed samples over {-Percentile(readAhead, 50),7:F1} ms (median) after the device start's clock");
    Console.WriteLine($"  floor:         {floor,7:F1} ms (2 x sampleDuration: the packet's rest, then the wait for the next)");
    Console.WriteLine($"  above floor:   median {Percentile(added, 50),7:F1} ms  p95 {Percentile(added, 95),7:F1} ms");
    Console.WriteLine($"  device floor:  {deviceFloor,7:F1} ms (the output device's wait: half its {outputPeriod:F1} ms period, for a playout started between two callbacks; the capture hands over every {capturePeriod:F1} ms)");
    Console.WriteLine($"  codec floor:   {codecFloor,7:F1} ms (the tone's onset through Opus and the onset detector, offline)");
    Console.WriteLine($"  our code adds: median {Percentile(beyond, 50),7:F1} ms  p95 {Percentile(beyond, 95),7:F1} ms (goal {GoalMs} ms; frames of {1000.0 / clientOptions.FrameRate:F1} ms)");
    Console.WriteLine($"  ratio:         added / {GoalMs} ms {Math.Max(0, Percentile(beyond, 50)) / GoalMs:F2}");
    var ratio = Math.Max(0, Percentile(beyond, 50)) / GoalMs;
    var belowFloor = Percentile(totals, 50) < floor;
    if (belowFloor) Console.WriteLine("  FAILED: the median is below the floor, so the floor or the timing is mismeasured");
    if (Tools.Benchmarks.VoiceLatencyBench.MumblePath.Measure(smoke, Percentile) is { } mumble)
    {
        if (double.IsPositiveInfinity(mumble)) belowFloor = true;
        else ratio = Math.Max(ratio, mumble);
    }
    if (belowFloor)
    {
        Console.WriteLine("ratio: n/a (a figure below its floor)");
        return 1;
    }
    Console.WriteLine($"ratio: {ratio:F2}");
    return 0;
}
finally
{
    Directory.Delete(dir, true);
}

// How much later the onset of the bench's tone is found after an Opus round trip at the engine's settings, for
// onsets across a frame; the median in milliseconds.
static double CodecDelayMs(AudioSetting setting)
{
    var rate = setting.frequency;
    var frame = setting.opusFrameSize;
    var encoded = new byte[setting.maxEncodeFrameBytes];
    var delays = new List<double>();
    for (var offset = 0; offset < frame; offset += frame / 8)
    {
        // A codec of its own each time, so no tail of the last tone is heard before this one.
        using var encoder = new OpusVoiceEncoder(setting);
        using var decoder = new Platform.Engine.Audio.Opus.OpusFrameDecoder(rate, 1);
        // A second of quiet first, so the detector takes the onset for a new one; then frames with the tone from offset.
        var heard = new List<float>(new float[rate]);
        var decoded = new float[frame];
        for (var f = 0; f < 2 * setting.framePerPacket; f++)
        {
            var samples = new float[frame];
            for (var i = 0; i < frame; i++)
            {
                var at = f * frame + i - offset;
                if (at >= 0) samples[i] = 0.4f * MathF.Sin(2 * MathF.PI * 500 * at / rate);
            }
            var n = encoder.Encode(samples, encoded);
            var k = decoder.Decode(encoded.AsSpan(0, n), decoded, frame);
            heard.AddRange(decoded.AsSpan(0, k).ToArray());
        }
        if (Onsets(heard.ToArray(), rate) is [var found, ..]) delays.Add((found - rate - offset) * 1000.0 / rate);
    }
    return delays.Count == 0 ? 0 : Percentile(delays, 50);
}

// The median time between successive hand-overs of a device.
static double MedianGap(IEnumerable<double> times)
{
    var ordered = times.ToArray();
    var gaps = new List<double>();
    for (var i = 1; i < ordered.Length; i++) gaps.Add(ordered[i] - ordered[i - 1]);
    return gaps.Count == 0 ? 0 : Percentile(gaps, 50);
}

static double Percentile(List<double> values, double p)
{
    var sorted = values.Order().ToArray();
    var rank = (int)Math.Ceiling(p / 100 * sorted.Length) - 1;
    return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
}

// Sample positions where sound starts after at least a second of near silence (5 ms envelope).
static List<int> Onsets(float[] samples, int rate)
{
    var found = new List<int>();
    var window = rate / 200;
    var quietSince = 0;
    for (var at = 0; at + window <= samples.Length; at += window)
    {
        double power = 0;
        for (var i = at; i < at + window; i++) power += samples[i] * samples[i];
        var loud = power / window > 0.001;
        if (loud && at - quietSince >= rate)
        {
            var first = at;
            while (first < at + window && Math.Abs(samples[first]) < 0.05) first++;
            found.Add(first);
        }
        if (loud) quietSince = at + window;
    }
    return found;
}
