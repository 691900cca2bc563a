/*
 * Locks a player's avatar and sets its speed on the server from two things that may arrive in
 * either order: the player's record and the avatar above this object. Initialize takes the owner
 * id from the parent network object, starts FindAvatar, and looks up the record or waits for it.
 * Follow and FindAvatar both lead to Apply, which does nothing until the avatar is known, so
 * whichever comes second brings the body up to date. OnDestroy undoes the effect.
 */
using Game.Player;
using Platform.Core.Roles;
using Platform.Engine.Physics;
using Platform.Net.Objects;

#pragma warning disable IDE1006 // field names as the arena's contracts give them

namespace Game.Minigames.FreezeTag;

/// <summary>
/// On the server, beside the per-player view: turns the player's mirrored record into physics. A frozen or stunned
/// player's body is static (its input moves it nowhere, nothing pushes it); the record's speed factor is written to
/// the avatar's server-written <c>multipleSpeed</c>. Removed with the child at the match's end, it leaves the body
/// dynamic at speed 1.
/// </summary>
public sealed class PlayerFreezeServerView : Behaviour
{
    public const string LogPrefix = "PlayerFreezeServerView";
    public const string NoPlayerBaseFormat = "{0}: PlayerBase component not found for client {1}";

    [InjectOptional] public ClientManager? clientManager;
    [InjectOptional] public ProgramRole? role;
    [InjectOptional] public LoggerCore? log;

    public ulong clientId;
    public PlayerBase? playerBase;
    public LocalInputManager? inputManager;

    private IDisposable? subscription;
    private IDisposable? addSubscription;
    /// <summary>
    /// The match record with the freeze and stun flags, not the queue's struct of the same name.
    /// Kept so that FindAvatar can apply it once the avatar is found.
    /// </summary>
    private PlayerData? followed;
    private bool initialised;

    private LoggerCore Log => log ?? Logger.Shared;

    private bool IsServer => GetMultiplayerType.IsServer(role);

    protected override void Start()
    {
        if (!IsServer)
        {
            EngineObject.Destroy(this);
            return;
        }
        Initialize();
    }

    /// <summary>Starts following the owner's record; the server manager calls it when it attaches the child itself.</summary>
    public void Initialize()
    {
        // Start may call this after a manager already has, and a second pass would subscribe
        // twice. A failed search for the network object leaves the flag false, so a later call
        // tries again.
        if (initialised) return;
        if (GetComponentInParent<NetworkObject>(includeInactive: true) is not { } net)
        {
            Log.LogError(new InvalidOperationException($"{LogPrefix}: its networked object was not found among its parents"));
            return;
        }
        clientId = net.OwnerClientId;
        FindAvatar().Forget();
        if (clientManager is { } manager)
        {
            if (manager.Players.TryGetValue(clientId, out var record)) Follow(record);
            // Replacements count as well as additions; otherwise a new record under the same id
            // would leave the old one in charge.
            addSubscription = Observable.Merge(manager.Players.ObserveAdd().Select(e => (e.Key, e.Value)),
                manager.Players.ObserveReplace().Select(e => (e.Key, Value: e.NewValue))).Subscribe(e =>
            {
                if (e.Key == clientId) Follow(e.Value);
            });
        }
        initialised = true;
    }

    private async Task FindAvatar()
    {
        try
        {
            // The parent may be set after this component starts. Destroying the object ends the
            // wait through its token.
            await World.Loop.WaitUntil(() => Transform.Parent is not null, cancellation: GameObject.LifetimeToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (IsDestroyed) return;
        playerBase = Transform.Parent!.GameObject.GetComponentInParent<PlayerBase>(includeInactive: true);
        inputManager = Transform.Parent.GameObject.GetComponentInParent<LocalInputManager>(includeInactive: true);
        if (playerBase is null || inputManager is null)
        {
            Log.Log(string.Format(CultureInfo.InvariantCulture, NoPlayerBaseFormat, LogPrefix, clientId));
            return;
        }
        if (followed is { } record) Apply(record);
    }

    private void Follow(PlayerData record)
    {
        subscription?.Dispose();
        followed = record;
        Apply(record);
        subscription = Observable.Merge(record.IsFreeze.Select(_ => Unit.Default), record.IsStun.Select(_ => Unit.Default),
            record.SpeedMultiplayer.Select(_ => Unit.Default)).Subscribe(_ => Apply(record));
    }

    private void Apply(PlayerData record)
    {
        if (playerBase is not { IsDestroyed: false } avatar || avatar.Rigidbody is not { } body) return;
        // Either flag locks: if a stun ends while the player is still frozen, the body stays
        // static.
        SetLocked(body, record.IsFreeze.Value || record.IsStun.Value);
        if (inputManager is { IsDestroyed: false } input) input.MultipleSpeed = record.SpeedMultiplayer.Value;
    }

    private static void SetLocked(Rigidbody2D body, bool locked)
    {
        if (locked)
        {
            if (body.BodyType == BodyType2D.Static) return;
            // Cleared so that no earlier speed is left over for when the body becomes dynamic
            // again.
            body.Velocity = System.Numerics.Vector2.Zero;
            body.BodyType = BodyType2D.Static;
        }
        else if (body.BodyType == BodyType2D.Static) body.BodyType = BodyType2D.Dynamic;
    }

    protected override void OnDestroy()
    {
        subscription?.Dispose();
        addSubscription?.Dispose();
        subscription = addSubscription = null;
        followed = null;
        // Without initialisation this component has not touched the avatar, as on a client where
        // Start destroys it, so there is nothing to restore.
        if (!initialised) return;
        if (inputManager is { IsDestroyed: false } input) input.MultipleSpeed = 1f;
        if (playerBase is { IsDestroyed: false, Rigidbody: { } body }) SetLocked(body, false);
    }
}
