/*
 * Exercises a trigger area that puts an icon on one client while two avatars enter and leave it.
 * The constructor routes analytics into a recording sink, and the test builds the area by hand in
 * the first client's world, then alternates moves with rig steps so that physics can notice them.
 * The tracker is configured through static calls, so Dispose clears it for whatever runs next.
 */
using System.Numerics;
using Game.Progression.Rewards;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.Tests.World;
using Platform.Engine.Physics;

namespace Game.Tests.Progression.Rewards;

/// <summary>The wheel's area on a client of a server with two clients: only the local avatar makes the icon, and its tap opens the wheel.</summary>
[Collection(LuckyWheelCollection.Name)]
public sealed class WheelIconTests : IDisposable
{
    /// <summary>
    /// Fifty units to the side of the area, whose box is 3 by 2 around Inside, so an avatar here
    /// cannot overlap it.
    /// </summary>
    private static readonly Vector3 Away = new(0, -6, 0);
    private static readonly Vector3 Inside = new(50, 0, 0);

    private readonly PlaceRig _rig = new();
    private readonly RecordingMobileAnalyticsSink _mobile = new();

    public WheelIconTests() =>
        EventTracker.Configure(new MobileAnalyticsClient(new MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [_mobile]), null);

    public void Dispose()
    {
        EventTracker.Configure(null, null);
        _rig.Dispose();
    }

    [Fact]
    public void The_local_avatar_in_the_area_has_the_icon_and_its_tap_opens_the_wheel()
    {
        var a = _rig.Join("u1", Away);
        var b = _rig.Join("u2", Away);
        var world = a.Peer.World;
        a.Peer.Container.BindFactory<RewardWheelIcon, RewardWheelIcon.Factory>().FromMethod(LuckyWheelViews.WorldIcon);
        var window = world.CreateObject("wheel window");
        // Starts hidden, so that ActiveSelf can turn true later only through the tap.
        window.SetActive(false);
        var area = world.CreateObject("LuckyWheelArea");
        area.Transform.Position = Inside;
        var box = area.AddComponent<BoxCollider2D>();
        (box.IsTrigger, box.Size) = (true, new Vector2(3, 2));
        var anchor = world.CreateObject("icon anchor", area.Transform);
        anchor.Transform.LocalPosition = new Vector3(0, 2.5f, 0);
        var trigger = area.AddComponent<CreateRewardWheelIcon>();
        (trigger.parent, trigger.rewardWheelModal) = (anchor.Transform, window);
        // Comes after the factory is bound and the fields are set, because AddComponent alone does
        // not pass the component through the container.
        a.Peer.Container.InjectHierarchy(area);
        _rig.Rig.Step(2);

        _rig.MoveTo(b, Inside);
        _rig.Rig.Step(3);
        // Only the second client's avatar is inside so far, and this is the first client's world.
        Assert.Null(trigger.icon);

        _rig.MoveTo(a, Inside);
        _rig.Rig.Step(3);
        var icon = Assert.IsType<RewardWheelIcon>(trigger.icon);
        Assert.Same(anchor.Transform, icon.Transform.Parent);
        Assert.Same(window, icon.rewardWheelModal);

        icon.Click();
        Assert.True(window.ActiveSelf);
        var sent = Assert.Single(_mobile.Calls, c => c.Name == AnalyticsPredefinedNames.EventSelectContent);
        Assert.Equal(("button_lucky_wheel", "view_lucky_wheel", "view_lucky_wheel"),
            ((string)sent.Parameters["content_type"], (string)sent.Parameters["item_id"], (string)sent.Parameters["content_id"]));

        // The other avatar leaving changes nothing; the local one leaving takes the icon away, not the window.
        _rig.MoveTo(b, Away);
        _rig.Rig.Step(3);
        Assert.False(icon.IsDestroyed);
        _rig.MoveTo(a, Away);
        _rig.Rig.Step(3);
        Assert.True(icon.IsDestroyed);
        Assert.Null(trigger.icon);
        Assert.True(window.ActiveSelf);

        _rig.MoveTo(a, Inside);
        _rig.Rig.Step(3);
        Assert.NotNull(trigger.icon);
        // The second entry made a fresh icon, and the destroyed one is no longer found beside it.
        Assert.Single(world.FindObjectsOfType<RewardWheelIcon>());
    }
}
