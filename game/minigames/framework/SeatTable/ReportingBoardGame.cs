namespace Game.Minigames.Framework;

/// <summary>
/// A seat table's game as the match finder sees it running: whether it plays, its players and remaining seconds, and
/// their limits. The game writes the values; the finder reads them.
/// </summary>
public abstract class ReportingBoardGame : BaseBoardGameManager, IMatchFinderGameDataReporter
{
    protected readonly ReactiveProperty<bool> isGamePlaying = new(false);
    protected readonly ReactiveProperty<int> currentPlayers = new(0);
    protected readonly ReactiveProperty<int> currentTime = new(0);
    protected readonly ReactiveProperty<int> maxPlayerInGameCount;
    protected readonly ReactiveProperty<int> gameMaxTime;

    protected ReportingBoardGame(int maxPlayers, int maxSeconds)
    {
        maxPlayerInGameCount = new(maxPlayers);
        gameMaxTime = new(maxSeconds);
    }

    public ReadOnlyReactiveProperty<bool> IsGamePlaying => isGamePlaying;
    public ReadOnlyReactiveProperty<int> CurrentPlayersInGameCount => currentPlayers;
    public ReadOnlyReactiveProperty<int> MaxPlayerInGameCount => maxPlayerInGameCount;
    public ReadOnlyReactiveProperty<int> GameRemainingTime => currentTime;
    public ReadOnlyReactiveProperty<int> GameMaxTime => gameMaxTime;
    public abstract GameType GameType { get; }
    public string Id => gameInformation.Id;
}
