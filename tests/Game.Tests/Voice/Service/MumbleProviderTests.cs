/*
 * Checks the provider's own logic without joining a room: reading settings, detecting speech,
 * muting participants and handling positions. The speech tests create speaker objects directly and
 * feed sample blocks into their audio hook through Play, one block after each frame, so results
 * follow the manual clock and the fed audio. The position tests call the writer and the follower
 * by hand with known coordinates. Only the settings test adds an address to the configuration, so
 * elsewhere the defaults apply, including no sent position.
 */
using System.Buffers.Binary;
using System.Numerics;
using Game.Core;
using Game.Voice.Mumble;
using Game.Voice.Service;
using Newtonsoft.Json.Linq;
using Platform.Engine.AudioComponents;
using Platform.Engine.Scene;

namespace Game.Tests.Voice.Service;

/// <summary>The Mumble provider's settings, speaking list, participant mutes and positional audio, without a server.</summary>
[Collection(Game.Tests.Voice.Mumble.MumbleClientCollection.Name)]
public sealed class MumbleProviderTests
{
    /// <summary>
    /// Each value falls back by itself: a port of 0 becomes 64738 while the given host is kept, a
    /// level of 0 becomes -38 and a margin of -3 becomes 10. Milliseconds turn into seconds, so 300
    /// gives 0.3. The row before the last is a valid JSON string with broken JSON inside, so it
    /// parses here and is left for the provider to reject.
    /// </summary>
    public static TheoryData<string?, string, int, bool, float, float, float> Addresses => new()
    {
        // "mumble_address" as remote configuration holds it (null: no key) -> host, port, send position, min level, margin, min speech.
        { """{"host_name": "voice.example", "port": 0}""", "voice.example", 64738, false, -38f, 10f, 0.15f },
        { """{"host_name": "", "port": 5000}""", "mode-host", 5000, false, -38f, 10f, 0.15f },
        { """{"speaking_min_ms": 300}""", "mode-host", 64738, false, -38f, 10f, 0.3f },
        { """{"speaking_min_level_db": 0, "speaking_noise_margin_db": -3}""", "mode-host", 64738, false, -38f, 10f, 0.15f },
        { """{"host_name": "v", "port": 7, "send_position": true, "speaking_min_level_db": -45, "speaking_noise_margin_db": 6, "speaking_min_ms": 200}""",
            "v", 7, true, -45f, 6f, 0.2f },
        { null, "mode-host", 64738, false, -38f, 10f, 0.15f },
        { "\"{not json\"", "mode-host", 64738, false, -38f, 10f, 0.15f },
        { "[1, 2]", "mode-host", 64738, false, -38f, 10f, 0.15f },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void The_address_key_fills_each_setting_and_out_of_range_or_unreadable_values_give_the_defaults(string? json, string host, int port,
        bool sendPosition, float minLevel, float margin, float minSeconds)
    {
        using var rig = new MumbleProviderRig(withAddress: false);
        if (json is not null)
        {
            rig.Remote.Values[MumbleVoiceChatProvider.AddressKey] = JToken.Parse(json);
            // The rig made its first fetch in the constructor, so the new value needs another one
            // to take effect.
            rig.Remote.Refetch();
        }
        var provider = rig.Provider(new ModeConfig { mumbleHost = "mode-host" });
        var settings = provider.ReadConnectionSettings();
        Assert.Equal((host, port, sendPosition), (settings.Host, settings.Port, settings.SendPosition));
        Assert.Equal((minLevel, margin, minSeconds), (settings.Speech.MinLevelDb, settings.Speech.NoiseMarginDb, settings.Speech.MinSpeechSeconds));
    }

    /// <summary>
    /// 480 samples at 48 kHz are 10 ms; at 500 Hz a cycle takes 96 samples, so a block holds five
    /// whole cycles and repeats without a jump.
    /// </summary>
    private static float[] Block(float amplitude, int n = 480) =>
        Enumerable.Range(0, n).Select(i => amplitude * MathF.Sin(2 * MathF.PI * 500 * i / 48000f)).ToArray();

    /// <summary>
    /// Peaks of 0.001 and 0.3 are -60 dB and about -10.5 dB of full scale, well to either side of
    /// the default minimum level of -38 dB.
    /// </summary>
    private static readonly float[] Quiet = Block(0.001f), Loud = Block(0.3f);

    /// <summary>One frame of audio: the frame runs, then the speaker's hook gets a block as the audio thread would give it.</summary>
    private static void Play(MumbleProviderRig rig, MumbleAudioPlayer player, float[] block, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            rig.Driver.Step();
            player.OnAudioSample?.Invoke(block, 0);
        }
    }

    private static double Time(MumbleProviderRig rig) => rig.Driver.Clock.RealtimeSinceStartup;

    [Fact]
    public void A_speaker_is_listed_from_its_decoded_audio_within_a_check_and_dropped_half_a_second_after_its_last_speech()
    {
        using var rig = new MumbleProviderRig(withAddress: false);
        var provider = rig.Provider();
        rig.Driver.Run(() => provider.Initialize("me"));
        var peer = provider.CreateAudioPlayer("peer", 7);
        // Quiet blocks come first so that the loud ones stand out from a quiet background, as the
        // noise margin asks.
        Play(rig, peer, Quiet, 10);

        var loudFrom = Time(rig);
        var listedAt = 0.0;
        // Zero means not listed yet. If the 2 s pass without a listing, the difference below turns
        // negative and the range check fails.
        while (listedAt == 0 && Time(rig) - loudFrom < 2)
        {
            Play(rig, peer, Loud);
            if (provider.SpeakingParticipants.Contains("peer")) listedAt = Time(rig);
        }
        // The shortest speech is 0.15 s of audio, then at most one 100 ms check.
        Assert.InRange(listedAt - loudFrom, 0.14, 0.15 + 0.1 + 0.05);

        Play(rig, peer, Loud, 20);
        // Taken right after the last loud block, so the drop is measured from the end of speech.
        var lastSpeech = Time(rig);
        var droppedAt = 0.0;
        while (droppedAt == 0 && Time(rig) - lastSpeech < 2)
        {
            Play(rig, peer, Quiet);
            if (!provider.SpeakingParticipants.Contains("peer")) droppedAt = Time(rig);
        }
        // Half a second of hold, at most one 100 ms check after it, and 0.02 s of slack for the
        // frame step.
        Assert.InRange(droppedAt - lastSpeech, 0.5, 0.6 + 0.02);
        Assert.DoesNotContain("me", provider.SpeakingParticipants);
    }

    [Fact]
    public void A_muted_participant_leaves_the_list_at_once_is_silent_and_never_listed_until_unmuted()
    {
        using var rig = new MumbleProviderRig(withAddress: false);
        var provider = rig.Provider();
        rig.Driver.Run(() => provider.Initialize("me"));
        var peer = provider.CreateAudioPlayer("peer", 7);
        var source = peer.GameObject.GetComponent<AudioSource>()!;
        Play(rig, peer, Quiet, 10);
        Play(rig, peer, Loud, 30);
        Assert.Contains("peer", provider.SpeakingParticipants);

        provider.MuteParticipant("peer");
        Assert.DoesNotContain("peer", provider.SpeakingParticipants);
        Assert.True(source.Mute);
        // 64 blocks hold 0.64 s of loud audio, over four times the 0.15 s that would otherwise get
        // the peer listed.
        Play(rig, peer, Loud, 64);
        Assert.DoesNotContain("peer", provider.SpeakingParticipants);

        // A speaker object made while the mute holds starts muted; unmuting brings sound and speaking back.
        var again = provider.CreateAudioPlayer("peer", 8);
        Assert.True(again.GameObject.GetComponent<AudioSource>()!.Mute);
        provider.UnmuteParticipant("peer");
        // One unmute reaches the objects of both sessions, because the mute is held by user name
        // and not by session id.
        Assert.False(source.Mute);
        Assert.False(again.GameObject.GetComponent<AudioSource>()!.Mute);
        Play(rig, peer, Loud, 30);
        Assert.Contains("peer", provider.SpeakingParticipants);
    }

    [Fact]
    public void Of_two_sessions_with_one_user_name_destroying_one_keeps_the_speaking_state_and_destroying_both_drops_it()
    {
        using var rig = new MumbleProviderRig(withAddress: false);
        var provider = rig.Provider();
        rig.Driver.Run(() => provider.Initialize("me"));
        // Two session ids under one user name; only the second is given audio, so the first can go
        // without touching the speech.
        var first = provider.CreateAudioPlayer("peer", 7);
        var second = provider.CreateAudioPlayer("peer", 8);
        Assert.Equal(0f, first.GameObject.GetComponent<AudioSource>()!.SpatialBlend);
        Assert.Null(first.GameObject.GetComponent<MumblePositionFollower>());
        Play(rig, second, Quiet, 10);
        Play(rig, second, Loud, 30);
        Assert.Contains("peer", provider.SpeakingParticipants);

        provider.DestroyAudioPlayer(7, first);
        // The destroyed object is checked after a frame has been stepped.
        rig.Driver.Step();
        Assert.True(first.IsDestroyed);
        Assert.Contains("peer", provider.SpeakingParticipants);
        Play(rig, second, Loud, 10);
        Assert.Contains("peer", provider.SpeakingParticipants);

        provider.DestroyAudioPlayer(8, second);
        // With the last session of that name gone the entry disappears at once, without the half
        // second of hold.
        Assert.DoesNotContain("peer", provider.SpeakingParticipants);
        Assert.Empty(provider.ActivePlayers);
    }

    [Fact]
    public void The_listener_writer_sends_nothing_before_any_listener_then_our_place_then_repeats_the_last_place()
    {
        using var rig = new MumbleProviderRig(withAddress: false);
        var provider = rig.Provider();
        // Buffer and length both start wrong on purpose: the writer must swap in a 12-byte buffer
        // and set the length to 0, which stands for nothing to send.
        var buffer = new byte[4];
        var length = -1;
        provider.WritePositionalData(ref buffer, ref length);
        Assert.Equal((12, 0), (buffer.Length, length));

        var listener = rig.World.CreateObject("ears");
        listener.AddComponent<AudioListener>();
        listener.Transform.Position = new Vector3(1.5f, -2f, 0.25f);
        // The scene is searched for a listener at most once a second.
        rig.Driver.StepFor(1.1, Platform.Core.Frame.TimeKind.Unscaled);
        provider.WritePositionalData(ref buffer, ref length);
        Assert.Equal(12, length);
        // X, Y and Z lie at offsets 0, 4 and 8 as little-endian floats. The chosen numbers are
        // exact in binary, so plain equality works.
        Assert.Equal((1.5f, -2f, 0.25f), (BinaryPrimitives.ReadSingleLittleEndian(buffer), BinaryPrimitives.ReadSingleLittleEndian(buffer.AsSpan(4)),
            BinaryPrimitives.ReadSingleLittleEndian(buffer.AsSpan(8))));

        EngineObject.Destroy(listener);
        rig.Driver.Step();
        // A new zeroed buffer ensures that the matching bytes come from the place the provider
        // remembers, not from what the first call left behind.
        var fresh = new byte[12];
        var freshLength = 0;
        provider.WritePositionalData(ref fresh, ref freshLength);
        Assert.Equal(12, freshLength);
        Assert.Equal(buffer, fresh);
    }

    [Fact]
    public void A_follower_sits_on_the_listener_until_a_position_arrives_then_jumps_its_target_and_glides_at_twelve_per_second()
    {
        using var rig = new MumbleProviderRig(withAddress: false);
        var ears = rig.World.CreateObject("ears").Transform;
        ears.Position = new Vector3(4, 5, 0);
        var speaker = rig.World.CreateObject("speaker");
        var follower = speaker.AddComponent<MumblePositionFollower>();
        (byte[]?, byte[]?, float)? received = null;
        // The lambda reads the variable on each call, so assigning received changes what the
        // follower sees at its next tick.
        follower.PositionSource = () => received;
        follower.Initialize(speaker.AddComponent<MumbleAudioPlayer>(), () => ears);

        follower.Tick(0.1f);
        // With no position received the follower is put right on the listener, without gliding.
        Assert.Equal(new Vector3(4, 5, 0), speaker.Transform.Position);
        Assert.False(follower.HasRealPosition);

        var at = new byte[12];
        MumbleVoiceChatProvider.WritePosition(at, new Vector3(14, 5, 0));
        received = (at, null, 0.5f);
        follower.Tick(0.1f);
        Assert.Equal(new Vector3(14, 5, 0), follower.TargetPos);
        // Twelve per second over 0.1 s gives the exponent 1.2, so about 0.699 of the 10 units are
        // covered and X ends near 10.988.
        var expected = 4 + 10 * (1 - MathF.Exp(-1.2f));
        Assert.Equal(expected, speaker.Transform.Position.X, 3);

        // Between two positions the target is interpolated by the factor, clamped to 0..1.
        var later = new byte[12];
        MumbleVoiceChatProvider.WritePosition(later, new Vector3(14, 15, 0));
        received = (at, later, 1.7f);
        // A tick of zero time still updates the target, which does not depend on the frame length.
        // The factor 1.7 is clamped to 1, which gives the later position.
        follower.Tick(0f);
        Assert.Equal(new Vector3(14, 15, 0), follower.TargetPos);
        received = (at, later, 0.25f);
        follower.Tick(0f);
        // A quarter of the way from 5 to 15 is 7.5.
        Assert.Equal(new Vector3(14, 7.5f, 0), follower.TargetPos);
    }

    [Fact]
    public void Participant_ids_resolve_to_the_network_id_of_their_avatar_when_it_is_in_the_city()
    {
        using var rig = new MumbleProviderRig(withAddress: false);
        rig.Players.ByUserId["u-5"] = 42;
        var provider = rig.Provider();
        Assert.True(provider.TryResolveNetworkId("u-5", out var id));
        Assert.Equal(42ul, id);
        // The same variable still holds 42 here, so the zero below shows that a failed lookup
        // overwrites it.
        Assert.False(provider.TryResolveNetworkId("u-6", out id));
        Assert.Equal(0ul, id);
    }
}
