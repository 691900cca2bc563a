/*
 * Checks the live event records as JSON and the repository that fetches them. The records tests
 * parse small texts through Newtonsoft.Json and look at the defaults, the UTC dates and the form
 * written back. The repository tests run a real Repository against the stub backend: faults are
 * armed first, a call is begun on the driver's loop, and the clock is pumped until it ends.
 * Requests are then counted in the stub's log, which goes on growing through a test, and waits are
 * measured on the test clock.
 */
using Game.Net.Server.Router;
using Game.Progression.LiveEvents;
using Game.Tests.Backend.Rest;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using TestKit;
using Tools.StubBackend;

namespace Game.Tests.Progression.LiveEvents;

public sealed class LiveEventRecordsTests
{
    /// <summary>
    /// Wraps the given eventable in an event with id 4, so a case states just the part it is about.
    /// </summary>
    private static BaseEventData Read(string eventable) =>
        JsonConvert.DeserializeObject<BaseEventData>("{\"id\": 4, \"started_at\": \"2030-01-01T10:00:00Z\", \"ended_at\": \"2030-01-02T10:00:00Z\", \"eventable\": " + eventable + "}")!;

    /// <summary>
    /// The task's own dates are bare texts with a space, while its goal range carries a Z; both
    /// forms must come out as UTC. The task ends at 12:00 but its one window ends at 11:00.
    /// </summary>
    private const string OneTask = "[{\"id\": 9, \"goal\": 3, \"is_spoiler\": true, \"started_at\": \"2030-01-01 10:00:00\", \"ended_at\": \"2030-01-01 12:00:00\"," +
        " \"goal_range\": [{\"started_at\": \"2030-01-01T10:00:00Z\", \"ended_at\": \"2030-01-01T11:00:00Z\"}]}]";

    /// <summary>
    /// Spelling, letter case, 0, an unknown word, null and no type at all must all give TaskBase.
    /// The number 7 is kept as an undefined enum value, and its list is then dropped although the
    /// JSON holds a task.
    /// </summary>
    [Theory]
    [InlineData("\"task-base\"", 1)]
    [InlineData("\"TaskBase\"", 1)]
    [InlineData("\"taskbase\"", 1)]
    [InlineData("0", 1)]
    [InlineData("\"foo\"", 1)]
    [InlineData("null", 1)]
    [InlineData(null, 1)]
    [InlineData("7", 0)]
    public void The_type_reads_as_task_base_and_another_value_has_no_tasks(string? type, int tasks)
    {
        // A C# null leaves the property out, which is a different case from the JSON text null in
        // the row above it.
        var e = Read("{" + (type is null ? "" : "\"type\": " + type + ", ") + "\"list\": " + OneTask + "}");
        Assert.Equal(tasks == 1 ? EventType.TaskBase : (EventType)7, e.Configuration!.eventType);
        Assert.Equal(tasks, e.Configuration.eventData.Count);
    }

    /// <summary>
    /// An explicit null and an absent list must both become an empty collection, so callers can
    /// enumerate it without a null check.
    /// </summary>
    [Theory]
    [InlineData("{\"type\": \"task-base\", \"list\": null}")]
    [InlineData("{\"type\": \"task-base\"}")]
    public void A_missing_list_is_an_empty_one(string eventable) => Assert.Empty(Read(eventable).Configuration!.eventData);

    [Fact]
    public void Tasks_windows_progress_and_the_written_configuration()
    {
        var e = Read("{\"type\": \"task-base\", \"list\": " + OneTask + "}");
        var task = Assert.IsType<EventData>(Assert.Single(e.Configuration!.eventData));
        // GoalCount is 1, the number of goal_range entries, and does not follow goal, which is 3
        // here.
        Assert.Equal((9, 3, true, 1), (task.Id, task.Goal, task.SpoilReward, task.GoalCount));
        Assert.Equal(new DateTime(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc), task.EndDate);
        // A window is half-open: 10:00 belongs to it and 11:00 does not, so two windows that touch
        // are not open at the same instant.
        Assert.True(task.GoalRange![0].IsOpen(new DateTime(2030, 1, 1, 10, 0, 0, DateTimeKind.Utc)));
        Assert.False(task.GoalRange![0].IsOpen(new DateTime(2030, 1, 1, 11, 0, 0, DateTimeKind.Utc)));
        // With no goal_range in the JSON the count must be 0 rather than a null reference.
        Assert.Equal(0, JsonConvert.DeserializeObject<EventData>("{\"id\": 1}")!.GoalCount);

        // Null logs count as no steps done.
        var progress = JsonConvert.DeserializeObject<UserProgress>("{\"event_task_id\": 9, \"logs\": null}")!;
        Assert.Equal((9, 0), (progress.taskId, progress.Count));
        // Count is the number of log entries, 2 here, not the highest progress_number, which is 3.
        Assert.Equal(2, JsonConvert.DeserializeObject<UserProgress>("{\"event_task_id\": 9, \"logs\": [{\"progress_number\": 1}, {\"progress_number\": 3}]}")!.Count);

        // Writing must give the server's names back: the type as its dashed text and the tasks
        // under eventable.list, the same shape that was read.
        var written = JObject.Parse(JsonConvert.SerializeObject(e));
        Assert.Equal("task-base", (string?)written["eventable"]!["type"]);
        Assert.Equal(9, (int)written["eventable"]!["list"]![0]!["id"]!);
        // An event without a configuration writes eventable as null; the property itself stays.
        Assert.Equal(JTokenType.Null, JObject.Parse(JsonConvert.SerializeObject(new BaseEventData()))["eventable"]!.Type);
        // The whole string is compared, so a renamed, reordered or added property of this request
        // breaks the test.
        Assert.Equal("{\"eventId\":5,\"userId\":\"u\"}", JsonConvert.SerializeObject(new CollectItemRequest(5, "u")));
    }

    // The parse never consults the device's zone: an offset converts, a bare text is UTC as written.
    [Theory]
    [InlineData("2030-01-01T10:00:00+03:30", 6, 30)]
    [InlineData("2030-01-01T10:00:00", 10, 0)]
    [InlineData("2030-01-01 10:00:00", 10, 0)]
    public void Dates_are_compared_in_utc(string text, int hour, int minute)
    {
        // 10:00 at +03:30 is 06:30 UTC, while a text without an offset keeps its 10:00 and is only
        // marked UTC.
        var parsed = EventDates.Parse(text);
        Assert.Equal(DateTimeKind.Utc, parsed.Kind);
        Assert.Equal(new DateTime(2030, 1, 1, hour, minute, 0, DateTimeKind.Utc), parsed);
    }
}

/// <summary>The repository against the stub backend's live events, on the test clock.</summary>
public sealed class LiveEventRepositoryTests : IDisposable
{
    /// <summary>
    /// A router that delivers nothing and only counts sends, so a test can prove that a refused
    /// collect did not reach the network.
    /// </summary>
    private sealed class SilentRouter : INetworkRouter
    {
        public int Sent;
        public void SendToServer<T>(string route, T payload) => Sent++;
        public void RegisterHandler<T>(string route, Action<ulong, T> handler) { }
        public void UnregisterHandler<T>(string route, Action<ulong, T> handler) { }
        public void Refuse(ulong sender, string kind, string why) => Refusals.Add((sender, kind));
        public List<(ulong Sender, string Kind)> Refusals { get; } = [];
    }

    private readonly RestHarness _h = new();
    private readonly FakeProfileRepository _profile = new(new FakeUserAccount("u-7"));
    private readonly SilentRouter _router = new();
    private readonly FakeLogger _log = new();

    public LiveEventRepositoryTests()
    {
        _h.Stub.Use<LiveEventsModule>();
        // The session is issued for the same user id as the profile's account, so the stub answers
        // the repository's requests as that user.
        _h.Api.SetHeader("Authorization", "Bearer " + _h.Stub.Sessions.Issue("u-7"));
        // Event 3 with tasks 1 and 2 is what the list and progress assertions below expect to get
        // back.
        _h.Stub.Store<LiveEventsStore>().SetEvents(JArray.Parse("[{\"id\": 3, \"eventable\": {\"type\": \"task-base\", \"list\": [{\"id\": 1}, {\"id\": 2}]}}]"));
        (_api, _calls) = Game.Tests.RemoteConfig.InFlightApi.Wrap(_h.Api);
    }

    public void Dispose() => _h.Dispose();

    // Calls counted while in flight: the clock runs only between them, so their real time never counts on the retries.
    private readonly Game.Backend.Rest.IApiHandler _api;
    private readonly Game.Tests.RemoteConfig.InFlightApi _calls;

    private void Pump(Func<bool> done) => Game.Tests.RemoteConfig.PumpExtensions.PumpClock(_h, _calls, done, 0.25f);

    /// <summary>
    /// The delegate returns null throughout, so a collect made on a client ends at
    /// NotConnectedLine.
    /// </summary>
    private Repository Make(bool isServer = false) => new(_api, _router, _profile, _h.Driver.Loop, () => null, isServer, _log.Core);

    private int Requests(string path) => _h.Stub.Log.ForPath(path, "GET").Count;

    [Fact]
    public void The_event_list_is_asked_every_ten_seconds_until_one_answer_succeeds_and_never_again()
    {
        // Three failures and then a success make four requests with three waits of ten seconds
        // between them, hence the 30 s below.
        _h.Stub.Faults.Arm("GET", LiveEventsModule.EventsEndpoint, StubFault.Status(500), 3);
        using var repo = Make();
        var start = _h.Now;
        _h.Driver.Run(repo.Initialize); // client code: its awaits resume on the loop
        Pump(() => repo.Events.Count > 0);
        // Three waits of ten seconds; the loopback answers take no time on the clock.
        Assert.InRange(_h.Now - start, 30, 31); // each wait may end up to a frame late
        Assert.Equal(3, Assert.Single(repo.Events).Id);
        // Another 50 s, five retry intervals, would show any further request; the count must stay
        // at four.
        _h.Driver.Step(200, 0.25f);
        Assert.Equal(4, Requests(LiveEventsModule.EventsEndpoint));
        Assert.Single(repo.Events);
    }

    [Fact]
    public void A_failed_progress_answer_is_asked_again_every_ten_seconds_until_it_succeeds_or_is_cancelled()
    {
        using var repo = Make();
        // Two failures cost two waits of ten seconds, so the answer comes at about 20 s with the
        // progress of both tasks.
        _h.Stub.Faults.Arm("GET", LiveEventsModule.ProgressEndpoint, StubFault.Status(503), 2);
        var start = _h.Now;
        var task = _h.Begin(() => repo.GetProgress(3, CancellationToken.None));
        Pump(() => task.IsCompleted);
        Assert.InRange(_h.Now - start, 20, 21);
        Assert.Equal([1, 2], task.Result!.Select(p => p.taskId));

        _h.Stub.Faults.Arm("GET", LiveEventsModule.ProgressEndpoint, StubFault.Status(503), 100);
        using var cts = new CancellationTokenSource();
        // The log already holds the requests of the first half, so new ones are counted from here.
        var asked = Requests("api/user/events/3/progress");
        var cancelled = _h.Begin(() => repo.GetProgress(3, cts.Token));
        // Cancelling after the second request proves that the loop was already retrying when the
        // token ended it.
        Pump(() => Requests("api/user/events/3/progress") == asked + 2);
        cts.Cancel();
        Pump(() => cancelled.IsCompleted);
        Assert.True(cancelled.IsCanceled);
        // A token cancelled before the call gives a null result, whereas one cancelled during the
        // retries ends the task as cancelled. Callers have to handle both.
        Assert.Null(_h.Run(() => repo.GetProgress(3, cts.Token)));
    }

    [Fact]
    public void A_collect_that_cannot_leave_answers_false_and_sends_nothing()
    {
        // Result is read without pumping the loop, so each refusal must complete at once; one that
        // waited for a frame would hang here.
        Assert.False(Make(isServer: true).SendCollectItemRequest(3).Result);
        Assert.False(Make().SendCollectItemRequest(3).Result);
        Assert.Contains(Repository.NotConnectedLine, _log.Lines);
        _profile.SetAccount(null);
        Assert.False(Make().SendCollectItemRequest(3).Result);
        Assert.Contains(Repository.NoUserLine, _log.Lines);
        Assert.Equal(0, _router.Sent);
        using var server = Make(isServer: true);
        server.Initialize();
        // 20 s is twice the retry interval, so a server that polled the list would have been seen
        // in the log.
        _h.Driver.Step(20, 1f);
        Assert.Equal(0, Requests(LiveEventsModule.EventsEndpoint));
    }
}
