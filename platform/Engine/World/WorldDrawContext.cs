using System.Numerics;
using Platform.Core.Logging;
using Platform.Engine.Rendering;

namespace Platform.Engine.World;

/// <summary>
/// What a renderer needs while one camera draws: the SDL renderer, the world-to-pixels matrix, the global light,
/// and the material effects of the closed set, which are drawn here with vertex colours, blend modes and derived
/// textures (a grey copy for grayscale, a white silhouette for the colour blend).
/// </summary>
public sealed class WorldDrawContext
{
    private static readonly int[] QuadIndices = [0, 1, 2, 0, 2, 3];
    private readonly Dictionary<Texture, Texture> _gray = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, Texture> _silhouette = new(ReferenceEqualityComparer.Instance);
    private Vertex2D[] _scratch = new Vertex2D[256];
    private bool _warnedTarget;
    private Texture? _radial;

    internal WorldDrawContext(Renderer renderer) => Renderer = renderer;

    public Renderer Renderer { get; }

    /// <summary>The camera drawing now.</summary>
    public Camera Camera { get; internal set; } = null!;

    /// <summary>World units (y up) to pixels of the camera's viewport (y down).</summary>
    public Matrix3x2 View { get; internal set; } = Matrix3x2.Identity;

    /// <summary>Pixels per world unit for this camera.</summary>
    public float PixelsPerUnit { get; internal set; } = 100;

    /// <summary>Colour times intensity of the camera's global light; white without one.</summary>
    public Vector4 GlobalLight { get; internal set; } = Vector4.One;

    /// <summary>A white disc fading to transparent at its edge, for point lights and default particles.</summary>
    public Texture RadialTexture => _radial ??= MakeRadial(Renderer);

    /// <summary>Draws a quad given by a local rectangle (top-left corner first) and a local-to-pixels matrix.</summary>
    public void DrawQuad(Texture? texture, in Matrix3x2 toPixels, RectF local, RectF uv, Vector4 color, Material? material, MaterialPropertyBlock? block, bool lit)
    {
        var effect = material is { IsDestroyed: false } ? material.Effect : MaterialEffect.Sprite;
        if (effect != MaterialEffect.ColorBlend)
        {
            // Everything but the two-pass blend goes straight into the batch as one quad.
            var mul = lit ? GlobalLight : Vector4.One;
            if (effect is MaterialEffect.Tint or MaterialEffect.Grayscale or MaterialEffect.Additive) mul *= MainColor(material!, block);
            if (mul != Vector4.One) color = Clamp(color * mul);
            var tex = effect == MaterialEffect.Grayscale ? Derived(texture, _gray, true) : texture;
            Renderer.DrawQuad(tex, toPixels, local, uv, color, effect == MaterialEffect.Additive ? BlendMode.Additive : BlendMode.Alpha);
            return;
        }
        Span<Vertex2D> v = stackalloc Vertex2D[4];
        v[0] = new Vertex2D(Vector2.Transform(new Vector2(local.X, local.Y), toPixels), color, new Vector2(uv.X, uv.Y));
        v[1] = new Vertex2D(Vector2.Transform(new Vector2(local.Right, local.Y), toPixels), color, new Vector2(uv.Right, uv.Y));
        v[2] = new Vertex2D(Vector2.Transform(new Vector2(local.Right, local.Bottom), toPixels), color, new Vector2(uv.Right, uv.Bottom));
        v[3] = new Vertex2D(Vector2.Transform(new Vector2(local.X, local.Bottom), toPixels), color, new Vector2(uv.X, uv.Bottom));
        DrawTriangles(texture, v, QuadIndices, material, block, lit);
    }

    /// <summary>Draws triangles whose vertices are already in viewport pixels, applying the material's effect and the
    /// light. The colours of <paramref name="vertices"/> may be changed in place.</summary>
    public void DrawTriangles(Texture? texture, Span<Vertex2D> vertices, ReadOnlySpan<int> indices, Material? material, MaterialPropertyBlock? block, bool lit)
    {
        var effect = material is { IsDestroyed: false } ? material.Effect : MaterialEffect.Sprite;
        var mul = lit ? GlobalLight : Vector4.One;
        if (effect is MaterialEffect.Tint or MaterialEffect.Grayscale or MaterialEffect.Additive or MaterialEffect.ColorBlend)
        {
            var tint = MainColor(material!, block);
            mul *= tint;
        }
        if (mul != Vector4.One)
            for (int i = 0; i < vertices.Length; i++) vertices[i].Color = Clamp(vertices[i].Color * mul);

        switch (effect)
        {
            case MaterialEffect.Additive:
                Renderer.DrawTriangles(texture, vertices, indices, BlendMode.Additive);
                break;
            case MaterialEffect.Grayscale:
                Renderer.DrawTriangles(Derived(texture, _gray, true), vertices, indices, BlendMode.Alpha);
                break;
            case MaterialEffect.ColorBlend:
                DrawColorBlend(texture, vertices, indices, material!, block, lit);
                break;
            default:
                Renderer.DrawTriangles(texture, vertices, indices, BlendMode.Alpha);
                break;
        }
    }

    // lerp(texel, blend, amount) as two passes: the texture scaled by (1 - amount), then a silhouette of the texture's
    // alpha in the blend colour times amount, added. Their sum over the background is exactly the blend.
    private void DrawColorBlend(Texture? texture, Span<Vertex2D> vertices, ReadOnlySpan<int> indices, Material material, MaterialPropertyBlock? block, bool lit)
    {
        float amount = Math.Clamp(Float(material, block, ShaderProperty.Amount, 0f), 0f, 1f);
        if (amount <= 0f)
        {
            Renderer.DrawTriangles(texture, vertices, indices, BlendMode.Alpha);
            return;
        }
        var blend = Vector(material, block, ShaderProperty.BlendColor, Vector4.One);
        if (lit) blend *= GlobalLight;
        if (_scratch.Length < vertices.Length) _scratch = new Vertex2D[Math.Max(vertices.Length, _scratch.Length * 2)];
        var second = _scratch.AsSpan(0, vertices.Length);
        for (int i = 0; i < vertices.Length; i++)
        {
            var c = vertices[i].Color;
            second[i] = vertices[i];
            second[i].Color = new Vector4(blend.X * amount, blend.Y * amount, blend.Z * amount, c.W);
            vertices[i].Color = new Vector4(c.X * (1 - amount), c.Y * (1 - amount), c.Z * (1 - amount), c.W);
        }
        Renderer.DrawTriangles(texture, vertices, indices, BlendMode.Alpha);
        Renderer.DrawTriangles(Derived(texture, _silhouette, false), second, indices, BlendMode.Additive);
    }

    private static Vector4 MainColor(Material m, MaterialPropertyBlock? b)
    {
        if (b is not null && (b.TryGetVector(ShaderProperty.MainColor, out var v) || b.TryGetVector(ShaderProperty.Color, out v))) return v;
        return m.TryGetVector(ShaderProperty.MainColor, out v) || m.TryGetVector(ShaderProperty.Color, out v) ? v : Vector4.One;
    }

    private static float Float(Material m, MaterialPropertyBlock? b, int id, float fallback) =>
        b is not null && b.TryGetFloat(id, out var f) ? f : m.TryGetFloat(id, out f) ? f : fallback;

    private static Vector4 Vector(Material m, MaterialPropertyBlock? b, int id, Vector4 fallback) =>
        b is not null && b.TryGetVector(id, out var v) ? v : m.TryGetVector(id, out v) ? v : fallback;

    private static Vector4 Clamp(Vector4 c) => Vector4.Clamp(c, Vector4.Zero, Vector4.One);

    private Texture? Derived(Texture? source, Dictionary<Texture, Texture> cache, bool gray)
    {
        if (source is null) return null; // the white texture is its own grey copy and silhouette
        if (cache.TryGetValue(source, out var d) && !d.IsDisposed) return d;
        if (source.CpuCopy is not { } cpu)
        {
            if (!_warnedTarget)
            {
                _warnedTarget = true;
                EngineLog.Main.Warning($"Material effects on render target '{source.Name}' draw it plainly.");
            }
            return source;
        }
        var px = new Rgba32[cpu.Pixels.Length];
        for (int i = 0; i < px.Length; i++)
        {
            var p = cpu.Pixels[i];
            if (gray)
            {
                byte l = (byte)Math.Clamp((int)MathF.Round(0.299f * p.R + 0.587f * p.G + 0.114f * p.B), 0, 255);
                px[i] = new Rgba32(l, l, l, p.A);
            }
            else
            {
                px[i] = new Rgba32(255, 255, 255, p.A);
            }
        }
        d = Renderer.CreateTexture(cpu.Width, cpu.Height, px, source.Name + (gray ? "#gray" : "#silhouette"));
        d.Filter = source.Filter;
        d.Wrap = source.Wrap;
        cache[source] = d;
        return d;
    }

    /// <summary>Forgets derived copies (call after changing a texture's pixels that a grayscale or blend material uses).</summary>
    public void InvalidateDerived(Texture source)
    {
        if (_gray.Remove(source, out var g)) g.Dispose();
        if (_silhouette.Remove(source, out var s)) s.Dispose();
    }

    private static Texture MakeRadial(Renderer r)
    {
        const int n = 64;
        var px = new Rgba32[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = SmoothFalloff(d);
                px[y * n + x] = new Rgba32(255, 255, 255, (byte)Math.Clamp((int)MathF.Round(a * 255), 0, 255));
            }
        var t = r.CreateTexture(n, n, px, "radial");
        t.Filter = FilterMode.Linear;
        return t;
    }

    private static float SmoothFalloff(float d)
    {
        if (d >= 1) return 0;
        float t = 1 - d;
        return t * t * (3 - 2 * t);
    }
}
