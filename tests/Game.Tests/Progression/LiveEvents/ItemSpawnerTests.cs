/*
 * Tests where spawned items may land, using a real engine world on a manually stepped frame loop.
 * A helper builds spawn areas from box colliders with chosen position, size, offset and scale, and
 * the spawner picks points inside them and moves items there.
 */
using System.Numerics;
using Game.Progression.LiveEvents;
using Platform.Core.Frame;
using Platform.Engine.Physics;
using Platform.Engine.Scene;

namespace Game.Tests.Progression.LiveEvents;

/// <summary>Random points of the park's spawn areas, and the spawner that places items on them.</summary>
public sealed class ItemSpawnerTests : IDisposable
{
    private readonly ManualFrameDriver _driver = new();
    private readonly EngineWorld _world;

    public ItemSpawnerTests() => _world = new EngineWorld(_driver.Loop);

    public void Dispose()
    {
        // The world runs on the driver's loop, so it is disposed before the driver.
        _world.Dispose();
        _driver.Dispose();
    }

    /// <summary>
    /// The scale applies to the box's size and its offset alike, so the box in the world is centred
    /// at the position plus the scaled offset.
    /// </summary>
    private SpawnArea Area(Vector2 at, Vector2 size, Vector2 offset, float scale = 1)
    {
        var go = _world.CreateObject("area");
        go.Transform.Position = new Vector3(at, 0);
        go.Transform.LocalScale = new Vector3(scale, scale, 1);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.Offset = offset;
        var area = go.AddComponent<SpawnArea>();
        area.collider = box;
        return area;
    }

    [Fact]
    public void Every_point_lies_in_its_area_s_box_at_depth_minus_one_and_both_areas_are_used()
    {
        var a = Area(new Vector2(10, 0), new Vector2(4, 2), new Vector2(1, 0));
        var b = Area(new Vector2(-20, 5), new Vector2(2, 2), Vector2.Zero, scale: 2);
        // The helper sets neither of these, so they come from the area itself.
        Assert.False(a.GameObject.ActiveSelf);
        Assert.True(a.collider!.IsTrigger);
        var spawner = _world.CreateObject("spawner").AddComponent<ItemSpawner>();
        spawner.spawnAreas = [a, b];
        // A fixed seed makes the 200 points the same on each run.
        spawner.Random = new Random(7);
        var inA = 0;
        var inB = 0;
        for (var i = 0; i < 200; i++)
        {
            var p = spawner.RandomPoint();
            Assert.Equal(-1, p.Z);
            // Area a is centred at (11, 0) and 4 by 2, so x is 9 to 13 and y is -1 to 1. Area b's
            // 2 by 2 box is doubled around (-20, 5), so x is -22 to -18 and y is 3 to 7. The boxes
            // don't overlap, so a point counts for one area.
            if (p.X is >= 9 and <= 13 && p.Y is >= -1 and <= 1) inA++;
            else if (p.X is >= -22 and <= -18 && p.Y is >= 3 and <= 7) inB++;
            else Assert.Fail($"point {p} outside both areas");
        }
        // An even split would be 100 each; 50 leaves room for chance.
        Assert.True(inA > 50 && inB > 50);

        var item = _world.CreateObject("item");
        spawner.MoveItemToRandomPosition(item);
        Assert.Same(spawner.Transform, item.Transform.Parent);
        Assert.Equal(-1, item.Transform.Position.Z);
    }

    [Fact]
    public void Without_an_area_a_point_fails_and_the_city_server_spawns_nothing()
    {
        var spawner = _world.CreateObject("spawner").AddComponent<ItemSpawner>();
        // No areas were assigned, so there is nothing to pick from and the caller gets the index
        // error.
        Assert.Throws<IndexOutOfRangeException>(() => spawner.RandomPoint());
        spawner.IsServer = true;
        // The null argument passes because a server spawner returns before it uses the item.
        Assert.Null(spawner.SpawnItem(null!));
        var item = _world.CreateObject("item");
        spawner.MoveItemToRandomPosition(item);
        // On a server the move does nothing either, so the item keeps no parent.
        Assert.Null(item.Transform.Parent);
    }
}
