using System.Globalization;
using System.Runtime.InteropServices;
using Game.Voice.Vantrel;
using Tools.VantrelVoice;

// VantrelVoice --manager HOST:PORT --streamer HOST:PORT [--metadata TEXT] [--channel NAME] [--seconds N]
//              [--block METADATA (--block-after SECONDS | --block-on-speaking N)]
// One voice client on the default microphone and speakers: run two against one protocol double to talk between
// two terminals. Each line starts with the monotonic time in milliseconds. --capture-rate prints the rate the
// recording device runs at (the disk driver reads its file in it) and exits.
string? manager = null, streamer = null, block = null;
var metadata = "voice-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
var channel = Voice.PublicChannel;
double seconds = 0, blockAfter = 0;
var blockOnSpeaking = 0;
if (args is ["--capture-rate"])
{
    // The rate the recording device reads a prepared file in (SDL converts from it).
    Console.WriteLine(Platform.Engine.Audio.Microphone.DefaultDeviceRate()?.ToString(CultureInfo.InvariantCulture) ?? "none");
    return 0;
}
for (var i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            case "--manager": manager = Next(); break;
            case "--streamer": streamer = Next(); break;
            case "--metadata": metadata = Next(); break;
            case "--channel": channel = Next(); break;
            case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--block": block = Next(); break;
            case "--block-after": blockAfter = double.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--block-on-speaking": blockOnSpeaking = int.Parse(Next(), CultureInfo.InvariantCulture); break;
            default: throw new ArgumentException($"unexpected argument {args[i]}");
        }
    }
    catch (Exception e) when (e is ArgumentException or FormatException)
    {
        Console.Error.WriteLine("vantrel-voice: " + e.Message);
        return 2;
    }
}
if (Endpoint(manager) is not { } managerEndpoint || Endpoint(streamer) is not { } streamerEndpoint)
{
    Console.Error.WriteLine("vantrel-voice: --manager HOST:PORT and --streamer HOST:PORT are required");
    return 2;
}

using var stop = new CancellationTokenSource();
void Stop(PosixSignalContext context)
{
    context.Cancel = true;
    stop.Cancel();
}
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
return new VoiceClient(new VoiceClientOptions
{
    Manager = managerEndpoint, Streamer = streamerEndpoint, Metadata = metadata, Channel = channel, Seconds = seconds,
    BlockMetadata = block, BlockAfterSeconds = blockAfter, BlockOnSpeaking = blockOnSpeaking,
}).Run(stop.Token);

static ServerEndpoint? Endpoint(string? text)
{
    var colon = text?.LastIndexOf(':') ?? -1;
    if (text is null || colon <= 0 || !int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port)) return null;
    return new ServerEndpoint(text[..colon].Trim('[', ']'), port);
}
