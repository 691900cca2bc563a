/*
 * Loads mounts from the default pack through the loader, instantiates them in a world of their own
 * and checks what riding reads from them: the kind, the driver's spot, the tagged seat and its
 * offset.
 */
using Game.Cosmetics;
using Game.Tests.Content;
using Platform.Engine.Scene;

namespace Game.Tests.Cosmetics;

/// <summary>The default pack's mounts carry what riding needs: their kind, the driver's spot and a tagged seat in range.</summary>
[Collection(ContentPackCollection.Name)]
public sealed class PackMountTests(DefaultPackHost pack)
{
    [Theory]
    [InlineData("scooter", MountType.OneSeater)]
    [InlineData("pony", MountType.TwoSeater)]
    public void APackMountIsReadyToRide(string key, MountType kind)
    {
        using var rig = new LoaderRig(pack);
        rig.Ready();
        var template = rig.Run(() => rig.Mounts.LoadPrefab(key))!;
        using var world = new EngineWorld(rig.Driver.Loop, new EngineWorldOptions { Name = "mount", Registry = DefaultPackHost.GameComponents });
        GameObject mount = null!;
        world.Run(() => mount = world.Instantiate(template));
        var view = mount.GetComponent<MountView>();
        Assert.NotNull(view);
        Assert.Equal(kind, view.MountType);
        Assert.NotNull(view.GetTargetPosition());
        // The tagged seat is asked of the one-seater as well, so each listed mount must carry one.
        Assert.NotNull(mount.Transform.FindDeepWithTag(Mount.Player.Spawner.PassengerSeatTag));
        var offset = view.PassengerOffsetPosition;
        // The pack has to stay within half of the allowed offset on each axis: a setting of 2
        // would permit -1 to 1.
        var bound = new MountServerSettings().MaxSeatOffset / 2;
        Assert.InRange(offset.X, -bound, bound);
        Assert.InRange(offset.Y, -bound, bound);
    }
}
