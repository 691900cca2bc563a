using Platform.Net.Objects;
using Platform.Net.Variables;

namespace Game.Player.Animation;

/// <summary>
/// The avatar's facing, one server-written flag (true: right). The owner asks the server to turn whenever the sign
/// of its horizontal input changes; a seat turns a player who sits down; every instance mirrors the skin model to
/// the flag. The skin art faces left at a positive scale.
/// </summary>
public class DirectionChanger : NetworkBehaviour
{
    private readonly NetworkVariable<bool> direction = new(false, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Server);
    private readonly Rpc<bool> _changeDirection;

    [SerializeField] private NetworkObject? networkObject;
    [SerializeField] private Transform? player;
    [SerializeField] private LocalInputManager? localInputManager;
    private SignalBus? signalBus;
    private IDisposable? _inPlace;
    private float lastSign;
    private OnValueChangedDelegate<bool>? directionOnValueChanged;

    public DirectionChanger()
    {
        _changeDirection = DefineRpc<bool>("ChangeDirectionServerRPC", RpcKind.Server, (sign, _) => OnChangeDirection(sign));
    }

    [Inject]
    public void Construct([InjectOptional] SignalBus? signals) => signalBus = signals;

    /// <summary>True while the avatar faces right.</summary>
    public bool Direction => direction.Value;

    public NetworkVariable<bool> DirectionVariable => direction;

    /// <summary>The sign of the last horizontal direction sent or received: -1, 0 or 1.</summary>
    public float LastSign => lastSign;

    /// <summary>The transform that is mirrored: the announced skin model, or the one configured.</summary>
    public Transform? Player => player;

    /// <summary>Server calls sent by this owner (for the owner's own diagnostics).</summary>
    public int RequestsSent { get; private set; }

    protected override void Awake()
    {
        if (signalBus is null) return;
        try { _inPlace = signalBus.Subscribe<GameEvents.ChangeDirection>(ChangeDirectionInPlace); }
        catch (Exception e) { Logger.LogError(e); }
    }

    public override void OnNetworkSpawn()
    {
        networkObject ??= NetworkObject;
        localInputManager ??= GetComponent<LocalInputManager>();
    }

    protected override void OnDestroy()
    {
        _inPlace?.Dispose();
        _inPlace = null;
        try
        {
            if (directionOnValueChanged is not null) direction.OnValueChanged -= directionOnValueChanged;
        }
        catch (Exception) { /* removal is best effort at teardown */ }
        directionOnValueChanged = null;
        base.OnDestroy();
    }

    protected override void Update()
    {
        if (networkObject is not { IsSpawned: true, IsOwner: true } || IsServer || localInputManager is null) return;
        var x = localInputManager.GetBaseInput().X;
        if (x == 0) return;
        var s = x < 0 ? -1f : 1f;
        if (MathF.Abs(s - lastSign) <= 0.5f) return;
        lastSign = s;
        RequestsSent++;
        ChangeDirectionServerRPC(s == 1);
    }

    /// <summary>Asks the server to face right (true) or left.</summary>
    public void ChangeDirectionServerRPC(bool sign) => _changeDirection.Invoke(sign);

    private void OnChangeDirection(bool sign)
    {
        if (IsServer) direction.Value = sign;
    }

    /// <summary>Server: a seat turned its player; only this avatar's owner's applies.</summary>
    public void ChangeDirectionInPlace(GameEvents.ChangeDirection e)
    {
        if (!IsServer || e.playerBase is null || e.playerBase.OwnerClientId != OwnerClientId) return;
        direction.Value = e.isFacingRight;
    }

    /// <summary>Mirrors the model: facing right is a negative x scale.</summary>
    public void ChangeDirection(bool sign)
    {
        if (player is null || player.IsDestroyed) return;
        var s = player.LocalScale;
        var x = MathF.Abs(s.X);
        player.LocalScale = new System.Numerics.Vector3(sign ? -x : x, s.Y, s.Z);
    }

    /// <summary>A skin model was placed somewhere in the scene; kept only when it is this avatar owner's.</summary>
    public void CharacterSpawned(GameEvents.CharacterSpawned info)
    {
        if (info.clientId != OwnerClientId) return;
        if (info.character is { IsDestroyed: false } model) player = model;
        ChangeDirection(direction.Value);
        if (directionOnValueChanged is not null) return;
        directionOnValueChanged = (_, facingRight) =>
        {
            ChangeDirection(facingRight);
            lastSign = facingRight ? 1 : -1;
        };
        direction.OnValueChanged += directionOnValueChanged;
    }
}

/// <summary>A footstep hook that skin animations may call; it makes no sound.</summary>
public sealed class FootStep : Behaviour
{
    public void PlaySound() { }
}
