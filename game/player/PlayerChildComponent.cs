namespace Game.Player;

/// <summary>
/// Base of the networked objects attached under an avatar (mount, pet, aura holder), with their attach sequence:
/// once spawned it waits (at most <see cref="ParentWaitSeconds"/> of game time) for the parent the server or the
/// parent sync gives it, falls back to the owner's player object, then finds its <see cref="PlayerBase"/>, calls <see cref="OnPlayerBaseGet"/> once and
/// sits exactly on the avatar. Subclasses that override <see cref="OnNetworkSpawn"/> call the base first.
/// </summary>
public abstract class PlayerChildComponent : Platform.Net.Objects.NetworkBehaviour
{
    public const double ParentWaitSeconds = 5;

    private bool _attached;

    /// <summary>Makes a child from its template with its dependencies injected.</summary>
    public sealed class Factory : PlaceholderFactory<PlayerChildComponent>;

    /// <summary>The avatar this object sits under; null until attached.</summary>
    protected PlayerBase? playerBase;

    public PlayerBase? PlayerBase => playerBase;

    /// <summary>Called once, right after <see cref="PlayerBase"/> is set; derived objects start their work here.</summary>
    public virtual void OnPlayerBaseGet() { }

    public override void OnNetworkSpawn() => ForceToSetLocalPositionToZero();

    /// <summary>Starts the attach sequence and returns at once.</summary>
    public void ForceToSetLocalPositionToZero() => AttachAsync().Forget();

    private async Task AttachAsync()
    {
        if (_attached) return;
        try
        {
            var token = GameObject.LifetimeToken;
            await World.Loop.WaitUntil(() => Transform.Parent is not null, timeout: TimeSpan.FromSeconds(ParentWaitSeconds),
                timeoutKind: TimeKind.Scaled, cancellation: token);
            if (IsDestroyed || _attached) return;
            if (Transform.Parent is null)
            {
                if (NetworkManager is not { } manager || !manager.ConnectedClients.TryGetValue(OwnerClientId, out var owner)
                    || owner.PlayerObject is not { } player || !player) return;
                Transform.SetParent(player.Transform, worldPositionStays: true);
            }
            playerBase = Transform.Parent!.GameObject.GetComponentInParent<PlayerBase>(includeInactive: true);
            if (playerBase is null) return;
            _attached = true;
            OnPlayerBaseGet();
            Transform.LocalPosition = Vector3.Zero;
            Transform.LocalRotation = Quaternion.Identity;
            Transform.LocalScale = Vector3.One;
        }
        catch (OperationCanceledException)
        {
            // Destroyed while waiting: nothing to attach.
        }
        catch (Exception e)
        {
            Game.Core.Logger.LogError(e);
        }
    }
}
