/*
 * Plays tweens and callbacks along one shared timeline. The building methods adopt children and
 * keep the entries sorted by start time, while _length and Duration grow to cover them; building
 * is refused once the sequence has started. ApplyCycle then turns the eased time into a playhead
 * position, moves the children there through Drive and fires the callbacks passed since the last
 * position. Moving back visits the entries in reverse and fires none. Killing the sequence kills
 * its children too.
 */
namespace Platform.Core.Tween;

/// <summary>
/// A timeline of child tweens and callbacks. Children are owned: they leave the manager's update list and
/// move only when the sequence moves them. Callbacks fire when the playhead passes them going forwards.
/// </summary>
internal sealed class SequenceCore : TweenBase
{
    /// <summary>
    /// An entry holds either a tween or a callback; the playback code tells them apart by whether
    /// Tween is null.
    /// </summary>
    private struct Entry
    {
        public TweenBase? Tween;
        public Action? Callback;
        public double Start;
    }

    private Entry[] _entries = new Entry[8];
    private int _count;
    private double _length;
    /// <summary>
    /// Where Join places its child. Append moves it, while Insert and the callbacks leave it alone.
    /// </summary>
    private double _lastAppendStart;
    /// <summary>
    /// Playhead position at the last update. It is -1 before the first one, so that a callback at 0
    /// counts as newly passed.
    /// </summary>
    private double _prevLocal;
    private int _prevCycle;

    internal override Ease DefaultEase => TweenDefaults.SequenceEase;

    internal void Setup()
    {
        _count = 0;
        _length = 0;
        _lastAppendStart = 0;
        _prevLocal = -1;
        _prevCycle = -1;
        Duration = 0;
    }

    private void CheckBuildable()
    {
        if (Started) throw new InvalidOperationException("a sequence cannot change once it has started");
    }

    /// <summary>
    /// The checks come before any change, so a refused child is left untouched. Clearing Playing
    /// and PlayPending stops it from running by itself, since only the sequence may move it.
    /// Returns the full duration, which the callers use to lay out the timeline.
    /// </summary>
    private double Adopt(TweenBase child)
    {
        if (child == this) throw new InvalidOperationException("a sequence cannot contain itself");
        if (child.Parent != null) throw new InvalidOperationException("the tween is already in a sequence");
        if (child.Manager != Manager) throw new InvalidOperationException("the tween belongs to another manager");
        child.Parent = this;
        child.Playing = false;
        child.PlayPending = false;
        Manager.OnTweenAdopted(child);
        return child.FullDuration;
    }

    /// <summary>
    /// Inserting at 1 into starts 0, 1, 1 puts the entry last, or right after the 0 when
    /// beforeEqual is set. Playback depends on this order.
    /// </summary>
    private void InsertEntry(double start, TweenBase? tween, Action? callback, bool beforeEqual)
    {
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        int i = _count;
        // Keep entries sorted by start; equal starts keep insertion order unless placed in front.
        while (i > 0 && (beforeEqual ? _entries[i - 1].Start >= start : _entries[i - 1].Start > start))
        {
            _entries[i] = _entries[i - 1];
            i--;
        }
        _entries[i] = new Entry { Tween = tween, Callback = callback, Start = start };
        _count++;
    }

    /// <summary>
    /// Makes room at the front by moving each entry later. A Join that follows then starts at 0,
    /// alongside whatever was prepended.
    /// </summary>
    private void Shift(double by)
    {
        for (int i = 0; i < _count; i++) _entries[i].Start += by;
        _length += by;
        _lastAppendStart = 0;
        Duration = (float)_length;
    }

    internal void Append(TweenBase child)
    {
        CheckBuildable();
        double d = Adopt(child);
        // Must be taken before _length grows. Appending 2 s, appending 1 s and joining 3 s gives
        // starts 0, 2 and 2, and a length of 5.
        _lastAppendStart = _length;
        InsertEntry(_length, child, null, false);
        _length += d;
        Duration = (float)_length;
    }

    internal void Join(TweenBase child)
    {
        CheckBuildable();
        double d = Adopt(child);
        InsertEntry(_lastAppendStart, child, null, false);
        _length = Math.Max(_length, _lastAppendStart + d);
        Duration = (float)_length;
    }

    internal void Insert(double at, TweenBase child)
    {
        CheckBuildable();
        // A negative time is moved to 0, as the timeline has nothing before its start.
        at = Math.Max(0, at);
        double d = Adopt(child);
        InsertEntry(at, child, null, false);
        _length = Math.Max(_length, at + d);
        Duration = (float)_length;
    }

    internal void Prepend(TweenBase child)
    {
        CheckBuildable();
        double d = Adopt(child);
        Shift(d);
        // Shifting first keeps the new child out of the shift. Going before equal starts puts it
        // ahead of entries still at 0, as after a child of zero length.
        InsertEntry(0, child, null, true);
    }

    internal void AppendInterval(double interval)
    {
        CheckBuildable();
        // A gap is only extra length with no entry; a negative interval counts as 0.
        _length += Math.Max(0, interval);
        Duration = (float)_length;
    }

    internal void PrependInterval(double interval)
    {
        CheckBuildable();
        Shift(Math.Max(0, interval));
    }

    internal void AppendCallback(Action callback)
    {
        CheckBuildable();
        InsertEntry(_length, null, callback, false);
    }

    internal void PrependCallback(Action callback)
    {
        CheckBuildable();
        InsertEntry(0, null, callback, true);
    }

    internal void InsertCallback(double at, Action callback)
    {
        CheckBuildable();
        at = Math.Max(0, at);
        InsertEntry(at, null, callback, false);
        _length = Math.Max(_length, at);
        Duration = (float)_length;
    }

    protected override void Startup() { }

    protected override void ApplyCycle(int cycle, float t)
    {
        double local = EvaluateEase(t) * _length;
        bool forwardCycle = LoopType != LoopType.Yoyo || (cycle & 1) == 0;
        // Also true on the first update, because Setup leaves _prevCycle at -1.
        if (cycle != _prevCycle)
        {
            _prevCycle = cycle;
            if (forwardCycle)
            {
                // A new forward cycle starts from its own beginning: put every child back first (last to
                // first, so the earliest start value wins), then play on; callbacks at 0 fire again.
                if (_prevLocal > 0) DriveBackward(0);
                _prevLocal = -1;
            }
        }
        double prev = _prevLocal;
        // Stored before any child or callback runs, so code that re-enters the sequence sees the
        // new position.
        _prevLocal = local;
        if (local < prev)
        {
            DriveBackward(local);
            return;
        }
        // Runs in start order, so when two children write the same target the later one has the
        // last word.
        for (int i = 0; i < _count; i++)
        {
            // A child or callback earlier in the loop may have killed the sequence.
            if (Killed) return;
            ref Entry e = ref _entries[i];
            if (e.Tween != null) Drive(e.Tween, local - e.Start);
            else if (e.Start > prev && e.Start <= local && Manager.MuteDepth == 0) Call(e.Callback);
        }
    }

    /// <summary>
    /// Goes last to first, so that where children share a target the earliest one writes last and
    /// its value stands.
    /// </summary>
    private void DriveBackward(double local)
    {
        for (int i = _count - 1; i >= 0; i--)
        {
            if (Killed) return;
            ref Entry e = ref _entries[i];
            if (e.Tween != null) Drive(e.Tween, local - e.Start);
        }
    }

    protected override void OnRewound()
    {
        _prevLocal = -1;
        _prevCycle = 0;
    }

    /// <summary>
    /// Puts a child at its own local time, held to its full duration so that a finished one stays
    /// at its end. A killed child is skipped, and its entry remains.
    /// </summary>
    private static void Drive(TweenBase child, double childTime)
    {
        if (child.Killed) return;
        if (childTime < 0)
        {
            // Not reached yet: a child that has shown values goes back to its start.
            if (child.Started && child.Elapsed > 0) child.Goto(0);
            return;
        }
        double full = child.FullDuration;
        child.Goto(childTime > full ? full : childTime);
    }

    private static void Call(Action? callback)
    {
        if (callback == null) return;
        // A throwing callback is logged and the rest of the timeline carries on.
        try { callback(); }
        catch (Exception ex) { Logging.EngineLog.Main.Exception(ex, "sequence callback"); }
    }

    protected override void OnKilled()
    {
        for (int i = 0; i < _count; i++)
        {
            var child = _entries[i].Tween;
            if (child == null) continue;
            child.KillNow();
            // The link is cleared only after the kill, so the child still has its parent while
            // KillNow runs.
            child.Parent = null;
            if (!child.InList) Manager.ReleaseLater(child);
        }
    }

    protected override void ResetKind()
    {
        // Clears the used entries so that the pooled array holds no references to old tweens or
        // callbacks.
        Array.Clear(_entries, 0, _count);
        _count = 0;
        _length = 0;
    }
}
