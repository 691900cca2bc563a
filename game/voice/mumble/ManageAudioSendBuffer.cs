namespace Game.Voice.Mumble;

/// <summary>A pooled 20 ms frame of microphone samples and the positional bytes that go with it.</summary>
public sealed class PcmArray
{
    private int _refCount = 1;

    public PcmArray(int numSamples, int index, int maxPositionalLength)
    {
        Pcm = new float[numSamples];
        Index = index;
        PositionalData = maxPositionalLength > 0 ? new byte[maxPositionalLength] : null;
    }

    public int Index { get; }
    public float[] Pcm { get; }
    public byte[]? PositionalData { get; set; }
    public int PositionalDataLength { get; set; }

    /// <summary>When the capture handed the frame over, on the voice clock (ms): where the send beat places it.</summary>
    public double AvailableAtMs { get; set; }

    public int RefCount => Volatile.Read(ref _refCount);

    public void Ref() => Interlocked.Increment(ref _refCount);

    public void UnRef() => Interlocked.Decrement(ref _refCount);

    /// <summary>Takes an idle array (count 0) for a new frame.</summary>
    internal bool TryTake() => Interlocked.CompareExchange(ref _refCount, 1, 0) == 0;
}

/// <summary>The encoding thread's queue: frames in order, and the stop that marks a talk spurt's last packet.</summary>
public sealed class AudioEncodingBuffer
{
    private readonly Queue<TargettedSpeech> _unencodedBuffer = new();
    private readonly object _bufferLock = new();
    private readonly ArraySegment<byte> _emptyByteSegment = new([], 0, 0);
    private bool _isWaitingToSendLastPacket;

    private bool _closed;

    /// <summary>How long an empty queue waits for a frame before reporting empty (tests shorten it).</summary>
    internal int WaitMs { get; set; } = Timeout.Infinite;

    public void Add(PcmArray pcm, SpeechTarget target, uint targetId)
    {
        lock (_bufferLock)
        {
            _unencodedBuffer.Enqueue(new TargettedSpeech(pcm, target, targetId, false));
            Monitor.PulseAll(_bufferLock);
        }
    }

    public void Stop()
    {
        lock (_bufferLock)
        {
            _isWaitingToSendLastPacket = true;
            if (_unencodedBuffer.Count > 0) MumbleDebug.Log("Marking last packet");
            else
            {
                MumbleDebug.Log("Adding stop packet");
                _unencodedBuffer.Enqueue(new TargettedSpeech(null, SpeechTarget.Normal, 0, true));
            }
            Monitor.PulseAll(_bufferLock);
        }
    }

    public int GetNumUncompressedPending()
    {
        lock (_bufferLock) return _unencodedBuffer.Count;
    }

    /// <summary>Shutdown: wakes an Encode that waits on an empty queue, and no later one waits.</summary>
    internal void Close()
    {
        lock (_bufferLock)
        {
            _closed = true;
            Monitor.PulseAll(_bufferLock);
        }
    }

    public CompressedBuffer Encode(OpusEncoder encoder) => Encode(Take(), encoder);

    /// <summary>
    /// The next entry, waiting for one when the queue is empty (none after the wait or once closed); the last queued
    /// frame of a stopped spurt is marked as its stop.
    /// </summary>
    internal Entry? Take()
    {
        lock (_bufferLock)
        {
            if (_unencodedBuffer.Count == 0 && !_closed) Monitor.Wait(_bufferLock, WaitMs);
            if (_unencodedBuffer.Count == 0) return null;
            var isStop = _unencodedBuffer.Count == 1 && _isWaitingToSendLastPacket;
            var speech = _unencodedBuffer.Dequeue();
            isStop |= speech.IsStop;
            if (isStop) _isWaitingToSendLastPacket = false;
            return new Entry(speech.PcmData, isStop, _unencodedBuffer.TryPeek(out var next) && next.PcmData is not null);
        }
    }

    /// <summary>Encodes a taken entry (a stop entry or an empty frame gives an empty packet) and releases its frame.</summary>
    internal CompressedBuffer Encode(Entry? taken, OpusEncoder encoder)
    {
        if (taken is not { } entry) return new CompressedBuffer(_emptyByteSegment, null, 0, false, true);
        ArraySegment<byte> encoded;
        byte[]? posData = null;
        var posLength = 0;
        var isEmpty = false;
        if (entry.Frame is not { } frame)
        {
            encoded = _emptyByteSegment;
            isEmpty = true;
        }
        else
        {
            try
            {
                if (frame.Pcm.Length == 0)
                {
                    encoded = _emptyByteSegment;
                    isEmpty = true;
                }
                else encoded = encoder.Encode(frame.Pcm);
                posData = frame.PositionalData;
                posLength = frame.PositionalDataLength;
            }
            finally
            {
                frame.UnRef();
            }
        }
        if (entry.IsStop)
        {
            MumbleDebug.Log("Resetting encoder state");
            encoder.ResetState();
        }
        return new CompressedBuffer(encoded, posData, posLength, entry.IsStop, isEmpty);
    }

    /// <summary>A taken entry: its frame (none for a stop entry), whether it ends the spurt and whether a frame waits behind it.</summary>
    internal readonly record struct Entry(PcmArray? Frame, bool IsStop, bool FrameBehind);

    public readonly record struct CompressedBuffer(ArraySegment<byte> EncodedData, byte[]? PositionalData, int PositionalDataLength, bool IsStop, bool IsEmpty);

    private readonly record struct TargettedSpeech(PcmArray? PcmData, SpeechTarget Target, uint TargetId, bool IsStop);
}

/// <summary>
/// Outgoing voice: pooled frames queued by the microphone, encoded in order on a background thread on the capture's
/// 20 ms beat (<see cref="SendBeat"/>), each packet built with its sequence, terminator bit and positional bytes, and
/// sent through the UDP connection. Past one packet's worth, a backlog (captured while the codec was not ready, or
/// while this thread or the capture was held up) is dropped, the oldest first, so it never delays a talk spurt.
/// </summary>
public sealed class ManageAudioSendBuffer : IDisposable
{
    private readonly MumbleUdpConnection? _udpConnection;
    private readonly MumbleClient? _client;
    private readonly List<PcmArray> _pcmArrays = new();
    private readonly AudioEncodingBuffer _encodingBuffer = new();
    private readonly AutoResetEvent _waitHandle = new(false);
    private readonly int _maxPositionalLength;
    private readonly byte[] _packetBuffer = new byte[1 + 10 + 10 + OpusEncoder.MaxPacketSize + 256];
    private volatile OpusEncoder? _encoder;
    private volatile bool _isRunning = true;
    private volatile bool _isDisposed;
    private volatile bool _stopSendingRequested;
    private Thread? _encodingThread;
    private uint _sequenceIndex;
    private int _pendingBitrate;
    private long _backlogDrops;
    private VoiceClock? _clock;

    public ManageAudioSendBuffer(MumbleUdpConnection? udpConnection, MumbleClient? client, int maxPositionalLength)
    {
        _udpConnection = udpConnection;
        _client = client;
        _maxPositionalLength = maxPositionalLength;
    }

    /// <summary>Where built packets go; the UDP connection unless a test takes them.</summary>
    internal Action<byte[]>? PacketSink { get; set; }

    internal AudioEncodingBuffer EncodingBuffer => _encodingBuffer;

    /// <summary>What the send beat is timed by: the client's voice clock unless a test sets one.</summary>
    internal VoiceClock Clock
    {
        get => _clock ?? _client?.VoiceClock ?? VoiceClock.System;
        set => _clock = value;
    }

    /// <summary>Captured frames dropped because the sender was behind by more than a packet.</summary>
    public long BacklogDrops => Interlocked.Read(ref _backlogDrops);
    internal Thread? EncodingThread => _encodingThread;
    internal int PoolSize => _pcmArrays.Count;

    /// <summary>Pooled frames not yet released.</summary>
    internal int PoolInUse => _pcmArrays.Count(a => a.RefCount > 0);

    public void InitForSampleRate(int sampleRate)
    {
        if (_encoder is { } old)
        {
            MumbleDebug.LogError("Destroying opus encoder");
            old.Dispose();
        }
        var encoder = new OpusEncoder(sampleRate, 1) { EnableForwardErrorCorrection = false };
        if (_pendingBitrate > 0)
        {
            MumbleDebug.Log("Using pending bitrate");
            encoder.Bitrate = _pendingBitrate;
        }
        _encoder = encoder;
        if (_encodingThread is null)
        {
            _encodingThread = new Thread(EncodingThreadEntry) { IsBackground = true, Name = "MumbleEncodingThread" };
            _encodingThread.Start();
        }
    }

    public PcmArray GetAvailablePcmArray()
    {
        foreach (var array in _pcmArrays)
        {
            if (array.TryTake()) return array;
        }
        var made = new PcmArray(_client?.NumSamplesPerOutgoingPacket is > 0 and var n ? n : 960, _pcmArrays.Count, _maxPositionalLength);
        _pcmArrays.Add(made);
        if (_pcmArrays.Count > 10) MumbleDebug.LogWarning(_pcmArrays.Count + " audio buffers in-use. There may be a leak");
        return made;
    }

    public void SendVoice(PcmArray pcm, SpeechTarget target, uint targetId)
    {
        _stopSendingRequested = false;
        _encodingBuffer.Add(pcm, target, targetId);
        Wake();
    }

    public void SendVoiceStopSignal()
    {
        _encodingBuffer.Stop();
        _stopSendingRequested = true;
    }

    public void SetBitrate(int bitrate)
    {
        var encoder = _encoder;
        if (encoder is null) _pendingBitrate = bitrate;
        else encoder.Bitrate = bitrate;
    }

    public int GetBitrate() => _encoder?.Bitrate ?? -1;

    private void Wake()
    {
        try { _waitHandle.Set(); }
        catch (ObjectDisposedException) { /* disposed */ }
    }

    private void EncodingThreadEntry()
    {
        try
        {
            // Warmed before the first frame comes: a voice-activated first word would otherwise wait for it.
            WarmUp();
            _waitHandle.WaitOne();
            var beat = new SendBeat();
            var isLastPacketStop = false;
            var dropped = 0;
            while (_isRunning)
            {
                try
                {
                    while (isLastPacketStop && _stopSendingRequested && _isRunning) _waitHandle.WaitOne();
                    if (!_isRunning) break;
                    var encoder = _encoder;
                    if (encoder is null) { Thread.Sleep(20); continue; }
                    // Each talk spurt has a beat of its own from its first frame.
                    if (isLastPacketStop) beat.Reset();
                    isLastPacketStop = false;
                    var taken = _encodingBuffer.Take();
                    if (taken is not { } entry)
                    {
                        if (!_isRunning) break;
                        Thread.Sleep(20);
                        MumbleDebug.LogWarning("Empty Packet");
                        continue;
                    }
                    if (entry.Frame is { } frame)
                    {
                        var clock = Clock;
                        var due = beat.Next(frame.AvailableAtMs, clock.NowMs, out var behind);
                        // Past one packet's worth, what the sender is behind on goes: the listener hears now, not then.
                        if (behind && entry.FrameBehind)
                        {
                            frame.UnRef();
                            dropped++;
                            Interlocked.Increment(ref _backlogDrops);
                            continue;
                        }
                        clock.SleepUntil(due);
                    }
                    if (dropped > 0)
                    {
                        MumbleDebug.LogDebug("[ManageAudioSendBuffer] Dropped " + dropped + " captured frame(s) the sender was behind on");
                        dropped = 0;
                    }
                    var buffer = _encodingBuffer.Encode(taken, encoder);
                    var packet = BuildPacket(buffer);
                    var sink = PacketSink;
                    if (sink is not null) sink(packet);
                    else _udpConnection?.SendVoicePacket(packet);
                    _client?.OnVoicePacketSentThreaded?.Invoke();
                    isLastPacketStop = buffer.IsStop;
                    _sequenceIndex = buffer.IsStop ? 0 : _sequenceIndex + MumbleConstants.NUM_FRAMES_PER_OUTGOING_PACKET;
                }
                catch (Exception ex) when (ex is not ThreadInterruptedException)
                {
                    MumbleDebug.LogError("Error: " + ex);
                }
            }
        }
        catch (Exception ex)
        {
            if (ex is not ObjectDisposedException) MumbleDebug.LogError("Fatal error in encoding thread: " + ex);
        }
        finally
        {
            MumbleDebug.Log("Terminated encoding thread");
        }
    }

    /// <summary>
    /// A few frames through a codec of its own, a beat and a packet first, so the first word of a spurt does not wait
    /// for their first runs (the decode thread, started with the connection, has run the codec many times by then).
    /// </summary>
    private void WarmUp()
    {
        try
        {
            using var encoder = new OpusEncoder(MumbleConstants.MAX_SAMPLE_RATE, 1);
            var pcm = new float[MumbleConstants.MAX_SAMPLE_RATE / 1000 * MumbleConstants.FRAME_SIZE_MS];
            var beat = new SendBeat();
            for (var f = 0; f < 3 && _isRunning; f++)
            {
                for (var i = 0; i < pcm.Length; i++) pcm[i] = 0.1f * MathF.Sin((f * pcm.Length + i) * 0.05f);
                var encoded = encoder.Encode(pcm);
                beat.Next(f * 20.0, f * 20.0, out _);
                BuildPacket(new AudioEncodingBuffer.CompressedBuffer(encoded, null, 0, false, false));
            }
        }
        catch (Exception ex) when (ex is not ThreadInterruptedException)
        {
            MumbleDebug.LogWarning("[ManageAudioSendBuffer] Warming the encoder failed: " + ex.Message);
        }
    }

    private byte[] BuildPacket(AudioEncodingBuffer.CompressedBuffer buffer)
    {
        var span = _packetBuffer.AsSpan();
        if (!buffer.IsEmpty && buffer.EncodedData.Array is null) throw new InvalidOperationException("The frame was not encoded");
        var length = buffer.IsEmpty ? 0 : buffer.EncodedData.Count;
        var n = 0;
        span[n++] = (byte)(((int)UDPType.Opus << 5) | (int)SpeechTarget.Normal);
        n += Var64.Write(_sequenceIndex, span[n..]);
        n += Var64.Write(length | (buffer.IsStop ? 0x2000 : 0), span[n..]);
        if (length > 0)
        {
            buffer.EncodedData.AsSpan().CopyTo(span[n..]);
            n += length;
        }
        if (buffer.PositionalData is { } pos && buffer.PositionalDataLength > 0)
        {
            var posLength = Math.Min(buffer.PositionalDataLength, Math.Min(pos.Length, span.Length - n));
            pos.AsSpan(0, posLength).CopyTo(span[n..]);
            n += posLength;
        }
        return span[..n].ToArray();
    }

    public void Dispose()
    {
        if (_isDisposed) return;
        _isRunning = false;
        _isDisposed = true;
        Wake();
        _encodingBuffer.Close();
        var thread = _encodingThread;
        if (thread is { IsAlive: true } && !ReferenceEquals(Thread.CurrentThread, thread) && !thread.Join(500))
            MumbleDebug.LogWarning("[ManageAudioSendBuffer] The encoding thread did not end within 500 ms; it ends at its next check");
        _encoder?.Dispose();
        _encoder = null;
        if (thread is null || !thread.IsAlive) _waitHandle.Dispose();
    }
}
