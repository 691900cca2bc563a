namespace Tools.ContentArt;

public sealed partial class PackData
{
    /// <summary>The Trickster cards' back and theme faces, as "MiniGames/Trickster/{name}".</summary>
    private void WriteTrickster()
    {
        var pictures = SaveEach(TricksterArt.Cards(), "art/minigames/trickster", n => $"MiniGames/Trickster/{n}");
        _builtin.Add(new { bundle = "trickster", entries = new List<object>(pictures) });
    }
}
