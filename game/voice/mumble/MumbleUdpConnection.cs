/*
 * Carries Opus voice between the client and the server over one UDP socket, with the control
 * connection as the fallback path. Connect needs the client's CryptSetup; it sends a first ping
 * and starts the ping timer and the receive thread. A datagram passes from ReceiveUDP through
 * ProcessUdpMessage, which decrypts it, to UnpackOpusVoicePacket. The ping timer, voice senders
 * and receive thread share the crypt state, the unanswered-ping count and the tunnel flag, hence
 * the volatile and interlocked access. Close is final, because the socket is made once, in the
 * constructor.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using MumbleProto;

namespace Game.Voice.Mumble;

/// <summary>Voice packet types (the header byte's top three bits).</summary>
public enum UDPType : byte
{
    /// <summary>
    /// ProcessUdpMessage accepts Ping and Opus and rejects the other types; the names here let its
    /// log line say which codec arrived.
    /// </summary>
    CeltAlphaAudio = 0,
    Ping = 1,
    Speex = 2,
    CeltBetaAudio = 3,
    Opus = 4,
}

/// <summary>Voice packet targets (the header byte's low five bits); the client sends Normal only.</summary>
public enum SpeechTarget : byte
{
    Normal = 0,
    WhisperToChannel = 1,
    IncomingDirectWhisper = 2,
    /// <summary>
    /// With DirectWhisper28 this bounds a range of 28 values, 3 to 30; those between have no name
    /// here.
    /// </summary>
    DirectWhisper1 = 3,
    DirectWhisper28 = 30,
    ServerLoopback = 31,
}

/// <summary>
/// Opus voice to and from the server: encrypted datagrams over UDP with a ping every 5 s; after two unanswered
/// pings outgoing voice goes through the control connection until a ping is answered again. Every received voice
/// packet, from either path, is parsed here and handed to the decode thread.
/// </summary>
public sealed class MumbleUdpConnection
{
    /// <summary>
    /// Larger than the biggest UDP payload, so a receive into a buffer of this size never cuts a
    /// datagram short.
    /// </summary>
    public const int MaxUDPSize = 65536;

    private readonly IPEndPoint _host;
    private readonly Socket _udpClient;
    private readonly MumbleClient _client;
    private readonly AudioDecodeThread _audioDecodeThread;
    private readonly object _sendLock = new();
    private readonly byte[] _pingBuffer = new byte[9];
    private MumbleTcpConnection? _tcpConnection;
    /// <summary>
    /// Null until Connect. A renewed key set replaces the whole object, so methods copy the
    /// reference to a local once and work with that.
    /// </summary>
    private volatile CryptState? _cryptState;
    private Timer? _udpTimer;
    private Thread? _receiveThread;
    private volatile bool _isConnected;
    private volatile bool _running;
    /// <summary>
    /// 1 while outgoing voice is tunnelled, otherwise 0; an int so that OnPing can swap it and see
    /// the old value in one atomic step.
    /// </summary>
    private int _useTcp;
    /// <summary>
    /// Raised by each ping sent and zeroed by a ping reply or by voice that arrived over UDP.
    /// </summary>
    private int _numPingsOutstanding;
    private long _numPacketsSent, _numPacketsRecv, _numTunnelPacketsSent;
    private int _previousPacketSize;

    public MumbleUdpConnection(IPEndPoint host, AudioDecodeThread audioDecodeThread, MumbleClient client)
    {
        _host = host;
        _audioDecodeThread = audioDecodeThread;
        _client = client;
        _udpClient = new Socket(host.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
    }

    /// <summary>Tests drive the pings themselves and read the time from their own clock.</summary>
    internal bool StartPingTimer { get; set; } = true;
    internal Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    public bool IsConnected => _isConnected;
    public bool IsUsingTcpTunnel => Volatile.Read(ref _useTcp) == 1;
    /// <summary>
    /// Interlocked.Read keeps the 64-bit value whole on a 32-bit platform, where a plain read could
    /// mix two halves.
    /// </summary>
    public long NumPacketsSent => Interlocked.Read(ref _numPacketsSent);
    public long NumPacketsRecv => Interlocked.Read(ref _numPacketsRecv);
    /// <summary>Voice packets sent through the control connection.</summary>
    public long NumTunnelPacketsSent => Interlocked.Read(ref _numTunnelPacketsSent);
    internal int NumPingsOutstanding => Volatile.Read(ref _numPingsOutstanding);
    internal CryptState? CryptState => _cryptState;
    /// <summary>
    /// Null before Connect, which is what binds the socket to a local port.
    /// </summary>
    internal IPEndPoint LocalEndPoint => (IPEndPoint)_udpClient.LocalEndPoint!;

    public void SetTcpConnection(MumbleTcpConnection tcpConnection) => _tcpConnection = tcpConnection;

    public void Connect()
    {
        // Throws before anything is changed when the client has no CryptSetup yet.
        var state = new CryptState { CryptSetup = _client.CryptSetup ?? throw new InvalidOperationException("No CryptSetup to start UDP with") };
        _cryptState = state;
        // A second call while connected only swaps in the new crypt state; socket, timer and
        // receive thread carry on.
        if (_isConnected) return;
        // For UDP this exchanges no packets: it fixes the peer, so Send needs no address and
        // Receive yields only datagrams from that host.
        _udpClient.Connect(_host);
        if (_host.AddressFamily == AddressFamily.InterNetwork)
        {
            try { _udpClient.DontFragment = true; }
            catch (SocketException) { /* not every platform offers it */ }
        }
        // Must be set before the first ping, since SendPing refuses to send without it.
        _isConnected = true;
        if (StartPingTimer) _udpTimer = new Timer(_ => SendPingQuietly(), null, MumbleConstants.PING_INTERVAL_MS, MumbleConstants.PING_INTERVAL_MS);
        SendPingQuietly();
        // Must precede the thread's start, or the receive loop could find it false and end at
        // once.
        _running = true;
        _receiveThread = new Thread(ReceiveUDP) { IsBackground = true, Name = "MumbleUdpReceive" };
        _receiveThread.Start();
    }

    /// <summary>
    /// Not permanent: pings continue over UDP, and the next one answered clears the flag in OnPing.
    /// </summary>
    public void UseTcpTunnel() => Volatile.Write(ref _useTcp, 1);

    /// <summary>
    /// Used by the timer, whose callback runs on a pool thread where an uncaught exception would
    /// end the process. It also absorbs a ping that meets the socket already closed.
    /// </summary>
    private void SendPingQuietly()
    {
        try { SendPing(); }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            MumbleDebug.LogError("Error sending packet: " + ex.Message);
        }
    }

    internal void SendPing()
    {
        var state = _cryptState;
        if (state is null)
        {
            MumbleDebug.LogError("Not yet connected");
            return;
        }
        // The type sits in the top three bits: 1 << 5 gives 0x20, with target 0. The eight bytes
        // after it hold the time since the Unix epoch in 100 ns ticks.
        _pingBuffer[0] = (byte)((int)UDPType.Ping << 5);
        BinaryPrimitives.WriteInt64LittleEndian(_pingBuffer.AsSpan(1), UtcNow().Ticks - DateTime.UnixEpoch.Ticks);
        var datagram = state.Encrypt(_pingBuffer, _pingBuffer.Length);
        if (!_isConnected)
        {
            MumbleDebug.LogError("Not yet connected");
            return;
        }
        // Tested before this ping is counted, so with two unanswered it is the third that switches
        // to the tunnel. That ping is still sent over UDP, as only a reply can switch back.
        if (Volatile.Read(ref _useTcp) == 0 && Volatile.Read(ref _numPingsOutstanding) >= MumbleConstants.MAX_CONSECUTIVE_MISSED_UDP_PINGS)
        {
            MumbleDebug.LogWarning("Error establishing UDP connection, will switch to TCP");
            Volatile.Write(ref _useTcp, 1);
        }
        // Counted before sending, so a quick reply cannot zero the count first and leave this ping
        // looking unanswered.
        Interlocked.Increment(ref _numPingsOutstanding);
        lock (_sendLock) _udpClient.Send(datagram);
    }

    private void ReceiveUDP()
    {
        var buffer = new byte[MaxUDPSize];
        while (_running)
        {
            try
            {
                var length = _udpClient.Receive(buffer);
                if (!_running) return;
                // False covers an unsupported packet type as well as a failed decrypt, so this
                // line can follow a "Not implemented" one.
                if (!ProcessUdpMessage(buffer, length))
                {
                    if (_audioDecodeThread.PeerLog.Allow(0, VoicePeerLine.BadPacket)) MumbleDebug.LogError("Failed decrypt of: " + length + " bytes. exclusive: " + (_udpClient.ExclusiveAddressUse ? "True" : "False")
                        + " ttl:" + _udpClient.Ttl + " avail: " + _udpClient.Available + " prev pkt size:" + _previousPacketSize);
                }
                // Updated after the check above, so the log shows the size of the datagram before
                // the rejected one.
                _previousPacketSize = length;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException) when (!_running)
            {
                return;
            }
            catch (Exception ex)
            {
                if (!_running) return;
                MumbleDebug.LogError("Unhandled UDP receive error: " + ex.Message);
                // A refused port (ICMP) comes back at once: do not spin.
                if (ex is SocketException) Thread.Sleep(5);
            }
        }
    }

    /// <summary>One received datagram; false when it is rejected.</summary>
    internal bool ProcessUdpMessage(byte[] encrypted, int length)
    {
        var state = _cryptState;
        if (state is null) return false;
        var plain = state.Decrypt(encrypted, length);
        if (plain is null || plain.Length == 0) return false;
        // 0x80 >> 5 is 4, Opus; 0x20 >> 5 is 1, Ping. The low five bits, the target, are dropped.
        var type = (UDPType)(plain[0] >> 5);
        switch (type)
        {
            case UDPType.Ping:
                OnPing();
                return true;
            case UDPType.Opus:
                UnpackOpusVoicePacket(plain, false, true);
                return true;
            default:
                if (_audioDecodeThread.PeerLog.Allow(0, VoicePeerLine.BadPacket)) MumbleDebug.LogError("Not implemented: " + (Enum.IsDefined(type) ? type.ToString() : ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture)) + " #" + (int)type);
                return false;
        }
    }

    private void OnPing()
    {
        Volatile.Write(ref _numPingsOutstanding, 0);
        // Exchange returns the old value, so the switch is logged once and not at every reply.
        if (Interlocked.Exchange(ref _useTcp, 0) == 1) MumbleDebug.Log("Switching back to UDP");
    }

    /// <summary>Parses one voice packet within its own bytes; a malformed one is logged and dropped alone.</summary>
    public void UnpackOpusVoicePacket(byte[] plainTextMessage, bool isLoopback, bool fromUdp)
    {
        // Counts loopback, tunnelled and malformed packets too, since it runs before parsing.
        Interlocked.Increment(ref _numPacketsRecv);
        // Voice over UDP proves the path works and holds off the tunnel, but leaves the tunnel
        // flag alone; only a ping reply clears that.
        if (!isLoopback && fromUdp) Volatile.Write(ref _numPingsOutstanding, 0);
        long sequence = 0;
        var length = 0;
        byte[]? data = null;
        try
        {
            // Skips the header byte, so the packet must hold at least one byte; ProcessUdpMessage
            // has already turned away empty ones.
            using var reader = new UdpPacketReader(new MemoryStream(plainTextMessage, 1, plainTextMessage.Length - 1, false));
            // A looped-back packet is in the form the client sends, without a session number, so
            // our own is filled in. Reading one there would consume the sequence instead.
            var session = isLoopback ? _client.GetOurSession() : (uint)reader.ReadVarInt64();
            sequence = reader.ReadVarInt64();
            var opusHeader = reader.ReadVarInt64();
            // Bit 13 marks the end of a talk spurt and the low 13 bits give the length, at most
            // 8191. For example, 0x2050 is a last packet with 80 bytes of Opus.
            var isLast = (opusHeader & 0x2000) != 0;
            if (isLast && _audioDecodeThread.PeerLog.Allow(session, VoicePeerLine.TalkSpurtEnd)) MumbleDebug.Log("Found last byte in seq");
            length = (int)(opusHeader & 0x1FFF);
            data = length > 0 ? reader.ReadBytes(length) : [];
            if (data is not null && data.Length == length)
            {
                // Whatever follows the Opus bytes is passed on as positional data, or null when
                // nothing is left.
                var remaining = reader.GetRemainingBytes();
                var posData = remaining > 0 ? reader.ReadBytes((int)remaining) : null;
                _audioDecodeThread.AddCompressedAudio(session, data, posData, sequence, isLast);
                return;
            }
        }
        catch (EndOfStreamException)
        {
            data = null;
        }
        // Reached by a short read or a stream that ended early; a good packet has returned above.
        if (!_audioDecodeThread.PeerLog.Allow(0, VoicePeerLine.BadPacket)) return;
        MumbleDebug.LogError("empty or wrong sized packet. Recv: " + (data is null ? "null" : data.Length.ToString(System.Globalization.CultureInfo.InvariantCulture))
            + " expected: " + length + " plain len: " + plainTextMessage.Length + " seq: " + sequence + " isLoop: " + (isLoopback ? "True" : "False"));
    }

    public void SendVoicePacket(byte[] voicePacket)
    {
        if (!_isConnected)
        {
            MumbleDebug.LogError("Not yet connected");
            return;
        }
        // Counted before the packet leaves (and uncounted if it cannot), so a listener never hears one not yet counted.
        var tunnel = Volatile.Read(ref _useTcp) == 1;
        // Stays false until a counter is raised, so a failure before that point takes nothing off.
        var counted = false;
        try
        {
            // Loopback parses the packet before it is sent, on the caller's thread, so it is heard
            // even if sending then fails.
            if (_client.UseLocalLoopBack) UnpackOpusVoicePacket(voicePacket, true, true);
            if (tunnel)
            {
                var tcp = _tcpConnection ?? throw new InvalidOperationException("No control connection for the tunnel");
                Interlocked.Increment(ref _numTunnelPacketsSent);
                counted = true;
                tcp.SendMessage(MessageType.UDPTunnel, new UDPTunnel { Packet = voicePacket });
                return;
            }
            var state = _cryptState ?? throw new InvalidOperationException("No crypt state");
            var datagram = state.Encrypt(voicePacket, voicePacket.Length);
            Interlocked.Increment(ref _numPacketsSent);
            counted = true;
            lock (_sendLock) _udpClient.Send(datagram);
        }
        catch (Exception ex) when (ex is SocketException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The tunnel flag was read once at the start, so this lowers the same counter that was
            // raised even if a ping reply switched paths meanwhile.
            if (counted) Interlocked.Decrement(ref tunnel ? ref _numTunnelPacketsSent : ref _numPacketsSent);
            MumbleDebug.LogError("Error sending packet: " + ex.Message);
        }
    }

    public void UpdateOcbServerNonce(byte[]? serverNonce)
    {
        // A null nonce is ignored, and so is one that arrives before Connect has made a crypt
        // state.
        if (serverNonce is null) return;
        _cryptState?.ReplaceServerNonce(serverNonce);
    }

    public byte[]? GetLatestClientNonce() => _cryptState?.CryptSetup?.ClientNonce;

    public void Close()
    {
        // Cleared before the socket closes, so the error this raises in a blocked receive is taken
        // as shutdown and not logged.
        _running = false;
        var receiver = _receiveThread;
        _receiveThread = null;
        // Disposing does not wait for a callback already running; a late ping fails on the closed
        // socket and is caught in SendPingQuietly.
        _udpTimer?.Dispose();
        _udpTimer = null;
        _isConnected = false;
        try { _udpClient.Close(); }
        catch (SocketException) { /* already gone */ }
        // Closing the socket ends a blocked receive; a thread still alive leaves at its next check.
        if (receiver is { IsAlive: true } && !ReferenceEquals(Thread.CurrentThread, receiver) && !receiver.Join(500))
            MumbleDebug.LogWarning("[UDP] The receive thread did not end within 500 ms");
    }
}
