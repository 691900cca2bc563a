namespace Tools.ContentArt;

public sealed partial class PackData
{
    /// <summary>The egg shop's building in the park ("Park/shop_eggs"), its page's music and the stub's egg pictures.</summary>
    private void WriteGachaEggs()
    {
        var entries = SaveEach(EggArt.Park(), "art/park_eggs", n => $"Park/{n}");
        Bytes("sounds/rewards/gacha_music.wav", Synth.FestivalSong(2));
        entries.Add(Entry("Rewards/Gacha/music", "sound", "sounds/rewards/gacha_music.wav"));
        _requireBuiltIn["Park/shop_eggs"] = "sprite";
        _builtin.Add(new { bundle = "gacha", entries });
        foreach (var (file, w, h, draw) in EggArt.Pictures()) Bytes($"{RemoteFilesFolder}/eggs/{file}", Banners.Png(w, h, draw));
    }
}
