using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Core.Logging;
using Platform.Engine.Sdl;
using SDL;
using static SDL.SDL3;

namespace Platform.Engine.Rendering;

/// <summary>Facts about the renderer and display, for the device facts of the core layer.</summary>
public readonly record struct RenderFacts(
    string RendererName,
    string GpuName,
    string VideoDriver,
    int DisplayWidth,
    int DisplayHeight,
    float PixelDensity,
    float ContentScale,
    float RefreshRate,
    bool SupportsComputeShaders)
{
    /// <summary>The core layer's device facts. DPI is the desktop convention of 96 per unit of content scale
    /// (SDL reports no physical DPI); graphics memory is unknown (0).</summary>
    public Platform.Core.Device.DisplayFacts ToDisplayFacts() => new()
    {
        RendererName = RendererName,
        GraphicsDeviceName = GpuName,
        Width = DisplayWidth,
        Height = DisplayHeight,
        Dpi = ContentScale > 0 ? 96f * ContentScale : 0f,
        RefreshRate = RefreshRate,
    };
}

/// <summary>
/// The 2D renderer over SDL_Renderer. Draws are batched: quads and triangles collect into one reused vertex
/// array and go to SDL_RenderGeometry when the texture, blend mode or wrap mode changes, or on a clip, target,
/// clear, read-back or present. Steady-state drawing allocates nothing.
/// Coordinates are pixels of the current target, origin top-left, y down.
/// </summary>
public sealed unsafe class Renderer : IDisposable
{
    private SDL_Renderer* _handle;
    private readonly GameWindow _window;
    private readonly List<Texture> _textures = [];
    private Vertex2D[] _vertices = new Vertex2D[4096];
    private readonly bool _snapToPixels;
    private int[] _indices = new int[6144];
    private int _vertexCount, _indexCount;
    private Texture? _batchTexture;
    private BlendMode _batchBlend;
    private WrapMode _batchWrap;
    private Texture? _target;
    private PixelRect? _clip;
    private PixelRect? _viewport;
    private bool _vsync;
    private string? _pendingScreenshot;
    private SDL_BlendMode _multiply, _opaque;

    private Renderer(GameWindow window, SDL_Renderer* handle)
    {
        _window = window;
        _handle = handle;
        Name = SDL_GetRendererName(handle) ?? "unknown";
        _snapToPixels = Name == SoftwareName;
        GpuName = ReadGpuName(Name);
        // dst = src * dst + dst * (1 - srcA): a true multiply weighted by coverage; keeps the target's alpha.
        _multiply = SDL_BlendMode.SDL_BLENDMODE_MUL;
        _opaque = SDL_BlendMode.SDL_BLENDMODE_NONE;
        White = CreateTexture(1, 1, [Rgba32.White], "white");
        White.Filter = FilterMode.Nearest;
    }

    /// <summary>Creates the renderer of a window. The driver follows the SDL_RENDER_DRIVER hint when set.</summary>
    public static Renderer Create(GameWindow window, bool vsync = true)
    {
        var h = SDL_CreateRenderer(window.Handle, (byte*)null);
        if (h == null) throw new SdlException("Renderer: " + SDL_GetError());
        var r = new Renderer(window, h) { VSync = vsync };
        window.AttachRenderer(r);
        return r;
    }

    public const string SoftwareName = "software";

    /// <summary>SDL's renderer name ("software", "opengl", "opengles2", ...).</summary>
    public string Name { get; }

    /// <summary>The GL renderer string when the renderer is OpenGL-based (llvmpipe headless), else the renderer name.</summary>
    public string GpuName { get; }

    public GameWindow Window => _window;

    /// <summary>A 1x1 white texture: untextured shapes draw with it so every draw shares one path.</summary>
    public Texture White { get; }

    /// <summary>Draw calls submitted to SDL since the counter was last reset (for benchmarks).</summary>
    public int BatchCount { get; private set; }

    public void ResetBatchCount() => BatchCount = 0;

    /// <summary>Texture uploads since the renderer was made (for benchmarks: each one flushes the batch).</summary>
    public long UploadCount { get; private set; }

    public bool VSync
    {
        get => _vsync;
        set
        {
            _vsync = value;
            var set = SDL_SetRenderVSync(_handle, value ? 1 : 0);
            VSyncInEffect = value && set;
            if (!set && value)
                EngineLog.Main.Info("VSync is not available with this renderer.");
        }
    }

    /// <summary>True when vsync was asked for and the renderer took it.</summary>
    public bool VSyncInEffect { get; private set; }

    /// <summary>Size in pixels of the window's drawable area.</summary>
    public (int Width, int Height) OutputSize
    {
        get
        {
            int w, h;
            SDL_GetRenderOutputSize(_handle, &w, &h);
            return (w, h);
        }
    }

    /// <summary>Size of the current target (render target or window).</summary>
    public (int Width, int Height) TargetSize => _target is { } t ? (t.Width, t.Height) : OutputSize;

    /// <summary>Always false: the particle system takes its CPU variant.</summary>
    public bool SupportsComputeShaders => false;

    public RenderFacts GetFacts()
    {
        var d = _window.GetDisplayInfo();
        return new RenderFacts(Name, GpuName, SdlRuntime.CurrentVideoDriver ?? "", d.Width, d.Height, _window.PixelDensity, d.ContentScale, d.RefreshRate, false);
    }

    // ----- textures -----

    public Texture CreateTexture(PixelImage image, string name = "texture")
    {
        var t = CreateTexture(image.Width, image.Height, image.Pixels, name);
        t.Wrap = image.Wrap;
        return t;
    }

    /// <summary>Creates a static texture from RGBA8 pixels (rows top to bottom); keeps a CPU copy.</summary>
    public Texture CreateTexture(int width, int height, ReadOnlySpan<Rgba32> pixels, string name = "texture")
    {
        ImageCodecs.CheckSize(width, height);
        if (pixels.Length != width * height) throw new ArgumentException("Pixel count does not match the size.", nameof(pixels));
        var h = SDL_CreateTexture(_handle, SDL_PIXELFORMAT_RGBA32, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, width, height);
        if (h == null) throw new SdlException("Texture: " + SDL_GetError());
        var cpu = new PixelImage(width, height, pixels.ToArray());
        var t = new Texture(this, h, width, height, name, false, cpu);
        _textures.Add(t);
        Upload(t, cpu);
        return t;
    }

    /// <summary>Decodes PNG (or a registered format) and uploads it.</summary>
    public Texture LoadTexture(ReadOnlySpan<byte> data, string name = "texture") => CreateTexture(ImageCodecs.Decode(data), name);

    public Texture LoadTexture(string path) => CreateTexture(PixelImage.Load(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>An RGBA8 render target cleared to transparent.</summary>
    public Texture CreateRenderTarget(int width, int height, string name = "target")
    {
        ImageCodecs.CheckSize(width, height);
        var h = SDL_CreateTexture(_handle, SDL_PIXELFORMAT_RGBA32, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, width, height);
        if (h == null) throw new SdlException("Render target: " + SDL_GetError());
        var t = new Texture(this, h, width, height, name, true, null);
        _textures.Add(t);
        var state = SaveState();
        SetRenderTarget(t);
        Clear(Rgba32.Transparent);
        RestoreState(state);
        return t;
    }

    /// <summary>A render target the size of the window's drawable area times <paramref name="scale"/>.</summary>
    public Texture CreateScreenRenderTarget(float scale = 1f, string name = "screen target")
    {
        var (w, h) = OutputSize;
        return CreateRenderTarget(Math.Max(1, (int)MathF.Round(w * scale)), Math.Max(1, (int)MathF.Round(h * scale)), name);
    }

    internal void Upload(Texture t, PixelImage image, PixelRect rect)
    {
        int x0 = Math.Clamp(rect.X, 0, image.Width), y0 = Math.Clamp(rect.Y, 0, image.Height);
        int x1 = Math.Clamp(rect.X + rect.Width, x0, image.Width), y1 = Math.Clamp(rect.Y + rect.Height, y0, image.Height);
        if (x1 == x0 || y1 == y0) return;
        if (t.IsRenderTarget) { Upload(t, image); return; }
        UploadCount++;
        Flush();
        var r = new SDL_Rect { x = x0, y = y0, w = x1 - x0, h = y1 - y0 };
        fixed (Rgba32* p = image.Pixels)
        {
            if (!SDL_UpdateTexture(t.Handle, &r, (IntPtr)(p + y0 * image.Width + x0), image.Width * 4))
                throw new SdlException("Texture upload: " + SDL_GetError());
        }
    }

    internal void Upload(Texture t, PixelImage image)
    {
        UploadCount++;
        Flush();
        fixed (Rgba32* p = image.Pixels)
        {
            if (SDL_UpdateTexture(t.Handle, null, (IntPtr)p, image.Width * 4)) return;
            if (!t.IsRenderTarget) throw new SdlException("Texture upload: " + SDL_GetError());
        }
        // Some drivers refuse uploads into target textures: copy through a temporary static texture instead.
        var tmp = SDL_CreateTexture(_handle, SDL_PIXELFORMAT_RGBA32, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, image.Width, image.Height);
        if (tmp == null) throw new SdlException("Texture upload: " + SDL_GetError());
        try
        {
            fixed (Rgba32* p = image.Pixels) SDL_UpdateTexture(tmp, null, (IntPtr)p, image.Width * 4);
            SDL_SetTextureBlendMode(tmp, SDL_BlendMode.SDL_BLENDMODE_NONE);
            var state = SaveState();
            SetRenderTarget(t);
            SDL_RenderTexture(_handle, tmp, null, null);
            RestoreState(state);
        }
        finally
        {
            SDL_DestroyTexture(tmp);
        }
    }

    internal void ForgetTexture(Texture t)
    {
        if (ReferenceEquals(_batchTexture, t)) Flush();
        if (ReferenceEquals(_target, t)) SetRenderTarget(null);
        _textures.Remove(t);
    }

    // ----- state -----

    public Texture? RenderTarget => _target;

    /// <summary>Draws into <paramref name="target"/> (null: the window). The clip is reset.</summary>
    public void SetRenderTarget(Texture? target)
    {
        if (target is { IsRenderTarget: false }) throw new ArgumentException("Texture is not a render target.", nameof(target));
        Flush();
        _target = target;
        if (!SDL_SetRenderTarget(_handle, target is null ? null : target.Handle))
            throw new SdlException("Render target: " + SDL_GetError());
        _clip = null;
        _viewport = null;
        SDL_SetRenderViewport(_handle, null);
        SDL_SetRenderClipRect(_handle, null);
    }

    public PixelRect? Viewport => _viewport;

    /// <summary>Draws into a sub-rectangle of the target (camera viewports): coordinates start at its corner and
    /// drawing is confined to it. Null uses the whole target. Reset when the target changes.</summary>
    public void SetViewport(PixelRect? viewport)
    {
        if (viewport == _viewport) return;
        Flush();
        _viewport = viewport;
        if (viewport is { } v)
        {
            var r = new SDL_Rect { x = v.X, y = v.Y, w = v.Width, h = v.Height };
            SDL_SetRenderViewport(_handle, &r);
        }
        else
        {
            SDL_SetRenderViewport(_handle, null);
        }
    }

    public PixelRect? Clip => _clip;

    /// <summary>Restricts drawing to a rectangle of the current target (relative to the viewport); null removes it.</summary>
    public void SetClip(PixelRect? clip)
    {
        if (clip == _clip) return;
        Flush();
        _clip = clip;
        if (clip is { } c)
        {
            var r = new SDL_Rect { x = c.X, y = c.Y, w = c.Width, h = c.Height };
            SDL_SetRenderClipRect(_handle, &r);
        }
        else
        {
            SDL_SetRenderClipRect(_handle, null);
        }
    }

    /// <summary>Fills the whole current target (the clip does not apply), alpha included.</summary>
    public void Clear(Rgba32 color)
    {
        Flush();
        SDL_SetRenderDrawBlendMode(_handle, SDL_BlendMode.SDL_BLENDMODE_NONE);
        SDL_SetRenderDrawColor(_handle, color.R, color.G, color.B, color.A);
        SDL_RenderClear(_handle);
    }

    // ----- drawing -----

    /// <summary>An axis-aligned quad. <paramref name="uv"/> null draws the whole texture; values outside 0..1 repeat with <see cref="WrapMode.Repeat"/>.</summary>
    public void DrawQuad(Texture? texture, RectF dest, RectF? uv, Vector4 color, BlendMode blend = BlendMode.Alpha)
    {
        var u = uv ?? new RectF(0, 0, 1, 1);
        DrawQuad(texture,
            new Vector2(dest.X, dest.Y), new Vector2(dest.Right, dest.Y), new Vector2(dest.Right, dest.Bottom), new Vector2(dest.X, dest.Bottom),
            new Vector2(u.X, u.Y), new Vector2(u.Right, u.Y), new Vector2(u.Right, u.Bottom), new Vector2(u.X, u.Bottom),
            color, blend);
    }

    /// <summary>A quad with free corners (rotation, skew, flip), corners in order top-left, top-right, bottom-right, bottom-left.</summary>
    public void DrawQuad(Texture? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Vector4 color, BlendMode blend = BlendMode.Alpha)
    {
        Prepare(texture ?? White, blend, 4, 6);
        int b = _vertexCount;
        var v = _vertices;
        v[b] = new Vertex2D(p0, color, uv0);
        v[b + 1] = new Vertex2D(p1, color, uv1);
        v[b + 2] = new Vertex2D(p2, color, uv2);
        v[b + 3] = new Vertex2D(p3, color, uv3);
        var i = _indices;
        int k = _indexCount;
        i[k] = b; i[k + 1] = b + 1; i[k + 2] = b + 2;
        i[k + 3] = b; i[k + 4] = b + 2; i[k + 5] = b + 3;
        _vertexCount += 4;
        _indexCount += 6;
    }

    /// <summary>Indexed triangles (meshes, tile layers, particles). Indices refer to <paramref name="vertices"/>.</summary>
    public void DrawTriangles(Texture? texture, ReadOnlySpan<Vertex2D> vertices, ReadOnlySpan<int> indices, BlendMode blend = BlendMode.Alpha)
    {
        if (vertices.Length == 0 || indices.Length == 0) return;
        if (indices.Length % 3 != 0) throw new ArgumentException("Index count must be a multiple of 3.", nameof(indices));
        Prepare(texture ?? White, blend, vertices.Length, indices.Length);
        int b = _vertexCount;
        vertices.CopyTo(_vertices.AsSpan(b));
        var dst = _indices.AsSpan(_indexCount, indices.Length);
        for (int n = 0; n < indices.Length; n++)
        {
            int idx = indices[n];
            if ((uint)idx >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), "Index outside the vertex list.");
            dst[n] = idx + b;
        }
        _vertexCount += vertices.Length;
        _indexCount += indices.Length;
    }

    /// <summary>A quad given as a rectangle in local space and a 2D transform to target pixels (sprites:
    /// local rectangle from pivot and size, transform from the object's world matrix times the camera's view).
    /// A negative scale in the transform mirrors the quad.</summary>
    public void DrawQuad(Texture? texture, in Matrix3x2 transform, RectF local, RectF uv, Vector4 color, BlendMode blend = BlendMode.Alpha)
    {
        DrawQuad(texture,
            Vector2.Transform(new Vector2(local.X, local.Y), transform),
            Vector2.Transform(new Vector2(local.Right, local.Y), transform),
            Vector2.Transform(new Vector2(local.Right, local.Bottom), transform),
            Vector2.Transform(new Vector2(local.X, local.Bottom), transform),
            new Vector2(uv.X, uv.Y), new Vector2(uv.Right, uv.Y), new Vector2(uv.Right, uv.Bottom), new Vector2(uv.X, uv.Bottom),
            color, blend);
    }

    /// <summary>Texture coordinates of a pixel rectangle of <paramref name="texture"/> (sprite sheets).</summary>
    public static RectF UvOf(Texture texture, PixelRect source) =>
        new((float)source.X / texture.Width, (float)source.Y / texture.Height, (float)source.Width / texture.Width, (float)source.Height / texture.Height);

    /// <summary>A solid line as a thin quad (debug drawing).</summary>
    public void DrawLine(Vector2 a, Vector2 b, float width, Vector4 color)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-6f) return;
        var n = new Vector2(-d.Y, d.X) / len * (width * 0.5f);
        DrawQuad(null, a + n, b + n, b - n, a - n, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, color);
    }

    private void Prepare(Texture texture, BlendMode blend, int vertices, int indices)
    {
        ObjectDisposedException.ThrowIf(texture.IsDisposed, texture);
        if (!ReferenceEquals(texture, _batchTexture) || blend != _batchBlend || texture.Wrap != _batchWrap)
        {
            Flush();
            _batchTexture = texture;
            _batchBlend = blend;
            _batchWrap = texture.Wrap;
        }
        if (_vertexCount + vertices > _vertices.Length || _indexCount + indices > _indices.Length)
        {
            Flush();
            if (vertices > _vertices.Length) Array.Resize(ref _vertices, Math.Max(vertices, _vertices.Length * 2));
            if (indices > _indices.Length) Array.Resize(ref _indices, Math.Max(indices, _indices.Length * 2));
        }
    }

    private (Texture? Target, PixelRect? Clip, PixelRect? Viewport) SaveState() => (_target, _clip, _viewport);

    private void RestoreState((Texture? Target, PixelRect? Clip, PixelRect? Viewport) s)
    {
        SetRenderTarget(s.Target);
        SetViewport(s.Viewport);
        SetClip(s.Clip);
    }

    /// <summary>Sends the pending batch to SDL.</summary>
    public void Flush()
    {
        if (_indexCount == 0 || _batchTexture is null) { _vertexCount = _indexCount = 0; return; }
        var tex = _batchTexture.Handle;
        if (_snapToPixels) SnapVertices();
        SDL_SetTextureBlendMode(tex, ToSdl(_batchBlend));
        var mode = _batchWrap == WrapMode.Repeat ? SDL_TextureAddressMode.SDL_TEXTURE_ADDRESS_WRAP : SDL_TextureAddressMode.SDL_TEXTURE_ADDRESS_CLAMP;
        SDL_SetRenderTextureAddressMode(_handle, mode, mode);
        fixed (Vertex2D* v = _vertices)
        fixed (int* i = _indices)
        {
            if (!SDL_RenderGeometry(_handle, tex, (SDL_Vertex*)v, _vertexCount, i, _indexCount))
                EngineLog.Main.Warning("Geometry draw failed: " + SDL_GetError());
        }
        BatchCount++;
        _vertexCount = _indexCount = 0;
    }

    // SDL's software renderer draws a quad that is an upright rectangle as a blit, cutting its corners to whole pixels
    // one quad at a time, so neighbouring tiles drew with a one-pixel gap between them. Corners floored to whole pixels
    // beforehand (the blit's own cut, for what is on screen) make shared edges meet exactly.
    // Only upright rectangles take that path; turned quads and meshes keep their exact corners.
    //
    // Such a blit, when flipped or scaled, first copies the whole quad into a scratch surface of its on-screen size,
    // unclipped: a quad far larger than the target (a sprite under a strongly zoomed camera) asked for gigabytes and
    // overflowed the blitter's offsets, crashing the present. Such upright quads are cut to the target first, their
    // uvs with them (the mapping is affine).
    private void SnapVertices()
    {
        var v = _vertices.AsSpan(0, _vertexCount);
        var (tw, th) = TargetSize;
        var lo = new Vector2(-ClipMargin);
        var hi = new Vector2(tw + ClipMargin, th + ClipMargin);
        for (int n = 0; n + 3 < v.Length; n += 4)
        {
            Vector2 a = v[n].Position, b = v[n + 1].Position, c = v[n + 2].Position, d = v[n + 3].Position;
            bool alongX = a.Y == b.Y && c.Y == d.Y && a.X == d.X && b.X == c.X;
            bool upright = alongX || (a.X == b.X && c.X == d.X && a.Y == d.Y && b.Y == c.Y);
            if (!upright) continue;
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            // Only quads many times the target's size: the blit's source is whole texels, so a cut edge can move by up
            // to one texel, which must not show on quads of ordinary size.
            var size = max - min;
            if ((size.X > HugeQuad * (hi.X - lo.X) || size.Y > HugeQuad * (hi.Y - lo.Y)) && size.X > 0 && size.Y > 0)
            {
                // Such quads are rare (a focus window's dim panels while its hole shrinks in); a few debug lines name them.
                if (_hugeQuadsLogged < 5 && EngineLog.Main.IsEnabled(LogLevel.Debug))
                {
                    _hugeQuadsLogged++;
                    EngineLog.Main.Debug(FormattableString.Invariant($"A quad of {size.X:F0} x {size.Y:F0} px of texture '{_batchTexture?.Name}' was cut to the {tw} x {th} target{(_target is null ? "" : $" '{_target.Name}'")}."));
                }
                CutToTarget(v.Slice(n, 4), alongX, lo, hi);
            }
            for (int k = n; k < n + 4; k++) v[k].Position = new Vector2(MathF.Floor(v[k].Position.X), MathF.Floor(v[k].Position.Y));
        }
    }

    // Pixels kept around the target when cutting, so edges and the pixel snap behave as before.
    private int _hugeQuadsLogged;
    private const float ClipMargin = 64;

    // How many times the target's size a quad must be before it is cut.
    private const float HugeQuad = 8;

    private static void CutToTarget(Span<Vertex2D> quad, bool abAlongX, Vector2 lo, Vector2 hi)
    {
        Vector2 a = quad[0].Position, ab = quad[1].Position - a, ad = quad[3].Position - a;
        Vector2 uvA = quad[0].Uv, uvAb = quad[1].Uv - uvA, uvAd = quad[3].Uv - uvA;
        for (int k = 0; k < 4; k++)
        {
            var q = Vector2.Clamp(quad[k].Position, lo, hi);
            // The point in the quad's own axes: one edge runs along x, the other along y.
            float s = abAlongX ? (q.X - a.X) / ab.X : (q.Y - a.Y) / ab.Y;
            float t = abAlongX ? (q.Y - a.Y) / ad.Y : (q.X - a.X) / ad.X;
            quad[k].Position = q;
            quad[k].Uv = uvA + uvAb * s + uvAd * t;
        }
    }

    private SDL_BlendMode ToSdl(BlendMode b) => b switch
    {
        BlendMode.Additive => SDL_BlendMode.SDL_BLENDMODE_ADD,
        BlendMode.Multiply => _multiply,
        BlendMode.Opaque => _opaque,
        BlendMode.Premultiplied => SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED,
        _ => SDL_BlendMode.SDL_BLENDMODE_BLEND,
    };

    // ----- read-back and present -----

    /// <summary>Reads pixels of the current target (the whole target, or a rectangle of it).</summary>
    public PixelImage ReadPixels(PixelRect? rect = null)
    {
        Flush();
        SDL_Surface* s;
        if (rect is { } r)
        {
            var sr = new SDL_Rect { x = r.X, y = r.Y, w = r.Width, h = r.Height };
            s = SDL_RenderReadPixels(_handle, &sr);
        }
        else
        {
            s = SDL_RenderReadPixels(_handle, null);
        }
        if (s == null) throw new SdlException("Read-back: " + SDL_GetError());
        try { return SdlImages.FromSurface(s); }
        finally { SDL_DestroySurface(s); }
    }

    /// <summary>Reads a render target's pixels, leaving the current target as it was.</summary>
    public PixelImage ReadTarget(Texture target)
    {
        var state = SaveState();
        SetRenderTarget(target);
        try { return ReadPixels(); }
        finally { RestoreState(state); }
    }

    /// <summary>Writes the current window frame to a PNG now (call after drawing, before <see cref="Present"/>).</summary>
    public void SaveScreenshot(string path)
    {
        var state = SaveState();
        SetRenderTarget(null);
        try { ReadPixels().SavePng(path); }
        finally { RestoreState(state); }
    }

    /// <summary>Writes a render target to a PNG.</summary>
    public void SaveTexture(Texture target, string path) =>
        (target.IsRenderTarget ? ReadTarget(target) : target.ReadPixels()).SavePng(path);

    /// <summary>Asks for the final frame to be written to <paramref name="path"/> at the next present.</summary>
    public void RequestScreenshot(string path) => _pendingScreenshot = path;

    public void Present()
    {
        if (_target is not null) SetRenderTarget(null);
        Flush();
        if (_pendingScreenshot is { } path)
        {
            _pendingScreenshot = null;
            try { SaveScreenshot(path); }
            catch (Exception e) { EngineLog.Main.Exception(e, "Screenshot"); }
        }
        SDL_RenderPresent(_handle);
    }

    public void Dispose()
    {
        if (_handle == null) return;
        foreach (var t in _textures.ToArray()) t.Dispose();
        SDL_DestroyRenderer(_handle);
        _handle = null;
        _window.AttachRenderer(null);
    }

    private static string ReadGpuName(string rendererName)
    {
        if (!rendererName.StartsWith("opengl", StringComparison.Ordinal)) return rendererName;
        // The renderer's GL context is current on this thread; GL_RENDERER names the GPU (llvmpipe when headless).
        var proc = SDL_GL_GetProcAddress("glGetString");
        if (proc == IntPtr.Zero) return rendererName;
        var glGetString = (delegate* unmanaged<uint, byte*>)proc;
        var s = glGetString(0x1F01);
        return s == null ? rendererName : Marshal.PtrToStringUTF8((IntPtr)s) ?? rendererName;
    }
}

/// <summary>A float rectangle: position and size.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
}
