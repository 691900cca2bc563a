using Game.Net.Server;

namespace Game.Tests.Fleet;

public sealed class ServerMemoryLeakCheckerTests
{
    [Fact]
    public void The_seventh_connection_starts_a_new_list_and_known_ids_are_not_added_again()
    {
        var checker = new ServerMemoryLeakChecker();
        for (ulong id = 1; id <= 4; id++) checker.OnClientConnected(id);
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
        var a = ServerMemoryLeakChecker.Draw(ServerMemoryLeakChecker.AllLetters, 5, 0x1234_5678_ABCDL);
        var b = ServerMemoryLeakChecker.Draw(ServerMemoryLeakChecker.AllLetters, 5, 0x9999_0000_ABCDL);
        var c = ServerMemoryLeakChecker.Draw(ServerMemoryLeakChecker.AllLetters, 5, 0x9999_0000_ABCEL);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.Equal(5, a.Length);
        Assert.All(a, ch => Assert.Contains(ch, ServerMemoryLeakChecker.AllLetters));
    }
}
