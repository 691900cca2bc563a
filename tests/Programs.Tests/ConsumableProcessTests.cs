using Newtonsoft.Json.Linq;

namespace Programs.Tests;

/// <summary>
/// Consumables as real processes: two players side by side use items through the operator's procedure, and each
/// window is read back for what it shows of both; a third player joins while the first is invisible.
/// </summary>
public sealed class ConsumableProcessTests : IDisposable
{
    private const string ShotsVariable = "CONSUMABLE_SHOTS_DIR";

    private readonly CityRun _city = new("consumable", "city-token-C", "consumable-driver");

    public void Dispose() => _city.Dispose();

    private static JObject Of(AutomationClient view, AutomationClient owner)
    {
        var id = (ulong)owner.AvatarOf(owner)["clientId"]!;
        return ((JArray)((JObject)view.Call("GetConsumables")!)["avatars"]!).OfType<JObject>().Single(x => (ulong)x["clientId"]! == id);
    }

    private static int Balls(AutomationClient view) => (int)((JObject)view.Call("GetConsumables")!)["balls"]!;

    /// <summary>Asks until the server's cooldowns let the use through and <paramref name="shown"/> holds.</summary>
    private static void Use(AutomationClient user, int id, Func<bool> shown, string what)
    {
        var last = DateTime.MinValue;
        user.WaitUntil(() =>
        {
            if (shown()) return true;
            if (DateTime.UtcNow - last < TimeSpan.FromSeconds(1.5)) return false;
            last = DateTime.UtcNow;
            Assert.Equal("true", (string?)((JObject)user.Call("UseConsumable", id)!)["used"]);
            return false;
        }, what, seconds: 40);
    }

    [Fact]
    public void Dice_dance_effects_and_the_ball_reach_every_window_and_a_late_joiner_sees_the_running_effect()
    {
        _city.SeedAccount("client-a", "تاس‌انداز", "male-astronaut");
        _city.SeedAccount("client-b", "همراه", "girl1");
        _city.SeedAccount("client-c", "تازه‌وارد", "girl1");
        var port = _city.StartServer(new Dictionary<string, string?> { ["DEBUG_TELEPORT"] = "1" });
        var a = _city.StartClient("client-a", port).Driver;
        a.WaitUntil(() => a.Avatars().Count == 1, "A's own avatar", seconds: 60);
        var b = _city.StartClient("client-b", port).Driver;
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => view.Avatars() is { Count: 2 } all && all.All(x => (bool)x["modelShown"]!), "both avatars shown", seconds: 60);
        // B steps beside A, well within the dance's radius (asked again while the server is not yet moving players).
        var sent = DateTime.MinValue;
        a.WaitUntil(() =>
        {
            var at = a.AvatarOf(a);
            var other = a.AvatarOf(b);
            var dx = (float)other["x"]! - (float)at["x"]!;
            var dy = (float)other["y"]! - (float)at["y"]!;
            if (MathF.Abs(dx - 1.6f) < 0.4f && MathF.Abs(dy) < 0.4f) return true;
            if (DateTime.UtcNow - sent > TimeSpan.FromSeconds(2))
            {
                sent = DateTime.UtcNow;
                b.Call("GoToPosition", (float)at["x"]! + 1.6f, (float)at["y"]!);
            }
            return false;
        }, "B beside A", seconds: 60);
        var views = new[] { a, b };

        // The dice: the server's face over A, the same on both windows; the bottle over B.
        Use(a, 3, () => (int)Of(a, a)["dice"]! > 0, "A's dice");
        Use(b, 4, () => (int)Of(b, b)["bottle"]! >= 0, "B's bottle");
        foreach (var view in views) view.WaitUntil(() => (int)Of(view, a)["dice"]! > 0 && (int)Of(view, b)["bottle"]! >= 0, "the dice and the bottle");
        Assert.Equal((int)Of(a, a)["dice"]!, (int)Of(b, a)["dice"]!);
        Assert.InRange((int)Of(b, a)["dice"]!, 1, 6);
        Assert.Equal((int)Of(a, b)["bottle"]!, (int)Of(b, b)["bottle"]!);
        CityRun.Shots(ShotsVariable, "1-dice-bottle", (a, "A"), (b, "B"));

        // The dance: both avatars dance on both windows; smoke from B.
        Use(a, 7, () => (string?)a.AvatarOf(a)["animState"] == "Dance", "A dancing");
        foreach (var view in views)
            view.WaitUntil(() => view.Avatars().All(x => (string?)x["animState"] == "Dance"), "both dancing");
        Use(b, 5, () => (bool)Of(b, b)["smoke"]!, "B's smoke");
        a.WaitUntil(() => (bool)Of(a, b)["smoke"]!, "B's smoke on A's window");
        CityRun.Shots(ShotsVariable, "2-dance-smoke", (a, "A"), (b, "B"));

        // The firework over A and the ball from B, which every window holds.
        Use(a, 6, () => (bool)Of(a, a)["firework"]!, "A's firework");
        b.WaitUntil(() => (bool)Of(b, a)["firework"]!, "A's firework on B's window");
        Use(b, 8, () => Balls(b) == 1, "B's ball");
        a.WaitUntil(() => Balls(a) == 1, "the ball on A's window");
        CityRun.Shots(ShotsVariable, "3-firework-ball", (a, "A"), (b, "B"));

        // Grow and shrink.
        Use(a, 1, () => (float)Of(a, a)["scale"]! > 1.3f, "A grown");
        Use(b, 2, () => (float)Of(b, b)["scale"]! < 0.8f, "B shrunk");
        foreach (var view in views)
            view.WaitUntil(() => (float)Of(view, a)["scale"]! > 1.3f && (float)Of(view, b)["scale"]! < 0.8f, "the sizes on every window");
        CityRun.Shots(ShotsVariable, "4-grow-shrink", (a, "A"), (b, "B"));

        // Invisibility: a faint self for A, nothing for B, and a late joiner sees A as B does.
        Use(a, 9, () => ((JArray)Of(a, a)["active"]!).Any(x => (int)x! == 9), "A invisible");
        a.WaitUntil(() => MathF.Abs((float)Of(a, a)["alpha"]! - 0.3f) < 0.02f, "A's faint self");
        b.WaitUntil(() => (float)Of(b, a)["alpha"]! < 0.02f, "A gone on B");
        var c = _city.StartClient("client-c", port).Driver;
        c.WaitUntil(() => c.Avatars().Count == 3, "C holds every avatar", seconds: 60);
        c.WaitUntil(() => (float)Of(c, a)["alpha"]! < 0.02f, "A gone on C", seconds: 30);
        CityRun.Shots(ShotsVariable, "5-invisible", (a, "A"), (b, "B"), (c, "C"));

        // Every effect ends on its own, also for the late joiner.
        foreach (var view in new[] { a, b, c })
            view.WaitUntil(() => (float)Of(view, a)["alpha"]! > 0.98f && ((JArray)Of(view, a)["active"]!).Count == 0, "A visible again", seconds: 60);
    }
}
