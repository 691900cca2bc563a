/*
 * Places a trigger area in one client's world and moves two avatars through it from the server.
 * The signal list is subscribed on that client's bus, so it shows what its mount panels would
 * hear. The other player's avatar crosses first and must add nothing; then the client's own avatar
 * crosses and must add exactly two signals.
 */
using System.Numerics;
using Game.Cosmetics;
using Game.Tests.Player;
using Platform.Engine.Physics;
using Platform.Net.Objects;
using static Game.Tests.Cosmetics.MountRig;

namespace Game.Tests.Cosmetics;

/// <summary>The no-riding area tells the local player's mount panels when its own avatar enters or leaves.</summary>
public sealed class RestrictedAreaTests : IDisposable
{
    private readonly MountRig _m = new();

    public void Dispose() => _m.Dispose();

    /// <summary>
    /// Sets both the server's physics body and its network transform, then steps half a second so
    /// the clients receive the new position.
    /// </summary>
    private void MoveTo(PlayerRig.Peer owner, Vector2 at)
    {
        var server = _m.Server;
        server.World.Run(() =>
        {
            var avatar = server.AvatarOf(Id(owner))!;
            avatar.GetComponent<Rigidbody2D>()!.Position = at;
            avatar.GetComponent<NetworkTransform>()!.Teleport(at);
        });
        _m.Rig.StepSeconds(0.5);
    }

    [Fact]
    public void OnlyTheLocalAvatarCrossingTheAreaFiresTheSignal()
    {
        var a = _m.Add("ua");
        var b = _m.Add("ub");
        // Both avatars start well outside the area, so creating it overlaps neither.
        MoveTo(a, new Vector2(-10, -10));
        MoveTo(b, new Vector2(-10, 10));
        var fired = new List<Game.World.CanMountChanged>();
        a.Signals!.Subscribe<Game.World.CanMountChanged>(fired.Add);
        a.World.Run(() =>
        {
            var area = a.World.CreateObject("area");
            area.Transform.Position = new Vector3(5, 5, 0);
            var box = area.AddComponent<BoxCollider2D>();
            box.IsTrigger = true;
            // Centred on (5, 5), the box spans 4 to 6 on each axis; the moves to (5, 5) land in
            // its middle.
            box.Size = new Vector2(2, 2);
            area.AddComponent<RestrictedArea>().signalBus = a.Signals;
        });

        MoveTo(b, new Vector2(5, 5));
        MoveTo(b, new Vector2(-10, 10));
        Assert.Empty(fired);

        MoveTo(a, new Vector2(5, 5));
        MoveTo(a, new Vector2(-10, -10));
        var reason = Game.World.CanMountChanged.DismountReason.ByEnteringRestrictedArea;
        // Entering gives false and leaving gives true, both with the same reason.
        Assert.Equal([new(false, reason), new(true, reason)], fired);
    }
}
