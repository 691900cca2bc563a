/*
 * Runs the daily lucky wheel, from a trigger area in the world to the taken prize. The local
 * avatar's entry creates an icon; a tap on it activates the window, which fetches the slices once
 * and asks the claim checker whether today's spin is free. A spin posts to the backend, and a
 * drawn prize marks today as claimed and turns the wheel to the matching slice. Taking the prize
 * runs a stored completion and hides the window. Slice order ties this together: one index both
 * places a card and gives the angle of the turn.
 */
using Game.Backend.Rest;
using Game.Content;
using Game.Core.DataStore;
using Game.Player;
using Game.Shop;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.UI.Snacks;
using Newtonsoft.Json;
using Platform.Core.Broker;
using Platform.Engine.Physics;
using Platform.Engine.Tweens;
using Platform.Engine.WorldInput;

#pragma warning disable IDE1006 // member names the wheel's templates and contracts give

namespace Game.Progression.Rewards;

/// <summary>The backend routes of the rewards (spelled as the backend's client spells them).</summary>
public static class ApiEndpoints
{
    public const string GET_LUCKY_WEEL = "api/lucky-wheel";
    public const string ROTATE_LUCKY_WEEL = "api/lucky-wheel/rotate";
    public const string WelcomePackageClaim = "api/user/gifts/claim";
}

/// <summary>The day of the year, by the server clock, of the local player's last spin; stored under "claimDay".</summary>
public sealed class ClaimChecker : IInitializable
{
    public const string ClaimDay = "claimDay";

    private readonly IDataStoreManager dataStoreManager;
    private readonly TimeModule timeModule;
    private readonly LoggerCore log;

    public ClaimChecker(IDataStoreManager dataStoreManager, TimeModule timeModule, [InjectOptional] LoggerCore? log = null)
    {
        this.dataStoreManager = dataStoreManager;
        this.timeModule = timeModule;
        this.log = log ?? Logger.Shared;
    }

    /// <summary>
    /// Stays 0 while no day is stored or recorded; DayOfYear runs from 1 to 366, so 0 can't pass
    /// for a claimed day.
    /// </summary>
    public int claimDay { get; private set; }

    /// <summary>
    /// Must run before the window first asks, or a spin made earlier today would look unspent; a
    /// server has no local player and reads nothing.
    /// </summary>
    public void Initialize()
    {
        if (GetMultiplayerType.IsServer()) return;
        if (dataStoreManager.Has(ClaimDay)) claimDay = dataStoreManager.Get<int>(ClaimDay);
    }

    /// <summary>Whether the last spin was today (by day of the year only); raises while the server clock is not synchronised.</summary>
    public bool GetHasClaimed() => claimDay == timeModule.UtcNow.DayOfYear;

    /// <summary>Today, by the server clock, becomes the claim day, also on the device.</summary>
    public void UpdateState()
    {
        try
        {
            // The clock is read first, so if it raises, the old day stays and the caller goes on
            // after the log entry. If storing fails instead, the field already holds today and the
            // spin still counts for this session.
            claimDay = timeModule.UtcNow.DayOfYear;
            dataStoreManager.Set(ClaimDay, claimDay);
        }
        catch (Exception e)
        {
            log.LogError(e);
        }
    }
}

/// <summary>The wheel window: its slices from the backend, one spin a day, the turn to the drawn prize and taking it.</summary>
public sealed class Spinner : Behaviour
{
    public const float TurnDuration = 5f;
    /// <summary>
    /// Three turns in degrees, taken off the prize's angle so that the wheel runs on before it
    /// stops.
    /// </summary>
    public const float FullTurns = 1080f;
    public const float DimmedOpacity = 0.5f;
    /// <summary>
    /// Persian captions and descriptions, paired with the states in Set; this caption serves
    /// Connecting, Spin and ComeBackTomorrow alike.
    /// </summary>
    public const string SpinText = "چرخش";
    public const string ClaimText = "دریافت";
    public const string RetryText = "تلاش مجدد";
    public const string ConnectingDescription = "در حال برقراری ارتباط...";
    public const string SpinDescription = "برای دریافت جایزه، گردونه شانس رو بچرخون!";
    public const string ComeBackDescription = "برای چرخوندن گردونه فردا بیا!";
    public const string ClaimDescription = "جایزت رو دریافت کن!";
    public const string ErrorDescription = "خطا در برقراری ارتباط یا سرور!";
    public const string DuplicateSnack = "جایزه امروزت تکراری بود. فردا بیا دوباره بچرخون.";
    public const string ContentType = "button_lucky_wheel";
    public const string ViewContent = "view_lucky_wheel";
    public const string SpinContent = "spin_lucky_wheel";

    /// <summary>One slice, and the answer of a spin.</summary>
    public sealed class RewardData
    {
        [JsonProperty("grantable")] public Grantable? grantable { get; set; }
    }

    /// <summary>
    /// Connecting leads to Spin or ComeBackTomorrow by the claim day. From Spin, a finished turn
    /// leads to TakePrize, a 409 to ComeBackTomorrow and a failure to Retry, whose click starts
    /// again at Connecting.
    /// </summary>
    public enum State { Connecting, Spin, ComeBackTomorrow, TakePrize, Retry }

    public Transform? parent;
    public Button? spinButton, closeButton;
    public UISprite? spinSprite, claimSprite;
    public Label? buttonText, description;
    public Color[] colors = [];
    public GameObject? contents, loading;
    [InjectOptional] public ClaimChecker? claimChecker;
    [InjectOptional] public IApiHandler? apiHandler;
    [InjectOptional] public RewardCard.Factory? rewardCardFactory;
    [InjectOptional] public SnackWithText.Factory? snackFactory;
    [InjectOptional] public IPublisher<CurrencyDisplay.UpdateWalletSignal>? walletSignal;

    /// <summary>
    /// Null until the fetch succeeds. Its order must stay that of the cards, since TurnToPrize
    /// derives the angle from an index in this array.
    /// </summary>
    public RewardData[]? rewardData;
    /// <summary>
    /// The claim checker's answer at the last opening; a spin doesn't change it.
    /// </summary>
    public bool hasClaimed;

    public State Current { get; private set; } = State.Connecting;

    /// <summary>The slice list's fetch, made the first time the window is shown.</summary>
    public Task? Fetch { get; private set; }

    /// <summary>The last spin's request and answer.</summary>
    public Task? SpinTask { get; private set; }

    /// <summary>The last turn: its angle and its tween.</summary>
    public float TurnBy { get; private set; }

    public TweenHandle? Turn { get; private set; }

    public readonly List<RewardCard> Cards = [];

    /// <summary>
    /// Cancelled on destruction. The request doesn't get the token; FetchSlices checks it after the
    /// wait and drops a late answer.
    /// </summary>
    private readonly CancellationTokenSource _gone = new();
    /// <summary>
    /// True from the click until the answer or exception arrives, because the button stays
    /// clickable during the request.
    /// </summary>
    private bool _spinPending;

    protected override void OnEnable()
    {
        if (GetMultiplayerType.IsServer()) return;
        // The kept task stops later openings from fetching again and adding a second set of cards
        // to the wheel.
        Fetch ??= FetchSlices();
        Reopen();
    }

    protected override void OnDestroy() => _gone.Cancel();

    /// <summary>Each opening: the wheel at rest, then Spin or Come back tomorrow once the claim day is known.</summary>
    public void Reopen()
    {
        if (parent is not null) parent.LocalRotation = Quaternion.Identity;
        // Set before the claim check, so that a missing checker or an exception leaves the button
        // disabled instead of in its previous state.
        Set(State.Connecting);
        closeButton?.GameObject.SetActive(true);
        if (claimChecker is null) return;
        try
        {
            hasClaimed = claimChecker.GetHasClaimed();
            Set(hasClaimed ? State.ComeBackTomorrow : State.Spin);
        }
        catch (Exception)
        {
            // The server clock is not known yet: the window waits to be opened again.
        }
    }

    /// <summary>
    /// Nothing awaits this task in OnEnable, so exceptions are caught here. On failure the contents
    /// stay hidden and the loading text stays up.
    /// </summary>
    private async Task FetchSlices()
    {
        if (apiHandler is null) return;
        try
        {
            var answer = await apiHandler.GetDataAsync<RewardData[]>(ApiEndpoints.GET_LUCKY_WEEL, (RetryOptions?)null, Array.Empty<string?>());
            if (IsDestroyed || _gone.IsCancellationRequested || !answer.IsSucceed() || answer.Result?.data is not { } slices) return;
            rewardData = slices;
            for (var i = 0; i < slices.Length && rewardCardFactory is not null; i++)
            {
                // Colours repeat when slices outnumber them: with 6 colours, slice 6 takes colour
                // 0 again. Without colours a slice is white.
                var color = colors.Length == 0 ? new Color(1, 1, 1, 1) : colors[i % colors.Length];
                var card = rewardCardFactory.Create(color, slices[i].grantable?.item?.PreviewData() ?? new PreviewData(), slices.Length);
                card.Transform.SetParent(parent, worldPositionStays: false);
                // Card i sits i shares clockwise from the top: with 6 slices, card 2 stands at
                // -120 degrees. TurnToPrize undoes exactly this angle, so the two must change
                // together.
                card.Transform.LocalEulerZ = -(360f / slices.Length) * i;
                Cards.Add(card);
            }
            contents?.SetActive(true);
            loading?.SetActive(false);
        }
        catch (Exception e)
        {
            Console.WriteLine(e);
        }
    }

    /// <summary>Sets a state as a whole: opacity of the button text, interactable, sprite, texts and the click.</summary>
    public void Set(State state)
    {
        Current = state;
        // One row per state keeps look and click in step. The cast in the first row gives the
        // tuple its delegate type, which a bare null can't.
        var (opacity, interactable, sprite, text, about, click) = state switch
        {
            State.Connecting => (DimmedOpacity, false, spinSprite, SpinText, ConnectingDescription, (Action?)null),
            State.Spin => (1f, true, spinSprite, SpinText, SpinDescription, Spin),
            State.ComeBackTomorrow => (DimmedOpacity, false, spinSprite, SpinText, ComeBackDescription, null),
            State.TakePrize => (1f, true, claimSprite, ClaimText, ClaimDescription, TakePrize),
            _ => (1f, true, spinSprite, RetryText, ErrorDescription, Reopen),
        };
        if (buttonText is not null)
        {
            var c = buttonText.Color;
            buttonText.Color = new Color(c.R, c.G, c.B, opacity);
            buttonText.Text = text;
        }
        if (description is not null) description.Text = about;
        if (spinButton is null) return;
        spinButton.Interactable = interactable;
        if (spinButton.TargetGraphic is Image image && sprite is not null) image.Sprite = sprite;
        // The previous state's click has to go first, or one press would run both actions.
        spinButton.OnClick.RemoveAllListeners();
        if (click is not null) spinButton.OnClick.AddListener(click);
    }

    /// <summary>
    /// What taking the prize sets off: the wallet update for a new prize, the snack for a
    /// duplicate. It waits here while the wheel turns.
    /// </summary>
    private Action? _completion;

    private void TakePrize()
    {
        // Cleared before the call so that it can't run twice. Hiding the window afterwards makes
        // the next opening pass through OnEnable and so check the claim day anew.
        var completion = _completion;
        _completion = null;
        completion?.Invoke();
        GameObject.SetActive(false);
    }

    /// <summary>The spin button's click in the Spin state: one request at a time.</summary>
    public void Spin()
    {
        if (_spinPending || apiHandler is null) return;
        // Set before the request starts; a second click in the meantime returns at the check above
        // and sends neither event nor request.
        _spinPending = true;
        EventTracker.SelectContent(
        [
            new EventTracker.TrackerData(MobileAnalyticsNames.ParameterContentType, ContentType),
            new EventTracker.TrackerData(MobileAnalyticsNames.ParameterItemId, SpinContent),
            new EventTracker.TrackerData("content_id", SpinContent),
        ]);
        SpinTask = SpinAsync(apiHandler);
    }

    private async Task SpinAsync(IApiHandler api)
    {
        ApiResponse<RewardData> answer;
        try
        {
            answer = await api.PostDataAsync<RewardData>(ApiEndpoints.ROTATE_LUCKY_WEEL, "", (RetryOptions?)null, Array.Empty<string?>());
        }
        catch (Exception e)
        {
            // An exception becomes an answer with code 0, which falls to the default case below
            // and shows Retry.
            answer = new ApiResponse<RewardData>(0, e.Message);
        }
        finally
        {
            // Released before the answer is handled, so that a spin after Retry isn't blocked.
            _spinPending = false;
        }
        if (IsDestroyed) return;
        switch (answer.ResponseCode)
        {
            case >= 200 and <= 299:
                // The wallet signal is handed over, not sent: displays are told to update when the
                // player takes the prize.
                TurnToPrize(answer.Result?.data, () => walletSignal?.Publish(new CurrencyDisplay.UpdateWalletSignal()));
                break;
            // No prize comes with this answer. Recording the day makes the next opening show
            // ComeBackTomorrow without another request.
            case 409:
                Set(State.ComeBackTomorrow);
                claimChecker?.UpdateState();
                break;
            // A duplicate prize still turns the wheel and uses up the day; just the completion
            // differs.
            case 422:
                TurnToPrize(answer.Result?.data, () => snackFactory?.Create(new NormalSnackData { Body = DuplicateSnack }));
                break;
            default:
                Set(State.Retry);
                break;
        }
    }

    private void TurnToPrize(RewardData? prize, Action completion)
    {
        var slices = rewardData ?? [];
        // The first slice whose item equals the prize wins if several do. An empty list gives -1,
        // so the division below is not reached with zero slices.
        var k = Array.FindIndex(slices, s => Equals(s.grantable?.item, prize?.grantable?.item));
        // Recorded before the turn, so closing the game while the wheel moves doesn't free the
        // spin again.
        claimChecker?.UpdateState();
        if (k < 0 || parent is null) return;
        // With 6 slices and k = 2 the target is 120 and the turn 120 - 1080 = -960 degrees. That
        // equals 120 modulo 360, which cancels the card's -120 and brings it to the top, under the
        // pointer. The turn lies between two and three circles, and relies on Reopen having put
        // the wheel at zero.
        var target = 360f / slices.Length * k;
        TurnBy = target - FullTurns;
        var from = parent.LocalEulerZ;
        if (buttonText is not null)
        {
            var c = buttonText.Color;
            buttonText.Color = new Color(c.R, c.G, c.B, DimmedOpacity);
        }
        // The button is locked without a call to Set, so Current still reads Spin during the turn.
        if (spinButton is not null) spinButton.Interactable = false;
        // Hidden until the next Reopen, which leaves the claim button as the way out of the
        // window, and that one runs the completion.
        closeButton?.GameObject.SetActive(false);
        _completion = completion;
        // The turn exceeds a full circle, so the rotate mode has to keep the whole angle instead
        // of taking the shortest way. The claim button appears on completion.
        Turn = parent.DOLocalRotate(new Vector3(0, 0, from + TurnBy), TurnDuration, RotateMode.FastBeyond360)
            .SetEase(Ease.OutCubic).SetLink(this).OnComplete(() => { if (!IsDestroyed) Set(State.TakePrize); });
    }
}

/// <summary>One slice of the wheel: its prize's icon and name on a radial share of the wheel in its colour.</summary>
public sealed class RewardCard : Behaviour
{
    public Image? icon, slice;
    public Label? amountText;
    [InjectOptional] public AssetFinder? assetFinder;
    public Color color;
    public PreviewData previewData = new();
    public int itemCount = 1;

    public Task? Loading { get; private set; }

    /// <summary>
    /// The factory method fills in colour, preview and count beforehand; Show reads them here.
    /// </summary>
    protected override void Start() => Loading = Show();

    private async Task Show()
    {
        try
        {
            var sprite = assetFinder is null ? null : await assetFinder.GetItemUISprite(previewData);
            // The object may have been destroyed while the icon loaded; its parts must not be
            // touched then.
            if (IsDestroyed) return;
            if (icon is not null) icon.Sprite = sprite;
            if (amountText is not null) amountText.Text = previewData.name;
            if (slice is null) return;
            slice.Color = color;
            slice.FillAmount = 1f / itemCount;
            // The fill starts at the top and runs clockwise, so it is turned back by half a share
            // to centre it on the card. With 6 slices, a 60 degree share turned by 30 spans -30 to
            // 30.
            slice.Transform.LocalEulerZ = 180f / itemCount;
        }
        catch (Exception e)
        {
            Console.WriteLine(e);
        }
    }

    public sealed class Factory : PlaceholderFactory<Color, PreviewData, int, RewardCard>;
}

/// <summary>The wheel's trigger area: the local avatar inside it has a tappable icon over the wheel.</summary>
public sealed class CreateRewardWheelIcon : Behaviour
{
    public Transform? parent;
    public GameObject? rewardWheelModal;
    public RewardWheelIcon? icon;
    [InjectOptional] public RewardWheelIcon.Factory? iconFactory;
    [InjectOptional] public Lazy<Spinner>? window;

    protected override void OnTriggerEnter2D(ICollider2D other)
    {
        if (GetMultiplayerType.IsServer() || !other.GameObject.CompareTag(PlayerBase.MainPlayerTag)) return;
        // Keeps one icon at a time, also when the avatar enters again before the first icon is
        // gone.
        if (icon is { IsDestroyed: false } || iconFactory is null) return;
        // A window assigned beforehand wins; otherwise reading the lazy value builds the window on
        // this first entry.
        rewardWheelModal ??= window?.Value.GameObject;
        icon = iconFactory.Create();
        icon.Transform.SetParent(parent ?? Transform, worldPositionStays: false);
        icon.rewardWheelModal = rewardWheelModal;
    }

    protected override void OnTriggerExit2D(ICollider2D other)
    {
        if (!other.GameObject.CompareTag(PlayerBase.MainPlayerTag) || icon is not { IsDestroyed: false } shown) return;
        EngineObject.Destroy(shown.GameObject);
        icon = null;
    }
}

/// <summary>The tappable icon over the wheel: opens the wheel window.</summary>
public sealed class RewardWheelIcon : Behaviour
{
    public GameObject? rewardWheelModal;
    [InjectOptional] public IClickManager? clicks;
    /// <summary>
    /// Remembers that Start subscribed, so an icon destroyed before that doesn't unsubscribe.
    /// </summary>
    private bool _registered;

    protected override void Start()
    {
        if (clicks is null) return;
        clicks.SubscribeClickByObject(GameObject, _ => Click());
        _registered = true;
    }

    public void Click()
    {
        if (rewardWheelModal is null || rewardWheelModal.IsDestroyed) return;
        // Activation is what starts the window: it triggers Spinner.OnEnable, hence the fetch and
        // Reopen.
        rewardWheelModal.SetActive(true);
        EventTracker.SelectContent(
        [
            new EventTracker.TrackerData(MobileAnalyticsNames.ParameterContentType, Spinner.ContentType),
            new EventTracker.TrackerData(MobileAnalyticsNames.ParameterItemId, Spinner.ViewContent),
            new EventTracker.TrackerData("content_id", Spinner.ViewContent),
        ]);
    }

    protected override void OnDestroy()
    {
        if (_registered) clicks?.UnSubscribeClick(GameObject);
    }

    public sealed class Factory : PlaceholderFactory<RewardWheelIcon>;
}

/// <summary>The lucky wheel's scene bindings.</summary>
public static class RewardWheel
{
    /// <summary>
    /// On a Game-scene object: the claim-day service, the slice cards, the world icon and the wheel window (made on
    /// first use, over the screens).
    /// </summary>
    public sealed class Installer : MonoInstaller
    {
        public override void InstallBindings()
        {
            // Declared before the checks below, so the signals exist even where the wheel itself
            // isn't bound.
            RewardSignals.DeclareLuckyWheelSignals(Container);
            // ClaimChecker can't be constructed without these two services, so the wheel's
            // bindings are left out if either is missing.
            if (!Container.HasBinding<IDataStoreManager>() || !Container.HasBinding<TimeModule>()) return;
            // Bound by its interfaces too, so the container can call Initialize and load the
            // stored day.
            Container.BindInterfacesAndSelfTo<ClaimChecker>().AsSingle().NonLazy();
            Container.BindFactory<Color, PreviewData, int, RewardCard, RewardCard.Factory>().FromMethod(LuckyWheelViews.Card);
            if (GetMultiplayerType.IsServer()) return;
            Container.BindFactory<RewardWheelIcon, RewardWheelIcon.Factory>().FromMethod(LuckyWheelViews.WorldIcon);
            Container.Bind<Spinner>().FromMethod(ctx => LuckyWheelViews.Window(ctx.Container)).AsSingle();
            // Created at once because no class asks for it; it has to exist for the container to
            // dispose it.
            Container.BindInterfacesTo<WindowOwner>().AsSingle().NonLazy();
        }
    }

    /// <summary>The window hangs under the screens' canvas, which outlives the scene: it goes with the scene's container.</summary>
    public sealed class WindowOwner(Lazy<Spinner> window) : IDisposable
    {
        public void Dispose()
        {
            // IsValueCreated is asked first, since reading Value would build a window just to
            // destroy it.
            if (window.IsValueCreated && window.Value is { IsDestroyed: false } shown) EngineObject.Destroy(shown.GameObject);
        }
    }
}
