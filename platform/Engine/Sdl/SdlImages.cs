/*
 * Converts between PNG bytes and PixelImage through native SDL surfaces. Decoding loads a surface
 * from memory and passes it to FromSurface, which brings it to RGBA32 and lets CopyRows copy the
 * pixels into managed memory. Encoding wraps the image's pixels in a surface and saves it to a
 * growing memory stream. Native objects are released in finally blocks, so a throw doesn't leak
 * them.
 */
using System.Runtime.InteropServices;
using Platform.Engine.Rendering;
using SDL;
using static SDL.SDL3;

namespace Platform.Engine.Sdl;

/// <summary>PNG through SDL's own loader and writer, and surface copies. Surfaces need no subsystem.</summary>
internal static unsafe class SdlImages
{
    public static PixelImage DecodePng(ReadOnlySpan<byte> data)
    {
        // The stream reads the caller's bytes in place, so they must stay pinned until decoding
        // ends. An empty span pins to a null pointer, which SDL refuses.
        fixed (byte* p = data)
        {
            var io = SDL_IOFromConstMem((IntPtr)p, (UIntPtr)data.Length);
            if (io == null) throw new ImageDecodeException("PNG: " + SDL_GetError());
            // The true argument makes SDL close the stream, on failure as well, so it must not be
            // closed again here.
            var surface = SDL_LoadPNG_IO(io, true);
            if (surface == null) throw new ImageDecodeException("PNG decode failed: " + SDL_GetError());
            try { return FromSurface(surface); }
            finally { SDL_DestroySurface(surface); }
        }
    }

    public static byte[] EncodePng(PixelImage image)
    {
        fixed (Rgba32* px = image.Pixels)
        {
            // The surface borrows the pinned pixels without copying; destroying it leaves them
            // alone.
            var surface = SDL_CreateSurfaceFrom(image.Width, image.Height, SDL_PIXELFORMAT_RGBA32, (IntPtr)px, image.Width * 4);
            if (surface == null) throw new SdlException("Surface: " + SDL_GetError());
            var io = SDL_IOFromDynamicMem();
            try
            {
                if (io == null) throw new SdlException("Memory stream: " + SDL_GetError());
                // False keeps the stream open, because its buffer is still to be read.
                if (!SDL_SavePNG_IO(surface, io, false)) throw new SdlException("PNG encode failed: " + SDL_GetError());
                // After the save the stream position stands at the end of the written data, which
                // gives the length.
                long size = SDL_TellIO(io);
                var mem = SDL_GetPointerProperty(SDL_GetIOProperties(io), SDL_PROP_IOSTREAM_DYNAMIC_MEMORY_POINTER, IntPtr.Zero);
                if (mem == IntPtr.Zero || size <= 0) throw new SdlException("PNG encode produced no data.");
                var bytes = new byte[size];
                // The buffer belongs to the stream and goes away when it is closed, so it is
                // copied out before the finally block runs.
                Marshal.Copy(mem, bytes, 0, (int)size);
                return bytes;
            }
            finally
            {
                if (io != null) SDL_CloseIO(io);
                SDL_DestroySurface(surface);
            }
        }
    }

    /// <summary>Copies any surface into a new RGBA8 image (converting when its format differs).</summary>
    public static PixelImage FromSurface(SDL_Surface* surface)
    {
        SDL_Surface* rgba = surface;
        // Tracks ownership: a converted copy is destroyed here, while the surface passed in stays
        // the caller's to release.
        bool converted = false;
        if (surface->format != SDL_PIXELFORMAT_RGBA32)
        {
            rgba = SDL_ConvertSurface(surface, SDL_PIXELFORMAT_RGBA32);
            if (rgba == null) throw new ImageDecodeException("Surface conversion failed: " + SDL_GetError());
            converted = true;
        }
        try
        {
            ImageCodecs.CheckSize(rgba->w, rgba->h);
            var image = new PixelImage(rgba->w, rgba->h);
            CopyRows(rgba, image);
            return image;
        }
        finally
        {
            if (converted) SDL_DestroySurface(rgba);
        }
    }

    private static void CopyRows(SDL_Surface* s, PixelImage image)
    {
        bool locked = SDL_MUSTLOCK(s) && SDL_LockSurface(s);
        try
        {
            int rowBytes = image.Width * 4;
            var dst = image.AsBytes();
            for (int y = 0; y < image.Height; y++)
            {
                // Rows can carry padding, so source steps use pitch and target steps use rowBytes.
                // At width 3 and pitch 16, row 2 is read from byte 32 and written to byte 24.
                var src = new ReadOnlySpan<byte>((byte*)s->pixels + (long)y * s->pitch, rowBytes);
                src.CopyTo(dst.Slice(y * rowBytes, rowBytes));
            }
        }
        finally
        {
            if (locked) SDL_UnlockSurface(s);
        }
    }
}
