using Game.Core.DataStore;
using Platform.Engine.Physics;
using Platform.UI.Events;
using static Game.UI.UIViews;

#pragma warning disable IDE1006 // the item's and the templates' member names

namespace Game.Progression.Consumables;

/// <summary>
/// The snowball: the player picks a point on the screen, every peer throws a ball from the user's avatar to it, and the
/// city server puts the snow effect on the players within reach of where it came down.
/// </summary>
public partial class SnowBall : IConsumable, IConsumableStepHandler, ISharedDataChecker
{
    /// <summary>The view of the camera zoomed out the furthest on a 21:9 screen, corner to corner: any point a player can tap.</summary>
    public static readonly float DefaultMaxRange = 2 * new Game.World.Zoom.Manager.Data().maxZoom * MathF.Sqrt(1 + (21f / 9) * (21f / 9));
    public const float ThrowHeight = 1.2f;

    private readonly ConsumableData consumableData;
    private readonly Func<SnowBallViewModel, SnowBallModal?> modals;
    private readonly IDataStoreManager? store;
    private readonly LoggerCore log;

    public SnowBall(ConsumableData consumableData, [InjectOptional] IDataStoreManager? store = null, [InjectOptional] LoggerCore? log = null,
        [InjectOptional] DiContainer? container = null)
    {
        this.consumableData = consumableData;
        this.store = store;
        this.log = log ?? Logger.Shared;
        // The choice screen wherever modals are shown; the ball on every peer, drawn where there is a renderer.
        modals = vm => container?.TryResolve<ModalManager>() is null ? null : SnowBallViews.Choice(container, vm);
        ProjectileFactory = (proxy, target) => SnowBallViews.Projectile(proxy.World, container?.TryResolve<Renderer>(), target, this.log);
    }

    public Data? data => consumableData.Get<Data>();
    public SnowEffect.Data? snowEffect => consumableData.Get<SnowEffect.Data>();

    /// <summary>How far from the thrower a ball may be aimed; a farther target is pulled in along its direction.</summary>
    public float MaxRange { get; set; } = DefaultMaxRange;

    /// <summary>Replaces the choice screen (tests).</summary>
    public Func<SnowBallViewModel, SnowBallModal?>? ModalFactory { get; set; }

    /// <summary>Makes a ball on this peer; the scene's views fill it (none on a peer that shows nothing).</summary>
    public Func<PlayerProxy, Vector3, SnowBallProjectile?>? ProjectileFactory { get; set; }

    /// <summary>The last throw's hit handling on the city server (tests wait for it).</summary>
    public Task? LastHits { get; private set; }

    public int Id => data?.id ?? 11;

    public bool CanActionStart(PlayerProxy playerProxy, out string reason)
    {
        reason = "";
        return true;
    }

    public void ReverseAction(PlayerProxy playerProxy)
    {
    }

    public Consumables.SharedData CreateSharedData() => new SharedData();

    public Task<Consumables.SharedData> HandleStepsAsync()
    {
        var source = new TaskCompletionSource<Consumables.SharedData>();
        var vm = new SnowBallViewModel(store);
        var modal = ModalFactory?.Invoke(vm) ?? modals(vm);
        if (modal is null)
        {
            source.SetCanceled();
            return source.Task;
        }
        IDisposable? subscriptions = null;
        void End(Consumables.SharedData? chosen)
        {
            // Once: a later tap or a cancel after the choice changes nothing.
            if (source.Task.IsCompleted) return;
            subscriptions?.Dispose();
            if (chosen is null) source.SetCanceled();
            else source.SetResult(chosen);
            if (!modal.IsDestroyed) modal.Destroy();
        }
        subscriptions = Disposable.Combine(vm.OnPositionSelected.Subscribe(p => End(p)), vm.OnCancel.Subscribe(_ => End(null)));
        return source.Task;
    }

    /// <summary>On the server, before the broadcast: a finite point on the ground, within range of the thrower.</summary>
    public bool Accepts(PlayerProxy playerProxy, Consumables.SharedData? sharedData)
    {
        if (sharedData is not SharedData ball) return false;
        var p = ball.position;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || p.Z != 0) return false;
        var from = playerProxy.Transform.Position;
        var offset = new Vector2(p.X - from.X, p.Y - from.Y);
        var distance = offset.Length();
        if (distance > MaxRange)
        {
            var reached = new Vector2(from.X, from.Y) + offset / distance * MaxRange;
            ball.position = new Vector3(reached, 0);
        }
        return true;
    }

    public void StartAction(PlayerProxy playerProxy, Consumables.SharedData? sharedData)
    {
        if (sharedData is not SharedData ball || ProjectileFactory is not { } make) return;
        var projectile = make(playerProxy, ball.position);
        if (projectile is null) return;
        projectile.Transform.Position = playerProxy.Transform.Position + new Vector3(0, ThrowHeight, 0);
        projectile.onServer = playerProxy.IsServer;
        if (projectile.onServer) LastHits = HitsAsync(projectile);
    }

    private async Task HitsAsync(SnowBallProjectile projectile)
    {
        var landed = await projectile.Landed;
        if (snowEffect is not { } snow || data is not { } entry) return;
        foreach (var proxy in PlayersWithin(projectile.World, new Vector2(landed.X, landed.Y), entry.aoe)) proxy.AddToActiveListServer(snow.id);
    }

    /// <summary>Each player once, however many of its solid colliders lie in reach.</summary>
    public static List<PlayerProxy> PlayersWithin(EngineWorld world, Vector2 center, float radius)
    {
        var hits = new List<Collider2D>();
        Physics2DSystem.Of(world).OverlapCircleAll(center, radius, hits);
        var found = new List<PlayerProxy>();
        foreach (var c in hits)
        {
            if (c.IsTrigger) continue;
            if (c.GameObject.GetComponentInParent<PlayerProxy>() is { } proxy && !found.Contains(proxy)) found.Add(proxy);
        }
        return found;
    }
}

/// <summary>The choice of the target: the screen point under a tap as a world point on the ground, or a cancel.</summary>
public sealed class SnowBallViewModel(IDataStoreManager? store) : IDisposable
{
    public const string TutorialKey = "snow_ball_tutorial";

    public Subject<SnowBall.SharedData> OnPositionSelected { get; } = new();
    public Subject<Unit> OnCancel { get; } = new();
    public bool TutorialRequired { get; } = store is null || !store.Has(TutorialKey);

    /// <summary>Turns a screen point (pixels, y down) into the world point under it.</summary>
    public Func<Vector2, Vector2>? ScreenToWorld { get; set; }

    public void SelectPosition(Vector2 screenPoint)
    {
        var world = ScreenToWorld?.Invoke(screenPoint) ?? Platform.Engine.World.Camera.Main?.ScreenToWorldPoint(screenPoint) ?? screenPoint;
        OnPositionSelected.OnNext(new SnowBall.SharedData { position = new Vector3(world, 0) });
    }

    public void Cancel() => OnCancel.OnNext(Unit.Default);

    public void TutorialCompleted() => store?.Set(TutorialKey, true, DataStoreMode.Persistent);

    public void Dispose()
    {
        OnPositionSelected.OnCompleted();
        OnCancel.OnCompleted();
        OnPositionSelected.Dispose();
        OnCancel.Dispose();
    }
}

/// <summary>The target choice: a tap anywhere picks the point; the cancel button under the HUD's bottom centre gives up.</summary>
public sealed class SnowBallModal : Modal, IPointerClickHandler
{
    public const string Instruction = "برای پرتاب گلوله برف یک نقطه را انتخاب کنید";

    public Button? cancelButton;
    public Label? instructionText;
    public Image? clickArea;
    public SnowBallViewModel? viewModel;
    public Func<System.Action, SnowBallTutorial?>? tutorialFactory;
    [InjectOptional(Id = HudIds.CenterDown)] public RectTransform? centerHud;

    public SnowBallTutorial? tutorial { get; private set; }

    protected override void Start()
    {
        base.Start();
        cancelButton?.OnClick.AddListener(() => viewModel?.Cancel());
        if (instructionText is not null) instructionText.Text = Instruction;
        if (viewModel is { TutorialRequired: true } && tutorialFactory is not null)
        {
            cancelButton?.GameObject.SetActive(false);
            tutorial = tutorialFactory(TutorialComplete);
        }
    }

    private void TutorialComplete()
    {
        tutorial = null;
        viewModel?.TutorialCompleted();
        cancelButton?.GameObject.SetActive(true);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (tutorial is not null) return;
        // The event reads y up; the camera's screen points run down from the top.
        var height = UISystem.Get(World).ScreenSize.Y;
        viewModel?.SelectPosition(new Vector2(eventData.Position.X, height - eventData.Position.Y));
    }

    protected override void OnDestroy()
    {
        if (tutorial is { IsDestroyed: false } t) t.Destroy();
        base.OnDestroy();
    }
}

/// <summary>The first throw's pages: each tap shows the next, and the last one closes them.</summary>
public sealed class SnowBallTutorial : Modal, IPointerClickHandler
{
    public List<GameObject> pages = [];
    public int currentPage;
    public System.Action? onComplete;

    public void OnPointerClick(PointerEventData eventData) => NextPage(++currentPage);

    public void NextPage(int page)
    {
        if (page < pages.Count)
        {
            pages[Math.Max(0, page - 1)].SetActive(false);
            pages[page].SetActive(true);
            return;
        }
        Destroy();
        onComplete?.Invoke();
    }
}

/// <summary>
/// The flying ball, simulated by each peer on its own body: a jump to the target (at most 0.6 s) whose height follows
/// the sideways part of the throw, swelling instead when the throw runs up or down the screen; or, when
/// <see cref="physicBased"/>, one impulse towards the target and a slide until the ball has all but stopped. Either
/// flight ends early at the first solid collider in its way, except the local player's own avatar, which it passes.
/// </summary>
public sealed class SnowBallProjectile : Behaviour
{
    public const float Speed = 10;
    public const float MaxFlight = 0.6f;
    /// <summary>Below this speed a ball thrown by impulse has come to rest.</summary>
    public const float RestSpeed = 0.1f;
    public const string CollidedWith = "collided with ";

    public bool physicBased;
    public float explosionForce = 10;
    public float arcHeight = 1;
    public float maxScaleFactor = 1.5f;
    public Vector3 targetPosition;
    /// <summary>The impact, made at a point with a scale; the caller destroys it a second later.</summary>
    public Func<Vector3, Vector3, GameObject?>? vfx;
    /// <summary>The ball's picture, which swells; the body and its collider keep their size.</summary>
    public Transform? art;
    /// <summary>On the city server the ball leaves no impact; it only tells where it came down.</summary>
    public bool onServer;
    public LoggerCore? log;

    private readonly TaskCompletionSource<Vector3> landed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Rigidbody2D? rb;
    private Vector3 start, initialScale;
    private float flight, elapsed, height, swell;
    private bool jumping, sliding, arrived, reached;

    /// <summary>Where the ball came down.</summary>
    public Task<Vector3> Landed => landed.Task;

    public float FlightSeconds => flight;
    public float ArcHeightNow => height;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        foreach (var c in GetComponentsInChildren<Collider2D>()) c.PassesThrough = IsLocalAvatar;
        start = Transform.Position;
        initialScale = (art ?? Transform).LocalScale;
        if (physicBased) Throw();
        else Jump();
    }

    private void Throw()
    {
        var to = targetPosition - Transform.Position;
        var d = to.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(to);
        rb?.AddForce(new Vector2(d.X, d.Y) * explosionForce, ForceMode2D.Impulse);
        sliding = true;
    }

    private void Jump()
    {
        var offset = new Vector2(targetPosition.X - start.X, targetPosition.Y - start.Y);
        var d = offset.Length() > 1e-5f ? Vector2.Normalize(offset) : Vector2.Zero;
        flight = MathF.Min(offset.Length() / Speed, MaxFlight);
        height = MathF.Abs(d.X) * arcHeight;
        swell = 1 - MathF.Abs(d.X) > 0.01f ? (1 - MathF.Abs(d.X)) * (maxScaleFactor - 1) : 0;
        // The jump sets the path itself; drag would leave the ball short of it.
        if (rb is not null) rb.Drag = 0;
        jumping = true;
        if (flight <= 0) Reach();
    }

    /// <summary>
    /// The jump moves the body step by step, so the physics sweeps each stretch: a fast ball stops at a thin wall
    /// instead of jumping past it.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (!jumping || reached) return;
        if (arrived)
        {
            Reach();
            return;
        }
        elapsed += World.Clock.Delta(TimeKind.Realtime, fixedStep: true);
        var t = MathF.Min(1, elapsed / flight);
        var ground = Vector2.Lerp(new Vector2(start.X, start.Y), new Vector2(targetPosition.X, targetPosition.Y), t);
        var at = ground + new Vector2(0, 4 * height * t * (1 - t));
        if (rb is not null) rb.MovePosition(at);
        else Transform.Position = new Vector3(at, start.Z);
        (art ?? Transform).LocalScale = initialScale * (1 + swell * (1 - MathF.Abs(2 * t - 1)));
        arrived = t >= 1;
    }

    protected override void Update()
    {
        if (sliding && !reached && (rb?.Velocity.Length() ?? 0) < RestSpeed) Reach();
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        (log ?? Logger.Shared).Log(CollidedWith + collision.GameObject.Name);
        if (Ignores(collision.OtherCollider)) return;
        Reach();
    }

    /// <summary>Triggers and the local player's own avatar do not stop the ball.</summary>
    public static bool Ignores(ICollider2D other) => other.IsTrigger || IsLocalAvatar(other);

    /// <summary>Whether the collider belongs to the avatar this client plays: its body's object (or, without a body, its own) or a parent is tagged so.</summary>
    public static bool IsLocalAvatar(ICollider2D other)
    {
        for (var t = (other.AttachedRigidbody?.GameObject ?? other.GameObject).Transform; t is not null; t = t.Parent)
        {
            var tag = t.GameObject.Tag;
            if (string.Equals(tag, "mainplayer", StringComparison.OrdinalIgnoreCase) || string.Equals(tag, "main player", StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }

    private void Reach()
    {
        if (reached) return;
        reached = true;
        jumping = sliding = false;
        var at = Transform.Position;
        if (!onServer && vfx?.Invoke(at, (art ?? Transform).LossyScale) is { } effect) Destroy(effect, 1);
        landed.TrySetResult(at);
        Destroy(GameObject);
    }

    protected override void OnDestroy() => landed.TrySetResult(Transform.Position);
}

/// <summary>The snowball's screens and ball, built in code.</summary>
public static class SnowBallViews
{
    public const string CancelText = "انصراف";
    public static readonly string[] TutorialTexts =
    [
        "گلوله برف رو به هر جایی از صفحه که بخوای پرت کن!",
        "هر کی نزدیک جایی باشه که گلوله فرود میاد، برفی می‌شه.",
        "حالا یه نقطه رو انتخاب کن و پرتاب کن!",
    ];

    /// <summary>Where the pack keeps the picture of tutorial page <paramref name="page"/>.</summary>
    public static string PictureKey(int page) => "Consumables/SnowBallTutorial/page_" + page;
    private static readonly Vector2 PictureSize = new(400, 220);
    private const float PageHeight = 330;

    private static readonly Lazy<PixelImage> Ball = new(() => Platform.UI.Graphics.Sprite.Circle(48, new Rgba32(250, 252, 255, 255), "snowball").Image);
    private static readonly Lazy<PixelImage> Puff = new(() => Platform.UI.Graphics.Sprite.Circle(128, new Rgba32(235, 245, 255, 190), "snowball impact").Image);

    public static SnowBallModal Choice(DiContainer c, SnowBallViewModel vm)
    {
        var world = c.Resolve<EngineWorld>();
        var root = NewObject(world, "SnowBallModal", (c.TryResolve<ModalManager>() as Component)?.Transform, Vector2.Zero);
        root.SetActive(false);
        root.GetComponent<RectTransform>()!.StretchToParent();
        var modal = root.AddComponent<SnowBallModal>();
        modal.viewModel = vm;
        modal.overlap = true;
        // The whole screen takes the tap, barely tinted so the park stays in sight.
        var area = root.AddComponent<Image>();
        area.Color = new Color(0, 0, 0, 0.12f);
        modal.clickArea = area;
        var text = AddLabel(world, root.Transform, "instructionText", 26, White, bold: true);
        // Over the cancel button: the top of the screen is the HUD's, whose buttons would cover the line.
        text.RectTransform.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 106), new Vector2(640, 44));
        text.Direction = TextBaseDirection.Rtl;
        text.RaycastTarget = false;
        text.OutlineColor = new Color(0, 0, 0, 0.7f);
        modal.instructionText = text;
        var cancel = Plain(world, root.Transform, "cancelButton", CancelText, 200, Hex("#ECEFF1"), TextDark);
        PlaceAt(cancel.GameObject, new Vector2(0.5f, 0), new Vector2(0, 40));
        modal.cancelButton = cancel;
        modal.tutorialFactory = done => Tutorial(c, done);
        return Finish(c, root, modal);
    }

    public static SnowBallTutorial Tutorial(DiContainer c, System.Action onComplete)
    {
        var world = c.Resolve<EngineWorld>();
        var (pages, root, panel) = ModalView<SnowBallTutorial>(c, "SnowBallTutorial", 620);
        pages.overlap = true;
        pages.onComplete = onComplete;
        var pack = c.TryResolve<Platform.Content.Runtime.BuiltInResources>();
        for (var i = 0; i < TutorialTexts.Length; i++)
        {
            // Each page: its picture from the pack over its line.
            var page = NewObject(world, "page_" + i, panel.Transform, new Vector2(0, PageHeight));
            page.AddComponent<Platform.UI.Layout.LayoutElement>().PreferredHeight = PageHeight;
            var picture = NewObject(world, "picture", page.Transform, PictureSize);
            PlaceAt(picture, new Vector2(0.5f, 1), Vector2.Zero);
            var image = Picture(picture, pack is not null && pack.Exists(PictureKey(i)) ? Game.UI.UIViews.ToUISprite(pack.Load<Platform.Engine.World.Sprite>(PictureKey(i))) : null, color: null, fit: true);
            picture.SetActive(image.Sprite is not null);
            var text = AddLabel(world, page.Transform, "text", 26, TextDark);
            text.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 90));
            text.Direction = TextBaseDirection.Rtl;
            text.Text = TutorialTexts[i];
            page.SetActive(i == 0);
            pages.pages.Add(page);
        }
        return Finish(c, root, pages);
    }

    /// <summary>
    /// A white ball of a sixth of a unit on a body of its own (the arc: the chosen flight); its impact a brief puff of
    /// the same white. No picture without a renderer, but the same body, so the city server's ball stops where the
    /// clients' do.
    /// </summary>
    public static SnowBallProjectile Projectile(EngineWorld world, Renderer? renderer, Vector3 target, LoggerCore? log = null)
    {
        var go = world.CreateObject("SnowBallProjectile");
        go.Transform.LocalScale = new Vector3(0.35f);
        var body = go.AddComponent<Rigidbody2D>();
        body.GravityScale = 0;
        body.FreezeRotation = true;
        body.ContinuousCollision = true;
        body.Drag = 2;
        go.AddComponent<CircleCollider2D>().Radius = 0.24f;
        var art = world.CreateObject("art", go.Transform);
        var ball = go.AddComponent<SnowBallProjectile>();
        ball.targetPosition = target;
        ball.art = art.Transform;
        ball.log = log;
        if (renderer is null) return ball;
        Show(art, renderer, Ball.Value, 50);
        ball.vfx = (at, scale) =>
        {
            var puff = world.CreateObject("SnowBallImpact");
            puff.Transform.Position = at;
            puff.Transform.LocalScale = scale;
            Show(puff, renderer, Puff.Value, 49);
            return puff;
        };
        return ball;
    }

    private static void Show(GameObject go, Renderer renderer, PixelImage image, int order)
    {
        var r = go.AddComponent<Platform.Engine.World.SpriteRenderer>();
        r.Sprite = new Platform.Engine.World.Sprite(renderer.CreateTexture(image, go.Name), new PixelRect(0, 0, image.Width, image.Height), new Vector2(0.5f, 0.5f));
        r.SortingOrder = order;
    }
}
