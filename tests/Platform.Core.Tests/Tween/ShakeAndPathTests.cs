/*
 * Checks motions that return to rest or follow points: seeded shakes, a punch, and straight or
 * curved paths. Every test owns a manager and a local value that the tween reads and writes
 * through lambdas, steps the manager in fixed time slices, and judges the sampled positions or the
 * hook calls. Shakes depend on a random source, so seeds are passed in to make them repeatable.
 */
using System.Numerics;
using Platform.Core.Tween;

namespace Platform.Core.Tests.Tween;

public class ShakeAndPathTests
{
    [Fact]
    public void A_seeded_shake_repeats_its_offsets_and_comes_back_to_rest()
    {
        var m = new TweenManager();
        var origin = new Vector3(10, 20, 0);
        var a = origin;
        var b = origin;
        var c = origin;
        // The first two shakes share a seed but not a generator; drawing from one generator in
        // turn would give them different numbers.
        m.Shake(() => a, v => a = v, 1f, new Vector3(2, 2, 0), vibrato: 10, random: new SystemTweenRandom(42));
        m.Shake(() => b, v => b = v, 1f, new Vector3(2, 2, 0), vibrato: 10, random: new SystemTweenRandom(42));
        m.Shake(() => c, v => c = v, 1f, new Vector3(2, 2, 0), vibrato: 10, random: new SystemTweenRandom(7));
        var sa = new List<Vector3>();
        var sb = new List<Vector3>();
        var sc = new List<Vector3>();
        for (int i = 0; i < 20; i++)
        {
            m.Update(UpdateTiming.Update, 0.05f, 0.05f);
            sa.Add(a);
            sb.Add(b);
            sc.Add(c);
        }
        Assert.Equal(sa, sb);
        Assert.NotEqual(sa, sc);
        Assert.Contains(sa, p => Vector3.Distance(p, origin) > 0.5f);
        // Strength 2 on two axes allows at most the diagonal, 2 * sqrt(2) or about 2.83, plus a
        // little room for rounding.
        Assert.All(sa, p => Assert.True(Vector3.Distance(p, origin) <= 2f * MathF.Sqrt(2) + 1e-3f));
        Assert.Equal(origin, a);
        // fade-out: late swings are smaller than early ones
        float early = sa.Take(6).Max(p => Vector3.Distance(p, origin));
        float late = sa.Skip(15).Max(p => Vector3.Distance(p, origin));
        Assert.True(late < early);
    }

    [Fact]
    public void Snapping_keeps_a_2d_shake_on_whole_units()
    {
        // The Shake call below names no random source, so the seed goes in through the manager.
        var m = new TweenManager(null, new SystemTweenRandom(1));
        var p = new Vector2(3, 4);
        var seen = new List<Vector2>();
        m.Shake(() => p, v => p = v, 0.5f, new Vector2(5, 5), snapping: true).OnUpdate(() => seen.Add(p));
        // 20 passes of 0.033 s make 0.66 s, enough to outlast the 0.5 s shake and see it back at
        // rest.
        for (int i = 0; i < 20; i++) m.Update(UpdateTiming.Update, 0.033f, 0.033f);
        Assert.All(seen, v => Assert.Equal(v, new Vector2(MathF.Round(v.X), MathF.Round(v.Y))));
        Assert.Equal(new Vector2(3, 4), p);
    }

    [Fact]
    public void A_punch_swings_towards_the_punch_first_and_returns()
    {
        var m = new TweenManager();
        var p = Vector3.Zero;
        m.Punch(() => p, v => p = v, new Vector3(0, 1, 0), 1f, vibrato: 4, elasticity: 0.5f);
        m.Update(UpdateTiming.Update, 0.25f, 0.25f); // first key: the full punch
        Assert.Equal(1f, p.Y, 3);
        // With elasticity 0.5 the swing to the other side must stay short of half the punch, hence
        // the range -0.5 to 0.
        m.Update(UpdateTiming.Update, 0.25f, 0.25f); // back swing, damped
        Assert.True(p.Y < 0 && p.Y > -0.5f);
        m.Update(UpdateTiming.Update, 0.5f, 0.5f);
        Assert.Equal(Vector3.Zero, p);
    }

    [Fact]
    public void A_linear_path_moves_at_constant_speed_and_reports_each_waypoint()
    {
        var m = new TweenManager();
        var p = Vector3.Zero;
        var reached = new List<(int Index, float At)>();
        float time = 0;
        // legs of 1, 3 and 2 units: 6 units in 6 seconds
        Vector3[] points = [new(1, 0, 0), new(1, 3, 0), new(3, 3, 0)];
        m.Path(() => p, v => p = v, points, 6f).SetEase(Ease.Linear).OnWaypointChange(i => reached.Add((i, time)));
        for (int i = 0; i < 60; i++)
        {
            // The clock moves before the update, so the hook records the time at the end of the
            // pass that reached the waypoint.
            time += 0.1f;
            m.Update(UpdateTiming.Update, 0.1f, 0.1f);
            // Pass 20 is 2 s, so 2 units: one along the first leg and one up the second.
            if (i == 19) Assert.Equal(new Vector3(1, 1, 0), p, new Vector3Near());
        }
        // The starting position is not reported; index 0 is the first given point, at the end of
        // the first leg.
        Assert.Equal([0, 1, 2], reached.Select(r => r.Index));
        Assert.Equal(1f, reached[0].At, 1);
        Assert.Equal(4f, reached[1].At, 1);
        Assert.Equal(6f, reached[2].At, 1);
        Assert.Equal(new Vector3(3, 3, 0), p, new Vector3Near());
    }

    [Fact]
    public void A_closed_catmull_rom_path_loops_back_through_its_waypoints()
    {
        var m = new TweenManager();
        var p = Vector2.Zero;
        int laps = 0;
        var hits = new List<int>();
        Vector2[] points = [new(2, 0), new(2, 2), new(0, 2)];
        // Closing adds a leg from (0, 2) back to the start. That arrival ends the lap but is no
        // waypoint hit, so two laps report 0, 1, 2 twice.
        m.Path(() => p, v => p = v, points, 2f, PathType.CatmullRom, closed: true)
            .SetEase(Ease.Linear).SetLoops(2).OnStepComplete(() => laps++).OnWaypointChange(hits.Add);
        var samples = new List<Vector2>();
        for (int i = 0; i < 40; i++)
        {
            m.Update(UpdateTiming.Update, 0.1f, 0.1f);
            samples.Add(p);
        }
        Assert.Equal(2, laps);
        Assert.Equal([0, 1, 2, 0, 1, 2], hits);
        Assert.True(Vector2.Distance(p, Vector2.Zero) < 1e-3f);
        Assert.Contains(samples, s => Vector2.Distance(s, new Vector2(2, 2)) < 0.2f);
        // a curve through the corner points bulges outside the straight square edges somewhere
        Assert.Contains(samples, s => s.X > 2.01f || s.Y > 2.01f || s.X < -0.01f || s.Y < -0.01f);
    }

    private sealed class Vector3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-2f;
        /// <summary>
        /// Equal values must share a hash code, and vectors up to 0.01 apart count as equal here,
        /// so one constant serves them all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
