/*
 * Turns the editable voice settings into checked, read-only sizes for the audio code.
 * AudioSettingFile is the mutable JSON shape, and its initial values are the defaults. All
 * AudioSetting constructors end in the five-value one, which validates before it derives frame
 * size, packet size and packet duration, so a value below 1 throws instead of yielding unusable
 * sizes.
 */
using Newtonsoft.Json;
using Platform.Engine.Audio.Opus;

namespace Game.Voice.Vantrel;

/// <summary>
/// Each member's number is its rate in hertz, because AudioSetting casts it straight to the
/// frequency it calculates with.
/// </summary>
public enum SamplingFrequency
{
    Hz8000 = 8000,
    Hz12000 = 12000,
    Hz16000 = 16000,
    Hz24000 = 24000,
    Hz48000 = 48000,
}

/// <summary>The editable audio block of the voice settings.</summary>
public sealed class AudioSettingFile
{
#pragma warning disable IDE1006 // settings member names
    [JsonProperty("samplingFrequency")] public SamplingFrequency samplingFrequency = SamplingFrequency.Hz8000;
    [JsonProperty("opusApplication")] public OpusApplicationKind opusApplication = OpusApplicationKind.VoIP;
    [JsonProperty("opusSignal")] public OpusSignalKind opusSignal = OpusSignalKind.Voice;
    [JsonProperty("bitRate")] public int bitRate = 8000;
    [JsonProperty("framePerPacket")] public int framePerPacket = 3;
    [JsonProperty("maxEncodeFrameBytes")] public int maxEncodeFrameBytes = 128;
    [JsonProperty("jitterBufferSize")] public int jitterBufferSize = 16;
    [JsonProperty("minPacketToStartSound")] public int minPacketToStartSound = 2;
#pragma warning restore IDE1006
}

/// <summary>The settings every voice piece sizes itself by; fixed once built.</summary>
public sealed class AudioSetting
{
    /// <summary>One Opus frame is 120 ms.</summary>
    public const int OpusFrameDurationMs = 120;

#pragma warning disable IDE1006 // settings member names
    public readonly int chanel = 1;
    public readonly SamplingFrequency samplingFrequency;
    public readonly int frequency;
    public readonly int opusFrameSize;
    public readonly OpusApplicationKind opusApplication = OpusApplicationKind.VoIP;
    public readonly OpusSignalKind opusSignal = OpusSignalKind.Voice;
    public readonly int bitRate = 8000;
    public readonly int framePerPacket;
    public readonly int maxEncodeFrameBytes;
    public readonly int sampleFloatSize;
    public readonly float sampleDuration;
    public readonly int sampleDurationMs;
    public readonly int jitterBufferSize;
    public readonly int minPacketToStartSound;
#pragma warning restore IDE1006

    public AudioSetting(SamplingFrequency samplingFrequency, int framePerPacket, int maxEncodeFrameBytes, int jitterBufferSize, int minPacketToStartSound)
    {
        // These checks must precede the arithmetic: the duration divides by the frequency, and
        // Math.Clamp throws if the jitter buffer size is below 1.
        AtLeastOne((int)samplingFrequency, nameof(samplingFrequency));
        AtLeastOne(framePerPacket, nameof(framePerPacket));
        AtLeastOne(maxEncodeFrameBytes, nameof(maxEncodeFrameBytes));
        AtLeastOne(jitterBufferSize, nameof(jitterBufferSize));
        this.samplingFrequency = samplingFrequency;
        frequency = (int)samplingFrequency;
        // 8000 Hz gives 8000 * 120 / 1000 = 960 samples; dividing 120 by 1000 first would give 0
        // in integer arithmetic.
        opusFrameSize = frequency * OpusFrameDurationMs / 1000;
        this.framePerPacket = framePerPacket;
        this.maxEncodeFrameBytes = maxEncodeFrameBytes;
        // A count of samples, not bytes: 3 frames of 960 make 2880, which at 8000 Hz lasts 0.36 s.
        sampleFloatSize = framePerPacket * opusFrameSize;
        sampleDuration = sampleFloatSize / (float)(frequency * chanel);
        sampleDurationMs = (int)(sampleDuration * 1000);
        this.jitterBufferSize = jitterBufferSize;
        // Out-of-range thresholds are adjusted, not rejected: with a buffer of 16, 0 becomes 1 and
        // 20 becomes 16.
        this.minPacketToStartSound = Math.Clamp(minPacketToStartSound, 1, jitterBufferSize);
    }

    /// <summary>
    /// NotNull runs in the first argument, so a null file throws ArgumentNullException before the
    /// other arguments read from it.
    /// </summary>
    public AudioSetting(AudioSettingFile file)
        : this(NotNull(file).samplingFrequency, file.framePerPacket, file.maxEncodeFrameBytes, file.jitterBufferSize, file.minPacketToStartSound)
    {
        AtLeastOne(file.bitRate, nameof(file.bitRate));
        bitRate = file.bitRate;
        opusApplication = file.opusApplication;
        opusSignal = file.opusSignal;
    }

    public AudioSetting()
        : this(new AudioSettingFile())
    {
    }

    private static AudioSettingFile NotNull(AudioSettingFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        return file;
    }

    private static void AtLeastOne(int value, string name)
    {
        if (value < 1) throw new ArgumentOutOfRangeException(name, value, $"{name} must be at least 1.");
    }
}
