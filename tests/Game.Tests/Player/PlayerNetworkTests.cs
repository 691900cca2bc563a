/*
 * Runs a city server and several clients in one process and checks what each peer sees of the
 * others' avatars. Tests put profiles into the server's source, connect clients through the rig,
 * step frames so messages arrive, then read the same avatar from different peers. Two sources feed
 * an avatar: the server's fetch fills the identity values, while the owner's account copy fills
 * skin, bio, status and the like. Nothing moves between peers unless the rig is stepped, so an
 * assertion on a remote copy needs a step after the write. The last class swaps the in-process
 * profile source for a real HTTP call to a stub backend.
 */
using Game.Player;
using Game.Shop;
using Platform.Net.Objects;

namespace Game.Tests.Player;

/// <summary>Avatars, shared values and the registry: a city server and clients in lockstep on the in-memory network.</summary>
public sealed class PlayerNetworkTests : IDisposable
{
    /// <summary>
    /// Too long for the display name on purpose. Each letter takes two bytes in UTF-8, so the 28
    /// bytes that survive are exactly the first 14 letters, which the tests spell as `[..14]`.
    /// </summary>
    private const string PersianName = "ابپتثجچحخدذرزژسشصضطظ"; // 20 letters, 40 bytes

    private readonly PlayerRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The defaults fill the values that the first test reads back, and Bob's account passes nulls
    /// to cover the empty cases. The feature key has a null value because its presence alone must
    /// yield `VipBubble`. No mount is given, so a mount seen later can only come from a direct
    /// `Set`.
    /// </summary>
    private static Profile Account(string id, string name, string display, string skin = "s", string? pet = "p", string? aura = "a",
        int? status = 3, string bio = "bio", string? verified = "2024-05-01T10:00:00Z") => new()
        {
            Id = id,
            UserName = name,
            DisplayName = display,
            VerifiedAt = verified,
            Equipment = new EquipmentInfo(skin, pet, aura),
            MetaData = new MetaDataInfo(null, null, "#f00"),
            Status = status,
            Bio = bio,
            SubscriptionState = new SubscriptionShopItem { rarity = Rarity.Epic, features = new() { ["bubble_chat"] = null } },
        };

    /// <summary>
    /// Server profiles are stored before the clients connect because connecting triggers the fetch;
    /// a missing entry would fail it and leave the identity values empty until the retry. Each
    /// client also gets its own account, from which the owner-written values come. The last half
    /// second lets both avatars reach both clients.
    /// </summary>
    private (PlayerRig.Peer A, PlayerRig.Peer B) TwoPlayers()
    {
        _rig.ServerProfiles.Profiles["ua"] = Account("ua", "alice", PersianName);
        _rig.ServerProfiles.Profiles["ub"] = Account("ub", "bob", "Bob", skin: "s2", pet: null, aura: null, status: null);
        var a = _rig.AddClient("ua", Account("ua", "alice", PersianName));
        var b = _rig.AddClient("ub", Account("ub", "bob", "Bob", skin: "s2", pet: null, aura: null, status: null));
        _rig.StepSeconds(0.5);
        return (a, b);
    }

    /// <summary>
    /// The local client id doubles as the owner id, so it finds the same player's avatar on any
    /// peer through `AvatarOf`.
    /// </summary>
    private static ulong Id(PlayerRig.Peer p) => p.Manager.LocalClientId;

    [Fact]
    public void Every_client_reads_the_others_values_and_a_late_joiner_gets_them_with_the_avatar()
    {
        var (a, b) = TwoPlayers();
        var aOnB = b.AvatarOf(Id(a))!;
        Assert.Equal((true, "ua"), aOnB.UserId.Get());
        Assert.Equal((true, "alice"), aOnB.UserName.Get());
        Assert.Equal((true, PersianName[..14]), aOnB.DisplayName.Get()); // cut to 28 bytes
        Assert.Equal((true, true), aOnB.IsVerified.Get());
        Assert.Equal("#f00", aOnB.PollColor.Get().value);
        Assert.Equal(("p", "a", "s", 3, "bio"), (aOnB.Pet.Get().value, aOnB.Aura.Get().value, aOnB.Skin.Get().value, aOnB.Status.Get().value, aOnB.Bio.Get().value));
        // The account never supplies a mount, yet the value reads as valid and empty rather than
        // as not received.
        Assert.Equal((true, ""), aOnB.Mount.Get());
        Assert.Equal(new SubscriptionState(Rarity.Epic, SubscriptionFeatures.VipBubble), aOnB.SubscriptionState.Get().value);
        Assert.Equal(default, aOnB.PlayerGameState.Get().value);

        var bOnA = a.AvatarOf(Id(b))!;
        // Null pet, aura and status are replicated as empty strings and 0, so readers don't have
        // to handle null.
        Assert.Equal(("", "", 0), (bOnA.Pet.Get().value, bOnA.Aura.Get().value, bOnA.Status.Get().value));

        // Set before the third client exists, so that client can learn "horse" only from the state
        // it receives on joining, not from a change message.
        a.AvatarOf(Id(a))!.Mount.Set("horse");
        _rig.StepSeconds(0.3);
        // This user has no profile, so its own identity fetch fails. That doesn't matter here,
        // since only A's avatar is read on C.
        var c = _rig.AddClient("uc");
        _rig.StepSeconds(0.3);
        var aOnC = c.AvatarOf(Id(a))!;
        Assert.Equal(("ua", PersianName[..14], "horse", "bio"), (aOnC.UserId.Get().value, aOnC.DisplayName.Get().value, aOnC.Mount.Get().value, aOnC.Bio.Get().value));

        // Names follow the owner's view and later renames.
        Assert.Equal("MyPlayer_alice", a.AvatarOf(Id(a))!.GameObject.Name);
        Assert.Equal("Player_alice", aOnB.GameObject.Name);
        // The server's source must change before the owner asks for a refresh, otherwise the fetch
        // would return the old name again.
        _rig.ServerProfiles.Profiles["ua"].UserName = "alicia";
        aOnB = b.AvatarOf(Id(a))!;
        a.Profile.SetAccount(Account("ua", "alicia", PersianName)); // differs from the replicated name: the owner asks for a refresh
        // Waiting the whole minimum interval plus half a second covers a refresh held back by the
        // fetch made on connecting, and the trip to the clients.
        _rig.StepSeconds(ServerProfileWriter.MinInterval + 0.5);
        Assert.Equal("Player_alicia", aOnB.GameObject.Name);
        Assert.Equal("MyPlayer_alicia", a.AvatarOf(Id(a))!.GameObject.Name);
    }

    [Fact]
    public void Before_the_server_answers_the_identity_values_are_empty_and_invalid()
    {
        // With answers held, each fetch parks in a queue until the test completes it, which
        // freezes the moment between spawning and the server's answer.
        _rig.ServerProfiles.Hold = true;
        var a = _rig.AddClient("ua", Account("ua", "alice", "Alice"));
        var own = a.AvatarOf(Id(a))!;
        // The false flag lets a reader tell "no answer yet" from a value that really is empty.
        Assert.Equal((false, ""), own.UserId.Get());
        Assert.Equal((false, ""), own.UserName.Get());
        Assert.Equal((false, ""), own.DisplayName.Get());
        Assert.Equal((true, "s"), own.Skin.Get()); // the owner's own copy arrived
        Assert.Equal(["ua"], _rig.ServerProfiles.Fetches);
        // Completing the task only makes the answer available; the frames stepped next let the
        // writer apply it and the network deliver it.
        _rig.ServerProfiles.Held.Dequeue().SetResult(Account("ua", "alice", "Alice"));
        _rig.StepSeconds(0.3);
        Assert.Equal((true, "Alice"), own.DisplayName.Get());
    }

    [Fact]
    public void Identity_values_written_by_an_owner_are_refused_everywhere()
    {
        var (a, b) = TwoPlayers();
        var own = a.AvatarOf(Id(a))!;
        // A client that skips the account copy and writes the identity variables directly.
        foreach (var name in new[] { "userId", "displayName", "isVerified", "subscriptionState" })
        {
            // The variables aren't public, so reflection reaches them by field name. Renaming one
            // of these fields in `SharedVariables` makes `GetField` return null and breaks this
            // test at run time, not at compile time.
            var field = typeof(SharedVariables).GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
            var variable = field.GetValue(own)!;
            var valueProperty = variable.GetType().GetProperty("Value")!;
            // Each forged value is boxed as the type its variable holds, because
            // `PropertyInfo.SetValue` does no conversion between unrelated structs. Every one
            // differs from the real value: A is "ua", verified and `Epic`.
            object forged = name switch
            {
                "userId" => new Platform.Net.Serialization.FixedString64Bytes("ub"),
                "displayName" => new Platform.Net.Serialization.FixedString32Bytes("Admin"),
                "isVerified" => false,
                _ => new SubscriptionState(Rarity.Divine, (SubscriptionFeatures)511),
            };
            valueProperty.SetValue(variable, forged);
        }
        _rig.StepSeconds(0.5);
        // The owner's own view is checked too: a refused write must not linger as a local value on
        // the client that made it.
        foreach (var view in new[] { own, b.AvatarOf(Id(a))!, _rig.Server.AvatarOf(Id(a))! })
        {
            Assert.Equal("ua", view.UserId.Get().value);
            Assert.Equal(PersianName[..14], view.DisplayName.Get().value);
            Assert.True(view.IsVerified.Get().value);
            Assert.Equal(new SubscriptionState(Rarity.Epic, SubscriptionFeatures.VipBubble), view.SubscriptionState.Get().value);
        }
    }

    [Fact]
    public void Refresh_requests_are_coalesced_to_one_fetch_per_five_seconds()
    {
        var (a, b) = TwoPlayers();
        // This one fetch comes from connecting and starts the interval that the requests below run
        // into.
        Assert.Equal(1, _rig.ServerProfiles.Fetches.Count(f => f == "ua"));
        _rig.ServerProfiles.Profiles["ua"].DisplayName = "Renamed";
        var own = a.AvatarOf(Id(a))!;
        // Twenty requests in one burst must collapse into a single pending refresh instead of
        // queueing twenty fetches.
        for (var i = 0; i < 20; i++) own.RequestProfileRefreshServerRpc();
        _rig.StepSeconds(1);
        Assert.Equal(1, _rig.ServerProfiles.Fetches.Count(f => f == "ua")); // the first fetch was under 5 s ago
        var fetchFrames = new List<int>();
        // Converts 12 seconds of game time to a frame count, so the loop can note the frame of
        // each fetch.
        var frames = (int)(12 / Platform.Core.Frame.ManualFrameDriver.DefaultFrameDelta);
        for (var t = 0; t < frames; t++)
        {
            // The count is taken before the step, so a fetch is credited to the frame in which it
            // ran. Nobody requests a refresh for B, so the total rises only for A.
            var before = _rig.ServerProfiles.Fetches.Count;
            _rig.Step();
            if (t % 10 == 0) own.RequestProfileRefreshServerRpc();
            if (_rig.ServerProfiles.Fetches.Count > before) fetchFrames.Add(t);
        }
        // The first fetch is already over a second old when the loop starts. With one allowed
        // every 5 seconds, the pending one comes a few seconds in and the next 5 seconds later,
        // giving two, or three at the edges.
        Assert.InRange(fetchFrames.Count, 2, 3); // 12 s of steady requests
        // Pairs each fetch frame with the following one and turns the gap into seconds; the 0.05
        // allows for intervals that end between frames.
        foreach (var (x, y) in fetchFrames.Zip(fetchFrames.Skip(1)))
            Assert.True((y - x) * Platform.Core.Frame.ManualFrameDriver.DefaultFrameDelta >= ServerProfileWriter.MinInterval - 0.05);
        // The new name was stored after the first fetch, and the fake hands out copies, so B can
        // see it only through a later fetch.
        Assert.Equal("Renamed", b.AvatarOf(Id(a))!.DisplayName.Get().value);
    }

    [Fact]
    public void A_failed_server_fetch_is_retried_and_a_departure_cancels_it()
    {
        // With no entry for "ua" the fake returns a faulted task, which stands for a backend
        // error. The profile is added afterwards so that the retry succeeds.
        var a = _rig.AddClient("ua"); // no profile on the "backend" yet
        Assert.Single(_rig.ServerProfiles.Fetches);
        _rig.ServerProfiles.Profiles["ua"] = Account("ua", "alice", "Alice");
        // Nobody asks for a refresh here: the second fetch has to come from the writer's own retry
        // once the 5 seconds have passed.
        _rig.StepSeconds(5.5);
        Assert.Equal(2, _rig.ServerProfiles.Fetches.Count);
        Assert.Equal("Alice", a.AvatarOf(Id(a))!.DisplayName.Get().value);

        _rig.ServerProfiles.Hold = true;
        a.AvatarOf(Id(a))!.RequestProfileRefreshServerRpc();
        // Long enough for the interval since the last fetch to expire, so the request is in
        // flight, and held, when A leaves.
        _rig.StepSeconds(5.5);
        Assert.Single(_rig.ServerProfiles.Held);
        a.Manager.Shutdown();
        _rig.StepSeconds(0.5);
        // Answers under a different name after the avatar is gone from the server, so the
        // continuation runs with nothing left to write to.
        _rig.ServerProfiles.Held.Dequeue().SetResult(Account("ua", "late", "Late"));
        _rig.StepSeconds(0.2); // a late answer for a gone client writes nothing and throws nothing
        Assert.Null(_rig.Server.AvatarOf(Id(a)));
    }

    [Fact]
    public void The_registry_finds_players_and_relays_changes_on_server_and_clients()
    {
        // Subscribed before anyone connects, because the server's registry announces players while
        // they join.
        var serverAdded = new List<ulong>();
        var serverRemoved = new List<ulong>();
        _rig.Server.Players.OnPlayerAddedToRepository += e => serverAdded.Add(e.NetworkId);
        _rig.Server.Players.OnPlayerRemovedFromRepository += serverRemoved.Add;
        var (a, b) = TwoPlayers();
        // Counts additions and removals together. It must still be zero after B leaves, since a
        // client's registry finds players without keeping a list and so raises neither event.
        var clientAdded = 0;
        b.Players.OnPlayerAddedToRepository += _ => clientAdded++;
        b.Players.OnPlayerRemovedFromRepository += _ => clientAdded++;
        var bioOnB = new List<(ulong, string)>();
        b.Players.OnBioChange += (e, v) => bioOnB.Add((e.NetworkId, v));
        var skinOnServer = new List<(ulong, string)>();
        _rig.Server.Players.OnSkinChange += (e, v) => skinOnServer.Add((e.NetworkId, v));
        var anyOnA = 0;
        a.Players.OnUserNameChange += (_, _) => anyOnA++;
        a.Players.OnBioChange += (_, _) => anyOnA++;
        a.Players.OnSkinChange += (_, _) => anyOnA++;
        a.Players.OnMountChange += (_, _) => anyOnA++;

        Assert.Equal([Id(a), Id(b)], serverAdded);
        // The same lookups must work on the server, which keeps a list, and on clients, which
        // don't.
        foreach (var registry in new[] { _rig.Server.Players, a.Players, b.Players })
        {
            Assert.True(registry.TryGetByUserId("ua", out var byId));
            Assert.Equal(Id(a), byId.NetworkId);
            Assert.True(registry.TryGetByUserName("bob", out var byName));
            Assert.Equal(Id(b), byName.NetworkId);
            Assert.Equal("Bob", byName.DisplayName!.Get().value);
            // Empty and null names must miss and return a default entry, even though an avatar
            // without a server answer also has empty names.
            Assert.False(registry.TryGetByUserId("", out var none));
            Assert.Equal(default, none);
            Assert.Null(none.NetworkObject);
            Assert.False(registry.TryGetByUserName(null, out _));
            Assert.True(registry.TryGetByNetworkObject(byName.NetworkObject, out var byObject));
            // Entries compare by value: one found by name equals one found by network object.
            Assert.Equal(byName, byObject);
        }
        Assert.Empty(b.Players.Players); // a client keeps no list

        // An unchanged account copy raises nothing; a change fires on B for A and never touches the mount.
        a.AvatarOf(Id(a))!.Mount.Set("horse");
        _rig.StepSeconds(0.3);
        // Clears whatever the mount change above added, so the next check sees only the effect of
        // the repeated account copy.
        anyOnA = 0;
        a.Profile.SetAccount(Account("ua", "alice", PersianName));
        _rig.StepSeconds(0.3);
        Assert.Equal(0, anyOnA);
        a.Profile.SetAccount(Account("ua", "alice", PersianName, bio: "new", skin: "s9"));
        _rig.StepSeconds(0.3);
        // Comparing the whole list also proves that the earlier, identical account copy raised no
        // bio event on B.
        Assert.Equal([(Id(a), "new")], bioOnB);
        Assert.Contains((Id(a), "s9"), skinOnServer);
        Assert.Equal("horse", b.AvatarOf(Id(a))!.Mount.Get().value);

        // Scene change on the server: lookups still find both; a duplicate connect leaves one entry.
        Assert.True(_rig.Server.World.SceneManager.SetActiveScene(_rig.Server.World.SceneManager.CreateScene("other")));
        Assert.True(_rig.Server.Players.TryGetByUserId("ub", out _));
        Assert.Equal(2, _rig.Server.Players.Players.Count);
        // Calls the handler directly for a client that is already listed, as a repeated connect
        // notice would.
        _rig.Server.Players.OnClientConnected(Id(a));
        Assert.Equal(2, _rig.Server.Players.Players.Count);

        b.Manager.Shutdown();
        _rig.StepSeconds(0.5);
        Assert.Equal([Id(b)], serverRemoved);
        Assert.False(_rig.Server.Players.TryGetByUserId("ub", out _));
        Assert.False(a.Players.TryGetByUserId("ub", out _));
        Assert.Equal(0, clientAdded);
    }

    [Fact]
    public void An_entry_is_a_copy_whose_accessors_write_and_read_the_live_values()
    {
        // Takes three entries for the same player, from the server, the other client and the
        // owner, to compare what each can reach.
        var (a, b) = TwoPlayers();
        Assert.True(_rig.Server.Players.TryGetByNetworkId(Id(a), out var onServer));
        Assert.True(b.Players.TryGetByNetworkId(Id(a), out var onB));
        Assert.True(a.Players.TryGetByNetworkId(Id(a), out var own));
        Assert.True(own.Utilities.Client.IsLocalClient(a.Manager));
        Assert.False(onB.Utilities.Client.IsLocalClient(b.Manager));

        own.Mount!.Set("horse"); // the owner writes its mount through its entry
        _rig.StepSeconds(0.3);
        Assert.Equal("horse", onServer.Mount!.Get().value);
        Assert.Equal("horse", onB.Mount!.Get().value);
        Assert.Equal("p", onB.Pet!.Get().value);

        // The server forgets A; entries handed out before keep what they held.
        _rig.Server.Players.OnClientDisconnected(Id(a));
        Assert.False(_rig.Server.Players.TryGetByNetworkId(Id(a), out var gone));
        Assert.Equal(default, gone);
        Assert.Null(gone.Mount);
        // A default entry answers true for client 0, so ownership means nothing unless the lookup
        // that produced the entry succeeded.
        Assert.True(gone.Utilities.Client.IsOwner(0));
        Assert.Equal(Id(a), onServer.NetworkId);
        Assert.Equal("horse", onServer.Mount!.Get().value);
    }

    [Fact]
    public void A_value_change_on_an_avatar_the_registry_does_not_list_fires_no_event()
    {
        var (a, b) = TwoPlayers();
        // Runs on both kinds of peer, because the server looks in its list while a client has to
        // resolve the avatar another way.
        foreach (var peer in new[] { _rig.Server, b })
        {
            var heard = new List<ulong>();
            peer.Players.OnBioChange += (e, _) => heard.Add(e.NetworkId);
            // An avatar object that no connected client has as its player object (yet).
            var unlisted = peer.World.CreateObject("unlisted").AddComponent<NetworkObject>();
            peer.Players.InvokeBioChange(unlisted, "x");
            // The second call uses a real player's avatar and shows that the handler is attached,
            // so the silence after the first call is meaningful.
            peer.Players.InvokeBioChange(peer.AvatarOf(Id(a))!.NetworkObject!, "y");
            Assert.Equal([Id(a)], heard);
        }
    }

    [Fact]
    public void Only_the_owner_tags_its_avatar_and_the_server_writes_order()
    {
        var (a, b) = TwoPlayers();
        Assert.Equal(PlayerBase.MainPlayerTag, a.AvatarOf(Id(a))!.GameObject.Tag);
        Assert.NotEqual(PlayerBase.MainPlayerTag, b.AvatarOf(Id(a))!.GameObject.Tag);
        Assert.NotEqual(PlayerBase.MainPlayerTag, _rig.Server.AvatarOf(Id(a))!.GameObject.Tag);

        var serverBase = _rig.Server.AvatarOf(Id(a))!.GetComponent<PlayerBase>()!;
        // The event names B, so A's avatar must ignore it and keep order 0; the same event naming
        // A is applied.
        serverBase.ChangeOrder(new Game.Core.GameEvents.PlaceEvents.ChangeOrder(1, Id(b)));
        Assert.Equal(0, serverBase.Order);
        serverBase.ChangeOrder(new Game.Core.GameEvents.PlaceEvents.ChangeOrder(1, Id(a)));
        _rig.StepSeconds(0.3);
        Assert.Equal(1, b.AvatarOf(Id(a))!.GetComponent<PlayerBase>()!.Order);
        // Read from B's copy after replication: order 1 makes the player count as VIP there too.
        Assert.True(b.AvatarOf(Id(a))!.GetComponent<PlayerBase>()!.IsVip().Result);

        var shadowed = a.AvatarOf(Id(a))!.GetComponent<PlayerBase>()!;
        // The rig's small template has no sprite renderer, so one is added for the shadow calls.
        shadowed.ShadowSpriteRenderer = shadowed.GameObject.AddComponent<Platform.Engine.World.SpriteRenderer>();
        shadowed.SetShadowColor(new Platform.Engine.Mathematics.Color(0.2f, 0.3f, 0.4f, 1f));
        // Red, green and blue pass through, but the alpha of 1 given above comes out as 0.75.
        Assert.Equal(new Platform.Engine.Mathematics.Color(0.2f, 0.3f, 0.4f, 0.75f), shadowed.ShadowSpriteRenderer.Color);
        shadowed.SetShadow(false);
        Assert.False(shadowed.ShadowSpriteRenderer.Enabled);
    }
}

/// <summary>The server's identity fetch over loopback against the stub backend.</summary>
public sealed class ServerProfileFetchTests : IDisposable
{
    private readonly Tools.StubBackend.StubServer _stub = Tools.StubBackend.StubServer.Start();
    private readonly ProfileStubModule _module = new();
    private readonly string _data = Directory.CreateTempSubdirectory("player-server-").FullName;
    /// <summary>
    /// Null until the rig's constructor calls the factory in the test, because the handler needs
    /// the server's frame loop.
    /// </summary>
    private Game.Backend.Rest.ApiHandler? _api;

    /// <summary>
    /// The handler goes first since it uses both the stub and the data directory. The rig is
    /// already gone by then: its `using` ends with the test method.
    /// </summary>
    public void Dispose()
    {
        _api?.Dispose();
        _stub.Dispose();
        Directory.Delete(_data, true);
    }

    [Fact]
    public void The_server_reads_the_bound_users_profile_under_its_own_token()
    {
        _stub.Use(_module);
        _module.Profiles["ua"] = Newtonsoft.Json.Linq.JObject.Parse("""{"uuid":"ua","username":"alice","name":"Alice","verified_at":"2024-05-01T10:00:00Z","equipment":{},"metadata":{}}""");
        using var rig = new PlayerRig(loop =>
        {
            _api = new Game.Backend.Rest.ApiHandler(_stub.BaseUrl, null, new Game.Backend.Rest.ApiHandlerOptions { FrameLoop = loop, PersistentDataPath = _data });
            _api.SetHeader("Authorization", "Bearer server-api-token");
            return new ServerProfileSource(_api);
        });
        // No account is passed, so the values read on the client's own avatar can only have come
        // through the server's fetch.
        var a = rig.AddClient("ua");
        var own = a.AvatarOf(a.Manager.LocalClientId)!;
        // The HTTP answer takes real time, so this steps zero-length frames until it arrives; the
        // next line then advances game time to carry the values to the client.
        rig.StepUntilReal(() => rig.Server.AvatarOf(a.Manager.LocalClientId)!.DisplayName.Get().isValid, TimeSpan.FromSeconds(20));
        rig.StepSeconds(0.3);
        Assert.Equal(("ua", "alice", "Alice", true), (own.UserId.Get().value, own.UserName.Get().value, own.DisplayName.Get().value, own.IsVerified.Get().value));
        Assert.Empty(rig.Errors);
        // `Single` also proves that the server fetched once, with no retry and no GET from the
        // client.
        var fetch = Assert.Single(_stub.Log.Where(r => r.Method == "GET"));
        Assert.Equal("/api/user/ua/profile", fetch.Path);
        Assert.Equal("server-api-token", fetch.BearerToken);
    }
}
