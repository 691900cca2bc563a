using Game.Minigames.Pictionary.Shared;
using Game.Player;
using Platform.Net.Serialization;

namespace Game.Minigames.Pictionary.Server;

/// <summary>The match's players with their state and score, their backend user ids, the bridge's seats and the score sheet.</summary>
public sealed class PlayerRegistry(IPlayerRepository? playerRepository, ITableChannel bridge, LoggerCore? log = null)
{
    public const string UnknownListName = "Player";
    public const string UnknownRecordName = "بازیکن";
    public const string UnknownAvatar = "0";

    // Insertion order is registry order: the result's ties keep it.
    private readonly Dictionary<ulong, PlayerMatchData.Data> datas = [];
    private readonly Dictionary<ulong, string> nakamas = [];
    private int maxPlayers = 4;

    private LoggerCore Log => log ?? Logger.Shared;

    public IReadOnlyDictionary<ulong, PlayerMatchData.Data> Datas => datas;

    public IReadOnlyDictionary<ulong, string> Nakamas => nakamas;

    public void SetUpGameConfig(int capacity) => maxPlayers = capacity;

    public bool TryAddPlayer(ulong playerId)
    {
        if (datas.Count >= maxPlayers || datas.ContainsKey(playerId)) return false;
        string? name = null, skin = null, userName = null, userId = null;
        if (playerRepository is not null && playerRepository.TryGetByNetworkId(playerId, out var entry))
        {
            name = entry.DisplayName?.Get().value ?? "";
            skin = entry.Skin?.Get().value ?? "";
            userName = entry.UserName?.Get().value ?? "";
            userId = entry.UserId?.Get().value;
        }
        var known = name is not null;
        bridge.AddPlayer(new PlayerData
        {
            name = new FixedString32Bytes(known ? name : UnknownListName),
            id = playerId,
            avatar = new FixedString32Bytes(known ? skin : UnknownAvatar),
            state = PlayerData.State.Online,
            index = 0,
            username = new FixedString64Bytes(known ? userName : ""),
        });
        var line = new PlayerMatchData.Data
        {
            state = PlayerData.State.Online,
            playerId = playerId,
            turnIndex = (byte)datas.Count,
            score = 0,
            name = new FixedString64Bytes(known ? name : UnknownRecordName),
            avatar = new FixedString32Bytes(known ? skin : UnknownAvatar),
        };
        datas[playerId] = line;
        if (known && !string.IsNullOrEmpty(userId)) nakamas[playerId] = userId;
        SetCount();
        AddPlayerVisual(playerId, line);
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
            RemovePlayerVisual(playerId);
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
        if (!bridge.HasSheet)
        {
            bridge.CreateSheet();
            bridge.SheetTurnTime = GameConfig.TurnTimeSec;
        }
        var players = bridge.Players;
        for (var i = 0; i < players.Count; i++)
        {
            var player = players[i];
            try { bridge.ShowSheet(player.id); }
            catch (Exception e) { Log.LogError(e); }
            player.index = (byte)i;
            bridge.SetPlayer(i, player);
            if (datas.TryGetValue(player.id, out var line)) AddPlayerVisual(player.id, line);
        }
    }

    public void SetPlayerOffline(ulong playerId) => ChangePlayerState(playerId, PlayerData.State.Offline);

    public void SetPlayerDead(ulong playerId) => ChangePlayerState(playerId, PlayerData.State.Dead);

    public void ChangePlayerState(ulong playerId, PlayerData.State state)
    {
        if (!datas.TryGetValue(playerId, out var line)) return;
        line.state = state;
        datas[playerId] = line;
        UpdatePlayerVisual(playerId, line);
    }

    /// <summary>Adds (or with a negative value takes) points; a score never falls below 0.</summary>
    public void AddScore(ulong playerId, int score)
    {
        if (!datas.TryGetValue(playerId, out var line)) return;
        line.score = (uint)Math.Max(0L, (long)line.score + score);
        datas[playerId] = line;
        UpdatePlayerVisual(playerId, line);
    }

    public List<ulong> GetOnlinePlayerIds() => datas.Values.Where(d => d.state == PlayerData.State.Online).Select(d => d.playerId).ToList();

    /// <summary>The online players into <paramref name="into"/>, emptied first: the stroke relay's targets without a new list.</summary>
    public void FillOnlinePlayerIds(List<ulong> into)
    {
        into.Clear();
        foreach (var line in datas.Values)
            if (line.state == PlayerData.State.Online) into.Add(line.playerId);
    }

    public List<ulong> GetAllIds() => [.. datas.Keys];

    public void AddPlayerVisual(ulong playerId, PlayerMatchData.Data newData)
    {
        if (!bridge.HasSheet) return;
        var at = IndexOnSheet(playerId);
        if (at < 0)
        {
            bridge.AddSheetLine(newData);
            return;
        }
        Log.Log(Text.Format("Player {0} already exists in visuals, updating", playerId));
        bridge.SetSheetLine(at, newData);
    }

    public void UpdatePlayerVisual(ulong playerId, PlayerMatchData.Data newData)
    {
        if (!bridge.HasSheet) return;
        var at = IndexOnSheet(playerId);
        if (at >= 0) bridge.SetSheetLine(at, newData);
    }

    public void RemovePlayerVisual(ulong playerId)
    {
        if (!bridge.HasSheet) return;
        var at = IndexOnSheet(playerId);
        if (at >= 0) bridge.RemoveSheetLineAt(at);
    }

    private int IndexOnSheet(ulong playerId)
    {
        var lines = bridge.SheetLines;
        for (var i = 0; i < lines.Count; i++)
            if (lines[i].playerId == playerId) return i;
        return -1;
    }

    /// <summary>Writes the visible turn time; 0 is never written.</summary>
    public void UpdateTimerVisuals(uint turnTime)
    {
        if (turnTime != 0 && bridge.HasSheet) bridge.SheetTurnTime = turnTime;
    }

    public void UpdateRoundCounter(int round)
    {
        if (round >= 0 && bridge.HasSheet) bridge.SheetRound = round;
    }

    public void Reset()
    {
        if (bridge.HasSheet)
        {
            try
            {
                foreach (var id in datas.Keys) bridge.HideSheet(id);
                bridge.DestroySheet();
            }
            catch (Exception e)
            {
                Log.LogError(new InvalidOperationException(Text.Format("Error cleaning up visual for key {0}: {1}", 0, e.Message)));
            }
        }
        datas.Clear();
        nakamas.Clear();
        bridge.ClearPlayers();
        bridge.GameData = default;
    }

    public void Dispose() => Reset();
}
