using System.Numerics;
using Platform.Core.Frame;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;

namespace Platform.Engine.World;

/// <summary>
/// The client's world drawing, in <see cref="FramePhase.Render"/>: every active camera draws its sorted renderers into
/// its target texture or the window. With a render scale other than 1 the window cameras draw into an off-screen
/// target of scale × window size that is then stretched over the window; anything registered after
/// <see cref="RenderOrder"/> (the UI) draws at full resolution on top. The frame is presented at
/// <see cref="PresentOrder"/> when the pipeline owns presenting.
/// </summary>
public sealed class WorldRenderPipeline : IFrameListener, IDisposable
{
    public const int RenderOrder = 0;
    /// <summary>Overlays (the UI canvas) register between <see cref="RenderOrder"/> and this.</summary>
    public const int PresentOrder = 10_000;

    private readonly List<WorldRenderer> _items = new(1024);
    private readonly List<IDisposable> _registrations = new();
    private readonly WorldDrawContext _context;
    private Texture? _scaled;
    private bool _disposed;

    private WorldRenderPipeline(EngineWorld world, Renderer renderer)
    {
        World = world;
        Renderer = renderer;
        Data = RenderWorld.Of(world);
        _context = new WorldDrawContext(renderer);
    }

    /// <summary>Registers world drawing (and, when <paramref name="present"/>, presenting) on the world's frame loop.</summary>
    public static WorldRenderPipeline Install(EngineWorld world, Renderer renderer, bool present = true)
    {
        var p = new WorldRenderPipeline(world, renderer);
        world.GetOrAddSystem(_ => p);
        p._registrations.Add(world.Loop.Register(FramePhase.Render, p, RenderOrder));
        if (present) p._registrations.Add(world.Loop.Register(FramePhase.Render, new Presenter(renderer), PresentOrder));
        return p;
    }

    /// <summary>A pipeline that draws only when <see cref="RenderFrame"/> is called (tests, tools).</summary>
    public static WorldRenderPipeline CreateManual(EngineWorld world, Renderer renderer) => new(world, renderer);

    public EngineWorld World { get; }
    public Renderer Renderer { get; }
    public RenderWorld Data { get; }
    public WorldDrawContext Context => _context;

    /// <summary>Pixel size of the off-screen target the world was last drawn into at a render scale other than 1.</summary>
    public (int Width, int Height)? ScaledTargetSize => _scaled is { IsDisposed: false } s ? (s.Width, s.Height) : null;

    /// <summary>Renderers drawn in the last frame (all cameras).</summary>
    public int DrawnLastFrame { get; private set; }

    public void OnFrame(FramePhase phase)
    {
        if (phase == FramePhase.Render) RenderFrame();
    }

    /// <summary>Draws every active camera. Leaves the window as the render target.</summary>
    public void RenderFrame()
    {
        var (ow, oh) = Renderer.OutputSize;
        Data.ScreenSize = (ow, oh);
        DrawnLastFrame = 0;
        var cameras = Data.CamerasInDrawOrder();
        float scale = Data.RenderScale;
        bool scaled = Math.Abs(scale - 1f) > 0.001f;
        bool anyScreen = false;
        if (scaled) EnsureScaledTarget(ow, oh, scale);
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam.TargetTexture is { } target)
            {
                // A camera whose picture was freed (its preview torn down, the camera going at the frame's end)
                // draws nothing: on the window it would paint its stage and its clear over the city.
                if (!target.IsDisposed) RenderCamera(cam, target, target.Width, target.Height);
            }
            else if (scaled)
            {
                anyScreen = true;
                RenderCamera(cam, _scaled, _scaled!.Width, _scaled.Height);
            }
            else
            {
                RenderCamera(cam, null, ow, oh);
            }
        }
        if (scaled && anyScreen)
        {
            Renderer.SetRenderTarget(null);
            Renderer.DrawQuad(_scaled, new RectF(0, 0, ow, oh), null, Vector4.One, BlendMode.Opaque);
        }
        Renderer.SetRenderTarget(null);
        PruneDebugLines();
    }

    /// <summary>Draws one camera into <paramref name="target"/> (null: the window) of the given pixel size.</summary>
    public void RenderCamera(Camera cam, Texture? target, int targetWidth, int targetHeight)
    {
        Renderer.SetRenderTarget(target);
        var vp = cam.PixelRectFor(targetWidth, targetHeight);
        Renderer.SetViewport(vp);
        if (cam.ClearFlags == CameraClearFlags.SolidColor)
        {
            // Clear ignores the viewport, so a partial viewport is filled with an opaque-blend quad instead.
            var bg = cam.BackgroundColor.ToVector4();
            if (vp.X == 0 && vp.Y == 0 && vp.Width == targetWidth && vp.Height == targetHeight) Renderer.Clear(Rgba32.FromVector4(bg));
            else Renderer.DrawQuad(null, new RectF(0, 0, vp.Width, vp.Height), null, bg, BlendMode.Opaque);
        }
        _context.Camera = cam;
        _context.View = cam.ViewMatrix(vp.Width, vp.Height, out var ppu);
        _context.PixelsPerUnit = ppu;
        _context.GlobalLight = Data.GlobalLightFor(cam);
        Data.BuildDrawOrder(cam, _items);
        for (int i = 0; i < _items.Count; i++) _items[i].Draw(_context);
        DrawnLastFrame += _items.Count;
        if (target is null || ReferenceEquals(target, _scaled)) DrawDebugLines(ppu);
        Renderer.Flush();
        Renderer.SetViewport(null);
    }

    private void DrawDebugLines(float ppu)
    {
        var lines = Data.DebugLines;
        if (lines.Count == 0 || !DebugDraw.Enabled) return;
        float width = Math.Max(1f, ppu * 0.02f);
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            var a = Vector2.Transform(new Vector2(l.From.X, l.From.Y), _context.View);
            var b = Vector2.Transform(new Vector2(l.To.X, l.To.Y), _context.View);
            Renderer.DrawLine(a, b, width, l.Color.ToVector4());
        }
    }

    private void PruneDebugLines()
    {
        double now = World.Clock.Time;
        var lines = Data.DebugLines;
        int keep = 0;
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].Until > now) lines[keep++] = lines[i];
        if (keep < lines.Count) lines.RemoveRange(keep, lines.Count - keep);
    }

    private void EnsureScaledTarget(int ow, int oh, float scale)
    {
        int w = Math.Max(1, (int)MathF.Round(ow * scale)), h = Math.Max(1, (int)MathF.Round(oh * scale));
        if (_scaled is { IsDisposed: false } s && s.Width == w && s.Height == h) return;
        _scaled?.Dispose();
        _scaled = Renderer.CreateRenderTarget(w, h, "world (scaled)");
        _scaled.Filter = FilterMode.Linear;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
        _scaled?.Dispose();
    }

    private sealed class Presenter(Renderer renderer) : IFrameListener
    {
        public void OnFrame(FramePhase phase) => renderer.Present();
    }
}
