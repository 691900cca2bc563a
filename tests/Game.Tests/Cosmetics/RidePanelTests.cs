using System.Numerics;
using Game.Core;
using Game.Cosmetics;
using Game.Tests.UI.Hud;
using Game.UI;
using static Game.Tests.Cosmetics.MountRig;
using Manager = Game.Cosmetics.Mount.ExitPanel.Manager;
using Reason = Game.World.CanMountChanged.DismountReason;

namespace Game.Tests.Cosmetics;

/// <summary>The ride panel and its manager on the riders' clients: the way off, the seat switch, the notices and the hint.</summary>
public sealed class RidePanelTests : IDisposable
{
    private readonly RidePanelRig _r = new();

    public void Dispose() => _r.Dispose();

    private MountRig M => _r.M;

    private void Step(double seconds = 0.4) => M.Rig.StepSeconds(seconds);

    private static void Press(RidePanelRig.Client c) => c.Peer.World.Run(() => c.Panel!.toggleButton!.Toggle());

    private void Ride(RidePanelRig.Client passenger, RidePanelRig.Client driver)
    {
        M.Board(passenger.Peer, driver.Peer);
        M.Rig.StepUntil(() => Model(M.Server, driver.Peer).PassengerIdVariable.Value == Id(passenger.Peer) && passenger.Panel is not null);
        Step(0.2);
    }

    [Fact]
    public void ThePanelIsThereExactlyWhileRidingWithTheButtonsOfTheSeatTaken()
    {
        var a = _r.Add("ua");
        var b = _r.Add("ub");
        Assert.Null(a.Panel);

        M.SetMount(a.Peer, "solo");
        var solo = Assert.IsType<DismountButton>(a.Panel);
        Assert.Same(a.Hud.CenterDown.Transform, solo.Transform.Parent);
        Step();
        Assert.True(solo.dismountObject!.ActiveSelf);
        Assert.False(solo.exitAsPassengerObject!.ActiveSelf);
        Assert.False(solo.passengerToggle!.ActiveSelf);

        // Another mount keeps the panel; the switch shows for the two-seater only.
        M.SetMount(a.Peer, "duo");
        M.Rig.StepUntil(() => Vm(a.Peer, a.Peer).MyMountType.CurrentValue == MountType.TwoSeater);
        Assert.Same(solo, a.Panel);
        Assert.True(solo.passengerToggle.ActiveSelf);

        // Seat opened with the switch: the driver is told, the server opens it.
        Press(a);
        Step();
        Assert.True(Model(M.Server, a.Peer).IsPassengerEnabledVariable.Value);
        Assert.Equal([DismountButton.TwoSeaterEnabledMessage], a.Snacks);

        // The passenger's panel has the exit button and no switch.
        Ride(b, a);
        Assert.True(b.Panel!.exitAsPassengerObject!.ActiveSelf);
        Assert.False(b.Panel.dismountObject!.ActiveSelf);
        Assert.False(b.Panel.passengerToggle!.ActiveSelf);

        // Seat closed with B aboard: both are told, with each other's names; B's panel goes.
        Press(a);
        M.Rig.StepUntil(() => b.Panel is null);
        Step();
        Assert.Equal([DismountButton.TwoSeaterEnabledMessage, "اوپس! سواری رو تک‌نفره کردی و nub جا موند!"], a.Snacks);
        Assert.Equal(["nua حالت سواری را به تک‌نفره تغییر داد، برای همین پیاده شدی."], b.Snacks);

        // Closing an empty seat says nothing; the exit button lets a passenger off without a notice.
        Press(a);
        Step();
        Ride(b, a);
        var before = (a.Snacks.Count, b.Snacks.Count);
        b.Peer.World.Run(() => b.Panel!.OnClickDismountAsPassenger());
        M.Rig.StepUntil(() => b.Panel is null);
        Step();
        Assert.Equal(before, (a.Snacks.Count, b.Snacks.Count));

        // The dismount button: on foot, no panel.
        a.Peer.World.Run(() => a.Panel!.OnClickDismount());
        M.Rig.StepUntil(() => a.Panel is null);
        Step();
        Assert.Equal("", Model(M.Server, a.Peer).MountName.CurrentValue);
    }

    [Fact]
    public void TheSwitchTakesTheSeatStateShortlyAfterThePanelStarts()
    {
        var a = _r.Add("ua");
        M.OpenTwoSeater(a.Peer);
        a.Peer.World.Run(() => a.Panel!.OnClickDismount());
        M.Rig.StepUntil(() => a.Panel is null);
        Step();
        Assert.True(Model(M.Server, a.Peer).IsPassengerEnabledVariable.Value);

        a.Peer.World.Run(() => a.Peer.AvatarOf(Id(a.Peer))!.Mount.Set("duo"));
        M.Rig.StepUntil(() => a.Panel is not null);
        var panel = a.Panel!;
        Assert.False(panel.ToggleConfigured);
        M.Rig.StepUntil(() => panel.ToggleConfigured, maxFrames: 20);
        Assert.True(panel.toggleButton!.toggle);
    }

    [Fact]
    public void APassengerWhoseDriverLeavesTheCityIsToldTheDriversName()
    {
        var a = _r.Add("ua");
        var b = _r.Add("ub");
        M.OpenTwoSeater(a.Peer);
        Ride(b, a);
        a.Peer.Manager.Shutdown();
        M.Rig.StepUntil(() => b.Panel is null);
        Step();
        Assert.Equal(["nua از شهر خارج شد و سواریتون متوقف شد."], b.Snacks);
    }

    [Fact]
    public void SittingOrAPedestrianZoneTakesThePlayerOffWithANotice()
    {
        var a = _r.Add("ua");
        var b = _r.Add("ub");
        static void Fire<T>(RidePanelRig.Client c, T signal) => c.Peer.World.Run(() => c.Peer.Signals!.Fire(signal));
        var zone = new Game.World.CanMountChanged(false, Reason.ByEnteringRestrictedArea);
        var sit = new GameEvents.PlaceEvents.AddToPlaceComplete(null!, null!);

        // On foot nothing happens.
        Fire(a, zone);
        Fire(a, sit);
        Step();
        Assert.Empty(a.Snacks);

        // A driver riding in is set on foot and told; leaving the zone says nothing.
        M.SetMount(a.Peer, "solo");
        Fire(a, zone);
        M.Rig.StepUntil(() => a.Panel is null);
        Fire(a, new Game.World.CanMountChanged(true, Reason.ByEnteringRestrictedArea));
        Step();
        Assert.Equal([Manager.RestrictedAreaMessage], a.Snacks);
        Assert.Equal("", Model(M.Server, a.Peer).MountName.CurrentValue);

        // A passenger in the zone rides on.
        M.OpenTwoSeater(a.Peer);
        Ride(b, a);
        Fire(b, zone);
        Step();
        Assert.Equal(Id(a.Peer), Model(M.Server, b.Peer).DriverIdVariable.Value);
        Assert.Empty(b.Snacks);

        // A passenger who sits is taken off where the place put it, not beside the driver.
        Fire(b, sit);
        M.Rig.StepUntil(() => Model(M.Server, b.Peer).DriverIdVariable.Value == 0);
        Step();
        Assert.NotEqual(Pos(M.Server, a.Peer), Pos(M.Server, b.Peer));
        Assert.Equal([Manager.SitDismountMessage], b.Snacks);
        Assert.Null(b.Panel);

        // A driver who sits gets off.
        Fire(a, sit);
        M.Rig.StepUntil(() => a.Panel is null);
        Assert.Equal([Manager.RestrictedAreaMessage, Manager.SitDismountMessage], a.Snacks);
    }

    [Fact]
    public void AfterManySkinChangesOneKickGivesOneNotice()
    {
        var a = _r.Add("ua");
        var b = _r.Add("ub");
        M.OpenTwoSeater(a.Peer);
        Ride(b, a);
        foreach (var skin in new[] { "blue", "red", "blue", "red", "blue" })
        {
            b.Peer.World.Run(() => b.Peer.AvatarOf(Id(b.Peer))!.Skin.Set(skin));
            Step(0.5);
        }
        Press(a);
        M.Rig.StepUntil(() => b.Panel is null);
        Step();
        Assert.Single(b.Snacks);
    }

    [Fact]
    public void TheHintShowsOnTheFirstPanelOfADeviceOnly()
    {
        var store = new MemoryDataStore();
        _r.NextStore = store;
        var a = _r.Add("ua");
        a.Peer.World.Run(() => a.Peer.AvatarOf(Id(a.Peer))!.Mount.Set("duo"));
        M.Rig.StepUntil(() => a.Panel is { tooltip.LocalScale.X: < 1f });
        var tip = a.Panel!.tooltip!;
        Assert.InRange(tip.LocalScale.X, 0f, 0.2f);
        Assert.True(tip.GameObject.ActiveSelf);
        Assert.True(store.Has(DismountButton.TooltipShownKey));
        // It grows in 0.2 s, stays 5 s and shrinks in 0.2 s.
        Step(0.08);
        Assert.InRange(tip.LocalScale.X, 0.1f, 0.95f);
        Step(0.2);
        Assert.Equal(1f, tip.LocalScale.X);
        Step(4.8);
        Assert.Equal(1f, tip.LocalScale.X);
        Step(0.4);
        Assert.Equal(0f, tip.LocalScale.X);

        // The next panel, and a later run on the same device, leave it hidden.
        a.Peer.World.Run(() => a.Panel!.OnClickDismount());
        M.Rig.StepUntil(() => a.Panel is null);
        M.SetMount(a.Peer, "duo");
        Assert.False(a.Panel!.tooltip!.GameObject.ActiveSelf);
        _r.NextStore = store;
        var again = _r.Add("ua2");
        M.SetMount(again.Peer, "duo");
        Assert.False(again.Panel!.tooltip!.GameObject.ActiveSelf);
    }
}
