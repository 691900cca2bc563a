/*
 * Checks a networked list of connected client ids that starts afresh when it is full, and the
 * letters drawn for its entries. The first test places the checker on the city object of a server
 * and two clients and reads the list on a client; the others call OnClientConnected and Draw
 * directly, without a network.
 */
using Game.Net.Server;

namespace Game.Tests.Fleet;

public sealed class ServerMemoryLeakCheckerTests
{
    [Fact]
    public void Placed_on_both_sides_the_city_object_carries_the_checker_and_clients_read_its_list()
    {
        using var rig = new Game.Tests.Net.CityRig();
        // Each peer gets the checker before it starts or joins, so that the city object has the
        // same behaviours on both sides when it spawns. The checks on the city id and the user
        // count would show a mismatch.
        ServerMemoryLeakCheckerPlacement.Attach(rig.Server.World);
        rig.StartServer();
        var a = rig.AddClient("alice", proxy: new Game.Net.Proxy.NetcodeUdpReverseProxy());
        ServerMemoryLeakCheckerPlacement.Attach(a.World);
        Assert.Null(rig.Join(a));
        var b = rig.AddClient("bob", proxy: new Game.Net.Proxy.NetcodeUdpReverseProxy());
        ServerMemoryLeakCheckerPlacement.Attach(b.World);
        Assert.Null(rig.Join(b));

        rig.StepUntil(() => b.City<ServerMemoryLeakChecker>() is { List.Count: 2 });
        var ids = b.City<ServerMemoryLeakChecker>()!.List;
        Assert.Equal([a.Manager.LocalClientId, b.Manager.LocalClientId], new[] { ids[0].id, ids[1].id });
        // The other behaviours of the object still line up: the city id and the count arrive as before.
        Assert.Equal(rig.CityId, b.City<Game.Net.CityDataNetworkBehaviour>()!.data.Value.cityId);
        rig.StepUntil(() => a.City<Game.Net.UserCounter>()!.UserCount.CurrentValue == 2);
    }

    [Fact]
    public void The_seventh_connection_starts_a_new_list_and_known_ids_are_not_added_again()
    {
        // A fixed clock keeps the entries independent of the time of the run.
        var checker = new ServerMemoryLeakChecker { Now = () => TestKit.TestClock.LocalStart };
        for (ulong id = 1; id <= 4; id++) checker.OnClientConnected(id);
        // Id 3 is already listed, so the count stays at 4. Ids 5 and 6 then fill the list to six,
        // and 7 opens a new one: Counter goes from 0 to 1 and the list holds just id 7.
        checker.OnClientConnected(3);
        Assert.Equal(4, checker.List.Count);
        checker.OnClientConnected(5);
        checker.OnClientConnected(6);
        Assert.Equal(0, checker.Counter);
        checker.OnClientConnected(7);
        Assert.Equal(1, checker.Counter);
        Assert.Equal(1, checker.List.Count);
        Assert.Equal(7UL, checker.List[0].id);
        Assert.InRange(checker.List[0].score, 1, 999);
        Assert.Equal(37, ServerMemoryLeakChecker.AllLetters.Length);
    }

    [Fact]
    public void Draws_whose_ticks_share_their_low_16_bits_give_the_same_letters()
    {
        // The first two tick values differ widely but both end in hexadecimal ABCD, so the draws
        // are equal. The third ends in ABCE, one higher, and gives other letters.
        var a = ServerMemoryLeakChecker.Draw(ServerMemoryLeakChecker.AllLetters, 5, 0x1234_5678_ABCDL);
        var b = ServerMemoryLeakChecker.Draw(ServerMemoryLeakChecker.AllLetters, 5, 0x9999_0000_ABCDL);
        var c = ServerMemoryLeakChecker.Draw(ServerMemoryLeakChecker.AllLetters, 5, 0x9999_0000_ABCEL);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.Equal(5, a.Length);
        Assert.All(a, ch => Assert.Contains(ch, ServerMemoryLeakChecker.AllLetters));
    }
}
