using Platform.Core.Frame;
using Platform.Core.Lifetimes;
using Platform.Core.Logging;

namespace Platform.Core.Tween;

/// <summary>
/// The timeline shared by every tween kind: delay, cycles, loops, state and hooks. Objects are pooled by their
/// manager; users hold a <see cref="TweenHandle"/>, whose version goes stale when the tween is killed.
/// Main thread only.
/// </summary>
internal abstract class TweenBase
{
    internal TweenManager Manager = null!;
    internal int Version;
    internal SequenceCore? Parent;
    internal bool InList;
    internal bool Pooled;

    internal bool Killed;
    internal bool Playing;
    internal bool PlayPending;
    internal bool Started;      // start values captured
    internal bool StartFired;   // OnStart raised for the current run
    internal bool Completed;
    internal bool AutoKill;

    internal float Delay;
    internal float Duration;
    internal int Loops;
    internal LoopType LoopType;
    internal Ease Ease;
    internal float EaseParam1;
    internal float EaseParam2;
    internal Func<float, float>? CustomEase;
    internal UpdateTiming Timing;
    internal TimeKind TimeKind;
    internal ILifetime? Link;
    internal object? Target;

    internal Action? OnStartHook, OnPlayHook, OnUpdateHook, OnStepCompleteHook, OnCompleteHook, OnKillHook;

    internal double Elapsed;    // delay included
    private int _run;           // bumped by rewinds and kills, so a hook that restarts the tween ends the old pass
    internal int CompletedLoops;
    internal TaskCompletionSource<TweenResult>? Completion;

    /// <summary>Called once when the tween first leaves its delay (or by From): capture start values.</summary>
    protected abstract void Startup();

    /// <summary>Show the state at raw position <paramref name="t"/> (0..1) of cycle <paramref name="cycle"/>, yoyo already mirrored.</summary>
    protected abstract void ApplyCycle(int cycle, float t);

    /// <summary>Drops references and kind-specific state before the object goes back to the pool.</summary>
    protected abstract void ResetKind();

    /// <summary>Runs at each completed cycle before the step-complete hook.</summary>
    protected virtual void OnCycleComplete() { }

    /// <summary>Runs after a rewind or restart has put the tween back at its start.</summary>
    protected virtual void OnRewound() { }

    /// <summary>Runs when the tween is killed.</summary>
    protected virtual void OnKilled() { }

    internal virtual Ease DefaultEase => TweenDefaults.Ease;

    internal void Init(TweenManager manager)
    {
        Manager = manager;
        Pooled = false;
        Killed = Playing = Started = StartFired = Completed = InList = false;
        PlayPending = false;
        Parent = null;
        AutoKill = TweenDefaults.AutoKill;
        Delay = 0;
        Duration = 0;
        Loops = 1;
        LoopType = TweenDefaults.LoopType;
        Ease = DefaultEase;
        EaseParam1 = Ease is Ease.InElastic or Ease.OutElastic or Ease.InOutElastic ? TweenDefaults.ElasticAmplitude : TweenDefaults.BackOvershoot;
        EaseParam2 = TweenDefaults.ElasticPeriod;
        CustomEase = null;
        Timing = TweenDefaults.Timing;
        TimeKind = TweenDefaults.TimeKind;
        Link = null;
        Target = null;
        OnStartHook = OnPlayHook = OnUpdateHook = OnStepCompleteHook = OnCompleteHook = OnKillHook = null;
        Elapsed = 0;
        CompletedLoops = 0;
        Completion = null;
    }

    internal void Release()
    {
        ResetKind();
        Link = null;
        Target = null;
        CustomEase = null;
        OnStartHook = OnPlayHook = OnUpdateHook = OnStepCompleteHook = OnCompleteHook = OnKillHook = null;
        Completion = null;
        Parent = null;
        Manager.ReturnToPool(this);
    }

    /// <summary>Cycles counted by a parent sequence or by <see cref="FullDuration"/>: endless loops count as one.</summary>
    internal int EffectiveLoops => Loops < 0 ? 1 : Math.Max(1, Loops);

    /// <summary>Delay plus every cycle; endless loops count as one cycle.</summary>
    internal double FullDuration => Delay + (double)Duration * EffectiveLoops;

    internal float EvaluateEase(float t) =>
        CustomEase != null ? CustomEase(t) : Easing.Evaluate(Ease, t, EaseParam1, EaseParam2);

    protected void Fire(Action? hook)
    {
        if (hook == null || Manager.MuteDepth > 0) return;
        try { hook(); }
        catch (Exception ex) { EngineLog.Main.Exception(ex, "tween callback"); }
    }

    internal void EnsureStarted()
    {
        if (Started) return;
        Started = true;
        Startup();
    }

    private void ApplyMapped(int cycle, float t)
    {
        if (LoopType == LoopType.Yoyo && (cycle & 1) == 1) t = 1f - t;
        ApplyCycle(cycle, t);
    }

    /// <summary>Per-frame advance of a top-level tween.</summary>
    internal void Advance(float delta)
    {
        if (PlayPending)
        {
            PlayPending = false;
            Fire(OnPlayHook);
            if (Killed || !Playing) return;
        }
        Goto(Elapsed + delta);
    }

    /// <summary>Moves the playhead to <paramref name="elapsed"/> (delay included), raising hooks on the way.</summary>
    internal void Goto(double elapsed)
    {
        if (Killed) return;
        int run = _run;
        double prev = Elapsed;
        Elapsed = elapsed;
        if (elapsed < Delay)
        {
            // Only a parent moves a tween backwards into its delay: show the start again.
            if (Started && prev >= Delay)
            {
                CompletedLoops = 0;
                Completed = false;
                ApplyMapped(0, 0f);
            }
            return;
        }
        if (Completed && elapsed >= prev) return;

        EnsureStarted();
        if (!StartFired)
        {
            StartFired = true;
            Fire(OnStartHook);
            if (run != _run) return;
        }

        double p = elapsed - Delay;
        bool endless = Loops < 0;
        int loops = EffectiveLoops;
        int cycle;
        float t;
        bool done;
        if (Duration <= 0f)
        {
            // Nothing to animate: a zero-length tween finishes at once; endless ones end after one cycle.
            cycle = loops - 1;
            t = 1f;
            done = true;
        }
        else if (!endless && p >= (double)Duration * loops)
        {
            cycle = loops - 1;
            t = 1f;
            done = true;
        }
        else
        {
            double c = Math.Floor(p / Duration);
            cycle = c >= int.MaxValue ? int.MaxValue - 1 : (int)c;
            t = (float)((p - c * Duration) / Duration);
            done = false;
        }

        int doneCycles = done ? loops : cycle;
        if (doneCycles < CompletedLoops)
        {
            // Moved backwards by a parent.
            CompletedLoops = doneCycles;
            Completed = false;
        }

        if (!done)
        {
            if (doneCycles > CompletedLoops)
            {
                ApplyMapped(CompletedLoops, 1f);
                if (!StepCycles(doneCycles, run)) return;
            }
            ApplyMapped(cycle, t);
            Fire(OnUpdateHook);
            return;
        }

        ApplyMapped(cycle, t);
        Fire(OnUpdateHook);
        if (run != _run) return;
        if (!StepCycles(loops, run)) return;
        FinishComplete();
    }

    private bool StepCycles(int upTo, int run)
    {
        while (CompletedLoops < upTo)
        {
            CompletedLoops++;
            if (Manager.MuteDepth == 0)
            {
                try { OnCycleComplete(); }
                catch (Exception ex) { EngineLog.Main.Exception(ex, "tween callback"); }
            }
            if (run != _run) return false;
            Fire(OnStepCompleteHook);
            if (run != _run) return false;
        }
        return true;
    }

    private void FinishComplete()
    {
        Completed = true;
        if (Parent == null) Playing = false;
        Fire(OnCompleteHook);
        ResolveCompletion(TweenResult.Completed);
        if (Killed || !Completed) return; // killed or restarted by a hook
        if (Parent == null && AutoKill) KillNow();
    }

    internal void ResolveCompletion(TweenResult result)
    {
        var c = Completion;
        if (c == null) return;
        Completion = null;
        c.TrySetResult(result);
    }

    // ---- control ----

    // A tween inside a sequence moves only with its sequence: the controls below leave it alone.

    internal void Play()
    {
        if (Killed || Completed || Playing || Parent != null) return;
        Playing = true;
        PlayPending = true;
    }

    internal void Pause()
    {
        if (Parent == null) Playing = false;
    }

    internal void Restart(bool includeDelay)
    {
        if (Killed || Parent != null) return;
        RewindState(includeDelay);
        Playing = true;
        PlayPending = true;
    }

    internal void Rewind(bool includeDelay)
    {
        if (Killed || Parent != null) return;
        RewindState(includeDelay);
        Playing = false;
    }

    private void RewindState(bool includeDelay)
    {
        _run++;
        if (Started)
        {
            CompletedLoops = 0;
            Completed = false;
            Elapsed = Delay;
            Manager.MuteDepth++;
            try { ApplyMapped(0, 0f); }
            finally { Manager.MuteDepth--; }
            OnRewound();
        }
        Completed = false;
        CompletedLoops = 0;
        StartFired = false;
        Elapsed = includeDelay ? 0 : Delay;
    }

    /// <summary>Jumps to the end. Endless loops end after the current cycle.</summary>
    internal void Complete(bool withCallbacks)
    {
        if (Killed || Completed || Parent != null) return;
        if (!withCallbacks) Manager.MuteDepth++;
        try
        {
            if (Loops < 0)
            {
                EnsureStarted();
                ApplyMapped(CompletedLoops, 1f);
                StartFired = true;
                if (StepCycles(CompletedLoops + 1, _run)) FinishComplete();
            }
            else
            {
                Goto(Math.Max(Elapsed, FullDuration));
            }
        }
        finally
        {
            if (!withCallbacks) Manager.MuteDepth--;
        }
    }

    internal void Kill(bool complete)
    {
        if (Killed) return;
        if (complete) Complete(true);
        KillNow();
    }

    internal void KillNow()
    {
        if (Killed) return;
        Killed = true;
        _run++;
        Playing = false;
        unchecked { Version++; }
        Fire(OnKillHook);
        ResolveCompletion(TweenResult.Killed);
        OnKilled();
        if (Parent == null) Manager.OnTweenKilled(this);
    }

    internal Task<TweenResult> AwaitCompletion()
    {
        if (Killed) return Task.FromResult(TweenResult.Killed);
        if (Completed) return Task.FromResult(TweenResult.Completed);
        Completion ??= new TaskCompletionSource<TweenResult>();
        return Completion.Task;
    }
}
