/*
 * Tests how a world tracks components by interface, merges renderer bounds, routes physics
 * messages and stays apart from a second world. Small behaviours implement the engine's interfaces
 * with fixed or settable answers, and the tests attach them to objects and then call the engine
 * directly, mostly without running a frame. xUnit builds a new instance of the test class for each
 * test, so the fixture's world starts empty each time and is disposed afterwards.
 */
using System.Numerics;
using Platform.Core.Frame;
using Platform.Engine.Mathematics;
using Platform.Engine.Scene;

namespace Platform.Engine.Tests.Scene;

/// <summary>A stand-in for a renderer of the rendering layer.</summary>
public sealed class BoxRenderer : Behaviour, IRendererBounds
{
    public Vector3 Size = Vector3.One;
    public bool Particles;
    /// <summary>
    /// Computed from the current position on each read, so moving the object or changing Size needs
    /// no refresh.
    /// </summary>
    public Bounds Bounds => Bounds.FromCenterSize(Transform.Position, Size);
    public bool ExcludeFromCombinedBounds => Particles;
}

public sealed class FakeCollider : Behaviour, ICollider2D
{
    public bool IsTrigger => true;
    public IRigidbody2D? AttachedRigidbody => null;
}

public sealed class TriggerListener : Behaviour
{
    public readonly List<string> Seen = new();
    protected override void OnTriggerEnter2D(ICollider2D other) => Seen.Add("enter " + other.GameObject.Name);
    /// <summary>
    /// The contact count goes into the text so a test can check that the contacts travel with the
    /// message.
    /// </summary>
    protected override void OnCollisionExit2D(Collision2D collision) => Seen.Add($"exit {collision.GameObject.Name} {collision.ContactCount}");
}

public sealed class PluginTests : IDisposable
{
    private readonly WorldFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Component_sets_follow_enable_and_disable()
    {
        // The set is fetched before any renderer exists, so the count of 2 shows it is updated
        // live and is not a snapshot.
        var set = _f.World.GetComponentSet<IRendererBounds>();
        var a = _f.Create("a").AddComponent<BoxRenderer>();
        var b = _f.Create("b").AddComponent<BoxRenderer>();
        Assert.Equal(2, set.Count);
        var v = set.Version;
        b.GameObject.SetActive(false);
        Assert.Equal([a], set.Items.Cast<BoxRenderer>());
        Assert.NotEqual(v, set.Version);
        // b is still inactive here, so removing a takes the count from 1 to 0.
        EngineObject.DestroyImmediate(a);
        Assert.Equal(0, set.Count);
        Assert.Same(set, _f.World.GetComponentSet<IRendererBounds>());
        Assert.True(a.CreationOrder < b.CreationOrder);
    }

    [Fact]
    public void Combined_bounds_include_inactive_children_and_leave_out_particles()
    {
        var mount = _f.Create("mount");
        var box = mount.AddComponent<BoxRenderer>();
        box.Size = new Vector3(4, 1, 0);
        var rider = _f.Create("rider", mount.Transform);
        rider.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        rider.AddComponent<BoxRenderer>().Size = new Vector3(1, 1, 0);
        rider.SetActive(false);
        var fx = _f.Create("fx", mount.Transform).AddComponent<BoxRenderer>();
        fx.Particles = true;
        fx.Size = new Vector3(100, 100, 0);

        // The mount spans y -0.5 to 0.5 and the rider, centred at 0.5, spans 0 to 1. Their union
        // is -0.5 to 1, a height of 1.5, while the width stays 4. Counting the effect would give
        // 100 by 100.
        var b = CombinedBounds.Of(mount);
        Assert.Equal(new Vector3(4, 1.5f, 0), b.Size);
        Assert.Equal(default, CombinedBounds.Of(_f.Create("empty")));
    }

    [Fact]
    public void Physics_messages_reach_overriding_enabled_components_only()
    {
        var target = _f.Create("player");
        var listener = target.AddComponent<TriggerListener>();
        var other = _f.Create("seat").AddComponent<FakeCollider>();
        PhysicsMessages.TriggerEnter(target, other);
        var collision = new Collision2D { Collider = other, OtherCollider = other };
        // One contact is set, which is the 1 in "exit seat 1".
        collision.SetContacts([new ContactPoint2D(Vector2.Zero, Vector2.UnitY, 0)]);
        PhysicsMessages.CollisionExit(target, collision);
        listener.Enabled = false;
        PhysicsMessages.TriggerEnter(target, other);
        Assert.Equal(["enter seat", "exit seat 1"], listener.Seen);
    }

    [Fact]
    public void Two_worlds_in_one_process_keep_their_own_objects_and_frames()
    {
        using var other = new WorldFixture();
        var mine = _f.Create("same").AddComponent<Recorder>();
        var theirs = other.Create("same").AddComponent<Recorder>();
        var log = new List<string>();
        mine.Sink = log;
        mine.Label = "mine";
        theirs.Sink = log;
        theirs.Label = "theirs";
        // Only the second world's driver steps. Both recorders share one list, so a leak between
        // the worlds would show up as "mine.Update".
        other.Frame();
        Assert.Contains("theirs.Update", log);
        Assert.DoesNotContain("mine.Update", log);
        Assert.Same(mine.GameObject, _f.World.Find("same"));
        Assert.Same(theirs.GameObject, other.World.Find("same"));
        Assert.Throws<InvalidOperationException>(() => mine.Transform.SetParent(theirs.Transform));
        Assert.Same(other.World, EngineWorld.ForDispatcher(other.Driver.Loop.Dispatcher));
    }
}
