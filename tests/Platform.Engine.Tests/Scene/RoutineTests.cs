/*
 * Tests routines: iterators that a behaviour starts and the frame loop resumes according to the
 * object they yield. Two helper iterators carry most cases: one logs the frame number at each
 * step, the other waits once and then runs a callback. A test starts them on a host component,
 * steps the fixture's manual clock by whole frames of 0.02 s, and compares the log or a flag. The
 * frame count begins at 0, so the number after "@" tells how many frames had begun when a step
 * ran.
 */
using System.Collections;
using Platform.Core.Frame;
using Platform.Engine.Scene;

namespace Platform.Engine.Tests.Scene;

public sealed class RoutineTests : IDisposable
{
    private readonly WorldFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Yields the same wait object after each step, then logs the end when resumed once more. With
    /// a null wait, n steps started at frame 0 therefore log "end" in frame n: two steps give
    /// step0@0, step1@1, end@2.
    /// </summary>
    private IEnumerator Steps(List<string> log, object? wait, int steps = 2)
    {
        for (var i = 0; i < steps; i++)
        {
            log.Add($"step{i}@{_f.World.Clock.FrameCount}");
            yield return wait;
        }
        log.Add($"end@{_f.World.Clock.FrameCount}");
    }

    [Fact]
    public void The_first_step_runs_at_once_and_null_resumes_each_frame()
    {
        var host = _f.Create("h").AddComponent<Recorder>();
        var log = new List<string>();
        var r = host.StartRoutine(Steps(log, null));
        Assert.Equal(["step0@0"], log);
        _f.Frames(2);
        Assert.Equal(["step0@0", "step1@1", "end@2"], log);
        Assert.True(r.IsDone);
    }

    [Theory]
    [InlineData(1f, 0.1f, 5)]   // 0.1 s of game time at 0.02 s per frame
    [InlineData(0.5f, 0.1f, 10)] // half speed: twice the frames
    public void Wait_for_seconds_follows_scaled_time(float timeScale, float seconds, int frames)
    {
        _f.Driver.Loop.TimeScale = timeScale;
        var host = _f.Create("h").AddComponent<Recorder>();
        var done = false;
        host.StartRoutine(Wait(new WaitForSeconds(seconds), () => done = true));
        // Stopping one frame short pins the exact frame of completion: a wait that ends early
        // fails the first assertion, one that ends late fails the second.
        _f.Frames(frames - 1);
        Assert.False(done);
        _f.Frame();
        Assert.True(done);
    }

    [Fact]
    public void Realtime_waits_ignore_the_time_scale()
    {
        _f.Driver.Loop.TimeScale = 0;
        var host = _f.Create("h").AddComponent<Recorder>();
        var done = false;
        host.StartRoutine(Wait(new WaitForSecondsRealtime(0.1f), () => done = true));
        // Four frames make 0.08 s, short of the 0.1 s wait, and two more make 0.12 s. The check
        // skips the fifth frame, where the sum lands right on the limit.
        _f.Frames(4);
        Assert.False(done);
        _f.Frames(2);
        Assert.True(done);
    }

    /// <summary>
    /// The callback runs in the same resume that ends the wait, so its effect marks the moment the
    /// wait was over.
    /// </summary>
    private static IEnumerator Wait(object wait, Action after)
    {
        yield return wait;
        after();
    }

    [Fact]
    public void End_of_frame_and_predicate_waits()
    {
        var host = _f.Create("h").Record(_f, "h");
        var flag = false;
        host.StartRoutine(Wait(WaitForEndOfFrame.Instance, () => _f.Log.Add("endOfFrame")));
        host.StartRoutine(Wait(new WaitUntil(() => flag), () => _f.Log.Add("until")));
        // Drops the Awake and OnEnable entries written while the recorder was added, leaving the
        // frame's own hooks to compare.
        _f.Log.Clear();
        _f.Frame();
        Assert.Equal(["h.Start", "h.FixedUpdate", "h.Update", "h.AfterAnimation", "h.LateUpdate", "endOfFrame"], _f.Log);
        // The predicate is polled after Update and before AfterAnimation, which is where "until"
        // lands in the next frame. "endOfFrame" is absent from that frame because its routine has
        // already finished.
        flag = true;
        _f.Log.Clear();
        _f.Frame();
        Assert.Equal(["h.FixedUpdate", "h.Update", "until", "h.AfterAnimation", "h.LateUpdate"], _f.Log);
    }

    [Fact]
    public void Nested_routines_are_waited_for()
    {
        var host = _f.Create("h").AddComponent<Recorder>();
        var log = new List<string>();
        IEnumerator Outer()
        {
            // Yielding an iterator runs it as a child. Its first step still happens inside
            // StartRoutine, hence step0@0, and "outer" follows once the child has ended.
            yield return Steps(log, null, 1);
            log.Add("outer");
        }
        host.StartRoutine(Outer());
        _f.Frames(3);
        Assert.Equal(["step0@0", "end@1", "outer"], log);
    }

    [Fact]
    public void Routines_stop_when_the_object_is_deactivated_or_destroyed()
    {
        var a = _f.Create("a").AddComponent<Recorder>();
        var b = _f.Create("b").AddComponent<Recorder>();
        var logA = new List<string>();
        var logB = new List<string>();
        var ra = a.StartRoutine(Steps(logA, null, 10));
        var rb = b.StartRoutine(Steps(logB, null, 10));
        _f.Frame();
        a.GameObject.SetActive(false);
        // Destroy takes effect later in the frame, while SetActive(false) stops routines at once.
        // So a keeps its two entries from frames 0 and 1, and b gains a third in frame 2.
        EngineObject.Destroy(b.GameObject);
        _f.Frames(3);
        Assert.True(ra.IsDone);
        Assert.True(rb.IsDone);
        Assert.Equal(2, logA.Count);
        Assert.Equal(3, logB.Count); // b ran in the frame its destroy was asked
        a.GameObject.SetActive(true);
        _f.Frame();
        Assert.Equal(2, logA.Count); // not resumed by reactivation

        // A disabled component keeps its routines; an inactive object cannot start any.
        var c = _f.Create("c").AddComponent<Recorder>();
        var logC = new List<string>();
        c.StartRoutine(Steps(logC, null, 10));
        c.Enabled = false;
        _f.Frame();
        Assert.Equal(2, logC.Count);
        c.GameObject.SetActive(false);
        // Starting on an inactive object does not throw; it returns a routine that is already
        // done.
        Assert.True(c.StartRoutine(Steps(logC, null)).IsDone);
    }

    [Fact]
    public void An_error_ends_only_that_routine()
    {
        var host = _f.Create("h").AddComponent<Recorder>();
        IEnumerator Bad()
        {
            // The first yield lets StartRoutine return normally, so the exception is thrown while
            // the loop resumes the routine, with the good one waiting on the same host.
            yield return null;
            throw new InvalidOperationException("bad step");
        }
        var log = new List<string>();
        var bad = host.StartRoutine(Bad());
        var good = host.StartRoutine(Steps(log, null, 3));
        _f.Frames(4);
        Assert.IsType<InvalidOperationException>(bad.Error);
        Assert.True(good.IsDone);
        Assert.Null(good.Error);
    }

    [Fact]
    public void The_dispatcher_entry_starts_a_routine_from_another_thread()
    {
        var log = new List<string>();
        // Enqueue hands the iterator over without running it. After the join the log is still
        // empty, and the first step runs in the next frame, so it carries frame 1 and not 0.
        var t = new Thread(() => _f.Driver.Loop.Dispatcher.Enqueue(Steps(log, null, 1)));
        t.Start();
        t.Join();
        Assert.Empty(log);
        _f.Frame();
        Assert.Equal(["step0@1"], log);
        _f.Frame();
        Assert.Equal(["step0@1", "end@2"], log);
        // The runner's host is hidden and survives a scene replacement.
        Assert.True(_f.World.Routines.Host.GameObject.Scene.IsPersistent);
    }

    [Fact]
    public void Waiting_routines_allocate_nothing_per_frame()
    {
        var host = _f.Create("h").AddComponent<Recorder>();
        // Forty routines share these two wait objects. Neither wait can finish in the test: 55
        // frames are 1.1 s of the 100 s, and the predicate stays false.
        var wait = new WaitForSeconds(100);
        var until = new WaitUntil(() => false);
        for (var i = 0; i < 20; i++)
        {
            host.StartRoutine(Wait(wait, () => { }));
            host.StartRoutine(Wait(until, () => { }));
        }
        // Warm-up frames let one-time allocations happen before the measurement starts.
        _f.Frames(5);
        // This counter covers the calling thread, so the check relies on the manual driver running
        // frames on the test's own thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _f.Frames(50);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
