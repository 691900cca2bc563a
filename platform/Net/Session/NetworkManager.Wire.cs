using Platform.Core.Logging;
using Platform.Net.Serialization;
using Platform.Net.Transports;

namespace Platform.Net.Session;

public sealed partial class NetworkManager
{
    // ---------------------------------------------------------------- sending

    private static int LaneOf(NetworkDelivery delivery) => delivery switch
    {
        NetworkDelivery.Unreliable => 0,
        NetworkDelivery.UnreliableSequenced => 1,
        _ => 2,
    };

    private static readonly NetworkDelivery[] LaneDelivery = [NetworkDelivery.Unreliable, NetworkDelivery.UnreliableSequenced, NetworkDelivery.ReliableOrdered];

    /// <summary>
    /// Queues one framework message to <paramref name="clientId"/> (on a client, always the server). Messages to the
    /// same connection and lane share a frame until the frame is full or the frame loop ends the frame.
    /// Returns false (and logs) when it cannot be sent.
    /// </summary>
    internal bool Send(MessageKind kind, ulong clientId, ReadOnlySpan<byte> body, NetworkDelivery delivery)
    {
        if (!IsListening)
        {
            _log.Error($"[Net] {kind} not sent: the session is not running");
            return false;
        }
        if (body.Length > NetworkConfig.MaxMessageSize)
        {
            _log.Error($"[Net] {kind} of {body.Length} bytes not sent: above the {NetworkConfig.MaxMessageSize}-byte cap");
            return false;
        }
        Connection? connection;
        if (IsServer)
        {
            if (clientId == ServerClientId || clientId == LocalClientId && IsHost)
            {
                // Host: the local client and the server are one machine.
                _loopback.Add((kind, ServerClientId, body.ToArray()));
                return true;
            }
            if (!_byClient.TryGetValue(clientId, out connection) || !connection.Approved && kind != MessageKind.ConnectionApproved)
                return false;
        }
        else
        {
            connection = _serverConnection;
            if (connection is null) return false;
        }
        var lane = LaneOf(delivery);
        var writer = LaneWriter(connection, lane, 1 + 5 + body.Length);
        writer.WriteByte((byte)kind);
        writer.WriteVarUInt32((uint)body.Length);
        writer.WriteBytes(body);
        connection.BatchStart[lane] = -1;
        return true;
    }

    private FastBufferWriter LaneWriter(Connection connection, int lane, int size)
    {
        var limit = LaneLimit(connection, lane);
        var writer = connection.Lanes[lane] ??= FastBufferWriter.Growable(256, Math.Max(NetworkConfig.ReliableBatchSize, NetworkConfig.MaxMessageSize) + 16);
        if (writer.Length > 0 && writer.Length + size > limit) FlushLane(connection, lane);
        return writer;
    }

    // Unreliable frames stay within one datagram of the peer's path (refreshed as frames leave).
    private int LaneLimit(Connection connection, int lane) => lane == 2 ? NetworkConfig.ReliableBatchSize : connection.UnreliableLimit;

    /// <summary>
    /// Queues one remote call on <paramref name="objectId"/>: <paramref name="call"/> is the call's packed index and
    /// its arguments. A call right after another on the same object and lane joins that call's message, so the
    /// message kind, length and object id are written once per run of calls: [Rpc][length][object id] then
    /// [call index][arguments] for each call.
    /// </summary>
    internal bool SendCall(ulong clientId, ulong objectId, ReadOnlySpan<byte> call, NetworkDelivery delivery) =>
        SendRun(MessageKind.Rpc, objectId, clientId, call, delivery);

    /// <summary>
    /// Queues one item of a run message, [kind][length][key] then items until the message ends: an item right after
    /// another of the same kind and key on the same lane joins its message. Each item must be self-delimiting.
    /// With <paramref name="entryId"/>, items are entries grouped by id: [control: the id as a zig-zag difference from
    /// the run's previous entry id (from 0 for the first), times two, plus one when a count follows][count, 2 to 255,
    /// when present][head] then the bodies of that many entries with consecutive ids that share the head (one
    /// without a count). The first <paramref name="headLength"/> bytes of <paramref name="item"/> are its head; the
    /// grouping is done here because it depends on what this connection's run holds.
    /// </summary>
    internal bool SendRun(MessageKind kind, ulong key, ulong clientId, ReadOnlySpan<byte> item, NetworkDelivery delivery, ulong? entryId = null, int headLength = 0)
    {
        if (!IsListening || (IsServer && (clientId == ServerClientId || clientId == LocalClientId && IsHost)))
        {
            var body = RentScratch();
            body.WriteVarUInt64(key);
            if (entryId is { } lone) body.WriteVarUInt64(EntryGroup.Control((long)lone));
            body.WriteBytes(item);
            return Send(kind, clientId, body.WrittenSpan, delivery);
        }
        Connection? connection;
        if (IsServer)
        {
            if (!_byClient.TryGetValue(clientId, out connection) || !connection.Approved) return false;
        }
        else if ((connection = _serverConnection) is null) return false;
        return AppendRun(connection, LaneOf(delivery), kind, key, item, entryId, headLength);
    }

    /// <summary>
    /// One entry of a run that many connections receive, its bytes at [Offset, Offset + Length) of a shared buffer,
    /// the first <paramref name="HeadLength"/> of them its head (see <see cref="SendRun"/>).
    /// </summary>
    internal readonly record struct RunEntry(ulong Key, ulong EntryId, int Offset, int Length, int HeadLength);

    /// <summary>
    /// Server: appends each entry to the run of every approved remote client among its <paramref name="observersOf"/>
    /// that <paramref name="visible"/> admits. A client that sees every entry (the usual case) gets the same bytes as
    /// every other such client: those runs are encoded once, in frame-sized pieces, and copied whole. The others are
    /// written entry by entry. Work follows the observers, so a city where each client sees its neighbourhood costs
    /// what those neighbourhoods hold, not clients times entries.
    /// </summary>
    internal void SendRunsToClients(MessageKind kind, NetworkDelivery delivery, ReadOnlySpan<byte> bytes, List<RunEntry> entries,
        Func<int, HashSet<ulong>> observersOf, Func<int, ulong, bool> visible, bool seenByAll)
    {
        if (!IsServer || entries.Count == 0) return;
        var lane = LaneOf(delivery);
        var shared = false;
        _runTargets.Clear();
        if (seenByAll)
        {
            foreach (var connection in _byTransport.Values)
                if (connection.Approved) _runTargets.Add(connection);
        }
        else
        {
            for (var i = 0; i < entries.Count; i++)
            {
                foreach (var clientId in observersOf(i))
                {
                    if (!visible(i, clientId) || !_byClient.TryGetValue(clientId, out var connection) || !connection.Approved) continue;
                    if (connection.RunEntries.Count == 0) _runTargets.Add(connection);
                    connection.RunEntries.Add(i);
                }
            }
        }
        foreach (var connection in _runTargets)
        {
            if (seenByAll || connection.RunEntries.Count == entries.Count)
            {
                if (!shared)
                {
                    EncodeSharedRuns(bytes, entries, lane);
                    shared = true;
                }
                foreach (var (from, to, key) in _sharedPieces) AppendRunMessage(connection, lane, kind, key, _sharedRuns.WrittenSpan[from..to]);
            }
            else
            {
                foreach (var i in connection.RunEntries)
                {
                    var entry = entries[i];
                    AppendRun(connection, lane, kind, entry.Key, bytes.Slice(entry.Offset, entry.Length), entry.EntryId, entry.HeadLength);
                }
            }
            connection.RunEntries.Clear();
        }
        _runTargets.Clear();
    }

    private readonly List<Connection> _runTargets = [];

    /// <summary>Server: admitted remote clients (the host's own client not counted).</summary>
    internal int ApprovedRemoteCount => IsServer ? _clientIds.Count - (IsHost ? 1 : 0) : 0;

    private readonly FastBufferWriter _sharedRuns = FastBufferWriter.Growable(4096, 1 << 24);
    private readonly List<(int From, int To, ulong Key)> _sharedPieces = [];

    /// <summary>Run bodies after their key, each within a frame of the smallest unreliable limit, entry ids restarting from 0 in each.</summary>
    private void EncodeSharedRuns(ReadOnlySpan<byte> bytes, List<RunEntry> entries, int lane)
    {
        _sharedRuns.Reset();
        _sharedPieces.Clear();
        var limit = lane == 2 ? NetworkConfig.ReliableBatchSize : NetworkConfig.UnreliableBatchSize;
        if (lane != 2)
        {
            foreach (var connection in _byTransport.Values) limit = Math.Min(limit, connection.UnreliableLimit);
        }
        limit = Math.Min(limit, NetworkConfig.MaxMessageSize) - 16; // kind, length and key
        var from = 0;
        var key = entries[0].Key;
        ulong previous = 0;
        var group = EntryGroup.None;
        foreach (var entry in entries)
        {
            var item = bytes.Slice(entry.Offset, entry.Length);
            var joins = entry.Key == key && group.Joins(_sharedRuns, previous, entry.EntryId, item, entry.HeadLength);
            var size = joins ? group.JoinCost(entry.Length - entry.HeadLength) : EntryGroup.StartCost((long)(entry.EntryId - previous), entry.Length);
            if (_sharedRuns.Length > from && (entry.Key != key || _sharedRuns.Length - from + size > limit))
            {
                _sharedPieces.Add((from, _sharedRuns.Length, key));
                from = _sharedRuns.Length;
                key = entry.Key;
                previous = 0;
                joins = false;
            }
            if (joins) group.Join(_sharedRuns, item[entry.HeadLength..]);
            else group = EntryGroup.Start(_sharedRuns, (long)(entry.EntryId - previous), item, entry.HeadLength);
            previous = entry.EntryId;
        }
        if (_sharedRuns.Length > from) _sharedPieces.Add((from, _sharedRuns.Length, key));
    }

    /// <summary>Queues a whole run message ([kind][length][key][items]); later items start a run of their own.</summary>
    private void AppendRunMessage(Connection connection, int lane, MessageKind kind, ulong key, ReadOnlySpan<byte> items)
    {
        var size = FastBufferWriter.VarSize(key) + items.Length;
        var writer = LaneWriter(connection, lane, 1 + 5 + size);
        writer.WriteByte((byte)kind);
        writer.WriteVarUInt32((uint)size);
        writer.WriteVarUInt64(key);
        writer.WriteBytes(items);
        connection.BatchStart[lane] = -1;
    }

    private bool AppendRun(Connection connection, int lane, MessageKind kind, ulong key, ReadOnlySpan<byte> item, ulong? entryId, int headLength)
    {
        var start = connection.BatchStart[lane];
        var writer = connection.Lanes[lane];
        if (start >= 0 && writer is not null && connection.BatchObject[lane] == key && connection.BatchKind[lane] == kind)
        {
            var group = connection.BatchGroup[lane];
            var last = connection.BatchEntry[lane];
            var joins = entryId is { } next && group.Joins(writer, last, next, item, headLength);
            var added = entryId is not { } id ? item.Length
                : joins ? group.JoinCost(item.Length - headLength) : EntryGroup.StartCost((long)(id - last), item.Length);
            var oldBody = connection.BatchBody[lane];
            var newBody = oldBody + added;
            var grow = FastBufferWriter.VarSize((ulong)newBody) - FastBufferWriter.VarSize((ulong)oldBody);
            if (newBody <= NetworkConfig.MaxMessageSize && writer.Length + grow + added <= LaneLimit(connection, lane))
            {
                if (grow > 0)
                {
                    writer.InsertGap(start + 1, grow);
                    group.Shift(grow);
                }
                writer.PatchVarUInt64(start + 1, (ulong)newBody);
                if (entryId is { } e)
                {
                    if (joins) group.Join(writer, item[headLength..]);
                    else group = EntryGroup.Start(writer, (long)(e - last), item, headLength);
                    connection.BatchEntry[lane] = e;
                    connection.BatchGroup[lane] = group;
                }
                else writer.WriteBytes(item);
                connection.BatchBody[lane] = newBody;
                return true;
            }
        }
        var size = FastBufferWriter.VarSize(key) + (entryId is { } first ? EntryGroup.StartCost((long)first, item.Length) : item.Length);
        if (size > NetworkConfig.MaxMessageSize)
        {
            _log.Error($"[Net] {kind} of {size} bytes not sent: above the {NetworkConfig.MaxMessageSize}-byte cap");
            return false;
        }
        writer = LaneWriter(connection, lane, 1 + 5 + size);
        connection.BatchStart[lane] = writer.Length;
        connection.BatchObject[lane] = key;
        connection.BatchBody[lane] = size;
        connection.BatchKind[lane] = kind;
        connection.BatchEntry[lane] = entryId ?? 0;
        writer.WriteByte((byte)kind);
        writer.WriteVarUInt32((uint)size);
        writer.WriteVarUInt64(key);
        if (entryId is { } firstId) connection.BatchGroup[lane] = EntryGroup.Start(writer, (long)firstId, item, headLength);
        else
        {
            connection.BatchGroup[lane] = EntryGroup.None;
            writer.WriteBytes(item);
        }
        return true;
    }

    /// <summary>A scratch writer for building one message body; valid until the next call.</summary>
    internal FastBufferWriter RentScratch()
    {
        _scratch.Reset();
        return _scratch;
    }

    private void FlushAll()
    {
        if (IsListening) SessionListener?.OnBeforeFlush();
        if (IsServer)
        {
            foreach (var connection in _byTransport.Values) Flush(connection);
        }
        else if (_serverConnection is { } server) Flush(server);
        _transport.FlushSends();
    }

    private void Flush(Connection connection)
    {
        // Reliable first: what the unreliable frames refer to (admission, spawns) leaves before them.
        for (var lane = connection.Lanes.Length - 1; lane >= 0; lane--) FlushLane(connection, lane);
        // The path's datagram size may grow while the connection runs (the transport discovers it): later frames use it.
        connection.UnreliableLimit = UnreliableLimitOf(connection.TransportId);
    }

    private int UnreliableLimitOf(ulong transportId) => Math.Min(NetworkConfig.UnreliableBatchSize, _transport.GetMaxUnreliableFrameSize(transportId));

    private void FlushLane(Connection connection, int lane)
    {
        var writer = connection.Lanes[lane];
        if (writer is null || writer.Length == 0) return;
        if (writer.Length <= _transport.MaxMessageSize) _transport.Send(connection.TransportId, writer.WrittenSpan, LaneDelivery[lane]);
        else _log.Error($"[Net] frame of {writer.Length} bytes dropped: above the transport's limit");
        writer.Reset();
        connection.BatchStart[lane] = -1;
    }

    // ---------------------------------------------------------------- receiving

    private void PollTransport()
    {
        if (!IsListening) return;
        _transport.Poll(this);
        DropKicked();
        if (_loopback.Count > 0)
        {
            var batch = _loopback.ToArray();
            _loopback.Clear();
            _currentDelivery = NetworkDelivery.ReliableOrdered;
            foreach (var (kind, sender, body) in batch) Dispatch(null, kind, sender, body, 0, body.Length);
        }
        if (IsServer) CheckPending();
    }

    void ITransportEventHandler.OnTransportConnected(ulong transportId)
    {
        if (IsServer)
        {
            var address = _transport.GetRemoteAddress(transportId);
            if (_pending.Count >= NetworkConfig.MaxPendingConnections && !FreePendingSlotFor(address))
            {
                _transport.DisconnectRemoteClient(transportId, "server is busy");
                return;
            }
            var connection = new Connection(_nextClientId++, transportId)
            {
                StartedAt = _loop.Clock.RealtimeSinceStartup,
                UnreliableLimit = UnreliableLimitOf(transportId),
                Address = address,
            };
            _byTransport[transportId] = connection;
            _byClient[connection.ClientId] = connection;
            _pending.Add(connection);
            return;
        }
        if (_serverConnection is null) return;
        _serverConnection.UnreliableLimit = UnreliableLimitOf(transportId);
        var writer = RentScratch();
        writer.WriteBlob(NetworkConfig.ConnectionData);
        Send(MessageKind.ConnectionRequest, ServerClientId, writer.WrittenSpan, NetworkDelivery.ReliableOrdered);
        Flush(_serverConnection);
    }

    void ITransportEventHandler.OnTransportData(ulong transportId, ReadOnlySpan<byte> data, NetworkDelivery delivery)
    {
        var connection = IsServer ? _byTransport.GetValueOrDefault(transportId) : _serverConnection;
        if (connection is null) return;
        if (data.Length > _transport.MaxMessageSize)
        {
            Malformed(connection, $"frame of {data.Length} bytes above the cap");
            return;
        }
        if (_receiveBuffer.Length < data.Length) _receiveBuffer = new byte[Math.Max(data.Length, _receiveBuffer.Length * 2)];
        // Copy: handlers may send, and a transport may reuse its buffer.
        var buffer = _receiveBuffer;
        _receiveBuffer = [];
        try
        {
            data.CopyTo(buffer);
            _currentDelivery = delivery;
            ReadFrame(connection, buffer, data.Length);
        }
        finally
        {
            if (_receiveBuffer.Length < buffer.Length) _receiveBuffer = buffer;
        }
    }

    private void ReadFrame(Connection connection, byte[] buffer, int length)
    {
        var frame = RentReader();
        try
        {
            frame.Reset(buffer, 0, length);
            while (frame.Remaining > 0)
            {
                if (!IsListening || !IsCurrent(connection) || connection.Kick is not null) return;
                var kind = frame.ReadByte();
                var size = frame.CheckCount(frame.ReadVarUInt32(), NetworkConfig.MaxMessageSize, 1);
                var offset = frame.Position;
                frame.Skip(size);
                if (kind == 0 || kind >= (byte)MessageKind.Max || _handlers[kind] is null)
                {
                    Malformed(connection, $"unknown message kind {kind}");
                    continue;
                }
                var sender = IsServer ? connection.ClientId : ServerClientId;
                if (!Admitted(connection, (MessageKind)kind))
                {
                    // Unreliable traffic may overtake the admission message: that is a race, not bad input.
                    if (!IsServer && IsUnreliable) continue;
                    Malformed(connection, $"{(MessageKind)kind} before admission");
                    continue;
                }
                Dispatch(connection, (MessageKind)kind, sender, buffer, offset, size);
            }
        }
        catch (NetSerializationException error)
        {
            Malformed(connection, "bad framing: " + error.Message);
        }
        finally
        {
            ReturnReader(frame);
        }
    }

    private bool IsCurrent(Connection connection) =>
        IsServer ? _byTransport.TryGetValue(connection.TransportId, out var c) && ReferenceEquals(c, connection) : ReferenceEquals(_serverConnection, connection);

    private bool Admitted(Connection connection, MessageKind kind) => IsServer
        ? connection.Approved ? kind != MessageKind.ConnectionRequest : kind == MessageKind.ConnectionRequest
        : IsConnectedClient ? kind != MessageKind.ConnectionApproved : kind == MessageKind.ConnectionApproved;

    private void Dispatch(Connection? connection, MessageKind kind, ulong sender, byte[] buffer, int offset, int size)
    {
        var handler = _handlers[(int)kind];
        if (handler is null) return;
        var reader = RentReader();
        try
        {
            reader.Reset(buffer, offset, size);
            handler(sender, reader);
        }
        catch (NetSerializationException error)
        {
            if (connection is not null) Malformed(connection, $"{kind}: {error.Message}");
            else _log.Error($"[Net] local {kind} unreadable: {error.Message}");
        }
        catch (Exception error)
        {
            // A handler's own fault: logged, and the next message is still served.
            _log.Exception(error, $"[Net] handler of {kind} from {sender} failed");
        }
        finally
        {
            ReturnReader(reader);
        }
    }

    private FastBufferReader RentReader() => _readers.Count > 0 ? _readers.Pop() : new FastBufferReader();

    private void ReturnReader(FastBufferReader reader) => _readers.Push(reader);

    private NetworkDelivery _currentDelivery = NetworkDelivery.ReliableOrdered;

    private bool IsUnreliable => _currentDelivery is NetworkDelivery.Unreliable or NetworkDelivery.UnreliableSequenced;

    /// <summary>Logs bad input from a connection (rate-limited) and disconnects it once it has sent too much.</summary>
    internal void ReportBadInput(ulong senderClientId, string what)
    {
        // An unreliable message can outrun the reliable spawn or despawn it depends on; a client drops it quietly.
        if (IsUnreliable && !IsServer) return;
        var connection = IsServer ? _byClient.GetValueOrDefault(senderClientId) : _serverConnection;
        if (connection is null) _log.Warning($"[Net] dropped local input: {what}");
        else Malformed(connection, what);
    }

    private void Malformed(Connection connection, string what)
    {
        if (IsServer && !connection.Approved)
        {
            // A connection being admitted has nothing to send but its request: anything else ends it at once.
            connection.ApprovalCancel?.Cancel();
            Refuse(connection, "malformed connection request", what);
            return;
        }
        if (!IsUnreliable || !what.Contains("unknown object", StringComparison.Ordinal)) connection.Malformed++;
        if (ShouldLog(connection, "bad input")) _log.Warning($"[Net] dropped from {Describe(connection)}: {what}");

        if (connection.Malformed < NetworkConfig.MaxMalformedMessages) return;
        if (IsServer)
        {
            _log.Warning($"[Net] disconnecting {Describe(connection)}: too many malformed messages");
            _transport.DisconnectRemoteClient(connection.TransportId, "malformed data");
            RemoveConnection(connection);
        }
        else
        {
            _log.Error("[Net] leaving the server: too much malformed data");
            DisconnectReason = "malformed data from the server";
            _transport.DisconnectLocalClient();
            EndClient();
        }
    }

    /// <summary>
    /// Whether a log line that a remote peer caused may be written now: <see cref="NetworkConfig.BadInputLogsPerWindow"/>
    /// per peer and <paramref name="kind"/> in each window. The first one after a window that held some back is
    /// preceded by one line saying how many. On the server <paramref name="clientId"/> names the client; on a client
    /// every line is the server's. Lines caused by the host's own client, or outside a session, are always written.
    /// </summary>
    public bool ShouldLog(ulong clientId, string kind)
    {
        if (!IsListening || IsServer && clientId == ServerClientId) return true;
        var connection = IsServer ? _byClient.GetValueOrDefault(clientId) : _serverConnection;
        return connection is not null && ShouldLog(connection, kind);
    }

    private bool ShouldLog(Connection connection, string kind)
    {
        // The budget follows the configuration, which a host may change while the session runs.
        if (_peerLogs.PerWindow != NetworkConfig.BadInputLogsPerWindow || _peerLogs.Window != NetworkConfig.BadInputLogWindow) ResetLimits();
        if (!_peerLogs.TryTake((connection.ClientId, kind), _loop.Clock.RealtimeSinceStartup, out var held)) return false;
        if (held > 0) _log.Warning($"[Net] {held} more '{kind}' lines caused by {Describe(connection)} were not logged");
        return true;
    }

    /// <summary>
    /// Server: a call or message of a client was refused (not its owner, a value out of range, an unknown route).
    /// A client refused more than <see cref="NetworkConfig.MaxRefusedCalls"/> times in a window is disconnected once
    /// the current message is done, as one that sends malformed data is. Answers <see cref="ShouldLog(ulong, string)"/>
    /// for the refusal's own line.
    /// </summary>
    public bool ReportRefused(ulong clientId, string kind)
    {
        CountRefused(clientId);
        return ShouldLog(clientId, kind);
    }

    /// <summary>
    /// Server: a client's call was refused against the server's own state (not its turn, not its card, not its match).
    /// Counted as <see cref="ReportRefused"/> counts, and said at debug level within the peer's log budget: an honest
    /// client racing a turn change meets it too, so it is no warning. <paramref name="kind"/> and
    /// <paramref name="detail"/> are the caller's own words, never peer text.
    /// </summary>
    public void RefuseCall(ulong clientId, string kind, string detail)
    {
        if (ReportRefused(clientId, kind) && _log.IsEnabled(LogLevel.Debug)) _log.Debug($"[Net] refused {kind} from client {clientId}: {detail}");
    }

    private void CountRefused(ulong clientId)
    {
        if (!IsServer || !_byClient.TryGetValue(clientId, out var connection) || !connection.Approved || connection.Kick is not null) return;
        var now = _loop.Clock.RealtimeSinceStartup;
        if (now - connection.RefusedWindowStart >= NetworkConfig.RefusedCallWindow.TotalSeconds)
        {
            connection.RefusedWindowStart = now;
            connection.Refused = 0;
        }
        if (++connection.Refused <= NetworkConfig.MaxRefusedCalls) return;
        connection.Kick = "too many refused calls";
        _kicks.Add(connection);
    }

    /// <summary>Server: whether the rest of a run of calls from <paramref name="clientId"/> is served (not when the client is about to be dropped).</summary>
    internal bool IsServing(ulong clientId) =>
        !IsServer || clientId == ServerClientId || _kicks.Count == 0 || _byClient.TryGetValue(clientId, out var c) && c.Approved && c.Kick is null;

    // Outside any dispatch: a body that refused a call may still be running on the client's objects.
    private void DropKicked()
    {
        for (var i = 0; i < _kicks.Count; i++)
        {
            var connection = _kicks[i];
            if (!IsServer || !IsCurrent(connection)) continue;
            _log.Warning($"[Net] disconnecting {Describe(connection)}: {connection.Kick}");
            _transport.DisconnectRemoteClient(connection.TransportId, connection.Kick!);
            RemoveConnection(connection);
        }
        _kicks.Clear();
    }

    private string Describe(Connection connection) => IsServer ? $"client {connection.ClientId}" : "the server";

    void ITransportEventHandler.OnTransportDisconnected(ulong transportId, string reason)
    {
        if (IsServer)
        {
            if (_byTransport.TryGetValue(transportId, out var connection)) RemoveConnection(connection);
            return;
        }
        if (_serverConnection is null) return;
        DisconnectReason = reason;
        EndClient();
    }

    void ITransportEventHandler.OnTransportFailure(string reason)
    {
        _log.Error($"[Net] transport failure: {reason}");
        DisconnectReason = reason;
        OnTransportFailure?.Invoke();
        if (IsServer) Shutdown(discardMessageQueue: true);
        else if (IsClient) EndClient();
    }

    private void RemoveConnection(Connection connection)
    {
        _byTransport.Remove(connection.TransportId);
        _byClient.Remove(connection.ClientId);
        ForgetLogs(connection);
        if (_pending.Remove(connection))
        {
            connection.ApprovalCancel?.Cancel();
            // Leaving while pending is reported too, so a running admission check can be cancelled.
            if (connection.RequestReceived) OnClientDisconnectCallback?.Invoke(connection.ClientId);
            return;
        }
        if (!connection.Approved) return;
        SessionListener?.OnClientLeft(connection.ClientId);
        RemoveClientRecord(connection.ClientId);
        OnClientDisconnectCallback?.Invoke(connection.ClientId);
    }

    // What the client's lines held back is said once as it leaves.
    private void ForgetLogs(Connection connection) =>
        _peerLogs.ForgetWhere(static (key, id) => key.Client == id, connection.ClientId,
            (key, held, id) => _log.Warning($"[Net] {held} more '{key.Kind}' lines caused by client {id} were not logged"));

    private void EndClient()
    {
        if (!IsClient || IsServer) return;
        var id = LocalClientId;
        _transport.Shutdown();
        ResetSession();
        OnClientDisconnectCallback?.Invoke(id);
        OnClientStopped?.Invoke(false);
    }

    // ---------------------------------------------------------------- handshake

    private void OnConnectionRequest(ulong sender, FastBufferReader body)
    {
        if (!_byClient.TryGetValue(sender, out var connection) || connection.RequestReceived) return;
        var length = (int)body.ReadVarUInt32();
        if (length > NetworkConfig.MaxConnectionDataSize || length < 0)
        {
            Refuse(connection, "connection data too large");
            return;
        }
        body.Position = 0;
        var payload = body.ReadBlob(NetworkConfig.MaxConnectionDataSize).ToArray();
        connection.RequestReceived = true;
        if (!NetworkConfig.ConnectionApproval || ConnectionApprovalCallback is null)
        {
            Approve(connection, ConnectionApprovalResponse.Approve());
            return;
        }
        connection.ApprovalCancel = new CancellationTokenSource();
        connection.Approval = SafeApprove(ConnectionApprovalCallback, new ConnectionApprovalRequest(connection.ClientId, payload, connection.Address), connection.ApprovalCancel.Token);
        if (connection.Approval.IsCompleted) Conclude(connection);
    }

    private Task<ConnectionApprovalResponse> SafeApprove(ConnectionApprovalCallback callback, ConnectionApprovalRequest request, CancellationToken token)
    {
        try
        {
            return callback(request, token) ?? Task.FromResult(ConnectionApprovalResponse.Refuse("approval failed"));
        }
        catch (Exception error)
        {
            return Task.FromException<ConnectionApprovalResponse>(error);
        }
    }

    /// <summary>
    /// With every pending slot taken, the source address holding the most gives up its oldest to a newcomer that would
    /// then still hold fewer: one address flooding silent connections cannot keep others out, while many players behind
    /// one address (a carrier's NAT) share the slots with the rest. Whether a slot was freed.
    /// </summary>
    private bool FreePendingSlotFor(string? address)
    {
        var counts = _pendingPerAddress;
        counts.Clear();
        string? top = null;
        var topCount = 0;
        foreach (var pending in _pending)
        {
            var key = pending.Address ?? "";
            var count = counts.GetValueOrDefault(key) + 1;
            counts[key] = count;
            if (count > topCount) (top, topCount) = (key, count);
        }
        var own = counts.GetValueOrDefault(address ?? "");
        counts.Clear();
        if (top is null || topCount <= own + 1) return false;
        foreach (var oldest in _pending)
        {
            if ((oldest.Address ?? "") != top) continue;
            oldest.ApprovalCancel?.Cancel();
            Refuse(oldest, "server is busy", "its address held the most pending connections");
            return true;
        }
        return false;
    }

    private void CheckPending()
    {
        if (_pending.Count == 0) return;
        var now = _loop.Clock.RealtimeSinceStartup;
        var deadline = NetworkConfig.HandshakeTimeout.TotalSeconds;
        var requestDeadline = Math.Min(deadline, NetworkConfig.ConnectionRequestTimeout.TotalSeconds);
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            if (i >= _pending.Count) continue;
            var connection = _pending[i];
            if (connection.Approval is { IsCompleted: true }) Conclude(connection);
            else if (now - connection.StartedAt >= (connection.RequestReceived ? deadline : requestDeadline))
            {
                connection.ApprovalCancel?.Cancel();
                Refuse(connection, connection.RequestReceived ? "approval timed out" : "no connection request");
            }
        }
    }

    private void Conclude(Connection connection)
    {
        var task = connection.Approval!;
        if (task.IsCompletedSuccessfully && task.Result is { } response)
        {
            if (response.Approved) Approve(connection, response);
            else Refuse(connection, string.IsNullOrEmpty(response.Reason) ? "connection refused" : response.Reason);
            return;
        }
        if (task.IsFaulted) _log.Exception(task.Exception!.GetBaseException(), $"[Net] approval of client {connection.ClientId} failed");
        Refuse(connection, task.IsCanceled ? "approval cancelled" : "approval failed");
    }

    /// <summary>Ends a connection that was not admitted; the line is limited per source address (refusals are what a flood causes).</summary>
    private void Refuse(Connection connection, string reason, string? detail = null)
    {
        _pending.Remove(connection);
        _byTransport.Remove(connection.TransportId);
        _byClient.Remove(connection.ClientId);
        connection.ApprovalCancel?.Dispose();
        var address = connection.Address ?? "an unknown address";
        if (_refusalLogs.TryTake(address, _loop.Clock.RealtimeSinceStartup, out var held))
        {
            if (held > 0) _log.Info($"[Net] {held} more refusals of connections from {address} were not logged");
            _log.Info($"[Net] client {connection.ClientId} refused: {TransportLimits.BoundReason(reason)}{(detail is null ? "" : " (" + detail + ")")}");
        }
        _transport.DisconnectRemoteClient(connection.TransportId, reason);
    }

    private void Approve(Connection connection, ConnectionApprovalResponse response)
    {
        _pending.Remove(connection);
        connection.ApprovalCancel?.Dispose();
        connection.ApprovalCancel = null;
        connection.Approved = true;
        AddClientRecord(connection.ClientId);
        _clients[connection.ClientId].Admission = response.Admission;
        var writer = RentScratch();
        writer.WriteVarUInt64(connection.ClientId);
        writer.WriteVarUInt32((uint)NetworkTickSystem.TickRate);
        writer.WriteVarUInt32((uint)NetworkTickSystem.ServerTick);
        writer.WriteDouble(ServerTime);
        Send(MessageKind.ConnectionApproved, connection.ClientId, writer.WrittenSpan, NetworkDelivery.ReliableOrdered);
        SessionListener?.OnClientApproved(connection.ClientId, response);
        OnClientConnectedCallback?.Invoke(connection.ClientId);
    }

    private void OnConnectionApproved(ulong sender, FastBufferReader body)
    {
        var id = body.ReadVarUInt64();
        var tickRate = (int)body.ReadVarUInt32();
        var tick = (int)body.ReadVarUInt32();
        var serverTime = body.ReadDouble();
        if (id == ServerClientId || tickRate is < 1 or > 1000) throw new NetSerializationException("bad admission message");
        LocalClientId = id;
        IsConnectedClient = true;
        NetworkTickSystem.Reset(tickRate);
        NetworkTickSystem.ServerTick = tick;
        SyncTime(serverTime);
        AddClientRecord(id);
        SessionListener?.OnLocalClientApproved();
        OnClientConnectedCallback?.Invoke(id);
    }

    // ---------------------------------------------------------------- ticks and time

    private void RunTicks()
    {
        if (!IsListening) return;
        var interval = 1.0 / NetworkTickSystem.TickRate;
        _tickAccumulator += _loop.Clock.UnscaledDeltaTime;
        var ran = 0;
        while (_tickAccumulator >= interval - 1e-9 && ran < 4)
        {
            _tickAccumulator -= interval;
            ran++;
            NetworkTickSystem.Advance();
            if (IsServer) SendTimeSync();
            SessionListener?.OnNetworkTick();
            NetworkTickSystem.RaiseTick();
            if (!IsListening) return;
        }
        if (_tickAccumulator > interval) _tickAccumulator = 0; // too far behind: drop the backlog, not the session
    }

    private void SendTimeSync()
    {
        var now = ServerTime;
        if (now < _nextTimeSync) return;
        _nextTimeSync = now + NetworkConfig.TimeSyncInterval.TotalSeconds;
        var writer = RentScratch();
        writer.WriteVarUInt32((uint)NetworkTickSystem.ServerTick);
        writer.WriteDouble(now);
        foreach (var id in _clientIds)
        {
            if (id != ServerClientId) Send(MessageKind.TimeSync, id, writer.WrittenSpan, NetworkDelivery.UnreliableSequenced);
        }
    }

    private void OnTimeSync(ulong sender, FastBufferReader body)
    {
        var tick = (int)body.ReadVarUInt32();
        var time = body.ReadDouble();
        if (!double.IsFinite(time)) throw new NetSerializationException("bad server time");
        NetworkTickSystem.ServerTick = Math.Max(NetworkTickSystem.ServerTick, tick);
        SyncTime(time);
    }

    private void SyncTime(double serverTime)
    {
        var halfRtt = GetCurrentRtt() / 2000.0;
        var offset = serverTime + halfRtt - _loop.Clock.RealtimeSinceStartup;
        // A late sample (a resend, a queue) only ever makes the offset smaller: take larger ones at once and
        // follow smaller ones slowly, so one delayed packet does not pull the clock back.
        _serverTimeOffset = !_timeSynced || offset > _serverTimeOffset ? offset : _serverTimeOffset + (offset - _serverTimeOffset) * 0.05;
        _timeSynced = true;
    }
}

/// <summary>The network tick: a fixed-rate step on the server and on clients.</summary>
public sealed class NetworkTickSystem
{
    private readonly NetworkManager _manager;

    internal NetworkTickSystem(NetworkManager manager) => _manager = manager;

    public int TickRate { get; private set; } = 30;

    /// <summary>Ticks run on this machine since its session started.</summary>
    public int LocalTick { get; private set; }

    /// <summary>The server's tick as last heard (the server's own on the server).</summary>
    public int ServerTick { get; internal set; }

    /// <summary>Runs once per network tick, after the framework has gathered the tick's changes.</summary>
    public event Action? Tick;

    internal void Reset(int tickRate)
    {
        TickRate = Math.Clamp(tickRate, 1, 1000);
        LocalTick = 0;
        ServerTick = 0;
    }

    internal void Advance()
    {
        LocalTick++;
        if (_manager.IsServer) ServerTick = LocalTick;
        else ServerTick++;
    }

    internal void RaiseTick() => Tick?.Invoke();
}

/// <summary>
/// Where the entry group a run writer ends with stands: its control number, its count byte (-1 while it holds one
/// entry, which needs none) and the length of its head. Setting the control's low bit never changes its length, so a
/// single entry becomes a group by that bit and one inserted count byte.
/// </summary>
internal struct EntryGroup
{
    public int ControlAt;
    public int ControlSize;
    public int CountAt;
    public int HeadLength;

    public static readonly EntryGroup None = new() { ControlAt = -1, CountAt = -1 };

    private readonly int HeadAt => CountAt >= 0 ? CountAt + 1 : ControlAt + ControlSize;

    public static ulong Control(long delta) => ZigZag.Encode(delta) << 1;

    public static int StartCost(long delta, int itemLength) => FastBufferWriter.VarSize(Control(delta)) + itemLength;

    public readonly int JoinCost(int bodyLength) => (CountAt < 0 ? 1 : 0) + bodyLength;

    /// <summary>Whether an entry joins this group: the next id after its last, the same head, and room in the count.</summary>
    public readonly bool Joins(FastBufferWriter writer, ulong last, ulong id, ReadOnlySpan<byte> item, int headLength)
    {
        if (ControlAt < 0 || id != last + 1 || headLength != HeadLength) return false;
        var written = writer.WrittenSpan;
        return (CountAt < 0 || written[CountAt] < byte.MaxValue) && written.Slice(HeadAt, headLength).SequenceEqual(item[..headLength]);
    }

    public static EntryGroup Start(FastBufferWriter writer, long delta, ReadOnlySpan<byte> item, int headLength)
    {
        var group = new EntryGroup { ControlAt = writer.Length, CountAt = -1, HeadLength = headLength };
        writer.WriteVarUInt64(Control(delta));
        group.ControlSize = writer.Length - group.ControlAt;
        writer.WriteBytes(item);
        return group;
    }

    public void Join(FastBufferWriter writer, ReadOnlySpan<byte> body)
    {
        if (CountAt < 0)
        {
            // The low seven bits of a packed number are in its first byte.
            writer.PatchByte(ControlAt, (byte)(writer.WrittenSpan[ControlAt] | 1));
            CountAt = ControlAt + ControlSize;
            writer.InsertGap(CountAt, 1);
            writer.PatchByte(CountAt, 2);
        }
        else writer.PatchByte(CountAt, (byte)(writer.WrittenSpan[CountAt] + 1));
        writer.WriteBytes(body);
    }

    /// <summary>Bytes opened before the group (a grown length) move it.</summary>
    public void Shift(int by)
    {
        if (ControlAt < 0) return;
        ControlAt += by;
        if (CountAt >= 0) CountAt += by;
    }
}
