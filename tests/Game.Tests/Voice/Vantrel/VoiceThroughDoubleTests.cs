using System.Buffers.Binary;
using System.Diagnostics;
using Game.Voice.Vantrel;
using Newtonsoft.Json.Linq;
using Platform.Engine.Audio;
using Platform.Engine.Audio.Opus;
using Platform.Engine.AudioComponents;
using Platform.Engine.Sdl;

namespace Game.Tests.Voice.Vantrel;

/// <summary>
/// A sender and a listener through the protocol double with the real audio layer: the listener plays into SDL's disk
/// driver, and the test reads back which packet's tone each stretch of the output file holds. Packet k carries a
/// tone of 300 + 20 k Hz for its whole 360 ms.
/// </summary>
[Collection(Game.Tests.Support.SdlAudioCollection.Name)]
public sealed class VoiceThroughDoubleTests : IDisposable
{
    private const int Packets = 30;
    // The disk driver plays this much faster than real time.
    private const double Speed = 2;
    private readonly string dir = Directory.CreateTempSubdirectory("vantrel-voice-").FullName;

    public void Dispose()
    {
        foreach (var h in new[] { SdlHints.AudioDriver, SdlHints.AudioDiskOutputFile, SdlHints.AudioDiskTimescale }) SdlRuntime.ResetHint(h);
        Directory.Delete(dir, true);
    }

    private static double Tone(int k) => 300 + 20 * k;

    [Fact]
    public async Task A_shuffled_duplicated_and_gapped_stream_plays_in_order_once_each_with_only_the_dropped_packet_missing()
    {
        var heard = await PlayAsync(s =>
        {
            s.ReorderWindow = 2;
            foreach (var k in new[] { 4, 11, 20 }) s.Duplicate[k] = true;
            s.Drop[15] = true;
        });
        Assert.Equal(Enumerable.Range(0, Packets).Where(k => k != 15), heard);
    }

    [Fact]
    public async Task After_a_jump_of_a_whole_buffer_the_one_gap_is_right_before_the_jumped_packets()
    {
        const int jumpAt = 14;
        var heard = await PlayAsync(s =>
        {
            s.JumpAt = jumpAt;
            s.JumpBy = 16;
        });
        // What was buffered when the jump came is thrown away; from the jumped packet on, everything plays.
        var missing = Enumerable.Range(0, Packets).Except(heard).ToArray();
        Assert.InRange(missing.Length, 1, 3);
        Assert.Equal(Enumerable.Range(jumpAt - missing.Length, missing.Length), missing);
        Assert.Equal(heard.Order(), heard);
    }

    [Fact]
    public async Task A_sender_whose_numbering_restarts_is_heard_from_its_first_restarted_packet()
    {
        const int restartAt = 24;
        var heard = await PlayAsync(s => s.RestartAt = restartAt);
        Assert.Equal(Enumerable.Range(restartAt, Packets - restartAt), heard.Where(k => k >= restartAt));
        Assert.Equal(heard.Order(), heard);
        Assert.True(heard.Count(k => k < restartAt) >= restartAt - 3, string.Join(",", heard));
    }

    /// <summary>Streams the 30 packets through the double under <paramref name="switches"/>; returns the tones heard, in order.</summary>
    private async Task<int[]> PlayAsync(Action<Tools.VantrelDouble.StreamerSwitches> switches)
    {
        var file = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".raw");
        SdlRuntime.SetHint(SdlHints.AudioDriver, "disk");
        SdlRuntime.SetHint(SdlHints.AudioDiskOutputFile, file);
        SdlRuntime.SetHint(SdlHints.AudioDiskTimescale, Speed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var setting = new AudioSetting();
        var packets = Encode(setting);
        int rate, channels;
        var pitches = new List<(double At, float Pitch)>();

        await using (var listener = VantrelRig.WithDouble())
        await using (var sender = VantrelRig.On(listener))
        {
            var audio = AudioSystem.Install(listener.World, AudioOutput.Open(AudioMixer.CreateDefault()));
            Assert.True(audio.Output.IsOpen);
            (rate, channels) = (audio.Output.SampleRate, audio.Output.Channels);
            var streamer = new ServerEndpoint("127.0.0.1", listener.Server.Streamer.Port);
            PlayerHandler players = null!;
            NetworkManager network = null!;
            listener.OnMain(() =>
            {
                players = new PlayerHandler(setting, audio.FindGroup("Voice"), listener.World);
                network = new NetworkManager(players, listener.Receiver, setting, listener.Engine);
                network.Initialize(null, streamer);
                listener.Receiver.Register(Routes.ChannelJoin, d => players.AddAudioClip((int)d!["userId"]!, (string?)d["metaData"]));
            });
            Udp senderUdp = null!;
            sender.OnMain(() => senderUdp = new Udp(_ => { }, sender.Receiver, streamer, sender.Engine));

            await listener.ConnectAsync("listener");
            listener.Until(() => network.IsConnected);
            await Sender.SendAsync(listener.Engine, Routes.ChannelJoin, new ClientHandler.JoinData { channel = "public" });
            await sender.ConnectAsync("sender");
            sender.Until(() => senderUdp.connected);
            await Sender.SendAsync(sender.Engine, Routes.ChannelJoin, new ClientHandler.JoinData { channel = "public" });
            listener.Until(() => players.Peers.Count == 1);
            switches(listener.Server.Streamer.Switches);

            // Frames on both clients follow the device's clock (the samples mixed so far), so a loaded machine slows
            // sender and listener alike; packet k goes out at k packets' time, one ahead of the first.
            var clock = Stopwatch.StartNew();
            var audioStart = audio.Output.AudioTime;
            var start = listener.Time;
            var sent = 0;
            while (true)
            {
                // Between the device's pulls frames run with a sliver of time, which the next pull takes back.
                var behind = audio.Output.AudioTime - audioStart - (listener.Time - start);
                var delta = (float)Math.Max(behind, 0.0001);
                sender.Driver.Step(1, delta);
                listener.Driver.Step(1, delta);
                // The playout nudges its speed to keep its queue level; the analysis takes the nudge out of the tones.
                var source = ((TorvalyAudioSourceOutput)players.Peers.Values.Single().AudioOutput!).AudioSource!;
                if (pitches.Count == 0 || pitches[^1].Pitch != source.Pitch) pitches.Add((audio.Output.AudioTime, source.Pitch));
                var played = listener.Time - start;
                while (sent < Packets && played >= (sent - 1) * setting.sampleDuration)
                    await senderUdp.SendDataAsync(packets[sent++], CancellationToken.None);
                if (sent == Packets && played > (Packets + 8) * setting.sampleDuration) break;
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(90), "the stream did not finish");
                Thread.Sleep(2);
            }
            await listener.Server.Streamer.FlushAsync();
            listener.OnMain(() =>
            {
                network.Close();
                players.Close();
            });
            sender.OnMain(senderUdp.Close);
            listener.World.Dispose(); // closes the device, so the file is complete
        }
        return Heard(ReadChannel(file, channels), rate, pitches);
    }

    private static byte[][] Encode(AudioSetting setting)
    {
        using var encoder = new OpusFrameEncoder(setting.frequency, 1, setting.opusApplication, setting.bitRate, 5, setting.opusSignal);
        var scratch = new byte[setting.maxEncodeFrameBytes];
        var frame = new float[setting.opusFrameSize];
        return Enumerable.Range(0, Packets).Select(k =>
        {
            var segments = new List<AudioPacket.AudioSegment>();
            for (var f = 0; f < setting.framePerPacket; f++)
            {
                for (var i = 0; i < frame.Length; i++)
                    frame[i] = 0.5f * MathF.Sin((float)(2 * Math.PI * Tone(k) * (f * frame.Length + i) / setting.frequency));
                var n = encoder.Encode(frame, frame.Length, scratch, scratch.Length);
                segments.Add(new AudioPacket.AudioSegment(scratch.AsSpan(0, n).ToArray()));
            }
            return AudioPacket.AudioPacketToBytes(new AudioPacket { sequenceNumber = k, audioSegments = segments });
        }).ToArray();
    }

    private static float[] ReadChannel(string file, int channels)
    {
        var bytes = File.ReadAllBytes(file);
        var samples = new float[bytes.Length / 4 / channels];
        for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(i * 4 * channels));
        return samples;
    }

    /// <summary>
    /// Which tone each 20 ms step of the output holds (120 ms windows, a Goertzel filter per packet's tone), merged
    /// into stretches; a stretch shorter than 100 ms is a boundary or a cut packet and is left out. A tone heard
    /// twice, or for longer than one packet, fails.
    /// </summary>
    private static int[] Heard(float[] samples, int rate, List<(double At, float Pitch)> pitches)
    {
        var hop = rate / 50;
        var window = rate * 120 / 1000;
        var steps = new List<int>();
        for (var at = 0; at + window <= samples.Length; at += hop)
        {
            var span = samples.AsSpan(at, window);
            double power = 0;
            foreach (var s in span) power += s * s;
            if (power / window < 0.002)
            {
                steps.Add(-1);
                continue;
            }
            var best = -1;
            var bestPower = 0.0;
            var middle = (at + window / 2) / (double)rate;
            var pitch = pitches.LastOrDefault(p => p.At <= middle, (0, 1f)).Pitch;
            for (var k = 0; k < Packets; k++)
            {
                var p = Goertzel(span, Tone(k) * pitch, rate);
                if (p > bestPower) (best, bestPower) = (k, p);
            }
            steps.Add(best);
        }
        var runs = new List<(int Tone, int Steps)>();
        foreach (var k in steps)
        {
            if (runs.Count > 0 && runs[^1].Tone == k) runs[^1] = (k, runs[^1].Steps + 1);
            else runs.Add((k, 1));
        }
        var heard = new List<(int Tone, int Steps)>();
        foreach (var (tone, n) in runs)
        {
            if (tone < 0 || n < 5) continue;
            // Merged across a short silence (a buffering frame inside one packet) only when adjacent.
            if (heard.Count > 0 && heard[^1].Tone == tone) heard[^1] = (tone, heard[^1].Steps + n);
            else heard.Add((tone, n));
        }
        var text = string.Join(",", heard.Select(h => $"{h.Tone}x{h.Steps}"));
        // One packet at the slowest speed, with the window's overhang on both sides.
        Assert.All(heard, h => Assert.True(h.Steps <= 25, "a tone lasted longer than one packet: " + text));
        Assert.Equal(heard.Count, heard.Select(h => h.Tone).Distinct().Count());
        return heard.Select(h => h.Tone).ToArray();
    }

    private static double Goertzel(ReadOnlySpan<float> x, double frequency, int rate)
    {
        var w = 2 * Math.PI * frequency / rate;
        var c = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (x.Length - 1));
            var s = x[i] * hann + c * s1 - s2;
            s2 = s1;
            s1 = s;
        }
        return s1 * s1 + s2 * s2 - c * s1 * s2;
    }
}
