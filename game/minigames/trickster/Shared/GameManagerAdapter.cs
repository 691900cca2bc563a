using Game.Minigames.Framework;

namespace Game.Minigames.Trickster.Shared;

/// <summary>
/// The Trickster game at a seat table: turns the table's signals into calls on the server's rules, relays the match
/// result to the table, and reports the running game to the match finder in both roles.
/// </summary>
public sealed class GameManagerAdapter() : TableGameAdapter<Server.GameManager, GameData>(GameName, GameReason, true, GameConfig.GameTimeSec)
{
    public const string GameName = "بلوف";
    public const string GameReason = "trickster_game";

    public override GameType GameType => GameType.Trickster;

    protected override int DefaultMinPlayers => Server.GameManager.MinPlayers;
}
