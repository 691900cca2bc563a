using System.Numerics;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;

namespace Platform.Engine.World;

/// <summary>
/// Base of everything the world pipeline draws: material, per-renderer overrides, sorting layer and order, lighting.
/// Active-and-enabled renderers are found through the world's component set, so an idle renderer costs nothing per
/// frame; on the city server nothing draws them.
/// </summary>
public abstract class WorldRenderer : Component
{
    private string _layerName = SortingLayers.DefaultName;

    /// <summary>The material drawn with (no copy is made; assign a <c>new Material(m)</c> for a private one).</summary>
    public Material? Material { get; set; }

    /// <summary>Same as <see cref="Material"/>.</summary>
    public Material? SharedMaterial
    {
        get => Material;
        set => Material = value;
    }

    public string SortingLayerName
    {
        get => _layerName;
        set
        {
            _layerName = value ?? SortingLayers.DefaultName;
            _layerVersion = -1;
        }
    }

    public int SortingOrder { get; set; }

    /// <summary>The global light multiplies this renderer's colour. World sprites are lit; set false for overlays.</summary>
    public bool Lit { get; set; } = true;

    /// <summary>Overrides that win over the material's values (null: none).</summary>
    public MaterialPropertyBlock? PropertyBlock { get; private set; }

    public void SetPropertyBlock(MaterialPropertyBlock? block) => PropertyBlock = block is null || block.IsEmpty ? null : block;

    public bool HasPropertyBlock => PropertyBlock is not null;

    /// <summary>The box this renderer covers in its object's space.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>The world-space box (the local box through the object's transform).</summary>
    public virtual Bounds Bounds => TransformBounds(LocalBounds, Transform.LocalToWorldMatrix);

    private int _layerValue, _layerVersion = -1;

    /// <summary>Whether the renderer's world box touches <paramref name="view"/> (camera culling).</summary>
    internal virtual bool Overlaps(in Rect view)
    {
        var b = Bounds;
        return !(b.Max.X < view.XMin || b.Min.X > view.XMax || b.Max.Y < view.YMin || b.Min.Y > view.YMax);
    }

    internal SortKey Key
    {
        get
        {
            if (_layerVersion != SortingLayers.Version)
            {
                _layerValue = SortingLayers.ValueOf(_layerName);
                _layerVersion = SortingLayers.Version;
            }
            return new SortKey(_layerValue, SortingOrder, Transform.Position.Y, CreationOrder);
        }
    }

    /// <summary>Whether this renderer takes part in camera drawing at all (global lights, say, do not).</summary>
    protected internal virtual bool IsDrawn => true;

    /// <summary>Draws into the current camera's target.</summary>
    protected internal abstract void Draw(WorldDrawContext context);

    /// <summary>The object's world matrix reduced to 2D (x, y; z ignored).</summary>
    protected Matrix3x2 WorldMatrix2D => To2D(Transform.LocalToWorldMatrix);

    public static Matrix3x2 To2D(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

    public static Bounds TransformBounds(Bounds local, in Matrix4x4 m)
    {
        var min = local.Min;
        var max = local.Max;
        var a = Vector3.Transform(min, m);
        var result = Bounds.FromMinMax(a, a);
        result.Encapsulate(Vector3.Transform(new Vector3(max.X, min.Y, min.Z), m));
        result.Encapsulate(Vector3.Transform(new Vector3(min.X, max.Y, min.Z), m));
        result.Encapsulate(Vector3.Transform(new Vector3(max.X, max.Y, min.Z), m));
        if (max.Z != min.Z)
        {
            result.Encapsulate(Vector3.Transform(new Vector3(min.X, min.Y, max.Z), m));
            result.Encapsulate(Vector3.Transform(max, m));
        }
        return result;
    }
}

public enum SpriteDrawMode
{
    /// <summary>The sprite at its own size.</summary>
    Simple,
    /// <summary>Nine-slice: corners keep their size, edges and centre stretch to <see cref="SpriteRenderer.Size"/>.</summary>
    Sliced,
}

/// <summary>Draws a sprite: colour and alpha, flips, material, sorting.</summary>
public sealed class SpriteRenderer : WorldRenderer
{
    public Sprite? Sprite { get; set; }

    /// <summary>Multiplies the sprite, alpha included.</summary>
    public Color Color { get; set; } = Color.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    public SpriteDrawMode DrawMode { get; set; }

    /// <summary>Drawn size in world units for <see cref="SpriteDrawMode.Sliced"/>.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public override Bounds LocalBounds
    {
        get
        {
            if (Sprite is not { } s) return default;
            if (DrawMode == SpriteDrawMode.Simple) return s.LocalBounds;
            var min = new Vector2(-s.Pivot.X * Size.X, -s.Pivot.Y * Size.Y);
            return Bounds.FromMinMax(new Vector3(min, 0), new Vector3(min + Size, 0));
        }
    }

    internal override bool Overlaps(in Rect view)
    {
        if (Sprite is not { } s) return false;
        if (DrawMode != SpriteDrawMode.Simple) return base.Overlaps(view);
        var r = s.LocalRect;
        var m = WorldMatrix2D;
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        var c = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return !(max.X < view.XMin || min.X > view.XMax || max.Y < view.YMin || min.Y > view.YMax);
    }

    protected internal override void Draw(WorldDrawContext context)
    {
        if (Sprite is not { } s) return;
        var m = WorldMatrix2D * context.View;
        var color = Color.ToVector4();
        if (DrawMode == SpriteDrawMode.Sliced && s.Border != Vector4.Zero)
        {
            DrawSliced(context, s, m, color);
            return;
        }
        var r = DrawMode == SpriteDrawMode.Sliced ? new Rect(-s.Pivot.X * Size.X, -s.Pivot.Y * Size.Y, Size.X, Size.Y) : s.LocalRect;
        context.DrawQuad(s.Texture, m, Local(r.XMin, r.YMin, r.XMax, r.YMax), Flip(s.Uv), color, Material, PropertyBlock, Lit);
    }

    // Local rectangles are given top-left first: y up in the world, so the top edge is the larger y.
    private static RectF Local(float x0, float y0, float x1, float y1) => new(x0, y1, x1 - x0, y0 - y1);

    private RectF Flip(RectF uv)
    {
        if (FlipX) uv = new RectF(uv.Right, uv.Y, -uv.Width, uv.Height);
        if (FlipY) uv = new RectF(uv.X, uv.Bottom, uv.Width, -uv.Height);
        return uv;
    }

    private void DrawSliced(WorldDrawContext context, Sprite s, in Matrix3x2 m, Vector4 color)
    {
        // Border: left, bottom, right, top in pixels.
        float ppu = s.PixelsPerUnit;
        float l = s.Border.X / ppu, b = s.Border.Y / ppu, r = s.Border.Z / ppu, t = s.Border.W / ppu;
        var size = new Vector2(Math.Max(Size.X, l + r), Math.Max(Size.Y, b + t));
        float x0 = -s.Pivot.X * size.X, y0 = -s.Pivot.Y * size.Y;
        Span<float> xs = [x0, x0 + l, x0 + size.X - r, x0 + size.X];
        Span<float> ys = [y0, y0 + b, y0 + size.Y - t, y0 + size.Y];
        var uv = s.Uv;
        float tw = s.Texture?.Width ?? s.Rect.Width, th = s.Texture?.Height ?? s.Rect.Height;
        Span<float> us = [uv.X, uv.X + s.Border.X / tw, uv.Right - s.Border.Z / tw, uv.Right];
        // Texture rows go down: the bottom border sits at the bottom of the uv rectangle.
        Span<float> vs = [uv.Bottom, uv.Bottom - s.Border.Y / th, uv.Y + s.Border.W / th, uv.Y];
        for (int iy = 0; iy < 3; iy++)
            for (int ix = 0; ix < 3; ix++)
            {
                if (xs[ix + 1] <= xs[ix] || ys[iy + 1] <= ys[iy]) continue;
                var local = Local(xs[ix], ys[iy], xs[ix + 1], ys[iy + 1]);
                var cell = new RectF(us[ix], vs[iy + 1], us[ix + 1] - us[ix], vs[iy] - vs[iy + 1]);
                context.DrawQuad(s.Texture, m, local, Flip(cell), color, Material, PropertyBlock, Lit);
            }
    }
}
