
namespace Game.Minigames.Framework;

/// <summary>
/// Base of a table screen that shows the match-making phases in its HUD strip; a game's screen derives from it in the
/// game's own folder, so its name carries the phases for that game's code.
/// </summary>
public abstract class MatchMakeScreen : Behaviour
{
    public enum MatchMakeState
    {
        NotStarted = 0,
        WaitingForPlayers = 1,
        WaitingForStart = 2,
        Started = 3,
    }
}

/// <summary>
/// The table games' HUD strip: the match-making clock, the player count, exit and info. The clock and the count are
/// written in their natural order ("01:15", "1/4"); the text layer lays them out.
/// </summary>
public class GeneralHUD : Behaviour
{
    public sealed class Data
    {
        public Action? ExitAction { get; set; }
        public Action? InfoAction { get; set; }
    }

    public sealed class Factory : PlaceholderFactory<Data, GeneralHUD>;

#pragma warning disable IDE1006 // the strip's own names
    public Label? timerTxt;
    public Label? playersCountTxt;
    public Button? exitButton;
    public Button? infoButton;
    public GameObject? playersWaitingObj;
    public GameObject? timerWaitingObj;
    public Data data = new();
#pragma warning restore IDE1006

    public void SetTimer(int timer, MatchMakeScreen.MatchMakeState state)
    {
        if (timerTxt is not null) timerTxt.Text = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", timer / 60, timer % 60);
        playersWaitingObj?.SetActive(false);
        timerWaitingObj?.SetActive(false);
        switch (state)
        {
            case MatchMakeScreen.MatchMakeState.NotStarted or MatchMakeScreen.MatchMakeState.WaitingForPlayers:
                playersWaitingObj?.SetActive(true);
                break;
            case MatchMakeScreen.MatchMakeState.WaitingForStart:
                timerWaitingObj?.SetActive(true);
                break;
            case MatchMakeScreen.MatchMakeState.Started:
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(state), state, null);
        }
        Rebind(exitButton, data.ExitAction);
        Rebind(infoButton, data.InfoAction);
    }

    private static void Rebind(Button? button, Action? action)
    {
        if (button is null) return;
        button.OnClick.RemoveAllListeners();
        if (action is not null) button.OnClick.AddListener(() => action());
    }

    public void SetPlayersCount(int max, int count)
    {
        if (playersCountTxt is not null) playersCountTxt.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", count, max);
    }

    public void SetInfoActivation(bool active) => infoButton?.GameObject.SetActive(active);
}
