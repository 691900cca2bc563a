/*
 * Feeds hand-made server messages to a client over a loopback pair and checks the tables it builds
 * from them. Most tests call Sync first, which brings the client to a finished handshake, then
 * Send the messages and wait for their effect. Messages are handled in the order sent, so the
 * arrival of the last one shows that those before it were handled. Work that the reader queues for
 * the main thread needs a further driver step before it can be checked.
 */
using Game.Voice.Mumble;
using MumbleProto;

namespace Game.Tests.Voice.Mumble;

/// <summary>Channel, user and decode-buffer tables driven by injected server messages.</summary>
[Collection(Game.Tests.Voice.Mumble.MumbleClientCollection.Name)]
public sealed class MumbleTableTests
{
    /// <summary>
    /// Lists left null stay empty in the message, so a state can carry a full link list, just
    /// changes to it, or neither.
    /// </summary>
    private static ChannelState State(uint id, string name, uint[]? links = null, uint[]? add = null, uint[]? remove = null)
    {
        var s = new ChannelState { ChannelId = id, Name = name };
        if (links is not null) s.Links.AddRange(links);
        if (add is not null) s.LinksAdd.AddRange(add);
        if (remove is not null) s.LinksRemove.AddRange(remove);
        return s;
    }

    /// <summary>
    /// From links 1, 2, 3: removing 2 gives [1,3]; adding 4 as well puts it at the end, [1,3,4];
    /// removing 9, which is not there, changes nothing.
    /// </summary>
    [Theory]
    [InlineData(new uint[] { 2 }, new uint[0], "[1,3]")]
    [InlineData(new uint[] { 2 }, new uint[] { 4 }, "[1,3,4]")]
    [InlineData(new uint[] { 9 }, new uint[0], "[1,2,3]")]
    public void Link_updates_remove_in_order_then_append(uint[] remove, uint[] add, string expected)
    {
        var c = new Channel(State(5, "c", links: [1, 2, 3]));
        // The full link list is empty in this update, and the expected results show that this does
        // not clear the links held.
        c.UpdateFromState(State(5, "c", add: add, remove: remove));
        Assert.Equal(expected, c.Links2String());
    }

    /// <summary>
    /// A links to B and B to C, with no direct link between A and C, so sharing between those two
    /// has to be found by following the chain. D has no links and serves as the counterexample.
    /// </summary>
    [Fact]
    public void A_chain_shares_audio_and_a_user_at_its_end_is_in_the_room()
    {
        using var rig = new MumbleRig();
        using var lo = new Loopback(rig, SpeakerCreationMode.IN_ROOM);
        lo.Sync(rig);
        lo.Send(MessageType.ChannelState, State(1, "A", links: [2]));
        lo.Send(MessageType.ChannelState, State(2, "B", links: [1, 3]));
        lo.Send(MessageType.ChannelState, State(3, "C", links: [2]));
        lo.Send(MessageType.ChannelState, State(4, "D"));
        // Session 7 is our own user; this moves us into A, from where the room is judged.
        lo.Send(MessageType.UserState, new UserState { Session = 7, ChannelId = 1 });
        lo.Send(MessageType.UserState, new UserState { Session = 20, Name = "in C", ChannelId = 3 });
        lo.Send(MessageType.UserState, new UserState { Session = 21, Name = "in D", ChannelId = 4 });
        // User 21 is sent last, so its presence means that the channels, our move and user 20 are
        // in place.
        Assert.True(rig.WaitUntil(() => lo.Client.GetAllUsers().ContainsKey(21)));
        var a = lo.Client.GetAllChannels()[1];
        Assert.True(a.DoesShareAudio(lo.Client.GetAllChannels()[2]));
        Assert.True(a.DoesShareAudio(lo.Client.GetAllChannels()[3]));
        Assert.False(a.DoesShareAudio(lo.Client.GetAllChannels()[4]));
        Assert.True(lo.Client.HasDecodingBuffer(20));
        Assert.False(lo.Client.HasDecodingBuffer(21));
    }

    [Fact]
    public void Join_by_a_name_differing_only_in_letter_case_fails_and_lists_the_channels()
    {
        using var rig = new MumbleRig();
        using var lo = new Loopback(rig);
        lo.Sync(rig);
        lo.Send(MessageType.ChannelState, State(3, "Lobby"));
        Assert.True(rig.WaitUntil(() => lo.Client.IsChannelAvailable("Lobby")));
        Assert.False(lo.Client.IsChannelAvailable("lobby"));
        Assert.False(lo.Client.JoinChannel("lobby"));
        // Two channels: Root from the sync and Lobby.
        Assert.True(rig.Logged("Channel 'lobby' not found on server! Available channels (2): ["));
        Assert.True(rig.Logged("'Lobby'(Id:3)"));
        // No frame within 200 ms: the join failed in the client and no request went to the server.
        Assert.Null(lo.ReadFrame(200));
    }

    /// <summary>
    /// The rows show what each mode looks at: ALL ignores channel and mutes, IN_ROOM looks at the
    /// channel alone, IN_ROOM_NOT_SERVER_MUTED adds the server's mute but not the self mute, and
    /// IN_ROOM_NO_MUTE adds both. The last row is a value outside the named modes, which gives no
    /// speaker even in our channel.
    /// </summary>
    public static TheoryData<SpeakerCreationMode, bool, bool, bool, bool> SpeakerRules() => new()
    {
        // mode, other in our channel, mute, self mute, expected
        { SpeakerCreationMode.ALL, false, true, true, true },
        { SpeakerCreationMode.IN_ROOM, true, true, true, true },
        { SpeakerCreationMode.IN_ROOM, false, false, false, false },
        { SpeakerCreationMode.IN_ROOM_NOT_SERVER_MUTED, true, false, true, true },
        { SpeakerCreationMode.IN_ROOM_NOT_SERVER_MUTED, true, true, false, false },
        { SpeakerCreationMode.IN_ROOM_NO_MUTE, true, false, false, true },
        { SpeakerCreationMode.IN_ROOM_NO_MUTE, true, false, true, false },
        { SpeakerCreationMode.IN_ROOM_NO_MUTE, true, true, false, false },
        { (SpeakerCreationMode)9, true, false, false, false },
    };

    [Theory]
    [MemberData(nameof(SpeakerRules))]
    public void The_speaker_rule_per_mode(SpeakerCreationMode mode, bool sameChannel, bool mute, bool selfMute, bool expected)
    {
        using var rig = new MumbleRig();
        using var lo = new Loopback(rig, mode);
        lo.Sync(rig);
        lo.Send(MessageType.ChannelState, State(4, "far"));
        // Our user is in channel 0 after the sync, so 0 puts the other user with us and 4 puts it
        // elsewhere.
        lo.Send(MessageType.UserState, new UserState { Session = 30, Name = "o", ChannelId = sameChannel ? 0u : 4u, Mute = mute, SelfMute = selfMute });
        // A marker behind it: once the client holds the marker, the user's state has been handled whole.
        lo.Send(MessageType.ChannelState, State(5, "marker"));
        Assert.True(rig.WaitUntil(() => lo.Client.IsChannelAvailable("marker")));
        rig.Driver.Step(); // and what it queued for the main thread has run
        // The user is listed whatever the rule says, so a missing buffer comes from the rule and
        // not from a lost message.
        Assert.True(lo.Client.GetAllUsers().ContainsKey(30));
        Assert.Equal(expected, lo.Client.HasDecodingBuffer(30));
    }

    /// <summary>
    /// Builds its own client to record the callbacks: created and removed players by session, and
    /// user changes with their delta and thread.
    /// </summary>
    [Fact]
    public void Users_before_the_sync_are_only_collected_and_a_removal_queues_the_callback_without_delta()
    {
        using var rig = new MumbleRig();
        var calls = new List<(uint Session, UserState? Delta, int Thread)>();
        var created = new List<uint>();
        var removedPlayers = new List<uint>();
        var go = rig.World.CreateObject("players");
        var client = new MumbleClient("127.0.0.1", 1, (name, session) => { created.Add(session); return go.AddComponent<MumbleAudioPlayer>(); },
            (session, player) => removedPlayers.Add(session), (s, d, f) => calls.Add((s, d, Environment.CurrentManagedThreadId)), false, SpeakerCreationMode.ALL);
        using var lo = new LoopbackFor(rig, client);
        // Sent before any ServerSync, so the user may enter the table but must not yet get a
        // player, a buffer or a callback.
        lo.Inner.Send(MessageType.UserState, new UserState { Session = 40, Name = "early" });
        lo.Inner.Send(MessageType.ChannelState, State(6, "marker"));
        Assert.True(rig.WaitUntil(() => client.IsChannelAvailable("marker")));
        rig.Driver.Step(); // what the reader queued before the marker has run on the main thread
        Assert.Empty(calls);
        Assert.Empty(created);
        Assert.False(client.HasDecodingBuffer(40));

        // Completes the handshake: our channel and user come first, then the ServerSync that names
        // session 7 as ours. User 40 is not sent again, so its player must come from the state
        // collected earlier.
        lo.Inner.Send(MessageType.ChannelState, State(0, "Root"));
        lo.Inner.Send(MessageType.UserState, new UserState { Session = 7, Name = "me" });
        lo.Inner.Send(MessageType.ServerSync, new ServerSync { Session = 7 });
        Assert.True(rig.WaitUntil(() => client.ConnectionSetupFinished && created.Contains(40u)));
        Assert.True(client.HasDecodingBuffer(40));

        lo.Inner.Send(MessageType.UserRemove, new UserRemove { Session = 40 });
        Assert.True(rig.WaitUntil(() => removedPlayers.Contains(40u)));
        var last = calls[^1];
        Assert.Equal(40u, last.Session);
        // A null delta tells a removal from an update.
        Assert.Null(last.Delta);
        Assert.Equal(rig.MainThreadId, last.Thread);
        Assert.False(client.HasDecodingBuffer(40));
        client.Close();
    }

    [Fact]
    public void Our_move_to_an_unknown_channel_ends_the_connection_and_the_client_is_rebuilt()
    {
        using var rig = new MumbleRig();
        using var lo = new Loopback(rig);
        lo.Sync(rig);
        // Channel 99 was not announced, so our own user would stand in a channel that the table
        // lacks; this ends the connection instead of being ignored.
        lo.Send(MessageType.UserState, new UserState { Session = 7, ChannelId = 99 });
        // Waits for the rebuild too, since the checks below are about what it clears and what it
        // keeps.
        Assert.True(rig.WaitUntil(() => lo.Client.ConnectionFailed && lo.Client.ReadyToConnect));
        Assert.StartsWith("Unhandled error processing server message (phase 'server-sync'): ", lo.Client.ConnectionFailureReason);
        Assert.Null(lo.Client.OurUserState);
        Assert.True(lo.Client.IsChannelAvailable("Root")); // the tables are kept
    }

    /// <summary>A loopback pair around a client built by the test.</summary>
    private sealed class LoopbackFor : IDisposable
    {
        /// <summary>
        /// Hands the finished client to Loopback, where the other tests let Loopback make one from
        /// a speaker mode.
        /// </summary>
        public LoopbackFor(MumbleRig rig, MumbleClient client) => Inner = new Loopback(rig, client);
        public Loopback Inner { get; }
        /// <summary>
        /// The wrapper owns the pair, so a using on it also ends Inner.
        /// </summary>
        public void Dispose() => Inner.Dispose();
    }
}
