/*
 * Moves match players by setting the position of their avatars: TrySpawn places both teams on
 * their points, and RollbackAllPlayers brings players back and marks them free. Both look players
 * up among the network manager's connected clients and skip those who are gone or have no live
 * avatar. Failures are logged rather than thrown, so callers read the outcome from the returned
 * values.
 */
using Game.Player;
using Platform.Core.Roles;
using Platform.Net.Session;

#pragma warning disable IDE1006 // field names as the arena's contracts give them

namespace Game.Minigames.FreezeTag;

/// <summary>The arena's spawn points for wolves and sheep and the respawn point outside it; server only.</summary>
public sealed class FreezeTagSpawnHandler : Behaviour
{
    public Transform[] attackSpawnPoints = [];
    public Transform[] defenceSpawnPoints = [];
    public Transform? respawnPoint;

    [InjectOptional] public IPlayerRepository? playerRepository;
    [InjectOptional] public NetworkManager? network;
    [InjectOptional] public ProgramRole? role;
    [InjectOptional] public LoggerCore? log;

    private LoggerCore Log => log ?? Logger.Shared;

    private NetworkManager? Network => network ?? NetworkManager.Singleton;

    protected override void Start()
    {
        var isServer = GetMultiplayerType.IsServer(role);
        // Outside the server the whole object is destroyed, along with anything else placed on it.
        if (!isServer) EngineObject.Destroy(GameObject);
    }

    /// <summary>Wolves to the attack points and sheep to the defence points, the i-th player on point i modulo their number.</summary>
    public bool TrySpawn(IReadOnlyList<FreezeTagTeam> teams)
    {
        // The exceptions thrown below are caught in this same method: a broken precondition ends
        // as a log entry and a false result.
        try
        {
            if (teams.Count != 2) throw new ArgumentException("FreezeTagSpawnHandler: Expected exactly 2 teams");
            if (Network is null) throw new InvalidOperationException("FreezeTagSpawnHandler: the network manager is not running");
            FreezeTagTeam? wolves = null, sheep = null;
            foreach (var team in teams)
            {
                switch (team.GetRole())
                {
                    case Rule.Attacker: wolves = team; break;
                    case Rule.Defender: sheep = team; break;
                    // An unhandled role is only logged here; the missing side then fails the null
                    // check after the loop.
                    default: Log.Log(string.Format(CultureInfo.InvariantCulture, "role of type {0} is not handled", team.GetRole())); break;
                }
            }
            if (wolves is null || sheep is null) throw new InvalidOperationException("FreezeTagSpawnHandler: Could not find attacker or defender team");
            // Both teams are placed before the results are combined, so an empty sheep side does
            // not keep the wolves from moving, nor the other way round.
            var a = SpawnTeam(wolves, attackSpawnPoints);
            var d = SpawnTeam(sheep, defenceSpawnPoints);
            return a && d;
        }
        catch (Exception e)
        {
            Log.LogError(e);
            return false;
        }
    }

    public void RollbackAllPlayers(IEnumerable<ulong> clientIds)
    {
        foreach (var id in clientIds)
        {
            // Only a player who was really moved and is known to the repository gets the free
            // state; the others are skipped.
            if (!RollbackPlayer(id) || playerRepository is null || !playerRepository.TryGetByNetworkId(id, out var entry)) continue;
            // The guard is inside the loop, so one player's failing state change does not stop the
            // rollback of those after it.
            try
            {
                entry.PlayerGameState?.Set(new PlayerGameState(PlayerGameState.State.Free, PlayerGameState.GameType.FreezeTag));
            }
            catch (Exception e)
            {
                Log.LogError(e);
            }
        }
    }

    public bool RollbackPlayer(ulong clientId)
    {
        if (Network is not { } manager)
        {
            Log.LogError(new InvalidOperationException("FreezeTagSpawnHandler: the network manager is not running during the rollback"));
            return false;
        }
        if (!manager.ConnectedClients.TryGetValue(clientId, out var client))
        {
            Log.Log(string.Format(CultureInfo.InvariantCulture, "Player {0} is no longer connected", clientId));
            return false;
        }
        if (client.PlayerObject is not { IsDestroyed: false } avatar)
        {
            Log.Log(string.Format(CultureInfo.InvariantCulture, "Player object is null during rollback for clientId: {0}", clientId));
            return false;
        }
        // Without a respawn point the handler's own position is used.
        var at = respawnPoint?.Position ?? Transform.Position;
        avatar.Transform.Position = at;
        Log.Log(string.Format(CultureInfo.InvariantCulture, "Rolled back player {0} to position {1}", clientId, at));
        return true;
    }

    private bool SpawnTeam(FreezeTagTeam team, Transform[] points)
    {
        var players = team.GetPlayers();
        if (players.Count == 0 || points.Length == 0)
        {
            Log.Log("FreezeTagSpawnHandler: No players or spawn points available");
            return false;
        }
        // TrySpawn has already checked that the manager exists, which this relies on.
        var manager = Network!;
        for (var i = 0; i < players.Count; i++)
        {
            var id = players[i].playerId;
            if (!manager.ConnectedClients.TryGetValue(id, out var client))
            {
                Log.Log(string.Format(CultureInfo.InvariantCulture, "Could not find connected client for clientId: {0}", id));
                continue;
            }
            if (client.PlayerObject is not { IsDestroyed: false } avatar)
            {
                Log.Log(string.Format(CultureInfo.InvariantCulture, "Player object is null for clientId: {0}", id));
                continue;
            }
            // Players wrap around when points run out: five players on three points take 0, 1, 2,
            // 0, 1. A skipped player still uses up an index, so the others keep their points
            // whoever is missing.
            var at = points[i % points.Length].Position;
            avatar.Transform.Position = at;
            Log.Log(string.Format(CultureInfo.InvariantCulture, "Spawned player {0} at position {1}", id, at));
        }
        // True means the team had players and points, not that each player was moved: skipped ones
        // are only logged.
        return true;
    }
}
