/*
 * Shows a weather effect in the scene while a remotely configured time window is open, and asks
 * the player for feedback about it. WeatherRepository reads the record at scene start and
 * publishes it only if it is valid; WeatherVM receives it, compares its window with the server
 * clock and starts the effect now, schedules it, or ignores a window that has passed. The
 * coordinator puts the matching template under the main camera and removes it when the end timer
 * fires. One timer field serves both ends of the window, since the start's completion creates the
 * effect and thereby schedules the end.
 */
using Game.Backend.RemoteConfig;
using Game.Backend.Rest;
using Game.Social.Feedback;
using Newtonsoft.Json;
using Platform.Content.Runtime;
using Platform.Engine.World;
using FreezeTimer = Game.Core.Time.Timer;

namespace Game.World;

/// <summary>
/// The numbers are part of the record's format, because GetEffectType accepts them as text;
/// renumbering would change what existing records mean. Clear doubles as the answer for anything
/// unreadable.
/// </summary>
public enum WeatherEffectType
{
    Clear = 0,
    Snow = 1,
    Rain = 2,
    Blossom = 3,
}

/// <summary>Calendar weather: a remote record names an effect and its window on the server clock.</summary>
public static class Weather
{
    /// <summary>The record under "weather_calendar".</summary>
    public sealed class Data : Window
    {
#pragma warning disable IDE1006 // the record's member names
        [JsonProperty("effect_type")] public string? effect_type { get; set; }
#pragma warning restore IDE1006

        /// <summary>
        /// Accepts a number or a name in any case, with surrounding spaces ignored: " 2 " gives
        /// Rain, "snow" gives Snow, while "7", an unknown word and null all give Clear.
        /// </summary>
        public WeatherEffectType GetEffectType()
        {
            var text = effect_type?.Trim() ?? "";
            if (text.Length == 0) return WeatherEffectType.Clear;
            // Text that is a whole number is settled here. The cast alone would accept any
            // integer, so an undeclared one is turned into Clear.
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                return Enum.IsDefined(typeof(WeatherEffectType), n) ? (WeatherEffectType)n : WeatherEffectType.Clear;
            return Enum.TryParse<WeatherEffectType>(text, ignoreCase: true, out var t) && Enum.IsDefined(t) ? t : WeatherEffectType.Clear;
        }

        /// <summary>
        /// Clear is never valid, so one test rejects both a record that asks for no weather and one
        /// whose effect cannot be read.
        /// </summary>
        public bool IsValid => GetEffectType() != WeatherEffectType.Clear && HasWindow;
    }

    /// <summary>A calendar record's window on the server clock: its start and end as the record writes them.</summary>
    public abstract class Window
    {
#pragma warning disable IDE1006 // the record's member names
        [JsonProperty("start_time")] public string? start_time { get; set; }
        [JsonProperty("end_time")] public string? end_time { get; set; }
#pragma warning restore IDE1006

        /// <summary>
        /// Parsed again on each call, and null when the text is missing or unreadable. A time of
        /// 12:00 with the offset +03:30 reads as 08:30 UTC; 12:00 without a zone stays 12:00 UTC.
        /// </summary>
        public DateTime? GetStartTimeTime() => ParseUtc(start_time);

        public DateTime? GetEndTimeTime() => ParseUtc(end_time);

        /// <summary>Both ends read as dates.</summary>
        protected bool HasWindow => GetStartTimeTime() is not null && GetEndTimeTime() is not null;
    }

    /// <summary>Invariant-culture date-time text; one with a zone or an offset is converted to UTC, one without is taken as UTC.</summary>
    public static DateTime? ParseUtc(string? text) =>
        text is not null && DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)
            ? DateTime.SpecifyKind(t, DateTimeKind.Utc)
            : null;

    /// <summary>One effect the calendar can name: its particle template and its GPU template (either may be missing).</summary>
    public sealed class EffectData
    {
#pragma warning disable IDE1006 // the scene file's member names
        public WeatherEffectType effectType;
        public Template? particle;
        public Template? vfx;
        /// <summary>The built-in pack's template keys, when the scene names them by key.</summary>
        public string particleKey = "";
        /// <summary>
        /// Consulted only while vfx is null, and an empty key loads nothing; particleKey works the
        /// same way for particle.
        /// </summary>
        public string vfxKey = "";
#pragma warning restore IDE1006
    }

    public sealed class WeatherEffectObjects
    {
#pragma warning disable IDE1006
        public List<EffectData> effects = [];
#pragma warning restore IDE1006
    }

    /// <summary>Creates and destroys the one effect object under the main camera.</summary>
    public sealed class Coordinator(WeatherEffectObjects objects, [InjectOptional] EngineWorld? world = null, [InjectOptional] IFrameLoop? loop = null)
    {
        /// <summary>
        /// May still point to an object destroyed elsewhere, for instance along with its camera, so
        /// readers go through an IsAlive check.
        /// </summary>
        private GameObject? activeEffect;
        /// <summary>
        /// Raised by each creation and each removal, so that a creation waiting for the next frame
        /// can tell it is out of date. If it waits with number 5 and DestroyEffect makes it 6, the
        /// wait ends without creating anything.
        /// </summary>
        private int version;

        public GameObject? ActiveEffect => activeEffect.IsAlive() ? activeEffect : null;

        public void CreateVFXEffect(WeatherEffectType type) => Create(type, e => e.vfx);

        public void CreateParticleEffect(WeatherEffectType type) => Create(type, e => e.particle);

        /// <summary>
        /// Waits only when the camera is missing and there are both a frame loop and a world;
        /// otherwise it goes straight on, and a missing camera is just logged.
        /// </summary>
        private void Create(WeatherEffectType type, Func<EffectData, Template?> pick)
        {
            var camera = MainCamera();
            if (camera is null && loop is not null && world is not null)
            {
                // The scene's services start while the scene is still loading: its camera is there a frame later.
                _ = CreateNextFrame(type, pick, ++version);
                return;
            }
            Create(camera, type, pick);
        }

        /// <summary>
        /// Tries once more, not repeatedly: if the camera is still missing a frame later, the
        /// effect is logged as not shown.
        /// </summary>
        private async Task CreateNextFrame(WeatherEffectType type, Func<EffectData, Template?> pick, int at)
        {
            await loop!.NextFrame();
            if (at == version) Create(MainCamera(), type, pick);
        }

        private void Create(Camera? camera, WeatherEffectType type, Func<EffectData, Template?> pick)
        {
            // Makes any creation still waiting for its frame stale, as this newer one replaces it.
            version++;
            if (camera is null)
            {
                Logger.Log($"[Weather] No main camera: {type} is not shown.");
                return;
            }
            // If several entries share a type, the first one in the list is used.
            var entry = objects.effects.FirstOrDefault(e => e.effectType == type);
            if (entry is null)
            {
                Logger.Log($"[Weather] No effect for {type}.");
                return;
            }
            if (pick(entry) is not { } template)
            {
                Logger.Log($"[Weather] No template of {type} for this device.");
                return;
            }
            // The old effect is removed only after the camera, the entry and the template have
            // been found, so a request that cannot be met leaves the present one in place.
            DestroyEffect();
            // Parented to the camera, so the effect moves with the view.
            activeEffect = camera.GameObject.World.Instantiate(template, camera.Transform);
            Logger.Log($"[Weather] {type} over the city.");
        }

        // While the scene's services start, its cameras are not enabled yet: the tag finds the main one then.
        private Camera? MainCamera()
        {
            if (world is null) return Camera.Main;
            return RenderWorld.Of(world).MainCamera
                   ?? world.FindObjectsOfType<Camera>(includeInactive: true).FirstOrDefault(c => c.CompareTag(Camera.MainCameraTag));
        }

        public void DestroyEffect()
        {
            // Raised even when nothing is shown, which also cancels a creation still waiting for
            // its frame.
            version++;
            if (activeEffect.IsAlive()) EngineObject.Destroy(activeEffect);
            activeEffect = null;
        }
    }

    /// <summary>Binds the weather's repository, view model, effect list and coordinator (the client's; the server's stay idle).</summary>
    public sealed class Installer : MonoInstaller
    {
#pragma warning disable IDE1006 // the scene file's member names
        public WeatherEffectObjects effectObjects = new();
#pragma warning restore IDE1006

        public override void InstallBindings()
        {
            var builtIn = Container.TryResolve<BuiltInResources>();
            if (builtIn is not null && !GetMultiplayerType.IsServer())
                foreach (var e in effectObjects.effects)
                {
                    // A template assigned in the scene wins; the key only fills a gap. The filled
                    // entries sit in the same object that is bound below and read by the
                    // coordinator.
                    e.particle ??= Load(builtIn, e.particleKey);
                    e.vfx ??= Load(builtIn, e.vfxKey);
                }
            // Either of the two may be initialized first: a view model that subscribes early
            // receives null, ignores it, and gets the record when the repository publishes it.
            Container.BindInterfacesAndSelfTo<WeatherRepository>().AsSingle();
            Container.BindInterfacesAndSelfTo<WeatherVM>().AsSingle();
            Container.BindInstance(effectObjects);
            Container.Bind<Coordinator>().AsSingle();
        }

        /// <summary>
        /// A template that fails to load is logged and left null, so the other effects still load
        /// and the coordinator reports the gap if that template is asked for.
        /// </summary>
        private static Template? Load(BuiltInResources builtIn, string key)
        {
            if (key.Length == 0) return null;
            try { return builtIn.Load<Template>(key); }
            catch (Exception e)
            {
                Logger.LogError(e);
                return null;
            }
        }
    }
}

public interface IWeatherRepository
{
    ReadOnlyReactiveProperty<Weather.Data?> Data { get; }
}

/// <summary>Reads the weather record once per scene load; the city server reads nothing.</summary>
public sealed class WeatherRepository : IWeatherRepository, IInitializable, IDisposable
{
    public const string RemoteConfigKey = "weather_calendar";

    private readonly OrmundManager? remote;
    private readonly bool isServer;
    /// <summary>
    /// Null until a valid record has been read, so subscribers see either null or a record with a
    /// real effect and two readable dates.
    /// </summary>
    private readonly ReactiveProperty<Weather.Data?> data = new(null);

    [Inject]
    public WeatherRepository([InjectOptional] OrmundManager? remote) : this(remote, GetMultiplayerType.IsServer()) { }

    public WeatherRepository(OrmundManager? remote, bool isServer)
    {
        this.remote = remote;
        this.isServer = isServer;
    }

    public ReadOnlyReactiveProperty<Weather.Data?> Data => data;

    /// <summary>
    /// No remote configuration, a missing key, an invalid record and a failed read all end the same
    /// way: the value stays null and there is no weather. Errors are caught so that they do not
    /// disturb the start of the scene.
    /// </summary>
    public void Initialize()
    {
        if (isServer) return;
        try
        {
            if (remote is null || !remote.VariableExist(RemoteConfigKey))
            {
                Logger.Log("[Weather] No " + RemoteConfigKey + " in the remote configuration: no weather.");
                return;
            }
            var record = remote.GetJsonData<Weather.Data?>(RemoteConfigKey);
            if (record is { IsValid: true }) data.Value = record;
        }
        catch (Exception e)
        {
            Logger.Log("[Weather] " + RemoteConfigKey + " does not read: " + e.Message);
        }
    }

    public void Dispose() => data.Dispose();
}

/// <summary>Decides when the calendar's effect starts and ends, and asks the player about the weather.</summary>
public sealed class WeatherVM : IInitializable, IDisposable
{
    public const string FeedbackWeatherKey = "feedback.weather";

    /// <summary>
    /// Static, so it counts the starts of all view models in this process and survives a change of
    /// scene.
    /// </summary>
    private static int counter;

    private readonly IWeatherRepository repository;
    private readonly Weather.Coordinator coordinator;
    private readonly FeedBackerService? feedBackerService;
    private readonly Func<DateTime> utcNow;
    private readonly IFrameLoop? loop;
    private readonly TimeProvider? timeProvider;
    private readonly bool supportsComputeShaders;
    /// <summary>
    /// Cancelled in Dispose, which ends a feedback delay still running when the scene goes.
    /// </summary>
    private readonly CancellationTokenSource life = new();
    /// <summary>
    /// The latest scheduled timer, for the start or the end of the window; null when none is
    /// pending.
    /// </summary>
    private FreezeTimer? timer;
    private Weather.Data? cached;
    private IDisposable? subscription;

    /// <summary>The clocks a theme runs on: the server's time that places it, the frames that wait for its end, the provider of its freeze timer.</summary>
    public sealed record Clocks(Func<DateTime> UtcNow, IFrameLoop? Loop = null, TimeProvider? Timers = null);

    /// <summary>
    /// The clock looks up the time module at each reading, not once at construction. Without a
    /// renderer, compute shaders count as unsupported and the particle template is used.
    /// </summary>
    [Inject]
    public WeatherVM(IWeatherRepository repository, Weather.Coordinator coordinator, [InjectOptional] FeedBackerService? feedBackerService,
        [InjectOptional] TimeModule? time, [InjectOptional] IFrameLoop? loop, [InjectOptional] Renderer? renderer)
        : this(repository, coordinator, feedBackerService, new Clocks(() => (time ?? TimeModule.Instance).UtcNow, loop), renderer?.SupportsComputeShaders ?? false) { }

    public WeatherVM(IWeatherRepository repository, Weather.Coordinator coordinator, FeedBackerService? feedBackerService, Clocks clocks,
        bool supportsComputeShaders)
    {
        this.repository = repository;
        this.coordinator = coordinator;
        this.feedBackerService = feedBackerService;
        utcNow = clocks.UtcNow;
        loop = clocks.Loop;
        this.supportsComputeShaders = supportsComputeShaders;
        timeProvider = clocks.Timers;
    }

    public static int Counter => counter;

    /// <summary>Seconds the pending timer was started for, or null.</summary>
    public uint? PendingTimerSeconds { get; private set; }

    /// <summary>The seconds the "current" feedback waits after the scene starts (30 to 59).</summary>
    public Func<int> FeedbackDelay { get; set; } = static () => Random.Shared.Next(30, 60);

    public void Initialize()
    {
        counter++;
        subscription = repository.Data.Subscribe(this, static (d, self) => self.OnData(d));
    }

    /// <summary>
    /// For a window from 10:00 to 12:00, 11:00 starts the effect at once, 13:00 does nothing and
    /// 09:00 sets a timer of 3600 seconds. Both comparisons are strict, so exactly 10:00 takes the
    /// scheduling branch with 0 seconds.
    /// </summary>
    private void OnData(Weather.Data? value)
    {
        cached = value;
        if (value?.GetStartTimeTime() is not { } start || value.GetEndTimeTime() is not { } end) return;
        var now = utcNow();
        if (start < now && end > now)
        {
            CreateEffect(value, end);
            // The question about current weather is put only from the second scene start on, and
            // only when the window was already open at that moment; an effect started by the timer
            // skips it.
            if (counter >= 2) _ = DelayedFeedback(value);
        }
        else if (now > end)
        {
        }
        else
        {
            Schedule(start, () => CreateEffect(value, end));
        }
    }

    private void CreateEffect(Weather.Data value, DateTime end)
    {
        var type = value.GetEffectType();
        // The view model picks the kind of template; the coordinator does not fall back to the
        // other kind if that one is missing.
        if (supportsComputeShaders) coordinator.CreateVFXEffect(type);
        else coordinator.CreateParticleEffect(type);
        // The end is measured from the clock now, not from the start, so an effect joined midway
        // still stops on time.
        Schedule(end, () =>
        {
            Feedback(value, "end");
            coordinator.DestroyEffect();
        });
    }

    private void Schedule(DateTime at, Action done)
    {
        // Whole seconds, rounded down: 90.7 becomes 90, so the timer may fire just under a second
        // early. A moment already past is raised to 0, since a negative number does not fit the
        // unsigned type.
        var seconds = (uint)Math.Max(0, Math.Floor((at - utcNow()).TotalSeconds));
        // The local copy lets the callback dispose its own timer even if the field has moved on to
        // another.
        var t = timer = new FreezeTimer(timeProvider);
        t.OnComplete.Subscribe(_ =>
        {
            t.Dispose();
            // Cleared before done runs, because done may schedule the next timer; clearing
            // afterwards would wipe that one. The comparison protects a newer timer in the same
            // way.
            if (ReferenceEquals(timer, t))
            {
                timer = null;
                PendingTimerSeconds = null;
            }
            done();
        });
        // Set before the timer starts, so that if it completes during Start the callback's null is
        // not overwritten.
        PendingTimerSeconds = seconds;
        t.Start(seconds);
    }

    private async Task DelayedFeedback(Weather.Data value)
    {
        try
        {
            var seconds = FeedbackDelay();
            // The frame loop's delay follows scaled time, so it stretches with the game's time
            // scale; the fallback counts real time. Both stop on the token cancelled by Dispose.
            if (loop is not null) await loop.Delay(seconds, TimeKind.Scaled, cancellation: life.Token);
            else await Task.Delay(TimeSpan.FromSeconds(seconds), life.Token);
            Feedback(value, "current");
        }
        catch (Exception)
        {
            // A scene gone, or a form that failed: nothing more to ask.
        }
    }

    private void Feedback(Weather.Data value, string context)
    {
        if (feedBackerService is null) return;
        var type = value.GetEffectType().ToString().ToLowerInvariant();
        // A refused request leaves the feedback's state untouched; only an accepted one goes on to
        // the line below.
        if (!feedBackerService.RequestFeedback(FeedbackWeatherKey, type, context)) return;
        // Two days back and one hour forward is 47 hours before the window's end: an end at 12:00
        // on one day gives 13:00 two days earlier.
        if (value.GetEndTimeTime() is { } end) feedBackerService.DontShowFeedback(FeedbackWeatherKey, end.AddDays(-2).AddHours(1));
    }

    /// <summary>
    /// The cancellation ends a waiting feedback question, and disposing the timer keeps a pending
    /// start or end from acting on a scene that is gone.
    /// </summary>
    public void Dispose()
    {
        life.Cancel();
        subscription?.Dispose();
        subscription = null;
        timer?.Dispose();
        timer = null;
        PendingTimerSeconds = null;
    }
}
