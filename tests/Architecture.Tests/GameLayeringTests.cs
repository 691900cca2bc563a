namespace Architecture.Tests;

/// <summary>
/// The shape of game/: core is a leaf that names no feature, the composition folder is named by nothing but the
/// programs, the screens tier (game/screens, one folder per screen) is named by no feature, and folders form no cycle.
/// </summary>
public class GameLayeringTests
{
    private const string Core = "core";
    private const string Composition = "composition";
    private const string Screens = "screens/";

    // Imports between features that would close a cycle, each with why it must stand; none does. Features sit in
    // the order the README's layout gives, and a lower one that needs a higher one declares an interface instead.
    private static readonly Dictionary<(string From, string To), string> KnownCycleEdges = new();

    public static IEnumerable<string> CoreViolations(SourceGraph g) =>
        g.Edges.Where(e => e.Key.From == Core).SelectMany(e => e.Value);

    public static IEnumerable<string> CompositionViolations(SourceGraph g) =>
        g.Edges.Where(e => e.Key.To == Composition && e.Key.From != Composition).SelectMany(e => e.Value);

    public static bool IsScreen(string module) => module.StartsWith(Screens, StringComparison.Ordinal);

    /// <summary>Uses of a screen from below the screens tier: a feature raises a signal or calls its own interface instead.</summary>
    public static IEnumerable<string> ScreenViolations(SourceGraph g) =>
        g.Edges.Where(e => IsScreen(e.Key.To) && !IsScreen(e.Key.From) && e.Key.From != Composition).SelectMany(e => e.Value);

    /// <summary>A cycle among feature folders once the known edges are taken out, as "a → b → … → a"; null if none.</summary>
    public static string? NewCycle(SourceGraph g)
    {
        var next = g.Edges.Keys
            .Where(e => e.From is not Core and not Composition && e.To is not Core and not Composition)
            .Where(e => !KnownCycleEdges.ContainsKey(e))
            .GroupBy(e => e.From).ToDictionary(x => x.Key, x => x.Select(e => e.To).Order().ToArray());
        var state = new Dictionary<string, int>(); // 1 on the path, 2 done
        var path = new List<string>();
        string? Visit(string m)
        {
            state[m] = 1;
            path.Add(m);
            foreach (var n in next.GetValueOrDefault(m, []))
            {
                if (state.GetValueOrDefault(n) == 1) return string.Join(" → ", path.SkipWhile(p => p != n).Append(n));
                if (state.GetValueOrDefault(n) == 0 && Visit(n) is { } found) return found;
            }
            path.RemoveAt(path.Count - 1);
            state[m] = 2;
            return null;
        }
        foreach (var m in next.Keys.Order())
            if (state.GetValueOrDefault(m) == 0 && Visit(m) is { } cycle) return cycle;
        return null;
    }

    [Fact]
    public void The_game_compiles_here_so_every_name_is_resolved()
    {
        Assert.Empty(SourceGraph.Game.Errors());
        Assert.Contains(SourceGraph.Game.Edges.Keys, e => e == ("player", Core));
    }

    [Fact]
    public void Core_names_no_feature()
    {
        var found = CoreViolations(SourceGraph.Game).ToArray();
        Assert.True(found.Length == 0, "game/core is a leaf; move these into their feature or invert them:\n" + string.Join("\n", found));
    }

    [Fact]
    public void No_feature_names_the_composition()
    {
        var found = CompositionViolations(SourceGraph.Game).ToArray();
        Assert.True(found.Length == 0, "only the programs compose the game:\n" + string.Join("\n", found));
    }

    [Fact]
    public void No_feature_names_a_screen()
    {
        var found = ScreenViolations(SourceGraph.Game).ToArray();
        Assert.True(found.Length == 0, "screens sit above the features; raise a signal or call an interface the feature owns:\n" + string.Join("\n", found));
    }

    [Fact]
    public void Feature_folders_form_no_cycle_but_the_known_ones()
    {
        var cycle = NewCycle(SourceGraph.Game);
        Assert.True(cycle is null, $"a new cycle between feature folders: {cycle}");
        // The list shrinks when a cycle is broken, so it never excuses one that no longer needs it.
        var stale = KnownCycleEdges.Keys.Where(e => !SourceGraph.Game.Edges.ContainsKey(e)).ToArray();
        Assert.True(stale.Length == 0, "no longer imported; drop from the known list: " + string.Join(", ", stale));
    }

    public static TheoryData<string, string, string> Planted => new()
    {
        // A core file that reaches a feature through the parent namespace, with no using line to give it away.
        { "core", "core/Planted.cs", "namespace Game.Core.Planted; public static class P { public static object? X => default(Player.PlayerBase); }" },
        // A core file naming a record that a feature adds to the shared catalogue.
        { "core", "core/Planted.cs", "namespace Game.Core; public static class P { public static object X => new GameEvents.PlayerSpawned(null!); }" },
        { "composition", "shop/Planted.cs", "namespace Game.Shop; public static class P { public static void X() => Game.Composition.GameSignals.MissingSubscriberFor(default); }" },
        { "screens", "chat/Planted.cs", "namespace Game.Chat; public static class P { public static System.Type X => typeof(Game.Screens.Planted.Screen); }" },
        { "cycle", "ui/Planted.cs", "namespace Game.UI; public static class P { public static System.Type X => typeof(Game.Player.PlayerBase); }" },
    };

    [Theory]
    [MemberData(nameof(Planted))]
    public void A_planted_violation_fails_its_rule(string rule, string path, string source)
    {
        // A screen for the screens rule's plant to name.
        var planted = SourceGraph.Game.With((path, source),
            ("screens/planted/Screen.cs", "namespace Game.Screens.Planted; public sealed class Screen { }"));
        Assert.Empty(planted.Errors());
        switch (rule)
        {
            case "core": Assert.Contains(CoreViolations(planted), v => v.StartsWith(path, StringComparison.Ordinal)); break;
            case "composition": Assert.Contains(CompositionViolations(planted), v => v.StartsWith(path, StringComparison.Ordinal)); break;
            case "screens": Assert.Contains(ScreenViolations(planted), v => v.StartsWith(path, StringComparison.Ordinal)); break;
            default: Assert.Contains("ui", NewCycle(planted)); break;
        }
    }
}
