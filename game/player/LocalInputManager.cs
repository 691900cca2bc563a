using Game.Player.Movement;
using Platform.Engine.Physics;
using Platform.Net.Objects;
using Platform.Net.Variables;

namespace Game.Player;

/// <summary>A behaviour on the avatar that can hold the server's speed factor against the owner's requests.</summary>
public interface ISpeedFactorLock
{
    bool IsSpeedFactorLocked { get; }
}

/// <summary>
/// A behaviour a game puts on the avatar (server side) while the avatar holds its chasing role: only then may the
/// owner ask for the chaser's speed factor.
/// </summary>
public interface IChaserSpeedGrant
{
    bool GrantsChaserSpeed { get; }
}

/// <summary>
/// The owner's input on its avatar. The owner copies the floating joystick into <c>baseInput</c> and
/// <c>moveSpeed</c> each physics step; the server, which alone moves avatars, holds both to range before anything
/// reads them. The speed factor <c>multipleSpeed</c> is the server's, changed on request only to values it accepts.
/// </summary>
public class LocalInputManager : NetworkBehaviour
{
    public const float FirstMovementThreshold = 0.05f;

    /// <summary>Server ticks a 1.3 request waits for the owner's <c>mount</c> write that was sent with it.</summary>
    public const int MountRecheckTicks = 3;

    public const string TeleportLogFormat = "[Netcode] Server RPC called, TeleportServerRpc [ {0}, {1}]";

    // Fixed-step lookups of a missing joystick are spaced out: a client without one (a simulated player) would
    // otherwise walk the whole scene every step.
    private const int JoystickSearchInterval = 25;

    private readonly NetworkVariable<float> multipleSpeed = new(1f, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Server);
    private readonly NetworkVariable<Vector2> baseInput = new(Vector2.Zero, NetworkVariableReadPermission.Owner, NetworkVariableWritePermission.Owner);
    private readonly NetworkVariable<float> moveSpeed = new(0f, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Owner);

    private readonly Rpc<float, float> _teleport;
    private readonly Rpc<float> _changeSpeed;

    private SignalBus? signalBus;
    private ModeConfig? config;
    private IFirstMoveGuidance? onboardingRepository;
    private TeleportSwitch? _teleportSwitch;
    private Spawning.SpawnPointExperimentResolver? _spawnBounds;
    private FloatingJoystick? joystick;
    private int _joystickSearchCountdown;
    private bool hasTriggeredOnboardingMovement;
    private IDisposable? _speedSignal;
    private SharedVariables? _shared;
    private Action? _recheck;
    private float _pendingSpeed;
    private int _pendingTicks;

    public LocalInputManager()
    {
        _teleport = DefineRpc<float, float>("TeleportServerRpc", RpcKind.Server, (x, y, c) => OnTeleportRequested(x, y, c.SenderClientId));
        _changeSpeed = DefineRpc<float>("ChangMultipleSpeedServerRpc", RpcKind.Server, (speed, c) => OnSpeedRequested(speed, c.SenderClientId));
        baseInput.ServerCheck = static (ulong _, Vector2 _, ref Vector2 proposed) =>
        {
            proposed = InputRange.Clamp(proposed);
            return true;
        };
        moveSpeed.ServerCheck = static (ulong _, float _, ref float proposed) =>
        {
            proposed = InputRange.ClampSpeed(proposed);
            return true;
        };
    }

    [Inject]
    public void Construct([InjectOptional] SignalBus? signals, [InjectOptional] ModeConfig? modeConfig,
        [InjectOptional] IFirstMoveGuidance? onboarding, [InjectOptional] TeleportSwitch? teleportSwitch,
        [InjectOptional] Spawning.SpawnPointExperimentResolver? spawnBounds)
    {
        signalBus = signals;
        config = modeConfig;
        onboardingRepository = onboarding;
        _teleportSwitch = teleportSwitch;
        _spawnBounds = spawnBounds;
    }

    /// <summary>Server: a teleport request arrived (x, y), before the switch and the mode are consulted.</summary>
    public event Action<float, float>? TeleportRequested;

    /// <summary>Server: a speed factor request arrived (the value asked for), before it is judged.</summary>
    public event Action<float>? SpeedRequested;

    /// <summary>Server: a speed factor request was refused (the value asked for).</summary>
    public event Action<float>? SpeedRequestRefused;

    /// <summary>The speed factor. Only the server writes it; a write elsewhere is refused by the variable.</summary>
    public float MultipleSpeed
    {
        get => multipleSpeed.Value;
        set => multipleSpeed.Value = value;
    }

    public NetworkVariable<float> MultipleSpeedVariable => multipleSpeed;

    public NetworkVariable<float> MoveSpeedVariable => moveSpeed;

    /// <summary>The input as written by the owner, held to [-1, 1] per component (readable on the owner and the server).</summary>
    public Vector2 BaseInput => InputRange.Clamp(baseInput.Value);

    /// <summary>The input's magnitude, held to [0, 1].</summary>
    public float MoveSpeed => InputRange.ClampSpeed(moveSpeed.Value);

    /// <summary>Whether the first-movement notice has been given.</summary>
    public bool HasTriggeredOnboardingMovement => hasTriggeredOnboardingMovement;

    /// <summary>The joystick this avatar reads, once found.</summary>
    public FloatingJoystick? Joystick => joystick;

    /// <summary>The input times the speed factor: what facing reads.</summary>
    public Vector2 GetBaseInput() => BaseInput * multipleSpeed.Value;

    /// <summary>Owner only: writes the input (a simulated input, say); elsewhere it does nothing.</summary>
    public void SetBaseInput(Vector2 newInput)
    {
        if (!IsOwner) return;
        baseInput.Value = newInput;
    }

    /// <summary>Asks the server for another speed factor (1, 1.2, or 1.3 while riding).</summary>
    public void ChangMultipleSpeedServerRpc(float speed) => _changeSpeed.Invoke(speed);

    /// <summary>Asks the server to move this avatar to (x, y); honoured only behind the server's debug switch.</summary>
    public void TeleportServerRpc(float x, float y) => _teleport.Invoke(x, y);

    public void TeleportServerRpc(Vector2 worldPosition) => _teleport.Invoke(worldPosition.X, worldPosition.Y);

    public override void OnNetworkSpawn()
    {
        _shared = GetComponent<SharedVariables>();
        if (IsOwner && signalBus is not null)
        {
            try { _speedSignal = signalBus.Subscribe<GameEvents.ChangeMultipleSpeed>(OnChangeMultipleSpeed); }
            catch (Exception e) { Logger.LogError(e); }
        }
    }

    public override void OnNetworkDespawn()
    {
        _speedSignal?.Dispose();
        _speedSignal = null;
        StopRecheck();
    }

    protected override void OnDestroy()
    {
        _speedSignal?.Dispose();
        _speedSignal = null;
        StopRecheck();
        base.OnDestroy();
    }

    protected override void FixedUpdate()
    {
        if (!IsSpawned || !IsOwner || IsServer) return;
        if (!FindJoystick(out var held)) return;
        var input = new Vector2(held.Horizontal, held.Vertical);
        baseInput.Value = input;
        var magnitude = MathF.Max(MathF.Abs(input.X), MathF.Abs(input.Y));
        moveSpeed.Value = magnitude;
        if (!hasTriggeredOnboardingMovement && magnitude > FirstMovementThreshold)
        {
            hasTriggeredOnboardingMovement = true;
            try { onboardingRepository?.OnPlayerStartedMoving(); }
            catch (Exception e) { Logger.LogError(e); }
        }
    }

    private bool FindJoystick(out FloatingJoystick held)
    {
        if (joystick is { IsDestroyed: false })
        {
            held = joystick;
            return true;
        }
        joystick = null;
        held = null!;
        var active = World.GetComponentSet<FloatingJoystick>();
        if (active.Count > 0) joystick = active.Items[0];
        else if (--_joystickSearchCountdown <= 0)
        {
            _joystickSearchCountdown = JoystickSearchInterval;
            joystick = World.FindObjectOfType<FloatingJoystick>(includeInactive: true);
        }
        if (joystick is null) return false;
        held = joystick;
        return true;
    }

    private void OnChangeMultipleSpeed(GameEvents.ChangeMultipleSpeed signal)
    {
        if (!IsSpawned) return;
        if (IsClient && !IsServer) ChangMultipleSpeedServerRpc(signal.speed);
        else if (IsServer) multipleSpeed.Value = signal.speed;
    }

    // ---- server: speed factor ----

    private void OnSpeedRequested(float speed, ulong sender)
    {
        if (!IsServer) return;
        SpeedRequested?.Invoke(speed);
        // A passenger's factor stays the server's 0 while it rides along.
        if (GetComponent<ISpeedFactorLock>() is { IsSpeedFactorLocked: true })
        {
            Refuse(speed, sender);
            return;
        }
        switch (SpeedFactorRules.Judge(speed, RidingNow(), ChasingNow()))
        {
            case SpeedFactorRules.Verdict.Accept:
                StopRecheck();
                multipleSpeed.Value = speed;
                return;
            case SpeedFactorRules.Verdict.NeedsMount:
                // The owner writes its mount before asking; the write travels with the next tick, the call at once.
                _pendingSpeed = speed;
                _pendingTicks = MountRecheckTicks;
                if (_recheck is null && NetworkManager is { } manager)
                {
                    _recheck = Recheck;
                    manager.NetworkTickSystem.Tick += _recheck;
                }
                return;
            default:
                Refuse(speed, sender);
                return;
        }
    }

    private void Recheck()
    {
        if (RidingNow())
        {
            StopRecheck();
            multipleSpeed.Value = _pendingSpeed;
            return;
        }
        if (--_pendingTicks > 0) return;
        StopRecheck();
        Refuse(_pendingSpeed, OwnerClientId);
    }

    private void StopRecheck()
    {
        if (_recheck is null) return;
        if (NetworkManager is { } manager) manager.NetworkTickSystem.Tick -= _recheck;
        _recheck = null;
    }

    private bool ChasingNow() => GetComponent<IChaserSpeedGrant>() is { GrantsChaserSpeed: true };

    private bool RidingNow() => _shared is { } shared && !string.IsNullOrEmpty(shared.Mount.Get().value);

    private void Refuse(float speed, ulong sender)
    {
        if (NetworkManager?.ReportRefused(sender, "speed factor") ?? true)
            Logger.Log(string.Format(CultureInfo.InvariantCulture, "[LocalInputManager] Refused speed factor {0} from client {1}", speed, sender));
        SpeedRequestRefused?.Invoke(speed);
    }

    // ---- server: teleport ----

    private void OnTeleportRequested(float x, float y, ulong sender)
    {
        var mode = config?.mode ?? ModeConfig.Mode.Production;
        var honoured = IsServer && _teleportSwitch is { Enabled: true } && mode != ModeConfig.Mode.Production && float.IsFinite(x) && float.IsFinite(y);
        // The line stands for every request, limited per client; a refused one counts towards the client's refusals.
        var manager = NetworkManager;
        if (manager is null || (honoured ? manager.ShouldLog(sender, "teleport") : manager.ReportRefused(sender, "teleport")))
            Logger.Log(string.Format(CultureInfo.InvariantCulture, TeleportLogFormat, x, y));
        TeleportRequested?.Invoke(x, y);
        if (!honoured) return;
        // The map bounds the spawning installer gives the server; its default bounds without one.
        var target = (_spawnBounds?.DefaultMapBounds ?? Spawning.MapBoundsConfig.Default).Clamp(new Vector2(x, y));
        if (GetComponent<Rigidbody2D>() is { } body)
        {
            body.Position = target;
            body.Velocity = Vector2.Zero;
        }
        // A replicated transform snaps on every client instead of gliding across the map.
        if (GetComponent<NetworkTransform>() is { IsAuthority: true } synced) synced.Teleport(target);
        else Transform.Position = new Vector3(target, Transform.Position.Z);
    }
}
