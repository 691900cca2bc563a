using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Game.Cosmetics;
using Game.Player;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Engine.Scene;

// One client's frame (game logic, no drawing) with 60 walking avatars, first each wearing a pet that follows it (the
// shipped follower template, its obstacle ray and walk animation) and an aura glow under it, then the same 60 avatars
// without either. Prints the cost per frame of both runs and "ratio: X.XX", the first over the second, measured in this
// run. --smoke: a short run.
var smoke = args.Contains("--smoke");
int warm = smoke ? 10 : 120, frames = smoke ? 60 : 2000, rounds = smoke ? 1 : 5;
double worn = double.MaxValue, bare = double.MaxValue;
for (var round = 0; round < rounds; round++)
{
    worn = Math.Min(worn, Run(cosmetics: true, warm, frames));
    bare = Math.Min(bare, Run(cosmetics: false, warm, frames));
}
Console.WriteLine($"client frame, 60 avatars: with pets and auras {worn * 1000:0.000} ms, without {bare * 1000:0.000} ms");
Console.WriteLine($"ratio: {(worn / bare).ToString("0.00", CultureInfo.InvariantCulture)}");
return 0;

static double Run(bool cosmetics, int warm, int frames)
{
    const int count = 60;
    var files = new MemoryDataSource();
    files.Add(Pet.Installer.FollowerTemplatePath, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, Pet.Installer.FollowerTemplatePath)));
    files.Add("avatar.template.json", """{"root": {"name": "Avatar", "components": [{"type": "SpriteRenderer"}, {"type": "Animator"}]}}""");
    files.Add("pet.template.json", """{"root": {"name": "Pet", "position": [0, 0.2, 0], "components": [{"type": "SpriteRenderer"}, {"type": "Animator"}]}}""");
    files.Add("aura.template.json", """{"root": {"name": "Aura", "position": [0, 0.5, 0], "components": [{"type": "SpriteRenderer"}, {"type": "Animator"}]}}""");
    var registry = new ComponentRegistry();
    foreach (var assembly in new[] { typeof(Component).Assembly, typeof(PlayerBase).Assembly }.Distinct()) registry.RegisterAssembly(assembly);
    var quiet = new EngineLog(new CaptureLogSink());
    using var driver = new ManualFrameDriver(new FrameLoopOptions { RenderEnabled = false, Name = "client" }, new FakeTimeProvider());
    var world = new EngineWorld(driver.Loop, new EngineWorldOptions { Name = "client", DataSource = files, Registry = registry, Log = quiet });
    var c = world.ProjectContainer;
    if (!c.HasBinding<EngineWorld>()) c.BindInstance(world);
    var pet = world.Templates.Load("pet.template.json");
    c.BindInstance<IPetSource>(new Pets(pet));
    c.Install<Pet.Installer>();
    var avatar = world.Templates.Load("avatar.template.json");
    var aura = world.Templates.Load("aura.template.json");
    var avatars = new List<Transform>(count);
    var followers = new List<PetFollowPlayer>(count);
    world.Run(() =>
    {
        var factory = c.Resolve<PetFollowPlayer.Factory>();
        for (var i = 0; i < count; i++)
        {
            var go = world.Instantiate(avatar);
            go.Transform.Position = new Vector3(i % 10 * 3f, i / 10 * 3f, 0);
            avatars.Add(go.Transform);
            if (!cosmetics) continue;
            world.Instantiate(aura, go.Transform);
            followers.Add(factory.Create(go.Transform, "pet"));
        }
    });
    void Step(int n, int from)
    {
        for (var s = from; s < from + n; s++)
        {
            // Every avatar walks a slow circle, so the pets keep re-aiming, walking and idling.
            for (var i = 0; i < avatars.Count; i++)
            {
                var t = (s + i * 7) * 0.02f;
                avatars[i].Position = new Vector3(i % 10 * 3f + MathF.Cos(t) * 2, i / 10 * 3f + MathF.Sin(t) * 2, 0);
            }
            driver.Step();
        }
    }
    Step(warm, 0);
    if (cosmetics && followers.Any(f => !f.Started)) throw new InvalidOperationException("a pet did not start following");
    var watch = Stopwatch.StartNew();
    Step(frames, warm);
    var perFrame = watch.Elapsed.TotalSeconds / frames;
    world.Dispose();
    return perFrame;
}

sealed class Pets(Template pet) : IPetSource
{
    public Task<Template?> LoadPrefab(string key) => Task.FromResult<Template?>(pet);
}
