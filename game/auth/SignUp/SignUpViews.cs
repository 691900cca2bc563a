/*
 * Builds the sign-up screens as object trees: the step flow, the two referral modals and the
 * launcher panel. Flow calls one builder per step, chains the resulting panels through nextStep
 * and hands them to LoginHandler. Each step builder takes its frame from Step, adds widgets and
 * stores them in the panel's public fields; the panels attach most click handlers themselves when
 * they start. For that reason the fields have to be filled before Finish is called. Layout helpers
 * such as Row, Text and Plain come from UIViews.
 */
using static Game.UI.UIViews;

namespace Game.Auth;

/// <summary>
/// The sign-up flow's templates, built in code like the other built-in views: the flow with its eight steps in the
/// order phone, code, name, age, terms, character, referral, done, and the referral's two modals. Each builder fills an inactive
/// object, injects it through the container and activates it. The character step after the terms passes itself here.
/// </summary>
public static class SignUpViews
{
    public const float PanelWidth = 860, PanelHeight = 600;
    /// <summary>
    /// AgeDefault has to stay within AgeMin and AgeMax: Age gives it to the slider and writes it to
    /// the number label separately, so a value outside the range could make the two disagree.
    /// </summary>
    public const int AgeMin = 10, AgeMax = 70, AgeDefault = 18;

    // Texts of the templates.
    public const string PhoneTitle = "ثبت‌نام با شماره‌ی موبایل";
    public const string PhoneBody = "شماره‌ی موبایلت رو وارد کن تا کد تایید برات پیامک بشه.";
    public const string PhonePlaceholder = "مثلا ۰۹۱۲۳۴۵۶۷۸۹";
    public const string PhoneSubmit = "دریافت کد";
    public const string GuestText = "ادامه به عنوان مهمان";
    public const string CodeTitle = "کد تایید";
    /// <summary>
    /// The sentence tells the player to expect five digits, so it has to agree with
    /// VerificationPanel.CodeLength, which sets the number of boxes.
    /// </summary>
    public const string CodeBody = "کد پنج رقمی‌ای که برات پیامک شد رو وارد کن.";
    public const string CodeSubmit = "تایید";
    public const string NameTitle = "اسمت رو انتخاب کن";
    public const string NamePlaceholder = "اسم تو";
    public const string NameHint = "این اسم رو بقیه‌ی بازیکن‌ها بالای سرت می‌بینن.";
    public const string NameInvalid = "این اسم قابل قبول نیست؛ یه اسم دیگه انتخاب کن.";
    public const string NameSubmit = "ثبت اسم";
    public const string AgeTitle = "چند سالته؟";
    public const string AgeBody = "سنت رو با جابه‌جا کردن نوار انتخاب کن.";
    public const string NextText = "ادامه";
    public const string TermsTitle = "قوانین بازی";
    public const string TermsBody = "با ادامه دادن، قوانین بازی و سیاست حریم خصوصی پارک رو می‌پذیری: با بقیه محترمانه رفتار می‌کنی و " +
                                    "اطلاعاتت فقط برای اجرای بازی نگه‌داری می‌شه.";
    public const string TermsAccept = "قوانین و حریم خصوصی رو قبول دارم";
    public const string TermsPrivacyLink = "خواندن سیاست حریم خصوصی";
    public const string ReferralTitle = "کد دعوت داری؟";
    public const string ReferralBody = "اگه یکی از دوستات دعوتت کرده، کد دعوتش رو اینجا وارد کن.";
    public const string ReferralPlaceholder = "کد دعوت";
    public const string PasteText = "چسباندن";
    public const string ReferralSubmit = "ثبت کد";
    public const string ReferralSkip = "کد ندارم";
    public const string DoneSubmit = "ورود به بازی";
    public const string CloseText = "×";
    public const string RetryIcon = "↻";

    static readonly Color Surface = Hex("#ECEFF1");
    static readonly Color Muted = Hex("#607D8B");
    /// <summary>
    /// Fully transparent, for images that are there to receive clicks rather than to be seen.
    /// </summary>
    static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>
    /// Both sprites are made on first use and then shared by the views that show them, so a view
    /// must not alter or destroy them. They are white so that an image's Color can tint them.
    /// </summary>
    static readonly Lazy<Sprite> Dot = new(() => Sprite.Circle(16, new Rgba32(255, 255, 255, 255), name: "dot"));
    static readonly Lazy<Sprite> Knob = new(() => Sprite.Circle(44, new Rgba32(255, 255, 255, 255), name: "knob"));

    // ---- the flow ----

    public static LoginHandler Flow(DiContainer c)
    {
        // The parent is the modal manager's transform. When no manager is bound, or it is not a
        // component, the parent passed on is null.
        var world = c.Resolve<EngineWorld>();
        // The steps lay themselves out; the panel keeps one size for all of them.
        var root = NewObject(world, "SignUpFlow", (c.TryResolve<ModalManager>() as Component)?.Transform, Vector2.Zero);
        // Switched off before any component is added, so no panel starts while its fields are
        // still null. Finish comes last for the same reason.
        root.SetActive(false);
        root.GetComponent<RectTransform>()!.StretchToParent();
        var backdrop = root.AddComponent<Image>();
        backdrop.Color = new Color(0, 0, 0, 0.55f);
        var panelGo = NewObject(world, "panel", root.Transform, new Vector2(PanelWidth, PanelHeight));
        AddPanel(panelGo, White);
        var panel = panelGo.GetComponent<RectTransform>()!;

        var flow = root.AddComponent<LoginHandler>();
        flow.backDrop = backdrop;
        flow.modal = panel;

        // Only the phone builder receives the flow, because its guest button calls the flow
        // directly instead of going through the step.
        var phone = Phone(world, panel.Transform, flow);
        var code = Code(world, panel.Transform);
        var name = Name(world, panel.Transform);
        var age = Age(world, panel.Transform);
        var terms = Terms(world, panel.Transform);
        // Outside the change-character modal the character step passes itself.
        var character = Step<CharacterPanel>(world, panel.Transform, "CharacterStep").Step;
        var referral = Referral(world, panel.Transform);
        var done = Done(world, panel.Transform);
        // The order of this array is the order of the flow. It feeds the nextStep links, the
        // flow's own list and the guest index below, so a new step has to be inserted here.
        BasePanel[] steps = [phone, code, name, age, terms, character, referral, done];
        // Links each panel to its successor. Eight panels give seven links, from i = 0 to i = 6;
        // the done panel gets none because nothing follows it.
        for (var i = 0; i + 1 < steps.Length; i++) steps[i].nextStep = steps[i + 1];
        phone.canBeClosed = code.canBeClosed = true;
        // Each step is switched off on its own, or activating the root would start them all at
        // once. NamePanel shows why that matters: its Start completes the step, which must not
        // happen before the flow reaches it.
        foreach (var step in steps) step.GameObject.SetActive(false);
        flow.steps = steps;
        // Looked up rather than written as a number, so it stays right when steps are added or
        // moved. With the present order it is 2.
        flow.firstStepAsGuest = Array.IndexOf(steps, name);

        var close = AddButton(world, panel.Transform, "close", new Vector2(56, 56), Surface, TextDark, 34, text: CloseText);
        var closeRect = close.GetComponent<RectTransform>()!;
        // Anchors and pivot all sit at the panel's top-left corner, so (20, -20) means 20 units in
        // from the left and 20 down from the top, whatever the panel's size.
        closeRect.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -20), new Vector2(56, 56));
        flow.closeButton = close;

        var cover = Stretched(world, panel.Transform, "snackBg");
        // Added after the steps and the close button, so it is drawn over all of them when it is
        // switched on.
        cover.AddComponent<Image>().Color = new Color(0, 0, 0, 0.35f);
        cover.SetActive(false);
        flow.snackBg = cover;

        return Finish(c, root, flow);
    }

    /// <summary>
    /// The frame shared by the steps: an object filling the panel, with a margin and a column
    /// layout. The component comes back with its fields unset; the caller has to assign them before
    /// the flow is activated.
    /// </summary>
    static (GameObject Go, T Step) Step<T>(EngineWorld world, Transform parent, string name) where T : BasePanel
    {
        var go = NewObject(world, name, parent, Vector2.Zero);
        var rt = go.GetComponent<RectTransform>()!;
        rt.StretchToParent();
        // OffsetMin counts from the lower-left corner and OffsetMax from the upper-right, hence
        // the negative signs. In a panel of 860 by 600 this leaves 860 - 96 = 764 by 600 - 80 =
        // 520 for the content.
        rt.OffsetMin = new Vector2(48, 40);
        rt.OffsetMax = new Vector2(-48, -40);
        Column(go, 0, 20);
        return (go, go.AddComponent<T>());
    }

    /// <summary>A submit button with its label and the three-dot busy indicator over it (hidden).</summary>
    internal static (Button Button, GameObject Label, ButtonAnimation Loading) Submit(EngineWorld world, Transform parent, string text, Color color, float width = 380)
    {
        var row = Row(world, parent, "submitRow", 76);
        var button = AddButton(world, row, "submit", new Vector2(width, 76), color, White, 30);
        // The argument true includes inactive objects. The tree is still switched off at this
        // point, so a search limited to active objects would not find the label.
        var label = button.GetComponentInChildren<Label>(true)!;
        label.Text = text;
        var busy = NewObject(world, "loading", button.Transform, new Vector2(120, 40));
        var dots = new RectTransform[3];
        for (var i = 0; i < dots.Length; i++)
        {
            var dot = NewObject(world, "dot", busy.Transform, new Vector2(16, 16));
            var image = dot.AddComponent<Image>();
            image.Sprite = Dot.Value;
            image.RaycastTarget = false;
            dots[i] = dot.GetComponent<RectTransform>()!;
            // Centres the three dots on the indicator: i = 0, 1, 2 gives x = -28, 0, 28. With dots
            // 16 wide, that leaves gaps of 12.
            dots[i].AnchoredPosition = new Vector2((i - 1) * 28, -6);
        }
        // Carries no image, so it is only a position for the animation: y = 10 is 16 units above
        // the dots' resting height of -6.
        var top = NewObject(world, "top", busy.Transform, new Vector2(16, 16)).GetComponent<RectTransform>()!;
        top.AnchoredPosition = new Vector2(0, 10);
        var animation = busy.AddComponent<ButtonAnimation>();
        animation.dots = dots;
        animation.top = top;
        // Has to start hidden. PhonePanel and NamePanel read an active indicator as a request in
        // flight and would ignore presses from the outset.
        busy.SetActive(false);
        return (button, label.GameObject, animation);
    }

    // ---- the steps ----

    static PhonePanel Phone(EngineWorld world, Transform panel, LoginHandler flow)
    {
        var (go, step) = Step<PhonePanel>(world, panel, "PhoneStep");
        Text(world, go.Transform, "title", PhoneTitle, 36, TextDark, bold: true);
        Text(world, go.Transform, "body", PhoneBody, 26, Muted);
        Gap(world, go.Transform, 8);
        // 13 is the length of the longest form PhonePanel's pattern accepts: "+98", then 9, then
        // nine digits, so 3 + 1 + 9. Standard content leaves room for the plus sign and for
        // Persian digits, which Validate converts.
        step.inputField = Field(world, go.Transform, "number", PhonePlaceholder, ContentType.Standard, 13);
        step.errorText = Text(world, go.Transform, "error", "", 24, Red);
        // Keeps the line's height while the text is empty, so the button below does not jump when
        // an error appears.
        step.errorText.GameObject.AddComponent<LayoutElement>().MinHeight = 34;
        (step.submitButton, step.submitLabel, step.loading) = Submit(world, go.Transform, PhoneSubmit, Green);
        var guest = Plain(world, Row(world, go.Transform, "guestRow", 64), "guest", GuestText, 380, White, Blue);
        guest.OnClick.AddListener(flow.ContinueAsGuest);
        return step;
    }

    static VerificationPanel Code(EngineWorld world, Transform panel)
    {
        var (go, step) = Step<VerificationPanel>(world, panel, "CodeStep");
        Text(world, go.Transform, "title", CodeTitle, 36, TextDark, bold: true);
        Text(world, go.Transform, "body", CodeBody, 26, Muted);

        // The boxes read left to right, as the code does; the hidden field over them takes the keyboard.
        var holder = NewObject(world, "code", go.Transform, new Vector2(0, 100));
        holder.AddComponent<LayoutElement>().PreferredHeight = 100;
        var boxes = Row(world, holder.Transform, "boxes", 100, rightToLeft: false);
        boxes.GameObject.GetComponent<RectTransform>()!.StretchToParent();
        // digits and markers run in parallel: index i in both belongs to the same box. Their
        // length and the hidden field's character limit come from the same constant and have to
        // stay equal.
        var digits = new Label[VerificationPanel.CodeLength];
        var markers = new GameObject[VerificationPanel.CodeLength];
        for (var i = 0; i < digits.Length; i++)
        {
            var box = NewObject(world, "box", boxes, new Vector2(86, 100));
            AddPanel(box, Surface);
            Sized(box, 86, 100);
            var marker = NewObject(world, "error", box.Transform, Vector2.Zero);
            var markerRect = marker.GetComponent<RectTransform>()!;
            // Stretches the marker across the box's bottom edge: the anchors span the full width,
            // the extra width is 0 and the height is 6.
            markerRect.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 6));
            marker.AddComponent<Image>().Color = Red;
            markers[i] = marker;
            var digit = CentredLabel(world, box.Transform, "digit", 44, TextDark, bold: true, text: "-");
            digits[i] = digit;
        }
        // Created after the boxes, so it lies on top of them and a tap anywhere on the row reaches
        // the field.
        var hiddenGo = Stretched(world, holder.Transform, "hiddenInput");
        var catcher = hiddenGo.AddComponent<Image>();
        catcher.Color = Clear;
        var hidden = hiddenGo.AddComponent<InputField>();
        hidden.TargetGraphic = catcher;
        // The field gets no state visuals of its own, since the boxes beneath are what the player
        // sees.
        hidden.Transition = Transition.None;
        hidden.ContentType = ContentType.IntegerNumber;
        // One character per box, so no typed digit is left without a place to show.
        hidden.CharacterLimit = VerificationPanel.CodeLength;
        step.hiddenInput = hidden;
        step.digitTexts = digits;
        step.codeFieldErrorObjs = markers;

        step.errorText = Text(world, go.Transform, "error", "", 24, Red);
        step.errorText.GameObject.AddComponent<LayoutElement>().MinHeight = 34;

        var retryRow = Row(world, go.Transform, "retryRow", 48);
        var retry = NewObject(world, "retry", retryRow, new Vector2(0, 48));
        // Makes the whole retry area clickable, including the space between the countdown and the
        // icon.
        retry.AddComponent<Image>().Color = Clear;
        var retryButton = retry.AddComponent<Button>();
        retryButton.TargetGraphic = retry.GetComponent<Image>();
        Horizontal(retry, 8, fillHeight: true);
        // The object starts with width 0 and takes its width from its contents, so the clickable
        // area follows the countdown's length.
        retry.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var countdown = Text(world, retry.Transform, "countdown", "", 26, Blue);
        // Wrapping has to be off because the parent's width is derived from this text; a wrapped
        // label would depend on the very width it determines.
        countdown.Wrap = false;
        var icon = AddLabel(world, retry.Transform, "retryImage", 30, Blue, bold: true);
        icon.Text = RetryIcon;
        icon.Wrap = false;
        step.countdownText = countdown;
        step.retryImage = icon.GameObject;
        step.retryButton = retryButton;

        (step.submitButton, step.submitLabel, step.loading) = Submit(world, go.Transform, CodeSubmit, Green);
        return step;
    }

    static NamePanel Name(EngineWorld world, Transform panel)
    {
        var (go, step) = Step<NamePanel>(world, panel, "NameStep");
        Text(world, go.Transform, "title", NameTitle, 36, TextDark, bold: true);
        Gap(world, go.Transform, 8);
        step.inputField = Field(world, go.Transform, "name", NamePlaceholder, ContentType.Standard, 20);
        // A name may be Persian or Latin, so the base direction follows what is typed instead of
        // being fixed.
        step.inputField.TextComponent!.Direction = TextBaseDirection.Auto;
        step.limit = Text(world, go.Transform, "limit", NameHint, 24, Muted).GameObject;
        var invalid = Text(world, go.Transform, "invalid", NameInvalid, 24, Red);
        // The hint starts visible and the rejection hidden. NamePanel.Submit swaps them for an
        // unacceptable name and Save swaps them back, so one of the two shows at a time.
        invalid.GameObject.SetActive(false);
        step.invalid = invalid.GameObject;
        (step.submitButton, step.submitLabel, step.loading) = Submit(world, go.Transform, NameSubmit, Green);
        return step;
    }

    static AgePanel Age(EngineWorld world, Transform panel)
    {
        var (go, step) = Step<AgePanel>(world, panel, "AgeStep");
        Text(world, go.Transform, "title", AgeTitle, 36, TextDark, bold: true);
        Text(world, go.Transform, "body", AgeBody, 26, Muted);
        var number = AddLabel(world, go.Transform, "age", 64, Blue, bold: true);
        number.GameObject.AddComponent<LayoutElement>().PreferredHeight = 90;

        var sliderGo = NewObject(world, "slider", go.Transform, new Vector2(0, 44));
        sliderGo.AddComponent<LayoutElement>().PreferredHeight = 44;
        var slider = AddSlider(world, sliderGo, Surface, Blue, Knob.Value);
        slider.MinValue = AgeMin;
        slider.MaxValue = AgeMax;
        // AgePanel casts the slider's value to int; whole steps mean that the cast cuts nothing
        // off.
        slider.WholeNumbers = true;
        // Set after the range, so the default is judged against 10 to 70 and not against the
        // slider's initial limits.
        slider.SetValueWithoutNotify(AgeDefault);
        var updater = go.AddComponent<SliderNumberUpdater>();
        updater.slider = slider;
        updater.text = number;
        // Written directly because SetValueWithoutNotify raises no change event; otherwise the
        // label would not get the starting age from that call.
        number.Text = AgeDefault.ToString(System.Globalization.CultureInfo.InvariantCulture);
        step.slider = slider;

        Gap(world, go.Transform, 12);
        (step.submitButton, step.submitLabel, step.loading) = Submit(world, go.Transform, NextText, Green);
        return step;
    }

    static TermsPanel Terms(EngineWorld world, Transform panel)
    {
        var (go, step) = Step<TermsPanel>(world, panel, "TermsStep");
        Text(world, go.Transform, "title", TermsTitle, 36, TextDark, bold: true);
        Text(world, go.Transform, "body", TermsBody, 26, TextDark);
        // The policy can be read before it is accepted.
        var privacy = Plain(world, Row(world, go.Transform, "privacyRow", 64), "privacy", TermsPrivacyLink, 380, White, Blue);
        // A different type from the UI button it sits on, hence the full name. The UI button
        // receives the press and passes it on to this component.
        var terms = privacy.GameObject.AddComponent<Game.UI.Terms.Button>();
        privacy.OnClick.AddListener(terms.OnClick);
        Gap(world, go.Transform, 8);
        var row = Row(world, go.Transform, "acceptRow", 56, spacing: 14);
        var box = NewObject(world, "toggle", row, new Vector2(44, 44));
        var boxImage = AddPanel(box, Surface);
        var le = box.AddComponent<LayoutElement>();
        le.PreferredWidth = le.PreferredHeight = 44;
        var check = NewObject(world, "check", box.Transform, Vector2.Zero);
        var checkRect = check.GetComponent<RectTransform>()!;
        checkRect.StretchToParent();
        // An inset of 8 on each side leaves a 28 by 28 mark inside the 44 by 44 box, so the box
        // stays visible as a frame.
        checkRect.OffsetMin = new Vector2(8, 8);
        checkRect.OffsetMax = new Vector2(-8, -8);
        var mark = AddPanel(check, Green);
        // Pointer hits pass through the mark to the box, which carries the toggle.
        mark.RaycastTarget = false;
        var toggle = box.AddComponent<Toggle>();
        toggle.TargetGraphic = boxImage;
        toggle.Graphic = mark;
        var accept = Text(world, row, "acceptText", TermsAccept, 26, TextDark);
        accept.Wrap = false;
        step.toggle = toggle;
        // The label and busy indicator are not kept because accepting the terms waits for no
        // request. The toggle's state and the button's are set in TermsPanel.Start, not here.
        var (submit, _, _) = Submit(world, go.Transform, NextText, Green);
        step.submitButton = submit;
        return step;
    }

    static ReferralStep Referral(EngineWorld world, Transform panel)
    {
        var (go, step) = Step<ReferralStep>(world, panel, "ReferralStep");
        Text(world, go.Transform, "title", ReferralTitle, 36, TextDark, bold: true);
        Text(world, go.Transform, "body", ReferralBody, 26, Muted);
        var row = Row(world, go.Transform, "codeRow", 76, spacing: 12);
        // Field, spacing and paste button take 520 + 12 + 180 = 712 units, which fits the 764 a
        // step has. Widening one of them has to respect that sum.
        step.inputField = Field(world, row, "code", ReferralPlaceholder, ContentType.Standard, 32, width: 520);
        step.inputField.TextComponent!.Direction = TextBaseDirection.Auto;
        step.pasteButton = Plain(world, row, "paste", PasteText, 180, Surface, TextDark);
        Gap(world, go.Transform, 24);
        // The busy indicator stays unused although this step does send a request: ReferralStep
        // marks the wait by making the button non-interactable.
        var (submit, _, _) = Submit(world, go.Transform, ReferralSubmit, Green);
        step.submitButton = submit;
        step.skipButton = Plain(world, Row(world, go.Transform, "skipRow", 64), "skip", ReferralSkip, 380, White, Blue);
        return step;
    }

    static DonePanel Done(EngineWorld world, Transform panel)
    {
        var (go, step) = Step<DonePanel>(world, panel, "DoneStep");
        Gap(world, go.Transform, 90);
        // Header and content are left empty because DonePanel.Start fills them, when the display
        // name can be read from the profile.
        step.header = Text(world, go.Transform, "header", "", 40, TextDark, bold: true);
        step.content = Text(world, go.Transform, "content", "", 30, Green);
        Gap(world, go.Transform, 60);
        var (confirm, _, _) = Submit(world, go.Transform, DoneSubmit, Green);
        step.confirmButton = confirm;
        return step;
    }

    // ---- the referral's modals ----

    public static ReferralConfirmModal ReferralConfirm(DiContainer c, ReferralConfirmModal.DataModel data)
    {
        var world = c.Resolve<EngineWorld>();
        var (m, root, panel) = ModalView<ReferralConfirmModal>(c, "ReferralConfirmModal", 680);
        Text(world, panel.Transform, "question", ReferralConfirmModal.Question, 30, TextDark, bold: true);
        var row = Row(world, panel.Transform, "buttons", 64);
        m.overlap = true;
        // Assigned before Finish activates the modal, so the buttons cannot run against the empty
        // default model.
        m.data = data;
        // Confirm means adding a code and skip means going on without one. Swapping the two
        // assignments would run the opposite callback and report the wrong choice.
        m.confirmButton = Plain(world, row, "addCode", ReferralConfirmModal.AddCodeText, 260, Green, White);
        m.skipButton = Plain(world, row, "skip", ReferralConfirmModal.SkipText, 260, Surface, TextDark);
        return Finish(c, root, m);
    }

    public static ReferalReward ReferralReward(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        var (m, root, panel) = ModalView<ReferalReward>(c, "ReferalReward", 680);
        Text(world, panel.Transform, "title", ReferalReward.Title, 34, TextDark, bold: true);
        var gift = NewObject(world, "gift", panel.Transform, new Vector2(0, 120));
        // The holder reserves 120 units in the panel's column. The coin is its child, so it keeps
        // its own 110 by 110 size instead of being laid out as a row.
        gift.AddComponent<LayoutElement>().PreferredHeight = 120;
        var coin = NewObject(world, "coin", gift.Transform, new Vector2(110, 110));
        var coinImage = coin.AddComponent<Image>();
        // Reuses the white circle of the age slider's knob; the colour set next turns it into a
        // coin.
        coinImage.Sprite = Knob.Value;
        coinImage.Color = Hex("#FFC124");
        Text(world, panel.Transform, "body", ReferalReward.Body, 26, TextDark);
        m.overlap = true;
        m.claimButton = Plain(world, Row(world, panel.Transform, "buttons", 64), "claim", ReferalReward.ClaimText, 300, Green, White);
        return Finish(c, root, m);
    }

    // ---- the launcher ----

    /// <summary>The launcher view of the start scene: it opens a flow under its own object.</summary>
    public static Login.Panel LauncherPanel(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        // The lookup may find no HUD transform; the parent passed to NewObject is then null.
        var parent = c.TryResolveId<Transform>(Login.HudId);
        var go = NewObject(world, "LoginPanel", parent, Vector2.Zero);
        // Kept off until bgParent is set, so the panel does not start without a place to open the
        // flow in.
        go.SetActive(false);
        go.GetComponent<RectTransform>()!.StretchToParent();
        var panel = go.AddComponent<Login.Panel>();
        panel.bgParent = go.Transform;
        return Finish(c, go, panel);
    }
}
