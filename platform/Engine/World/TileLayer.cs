using System.Numerics;
using Platform.Engine.Mathematics;
using Platform.Engine.Physics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;

namespace Platform.Engine.World;

/// <summary>
/// A grid of sprites from one sheet drawn in a single pass. Cell (0, 0) is the bottom-left cell, with its lower-left
/// corner at the object's origin; x goes right and y goes up in cells of <see cref="CellSize"/> world units. Tile
/// values index <see cref="Palette"/>; -1 is empty. With <see cref="GenerateColliders"/> solid tiles get box
/// colliders on a child object "TileColliders" (runs of solid tiles in a row share one box). Shown and hidden as an
/// object.
/// </summary>
public sealed class TileLayer : WorldRenderer
{
    private int[] _tiles = [];
    private int _width, _height;
    private Vertex2D[] _vertices = [];
    private int[] _indices = [];
    private int _quadCount;
    private bool _dirty = true;
    private GameObject? _colliders;

    /// <summary>Sprites the tile values index; all must share one texture.</summary>
    public IReadOnlyList<Sprite> Palette { get; private set; } = [];

    public Vector2 CellSize { get; set; } = Vector2.One;

    public Color Color { get; set; } = Color.White;

    /// <summary>Palette indices that are solid.</summary>
    public HashSet<int> SolidTiles { get; } = new();

    public bool GenerateColliders { get; set; }

    public int Width => _width;
    public int Height => _height;

    public void SetPalette(IReadOnlyList<Sprite> sprites)
    {
        Texture? tex = null;
        for (int i = 0; i < sprites.Count; i++)
        {
            if (i == 0) tex = sprites[i].Texture;
            else if (!ReferenceEquals(sprites[i].Texture, tex)) throw new ArgumentException("Tile sprites must share one texture.", nameof(sprites));
        }
        Palette = sprites.ToArray();
        _dirty = true;
    }

    public void SetPalette(SpriteSheet sheet) => SetPalette(sheet.Sprites);

    /// <summary>Sets the grid size and clears every cell.</summary>
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        _width = width;
        _height = height;
        _tiles = new int[width * height];
        Array.Fill(_tiles, -1);
        _dirty = true;
    }

    /// <summary>Fills the grid from rows given top row first (as a map is written), values per cell.</summary>
    public void SetRows(int[][] rowsTopFirst)
    {
        int h = rowsTopFirst.Length, w = h == 0 ? 0 : rowsTopFirst.Max(r => r.Length);
        Resize(w, h);
        for (int row = 0; row < h; row++)
            for (int x = 0; x < rowsTopFirst[row].Length; x++)
                _tiles[(h - 1 - row) * w + x] = rowsTopFirst[row][x];
        RefreshColliders();
    }

    public int GetTile(int x, int y) => (uint)x < (uint)_width && (uint)y < (uint)_height ? _tiles[y * _width + x] : -1;

    public void SetTile(int x, int y, int value)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {_width}x{_height} grid.");
        if (_tiles[y * _width + x] == value) return;
        bool wasSolid = SolidTiles.Contains(_tiles[y * _width + x]);
        _tiles[y * _width + x] = value;
        _dirty = true;
        if (GenerateColliders && wasSolid != SolidTiles.Contains(value)) RefreshColliders();
    }

    public bool IsSolid(int x, int y) => SolidTiles.Contains(GetTile(x, y));

    /// <summary>The cell under a world point, or null outside the grid.</summary>
    public (int X, int Y)? CellAt(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        int x = (int)MathF.Floor(local.X / CellSize.X), y = (int)MathF.Floor(local.Y / CellSize.Y);
        return (uint)x < (uint)_width && (uint)y < (uint)_height ? (x, y) : null;
    }

    public override Bounds LocalBounds => Bounds.FromMinMax(Vector3.Zero, new Vector3(_width * CellSize.X, _height * CellSize.Y, 0));

    protected internal override bool IsDrawn => _width > 0 && _height > 0 && Palette.Count > 0;

    /// <summary>Rebuilds the collider boxes from the solid tiles (called when the grid changes).</summary>
    public void RefreshColliders()
    {
        if (!GenerateColliders)
        {
            if (_colliders.IsAlive()) EngineObject.Destroy(_colliders);
            _colliders = null;
            return;
        }
        if (_colliders.IsAlive()) EngineObject.DestroyImmediate(_colliders);
        _colliders = World.CreateObject("TileColliders", Transform);
        _colliders.Layer = GameObject.Layer;
        for (int y = 0; y < _height; y++)
        {
            int x = 0;
            while (x < _width)
            {
                if (!IsSolid(x, y)) { x++; continue; }
                int start = x;
                while (x < _width && IsSolid(x, y)) x++;
                var box = _colliders.AddComponent<BoxCollider2D>();
                int run = x - start;
                box.Size = new Vector2(run * CellSize.X, CellSize.Y);
                box.Offset = new Vector2((start + run * 0.5f) * CellSize.X, (y + 0.5f) * CellSize.Y);
            }
        }
    }

    protected override void Start()
    {
        if (GenerateColliders && !_colliders.IsAlive()) RefreshColliders();
    }

    protected internal override void Draw(WorldDrawContext context)
    {
        if (_dirty) Rebuild();
        if (_quadCount == 0) return;
        // Positions are kept in local units and moved to pixels per frame (the camera moves).
        var m = WorldMatrix2D * context.View;
        var scratch = ScratchFor(_quadCount * 4);
        var tint = Color.ToVector4();
        for (int i = 0; i < _quadCount * 4; i++)
        {
            var v = _vertices[i];
            scratch[i] = new Vertex2D(Vector2.Transform(v.Position, m), tint, v.Uv);
        }
        context.DrawTriangles(Palette[0].Texture, scratch.AsSpan(0, _quadCount * 4), _indices.AsSpan(0, _quadCount * 6), Material, PropertyBlock, Lit);
    }

    private Vertex2D[] _scratch = [];

    private Vertex2D[] ScratchFor(int n)
    {
        if (_scratch.Length < n) _scratch = new Vertex2D[n];
        return _scratch;
    }

    private void Rebuild()
    {
        _dirty = false;
        int count = 0;
        foreach (var t in _tiles)
            if ((uint)t < (uint)Palette.Count) count++;
        if (_vertices.Length < count * 4) _vertices = new Vertex2D[count * 4];
        if (_indices.Length < count * 6) _indices = new int[count * 6];
        int q = 0;
        var cs = CellSize;
        for (int y = 0; y < _height; y++)
            for (int x = 0; x < _width; x++)
            {
                int t = _tiles[y * _width + x];
                if ((uint)t >= (uint)Palette.Count) continue;
                var uv = Palette[t].Uv;
                float x0 = x * cs.X, x1 = x0 + cs.X, y0 = y * cs.Y, y1 = y0 + cs.Y;
                int b = q * 4;
                _vertices[b] = new Vertex2D(new Vector2(x0, y1), Vector4.One, new Vector2(uv.X, uv.Y));
                _vertices[b + 1] = new Vertex2D(new Vector2(x1, y1), Vector4.One, new Vector2(uv.Right, uv.Y));
                _vertices[b + 2] = new Vertex2D(new Vector2(x1, y0), Vector4.One, new Vector2(uv.Right, uv.Bottom));
                _vertices[b + 3] = new Vertex2D(new Vector2(x0, y0), Vector4.One, new Vector2(uv.X, uv.Bottom));
                int o = q * 6;
                _indices[o] = b; _indices[o + 1] = b + 1; _indices[o + 2] = b + 2;
                _indices[o + 3] = b; _indices[o + 4] = b + 2; _indices[o + 5] = b + 3;
                q++;
            }
        _quadCount = q;
    }
}
