/*
 * Presents the engine camera as an IUICamera, mirroring y against the target's height in both
 * directions, so a point converted out and back keeps its place.
 */
using System.Numerics;
using Platform.Engine.World;

namespace Platform.UI.Canvas;

/// <summary>The engine's orthographic camera as the UI sees it: screen points y up from the lower left.</summary>
public sealed class CameraAdapter(Camera camera) : IUICamera
{
    public Camera Camera { get; } = camera;

    float Height => Camera.TargetSize.Height;

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        // With a target 1080 high, an engine y of 100 becomes 980.
        return new Vector2(s.X, Height - s.Y);
    }

    public Vector3 ScreenToWorldPoint(Vector2 screen, float planeZ = 0)
    {
        var w = Camera.ScreenToWorldPoint(new Vector3(screen.X, Height - screen.Y, 0));
        // The camera's z is replaced by planeZ; x and y stay right because an orthographic view
        // along z has no perspective.
        return new Vector3(w.X, w.Y, planeZ);
    }

    public Vector2 WorldToViewportPoint(Vector3 world)
    {
        var v = Camera.WorldToViewportPoint(world);
        return new Vector2(v.X, v.Y);
    }

    /// <summary>
    /// OrthographicSize is half the view's height: 5 over 1000 pixels gives 0.01. Without a pixel
    /// height it is 1, avoiding division by zero.
    /// </summary>
    public float WorldUnitsPerPixel => Camera.PixelHeight <= 0 ? 1 : Camera.OrthographicSize * 2 / Camera.PixelHeight;

    public Vector3 Position => Camera.Transform.Position;
}
