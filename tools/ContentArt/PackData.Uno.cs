/*
 * Builds the UNO table's settings asset and its bundle. WriteUno saves the card pictures, writes a
 * JSON table that points at them by key, then records the required key, the sprite fields and the
 * bundle in collections shared with the rest of the class, so it must run before the manifest is
 * written.
 */
namespace Tools.ContentArt;

public sealed partial class PackData
{
    /// <summary>The UNO table's settings asset "UNO_GameData": a new asset's clocks, the four tints, the backgrounds and the faces.</summary>
    private void WriteUno()
    {
        var pictures = SaveEach(UnoArt.Cards(), "art/minigames/uno", n => $"MiniGames/Uno/{n}");
        static object Hex(SkiaSharp.SKColor c) => new { r = c.Red / 255f, g = c.Green / 255f, b = c.Blue / 255f, a = 1f };
        // Number cards are type 0 with numbers 0 to 9; the five others take types 1 to 5 and
        // number -1, so "skip" becomes type 1, number -1.
        var faces = Enumerable.Range(0, 10).Select(n => new { type = 0, number = n, sprite = Ref($"MiniGames/Uno/number_{n}") })
            .Concat(new[] { (1, "skip"), (2, "reverse"), (3, "draw_two"), (4, "wild"), (5, "wild_draw_four") }
                .Select(k => new { type = k.Item1, number = -1, sprite = Ref($"MiniGames/Uno/{k.Item2}") }))
            .ToArray();
        Json("data/settings/uno_game_data.json", new
        {
            turnTime = 20,
            gameTime = 600,
            cards = faces,
            redColor = Hex(UnoArt.CardRed),
            greenColor = Hex(UnoArt.CardGreen),
            blueColor = Hex(UnoArt.CardBlue),
            yellowColor = Hex(UnoArt.CardYellow),
            normalCardBg = Ref("MiniGames/Uno/card_bg"),
            wildCardBg = Ref("MiniGames/Uno/wild_bg"),
        });
        const string key = "UNO_GameData";
        _requireBuiltIn[key] = "table:UNO_GameData";
        _tableSchemas[key] = new() { ["cards[].sprite"] = "sprite", ["normalCardBg"] = "sprite", ["wildCardBg"] = "sprite" };
        _builtin.Add(new { bundle = "uno", entries = new List<object>(pictures) { Entry(key, "table", "data/settings/uno_game_data.json", key) } });
    }
}
