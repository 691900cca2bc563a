/*
 * Keeps clients out of the game while the remote "maintenance" value describes an open window.
 * Checker reads that value through OrmundManager, either as a loading step or after each
 * configuration change, depending on isInLoading, and opens a Modal when the window is open.
 * During loading the modal holds back the step's progress report until a retry fetches the
 * configuration again and the check finds no window. In the game the modal counts down, or takes a
 * press of the retry button, and then reloads through the loading view model. All times are
 * compared in UTC.
 */
using Game.Loading;
using Game.UI.Snacks;
using Newtonsoft.Json;
using Platform.Core.Application;
using Platform.Core.Roles;
using Timer = Game.Core.MiniGames.Timer;

namespace Game.Backend.RemoteConfig.Maintenance;

/// <summary>Reads a date-time as UTC: an offset is applied, a value without one is taken as UTC.</summary>
public sealed class UtcDateTimeConverter : JsonConverter<DateTime?>
{
    /// <summary>
    /// The JSON reader may already have parsed the text as a date, so both parsed and raw forms are
    /// handled. A DateTime of unspecified kind is only relabelled as UTC, because ToUniversalTime
    /// would treat it as local time and shift it. Text such as 12:00+03:30 becomes 08:30 UTC, while
    /// 12:00 without an offset stays 12:00 UTC. Null or blank text gives null, and a number or
    /// other value throws.
    /// </summary>
    public override DateTime? ReadJson(JsonReader reader, System.Type objectType, DateTime? existingValue, bool hasExistingValue, JsonSerializer serializer) =>
        reader.Value switch
        {
            null => null,
            DateTime d => d.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(d, DateTimeKind.Utc) : d.ToUniversalTime(),
            DateTimeOffset o => o.UtcDateTime,
            string s when string.IsNullOrWhiteSpace(s) => null,
            string s => DateTimeOffset.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal).UtcDateTime,
            var other => throw new JsonSerializationException($"expire_time is not a date: {other}"),
        };

    public override void WriteJson(JsonWriter writer, DateTime? value, JsonSerializer serializer) =>
        writer.WriteValue(value?.ToString("o", CultureInfo.InvariantCulture));
}

/// <summary>The "maintenance" value.</summary>
public sealed class Data
{
#pragma warning disable IDE1006 // member names the game's records and contracts give
    [JsonProperty("active")] public bool active { get; set; }
    /// <summary>
    /// A null end means no window: InWindow is then false even when active is true.
    /// </summary>
    [JsonProperty("expire_time"), JsonConverter(typeof(UtcDateTimeConverter))] public DateTime? expire_time { get; set; }
    [JsonProperty("title")] public string? title { get; set; }
    [JsonProperty("description")] public string? description { get; set; }
#pragma warning restore IDE1006
}

/// <summary>The maintenance modal's argument.</summary>
public sealed class DataModel
{
    /// <summary>
    /// Starts as an empty Data so the modal can read its title and description without a null
    /// check. Of the two checks, only the loading one sets reCheckAction.
    /// </summary>
    public Data data = new();
    public bool isLoading;
    public Action? reCheckAction;
}

/// <summary>What the maintenance check shows: the modal that closes the game and the snack of a failed check.</summary>
[DependencyGroup]
public sealed record CheckViews(Modal.Factory Modals, SnackWithButton.Factory Snacks);

/// <summary>What the check reads: the remote configuration that holds the window, and the clock it is checked against.</summary>
[DependencyGroup]
public sealed record CheckSource(OrmundManager Ormund, TimeProvider Clock);

/// <summary>Keeps players out during a maintenance window: loading step Maintenance, and a check after every change in the game.</summary>
public sealed class Checker : IInitializable, IDisposable
{
    public const LoadingStep MaintenanceStepKey = LoadingStep.Maintenance;
    public const string MaintenanceOrmundKey = "maintenance";
    public const string FailTitle = "خطا در ارتباط";
    public const string FailBody = "مشکلی در ارتباط با سرور پیش اومد.";
    public const string FailButton = "تلاش مجدد";

    /// <summary>
    /// Chooses how the checker is driven: true registers a loading step, false listens for
    /// configuration changes. The modal receives the same flag and picks its retry path by it.
    /// </summary>
    private readonly bool isInLoading;
    private readonly Modal.Factory _modals;
    private readonly OrmundManager _ormund;
    private readonly ILoadingVm _loading;
    private readonly SnackWithButton.Factory _snacks;
    private readonly TimeProvider _clock;
    private readonly bool _isClient;
    private readonly LoggerCore _log;
    /// <summary>
    /// The progress of the latest loading check, kept so that LoadingReCheck can complete the same
    /// step after the modal has gone.
    /// </summary>
    private IProgress<(bool done, int percent)>? stepProgress;
    /// <summary>
    /// The last modal opened in the game; CheckMaintenanceInGame looks at its state to avoid
    /// opening a second one.
    /// </summary>
    private Modal? _gameModal;

    public Checker(bool isInLoading, CheckViews views, CheckSource source, ILoadingVm loading,
        [InjectOptional] ProgramRole? role = null, [InjectOptional] LoggerCore? log = null)
    {
        this.isInLoading = isInLoading;
        _modals = views.Modals;
        _ormund = source.Ormund;
        _loading = loading;
        _snacks = views.Snacks;
        _clock = source.Clock;
        _isClient = GetMultiplayerType.IsClient(role);
        _log = log ?? Logger.Shared;
    }

    public void Initialize()
    {
        // Programs that aren't clients neither register the step nor subscribe, so no check runs
        // there.
        if (!_isClient) return;
        if (isInLoading) _loading.RegisterStep(new LoadingTask(MaintenanceStepKey, CheckMaintenanceLoading, OnStepFail));
        else _ormund.OnRemoteConfigChanged += CheckMaintenanceInGame;
    }

    public void Dispose()
    {
        // Removing a handler that was never added does nothing, so this also holds for a program
        // that isn't a client.
        if (!isInLoading) _ormund.OnRemoteConfigChanged -= CheckMaintenanceInGame;
    }

    private DateTime UtcNow => _clock.GetUtcNow().UtcDateTime;

    /// <summary>Inside the window up to and including its end.</summary>
    public bool IsNowInMaintenanceMode(DateTime expireTime) => UtcNow <= expireTime;

    /// <summary>
    /// Needs all three conditions: active, an end time, and a clock not past that end. It throws
    /// when the configuration hasn't been fetched, the key is absent or the value is null, so
    /// callers must be ready for an exception as well as for false.
    /// </summary>
    private bool InWindow(out Data data)
    {
        data = _ormund.GetJsonData<Data>(MaintenanceOrmundKey) ?? throw new NullReferenceException("maintenance is null");
        return data.active && data.expire_time is { } end && IsNowInMaintenanceMode(end);
    }

    /// <summary>
    /// Reports the step done only outside the window. Inside it the modal opens and nothing is
    /// reported, although the returned task is complete, so the step depends on a later
    /// LoadingReCheck to report it.
    /// </summary>
    public Task CheckMaintenanceLoading(IProgress<(bool done, int percent)> progress)
    {
        if (!_isClient) return Task.CompletedTask;
        stepProgress = progress;
        if (InWindow(out var data)) _modals.Create(new DataModel { data = data, isLoading = isInLoading, reCheckAction = LoadingReCheck });
        else progress.Report((true, 100));
        return Task.CompletedTask;
    }

    /// <summary>
    /// Called by the modal about a second after a successful fetch. It repeats the whole check with
    /// the stored progress: a window that is still open brings up a new modal, and otherwise the
    /// step is reported done. Before the first loading check there is no progress and nothing
    /// happens.
    /// </summary>
    public void LoadingReCheck()
    {
        if (stepProgress is { } p) _ = CheckMaintenanceLoading(p).ContinueWith(t => _log.LogError(t.Exception!), TaskContinuationOptions.OnlyOnFaulted);
    }

    /// <summary>
    /// Runs inside OrmundManager's change event, so exceptions are caught here. One that escaped
    /// would reach the fetch code, where RequestReFetchRemoteConfig would answer false although the
    /// new map was already in place.
    /// </summary>
    public void CheckMaintenanceInGame()
    {
        if (!_isClient) return;
        try
        {
            // One window, one modal: a second change during it opens no second countdown.
            if (_gameModal is { IsDestroyed: false, IsClosing: false }) return;
            // No reCheckAction is given, because the modal in the game ends in a reload rather
            // than in a repeated check.
            if (InWindow(out var data)) _gameModal = _modals.Create(new DataModel { data = data, isLoading = isInLoading });
        }
        catch (Exception e)
        {
            _log.LogError(e);
        }
    }

    public void OnStepFail() => _snacks.Create(new SnackWithButtonData
    {
        Title = FailTitle,
        Body = FailBody,
        ButtonSnackData = new ButtonSnackData { ButtonText = FailButton, Complete = _loading.RetryFailedSteps },
    });

    /// <summary>"{n} روز", "{n} ساعت" (with " و " and the minutes when there are some), "{n} دقیقه" or "چند ثانیه".</summary>
    public static string GetDurationText(DateTime expireTime, DateTime utcNow)
    {
        // Uses the largest unit that is at least one; only hours carry a second unit. A span of 1
        // day 5 hours gives just the day, 2 hours 15 minutes gives both parts, and 45 seconds
        // gives the "few seconds" text. A zero or negative span has no part of at least one and
        // ends there too.
        var span = expireTime - utcNow;
        if (span.Days >= 1) return string.Format(CultureInfo.InvariantCulture, "{0} روز", span.Days);
        if (span.Hours >= 1)
        {
            var text = string.Format(CultureInfo.InvariantCulture, "{0} ساعت", span.Hours);
            return span.Minutes >= 1 ? text + " و " + string.Format(CultureInfo.InvariantCulture, "{0} دقیقه", span.Minutes) : text;
        }
        if (span.Minutes >= 1) return string.Format(CultureInfo.InvariantCulture, "{0} دقیقه", span.Minutes);
        return "چند ثانیه";
    }

    public string GetDurationText(DateTime expireTime) => GetDurationText(expireTime, UtcNow);
}

/// <summary>The maintenance modal: during loading it holds the run until a retry finds no window; in the game it counts down and reloads.</summary>
public sealed class Modal : Game.UI.Modal
{
    public const string RetryLabel = "تلاش مجدد";
    public const string RetryCountdownFormat = "تلاش مجدد ({0})";
    public const string RetryFailTitle = "خطا در ارتباط";
    public const string RetryFailBody = "مشکلی در ارتباط پیش اومد، دوباره تلاش کن.";

    public DataModel dataModel = new();
    public Label? titleText, descriptionText, timeText, retryText;
    public Button? retryButton, exitButton;
    public int secondsToRestart = 10;
    /// <summary>
    /// isRetrying blocks a second press while a retry runs, and only a failed loading retry clears
    /// it. resetHandled is never cleared, so one modal reloads at most once.
    /// </summary>
    public bool isRetrying, resetHandled;
    public int counter;
    public Timer? timer;
    [InjectOptional] public ILoadingVm? loadingVm;
    [InjectOptional] public OrmundManager? ormundManager;
    [InjectOptional] public SnackWithText.Factory? snacks;
    [InjectOptional] public TimeProvider? clock;
    [InjectOptional] public ApplicationLifecycle? application;

    public static string TimeText(string duration) =>
        "حدود <color=#3E9C19FF>" + duration + "</color> دیگه می‌تونی دوباره وارد بشی!" + "\u2028" + "ممنون که صبور و همراهی";

    protected override void Start()
    {
        base.Start();
        // A modal that is already destroyed or closing gets no listeners, texts or timer.
        if (IsDestroyed || IsClosing) return;
        retryButton?.OnClick.AddListener(RetryButton);
        exitButton?.OnClick.AddListener(ExitGame);
        if (titleText is not null) titleText.Text = dataModel.data.title ?? "";
        if (descriptionText is not null) descriptionText.Text = dataModel.data.description ?? "";
        var now = (clock ?? World.Loop.Clock.DeviceTime).GetUtcNow().UtcDateTime;
        if (timeText is not null)
        {
            timeText.RichText = true;
            // With no end time the span is zero, which gives the "few seconds" text.
            timeText.Text = TimeText(Checker.GetDurationText(dataModel.data.expire_time ?? now, now));
        }
        // The loading modal has no countdown: it waits for the retry button, so no timer is
        // created.
        if (dataModel.isLoading)
        {
            if (retryText is not null) retryText.Text = RetryLabel;
            return;
        }
        // With the default of 10 the counter starts at 11. The direct CountDown(0) below shows 10
        // at once, later calls show 9 down to 0, and the call after that reloads. That is 12
        // calls, one made here and 11 left for the timer, hence the extra one in both places.
        counter = secondsToRestart + 1;
        timer = new Timer(secondsToRestart + 1, CountDown, static () => { }, UISystem.Get(World).Tweens);
        timer.Start();
        CountDown(0);
    }

    /// <summary>
    /// The timer's argument is ignored; the counter field alone decides the text. The value is read
    /// before it is lowered, so a counter of 5 shows 4 and a counter of 0 reloads.
    /// </summary>
    private void CountDown(int _)
    {
        var c = counter;
        counter = c - 1;
        if (c == 0) { ResetGameToLoading(); return; }
        if (retryText is not null) retryText.Text = string.Format(CultureInfo.InvariantCulture, RetryCountdownFormat, c - 1);
    }

    private void ResetGameToLoading()
    {
        // Both the countdown and the retry in the game end here, and the flag lets only the first
        // of them reload.
        if (resetHandled) return;
        resetHandled = true;
        timer?.Stop(false);
        timer = null;
        loadingVm?.Reload();
    }

    /// <summary>
    /// Disables the button before starting the work, so the player sees that the press was taken.
    /// The started task isn't awaited; each path finishes by destroying the modal or by enabling
    /// the button again.
    /// </summary>
    public void RetryButton()
    {
        if (isRetrying) return;
        isRetrying = true;
        if (retryButton is not null) retryButton.Interactable = false;
        _ = dataModel.isLoading ? RetryLoadingInternal() : RetryInGameInternal();
    }

    private async Task RetryLoadingInternal()
    {
        // A missing OrmundManager counts as a failed fetch and leads to the snack below.
        var ok = ormundManager is not null && await ormundManager.RequestReFetchRemoteConfig();
        if (ok)
        {
            // The loop and the action are taken before Destroy because they are used after the
            // modal has gone. The old modal is removed first, since the recheck may open a new
            // one.
            var loop = World.Loop;
            var recheck = dataModel.reCheckAction;
            Destroy();
            await loop.Delay(1.0);
            recheck?.Invoke();
            return;
        }
        snacks?.Create(new NormalSnackData { Title = RetryFailTitle, Body = RetryFailBody });
        // The modal may have been destroyed during the fetch, so the button is checked before it
        // is touched.
        if (retryButton is { IsDestroyed: false }) retryButton.Interactable = true;
        isRetrying = false;
    }

    /// <summary>
    /// Fetches nothing: the reload goes through loading again, where the maintenance step makes its
    /// own check. The timer is stopped first so that the countdown can't reload during the
    /// one-second wait.
    /// </summary>
    private async Task RetryInGameInternal()
    {
        var loop = World.Loop;
        timer?.Stop(false);
        Destroy();
        await loop.Delay(1.0);
        ResetGameToLoading();
    }

    public void ExitGame() => application?.Quit();

    /// <summary>
    /// Stops the countdown however the modal goes away, so it can't write to the label or reload
    /// afterwards.
    /// </summary>
    protected override void OnDestroy() => timer?.Stop(false);

    public sealed class Factory : PlaceholderFactory<DataModel, Modal>;

    /// <summary>The built-in template.</summary>
    public static Modal Build(DiContainer c, DataModel data)
    {
        var world = c.Resolve<EngineWorld>();
        var (m, root, panel) = UIViews.ModalView<Modal>(c, "MaintenanceModal", 760);
        var title = UIViews.AddLabel(world, panel.Transform, "title", 32, UIViews.TextDark, bold: true);
        var desc = UIViews.AddLabel(world, panel.Transform, "description", 24, UIViews.TextDark);
        var time = UIViews.AddLabel(world, panel.Transform, "time", 24, UIViews.TextDark);
        var retry = UIViews.AddButton(world, panel.Transform, "retry", new Vector2(320, 64), UIViews.Green, UIViews.White);
        // Start reads these fields to fill the texts and choose between countdown and plain retry,
        // so they are set before Finish returns the modal.
        m.dataModel = data;
        m.titleText = title;
        m.descriptionText = desc;
        m.timeText = time;
        m.retryButton = retry;
        m.retryText = retry.GetComponentInChildren<Label>(true);
        return UIViews.Finish(c, root, m);
    }
}

/// <summary>Binds the maintenance modal and a checker; the "Init" scene sets <c>isInLoading</c>, the "Game" scene clears it.</summary>
public sealed class Installer(bool isInLoading) : Platform.Core.DI.Installer
{
    public override void InstallBindings()
    {
        // The factory is bound only if the container has none, so an existing binding stays in
        // force.
        if (!Container.HasBinding<Modal.Factory>()) Container.BindFactory<DataModel, Modal, Modal.Factory>().FromMethod(Modal.Build);
        Container.BindInterfacesAndSelfTo<Checker>().AsSingle().WithArguments(isInLoading);
    }
}
