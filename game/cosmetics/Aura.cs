/*
 * Loads the aura a player wears, hangs it on a bone of the character model and relays its pulses
 * between clients. An aura key reaches AuraActivator through the repository's change event or one
 * delayed read after spawn; HandleAuraChanged records it and SpawnAuraAsync loads the prefab and
 * places it where AuraParentFinder points. Clip events take another path:
 * AuraAnimationEventReceiver, TriggerAura on the owner, a rate check on the server, then
 * ExecuteLocalPulse on the clients. Construct has to run before OnNetworkSpawn, which subscribes
 * only to the services it finds then. A program without the client role skips those subscriptions
 * but can still answer pulse requests.
 */
using Game.Content;
using Game.Player;
using Game.Player.Skin;
using Game.Telemetry;
using Game.Telemetry.Behaviour;
using Platform.Core.Roles;
using Platform.Engine.Animation;
using Platform.Engine.World.Particles;
using Platform.Net.Objects;
using Platform.Net.Serialization;

namespace Game.Cosmetics;

/// <summary>Reports that a player put an aura on.</summary>
public interface IAuraTelemetryHelper
{
    void SendAuraUsage(string auraId);
}

public sealed class AuraTelemetryHelper([InjectOptional] BehaviouralDataService? behaviouralDataService = null) : IAuraTelemetryHelper
{
    public const string EventName = "aura_usage";
    public const string AuraIdKey = "aura_id";
    public const string SentLine = "[AuraTelemetry] aura_usage sent for: ";

    public void SendAuraUsage(string auraId)
    {
        // An empty id ends the call before both the event and the log line.
        if (string.IsNullOrEmpty(auraId)) return;
        var parameters = new SerializableDictionary<string, object?> { [AuraIdKey] = auraId };
        behaviouralDataService?.TriggerEvent(EventName, parameters);
        Logger.Log(SentLine + auraId);
    }
}

/// <summary>The bone of a character model an aura hangs on.</summary>
public static class AuraParentFinder
{
    /// <summary>
    /// One scratch list shared by all calls, so Find must not run on two threads at once. The
    /// finally block empties it on every exit, which keeps it from holding on to the transforms of
    /// a destroyed model.
    /// </summary>
    private static readonly List<Transform> All = [];

    /// <summary>
    /// Tries the rules from most to least specific and returns the first hit; the result is null
    /// only for a null or destroyed character. Example: a model with children "parent" and
    /// "bone_10" has no exact "bone_1" or "root", so the prefix pass picks "bone_10" even though
    /// "parent" may come earlier in the list. With no match at all the character's own transform is
    /// the answer.
    /// </summary>
    public static Transform? Find(Transform? character)
    {
        if (character is null || character.IsDestroyed) return null;
        All.Clear();
        character.GameObject.GetComponentsInChildren(true, All);
        try
        {
            foreach (var t in All)
                if (t != character && (Is(t, "bone_1") || Is(t, "root"))) return t;
            foreach (var t in All)
                if (t != character && t.GameObject.Name.StartsWith("bone_1", StringComparison.OrdinalIgnoreCase)) return t;
            if (character.GetComponentInChildren<Skeleton2D>(includeInactive: true) is { RootBone: { } bone } && bone != character) return bone;
            foreach (var t in All)
                if (t != character && Is(t, "parent")) return t;
            return character;
        }
        finally { All.Clear(); }
    }

    private static bool Is(Transform t, string name) => string.Equals(t.GameObject.Name, name, StringComparison.OrdinalIgnoreCase);
}

/// <summary>Forwards the character clips' aura events to the avatar's activator.</summary>
public sealed class AuraAnimationEventReceiver : Behaviour
{
    private AuraActivator? cachedActivator;

    public AuraActivator? Activator => cachedActivator;

    public void SetActivator(AuraActivator? activator) => cachedActivator = activator;

    /// <summary>
    /// Keeps the activator given by SetActivator while it is alive and otherwise searches the
    /// parents again. When none is found the forwarding methods below do nothing.
    /// </summary>
    private AuraActivator? Target()
    {
        if (cachedActivator.IsAlive()) return cachedActivator;
        cachedActivator = GetComponentInParent<AuraActivator>(includeInactive: true);
        return cachedActivator;
    }

    public void TriggerAura() => Target()?.TriggerAura();
    public void TriggerAura(string triggerName) => Target()?.TriggerAura(triggerName);
    public void TriggerAuraPulse() => Target()?.TriggerAuraPulse();
    public void ActivateAura() => Target()?.ActivateAura();
    public void DeactivateAura() => Target()?.DeactivateAura();
    public void ToggleAura() => Target()?.ToggleAura();
    public void SetAuraActive(bool active) => Target()?.SetAuraActive(active);
    public void OnAuraAnimationTrigger(string eventName) => Target()?.OnAuraAnimationTrigger(eventName);
    public void PlayAuraEffect(string effectName) => Target()?.PlayAuraEffect(effectName);
}

/// <summary>
/// Shows its avatar's aura at a bone of the character model on every client, follows skin changes and passenger
/// copies, and plays the pulses the character's clips ask for. Pulses go through the server (which limits their rate)
/// to every client, the owner included, and play only from there, so each plays once everywhere.
/// </summary>
public sealed class AuraActivator : NetworkBehaviour
{
    public const double FirstReadDelaySeconds = 1.5;
    public const string DefaultTrigger = "default";
    public const string PulseTrigger = "pulse";
    /// <summary>
    /// Animator trigger used when a pulse arrives with an empty name. It differs from PulseTrigger
    /// in case.
    /// </summary>
    public const string EmptyTrigger = "Pulse";
    /// <summary>Pulses the server carries per avatar per second.</summary>
    public const int PulsesPerSecond = 4;

    private readonly Rpc<FixedString64Bytes> _pulseRequest;
    private readonly Rpc<FixedString64Bytes> _pulse;

    private IAuraLoader? auraLoader;
    private IPlayerRepository? playerRepository;
    private SignalBus? signalBus;
    private IAuraTelemetryHelper? auraTelemetryHelper;
    private bool _clientBuild = true;
    private PlayerBase? playerBase;
    private string currentAuraKey = "";
    private GameObject? currentAuraInstance;
    private bool isAuraActive = true;
    private Transform? currentCharacterRoot;
    private Transform? passengerCloneRoot;
    /// <summary>
    /// Exists from the client-side spawn until OnDestroy and doubles as the "may show auras" flag:
    /// without it a new key is recorded but nothing is loaded.
    /// </summary>
    private CancellationTokenSource? _life;
    private bool _subscribed;
    private IDisposable? _characterSpawned;
    /// <summary>
    /// Negative infinity makes the first request open a window whatever the clock reads.
    /// </summary>
    private double _windowStart = double.NegativeInfinity;
    private int _windowCount;
    private bool _windowLogged;
    /// <summary>
    /// This list and the next are scratch space shared by all avatars; each user clears them before
    /// filling and again when finished.
    /// </summary>
    private static readonly List<Animator> Animators = [];
    private static readonly List<ParticleSystem> Particles = [];

    public AuraActivator()
    {
        _pulseRequest = DefineRpc<FixedString64Bytes>("TriggerAuraPulseRpc", RpcKind.Server, (name, _) => OnPulseRequest(name));
        _pulse = DefineRpc<FixedString64Bytes>("TriggerAuraPulseClientRpc", RpcKind.Client, (name, _) => ExecuteLocalPulse(name.Value));
    }

    [Inject]
    public void Construct([InjectOptional] IAuraLoader? loader, [InjectOptional] IPlayerRepository? players, [InjectOptional] SignalBus? signals,
        [InjectOptional] IAuraTelemetryHelper? telemetry, [InjectOptional] ProgramRole? role)
    {
        auraLoader = loader;
        playerRepository = players;
        signalBus = signals;
        auraTelemetryHelper = telemetry;
        _clientBuild = GetMultiplayerType.IsClient(role);
    }

    public string CurrentAuraKey => currentAuraKey;
    public bool IsAuraActive => isAuraActive;
    public GameObject? CurrentAuraInstance => currentAuraInstance.IsAlive() ? currentAuraInstance : null;
    /// <summary>
    /// The passenger copy wins over the character while it is alive; null means neither exists.
    /// </summary>
    public Transform? ActiveRoot => passengerCloneRoot.IsAlive() ? passengerCloneRoot : currentCharacterRoot.IsAlive() ? currentCharacterRoot : null;

    /// <summary>Pulses this copy played (tests and the bench read it).</summary>
    public int PulsesPlayed { get; private set; }

    /// <summary>Pulses the server dropped for coming too fast (tests read it).</summary>
    public int DroppedPulses { get; private set; }

    protected override void Awake() => playerBase = GetComponent<PlayerBase>();

    public override void OnNetworkSpawn()
    {
        // A repeated spawn call returns here, so the handlers are not subscribed twice.
        if (!_clientBuild || _life is not null) return;
        playerBase ??= GetComponent<PlayerBase>();
        _life = new CancellationTokenSource();
        if (playerRepository is not null)
        {
            playerRepository.OnAuraChange += OnAuraChanged;
            _subscribed = true;
        }
        if (signalBus is not null)
        {
            // A failed subscription is logged and the spawn continues, so the delayed read below
            // still runs.
            try { _characterSpawned = signalBus.Subscribe<GameEvents.CharacterSpawned>(OnCharacterSpawned); }
            catch (Exception e) { Logger.LogError(e); }
        }
        ReadLater(_life.Token).Forget();
    }

    /// <summary>
    /// Fetches the key already stored for this avatar, which needs no change event to be seen. If
    /// an event has shown the same aura meanwhile, HandleAuraChanged finds nothing to do.
    /// </summary>
    private async Task ReadLater(CancellationToken token)
    {
        try { await World.Loop.Delay(FirstReadDelaySeconds, TimeKind.Scaled, cancellation: token); }
        catch (OperationCanceledException) { return; }
        if (IsDestroyed || playerBase is null || NetworkObject is null || playerRepository is null) return;
        if (playerRepository.TryGetByNetworkObject(NetworkObject, out var entry) && entry.Aura?.Get().value is { Length: > 0 } key)
            HandleAuraChanged(key);
    }

    public void OnAuraChanged(PlayerRepository.PlayerData playerData, string newValue)
    {
        // Changes of other players are filtered out by comparing with this avatar's owner.
        if (playerData.NetworkId == OwnerClientId) HandleAuraChanged(newValue);
    }

    public void OnCharacterSpawned(GameEvents.CharacterSpawned signal)
    {
        if (signal.clientId != OwnerClientId || signal.character is null) return;
        currentCharacterRoot = signal.character;
        EquipReceivers(signal.character);
        AttachToActiveRoot();
    }

    public void HandleAuraChanged(string? newValue)
    {
        newValue ??= "";
        // The same key is skipped only while its aura is alive; if the object was destroyed, for
        // instance along with a replaced model, the key loads again.
        if (string.Equals(newValue, currentAuraKey, StringComparison.Ordinal) && CurrentAuraInstance is not null) return;
        // Must be set before the load starts, because SpawnAuraAsync compares its own key with
        // this field after waiting.
        currentAuraKey = newValue;
        DestroyAura();
        if (newValue.Length == 0 || _life is null) return;
        SpawnAuraAsync(newValue, _life.Token).Forget();
    }

    private async Task SpawnAuraAsync(string auraKey, CancellationToken token)
    {
        try
        {
            if (auraLoader is null) return;
            var template = await auraLoader.LoadPrefab(auraKey);
            // Everything may have changed during the load. If "a" is still loading when "b"
            // arrives, the continuation for "a" sees a different current key and leaves without
            // creating anything.
            if (token.IsCancellationRequested || IsDestroyed || template is null || !string.Equals(currentAuraKey, auraKey, StringComparison.Ordinal)) return;
            // Covers a load that finishes with no living character root, such as before a
            // CharacterSpawned signal has come.
            if (!currentCharacterRoot.IsAlive()) currentCharacterRoot = GetComponentInChildren<PlayerReferenceSetter>(includeInactive: true)?.Transform;
            var root = ActiveRoot;
            var parent = AuraParentFinder.Find(root) ?? Transform;
            // Two loads of one key can overlap, as when AttachToActiveRoot runs during a load, and
            // both pass the key check. Removing the earlier instance here leaves a single aura.
            DestroyAura();
            var aura = World.Instantiate(template, parent, worldPositionStays: false);
            // Applies a state that was set while no instance existed.
            aura.SetActive(isAuraActive);
            currentAuraInstance = aura;
            if (root is not null) EquipReceivers(root);
        }
        catch (OperationCanceledException) { }
        catch (Exception e) { Logger.LogError(e); }
    }

    public void AttachToActiveRoot()
    {
        if (ActiveRoot is not { } root) return;
        // Keeping the local rather than the world position makes the aura sit on the new bone with
        // the same offset.
        if (CurrentAuraInstance is { } aura) aura.Transform.SetParent(AuraParentFinder.Find(root) ?? Transform, worldPositionStays: false);
        else if (currentAuraKey.Length > 0 && _life is not null) SpawnAuraAsync(currentAuraKey, _life.Token).Forget();
    }

    /// <summary>The mount's passenger view shows a copy of this player riding: the aura moves onto it.</summary>
    public void AttachToPassengerClone(Transform? cloneRoot)
    {
        // Stored before the null check, so a null argument clears the copy but moves nothing;
        // ReleasePassengerClone is the call that moves the aura back.
        passengerCloneRoot = cloneRoot;
        if (cloneRoot is null) return;
        EquipReceivers(cloneRoot);
        AttachToActiveRoot();
    }

    /// <summary>The copy goes away: the aura returns to the character. Another copy's release is ignored.</summary>
    public void ReleasePassengerClone(Transform? cloneRoot)
    {
        if (cloneRoot is null || cloneRoot != passengerCloneRoot) return;
        // Cleared first so that ActiveRoot falls back to the character when the aura is attached
        // again.
        passengerCloneRoot = null;
        AttachToActiveRoot();
    }

    /// <summary>
    /// Puts a receiver on the object of each animator, inactive ones included, and on the root even
    /// if it has no animator.
    /// </summary>
    private void EquipReceivers(Transform root)
    {
        Animators.Clear();
        root.GameObject.GetComponentsInChildren(true, Animators);
        foreach (var animator in Animators) Equip(animator.GameObject);
        Animators.Clear();
        Equip(root.GameObject);
    }

    private void Equip(GameObject go)
    {
        // Reuses an existing receiver, so equipping the same model repeatedly adds no second one
        // and only points it at this activator.
        var receiver = go.GetComponent<AuraAnimationEventReceiver>() ?? go.AddComponent<AuraAnimationEventReceiver>();
        receiver.SetActivator(this);
    }

    public void TriggerAura() => TriggerAura(DefaultTrigger);

    public void TriggerAuraPulse() => TriggerAura(PulseTrigger);

    public void OnAuraAnimationTrigger(string eventName) => TriggerAura(eventName);

    public void PlayAuraEffect(string effectName) => TriggerAura(effectName);

    public void TriggerAura(string? triggerName)
    {
        // With the aura hidden or missing no request is sent, so nothing counts against the
        // server's limit.
        if (!isAuraActive || CurrentAuraInstance is null) return;
        // A remote avatar's own clip raises the same event here; the owner's call plays it, so this one does not.
        if (!IsOwner || !IsSpawned) return;
        // A null name travels as an empty one, which ExecuteLocalPulse replaces with EmptyTrigger.
        _pulseRequest.Invoke(new FixedString64Bytes(triggerName ?? ""));
    }

    /// <summary>
    /// Counts requests in one-second windows, each opened by the first request after the last one
    /// ran out. Example: requests at 10.0, 10.1, 10.2 and 10.3 are passed on, those at 10.4 and
    /// 10.5 are dropped with one log line, and one at 11.0 starts a new count.
    /// </summary>
    private void OnPulseRequest(FixedString64Bytes name)
    {
        // Unscaled time keeps the limit the same when game time is slowed or paused.
        var now = World.Clock.UnscaledTime;
        if (now - _windowStart >= 1.0)
        {
            _windowStart = now;
            _windowCount = 0;
            _windowLogged = false;
        }
        if (_windowCount >= PulsesPerSecond)
        {
            DroppedPulses++;
            if (!_windowLogged) Logger.Log($"[Aura] pulses of client {OwnerClientId} come too fast; dropping them for a second");
            _windowLogged = true;
            return;
        }
        _windowCount++;
        _pulse.Invoke(name);
    }

    public void ExecuteLocalPulse(string? triggerName)
    {
        // A copy that has no living aura ignores the pulse and does not count it.
        if (CurrentAuraInstance is not { } aura) return;
        PulsesPlayed++;
        Particles.Clear();
        aura.GetComponentsInChildren(false, Particles);
        foreach (var particles in Particles)
            if (particles.IsActiveAndEnabled) particles.Play(withChildren: true);
        Particles.Clear();
        Animators.Clear();
        aura.GetComponentsInChildren(false, Animators);
        var name = string.IsNullOrEmpty(triggerName) ? EmptyTrigger : triggerName;
        foreach (var animator in Animators)
            if (animator.IsActiveAndEnabled && animator.HasController) animator.SetTrigger(name);
        Animators.Clear();
    }

    public void SetAuraActive(bool active)
    {
        // Remembered even when there is no instance, for SpawnAuraAsync to apply. Nothing is sent
        // over the network, so only this copy changes.
        isAuraActive = active;
        CurrentAuraInstance?.SetActive(active);
    }

    public void DeactivateAura() => SetAuraActive(false);

    public void ActivateAura()
    {
        // Read before the change so that activating an aura that is already active reports no
        // usage.
        var was = isAuraActive;
        SetAuraActive(true);
        if (!was) SendUsage();
    }

    public void ToggleAura()
    {
        SetAuraActive(!isAuraActive);
        if (isAuraActive) SendUsage();
    }

    private void SendUsage()
    {
        // Only the owner's copy reports, otherwise each client showing this avatar could report
        // the same use.
        if (IsOwner && currentAuraKey.Length > 0) auraTelemetryHelper?.SendAuraUsage(currentAuraKey);
    }

    private void DestroyAura()
    {
        if (currentAuraInstance is { } aura && !aura.IsDestroyed) Destroy(aura);
        // Cleared even if the object was already destroyed, so the field never keeps a dead
        // instance.
        currentAuraInstance = null;
    }

    protected override void OnDestroy()
    {
        // Cancelling before disposing ends the wait in ReadLater and makes a load in progress stop
        // at its token check instead of creating an aura for a destroyed avatar.
        _life?.Cancel();
        _life?.Dispose();
        _life = null;
        if (_subscribed)
        {
            try { playerRepository!.OnAuraChange -= OnAuraChanged; }
            catch (Exception) { /* the registry may already be gone with its scene */ }
            _subscribed = false;
        }
        _characterSpawned?.Dispose();
        _characterSpawned = null;
        DestroyAura();
        base.OnDestroy();
    }
}
