/*
 * Shows one player's match record as visuals and sounds on clients; a host or server skips the
 * spawn and despawn work. OnNetworkSpawn looks for the owner's record, at once or when it is
 * added, and Subscribe draws its current state, then follows its changes through the step methods.
 * The avatar may turn up after the record, so OnPlayerBaseGet repeats the shadow. OnNetworkDespawn
 * and, on the owner's device, OnClientStopped give back the item and the HUD, and OnDestroy drops
 * the subscriptions.
 */
using Game.Net.Server;
using Game.Player;
using ChangeBackpackItemVisibility = Game.Progression.Consumables.ChangeBackpackItemVisibility;
using Game.UI.Snacks;
using Platform.Core.Broker;
using Platform.Engine.Animation;
using Platform.Engine.Audio;

#pragma warning disable IDE1006 // field names as the view's template gives them

namespace Game.Minigames.FreezeTag;

/// <summary>
/// The per-player child object a match attaches under each player's avatar. On every client it shows that player's
/// state from its mirrored record: the ice while frozen, the stun, the team's shadow; on the owner's device also
/// the costume, the role's sound and notice, and the blocked invisibility item. Its server part is
/// <see cref="PlayerFreezeServerView"/>.
/// </summary>
public class PlayerFreezeTagView : PlayerChildComponent
{
    public const string UserIsAttacker = "گرگ شدین برین دنبال بره‌ها!";
    public const string UserIsDefender = "بره شدین از دست گرگ‌ها فرار کنین!";
    public const string FreezeParameter = "freeze";
    public const int InvisibilityItemId = 9;
    /// <summary>
    /// Seconds the ice object stays visible after a thaw, counted without regard to time scale.
    /// </summary>
    public const float ThawDelay = 0.3f;
    public static readonly Color BlueShadow = new(0, 0, 1, 1);
    public static readonly Color RedShadow = new(1, 0, 0, 1);
    public static readonly Color NoShadow = new(0, 0, 0, 1);

    public Animator? freezeEffect;
    public GameObject? freezeObject;
    public GameObject? stunEffect;
    public PlayerFreezeTagSound? playerFreezeTagSound;
    [InjectOptional(Id = HudIds.TopLeft)] public RectTransform? topLeftHUD;
    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public IProfileRepository? profileRepository;
    [InjectOptional] public ClientManager? clientManager;
    [InjectOptional] public IPublisher<ChangeBackpackItemVisibility>? backpackVisibility;
    [InjectOptional] public SnackWithText.Factory? snackFactory;
    [InjectOptional] public Toolbar.Manager? toolbar;
    [InjectOptional] public LoggerCore? log;
    [InjectOptional] public IPlayerRepository? playerRepository;

    private PlayerData? freezeTagData;
    private string? skinBefore;
    /// <summary>
    /// The freeze state last shown, which lets FreezeStep skip repeats. It starts false, so a first
    /// unfrozen record leaves the ice and its animator untouched.
    /// </summary>
    private bool isFreezeOldValue;
    private IDisposable? skinHandler;
    private IDisposable? disposable;
    private IDisposable? additions;
    private NetworkManagerHook? stopHook;
    private Platform.Core.Tween.TweenHandle thaw;

    /// <summary>The owner's mirrored record, once found.</summary>
    public PlayerData? Record => freezeTagData;

    /// <summary>Whether the ice shows.</summary>
    public bool IceShown => IceObject is { ActiveSelf: true };

    /// <summary>
    /// Falls back to the animator's own object when no separate ice object is set.
    /// </summary>
    private GameObject? IceObject => freezeObject ?? freezeEffect?.GameObject;

    private bool IsLocalOwner => IsOwner && !IsServer;

    private LoggerCore Log => log ?? Logger.Shared;

    public override void OnNetworkSpawn()
    {
        if (IsClient && !IsServer)
        {
            // What the avatar wore before the costume, for an account that names no equipped skin.
            if (IsOwner && playerRepository is not null && playerRepository.TryGetByNetworkId(OwnerClientId, out var entry))
                skinBefore = entry.Skin?.Get().value;
            // Comes after skinBefore is read: Subscribe can fire the costume's skin change at
            // once, and a later read could then return the costume.
            StartClientSetup();
            BlockInvisibility(false);
            if (IsOwner)
            {
                if (NetworkManager is { } manager) stopHook = new NetworkManagerHook(manager, OnClientStopped);
            }
            else if (playerFreezeTagSound is not null)
            {
                // Only the owner's own device plays the role sounds.
                EngineObject.Destroy(playerFreezeTagSound.GameObject);
                playerFreezeTagSound = null;
            }
        }
        base.OnNetworkSpawn();
    }

    private void StartClientSetup()
    {
        if (clientManager is not { } manager) return;
        if (manager.Players.TryGetValue(OwnerClientId, out var record)) Subscribe(record);
        additions = manager.Players.ObserveAdd().Subscribe(e =>
        {
            if (e.Key == OwnerClientId) Subscribe(e.Value);
        });
    }

    private void Subscribe(PlayerData record)
    {
        // Drops the previous record's handlers, so that a second call does not leave two records
        // driving one avatar.
        skinHandler?.Dispose();
        disposable?.Dispose();
        freezeTagData = record;
        if (IsLocalOwner)
        {
            var handlers = new CompositeDisposable(2);
            // An empty id would be written as the avatar's replicated skin and show it with no model.
            record.SkinId.Subscribe(skin =>
            {
                if (!string.IsNullOrEmpty(skin)) signalBus?.TryFire(new GameEvents.PlayerSkinChange(skin));
            }).AddTo(handlers);
            skinHandler = handlers;
            // Unlike the flags below, role and skin are subscribed without a skip, so a role
            // already assigned gives its sound and notice at once.
            record.Role.Subscribe(RoleStep).AddTo(handlers);
        }
        // A player already frozen when the record is found gets still ice, with no freeze
        // animation.
        if (record.IsFreeze.Value) ShowIceAtOnce();
        else FreezeStep(false);
        StunStep(record.IsStun.Value);
        SetShadow(record.TeamId.Value);
        var all = new CompositeDisposable(3);
        // The current values were applied just above; Skip(1) drops the copy that each property
        // sends on subscribing.
        record.IsFreeze.Skip(1).Subscribe(FreezeStep).AddTo(all);
        record.IsStun.Skip(1).Subscribe(StunStep).AddTo(all);
        record.TeamId.Skip(1).Subscribe(SetShadow).AddTo(all);
        disposable = all;
    }

    public override void OnPlayerBaseGet()
    {
        // SetShadow did nothing if Subscribe ran before the avatar was known, so the colour is set
        // again here.
        if (freezeTagData is { } record) SetShadow(record.TeamId.Value);
    }

    private void SetShadow(byte teamId)
    {
        if (playerBase is not { IsDestroyed: false } avatar) return;
        // Team 0 is blue; any other number is red.
        avatar.SetShadowColor(teamId == 0 ? BlueShadow : RedShadow);
    }

    private void FreezeStep(bool frozen)
    {
        Transform.LocalPosition = System.Numerics.Vector3.Zero;
        // Comes after the recentring, so even a repeated state puts the object back at its
        // parent's origin.
        if (frozen == isFreezeOldValue) return;
        // Cancels a pending hide. If a player thaws and is frozen again 0.2 s later, the hide due
        // at 0.3 s would otherwise remove the new ice.
        thaw.Kill();
        if (freezeEffect is not null)
        {
            freezeEffect.SetBool(FreezeParameter, frozen);
            freezeEffect.Enabled = frozen;
        }
        // Showing is immediate, hiding waits for ThawDelay. The ice may be destroyed during that
        // wait, hence the check inside the callback.
        if (frozen) IceObject?.SetActive(true);
        else if (IceObject is { } ice)
            thaw = UISystem.Get(World).Tweens.DelayedCall(ThawDelay, () => { if (!ice.IsDestroyed) ice.SetActive(false); }, ignoreTimeScale: true);
        isFreezeOldValue = frozen;
    }

    private void ShowIceAtOnce()
    {
        Transform.LocalPosition = System.Numerics.Vector3.Zero;
        thaw.Kill();
        if (freezeEffect is not null)
        {
            freezeEffect.SetBool(FreezeParameter, true);
            // With the animator off the ice simply stands there, whereas FreezeStep(true) turns
            // the animator on.
            freezeEffect.Enabled = false;
        }
        IceObject?.SetActive(true);
        // Without this, the later FreezeStep(false) would look like a repeat and the ice would
        // stay.
        isFreezeOldValue = true;
    }

    private void StunStep(bool stunned)
    {
        Transform.LocalPosition = System.Numerics.Vector3.Zero;
        stunEffect?.SetActive(stunned);
    }

    private void RoleStep(Rule role)
    {
        Transform.LocalPosition = System.Numerics.Vector3.Zero;
        // None gives no sound or notice; any role other than Attacker is treated as a sheep.
        if (role == Rule.None) return;
        try
        {
            if (role == Rule.Attacker) playerFreezeTagSound?.PlayWolfSound();
            else playerFreezeTagSound?.PlaySheepSound();
        }
        catch (Exception e)
        {
            Log.LogError(e);
        }
        // Has its own try, so a failing sound does not cost the player the notice.
        try { snackFactory?.Create(new NormalSnackData { Body = role == Rule.Attacker ? UserIsAttacker : UserIsDefender }); }
        catch (Exception e) { Log.LogError(e); }
    }

    /// <summary>
    /// The argument is the item's visibility, not the block: false hides the item, true brings it
    /// back. A failed publish is logged so that the spawn or despawn around it goes on.
    /// </summary>
    private void BlockInvisibility(bool visible)
    {
        if (!IsOwner) return;
        try { backpackVisibility?.Publish(new ChangeBackpackItemVisibility(InvisibilityItemId, visible)); }
        catch (Exception e) { Log.LogError(e); }
    }

    private void ResetHud()
    {
        signalBus?.TryFire(new GameEvents.ChangeUserCounterEnabled(true));
        HudIds.ShowTopLeft(topLeftHUD, true);
        try { toolbar?.SetDefaultTabs(); }
        catch (Exception e) { Log.LogError(e); }
    }

    public override void OnNetworkDespawn()
    {
        if (!IsClient || IsServer) return;
        // Precedes the avatar check, so the item comes back even when the avatar is already
        // destroyed.
        BlockInvisibility(true);
        if (playerBase is not { IsDestroyed: false } avatar) return;
        avatar.SetShadowColor(NoShadow);
        if (!IsOwner) return;
        var own = profileRepository?.Account.CurrentValue?.Equipment?.Skin;
        // The account's equipped skin wins over skinBefore. If both are empty, no skin signal is
        // sent.
        if (string.IsNullOrEmpty(own)) own = skinBefore;
        if (!string.IsNullOrEmpty(own)) signalBus?.TryFire(new GameEvents.PlayerSkinChange(own));
        ResetHud();
        stopHook?.Dispose();
        stopHook = null;
    }

    /// <summary>
    /// Reached through stopHook, which is set for the owner alone. Unlike OnNetworkDespawn it
    /// leaves skin and shadow as they are.
    /// </summary>
    private void OnClientStopped()
    {
        BlockInvisibility(true);
        ResetHud();
        stopHook?.Dispose();
        stopHook = null;
    }

    protected override void OnDestroy()
    {
        // A hide still pending would otherwise fire after this view is gone.
        thaw.Kill();
        additions?.Dispose();
        skinHandler?.Dispose();
        disposable?.Dispose();
        stopHook?.Dispose();
        base.OnDestroy();
    }

    /// <summary>The client-stopped notification, held until disposed.</summary>
    private sealed class NetworkManagerHook : IDisposable
    {
        private readonly Platform.Net.Session.NetworkManager manager;
        /// <summary>
        /// Kept because unsubscribing needs the same delegate; a second lambda written in Dispose
        /// would not match the first.
        /// </summary>
        private readonly Action<bool> handler;

        public NetworkManagerHook(Platform.Net.Session.NetworkManager manager, Action stopped)
        {
            this.manager = manager;
            handler = _ => stopped();
            manager.OnClientStopped += handler;
        }

        public void Dispose() => manager.OnClientStopped -= handler;
    }
}

/// <summary>The owner's role sounds: a wolf's for the wolves, a sheep's for the sheep, each played once.</summary>
public sealed class PlayerFreezeTagSound : Behaviour
{
    public AudioClip? sheepSound;
    public AudioClip? wolfSound;
    public AudioSource? audioSource;
    public string sheepSoundKey = "";
    public string wolfSoundKey = "";
    [InjectOptional] public Platform.Content.Runtime.BuiltInResources? builtIn;

    /// <summary>
    /// The loaded clip is kept in the field. A load that gives null is not remembered, so the next
    /// call tries again.
    /// </summary>
    public void PlaySheepSound() => Play(sheepSound ??= Load(sheepSoundKey));

    public void PlayWolfSound() => Play(wolfSound ??= Load(wolfSoundKey));

    private AudioClip? Load(string key) => key.Length == 0 || builtIn is null ? null : builtIn.Load<AudioClip>(key);

    private void Play(AudioClip? clip)
    {
        var source = audioSource ??= GetComponent<AudioSource>();
        // A missing clip or audio source means silence, not an error.
        if (clip is null || source is null) return;
        source.PlayOneShot(clip);
    }
}

/// <summary>The per-player view's template, as the game's installer binds it.</summary>
public sealed record FreezeTagPlayerViewTemplate(Template Template);
