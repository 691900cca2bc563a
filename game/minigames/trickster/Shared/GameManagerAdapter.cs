using Game.Minigames.Framework;
using Platform.Net.Variables;
using GameType = Game.Player.PlayerGameState.GameType;

#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.Trickster.Shared;

/// <summary>
/// The Trickster game at a seat table: turns the table's signals into calls on the server's rules, relays the match
/// result to the table, and reports the running game to the match finder in both roles.
/// </summary>
public sealed class GameManagerAdapter() : TableGameAdapter<Server.GameManager, GameData>(GameName, GameReason, true, GameConfig.GameTimeSec)
{
    public const string GameName = "بلوف";
    public const string GameReason = "trickster_game";

    private Bridge bridge => GetComponent<Bridge>() ?? throw new InvalidOperationException("a Trickster table needs its bridge");

    protected override Server.GameManager? ServerGame => IsServer ? bridge.EnsureServerGame() : null;

    protected override NetworkVariable<GameData> TableGameData => bridge.gameData;

    protected override NetworkVariable<uint> TableMatchTime => bridge.matchTime;

    public override GameType GameType => GameType.Trickster;

    protected override int DefaultMinPlayers => Server.GameManager.MinPlayers;

    protected override int PlayersIn(GameData data) => data.numberOfPlayers;

    protected override void SetClientMatchInfo(MatchInfo info) => GetComponent<Client.GameManager>()?.SetMatchInfo(info);
}
