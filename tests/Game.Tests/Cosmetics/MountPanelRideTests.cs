/*
 * Follows one tap on the mount panel from the owner's client to the server, to a second client and
 * into analytics. The panel is created inside the owner's world and handed that client's network
 * manager, after which OnClick does the rest. EventTracker is static, so it is configured for each
 * test and cleared in Dispose.
 */
using Game.Cosmetics;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.Tests.Player;
using Game.Tests.Telemetry;
using static Game.Tests.Cosmetics.MountRig;

namespace Game.Tests.Cosmetics;

/// <summary>A tap on the HUD's mount button rides for everyone in the city, and is reported once.</summary>
[Collection(EventTrackerCollection.Name)]
public sealed class MountPanelRideTests : IDisposable
{
    private readonly MountRig _m = new();
    private readonly RecordingMobileAnalyticsSink _mobile = new();

    public MountPanelRideTests() =>
        EventTracker.Configure(new MobileAnalyticsClient(new MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [_mobile]), null);

    public void Dispose()
    {
        EventTracker.Configure(null, null);
        _m.Dispose();
    }

    [Fact]
    public void Tapping_a_mount_rides_it_on_every_client_and_tapping_it_again_changes_nothing()
    {
        var a = _m.Add("ua");
        var b = _m.Add("ub");
        // The panel acts on the owner's avatar and the result is read on the other client, so the
        // avatar must exist on both first.
        _m.Rig.StepUntil(() => b.AvatarOf(Id(a)) is not null && a.AvatarOf(Id(a)) is not null);
        MountShortCutCreator panel = null!;
        a.World.Run(() =>
        {
            panel = a.World.CreateObject("MountTab").AddComponent<MountShortCutCreator>();
            panel.networkManager = a.Manager;
        });

        a.World.Run(() => panel.OnClick("solo"));
        _m.Rig.StepSeconds(0.6);
        Assert.Equal("solo", Model(_m.Server, a).MountName.CurrentValue);
        Assert.NotNull(Of<Mount.Player.Spawner>(b, a).Instance);
        var call = Assert.Single(_mobile.Calls);
        Assert.Equal("select_item item_list_id=mount_hud item_id=solo", call.Name + " " + string.Join(" ", call.Parameters.Select(p => p.Key + "=" + p.Value)));

        // The key is already ridden, so no second event may be recorded: the total stays at one.
        a.World.Run(() => panel.OnClick("solo"));
        _m.Rig.StepSeconds(0.3);
        Assert.Equal("solo", Model(b, a).MountName.CurrentValue);
        Assert.Single(_mobile.Calls);
    }
}
