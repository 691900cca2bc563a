namespace Tools.VantrelDouble;

/// <summary>How one connection behaves; read per frame, so a change applies at once.</summary>
public sealed class DoubleSwitches
{
    /// <summary>After the sign-in reply, sends nothing at all: no replies, no member notices.</summary>
    public volatile bool SilentAfterSignIn;

    /// <summary>Closes the connection right after the sign-in reply (a refused sign-in).</summary>
    public volatile bool CloseAfterSignIn;

    /// <summary>Answers "heartbeat"; off, it still sends every other frame.</summary>
    public volatile bool AnswerHeartbeats = true;

    /// <summary>Closes the connection when this many heartbeats have arrived; 0 never.</summary>
    public volatile int CloseOnHeartbeat;

    /// <summary>Milliseconds a closed member stays in its channel before the others hear of it (a late-noticing server).</summary>
    public volatile int LingerAfterCloseMs;

    public DoubleSwitches Clone() => new()
    {
        SilentAfterSignIn = SilentAfterSignIn,
        CloseAfterSignIn = CloseAfterSignIn,
        AnswerHeartbeats = AnswerHeartbeats,
        CloseOnHeartbeat = CloseOnHeartbeat,
        LingerAfterCloseMs = LingerAfterCloseMs,
    };
}

/// <summary>How the bytes of one or more frames go onto the stream.</summary>
public enum WriteMode
{
    /// <summary>Each frame in one write.</summary>
    Whole,

    /// <summary>One byte per write, each flushed on its own (the socket does not delay small writes).</summary>
    BytePerWrite,
}
