using Game.Minigames.Framework;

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

    public override GameType GameType => GameType.Pictionary;

    protected override int DefaultMinPlayers => Server.GameManager.MinPlayers;

    protected override void SetServerMatchInfo(Server.GameManager game, MatchInfo info)
    {
        game.SetMatchInfo(info);
        game.SetPlaceId(PlaceId);
    }
}
