using MumbleProto;

namespace Game.Voice.Mumble;

/// <summary>
/// Our self mute as the server holds it. The server drops commands beyond its per-user rate limit (a short burst,
/// then about one a second) without a word, and a connection sends several in its first moments. So a self mute
/// goes out only when it differs from what the server last reported and from what is already on its way, and goes
/// again until the server's echo of our user shows it.
/// </summary>
public sealed partial class MumbleClient
{
    /// <summary>How long an unconfirmed self mute waits before it is sent again.</summary>
    internal static int SelfMuteResendMs { get; set; } = 1500;

    public const int MaxSelfMuteResends = 8;

    private readonly object _selfMuteLock = new();
    private bool? _serverSelfMute, _wantedSelfMute, _askedSelfMute;
    private int _selfMuteResends;
    private Timer? _selfMuteTimer;

    /// <summary>The self mute the server last reported for our user; none before the server sync.</summary>
    public bool? ServerSelfMute
    {
        get
        {
            lock (_selfMuteLock) return _serverSelfMute;
        }
    }

    /// <summary>At the server sync: our record holds only what the server said so far.</summary>
    private void StartSelfMuteSync(UserState? ours)
    {
        lock (_selfMuteLock)
        {
            _serverSelfMute = ours?.SelfMute ?? false;
            _wantedSelfMute = _askedSelfMute = null;
        }
    }

    private void RequestSelfMute(bool mute)
    {
        lock (_selfMuteLock)
        {
            _wantedSelfMute = mute;
            _selfMuteResends = 0;
            SyncSelfMute(false);
        }
    }

    /// <summary>A join carries our self mute too: it counts as on its way.</summary>
    private void SelfMuteSentWithJoin(bool mute)
    {
        lock (_selfMuteLock)
        {
            if (_serverSelfMute is null || mute == _serverSelfMute) return;
            _wantedSelfMute ??= mute;
            if (_wantedSelfMute != mute) return;
            _askedSelfMute = mute;
            _selfMuteResends = 0;
            ArmSelfMuteResend();
        }
    }

    /// <summary>Reader thread: the server's word on our self mute. Our record keeps the value we asked for.</summary>
    private void OnServerSelfMute(UserState record, bool mute)
    {
        lock (_selfMuteLock)
        {
            _serverSelfMute = mute;
            if (_askedSelfMute == mute) _askedSelfMute = null;
            if (_wantedSelfMute is { } wanted) record.SelfMute = wanted;
            SyncSelfMute(false);
        }
    }

    private void SyncSelfMute(bool resend)
    {
        if (_wantedSelfMute is not { } wanted || _serverSelfMute is not { } server) return;
        if (wanted == server)
        {
            _askedSelfMute = null;
            _selfMuteTimer?.Change(Timeout.Infinite, Timeout.Infinite);
            return;
        }
        if (!resend && _askedSelfMute == wanted) return;
        if (resend && ++_selfMuteResends > MaxSelfMuteResends)
        {
            MumbleDebug.LogWarning("[MumbleClient] The server has not taken our self mute (" + wanted + ") after " + MaxSelfMuteResends + " resends");
            return;
        }
        if (resend) MumbleDebug.Log("[MumbleClient] Self mute " + wanted + " not confirmed by the server; sending it again");
        _askedSelfMute = wanted;
        Send(MessageType.UserState, new UserState { SelfMute = wanted });
        ArmSelfMuteResend();
    }

    private void ArmSelfMuteResend()
    {
        if (_closed) return;
        _selfMuteTimer ??= new Timer(_ =>
        {
            lock (_selfMuteLock)
            {
                if (!_closed) SyncSelfMute(true);
            }
        });
        _selfMuteTimer.Change(SelfMuteResendMs, Timeout.Infinite);
    }

    /// <summary>The connection is gone: nothing more is sent for it.</summary>
    private void EndSelfMuteSync()
    {
        lock (_selfMuteLock)
        {
            _selfMuteTimer?.Dispose();
            _selfMuteTimer = null;
            _serverSelfMute = _wantedSelfMute = _askedSelfMute = null;
        }
    }
}
