/*
 * Draws the park's ground tiles, scenery, station, map tickets, festival props, mounts, pets and
 * auras. Each public method that returns a Sheet starts a new one and adds named pictures to it,
 * giving a size in pixels, a callback that paints on a canvas and, for most, a pivot. The
 * callbacks paint back to front with the Style helpers, so the order of the calls decides what
 * hides what. Canvas y grows downwards, while the pivot's second number counts up from the bottom
 * edge as a share of the height. Random details come from fixed seeds, so a repeated run places
 * them alike.
 */
using SkiaSharp;
using static Tools.ContentArt.Style;

namespace Tools.ContentArt;

/// <summary>Park furniture, companions and effects.</summary>
public static class Props
{
    /// <summary>
    /// Scatter positions are picked before the tiles are added, and both grass tiles use the same
    /// tufts. They differ in colour and lean: the tip goes 2 px left on grass and 2 px right on
    /// grass_dark.
    /// </summary>
    public static Sheet Tiles()
    {
        // Both arrays below draw from this one generator in turn, so changing the number of tufts
        // or their ranges also changes the pebbles.
        var rng = new Random(11);
        // ToArray runs the query here; left lazy, it would pull new numbers at each pass and the
        // two grass tiles would no longer match. Next leaves out its upper bound, so x and y run
        // from 6 to 93 and a blade 6 px tall stays inside the tile.
        var tufts = Enumerable.Range(0, 14).Select(_ => (rng.Next(6, 94), rng.Next(6, 94))).ToArray();
        // The radius is 2 or 3, never 4. Centres run from 8 to 91, so even the larger pebbles keep
        // clear of the tile's edge.
        var pebbles = Enumerable.Range(0, 8).Select(_ => (rng.Next(8, 92), rng.Next(8, 92), rng.Next(2, 4))).ToArray();
        return new Sheet("tiles")
            .Add("grass", 100, 100, c =>
            {
                // Clear fills the canvas to its corners with no outline, so tiles laid side by
                // side show no border.
                c.Clear(Grass);
                foreach (var (x, y) in tufts) Line(c, x, y, x - 2, y - 6, GrassDark, 2);
            }, 0.5f, 0.5f)
            .Add("grass_dark", 100, 100, c =>
            {
                c.Clear(GrassDark);
                foreach (var (x, y) in tufts) Line(c, x, y, x + 2, y - 6, Grass.Darker(0.3f), 2);
            }, 0.5f, 0.5f)
            .Add("path", 100, 100, c =>
            {
                c.Clear(Sand);
                foreach (var (x, y, r) in pebbles) Dot(c, x, y, r, SandDark);
            }, 0.5f, 0.5f);
    }

    /// <summary>
    /// Standing props keep their pivot close to where they touch the ground. The bench's 0.1 of 110
    /// px is 11 px up, or y 99, and its legs end at y 100. After changing a canvas height or moving
    /// the feet, work the pivot out again or the prop will float or sink.
    /// </summary>
    public static Sheet Park()
    {
        var sheet = new Sheet("park");
        sheet.Add("tree", 200, 260, c =>
        {
            Shadow(c, 100, 246, 50, 10);
            RoundRect(c, 88, 150, 24, 100, 8, Wood);
            // The crown is painted after the trunk: its lowest ellipse reaches y 185 (140 + 50 *
            // 0.9) and hides the trunk's top end at 150.
            foreach (var (x, y, r) in new[] { (70, 120, 48), (130, 120, 48), (100, 80, 60), (100, 140, 50) }) Ellipse(c, x, y, r, r * 0.9f, Leaf);
            foreach (var (x, y, r) in new[] { (82, 64, 16), (60, 108, 10), (120, 92, 12) }) Ellipse(c, x, y, r, r * 0.8f, LeafLight, outline: false);
        }, 0.5f, 0.04f);
        sheet.Add("bench", 200, 110, c =>
        {
            Shadow(c, 100, 100, 90, 8);
            RoundRect(c, 20, 60, 12, 40, 3, Metal);
            RoundRect(c, 168, 60, 12, 40, 3, Metal);
            RoundRect(c, 10, 18, 180, 18, 5, Wood);
            RoundRect(c, 10, 50, 180, 20, 5, Wood.Lighter(0.1f));
        }, 0.5f, 0.1f);
        sheet.Add("table", 180, 180, c =>
        {
            Shadow(c, 90, 160, 70, 14);
            RoundRect(c, 80, 90, 20, 70, 5, WoodDark);
            Ellipse(c, 90, 80, 80, 50, Wood);
            Ellipse(c, 70, 68, 30, 12, Wood.Lighter(0.3f), outline: false);
        }, 0.5f, 0.12f);
        sheet.Add("stool", 70, 60, c =>
        {
            Shadow(c, 35, 52, 26, 6);
            RoundRect(c, 29, 26, 12, 28, 3, WoodDark);
            Ellipse(c, 35, 22, 28, 13, Wood);
        }, 0.5f, 0.1f);
        // The musical chair: a red seat with a backrest, seen from the front.
        sheet.Add("chair", 80, 120, c =>
        {
            Shadow(c, 40, 112, 30, 6);
            RoundRect(c, 14, 70, 8, 44, 3, Metal);
            RoundRect(c, 58, 70, 8, 44, 3, Metal);
            RoundRect(c, 12, 8, 56, 50, 10, Red);
            RoundRect(c, 6, 56, 68, 18, 6, Red.Darker(0.15f));
        }, 0.5f, 0.06f);
        sheet.Add("fountain", 280, 220, c =>
        {
            Shadow(c, 140, 196, 128, 18);
            Ellipse(c, 140, 150, 130, 56, Stone);
            // The water is smaller than the stone and sits 8 px higher, so the rim shows 22 px at
            // the front (206 - 184) but 6 px at the back (100 - 94), which makes the basin look
            // seen from above.
            Ellipse(c, 140, 142, 110, 42, Water);
            RoundRect(c, 126, 60, 28, 84, 8, Stone);
            Ellipse(c, 140, 62, 44, 16, Stone.Lighter(0.1f));
            Ellipse(c, 120, 136, 30, 8, Water.Lighter(0.5f), outline: false);
        }, 0.5f, 0.1f);
        sheet.Add("water_drop", 16, 16, c => Ellipse(c, 8, 8, 5, 6, Water.Lighter(0.3f)), 0.5f, 0.5f);
        sheet.Add("lamp", 60, 220, c =>
        {
            Shadow(c, 30, 208, 18, 5);
            RoundRect(c, 24, 50, 12, 160, 4, Metal);
            RoundRect(c, 12, 198, 36, 12, 4, Metal.Darker(0.2f));
            RoundRect(c, 10, 14, 40, 44, 10, Light);
            Poly(c, Metal, (6, 18), (30, 2), (54, 18));
        }, 0.5f, 0.05f);
        sheet.Add("lamp_glow", 128, 128, c =>
        {
            // The gradient's radius equals the circle's, so the light has faded to nothing where
            // the circle ends. Change both 62s together, or a hard edge appears.
            using var g = SKShader.CreateRadialGradient(new SKPoint(64, 64), 62, [Light.WithAlpha(200), Light.WithAlpha(0)], SKShaderTileMode.Clamp);
            using var p = new SKPaint { Shader = g, IsAntialias = true };
            c.DrawCircle(64, 64, 62, p);
        }, 0.5f, 0.5f);
        sheet.Add("flowerbed", 160, 90, c =>
        {
            Shadow(c, 80, 76, 72, 10);
            Ellipse(c, 80, 56, 74, 28, WoodDark);
            Ellipse(c, 80, 50, 66, 22, GrassDark);
            // Created inside the callback, so each run of it starts again from the same seed.
            // Flower centres fall within x 30 to 129 and y 40 to 59, and the four colours take
            // turns, three flowers each.
            var rng = new Random(5);
            for (var i = 0; i < 12; i++)
                Ellipse(c, 30 + rng.Next(100), 40 + rng.Next(20), 6, 6, new[] { Pink, Gold, White, Purple }[i % 4]);
        }, 0.5f, 0.15f);
        sheet.Add("hedge", 200, 100, c =>
        {
            Shadow(c, 100, 90, 92, 8);
            RoundRect(c, 6, 20, 188, 70, 30, Leaf.Darker(0.1f));
            foreach (var x in new[] { 40, 90, 140 }) Ellipse(c, x, 36, 12, 7, LeafLight, outline: false);
        }, 0.5f, 0.1f);
        return sheet;
    }

    /// <summary>The train station at the west of the park: track, platform, station house, buffer stop and the shuttle train.</summary>
    public static Sheet Station()
    {
        var sheet = new Sheet("station");
        // One 3-unit length of track; its sleepers sit at whole steps, so lengths laid end to end join without a seam.
        sheet.Add("rails", 300, 60, c =>
        {
            c.Clear(SandDark.Darker(0.1f));
            // Ten sleepers, each 22 px wide with 4 px free on both sides of its 30 px step. The
            // gap across a join is therefore 8 px, the same as between two sleepers of one length.
            for (var x = 0; x < 300; x += 30) RoundRect(c, x + 4, 6, 22, 48, 3, WoodDark, outline: false);
            foreach (var y in new[] { 16, 40 })
            {
                // Without anti-aliasing the rail's ends and edges stay solid, so no paler column
                // of pixels shows where two lengths meet.
                using var p = new SKPaint { Color = Metal.Lighter(0.25f), IsAntialias = false };
                c.DrawRect(0, y, 300, 6, p);
                using var shine = new SKPaint { Color = Stone.Lighter(0.4f), IsAntialias = false };
                c.DrawRect(0, y, 300, 2, shine);
            }
        }, 0.5f, 0.5f);
        // The paved platform beside the track: the stretch a player stands on to buy a ticket, with its safety line.
        // The ring where the ticket is bought sits 30 px east of the middle, over the station area.
        sheet.Add("platform", 600, 260, c =>
        {
            // The pivot of 1 lies on the top edge, so the platform extends downwards from the
            // point where it is placed.
            RoundRect(c, 2, 10, 596, 248, 10, Stone.Lighter(0.2f));
            // The paving joints come before the gold line, which then covers their upper ends at y
            // 30.
            for (var x = 40; x < 600; x += 70) Line(c, x, 30, x, 254, Stone.Darker(0.08f), 2);
            for (var y = 80; y < 260; y += 60) Line(c, 6, y, 594, y, Stone.Darker(0.08f), 2);
            RoundRect(c, 2, 2, 596, 26, 6, Stone.Darker(0.05f));
            RoundRect(c, 8, 30, 584, 8, 3, Gold, outline: false);
            using var ring = new SKPaint { Color = Gold.WithAlpha(200), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6 };
            // The oval's centre is (330, 180): halfway from 210 to 450 is 330, against the
            // canvas's middle of 300. Move both x values together to keep its width of 240.
            c.DrawOval(new SKRect(210, 120, 450, 240), ring);
        }, 0.5f, 1f);
        sheet.Add("house", 260, 240, c =>
        {
            Shadow(c, 130, 232, 124, 10);
            RoundRect(c, 20, 70, 220, 164, 6, Red.Darker(0.25f));
            // The courses run across the whole wall, seven lines from y 90 to 222. The door,
            // windows and clock painted later cover the parts that would cross them.
            for (var y = 90; y < 230; y += 22) Line(c, 24, y, 236, y, Red.Darker(0.4f), 1.5f);
            Poly(c, Metal.Lighter(0.15f), (4, 76), (40, 26), (220, 26), (256, 76));
            RoundRect(c, 100, 150, 60, 84, 6, WoodDark);
            foreach (var x in new[] { 40, 180 }) { RoundRect(c, x, 112, 40, 44, 4, Water.Lighter(0.35f)); Line(c, x + 20, 114, x + 20, 154, White, 3); }
            // The sign: a little engine, read the same in any language.
            RoundRect(c, 86, 38, 88, 40, 8, White);
            RoundRect(c, 100, 52, 44, 18, 4, Blue);
            RoundRect(c, 136, 44, 16, 26, 3, Blue.Darker(0.2f));
            foreach (var x in new[] { 110, 134 }) Dot(c, x, 72, 5, Ink);
            // The clock over the door.
            Ellipse(c, 130, 128, 14, 14, White);
            // The long hand points up 11 px and the short one right 7 px, so the clock shows
            // three.
            Line(c, 130, 128, 130, 119, Ink, 2);
            Line(c, 130, 128, 137, 128, Ink, 2);
        }, 0.5f, 0.04f);
        sheet.Add("buffer", 70, 90, c =>
        {
            Shadow(c, 35, 84, 30, 5);
            RoundRect(c, 8, 30, 54, 54, 6, Red);
            // Three stripes start at x 14, 30 and 46, each leaning 10 px right. The last ends at
            // 56, inside the board's right edge at 62.
            for (var x = 14; x < 60; x += 16) Line(c, x, 34, x + 10, 80, White, 5);
            RoundRect(c, 4, 20, 62, 16, 5, Metal);
        }, 0.5f, 0.06f);
        // Engine at the west end, one coach behind: it leaves westwards and backs in again.
        sheet.Add("train", 460, 160, c =>
        {
            Shadow(c, 230, 150, 220, 10);
            // Wheels go first so that the bodies hide their tops: a wheel spans y 119 to 153 and
            // both bodies end at 134.
            foreach (var x in new[] { 40, 90, 150, 290, 350, 410 }) { Ellipse(c, x, 136, 17, 17, Metal); Dot(c, x, 136, 5, Stone); }
            RoundRect(c, 10, 60, 200, 74, 14, Blue);
            RoundRect(c, 130, 20, 80, 114, 10, Blue.Darker(0.15f));
            RoundRect(c, 146, 34, 48, 36, 6, Water.Lighter(0.4f));
            RoundRect(c, 40, 24, 28, 40, 4, Metal);
            RoundRect(c, 34, 16, 40, 12, 4, Metal.Darker(0.2f));
            Ellipse(c, 14, 100, 10, 14, Light);
            RoundRect(c, 6, 118, 208, 10, 4, Gold, outline: false);
            RoundRect(c, 222, 40, 232, 94, 12, Red);
            RoundRect(c, 222, 30, 232, 20, 8, Red.Darker(0.2f));
            foreach (var x in new[] { 240, 292, 344, 396 }) RoundRect(c, x, 58, 40, 34, 5, Water.Lighter(0.4f));
            RoundRect(c, 226, 112, 224, 8, 3, White, outline: false);
            // The coupling runs from x 206 to 228, bridging the gap between the engine's end at
            // 210 and the coach's start at 222.
            RoundRect(c, 206, 100, 22, 10, 3, Metal, outline: false);
        }, 0.5f, 0.06f);
        return sheet;
    }

    /// <summary>Each map variant's ticket picture and ticket background.</summary>
    public static Sheet Maps()
    {
        var sheet = new Sheet("maps");
        sheet.Add("park_ticket", 160, 120, c =>
        {
            RoundRect(c, 4, 4, 152, 112, 14, Grass);
            Ellipse(c, 80, 82, 54, 20, Stone);
            Ellipse(c, 80, 78, 44, 14, Water);
            RoundRect(c, 74, 36, 12, 44, 4, Stone);
            // The two trees stand 54 px either side of the middle at 80. The trunk is 8 px wide,
            // so x - 4 centres it under its crown.
            foreach (var x in new[] { 26, 134 }) { RoundRect(c, x - 4, 50, 8, 40, 3, Wood); Ellipse(c, x, 40, 20, 18, Leaf); }
        }, 0.5f, 0.5f);
        sheet.Add("park_bg", 200, 90, c => RoundRect(c, 2, 2, 196, 86, 16, GrassDark.Lighter(0.35f), outline: false), 0.5f, 0.5f);
        sheet.Add("festival_ticket", 160, 120, c =>
        {
            RoundRect(c, 4, 4, 152, 112, 14, Purple.Lighter(0.2f));
            RoundRect(c, 30, 60, 100, 40, 6, WoodDark);
            Poly(c, Red, (24, 62), (80, 20), (136, 62));
            foreach (var (x, col) in new[] { (20, Gold), (44, Pink), (116, Blue), (140, Gold) }) Ellipse(c, x, 24, 8, 10, col);
        }, 0.5f, 0.5f);
        sheet.Add("festival_bg", 200, 90, c => RoundRect(c, 2, 2, 196, 86, 16, Pink.Lighter(0.4f), outline: false), 0.5f, 0.5f);
        return sheet;
    }

    /// <summary>The festival's props: the concert stage, the walking character, ghosts and the shore.</summary>
    public static Sheet Festival()
    {
        var sheet = new Sheet("festival");
        sheet.Add("stage", 320, 200, c =>
        {
            Shadow(c, 160, 190, 150, 10);
            RoundRect(c, 10, 110, 300, 76, 8, WoodDark);
            RoundRect(c, 10, 100, 300, 20, 6, Wood);
            Poly(c, Red, (0, 40), (160, 0), (320, 40));
            RoundRect(c, 14, 40, 14, 70, 3, Metal);
            RoundRect(c, 292, 40, 14, 70, 3, Metal);
            // The lamps hang just under the roof, whose lower edge is at y 40; their tops are at
            // 42 (56 - 14).
            foreach (var (x, col) in new[] { (60, Gold), (120, Pink), (200, Blue), (260, Gold) }) Ellipse(c, x, 56, 12, 14, col);
        }, 0.5f, 0.05f);
        sheet.Add("walker", 90, 150, c =>
        {
            Shadow(c, 45, 144, 26, 5);
            RoundRect(c, 24, 60, 42, 70, 12, Red);
            RoundRect(c, 26, 126, 14, 18, 4, Ink);
            RoundRect(c, 50, 126, 14, 18, 4, Ink);
            Ellipse(c, 45, 42, 22, 22, Ink.Lighter(0.2f));
            RoundRect(c, 26, 6, 38, 22, 6, Red.Darker(0.1f));
            RoundRect(c, 4, 70, 22, 12, 5, Gold);
        }, 0.5f, 0.04f);
        sheet.Add("ghost", 80, 100, c =>
        {
            // An alpha of 220 out of 255 lets a little of the scene show through the body. The
            // gold ghost shares this outline and these eye positions, so a change to one face
            // needs the same change in the other.
            Shape(c, GhostPath(), White.WithAlpha(220));
            Ellipse(c, 30, 36, 6, 8, Ink, outline: false);
            Ellipse(c, 50, 36, 6, 8, Ink, outline: false);
        }, 0.5f, 0.1f);
        sheet.Add("ghost_gold", 80, 100, c =>
        {
            Shape(c, GhostPath(), Gold);
            Ellipse(c, 30, 36, 6, 8, Ink, outline: false);
            Ellipse(c, 50, 36, 6, 8, Ink, outline: false);
        }, 0.5f, 0.1f);
        sheet.Add("waves", 600, 300, c =>
        {
            RoundRect(c, 0, 0, 600, 300, 40, Water, outline: false);
            foreach (var y in new[] { 60, 140, 220 }) RoundRect(c, 40, y, 520, 10, 5, Water.Lighter(0.45f), outline: false);
        }, 0.5f, 0.5f);
        return sheet;
    }

    /// <summary>
    /// The outline shared by both ghosts, fitted to their 80 by 100 canvas: straight sides at x 8
    /// and 72, a domed head and a zigzag hem between y 84 and 96.
    /// </summary>
    private static SKPath GhostPath()
    {
        var p = new SKPath();
        p.MoveTo(8, 96);
        p.LineTo(8, 40);
        // The control points at y 0 only pull the curve upwards; the top of the head is at y 10, a
        // quarter of the 40 where the curve starts and ends.
        p.CubicTo(8, 0, 72, 0, 72, 40);
        p.LineTo(72, 96);
        p.LineTo(58, 84);
        p.LineTo(44, 96);
        p.LineTo(32, 84);
        p.LineTo(20, 96);
        p.Close();
        return p;
    }

    /// <summary>
    /// The key becomes the sheet's name and also picks the drawing in DrawMount. The frames leave
    /// the pivot to Add's defaults, while the preview is centred.
    /// </summary>
    public static Sheet Mount(string key)
    {
        var sheet = new Sheet(key);
        for (var f = 0; f < 3; f++)
        {
            // A for loop has one f that its lambdas would share, so each callback gets its own
            // copy and keeps its frame number whenever it runs.
            var frame = f;
            // Frame 0 is idle_0, frame 1 is walk_0 and frame 2 is walk_1.
            sheet.Add(f == 0 ? "idle_0" : $"walk_{f - 1}", 160, 120, c => DrawMount(c, key, frame));
        }
        sheet.Add("preview", 160, 120, c => DrawMount(c, key, 0), 0.5f, 0.5f);
        return sheet;
    }

    /// <summary>
    /// A key of "scooter" gives the scooter; any other key gives the four-legged animal, with no
    /// error for an unknown one. Both face left.
    /// </summary>
    private static void DrawMount(SKCanvas c, string key, int frame)
    {
        // Subtracted from the y of the upper parts, this lifts them 2 px in frame 2 while shadow,
        // wheels and hips stay put. It is the scooter's only movement, so its frames 0 and 1 look
        // the same.
        var bob = frame == 2 ? 2 : 0;
        Shadow(c, 80, 110, 60, 8);
        if (key == "scooter")
        {
            Ellipse(c, 34, 100, 14, 14, Metal);
            Ellipse(c, 126, 100, 14, 14, Metal);
            RoundRect(c, 24, 80 - bob, 112, 14, 6, Red);
            RoundRect(c, 28, 30 - bob, 8, 56, 3, Metal);
            RoundRect(c, 18, 26 - bob, 28, 8, 4, Ink.Lighter(0.2f));
            RoundRect(c, 90, 66 - bob, 40, 14, 6, Red.Darker(0.1f));
        }
        else
        {
            // The swing in degrees: none when idle, then 10 one way and 10 the other, so the two
            // walk frames mirror each other.
            var leg = frame == 0 ? 0 : (frame == 1 ? 10 : -10);
            // One front and one hind leg share a sign, and the other two take the opposite. With
            // +10 a foot moves about 5 px left, towards the head (30 * sin 10°).
            foreach (var (x, a) in new[] { (48f, leg), (60f, -leg), (106f, leg), (118f, -leg) })
            {
                // Moving the origin to the hip first makes the leg turn about its top end. Save
                // and Restore undo this for each leg; otherwise the next leg would add its move
                // and turn to the last one's.
                c.Save(); c.Translate(x, 80); c.RotateDegrees(a);
                RoundRect(c, -6, 0, 12, 30, 5, Wood.Darker(0.1f));
                c.Restore();
            }
            // The body is painted over the hips at y 80 and still covers them when lifted by 2 px,
            // so no gap opens at the legs.
            Ellipse(c, 84, 72 - bob, 48, 24, Wood);
            Poly(c, Wood, (44, 70 - bob), (24, 30 - bob), (40, 24 - bob), (58, 60 - bob));
            Ellipse(c, 24, 32 - bob, 14, 10, Wood);
            Dot(c, 18, 28 - bob, 2.5f, Ink);
            Poly(c, WoodDark, (132, 64 - bob), (150, 90 - bob), (138, 92 - bob));
            RoundRect(c, 70, 46 - bob, 36, 10, 4, Red);
        }
    }

    /// <summary>
    /// Works as Mount does, with the same frame names, on a smaller canvas and with DrawPet
    /// choosing the animal from the key.
    /// </summary>
    public static Sheet Pet(string key)
    {
        var sheet = new Sheet(key);
        for (var f = 0; f < 3; f++)
        {
            var frame = f;
            sheet.Add(f == 0 ? "idle_0" : $"walk_{f - 1}", 80, 70, c => DrawPet(c, key, frame));
        }
        sheet.Add("preview", 80, 70, c => DrawPet(c, key, 0), 0.5f, 0.5f);
        return sheet;
    }

    /// <summary>
    /// "cat" gives an orange cat with pointed ears and a raised tail. Any other key gives a brown
    /// animal with a hanging ear and a muzzle. Only the legs move between frames; the body has no
    /// bob.
    /// </summary>
    private static void DrawPet(SKCanvas c, string key, int frame)
    {
        var colour = key == "cat" ? new SKColor(0xF0, 0x9A, 0x4A) : new SKColor(0xC8, 0x9A, 0x6A);
        var step = frame == 0 ? 0 : frame == 1 ? 6 : -6;
        Shadow(c, 40, 64, 26, 5);
        // The legs swing in crossed pairs about hips at y 46, as in DrawMount, but by 6 degrees,
        // which moves a foot under 2 px.
        foreach (var (x, a) in new[] { (26f, step), (34f, -step), (50f, step), (58f, -step) })
        {
            c.Save(); c.Translate(x, 46); c.RotateDegrees(a);
            RoundRect(c, -4, 0, 8, 16, 4, colour.Darker(0.1f));
            c.Restore();
        }
        Ellipse(c, 44, 42, 24, 13, colour);
        Ellipse(c, 20, 28, 14, 13, colour);
        if (key == "cat")
        {
            Poly(c, colour, (10, 22), (12, 8), (20, 18));
            Poly(c, colour, (22, 17), (28, 6), (32, 20));
            Line(c, 66, 38, 76, 20, colour.Darker(0.1f), 5);
        }
        else
        {
            Ellipse(c, 28, 22, 5, 10, colour.Darker(0.3f));
            Ellipse(c, 10, 32, 7, 5, colour.Lighter(0.3f));
            Line(c, 66, 36, 74, 28, colour.Darker(0.1f), 5);
        }
        Dot(c, 15, 26, 2.5f, Ink);
    }

    /// <summary>
    /// "sparkle" gives gold stars and any other key pink hearts. Playing glow_0 to glow_3 in a loop
    /// turns the ring of marks clockwise; the preview repeats the first frame.
    /// </summary>
    public static Sheet Aura(string key)
    {
        var colour = key == "sparkle" ? Gold : Pink;
        var sheet = new Sheet(key);
        // The count is tied to the 15 degrees per frame in DrawAura: four steps make 60, the
        // spacing of the six marks, so the frame after the last would look like the first. Change
        // one and the other must follow, or the loop jumps.
        for (var f = 0; f < 4; f++)
        {
            var frame = f;
            sheet.Add($"glow_{f}", 140, 140, c => DrawAura(c, key, colour, frame), 0.5f, 0.5f);
        }
        sheet.Add("preview", 140, 140, c => DrawAura(c, key, colour, 0), 0.5f, 0.5f);
        return sheet;
    }

    private static void DrawAura(SKCanvas c, string key, SKColor colour, int frame)
    {
        // Three stops make a ring rather than a disc: clear up to about 26 px from the centre (64
        // * 0.4), strongest at about 51 and clear again at 64, so whoever stands inside is left
        // uncovered.
        using var g = SKShader.CreateRadialGradient(new SKPoint(70, 70), 64, [colour.WithAlpha(0), colour.WithAlpha(90), colour.WithAlpha(0)], [0.4f, 0.8f, 1f], SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = g, IsAntialias = true };
        c.DrawCircle(70, 70, 64, p);
        for (var i = 0; i < 6; i++)
        {
            // Mark 0 in frame 2 is at 30 degrees, which puts it at about (117, 97). The radius of
            // 54 keeps the marks near the ring's brightest part, and their tips inside the 140 px
            // canvas.
            var a = (i * 60 + frame * 15) * MathF.PI / 180;
            float x = 70 + MathF.Cos(a) * 54, y = 70 + MathF.Sin(a) * 54;
            // An eight-point outline: four tips 7 px out, with inner corners 2 px out on each axis
            // between them, make a four-pointed star.
            if (key == "sparkle") Poly(c, colour.Lighter(0.3f), (x, y - 7), (x + 2, y - 2), (x + 7, y), (x + 2, y + 2), (x, y + 7), (x - 2, y + 2), (x - 7, y), (x - 2, y - 2));
            else Heart(c, x, y, 6, colour);
        }
    }

    /// <summary>
    /// Draws a heart around (x, y), scaled by r. The lower tip is 1.2 r below that point and the
    /// notch 0.5 r above it; with r = 6 that is 7.2 and 3 px. It comes out about 2.2 r wide.
    /// </summary>
    public static void Heart(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        using var p = new SKPath();
        p.MoveTo(x, y + r * 1.2f);
        // The left half runs from the tip up to the notch. The control point 2 r to the side only
        // pulls the curve, which itself reaches about 1.1 r.
        p.CubicTo(x - r * 2, y - r * 0.2f, x - r * 0.8f, y - r * 1.6f, x, y - r * 0.5f);
        // The right half has the left's control points mirrored and in reverse order, as it runs
        // back down to the tip. Change both halves together to keep the heart even.
        p.CubicTo(x + r * 0.8f, y - r * 1.6f, x + r * 2, y - r * 0.2f, x, y + r * 1.2f);
        p.Close();
        Shape(c, p, colour);
    }
}
