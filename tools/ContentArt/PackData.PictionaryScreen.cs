/*
 * Synthesises the Pictionary sounds, writes each to a WAV file and registers them as the
 * "pictionary_screen" bundle.
 */
namespace Tools.ContentArt;

public sealed partial class PackData
{
    /// <summary>The Pictionary table's five sounds ("MiniGames/Pictionary/sound_...").</summary>
    private void WritePictionaryScreen()
    {
        // A row's key goes into both names: "timer_tick" gives the file pictionary_timer_tick.wav
        // and the entry sound_timer_tick, so a further sound needs only another row here.
        var sounds = new (string Key, byte[] Wav)[]
        {
            ("correct_guess", Synth.Effect("Success")),
            ("timer_tick", Synth.Click()),
            ("drawing_started", Synth.Notification()),
            ("drawing_started_drawer", Synth.Effect("Win")),
            ("drawing_ended", Synth.Effect("SitOrStand")),
        };
        var entries = new List<object>();
        foreach (var (key, wav) in sounds)
        {
            Bytes($"sounds/minigames/pictionary_{key}.wav", wav);
            entries.Add(Entry($"MiniGames/Pictionary/sound_{key}", "sound", $"sounds/minigames/pictionary_{key}.wav"));
        }
        _builtin.Add(new { bundle = "pictionary_screen", entries });
    }
}
