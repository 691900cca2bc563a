/*
 * Sends the three match-making outcomes through the event helper and reads the captured events
 * back from the telemetry rig, checking property names, order and values.
 */
using Game.Core;
using Game.Minigames.FreezeTag.MatchMaker;
using Game.Net;
using Game.Tests.Net;
using Game.Tests.Telemetry;

namespace Game.Tests.Minigames.FreezeTag;

public sealed class EventHelperTests : IDisposable
{
    private readonly TelemetryRig telemetry = new();

    public void Dispose() => telemetry.Dispose();

    [Fact]
    public void The_match_making_event_names_the_game_match_city_reason_source_and_whole_seconds_in_order()
    {
        var city = new CityRepository(null, new ScriptedApi(), null, new LocationResolver(MapsInfoData.Default()), new NetcodeConfig(NetcodeColor.Green));
        // Gives the repository a city, from which the helper takes the name; the last assertion
        // makes sure that the name is not empty, so the comparison means something.
        city.ApplyCityData(new CityData(2));
        var helper = new EventHelper(telemetry.Service, city);
        helper.SendMatchMakeLeaveEvent("q-1", 12, "park");
        helper.SendMatchMakeKickEvent("q-1", 3, "park");
        helper.SendMatchMakeCompleted("q-2", 40, "match_finder");

        var calls = telemetry.CapturesOf("match_making");
        Assert.Equal(3, calls.Count);
        // Compared as an ordered list, so a reordered property fails too. Later properties are
        // left open.
        Assert.Equal([("game", (object?)"freezetag"), ("match_id", "q-1"), ("city_name", city.CityName), ("reason", "left"), ("source_name", "park"), ("waited_sec", 12)],
            calls[0].Properties!.Take(6).Select(p => (p.Key, p.Value)));
        Assert.Equal(["left", "kick", "game_start"], calls.Select(c => c.Properties!["reason"]));
        Assert.IsType<int>(calls[2].Properties!["waited_sec"]);
        Assert.False(string.IsNullOrEmpty(city.CityName));
    }
}
