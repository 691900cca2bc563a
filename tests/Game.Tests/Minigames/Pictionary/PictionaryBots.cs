using Game.Minigames.Pictionary.Shared;
using Game.Tests.Minigames.Framework;
using R3;

namespace Game.Tests.Minigames.Pictionary;

/// <summary>
/// Scripted players of a whole match: they sit, and at each turn the drawer sends a few strokes while every guesser
/// types one wrong word and then the word, each from what its own client was told.
/// </summary>
internal static class PictionaryBots
{
    public const string WrongGuess = "سگ";

    public static GameEndData PlayMatch(TableRig table, TableRig.Bot[] bots, string word, int maxTurns = 20)
    {
        var starts = new List<RoundStartedData>();
        var turns = new List<NextRoundData>();
        var ends = new List<GameEndData>();
        var first = PictionaryTableTests.BridgeOf(bots[0]);
        first.OnRoundStarted.Subscribe(starts.Add);
        // Each client gets one of the two sends of a turn change: the hint, or the word when it draws next.
        first.OnNextTurnByAction.Subscribe(turns.Add);
        first.OnGameEnd.Subscribe(ends.Add);
        foreach (var bot in bots) table.Sit(bot);
        table.Rig.StepUntil(() => starts.Count > 0, 2000);

        var stroke = new DrawCommandData { initialPosition = new(0.2f, 0.2f), brushSize = 0.03f, strokeStart = true, color = new(0.1f, 0.4f, 0.9f, 1) };
        for (var turn = 0; turn < maxTurns && ends.Count == 0; turn++)
        {
            var drawerId = turns.Count == 0 ? starts[0].turnId : turns[^1].nextTurn;
            var drawer = bots.Single(b => b.Id == drawerId);
            for (var i = 0; i < 3; i++)
            {
                var at = new System.Numerics.Vector2(0.2f + 0.1f * i, 0.3f);
                PictionaryTableTests.BridgeOf(drawer).DrawCommandRpc(stroke with { uv = at, endPosition = at, strokeStart = i == 0 });
            }
            var seenTurns = turns.Count;
            foreach (var guesser in bots.Where(b => b != drawer))
            {
                PictionaryTableTests.Type(table, guesser, WrongGuess);
                PictionaryTableTests.Type(table, guesser, word);
            }
            table.Rig.StepUntil(() => turns.Count > seenTurns || ends.Count > 0, 600);
        }
        return ends.Single();
    }
}
