/*
 * Moves a value along a polyline or Catmull-Rom path at a pace set by distance rather than by
 * segment. Setup stores the waypoints, and Startup adds the start value and builds a table of
 * cumulative lengths. On each update ApplyCycle eases the time into a distance, ParameterAt looks
 * that distance up in the table, PointAt turns the result into a position, and ReportWaypoints
 * announces the waypoints reached. The plugin struct converts between T and Vector3, so the path
 * maths exists once.
 */
using System.Numerics;

namespace Platform.Core.Tween;

/// <summary>
/// Moves a point through waypoints, starting from the value it has when the tween starts. Speed is constant
/// along the path: positions come from an arc-length table sampled once at start-up.
/// </summary>
internal sealed class PathTween<T, TPlugin> : TweenBase where TPlugin : struct, IPathPlugin<T>
{
    private const int SamplesPerSegment = 16;

    private Func<T> _getter = null!;
    private Action<T> _setter = null!;
    private Vector3[] _points = new Vector3[8];   // [0] is the start value
    private int _pointCount;
    private float[] _lengths = new float[64];     // cumulative length per sample
    /// <summary>
    /// Zero until Startup has filled the table, which makes Length report 0 before then.
    /// </summary>
    private int _sampleCount;
    private PathType _type;
    private bool _closed;
    private Action<int>? _onWaypoint;
    private int _nextWaypoint;
    private int _lastCycle;

    internal void Setup(Func<T> getter, Action<T> setter, ReadOnlySpan<T> waypoints, float duration, PathType type, bool closed)
    {
        if (waypoints.Length == 0) throw new ArgumentException("a path needs at least one waypoint", nameof(waypoints));
        _getter = getter;
        _setter = setter;
        Duration = duration;
        _type = type;
        _closed = closed;
        _onWaypoint = null;
        // One extra point for the start value and, on a closed path, another for the return to it.
        // Three waypoints on a closed path give 5 points and 4 segments.
        int count = waypoints.Length + 1 + (closed ? 1 : 0);
        // The array is kept between uses and may be longer than this path needs, so _pointCount
        // marks the valid end.
        if (_points.Length < count) _points = new Vector3[count];
        var p = default(TPlugin);
        for (int i = 0; i < waypoints.Length; i++) _points[i + 1] = p.ToVector3(waypoints[i]);
        _pointCount = count;
    }

    internal void SetWaypointCallback(Action<int>? callback) => _onWaypoint = callback;

    private int SegmentCount => _pointCount - 1;

    protected override void Startup()
    {
        // The getter is read here and not in Setup, so the path begins wherever the target is when
        // the tween starts. This must come before sampling, which reads point 0.
        _points[0] = default(TPlugin).ToVector3(_getter());
        if (_closed) _points[_pointCount - 1] = _points[0];
        _sampleCount = SegmentCount * SamplesPerSegment + 1;
        if (_lengths.Length < _sampleCount) _lengths = new float[_sampleCount];
        _lengths[0] = 0f;
        Vector3 prev = _points[0];
        for (int s = 1; s < _sampleCount; s++)
        {
            Vector3 q = PointAt(s / (float)SamplesPerSegment);
            // Adds up straight chords between samples, so the length of a curved path is a close
            // approximation.
            _lengths[s] = _lengths[s - 1] + Vector3.Distance(prev, q);
            prev = q;
        }
        _nextWaypoint = 0;
        _lastCycle = 0;
    }

    internal float Length => _sampleCount > 0 ? _lengths[_sampleCount - 1] : 0f;

    /// <summary>Position at path parameter <paramref name="u"/>: segment index plus fraction.</summary>
    private Vector3 PointAt(float u)
    {
        // At the very end u equals SegmentCount, which is no segment's index. With 4 segments, u =
        // 4 becomes segment 3 with fraction 1.
        int seg = Math.Min((int)u, SegmentCount - 1);
        float f = u - seg;
        Vector3 p1 = _points[seg], p2 = _points[seg + 1];
        if (_type == PathType.Linear) return Vector3.Lerp(p1, p2, f);
        // The curve needs a neighbour on each side. An open path repeats its end point; a closed
        // one wraps round, stepping over the duplicated start point so that the tangent there is
        // not flattened.
        Vector3 p0 = seg > 0 ? _points[seg - 1] : (_closed ? _points[_pointCount - 2] : p1);
        Vector3 p3 = seg + 2 < _pointCount ? _points[seg + 2] : (_closed ? _points[1] : p2);
        return CatmullRom(p0, p1, p2, p3, f);
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    protected override void ApplyCycle(int cycle, float t)
    {
        float total = Length;
        float d = EvaluateEase(t) * total;
        // A path of zero length has no distance to look up, so the last point is used. Otherwise
        // ParameterAt limits the distance to the path, and an overshooting ease stops at its ends.
        var pos = total <= 0f ? _points[_pointCount - 1] : PointAt(ParameterAt(d));
        _setter(default(TPlugin).FromVector3(pos));
        ReportWaypoints(cycle, d);
    }

    private float ParameterAt(float distance)
    {
        int n = _sampleCount;
        if (distance <= 0f) return 0f;
        if (distance >= _lengths[n - 1]) return SegmentCount;
        int lo = 0, hi = n - 1;
        // Binary search that keeps _lengths[lo] below distance and _lengths[hi] at or above it,
        // until the two are neighbours.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_lengths[mid] < distance) lo = mid;
            else hi = mid;
        }
        float span = _lengths[hi] - _lengths[lo];
        float f = span > 0f ? (distance - _lengths[lo]) / span : 0f;
        // Converts samples to segments: halfway between samples 20 and 21 is 20.5 / 16 = 1.28125,
        // a little over a quarter into the second segment.
        return (lo + f) / SamplesPerSegment;
    }

    private void ReportWaypoints(int cycle, float distance)
    {
        if (_onWaypoint == null) return;
        if (LoopType == LoopType.Yoyo && (cycle & 1) == 1) return; // reported going forwards only
        if (cycle != _lastCycle)
        {
            _lastCycle = cycle;
            _nextWaypoint = 0;
        }
        // Waypoint i (0-based, as passed in) is point i + 1; a closed path's return to the start is not one.
        int waypoints = _pointCount - 1 - (_closed ? 1 : 0);
        while (_nextWaypoint < waypoints)
        {
            float at = _lengths[(_nextWaypoint + 1) * SamplesPerSegment];
            // The small tolerance keeps rounding in the summed lengths from holding back a
            // waypoint that has been reached, above all the last one.
            if (distance + 1e-4f < at) break;
            int index = _nextWaypoint++;
            // The index has already moved on, so a waypoint passed while muted counts as passed
            // and is not reported later in the cycle.
            if (Manager.MuteDepth == 0) _onWaypoint(index);
            // The callback may have killed this tween, so nothing more is reported.
            if (Killed) return;
        }
    }

    protected override void OnRewound()
    {
        _nextWaypoint = 0;
        _lastCycle = 0;
    }

    /// <summary>
    /// Drops the delegates so that they don't keep their targets alive; the arrays stay for the
    /// next use.
    /// </summary>
    protected override void ResetKind()
    {
        _getter = null!;
        _setter = null!;
        _onWaypoint = null;
        _pointCount = 0;
        _sampleCount = 0;
    }
}

internal interface IPathPlugin<T>
{
    Vector3 ToVector3(T value);
    T FromVector3(Vector3 value);
}

internal struct Vector3PathPlugin : IPathPlugin<Vector3>
{
    public Vector3 ToVector3(Vector3 value) => value;
    public Vector3 FromVector3(Vector3 value) => value;
}

internal struct Vector2PathPlugin : IPathPlugin<Vector2>
{
    /// <summary>
    /// Z is 0 going in and dropped coming out, so a 2D path stays in its plane.
    /// </summary>
    public Vector3 ToVector3(Vector2 value) => new(value, 0f);
    public Vector2 FromVector3(Vector3 value) => new(value.X, value.Y);
}
