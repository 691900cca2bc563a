using Platform.Core.Frame;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.UI.Canvas;

namespace Platform.UI.Graphics;

/// <summary>
/// Draws a world's canvases with the engine's renderer in the render phase, after the world has drawn (use an
/// order above the world renderer's and below the present). Dispose to stop.
/// </summary>
public sealed class CanvasRenderHook : IFrameListener, IDisposable
{
    readonly UISystem _ui;
    readonly SdlDrawTarget _target;
    readonly CanvasRenderer _renderer = new();
    readonly IDisposable _registration;

    public CanvasRenderHook(EngineWorld world, Renderer renderer, int order)
    {
        _ui = UISystem.Get(world);
        _target = new SdlDrawTarget(renderer);
        _registration = world.Loop.Register(FramePhase.Render, this, order);
    }

    public SdlDrawTarget Target => _target;
    public CanvasRenderer Renderer => _renderer;

    public void OnFrame(FramePhase phase)
    {
        _ui.ScreenSize = _target.ScreenSize;
        _target.BeginFrame();
        _renderer.Render(_ui, _target);
    }

    public void Dispose()
    {
        _registration.Dispose();
        _target.Dispose();
    }
}
