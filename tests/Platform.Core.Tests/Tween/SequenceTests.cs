/*
 * Checks how a sequence lays tweens, gaps and callbacks on one timeline and plays them as a unit,
 * including nesting, looping, control calls and refused changes. X, Y and Z make linear tweens
 * that write _x, _y and _z, the tests place them in sequences, and Advance moves the manager by
 * hand, so expected values are plain fractions of elapsed time. xUnit builds a new instance for
 * every test, so the manager and the three fields start fresh.
 */
using Platform.Core.Tween;

namespace Platform.Core.Tests.Tween;

public class SequenceTests
{
    private readonly TweenManager _m = new();
    private float _x, _y, _z;

    /// <summary>
    /// Linear easing replaces the default curve, so values follow by proportion: X(10, 1) stands at
    /// 5 after half a second.
    /// </summary>
    private TweenHandle X(float to, float d) => _m.To(() => _x, v => _x = v, to, d).SetEase(Ease.Linear);
    private TweenHandle Y(float to, float d) => _m.To(() => _y, v => _y = v, to, d).SetEase(Ease.Linear);
    private TweenHandle Z(float to, float d) => _m.To(() => _z, v => _z = v, to, d).SetEase(Ease.Linear);

    /// <summary>
    /// Passes the same amount as scaled and unscaled time, so a tween's time kind makes no
    /// difference here.
    /// </summary>
    private void Advance(float seconds) => _m.Update(UpdateTiming.Update, seconds, seconds);

    [Fact]
    public void Timeline_of_append_join_insert_intervals_and_callbacks()
    {
        var log = new List<string>();
        bool done = false;
        // Calls made after PrependInterval are not shifted by it: cb0 lands at 0 and cb2 at 3,
        // while cb1 moves from 1.5 to 2.5 and D to 2.5..3.5, which gives the length of 3.5.
        var seq = _m.Sequence()
            .Append(X(10, 1))                   // A: 0..1
            .Join(Y(1, 0.5f))                   // B: 0..0.5
            .AppendInterval(0.5f)               // 1..1.5
            .AppendCallback(() => log.Add("cb1"))   // 1.5
            .Insert(0.25f, Z(4, 1))             // C: 0.25..1.25
            .Append(X(20, 1))                   // D: 1.5..2.5, starts from A's end
            .PrependInterval(1f)                // everything one second later
            .PrependCallback(() => log.Add("cb0"))  // 0
            .InsertCallback(3f, () => log.Add("cb2"));
        seq.Tween.OnComplete(() => done = true);
        Assert.Equal(3.5f, seq.Duration, 4);

        Advance(0.5f); // t = 0.5
        Assert.Equal(["cb0"], log);
        Assert.Equal((0f, 0f, 0f), (_x, _y, _z));

        Advance(1f); // t = 1.5
        // After the shift A runs 1..2 and C 1.25..2.25, so x is half of 10 and z a quarter of 4; B
        // ended just now.
        Assert.Equal(5f, _x, 3);
        Assert.Equal(1f, _y, 3);
        Assert.Equal(1f, _z, 3);

        Advance(1.1f); // t = 2.6
        Assert.Equal(["cb0", "cb1"], log);
        Assert.Equal(4f, _z, 3);
        Assert.Equal(11f, _x, 3);

        Advance(0.6f); // t = 3.2
        Assert.Equal(["cb0", "cb1", "cb2"], log);
        Assert.Equal(17f, _x, 3);
        Assert.False(done);

        Advance(0.4f);
        Assert.Equal(20f, _x, 3);
        Assert.True(done);
        Assert.False(seq.IsActive);
        Assert.Equal(0, _m.ActiveCount);
    }

    [Fact]
    public void Nested_sequence_with_restart_loops_replays_from_the_start()
    {
        var inner = _m.Sequence().Append(X(1, 1)).Append(X(0, 1));
        int steps = 0;
        var outer = _m.Sequence().Append(inner).Append(Y(1, 1));
        outer.Tween.SetLoops(2).OnStepComplete(() => steps++);

        Advance(0.5f);
        Assert.Equal(0.5f, _x, 3);
        Advance(1f);
        Assert.Equal(0.5f, _x, 3); // coming back down
        Advance(1f);
        Assert.Equal(0f, _x, 3);
        Assert.Equal(0.5f, _y, 3);
        Advance(1f); // t = 3.5: second cycle
        Assert.Equal(1, steps);
        // Half a second into the second 3 s cycle x is halfway up again and y is back at 0, so a
        // restart also resets children that had finished.
        Assert.Equal(0.5f, _x, 3);
        Assert.Equal(0f, _y, 3);
        Advance(2.5f);
        Assert.Equal(0f, _x, 3);
        Assert.Equal(1f, _y, 3);
        Assert.Equal(2, steps);
        Assert.False(inner.IsActive);
    }

    [Fact]
    public void Yoyo_sequence_plays_back_and_callbacks_fire_going_forwards_only()
    {
        int calls = 0;
        var seq = _m.Sequence().Append(X(10, 1)).InsertCallback(0.5f, () => calls++);
        seq.Tween.SetLoops(3, LoopType.Yoyo);
        // At 1.25 s the backward cycle is a quarter done, which puts x at 0.75 of its way. By 2.25
        // s that cycle has crossed the callback at 0.5 without firing it; the third cycle fires it
        // on the way up.
        Advance(1.25f);
        Assert.Equal(7.5f, _x, 3);
        Assert.Equal(1, calls);
        Advance(1f);
        Assert.Equal(2.5f, _x, 3);
        Assert.Equal(1, calls);
        Advance(0.75f);
        Assert.Equal(10f, _x, 3);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Control_rewind_silent_complete_and_kill()
    {
        int calls = 0;
        bool completed = false;
        var a = X(10, 1);
        var seq = _m.Sequence().Append(a).Append(Y(5, 1)).AppendCallback(() => calls++);
        // Auto-kill is off because Complete would otherwise end the sequence and leave nothing for
        // Restart to replay.
        seq.Tween.SetAutoKill(false).OnComplete(() => completed = true);

        Advance(1.5f);
        seq.Tween.Rewind();
        Assert.Equal((0f, 0f), (_x, _y));
        Advance(1f);
        Assert.Equal(0f, _x); // rewound means paused

        seq.Tween.Complete(withCallbacks: false);
        Assert.Equal((10f, 5f), (_x, _y));
        Assert.Equal(0, calls);
        Assert.False(completed);

        seq.Tween.Restart();
        Advance(0.5f);
        Assert.Equal(5f, _x, 3);
        seq.Tween.Kill();
        Assert.False(a.IsActive); // children die with their sequence
        Advance(1f);
        Assert.Equal(5f, _x, 3);
    }

    [Fact]
    public void A_sequence_refuses_changes_once_started_and_a_child_twice()
    {
        var child = X(1, 1);
        var seq = _m.Sequence().Append(child);
        // The child already belongs to seq, so a second parent is refused in the Append call
        // itself.
        Assert.Throws<InvalidOperationException>(() => _m.Sequence().Append(child));
        Advance(0.1f);
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1));
    }

    [Fact]
    public void Data_driven_steps_build_the_same_timeline()
    {
        var log = new List<string>();
        // The number is a length for AppendInterval and a start position for Insert: Z runs
        // 0.5..1.5, so the total stays 1.5.
        var seq = _m.Sequence()
            .Add(SequenceStep.Append, X(10, 1))
            .Add(SequenceStep.Join, Y(1, 1))
            .Add(SequenceStep.AppendInterval, default, 0.5f)
            .Add(SequenceStep.Append, default) // no tween: skipped
            .Add(SequenceStep.AppendCallback, default, callback: () => log.Add("end"))
            .Add(SequenceStep.Insert, Z(2, 1), 0.5f)
            .Add(SequenceStep.Prepend, default)
            .Add(SequenceStep.PrependCallback, default, callback: () => log.Add("start"));
        Assert.Equal(1.5f, seq.Duration, 4);
        Advance(0.75f);
        Assert.Equal((7.5f, 0.75f, 0.5f), (_x, _y, _z));
        Advance(1f);
        Assert.Equal(["start", "end"], log);
    }
}
