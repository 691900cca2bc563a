/*
 * Checks visual effects and small displays: the camera impact with its flash and shake, entrance
 * tweens, looping animations, the step slider, a tab button and the user count. The tests step the
 * fixture's clock and compare positions, colours or texts with values worked out from the
 * settings. The camera tests share a rig whose child camera rests at (0, 0, -10), so a shake can
 * be told from a movement of the rig. Components that look up settings in a creation or start hook
 * are filled before that hook runs.
 */
using System.Numerics;
using Game.Core;
using Game.UI;
using Game.UI.Effects;
using Game.Net.Legacy;
using Game.World;
using Platform.Core.Collections;
using Platform.Core.Signals;
using Platform.Core.Tween;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using R3;
using Color = Platform.Engine.Mathematics.Color;
using EngineButton = Platform.UI.Widgets.Button;

namespace Game.Tests.UI.Effects;

/// <summary>
/// Steps are counted at 64 frames a second, so loops of 64 steps stand for one second.
/// </summary>
public sealed class EffectTests
{
    /// <summary>A main camera under a rig, the way the client builds it, and the fixture's tweens for transforms.</summary>
    static (Transform Rig, Camera Camera) CameraRig(UiFixture f)
    {
        // The tweens are bound before any effect is created, so an effect can find them in the
        // container.
        f.Container.BindInstance(f.Tweens);
        var rig = f.World.CreateObject("Camera Rig");
        var go = f.World.CreateObject("Main Camera", rig.Transform);
        go.Tag = Camera.MainCameraTag;
        // This local position is the one the shake tests expect to see restored exactly.
        go.Transform.LocalPosition = new Vector3(0, 0, -10);
        return (rig.Transform, go.AddComponent<Camera>());
    }

    static CameraImpactEffect Impact(UiFixture f, Image? flash = null)
    {
        var effect = f.World.CreateObject("impact").AddComponent<CameraImpactEffect>();
        effect.flashImage = flash;
        // One frame lets the start hook run, after the flash image has been assigned.
        f.Step();
        return effect;
    }

    [Fact]
    public void The_flash_peaks_at_a_quarter_and_the_camera_comes_back_exactly_after_the_shake()
    {
        using var f = new UiFixture();
        var (_, camera) = CameraRig(f);
        var flash = f.World.CreateObject("flash", f.Pages.Transform).AddComponent<Image>();
        flash.Color = new Color(1, 1, 1, 0);
        var effect = Impact(f, flash);
        effect.PlayImpactEffect();
        var moved = false;
        // The flash lasts 0.3 s and peaks after a quarter of it: 0.075 s is 4.8 frames, rounded to
        // 5.
        var frames = (int)Math.Round(0.3 * 0.25 * 64);
        for (int i = 0; i < frames; i++)
        {
            f.Step();
            // The flag remembers any frame off the rest position, since a single look could catch
            // the camera passing through it.
            moved |= camera.Transform.LocalPosition != new Vector3(0, 0, -10);
        }
        Assert.Equal(0.7f, flash.Color.A, 1);
        f.Seconds(0.3 - 0.075);
        Assert.Equal(0f, flash.Color.A, 3);
        // Together with the steps before, this makes about 0.7 s, by which time the shake has
        // ended as well.
        f.Seconds(0.4);
        Assert.True(moved);
        Assert.Equal(new Vector3(0, 0, -10), camera.Transform.LocalPosition);
    }

    [Fact]
    public void Without_the_shake_tween_the_lively_shake_stays_within_its_magnitude()
    {
        using var f = new UiFixture();
        var (_, camera) = CameraRig(f);
        var effect = Impact(f);
        // With no strength and its tween killed, the tweened shake is out of the way, and what
        // still moves the camera is the other one.
        effect.shakeStrength = 0;
        effect.shakeTween.Kill();
        effect.PlayImpactEffect();
        var max = 0f;
        for (int i = 0; i < 0.6 * 64; i++)
        {
            f.Step();
            var p = camera.Transform.LocalPosition;
            max = MathF.Max(max, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
            // The shake stays in the plane: depth never changes.
            Assert.Equal(-10f, p.Z);
        }
        // The lower bound shows that the camera did move, the upper one that it stayed within 0.05
        // units on both axes.
        Assert.InRange(max, 0.001f, 0.05f);
        f.Step(2);
        Assert.Equal(new Vector3(0, 0, -10), camera.Transform.LocalPosition);
    }

    [Fact]
    public void With_the_follow_on_a_walking_avatar_the_shake_shows_and_the_camera_ends_on_the_avatar()
    {
        using var f = new UiFixture();
        var (rig, camera) = CameraRig(f);
        var follow = camera.GameObject.AddComponent<CameraFollow>();
        var avatar = f.World.CreateObject("avatar");
        follow.SetPlayerToTarget(avatar.Transform);
        var effect = Impact(f);
        effect.PlayImpactEffect();
        var offsets = new List<float>();
        for (int i = 0; i < 64; i++)
        {
            // The avatar walks 0.05 units a frame, 3.2 units over the 64 frames, while the shake
            // is running.
            avatar.Transform.Position += new Vector3(0.05f, 0, 0);
            f.Step();
            offsets.Add((camera.Transform.Position - rig.Position).Length());
        }
        // The follow gets two seconds to catch up with the avatar, which now stands still.
        f.Seconds(2);
        Assert.Contains(offsets.Take(30), d => d > 0.01f);
        Assert.Equal(avatar.Transform.Position.X, camera.Transform.Position.X, 2);
        // The camera is over the avatar while its local position is back at rest, so it is the rig
        // that followed.
        Assert.Equal(new Vector3(0, 0, -10), camera.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(UI_AutoTween.Mode.Position)]
    [InlineData(UI_AutoTween.Mode.Rotation)]
    [InlineData(UI_AutoTween.Mode.Scale)]
    public void The_entrance_tween_starts_at_its_first_value_and_ends_at_its_target(UI_AutoTween.Mode mode)
    {
        using var f = new UiFixture();
        var go = f.World.CreateObject("entrance", f.Pages.Transform);
        // Activation runs the hook that reads mode, values and delay, so they are set while the
        // object is inactive.
        go.SetActive(false);
        var rect = go.AddComponent<RectTransform>();
        var tween = go.AddComponent<UI_AutoTween>();
        tween.mode = mode;
        tween.initialValue = new Vector3(10, 20, 30);
        tween.targetValue = new Vector3(40, 50, 60);
        tween.ease = Ease.Linear;
        tween.delay = 0.25f;
        go.SetActive(true);
        // A position has two coordinates on the canvas, so its third is given as 0; the expected
        // values below drop theirs in the same way.
        Vector3 Now() => mode switch
        {
            UI_AutoTween.Mode.Position => new Vector3(rect.AnchoredPosition, 0),
            UI_AutoTween.Mode.Rotation => go.Transform.LocalEulerAngles,
            _ => go.Transform.LocalScale,
        };
        var first = mode == UI_AutoTween.Mode.Position ? new Vector3(10, 20, 0) : new Vector3(10, 20, 30);
        var last = mode == UI_AutoTween.Mode.Position ? new Vector3(40, 50, 0) : new Vector3(40, 50, 60);
        Assert.True(Vector3.Distance(first, Now()) < 0.01f);
        // At 0.2 s the delay of 0.25 s is still running, yet the first value is already in place.
        // At 1.3 s the tween has ended.
        f.Seconds(0.2);
        Assert.True(Vector3.Distance(first, Now()) < 0.01f);
        f.Seconds(1.1);
        Assert.True(Vector3.Distance(last, Now()) < 0.01f, $"{Now()}");

        // The engine reports a hook's failure on the world's log.
        var capture = new Platform.Core.Logging.CaptureLogSink();
        using var world = new EngineWorld(f.Driver.Loop, new EngineWorldOptions { Log = new Platform.Core.Logging.EngineLog(capture) });
        var bad = world.CreateObject("bad");
        bad.SetActive(false);
        // The number 5 is no defined mode. The hook throws, and the world logs the exception
        // instead of passing it to SetActive, so the test looks for it in the captured records.
        bad.AddComponent<UI_AutoTween>().mode = (UI_AutoTween.Mode)5;
        bad.SetActive(true);
        Assert.Contains(capture.Records, r => r.Exception is ArgumentOutOfRangeException);
    }

    [Fact]
    public void The_scaler_pulses_once_a_second_the_bob_and_the_spin_follow_their_formulas()
    {
        using var f = new UiFixture();
        var go = f.World.CreateObject("anim", f.Pages.Transform);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchoredPosition = new Vector2(100, 0);
        go.AddComponent<UI_Scaler>();
        var bob = go.AddComponent<UI_OffsetPosition>();
        bob.offset = new Vector2(0, 10);
        bob.frequency = 0.5f;
        bob.phase = 0.25f;
        go.AddComponent<UI_Rotate>().rotateSpeed = 90;
        var scales = new List<float>();
        // One second covers a full pulse: the scale is 1 at the start, falls to 0.5 at half a
        // second and rises again.
        for (int i = 0; i < 64; i++)
        {
            f.Step();
            scales.Add(go.Transform.LocalScale.X);
        }
        var t = f.Driver.Clock.Time;
        Assert.InRange(scales.Min(), 0.5f, 0.501f);
        Assert.InRange(scales.Max(), 0.999f, 1f);
        // The cosine is brought from -1..1 to 0..1 and then to 0.5..1. At 0.5 s it is -1, which
        // gives 0.5 + 0.5 * 0 = 0.5.
        Assert.Equal(0.5f + 0.5f * (0.5f * MathF.Cos(2 * MathF.PI * (float)t) + 0.5f), go.Transform.LocalScale.X, 4);
        Assert.Equal(100f, rect.AnchoredPosition.X, 3);
        // The bob is added to the starting position, so X keeps its 100. After one second the
        // angle is 2π * 0.75, and Y is at -10.
        Assert.Equal(10 * MathF.Sin(2 * MathF.PI * (0.5f * (float)t + 0.25f)), rect.AnchoredPosition.Y, 3);
        Assert.Equal(90f, go.Transform.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void The_step_slider_numbers_its_markers_and_moves_to_each_reported_step()
    {
        using var f = new UiFixture();
        StepSliderInstaller.Bind(f.Container);
        // Step 10 is reported done before the view exists, so the view has to take in present
        // entries as well as later changes.
        var steps = new ObservableDictionary<int, bool> { [10] = true };
        var view = f.Resolve<StepSliderView.Factory>().Create(new StepSliderView.Data([10, 20, 30], steps.AsReadOnly(),
            Color.White, Color.White, Color.White, Color.White, new Color(0, 1, 0, 1), new Color(1, 0, 0, 1)));
        view.Transform.SetParent(f.Pages.Transform, false);
        f.Step(2);
        // Markers show their place in the list, not their id, and the slider's maximum is the
        // number of steps.
        Assert.Equal(["1", "2", "3"], new[] { 10, 20, 30 }.Select(id => view.steps[id].label!.Text));
        Assert.Equal(3f, view.slider!.MaxValue);
        // The slider moves over time, so its value is read after a wait.
        f.Seconds(0.6);
        Assert.Equal(1f, view.slider.Value, 3);
        Assert.True(view.steps[10].IsDone);
        // A step without an entry is neither done nor failed.
        Assert.False(view.steps[20].IsDone || view.steps[20].IsFailed);
        f.Seconds(0.3);
        Assert.Equal(new Color(0, 1, 0, 1), view.steps[10].bg!.Color);

        // The view holds a read-only window on this same dictionary, so the write reaches it.
        // False means failed, but the slider still moves on to that step.
        steps[20] = false;
        f.Seconds(0.6);
        Assert.Equal(2f, view.slider.Value, 3);
        Assert.True(view.steps[20].IsFailed);
    }

    [Fact]
    public void The_game_tab_recolours_its_label_raises_its_events_and_does_nothing_on_the_server()
    {
        using var f = new UiFixture();
        var go = f.World.CreateObject("tab", f.Pages.Transform);
        go.AddComponent<RectTransform>();
        go.AddComponent<EngineButton>();
        var tab = go.AddComponent<SegmentButton>();
        tab.IsServer = false;
        tab.text = f.World.CreateObject("label", go.Transform).AddComponent<Label>();
        tab.image = go.AddComponent<Image>();
        var seen = new List<string>();
        tab.onActivate = () => seen.Add("on");
        tab.onDeactivate = () => seen.Add("off");
        tab.activeColor = new Color(1, 0, 0, 1);
        tab.deactiveColor = new Color(0, 0, 1, 1);
        tab.Active(true);
        Assert.Equal((tab.activeColor, tab.activeColor), (tab.text.Color, tab.image.Color));
        tab.Active(false);
        Assert.Equal((tab.deactiveColor, tab.deactiveColor), (tab.text.Color, tab.image.Color));
        Assert.Equal(["on", "off"], seen);

        // The tab was left inactive, so an ignored call shows as the unchanged colour and the
        // count still at 2.
        tab.IsServer = true;
        tab.Active(true);
        Assert.Equal(tab.deactiveColor, tab.text.Color);
        Assert.Equal(2, seen.Count);
    }

    /// <summary>
    /// A user count the test can set. The interface exposes the same property read-only, so a write
    /// to Value reaches the label's subscription.
    /// </summary>
    sealed class Count : IUserCount
    {
        public readonly ReactiveProperty<short> Value = new(3);
        public ReadOnlyReactiveProperty<short> UserCount => Value;
    }

    [Fact]
    public void The_user_count_label_follows_the_count_and_its_parent_hides_with_the_switch()
    {
        using var f = new UiFixture();
        var bus = new SignalBus();
        bus.DeclareSignal<GameEvents.ChangeUserCounterEnabled>();
        var parent = f.World.CreateObject("panel", f.Pages.Transform);
        var go = f.World.CreateObject("count", parent.Transform);
        var counter = go.AddComponent<UserCounter>();
        counter.IsServer = false;
        counter.text = go.AddComponent<Label>();
        counter.signalBus = bus;
        var count = new Count();
        counter.userCount = count;
        f.Step();
        Assert.Equal("3", counter.text.Text);
        // No frame is stepped before the check, so the label has to follow the count directly.
        count.Value.Value = 12;
        Assert.Equal("12", counter.text.Text);
        // The parent is switched off, and the counter with it. Its subscription has to outlive
        // that, or the next signal could not show the panel again.
        bus.Fire(new GameEvents.ChangeUserCounterEnabled(false));
        Assert.False(parent.ActiveSelf);
        bus.Fire(new GameEvents.ChangeUserCounterEnabled(true));
        Assert.True(parent.ActiveSelf);

        var server = f.World.CreateObject("server").AddComponent<UserCounter>();
        server.IsServer = true;
        f.Step(2);
        // The variable still holds a reference; a component that has been destroyed compares equal
        // to null. On the server the counter removes itself within these two frames.
        Assert.True(server == null);
    }
}
