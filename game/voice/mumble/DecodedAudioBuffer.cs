namespace Game.Voice.Mumble;

/// <summary>
/// The decoded voice of one audible user. Here it holds who it is for; the sample queue, positions and decoding
/// come with the voice transport.
/// </summary>
public sealed class DecodedAudioBuffer
{
    public string Name { get; private set; } = "";
    public uint Session { get; private set; }
    public bool HasFilledInitialBuffer { get; internal set; }
    public int NumPacketsLost { get; internal set; }

    public void Init(string name, uint session)
    {
        MumbleDebug.Log("Init decoding buffer for: " + name);
        Name = name;
        Session = session;
    }

    /// <summary>Forgets the user so the buffer can serve another.</summary>
    public void Reset()
    {
        Name = "";
        Session = 0;
        HasFilledInitialBuffer = false;
        NumPacketsLost = 0;
    }
}

/// <summary>Recycles decode buffers between users.</summary>
public sealed class DecodingBufferPool
{
    private readonly Stack<DecodedAudioBuffer> _idle = new();
    private readonly object _lock = new();

    public DecodedAudioBuffer GetDecodingBuffer()
    {
        lock (_lock) return _idle.Count > 0 ? _idle.Pop() : new DecodedAudioBuffer();
    }

    public void ReturnDecodingBuffer(DecodedAudioBuffer buffer)
    {
        buffer.Reset();
        lock (_lock) _idle.Push(buffer);
    }
}
