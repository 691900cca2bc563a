namespace Game.Voice.Mumble;

/// <summary>
/// The decoded voice of one audible user: packets queued by the decode thread, read by the audio thread once three
/// have gathered, and the positional data that came with the packet being played and the one after it.
/// The depth at a take (the packets queued when the reader starts the next one) stays at the start-up depth or one
/// above it. A queue found deeper than <see cref="DriftTargetPackets"/> at a spurt's first take, or more than
/// <see cref="CutMarginPackets"/> deeper at any take, is cut to the start-up depth at once (pauses first, then the
/// oldest), so a late start or a burst never delays the rest of the talk. A sender whose audio clock runs faster than
/// ours fills the queue a little more every second; once the least queued over a second of reads has grown by half a
/// packet over the spurt's first second, one queued packet is dropped (the first pause queued within the next
/// second, else the quietest), so the delay stays within a packet of where the spurt started, however large the
/// reader's blocks. A spurt whose first second never dipped to the start-up depth started a packet deep (the
/// reader came late): that packet goes the same way at once, so a fast sender is held at the start-up depth rather
/// than one above it. A queue that runs dry plays silence and starts again at the start-up depth.
/// </summary>
public sealed class DecodedAudioBuffer
{
    public const int InitialSampleBuffer = 3;

    /// <summary>One above the start-up depth: the deepest a spurt starts at without a cut, as a reader's block can find it.</summary>
    public const int DriftTargetPackets = InitialSampleBuffer + 1;

    /// <summary>Packets of jitter above the target that a take lets pass without a cut.</summary>
    public const int CutMarginPackets = 2;

    /// <summary>One drift window: a second of 20 ms packets, read or waited for.</summary>
    public const int DriftWindowPackets = 50;

    /// <summary>A mean level this low is a pause: the packet to drop when one is queued.</summary>
    public const float QuietLevel = 0.01f;

    private AudioDecodeThread? _decodeThread;
    private readonly Func<double> _clock;
    private readonly object _bufferLock = new();
    private readonly object _posLock = new();
    private readonly Queue<DecodedPacket> _decodedBuffer = new();
    private DecodedPacket? _currentPacket;
    private long _decodedCount;
    private volatile bool _hasFilledInitialBuffer;
    private byte[]? _previousPosData, _nextPosData;
    private double _previousAudioDspTime;
    private readonly VoicePeerLog _ownPeerLog = new();
    private long _windowRead;
    private long _windowLeast = long.MaxValue;
    private int _windowBlock;
    private long _baseLeast = -1;
    private int _packetSamples;
    private int _dropPendingTakes = -1;
    private int _overflowDrops;
    private long _driftDrops;
    private long _cutPackets;
    private bool _spurtStarting;

    public DecodedAudioBuffer(AudioDecodeThread? decodeThread, Func<double>? clock = null)
    {
        _decodeThread = decodeThread;
        _clock = clock ?? (static () => 0);
    }

    /// <summary>A buffer with no decode thread (tables kept before voice is built).</summary>
    public DecodedAudioBuffer() : this(null)
    {
    }

    public string Name { get; private set; } = "";
    public uint Session { get; private set; }
    public bool HasFilledInitialBuffer { get => _hasFilledInitialBuffer; internal set => _hasFilledInitialBuffer = value; }
    public int NumPacketsLost { get; internal set; }

    /// <summary>Packets dropped so far to follow a sender's faster clock.</summary>
    public long DriftDrops => Interlocked.Read(ref _driftDrops);

    /// <summary>Packets cut so far from queues found too deep at a take.</summary>
    public long CutPackets => Interlocked.Read(ref _cutPackets);

    /// <summary>Packets queued and not yet being read.</summary>
    public int QueuedPackets
    {
        get { lock (_bufferLock) return _decodedBuffer.Count; }
    }

    private VoicePeerLog PeerLog => _decodeThread?.PeerLog ?? _ownPeerLog;

    /// <summary>Samples queued and not yet read.</summary>
    public long DecodedCount => Interlocked.Read(ref _decodedCount);

    /// <summary>Moves a kept buffer to the decode thread of a rebuilt connection.</summary>
    internal void Rebind(AudioDecodeThread decodeThread)
    {
        _decodeThread = decodeThread;
        if (Session != 0) decodeThread.AddDecoder(Session);
    }

    internal void BindTo(AudioDecodeThread decodeThread) => _decodeThread = decodeThread;

    public void Init(string name, uint session)
    {
        MumbleDebug.Log("Init decoding buffer for: " + name);
        Name = name;
        Session = session;
        _decodeThread?.AddDecoder(session);
    }

    /// <summary>Decode thread: queues one packet's samples.</summary>
    public void AddDecodedAudio(float[] pcmData, int numSamples, byte[]? posData, bool reevaluateInitialBuffer)
    {
        var packet = new DecodedPacket { PcmData = pcmData, PcmLength = numSamples, PosData = posData, Level = MeanLevel(pcmData, numSamples) };
        var overflowStarted = false;
        lock (_bufferLock)
        {
            // Full means nobody reads (no playout) or the reader stalled: the oldest go, said once per overflow.
            while (_decodedBuffer.Count >= MumbleConstants.RECEIVED_PACKET_BUFFER_SIZE)
            {
                var old = _decodedBuffer.Dequeue();
                Interlocked.Add(ref _decodedCount, -(old.PcmLength - old.ReadOffset));
                overflowStarted |= _overflowDrops == 0;
                _overflowDrops++;
            }
            _decodedBuffer.Enqueue(packet);
            Interlocked.Add(ref _decodedCount, numSamples);
            if (numSamples > 0) _packetSamples = numSamples;
            if (reevaluateInitialBuffer)
            {
                _hasFilledInitialBuffer = false;
                ResetDriftWindow();
            }
            if (!_hasFilledInitialBuffer && _decodedBuffer.Count >= InitialSampleBuffer)
            {
                _hasFilledInitialBuffer = true;
                _spurtStarting = true;
            }
        }
        if (overflowStarted && PeerLog.Allow(Session, VoicePeerLine.BufferFull))
            MumbleDebug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "[DecodedAudioBuffer] Recv buffer full ({0} pkts), dropping the oldest packets until it is read (speaker: {1}).",
                MumbleConstants.RECEIVED_PACKET_BUFFER_SIZE, Name));
        lock (_posLock) _nextPosData ??= posData;
    }

    private static float MeanLevel(float[] pcm, int count)
    {
        var sum = 0f;
        for (var i = 0; i < count; i++) sum += Math.Abs(pcm[i]);
        return count > 0 ? sum / count : 0;
    }

    private void ResetDriftWindow()
    {
        _windowRead = 0;
        _windowLeast = long.MaxValue;
        _windowBlock = 0;
        _baseLeast = -1;
        _dropPendingTakes = -1;
    }

    /// <summary>Audio thread: fills the range from voice; the samples written, the rest zeroed.</summary>
    public int Read(float[] buffer, int offset, int count)
    {
        if (!_hasFilledInitialBuffer || count <= 0)
        {
            if (count > 0) Array.Clear(buffer, offset, count);
            return 0;
        }
        WatchDrift(count);
        var written = 0;
        while (written < count && Interlocked.Read(ref _decodedCount) > 0)
        {
            var n = ReadFromBuffer(buffer, offset + written, count - written);
            if (n == 0) break;
            written += n;
        }
        if (written < count)
        {
            Array.Clear(buffer, offset + written, count - written);
            RunDry();
        }
        return written;
    }

    /// <summary>
    /// Each read: the least queued over a second of reads. Once that has grown by half a packet over the spurt's first
    /// second, the sender runs fast and a drop is due at the next takes; so the queue stays within a packet of where it
    /// started, whatever the size of the reader's blocks (a per-take count misreads blocks longer than a packet).
    /// A first second that stood a whole packet deep is shed to the start-up depth at once.
    /// </summary>
    private void WatchDrift(int count)
    {
        lock (_bufferLock)
        {
            if (_dropPendingTakes >= 0 || _packetSamples <= 0) return;
            _windowLeast = Math.Min(_windowLeast, Interlocked.Read(ref _decodedCount));
            _windowBlock = Math.Max(_windowBlock, count);
            _windowRead += count;
            if (_windowRead < (long)DriftWindowPackets * _packetSamples) return;
            var least = _windowLeast;
            var block = _windowBlock;
            _windowRead = 0;
            _windowLeast = long.MaxValue;
            _windowBlock = 0;
            if (_baseLeast >= 0)
            {
                if (least >= _baseLeast + _packetSamples / 2) _dropPendingTakes = 0;
                return;
            }
            _baseLeast = least;
            // The first take's depth bounds this least: above the start-up depth, the spurt started a packet deep (the
            // reader came after one more had arrived) and would keep that packet for as long as the sender's clock
            // runs fast. Shed it now, if a packet fewer still covers a read.
            if (least > Math.Max((long)InitialSampleBuffer * _packetSamples, block + 3L * _packetSamples / 2))
            {
                _baseLeast = least - _packetSamples;
                _dropPendingTakes = 0;
            }
        }
    }

    /// <summary>Nothing left to play: wait for the start-up depth again, unless a packet came in meanwhile.</summary>
    private void RunDry()
    {
        lock (_bufferLock)
        {
            if (_decodedBuffer.Count > 0 || _currentPacket is { } current && current.ReadOffset < current.PcmLength) return;
            _hasFilledInitialBuffer = false;
            ResetDriftWindow();
        }
    }

    private int ReadFromBuffer(float[] buffer, int offset, int count)
    {
        var overflowEnded = 0;
        var driftDropped = false;
        var missing = false;
        var cutFrom = 0;
        var cut = 0;
        int n;
        lock (_bufferLock)
        {
            var current = _currentPacket;
            if (current is null || current.ReadOffset >= current.PcmLength)
            {
                var depth = _decodedBuffer.Count;
                // A late start or a burst is cut back to the start-up depth before this take, not played through.
                if (depth > (_spurtStarting ? DriftTargetPackets : DriftTargetPackets + CutMarginPackets))
                {
                    cutFrom = depth;
                    cut = Cut(depth - InitialSampleBuffer);
                    depth = InitialSampleBuffer;
                    ResetDriftWindow();
                }
                if (depth > 0) _spurtStarting = false;
                if (!_decodedBuffer.TryDequeue(out current))
                {
                    ResetDriftWindow();
                    missing = true;
                    current = null;
                }
                else
                {
                    if (_overflowDrops > 0)
                    {
                        overflowEnded = _overflowDrops;
                        _overflowDrops = 0;
                    }
                    driftDropped = FollowDrift();
                    _currentPacket = current;
                    lock (_posLock)
                    {
                        _previousPosData = current.PosData;
                        _previousAudioDspTime = _clock();
                        _nextPosData = _decodedBuffer.TryPeek(out var next) ? next.PosData : null;
                    }
                }
            }
            if (current is null) n = 0;
            else
            {
                n = Math.Min(current.PcmLength - current.ReadOffset, count);
                Array.Copy(current.PcmData, current.ReadOffset, buffer, offset, n);
                current.ReadOffset += n;
                Interlocked.Add(ref _decodedCount, -n);
            }
        }
        // Logged outside the lock: the audio thread holds it as briefly as it can.
        if (missing && PeerLog.Allow(Session, VoicePeerLine.MissingDecodeBuffer)) MumbleDebug.LogError("No available decode buffers!");
        if (overflowEnded > 0 && PeerLog.Allow(Session, VoicePeerLine.BufferFull))
            MumbleDebug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "[DecodedAudioBuffer] Recv buffer was full: dropped {0} oldest packet(s) (speaker: {1}).", overflowEnded, Name));
        if (cut > 0 && PeerLog.Allow(Session, VoicePeerLine.QueueCut))
            MumbleDebug.LogDebug(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "[DecodedAudioBuffer] The queue held {0} packets at a take; cut {1} to play at {2} (speaker: {3}).", cutFrom, cut, InitialSampleBuffer, Name));
        if (driftDropped && PeerLog.Allow(Session, VoicePeerLine.DriftDrop))
            MumbleDebug.LogDebug(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "[DecodedAudioBuffer] The queue stayed deep for a second of reads; dropped a quiet one (speaker: {0}).", Name));
        return n;
    }

    /// <summary>Under the buffer lock, at each take: a due drop is made when a pause is queued or, a second later, on the quietest packet.</summary>
    private bool FollowDrift()
    {
        if (_dropPendingTakes < 0) return false;
        var late = ++_dropPendingTakes >= DriftWindowPackets;
        if (!DropQuietestQueued(late ? float.MaxValue : QuietLevel)) return false;
        _dropPendingTakes = -1;
        Interlocked.Increment(ref _driftDrops);
        return true;
    }

    /// <summary>Under the buffer lock: drops <paramref name="count"/> queued packets, pauses first (the quietest), then the oldest.</summary>
    private int Cut(int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (DropQuietestQueued(QuietLevel)) continue;
            var old = _decodedBuffer.Dequeue();
            Interlocked.Add(ref _decodedCount, -(old.PcmLength - old.ReadOffset));
        }
        Interlocked.Add(ref _cutPackets, count);
        return count;
    }

    /// <summary>Drops the quietest queued packet when its level is at most <paramref name="atMost"/>.</summary>
    private bool DropQuietestQueued(float atMost)
    {
        var count = _decodedBuffer.Count;
        if (count == 0) return false;
        var quietest = 0;
        var level = float.MaxValue;
        var i = 0;
        foreach (var packet in _decodedBuffer)
        {
            if (packet.Level < level)
            {
                level = packet.Level;
                quietest = i;
            }
            i++;
        }
        if (level > atMost) return false;
        for (i = 0; i < count; i++)
        {
            var packet = _decodedBuffer.Dequeue();
            if (i == quietest) Interlocked.Add(ref _decodedCount, -(packet.PcmLength - packet.ReadOffset));
            else _decodedBuffer.Enqueue(packet);
        }
        return true;
    }

    public void GetPreviousNextPositionData(out byte[]? previousPosData, out byte[]? nextPosData, out double previousAudioDspTime)
    {
        lock (_posLock)
        {
            previousPosData = _previousPosData;
            nextPosData = _nextPosData;
            previousAudioDspTime = _previousAudioDspTime;
        }
    }

    /// <summary>Forgets the user so the buffer can serve another.</summary>
    public void Reset()
    {
        lock (_bufferLock)
        {
            Name = "";
            if (Session != 0) _decodeThread?.RemoveDecoder(Session);
            NumPacketsLost = 0;
            _hasFilledInitialBuffer = false;
            Interlocked.Exchange(ref _decodedCount, 0);
            _decodedBuffer.Clear();
            _currentPacket = null;
            _overflowDrops = 0;
            _spurtStarting = false;
            ResetDriftWindow();
            if (Session != 0) PeerLog.Forget(Session);
            Session = 0;
        }
        lock (_posLock)
        {
            _previousPosData = null;
            _nextPosData = null;
            _previousAudioDspTime = 0;
        }
    }

    public void Dispose()
    {
    }

    private sealed class DecodedPacket
    {
        public float[] PcmData = [];
        public byte[]? PosData;
        public int PcmLength;
        public int ReadOffset;
        public float Level;
    }
}

/// <summary>Recycles decode buffers between users; every buffer is bound to the pool's decode thread.</summary>
public sealed class DecodingBufferPool
{
    private readonly Stack<DecodedAudioBuffer> _idle = new();
    private readonly object _lock = new();
    private readonly Func<double>? _clock;

    public DecodingBufferPool(AudioDecodeThread? decodeThread = null, Func<double>? clock = null)
    {
        DecodeThread = decodeThread;
        _clock = clock;
    }

    /// <summary>The thread new and recycled buffers are bound to.</summary>
    public AudioDecodeThread? DecodeThread { get; set; }

    public DecodedAudioBuffer GetDecodingBuffer()
    {
        DecodedAudioBuffer buffer;
        lock (_lock) buffer = _idle.Count > 0 ? _idle.Pop() : new DecodedAudioBuffer(DecodeThread, _clock);
        if (DecodeThread is { } thread) buffer.BindTo(thread);
        return buffer;
    }

    public void ReturnDecodingBuffer(DecodedAudioBuffer buffer)
    {
        buffer.Reset();
        lock (_lock) _idle.Push(buffer);
    }

    public void Dispose()
    {
        lock (_lock) _idle.Clear();
    }
}
