namespace Game.Voice.Mumble;

/// <summary>
/// One background thread decodes every speaker's voice: a decoder state per session, decoders pooled across users,
/// concealment of a gap, and the sequence rules that restart the start-up buffering.
/// </summary>
public sealed class AudioDecodeThread : IDisposable
{
    public const int MaxMissingPackets = 25;
    public const int SubBufferSize = 5760;

    private readonly int _outputSampleRate;
    private readonly int _outputChannelCount;
    private readonly MumbleClient? _client;
    private readonly Queue<MessageData> _messageQueue = new();
    private readonly AutoResetEvent _waitHandle = new(false);
    private readonly Thread _decodeThread;
    private readonly Dictionary<uint, DecoderState> _currentDecoders = new();
    private readonly Queue<OpusDecoder> _unusedDecoders = new();
    private volatile bool _isDisposing;
    private int _disposed;

    /// <summary>Where decoded samples go; the client's hand-off unless a test takes them.</summary>
    internal Action<uint, float[], int, byte[]?, bool>? DecodedSink { get; set; }

    /// <summary>Takes parsed packets instead of the queue (tests of the transport).</summary>
    internal Action<uint, byte[], byte[]?, long, bool>? CompressedSink { get; set; }

    public AudioDecodeThread(int outputSampleRate, int outputChannelCount, MumbleClient? client)
    {
        _outputSampleRate = outputSampleRate;
        _outputChannelCount = outputChannelCount;
        _client = client;
        PeerLog = client?.PeerLog ?? new VoicePeerLog();
        _decodeThread = new Thread(DecodeLoop) { IsBackground = true, Name = "MumbleDecodeThread" };
        _decodeThread.Start();
    }

    internal Thread Thread => _decodeThread;

    /// <summary>The limit on lines a speaker's packets can repeat; the client's when there is one.</summary>
    internal VoicePeerLog PeerLog { get; }

    public void AddDecoder(uint session) => Post(new MessageData { TypeOfMessage = MessageType.AllocDecoderState, Session = session });

    public void RemoveDecoder(uint session) => Post(new MessageData { TypeOfMessage = MessageType.FreeDecoder, Session = session });

    public void AddCompressedAudio(uint session, byte[] audioData, byte[]? posData, long sequence, bool isLast)
    {
        if (_isDisposing) return;
        if (CompressedSink is { } sink)
        {
            sink(session, audioData, posData, sequence, isLast);
            return;
        }
        Post(new MessageData
        {
            TypeOfMessage = MessageType.DecompressData,
            Session = session,
            CompressedAudio = audioData,
            PosData = posData,
            Sequence = sequence,
            IsLast = isLast,
        });
    }

    private void Post(MessageData message)
    {
        lock (_messageQueue) _messageQueue.Enqueue(message);
        try { _waitHandle.Set(); }
        catch (ObjectDisposedException) { /* shutting down */ }
    }

    private void DecodeLoop()
    {
        WarmUp();
        while (true)
        {
            try { _waitHandle.WaitOne(); }
            catch (ObjectDisposedException) { return; }
            if (_isDisposing) return;
            while (true)
            {
                MessageData message;
                lock (_messageQueue)
                {
                    if (!_messageQueue.TryDequeue(out message!)) break;
                }
                try { Handle(message); }
                catch (Exception ex)
                {
                    MumbleDebug.LogError("Exception in decode thread: " + ex);
                }
                if (_isDisposing) return;
            }
        }
    }

    /// <summary>
    /// One packet through a decoder and a playout queue of their own first (the decoder then waits idle for the first
    /// speaker): the first word does not wait for their first run.
    /// </summary>
    private void WarmUp()
    {
        try
        {
            var pcm = new float[MumbleConstants.MAX_SAMPLE_RATE / 1000 * MumbleConstants.FRAME_SIZE_MS];
            for (var i = 0; i < pcm.Length; i++) pcm[i] = 0.1f * MathF.Sin(i * 0.05f);
            byte[] packet;
            using (var encoder = new OpusEncoder(MumbleConstants.MAX_SAMPLE_RATE, 1)) packet = encoder.Encode(pcm).ToArray();
            var decoder = new OpusDecoder(_outputSampleRate, _outputChannelCount);
            var decoded = new float[SubBufferSize];
            // And the playout's queue and takes, on a buffer of its own; enough times for the runtime to compile them fully.
            var buffer = new DecodedAudioBuffer(null);
            var read = new float[decoded.Length];
            for (var f = 0; f < ManageAudioSendBuffer.WarmUpFrames && !_isDisposing; f++)
            {
                var n = decoder.Decode(packet, decoded);
                buffer.AddDecodedAudio(decoded, Math.Max(n, 0), null, false);
                if (f % DecodedAudioBuffer.InitialSampleBuffer == DecodedAudioBuffer.InitialSampleBuffer - 1) buffer.Read(read, 0, read.Length);
            }
            decoder.ResetState();
            _unusedDecoders.Enqueue(decoder);
        }
        catch (Exception ex)
        {
            MumbleDebug.LogWarning("[AudioDecodeThread] Warming the decoder failed: " + ex.Message);
        }
    }

    private void Handle(MessageData message)
    {
        switch (message.TypeOfMessage)
        {
            case MessageType.AllocDecoderState:
                _currentDecoders[message.Session] = new DecoderState();
                return;
            case MessageType.FreeDecoder:
                if (_currentDecoders.Remove(message.Session, out var freed))
                {
                    if (freed.Decoder is { } d) _unusedDecoders.Enqueue(d);
                }
                else MumbleDebug.Log("Failed to remove decoder for session: " + message.Session);
                return;
            case MessageType.DecompressData:
                if (!_currentDecoders.TryGetValue(message.Session, out var state))
                {
                    if (PeerLog.Allow(message.Session, VoicePeerLine.MissingDecoderState)) MumbleDebug.LogWarning("No DecoderState for session: " + message.Session);
                    return;
                }
                if (state.Decoder is null)
                {
                    if (_unusedDecoders.TryDequeue(out var idle))
                    {
                        idle.ResetState();
                        state.Decoder = idle;
                    }
                    else state.Decoder = new OpusDecoder(_outputSampleRate, _outputChannelCount);
                }
                DecodeAudio(message.Session, state, message.CompressedAudio, message.PosData, message.Sequence, message.IsLast);
                return;
            default:
                MumbleDebug.LogError("Message type not implemented:" + message.TypeOfMessage);
                return;
        }
    }

    private void DecodeAudio(uint session, DecoderState state, byte[] data, byte[]? posData, long sequence, bool isLast)
    {
        var decoder = state.Decoder!;
        var reevaluate = state.WasPrevPacketMarkedLast;
        if (state.NextSequenceToDecode != 0)
        {
            var diff = sequence - state.NextSequenceToDecode;
            if (diff < -MaxMissingPackets)
            {
                if (PeerLog.Allow(session, VoicePeerLine.SequenceJump)) MumbleDebug.Log("Sequence has possibly reset diff = " + diff);
                decoder.ResetState();
                reevaluate = true;
            }
            else if (diff < 0 && state.LastReceivedSequence < sequence && !isLast)
            {
                if (PeerLog.Allow(session, VoicePeerLine.SequenceJump)) MumbleDebug.Log("Mumble sample rate may have changed");
            }
            else if (diff > MaxMissingPackets)
            {
                if (PeerLog.Allow(session, VoicePeerLine.SequenceJump)) MumbleDebug.Log("Mumble packet sequence changed abruptly pkt: " + sequence + " last: " + state.LastReceivedSequence);
                reevaluate = true;
            }
            else if (diff < 0 && !isLast)
            {
                if (PeerLog.Allow(session, VoicePeerLine.OldPacket)) MumbleDebug.LogWarning("Received old packet " + sequence + " expecting " + state.NextSequenceToDecode);
                return;
            }
            else if (diff > 0)
            {
                if (PeerLog.Allow(session, VoicePeerLine.DroppedPacket)) MumbleDebug.LogWarning("dropped packet, recv: " + sequence + ", expected " + state.NextSequenceToDecode);
                var concealed = new float[SubBufferSize];
                var n = decoder.Decode(null, concealed);
                if (n > 0) Hand(session, concealed, n, null, reevaluate);
                reevaluate = false;
            }
        }

        var samples = 0;
        if (data.Length > 0)
        {
            var pcm = new float[SubBufferSize];
            samples = decoder.Decode(data, pcm);
            if (samples < 0)
            {
                if (PeerLog.Allow(session, VoicePeerLine.BadPacket)) MumbleDebug.LogError("num read is < 0");
                return;
            }
            Hand(session, pcm, samples, posData, reevaluate);
        }

        state.WasPrevPacketMarkedLast = isLast;
        state.LastReceivedSequence = sequence;
        if (isLast)
        {
            if (PeerLog.Allow(session, VoicePeerLine.TalkSpurtEnd)) MumbleDebug.Log("Resetting #" + session + " decoder");
            state.NextSequenceToDecode = 0;
            decoder.ResetState();
        }
        else
        {
            state.NextSequenceToDecode = sequence + samples / (_outputChannelCount * _outputSampleRate / 100);
        }
    }

    private void Hand(uint session, float[] pcm, int samples, byte[]? posData, bool reevaluate)
    {
        var sink = DecodedSink;
        if (sink is not null) sink(session, pcm, samples, posData, reevaluate);
        else _client?.ReceiveDecodedVoice(session, pcm, samples, posData, reevaluate);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        _isDisposing = true;
        try { _waitHandle.Set(); }
        catch (ObjectDisposedException) { }
        if (!ReferenceEquals(Thread.CurrentThread, _decodeThread) && _decodeThread.IsAlive && !_decodeThread.Join(500))
            MumbleDebug.LogWarning("[AudioDecodeThread] The decode thread did not end within 500 ms; it ends at its next check");
    }

    public enum MessageType
    {
        DecompressData = 0,
        AllocDecoderState = 1,
        FreeDecoder = 2,
    }

    private sealed class MessageData
    {
        public MessageType TypeOfMessage;
        public uint Session;
        public byte[] CompressedAudio = [];
        public byte[]? PosData;
        public long Sequence;
        public bool IsLast;
    }

    private sealed class DecoderState
    {
        public OpusDecoder? Decoder;
        public long NextSequenceToDecode;
        public long LastReceivedSequence;
        public bool WasPrevPacketMarkedLast;
    }
}
