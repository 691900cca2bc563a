#if PARK_AUTOMATION
using System.Numerics;
using Game.Minigames.Pictionary.Client.UI;
using Platform.Engine.Scene;
using Platform.UI.Automation;
using Platform.UI.Canvas;
using Platform.UI.Graphics;

namespace Client;

/// <summary>
/// The Pictionary table screen as this window shows it: the word line, turn, clocks, seats, banner, turn scores and
/// buttons; where the board lies on screen (for pointer strokes); and whether the result list waits or shows.
/// </summary>
public sealed class PictionaryScreenProbe(EngineWorld world)
{
    private UIManager? Screen => world.FindObjectsOfType<UIManager>().FirstOrDefault(s => !s.IsDestroyed);

    private static string? Shown(Label? label) => label is { GameObject.ActiveInHierarchy: true } ? label.Text : null;

    private static Dictionary<string, object?> Rect(RectTransform rect)
    {
        var canvas = rect.GameObject.GetComponentInParent<Platform.UI.Canvas.Canvas>(includeInactive: true);
        var r = RectTransformUtility.ScreenRect(rect, canvas?.EventCamera);
        return new() { ["x"] = r.X, ["y"] = r.Y, ["width"] = r.Width, ["height"] = r.Height };
    }

    /// <summary>The screen's state; null while no table screen is open.</summary>
    [AutomationProcedure("GetPictionaryScreen")]
    public Dictionary<string, object?>? GetPictionaryScreen()
    {
        var results = world.FindObjectsOfType<Game.Minigames.Park.ScoreBoard.Modal>(true).Where(m => !m.IsDestroyed).ToList();
        var resultState = results.Count == 0 ? "none" : results.Any(r => r.GameObject.ActiveInHierarchy) ? "shown" : "held";
        if (Screen is not { } s) return new() { ["open"] = false, ["results"] = resultState };
        var seats = s.tableLayoutController?.seats.Where(e => e.parent is { ActiveSelf: true }).Select(e => new Dictionary<string, object?>
        {
            ["name"] = e.name?.Text, ["score"] = e.score?.Text, ["turn"] = e.playerTurnBorder?.ActiveSelf ?? false,
        }).ToList();
        var timerParent = s.turnTimer?.Transform.Parent;
        return new()
        {
            ["open"] = true,
            ["results"] = resultState,
            ["word"] = Shown(s.wordIndicatorModule?.wordText),
            ["turn"] = Shown(s.turnIndicator),
            ["turnTimer"] = Shown(s.turnTimer),
            ["timerScale"] = timerParent?.LocalScale.X ?? 1,
            ["pulsing"] = s.IsPulsing,
            ["round"] = Shown(s.roundIndicator),
            ["matchTimer"] = Shown(s.matchTimer),
            ["counter"] = Shown(s.userCount),
            ["seats"] = seats,
            ["banner"] = s.roundInfoModule is { GameObject.ActiveInHierarchy: true } b ? Shown(b.roundText) ?? Shown(b.playerNameText) : null,
            ["scores"] = s.scorePresenter?.Shown.Where(l => !l.IsDestroyed).Select(l => l.text?.Text).ToList(),
            ["clear"] = s.actionsPanel?.clearButton?.GameObject.ActiveInHierarchy ?? false,
            ["report"] = s.actionsPanel?.reportButton?.GameObject.ActiveInHierarchy ?? false,
            ["chatOpen"] = s.sidebarHelper?.IsChatOpen.CurrentValue ?? false,
            ["chatInScreen"] = s.sidebarHelper?.chat?.Transform.Parent == s.sidebarHelper?.target,
            ["board"] = s.whiteBoard?.GameObject.GetComponent<RectTransform>() is { } board ? Rect(board) : null,
            ["tutorial"] = s.tutorialHandler?.IsOpen ?? false,
            ["pending"] = s.userPendingTooltip?.ActiveInHierarchy ?? false,
            ["waiting"] = s.waitingTooltip?.ActiveInHierarchy ?? false,
            ["confetti"] = s.confetti?.IsShown ?? false,
        };
    }
}
#endif
