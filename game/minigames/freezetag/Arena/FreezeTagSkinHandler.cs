/*
 * Picks a costume id for each player of a round and keeps a separate record of the skins worn
 * before it. SetTeamSkin writes the drawn id into each player's data, with usedSkins holding the
 * ids taken during that call. CachePlayerSkins fills the record that TryGetPlayerSkin reads, so it
 * has to run first.
 */
using Game.Minigames.FreezeTag.MatchMaker;
using Game.Player;

namespace Game.Minigames.FreezeTag;

/// <summary>Costumes of a round: wolves and sheep draw distinct ids from their pools while a side has at most five; the players' own skins are remembered, never changed.</summary>
public sealed class FreezeTagSkinHandler(QueueRandom? random = null)
{
    public static class SkinIds
    {
        public static readonly string[] WolfIds = ["wolf1", "wolf2", "wolf3", "wolf4", "wolf5"];
        public static readonly string[] SheepIds = ["sheep1", "sheep2", "sheep3", "sheep4", "sheep5"];
    }

    private readonly QueueRandom random = random ?? new QueueRandom();
    private readonly HashSet<string> usedSkins = new(StringComparer.Ordinal);
    private readonly Dictionary<ulong, string> beforeGamePlayersSkin = [];
    private readonly List<string> candidates = [];

    public void CachePlayerSkins(IEnumerable<FreezeTagTeam> teams, IPlayerRepository playerRepository)
    {
        beforeGamePlayersSkin.Clear();
        // A player the repository does not know gets no entry, and TryGetPlayerSkin then returns
        // false for that id.
        foreach (var team in teams)
            foreach (var player in team.GetPlayers())
                if (playerRepository.TryGetByNetworkId(player.playerId, out var entry))
                    beforeGamePlayersSkin[player.playerId] = entry.Skin?.Get().value ?? "";
    }

    public void SetTeamSkin(IEnumerable<FreezeTagTeam> teams)
    {
        usedSkins.Clear();
        foreach (var team in teams)
            foreach (var player in team.GetPlayers()) SetSkin(player, team.GetRole());
    }

    public bool TryGetPlayerSkin(ulong clientId, out string skinId) => beforeGamePlayersSkin.TryGetValue(clientId, out skinId!);

    private void SetSkin(FreezeTagPlayerData player, Rule role)
    {
        var pool = role == Rule.Attacker ? SkinIds.WolfIds : SkinIds.SheepIds;
        candidates.Clear();
        foreach (var id in pool)
            if (!usedSkins.Contains(id)) candidates.Add(id);
        // A sixth wolf finds all five ids used and draws from the whole pool again, so repeats
        // start only there. With wolf1 and wolf3 taken, the draw is among wolf2, wolf4 and wolf5.
        if (candidates.Count == 0) candidates.AddRange(pool);
        var skin = candidates[random.Next(candidates.Count)];
        player.playerSkinId = skin;
        usedSkins.Add(skin);
    }
}
