using SkiaSharp;
using static Tools.ContentArt.Style;

namespace Tools.ContentArt;

public enum Design { Astronaut, Wolf, Sheep, Kid }

public sealed record Skin(string Id, Design Design, SKColor Main, SKColor Accent);

/// <summary>A body pose: offsets and limb angles in degrees (0 hangs straight down).</summary>
public readonly record struct Pose(float Bob = 0, float LegBack = 0, float LegFront = 0, float ArmBack = 0, float ArmFront = 0, bool Sit = false);

/// <summary>Avatars face left at a positive scale: face, snout and visor are drawn on the left side.</summary>
public static class Avatars
{
    public const int W = 96, H = 128;

    /// <summary>The named poses the clips move the rig through.</summary>
    public static readonly Dictionary<string, Pose> Poses = new()
    {
        ["idle_0"] = new Pose(),
        ["idle_1"] = new Pose(Bob: 2, ArmBack: 4, ArmFront: -4),
        ["walk_0"] = new Pose(Bob: 0, LegBack: 24, LegFront: -24, ArmBack: -20, ArmFront: 20),
        ["walk_1"] = new Pose(Bob: 3, LegBack: 6, LegFront: -6, ArmBack: -6, ArmFront: 6),
        ["walk_2"] = new Pose(Bob: 0, LegBack: -24, LegFront: 24, ArmBack: 20, ArmFront: -20),
        ["walk_3"] = new Pose(Bob: 3, LegBack: -6, LegFront: 6, ArmBack: 6, ArmFront: -6),
        ["sit_0"] = new Pose(Bob: 14, LegBack: 80, LegFront: 85, ArmBack: 20, ArmFront: 25, Sit: true),
        ["dance_0"] = new Pose(Bob: -2, LegBack: 12, LegFront: -4, ArmBack: -150, ArmFront: 150),
        ["dance_1"] = new Pose(Bob: 2, LegBack: -4, LegFront: 12, ArmBack: -110, ArmFront: 110),
        ["mount_0"] = new Pose(Bob: 10, LegBack: 55, LegFront: 60, ArmBack: 45, ArmFront: 50, Sit: true),
        ["wave_0"] = new Pose(ArmFront: 160),
        ["wave_1"] = new Pose(Bob: 1, ArmFront: 130),
        ["clap_0"] = new Pose(ArmBack: 70, ArmFront: 60),
        ["clap_1"] = new Pose(Bob: 1, ArmBack: 45, ArmFront: 35),
        // Riding: standing on the scooter's deck with both hands on the bar; astride the pony.
        ["ride_scooter_0"] = new Pose(Bob: 1, LegBack: 6, LegFront: -4, ArmBack: 55, ArmFront: 62),
        ["ride_scooter_1"] = new Pose(Bob: 3, LegBack: 8, LegFront: -2, ArmBack: 52, ArmFront: 58),
        ["ride_pony_0"] = new Pose(Bob: 2, LegBack: 25, LegFront: 30, ArmBack: 40, ArmFront: 48),
        ["ride_pony_1"] = new Pose(Bob: 5, LegBack: 22, LegFront: 27, ArmBack: 36, ArmFront: 44),
    };

    /// <summary>The hip line of the resting pose, in frame pixels from the top.</summary>
    public const float HipY = 96;

    /// <summary>Where a frame's base pivot (0.5, 0.1) lies, in frame pixels from the top.</summary>
    public const float BaseY = H * 0.9f;

    /// <summary>
    /// The limbs of the rig: node name, joint in frame pixels at rest, drawing order. Order inside one avatar: tail,
    /// back leg, back arm, body and head (2), front leg, front arm.
    /// </summary>
    public static readonly (string Name, float X, float Y, int Order, bool Leg, bool Back)[] Limbs =
    [
        ("leg_back", 54, HipY - 4, 0, true, true),
        ("arm_back", 58, HipY - 30, 1, false, true),
        ("leg_front", 42, HipY - 4, 3, true, false),
        ("arm_front", 38, HipY - 30, 4, false, false),
    ];

    public const int BodyOrder = 2;

    /// <summary>
    /// The parts of one skin: every skin has the same part names and joints, so a clip that only moves and turns the
    /// rig's nodes fits every skin, and the picture always stays the skin's own.
    /// </summary>
    public static Sheet SheetOf(Skin skin)
    {
        var sheet = new Sheet(skin.Id);
        // Pivots put each part's joint at its node: the body at the hips, limbs at shoulder or hip.
        sheet.Add("shadow", W, 24, c =>
        {
            c.Translate(0, -104);
            Shadow(c, 48, 120, 24, 6);
        }, 0.5f, (24 - (BaseY - 104)) / 24);
        sheet.Add("body", W, H, c =>
        {
            if (skin.Design == Design.Wolf) Tail(c, skin, HipY);
            Body(c, skin, HipY);
            Head(c, skin, 48, HipY - 50);
        }, 0.5f, (H - HipY) / H);
        foreach (var limb in Limbs)
        {
            var (w, h) = limb.Leg ? (24, 40) : (22, 36);
            sheet.Add(limb.Name, w, h, c =>
            {
                if (limb.Leg) Leg(c, skin, w / 2f, 6 + 4, 0, limb.Back);
                else Arm(c, skin, w / 2f, 6, 0, limb.Back);
            }, 0.5f, (h - 6f) / h);
        }
        sheet.Add("portrait", W, W, c => Portrait(c, skin), 0.5f, 0.5f);
        return sheet;
    }

    /// <summary>A node's resting offset in units: the body from the rig's origin, a limb from the body.</summary>
    public static float[] BodyOffset => [0, (BaseY - HipY) / 100f];

    public static float[] LimbOffset((string Name, float X, float Y, int Order, bool Leg, bool Back) limb) =>
        [(limb.X - 48) / 100f, (HipY - limb.Y) / 100f];

    private static void Portrait(SKCanvas c, Skin skin)
    {
        using var bg = new SKPaint { IsAntialias = true, Color = skin.Accent.Lighter(0.6f) };
        c.DrawCircle(48, 48, 46, bg);
        c.Save();
        c.Translate(48, 58);
        c.Scale(1.25f);
        c.Translate(-48, -44);
        Head(c, skin, 48, 44);
        c.Restore();
    }

    private static void Limb(SKCanvas c, float x, float y, float angle, float w, float len, SKColor colour, SKColor end)
    {
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(angle);
        RoundRect(c, -w / 2, -2, w, len, w / 2, colour);
        Ellipse(c, 0, len - 2, w / 2 + 1, w / 2, end);
        c.Restore();
    }

    private static void Leg(SKCanvas c, Skin s, float x, float hipY, float angle, bool back)
    {
        var colour = s.Design switch { Design.Astronaut => White, Design.Sheep => Ink.Lighter(0.25f), Design.Kid => s.Accent.Darker(0.3f), _ => s.Main.Darker(0.1f) };
        if (back) colour = colour.Darker(0.15f);
        var shoe = s.Design switch { Design.Astronaut => s.Accent, Design.Kid => Ink.Lighter(0.2f), _ => colour.Darker(0.2f) };
        Limb(c, x, hipY - 4, angle, 13, 24, colour, shoe);
    }

    private static void Arm(SKCanvas c, Skin s, float x, float y, float angle, bool back)
    {
        var colour = s.Design switch { Design.Astronaut => White, Design.Sheep => White, Design.Kid => s.Main, _ => s.Main };
        if (back) colour = colour.Darker(0.15f);
        var hand = s.Design switch { Design.Astronaut => s.Accent, Design.Kid => new SKColor(0xF2, 0xC2, 0x9B), Design.Sheep => Ink.Lighter(0.25f), _ => s.Main.Lighter(0.2f) };
        Limb(c, x, y, angle, 11, 22, colour, hand);
    }

    private static void Body(SKCanvas c, Skin s, float hipY)
    {
        switch (s.Design)
        {
            case Design.Astronaut:
                RoundRect(c, 66, hipY - 40, 14, 30, 5, s.Accent.Darker(0.2f)); // backpack
                RoundRect(c, 30, hipY - 40, 36, 40, 12, White);
                RoundRect(c, 36, hipY - 28, 14, 8, 3, s.Accent);
                break;
            case Design.Sheep:
                foreach (var (dx, dy) in new[] { (-12, -30), (0, -36), (12, -30), (-14, -16), (14, -16), (0, -10), (0, -22) })
                    Ellipse(c, 48 + dx, hipY + dy, 13, 12, s.Main);
                break;
            case Design.Kid:
                RoundRect(c, 31, hipY - 40, 34, 40, 10, s.Main);
                Line(c, 40, hipY - 36, 40, hipY - 4, s.Main.Lighter(0.4f), 3);
                break;
            default:
                RoundRect(c, 31, hipY - 40, 34, 40, 13, s.Main);
                Ellipse(c, 44, hipY - 20, 10, 14, s.Accent, outline: false);
                break;
        }
    }

    private static void Tail(SKCanvas c, Skin s, float hipY)
    {
        using var p = new SKPath();
        p.MoveTo(62, hipY - 16);
        p.QuadTo(88, hipY - 20, 84, hipY - 44);
        p.QuadTo(78, hipY - 24, 60, hipY - 6);
        p.Close();
        Shape(c, p, s.Main.Darker(0.05f));
    }

    private static void Head(SKCanvas c, Skin s, float x, float y)
    {
        switch (s.Design)
        {
            case Design.Astronaut:
                Ellipse(c, x, y, 25, 24, White);
                RoundRect(c, x - 22, y - 12, 28, 22, 10, new SKColor(0x23, 0x3A, 0x66));
                Ellipse(c, x - 14, y - 6, 5, 3, White.WithAlpha(170), outline: false);
                Ellipse(c, x + 18, y - 2, 4, 6, s.Accent);
                break;
            case Design.Wolf:
                Poly(c, s.Main.Darker(0.1f), (x - 12, y - 14), (x - 8, y - 36), (x + 2, y - 18));
                Poly(c, s.Main.Darker(0.1f), (x + 6, y - 16), (x + 14, y - 36), (x + 20, y - 12));
                Ellipse(c, x, y, 22, 20, s.Main);
                Ellipse(c, x - 20, y + 6, 12, 8, s.Accent);
                Dot(c, x - 31, y + 3, 3.5f, Ink);
                Dot(c, x - 8, y - 5, 3f, Ink);
                break;
            case Design.Sheep:
                Ellipse(c, x + 14, y - 6, 8, 5, Ink.Lighter(0.3f));
                Ellipse(c, x - 2, y + 2, 17, 20, Ink.Lighter(0.3f));
                foreach (var dx in new[] { -10, 0, 10 }) Ellipse(c, x + dx, y - 18, 8, 7, s.Main);
                Dot(c, x - 10, y - 1, 3f, White);
                Dot(c, x - 11, y - 1, 1.6f, Ink);
                break;
            default:
                var skinTone = new SKColor(0xF2, 0xC2, 0x9B);
                Ellipse(c, x, y, 21, 21, skinTone);
                using (var hair = new SKPath())
                {
                    hair.AddArc(new SKRect(x - 23, y - 25, x + 23, y + 19), 180, 180);
                    hair.LineTo(x + 23, y + 2);
                    hair.LineTo(x + 6, y - 8);
                    hair.Close();
                    Shape(c, hair, s.Accent);
                }
                Dot(c, x - 10, y + 1, 3f, Ink);
                Ellipse(c, x - 6, y + 9, 3, 2, Red.Lighter(0.3f), outline: false);
                break;
        }
    }
}
