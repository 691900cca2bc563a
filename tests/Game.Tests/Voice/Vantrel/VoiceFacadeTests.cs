/*
 * Drives the voice facade through a VoiceRig and checks what leaves it: samples go in by Feed or a
 * microphone, are cut into frames, gated, encoded and packed, and are read back from the protocol
 * double with Sent. Voice calls go through OnMain, because the rig's frame clock treats one thread
 * as its main thread, and a test must unmute before fed samples count. Until runs frames while it
 * waits, whereas WaitReal and Settle leave frame time still, so the choice shows whether a result
 * depends on the frame loop. A last class checks the shipped audio settings without a rig.
 */
using Game.Tests.Content;
using Game.Voice.Vantrel;
using Newtonsoft.Json.Linq;
using Platform.Core.Logging;

namespace Game.Tests.Voice.Vantrel;

/// <summary>
/// Capture counts in two steps, samples to a frame and three frames to a packet. A completed packet
/// takes the next sequence number whether or not it is sent, so a gap in the numbers received marks
/// a packet held back.
/// </summary>
public sealed class VoiceCaptureTests
{
    /// <summary>
    /// Samples in one frame. At the shipped 8000 Hz that is 120 ms, so a packet of three frames
    /// covers 360 ms.
    /// </summary>
    private const int Frame = 960;

    [Fact]
    public async Task Blocks_of_any_length_are_cut_into_frames_with_the_rest_kept_for_the_next()
    {
        await using var v = VoiceRig.Create();
        v.Initialize();
        v.Rig.OnMain(() => v.Voice.Mute = false);
        // Nine blocks of 100 stay below 960, so no frame is complete; the tenth makes 1000, which
        // is one frame and a rest of 40.
        for (var i = 1; i <= 9; i++) v.Feed(new float[100]);
        Assert.Equal((900, 0), (v.Voice.FrameWritePosition, v.Voice.CollectedFrames));
        v.Feed(new float[100]);
        Assert.Equal((40, 1), (v.Voice.FrameWritePosition, v.Voice.CollectedFrames));

        // Leaving and muting must drop the frame and the 40 samples held so far. From empty, 2000
        // samples give two frames and a rest of 80; with the old rest kept they would give 2040, a
        // rest of 120 and a third frame.
        v.Rig.OnMain(v.Voice.LeftChanel);
        v.Rig.OnMain(() => v.Voice.Mute = true);
        v.Rig.OnMain(() => v.Voice.Mute = false);
        v.Feed(new float[2000]);
        Assert.Equal((80, 2), (v.Voice.FrameWritePosition, v.Voice.CollectedFrames));
    }

    /// <summary>
    /// The gate judges a packet by its loudest frame, and a level equal to the threshold still
    /// counts as silence. Silent frames beside a loud one are encoded and sent too, so the packet
    /// keeps its three segments.
    /// </summary>
    [Fact]
    public async Task Silent_packets_are_not_sent_but_take_their_number_and_one_loud_frame_sends_the_packet_whole()
    {
        await using var v = VoiceRig.Create();
        var connection = v.Join();
        v.Rig.OnMain(() => v.Voice.Mute = false);
        var threshold = VoiceRig.Level(Frame, BaseVad.VoiceThreshold);
        var loud = VoiceRig.Level(Frame, 0.0031f);
        v.Feed(threshold, threshold, new float[Frame]); // 0: silent, at the threshold exactly
        v.Feed(threshold, new float[Frame], loud); // 1: sent with all three frames
        v.Feed(new float[Frame], new float[Frame], new float[Frame]); // 2: silent
        v.Feed(loud, loud, loud); // 3
        Assert.Equal(4, v.Voice.CurrentSequenceNumber);
        v.Rig.Until(() => v.Sent(connection).Count == 2);
        // Extra frames after the second arrival give a wrongly sent silent packet time to show up
        // before the list is read.
        v.Rig.Driver.Step(5);

        var sent = v.Sent(connection);
        Assert.Equal([1, 3], sent.Select(p => p.SequenceNumber));
        Assert.All(sent, p => Assert.Equal((0, 3), (p.UserId, p.Segments.Count)));
        Assert.All(sent.SelectMany(p => p.Segments), s => Assert.NotEmpty(s!));
    }

    /// <summary>
    /// A packet cut short by a mute takes no sequence number, unlike a complete silent one, so the
    /// first packet after unmuting is still number 0.
    /// </summary>
    [Fact]
    public async Task Muting_mid_packet_discards_its_frames_and_unmuting_starts_an_empty_one()
    {
        await using var v = VoiceRig.Create();
        var connection = v.Join();
        v.Rig.OnMain(() => v.Voice.Mute = false);
        var loud = VoiceRig.Level(Frame, 0.1f);
        v.Feed(loud, loud, new float[500]);
        v.Rig.OnMain(() => v.Voice.Mute = true);
        Assert.Equal((0, 0), (v.Voice.FrameWritePosition, v.Voice.CollectedFrames));
        v.Feed(loud); // muted: ignored
        v.Rig.OnMain(() => v.Voice.Mute = false);
        // Two frames must leave the packet open. Had the two from before the mute survived, the
        // first of these would have completed it and moved the sequence number to 1.
        v.Feed(loud, loud);
        Assert.Equal(2, v.Voice.CollectedFrames);
        Assert.Equal(0, v.Voice.CurrentSequenceNumber);
        v.Feed(loud);
        v.Rig.Until(() => v.Sent(connection).Count == 1);
        Assert.Equal(0, v.Sent(connection)[0].SequenceNumber);
    }

    /// <summary>
    /// With one failure the first packet goes out with segment lengths of sign 0, 1, 1. With three
    /// it has nothing to carry and is held back, yet it uses up number 0, so the next packet is
    /// number 1.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public async Task A_frame_the_encoder_fails_becomes_an_empty_segment_and_a_packet_of_failures_is_not_sent(int failing)
    {
        await using var v = VoiceRig.Create();
        var connection = v.Join();
        v.Rig.OnMain(() => v.Voice.Mute = false);
        v.Encoder.Fails = n => n < failing;
        var loud = VoiceRig.Level(Frame, 0.1f);
        v.Feed(loud, loud, loud);
        v.Encoder.Fails = _ => false;
        v.Feed(loud, loud, loud);
        // Packet 1 is the one to wait for in both cases, since packet 0 does not arrive when all
        // three encodes fail.
        v.Rig.Until(() => v.Sent(connection).Any(p => p.SequenceNumber == 1));
        var sent = v.Sent(connection);
        if (failing == 3)
        {
            Assert.Equal([1], sent.Select(p => p.SequenceNumber));
            return;
        }
        Assert.Equal([0, 1], sent.Select(p => p.SequenceNumber));
        // Math.Sign reduces each length to 0 for empty or 1 for filled, so the check does not
        // depend on the encoded size.
        Assert.Equal([0, 1, 1], sent[0].Segments.Select(s => Math.Sign(s!.Length)));
    }

    [Fact]
    public async Task Blocks_from_a_worker_thread_are_handled_there_at_once_and_copied_from_its_reused_buffer()
    {
        await using var v = VoiceRig.Create();
        var connection = v.Join();
        v.Rig.OnMain(() => v.Voice.Mute = false);
        var reused = new float[Frame];
        VantrelRig.FromAnotherThread(() =>
        {
            // One buffer the worker overwrites: the facade must have taken each block before the call returned.
            for (var i = 0; i < 6; i++)
            {
                // The first three blocks form silent packet 0 and the last three form loud packet
                // 1. Blocks kept by reference and read later would all hold 0.2, and packet 0
                // would be sent as well.
                Array.Fill(reused, i < 3 ? 0f : 0.2f);
                v.Mic.Deliver(reused);
            }
        });
        Assert.Equal(2, v.Voice.CurrentSequenceNumber);
        // WaitReal runs no frame, so the packet has to reach the double without help from the
        // frame loop.
        VantrelRig.WaitReal(() => v.Sent(connection).Count == 1);
        Assert.Equal(1, v.Sent(connection)[0].SequenceNumber);
        Assert.False(v.Voice.IsLocalSpeaking());
        v.Rig.Driver.Step(); // the speaking flag follows at the next frame, on the main thread
        Assert.True(v.Voice.IsLocalSpeaking());
        Assert.Equal([true], v.LocalSpeaking);
    }

    [Fact]
    public async Task At_ten_frames_a_second_each_packet_leaves_as_the_capture_hands_over_its_last_block()
    {
        await using var v = VoiceRig.Create();
        var source = new ScriptedSource();
        // The factory is replaced before Join initialises the facade, so capture runs through a
        // WindowsMic that reads the scripted source.
        v.Rig.OnMain(() => v.Voice.MicrophoneFactory = (rate, size, handler) =>
            new WindowsMic(rate, size, handler, new DesktopMicOptions { Loop = v.Rig.Driver.Loop, Log = v.Rig.Log, Source = (_, _) => source }));
        var connection = v.Join();
        v.Rig.OnMain(() => v.Voice.Mute = false);
        v.Rig.Until(() => v.Voice.IsCapturing());
        var setting = v.Voice.AudioSetting!;
        var loud = VoiceRig.Level(setting.opusFrameSize, 0.1f);
        var frameMs = AudioSetting.OpusFrameDurationMs;
        var audioMs = 0;
        var framesRun = 0;
        for (var block = 1; block <= 4 * setting.framePerPacket; block++)
        {
            source.Push(loud);
            audioMs += frameMs;
            // Waits until the capture has read this block, with the frame loop standing still. A
            // capture that needed a frame to pass audio on would time out here.
            VantrelRig.WaitReal(() => source.Read == block);
            // Integer division gives the packets due so far: with three frames to a packet, blocks
            // 1 and 2 give 0 and block 3 gives 1.
            var packets = block / setting.framePerPacket;
            // The packet is on the wire before the frame loop runs again, and none leaves before its last block.
            VantrelRig.WaitReal(() => v.Sent(connection).Count >= packets);
            Assert.Equal(packets, v.Sent(connection).Count);
            // Meanwhile the loop runs its 100 ms frames up to the audio clock.
            for (; (framesRun + 1) * 100 <= audioMs; framesRun++) v.Rig.Driver.Step(1, 0.1f);
        }
        Assert.Equal([0, 1, 2, 3], v.Sent(connection).Select(p => p.SequenceNumber));
        // Twelve blocks of 120 ms are 1440 ms of audio, which holds fourteen whole 100 ms frames.
        Assert.Equal(14, framesRun);
    }

    /// <summary>
    /// A hold of 0.4 s outlasts the 0.36 s between packets, so the flag stays up across them. A
    /// negative hold drops it before the next packet, giving one rise and one fall for each of the
    /// four.
    /// </summary>
    [Theory]
    [InlineData(0.4f)]
    [InlineData(-1f)]
    public async Task The_local_speaking_flag_holds_over_continuous_speech_and_falls_after_the_hold(float hold)
    {
        await using var v = VoiceRig.Create();
        v.Join();
        v.Rig.OnMain(() =>
        {
            v.Voice.localSpeakHoldTime = hold;
            v.Voice.Mute = false;
        });
        var loud = VoiceRig.Level(Frame, 0.1f);
        var spokeAt = 0.0;
        for (var i = 0; i < 4; i++)
        {
            v.Feed(loud, loud, loud);
            spokeAt = v.Rig.Time;
            // 0.36 s is the length of the packet just fed, so the steps imitate speech without
            // pauses.
            v.Rig.Driver.StepFor(hold < 0 ? 0.01 : 0.36);
            if (hold >= 0) Assert.True(v.Voice.IsLocalSpeaking());
        }
        if (hold < 0)
        {
            Assert.False(v.Voice.IsLocalSpeaking());
            Assert.Equal([true, false, true, false, true, false, true, false], v.LocalSpeaking);
            return;
        }
        v.Rig.Until(() => !v.Voice.IsLocalSpeaking());
        // The hold counts from the last loud packet, not the first. The extra 0.02 s allows for
        // the flag falling only when a frame runs.
        Assert.InRange(v.Rig.Time - spokeAt, 0.4, 0.42);
        Assert.Equal([true, false], v.LocalSpeaking);
    }
}

public sealed class VoiceLifecycleTests
{
    [Fact]
    public async Task Blank_channels_and_a_join_before_initialising_send_nothing_and_start_no_session()
    {
        await using var v = VoiceRig.Create();
        // This channel must not be remembered, or the sign-in that follows would send a join for
        // it.
        v.Rig.OnMain(() => v.Voice.JoinChanel("public"));
        v.Initialize();
        var connection = v.Rig.SignedIn(1);
        v.Rig.OnMain(() =>
        {
            v.Voice.JoinChanel("");
            v.Voice.JoinChanel("   ");
        });
        // Proving that nothing was sent takes both waits: real threads get time to deliver, then
        // frames run whatever they posted.
        VantrelRig.Settle();
        v.Rig.Driver.Step(3);
        Assert.Empty(connection.ReceivedOn(Routes.ChannelJoin));
        Assert.Empty(v.Started);
        // A sign-in answer with no channel set sends nothing either.
        await connection.SendAsync(Routes.SignIn, new JObject { ["token"] = connection.Token });
        VantrelRig.Settle();
        v.Rig.Driver.Step(3);
        Assert.Empty(connection.ReceivedOn(Routes.ChannelJoin));
    }

    [Fact]
    public async Task The_microphone_starts_at_the_end_of_the_first_frame_both_transports_are_up_and_never_after_a_mute()
    {
        await using var v = VoiceRig.Create();
        // Refusing joins keeps the streamer transport down while the control connection is up;
        // 1000 is simply more refusals than the test should use up.
        v.Rig.Server.Streamer.Switches.RejectJoins = 1000;
        v.Initialize();
        v.Rig.SignedIn(1);
        v.Rig.OnMain(() =>
        {
            v.Voice.JoinChanel("public");
            v.Voice.Mute = false;
        });
        v.Rig.StepTo(v.Rig.Time + 3);
        Assert.Equal(0, v.Mic.Starts);
        Assert.Empty(v.Rig.Lines(LogLevel.Info, Game.Voice.Vantrel.Voice.MicStarting));

        v.Rig.Server.Streamer.Switches.RejectJoins = 0;
        v.Rig.Until(() => v.Voice.Network!.IsConnected);
        v.Rig.Driver.Step(); // at the latest, this frame's check finds both up and starts at its end
        Assert.Equal(1, v.Mic.Starts);
        Assert.Single(v.Rig.Lines(LogLevel.Info, Game.Voice.Vantrel.Voice.MicStarting));

        // Muted while a new wait runs: no start.
        v.Rig.OnMain(() => v.Voice.Mute = true);
        v.Rig.Server.Streamer.Switches.RejectJoins = 1000;
        await v.Rig.Server.Connections[0].CloseAsync();
        v.Rig.SignedIn(2);
        // Unmuting begins a wait for both transports and muting must cancel it, so the start count
        // stays at 1 once the streamer connects.
        v.Rig.OnMain(() => v.Voice.Mute = false);
        v.Rig.OnMain(() => v.Voice.Mute = true);
        v.Rig.Server.Streamer.Switches.RejectJoins = 0;
        v.Rig.Until(() => v.Voice.Network!.IsConnected);
        v.Rig.Driver.Step(5);
        Assert.Equal(1, v.Mic.Starts);
    }

    [Fact]
    public async Task Losing_the_control_connection_while_speaking_stops_capture_and_the_next_sign_in_rejoins_and_restarts_it()
    {
        await using var v = VoiceRig.Create();
        var first = v.Join();
        v.Rig.OnMain(() => v.Voice.Mute = false);
        v.Rig.Until(() => v.Mic.Running);
        var loud = VoiceRig.Level(960, 0.1f);
        v.Feed(loud, loud, loud);
        Assert.True(v.Voice.IsLocalSpeaking());

        await first.CloseAsync();
        v.Rig.Until(() => !v.Mic.Running);
        Assert.Equal([true, false], v.LocalSpeaking);
        v.Rig.Until(() => !v.Ended.IsEmpty);
        // Ended as a user disconnect, which the telemetry judges by the device's reachability (online here).
        Assert.Equal([VoiceFailureReason.SuspectedServerOrNetworkIssue], v.Ended);
        // The channel outlives the lost connection. The test calls neither JoinChanel nor Mute
        // again, so the rejoin and the second microphone start come from the facade.
        Assert.Equal("public", v.Voice.Channel);

        var second = v.Rig.SignedIn(2);
        v.Rig.Until(() => second.Channel == "public" && v.Mic.Running);
        Assert.Equal(2, v.Mic.Starts);
        Assert.Single(second.ReceivedOn(Routes.ChannelJoin));
    }

    [Fact]
    public async Task A_second_initialise_ends_the_session_empties_the_members_and_forgets_the_blocks()
    {
        await using var v = VoiceRig.Create();
        var connection = v.Join("7");
        await connection.SendAsync(Routes.ChannelJoin, new JObject { ["userId"] = 50, ["metaData"] = "x" });
        v.Rig.Until(() => v.Members.GetUser(50) is not null);
        v.Rig.OnMain(() => v.Voice.BlockUser("x"));
        // Taken before the second initialise, so the disposal check is made on the first
        // microphone whatever v.Mic returns afterwards.
        var firstMic = v.Mic;
        v.Initialize("7");

        v.Rig.Until(() => !v.Ended.IsEmpty);
        // Ended as a user disconnect, which the telemetry judges by the device's reachability (online here).
        Assert.Equal([VoiceFailureReason.SuspectedServerOrNetworkIssue], v.Ended);
        Assert.Empty(v.Members.users);
        Assert.True(firstMic.Disposed);
        Assert.Empty(v.Voice.PlayerHandler!.Peers);
        Assert.Equal(0, v.Voice.CurrentSequenceNumber);
    }

    [Fact]
    public async Task Leaving_sends_a_leave_drops_peers_and_members_but_keeps_blocks_and_disconnect_closes_the_connection()
    {
        await using var v = VoiceRig.Create();
        var connection = v.Join();
        await connection.SendAsync(Routes.ChannelJoin, new JObject { ["userId"] = 60, ["metaData"] = "p" });
        v.Rig.Until(() => v.Voice.PlayerHandler!.Peers.ContainsKey(60));
        v.Rig.OnMain(() =>
        {
            v.Voice.BlockUser("p");
            v.Voice.LeftChanel();
        });
        v.Rig.Until(() => connection.ReceivedOn(Routes.ChannelLeft).Count == 1 && !v.Ended.IsEmpty);
        // The leave must carry the channel key with a JSON null; if the key were absent, the
        // indexer would return null and this line would throw.
        Assert.Equal(JTokenType.Null, connection.ReceivedOn(Routes.ChannelLeft)[0].Data!["channel"]!.Type);
        // A deliberate leave is reported with reason None, unlike a session ended by a lost
        // connection or a second initialise.
        Assert.Equal([VoiceFailureReason.None], v.Ended);
        Assert.Empty(v.Voice.PlayerHandler!.Peers);
        Assert.Empty(v.Members.users);
        Assert.Null(v.Voice.Channel);
        Assert.False(v.Mic.Running);

        // The block list outlives the channel: a rejoin still drops the blocked peer's audio.
        await connection.SendAsync(Routes.ChannelJoin, new JObject { ["userId"] = 60, ["metaData"] = "p" });
        v.Rig.Until(() => v.Voice.PlayerHandler.Peers.ContainsKey(60));
        using var encoder = new OpusVoiceEncoder(v.Voice.AudioSetting!);
        var frame = new byte[128];
        var n = encoder.Encode(VoiceRig.Level(960, 0.2f), frame);
        AudioPacket Packet(int seq) => new() { userID = 60, sequenceNumber = seq, audioSegments = [new(frame[..n])] };
        // Read only after the rejoin, because leaving dropped the earlier peer and this one has
        // its own output buffer.
        var buffer = ((TorvalyAudioSourceOutput)v.Voice.PlayerHandler.Peers[60].AudioOutput!).Buffer!;
        v.Rig.OnMain(() => v.Voice.PlayerHandler.OnDataReceive(Packet(0)));
        Assert.Equal(0, buffer.ReadyCount);
        // Packet 0 was dropped, not stored, so after unblocking the ready count is 1 and not 2.
        v.Rig.OnMain(() =>
        {
            v.Voice.UnBlockUser("p");
            v.Voice.PlayerHandler.OnDataReceive(Packet(1));
        });
        Assert.Equal(1, buffer.ReadyCount);

        v.Rig.OnMain(v.Voice.Disconnect);
        await connection.Closed.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.False(v.Voice.IsInitialized);
        Assert.True(v.Mic.Disposed);
    }

    [Fact]
    public async Task Missing_wiring_and_missing_settings_fail_with_their_messages()
    {
        await using var v = VoiceRig.Create();
        v.Rig.OnMain(() => v.Voice.clientHandler = null);
        v.Rig.OnMain(() => Assert.Equal(Game.Voice.Vantrel.Voice.DependenciesMissing,
            Assert.Throws<InvalidOperationException>(() => v.Voice.Initialize("7", v.Rig.Manager, v.Streamer)).Message));
        Assert.False(v.Voice.IsInitialized);

        // The handler is restored before the settings are removed, so that the second Initialize
        // gets past the dependency check and fails on the settings instead.
        v.Rig.OnMain(() => v.Voice.clientHandler = v.Members);
        v.Settings = null;
        v.Rig.OnMain(() => Assert.Equal("Missing Resources/VantrelSetting audio settings.",
            Assert.Throws<InvalidOperationException>(() => v.Voice.Initialize("7", v.Rig.Manager, v.Streamer)).Message));
        // Initialised without transports: joins do nothing, a disconnect cleans up.
        v.Rig.OnMain(() => v.Voice.JoinChanel("public"));
        Assert.Null(v.Voice.Channel);
        v.Rig.OnMain(v.Voice.Disconnect);
        Assert.False(v.Voice.IsInitialized);
    }
}

/// <summary>
/// The collection supplies the content pack host through the constructor, and xUnit does not run
/// tests of one collection in parallel.
/// </summary>
[Collection(ContentPackCollection.Name)]
public sealed class ShippedVoiceSettingTests(DefaultPackHost pack)
{
    [Fact]
    public void The_built_in_resources_hold_the_specified_audio_settings()
    {
        using var builtIn = pack.NewBuiltIn();
        var file = builtIn.Load<Setting>(Setting.Path)!.audioSettingFile!;
        var setting = new AudioSetting(file);
        // The two enum values are cast to int so that the raw numbers are pinned; editing the
        // settings resource means changing these tuples too.
        Assert.Equal((8000, 2048, 3001, 8000), (setting.frequency, (int)setting.opusApplication, (int)setting.opusSignal, setting.bitRate));
        Assert.Equal((3, 128, 16, 2), (setting.framePerPacket, setting.maxEncodeFrameBytes, setting.jitterBufferSize, setting.minPacketToStartSound));
    }
}
