using System.Diagnostics;
using System.Numerics;
using Game.Chat;
using Game.Chat.Public;
using Game.Player;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Engine.Scene;
using Platform.Net.Objects;
using Platform.Net.Session;
using Platform.Net.Transports;

// One public chat line relayed by the city server among 300 connected players all within hearing: the distance test
// over the connected-clients table and the call to each hearer, with no processor and with one, as a fraction of a
// 30 Hz server tick, beside a plain loop over the same players' positions (the ratio is what to watch).
// --smoke: a short run with fewer players, so the test run checks that the program still works.
var smoke = args.Contains("--smoke");
var count = smoke ? 20 : 300;
var rounds = smoke ? 20 : 400;
var time = new FakeTimeProvider();
var network = new InMemoryNetwork(time, InMemoryNetworkConditions.Perfect);
var registry = new ComponentRegistry();
foreach (var assembly in new[] { typeof(Component).Assembly, typeof(NetworkObject).Assembly, typeof(PlayerBase).Assembly }.Distinct())
    registry.RegisterAssembly(assembly);
var files = new MemoryDataSource();
files.Add("avatar.template.json", """{"root": {"name": "Avatar", "components": [{"type": "NetworkObject"}]}}""");
files.Add("scenes/city.scene.json", """{"name": "Game", "objects": [{"name": "Chat", "components": [{"type": "NetworkObject"}, {"type": "Game.Chat.Public.ChatManager"}]}]}""");
var drivers = new List<ManualFrameDriver>();
var quiet = new EngineLog(new CaptureLogSink());

(NetworkManager Manager, EngineWorld World) Peer(string name, bool scene)
{
    var driver = new ManualFrameDriver(new FrameLoopOptions { RenderEnabled = false, Name = name }, time);
    drivers.Add(driver);
    var manager = new NetworkManager(driver.Loop, network.CreateTransport("city"), new NetworkConfig(), quiet);
    var world = new EngineWorld(driver.Loop, new EngineWorldOptions { Name = name, DataSource = files, Registry = registry, Log = quiet });
    _ = new NetworkSpawnManager(manager, world) { PlayerTemplate = world.Templates.Load("avatar.template.json") };
    if (scene) world.SceneManager.LoadScene("scenes/city.scene.json");
    return (manager, world);
}

var (server, serverWorld) = Peer("server", scene: true);
server.StartServer();
var clients = new List<NetworkManager>();
var group = new FrameDriverGroup([.. drivers]);
for (var i = 0; i < count; i++)
{
    var c = Peer("c" + i, scene: true);
    c.Manager.StartClient();
    clients.Add(c.Manager);
    if (clients.Count % 50 != 0 && i != count - 1) continue; // joins in waves: the server holds a bounded number of pending handshakes
    group = new FrameDriverGroup([.. drivers]);
    group.StepUntil(() => server.ConnectedClients.Count == clients.Count && server.ConnectedClients.Values.All(x => x.PlayerObject is not null), 20_000);
}
group.Step(10);
var chat = serverWorld.FindObjectsOfType<ChatManager>().Single();
var rng = new Random(7);
foreach (var id in server.ConnectedClientsIds)
    server.ConnectedClients[id].PlayerObject!.Transform.Position = new Vector3((float)rng.NextDouble() * 6 - 3, (float)rng.NextDouble() * 6 - 3, 0);
var sender = server.ConnectedClientsIds[0];
var line = new Chat
{
    message = new("سلام به همه، امروز توی پارک همدیگه رو می‌بینیم"),
    messageType = new("public_chat"),
    sender = new User { username = new("bench"), name = new("بنچ") },
};

double Measure(Action body)
{
    for (var i = 0; i < 5; i++) body();
    group.Step(1);
    var total = TimeSpan.Zero;
    for (var i = 0; i < rounds; i++)
    {
        var sw = Stopwatch.StartNew();
        body();
        total += sw.Elapsed;
        // The queued calls leave between rounds, outside the measured time.
        if (i % 10 == 9) group.Step(1);
    }
    return total.TotalSeconds / rounds;
}

var sink = 0;
double Plain() => Measure(() =>
{
    var from = server.ConnectedClients[sender].PlayerObject!.Transform.Position;
    var ids = server.ConnectedClientsIds;
    for (var i = 0; i < ids.Count; i++)
    {
        var p = server.ConnectedClients[ids[i]].PlayerObject!.Transform.Position;
        float dx = p.X - from.X, dy = p.Y - from.Y;
        if (dx * dx + dy * dy < chat.distance) sink++;
    }
});

var plain = Plain();
var noProcessor = Measure(() => chat.ProcessAndRelayAsync(line, sender).GetAwaiter().GetResult());
chat.AddProcessor(new Rewriter());
group.Step(1);
var oneProcessor = Measure(() => chat.ProcessAndRelayAsync(line, sender).GetAwaiter().GetResult());

const double tick = 1.0 / 30;
Console.WriteLine($"{count} players within hearing, {rounds} rounds");
Console.WriteLine($"  plain loop over the players: {plain * 1000:F4} ms = {plain / tick:F5} of a 30 Hz tick");
Console.WriteLine($"  relay, no processor:         {noProcessor * 1000:F4} ms = {noProcessor / tick:F5} of a 30 Hz tick ({noProcessor / plain:F1} x the plain loop)");
Console.WriteLine($"  relay, one processor:        {oneProcessor * 1000:F4} ms = {oneProcessor / tick:F5} of a 30 Hz tick ({oneProcessor / plain:F1} x the plain loop)");
foreach (var c in clients) c.Dispose();
server.Dispose();
Console.WriteLine(sink > 0 ? "done" : "no players heard");

/// <summary>A processor that rewrites nothing and lets every line through, as a game that only watches would.</summary>
internal sealed class Rewriter : IChatProcessor
{
    public bool ProcessMessage(ref Chat chat, ulong senderClientId) => chat.message.Value is not null;
}
