/*
 * Drives a MumbleClient from the command line inside a headless engine. After the options are
 * read, the steps run in a fixed order: engine, client, name lookup, connect, room, optional
 * microphone, stay, leave. The client is waited on by running engine frames, so each wait goes
 * through Wait and Frame, and the steps that can fail leave through Fail, which closes the client.
 * The token source stop is what ends the stay, whether by Ctrl+C or by --for.
 */
using System.Globalization;
using Game.Voice.Mumble;
using Platform.Core.Device;
using Platform.Engine.Hosting;
using Platform.Engine.Rendering;

// Connects to a voice server as the game does, creates and joins a temporary room, prints the channels,
// waits for Ctrl+C, goes back to Root and closes. With --mic it sends the microphone into the room, with --play
// it plays what others say there. Exit code 0 on success, 1 on a failure, 2 on bad arguments.
string host = "127.0.0.1", user = "probe1", room = "1_bench", password = Environment.GetEnvironmentVariable("MUMBLE_PROBE_PASSWORD") ?? "";
string? dataDir = null, pin = null, clockLog = null;
var port = 64738;
var trustOnFirstUse = true;
bool mic = false, play = false;
var micDevice = 0;
double? leaveAfter = null;
for (var i = 0; i < args.Length; i++)
{
    // Moves i onto the value, so the loop's own i++ then steps past it: for "--port 5" at i = 0 it
    // returns args[1], leaves i at 1, and the loop goes on at 2.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value after " + args[i]);
    try
    {
        switch (args[i])
        {
            case "--host": host = Next(); break;
            // A value that is no number or does not fit an int lands in the catch below and ends
            // with the usage text and exit code 2.
            case "--port": port = int.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--user": user = Next(); break;
            case "--room": room = Next(); break;
            case "--data-dir": dataDir = Next(); break;
            case "--pin": pin = Next(); break;
            case "--no-trust-on-first-use": trustOnFirstUse = false; break;
            case "--mic": mic = true; break;
            case "--mic-device": micDevice = int.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--play": play = true; break;
            case "--clock-log": clockLog = Next(); break;
            case "--for": leaveAfter = double.Parse(Next(), CultureInfo.InvariantCulture); break;
            default: throw new ArgumentException("unknown option " + args[i]);
        }
    }
    catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException)
    {
        Console.Error.WriteLine(ex.Message);
        Console.Error.WriteLine("usage: MumbleProbe --host H --port P --user NAME --room ROOM [--mic [--mic-device N]] [--play] [--clock-log FILE] [--for SECONDS] [--data-dir DIR] [--pin SHA256] [--no-trust-on-first-use]");
        Console.Error.WriteLine("the password, when the server needs one, comes from MUMBLE_PROBE_PASSWORD");
        return 2;
    }
}

// The log hooks are static, so they are set before a client exists and catch what its construction
// logs. Errors are shown in any case, the rest only in verbose mode.
MumbleClient.OnMumbleLog = (text, isError) =>
{
    if (isError) Console.Error.WriteLine("  ! " + text);
    else if (Environment.GetEnvironmentVariable("MUMBLE_PROBE_VERBOSE") == "1") Console.WriteLine("  . " + text);
};
MumbleClient.OnMumbleDebugLog = text =>
{
    if (Environment.GetEnvironmentVariable("MUMBLE_PROBE_VERBOSE") == "1") Console.WriteLine("  - " + text);
};

using var engine = new EngineHost(new EngineHostOptions
{
    Name = "probe",
    Headless = HeadlessVideo.Software,
    OpenAudioDevice = play,
    AudioSampleRate = MumbleConstants.MAX_SAMPLE_RATE,
    Device = new DeviceSettings { DataDirectory = dataDir, ProductName = "park-voice-probe" },
});
// Monotonic times, so a caller can place the disk driver's files of two probes on one clock.
static double ClockMs() => System.Diagnostics.Stopwatch.GetTimestamp() * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
if (play) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"clock: output opened at {ClockMs():F1} ms"));
// The devices' own clocks for a tool that times the disk driver's files: each capture hand-over (samples so far) and
// each mixed output chunk (frames so far), with the monotonic time it happened.
var clocks = new System.Collections.Concurrent.ConcurrentQueue<string>();
// Lines gather in memory and reach the file only after the stay in the room, so the callback does
// no file work. Without --play there are no "mixed" lines.
if (clockLog is not null && play)
{
    var output = engine.Audio.Output;
    output.ChunkMixed = () => clocks.Enqueue(string.Create(CultureInfo.InvariantCulture, $"mixed {output.SoftwareMixer.MixedFrames} {ClockMs():F3}"));
}
using var stop = new CancellationTokenSource();
// Cancelling the event keeps the process alive, so the code after the loop can still leave the
// room and close the client.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };

// A fixed step of 1/60 s with a 16 ms sleep keeps engine time roughly level with real time.
void Frame() { engine.RunFrame(1f / 60); Thread.Sleep(16); }
// Runs frames until the condition holds, the time is up or Ctrl+C is pressed. The last check
// catches a condition met right at the deadline. Once stop is cancelled it runs no frame at all.
bool Wait(Func<bool> condition, double seconds)
{
    var until = DateTime.UtcNow.AddSeconds(seconds);
    while (DateTime.UtcNow < until && !stop.IsCancellationRequested) { Frame(); if (condition()) return true; }
    return condition();
}
// Returns the exit code, so callers can write "return Fail(...)". The client's own failure reason
// is added when it has one.
int Fail(string what, MumbleClient? c)
{
    Console.WriteLine("failed: " + what + (c?.ConnectionFailureReason is { } r ? ": " + r : ""));
    c?.Close();
    return 1;
}

// Gives a speaker its own world object; the remover passed to the client destroys that whole
// object again.
MumbleAudioPlayer CreateSpeaker(string name, uint session)
{
    Console.WriteLine("speaker: " + name);
    return engine.World.CreateObject("speaker " + name).AddComponent<MumbleAudioPlayer>();
}

Console.WriteLine($"voice probe: {user}@{host}:{port}, room '{room}'");
var identity = new VoiceIdentityStore(engine.Core.Device.PersistentDataPath, trustOnFirstUse);
Console.WriteLine("identity: " + engine.Core.Device.PersistentDataPath);
EventProcessor.EnsureExists(engine.World);
MumbleClient client;
try
{
    // Without --play both callbacks are null, so the client is given no way to create speakers
    // here.
    MumbleClient.AudioPlayerCreatorMethod? creator = play ? CreateSpeaker : null;
    MumbleClient.AudioPlayerRemoverMethod? remover = play ? (_, player) => Platform.Engine.Scene.EngineObject.Destroy(player.GameObject) : null;
    // Static output settings, taken from the engine that will play the sound and set before the
    // client is built.
    MumbleClient.PlatformOutputSampleRate = engine.Audio.Output.SampleRate;
    MumbleClient.PlatformSpeakerChannels = engine.Audio.Output.Channels;
    client = new MumbleClient(host, port, creator, remover, null, async: true, SpeakerCreationMode.IN_ROOM);
}
catch (Exception ex)
{
    // The constructor threw, so there is no client to close and Fail is not needed.
    Console.WriteLine("failed: " + ex.Message);
    return 1;
}
// The identity and the pin have to be in place before Connect starts the session.
client.UseIdentity(identity);
if (!string.IsNullOrEmpty(pin)) client.ServerCertificatePin = pin;
// Wait also returns true when the lookup has failed, so ReadyToConnect is tested again to tell the
// two apart.
if (!Wait(() => client.ReadyToConnect || client.ConnectionFailed, 5) || !client.ReadyToConnect) return Fail("name lookup", client);
Console.WriteLine("phase: ready (" + client.GetServerIP() + ")");
client.Connect(user, password);
var lastPhase = "";
// The condition runs after each frame and also prints the phase, once per change.
var connected = Wait(() =>
{
    var phase = client.Phase;
    if (phase != lastPhase) Console.WriteLine("phase: " + (lastPhase = phase));
    return client.ConnectionSetupFinished || client.ConnectionFailed;
}, 40);
if (!connected || !client.ConnectionSetupFinished) return Fail("connect", client);
Console.WriteLine("phase: connected, session " + client.GetOurSession());
Console.WriteLine("welcome: " + (client.ServerConfig?.WelcomeText ?? ""));

client.RequestChannelPermissions(0);
// The result is ignored on purpose: the answer only feeds the next line of output, and without it
// the run goes on.
Wait(() => client.PermissionQuery is not null, 5);
if (client.PermissionQuery is { } pq) Console.WriteLine("may make temporary channels on Root: " + ((pq.Permissions & 0x400) != 0));
if (!client.IsChannelAvailable(room))
{
    client.CreateChannel(room, true, 0, room, 0);
    // The room counts as created once it shows up in the client's channel list, not when the
    // request has been sent.
    if (!Wait(() => client.IsChannelAvailable(room) || client.ConnectionFailed, 10)) return Fail("create the room (does Root grant 'make temporary channel' to @all?)", client);
}
// The server moves the creator of a temporary channel into it; join anyway for a room that already existed.
if (client.GetCurrentChannel() != room && !client.JoinChannel(room)) return Fail("join the room", client);
// A join request alone proves nothing; the move is done when the client reports the room as its
// current channel.
if (!Wait(() => client.GetCurrentChannel() == room, 10)) return Fail("join the room", client);
Console.WriteLine("joined: " + room);
Console.WriteLine("channels:");
foreach (var c in client.GetAllChannels().Values.OrderBy(c => c.ChannelId))
    Console.WriteLine($"  {c.ChannelId,4}  {c.Name}{(c.State.Temporary ? " (temporary)" : "")}");
if (mic)
{
    var microphone = engine.World.CreateObject("microphone").AddComponent<MumbleMicrophone>();
    microphone.MicNumberToUse = micDevice;
    microphone.Input = engine.Input;
    // The factory and the other microphone settings must be set before AddMumbleMic, which is
    // where recording is expected to start.
    if (clockLog is not null)
        microphone.RecorderFactory = (rate, channels, frame) => new DesktopRecorderBridge(rate, channels, frame, micDevice)
        {
            Captured = total => clocks.Enqueue(string.Create(CultureInfo.InvariantCulture, $"captured {total} {ClockMs():F3}")),
        };
    // Taken just before the microphone is added, so the printed time is slightly early rather than
    // late.
    var captureStarted = ClockMs();
    client.AddMumbleMic(microphone);
    // A microphone that does not start is reported but is no failure; the probe stays in the room
    // without sending.
    Console.WriteLine(microphone.IsRecording ? "microphone: sending" : "microphone: could not start");
    if (microphone.IsRecording) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"clock: capture started at {captureStarted:F1} ms"));
}
Console.WriteLine("in the room; Ctrl+C leaves");
// --for leaves by itself, as Ctrl+C would, after that long in the room.
if (leaveAfter is { } seconds) stop.CancelAfter(TimeSpan.FromSeconds(seconds));
while (!stop.IsCancellationRequested && !client.ConnectionFailed) Frame();
// Written before the connection check, so a lost connection still leaves its log behind.
if (clockLog is not null) File.WriteAllLines(clockLog, clocks);
if (client.ConnectionFailed) return Fail("connection lost", client);
if (mic) Console.WriteLine($"voice: {client.NumUDPPacketsSent} packets sent over UDP");
if (play) Console.WriteLine($"voice: {client.NumUDPPacketsReceieved} packets received");

client.JoinChannel("Root");
var until = DateTime.UtcNow.AddSeconds(5);
// Wait cannot be used here: stop is normally cancelled by now, and it would return without running
// the frames that carry the move back to Root.
while (DateTime.UtcNow < until && client.GetCurrentChannel() != "Root") { engine.RunFrame(1f / 60); Thread.Sleep(16); }
Console.WriteLine("left: back in " + client.GetCurrentChannel());
client.Close();
Console.WriteLine("closed");
return 0;
