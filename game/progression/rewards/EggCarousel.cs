/*
 * Builds a right-to-left strip of eggs and keeps the selection, the strip's position and each
 * egg's look in step. EggManager.Build turns a Gacha list into Egg views and shares its live list
 * with an EggPageNavigator, which slides the container and keeps an index of its own.
 * SetSelectedIndex shrinks the eggs, grows the chosen one and raises the event, but does not
 * slide; NavigateNext, NavigatePrev and MoveToIndex ask the navigator first. An Egg leaves texts
 * and colours to EggUIInitializer and tweens to EggAnimator, and runs a countdown while active.
 * Injection has to call Created before Initialize, Active and DeActive take full effect.
 */
using Platform.UI.Tweens;

#pragma warning disable IDE1006 // member names the egg carousel's contract gives

namespace Game.Progression.Rewards;

/// <summary>What an egg view is made from.</summary>
public readonly record struct EggFactoryModel(Color Color, UISprite? Sprite, string Name, DateTime expireDate, bool finished);

public interface IEggModel
{
    Color Color { get; }
    UISprite? Sprite { get; }
    string Name { get; }
    DateTime ExpireDate { get; }
    bool Finished { get; }
}

/// <summary>
/// Holds its own copy of the struct, taken when Egg.Created runs, so the name, date and finished
/// flag stay fixed for the view's life; rewards claimed later show once EggManager.Build makes new
/// eggs.
/// </summary>
public sealed class EggFactoryModelAdapter(EggFactoryModel model) : IEggModel
{
    public Color Color => model.Color;
    public UISprite? Sprite => model.Sprite;
    public string Name => model.Name;
    public DateTime ExpireDate => model.expireDate;
    public bool Finished => model.finished;
}

/// <summary>
/// FullFormat is the long wording for the selected egg, Format the short one for the small eggs
/// around it; EggUIInitializer.UpdateUI picks between them.
/// </summary>
public interface IRemainingTimeFormatter
{
    string FullFormat(DateTime expireDate);
    string Format(DateTime expireDate);
}

/// <summary>The time left to buy an egg, in Persian; measured against the device's UTC clock.</summary>
public sealed class PersianRemainingTimeFormatter(TimeProvider clock) : IRemainingTimeFormatter
{
    public const string Over = "فرصت خرید تموم شد!";
    public const string OverShort = "تموم شد!";
    public const string LastDay = "روز آخره! از دستش نده!";
    public const string LastDayShort = "روز آخر";
    public const string Until = "فقط تا  ";
    public const string DaysLeft = "{0} روز دیگه!";
    public const string Days = "{0} روز";

    /// <summary>
    /// Negative once the date has passed. The subtraction ignores DateTime.Kind, so expireDate has
    /// to be in UTC already.
    /// </summary>
    public TimeSpan Left(DateTime expireDate) => expireDate - clock.GetUtcNow().UtcDateTime;

    /// <summary>
    /// The arms are tried in order: below zero is over, zero to exactly 24 hours is the last day,
    /// and beyond that t.Days gives whole days rounded down. With 47 hours left the text says 1
    /// day, with 49 hours 2 days.
    /// </summary>
    public string FullFormat(DateTime expireDate) => Left(expireDate) switch
    {
        var t when t < TimeSpan.Zero => Over,
        var t when t <= TimeSpan.FromHours(24) => LastDay,
        var t => Until + string.Format(CultureInfo.InvariantCulture, DaysLeft, t.Days),
    };

    /// <summary>
    /// Uses the same limits as FullFormat, so an egg stays in the same stage when it switches
    /// between its small and large form.
    /// </summary>
    public string Format(DateTime expireDate) => Left(expireDate) switch
    {
        var t when t < TimeSpan.Zero => OverShort,
        var t when t <= TimeSpan.FromHours(24) => LastDayShort,
        var t => string.Format(CultureInfo.InvariantCulture, Days, t.Days),
    };

    /// <summary>The live countdown, hours first; the hours are those below one day.</summary>
    public static string Countdown(TimeSpan left)
    {
        // A tick can land just after the expiry, and the parts of a negative TimeSpan are negative
        // too; clamping makes the last text 00:00:00.
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        return string.Format(CultureInfo.InvariantCulture, "{0:d2}:{1:d2}:{2:d2}", left.Hours, left.Minutes, left.Seconds);
    }
}

public interface IEggUIInitializer
{
    void InitializeUI(Image? image, Label? title, Label? remaining, Image? textBackground, Image? remainingTextBackground, GameObject? eggDarkEffect);
    void UpdateUI(Label? remainingTxt, Image? remainingTextBackground, GameObject? eggDarkEffect, bool fullFormat);
}

/// <summary>
/// Writes an egg's texts, colours and dark effect from the model and the clock. It keeps no state
/// of its own, so either method can be called again at any time and shows what is true at that
/// moment.
/// </summary>
public sealed class EggUIInitializer(IRemainingTimeFormatter formatter, IEggModel model, TimeProvider clock) : IEggUIInitializer
{
    public const string AllOwned = "دیگه چیزی نمونده، همه رو گرفتی!";
    public static readonly Color OnSale = Parse("#F61C1C", new Color(1, 0, 0, 1));
    public static readonly Color Grey = Parse("#6D7387", Color.Gray);

    /// <summary>
    /// Read from the clock on each use, so the answer can change between two calls; exactly at the
    /// expiry it is already false.
    /// </summary>
    private bool Running => model.ExpireDate - clock.GetUtcNow().UtcDateTime > TimeSpan.Zero;

    /// <summary>
    /// First fill of a new egg. EggManager.Build calls DeActive right after it, which replaces the
    /// long remaining text with the short one, while the sprite and title set here stay.
    /// </summary>
    public void InitializeUI(Image? image, Label? title, Label? remaining, Image? textBackground, Image? remainingTextBackground, GameObject? eggDarkEffect)
    {
        if (image is not null) image.Sprite = model.Sprite;
        if (title is not null) title.Text = model.Name;
        if (remaining is not null) remaining.Text = formatter.FullFormat(model.ExpireDate);
        // Only a running sale clears the image's material and the dark effect; an expired egg
        // keeps whatever the template gave it.
        if (Running)
        {
            if (image is not null) image.Material = null;
            eggDarkEffect?.SetActive(false);
        }
        if (remainingTextBackground is not null) remainingTextBackground.Color = !model.Finished && Running ? OnSale : Grey;
        if (textBackground is not null) RebuildAfterFrame(textBackground.RectTransform);
    }

    /// <summary>
    /// Refreshes only what changes with time or selection. Without a remaining-time label it
    /// returns at once and leaves the background and dark effect alone too.
    /// </summary>
    public void UpdateUI(Label? remainingTxt, Image? remainingTextBackground, GameObject? eggDarkEffect, bool fullFormat)
    {
        if (remainingTxt is null) return;
        // Finished is tested before the date, so an egg whose rewards are all claimed reads as
        // finished and turns grey even while its sale still runs.
        if (model.Finished)
        {
            eggDarkEffect?.SetActive(false);
            remainingTxt.Text = fullFormat ? AllOwned : PersianRemainingTimeFormatter.OverShort;
            if (remainingTextBackground is not null) remainingTextBackground.Color = Grey;
            return;
        }
        if (remainingTextBackground is not null) remainingTextBackground.Color = Running ? OnSale : Grey;
        remainingTxt.Text = fullFormat ? formatter.FullFormat(model.ExpireDate) : formatter.Format(model.ExpireDate);
    }

    /// <summary>
    /// Waits for the end of the frame so that the layout is computed after the text and size
    /// changes made during it. The rect is checked again after the wait because the egg may be
    /// destroyed meanwhile, for example by EggManager.Clear.
    /// </summary>
    internal static void RebuildAfterFrame(RectTransform? rect)
    {
        if (rect is null || rect.IsDestroyed) return;
        Rebuild().Forget();

        async Task Rebuild()
        {
            await rect.World.Loop.NextFrame(FrameTiming.EndOfFrame);
            if (!rect.IsDestroyed) LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        }
    }

    private static Color Parse(string hex, Color fallback) => Color.TryParseHtmlString(hex, out var c) ? c : fallback;
}

public interface IEggStateAnimator
{
    void Activate(RectTransform? rect, Image? textBg, Image? remainingTextBg, Label? remainingText, Label? text, Vector2 defaultSize);
    void Deactivate(RectTransform? rect, RectTransform? countDownRect, Image? textBg, Image? remainingTextBg, Label? remainingText, Label? text, Vector2 defaultSize);
    void FadeInImage(Image? image);
    void PlayPulse(RectTransform? rect);
}

/// <summary>
/// The egg's grow and shrink. The carousel is laid out in pixels: one unit of the egg's own measures is
/// <see cref="EggManager.Unit"/> pixels, so that its texts are drawn at their real size.
/// </summary>
public sealed class EggAnimator : IEggStateAnimator
{
    public const float Duration = 0.2f;
    /// <summary>
    /// At most one of the two is in progress: Activate and Deactivate both call Stop before they
    /// start their own sequence.
    /// </summary>
    private TweenHandle activation, deactivation;

    /// <summary>
    /// Scales the egg to full size while both text backgrounds fade in and move to 12 units from
    /// their anchors, which is 48 pixels at 4 pixels per unit. Text colours and font sizes switch
    /// at once, not over the tween.
    /// </summary>
    public void Activate(RectTransform? rect, Image? textBg, Image? remainingTextBg, Label? remainingText, Label? text, Vector2 defaultSize)
    {
        if (rect is null) return;
        Stop();
        var u = EggManager.Unit;
        var s = UISystem.Get(rect.World).Tweens.Sequence();
        s.Join(rect.DOScale(1f, Duration));
        if (textBg is not null) s.Join(Fade(textBg, 1, Duration)).Join(textBg.RectTransform.DOAnchorPos(new Vector2(0, -12 * u), Duration));
        if (remainingTextBg is not null)
            s.Join(remainingTextBg.RectTransform.DOAnchorPos(new Vector2(0, 12 * u), Duration)).Join(Fade(remainingTextBg, 1, Duration));
        if (text is not null) (text.Color, text.FontSize) = (Color.White, 12 * u);
        if (remainingText is not null) (remainingText.Color, remainingText.FontSize) = (Color.White, 10 * u);
        // Appended, not joined, so it runs after the 0.2 second tweens; the title background is
        // then laid out again for the larger font.
        s.AppendCallback(() => EggUIInitializer.RebuildAfterFrame(textBg?.RectTransform));
        // Without auto-kill the sequence outlives its end, so the stored handle can still be
        // completed and killed by Stop on the next change.
        activation = ((TweenHandle)s).SetAutoKill(false);
    }

    /// <summary>
    /// Mirror of Activate: half scale, with the backgrounds fading out while they move 70 units
    /// (280 pixels) away, above and below. The countdown's image fades as well; Egg.Active brings
    /// it back through FadeInImage.
    /// </summary>
    public void Deactivate(RectTransform? rect, RectTransform? countDownRect, Image? textBg, Image? remainingTextBg, Label? remainingText, Label? text, Vector2 defaultSize)
    {
        if (rect is null) return;
        Stop();
        var u = EggManager.Unit;
        var s = UISystem.Get(rect.World).Tweens.Sequence();
        s.Join(rect.DOScale(0.5f, Duration));
        // The remaining-time background vanishes almost at once, in 0.01 seconds, although its
        // move takes the full duration.
        if (remainingTextBg is not null)
            s.Join(Fade(remainingTextBg, 0, 0.01f)).Join(remainingTextBg.RectTransform.DOAnchorPos(new Vector2(0, 70 * u), Duration));
        if (textBg is not null) s.Join(Fade(textBg, 0, Duration)).Join(textBg.RectTransform.DOAnchorPos(new Vector2(0, -70 * u), Duration));
        if (text is not null) (text.Color, text.FontSize) = (Color.Black, 6 * u);
        if (remainingText is not null) (remainingText.Color, remainingText.FontSize) = (Color.Black, 6 * u);
        if (countDownRect?.GameObject.GetComponent<Image>() is { } countdownImage) s.Join(Fade(countdownImage, 0, Duration));
        deactivation = ((TweenHandle)s).SetAutoKill(false);
    }

    public void FadeInImage(Image? image)
    {
        if (image is not null) Fade(image, 1, Duration);
    }

    /// <summary>Fades the image and, with it, the group on its object when there is one: the texts over it go with it.</summary>
    private static TweenHandle Fade(Image image, float to, float duration)
    {
        if (image.GameObject.GetComponent<CanvasGroup>() is not { } group) return image.DOFade(to, duration);
        var s = UISystem.Get(image.World).Tweens.Sequence();
        s.Join(image.DOFade(to, duration)).Join(group.DOFade(to, duration));
        return s;
    }

    /// <summary>
    /// Grows the rect by a tenth and returns it to the size read at the call: a width of 200 goes
    /// to 220 in 0.1 seconds and back to 200 in another 0.1.
    /// </summary>
    public void PlayPulse(RectTransform? rect)
    {
        if (rect is null) return;
        var size = rect.SizeDelta;
        UISystem.Get(rect.World).Tweens.Sequence().Append(rect.DOSizeDelta(size * 1.1f, 0.1f)).Append(rect.DOSizeDelta(size, 0.1f));
    }

    /// <summary>
    /// Completing before killing puts the egg at the end values of the interrupted change, so the
    /// next sequence starts from a finished pose and not from halfway.
    /// </summary>
    private void Stop()
    {
        foreach (var t in new[] { deactivation, activation })
        {
            t.Complete();
            t.Kill();
        }
        (activation, deactivation) = (default, default);
    }
}

/// <summary>One egg of the carousel: large with full texts and a countdown when selected, small and dimmed otherwise.</summary>
public sealed class Egg : Behaviour
{
    // Template parts.
    public Image? image;
    public Image? textBg;
    public Image? remainingTextBg;
    public Label? text;
    public Label? remainingTime;
    public Label? remainingTimeCountdown;
    public RectTransform? countdown;
    public GameObject? eggDarkEffect;

    [Inject] public EggFactoryModel model;

    private Vector2 defaultSize;
    private IEggModel? adapter;
    private IEggUIInitializer? ui;
    private IEggStateAnimator? animator;
    private CancellationTokenSource? running;

    private TimeProvider Clock => World.Loop.Clock.DeviceTime;

    public Color DominantColor => model.Color;
    public UISprite? MainSprite => model.Sprite;

    /// <summary>The running countdown's loop, for tests that wait on it.</summary>
    public Task? Countdown { get; private set; }

    /// <summary>
    /// Called by injection once the model is set, since the adapter copies it. Until then the
    /// helpers are null and the calls made through them do nothing.
    /// </summary>
    [Inject]
    public void Created()
    {
        defaultSize = image?.RectTransform.SizeDelta ?? Vector2.Zero;
        adapter = new EggFactoryModelAdapter(model);
        ui = new EggUIInitializer(new PersianRemainingTimeFormatter(Clock), adapter, Clock);
        animator = new EggAnimator();
    }

    public void Initialize() => ui?.InitializeUI(image, text, remainingTime, textBg, remainingTextBg, eggDarkEffect);

    /// <summary>
    /// Shows the egg as selected and starts its countdown. It can be called while already active:
    /// the earlier loop is stopped before the new one starts, so a single loop writes the countdown
    /// text.
    /// </summary>
    public void Active()
    {
        animator?.Activate(image?.RectTransform, textBg, remainingTextBg, remainingTime, text, defaultSize);
        var left = model.expireDate - Clock.GetUtcNow().UtcDateTime;
        // The countdown's background appears only in the last 24 hours, and not for an egg whose
        // rewards are all claimed.
        if (left <= TimeSpan.FromHours(24) && !model.finished) animator?.FadeInImage(countdown?.GameObject.GetComponent<Image>());
        ui?.UpdateUI(remainingTime, remainingTextBg, eggDarkEffect, true);
        SetCountdown(left);
        StopCountdown();
        running = new CancellationTokenSource();
        Countdown = RunCountdown(running.Token);
    }

    public void DeActive()
    {
        animator?.Deactivate(image?.RectTransform, countdown, textBg, remainingTextBg, remainingTime, text, defaultSize);
        ui?.UpdateUI(remainingTime, remainingTextBg, eggDarkEffect, false);
        StopCountdown();
    }

    public void PlayAnimation() => animator?.PlayPulse(image?.RectTransform);

    /// <summary>
    /// A disabled egg stops ticking; enabling it does not restart the loop, the next Active does.
    /// </summary>
    protected override void OnDisable() => StopCountdown();

    private void SetCountdown(TimeSpan left)
    {
        if (remainingTimeCountdown is not null) remainingTimeCountdown.Text = PersianRemainingTimeFormatter.Countdown(left);
        // The countdown's box is laid out again at once, as its width can change with the digits.
        if (countdown is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(countdown);
    }

    /// <summary>
    /// Runs until cancelled or expired. Its first turn executes inside Active, before any delay, so
    /// an egg that has already expired hides its countdown straight away.
    /// </summary>
    private async Task RunCountdown(CancellationToken token)
    {
        try
        {
            while (!token.IsCancellationRequested)
            {
                // The time left is read anew from the device clock on each turn instead of being
                // counted down, so a late or uneven delay adds no drift.
                var left = model.expireDate - Clock.GetUtcNow().UtcDateTime;
                SetCountdown(left);
                if (left <= TimeSpan.Zero)
                {
                    countdown?.GameObject.SetActive(false);
                    // Updates the text and background at the moment of expiry, while the egg is
                    // still selected; hence the long wording.
                    ui?.UpdateUI(remainingTime, remainingTextBg, eggDarkEffect, true);
                    return;
                }
                await World.Loop.Delay(1, TimeKind.Scaled, cancellation: token);
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>
    /// Ends the loop through its token; RunCountdown swallows the resulting cancellation, so
    /// Countdown completes normally. Calling it with no loop running does nothing.
    /// </summary>
    private void StopCountdown()
    {
        running?.Cancel();
        running?.Dispose();
        running = null;
    }
}

/// <summary>Makes an egg view from the egg template.</summary>
public sealed class EggFactory : PlaceholderFactory<EggFactoryModel, Egg>;

/// <summary>Slides the strip of eggs one step per egg; slides queue up, each after the one before has ended.</summary>
public sealed class EggPageNavigator
{
    private readonly RectTransform? container;
    /// <summary>
    /// The manager's own list, not a copy, so CanNext and CanPrev follow its current count.
    /// </summary>
    private readonly IReadOnlyList<Egg> eggs;
    private readonly float step;
    private readonly float duration;
    /// <summary>
    /// Signed distances in pixels still to slide, first in, first out.
    /// </summary>
    private readonly Queue<float> pending = new();

    public EggPageNavigator(RectTransform? container, IReadOnlyList<Egg> eggs, int startIndex, float step, float duration)
    {
        this.container = container;
        this.eggs = eggs;
        this.step = step;
        this.duration = duration;
        // The empty case is handled apart because Math.Clamp throws when its maximum, here -1, is
        // below its minimum.
        SelectedIndex = eggs.Count == 0 ? 0 : Math.Clamp(startIndex, 0, eggs.Count - 1);
    }

    public int SelectedIndex { get; private set; }

    /// <summary>True while a slide runs or waits for the one before it.</summary>
    public bool Sliding { get; private set; }

    /// <summary>
    /// Position zero shows egg 0, which Build places at offset zero. The manager calls this on a
    /// newly made navigator, before it queues any slide.
    /// </summary>
    public void ResetPosition()
    {
        if (container is not null) container.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Queues a slide without touching SelectedIndex. Next is positive because later eggs lie to
    /// the left: with a step of 240, three eggs forward is +720.
    /// </summary>
    public void Move(bool next, int steps)
    {
        pending.Enqueue((next ? 1 : -1) * step * steps);
        if (!Sliding) SlideNext();
    }

    // Each slide starts from where the one before ended.
    private void SlideNext()
    {
        // Also the way out when the container is missing or destroyed: the queue is dropped and
        // Sliding goes back to false.
        if (pending.Count == 0 || container is null || container.IsDestroyed)
        {
            pending.Clear();
            Sliding = false;
            return;
        }
        Sliding = true;
        var distance = pending.Dequeue();
        // The target is worked out only when the slide starts, so two quick moves of 240 go from 0
        // to 240 and then from 240 to 480. Completion calls this method again for the next
        // distance.
        container.DOAnchorPosX(container.AnchoredPosition.X + distance, duration).OnComplete(SlideNext);
    }

    public bool CanNext() => SelectedIndex < eggs.Count - 1;

    public bool CanPrev() => eggs.Count > 0 && SelectedIndex > 0;

    /// <summary>
    /// Steps the index and queues the slide together; false means the last egg was already selected
    /// and nothing changed.
    /// </summary>
    public bool Next()
    {
        if (!CanNext()) return false;
        SelectedIndex++;
        Move(true, 1);
        return true;
    }

    public bool Prev()
    {
        if (!CanPrev()) return false;
        SelectedIndex--;
        Move(false, 1);
        return true;
    }

    /// <summary>
    /// Brings the index in line after a selection made elsewhere; the strip stays where it is.
    /// </summary>
    public void SetIndexWithoutMove(int index) => SelectedIndex = eggs.Count == 0 ? 0 : Math.Clamp(index, 0, eggs.Count - 1);
}

/// <summary>The carousel's eggs and which one is selected.</summary>
public sealed class EggManager(RectTransform? parent, EggFactory eggFactory)
{
    /// <summary>Pixels per unit of the egg's own measures.</summary>
    public const float Unit = 4f;
    /// <summary>The distance between two eggs: 60 units.</summary>
    public const float Step = 60 * Unit;
    public const float SlideDuration = 0.2f;
    /// <summary>Columns sampled across a picture for its dominant colour.</summary>
    public const int SampleColumns = 64;

    private readonly List<Egg> eggs = [];
    private EggPageNavigator? navigator;

    /// <summary>
    /// It is -1 until the first non-empty Build. Clear leaves it as it was, so a rebuild can return
    /// to the same place; SelectedEgg is null while the list is empty.
    /// </summary>
    public int SelectedIndex { get; private set; } = -1;

    public Egg? SelectedEgg => SelectedIndex >= 0 && SelectedIndex < eggs.Count ? eggs[SelectedIndex] : null;

    public IReadOnlyList<Egg> Eggs => eggs;

    public EggPageNavigator? Navigator => navigator;

    /// <summary>
    /// Raised by SetSelectedIndex after the eggs and the navigator are updated. Build selects an
    /// egg without raising it.
    /// </summary>
    public event Action<int>? OnSelectionChanged;

    public void Build(Gacha[]? list)
    {
        Clear();
        if (list is null || list.Length == 0) return;
        foreach (var gacha in list)
        {
            // Finished means that all rewards are claimed; All is also true for an empty list, so
            // an egg without rewards counts as finished.
            var model = new EggFactoryModel(GetDominantColor(gacha.eggImage?.Image), gacha.eggImage, gacha.name, gacha.endTime,
                gacha.rewards.All(r => r.claimed));
            var egg = eggFactory.Create(model);
            egg.Transform.SetParent(parent?.Transform, worldPositionStays: false);
            // The strip runs right to left, the way the navigator slides it: each egg one step left of the one before.
            if (egg.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = new Vector2(-eggs.Count * Step, 0);
            eggs.Add(egg);
            // The egg is filled first and then made small; the selected one is enlarged only after
            // the whole strip exists.
            egg.Initialize();
            egg.DeActive();
        }
        navigator = new EggPageNavigator(parent, eggs, 0, Step, SlideDuration);
        // Keeps the earlier selection where it still fits: -1 becomes 0, and index 5 becomes 2
        // when only three eggs are left.
        SelectedIndex = Math.Clamp(SelectedIndex, 0, eggs.Count - 1);
        navigator.ResetPosition();
        // The strip was just reset to egg 0, so it slides the whole way to the kept selection;
        // index 2 means 480 pixels. Move leaves the navigator's index alone, which is why it is
        // set next.
        if (SelectedIndex > 0) navigator.Move(true, SelectedIndex);
        navigator.SetIndexWithoutMove(SelectedIndex);
        SelectedEgg?.Active();
        if (parent is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(parent);
    }

    public void Clear()
    {
        foreach (var egg in eggs)
            if (!egg.IsDestroyed) EngineObject.Destroy(egg.GameObject);
        eggs.Clear();
        navigator = new EggPageNavigator(parent, eggs, 0, Step, SlideDuration);
        navigator.ResetPosition();
        navigator.SetIndexWithoutMove(0);
    }

    /// <summary>
    /// Clamps the index and returns false when there are no eggs or the egg is already selected;
    /// then no tween restarts and no event is raised.
    /// </summary>
    public bool SetSelectedIndex(int index)
    {
        if (eggs.Count == 0) return false;
        index = Math.Clamp(index, 0, eggs.Count - 1);
        if (index == SelectedIndex) return false;
        // Shrinking comes before the chosen egg's Active, which completes that shrink and then
        // grows it; in the other order it would end up small.
        foreach (var egg in eggs) egg.DeActive();
        SelectedIndex = index;
        SelectedEgg?.Active();
        navigator?.SetIndexWithoutMove(index);
        OnSelectionChanged?.Invoke(index);
        return true;
    }

    public void NavigateNext()
    {
        // The navigator has already stepped and queued its slide, so its index now differs from
        // the manager's and SetSelectedIndex carries the change over to the eggs.
        if (navigator is not null && navigator.Next()) SetSelectedIndex(navigator.SelectedIndex);
    }

    public void NavigatePrev()
    {
        if (navigator is not null && navigator.Prev()) SetSelectedIndex(navigator.SelectedIndex);
    }

    public bool CanNavigateNext() => navigator?.CanNext() ?? false;

    public bool CanNavigatePrev() => navigator?.CanPrev() ?? false;

    public void MoveToIndex(int index, bool animate)
    {
        if (navigator is null || eggs.Count == 0) return;
        index = Math.Clamp(index, 0, eggs.Count - 1);
        if (index != SelectedIndex)
        {
            // The distance is measured from the old selection, so this has to come before
            // SetSelectedIndex: from egg 1 to egg 4 is three steps forward.
            if (animate) navigator.Move(index > SelectedIndex, Math.Abs(index - SelectedIndex));
            else navigator.SetIndexWithoutMove(index);
        }
        SetSelectedIndex(index);
    }

    /// <summary>The sampling step across a picture <paramref name="width"/> wide.</summary>
    public static int SamplingStep(int width) => Math.Max(1, width / SampleColumns);

    /// <summary>
    /// The picture's most common coloured shade (hue, saturation and value in tens), neutral pixels counted only when
    /// nothing else is there; the colour is the first pixel met of that shade. White without a picture.
    /// The pixels are the decoded ones kept beside the texture: the 2D renderer's textures have a single level.
    /// </summary>
    public static Color GetDominantColor(PixelImage? texture)
    {
        if (texture is null || texture.Pixels.Length == 0) return Color.White;
        var pixels = texture.Pixels;
        int width = texture.Width, height = texture.Height;
        // Integer division: a width of 640 gives every 10th pixel, while 100 gives 1 and reads
        // them all. The same step is used down the rows.
        var step = SamplingStep(width);
        // The second pass, with neutral pixels included, runs only when the first counted none, as
        // for an all-grey picture.
        return Scan(pixels, width, height, step, skipNeutral: true) ?? Scan(pixels, width, height, step, skipNeutral: false) ?? Color.White;
    }

    private static Color? Scan(Rgba32[] pixels, int width, int height, int step, bool skipNeutral)
    {
        var counts = new Dictionary<int, int>();
        var first = new Dictionary<int, Rgba32>();
        // Shades in the order they were met, so that the choice among equal counts does not depend
        // on dictionary order.
        var order = new List<int>();
        for (var y = 0; y < height; y += step)
            for (var x = 0; x < width; x += step)
            {
                var p = pixels[y * width + x];
                var a = p.A / 255f;
                ToHsv(p, out var h, out var s, out var v);
                // Leaves out pixels that are nearly transparent, weakly saturated, very dark or
                // very bright.
                if (skipNeutral && (a <= 0.01f || s <= 0.12f || v <= 0.08f || v >= 0.98f)) continue;
                // Packs three buckets into one number, ten bits each: hue in steps of 10 degrees,
                // saturation and value in tenths. A pixel of (50, 200, 80) has hue 132, saturation
                // 0.75 and value 0.78, so its buckets are 13, 7 and 7.
                var key = ((int)MathF.Floor(h * 360f / 10f) & 1023) << 20 | ((int)MathF.Floor(s * 100f / 10f) & 1023) << 10 | ((int)MathF.Floor(v * 100f / 10f) & 1023);
                if (counts.TryGetValue(key, out var n)) counts[key] = n + 1;
                else
                {
                    counts[key] = 1;
                    first[key] = p;
                    order.Add(key);
                }
            }
        if (order.Count == 0) return null;
        var best = order[0];
        // Only a strictly larger count wins, so on a tie the shade met first stays.
        foreach (var key in order)
            if (counts[key] > counts[best]) best = key;
        var c = first[best];
        return new Color(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
    }

    /// <summary>
    /// Gives hue, saturation and value from 0 to 1, hue being a fraction of the full circle.
    /// </summary>
    private static void ToHsv(Rgba32 p, out float h, out float s, out float v)
    {
        float r = p.R / 255f, g = p.G / 255f, b = p.B / 255f;
        var max = MathF.Max(r, MathF.Max(g, b));
        var min = MathF.Min(r, MathF.Min(g, b));
        var d = max - min;
        v = max;
        s = max <= 0 ? 0 : d / max;
        // Grey has no hue and would divide by zero, so it gets 0. In the red case a negative
        // result wraps round: (200, 50, 80) gives -0.2, which becomes 5.8 sixths, or 348 degrees.
        if (d <= 0) h = 0;
        else if (max == r) h = ((g - b) / d % 6 + 6) % 6 / 6f;
        else if (max == g) h = ((b - r) / d + 2) / 6f;
        else h = ((r - g) / d + 4) / 6f;
    }
}
