/*
 * Follows a collected event item from the client through the city server to a RabbitMQ broker, and
 * the backend's progress push back to the client's pop-up. The first class joins two separately
 * stepped worlds: the player rig carries the network traffic between client and server, and the
 * realtime harness runs the client's manager, REST calls and socket. Stepping one does not move
 * the other, so each test steps the side whose effect it waits for. The other classes run the
 * operator's watch tool on an isolated virtual host and check the server receiver's refusals with
 * a fake router.
 */
using System.Text;
using Game.Backend.Rest;
using Game.Net.Server;
using Game.Net.Server.Broker;
using Game.Net.Server.Router;
using Game.Progression.LiveEvents;
using Game.Shop;
using Game.Tests.Backend.Realtime;
using Game.Tests.Fleet;
using Game.Tests.Player;
using Game.Tests.Support;
using Newtonsoft.Json.Linq;
using Platform.Core.Broker;
using RabbitMQ.Client;
using TestKit;
using Tools.PusherServer;
using Tools.StubBackend;

namespace Game.Tests.Progression.LiveEvents;

/// <summary>
/// A collect from the client's item to the real broker the test script starts, and the backend's answer back through
/// the Pusher-protocol server: a city server and a client admitted by the connect flow, the stub backend, and the
/// client's manager on the realtime harness's clock.
/// </summary>
public sealed class LiveEventCollectTests : IAsyncLifetime
{
    private const int EventId = 31;

    /// <summary>
    /// An entry with an empty user id counts as not admitted.
    /// </summary>
    private sealed class BoundAdmissions(PlayerRig rig) : IAdmissionRecords
    {
        public bool TryGetUserId(ulong clientId, out string userId) => rig.Bound.TryGetValue(clientId, out userId!) && userId.Length > 0;
    }

    /// <summary>
    /// Used for the client's router, which has no senders to identify.
    /// </summary>
    private sealed class NoAdmissions : IAdmissionRecords
    {
        public bool TryGetUserId(ulong clientId, out string userId)
        {
            userId = "";
            return false;
        }
    }

    /// <summary>
    /// Carries the stub backend's pushes to the Pusher-protocol server.
    /// </summary>
    private readonly HttpClient _http = new();
    private BrokerTap? _tap;
    private RealtimeHarness? _h;
    private PlayerRig? _rig;
    private readonly CaptureLog _serverLog = new();
    private readonly FakeLogger _clientLog = new();
    /// <summary>
    /// Disposed in the order they were added, before the rig and the harness they run on.
    /// </summary>
    private readonly List<IDisposable> _owned = [];

    public async Task InitializeAsync()
    {
        _tap = await BrokerTap.StartAsync("event.item_collected");
        // Without a tap the harness is not started either, and both fields stay null, which
        // DisposeAsync allows for.
        if (_tap is null) return;
        _h = await RealtimeHarness.StartAsync(stub => stub.Use<LiveEventsModule>());
    }

    public async Task DisposeAsync()
    {
        foreach (var o in _owned) o.Dispose();
        _rig?.Dispose();
        if (_h is not null) await _h.DisposeAsync();
        if (_tap is not null) await _tap.DisposeAsync();
        _http.Dispose();
    }

    /// <summary>
    /// Returns the message bodies, and fewer than count if the time runs out first. The time is
    /// real, not stepped.
    /// </summary>
    private async Task<List<JObject>> Take(int count, TimeSpan within) =>
        (await _tap!.Take(count, within)).Select(m => m.Body).ToList();

    /// <summary>A quiet moment on the queue: whatever else arrived within it.</summary>
    private Task<List<JObject>> Rest(double seconds) => Take(int.MaxValue, TimeSpan.FromSeconds(seconds));

    private sealed record Scene(TaskEventRig Client, TaskBaseEvent.Manager Manager, PlayerRig.Peer Peer, NetworkRouter ClientRouter, FlakyInventoryLoader Loader);

    /// <summary>The server's collect receiver, one admitted client, and that client's manager of a one-task event of three open-ended windows.</summary>
    private async Task<Scene> Start(string userId = RealtimeHarness.UserId)
    {
        // Needs the tap and harness from InitializeAsync, and is meant to run once per test
        // because it replaces the rig.
        var h = _h!;
        _rig = new PlayerRig();
        // The server side runs on the rig's loop and resolves senders from the rig's bound
        // clients, so the user id comes from admission and not from the message.
        var serverRouter = new NetworkRouter(() => _rig.Server.Manager, new BoundAdmissions(_rig), _rig.Server.Driver.Loop, _serverLog);
        serverRouter.Attach(_rig.Server.Manager);
        var receiver = new LiveOpsEventsServerManager(serverRouter, _tap!.Events, _rig.Server.Players,
            new BoundAdmissions(_rig), _rig.Server.Driver.Loop, _serverLog);
        receiver.Initialize();
        _owned.Add(receiver);
        var peer = _rig.AddClient(userId);
        var clientRouter = new NetworkRouter(() => peer.Manager, new NoAdmissions());

        // The client: its repository over the realtime harness's REST client, its router and account.
        var client = new TaskEventRig();
        _owned.Add(client);
        var (timeApi, timeAnswers) = Loading.FakeApi.Create();
        // The backend's time is the stub's clock, which judges the windows too.
        timeAnswers.Answers.Enqueue((200, "{\"data\":{\"time\":\"" + h.Stub.Time.GetUtcNow().UtcDateTime.ToString("o") + "\"}}"));
        var time = new TimeModule(timeApi, h.Driver.Clock);
        _owned.Add(time);
        // Has to finish before the time is read below, because the event and its windows are laid
        // out around it.
        h.Run(h.Driver.Start(async () => { await time.InitializeAsync(); return true; }));
        var now = time.UtcNow;
        var store = h.Stub.Store<LiveEventsStore>();
        // The event runs from a day ago to two days ahead. Its one task has three windows that
        // meet end to end: the first is open now and closes in an hour, the second lasts until two
        // hours from now, the third until three.
        store.SetEvents(JArray.FromObject(new[]
        {
            new JObject
            {
                ["id"] = EventId, ["title"] = "ایونت", ["started_at"] = now.AddDays(-1).ToString("o"), ["ended_at"] = now.AddDays(2).ToString("o"),
                ["eventable"] = new JObject
                {
                    ["type"] = "task-base",
                    ["list"] = new JArray(new JObject
                    {
                        ["id"] = 4,
                        ["reward"] = new JObject { ["type"] = "cosmetic", ["item"] = new JObject { ["id"] = 9, ["title"] = "کلاه قرمز", ["category"] = "skin", ["addressable_id"] = "prize.png" } },
                        ["goal_range"] = new JArray(LiveEventsModule.Window(now.AddHours(-1), now.AddHours(1)), LiveEventsModule.Window(now.AddHours(1), now.AddHours(2)),
                            LiveEventsModule.Window(now.AddHours(2), now.AddHours(3))),
                    }),
                },
            },
        }));
        // Has to be set before a test credits a collect, as this is the way the new progress
        // leaves the stub for the user's channel.
        store.Push = (channel, name, data) => PusherTriggerClient.TriggerAsync(_http, h.Server.HttpUrl, h.App, [channel], name, data);
        h.Initialize();
        // The subscription below is sent over the socket, so the socket has to be ready first.
        h.Until(() => h.Socket.IsReadyToSend);
        // The channel name ends in the user id, so the progress pushed for this user reaches this
        // client.
        Assert.True(h.Run(h.Channels.SubscribeChannel(FriendshipModule.Channel + userId, null, true)));

        var profile = new FakeProfileRepository(new FakeUserAccount(userId));
        // Events come in over REST, while collects go out through the client's router to the city
        // server.
        var repository = new Repository(h.Api, profile, h.Driver.Loop, new(clientRouter, () => peer.Manager, false), _clientLog.Core);
        _owned.Add(repository);
        repository.Initialize();
        // The events arrive from the stub after some steps; reading the first one earlier would
        // throw.
        h.Until(() => repository.Events.Count == 1);
        // The notifier writes pushed progress into this service and the manager reads its event's
        // slice from it, so both must share the one instance.
        var progress = new TaskProgressService(repository);
        var cosmetics = new CosmeticInventory(client.Loader, h.Driver.Loop);
        _owned.Add(cosmetics);
        var notifier = new EventProgressSocketNotifier(h.Socket, progress, cosmetics, _clientLog.Core);
        notifier.Initialize();
        _owned.Add(notifier);
        var data = repository.Events[0];
        var manager = new TaskBaseEvent.Manager(data, repository, client.Coordinator, progress.For(data),
            new TaskBaseEvent.Manager.Services(client.Images, cosmetics, time, h.Driver.Loop, new CountdownClock(h.Driver.Time), _clientLog.Core), isServer: false);
        _owned.Add(manager);
        manager.Initialize();
        // The tests take the first item right away, so the scene is not handed over until the
        // manager has spawned it.
        h.Until(() => client.Items.Count == 1);
        // The one await in this method; the rest completes by stepping the two loops.
        await Task.CompletedTask;
        return new Scene(client, manager, peer, clientRouter, client.Loader);
    }

    [RabbitFact]
    public async Task A_collect_is_published_for_the_sender_and_the_backend_s_push_brings_the_found_it_pop_up()
    {
        var w = await Start();
        var h = _h!;
        var item = w.Client.Items[0];
        item.Collect();
        // Steps the rig until the server logs the publish, so the request has crossed the network
        // before the queue is read.
        _rig!.StepUntil(() => _serverLog.Lines.Any(l => l.Contains("Published event.item_collected", StringComparison.Ordinal)));
        var message = Assert.Single(await Take(1, TimeSpan.FromSeconds(10)));
        // The message carries the admitted user's id and the event; it does not need to name the
        // task.
        Assert.Equal((RealtimeHarness.UserId, EventId), ((string?)message["user_id"], (int)message["event_id"]!));
        Assert.NotNull(message["city"]);
        Assert.NotNull(message["happened_at"]);
        // Two windows left after this one: the normal effect at the item.
        var effect = Assert.Single(w.Client.Effects);
        Assert.Equal((false, item.Position), (effect.Special, effect.At));
        // Task 4 stays pending until the backend confirms it, so no pop-up may show yet.
        Assert.Equal([4], w.Manager.PendingCollects);
        Assert.Empty(w.Client.PopUps);

        // The backend credits the collect and pushes the task's progress.
        var refreshes = w.Loader.Requests;
        // Credits step 1 of task 4 in the stub, which pushes the progress to the client; the
        // harness is stepped until the pop-up appears.
        await h.Stub.Store<LiveEventsStore>().Credit(RealtimeHarness.UserId, EventId, 4, 1);
        h.Until(() => w.Client.PopUps.Count == 1);
        var popUp = w.Client.PopUps[0];
        Assert.Equal((4, 1, -1, "کلاه قرمز", Game.Shop.Data.Category.Skins), (popUp.eventData.Id, popUp.progress.Count, popUp.collectedStep, popUp.rewardName, popUp.category));
        Assert.NotNull(popUp.shardReward);
        Assert.Equal(1, w.Manager.Progress.Single().Count);
        // The confirmed task leaves the pending list, which is why the second push below opens no
        // pop-up.
        Assert.Empty(w.Manager.PendingCollects);
        Assert.Equal(refreshes + 1, w.Loader.Requests);
        // The first window closes and the second opens one hour after the scene's start, so a
        // little under 3600 seconds are left; the lower bound allows for ten minutes of stepped
        // time.
        Assert.InRange(w.Manager.GetTimer()!.CurrentLeftTime, 3_000u, 3_600u);

        // A push for a task that is not pending re-plans only; a failed refresh after it is logged, not retried.
        w.Loader.FailuresLeft = 1;
        await h.Stub.Store<LiveEventsStore>().Credit(RealtimeHarness.UserId, EventId, 4, 1);
        h.Until(() => w.Loader.Requests == refreshes + 2 && !_clientLog.Errors.IsEmpty);
        // Three more seconds give a retry the chance to show up; the load count must not move.
        h.Advance(3);
        Assert.Equal(refreshes + 2, w.Loader.Requests);
        Assert.Single(w.Client.PopUps);
    }

    [RabbitFact]
    public async Task A_flood_of_collects_is_one_message_until_a_hold_s_length_has_passed_and_a_stranger_s_user_id_is_never_used()
    {
        var w = await Start();
        // Sent before the rig is stepped, so the twenty requests reach the server nearly together,
        // each naming a user who is not the sender.
        for (var i = 0; i < 20; i++) w.ClientRouter.SendToServer(NetworkRoutesKey.LIVEOPS_COLLECT_ITEM, new CollectItemRequest(EventId, "someone-else"));
        _rig!.StepSeconds(0.5);
        var first = await Take(1, TimeSpan.FromSeconds(10));
        Assert.Equal(RealtimeHarness.UserId, (string?)Assert.Single(first)["user_id"]);
        // A real second of silence on the queue shows that the other nineteen were not published
        // late.
        Assert.Empty(await Rest(1));
        // The drops are summed up in one log line instead of one line per request.
        Assert.Single(_serverLog.Lines, l => l.Contains("Dropped repeated collects", StringComparison.Ordinal));

        // With the half second already stepped, this is past the hold, so the next request counts
        // as a new collect.
        _rig.StepSeconds(3);
        w.ClientRouter.SendToServer(NetworkRoutesKey.LIVEOPS_COLLECT_ITEM, new CollectItemRequest(EventId, "someone-else"));
        _rig.StepSeconds(0.5);
        Assert.Equal(RealtimeHarness.UserId, (string?)Assert.Single(await Take(1, TimeSpan.FromSeconds(10)))["user_id"]);

        // No push after a collect: no pop-up, and the collect stays pending.
        _rig.StepSeconds(3);
        w.Client.Items[0].Collect();
        _rig.StepSeconds(0.5);
        Assert.Single(await Take(1, TimeSpan.FromSeconds(10)));
        // Nothing was credited, so five seconds on the client's clock must change nothing.
        _h!.Advance(5);
        Assert.Empty(w.Client.PopUps);
        Assert.Equal([4], w.Manager.PendingCollects);
    }

    [RabbitFact]
    public async Task The_collect_that_completes_the_set_plays_the_special_effect_which_is_gone_after_five_seconds()
    {
        var w = await Start();
        // Credits steps 2 and 3 and leaves step 1, whose window is open now, so the next collect
        // is the third of three.
        await _h!.Stub.Store<LiveEventsStore>().Credit(RealtimeHarness.UserId, EventId, 4, 2);
        await _h.Stub.Store<LiveEventsStore>().Credit(RealtimeHarness.UserId, EventId, 4, 3);
        // Both pushes must have arrived before the collect, because the manager picks the effect
        // from the count it holds at that moment.
        _h.Until(() => w.Manager.Progress.Single().Count == 2);
        w.Client.Items[0].Collect();
        var effect = Assert.Single(w.Client.Effects);
        Assert.True(effect.Special);
        // 4.5 seconds in, the effect must still live; one more second takes it to 5.5, past the
        // five-second limit.
        _h.Advance(4.5);
        Assert.False(effect.Disposed);
        _h.Advance(1);
        Assert.True(effect.Disposed);
    }
}

/// <summary>The operator's watch of the collects: a temporary queue on the real broker, one printed line per message.
/// On the broker's own test host, where no city server of another test publishes its collects.</summary>
[Collection(Game.Tests.Support.IsolatedBrokerCollection.Name)]
public sealed class CollectWatchTests
{
    [RabbitFact]
    public async Task The_watch_prints_each_collect_a_city_server_publishes()
    {
        var host = Environment.GetEnvironmentVariable("TEST_RABBITMQ_HOST")!;
        var port = Environment.GetEnvironmentVariable("TEST_RABBITMQ_PORT")!;
        // The communicator and the watch tool get the same settings, so both work on the isolated
        // virtual host.
        var env = new Game.Core.MapEnvironment(new Dictionary<string, string>
        {
            ["RMQ_HOST"] = host, ["RMQ_PORT"] = port, ["RMQ_USERNAME"] = "guest", ["RMQ_PASSWORD"] = "guest", ["RMQ_VHOST"] = Game.Tests.Support.IsolatedBrokerCollection.VirtualHost,
        });
        using var broker = new MessageBroker();
        broker.Declare<EventMessage>();
        broker.Declare<LogData>();
        var communicator = new BrokerCommunicator(broker.GetAsyncSubscriber<EventMessage>(), broker.GetAsyncSubscriber<LogData>(),
            new Game.Core.ModeConfig { mode = Game.Core.ModeConfig.Mode.Development }, new BrokerCommunicatorOptions { Environment = env, IsServer = true, Log = new CaptureLog() });
        communicator.Initialize();
        // Waits for the connection before publishing, and fails after 15 seconds if the broker
        // does not answer.
        await communicator.Connected.WaitAsync(TimeSpan.FromSeconds(15));
        var output = new StringWriter();
        // The tool writes under a lock on its writer.
        string Text() { lock (output) return output.ToString(); }
        // Ends the watch after 30 seconds if the two messages never come, so the test cannot hang
        // on it.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // Runs beside the test, as the messages are published while it listens; it stops by itself
        // after two of them.
        var watch = Task.Run(() => Tools.CollectWatch.Program.Run(["--count", "2"], env, output, output, stop.Token));
        while (!Text().Contains(Tools.CollectWatch.Program.ReadyLine, StringComparison.Ordinal) && !watch.IsCompleted) await Task.Delay(20);
        // Reached once the tool has printed its ready line: a temporary queue does not receive
        // what was published before it was bound. The wait above also ends if the tool exits
        // early, and the exit code check then reports it.
        var publisher = broker.GetAsyncPublisher<EventMessage>();
        publisher.Publish(new EventMessage(new CollectItemEventData { UserId = "u-81", EventId = 5 }));
        publisher.Publish(new EventMessage(new CollectItemEventData { UserId = "u-82", EventId = 5 }));
        // Awaiting the tool also means its output is complete when it is read below.
        Assert.Equal(0, await watch);
        await communicator.FlushAndCloseAsync();
        // The first line is the ready line and not JSON, so it is skipped; each remaining line is
        // one collect.
        var lines = Text().Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(l => JObject.Parse(l)).ToList();
        Assert.Equal(["u-81", "u-82"], lines.Select(l => (string?)l["user_id"]));
        Assert.All(lines, l => Assert.Equal(5, (int)l["event_id"]!));
    }
}

/// <summary>The collect receiver's refusals, with the router's handler called as the router calls it.</summary>
public sealed class LiveOpsEventsServerManagerTests
{
    /// <summary>
    /// Stands in for the network: the test calls the captured handler directly with a sender id of
    /// its choice.
    /// </summary>
    private sealed class HandlerRouter : INetworkRouter
    {
        public Action<ulong, CollectItemRequest>? Handler;
        public void SendToServer<T>(string route, T payload) { }
        /// <summary>
        /// The cast goes through object because T is open here; registering a handler for another
        /// payload type would throw InvalidCastException.
        /// </summary>
        public void RegisterHandler<T>(string route, Action<ulong, T> handler) => Handler = (Action<ulong, CollectItemRequest>)(object)handler;
        public void UnregisterHandler<T>(string route, Action<ulong, T> handler) => Handler = null;
        /// <summary>
        /// Keeps the sender and the kind, and leaves out the reason text.
        /// </summary>
        public void Refuse(ulong sender, string kind, string why) => Refusals.Add((sender, kind));
        public List<(ulong Sender, string Kind)> Refusals { get; } = [];
    }

    private sealed class Admissions(Dictionary<ulong, string> map) : IAdmissionRecords
    {
        /// <summary>
        /// Reports success even for an empty user id, so the receiver's own check for an empty id
        /// is put to the test.
        /// </summary>
        public bool TryGetUserId(ulong clientId, out string userId) => map.TryGetValue(clientId, out userId!);
    }

    [Fact]
    public void A_sender_without_a_registry_entry_or_a_user_id_is_logged_and_nothing_is_published()
    {
        using var rig = new PlayerRig();
        var peer = rig.AddClient("u-5");
        var router = new HandlerRouter();
        var events = new Game.Tests.World.RecordingEvents();
        var log = new CaptureLog();
        // Kept in a variable because the test changes it later, and the receiver looks ids up in
        // this same dictionary.
        var map = new Dictionary<ulong, string> { [peer.Id] = "" };
        var receiver = new LiveOpsEventsServerManager(router, events, rig.Server.Players, new Admissions(map), rig.Server.Driver.Loop, log);
        receiver.Initialize();
        // No player has client id 77, so this one stops at the registry; the next sender has a
        // player but an empty user id.
        router.Handler!(77, new CollectItemRequest(1, "u-5"));
        router.Handler!(peer.Id, new CollectItemRequest(1, "u-5"));
        Assert.Equal(["[LiveOpsEventsServerManager] PlayerData not found for ClientId: 77", $"[LiveOpsEventsServerManager] Could not resolve UserId for ClientId: {peer.Id}"],
            log.Lines);
        Assert.Empty(events.Published);
        // The sender now resolves. The refused attempt must not have started a hold, since the
        // same event is collected again with no time stepped and still goes out.
        map[peer.Id] = "u-5";
        // The request claims u-6, but the published event carries the admitted u-5.
        router.Handler!(peer.Id, new CollectItemRequest(1, "u-6"));
        Assert.Equal(("u-5", 1), (((CollectItemEventData)Assert.Single(events.Published)).UserId, ((CollectItemEventData)events.Published[0]).EventId));
        receiver.Dispose();
        // Disposing the receiver takes its handler off the router.
        Assert.Null(router.Handler);
    }

    /// <summary>
    /// The hold belongs to a sender and an event together: event 7 again after 0.5 seconds is
    /// refused, event 8 at the same moment passes, and event 7 passes after 3.1 seconds.
    /// </summary>
    [Theory]
    [InlineData("a second collect of the event within the hold", 0.5, 7, false)]
    [InlineData("a collect of another event within the hold", 0.5, 8, true)]
    [InlineData("the same event's collect after the hold", 3.1, 7, true)]
    public void A_repeated_collect_within_the_hold_is_refused_and_counted_and_nothing_more_is_published(string name, double after, int eventId, bool published)
    {
        // Labels the case in the test list and plays no part in the check.
        _ = name;
        using var rig = new PlayerRig();
        var peer = rig.AddClient("u-5");
        var router = new HandlerRouter();
        var events = new Game.Tests.World.RecordingEvents();
        var receiver = new LiveOpsEventsServerManager(router, events, rig.Server.Players, new Admissions(new() { [peer.Id] = "u-5" }), rig.Server.Driver.Loop, new CaptureLog());
        receiver.Initialize();
        router.Handler!(peer.Id, new CollectItemRequest(7, "u-5"));
        // The receiver was given this rig's loop, so stepping it is what lets the hold run out.
        rig.StepSeconds(after);
        router.Handler!(peer.Id, new CollectItemRequest(eventId, "u-5"));
        Assert.Equal(published ? 2 : 1, events.Published.Count);
        // A repeat is reported to the router once with the kind "collect"; an accepted collect
        // leaves no refusal.
        Assert.Equal(published ? [] : [(peer.Id, "collect")], router.Refusals);
        receiver.Dispose();
    }
}
