using Game.Minigames.Framework;
using Platform.Net.Variables;
using GameType = Game.Player.PlayerGameState.GameType;

#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.Pictionary.Shared;

/// <summary>
/// The Pictionary game at a seat table: turns the table's signals into calls on the server's rules, hands them the
/// table's place for the game master's lines, relays the match result to the table, and reports the running game to
/// the match finder in both roles.
/// </summary>
public sealed class GameManagerAdapter() : TableGameAdapter<Server.GameManager, GameData>(GameName, GameReason, false, (int)GameConfig.GameTimeSec)
{
    public const string GameName = "حدس نقاشی";
    public const string GameReason = "pictionary_game";

    private Bridge bridge => GetComponent<Bridge>() ?? throw new InvalidOperationException("a Pictionary table needs its bridge");

    protected override Server.GameManager? ServerGame => IsServer ? bridge.EnsureServerGame() : null;

    protected override NetworkVariable<GameData> TableGameData => bridge.gameData;

    protected override NetworkVariable<uint> TableMatchTime => bridge.matchTime;

    public override GameType GameType => GameType.Pictionary;

    protected override int DefaultMinPlayers => Server.GameManager.MinPlayers;

    protected override int PlayersIn(GameData data) => data.numberOfPlayers;

    protected override void SetClientMatchInfo(MatchInfo info) => GetComponent<Client.GameManager>()?.SetMatchInfo(info);

    protected override void SetServerMatchInfo(Server.GameManager game, MatchInfo info)
    {
        game.SetMatchInfo(info);
        game.SetPlaceId(PlaceId);
    }
}
