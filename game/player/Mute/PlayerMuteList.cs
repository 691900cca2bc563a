
namespace Game.Player.Mute;

/// <summary>A player the local player muted. Known by user id, user name or both; the id may be learnt later.</summary>
public sealed class MutedPlayer(string? userId, string? userName, string? displayName)
{
    public string UserId { get; set; } = userId ?? "";
    public string UserName { get; } = userName ?? "";
    public string DisplayName { get; } = displayName ?? "";

    /// <summary>By user id when both sides have one, otherwise by user name (ordinal, case-sensitive).</summary>
    public bool Matches(string? userId, string? userName)
    {
        if (!string.IsNullOrEmpty(userId) && string.Equals(userId, UserId, StringComparison.Ordinal)) return true;
        return !string.IsNullOrEmpty(userName) && string.Equals(userName, UserName, StringComparison.Ordinal);
    }

    /// <summary>Fills in the user id once it is known; a known id is never replaced.</summary>
    public void SetUserId(string? userId)
    {
        if (UserId.Length == 0 && !string.IsNullOrEmpty(userId)) UserId = userId;
    }
}

/// <summary>The players the local player has muted, for this run of the application; chat and voice read it.</summary>
public interface IPlayerMuteService
{
    IReadOnlyList<MutedPlayer> MutedPlayers { get; }

    Observable<MutedPlayer> OnMuted { get; }

    Observable<MutedPlayer> OnUnmuted { get; }

    /// <summary>Whether a muted player matches (a match learns the user id it lacked).</summary>
    bool IsMuted(string? userId, string? userName);

    bool TryGet(string? userId, string? userName, out MutedPlayer? player);

    void Mute(string? userId, string? userName, string? displayName);

    void Unmute(string? userId, string? userName);
}

/// <summary>The mute list in memory: empty at every start, never stored.</summary>
public sealed class PlayerMuteService : IPlayerMuteService, IDisposable
{
    private readonly List<MutedPlayer> mutedPlayers = [];
    private readonly Subject<MutedPlayer> onMuted = new();
    private readonly Subject<MutedPlayer> onUnmuted = new();
    private readonly LoggerCore _log;

    [Inject]
    public PlayerMuteService([InjectOptional] LoggerCore? log = null) => _log = log ?? Logger.Shared;

    public IReadOnlyList<MutedPlayer> MutedPlayers => mutedPlayers;

    public Observable<MutedPlayer> OnMuted => onMuted;

    public Observable<MutedPlayer> OnUnmuted => onUnmuted;

    public bool IsMuted(string? userId, string? userName) => TryGet(userId, userName, out _);

    public bool TryGet(string? userId, string? userName, out MutedPlayer? player)
    {
        foreach (var p in mutedPlayers)
        {
            if (!p.Matches(userId, userName)) continue;
            p.SetUserId(userId);
            player = p;
            return true;
        }
        player = null;
        return false;
    }

    public void Mute(string? userId, string? userName, string? displayName)
    {
        if (string.IsNullOrEmpty(userId) && string.IsNullOrEmpty(userName)) return;
        if (IsMuted(userId, userName)) return;
        var player = new MutedPlayer(userId, userName, displayName);
        mutedPlayers.Add(player);
        _log.Log("[PlayerMute] Muted userId=" + player.UserId + " userName=" + player.UserName);
        onMuted.OnNext(player);
    }

    public void Unmute(string? userId, string? userName)
    {
        var index = mutedPlayers.FindIndex(p => p.Matches(userId, userName));
        if (index < 0) return;
        var player = mutedPlayers[index];
        mutedPlayers.RemoveAt(index);
        _log.Log("[PlayerMute] Unmuted userId=" + player.UserId + " userName=" + player.UserName);
        onUnmuted.OnNext(player);
    }

    public void Dispose()
    {
        onMuted.Dispose();
        onUnmuted.Dispose();
    }
}
