/*
 * Shows a pet beside an avatar on clients, from the stored pet key to the walking model. Spawner
 * gets the key from a repository event and from one delayed read; both end in HandleChangePet,
 * which removes the old follower and has the injected factory build a new PetFollowPlayer. That
 * component loads its model in Start and places itself, and until then its Update does nothing.
 * Afterwards each frame checks the path, re-aims if needed, then moves and passes the walk or idle
 * state to PetAnimation. DirectionChanger depends on none of this: it reads only its own
 * transform's movement.
 */
using Game.Player;
using Platform.Core.Roles;
using Platform.Engine.Animation;
using Platform.Engine.Physics;
using Platform.Net.Objects;

#pragma warning disable IDE1006 // member names the follower template gives

namespace Game.Cosmetics;

/// <summary>Where pet models come from: the content catalogue's pet loader, a stand-in in tests.</summary>
public interface IPetSource
{
    /// <summary>
    /// A null result leaves the follower without a model and never started; an exception is caught
    /// and logged by PetFollowPlayer.
    /// </summary>
    Task<Template?> LoadPrefab(string key);
}

public partial class Pet
{
    /// <summary>The layer of scenery a pet walks around; the follower template's mask names it.</summary>
    public const int ObstacleLayer = 9;

    /// <summary>
    /// Turns its avatar's <c>pet</c> value into a follower on every client; the city server shows none. The follower
    /// is a root object of the scene, so this spawner removes it explicitly.
    /// </summary>
    public sealed class Spawner : NetworkBehaviour
    {
        /// <summary>
        /// Counted in unscaled time, so a changed time scale does not alter the wait.
        /// </summary>
        public const double FirstReadDelaySeconds = 2.0;

        private PetFollowPlayer.Factory? petFollowPlayerFactory;
        private IPlayerRepository? playerRepository;
        private SignalBus? signalBus;
        private bool _clientBuild = true;
        private PlayerBase? playerBase;
        private string petId = "";
        private PetFollowPlayer? pet;
        /// <summary>
        /// Set only after the event handler is attached, so a repeated network spawn does not
        /// attach it twice and OnDestroy detaches only what was attached.
        /// </summary>
        private bool _subscribed;
        private CancellationTokenSource? _life;

        [Inject]
        public void Construct([InjectOptional] PetFollowPlayer.Factory? factory, [InjectOptional] IPlayerRepository? players,
            [InjectOptional] SignalBus? signals, [InjectOptional] ProgramRole? role)
        {
            petFollowPlayerFactory = factory;
            playerRepository = players;
            signalBus = signals;
            _clientBuild = GetMultiplayerType.IsClient(role);
        }

        /// <summary>The current follower, if any.</summary>
        public PetFollowPlayer? GetOwnPet => pet.IsAlive() ? pet : null;

        public string PetId => petId;

        protected override void Awake() => playerBase = GetComponent<PlayerBase>();

        public override void OnNetworkSpawn()
        {
            if (!_clientBuild || _subscribed) return;
            playerBase ??= GetComponent<PlayerBase>();
            if (playerRepository is not null)
            {
                // Attached before the delayed read starts, so a change during the wait is not
                // missed. If the read then finds the same key, HandleChangePet ignores it.
                playerRepository.OnPetChange += ChangePet;
                _subscribed = true;
            }
            _life = new CancellationTokenSource();
            ReadLater(_life.Token).Forget();
        }

        private async Task ReadLater(CancellationToken token)
        {
            try { await World.Loop.Delay(FirstReadDelaySeconds, TimeKind.Unscaled, cancellation: token); }
            catch (OperationCanceledException) { return; }
            // The avatar can be destroyed while the wait finishes, hence the check after it.
            if (!IsDestroyed) GetPetKey();
        }

        /// <summary>
        /// The event carries changes of other players too; only the one whose network id matches
        /// this object's owner is applied.
        /// </summary>
        public void ChangePet(PlayerRepository.PlayerData playerData, string newValue)
        {
            if (playerData.NetworkId == OwnerClientId) HandleChangePet(newValue);
        }

        /// <summary>
        /// An absent entry or an empty key leaves the current follower alone, so this read can add
        /// or replace a pet but not remove one.
        /// </summary>
        public void GetPetKey()
        {
            if (playerRepository is null || !playerRepository.TryGetByNetworkObject(NetworkObject, out var entry)) return;
            if (entry.Pet?.Get().value is { Length: > 0 } key) HandleChangePet(key);
        }

        /// <summary>
        /// Null counts as the empty key, which means no pet. With "a" showing, "a" again does
        /// nothing, "b" replaces the follower, and null removes it.
        /// </summary>
        public void HandleChangePet(string? newValue)
        {
            newValue ??= "";
            if (string.Equals(newValue, petId, StringComparison.Ordinal)) return;
            RemovePet();
            petId = newValue;
            if (newValue.Length > 0) SpawnPet(newValue);
        }

        /// <summary>
        /// Overwrites the reference without destroying an earlier follower, so RemovePet must run
        /// first, as it does in HandleChangePet.
        /// </summary>
        public void SpawnPet(string key)
        {
            if (playerBase is null || petFollowPlayerFactory is null) return;
            pet = petFollowPlayerFactory.Create(Transform, key);
            // A provisional position: PetFollowPlayer places itself again once its model has
            // loaded.
            pet.Transform.LocalPosition = Transform.LocalPosition;
            signalBus?.Fire(new GameEvents.PetSpawned(OwnerClientId, pet.Transform));
        }

        private void RemovePet()
        {
            if (pet is { } current && !current.IsDestroyed) Destroy(current.GameObject);
            pet = null;
        }

        protected override void OnDestroy()
        {
            _life?.Cancel();
            _life?.Dispose();
            _life = null;
            if (_subscribed)
            {
                try { playerRepository!.OnPetChange -= ChangePet; }
                catch (Exception) { /* the registry may already be gone with its scene */ }
                _subscribed = false;
            }
            RemovePet();
            base.OnDestroy();
        }
    }

    /// <summary>Mirrors the pet to face where it moves; small jitter does not flip it.</summary>
    public sealed class DirectionChanger : Behaviour
    {
        /// <summary>
        /// Compared with the movement of a single frame along x, not with a running total.
        /// </summary>
        public const float Jitter = 0.01f;

        private Vector2 lastPosition;
        /// <summary>
        /// False at the start, so the unmirrored model counts as facing left: the first move left
        /// changes nothing, the first move right mirrors it.
        /// </summary>
        private bool movingRight;

        public bool IsMovingRight => movingRight;

        protected override void Start()
        {
            var p = Transform.Position;
            lastPosition = new Vector2(p.X, p.Y);
        }

        protected override void Update()
        {
            var p = Transform.Position;
            var dx = p.X - lastPosition.X;
            if (MathF.Abs(dx) > Jitter)
            {
                if (dx > 0) MovingRight();
                else MovingLeft();
            }
            // Updated even when the step was too small to turn, so drift of 0.01 or less per frame
            // never adds up to a flip.
            lastPosition = new Vector2(p.X, p.Y);
        }

        public void MovingRight()
        {
            if (movingRight) return;
            Mirror();
            movingRight = true;
        }

        public void MovingLeft()
        {
            if (!movingRight) return;
            Mirror();
            movingRight = false;
        }

        /// <summary>
        /// Negating x twice restores the facing, so callers check movingRight first; an unguarded
        /// call would leave the flag and the picture disagreeing.
        /// </summary>
        private void Mirror()
        {
            var s = Transform.LocalScale;
            Transform.LocalScale = new Vector3(-s.X, s.Y, 0);
        }
    }
}

/// <summary>Drives the pet model's "walk" boolean, writing the animator only on a change of state.</summary>
public sealed class PetAnimation : Behaviour
{
    public enum AnimationState
    {
        Walk = 0,
        Idle = 1,
    }

    private static readonly int WalkParameter = Animator.StringToHash("walk");

    public Animator? anim;

    public AnimationState state = AnimationState.Idle;

    public void Walk()
    {
        // Without an animator the state stays as it was, so the first call after one is assigned
        // still writes the parameter.
        if (anim is null || state == AnimationState.Walk) return;
        anim.SetBool(WalkParameter, true);
        state = AnimationState.Walk;
    }

    public void Idle()
    {
        if (anim is null || state == AnimationState.Idle) return;
        anim.SetBool(WalkParameter, false);
        state = AnimationState.Idle;
    }
}

/// <summary>
/// A pet walking after its player: it re-aims when the player moved past a threshold, heads straight for the player
/// when scenery blocks its way and idles once near its target.
/// </summary>
public sealed class PetFollowPlayer : Behaviour
{
    /// <summary>Within this distance of its target the pet stands still.</summary>
    public const float IdleDistance = 2.0f;

    public float followDistance = 2f;
    public float moveSpeed = 3f;
    public float directionThreshold = 0.1f;
    public LayerMask obstacleMask;
    public Vector3 offset;
    public PetAnimation? animation;

    private Transform? player;
    private string key = "";
    private IPetSource? petLoader;
    private Vector3 targetPosition;
    /// <summary>
    /// The player's position at the last re-aim, not in the last frame. With a threshold of 0.1,
    /// steps of 0.04 add up and trigger a re-aim on the third.
    /// </summary>
    private Vector3 lastPlayerPosition;
    private bool _started;

    [Inject]
    public void Construct(Transform playerTransform, string petKey, [InjectOptional] IPetSource? loader = null)
    {
        player = playerTransform;
        key = petKey;
        petLoader = loader;
    }

    public string Key => key;

    public Transform? Player => player;

    public Vector3 TargetPosition => targetPosition;

    /// <summary>True once the model is placed and the follow step runs.</summary>
    public bool Started => _started;

    /// <summary>Test set-up: follow <paramref name="target"/> without a model.</summary>
    public void Follow(Transform target)
    {
        player = target;
        Place();
    }

    protected override void Start() => StartAsync().Forget();

    private async Task StartAsync()
    {
        try
        {
            var template = petLoader is null || key.Length == 0 ? null : await petLoader.LoadPrefab(key);
            if (template is null || IsDestroyed) return;
            // Checked after the await because the player's object may disappear while the model
            // loads.
            if (!player.IsAlive())
            {
                Logger.LogError(new InvalidOperationException("Player reference is missing!"));
                Enabled = false;
                return;
            }
            var model = World.Instantiate(template, Transform);
            // Assigned before Place lets Update run, so the first walk reaches the animator.
            if (animation is not null) animation.anim = model.GetComponentInChildren<Animator>(includeInactive: true);
            Place();
        }
        catch (Exception e) { Logger.LogError(e); }
    }

    /// <summary>
    /// Needs a non-null player. With the player at x 5 and a followDistance of 2, the pet stands at
    /// x 3 and is its own target, so it idles until the player moves past the threshold.
    /// </summary>
    private void Place()
    {
        var p = player!.Position;
        Transform.Position = new Vector3(p.X - followDistance, p.Y, p.Z);
        lastPlayerPosition = p;
        targetPosition = Transform.Position;
        _started = true;
    }

    protected override void Update()
    {
        if (!_started || !player.IsAlive()) return;
        var position = Transform.Position;
        var toTarget = targetPosition - position;
        var length = toTarget.Length();
        // A pet already on its target has no direction; zero avoids dividing by a tiny length and
        // also skips the raycast below.
        var direction = length <= 0.00001f ? Vector3.Zero : toTarget / length;
        var playerPosition = player!.Position;
        // The ray reaches followDistance ahead of the pet, however far away the target is.
        if (direction != Vector3.Zero
            && Physics2DSystem.Of(World).Raycast3D(position, direction, followDistance, obstacleMask, out _))
        {
            // lastPlayerPosition is left alone, so once the way is clear, movement made meanwhile
            // still counts towards the threshold.
            targetPosition = playerPosition;
        }
        else if (Vector3.Distance(playerPosition, lastPlayerPosition) > directionThreshold)
        {
            UpdateTargetPosition();
            lastPlayerPosition = playerPosition;
        }
        MovePet(World.Clock.DeltaTime);
    }

    public void UpdateTargetPosition()
    {
        // With a zero offset the target is the player's own position, and IdleDistance alone keeps
        // the pet apart from it.
        if (player.IsAlive()) targetPosition = player!.Position - offset;
    }

    public void MovePet(float deltaTime)
    {
        var position = Transform.Position;
        var distance = Vector3.Distance(position, targetPosition);
        if (distance < IdleDistance)
        {
            animation?.Idle();
            return;
        }
        var step = moveSpeed * deltaTime;
        // Moves by a fraction of the remaining path: at speed 3 and 0.02 s the step is 0.06, which
        // is 2% of a distance of 3. A step as long as the distance lands on the target instead of
        // overshooting.
        Transform.Position = step >= distance ? targetPosition : position + (targetPosition - position) * (step / distance);
        animation?.Walk();
    }

    public sealed class Factory : PlaceholderFactory<Transform, string, PetFollowPlayer>;
}
