/*
 * Runs chat between a server and several clients in one process and checks who receives a line,
 * under which name, and which records the server drops. ChatRig joins players at positions, seats
 * them at places and sends records with Say. Each client keeps the lines it heard and the bubbles
 * it made, while the server side exposes its log and its signals. Results are read right after
 * Say, but calls made directly on the RPC or the publisher need a StepSeconds before their effect
 * is checked. Steps of more than a second keep later messages clear of the rate limit.
 */
using System.Numerics;
using Game.Chat.Public;
using Game.Core;
using Platform.Core.Broker;
using ChatRecord = Game.Chat.Chat;

namespace Game.Tests.Chat;

/// <summary>Public and place chat through the city server: who hears a line, who it is from, and what the server refuses.</summary>
public sealed class ChatNetworkTests : IDisposable
{
    /// <summary>
    /// One rig per test, and per row of a theory, because xUnit creates the class anew each time;
    /// rate counts and mutes do not carry over.
    /// </summary>
    private readonly ChatRig _chat = new();

    public void Dispose() => _chat.Dispose();

    /// <summary>
    /// Hearing ends just short of 10 units along X: 9.9 hears and exactly 10 does not. Dana stands
    /// 10 away along Z and still hears, so Z is left out of the distance. The sender gets the line
    /// back as well.
    /// </summary>
    [Fact]
    public void A_public_line_reaches_the_players_within_hearing_once_and_shows_a_bubble_over_the_sender()
    {
        var a = _chat.Join("ua", "alice", "آلیس", new Vector3(0, 0, 0));
        var near = _chat.Join("ub", "bob", "باب", new Vector3(9.9f, 0, 0));
        var edge = _chat.Join("uc", "cara", "کارا", new Vector3(10, 0, 0));
        var deep = _chat.Join("ud", "dana", "دانا", new Vector3(0, 0, 10));
        _chat.Say(a, ChatRig.Record("سلام"));

        Assert.Equal(["سلام"], a.Texts);
        Assert.Equal(["سلام"], near.Texts);
        Assert.Equal(["سلام"], deep.Texts); // depth is not distance
        Assert.Empty(edge.Lines);
        Assert.All(new[] { a, near, deep }, c => Assert.Equal(a.Id, c.Lines.Single().senderID));
        // Each window's copy of the sender's avatar made the bubble; the others' avatars did not.
        Assert.All(new[] { a, near, deep }, c => Assert.Equal([("plain", "")], c.Bubbles.Made));
        Assert.Empty(edge.Bubbles.Made);
        Assert.Equal("public_chat", a.Lines[0].chat.messageType.Value);
    }

    /// <summary>
    /// Distance plays no part at a place: bob sits 40 units away and hears, cara stands 1 unit away
    /// and does not.
    /// </summary>
    [Fact]
    public void A_place_line_reaches_exactly_the_players_seated_there_however_far()
    {
        var a = _chat.Join("ua", "alice", "آلیس", new Vector3(0, 0, 0));
        var b = _chat.Join("ub", "bob", "باب", new Vector3(40, 0, 0));
        var standing = _chat.Join("uc", "cara", "کارا", new Vector3(1, 0, 0));
        _chat.Seat(a, "Bench");
        _chat.Seat(b, "Bench");
        var bench = _chat.ServerPlace("Bench").GetId()!;
        // The place ids are made on the server, so the rig has to run before a client can be asked
        // for one.
        _chat.Rig.StepSeconds(0.2);
        // The id reached the clients too.
        Assert.Equal(bench, a.Peer.World.FindObjectsOfType<Game.World.PlaceBase>().Single(p => p.GameObject.Name == "Bench").GetId());

        _chat.Say(a, ChatRig.Record("میز ما", "private_chat", bench));
        Assert.Equal(["میز ما"], a.Texts);
        Assert.Equal(["میز ما"], b.Texts);
        Assert.Equal("private_chat", b.Lines[0].chat.messageType.Value);
        Assert.Empty(standing.Lines);

        // A place the sender does not sit at, and a place nobody knows: dropped.
        _chat.Say(standing, ChatRig.Record("x", "private_chat", bench));
        // A real place, but alice sits at the bench. The next call uses a fresh GUID, which is
        // well formed but belongs to no place.
        _chat.Say(a, ChatRig.Record("y", "private_chat", _chat.ServerPlace("Table").GetId()!));
        _chat.Say(a, ChatRig.Record("z", "private_chat", Guid.NewGuid().ToString()));
        // The earlier line is still the sole one, which shows that none of the three sends got
        // through.
        Assert.Equal(["میز ما"], b.Texts);
        Assert.Empty(standing.Lines);
    }

    /// <summary>
    /// The server replaces the sender in the record with the identity of the connection, so a
    /// client cannot speak under another name. Muting is applied by the receiver.
    /// </summary>
    [Fact]
    public void The_sender_is_who_the_connection_is_and_receivers_can_mute_it_by_id_or_by_name()
    {
        var a = _chat.Join("ua", "alice", "آلیس");
        var b = _chat.Join("ub", "bob", "باب", new Vector3(1, 0, 0));
        var forged = ChatRig.Record("من ادمینم");
        // Had this user name survived, IsAdmin would be true on the receiving side, and admin
        // lines cannot be muted.
        forged.sender = new Game.Chat.User { username = new("admin"), name = new("باب"), deviceID = new("00000-00000") };
        _chat.Say(a, forged);
        var got = b.Lines.Single().chat;
        Assert.Equal(("alice", "آلیس", ""), (got.sender.username.Value, got.sender.name.Value, got.sender.deviceID.Value));
        Assert.False(got.IsAdmin());

        b.Mutes.Mute("ua", null, "آلیس");
        _chat.Say(a, ChatRig.Record("دوم"));
        // The first mute is lifted before the second is set, so the third message tests the user
        // name alone, with no id to match.
        b.Mutes.Unmute("ua", null);
        b.Mutes.Mute(null, "alice", "آلیس");
        _chat.Say(a, ChatRig.Record("سوم"));
        // Bob keeps just the first line and its bubble, so a mute silences both. Alice still sees
        // all three of her own, because nothing was dropped on the server.
        Assert.Single(b.Lines);
        Assert.Single(b.Bubbles.Made);
        Assert.Equal(3, a.Lines.Count);
    }

    /// <summary>
    /// IsAdmin ignores case, so a player registered as "ADMIN" would pass for the system sender.
    /// The server drops the line before anyone gets it, the sender included.
    /// </summary>
    [Fact]
    public void A_registered_admin_name_in_any_case_is_dropped()
    {
        var admin = _chat.Join("ux", "ADMIN", "ادمین");
        var b = _chat.Join("ub", "bob", "باب", new Vector3(1, 0, 0));
        _chat.Say(admin, ChatRig.Record("سلام"));
        Assert.Empty(b.Lines);
        Assert.Empty(admin.Lines);
    }

    [Fact]
    public void Six_messages_in_a_second_lose_the_sixth_with_one_log_line_and_a_second_later_one_passes()
    {
        var a = _chat.Join("ua", "alice", "آلیس");
        // Calls the RPC directly without stepping in between, so all seven arrive as one burst. m0
        // to m4 pass, m5 and m6 are dropped, and the two drops share one log line.
        for (var i = 0; i < 7; i++) a.Chat.SendChatMessageServerRpc(ChatRig.Record("m" + i));
        _chat.Rig.StepSeconds(0.3);
        Assert.Equal(["m0", "m1", "m2", "m3", "m4"], a.Texts);
        Assert.Single(_chat.ServerLog.Lines, l => l.Contains("over the message rate", StringComparison.Ordinal));
        // With the 0.3 seconds already run, 1.3 seconds have passed since the burst, so it no
        // longer counts against the sender.
        _chat.Rig.StepSeconds(1.0);
        _chat.Say(a, ChatRig.Record("later"));
        Assert.Equal("later", a.Texts.Last());
    }

    /// <summary>
    /// Each row gives a reason, a type, whether a place id is sent, and flat start and length
    /// pairs. In [5, 2, 3, 1] the second range starts before the first; [1, 2, 3] leaves a start
    /// without a length; in [0, 5, 4, 2] the first range covers 0 to 4 and the second begins at 4.
    /// </summary>
    public static TheoryData<string, string, bool, int[]> Refused => new()
    {
        { "public with a place", "public_chat", true, [] },
        { "private without a place", "private_chat", false, [] },
        { "an unknown type", "shout", false, [] },
        { "ranges out of order", "public_chat", false, [5, 2, 3, 1] },
        { "an odd count", "public_chat", false, [1, 2, 3] },
        { "an empty range", "public_chat", false, [1, 0] },
        { "a range past the end", "public_chat", false, [500, 20] },
        { "overlapping ranges", "public_chat", false, [0, 5, 4, 2] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_record_with_a_bad_type_or_bad_ranges_is_dropped_and_logged(string why, string type, bool atPlace, int[] ranges)
    {
        var a = _chat.Join("ua", "alice", "آلیس");
        // Seated in every row, so that "private without a place" fails for the missing id and not
        // because the sender sits nowhere.
        _chat.Seat(a, "Bench");
        var place = atPlace ? _chat.ServerPlace("Bench").GetId()! : "";
        _chat.Say(a, ChatRig.Record("bad", type, place, ranges));
        // The reason is passed as the message, so a failing row names itself.
        Assert.True(a.Lines.Count == 0, why);
        Assert.Contains(_chat.ServerLog.Lines, l => l.Contains("dropped a message from client", StringComparison.Ordinal));
        // Touching-free, ordered ranges pass and are shown masked.
        _chat.Rig.StepSeconds(1.1);
        // The same client speaks again, which shows that a dropped record costs the sender that
        // record and not the connection.
        _chat.Say(a, ChatRig.Record("visit example.com now", ranges: [6, 11]));
        Assert.Equal("visit *********** now", a.Lines.Single().chat.GetFilteredChat());
    }

    /// <summary>
    /// A processor whose behaviour is given as a function: it returns the record to pass on, or
    /// null to swallow the message. An exception from the function goes through to the caller.
    /// </summary>
    private sealed class Processor(Func<ChatRecord, ChatRecord?> body) : IChatProcessor
    {
        public int Calls;

        public bool ProcessMessage(ref ChatRecord chat, ulong senderClientId)
        {
            // Counted before the function runs, so swallowed and failing messages are counted too.
            Calls++;
            if (body(chat) is not { } changed) return false;
            chat = changed;
            return true;
        }
    }

    /// <summary>
    /// Registered processors run in the order they were added, and the first that returns false
    /// ends the chain. Each stage removes the earlier processors so that one kind is tested at a
    /// time.
    /// </summary>
    [Fact]
    public void Processors_rewrite_swallow_or_fail_one_message_and_the_signal_carries_the_text_as_sent()
    {
        var a = _chat.Join("ua", "alice", "آلیس");
        var b = _chat.Join("ub", "bob", "باب", new Vector3(1, 0, 0));
        var rewrite = new Processor(c => c with { message = new("***") });
        _chat.ServerChat.AddProcessor(rewrite);
        _chat.Say(a, ChatRig.Record("جواب درسته"));
        Assert.Equal(["***"], b.Texts);
        // The signal holds the text as typed, while bob received "***"; a server-side listener can
        // therefore still see what the rewrite hid.
        Assert.Equal("جواب درسته", _chat.ServerSignals.Single().chat.message.Value);

        var swallow = new Processor(_ => null);
        var second = new Processor(c => c);
        _chat.ServerChat.RemoveProcessor(rewrite);
        _chat.ServerChat.AddProcessor(swallow);
        _chat.ServerChat.AddProcessor(second);
        _chat.Say(a, ChatRig.Record("خورده شد"));
        // The second processor was not reached, and the counts below show that a swallowed message
        // raises no signal either.
        Assert.Equal((1, 0), (swallow.Calls, second.Calls));
        Assert.Single(b.Lines);
        Assert.Single(_chat.ServerSignals);

        _chat.ServerChat.RemoveProcessor(swallow);
        _chat.ServerChat.RemoveProcessor(second);
        // Throws for one text and passes the rest unchanged, so the next message proves that the
        // processor stays registered and usable after a failure.
        var failing = new Processor(c => c.message.Value == "boom" ? throw new InvalidOperationException("boom") : c);
        _chat.ServerChat.AddProcessor(failing);
        _chat.Rig.StepSeconds(1.1);
        _chat.Say(a, ChatRig.Record("boom"));
        _chat.Say(a, ChatRig.Record("بعدی"));
        Assert.Equal(["***", "بعدی"], b.Texts);
    }

    [Fact]
    public void System_and_mayor_lines_reach_the_place_under_their_names_and_cannot_be_muted()
    {
        var a = _chat.Join("ua", "alice", "آلیس");
        var standing = _chat.Join("ub", "bob", "باب", new Vector3(1, 0, 0));
        _chat.Seat(a, "Table");
        var table = _chat.ServerPlace("Table").GetId()!;
        // These lines are published inside the server rather than sent by a client, so they do not
        // pass through a connection's identity.
        var lines = _chat.Rig.Server.Container.Resolve<IPublisher<GameEvents.TextChatEvents.SendMessageServer>>();
        // Both spellings are muted, yet the lines below still arrive, because admin lines bypass
        // the mute check.
        a.Mutes.Mute(null, "admin", "x");
        a.Mutes.Mute(null, "Admin", "y");
        lines.Publish(new(GameEvents.TextChatEvents.SendMessageServer.Type.System, "<color=red>دور تموم شد</color>", "private_chat", "داور", table));
        // The mayor's name is fixed: "ignored" is discarded, while the system line above keeps the
        // name it was given.
        lines.Publish(new(GameEvents.TextChatEvents.SendMessageServer.Type.Mayor, "خوش اومدید", "private_chat", "ignored", table));
        // Without a place there is nobody to deliver to, so this line vanishes and two of the
        // three arrive.
        lines.Publish(new(GameEvents.TextChatEvents.SendMessageServer.Type.Mayor, "nowhere", "public_chat", "", ""));
        _chat.Rig.StepSeconds(0.3);
        Assert.Equal(["داور", "شهردار"], a.Lines.Select(l => l.chat.sender.name.Value));
        Assert.All(a.Lines, l => Assert.True(l.chat.IsAdmin()));
        Assert.Equal(0ul, a.Lines[0].senderID);
        Assert.Empty(standing.Lines);
        // Signals are raised for what players send, not for lines the server publishes itself.
        Assert.Empty(_chat.ServerSignals);
    }

    [Fact]
    public void A_subscriber_gets_the_subscriber_bubble_with_the_masked_text_away_from_places_and_the_plain_one_at_a_place()
    {
        var vip = _chat.Join("uv", "vivi", "ویوی", vip: true);
        var b = _chat.Join("ub", "bob", "باب", new Vector3(1, 0, 0));
        _chat.Say(vip, ChatRig.Record("visit example.com now", ranges: [6, 11]));
        Assert.True(b.Lines.Single().chat.hasSubscription);
        // A bubble is logged as its kind and text. The subscriber kind carries the masked text, so
        // the hidden words do not show above the head either.
        Assert.Equal([("vip", "visit *********** now")], b.Bubbles.Made);

        _chat.Seat(vip, "Bench");
        _chat.Seat(b, "Bench");
        _chat.Rig.StepSeconds(1.1);
        _chat.Say(vip, ChatRig.Record("روی نیمکت", "private_chat", _chat.ServerPlace("Bench").GetId()!));
        // Made still holds the earlier subscriber bubble, so the last entry is the one to look at.
        Assert.Equal(("plain", ""), b.Bubbles.Made[^1]);
    }
}
