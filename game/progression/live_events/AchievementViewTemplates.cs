/*
 * Builds the achievement views' object trees in code and hands back a ready component for each. A
 * public method resolves the engine world, lays out panels, labels, pictures and buttons, adds the
 * view component, stores the child references and the model in its fields, wires the taps, and
 * ends with Finish; the reward tooltip does its own injection and activation instead. The live
 * numbers and texts are not written here: the components read their model when they start, so the
 * model must be set before the view is handed on. Four lazily made sprites are shared by the views
 * as the pictures shown until real ones load.
 */
using Game.UI.Snacks;
using static Game.UI.UIViews;

namespace Game.Progression.LiveEvents;

/// <summary>The achievement cards, tier cards, info modal, reward tooltip, progress snack and read-only card, built in code.</summary>
public static class AchievementViewTemplates
{
    public const string InfoTitle = "مراحل دستاورد";
    public const string ClaimText = "دریافت جایزه";
    public const string CompleteText = "تکمیل شد";
    public const string DoneText = "انجام شد";
    public const string LockedText = "قفل";

    /// <summary>
    /// Made on first use and then shared by each view that needs a medal. Loading a real picture
    /// replaces the Sprite of one image and leaves this shared object as it is, so one card cannot
    /// change another's placeholder.
    /// </summary>
    static readonly Lazy<UISprite> Medal = new(() => UISprite.Circle(64, new Rgba32(255, 193, 7, 255), name: "achievement-medal"));
    static readonly Lazy<UISprite> Chest = new(() => UISprite.RoundedRect(48, 12, new Rgba32(141, 110, 99, 255), name: "achievement-chest"));
    static readonly Lazy<UISprite> Point = new(() => UISprite.Circle(48, new Rgba32(156, 39, 176, 255), name: "achievement-point"));
    /// <summary>
    /// Serves as both the track and the fill of a bar, and as the slider's sprite; the colour set
    /// on each image tells them apart, which is why the sprite itself is white.
    /// </summary>
    static readonly Lazy<UISprite> Bar = new(() => UISprite.RoundedRect(24, 3, new Rgba32(255, 255, 255, 255), name: "achievement-bar"));

    /// <summary>
    /// The panel added here puts an Image on the root. AchievementCard looks that Image up as its
    /// button's target graphic, so the panel has to stay on the root and not on a child.
    /// </summary>
    static GameObject Card(EngineWorld world, string name, Vector2 size, Transform? parent = null)
    {
        var root = Template(world, name, size, parent);
        Sized(root, size.X, size.Y);
        AddPanel(root, Hex("#F3F5F8"));
        return root;
    }

    /// <summary>
    /// The anchor names the edge or corner the offset counts from, so offsets from a right anchor
    /// are negative to move inwards: the achievement title at -130 clears the medal, which takes 20
    /// + 96 = 116 units from the right edge.
    /// </summary>
    static Label Text(EngineWorld world, Transform parent, string name, float size, Color color, Vector2 anchor, Vector2 at, Vector2 box, bool bold = false)
    {
        var l = AddLabel(world, parent, name, size, color, bold);
        PlaceAt(l.GameObject, anchor, at);
        l.RectTransform.SizeDelta = box;
        l.VerticalAlignment = VerticalAlign.Middle;
        return l;
    }

    /// <summary>A bar with a filled image (its fill amount is the progress).</summary>
    static (GameObject Bar, Image Fill) ProgressBar(EngineWorld world, Transform parent, Vector2 anchor, Vector2 at, Vector2 size)
    {
        // The fill is made under the bar itself, and PlayerTierCard relies on that: it shows the
        // hidden bar by activating the fill's parent. Putting another object between the two would
        // leave the bar hidden.
        var bar = NewObject(world, "progressBar", parent, size);
        PlaceAt(bar, anchor, at);
        AddPanel(bar, Hex("#CFD8DC"), Bar.Value);
        var fillGo = Stretched(world, bar.Transform, "progressImage");
        var fill = fillGo.AddComponent<Image>();
        fill.Sprite = Bar.Value;
        fill.Color = Hex("#66BB6A");
        // FillAmount only cuts the picture when the type is Filled. The cards write nothing but
        // that amount, from 0 for empty to 1 for full, so type, method and origin must be settled
        // here.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = 1;
        // The fill is decoration, so it must not catch taps meant for the card beneath it.
        fill.RaycastTarget = false;
        return (bar, fill);
    }

    /// <summary>
    /// The card has two ways to claim, the whole root and the inner claim button, and both call
    /// card.Claim. Progress, claim and complete are laid over one another at the bottom right;
    /// PlayerAchievementCard.Refresh decides which of them is seen.
    /// </summary>
    public static PlayerAchievementCard AchievementCard(DiContainer c, PlayerAchievementCard.Model model)
    {
        var world = c.Resolve<EngineWorld>();
        var root = Card(world, "AchievementCard", new Vector2(640, 150));
        // PlayerAchievementCard finds this button with GetComponent on its own object and enables
        // it only while a tier can be claimed.
        var own = root.AddComponent<Button>();
        own.TargetGraphic = root.GetComponent<Image>();
        var right = new Vector2(1, 0.5f);
        var left = new Vector2(0, 0.5f);
        var current = Picture(world, root.Transform, "currentMedal", new Vector2(96, 96), right, new Vector2(-20, 0), Medal.Value, fit: true);
        var title = Text(world, root.Transform, "title", 26, TextDark, new Vector2(1, 1), new Vector2(-130, -14), new Vector2(300, 40), bold: true);
        title.Alignment = TextAlign.Right;
        var description = Text(world, root.Transform, "description", 20, Hex("#546E7A"), new Vector2(1, 1), new Vector2(-130, -56), new Vector2(300, 34));
        description.Alignment = TextAlign.Right;
        var progress = NewObject(world, "progress", root.Transform, new Vector2(300, 40));
        PlaceAt(progress, new Vector2(1, 0), new Vector2(-130, 16));
        var (_, fill) = ProgressBar(world, progress.Transform, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(200, 28));
        var progressText = Text(world, progress.Transform, "progressText", 20, TextDark, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(90, 36), bold: true);
        progressText.Direction = TextBaseDirection.Ltr;
        // A plain holder without a Button of its own. The card shows and hides the holder, and its
        // claim code searches below it for the real button to disable while a claim runs.
        var claimGo = NewObject(world, "claim", root.Transform, new Vector2(220, 52));
        PlaceAt(claimGo, new Vector2(1, 0), new Vector2(-130, 10));
        var claim = AddButton(world, claimGo.Transform, "claimButton", new Vector2(220, 52), Hex("#FFB300"), White, 22);
        // The button fills the holder, so the holder's size and place alone decide where it
        // appears.
        claim.GetComponent<RectTransform>()!.StretchToParent();
        claim.GetComponentInChildren<Label>(true)!.Text = ClaimText;
        var complete = Text(world, root.Transform, "complete", 24, Green, new Vector2(1, 0), new Vector2(-130, 16), new Vector2(300, 40), bold: true);
        complete.Alignment = TextAlign.Right;
        complete.Text = CompleteText;
        var reward = NewObject(world, "reward", root.Transform, new Vector2(150, 110));
        PlaceAt(reward, left, new Vector2(90, 0));
        // This object has no picture of its own, so the button borrows the chest icon as its
        // target graphic, and the icon must accept raycasts for a tap to reach it.
        var rewardButton = reward.AddComponent<Button>();
        var rewardIcon = Picture(world, reward.Transform, "rewardIcon", new Vector2(64, 64), new Vector2(0.5f, 1), new Vector2(0, 0), Chest.Value, fit: true);
        var next = Picture(world, reward.Transform, "nextMedal", new Vector2(40, 40), new Vector2(0.5f, 0), new Vector2(0, 0), Medal.Value, fit: true);
        rewardButton.TargetGraphic = rewardIcon;
        rewardIcon.RaycastTarget = true;
        var info = AddButton(world, root.Transform, "info", new Vector2(44, 44), Hex("#90A4AE"), White, 26);
        PlaceAt(info.GameObject, left, new Vector2(16, 0));
        info.GetComponentInChildren<Label>(true)!.Text = "i";
        var card = root.AddComponent<PlayerAchievementCard>();
        (card.currentClaimedMedal, card.nextMedal, card.rewardIcon, card.description) = (current, next, rewardIcon, description);
        (card.claimButton, card.progress, card.complete, card.reward) = (claimGo, progress, complete.GameObject, reward);
        (card.title, card.progressText, card.progressImage, card.infoButton) = (title, progressText, fill, info);
        // Must be set before the card starts: Start and Refresh read it, and with a null model
        // they leave the template's texts and pictures as they are.
        card.model = model;
        own.OnClick.AddListener(card.Claim);
        claim.OnClick.AddListener(card.Claim);
        info.OnClick.AddListener(card.ShowInfo);
        // The lambda drops the returned tooltip; a method that returns a value cannot itself serve
        // as a listener that returns nothing.
        rewardButton.OnClick.AddListener(() => card.ShowRewardTooltip());
        return Finish(c, root, card);
    }

    /// <summary>
    /// Lays out the parts for all three tier states at once and hides the ones that depend on the
    /// state. PlayerTierCard.Start only switches parts on, so a new state-dependent part must be
    /// hidden here too.
    /// </summary>
    public static PlayerTierCard TierCard(DiContainer c, PlayerTierCard.Model model)
    {
        var world = c.Resolve<EngineWorld>();
        var root = Card(world, "TierCard", new Vector2(600, 120));
        var right = new Vector2(1, 0.5f);
        var medal = Picture(world, root.Transform, "medal", new Vector2(80, 80), right, new Vector2(-16, 0), Medal.Value, fit: true);
        var title = Text(world, root.Transform, "title", 24, TextDark, new Vector2(1, 1), new Vector2(-110, -12), new Vector2(280, 36), bold: true);
        title.Alignment = TextAlign.Right;
        var description = Text(world, root.Transform, "description", 20, Hex("#546E7A"), new Vector2(1, 0.5f), new Vector2(-110, 0), new Vector2(280, 30));
        description.Alignment = TextAlign.Right;
        description.GameObject.SetActive(false);
        var (bar, fill) = ProgressBar(world, root.Transform, new Vector2(1, 0), new Vector2(-110, 14), new Vector2(280, 26));
        var progress = Text(world, bar.Transform, "progress", 18, TextDark, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 26), bold: true);
        progress.Direction = TextBaseDirection.Ltr;
        // Hides the track together with the fill and the ratio text, which are both its children;
        // only a tier in progress brings them back.
        bar.SetActive(false);
        // Stays active in each state: it carries the button, holds the chest and the lock label,
        // and is the place the reward tooltip opens from.
        var tooltipAt = NewObject(world, "rewardTooltipParent", root.Transform, new Vector2(100, 100));
        PlaceAt(tooltipAt, new Vector2(0, 0.5f), new Vector2(20, 0));
        var rewardButton = tooltipAt.AddComponent<Button>();
        var reward = Picture(world, tooltipAt.Transform, "reward", new Vector2(72, 72), new Vector2(0.5f, 0.5f), Vector2.Zero, Chest.Value, fit: true);
        reward.RaycastTarget = true;
        rewardButton.TargetGraphic = reward;
        // Shown by the callback of a successful chest load, so the placeholder chest is not seen
        // while loading, nor after a failure.
        reward.GameObject.SetActive(false);
        // Overlaps the chest's place on the left. That works because a done tier does not load its
        // chest, so the two are not shown together.
        var done = Text(world, root.Transform, "done", 22, Green, new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(120, 40), bold: true);
        done.Text = DoneText;
        done.GameObject.SetActive(false);
        var locked = NewObject(world, "locked", tooltipAt.Transform, new Vector2(80, 26));
        PlaceAt(locked, new Vector2(0.5f, 0), new Vector2(0, -4));
        AddPanel(locked, Hex("#78909C"));
        var lockedText = CentredLabel(world, locked.Transform, "text", 18, White, bold: true, text: LockedText);
        locked.SetActive(false);
        // Sits on the root so that a shake turns the whole card, not just the chest.
        var anim = root.AddComponent<ShakeAnimator>();
        var card = root.AddComponent<PlayerTierCard>();
        (card.medal, card.reward, card.title, card.description, card.progress, card.progressImage) = (medal, reward, title, description, progress, fill);
        (card.done, card.locked, card.anim, card.rewardTooltipParent) = (done.GameObject, locked, anim, tooltipAt.GetComponent<RectTransform>());
        card.model = model;
        rewardButton.OnClick.AddListener(() => card.ShowRewardToolTip());
        return Finish(c, root, card);
    }

    public static AchievementInfoModal InfoModal(DiContainer c, AchievementInfoModal.Model model)
    {
        var world = c.Resolve<EngineWorld>();
        var (m, root, panel) = ModalView<AchievementInfoModal>(c, "AchievementInfoModal", 680);
        // The model is a struct whose default has no achievement data, so the general title covers
        // that case as well as an achievement without a name.
        AddLabel(world, panel.Transform, "title", 30, TextDark, bold: true, height: 48).Text = model.achievementData?.Name ?? InfoTitle;
        // Starts at zero size and grows with its children: the modal's Start adds one tier card
        // per tier to this column.
        var content = NewObject(world, "content", panel.Transform, Vector2.Zero);
        Column(content, 0, 12);
        FitHeight(content);
        var (action, close) = ActionAndClose(world, panel.Transform);
        // The shared modal row comes with an action button as well; this modal only informs, so
        // just the close button remains.
        action.GameObject.SetActive(false);
        m.contentParent = content.GetComponent<RectTransform>();
        m.model = model;
        close.OnClick.AddListener(m.CloseModal);
        return Finish(c, root, m);
    }

    /// <summary>
    /// Order matters here: the object is switched off before the component is added, fields are
    /// set, the hierarchy is injected, and only then is it switched on. Activated earlier, the
    /// tooltip could start without its data or its row factory.
    /// </summary>
    public static RewardTooltip RewardTooltip(DiContainer c, RectTransform parent, RewardTooltip.DataModel data)
    {
        var world = c.Resolve<EngineWorld>();
        // Height 0 is only a start value; the height fitter sizes the bubble to its rows, while
        // the width stays 240.
        var go = NewObject(world, "RewardTooltip", parent.Transform, new Vector2(240, 0));
        go.SetActive(false);
        var img = AddPanel(go, White);
        FitHeight(go);
        Column(go, 14, 0);
        var content = NewObject(world, "content", go.Transform, Vector2.Zero);
        var v = content.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 4;
        v.ChildAlignment = TextAnchor.MiddleCenter;
        // The group places the rows but neither resizes nor stretches them, so each keeps the size
        // it was made with.
        v.ChildControlWidth = v.ChildControlHeight = false;
        v.ChildForceExpandWidth = v.ChildForceExpandHeight = false;
        FitHeight(content);
        var t = go.AddComponent<RewardTooltip>();
        t.image = img;
        t.content = content.GetComponent<RectTransform>();
        // Both fields name the same object: the rows are added under contentParent, which has to
        // be the content that the bubble is sized around.
        t.contentParent = t.content;
        t.pointSpr = Point.Value;
        t.parentTransform = parent;
        t.data = data;
        c.InjectHierarchy(go);
        // Zero scale and zero alpha are set before activation, so the empty bubble cannot flash up
        // at full size.
        go.Transform.LocalScale = Vector3.Zero;
        img.Color = img.Color.WithAlpha(0);
        go.SetActive(true);
        return t;
    }

    public static NotificationCard NotificationCard(DiContainer c, UserAchievementDataChangeSet changeSet)
    {
        var world = c.Resolve<EngineWorld>();
        // The snack manager is optional. When none is bound, or it is not a component, the parent
        // is null and the card is made without one.
        var parent = (c.TryResolve<SnackManager>() as Component)?.Transform;
        var go = NewObject(world, "NotificationCard", parent, new Vector2(560, 120));
        go.SetActive(false);
        var bg = AddPanel(go, SnackColor);
        var tap = go.AddComponent<Button>();
        tap.TargetGraphic = bg;
        var right = new Vector2(1, 0.5f);
        var medal = Picture(world, go.Transform, "medal", new Vector2(84, 84), right, new Vector2(-18, 0), Medal.Value, fit: true);
        // Centred on the medal it stands in for: the medal's centre lies 18 + 84 / 2 = 60 from the
        // right edge, the marker's 45 + 30 / 2 = 60. The reward marker matches in the same way, 18
        // + 36 = 39 + 15 = 54. Change a size and its offset together.
        var medalLoading = NewObject(world, "medalLoading", go.Transform, new Vector2(30, 30));
        PlaceAt(medalLoading, right, new Vector2(-45, 0));
        AddPanel(medalLoading, Hex("#90A4AE"));
        var reward = Picture(world, go.Transform, "reward", new Vector2(72, 72), new Vector2(0, 0.5f), new Vector2(18, 0), Chest.Value, fit: true);
        var rewardLoading = NewObject(world, "rewardLoading", go.Transform, new Vector2(30, 30));
        PlaceAt(rewardLoading, new Vector2(0, 0.5f), new Vector2(39, 0));
        AddPanel(rewardLoading, Hex("#90A4AE"));
        var sliderGo = NewObject(world, "progress", go.Transform, new Vector2(320, 40));
        PlaceAt(sliderGo, new Vector2(0.5f, 0.5f), new Vector2(0, -18));
        var slider = AddSlider(world, sliderGo, Hex("#546E7A"), Hex("#66BB6A"), Bar.Value);
        // The slider is used as a display only; a drag must not move it, since the card's
        // animation writes its value.
        slider.Interactable = false;
        slider.Direction = Platform.UI.Widgets.SliderDirection.RightToLeft;
        var text = Text(world, go.Transform, "progressTxt", 24, White, new Vector2(0.5f, 0.5f), new Vector2(0, 22), new Vector2(320, 36), bold: true);
        // Numbers and blanks in a right-to-left paragraph would swap round the slash.
        text.Direction = TextBaseDirection.Ltr;
        var card = go.AddComponent<NotificationCard>();
        (card.progress, card.reward, card.medal, card.rewardLoading, card.medalLoading, card.progressTxt) = (slider, reward, medal, rewardLoading, medalLoading, text);
        card.changeSet = changeSet;
        // The fill takes a second's wait and a second's run; the card stays a while after it.
        card.timeToShow = 3.5f;
        tap.OnClick.AddListener(card.OnClickOnNotification);
        return Finish(c, go, card);
    }

    /// <summary>
    /// Has no buttons and so no listeners: the card only shows a medal and a name, and the model is
    /// its sole input.
    /// </summary>
    public static UserAchievementCard UserCard(DiContainer c, UserAchievementCard.Model model)
    {
        var world = c.Resolve<EngineWorld>();
        var root = Card(world, "UserAchievementCard", new Vector2(140, 160));
        var medal = Picture(world, root.Transform, "medal", new Vector2(96, 96), new Vector2(0.5f, 1), new Vector2(0, -10), Medal.Value, fit: true);
        var name = Text(world, root.Transform, "name", 20, TextDark, new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(130, 44), bold: true);
        var card = root.AddComponent<UserAchievementCard>();
        (card.medal, card.name, card.model) = (medal, name, model);
        return Finish(c, root, card);
    }
}
