/*
 * Checks when MatchListener announces a table that still needs players. The rig joins a finder, a
 * listener and a manually stepped frame loop, so delays pass only when a test calls Wait. A test
 * assigns a reporter, changes its player count, steps time and reads the collected announcements.
 * A count has to hold for the delay before it is announced, and a mark then keeps the table from
 * being announced again until it empties or its reporter is removed.
 */
using Game.Minigames.Framework;
using Platform.Core.Frame;
using R3;
using GameType = Game.Player.PlayerGameState.GameType;

namespace Game.Tests.Minigames.Framework;

public class MatchListenerTests
{
    private sealed class Rig : IDisposable
    {
        public readonly ManualFrameDriver Driver = ManualFrameDriver.Headless();
        public readonly MatchFinder Finder = new();
        public readonly MatchListener Listener;
        public readonly List<(GameType, string)> Announced = [];

        /// <summary>
        /// Initialize and the subscription both run before any reporter is assigned, so the tests
        /// exercise tables that appear after the listener has started.
        /// </summary>
        public Rig(bool server = true)
        {
            Listener = new MatchListener(Finder, Driver.Loop) { IsServerBuild = server };
            Listener.Initialize();
            Listener.ReadyForNotifyMatches.Subscribe(Announced.Add);
        }

        /// <summary>
        /// Steps realtime rather than scaled game time. No real waiting takes place.
        /// </summary>
        public void Wait(double seconds) => Driver.StepFor(seconds, TimeKind.Realtime);

        /// <summary>
        /// The listener goes first, since it was built on the finder and the driver's loop.
        /// </summary>
        public void Dispose()
        {
            Listener.Dispose();
            Finder.Dispose();
            Driver.Dispose();
        }
    }

    [Fact]
    public void A_partly_filled_table_is_announced_once_after_its_count_held_and_again_after_it_emptied()
    {
        using var rig = new Rig();
        var table = new MatchFinderTests.Reporter(GameType.Trickster, "5");
        rig.Finder.AssignMatchReporter(table);
        Assert.Equal(MatchListener.DefaultDelaySeconds, rig.Listener.DebounceThreshold);

        table.Count.Value = 1;
        rig.Wait(2);
        table.Count.Value = 2;
        // The change to 2 restarted the delay: 6.5 seconds have passed since the first player but
        // only 4.5 since the last change, so nothing is due. One more second crosses the
        // threshold.
        rig.Wait(4.5);
        Assert.Empty(rig.Announced);
        rig.Wait(1);
        Assert.Equal([(GameType.Trickster, "5")], rig.Announced);
        // The table is already marked, so a new count that holds for 6 seconds adds nothing.
        table.Count.Value = 3;
        rig.Wait(6);
        Assert.Single(rig.Announced);

        // Reaching zero clears the mark, which lets the next player's count be announced as a
        // second entry.
        table.Count.Value = 0;
        rig.Wait(6);
        table.Count.Value = 1;
        rig.Wait(6);
        Assert.Equal(2, rig.Announced.Count);
    }

    [Fact]
    public void A_table_that_fills_within_the_delay_or_a_client_build_announces_nothing()
    {
        using var rig = new Rig();
        var table = new MatchFinderTests.Reporter(GameType.Pictionary, "9");
        rig.Finder.AssignMatchReporter(table);
        // Each count holds for only one second, so every step restarts the delay. The last one
        // reaches 4 of 4, and a full table is not announced however long it holds.
        for (var n = 1; n <= 4; n++)
        {
            table.Count.Value = n;
            rig.Wait(1);
        }
        rig.Wait(10);
        Assert.Empty(rig.Announced);

        // One player held for 10 seconds would be announced on a server build, so the empty list
        // here comes from the build flag alone.
        using var client = new Rig(server: false);
        var other = new MatchFinderTests.Reporter(GameType.Pictionary, "9");
        client.Finder.AssignMatchReporter(other);
        other.Count.Value = 1;
        client.Wait(10);
        Assert.Empty(client.Announced);
    }

    [Fact]
    public void A_destroyed_reporter_is_forgotten_and_its_mark_cleared()
    {
        using var rig = new Rig();
        var table = new MatchFinderTests.Reporter(GameType.Trickster, "5");
        rig.Finder.AssignMatchReporter(table);
        table.Count.Value = 1;
        rig.Wait(6);
        Assert.Single(rig.Announced);
        rig.Finder.RemoveMatchReporter(table);
        // The new reporter has the same type and id as the announced one. Its announcement shows
        // that removal cleared the mark, although the count never went back to zero.
        var again = new MatchFinderTests.Reporter(GameType.Trickster, "5");
        rig.Finder.AssignMatchReporter(again);
        again.Count.Value = 2;
        rig.Wait(6);
        Assert.Equal(2, rig.Announced.Count);
    }
}
