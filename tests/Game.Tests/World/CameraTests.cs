/*
 * Steps a simulated world frame by frame to check how the camera follows a player, plays its shake
 * and freeze effects, and zooms by pinch. In CameraTests the camera is a child of a rig: following
 * moves the rig, while Effects builds a manager over a shake and a freeze for the tests that need
 * them. ZoomTests sends touches through an SDL event pump attached to the loop and ticks the zoom
 * by hand after the step. Timings are sums of the stepped seconds, so changing one step shifts the
 * checks after it.
 */
using System.Numerics;
using Game.Core;
using Game.Tests.Loading;
using Game.Tests.UI;
using Game.UI;
using Game.World;
using Platform.Core.Signals;
using Platform.Engine.Input;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Platform.UI.Graphics;

namespace Game.Tests.World;

/// <summary>The follow, the effects and their cooldowns. The shake's offset is process-wide, so these run one at a time.</summary>
[Collection(CameraCollection.Name)]
public sealed class CameraTests : IDisposable
{
    private readonly UiFixture _f = new();
    private readonly Transform _rig;
    private readonly Camera _camera;

    public CameraTests()
    {
        _f.Container.BindInstance(_f.Tweens);
        _rig = _f.World.CreateObject("Camera Rig").Transform;
        var go = _f.World.CreateObject("Main Camera", _rig);
        go.Tag = Camera.MainCameraTag;
        go.Transform.LocalPosition = new Vector3(0, 0, -10);
        _camera = go.AddComponent<Camera>();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Limits the rig to x from -5 to 5 and y from -3 to 3. A target outside is followed only to
    /// the nearest edge.
    /// </summary>
    private CameraFollow Follow()
    {
        var follow = _camera.GameObject.AddComponent<CameraFollow>();
        follow.minPosition = new Vector2(-5, -3);
        follow.maxPosition = new Vector2(5, 3);
        return follow;
    }

    /// <summary>
    /// The log capture is shared and may already hold manager lines, so tests compare this count
    /// before and after an action instead of expecting zero.
    /// </summary>
    private static int ManagerLines() => LogCapture.Shared.Lines.Count(l => l.StartsWith("[CameraEffectManager]", StringComparison.Ordinal));

    private static bool Logged(string line) => LogCapture.Shared.Lines.Contains(line);

    [Fact]
    public void Beyond_the_bound_the_camera_closes_nine_tenths_of_the_gap_each_frame_and_never_passes_it()
    {
        var follow = Follow();
        _f.Step();
        _f.Step(); // nothing to follow yet: the camera stays
        Assert.Equal(Vector3.Zero, _rig.Position);
        var player = _f.World.CreateObject("player").Transform;
        // Outside the limits on both axes: x 40 is held at 5 and y -9 at -3. The z of 3 must not
        // reach the rig.
        player.Position = new Vector3(40, -9, 3);
        follow.SetPlayerToTarget(player);
        var gaps = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            _f.Step();
            Assert.InRange(_rig.Position.X, 0, 5);
            Assert.InRange(_rig.Position.Y, -3, 0);
            Assert.Equal(0, _rig.Position.Z);
            gaps.Add(5 - _rig.Position.X);
        }
        Assert.Equal(0.5f, gaps[0], 3);
        // With the limit at 5 the gaps run 0.5, 0.05, 0.005 and so on, a tenth of the previous one
        // per frame.
        for (var i = 1; i < gaps.Count; i++) Assert.Equal(gaps[i - 1] * 0.1f, gaps[i], 4);
        Assert.Equal(-10, _camera.Transform.LocalPosition.Z); // the rig moves; the camera's own place is the effects'

        var other = _f.World.CreateObject("respawned").Transform;
        other.Position = new Vector3(-1, 1, 0);
        follow.SetPlayerToTarget(other);
        _f.Step(10);
        // This target lies inside the limits, and the comparison has no tolerance: ten frames must
        // bring the rig exactly onto it.
        Assert.Equal(new Vector2(-1, 1), new Vector2(_rig.Position.X, _rig.Position.Y));
    }

    [Fact]
    public void A_spawn_signal_retargets_the_camera()
    {
        var bus = new SignalBus();
        bus.DeclareSignal<GameEvents.PlayerSpawned>();
        var follow = _camera.GameObject.AddComponent<CameraFollow>();
        // The bus is handed over before the first step and the signals are fired after it, so the
        // component can subscribe in between.
        follow.signalBus = bus;
        _f.Step();
        var first = _f.World.CreateObject("first");
        first.AddComponent<Platform.Net.Objects.NetworkObject>();
        var player = first.AddComponent<Game.Player.PlayerBase>();
        bus.Fire(new GameEvents.PlayerSpawned(player));
        Assert.Same(first.Transform, follow.player);
        var second = _f.World.CreateObject("second");
        second.AddComponent<Platform.Net.Objects.NetworkObject>();
        // The first player still exists, so this shows that the latest spawn wins, not that a lost
        // target is replaced.
        bus.Fire(new GameEvents.PlayerSpawned(second.AddComponent<Game.Player.PlayerBase>()));
        Assert.Same(second.Transform, follow.player);
    }

    /// <summary>
    /// Builds a manager that knows only the freeze and the shake. Flash is left unregistered, which
    /// the log checks depend on.
    /// </summary>
    private (CameraEffectManager Manager, CameraShakeEffect Shake, CameraFreezeEffect Freeze, Image Overlay) Effects()
    {
        var overlayGo = UIViews.NewObject(_f.World, "freeze", _f.Pages.Transform, new Vector2(100, 100));
        var overlay = overlayGo.AddComponent<Image>();
        var host = _f.World.CreateObject("effects");
        // Kept inactive while it is wired up, so the freeze effect has its overlay by the time
        // activation wakes it.
        host.SetActive(false);
        var freeze = host.AddComponent<CameraFreezeEffect>();
        freeze.freezeOverlay = overlay;
        var shake = host.AddComponent<CameraShakeEffect>();
        host.SetActive(true);
        _f.Step();
        return (new CameraEffectManager([freeze, shake], _f.Driver.Loop), shake, freeze, overlay);
    }

    [Fact]
    public void A_shake_has_its_cooldown_and_an_unregistered_flash_is_named_in_the_log()
    {
        var follow = Follow();
        var player = _f.World.CreateObject("player").Transform;
        follow.SetPlayerToTarget(player);
        var (manager, shake, _, _) = Effects();
        _f.Step(5);

        manager.PlayEffect(CameraEffectType.Shake);
        Assert.True(shake.IsActive);
        var offsets = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            _f.Step();
            offsets.Add(CameraShakeEffect.GlobalShakeOffset.Length());
        }
        // One clear displacement among the twenty frames is enough, since a shake may pass close
        // to zero on any single frame.
        Assert.Contains(offsets, o => o > 0.01f);
        _f.Seconds(0.5);
        Assert.False(shake.IsActive);
        Assert.Equal(Vector3.Zero, CameraShakeEffect.GlobalShakeOffset);
        Assert.Equal(Vector2.Zero, new Vector2(_rig.Position.X, _rig.Position.Y), new ToleranceComparer(0.001f));

        // The second play comes about 9.5 seconds plus twenty frames after the first and is
        // refused. Another 10.5 seconds on, past 20 in total, it is accepted, so the cooldown lies
        // between those two figures.
        _f.Seconds(9);
        manager.PlayEffect(CameraEffectType.Shake);
        Assert.False(shake.IsActive);
        Assert.True(Logged("[CameraEffectManager] Effect Shake is on cooldown."));
        _f.Seconds(10.5);
        manager.PlayEffect(CameraEffectType.Shake);
        Assert.True(shake.IsActive);

        manager.PlayEffect(CameraEffectType.Flash);
        Assert.True(Logged("[CameraEffectManager] Effect Flash not found in registered effects."));
    }

    [Fact]
    public void Switched_off_nothing_plays_or_logs_and_a_running_shake_stops_at_once()
    {
        var (manager, shake, freeze, _) = Effects();
        manager.PlayEffect(CameraEffectType.Shake);
        _f.Step(3);
        Assert.True(shake.IsActive);
        // No step follows before the checks, so the switch itself has to end the shake and clear
        // the static offset.
        manager.SetGlobalSwitch(false);
        Assert.False(shake.IsActive);
        Assert.Equal(Vector3.Zero, CameraShakeEffect.GlobalShakeOffset);

        var lines = ManagerLines();
        manager.PlayEffect(CameraEffectType.Freeze);
        // An unregistered effect normally logs a line. The unchanged count shows that the switch
        // is consulted before the lookup.
        manager.PlayEffect(CameraEffectType.Flash);
        Assert.Equal(lines, ManagerLines());
        Assert.False(freeze.IsActive);
        // Further frames would reveal a shake routine that was still running and writing the
        // offset.
        _f.Step(5);
        Assert.Equal(Vector3.Zero, CameraShakeEffect.GlobalShakeOffset);
    }

    [Fact]
    public void A_freeze_fades_in_holds_and_fades_out_over_three_seconds()
    {
        var (manager, _, freeze, overlay) = Effects();
        // As a scene leaves it: the effect hides its overlay when it is built.
        overlay.Color = overlay.Color.WithAlpha(0);
        overlay.GameObject.SetActive(false);
        manager.PlayEffect(CameraEffectType.Freeze);
        Assert.True(overlay.GameObject.ActiveSelf);
        _f.Seconds(0.25);
        Assert.InRange(overlay.Color.A, 0.3f, 0.9f);
        // 0.55 s in: the fade-in is over and the overlay is opaque.
        _f.Seconds(0.3);
        Assert.Equal(1, overlay.Color.A, 3);
        _f.Seconds(1.85); // 2.4 s in: still held
        Assert.True(freeze.IsActive);
        Assert.Equal(1, overlay.Color.A, 3);
        _f.Seconds(0.35); // 2.75 s: fading out
        Assert.True(freeze.IsActive);
        Assert.InRange(overlay.Color.A, 0.05f, 0.9f);
        // 0.25 + 0.3 + 1.85 + 0.35 + 0.35 = 3.1 s, just past the effect's three seconds.
        _f.Seconds(0.35);
        Assert.False(freeze.IsActive);
        Assert.False(overlay.GameObject.ActiveSelf);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash; a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}

/// <summary>
/// A shared collection name only puts its own classes in sequence. Disabling parallelization also
/// keeps other collections from running alongside.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CameraCollection
{
    public const string Name = "camera-shake";
}

/// <summary>Pinches through injected touches on the SDL queue.</summary>
[Collection("game-ui-sdl")]
public sealed class ZoomTests : IDisposable
{
    private readonly UiFixture _f = new(1000, 500);
    private readonly SdlEventPump _pump;
    private readonly Camera _camera;
    private readonly Zoom.Manager _zoom;

    public ZoomTests()
    {
        // The same size as the fixture's screen, so fractions turn into pixels simply: 0.2 of the
        // width is 200 pixels.
        _pump = new SdlEventPump(new InputState { ScreenSize = new Vector2(1000, 500) });
        _pump.AttachTo(_f.Driver.Loop);
        _camera = _f.World.CreateObject("cam").AddComponent<Camera>();
        _camera.OrthographicSize = 4;
        _zoom = new Zoom.Manager(new Zoom.Manager.Data { camera = _camera, speed = 60, minZoom = 2, maxZoom = 6 }, _pump.Input, _f.Driver.Loop);
    }

    /// <summary>
    /// The pump is attached to the fixture's loop, so it goes first.
    /// </summary>
    public void Dispose()
    {
        _pump.Dispose();
        _f.Dispose();
    }

    // Finger positions are fractions of the screen.
    private void Frame(Action? inject = null)
    {
        // The order matters: touches are queued, the step lets the pump read them, and only then
        // does the zoom look at the fingers. Ticking earlier would show it the previous frame's
        // positions.
        inject?.Invoke();
        _f.Step();
        _zoom.Tick();
    }

    [Fact]
    public void Fingers_apart_zoom_in_and_together_zoom_out_within_the_range_at_any_speed()
    {
        Frame(() => { _pump.InjectFingerDown(1, 0.4f, 0.5f); _pump.InjectFingerDown(2, 0.6f, 0.5f); });
        Assert.True(_zoom.IsPinching);
        Assert.Equal(4, _camera.OrthographicSize, 3); // the first frame only measures
        Frame(() => _pump.InjectFingerMove(2, 0.7f, 0.5f)); // 200 → 300 pixels apart
        // 100 pixels of widening, divided by 100, times the speed of 60 and the frame time. At
        // 1/60 s that would be one unit, from 4 to 3.
        var expected = 4 - 100f / 100 * 60 * _f.Driver.Loop.Clock.DeltaTime;
        Assert.Equal(expected, _camera.OrthographicSize, 3);
        // Finger 1 stays at 400 pixels while finger 2 jumps between 410 and 1000, so the gap
        // swings between 10 and 600.
        for (var i = 0; i < 20; i++) Frame(() => _pump.InjectFingerMove(2, i % 2 == 0 ? 0.41f : 1f, 0.5f));
        Assert.InRange(_camera.OrthographicSize, 2, 6);
        Frame(() => _pump.InjectFingerMove(2, 0.41f, 0.5f)); // from 600 to 10 pixels at once
        // Closing 590 pixels at 1/60 s would add 5.9 to a size of at least 2, so the result must
        // stop at maxZoom.
        Assert.Equal(6, _camera.OrthographicSize, 3);
    }

    [Fact]
    public void Three_fingers_do_not_zoom_and_a_finger_put_back_starts_from_the_new_distance()
    {
        Frame(() => { _pump.InjectFingerDown(1, 0.4f, 0.5f); _pump.InjectFingerDown(2, 0.6f, 0.5f); _pump.InjectFingerDown(3, 0.5f, 0.2f); });
        // Fingers 1 and 2 spread from 200 to 500 pixels, which would zoom in if the third finger
        // were not down.
        Frame(() => _pump.InjectFingerMove(2, 0.9f, 0.5f));
        Assert.False(_zoom.IsPinching);
        Assert.Equal(4, _camera.OrthographicSize, 3);

        Frame(() => _pump.InjectFingerUp(3, 0.5f, 0.2f));
        Frame();
        Assert.True(_zoom.IsPinching);
        Frame(() => _pump.InjectFingerUp(2, 0.9f, 0.5f));
        Frame();
        Assert.False(_zoom.IsPinching);
        // Back down far away: the pinch starts from there, no jump.
        Frame(() => _pump.InjectFingerDown(2, 0.95f, 0.5f));
        Frame();
        // The new gap is 550 pixels against 500 before the lift. Had the old distance been kept,
        // the extra 50 would have zoomed in.
        Assert.Equal(4, _camera.OrthographicSize, 3);
    }
}
