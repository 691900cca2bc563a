/*
 * Draws the emote, gesture, shop, promotion, quest and HUD icons and the loading picture, each
 * group built as its own sheet by a public method. Emote and Gesture take a key that both names
 * the sheet and selects the drawing; PromotionIcons and HudIcons loop over a public name list and
 * let a switch on the name pick the shapes. Coin, DrawGem, Bubble and Face are reused by several
 * sprites, so an edit there shows in all of them. Drawings that move or scale the canvas wrap the
 * change in Save and Restore, so it does not leak into later shapes.
 */
using SkiaSharp;
using static Tools.ContentArt.Style;

namespace Tools.ContentArt;

/// <summary>Emotes, gesture icons and the UI set. No text anywhere, so mirrored sprites stay correct.</summary>
public static class Icons
{
    /// <summary>
    /// The canvas side for most icons here. The drawings use literal coordinates around a centre of
    /// 48, so changing this alone resizes the canvas and not the art.
    /// </summary>
    public const int S = 96;

    /// <summary>The frames of an emote's chat animation, in order.</summary>
    public static readonly string[] EmoteFrames = ["frame0", "frame1", "frame2"];

    /// <summary>
    /// Builds the still icon, the bounce frames and the chat bubble from the same Face, so the
    /// three can't drift apart.
    /// </summary>
    public static Sheet Emote(string key)
    {
        var sheet = new Sheet(key).Add("icon", S, S, c => Face(c, key), 0.5f, 0.5f);
        // A small bounce: the face leans left, sits up, leans right.
        float[] tilts = [-8f, 0f, 8f];
        // Y grows downwards, so 4 lowers the face on the leaning frames and -2 raises it on the
        // upright one. Both arrays are read by the index of EmoteFrames, and a frame added there
        // without an entry in each throws an index error.
        float[] lifts = [4f, -2f, 4f];
        for (var i = 0; i < EmoteFrames.Length; i++)
        {
            // Copied to locals inside the loop body so that each callback captures its own pair.
            // Capturing i would share one variable, which ends at 3, past the arrays' end.
            var (tilt, lift) = (tilts[i], lifts[i]);
            // The rotation is about 48, 48, the face's own centre, so the face tilts in place and
            // only the lift moves it.
            sheet.Add(EmoteFrames[i], S, S, c => { c.Save(); c.Translate(0, lift); c.RotateDegrees(tilt, 48, 48); Face(c, key); c.Restore(); }, 0.5f, 0.5f);
        }
        return sheet
            .Add("bubble", 120, 110, c =>
            {
                using var p = new SKPath();
                p.AddRoundRect(new SKRect(6, 6, 114, 88), 24, 24);
                // The tail starts at y 86, 2 above the bubble's lower edge at 88, so no gap opens
                // between them.
                p.MoveTo(50, 86); p.LineTo(60, 104); p.LineTo(70, 86);
                Shape(c, p, White);
                // The shift is applied outside the scale, so the 12 is not shrunk: the face's left
                // edge goes from x 10 to 10 * 0.9 + 12 = 21.
                c.Save(); c.Translate(12, 0); c.Scale(0.9f); Face(c, key); c.Restore();
            }, 0.5f, 0f);
    }

    private static void Face(SKCanvas c, string key)
    {
        // A key with no case of its own, here and in the switch below, gives a gold face with
        // round eyes and an open mouth, so a new emote needs a case below to look different.
        var colour = key switch { "love" => Pink, "angry" => Red, _ => Gold };
        Ellipse(c, 48, 48, 38, 38, colour);
        switch (key)
        {
            case "laugh":
                Line(c, 30, 38, 40, 34, Ink, 4); Line(c, 56, 34, 66, 38, Ink, 4);
                // The arc from 0 to 180 runs through the bottom of the oval, and Close draws the
                // straight upper lip at its middle, y 57.
                using (var m = new SKPath()) { m.AddArc(new SKRect(28, 40, 68, 74), 0, 180); m.Close(); Shape(c, m, Red.Darker(0.2f)); }
                break;
            case "love":
                Props.Heart(c, 34, 40, 7, Red); Props.Heart(c, 62, 40, 7, Red);
                Line(c, 36, 62, 60, 62, Ink, 4);
                break;
            case "angry":
                // The brows' inner ends are lower than the outer ones, 38 against 30, which makes
                // the scowl.
                Line(c, 28, 30, 42, 38, Ink, 4); Line(c, 68, 30, 54, 38, Ink, 4);
                Dot(c, 36, 44, 4, Ink); Dot(c, 60, 44, 4, Ink);
                Line(c, 36, 66, 60, 64, Ink, 4);
                break;
            default:
                Dot(c, 36, 40, 5, Ink); Dot(c, 60, 40, 5, Ink);
                Ellipse(c, 48, 64, 8, 10, Ink.Lighter(0.2f));
                break;
        }
    }

    /// <summary>
    /// Only "wave" has its own drawing. Other keys get the two raised hands and the gold effect,
    /// with no error for an unknown one.
    /// </summary>
    public static Sheet Gesture(string key) => new Sheet(key)
        .Add("icon", S, S, c =>
        {
            Ellipse(c, 48, 48, 40, 40, Blue.Lighter(0.5f));
            if (key == "wave")
            {
                RoundRect(c, 34, 30, 28, 40, 12, new SKColor(0xF2, 0xC2, 0x9B));
                // The distance from 1.5 is 1.5, 0.5, 0.5, 1.5, so the finger tops are at y 20, 16,
                // 16, 20 and the middle two stand higher. Four widths of 7 fill the palm's 28
                // exactly.
                for (var i = 0; i < 4; i++) RoundRect(c, 34 + i * 7, 14 + Math.Abs(i - 1.5f) * 4, 7, 22, 3.5f, new SKColor(0xF2, 0xC2, 0x9B));
                Line(c, 20, 30, 14, 22, Ink, 3); Line(c, 76, 30, 82, 22, Ink, 3);
            }
            else
            {
                RoundRect(c, 22, 30, 24, 40, 12, new SKColor(0xF2, 0xC2, 0x9B));
                RoundRect(c, 50, 30, 24, 40, 12, new SKColor(0xF2, 0xC2, 0x9B));
                // Negative angles point up because y grows downwards: -90 ends at 48, 10, and the
                // other two fan out 30 degrees to either side.
                foreach (var a in new[] { -60, -90, -120 }) Line(c, 48, 24, 48 + 14 * MathF.Cos(a * MathF.PI / 180), 24 + 14 * MathF.Sin(a * MathF.PI / 180), Gold.Darker(0.2f), 3);
            }
        }, 0.5f, 0.5f)
        .Add("effect", 64, 64, c =>
        {
            for (var i = 0; i < 5; i++)
            {
                var a = i * 72 * MathF.PI / 180;
                // Five dots 72 degrees apart on a ring of radius 22. With their own radius of 5
                // they reach 27 from the centre, which leaves 5 pixels inside the 64 pixel canvas.
                Dot(c, 32 + MathF.Cos(a) * 22, 32 + MathF.Sin(a) * 22, 5, key == "wave" ? Blue.Lighter(0.4f) : Gold);
            }
        }, 0.5f, 0.5f);

    public static Sheet Shop() => new Sheet("shop")
        .Add("gem", S, S, DrawGem, 0.5f, 0.5f)
        .Add("coin", S, S, c => Coin(c, 48, 48, 34), 0.5f, 0.5f)
        .Add("coin_pack", S, S, c => { Coin(c, 34, 60, 22); Coin(c, 62, 58, 22); Coin(c, 48, 36, 24); }, 0.5f, 0.5f)
        .Add("image", S, S, c =>
        {
            RoundRect(c, 12, 18, 72, 60, 10, White);
            Poly(c, Grass, (18, 72), (40, 42), (58, 72));
            Poly(c, GrassDark, (44, 72), (62, 52), (78, 72));
            Ellipse(c, 64, 36, 8, 8, Gold);
        }, 0.5f, 0.5f)
        .Add("egg", S, S, c =>
        {
            Ellipse(c, 48, 52, 30, 38, White);
            foreach (var (x, y) in new[] { (38, 40), (58, 56), (44, 70) }) Ellipse(c, x, y, 6, 5, Purple.Lighter(0.3f), outline: false);
        }, 0.5f, 0.5f)
        .Add("subscription", S, S, c =>
        {
            Poly(c, Gold, (16, 70), (20, 30), (36, 50), (48, 22), (60, 50), (76, 30), (80, 70));
            // The band starts at y 68 and overlaps the crown's base at 70, hiding the seam.
            RoundRect(c, 16, 68, 64, 12, 4, Gold.Darker(0.15f));
            Dot(c, 48, 50, 5, Gem.Lighter(0.2f));
        }, 0.5f, 0.5f)
        .Add("phone", S, S, c =>
        {
            RoundRect(c, 28, 10, 40, 76, 10, Metal);
            RoundRect(c, 33, 18, 30, 56, 4, Blue.Lighter(0.4f));
            Dot(c, 48, 80, 3, White);
        }, 0.5f, 0.5f);

    /// <summary>
    /// Shared by the shop's "gem" and the promotion's "gems". The light facet reuses the body's two
    /// top corners, so move them in both polygons together.
    /// </summary>
    private static void DrawGem(SKCanvas c)
    {
        Poly(c, Gem, (20, 38), (34, 18), (62, 18), (76, 38), (48, 80));
        Poly(c, Gem.Lighter(0.35f), (34, 18), (48, 38), (62, 18));
    }

    /// <summary>
    /// Everything follows from r, so coins of different sizes keep their proportions: r 34 gives an
    /// inner disc of 22.1 and a mark reaching 11.9 up and down, well inside it.
    /// </summary>
    private static void Coin(SKCanvas c, float x, float y, float r)
    {
        Ellipse(c, x, y, r, r, Gold);
        Ellipse(c, x, y, r * 0.65f, r * 0.65f, Gold.Lighter(0.25f));
        Line(c, x, y - r * 0.35f, x, y + r * 0.35f, Gold.Darker(0.25f), r * 0.18f);
    }

    /// <summary>The HUD promotion's icons, one per promoted page, and the default.</summary>
    public static readonly string[] Promotion =
        ["personal_shop", "normal_shop", "coins", "gems", "skins", "pets", "mounts", "emotes", "gacha", "gestures", "subscription", "link", "default"];

    /// <summary>
    /// Promotion decides both the sprite names and their order. A new icon needs an entry there and
    /// a case in PromotionIcon; with the entry alone it gets the default gift box. The foreach
    /// variable is new on each pass, so each callback keeps its own name.
    /// </summary>
    public static Sheet PromotionIcons()
    {
        var sheet = new Sheet("promotion");
        foreach (var name in Promotion) sheet.Add(name, S, S, c => PromotionIcon(c, name), 0.5f, 0.5f);
        return sheet;
    }

    private static void PromotionIcon(SKCanvas c, string name)
    {
        Ellipse(c, 48, 48, 44, 44, name == "personal_shop" ? Purple.Lighter(0.55f) : Light.Lighter(0.4f));
        switch (name)
        {
            case "personal_shop":
                // The same bag and handles as in "normal_shop" below, with a star added; change
                // both to keep them alike.
                Poly(c, Pink, (24, 40), (72, 40), (66, 74), (30, 74));
                Line(c, 38, 40, 40, 26, Ink, 4); Line(c, 58, 40, 56, 26, Ink, 4);
                Poly(c, Gold, (48, 46), (52, 54), (61, 55), (54, 61), (56, 70), (48, 65), (40, 70), (42, 61), (35, 55), (44, 54));
                break;
            case "normal_shop":
                Poly(c, Pink, (24, 40), (72, 40), (66, 74), (30, 74));
                Line(c, 38, 40, 40, 26, Ink, 4); Line(c, 58, 40, 56, 26, Ink, 4);
                break;
            case "coins": Coin(c, 36, 56, 18); Coin(c, 60, 54, 18); Coin(c, 48, 36, 20); break;
            case "gems": c.Save(); c.Translate(0, 4); DrawGem(c); c.Restore(); break;
            case "skins":
                Poly(c, Blue, (28, 30), (40, 22), (56, 22), (68, 30), (74, 44), (64, 48), (64, 76), (32, 76), (32, 48), (22, 44));
                Line(c, 40, 22, 56, 22, Blue.Darker(0.25f), 4);
                break;
            case "pets":
                Ellipse(c, 48, 58, 20, 16, Wood);
                foreach (var (x, y) in new[] { (30, 38), (42, 30), (54, 30), (66, 38) }) Ellipse(c, x, y, 7, 8, Wood);
                break;
            case "mounts":
                RoundRect(c, 22, 40, 52, 18, 9, Red);
                Ellipse(c, 30, 66, 10, 10, Metal); Ellipse(c, 66, 66, 10, 10, Metal);
                Line(c, 62, 40, 68, 26, Metal, 5);
                break;
            case "emotes": Ellipse(c, 48, 48, 26, 26, Gold); Dot(c, 39, 42, 4, Ink); Dot(c, 57, 42, 4, Ink); Line(c, 38, 58, 58, 58, Ink, 4); break;
            case "gacha":
                Ellipse(c, 48, 52, 24, 30, White);
                foreach (var (x, y) in new[] { (40, 42), (56, 54), (44, 66) }) Ellipse(c, x, y, 5, 4, Purple.Lighter(0.3f), outline: false);
                break;
            case "gestures":
                RoundRect(c, 32, 40, 32, 34, 12, SandDark);
                // Fingers 8 wide at steps of 9 leave 1 pixel between them. They end at y 46, 6
                // below the palm's top, so they join it in the same colour.
                foreach (var x in new[] { 36, 45, 54 }) RoundRect(c, x, 20, 8, 26, 4, SandDark);
                break;
            case "subscription":
                Poly(c, Gold, (20, 66), (24, 32), (38, 50), (48, 24), (58, 50), (72, 32), (76, 66));
                RoundRect(c, 20, 64, 56, 10, 4, Gold.Darker(0.15f));
                break;
            case "link":
                // The blue link is painted second and covers 12 pixels of the metal one, which
                // makes them look joined.
                RoundRect(c, 20, 40, 34, 16, 8, Metal); RoundRect(c, 42, 40, 34, 16, 8, Blue);
                break;
            default:
                Poly(c, Red, (30, 44), (66, 44), (66, 74), (30, 74));
                RoundRect(c, 26, 34, 44, 12, 3, Red.Darker(0.15f));
                // The ribbon comes last so that it runs over both the lid and the box.
                Line(c, 48, 34, 48, 74, Gold, 6);
                break;
        }
    }

    /// <summary>
    /// Holds four icons drawn here, followed by those from QuestArt.PlaceIcons.
    /// </summary>
    public static Sheet Quests() => new Sheet("quests")
        .Add("sprt_quest_icons_tag", 64, 64, c => { Poly(c, Pink, (8, 28), (28, 8), (56, 8), (56, 36), (36, 56)); Dot(c, 46, 18, 5, White); }, 0.5f, 0.5f)
        .Add("sprt_quest_icons_star", 64, 64, c => Poly(c, Gold, (32, 4), (40, 24), (60, 24), (44, 38), (50, 58), (32, 46), (14, 58), (20, 38), (4, 24), (24, 24)), 0.5f, 0.5f)
        .Add("sprt_quest_icons_chat", 64, 64, c => Bubble(c, 4, 8, 56, 40), 0.5f, 0.5f)
        .Add("sprt_quest_icons_walk", 64, 64, c => { Ellipse(c, 22, 40, 10, 16, Ink.Lighter(0.4f)); Ellipse(c, 42, 26, 10, 16, Ink.Lighter(0.4f)); }, 0.5f, 0.5f)
        .AddAll(QuestArt.PlaceIcons);

    /// <summary>
    /// The height h leaves out the tail, which hangs 12 lower and does not scale. The quest icon's
    /// body ends at 8 + 40 = 48 and its tail at 60, so a caller must leave that room on the canvas.
    /// </summary>
    private static void Bubble(SKCanvas c, float x, float y, float w, float h)
    {
        using var p = new SKPath();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), 12, 12);
        p.MoveTo(x + 12, y + h - 2); p.LineTo(x + 8, y + h + 12); p.LineTo(x + 26, y + h - 2);
        Shape(c, p, White);
    }

    /// <summary>
    /// Each name becomes a sprite in the "hud" sheet and has its case in HudIcon. That switch has
    /// no default, so a name without a case would show only the white disc.
    /// </summary>
    public static readonly string[] Hud = ["profile", "phone", "chat", "emote", "voice", "settings", "shop", "backpack", "sit", "sit_vip", "mount"];

    public static Sheet HudIcons()
    {
        var sheet = new Sheet("hud");
        foreach (var name in Hud) sheet.Add(name, 72, 72, c => HudIcon(c, name), 0.5f, 0.5f);
        sheet.Add("joystick_base", 200, 200, c =>
        {
            Ellipse(c, 100, 100, 94, 94, Ink.WithAlpha(90));
            Ellipse(c, 100, 100, 70, 70, White.WithAlpha(40), outline: false);
        }, 0.5f, 0.5f);
        sheet.Add("joystick_knob", 90, 90, c => Ellipse(c, 45, 45, 40, 40, White.WithAlpha(220)), 0.5f, 0.5f);
        // Sliced: the corners stay, the middle stretches.
        sheet.Add("button", 96, 64, c => { RoundRect(c, 3, 3, 90, 58, 18, Blue); RoundRect(c, 10, 8, 76, 14, 7, Blue.Lighter(0.35f), outline: false); }, 0.5f, 0.5f, [24, 24, 24, 24]);
        // Shares its shape and borders with "button", so the two stretch alike. The corners end at
        // 3 + 18 = 21, inside the border of 24.
        sheet.Add("button_alt", 96, 64, c => RoundRect(c, 3, 3, 90, 58, 18, Gold), 0.5f, 0.5f, [24, 24, 24, 24]);
        sheet.Add("panel", 96, 96, c => RoundRect(c, 3, 3, 90, 90, 22, White), 0.5f, 0.5f, [32, 32, 32, 32]);
        return sheet;
    }

    private static void HudIcon(SKCanvas c, string name)
    {
        Ellipse(c, 36, 36, 32, 32, White);
        switch (name)
        {
            case "profile": Ellipse(c, 36, 28, 10, 10, Blue); RoundRect(c, 20, 40, 32, 16, 8, Blue); break;
            case "phone": RoundRect(c, 26, 14, 20, 42, 5, Metal); break;
            case "chat": Bubble(c, 16, 18, 40, 26); break;
            case "emote": Ellipse(c, 36, 36, 18, 18, Gold); Dot(c, 30, 32, 3, Ink); Dot(c, 42, 32, 3, Ink); break;
            case "voice": RoundRect(c, 28, 14, 16, 28, 8, Red); Line(c, 36, 46, 36, 56, Ink, 3); Line(c, 26, 56, 46, 56, Ink, 3); break;
            case "settings":
                // Eight spokes reach 20 from the centre. The disc of radius 14 drawn next covers
                // their inner part, leaving 6 pixels of each as the gear's teeth.
                for (var i = 0; i < 8; i++) { var a = i * 45 * MathF.PI / 180; Line(c, 36, 36, 36 + MathF.Cos(a) * 20, 36 + MathF.Sin(a) * 20, Metal, 7); }
                Ellipse(c, 36, 36, 14, 14, Metal); Dot(c, 36, 36, 5, White);
                break;
            case "shop": Poly(c, Pink, (18, 28), (54, 28), (50, 54), (22, 54)); Line(c, 28, 28, 30, 18, Ink, 3); Line(c, 44, 28, 42, 18, Ink, 3); break;
            case "backpack": RoundRect(c, 20, 22, 32, 34, 10, Wood); RoundRect(c, 26, 38, 20, 12, 4, Wood.Darker(0.2f)); break;
            case "sit": RoundRect(c, 18, 40, 36, 8, 3, Wood); RoundRect(c, 20, 24, 6, 28, 3, Wood); Line(c, 24, 48, 24, 58, Metal, 4); Line(c, 50, 48, 50, 58, Metal, 4); break;
            // The subscribers' seat: the same chair in purple under a gold crown, in a gold ring.
            case "sit_vip":
                // The gold disc fully covers the white base drawn before the switch, and the white
                // one of radius 26 leaves a gold ring 6 wide.
                Ellipse(c, 36, 36, 32, 32, Gold); Ellipse(c, 36, 36, 26, 26, White, outline: false);
                RoundRect(c, 18, 42, 36, 8, 3, Purple); RoundRect(c, 20, 28, 6, 24, 3, Purple); Line(c, 24, 50, 24, 60, Metal, 4); Line(c, 50, 50, 50, 60, Metal, 4);
                Poly(c, Gold, (30, 24), (32, 12), (38, 19), (44, 12), (46, 24));
                break;
            // A free seat: a saddle with a plus over it.
            case "mount": RoundRect(c, 16, 38, 40, 14, 7, Wood); RoundRect(c, 22, 32, 12, 10, 5, Wood.Darker(0.2f)); Line(c, 36, 12, 36, 30, Blue, 5); Line(c, 27, 21, 45, 21, Blue, 5); break;
        }
    }

    public static Sheet Loading() => new Sheet("loading")
        .Add("artwork", 480, 270, c =>
        {
            // The gradient spans the full 270 pixel height. The shader has to stay alive until
            // DrawRect has used the paint, and both are disposed when the callback ends.
            using var sky = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 270), [new SKColor(0x8E, 0xD1, 0xF5), new SKColor(0xFF, 0xE4, 0xB8)], SKShaderTileMode.Clamp);
            using var p = new SKPaint { Shader = sky };
            c.DrawRect(0, 0, 480, 270, p);
            // Centred at y 300, below the canvas, so only the top of the ellipse shows, as a hill
            // that peaks at 180.
            Ellipse(c, 240, 300, 340, 120, Grass, outline: false);
            Ellipse(c, 380, 60, 30, 30, Gold, outline: false);
            foreach (var x in new[] { 70, 150, 330, 410 })
            {
                // The trunk comes before its crown, which covers the upper 20 pixels. Trunks end
                // at y 210, below the hill's edge at each of the four x positions, so none of them
                // float.
                RoundRect(c, x - 6, 170, 12, 40, 4, Wood);
                Ellipse(c, x, 160, 34, 30, Leaf);
            }
            Ellipse(c, 240, 200, 60, 18, Stone);
            // The water sits 4 higher than the stone and is smaller, so the rim shows 2 pixels at
            // the back and 10 at the front, which gives the pond depth.
            Ellipse(c, 240, 196, 48, 12, Water);
        }, 0.5f, 0.5f);
}
