/*
 * Gathers the board, pitch and egg sprites in one list, adds the crack sounds and registers the
 * "minigames" bundle.
 */
namespace Tools.ContentArt;

public sealed partial class PackData
{
    /// <summary>The park mini-games' sprites (keys "MiniGames/...") and the egg's crack sounds.</summary>
    private void WriteMiniGames()
    {
        var entries = SaveEach(MiniGameArt.Board(), "art/minigames", n => $"MiniGames/{n}");
        entries.AddRange(SaveEach(MiniGameArt.Pitch(), "art/minigames/pitch", n => $"MiniGames/Pitch/{n}"));
        entries.AddRange(SaveEach(MiniGameArt.Egg(), "art/minigames/egg", n => $"MiniGames/Egg/{n}"));
        var cracks = new[] { "FootStep", "Hit", "Success" };
        // Names count from 1 while the array counts from 0: cracks[0], "FootStep", becomes
        // crack_1, so the array's order decides each number's sound.
        for (var i = 0; i < cracks.Length; i++)
        {
            Bytes($"sounds/minigames/egg_crack_{i + 1}.wav", Synth.Effect(cracks[i]));
            entries.Add(Entry($"MiniGames/Egg/crack_{i + 1}", "sound", $"sounds/minigames/egg_crack_{i + 1}.wav"));
        }
        _builtin.Add(new { bundle = "minigames", entries });
    }
}
