/*
 * Runs the live event screens: the event page, its task cards and final card, the reward page and
 * the information modal. MenuView finds the event's manager, keeps one observable count per task
 * and hands these to the cards it creates, so a new progress entry travels from the manager
 * through the page to the card. Cards work out their phase from the clock and the counts, and
 * start a ViewCountdown whose end runs the same check again; that is how they move on without
 * polling. A claim is recorded in the data store, calls back into the page to refresh the
 * inventory and opens the reward page through the coordinator. Pictures arrive late, so code after
 * a wait first checks that its view still exists. MenuView owns the counts and the shared pattern,
 * and the cards give up just their own subscriptions.
 */
using Game.Backend.Rest;
using Game.Core.DataStore;
using Game.Shop;
using Game.UI.Effects;
using Platform.Core.Collections;
using Countdown = Game.Core.Time.Timer;

#pragma warning disable IDE1006 // the templates' member names

using static Game.Progression.LiveEvents.FadeExtensions;

namespace Game.Progression.LiveEvents;

/// <summary>What the event's screens share: the server clock, the countdowns' clock and the frame loop.</summary>
public abstract class LiveEventScreen : Page
{
    /// <summary>
    /// Optional, like the three after it: a screen also runs when they are missing, so each use has
    /// to allow for null.
    /// </summary>
    [InjectOptional] public TimeModule? timeModule;
    [InjectOptional] public CountdownClock? countdownClock;
    [InjectOptional] public IFrameLoop? loop;
    [InjectOptional] public IApiHandler? apiHandler;

    /// <summary>
    /// Prefers the time module and falls back on the device clock. Both are read as UTC, which the
    /// comparisons with start and end dates depend on.
    /// </summary>
    protected DateTime Now => timeModule?.UtcNow ?? World.Loop.Clock.DeviceTime.GetUtcNow().UtcDateTime;
}

/// <summary>A countdown of whole seconds (the fraction dropped) that reports at once and then once a second.</summary>
internal sealed class ViewCountdown : IDisposable
{
    private readonly Countdown timer;
    private readonly IDisposable subscription;

    public ViewCountdown(CountdownClock? clock, TimeSpan left, Action<uint> report, Action? completed)
    {
        timer = new Countdown(clock?.Provider);
        // Subscribed before the timer starts, so the report made at the start is not missed.
        subscription = Disposable.Combine(
            timer.SpentTimeTick.Subscribe(_ => report(timer.CurrentLeftTime)),
            timer.OnComplete.Subscribe(_ => completed?.Invoke()));
        // The cast drops the fraction, so 90.9 seconds count as 90. A target already past counts
        // as 0, since a negative value has no uint.
        timer.Start(left <= TimeSpan.Zero ? 0 : (uint)left.TotalSeconds);
    }

    public void Dispose()
    {
        // The callbacks are cut off first, so nothing the timer does while it is being disposed
        // can reach the view.
        subscription.Dispose();
        timer.Dispose();
    }
}

/// <summary>
/// The event page: the event's title with its day, its description and countdown, one card per task and the final
/// card; or its error when the event has no task manager.
/// </summary>
public sealed class MenuView : LiveEventScreen, IMenuView
{
    /// <summary>
    /// The signs beside the page's countdown: "until the start" here and "until the end" below.
    /// </summary>
    public const string ToStart = "تا شروع";
    public const string ToEnd = "تا پایان";

    public GameObject? loadingObj, content, error, subHeader;
    public Label? eventTitle, eventDescription, eventTimer, eventTimerSign;
    public Transform? taskItemsParent;
    public Color yellowColor = UIViews.Hex("#FFC928");
    public Image? bgImage, backBtnImage, infoBtnImage;
    public RawImage? patternImage;
    public MenuData data;
    [InjectOptional] public IEventsBootstrap? eventsBootstrap;
    [InjectOptional] public TaskBaseEvent.Coordinator? coordinator;
    /// <summary>
    /// Set by the template before the page starts. Without a factory, or when it returns null, the
    /// page goes without that card.
    /// </summary>
    public Func<TaskItemData, TaskItemView?>? taskItemViewFactory;
    public Func<TaskFinalData, TaskFinalView?>? taskFinalViewFactory;

    private readonly CompositeDisposable subscriptions = new();
    /// <summary>
    /// One live count per task id. Cards hold on to these objects, so an entry must be given a new
    /// value and not be replaced, or its card would stop hearing of changes. The page disposes
    /// them.
    /// </summary>
    private readonly Dictionary<int, ReactiveProperty<int>> progresses = [];
    /// <summary>
    /// Null until the pattern is downloaded. A subscriber gets the current value at once, so a card
    /// may be made before or after the picture arrives.
    /// </summary>
    private readonly ReactiveProperty<PixelImage?> patternTextureCache = new(null);
    private ViewCountdown? timer;

    public BaseEventData? eventData { get; private set; }
    public TaskBaseEvent.Manager? manager { get; private set; }
    public List<TaskItemView> taskItems { get; } = [];
    public TaskFinalView? taskFinalView { get; private set; }

    /// <summary>
    /// Shows the loading state, finds the event, and then either stops at the error or fills the
    /// page. The counts and cards are set up while the content is still hidden, and the switches at
    /// the end reveal them together.
    /// </summary>
    protected override void Start()
    {
        base.Start();
        error?.SetActive(false);
        loadingObj?.SetActive(true);
        subHeader?.SetActive(false);
        content?.SetActive(false);
        // An unknown id throws and a manager of another kind becomes null through the cast. Both
        // leave manager empty, and the check below turns that into the error text.
        try { manager = eventsBootstrap?.GetManager(data.eventId) as TaskBaseEvent.Manager; }
        catch (KeyNotFoundException) { }
        if (manager?.GetEventData() is not { } e)
        {
            loadingObj?.SetActive(false);
            error?.SetActive(true);
            return;
        }
        eventData = e;
        var theme = e.GetThemeData();
        if (bgImage is not null) bgImage.Color = LiveEventPictures.Parse(theme.backgroundColor, LiveEventPictures.White);
        var tint = LiveEventPictures.Parse(theme.themeColor, LiveEventPictures.Grey);
        if (backBtnImage is not null) backBtnImage.Color = tint;
        if (infoBtnImage is not null) infoBtnImage.Color = tint;
        patternImage?.GameObject.SetActive(false);
        LiveEventPictures.Picture(apiHandler, loop, this, () => eventData?.GetThemeData().patternUrl, picture =>
        {
            patternTextureCache.Value = picture;
            // The pattern's rectangle spans 4 by 3 tiles, beyond the edge of a single texture, so
            // the picture has to repeat. The cards are given this same picture.
            picture.Wrap = WrapMode.Repeat;
            if (patternImage is null) return;
            patternImage.Texture = picture;
            patternImage.GameObject.SetActive(true);
        });
        // Reports entries added from now on; MakeCards reads those already in the list.
        manager.Progress.ObserveAdd().Subscribe(a => SetProgress(a.Value)).AddTo(subscriptions);
        if (eventTitle is not null) eventTitle.Text = e.Title ?? "";
        if (eventDescription is not null) eventDescription.Text = e.description ?? "";
        // Comes after the plain title is set, because for a running event it writes the title
        // again with the day added.
        SetCountdown();
        MakeCards(e);
        loadingObj?.SetActive(false);
        subHeader?.SetActive(true);
        content?.SetActive(true);
    }

    private void SetProgress(UserProgress entry)
    {
        // An existing count is changed in place and its card is told. A count for a task without a
        // card yet is stored, and MakeCards picks it up.
        if (progresses.TryGetValue(entry.taskId, out var value)) value.Value = entry.Count;
        else progresses[entry.taskId] = new ReactiveProperty<int>(entry.Count);
    }

    /// <summary>
    /// Chooses what the page counts down to and is run again whenever a countdown ends. With a
    /// first task two hours away and the end in five days, it counts two hours to the start and
    /// then the rest to the end. After the end no countdown is started.
    /// </summary>
    private void SetCountdown()
    {
        timer?.Dispose();
        timer = null;
        if (eventData is not { } e) return;
        var now = Now;
        var tasks = e.Tasks.ToList();
        // Goes by the first task in the list, whatever the dates of the others. An event without
        // tasks counts straight to its end.
        if (tasks.Count > 0 && tasks[0].StartDate > now) timer = Start(tasks[0].StartDate - now, ToStart);
        else if (now < e.EndDate)
        {
            timer = Start(e.EndDate - now, ToEnd);
            SetDay(e, tasks);
        }
    }

    /// <summary>
    /// Not the lifecycle method but an overload that starts a countdown with its sign. The
    /// callbacks can outlive the page's objects, hence the IsDestroyed checks.
    /// </summary>
    private ViewCountdown Start(TimeSpan left, string sign) => new(countdownClock, left, seconds =>
    {
        if (IsDestroyed) return;
        // Strictly more than a day is white: 86401 seconds is still white, while 86400, exactly
        // one day, is yellow.
        var colour = TimeSpan.FromSeconds(seconds).TotalDays > 1 ? LiveEventPictures.White : yellowColor;
        if (eventTimer is not null)
        {
            eventTimer.Color = colour;
            eventTimer.Text = LiveEventTexts.PageCountdown(seconds);
        }
        if (eventTimerSign is not null)
        {
            eventTimerSign.Color = colour;
            eventTimerSign.Text = sign;
        }
    }, () =>
    {
        // Looks at the clock again, so a finished countdown to the start is followed by the one to
        // the end.
        if (!IsDestroyed) SetCountdown();
    });

    /// <summary>
    /// Rebuilds the title from the event's own title and not from the label's text, so running it
    /// again does not add the day twice. It is reached only while the event runs.
    /// </summary>
    private void SetDay(BaseEventData e, List<EventData> tasks)
    {
        if (tasks.Count == 0 || eventTitle is null) return;
        eventTitle.Text = (e.Title ?? "") + " - " + LiveEventTexts.DayText(tasks[0].StartDate, e.EndDate, Now);
    }

    /// <summary>
    /// Creates the cards in task order and then the final card. It needs manager to be set, which
    /// Start makes sure of before calling it.
    /// </summary>
    private void MakeCards(BaseEventData e)
    {
        var index = 0;
        foreach (var task in e.Tasks)
        {
            // Counted up before anything can be skipped, so the number on a card is its task's
            // place in the list, starting at 1, even when an earlier task got no card.
            index++;
            // A count may exist already if an entry came in first. Otherwise it starts from the
            // manager's current entry, or from 0 for a task without one.
            if (!progresses.TryGetValue(task.Id, out var value))
            {
                value = new ReactiveProperty<int>(manager!.Progress.FirstOrDefault(p => p.taskId == task.Id)?.Count ?? 0);
                progresses[task.Id] = value;
            }
            if (taskItemViewFactory?.Invoke(new TaskItemData(e.Id, index, value, task, OnClaimReward, e.GetThemeData().themeColor, patternTextureCache)) is not { } card)
                continue;
            if (taskItemsParent is not null) card.Transform.SetParent(taskItemsParent, worldPositionStays: false);
            taskItems.Add(card);
        }
        // Removes a final card from an earlier run, so that one at most stands in the row.
        if (taskFinalView is { IsDestroyed: false } old) Destroy(old.GameObject);
        taskFinalView = taskFinalViewFactory?.Invoke(new TaskFinalData(manager!.Progress, e, OnClaimReward));
        if (taskFinalView is not null && taskItemsParent is not null)
        {
            taskFinalView.Transform.SetParent(taskItemsParent, worldPositionStays: false);
            // Keeps the final card after the task cards in the row.
            taskFinalView.Transform.SetAsLastSibling();
        }
    }

    public EventThemeData GetEventThemeData() => eventData?.GetThemeData() ?? default;

    public void ShowInformationModal()
    {
        // Does nothing until the event is loaded; missing title or picture address become empty
        // texts.
        if (eventData is { } e) coordinator?.CreateInformationModal(e.Title ?? "", e.GetThemeData().infoImageUrl ?? "");
    }

    /// <summary>
    /// Passed to the cards as their claim callback. The refresh is started and not awaited, so a
    /// card's claim goes on without waiting for it.
    /// </summary>
    public void OnClaimReward()
    {
        if (manager is not null) _ = manager.RefreshCosmeticInventoryAsync();
    }

    /// <summary>
    /// Subscriptions end before the counts are disposed, so an entry arriving late cannot be
    /// written to a disposed count.
    /// </summary>
    protected override void OnDestroy()
    {
        timer?.Dispose();
        subscriptions.Dispose();
        foreach (var p in progresses.Values) p.Dispose();
        patternTextureCache.Dispose();
    }
}

/// <summary>A task card's argument.</summary>
public sealed record TaskItemData(int eventId, int index, ReadOnlyReactiveProperty<int> progress, EventData eventData, Action onClaimReward,
    string? themeColor, ReadOnlyReactiveProperty<PixelImage?> patternTexture2D);

/// <summary>The final card's argument.</summary>
public sealed record TaskFinalData(IReadOnlyObservableList<UserProgress> progress, BaseEventData eventData, Action onClaimReward);

/// <summary>
/// A prize picture under shards, one per window: the collected ones fade away one after another, the last collected
/// keeps its edge; a lost prize turns grey without shards.
/// </summary>
public sealed class ShardUIProgressView : Behaviour
{
    public const float FullCircle = 360;
    public const float FadeDuration = 0.7f;

    public Image? image;
    public Func<Transform, (Image Fill, Image Separator)>? fractureTemplate;
    /// <summary>
    /// Shards in window order: the entry at index 0 belongs to the first window. Collect finds the
    /// shards to drop by this index.
    /// </summary>
    private readonly List<(Image Fill, Image Separator)> fractureList = [];

    public bool completed { get; private set; }
    public IReadOnlyList<(Image Fill, Image Separator)> Fractures => fractureList;

    /// <summary>
    /// Shows the picture and lays one shard per window over it. With slices of, say, 100, 140 and
    /// 120 degrees the shards are turned by 100, 240 and 360; each fills back by its own slice, so
    /// the second covers 100 to 240 and no gap is left.
    /// </summary>
    public void Initialize(UISprite? sprite, int goal, int progress, Color themeColor, Random? random = null)
    {
        completed = goal == progress;
        if (image is not null)
        {
            image.Sprite = sprite;
            image.Material = null;
            // No picture: the shards stand over nothing rather than over a flat square.
            image.Color = sprite is null ? LiveEventPictures.White.WithAlpha(0) : LiveEventPictures.White;
        }
        GameObject.SetActive(true);
        // A finished prize shows whole: no shards are made, and a later Collect finds an empty
        // list.
        if (completed || fractureTemplate is null) return;
        var slices = TaskCardModel.ShardSlices(goal, random ?? Random.Shared);
        var sum = 0f;
        for (var i = 1; i <= goal; i++)
        {
            var slice = slices[i - 1];
            sum += slice;
            var shard = fractureTemplate(Transform);
            // The minus sign turns the shard clockwise, which the counter-clockwise fill of the
            // template expects.
            shard.Fill.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -sum * MathF.PI / 180);
            shard.Fill.FillAmount = slice / FullCircle;
            // Takes the theme's colour but keeps the template's own alpha, so the picture shimmers
            // through the shard as designed there.
            shard.Fill.Color = themeColor.WithAlpha(shard.Fill.Color.A);
            shard.Separator.Color = themeColor.WithAlpha(shard.Separator.Color.A);
            fractureList.Add(shard);
            // Windows collected before the card opened are played as fades too, one after another.
            // With a count of 2 the first shard loses its fill and its edge, the second only its
            // fill.
            if (i - 1 < progress) Fade(shard, i - 1, i == progress);
        }
    }

    /// <summary>
    /// Windows collected while the card shows: their shards fall away one after another, the newest keeping its edge,
    /// and the edge the earlier last shard kept goes with the first of them.
    /// </summary>
    public void Collect(int from, int to)
    {
        // A count that stayed the same or fell has no shards to drop, and a negative start would
        // index outside the list.
        if (to <= from || from < 0) return;
        // Shard number from is at index from - 1. It kept its edge as the newest one, and now that
        // a newer one follows, the edge goes at once.
        if (from > 0 && from <= fractureList.Count) fractureList[from - 1].Separator.DOFadeLater(0, FadeDuration, 0);
        // Going from 2 to 4, index 2 fades immediately and index 3 after 0.7 seconds, keeping its
        // edge. The bound on the list matters when fewer shards exist than the count suggests.
        for (var i = from; i < to && i < fractureList.Count; i++) Fade(fractureList[i], i - from, i == to - 1);
    }

    /// <summary>
    /// A shard waits for those before it, and its edge follows when its own fill has gone. At index
    /// 1 the fill fades from 0.7 to 1.4 seconds and the edge from 1.4 to 2.1; the last shard's edge
    /// gets no fade.
    /// </summary>
    private void Fade((Image Fill, Image Separator) shard, int index, bool last)
    {
        shard.Fill.DOFadeLater(0, FadeDuration, index * FadeDuration);
        if (!last) shard.Separator.DOFadeLater(0, FadeDuration, (index + 1) * FadeDuration);
    }

    /// <summary>
    /// Switching off the fill hides its separator as well, since the template makes it a child of
    /// the fill. Initialize clears the grey material again.
    /// </summary>
    public void SetGrey()
    {
        foreach (var (fill, _) in fractureList) fill.GameObject.SetActive(false);
        if (image is not null) image.Material = GreyMaterial;
    }
}

/// <summary>
/// Small helpers the views reach by their bare names through the static using above. The grey
/// material is one shared instance, so changing it would change each picture that uses it.
/// </summary>
internal static class FadeExtensions
{
    /// <summary>The grey look of a lost prize.</summary>
    public static readonly UIMaterial GreyMaterial = UIMaterial.CreateGrayscale();

    /// <summary>
    /// Starts the fade and drops its handle, so callers cannot stop it; they time a chain of fades
    /// by the delay alone.
    /// </summary>
    public static void DOFadeLater(this Graphic g, float end, float duration, float delay) =>
        Platform.UI.Tweens.UITweenExtensions.DOFade(g, end, duration).SetDelay(delay);
}

/// <summary>
/// One task's card: its prize under shards and its number and name; before the task starts a countdown to it, then the
/// collected count with the window's countdown, the come-back line, and at the end won (with its claim) or lost.
/// </summary>
public sealed class TaskItemView : Behaviour
{
    /// <summary>
    /// As long as one shard's fade, so the bar starts moving when the first shard has gone. With
    /// the half second below, the bar is done 1.2 seconds after a count arrives.
    /// </summary>
    public const float SliderDelay = 0.7f;
    public const float SliderSeconds = 0.5f;

    public ShardUIProgressView? skinImage, cosmeticsImage;
    public Label? titleText;
    public GameObject? loadingImage, patternBackground;
    public List<Image> themeImages = [];
    public RawImage? patternImage;
    // The locked part.
    public GameObject? lockedView;
    public Label? lockedText;
    // The progress part.
    public GameObject? progressView, headerObj, timerObj, comeBackObj, footerObject;
    public Label? headerText, progressText, timerText, nextStepTimer;
    public Image? progressFillImage;
    public Button? claimButton;
    public Color yellowColor = UIViews.Hex("#FFC928"), greyColor = new(0.6f, 0.6f, 0.6f, 1);
    public TaskItemData? data;
    [InjectOptional] public TimeModule? timeModule;
    [InjectOptional] public CountdownClock? countdownClock;
    [InjectOptional] public IShopItemImages? images;
    [InjectOptional] public IDataStoreManager? dataStoreManager;
    [InjectOptional] public ITaskProgressService? progressService;
    [InjectOptional] public TaskBaseEvent.Coordinator? coordinator;

    private readonly CompositeDisposable subscriptions = new();
    /// <summary>
    /// The first counts to the task's start, the second to the next change once it has started.
    /// Each is disposed before it is replaced, so that an old one does not go on writing texts.
    /// </summary>
    private ViewCountdown? lockedTimer, timer;
    /// <summary>
    /// The one of the two prize views that fits the category; null until the picture request has
    /// finished.
    /// </summary>
    private ShardUIProgressView? activeView;
    /// <summary>
    /// The last count received through OnProgress. CheckState judges the card by this value.
    /// </summary>
    private int cachedProgress;
    /// <summary>
    /// The count the bar shows at the moment, with fractions while it moves. A new movement starts
    /// from here.
    /// </summary>
    private float sliderValue;
    private TweenHandle sliderTween;
    /// <summary>
    /// Work put off until the bar has stopped; it holds ClaimCheck for a won task, so the claim
    /// button does not appear before the bar is full.
    /// </summary>
    private Action? onSliderComplete;

    public int TaskID => data?.eventData.Id ?? 0;
    public float SliderValue => sliderValue;
    public TaskCardPhase Phase { get; private set; }

    private DateTime Now => timeModule?.UtcNow ?? World.Loop.Clock.DeviceTime.GetUtcNow().UtcDateTime;

    /// <summary>
    /// Prepares the card, waits for the prize picture and only then listens to the count, because
    /// the shards a new count drops are made after the wait. The order of the last steps matters:
    /// shards, count, state.
    /// </summary>
    protected override async void Start()
    {
        if (data is null) return;
        var tint = LiveEventPictures.Parse(data.themeColor, LiveEventPictures.Grey);
        foreach (var i in themeImages) i.Color = tint.WithAlpha(i.Color.A);
        // Calls back at once with the current value, which is null while the page is still loading
        // the pattern; the later picture comes the same way.
        data.patternTexture2D.Subscribe(p =>
        {
            if (p is null || patternImage is null || IsDestroyed) return;
            patternImage.Texture = p;
            patternImage.GameObject.SetActive(true);
        }).AddTo(subscriptions);
        loadingImage?.SetActive(true);
        skinImage?.GameObject.SetActive(false);
        cosmeticsImage?.GameObject.SetActive(false);
        var preview = data.eventData.Reward?.item?.PreviewData() ?? new PreviewData();
        if (titleText is not null) titleText.Text = data.index.ToString(CultureInfo.InvariantCulture) + ". " + preview.name;
        UISprite? sprite = null;
        // A failed request is logged and the card goes on without a picture, so the player still
        // sees the count and can claim.
        try { sprite = images is null ? null : await images.GetItemImage(preview); }
        catch (Exception e) { Game.Core.Logger.LogError(e); }
        // The page may have been closed while the picture was loading; its objects must not be
        // touched then.
        if (IsDestroyed) return;
        activeView = preview.category == Game.Shop.Data.Category.Skins ? skinImage : cosmeticsImage;
        activeView?.Initialize(sprite, data.eventData.GoalCount, data.progress.CurrentValue, tint);
        loadingImage?.SetActive(false);
        // Subscribing delivers the current count immediately, so cachedProgress is set before
        // SetState judges the card.
        data.progress.Subscribe(OnProgress).AddTo(subscriptions);
        SetState();
    }

    private bool HasLog(int step) => progressService?.HasLogForTaskStep(TaskID, step) ?? false;

    /// <summary>
    /// Read from the data store each time, so it is right directly after a claim. Without a store
    /// the prize counts as not claimed.
    /// </summary>
    private bool Claimed => dataStoreManager is not null && data is not null && TaskCardModel.IsClaimed(dataStoreManager, data.eventId, TaskID);

    /// <summary>
    /// Switches the state-dependent parts off and then turns on those of the present phase. It runs
    /// at the start and again when the locked countdown ends, which takes the card from locked to
    /// running.
    /// </summary>
    private void SetState()
    {
        if (data is null || IsDestroyed) return;
        patternBackground?.SetActive(false);
        lockedView?.SetActive(false);
        progressView?.SetActive(false);
        headerObj?.SetActive(false);
        timerObj?.SetActive(false);
        comeBackObj?.SetActive(false);
        claimButton?.GameObject.SetActive(false);
        var task = data.eventData;
        var now = Now;
        // The start moment itself already counts as started.
        if (now < task.StartDate)
        {
            Phase = TaskCardPhase.Locked;
            lockedView?.SetActive(true);
            lockedTimer?.Dispose();
            lockedTimer = new ViewCountdown(countdownClock, task.StartDate - now, left =>
            {
                if (lockedText is not null && !IsDestroyed) lockedText.Text = LiveEventTexts.LockedCountdown(left);
            }, SetState);
            return;
        }
        progressView?.SetActive(true);
        patternBackground?.SetActive(true);
        CheckState();
    }

    /// <summary>
    /// Judges a started task and shows the matching part. It is reached from SetState, from the end
    /// of its own countdown and from a changed count, so it must give the right result however
    /// often it runs.
    /// </summary>
    private void CheckState()
    {
        if (data is null || IsDestroyed) return;
        var task = data.eventData;
        var state = TaskCardModel.Evaluate(task, cachedProgress, HasLog, Now);
        Phase = state.Phase;
        // Stops the previous countdown before a new phase begins; a won or lost card is left with
        // none.
        timer?.Dispose();
        timer = null;
        switch (state.Phase)
        {
            case TaskCardPhase.Completed or TaskCardPhase.Lost:
                var won = state.Phase == TaskCardPhase.Completed;
                if (headerText is not null)
                {
                    headerText.Text = won ? TaskCardModel.WonHeader : TaskCardModel.LostHeader;
                    headerText.Color = won ? yellowColor : LiveEventPictures.White;
                }
                if (progressFillImage is not null) progressFillImage.Color = won ? yellowColor : greyColor;
                if (won)
                {
                    // If the bar is still moving, its completion runs ClaimCheck; if not, it runs
                    // right away. On opening a won card the count has just started the bar, so the
                    // button appears about 1.2 seconds later.
                    onSliderComplete = ClaimCheck;
                    if (!sliderTween.IsActive) ClaimCheck();
                }
                else activeView?.SetGrey();
                headerObj?.SetActive(true);
                timerObj?.SetActive(false);
                comeBackObj?.SetActive(false);
                return;
            // The condition covers both phases: without a target time no countdown is started and
            // the parts are left as they are.
            case TaskCardPhase.ComeBack or TaskCardPhase.Open when state.Target is { } target:
                var comeBack = state.Phase == TaskCardPhase.ComeBack;
                // The come-back lines and the plain timer exclude each other: one is for a player
                // who has to wait for the next window, the other for a window that is open.
                comeBackObj?.SetActive(comeBack);
                headerObj?.SetActive(false);
                timerObj?.SetActive(!comeBack);
                timer = new ViewCountdown(countdownClock, target - Now, left =>
                {
                    if (IsDestroyed) return;
                    if (timerText is not null) timerText.Text = LiveEventTexts.Countdown(left);
                    // Worked out afresh from the log and the clock on each tick instead of from
                    // the seconds left.
                    if (comeBack && nextStepTimer is not null) nextStepTimer.Text = TaskCardModel.ComeBackText(task, HasLog, Now);
                }, CheckState);
                return;
        }
    }

    // A count pushed while the card shows (a collect the backend confirmed late): its shards fall and, once the
    // slider has moved, the state is checked again, so the card turns won or to its next window without waiting
    // for the running countdown.
    private void OnProgress(int n)
    {
        if (data is null || IsDestroyed) return;
        // True when the card is already past its locked phase, is showing its progress and gets a
        // different count. Only then do shards fall and is the state checked again.
        var changed = Phase is not TaskCardPhase.Locked && progressView is { ActiveSelf: true } && n != cachedProgress;
        if (changed && n > cachedProgress) activeView?.Collect(cachedProgress, n);
        // Stored after Collect has used the old count, and before CheckState, which judges by the
        // new one.
        cachedProgress = n;
        var goal = data.eventData.GoalCount;
        // Ends a movement still under way. The next one begins at the value shown, so the bar does
        // not jump back.
        sliderTween.Kill();
        // Nothing is worth animating for an empty count or a prize already claimed, so the bar is
        // set directly.
        if (n == 0 || Claimed)
        {
            SetSlider(n, goal);
            if (changed) CheckState();
            return;
        }
        // From 2 to 3 with a goal of 5, the bar rests for 0.7 seconds and then grows from 0.4 to
        // 0.6 within half a second. The link ties the movement to this card.
        sliderTween = UISystem.Get(World).Tweens.To(() => sliderValue, v => SetSlider(v, goal), n, SliderSeconds)
            .SetDelay(SliderDelay).SetEase(Ease.Linear).SetLink(this).OnComplete(() =>
            {
                // Cleared before CheckState, which reads the handle to tell whether it may show
                // the claim button at once.
                sliderTween = default;
                if (changed) CheckState();
                // Read after CheckState on purpose: if that has already run ClaimCheck, the
                // pending action is null by now and does not run twice.
                var then = onSliderComplete;
                then?.Invoke();
            });
    }

    /// <summary>
    /// Sets the bar and its text from one value, for jumps and for each step of a movement. A goal
    /// of 0 or less gives an empty bar instead of a division by zero. The text drops the fraction,
    /// so 2.9 still reads as 2.
    /// </summary>
    private void SetSlider(float value, int goal)
    {
        sliderValue = value;
        if (progressFillImage is not null) progressFillImage.FillAmount = goal <= 0 ? 0 : value / goal;
        if (progressText is not null) progressText.Text = AchievementPictures.Progress((int)value, goal);
    }

    /// <summary>
    /// Clears itself as the pending action first, so it runs once per win, and then shows either
    /// the claimed text or the button.
    /// </summary>
    private void ClaimCheck()
    {
        onSliderComplete = null;
        if (Claimed)
        {
            footerObject?.SetActive(true);
            return;
        }
        footerObject?.SetActive(false);
        claimButton?.GameObject.SetActive(true);
    }

    /// <summary>
    /// Records the claim before telling the page and opening the reward, then swaps the button for
    /// the claimed text. Without a data store nothing happens, as the claim could not be recorded.
    /// </summary>
    public void Claim()
    {
        if (data is null || dataStoreManager is null) return;
        TaskCardModel.Claim(dataStoreManager, data.eventId, TaskID);
        data.onClaimReward();
        coordinator?.CreateRewardView(new RewardViewData(data.eventData.Reward, default));
        footerObject?.SetActive(true);
        claimButton?.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        lockedTimer?.Dispose();
        timer?.Dispose();
        // Ends this card's listening only; the count and the pattern belong to the page, which
        // disposes them.
        subscriptions.Dispose();
    }
}

/// <summary>The final card: the event's prize as a silhouette until every task is won, in colour then, grey once one is lost.</summary>
public sealed class TaskFinalView : Behaviour
{
    public Image? cosmeticImage, skinImage;
    public GameObject? lockedView, loadingObj, footer;
    public Label? title;
    public Button? claimButton;
    public List<GameObject> shines = [];
    public List<Image> themes = [];
    public TaskFinalData? data;
    public RectTransform? sliderParent;
    public Color sliderBgCol = UIViews.Hex("#CFD8DC"), sliderFillCol = UIViews.Hex("#66BB6A"), sliderStepBorderCol = UIViews.White,
        sliderStepNormalCol = UIViews.Hex("#90A4AE"), sliderStepDoneCol = UIViews.Hex("#43A047"), sliderStepFailedCol = UIViews.Hex("#E53935");
    [InjectOptional] public TimeModule? timeModule;
    [InjectOptional] public CountdownClock? countdownClock;
    [InjectOptional] public IShopItemImages? images;
    [InjectOptional] public IDataStoreManager? dataStoreManager;
    [InjectOptional] public TaskBaseEvent.Coordinator? coordinator;
    [InjectOptional] public StepSliderView.Factory? stepSliderViewFactory;

    private readonly CompositeDisposable subscriptions = new();
    // Task id to its outcome: won (true) or lost (false); a running task has no entry.
    private readonly ObservableDictionary<int, bool> progress = new();
    /// <summary>
    /// Wakes the card at the next moment its verdict may change; no text shows it.
    /// </summary>
    private ViewCountdown? timer;

    public StepSliderView? slider { get; private set; }
    public IReadOnlyObservableDictionary<int, bool> Outcomes => progress.AsReadOnly();

    public FinalCardPhase Phase { get; private set; }

    /// <summary>
    /// Builds the slider, collects the outcomes known so far and sets the state, all before waiting
    /// for the picture, so the card is already right while the prize loads.
    /// </summary>
    protected override async void Start()
    {
        if (data is null) return;
        title?.GameObject.SetActive(false);
        footer?.SetActive(true);
        var tint = LiveEventPictures.Parse(data.eventData.GetThemeData().themeColor, LiveEventPictures.Grey);
        foreach (var i in themes) i.Color = tint.WithAlpha(i.Color.A);
        if (slider is { IsDestroyed: false } old) Destroy(old.GameObject);
        // The slider gets a read-only view of the outcomes. Apply fills the dictionary behind it
        // afterwards, so it must be this same dictionary and not a copy.
        slider = stepSliderViewFactory?.Create(new StepSliderView.Data([.. data.eventData.Tasks.Select(t => t.Id)], progress.AsReadOnly(), sliderBgCol,
            sliderFillCol, sliderStepBorderCol, sliderStepNormalCol, sliderStepDoneCol, sliderStepFailedCol));
        if (slider is not null && sliderParent is not null)
        {
            var rect = slider.GetComponent<RectTransform>()!;
            rect.Transform.SetParent(sliderParent.Transform, worldPositionStays: false);
            // The slider keeps its own layout, scaled down to the card's width.
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = Vector2.Zero;
            // A slider 420 wide in the holder of 210 gets a scale of 0.5, used for both directions
            // to keep its proportions. A width of 0 leaves the scale at 1.
            var fit = rect.SizeDelta.X > 0 ? sliderParent.SizeDelta.X / rect.SizeDelta.X : 1;
            rect.Transform.LocalScale = new Vector3(fit, fit, 1);
        }
        data.progress.ObserveAdd().Subscribe(a =>
        {
            Apply(a.Value);
            LockCheck();
        }).AddTo(subscriptions);
        // The subscription above reports new entries only, so those already present are applied
        // here.
        foreach (var entry in data.progress) Apply(entry);
        claimButton?.GameObject.SetActive(false);
        // Paints both pictures while they are still hidden, so the one shown later has the right
        // colour from its first frame.
        LockCheck();
        loadingObj?.SetActive(true);
        cosmeticImage?.GameObject.SetActive(false);
        skinImage?.GameObject.SetActive(false);
        try
        {
            var preview = data.eventData.reward?.item?.PreviewData() ?? new PreviewData();
            var sprite = images is null ? null : await images.GetItemImage(preview);
            // The card may be gone after the wait, and its pictures with it.
            if (IsDestroyed) return;
            var shown = preview.category == Game.Shop.Data.Category.Skins ? skinImage : cosmeticImage;
            // Without a picture the image would draw a flat square (black while locked): the card shows none.
            if (shown is not null && sprite is not null)
            {
                shown.Sprite = sprite;
                shown.GameObject.SetActive(true);
            }
            loadingObj?.SetActive(false);
        }
        catch (Exception e) { Game.Core.Logger.LogError(e); }
    }

    /// <summary>
    /// Turns one progress entry into an outcome for the slider. Entries of tasks outside this event
    /// are ignored, and a task without a verdict yet is left out of the dictionary.
    /// </summary>
    private void Apply(UserProgress entry)
    {
        if (data?.eventData.Tasks.FirstOrDefault(t => t.Id == entry.taskId) is not { } task) return;
        if (FinalCardModel.Verdict(task, entry, timeModule?.UtcNow ?? World.Loop.Clock.DeviceTime.GetUtcNow().UtcDateTime) is not { } won) return;
        progress[task.Id] = won;
    }

    /// <summary>
    /// Judges the event as a whole from the progress list and sets the parts for won, locked or
    /// lost. It runs at the start, after each added entry and when its own timer ends.
    /// </summary>
    private void LockCheck()
    {
        if (data is null || IsDestroyed) return;
        timer?.Dispose();
        timer = null;
        var now = timeModule?.UtcNow ?? World.Loop.Clock.DeviceTime.GetUtcNow().UtcDateTime;
        var state = FinalCardModel.Judge(data.eventData, data.progress.ToList(), now);
        Phase = state.Phase;
        var prizes = new[] { cosmeticImage, skinImage };
        switch (state.Phase)
        {
            case FinalCardPhase.Unlocked:
                lockedView?.SetActive(false);
                // The null material takes away a grey look from an earlier verdict.
                Paint(prizes, LiveEventPictures.White, null);
                foreach (var s in shines) s.SetActive(false);
                Title(FinalCardModel.UnlockedTitle);
                // Without a data store the prize counts as unclaimed and the button is shown.
                var claimed = dataStoreManager is not null && FinalCardModel.IsClaimed(dataStoreManager, data.eventData.Id);
                footer?.SetActive(claimed);
                claimButton?.GameObject.SetActive(!claimed);
                break;
            case FinalCardPhase.Locked:
                lockedView?.SetActive(true);
                // Opaque black as the tint leaves just the outline of the prize.
                Paint(prizes, new Color(0, 0, 0, 1), null);
                foreach (var s in shines) s.SetActive(true);
                title?.GameObject.SetActive(false);
                footer?.SetActive(true);
                claimButton?.GameObject.SetActive(false);
                // The report does nothing, since no time is shown here; what counts is that
                // LockCheck runs again at the end. Without a next check the card waits for a new
                // progress entry.
                if (state.NextCheck is { } next) timer = new ViewCountdown(countdownClock, next - now, _ => { }, LockCheck);
                break;
            default:
                lockedView?.SetActive(false);
                Paint(prizes, LiveEventPictures.White, GreyMaterial);
                foreach (var s in shines) s.SetActive(false);
                Title(FinalCardModel.LostTitle);
                footer?.SetActive(true);
                claimButton?.GameObject.SetActive(false);
                break;
        }
    }

    /// <summary>
    /// Treats both pictures alike because the choice between them may not have been made yet; a
    /// missing one is skipped.
    /// </summary>
    private static void Paint(Image?[] prizes, Color colour, UIMaterial? material)
    {
        foreach (var p in prizes)
        {
            if (p is null) continue;
            p.Color = colour;
            p.Material = material;
        }
    }

    private void Title(string text)
    {
        if (title is null) return;
        title.Text = text;
        title.GameObject.SetActive(true);
    }

    /// <summary>
    /// Opens the reward, tells the page and then records the claim. Unlike on a task card, a
    /// missing data store skips just the recording.
    /// </summary>
    public void Claim()
    {
        if (data is null) return;
        coordinator?.CreateRewardView(new RewardViewData(data.eventData.reward, default));
        data.onClaimReward();
        if (dataStoreManager is not null) FinalCardModel.Claim(dataStoreManager, data.eventData.Id);
        footer?.SetActive(true);
        claimButton?.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        timer?.Dispose();
        subscriptions.Dispose();
    }
}

/// <summary>The reward page: the prize before turning light rays, its name and what became of it.</summary>
public sealed class RewardView : LiveEventScreen
{
    /// <summary>
    /// Time for one sweep of 360 degrees, that is 60 degrees a second.
    /// </summary>
    public const float ShineSeconds = 6;

    public Image? skinImage, cosmeticImage, backgroundImg;
    public Label? title, description;
    public RectTransform? rotatingShine;
    public List<Image> themeImages = [];
    public RawImage? patternImage;
    public RewardViewData? data;
    [InjectOptional] public IShopItemImages? images;

    /// <summary>
    /// The rays' present angle in degrees, read and written by the endless movement started in
    /// Start.
    /// </summary>
    private float shineAngle;

    public float ShineAngle => shineAngle;

    /// <summary>
    /// Sets colours, texts and the turning rays first and requests the prize picture last, so the
    /// page is readable while the picture loads.
    /// </summary>
    protected override async void Start()
    {
        base.Start();
        if (data is null) return;
        var theme = data.theme;
        if (backgroundImg is not null) backgroundImg.Color = LiveEventPictures.Parse(theme.backgroundColor, LiveEventPictures.White);
        var tint = LiveEventPictures.Parse(theme.themeColor, LiveEventPictures.Grey);
        foreach (var i in themeImages) i.Color = tint.WithAlpha(i.Color.A);
        patternImage?.GameObject.SetActive(false);
        LiveEventPictures.Picture(apiHandler, loop, this, () => data?.theme.patternUrl, picture =>
        {
            // Needed for the same reason as on the event page: the pattern's rectangle runs over
            // several tiles.
            picture.Wrap = WrapMode.Repeat;
            if (patternImage is null) return;
            patternImage.Texture = picture;
            patternImage.GameObject.SetActive(true);
        });
        if (rotatingShine is not null)
        {
            var shine = rotatingShine;
            // Yoyo makes the rays turn forwards from 0 to 360 and then back again; -1 repeats this
            // without end. The link ties the movement to this page.
            _ = UISystem.Get(World).Tweens.To(() => shineAngle, a =>
            {
                shineAngle = a;
                shine.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a * MathF.PI / 180);
            }, 360, ShineSeconds).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetLink(this);
        }
        // A reward without an item gives an empty preview, and a missing name becomes an empty
        // title.
        var preview = data.reward?.item?.PreviewData() ?? new PreviewData();
        if (title is not null) title.Text = preview.name ?? "";
        if (description is not null) description.Text = LiveEventRewardTexts.Description(preview.category, preview.name ?? "");
        // Decides which of the two picture boxes is used. The same value is read again after the
        // wait, so the sprite goes to the box that was left on.
        var skin = preview.category == Game.Shop.Data.Category.Skins;
        skinImage?.GameObject.SetActive(skin);
        cosmeticImage?.GameObject.SetActive(!skin);
        try
        {
            var sprite = images is null ? null : await images.GetItemImage(preview);
            // The page can be closed during the wait, so the picture is set only if it still
            // exists.
            if (!IsDestroyed && (skin ? skinImage : cosmeticImage) is { } shown) shown.Sprite = sprite;
        }
        catch (Exception e) { Game.Core.Logger.LogError(e); }
    }
}

/// <summary>The event's information modal: its title and its information picture.</summary>
public sealed class InformationModalView : Modal
{
    public Label? title;
    public Image? infoImage;
    public GameObject? loading;
    public InformationModalData data;
    [InjectOptional] public IApiHandler? apiHandler;
    [InjectOptional] public IFrameLoop? loop;

    /// <summary>
    /// Shows the title and the loading mark at once. The mark gives way to the picture in the
    /// callback and nowhere else, so it stays for as long as no picture arrives.
    /// </summary>
    protected override void Start()
    {
        if (title is not null) title.Text = data.title;
        infoImage?.GameObject.SetActive(false);
        loading?.SetActive(true);
        LiveEventPictures.Sprite(apiHandler, loop, this, () => data.imageUrl, sprite =>
        {
            if (infoImage is null) return;
            infoImage.Sprite = sprite;
            infoImage.GameObject.SetActive(true);
            loading?.SetActive(false);
        });
        // Called last, when the contents are set, whereas the event and reward pages call theirs
        // first.
        base.Start();
    }
}
