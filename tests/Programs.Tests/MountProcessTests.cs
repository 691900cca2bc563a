using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// Rides as real processes: A rides the pack's one-seater both ways and then its two-seater with the seat open, and
/// B taps the boarding icon over A with the mouse, rides along and is set down when A closes the seat. Each window
/// is read back for what it shows.
/// </summary>
public sealed class MountProcessTests : IDisposable
{
    private const string Token = "city-token-M";
    private const string DriverToken = "mount-driver";

    private readonly CityRun _city = new("mount", Token, DriverToken);

    [Fact]
    public void A_rides_both_ways_and_B_boards_the_open_seat_with_a_tap_and_is_set_down_beside_A()
    {
        _city.SeedAccount("client-a", "سوار", "male-astronaut");
        _city.SeedAccount("client-b", "همسفر", "girl1");
        var port = _city.StartServer();
        var a = _city.StartClient("client-a", port).Driver;
        a.WaitUntil(() => a.Avatars().Count == 1, "A's own avatar", seconds: 60);
        var b = _city.StartClient("client-b", port).Driver;
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => view.Avatars() is { Count: 2 } all && all.All(x => (bool)x["modelShown"]!), "both avatars shown", seconds: 60);

        // The one-seater under A on both windows, ridden left and then right.
        Assert.True((bool)a.Call("SetMount", "scooter")!);
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => view.AvatarOf(a) is var p && (int)p["mountObjects"]! == 1 && (string?)p["animState"] == "Mount", "A on the scooter");
        foreach (var (key, right) in new[] { ("Left", false), ("Right", true) })
        {
            var start = X(a.AvatarOf(a));
            a.Call("KeyDown", key);
            foreach (var view in new[] { a, b })
                view.WaitUntil(() => view.AvatarOf(a) is var p && MathF.Abs(X(p) - start) > 0.5f && (bool?)p["facingRight"] == right, "A riding " + key);
            Shots("1-rides-" + key.ToLowerInvariant(), a, b);
            a.Call("KeyUp", key);
            foreach (var view in new[] { a, b })
                Assert.Equal(1, (int)view.AvatarOf(a)["mountObjects"]!);
        }

        // Short taps of the arrow keys bring A back beside B, however far a busy machine let it run.
        for (var i = 0; i < 60 && MathF.Abs(X(a.AvatarOf(a)) - X(a.AvatarOf(b))) > 2f; i++)
        {
            var key = X(a.AvatarOf(a)) > X(a.AvatarOf(b)) ? "Left" : "Right";
            a.Call("KeyDown", key);
            a.Call("KeyUp", key);
            Thread.Sleep(150); // pacing the taps; the distance, not the delay, decides when they stop
        }
        Assert.InRange(MathF.Abs(X(a.AvatarOf(a)) - X(a.AvatarOf(b))), 0f, 2.5f);

        // The two-seater with its seat open: B sees the boarding icon over the standing A, and only over A.
        Assert.True((bool)a.Call("SetMount", "pony")!);
        a.WaitUntil(() => (string?)b.AvatarOf(a)["mount"] == "pony" && (int)b.AvatarOf(a)["mountObjects"]! == 1, "A on the pony on B");
        Assert.True((bool)a.Call("SetSeatOpen", true)!);
        b.WaitUntil(() => (bool?)b.AvatarOf(a)["mountIconShown"] == true, "the boarding icon over A");
        Assert.False((bool?)a.AvatarOf(a)["mountIconShown"] ?? false);
        Assert.False((bool?)b.AvatarOf(b)["mountIconShown"] ?? false);
        Shots("2-icon", a, b);

        // B's mouse taps the icon: B rides along, its own avatar hidden on both windows, no mount object of its own.
        b.TapIconUntil(() => b.AvatarOf(a), () => (ulong?)b.AvatarOf(b)["passengerOf"] is > 0, "B aboard on B");
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => view.AvatarOf(b) is var p && (ulong?)p["passengerOf"] is > 0 && !(bool)p["modelShown"]!, "B aboard");
        foreach (var view in new[] { a, b })
        {
            Assert.Equal(0, (int)view.AvatarOf(b)["mountObjects"]!);
            Assert.Equal(1, (int)view.AvatarOf(a)["mountObjects"]!);
        }
        Shots("3-aboard", a, b);

        // A closes the seat: B stands again at A's side on both windows.
        Assert.True((bool)a.Call("SetSeatOpen", false)!);
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => view.AvatarOf(b) is var p && (ulong?)p["passengerOf"] == 0 && (bool)p["modelShown"]!, "B on foot again");
        b.WaitUntil(() => MathF.Abs(X(b.AvatarOf(b)) - X(b.AvatarOf(a))) < 0.1f, "B set down at A's position");
        Shots("4-set-down", a, b);
    }

    private static float X(JObject avatar) => (float)avatar["x"]!;

    // For a look at the windows: set MOUNT_SHOTS_DIR and each moment is saved from both clients.
    private static void Shots(string moment, AutomationClient a, AutomationClient b) =>
        CityRun.Shots("MOUNT_SHOTS_DIR", moment, (a, "A"), (b, "B"));

    public void Dispose() => _city.Dispose();
}
