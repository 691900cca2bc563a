#if PARK_AUTOMATION
using Game.Core.Net;
using Game.Minigames.Trickster.Models;
using Game.Minigames.Trickster.Shared;
using Platform.UI.Automation;
using R3;

namespace Client;

/// <summary>
/// A Trickster table as a player at it knows it from this client alone (its own cards, whose turn it is, a penalty on
/// it), and the player's moves sent through the table's bridge as the screen would send them.
/// </summary>
public sealed class TricksterProbe(Platform.Engine.Scene.EngineWorld world)
{
    /// <summary>What one table told this client; listening from the first look on.</summary>
    private sealed class Seat
    {
        private readonly Bridge bridge;
        private readonly Dictionary<byte, Theme> hand = [];
        private Theme? theme;
        private ulong turn;
        private bool canCall;
        private bool mustCall;
        private byte[]? wires;
        private string? joined;
        private readonly List<string> ends = [];
        private readonly List<string> lines = [];

        public Seat(Bridge bridge)
        {
            this.bridge = bridge;
            bridge.OnJoinGameResponse.Subscribe(r => joined = r.ToString());
            // The lines the bridge logs for each call, kept here too: a driver reads them without the process's output.
            bridge.OnMatchStarted.Subscribe(d => lines.Add("match started: " + d));
            bridge.OnRoundStarted.Subscribe(r =>
            {
                lines.Add("round started: " + r);
                Deal(r.playerCards, r.activeRoundTheme, r.turnId);
            });
            bridge.OnNextTurnByAction.Subscribe(r =>
            {
                lines.Add("next turn by survive: " + r);
                Deal(r.cards, r.activeRoundTheme, r.nextTurn);
            });
            bridge.OnNextRoundByDeath.Subscribe(r =>
            {
                lines.Add("next round by death: " + r);
                Deal(r.cards, r.activeRoundTheme, r.nextTurn);
            });
            bridge.OnNextTurn.Subscribe(t =>
            {
                lines.Add("next turn: " + t);
                (turn, canCall, mustCall) = (t.nextTurn, true, t.isRestricted);
            });
            bridge.OnPenaltyCheck.Subscribe(c =>
            {
                lines.Add("penalty check: " + c);
                Punish(c.success ? c.target : c.actor, c.availableIndexes);
            });
            bridge.OnPenaltyByTimeOut.Subscribe(p =>
            {
                lines.Add("penalty by time out: " + p);
                Punish(p.targetId, p.availableIndexes);
            });
            bridge.OnGameEnd.Subscribe(e =>
            {
                lines.Add("game end: " + e);
                ends.Add(e.reason.ToString());
                (turn, wires) = (0, null);
                hand.Clear();
            });
        }

        private ulong LocalId => bridge.NetworkManager?.LocalClientId ?? 0;

        private void Deal(Theme[]? cards, Theme active, ulong next)
        {
            hand.Clear();
            for (var i = 0; i < (cards?.Length ?? 0); i++) hand[(byte)i] = cards![i];
            (theme, turn, canCall, mustCall, wires) = (active, next, false, false, null);
        }

        private void Punish(ulong target, byte[]? chances)
        {
            turn = 0;
            wires = target == LocalId ? chances ?? [] : null;
        }

        public Dictionary<string, object?> Describe() => new()
        {
            ["state"] = bridge.gameData.Value.state.ToString(),
            ["players"] = bridge.playersData.GetEnumerable().Select(p => new Dictionary<string, object?>
            {
                ["id"] = p.id, ["name"] = p.name.Value, ["life"] = p.life, ["state"] = p.state.ToString(),
            }).ToList(),
            ["matchTime"] = bridge.matchTime.Value,
            ["localId"] = LocalId,
            ["joined"] = joined,
            ["theme"] = theme?.ToString(),
            ["hand"] = hand.OrderBy(c => c.Key).Select(c => new Dictionary<string, object?> { ["slot"] = c.Key, ["face"] = c.Value.ToString() }).ToList(),
            ["myTurn"] = turn != 0 && turn == LocalId,
            ["canCallBluff"] = turn == LocalId && canCall,
            ["mustCallBluff"] = turn == LocalId && mustCall,
            ["wires"] = wires?.Select(w => (int)w).ToList(),
            ["ends"] = ends.ToList(),
            ["lines"] = lines.ToList(),
        };

        public void Drop(byte[] slots)
        {
            foreach (var s in slots) hand.Remove(s);
            turn = 0;
            bridge.DropCardsRpc(slots);
        }

        public void CallBluff()
        {
            turn = 0;
            bridge.CheckBluffRpc();
        }

        public void CutWire(byte wire)
        {
            wires = null;
            bridge.ChoosePenaltyRpc(wire);
        }
    }

    private readonly Dictionary<Bridge, Seat> seats = [];

    private Seat? At(string name)
    {
        var bridge = world.FindObjectsOfType<Bridge>().FirstOrDefault(b => !b.IsDestroyed && b.GameObject.Name == name);
        if (bridge is null) return null;
        foreach (var gone in seats.Keys.Where(b => b.IsDestroyed).ToList()) seats.Remove(gone);
        if (!seats.TryGetValue(bridge, out var seat)) seats[bridge] = seat = new Seat(bridge);
        return seat;
    }

    /// <summary>The named Trickster table as this client knows it; null when there is none.</summary>
    [AutomationProcedure("GetTrickster")]
    public Dictionary<string, object?>? GetTrickster(string name) => At(name)?.Describe();

    /// <summary>
    /// The open table screen as its player sees it: clock, counter, hints, seats, the own hand with each card's screen
    /// rectangle, the two buttons, the reveal, the verdict, the defuse dialog's wires and the snacks; null when none is open.
    /// </summary>
    [AutomationProcedure("GetTricksterScreen")]
    public Dictionary<string, object?>? GetTricksterScreen()
    {
        var screen = world.FindObjectsOfType<Game.Minigames.Trickster.Client.UI.UIManager>().FirstOrDefault(s => !s.IsDestroyed);
        if (screen is null) return null;
        static Dictionary<string, object?> Box(Platform.Engine.Scene.GameObject go)
        {
            var rect = go.GetComponent<Platform.UI.Canvas.RectTransform>()!;
            var canvas = go.GetComponentInParent<Platform.UI.Canvas.Canvas>(includeInactive: true);
            var r = Platform.UI.Canvas.RectTransformUtility.ScreenRect(rect, canvas?.EventCamera);
            return new() { ["x"] = r.X + r.Width / 2, ["y"] = r.Y + r.Height / 2, ["shown"] = go.ActiveInHierarchy };
        }
        var layout = screen.tableLayoutController;
        var me = screen.vm?.MyId ?? 0;
        var dialog = screen.bombDefuseController?.activeModal;
        var verdict = screen.bluffCheckResultHandler;
        var actions = screen.actionsPanel;
        return new()
        {
            ["timer"] = screen.timer?.Text,
            ["counter"] = screen.userCount?.Text,
            ["pending"] = screen.userPendingTooltip?.ActiveSelf == true,
            ["waiting"] = screen.waitingTooltip?.ActiveSelf == true,
            ["tutorial"] = screen.tutorialHandler?.IsOpen == true,
            ["reveal"] = screen.showCardsAnimator?.ActiveInHierarchy == true,
            ["seats"] = layout?.playersSeat.OrderBy(p => p.Key).Select(p => new Dictionary<string, object?>
            {
                ["seat"] = p.Key, ["id"] = p.Value, ["name"] = layout.GetSeat(p.Value)?.DisplayName,
                ["dead"] = layout.GetSeat(p.Value)?.deadBanner?.ActiveSelf == true,
                ["bombScale"] = layout.GetSeat(p.Value)?.playerBomb?.Transform.LocalScale.X,
                ["cards"] = screen.dealer?.GetPlayerCards(p.Value)?.Count ?? 0,
            }).ToList(),
            ["hand"] = (screen.dealer?.GetPlayerCards(me) ?? []).Where(c => !c.IsDestroyed).Select(c =>
            {
                var box = Box(c.GameObject);
                box["index"] = (int)c.GetIndex();
                box["selected"] = c.highlight?.ActiveSelf == true;
                box["face"] = c.CardTheme.ToString();
                return box;
            }).ToList(),
            ["myTurn"] = actions?.dropButton?.GameObject.ActiveSelf == true,
            ["dropAlpha"] = actions?.DropAlpha,
            ["bluffAlpha"] = actions?.BluffAlpha,
            ["verdict"] = verdict is { IsDestroyed: false } && verdict.GameObject.ActiveInHierarchy ? verdict.title?.Text : null,
            ["dialog"] = dialog is { IsDestroyed: false } ? new Dictionary<string, object?>
            {
                ["timer"] = dialog.timerText?.Text,
                ["wires"] = (dialog.data?.availableChances ?? []).Where(i => i < dialog.wires.Length).Select(i =>
                {
                    var box = Box(dialog.wires[i].GameObject);
                    box["wire"] = (int)i;
                    return box;
                }).ToList(),
            } : null,
            ["snacks"] = world.FindObjectsOfType<Game.UI.Snacks.SnackWithText>().Where(x => !x.IsDestroyed).Select(x => x.bodyText?.Text).ToList(),
        };
    }

    /// <summary>Drops the cards in the given hand slots (0 to 4 of the deal); false without the table.</summary>
    [AutomationProcedure("TricksterDrop")]
    public bool TricksterDrop(string name, int[] slots)
    {
        if (At(name) is not { } seat) return false;
        seat.Drop(slots.Select(s => (byte)s).ToArray());
        return true;
    }

    /// <summary>Calls the last drop a bluff; false without the table.</summary>
    [AutomationProcedure("TricksterCallBluff")]
    public bool TricksterCallBluff(string name)
    {
        if (At(name) is not { } seat) return false;
        seat.CallBluff();
        return true;
    }

    /// <summary>Cuts the given wire of the bomb during a penalty; false without the table.</summary>
    [AutomationProcedure("TricksterCutWire")]
    public bool TricksterCutWire(string name, int wire)
    {
        if (At(name) is not { } seat) return false;
        seat.CutWire((byte)wire);
        return true;
    }
}
#endif
