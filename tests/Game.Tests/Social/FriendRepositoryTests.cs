/*
 * Drives FriendRepository against the stub backend's friendship graph and profile store, with
 * requests made as the player "me". xUnit builds the class anew for each test case, so no stub
 * data, cache or log entry carries over. A test sets up the server side through Graph, SetCapacity
 * or an armed fault, calls the repository through Run, then compares the returned value, the
 * published lists and the stub's request log. The request log is what tells an answer from memory
 * apart from a fetched one, since both return the same shape.
 */
using Game.Player;
using Game.Social;
using Game.Tests.Backend.Rest;
using Game.Tests.Net;
using Newtonsoft.Json.Linq;
using R3;
using TestKit;
using Tools.StubBackend;

namespace Game.Tests.Social;

/// <summary>The friend repository against the stub's friendship graph, as the signed-in player "me".</summary>
public sealed class FriendRepositoryTests : IDisposable
{
    private readonly RestHarness _rest = new();
    private readonly ProfileRepository _profiles;
    /// <summary>
    /// Sink collects what the repository reports through Core, so a test can check an error that is
    /// logged rather than thrown.
    /// </summary>
    private readonly (Game.Core.LoggerCore Core, FakeLogger Sink) _log = FakeLogger.Create();
    private readonly FriendRepository _repo;

    /// <summary>
    /// The token issued for "me" goes on the shared Api, so both repositories act as that player.
    /// IsServer is turned off because GetFriendList answers (false, null) without a request while
    /// it is on.
    /// </summary>
    public FriendRepositoryTests()
    {
        _rest.Stub.UseAllModules();
        _rest.Api.SetHeader("Authorization", "Bearer " + _rest.Stub.Sessions.Issue("me"));
        _profiles = new ProfileRepository(_rest.Api, () => "me");
        _repo = new FriendRepository(_rest.Api, _profiles, log: _log.Core) { IsServer = false };
    }

    /// <summary>
    /// Tears down in reverse order of construction: both repositories use the harness's Api, so the
    /// harness goes last.
    /// </summary>
    public void Dispose()
    {
        _repo.Dispose();
        _profiles.Dispose();
        _rest.Dispose();
    }

    /// <summary>
    /// Edits here touch the server side only; the repository's lists change when it next fetches or
    /// is told of a change.
    /// </summary>
    private FriendshipStore Graph => _rest.Stub.Store<FriendshipStore>();

    /// <summary>
    /// A null capacity is written as an explicit JSON null, so the key is still present in the
    /// patch that is merged.
    /// </summary>
    private void SetCapacity(int? capacity) =>
        _rest.Stub.Store<ProfileStore>().Merge("me", new JObject { ["private"] = new JObject { ["friend_capacity"] = capacity is { } c ? c : JValue.CreateNull() } });

    /// <summary>
    /// The endpoint constants carry no leading slash but the logged paths do, hence the one added
    /// here.
    /// </summary>
    private int Requests(string method, string path) => _rest.Stub.Log.Where(r => r.Method == method && r.Path == "/" + path).Count;

    private T Run<T>(Func<Task<T>> body) => _rest.Run(body);

    /// <summary>
    /// Makes a new object on each call, so adding "u-1" twice passes two instances that share only
    /// their values.
    /// </summary>
    private static Friends.Data Record(string id) => new() { friendID = id, username = id + "-name" };

    [Fact]
    public void The_city_server_and_a_state_outside_the_lists_fetch_nothing()
    {
        _repo.IsServer = true;
        Assert.Equal((false, null), Run(() => _repo.GetFriendList(FriendState.Mutual, false)));
        _repo.IsServer = false;
        // The cast gets a number past the compiler that names none of the lists. The call still
        // returns normally, and the ArgumentOutOfRangeException shows up only in the log sink.
        Assert.Equal((false, null), Run(() => _repo.GetFriendList((FriendState)3, false)));
        // Checked after both calls, so it covers the server case and the bad state together.
        Assert.Empty(_rest.Stub.Log.Where(_ => true));
        Assert.Contains(_log.Sink.Errors, e => e is ArgumentOutOfRangeException { ParamName: "state" });
    }

    [Fact]
    public void Callers_of_one_state_share_a_fetch_and_a_forced_call_fetches_again_after_it()
    {
        Graph.MakeFriends("me", "u-b");
        // Both calls start before either is awaited, so they overlap. Awaiting the first one at
        // once would test a cached read instead of a shared fetch.
        var (first, second) = Run(async () =>
        {
            var a = _repo.GetFriendList(FriendState.Mutual, false);
            var b = _repo.GetFriendList(FriendState.Mutual, false);
            return (await a, await b);
        });
        Assert.Equal(1, Requests("GET", FriendRepository.FriendsEndpoint));
        Assert.True(first.Ok && second.Ok);
        Assert.Same(first.List, second.List);
        // Callers receive the very instance that is published, so code that edits a returned list
        // would edit the repository's current value.
        Assert.Same(first.List, _repo.Friends.CurrentValue);
        Assert.Equal("u-b", first.List!.Single().friendID);

        var (cached, forced) = Run(async () =>
        {
            var a = _repo.GetFriendList(FriendState.Mutual, true);
            var b = _repo.GetFriendList(FriendState.Mutual, true);
            return (await a, await b);
        });
        // The second forced call waited for the first and then fetched once more.
        var gets = _rest.Stub.Log.Where(r => r.Path == "/" + FriendRepository.FriendsEndpoint);
        // One GET from the shared fetch above plus one for each forced call makes three; forced
        // calls are not merged as unforced ones are.
        Assert.Equal(3, gets.Count);
        Assert.True(gets[2].Sequence > gets[1].Sequence);
        // Here "cached" holds the first forced call's list, which was fetched too. The later fetch
        // builds a new list, and that one stays published.
        Assert.NotSame(cached.List, forced.List);
        Assert.Same(forced.List, _repo.Friends.CurrentValue);
    }

    /// <summary>
    /// Covers two ways to fail: an HTTP 500, and an answer that succeeds but whose envelope holds
    /// no data. Both give (false, null) and leave the published list alone.
    /// </summary>
    [Fact]
    public void A_failed_fetch_keeps_the_last_good_list()
    {
        Graph.MakeFriends("me", "u-b");
        var good = Run(() => _repo.GetFriendList(FriendState.Mutual, true)).List;
        _rest.Stub.Faults.Arm("GET", FriendRepository.FriendsEndpoint, StubFault.Status(500));
        Assert.Equal((false, null), Run(() => _repo.GetFriendList(FriendState.Mutual, true)));
        _rest.Stub.Faults.Arm("GET", FriendRepository.FriendsEndpoint, StubFault.Answer(StubAnswer.Envelope(null)));
        Assert.Equal((false, null), Run(() => _repo.GetFriendList(FriendState.Mutual, true)));
        Assert.Same(good, _repo.Friends.CurrentValue);
        // An unforced call after the failures still returns the same instance, so a failure does
        // not empty the cache either.
        Assert.Same(good, Run(() => _repo.GetFriendList(FriendState.Mutual, false)).List);
    }

    [Fact]
    public void Local_records_make_a_cache_entry_land_first_and_are_never_doubled()
    {
        var published = new List<List<Friends.Data>>();
        // Subscribing delivers the current value at once, so the list of publications starts with
        // one entry before any record is added.
        using var _ = _repo.ReceivedInvites.Subscribe(published.Add);
        _repo.AddFriendToList(FriendState.InviteReceived, Record("u-1"));
        _repo.AddFriendToList(FriendState.InviteReceived, Record("u-1"));
        _repo.AddFriendToList(FriendState.InviteReceived, Record("u-2"));
        // A null record is ignored, and like the repeated "u-1" it publishes nothing.
        _repo.AddFriendToList(FriendState.InviteReceived, null);
        Assert.Equal(3, published.Count); // the initial empty list, then one per new record
        Assert.Equal(["u-2", "u-1"], published[^1].Select(r => r.friendID));

        // No fetch has happened yet, but the local adds count as a loaded list, so the unforced
        // call is answered from memory with no GET.
        var (ok, list) = Run(() => _repo.GetFriendList(FriendState.InviteReceived, false));
        Assert.True(ok);
        Assert.Equal(["u-2", "u-1"], list!.Select(r => r.friendID));
        Assert.Equal(0, Requests("GET", FriendRepository.ReceivedEndpoint));

        // Neither removal finds its record: "u-9" is in no list, and "u-1" is a received invite,
        // not a sent one. A removal that changes nothing must not publish, so the count stays at
        // 3.
        _repo.RemoveFriendFromList(FriendState.InviteReceived, "u-9");
        _repo.RemoveFriendFromList(FriendState.InviteSent, "u-1");
        Assert.Equal(3, published.Count);
    }

    [Fact]
    public void A_full_list_refuses_add_and_accept_without_a_request_and_an_unknown_capacity_checks_nothing()
    {
        // Ten friends against a capacity of 10 is the exact boundary: a list counts as full when
        // it reaches the capacity, not only when it exceeds it.
        for (var i = 0; i < 10; i++) Graph.MakeFriends("me", "f-" + i);
        Graph.AddRequest("u-r", "me");
        SetCapacity(10);
        // Brings the ten friends into memory, where the capacity check can count them without
        // asking the server.
        Run(() => _repo.GetFriendList(FriendState.Mutual, false));
        Assert.Equal(FriendOperationResult.MyCapacityFull, Run(() => _repo.AddFriend("u-x")));
        Assert.Equal(FriendOperationResult.MyCapacityFull, Run(() => _repo.AcceptFriendRequest("u-r")));
        Assert.Equal(0, Requests("POST", FriendRepository.AddEndpoint) + Requests("POST", FriendRepository.AcceptEndpoint));
        Assert.True(_repo.CheckCapacityFull());

        // A capacity once read stays in memory; a repository that never read one sends the request.
        SetCapacity(null);
        // Shares the Api and the profile repository with _repo but has its own lists and capacity,
        // so the 10 that _repo has read does not apply to it.
        using var fresh = new FriendRepository(_rest.Api, _profiles, log: _log.Core) { IsServer = false };
        Run(() => fresh.GetFriendList(FriendState.Mutual, false));
        // The same ten friends are loaded, yet the request goes out because there is no capacity
        // to compare them with.
        Assert.Equal(FriendOperationResult.Success, Run(() => fresh.AddFriend("u-x")));
        Assert.Equal(1, Requests("POST", FriendRepository.AddEndpoint));
        Assert.Equal("u-x", fresh.SentInvites.CurrentValue.Single().friendID);
        // The two refused calls sent no POST, so the last one logged is the add from the fresh
        // repository. The text comparison pins the body to this single key.
        Assert.Equal("{\"friend_uuid\":\"u-x\"}", _rest.Stub.Log.Where(r => r.Method == "POST").Last().Body);
    }

    /// <summary>
    /// 404 and 500 both collapse into Error; a 403 alone becomes OtherCapacityFull.
    /// </summary>
    [Theory]
    [InlineData(403, FriendOperationResult.OtherCapacityFull)]
    [InlineData(404, FriendOperationResult.Error)]
    [InlineData(500, FriendOperationResult.Error)]
    [InlineData(200, FriendOperationResult.Success)]
    public void Only_403_is_told_apart_and_a_success_without_a_record_changes_no_list(int status, FriendOperationResult expected)
    {
        // The 200 row answers with an empty envelope: the operation succeeds, but there is no
        // record to put in a list.
        var answer = status == 200 ? StubFault.Answer(StubAnswer.Envelope(null)) : StubFault.Status(status);
        _rest.Stub.Faults.Arm("POST", FriendRepository.AddEndpoint, answer);
        _rest.Stub.Faults.Arm("POST", FriendRepository.AcceptEndpoint, answer);
        Assert.Equal(expected, Run(() => _repo.AddFriend("u-x")));
        Assert.Equal(expected, Run(() => _repo.AcceptFriendRequest("u-y")));
        Assert.Empty(_repo.SentInvites.CurrentValue);
        Assert.Empty(_repo.Friends.CurrentValue);
    }

    [Fact]
    public void The_stub_refuses_a_request_to_a_user_whose_list_is_full()
    {
        // A capacity of 1 is used up by "u-z". No fault is armed, so the refusal comes from the
        // stub's own check and reaches the caller as OtherCapacityFull.
        _rest.Stub.Store<ProfileStore>().Merge("u-full", new JObject { ["private"] = new JObject { ["friend_capacity"] = 1 } });
        Graph.MakeFriends("u-full", "u-z");
        Assert.Equal(FriendOperationResult.OtherCapacityFull, Run(() => _repo.AddFriend("u-full")));
    }

    [Fact]
    public void Accept_reject_delete_and_block_move_records_and_publish_each_changed_list_as_a_copy()
    {
        Graph.AddRequest("u-a", "me");
        Graph.AddRequest("u-r", "me");
        Graph.AddRequest("u-d", "me");
        Graph.MakeFriends("me", "u-old");
        // As main-thread code, as the game calls it: the three fetches then finish one at a time on the frame loop.
        Run(() =>
        {
            // The refresh is not awaited; the completed task only satisfies Run. The Pump that
            // follows turns the loop until the three requests and the one friend have arrived.
            _repo.UpdateFriendLists(FriendState.Mutual, FriendState.InviteReceived, FriendState.InviteSent);
            return Task.FromResult(true);
        });
        _rest.Pump(() => _repo.ReceivedInvites.CurrentValue.Count == 3 && _repo.Friends.CurrentValue.Count == 1);

        Assert.Equal(FriendOperationResult.Success, Run(() => _repo.AcceptFriendRequest("u-a")));
        // The accepted player lands ahead of "u-old", the same newest-first order that local adds
        // follow.
        Assert.Equal(["u-a", "u-old"], _repo.Friends.CurrentValue.Select(r => r.friendID));
        Assert.True(Run(() => _repo.RejectFriendRequest("u-r")));
        Assert.Equal(["u-d"], _repo.ReceivedInvites.CurrentValue.Select(r => r.friendID));

        // The same id as a friend and as a request: one delete removes both.
        _repo.AddFriendToList(FriendState.Mutual, Record("u-d"));
        // These references are kept so that NotSame can prove a new list was published. Editing
        // the old list in place would also pass the content checks.
        var friendsBefore = _repo.Friends.CurrentValue;
        var requestsBefore = _repo.ReceivedInvites.CurrentValue;
        var sentPublished = 0;
        // Skip(1) drops the value replayed on subscribing, so only later publications count. "u-d"
        // is not among the sent invites, so that list must stay silent.
        using var _ = _repo.SentInvites.Skip(1).Subscribe(_ => sentPublished++);
        Assert.True(Run(() => _repo.DeleteFriend("u-d", true)));
        Assert.DoesNotContain(_repo.Friends.CurrentValue, r => r.friendID == "u-d");
        Assert.Empty(_repo.ReceivedInvites.CurrentValue);
        Assert.NotSame(friendsBefore, _repo.Friends.CurrentValue);
        Assert.NotSame(requestsBefore, _repo.ReceivedInvites.CurrentValue);
        Assert.Equal(0, sentPublished);

        Assert.True(Run(() => _repo.BlockUser("u-old")));
        Assert.Equal(["u-a"], _repo.Friends.CurrentValue.Select(r => r.friendID));
        Assert.False(Graph.AreFriends("me", "u-old"));
        Assert.True(Run(() => _repo.UnblockUser("u-old")));

        // When the server refuses, DeleteFriend returns false and the friend is still listed, so
        // the screen keeps matching the graph.
        _rest.Stub.Faults.Arm("POST", FriendRepository.UnfriendEndpoint, StubFault.Status(500));
        Assert.False(Run(() => _repo.DeleteFriend("u-a")));
        Assert.Equal(["u-a"], _repo.Friends.CurrentValue.Select(r => r.friendID));
    }

    [Fact]
    public void An_online_change_reaches_the_record_and_republishes_no_list()
    {
        Graph.MakeFriends("me", "u-b");
        Run(() => _repo.GetFriendList(FriendState.Mutual, false));
        // This is the instance held in the published list. Status updates change it in place,
        // which is why its own stream fires while the list's does not.
        var record = _repo.Friends.CurrentValue.Single();
        var lists = 0;
        var states = new List<bool?>();
        using var a = _repo.Friends.Skip(1).Subscribe(_ => lists++);
        using var b = record.IsOnlineReactive.Skip(1).Subscribe(states.Add);
        // A null status carries no news and is dropped, so the first entry in states comes from
        // the true that follows.
        _repo.UpdateUserStatus("u-b", null);
        Assert.Empty(states);
        _repo.UpdateUserStatus("u-b", true);
        _repo.UpdateUserStatus("u-b", false);
        Assert.Equal([true, false], states);
        Assert.False(record.isOnline);
        Assert.Equal(0, lists);
    }

    /// <summary>
    /// Zero is treated as not yet known, so two unforced reads cost two requests. With 12 the first
    /// read fetches and the second comes from memory, which makes three in all.
    /// </summary>
    [Fact]
    public void A_capacity_of_0_is_never_served_from_memory()
    {
        SetCapacity(0);
        Assert.Equal((true, 0), Run(() => _repo.GetFriendsCapacity(false)));
        Assert.Equal((true, 0), Run(() => _repo.GetFriendsCapacity(false)));
        Assert.Equal(2, _rest.Stub.Log.Where(r => r.Path == "/api/user/me/profile").Count);
        SetCapacity(12);
        Assert.Equal((true, 12), Run(() => _repo.GetFriendsCapacity(false)));
        Assert.Equal((true, 12), Run(() => _repo.GetFriendsCapacity(false)));
        Assert.Equal(3, _rest.Stub.Log.Where(r => r.Path == "/api/user/me/profile").Count);
        Assert.Equal(12, _repo.Capacity.CurrentValue);
    }

    /// <summary>
    /// -2 keeps its bits and reads as 4294967296 - 2 = 4294967294. The refused values would
    /// otherwise pass for real cities: 4294967296 would wrap to 0, and 8589934599, twice that plus
    /// 7, would wrap to 7. -2147483649 lies one below the signed 32-bit range.
    /// </summary>
    [Theory]
    // the record's "location", the field's bits; wider than 32 bits or not a number reads as unknown, never as city 0
    [InlineData("-2", 4294967294u)]
    [InlineData("7", 7u)]
    [InlineData("null", 0u)]
    [InlineData("4294967294", 4294967294u)]
    [InlineData("3000000000", 3000000000u)]
    [InlineData("\"12\"", 12u)]
    [InlineData("4294967296", Friends.SignedLocationConverter.UnknownLocationId)]
    [InlineData("8589934599", Friends.SignedLocationConverter.UnknownLocationId)]
    [InlineData("-2147483649", Friends.SignedLocationConverter.UnknownLocationId)]
    [InlineData("123456789012345678901234567890", Friends.SignedLocationConverter.UnknownLocationId)]
    [InlineData("7.5", Friends.SignedLocationConverter.UnknownLocationId)]
    [InlineData("{\"id\":3}", Friends.SignedLocationConverter.UnknownLocationId)]
    public void A_location_reads_in_the_records_32_bits_and_a_wider_one_is_refused(string json, uint expected)
    {
        // The row's text goes in unquoted, so it decides the token type: number, string, null or
        // object. is_online follows it to show that reading carries on correctly after a refused
        // value, even a nested object.
        var record = Newtonsoft.Json.JsonConvert.DeserializeObject<Friends.Data>("{\"friend_id\":\"u\",\"location\":" + json + ",\"is_online\":true}")!;
        Assert.Equal(expected, record.locationId);
        Assert.Equal(expected, record.LocationIdReactive.CurrentValue);
        Assert.True(record.IsOnlineReactive.CurrentValue);
    }

    [Fact]
    public void A_friend_in_a_house_reads_back_as_minus_2_through_the_list()
    {
        Graph.MakeFriends("me", "u-b");
        // -2 goes in as the presence location and comes back through the signed view of the same
        // 32 bits that locationId shows as 4294967294.
        Graph.SetPresence("u-b", true, -2);
        var friend = Run(() => _repo.GetFriendList(FriendState.Mutual, false)).List!.Single();
        Assert.Equal(-2, friend.SignedLocationId);
        Assert.True(friend.isOnline);
    }
}
