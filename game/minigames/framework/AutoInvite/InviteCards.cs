/*
 * Turns each invitation the client receives into a card that slides into the HUD and out again.
 * ClientNotificationListener hears the invitation and asks Coordinator for a card, which builds an
 * InviteCardVM and hands it to the view factory. The view model starts its time limit and its busy
 * watch at once; either of them, or an answer, raises Close. The view responds by sliding out and
 * destroying itself, and its OnDestroy disposes the view model, which cancels the waits still
 * pending.
 */
using Game.Player;
using Platform.Engine.Tweens;

#pragma warning disable IDE1006 // field names as the card's template gives them

namespace Game.Minigames.Framework;

public static partial class AutoInvite
{
    public static class Client
    {
        /// <summary>The card's analytics hooks: nothing is reported.</summary>
        public sealed class EventHelper
        {
            public void PoppedUp(GameType gameType, string id) { }
            public void TimeOut(GameType gameType, int duration) { }
            public void Accpet(GameType gameType, string id) { }
            public void Reject(GameType gameType, string id) { }
            public void SendEvent(string reason, GameType gameType, string inviteId) { }
        }
    }
}

/// <summary>
/// One invitation card's state: it closes after ten seconds of game time, as soon as the local player gets busy, or
/// on an answer; an accept tells the server once and joins the announced table through the match finder.
/// </summary>
public sealed class InviteCardVM : IDisposable
{
    /// <summary>
    /// In milliseconds: LifeTime divides by 1000.0 to wait 10 seconds, while the TimeOut hook
    /// receives the 10000 as it is.
    /// </summary>
    public const int PopDuration = 10000;

    private readonly string matchId;
    private readonly GameType matchGameType;
    private readonly NotifierBridge? bridge;
    private readonly MatchFinder finder;
    private readonly AutoInvite.Client.EventHelper events;
    private readonly IFrameLoop loop;
    private readonly Subject<bool> close = new();
    /// <summary>
    /// Goes from true to false once and never back. Accept and Reject check it first, so only one
    /// answer takes effect, and the view ties its buttons to it.
    /// </summary>
    private readonly ReactiveProperty<bool> canDoAction = new(true);
    private readonly CancellationTokenSource cancellation = new();

    public InviteCardVM(string matchId, GameType matchGameType, MatchFinder finder, IFrameLoop loop, [InjectOptional] NotifierBridge? bridge = null,
        [InjectOptional] AutoInvite.Client.EventHelper? events = null)
    {
        this.matchId = matchId;
        this.matchGameType = matchGameType;
        this.finder = finder;
        this.loop = loop;
        this.bridge = bridge;
        this.events = events ?? new AutoInvite.Client.EventHelper();
        // Both waits start last because they use the fields set above, and each runs inside the
        // constructor up to its first await. Their tasks are not awaited; cancellation is what
        // ends them early.
        _ = LifeTime();
        _ = WatchState();
    }

    public Observable<bool> Close => close;

    public ReadOnlyReactiveProperty<bool> CanDoAction => canDoAction;

    public GameType MatchGameType => matchGameType;

    public string MatchId => matchId;

    private async Task LifeTime()
    {
        events.PoppedUp(matchGameType, matchId);
        try { await loop.Delay(PopDuration / 1000.0, TimeKind.Scaled, cancellation: cancellation.Token); }
        catch (OperationCanceledException) { return; }
        // Cancellation can still arrive after the delay has finished but before this line runs.
        // Dispose also disposes the close subject, so nothing may be raised on it from then on.
        if (cancellation.IsCancellationRequested) return;
        events.TimeOut(matchGameType, PopDuration);
        close.OnNext(true);
    }

    private async Task WatchState()
    {
        try
        {
            // A false result means the wait ended without the player getting busy, so the card is
            // left alone.
            if (!await loop.WaitUntil(Busy, cancellation: cancellation.Token)) return;
        }
        catch (OperationCanceledException) { return; }
        if (cancellation.IsCancellationRequested) return;
        canDoAction.Value = false;
        close.OnNext(true);
    }

    /// <summary>
    /// While no local game state can be had, the first item is false and the player does not count
    /// as busy, so the card stays.
    /// </summary>
    private bool Busy() => finder.LocalGameState() is (true, var state) && state.CurrentState != PlayerGameState.State.Free;

    public void Accept()
    {
        if (!canDoAction.Value) return;
        // Cleared before the calls below, so a second click, or one raised while they run, does
        // nothing.
        canDoAction.Value = false;
        bridge?.AcceptInviteRpc();
        // Its outcome is not shown: a busy player or a vanished table gets nothing more.
        finder.JoinMatch(matchGameType, matchId);
        close.OnNext(true);
    }

    public void Reject()
    {
        if (!canDoAction.Value) return;
        canDoAction.Value = false;
        close.OnNext(true);
    }

    public void Dispose()
    {
        // The cancelled token doubles as the disposed mark, so a second call returns before
        // touching the disposed source. Cancelling comes before the disposals so that the waits
        // stop before the subjects they write to are gone.
        if (cancellation.IsCancellationRequested) return;
        cancellation.Cancel();
        cancellation.Dispose();
        close.Dispose();
        canDoAction.Dispose();
    }

    public sealed class Factory : PlaceholderFactory<string, GameType, InviteCardVM>;
}

/// <summary>The invitation card: the game's alternative logo, the text, accept and reject; it slides in from the right and out again.</summary>
public sealed class InviteCardView : Behaviour
{
    public const string Body = "داره {0} شروع میشه، یار کم داریم!";
    public const float SlideGap = 60;

    public InviteCardVM? vm;
    public Button? acceptButton;
    public Button? rejectButton;
    public Label? body;
    public Image? logo;
    [InjectOptional] public MiniGamesDtaProvider? dataProvider;

    private readonly CompositeDisposable subscriptions = new();
    /// <summary>
    /// Set when the slide out begins and never cleared; it stops a second slide out and keeps
    /// SlidIn false from then on.
    /// </summary>
    private bool leaving;
    private bool slidIn;

    /// <summary>Whether the card has come all the way in (and is not leaving).</summary>
    public bool SlidIn => slidIn && !leaving;

    protected override void Start()
    {
        // The view model has to be assigned before Start, as Create does; without one the card
        // wires nothing and does not slide in.
        if (vm is null) return;
        subscriptions.Add(vm.Close.Subscribe(_ => Slide(-1)));
        acceptButton?.OnClick.AddListener(vm.Accept);
        rejectButton?.OnClick.AddListener(vm.Reject);
        // A reactive property hands its current value to a new subscriber, so the buttons are
        // right from the start and not only after a change.
        subscriptions.Add(vm.CanDoAction.Subscribe(can =>
        {
            if (acceptButton is not null) acceptButton.Interactable = can;
            if (rejectButton is not null) rejectButton.Interactable = can;
        }));
        if (body is not null) body.Text = string.Format(CultureInfo.InvariantCulture, Body, dataProvider?.GetName(vm.MatchGameType) ?? "");
        if (logo is not null)
        {
            logo.Sprite = dataProvider?.GetLogo(vm.MatchGameType, true);
            logo.Enabled = logo.Sprite is not null;
        }
        Slide(1);
    }

    private void Slide(int direction)
    {
        // Close can be raised more than once: an accept raises it, and the player getting busy in
        // the joined match can raise it again. Only the first one starts the slide out.
        if (IsDestroyed || (direction < 0 && leaving)) return;
        if (direction < 0) leaving = true;
        var width = GameObject.GetComponent<RectTransform>()?.Width ?? 0;
        var p = Transform.LocalPosition;
        // Positive direction moves left, into view. With a width of 520 and the gap of 60, a card
        // at X 0 slides in to −580, and leaving from there takes it back to 0.
        var tween = Transform.DOLocalMove(new Vector3(p.X - (width + SlideGap) * direction, p.Y, p.Z), 1f);
        // If the card began to leave during the slide in, finishing that slide must not mark it as
        // fully in.
        if (direction > 0) tween.OnComplete(() => slidIn = !leaving);
        if (direction < 0) tween.OnComplete(() => { if (!IsDestroyed) EngineObject.Destroy(GameObject); });
    }

    /// <summary>Whether the card is on its way out.</summary>
    public bool Leaving => leaving;

    protected override void OnDestroy()
    {
        // Tweens are stopped first so that none goes on moving a destroyed card. The subscriptions
        // go before the view model they listen to.
        Transform.DOKill();
        subscriptions.Dispose();
        vm?.Dispose();
        base.OnDestroy();
    }

    public sealed class Factory : PlaceholderFactory<InviteCardVM, InviteCardView>;

    /// <summary>The card built in code: off screen at the right edge of its holder, so that the slide brings it in.</summary>
    public static InviteCardView Create(DiContainer c, InviteCardVM vm)
    {
        var world = c.Resolve<EngineWorld>();
        var root = UIViews.Template(world, "InviteCard", new Vector2(520, 150));
        var rect = root.GetComponent<RectTransform>()!;
        // The anchor is the holder's right edge and the pivot the card's own left edge, so at X 0
        // the card lies just outside the holder.
        rect.AnchorMin = rect.AnchorMax = new Vector2(1, 0.5f);
        rect.Pivot = new Vector2(0, 0.5f);
        UIViews.AddPanel(root, UIViews.White);
        var logoGo = UIViews.NewObject(world, "logo", root.Transform, new Vector2(80, 80));
        UIViews.PlaceAt(logoGo, new Vector2(1, 0.5f), new Vector2(-16, 0));
        var logo = logoGo.AddComponent<Image>();
        logo.PreserveAspect = true;
        logo.RaycastTarget = false;
        var text = UIViews.AddLabel(world, root.Transform, "body", 21, UIViews.TextDark, bold: true);
        text.Direction = TextBaseDirection.Rtl;
        text.Alignment = TextAlign.Right;
        var tr = text.RectTransform;
        tr.AnchorMin = tr.AnchorMax = tr.Pivot = new Vector2(1, 1);
        tr.AnchoredPosition = new Vector2(-108, -14);
        tr.SizeDelta = new Vector2(400, 70);
        var accept = UIViews.AddClickingButton(world, root.Transform, "accept", new Vector2(170, 48), UIViews.Green, UIViews.White, 22);
        UIViews.PlaceAt(accept.GameObject, new Vector2(1, 0), new Vector2(-108, 12)).Pivot = new Vector2(1, 0);
        accept.GetComponentInChildren<Label>(true)!.Text = "بزن بریم";
        var reject = UIViews.AddClickingButton(world, root.Transform, "reject", new Vector2(150, 48), UIViews.Hex("#ECEFF1"), UIViews.TextDark, 22);
        // Reckoned from the card's right edge: accept is 170 wide and starts at −108, so it ends
        // at −278, and −294 leaves a gap of 16 between the buttons.
        UIViews.PlaceAt(reject.GameObject, new Vector2(1, 0), new Vector2(-294, 12)).Pivot = new Vector2(1, 0);
        reject.GetComponentInChildren<Label>(true)!.Text = "نه ممنون";
        var view = root.AddComponent<InviteCardView>();
        // Start reads the view model and these parts, so they are all assigned here, before the
        // card starts.
        view.vm = vm;
        view.acceptButton = accept;
        view.rejectButton = reject;
        view.body = text;
        view.logo = logo;
        return UIViews.Finish(c, root, view);
    }
}

public static partial class AutoInvite
{
    /// <summary>Makes a card for an invitation.</summary>
    public sealed class Coordinator(InviteCardVM.Factory models, InviteCardView.Factory views)
    {
        /// <summary>
        /// The view model's factory takes the id first and the game type second, the reverse of
        /// this method.
        /// </summary>
        public InviteCardView Create(GameType gameType, string id) => views.Create(models.Create(id, gameType));
    }
}

/// <summary>The client's ear for invitations: each one becomes a card in the HUD's suggestion column.</summary>
public sealed class ClientNotificationListener(AutoInvite.Coordinator coordinator, [InjectOptional] NotifierBridge? bridge = null,
    [InjectOptional] IHudOrder? order = null) : IInitializable, IDisposable
{
    public const string OrderId = "Suggestion";

    private IDisposable? subscription;

    public void Initialize()
    {
        // On the server, or without a bridge, nothing is subscribed; subscription stays null and
        // Dispose then does nothing.
        if (bridge is null || GetMultiplayerType.IsServer()) return;
        subscription = bridge.OnReceiveInvite.Subscribe(invite =>
        {
            // Item1 is the game type and Item2 the match id, which Accept later uses to join.
            var card = coordinator.Create(invite.Item1, invite.Item2);
            order?.SetTransform(OrderId, card);
        });
    }

    public void Dispose() => subscription?.Dispose();
}
