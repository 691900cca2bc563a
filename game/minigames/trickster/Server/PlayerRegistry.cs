using Game.Minigames.Trickster.Shared;
using Game.Player;
using Platform.Net.Serialization;

namespace Game.Minigames.Trickster.Server;

/// <summary>One match record per player of the table, their backend user ids, the bridge's player list and the sheet.</summary>
public sealed class PlayerRegistry(IPlayerRepository? playerRepository, ITableChannel bridge)
{
    public const int MaxPlayers = 4;
    public const string UnknownListName = "Player";
    public const string UnknownRecordName = "بازیکن";
    public const string UnknownAvatar = "0";

    // Insertion order is registry order; a removal frees the slot the next insertion takes.
    private readonly Dictionary<ulong, PlayerMatchData.Data> datas = [];
    private readonly Dictionary<ulong, string> nakamas = [];
    private bool sheetMade;

    public IReadOnlyDictionary<ulong, PlayerMatchData.Data> Datas => datas;

    public IReadOnlyDictionary<ulong, string> Nakamas => nakamas;

    public bool TryAddPlayer(ulong playerId)
    {
        if (datas.Count >= MaxPlayers || datas.ContainsKey(playerId)) return false;
        string? name = null, skin = null, userId = null;
        if (playerRepository is not null && playerRepository.TryGetByNetworkId(playerId, out var entry))
        {
            name = entry.DisplayName?.Get().value ?? "";
            skin = entry.Skin?.Get().value ?? "";
            userId = entry.UserId?.Get().value;
        }
        var known = name is not null;
        bridge.AddPlayer(new PlayerData
        {
            name = new FixedString32Bytes(known ? name : UnknownListName),
            life = GameConfig.MaxPlayerLife,
            id = playerId,
            avatar = new FixedString32Bytes(known ? skin : UnknownAvatar),
            state = PlayerData.State.Online,
            index = 0,
        });
        datas[playerId] = new PlayerMatchData.Data
        {
            playerId = playerId,
            turnIndex = (byte)datas.Count,
            name = new FixedString64Bytes(known ? name : UnknownRecordName),
            avatar = new FixedString32Bytes(known ? skin : UnknownAvatar),
        };
        if (known && !string.IsNullOrEmpty(userId)) nakamas[playerId] = userId;
        SetCount();
        return true;
    }

    public void TryRemovePlayer(ulong playerId)
    {
        var players = bridge.Players;
        for (var i = 0; i < players.Count; i++)
        {
            if (players[i].id != playerId) continue;
            bridge.RemovePlayerAt(i);
            datas.Remove(playerId);
            nakamas.Remove(playerId);
            SetCount();
            return;
        }
    }

    private void SetCount()
    {
        var data = bridge.GameData;
        data.numberOfPlayers = (byte)datas.Count;
        bridge.GameData = data;
    }

    public void InitializeMatchState(ulong startingTurnId)
    {
        if (!sheetMade)
        {
            bridge.EnsureSheet();
            bridge.WriteSheet(GameConfig.TurnTimeSec, GameConfig.PenaltyTimeSec);
            sheetMade = true;
        }
        var players = bridge.Players;
        var lives = new byte[players.Count];
        for (var i = 0; i < players.Count; i++)
        {
            var player = players[i];
            try { bridge.ShowSheet(player.id); }
            catch (Exception e) { Game.Core.Logger.LogError(e); }
            player.life = GameConfig.MaxPlayerLife;
            player.index = (byte)i;
            bridge.SetPlayer(i, player);
            lives[i] = GameConfig.MaxPlayerLife;
        }
        bridge.MatchData = new SharedGameData { turnId = startingTurnId, turnIndex = 0, lives = lives, turnOwnerCanBluff = false, activeRoundTheme = Models.Theme.Ace };
    }

    public void SetPlayerOffline(ulong playerId) => ChangePlayerState(playerId, PlayerData.State.Offline);

    public void SetPlayerDead(ulong playerId) => ChangePlayerState(playerId, PlayerData.State.Dead);

    public void ChangePlayerState(ulong playerId, PlayerData.State state)
    {
        if (datas.TryGetValue(playerId, out var data)) data.state = state;
    }

    public void UpdateHand(ulong playerId, byte[] newHand)
    {
        if (datas.TryGetValue(playerId, out var data)) data.availableCardsIndexes = newHand;
    }

    public void RemoveChance(ulong playerId, byte chanceIndex)
    {
        if (datas.TryGetValue(playerId, out var data)) data.availableChances.Remove(chanceIndex);
    }

    public List<ulong> GetOnlinePlayerIds() => datas.Values.Where(d => d.state == PlayerData.State.Online).Select(d => d.playerId).ToList();

    public List<ulong> GetAllIds() => datas.Keys.ToList();

    public void UpdateTimerVisuals(uint turnTime, uint penaltyTime)
    {
        if (sheetMade) bridge.WriteSheet(turnTime, penaltyTime);
    }

    public void Reset()
    {
        if (sheetMade)
        {
            foreach (var id in datas.Keys) bridge.HideSheet(id);
            bridge.WriteSheet(GameConfig.TurnTimeSec, GameConfig.PenaltyTimeSec);
        }
        datas.Clear();
        nakamas.Clear();
        bridge.ClearPlayers();
        bridge.GameData = default;
    }
}
