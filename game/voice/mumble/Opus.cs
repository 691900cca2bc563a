/*
 * Wraps the platform's Opus encoder and decoder for voice and turns their exceptions into Opus
 * error codes. Constructors and encoder settings report failure by throwing, whereas Encode,
 * Decode and the resets log it, and the first two return an empty segment or a code. OpusErrorMap
 * does the translation for both classes. Each instance holds codec state that runs from frame to
 * frame, so it should serve one stream, in order, and be disposed at the end.
 */
using Platform.Engine.Audio.Opus;

namespace Game.Voice.Mumble;

/// <summary>The Opus library's error codes.</summary>
public enum OpusErrors
{
    Ok = 0,
    /// <summary>
    /// The failure codes are negative, so Encode and Decode can hold either a length or an error in
    /// one int and tell them apart by sign.
    /// </summary>
    BadArgument = -1,
    BufferTooSmall = -2,
    InternalError = -3,
    InvalidPacket = -4,
    NotImplemented = -5,
    InvalidState = -6,
    AllocFail = -7,
}

/// <summary>Opus request numbers by their standard names.</summary>
#pragma warning disable CA1707 // the library's request names
public enum OpusCtl
{
    /// <summary>
    /// Requests come in pairs, each GET one above its SET; RESET_STATE stands alone.
    /// </summary>
    SET_APPLICATION_REQUEST = 4000,
    GET_APPLICATION_REQUEST = 4001,
    SET_BITRATE_REQUEST = 4002,
    GET_BITRATE_REQUEST = 4003,
    SET_VBR_REQUEST = 4006,
    GET_VBR_REQUEST = 4007,
    SET_COMPLEXITY_REQUEST = 4010,
    GET_COMPLEXITY_REQUEST = 4011,
    SET_INBAND_FEC_REQUEST = 4012,
    GET_INBAND_FEC_REQUEST = 4013,
    SET_PACKET_LOSS_PERC_REQUEST = 4014,
    GET_PACKET_LOSS_PERC_REQUEST = 4015,
    SET_DTX_REQUEST = 4016,
    GET_DTX_REQUEST = 4017,
    SET_SIGNAL_REQUEST = 4024,
    GET_SIGNAL_REQUEST = 4025,
    RESET_STATE = 4028,
}
#pragma warning restore CA1707

public enum OpusApplication
{
    Voip = 2048,
    Audio = 2049,
    RestrictedLowDelay = 2051,
}

/// <summary>
/// Of prefers the code the codec layer itself reports, if OpusErrors defines it, and otherwise goes
/// by exception type: an ArgumentNullException, being an ArgumentException, becomes BadArgument.
/// </summary>
internal static class OpusErrorMap
{
    /// <summary>The code a failure of the codec stands for.</summary>
    public static OpusErrors Of(Exception error) => OpusCodecErrors.CodeOf(error) is { } code && Enum.IsDefined(typeof(OpusErrors), code) ? (OpusErrors)code : error switch
    {
        ArgumentException => OpusErrors.BadArgument,
        IndexOutOfRangeException => OpusErrors.InvalidPacket,
        OutOfMemoryException => OpusErrors.AllocFail,
        ObjectDisposedException => OpusErrors.InvalidState,
        _ => OpusErrors.InternalError,
    };

    /// <summary>
    /// Falls back to the bare number for a value the enum lacks: -1 gives "BadArgument", -20 gives
    /// "-20".
    /// </summary>
    public static string Name(int code) => Enum.IsDefined(typeof(OpusErrors), code) ? ((OpusErrors)code).ToString() : code.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>The voice encoder: one 20 ms frame at a time into a 1020-byte buffer, over the platform's Opus layer.</summary>
public sealed class OpusEncoder : IDisposable
{
    public const int MaxPacketSize = 1020;
    private readonly OpusFrameEncoder _encoder;
    /// <summary>
    /// Reused by every Encode call, so a returned packet is valid only until the next one; copy it
    /// to keep it longer.
    /// </summary>
    private readonly byte[] _encodedBuffer = new byte[MaxPacketSize];
    private readonly int _channels;
    private bool _disposed;

    public OpusEncoder(int srcSamplingRate, int srcChannelCount)
    {
        // IndexOf gives -1 for a rate missing from the supported list, which is refused before any
        // codec is created.
        if (Array.IndexOf(MumbleConstants.SUPPORTED_SAMPLE_RATES, srcSamplingRate) < 0)
            throw new ArgumentOutOfRangeException(nameof(srcSamplingRate));
        if (srcChannelCount is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(srcChannelCount));
        _channels = srcChannelCount;
        // Bytes per sample over all channels at two bytes each: 2 for mono, 4 for stereo. Encode
        // itself takes floats.
        SampleSize = srcChannelCount * 2;
        try
        {
            _encoder = new OpusFrameEncoder(srcSamplingRate, srcChannelCount, OpusApplicationKind.VoIP, 32000, 10, OpusSignalKind.Voice);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidOperationException("Exception occured while creating encoder", ex);
        }
    }

    public int SampleSize { get; }

    public int Bitrate
    {
        get
        {
            ThrowIfDisposed();
            return Control(() => _encoder.BitRate);
        }
        set
        {
            ThrowIfDisposed();
            Control(() => { _encoder.BitRate = value; return 0; });
        }
    }

    public bool EnableForwardErrorCorrection
    {
        set
        {
            ThrowIfDisposed();
            Control(() => { _encoder.InbandFec = value; return 0; });
        }
    }

    /// <summary>
    /// Settings go through here so that a refusal surfaces as InvalidOperationException naming the
    /// Opus code. Setters return a dummy 0 to fit the delegate, and ObjectDisposedException passes
    /// through unwrapped.
    /// </summary>
    private static int Control(Func<int> request)
    {
        try { return request(); }
        catch (Exception ex) when (ex is not ObjectDisposedException)
        {
            throw new InvalidOperationException("Encoder error - " + OpusErrorMap.Of(ex), ex);
        }
    }

    /// <summary>One frame of samples into an Opus packet; empty (no buffer) when the frame could not be encoded.</summary>
    public ArraySegment<byte> Encode(float[] pcmSamples)
    {
        ThrowIfDisposed();
        // Samples per channel: 1920 interleaved stereo floats make a frame of 960, which is 20 ms
        // at 48 kHz.
        var frameSize = pcmSamples.Length / _channels;
        int length;
        try
        {
            length = _encoder.Encode(pcmSamples, frameSize, _encodedBuffer, _encodedBuffer.Length);
        }
        catch (Exception ex) when (ex is not ObjectDisposedException)
        {
            // Becomes a negative length, so a thrown failure takes the same path below as a
            // returned one.
            length = (int)OpusErrorMap.Of(ex);
        }
        if (length < 0)
        {
            MumbleDebug.LogError("Encoding error: " + OpusErrorMap.Name(length));
            MumbleDebug.LogError("Input = " + pcmSamples.Length);
        }
        // Also catches 0 and 1, so a one-byte result counts as nothing to send. The default
        // segment has a null Array; check Count before using it.
        if (length <= 1)
        {
            MumbleDebug.LogError("Negative size in encoded packet?");
            return default;
        }
        // A view of the shared buffer, not a copy.
        return new ArraySegment<byte>(_encodedBuffer, 0, length);
    }

    /// <summary>
    /// Drops what the codec remembers of earlier frames. A codec failure is only logged, but a
    /// disposed encoder throws.
    /// </summary>
    public void ResetState()
    {
        ThrowIfDisposed();
        var code = 0;
        try { _encoder.Reset(); }
        catch (Exception ex) when (ex is not ObjectDisposedException) { code = (int)OpusErrorMap.Of(ex); }
        if (code != 0) MumbleDebug.LogError("Resetting encoder had response: " + code);
    }

    private void ThrowIfDisposed()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(OpusEncoder));
    }

    public void Dispose()
    {
        // Makes a repeated Dispose harmless to the inner encoder, which is released once.
        if (_disposed) return;
        _disposed = true;
        _encoder.Dispose();
    }
}

/// <summary>The voice decoder of one speaker at the output rate, over the platform's Opus layer.</summary>
public sealed class OpusDecoder : IDisposable
{
    private readonly OpusFrameDecoder _decoder;
    private readonly int _outputSampleRate;
    private readonly int _outputChannelCount;

    public OpusDecoder(int outputSampleRate, int outputChannelCount)
    {
        if (Array.IndexOf(MumbleConstants.SUPPORTED_SAMPLE_RATES, outputSampleRate) < 0)
            throw new ArgumentOutOfRangeException(nameof(outputSampleRate));
        if (outputChannelCount is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(outputChannelCount));
        _outputSampleRate = outputSampleRate;
        _outputChannelCount = outputChannelCount;
        try
        {
            _decoder = new OpusFrameDecoder(outputSampleRate, outputChannelCount);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The message carries the Opus error name and the cause is kept as inner exception;
            // running out of memory is left unwrapped.
            throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Exception occured while creating decoder, {0}", OpusErrorMap.Of(ex)), ex);
        }
    }

    /// <summary>Decodes a packet, or conceals one lost 10 ms frame when there is none; samples written over all channels.</summary>
    public int Decode(byte[]? packetData, float[] floatBuffer)
    {
        int result;
        try
        {
            // A null or empty packet stands for a lost one, so the decoder fills the gap from its
            // own state.
            if (packetData is null || packetData.Length == 0)
            {
                var frameSize = _outputChannelCount * (_outputSampleRate / 100);
                result = _decoder.DecodeLost(floatBuffer, Math.Min(frameSize, floatBuffer.Length / _outputChannelCount));
            }
            else
            {
                // The codec wants room per channel: a buffer of 1920 floats in stereo is passed as
                // 960.
                result = _decoder.Decode(packetData, floatBuffer, floatBuffer.Length / _outputChannelCount);
            }
        }
        catch (Exception ex) when (ex is not ObjectDisposedException)
        {
            // A failed decode comes back as a negative code, so callers must check the sign before
            // using the result as a count.
            result = (int)OpusErrorMap.Of(ex);
        }
        if (result < 1)
        {
            MumbleDebug.LogError("Decoding error: " + OpusErrorMap.Name(result));
            return result < 0 ? result : 0;
        }
        // The codec counts per channel, callers count floats: 960 decoded in stereo returns 1920.
        return _outputChannelCount * result;
    }

    /// <summary>
    /// Forgets the stream decoded so far, so the next packet is not blended with old audio; a
    /// failure is logged, not thrown, unless the decoder is disposed.
    /// </summary>
    public void ResetState()
    {
        var code = 0;
        try { _decoder.Reset(); }
        catch (Exception ex) when (ex is not ObjectDisposedException) { code = (int)OpusErrorMap.Of(ex); }
        if (code != 0) MumbleDebug.LogError("Resetting decoder had response: " + code);
    }

    public void Dispose() => _decoder.Dispose();
}
