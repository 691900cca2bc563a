/*
 * Checks that a TileLayer maps cells to tiles and world points, and that it merges neighbouring
 * solid tiles of a row into one box collider. The colliders live on a child named TileColliders
 * and are read again after a tile changes.
 */
using System.Numerics;
using Platform.Engine.Physics;
using Platform.Engine.Rendering;
using Platform.Engine.Tests.Scene;
using Platform.Engine.World;

namespace Platform.Engine.Tests.World;

public sealed class TileLayerTests : IDisposable
{
    private readonly WorldFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Solid_tiles_get_one_box_per_run_and_follow_tile_changes()
    {
        var layer = _f.Create("walls").AddComponent<TileLayer>();
        var palette = new[] { new Sprite(null, new PixelRect(0, 0, 8, 8), Vector2.Zero), new Sprite(null, new PixelRect(0, 0, 8, 8), Vector2.Zero) };
        layer.SetPalette(palette);
        layer.CellSize = new Vector2(0.5f, 0.5f);
        // Only palette index 1 is solid; 0 is a tile without a collider and -1 an empty cell.
        layer.SolidTiles.Add(1);
        layer.GenerateColliders = true;
        // Written top row first: the bottom row is y = 0.
        layer.SetRows([
            [1, 1, 0, 1],
            [0, 0, 0, -1],
        ]);

        Assert.Equal((4, 2), (layer.Width, layer.Height));
        Assert.Equal(1, layer.GetTile(0, 1));
        Assert.Equal(-1, layer.GetTile(3, 0));
        // With cells of 0.5, 0.7 falls in column 1 and 0.9 in row 1. A point outside the grid
        // gives null.
        Assert.Equal((1, 1), layer.CellAt(new Vector3(0.7f, 0.9f, 0)));
        Assert.Null(layer.CellAt(new Vector3(-0.1f, 0.2f, 0)));
        var boxes = layer.Transform.Find("TileColliders")!.GameObject.GetComponents<BoxCollider2D>();
        // Columns 0 and 1 form a box 1 wide centred at x 0.5; column 3 stands alone, centred at
        // 1.75. Row 1 has its centre at y 0.75.
        Assert.Equal(
            [(new Vector2(1f, 0.5f), new Vector2(0.5f, 0.75f)), (new Vector2(0.5f, 0.5f), new Vector2(1.75f, 0.75f))],
            boxes.Select(b => (b.Size, b.Offset)));

        layer.SetTile(2, 1, 1); // joins the row into one run
        // Fetched again, because the earlier array describes the colliders before the change.
        boxes = layer.Transform.Find("TileColliders")!.GameObject.GetComponents<BoxCollider2D>();
        Assert.Single(boxes);
        Assert.Equal(new Vector2(2f, 0.5f), boxes[0].Size);
        Assert.Equal(new Vector3(2, 1, 0), layer.LocalBounds.Max);
    }
}
