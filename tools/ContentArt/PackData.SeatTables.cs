/*
 * Saves three sets of seat-table sprites and registers them together as the "seat_tables" bundle.
 */
namespace Tools.ContentArt;

public sealed partial class PackData
{
    /// <summary>The seat tables' pieces ("MiniGames/..."), the game logos ("MiniGames/Logos/...") and pictures ("MiniGames/Environments/...").</summary>
    private void WriteSeatTables()
    {
        // These keys sit directly under "MiniGames/", as do the board sprites of WriteMiniGames,
        // so names must differ across both sets.
        var entries = SaveEach(SeatTableArt.Pieces(), "art/minigames/seat_tables", n => $"MiniGames/{n}");
        entries.AddRange(SaveEach(SeatTableArt.Logos(), "art/minigames/logos", n => $"MiniGames/Logos/{n}"));
        entries.AddRange(SaveEach(SeatTableArt.Environments(), "art/minigames/environments", n => $"MiniGames/Environments/{n}"));
        _builtin.Add(new { bundle = "seat_tables", entries });
    }
}
