/*
 * Guards the rule that running tweens allocate no memory per frame. It starts one of each common
 * kind, lets them settle, and then compares the thread's allocated bytes before and after a
 * thousand updates.
 */
using System.Numerics;
using Platform.Core.Tween;

namespace Platform.Core.Tests.Tween;

public class AllocationTests
{
    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var m = new TweenManager(null, new SystemTweenRandom(3));
        float f = 0;
        var v3 = Vector3.Zero;
        var v2 = Vector2.Zero;
        var q = Quaternion.Identity;
        int ticks = 0;
        // Each tween loops without end, because a finished one would leave nothing to measure.
        // Closures and tween objects are all created here, before the first reading.
        m.To(() => f, x => f = x, 1f, 1f).SetLoops(-1, LoopType.Yoyo).OnUpdate(() => { });
        m.To(() => q, x => q = x, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f), 1f).SetLoops(-1, LoopType.Incremental);
        m.Shake(() => v3, x => v3 = x, 1f, Vector3.One).SetLoops(-1);
        m.Path(() => v2, x => v2 = x, [new Vector2(1, 0), new Vector2(1, 1)], 1f, PathType.CatmullRom).SetLoops(-1, LoopType.Yoyo);
        m.DelayedCall(0.1f, () => ticks++).SetLoops(-1);
        var seq = m.Sequence().Append(m.To(() => f, x => f = x, 2f, 0.3f)).AppendInterval(0.2f).AppendCallback(() => ticks++);
        seq.Tween.SetLoops(-1);

        // 200 frames of 0.016 s make 3.2 s, so the one-second tweens pass through several loops
        // and both yoyo directions before measuring starts.
        for (int i = 0; i < 200; i++) m.Update(UpdateTiming.Update, 0.016f, 0.016f); // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) m.Update(UpdateTiming.Update, 0.016f, 0.016f);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        // Proves that the callbacks really ran: 19.2 s in total holds well over 100 periods of 0.1
        // s.
        Assert.True(ticks > 100);
    }
}
