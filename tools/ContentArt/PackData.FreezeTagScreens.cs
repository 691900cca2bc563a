namespace Tools.ContentArt;

public sealed partial class PackData
{
    /// <summary>The FreezeTag screens' tutorial pictures, page dots, panel and icons, result columns and faces ("MiniGames/FreezeTag/...").</summary>
    private void WriteFreezeTagScreens()
    {
        var entries = SaveEach(FreezeTagScreenArt.Screens(), "art/minigames/freezetag_screens", n => $"MiniGames/FreezeTag/{n}");
        _builtin.Add(new { bundle = "freezetag_screens", entries });
    }
}
