/*
 * Lets a player ask for a playmate while waiting at a game. InviteView.Start executes StartTime on
 * its InviteVm, whose timer feeds the label and finally enables the button. A press goes through
 * SendInvite to the injected IPlayMateRequestSender, and a true result raises InviteSent, on which
 * the view creates an InviteSuccessModal that closes itself. The view disposes its view model when
 * destroyed, so the two share one lifetime. Inviter holds the container bindings and the code that
 * builds both objects.
 */
using Game.Player;
using Game.Telemetry.Behaviour;
using Platform.Engine.Tweens;
using Platform.UI.Tweens;
using MiniGamesTimer = Game.Core.MiniGames.Timer;

#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.Framework;

/// <summary>Where a playmate request goes; true only when it was delivered to someone.</summary>
public interface IPlayMateRequestSender
{
    /// <summary>
    /// gameType is null when the local player's state could not be read. The result decides whether
    /// the success modal appears, so return true only for a real delivery.
    /// </summary>
    bool Send(PlayerGameState.GameType? gameType);
}

/// <summary>The product's sender: nothing carries a playmate request to anyone yet, and it says so.</summary>
public sealed class UndeliveredPlayMateRequests : IPlayMateRequestSender
{
    public bool Send(PlayerGameState.GameType? gameType) => false;
}

/// <summary>The playmate-request button's state: ten seconds of cool-down, then one press.</summary>
public sealed class InviteVm : IDisposable
{
    /// <summary>
    /// Also the first value of RemainingTime, so the label reads 10 before the timer's first tick.
    /// </summary>
    public const int TimerDurationInSeconds = 10;
    public const string NoGameStateError = "Player Game State not set";

    private readonly ReactiveProperty<bool> isActive = new(false);
    private readonly ReactiveProperty<int> remainingTime = new(TimerDurationInSeconds);
    private readonly Subject<bool> inviteSent = new();
    private readonly Inviter.EventHelper? eventHelper;
    private readonly IPlayMateRequestSender sender;
    private readonly MiniGamesTimer timer;
    /// <summary>
    /// Cancelled only in Dispose, so its cancelled state doubles as the "already disposed" flag.
    /// </summary>
    private readonly CancellationTokenSource cts = new();
    private bool counted;

    /// <summary>
    /// Every dependency is optional. With no sender injected, UndeliveredPlayMateRequests takes its
    /// place, and its false result keeps InviteSent silent.
    /// </summary>
    public InviteVm([InjectOptional] Inviter.EventHelper? eventHelper = null, [InjectOptional] IPlayMateRequestSender? sender = null,
        [InjectOptional] TweenManager? tweens = null)
    {
        this.eventHelper = eventHelper;
        this.sender = sender ?? new UndeliveredPlayMateRequests();
        timer = new MiniGamesTimer(TimerDurationInSeconds, left =>
        {
            // The clamp keeps the label from showing a negative number and guarantees the exact 0
            // that InviteView.Text tests for.
            remainingTime.Value = Math.Max(0, left);
            if (left <= 0) isActive.Value = true;
        }, tweens: tweens);
        // Whether it can execute follows isActive, starting at false: a bound button is disabled
        // during the countdown, enabled at its end and disabled again by the press.
        SendInvite = new ReactiveCommand<Unit>(isActive, false);
        SendInvite.Subscribe(_ => Send());
        StartTime = new ReactiveCommand<Unit>();
        StartTime.Subscribe(_ => Start());
    }

    /// <summary>The local player's game state, when it can be read.</summary>
    public Func<PlayerGameState?> GameState { get; set; } = LocalState;

    public ReadOnlyReactiveProperty<bool> IsActive => isActive;
    public ReadOnlyReactiveProperty<int> RemainingTime => remainingTime;
    /// <summary>A request that reached someone.</summary>
    public Observable<bool> InviteSent => inviteSent;
    public ReactiveCommand<Unit> SendInvite { get; }
    public ReactiveCommand<Unit> StartTime { get; }
    public CancellationToken Lifetime => cts.Token;

    private void Start()
    {
        // A button counts down once: a second start neither restarts nor repeats it.
        if (timer.IsStarted() || counted) return;
        counted = true;
        timer.Start();
    }

    private void Send()
    {
        // Cleared first, so the press is spent whatever follows. Only the timer sets it back to
        // true, and the timer runs once, so a request that was not delivered cannot be retried
        // from this view model.
        isActive.Value = false;
        PlayerGameState.GameType? game = null;
        // An unreadable state is logged but does not stop the request: the analytics call is
        // skipped and the sender receives null.
        if (GameState() is { } state) game = state.CurrentGameType;
        else Logger.LogError(new InvalidOperationException(NoGameStateError));
        if (game is { } g) eventHelper?.Send(g);
        // Only a delivered request is shown as sent.
        if (sender.Send(game)) inviteSent.OnNext(isActive.Value);
    }

    /// <summary>
    /// Three cases end as null: the player has no PlayerGameState, its value is flagged invalid, or
    /// the lookup throws InvalidOperationException. Other exceptions pass through to Send.
    /// </summary>
    private static PlayerGameState? LocalState()
    {
        try
        {
            var (valid, value) = PlayerRepository.PlayerData.GetLocalPlayer().PlayerGameState?.Get() ?? (false, default);
            return valid ? value : null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        // Makes a second call a no-op; without it, Cancel on the disposed source would throw.
        if (cts.IsCancellationRequested) return;
        cts.Cancel();
        timer.Stop(false);
        SendInvite.Dispose();
        StartTime.Dispose();
        cts.Dispose();
    }
}

/// <summary>The playmate-request button: counts its cool-down on its label, then sends once.</summary>
public sealed class InviteView : Behaviour
{
    public const string ButtonText = "درخواست هم\u200Cبازی";
    public const string TimedButtonText = "درخواست هم\u200Cبازی ({0})";
    /// <summary>
    /// Seconds the success modal stays open, handed to its factory; independent of the cool-down's
    /// ten.
    /// </summary>
    public const int DurationInSeconds = 7;

    [InjectOptional] public InviteVm? vm;
    [InjectOptional] public InviteSuccessModal.Factory? successFactory;
    public Button? sendInvite;
    public Label? buttonText;

    private readonly CompositeDisposable bindings = new();

    /// <summary>
    /// 0 gives the plain caption, 7 the caption ending in "(7)".
    /// </summary>
    public static string Text(int remaining) =>
        remaining == 0 ? ButtonText : string.Format(CultureInfo.InvariantCulture, TimedButtonText, remaining);

    protected override void Start()
    {
        // Without a view model nothing is bound and no countdown starts.
        if (vm is not { } model) return;
        model.StartTime.Execute(Unit.Default);
        if (sendInvite is not null) Core.UI.ReactiveExtensions.BindTo(model.SendInvite, sendInvite).AddTo(bindings);
        // Subscribing delivers the current value at once, so the label is filled without waiting
        // for a tick.
        model.RemainingTime.Subscribe(t => { if (buttonText is not null) buttonText.Text = Text(t); }).AddTo(bindings);
        // The event itself is the signal; its bool is ignored.
        model.InviteSent.Subscribe(_ => successFactory?.Create(DurationInSeconds)).AddTo(bindings);
    }

    /// <summary>Takes the button away (its host's countdown is about to start the match).</summary>
    public void Destroy()
    {
        if (!IsDestroyed) EngineObject.Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        // The bindings go first, so this view no longer listens while its view model is torn down.
        bindings.Dispose();
        vm?.Dispose();
        vm = null;
    }
}

/// <summary>The short confirmation of a delivered playmate request: a character slides in, its bubble pops, it closes.</summary>
public sealed class InviteSuccessModal : Modal
{
    public sealed class Factory : PlaceholderFactory<int, InviteSuccessModal>;

    /// <summary>
    /// Seconds until the modal closes; SuccessModal sets it before Start reads it.
    /// </summary>
    [InjectOptional] public int duration;
    public RectTransform? monkey;
    public Graphic? bubble;
    public float scaleDuration = 0.6f;
    public float bubleScaleDuration = 0.2f;
    public float bubleRotationDuration = 0.5f;
    public float fadeDuration = 0.5f;
    public float bubleInitRotation = 30;

    private TweenHandle close;
    private readonly List<TweenHandle> moves = [];

    private TweenManager Tweens => TransformTweens.ManagerOf(World);

    protected override void Start()
    {
        if (monkey is { } m)
        {
            // Only X is animated, from -190 here to -10 in the slide below; Y and Z keep their
            // layout values.
            var p = m.Position;
            m.Position = new Vector3(-190, p.Y, p.Z);
        }
        // Collected once and captured by the callback, so the graphics made transparent here are
        // the same ones faded in later.
        var graphics = BubbleGraphics();
        if (bubble is { } b)
        {
            b.Transform.LocalScale = Vector3.Zero;
            b.Transform.LocalEulerAngles = new Vector3(0, 0, bubleInitRotation);
            foreach (var g in graphics) g.Color = new Platform.Engine.Mathematics.Color(g.Color.R, g.Color.G, g.Color.B, 0);
        }
        // With the default durations the slide ends at 0.6 s, then scale, rotation and fade start
        // together: the scale is done at 0.8 s, the other two at 1.1 s.
        if (monkey is { } slide)
            moves.Add(slide.Transform.DOMoveX(-10, scaleDuration).SetEase(Ease.InOutCubic).OnComplete(() =>
            {
                if (IsDestroyed || bubble is not { } pop) return;
                moves.Add(pop.Transform.DOScale(Vector3.One, bubleScaleDuration).SetEase(Ease.OutBounce));
                moves.Add(pop.Transform.DOLocalRotate(Vector3.Zero, bubleRotationDuration).SetEase(Ease.OutBounce));
                foreach (var g in graphics) moves.Add(g.DOFade(1, fadeDuration));
            }));
        // Counted from Start, not from the end of the animation: a duration of 7 leaves about 5.9
        // s with everything at rest.
        close = Tweens.DelayedCall(duration, () => { if (!IsDestroyed) Destroy(); });
        base.Start();
    }

    /// <summary>
    /// The bubble, plus its first child when that carries a Graphic. Further or deeper children are
    /// not collected, so they would not fade with it.
    /// </summary>
    private List<Graphic> BubbleGraphics()
    {
        var list = new List<Graphic>();
        if (bubble is null) return list;
        list.Add(bubble);
        if (bubble.Transform.ChildCount > 0 && bubble.Transform.GetChild(0).GameObject.GetComponent<Graphic>() is { } child) list.Add(child);
        return list;
    }

    protected override void OnDestroy()
    {
        // The delayed call and the tweens refer to this modal's objects, so those still pending
        // are killed before the objects go.
        close.Kill();
        foreach (var t in moves) t.Kill();
        moves.Clear();
        base.OnDestroy();
    }
}

public static class Inviter
{
    /// <summary>The button's analytics: named, but it sends nothing.</summary>
    public sealed class EventHelper([InjectOptional] BehaviouralDataService? data = null)
    {
        public const string EventName = "select_content";
        public const string ContentType = "game_partner_request";

        public BehaviouralDataService? Data => data;

        public void Send(PlayerGameState.GameType gameType) { }
    }

    /// <summary>The success modal from its template, one analytics helper, a view model per button.</summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            // The factory's binding marks an earlier install; returning here keeps the bindings
            // from being added twice.
            if (Container.HasBinding<InviteSuccessModal.Factory>()) return;
            Container.BindFactory<int, InviteSuccessModal, InviteSuccessModal.Factory>().FromMethod(Templates.SuccessModal);
            Container.Bind<EventHelper>().AsSingle();
            // Transient because each view disposes its own view model; a shared one would die with
            // the first button destroyed.
            Container.Bind<InviteVm>().AsTransient();
            // A sender bound beforehand is kept, which is how a delivering implementation is put
            // in.
            if (!Container.HasBinding<IPlayMateRequestSender>()) Container.Bind<IPlayMateRequestSender>().To<UndeliveredPlayMateRequests>().AsSingle();
        }
    }

    /// <summary>The button and the success modal, drawn in code.</summary>
    public static class Templates
    {
        public const string SentText = "درخواستت فرستاده شد!";

        public static InviteSuccessModal SuccessModal(DiContainer c, int duration)
        {
            var world = c.Resolve<EngineWorld>();
            var (root, backdrop, panel, _, _) = UIViews.ModalFrame(c, "InviteSuccessModal", 520);
            var character = UIViews.NewObject(world, "monkey", panel.Transform, new Vector2(120, 120));
            character.AddComponent<Image>().Sprite = Sprite.Circle(120, new Platform.Engine.Rendering.Rgba32(141, 110, 99, 255), "playmate");
            var bubbleGo = UIViews.NewObject(world, "bubble", panel.Transform, new Vector2(360, 70));
            var bubble = UIViews.AddPanel(bubbleGo, UIViews.Hex("#FFF8E1"));
            // Must stay the bubble's first child, the only one BubbleGraphics looks at.
            var text = UIViews.Text(world, bubbleGo.Transform, "text", SentText, 26, UIViews.TextDark, bold: true);
            text.Alignment = Platform.UI.Text.TextAlign.Center;
            text.GameObject.GetComponent<RectTransform>()!.StretchToParent();
            var m = root.AddComponent<InviteSuccessModal>();
            m.duration = duration;
            m.backDrop = backdrop;
            m.modal = panel;
            m.monkey = character.GetComponent<RectTransform>();
            m.bubble = bubble;
            return UIViews.Finish(c, root, m);
        }

        /// <summary>A button under <paramref name="parent"/> over a fresh view model.</summary>
        public static InviteView Button(DiContainer c, Transform parent)
        {
            var world = c.Resolve<EngineWorld>();
            var button = UIViews.AddButton(world, parent, "InviteView", new Vector2(260, 56), UIViews.Hex("#7B1FA2"), UIViews.White, 22);
            var view = button.GameObject.AddComponent<InviteView>();
            // InviteView.Start reads these references, so they are filled before the view is
            // handed back.
            view.sendInvite = button;
            view.buttonText = button.GetComponentInChildren<Label>(true);
            view.vm = c.Instantiate<InviteVm>();
            c.InjectHierarchy(button.GameObject);
            return view;
        }
    }
}
