/*
 * Keeps one replicated state value per avatar and turns it into calls on the skin model's
 * animator. On the server the value changes through SetState, or through SetCustomState after an
 * accepted request; Update moves it between Idle and Run, and a timer returns a gesture to Idle.
 * On clients a change of the value runs ChangeAnimation, which exits the old state object and
 * applies the new one. The state objects have no animator until CharacterSpawned hands them one
 * and replays the current value. Construct has to run before OnNetworkSpawn, which makes the
 * signal subscriptions.
 */
using Game.Content;
using Platform.Core.Roles;
using Platform.Engine.Animation;
using Platform.Net.Objects;
using Platform.Net.Variables;

namespace Game.Player.Animation;

/// <summary>
/// The avatar's animation state, written by the server alone: from the owner's move speed each frame, from seats,
/// mounts and the dance consumable, and from the owner's custom-animation requests. Clients only present it, through
/// one state object per state driving the current skin model's animator.
/// </summary>
public class AnimationController : NetworkBehaviour
{
    public const string SpeedParam = "Speed";
    public const string LoadFailedFormat = "Failed to load custom animation '{0}' for duration: {1}";

    private static readonly int SpeedHash = Animator.StringToHash(SpeedParam);

    private readonly NetworkVariable<AnimationStateData> animState = new(new AnimationStateData(State.Idle), NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Server);
    private readonly Rpc<string, float> _playCustom;

    [SerializeField] private NetworkObject? networkObject;
    [SerializeField] private LocalInputManager? localInputManager;
    [SerializeField] private Animator? animator;
    private AnimationClipSetter? clipSetter;
    private SignalBus? signalBus;
    private CustomAnimationLoader? _customAnimationLoader;
    private ICustomAnimationSource? _source;
    private bool _serverBuild;
    private Dictionary<State, IAnimationState>? _states;
    /// <summary>
    /// Cancels the server's wait for the end of the current gesture. At most one wait is live,
    /// because each start cancels the one before.
    /// </summary>
    private CancellationTokenSource? _customStateCts;
    private readonly List<IDisposable> _subscriptions = [];
    private OnValueChangedDelegate<AnimationStateData>? _changeHandler;
    /// <summary>
    /// Negative infinity makes the first request open a window, since the time elapsed from it is
    /// always over a second.
    /// </summary>
    private double _requestWindowStart = double.NegativeInfinity;
    private int _requestsInWindow;
    private bool _dropLogged;

    public AnimationController()
    {
        _playCustom = DefineRpc<string, float>("PlayCustomAnimationServerRpc", RpcKind.Server, (name, duration, c) => OnCustomRequest(name, duration, c.SenderClientId));
    }

    [Inject]
    public void Construct([InjectOptional] SignalBus? signals, [InjectOptional] CustomAnimationLoader? customAnimationLoader,
        [InjectOptional] ICustomAnimationSource? source, [InjectOptional] ProgramRole? role)
    {
        signalBus = signals;
        _customAnimationLoader = customAnimationLoader;
        _source = source ?? (customAnimationLoader is not null ? new CustomAnimationLoaderSource(customAnimationLoader) : null);
        // Held apart from IsServer: movement, mounting, dancing and the gesture timer need this
        // role as well as server authority.
        _serverBuild = GetMultiplayerType.IsServer(role);
    }

    public State CurrentState => animState.Value.State;

    public AnimationStateData AnimState => animState.Value;

    public NetworkVariable<AnimationStateData> AnimStateVariable => animState;

    public Animator? Animator => animator;

    public AnimationClipSetter? ClipSetter => clipSetter;

    /// <summary>The state objects, once made (presentation).</summary>
    public IReadOnlyDictionary<State, IAnimationState>? States => _states;

    public override void OnNetworkSpawn()
    {
        networkObject ??= NetworkObject;
        localInputManager ??= GetComponent<LocalInputManager>();
        // Only non-server instances follow changes of the value. The null check keeps a repeated
        // spawn from adding the handler twice.
        if (!IsServer && _changeHandler is null)
        {
            _changeHandler = ChangeAnimation;
            animState.OnValueChanged += _changeHandler;
        }
        if (signalBus is null) return;
        try
        {
            if (IsServer)
            {
                _subscriptions.Add(signalBus.Subscribe<GameEvents.SitPlaceComplete>(Sit));
                _subscriptions.Add(signalBus.Subscribe<GameEvents.StandPlace>(Stand));
            }
            _subscriptions.Add(signalBus.Subscribe<GameEvents.CharacterSpawned>(CharacterSpawned));
        }
        catch (Exception e) { Logger.LogError(e); }
    }

    public override void OnNetworkDespawn() => Unsubscribe();

    protected override void OnDestroy()
    {
        Unsubscribe();
        base.OnDestroy();
    }

    /// <summary>
    /// Runs on despawn and again on destroy, so it must bear repeating: the list is emptied, and
    /// the handler and the timer become null.
    /// </summary>
    private void Unsubscribe()
    {
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
        if (_changeHandler is not null) animState.OnValueChanged -= _changeHandler;
        _changeHandler = null;
        CancelAndClearCustomCts();
    }

    protected override void Update()
    {
        if (localInputManager is null || !IsSpawned) return;
        var speed = localInputManager.MoveSpeed;
        if (_serverBuild && IsServer) HandleServerStateUpdate(speed != 0);
        var state = animState.Value.State;
        // Run and Mount are the states whose animation follows the speed every frame. Idle and Sit
        // set the parameter to 0 once on entry, so writing it here for them would undo that.
        if ((state == State.Run || state == State.Mount) && animator is { IsDestroyed: false } a) a.SetFloat(SpeedHash, speed);
    }

    /// <summary>
    /// Sit, Mount and Dance have no case, so moving does not end them. A gesture yields to movement
    /// at once, but standing still leaves it to its timer.
    /// </summary>
    private void HandleServerStateUpdate(bool moving)
    {
        switch (animState.Value.State)
        {
            case State.Custom:
                if (moving) SetState(State.Run);
                break;
            case State.Idle when moving:
                SetState(State.Run);
                break;
            case State.Run when !moving:
                SetState(State.Idle);
                break;
        }
    }

    /// <summary>Server: the state changes, the custom name stays; leaving Custom drops its timer.</summary>
    public void SetState(State newState)
    {
        if (!IsServer) return;
        var previous = animState.Value;
        // Without this the old timer would go on waiting after the gesture was left. A change from
        // Custom to Custom keeps the timer.
        if (previous.State == State.Custom && newState != State.Custom) CancelAndClearCustomCts();
        // Copying the previous value keeps the name: Custom "wave" followed by Run gives Run with
        // "wave", which does not equal a Run value without a name.
        animState.Value = previous with { State = newState };
    }

    public void Sit(GameEvents.SitPlaceComplete e)
    {
        // The signal is not addressed to one avatar, so the id picks out the one whose owner sat
        // down.
        if (e.id == OwnerClientId) SetState(State.Sit);
    }

    public void Stand(GameEvents.StandPlace e)
    {
        if (e.id == OwnerClientId) SetState(State.Idle);
    }

    /// <summary>Server build only: riding starts Mount; leaving returns to Sit if seated, else Idle.</summary>
    public void SetMount(bool isMounting)
    {
        if (!_serverBuild) return;
        if (isMounting) SetState(State.Mount);
        else SetState(CurrentState == State.Sit ? State.Sit : State.Idle);
    }

    /// <summary>Server build only; ignored while riding.</summary>
    public void SetDance(bool isDancing)
    {
        if (!_serverBuild || CurrentState == State.Mount) return;
        // Stopping a dance while in Run writes Idle, and the next server Update restores Run if
        // the owner is still moving.
        if (isDancing) SetState(State.Dance);
        else SetState(CurrentState == State.Sit ? State.Sit : State.Idle);
    }

    // ---- custom animations ----

    /// <summary>
    /// Owner: plays a named gesture for its clip's length. Walking is locked around the request; the result is the
    /// duration asked for (0 without a loader or a clip).
    /// </summary>
    public async Task<float> PlayCustomAnimationFromClient(string animationName)
    {
        // Locked before the first wait, because movement seen by the server turns Custom into Run
        // and would cut the gesture short.
        TryFire(new GameEvents.LockJoystick());
        var duration = 0f;
        try
        {
            var loop = World.Loop;
            var tickRate = NetworkManager?.NetworkTickSystem.TickRate ?? 0;
            var target = loop.Clock.TargetFrameRate;
            // Frames per network tick: 60 frames and 30 ticks a second give a wait of 2 frames. If
            // either rate is unknown or zero there is no wait.
            var frames = target > 0 && tickRate > 0 ? target / tickRate : 0;
            if (frames > 0) await loop.DelayFrames(frames, cancellation: LifetimeToken);
            if (_source is not null)
            {
                try
                {
                    var clip = await _source.LoadClip(animationName);
                    // A missing clip is thrown so that it takes the same path as a failed load:
                    // logged, with duration 0.
                    if (clip is null) throw new InvalidOperationException("no clip");
                    duration = clip.Length;
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    Logger.LogError(new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, LoadFailedFormat, animationName, e.Message), e));
                    duration = 0;
                }
            }
            // Checked after the waits, as the avatar may have despawned meanwhile. A request with
            // duration 0 is still sent, and the server then holds Custom until the next frame.
            if (IsSpawned) PlayCustomAnimationServerRpc(animationName, duration);
        }
        finally
        {
            // In the finally block so that a cancelled wait or load, which leaves the method by
            // exception, still gives the joystick back.
            TryFire(new GameEvents.UnlockJoystick());
        }
        return duration;
    }

    public void PlayCustomAnimationServerRpc(string animationName, float duration) => _playCustom.Invoke(animationName, duration);

    private void OnCustomRequest(string? name, float duration, ulong sender)
    {
        if (!IsServer) return;
        // The name is checked before a slot is taken, so a refused name does not use up the
        // sender's allowance.
        if (!CustomRequestRules.IsAcceptableName(name))
        {
            if (NetworkManager?.ReportRefused(sender, "animation name") ?? true)
                Logger.Log($"[AnimationController] Refused a custom animation name from client {sender}");
            return;
        }
        if (!TakeRequestSlot(sender)) return;
        // The client's duration is only a wish: 25 becomes 10, and a negative number or NaN
        // becomes 0.
        SetCustomState(name!, CustomRequestRules.BoundDuration(duration));
    }

    /// <summary>
    /// Counts in fixed windows that open with the first request at least one second after the last
    /// opening. With two allowed, requests at 5.0 and 5.2 pass, 5.4 is dropped, and 6.0 opens a new
    /// window.
    /// </summary>
    private bool TakeRequestSlot(ulong sender)
    {
        var now = World.Clock.UnscaledTime;
        if (now - _requestWindowStart >= 1.0)
        {
            _requestWindowStart = now;
            _requestsInWindow = 0;
            _dropLogged = false;
        }
        if (_requestsInWindow >= CustomRequestRules.RequestsPerSecond)
        {
            if (!_dropLogged && (NetworkManager?.ShouldLog(sender, "animation requests dropped") ?? true))
                Logger.Log($"[AnimationController] Dropping custom animation requests from client {sender}: more than {CustomRequestRules.RequestsPerSecond} a second");
            // Set even when the network manager declines the log, so the question is asked once
            // per window.
            _dropLogged = true;
            return false;
        }
        _requestsInWindow++;
        return true;
    }

    private void SetCustomState(string name, float duration)
    {
        // A rider's request is dropped without a reply, after it has already taken a slot.
        if (CurrentState == State.Mount) return;
        animState.Value = new AnimationStateData(State.Custom, name);
        if (_serverBuild) StartCustomDurationTimer(name, duration);
    }

    private void StartCustomDurationTimer(string name, float duration)
    {
        // The old timer must go first. If the same gesture is repeated, the name check at the end
        // of the old timer could not tell the two apart and would stop the new one early.
        CancelAndClearCustomCts();
        _customStateCts = new CancellationTokenSource();
        RunCustomDurationAsync(name, duration, _customStateCts.Token).Forget();
    }

    private async Task RunCustomDurationAsync(string name, float duration, CancellationToken token)
    {
        var loop = World.Loop;
        try
        {
            // Scaled time follows the game's time scale. A duration of 0 waits one frame, so
            // Custom is not replaced within the call that set it.
            if (duration > 0) await loop.Delay(duration, TimeKind.Scaled, cancellation: token);
            else await loop.NextFrame(cancellation: token);
        }
        catch (OperationCanceledException) { return; }
        if (token.IsCancellationRequested || IsDestroyed) return;
        var current = animState.Value;
        // The state is read again after the wait and goes to Idle only if this gesture is still
        // the current one. SetState then also disposes this timer's own source.
        if (current.State == State.Custom && current.CustomAnimName.Value == name) SetState(State.Idle);
    }

    private void CancelAndClearCustomCts()
    {
        // Cancelled before disposal, so that a pending wait ends with an exception instead of
        // running on.
        _customStateCts?.Cancel();
        _customStateCts?.Dispose();
        _customStateCts = null;
    }

    // ---- presentation ----

    /// <summary>A skin model was placed for this avatar's owner: its animator takes on the current state at once.</summary>
    public void CharacterSpawned(GameEvents.CharacterSpawned info)
    {
        if (info.clientId != OwnerClientId) return;
        animator = info.animator;
        // Looked up afresh for each model, as a setter from the previous skin would act on the
        // wrong bones.
        clipSetter = animator is { IsDestroyed: false } a ? a.GetComponent<AnimationClipSetter>() : null;
        if (animator is null) return;
        EnsureStateMachineInitialized();
        ApplyAnimatorToStates();
        // Runs after the states have received the animator, since they do nothing without one.
        // Idle stands in as the previous value because the new model has not shown any state yet.
        ChangeAnimation(new AnimationStateData(State.Idle), animState.Value);
    }

    private void EnsureStateMachineInitialized()
    {
        // Made once and kept across skin changes; only their animator is replaced.
        _states ??= new Dictionary<State, IAnimationState>
        {
            [State.Idle] = new IdleState(),
            [State.Run] = new RunState(),
            [State.Sit] = new SitState(),
            [State.Mount] = new MountState(),
            [State.Dance] = new DanceState(),
            [State.Custom] = new CustomState(_source),
        };
    }

    private void ApplyAnimatorToStates()
    {
        clipSetter ??= animator?.GetComponent<AnimationClipSetter>();
        foreach (var s in _states!.Values) s.SetAnimator(animator, clipSetter);
    }

    private void ChangeAnimation(AnimationStateData previousValue, AnimationStateData newValue)
    {
        // A value that arrives before the model is not lost, because CharacterSpawned applies the
        // current one later.
        if (animator is null || animator.IsDestroyed) return;
        EnsureStateMachineInitialized();
        TryExitPrevious(previousValue, newValue);
        TryApplyNew(newValue);
    }

    private void TryExitPrevious(AnimationStateData previous, AnimationStateData next)
    {
        // A gesture that ends into Idle finishes its clip by its own timer.
        if (previous.State == State.Custom && next.State == State.Idle) return;
        if (previous == next) return;
        if (!_states!.TryGetValue(previous.State, out var leaving)) return;
        // Custom is exited on every real change, not only when leaving it, because a gesture may
        // still be playing under Idle. Custom to Idle skips the exit above; a following Idle to
        // Run then stops the clip and removes the effect here.
        _states[State.Custom].Exit(previous);
        // Custom was exited on the line before, so it is left out here to avoid a second exit.
        if (previous.State != State.Custom) leaving.Exit(previous);
    }

    private void TryApplyNew(AnimationStateData next)
    {
        if (_states!.TryGetValue(next.State, out var entering)) entering.Apply(next);
    }

    /// <summary>
    /// A subscriber's exception is logged and goes no further, so it cannot stop the gesture
    /// request or replace its result.
    /// </summary>
    private void TryFire<T>(T signal)
    {
        if (signalBus is null) return;
        try { signalBus.Fire(signal); }
        catch (Exception e) { Logger.LogError(e); }
    }
}
