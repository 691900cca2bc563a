/*
 * Holds 2D triangle geometry built in code and draws it. A Mesh owns its vertex and index arrays,
 * checks the indices and keeps its bounds; a MeshFilter attaches it to an object, and the
 * MeshRenderer there finds the filter, transforms the vertices on the CPU and hands them to the
 * draw context. Vertices have to be set before the triangles that index them.
 */
using System.Numerics;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;

namespace Platform.Engine.World;

/// <summary>A procedural 2D mesh: vertices (x, y used; z kept), triangles as index triples, optional colours and UVs.</summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private int[] _triangles = [];
    private Color[]? _colors;
    private Vector2[]? _uv;

    public string Name { get; set; } = "mesh";

    public Vector3[] Vertices
    {
        // Hands out the live array, so after writing into it call RecalculateBounds to refresh
        // Bounds and Version.
        get => _vertices;
        set => SetVertices(value);
    }

    public int[] Triangles
    {
        get => _triangles;
        set => SetTriangles(value);
    }

    /// <summary>Per-vertex colours (white when absent).</summary>
    public Color[]? Colors
    {
        get => _colors;
        // Keeps the caller's array itself, not a copy, and does not compare its length with the
        // vertices.
        set => _colors = value;
    }

    /// <summary>Per-vertex texture coordinates, origin top-left (zero when absent).</summary>
    public Vector2[]? Uv
    {
        get => _uv;
        set => _uv = value;
    }

    public int VertexCount => _vertices.Length;

    public Bounds Bounds { get; private set; }

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    public void Clear()
    {
        _vertices = [];
        _triangles = [];
        _colors = null;
        _uv = null;
        Bounds = default;
        Version++;
    }

    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        // An equal length reuses the array, so one obtained earlier from Vertices then shows the
        // new values.
        if (_vertices.Length != vertices.Length) _vertices = new Vector3[vertices.Length];
        vertices.CopyTo(_vertices);
        RecalculateBounds();
    }

    public void SetVertices(List<Vector3> vertices) => SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices));

    public void SetTriangles(ReadOnlySpan<int> triangles)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(triangles));
        // Casting to uint turns a negative index into a huge one (-1 becomes 4294967295), so one
        // comparison rejects both ends. Checking before copying keeps the old triangles if this
        // throws.
        foreach (var i in triangles)
            if ((uint)i >= (uint)_vertices.Length) throw new ArgumentOutOfRangeException(nameof(triangles), $"Index {i} is outside the {_vertices.Length} vertices.");
        if (_triangles.Length != triangles.Length) _triangles = new int[triangles.Length];
        triangles.CopyTo(_triangles);
        Version++;
    }

    public void SetTriangles(List<int> triangles) => SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(triangles));

    /// <summary>Nothing to do: flat 2D meshes are unlit by normals.</summary>
    public void RecalculateNormals() { }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) Bounds = default;
        else
        {
            // Starts from the first vertex, so that a mesh spanning x 3 to 5 is not stretched to
            // the origin.
            var b = Bounds.FromMinMax(_vertices[0], _vertices[0]);
            for (int i = 1; i < _vertices.Length; i++) b.Encapsulate(_vertices[i]);
            Bounds = b;
        }
        Version++;
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}

/// <summary>Draws its object's <see cref="MeshFilter"/> mesh with the material's texture, in sorting order.</summary>
public sealed class MeshRenderer : WorldRenderer
{
    private Vertex2D[] _scratch = new Vertex2D[64];
    private MeshFilter? _filter;

    /// <summary>Multiplies the vertex colours.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// Keeps the found filter while it is alive and otherwise searches the object again; without a
    /// filter the mesh is null and nothing is drawn.
    /// </summary>
    private Mesh? CurrentMesh => (_filter.IsAlive() ? _filter : _filter = GameObject.GetComponent<MeshFilter>())?.Mesh;

    public override Bounds LocalBounds => CurrentMesh?.Bounds ?? default;

    protected internal override bool IsDrawn => CurrentMesh is { Triangles.Length: > 0 };

    protected internal override void Draw(WorldDrawContext context)
    {
        if (CurrentMesh is not { } mesh) return;
        var verts = mesh.Vertices;
        int n = verts.Length;
        // Grows at least twofold to make reallocation rare: from 64, a mesh of 100 vertices gets
        // 128 and one of 300 gets 300.
        if (_scratch.Length < n) _scratch = new Vertex2D[Math.Max(n, _scratch.Length * 2)];
        var m = WorldMatrix2D * context.View;
        var tint = Color.ToVector4();
        var colors = mesh.Colors;
        var uv = mesh.Uv;
        for (int i = 0; i < n; i++)
        {
            var c = colors is not null && i < colors.Length ? colors[i].ToVector4() * tint : tint;
            var t = uv is not null && i < uv.Length ? uv[i] : Vector2.Zero;
            _scratch[i] = new Vertex2D(Vector2.Transform(new Vector2(verts[i].X, verts[i].Y), m), c, t);
        }
        // Passes only the first n entries, since the rest may be left over from a larger mesh.
        context.DrawTriangles(Material?.MainTexture, _scratch.AsSpan(0, n), mesh.Triangles, Material, PropertyBlock, Lit);
    }
}
