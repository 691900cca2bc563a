/*
 * Checks two components: TweenSequence, which places tweens, pauses and callbacks on one timeline,
 * and ColliderClicker, which turns a mouse press and release on a collider into a callback. The
 * sequence tests build a Rig with three linear tweens and compare positions at chosen times. The
 * clicker tests inject SDL mouse events, which the pump hands to the input state when the frame
 * loop steps. In both, time and input move forward through the fixture's steps.
 */
using System.Numerics;
using Game.UI;
using Game.UI.Components;
using Platform.Core.Tween;
using Platform.Engine.Input;
using Platform.Engine.Physics;
using Platform.Engine.Scene;
using Platform.Engine.Tweens;
using Platform.Engine.World;
using Platform.UI.Canvas;
using Platform.UI.Graphics;

namespace Game.Tests.UI.Components;

public sealed class TweenSequenceTests
{
    /// <summary>
    /// Holds three moving objects and a sequence over them. Calls lists the step callback and the
    /// completion in the order in which they fire.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly UiFixture F = new();
        public readonly List<string> Calls = [];
        public readonly GameObject A, B, C;
        public readonly TweenSequence Sequence;

        /// <summary>
        /// The tweens have to exist before the items, which look them up with GetComponent.
        /// </summary>
        public Rig(float initialDelay = 0, bool autoPlay = true)
        {
            A = Moving("a", "localPosition", [1, 0, 0], 1f);
            B = Moving("b", "localPosition", [0, 1, 0], 0.5f);
            C = Moving("c", "localScale", [2, 2, 2], 0.2f);
            var holder = F.World.CreateObject("sequence");
            Sequence = holder.AddComponent<TweenSequence>();
            Sequence.autoPlay = autoPlay;
            Sequence.initialDelay = initialDelay;
            var callback = new TweenSequence.SequenceItem { action = SequenceStep.AppendCallback };
            callback.callback.AddListener(() => Calls.Add("callback"));
            // Append puts A at 0 to 1 s, and Join starts B with it, to 0.5 s. Insert places C at
            // 0.3 to 0.5 s without moving the end. The Append without an animation adds nothing,
            // the interval runs from 1.0 to 1.5 s, and the callback follows at 1.5 s.
            Sequence.items =
            [
                new() { action = SequenceStep.Append, animation = A.GetComponent<TweenAnimation>() },
                new() { action = SequenceStep.Join, animation = B.GetComponent<TweenAnimation>() },
                new() { action = SequenceStep.Insert, animation = C.GetComponent<TweenAnimation>(), interval = 0.3f },
                new() { action = SequenceStep.Append },
                new() { action = SequenceStep.AppendInterval, interval = 0.5f },
                callback,
            ];
            Sequence.onComplete.AddListener(() => Calls.Add("complete"));
        }

        GameObject Moving(string name, string property, float[] to, float duration)
        {
            var go = F.World.CreateObject(name);
            var animation = go.AddComponent<TweenAnimation>();
            // Linear easing makes a value proportional to the time passed, so the expected numbers
            // can be worked out directly.
            animation.description = new TweenDescription { Property = property, To = to, Duration = duration, Ease = Ease.Linear };
            return go;
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Items_take_their_places_on_the_timeline()
    {
        using var r = new Rig();
        // At 0.4 s A has done 0.4 of its second and B 0.4 of 0.5, which is 0.8. C is halfway
        // through its 0.2 s, so its scale is 1.5.
        r.F.Seconds(0.4);
        Assert.InRange(r.A.Transform.LocalPosition.X, 0.35f, 0.45f);   // appended at 0
        Assert.InRange(r.B.Transform.LocalPosition.Y, 0.75f, 0.85f);   // joined at 0
        Assert.InRange(r.C.Transform.LocalScale.X, 1.45f, 1.55f);      // inserted at 0.3
        // This makes 1.1 s, inside the pause: the tweens are done but neither callback has fired.
        r.F.Seconds(0.7);
        Assert.Equal(1f, r.B.Transform.LocalPosition.Y, 3);
        Assert.Equal(2f, r.C.Transform.LocalScale.X, 3);
        Assert.Empty(r.Calls);                                          // the pause runs from 1.0 to 1.5
        r.F.Seconds(0.45);
        Assert.Equal(1f, r.A.Transform.LocalPosition.X, 3);
        // The total is now 1.7 s, well past the end at 1.5 s, and the step callback comes before
        // the completion.
        r.F.Seconds(0.15);
        Assert.Equal(["callback", "complete"], r.Calls);
    }

    /// <summary>
    /// Without autoPlay nothing is built until Play. While the sequence lives, another Play keeps
    /// the same handle; after Kill the old handle is inactive and Play makes a different one.
    /// </summary>
    [Fact]
    public void Play_keeps_a_live_sequence_and_kill_makes_the_next_play_build_anew()
    {
        using var r = new Rig(autoPlay: false);
        r.F.Step();
        Assert.False(r.Sequence.IsBuilt);
        r.Sequence.Play();
        var first = r.Sequence.sequence;
        r.F.Seconds(0.2);
        r.Sequence.Play();
        Assert.Equal(first, r.Sequence.sequence);

        r.Sequence.Kill();
        Assert.False(r.Sequence.IsBuilt);
        Assert.False(first.IsActive);
        r.Sequence.Play();
        Assert.True(r.Sequence.IsBuilt);
        Assert.NotEqual(first, r.Sequence.sequence);
    }

    [Fact]
    public void Restart_waits_the_initial_delay_again_and_complete_raises_no_callbacks()
    {
        using var r = new Rig(initialDelay: 0.5f);
        // Half of this second is the initial delay, so A has moved for 0.5 s and stands at 0.5.
        r.F.Seconds(1.0);
        Assert.InRange(r.A.Transform.LocalPosition.X, 0.45f, 0.55f);
        r.Sequence.Restart();
        // Restart puts A back at 0 and counts the delay afresh. At 0.3 s A has not moved, and at
        // 0.8 s it has moved for 0.3 s.
        r.F.Seconds(0.3);
        Assert.Equal(0f, r.A.Transform.LocalPosition.X, 3);
        r.F.Seconds(0.5);
        Assert.InRange(r.A.Transform.LocalPosition.X, 0.25f, 0.35f);

        // Complete jumps to the final values at once, but raises neither the step callback nor
        // onComplete.
        r.Sequence.Complete();
        Assert.Equal(1f, r.A.Transform.LocalPosition.X, 3);
        Assert.Empty(r.Calls);
    }
}

/// <summary>
/// A world of 1000 × 500 pixels seen by a camera of orthographic size 5 at the origin (50 pixels a unit), presses
/// injected through SDL's event queue; an interface panel covers the left half of the screen.
/// </summary>
[Collection("game-ui-sdl")]
public sealed class ColliderClickerTests : IDisposable
{
    readonly UiFixture _f = new(1000, 500);
    readonly SdlEventPump _pump;
    readonly List<string> _clicked = [];

    public ColliderClickerTests()
    {
        _pump = new SdlEventPump(new InputState { ScreenSize = new Vector2(1000, 500) });
        // Injected events wait in SDL's queue until the pump, attached to this loop, reads them
        // during a frame.
        _pump.AttachTo(_f.Driver.Loop);
        // The render world gets the same size as the input state, so a pixel of the mouse and a
        // pixel of the camera mean the same place.
        RenderWorld.Of(_f.World).ScreenSize = (1000, 500);
        var cam = _f.World.CreateObject("cam");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>().OrthographicSize = 5;
        var cover = UIViews.NewObject(_f.World, "cover", _f.Pages.Transform, new Vector2(500, 500));
        var rect = cover.GetComponent<RectTransform>()!;
        // Anchors from 0 to 0.5 with no extra size stretch the panel over pixels 0 to 500,
        // whatever size it was created with.
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(0.5f, 1);
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        cover.AddComponent<Image>().Color = UIViews.Blue;
        // The canvases are laid out now, so the panel already covers its half when the first tap
        // arrives.
        _f.UI.UpdateCanvases();
    }

    public void Dispose()
    {
        // The pump hangs on the fixture's loop and is therefore disposed first.
        _pump.Dispose();
        _f.Dispose();
    }

    ColliderClicker Clicker(string name, float x)
    {
        var go = _f.World.CreateObject(name);
        go.Transform.Position = new Vector3(x, 0, 0);
        // The box reaches one unit to each side of x, so the object at 5 is hit from 4 to 6.
        go.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        go.AddComponent<Rigidbody2D>();
        var clicker = go.AddComponent<ColliderClicker>();
        clicker.input = _pump.Input;
        clicker.callback.AddListener(() => _clicked.Add(name));
        return clicker;
    }

    /// <summary>
    /// Presses at one world position in one frame and releases in the next, at the same place
    /// unless releaseX is given. World x = 5 becomes pixel 500 + 5 * 50 = 750, and y stays in the
    /// middle of the screen.
    /// </summary>
    void Tap(float worldX, float? releaseX = null)
    {
        static Vector2 Screen(float x) => new(500 + x * 50, 250);
        var d = Screen(worldX);
        _pump.InjectMouseMove(d.X, d.Y);
        _pump.InjectMouseButton(MouseButton.Left, true, d.X, d.Y);
        _f.Step();
        var u = Screen(releaseX ?? worldX);
        _pump.InjectMouseMove(u.X, u.Y);
        _pump.InjectMouseButton(MouseButton.Left, false, u.X, u.Y);
        _f.Step();
    }

    [Fact]
    public void A_tap_on_the_object_clicks_unless_it_ends_elsewhere_or_lands_on_the_interface()
    {
        var right = Clicker("right", 5);
        Clicker("left", -5);
        _f.Step();
        var body = right.GameObject.GetComponent<Rigidbody2D>()!;
        Assert.Equal(BodyType2D.Kinematic, body.BodyType);
        Assert.True(body.Simulated);

        Tap(5);
        Assert.Equal(["right"], _clicked);
        // Press and release both have to hit the object: leaving it before the release gives no
        // click, and neither does arriving on it with the button already down.
        Tap(5, releaseX: 0);
        Tap(0, releaseX: 5);
        // The left object lies at pixel 250, where the panel takes the tap.
        Tap(-5); // under the panel
        Assert.Equal(["right"], _clicked);
    }
}
