/*
 * Runs a server-owned ball game from kick to scoreboard. On the server an avatar's contact pushes
 * the ball, and a gate touched by the ball calls OnGoal, which resets the ball, raises that gate's
 * entry in a networked list and sends an RPC that opens the goal page for the players on the
 * pitch. GateVM copies the replicated list into an observable dictionary, but only once the field
 * has spawned, and the boards redraw from that dictionary. The isResetting and canCollide flags
 * hold off further kicks and goals while ball and gate recover.
 */
using Game.Player.Animation;
using Game.UI.Snacks;
using Platform.Core.Collections;
using Platform.Engine.Physics;
using Platform.Engine.Tweens;
using Platform.Net.Objects;
using Platform.Net.Serialization;
using Platform.Net.Session;
using Platform.Net.Variables;
using Platform.UI.WorldText;

#pragma warning disable IDE1006 // field names as the pitch's contracts give them

namespace Game.Minigames.Park;

/// <summary>One gate's goal count; 8 bytes on the wire, the gate id then the score.</summary>
public record struct ScoreData(int gateId, int score) : INetworkSerializable
{
    /// <summary>
    /// One method serves both directions: the positional properties cannot be passed by ref, so
    /// locals carry the values to or from the serializer and are assigned back. The gate id must
    /// stay ahead of the score on both ends.
    /// </summary>
    public void NetworkSerialize(BufferSerializer serializer)
    {
        var g = gateId;
        var s = score;
        serializer.SerializeValue(ref g);
        serializer.SerializeValue(ref s);
        (gateId, score) = (g, s);
    }
}

/// <summary>The park's football pitch: a server-owned ball anybody may kick, goals per gate and the goal page.</summary>
public static class Football
{
    private static bool ServerOf(NetworkManager? network) => (network ?? NetworkManager.Singleton)?.IsServer ?? false;

    /// <summary>The pitch's ball. Kicks, idle return and goal resets run on the server; clients draw the replicated ball.</summary>
    public sealed class Ball : Behaviour
    {
        public Rigidbody2D? rb;
        public int maxIdleAllowedTime = 30;
        public float hitForce = 5;
        public float goalResetDelay = 2;
        public Transform? visuals;
        public float punchAmount = 0.2f;
        public float animationDuration = 0.2f;
        public Vector3 initializePosition;
        public float idleTime;
        /// <summary>
        /// True between a goal and the ball's return; kicks and the idle count are skipped
        /// meanwhile, and contacts only play the hit animation.
        /// </summary>
        public bool isResetting;
        [InjectOptional] public NetworkManager? network;

        /// <summary>The last kick impulse given (server), for tests and diagnostics.</summary>
        public Vector2? LastKick { get; private set; }

        /// <summary>Hit animations played here.</summary>
        public int Hits { get; private set; }

        private bool IsServer => ServerOf(network);

        protected override void Start()
        {
            rb ??= GetComponent<Rigidbody2D>();
            if (!IsServer)
            {
                // The server moves the ball; here it only follows the replicated position.
                if (rb is not null) rb.BodyType = BodyType2D.Kinematic;
                return;
            }
            // The home position is read 0.1 s after Start, so whatever place the ball holds by
            // then becomes the one resets return to.
            TransformTweens.ManagerOf(World).DelayedCall(0.1f, () =>
            {
                if (!IsDestroyed) initializePosition = Transform.LocalPosition;
            });
        }

        protected override void FixedUpdate()
        {
            if (!IsServer || isResetting || rb is null) return;
            // Compares squared lengths, so idle means slower than 0.1 units per second: a speed of
            // 0.05 gives 0.0025 and counts, while a single faster step sets the count back to
            // zero.
            if (rb.Velocity.LengthSquared() < 0.01f) idleTime += Clock.FixedDeltaTime;
            else idleTime = 0;
            if (idleTime > maxIdleAllowedTime)
            {
                idleTime = 0;
                ResetBallPosition();
            }
        }

        private IFrameClock Clock => World.Loop.Clock;

        /// <summary>
        /// The local position is set first, because the body is then placed from the resulting
        /// world position, which differs under an offset parent. Clearing both velocities keeps the
        /// ball from rolling away from its home.
        /// </summary>
        public void ResetBallPosition()
        {
            idleTime = 0;
            Transform.LocalPosition = initializePosition;
            if (rb is null) return;
            rb.Position = new Vector2(Transform.Position.X, Transform.Position.Y);
            rb.Velocity = Vector2.Zero;
            rb.AngularVelocity = 0;
        }

        protected override void OnCollisionEnter2D(Collision2D collision)
        {
            if (IsServer && !isResetting) HandlePlayerCollision(collision);
            else PlayHitAnimation();
        }

        private void HandlePlayerCollision(Collision2D collision)
        {
            if (isResetting || rb is null) return;
            var facing = collision.GameObject.GetComponentInParent<DirectionChanger>();
            if (facing is null) return;
            var body = collision.Rigidbody as Rigidbody2D ?? collision.GameObject.GetComponentInParent<Rigidbody2D>();
            if (body is null) return;
            var ball = Transform.Position;
            var avatar = body.Transform.Position;
            // Direction true demands the ball at a larger X than the avatar, false at a smaller
            // one. With the avatar at 3 and the ball at 4, true passes and false returns; equal X
            // fails both ways.
            if (facing.Direction ? ball.X <= avatar.X : ball.X >= avatar.X) return;
            var towards = new Vector2(ball.X - avatar.X, ball.Y - avatar.Y);
            // Positive only when the avatar moves at least partly towards the ball: offset (1, 0)
            // with velocity (2, 3) gives 2 and goes on, velocity (-2, 0) gives -2 and returns, and
            // so does standing still.
            if (Vector2.Dot(towards, body.Velocity) <= 0) return;
            if (collision.ContactCount == 0) return;
            var impulse = collision.GetContact(0).Normal * hitForce;
            LastKick = impulse;
            rb.AddForce(impulse, ForceMode2D.Impulse);
        }

        public void PlayHitAnimation()
        {
            Hits++;
            if (visuals is null) return;
            // A punch cut short leaves the scale part way, so the running tween is killed and the
            // scale put back to one first; otherwise quick hits would build on each other.
            visuals.DOKill();
            visuals.LocalScale = Vector3.One;
            visuals.DOPunchScale(new Vector3(punchAmount, punchAmount, 0), animationDuration, 10, 1);
        }

        /// <summary>Freezes the ball after a goal and puts it back after <see cref="goalResetDelay"/> seconds of game time.</summary>
        public void ResetBall()
        {
            // Set before the delay starts, so the ball cannot be kicked or counted as idle in the
            // meantime; the callback clears it only after the ball is back in place.
            isResetting = true;
            if (rb is not null)
            {
                rb.Velocity = Vector2.Zero;
                rb.AngularVelocity = 0;
            }
            TransformTweens.ManagerOf(World).DelayedCall(goalResetDelay, () =>
            {
                if (IsDestroyed) return;
                ResetBallPosition();
                isResetting = false;
            }, TimeKind.Scaled);
        }
    }

    /// <summary>The pitch: goal counts per gate (server-written), the goal page to the players on it and the emptiness check.</summary>
    public sealed class Field : NetworkBehaviour
    {
        public const float EmptyCheckSeconds = 30;

        public Ball? mainBall;
        [InjectOptional] public Coordinator? coordinator;
        private readonly NetworkList<ScoreData> scores = new();
        private readonly ReactiveProperty<bool> hasNetworkInitialized = new(false);
        private readonly Rpc _createGoalPage;
        private readonly Rpc _notValidGoal;
        private readonly List<Collider2D> _overlaps = [];
        private Collider2D? coll;
        private TweenHandle timer;

        public Field()
        {
            _createGoalPage = DefineRpc("CreateGoalPageClientRpc", RpcKind.Client, _ => coordinator?.CreateGoalPage(new GoalPage.Data()));
            _notValidGoal = DefineRpc("NotValidGoalClientRpc", RpcKind.Client, _ => coordinator?.CreateSnack(NotValidGoalText));
        }

        public const string NotValidGoalText = "با توپ خودت نمی‌تونی گل بزنی، تقلب نکن و توپ تو زمین رو شوت کن!";

        public NetworkList<ScoreData> Scores => scores;
        public ReadOnlyReactiveProperty<bool> HasNetworkInitialized => hasNetworkInitialized;

        /// <summary>Clients that were sent the goal page (server), in order.</summary>
        public List<ulong[]> PagesSent { get; } = [];

        protected override void Awake() => coll = GetComponent<Collider2D>();

        public override void OnNetworkSpawn()
        {
            if (IsServer) StartEmptinessCheck();
            // GateVM waits for this flag before reading the list, so it is raised on server and
            // clients alike.
            hasNetworkInitialized.Value = true;
        }

        public override void OnNetworkDespawn() => timer.Kill();

        protected override void OnDestroy()
        {
            timer.Kill();
            hasNetworkInitialized.Dispose();
            base.OnDestroy();
        }

        /// <summary>
        /// Each run schedules the next and overwrites timer, so killing that one handle ends the
        /// chain. A check sees only the moment it fires: players who leave at 31 s and are back
        /// before 60 s keep the scores.
        /// </summary>
        private void StartEmptinessCheck() =>
            timer = TransformTweens.ManagerOf(World).DelayedCall(EmptyCheckSeconds, () =>
            {
                if (IsDestroyed) return;
                if (GetPlayers().Count == 0) scores.Clear();
                StartEmptinessCheck();
            }, TimeKind.Scaled);

        /// <summary>A gate saw <paramref name="ball"/>; only the pitch's own ball scores.</summary>
        public void OnGoal(Ball ball, int gateId)
        {
            if (!IsServer || mainBall is null || ball.GameObject != mainBall.GameObject) return;
            // The ball is reset and the goal counted even when the pitch is empty; only the page
            // is skipped then, as there is nobody to send it to.
            mainBall.ResetBall();
            UpdateScores(gateId);
            var players = GetPlayers();
            if (players.Count == 0) return;
            var owners = players.Select(p => p.OwnerClientId).ToArray();
            PagesSent.Add(owners);
            _createGoalPage.Invoke(RpcTargets.List(owners));
        }

        private void UpdateScores(int gateId)
        {
            // Starts at 1 for the new goal and adds what the gate already had: a stored score of 2
            // gives 3, and no entry gives 1. Walking backwards keeps RemoveAt from shifting
            // entries not yet visited.
            var sum = 1;
            for (var i = scores.Count - 1; i >= 0; i--)
            {
                if (scores[i].gateId != gateId) continue;
                sum += scores[i].score;
                scores.RemoveAt(i);
            }
            // Added anew rather than changed in place, because GateVM acts on Add events and
            // ignores removals and value changes.
            scores.Add(new ScoreData(gateId, sum));
        }

        /// <summary>The avatars standing on the pitch, each once, in the order met.</summary>
        public List<Game.Player.PlayerBase> GetPlayers()
        {
            var players = new List<Game.Player.PlayerBase>();
            if (coll is null) return players;
            _overlaps.Clear();
            Physics2DSystem.Of(World).OverlapCollider(coll, _overlaps, new QueryFilter2D(QueryFilter2D.AllLayers, false, TriggerQuery2D.Include));
            // An avatar may overlap with several colliders; they lead to the same PlayerBase,
            // which the Contains check adds once. Colliders without a player above them are passed
            // over.
            foreach (var c in _overlaps)
                if (c.GameObject.GetComponentInParent<Game.Player.PlayerBase>() is { } player && !players.Contains(player)) players.Add(player);
            return players;
        }
    }

    /// <summary>Opens the goal page and the pitch's snacks.</summary>
    public sealed class Coordinator(GoalPage.Factory goalPageFactory, [InjectOptional] SnackWithText.Factory? snackFactory)
    {
        public GoalPage CreateGoalPage(GoalPage.Data data) => goalPageFactory.Create(data);

        public void CreateSnack(string message) => snackFactory?.Create(new Game.UI.NormalSnackData { Body = message });
    }

    /// <summary>The pitch's scene installer: ball, pitch, coordinator, the boards' view model and the goal page factory.</summary>
    public sealed class Installer : MonoInstaller
    {
        public Func<DiContainer, GoalPage.Data, GoalPage>? goalPagePrefab;

        public override void InstallBindings()
        {
            if (InScene<Ball>() is { } ball) Container.BindInstance(ball);
            if (InScene<Field>() is { } field) Container.BindInstance(field);
            Container.Bind<Coordinator>().AsSingle();
            Container.BindInterfacesAndSelfTo<GateVM>().AsSingle();
            // The prefab function is looked up at each creation, so one assigned after
            // installation still takes effect; without one the template builds the page.
            Container.BindFactory<GoalPage.Data, GoalPage, GoalPage.Factory>().FromMethod((c, d) => (goalPagePrefab ?? GoalPageTemplate.Create)(c, d));
        }

        // The scene is still loading: its objects are found through its roots.
        private T? InScene<T>() where T : class
        {
            foreach (var root in GameObject.Scene.GetRootGameObjects())
                if (root.GetComponentInChildren<T>(true) is { } found) return found;
            return null;
        }
    }
}

/// <summary>A gate of the pitch: the first touch of a ball disarms it and reports a goal; it re-arms 1 s after a body leaves.</summary>
public sealed class GateCollider : Behaviour
{
    public int gateId;
    public Football.Field? field;
    public bool canCollide = true;
    [InjectOptional] public NetworkManager? network;

    private bool IsServer => (network ?? NetworkManager.Singleton)?.IsServer ?? false;

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!IsServer || !canCollide || collision.GameObject.GetComponentInParent<Football.Ball>() is not { } ball) return;
        // Disarmed before reporting, so further contacts while the ball still touches the gate do
        // not add goals.
        canCollide = false;
        field?.OnGoal(ball, gateId);
    }

    protected override void OnCollisionExit2D(Collision2D collision)
    {
        if (!IsServer || canCollide) return;
        // Unscaled time lets the gate re-arm even while game time is stopped. When the contact
        // ends only as the ball is put back at 2 s, the gate is ready about 3 s after the goal.
        TransformTweens.ManagerOf(World).DelayedCall(1f, () =>
        {
            if (!IsDestroyed) canCollide = true;
        }, TimeKind.Unscaled);
    }
}

/// <summary>The pitch's goal counts as a dictionary the boards observe, mirrored from the networked list once it has spawned.</summary>
public sealed class GateVM(Football.Field field) : IInitializable, IDisposable
{
    private readonly ObservableDictionary<int, int> scores = new();
    private IDisposable? subscription;
    private bool _listening;

    public IReadOnlyObservableDictionary<int, int> Scores => scores;

    public void Initialize() =>
        subscription = field.HasNetworkInitialized.Subscribe(ready =>
        {
            // A false value means the field has not spawned yet; _listening keeps a repeated true
            // from attaching OnChanged twice.
            if (!ready || _listening) return;
            // Entries already in the list raise no event here, so they are copied first and
            // changes are followed from then on.
            foreach (var entry in field.Scores) Set(entry);
            field.Scores.OnListChanged += OnChanged;
            _listening = true;
        });

    private void Set(ScoreData entry)
    {
        // Boards observe adds and resets only, so the old key is removed to make the assignment an
        // add; written over an existing key, the new score would not reach them.
        scores.Remove(entry.gateId);
        scores[entry.gateId] = entry.score;
    }

    private void OnChanged(NetworkListEvent<ScoreData> change)
    {
        switch (change.Type)
        {
            case NetworkListEventType.Add: Set(change.Value); break;
            case NetworkListEventType.Clear: scores.Clear(); break;
            case NetworkListEventType.Insert or NetworkListEventType.Remove or NetworkListEventType.RemoveAt or NetworkListEventType.Value or NetworkListEventType.Full: break;
            default: throw new ArgumentOutOfRangeException(nameof(change), change.Type, "unexpected list change");
        }
    }

    public void Dispose()
    {
        if (_listening) field.Scores.OnListChanged -= OnChanged;
        subscription?.Dispose();
    }
}

/// <summary>An in-world board showing one gate's goal count.</summary>
public sealed class ScoreBoardView : Behaviour
{
    public int gateId;
    public WorldLabel? scoreText;
    [InjectOptional] public GateVM? gateVm;
    private readonly CompositeDisposable _subscriptions = new();

    protected override void Start()
    {
        scoreText ??= GetComponentInChildren<WorldLabel>();
        // Goals scored before this board started raise no further event for it, so the present
        // count is read here; a gate with no entry, or a missing GateVM, shows 0.
        if (scoreText is not null) scoreText.Text = gateVm?.Scores.TryGetValue(gateId, out var s) == true ? s.ToString(System.Globalization.CultureInfo.InvariantCulture) : "0";
        if (gateVm is null) return;
        gateVm.Scores.ObserveAdd().Subscribe(e =>
        {
            if (e.Key == gateId && scoreText is not null) scoreText.Text = e.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }).AddTo(_subscriptions);
        gateVm.Scores.ObserveReset().Subscribe(_ =>
        {
            if (scoreText is not null) scoreText.Text = "0";
        }).AddTo(_subscriptions);
    }

    protected override void OnDestroy() => _subscriptions.Dispose();
}
