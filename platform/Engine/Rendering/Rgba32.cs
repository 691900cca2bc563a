using System.Numerics;
using System.Runtime.InteropServices;

namespace Platform.Engine.Rendering;

/// <summary>One 8-bit RGBA pixel, laid out R, G, B, A in memory (SDL's RGBA32).</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct Rgba32(byte R, byte G, byte B, byte A)
{
    public static readonly Rgba32 Transparent = new(0, 0, 0, 0);
    public static readonly Rgba32 White = new(255, 255, 255, 255);
    public static readonly Rgba32 Black = new(0, 0, 0, 255);

    public Vector4 ToVector4() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    public static Rgba32 FromVector4(Vector4 c) => new(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}

/// <summary>An integer rectangle in pixels.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>One vertex of a draw: position in target pixels, colour (straight alpha, 0..1) and texture coordinate.
/// Same layout as SDL's vertex, so batches go to SDL without copying.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vertex2D(Vector2 position, Vector4 color, Vector2 uv)
{
    public Vector2 Position = position;
    public Vector4 Color = color;
    public Vector2 Uv = uv;
}

public enum BlendMode
{
    /// <summary>Straight-alpha blending (the default).</summary>
    Alpha,
    /// <summary>Source times its alpha added to the target (lights, glows).</summary>
    Additive,
    /// <summary>Target multiplied by the source colour, weighted by source alpha (tints, night).</summary>
    Multiply,
    /// <summary>Source replaces the target, alpha included.</summary>
    Opaque,
    /// <summary>Premultiplied-alpha source over the target.</summary>
    Premultiplied,
}

public enum FilterMode
{
    Nearest,
    Linear,
}

public enum WrapMode
{
    Clamp,
    Repeat,
}
