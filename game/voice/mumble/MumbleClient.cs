using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using MumbleProto;

namespace Game.Voice.Mumble;

/// <summary>
/// The voice client of one connection attempt: name lookup, the parts it builds, connect, the end of the handshake,
/// the one place every failure ends up, and the re-initialisation after a failure. Tables and commands are in the
/// second part of this class.
/// </summary>
public sealed partial class MumbleClient
{
    public delegate MumbleAudioPlayer? AudioPlayerCreatorMethod(string username, uint session);
    public delegate void AudioPlayerRemoverMethod(uint session, MumbleAudioPlayer player);
    public delegate void AnyUserStateChangedMethod(uint session, UserState? delta, UserState full);
    public delegate void OnChannelChangedMethod(Channel channel);
    public delegate void OnDisconnectedMethod();

    public const int Major = 1, Minor = 2, Patch = 8;
    public const uint ProtocolVersion = (Major << 16) | (Minor << 8) | Patch;

    /// <summary>Receives every log line of the voice client (text, is-error); nothing is logged without it.</summary>
    public static Action<string, bool>? OnMumbleLog { get; set; }

    /// <summary>Debug-level lines; unset, they are not written.</summary>
    public static Action<string>? OnMumbleDebugLog { get; set; }

    /// <summary>The limit on lines a remote speaker's packets can repeat.</summary>
    internal VoicePeerLog PeerLog { get; } = new();

    /// <summary>The platform's audio output rate and channel count; the voice service sets them from the audio output.</summary>
    public static int PlatformOutputSampleRate { get; set; } = MumbleConstants.MAX_SAMPLE_RATE;
    public static int PlatformSpeakerChannels { get; set; } = 2;

    /// <summary>The OS texts sent in Version.</summary>
    public static string OsDescription { get; set; } = RuntimeInformation.OSDescription;
    public static string OsVersion { get; set; } = Environment.OSVersion.VersionString;

    private readonly string _hostName;
    private readonly string _tlsTargetName;
    private readonly int _port;
    private readonly AudioPlayerCreatorMethod? _audioPlayerCreator;
    private readonly AudioPlayerRemoverMethod? _audioPlayerRemover;
    private readonly AnyUserStateChangedMethod? _anyUserStateChange;
    private readonly SpeakerCreationMode _speakerCreationMode;
    private readonly DebugValues _debugValues;
    private readonly int _maxPositionalDataLength;

    /// <summary>The most positional bytes an outgoing packet carries.</summary>
    internal int MaxPositionalDataLength => _maxPositionalDataLength;
    private IPAddress? _address;
    private IPEndPoint? _endpoint;
    private MumbleTcpConnection? _tcpConnection;
    private DecodingBufferPool? _decodingBufferPool;
    private AudioDecodeThread? _audioDecodeThread;
    private MumbleUdpConnection? _udpConnection;
    private ManageAudioSendBuffer? _manageSendBuffer;
    private MumbleMicrophone? _myMumbleMic;
    private VoiceIdentityStore? _identity;
    private volatile bool _closed;
    private int _disconnectReported;
    private volatile bool _readyToConnect, _connectionSetupFinished, _connectionFailed, _connectionRejectedByServer;
    private volatile string? _connectionFailureReason;
    private readonly EventProcessor? _pump;

    public MumbleClient(string hostName, int port, AudioPlayerCreatorMethod? createMumbleAudioPlayerMethod,
        AudioPlayerRemoverMethod? removeMumbleAudioPlayerMethod, AnyUserStateChangedMethod? anyChangeMethod = null,
        bool async = false, SpeakerCreationMode speakerCreationMode = SpeakerCreationMode.ALL, DebugValues? debuggingVariables = null,
        int maxPositionalDataLength = 0)
    {
        _hostName = hostName;
        _tlsTargetName = string.Equals(hostName, "localhost", StringComparison.OrdinalIgnoreCase) ? "127.0.0.1" : hostName;
        _port = port;
        _audioPlayerCreator = createMumbleAudioPlayerMethod;
        _audioPlayerRemover = removeMumbleAudioPlayerMethod;
        _anyUserStateChange = anyChangeMethod;
        _speakerCreationMode = speakerCreationMode;
        _debugValues = debuggingVariables ?? new DebugValues();
        _maxPositionalDataLength = maxPositionalDataLength;

        var rate = PlatformOutputSampleRate;
        if (Array.IndexOf(MumbleConstants.SUPPORTED_SAMPLE_RATES, rate) < 0)
        {
            MumbleDebug.LogError("Incorrect sample rate of:" + rate + ". It should be 48000 please set this in the project's audio settings");
            rate = MumbleConstants.MAX_SAMPLE_RATE;
        }
        OutputSampleRate = rate;
        MumbleDebug.Log("Using output sample rate: " + rate);
        var channels = PlatformSpeakerChannels;
        if (channels is not (1 or 2))
        {
            MumbleDebug.LogError("Unsupported speaker mode " + channels + ". Please use mono or stereo");
            channels = 2;
        }
        NumOutputChannels = channels;
        MumbleDebug.Log("Using output channel count of: " + channels);

        _pump = EventProcessor.EnsureExists();

        if (async)
        {
            Dns.GetHostAddressesAsync(hostName).ContinueWith(OnHostRecv, TaskScheduler.Default);
        }
        else
        {
            Init(Dns.GetHostAddresses(hostName));
        }
    }

    public string ReleaseName { get; set; } = "MumbleClient";
    public string ClientCertificatePfxBase64 { get; set; } = "";
    public string ClientCertificatePassword { get; set; } = "";
    public string ServerCertificatePin { get; set; } = "";
    /// <summary>Outgoing voice starts on the control connection; set after the parts are built, it applies at once.</summary>
    public bool StartVoiceOnTcpTunnel
    {
        get => _startVoiceOnTcpTunnel;
        set
        {
            _startVoiceOnTcpTunnel = value;
            if (value) _udpConnection?.UseTcpTunnel();
        }
    }

    private bool _startVoiceOnTcpTunnel;

    public int OutputSampleRate { get; }
    public int NumOutputChannels { get; }
    public int EncoderSampleRate { get; private set; }
    public int NumSamplesPerOutgoingPacket { get; private set; }
    public bool UseLocalLoopBack => _debugValues.UseLocalLoopback;
    public bool UseSyntheticSource => _debugValues.UseSyntheticSource;

    public bool ReadyToConnect => _readyToConnect;
    public bool ConnectionSetupFinished => _connectionSetupFinished;
    public bool ConnectionFailed => _connectionFailed;
    public string? ConnectionFailureReason => _connectionFailureReason;
    public bool ConnectionRejectedByServer => _connectionRejectedByServer;

    public MumbleProto.Version? RemoteVersion { get; internal set; }
    public ServerSync? ServerSync { get; private set; }
    public CryptSetup? CryptSetup { get; internal set; }
    public CodecVersion? CodecVersion { get; internal set; }
    public PermissionQuery? PermissionQuery { get; internal set; }
    public ServerConfig? ServerConfig { get; internal set; }

    public OnDisconnectedMethod? OnDisconnected { get; set; }

    /// <summary>The audio clock in seconds (the engine's output time once a player is made; a monotonic clock before).</summary>
    public Func<double> AudioClock { get; set; } = static () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    /// <summary>What outgoing voice is timed by (the capture's hand-overs, the send beat); tests set their own.</summary>
    internal VoiceClock VoiceClock { get; set; } = VoiceClock.System;

    internal MumbleUdpConnection? UdpConnection => _udpConnection;
    internal ManageAudioSendBuffer? SendBuffer => _manageSendBuffer;
    internal AudioDecodeThread? DecodeThread => _audioDecodeThread;

    /// <summary>The host name that TLS checks the server certificate against.</summary>
    public string TlsTargetName => _tlsTargetName;
    internal MumbleTcpConnection? TcpConnection => _tcpConnection;
    /// <summary>Where the current connection is: "idle", "tcp-connect", "tls-handshake", "authenticate" or "server-sync".</summary>
    public string Phase => _tcpConnection?.Phase ?? "idle";

    /// <summary>The install's voice identity: its client certificate, and the pins of the servers it has met.</summary>
    public void UseIdentity(VoiceIdentityStore identity)
    {
        _identity = identity;
        ClientCertificatePfxBase64 = identity.ClientCertificatePfxBase64;
        ClientCertificatePassword = identity.ClientCertificatePassword;
    }

    public string? GetServerIP() => _address?.ToString();

    private void OnHostRecv(Task<IPAddress[]> lookup)
    {
        try
        {
            Init(lookup.Result);
        }
        catch (Exception ex)
        {
            var message = ex is AggregateException ae ? ae.GetBaseException().Message : ex.Message;
            MumbleDebug.LogError($"DNS Resolution failed in OnHostRecv for host '{_hostName}': {message}");
            _connectionFailureReason = "DNS resolution / initialization failed for '" + _hostName + "': " + message;
            _connectionFailed = true;
        }
    }

    private void Init(IPAddress[]? addresses)
    {
        if (_closed) return;
        try
        {
            if (addresses is null || addresses.Length == 0)
            {
                MumbleDebug.LogError("Failed to get DNS addresses for host '" + _hostName + "'!");
                throw new InvalidOperationException("Unable to retrieve address from specified host name.");
            }
            _address = addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? addresses[0];
            MumbleDebug.Log($"Init resolved IP for '{_hostName}' -> '{_address}' (Family: {_address.AddressFamily}), Port: {_port}");
            BuildParts();
        }
        catch (Exception ex)
        {
            MumbleDebug.LogError($"Error initializing MumbleClient for '{_hostName}': {ex.Message}");
            throw;
        }
    }

    private void BuildParts()
    {
        if (_closed) return;
        _endpoint = new IPEndPoint(_address!, _port);
        BuildVoiceParts(_endpoint);
        var udp = _udpConnection!;
        _tcpConnection = new MumbleTcpConnection(_endpoint, _tlsTargetName, udp.UpdateOcbServerNonce, this, udp);
        udp.SetTcpConnection(_tcpConnection);
        _manageSendBuffer = new ManageAudioSendBuffer(udp, this, _maxPositionalDataLength);
        // A microphone attached before a failure keeps sending after the rebuild.
        if (_myMumbleMic is not null && EncoderSampleRate > 0) _manageSendBuffer.InitForSampleRate(EncoderSampleRate);
        if (StartVoiceOnTcpTunnel) udp.UseTcpTunnel();
        Interlocked.Exchange(ref _disconnectReported, 0);
        _readyToConnect = true;
        MumbleDebug.Log("MumbleClient Init finished -> ReadyToConnect = true");
    }

    /// <summary>Builds the parts over an open stream (tests): connected as far as framing goes, the reader not started.</summary>
    internal MumbleTcpConnection AttachStream(Stream stream)
    {
        _tcpConnection?.Close();
        if (_udpConnection is null) BuildVoiceParts(new IPEndPoint(IPAddress.Loopback, _port));
        _tcpConnection = new MumbleTcpConnection(stream, this, _udpConnection);
        _udpConnection!.SetTcpConnection(_tcpConnection);
        _manageSendBuffer ??= new ManageAudioSendBuffer(_udpConnection, this, _maxPositionalDataLength);
        return _tcpConnection;
    }

    /// <summary>The decode thread, the pool over it and the UDP connection. Buffers kept from an earlier connection move to the new thread.</summary>
    private void BuildVoiceParts(IPEndPoint endpoint)
    {
        _audioDecodeThread = new AudioDecodeThread(OutputSampleRate, NumOutputChannels, this);
        var pool = _decodingBufferPool ??= new DecodingBufferPool(_audioDecodeThread, () => AudioClock());
        pool.DecodeThread = _audioDecodeThread;
        lock (_tableLock)
        {
            foreach (var buffer in _decodingBuffers.Values) buffer.Rebind(_audioDecodeThread);
        }
        _udpConnection = new MumbleUdpConnection(endpoint, _audioDecodeThread, this);
    }

    public void Connect(string username, string password)
    {
        if (!_readyToConnect)
        {
            MumbleDebug.LogError("Connect called but we're not ready to connect yet!");
            return;
        }
        MumbleDebug.Log("Connect called -> Username: '" + username + "'");
        _connectionFailureReason = null;
        _connectionFailed = false;
        _connectionRejectedByServer = false;
        _tcpConnection!.StartClient(username, password);
    }

    /// <summary>The server certificate rule beyond platform validation: the pin, else trust on first use.</summary>
    internal bool CheckServerCertificate(string fingerprint)
    {
        var key = PinKey;
        var pin = ServerCertificatePin;
        var fromStore = false;
        if (string.IsNullOrEmpty(pin) && _identity is not null)
        {
            pin = _identity.GetPin(key) ?? "";
            fromStore = pin.Length > 0;
        }
        if (pin.Length > 0)
        {
            if (string.Equals(pin, fingerprint, StringComparison.OrdinalIgnoreCase)) return true;
            if (fromStore) MumbleDebug.LogError("[TCP] server certificate changed for " + key + " (now " + fingerprint + ")");
            return false;
        }
        if (_identity is { TrustOnFirstUse: true })
        {
            _identity.StorePin(key, fingerprint);
            MumbleDebug.Log("[TCP] Trusting the server certificate of " + key + " on first use: " + fingerprint);
            return true;
        }
        return false;
    }

    private string PinKey => _hostName.ToLowerInvariant() + ":" + _port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The server's configuration as received; its welcome text is the one ServerSync carried when ServerConfig
    /// carries none (the voice server sends it there).
    /// </summary>
    internal void KeepServerConfig(ServerConfig config)
    {
        if (!config.HasWelcomeText && ServerSync is { HasWelcomeText: true } sync) config.WelcomeText = sync.WelcomeText;
        ServerConfig = config;
    }

    internal void SetServerSync(ServerSync sync)
    {
        try
        {
            ServerSync = sync;
            if (sync.HasWelcomeText)
            {
                if (ServerConfig is { } config)
                {
                    if (!config.HasWelcomeText) config.WelcomeText = sync.WelcomeText;
                }
                else ServerConfig = new ServerConfig { WelcomeText = sync.WelcomeText };
            }
            lock (_tableLock)
            {
                if (AllUsers.TryGetValue(sync.Session, out var ours)) OurUserState = ours;
            }
            if (OurUserState is null) MumbleDebug.LogError($"[MumbleClient] Warning in SetServerSync: AllUsers does not contain Session #{sync.Session}");
            StartSelfMuteSync(OurUserState);
            ReevaluateAllDecodingBuffers();
            _connectionSetupFinished = true;
            MumbleDebug.Log($"SetServerSync completed -> Session #{sync.Session}, Name: '{OurUserState?.Name}', ChannelId: {OurUserState?.ChannelId}");
            if (_pendingMute is { } pending) SetSelfMute(pending);
            _pendingMute = null;
        }
        catch (Exception ex)
        {
            MumbleDebug.LogError($"[MumbleClient] Exception during SetServerSync: {ex.Message}");
            _connectionSetupFinished = true;
        }
    }

    /// <summary>Every failure of a connection comes here; only the first one counts.</summary>
    internal void OnConnectionDisconnect(string? reason, bool rejectedByServer)
    {
        if (_closed || Interlocked.Exchange(ref _disconnectReported, 1) == 1) return;
        _connectionFailureReason = reason ?? "Mumble connection disconnected";
        _connectionRejectedByServer = rejectedByServer;
        _connectionFailed = true;
        MumbleDebug.LogError("Mumble connection disconnected: " + _connectionFailureReason);
        _readyToConnect = false;
        _connectionSetupFinished = false;
        EndSelfMuteSync();
        OurUserState = null;
        RemoteVersion = null;
        CryptSetup = null;
        ServerSync = null;
        CodecVersion = null;
        PermissionQuery = null;
        ServerConfig = null;
        var pump = Pump;
        if (pump is null) return;
        pump.QueueEvent(() =>
        {
            if (_closed) return;
            Teardown();
            MumbleDebug.Log("Closed");
            BuildParts();
            MumbleDebug.Log("Init");
        });
        var onDisconnected = OnDisconnected;
        if (onDisconnected is not null) pump.QueueEvent(() => onDisconnected());
    }

    /// <summary>Starts the UDP voice transport (a complete CryptSetup arrived); a later one only replaces the crypt state.</summary>
    public void ConnectUdp() => _udpConnection?.Connect();

    /// <summary>The UDP connection's current client nonce; none while there is no UDP connection.</summary>
    public byte[]? GetLatestClientNonce() => _udpConnection?.GetLatestClientNonce();

    /// <summary>Attaches the microphone: 48 kHz, 960 samples a packet, the encoder made for that rate.</summary>
    public void AddMumbleMic(MumbleMicrophone newMic)
    {
        ArgumentNullException.ThrowIfNull(newMic);
        if (!_readyToConnect) throw new InvalidOperationException("AddMumbleMic needs a client that is ready to connect");
        _myMumbleMic = newMic;
        newMic.Initialize(this);
        EncoderSampleRate = newMic.InitializeMic();
        NumSamplesPerOutgoingPacket = newMic.NumSamplesPerOutgoingPacket;
        _manageSendBuffer?.InitForSampleRate(EncoderSampleRate);
    }

    /// <summary>Puts outgoing voice on the control connection at once; false before the voice connection is prepared.</summary>
    public bool ForceTcpTunnel()
    {
        var udp = _udpConnection;
        if (udp is null) return false;
        udp.UseTcpTunnel();
        return true;
    }

    public int GetBitrate() => _manageSendBuffer?.GetBitrate() ?? -1;

    public void SetBitrate(int bitrate) => _manageSendBuffer?.SetBitrate(bitrate);

    public long NumUDPPacketsSent => _udpConnection?.NumPacketsSent ?? 0;
    public long NumUDPPacketsReceieved => _udpConnection?.NumPacketsRecv ?? 0;

    public long NumUDPPacketsLost
    {
        get
        {
            lock (_tableLock) return _decodingBuffers.Values.Sum(b => (long)b.NumPacketsLost);
        }
    }

    public static int GetNearestSupportedSampleRate(int listedRate)
    {
        var best = MumbleConstants.SUPPORTED_SAMPLE_RATES[0];
        foreach (var r in MumbleConstants.SUPPORTED_SAMPLE_RATES)
            if (Math.Abs(r - listedRate) < Math.Abs(best - listedRate)) best = r;
        return best;
    }

    public void Close()
    {
        _closed = true;
        Teardown();
    }

    private void Teardown()
    {
        MumbleDebug.Log("Closing mumble");
        EndSelfMuteSync();
        _manageSendBuffer?.Dispose();
        _tcpConnection?.Close();
        _udpConnection?.Close();
        _audioDecodeThread?.Dispose();
        _manageSendBuffer = null;
        _tcpConnection = null;
        _udpConnection = null;
        _audioDecodeThread = null;
        _endpoint = null;
        MumbleDebug.Log("Mumble closed");
    }
}
