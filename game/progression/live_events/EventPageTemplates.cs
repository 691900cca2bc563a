/*
 * Builds the live event screens as trees of UI objects in code and returns view components whose
 * public fields already point at the children. Bind puts Menu, Reward and Information into the
 * LiveEventViewFactories slots; Menu in turn gives its page two delegates, Card and Final, which
 * the page calls once it has the event's data. Page and card roots are switched off as soon as
 * they exist, their components are added and filled, and Finish comes last in each builder. What
 * is shown or hidden afterwards is decided by the views, so several children share one spot here
 * on purpose. The white sprites and images are tinted later, from the event's theme.
 */
using Game.Social.Gifting.UI;
using Game.UI.Effects;
using static Game.UI.UIViews;

namespace Game.Progression.LiveEvents;

/// <summary>
/// The event page, its task and final cards, the reward page and the information modal, built in code until the content
/// pack carries them; <see cref="Bind"/> fills the coordinator's slots with them.
/// </summary>
public static class EventPageTemplates
{
    /// <summary>
    /// Captions in Persian, shown to the player as they stand. Line sets its labels to
    /// right-to-left for such text.
    /// </summary>
    public const string BackText = "بازگشت";
    public const string InfoText = "؟";
    public const string ErrorText = "اطلاعات ایونت پیدا نشد.";
    public const string ClaimText = "دریافت جایزه";
    public const string ClaimedText = "دریافت شد";
    /// <summary>
    /// Stands over the come-back countdown on a task card and means "next chest:".
    /// </summary>
    public const string NextChestText = "صندوقچه بعدی:";
    public const string CloseText = "بستن";
    /// <summary>
    /// The frame size both card kinds take from CardFrame. The offsets in Card and Final are fixed
    /// numbers chosen for it, so a new size means going through them by hand; the theme band alone
    /// is derived, 250 - 16 = 234 wide.
    /// </summary>
    public static readonly Vector2 CardSize = new(250, 470);
    public static readonly Color CardText = Hex("#263238");

    /// <summary>
    /// Drawn on first use and then shared by the panels and bars of the cards. It is plain white,
    /// so the colour of the Image that uses it is the colour seen.
    /// </summary>
    private static readonly Lazy<UISprite> Round = new(() => UISprite.RoundedRect(64, 20, new Rgba32(255, 255, 255, 255), name: "event card"));
    private static readonly Lazy<UISprite> Disc = new(() => UISprite.Circle(128, new Rgba32(255, 255, 255, 255), "event shard"));
    /// <summary>
    /// Inside the unit circle the cosine of twelve times the angle passes 0.35 in twelve places,
    /// which gives twelve rays 30 degrees apart, each about 11.6 degrees wide.
    /// </summary>
    private static readonly Lazy<UISprite> Rays = new(() => HudViews.Draw("event rays", (x, y) =>
        x * x + y * y < 1 && MathF.Cos(12 * MathF.Atan2(y, x)) > 0.35f));

    /// <summary>
    /// Prepares the container for the event screens; the factories keep a reference to it, and each
    /// view resolves what it needs from it when it is built.
    /// </summary>
    public static void Bind(DiContainer c)
    {
        // TaskFinalView takes this factory as an optional injection and shows no step slider
        // without it. The check keeps an existing binding from being bound a second time.
        if (!c.HasBinding<StepSliderView.Factory>()) StepSliderInstaller.Bind(c);
        var factories = c.Resolve<LiveEventViewFactories>();
        // A slot that is already filled keeps its factory, so views supplied from elsewhere win
        // over these and a repeated Bind changes nothing here.
        factories.Menu ??= data => Menu(c, data);
        factories.Reward ??= data => Reward(c, data);
        factories.InformationModal ??= data => Information(c, data);
    }

    /// <summary>
    /// Makes the root the two full pages share. It is switched off before the caller adds the page
    /// component, so the page is put together while inactive, and it is stretched over its parent.
    /// </summary>
    private static (GameObject Root, EngineWorld World) PageRoot(DiContainer c, string name)
    {
        var world = c.Resolve<EngineWorld>();
        // Null when no page manager is bound or when it is not a component; the root is then made
        // without a parent.
        var parent = (c.TryResolve<PageManager>() as Component)?.Transform;
        var root = NewObject(world, name, parent, Vector2.Zero);
        root.SetActive(false);
        root.GetComponent<RectTransform>()!.StretchToParent();
        return (root, world);
    }

    /// <summary>
    /// Adds a scrolling pattern layer over the whole parent, without a texture: the view sets one
    /// when its download arrives. The layer takes no pointer hits, so it cannot swallow clicks.
    /// </summary>
    private static RawImage Pattern(EngineWorld world, Transform parent, float alpha)
    {
        var go = Stretched(world, parent, "pattern");
        var raw = go.AddComponent<RawImage>();
        raw.Color = new Color(1, 1, 1, alpha);
        raw.RaycastTarget = false;
        go.AddComponent<ScrollingPatternBackground>().image = raw;
        // Several tiles across the area; the texture repeats.
        raw.UvRect = new Rect(0, 0, 4, 3);
        return raw;
    }

    /// <summary>Places <paramref name="go"/> with its centre at <paramref name="at"/> from the anchor.</summary>
    private static void CenterAt(GameObject go, Vector2 anchor, Vector2 at)
    {
        var r = go.GetComponent<RectTransform>()!;
        // Both anchors on one point keep the object at its own size instead of stretching it with
        // the parent.
        r.AnchorMin = r.AnchorMax = anchor;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = at;
    }

    /// <summary>
    /// The label's box is centred on the offset from the anchor, and from a top anchor a negative y
    /// goes down. The event title, at -44 in a box 52 high, therefore covers 18 to 70 below the top
    /// edge.
    /// </summary>
    private static Label Line(EngineWorld world, Transform parent, string name, float size, Color color, Vector2 anchor, Vector2 at, Vector2 box, bool bold = false)
    {
        var label = AddLabel(world, parent, name, size, color, bold);
        label.RectTransform.Set(anchor, anchor, new Vector2(0.5f, 0.5f), at, box);
        label.VerticalAlignment = VerticalAlign.Middle;
        label.Direction = TextBaseDirection.Rtl;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// Lays out the page with its loading mark, error text and content all present at once;
    /// MenuView.Start chooses which of them shows. Texts that depend on the event are left for the
    /// view to fill.
    /// </summary>
    public static MenuView Menu(DiContainer c, MenuData data)
    {
        var (root, world) = PageRoot(c, "LiveEventPage");
        var page = root.AddComponent<MenuView>();
        page.data = data;
        page.bgImage = root.AddComponent<Image>();
        page.patternImage = Pattern(world, root.Transform, 0.5f);
        var top = new Vector2(0.5f, 1);

        // Drawn white because MenuView.Start puts the theme colour on the image kept in
        // backBtnImage. It sits at the top right, where a right-to-left page begins, with the
        // information button at the opposite corner.
        var back = AddButton(world, root.Transform, "back", new Vector2(140, 56), White, White, 22);
        PlaceAt(back.GameObject, new Vector2(1, 1), new Vector2(-32, -24));
        back.GetComponentInChildren<Label>(true)!.Text = BackText;
        back.OnClick.AddListener(page.Destroy);
        page.backBtnImage = back.GetComponent<Image>();
        var info = AddButton(world, root.Transform, "info", new Vector2(56, 56), White, White, 28);
        PlaceAt(info.GameObject, new Vector2(0, 1), new Vector2(32, -24));
        info.GetComponentInChildren<Label>(true)!.Text = InfoText;
        info.OnClick.AddListener(page.ShowInformationModal);
        page.infoBtnImage = info.GetComponent<Image>();

        page.eventTitle = Line(world, root.Transform, "eventTitle", 32, White, top, new Vector2(0, -44), new Vector2(820, 52), bold: true);
        // Description and countdown hang under one object, so MenuView can hide both with a single
        // switch until the event is known.
        var sub = NewObject(world, "subHeader", root.Transform, new Vector2(820, 90));
        PlaceAt(sub, top, new Vector2(0, -120));
        page.subHeader = sub;
        page.eventDescription = Line(world, sub.Transform, "eventDescription", 20, White, top, new Vector2(0, -18), new Vector2(820, 32));
        // The sign stands right of the centre and the time left of it, so a right-to-left reader
        // meets the sign first.
        page.eventTimerSign = Line(world, sub.Transform, "eventTimerSign", 22, White, top, new Vector2(70, -62), new Vector2(140, 40));
        page.eventTimer = Line(world, sub.Transform, "eventTimer", 30, White, top, new Vector2(-70, -62), new Vector2(160, 40), bold: true);

        var scroll = HorizontalScroll(world, root.Transform, "content", fromRight: true, spacing: 20, bottom: 16, top: 176);
        page.content = scroll.GameObject;
        // MakeCards moves the finished cards under this transform; they are built without a
        // parent.
        page.taskItemsParent = scroll.Content!.Transform;
        page.loadingObj = Line(world, root.Transform, "loading", 28, White, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 60)).GameObject;
        page.loadingObj.GetComponent<Label>()!.Text = "…";
        var error = Line(world, root.Transform, "error", 26, White, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 60));
        error.Text = ErrorText;
        page.error = error.GameObject;
        // Kept as delegates because the cards can be built only when the event's tasks are known,
        // which is after this page has started.
        page.taskItemViewFactory = d => Card(c, d);
        page.taskFinalViewFactory = d => Final(c, d);
        return Finish(c, root, page);
    }

    /// <summary>
    /// Builds the part both card kinds have in common, with no parent since MenuView moves the card
    /// into its scroll later. The band's image is added to the caller's list, and the view tints
    /// what is in that list with the theme colour.
    /// </summary>
    private static GameObject CardFrame(EngineWorld world, string name, List<Image> themes, out RawImage pattern, out GameObject patternObject)
    {
        var root = NewObject(world, name, null, CardSize);
        root.SetActive(false);
        Sized(root, CardSize.X, CardSize.Y);
        AddPanel(root, White, Round.Value);
        // Leaves 8 units free on either side and 8 above, and reaches down to 228 of the card's
        // 470.
        var band = NewObject(world, "themeBand", root.Transform, new Vector2(CardSize.X - 16, 220));
        PlaceAt(band, new Vector2(0.5f, 1), new Vector2(0, -8));
        themes.Add(AddPanel(band, White, Round.Value));
        // Two switches govern the pattern. A task card turns this outer object on once its task
        // has started, while the image inside is turned on when a texture arrives; it is seen when
        // both are on. The final card discards both references, so its pattern stays off.
        patternObject = NewObject(world, "patternBackground", band.Transform, Vector2.Zero);
        patternObject.GetComponent<RectTransform>()!.StretchToParent();
        pattern = Pattern(world, patternObject.Transform, 0.45f);
        pattern.GameObject.SetActive(false);
        return root;
    }

    /// <summary>
    /// Builds one prize picture together with the recipe for its shards. No shard is made here:
    /// ShardUIProgressView.Initialize calls the template once per window, as the number of windows
    /// comes from the task.
    /// </summary>
    private static ShardUIProgressView Shards(EngineWorld world, Transform parent, string name, Vector2 size)
    {
        var go = NewObject(world, name, parent, size);
        // 118 is the middle of the theme band: 8 of margin plus half of 220. The loading mark, the
        // lock and the final card's prize use the same point.
        CenterAt(go, new Vector2(0.5f, 1), new Vector2(0, -118));
        var view = go.AddComponent<ShardUIProgressView>();
        var picture = Stretched(world, go.Transform, "image");
        view.image = picture.AddComponent<Image>();
        view.image.PreserveAspect = true;
        view.image.RaycastTarget = false;
        view.fractureTemplate = owner =>
        {
            // A fifth larger than the picture, so that the shards reach past its sides: a picture
            // of 150 by 190 gets shards of 180 by 228.
            var shard = NewObject(world, "shard", owner, size * 1.2f);
            var fill = shard.AddComponent<Image>();
            fill.Sprite = Disc.Value;
            // The shard is a sector of the disc. Its share of the circle and its turn are set by
            // Initialize, which relies on this radial fill starting at the top.
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Radial360;
            fill.FillOrigin = FillOrigin.Top;
            // Turned clockwise by the slices so far, each slice fills back to where the one before it ended.
            fill.FillClockwise = false;
            // Only the alpha lasts, since Initialize replaces red, green and blue with the theme
            // colour and keeps the 0.92. The separator's colour is treated the same way.
            fill.Color = new Color(1, 1, 1, 0.92f);
            fill.RaycastTarget = false;
            // The dividing line runs from the disc's centre upwards, because its pivot is at its
            // lower end. As a child of the shard it turns with it and marks the edge where the
            // fill starts; it also disappears when the shard's object is switched off.
            var edge = NewObject(world, "separator", shard.Transform, new Vector2(3, size.Y * 0.54f));
            var rt = edge.GetComponent<RectTransform>()!;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.Pivot = new Vector2(0.5f, 0);
            rt.AnchoredPosition = Vector2.Zero;
            var separator = edge.AddComponent<Image>();
            separator.Color = new Color(0.15f, 0.15f, 0.15f, 1);
            separator.RaycastTarget = false;
            return (fill, separator);
        };
        // Hidden until Initialize switches it on, so that of a card's two prize views the one not
        // chosen stays out of sight.
        go.SetActive(false);
        return view;
    }

    /// <summary>
    /// Builds a task card with its locked part and its progress part side by side in the tree;
    /// TaskItemView.SetState shows one of them, depending on whether the task has started.
    /// </summary>
    public static TaskItemView Card(DiContainer c, TaskItemData data)
    {
        var world = c.Resolve<EngineWorld>();
        var themes = new List<Image>();
        var root = CardFrame(world, "TaskItem", themes, out var pattern, out var patternObject);
        var card = root.AddComponent<TaskItemView>();
        card.data = data;
        card.themeImages = themes;
        card.patternImage = pattern;
        card.patternBackground = patternObject;
        // Skins and other prizes have picture boxes of different shape, so there are two views and
        // TaskItemView.Start picks one by the prize's category.
        card.skinImage = Shards(world, root.Transform, "skinImage", new Vector2(150, 190));
        card.cosmeticsImage = Shards(world, root.Transform, "cosmeticsImage", new Vector2(170, 170));
        card.loadingImage = Line(world, root.Transform, "loading", 28, CardText, new Vector2(0.5f, 1), new Vector2(0, -118), new Vector2(100, 60)).GameObject;
        card.loadingImage.GetComponent<Label>()!.Text = "…";
        card.titleText = Line(world, root.Transform, "title", 21, CardText, new Vector2(0.5f, 1), new Vector2(0, -256), new Vector2(230, 34), bold: true);

        var locked = NewObject(world, "locked", root.Transform, new Vector2(230, 120));
        PlaceAt(locked, new Vector2(0.5f, 0), new Vector2(0, 40));
        card.lockedView = locked;
        Line(world, locked.Transform, "lock", 34, CardText, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(60, 50)).Text = "🔒";
        card.lockedText = Line(world, locked.Transform, "titleText", 19, CardText, new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(230, 34));

        var progress = NewObject(world, "progress", root.Transform, new Vector2(230, 190));
        PlaceAt(progress, new Vector2(0.5f, 0), new Vector2(0, 20));
        card.progressView = progress;
        var bar = NewObject(world, "slider", progress.Transform, new Vector2(200, 22));
        PlaceAt(bar, new Vector2(0.5f, 1), new Vector2(0, -22));
        AddPanel(bar, Hex("#CFD8DC"), Round.Value).RaycastTarget = false;
        var fillGo = Stretched(world, bar.Transform, "fill");
        var fill = AddPanel(fillGo, Hex("#66BB6A"), Round.Value);
        // The fill is drawn by amount, not by width: SetSlider writes the count divided by the
        // goal, so 2 of 5 gives 0.4.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        // The bar fills from the right, as Persian reads.
        fill.FillOrigin = FillOrigin.Right;
        fill.FillAmount = 0;
        fill.RaycastTarget = false;
        card.progressFillImage = fill;
        card.progressText = Line(world, bar.Transform, "progressText", 16, CardText, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 22), bold: true);
        // Line has set right-to-left; the count against the goal is laid out left to right
        // instead.
        card.progressText.Direction = TextBaseDirection.Ltr;
        // The timer, the come-back lines and the header below overlap near the same height.
        // CheckState turns on one of the three at a time.
        var timer = NewObject(world, "timer", progress.Transform, new Vector2(230, 40));
        PlaceAt(timer, new Vector2(0.5f, 1), new Vector2(0, -66));
        card.timerObj = timer;
        card.timerText = Line(world, timer.Transform, "timerText", 24, CardText, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(230, 40), bold: true);
        var comeBack = NewObject(world, "comeBack", progress.Transform, new Vector2(230, 60));
        PlaceAt(comeBack, new Vector2(0.5f, 1), new Vector2(0, -76));
        card.comeBackObj = comeBack;
        Line(world, comeBack.Transform, "caption", 16, CardText, new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(230, 26)).Text = NextChestText;
        card.nextStepTimer = Line(world, comeBack.Transform, "nextStepTimer", 21, CardText, new Vector2(0.5f, 1), new Vector2(0, -42), new Vector2(230, 30), bold: true);
        var header = NewObject(world, "header", progress.Transform, new Vector2(230, 40));
        PlaceAt(header, new Vector2(0.5f, 1), new Vector2(0, -66));
        card.headerObj = header;
        AddPanel(header, new Color(0.15f, 0.2f, 0.25f, 0.9f), Round.Value).RaycastTarget = false;
        card.headerText = Line(world, header.Transform, "headerText", 19, White, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(226, 40), bold: true);
        // The button and the footer text after it take the same place. ClaimCheck shows the button
        // for a prize still to be claimed and the footer for one already claimed.
        var claim = AddButton(world, progress.Transform, "claim", new Vector2(190, 50), Green, White, 21);
        PlaceAt(claim.GameObject, new Vector2(0.5f, 1), new Vector2(0, -130));
        claim.GetComponentInChildren<Label>(true)!.Text = ClaimText;
        claim.OnClick.AddListener(card.Claim);
        card.claimButton = claim;
        var footer = Line(world, progress.Transform, "footer", 19, Green, new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(200, 40), bold: true);
        footer.Text = ClaimedText;
        footer.GameObject.SetActive(false);
        card.footerObject = footer.GameObject;
        // Task logs are kept per event, hence the lookup by event id. A card left without a
        // service gets false from HasLog for any step.
        card.progressService = c.TryResolve<TaskProgressService>()?.Find(data.eventId);
        return Finish(c, root, card);
    }

    /// <summary>
    /// Builds the closing card of the row. It shares the frame and the prize position with a task
    /// card but has no shards: the prize is shown as a silhouette, in colour or in grey by
    /// TaskFinalView.LockCheck.
    /// </summary>
    public static TaskFinalView Final(DiContainer c, TaskFinalData data)
    {
        var world = c.Resolve<EngineWorld>();
        var themes = new List<Image>();
        var root = CardFrame(world, "TaskFinal", themes, out _, out _);
        var card = root.AddComponent<TaskFinalView>();
        card.data = data;
        card.themes = themes;
        var shine = NewObject(world, "shine", root.Transform, new Vector2(210, 210));
        CenterAt(shine, new Vector2(0.5f, 1), new Vector2(0, -118));
        var rays = Picture(shine, Rays.Value, new Color(1, 1, 0.8f, 0.55f));
        // LockCheck shows the rays while the card is locked and hides them once it is won or lost.
        card.shines = [shine];
        // Both pictures start hidden; TaskFinalView.Start turns on the one that fits the prize,
        // and only if a sprite was found.
        Image Prize(string name, Vector2 size)
        {
            var go = NewObject(world, name, root.Transform, size);
            CenterAt(go, new Vector2(0.5f, 1), new Vector2(0, -118));
            var image = go.AddComponent<Image>();
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            go.SetActive(false);
            return image;
        }
        card.skinImage = Prize("skinImage", new Vector2(150, 190));
        card.cosmeticImage = Prize("cosmeticImage", new Vector2(170, 170));
        card.loadingObj = Line(world, root.Transform, "loading", 28, CardText, new Vector2(0.5f, 1), new Vector2(0, -118), new Vector2(100, 60)).GameObject;
        card.loadingObj.GetComponent<Label>()!.Text = "…";
        // White, because it lies over the prize, which is painted black while the card is locked.
        var locked = Line(world, root.Transform, "locked", 40, White, new Vector2(0.5f, 1), new Vector2(0, -118), new Vector2(80, 60));
        locked.Text = "🔒";
        card.lockedView = locked.GameObject;
        // An empty holder. The slider is created when the card starts and is scaled to this width
        // of 210, so changing it here resizes the slider.
        var slider = NewObject(world, "sliderParent", root.Transform, new Vector2(210, 44));
        CenterAt(slider, new Vector2(0.5f, 0), new Vector2(0, 196));
        card.sliderParent = slider.GetComponent<RectTransform>();
        card.title = Line(world, root.Transform, "title", 22, CardText, new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(230, 40), bold: true);
        var claim = AddButton(world, root.Transform, "claim", new Vector2(190, 50), Green, White, 21);
        // Shares its place with the footer; LockCheck shows the button only for a won prize that
        // is not yet claimed.
        PlaceAt(claim.GameObject, new Vector2(0.5f, 0), new Vector2(0, 70));
        claim.GetComponentInChildren<Label>(true)!.Text = ClaimText;
        claim.OnClick.AddListener(card.Claim);
        card.claimButton = claim;
        var footer = Line(world, root.Transform, "footer", 18, CardText, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(230, 60));
        // Holds the event's title, not the "claimed" caption of a task card, and is empty when the
        // event has none.
        footer.Text = data.eventData.Title ?? "";
        card.footer = footer.GameObject;
        return Finish(c, root, card);
    }

    /// <summary>
    /// Builds the page shown after a claim. The pattern, the rays, the prize and its texts are in
    /// place at once, and RewardView.Start fills them from the data.
    /// </summary>
    public static RewardView Reward(DiContainer c, RewardViewData data)
    {
        var (root, world) = PageRoot(c, "LiveEventReward");
        var page = root.AddComponent<RewardView>();
        page.data = data;
        page.backgroundImg = root.AddComponent<Image>();
        page.patternImage = Pattern(world, root.Transform, 0.5f);
        var shine = NewObject(world, "rotatingShine", root.Transform, new Vector2(520, 520));
        // The centred pivot lets the rays turn on the spot behind the prize, which has the same
        // centre.
        CenterAt(shine, new Vector2(0.5f, 0.5f), new Vector2(0, 60));
        var rays = Picture(shine, Rays.Value, new Color(1, 1, 0.8f, 0.45f));
        page.rotatingShine = shine.GetComponent<RectTransform>();
        // Unlike the final card's pictures these are left on; RewardView.Start switches off the
        // one that does not fit the category.
        Image Prize(string name, Vector2 size)
        {
            var go = NewObject(world, name, root.Transform, size);
            CenterAt(go, new Vector2(0.5f, 0.5f), new Vector2(0, 60));
            var image = go.AddComponent<Image>();
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            return image;
        }
        page.skinImage = Prize("skinImage", new Vector2(220, 280));
        page.cosmeticImage = Prize("cosmeticImage", new Vector2(260, 260));
        page.title = Line(world, root.Transform, "title", 34, White, new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(900, 50), bold: true);
        page.description = Line(world, root.Transform, "description", 22, White, new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(1000, 40));
        var close = AddButton(world, root.Transform, "close", new Vector2(200, 56), White, CardText, 22);
        PlaceAt(close.GameObject, new Vector2(0.5f, 0), new Vector2(0, 60));
        close.GetComponentInChildren<Label>(true)!.Text = CloseText;
        close.OnClick.AddListener(page.Destroy);
        // The close button is the one part of this page in the theme's main colour, so its image
        // is the whole list.
        page.themeImages = [close.GetComponent<Image>()!];
        return Finish(c, root, page);
    }

    /// <summary>
    /// Builds a modal instead of a page: ModalView supplies the root and the panel, so PageRoot is
    /// not used. The children are added to the panel, and their order there is title, picture,
    /// close button.
    /// </summary>
    public static InformationModalView Information(DiContainer c, InformationModalData data)
    {
        var world = c.Resolve<EngineWorld>();
        var (modal, root, panel) = ModalView<InformationModalView>(c, "LiveEventInformation", 560);
        modal.data = data;
        modal.overlap = true;
        var title = AddLabel(world, panel.Transform, "title", 28, CardText, bold: true, height: 48);
        title.Direction = TextBaseDirection.Rtl;
        modal.title = title;
        // The holder stays 480 by 260 whether or not the picture has come. The picture and its
        // loading mark lie inside it, and the modal swaps one for the other.
        var picture = NewObject(world, "picture", panel.Transform, new Vector2(480, 260));
        Sized(picture, 480, 260);
        var image = Stretched(world, picture.Transform, "infoImage");
        modal.infoImage = image.AddComponent<Image>();
        modal.infoImage.PreserveAspect = true;
        var loading = CentredLabel(world, picture.Transform, "loading", 28, CardText, text: "…");
        modal.loading = loading.GameObject;
        var close = Plain(world, panel.Transform, "close", CloseText, 200, Hex("#ECEFF1"), CardText);
        close.OnClick.AddListener(modal.Destroy);
        return Finish(c, root, modal);
    }
}
