using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// Two friends in one city, as processes: the stub backend, the realtime test server, the voice protocol double, a
/// city server and two headless clients. Every call record travels the real way (a private message through the stub,
/// pushed by the realtime server); each case starts and ends with neither player in a call.
/// </summary>
public sealed partial class CallCity : IDisposable
{
    public CallCity() : this(null) { }

    /// <summary>
    /// xunit does not dispose a fixture whose constructor threw: what a failed set-up started is stopped here.
    /// <paramref name="afterStart"/> runs once both clients are up (a set-up step that fails, for the test of that).
    /// </summary>
    internal CallCity(Action<CityRun>? afterStart)
    {
        Run = new CityRun("calls", "city-token-calls", "calls-driver");
        try
        {
            Run.Stub.Store<ProfileStore>().RegisteredByDefault = true;
            Run.StartRealtime();
            Run.StartVoiceDouble();
            var port = Run.StartServer();
            A = Run.StartClient("caller-a", port).Driver;
            (B, BProcess) = Run.StartClient("callee-b", port);
            afterStart?.Invoke(Run);
            string Id(AutomationClient view)
            {
                string? id = null;
                view.WaitUntil(() => (id = (string?)view.Call("GetAccount")!["id"]) is { Length: > 0 }, "the account", seconds: 60);
                return id!;
            }
            (AId, BId) = (Id(A), Id(B));
            var friends = Run.Stub.Store<FriendshipStore>();
            friends.MakeFriends(AId, BId);
            friends.SetPresence(AId, true, null);
            friends.SetPresence(BId, true, null);
            Chat = Run.Stub.Store<ChatStore>().Open(AId, BId);
            foreach (var (view, peer) in new[] { (A, BId), (B, AId) })
                view.WaitUntil(() =>
                {
                    // The account is known before the park scene binds the friends: until then the refresh is refused.
                    if (!(bool)view.Call("RefreshCallPeers")!) return false;
                    var s = Status(view, peer);
                    if (s.Peer && s.Online) return true;
                    Thread.Sleep(1000); // a fetch in flight: ask again later
                    return false;
                }, "the friend and the conversation", seconds: 90);
        }
        catch
        {
            Run.Dispose();
            throw;
        }
    }

    public CityRun Run { get; }
    public AutomationClient A { get; }
    public AutomationClient B { get; }
    public ProgramProcess BProcess { get; }
    public string AId { get; }
    public string BId { get; }
    public ChatStore.Chat Chat { get; }

    public readonly record struct CallStatus(string Id, string State, string Screen, string Timer, bool Peer, bool Online, string Channel);

    public static CallStatus Status(AutomationClient view, string peer)
    {
        var s = (JObject)view.Call("GetCallStatus", peer)!;
        var channel = (string)view.Call("GetVoiceStatus")!["channel"]!;
        return new((string)s["id"]!, (string)s["state"]!, (string)s["screen"]!, (string)s["timer"]!, (string)s["peer"]! == "known",
            (string)s["online"]! == "online", channel);
    }

    public CallStatus OfA => Status(A, BId);
    public CallStatus OfB => Status(B, AId);

    /// <summary>The states of the call records the stub holds for call <paramref name="id"/>, in order.</summary>
    public List<string> Records(string id) => [.. Senders(id).Select(r => r.State)];

    /// <summary>Each record of call <paramref name="id"/> with who sent it ("A" or "B"), in order.</summary>
    public List<(string State, string Sender)> Senders(string id) =>
        [.. Run.Stub.Store<ChatStore>().MessagesOf(Chat).Where(m => m.Type == "call")
            .Select(m => (Record: JObject.Parse(m.Text), Sender: m.Sender == AId ? "A" : "B"))
            .Where(r => (string?)r.Record["id"] == id).Select(r => (((CallStateName)(int)r.Record["state"]!).ToString(), r.Sender))];

    private enum CallStateName { Pending, OnGoing, TimeOut, Rejected, Canceled }

    /// <summary>Waits until neither client holds a call, a screen or a voice room.</summary>
    public void BothIdle(double seconds = 30) =>
        A.WaitUntil(() => OfA is { Id: "", Screen: "", Channel: "" } && OfB is { Id: "", Screen: "", Channel: "" }, "neither in a call", seconds,
            () => $"A {OfA}, B {OfB}");

    /// <summary>The double's lines for a voice room joined.</summary>
    public int Joined(string room) => Run.VoiceDouble!.Count("joined " + room);

    [GeneratedRegex(@"^\d\d:\d\d$")]
    public static partial Regex Clock();

    public void Dispose() => Run.Dispose();
}

public sealed class CallProcessTests(CallCity city) : IClassFixture<CallCity>
{
    private AutomationClient A => city.A;
    private AutomationClient B => city.B;

    private string Ring()
    {
        city.BothIdle();
        var started = (JObject)A.Call("StartCall", city.BId)!;
        Assert.Equal("", (string)started["error"]!);
        var id = (string)started["id"]!;
        // Through the backend and the realtime socket: slow on a loaded machine, and said with B's state when it fails.
        B.WaitUntil(() => city.OfB is { State: "Pending", Screen: "incoming" } s && s.Id == id, "B's incoming ring", seconds: 60, () => $"B {city.OfB}");
        var a = city.OfA;
        Assert.Equal(("Pending", "calling", Voice.CallWaiting), (a.State, a.Screen, a.Timer));
        A.WaitUntil(() => city.OfA.Channel == "call_" + id, "A in the call's room");
        return id;
    }

    private void Accept(string id)
    {
        B.Click("/CallModal/incomingPanel/accept");
        foreach (var view in new[] { A, B })
            view.WaitUntil(() => CallCity.Status(view, view == A ? city.BId : city.AId) is { State: "OnGoing", Screen: "calling" } s
                && CallCity.Clock().IsMatch(s.Timer) && s.Channel == "call_" + id, "the running call");
        city.Run.VoiceDouble!.WaitFor("joined call_" + id, times: 2);
    }

    [Fact]
    public void A_rings_B_accepts_and_A_hangs_up_each_step_recorded_under_one_id()
    {
        var id = Ring();
        CityRun.Shots("CALL_SHOTS_DIR", "ringing", (A, "A"), (B, "B"));
        Accept(id);
        CityRun.Shots("CALL_SHOTS_DIR", "running", (A, "A"), (B, "B"));

        A.Click("/CallModal/callingPanel/hangUp");
        city.BothIdle();
        Assert.True(city.Joined("call_" + id) >= 2);
        Assert.Equal([("Pending", "A"), ("OnGoing", "B"), ("Canceled", "A")], city.Senders(id));
    }

    [Fact]
    public void B_rejects_and_A_closes_and_leaves_the_room()
    {
        var id = Ring();
        B.Click("/CallModal/incomingPanel/reject");
        city.BothIdle();
        Assert.Equal([("Pending", "A"), ("Rejected", "B")], city.Senders(id));
    }

    [Fact]
    public void Nobody_answers_and_both_screens_close_when_the_ring_runs_out()
    {
        var id = Ring();
        // 30 s of ring; the rest is room for a loaded machine.
        city.BothIdle(seconds: 60);
        var records = city.Records(id);
        Assert.Equal("Pending", records[0]);
        Assert.Contains("Canceled", records);
        Assert.DoesNotContain("OnGoing", records);
    }

    [Fact]
    public void A_crafted_cancel_from_someone_not_the_peer_changes_nothing()
    {
        var id = Ring();
        Accept(id);
        var record = new JObject
        {
            ["id"] = id, ["room_id"] = id, ["state"] = 4, ["sender_id"] = city.AId, ["receiver_id"] = city.BId,
            ["sent_at"] = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture), ["ttl"] = 30,
        };
        var data = new JObject
        {
            ["chat_id"] = city.Chat.Id,
            ["message"] = new JObject { ["id"] = 9999, ["content"] = record.ToString(Newtonsoft.Json.Formatting.None), ["created_at"] = "2026-01-01T00:00:00Z", ["type"] = "call" },
            ["sender_uuid"] = "not-the-peer",
        };
        var channel = "private-notifier." + city.BId;
        city.Run.PushWithTool(channel, "pvchat.message.received", data.ToString(Newtonsoft.Json.Formatting.None));
        // The proof of delivery: a second event on the same channel comes after it, and B's next automation call runs
        // after the crafted record's handler, which the socket handed to the main thread first.
        var probe = "proof.delivered." + id;
        city.Run.PushWithTool(channel, probe, "{}");
        city.BProcess.WaitFor("OnMessageUnhandledEvent: Name=" + probe, seconds: 60);
        var b = city.OfB;
        Assert.Equal((id, "OnGoing", "calling", "call_" + id), (b.Id, b.State, b.Screen, b.Channel));

        A.Click("/CallModal/callingPanel/hangUp");
        city.BothIdle();
    }

    [Fact]
    public void B_going_offline_during_the_call_makes_A_cancel_and_both_close()
    {
        var id = Ring();
        Accept(id);
        var friends = city.Run.Stub.Store<FriendshipStore>();
        void Presence(bool online)
        {
            friends.SetPresence(city.BId, online, null);
            friends.Push!("private-notifier." + city.AId, "friend.online.status.changed",
                new JObject { ["friend_id"] = city.BId, ["is_online"] = online }.ToString(Newtonsoft.Json.Formatting.None)).Wait();
        }
        try
        {
            Presence(false);
            city.BothIdle();
            Assert.Equal([("Pending", "A"), ("OnGoing", "B"), ("Canceled", "A")], city.Senders(id));
        }
        finally
        {
            Presence(true);
            A.WaitUntil(() => city.OfA.Online, "B online again");
        }
    }

    [Fact]
    public void Ringing_each_other_at_once_both_rings_are_rejected_and_all_ends_close()
    {
        city.BothIdle();
        // The rings cross for sure: the backend holds every call record until both rings are at it.
        var held = city.Run.Stub.Faults.Hold("POST", ChatModule.MessagesEndpoint, times: StubFaults.Always);
        string[] calls;
        try
        {
            calls = [.. new[] { (A, city.BId), (B, city.AId) }.Select(x =>
            {
                var started = (JObject)x.Item1.Call("StartCall", x.Item2)!;
                Assert.Equal("", (string)started["error"]!);
                return (string)started["id"]!;
            })];
            foreach (var id in calls)
                Assert.True(city.Run.Stub.Log.WaitFor(r => r.Method == "POST" && r.Body.Contains(id, StringComparison.Ordinal), TimeSpan.FromSeconds(60)),
                    "the ring " + id + " at the backend");
        }
        finally
        {
            held.Release();
            city.Run.Stub.Faults.Clear();
        }
        city.BothIdle();
        foreach (var id in calls)
        {
            var records = city.Records(id);
            Assert.Equal("Pending", records[0]);
            Assert.Contains("Rejected", records);
            Assert.DoesNotContain("OnGoing", records);
        }
    }

    private static class Voice
    {
        public const string CallWaiting = "منتظر تایید";
    }
}
