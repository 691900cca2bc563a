/*
 * Draws short looping scenes of items in use and joins each into a GIF. All pairs a name with a
 * drawing that depends only on the canvas and the phase t, so any frame can be drawn on its own.
 * Gif calls that drawing once per frame over Backdrop, saves the frames through Banners.Png and
 * runs ImageMagick's convert on them. Scenes are composed from Figure, Pet and the icons of
 * ConsumableArt, and place themselves with fixed coordinates for a 160 pixel square with feet on
 * the Ground line.
 */
using System.Diagnostics;
using SkiaSharp;
using static Tools.ContentArt.Style;

namespace Tools.ContentArt;

/// <summary>
/// The guide's short animations, one per sold item, named as the catalogue's nameId: a little scene of the item in use,
/// drawn frame by frame and assembled into a looping GIF by ImageMagick (SkiaSharp encodes no GIF).
/// </summary>
public static class ConsumableGifArt
{
    /// <summary>
    /// The scenes hold coordinates written for this size, so changing it alone crops or strands
    /// them.
    /// </summary>
    public const int Size = 160;
    /// <summary>
    /// With the delay below, 16 frames of 0.08 seconds make a loop of 1.28 seconds. More frames
    /// make it smoother but also longer unless the delay shrinks.
    /// </summary>
    public const int FrameCount = 16;
    /// <summary>Each frame's delay in hundredths of a second, as the GIF format counts it.</summary>
    public const int DelayCentiseconds = 8;

    /// <summary>
    /// The line where feet rest, in pixels from the top. The grass begins 8 pixels above it, so
    /// figures stand on the lawn and not at its edge.
    /// </summary>
    private const float Ground = 128;

    /// <summary>
    /// Built once and shared by the scenes, which look up frames by name; those names must match
    /// the ones added in ConsumableArt.Icons.
    /// </summary>
    private static readonly Sheet Icons = ConsumableArt.Icons();

    /// <summary>Each animation's name and its drawing at the loop's phase t in [0, 1).</summary>
    public static IEnumerable<(string Name, Action<SKCanvas, float> Draw)> All() =>
    [
        ("scale_up", (c, t) => Grow(c, "scale_up", 1f + 0.4f * Wave(t))),
        ("scale_down", (c, t) => Grow(c, "scale_down", 1f - 0.3f * Wave(t))),
        ("dice", Dice),
        ("bottle", Bottle),
        ("smoke_bomb", SmokeBomb),
        ("firework", Firework),
        ("dance", Dance),
        ("ball", Ball),
        ("invisibility", Invisibility),
        ("pet_food", PetFood),
        ("snowball", Snowball),
    ];

    private static void Dice(SKCanvas c, float t)
    {
        Figure(c, 80, Ground, 1f, Blue);
        // Two full turns end at 720 degrees, so the die comes to rest upright. With 16 frames it
        // rolls in the first 12 and lies still in the last 4.
        var spin = t < 0.7f ? t / 0.7f * 720f : 720f;
        c.Save();
        c.Translate(80, 36);
        c.RotateDegrees(spin);
        RoundRect(c, -18, -18, 36, 36, 7, White);
        // While rolling, the face changes with t: at 0.5, 10 % 6 + 1 shows 5. At rest it is fixed
        // at 5, so the last frames hold one result.
        var face = t < 0.7f ? (int)(t * 20) % 6 + 1 : 5;
        foreach (var (x, y) in Pips(face)) Dot(c, x * 10, y * 10, 3.5f, Ink);
        c.Restore();
    }

    private static void Bottle(SKCanvas c, float t)
    {
        Figure(c, 34, Ground, 0.8f, Blue);
        Figure(c, 126, Ground, 0.8f, Pink);
        // Spins fast, slows and settles pointing at the figure on the right.
        var eased = 1f - (1f - t) * (1f - t);
        c.Save();
        c.Translate(80, 112);
        // Two turns and a quarter: the icon's neck points up, so the extra 90 degrees leaves it
        // pointing right. The shift by -32 that follows puts the middle of the 64 pixel icon on
        // the turning point.
        c.RotateDegrees(eased * (720f + 90f));
        c.Translate(-32, -32);
        Icons.DrawFrame("bottle", c);
        c.Restore();
    }

    private static void SmokeBomb(SKCanvas c, float t)
    {
        // The figure is gone from the halfway frame on, while the smoke is still spreading.
        if (t < 0.5f) Figure(c, 80, Ground, 1f, Blue);
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.PI / 3 + t;
            var r = 10 + 40 * t;
            // Three shades repeat over the six puffs. Alpha falls from 230 to about 100 in the
            // last frame, so the cloud thins but does not vanish before the loop restarts.
            var puff = Stone.Lighter(0.1f * (i % 3)).WithAlpha((byte)(230 * (1f - t * 0.6f)));
            Ellipse(c, 80 + MathF.Cos(a) * r, 100 + MathF.Sin(a) * r * 0.6f, 14 + 14 * t, 12 + 12 * t, puff, outline: false);
        }
    }

    private static void Firework(SKCanvas c, float t)
    {
        Figure(c, 80, Ground, 1f, Blue);
        // The rocket climbs from y = 90 to 30, the height where the burst is centred. The return
        // keeps the burst out of these frames.
        if (t < 0.35f)
        {
            var y = 90 - t / 0.35f * 60;
            Line(c, 80, y + 10, 80, y, Gold, 3);
            return;
        }
        // Rescales the rest of the loop to start at 0, so the burst opens from its smallest ring.
        var burst = (t - 0.35f) / 0.65f;
        SKColor[] colours = [Gold, Pink, Gem, Red, Purple, Light];
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.PI / 6;
            var r = 6 + 38 * burst;
            // The squared term pulls the sparks down faster as they age. The radius shrinks from
            // 4.8 but stays above 0.8. Six colours over twelve dots give opposite sparks the same
            // colour.
            Dot(c, 80 + MathF.Cos(a) * r, 30 + MathF.Sin(a) * r + 10 * burst * burst, 4 * (1.2f - burst), colours[i % colours.Length]);
        }
    }

    private static void Dance(SKCanvas c, float t)
    {
        // The absolute value gives four hops a loop, while the tilt below keeps its sign and gives
        // two full sways.
        var bob = MathF.Abs(MathF.Sin(t * MathF.PI * 4)) * 10;
        var tilt = MathF.Sin(t * MathF.PI * 4) * 12;
        foreach (var (x, colour, phase) in new[] { (40f, Blue, 0f), (80f, Pink, 1f), (120f, Leaf, 0f) })
        {
            c.Save();
            // The middle dancer uses 10 - bob and the opposite tilt, so it is up when its
            // neighbours are down. Moving to the feet before turning, and drawing the figure at
            // the origin, makes it lean about its feet.
            c.Translate(x, Ground - (phase == 0 ? bob : 10 - bob));
            c.RotateDegrees(phase == 0 ? tilt : -tilt);
            Figure(c, 0, 0, 0.75f, colour);
            c.Restore();
        }
        Dot(c, 80, 14, 8, Light);
    }

    private static void Ball(SKCanvas c, float t)
    {
        Figure(c, 26, Ground, 0.8f, Blue);
        Figure(c, 134, Ground, 0.8f, Pink);
        // Kicked across and back: two hops each way.
        var leg = t < 0.5f ? t * 2 : 2 - t * 2;
        var x = 46 + 68 * leg;
        var hop = MathF.Abs(MathF.Sin(leg * MathF.PI * 2)) * 50;
        // The shadow follows x but not the hop, which is what shows the ball's height.
        Shadow(c, x, Ground - 2, 10, 3);
        c.Save();
        // At half scale the icon is 32 pixels square, so the offsets of 16 and 32 centre it on x
        // and set its lower edge on the ground when hop is 0.
        c.Translate(x - 16, Ground - 32 - hop);
        c.Scale(0.5f);
        Icons.DrawFrame("ball", c);
        c.Restore();
    }

    private static void Invisibility(SKCanvas c, float t)
    {
        // The figure is drawn solid into a layer and faded as a whole on Restore. Fading each
        // shape instead would let the body show through the head. Alpha runs from 255 down to
        // about 76 at mid loop.
        using var fade = new SKPaint { Color = SKColors.White.WithAlpha((byte)(255 * (1f - 0.7f * Wave(t)))) };
        c.SaveLayer(fade);
        Figure(c, 80, Ground, 1f, Blue);
        c.Restore();
    }

    private static void PetFood(SKCanvas c, float t)
    {
        Figure(c, 50, Ground, 0.9f, Blue);
        if (t < 0.4f)
        {
            c.Save();
            c.Translate(96, 100);
            c.Scale(0.5f);
            Icons.DrawFrame("pet_food", c);
            c.Restore();
        }
        // Passing Wave only phases from 0 to 0.5 uses its rising half, so once the food is gone
        // the pet grows from 0.7 towards 1.2 and does not shrink again before the loop restarts.
        Pet(c, 112, Ground, 0.7f + 0.5f * (t < 0.4f ? 0 : Wave((t - 0.4f) / 0.6f * 0.5f)));
    }

    private static void Snowball(SKCanvas c, float t)
    {
        Figure(c, 28, Ground, 0.8f, Blue);
        Figure(c, 132, Ground, 0.8f, Pink);
        if (t < 0.6f)
        {
            var u = t / 0.6f;
            var x = 40 + 84 * u;
            // The flight is a parabola, starting and ending at y = 84 and peaking 40 pixels higher
            // at u = 0.5.
            var y = 84 - 40 * 4 * u * (1 - u);
            Ellipse(c, x, y, 8, 8, White);
        }
        else
        {
            var u = (t - 0.6f) / 0.4f;
            for (var i = 0; i < 8; i++)
            {
                var a = i * MathF.PI / 4;
                // The splash spreads to 20 pixels while its dots shrink from 5 to 1, so they stay
                // visible to the end.
                Dot(c, 132 + MathF.Cos(a) * 20 * u, 92 + MathF.Sin(a) * 20 * u, 4 * (1 - u) + 1, White);
            }
            Ellipse(c, 132, 70, 14, 6, White, outline: false);
        }
    }

    /// <summary>The animation as GIF bytes: frames drawn to PNG in a scratch folder, then joined by ImageMagick.</summary>
    public static byte[] Gif(Action<SKCanvas, float> draw)
    {
        // Each call gets its own new folder, so the fixed file names inside cannot collide between
        // runs.
        var folder = Directory.CreateTempSubdirectory("consumable-gif-");
        try
        {
            var frames = new List<string>();
            for (var i = 0; i < FrameCount; i++)
            {
                var file = Path.Combine(folder.FullName, $"f{i:D2}.png");
                File.WriteAllBytes(file, Banners.Png(Size, Size, c =>
                {
                    Backdrop(c);
                    // The phase stops at 15/16. Drawing t = 1 as well would repeat the first frame
                    // in the scenes that end where they began, and the loop would stutter.
                    draw(c, (float)i / FrameCount);
                }));
                frames.Add(file);
            }
            var output = Path.Combine(folder.FullName, "out.gif");
            // Shell execution must be off for the error stream to be redirected. The argument list
            // passes each path as one argument, so spaces in the temp path need no quoting.
            var start = new ProcessStartInfo("convert") { RedirectStandardError = true, UseShellExecute = false };
            // These settings come before the frames because convert applies them to the images
            // read after them; a loop count of 0 repeats forever.
            foreach (var a in new[] { "-delay", DelayCentiseconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "-loop", "0" }) start.ArgumentList.Add(a);
            foreach (var f in frames) start.ArgumentList.Add(f);
            start.ArgumentList.Add(output);
            Process? process;
            // Start throws Win32Exception when the program cannot be launched, for example when it
            // is not installed; the message then tells the user what to install.
            try { process = Process.Start(start); }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new InvalidOperationException("ImageMagick's convert is needed to assemble the guide's GIFs (tools/setup.sh installs it).", e);
            }
            using (process ?? throw new InvalidOperationException("convert did not start."))
            {
                // The error text is read to its end before waiting. Waiting first could hang, with
                // convert blocked on a full pipe and this process blocked on convert.
                var error = process.StandardError.ReadToEnd();
                process.WaitForExit();
                if (process.ExitCode != 0) throw new InvalidOperationException("convert failed: " + error);
            }
            // The bytes are in memory before the finally block removes the folder, which happens
            // on failure too.
            return File.ReadAllBytes(output);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>0 at the loop's ends, 1 at its middle, easing both ways.</summary>
    private static float Wave(float t) => (1f - MathF.Cos(t * MathF.PI * 2)) / 2f;

    private static void Backdrop(SKCanvas c)
    {
        // Opaque, so every frame replaces the last whole and no disposal method matters.
        c.Clear(Water.Lighter(0.55f));
        using var grass = new SKPaint { Color = Grass };
        c.DrawRect(0, Ground - 8, Size, Size - Ground + 8, grass);
    }

    private static void Grow(SKCanvas c, string potion, float scale)
    {
        c.Save();
        c.Translate(8, 8);
        c.Scale(0.6f);
        Icons.DrawFrame(potion, c);
        c.Restore();
        // Only the figure takes the scale; the potion stays the same size in the corner as a
        // reference. The feet stay on the ground, since Figure measures upwards from them.
        Figure(c, 86, Ground, scale, Blue);
    }

    /// <summary>A plain park visitor standing on (x, baseY): body, head and eyes.</summary>
    internal static void Figure(SKCanvas c, float x, float baseY, float scale, SKColor shirt)
    {
        // Every offset is multiplied by scale and measured from the feet, so resizing never lifts
        // the figure. Its top is 74 * scale above baseY. The head is drawn after the body and
        // covers the overlap at the neck.
        Shadow(c, x, baseY, 16 * scale, 4 * scale);
        RoundRect(c, x - 14 * scale, baseY - 44 * scale, 28 * scale, 44 * scale, 10 * scale, shirt);
        Ellipse(c, x, baseY - 58 * scale, 16 * scale, 16 * scale, Sand);
        Dot(c, x - 5 * scale, baseY - 60 * scale, 2.2f * scale, Ink);
        Dot(c, x + 5 * scale, baseY - 60 * scale, 2.2f * scale, Ink);
    }

    private static void Pet(SKCanvas c, float x, float baseY, float scale)
    {
        Shadow(c, x, baseY, 14 * scale, 3 * scale);
        Ellipse(c, x, baseY - 14 * scale, 18 * scale, 14 * scale, Wood);
        // The ears mirror each other about x and are drawn over the body, so their lower corners
        // blend into the head.
        Poly(c, WoodDark, (x - 14 * scale, baseY - 22 * scale), (x - 8 * scale, baseY - 36 * scale), (x - 2 * scale, baseY - 24 * scale));
        Poly(c, WoodDark, (x + 2 * scale, baseY - 24 * scale), (x + 8 * scale, baseY - 36 * scale), (x + 14 * scale, baseY - 22 * scale));
        Dot(c, x - 6 * scale, baseY - 16 * scale, 2f * scale, Ink);
        Dot(c, x + 6 * scale, baseY - 16 * scale, 2f * scale, Ink);
    }

    /// <summary>A die face's pips on a grid of -1..1.</summary>
    private static (int X, int Y)[] Pips(int face) => face switch
    {
        1 => [(0, 0)],
        2 => [(-1, -1), (1, 1)],
        3 => [(-1, -1), (0, 0), (1, 1)],
        4 => [(-1, -1), (1, -1), (-1, 1), (1, 1)],
        5 => [(-1, -1), (1, -1), (0, 0), (-1, 1), (1, 1)],
        _ => [(-1, -1), (1, -1), (-1, 0), (1, 0), (-1, 1), (1, 1)],
    };
}
