/*
 * Drives RateLimiter with hand-written times in seconds, so no test waits for a real window to
 * pass. Each test builds its own limiter from a budget, a window length and sometimes a key bound,
 * then checks which calls are granted and how many refusals are reported later.
 */
using Platform.Core.Limits;

namespace Platform.Core.Tests.Limits;

public class RateLimiterTests
{
    [Fact]
    public void Each_key_gets_its_budget_per_window_and_the_next_window_learns_what_was_held_back()
    {
        var limiter = new RateLimiter<(ulong, string)>(3, TimeSpan.FromSeconds(10));
        var taken = Enumerable.Range(0, 10).Count(_ => limiter.TryTake((1, "teleport"), 0.5));
        Assert.Equal(3, taken);
        Assert.True(limiter.TryTake((1, "route"), 0.5), "another kind has its own budget");
        Assert.True(limiter.TryTake((2, "teleport"), 0.5), "another peer has its own budget");
        // Seven of the ten calls above were refused, and this one, still inside the window that
        // began at 0.5, makes eight.
        Assert.False(limiter.TryTake((1, "teleport"), 9.9, out _));

        Assert.True(limiter.TryTake((1, "teleport"), 10.5, out var held));
        // The first grant of the new window hands over the eight refusals; the next grant reports
        // 0 because the count was cleared.
        Assert.Equal(8, held);
        Assert.True(limiter.TryTake((1, "teleport"), 10.6, out held));
        Assert.Equal(0, held);
    }

    [Fact]
    public void A_refund_gives_back_a_reservation_and_forgetting_reports_what_was_held_back()
    {
        var limiter = new RateLimiter<string>(2, TimeSpan.FromSeconds(10));
        Assert.True(limiter.TryTake("10.0.0.1", 0));
        Assert.True(limiter.TryTake("10.0.0.1", 0));
        Assert.False(limiter.CanTake("10.0.0.1", 1));
        limiter.Refund("10.0.0.1");
        Assert.True(limiter.CanTake("10.0.0.1", 1));
        Assert.True(limiter.TryTake("10.0.0.1", 1));
        Assert.False(limiter.TryTake("10.0.0.1", 1));
        Assert.False(limiter.TryTake("10.0.0.1", 1));

        var reported = new List<(string, int)>();
        limiter.TryTake("10.0.0.2", 1);
        limiter.ForgetWhere(static (key, prefix) => key.StartsWith(prefix, StringComparison.Ordinal), "10.0.0.", (key, held, _) => reported.Add((key, held)));
        // Only the two refused TryTake calls count, not the CanTake that answered false. The
        // second address had nothing held back, so it is forgotten without a report.
        Assert.Equal([("10.0.0.1", 2)], reported);
        Assert.Equal(0, limiter.Count);
    }

    [Fact]
    public void A_flood_of_new_keys_stays_within_the_key_bound_and_idle_keys_make_room()
    {
        var limiter = new RateLimiter<int>(1, TimeSpan.FromSeconds(10), maxKeys: 100);
        for (var i = 0; i < 10_000; i++) limiter.TryTake(i, 0);
        Assert.Equal(100, limiter.Count);
        // The first 100 keys fill the table, and the other 9,900 calls are counted as overflow.
        Assert.Equal(9_900, limiter.Overflowed);
        Assert.True(limiter.TryTake(123_456, 11), "keys whose window passed are forgotten for a new one");
        Assert.True(limiter.Count <= 100);
    }
}
