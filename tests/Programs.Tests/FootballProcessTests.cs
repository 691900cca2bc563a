using Newtonsoft.Json.Linq;

namespace Programs.Tests;

/// <summary>
/// The park's football pitch in real processes: a player teleported beside the ball walks it into gate 1, and both
/// windows' boards count the goal while the ball goes back to its spot.
/// </summary>
public sealed class FootballProcessTests : IDisposable
{
    private const float PitchX = 0f, PitchY = 9f;

    private readonly CityRun _city = new("football", "city-token-F", "football-driver");

    [Fact]
    public void A_player_walks_the_ball_into_gate_one_and_both_windows_count_the_goal()
    {
        var port = _city.StartServer(new Dictionary<string, string?> { ["DEBUG_TELEPORT"] = "1" });
        var (a, aProcess) = _city.StartClient("kicker", port);
        var (b, bProcess) = _city.StartClient("watcher", port);
        foreach (var (view, process) in new[] { (a, aProcess), (b, bProcess) })
        {
            process.WaitFor("[CityRepository] City 0: ", seconds: 90);
            view.WaitUntil(() => view.Avatars().Count >= 1, "the avatar", seconds: 60);
        }
        foreach (var view in new[] { a, b }) view.WaitUntil(() => Board(view, "1") == "0", "the pitch's boards", seconds: 60);
        b.Call("GoToPosition", PitchX + 2f, PitchY + 1.5f);
        a.Call("GoToPosition", PitchX - 1.2f, PitchY);
        static bool At(AutomationClient view, float x, float y) =>
            view.AvatarOf(view) is var own && Math.Abs((float)own["x"]! - x) < 0.2f && Math.Abs((float)own["y"]! - y) < 0.2f;
        a.WaitUntil(() => At(a, PitchX - 1.2f, PitchY) && At(b, PitchX + 2f, PitchY + 1.5f), "the server moving both beside the ball", seconds: 30);
        a.Call("KeyDown", "Right");
        try
        {
            foreach (var view in new[] { a, b }) view.WaitUntil(() => Board(view, "1") == "1", "the goal on the board", seconds: 30);
        }
        finally
        {
            a.Call("KeyUp", "Right");
        }
        Assert.Equal("0", Board(a, "2"));
        CityRun.Shots("FOOTBALL_SHOTS_DIR", "goal", (a, "A"), (b, "B"));
        // After its reset the ball lies on its spot again, on both windows.
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => Football(view) is var f && Math.Abs((float)f["ballX"]! - PitchX) < 0.3f, "the ball back on its spot", seconds: 20);
    }

    private static JObject Football(AutomationClient view) => (JObject)view.Call("GetFootball")!;

    private static string? Board(AutomationClient view, string gate) => (string?)Football(view)["boards"]![gate];

    public void Dispose() => _city.Dispose();
}
