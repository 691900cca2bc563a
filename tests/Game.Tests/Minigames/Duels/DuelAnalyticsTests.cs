/*
 * Starts one duel of each kind through the challenger's signal and checks the analytics events
 * this sends. A recording sink takes the place of a real destination and keeps the calls in
 * memory. The tracker is configured statically, so the class belongs to a shared test collection
 * and clears the tracker again on disposal.
 */
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.Tests.Telemetry;
using CurrencyType = Game.Shop.CurrencyType;

namespace Game.Tests.Minigames.Duels;

/// <summary>The challenge analytics of both duels as the profile's signals send them through the match makers.</summary>
[Collection(EventTrackerCollection.Name)]
public sealed class DuelAnalyticsTests : IDisposable
{
    private readonly RecordingMobileAnalyticsSink _analytics = new();
    private readonly DuelRig _rig = new();

    public DuelAnalyticsTests() =>
        EventTracker.Configure(new MobileAnalyticsClient(new MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [_analytics]), null);

    public void Dispose()
    {
        EventTracker.Configure(null, null);
        _rig.Dispose();
    }

    [Fact]
    public void Every_challenge_sent_from_a_duel_signal_sends_one_select_item_of_its_duel_and_variant()
    {
        var a = _rig.Join("ua");
        var b = _rig.Join("ub");
        var c = _rig.Join("uc");
        var d = _rig.Join("ud");
        // Both sides of the second duel stake 50 coins, so both need a balance.
        _rig.Backend.SetCoins("uc", 500);
        _rig.Backend.SetCoins("ud", 500);
        _rig.Start(a, b, button: false);
        _rig.Rig.StepSeconds(1.2);
        _rig.Start(c, d, button: true, cost: 50, currency: CurrencyType.Coin);

        var items = _analytics.Calls.Where(e => e.Name == AnalyticsPredefinedNames.EventSelectItem)
            .Select(e => ((string)e.Parameters["item_id"], (string)e.Parameters["item_variant"])).ToList();
        // The order follows the two starts. The variant comes from the stake: 0 is reported as
        // free, 50 as a bet.
        Assert.Equal([("RockPaperScissors", "free_mini_games"), ("ButtonButton", "bet_mini_games")], items);
    }
}
