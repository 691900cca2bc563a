using Game.Cosmetics;
using Newtonsoft.Json.Linq;
using static Game.Tests.Cosmetics.MountRig;
using Manager = Game.Cosmetics.Mount.ExitPanel.Manager;

namespace Game.Tests.Cosmetics;

/// <summary>The ride voice room against a recording voice service: who joins which room, who leaves, and what is never touched.</summary>
public sealed class RideVoiceRoomTests : IDisposable
{
    private readonly RidePanelRig _r = new();

    public void Dispose() => _r.Dispose();

    private MountRig M => _r.M;

    private void Step(double seconds = 0.4) => M.Rig.StepSeconds(seconds);

    private static string Room(RidePanelRig.Client c, RidePanelRig.Client driver) =>
        "mount_LocalTest_" + c.City.CityName + "_" + Id(driver.Peer);

    private void Ride(RidePanelRig.Client passenger, RidePanelRig.Client driver)
    {
        M.Board(passenger.Peer, driver.Peer);
        M.Rig.StepUntil(() => Model(M.Server, driver.Peer).PassengerIdVariable.Value == Id(passenger.Peer) && passenger.Panel is not null);
        Step(0.2);
    }

    private void GetOff(RidePanelRig.Client c)
    {
        c.Peer.World.Run(() => c.Panel!.OnClickDismount());
        M.Rig.StepUntil(() => c.Panel is null);
        Step();
    }

    private static int Lines(RidePanelRig.Client c, string text) => c.Peer.GameLines.Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    public static TheoryData<string, string?> SwitchesOff => new()
    {
        { "missing", null },
        { "false", "false" },
        { "text", "\"yes\"" },
        { "number", "1" },
    };

    [Theory]
    [MemberData(nameof(SwitchesOff))]
    public void WithTheRemoteSwitchOffOrMalformedNoRoomIsJoinedOrLeft(string _, string? value)
    {
        _r.VoiceSwitch = value is null ? null : JToken.Parse(value);
        var a = _r.Add("ua");
        var b = _r.Add("ub");
        a.Voice.Preset("mount_LocalTest_old_9");
        M.OpenTwoSeater(a.Peer);
        Ride(b, a);
        b.Peer.World.Run(() => b.Panel!.OnClickDismountAsPassenger());
        M.Rig.StepUntil(() => b.Panel is null);
        GetOff(a);
        Assert.Empty(a.Voice.Calls);
        Assert.Empty(b.Voice.Calls);
        Assert.Equal("mount_LocalTest_old_9", a.Voice.ActiveChannel.CurrentValue);
        // A value of the wrong kind is logged once however often the rule runs.
        Assert.Equal(value is "\"yes\"" or "1" ? 1 : 0, Lines(a, Manager.VoiceActiveKey + " is not a boolean"));
    }

    [Fact]
    public void DriverAndPassengerShareTheDriversRoomAndLeaveItWhenTheRideEnds()
    {
        var a = _r.Add("ua");
        var b = _r.Add("ub");
        var room = Room(a, a);
        Assert.StartsWith("mount_LocalTest_", room);

        // A two-seater driver joins its own room; the voice tab comes and the referral button goes.
        a.Gates.ThirdDay.Value = true;
        M.OpenTwoSeater(a.Peer);
        Assert.Equal(["join " + room], a.Voice.Calls);
        Assert.Contains("Voice", a.TabTypes);
        Assert.DoesNotContain("Referral", a.TabTypes);

        // The passenger joins the driver's room.
        Ride(b, a);
        Assert.Equal(["join " + room], b.Voice.Calls);
        Assert.Equal(room, Room(b, a));

        // Rebinding after skin changes leaves both where they are.
        foreach (var c in new[] { a, b })
        {
            c.Peer.World.Run(() => c.Peer.AvatarOf(Id(c.Peer))!.Skin.Set("blue"));
            Step(0.6);
            Assert.Equal(["join " + room], c.Voice.Calls);
            Assert.True(Lines(c, "joined same channel, ignoring") > 0);
        }

        // The passenger gets off and leaves; the driver stays.
        b.Peer.World.Run(() => b.Panel!.OnClickDismountAsPassenger());
        M.Rig.StepUntil(() => b.Panel is null);
        Step();
        Assert.Equal(["join " + room, "leave " + room], b.Voice.Calls);
        Assert.Equal(["join " + room], a.Voice.Calls);

        // Onto a one-seater: the driver leaves; the voice tab goes and the referral button returns on the third day.
        M.SetMount(a.Peer, "solo");
        M.Rig.StepUntil(() => Vm(a.Peer, a.Peer).MyMountType.CurrentValue == MountType.OneSeater);
        Step();
        Assert.Equal(["join " + room, "leave " + room], a.Voice.Calls);
        Assert.DoesNotContain("Voice", a.TabTypes);
        Assert.Contains("Referral", a.TabTypes);

        // On foot from a two-seater: left again, and before the third day the referral button stays away.
        a.Gates.ThirdDay.Value = false;
        M.SetMount(a.Peer, "duo");
        M.Rig.StepUntil(() => a.Voice.Calls.Count == 3);
        GetOff(a);
        Assert.Equal(["join " + room, "leave " + room, "join " + room, "leave " + room], a.Voice.Calls);
        Assert.DoesNotContain("Referral", a.TabTypes);
    }

    [Fact]
    public void ARoomWhoseNameLacksTheRideMarkIsNeverLeft()
    {
        var a = _r.Add("ua");
        a.Voice.Preset("3_Bench_1");
        M.SetMount(a.Peer, "solo");
        Step();
        GetOff(a);
        Assert.Empty(a.Voice.Calls);
        Assert.Equal("3_Bench_1", a.Voice.ActiveChannel.CurrentValue);
    }
}
