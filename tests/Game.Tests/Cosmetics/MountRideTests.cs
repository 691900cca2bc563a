/*
 * Drives boarding, riding and dismounting between one server and three clients that share a
 * MountRig. A test sends a request through a client's own view model, steps the rig until the
 * request has arrived, and then mostly reads the server's copies of the models, since the server
 * decides. Answers and dismount notices reach the client as events, so their lists must be
 * subscribed before the request they are to record. xUnit builds a new instance for each test
 * case, so no seat, mount or position carries over from one to the next.
 */
using System.Numerics;
using Game.Cosmetics;
using Game.Player;
using Game.Player.Animation;
using Game.Tests.Player;
using Platform.Engine.Physics;
using static Game.Cosmetics.MountViewModel;
using static Game.Tests.Cosmetics.MountRig;

namespace Game.Tests.Cosmetics;

/// <summary>Boarding, riding along and leaving a two-seater, as the city server decides them.</summary>
public sealed class MountRideTests : IDisposable
{
    private readonly MountRig _m = new();
    private readonly PlayerRig.Peer _a, _b, _c;

    public MountRideTests()
    {
        _a = _m.Add("ua");
        _b = _m.Add("ub");
        _c = _m.Add("uc");
    }

    public void Dispose() => _m.Dispose();

    private PlayerRig.Peer S => _m.Server;

    /// <summary>
    /// Writes the state straight onto the server's copy of the avatar, without a client request,
    /// and steps 0.1 s so that it is in place before the next request is judged.
    /// </summary>
    private void SetState(PlayerRig.Peer p, PlayerGameState.State state)
    {
        S.World.Run(() => S.AvatarOf(Id(p))!.PlayerGameState.Set(new PlayerGameState(state, default)));
        _m.Rig.StepSeconds(0.1);
    }

    /// <summary>
    /// Checks the link from both ends: the driver's model must name the passenger and the
    /// passenger's model the driver. A link cleared on one side only therefore counts as not
    /// riding.
    /// </summary>
    private bool Riding(PlayerRig.Peer passenger, PlayerRig.Peer driver) =>
        Model(S, driver).PassengerIdVariable.Value == Id(passenger) && Model(S, passenger).DriverIdVariable.Value == Id(driver);

    [Fact]
    public void RefusalsComeInTheirOrderAndLeaveEverythingAlone()
    {
        // One list collects the answers to all four requests below, so the later comparison checks
        // their order as well as their values.
        var answers = Answers(_b);
        // Own avatar, a driver on foot, a one-seater.
        _m.Board(_b, _b);
        _m.Board(_b, _a);
        _m.SetMount(_a, "solo");
        _m.Rig.StepSeconds(0.3);
        _m.Board(_b, _a);
        // A two-seater with the seat closed.
        _m.SetMount(_a, "duo");
        // The mount key and the seat type reach the server separately. Without this wait the
        // server might still hold "solo" as a one-seater, and since a closed seat gives the same
        // answer, the test would pass without reaching the closed-seat case.
        _m.Rig.StepUntil(() => Model(S, _a).MountTypeVariable.Value == MountType.TwoSeater);
        _m.Board(_b, _a);
        Assert.Equal([BoardPassengerResponse.PassengerIsOwner, BoardPassengerResponse.MountIsNotTwoSeater, BoardPassengerResponse.MountIsNotTwoSeater,
            BoardPassengerResponse.MountIsNotTwoSeater], answers);
        // Zero stands for nobody in both id variables, so these two lines show that no refusal
        // left half a link behind.
        Assert.Equal(0ul, Model(S, _a).PassengerIdVariable.Value);
        Assert.Equal(0ul, Model(S, _b).DriverIdVariable.Value);

        // A client id that is not in the city gets no answer.
        _m.Board(_b, _c);
        // Drops the earlier refusals and whatever the request to C brought, so that the empty list
        // below speaks for id 999 alone.
        answers.Clear();
        Vm(_b, _b).RequestToBoardAsPassengerServerRpc(999);
        _m.Rig.StepSeconds(0.3);
        Assert.Empty(answers);
    }

    [Theory]
    [InlineData(PlayerGameState.State.Sit, BoardPassengerResponse.Sitting)]
    [InlineData(PlayerGameState.State.MatchMake, BoardPassengerResponse.InGame)]
    [InlineData(PlayerGameState.State.InGame, BoardPassengerResponse.InGame)]
    public void ARequesterBusyElsewhereIsRefusedAndStillLeavesItsDriver(PlayerGameState.State state, BoardPassengerResponse expected)
    {
        _m.OpenTwoSeater(_a);
        _m.OpenTwoSeater(_c);
        var answers = Answers(_b);
        var notices = Notices(_b);
        // B gets a driver first, so that the refused request to A has a ride to end. The Accept at
        // the head of the expected answers comes from here.
        _m.Board(_b, _c);
        Assert.True(Riding(_b, _c));
        SetState(_b, state);
        _m.Board(_b, _a);
        Assert.Equal([BoardPassengerResponse.Accept, expected], answers);
        Assert.False(Riding(_b, _c));
        Assert.Equal(0ul, Model(S, _a).PassengerIdVariable.Value);
        // The old ride ends with reason Normal and exactly one notice, even though the new request
        // was refused.
        Assert.Equal(DismountReason.Normal, Assert.Single(notices).reason);
    }

    [Fact]
    public void ASeatTakenIsFullEvenForASittingRequesterAndTwoRequestsInOneTickGetOneSeat()
    {
        _m.OpenTwoSeater(_a);
        var b = Answers(_b);
        var c = Answers(_c);
        // Both requests go out before the rig takes a step, so the server handles them together.
        // B's was sent first and wins the seat; C must already find it full.
        Vm(_b, _b).RequestToBoardAsPassengerServerRpc(Id(_a));
        Vm(_c, _c).RequestToBoardAsPassengerServerRpc(Id(_a));
        _m.Rig.StepSeconds(0.3);
        Assert.Equal([BoardPassengerResponse.Accept], b);
        Assert.Equal([BoardPassengerResponse.IsFull], c);
        // C now has two grounds for refusal, sitting and a full seat. Getting IsFull shows that
        // the seat is checked ahead of the requester's state.
        SetState(_c, PlayerGameState.State.Sit);
        _m.Board(_c, _a);
        Assert.Equal(BoardPassengerResponse.IsFull, c[^1]);
    }

    [Fact]
    public void ADriverTooFarAwayIsUnknownAndTheRequestersOwnRideStays()
    {
        _m.OpenTwoSeater(_a);
        _m.SetMount(_b, "solo");
        _m.Rig.StepSeconds(0.3);
        var answers = Answers(_b);
        // The body and the transform are both moved to (30, 0), so that physics and scene agree on
        // the driver's place when the distance is judged.
        S.World.Run(() => S.AvatarOf(Id(_a))!.GetComponent<LocalInputManager>()!.GetComponent<Rigidbody2D>()!.Position = new Vector2(30, 0));
        S.World.Run(() => S.AvatarOf(Id(_a))!.Transform.Position = new Vector3(30, 0, 0));
        _m.Rig.Step(2);
        _m.Board(_b, _a);
        Assert.Equal([BoardPassengerResponse.Unknown], answers);
        // Acceptance clears the requester's own mount, as the next test shows; this refusal must
        // leave "solo" in place.
        Assert.Equal("solo", Model(S, _b).MountName.CurrentValue);
    }

    [Fact]
    public void AnAcceptedPassengerIsFrozenPinnedToTheSeatAndCannotAskForSpeed()
    {
        _m.OpenTwoSeater(_a);
        // B is made a driver with C aboard before it asks A, so one acceptance has to seat B and
        // also break up B's own ride.
        _m.OpenTwoSeater(_b);
        _m.Board(_c, _b);
        Assert.True(Riding(_c, _b));
        var answers = Answers(_b);
        var cNotices = Notices(_c);
        _m.Board(_b, _a);
        _m.Rig.StepSeconds(0.5);
        Assert.Equal([BoardPassengerResponse.Accept], answers);
        Assert.True(Riding(_b, _a));
        // B's own mount was cleared on acceptance, which took its own passenger off.
        Assert.Equal("", Model(S, _b).MountName.CurrentValue);
        Assert.Equal(DismountReason.MountIsNot2Seater, Assert.Single(cNotices).reason);
        Assert.Equal(0ul, Model(S, _b).PassengerIdVariable.Value);

        var passenger = S.AvatarOf(Id(_b))!;
        // With zero speed, no simulation and no collider, nothing but the pinning to the seat
        // decides where the passenger stands.
        Assert.Equal(0f, passenger.GetComponent<LocalInputManager>()!.MultipleSpeed);
        Assert.False(passenger.GetComponent<Rigidbody2D>()!.Simulated);
        Assert.False(passenger.GetComponent<Platform.Engine.Physics.Collider2D>()!.Enabled);
        Assert.Equal(Game.Player.Animation.State.Mount, passenger.GetComponent<AnimationController>()!.CurrentState);

        var driver = S.AvatarOf(Id(_a))!;
        var offset = Model(S, _a).PassengerOffsetPosition.Value;
        // Turning to one side, to the other and back again also catches a seat that follows the
        // first turn only.
        foreach (var facingRight in new[] { false, true, false })
        {
            S.World.Run(() => driver.GetComponent<DirectionChanger>()!.DirectionVariable.Value = facingRight);
            _m.Rig.StepSeconds(0.1);
            // The offset is stored for a driver facing left, and its X changes sign when facing
            // right: (0.3, 0.1) becomes (-0.3, 0.1). TransformPoint then adds the driver's own
            // place in the world.
            var expected = driver.Transform.TransformPoint(new Vector3(facingRight ? -offset.X : offset.X, offset.Y, 0));
            Assert.Equal(expected, passenger.Transform.Position);
            Assert.Equal(facingRight, passenger.GetComponent<DirectionChanger>()!.Direction);
        }

        // The passenger's client asks for normal speed itself; the server must keep the zero it
        // set on boarding.
        Vm(_b, _b).GetComponent<LocalInputManager>()!.ChangMultipleSpeedServerRpc(1f);
        _m.Rig.StepSeconds(0.3);
        Assert.Equal(0f, passenger.GetComponent<LocalInputManager>()!.MultipleSpeed);
    }

    [Fact]
    public void A_passengers_own_tag_hides_with_its_avatar_on_every_client_and_shows_again_when_it_gets_off()
    {
        // ActiveInHierarchy is also false when a parent is inactive, so the tag counts as hidden
        // whichever object above it was switched off.
        static bool TagShown(PlayerRig.Peer on, PlayerRig.Peer owner) => Of<Game.Player.NameTag.NameTag>(on, owner).PosSetter!.GameObject.ActiveInHierarchy;
        _m.OpenTwoSeater(_a);
        _m.Board(_b, _a);
        _m.Rig.StepSeconds(0.5);
        Assert.True(Riding(_b, _a));
        foreach (var viewer in new[] { _a, _b, _c })
        {
            Assert.False(TagShown(viewer, _b));
            Assert.True(TagShown(viewer, _a));
        }

        Vm(_b, _b).RequestToDismountRpc(DismountReason.Normal);
        _m.Rig.StepSeconds(0.6);
        Assert.False(Riding(_b, _a));
        foreach (var viewer in new[] { _a, _b, _c }) Assert.True(TagShown(viewer, _b));
    }

    /// <summary>
    /// Each row holds the key for the switch below, the expected reason, and whether the passenger
    /// must end up at the driver's place. A null reason means that the request is ignored and the
    /// ride goes on.
    /// </summary>
    public static TheoryData<string, DismountReason?, bool> Endings => new()
    {
        { "close seat", DismountReason.PassengerKick, true },
        { "one-seater", DismountReason.MountIsNot2Seater, true },
        { "driver off", DismountReason.MountIsNot2Seater, true },
        { "own mount", DismountReason.MountOwnMount, true },
        { "driver leaves", DismountReason.OwnerDisconnected, true },
        { "ask normal", DismountReason.Normal, true },
        { "ask sitting", DismountReason.Sitting, false },
        { "ask game", DismountReason.EnteringGame, false },
        { "ask disconnect", null, false },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void EveryEndingLeavesThePassengerOnFootWithItsReason(string cause, DismountReason? reason, bool atDriver)
    {
        _m.OpenTwoSeater(_a);
        S.World.Run(() => S.AvatarOf(Id(_a))!.Transform.Position = new Vector3(1, 1, 0));
        _m.Board(_b, _a);
        Assert.True(Riding(_b, _a));
        var notices = Notices(_b);
        // Read before the cause is applied, because "driver leaves" takes the driver's avatar away
        // and its position could not be asked for afterwards.
        var driverAt = S.AvatarOf(Id(_a))!.Transform.Position;
        switch (cause)
        {
            case "close seat": Vm(_a, _a).TogglePassengerEnableServerRpc(); break;
            case "one-seater": _m.SetMount(_a, "solo"); break;
            case "driver off": _m.SetMount(_a, ""); break;
            case "own mount": _m.SetMount(_b, "solo"); break;
            case "driver leaves": _a.Manager.Shutdown(); break;
            case "ask normal": Vm(_b, _b).RequestToDismountRpc(DismountReason.Normal); break;
            case "ask sitting": Vm(_b, _b).RequestToDismountRpc(DismountReason.Sitting); break;
            case "ask game": Vm(_b, _b).RequestToDismountRpc(DismountReason.EnteringGame); break;
            case "ask disconnect": Vm(_b, _b).RequestToDismountRpc(DismountReason.OwnerDisconnected); break;
        }
        _m.Rig.StepSeconds(0.6);
        // OwnerDisconnected is not a reason a passenger may give for itself: the pair stays linked
        // and no notice goes out.
        if (reason is null)
        {
            Assert.True(Riding(_b, _a));
            Assert.Empty(notices);
            return;
        }
        Assert.Equal(0ul, Model(S, _b).DriverIdVariable.Value);
        var (got, mountId, driverUser) = Assert.Single(notices);
        Assert.Equal(reason, got);
        // The notice carries the driver's user id, not its client id, and must still do so after
        // the driver has disconnected.
        Assert.Equal("ua", driverUser);
        Assert.NotNull(mountId);
        var passenger = S.AvatarOf(Id(_b))!;
        Assert.True(passenger.GetComponent<Rigidbody2D>()!.Simulated);
        Assert.Equal(1f, passenger.GetComponent<LocalInputManager>()!.MultipleSpeed);
        // Only X and Y are compared, with a tolerance of 0.05. Rows with false skip this check, so
        // they say nothing about where the passenger ends up.
        if (atDriver)
            Assert.True(Vector2.Distance(new Vector2(driverAt.X, driverAt.Y), new Vector2(passenger.Transform.Position.X, passenger.Transform.Position.Y)) < 0.05f,
                $"{cause}: passenger at {passenger.Transform.Position}, driver at {driverAt}");
    }

    [Fact]
    public void APassengerLeavingTheCityFreesTheSeat()
    {
        _m.OpenTwoSeater(_a);
        _m.Board(_b, _a);
        Assert.True(Riding(_b, _a));
        _b.Manager.Shutdown();
        _m.Rig.StepSeconds(0.6);
        Assert.Equal(0ul, Model(S, _a).PassengerIdVariable.Value);
        // Clearing the id is not enough: the driver's view model must also stop placing a
        // passenger that no longer exists.
        Assert.False(Vm(S, _a).IsPinning);
    }

    [Fact]
    public void ReportedMountDataIsHeldToRange()
    {
        _m.SetMount(_a, "duo");
        _m.Rig.StepUntil(() => Model(S, _a).MountTypeVariable.Value == MountType.TwoSeater);
        Vm(_a, _a).SendMountDataToServer(MountType.TwoSeater, new Vector2(50, -50));
        _m.Rig.StepSeconds(0.2);
        // Each axis is limited to the range -2 to 2 on its own, so (50, -50) is stored as (2, -2)
        // and keeps its signs.
        Assert.Equal(new Vector3(2, -2, 0), Model(S, _a).PassengerOffsetPosition.Value);
        // The first message pairs a valid type with a NaN offset, the second an undefined type
        // with a valid offset. Neither may change anything, so one bad half discards the whole
        // message. NaN needs its own case because comparisons with it are false and a plain clamp
        // lets it through.
        Vm(_a, _a).SendMountDataToServer(MountType.OneSeater, new Vector2(float.NaN, 0));
        Vm(_a, _a).SendMountDataToServer((MountType)7, Vector2.Zero);
        _m.Rig.StepSeconds(0.2);
        Assert.Equal(MountType.TwoSeater, Model(S, _a).MountTypeVariable.Value);
        Assert.Equal(new Vector3(2, -2, 0), Model(S, _a).PassengerOffsetPosition.Value);
    }
}
