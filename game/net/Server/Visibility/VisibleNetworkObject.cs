using Platform.Engine.Scene;
using Platform.Net.Objects;
using Platform.Net.Session;

namespace Game.Net.Server.Visibility;

/// <summary>
/// Decides on the server, every network tick, which clients receive this avatar: those whose own player stands within
/// a 25 × 15 box around it, and its followers. Attached children are shown, parented and hidden with it.
/// </summary>
public sealed class VisibleNetworkObject : NetworkBehaviour
{
    public const uint VisibilityDistanceX = 25;
    public const uint VisibilityDistanceY = 15;

    private readonly HashSet<ulong> followers = [];
    private readonly Dictionary<Type, PlayerChildComponent> childComponents = [];
    private NetworkManager? _ticking;
    private Func<ulong, bool>? _rule;

    public IReadOnlyCollection<ulong> Followers => followers;

    public IReadOnlyDictionary<Type, PlayerChildComponent> Children => childComponents;

    /// <summary>The visibility rule. A client without a player object sees the avatar only as a follower.</summary>
    public bool CheckVisibility(ulong clientId)
    {
        if (NetworkObject is not { IsSpawned: true } self) return false;
        if (followers.Contains(clientId)) return true;
        var manager = self.NetworkManager;
        if (manager is null || !manager.ConnectedClients.TryGetValue(clientId, out var client) || client.PlayerObject is not { } player) return false;
        var a = player.GameObject.Transform.Position;
        var b = GameObject.Transform.Position;
        return MathF.Abs(a.X - b.X) <= VisibilityDistanceX && MathF.Abs(a.Y - b.Y) <= VisibilityDistanceY;
    }

    /// <summary>
    /// Server only. The caller (friend navigation) checks that the follower id is the calling client's own and that
    /// the avatar is in this city; the server has no source of friendships, so no friendship is checked.
    /// </summary>
    public void AddToFollowers(ulong clientId)
    {
        if (IsServer) followers.Add(clientId);
    }

    /// <summary>Server only; the avatar hides at the next tick when the client is out of the box.</summary>
    public void RemoveFromFollowers(ulong clientId)
    {
        if (IsServer) followers.Remove(clientId);
    }

    public override void OnNetworkSpawn()
    {
        if (!IsServer || NetworkManager is not { } manager || NetworkObject is not { } self) return;
        _rule ??= CheckVisibility;
        self.CheckObjectVisibility = _rule;
        _ticking = manager;
        manager.NetworkTickSystem.Tick += OnNetworkTick;
    }

    public override void OnNetworkDespawn()
    {
        if (NetworkObject is { } self && ReferenceEquals(self.CheckObjectVisibility, _rule)) self.CheckObjectVisibility = null;
        if (_ticking is { } manager) manager.NetworkTickSystem.Tick -= OnNetworkTick;
        _ticking = null;
    }

    /// <summary>One visibility pass over every connected client.</summary>
    public void OnNetworkTick()
    {
        if (NetworkObject is not { IsSpawned: true } self || self.NetworkManager is not { IsServer: true } manager) return;
        // The clients' player positions are read once per tick for all avatars, not once per avatar and client.
        var frame = ClientPositions.For(manager);
        var me = GameObject.Transform.Position;
        var hasFollowers = followers.Count > 0;
        for (var i = 0; i < frame.Count; i++)
        {
            var c = frame.Ids[i];
            var visible = (hasFollowers && followers.Contains(c))
                || (frame.HasPlayer[i] && MathF.Abs(frame.X[i] - me.X) <= VisibilityDistanceX && MathF.Abs(frame.Y[i] - me.Y) <= VisibilityDistanceY);
            var observed = self.IsNetworkVisibleTo(c);
            if (visible == observed) continue;
            if (!visible)
            {
                self.NetworkHide(c);
                foreach (var child in childComponents.Values)
                    if (child.NetworkObject is { IsSpawned: true } o && o.IsNetworkVisibleTo(c)) o.NetworkHide(c);
            }
            else
            {
                self.NetworkShow(c);
                foreach (var child in childComponents.Values)
                {
                    if (child.NetworkObject is not { IsSpawned: true } o) continue;
                    if (!o.IsNetworkVisibleTo(c)) o.NetworkShow(c);
                    o.TrySetParent(self, worldPositionStays: true);
                }
            }
        }
    }

    /// <summary>The connected clients' player positions, taken once per network tick and shared by every avatar.</summary>
    private sealed class ClientPositions
    {
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<NetworkManager, ClientPositions> Table = new();

        public ulong[] Ids = [];
        public float[] X = [], Y = [];
        public bool[] HasPlayer = [];
        public int Count;
        private int _tick = int.MinValue;
        private long _frame = -1;

        public static ClientPositions For(NetworkManager manager)
        {
            var p = Table.GetValue(manager, static _ => new ClientPositions());
            var tick = manager.NetworkTickSystem.LocalTick;
            var frame = manager.FrameLoop.Clock.FrameCount;
            if (tick != p._tick || frame != p._frame) p.Refresh(manager, tick, frame);
            return p;
        }

        private void Refresh(NetworkManager manager, int tick, long frame)
        {
            _tick = tick;
            _frame = frame;
            var ids = manager.ConnectedClientsIds;
            if (Ids.Length < ids.Count)
            {
                var n = Math.Max(ids.Count, Ids.Length * 2);
                Ids = new ulong[n]; X = new float[n]; Y = new float[n]; HasPlayer = new bool[n];
            }
            Count = 0;
            for (var i = 0; i < ids.Count; i++)
            {
                var c = ids[i];
                if (c == NetworkManager.ServerClientId) continue;
                Ids[Count] = c;
                if (manager.ConnectedClients.TryGetValue(c, out var client) && client.PlayerObject is { } player)
                {
                    var pos = player.GameObject.Transform.Position;
                    (X[Count], Y[Count], HasPlayer[Count]) = (pos.X, pos.Y, true);
                }
                else HasPlayer[Count] = false;
                Count++;
            }
        }
    }

    /// <summary>
    /// Server: spawns a child from <paramref name="template"/> for the avatar's owner and keeps it under <paramref name="type"/>.
    /// The child is spawned hidden and then shown to, and parented under the avatar for, the clients that see the
    /// avatar: spawning it for everyone and then hiding it from the others would send it to them for a moment.
    /// A child already kept under that type is despawned and destroyed first, so no networked orphan is left.
    /// </summary>
    public PlayerChildComponent? AttachChildObject(Template template, Type type)
    {
        if (!IsServer || NetworkObject is not { } self || self.NetworkManager?.SpawnManager is not { } spawner) return null;
        DestroyChildObject(type);
        var instance = spawner.World.Instantiate(template);
        var netObject = instance.GetComponent<NetworkObject>() ?? throw new InvalidOperationException("child template has no NetworkObject");
        var child = instance.GetComponent(type) as PlayerChildComponent ?? throw new InvalidOperationException($"child template has no {type.Name}");
        // Spawned hidden: the pass below shows it only to clients that see the avatar.
        netObject.SpawnWithObservers = false;
        netObject.SpawnWithOwnership(self.OwnerClientId, destroyWithScene: true);
        foreach (var c in spawner.Manager.ConnectedClientsIds)
        {
            if (c == NetworkManager.ServerClientId) continue;
            if (self.IsSpawned && self.IsNetworkVisibleTo(c)) netObject.NetworkShow(c);
        }
        netObject.TrySetParent(self, worldPositionStays: true);
        childComponents[type] = child;
        return child;
    }

    /// <summary>Server: despawns and destroys the child kept under <paramref name="type"/>, if any.</summary>
    public void DestroyChildObject(Type type)
    {
        if (!childComponents.Remove(type, out var child)) return;
        if (child.NetworkObject is { IsSpawned: true } o) o.Despawn(destroy: true);
    }
}
