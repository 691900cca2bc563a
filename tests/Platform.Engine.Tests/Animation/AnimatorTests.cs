/*
 * Tests the Animator component on scene objects made by AnimationFixture: posing, events,
 * overrides, controller swaps, disabling, animated properties and per-frame allocation. Time moves
 * in two ways: a test calls Update on the animator with a delta of its choice, or lets _f.Frames
 * run whole frames of 0.125 s, which also run hooks such as AfterAnimation. Model gives the object
 * that carries the animator and the arm at path "body/arm", which rests at X 0.5 and Y 0.25. Clips
 * mostly move that arm's X, so one number tells which state played and how far. The small private
 * behaviours receive clip events, record poses or hold animated values.
 */
using System.Numerics;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Engine.Animation;
using Platform.Engine.Scene;

namespace Platform.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test has its own fixture,
    /// and Dispose releases it afterwards.
    /// </summary>
    private readonly AnimationFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// One state and no transitions, so whatever the animator shows comes from the clip and the
    /// elapsed time alone.
    /// </summary>
    private static AnimatorController Single(AnimationClip clip)
    {
        var c = new AnimatorController("single");
        c.AddState("Only", clip);
        return c;
    }

    /// <summary>Idle and a "CustomAnim" placeholder entered while the bool "Custom" is true.</summary>
    private static AnimatorController SkinController(out AnimationClip placeholder)
    {
        // Both clips hold X constant, 1 here and 0 for Idle, so the arm's X shows which state is
        // playing. The transitions set no Duration, and the tests below expect the switch and the
        // new pose within one frame.
        placeholder = AnimationFixture.ArmXConstant("CustomAnim", 1);
        var c = new AnimatorController("skin").AddParameter("Custom", AnimatorParameterType.Bool).AddParameter("Speed", AnimatorParameterType.Float);
        c.AddState("Idle", AnimationFixture.ArmXConstant("Idle", 0))
            .Transitions.Add(new AnimatorTransition("Custom", new AnimatorCondition("Custom", AnimatorConditionMode.If)));
        c.AddState("Custom", placeholder)
            .Transitions.Add(new AnimatorTransition("Idle", new AnimatorCondition("Custom", AnimatorConditionMode.IfNot)));
        return c;
    }

    [Fact]
    public void Update_by_zero_applies_the_pose_at_once()
    {
        var (model, arm) = _f.Model();
        var animator = model.AddComponent<Animator>();
        animator.RuntimeAnimatorController = Single(AnimationFixture.ArmX("slide", 3, 5));
        // Assigning the controller does not move anything yet: the arm still has its resting X.
        // The first Update, even by zero, writes the pose.
        Assert.Equal(0.5f, arm.LocalPosition.X);

        animator.Update(0);
        Assert.Equal(3f, arm.LocalPosition.X);
        Assert.Equal(0.25f, arm.LocalPosition.Y); // channels the clip does not name are untouched

        // Starts the state half way, so the next zero update samples 3 + 0.5 * (5 - 3) = 4.
        animator.Play("Only", 0, 0.5f);
        animator.Update(0);
        Assert.Equal(4f, arm.LocalPosition.X, 5);
    }

    /// <summary>Each frame's after-animation hook sees the pose of that frame.</summary>
    private sealed class PoseProbe : Behaviour
    {
        /// <summary>
        /// Must be set before the first frame runs, because the hook dereferences it without a
        /// check.
        /// </summary>
        public Transform? Target;
        public readonly List<float> Seen = new();
        protected override void AfterAnimation() => Seen.Add(Target!.LocalPosition.X);
    }

    [Fact]
    public void Animators_evaluate_each_frame_before_after_animation_hooks_and_not_while_disabled()
    {
        var (model, arm) = _f.Model();
        var animator = model.AddComponent<Animator>();
        animator.RuntimeAnimatorController = Single(AnimationFixture.ArmX("slide", 0, 8));
        var probe = model.AddComponent<PoseProbe>();
        probe.Target = arm;

        // The clip goes from 0 to 8 in one second, so frames of 0.125 s give 1 and 2. A hook that
        // ran before evaluation would have recorded the resting 0.5 first.
        _f.Frames(2);
        Assert.Equal([1f, 2f], probe.Seen);

        // While disabled the animator neither writes nor advances: the arm stays at 2 and the time
        // stays at the 0.25 reached by the two earlier frames.
        animator.Enabled = false;
        _f.Frames(1);
        Assert.Equal(2f, probe.Seen[^1]);
        Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo().NormalizedTime, 5);
    }

    [Fact]
    public void Rebind_restores_the_resting_pose_and_starts_the_default_state_again()
    {
        var (model, arm) = _f.Model();
        var animator = model.AddComponent<Animator>();
        // Animates two objects, so that Rebind has to restore more than the arm: after half a
        // second the arm's X is 5 and the body is turned by 45 degrees.
        var scale = new AnimationClip("scale", [
            new CurveBinding("body/arm", AnimationBindings.LocalPositionX, AnimationCurve.Linear(0, 0, 1, 10)),
            new CurveBinding("body", AnimationBindings.LocalRotationZ, AnimationCurve.Linear(0, 0, 1, 90)),
        ], length: 1);
        animator.RuntimeAnimatorController = Single(scale);
        animator.Update(0.5f);
        Assert.Equal(5f, arm.LocalPosition.X, 4);

        arm.LocalPosition = new Vector3(arm.LocalPosition.X, 9, 0); // a channel nobody animates
        // Rebind puts back the channels the clip drives, X to 0.5 and the body's rotation to 0. Y
        // is not bound by any curve, so the 9 written by hand has to survive.
        animator.Rebind();
        Assert.Equal(new Vector3(0.5f, 9, 0), arm.LocalPosition);
        Assert.Equal(0f, arm.Parent!.LocalEulerZ, 3);
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo().NormalizedTime);
    }

    [Fact]
    public void Channels_a_state_does_not_animate_return_to_rest_and_crossfades_blend()
    {
        var (model, arm) = _f.Model();
        var animator = model.AddComponent<Animator>();
        var c = new AnimatorController("fade").AddParameter("go", AnimatorParameterType.Trigger);
        c.AddState("Left", AnimationFixture.ArmXConstant("left", -4))
            .Transitions.Add(new AnimatorTransition("Right", new AnimatorCondition("go", AnimatorConditionMode.If)) { Duration = 0.5f });
        c.AddState("Right", AnimationFixture.ArmXConstant("right", 4));
        animator.RuntimeAnimatorController = c;
        animator.Update(0);
        Assert.Equal(-4f, arm.LocalPosition.X);

        animator.SetTrigger("go");
        // The zero update lets the trigger start the fade before any time is counted, so the
        // deltas after it are exact fractions of the 0.5 s.
        animator.Update(0);
        animator.Update(0.125f);
        Assert.Equal(-2f, arm.LocalPosition.X, 4); // weights 0.75 / 0.25
        // Half of the fade has passed, so the poses cancel out: 0.5 * -4 + 0.5 * 4 = 0. The last
        // 0.25 s leaves only Right, at 4.
        animator.Update(0.125f);
        Assert.Equal(0f, arm.LocalPosition.X, 4);
        animator.Update(0.25f);
        Assert.Equal(4f, arm.LocalPosition.X, 4);
    }

    [Fact]
    public void Override_of_CustomAnim_plays_in_place_of_the_placeholder_and_survives_disable_and_enable()
    {
        var (model, arm) = _f.Model();
        var animator = model.AddComponent<Animator>();
        // Needed for the disable and enable step further down: without it the parameters go back
        // to their defaults and the graph starts over, as the next test shows.
        animator.KeepStateOnDisable = true;
        var skin = SkinController(out _);
        animator.RuntimeAnimatorController = skin;
        animator.SetBool("Custom", true);
        _f.Frames(1);
        Assert.Equal(1f, arm.LocalPosition.X); // the placeholder

        var over = new AnimatorOverrideController(skin);
        var pairs = new List<KeyValuePair<AnimationClip, AnimationClip?>>();
        // Lists one pair per placeholder clip, here in the order the states were added. The write
        // to pairs[1] below depends on that order.
        over.GetOverrides(pairs);
        Assert.Equal(["Idle", "CustomAnim"], pairs.Select(p => p.Key.Name));
        // The indexer finds the placeholder by its clip name, "CustomAnim", and not by the name of
        // the state, "Custom".
        over["CustomAnim"] = AnimationFixture.ArmXConstant("wave", 7);
        animator.RuntimeAnimatorController = over; // same graph: state and parameters stay
        _f.Frames(1);
        Assert.Equal(7f, arm.LocalPosition.X);
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Custom"));

        // Deactivates the whole object rather than just the component. The override, the bool and
        // the playing state all have to come through this.
        model.SetActive(false);
        _f.Frames(2);
        model.SetActive(true);
        _f.Frames(1);
        Assert.Same(over, animator.RuntimeAnimatorController);
        Assert.True(animator.GetBool("Custom"));
        Assert.Equal(7f, arm.LocalPosition.X);

        // A second override for the same name replaces the first, applied in one go.
        pairs.Clear();
        over.GetOverrides(pairs);
        // The key stays the placeholder clip and only the value changes. The animator already
        // holds this override controller, so the new clip shows on the next frame without
        // assigning the controller again.
        pairs[1] = new(pairs[1].Key, AnimationFixture.ArmXConstant("bow", -3));
        over.ApplyOverrides(pairs);
        _f.Frames(1);
        Assert.Equal(-3f, arm.LocalPosition.X);

        // Idle was never given a replacement, so leaving Custom brings back its own clip and X 0.
        animator.SetBool("Custom", false);
        _f.Frames(1);
        Assert.Equal(0f, arm.LocalPosition.X);
    }

    [Fact]
    public void Without_keep_state_enabling_again_starts_over_with_default_parameters()
    {
        var (model, arm) = _f.Model();
        var animator = model.AddComponent<Animator>();
        animator.RuntimeAnimatorController = SkinController(out _);
        animator.SetBool("Custom", true);
        _f.Frames(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Custom"));

        // No frame runs between the two lines or before the next assert, so the parameters must
        // already be back at their defaults once the component is enabled again.
        animator.Enabled = false;
        animator.Enabled = true;
        Assert.False(animator.GetBool("Custom"));
        _f.Frames(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Idle"));
        Assert.Equal(0f, arm.LocalPosition.X);
    }

    [Fact]
    public void Swapping_to_another_controller_starts_its_default_state_and_keeps_matching_parameters()
    {
        var (model, arm) = _f.Model();
        var animator = model.AddComponent<Animator>();
        animator.RuntimeAnimatorController = SkinController(out _);
        animator.SetFloat("Speed", 0.75f);
        animator.SetBool("Custom", true);

        // Declares Speed with the same type as before, but Custom as an Int instead of a Bool. A
        // value is carried over only if both name and type match, so 0.75 is kept and Custom
        // starts at 0.
        var other = new AnimatorController("mount").AddParameter("Speed", AnimatorParameterType.Float).AddParameter("Custom", AnimatorParameterType.Int);
        other.AddState("Ride", AnimationFixture.ArmXConstant("ride", 2));
        animator.RuntimeAnimatorController = other;
        animator.Update(0);
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Ride"));
        Assert.Equal(2f, arm.LocalPosition.X);
        Assert.Equal(0.75f, animator.GetFloat(Animator.StringToHash("Speed")));
        Assert.Equal(0, animator.GetInteger("Custom")); // another type: not carried over
    }

    /// <summary>Receives the events of the test clips.</summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Calls = new();
        private void OnReveal(string what) => Calls.Add($"OnReveal({what})");
        public void OnEnd() => Calls.Add("OnEnd");
        public void Step(AnimationEvent e) => Calls.Add($"Step@{e.Time}:{e.FloatParameter}");
    }

    /// <summary>
    /// Sits on the same object as Receiver and has a method of the same name, which shows that an
    /// event goes to both components and does not stop at the first match.
    /// </summary>
    private sealed class SecondReceiver : Behaviour
    {
        public int Ends;
        private void OnEnd() => Ends++;
    }

    [Fact]
    public void Events_reach_same_named_methods_on_the_object_once_per_pass()
    {
        var (model, _) = _f.Model();
        var receiver = model.AddComponent<Receiver>();
        var second = model.AddComponent<SecondReceiver>();
        var animator = model.AddComponent<Animator>();
        // The events lie at the start, at a frame boundary and at the very end of a clip that
        // plays once. With frames of 0.125 s the first fires in frame 1, the second in frame 2 as
        // time reaches 0.25, and the last in frame 4.
        var clip = AnimationFixture.ArmX("reveal", 0, 1, length: 0.5f, loop: false,
            new AnimationEvent(0, "Step") { ArgumentKind = AnimationEventArgumentKind.Float, FloatParameter = 2.5f },
            new AnimationEvent(0.25f, "OnReveal") { ArgumentKind = AnimationEventArgumentKind.String, StringParameter = "card" },
            new AnimationEvent(0.5f, "OnEnd"));
        animator.RuntimeAnimatorController = Single(clip);

        _f.Frames(1);
        Assert.Equal(["Step@0:2.5"], receiver.Calls);
        _f.Frames(1);
        Assert.Equal(["Step@0:2.5", "OnReveal(card)"], receiver.Calls);
        _f.Frames(6); // a once clip ends; its last event fires once
        Assert.Equal(["Step@0:2.5", "OnReveal(card)", "OnEnd"], receiver.Calls);
        Assert.Equal(1, second.Ends);
    }

    [Fact]
    public void Looping_events_fire_every_loop_and_an_event_without_receiver_is_logged_once()
    {
        var (model, _) = _f.Model();
        var receiver = model.AddComponent<Receiver>();
        var animator = model.AddComponent<Animator>();
        // The random part of the name keeps this clip distinct from any other, including those of
        // earlier runs in the same process.
        var clip = AnimationFixture.ArmX("pulse-loop-" + Guid.NewGuid().ToString("N"), 0, 1, length: 0.25f, loop: true,
            new AnimationEvent(0.125f, "OnEnd"), new AnimationEvent(0.125f, "NobodyListens"));
        animator.RuntimeAnimatorController = Single(clip);

        _f.Frames(6); // 1.5 s of a 0.25 s loop
        // Six frames of 0.125 s add up to 0.75 s, which is three passes of the loop, and the
        // mid-loop event fires once in each.
        Assert.Equal(3, receiver.Calls.Count);
        // The event without a receiver comes round just as often, yet must leave a single warning
        // that names the missing method.
        var warnings = _f.Capture.Records.Where(r => r.Message.Contains("NobodyListens")).ToList();
        Assert.Single(warnings);
        Assert.Equal(LogLevel.Warning, warnings[0].Level);
    }

    private sealed class Chain : Behaviour
    {
        public readonly List<string> Calls = new();
        public void Enter(string state)
        {
            Calls.Add(state);
            // Changes state from inside an event handler, while the animator is still working
            // through the update that raised the event.
            if (state == "B") GetComponent<Animator>()!.Play("C");
        }
    }

    [Fact]
    public void A_state_entered_by_a_transition_or_by_an_event_handler_fires_its_start_event_exactly_once()
    {
        var (model, _) = _f.Model();
        var chain = model.AddComponent<Chain>();
        var animator = model.AddComponent<Animator>();
        // Clips without curves: each has only an event at time 0 that reports its state's name, so
        // Calls becomes a log of state entries.
        AnimationClip Entering(string state) => new(state, [], [new AnimationEvent(0, "Enter") { ArgumentKind = AnimationEventArgumentKind.String, StringParameter = state }], length: 1);
        var c = new AnimatorController("chain").AddParameter("next", AnimatorParameterType.Trigger);
        c.AddState("A", Entering("A")).Transitions.Add(new AnimatorTransition("B", new AnimatorCondition("next", AnimatorConditionMode.If)));
        c.AddState("B", Entering("B"));
        c.AddState("C", Entering("C"));
        animator.RuntimeAnimatorController = c;

        animator.Update(0);
        animator.Update(0.125f);
        animator.SetTrigger("next");
        animator.Update(0.125f); // enters B, whose handler plays C
        // The extra updates would expose a start event that fires twice, or one for C that gets
        // lost because C was entered from within a handler.
        animator.Update(0.125f);
        animator.Update(0.125f);
        Assert.Equal(["A", "B", "C"], chain.Calls);
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("C"));
    }

    /// <summary>
    /// The list is static so that the components on three objects write to one sequence. It
    /// outlives a test instance, so the test has to clear it before use.
    /// </summary>
    private sealed class OrderLog : Behaviour
    {
        public static readonly List<string> Calls = new();
        public void Mark(string who) => Calls.Add(who);
    }

    [Fact]
    public void Animators_run_in_creation_order_whatever_order_they_were_enabled_in()
    {
        OrderLog.Calls.Clear();
        var animators = new List<Animator>();
        foreach (var name in new[] { "first", "second", "third" })
        {
            var go = _f.Create(name);
            go.AddComponent<OrderLog>();
            var a = go.AddComponent<Animator>();
            var c = new AnimatorController(name);
            // The event at 0.1 s lies inside the first 0.125 s frame, so a single frame makes each
            // animator log its name once.
            c.AddState("S", new AnimationClip(name, [], [new AnimationEvent(0.1f, "Mark") { ArgumentKind = AnimationEventArgumentKind.String, StringParameter = name }], length: 1));
            a.RuntimeAnimatorController = c;
            a.Enabled = false;
            animators.Add(a);
        }
        // Enabled as third, first, second, so an order that followed enabling would differ from
        // the creation order the assert expects.
        animators[2].Enabled = true;
        animators[0].Enabled = true;
        animators[1].Enabled = true;
        _f.Frames(1);
        Assert.Equal(["first", "second", "third"], OrderLog.Calls);
    }

    /// <summary>
    /// Alpha starts at 1 so that a value written by the clip can be told from the untouched one.
    /// </summary>
    private sealed class Tinted : Behaviour
    {
        public float Alpha = 1;
        public object? Frame;
    }

    [Fact]
    public void Registered_properties_sprite_frames_and_the_active_flag_are_animated()
    {
        // Registration is static on AnimationBindings. Each name gets a getter and a setter, after
        // which a curve can address the field by that name on an object that has a Tinted.
        AnimationBindings.RegisterFloat<Tinted>("test.alpha", t => t.Alpha, (t, v) => t.Alpha = v);
        AnimationBindings.RegisterReference<Tinted>("test.frame", t => t.Frame, (t, v) => t.Frame = v);
        var (model, arm) = _f.Model();
        var tinted = arm.GameObject.AddComponent<Tinted>();
        var badge = _f.Create("badge", model.Transform);
        var frames = new[] { "f0", "f1", "f2" };
        // The reference keys fall at 0, 0.25 and 0.5 s. The badge's step curve holds 1 until 0.5 s
        // and then drops to 0. The last curve points to a path that does not exist and must not
        // keep the others from working.
        var clip = new AnimationClip("blink", [
            new CurveBinding("body/arm", "test.alpha", AnimationCurve.Linear(0, 0, 1, 1)),
            new CurveBinding("body/arm", "test.frame", new ReferenceCurve(frames.Select((f, i) => new ReferenceKeyframe(i * 0.25f, f)))),
            new CurveBinding("badge", AnimationBindings.Active, new AnimationCurve([new Keyframe(0, 1), new Keyframe(0.5f, 0)], CurveInterpolation.Step)),
            new CurveBinding("no/such/child", AnimationBindings.LocalPositionX, AnimationCurve.Constant(1)),
        ], length: 1);
        var animator = model.AddComponent<Animator>();
        animator.RuntimeAnimatorController = Single(clip);

        // 0.375 s lies between the second and third key, so the frame is "f1" and the badge is
        // still active. Another 0.25 s makes 0.625, past both changes.
        animator.Update(0.375f);
        Assert.Equal(0.375f, tinted.Alpha, 5);
        Assert.Equal("f1", tinted.Frame);
        Assert.True(badge.ActiveSelf);
        animator.Update(0.25f);
        Assert.Equal("f2", tinted.Frame);
        Assert.False(badge.ActiveSelf);
        // The unknown path is reported in the log with its name rather than thrown.
        Assert.Contains(_f.Capture.Records, r => r.Message.Contains("no/such/child"));
    }

    [Fact]
    public void A_hundred_running_animators_allocate_nothing_per_frame()
    {
        // Mixes position, rotation and scale channels on three objects with an event in a looping
        // clip, so that the measured frames pass through all of these.
        var clip = new AnimationClip("walk", [
            new CurveBinding("body/arm", AnimationBindings.LocalPositionX, AnimationCurve.Linear(0, 0, 1, 1)),
            new CurveBinding("body/arm", AnimationBindings.LocalPositionY, new AnimationCurve([new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0)])),
            new CurveBinding("body", AnimationBindings.LocalRotationZ, AnimationCurve.Linear(0, -10, 1, 10)),
            new CurveBinding("", AnimationBindings.LocalScaleX, AnimationCurve.Linear(0, 1, 1, 1.2f)),
        ], [new AnimationEvent(0.5f, "OnEnd")], ClipWrapMode.Loop, 1);
        var c = new AnimatorController("walker").AddParameter("Speed", AnimatorParameterType.Float);
        // Both transitions have a Duration, so changing Speed in either direction runs a real
        // crossfade and not just a switch.
        c.AddState("Idle", AnimationFixture.ArmXConstant("idle", 0))
            .Transitions.Add(new AnimatorTransition("Walk", new AnimatorCondition("Speed", AnimatorConditionMode.Greater, 0.1f)) { Duration = 0.25f });
        c.AddState("Walk", clip)
            .Transitions.Add(new AnimatorTransition("Idle", new AnimatorCondition("Speed", AnimatorConditionMode.Less, 0.1f)) { Duration = 0.25f });
        var animators = new List<Animator>();
        for (var i = 0; i < 100; i++)
        {
            var (model, _) = _f.Model();
            model.AddComponent<Receiver>();
            var a = model.AddComponent<Animator>();
            a.RuntimeAnimatorController = c;
            animators.Add(a);
        }
        // The system is called directly for the measured part, so only the animation phase is
        // counted and not the rest of a frame.
        var system = AnimatorSystem.For(_f.World);
        _f.Frames(2);
        var speedId = Animator.StringToHash("Speed");
        // Room is reserved up front because a receiver's list that grew during the measured run
        // would count as an allocation.
        foreach (var a in animators) { a.SetFloat(speedId, 1); a.GetComponent<Receiver>()!.Calls.Capacity = 1024; }
        for (var i = 0; i < 20; i++) system.OnFrame(FramePhase.Animation); // warm up, including crossfades and events
        // Clear keeps the reserved capacity. It also drops the warm-up's events, so the later
        // check for non-empty lists proves delivery during the measured run itself.
        foreach (var a in animators) a.GetComponent<Receiver>()!.Calls.Clear();

        // The counter covers the current thread only, so work on other threads does not disturb
        // the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            if (i == 100) foreach (var a in animators) a.SetFloat(speedId, 0); // crossfade back mid-run
            system.OnFrame(FramePhase.Animation);
        }
        // Taken before the asserts, which may allocate themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.All(animators, a => Assert.NotEmpty(a.GetComponent<Receiver>()!.Calls)); // events were delivered
        Assert.True(animators[0].GetCurrentAnimatorStateInfo().IsName("Idle")); // and the crossfade back ran
    }
}
