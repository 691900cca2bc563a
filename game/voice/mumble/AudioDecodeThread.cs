/*
 * Turns compressed voice packets into float samples on one background thread. Callers only post
 * messages: AddDecoder, RemoveDecoder and AddCompressedAudio fill one first-in, first-out queue,
 * and DecodeLoop passes each message to Handle. Audio goes on to DecodeAudio, which checks the
 * packet's sequence number against the expected one, decodes it and gives the samples to Hand for
 * the sink or the client. A session needs AddDecoder before its first audio, or that audio is
 * dropped. The decoder tables belong to the decode thread; the queue and the disposing flag are
 * what it shares with callers.
 */
namespace Game.Voice.Mumble;

/// <summary>
/// One background thread decodes every speaker's voice: a decoder state per session, decoders pooled across users,
/// concealment of a gap, and the sequence rules that restart the start-up buffering.
/// </summary>
public sealed class AudioDecodeThread : IDisposable
{
    /// <summary>
    /// Widest difference in sequence numbers still treated as loss or reordering: with 100
    /// expected, 75 to 125 are, while 74 or 126 count as a new start.
    /// </summary>
    public const int MaxMissingPackets = 25;
    public const int SubBufferSize = 5760;

    private readonly int _outputSampleRate;
    private readonly int _outputChannelCount;
    private readonly MumbleClient? _client;
    private readonly Queue<MessageData> _messageQueue = new();
    private readonly AutoResetEvent _waitHandle = new(false);
    private readonly Thread _decodeThread;
    /// <summary>
    /// Touched by the decode thread alone, through WarmUp and Handle, so it has no lock; other
    /// threads must post a message to change it. The same holds for the idle decoders.
    /// </summary>
    private readonly Dictionary<uint, DecoderState> _currentDecoders = new();
    private readonly Queue<OpusDecoder> _unusedDecoders = new();
    /// <summary>
    /// Set by the disposing thread and read between messages and between warm-up frames; volatile,
    /// so the decode thread sees the change without taking a lock.
    /// </summary>
    private volatile bool _isDisposing;
    private int _disposed;

    /// <summary>Whether this program has warmed the codecs already: the code it compiled stays.</summary>
    private static int s_warmedUp;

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
        // Started last, because the new thread reads the fields assigned above at once.
        _decodeThread.Start();
    }

    internal Thread Thread => _decodeThread;

    /// <summary>The limit on lines a speaker's packets can repeat; the client's when there is one.</summary>
    internal VoicePeerLog PeerLog { get; }

    public void AddDecoder(uint session) => Post(new MessageData { TypeOfMessage = MessageType.AllocDecoderState, Session = session });

    public void RemoveDecoder(uint session) => Post(new MessageData { TypeOfMessage = MessageType.FreeDecoder, Session = session });

    /// <summary>
    /// Queues one packet for decoding; the arrays are kept by reference, so the caller must not
    /// reuse them afterwards. Packets that come once disposal has begun are dropped.
    /// </summary>
    public void AddCompressedAudio(uint session, byte[] audioData, byte[]? posData, long sequence, bool isLast)
    {
        if (_isDisposing) return;
        if (CompressedSink is { } sink)
        {
            // Runs on the caller's thread and skips the queue, so no decoder state is needed for
            // the session.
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
        // Signalled after the message is queued: the other way round, the thread could wake, find
        // nothing and sleep again with the message left behind.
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
            // The event does not count its signals, so one wake-up may stand for several posts and
            // the queue is emptied before the next wait. A post made meanwhile leaves the event
            // set, at worst causing one pass that finds nothing.
            while (true)
            {
                MessageData message;
                // Held for the dequeue only, so a caller posting a packet does not wait for a
                // decode to finish.
                lock (_messageQueue)
                {
                    if (!_messageQueue.TryDequeue(out message!)) break;
                }
                // Caught per message: an exception that left the loop would end the thread and
                // silence all speakers, not just the one whose packet failed.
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
    /// Frames the first decode thread of a program runs through both codecs and a playout queue of its own, a
    /// millisecond apart, while the connection is being made: enough for the runtime to have compiled them fully, not
    /// only once, before the first word (a voice-activated first word otherwise left some 20 ms late, its frames
    /// encoded slowly). Later threads run a few: the compiled code stays.
    /// </summary>
    public const int WarmUpFrames = 200;

    private void WarmUp()
    {
        try
        {
            // The exchange lets exactly one thread of the process see 0 and run the long warm-up,
            // even when two start together.
            var frames = Interlocked.Exchange(ref s_warmedUp, 1) == 0 ? WarmUpFrames : DecodedAudioBuffer.InitialSampleBuffer;
            var pcm = new float[MumbleConstants.MAX_SAMPLE_RATE / 1000 * MumbleConstants.FRAME_SIZE_MS];
            using var encoder = new OpusEncoder(MumbleConstants.MAX_SAMPLE_RATE, 1);
            var decoder = new OpusDecoder(_outputSampleRate, _outputChannelCount);
            var decoded = new float[SubBufferSize];
            var buffer = new DecodedAudioBuffer(null);
            var read = new float[decoded.Length];
            for (var f = 0; f < frames && !_isDisposing; f++)
            {
                if (f > 0) Thread.Sleep(1);
                // The phase runs on from frame to frame (frame 1 starts at sample index
                // pcm.Length), so the tone has no jump at frame borders.
                for (var i = 0; i < pcm.Length; i++) pcm[i] = 0.1f * MathF.Sin((f * pcm.Length + i) * 0.05f);
                var packet = encoder.Encode(pcm);
                var n = decoder.Decode(packet.ToArray(), decoded);
                buffer.AddDecodedAudio(decoded, Math.Max(n, 0), null, false);
                // Reads after every third frame (f = 2, 5, 8), when the start-up depth has been
                // queued and the playout path has something to play.
                if (f % DecodedAudioBuffer.InitialSampleBuffer == DecodedAudioBuffer.InitialSampleBuffer - 1) buffer.Read(read, 0, read.Length);
            }
            // The warmed decoder becomes the first idle one, so the first speaker gets it instead
            // of waiting for a new one; the test tone must not linger in its state.
            decoder.ResetState();
            _unusedDecoders.Enqueue(decoder);
        }
        catch (Exception ex)
        {
            MumbleDebug.LogWarning("[AudioDecodeThread] Warming the codecs failed: " + ex.Message);
        }
    }

    private void Handle(MessageData message)
    {
        switch (message.TypeOfMessage)
        {
            case MessageType.AllocDecoderState:
                // The state starts without a decoder, which is attached at the first packet, so
                // users who never speak cost none. Adding a session again restarts its sequence
                // tracking.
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
                // Audio can still be queued behind a session's removal; it is dropped here, with a
                // limited number of log lines.
                if (!_currentDecoders.TryGetValue(message.Session, out var state))
                {
                    if (PeerLog.Allow(message.Session, VoicePeerLine.MissingDecoderState)) MumbleDebug.LogWarning("No DecoderState for session: " + message.Session);
                    return;
                }
                if (state.Decoder is null)
                {
                    if (_unusedDecoders.TryDequeue(out var idle))
                    {
                        // An idle decoder may carry the previous speaker's history, which would
                        // colour this speaker's first frames.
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

    /// <summary>
    /// Sorts the packet by its distance from the expected sequence number, then decodes it and
    /// updates the state. The reevaluate flag given on with the samples makes the playout buffer
    /// gather its start-up depth again.
    /// </summary>
    private void DecodeAudio(uint session, DecoderState state, byte[] data, byte[]? posData, long sequence, bool isLast)
    {
        var decoder = state.Decoder!;
        var reevaluate = state.WasPrevPacketMarkedLast;
        // 0 means nothing is expected, as for a new session or after a packet marked last, so the
        // next packet is taken whatever its number.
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
                // Only logged, then decoded: the packet is behind the expected number yet newer
                // than the last one. If packet 10 was counted as four units, 14 is expected, and
                // 12 arrives here with diff -2.
                if (PeerLog.Allow(session, VoicePeerLine.SequenceJump)) MumbleDebug.Log("Mumble sample rate may have changed");
            }
            else if (diff > MaxMissingPackets)
            {
                if (PeerLog.Allow(session, VoicePeerLine.SequenceJump)) MumbleDebug.Log("Mumble packet sequence changed abruptly pkt: " + sequence + " last: " + state.LastReceivedSequence);
                reevaluate = true;
            }
            else if (diff < 0 && !isLast)
            {
                // Dropped with the state untouched, as later audio has been handed on already. A
                // packet marked last passes this test, so the end of the spurt is still recorded.
                if (PeerLog.Allow(session, VoicePeerLine.OldPacket)) MumbleDebug.LogWarning("Received old packet " + sequence + " expecting " + state.NextSequenceToDecode);
                return;
            }
            else if (diff > 0)
            {
                if (PeerLog.Allow(session, VoicePeerLine.DroppedPacket)) MumbleDebug.LogWarning("dropped packet, recv: " + sequence + ", expected " + state.NextSequenceToDecode);
                // Decoding without data makes the decoder fill in from its history. It is done
                // once however wide the gap: with 100 expected and 104 received, one concealed
                // frame goes out before 104.
                var concealed = new float[SubBufferSize];
                var n = decoder.Decode(null, concealed);
                if (n > 0) Hand(session, concealed, n, null, reevaluate);
                reevaluate = false;
            }
        }

        var samples = 0;
        // An empty packet yields no samples but still updates the state below, so it can serve
        // purely as an end marker.
        if (data.Length > 0)
        {
            var pcm = new float[SubBufferSize];
            samples = decoder.Decode(data, pcm);
            if (samples < 0)
            {
                if (PeerLog.Allow(session, VoicePeerLine.BadPacket)) MumbleDebug.LogError("num read is < 0");
                // Leaves before the state is updated, so the expected number stays and the next
                // packet in order shows up as a gap.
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
            // Sequence numbers advance in units of 10 ms: at 48000 Hz mono a unit is 480 samples,
            // so a packet of 960 samples numbered 100 makes 102 the next expected.
            state.NextSequenceToDecode = sequence + samples / (_outputChannelCount * _outputSampleRate / 100);
        }
    }

    /// <summary>
    /// Passes the samples on from the decode thread; with neither a sink nor a client they are
    /// discarded.
    /// </summary>
    private void Hand(uint session, float[] pcm, int samples, byte[]? posData, bool reevaluate)
    {
        var sink = DecodedSink;
        if (sink is not null) sink(session, pcm, samples, posData, reevaluate);
        else _client?.ReceiveDecodedVoice(session, pcm, samples, posData, reevaluate);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        // Set before the signal, so that the woken thread finds the flag and leaves instead of
        // waiting again. Messages still queued are not handled.
        _isDisposing = true;
        try { _waitHandle.Set(); }
        catch (ObjectDisposedException) { }
        // The decode thread may itself end up here, through the sink or the client, and joining
        // itself would only use up the timeout.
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
