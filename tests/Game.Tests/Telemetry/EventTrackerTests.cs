/*
 * Checks the static EventTracker facade, which passes events to a mobile analytics client and,
 * when the token table has an entry for the event, to an attribution client. The constructor
 * points the facade at recording sinks and Dispose clears it again, because its state outlives a
 * test instance; the collection keeps these tests from running beside others. The zone test drives
 * TriggerEvent with physics messages and a fake clock and reads its reports from the same mobile
 * sink.
 */
using Game.Telemetry;
using Game.Composition.Startup;
using Game.Player;
using Game.Telemetry.Analytics;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Engine.Scene;
using TD = Game.Telemetry.Analytics.EventTracker.TrackerData;

namespace Game.Tests.Telemetry;

/// <summary>The facade is process-wide: its tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EventTrackerCollection
{
    public const string Name = "EventTracker facade";
}

[Collection(EventTrackerCollection.Name)]
public sealed class EventTrackerTests : IDisposable
{
    private readonly RecordingMobileAnalyticsSink _mobile = new();
    private readonly RecordingAttributionSink _attribution = new();

    public EventTrackerTests()
    {
        // "with_token" is the sole event with a token here, so events sent under other names must
        // leave the attribution sink empty.
        var table = new AttributionTokenTable { eventData = [new EventData { key = "with_token", value = "abc123" }] };
        EventTracker.Configure(new MobileAnalyticsClient(new MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [_mobile]),
            new AttributionClient(null, [_attribution]), table, () => "install-1");
    }

    /// <summary>
    /// Drops the references to this test's sinks, so later calls to the facade cannot reach them.
    /// </summary>
    public void Dispose() => EventTracker.Configure(null, null);

    private MobileAnalyticsCall LastMobile => _mobile.Calls.Last();

    [Fact]
    public void Only_events_with_a_token_reach_the_attribution_client()
    {
        EventTracker.SendPlayerMessagesCount([new TD("count", (long?)3)]);
        Assert.Equal("player_text_count", LastMobile.Name);
        Assert.Empty(_attribution.Events);

        // An empty list has to be accepted without throwing.
        EventTracker.SendPlayerMessagesCount([]);
        // "both" carries a number and a text, and the number wins; "none" has a null value and is
        // left out. What remains is both = 7 and d = 0.5.
        var list = new List<TD> { new("both", (long?)7) { StringValue = "text" }, new("none", (string?)null), new("d", (double?)0.5) };
        Game.Telemetry.Analytics.EventTracker.SelectContent(list);
        Assert.Equal(new Dictionary<string, object> { ["both"] = 7L, ["d"] = 0.5 }, LastMobile.Parameters);

        // Uses its own tracker with a token for "x". The same list arrives in list order, with the
        // same choices made, but its numbers are turned into text: "7" and "0.5".
        new AttributionTracker(new AttributionClient(null, [_attribution]),
            new AttributionTokenTable { eventData = [new EventData { key = "x", value = "tok" }] }).Send("x", list);
        var ev = Assert.Single(_attribution.Events);
        Assert.Equal("tok", ev.Token);
        Assert.Equal([new("both", "7"), new KeyValuePair<string, string>("d", "0.5")], ev.Parameters);
    }

    [Fact]
    public void Level_and_promotion_parameters()
    {
        // The null last argument adds no parameter, and success is sent as the text "false", not
        // as a bool.
        EventTracker.OnLevelEnd("x", false, null);
        Assert.Equal(AnalyticsPredefinedNames.EventLevelEnd, LastMobile.Name);
        Assert.Equal(new Dictionary<string, object> { ["level_name"] = "x", ["success"] = "false" }, LastMobile.Parameters);

        // Both arguments are in thousandths, discount first: 250 becomes 0.25 and 99000 becomes
        // 99.0. In the next call 1500 becomes 1.5, so a discount above 1 is not capped.
        EventTracker.SelectPromotion(250, 99000);
        Assert.Equal(12, LastMobile.Parameters.Count);
        Assert.Equal(0.25, LastMobile.Parameters["discount"]);
        Assert.Equal(99.0, LastMobile.Parameters["price"]);
        EventTracker.ViewPromotion(1500, 0);
        Assert.Equal(1.5, LastMobile.Parameters["discount"]);

        EventTracker.SendFirstOpenSend();
        // The value comes from the delegate given to Configure in the constructor.
        Assert.Equal("install-1", LastMobile.Parameters["device_id"]);
    }

    [Fact]
    public void User_properties_and_failures_are_swallowed()
    {
        EventTracker.UpdateUserProperty(UserProperty.TotalAchievementPoints, "12");
        Assert.Equal(("user_property", "achievement_points", (object)"12"), (LastMobile.Kind, LastMobile.Name, LastMobile.Parameters["value"]));
        var count = _mobile.Calls.Count;
        // C# allows any integer to be cast to an enum, so the facade must cope with a value it has
        // no name for: nothing is recorded and nothing is thrown.
        EventTracker.UpdateUserProperty((UserProperty)9, "x");
        Assert.Equal(count, _mobile.Calls.Count);

        EventTracker.Configure(null, null);
        EventTracker.OnTutorialStart(); // no clients: written to the console, nothing thrown
        EventTracker.OnLevelEnd("y");
    }

    [Fact]
    public void Zone_stays()
    {
        using var driver = new ManualFrameDriver();
        using var project = new DiContainer("zones");
        using var world = new EngineWorld(driver.Loop, new EngineWorldOptions { Name = "zones", ProjectContainer = project, Log = new EngineLog(new CaptureLogSink()) });
        var clock = new FakeTimeProvider();
        var zone = world.CreateObject("zone").AddComponent<TriggerEvent>();
        zone.areaName = "cafe";
        zone.Clock = clock;
        // Off the server at first, which is where stays are reported; the last part of the test
        // switches this over.
        zone.IsNetworkServer = () => false;
        var me = world.CreateObject("me");
        var mine = me.AddComponent<PlayerBase>();
        // The tag sets the main player apart. The other object also has a PlayerBase, so it is
        // counted in the zone, but its stays are not reported.
        me.Tag = PlayerBase.MainPlayerTag;
        var other = world.CreateObject("other");
        var theirs = other.AddComponent<PlayerBase>();

        // Enter and exit get different Collider instances, so the zone has to recognise a visitor
        // by its GameObject and not by the collider. Time moves only through the fake clock, which
        // makes durations exact.
        void Stay(GameObject who, double seconds)
        {
            PhysicsMessages.TriggerEnter(zone.GameObject, new Collider(who));
            clock.Advance(TimeSpan.FromSeconds(seconds));
            PhysicsMessages.TriggerExit(zone.GameObject, new Collider(who));
        }

        int AreaEvents() => _mobile.Calls.Count(c => c.Name == "area_usage");

        // The shortest reported stay lies above 1.9 seconds and no higher than 2.0, which is
        // itself reported.
        Stay(me, 1.9);
        Assert.Equal(0, AreaEvents());
        Stay(me, 2.0);
        var usage = Assert.Single(_mobile.Calls, c => c.Name == "area_usage");
        Assert.Equal(new Dictionary<string, object> { ["area_name"] = "cafe", ["duration"] = 2.0 }, usage.Parameters);
        Stay(other, 5);
        Assert.Equal(1, AreaEvents());

        // Two entries by the same player count twice, and each exit takes away one: 2, 1, 0.
        PhysicsMessages.TriggerEnter(zone.GameObject, new Collider(other));
        PhysicsMessages.TriggerEnter(zone.GameObject, new Collider(other));
        Assert.Equal(2, zone.PlayerCount());
        PhysicsMessages.TriggerExit(zone.GameObject, new Collider(other));
        Assert.Equal(1, zone.PlayerCount());
        PhysicsMessages.TriggerExit(zone.GameObject, new Collider(other));
        Assert.Equal(0, zone.PlayerCount());

        // On the server both players are still counted, but the main player's ten-second stay
        // sends nothing, so the total stays at the 1 from earlier.
        zone.IsNetworkServer = () => true;
        PhysicsMessages.TriggerEnter(zone.GameObject, new Collider(me));
        PhysicsMessages.TriggerEnter(zone.GameObject, new Collider(other));
        Assert.Equal(2, zone.PlayerCount());
        clock.Advance(TimeSpan.FromSeconds(10));
        PhysicsMessages.TriggerExit(zone.GameObject, new Collider(me));
        Assert.Equal(1, AreaEvents());
        Assert.Same(theirs, Assert.Single(zone.playerBases));
        Assert.NotNull(mine);
    }

    /// <summary>
    /// Stands in for a physics collider and carries just its owner; it is not a trigger itself and
    /// has no rigidbody.
    /// </summary>
    private sealed class Collider(GameObject owner) : ICollider2D
    {
        public GameObject GameObject => owner;
        public bool IsTrigger => false;
        public IRigidbody2D? AttachedRigidbody => null;
    }
}
