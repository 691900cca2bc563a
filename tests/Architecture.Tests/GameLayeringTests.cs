namespace Architecture.Tests;

/// <summary>
/// The shape of game/: core is a leaf that names no feature, the composition folder is named by nothing but the
/// programs, and feature folders form no cycle beyond the few listed here.
/// </summary>
public class GameLayeringTests
{
    private const string Core = "core";
    private const string Composition = "composition";

    // Imports between features that close a cycle today, each with why it stands. Taking them out leaves the
    // feature graph acyclic; any other cycle fails.
    private static readonly Dictionary<(string From, string To), string> KnownCycleEdges = new()
    {
        [("auth", "backend/remote_config")] = "the ban notice reads its support link from remote configuration, which resets per-user experiments on logout",
        [("auth", "player")] = "the sign-up steps refresh and patch the signed-in profile, which is fetched under the session auth holds",
        [("auth", "telemetry")] = "the sign-up steps report their funnel in behavioural events, which carry the session's user id",
        [("content", "cosmetics")] = "the catalogue's pet, mount and emote tables hold the cosmetics' own rows, and the cosmetics on avatars load through the catalogue",
        [("chat", "voice/service")] = "the conversation rings a friend through the call service and shows finished calls from their records, and calls travel as private chat messages",
        [("chat", "telemetry")] = "the chat's select-content events go through the analytics facade, and telemetry reads the player, whose avatar shows chat bubbles",
        [("ui", "backend/remote_config")] = "the support link reads remote configuration, whose gates show their snacks through the UI",
        [("ui", "voice/service")] = "the sound settings fire the voice signals, and the voice service reads remote configuration, the profile and analytics, whose screens are UI",
        [("ui", "cosmetics")] = "the HUD builds the emote panel in its emote tab and opens the emote shop, while the panel places that shop through the HUD's order",
        [("loading", "telemetry")] = "loading steps are traced, and telemetry's services register loading steps through the city connection",
        [("net", "player")] = "the city server spawns and watches avatars, which are networked objects of the session",
        [("player", "cosmetics")] = "the profile's character copy wears its aura on the bone the avatar's aura hangs on, and the cosmetics dress the avatars",
        [("player", "chat")] = "an avatar shows its player's chat lines as bubbles, and chat's mute flow reads the signed-in account",
        [("player", "progression/live_events")] = "the profile shows the player's achievement points, and achievements are fetched for the signed-in player",
        [("player", "social")] = "the profile panel reports another player's name, voice or bio through the report service, and social features reach players through the realtime connection",
        [("player", "telemetry")] = "profile analytics send player events, and telemetry reads the player's profile for its reports",
        [("player", "minigames/framework")] = "the profile panel lives in the profile modal of the mini-game framework, which opens it for a player and holds the shown profile",
        [("player", "world")] = "an avatar sits at a place and the camera follows it, and places seat avatars",
        [("cosmetics", "voice/service")] = "the two riders of a two-seater share a voice room the ride manager joins, and the voice service reaches the chat, whose emote picker is a cosmetic",
        [("world", "cosmetics")] = "a player taken off a musical chair may ride again, and the mount and gesture buttons lock while their player sits",
        [("world", "voice/service")] = "a seated player joins the place's voice room and names its channel, and the voice bridge leaves the room at every stand-up",
        [("backend/rest", "shop")] = "the failure of a purchase carries the grantable the backend returned, and the shop's repositories call the REST client",
        [("shop", "progression/rewards")] = "the grantable parser's fixed table names the gacha egg, a shop item the rewards subsystem owns",
        [("shop", "progression/consumables")] = "the grantable parser's fixed table names the consumable, a shop item the backpack owns",
        [("shop", "ui")] = "the shop window and its purchase modals are views of the UI framework (snacks, message box, HUD order), and the HUD opens the shop",
        [("shop", "cosmetics")] = "the mount shop's installer binds the item button every HUD shortcut panel makes, and the panels read the inventory and open the shops",
        [("shop", "progression/live_events")] = "the skin cards carry the wishlist's wish button, and achievements reward items of the shop's categories",
        [("shop", "telemetry")] = "shop pages report their use as product-analytics events, and analytics reads the profile that holds the subscription",
    };

    public static IEnumerable<string> CoreViolations(SourceGraph g) =>
        g.Edges.Where(e => e.Key.From == Core).SelectMany(e => e.Value);

    public static IEnumerable<string> CompositionViolations(SourceGraph g) =>
        g.Edges.Where(e => e.Key.To == Composition && e.Key.From != Composition).SelectMany(e => e.Value);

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
        { "cycle", "ui/Planted.cs", "namespace Game.UI; public static class P { public static System.Type X => typeof(Game.Player.PlayerBase); }" },
    };

    [Theory]
    [MemberData(nameof(Planted))]
    public void A_planted_violation_fails_its_rule(string rule, string path, string source)
    {
        var planted = SourceGraph.Game.With((path, source));
        Assert.Empty(planted.Errors());
        switch (rule)
        {
            case "core": Assert.Contains(CoreViolations(planted), v => v.StartsWith(path, StringComparison.Ordinal)); break;
            case "composition": Assert.Contains(CompositionViolations(planted), v => v.StartsWith(path, StringComparison.Ordinal)); break;
            default: Assert.Contains("ui", NewCycle(planted)); break;
        }
    }
}
