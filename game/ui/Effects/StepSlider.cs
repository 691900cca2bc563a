/*
 * Shows progress through a list of tasks as a bar with numbered markers. The installer binds two
 * factories, each building a view from a template or from the layouts drawn in code, then
 * injecting it and setting its data. The slider's Start makes one marker per task id, subscribes
 * to the step dictionary and replays the entries already there. Each entry moves the bar to the
 * number of entries so far, and its marker changes when the bar arrives. Data has to be set before
 * Start, which reads the colours and ids once.
 */
using Platform.Core.Collections;
using Platform.UI.Tweens;

namespace Game.UI.Effects;

/// <summary>A progress bar with one marker per step; each step reported turns its marker done or failed.</summary>
public sealed class StepSliderView : Behaviour
{
    public const float MoveSeconds = 0.5f;

#pragma warning disable IDE1006 // member names the live events' data gives
    public readonly record struct Data(
        IReadOnlyList<int> allTaskIds,
        IReadOnlyObservableDictionary<int, bool> currentStep,
        Color sliderBgColor,
        Color sliderFillColor,
        Color stepBorderColor,
        Color stepBgNormalColor,
        Color stepBgDoneColor,
        Color stepBgFailedColor);
#pragma warning restore IDE1006

#pragma warning disable IDE1006 // member names the slider template gives
    public RectTransform? stepsParent;
    public Image? sliderBg;
    public Image? sliderFill;
    /// <summary>
    /// Filled by injection; without it the bar still works but no markers are made.
    /// </summary>
    [InjectOptional] public StepView.Factory? stepViewFactory;
    public Data data;
    public Slider? slider;
    /// <summary>
    /// Markers by task id, filled in Start and read when a step is reported.
    /// </summary>
    public readonly Dictionary<int, StepView> steps = new();
    /// <summary>
    /// Ends the dictionary subscription when the view is destroyed, since the dictionary may
    /// outlive it.
    /// </summary>
    public readonly CancellationTokenSource cts = new();
#pragma warning restore IDE1006

    private TweenHandle _move;

    protected override void Start()
    {
        slider = GetComponent<Slider>();
        // A Data left at its default has a null list, which counts as no tasks.
        var ids = data.allTaskIds ?? [];
        if (slider != null)
        {
            // One unit per task, so the bar's value can be the plain number of reported steps.
            slider.MaxValue = ids.Count;
            slider.SetValueWithoutNotify(0);
        }
        if (sliderBg != null) sliderBg.Color = data.sliderBgColor;
        if (sliderFill != null) sliderFill.Color = data.sliderFillColor;
        for (int i = 0; i < ids.Count; i++)
        {
            if (stepViewFactory is null) break;
            // The label is the place in the list, starting at 1, not the task id.
            var marker = stepViewFactory.Create(new StepView.Data(data.stepBorderColor, data.stepBgNormalColor, data.stepBgDoneColor,
                data.stepBgFailedColor, (i + 1).ToString(CultureInfo.InvariantCulture)));
            if (stepsParent != null) marker.Transform.SetParent(stepsParent.Transform, false);
            // Ids should be unique: with a repeated id, only the last of its markers stays in the
            // map.
            steps[ids[i]] = marker;
        }
        if (data.currentStep is not { } current) return;
        // Only additions are observed, so changing the value of an id already present does not
        // alter its marker.
        current.ObserveAdd().Subscribe(e => OnStep(e.Key, e.Value)).RegisterTo(cts.Token);
        // The subscription reports later additions, so entries made before Start are replayed
        // here. With three present, the first call starts a move to 3, the second finishes it at
        // once and marks the first marker, and only the third marker waits for its own move.
        foreach (var (id, done) in current) OnStep(id, done);
    }

    private void OnStep(int id, bool done)
    {
        // Throws for an id without a marker, so the dictionary's keys must come from allTaskIds.
        var marker = steps[id];
        // Uses the number of entries, not the marker's place, so steps may be reported in any
        // order: two of four put the bar half way. Failed steps count too.
        var count = data.currentStep.Count;
        // A newer step finishes the running move first, so the earlier marker is still marked.
        _move.Kill(complete: true);
        if (slider == null)
        {
            // With no bar to wait for, the marker changes at once.
            Mark(marker, done);
            return;
        }
        _move = slider.DOValue(count, MoveSeconds).SetLink(this).OnComplete(() => Mark(marker, done));
    }

    private static void Mark(StepView marker, bool done)
    {
        if (done) marker.SetDone();
        else marker.SetFailed();
    }

    protected override void OnDestroy()
    {
        // Cancel comes first because it throws on a source already disposed.
        cts.Cancel();
        cts.Dispose();
    }

    public sealed class Factory : PlaceholderFactory<Data, StepSliderView>;
}

/// <summary>One step marker: border, background, its number, and a done or a failed mark.</summary>
public sealed class StepView : Behaviour
{
    public const float MarkSeconds = 0.2f;

#pragma warning disable IDE1006 // member names the live events' data gives
    public readonly record struct Data(Color borderColor, Color bgNormalColor, Color bgDoneColor, Color bgFailedColor, string label);
#pragma warning restore IDE1006

#pragma warning disable IDE1006 // member names the marker template gives
    public Image? border;
    public Image? bg;
    public Image? done;
    public Image? failed;
    public Label? label;
    public Data data;
#pragma warning restore IDE1006

    public bool IsDone { get; private set; }

    public bool IsFailed { get; private set; }

    protected override void Start()
    {
        if (border != null) border.Color = data.borderColor;
        if (bg != null) bg.Color = data.bgNormalColor;
        if (label != null) label.Text = data.label ?? "";
        // Hides both marks in case a template shows them; the built-in ones already start
        // transparent.
        done?.DOFade(0f, 0.1f).SetLink(this);
        failed?.DOFade(0f, 0.1f).SetLink(this);
    }

    public void SetDone()
    {
        IsDone = true;
        Mark(data.bgDoneColor, done);
    }

    public void SetFailed()
    {
        IsFailed = true;
        Mark(data.bgFailedColor, failed);
    }

    /// <summary>
    /// Runs three changes side by side: the background takes the result's colour, the mark fades in
    /// and the number fades out from under it.
    /// </summary>
    private void Mark(Color background, Image? mark)
    {
        bg?.DOColor(background, MarkSeconds).SetLink(this);
        mark?.DOFade(1f, MarkSeconds).SetLink(this);
        label?.DOFade(0f, MarkSeconds).SetLink(this);
    }

    public sealed class Factory : PlaceholderFactory<Data, StepView>;
}

/// <summary>
/// Binds both factories: each makes its view from its template when one is set, else the built-in layout, and
/// injects it with its data.
/// </summary>
public sealed class StepSliderInstaller : MonoInstaller
{
#pragma warning disable IDE1006 // member names the scene file gives
    public Template? stepSliderTemplate;
    public Template? stepTemplate;
#pragma warning restore IDE1006

    /// <summary>
    /// The work is in the static Bind, so code with a container but no scene installer can make the
    /// same bindings.
    /// </summary>
    public override void InstallBindings() => Bind(Container, stepSliderTemplate, stepTemplate);

    public static void Bind(DiContainer container, Template? sliderTemplate = null, Template? stepTemplate = null)
    {
        container.BindFactory<StepSliderView.Data, StepSliderView, StepSliderView.Factory>().FromMethod((c, d) =>
        {
            var view = Built(c, sliderTemplate, StepSliderViews.Slider);
            // Set after injection, which does not touch this field; Start needs it in place.
            view.data = d;
            return view;
        });
        container.BindFactory<StepView.Data, StepView, StepView.Factory>().FromMethod((c, d) =>
        {
            var view = Built(c, stepTemplate, StepSliderViews.Step);
            view.data = d;
            return view;
        });
    }

    /// <summary>A copy of <paramref name="template"/>, or the built-in view without one, injected from <paramref name="c"/>.</summary>
    private static T Built<T>(DiContainer c, Template? template, Func<EngineWorld, T> builtIn) where T : Component
    {
        var world = c.Resolve<EngineWorld>();
        // The template's copy must carry a T on the object itself, or the next line fails on null.
        var view = template is null ? builtIn(world) : world.Instantiate(template).GetComponent<T>()!;
        // Covers the whole hierarchy of the new view; this is what gives a slider its marker
        // factory.
        c.InjectHierarchy(view.GameObject);
        return view;
    }
}

/// <summary>The built-in step slider and marker layouts, drawn in code.</summary>
public static class StepSliderViews
{
    private static RectTransform Rect(EngineWorld world, string name, Transform? parent, Vector2 size)
    {
        var go = world.CreateObject(name, parent);
        go.Layer = Layers.UI;
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A 600 × 24 bar filling left to right, its markers spread evenly above it.</summary>
    public static StepSliderView Slider(EngineWorld world)
    {
        var root = Rect(world, "StepSlider", null, new Vector2(600, 24));
        var bg = root.GameObject.AddComponent<Image>();
        // Drawn in white so that the colour set in Start shows unchanged as a tint.
        bg.Sprite = Sprite.RoundedRect(24, 10, new Rgba32(255, 255, 255, 255));
        bg.Type = ImageType.Sliced;
        var fill = Rect(world, "fill", root.Transform, Vector2.Zero).GameObject.AddComponent<Image>();
        fill.Sprite = bg.Sprite;
        fill.Type = ImageType.Sliced;
        var slider = root.GameObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        // The bar only displays progress, so the player cannot drag it.
        slider.Interactable = false;
        var markers = Rect(world, "steps", root.Transform, new Vector2(600, 64));
        var row = markers.GameObject.AddComponent<Platform.UI.Layout.HorizontalLayoutGroup>();
        row.ChildAlignment = Platform.UI.Layout.TextAnchor.MiddleCenter;
        // A fixed gap between markers: four take 4 × 56 + 3 × 120 = 584 of the 600 width, and five
        // would need 760.
        row.Spacing = 120;
        row.ChildForceExpandWidth = false;
        // With width and height left uncontrolled, the markers keep their own 56 × 56 size and
        // stay round.
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        var view = root.GameObject.AddComponent<StepSliderView>();
        view.sliderBg = bg;
        view.sliderFill = fill;
        view.stepsParent = markers;
        return view;
    }

    /// <summary>A round marker with a number, a check and a cross.</summary>
    public static StepView Step(EngineWorld world)
    {
        var root = Rect(world, "Step", null, new Vector2(56, 56));
        var border = root.GameObject.AddComponent<Image>();
        border.Sprite = Sprite.Circle(56, new Rgba32(255, 255, 255, 255));
        // Ten units smaller than the border, which leaves a ring 5 wide visible around it.
        var bg = Rect(world, "bg", root.Transform, new Vector2(46, 46)).GameObject.AddComponent<Image>();
        bg.Sprite = Sprite.Circle(46, new Rgba32(255, 255, 255, 255));
        var label = Rect(world, "label", root.Transform, new Vector2(46, 46)).GameObject.AddComponent<Label>();
        label.FontSize = 26;
        label.Alignment = TextAlign.Center;
        label.Color = new Color(0.12f, 0.16f, 0.22f, 1f);
        label.RaycastTarget = false;
        var view = root.GameObject.AddComponent<StepView>();
        view.border = border;
        view.bg = bg;
        view.label = label;
        // The marks are added after the label, so they draw over the number, and at 56 they cover
        // the border as well.
        view.done = Mark(world, root, "done", new Rgba32(34, 197, 94, 255), tick: true);
        view.failed = Mark(world, root, "failed", new Rgba32(239, 68, 68, 255), tick: false);
        return view;
    }

    /// <summary>A filled circle with a white tick or cross, drawn per pixel.</summary>
    private static Image Mark(EngineWorld world, RectTransform parent, string name, Rgba32 fill, bool tick)
    {
        // Matches the marker's root size, so one image pixel is one layout unit.
        const int n = 56;
        var img = new PixelImage(n, n);
        // Distance from p to the stroke from a to b: p is projected onto the line and held between
        // the ends, which rounds them. For (10, 18) and the stroke (18, 18) to (38, 38), the
        // projection is -0.2, held at 0, so the distance is 8. The ends must differ, as their
        // squared distance is the divisor.
        static float Segment(Vector2 p, Vector2 a, Vector2 b)
        {
            var ab = b - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            return Vector2.Distance(p, a + ab * t);
        }
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Pixels whose centre is more than 27 from the middle are skipped, which cuts the
                // round shape.
                if (Vector2.Distance(p, new Vector2(n / 2f)) > n / 2f - 1) continue;
                // Both shapes are two strokes, so the nearer one decides. Y grows downwards here,
                // so the tick's corner at (24, 37) is its lowest point.
                float d = tick
                    ? MathF.Min(Segment(p, new(16, 29), new(24, 37)), Segment(p, new(24, 37), new(40, 20)))
                    : MathF.Min(Segment(p, new(18, 18), new(38, 38)), Segment(p, new(38, 18), new(18, 38)));
                // A limit of 3.5 on each side makes the strokes 7 pixels wide.
                img.SetPixel(x, y, d < 3.5f ? new Rgba32(255, 255, 255, 255) : fill);
            }
        var image = Rect(world, name, parent.Transform, new Vector2(n, n)).GameObject.AddComponent<Image>();
        image.Sprite = new Sprite(img, name: name);
        // White keeps the drawn colours, and alpha 0 hides the mark until StepView fades it in.
        image.Color = new Color(1, 1, 1, 0);
        image.RaycastTarget = false;
        return image;
    }
}
