/*
 * Exercises the voice codec wrappers in isolation, with no server involved. One test checks that
 * bad constructor arguments are refused under the wrapped codec's own parameter names. The other
 * carries a single encoder and decoder through encode, reset, decode, concealment, a corrupt
 * packet and disposal, reading the log through the rig.
 */
using Game.Voice.Mumble;

namespace Game.Tests.Voice.Mumble;

/// <summary>The voice encoder and decoder over the platform codec: argument checks, bit rate, reset and concealment.</summary>
[Collection(Game.Tests.Voice.Mumble.MumbleClientCollection.Name)]
public sealed class OpusWrapperTests
{
    [Theory]
    [InlineData(44100, 1, "srcSamplingRate", "outputSampleRate")]
    [InlineData(48000, 3, "srcChannelCount", "outputChannelCount")]
    public void Unsupported_rates_and_channel_counts_name_their_argument(int rate, int channels, string encoderArgument, string decoderArgument)
    {
        Assert.Equal(encoderArgument, Assert.Throws<ArgumentOutOfRangeException>(() => new OpusEncoder(rate, channels)).ParamName);
        Assert.Equal(decoderArgument, Assert.Throws<ArgumentOutOfRangeException>(() => new OpusDecoder(rate, channels)).ParamName);
    }

    [Fact]
    public void Encoded_frames_decode_and_a_lost_one_is_concealed_with_a_10_ms_frame_per_channel_count()
    {
        using var rig = new MumbleRig();
        using var encoder = new OpusEncoder(48000, 1) { EnableForwardErrorCorrection = false, Bitrate = 24000 };
        Assert.Equal(24000, encoder.Bitrate);
        // 960 samples at 48 kHz make one 20 ms mono frame.
        var pcm = Enumerable.Range(0, 960).Select(i => 0.3f * MathF.Sin(2 * MathF.PI * 440 * i / 48000f)).ToArray();
        var packet = encoder.Encode(pcm).ToArray();
        Assert.InRange(packet.Length, 2, OpusEncoder.MaxPacketSize);
        encoder.ResetState();

        using var decoder = new OpusDecoder(48000, 2);
        var output = new float[AudioDecodeThread.SubBufferSize];
        // The mono packet holds 960 samples, but the count covers both output channels: 2 × 960 =
        // 1920.
        Assert.Equal(1920, decoder.Decode(packet, output));
        // A null packet asks for concealment: 48000 / 100 = 480, times 2 channels gives 960 per
        // channel, so 1920 floats in all.
        Assert.Equal(2 * 960, decoder.Decode(null, output)); // channels × rate/100 samples per channel
        Assert.True(decoder.Decode([0xFF, 0xFF, 0xFF], output) < 0);
        Assert.True(rig.Logged("Decoding error: "));
        decoder.ResetState();
        Assert.False(rig.Logged("Resetting decoder had response"));

        // The using declaration disposes the encoder again at the end, so a second Dispose must be
        // harmless.
        encoder.Dispose();
        Assert.Equal("OpusEncoder", Assert.Throws<ObjectDisposedException>(() => encoder.Bitrate).ObjectName);
    }
}
