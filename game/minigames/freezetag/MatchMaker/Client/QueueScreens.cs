using Game.Player;
using Game.UI.Snacks;
using Game.UI.Tooltips;
using Game.Voice.Service;
using Platform.Core.Prefs;

#pragma warning disable IDE1006 // field names as the queue screens' templates give them

namespace Game.Minigames.FreezeTag.MatchMaker.Client;

/// <summary>The game's area at the queue: while the local avatar stands in it the HUD shows the join button.</summary>
public sealed class EntryArea : Behaviour
{
    [InjectOptional] public IHudOrder? orderManager;
    [InjectOptional] public EntryHandler.Factory? entryFactory;
    [InjectOptional] public Platform.Core.Roles.ProgramRole? role;
    [InjectOptional] public LoggerCore? log;

    private EntryHandler? cachedButton;

    public EntryHandler? Button => cachedButton is { IsDestroyed: false } b ? b : null;

    protected override void Awake()
    {
        // The area only opens a button on a player's screen.
        if (GetMultiplayerType.IsServer(role)) EngineObject.Destroy(this);
    }

    protected override void OnTriggerEnter2D(ICollider2D other)
    {
        if (!IsLocal(other) || Button is not null || entryFactory is null) return;
        try
        {
            cachedButton = entryFactory.Create();
            orderManager?.SetTransform(ClientManager.OrderId, cachedButton);
        }
        catch (Exception e) { (log ?? Logger.Shared).LogError(e); }
    }

    protected override void OnTriggerExit2D(ICollider2D other)
    {
        if (!IsLocal(other)) return;
        Button?.SelfDestruct();
        cachedButton = null;
    }

    private static bool IsLocal(ICollider2D other) =>
        other.GameObject.GetComponentInParent<PlayerBase>() is { } avatar && avatar.IsOwner && !avatar.IsServer;
}

/// <summary>The join button: it grows in, refuses during a voice call and sends at most one request per 0.3 s.</summary>
public sealed class EntryHandler : Behaviour
{
    public const float ScaleDuration = 0.2f;
    public const float CoolDown = 0.3f;
    public const string InCallText = "اول تماست رو قطع کن تا بتونی وارد بازی بشی!";

    public sealed class Factory : PlaceholderFactory<EntryHandler>;

    [InjectOptional] public MatchMakerVM? viewModel;
    [InjectOptional] public ICallService? callService;
    [InjectOptional] public SnackWithText.Factory? snackFactory;

    private TweenHandle scale;
    private RequestGate gate;
    private bool closing;

    private TweenManager Tweens => UISystem.Get(World).Tweens;

    protected override void Start()
    {
        Transform.LocalScale = Vector3.Zero;
        scale = Tweens.To(() => Transform.LocalScale, v => Transform.LocalScale = v, Vector3.One, ScaleDuration).SetLink(this);
    }

    public void RequestJoin()
    {
        if (callService?.CheckActiveCallFound() == true)
        {
            snackFactory?.Create(new NormalSnackData { Body = InCallText });
            return;
        }
        if (gate.TryPass()) viewModel?.SendRequest(true);
    }

    protected override void Update() => gate.Tick((float)World.Clock.DeltaTime);

    /// <summary>Shrinks away, then goes.</summary>
    public void SelfDestruct()
    {
        if (closing) return;
        closing = true;
        scale.Kill();
        var go = GameObject;
        scale = Tweens.To(() => Transform.LocalScale, v => Transform.LocalScale = v, Vector3.Zero, ScaleDuration).SetLink(this)
            .OnComplete(() => { if (!go.IsDestroyed) EngineObject.Destroy(go); });
    }
}

/// <summary>
/// The waiting screen while the player is queued: the count over four, the countdown in its normal and critical
/// looks, the leave button with its cool-down and the tutorial, opened by itself the first time on a device.
/// </summary>
public sealed class WaitingHandler : Behaviour
{
    public const string HasSeenTutorialKey = "FreezeTag_HasSeenTutorial";
    public const int CriticalSeconds = 5;
    public const string SearchingText = "در جستجو بازیکنان دیگر ...";
    public const string WaitingText = "در انتظار شروع بازی ...";

    public sealed class Factory : PlaceholderFactory<WaitingHandler>;

    [InjectOptional] public MatchMakerVM? viewModel;
    [InjectOptional] public FreezeTagNetworker? networker;
    [InjectOptional] public TutorialModal.Factory? tutorialFactory;
    [InjectOptional] public Preferences? preferences;
    public Image? timerImage;
    public static readonly Platform.Engine.Mathematics.Color NormalTint = UIViews.Hex("#1565C0");
    public static readonly Platform.Engine.Mathematics.Color CriticalTint = UIViews.Hex("#D32F2F");
    public UISprite? timerNormal;
    public UISprite? timerCritical;
    public Image? counterImage;
    public UISprite? counterDeActive;
    public UISprite? counterActive;
    public Label? timerText;
    public Label? playerCountText;
    public GameObject? criticalGroup;
    public GameObject? inviteViewHandler;

    private RequestGate gate;
    private int cachePlayerCount;

    /// <summary>Whether the timer shows its critical look.</summary>
    public bool IsCritical { get; private set; }

    protected override void Start()
    {
        if (preferences is not { } prefs || prefs.HasKey(HasSeenTutorialKey)) return;
        prefs.SetInt(HasSeenTutorialKey, 1);
        prefs.Save();
        ShowTutorial();
    }

    public void SetPlayerCount(int count)
    {
        if (counterImage is not null) counterImage.Sprite = count >= Variables.MinimumPlayerCount ? counterActive : counterDeActive;
        // Logical order: the count over the four a match needs.
        if (playerCountText is not null)
            playerCountText.Text = string.Create(CultureInfo.InvariantCulture, $"{count}/{Variables.MinimumPlayerCount}");
        cachePlayerCount = count;
    }

    public void SetTimerValue(int seconds)
    {
        IsCritical = seconds <= CriticalSeconds;
        if (timerImage is not null)
        {
            timerImage.Sprite = IsCritical ? timerCritical : timerNormal;
            // Without the pack's art the look is a tint.
            if (timerCritical is null && timerNormal is null) timerImage.Color = IsCritical ? CriticalTint : NormalTint;
        }
        // Minutes and seconds in logical order.
        if (timerText is not null) timerText.Text = string.Create(CultureInfo.InvariantCulture, $"{seconds / 60:D2}:{seconds % 60:D2}");
        criticalGroup?.SetActive(!IsCritical);
        if (IsCritical && inviteViewHandler is { IsDestroyed: false } invite)
        {
            EngineObject.Destroy(invite);
            inviteViewHandler = null;
        }
        if (seconds > 0) return;
        networker?.ForgetWaitingScreen(this);
        SelfDestruct();
    }

    public void SelfDestruct()
    {
        if (!GameObject.IsDestroyed) EngineObject.Destroy(GameObject);
    }

    public void RequestLeave()
    {
        if (gate.TryPass()) viewModel?.SendRequest(false);
    }

    protected override void Update() => gate.Tick((float)World.Clock.DeltaTime);

    public void ShowTutorial()
    {
        try { tutorialFactory?.Create(); }
        catch (Exception e) { Logger.LogError(e); }
    }

    public TooltipData GetTimerToolTipData() => new()
    {
        style = TooltipPosition.BottomLeft,
        text = cachePlayerCount < Variables.MinimumPlayerCount ? SearchingText : WaitingText,
    };
}

/// <summary>The waiting screen's tooltip button: an idle pulse until pressed, then the tooltip with the queue's state.</summary>
public sealed class TooltipOpener : Behaviour
{
    [InjectOptional] public GeneralTooltip.Factory? tooltipFactory;
    public bool hasIdleAnimation = true;
    public RectTransform? spawnTarget;
    public WaitingHandler? waitingHandler;
    public Button? button;

    private GeneralTooltip? generalTooltip;
    private SequenceHandle idle;

    public GeneralTooltip? Tooltip => generalTooltip is { IsDestroyed: false } t ? t : null;

    protected override void Start()
    {
        button ??= GetComponent<Button>();
        if (button is not null)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(Open);
        }
        if (!hasIdleAnimation) return;
        var tweens = UISystem.Get(World).Tweens;
        var from = Transform.LocalScale;
        idle = tweens.Sequence()
            .AppendInterval(0.5f)
            .Append(tweens.To(() => Transform.LocalScale, v => Transform.LocalScale = v, from * 1.1f, 0.2f));
        idle.Tween.SetLoops(-1, LoopType.Yoyo).SetLink(this);
    }

    public void Open()
    {
        if (Tooltip is not null || tooltipFactory is null || waitingHandler is null) return;
        var target = spawnTarget ?? GetComponent<RectTransform>();
        if (target is null) return;
        generalTooltip = tooltipFactory.Create(target, waitingHandler.GetTimerToolTipData());
        idle.Tween.Kill();
        Transform.LocalScale = Vector3.One;
    }

    // The bubble hangs outside the waiting screen: it goes with the screen, not at the next press.
    protected override void OnDestroy() => Tooltip?.Close();
}

/// <summary>A tutorial page: its content and its dot on the page indicator.</summary>
public sealed class PageInfo
{
    public GameObject? content;
    public Image? circle;
}

/// <summary>The paged tutorial: next and previous move a page, the last page closes it.</summary>
public sealed class TutorialModal : Game.UI.Modal
{
    public sealed class Factory : PlaceholderFactory<TutorialModal>;

    public PageInfo[] pageInfo = [];
    public UISprite? circleEmpty;
    public UISprite? circleFull;
    public Button? buttonPrevious;
    public Button? buttonNext;
    public Button? buttonExit;
    public int currentPage;

    protected override void Start()
    {
        base.Start();
        ChangePage(0);
    }

    public void ChangePage(int step)
    {
        if (pageInfo.Length == 0) return;
        Show(currentPage, false);
        currentPage = Math.Clamp(currentPage + step, 0, pageInfo.Length - 1);
        Show(currentPage, true);
        buttonPrevious?.GameObject.SetActive(currentPage > 0);
        buttonNext?.GameObject.SetActive(currentPage < pageInfo.Length - 1);
        buttonExit?.GameObject.SetActive(currentPage == pageInfo.Length - 1);
    }

    public void ExitTutorial() => Destroy();

    private void Show(int index, bool shown)
    {
        var page = pageInfo[index];
        page.content?.SetActive(shown);
        if (page.circle is not { } circle) return;
        circle.Sprite = shown ? circleFull : circleEmpty;
        // Without the dot sprites the current page's dot stands out by its strength.
        if (circleFull is null) circle.Color = circle.Color.WithAlpha(shown ? 1f : 0.3f);
    }
}

/// <summary>The queue buttons' guard against repeated presses: one request, then none until the cool-down has run out.</summary>
internal struct RequestGate
{
    private float left;

    public bool TryPass()
    {
        if (left > 0) return false;
        left = EntryHandler.CoolDown;
        return true;
    }

    public void Tick(float seconds)
    {
        if (left > 0) left -= seconds;
    }
}
