/*
 * Supplies live events from one of two sources: the REST backend with the city server behind it,
 * or an in-memory sample. In both, Initialize starts a background task that fills an observable
 * list, so the list is empty at first and readers have to react to additions. Progress is asked
 * for per call and returned as a plain list, separate from the event list. A collect is answered
 * with a bool: the backend source reports only that the message was handed to the router, while
 * the sample records the step itself.
 */
using Game.Backend.Rest;
using Game.Net.Server;
using Game.Net.Server.Router;
using Game.Player;
using Platform.Core.Collections;
using Platform.Net.Session;

namespace Game.Progression.LiveEvents;

/// <summary>The backend's live events, the player's progress of one, and the collect sent to the city server.</summary>
public interface IRepository
{
    /// <summary>
    /// Empty until the background load has finished, and it stays empty on the city server.
    /// </summary>
    IReadOnlyObservableList<BaseEventData> Events { get; }

    /// <summary>
    /// False means nothing was sent or recorded, so the caller has no confirmation to wait for.
    /// </summary>
    Task<bool> SendCollectItemRequest(int eventId);

    /// <summary>
    /// An empty list means the player has no progress yet; null means the call was cancelled before
    /// an answer came.
    /// </summary>
    Task<List<UserProgress>?> GetProgress(int eventId, CancellationToken cancellation);
}

/// <summary>
/// Fetches the event list until one answer succeeds (every 10 s, for as long as the container lives), and the
/// progress of an event until it succeeds or is cancelled. On the city server it fetches nothing and sends nothing.
/// </summary>
public sealed class Repository : IRepository, IInitializable, IDisposable
{
    public const string EventsEndpoint = "api/events";
    public const string ProgressEndpoint = "api/user/events/{:id}/progress";
    public const double RetrySeconds = 10;
    public const string NoUserLine = "[Repository] Cannot send collect item request: user profile uuid is null or empty.";
    public const string NotConnectedLine = "[Repository] Cannot send collect item request: not connected to the city server.";

    // One attempt per call: the waits between rounds are this repository's own.
    private static readonly RetryOptions OneAttempt = new();

    private readonly IApiHandler apiHandler;
    private readonly INetworkRouter networkRouter;
    private readonly IProfileRepository profileRepository;
    private readonly IFrameLoop loop;
    /// <summary>
    /// A function rather than a value, so each collect looks at the session as it is at that
    /// moment; none may exist yet when the repository is built.
    /// </summary>
    private readonly Func<NetworkManager?> session;
    private readonly bool isServer;
    private readonly LoggerCore log;
    private readonly ObservableList<BaseEventData> events = new();
    private readonly CancellationTokenSource cts = new();

    /// <summary>The city link a collected item goes over: the router, the session whose connection it waits for, and whether this is the city server.</summary>
    public sealed record CityLink(INetworkRouter Router, Func<NetworkManager?> Session, bool IsServer);

    /// <summary>
    /// The container's constructor. It only assembles the city link and passes it on; the other
    /// constructor takes the link and the log directly, so no container is needed there.
    /// </summary>
    [Inject]
    public Repository(IApiHandler apiHandler, INetworkRouter networkRouter, IProfileRepository profileRepository, IFrameLoop loop, DiContainer container)
        : this(apiHandler, profileRepository, loop, new CityLink(networkRouter, () => container.TryResolve<NetworkManager>(), GetMultiplayerType.IsServer())) { }

    public Repository(IApiHandler apiHandler, IProfileRepository profileRepository, IFrameLoop loop, CityLink city, LoggerCore? log = null)
    {
        this.log = log ?? Logger.Shared;
        this.apiHandler = apiHandler;
        networkRouter = city.Router;
        this.profileRepository = profileRepository;
        this.loop = loop;
        session = city.Session;
        isServer = city.IsServer;
    }

    public IReadOnlyObservableList<BaseEventData> Events => events;

    public void Initialize()
    {
        if (isServer) return;
        // Not awaited, so start-up does not wait for the backend. FetchEvents catches its own
        // exceptions, since nobody observes this task.
        _ = FetchEvents();
    }

    /// <summary>
    /// Only an unsuccessful response leads to another round. An exception is logged and ends the
    /// loop, and cancellation ends it silently.
    /// </summary>
    private async Task FetchEvents()
    {
        try
        {
            while (!cts.IsCancellationRequested)
            {
                var response = await apiHandler.GetDataAsync<List<BaseEventData>>(EventsEndpoint, OneAttempt, Array.Empty<string?>());
                if (response.IsSucceed())
                {
                    // A successful answer without data counts as an empty list and also ends the
                    // fetching.
                    foreach (var e in response.Result?.data ?? []) events.Add(e);
                    return;
                }
                await loop.Delay(RetrySeconds, TimeKind.Realtime, cancellation: cts.Token);
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) { log.LogError(e); }
    }

    /// <summary>
    /// The token is checked before each request and during the wait, but is not passed to the
    /// request itself: an answer that arrives after cancellation is still returned if it succeeded.
    /// </summary>
    public async Task<List<UserProgress>?> GetProgress(int eventId, CancellationToken cancellation)
    {
        var id = eventId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        while (true)
        {
            if (cancellation.IsCancellationRequested) return null;
            var response = await apiHandler.GetDataAsync<List<UserProgress>>(ProgressEndpoint, OneAttempt, id);
            if (response.IsSucceed()) return response.Result?.data ?? [];
            await loop.Delay(RetrySeconds, TimeKind.Realtime, cancellation: cancellation);
        }
    }

    /// <summary>
    /// Runs synchronously and turns every failure into false, exceptions included, so callers need
    /// no catch. True does not mean the server accepted the collect.
    /// </summary>
    public Task<bool> SendCollectItemRequest(int eventId)
    {
        try
        {
            if (isServer) return Task.FromResult(false);
            // A missing account and an empty id are treated alike: without an id there is no
            // request.
            var userId = profileRepository.Account.CurrentValue?.Id ?? "";
            if (userId.Length == 0)
            {
                log.Log(NoUserLine);
                return Task.FromResult(false);
            }
            // A collect that cannot leave is not pending: no confirmation could ever follow it.
            if (session() is not { IsConnectedClient: true })
            {
                log.Log(NotConnectedLine);
                return Task.FromResult(false);
            }
            networkRouter.SendToServer(NetworkRoutesKey.LIVEOPS_COLLECT_ITEM, new CollectItemRequest(eventId, userId));
            return Task.FromResult(true);
        }
        catch (Exception e)
        {
            log.LogError(e);
            return Task.FromResult(false);
        }
    }

    /// <summary>
    /// Cancelling comes first because it ends a retry wait that is still running. GetProgress calls
    /// are not affected; they follow their caller's token.
    /// </summary>
    public void Dispose()
    {
        cts.Cancel();
        cts.Dispose();
        events.Dispose();
    }
}

/// <summary>
/// Sample data without a network: one event ten seconds after now with three tasks of 2, 3 and 4 windows. Only
/// tests turn it on.
/// </summary>
public sealed class MockRepository : IRepository, IInitializable
{
    private readonly TimeModule timeModule;
    private readonly IFrameLoop loop;
    private readonly bool isServer;
    private readonly ObservableList<BaseEventData> events = new();
    /// <summary>
    /// One entry per task, keyed by the task's id. The log lists are the live ones that a collect
    /// appends to.
    /// </summary>
    private readonly List<(int TaskId, List<ProgressLog> Logs)> progress = [];

    [Inject]
    public MockRepository(TimeModule timeModule, IFrameLoop loop) : this(timeModule, loop, GetMultiplayerType.IsServer()) { }

    public MockRepository(TimeModule timeModule, IFrameLoop loop, bool isServer)
    {
        this.timeModule = timeModule;
        this.loop = loop;
        this.isServer = isServer;
    }

    public IReadOnlyObservableList<BaseEventData> Events => events;

    /// <summary>
    /// Set before Initialize returns on a client, about a second before the event appears in
    /// Events; null on the server.
    /// </summary>
    public BaseEventData? Event { get; private set; }

    public void Initialize()
    {
        if (isServer) return;
        _ = Build();
    }

    /// <summary>
    /// Cuts a span into equal, touching windows: one minute in 2 gives 0–30 s and 30–60 s. An end
    /// equals the next start, and IsOpen excludes the end, so a boundary instant belongs to the
    /// later window only. The "o" format keeps fractions of a second, so the boundaries survive the
    /// text form exactly.
    /// </summary>
    private static List<EventData.GoalRangeEntry> Windows(DateTime start, TimeSpan length, int count)
    {
        var step = length / count;
        return Enumerable.Range(0, count).Select(i => new EventData.GoalRangeEntry(
            (start + step * i).ToString("o", System.Globalization.CultureInfo.InvariantCulture),
            (start + step * (i + 1)).ToString("o", System.Globalization.CultureInfo.InvariantCulture))).ToList();
    }

    private async Task Build()
    {
        var start = timeModule.UtcNow.AddSeconds(10);
        // Pairs of window count and task length. They give windows of 30 seconds, one day and 15
        // seconds.
        var lengths = new[] { (2, TimeSpan.FromMinutes(1)), (3, TimeSpan.FromDays(3)), (4, TimeSpan.FromMinutes(1)) };
        var tasks = new List<IEventData>();
        var at = start;
        for (var i = 0; i < lengths.Length; i++)
        {
            var (count, length) = lengths[i];
            tasks.Add(new EventData(i + 1, Windows(at, length, count), false, null, at, at + length));
            progress.Add((i + 1, []));
            // Tasks follow each other without a gap, so no two are open at once. After the loop
            // this is also the event's end: 3 days and 2 minutes after its start.
            at += length;
        }
        var skin = new Shop.Grantable { type = "cosmetic" };
        Event = new BaseEventData(1, "ایونت جمع‌آوری", "صندوقچه‌ها رو توی شهر پیدا کن!", start, at,
            new Configuration { eventType = EventType.TaskBase, eventData = tasks }, skin);
        // Imitates the delay of a backend answer, so the event arrives after subscribers had time
        // to attach.
        await loop.Delay(1, TimeKind.Realtime);
        events.Add(Event);
    }

    public async Task<List<UserProgress>?> GetProgress(int eventId, CancellationToken cancellation)
    {
        await loop.Delay(1, TimeKind.Realtime, cancellation: cancellation);
        // Copies each log list, so a result already handed out does not change with later
        // collects. The event id is ignored, as there is one event.
        return progress.Select(p => new UserProgress(p.TaskId, p.Logs.ToList())).ToList();
    }

    public async Task<bool> SendCollectItemRequest(int eventId)
    {
        var now = timeModule.UtcNow;
        foreach (var task in Event?.Tasks ?? [])
        {
            // The index is 0-based and steps are 1-based: 40 seconds into the first task the
            // second window is open, index 1, step 2. A task without windows gives -1 and is
            // skipped.
            var window = task.GoalRange?.FindIndex(w => w.IsOpen(now)) ?? -1;
            if (window < 0) continue;
            var step = window + 1;
            var logs = progress.First(p => p.TaskId == task.Id).Logs;
            // A step counts once: a second collect in the same window adds nothing and returns
            // false.
            var recorded = logs.All(l => l.progress_number != step);
            if (recorded) logs.Add(new ProgressLog(step));
            await loop.Delay(1, TimeKind.Realtime);
            return recorded;
        }
        await loop.Delay(0.3, TimeKind.Realtime);
        return false;
    }
}
