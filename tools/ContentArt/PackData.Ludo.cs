/*
 * Saves the Ludo pictures and writes two rule tables with identical values, each under its own key
 * and file, then registers everything as the "ludo" bundle.
 */
namespace Tools.ContentArt;

public sealed partial class PackData
{
    /// <summary>The two Ludo rule data assets: a new asset's values and the four piece looks.</summary>
    private void WriteLudo()
    {
        var pictures = SaveEach(LudoArt.Sheet(), "art/minigames/ludo", n => $"BoardGames/Ludo/{n}");
        // The colour number is the piece's position in LudoArt.Pieces, starting at 0, so
        // reordering that list changes which sprite a colour gets.
        var looks = LudoArt.Pieces.Select((p, i) => new { color = i, sprite = Ref($"BoardGames/Ludo/piece_{p.Name}") }).ToArray();
        var entries = new List<object>(pictures);
        foreach (var (key, file) in new[] { ("BoardGames/Ludo/LudoGameData", "ludo_game_data"), ("BoardGames/Ludo/TurboLudoGameData", "turbo_ludo_game_data") })
        {
            Json($"data/settings/{file}.json", new
            {
                LudoPieces = looks,
                NoPieceDiceAvance = 3,
                MaxDiceSixReward = 3,
                PlayerPieceNumber = 4,
                RequiredPiecesToWin = 4,
                GameTime = 1800,
                TurnTime = 15,
                NoMoveKickTurn = 3,
                StartingLife = 3,
                BoardData = new { SharedPathLength = 52, WinPointLength = 6 },
            });
            _requireBuiltIn[key] = "table:LudoGameData";
            // The path follows the JSON's property names, so renaming LudoPieces or sprite above
            // means changing it here too.
            _tableSchemas[key] = new() { ["LudoPieces[].sprite"] = "sprite" };
            entries.Add(Entry(key, "table", $"data/settings/{file}.json", "LudoGameData"));
        }
        _builtin.Add(new { bundle = "ludo", entries });
    }
}
