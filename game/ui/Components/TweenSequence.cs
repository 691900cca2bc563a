/*
 * Turns a list of steps into one tween sequence on a shared tween manager and offers playback
 * controls for it. Play and Restart call Build when there is no active sequence; the other
 * controls act on the current handle and do not build one. Build reads the items and settings at
 * that moment, so later changes to them show only after Kill or another rebuild.
 */
using Platform.Engine.Tweens;

#pragma warning disable IDE1006 // template field names the screens' data gives

namespace Game.UI.Components;

/// <summary>A sequence set up on an object from the stored tweens of other objects, built when first played.</summary>
public sealed class TweenSequence : Behaviour
{
    public sealed class SequenceItem
    {
        public SequenceStep action;
        public TweenAnimation? animation;

        /// <summary>Seconds: the pause of the interval steps, and the insertion time of Insert.</summary>
        public float interval;

        public UIEvent callback = new();
    }

    /// <summary>
    /// The order of the list is the order in which the steps are handed to the sequence.
    /// </summary>
    public List<SequenceItem> items = [];
    public float initialDelay;
    public int loops = 1;
    public LoopType loopType = LoopType.Restart;
    public bool autoPlay = true;
    public bool autoKill = true;
    public UpdateTiming updateType = UpdateTiming.Update;
    public bool isIndependentUpdate;
    public UIEvent onStart = new(), onPlay = new(), onUpdate = new(), onStepComplete = new(), onComplete = new(), onKill = new();

    private bool _isInitialized;

    public TweenHandle sequence { get; private set; }

    public bool IsBuilt => _isInitialized;

    /// <summary>The manager the sequence and its tweens run on: the UI's.</summary>
    public TweenManager? manager;

    protected override void Start()
    {
        if (autoPlay) Play();
    }

    private TweenHandle Build()
    {
        // Ends the previous sequence before its handle is overwritten, so that two do not drive
        // the same objects.
        sequence.Kill();
        var tweens = manager ?? UISystem.Get(World).Tweens;
        var s = tweens.Sequence();
        foreach (var item in items)
        {
            // The tween is created without playing, since the sequence is to run it. A missing or
            // destroyed animation gives the default handle, and the step is still added with its
            // interval and callback.
            var tween = item.animation is { IsDestroyed: false } a ? a.CreateTween(tweens, play: false) : default;
            var callback = item.callback;
            s.Add(item.action, tween, item.interval, callback.Invoke);
        }
        sequence = s.Tween
            .SetDelay(initialDelay)
            .SetLoops(loops, loopType)
            .SetAutoKill(autoKill)
            .SetUpdate(updateType, isIndependentUpdate)
            .OnStart(onStart.Invoke)
            .OnPlay(onPlay.Invoke)
            .OnUpdate(onUpdate.Invoke)
            .OnStepComplete(onStepComplete.Invoke)
            .OnComplete(onComplete.Invoke)
            .OnKill(onKill.Invoke)
            .SetLink(this);
        _isInitialized = true;
        return sequence;
    }

    public void Play()
    {
        // An active sequence goes on from where it stands; one that is no longer active, such as a
        // killed one, is built anew from the items.
        if (_isInitialized && sequence.IsActive) sequence.Play();
        else Build().Play();
    }

    public void Restart()
    {
        // On an active sequence the initial delay runs again; a new build has it from SetDelay.
        if (_isInitialized && sequence.IsActive) sequence.Restart(includeDelay: true);
        else Build().Play();
    }

    public void Pause() => sequence.Pause();

    public void TogglePause() => sequence.TogglePause();

    public void Rewind() => sequence.Rewind(includeDelay: true);

    public void Complete() => sequence.Complete(withCallbacks: false);

    /// <summary>
    /// Clearing the handle and the flag makes the next Play or Restart build from the current
    /// items.
    /// </summary>
    public void Kill()
    {
        sequence.Kill();
        sequence = default;
        _isInitialized = false;
    }

    protected override void OnDestroy() => sequence.Kill();
}
