using System.Buffers.Binary;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using MumbleProto;
using ProtoBuf;

namespace Game.Voice.Mumble;

/// <summary>
/// The control connection to the voice server: TCP connect, TLS with the client certificate, Version and
/// Authenticate, the ping timer, the reader thread and the handshake watchdog.
/// </summary>
public sealed class MumbleTcpConnection
{
    /// <summary>Tests shorten the watchdog for stalled-server cases; every build keeps the constant.</summary>
    internal static int HandshakeTimeoutMs { get; set; } = MumbleConstants.HANDSHAKE_TIMEOUT_MS;

    private readonly IPEndPoint _endpoint;
    private readonly string _hostname;
    private readonly MumbleClient _client;
    private readonly Action<byte[]>? _updateOcbServerNonce;
    private readonly MumbleUdpConnection? _udpConnection;
    private readonly TcpClient _tcpClient = new();
    private readonly Thread _processThread;
    private readonly ManualResetEventSlim _handshakeSignal = new(false);
    private readonly object _sendLock = new();
    private Stream? _stream;
    private SslStream? _ssl;
    private Timer? _pingTimer;
    private Thread? _watchdog;
    private string _username = "";
    private string _password = "";
    private volatile bool _validConnection;
    private volatile bool _running = true;
    private volatile bool _handshakeDone;
    private volatile string _phase = "idle";

    public MumbleTcpConnection(IPEndPoint endpoint, string hostname, Action<byte[]>? updateOcbServerNonce, MumbleClient client,
        MumbleUdpConnection? udpConnection = null)
    {
        _endpoint = endpoint;
        _hostname = hostname;
        _updateOcbServerNonce = updateOcbServerNonce;
        _udpConnection = udpConnection;
        _client = client;
        _processThread = new Thread(ProcessTcpData) { IsBackground = true, Name = "MumbleTcpReader" };
    }

    /// <summary>A connection over an already open stream (tests): phase "server-sync", the reader not started.</summary>
    internal MumbleTcpConnection(Stream stream, MumbleClient client, MumbleUdpConnection? udpConnection = null)
        : this(new IPEndPoint(IPAddress.Loopback, 0), "127.0.0.1", udpConnection is null ? null : udpConnection.UpdateOcbServerNonce, client, udpConnection)
    {
        _stream = stream;
        _phase = "server-sync";
    }

    public string Phase => _phase;
    public bool ValidConnection => _validConnection;
    internal Thread ReaderThread => _processThread;
    internal Thread? WatchdogThread => _watchdog;
    internal SslProtocols NegotiatedProtocol => _ssl?.SslProtocol ?? SslProtocols.None;

    public void StartClient(string username, string password)
    {
        _username = username;
        _password = password;
        MumbleDebug.Log($"[TCP] StartClient connecting to {_endpoint.Address}:{_endpoint.Port} (Hostname: '{_hostname}')...");
        _phase = "tcp-connect";
        StartHandshakeWatchdog();
        try
        {
            _ = _tcpClient.ConnectAsync(_endpoint.Address, _endpoint.Port).ContinueWith(OnTcpConnected, TaskScheduler.Default);
        }
        catch (Exception ex)
        {
            MumbleDebug.LogError($"[TCP] Error in StartClient for {_endpoint.Address}:{_endpoint.Port}: {ex.Message}");
            _client.OnConnectionDisconnect($"Could not start connection to {_endpoint.Address}:{_endpoint.Port}: {ex.Message}", false);
        }
    }

    private void OnTcpConnected(Task connect)
    {
        try
        {
            MumbleDebug.Log($"[TCP] OnTcpConnected callback fired for {_endpoint.Address}:{_endpoint.Port}");
            if (connect.Exception is { } ce)
                MumbleDebug.LogError("[TCP] EndConnect threw exception (will check if Connected): " + ce.GetBaseException().Message);
            if (!_running) return;
            if (!_tcpClient.Connected)
            {
                MumbleDebug.LogError($"[TCP] Connection failed to {_endpoint.Address}:{_endpoint.Port} (_tcpClient.Connected == false)! Confirm internet access & hostname.");
                throw new IOException("Failed to connect");
            }
            _phase = "tls-handshake";
            MumbleDebug.Log($"[TCP] Socket connected successfully to {_endpoint.Address}:{_endpoint.Port}. Starting SSL authentication with targetHost='{_hostname}'...");
            var ssl = new SslStream(_tcpClient.GetStream(), false, ValidateServerCertificate, SelectClientCertificate);
            _ssl = ssl;
            _stream = ssl;
            var certificates = new X509CertificateCollection();
            var cert = CertificateHelper.GenerateInMemoryCertificate(_client, _username);
            if (cert is not null)
            {
                MumbleDebug.Log("[TCP] Attaching ephemeral in-memory X.509 certificate for '" + _username + "' (Thumbprint: " + cert.Thumbprint + ")...");
                certificates.Add(cert);
            }
            ssl.AuthenticateAsClient(new SslClientAuthenticationOptions
            {
                TargetHost = _hostname,
                ClientCertificates = certificates,
                EnabledSslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13,
                CertificateRevocationCheckMode = X509RevocationMode.NoCheck,
            });
            var until = Environment.TickCount64 + 5000;
            while (!ssl.IsAuthenticated && Environment.TickCount64 < until) Thread.Sleep(10);
            if (!ssl.IsAuthenticated)
            {
                MumbleDebug.LogError("[TCP] Timeout waiting for SSL authentication!");
                throw new IOException("[TCP] Timeout waiting for SSL authentication!");
            }
            MumbleDebug.Log($"[TCP] SSL authenticated! Cipher: {ssl.NegotiatedCipherSuite}, Protocol: {ssl.SslProtocol}. Sending Version & Authenticate packets...");
            _phase = "authenticate";
            SendVersion();
            SendMessage(MessageType.Authenticate, new Authenticate { Username = _username, Password = _password, Opus = true });
            _phase = "server-sync";
            _pingTimer = new Timer(_ => SendPingQuietly(), null, MumbleConstants.PING_INTERVAL_MS, MumbleConstants.PING_INTERVAL_MS);
            _processThread.Start();
        }
        catch (Exception ex)
        {
            if (!_running) return;
            var message = ex is AggregateException ae ? ae.GetBaseException().Message : ex.Message;
            MumbleDebug.LogError($"[TCP] CRITICAL ERROR during OnTcpConnected/SSL handshake for {_endpoint.Address}:{_endpoint.Port} ({_hostname}): {message}");
            _client.OnConnectionDisconnect("Connection failed in phase '" + _phase + "': " + message, false);
        }
    }

    private bool ValidateServerCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (certificate is null)
        {
            MumbleDebug.LogError("[TCP] Server presented no certificate: " + errors);
            return false;
        }
        var fingerprint = Convert.ToHexString(SHA256.HashData(certificate.GetRawCertData()));
        if (_client.CheckServerCertificate(fingerprint)) return true;
        MumbleDebug.LogError("[TCP] Server certificate refused: " + errors);
        return false;
    }

    private X509Certificate? SelectClientCertificate(object sender, string targetHost, X509CertificateCollection local, X509Certificate? remote, string[] issuers)
    {
        if (local.Count == 0) return null;
        MumbleDebug.Log("[TCP] SslStream presenting local client certificate '" + local[0].Subject + "' to Mumble server.");
        return local[0];
    }

    private void StartHandshakeWatchdog()
    {
        var timeout = HandshakeTimeoutMs;
        _watchdog = new Thread(() =>
        {
            if (!_handshakeSignal.Wait(timeout)) OnHandshakeTimeout(timeout);
        })
        { IsBackground = true, Name = "MumbleHandshakeWatchdog" };
        _watchdog.Start();
    }

    private void OnHandshakeTimeout(int timeout)
    {
        if (_handshakeDone || !_running || _client.ConnectionSetupFinished) return;
        var reason = $"Handshake with {_endpoint.Address}:{_endpoint.Port} timed out after {timeout} ms (stalled in phase '{_phase}')";
        MumbleDebug.LogError("[TCP] " + reason);
        _client.OnConnectionDisconnect(reason, false);
        try { _tcpClient.Close(); } catch (Exception) { /* the handshake's own failure follows and is not reported */ }
    }

    public void StopHandshakeWatchdog()
    {
        _handshakeDone = true;
        _handshakeSignal.Set();
    }

    /// <summary>Writes one frame; every sender goes through one lock so frames never interleave.</summary>
    public void SendMessage<T>(MessageType type, T message) where T : class
    {
        var stream = _stream ?? throw new IOException("The control connection is not open");
        lock (_sendLock)
        {
            byte[] payload;
            if (type == MessageType.UDPTunnel && message is UDPTunnel tunnel) payload = tunnel.Packet;
            else
            {
                using var ms = new MemoryStream();
                Serializer.Serialize(ms, message);
                payload = ms.ToArray();
            }
            Span<byte> header = stackalloc byte[6];
            BinaryPrimitives.WriteUInt16BigEndian(header, (ushort)type);
            BinaryPrimitives.WriteInt32BigEndian(header[2..], payload.Length);
            stream.Write(header);
            stream.Write(payload);
            stream.Flush();
        }
    }

    public void SendVersion()
    {
        SendMessage(MessageType.Version, new MumbleProto.Version
        {
            VersionValue = MumbleClient.ProtocolVersion,
            Release = _client.ReleaseName,
            Os = MumbleClient.OsDescription,
            OsVersion = MumbleClient.OsVersion,
        });
    }

    public void SendPing()
    {
        if (!_validConnection || !_running) return;
        SendMessage(MessageType.Ping, new Ping());
    }

    private void SendPingQuietly()
    {
        try { SendPing(); }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException) { /* the reader reports a dead stream */ }
    }

    /// <summary>The reader thread's body: one frame per pass until the connection ends.</summary>
    public void ProcessTcpData()
    {
        try
        {
            while (_running)
            {
                var type = (MessageType)ReadUInt16();
                ProcessFrame(type);
            }
        }
        catch (Exception ex) when (!_running || ex is ObjectDisposedException || ex is ThreadInterruptedException)
        {
            // Closed on purpose: end silently.
        }
        catch (EndOfStreamException ex)
        {
            MumbleDebug.LogError("[TCP] EOS Exception (server disconnected): " + ex.Message);
            _client.OnConnectionDisconnect("Server closed the connection (phase '" + _phase + "'): " + ex.Message, false);
        }
        catch (IOException ex)
        {
            MumbleDebug.LogError("[TCP] IO Exception: " + ex.Message);
            _client.OnConnectionDisconnect("Network error (phase '" + _phase + "'): " + ex.Message, false);
        }
        catch (Exception ex)
        {
            MumbleDebug.LogError("[TCP] Unhandled error: " + ex);
            _client.OnConnectionDisconnect("Unhandled error processing server message (phase '" + _phase + "'): " + ex.Message, false);
        }
    }

    private void ProcessFrame(MessageType type)
    {
        switch (type)
        {
            case MessageType.UDPTunnel:
            {
                var length = ReadLength(type);
                if (length == 0) return;
                var packet = ReadExactBytes(length);
                // Tunnelled voice is parsed within its own payload: a malformed one is dropped, the connection stays.
                if (_udpConnection is { } udp && (UDPType)(packet[0] >> 5) == UDPType.Opus) udp.UnpackOpusVoicePacket(packet, false, false);
                return;
            }
            case MessageType.Version:
            {
                var v = Read<MumbleProto.Version>(type);
                _client.RemoteVersion = v;
                MumbleDebug.Log("[TCP] Received RemoteVersion -> Release: '" + v.Release + "', OS: '" + v.Os + "'.");
                return;
            }
            case MessageType.Ping: Read<Ping>(type); return;
            case MessageType.Reject:
            {
                var r = Read<Reject>(type);
                _validConnection = false;
                MumbleDebug.LogError("Mumble server reject: " + r.Reason);
                _client.OnConnectionDisconnect($"Server rejected connection ({r.Type}): {r.Reason}", true);
                _running = false;
                return;
            }
            case MessageType.ServerSync:
            {
                var sync = Read<ServerSync>(type);
                MumbleDebug.Log($"[TCP] Received ServerSync packet -> Session #{sync.Session}, MaxBandwidth: {sync.MaxBandwidth}");
                StopHandshakeWatchdog();
                _client.SetServerSync(sync);
                return;
            }
            case MessageType.ChannelRemove:
            {
                var cr = Read<ChannelRemove>(type);
                _client.RemoveChannel(cr.ChannelId);
                MumbleDebug.Log("Removing channel " + cr.ChannelId);
                return;
            }
            case MessageType.ChannelState: _client.AddChannel(Read<ChannelState>(type)); return;
            case MessageType.UserRemove:
            {
                var ur = Read<UserRemove>(type);
                MumbleDebug.Log("Removing " + ur.Session);
                _client.RemoveUser(ur.Session);
                return;
            }
            case MessageType.UserState: _client.AddOrUpdateUser(Read<UserState>(type)); return;
            case MessageType.TextMessage: _client.TextMessageReceived(Read<TextMessage>(type)); return;
            case MessageType.PermissionDenied:
            {
                var pd = Read<PermissionDenied>(type);
                MumbleDebug.LogError($"Server rejected action/permission! Type: {pd.Type}, Reason: '{pd.Reason}', Permission: 0x{pd.Permission:X}, ChannelId: {pd.ChannelId}, Name: '{pd.Name}'");
                return;
            }
            case MessageType.CryptSetup:
                ProcessCryptSetup(Read<CryptSetup>(type));
                MumbleDebug.Log("[TCP] Received & processed CryptSetup packet.");
                return;
            case MessageType.PermissionQuery:
            {
                var pq = Read<PermissionQuery>(type);
                _client.PermissionQuery = pq;
                var p = pq.Permissions;
                MumbleDebug.Log($"[TCP] PermissionQuery for Channel #{pq.ChannelId} (Raw=0x{p:X}): [MakeTempChannel={(p & 0x400) != 0}, MakeChannel={(p & 0x40) != 0}, Enter={(p & 0x4) != 0}, Speak={(p & 0x8) != 0}, Admin={(p & 0x1) != 0}]");
                return;
            }
            case MessageType.CodecVersion: _client.CodecVersion = Read<CodecVersion>(type); return;
            case MessageType.ServerConfig:
            {
                var sc = Read<ServerConfig>(type);
                _client.KeepServerConfig(sc);
                MumbleDebug.Log("Mumble is Connected");
                _validConnection = true;
                MumbleDebug.Log("[TCP] Received ServerConfig -> WelcomeText: '" + sc.WelcomeText + "'. Handshake complete (_validConnection = true).");
                return;
            }
            case MessageType.SuggestConfig: Read<SuggestConfig>(type); return;
            default:
            {
                var name = Enum.IsDefined(type) ? type.ToString() : ((ushort)type).ToString(System.Globalization.CultureInfo.InvariantCulture);
                MumbleDebug.LogError("Message type " + name + " not implemented");
                Skip(ReadLength(type));
                return;
            }
        }
    }

    public void ProcessCryptSetup(CryptSetup cryptSetup)
    {
        if (cryptSetup.HasKey && cryptSetup.HasClientNonce && cryptSetup.HasServerNonce)
        {
            _client.CryptSetup = cryptSetup;
            _client.ConnectUdp();
        }
        else if (cryptSetup.HasServerNonce)
        {
            _updateOcbServerNonce?.Invoke(cryptSetup.ServerNonce);
        }
        else
        {
            var reply = new CryptSetup();
            var nonce = _client.GetLatestClientNonce();
            if (nonce is not null) reply.ClientNonce = nonce;
            SendMessage(MessageType.CryptSetup, reply);
        }
    }

    private T Read<T>(MessageType type) where T : class, new()
    {
        var length = ReadLength(type);
        var stream = _stream ?? throw new ObjectDisposedException(nameof(MumbleTcpConnection));
        using var bounded = new BoundedReadStream(stream, length);
        var message = Serializer.Deserialize<T>(bounded, null!, null, length);
        bounded.SkipRest();
        return message ?? new T();
    }

    private int ReadLength(MessageType type)
    {
        Span<byte> b = stackalloc byte[4];
        ReadExact(b);
        var length = BinaryPrimitives.ReadInt32BigEndian(b);
        if (type == MessageType.UDPTunnel && length < 0)
            throw new InvalidDataException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[TCP] Invalid negative UDPTunnel packet length: {0}", length));
        if (length < 0) throw new InvalidDataException($"[TCP] Invalid negative length {length} of a {type} message");
        if (length > MumbleConstants.MAX_CONTROL_FRAME_BYTES)
            throw new InvalidDataException($"[TCP] Frame length {length} of a {type} message is above the limit of {MumbleConstants.MAX_CONTROL_FRAME_BYTES}");
        return length;
    }

    public byte[] ReadExactBytes(int count)
    {
        var buffer = new byte[count];
        ReadExact(buffer);
        return buffer;
    }

    private void ReadExact(Span<byte> buffer)
    {
        var stream = _stream ?? throw new ObjectDisposedException(nameof(MumbleTcpConnection));
        var read = 0;
        while (read < buffer.Length)
        {
            var n = stream.Read(buffer[read..]);
            if (n <= 0)
                throw new EndOfStreamException($"[TCP] Connection closed or reached EOF while reading payload ({read}/{buffer.Length} bytes read).");
            read += n;
        }
    }

    private ushort ReadUInt16()
    {
        Span<byte> b = stackalloc byte[2];
        ReadExact(b);
        return BinaryPrimitives.ReadUInt16BigEndian(b);
    }

    private void Skip(int length)
    {
        Span<byte> scratch = stackalloc byte[4096];
        while (length > 0)
        {
            var n = Math.Min(length, scratch.Length);
            ReadExact(scratch[..n]);
            length -= n;
        }
    }

    /// <summary>Starts the reader on an injected stream (tests).</summary>
    internal void StartReader() => _processThread.Start();

    internal void MarkValid() => _validConnection = true;

    public void Close()
    {
        _running = false;
        StopHandshakeWatchdog();
        try { _stream?.Close(); } catch (Exception) { /* already gone */ }
        _pingTimer?.Dispose();
        if (_processThread.IsAlive && !ReferenceEquals(Thread.CurrentThread, _processThread) && !_processThread.Join(500))
            MumbleDebug.LogWarning("[TCP] Reader thread did not end within 500 ms");
        var watchdog = _watchdog;
        if (watchdog is { IsAlive: true } && !ReferenceEquals(Thread.CurrentThread, watchdog) && !watchdog.Join(500))
            MumbleDebug.LogWarning("[TCP] Handshake watchdog did not end within 500 ms");
        try { _tcpClient.Close(); } catch (Exception) { /* already gone */ }
    }

    /// <summary>Reads at most the frame's length from the stream beneath, so decoding never reads past a frame.</summary>
    private sealed class BoundedReadStream(Stream inner, int frameLength) : Stream
    {
        private readonly int _length = frameLength;
        private int _remaining = frameLength;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => _length;
        public override long Position { get => _length - _remaining; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (_remaining == 0 || buffer.Length == 0) return 0;
            var n = inner.Read(buffer[..Math.Min(buffer.Length, _remaining)]);
            if (n <= 0) throw new EndOfStreamException($"[TCP] Connection closed or reached EOF while reading payload ({_length - _remaining}/{_length} bytes read).");
            _remaining -= n;
            return n;
        }

        public void SkipRest()
        {
            Span<byte> scratch = stackalloc byte[1024];
            while (_remaining > 0) _ = Read(scratch[..Math.Min(scratch.Length, _remaining)]);
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        protected override void Dispose(bool disposing) { }
    }
}
