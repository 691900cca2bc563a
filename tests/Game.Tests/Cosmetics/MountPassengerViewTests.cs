using Game.Content;
using System.Numerics;
using Game.Cosmetics;
using Game.Player;
using Game.Player.Animation;
using Game.Player.Skin;
using Game.Tests.Player;
using Game.Tests.Player.Skin;
using Platform.Engine.Scene;
using static Game.Tests.Cosmetics.MountRig;

namespace Game.Tests.Cosmetics;

/// <summary>The copy of a passenger on its driver's mount, on every client.</summary>
public sealed class MountPassengerViewTests : IDisposable
{
    private readonly MountRig _m = new();
    private readonly PlayerRig.Peer _a, _b, _c;

    public MountPassengerViewTests()
    {
        _a = _m.Add("ua");
        _b = _m.Add("ub");
        _c = _m.Add("uc");
        // Every client must have loaded all three models first, as the tests compare skins and
        // aura roots with them.
        _m.Rig.StepUntil(() => Clients.All(p => Clients.All(o => Of<PlayerCharacter>(p, o).GetSpawnedObject() is not null)));
    }

    public void Dispose() => _m.Dispose();

    private PlayerRig.Peer[] Clients => [_a, _b, _c];

    private static MountPassengerView View(PlayerRig.Peer on, PlayerRig.Peer driver) => Of<MountPassengerView>(on, driver);

    /// <summary>
    /// Counts the children of the container, so a copy that was replaced but not removed would show
    /// as 2.
    /// </summary>
    private static int Copies(PlayerRig.Peer on, PlayerRig.Peer driver) => View(on, driver).Container.ChildCount;

    private static FakeSkins Skins(PlayerRig.Peer p) => (FakeSkins)p.World.ProjectContainer.Resolve<ISkinModelSource>();

    // The rig's two-seaters put the seat mark at (0.45, 0.5) in the mount's own, unmirrored space.
    private static readonly Vector3 Seat = new Vector3(0.45f, 0.5f, 0) + MountView.SeatCorrection;

    /// <summary>
    /// The seat has to be open before anyone can board. The server confirms the passenger first and
    /// the clients build their copies afterwards, so both are waited for in that order.
    /// </summary>
    private void Ride()
    {
        _m.OpenTwoSeater(_a);
        _m.Board(_b, _a);
        _m.Rig.StepUntil(() => Model(_m.Server, _a).PassengerIdVariable.Value == Id(_b));
        _m.Rig.StepUntil(() => Clients.All(p => View(p, _a).PassengerObject is not null));
        _m.Rig.StepSeconds(0.2);
    }

    private void AssertOneCopy(string skin)
    {
        foreach (var p in Clients)
        {
            var view = View(p, _a);
            var copy = Assert.IsType<GameObject>(view.PassengerObject);
            Assert.Equal(1, Copies(p, _a));
            Assert.Contains(skin, copy.Name, StringComparison.Ordinal);
            Assert.Equal(skin, view.PassengerSkinId);
            // The position is local to the container, so it stays the same when the container is
            // mirrored for a driver facing right.
            Assert.Equal(Seat, copy.Transform.LocalPosition);
            var setter = copy.GetComponentInChildren<AnimationClipSetter>()!;
            Assert.True(setter.CachedOverrides.ContainsKey(MountPassengerView.RideClipKey));
        }
    }

    [Fact]
    public void EveryClientShowsOneCopyThatFollowsSkinMountAndFacing()
    {
        Ride();
        AssertOneCopy("red");
        // The passenger's aura sits on the copy while it rides.
        foreach (var p in Clients) Assert.Same(View(p, _a).PassengerObject!.Transform, Of<AuraActivator>(p, _b).ActiveRoot);
        // The server builds no copy, only the clients do.
        Assert.Null(View(_m.Server, _a).PassengerObject);
        Assert.Equal(0, Copies(_m.Server, _a));

        // Riding right mirrors the copy's container with the driver's mount.
        _a.World.Run(() => Of<LocalInputManager>(_a, _a).SetBaseInput(new Vector2(1, 0)));
        _m.Rig.StepSeconds(0.3);
        _a.World.Run(() => Of<LocalInputManager>(_a, _a).SetBaseInput(Vector2.Zero));
        foreach (var p in Clients)
            Assert.True(View(p, _a).Container.LocalScale.X < 0 && Of<Mount.Player.Spawner>(p, _a).Instance!.Transform.LocalScale.X < 0);

        // A new skin replaces the copy; the same one again changes nothing.
        _b.World.Run(() => _b.AvatarOf(Id(_b))!.Skin.Set("blue"));
        _m.Rig.StepUntil(() => Clients.All(p => View(p, _a).PassengerSkinId == "blue"));
        _m.Rig.StepSeconds(0.2);
        AssertOneCopy("blue");
        // Remembered twice over: setting the same skin must keep this very object, and changing
        // the mount must replace it.
        var same = View(_c, _a).PassengerObject;
        _b.World.Run(() => _b.AvatarOf(Id(_b))!.Skin.Set("blue"));
        _m.Rig.StepSeconds(0.3);
        Assert.Same(same, View(_c, _a).PassengerObject);

        // Another two-seater rebuilds the copy at its seat.
        _m.SetMount(_a, "bare");
        _m.Rig.StepUntil(() => Clients.All(p => View(p, _a).PassengerObject is { } c && c != same));
        _m.Rig.StepSeconds(0.2);
        AssertOneCopy("blue");

        // Getting off removes the copy everywhere and the aura goes back to the passenger's own model.
        var last = Clients.ToDictionary(p => p, p => View(p, _a).PassengerObject!.Transform);
        Vm(_b, _b).RequestToDismountRpc(MountViewModel.DismountReason.Normal);
        _m.Rig.StepUntil(() => Model(_m.Server, _a).PassengerIdVariable.Value == 0);
        _m.Rig.StepSeconds(0.3);
        foreach (var p in Clients)
        {
            Assert.Null(View(p, _a).PassengerObject);
            Assert.Equal(0, Copies(p, _a));
            // A passenger id of 0 means the seat is empty.
            Assert.Equal(0ul, View(p, _a).PassengerId);
            // The aura must let go of the removed copy and sit on the passenger's own model again.
            Assert.NotSame(last[p], Of<AuraActivator>(p, _b).ActiveRoot);
            Assert.Same(Of<PlayerCharacter>(p, _b).GetSpawnedObject()!.Transform, Of<AuraActivator>(p, _b).ActiveRoot);
        }
    }

    [Fact]
    public void APassengerThatLeavesBeforeItsSkinLoadedGetsNoCopy()
    {
        // Only _c is held back. A non-empty Held list then proves that its load had begun before
        // the passenger left.
        Skins(_c).Hold = true;
        _m.OpenTwoSeater(_a);
        _m.Board(_b, _a);
        _m.Rig.StepUntil(() => Skins(_c).Held.Count > 0);
        Vm(_b, _b).RequestToDismountRpc(MountViewModel.DismountReason.Normal);
        _m.Rig.StepUntil(() => Model(_m.Server, _a).PassengerIdVariable.Value == 0);
        _m.Rig.StepSeconds(0.3);
        Skins(_c).Hold = false;
        // The hold is lifted first so that later loads are not caught. The list is copied, so
        // Release may change Held while the loop runs.
        foreach (var (id, _) in Skins(_c).Held.ToList()) Skins(_c).Release(id);
        _m.Rig.StepSeconds(0.3);
        Assert.Null(View(_c, _a).PassengerObject);
        Assert.Equal(0, Copies(_c, _a));
    }

    [Fact]
    public void AMountWithoutAViewPutsTheCopyAtTheFallbackSpot()
    {
        Ride();
        // The driver's mount key changes on clients to one with no template: the copy goes to the fallback spot.
        _c.World.Run(() => View(_c, _a).Spawn(Id(_b), "missing"));
        // While there is no copy the left side is null and the comparison false, so the wait
        // simply goes on.
        _m.Rig.StepUntil(() => View(_c, _a).PassengerObject?.Transform.LocalPosition == MountPassengerView.FallbackOffset);
        _m.Rig.Step(2);
        // Spawn was called on _c alone, so only its container is counted. The result 1 shows that
        // the earlier copy at the seat is gone.
        Assert.Equal(1, Copies(_c, _a));
    }
}
