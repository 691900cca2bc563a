/*
 * Parses the arguments, then builds a frame loop with rendering off and an engine world, and puts
 * a linked Receiver and Connector on one object. The connect is posted to the loop's dispatcher,
 * and Run holds the process until SIGINT or SIGTERM cancels the shared token. Bad arguments exit
 * with 2, otherwise the loop's own code is returned.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Game.Voice.Vantrel;
using Platform.Core.Application;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Engine.Scene;

// VantrelProbe --manager HOST:PORT [--metadata TEXT]
// Connects the engine's control connection, signs in and prints each heartbeat's round trip (every 10 s).
string? manager = null;
var metadata = "probe";
for (var i = 0; i < args.Length; i++)
{
    // The bounds test makes a flag with no value after it fall through to the error branch; ++i
    // consumes the value.
    if (args[i] == "--manager" && i + 1 < args.Length) manager = args[++i];
    else if (args[i] == "--metadata" && i + 1 < args.Length) metadata = args[++i];
    else
    {
        Console.Error.WriteLine($"vantrel-probe: unexpected argument {args[i]}");
        return 2;
    }
}
// Splitting at the last colon turns "host:7000" into "host" and 7000. A missing argument or colon
// gives -1 and an empty host gives 0, both refused below.
var colon = manager?.LastIndexOf(':') ?? -1;
if (manager is null || colon <= 0 || !int.TryParse(manager[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port))
{
    Console.Error.WriteLine("vantrel-probe: --manager HOST:PORT is required");
    return 2;
}
var endpoint = new ServerEndpoint(manager[..colon], port);

var log = new EngineLog(new ConsoleLogSink());
using var loop = new FrameLoop(new FrameLoopOptions { Name = "vantrel-probe", IsMainInstance = true, RenderEnabled = false, Log = log, TargetFrameRate = 30 });
var application = new ApplicationLifecycle(isBatchMode: true, runInBackground: true);
using var world = new EngineWorld(loop, new EngineWorldOptions { Name = "vantrel-probe", Log = log });
VantrelEngine.Attach(loop, new VantrelEngineOptions { Log = log });

var voice = world.CreateObject("vantrel");
var receiver = voice.AddComponent<Receiver>();
var connector = voice.AddComponent<Connector>();
connector.Receiver = receiver;
// The reply carries the voice token: say that it came, never what it is.
receiver.Register(Routes.SignIn, _ => Console.WriteLine("signed in (voice token received)"));
connector.OnPingUpdated += ping => Console.WriteLine(ping < 0 ? "heartbeat unanswered" : $"round trip: {ping} ms");
connector.OnDisconnect += () => Console.WriteLine("disconnected; reconnecting");

using var stop = new CancellationTokenSource();
void Stop(PosixSignalContext context)
{
    // Suppresses the signal's default termination, so Run can return and the cleanup below it
    // still happens.
    context.Cancel = true;
    stop.Cancel();
}
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);

Console.WriteLine($"connecting to the voice manager at {endpoint} as \"{metadata}\"; Ctrl+C stops");
loop.MainDispatcher.Post(() => connector.Connect(metadata, endpoint, stop.Token));
var code = loop.Run(application, stop.Token);
// Destroyed explicitly while world and loop still exist; their using declarations dispose them on
// return, world first.
EngineObject.DestroyImmediate(voice);
return code;
