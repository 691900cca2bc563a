/*
 * Switches a scene's seasonal decorations on and off by calendar windows. A repository fills
 * DataList from remote JSON or with mock windows, the coordinator gathers the scene's ItemViews
 * and turns them off, and the view model reacts to theme states. CoreReady clears timers and
 * decorations; any other state compares each window with the clock and then activates, deactivates
 * or starts a timer. The view model reads DataList only when a state arrives and does not watch
 * it, so the repository and the coordinator must be initialised before it.
 */
using Game.Backend.RemoteConfig;
using Game.Backend.Rest;
using Game.World.Themes;
using Newtonsoft.Json;
using Platform.Core.Collections;
using FreezeTimer = Game.Core.Time.Timer;

namespace Game.World;

/// <summary>A seasonal decoration: an object of the scene that its calendar window switches on.</summary>
public sealed class ItemView : Behaviour
{
    /// <summary>
    /// Shared by all worlds; a view is in it from Awake to OnDestroy, and it is touched only under
    /// a lock on itself.
    /// </summary>
    private static readonly HashSet<ItemView> made = [];

#pragma warning disable IDE1006 // the scene file's member names
    public string itemId = "";
#pragma warning restore IDE1006

    public string ItemId => itemId;

    /// <summary>The decorations of <paramref name="world"/>, also while its scene is still loading.</summary>
    public static List<ItemView> Of(EngineWorld world)
    {
        lock (made)
        {
            // Dead views and those of disposed worlds go first, so the static set does not keep
            // them in memory.
            made.RemoveWhere(static i => !i.IsAlive() || i.GameObject.World.IsDisposed);
            // ToList copies inside the lock; a lazy query would walk the set after the lock was
            // released.
            return made.Where(i => i.GameObject.World == world).ToList();
        }
    }

    protected override void Awake()
    {
        lock (made) made.Add(this);
    }

    protected override void OnDestroy()
    {
        lock (made) made.Remove(this);
    }

    public void Enable(bool on) => GameObject.SetActive(on);
}

/// <summary>Seasonal decorations: remote calendar windows switch decorations on, unless a city theme is ready.</summary>
public static class SeasonalTheme
{
    /// <summary>One window of "seasonal_theme".</summary>
    public sealed class Data : Weather.Window
    {
#pragma warning disable IDE1006 // the record's member names
        [JsonProperty("id")] public string? id { get; set; }
#pragma warning restore IDE1006

        /// <summary>
        /// The timer dictionaries use this as their key, and a null key would throw.
        /// </summary>
        public string Id => id ?? "";

        public bool IsValid => HasWindow;
    }

    public interface IRepository
    {
        ObservableList<Data> DataList { get; }
    }

    /// <summary>Reads the calendar once per scene load; the city server reads nothing.</summary>
    public sealed class Repository : IRepository, IInitializable
    {
        public const string RemoteConfigKey = "seasonal_theme";

        private readonly OrmundManager? remote;
        private readonly bool isServer;

        [Inject]
        public Repository([InjectOptional] OrmundManager? remote) : this(remote, GetMultiplayerType.IsServer()) { }

        public Repository(OrmundManager? remote, bool isServer)
        {
            this.remote = remote;
            this.isServer = isServer;
        }

        public ObservableList<Data> DataList { get; } = new();

        /// <summary>
        /// Appends without clearing, so it must run once per repository: a second successful run
        /// would list each window twice.
        /// </summary>
        public void Initialize()
        {
            if (isServer) return;
            try
            {
                if (remote is null || !remote.VariableExist(RemoteConfigKey))
                {
                    Logger.Log("[SeasonalTheme] No " + RemoteConfigKey + " in the remote configuration: no decorations.");
                    return;
                }
                // A JSON null counts as an empty list, and null or invalid entries are dropped.
                // The whole value is read before the first Add, so a failed read leaves DataList
                // empty.
                foreach (var d in remote.GetJsonData<List<Data?>?>(RemoteConfigKey) ?? [])
                    if (d is { IsValid: true }) DataList.Add(d);
            }
            catch (Exception e)
            {
                Logger.Log("[SeasonalTheme] " + RemoteConfigKey + " does not read: " + e.Message);
            }
        }
    }

    /// <summary>Two fixed windows from now on the server clock, for trying decorations out.</summary>
    public sealed class MockRepository(Func<DateTime> utcNow) : IRepository, IInitializable
    {
        [Inject]
        public MockRepository([InjectOptional] TimeModule? time) : this(() => (time ?? TimeModule.Instance).UtcNow) { }

        public ObservableList<Data> DataList { get; } = new();

        /// <summary>
        /// One clock reading serves both windows, so the second starts exactly when the first ends:
        /// begun at 12:00, they run 12:00 to 12:01 and 12:01 to 12:02.
        /// </summary>
        public void Initialize()
        {
            var now = utcNow();
            DataList.Add(Window("", now, now.AddMinutes(1)));
            DataList.Add(Window("test", now.AddMinutes(1), now.AddMinutes(2)));
        }

        /// <summary>
        /// Data holds its times as strings, so they are written in the round-trip format, which
        /// keeps fractions of a second and the UTC mark.
        /// </summary>
        private static Data Window(string id, DateTime start, DateTime end) => new()
        {
            id = id, start_time = start.ToString("o", CultureInfo.InvariantCulture), end_time = end.ToString("o", CultureInfo.InvariantCulture),
        };
    }

    /// <summary>Every decoration of the loaded scenes, switched by id.</summary>
    public sealed class Coordinator([InjectOptional] EngineWorld? world) : IInitializable
    {
        private readonly List<ItemView> items = [];

        public IReadOnlyList<ItemView> Items => items;

        public void Initialize()
        {
            // Clearing first lets Initialize run again without keeping items of the earlier run.
            items.Clear();
            // The scene's services start while its scene is still loading: the decorations made so far count too.
            if (world is not null) items.AddRange(world.FindObjectsOfType<ItemView>(includeInactive: true).Union(ItemView.Of(world)));
            // Decorations the scene left active are hidden here, until a window switches them on.
            DeactivateAll();
        }

        public void Activate(string itemId) => Set(itemId, true);

        public void Deactivate(string itemId) => Set(itemId, false);

        public void DeactivateAll()
        {
            foreach (var i in items)
                if (i.IsAlive()) i.Enable(false);
        }

        /// <summary>
        /// Decorations that share an id switch together, and an unknown id changes nothing. Case
        /// matters in the comparison, and items destroyed since Initialize are skipped.
        /// </summary>
        private void Set(string itemId, bool on)
        {
            foreach (var i in items)
                if (i.IsAlive() && string.Equals(i.ItemId, itemId, StringComparison.Ordinal)) i.Enable(on);
        }
    }

    /// <summary>Follows the calendar while no city theme is ready, with one timer per decoration id.</summary>
    public sealed class ViewModel : IInitializable, IDisposable
    {
        private readonly IRepository repository;
        private readonly Coordinator coordinator;
        private readonly ThemeRepository themeRepository;
        private readonly Func<DateTime> utcNow;
        private readonly TimeProvider? timeProvider;
        /// <summary>
        /// Holds at most one timer per id, which waits either for a window's start or for its end.
        /// </summary>
        private readonly Dictionary<string, FreezeTimer> timers = new(StringComparer.Ordinal);
        private readonly CompositeDisposable disposables = new();

        [Inject]
        public ViewModel(IRepository repository, Coordinator coordinator, ThemeRepository themeRepository, [InjectOptional] TimeModule? time)
            : this(repository, coordinator, themeRepository, () => (time ?? TimeModule.Instance).UtcNow) { }

        public ViewModel(IRepository repository, Coordinator coordinator, ThemeRepository themeRepository, Func<DateTime> utcNow, TimeProvider? timeProvider = null)
        {
            this.repository = repository;
            this.coordinator = coordinator;
            this.themeRepository = themeRepository;
            this.utcNow = utcNow;
            this.timeProvider = timeProvider;
        }

        /// <summary>The seconds each pending timer was started for, by decoration id.</summary>
        public Dictionary<string, uint> TimerSeconds { get; } = new(StringComparer.Ordinal);

        public void Initialize() =>
            themeRepository.ThemeStateRP.Subscribe(this, static (s, self) => self.OnThemeState(s)).AddTo(disposables);

        private void OnThemeState(ThemeState state)
        {
            // A copy, so a change to DataList while the loop below runs cannot break the
            // enumeration.
            var list = repository.DataList.ToList();
            if (state is ThemeState.CoreReady)
            {
                // A timer left running could switch a decoration back on over the city theme.
                DisposeTimers();
                coordinator.DeactivateAll();
                return;
            }
            foreach (var window in list) Check(window);
        }

        /// <summary>
        /// Sorts a window into future, current or past. For 12:10 to 12:30: at 12:00 a 600 s timer
        /// waits for the start, at 12:20 the decoration goes on with 600 s left, and at 12:40 it is
        /// switched off.
        /// </summary>
        private void Check(Data window)
        {
            // A window without a start or an end is skipped, and its decoration stays as it is.
            if (window.GetStartTimeTime() is not { } start || window.GetEndTimeTime() is not { } end) return;
            var now = utcNow();
            if (start > now) Schedule(window.Id, start - now, () => ActivateWindow(window.Id, end));
            else if (end > now) ActivateWindow(window.Id, end);
            else coordinator.Deactivate(window.Id);
        }

        /// <summary>
        /// Reached straight from Check or from the start timer. The clock is read anew for the end,
        /// so a window that has closed in the meantime is switched off at once by Schedule.
        /// </summary>
        private void ActivateWindow(string id, DateTime end)
        {
            coordinator.Activate(id);
            Schedule(id, end - utcNow(), () => DeactivateTheme(id));
        }

        public void DeactivateTheme(string themeId) => coordinator.Deactivate(themeId);

        /// <summary>
        /// Replaces the timer held for this id, then runs the action at once when no time is left,
        /// or starts a new timer for it.
        /// </summary>
        private void Schedule(string id, TimeSpan remaining, Action done)
        {
            if (timers.Remove(id, out var old))
            {
                old.Dispose();
                TimerSeconds.Remove(id);
            }
            if (remaining <= TimeSpan.Zero)
            {
                done();
                return;
            }
            // Whole seconds, rounded down but at least 1: 90.7 s gives 90 and 0.4 s gives 1.
            var seconds = (uint)Math.Max(1, Math.Floor(remaining.TotalSeconds));
            var t = new FreezeTimer(timeProvider);
            t.OnComplete.Subscribe(_ =>
            {
                // The entry goes before done runs, because done may schedule the same id again and
                // would otherwise dispose this timer inside its own callback. The reference check
                // keeps a replaced timer from removing its successor's entry.
                if (timers.TryGetValue(id, out var held) && ReferenceEquals(held, t))
                {
                    timers.Remove(id);
                    TimerSeconds.Remove(id);
                }
                done();
            }).AddTo(disposables);
            // Both records are in place before Start, so a completion finds them however early it
            // comes.
            timers[id] = t;
            TimerSeconds[id] = seconds;
            t.Start(seconds);
        }

        private void DisposeTimers()
        {
            foreach (var t in timers.Values) t.Dispose();
            timers.Clear();
            TimerSeconds.Clear();
        }

        public void Dispose()
        {
            // Ends the theme subscription and the completion handlers first, so nothing can
            // schedule a new timer while the old ones are disposed.
            disposables.Dispose();
            DisposeTimers();
        }
    }

    /// <summary>Binds the calendar, the decorations and the view model; the mock calendar only when asked.</summary>
    public sealed class Installer : MonoInstaller
    {
#pragma warning disable IDE1006 // the scene file's member names
        public bool useMock;
#pragma warning restore IDE1006

        public override void InstallBindings()
        {
            // The view model cannot be built without ThemeRepository. Where it is not bound,
            // nothing here is, and decorations keep the state the scene gave them.
            if (!Container.HasBinding<ThemeRepository>()) return;
            if (useMock) Container.BindInterfacesTo<MockRepository>().AsSingle();
            else Container.BindInterfacesTo<Repository>().AsSingle();
            Container.BindInterfacesAndSelfTo<Coordinator>().AsSingle();
            Container.BindInterfacesAndSelfTo<ViewModel>().AsSingle();
        }
    }
}
