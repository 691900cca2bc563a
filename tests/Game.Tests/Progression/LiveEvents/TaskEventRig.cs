/*
 * Runs a task-based live event in a test on scripted data and hand-stepped frames. The rig's
 * constructor syncs the clock from a queued answer and wires factories that keep each item, effect
 * and pop-up they make. A test builds data with Event, scripts Repository, and passes the data to
 * Manager, which starts a manager and steps one frame. From there Step moves time on, and the
 * recorded lists and counters show what the manager and coordinator did.
 */
using System.Numerics;
using Game.Backend.Rest;
using Game.Progression.LiveEvents;
using Game.Shop;
using Game.Tests.Loading;
using Platform.Core.Collections;
using Platform.Core.Frame;
using TestKit;

namespace Game.Tests.Progression.LiveEvents;

/// <summary>The events and progress a test gives, and the collects asked of it.</summary>
public sealed class ScriptedEvents : IRepository
{
    public ObservableList<BaseEventData> List { get; } = new();
    public Dictionary<int, List<UserProgress>> ProgressOf { get; } = [];
    public bool CollectAnswer { get; set; } = true;
    public List<int> Collects { get; } = [];
    public int ProgressAsks;
    /// <summary>Progress loads that fail at once before one succeeds.</summary>
    public int FailLoads;

    public IReadOnlyObservableList<BaseEventData> Events => List;

    public Task<bool> SendCollectItemRequest(int eventId)
    {
        // Recorded before the answer is given, so a refused collect (CollectAnswer false) is
        // listed too, and a repeated one twice.
        Collects.Add(eventId);
        return Task.FromResult(CollectAnswer);
    }

    public Task<List<UserProgress>?> GetProgress(int eventId, CancellationToken cancellation)
    {
        // Failed loads count as well: with FailLoads at 2, the third ask is the first to succeed
        // and ProgressAsks is then 3.
        ProgressAsks++;
        if (FailLoads > 0)
        {
            FailLoads--;
            return Task.FromException<List<UserProgress>?>(new InvalidOperationException("unreadable answer"));
        }
        // Copies each entry, so changes the caller makes to them don't reach the script. An event
        // without an entry gives an empty list, not null.
        return Task.FromResult<List<UserProgress>?>(ProgressOf.TryGetValue(eventId, out var p) ? p.Select(e => e with { }).ToList() : []);
    }
}

/// <summary>An item put out by the coordinator; the test collects it as a player who held it to the end.</summary>
public sealed class RecordingItem(CollectableItemData data, Vector2 position) : ICollectableItemView
{
    public CollectableItemData Data { get; } = data;
    public Action<int>? OnCollect { get; set; }
    public bool Exists { get; private set; } = true;
    public Vector2 Position { get; } = position;
    public int Destroyed { get; private set; }

    public void DestroyOverride()
    {
        Destroyed++;
        Exists = false;
    }

    /// <summary>
    /// Calls back while Exists is still true, then ends the item. It doesn't raise Destroyed
    /// itself, which keeps a collected item apart from one taken away through DestroyOverride.
    /// </summary>
    public void Collect()
    {
        OnCollect?.Invoke(Data.taskId);
        Exists = false;
    }
}

public sealed class RecordingEffect(bool special, Vector2 at) : IDisposable
{
    public bool Special { get; } = special;
    public Vector2 At { get; } = at;
    public bool Disposed { get; private set; }
    public void Dispose() => Disposed = true;
}

/// <summary>An inventory loader that fails as often as the test says, counting every refresh.</summary>
public sealed class FlakyInventoryLoader : IInventoryLoader
{
    private readonly ObservableDictionary<InventoryType, List<Game.Shop.ServerData.AssetResource>> cache = new();
    public int Requests;
    public int FailuresLeft;

    public IReadOnlyObservableDictionary<InventoryType, List<Game.Shop.ServerData.AssetResource>> InventoryCache => cache.AsReadOnly();

    public Task UpdateInventory(InventoryType type, CancellationToken cancellation, bool forceRefresh)
    {
        // The type and forceRefresh play no part, and the cache stays empty. With FailuresLeft at
        // 1, the first call fails, the second completes and Requests is 2.
        Requests++;
        if (FailuresLeft > 0)
        {
            FailuresLeft--;
            return Task.FromException(new HttpRequestException("inventory down"));
        }
        return Task.CompletedTask;
    }
}

/// <summary>
/// Task events on a manual clock whose frames are one second long: the server clock starts at <see cref="Start"/>,
/// the countdowns tick on the device clock, the coordinator records what it was asked to make.
/// </summary>
public sealed class TaskEventRig : IDisposable
{
    /// <summary>
    /// Must stay UTC: the "o" format then ends in Z, so the clock answer and the goal windows carry
    /// no local offset.
    /// </summary>
    public static readonly DateTime Start = new(2030, 1, 1, 10, 0, 0, DateTimeKind.Utc);

    public TaskEventRig(DateTime? start = null)
    {
        var (api, fake) = FakeApi.Create();
        // Queued before the sync starts, as the sync asks for the time through this fake.
        fake.Answers.Enqueue((200, "{\"data\":{\"time\":\"" + (start ?? Start).ToString("o") + "\"}}"));
        Time = new TimeModule(api, Driver.Clock);
        var sync = Driver.Start(Time.InitializeAsync);
        Driver.StepUntil(() => sync.IsCompleted);
        Progress = new TaskProgressService(Repository);
        Factories.CollectableItem = d =>
        {
            // Items.Count is read before the add, so x is the item's index: the first lies at (0,
            // 2), the second at (1, 2).
            var item = new RecordingItem(d, new Vector2(Items.Count, 2));
            Items.Add(item);
            return item;
        };
        Factories.CollectEffect = (special, at) =>
        {
            var e = new RecordingEffect(special, at);
            Effects.Add(e);
            return e;
        };
        Factories.CollectableReward = d =>
        {
            PopUps.Add(d);
            return d;
        };
        Coordinator = new TaskBaseEvent.Coordinator(Factories);
        Cosmetics = new CosmeticInventory(Loader, Driver.Loop);
        // The name that Event gives its rewards as addressableId.
        Images.Add("prize.png");
    }

    /// <summary>
    /// The initialisers here run before the constructor body, which already uses Driver,
    /// Repository, Factories and Loader.
    /// </summary>
    public ManualFrameDriver Driver { get; } = new();
    public TimeModule Time { get; }
    public ScriptedEvents Repository { get; } = new();
    public TaskProgressService Progress { get; }
    public LiveEventViewFactories Factories { get; } = new();
    public TaskBaseEvent.Coordinator Coordinator { get; }
    public List<RecordingItem> Items { get; } = [];
    public List<RecordingEffect> Effects { get; } = [];
    public List<CollectableRewardData> PopUps { get; } = [];
    public FlakyInventoryLoader Loader { get; } = new();
    public CosmeticInventory Cosmetics { get; }
    public FakeShopItemImages Images { get; } = new();
    public FakeLogger Log { get; } = new();
    private readonly List<IDisposable> _owned = [];

    public DateTime Now => Time.UtcNow;

    /// <summary>An event of tasks, each a list of windows as (start, end) offsets from <see cref="Start"/>.</summary>
    public static BaseEventData Event(int id, params (int Task, (TimeSpan From, TimeSpan To)[] Windows)[] tasks)
    {
        // Windows count from the static Start even when the rig was given another start. Hours(1,
        // 2) becomes 11:00 to 12:00 UTC. Tasks last one day from Start, inside an event that opens
        // an hour earlier and closes two days after Start.
        var list = tasks.Select(t => (IEventData)new EventData(t.Task,
            t.Windows.Select(w => new EventData.GoalRangeEntry((Start + w.From).ToString("o"), (Start + w.To).ToString("o"))).ToList(), false,
            new Grantable { type = "cosmetic", item = new CosmeticItem { title = "کلاه " + t.Task, category = "skin", addressableId = "prize.png" } },
            Start, Start.AddDays(1))).ToList();
        return new BaseEventData(id, "ایونت", "", Start.AddHours(-1), Start.AddDays(2), new Game.Progression.LiveEvents.Configuration { eventType = EventType.TaskBase, eventData = list }, null);
    }

    public static (TimeSpan, TimeSpan) Hours(double from, double to) => (TimeSpan.FromHours(from), TimeSpan.FromHours(to));

    public TaskBaseEvent.Manager Manager(BaseEventData data)
    {
        var m = new TaskBaseEvent.Manager(data, Repository, Coordinator, Progress.For(data),
            new TaskBaseEvent.Manager.Services(Images, Cosmetics, Time, Driver.Loop, new CountdownClock(Driver.Time), Log.Core), isServer: false);
        // Kept before Initialize, so that Dispose reaches the manager even when starting it
        // throws.
        _owned.Add(m);
        m.Initialize();
        Step(1);
        return m;
    }

    /// <summary>Frames of one second each.</summary>
    public void Step(int seconds) => Driver.Step(seconds, 1f);

    public void Dispose()
    {
        // Managers use Cosmetics, Time and the frame loop, so they go first; the driver, on whose
        // loop and clock the others were built, goes last.
        foreach (var o in _owned) o.Dispose();
        Cosmetics.Dispose();
        Time.Dispose();
        Driver.Dispose();
    }
}
