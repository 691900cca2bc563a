/*
 * Checks that the effect pool hands out objects, grows when it runs empty, takes effects back when
 * they stop, and refuses objects that are not its own. Each test builds its pool in a world with
 * an in-memory template and a fake logger. Time moves only through _driver.Step, so a pool's
 * filling, returns and destruction are checked after stepping.
 */
using System.Numerics;
using Game.Player.Effects;
using Game.Tests.Net;
using Platform.Core.Frame;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Platform.Engine.World.Particles;
using TestKit;

namespace Game.Tests.Player.Effects;

public sealed class PlayerSpoofPoolTests : IDisposable
{
    private const string EffectPath = "effects/spoof.template.json";
    private readonly MemoryDataSource _files = new();
    private readonly ManualFrameDriver _driver = new();
    private readonly EngineWorld _world;
    private readonly (Game.Core.LoggerCore Core, FakeLogger Sink) _log = FakeLogger.Create();

    public PlayerSpoofPoolTests()
    {
        // A short burst that does not loop: the effect stops by itself after its duration.
        _files.Add(EffectPath, """
            {"root": {"name": "Spoof", "components": [
              {"type": "ParticleSystem", "fields": {"Main": {"duration": 0.3, "looping": false, "playOnAwake": false, "startLifetime": 0.2, "rateOverTime": 20}}},
              {"type": "PlayerSpoof"}]}}
            """);
        // The template names its components as text, so the engine's and the game's assemblies are
        // registered before it is loaded.
        var registry = new ComponentRegistry().RegisterAssembly(typeof(Component).Assembly).RegisterAssembly(typeof(PlayerSpoofPool).Assembly);
        _world = new EngineWorld(_driver.Loop, new EngineWorldOptions { DataSource = _files, Registry = registry });
        RenderWorld.Of(_world); // particles simulate only where something draws
        _world.ProjectContainer.BindInstance(_log.Core);
    }

    public void Dispose()
    {
        _world.Dispose();
        _driver.Dispose();
    }

    /// <summary>
    /// The object stays inactive until the pool is injected and has its template, because a pool
    /// that became active earlier would start without them.
    /// </summary>
    private PlayerSpoofPool Pool(bool withTemplate = true)
    {
        var go = _world.CreateObject("Pool");
        go.SetActive(false);
        var pool = go.AddComponent<PlayerSpoofPool>();
        _world.ProjectContainer.Inject(pool);
        if (withTemplate) pool.Prefab = _world.Templates.Load(EffectPath);
        go.SetActive(true);
        return pool;
    }

    [Fact]
    public void Six_requests_from_a_pool_of_five_grow_it_to_six_and_all_come_back_when_they_stop()
    {
        var pool = Pool();
        _driver.Step();
        Assert.Equal(5, pool.AvailableCount);
        // Requests 0 to 4 use up the five ready objects and request 5 forces a new one, placed at
        // (5, 2, 0).
        var effects = Enumerable.Range(0, 6).Select(i => pool.GetVFX(new Vector3(i, 2, 0), Quaternion.Identity, null)).ToList();
        Assert.All(effects, e => Assert.True(e!.ActiveSelf));
        Assert.Equal(new Vector3(5, 2, 0), effects[5]!.Transform.Position);
        Assert.Equal(6, effects.Distinct().Count());
        Assert.Equal((0, 6), (pool.AvailableCount, pool.ActiveCount));

        // The 60 frames have to outlast 0.3 s of emission plus 0.2 s of particle life. The extra
        // object is kept, so six are available afterwards and not five.
        _driver.Step(60);
        Assert.Equal((6, 0), (pool.AvailableCount, pool.ActiveCount));
        Assert.All(effects, e => Assert.False(e!.ActiveSelf));
        Assert.All(effects, e => Assert.Same(pool.Transform, e!.Transform.Parent));
    }

    [Fact]
    public void A_foreign_object_is_logged_and_destroyed_and_without_a_template_nothing_is_made()
    {
        var pool = Pool();
        var stranger = _world.CreateObject("stranger");
        pool.ReturnToPool(stranger);
        _driver.Step();
        Assert.True(stranger.IsDestroyed);
        Assert.Contains(PlayerSpoofPool.ForeignObjectMessage, _log.Sink.Lines);
        // The stranger was not taken in: the count is still the pool's own five.
        Assert.Equal(5, pool.AvailableCount);

        var empty = Pool(withTemplate: false);
        // The sink already holds the message from above, so the count before the call shows that a
        // pool without a template returns null silently.
        var before = _log.Sink.Lines.Count;
        Assert.Null(empty.GetVFX(Vector3.Zero, Quaternion.Identity, null));
        Assert.Equal(before, _log.Sink.Lines.Count);
    }
}
