/*
 * Shows the rider in a mount's second seat as a local copy of that rider's skin model, parented to
 * the seat container. Spawn records the passenger and mount, then CheckFlow waits until the
 * passenger's avatar is known before Build loads the skin and seat offset, swaps the copy in and
 * starts ApplyRideClip. Skin changes enter Build directly, and TryDespawnCharacter clears the
 * seat. Build and ApplyRideClip hold the spawnVersion they began with across their awaits and stop
 * when it has moved on, so whatever outdates a build must increment it.
 */
using Game.Content;
using Game.Player;
using Game.Player.Animation;
using Game.Player.Skin;
using Platform.Core.Roles;
using Platform.Engine.Animation;
using Platform.Net.Objects;

namespace Game.Cosmetics;

/// <summary>
/// Draws this driver's passenger on its mount: a local copy of the passenger's skin model at the seat, playing the
/// ride clip and wearing the passenger's aura. Client builds only; the copy is never networked. Every start and every
/// removal bumps a version, so a build that finishes for an older one is dropped.
/// </summary>
public sealed class MountPassengerView : NetworkBehaviour, IMountPassengerView
{
    public const string RideClipKey = Mount.Player.Spawner.RideClipName;

    /// <summary>Where the copy sits when the mount's seat is unknown.</summary>
    public static readonly Vector3 FallbackOffset = new(-1, 1, 0);

    [SerializeField] private Transform? mountPassengerContainer = null;

    private ISkinModelSource? skinLoader;
    private IMountSource? mountLoader;
    private IPlayerRepository? playerRepository;
    private SignalBus? signalBus;
    private bool _clientBuild = true;

    private GameObject? passengerObject;
    private AuraActivator? passengerAura;
    /// <summary>
    /// 0 means no passenger; the signal handlers and CheckFlow then do nothing.
    /// </summary>
    private ulong passengerId;
    /// <summary>
    /// Set only when Build swaps a copy in, so a skin that is still loading does not count as worn.
    /// </summary>
    private string? passengerSkinId;
    private Vector3 offset;
    private string mountId = "";
    /// <summary>
    /// Raised by Spawn and lowered once CheckFlow finds the avatar ready, so repeated spawn signals
    /// do not start the same build again.
    /// </summary>
    private bool isWaitingForSpawn;
    private bool dataReady;
    private int spawnVersion;
    private IDisposable? _characterSpawned;
    private bool _skinSubscribed;
    private DirectionChanger? _direction;
    /// <summary>
    /// Kept so that OnDestroy removes the very delegate that was added; non-null also marks the
    /// facing as already subscribed.
    /// </summary>
    private Platform.Net.Variables.OnValueChangedDelegate<bool>? _facing;

    [Inject]
    public void Construct([InjectOptional] ISkinModelSource? skins, [InjectOptional] IMountSource? mounts,
        [InjectOptional] IPlayerRepository? players, [InjectOptional] SignalBus? signals, [InjectOptional] ProgramRole? role,
        [InjectOptional] Game.Content.SkinLoader? loader = null)
    {
        // The client binds only the loader; the skin model reads it the same way.
        skinLoader = skins ?? (loader is null ? null : new SkinLoaderModelSource(loader));
        mountLoader = mounts;
        playerRepository = players;
        signalBus = signals;
        _clientBuild = GetMultiplayerType.IsClient(role);
    }

    /// <summary>The copy shown, if any.</summary>
    public GameObject? PassengerObject => passengerObject.IsAlive() ? passengerObject : null;

    public ulong PassengerId => passengerId;

    public string? PassengerSkinId => passengerSkinId;

    /// <summary>
    /// Without an assigned container the copy hangs on this object's own transform, whose scale
    /// Face leaves alone.
    /// </summary>
    public Transform Container => mountPassengerContainer ?? Transform;

    protected override void Awake()
    {
        if (!_clientBuild) return;
        try
        {
            if (signalBus is not null) _characterSpawned = signalBus.Subscribe<GameEvents.CharacterSpawned>(OnCharacterSpawned);
            if (playerRepository is not null)
            {
                playerRepository.OnSkinChange += OnSkinChange;
                // Set after the handler is added, so OnDestroy removes it only if Awake got this
                // far.
                _skinSubscribed = true;
            }
        }
        catch (Exception e) { Logger.LogError(e); }
    }

    public override void OnNetworkSpawn()
    {
        _direction ??= GetComponent<DirectionChanger>();
        if (!_clientBuild || _direction is null || _facing is not null) return;
        // The copy mirrors with the driver, as the mount object does.
        _facing = (_, right) => Face(right);
        _direction.DirectionVariable.OnValueChanged += _facing;
        // The handler hears only later changes, so the current direction is applied by hand.
        Face(_direction.Direction);
    }

    protected override void OnDestroy()
    {
        // Makes a load still in flight give up when it resumes.
        spawnVersion++;
        ReleaseAura();
        _characterSpawned?.Dispose();
        _characterSpawned = null;
        if (_skinSubscribed && playerRepository is not null) playerRepository.OnSkinChange -= OnSkinChange;
        _skinSubscribed = false;
        if (_facing is not null && _direction is not null) _direction.DirectionVariable.OnValueChanged -= _facing;
        _facing = null;
        base.OnDestroy();
    }

    public void Spawn(ulong passengerId, string? mountId)
    {
        if (!_clientBuild) return;
        // Must run before the fields are overwritten, because the removal zeroes passengerId.
        // Going from passenger 7 to 9, or to 0, removes the copy at once; 7 again with another
        // mount keeps it until Build replaces it.
        if (this.passengerId != 0 && passengerId != this.passengerId) TryDespawnCharacter();
        this.mountId = mountId ?? "";
        this.passengerId = passengerId;
        if (passengerId == 0 || this.mountId.Length == 0) return;
        isWaitingForSpawn = true;
        CheckFlow();
    }

    public void TryDespawnCharacter()
    {
        spawnVersion++;
        isWaitingForSpawn = false;
        // The aura is released before the copy is destroyed, since ReleaseAura needs a live copy
        // to release it from.
        ReleaseAura();
        DestroyCopy();
        passengerSkinId = null;
        passengerId = 0;
    }

    private void CheckFlow()
    {
        // The avatar may exist before Spawn is called, which HasPlayerObject catches, or appear
        // later, which the CharacterSpawned signal reports through dataReady.
        if (!isWaitingForSpawn || passengerId == 0 || !(dataReady || HasPlayerObject(passengerId))) return;
        // The wait ends even if the entry or skin turns out to be missing below; a later
        // OnSkinChange can still start a build.
        isWaitingForSpawn = false;
        if (playerRepository is null || !playerRepository.TryGetByNetworkId(passengerId, out var entry)) return;
        if (entry.Skin?.Get() is not (true, { Length: > 0 } skin)) return;
        Build(skin).Forget();
    }

    private bool HasPlayerObject(ulong clientId) =>
        NetworkManager is { } manager && manager.ConnectedClients.TryGetValue(clientId, out var client) && client.PlayerObject is not null;

    private void OnCharacterSpawned(GameEvents.CharacterSpawned signal)
    {
        if (passengerId == 0 || signal.clientId != passengerId) return;
        dataReady = true;
        CheckFlow();
    }

    private void OnSkinChange(PlayerRepository.PlayerData player, string skin)
    {
        if (passengerId == 0 || player.NetworkId != passengerId || skin.Length == 0) return;
        if (string.Equals(skin, passengerSkinId, StringComparison.Ordinal)) return;
        // The old copy stays until the new one replaces it.
        Build(skin).Forget();
    }

    private async Task Build(string skinId)
    {
        // Version, passenger and mount are captured before the first await, because the fields can
        // change while the templates load.
        var version = ++spawnVersion;
        var forPassenger = passengerId;
        var forMount = mountId;
        if (forPassenger == 0 || skinLoader is null) return;
        try
        {
            var skin = await skinLoader.LoadPrefab(skinId);
            // A missing skin template leaves the copy now shown in place.
            if (skin is null) return;
            Vector3 seat;
            // A failure to read the seat stays inside this block: it is logged and the passenger
            // is still drawn, at FallbackOffset.
            try
            {
                var mount = mountLoader is null ? null : await mountLoader.LoadPrefab(forMount);
                if (mount is null) throw new InvalidOperationException($"No mount template for '{forMount}'.");
                // Parentless, so the seat reads in the mount's own space, unmirrored.
                var probe = World.Instantiate(mount);
                // The probe exists only to read the offset, and the finally removes it even when
                // it has no MountView.
                try
                {
                    seat = probe.GetComponent<MountView>()?.PassengerOffsetPosition
                        ?? throw new InvalidOperationException($"The mount template '{forMount}' has no MountView.");
                }
                finally { DestroyImmediate(probe); }
            }
            catch (Exception e)
            {
                seat = FallbackOffset;
                Logger.LogError(e);
            }
            // Checked after the last await and before the scene is touched. With two quick skin
            // changes numbered 4 and 5, build 4 sees 5 here and returns, whichever load finishes
            // first.
            if (IsDestroyed || version != spawnVersion || forPassenger != passengerId) return;
            ReleaseAura();
            DestroyCopy();
            passengerSkinId = skinId;
            var copy = World.Instantiate(skin, Container);
            passengerObject = copy;
            offset = seat;
            copy.Transform.LocalPosition = offset;
            AttachAura(copy.Transform);
            // Not awaited, so the copy is visible before its ride clip has loaded.
            ApplyRideClip(copy, forMount, version).Forget();
        }
        catch (OperationCanceledException) { }
        catch (Exception e) { Logger.LogError(e); }
    }

    private async Task ApplyRideClip(GameObject copy, string forMount, int version)
    {
        if (mountLoader is null) return;
        try
        {
            var clip = await mountLoader.LoadAnimation(forMount);
            // The copy may have been replaced or removed during the load; its clip is then no
            // longer wanted.
            if (copy.IsDestroyed || version != spawnVersion) return;
            if (copy.GetComponentInChildren<AnimationClipSetter>(includeInactive: true) is not { } setter) return;
            setter.SetAnimationClip(new Dictionary<string, AnimationClip?> { [RideClipKey] = clip });
            copy.GetComponentInChildren<Animator>(includeInactive: true)?.SetBool(AnimationClipSetter.MountHash, true);
        }
        catch (Exception e) { Logger.LogError(e); }
    }

    private void AttachAura(Transform copy)
    {
        if (playerRepository is null || !playerRepository.TryGetByNetworkId(passengerId, out var entry)) return;
        if (entry.NetworkObject?.GetComponent<AuraActivator>() is not { } aura) return;
        // The aura belongs to the passenger's own avatar, not to the copy, so it is remembered
        // here to be told when the copy goes.
        passengerAura = aura;
        aura.AttachToPassengerClone(copy);
    }

    private void ReleaseAura()
    {
        if (passengerAura is { IsDestroyed: false } aura && PassengerObject is { } copy) aura.ReleasePassengerClone(copy.Transform);
        passengerAura = null;
    }

    private void DestroyCopy()
    {
        var copy = passengerObject;
        passengerObject = null;
        if (copy is { IsDestroyed: false }) Destroy(copy);
    }

    private void Face(bool right)
    {
        if (mountPassengerContainer is not { } container) return;
        var s = container.LocalScale;
        var x = MathF.Abs(s.X);
        // Facing right is the mirrored side. Starting from the absolute value makes repeated calls
        // harmless: a width of 2 gives -2 for right and 2 for left, whatever the sign was before.
        container.LocalScale = new Vector3(right ? -x : x, s.Y, s.Z);
    }
}
