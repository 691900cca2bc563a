namespace Game.Voice.Mumble;

/// <summary>
/// The decoded voice of one audible user: packets queued by the decode thread, read by the audio thread once three
/// have gathered, and the positional data that came with the packet being played and the one after it.
/// </summary>
public sealed class DecodedAudioBuffer
{
    public const int InitialSampleBuffer = 3;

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
        var packet = new DecodedPacket { PcmData = pcmData, PcmLength = numSamples, PosData = posData };
        lock (_bufferLock)
        {
            var dropped = 0;
            while (_decodedBuffer.Count >= MumbleConstants.RECEIVED_PACKET_BUFFER_SIZE)
            {
                var old = _decodedBuffer.Dequeue();
                Interlocked.Add(ref _decodedCount, -(old.PcmLength - old.ReadOffset));
                dropped++;
            }
            if (dropped > 0)
                MumbleDebug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "[DecodedAudioBuffer] Recv buffer full ({0} pkts), dropped {1} oldest packet(s) (speaker: {2}).",
                    MumbleConstants.RECEIVED_PACKET_BUFFER_SIZE, dropped, Name));
            _decodedBuffer.Enqueue(packet);
            Interlocked.Add(ref _decodedCount, numSamples);
            if (reevaluateInitialBuffer) _hasFilledInitialBuffer = false;
            if (!_hasFilledInitialBuffer && _decodedBuffer.Count >= InitialSampleBuffer) _hasFilledInitialBuffer = true;
        }
        lock (_posLock) _nextPosData ??= posData;
    }

    /// <summary>Audio thread: fills the range from voice; the samples written, the rest zeroed.</summary>
    public int Read(float[] buffer, int offset, int count)
    {
        if (!_hasFilledInitialBuffer || count <= 0)
        {
            if (count > 0) Array.Clear(buffer, offset, count);
            return 0;
        }
        var written = 0;
        while (written < count && Interlocked.Read(ref _decodedCount) > 0)
        {
            var n = ReadFromBuffer(buffer, offset + written, count - written);
            if (n == 0) break;
            written += n;
        }
        if (written == 0)
        {
            Array.Clear(buffer, offset, count);
            return 0;
        }
        if (written < count) Array.Clear(buffer, offset + written, count - written);
        return written;
    }

    private int ReadFromBuffer(float[] buffer, int offset, int count)
    {
        lock (_bufferLock)
        {
            var current = _currentPacket;
            if (current is null || current.ReadOffset >= current.PcmLength)
            {
                if (!_decodedBuffer.TryDequeue(out current))
                {
                    MumbleDebug.LogError("No available decode buffers!");
                    return 0;
                }
                _currentPacket = current;
                lock (_posLock)
                {
                    _previousPosData = current.PosData;
                    _previousAudioDspTime = _clock();
                    _nextPosData = _decodedBuffer.TryPeek(out var next) ? next.PosData : null;
                }
            }
            var n = Math.Min(current.PcmLength - current.ReadOffset, count);
            Array.Copy(current.PcmData, current.ReadOffset, buffer, offset, n);
            current.ReadOffset += n;
            Interlocked.Add(ref _decodedCount, -n);
            return n;
        }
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
