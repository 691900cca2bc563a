/*
 * Keeps each player's match line and copies it to the score sheet that clients see. Joining and
 * leaving come through the base class, which calls Added and Removed; state and score changes are
 * stored with SetLine and then mirrored. The sheet exists from InitializeMatchState until Reset,
 * and outside that span the mirroring methods do nothing, so lines can change before a match
 * without a sheet.
 */
using Game.Minigames.Framework;
using Game.Minigames.Pictionary.Shared;
using Game.Player;
using Platform.Net.Serialization;

namespace Game.Minigames.Pictionary.Server;

/// <summary>The match's players with their state and score, their backend user ids, the bridge's seats and the score sheet.</summary>
public sealed class PlayerRegistry(IPlayerRepository? playerRepository, ITableChannel bridge, LoggerCore? log = null)
    : TableRegistry<PlayerMatchData.Data, PlayerData, GameData>(playerRepository, bridge, bridge)
{
    public const string UnknownListName = "Player";
    public const string UnknownRecordName = "بازیکن";
    public const string UnknownAvatar = "0";

    private int maxPlayers = 4;

    private LoggerCore Log => log ?? Logger.Shared;

    public void SetUpGameConfig(int capacity) => maxPlayers = capacity;

    protected override int Capacity => maxPlayers;

    /// <summary>
    /// Builds the seat shown at the table. Its index is 0 until InitializeMatchState gives the real
    /// position, and its fallback name differs from the one NewLine puts in the match record.
    /// </summary>
    protected override PlayerData NewSeat(ulong playerId, SeatedIdentity? who) => new()
    {
        name = new FixedString32Bytes(who?.Name ?? UnknownListName),
        id = playerId,
        avatar = new FixedString32Bytes(who?.Skin ?? UnknownAvatar),
        state = PlayerData.State.Online,
        index = 0,
        username = new FixedString64Bytes(who?.UserName ?? ""),
    };

    protected override PlayerMatchData.Data NewLine(ulong playerId, byte turnIndex, SeatedIdentity? who) => new()
    {
        state = PlayerData.State.Online,
        playerId = playerId,
        turnIndex = turnIndex,
        score = 0,
        name = new FixedString64Bytes(who?.Name ?? UnknownRecordName),
        avatar = new FixedString32Bytes(who?.Skin ?? UnknownAvatar),
    };

    protected override void Added(ulong playerId, PlayerMatchData.Data line) => AddPlayerVisual(playerId, line);

    protected override void Removed(ulong playerId) => RemovePlayerVisual(playerId);

    public void InitializeMatchState(ulong startingTurnId, uint turnTime = GameConfig.TurnTimeSec)
    {
        // A sheet that already exists is reused, and its turn time is then left alone.
        if (!bridge.HasSheet)
        {
            bridge.CreateSheet();
            bridge.SheetTurnTime = turnTime;
        }
        var players = bridge.Players;
        for (var i = 0; i < players.Count; i++)
        {
            var player = players[i];
            // Showing the sheet can fail for one player; the error is logged and the rest still
            // get their index and line.
            try { bridge.ShowSheet(player.id); }
            catch (Exception e) { Log.LogError(e); }
            player.index = (byte)i;
            bridge.SetPlayer(i, player);
            // Players who joined before the sheet existed have no line on it yet, so they are
            // added here.
            if (Datas.TryGetValue(player.id, out var line)) AddPlayerVisual(player.id, line);
        }
    }

    public void SetPlayerOffline(ulong playerId) => ChangePlayerState(playerId, PlayerData.State.Offline);

    public void SetPlayerDead(ulong playerId) => ChangePlayerState(playerId, PlayerData.State.Dead);

    public void ChangePlayerState(ulong playerId, PlayerData.State state)
    {
        if (!Datas.TryGetValue(playerId, out var line)) return;
        line.state = state;
        // The changed line has to be stored before it is mirrored, or the registry and the sheet
        // would disagree.
        SetLine(playerId, line);
        UpdatePlayerVisual(playerId, line);
    }

    /// <summary>Adds (or with a negative value takes) points; a score never falls below 0.</summary>
    public void AddScore(ulong playerId, int score)
    {
        if (!Datas.TryGetValue(playerId, out var line)) return;
        // The sum is made in long, so a negative result is seen as such and not wrapped: 5 points
        // with -10 gives -5, which becomes 0.
        line.score = (uint)Math.Max(0L, (long)line.score + score);
        SetLine(playerId, line);
        UpdatePlayerVisual(playerId, line);
    }

    public void AddPlayerVisual(ulong playerId, PlayerMatchData.Data newData)
    {
        if (!bridge.HasSheet) return;
        // Looks the player up first, so one id keeps one sheet line however often it is added.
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
        // A player without a sheet line is skipped; unlike AddPlayerVisual, this adds none.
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
                // Viewers are found through the player lines, so this must run before
                // ClearPlayers. An exception skips the remaining sheet steps, but it is logged and
                // the players are still cleared.
                foreach (var id in Datas.Keys) bridge.HideSheet(id);
                bridge.DestroySheet();
            }
            catch (Exception e)
            {
                Log.LogError(new InvalidOperationException(Text.Format("Error cleaning up visual for key {0}: {1}", 0, e.Message)));
            }
        }
        ClearPlayers();
    }

    public void Dispose() => Reset();
}
