using System.Diagnostics;
using Game.Voice.Vantrel;
using Platform.Core.Application;
using Platform.Core.Async;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Engine.Audio;
using Platform.Engine.AudioComponents;
using Platform.Engine.Scene;

namespace Tools.VantrelVoice;

/// <summary>What one voice client process does.</summary>
public sealed class VoiceClientOptions
{
    public required ServerEndpoint Manager { get; init; }

    public required ServerEndpoint Streamer { get; init; }

    public string Metadata { get; init; } = "voice";

    public string Channel { get; init; } = Game.Voice.Vantrel.Voice.PublicChannel;

    /// <summary>Metadata to block once this many seconds have passed (0: never).</summary>
    public string? BlockMetadata { get; init; }

    public double BlockAfterSeconds { get; init; }

    /// <summary>Blocks <see cref="BlockMetadata"/> when it starts speaking for this many times (0: never).</summary>
    public int BlockOnSpeaking { get; init; }

    /// <summary>Stops after this many seconds (0: until cancelled).</summary>
    public double Seconds { get; init; }

    public int FrameRate { get; init; } = 60;

    public Action<string>? Line { get; init; }
}

/// <summary>
/// One voice client with a real frame loop, SDL output and SDL capture (the default devices, or the disk driver's
/// files): it signs in, joins its channel unmuted and prints what happens, each line with the monotonic time in
/// milliseconds. The device start times are kept so a caller can place samples of the two files on that clock.
/// </summary>
public sealed class VoiceClient
{
    private readonly VoiceClientOptions options;

    public VoiceClient(VoiceClientOptions options) => this.options = options;

    /// <summary>Monotonic time (ms) when the output device opened; its file's first sample plays then.</summary>
    public double OutputStartedMs { get; private set; } = double.NaN;

    /// <summary>Monotonic time (ms) when capture started; the input file's first sample was taken then.</summary>
    public double CaptureStartedMs { get; private set; } = double.NaN;

    public int OutputRate { get; private set; }

    /// <summary>The rate the capture hands samples over at (the engine's, after SDL's conversion).</summary>
    public int CaptureRate { get; private set; }

    /// <summary>When the capture had handed over each running total of samples, in order (monotonic ms).</summary>
    public IReadOnlyCollection<(long Samples, double AtMs)> Captures => captured;

    private readonly System.Collections.Concurrent.ConcurrentQueue<(long Samples, double AtMs)> captured = new();

    /// <summary>When the output had mixed each running total of seconds, in order (monotonic ms).</summary>
    public IReadOnlyCollection<(double Seconds, double AtMs)> Mixes => mixed;

    private readonly System.Collections.Concurrent.ConcurrentQueue<(double Seconds, double AtMs)> mixed = new();

    public int OutputChannels { get; private set; }

    public AudioSetting Setting { get; } = new(new AudioSettingFile());

    public static double NowMs => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    private void Print(string text) => (options.Line ?? Console.WriteLine)($"{NowMs:F1} {text}");

    /// <summary>Runs until cancelled or for <see cref="VoiceClientOptions.Seconds"/>; returns the loop's exit code.</summary>
    public int Run(CancellationToken cancellation)
    {
        var log = new EngineLog(new ConsoleLogSink());
        using var loop = new FrameLoop(new FrameLoopOptions
        {
            Name = "vantrel-voice", IsMainInstance = true, RenderEnabled = false, Log = log, TargetFrameRate = options.FrameRate,
        });
        var application = new ApplicationLifecycle(isBatchMode: true, runInBackground: true);
        using var world = new EngineWorld(loop, new EngineWorldOptions { Name = "vantrel-voice", Log = log });
        VantrelEngine.Attach(loop, new VantrelEngineOptions { Log = log });
        var output = AudioOutput.Open(AudioMixer.CreateDefault());
        OutputStartedMs = NowMs;
        output.ChunkMixed = () => mixed.Enqueue((output.AudioTime, NowMs));
        (OutputRate, OutputChannels) = (output.SampleRate, output.Channels);
        var audio = AudioSystem.Install(world, output);
        Print($"output {(output.IsOpen ? "open" : "silent")} at {output.SampleRate} Hz, {output.Channels} channels");

        var host = world.CreateObject("vantrel");
        var receiver = host.AddComponent<Receiver>();
        var connector = host.AddComponent<Connector>();
        connector.Receiver = receiver;
        var members = host.AddComponent<ClientHandler>();
        var voice = host.AddComponent<Game.Voice.Vantrel.Voice>();
        members.receiver = receiver;
        members.voice = voice;
        voice.receiver = receiver;
        voice.clientHandler = members;
        voice.audioMixerGroup = audio.FindGroup("Voice");
        voice.autoStart = false;
        voice.SettingSource = _ => new Setting { audioSettingFile = new AudioSettingFile() };
        voice.MicrophoneFactory = (rate, size, handler) => new WindowsMic(rate, size, handler, new DesktopMicOptions
        {
            Loop = loop, Log = log, Source = (r, s) => new TimedSource(new SdlCaptureSource(r, s)
            {
                Captured = total => captured.Enqueue((total, NowMs)),
            }, () =>
            {
                CaptureRate = r;
                CaptureStartedMs = NowMs;
                Print("capture started");
            }),
        });
        voice.OnPlayerJoin += m => Print($"join {m}");
        voice.OnPlayerLeft += m => Print($"left {m}");
        var spurts = 0;
        voice.OnPlayerSpeakUpdate += (speaking, m) =>
        {
            Print($"speaking {(speaking ? "true" : "false")} {m}");
            if (!speaking || m != options.BlockMetadata || options.BlockOnSpeaking <= 0 || ++spurts != options.BlockOnSpeaking) return;
            voice.BlockUser(m);
            Print($"blocked {m}");
        };
        voice.OnLocalSpeakUpdate += speaking => Print($"local speaking {(speaking ? "true" : "false")}");
        connector.OnDisconnect += () => Print("control connection lost");
        var sessions = VantrelEngine.For(loop).Sessions;
        sessions.OnVoiceSessionEnded += s => Print($"session ended {s.FailureReason}");
        sessions.OnVoiceSessionStarted += _ => Print("session started");

        using var run = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        if (options.Seconds > 0) run.CancelAfter(TimeSpan.FromSeconds(options.Seconds));
        loop.MainDispatcher.Post(() =>
        {
            voice.Initialize(options.Metadata, options.Manager, options.Streamer, run.Token);
            voice.JoinChanel(options.Channel);
            voice.Mute = false;
            Print($"joining {options.Channel} as {options.Metadata}");
        });
        if (options.BlockMetadata is { } blocked && options.BlockAfterSeconds > 0)
        {
            loop.MainDispatcher.Post(async () =>
            {
                await loop.Delay(options.BlockAfterSeconds, TimeKind.Realtime, FrameTiming.Update, run.Token);
                voice.BlockUser(blocked);
                Print($"blocked {blocked}");
            });
        }
        var code = loop.Run(application, run.Token);
        EngineObject.DestroyImmediate(host);
        Print("stopped");
        return code;
    }

    /// <summary>Notes when capture starts.</summary>
    private sealed class TimedSource(ICaptureSource inner, Action started) : ICaptureSource
    {
        public bool HasDevice => inner.HasDevice;

        public bool IsRecording => inner.IsRecording;

        public bool Start()
        {
            var ok = inner.Start();
            if (ok) started();
            return ok;
        }

        public void Stop() => inner.Stop();

        public bool TryReadBlock(Span<float> block) => inner.TryReadBlock(block);

        public bool WaitForBlock(int timeoutMs) => inner.WaitForBlock(timeoutMs);

        public void Dispose() => inner.Dispose();
    }
}
