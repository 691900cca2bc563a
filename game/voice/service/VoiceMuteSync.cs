using Game.Player.Mute;
using Game.Player;
using Platform.Core.Roles;

namespace Game.Voice.Service;

/// <summary>
/// Silences in voice every player on the local mute list that text chat shares, again as players arrive or learn
/// their ids and whenever a room is joined. Main thread only.
/// </summary>
public sealed class VoiceMuteSync : IInitializable, IDisposable
{
    private readonly IVoiceChatRepository repository;
    private readonly IPlayerMuteService mutes;
    private readonly IPlayerRepository? players;
    private readonly bool isServer;
    private readonly CompositeDisposable disposables = [];
    private readonly PlayerRepositoryEventHandlers.PlayerAddedToRepositoryEventHandler onPlayerAdded;
    private readonly PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<string> onUserIdChange;

    public VoiceMuteSync(IVoiceChatRepository repository, IPlayerMuteService mutes, [InjectOptional] IPlayerRepository? players = null,
        [InjectOptional] ProgramRole? role = null)
    {
        this.repository = repository;
        this.mutes = mutes;
        this.players = players;
        isServer = GetMultiplayerType.IsServer(role);
        onPlayerAdded = _ => ApplyAll();
        onUserIdChange = (_, _) => ApplyAll();
    }

    public void Initialize()
    {
        if (isServer) return;
        disposables.Add(mutes.OnMuted.Subscribe(p =>
        {
            if (Resolve(p) is { } userId) repository.MuteParticipant(userId);
        }));
        disposables.Add(mutes.OnUnmuted.Subscribe(p =>
        {
            if (Resolve(p) is { } userId) repository.UnmuteParticipant(userId);
        }));
        disposables.Add(repository.ConnectionState.Where(s => s == ConnectionState.InRoom).Subscribe(_ => ApplyAll()));
        if (players is not null)
        {
            players.OnPlayerAddedToRepository += onPlayerAdded;
            players.OnUserIdChange += onUserIdChange;
        }
        ApplyAll();
    }

    public void Dispose()
    {
        disposables.Clear();
        if (players is null) return;
        players.OnPlayerAddedToRepository -= onPlayerAdded;
        players.OnUserIdChange -= onUserIdChange;
    }

    private void ApplyAll()
    {
        // Over a copy: resolving may teach the mute list an id, and a mute may come in from a handler.
        foreach (var player in mutes.MutedPlayers.ToArray())
            if (Resolve(player) is { } userId) repository.MuteParticipant(userId);
    }

    private string? Resolve(MutedPlayer player)
    {
        if (!string.IsNullOrEmpty(player.UserId)) return player.UserId;
        if (string.IsNullOrEmpty(player.UserName) || players is null || !players.TryGetByUserName(player.UserName, out var found)) return null;
        var userId = found.UserId?.Get().value;
        if (string.IsNullOrEmpty(userId)) return null;
        mutes.TryGet(userId, player.UserName, out _);
        return userId;
    }
}
