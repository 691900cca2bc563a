/*
 * Runs a server and three clients in one rig and checks what each peer holds for the avatar of _a
 * while it rides, changes mount or gets off. A test sets a mount key, steps the rig so that loads
 * and network messages get through, then compares the mount object, the skin model, the signals
 * and the server's values. The small helpers take the peer that is looked at first and the owner
 * of the avatar second. Inventory and taps come from fakes that the tests fill by hand, so expiry
 * and boarding happen at a chosen moment.
 */
using System.Numerics;
using Game.Core;
using Game.Cosmetics;
using Game.Player;
using Game.Player.Animation;
using Game.Player.Skin;
using Game.Shop;
using Game.Tests.Player;
using Platform.Core.Collections;
using Platform.Core.DI;
using Platform.Engine.Animation;
using Platform.Engine.Scene;
using Platform.Engine.World;
using static Game.Tests.Cosmetics.MountRig;
using AssetList = System.Collections.Generic.List<Game.Shop.ServerData.AssetResource>;

namespace Game.Tests.Cosmetics;

/// <summary>An inventory cache filled by the test.</summary>
public sealed class FakeInventoryLoader : IInventoryLoader
{
    public ObservableDictionary<InventoryType, AssetList> Cache { get; } = new();

    /// <summary>
    /// The inventory under test sees the cache through this read-only face, while the tests write
    /// to Cache.
    /// </summary>
    public IReadOnlyObservableDictionary<InventoryType, AssetList> InventoryCache => Cache.AsReadOnly();

    /// <summary>
    /// Completes at once and loads nothing, so the contents change only when a test writes to
    /// Cache.
    /// </summary>
    public Task UpdateInventory(InventoryType type, CancellationToken cancellation, bool forceRefresh) => Task.CompletedTask;
}

/// <summary>Taps handed over by the test.</summary>
public sealed class FakeClicks : Platform.Engine.WorldInput.IClickManager
{
    /// <summary>
    /// Holds one handler per tag: a second subscription replaces the first, and a test plays a tap
    /// by calling the stored action. The object, hold and release subscriptions below do nothing.
    /// </summary>
    public Dictionary<string, Action<GameObject>> ByTag { get; } = [];

    public void SubscribeClickByObject(GameObject obj, Action<GameObject> click) { }

    public void SubscribeClickByTag(string tag, Action<GameObject> click) => ByTag[tag] = click;

    public void SubscribeHoldByObject(GameObject obj, Action<GameObject> hold) { }

    public void SubscribeHoldByTag(string tag, Action<GameObject> hold) { }

    public void UnSubscribeClick(GameObject obj) { }

    public void UnSubscribeClick(string tag) => ByTag.Remove(tag);

    public void UnSubscribeHold(GameObject obj) { }

    public void UnSubscribeHold(string tag) { }

    public void SubscribeReleaseByObject(GameObject obj, Action<GameObject> release) { }

    public void UnSubscribeRelease(GameObject obj) { }
}

/// <summary>The mount object under each avatar on every client, the boarding icon and the passenger's hidden model.</summary>
public sealed class MountObjectTests : IDisposable
{
    private readonly MountRig _m;
    private readonly PlayerRig.Peer _a, _b, _c;
    /// <summary>
    /// Counts mount and dismount signals per client, so a signal fired twice shows up as 2 and not
    /// just as "happened".
    /// </summary>
    private readonly Dictionary<PlayerRig.Peer, (int Mount, int Dismount)> _signals = [];
    private readonly Dictionary<DiContainer, CosmeticInventory> _inventories = [];
    private readonly FakeInventoryLoader _loader = new();

    public MountObjectTests()
    {
        _m = new MountRig((c, server) =>
        {
            // The server gets no inventory. The clients' inventories share one loader, so a single
            // write to its cache is seen by all three.
            if (server) return;
            var inventory = new CosmeticInventory(_loader, c.Resolve<Platform.Core.Frame.IFrameLoop>(), role: Platform.Core.Roles.ProgramRole.Client);
            inventory.Initialize();
            _inventories[c] = inventory;
            c.BindInstance(inventory);
        });
        _a = _m.Add("ua");
        _b = _m.Add("ub");
        _c = _m.Add("uc");
        foreach (var p in Clients)
        {
            _signals[p] = (0, 0);
            var peer = p;
            // The pair is a value, so each handler stores a whole new one and carries the other
            // count over unchanged.
            p.Signals!.Subscribe<GameEvents.OnMount>(() => _signals[peer] = (_signals[peer].Mount + 1, _signals[peer].Dismount));
            p.Signals!.Subscribe<GameEvents.OnDismount>(() => _signals[peer] = (_signals[peer].Mount, _signals[peer].Dismount + 1));
        }
    }

    public void Dispose()
    {
        // The inventories go first because they were built on frame loops that belong to the rig.
        foreach (var i in _inventories.Values) i.Dispose();
        _m.Dispose();
    }

    private PlayerRig.Peer[] Clients => [_a, _b, _c];

    private static Mount.Player.Spawner Spawner(PlayerRig.Peer on, PlayerRig.Peer owner) => Of<Mount.Player.Spawner>(on, owner);

    private static GameObject? SkinModel(PlayerRig.Peer on, PlayerRig.Peer owner) => Of<PlayerCharacter>(on, owner).GetSpawnedObject();

    /// <summary>
    /// Inactive children are counted too, so an old mount that was merely hidden and not removed
    /// would still fail a test.
    /// </summary>
    private static int MountObjects(PlayerRig.Peer on, PlayerRig.Peer owner) =>
        on.AvatarOf(Id(owner))!.GameObject.GetComponentsInChildren<MountView>(includeInactive: true).Count();

    /// <summary>
    /// Waits for all nine pairs of viewer and owner. Without it a test could look for a model that
    /// has not been loaded yet.
    /// </summary>
    private void WaitForSkins() => _m.Rig.StepUntil(() => Clients.All(p => Clients.All(o => SkinModel(p, o) is not null)));

    [Fact]
    public void ARiderIsSeatedOnEveryClientAndGetsOffCleanly()
    {
        WaitForSkins();
        // Each request reaching the server, with whether the owner had the ride clip on by then.
        var requests = SpeedRequests(_a);
        _m.SetMount(_a, "solo");
        _m.Rig.StepSeconds(0.3);
        foreach (var p in Clients)
        {
            var spawner = Spawner(p, _a);
            var mount = Assert.IsType<GameObject>(spawner.Instance);
            Assert.Same(spawner.ParentTransform, mount.Transform.Parent);
            var model = SkinModel(p, _a)!;
            // While riding, the skin model hangs beside the mount under the spawner's parent, not
            // under the mount itself. It is placed on the seat through the target position.
            Assert.Same(spawner.ParentTransform, model.Transform.Parent);
            Assert.Equal(mount.GetComponent<MountView>()!.GetTargetPosition()!.Position, model.Transform.Position);
            Assert.True(model.GetComponent<AnimationClipSetter>()!.CachedOverrides.ContainsKey(Mount.Player.Spawner.RideClipName));
            Assert.Equal((1, 0), _signals[p]);
        }
        // The server builds no mount object, yet it must know the type, the passenger offset and
        // the speed factor.
        Assert.Null(Spawner(_m.Server, _a).Instance);
        Assert.Equal(MountType.OneSeater, Model(_m.Server, _a).MountTypeVariable.Value);
        Assert.Equal(Vector3.Zero, Model(_m.Server, _a).PassengerOffsetPosition.Value);
        Assert.Equal(1.3f, Of<LocalInputManager>(_m.Server, _a).MultipleSpeed);
        // Exactly one request for 1.3 may reach the server, and the owner must already wear the
        // ride clip when it arrives.
        Assert.Equal([(1.3f, true)], requests.Where(r => r.Speed == 1.3f));

        // Full input at speed 10 and step 0.02 moves the rider 30 % faster.
        Assert.Equal(0.02f, _m.Server.World.Clock.FixedDeltaTime);
        Of<Game.Player.Movement.Mover>(_m.Server, _a).MoveData.speed = 10f;
        _a.World.Run(() => Of<LocalInputManager>(_a, _a).SetBaseInput(new Vector2(1, 0)));
        _m.Rig.StepSeconds(0.3);
        var velocity = Of<Platform.Engine.Physics.Rigidbody2D>(_m.Server, _a).Velocity;
        // The expected speed is 10 × 0.02 × 1.3 = 0.26, where a rider on foot would get 0.2. The
        // tolerance absorbs float rounding.
        Assert.True(Vector2.Distance(new Vector2(0.26f, 0), velocity) < 1e-4f, $"velocity {velocity}");
        _a.World.Run(() => Of<LocalInputManager>(_a, _a).SetBaseInput(Vector2.Zero));

        // Riding right mirrors the mount with the skin model, the rider on the mirrored spot of its seat.
        foreach (var p in Clients)
        {
            var mount = Spawner(p, _a).Instance!;
            Assert.True(Of<DirectionChanger>(p, _a).Direction);
            Assert.True(mount.Transform.LocalScale.X < 0 && SkinModel(p, _a)!.Transform.LocalScale.X < 0);
            var target = mount.GetComponent<MountView>()!.GetTargetPosition()!.Position;
            Assert.True(target.X < mount.Transform.Position.X);
            Assert.Equal(target, SkinModel(p, _a)!.Transform.Position);
        }

        // The same key again changes nothing.
        var first = Spawner(_b, _a).Instance;
        // The repeat is tried on a watching client and on the owner. Keeping the same instance
        // shows that the mount is not destroyed and built again.
        Spawner(_b, _a).SpawnMountById("solo");
        _a.World.Run(() => Spawner(_a, _a).SpawnMountById("solo"));
        _m.Rig.Step(3);
        Assert.Same(first, Spawner(_b, _a).Instance);
        // Marks how many requests came before getting off, so that Skip later leaves just those
        // caused by it: a single one, back to 1.
        var asked = requests.Count;

        // An empty key stands for no mount.
        _m.SetMount(_a, "");
        _m.Rig.StepSeconds(0.3);
        foreach (var p in Clients)
        {
            Assert.Null(Spawner(p, _a).Instance);
            Assert.Equal(0, MountObjects(p, _a));
            var character = Of<PlayerCharacter>(p, _a);
            var model = SkinModel(p, _a)!;
            // Getting off has to undo the seating in full: the model returns to the character's
            // own parent and position, and the constraint is gone. A leftover constraint could go
            // on moving the model.
            Assert.Same(character.PlayerParent, model.Transform.Parent);
            Assert.Equal(new Vector3(character.PlayerPosition, 0), model.Transform.LocalPosition);
            Assert.Null(model.GetComponent<PositionConstraint>());
            Assert.Equal((1, 1), _signals[p]);
        }
        Assert.Equal(1f, Of<LocalInputManager>(_m.Server, _a).MultipleSpeed);
        Assert.Equal([1f], requests.Skip(asked).Select(r => r.Speed));
    }

    /// <summary>
    /// Listens on the server but reads the owner's own model at the moment of the call, which
    /// captures the order of clip and request. A model or clip setter that is missing counts as
    /// "clip off".
    /// </summary>
    private List<(float Speed, bool ClipOn)> SpeedRequests(PlayerRig.Peer owner)
    {
        var list = new List<(float, bool)>();
        Of<LocalInputManager>(_m.Server, owner).SpeedRequested += speed => list.Add((speed,
            SkinModel(owner, owner)?.GetComponent<AnimationClipSetter>()?.CachedOverrides.ContainsKey(Mount.Player.Spawner.RideClipName) == true));
        return list;
    }

    [Fact]
    public void AMirroredParentReportsTheSeatMirroredAndASeatlessMountDropsTheConstraint()
    {
        WaitForSkins();
        _a.World.Run(() =>
        {
            // The parent is flipped on the owner alone. The server must still end up with the X of
            // the offset negated, for instance 0.4 arriving as -0.4, while Y stays as it is.
            var parent = Spawner(_a, _a).ParentTransform;
            parent.LocalScale = new Vector3(-1, 1, 1);
        });
        _m.SetMount(_a, "duo");
        _m.Rig.StepSeconds(0.3);
        var view = Spawner(_a, _a).Instance!.GetComponent<MountView>()!;
        var o = view.PassengerOffsetPosition;
        Assert.Equal(MountType.TwoSeater, Model(_m.Server, _a).MountTypeVariable.Value);
        Assert.Equal(new Vector3(-o.X, o.Y, 0), Model(_m.Server, _a).PassengerOffsetPosition.Value);
        // Checked on a client that does not own the avatar. The constraint has one source and acts
        // on Y only, so it leaves X alone.
        var constraint = SkinModel(_b, _a)!.GetComponent<PositionConstraint>();
        Assert.NotNull(constraint);
        Assert.Equal(1, constraint.SourceCount);
        Assert.Equal(ConstraintAxis.Y, constraint.TranslationAxis);

        // The switch goes straight from one mount to another without getting off. The constraint
        // of the old seat must vanish, and the count of 1 shows that the old mount was removed.
        _m.SetMount(_a, "bare");
        _m.Rig.StepSeconds(0.3);
        foreach (var p in Clients)
        {
            Assert.Null(SkinModel(p, _a)!.GetComponent<PositionConstraint>());
            Assert.Equal(1, MountObjects(p, _a));
        }
    }

    [Fact]
    public void ANewSkinWhileRidingIsSeatedWithTheRideClip()
    {
        WaitForSkins();
        _m.SetMount(_a, "duo");
        _m.Rig.StepSeconds(0.3);
        // Kept so that the wait below ends on a new model and cannot be satisfied by the old one.
        var before = SkinModel(_b, _a);
        _a.World.Run(() => _a.AvatarOf(Id(_a))!.Skin.Set("blue"));
        _m.Rig.StepUntil(() => Clients.All(p => SkinModel(p, _a) is { } s && s != before && s.Name.Contains("blue", StringComparison.Ordinal)));
        // A model may appear before it has been seated, so the rig gets another half second before
        // the parent and clip are checked.
        _m.Rig.StepSeconds(0.5);
        foreach (var p in Clients)
        {
            var model = SkinModel(p, _a)!;
            Assert.Same(Spawner(p, _a).ParentTransform, model.Transform.Parent);
            Assert.True(model.GetComponent<AnimationClipSetter>()!.CachedOverrides.ContainsKey(Mount.Player.Spawner.RideClipName));
        }
    }

    [Fact]
    public void OnlyTheNewestKeyMakesAMountObject()
    {
        WaitForSkins();
        var requests = SpeedRequests(_a);
        // The load of "solo" is held back on every client until "duo" has been requested, so the
        // older load finishes late. Its result has to be dropped: one mount object, one mount
        // signal.
        foreach (var p in Clients) _m.Mounts[p].HoldKeys.Add("solo");
        _m.SetMount(_a, "solo");
        _m.SetMount(_a, "duo");
        foreach (var p in Clients) _m.Mounts[p].Release("solo");
        _m.Rig.StepSeconds(0.5);
        foreach (var p in Clients)
        {
            Assert.Equal(1, MountObjects(p, _a));
            Assert.Equal(MountType.TwoSeater, Spawner(p, _a).Instance!.GetComponent<MountView>()!.MountType);
            Assert.Equal(1, _signals[p].Mount);
        }
        Assert.Equal(1.3f, Of<LocalInputManager>(_m.Server, _a).MultipleSpeed);
        // The overtaken "solo" must not have asked for speed either, or there would be two
        // requests for 1.3.
        Assert.Single(requests, r => r.Speed == 1.3f);

        // A load that finishes after getting off leaves the rider on foot.
        foreach (var p in Clients) _m.Mounts[p].HoldKeys.Add("bare");
        _m.SetMount(_a, "bare");
        _m.SetMount(_a, "");
        foreach (var p in Clients) _m.Mounts[p].Release("bare");
        _m.Rig.StepSeconds(0.5);
        foreach (var p in Clients) Assert.Equal(0, MountObjects(p, _a));
        Assert.Equal(1f, Of<LocalInputManager>(_m.Server, _a).MultipleSpeed);
        // Still a single request for 1.3, so the held "bare" never asked for speed. The newest
        // request is the return to 1.
        Assert.Single(requests, r => r.Speed == 1.3f);
        Assert.Equal(1f, requests[^1].Speed);
    }

    [Fact]
    public void TheBoardingIconShowsOnlyOverAStandingTwoSeaterWithAnOpenFreeSeat()
    {
        WaitForSkins();
        bool Shown(PlayerRig.Peer on) => Of<MountIcon>(on, _a).IsShown;
        _m.SetMount(_a, "duo");
        _m.Rig.StepSeconds(0.3);
        // Riding a two-seater is not enough: the icon stays hidden until the driver opens the
        // seat.
        Assert.False(Shown(_b));
        _m.OpenTwoSeater(_a);
        _m.Rig.StepSeconds(0.2);
        Assert.True(Shown(_b) && Shown(_c));
        // The driver does not see the icon over its own mount.
        Assert.False(Shown(_a));

        // Any speed other than 0 counts as moving here. The icon hides for the others and comes
        // back once the value is 0 again.
        _a.World.Run(() => Of<LocalInputManager>(_a, _a).MoveSpeedVariable.Value = 0.5f);
        _m.Rig.StepSeconds(0.2);
        Assert.False(Shown(_b) || Shown(_c));
        _a.World.Run(() => Of<LocalInputManager>(_a, _a).MoveSpeedVariable.Value = 0f);
        _m.Rig.StepSeconds(0.2);
        Assert.True(Shown(_b));

        // A tap on the icon's object boards, through the one handler of the icons' tag; the seat taken hides it.
        var clicks = new FakeClicks();
        var handler = new Mount.IconClicks(clicks);
        // Initialize puts the handler into ByTag. Looking up the tag before this call would throw.
        handler.Initialize();
        var icon = _b.AvatarOf(Id(_a))!.Transform.FindDeepWithTag(MountIcon.ClickTag)!.GameObject;
        // Runs in the world of _b, so it is _b that becomes the passenger on the server.
        _b.World.Run(() => clicks.ByTag[MountIcon.ClickTag](icon));
        _m.Rig.StepSeconds(0.5);
        Assert.Equal(Id(_b), Model(_m.Server, _a).PassengerIdVariable.Value);
        Assert.False(Shown(_c));

        // The passenger is hidden on every client, and shown again when it leaves.
        foreach (var p in Clients)
        {
            Assert.False(Of<PlayerCharacter>(p, _b).IsVisible);
            // The shadow is hidden through its alpha. Leaving must restore the half-transparent
            // black, 0.5, and not full opacity.
            Assert.Equal(0f, ShadowOf(p, _b).Color.A);
            Assert.Equal(0, MountObjects(p, _b));
        }
        // Toggling the open seat from the driver's side closes it, and the passenger has to get
        // off and become visible again.
        Vm(_a, _a).TogglePassengerEnableServerRpc();
        _m.Rig.StepSeconds(0.5);
        foreach (var p in Clients)
        {
            Assert.True(Of<PlayerCharacter>(p, _b).IsVisible);
            var c = ShadowOf(p, _b).Color;
            Assert.Equal((0f, 0f, 0f, 0.5f), (c.R, c.G, c.B, c.A));
        }
    }

    private static SpriteRenderer ShadowOf(PlayerRig.Peer on, PlayerRig.Peer owner) =>
        on.AvatarOf(Id(owner))!.Transform.Find("Shadow")!.GameObject.GetComponent<SpriteRenderer>()!;

    /// <summary>
    /// A null expiry means the item does not run out with time.
    /// </summary>
    private static ServerData.AssetResource Owned(string key, DateTime? expiry) => new()
    {
        id = key,
        grantable = new Grantable { item = new CosmeticItem { category = "mount", addressableId = key } },
        expiredAt = expiry,
    };

    [Fact]
    public void AMountThatIsNoLongerOwnedIsTakenAway()
    {
        WaitForSkins();
        // The time comes from the rig's driver and not from the system clock, so stepping the rig
        // is what brings the expiry nearer.
        var now = _a.Driver.Time.GetUtcNow().UtcDateTime;
        _loader.Cache[InventoryType.Cosmetic] = [Owned("duo", now.AddSeconds(5)), Owned("solo", null)];
        _m.SetMount(_a, "duo");
        _m.Rig.StepSeconds(1);
        Assert.Equal("duo", Model(_c, _a).MountName.CurrentValue);
        // One second in, the mount with 5 seconds left is still ridden. After 1 + 6 = 7 seconds it
        // has expired, and the key must be empty on the server as well as on the clients.
        _m.Rig.StepSeconds(6);
        foreach (var p in new[] { _m.Server, _a, _b, _c }) Assert.Equal("", Model(p, _a).MountName.CurrentValue);

        _m.SetMount(_a, "solo");
        _m.Rig.StepSeconds(10);
        Assert.Equal("solo", Model(_m.Server, _a).MountName.CurrentValue);
        // Replaces the whole list with one that lacks "solo". The mount goes without any expiry,
        // because the item is no longer there.
        _loader.Cache[InventoryType.Cosmetic] = [Owned("duo", null)];
        _m.Rig.StepSeconds(0.5);
        Assert.Equal("", Model(_m.Server, _a).MountName.CurrentValue);
    }
}
