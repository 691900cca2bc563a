/*
 * Runs the wire-cutting dialog from countdown to explosion. Start dresses the wires and lights
 * from the injected data and starts a countdown whose updates go through Tick, which writes the
 * number and restarts the two pulses whenever they have run out. A click only calls back with its
 * wire. DefuseResult then stops the clock and moves the cutter, and OnCutterArrived, OnCutEnd and
 * the result sequence follow as a chain of completions that ends in OnDefuseComplete. The chosen
 * wire and the outcome wait in fields until that sequence reads them.
 */
using Platform.Engine.AudioComponents;
using Platform.Engine.Tweens;
using Platform.UI.Tweens;
using Animator = Platform.Engine.Animation.Animator;

#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.Trickster.Client.UI;

/// <summary>
/// The local player's penalty: three wires under a pulsing countdown. It decides nothing; every wire click is
/// reported and the outcome arrives from the server through <see cref="DefuseResult"/>.
/// </summary>
public sealed class DefuseBombModal : Game.UI.Modal
{
    /// <summary>
    /// These values are also array positions: a wire number indexes wires, cutPoints and the three
    /// wire sprite sets, so those arrays must keep the order green, purple, blue.
    /// </summary>
    public const byte GreenWire = 0, PurpleWire = 1, BlueWire = 2;
    /// <summary>
    /// Positions in the lights sprite array, which must be filled in the order grey, green, red.
    /// </summary>
    public const int GreyLight = 0, GreenLight = 1, RedLight = 2;

    /// <summary>
    /// availableChances holds the numbers of the wires still uncut, not a count: [0, 2] means green
    /// and blue remain, and its length gives the number of lights in use.
    /// </summary>
    public sealed record BombData(int timerDuration, byte[] availableChances, Action<byte>? OnWireClick, Action? OnDefuseComplete);

    public sealed class Factory : PlaceholderFactory<BombData, DefuseBombModal>;

    public Image[] wires = [];
    public Image[] chances = [];
    public Sprite?[] lights = new Sprite?[3];
    public Sprite?[] regularWires = new Sprite?[3];
    public Sprite?[] cutWires = new Sprite?[3];
    public Sprite?[] highlightWires = new Sprite?[3];
    public Label? timerText;
    public Image? pulseImage;
    public Color redColor = new(0.9f, 0.2f, 0.2f, 1f);
    public Color greenColor = new(0.3f, 0.8f, 0.35f, 1f);
    public Color timerRedColor = new(0.95f, 0.15f, 0.15f, 1f);
    /// <summary>The explosion, drawn on the canvas; its main duration is how long the dialog stays after it.</summary>
    public UIParticles? expAnimation;
    public RectTransform? cutter;
    public Animator? cutterAnimator;
    public AnimationEndHanlder? cutterEndHandler;
    public RectTransform[] cutPoints = [];
    public GameObject[] bombComponents = [];
    public AudioSource? bombBeep;
    public float maxTickRate = 0.3f;
    public float minTickRate = 0.1f;

    [Inject(Optional = true)] public BombData? data;

    private int? firstTick = BombPulse.FirstTick;
    private TweenHandle countdown, maskPulse, lightsPulse, resultSequence, cutterTween;
    private byte wireIndex;
    private bool fail;

    private TweenManager Tweens => TransformTweens.ManagerOf(World);
    private byte[] Available => data?.availableChances ?? [];
    /// <summary>
    /// One light per uncut wire, capped by the images present: two uncut wires and three images
    /// give 2, and the third image is left as it is.
    /// </summary>
    private int UsedLights => Math.Min(Available.Length, chances.Length);

    public bool Failed => fail;
    public byte WireIndex => wireIndex;
    public bool IsPulsing => maskPulse.IsActive || lightsPulse.IsActive;

    protected override void Start()
    {
        base.Start();
        // Checked after the base start, so a dialog that is already closing, or has no data, never
        // starts a countdown.
        if (IsDestroyed || IsClosing || data is null) return;
        ShowLights(RedLight);
        for (byte w = 0; w < wires.Length; w++)
            SetWire(w, Array.IndexOf(Available, w) >= 0 ? regularWires : cutWires);
        var from = data.timerDuration;
        // Runs from the duration to 0 in as many seconds, so one unit is one second. Rounding up
        // keeps a number on show for its whole second: 4.2 shows 5, and 0 appears only at the very
        // end.
        countdown = Tweens.Float(from, 0, from, v => Tick((int)MathF.Ceiling(v))).SetEase(Ease.Linear);
    }

    /// <summary>A countdown value from the server; the modal's own countdown overwrites it on its next update.</summary>
    public void UpdateTime(uint time) => Tick((int)Math.Min(time, int.MaxValue));

    public void OnGreenWireClick() => data?.OnWireClick?.Invoke(GreenWire);
    public void OnPurpleWireClick() => data?.OnWireClick?.Invoke(PurpleWire);
    public void OnBlueWireClick() => data?.OnWireClick?.Invoke(BlueWire);

    /// <summary>
    /// Called on every countdown update, so it must bear repeated values; the IsActive checks below
    /// keep a running pulse from being restarted.
    /// </summary>
    private void Tick(int v)
    {
        if (timerText is not null)
        {
            timerText.Text = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (v <= 3) timerText.Color = timerRedColor;
        }
        // At 0 the text is still written, but no new pulse begins.
        if (v < 1) return;
        var d = BombPulse.HalfPeriod(v, minTickRate, maxTickRate, firstTick ?? BombPulse.FirstTick);
        // Two yoyo loops of d go to red and back in 2d, the same length as the four d/2 steps of
        // the lights, which keeps the two pulses in step.
        if (!maskPulse.IsActive && pulseImage is not null)
            maskPulse = pulseImage.DOColor(redColor, d).SetLoops(2, LoopType.Yoyo);
        if (!lightsPulse.IsActive) lightsPulse = LightsPulse(d);
    }

    /// <summary>
    /// Four steps at d/2, d, 3d/2 and 2d. With d = 0.2 the lights go on at 0.1, are set again at
    /// 0.2, and go off at 0.3 and 0.4.
    /// </summary>
    private TweenHandle LightsPulse(float d)
    {
        var seq = Tweens.Sequence();
        for (var k = 1; k <= 4; k++)
        {
            // Copied inside the loop, because the callbacks run later and would otherwise all see
            // the final value of k.
            var firing = k;
            seq.AppendInterval(d / 2).AppendCallback(() => PulseStep(firing));
        }
        return seq;
    }

    private void PulseStep(int k)
    {
        var on = k <= 2;
        var available = Available;
        for (var i = 0; i < available.Length; i++)
        {
            if (i < chances.Length) chances[i].Sprite = lights[on ? RedLight : GreyLight];
            SetWire(available[i], on ? highlightWires : regularWires);
        }
        // Only the first step beeps, so there is at most one beep per pulse, and a clip still
        // playing is not cut short.
        if (k == 1 && bombBeep is not null && !bombBeep.IsPlaying) bombBeep.Play();
    }

    /// <summary>
    /// Entry point for the outcome. The countdown is ended before the pulses because its updates
    /// are what start them; in the other order a late tick could begin a new one.
    /// </summary>
    public void DefuseResult(bool fail, byte selectedIndex)
    {
        countdown.Complete();
        lightsPulse.Complete();
        maskPulse.Kill();
        wireIndex = selectedIndex;
        this.fail = fail;
        // Without a cutter, or with a wire that has no cut point, the movement is skipped and the
        // result plays at once, so OnDefuseComplete is still reached.
        if (cutter is null || selectedIndex >= cutPoints.Length) { OnCutEnd(); return; }
        cutterTween.Kill();
        cutterTween = cutter.Transform.DOMove(cutPoints[selectedIndex].Transform.Position, 1f).OnComplete(OnCutterArrived);
    }

    private void OnCutterArrived()
    {
        if (cutterEndHandler is null || cutterAnimator is null) { OnCutEnd(); return; }
        // Removing before adding leaves one subscription even if the cutter arrives twice, so one
        // animation end gives one result.
        cutterEndHandler.OnEndEvent -= OnCutEnd;
        cutterEndHandler.OnEndEvent += OnCutEnd;
        cutterAnimator.Enabled = true;
    }

    /// <summary>
    /// Builds the result: the wire is cut under red lights, and a second later the outcome shows.
    /// Success adds a half-second green fade, failure the explosion and its duration, or 1 second
    /// without particles.
    /// </summary>
    private void OnCutEnd()
    {
        if (cutterEndHandler is not null) cutterEndHandler.OnEndEvent -= OnCutEnd;
        if (cutterAnimator is not null) cutterAnimator.Enabled = false;
        cutterTween.Kill();
        resultSequence.Kill();
        var seq = Tweens.Sequence()
            .AppendCallback(() =>
            {
                SetWire(wireIndex, cutWires);
                ShowLights(RedLight);
            })
            .AppendInterval(1f)
            .AppendCallback(() =>
            {
                ShowLights(fail ? RedLight : GreenLight);
                // The last light in use stands for the wire just spent. With three in use, success
                // leaves lights 0 and 1 green and light 2 grey; failure leaves all three red.
                if (UsedLights > 0) chances[UsedLights - 1].Sprite = lights[fail ? RedLight : GreyLight];
            });
        if (fail)
        {
            seq.AppendCallback(Explode).AppendInterval(expAnimation?.Settings.Duration ?? 1f);
        }
        else if (pulseImage is not null)
        {
            seq.Append(pulseImage.DOColor(greenColor, 0.5f));
        }
        resultSequence = seq.Tween.OnComplete(() => data?.OnDefuseComplete?.Invoke());
    }

    private void Explode()
    {
        if (expAnimation is not null)
        {
            expAnimation.Transform.Parent?.GameObject.SetActive(true);
            expAnimation.Show(true);
        }
        foreach (var part in bombComponents) part.SetActive(false);
    }

    private void ShowLights(int light)
    {
        for (var i = 0; i < UsedLights; i++) chances[i].Sprite = lights[light];
    }

    private void SetWire(byte w, Sprite?[] set)
    {
        // A wire number outside either array is ignored, so a bad index changes no picture.
        if (w < wires.Length && w < set.Length) wires[w].Sprite = set[w];
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The tweens' callbacks write to this dialog's images and text, so they must not outlive
        // it.
        countdown.Kill();
        resultSequence.Kill();
        maskPulse.Kill();
        lightsPulse.Kill();
        cutterTween.Kill();
        if (cutterEndHandler is not null) cutterEndHandler.OnEndEvent -= OnCutEnd;
    }
}
