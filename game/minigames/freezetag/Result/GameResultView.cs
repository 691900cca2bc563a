using Platform.Net.Variables;

#pragma warning disable IDE1006 // field names as the panel's template gives them

namespace Game.Minigames.FreezeTag;

/// <summary>
/// The in-match panel: the round's clock, each team's points, the players in the match and the free sheep of the
/// running round. Texts read in logical order (minutes:seconds, count/maximum, free/all).
/// </summary>
public sealed class GameResultView : Behaviour
{
    public sealed class Factory : PlaceholderFactory<GameResultView>;

    [InjectOptional] public FreezeTagGameInformation? freezeTagGameInformation;
    public Label? blueScore;
    public Label? redScore;
    public Label? sheepsCounter;
    public Label? timerText;
    public Label? playerCountText;

    private IDisposable? stateSubscription;

    /// <summary>"01:15" for 75 seconds.</summary>
    public static string TimeText(uint time) => string.Create(CultureInfo.InvariantCulture, $"{time / 60:D2}:{time % 60:D2}");

    /// <summary>"4/10": the players in the match over the match's limit.</summary>
    public static string PlayerCountText(int count, int maximum) => string.Create(CultureInfo.InvariantCulture, $"{count}/{maximum}");

    /// <summary>"1/2": the free sheep over all sheep, the sheep being this round's defenders.</summary>
    public static string SheepText(NetworkList<PlayerInfoSnapshot> players)
    {
        int all = 0, free = 0;
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (p.role != Rule.Defender) continue;
            all++;
            if (!p.isFreeze) free++;
        }
        return string.Create(CultureInfo.InvariantCulture, $"{free}/{all}");
    }

    protected override void Start()
    {
        if (freezeTagGameInformation is not { } info) return;
        ShowState(info.GameState.Value);
        ShowPlayers();
        stateSubscription = info.GameState.Subscribe((_, s) =>
        {
            try { ShowState(s); }
            catch (Exception) { /* a bad snapshot leaves the old texts */ }
        });
        info.players.OnListChanged += OnListChanged;
    }

    private void OnListChanged(NetworkListEvent<PlayerInfoSnapshot> _)
    {
        try { ShowPlayers(); }
        catch (Exception) { /* a bad list leaves the old texts */ }
    }

    private void ShowState(FreezeTagGameInformation.FreezeTagGameInformationSnapshot state)
    {
        if (timerText is not null) timerText.Text = TimeText(state.time);
        if (blueScore is not null) blueScore.Text = state.GamePoints.TeamAPoint.ToString(CultureInfo.InvariantCulture);
        if (redScore is not null) redScore.Text = state.GamePoints.TeamBPoint.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowPlayers()
    {
        var info = freezeTagGameInformation!;
        if (playerCountText is not null) playerCountText.Text = PlayerCountText(info.players.Count, info.maxPlayerCount.Value);
        if (sheepsCounter is not null) sheepsCounter.Text = SheepText(info.players);
    }

    protected override void OnDestroy()
    {
        stateSubscription?.Dispose();
        if (freezeTagGameInformation is { } info) info.players.OnListChanged -= OnListChanged;
    }
}
