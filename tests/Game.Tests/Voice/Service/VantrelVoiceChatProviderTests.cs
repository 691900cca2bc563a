/*
 * Runs the Vantrel provider over the voice facade and a local protocol server, and checks both
 * what the provider exposes and which messages the server received. ProviderRig wires the parts
 * together, with one frame driver shared by voice and remote configuration. Tests make provider
 * calls through OnMain, then use Until to wait for whatever arrives later, such as a channel
 * message or a running microphone. Two tests go higher, through the repository and the chat
 * module, to follow a room name from caller to server.
 */
using Game.Tests.Chat;
using Game.Tests.Voice.Vantrel;
using Game.Voice.Service;
using Game.Voice.Vantrel;
using Newtonsoft.Json.Linq;
using Platform.Core.Roles;
using TestKit;

namespace Game.Tests.Voice.Service;

/// <summary>The provider over the real voice facade against the protocol double; the player table is the only fake.</summary>
internal sealed class ProviderRig : IAsyncDisposable
{
    public ProviderRig(ulong localNetworkId = 7)
    {
        // Created first, since the remote needs its driver and the address below needs its server
        // ports.
        Voice = VoiceRig.Create();
        Remote = new ChatRemote(Voice.Rig.Driver);
        // The address is stored as JSON text inside the remote values and has to be there before
        // FirstFetch, so that the endpoint provider can find the local server.
        Remote.Values[EndpointProvider.VantrelAddressKey] = new JObject
        {
            ["manager_address"] = "127.0.0.1",
            ["manager_port"] = Voice.Rig.Server.Port,
            ["streamer_address"] = "127.0.0.1",
            ["streamer_port"] = Voice.Rig.Server.Streamer.Port,
        }.ToString();
        Remote.FirstFetch();
        Provider = new VantrelVoiceChatProvider(Voice.Voice, new EndpointProvider(Remote.Manager), Players, Voice.Rig.Engine.Sessions, ProgramRole.Client)
        {
            LocalNetworkId = () => LocalNetworkId,
        };
        // Assigning after the provider is built works because the lambda reads the property on
        // each call; a test can change the id later in the same way. Zero plays the part of having
        // no networked session.
        LocalNetworkId = localNetworkId;
    }

    public ulong LocalNetworkId { get; set; }
    public VoiceRig Voice { get; }
    public VantrelRig Rig => Voice.Rig;
    public ChatRemote Remote { get; }
    public TablePlayers Players { get; } = new();
    public VantrelVoiceChatProvider Provider { get; }

    public void OnMain(Action action) => Rig.OnMain(action);

    /// <summary>
    /// Needs an earlier Initialize, as the player handler is taken to exist. The meta is the text a
    /// player signed in with: a network id such as "12", or a user id.
    /// </summary>
    public bool Blocked(string meta) => Voice.Voice.PlayerHandler!.IsBlocked(meta);

    public async ValueTask DisposeAsync()
    {
        Remote.Dispose();
        await Voice.DisposeAsync();
    }
}

public sealed class VantrelVoiceChatProviderTests
{
    /// <summary>
    /// Follows the network id 7 from sign-in to speaker list: it is sent as the metadata "7", comes
    /// back as the participant "7" and resolves to the number 7 again.
    /// </summary>
    [Fact]
    public async Task Initialise_signs_in_with_the_network_id_and_lists_the_local_speaker_under_it()
    {
        await using var p = new ProviderRig(7);
        p.OnMain(() => p.Provider.Initialize("u-1"));
        Assert.Equal(ConnectionState.Ready, p.Provider.ConnectionState.CurrentValue);
        var signedIn = p.Rig.SignedIn(1);
        Assert.Equal("7", (string?)signedIn.ReceivedOn("auth/sign-in")[0].Data?["metadata"]);

        p.OnMain(() => p.Provider.JoinRoom("42_Bench_3"));
        p.OnMain(() => p.Provider.UpdateMute(false));
        // The microphone has to be running before sound is fed in, and unmuting does not promise
        // that it already is.
        p.Rig.Until(() => p.Voice.Mic is { Running: true });
        var loud = VoiceRig.Level(960, 0.1f);
        p.Voice.Feed(loud, loud, loud);
        // Three loud blocks still give one entry, so a speaker is listed once however long the
        // talking lasts.
        Assert.Equal(["7"], p.Provider.SpeakingParticipants);
        Assert.True(p.Provider.TryResolveNetworkId("7", out var id));
        Assert.Equal(7ul, id);
        // The game's engine never joins the shared default channel by itself.
        Assert.DoesNotContain(signedIn.Received, f => f.Route == "channel/join" && (string?)f.Data?["channel"] == "public");
        Assert.Contains(signedIn.Received, f => f.Route == "channel/join" && (string?)f.Data?["channel"] == "42_Bench_3");
    }

    /// <summary>
    /// With network id 0 the sign-in metadata falls back to the user id, and "u-1" is no number, so
    /// it cannot be resolved to a network id.
    /// </summary>
    [Fact]
    public async Task Without_a_networked_session_the_user_id_names_the_local_player_and_does_not_resolve()
    {
        await using var p = new ProviderRig(0);
        p.OnMain(() => p.Provider.Initialize("u-1"));
        Assert.Equal("u-1", (string?)p.Rig.SignedIn(1).ReceivedOn("auth/sign-in")[0].Data?["metadata"]);
        Assert.False(p.Provider.TryResolveNetworkId("u-1", out _));
    }

    /// <summary>
    /// A mute is held under two names because a player may be signed in under either. The user id
    /// stays the same while the network id changes with a reconnect, so Blocked remembers the
    /// network id text last used for each user id.
    /// </summary>
    [Fact]
    public async Task Mutes_block_the_user_id_and_the_current_network_id()
    {
        await using var p = new ProviderRig();
        p.OnMain(() => p.Provider.Initialize("u-1"));
        p.Players.ByUserId["u-12"] = 12;
        p.OnMain(() => p.Provider.MuteParticipant("u-12"));
        Assert.True(p.Blocked("12"));
        Assert.True(p.Blocked("u-12"));

        // Reconnected as 15: the next initialisation moves the block.
        p.Players.ByUserId["u-12"] = 15;
        // Initialising again looks up the muted users afresh: 12 is released and 15 blocked, so
        // whoever gets 12 next is not muted by mistake.
        p.OnMain(() => p.Provider.Initialize("u-1"));
        Assert.False(p.Blocked("12"));
        Assert.True(p.Blocked("15"));
        Assert.True(p.Blocked("u-12"));

        // Gone from the city: the user id and the text stored earlier.
        p.Players.ByUserId.Remove("u-12");
        // With no table entry left to give a network id, the stored "15" is kept rather than lost.
        p.OnMain(() => p.Provider.MuteParticipant("u-12"));
        Assert.True(p.Blocked("15"));
        Assert.Equal("15", p.Provider.Blocked["u-12"]);

        // Unmuting someone who was never muted must leave the other blocks alone.
        p.OnMain(() => p.Provider.UnmuteParticipant("u-never"));
        Assert.True(p.Blocked("u-12"));
        p.OnMain(() => p.Provider.UnmuteParticipant("u-12"));
        Assert.False(p.Blocked("u-12"));
        Assert.False(p.Blocked("15"));
    }

    /// <summary>
    /// Network ids belong to one session, so Disconnect forgets the 12 but keeps "u-12" as a key.
    /// The next Initialize, with the player now absent from the table, blocks the user id alone.
    /// </summary>
    [Fact]
    public async Task After_disconnect_an_unmute_unblocks_only_the_user_id()
    {
        await using var p = new ProviderRig();
        p.OnMain(() => p.Provider.Initialize("u-1"));
        p.Players.ByUserId["u-12"] = 12;
        p.OnMain(() => p.Provider.MuteParticipant("u-12"));
        p.OnMain(() => p.Provider.Disconnect());
        Assert.Equal(ConnectionState.NotReady, p.Provider.ConnectionState.CurrentValue);
        Assert.Equal("", p.Provider.Blocked["u-12"]);
        p.Players.ByUserId.Remove("u-12");
        p.OnMain(() => p.Provider.Initialize("u-1"));
        Assert.True(p.Blocked("u-12"));
        Assert.False(p.Blocked("12"));
    }

    /// <summary>
    /// Subscribes before two Initialize calls, so a handler left over from the first would show up
    /// as a second started or ended report for the same session.
    /// </summary>
    [Fact]
    public async Task Initialising_twice_leaves_one_handler_of_each_kind()
    {
        await using var p = new ProviderRig();
        var started = new List<VoiceSessionStartInfo>();
        var ended = new List<VoiceSessionEndInfo>();
        p.Provider.OnSessionStarted += started.Add;
        p.Provider.OnSessionEnded += ended.Add;
        p.OnMain(() => p.Provider.Initialize("u-1"));
        p.OnMain(() => p.Provider.Initialize("u-1"));
        p.OnMain(() => p.Provider.JoinRoom("1_Bench_1"));
        p.OnMain(() => p.Provider.UpdateMute(false));
        p.Rig.Until(() => p.Voice.Mic is { Running: true });
        var loud = VoiceRig.Level(960, 0.1f);
        p.Voice.Feed(loud, loud, loud);
        Assert.Single(p.Provider.SpeakingParticipants);
        p.OnMain(() => p.Provider.LeaveCurrentRoom());

        var start = Assert.Single(started);
        Assert.Equal(VoicePlatform.Vantrel, start.Platform);
        var end = Assert.Single(ended);
        // The end report carries the id of the start report, and an ordinary leave has "None" as
        // its reason.
        Assert.Equal((start.SessionId, "None", VoicePlatform.Vantrel), (end.SessionId, end.FailureReason, end.Platform));
        // The engine cleared the local speaking flag as it left.
        Assert.Empty(p.Provider.SpeakingParticipants);
        Assert.Equal(ConnectionState.Ready, p.Provider.ConnectionState.CurrentValue);

        p.OnMain(() => p.Provider.JoinRoom("1_Bench_1"));
        // Joining the same room again opens a second session, which makes two starts in total.
        Assert.Equal(2, started.Count);
        // The telemetry is let go before the engine shuts down.
        p.OnMain(() => p.Provider.Disconnect());
        // Still the one end from the earlier leave: disconnecting from within a room raises no
        // further end report.
        Assert.Single(ended);
    }

    [Fact]
    public async Task State_stays_in_the_room_while_the_engine_reconnects_by_itself()
    {
        await using var p = new ProviderRig();
        p.OnMain(() => p.Provider.Initialize("u-1"));
        p.OnMain(() => p.Provider.JoinRoom("42_Bench_3"));
        var first = p.Rig.SignedIn(1);
        p.Rig.Until(() => first.ReceivedOn("channel/join").Count > 0);
        // Listening stops before the connection is closed, so the engine cannot reconnect at once
        // and the state is checked during a real outage.
        p.Rig.Server.StopListening();
        await first.CloseAsync();
        p.Rig.Driver.Step(10);
        Assert.Equal(ConnectionState.InRoom, p.Provider.ConnectionState.CurrentValue);
        Assert.Equal("42_Bench_3", p.Provider.CurrentRoom.CurrentValue);
        p.Rig.Server.StartListening();
        var second = p.Rig.SignedIn(2);
        // The test calls JoinRoom only once, so this join on the second connection comes from the
        // engine restoring its room.
        p.Rig.Until(() => second.ReceivedOn("channel/join").Any(f => (string?)f.Data?["channel"] == "42_Bench_3"));
    }

    [Fact]
    public async Task Through_the_module_a_place_is_joined_by_city_and_name_and_a_stand_up_group_is_never_a_room()
    {
        await using var p = new ProviderRig();
        using var profile = new Game.Player.EmptyProfileRepository();
        profile.SetAccount(new FakeUserAccount("u-1"));
        using var container = new Platform.Core.DI.DiContainer();
        var bus = Platform.Core.Signals.SignalBusInstaller.Install(container);
        VoiceSignals.Declare(container, Platform.Core.Signals.MissingSubscriberBehavior.Ignore);
        Game.Net.NetSignals.Declare(container, Platform.Core.Signals.MissingSubscriberBehavior.Ignore);
        var repository = new VoiceChatRepository([p.Provider], p.Rig.Driver.Loop, p.Remote.Manager, new(profile), ProgramRole.Client);
        // The city id is put before the place name, so city 42 and "Bench_3" become the room
        // "42_Bench_3".
        var module = new VoiceChatModule(bus, repository, null, null, ProgramRole.Client) { CityId = () => 42 };
        var invoker = new ChangeChanelEventInvoker(bus);
        p.OnMain(() =>
        {
            repository.Initialize();
            module.Initialize();
            invoker.Initialize();
            // Fired once the invoker, module and repository are initialised, so their handlers are
            // in place; "7_Public" must still not reach the server as a join.
            bus.Fire(new Game.Core.GameEvents.Voice.ChangeChanelEvent("7_Public"));
            for (var i = 0; i < 3; i++) module.ConnectVoiceChat("Bench_3");
        });
        var connection = p.Rig.SignedIn(1);
        // Waiting for at least one join matters for the check below, since Assert.All passes on an
        // empty list.
        p.Rig.Until(() => repository.IsInChannel("42_Bench_3") && connection.ReceivedOn("channel/join").Count > 0);
        p.Rig.Driver.Step(10);
        Assert.All(connection.ReceivedOn("channel/join"), f => Assert.Equal("42_Bench_3", (string?)f.Data?["channel"]));

        p.OnMain(module.DisconnectVoiceChat);
        p.Rig.Until(() => connection.ReceivedOn("channel/left").Count > 0);
        p.OnMain(() =>
        {
            // Taken down in the reverse order of initialisation, so each part goes before the one
            // it was set up on.
            invoker.Dispose();
            module.Dispose();
            repository.Dispose();
        });
    }

    [Fact]
    public async Task Through_the_repository_a_place_room_is_joined_and_left_on_the_double()
    {
        await using var p = new ProviderRig();
        using var profile = new Game.Player.EmptyProfileRepository();
        profile.SetAccount(new FakeUserAccount("u-1"));
        var repository = new VoiceChatRepository([p.Provider], p.Rig.Driver.Loop, p.Remote.Manager, new(profile), ProgramRole.Client);
        // OnMain takes a plain Action, so the task is kept here and polled afterwards rather than
        // awaited inside.
        Task? connect = null;
        p.OnMain(() =>
        {
            repository.Initialize();
            connect = repository.Connect("42_Bench_3");
        });
        p.Rig.Until(() => connect!.IsCompleted);
        var connection = p.Rig.SignedIn(1);
        p.Rig.Until(() => connection.ReceivedOn("channel/join").Count > 0);
        Assert.Equal("42_Bench_3", (string?)connection.ReceivedOn("channel/join")[0].Data?["channel"]);
        // The different casing is deliberate: the channel comparison ignores case, while the name
        // sent to the server keeps it.
        Assert.True(repository.IsInChannel("42_bench_3"));

        p.OnMain(repository.Disconnect);
        p.Rig.Until(() => connection.ReceivedOn("channel/left").Count > 0);
        // Leaving sends an explicit JSON null as the channel. A message without that property
        // would give a C# null here and fail the check.
        Assert.Equal(JTokenType.Null, connection.ReceivedOn("channel/left")[0].Data?["channel"]?.Type);
        p.OnMain(repository.Dispose);
    }

    [Fact]
    public async Task Engine_session_reports_are_translated()
    {
        await using var p = new ProviderRig();
        var pings = new List<VoiceCriticalPingInfo>();
        var errors = new List<VoiceSessionErrorInfo>();
        var ended = new List<VoiceSessionEndInfo>();
        p.Provider.OnCriticalPing += pings.Add;
        p.Provider.OnSessionError += errors.Add;
        p.Provider.OnSessionEnded += ended.Add;
        p.OnMain(() => p.Provider.Initialize("u-1"));
        var sessions = p.Rig.Engine.Sessions;
        p.OnMain(() =>
        {
            sessions.StartSession();
            // A ping of 6000 is reported as HighLatency with its own value, whereas -1 counts as a
            // Timeout and is reported as 10000.
            sessions.RecordPing(6000);
            sessions.RecordPing(-1);
            sessions.ReportError("E1", "lost", false);
        });
        p.Rig.Until(() => errors.Count == 1);
        p.OnMain(() => sessions.EndSession(VoiceFailureReason.None));

        Assert.Equal([("HighLatency", 6000f), ("Timeout", 10000f)], pings.Select(i => (i.PingType, i.PingValueMs)));
        Assert.Equal(("E1", "lost", false, VoicePlatform.Vantrel), (errors[0].ErrorCode, errors[0].ErrorMessage, errors[0].IsFatal, errors[0].Platform));
        var end = Assert.Single(ended);
        Assert.Equal((1, VoicePlatform.Vantrel), (end.ErrorCount, end.Platform));
        // EndSession was given None, yet the session ends unsuccessfully as HighCriticalPingRate,
        // since both recorded pings were critical.
        Assert.Equal(("HighCriticalPingRate", false), (end.FailureReason, end.Success));
        Assert.Equal(pings[0].SessionId, end.SessionId);
    }
}
