/*
 * Runs a voice session from Initialize to Shutdown: the audio settings shape the encoder,
 * microphone, playback handler and audio transport, then the control connection starts in the
 * background. Joining a channel or unmuting only starts an asynchronous wait; the microphone opens
 * once both transports are connected and a channel is set. Losing the control connection stops
 * capture and begins that wait again, and the sign-in answer sends the channel join again. The
 * mute, channel and shutdown fields are volatile because the capture thread reads them while the
 * main thread writes them.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Content.Runtime;
using Platform.Engine.Audio;
using Platform.Engine.Audio.Opus;

namespace Game.Voice.Vantrel;

/// <summary>The engine's settings asset, loaded from the built-in resources under <see cref="Path"/>.</summary>
[ContentTable("VantrelSetting")]
public sealed class Setting
{
    public const string Path = "VantrelSetting";

#pragma warning disable IDE1006 // settings member names
    /// <summary>
    /// May be null after loading; LoadAudioSetting then throws rather than run on defaults.
    /// </summary>
    [JsonProperty("audioSettingFile")] public AudioSettingFile? audioSettingFile;
#pragma warning restore IDE1006
}

/// <summary>One 120 ms frame into one Opus packet; a length below 1 is a failure.</summary>
public interface IVoiceFrameEncoder : IDisposable
{
    /// <summary>
    /// The capture chain turns an exception or a length below 1 into an empty segment, so one
    /// failed frame does not stop the packet's other frames from being sent.
    /// </summary>
    int Encode(ReadOnlySpan<float> frame, Span<byte> output);
}

/// <summary>The engine's Opus encoder at the settings' rate, mono, complexity 5.</summary>
public sealed class OpusVoiceEncoder(AudioSetting setting) : IVoiceFrameEncoder
{
    public const int Complexity = 5;

    private readonly OpusFrameEncoder encoder = new(setting.frequency, 1, setting.opusApplication, setting.bitRate, Complexity, setting.opusSignal);

    /// <summary>
    /// The whole span is one frame, so its length must be a frame size Opus accepts: at 48 kHz, 120
    /// ms of mono is 5760 samples. The output's length caps the encoded bytes.
    /// </summary>
    public int Encode(ReadOnlySpan<float> frame, Span<byte> output) => encoder.Encode(frame, frame.Length, output, output.Length);

    public void Dispose() => encoder.Dispose();
}

/// <summary>
/// The voice engine's facade: initialised with the local metadata and the two servers, it joins channels, captures
/// the microphone into 120 ms Opus frames sent in packets (silent packets cost nothing but their number), mutes,
/// blocks peers, and recovers by itself after losing the control connection. Main thread only, but for the
/// microphone's blocks, which are handled on the thread that delivers them.
/// </summary>
public sealed partial class Voice : Behaviour
{
    public const string DependenciesMissing = "Vantrel Voice dependencies are not assigned.";
    public const string PublicChannel = "public";
    public const string MicStarting = "[Vantrel] Voice transport connected; starting microphone capture.";

#pragma warning disable IDE1006 // scene member names
    public Receiver? receiver;
    public ClientHandler? clientHandler;
    public AudioMixerGroup? audioMixerGroup;
    public bool autoStart = true;
    /// <summary>
    /// Seconds the speaking flag outlives the last packet with speech; each new one extends it.
    /// With 0.4, speech marked at 10.0 holds the flag until 10.4. A negative value counts as zero.
    /// </summary>
    public float localSpeakHoldTime = 0.4f;

    private bool initialized;
    /// <summary>
    /// Set before anything is torn down and cleared at the very end, so the capture thread, a
    /// pending microphone wait and a nested Shutdown call all back off meanwhile.
    /// </summary>
    private volatile bool shuttingDown;
    /// <summary>
    /// Starts muted, so the automatic join in Initialize opens no microphone until Mute is set to
    /// false.
    /// </summary>
    private volatile bool mute = true;
    /// <summary>
    /// Null or empty means no channel: completed packets are then dropped, the microphone wait does
    /// not finish and sign-in sends no join.
    /// </summary>
    private volatile string? chanel;
    private AudioSetting? audioSetting;
    private IVoiceFrameEncoder? encoder;
    private VoiceMic.VoicePlatform? platformVoice;
    private NetworkManager? networkManager;
    private CancellationTokenSource? lifecycleCts;
    /// <summary>
    /// The one pending wait to start the microphone; linked to lifecycleCts, so ending the session
    /// ends it too.
    /// </summary>
    private CancellationTokenSource? micAutoStartCts;
    /// <summary>
    /// These three are lambdas made anew by each Initialize, kept because only the same delegate
    /// instances can be removed again in Shutdown.
    /// </summary>
    private Action<string?>? clientJoinHandler;
    private Action<string?>? clientLeftHandler;
    private Action<bool, string?>? clientSpeakHandler;
    private readonly Action connectorDisconnectHandler;
    private readonly Action<JToken?> tokenHandler;
#pragma warning restore IDE1006
    private VantrelEngine? engine;
    private Connector? connector;

    public Voice()
    {
        connectorDisconnectHandler = HandleConnectorDisconnect;
        tokenHandler = GetPlayerToken;
    }

    /// <summary>The built-in resources holding "VantrelSetting".</summary>
    public BuiltInResources? Resources { get; set; }

    /// <summary>Loads a settings asset by path; the built-in resources' when not set.</summary>
    public Func<string, Setting?>? SettingSource { get; set; }

    /// <summary>Makes the microphone for (rate, frame length, sample handler); the platform's when not set.</summary>
    public Func<int, int, Action<float[]>, VoiceMic.VoicePlatform>? MicrophoneFactory { get; set; }

    /// <summary>Makes the frame encoder; the engine's Opus encoder when not set.</summary>
    public Func<AudioSetting, IVoiceFrameEncoder>? EncoderFactory { get; set; }

    public VantrelEngine Engine => engine ??= VantrelEngine.For(World.Loop);

    public PlayerHandler? PlayerHandler { get; private set; }

    public NetworkManager? Network => networkManager;

    public AudioSetting? AudioSetting => audioSetting;

    public bool IsInitialized => initialized;

    public string? Channel => chanel;

    public int CurrentSequenceNumber
    {
        // The capture thread advances this under the same lock. The value is the number the next
        // completed packet will take, so it is 3 after packets 0, 1 and 2.
        get { lock (captureLock) return currentSequenceNumber; }
    }

    public VoiceMic.VoicePlatform? Microphone => platformVoice;

    public event Action<string?>? OnPlayerJoin;

    public event Action<string?>? OnPlayerLeft;

    public event Action<bool, string?>? OnPlayerSpeakUpdate;

    public event Action<bool>? OnLocalSpeakUpdate;

    public bool Mute
    {
        get => mute;
        set
        {
            // Setting the same value again must not restart a pending wait or reset a running
            // capture.
            if (value == mute) return;
            // Written before the steps below: RestartMicAutoStart does nothing while it is true,
            // and on muting the capture thread starts refusing blocks at once.
            mute = value;
            if (!value)
            {
                RestartMicAutoStart();
                return;
            }
            // The wait is cancelled first so it cannot reopen the microphone just stopped. The
            // reset drops half-filled frames, so old audio does not lead the first packet after
            // unmuting; sequence numbers run on.
            CancelMicAutoStart();
            StopMicrophone();
            ResetCaptureSegmentation();
            SetLocalSpeaking(false);
        }
    }

    public bool IsLocalSpeaking() => localSpeaking;

    public bool IsCapturing() => platformVoice?.IsCapturing ?? false;

    public void Initialize(string? metaData, ServerEndpoint managerEndpoint, ServerEndpoint streamerEndpoint, CancellationToken cancellationToken = default)
    {
        // A second call replaces the running session but leaves the control connection
        // undisconnected, since ConnectAsync is called on the connector again below.
        if (initialized) Shutdown(false, VoiceFailureReason.UserDisconnected);
        var current = Engine.Connector;
        // Checked before initialized is set, so a missing dependency leaves the component
        // uninitialised.
        if (receiver is null || clientHandler is null || current is null) throw new InvalidOperationException(DependenciesMissing);
        initialized = true;
        shuttingDown = false;
        // Cancelling the caller's token ends the connection attempt and any microphone wait, but
        // does not itself run Shutdown.
        lifecycleCts = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        var setting = LoadAudioSetting();
        audioSetting = setting;
        encoder = (EncoderFactory ?? (s => new OpusVoiceEncoder(s)))(setting);
        platformVoice = (MicrophoneFactory ?? DefaultMicrophone)(setting.frequency, setting.opusFrameSize, OnMicrophoneSampleReady);
        PlayerHandler = new PlayerHandler(setting, audioMixerGroup, World);
        networkManager = new NetworkManager(PlayerHandler, receiver, setting, Engine);
        networkManager.Initialize(clientHandler.OnPlayerSpeaking, streamerEndpoint);
        // Blocks are refused until this call, which comes after the encoder and transport they
        // need exist.
        OpenCapture(setting);
        // The events are read when a message arrives, so subscribers added after Initialize are
        // heard as well.
        clientJoinHandler = m => OnPlayerJoin?.Invoke(m);
        clientLeftHandler = m => OnPlayerLeft?.Invoke(m);
        clientSpeakHandler = (speaking, m) => OnPlayerSpeakUpdate?.Invoke(speaking, m);
        clientHandler.OnPlayerJoin += clientJoinHandler;
        clientHandler.OnPlayerLeft += clientLeftHandler;
        clientHandler.OnPlayerSpeakUpdate += clientSpeakHandler;
        // Registered before the connection starts, so the first sign-in answer finds its handler.
        receiver.Register(Routes.SignIn, tokenHandler);
        connector = current;
        current.OnDisconnect += connectorDisconnectHandler;
        ObserveConnectionAsync(current.ConnectAsync(metaData ?? "", managerEndpoint, lifecycleCts.Token)).Forget();
        // The connection above is not awaited, so this join may come before sign-in;
        // GetPlayerToken sends it again afterwards.
        if (autoStart) JoinChanel(PublicChannel);
    }

    private VoiceMic.VoicePlatform DefaultMicrophone(int frequency, int segmentSize, Action<float[]> onSampleReady) =>
        PlatformVoice.CreateVoicePlatform(frequency, segmentSize, onSampleReady, new DesktopMicOptions { Loop = World.Loop, Log = Engine.Log });

    private AudioSetting LoadAudioSetting()
    {
        var source = SettingSource ?? (path => Resources?.Load<Setting>(path));
        var setting = source(Setting.Path);
        // A missing asset, unset Resources and an asset without its audio file all end in this one
        // exception.
        if (setting?.audioSettingFile is not { } file) throw new InvalidOperationException("Missing Resources/" + Setting.Path + " audio settings.");
        return new AudioSetting(file);
    }

    public void JoinChanel(string? channel)
    {
        if (!initialized || PlayerHandler is null || string.IsNullOrWhiteSpace(channel)) return;
        // Set before the wait and the send: RestartMicAutoStart refuses to run without a channel,
        // and a later sign-in rejoins whatever name is held here.
        chanel = channel;
        if (!mute) RestartMicAutoStart();
        Send(Routes.ChannelJoin, channel);
        Engine.Sessions.StartSession();
    }

    public void LeftChanel()
    {
        if (!initialized) return;
        // Cleared first, so the capture thread sends no further packet and a sign-in during the
        // leave does not rejoin. Both transports stay up for the next JoinChanel.
        chanel = null;
        CancelMicAutoStart();
        StopMicrophone();
        ResetCaptureSegmentation();
        SetLocalSpeaking(false);
        PlayerHandler?.Clear();
        clientHandler?.users.Clear();
        Send(Routes.ChannelLeft, null);
        Engine.Sessions.EndSession(VoiceFailureReason.None);
    }

    public void Disconnect() => Shutdown(true, VoiceFailureReason.UserDisconnected);

    public void BlockUser(string? metaData)
    {
        if (initialized) PlayerHandler?.BlockUser(metaData);
    }

    public void UnBlockUser(string? metaData)
    {
        if (initialized) PlayerHandler?.UnBlockUser(metaData);
    }

    private void Send(string route, string? channel) =>
        Sender.SendAsync(connector, route, new ClientHandler.JoinData { channel = channel }).Forget();

    private void StopMicrophone()
    {
        try { platformVoice?.Stop(); }
        catch (Exception error) { Engine.Log.Exception(error, "[Vantrel] Microphone stop failed"); }
    }

    protected override void Update() => UpdateLocalSpeaking();

    protected override void OnDestroy() => Shutdown(true, VoiceFailureReason.Unknown);

    private void CancelMicAutoStart()
    {
        if (micAutoStartCts is not { } pending) return;
        // The field is emptied before Cancel, which can run continuations synchronously; a nested
        // call then finds nothing to cancel or dispose twice.
        micAutoStartCts = null;
        try { pending.Cancel(); }
        catch (Exception) { /* a registration's fault; the wait is over all the same */ }
        pending.Dispose();
    }

    private void RestartMicAutoStart()
    {
        CancelMicAutoStart();
        // Giving up here is not final: unmuting, joining a channel and losing the connection each
        // call this again when a condition has changed.
        if (mute || !initialized || shuttingDown || string.IsNullOrEmpty(chanel) || lifecycleCts is null) return;
        micAutoStartCts = CancellationTokenSource.CreateLinkedTokenSource(lifecycleCts.Token);
        WaitForVoiceConnectionThenStartMicAsync(micAutoStartCts.Token).Forget();
    }

    private bool TransportsReady =>
        Engine.Connector is { } c && c.IsConnect() && networkManager is { IsConnected: true } && !string.IsNullOrEmpty(chanel);

    private async Task WaitForVoiceConnectionThenStartMicAsync(CancellationToken token)
    {
        try
        {
            // Polled once per frame, with no time limit; only cancellation or shutdown ends it
            // early.
            while (initialized && !shuttingDown && !TransportsReady)
                await World.Loop.NextFrame(FrameTiming.Update, token);
            if (!initialized || shuttingDown) return;
            await World.Loop.EndOfFrame(token);
            // State may have changed during each await, so it is checked again just before the
            // device opens.
            if (!initialized || shuttingDown || mute) return;
            Engine.Log.Info(MicStarting);
            // Also reached when a join happens during capture; the desktop microphone returns at
            // once if it is already recording.
            platformVoice?.Start();
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
        catch (Exception error)
        {
            Engine.Log.Warning("[Vantrel] Microphone capture could not start: " + error.Message);
        }
    }

    private async Task ObserveConnectionAsync(Task connect)
    {
        try
        {
            await connect;
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception error)
        {
            // Nobody awaits this task, so a failed connection surfaces only through this report.
            Engine.Sessions.ReportError(VoiceSessionManager.ConnectionFailed, error.Message, true);
        }
    }

    /// <summary>The control connection closed (main thread): capture stops and waits for both transports again.</summary>
    private void HandleConnectorDisconnect()
    {
        if (!initialized || shuttingDown) return;
        StopMicrophone();
        ResetCaptureSegmentation();
        SetLocalSpeaking(false);
        // The channel name is kept through the loss, which lets both this wait and the next
        // sign-in resume it.
        if (!string.IsNullOrEmpty(chanel) && !mute) RestartMicAutoStart();
        Engine.Sessions.EndSession(VoiceFailureReason.UserDisconnected);
    }

    /// <summary>After every sign-in answer: back into the channel, so a reconnection rejoins it.</summary>
    private void GetPlayerToken(JToken? data)
    {
        if (!string.IsNullOrEmpty(chanel)) Send(Routes.ChannelJoin, chanel);
    }

    private void Shutdown(bool disconnectConnector, VoiceFailureReason reason)
    {
        // Makes repeated calls harmless, such as OnDestroy after Disconnect, or a subscriber
        // calling Disconnect during the teardown.
        if (!initialized || shuttingDown) return;
        shuttingDown = true;
        CancelMicAutoStart();
        // Takes the capture lock, so a block being processed finishes before the transport and
        // encoder it uses are closed below.
        CloseCapture();
        SetLocalSpeaking(false);
        if (clientHandler is { IsDestroyed: false } handler)
        {
            handler.OnPlayerJoin -= clientJoinHandler;
            handler.OnPlayerLeft -= clientLeftHandler;
            handler.OnPlayerSpeakUpdate -= clientSpeakHandler;
        }
        receiver?.Unregister(Routes.SignIn, tokenHandler);
        if (connector is { } c) c.OnDisconnect -= connectorDisconnectHandler;
        // Ends the connection attempt and waits before the objects they use are closed.
        try { lifecycleCts?.Cancel(); }
        catch (Exception) { /* the run ends all the same */ }
        networkManager?.Close();
        if (disconnectConnector && connector is { IsDestroyed: false } open) open.Disconnect();
        try { platformVoice?.Dispose(); }
        catch (Exception error) { Engine.Log.Exception(error, "[Vantrel] Microphone dispose failed"); }
        PlayerHandler?.Close();
        try { encoder?.Dispose(); }
        catch (Exception) { /* nothing holds it any more */ }
        clientHandler?.users.Clear();
        Engine.Sessions.EndSession(reason);
        lifecycleCts?.Dispose();
        lifecycleCts = null;
        platformVoice = null;
        networkManager = null;
        PlayerHandler = null;
        encoder = null;
        chanel = null;
        connector = null;
        // Cleared only after every field is released, so Initialize can run afresh. The mute
        // choice is deliberately not among them and carries over to the next session.
        initialized = false;
        shuttingDown = false;
    }
}
