/*
 * Tests how received Opus packets become sound for each speaker. A silent 8 kHz mono output in an
 * EngineWorld lets PlayerHandler create real sources without a device. Frames makes genuine Opus
 * data and Packet wraps it; the decoding tests inspect the returned samples, while the speaker
 * tests send packets through ReceiveData and read the buffer's count with Ready. A speaker must be
 * announced with AddAudioClip before its packets count.
 */
using System.Reflection;
using Game.Voice.Vantrel;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Engine.Audio;
using Platform.Engine.Audio.Opus;
using Platform.Engine.AudioComponents;
using Platform.Engine.Scene;
using Platform.Engine.World;

namespace Game.Tests.Voice.Vantrel;

public sealed class PlayerHandlerTests : IDisposable
{
    private readonly ManualFrameDriver driver = new();
    private readonly EngineWorld world;
    private readonly AudioSystem audio;
    private readonly AudioSetting setting = new();
    private readonly PlayerHandler handler;

    public PlayerHandlerTests()
    {
        // The order matters: the audio system is installed into the world, and the handler needs
        // both the world and the mixer group found through the audio system. Dispose goes the
        // other way, closing the handler while its world still exists.
        world = new EngineWorld(driver.Loop, new EngineWorldOptions { Log = new EngineLog(new CaptureLogSink()) });
        audio = AudioSystem.Install(world, AudioOutput.CreateSilent(AudioMixer.CreateDefault(), 8000, 1));
        handler = new PlayerHandler(setting, audio.FindGroup("Voice"), world);
    }

    public void Dispose()
    {
        handler.Close();
        world.Dispose();
        driver.Dispose();
    }

    /// <summary>Opus frames of a tone, <paramref name="ms"/> long each, at 8 kHz.</summary>
    private static byte[][] Frames(int count, int ms = 120)
    {
        var samples = 8000 * ms / 1000;
        using var encoder = new OpusFrameEncoder(8000, 1, OpusApplicationKind.VoIP, 8000, 10, OpusSignalKind.Voice);
        var packet = new byte[128];
        // One encoder and one packet buffer serve every frame. Slicing the array copies the n
        // bytes written, so the next frame cannot overwrite them, and the final ToArray runs the
        // encoding before the encoder is disposed. Counting samples across frames keeps the tone's
        // phase unbroken.
        return Enumerable.Range(0, count).Select(k =>
        {
            var pcm = Enumerable.Range(0, samples).Select(i => (float)(0.5 * Math.Sin(2 * Math.PI * 440 * (k * samples + i) / 8000))).ToArray();
            var n = encoder.Encode(pcm, samples, packet, 128);
            return packet[..n];
        }).ToArray();
    }

    /// <summary>
    /// Null and empty frames are kept as segments, so a test can put a gap at a chosen position.
    /// </summary>
    private static AudioPacket Packet(int user, int seq, params byte[]?[] frames) =>
        new() { userID = user, sequenceNumber = seq, audioSegments = frames.Select(f => new AudioPacket.AudioSegment(f)).ToList() };

    /// <summary>
    /// Silence means exactly zero, not merely quiet. The end index is exclusive.
    /// </summary>
    private static bool Silent(float[] block, int from, int to) => block.AsSpan(from, to - from).IndexOfAnyExcept(0f) < 0;

    [Fact]
    public void Each_segment_keeps_its_own_slot_with_silence_for_missing_empty_or_extra_ones()
    {
        using var decoder = new OpusFrameDecoder(8000, 1);
        var f = Frames(5);
        var three = handler.DecodePaketSegments(Packet(1, 0, f[0], f[1], f[2]), decoder)!;
        // A packet has three slots of 120 ms: 8000 * 120 / 1000 = 960 samples each, 2880 in total.
        Assert.Equal(2880, three.Length);
        Assert.False(Silent(three, 1920, 2880));

        var one = handler.DecodePaketSegments(Packet(1, 1, f[3]), decoder)!;
        Assert.Equal(2880, one.Length);
        Assert.True(Silent(one, 960, 2880));

        // The empty middle segment must leave samples 960 to 1919 at zero; the third frame may not
        // move up into its place.
        var gap = handler.DecodePaketSegments(Packet(1, 2, f[0], [], f[2]), decoder)!;
        Assert.True(Silent(gap, 960, 1920));
        Assert.False(Silent(gap, 0, 960));
        Assert.False(Silent(gap, 1920, 2880));

        // Five segments still give three slots, the extra two being left out.
        Assert.Equal(2880, handler.DecodePaketSegments(Packet(1, 3, f), decoder)!.Length);
        // When no segment yields sound the result is null, not a block of zeros. A packet without
        // segments is treated the same way.
        Assert.Null(handler.DecodePaketSegments(Packet(1, 4, [], null, [0xFF, 0xFF]), decoder));
        Assert.Null(handler.DecodePaketSegments(Packet(1, 5), decoder));
    }

    [Fact]
    public void A_peer_encoding_20_ms_frames_fills_only_the_start_of_each_slot()
    {
        using var decoder = new OpusFrameDecoder(8000, 1);
        var block = handler.DecodePaketSegments(Packet(1, 0, Frames(3, 20)), decoder)!;
        for (var i = 0; i < 3; i++)
        {
            // 20 ms is 160 samples of a 960-sample slot. For i = 1, sound is looked for in 1060 to
            // 1119 and silence from 1120 to 1919; the first 100 samples of the slot are left
            // unchecked.
            Assert.False(Silent(block, i * 960 + 100, i * 960 + 160));
            Assert.True(Silent(block, i * 960 + 160, (i + 1) * 960));
        }
    }

    /// <summary>
    /// Fails with an exception if the speaker is unknown or has no buffer yet, so it is called only
    /// after AddAudioClip.
    /// </summary>
    private int Ready(int user) => ((TorvalyAudioSourceOutput)handler.Peers[user].AudioOutput!).Buffer!.ReadyCount;

    [Fact]
    public void Speakers_are_heard_from_their_announcement_and_blocks_follow_the_current_metadata()
    {
        var f = Frames(3);
        // This packet comes before the announcement, so it is dropped and creates no speaker.
        handler.ReceiveData(Packet(12, 0, f));
        Assert.Empty(handler.Peers);
        handler.AddAudioClip(12, "a");
        Assert.Equal("Player12_AudioSound", ((TorvalyAudioSourceOutput)handler.Peers[12].AudioOutput!).GameObject.Name);
        handler.ReceiveData(Packet(12, 0, f));
        Assert.Equal(1, Ready(12));

        // Blocking goes by metadata, not by user number, and a blocked packet leaves the count as
        // it was.
        handler.BlockUser("a");
        handler.ReceiveData(Packet(12, 1, f));
        Assert.Equal(1, Ready(12));
        handler.AddAudioClip(12, "b"); // metadata replaced: the old block no longer applies
        handler.ReceiveData(Packet(12, 2, f));
        Assert.Equal(2, Ready(12));
        handler.BlockUser("b");
        handler.ReceiveData(Packet(12, 3, f));
        handler.UnBlockUser("b");
        handler.ReceiveData(Packet(12, 4, f));
        // Of the five packets sent since the announcement, numbers 0, 2 and 4 were buffered; 1 and
        // 3 arrived while the current metadata was blocked.
        Assert.Equal(3, Ready(12));
    }

    [Fact]
    public void An_audio_device_change_starts_every_speaker_from_an_empty_buffer_under_the_same_name()
    {
        handler.AddAudioClip(12, "a");
        handler.ReceiveData(Packet(12, 0, Frames(1)));
        var before = handler.Peers[12].AudioOutput;
        // The raising method is not public, so it is called by name through reflection. Renaming
        // it breaks this test at run time, not at compile time.
        typeof(AudioOutput).GetMethod("RaiseDeviceChanged", BindingFlags.NonPublic | BindingFlags.Instance)!.Invoke(audio.Output, null);
        var after = (TorvalyAudioSourceOutput)handler.Peers[12].AudioOutput!;
        Assert.NotSame(before, after);
        Assert.Equal((0, "Player12_AudioSound"), (after.Buffer!.ReadyCount, after.GameObject.Name));
    }

    [Fact]
    public void Sending_without_a_connected_transport_sends_and_reports_nothing()
    {
        // The transport is null. Returning from SendAudioPacket without an exception is itself
        // part of the check.
        var manager = new NetworkManager(handler, null, setting);
        manager.SendAudioPacket(AudioPacket.AudioPacketToBytes(Packet(0, 0, Frames(1))));
        Assert.False(manager.IsConnected);
    }
}
