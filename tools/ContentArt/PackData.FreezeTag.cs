namespace Tools.ContentArt;

public sealed partial class PackData
{
    /// <summary>The FreezeTag arena's sprites, a player's ice and stun and the role sounds ("MiniGames/FreezeTag/...").</summary>
    private void WriteFreezeTag()
    {
        var entries = SaveEach(FreezeTagArt.Arena(), "art/minigames/freezetag", n => $"MiniGames/FreezeTag/{n}");
        entries.AddRange(SaveEach(FreezeTagArt.Player(), "art/minigames/freezetag", n => $"MiniGames/FreezeTag/{n}"));
        entries.AddRange(SaveEach(FreezeTagArt.Screens(), "art/minigames/freezetag", n => $"MiniGames/FreezeTag/{n}"));
        // The role sounds the owner hears when a round gives a role: a wolf's call and a sheep's bleat.
        Bytes("sounds/minigames/freezetag_wolf.wav", Synth.Effect("Hoo"));
        entries.Add(Entry("MiniGames/FreezeTag/wolf_sound", "sound", "sounds/minigames/freezetag_wolf.wav"));
        Bytes("sounds/minigames/freezetag_sheep.wav", Synth.Emote("laugh"));
        entries.Add(Entry("MiniGames/FreezeTag/sheep_sound", "sound", "sounds/minigames/freezetag_sheep.wav"));
        _builtin.Add(new { bundle = "freezetag", entries });
    }
}
