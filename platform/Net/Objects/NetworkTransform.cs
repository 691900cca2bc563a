using System.Numerics;
using Platform.Engine.Mathematics;
using Platform.Net.Serialization;
using Platform.Net.Session;
using Platform.Net.Transports;

namespace Platform.Net.Objects;

/// <summary>
/// Replicates a 2D transform from its authority (the server here; the owner in <see cref="OwnerNetworkTransform"/>):
/// x and y quantised, z rotation and scale where configured, depth never. Snapshots leave at the tick rate on the
/// sequenced channel only when the change passes a threshold; other machines interpolate between snapshots behind a
/// short buffer. A teleport snaps. A local move on a non-authority is overridden by the next snapshot.
/// Between full snapshots (the first, a teleport, then at least every half second) a snapshot carries only the low 16
/// bits of each quantised coordinate, which the receiver places nearest its last known position, and leaves the
/// rotation out while it equals the last full snapshot's. A receiver whose last snapshot is over a second old waits
/// for the next full one rather than guess.
/// </summary>
public class NetworkTransform : NetworkBehaviour
{
    private const byte FlagTeleport = 1, FlagRotation = 2, FlagScale = 4, FlagShort = 8;

    /// <summary>Flag bits in a snapshot's head byte; the behaviour index takes the rest.</summary>
    internal const int FlagBits = 4;

    private struct Snapshot
    {
        public double Time;
        public Vector2 Position;
        public float Rotation;
        public Vector2 Scale;
    }

    private readonly List<Snapshot> _buffer = new(16);
    private Vector2 _sentPosition;
    private float _sentRotation;
    private Vector2 _sentScale;
    private bool _sentOnce;
    private bool _teleportPending;
    private uint _fullSentTick;
    private int _fullSentRotation;
    // Receiving: the rotation of the last full snapshot (null until one carried a rotation) and the newest snapshot's tick.
    private float? _fullRotation;
    private uint? _receivedTick;
    private Action? _onTick;

    public bool SyncRotation { get; set; } = true;

    public bool SyncScale { get; set; }

    /// <summary>Units per step of the quantised position.</summary>
    public float PositionPrecision { get; set; } = 0.001f;

    public float PositionThreshold { get; set; } = 0.001f;

    /// <summary>Degrees.</summary>
    public float RotationThreshold { get; set; } = 0.1f;

    /// <summary>How far behind the newest snapshot's time other machines show the object (covers a lost snapshot or two).</summary>
    public float InterpolationDelay { get; set; } = 0.1f;

    /// <summary>Server check of an owner's position before it is applied and relayed (clamp to the map, limit speed).</summary>
    public Func<ulong, Vector2, Vector2, Vector2>? ServerCheck { get; set; }

    protected virtual bool OwnerAuthoritative => false;

    /// <summary>Whether this machine writes the transform.</summary>
    public bool IsAuthority => OwnerAuthoritative ? IsOwner : IsServer;

    public override void OnNetworkSpawn()
    {
        _onTick ??= OnTick;
        NetworkManager!.NetworkTickSystem.Tick += _onTick;
        _buffer.Clear();
        _sentOnce = false;
        _fullRotation = null;
        _receivedTick = null;
    }

    public override void OnNetworkDespawn()
    {
        if (_onTick is not null && NetworkManager is { } manager) manager.NetworkTickSystem.Tick -= _onTick;
    }

    /// <summary>Moves without interpolation on every machine.</summary>
    public void Teleport(Vector2 position)
    {
        if (!IsAuthority)
        {
            NetworkManager?.Log.Error($"[Net] {GameObject.Name}: only the transform's authority teleports it");
            return;
        }
        var p = Transform.Position;
        Transform.Position = new Vector3(position, p.Z);
        _teleportPending = true;
    }

    private static float RotationZ(Quaternion q) => MathX.ToEuler(q).Z;

    private void OnTick()
    {
        if (!IsSpawned || !IsAuthority) return;
        var position = new Vector2(Transform.Position.X, Transform.Position.Y);
        var rotation = SyncRotation ? RotationZ(Transform.Rotation) : 0;
        var scale = SyncScale ? new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y) : Vector2.One;
        var changed = !_sentOnce || _teleportPending
            || Vector2.Distance(position, _sentPosition) > PositionThreshold
            || SyncRotation && MathF.Abs(rotation - _sentRotation) > RotationThreshold
            || SyncScale && Vector2.Distance(scale, _sentScale) > PositionThreshold;
        if (!changed) return;
        var teleport = _teleportPending || !_sentOnce;
        _sentOnce = true;
        _teleportPending = false;
        _sentPosition = position;
        _sentRotation = rotation;
        _sentScale = scale;
        var spawner = NetworkObject!.Spawner!;
        var tick = (uint)Math.Max(NetworkManager!.NetworkTickSystem.ServerTick, 0);
        var flags = Flags(teleport, tick, rotation);
        var w = spawner.TransformWriter(this, flags);
        Write(w, flags, position, rotation, scale);
        if (IsServer) spawner.SendTransform(this, w, tick, except: NetworkManager.ServerClientId);
        else spawner.SendTransformToServer(this, w, tick);
    }

    /// <summary>The head's flags of a snapshot at <paramref name="tick"/>; decides full or short and remembers a full one.</summary>
    private byte Flags(bool teleport, uint tick, float rotation)
    {
        var quantised = (int)MathF.Round(rotation * 100);
        var rate = Math.Max(NetworkManager!.NetworkTickSystem.TickRate, 2);
        var full = teleport || unchecked(tick - _fullSentTick) >= rate / 2;
        if (full)
        {
            _fullSentTick = tick;
            _fullSentRotation = quantised;
        }
        var withRotation = SyncRotation && (full || quantised != _fullSentRotation);
        return (byte)((teleport ? FlagTeleport : 0) | (withRotation ? FlagRotation : 0) | (SyncScale ? FlagScale : 0) | (full ? 0 : FlagShort));
    }

    /// <summary>
    /// A snapshot after its head: [x][y] (zig-zag varints, or with the short flag the low 16 bits of each) then
    /// rotation and scale when the flags say so.
    /// </summary>
    private void Write(FastBufferWriter w, byte flags, Vector2 position, float rotation, Vector2 scale)
    {
        var x = (long)MathF.Round(position.X / PositionPrecision);
        var y = (long)MathF.Round(position.Y / PositionPrecision);
        if ((flags & FlagShort) != 0)
        {
            w.WriteUInt16((ushort)x);
            w.WriteUInt16((ushort)y);
        }
        else
        {
            w.WriteVarInt64(x);
            w.WriteVarInt64(y);
        }
        if ((flags & FlagRotation) != 0) w.WriteVarInt32((int)MathF.Round(rotation * 100));
        if (SyncScale)
        {
            w.WriteVarInt64((long)MathF.Round(scale.X / PositionPrecision));
            w.WriteVarInt64((long)MathF.Round(scale.Y / PositionPrecision));
        }
    }

    /// <summary>Reads past a snapshot this machine does not apply.</summary>
    internal static void SkipSnapshot(FastBufferReader r, byte flags)
    {
        if ((flags & FlagShort) != 0)
        {
            r.ReadUInt32();
        }
        else
        {
            r.ReadVarUInt64();
            r.ReadVarUInt64();
        }
        if ((flags & FlagRotation) != 0) r.ReadVarUInt64();
        if ((flags & FlagScale) != 0)
        {
            r.ReadVarUInt64();
            r.ReadVarUInt64();
        }
    }

    internal void Receive(ulong sender, uint tick, byte flags, FastBufferReader r, NetworkSpawnManager spawner)
    {
        var manager = NetworkManager!;
        var isShort = (flags & FlagShort) != 0;
        var known = manager.IsServer || _buffer.Count == 0 ? new Vector2(Transform.Position.X, Transform.Position.Y) : _buffer[^1].Position;
        var position = isShort
            ? new Vector2(Unwrap(r.ReadUInt16(), known.X), Unwrap(r.ReadUInt16(), known.Y))
            : new Vector2(r.ReadVarInt64() * PositionPrecision, r.ReadVarInt64() * PositionPrecision);
        var rotation = (flags & FlagRotation) != 0 ? r.ReadVarInt32() / 100f : 0;
        var scale = (flags & FlagScale) != 0 ? new Vector2(r.ReadVarInt64() * PositionPrecision, r.ReadVarInt64() * PositionPrecision) : Vector2.One;
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) throw new NetSerializationException("position not finite");
        // A short snapshot is only as good as the last one this machine has: too old, and the next full one is awaited.
        if (isShort && (_receivedTick is not { } last || unchecked((int)(tick - last)) > manager.NetworkTickSystem.TickRate)) return;
        if (!isShort && (flags & FlagRotation) != 0) _fullRotation = rotation;
        else if ((flags & FlagRotation) == 0 && _fullRotation is { } full)
        {
            // Left out: the same as the last full snapshot's.
            rotation = full;
            flags |= FlagRotation;
        }
        flags &= unchecked((byte)~FlagShort);
        if (manager.IsServer)
        {
            // Only an owner-authoritative transform takes positions from a client, and only from its owner.
            if (!OwnerAuthoritative || sender != OwnerClientId)
            {
                manager.ReportBadInput(sender, $"transform of {GameObject.Name} from client {sender}, which is not its authority");
                return;
            }
            var previous = new Vector2(Transform.Position.X, Transform.Position.Y);
            if (ServerCheck is { } check) position = check(sender, previous, position);
            Apply(position, rotation, scale, flags);
            _receivedTick = tick;
            var relayFlags = Flags((flags & FlagTeleport) != 0, tick, rotation);
            var w = spawner.TransformWriter(this, relayFlags);
            Write(w, relayFlags, position, rotation, scale);
            spawner.SendTransform(this, w, tick, except: sender);
            return;
        }
        if (IsAuthority) return;
        var time = tick / (double)manager.NetworkTickSystem.TickRate;
        if ((flags & FlagTeleport) != 0)
        {
            _buffer.Clear();
            Apply(position, rotation, scale, flags);
        }
        if (_buffer.Count > 0 && time <= _buffer[^1].Time) return; // older than what we have: newest wins
        _receivedTick = tick;
        if (_buffer.Count == _buffer.Capacity) _buffer.RemoveAt(0);
        _buffer.Add(new Snapshot { Time = time, Position = position, Rotation = rotation, Scale = scale });
        _lastFlags = flags;
    }

    private byte _lastFlags;

    // The value nearest the last known coordinate whose quantised low 16 bits are these.
    private float Unwrap(ushort low, float known)
    {
        var reference = (long)MathF.Round(known / PositionPrecision);
        return (reference + (short)(ushort)(low - (ushort)reference)) * PositionPrecision;
    }

    private void Apply(Vector2 position, float rotation, Vector2 scale, byte flags)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(position, p.Z);
        if ((flags & FlagRotation) != 0) Transform.Rotation = MathX.RotationZ(rotation);
        if ((flags & FlagScale) != 0) Transform.LocalScale = new Vector3(scale, Transform.LocalScale.Z);
    }

    protected override void LateUpdate()
    {
        if (!IsSpawned || IsAuthority || _buffer.Count == 0 || NetworkManager is not { } manager) return;
        if (manager.IsServer) return; // the server applies owner positions as they come
        // Snapshots are half a round trip old when they arrive; show them a buffer behind that.
        var renderTime = manager.ServerTime - manager.GetCurrentRtt() / 2000.0 - InterpolationDelay;
        var last = _buffer[^1];
        Snapshot a = _buffer[0], b = last;
        if (renderTime >= last.Time) a = b = last;
        else if (renderTime <= _buffer[0].Time) a = b = _buffer[0];
        else
        {
            for (var i = 1; i < _buffer.Count; i++)
            {
                if (_buffer[i].Time < renderTime) continue;
                a = _buffer[i - 1];
                b = _buffer[i];
                break;
            }
        }
        var t = b.Time > a.Time ? (float)((renderTime - a.Time) / (b.Time - a.Time)) : 1f;
        t = Math.Clamp(t, 0, 1);
        Apply(Vector2.Lerp(a.Position, b.Position, t), a.Rotation + (b.Rotation - a.Rotation) * t, Vector2.Lerp(a.Scale, b.Scale, t), _lastFlags);
        // Snapshots already passed are no longer needed (keep the one before the render time).
        while (_buffer.Count > 2 && _buffer[1].Time <= renderTime) _buffer.RemoveAt(0);
    }
}

/// <summary>The owner's transform is the truth; the server checks it (<see cref="NetworkTransform.ServerCheck"/>) before relaying.</summary>
public class OwnerNetworkTransform : NetworkTransform
{
    protected override bool OwnerAuthoritative => true;
}
