namespace Tools.ContentArt;

public sealed partial class PackData
{
    /// <summary>The duels' screens ("MiniGames/Duels/..."): hands, sparks, end pictures and the prize badge.</summary>
    private void WriteDuels()
    {
        var entries = SaveEach(DuelArt.Sheet(), "art/minigames/duels", n => $"MiniGames/Duels/{n}");
        _builtin.Add(new { bundle = "duels", entries });
    }
}
