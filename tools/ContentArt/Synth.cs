/*
 * Computes short sounds from formulas and returns each as the bytes of a complete WAV file. Tone
 * samples a function of time, Note builds on it for a pitched sound with a fade, Concat puts
 * pieces one after another, and Wav turns the samples into 16-bit data behind a header. The public
 * methods choose only pitches, lengths and shapes. Samples are meant to lie between -1 and 1, and
 * Wav clips what goes beyond.
 */
namespace Tools.ContentArt;

/// <summary>Small synthesised sounds written as 16-bit mono WAV: clicks, a notification, emote sounds, a park tune.</summary>
public static class Synth
{
    /// <summary>
    /// Samples per second, used both for sampling in Tone and in the header, so pitch and length
    /// stay right if it changes.
    /// </summary>
    public const int Rate = 22050;

    public static byte[] Click() => Wav(Tone(0.05, t => Math.Sin(2 * Math.PI * 1800 * t) * Env(t, 0.002, 0.05)));

    /// <summary>A short synthesised effect per sound key.</summary>
    public static byte[] Effect(string key) => Wav(key switch
    {
        "FootStep" => Tone(0.06, t => Math.Sin(2 * Math.PI * 120 * t) * 0.5 * Env(t, 0.003, 0.06)),
        "Wrong" => Concat(Note(330, 0.12), Note(220, 0.2)),
        "Success" => Concat(Note(660, 0.1), Note(990, 0.18)),
        "Hoo" => Tone(0.25, t => Math.Sin(2 * Math.PI * (300 - 120 * t) * t) * 0.4 * Env(t, 0.02, 0.25)),
        "Hit" => Tone(0.12, t => Math.Sign(Math.Sin(2 * Math.PI * 90 * t)) * 0.35 * Env(t, 0.002, 0.12)),
        "Win" => Concat(Note(523, 0.1), Note(659, 0.1), Note(784, 0.1), Note(1047, 0.25)),
        "SuccessfulBuy" => Concat(Note(1175, 0.08), Note(1568, 0.16)),
        "SitOrStand" => Tone(0.1, t => Math.Sin(2 * Math.PI * 200 * t) * 0.4 * Env(t, 0.005, 0.1)),
        "ButtonClicked" => Tone(0.04, t => Math.Sin(2 * Math.PI * 1400 * t) * Env(t, 0.002, 0.04)),
        _ => Concat(Note(784, 0.12), Note(988, 0.12), Note(1319, 0.3)),
    });

    /// <summary>A short bright beep with a hard edge, for a countdown.</summary>
    public static byte[] Beep() => Wav(Tone(0.09, t => (Math.Sin(2 * Math.PI * 1320 * t) * 0.7 + Math.Sign(Math.Sin(2 * Math.PI * 1320 * t)) * 0.15) * Env(t, 0.003, 0.09)));

    /// <summary>
    /// Two notes, the second 1.5 times the first in pitch, lasting 0.32 s together.
    /// </summary>
    public static byte[] Notification() => Wav(Concat(Note(880, 0.12), Note(1320, 0.2)));

    /// <summary>
    /// An unknown key gets a rising chirp. Its phase is (400 + 900t)t, so the pitch heard climbs as
    /// 400 + 1800t, from 400 to 1030 Hz over 0.35 s.
    /// </summary>
    public static byte[] Emote(string key) => Wav(key switch
    {
        "laugh" => Concat(Note(660, 0.08), Note(780, 0.08), Note(660, 0.08), Note(780, 0.12)),
        "love" => Concat(Note(523, 0.15), Note(784, 0.3)),
        "angry" => Tone(0.3, t => Math.Sign(Math.Sin(2 * Math.PI * 140 * t)) * 0.3 * Env(t, 0.01, 0.3)),
        _ => Tone(0.35, t => Math.Sin(2 * Math.PI * (400 + 900 * t) * t) * Env(t, 0.01, 0.35)),
    });

    /// <summary>Four bars of a pentatonic tune that loops without a click (it ends where it starts).</summary>
    public static byte[] ParkTune()
    {
        double[] scale = [392, 440, 494, 587, 659, 784];
        // Positions in the scale, so each must be 0 to 5. Sixteen notes of a quarter second make
        // about 4 s.
        int[] melody = [0, 2, 4, 3, 2, 1, 0, 2, 3, 5, 4, 2, 1, 2, 0, 0];
        var parts = melody.Select(i => Note(scale[i], 0.25, 0.25)).ToArray();
        return Wav(Concat(parts));
    }

    /// <summary>One of the festival concert's three short songs.</summary>
    public static byte[] FestivalSong(int index)
    {
        double[] scale = [330, 392, 440, 494, 587, 659];
        int[][] songs = [[0, 2, 4, 2, 3, 1], [5, 4, 3, 2, 1, 0], [0, 3, 1, 4, 2, 5]];
        // The index wraps, so 3 plays song 0 again; it must not be negative, because the remainder
        // would be negative too.
        return Wav(Concat(songs[index % songs.Length].Select(i => Note(scale[i], 0.3, 0.3)).ToArray()));
    }

    /// <summary>Surf: noise swelling and ebbing, ending where it starts so it loops.</summary>
    public static byte[] Waves()
    {
        // The fixed seed makes repeated calls give the same noise.
        var rng = new Random(11);
        // The swell is 0 at t = 0, full at 2 s and back to 0 at 4 s.
        return Wav(Tone(4, t => (rng.NextDouble() * 2 - 1) * 0.15 * (0.5 - 0.5 * Math.Cos(2 * Math.PI * t / 4))));
    }

    /// <summary>
    /// Rises in a straight line to 1 at attack, then falls to 0 at length, which must be the
    /// longer. For Click, 0.001 s gives 0.5 and so does 0.026 s.
    /// </summary>
    private static double Env(double t, double attack, double length) =>
        t < attack ? t / attack : Math.Max(0, 1 - (t - attack) / (length - attack));

    /// <summary>
    /// Adds the octave above at 0.3 strength, so the peak stays within 1.3 times gain, 0.52 by
    /// default.
    /// </summary>
    private static float[] Note(double freq, double length, double gain = 0.4) =>
        Tone(length, t => gain * (Math.Sin(2 * Math.PI * freq * t) + 0.3 * Math.Sin(4 * Math.PI * freq * t)) * Env(t, 0.01, length));

    /// <summary>
    /// The count is cut to a whole number: 0.05 s gives 1102 samples. f is called once per sample
    /// in time order, which Waves relies on for its random numbers.
    /// </summary>
    private static float[] Tone(double length, Func<double, double> f)
    {
        var n = (int)(length * Rate);
        var data = new float[n];
        for (var i = 0; i < n; i++) data[i] = (float)f((double)i / Rate);
        return data;
    }

    /// <summary>
    /// Pieces are joined without blending; notes fade in from and out to silence, so the joins do
    /// not click.
    /// </summary>
    private static float[] Concat(params float[][] parts) => parts.SelectMany(p => p).ToArray();

    private static byte[] Wav(float[] samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        // Chunk size, PCM format, one channel, rate, bytes per second, bytes per sample and bits.
        // The casts to short matter, as a plain int would write four bytes and shift the rest.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        // Clamping before the cast makes a too loud sample flatten at the limit instead of
        // wrapping round.
        foreach (var s in samples) w.Write((short)Math.Clamp(s * 32767, -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }
}
