using System.Diagnostics;
using Platform.Core.Limits;

namespace Game.Voice.Mumble;

/// <summary>The kinds of voice-path line a remote speaker's packets can repeat.</summary>
public enum VoicePeerLine
{
    BufferFull,
    DriftDrop,
    QueueCut,
    Playout,
    DroppedPacket,
    OldPacket,
    SequenceJump,
    MissingDecodeBuffer,
    MissingDecoderState,
    TalkSpurtEnd,
    BadPacket,
}

/// <summary>
/// Keeps the lines one speaker's packets can cause to <see cref="LinesPerWindow"/> per kind in
/// <see cref="WindowSeconds"/>; the first line of a later window is preceded by one line of how many were held back.
/// The voice server's own packets count as session 0.
/// </summary>
public sealed class VoicePeerLog
{
    public const int LinesPerWindow = 5;
    public const double WindowSeconds = 10;

    private readonly RateLimiter<(uint Session, VoicePeerLine Kind)> _limits = new(LinesPerWindow, TimeSpan.FromSeconds(WindowSeconds), 1024);
    private readonly Func<double> _now;

    public VoicePeerLog(Func<double>? now = null)
    {
        _now = now ?? (static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
    }

    /// <summary>Whether a line of this kind for this speaker is written now; says so first when some were held back.</summary>
    public bool Allow(uint session, VoicePeerLine kind)
    {
        if (!_limits.TryTake((session, kind), _now(), out var heldBack)) return false;
        if (heldBack > 0)
            MumbleDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[Voice] {0} more '{1}' lines caused by session {2} were not logged", heldBack, kind, session));
        return true;
    }

    /// <summary>Forgets a speaker who left, reporting what was held back for it.</summary>
    public void Forget(uint session) =>
        _limits.ForgetWhere(static (key, s) => key.Session == s, session, static (key, held, _) =>
            MumbleDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[Voice] {0} more '{1}' lines caused by session {2} were not logged", held, key.Kind, key.Session)));
}
