using Platform.Core.Logging;
using SDL;
using static SDL.SDL3;

namespace Platform.Engine.Rendering;

/// <summary>
/// A GPU texture owned by a <see cref="Renderer"/>, RGBA8, one mip level. Plain textures keep a CPU-side copy
/// for pixel reads and writes (<see cref="Apply"/> uploads it); render targets read back from the GPU.
/// </summary>
public sealed unsafe class Texture : IDisposable
{
    private static int _mipBiasWarned;
    private FilterMode _filter;
    private SDL_Texture* _handle;

    internal Texture(Renderer owner, SDL_Texture* handle, int width, int height, string name, bool isRenderTarget, PixelImage? cpu)
    {
        Owner = owner;
        _handle = handle;
        Width = width;
        Height = height;
        Name = name;
        IsRenderTarget = isRenderTarget;
        CpuCopy = cpu;
        Filter = FilterMode.Linear;
    }

    public Renderer Owner { get; }
    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public bool IsRenderTarget { get; }
    public bool IsDisposed => _handle == null;

    /// <summary>Mipmaps are not generated: always one level.</summary>
    public int MipmapCount => 1;

    /// <summary>Mipmap bias is not supported; setting it is logged once and ignored.</summary>
    public float MipMapBias
    {
        get => 0f;
        set
        {
            if (Interlocked.Exchange(ref _mipBiasWarned, 1) == 0) EngineLog.Main.Warning("Texture mipmap bias is not supported; ignored.");
        }
    }

    /// <summary>How the texture repeats outside 0..1 texture coordinates; applied per draw batch.</summary>
    public WrapMode Wrap { get; set; }

    public FilterMode Filter
    {
        get => _filter;
        set
        {
            _filter = value;
            if (_handle != null)
                SDL_SetTextureScaleMode(_handle, value == FilterMode.Nearest ? SDL_ScaleMode.SDL_SCALEMODE_NEAREST : SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        }
    }

    /// <summary>The CPU-side pixels of a plain texture (null for render targets).</summary>
    public PixelImage? CpuCopy { get; private set; }

    internal SDL_Texture* Handle => _handle;

    public Rgba32 GetPixel(int x, int y) => RequireCpu().GetPixel(x, y);

    /// <summary>Writes the CPU copy; call <see cref="Apply"/> to upload.</summary>
    public void SetPixel(int x, int y, Rgba32 c) => RequireCpu().SetPixel(x, y, c);

    public void SetPixels(ReadOnlySpan<Rgba32> pixels)
    {
        var cpu = RequireCpu();
        if (pixels.Length != cpu.Pixels.Length) throw new ArgumentException("Pixel count does not match the texture size.", nameof(pixels));
        pixels.CopyTo(cpu.Pixels);
    }

    /// <summary>Uploads the CPU copy to the GPU.</summary>
    public void Apply()
    {
        var cpu = RequireCpu();
        Owner.Upload(this, cpu);
    }

    /// <summary>Uploads one rectangle of the CPU copy (a glyph atlas adds small cells to a large page).</summary>
    public void Apply(PixelRect rect)
    {
        var cpu = RequireCpu();
        Owner.Upload(this, cpu, rect);
    }

    /// <summary>The pixels now: the CPU copy of a plain texture, a GPU read-back of a render target.</summary>
    public PixelImage ReadPixels() => IsRenderTarget ? Owner.ReadTarget(this) : RequireCpu().Clone();

    private PixelImage RequireCpu()
    {
        ObjectDisposedException.ThrowIf(_handle == null, this);
        return CpuCopy ?? throw new InvalidOperationException($"Texture '{Name}' is a render target; read it with ReadPixels and write it by drawing or by WritePixels.");
    }

    /// <summary>Replaces every pixel of a render target (CPU stamping); a plain texture updates its copy too.</summary>
    public void WritePixels(PixelImage image)
    {
        if (image.Width != Width || image.Height != Height) throw new ArgumentException("Image size does not match the texture.", nameof(image));
        if (CpuCopy is not null) image.Pixels.CopyTo(CpuCopy.Pixels, 0);
        Owner.Upload(this, image);
    }

    public void Dispose()
    {
        if (_handle == null) return;
        Owner.ForgetTexture(this);
        SDL_DestroyTexture(_handle);
        _handle = null;
        CpuCopy = null;
    }
}
