namespace Tools.ContentArt;

public sealed partial class PackData
{
    /// <summary>The Tag panel's sprites ("MiniGames/Tag/..."), the chair lights ("MiniGames/Chairs/...") and the chairs' music.</summary>
    private void WriteTag()
    {
        var entries = SaveEach(TagArt.Panel(), "art/minigames/tag", n => $"MiniGames/Tag/{n}");
        entries.AddRange(SaveEach(TagArt.Lights(), "art/minigames/chairs", n => $"MiniGames/Chairs/{n}"));
        Bytes("sounds/minigames/chairs_music.wav", Synth.ParkTune());
        entries.Add(Entry("MiniGames/Chairs/music", "sound", "sounds/minigames/chairs_music.wav"));
        _builtin.Add(new { bundle = "tag", entries });
    }
}
