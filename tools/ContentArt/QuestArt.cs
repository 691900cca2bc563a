using SkiaSharp;
using static Tools.ContentArt.Style;

namespace Tools.ContentArt;

/// <summary>The place quests' art: one icon per place, its tutorial picture, the HUD pointer and the world arrow.</summary>
public static class QuestArt
{
    /// <summary>The place icons on a 64 px square, named as the quest table names them.</summary>
    public static readonly (string Name, Action<SKCanvas> Draw)[] PlaceIcons =
    [
        ("sprt_quest_icons_lucky_wheel", c =>
        {
            Ellipse(c, 32, 32, 26, 26, Gold);
            for (var i = 0; i < 6; i++)
            {
                var a = i * MathF.PI / 3;
                Line(c, 32, 32, 32 + 24 * MathF.Cos(a), 32 + 24 * MathF.Sin(a), Red, 3);
            }
            Dot(c, 32, 32, 6, White);
        }),
        ("sprt_quest_icons_cafe", c =>
        {
            RoundRect(c, 12, 22, 32, 32, 6, White);
            Ellipse(c, 50, 36, 8, 9, White);
            Ellipse(c, 28, 24, 14, 4, Wood);
            Line(c, 22, 6, 22, 16, Stone, 3);
            Line(c, 32, 4, 32, 16, Stone, 3);
        }),
        ("sprt_quest_icons_board_game", c =>
        {
            RoundRect(c, 8, 8, 48, 48, 6, White);
            RoundRect(c, 8, 8, 24, 24, 4, Red);
            RoundRect(c, 32, 32, 24, 24, 4, Blue);
            Dot(c, 44, 20, 5, Leaf);
            Dot(c, 20, 44, 5, Gold);
        }),
        ("sprt_quest_icons_shop", c =>
        {
            RoundRect(c, 10, 26, 44, 30, 4, White);
            Poly(c, Red, (6, 26), (14, 10), (50, 10), (58, 26));
            RoundRect(c, 26, 36, 12, 20, 2, Wood);
        }),
        ("sprt_quest_icons_chair_game", c =>
        {
            RoundRect(c, 16, 8, 8, 48, 3, WoodDark);
            RoundRect(c, 16, 32, 34, 8, 3, Wood);
            RoundRect(c, 42, 36, 8, 20, 3, WoodDark);
            Dot(c, 50, 14, 6, Purple);
        }),
        ("sprt_quest_icons_petshop", c =>
        {
            Ellipse(c, 32, 40, 14, 12, Pink);
            foreach (var (x, y) in new[] { (16f, 22f), (26f, 14f), (38f, 14f), (48f, 22f) }) Ellipse(c, x, y, 6, 7, Pink);
        }),
        ("sprt_quest_icons_train", c =>
        {
            RoundRect(c, 10, 12, 44, 34, 8, Blue);
            RoundRect(c, 16, 18, 32, 12, 3, Light);
            Dot(c, 20, 52, 6, Metal);
            Dot(c, 44, 52, 6, Metal);
        }),
        ("sprt_quest_icons_footbal", c =>
        {
            Ellipse(c, 32, 32, 26, 26, White);
            Poly(c, Ink, (32, 20), (43, 28), (39, 41), (25, 41), (21, 28));
        }),
    ];

    /// <summary>A tutorial picture: the place's icon on a ground of grass under a sky.</summary>
    public static Sheet Pictures(IEnumerable<(string Name, Action<SKCanvas> Draw)> icons)
    {
        var sheet = new Sheet("tutorial_pictures");
        foreach (var (name, draw) in icons)
            sheet.Add(name.Replace("sprt_quest_icons_", ""), 420, 220, c =>
            {
                RoundRect(c, 0, 0, 420, 220, 24, Water.WithAlpha(90), outline: false);
                RoundRect(c, 0, 150, 420, 70, 24, Grass, outline: false);
                c.Save();
                c.Translate(146, 46);
                c.Scale(2f);
                draw(c);
                c.Restore();
            }, 0.5f, 0.5f);
        return sheet;
    }

    /// <summary>The HUD pointer (pointing up) and the world arrow with its shadow.</summary>
    public static Sheet Navigation()
    {
        var sheet = new Sheet("quest_navigation");
        // A narrow dart with a shallow notch: its tip is its farthest point from the pivot, so it reads one way at any
        // angle (wide wings stand out as points of their own, and at some angles the dart read as pointing sideways).
        sheet.Add("pointer", 72, 72, c => Poly(c, Blue, (36, 2), (56, 54), (36, 44), (16, 54)), 0.5f, 0.5f);
        sheet.Add("arrow", 80, 100, c =>
        {
            RoundRect(c, 26, 4, 28, 50, 6, Gold);
            Poly(c, Gold, (4, 50), (76, 50), (40, 96));
        }, 0.5f, 0.0f);
        sheet.Add("arrow_shadow", 80, 28, c => Shadow(c, 40, 14, 34, 10), 0.5f, 0.5f);
        return sheet;
    }
}
