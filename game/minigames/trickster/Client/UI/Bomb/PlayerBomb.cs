/*
 * Shows one seat's bomb: a blinking countdown while its player defuses, then the outcome.
 * StartDefusing drives the blinking, SetChance stores the result, lowers the light count and hands
 * over to PlayResult, whose sequence ends by raising OnDefuseComplete. ReduceChances takes a light
 * away with no animation. All of them share one count of lit lights, where lights below the count
 * are lit and the rest are spent.
 */
using Platform.Engine.Tweens;

#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.Trickster.Client.UI;

/// <summary>The small bomb on a seat: its lights count the player's wires left, and it plays an opponent's defuse.</summary>
public sealed class PlayerBomb : Component
{
    public Image[] wires = [];
    public Sprite?[] cutWires = new Sprite?[3];
    public Image[] chances = [];
    public Sprite? chanceRedSprite;
    public Sprite? chanceGreySprite;
    public Sprite? chanceGreenSprite;
    public GameObject[] bombComponents = [];
    /// <summary>The explosion, drawn on the canvas; shown with its parent when the bomb goes off.</summary>
    public UIParticles? explosionParticleSystem;
    public float maxTickRate = 0.3f;
    public float minTickRate = 0.1f;

    private int? totalChances;
    private byte selectedWireIndex;
    private bool fail;
    private int? firstTick = BombPulse.FirstTick;
    private TweenHandle countdown, lightsPulse, resultSequence;

    /// <summary>
    /// Raised at the end of the result sequence that SetChance starts; ReduceChances does not raise
    /// it.
    /// </summary>
    public event Action? OnDefuseComplete;

    /// <summary>Lights still lit: all of them until the first resolved penalty.</summary>
    public int TotalChances => totalChances ??= chances.Length;

    public bool Failed => fail;
    public byte SelectedWireIndex => selectedWireIndex;

    private TweenManager Tweens => TransformTweens.ManagerOf(World);

    /// <summary>The length of the last defusing shown.</summary>
    public int Duration { get; private set; }

    /// <summary>
    /// Restarting replaces a running countdown. The tween itself only decides when to blink: while
    /// the rounded-up seconds are above 0, each finished pulse is followed by a new one at the rate
    /// for that second.
    /// </summary>
    public void StartDefusing(int duration)
    {
        Duration = duration;
        countdown.Kill();
        countdown = Tweens.Float(duration, 0, duration, v =>
        {
            var whole = (int)MathF.Ceiling(v);
            if (whole > 0 && !lightsPulse.IsActive)
                lightsPulse = LightsPulse(BombPulse.HalfPeriod(whole, minTickRate, maxTickRate, firstTick ?? BombPulse.FirstTick));
        });
    }

    /// <summary>
    /// One pulse lasts 2d: steps one and two set the lit lights red, three and four grey.
    /// TotalChances is read when a step fires, so spent lights stay out of the blinking.
    /// </summary>
    private TweenHandle LightsPulse(float d)
    {
        var seq = Tweens.Sequence();
        for (var k = 1; k <= 4; k++)
        {
            // Declared inside the loop so that each callback keeps its own value.
            var on = k <= 2;
            seq.AppendInterval(d / 2).AppendCallback(() => ShowLights(0, TotalChances, on ? chanceRedSprite : chanceGreySprite));
        }
        return seq;
    }

    public void CutWire(byte index)
    {
        if (index < wires.Length && index < cutWires.Length) wires[index].Sprite = cutWires[index];
    }

    /// <summary>Records the cut wire and the outcome, takes one light away and plays the result.</summary>
    public void SetChance(byte index, bool blowUp)
    {
        // The fields are set before PlayResult because its callbacks read the wire and the outcome
        // later. The count stops at 0.
        selectedWireIndex = index;
        fail = blowUp;
        totalChances = Math.Max(0, TotalChances - 1);
        PlayResult();
    }

    /// <summary>The local player's own seat: greys the last lit light.</summary>
    public void ReduceChances()
    {
        if (TotalChances == 0) return;
        // The count is one past the last lit light: at 3, light 2 turns grey and the count becomes
        // 2.
        if (TotalChances - 1 < chances.Length) chances[TotalChances - 1].Sprite = chanceGreySprite;
        totalChances = TotalChances - 1;
    }

    private void PlayResult()
    {
        // The countdown ends first, since its updates would start a new pulse after the old one
        // was completed.
        countdown.Complete();
        lightsPulse.Complete();
        resultSequence.Kill();
        // The count is already lowered here. From three lights left is 2: lights 0 to 2 turn red,
        // then after a second 0 and 1 turn green, or grey on failure, and light 2 turns grey.
        var left = TotalChances;
        var seq = Tweens.Sequence()
            .AppendCallback(() =>
            {
                CutWire(selectedWireIndex);
                ShowLights(0, left + 1, chanceRedSprite);
            })
            .AppendInterval(1f)
            .AppendCallback(() =>
            {
                ShowLights(0, left, fail ? chanceGreySprite : chanceGreenSprite);
                ShowLights(left, left + 1, chanceGreySprite);
            });
        if (fail)
        {
            // The first second leaves the grey lights visible before the blast, the last one gives
            // the blast time before OnDefuseComplete. A failure takes 3 seconds in all, a success
            // 1.
            seq.AppendInterval(1f).AppendCallback(Explode).AppendInterval(1f);
        }
        resultSequence = seq.Tween.OnComplete(() => OnDefuseComplete?.Invoke());
    }

    private void Explode()
    {
        if (explosionParticleSystem is not null)
        {
            explosionParticleSystem.Transform.Parent?.GameObject.SetActive(true);
            explosionParticleSystem.Show(true);
        }
        foreach (var part in bombComponents) part.SetActive(false);
    }

    /// <summary>
    /// Covers from up to but not including to, clamped to the array, so callers may pass a range
    /// that runs past the last light.
    /// </summary>
    private void ShowLights(int from, int to, Sprite? sprite)
    {
        for (var i = Math.Max(0, from); i < Math.Min(to, chances.Length); i++) chances[i].Sprite = sprite;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        countdown.Kill();
        lightsPulse.Kill();
        resultSequence.Kill();
    }
}
