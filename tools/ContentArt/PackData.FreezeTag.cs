namespace Tools.ContentArt;

public sealed partial class PackData
{
    /// <summary>The FreezeTag arena's sprites ("MiniGames/FreezeTag/...").</summary>
    private void WriteFreezeTag()
    {
        var entries = SaveEach(FreezeTagArt.Arena(), "art/minigames/freezetag", n => $"MiniGames/FreezeTag/{n}");
        _builtin.Add(new { bundle = "freezetag", entries });
    }
}
