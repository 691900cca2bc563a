/*
 * Checks when the detector calls a block speech, by feeding it synthetic blocks of a chosen level
 * against a clock that the test owns. Feed processes a block and then moves nowMs by 10, and the
 * detector reads that field through its clock delegate, so level and elapsed time are what decide
 * a verdict. Calls on one detector build on each other: a quiet feed sets the noise floor that the
 * later loud feed is measured against.
 */
using Game.Voice.Service;

namespace Game.Tests.Voice.Service;

public sealed class VoiceActivityDetectorTests
{
    private long nowMs = 1;

    private VoiceActivityDetector Detector(VoiceActivitySettings? settings = null) => new(settings, () => nowMs, 1000);

    /// <summary>
    /// The samples alternate between plus and minus one amplitude, so peak and RMS level are equal:
    /// -20 dB gives 0.1 and -0.1.
    /// </summary>
    private static float[] Tone(float db) => Enumerable.Repeat(MathF.Pow(10, db / 20), 480).Select((v, i) => i % 2 == 0 ? v : -v).ToArray();

    /// <summary>Feeds one block every 10 ms for the given time; returns each block's verdict.</summary>
    private List<bool> Feed(VoiceActivityDetector detector, float db, int ms)
    {
        var block = Tone(db);
        var results = new List<bool>();
        for (var t = 0; t < ms; t += 10)
        {
            results.Add(detector.Process(block));
            nowMs += 10;
        }
        return results;
    }

    [Fact]
    public void Zeros_and_empty_blocks_change_nothing()
    {
        var detector = Detector();
        Assert.False(detector.Process(new float[480]));
        Assert.False(detector.Process(Array.Empty<float>()));
        Assert.False(detector.Process((float[]?)null));
        Assert.Null(detector.NoiseFloorDb);
    }

    [Fact]
    public void A_steady_tone_that_sets_the_floor_is_never_speech()
    {
        var detector = Detector();
        Assert.DoesNotContain(true, Feed(detector, -20, 2000));
    }

    [Fact]
    public void Speech_needs_its_run_and_short_gaps_keep_it()
    {
        var detector = Detector();
        Feed(detector, -60, 1000);
        var run = Feed(detector, -30, 300);
        Assert.False(run[0]);
        Assert.DoesNotContain(true, run.Take(15));
        // The default run is 0.15 s, so 15 blocks of 10 ms fail and the block 150 ms after the
        // first passes.
        Assert.DoesNotContain(false, run.Skip(15));

        // 0.2 s of background keeps the run: the first loud block after it is speech at once.
        Feed(detector, -60, 200);
        Assert.True(Feed(detector, -30, 10)[0]);

        // 0.3 s starts a new run.
        Feed(detector, -60, 300);
        Assert.False(Feed(detector, -30, 10)[0]);
    }

    [Fact]
    public void Below_the_minimum_level_is_never_speech()
    {
        var detector = Detector();
        Feed(detector, -85, 1000);
        // This is 45 dB above the floor but still under the default minimum of -38 dB.
        Assert.DoesNotContain(true, Feed(detector, -40, 1000));
    }

    [Fact]
    public void The_floor_rises_at_most_one_db_per_second()
    {
        var detector = Detector();
        Feed(detector, -60, 500);
        Assert.Equal(-60f, detector.NoiseFloorDb!.Value, 0.01f);
        Feed(detector, -30, 3000);
        // Three loud seconds may lift the floor by 3 dB, from -60 to about -57.
        Assert.InRange(detector.NoiseFloorDb!.Value, -57.05f, -56.9f);
    }

    [Fact]
    public void Absent_settings_are_the_defaults()
    {
        var settings = Detector().Settings;
        Assert.Equal(new VoiceActivitySettings(-38f, 10f, 0.15f), settings);
    }
}
