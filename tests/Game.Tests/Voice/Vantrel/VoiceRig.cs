using System.Collections.Concurrent;
using Game.Voice.Vantrel;
using Tools.VantrelDouble;

namespace Game.Tests.Voice.Vantrel;

/// <summary>A microphone the test feeds: blocks on the main thread (through the rig) or from a worker.</summary>
public sealed class ScriptedMic(int frequency, int segmentSize, Action<float[]> onSampleReady)
    : VoiceMic.VoicePlatform(frequency, segmentSize, onSampleReady)
{
    public int Starts { get; private set; }

    public int Stops { get; private set; }

    public bool Disposed { get; private set; }

    public bool Running { get; private set; }

    public override bool IsCapturing => Running;

    public override void Start()
    {
        Starts++;
        Running = true;
    }

    public override void Stop()
    {
        Stops++;
        Running = false;
    }

    public override void Dispose()
    {
        Disposed = true;
        base.Dispose();
    }

    public void Deliver(float[] block) => OnSampleReady(block);
}

/// <summary>An encoder that fails on the frames the test names (by their order from 0), else encodes for real.</summary>
public sealed class ScriptedEncoder(AudioSetting setting) : IVoiceFrameEncoder
{
    private readonly OpusVoiceEncoder real = new(setting);

    public Func<int, bool> Fails { get; set; } = _ => false;

    public int Frames { get; private set; }

    public int Encode(ReadOnlySpan<float> frame, Span<byte> output) => Fails(Frames++) ? -1 : real.Encode(frame, output);

    public void Dispose() => real.Dispose();
}

/// <summary>
/// A voice facade with its member list on a rig with the double: a scripted microphone, the shipped audio
/// settings, and the facade's events recorded.
/// </summary>
public sealed class VoiceRig : IAsyncDisposable
{
    public VoiceRig(VantrelRig rig, bool autoStart = false)
    {
        Rig = rig;
        rig.OnMain(() =>
        {
            Members = rig.Object.AddComponent<ClientHandler>();
            Members.receiver = rig.Receiver;
            Voice = rig.Object.AddComponent<Game.Voice.Vantrel.Voice>();
            Members.voice = Voice;
            Voice.receiver = rig.Receiver;
            Voice.clientHandler = Members;
            Voice.autoStart = autoStart;
            Voice.SettingSource = path => path == Setting.Path ? Settings : null;
            Voice.MicrophoneFactory = (rate, size, handler) => Mic = new ScriptedMic(rate, size, handler);
            Voice.EncoderFactory = s => Encoder = new ScriptedEncoder(s);
        });
        rig.Driver.Step();
        Voice.OnPlayerJoin += m => Joined.Enqueue(m);
        Voice.OnPlayerLeft += m => Left.Enqueue(m);
        Voice.OnPlayerSpeakUpdate += (s, m) => Speaking.Enqueue((s, m));
        Voice.OnLocalSpeakUpdate += s => LocalSpeaking.Enqueue(s);
        rig.Engine.Sessions.OnVoiceSessionEnded += s => Ended.Enqueue(s.FailureReason);
        rig.Engine.Sessions.OnVoiceSessionStarted += _ => Started.Enqueue(true);
    }

    public static VoiceRig Create(bool autoStart = false) => new(VantrelRig.WithDouble(), autoStart);

    public VantrelRig Rig { get; }

    public Game.Voice.Vantrel.Voice Voice { get; private set; } = null!;

    public ClientHandler Members { get; private set; } = null!;

    public ScriptedMic Mic { get; private set; } = null!;

    public ScriptedEncoder Encoder { get; private set; } = null!;

    public Setting? Settings { get; set; } = new() { audioSettingFile = new AudioSettingFile() };

    public ConcurrentQueue<string?> Joined { get; } = new();
    public ConcurrentQueue<string?> Left { get; } = new();
    public ConcurrentQueue<(bool Speaking, string? Meta)> Speaking { get; } = new();
    public ConcurrentQueue<bool> LocalSpeaking { get; } = new();
    public ConcurrentQueue<VoiceFailureReason> Ended { get; } = new();
    public ConcurrentQueue<bool> Started { get; } = new();

    public ServerEndpoint Streamer => new("127.0.0.1", Rig.Server.Streamer.Port);

    public void Initialize(string metadata = VantrelRig.Metadata) =>
        Rig.OnMain(() => Voice.Initialize(metadata, Rig.Manager, Streamer));

    /// <summary>Initialises, joins "public" and waits until both transports are up.</summary>
    public DoubleConnection Join(string metadata = VantrelRig.Metadata, int connection = 1)
    {
        Initialize(metadata);
        var signedIn = Rig.SignedIn(connection);
        Rig.OnMain(() => Voice.JoinChanel("public"));
        // The member list the double answers the join with (this client among them) has been handled too.
        Rig.Until(() => Voice.Network is { IsConnected: true } && Members.GetUser(signedIn.Member!.UserId) is not null);
        return signedIn;
    }

    /// <summary>What the streamer has received from this client's current address.</summary>
    public IReadOnlyList<SentAudio> Sent(DoubleConnection connection) =>
        Rig.Server.Streamer.ClientOf(connection.Member!.UserId)?.Audio.ToArray() ?? [];

    public static float[] Level(int samples, float meanAbs) => Enumerable.Repeat(meanAbs, samples).Select((v, i) => i % 2 == 0 ? v : -v).ToArray();

    public void Feed(params float[][] blocks) => Rig.OnMain(() =>
    {
        foreach (var block in blocks) Mic.Deliver(block);
    });

    public ValueTask DisposeAsync() => Rig.DisposeAsync();
}
