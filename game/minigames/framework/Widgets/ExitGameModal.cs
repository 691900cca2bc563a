/*
 * Asks the player to confirm leaving a game and reports the answer to analytics. Both buttons end
 * by destroying the dialog, but only the exit button runs the action supplied by the screen. The
 * source name and the action are read at the click, so they can be set until then.
 */
using Game.Telemetry;
using Game.Telemetry.Analytics;

#pragma warning disable IDE1006 // field names as the dialog's template gives them

namespace Game.Minigames.Framework;

/// <summary>The game screens' "leave the game?" dialog: leaving runs the screen's action; both answers are reported.</summary>
public sealed class ExitGameModal : Game.UI.Modal
{
    public const string Question = "مطمئنی می‌خوای از بازی خارج بشی؟";
    public const string ExitText = "خروج";
    public const string CancelText = "ادامه بازی";
    public const string ContentType = "exit";
    public const string ContinueId = "continue_playing";

    public string gameSourceName = "";
    public Action? exit;
    public Label? question;
    public Button? exitButton;
    public Button? cancelButton;

    protected override void Start()
    {
        // Text already set on the label wins; the default question only fills an empty one.
        if (question is not null && question.Text.Length == 0) question.Text = Question;
        exitButton?.OnClick.AddListener(Exit);
        cancelButton?.OnClick.AddListener(Cancel);
        base.Start();
    }

    public void Exit()
    {
        exit?.Invoke();
        // The id carries the game's source name: "chess" would be reported as "exit_chess".
        Report("exit_" + gameSourceName);
        Destroy();
    }

    public void Cancel()
    {
        Report(ContinueId);
        Destroy();
    }

    /// <summary>
    /// Both answers share one content type and differ in content_id; source_name tells which game a
    /// continue answer came from, as its id is the same everywhere.
    /// </summary>
    private void Report(string contentId) => EventTracker.SelectContent(
    [
        new EventTracker.TrackerData(MobileAnalyticsNames.ParameterContentType, ContentType),
        new EventTracker.TrackerData("content_id", contentId),
        new EventTracker.TrackerData("source_name", gameSourceName),
    ]);

    public sealed class Factory : PlaceholderFactory<string, Action?, ExitGameModal>;
}
