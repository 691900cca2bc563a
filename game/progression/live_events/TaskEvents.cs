/*
 * Runs task-based live events on the client, from loaded progress to the item the player collects.
 * EventsBootstrap creates a manager per repository event through ManagerFactory, and a new manager
 * starts loading its progress at once. Progress sits in a per-event list inside
 * TaskProgressService; the manager reads it there, and EventProgressSocketNotifier writes backend
 * pushes into it. Each write raises OnProgressUpdated, which makes the manager plan again: it
 * picks one window, then runs a countdown and, if that window is open, an item. A collect changes
 * no local progress; it goes to the repository, and the later push confirms it.
 */
using Game.Backend.Realtime;
using Game.Backend.Rest;
using Game.Shop;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Core.Collections;
using Countdown = Game.Core.Time.Timer;

namespace Game.Progression.LiveEvents;

/// <summary>The player's progress of one event: one entry per task, as the backend last sent it.</summary>
public interface ITaskProgressService
{
    IReadOnlyObservableList<UserProgress> Progress { get; }
    bool ProgressLoaded { get; }
    /// <summary>
    /// Returns at once when the list is already loaded. A failed load does not throw:
    /// ProgressLoaded stays false, so callers must check it after awaiting.
    /// </summary>
    Task EnsureLoaded(int eventId, CancellationToken cancellation);
    Task EnsureReloaded(int eventId, CancellationToken cancellation);
    int GetProgressForTaskIndex(int taskId);
    /// <summary>
    /// Steps count from 1, so the window at index 0 of a task's GoalRange is step 1.
    /// </summary>
    bool HasLogForTaskStep(int taskId, int stepNumber);
    IReadOnlyList<ProgressLog> GetLogsForTask(int taskId);
    /// <summary>
    /// Announces a task's entry again to observers of the list without changing it, and does not
    /// raise OnProgressUpdated.
    /// </summary>
    void RefreshProgress(int taskId);
    void UpdateProgress(UserProgress progress);
    event Action<UserProgress>? OnProgressUpdated;
}

/// <summary>
/// The progress of every event, one list each: <see cref="For"/> gives an event's own view. A pushed entry goes to
/// the event whose tasks hold its task id, or, for a task no event holds, to the first event that asked for a view.
/// </summary>
public sealed class TaskProgressService
{
    private readonly IRepository repository;
    /// <summary>
    /// Views in the order they were first requested. The order matters because the first one
    /// receives pushes whose task id matches no event.
    /// </summary>
    private readonly List<(BaseEventData Event, EventProgress Progress)> events = [];

    public TaskProgressService(IRepository repository) => this.repository = repository;

    /// <summary>
    /// Returns the same view for every call with the same event id, so a manager and the socket
    /// pushes share one list. The data object of the first call is the one whose Tasks later route
    /// the pushes.
    /// </summary>
    public ITaskProgressService For(BaseEventData data)
    {
        foreach (var (e, p) in events)
            if (e.Id == data.Id) return p;
        var progress = new EventProgress(repository);
        events.Add((data, progress));
        return progress;
    }

    /// <summary>The view of an event that has one, else none.</summary>
    public ITaskProgressService? Find(int eventId)
    {
        foreach (var (e, p) in events)
            if (e.Id == eventId) return p;
        return null;
    }

    /// <summary>Stores a pushed entry in its event's list.</summary>
    public void UpdateProgress(UserProgress progress)
    {
        // With no view there is no list to store into, so the entry is dropped; a view made later
        // gets its entries from EnsureLoaded.
        if (events.Count == 0) return;
        foreach (var (e, p) in events)
        {
            if (e.Tasks.Any(t => t.Id == progress.taskId))
            {
                // This calls the view's own UpdateProgress, which replaces the entry and tells the
                // event's manager.
                p.UpdateProgress(progress);
                return;
            }
        }
        events[0].Progress.UpdateProgress(progress);
    }

    private sealed class EventProgress(IRepository repository) : ITaskProgressService
    {
        private readonly ObservableList<UserProgress> progress = new();
        private Action<UserProgress>? onProgressUpdated;

        public IReadOnlyObservableList<UserProgress> Progress => progress;

        public bool ProgressLoaded { get; private set; }

        public event Action<UserProgress>? OnProgressUpdated
        {
            // Swaps the delegate in without a lock. If another thread changed the field between
            // the read and the exchange, the comparison fails and the loop combines again with the
            // newer value, so neither handler is lost.
            add
            {
                Action<UserProgress>? seen, next;
                do
                {
                    seen = onProgressUpdated;
                    next = (Action<UserProgress>?)Delegate.Combine(seen, value);
                } while (!ReferenceEquals(Interlocked.CompareExchange(ref onProgressUpdated, next, seen), seen));
            }
            remove
            {
                Action<UserProgress>? seen, next;
                do
                {
                    seen = onProgressUpdated;
                    next = (Action<UserProgress>?)Delegate.Remove(seen, value);
                } while (!ReferenceEquals(Interlocked.CompareExchange(ref onProgressUpdated, next, seen), seen));
            }
        }

        public async Task EnsureLoaded(int eventId, CancellationToken cancellation)
        {
            // Pushed entries do not set ProgressLoaded, so a list that holds only pushes is still
            // fetched.
            if (ProgressLoaded) return;
            try
            {
                var list = await repository.GetProgress(eventId, cancellation);
                // Runs after the request has returned, so a failed request leaves the old entries
                // in place. Going from the end keeps the remaining indexes valid while entries are
                // removed.
                for (var i = progress.Count - 1; i >= 0; i--) progress.RemoveAt(i);
                // A null answer counts as an empty list, and the event is still marked as loaded.
                foreach (var entry in list ?? []) progress.Add(entry);
                ProgressLoaded = true;
            }
            catch (Exception) { /* not loaded: the next planning loads again */ }
        }

        public Task EnsureReloaded(int eventId, CancellationToken cancellation)
        {
            // Clearing the flag gets past the early return in EnsureLoaded. The old entries stay
            // readable until the new answer arrives.
            ProgressLoaded = false;
            return EnsureLoaded(eventId, cancellation);
        }

        /// <summary>
        /// Position of the first entry with this task id, or -1. Callers test for a value of 0 or
        /// more before indexing.
        /// </summary>
        private int IndexOf(int taskId)
        {
            for (var i = 0; i < progress.Count; i++)
                if (progress[i].taskId == taskId) return i;
            return -1;
        }

        /// <summary>
        /// A task without an entry counts as 0 collected.
        /// </summary>
        public int GetProgressForTaskIndex(int taskId) => IndexOf(taskId) is var i and >= 0 ? progress[i].Count : 0;

        /// <summary>
        /// False when the task has no entry or its entry has no logs. Otherwise the step number is
        /// compared with each log's progress_number, not with its position in the list.
        /// </summary>
        public bool HasLogForTaskStep(int taskId, int stepNumber) =>
            IndexOf(taskId) is var i and >= 0 && progress[i].logs is { } logs && logs.Exists(l => l.progress_number == stepNumber);

        /// <summary>
        /// Hands out the entry's own log list, not a copy; a task without an entry or logs gives an
        /// empty list.
        /// </summary>
        public IReadOnlyList<ProgressLog> GetLogsForTask(int taskId) =>
            IndexOf(taskId) is var i and >= 0 && progress[i].logs is { } logs ? logs : [];

        public void RefreshProgress(int taskId)
        {
            var i = IndexOf(taskId);
            if (i < 0) return;
            var entry = progress[i];
            // Removing and reinserting the same entry at the same index makes the list report a
            // change, so its observers evaluate the task again, for instance when time has passed
            // but the data is the same.
            progress.RemoveAt(i);
            progress.Insert(i, entry);
        }

        public void UpdateProgress(UserProgress entry)
        {
            var i = IndexOf(entry.taskId);
            if (i >= 0)
            {
                // The replacement keeps the old index, so the order of tasks stays stable; a task
                // seen for the first time goes to the end.
                progress.RemoveAt(i);
                progress.Insert(i, entry);
            }
            else progress.Add(entry);
            // Raised after the list is changed, because handlers read the list again while
            // planning.
            onProgressUpdated?.Invoke(entry);
        }
    }
}

/// <summary>The run time of one event; the HUD button adopts its countdown.</summary>
public abstract class BaseEventManager : IDisposable
{
    protected BaseEventManager(BaseEventData data) => Data = data;

    public BaseEventData Data { get; }

    public abstract void Initialize();

    public abstract BaseEventData GetEventData();

    public virtual void Dispose() { }

    /// <summary>
    /// Null means there is no countdown to show.
    /// </summary>
    public virtual Countdown? GetTimer() => null;
}

/// <summary>Makes an event's manager, initialised.</summary>
public abstract class ManagerFactory
{
    public abstract BaseEventManager Create(BaseEventData data);
}

/// <summary>Makes task-event managers within the container that holds their services.</summary>
public sealed class BaseManagerFactory(DiContainer container) : ManagerFactory
{
    public override BaseEventManager Create(BaseEventData data)
    {
        // A missing configuration gives null here and is rejected as well. EventsBootstrap catches
        // the exception and logs it, which leaves that event without a manager.
        if (data.Configuration?.eventType is not EventType.TaskBase)
            throw new ArgumentOutOfRangeException(nameof(data), data.Configuration?.eventType, "not a task-based event");
        var manager = container.Instantiate<TaskBaseEvent.Manager>(data);
        // Initialize starts the load without waiting for it, so the manager returned here may not
        // have planned anything yet.
        manager.Initialize();
        return manager;
    }
}

/// <summary>The HUD event button's contract: the managers and the badge count.</summary>
public interface IEventsBootstrap
{
    BaseEventManager GetManager(int eventId);
    ReadOnlyReactiveProperty<int> NotificationCount { get; }
    void AddNotification();
    void ResetNotifications();
}

/// <summary>One manager per event of the repository: those already listed first, then each one added.</summary>
public sealed class EventsBootstrap : IEventsBootstrap, IInitializable, IDisposable
{
    private readonly IRepository repository;
    private readonly ManagerFactory managerFactory;
    private readonly bool isServer;
    private readonly CompositeDisposable subscriptions = new();
    private readonly Dictionary<int, BaseEventManager> activeEventManagers = [];
    private readonly ReactiveProperty<int> notificationCount = new(0);
    private CancellationTokenSource? cts;

    [Inject]
    public EventsBootstrap(IRepository repository, ManagerFactory managerFactory) : this(repository, managerFactory, GetMultiplayerType.IsServer()) { }

    public EventsBootstrap(IRepository repository, ManagerFactory managerFactory, bool isServer)
    {
        this.repository = repository;
        this.managerFactory = managerFactory;
        this.isServer = isServer;
    }

    public ReadOnlyReactiveProperty<int> NotificationCount => notificationCount;

    public IReadOnlyCollection<int> ManagedEvents => activeEventManagers.Keys;

    public void Initialize()
    {
        // A server gets no managers and no subscription, so GetManager has nothing to return
        // there.
        if (isServer) return;
        cts = new CancellationTokenSource();
        // Events that arrived before the subscription would otherwise never be planned.
        foreach (var e in repository.Events.ToList()) Add(e);
        // Passing this instance as state lets the lambda be static and capture nothing.
        repository.Events.ObserveAdd().Subscribe(this, static (e, self) => self.Add(e.Value)).AddTo(subscriptions);
    }

    private void Add(BaseEventData data)
    {
        // A repeated event id keeps the first manager; a second one would spawn its own item and
        // send its own collects for the same windows.
        if (activeEventManagers.ContainsKey(data.Id)) return;
        try
        {
            // The entry is stored only if Create returns, so one failing event does not stop the
            // others from being set up.
            activeEventManagers[data.Id] = managerFactory.Create(data);
        }
        catch (Exception e) { Logger.LogError(e); }
    }

    /// <summary>
    /// Throws KeyNotFoundException for an event without a manager, for example one whose creation
    /// failed.
    /// </summary>
    public BaseEventManager GetManager(int eventId) => activeEventManagers[eventId];

    public void AddNotification() => notificationCount.Value++;

    public void ResetNotifications() => notificationCount.Value = 0;

    public void Dispose()
    {
        foreach (var m in activeEventManagers.Values) m.Dispose();
        activeEventManagers.Clear();
        cts?.Cancel();
        cts?.Dispose();
        subscriptions.Dispose();
        notificationCount.Dispose();
    }
}

/// <summary>Feeds the backend's "event.progress" pushes into the progress lists and refreshes the owned cosmetics.</summary>
public sealed class EventProgressSocketNotifier : IInitializable, IDisposable
{
    private readonly Socket socket;
    private readonly TaskProgressService progressService;
    private readonly CosmeticInventory cosmeticInventory;
    private readonly CancellationTokenSource cts = new();

    private readonly LoggerCore log;

    public EventProgressSocketNotifier(Socket socket, TaskProgressService progressService, CosmeticInventory cosmeticInventory, [InjectOptional] LoggerCore? log = null)
    {
        this.log = log ?? Logger.Shared;
        this.socket = socket;
        this.progressService = progressService;
        this.cosmeticInventory = cosmeticInventory;
    }

    public void Initialize() => socket.SubscribeEventMethod(SocketEventsName.LiveOpsEventProgress, OnProgress);

    public void OnProgress(object _, string frame)
    {
        // Started before parsing and not awaited, so the inventory refreshes even when the frame
        // is malformed or carries no data.
        _ = Refresh();
        try
        {
            var data = JObject.Parse(frame)["data"];
            if (data is null) return;
            // The payload may be JSON text inside a string or a nested object. A string is taken
            // as it stands and an object is written back to text, so both go through the same
            // deserialisation.
            var text = data.Type == JTokenType.String ? (string?)data : data.ToString(Formatting.None);
            if (text is null) return;
            // A "data" value of JSON null passes the checks above as the text "null" and
            // deserialises to null, so it ends here and is logged.
            var progress = JsonConvert.DeserializeObject<UserProgress>(text) ?? throw new JsonException("empty progress");
            progressService.UpdateProgress(progress);
        }
        catch (Exception e) { log.LogError(e); }
    }

    // A granted prize shows up as owned; a failure here is only logged, the next push refreshes again.
    private async Task Refresh()
    {
        try { await cosmeticInventory.RefreshAsync(cts.Token, forceRefresh: true); }
        catch (OperationCanceledException) when (cts.IsCancellationRequested) { }
        catch (Exception e) { log.LogError(e); }
    }

    public void Dispose()
    {
        // Cancelling first lets a refresh in flight end through the filtered catch, without a log
        // entry.
        cts.Cancel();
        cts.Dispose();
        socket.UnsubscribeEventMethod(SocketEventsName.LiveOpsEventProgress);
    }
}

/// <summary>Where a countdown's seconds come from: the frame update when none is given (tests give their clock).</summary>
public sealed record CountdownClock(TimeProvider? Provider);

/// <summary>
/// Holds the waiting times in seconds, the Coordinator that makes views, and the Manager that
/// decides when they are needed.
/// </summary>
public static class TaskBaseEvent
{
    public const double EffectSeconds = 5;
    public const double ClaimRefreshRetrySeconds = 1;
    public const double LoadRetrySeconds = 1;

    /// <summary>Makes a task event's views through the slots the screens filled.</summary>
    public sealed class Coordinator(LiveEventViewFactories factories)
    {
        /// <summary>
        /// The menu opened last. Reward views take their theme from it, or the default theme when
        /// there is none.
        /// </summary>
        private IMenuView? menuView;

        /// <summary>
        /// Returns null when no screen has filled the item slot; otherwise the item is created
        /// first and then moved, if a placement slot exists.
        /// </summary>
        public ICollectableItemView? SpawnItem(CollectableItemData data)
        {
            var view = factories.CollectableItem?.Invoke(data);
            if (view is not null) factories.MoveItemToRandomPosition?.Invoke(view);
            return view;
        }

        public IDisposable? SpawnNormalEffect(Vector2 position) => factories.CollectEffect?.Invoke(false, position);

        public IDisposable? SpawnSpecialEffect(Vector2 position) => factories.CollectEffect?.Invoke(true, position);

        public IMenuView? OpenEventMenu(int eventId) => menuView = factories.Menu?.Invoke(new MenuData(eventId));

        /// <summary>
        /// Overwrites whatever theme the caller put in the data, working on a copy of the record.
        /// </summary>
        public object? CreateRewardView(RewardViewData data) =>
            factories.Reward?.Invoke(data with { theme = menuView?.GetEventThemeData() ?? default });

        public object? CreateSliderView(Vector2 position) => factories.CollectableSlider?.Invoke(position);

        public object? CreateCollectView(CollectableRewardData data) => factories.CollectableReward?.Invoke(data);

        public object? CreateInformationModal(string title, string imageUrl) => factories.InformationModal?.Invoke(new InformationModalData(title, imageUrl));
    }

    /// <summary>
    /// Walks a task event's windows one at a time: a countdown to the next window, the window's item while it is
    /// open, the collect to the city server, and on the backend's confirmation a new plan and the found-it pop-up.
    /// The client never writes its own progress.
    /// </summary>
    public sealed class Manager : BaseEventManager
    {
        private readonly IRepository repository;
        private readonly Coordinator coordinator;
        private readonly ITaskProgressService progressService;
        private readonly IShopItemImages images;
        private readonly CosmeticInventory cosmeticInventory;
        private readonly TimeModule timeModule;
        private readonly IFrameLoop loop;
        private readonly TimeProvider? countdownTime;
        private readonly LoggerCore log;
        private readonly bool isServer;
        /// <summary>
        /// Ids of tasks whose collect request was accepted and whose progress push is still
        /// awaited. It tells a push that confirms a collect, which gets a pop-up, from one that
        /// just needs a new plan.
        /// </summary>
        private readonly HashSet<int> pendingCollects = [];
        // The windows whose item was collected and sent: none of them gets a second item.
        private readonly HashSet<(int Task, int Step)> sentWindows = [];
        private Countdown? timer;
        private IDisposable? timerSubscription;
        private ICollectableItemView? collectableItemView;
        /// <summary>
        /// The task id and step the current item belongs to; (-1, -1) when there is no item.
        /// </summary>
        private (int Task, int Step) itemWindow = (-1, -1);
        private CancellationTokenSource cts = new();
        private bool subscribed;
        private bool disposed;
        /// <summary>
        /// Holds a task id, not a position in Data.Tasks, and is -1 unless the last plan found an
        /// open window to collect in. The step beside it counts from 1.
        /// </summary>
        private int currentTaskIndex = -1;
        private int currentStepIndex = -1;

        [Inject]
        public Manager(BaseEventData data, IRepository repository, Coordinator coordinator, TaskProgressService progress, Services services)
            : this(data, repository, coordinator, progress.For(data), services, GetMultiplayerType.IsServer()) { }

        public Manager(BaseEventData data, IRepository repository, Coordinator coordinator, ITaskProgressService progressService, Services services, bool isServer)
            : base(data)
        {
            this.repository = repository;
            this.coordinator = coordinator;
            this.progressService = progressService;
            images = services.Images;
            cosmeticInventory = services.Cosmetics;
            timeModule = services.Time;
            loop = services.Loop;
            countdownTime = services.Countdown?.Provider;
            log = services.Log ?? Logger.Shared;
            this.isServer = isServer;
        }

        /// <summary>The services a manager runs on, bound once for all of them.</summary>
        public sealed record Services(IShopItemImages Images, CosmeticInventory Cosmetics, TimeModule Time, IFrameLoop Loop, CountdownClock? Countdown = null,
            LoggerCore? Log = null);

        public IReadOnlyObservableList<UserProgress> Progress => progressService.Progress;

        public int CurrentTaskIndex => currentTaskIndex;

        public int CurrentStepIndex => currentStepIndex;

        public IReadOnlyCollection<int> PendingCollects => pendingCollects;

        public ICollectableItemView? CollectableItemView => collectableItemView;

        public override BaseEventData GetEventData() => Data;

        public override Countdown? GetTimer() => timer is { IsRunning: true } ? timer : null;

        public override void Initialize()
        {
            if (isServer) return;
            cts = new CancellationTokenSource();
            _ = LoadFlow();
        }

        private async Task LoadFlow(bool again = false)
        {
            // Checked before each use of cts.Token, because reading the token of a disposed source
            // throws.
            if (disposed) return;
            // A load that failed at once is tried again a second later, never in a tight loop.
            if (again)
            {
                try { await loop.Delay(LoadRetrySeconds, TimeKind.Realtime, cancellation: cts.Token); }
                catch (OperationCanceledException) { return; }
                if (disposed) return;
            }
            // A retry runs this method again, and the flag keeps the handler from being added
            // twice, which would plan twice for each push.
            if (!subscribed)
            {
                subscribed = true;
                progressService.OnProgressUpdated += OnProgressUpdated;
            }
            try { await progressService.EnsureLoaded(Data.Id, cts.Token); }
            catch (OperationCanceledException) { return; }
            if (disposed) return;
            CreateEventSteps();
        }

        /// <summary>Plans from now: the first window that has not ended decides.</summary>
        private void CreateEventSteps()
        {
            if (disposed) return;
            if (!progressService.ProgressLoaded)
            {
                _ = LoadFlow(again: true);
                return;
            }
            var now = timeModule.UtcNow;
            currentTaskIndex = -1;
            currentStepIndex = -1;
            // Tasks are taken in list order and the first unended window ends the search. With
            // windows 10–11 and 14–15: at 10:30 an uncollected first window shows its item until
            // 11; if collected, the countdown runs to 11 and the next plan then counts to 14.
            // After 15 the search moves on to the next task.
            foreach (var task in Data.Tasks)
            {
                if (task.GoalRange is not { } windows) continue;
                for (var i = 0; i < windows.Count; i++)
                {
                    var window = windows[i];
                    var step = i + 1;
                    if (window.EndDate <= now) continue;
                    // The sent set covers the time between a collect and its log arriving, when
                    // the progress list does not show the step yet.
                    if (progressService.HasLogForTaskStep(task.Id, step) || sentWindows.Contains((task.Id, step)))
                        InitializeAndStartTimer(window.EndDate, CreateEventSteps);
                    else if (now < window.StartDate)
                        InitializeAndStartTimer(window.StartDate, CreateEventSteps);
                    else
                    {
                        currentTaskIndex = task.Id;
                        currentStepIndex = step;
                        CreateCollectable(window.EndDate, task.Id, step);
                    }
                    return;
                }
            }
            // No window is left, so the countdown goes and GetTimer returns null.
            DisposeTimer();
        }

        private void InitializeAndStartTimer(DateTime target, Action completion)
        {
            DisposeTimer();
            var countdown = new Countdown(countdownTime);
            timer = countdown;
            timerSubscription = countdown.OnComplete.Subscribe(_ =>
            {
                // Only the countdown still in charge completes anything.
                if (ReferenceEquals(timer, countdown)) completion();
            });
            var now = timeModule.UtcNow;
            // Rounding up keeps the countdown from ending before the target: 2.3 seconds left
            // become 3. Ending early would make the next plan find the same window state again. A
            // target already reached still gets 1 second, so completion comes through the
            // countdown and not by direct recursion.
            var seconds = target <= now ? 1 : (uint)Math.Ceiling((target - now).TotalSeconds);
            countdown.Start(seconds);
        }

        private void DisposeTimer()
        {
            // Unsubscribing comes before disposing the countdown, so its disposal cannot reach the
            // completion handler.
            timerSubscription?.Dispose();
            timerSubscription = null;
            timer?.Dispose();
            timer = null;
        }

        private void CreateCollectable(DateTime end, int taskId, int step)
        {
            // An item still out for this window stays; only its countdown starts again.
            if (collectableItemView is { Exists: true } && itemWindow == (taskId, step))
            {
                InitializeAndStartTimer(end, OnCollectableTimeFinished);
                return;
            }
            // Removes an item of another window first, so there is one item and one OnCollect
            // handler at a time.
            CleanUpItem();
            collectableItemView = coordinator.SpawnItem(new CollectableItemData(Data.Id, taskId));
            itemWindow = (taskId, step);
            if (collectableItemView is not null) collectableItemView.OnCollect += OnCollectItem;
            // Runs even when no view could be made, so planning goes on at the window's end.
            InitializeAndStartTimer(end, OnCollectableTimeFinished);
        }

        private void CleanUpItem()
        {
            if (collectableItemView is { } view)
            {
                view.OnCollect -= OnCollectItem;
                // The view may already have been destroyed elsewhere, so DestroyOverride is called
                // only while it exists.
                if (view.Exists) view.DestroyOverride();
            }
            collectableItemView = null;
            itemWindow = (-1, -1);
        }

        private void OnCollectableTimeFinished()
        {
            CleanUpItem();
            // Must come before the new plan, which resets currentTaskIndex.
            if (currentTaskIndex != -1) progressService.RefreshProgress(currentTaskIndex);
            CreateEventSteps();
        }

        /// <summary>The player held the item to the end.</summary>
        public void OnCollectItem(int taskId)
        {
            var task = Data.Tasks.FirstOrDefault(t => t.Id == taskId);
            if (task is null) return;
            // Marked before the request is sent, so a plan made while it is under way does not
            // spawn the item again.
            if (itemWindow.Task == taskId) sentWindows.Add(itemWindow);
            _ = CollectRequest(taskId);
            var k = progressService.GetProgressForTaskIndex(taskId);
            var n = task.GoalCount;
            if (collectableItemView is not { Exists: true } view) return;
            // The count does not include this collect yet, hence the + 1. With a goal of 3, a
            // count of 1 gives 2 < 3 and the normal effect; a count of 2 gives 3 < 3, which is
            // false, so the last item gets the special one.
            var effect = k + 1 < n ? coordinator.SpawnNormalEffect(view.Position) : coordinator.SpawnSpecialEffect(view.Position);
            if (effect is not null) _ = DestroyLater(effect);
        }

        private async Task DestroyLater(IDisposable effect)
        {
            try { await loop.Delay(EffectSeconds, TimeKind.Realtime, cancellation: cts.Token); }
            catch (OperationCanceledException) { }
            // Reached after cancellation too, so disposing the manager ends the wait early and
            // still removes the effect.
            effect.Dispose();
        }

        private async Task CollectRequest(int taskId)
        {
            if (await repository.SendCollectItemRequest(Data.Id)) pendingCollects.Add(taskId);
        }

        private void OnProgressUpdated(UserProgress progress)
        {
            if (disposed) return;
            if (!pendingCollects.Remove(progress.taskId))
            {
                CreateEventSteps();
                return;
            }
            var task = Data.Tasks.FirstOrDefault(t => t.Id == progress.taskId);
            if (task is null) return;
            _ = Confirm(task, progress);
        }

        private async Task Confirm(EventData task, UserProgress progress)
        {
            try
            {
                // The item is removed explicitly because a plan that finds its window already
                // collected just starts a countdown and leaves the view alone.
                CleanUpItem();
                DisposeTimer();
                CreateEventSteps();
                var collectedStep = currentStepIndex;
                var preview = task.Reward?.item?.PreviewData() ?? new PreviewData();
                var sprite = await images.GetItemImage(preview);
                // The manager may have been disposed while the image was loading, and then no
                // pop-up is opened.
                if (disposed) return;
                coordinator.CreateCollectView(new CollectableRewardData(task, progress, collectedStep, preview.name, sprite, preview.category));
            }
            catch (Exception e) { log.LogError(e); }
        }

        /// <summary>After a claim: the granted prize shows up as owned; a failure is retried every second.</summary>
        public async Task RefreshCosmeticInventoryAsync()
        {
            var token = cts.Token;
            while (!disposed && !token.IsCancellationRequested)
            {
                try
                {
                    await cosmeticInventory.RefreshAsync(token, forceRefresh: true);
                    return;
                }
                catch (OperationCanceledException) when (token.IsCancellationRequested) { return; }
                catch (Exception e) { log.LogError(e); }
                try { await loop.Delay(ClaimRefreshRetrySeconds, TimeKind.Realtime, cancellation: token); }
                catch (OperationCanceledException) { return; }
            }
        }

        public void OnClaimReward() => _ = RefreshCosmeticInventoryAsync();

        public override void Dispose()
        {
            if (disposed) return;
            // Set before anything is torn down, so flows that resume because of the cancellation
            // below see it and stop instead of planning again.
            disposed = true;
            if (subscribed) progressService.OnProgressUpdated -= OnProgressUpdated;
            CleanUpItem();
            cts.Cancel();
            cts.Dispose();
            DisposeTimer();
        }
    }
}
