/*
 * Runs Mumble providers against live servers and checks what rooms, failures and audio look like
 * from outside. The room and audio tests use the test command's server, while the failure tests
 * point the rig at a port, listener or server of their own. Tests act inside Driver.Run, then step
 * frames with WaitUntil or RealPace until a state, event or log line appears, and mostly pass the
 * rig's log as the failure message. The three test classes name the same collection, so xUnit does
 * not run them in parallel with each other, which matters because the Mumble client has a static
 * log callback.
 */
using Game.Player;
using Game.Tests.Voice.Mumble;
using Game.Voice.Mumble;
using Game.Tests.Telemetry;
using Game.Voice.Service;
using Platform.Core.Roles;
using TestKit;

namespace Game.Tests.Voice.Service;

/// <summary>The Mumble provider against the real Mumble server of the test command: rooms as temporary channels.</summary>
[Collection(Game.Tests.Voice.Mumble.MumbleClientCollection.Name)]
public sealed class MumbleProviderServerTests
{
    /// <summary>
    /// One user with a provider, a profile and a repository on top. It disposes only the repository
    /// and the profile, since the rig owns the provider; declaring the rig first makes the members
    /// go before it, as using variables are disposed in reverse order.
    /// </summary>
    private sealed class Member : IDisposable
    {
        public Member(MumbleProviderRig rig, string user)
        {
            User = user;
            Provider = rig.Provider();
            // The factory has to be replaced before the repository can use the provider, so that a
            // ToneBridge and no real capture device supplies the sound.
            Provider.RecorderFactory = (_, _, _) => new ToneBridge(spurts: true);
            Profile.SetAccount(new FakeUserAccount(user));
            Repository = new VoiceChatRepository([Provider], rig.Driver.Loop, rig.Remote.Manager, new(Profile), ProgramRole.Client, rig.Log.Core);
            Repository.Initialize();
        }

        public string User { get; }
        public MumbleVoiceChatProvider Provider { get; }
        public EmptyProfileRepository Profile { get; } = new();
        public VoiceChatRepository Repository { get; }

        public void Dispose()
        {
            Repository.Dispose();
            Profile.Dispose();
        }
    }

    [Fact]
    public void Two_members_join_one_room_the_first_creates_it_and_the_channel_goes_once_both_leave()
    {
        using var rig = new MumbleProviderRig();
        var room = MumbleProviderRig.Unique("42_Bench_3");
        using var a = new Member(rig, MumbleProviderRig.Unique("ua"));
        using var b = new Member(rig, MumbleProviderRig.Unique("ub"));
        var started = new List<VoiceSessionStartInfo>();
        a.Repository.OnSessionStarted += started.Add;

        rig.Driver.Run(() => a.Repository.Connect(room));
        Assert.True(rig.RealPace(() => a.Repository.ConnectionState.CurrentValue == ConnectionState.InRoom), rig.AllLog);
        Assert.True(rig.Logged("[VoiceChat] [MumbleProvider] Channel '" + room + "' not found on server. Requesting temporary channel creation..."), rig.AllLog);
        Assert.Equal(room, a.Provider.Client!.GetCurrentChannel());
        Assert.Equal(room, a.Repository.ActiveChannel.CurrentValue);
        Assert.Equal(room, Assert.Single(started).SessionId);
        Assert.Equal(VoicePlatform.Mumble, started[0].Platform);

        rig.Driver.Run(() => b.Repository.Connect(room));
        Assert.True(rig.RealPace(() => b.Repository.ConnectionState.CurrentValue == ConnectionState.InRoom), rig.AllLog);
        // Both members write to one log, so a count still at 1 shows that the second found the
        // channel the first had made.
        Assert.Equal(1, rig.Count("Requesting temporary channel creation"));
        Assert.Equal(room, b.Provider.Client!.GetCurrentChannel());
        // The upper-case name also matches, so the channel check ignores case.
        Assert.True(a.Repository.IsInChannel(room) && b.Repository.IsInChannel(room.ToUpperInvariant()));

        // Without positional audio the speaker objects are plain sounds and packets carry no position.
        rig.Driver.Run(() => a.Repository.SetMute(false));
        MumbleAudioPlayer? speaker = null;
        // Each poll looks the speaker up again and stores it; the pattern fails on null, so
        // speaker is set once the assertion has passed.
        Assert.True(rig.RealPace(() => (speaker = b.Provider.ActivePlayers.Values.FirstOrDefault(p => p.GetUsername() == a.User)) is { IsPlaying: true }),
            $"a sent {a.Provider.Client!.NumUDPPacketsSent}, b received {b.Provider.Client!.NumUDPPacketsReceieved}, speakers {b.Provider.ActivePlayers.Count}, mic {a.Provider.Microphone?.IsRecording}, a muted {a.Repository.IsMuted.CurrentValue}, a's self mute at the server {a.Provider.Client!.ServerSelfMute}");
        Assert.Equal(0f, speaker!.GameObject.GetComponent<Platform.Engine.AudioComponents.AudioSource>()!.SpatialBlend);
        Assert.Null(speaker.GameObject.GetComponent<MumblePositionFollower>());
        Assert.False(speaker.GetPositionData(out _, out _, out _));

        var ended = new List<VoiceSessionEndInfo>();
        // Subscribing just before the leave keeps the list to the one session that ends here.
        a.Repository.OnSessionEnded += ended.Add;
        rig.Driver.Run(a.Repository.Disconnect);
        rig.Driver.Run(b.Repository.Disconnect);
        Assert.Equal(room, Assert.Single(ended).SessionId);
        // The client is gone and the state is Ready as soon as the disconnect has run, with no
        // frames waited for.
        Assert.Null(a.Provider.Client);
        Assert.Equal(ConnectionState.Ready, a.Provider.ConnectionState.CurrentValue);
        // Each poll connects a new lister, which steps the same driver and may itself wait up to
        // 15 s, so the 10 s limit is only looked at between polls. The lister stays out of the
        // room and so does not keep the temporary channel alive.
        Assert.True(rig.WaitUntil(() => !rig.ServerChannels().Contains(room), 10), rig.AllLog);
    }

    [Fact]
    public void A_join_of_the_same_room_does_nothing_another_room_ends_the_old_session_first_and_an_empty_room_joins_no_channel()
    {
        // The address carries only a port, so reaching the server also proves that the host is
        // taken from the mode configuration.
        using var rig = new MumbleProviderRig(address: new Newtonsoft.Json.Linq.JObject { ["port"] = MumbleProviderRig.Port });
        var provider = rig.Provider(new Game.Core.ModeConfig { mumbleHost = MumbleProviderRig.Host });
        var first = MumbleProviderRig.Unique("room1");
        var second = MumbleProviderRig.Unique("room2");
        rig.Driver.Run(() =>
        {
            provider.Initialize(MumbleProviderRig.Unique("u"));
            provider.JoinRoom(first);
        });
        Assert.True(rig.WaitUntil(() => provider.ConnectionState.CurrentValue == ConnectionState.InRoom), rig.AllLog);
        // Kept as a reference so that identity shows whether a later join reconnected.
        var client = provider.Client;
        rig.Driver.Run(() => provider.JoinRoom(first));
        Assert.Same(client, provider.Client);
        Assert.Equal(ConnectionState.InRoom, provider.ConnectionState.CurrentValue);

        var events = new List<string>();
        // The comparison is made while the event is raised, which shows that the old client is
        // still in place when its session ends.
        provider.OnSessionEnded += e => events.Add("ended " + e.SessionId + (ReferenceEquals(provider.Client, client) ? " old client" : " other"));
        provider.OnSessionStarted += e => events.Add("started " + e.SessionId);
        rig.Driver.Run(() => provider.JoinRoom(second));
        // The end is raised within JoinRoom itself, so it is there without waiting, while the new
        // start comes only after the connection is made.
        Assert.Equal(["ended " + first + " old client"], events);
        Assert.NotSame(client, provider.Client);
        Assert.True(rig.WaitUntil(() => provider.CurrentRoom.CurrentValue == second), rig.AllLog);
        Assert.Equal(["ended " + first + " old client", "started " + second], events);

        rig.Driver.Run(() => provider.JoinRoom(""));
        // An empty room name still opens a connection and counts as being in a room, but the
        // client stays in the server's root channel and CurrentRoom stays empty.
        Assert.True(rig.WaitUntil(() => provider.ConnectionState.CurrentValue == ConnectionState.InRoom && provider.IsInRoom), rig.AllLog);
        Assert.Equal(("", "Root"), (provider.CurrentRoom.CurrentValue, provider.Client!.GetCurrentChannel()));
    }
}

/// <summary>How the Mumble provider fails: quick failures retried once, rejections and stalled handshakes not, and a refused room.</summary>
[Collection(Game.Tests.Voice.Mumble.MumbleClientCollection.Name)]
public sealed class MumbleProviderFailureTests
{
    private const string Prefix = "[VoiceChat] [MumbleProvider] ";

    /// <summary>
    /// The error list stays subscribed after Join returns, so a test can check later that no
    /// further error was added.
    /// </summary>
    private sealed record Outcome(List<VoiceSessionErrorInfo> Errors, MumbleVoiceChatProvider Provider);

    /// <summary>
    /// Joins a room that is expected to fail and returns after the first error. It asserts the end
    /// state common to these failures: code -1, fatal, back to Ready with no room and no client.
    /// The seconds limit real time, while frameSeconds sets how much test clock one step covers.
    /// </summary>
    private static Outcome Join(MumbleProviderRig rig, string room, float? frameSeconds = null, double seconds = 30)
    {
        var provider = rig.Provider();
        var errors = new List<VoiceSessionErrorInfo>();
        provider.OnSessionError += errors.Add;
        rig.Driver.Run(() =>
        {
            provider.Initialize(MumbleProviderRig.Unique("u"));
            provider.JoinRoom(room);
        });
        Assert.True(rig.WaitUntil(() => errors.Count > 0, seconds, frameSeconds), rig.AllLog);
        Assert.Equal("-1", errors[0].ErrorCode);
        Assert.True(errors[0].IsFatal);
        Assert.Equal((ConnectionState.Ready, ""), (provider.ConnectionState.CurrentValue, provider.CurrentRoom.CurrentValue));
        Assert.Null(provider.Client);
        return new Outcome(errors, provider);
    }

    [Fact]
    public void A_host_that_fails_quickly_is_tried_twice_two_seconds_apart_then_the_room_fails()
    {
        // No server is started on this port, so connecting fails quickly and does not stall.
        using var rig = new MumbleProviderRig(port: OwnMumbleServer.FreePort());
        double first = 0, second = 0;
        rig.Log.Lines.Clear();
        var provider = rig.Provider();
        var errors = new List<VoiceSessionErrorInfo>();
        provider.OnSessionError += errors.Add;
        rig.Driver.Run(() =>
        {
            provider.Initialize("u-quick");
            provider.JoinRoom("r1");
        });
        Assert.True(rig.WaitUntil(() =>
        {
            // Zero means not seen yet. Each time is taken at the first poll that finds the line,
            // and the text stops before the reason, which can differ between machines.
            if (first == 0 && rig.Logged(Prefix + "Connect attempt 1/2 for room 'r1' failed: ")) first = rig.Driver.Clock.UnscaledTime;
            if (second == 0 && rig.Logged(Prefix + "Connect attempt 2/2 for room 'r1' failed: ")) second = rig.Driver.Clock.UnscaledTime;
            return errors.Count > 0;
        }), rig.AllLog);
        // Two seconds of frame time apart, plus the second attempt's own (real) connection refusal on a loaded machine.
        Assert.InRange(second - first, 2, 4.5);
        // Two failed attempts still give the listener a single error.
        Assert.StartsWith("Could not connect to Mumble for room r1: ", Assert.Single(errors).ErrorMessage);
        Assert.Equal(("-1", true), (errors[0].ErrorCode, errors[0].IsFatal));
        Assert.Equal((ConnectionState.Ready, ""), (provider.ConnectionState.CurrentValue, provider.CurrentRoom.CurrentValue));
    }

    /// <summary>
    /// Hands out the same token whatever the user id.
    /// </summary>
    private sealed class FixedToken(string token) : IMumbleVoiceTokenSource
    {
        public string? GetVoiceToken(string userId) => token;
    }

    [Fact]
    public void A_server_that_rejects_our_empty_password_is_tried_once_and_a_configured_voice_token_gets_in_unlogged()
    {
        // The random part keeps the later log search from matching by chance.
        var password = "s3cret-" + Guid.NewGuid().ToString("N")[..6];
        using var server = new OwnMumbleServer(serverPassword: password);
        using var rig = new MumbleProviderRig(port: server.Port);
        var outcome = Join(rig, "r2");
        Assert.Equal(1, rig.Count("Connect attempt 1/2 for room 'r2' failed"));
        // The rejection is logged as the first of two attempts, yet no second one follows.
        Assert.Equal(0, rig.Count("Connect attempt 2/2"));
        Assert.StartsWith("Could not connect to Mumble for room r2: ", outcome.Errors[0].ErrorMessage);

        var provider = rig.Provider(tokens: new FixedToken(password));
        rig.Driver.Run(() =>
        {
            provider.Initialize(MumbleProviderRig.Unique("u"));
            // Without a channel to create, reaching InRoom depends only on the server accepting
            // the token.
            provider.JoinRoom("");
        });
        Assert.True(rig.WaitUntil(() => provider.ConnectionState.CurrentValue == ConnectionState.InRoom), rig.AllLog);
        // The log was not cleared, so the lines of the rejected provider are searched as well.
        Assert.DoesNotContain(rig.Log.Lines, l => l.Contains(password, StringComparison.Ordinal));
    }

    [Fact]
    public void A_listener_that_never_answers_times_out_after_forty_seconds_and_is_not_tried_again()
    {
        // Port 0 lets the system pick a free one, which is read back below for the rig.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        var accepted = new List<System.Net.Sockets.TcpClient>();
        // Accepted connections are kept in the list so that they stay open and silent. Were they
        // closed, the handshake would fail early and not run into its timeout.
        _ = Task.Run(async () =>
        {
            try { while (true) accepted.Add(await silent.AcceptTcpClientAsync()); }
            catch (Exception) { /* stopped */ }
        });
        using var rig = new MumbleProviderRig(port: ((System.Net.IPEndPoint)silent.LocalEndpoint).Port);
        // Frames of a quarter second: the 40 s of the handshake pass on the test clock.
        var outcome = Join(rig, "r3", frameSeconds: 0.25f);
        // At a quarter second a frame, 40 s take 160 steps, which cost at least 0.8 s of real
        // sleep and fit into the 30 s that Join allows.
        Assert.Contains(rig.Log.Lines, l => l == Prefix + "Connect attempt 1/2 for room 'r3' failed: Timed out waiting for Mumble connection handshake to complete (no result after 40s)");
        Assert.Equal(0, rig.Count("Connect attempt 2/2"));
        Assert.Single(outcome.Errors);
        // Stopping makes the pending accept throw, which ends the loop that adds to the list
        // before the list is walked.
        silent.Stop();
        foreach (var c in accepted) c.Dispose();
    }

    [Fact]
    public void Without_the_temporary_channel_grant_the_room_fails_with_the_channels_listed_and_a_leave_while_waiting_stays_quiet()
    {
        using var server = new OwnMumbleServer();
        using var rig = new MumbleProviderRig(port: server.Port);
        var room = MumbleProviderRig.Unique("42_Bench_3");
        var outcome = Join(rig, room);
        // The upper-case start and the space after the quote match the "not found" and the "still
        // not visible" lines, one for each creation request, but not the final error, which writes
        // "channel" in lower case.
        Assert.Equal(2, rig.Count("Channel '" + room + "' "));
        Assert.True(rig.Logged(Prefix + "Channel '" + room + "' still not visible after 5s. Retrying temporary creation..."), rig.AllLog);
        Assert.Equal("Failed to join channel '" + room + "' on Murmur server. Current channel is 'Root'. Available channels: ['Root'(Id:0)]",
            outcome.Errors[0].ErrorMessage);

        // Leaving while the task waits for the channel ends it quietly; the next join's client is left alone.
        var provider = outcome.Provider;
        // The log checks from here on concern only the second half of the test.
        rig.Log.Lines.Clear();
        var other = MumbleProviderRig.Unique("room");
        rig.Driver.Run(() => provider.JoinRoom(other));
        // The leave has to come while the join waits for its channel, and this line marks that
        // point.
        Assert.True(rig.WaitUntil(() => rig.Logged("Channel '" + other + "' not found on server")), rig.AllLog);
        // Leave and join run in one call, so when the cancelled join winds down the provider
        // already belongs to the new one.
        rig.Driver.Run(() =>
        {
            provider.LeaveCurrentRoom();
            provider.JoinRoom("");
        });
        Assert.True(rig.WaitUntil(() => provider.ConnectionState.CurrentValue == ConnectionState.InRoom), rig.AllLog);
        var client = provider.Client;
        // Ten seconds outlast the 5 s wait before the creation retry, so an old join that was
        // still running would show itself.
        rig.Frames(10);
        // The one error is the one Join collected; the leave added none.
        Assert.Single(outcome.Errors);
        Assert.Same(client, provider.Client);
        Assert.True(client!.ConnectionSetupFinished);
        Assert.Equal("Root", client.GetCurrentChannel());
        Assert.True(rig.Count("cleanly cancelled") <= 1, rig.AllLog);
        Assert.DoesNotContain(rig.Log.Lines, l => l.Contains("Error connecting", StringComparison.Ordinal));
    }
}

/// <summary>Voice between two Mumble providers through the real server: speakers, speaking, participant mutes and positions.</summary>
[Collection(Game.Tests.Voice.Mumble.MumbleClientCollection.Name)]
public sealed class MumbleProviderAudioTests
{
    [Fact]
    public void B_hears_A_lists_A_speaking_from_the_audio_follows_A_listener_and_a_participant_mute_silences_A_until_unmuted()
    {
        // With send_position on, packets carry the listener's place and speaker objects become
        // positional, unlike in the room test above.
        using var rig = new MumbleProviderRig(address: new Newtonsoft.Json.Linq.JObject
        {
            ["host_name"] = MumbleProviderRig.Host, ["port"] = MumbleProviderRig.Port, ["send_position"] = true,
        });
        // Both providers live in one world and share this listener, so moving it moves the place
        // that A sends.
        var ears = rig.World.CreateObject("ears");
        ears.AddComponent<Platform.Engine.AudioComponents.AudioListener>();
        ears.Transform.Position = new System.Numerics.Vector3(6, 2, 0);
        var room = MumbleProviderRig.Unique("7_voice");
        var (userA, userB) = (MumbleProviderRig.Unique("ua"), MumbleProviderRig.Unique("ub"));
        // Only A is in the player table, which is what lets B resolve it to 101 further down.
        rig.Players.ByUserId[userA] = 101;
        var a = rig.Provider();
        a.RecorderFactory = (_, _, _) => new Game.Tests.Voice.Mumble.ToneBridge(spurts: true);
        var b = rig.Provider();
        rig.Driver.Run(() =>
        {
            a.Initialize(userA);
            b.Initialize(userB);
            a.JoinRoom(room);
        });
        Assert.True(rig.RealPace(() => a.IsInRoom), rig.AllLog);
        rig.Driver.Run(() => b.JoinRoom(room));
        Assert.True(rig.RealPace(() => b.IsInRoom), rig.AllLog);
        Assert.True(a.SendPositionEnabled);

        // Muted (the room is no call): nothing is sent, nobody speaks.
        rig.RealPace(() => false, 1);
        Assert.Null(a.Microphone);
        Assert.Empty(b.SpeakingParticipants);

        rig.Driver.Run(() => a.UpdateMute(false));
        // A must appear in its own list too, not only in that of the listener B.
        Assert.True(rig.RealPace(() => b.SpeakingParticipants.Contains(userA) && a.SpeakingParticipants.Contains(userA)),
            "b: " + string.Join(",", b.SpeakingParticipants) + "\n" + rig.AllLog);
        Assert.True(b.TryResolveNetworkId(userA, out var networkId) && networkId == 101);
        var speaker = Assert.Single(b.ActivePlayers.Values, p => p.GetUsername() == userA);
        var source = speaker.GameObject.GetComponent<Platform.Engine.AudioComponents.AudioSource>()!;
        Assert.Equal(1f, source.SpatialBlend);
        Assert.True(speaker.IsPlaying);
        Assert.True(speaker.GetPositionData(out var earlier, out var later, out _));
        // A position is three 4-byte floats, hence 12 bytes. Either of the two may be null here.
        Assert.All(new[] { earlier, later }.Where(p => p is not null), p => Assert.Equal(12, p!.Length));

        // A's listener moves: B's speaker object for A follows it.
        var follower = speaker.GameObject.GetComponent<MumblePositionFollower>()!;
        ears.Transform.Position = new System.Numerics.Vector3(-20, 9, 0);
        // The target must arrive exactly, since the floats travel unchanged, but the object glides
        // towards it and only has to come within one unit.
        Assert.True(rig.RealPace(() => follower.TargetPos == new System.Numerics.Vector3(-20, 9, 0) &&
            System.Numerics.Vector3.Distance(speaker.GameObject.Transform.Position, follower.TargetPos) < 1, 5),
            follower.TargetPos + " / " + speaker.GameObject.Transform.Position);

        rig.Driver.Run(() => b.MuteParticipant(userA));
        // No frame is stepped in between beyond the call itself: muting removes the name directly
        // and does not wait for the silence to be noticed.
        Assert.DoesNotContain(userA, b.SpeakingParticipants);
        Assert.True(source.Mute);
        // Here the condition is what must not happen. The wait ends early if A is listed again,
        // and the next assertion then fails.
        rig.RealPace(() => b.SpeakingParticipants.Contains(userA), 1.5);
        Assert.DoesNotContain(userA, b.SpeakingParticipants);

        rig.Driver.Run(() => b.UnmuteParticipant(userA));
        Assert.False(source.Mute);
        Assert.True(rig.RealPace(() => b.SpeakingParticipants.Contains(userA), 5));

        // A muted locally stops being listed, at A and at B.
        rig.Driver.Run(() => a.UpdateMute(true));
        Assert.True(rig.RealPace(() => !a.SpeakingParticipants.Contains(userA) && !b.SpeakingParticipants.Contains(userA), 3));
        // Another second of watching, so that audio still under way cannot bring A back unnoticed.
        rig.RealPace(() => a.SpeakingParticipants.Contains(userA), 1);
        Assert.DoesNotContain(userA, a.SpeakingParticipants);
    }
}
