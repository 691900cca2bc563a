using Concentus;
using Concentus.Enums;
using Concentus.Structs;

namespace Platform.Engine.Audio.Opus;

/// <summary>Opus application modes, numbered as the reference interface numbers them.</summary>
public enum OpusApplicationKind
{
    VoIP = 2048,
    Audio = 2049,
    RestrictedLowDelay = 2051,
}

/// <summary>Opus signal hints, numbered as the reference interface numbers them.</summary>
public enum OpusSignalKind
{
    Auto = -1000,
    Voice = 3001,
    Music = 3002,
}

/// <summary>
/// One mono or stereo Opus encoder. Frames of 2.5 to 60 ms are encoded as they are; longer ones (up to 120 ms) as
/// halves joined into one standard packet of the whole duration, which this encoder cannot make in one step.
/// Buffers are made once; not thread-safe.
/// </summary>
public sealed class OpusFrameEncoder : IDisposable
{
    /// <summary>A joined packet's own bytes: its header and the first frame's length.</summary>
    private const int JoinOverhead = 4;

    private readonly IOpusEncoder encoder;
    private readonly byte[] firstHalf = new byte[1275];
    private readonly byte[] secondHalf = new byte[1275];
    private readonly byte[] joined = new byte[2 * 1275 + JoinOverhead];
    private readonly OpusRepacketizer repacketizer = new();
    private bool disposed;

    public OpusFrameEncoder(int sampleRate, int channels, OpusApplicationKind application, int bitRate, int complexity, OpusSignalKind signal)
    {
        OpusCodecFactory.AttemptToUseNativeLibrary = false;
        encoder = OpusCodecFactory.CreateEncoder(sampleRate, channels, (OpusApplication)(int)application);
        encoder.Bitrate = bitRate;
        encoder.Complexity = Math.Clamp(complexity, 0, 10);
        encoder.SignalType = (OpusSignal)(int)signal;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Target bit rate in bits per second.</summary>
    public int BitRate
    {
        get { ObjectDisposedException.ThrowIf(disposed, this); return encoder.Bitrate; }
        set { ObjectDisposedException.ThrowIf(disposed, this); encoder.Bitrate = value; }
    }

    /// <summary>In-band forward error correction (off unless asked for).</summary>
    public bool InbandFec
    {
        get { ObjectDisposedException.ThrowIf(disposed, this); return encoder.UseInbandFEC; }
        set { ObjectDisposedException.ThrowIf(disposed, this); encoder.UseInbandFEC = value; }
    }

    /// <summary>Forgets the signal history, as at the start of a new stream.</summary>
    public void Reset()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        encoder.ResetState();
    }

    /// <summary>Encodes one frame of <paramref name="frameSize"/> samples per channel; returns the packet's length within <paramref name="maxBytes"/>.</summary>
    public int Encode(ReadOnlySpan<float> pcm, int frameSize, Span<byte> output, int maxBytes)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        maxBytes = Math.Min(maxBytes, output.Length);
        if (frameSize * 1000 <= SampleRate * 60) return encoder.Encode(pcm, frameSize, output, maxBytes);
        if (frameSize % 2 != 0 || frameSize * 1000 > SampleRate * 120)
            throw new ArgumentOutOfRangeException(nameof(frameSize), frameSize, "Opus frames last at most 120 ms.");
        var half = frameSize / 2;
        var halfLimit = (maxBytes - JoinOverhead) / 2;
        if (halfLimit < 2) throw new ArgumentOutOfRangeException(nameof(maxBytes), maxBytes, "Too few bytes for a joined Opus packet.");
        var first = encoder.Encode(pcm[..(half * Channels)], half, firstHalf, halfLimit);
        var second = encoder.Encode(pcm[(half * Channels)..], half, secondHalf, halfLimit);
        repacketizer.Reset();
        Check(repacketizer.AddPacket(firstHalf.AsSpan(), 0, first));
        Check(repacketizer.AddPacket(secondHalf.AsSpan(), 0, second));
        var length = repacketizer.CreatePacket(joined, 0, Math.Min(maxBytes, joined.Length));
        Check(length);
        joined.AsSpan(0, length).CopyTo(output);
        return length;
    }

    private static void Check(int result)
    {
        if (result < 0) throw new InvalidOperationException("Opus repacketizing failed (" + result + ").");
    }

    public void Dispose()
    {
        disposed = true;
        (encoder as IDisposable)?.Dispose();
    }
}

/// <summary>The library's error code behind a codec failure, or null when it carries none.</summary>
public static class OpusCodecErrors
{
    public static int? CodeOf(Exception error) => error is OpusException opus ? opus.OpusErrorCode : null;
}

/// <summary>One Opus decoder; accepts packets of up to 120 ms. Not thread-safe.</summary>
public sealed class OpusFrameDecoder : IDisposable
{
    private readonly IOpusDecoder decoder;
    private bool disposed;

    public OpusFrameDecoder(int sampleRate, int channels)
    {
        OpusCodecFactory.AttemptToUseNativeLibrary = false;
        decoder = OpusCodecFactory.CreateDecoder(sampleRate, channels);
    }

    /// <summary>Decodes one packet without forward error correction; the samples per channel, or a negative error.</summary>
    public int Decode(ReadOnlySpan<byte> packet, Span<float> output, int frameSize)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        try { return decoder.Decode(packet, output, frameSize, false); }
        catch (Exception error) when (error is OpusException or ArgumentException or IndexOutOfRangeException or OverflowException or InvalidOperationException)
        {
            // A malformed packet from a peer is a decode failure, not a crash.
            return -1;
        }
    }

    /// <summary>Conceals one lost frame of <paramref name="frameSize"/> samples.</summary>
    public int DecodeLost(Span<float> output, int frameSize)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return decoder.Decode(ReadOnlySpan<byte>.Empty, output, frameSize, false);
    }

    public void Reset() => decoder.ResetState();

    public void Dispose()
    {
        disposed = true;
        (decoder as IDisposable)?.Dispose();
    }
}
