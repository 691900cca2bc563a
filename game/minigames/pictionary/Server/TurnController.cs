using Game.Minigames.Framework;
using Game.Minigames.Pictionary.Shared;

namespace Game.Minigames.Pictionary.Server;

/// <summary>Whose turn it is, the fixed rotation, who has drawn this round, and the turn timer.</summary>
public sealed class TurnController(IPictionaryRandom random, TimeProvider? time = null, LoggerCore? log = null)
    : TableTurns(random.Range, time)
{
    private readonly List<ulong> playersPlayedInRound = [];

    /// <summary>The next online player after the drawer in ascending id order, wrapping; the drawer is tried last.</summary>
    public ulong? GetNextPlayerId(IReadOnlyDictionary<ulong, PlayerMatchData.Data> allPlayersData) =>
        NextInOrder(allPlayersData, static (id, lines) => lines.TryGetValue(id, out var line) && line.state == PlayerData.State.Online);

    public void AddPlayerPlayedInRound(ulong playerId)
    {
        if (playersPlayedInRound.Contains(playerId))
        {
            (log ?? Logger.Shared).Log("tried to add duplicated");
            return;
        }
        playersPlayedInRound.Add(playerId);
    }

    public bool AllPlayersPlayedInRound(IReadOnlyDictionary<ulong, PlayerMatchData.Data> allPlayersData) =>
        allPlayersData.Values.All(d => d.state != PlayerData.State.Online || playersPlayedInRound.Contains(d.playerId));

    public void ResetPlayersRound() => playersPlayedInRound.Clear();

    public override void Reset()
    {
        base.Reset();
        playersPlayedInRound.Clear();
    }
}
