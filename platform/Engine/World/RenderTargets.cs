using System.Numerics;
using Platform.Engine.Rendering;

namespace Platform.Engine.World;

/// <summary>Render-target helpers: copies and CPU stamping.</summary>
public static class RenderTargets
{
    /// <summary>Copies <paramref name="source"/> over <paramref name="destination"/> (stretched to its size), alpha
    /// included. The renderer's target is left as it was.</summary>
    public static void Copy(Renderer renderer, Texture source, Texture destination)
    {
        var previous = renderer.RenderTarget;
        renderer.SetRenderTarget(destination);
        renderer.DrawQuad(source, new RectF(0, 0, destination.Width, destination.Height), null, Vector4.One, BlendMode.Opaque);
        renderer.Flush();
        renderer.SetRenderTarget(previous);
    }

    /// <summary>
    /// Replaces every pixel whose centre lies within <paramref name="radius"/> of <paramref name="uv"/> with
    /// <paramref name="color"/>, alpha included, so a transparent colour erases. Texture coordinates run 0..1 from the
    /// bottom-left; the radius is in the same units, so the stamp is round in texture space. Returns the number of
    /// pixels written.
    /// </summary>
    public static int StampCircle(PixelImage image, Vector2 uv, float radius, Rgba32 color) =>
        StampCircle(image, uv, new Vector2(radius), color);

    /// <summary>
    /// As <see cref="StampCircle(PixelImage, Vector2, float, Rgba32)"/> with a radius per axis in texture units, so a
    /// caller can make the stamp round in pixels on a canvas that is not square.
    /// </summary>
    public static int StampCircle(PixelImage image, Vector2 uv, Vector2 radius, Rgba32 color)
    {
        if (!(radius.X > 0 && radius.Y > 0)) return 0;
        int w = image.Width, h = image.Height;
        float cx = uv.X * w, cy = (1 - uv.Y) * h;
        float rx = radius.X * w, ry = radius.Y * h;
        int x0 = Math.Max(0, (int)MathF.Floor(cx - rx)), x1 = Math.Min(w - 1, (int)MathF.Ceiling(cx + rx));
        int y0 = Math.Max(0, (int)MathF.Floor(cy - ry)), y1 = Math.Min(h - 1, (int)MathF.Ceiling(cy + ry));
        var px = image.Pixels;
        int n = 0;
        for (int y = y0; y <= y1; y++)
        {
            float dy = (y + 0.5f - cy) / ry;
            for (int x = x0; x <= x1; x++)
            {
                float dx = (x + 0.5f - cx) / rx;
                if (dx * dx + dy * dy > 1f) continue;
                px[y * w + x] = color;
                n++;
            }
        }
        return n;
    }
}

/// <summary>
/// A render target with a CPU mirror for stamping (the drawing board): stamps change the mirror and the GPU copy is
/// refreshed once per <see cref="Upload"/> (or at once with <see cref="StampNow"/>). Reading is from the mirror.
/// </summary>
public sealed class StampCanvas : IDisposable
{
    private bool _dirty;

    public StampCanvas(Renderer renderer, int width, int height, string name = "canvas")
    {
        Target = renderer.CreateRenderTarget(width, height, name);
        Pixels = new PixelImage(width, height);
    }

    public Texture Target { get; }
    public PixelImage Pixels { get; }

    public void Stamp(Vector2 uv, float radius, Rgba32 color)
    {
        if (RenderTargets.StampCircle(Pixels, uv, radius, color) > 0) _dirty = true;
    }

    /// <summary>A stamp with a radius per axis in texture units.</summary>
    public void Stamp(Vector2 uv, Vector2 radius, Rgba32 color)
    {
        if (RenderTargets.StampCircle(Pixels, uv, radius, color) > 0) _dirty = true;
    }

    public void StampNow(Vector2 uv, float radius, Rgba32 color)
    {
        Stamp(uv, radius, color);
        Upload();
    }

    public void Fill(Rgba32 color)
    {
        Pixels.Fill(color);
        _dirty = true;
    }

    /// <summary>Sends pending stamps to the GPU.</summary>
    public void Upload()
    {
        if (!_dirty) return;
        _dirty = false;
        Target.WritePixels(Pixels);
    }

    public void Dispose() => Target.Dispose();
}
