#if PARK_AUTOMATION
using Game.Core;
using Game.Minigames.Duels;
using Game.Minigames.Framework;
using Platform.UI.Automation;
using CurrencyType = Game.Shop.CurrencyType;

namespace Client;

/// <summary>The two duels as this client plays them: the challenge the profile's buttons send, the request panel, the picks and the screen.</summary>
public sealed class DuelDriver(Platform.Engine.Scene.EngineWorld world, Platform.Core.DI.DiContainer container)
{
    private T? Find<T>() where T : Platform.Engine.Scene.Component => world.FindObjectsOfType<T>().FirstOrDefault(t => !t.IsDestroyed);

    /// <summary>Challenges the player with <paramref name="userId"/> as the profile's duel buttons do ("rps" or "button"; a cost of 0 is free).</summary>
    [AutomationProcedure("DuelChallenge")]
    public void DuelChallenge(string game, string userId, uint cost, string currency)
    {
        var kind = Enum.Parse<CurrencyType>(currency, ignoreCase: true);
        var signals = container.Resolve<Platform.Core.Signals.SignalBus>();
        if (game == "button") signals.Fire(new GameEvents.MiniGames.SelectButtonButton(userId, kind, cost));
        else signals.Fire(new GameEvents.MiniGames.SelectRockPaperScissors(userId, kind, cost));
    }

    /// <summary>The user ids of the other players' avatars here, as a profile's duel buttons name them.</summary>
    [AutomationProcedure("GetDuelTargets")]
    public List<string?> GetDuelTargets() =>
        [.. world.FindObjectsOfType<Game.Player.SharedVariables>().Where(v => !v.IsDestroyed && !v.IsOwner).Select(v => v.UserId.Get().value)];

    /// <summary>The request panel on show, or null.</summary>
    [AutomationProcedure("GetDuelRequest")]
    public Dictionary<string, object?>? GetDuelRequest() => Find<RequestPanel>() is not { Data: { } data } ? null : new()
    {
        ["title"] = data.Title, ["cost"] = data.Cost, ["currency"] = data.CurrencyType.ToString(), ["game"] = data.gameName,
    };

    /// <summary>Takes ("accept") or turns down ("reject") the request panel on show; false when none shows.</summary>
    [AutomationProcedure("AnswerDuelRequest")]
    public bool AnswerDuelRequest(string answer)
    {
        if (Find<RequestPanel>() is not { } panel) return false;
        if (answer == "accept") panel.Accept();
        else panel.Reject();
        return true;
    }

    /// <summary>Picks a hand: "Rock", "Paper" or "Scissors" in Rock-Paper-Scissors, "left" or "right" in ButtonButton (as a tap).</summary>
    [AutomationProcedure("DuelPick")]
    public void DuelPick(string game, string hand)
    {
        if (game != "button")
        {
            Find<RockPaperScissors.Manager>()?.SetAction(hand);
            return;
        }
        var input = Find<ButtonButton.Manager>()?.Screen?.inputManager;
        if (hand == "left") input?.ClickOnLeftHand();
        else input?.ClickOnRightHand();
    }

    private sealed class Plan(string[] hands)
    {
        public readonly string[] Hands = hands;
        public int Seen = -1, Turn, Pending;
    }

    private readonly Dictionary<string, Plan> plans = [];
    private IDisposable? planner;

    /// <summary>
    /// The picks for the coming turns of a duel ("rps": Rock, Paper or Scissors; "button": left or right), one per turn in
    /// order and the last one repeated; an empty list ends the plan. This client makes each pick in the frame its turn's
    /// start arrives, as a quick player does: a driver polling from outside may miss a three-second turn on a busy machine.
    /// </summary>
    [AutomationProcedure("DuelPlan")]
    public void DuelPlan(string game, string[] hands)
    {
        if (hands.Length == 0) plans.Remove(game);
        else plans[game] = new Plan(hands);
        planner ??= Platform.Core.Frame.FrameLoopExtensions.Register(world.Loop, Platform.Core.Frame.FramePhase.Update, PickPlanned);
    }

    private void PickPlanned()
    {
        foreach (var (game, plan) in plans)
        {
            var calls = game == "button" ? Find<ButtonButton.Manager>()?.Calls : Find<RockPaperScissors.Manager>()?.Calls;
            if (calls is null) continue;
            if (plan.Seen < 0) plan.Seen = calls.Count; // only turns that start after the plan
            var fresh = Math.Min(calls.Count - plan.Seen, DuelCalls.Kept);
            plan.Pending += calls.Recent.Skip(calls.Recent.Count - fresh).Count(c => c.Name == "StartGameClientRpc");
            plan.Seen = calls.Count;
            while (plan.Pending > 0)
            {
                var hand = plan.Hands[Math.Min(plan.Turn, plan.Hands.Length - 1)];
                if (game == "button" && Find<ButtonButton.Manager>()?.Screen?.inputManager is null) break; // the screen comes a frame later
                DuelPick(game, hand);
                plan.Pending--;
                plan.Turn++;
            }
        }
    }

    /// <summary>Closes the Rock-Paper-Scissors screen as its end panel's close button does.</summary>
    [AutomationProcedure("DuelClose")]
    public void DuelClose() => Find<RockPaperScissors.Manager>()?.uiManager?.DisablePanel();

    /// <summary>Both duels as this client shows them: the calls received, the scores, the texts and the open panels.</summary>
    [AutomationProcedure("GetDuels")]
    public Dictionary<string, object?> GetDuels()
    {
        var rps = Find<RockPaperScissors.Manager>();
        var button = Find<ButtonButton.Manager>();
        var r = rps?.uiManager;
        var b = button?.uiManager;
        return new()
        {
            ["state"] = container.TryResolve<Game.Minigames.Framework.MiniGames.GameState>()?.playerState.ToString(),
            ["rps"] = rps is null ? null : new Dictionary<string, object?>
            {
                ["calls"] = rps.Calls.Recent.Select(c => c.Name + " " + c.Argument).ToList(),
                ["open"] = r?.IsOpen, ["time"] = r?.time?.Text, ["text"] = r?.text?.Text,
                ["score"] = r is null ? null : $"{r.playerScore}:{r.opponentScore}",
                ["right"] = r?.rightHandAction?.Sprite?.Name, ["left"] = r?.leftHandAction?.Sprite?.Name,
                ["win"] = r?.winMenu?.ActiveSelf, ["lose"] = r?.loseMenu?.ActiveSelf, ["draw"] = r?.drawMenu?.ActiveSelf,
                ["prize"] = r?.coinText?.Text, ["reward"] = r?.LastReward is { IsDestroyed: false },
            },
            ["button"] = button is null ? null : new Dictionary<string, object?>
            {
                ["calls"] = button.Calls.Recent.Select(c => c.Name + " " + c.Argument).ToList(),
                ["role"] = button.role.ToString(),
                ["open"] = b?.basePanel?.ActiveSelf, ["timer"] = b?.timer?.Text, ["prompt"] = b?.timerText?.Text,
                ["text"] = b?.endTurnText is { GameObject.ActiveSelf: true } t ? t.Text : null,
                ["score"] = button.scoreManager is { } s ? $"{s.yourScore}:{s.anotherScore}" : null,
                ["win"] = b?.winPanel?.ActiveSelf, ["lose"] = b?.losePanel?.ActiveSelf, ["prize"] = b?.coinText?.Text,
            },
        };
    }
}
#endif
