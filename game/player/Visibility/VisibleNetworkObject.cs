using Game.Player;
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
    /// Server only. The caller (friend navigation) checks that the follower id is the calling client's own, that the
    /// avatar is in this city and that the followed player's client counts the follower among its friends.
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

    /// <summary>
    /// One visibility pass: the clients that see the avatar and no longer should are hidden from, and the clients
    /// standing in the grid cells around it (and its followers) that should see it and do not are shown it. Work
    /// follows the neighbourhood, not every connected client.
    /// </summary>
    public void OnNetworkTick()
    {
        if (NetworkObject is not { IsSpawned: true } self || self.NetworkManager is not { IsServer: true } manager) return;
        // The clients' player positions are read once per tick for all avatars, not once per avatar and client.
        var frame = ClientPositions.For(manager);
        var me = GameObject.Transform.Position;
        var observers = frame.Observers;
        observers.Clear();
        self.CopyObserversTo(observers);
        foreach (var c in observers)
        {
            // A client the tick's list does not hold (not connected when it was taken) is left as it is.
            if (frame.IndexOf.TryGetValue(c, out var i) && !Visible(frame, i, me)) Hide(self, c);
        }
        frame.Near(me.X, me.Y, VisibilityDistanceX, VisibilityDistanceY, frame.Candidates);
        foreach (var i in frame.Candidates)
        {
            var c = frame.Ids[i];
            if (Visible(frame, i, me) && !self.IsNetworkVisibleTo(c)) Show(self, c);
        }
        if (followers.Count == 0) return;
        foreach (var c in followers)
        {
            if (frame.IndexOf.ContainsKey(c) && !self.IsNetworkVisibleTo(c)) frame.Pending.Add(c);
        }
        foreach (var c in frame.Pending) Show(self, c);
        frame.Pending.Clear();
    }

    private bool Visible(ClientPositions frame, int i, System.Numerics.Vector3 me) =>
        (followers.Count > 0 && followers.Contains(frame.Ids[i]))
        || (frame.HasPlayer[i] && MathF.Abs(frame.X[i] - me.X) <= VisibilityDistanceX && MathF.Abs(frame.Y[i] - me.Y) <= VisibilityDistanceY);

    private void Hide(NetworkObject self, ulong c)
    {
        self.NetworkHide(c);
        foreach (var child in childComponents.Values)
            if (child.NetworkObject is { IsSpawned: true } o && o.IsNetworkVisibleTo(c)) o.NetworkHide(c);
    }

    private void Show(NetworkObject self, ulong c)
    {
        self.NetworkShow(c);
        foreach (var child in childComponents.Values)
        {
            if (child.NetworkObject is not { IsSpawned: true } o) continue;
            if (!o.IsNetworkVisibleTo(c)) o.NetworkShow(c);
            o.TrySetParent(self, worldPositionStays: true);
        }
    }

    /// <summary>
    /// The connected clients' player positions, taken once per network tick and shared by every avatar, with the
    /// clients that have a player sorted by grid cell (a cell as large as half the box) for neighbourhood queries.
    /// </summary>
    private sealed class ClientPositions
    {
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<NetworkManager, ClientPositions> Table = new();

        // Columns are offset so that a row's cells sort in column order inside the row's key range.
        private const long ColumnOffset = 1L << 31;
        private const float MostCell = 1e9f;

        public ulong[] Ids = [];
        public float[] X = [], Y = [];
        public bool[] HasPlayer = [];
        public int Count;
        public readonly Dictionary<ulong, int> IndexOf = [];
        public readonly List<ulong> Observers = [];
        public readonly List<ulong> Pending = [];
        public readonly List<int> Candidates = [];
        private long[] _keys = [];
        private int[] _order = [];
        private int _placed;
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

        private static long Cell(float value, float size) => (long)Math.Clamp(MathF.Floor(value / size), -MostCell, MostCell);

        private static long Key(long row, long column) => row * (1L << 32) + column + ColumnOffset;

        /// <summary>
        /// Indices of the clients whose player stands in the cells around (<paramref name="x"/>, <paramref name="y"/>)
        /// that a box of these half sizes reaches (the exact test is the caller's). The box is widened by a unit and a
        /// millionth of the coordinate, well past what rounding in either test can move an edge.
        /// </summary>
        public void Near(float x, float y, float halfWidth, float halfHeight, List<int> into)
        {
            into.Clear();
            if (!float.IsFinite(x) || !float.IsFinite(y)) return;
            var slackX = 1 + MathF.Abs(x) * 1e-6f;
            var slackY = 1 + MathF.Abs(y) * 1e-6f;
            var firstRow = Cell(y - halfHeight - slackY, VisibilityDistanceY);
            var lastRow = Cell(y + halfHeight + slackY, VisibilityDistanceY);
            var firstColumn = Cell(x - halfWidth - slackX, VisibilityDistanceX);
            var lastColumn = Cell(x + halfWidth + slackX, VisibilityDistanceX);
            for (var row = firstRow; row <= lastRow; row++)
            {
                var from = LowerBound(Key(row, firstColumn));
                var to = Key(row, lastColumn);
                for (var k = from; k < _placed && _keys[k] <= to; k++) into.Add(_order[k]);
            }
        }

        private int LowerBound(long key)
        {
            int lo = 0, hi = _placed;
            while (lo < hi)
            {
                var mid = (lo + hi) >>> 1;
                if (_keys[mid] < key) lo = mid + 1;
                else hi = mid;
            }
            return lo;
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
                _keys = new long[n]; _order = new int[n];
            }
            Count = 0;
            _placed = 0;
            IndexOf.Clear();
            for (var i = 0; i < ids.Count; i++)
            {
                var c = ids[i];
                if (c == NetworkManager.ServerClientId) continue;
                Ids[Count] = c;
                IndexOf[c] = Count;
                if (manager.ConnectedClients.TryGetValue(c, out var client) && client.PlayerObject is { } player)
                {
                    var pos = player.GameObject.Transform.Position;
                    (X[Count], Y[Count], HasPlayer[Count]) = (pos.X, pos.Y, true);
                    // A position that is not finite passes no box test: it stays out of the grid.
                    if (float.IsFinite(pos.X) && float.IsFinite(pos.Y))
                    {
                        _keys[_placed] = Key(Cell(pos.Y, VisibilityDistanceY), Cell(pos.X, VisibilityDistanceX));
                        _order[_placed] = Count;
                        _placed++;
                    }
                }
                else HasPlayer[Count] = false;
                Count++;
            }
            Array.Sort(_keys, _order, 0, _placed);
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
