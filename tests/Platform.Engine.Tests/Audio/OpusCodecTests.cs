/*
 * Round-trips a tone through the Opus encoder and decoder and checks what the decoder does with
 * bad and missing packets. Packet size, decoded length and loudness are compared, not single
 * samples, because the codec is lossy.
 */
using Platform.Engine.Audio.Opus;

namespace Platform.Engine.Tests.Audio;

public sealed class OpusCodecTests
{
    private static float[] Tone(int rate, int samples, double hz) =>
        Enumerable.Range(0, samples).Select(i => (float)(0.5 * Math.Sin(2 * Math.PI * hz * i / rate))).ToArray();

    /// <summary>
    /// Root mean square, the loudness measure; an empty span would give NaN.
    /// </summary>
    private static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * v;
        return Math.Sqrt(sum / s.Length);
    }

    [Theory]
    [InlineData(8000)]
    [InlineData(48000)]
    public void A_120_ms_tone_encodes_within_128_bytes_and_decodes_whole_at_its_level(int rate)
    {
        // 120 ms is 960 samples at 8000 Hz and 5760 at 48000 Hz.
        var frame = rate * 120 / 1000;
        using var encoder = new OpusFrameEncoder(rate, 1, OpusApplicationKind.VoIP, 8000, 10, OpusSignalKind.Voice);
        using var decoder = new OpusFrameDecoder(rate, 1);
        var packet = new byte[128];
        var output = new float[frame];
        // The four frames are cut from one continuous tone, so no phase jump occurs between
        // packets.
        var tone = Tone(rate, frame * 4, 440);
        int decoded = 0;
        for (var k = 0; k < 4; k++)
        {
            var length = encoder.Encode(tone.AsSpan(k * frame, frame), frame, packet, 128);
            Assert.InRange(length, 1, 128);
            decoded = decoder.Decode(packet.AsSpan(0, length), output, frame);
            Assert.Equal(frame, decoded);
        }
        // The last frame, past the codec's start-up, at the tone's level.
        Assert.InRange(Rms(output), 0.5 / Math.Sqrt(2) * 0.6, 0.5 / Math.Sqrt(2) * 1.4);
    }

    [Fact]
    public void A_malformed_packet_fails_to_decode_without_throwing_and_a_lost_frame_is_concealed()
    {
        using var decoder = new OpusFrameDecoder(8000, 1);
        var output = new float[960];
        // A result of zero or less reports the failure. The same decoder is used again below, so a
        // bad packet must leave it usable.
        Assert.True(decoder.Decode(new byte[] { 0xFF, 0xFF, 0xFF }, output, 960) <= 0);
        Assert.Equal(960, decoder.DecodeLost(output, 960));
    }
}
