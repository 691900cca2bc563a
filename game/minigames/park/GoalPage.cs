/*
 * Shows a goal celebration that closes itself. GoalPageTemplate.Create builds the band and the
 * word blocks and hands them to GoalPage, whose Awake makes the band transparent and whose Start
 * fades it in, picks one of two animations at random and sets the closing timer. The animations
 * are chains of delayed calls and tweens, each started by the one before. Handles go through
 * Track, because the colour loops never end by themselves and OnDestroy has to stop whatever is
 * still pending.
 */
using Platform.UI.Tweens;

#pragma warning disable IDE1006 // field names as the pitch's contracts give them

namespace Game.Minigames.Park;

/// <summary>The full-screen goal animation shown to the players on the pitch; it closes itself after about 4 s.</summary>
public sealed class GoalPage : Page
{
    public const float ShowSeconds = 4;

    public sealed record Data;

    public Data? data;
    public Image? bg;
    public List<RectTransform> goalTextObjects = [];
    public List<Color> blueColors = [new(1, 1, 2, 2), new(1, 1, 1, 1), new(0, 1, 1, 1), new(0.5f, 0.5f, 0.5f, 1)];
    public List<Color> redColors = [new(1, 0, 0, 1), new(1, 235 / 255f, 4 / 255f, 1), new(2, 235 / 255f, 4 / 255f, 2), new(2, 1, 1, 2)];
    /// <summary>
    /// Drives both the choice of animation and the colours, so a seeded instance makes a page
    /// repeatable.
    /// </summary>
    public Random random = Random.Shared;
    [InjectOptional] public Game.Core.LoggerCore? log;

    /// <summary>The animation drawn at start: true for the red scale animation, false for the blue move one.</summary>
    public bool? Red { get; private set; }

    private readonly List<TweenHandle> _tweens = [];
    private TweenManager Tweens => UISystem.Get(World).Tweens;

    protected override void Awake()
    {
        if (bg is not null) Track(bg.DOFade(0, 0.01f));
    }

    protected override void Start()
    {
        // ColourAnimation indexes these lists at random, and an empty one would throw there, so
        // nothing is scheduled.
        if (blueColors.Count == 0 || redColors.Count == 0)
        {
            (log ?? Game.Core.Logger.Shared).LogError(new InvalidOperationException("GoalPage: blueColors and redColors need at least one colour; disabled."));
            Enabled = false;
            return;
        }
        if (bg is not null) Track(bg.DOFade(1, 0.5f));
        // Five of the ten numbers are odd, an even chance: 7 gives the scale animation, 4 the move
        // one.
        Red = random.Next(0, 10) % 2 == 1;
        if (Red.Value) ScaleAnimation();
        else MoveAnimation();
        Track(Tweens.DelayedCall(ShowSeconds, () =>
        {
            if (IsDestroyed) return;
            if (bg is null) Destroy();
            else Track(bg.DOFade(0, 0.01f).OnComplete(Destroy));
        }));
        base.Start();
    }

    private void MoveAnimation()
    {
        // Parked far to the left at once, so no word is visible before its delay is over.
        foreach (var block in goalTextObjects) block.AnchoredPosition = new Vector2(-10000, 0);
        foreach (var block in goalTextObjects)
        {
            // The delay follows the holder's place among its siblings. At index 1 a word waits 0.1
            // s, slides in for 0.5 s, grows for 0.2 s, holds 2 s and leaves over 1 s, done at 3.8
            // s, within ShowSeconds.
            var delay = 0.1f * (block.Transform.Parent?.GetSiblingIndex() ?? 0);
            var b = block;
            Track(Tweens.DelayedCall(delay, () =>
            {
                if (b.IsDestroyed) return;
                Track(b.DOAnchorPos(Vector2.Zero, 0.5f).OnComplete(() =>
                    Track(b.DOScale(1.4f, 0.2f).SetEase(Ease.InOutBounce).OnComplete(() =>
                        Track(Tweens.DelayedCall(2f, () => { if (!b.IsDestroyed) Track(b.DOAnchorPos(new Vector2(10000, 0), 1f)); }))))));
            }));
            ColourAnimation(block, blueColors);
        }
    }

    private void ScaleAnimation()
    {
        foreach (var block in goalTextObjects) block.LocalScale = Vector3.Zero;
        // The backward order does not set the timing; the holder's sibling index does, as in
        // MoveAnimation. Index 2 gives 0.2 + 0.5 + 2 + 1 = 3.7 s, again ending before the page
        // closes.
        for (var i = goalTextObjects.Count - 1; i >= 0; i--)
        {
            var b = goalTextObjects[i];
            var delay = 0.1f * (b.Transform.Parent?.GetSiblingIndex() ?? 0);
            Track(Tweens.DelayedCall(delay, () =>
            {
                if (b.IsDestroyed) return;
                Track(b.DOScale(new Vector3(1.4f, 1.4f, 0), 0.5f).SetEase(Ease.OutBack).OnComplete(() =>
                    Track(Tweens.DelayedCall(2f, () => { if (!b.IsDestroyed) Track(b.DOScale(Vector3.Zero, 1f).SetEase(Ease.InBack)); }))));
            }));
            ColourAnimation(b, redColors);
        }
    }

    private void ColourAnimation(RectTransform block, List<Color> colours)
    {
        Track(Tweens.DelayedCall(0.1f, () =>
        {
            if (block.IsDestroyed || block.Transform.ChildCount == 0) return;
            if (block.Transform.GetChild(0).GetComponent<Label>() is not { } text) return;
            // Start and end colours are separate draws and can be the same, one time in four with
            // four colours; the word then keeps one colour.
            text.Color = colours[random.Next(0, colours.Count)];
            Track(text.DOColor(colours[random.Next(0, colours.Count)], 0.2f).SetLoops(-1, LoopType.Yoyo));
        }));
    }

    private void Track(TweenHandle handle) => _tweens.Add(handle);

    protected override void OnDestroy()
    {
        foreach (var t in _tweens) t.Kill();
        _tweens.Clear();
    }

    public sealed class Factory : PlaceholderFactory<Data, GoalPage>;
}

/// <summary>The default goal page: a translucent band with the two goal words.</summary>
public static class GoalPageTemplate
{
    public static readonly string[] Words = ["گل", "گللل!"];

    public static GoalPage Create(DiContainer c, GoalPage.Data data)
    {
        var world = c.Resolve<Platform.Engine.Scene.EngineWorld>();
        var parent = (c.TryResolve<PageManager>() as Component)?.Transform;
        var root = UIViews.NewObject(world, "GoalPage", parent, Vector2.Zero);
        // Inactive while it is built, because GoalPage's Awake reads bg, which is set only after
        // the component is added.
        root.SetActive(false);
        root.GetComponent<RectTransform>()!.StretchToParent();
        var bgGo = UIViews.NewObject(world, "bg", root.Transform, new Vector2(0, 360));
        var bgRect = bgGo.GetComponent<RectTransform>()!;
        bgRect.AnchorMin = new Vector2(0, 0.5f);
        bgRect.AnchorMax = new Vector2(1, 0.5f);
        var bg = bgGo.AddComponent<Image>();
        bg.Color = new Color(0.05f, 0.1f, 0.25f, 0.75f);
        bg.RaycastTarget = false;
        var page = root.AddComponent<GoalPage>();
        page.data = data;
        page.bg = bg;
        for (var i = 0; i < Words.Length; i++)
        {
            // Each word gets its own holder: the holder keeps the place and gives the delay, while
            // the block inside moves to and from zero. The first word sits at y 80 in size 110,
            // the second at -80 in size 90.
            var holder = UIViews.NewObject(world, "holder" + i, root.Transform, new Vector2(900, 160));
            UIViews.PlaceAt(holder, new Vector2(0.5f, 0.5f), new Vector2(0, 80 - 160 * i));
            var block = UIViews.NewObject(world, "block", holder.Transform, new Vector2(900, 160));
            var label = UIViews.AddLabel(world, block.Transform, "text", 110 - 20 * i, new Color(1, 1, 1, 1), bold: true);
            label.RectTransform.StretchToParent();
            label.Text = Words[i];
            page.goalTextObjects.Add(block.GetComponent<RectTransform>()!);
        }
        return UIViews.Finish(c, root, page);
    }
}
