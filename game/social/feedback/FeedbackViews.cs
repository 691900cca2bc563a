/*
 * Shows a feedback form with its comment editor, and binds the factories that create both.
 * FeedbackTemplates builds the object tree and fills in the modal's fields; the modal's Start then
 * attaches listeners and subscribes to the view model, so the fields must be set before it runs. A
 * slot click travels through the slider to SelectScore and an option click through its toggle to
 * SelectOption or DeselectOption, while ActiveOptions and CanSendFeedback drive the redraw. When
 * Done turns true, the form thanks the player and destroys itself, disposing the view model it was
 * given.
 */
using Game.UI.Snacks;

#pragma warning disable IDE1006 // template field names

namespace Game.Social.Feedback;

/// <summary>A row of score slots; choosing slot i fills slots 0..i and shows its label.</summary>
public sealed class CustomScoreSlider : Behaviour
{
    /// <summary>
    /// Listed in child order until Build reverses it; from then on the list index is the zero-based
    /// score that Click and onValueChanged use.
    /// </summary>
    public List<Image> slots = [];
    public Label? label;
    /// <summary>
    /// Matched to slots by index after the reversal. A slot beyond the end of this list shows an
    /// empty label.
    /// </summary>
    public List<string> labels = [];
    public UISprite? fullSprite, emptySprite;
    /// <summary>The row the slots stand in, and the highlighted container the chosen ones move into.</summary>
    public RectTransform? slotRow, selectedContainer;
    /// <summary>
    /// Receives the zero-based slot index, and only when the choice changes; the form adds 1 to
    /// turn it into a score.
    /// </summary>
    public Action<int>? onValueChanged;
    /// <summary>
    /// The chosen slot, or -1 while nothing is chosen. Build and Reset both put it back to -1, so a
    /// value assigned before Build is lost.
    /// </summary>
    public int index = -1;
    private bool _built;

    /// <summary>
    /// Can be called from the form, from Start and from Click, whichever comes first. The _built
    /// guard matters because a second pass would reverse the slots back and attach a second
    /// listener to each button.
    /// </summary>
    public void Build()
    {
        if (_built) return;
        _built = true;
        // Slot 0 is the last of the template's children: the first score reads from the right.
        slots.Reverse();
        for (var i = 0; i < slots.Count; i++)
        {
            // Each listener needs its own copy: the loop variable is shared by the closures, so
            // with five slots every button would otherwise pass 5, which Click rejects as out of
            // range.
            var at = i;
            var button = slots[i].GameObject.GetComponent<Button>() ?? slots[i].GameObject.AddComponent<Button>();
            button.OnClick.AddListener(() => Click(at));
        }
        label?.GameObject.SetActive(false);
        selectedContainer?.GameObject.SetActive(false);
        index = -1;
    }

    protected override void Start() => Build();

    /// <summary>
    /// Applies a choice to sprites, parents and label, then reports it. With five slots and i = 2,
    /// slots 0 to 2 turn full and move into the highlighted container, while 3 and 4 turn empty and
    /// stay in, or return to, the row.
    /// </summary>
    public void Click(int i)
    {
        // A click may arrive before Start, and the index only means a score once the slots have
        // been reversed.
        Build();
        // Choosing the current slot again does nothing, so listeners hear about changes only.
        // Out-of-range indexes are dropped without touching the state.
        if (i == index || i < 0 || i >= slots.Count) return;
        selectedContainer?.GameObject.SetActive(true);
        for (var k = 0; k < slots.Count; k++)
        {
            var slot = slots[k];
            slot.Sprite = k <= i ? fullSprite : emptySprite;
            if (k <= i && selectedContainer is not null)
            {
                slot.Transform.SetParent(selectedContainer.Transform, worldPositionStays: false);
                // Going up from slot 0 and putting each one first leaves the container in the
                // order i..0, so the lowest score stays at the right end, as in the row.
                slot.Transform.SetAsFirstSibling();
            }
            else if (k > i && slotRow is not null)
            {
                slot.Transform.SetParent(slotRow.Transform, worldPositionStays: false);
                slot.Transform.SetSiblingIndex(Math.Max(0, slots.Count - k));
            }
        }
        if (label is not null)
        {
            label.GameObject.SetActive(true);
            label.Text = i < labels.Count ? labels[i] : "";
        }
        // Stored before the callback runs, so a handler that reads index sees the new choice.
        index = i;
        // Keeps the highlighted group at the right end of the row, where the low scores stand,
        // after the unchosen slots have been placed.
        selectedContainer?.Transform.SetAsLastSibling();
        if (slotRow is not null) LayoutRebuilder.MarkLayoutForRebuild(slotRow);
        onValueChanged?.Invoke(i);
    }

    /// <summary>
    /// Clears the choice without calling onValueChanged, so an owner that keeps the score must
    /// clear its own copy. With index at -1, the slot chosen before can be chosen again.
    /// </summary>
    public void Reset()
    {
        label?.GameObject.SetActive(false);
        index = -1;
        // Runs from the highest slot down so that slots leaving the container rejoin the row in
        // descending order, the order the template gives its children.
        for (var k = slots.Count - 1; k >= 0; k--)
        {
            slots[k].Sprite = emptySprite;
            if (slotRow is not null) slots[k].Transform.SetParent(slotRow.Transform, worldPositionStays: false);
        }
        selectedContainer?.GameObject.SetActive(false);
    }
}

/// <summary>One answer option: a click flips it and reports (state, id).</summary>
public sealed class FeedbackOptionToggle : Behaviour
{
    public int id;
    /// <summary>
    /// Flipped only by Click. Set keeps it as it is, so a toggle given a new option is painted in
    /// its existing state.
    /// </summary>
    public bool isOn;
    public Label? text;
    public Image? graphic;
    public Color activeColor = UIViews.Blue, inactiveColor = new(0.93f, 0.94f, 0.96f, 1);
    public Color activeTextColor = UIViews.White, inactiveTextColor = UIViews.TextDark;
    /// <summary>
    /// Gets the state after the flip, then the option id.
    /// </summary>
    public Action<bool, int>? onChanged;

    /// <summary>
    /// Assigns the option and repaints without raising onChanged, so filling in a toggle is never
    /// mistaken for an answer.
    /// </summary>
    public void Set(int optionId, string title)
    {
        id = optionId;
        if (text is not null) text.Text = title;
        Paint();
    }

    public void Click()
    {
        // The flip comes first because both the colours and the report are taken from the new
        // state.
        isOn = !isOn;
        Paint();
        onChanged?.Invoke(isOn, id);
    }

    private void Paint()
    {
        if (graphic is not null) graphic.Color = isOn ? activeColor : inactiveColor;
        if (text is not null) text.Color = isOn ? activeTextColor : inactiveTextColor;
    }
}

/// <summary>The comment editor: the previous comment, a counter out of 140, submit once something is written.</summary>
public sealed class CommentModal : Modal
{
    /// <summary>
    /// Used both as the counter's total and as the input field's character limit in the template;
    /// sharing the constant keeps the two in step.
    /// </summary>
    public const int MaxLength = 140;

    /// <summary>
    /// Must not be null: Start passes it to Count, which reads its length.
    /// </summary>
    public string previous = "";
    public Action<string>? onSubmit;
    public InputField? input;
    public Label? counter;
    public Button? submitButton, cancelButton;

    protected override void Start()
    {
        base.Start();
        // The base Start may already have closed or destroyed the modal, in which case nothing
        // should be wired up.
        if (IsClosing || IsDestroyed) return;
        if (input is not null)
        {
            input.Text = previous;
            input.OnValueChanged.AddListener(Count);
            input.OnEndEdit.AddListener(EndEdit);
        }
        if (submitButton is not null)
        {
            // Starts disabled even when a previous comment is filled in; only EndEdit enables it,
            // once editing ends with some text in the field.
            submitButton.Interactable = false;
            submitButton.OnClick.AddListener(Submit);
        }
        cancelButton?.OnClick.AddListener(Destroy);
        // Draws the starting value, so a previous comment of 12 characters shows "12/140" before
        // anything is typed.
        Count(previous);
    }

    public void Count(string text)
    {
        if (counter is not null) counter.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", text.Length, MaxLength);
    }

    /// <summary>
    /// Runs when editing ends, not on each keystroke. Ending with an empty field disables submit
    /// again.
    /// </summary>
    public void EndEdit(string text)
    {
        if (submitButton is not null) submitButton.Interactable = text.Length > 0;
    }

    /// <summary>
    /// Hands the text over before destroying the modal, while the input field still exists. Without
    /// an input field it submits an empty text.
    /// </summary>
    public void Submit()
    {
        onSubmit?.Invoke(input?.Text ?? "");
        Destroy();
    }

    /// <summary>
    /// Create takes the previous comment first, then the submit callback; the installer passes them
    /// on in that order.
    /// </summary>
    public sealed class Factory : PlaceholderFactory<string, Action<string>, CommentModal>;
}

/// <summary>A feedback form: score slots, the answers the score offers, an optional comment, submit, hide for two days, cancel.</summary>
public sealed class GeneralFeedbackModal : Modal
{
    public const string ScoreHint = "(امتیازت قابل تغییره)";
    public const string WriteComment = "نوشتن نظر(اختیاری)";
    public const string CommentWritten = "نظرت ثبت شد(تغییر نظر)";
    public const string ThanksText = "ممنون از مشارکتت،نظرت با موفقیت ثبت شد";

    /// <summary>
    /// Owned by this modal once assigned: OnDestroy disposes it, so one view model must not be
    /// shared between forms.
    /// </summary>
    public GeneralFeedbackVM? vm;
    [InjectOptional] public SnackWithText.Factory? snackFactory;
    [InjectOptional] public CommentModal.Factory? commentFactory;
    public Label? title;
    public CustomScoreSlider? slider;
    public RectTransform? optionsContainer;
    public Func<Transform, FeedbackOptionToggle>? toggleTemplate;
    public Button? commentButton, submitButton, cancelButton, dontShowButton;
    public Label? commentButtonText;
    public RectTransform? layoutRoot;
    /// <summary>
    /// Mirrors the toggles standing in optionsContainer, in the order they were added; AddToggle
    /// and ClearToggles keep the two together.
    /// </summary>
    public readonly List<FeedbackOptionToggle> toggles = [];

    private readonly CompositeDisposable _subscriptions = new();

    protected override void Start()
    {
        base.Start();
        // Without a view model the form stays unwired. OnDestroy still disposes a view model that
        // was set when the modal closes this early.
        if (IsClosing || IsDestroyed || vm is null) return;
        if (slider is not null)
        {
            slider.GameObject.SetActive(vm.ShowScore);
            // Slots count from 0 and scores from 1, so the first slot sends score 1 and the fifth
            // sends 5.
            slider.onValueChanged = i => vm.SelectScore(i + 1);
            // Called here so the slots are ready even if the slider's own Start has not run; its
            // guard makes the later call a no-op.
            slider.Build();
        }
        if (title is not null) title.Text = vm.ShowScore ? vm.Title + " " + ScoreHint : vm.Title;
        if (commentButtonText is not null) commentButtonText.Text = CommentLabel(vm.CommentData);
        commentButton?.OnClick.AddListener(OpenComment);
        submitButton?.OnClick.AddListener(vm.SubmitFeedback);
        dontShowButton?.OnClick.AddListener(vm.DontShowFeedback);
        cancelButton?.OnClick.AddListener(Destroy);
        // Options already present get their toggles here, since ObserveAdd reports only later
        // additions. Single removals and replacements are not observed, so the view model has to
        // change the set by clearing and adding.
        foreach (var o in vm.ActiveOptions) AddToggle(o);
        vm.ActiveOptions.ObserveAdd().Subscribe(e => { AddToggle(e.Value); Relayout(); }).AddTo(_subscriptions);
        vm.ActiveOptions.ObserveReset().Subscribe(_ => { ClearToggles(); Relayout(); }).AddTo(_subscriptions);
        vm.CanSendFeedback.Subscribe(Refresh).AddTo(_subscriptions);
        // Only true finishes the form, so an initial false passes without effect.
        vm.Done.Where(d => d).Subscribe(_ => Finish()).AddTo(_subscriptions);
        Relayout();
    }

    public static string CommentLabel(string comment) => string.IsNullOrEmpty(comment) ? WriteComment : CommentWritten;

    /// <summary>
    /// In a form with scores, the options and the comment button stay hidden until valid is true. A
    /// form without scores shows its options at once, because hiding them until then would leave
    /// nothing to answer. The comment button also needs ShowComments in both cases.
    /// </summary>
    private void Refresh(bool valid)
    {
        if (vm is null) return;
        commentButton?.GameObject.SetActive(vm.ShowComments && (!vm.ShowScore || valid));
        optionsContainer?.GameObject.SetActive(!vm.ShowScore || valid);
        if (submitButton is not null) submitButton.Interactable = valid;
        Relayout();
    }

    private void AddToggle(OptionItem option)
    {
        // Without a template or a container the option gets no toggle, and the rest of the form
        // keeps working.
        if (toggleTemplate is null || optionsContainer is null) return;
        var toggle = toggleTemplate(optionsContainer.Transform);
        toggle.Set(option.id, option.text);
        toggle.onChanged = (on, id) =>
        {
            if (on) vm?.SelectOption(id);
            else vm?.DeselectOption(id);
        };
        toggles.Add(toggle);
    }

    private void ClearToggles()
    {
        // The objects are destroyed before the list is cleared, as the list holds the references
        // needed to find them.
        foreach (var t in toggles) EngineObject.Destroy(t.GameObject);
        toggles.Clear();
    }

    private void Relayout()
    {
        if (layoutRoot is not null) LayoutRebuilder.MarkLayoutForRebuild(layoutRoot);
    }

    public void OpenComment()
    {
        if (vm is null || commentFactory is null) return;
        // Passes the stored comment in, so reopening the editor continues from the last text.
        commentFactory.Create(vm.CommentData, OnComment);
    }

    /// <summary>
    /// Called by the editor on submit. An empty text turns the button back to the invitation to
    /// write.
    /// </summary>
    public void OnComment(string text)
    {
        vm?.Comment(text);
        if (commentButtonText is not null) commentButtonText.Text = CommentLabel(text);
    }

    /// <summary>
    /// The snack factory is optional; without it the form closes with no thanks message.
    /// </summary>
    private void Finish()
    {
        snackFactory?.Create(new NormalSnackData { Title = "", Body = ThanksText });
        Destroy();
    }

    protected override void OnDestroy()
    {
        // Subscriptions go first, so nothing the view model emits while being disposed can reach
        // the destroyed view.
        _subscriptions.Dispose();
        vm?.Dispose();
    }

    public sealed class Factory : PlaceholderFactory<GeneralFeedbackVM, GeneralFeedbackModal>;
}

/// <summary>The default form and comment editor, built in code.</summary>
public static class FeedbackTemplates
{
    /// <summary>
    /// Ordered from worst to best: index 0 belongs to score 1 and index 4 to score 5. A change in
    /// the number of scores must be made here and in the slot loop of Form.
    /// </summary>
    public static readonly string[] ScoreLabels = ["خیلی بد", "بد", "معمولی", "خوب", "عالی"];
    /// <summary>
    /// Built on first use and then shared by all forms, so these sprites must not be altered or
    /// destroyed by one of them.
    /// </summary>
    static readonly Lazy<UISprite> Full = new(() => UISprite.RoundedRect(48, 16, new Rgba32(255, 193, 36, 255), name: "slot_full"));
    static readonly Lazy<UISprite> Empty = new(() => UISprite.RoundedRect(48, 16, new Rgba32(226, 230, 236, 255), new Rgba32(190, 196, 204, 255), 3, "slot_empty"));

    /// <summary>
    /// Builds the tree and sets the modal's fields; listeners for the form's own buttons are left
    /// to the modal's Start.
    /// </summary>
    public static GeneralFeedbackModal Form(DiContainer c, GeneralFeedbackVM vm)
    {
        var world = c.Resolve<EngineWorld>();
        var (m, root, panel) = UIViews.ModalView<GeneralFeedbackModal>(c, "FeedbackModal", 900);
        var title = UIViews.AddLabel(world, panel.Transform, "title", 32, UIViews.TextDark, bold: true);
        title.GameObject.AddComponent<LayoutElement>().MinHeight = 50;

        var sliderGo = UIViews.NewObject(world, "score", panel.Transform, new Vector2(0, 150));
        var sliderLe = sliderGo.AddComponent<LayoutElement>();
        sliderLe.PreferredHeight = sliderLe.MinHeight = 150;
        var slider = sliderGo.AddComponent<CustomScoreSlider>();
        var row = UIViews.NewObject(world, "slots", sliderGo.Transform, new Vector2(620, 96));
        row.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 24);
        UIViews.Horizontal(row, 22, rightToLeft: false, fillHeight: true);
        // Created from 5 down to 1 in a left-to-right row, so 1 stands at the right. The list
        // becomes [5, 4, 3, 2, 1], which the slider's Build reverses to [1, 2, 3, 4, 5]; changing
        // this order means changing Build too.
        for (var score = 5; score >= 1; score--)
        {
            var slotGo = UIViews.NewObject(world, "slot" + score, row.Transform, new Vector2(96, 96));
            var le = slotGo.AddComponent<LayoutElement>();
            le.PreferredWidth = le.PreferredHeight = 96;
            var img = slotGo.AddComponent<Image>();
            img.Sprite = Empty.Value;
            img.Type = ImageType.Sliced;
            var n = UIViews.CentredLabel(world, slotGo.Transform, "n", 36, UIViews.TextDark, bold: true, text: score.ToString(CultureInfo.InvariantCulture));
            slider.slots.Add(img);
        }
        // Added after the slots so that it starts as the row's last child, where Click also puts
        // it.
        var selected = UIViews.NewObject(world, "selected", row.Transform, new Vector2(0, 96));
        UIViews.AddPanel(selected, new Color(1f, 0.93f, 0.7f, 1));
        var sh = UIViews.Horizontal(selected, 22, rightToLeft: false, fillHeight: true);
        sh.Padding = new RectOffset(8, 8, 0, 0);
        slider.slotRow = row.GetComponent<RectTransform>();
        slider.selectedContainer = selected.GetComponent<RectTransform>();
        var scoreLabel = UIViews.AddLabel(world, sliderGo.Transform, "label", 26, UIViews.Blue, bold: true, height: 40);
        scoreLabel.RectTransform.SizeDelta = new Vector2(400, 40);
        scoreLabel.RectTransform.AnchoredPosition = new Vector2(0, -52);
        slider.label = scoreLabel;
        // Copied into a new list, so changing one slider's labels leaves the shared array alone.
        slider.labels = [.. ScoreLabels];
        slider.fullSprite = Full.Value;
        slider.emptySprite = Empty.Value;

        var options = UIViews.NewObject(world, "options", panel.Transform, new Vector2(0, 0));
        UIViews.Column(options, 0, 10);
        UIViews.FitHeight(options);

        var comment = UIViews.AddButton(world, panel.Transform, "comment", new Vector2(0, 60), new Color(0.93f, 0.94f, 0.96f, 1), UIViews.Blue, 26);
        var buttons = UIViews.NewObject(world, "buttons", panel.Transform, new Vector2(0, 68));
        var bh = UIViews.Horizontal(buttons, 14, fillHeight: true);
        var submit = Button(world, buttons.Transform, "submit", "ارسال", 240, UIViews.Blue, UIViews.White);
        var dontShow = Button(world, buttons.Transform, "dont_show", "دیگه نشون نده", 260, new Color(0.93f, 0.94f, 0.96f, 1), UIViews.TextDark);
        var cancel = Button(world, buttons.Transform, "cancel", "بستن", 180, new Color(0.93f, 0.94f, 0.96f, 1), UIViews.TextDark);

        m.vm = vm;
        m.layoutRoot = panel;
        m.title = title;
        m.slider = slider;
        m.optionsContainer = options.GetComponent<RectTransform>();
        // Captures the world so that the modal can create toggles later, whenever the view model
        // adds options.
        m.toggleTemplate = parent => Toggle(world, parent);
        m.commentButton = comment;
        m.commentButtonText = comment.GetComponentInChildren<Label>(true);
        m.submitButton = submit;
        m.cancelButton = cancel;
        m.dontShowButton = dontShow;
        return UIViews.Finish(c, root, m);
    }

    static Button Button(EngineWorld world, Transform parent, string name, string text, float width, Color color, Color textColor)
    {
        var b = UIViews.AddButton(world, parent, name, new Vector2(width, 64), color, textColor, 26, text: text);
        return b;
    }

    /// <summary>
    /// One background serves as both the button's target graphic and the surface the toggle paints.
    /// The text stays blank until Set is called.
    /// </summary>
    public static FeedbackOptionToggle Toggle(EngineWorld world, Transform parent)
    {
        var go = UIViews.NewObject(world, "option", parent, new Vector2(0, 58));
        go.AddComponent<LayoutElement>().PreferredHeight = 58;
        var bg = UIViews.AddPanel(go, new Color(0.93f, 0.94f, 0.96f, 1));
        var button = go.AddComponent<Button>();
        button.TargetGraphic = bg;
        var label = UIViews.CentredLabel(world, go.Transform, "text", 26, UIViews.TextDark);
        var t = go.AddComponent<FeedbackOptionToggle>();
        t.graphic = bg;
        t.text = label;
        button.OnClick.AddListener(t.Click);
        return t;
    }

    public static CommentModal Comment(DiContainer c, string previous, Action<string> onSubmit)
    {
        var world = c.Resolve<EngineWorld>();
        var (m, root, panel) = UIViews.ModalView<CommentModal>(c, "CommentModal", 820);
        var go = UIViews.NewObject(world, "input", panel.Transform, new Vector2(0, 160));
        go.AddComponent<LayoutElement>().PreferredHeight = 160;
        var background = UIViews.AddPanel(go, new Color(0.96f, 0.97f, 0.98f, 1));
        var field = go.AddComponent<InputField>();
        field.TargetGraphic = background;
        // Holds typed text to the same number the counter shows as its total.
        field.CharacterLimit = CommentModal.MaxLength;
        var hint = UIViews.AddLabel(world, go.Transform, "placeholder", 26, new Color(0.55f, 0.58f, 0.62f, 1));
        hint.Text = "نظرت رو اینجا بنویس...";
        var text = UIViews.AddLabel(world, go.Transform, "text", 26, UIViews.TextDark);
        // Hint and typed text fill the same area, so they share direction and alignment; otherwise
        // the text would jump when the first character replaces the hint.
        foreach (var l in new[] { hint, text })
        {
            l.RectTransform.StretchToParent();
            l.Direction = TextBaseDirection.Rtl;
            l.Alignment = TextAlign.Right;
            l.VerticalAlignment = VerticalAlign.Top;
        }
        field.Placeholder = hint;
        field.TextComponent = text;
        var counter = UIViews.AddLabel(world, panel.Transform, "counter", 22, new Color(0.45f, 0.48f, 0.52f, 1), height: 30);
        counter.Alignment = TextAlign.Left;
        var buttons = UIViews.NewObject(world, "buttons", panel.Transform, new Vector2(0, 68));
        UIViews.Horizontal(buttons, 14, fillHeight: true);
        var submit = Button(world, buttons.Transform, "submit", "ثبت", 240, UIViews.Blue, UIViews.White);
        var cancel = Button(world, buttons.Transform, "cancel", "انصراف", 200, new Color(0.93f, 0.94f, 0.96f, 1), UIViews.TextDark);
        m.overlap = true;
        m.previous = previous;
        m.onSubmit = onSubmit;
        m.input = field;
        m.counter = counter;
        m.submitButton = submit;
        m.cancelButton = cancel;
        return UIViews.Finish(c, root, m);
    }
}

/// <summary>Binds the form and comment factories, a view model per form, and the service with its parts.</summary>
public sealed class Feedbacker
{
    /// <summary>
    /// Either builder can be replaced, for example to supply another form; a null one falls back to
    /// FeedbackTemplates.
    /// </summary>
    public sealed class Installer(Func<DiContainer, GeneralFeedbackVM, GeneralFeedbackModal>? form = null,
        Func<DiContainer, string, Action<string>, CommentModal>? comment = null) : IInstaller
    {
        [Inject] DiContainer Container { get; set; } = null!;

        public void InstallBindings()
        {
            Container.BindFactory<GeneralFeedbackVM, GeneralFeedbackModal, GeneralFeedbackModal.Factory>().FromMethod((c, vm) => (form ?? FeedbackTemplates.Form)(c, vm));
            Container.BindFactory<string, Action<string>, CommentModal, CommentModal.Factory>().FromMethod((c, p, s) => (comment ?? FeedbackTemplates.Comment)(c, p, s));
            // Each Create makes a new view model around the same service. The service is resolved
            // when Create runs, so it can be bound further down.
            Container.BindFactory<FeedBack, GeneralFeedbackVM, GeneralFeedbackVM.Factory>().FromMethod((c, f) => new GeneralFeedbackVM(c.Resolve<FeedBackerService>(), f));
            Container.Bind<FeedbackReporter>().AsSingle();
            Container.Bind<FeedbackOptionFetcher>().AsSingle();
            Container.Bind<Coordinator>().AsSingle();
            Container.Bind<FeedBackerService>().AsSingle();
        }
    }
}
