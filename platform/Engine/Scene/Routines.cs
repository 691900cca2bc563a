using System.Collections;
using Platform.Core.Frame;

namespace Platform.Engine.Scene;

/// <summary>Resume after <see cref="Seconds"/> of game time (follows the time scale).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after <see cref="Seconds"/> of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume at the end of this frame, after rendering.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume after the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resume in the first update (checked after the update hooks) in which the predicate holds.</summary>
public sealed class WaitUntil(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate;
}

/// <summary>Resume in the first update in which the predicate no longer holds.</summary>
public sealed class WaitWhile(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate;
}

/// <summary>
/// A running enumerator routine. Yield null (next frame), <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
/// <see cref="WaitForEndOfFrame"/>, <see cref="WaitForFixedUpdate"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>,
/// another enumerator (run as a nested routine and waited for), a <see cref="Routine"/> or a <see cref="Task"/>.
/// </summary>
public sealed class Routine
{
    internal enum WaitKind { NextFrame, Seconds, Realtime, EndOfFrame, Fixed, Until, While, Routine, Task }

    internal readonly IEnumerator Enumerator;
    internal WaitKind Kind;
    internal double Due;
    internal Func<bool>? Predicate;
    internal Routine? Awaited;
    internal Task? AwaitedTask;
    internal long StepFrame;

    internal Routine(Component host, IEnumerator enumerator)
    {
        Host = host;
        Enumerator = enumerator;
    }

    public Component Host { get; }

    /// <summary>Finished, stopped, or ended by an error.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>The error that ended the routine, or null.</summary>
    public Exception? Error { get; internal set; }

    public void Stop() => Host.World.Routines.Finish(this, null);
}

/// <summary>
/// Runs the routines of one world. A routine's first step runs when it is started; later steps run after the update
/// hooks (next frame, timed and predicate waits), after the fixed-step hooks, or at the end of the frame. No allocation
/// per frame: the runner keeps one list and compacts it in place.
/// </summary>
public sealed class RoutineRunner
{
    internal enum Pass { Update, Fixed, EndOfFrame }

    private readonly EngineWorld _world;
    private readonly List<Routine> _routines = new(64);
    private int _finished;
    private bool _running;
    private GameObject? _hostObject;
    private RoutineHost? _host;

    /// <summary>Frame deltas are floats: a wait counts as over within 10 µs of its end.</summary>
    internal const double TimeTolerance = 1e-5;

    internal RoutineRunner(EngineWorld world) => _world = world;

    public int Count => _routines.Count - _finished;

    /// <summary>The world's own routine host: a hidden object that no scene load removes.</summary>
    public Component Host
    {
        get
        {
            if (_host is null || _host.IsDestroyed)
            {
                _hostObject = _world.CreateHidden("RoutineRunner");
                _host = _hostObject.AddComponent<RoutineHost>();
            }
            return _host;
        }
    }

    /// <summary>Starts <paramref name="routine"/> on the main thread at the next drain, hosted by <see cref="Host"/>. Any thread.</summary>
    public void Enqueue(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        _world.Loop.Dispatcher.Post(static s =>
        {
            var (runner, r) = ((RoutineRunner, IEnumerator))s!;
            runner.Start(runner.Host, r);
        }, (this, routine));
    }

    internal Routine Start(Component host, IEnumerator enumerator)
    {
        ArgumentNullException.ThrowIfNull(enumerator);
        var r = new Routine(host, enumerator);
        if (!host.IsAlive() || !host.GameObject.ActiveInHierarchy)
        {
            _world.Log.Warning($"A routine cannot start on '{host.Name}': the object is inactive or destroyed.");
            r.IsDone = true;
            return r;
        }
        (host.Routines ??= new List<Routine>(2)).Add(r);
        _routines.Add(r);
        Step(r);
        return r;
    }

    internal void StopAll(Component host)
    {
        var list = host.Routines;
        if (list is null) return;
        while (list.Count > 0) Finish(list[^1], null);
    }

    internal void Finish(Routine r, Exception? error)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        r.Error = error;
        r.Host.Routines?.Remove(r);
        _finished++;
        if (r.Awaited is { IsDone: false } child && ReferenceEquals(child.Host, r.Host)) Finish(child, null);
        if (r.Enumerator is IDisposable d)
        {
            try { d.Dispose(); }
            catch (Exception ex) { _world.Log.Exception(ex, "routine clean-up failed"); }
        }
        if (!_running) Compact();
    }

    // Each pass visits a routine once (routines started during a pass are appended past its end), so a routine that
    // yields end-of-frame from the end-of-frame pass resumes at the next frame's.
    private void Step(Routine r)
    {
        r.StepFrame = _world.Clock.FrameCount;
        bool more;
        try { more = r.Enumerator.MoveNext(); }
        catch (Exception ex)
        {
            _world.Log.Exception(ex, $"routine on '{r.Host.Name}' failed");
            Finish(r, ex);
            return;
        }
        if (r.IsDone) return; // stopped from inside
        if (!more)
        {
            Finish(r, null);
            return;
        }
        r.Awaited = null;
        r.AwaitedTask = null;
        r.Predicate = null;
        var clock = _world.Clock;
        switch (r.Enumerator.Current)
        {
            case null: r.Kind = Routine.WaitKind.NextFrame; break;
            case WaitForSeconds w: r.Kind = Routine.WaitKind.Seconds; r.Due = clock.Time + w.Seconds; break;
            case WaitForSecondsRealtime w: r.Kind = Routine.WaitKind.Realtime; r.Due = clock.RealtimeSinceStartup + w.Seconds; break;
            case WaitForEndOfFrame: r.Kind = Routine.WaitKind.EndOfFrame; break;
            case WaitForFixedUpdate: r.Kind = Routine.WaitKind.Fixed; break;
            case WaitUntil w: r.Kind = Routine.WaitKind.Until; r.Predicate = w.Predicate; break;
            case WaitWhile w: r.Kind = Routine.WaitKind.While; r.Predicate = w.Predicate; break;
            case Routine other: r.Kind = Routine.WaitKind.Routine; r.Awaited = other; break;
            case IEnumerator nested:
                r.Kind = Routine.WaitKind.Routine;
                r.Awaited = Start(r.Host, nested);
                break;
            case Task task: r.Kind = Routine.WaitKind.Task; r.AwaitedTask = task; break;
            default: r.Kind = Routine.WaitKind.NextFrame; break;
        }
    }

    private bool Ready(Routine r, Pass pass, long frame)
    {
        switch (r.Kind)
        {
            case Routine.WaitKind.EndOfFrame: return pass == Pass.EndOfFrame;
            case Routine.WaitKind.Fixed: return pass == Pass.Fixed;
        }
        if (pass != Pass.Update || r.StepFrame == frame) return false;
        var clock = _world.Clock;
        return r.Kind switch
        {
            Routine.WaitKind.NextFrame => true,
            Routine.WaitKind.Seconds => clock.Time >= r.Due - TimeTolerance,
            Routine.WaitKind.Realtime => clock.RealtimeSinceStartup >= r.Due - TimeTolerance,
            Routine.WaitKind.Until => Check(r, true),
            Routine.WaitKind.While => Check(r, false),
            Routine.WaitKind.Routine => r.Awaited!.IsDone,
            Routine.WaitKind.Task => r.AwaitedTask!.IsCompleted,
            _ => false,
        };
    }

    private bool Check(Routine r, bool want)
    {
        try { return r.Predicate!() == want; }
        catch (Exception ex)
        {
            _world.Log.Exception(ex, $"routine wait on '{r.Host.Name}' failed");
            Finish(r, ex);
            return false;
        }
    }

    internal void Run(Pass pass)
    {
        if (_routines.Count == 0) return;
        var frame = _world.Clock.FrameCount;
        _running = true;
        try
        {
            var n = _routines.Count;
            for (var i = 0; i < n; i++)
            {
                var r = _routines[i];
                if (r.IsDone || !Ready(r, pass, frame)) continue;
                Step(r);
            }
        }
        finally
        {
            _running = false;
            Compact();
        }
    }

    private void Compact()
    {
        if (_finished == 0) return;
        var w = 0;
        for (var i = 0; i < _routines.Count; i++)
            if (!_routines[i].IsDone) _routines[w++] = _routines[i];
        _routines.RemoveRange(w, _routines.Count - w);
        _finished = 0;
    }

    private sealed class RoutineHost : Component;
}

public static class RoutineDispatcherExtensions
{
    /// <summary>Queues a routine to start on the main thread on the world of this dispatcher's loop. Any thread.</summary>
    public static void Enqueue(this IMainThreadDispatcher dispatcher, IEnumerator routine)
    {
        var world = EngineWorld.ForDispatcher(dispatcher)
                    ?? throw new InvalidOperationException("No engine world runs on this dispatcher's frame loop.");
        world.Routines.Enqueue(routine);
    }
}
