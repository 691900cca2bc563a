using System.Diagnostics;

namespace Game.Voice.Service;

public sealed record VoiceActivitySettings(float MinLevelDb = -38f, float NoiseMarginDb = 10f, float MinSpeechSeconds = 0.15f);

/// <summary>
/// Tells speech from background in one audio stream by level: louder than a floor and a slowly rising noise
/// floor, for long enough, with short gaps bridged. One detector per stream, called from that stream's thread.
/// </summary>
public sealed class VoiceActivityDetector
{
    public const float SilenceDb = -90f;
    public const float MinNoiseFloorDb = -70f;
    public const float NoiseFloorRiseDbPerSecond = 1f;
    public const float MaxGapSeconds = 0.25f;
    public const double DigitalSilenceRms = 0.00001;

    private readonly VoiceActivitySettings settings;
    private readonly Func<long> ticks;
    private readonly double tickFrequency;
    private float? noiseFloorDb;
    private long lastUpdateTicks;
    private long loudSinceTicks;
    private long lastLoudTicks;

    /// <param name="ticks">The monotonic tick source; the high-resolution clock when not given.</param>
    /// <param name="tickFrequency">Ticks per second of <paramref name="ticks"/>.</param>
    public VoiceActivityDetector(VoiceActivitySettings? settings = null, Func<long>? ticks = null, long tickFrequency = 0)
    {
        this.settings = settings ?? new VoiceActivitySettings();
        this.ticks = ticks ?? Stopwatch.GetTimestamp;
        this.tickFrequency = ticks is null ? Stopwatch.Frequency : tickFrequency > 0 ? tickFrequency : throw new ArgumentOutOfRangeException(nameof(tickFrequency));
    }

    public VoiceActivitySettings Settings => settings;

    /// <summary>The noise floor in dB; null before the first block with signal.</summary>
    public float? NoiseFloorDb => noiseFloorDb;

    public bool Process(ReadOnlySpan<float> samples)
    {
        if (samples.IsEmpty) return false;
        double sum = 0;
        foreach (var s in samples) sum += (double)s * s;
        var rms = Math.Sqrt(sum / samples.Length);
        if (rms < DigitalSilenceRms) return false;
        var level = Math.Max(SilenceDb, (float)(20 * Math.Log10(rms)));
        var now = ticks();
        UpdateNoiseFloor(level, now);
        if (level <= settings.MinLevelDb || level <= noiseFloorDb + settings.NoiseMarginDb) return false;
        if (lastLoudTicks == 0 || Seconds(now - lastLoudTicks) > MaxGapSeconds) loudSinceTicks = now;
        lastLoudTicks = now;
        // In the settings' precision, so a run of exactly the minimum counts.
        return (float)Seconds(now - loudSinceTicks) >= settings.MinSpeechSeconds;
    }

    public bool Process(float[]? samples) => samples is not null && Process(samples.AsSpan());

    private void UpdateNoiseFloor(float level, long now)
    {
        if (noiseFloorDb is not { } floor)
        {
            noiseFloorDb = Math.Max(MinNoiseFloorDb, level);
        }
        else if (level < floor)
        {
            noiseFloorDb = Math.Max(MinNoiseFloorDb, level);
        }
        else
        {
            var elapsed = (float)Seconds(now - lastUpdateTicks);
            noiseFloorDb = Math.Min(level, floor + elapsed * NoiseFloorRiseDbPerSecond);
        }
        lastUpdateTicks = now;
    }

    private double Seconds(long delta) => delta / tickFrequency;
}
