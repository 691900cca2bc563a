/*
 * Checks the scenery around the shops: an icon that pops up beside a building, pictures gliding
 * across a monitor and a seller who waves. ButtonActivatorTests moves two avatars in and out of a
 * trigger box and follows the icon's scale through its pop-up and shrink tweens.
 * MonitorAndSellerTests runs a bare world on a hand-stepped driver with the time scale halved, and
 * measures against the unscaled clock. Both bind a TweenManager into the project container before
 * they add the components under test, and nothing moves until frames are stepped.
 */
using System.Numerics;
using Game.Shop;
using Game.Tests.World;
using Game.World;
using Platform.Core.Frame;
using Platform.Core.Tween;
using Platform.Engine.Animation;
using Platform.Engine.Physics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Game.Screens.Shop;

namespace Game.Tests.Shop.Pets;

/// <summary>The trigger by a shop building on a client with two avatars: only the local one pops the icon up.</summary>
public sealed class ButtonActivatorTests : IDisposable
{
    /// <summary>
    /// Six units from the origin and far from the trigger area, which is centred on Inside and
    /// measures 3 by 2.
    /// </summary>
    private static readonly Vector3 Away = new(0, -6, 0);
    private static readonly Vector3 Inside = new(50, 0, 0);

    private readonly PlaceRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_local_avatar_pops_the_icon_up_and_leaving_shrinks_it_away_unless_it_comes_back_first()
    {
        // Everything is observed in the world of a's client, so a is the local avatar there and b
        // the remote one.
        var a = _rig.Join("u1", Away);
        var b = _rig.Join("u2", Away);
        var world = a.Peer.World;
        using var tweens = new TweenManager(world.Loop);
        world.ProjectContainer.BindInstance(tweens);
        var icon = world.CreateObject("icon");
        // Starts hidden, so that an active icon later on can only be the activator's doing.
        icon.SetActive(false);
        var area = world.CreateObject("ButtonArea");
        area.Transform.Position = Inside;
        var box = area.AddComponent<BoxCollider2D>();
        (box.IsTrigger, box.Size) = (true, new Vector2(3, 2));
        area.AddComponent<ButtonActivator>().icon = icon;
        _rig.Rig.Step(2);

        _rig.MoveTo(b, Inside);
        _rig.Rig.Step(3);
        Assert.False(icon.ActiveSelf);

        _rig.MoveTo(a, Inside);
        _rig.Rig.Step(3);
        Assert.True(icon.ActiveSelf);
        // Three frames in, the tween must be under way: a scale of 0 would mean it had not begun,
        // and 1 that the icon had jumped to full size.
        Assert.InRange(icon.Transform.LocalScale.X, 0.01f, 0.99f);
        // Back-out: it overshoots on its way to full size, and settles there.
        var largest = 0f;
        for (var i = 0; i < 40; i++)
        {
            _rig.Rig.Step();
            largest = Math.Max(largest, icon.Transform.LocalScale.X);
        }
        Assert.True(largest > 1.01f, $"largest scale {largest}");
        // The target scale has a z of 0, not 1, so the comparison is with (1, 1, 0).
        Assert.Equal(new Vector3(1, 1, 0), icon.Transform.LocalScale);

        // Leaving: it shrinks; coming back before it is gone pops it up again and it stays.
        _rig.MoveTo(a, Away);
        // Eight frames are enough to see the icon shrinking but not enough for it to be switched
        // off.
        _rig.Rig.Step(8);
        Assert.True(icon.ActiveSelf);
        Assert.True(icon.Transform.LocalScale.X < 1);
        _rig.MoveTo(a, Inside);
        // The wait is longer than the one second in which a full departure ends below, so a hide
        // left over from the interrupted shrink would show up here.
        _rig.Rig.StepSeconds(1.5);
        Assert.True(icon.ActiveSelf);
        Assert.Equal(new Vector3(1, 1, 0), icon.Transform.LocalScale);

        // The remote avatar leaves while the local one is still inside, and the icon must not
        // react to it.
        _rig.MoveTo(b, Away);
        _rig.Rig.StepSeconds(1);
        Assert.True(icon.ActiveSelf);

        _rig.MoveTo(a, Away);
        _rig.Rig.StepSeconds(1);
        Assert.False(icon.ActiveSelf);
        Assert.Equal(Vector3.Zero, icon.Transform.LocalScale);
    }
}

/// <summary>The monitor's gliding pictures and the seller's waves, in real time whatever the time scale.</summary>
public sealed class MonitorAndSellerTests : IDisposable
{
    private readonly ManualFrameDriver _driver = new();
    private readonly EngineWorld _world;
    private readonly TweenManager _tweens;

    public MonitorAndSellerTests()
    {
        _world = new EngineWorld(_driver.Loop);
        _tweens = new TweenManager(_driver.Loop);
        _world.ProjectContainer.BindInstance(_tweens);
        // Half speed separates the two clocks: anything running on scaled time would take twice as
        // long and miss the ranges checked below.
        _driver.Loop.TimeScale = 0.5f;
    }

    /// <summary>
    /// The world goes first, while the tween manager and the loop its components use still exist.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        _tweens.Dispose();
        _driver.Dispose();
    }

    /// <summary>
    /// There is no texture behind the sprite; its name carries the index by which a test recognises
    /// the picture.
    /// </summary>
    private static Sprite Picture(int i) => new(null, new PixelRect(0, 0, 4, 4), new Vector2(0.5f), name: "skin" + i);

    /// <summary>
    /// Ten pictures over a 20 second trip gives one departure every 2 seconds. The trip from x = -1
    /// to x = 1 is 2 units long, so a picture moves 0.1 units a second.
    /// </summary>
    private ShopMonitorPreview Monitor(Func<Task<Sprite?>> pictures)
    {
        var go = _world.CreateObject("Monitor");
        var start = _world.CreateObject("start").Transform;
        start.Position = new Vector3(-1, 0, 0);
        var end = _world.CreateObject("end").Transform;
        end.Position = new Vector3(1, 0, 0);
        var monitor = go.AddComponent<ShopMonitorPreview>();
        (monitor.skin, monitor.parent, monitor.startPoint, monitor.endPoint) = (pictures, go.Transform, start, end);
        (monitor.count, monitor.duration) = (10, 20);
        monitor.picture = _world.Templates.Load("templates/MonitorPicture.template.json");
        return monitor;
    }

    private double Now => _driver.Loop.RealtimeSinceStartup;

    [Fact]
    public void Ten_pictures_over_twenty_seconds_leave_the_start_two_seconds_apart_and_come_round_again()
    {
        var n = 0;
        var monitor = Monitor(() => Task.FromResult<Sprite?>(Picture(n++)));
        // The picture tasks are already complete, so one frame is enough for all ten to be
        // created.
        _driver.Step();
        Assert.Equal(10, monitor.previews.Count);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "skin" + i), monitor.previews.Select(p => p.GetComponent<SpriteRenderer>()!.Sprite!.Name));

        var begin = Now;
        // Null means the picture has not left yet, and only the first departure is recorded. The
        // threshold of -0.999 is passed about 0.01 seconds after a picture starts.
        var left = new double?[10];
        while (Now - begin < 21)
        {
            _driver.Step();
            for (var i = 0; i < 10; i++)
                if (left[i] is null && monitor.previews[i].Transform.Position.X > -0.999f) left[i] = Now - begin;
        }
        // A picture that never left counts as -1, which lies below every range and fails the
        // check.
        for (var i = 0; i < 10; i++) Assert.InRange(left[i] ?? -1, 2.0 * i, 2.0 * i + 0.1);
        // The first is on its second trip: about one second past the start.
        Assert.InRange(monitor.previews[0].Transform.Position.X, -1f, -0.8f);
    }

    [Fact]
    public void A_picture_that_cannot_load_stops_the_monitor_where_it_is()
    {
        var n = 0;
        // The first three calls deliver a picture and the fourth a failed task. The three already
        // made stay, but none may start gliding, so they are all still at x = -1 after 300 more
        // frames.
        var monitor = Monitor(() => n++ < 3 ? Task.FromResult<Sprite?>(Picture(n)) : Task.FromException<Sprite?>(new InvalidOperationException("no skin table")));
        _driver.Step();
        for (var i = 0; i < 300; i++) _driver.Step();
        Assert.Equal(3, monitor.previews.Count);
        Assert.All(monitor.previews, p => Assert.Equal(-1f, p.Transform.Position.X));
    }

    [Fact]
    public void The_seller_waves_every_idle_duration()
    {
        var go = _world.CreateObject("Seller");
        var animator = go.AddComponent<Animator>();
        var controller = new AnimatorController("seller").AddParameter(Seller.HiTrigger, AnimatorParameterType.Trigger);
        // The only state has no transition, so nothing in the controller uses up the trigger and
        // it stays set until the test resets it.
        controller.AddState("Idle");
        controller.DefaultState = "Idle";
        animator.RuntimeAnimatorController = controller;
        go.AddComponent<Seller>().idleDuration = 3;

        var waves = new List<double>();
        var begin = Now;
        while (Now - begin < 10)
        {
            _driver.Step();
            if (!animator.GetBool(Seller.HiTrigger)) continue;
            waves.Add(Now - begin);
            // Without the reset the same wave would be counted again on the next frame.
            animator.ResetTrigger(Seller.HiTrigger);
        }
        // Waves are due at 3, 6 and 9 seconds, and a fourth at 12 would fall after the loop. On
        // scaled time the first would come only at 6.
        Assert.Equal(3, waves.Count);
        for (var i = 0; i < 3; i++) Assert.InRange(waves[i], 3.0 * (i + 1), 3.0 * (i + 1) + 0.1);
    }
}
