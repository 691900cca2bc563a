/*
 * Builds a fresh in-memory server world for each run, steps it by hand and times the measured
 * steps. Run does the whole job for one case, from component registration to shutdown, so no state
 * passes between runs. The top-level code alternates the two cases and keeps the fastest time of
 * each, then divides one by the other.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Game.Cosmetics;
using Game.Player;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Core.Roles;
using Platform.Engine.Physics;
using Platform.Engine.Scene;
using Platform.Net.Objects;
using Platform.Net.Session;
using Platform.Net.Transports;

// The city server's physics steps with 100 riding avatars and 50 more standing by, first with no passenger aboard
// and then with the 50 seated on half of the mounts (pinned each step). Prints the cost per step of both runs and
// "ratio: X.XX", the second over the first, measured in this run. --smoke: a short run.
var smoke = args.Contains("--smoke");
int warm = smoke ? 10 : 200, steps = smoke ? 50 : 3000, rounds = smoke ? 1 : 5;
// Start at the largest value so that the first round always replaces them.
double none = double.MaxValue, carrying = double.MaxValue;
// The cases take turns within a round, so a slow spell of the machine is less likely to fall on
// only one side of the ratio.
for (var round = 0; round < rounds; round++)
{
    none = Math.Min(none, Run(passengers: false, warm, steps));
    carrying = Math.Min(carrying, Run(passengers: true, warm, steps));
}
Console.WriteLine($"server physics step, 100 riders: no passengers {none * 1000:0.000} ms, 50 passengers {carrying * 1000:0.000} ms");
Console.WriteLine($"ratio: {(carrying / none).ToString("0.00", CultureInfo.InvariantCulture)}");
return 0;

static double Run(bool passengers, int warm, int steps)
{
    var time = new FakeTimeProvider();
    var network = new InMemoryNetwork(time, InMemoryNetworkConditions.Perfect);
    var registry = new ComponentRegistry();
    // Distinct keeps an assembly from being registered twice when several of these types live in
    // the same one.
    foreach (var assembly in new[] { typeof(Component).Assembly, typeof(NetworkObject).Assembly, typeof(PlayerBase).Assembly, typeof(MountModel).Assembly }.Distinct())
        registry.RegisterAssembly(assembly);
    var files = new MemoryDataSource();
    files.Add("rider.template.json", """
        {"root": {"name": "Rider", "components": [{"type": "NetworkObject"}, {"type": "LocalInputManager"}, {"type": "DirectionChanger"},
          {"type": "MountModel"}, {"type": "MountViewModel"}, {"type": "Rigidbody2D", "fields": {"GravityScale": 0, "FreezeRotation": true}},
          {"type": "CircleCollider2D", "fields": {"Radius": 0.25}}]}}
        """);
    var quiet = new EngineLog(new CaptureLogSink());
    using var driver = new ManualFrameDriver(new FrameLoopOptions { RenderEnabled = false, Name = "server" }, time);
    var manager = new NetworkManager(driver.Loop, network.CreateTransport("city"), new NetworkConfig(), quiet);
    var world = new EngineWorld(driver.Loop, new EngineWorldOptions { Name = "server", DataSource = files, Registry = registry, Log = quiet });
    _ = new NetworkSpawnManager(manager, world);
    manager.StartServer();
    var template = world.Templates.Load("rider.template.json");
    var riders = new List<(MountViewModel Vm, Rigidbody2D Body)>();
    world.Run(() =>
    {
        for (var i = 0; i < 150; i++)
        {
            var avatar = world.Instantiate(template);
            // A grid 15 wide and 10 deep, 2 units apart: avatar 37 stands at (14, 4). With a
            // collider radius of 0.25, none touch at the start.
            avatar.Transform.Position = new Vector3(i % 15 * 2f, i / 15 * 2f, 0);
            var vm = avatar.GetComponent<MountViewModel>()!;
            vm.Construct(null, null, null, ProgramRole.CityServer);
            avatar.GetComponent<NetworkObject>()!.Spawn();
            riders.Add((vm, avatar.GetComponent<Rigidbody2D>()!));
        }
        for (var i = 0; i < 100; i++) riders[i].Vm.Model!.PassengerOffsetPosition.Value = new Vector3(0.5f, 0.1f, 0);
        // Avatars 100 to 149 board mounts 0, 2, 4 up to 98. In the other case they stay in the
        // world on foot, so both runs hold the same 150 bodies.
        if (passengers)
            for (var i = 0; i < 50; i++) riders[i * 2].Vm.BoardPassenger(riders[100 + i].Vm);
    });
    void Step(int n)
    {
        for (var s = 0; s < n; s++)
        {
            // Velocities are set anew before each step and differ by rider, so the mounts keep
            // moving in changing directions.
            for (var i = 0; i < 100; i++) riders[i].Body.Velocity = new Vector2(MathF.Sin((s + i) * 0.01f), MathF.Cos((s + i) * 0.01f));
            driver.Step();
        }
    }
    Step(warm);
    var watch = Stopwatch.StartNew();
    Step(steps);
    var perStep = watch.Elapsed.TotalSeconds / steps;
    // Checked after the time is taken, so it costs the result nothing. It stops a run whose
    // passengers were not riding from passing as the carrying case.
    if (passengers && riders.Take(100).Count(r => r.Vm.IsPinning) != 50) throw new InvalidOperationException("passengers were not seated");
    manager.Shutdown();
    world.Dispose();
    return perStep;
}
