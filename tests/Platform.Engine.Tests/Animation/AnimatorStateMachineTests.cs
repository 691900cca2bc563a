/*
 * Drives AnimatorStateMachine directly, with no scene and no Animator component. Most tests build
 * an AnimatorController in code, wrap it in a machine, set parameters by the hash of their name,
 * step time by hand with Update, and read back the current state, its time or the blend weights.
 * States at normal speed that use the shared one-second clip have equal seconds and normalised
 * time, so a delta of 0.25 is also a quarter of the state. The last test needs no machine: it
 * calls Validate on broken controllers and checks what the exception names.
 */
using Platform.Engine.Animation;

namespace Platform.Engine.Tests.Animation;

public sealed class AnimatorStateMachineTests
{
    private static readonly AnimationClip OneSecond = AnimationFixture.ArmXConstant("one", 0);

    /// <summary>
    /// Builds A -&gt; B guarded by one condition. The parameter is declared under the condition's
    /// own name, so the two cannot disagree. B has no transition out, so a machine that gets there
    /// stays there. Validate runs before the machine is made, so a row that pairs a mode with an
    /// unfit parameter type fails here with an exception instead of later as a wrong state.
    /// </summary>
    private static AnimatorController TwoStates(AnimatorParameterType type, AnimatorCondition condition, out AnimatorStateMachine machine)
    {
        var c = new AnimatorController("c").AddParameter(condition.Parameter, type);
        var a = c.AddState("A", OneSecond);
        c.AddState("B", OneSecond);
        a.Transitions.Add(new AnimatorTransition("B", condition));
        c.Validate();
        machine = new AnimatorStateMachine(c);
        return c;
    }

    /// <summary>
    /// A row holds the parameter type, the mode, the threshold, an action that leaves the condition
    /// false and one that makes it true. Both Greater rows block with a value equal to the
    /// threshold (0.1 against 0.1, 1 against 1), which pins the comparison as strict.
    /// </summary>
    public static TheoryData<AnimatorParameterType, AnimatorConditionMode, float, Action<AnimatorStateMachine, int>, Action<AnimatorStateMachine, int>> Kinds => new()
    {
        { AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.1f, (m, id) => m.SetFloat(id, 0.1f), (m, id) => m.SetFloat(id, 0.3f) },
        { AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.1f, (m, id) => m.SetFloat(id, 0.5f), (m, id) => m.SetFloat(id, -1f) },
        { AnimatorParameterType.Int, AnimatorConditionMode.Equals, 3, (m, id) => m.SetInteger(id, 2), (m, id) => m.SetInteger(id, 3) },
        { AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 0, (m, id) => m.SetInteger(id, 0), (m, id) => m.SetInteger(id, 7) },
        { AnimatorParameterType.Int, AnimatorConditionMode.Greater, 1, (m, id) => m.SetInteger(id, 1), (m, id) => m.SetInteger(id, 2) },
        { AnimatorParameterType.Bool, AnimatorConditionMode.If, 0, (m, id) => m.SetBool(id, false), (m, id) => m.SetBool(id, true) },
        { AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0, (m, id) => m.SetBool(id, true), (m, id) => m.SetBool(id, false) },
        { AnimatorParameterType.Trigger, AnimatorConditionMode.If, 0, (m, id) => m.ResetTrigger(id), (m, id) => m.SetTrigger(id) },
    };

    /// <summary>
    /// Both halves run on the same machine: a condition that holds too early fails the check for A,
    /// and one that does not hold when it should fails the check for B.
    /// </summary>
    [Theory, MemberData(nameof(Kinds))]
    public void Transition_fires_only_when_its_parameter_condition_holds(AnimatorParameterType type, AnimatorConditionMode mode, float threshold,
        Action<AnimatorStateMachine, int> blocking, Action<AnimatorStateMachine, int> passing)
    {
        TwoStates(type, new AnimatorCondition("p", mode, threshold), out var m);
        var id = Animator.StringToHash("p");
        if (type == AnimatorParameterType.Bool && mode == AnimatorConditionMode.IfNot) m.SetBool(id, true); // default false would pass
        blocking(m, id);
        m.Update(0.1f);
        Assert.True(m.CurrentStateInfo.IsName("A"));
        passing(m, id);
        m.Update(0.1f);
        Assert.True(m.CurrentStateInfo.IsName("B"));
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_it_fires_and_kept_until_then()
    {
        // A -> B needs both "go" and "open", so the trigger can be set while the transition as a
        // whole is still blocked.
        var c = new AnimatorController("c").AddParameter("go", AnimatorParameterType.Trigger).AddParameter("open", AnimatorParameterType.Bool);
        c.AddState("A", OneSecond).Transitions.Add(new AnimatorTransition("B",
            new AnimatorCondition("go", AnimatorConditionMode.If), new AnimatorCondition("open", AnimatorConditionMode.If)));
        // The way back needs "go" alone. If A -> B left the trigger set, the later updates would
        // carry the machine back to A and the last assert would fail.
        c.AddState("B", OneSecond).Transitions.Add(new AnimatorTransition("A", new AnimatorCondition("go", AnimatorConditionMode.If)));
        var m = new AnimatorStateMachine(c);
        var go = Animator.StringToHash("go");

        m.SetTrigger(go);
        m.Update(0.1f); // blocked by "open": the trigger stays set
        Assert.True(m.CurrentStateInfo.IsName("A"));
        Assert.True(m.GetBool(go));

        m.SetBool(Animator.StringToHash("open"), true);
        m.Update(0.1f);
        Assert.True(m.CurrentStateInfo.IsName("B"));
        Assert.False(m.GetBool(go));
        m.Update(0.1f); // B -> A needs a new trigger
        m.Update(0.1f);
        Assert.True(m.CurrentStateInfo.IsName("B"));
    }

    [Fact]
    public void Exit_time_waits_for_normalised_time_and_any_state_skips_self_unless_allowed()
    {
        var c = new AnimatorController("c").AddParameter("hit", AnimatorParameterType.Bool);
        // This transition has no condition, only an exit time. After 0.5 s the state is at 0.5 and
        // stays; another 0.25 s brings it to exactly 0.75, which is already enough to leave.
        c.AddState("A", OneSecond).Transitions.Add(new AnimatorTransition("B") { HasExitTime = true, ExitTime = 0.75f });
        c.AddState("B", OneSecond);
        c.AddState("Hit", OneSecond);
        c.AnyStateTransitions.Add(new AnimatorTransition("Hit", new AnimatorCondition("hit", AnimatorConditionMode.If)));
        var m = new AnimatorStateMachine(c);

        m.Update(0.5f);
        Assert.True(m.CurrentStateInfo.IsName("A"));
        m.Update(0.25f);
        Assert.True(m.CurrentStateInfo.IsName("B"));

        m.SetBool(Animator.StringToHash("hit"), true);
        m.Update(0.25f);
        Assert.True(m.CurrentStateInfo.IsName("Hit"));
        // "hit" is still true, so the any-state transition matches again while Hit is current. Hit
        // was entered at time 0 by the update before; re-entering it here would put it back to 0
        // instead of letting it reach 0.25.
        m.Update(0.25f);
        Assert.Equal(0.25f, m.CurrentStateInfo.NormalizedTime, 5); // not restarted by its own any-state transition
    }

    [Fact]
    public void Length_and_normalised_time_follow_clip_length_speed_and_loops()
    {
        var loop = AnimationFixture.ArmX("loop", 0, 1, length: 2, loop: true);
        var c = new AnimatorController("c");
        c.AddState("Run", loop).Speed = 2;
        var m = new AnimatorStateMachine(c);

        m.Update(0.5f);
        var info = m.CurrentStateInfo;
        Assert.Equal(1f, info.Length, 5);       // 2 s of clip at speed 2
        Assert.Equal(0.5f, info.NormalizedTime, 5);
        Assert.True(info.Loop);
        // Normalised time is not wrapped for a loop: 1.5 s at speed 2 is 3 s of a 2 s clip, so it
        // reads 1.5, with the whole part counting finished passes.
        m.Update(1f);
        Assert.Equal(1.5f, m.CurrentStateInfo.NormalizedTime, 5); // second loop, half way
    }

    [Fact]
    public void Crossfade_weights_move_linearly_and_the_next_state_takes_over()
    {
        var c = new AnimatorController("c").AddParameter("run", AnimatorParameterType.Bool);
        c.AddState("Idle", OneSecond).Transitions.Add(new AnimatorTransition("Run", new AnimatorCondition("run", AnimatorConditionMode.If)) { Duration = 0.5f });
        c.AddState("Run", OneSecond);
        var m = new AnimatorStateMachine(c);
        m.SetBool(Animator.StringToHash("run"), true);
        // A zero step starts the fade without using up any of it, so the next deltas measure the
        // fade from its beginning.
        m.Update(0);
        Assert.True(m.IsInTransition);
        // 0.125 s of a 0.5 s fade is a quarter, so Weight(0), the state being left, falls to 0.75
        // and Weight(1), the state being entered, rises to 0.25.
        m.Update(0.125f);
        Assert.Equal(0.75f, m.Weight(0), 5);
        Assert.Equal(0.25f, m.Weight(1), 5);
        Assert.True(m.NextStateInfo.IsName("Run"));
        // 0.125 + 0.375 completes the 0.5 s. Run has been advancing since the fade began, so it
        // takes over at 0.5 and does not start again from 0.
        m.Update(0.375f);
        Assert.False(m.IsInTransition);
        Assert.True(m.CurrentStateInfo.IsName("Run"));
        Assert.Equal(0.5f, m.CurrentStateInfo.NormalizedTime, 5); // the faded-in state kept its own time
    }

    [Fact]
    public void Validation_names_unknown_states_parameters_and_unfit_modes()
    {
        var c = new AnimatorController("boy").AddParameter("Speed", AnimatorParameterType.Float);
        c.AddState("Idle").Transitions.Add(new AnimatorTransition("Nope"));
        Assert.Contains("Nope", Assert.Throws<InvalidDataException>(c.Validate).Message);

        // The target exists this time, so the only thing to reject is the mode: If does not suit a
        // Float parameter, and the message must name that parameter.
        c = new AnimatorController("boy").AddParameter("Speed", AnimatorParameterType.Float);
        c.AddState("Idle").Transitions.Add(new AnimatorTransition("Idle", new AnimatorCondition("Speed", AnimatorConditionMode.If)));
        Assert.Contains("Speed", Assert.Throws<InvalidDataException>(c.Validate).Message);
    }
}
