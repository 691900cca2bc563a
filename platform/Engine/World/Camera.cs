using System.Numerics;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;

namespace Platform.Engine.World;

public enum CameraClearFlags
{
    /// <summary>Fill the viewport with <see cref="Camera.BackgroundColor"/> (alpha included: transparent is allowed).</summary>
    SolidColor,
    /// <summary>Draw over whatever is there.</summary>
    Nothing,
}

/// <summary>
/// An orthographic 2D camera: it looks down the z axis at its x and y; <see cref="OrthographicSize"/> is half the
/// visible height in world units. Screen coordinates are pixels of its target (the window, or
/// <see cref="TargetTexture"/>) with the origin top-left and y down, as input reports them; viewport coordinates are
/// 0..1 over the camera's rectangle with (0, 0) bottom-left; world y is up. Rotation of the camera is not applied.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float _size = 5f;

    public float OrthographicSize
    {
        get => _size;
        set => _size = Math.Max(value, 1e-4f);
    }

    /// <summary>Always true: the world is 2D.</summary>
    public bool Orthographic => true;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    public LayerMask CullingMask { get; set; } = LayerMask.Everything;

    /// <summary>Cameras draw in increasing depth (cameras with target textures first).</summary>
    public float Depth { get; set; }

    /// <summary>Normalised rectangle of the target this camera draws into; (0, 0) is the bottom-left corner.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Draws into this render target instead of the window.</summary>
    public Texture? TargetTexture { get; set; }

    /// <summary>Lower y is drawn in front (after) among renderers of equal layer and order.</summary>
    public bool SortByY { get; set; }

    /// <summary>The world's main camera: the first active camera tagged "MainCamera" (the earliest made).</summary>
    public static Camera? Main => RenderWorld.Of(EngineWorld.Current).MainCamera;

    /// <summary>Size of the target in pixels: the texture's, or the world's screen size.</summary>
    public (int Width, int Height) TargetSize =>
        TargetTexture is { IsDisposed: false } t ? (t.Width, t.Height) : RenderWorld.Of(World).ScreenSize;

    /// <summary>The camera's rectangle on its target in pixels, top-left origin.</summary>
    public PixelRect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            return PixelRectFor(w, h);
        }
    }

    internal PixelRect PixelRectFor(int w, int h)
    {
        var r = Rect;
        float x0 = Math.Clamp(r.XMin, 0, 1), x1 = Math.Clamp(r.XMax, 0, 1);
        float y0 = Math.Clamp(r.YMin, 0, 1), y1 = Math.Clamp(r.YMax, 0, 1);
        int px = (int)MathF.Round(x0 * w), pw = Math.Max(1, (int)MathF.Round(x1 * w) - px);
        int top = (int)MathF.Round((1 - y1) * h), ph = Math.Max(1, (int)MathF.Round((1 - y0) * h) - top);
        return new PixelRect(px, top, pw, ph);
    }

    public int PixelWidth => PixelRect.Width;
    public int PixelHeight => PixelRect.Height;

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return (float)r.Width / r.Height;
        }
    }

    /// <summary>The visible world rectangle.</summary>
    public Rect WorldRect
    {
        get
        {
            var p = Transform.Position;
            float h = _size * 2, w = h * Aspect;
            return new Rect(p.X - w / 2, p.Y - h / 2, w, h);
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = Transform.Position;
        float h = _size * 2, w = h * Aspect;
        return new Vector3((world.X - p.X) / w + 0.5f, (world.Y - p.Y) / h + 0.5f, world.Z - p.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var p = Transform.Position;
        float h = _size * 2, w = h * Aspect;
        return new Vector3(p.X + (viewport.X - 0.5f) * w, p.Y + (viewport.Y - 0.5f) * h, p.Z + viewport.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + (1 - viewport.Y) * r.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / r.Width, 1 - (screen.Y - r.Y) / r.Height, screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point under a screen pixel; z of the result is the camera's z plus <c>screen.Z</c>.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector2 ScreenToWorldPoint(Vector2 screen)
    {
        var w = ScreenToWorldPoint(new Vector3(screen, 0));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>World to pixels of a viewport of <paramref name="viewportHeight"/> × <paramref name="viewportWidth"/>
    /// pixels, origin at the viewport's top-left corner.</summary>
    public Matrix3x2 ViewMatrix(int viewportWidth, int viewportHeight, out float pixelsPerUnit)
    {
        var p = Transform.Position;
        pixelsPerUnit = viewportHeight / (_size * 2);
        return Matrix3x2.CreateTranslation(-p.X, -p.Y)
            * Matrix3x2.CreateScale(pixelsPerUnit, -pixelsPerUnit)
            * Matrix3x2.CreateTranslation(viewportWidth * 0.5f, viewportHeight * 0.5f);
    }

    /// <summary>Whether this camera sees the object's layer.</summary>
    public bool Sees(GameObject go) => CullingMask.Contains(go.Layer);
}
