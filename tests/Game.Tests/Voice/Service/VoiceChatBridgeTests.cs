/*
 * Drives VoiceChatBridge between a signal bus and a repository that the tests write by hand, and
 * checks both directions. Changes in the repository come out as voice signals, which are collected
 * in fired; signals fired on the bus come out as repository calls, which are collected in Calls.
 * The constructor declares the signals, subscribes its recorders and then initialises the bridge,
 * so a test starts with a live one. The last test puts a second bridge over an in-memory client
 * and server, stepped frame by frame, to follow a lost connection through to Disconnect.
 */
using Game.Core;
using Game.Tests.Telemetry;
using Game.Voice.Service;
using Platform.Core.Collections;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Core.Roles;
using Platform.Core.Signals;
using Platform.Net.Session;
using Platform.Net.Transports;
using R3;
using TestKit;

namespace Game.Tests.Voice.Service;

/// <summary>A repository whose tables the test writes; resolves participant ids through a table.</summary>
internal sealed class TableRepository : IVoiceChatRepository
{
    public ObservableList<string> Speaking { get; } = [];
    public ReactiveProperty<string> Channel { get; } = new("");
    public ReactiveProperty<ConnectionState> State { get; } = new(Game.Voice.Service.ConnectionState.NotReady);
    public Dictionary<string, ulong> Ids { get; } = [];
    public List<string> Calls { get; } = [];

    public VoicePlatform ActivePlatform { get; set; }
    public ReadOnlyReactiveProperty<ConnectionState> ConnectionState => State;
    public IReadOnlyObservableList<string> SpeakingParticipants => Speaking;
    /// <summary>
    /// Starts muted and changes only when a test writes it, because SetMute and ToggleMute below
    /// just record the call.
    /// </summary>
    public ReactiveProperty<bool> Muted { get; } = new(true);
    public ReadOnlyReactiveProperty<bool> IsMuted => Muted;
    public List<string> Joined { get; } = [];
    public ReadOnlyReactiveProperty<string> ActiveChannel => Channel;

    public event Action<VoiceSessionStartInfo>? OnSessionStarted;
    public event Action<VoiceCriticalPingInfo>? OnCriticalPing;
    public event Action<VoiceSessionErrorInfo>? OnSessionError;
    public event Action<VoiceSessionEndInfo>? OnSessionEnded;

    /// <summary>
    /// Records the room and completes at once without touching Channel or State, so a test that
    /// needs the join to take effect writes those itself.
    /// </summary>
    public Task Connect(string roomId)
    {
        Joined.Add(roomId);
        return Task.CompletedTask;
    }
    public void Disconnect() => Calls.Add("Disconnect");
    public void ToggleMute() => Calls.Add("ToggleMute");
    public void SetMute(bool mute) => Calls.Add($"SetMute {mute}");
    public bool IsInChannel(string? channelName) => false;
    public void MuteParticipant(string userId) => Calls.Add($"MuteParticipant {userId}");
    public void UnmuteParticipant(string userId) => Calls.Add($"UnmuteParticipant {userId}");
    /// <summary>
    /// An id missing from the table gives false and a networkId of 0.
    /// </summary>
    public bool TryResolveNetworkId(string participantId, out ulong networkId) => Ids.TryGetValue(participantId, out networkId);

    public void RaiseStarted(VoiceSessionStartInfo info) => OnSessionStarted?.Invoke(info);
    public void RaisePing(VoiceCriticalPingInfo info) => OnCriticalPing?.Invoke(info);
    public void RaiseError(VoiceSessionErrorInfo info) => OnSessionError?.Invoke(info);
    public void RaiseEnded(VoiceSessionEndInfo info) => OnSessionEnded?.Invoke(info);
}

public sealed class VoiceChatBridgeTests : IDisposable
{
    private readonly TableRepository repository = new();
    private readonly SignalBus bus = new();
    private readonly FakeLogger log = new();
    private readonly List<string> fired = [];
    private readonly VoiceChatBridge bridge;

    public VoiceChatBridgeTests()
    {
        bus.DeclareSignal<GameEvents.Voice.MuteSelf>();
        bus.DeclareSignal<GameEvents.PlaceEvents.ExitPlace>();
        bus.DeclareSignal<GameEvents.Voice.OnJoinedChanel>();
        bus.DeclareSignal<GameEvents.Voice.OnLeftChannel>();
        bus.DeclareSignal<GameEvents.Voice.OnPlayerSpeakUpdate>();
        // The recorders subscribe before the bridge is initialised, so a signal sent during
        // initialisation would show up in fired too.
        bus.Subscribe<GameEvents.Voice.OnJoinedChanel>(() => fired.Add("joined"));
        bus.Subscribe<GameEvents.Voice.OnLeftChannel>(() => fired.Add("left"));
        bus.Subscribe<GameEvents.Voice.OnPlayerSpeakUpdate>(s => fired.Add($"speak {s.IsSpeaking} {s.Id}"));
        // The null is the network manager: this bridge runs without a connection and is driven by
        // the bus and the repository alone.
        bridge = new VoiceChatBridge(repository, bus, null, ProgramRole.Client, log.Core, new Game.World.PlaceExitSource(bus));
        bridge.Initialize();
    }

    public void Dispose() => bridge.Dispose();

    [Fact]
    public void Speakers_are_reported_by_network_id()
    {
        repository.Speaking.Add("u-guest"); // cannot be resolved
        repository.Speaking.Remove("u-guest");
        Assert.Empty(fired);

        repository.Ids["a"] = 7;
        repository.Speaking.Add("a");
        repository.Speaking.Remove("a");
        repository.Speaking.Add("a");
        repository.Ids["a"] = 9; // the player reconnected under another id
        // The participant is still listed, now with 7 remembered and 9 in the table. The bridge
        // has to silence 7 before it announces 9, or listeners would go on treating 7 as speaking.
        repository.Speaking.Add("a");
        Assert.Equal(["speak True 7", "speak False 7", "speak True 7", "speak False 7", "speak True 9"], fired);
    }

    [Fact]
    public void Room_changes_fire_joined_and_left_with_every_speaker_silenced_first()
    {
        repository.Channel.Value = "1_Bench_1";
        repository.Channel.Value = "1_Bench_2";
        repository.Ids["a"] = 7;
        repository.Ids["b"] = 8;
        repository.Speaking.Add("a");
        repository.Speaking.Add("b");
        // Drops the two joins and the two speaker starts, so the comparison below holds just what
        // leaving produces.
        fired.Clear();
        // The speaker list itself is left filled, so the two silencing signals come from the
        // bridge's answer to the empty channel name and not from removals.
        repository.Channel.Value = "";
        Assert.Equal(["speak False 7", "speak False 8", "left"], fired);
        Assert.Contains("[VoiceChat] [Bridge] ActiveChannel observed: ''", log.Lines);
    }

    [Fact]
    public void Joining_fires_for_each_room_without_a_leave_between()
    {
        repository.Channel.Value = "1_Bench_1";
        repository.Channel.Value = "1_Bench_2";
        // Moving from one named room to another counts as a join; only the empty name counts as
        // leaving.
        Assert.Equal(["joined", "joined"], fired);
    }

    [Fact]
    public void Signals_reach_the_repository_with_their_log_lines()
    {
        bus.Fire(new GameEvents.Voice.MuteSelf(false));
        bus.Fire(new GameEvents.PlaceEvents.ExitPlace(null!, null!));
        Assert.Equal(["SetMute False", "Disconnect"], repository.Calls);
        Assert.Contains("[VoiceChat] [Bridge] OnMuteSelfSignal received: mute=False", log.Lines);
        Assert.Contains("[VoiceChat] [Bridge] OnExitPlaceSignal received -> calling Disconnect()", log.Lines);
    }

    [Fact]
    public void A_second_initialisation_adds_nothing_and_dispose_lets_go()
    {
        // The constructor has already initialised the bridge, so both calls are repeats. A doubled
        // subscription would show below as a second "joined" or a second SetMute.
        bridge.InitializeBridge();
        bridge.Initialize();
        repository.Channel.Value = "1_Bench_1";
        bus.Fire(new GameEvents.Voice.MuteSelf(true));
        Assert.Equal(["joined"], fired);
        Assert.Equal(["SetMute True"], repository.Calls);
        Assert.Single(log.Lines, l => l == "[VoiceChat] [Bridge] InitializeBridge completed.");

        // The test class disposes the bridge again at teardown, so Dispose has to accept a second
        // call.
        bridge.Dispose();
        repository.Channel.Value = "";
        bus.Fire(new GameEvents.Voice.MuteSelf(true));
        Assert.Equal(["joined"], fired);
        Assert.Single(repository.Calls);
    }

    [Fact]
    public void Losing_the_city_server_disconnects_voice()
    {
        // The network and both frame drivers share this time source, so client and server see the
        // same time as the group steps.
        var time = new FakeTimeProvider();
        var network = new InMemoryNetwork(time);
        // This local hides the log field, which is why the bridge and the last assertion below use
        // this.log.
        var log = new EngineLog(new CaptureLogSink());
        using var serverDriver = new ManualFrameDriver(new FrameLoopOptions { RenderEnabled = false, Name = "server" }, time);
        using var clientDriver = new ManualFrameDriver(new FrameLoopOptions { RenderEnabled = false, Name = "client" }, time);
        using var server = new NetworkManager(serverDriver.Loop, network.CreateTransport("city"), new NetworkConfig(), log);
        using var client = new NetworkManager(clientDriver.Loop, network.CreateTransport("city"), new NetworkConfig(), log);
        var group = new FrameDriverGroup([serverDriver, clientDriver]);
        Assert.True(server.StartServer());
        Assert.True(client.StartClient());
        // The limit of 500 steps turns a connection that never comes up into a failed assertion
        // instead of an endless loop.
        for (var i = 0; i < 500 && !client.IsConnectedClient; i++) group.Step();
        Assert.True(client.IsConnectedClient);
        // Read while the client is connected, since the expected log line is built after the
        // connection is gone.
        var own = client.LocalClientId;

        // Shares the repository and bus with the fixture's bridge, but that one has no network
        // manager, so the Disconnect expected below comes from this bridge.
        using var clientBridge = new VoiceChatBridge(repository, bus, client, ProgramRole.Client, this.log.Core);
        clientBridge.InitializeBridge();
        server.Shutdown();
        for (var i = 0; i < 500 && client.IsConnectedClient; i++) group.Step();
        Assert.Contains("Disconnect", repository.Calls);
        Assert.Contains($"[VoiceChat] [Bridge] OnClientDisconnect received for clientId={own} -> calling Disconnect()", this.log.Lines);
    }
}
