/*
 * Tests the shop's live mount preview at two levels. The framing test uses a bare world and plain
 * boxes, so the camera size can be worked out by hand. The others open a preview through a small
 * stage, which joins a content rig, a world and a signed-in profile, then step frames until the
 * asynchronous build settles and inspect the avatar, the mount and the callback count.
 */
using System.Numerics;
using Game.Cosmetics;
using Game.Player;
using Game.Player.Animation;
using Game.Shop.MountShop;
using Game.Screens.Shop.MountShop;
using Game.Tests.Content;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Engine.Animation;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Game.Screens.Shop;
using WorldSprite = Platform.Engine.World.Sprite;

namespace Game.Tests.Shop.Mount;

/// <summary>The live mount preview: its framing, and the account's avatar riding a mount of the served default pack.</summary>
[Collection(ContentPackCollection.Name)]
public sealed class MountPreviewTests(DefaultPackHost pack)
{
    /// <summary>
    /// Everything a preview resolves is bound in the container before Open is called. The world
    /// runs on the rig's frame loop, so it is disposed first and the rig last.
    /// </summary>
    private sealed class Stage : IDisposable
    {
        public readonly LoaderRig Rig;
        public readonly EngineWorld World;
        public readonly EmptyProfileRepository Profiles = new();
        public readonly DiContainer Container;

        public Stage(DefaultPackHost pack)
        {
            Rig = new LoaderRig(pack);
            Rig.Ready();
            World = new EngineWorld(Rig.Driver.Loop, new EngineWorldOptions { Name = "mount preview", Registry = DefaultPackHost.GameComponents });
            Container = World.ProjectContainer;
            // The world may already have bound itself, and the check avoids a second binding.
            if (!Container.HasBinding<EngineWorld>()) Container.BindInstance(World);
            Container.BindInstance(Rig.Skins);
            Container.BindInstance(Rig.Mounts);
            Container.BindInstance<IProfileRepository>(Profiles);
            Profiles.SetAccount(new Profile { Id = "u1", DisplayName = "آلیس", Equipment = new Equipment { Skin = "wolf2" } });
        }

        /// <summary>
        /// World.Run has to call the lambda before it returns, since the preview is read straight
        /// after. Building goes on in later frames, so callers follow with Settle.
        /// </summary>
        public MountPreview Open(string key, CancellationToken ct, Action? onLoad)
        {
            MountPreview preview = null!;
            World.Run(() => preview = MountShopViews.Preview(Container, key, ct, onLoad));
            return preview;
        }

        /// <summary>
        /// Steps frames until the condition holds, and fails the test if it has not done so within
        /// 30 seconds.
        /// </summary>
        public void Settle(Func<bool> until) => Assert.True(Rig.Driver.StepUntilReal(until, TimeSpan.FromSeconds(30)), "the preview did not settle");

        public void Dispose()
        {
            World.Dispose();
            Profiles.Dispose();
            Rig.Dispose();
        }
    }

    /// <summary>
    /// Makes a renderer with exact bounds. The pivot is at the bottom middle, so a box of size (4,
    /// 1) at zero spans x -2 to 2 and y 0 to 1. Sliced mode makes Size decide the bounds instead of
    /// the 10 by 10 sprite rectangle.
    /// </summary>
    private static GameObject Box(EngineWorld world, Transform parent, string name, Vector2 size, Vector3 at)
    {
        var go = world.CreateObject(name, parent);
        go.Transform.LocalPosition = at;
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = new WorldSprite(null, new Platform.Engine.Rendering.PixelRect(0, 0, 10, 10), new Vector2(0.5f, 0));
        r.DrawMode = SpriteDrawMode.Sliced;
        r.Size = size;
        return go;
    }

    [Fact]
    public void The_camera_frames_the_combined_box_of_every_renderer_but_particles()
    {
        var driver = new ManualFrameDriver();
        using var world = new EngineWorld(driver.Loop);
        if (!world.ProjectContainer.HasBinding<EngineWorld>()) world.ProjectContainer.BindInstance(world);
        var preview = MountShopViews.Preview(world.ProjectContainer, "none", CancellationToken.None, null);
        var camera = preview.previewCamera!;

        // With no objects the box is empty and only the fixed 0.5 margin is left as the camera
        // size.
        preview.SetCamera(MountPreview.GetCombinedBounds([]));
        Assert.Equal(0.5f, camera.OrthographicSize);
        Assert.Equal(new Vector3(0, 0, -5), camera.Transform.Position);

        var mount = Box(world, preview.parent!, "mount", new Vector2(4, 1), Vector3.Zero);
        var rider = Box(world, preview.parent!, "rider", new Vector2(1, 2), Vector3.Zero);
        var sparks = world.CreateObject("sparks", mount.Transform);
        // Placed far away so that counting the particle renderer by mistake would blow up the box.
        sparks.Transform.Position = new Vector3(500, 500, 0);
        sparks.AddComponent<Platform.Engine.World.Particles.ParticleSystemRenderer>();
        var box = MountPreview.GetCombinedBounds([mount, rider]);
        preview.SetCamera(box);
        // The two boxes together are 4 wide and 2 high, so the size is 4 * 0.5 + 0.5 = 2.5.
        Assert.Equal(2.5f, camera.OrthographicSize, 3);
        Assert.Equal(box.Center - new Vector3(0, 0, 5), camera.Transform.Position);

        var hidden = Box(world, mount.Transform, "wheel", new Vector2(1, 1), new Vector3(-3, 0, 0));
        // Inactive renderers still count. The wheel spans x -3.5 to -2.5, which widens the box to
        // 5.5, from -3.5 to 2.
        hidden.SetActive(false);
        preview.SetCamera(MountPreview.GetCombinedBounds([mount, rider]));
        Assert.Equal(5.5f * 0.5f + 0.5f, camera.OrthographicSize, 3);
    }

    [Fact]
    public void The_accounts_avatar_rides_the_mount_with_its_ride_clip()
    {
        using var s = new Stage(pack);
        var loaded = 0;
        var preview = s.Open("pony", CancellationToken.None, () => loaded++);
        s.Settle(() => loaded == 1);
        var avatar = preview.Avatar!;
        Assert.NotNull(preview.MountObject);
        Assert.Same(preview.parent, avatar.Transform.Parent);
        Assert.Equal(Layers.Preview, avatar.Layer);
        var animator = avatar.GetComponentInChildren<Animator>(true)!;
        Assert.True(animator.GetBool(MountPreview.MountParameter));
        // Loads the ride clip again through the same loader. The check below is by reference, so
        // it relies on the loader handing out one shared clip per key.
        var ride = s.Rig.Driver.Start(() => s.Rig.Mounts.LoadAnimation("pony"));
        s.Settle(() => ride.IsCompleted);
        var setter = avatar.GetComponentInChildren<AnimationClipSetter>(true)!;
        Assert.Same(ride.Result, setter.CachedOverrides[MountPreview.RiderClip]);
        Assert.True(preview.Transform.Position.X >= 10000, "the stage stands far from the map");
    }

    [Fact]
    public void A_key_without_a_template_leaves_the_avatar_alone_and_unframed()
    {
        using var s = new Stage(pack);
        var preview = s.Open("no_such_mount", CancellationToken.None, null);
        // No callback is passed here, so the end of the build task is the thing to wait for.
        s.Settle(() => preview.Building is { IsCompleted: true });
        Assert.NotNull(preview.Avatar);
        Assert.Null(preview.MountObject);
        Assert.Equal(0.5f, preview.previewCamera!.OrthographicSize);
    }

    [Fact]
    public void A_cancelled_preview_places_nothing_and_never_calls_back()
    {
        using var s = new Stage(pack);
        using var cts = new CancellationTokenSource();
        // Cancelled before the preview is opened, so the build sees a dead token from the start.
        // IsCompleted is also true for a cancelled task, which lets the wait below end either way.
        cts.Cancel();
        var loaded = 0;
        var preview = s.Open("pony", cts.Token, () => loaded++);
        s.Settle(() => preview.Building is { IsCompleted: true });
        Assert.Null(preview.Avatar);
        Assert.Null(preview.MountObject);
        Assert.Equal(0, loaded);
    }
}
