/*
 * Builds a player's networked seat and server-only match record from the same optional identity,
 * and holds what the rules change during play. InitializeMatchState opens a match: it prepares the
 * timer sheet, shows it to the seated players and publishes full lives and the first turn. Until
 * it has run, UpdateTimerVisuals writes nothing. Reset ends the match by hiding the sheet and
 * clearing the players.
 */
using Game.Minigames.Framework;
using Game.Minigames.Trickster.Shared;
using Game.Player;
using Platform.Net.Serialization;

namespace Game.Minigames.Trickster.Server;

/// <summary>One match record per player of the table, their backend user ids, the bridge's player list and the sheet.</summary>
public sealed class PlayerRegistry(IPlayerRepository? playerRepository, ITableChannel bridge)
    : TableRegistry<PlayerMatchData.Data, PlayerData, GameData>(playerRepository, bridge, bridge)
{
    public const int MaxPlayers = 4;
    public const string UnknownListName = "Player";
    public const string UnknownRecordName = "بازیکن";
    public const string UnknownAvatar = "0";

    /// <summary>
    /// Set in the first match and not cleared by Reset, so later matches skip making and filling
    /// the sheet.
    /// </summary>
    private bool sheetMade;

    protected override int Capacity => MaxPlayers;

    protected override PlayerData NewSeat(ulong playerId, SeatedIdentity? who) => new()
    {
        name = new FixedString32Bytes(who?.Name ?? UnknownListName),
        life = GameConfig.MaxPlayerLife,
        id = playerId,
        avatar = new FixedString32Bytes(who?.Skin ?? UnknownAvatar),
        state = PlayerData.State.Online,
        index = 0,
    };

    protected override PlayerMatchData.Data NewLine(ulong playerId, byte turnIndex, SeatedIdentity? who) => new()
    {
        playerId = playerId,
        turnIndex = turnIndex,
        name = new FixedString64Bytes(who?.Name ?? UnknownRecordName),
        avatar = new FixedString32Bytes(who?.Skin ?? UnknownAvatar),
    };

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
            // A failure for one player is logged and the loop goes on, so the others still get
            // their sheet, life and index.
            try { bridge.ShowSheet(player.id); }
            catch (Exception e) { Game.Core.Logger.LogError(e); }
            player.life = GameConfig.MaxPlayerLife;
            // The index is also the player's position in lives: three players get 0, 1 and 2, and
            // lives has three entries.
            player.index = (byte)i;
            bridge.SetPlayer(i, player);
            lives[i] = GameConfig.MaxPlayerLife;
        }
        bridge.MatchData = new SharedGameData { turnId = startingTurnId, turnIndex = 0, lives = lives, turnOwnerCanBluff = false, activeRoundTheme = Models.Theme.Ace };
    }

    public void SetPlayerOffline(ulong playerId) => ChangePlayerState(playerId, PlayerData.State.Offline);

    public void SetPlayerDead(ulong playerId) => ChangePlayerState(playerId, PlayerData.State.Dead);

    /// <summary>
    /// Changes only the server record, not the networked seat; an unknown id is ignored. Any state
    /// but Online makes GetNextPlayerId pass over the player.
    /// </summary>
    public void ChangePlayerState(ulong playerId, PlayerData.State state)
    {
        if (Datas.TryGetValue(playerId, out var data)) data.state = state;
    }

    public void UpdateHand(ulong playerId, byte[] newHand)
    {
        if (Datas.TryGetValue(playerId, out var data)) data.availableCardsIndexes = newHand;
    }

    public void RemoveChance(ulong playerId, byte chanceIndex)
    {
        // Removes by value, not by position: taking 1 from [0, 1, 2] leaves [0, 2], and an absent
        // value changes nothing.
        if (Datas.TryGetValue(playerId, out var data)) data.availableChances.Remove(chanceIndex);
    }

    public void UpdateTimerVisuals(uint turnTime, uint penaltyTime)
    {
        if (sheetMade) bridge.WriteSheet(turnTime, penaltyTime);
    }

    public void Reset()
    {
        if (sheetMade)
        {
            // The ids come from the match records, so this must run before ClearPlayers.
            foreach (var id in Datas.Keys) bridge.HideSheet(id);
            // Restores the full times here because the next InitializeMatchState will not write
            // them again.
            bridge.WriteSheet(GameConfig.TurnTimeSec, GameConfig.PenaltyTimeSec);
        }
        ClearPlayers();
    }
}
