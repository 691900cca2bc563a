using System.Diagnostics;
using Game.Player;
using Game.Shop;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Engine.Scene;
using Platform.Net.Objects;
using Platform.Net.Session;
using Platform.Net.Transports;

// One full city join as a client's registry relays it: every avatar's 13 shared values change once (120 avatars),
// each change looked up by avatar with the registry's scan of the connected-clients table, against the same relay
// through a dictionary keyed by avatar. Printed as a fraction of one 60 Hz frame, and as a ratio.
// --smoke: a short run, so the test run checks that the program still works.
var smoke = args.Contains("--smoke");
var numbers = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
var count = numbers.Length > 0 ? int.Parse(numbers[0], System.Globalization.CultureInfo.InvariantCulture) : 120;
var rounds = smoke ? 20 : 400;
var time = new FakeTimeProvider();
var network = new InMemoryNetwork(time, InMemoryNetworkConditions.Perfect);
var registry = new ComponentRegistry();
foreach (var assembly in new[] { typeof(Component).Assembly, typeof(NetworkObject).Assembly, typeof(PlayerBase).Assembly }.Distinct())
    registry.RegisterAssembly(assembly);
var files = new MemoryDataSource();
files.Add("avatar.template.json", """{"root": {"name": "Avatar", "components": [{"type": "NetworkObject"}, {"type": "SharedVariables"}]}}""");
var drivers = new List<ManualFrameDriver>();
var quiet = new EngineLog(new CaptureLogSink());

(NetworkManager Manager, NetworkSpawnManager Spawner) Peer(string name)
{
    var driver = new ManualFrameDriver(new FrameLoopOptions { RenderEnabled = false, Name = name }, time);
    drivers.Add(driver);
    var manager = new NetworkManager(driver.Loop, network.CreateTransport("city"), new NetworkConfig(), quiet);
    var world = new EngineWorld(driver.Loop, new EngineWorldOptions { Name = name, DataSource = files, Registry = registry, Log = quiet });
    var spawner = new NetworkSpawnManager(manager, world) { PlayerTemplate = world.Templates.Load("avatar.template.json") };
    return (manager, spawner);
}

var server = Peer("server").Manager;
server.StartServer();
var clients = new List<(NetworkManager Manager, NetworkSpawnManager Spawner)>();
var group = new FrameDriverGroup([.. drivers]);
for (var i = 0; i < count; i++)
{
    var c = Peer("c" + i);
    c.Manager.StartClient();
    clients.Add(c);
    if (clients.Count % 50 != 0 && i != count - 1) continue; // joins in waves: the server holds a bounded number of pending handshakes
    group = new FrameDriverGroup([.. drivers]);
    group.StepUntil(() => server.ConnectedClients.Count == clients.Count && server.ConnectedClients.Values.All(x => x.PlayerObject is not null), 20_000);
}
var (observer, observerSpawner) = clients[0];
group.StepUntil(() => observer.ConnectedClients.Values.Count(c => c.PlayerObject is not null) == count, 20_000);

var repository = new PlayerRepository(() => observer, isServer: false);
var avatars = observerSpawner.SpawnedObjects.Values.Where(o => o.IsPlayerObject).ToArray();
var heard = 0;
void Count<T>(PlayerRepository.PlayerData _, T __) => heard++;
repository.OnUserIdChange += Count; repository.OnUserNameChange += Count; repository.OnDisplayNameChange += Count;
repository.OnMountChange += Count; repository.OnIsVerifiedChange += Count; repository.OnPollColorChange += Count;
repository.OnPetChange += Count; repository.OnAuraChange += Count; repository.OnSkinChange += Count;
repository.OnStatusChange += Count; repository.OnBioChange += Count; repository.OnPlayerGameStateChange += Count;
repository.OnPlayerSubscriptionStateChange += Count;
var state = new PlayerGameState(PlayerGameState.State.Free, PlayerGameState.GameType.Tag);
var subscription = new SubscriptionState(Rarity.Common, SubscriptionFeatures.None);

void Join(IPlayerRepositoryEventInvoker relay)
{
    foreach (var a in avatars)
    {
        relay.InvokeUserIdChange(a, "u"); relay.InvokeUserNameChange(a, "n"); relay.InvokeMountChange(a, "");
        relay.InvokeIsVerifiedChange(a, true); relay.InvokePollColorChange(a, "#fff"); relay.InvokePetChange(a, "");
        relay.InvokeAuraChange(a, ""); relay.InvokeSkinChange(a, "s"); relay.InvokeStatusChange(a, 1);
        relay.InvokeBioChange(a, "b"); relay.InvokeDisplayNameChange(a, "d");
        relay.InvokePlayerGameStateChange(a, state); relay.InvokePlayerSubscriptionStateChange(a, subscription);
    }
}

var indexed = new IndexedRelay(avatars.ToDictionary(a => a, a => new PlayerRepository.PlayerData(a.OwnerClientId, a)), () => heard++);

double Measure(Action body)
{
    for (var i = 0; i < 3; i++) body();
    var sw = Stopwatch.StartNew();
    for (var i = 0; i < rounds; i++) body();
    return sw.Elapsed.TotalSeconds / rounds;
}

var before = GC.GetAllocatedBytesForCurrentThread();
Join(repository);
var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
var scan = Measure(() => Join(repository));
var dictionary = Measure(() => Join(indexed));
const double frame = 1.0 / 60;
Console.WriteLine($"city join relay on a client registry: {avatars.Length} avatars x 13 values ({heard / (2 * rounds + 7)} events per join)");
Console.WriteLine($"  registry relay:   {scan * 1000:F3} ms = {scan / frame:F3} of a 60 Hz frame, {bytes / 1024.0:F0} KiB allocated per join");
Console.WriteLine($"  dictionary relay: {dictionary * 1000:F3} ms = {dictionary / frame:F3} of a 60 Hz frame");
Console.WriteLine($"ratio: {scan / dictionary:F1}");
foreach (var d in drivers) d.Dispose();

/// <summary>The same relay with an index from avatar to entry: the baseline.</summary>
internal sealed class IndexedRelay(Dictionary<NetworkObject, PlayerRepository.PlayerData> entries, Action heard) : IPlayerRepositoryEventInvoker
{
    private void Relay(NetworkObject o)
    {
        if (entries.TryGetValue(o, out var entry) && entry.NetworkObject is not null) heard();
    }

    public void InvokeUserIdChange(NetworkObject netObject, string value) => Relay(netObject);
    public void InvokeUserNameChange(NetworkObject netObject, string value) => Relay(netObject);
    public void InvokeDisplayNameChange(NetworkObject netObject, string value) => Relay(netObject);
    public void InvokeMountChange(NetworkObject netObject, string value) => Relay(netObject);
    public void InvokeIsVerifiedChange(NetworkObject netObject, bool value) => Relay(netObject);
    public void InvokePollColorChange(NetworkObject netObject, string value) => Relay(netObject);
    public void InvokePetChange(NetworkObject netObject, string value) => Relay(netObject);
    public void InvokeAuraChange(NetworkObject netObject, string value) => Relay(netObject);
    public void InvokeSkinChange(NetworkObject netObject, string value) => Relay(netObject);
    public void InvokeStatusChange(NetworkObject netObject, int value) => Relay(netObject);
    public void InvokeBioChange(NetworkObject netObject, string value) => Relay(netObject);
    public void InvokePlayerGameStateChange(NetworkObject netObject, PlayerGameState value) => Relay(netObject);
    public void InvokePlayerSubscriptionStateChange(NetworkObject netObject, SubscriptionState value) => Relay(netObject);
}
