namespace Tools.ContentArt;

public sealed partial class PackData
{
    /// <summary>The UNO table's pointer, arrows, chooser and prompts ("MiniGames/Uno/Table/..."), and the guide icon ("MiniGames/PlayBook/...").</summary>
    private void WriteUnoTable()
    {
        var entries = SaveEach(UnoTableArt.Pieces(), "art/minigames/uno_table", n => $"MiniGames/Uno/Table/{n}");
        entries.AddRange(SaveEach(UnoTableArt.Guide(), "art/minigames/playbook", n => $"MiniGames/PlayBook/{n}"));
        _builtin.Add(new { bundle = "uno_table", entries });
    }
}
