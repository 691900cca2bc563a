/*
 * Paints the demo's images pixel by pixel from plain arithmetic. The methods share no state, and
 * each returns a new PixelImage with row 0 at the top. The image sizes are repeated in the demo's
 * PixelRect and sprite sheet values, so a change of size here needs the same change there.
 */
using Platform.Engine.Rendering;

namespace EngineDemo;

/// <summary>Procedural pixel art, so the demo needs no asset files.</summary>
internal static class Art
{
    public static PixelImage Tiles()
    {
        // Two 32 px tiles side by side: grass and paving.
        var img = new PixelImage(64, 32);
        // The fixed seed gives the same grain on each run, which keeps screenshots comparable.
        var rng = new Random(7);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 64; x++)
            {
                Rgba32 c;
                if (x < 32)
                {
                    // n is 0 to 23, so the grass runs from (60, 140, 60) to (83, 163, 71), well
                    // inside a byte.
                    int n = rng.Next(24);
                    c = new Rgba32((byte)(60 + n), (byte)(140 + n), (byte)(60 + n / 2), 255);
                }
                else
                {
                    int lx = x - 32;
                    // Joints fall on columns and rows 0 and 16, which makes four slabs per tile.
                    // The far edges have none, because the neighbouring tile brings its own at 0;
                    // a joint there too would look double.
                    bool joint = lx % 16 == 0 || y % 16 == 0;
                    int n = rng.Next(12);
                    c = joint ? new Rgba32(120, 110, 100, 255) : new Rgba32((byte)(190 + n), (byte)(175 + n), (byte)(150 + n), 255);
                }
                img.SetPixel(x, y, c);
            }
        return img;
    }

    public static PixelImage Tree()
    {
        var img = new PixelImage(64, 96);
        for (int y = 0; y < 96; y++)
            for (int x = 0; x < 64; x++)
            {
                float dx = x - 32, dy = y - 34;
                Rgba32 c = Rgba32.Transparent;
                // The trunk is set first and the crown overwrites it. The crown reaches down to
                // row 63, so the trunk shows from row 64 although it starts at 56.
                if (y >= 56 && x >= 27 && x < 37) c = new Rgba32(110, 70, 40, 255);
                if (dx * dx + dy * dy < 30 * 30)
                {
                    // Lights the crown from the upper left: dx + dy of -42 gives shade 65 and
                    // green 175, while +42 at the lower right gives shade 14 and green 124.
                    int shade = (int)(40 - (dx + dy) * 0.6f);
                    c = new Rgba32((byte)Math.Clamp(30 + shade / 2, 0, 255), (byte)Math.Clamp(110 + shade, 0, 255), (byte)Math.Clamp(40 + shade / 3, 0, 255), 255);
                }
                img.SetPixel(x, y, c);
            }
        return img;
    }

    /// <summary>A body (torso and head) and a leg, for a two-part walker rig.</summary>
    public static PixelImage Body(Rgba32 shirt)
    {
        var img = new PixelImage(32, 48);
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 32; x++)
            {
                float hx = x - 16, hy = y - 10;
                Rgba32 c = Rgba32.Transparent;
                // Order matters from here on, as a later test overwrites an earlier one: the skin
                // disc, its top rows as hair, the eye, then the shirt.
                if (hx * hx + hy * hy < 81) c = new Rgba32(240, 200, 160, 255);
                if (hx * hx + hy * hy < 81 && y < 6) c = new Rgba32(60, 40, 30, 255);
                if (x == 12 && y == 10) c = Rgba32.Black; // eye (faces left)
                if (y >= 19 && y < 40 && x >= 7 && x < 25) c = shirt;
                img.SetPixel(x, y, c);
            }
        return img;
    }

    public static PixelImage Leg()
    {
        var img = new PixelImage(8, 16);
        img.Fill(new Rgba32(50, 60, 110, 255));
        return img;
    }

    public static PixelImage Lamp()
    {
        var img = new PixelImage(12, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 12; x++)
                img.SetPixel(x, y, y < 10 ? new Rgba32(255, 240, 180, 255) : (x >= 4 && x < 8 ? new Rgba32(50, 50, 60, 255) : Rgba32.Transparent));
        return img;
    }

    public static PixelImage Star()
    {
        var img = new PixelImage(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float dx = x - 31.5f, dy = y - 31.5f;
                float a = MathF.Atan2(dy, dx);
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // cos(5a) peaks five times per turn, which makes the five points. The edge swings
                // between 8 and 28 pixels from the centre, so the tips stay inside the 64 pixel
                // image.
                float edge = 18 + 10 * MathF.Cos(5 * a);
                img.SetPixel(x, y, r < edge ? new Rgba32(255, (byte)(200 - r * 2), 40, 255) : Rgba32.Transparent);
            }
        return img;
    }

    public static PixelImage Ball()
    {
        var img = new PixelImage(24, 24);
        for (int y = 0; y < 24; y++)
            for (int x = 0; x < 24; x++)
            {
                float dx = x - 11.5f, dy = y - 11.5f;
                bool inside = dx * dx + dy * dy < 11.5f * 11.5f;
                // Integer division cuts the image into 6 pixel squares, light where the sum is
                // even: (6, 6) gives 1 + 1 and is light, (12, 6) gives 2 + 1 and is dark.
                bool patch = ((x / 6) + (y / 6)) % 2 == 0;
                img.SetPixel(x, y, inside ? (patch ? new Rgba32(245, 245, 245, 255) : new Rgba32(30, 30, 30, 255)) : Rgba32.Transparent);
            }
        return img;
    }
}
