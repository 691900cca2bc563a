using System.Diagnostics;
using System.Numerics;
using Game.Net.Server.Visibility;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Engine.Scene;
using Platform.Net.Objects;
using Platform.Net.Session;
using Platform.Net.Transports;

// The visibility pass for N avatars × N clients on one server, against the tick interval and a bare loop of the same box tests.
// --smoke: a small city, so the test run checks that the program still works.
var numbers = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
var count = numbers.Length > 0 ? int.Parse(numbers[0], System.Globalization.CultureInfo.InvariantCulture) : args.Contains("--smoke") ? 30 : 300;
var time = new FakeTimeProvider();
var network = new InMemoryNetwork(time, InMemoryNetworkConditions.Perfect);
var registry = new ComponentRegistry();
foreach (var assembly in new[] { typeof(Component).Assembly, typeof(NetworkObject).Assembly, typeof(VisibleNetworkObject).Assembly }.Distinct())
    registry.RegisterAssembly(assembly);
var files = new MemoryDataSource();
files.Add("avatar.template.json", """{"root": {"name": "Avatar", "components": [{"type": "NetworkObject"}, {"type": "VisibleNetworkObject"}]}}""");
var drivers = new List<ManualFrameDriver>();
var quiet = new EngineLog(new CaptureLogSink());

NetworkManager Peer(string name)
{
    var driver = new ManualFrameDriver(new FrameLoopOptions { RenderEnabled = false, Name = name }, time);
    drivers.Add(driver);
    var manager = new NetworkManager(driver.Loop, network.CreateTransport("city"), new NetworkConfig(), quiet);
    var world = new EngineWorld(driver.Loop, new EngineWorldOptions { Name = name, DataSource = files, Registry = registry, Log = quiet });
    new NetworkSpawnManager(manager, world).PlayerTemplate = world.Templates.Load("avatar.template.json");
    return manager;
}

var server = Peer("server");
server.StartServer();
var clients = new List<NetworkManager>();
var group = new FrameDriverGroup([.. drivers]);
for (var i = 0; i < count; i++)
{
    var c = Peer("c" + i);
    c.StartClient();
    clients.Add(c);
    if (clients.Count % 50 != 0 && i != count - 1) continue; // joins in waves: the server holds a bounded number of pending handshakes
    group = new FrameDriverGroup([.. drivers]);
    group.StepUntil(() => server.ConnectedClients.Count == clients.Count && server.ConnectedClients.Values.All(x => x.PlayerObject is not null), 20_000);
}

// A city of 600 × 300 units: each avatar sees a few dozen others.
var rng = new Random(7);
var avatars = server.ConnectedClients.Values.Select(c => c.PlayerObject!.GetComponent<VisibleNetworkObject>()!).ToArray();
foreach (var a in avatars) a.GameObject.Transform.Position = new Vector3(rng.NextSingle() * 600, rng.NextSingle() * 300, 0);
group.Step(60); // settle: every avatar shown to the clients in its box

void Pass() { foreach (var a in avatars) a.OnNetworkTick(); }
var xs = avatars.Select(a => a.GameObject.Transform.Position.X).ToArray();
var ys = avatars.Select(a => a.GameObject.Transform.Position.Y).ToArray();
var sink = 0;
void Bare()
{
    for (var i = 0; i < xs.Length; i++)
        for (var j = 0; j < xs.Length; j++)
            if (MathF.Abs(xs[i] - xs[j]) <= 25 && MathF.Abs(ys[i] - ys[j]) <= 15) sink++;
}

double Measure(Action body, int rounds)
{
    for (var i = 0; i < 5; i++) body();
    var sw = Stopwatch.StartNew();
    for (var i = 0; i < rounds; i++) body();
    return sw.Elapsed.TotalSeconds / rounds;
}

var pass = Measure(Pass, 50);
var bare = Measure(Bare, 50);
var tick = 1.0 / server.NetworkTickSystem.TickRate;
Console.WriteLine($"visibility pass {count} avatars x {count} clients: {pass * 1000:F3} ms per tick");
Console.WriteLine($"  ratio to the tick interval ({tick * 1000:F1} ms): {pass / tick:F3} (goal <= 0.100)");
Console.WriteLine($"  ratio to a bare loop of the same box tests: {pass / bare:F1} ({sink % 2})");
