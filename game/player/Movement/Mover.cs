using Game.Player.Animation;
using Platform.Engine.Physics;
using Platform.Net.Objects;

namespace Game.Player.Movement;

/// <summary>
/// Server: turns the owner's input into the avatar body's velocity each physics step. A seated avatar stands still;
/// a static body (pinned by a place or a mini-game) is left alone.
/// </summary>
public class Mover : NetworkBehaviour
{
    [SerializeField] private PlayerBase? player;
    [SerializeField] private LocalInputManager? inputManager;
    [SerializeField] private MoveData? moveData;
    [SerializeField] private AnimationController? animationController;
    private Rigidbody2D? _body;

    [Inject]
    public void Construct([InjectOptional] MoveData? injected)
    {
        moveData ??= injected;
    }

    public MoveData MoveData => moveData ??= new MoveData();

    public LocalInputManager? InputManager => inputManager;

    public override void OnNetworkSpawn()
    {
        player ??= GetComponent<PlayerBase>();
        inputManager ??= GetComponent<LocalInputManager>();
        animationController ??= GetComponent<AnimationController>();
        _body = (player is not null ? player.GetComponent<Rigidbody2D>() : null) ?? GetComponent<Rigidbody2D>();
        // Only the server simulates avatars; a client's copy follows the replicated transform.
        if (!IsServer && _body is not null) _body.FollowTransform = true;
    }

    protected override void FixedUpdate()
    {
        if (!IsSpawned || !IsServer || _body is not { IsDestroyed: false } body || inputManager is null) return;
        if (animationController is not null && animationController.CurrentState == State.Sit)
        {
            body.Velocity = Vector2.Zero;
            return;
        }
        if (body.BodyType == BodyType2D.Static) return;
        body.Velocity = Velocity(inputManager.BaseInput, MoveData.speed, World.Clock.FixedDeltaTime, inputManager.MultipleSpeed);
    }

    /// <summary>The factor is multiplied in this order, then applied to both components.</summary>
    public static Vector2 Velocity(Vector2 input, float speed, float step, float factor) => input * (speed * step * factor);
}
