using Game.Player;
using Platform.Engine.Physics;
using Platform.Engine.Tweens;
using Platform.Net.Objects;
using Platform.Net.Serialization;

#pragma warning disable IDE1006 // field names as the match's contracts give them

namespace Game.Minigames.Park;

/// <summary>The park's wolf chase: its settings, its player entries, the wolf's touch and the ids that its calls carry.</summary>
public static partial class Tag
{
    public const string GameKey = "tag";
    public const string PlayerTag = "Player";

    /// <summary>The match's settings, set on the scene object.</summary>
    public sealed class MatchConfig
    {
        public int minPlayerCount = 3;
        public int capacity = 5;
        public int time = 120;
        public int wolfStunTime = 2;
    }

    /// <summary>One entry of the match's list: the avatar, its owner, the user id the registry gave and the board's name and skin.</summary>
    public abstract class Player(PlayerBase playerBase, string name, string skin, string? nakamaId)
    {
        public float speed;
        public readonly ulong id = playerBase.OwnerClientId;
        public readonly string? nakamaId = nakamaId;
        public readonly string name = name;
        public readonly string skin = skin;
        public readonly PlayerBase playerBase = playerBase;

        public virtual float GetSpeed() => speed;
    }

    public sealed class Runner(PlayerBase playerBase, string name, string skin, string? nakamaId) : Player(playerBase, name, skin, nakamaId);

    /// <summary>The chaser. Its handler's contacts go to <see cref="onCollision"/>; <see cref="Release"/> ends them.</summary>
    public sealed class Wolf : Player
    {
        public readonly CollisionHandler collisionHandler;
        public readonly Action<PlayerBase> onCollision;
        private readonly Action<PlayerBase> _collision;

        public Wolf(PlayerBase playerBase, CollisionHandler collisionHandler, Action<PlayerBase> onCollision, string name, string skin, string? nakamaId)
            : base(playerBase, name, skin, nakamaId)
        {
            this.collisionHandler = collisionHandler;
            this.onCollision = onCollision;
            _collision = Collision;
            collisionHandler.collision += _collision;
        }

        public void Collision(PlayerBase otherPlayer) => onCollision(otherPlayer);

        /// <summary>Unsubscribes and removes the handler at once: a stale handler must never report another match's contacts.</summary>
        public void Release()
        {
            collisionHandler.collision -= _collision;
            if (!collisionHandler.IsDestroyed) EngineObject.Destroy(collisionHandler);
        }
    }

    /// <summary>
    /// On the wolf's avatar (server only): reports physical contacts with other avatars once
    /// <see cref="ArmSeconds"/> have passed, and grants its owner the chaser's speed factor while it stands.
    /// </summary>
    public sealed class CollisionHandler : Behaviour, IChaserSpeedGrant
    {
        public const float ArmSeconds = 2.0f;

        public Action<PlayerBase>? collision;
        public bool canCollide;
        public float timer = 2;
        private Platform.Core.Tween.TweenHandle _arm;

        public bool GrantsChaserSpeed => !IsDestroyed;

        protected override void Start() =>
            _arm = TransformTweens.ManagerOf(World).DelayedCall(ArmSeconds, () =>
            {
                if (!IsDestroyed) canCollide = true;
            }, Platform.Core.Frame.TimeKind.Unscaled);

        protected override void OnCollisionEnter2D(Collision2D contact)
        {
            if (!canCollide || !contact.GameObject.CompareTag(PlayerTag)) return;
            if (contact.GameObject.GetComponentInParent<PlayerBase>() is not { } other || ReferenceEquals(other.GameObject, GameObject)) return;
            collision?.Invoke(other);
        }

        protected override void OnDestroy() => _arm.Kill();
    }

    /// <summary>Client ids on the wire: a presence byte, a packed count (at most <see cref="MaxCount"/>), then the packed ids.</summary>
    public record struct PlayerIds(ulong[]? ids) : INetworkSerializable
    {
        public const int MaxCount = 64;

        public void NetworkSerialize(BufferSerializer serializer)
        {
            var present = ids is not null;
            serializer.SerializeValue(ref present);
            if (!present)
            {
                ids = null;
                return;
            }
            var count = (uint)(ids?.Length ?? 0);
            serializer.SerializeVarUInt(ref count);
            if (count > MaxCount) throw new NetSerializationException($"{count} player ids, at most {MaxCount}");
            if (serializer.IsReader) ids = new ulong[count];
            for (var i = 0; i < count; i++)
            {
                var v = ids![i];
                serializer.SerializeVarUInt(ref v);
                ids[i] = v;
            }
        }
    }

    /// <summary>A join request: the player's client id, then the name and skin that the server replaces by the registry's.</summary>
    public record struct JoinRequest(ulong playerID, FixedString64Bytes name, FixedString32Bytes skin) : INetworkSerializable
    {
        public void NetworkSerialize(BufferSerializer serializer)
        {
            var id = playerID;
            var n = name;
            var s = skin;
            serializer.SerializeVarUInt(ref id);
            serializer.SerializeValue(ref n);
            serializer.SerializeValue(ref s);
            (playerID, name, skin) = (id, n, s);
        }
    }

    /// <summary>Places an avatar at <paramref name="at"/> at once, on its body and its replicated transform.</summary>
    internal static void Place(PlayerBase avatar, Vector3 at)
    {
        if (avatar.IsDestroyed) return;
        var target = new Vector2(at.X, at.Y);
        if (avatar.GetComponent<Rigidbody2D>() is { } body)
        {
            body.Position = target;
            body.Velocity = Vector2.Zero;
        }
        if (avatar.GetComponent<NetworkTransform>() is { IsAuthority: true } synced) synced.Teleport(target);
        else avatar.Transform.Position = new Vector3(target, avatar.Transform.Position.Z);
    }
}
