/*
 * Builds the profile modal in code and starts it. ProfileViews.Selector creates the object tree,
 * hands the parts to the components that use them, connects the button clicks to the
 * ProfileManager, and adds the fitter and the installer near the end. When the panel is first
 * enabled, ProfileInstaller makes the status objects and initialises the manager with everything
 * it was given, so all references must be set by then. ProfileCardFitter afterwards compares the
 * card with the root canvas in every late update and scales it down when it is too tall.
 */
using Game.Auth;
using Game.Minigames.Framework;
using Game.Player;
using Game.Player.ProfilePanel;
using static Game.UI.UIViews;

namespace Game.Screens.Profile;

/// <summary>Shrinks the profile card to fit a short window: the card is taller than a 720-unit canvas.</summary>
public sealed class ProfileCardFitter : Behaviour
{
    /// <summary>
    /// Canvas units kept free above and below the card, so twice this value is taken off the canvas
    /// height: 720 leaves 672 for the card.
    /// </summary>
    public const float Margin = 24;

#pragma warning disable IDE1006 // member names the panel's template gives
    /// <summary>
    /// Null until the template assigns it just after adding the component; LateUpdate does nothing
    /// before that.
    /// </summary>
    public RectTransform? card;
#pragma warning restore IDE1006

    /// <summary>
    /// Works from the card's own rect height and the root canvas height, not from the scale set
    /// last time, so the result does not shrink further from frame to frame. Content that appears
    /// or disappears changes the height, and the next pass picks that up.
    /// </summary>
    protected override void LateUpdate()
    {
        if (card is null || card.GameObject.GetComponentInParent<Canvas>(includeInactive: true)?.RootCanvas is not { } canvas) return;
        if (canvas.GameObject.GetComponent<RectTransform>() is not { } space) return;
        var height = card.Rect.Height;
        // A card that has not been laid out yet can have no height, and dividing by it would give
        // a meaningless scale.
        if (height <= 0) return;
        // With a 720-unit canvas, a card 840 high gets 672 / 840 = 0.8, while one 600 high would
        // get 1.12 and is held at 1: the card is only shrunk, not enlarged.
        var scale = Math.Min(1f, (space.Rect.Height - 2 * Margin) / height);
        // The small tolerance keeps the transform from being written again each frame when the
        // scale has not really changed.
        if (Math.Abs(card.LocalScale.X - scale) > 0.001f) card.LocalScale = new Vector3(scale, scale, 1);
    }
}

/// <summary>The panel's wiring component: when the panel is first enabled it hands the controller its modal, view, bio editor and tabs.</summary>
public sealed class ProfileInstaller : Behaviour
{
#pragma warning disable IDE1006 // member names the panel's template gives
    public Selector? selector;
    public ProfileUIManager? profileUIManager;
    public ProfileManager? profileManager;
    public BioManager? bioManager;
    public ProfileSegmentButtonManager? segmentButtons;
    public PlayerStatusUIUpdater? statusUIUpdater;
    public PlayerProfileStatusSelectorFactory? statusSelectorFactory;
    [InjectOptional] public Game.Backend.RemoteConfig.OrmundManager? ormundManager;
    [InjectOptional] public Game.Core.LoggerCore? log;
#pragma warning restore IDE1006

    /// <summary>
    /// Set on the first enable and not cleared, so hiding and showing the panel again does not
    /// initialise the manager twice. It is set before the references are checked, which makes the
    /// first enable the only attempt.
    /// </summary>
    bool _wired;

    // Awake runs when the component is added, before the template has set the references; the panel is first
    // enabled once it is whole.
    protected override void OnEnable()
    {
        if (_wired) return;
        _wired = true;
        // These three references are required. The others are passed on as they are, null
        // included.
        if (profileManager is null || selector is null || profileUIManager is null) return;
        // One status list per panel, read as it wakes: a list that changes later shows in the next panel.
        var fetcher = new PlayerStatusFetcher(ormundManager, log);
        // The fetcher is initialised before the status manager receives it, so the manager starts
        // with a fetcher that has already done its setup.
        fetcher.Initialize();
        var status = new PlayerStatusManager(fetcher, profileManager, statusUIUpdater, statusSelectorFactory);
        // The status manager and the profile manager need each other: the first takes the profile
        // manager in its constructor, and the second receives the status manager here. That is why
        // this call comes last.
        profileManager.Initialize(selector, profileUIManager, bioManager, segmentButtons, status);
    }
}

/// <summary>The profile modal's template, built in code like the other built-in views.</summary>
public static class ProfileViews
{
    public const string Title = "پروفایل";
    public const string ProfileTab = "پروفایل";
    public const string AchievementsTab = "دستاوردها";
    public const string JoinLabel = "عضو از";
    public const string ExpiryLabel = "اشتراک ویژه تا";
    public const string GuestMark = "مهمان";
    public const string PointsLabel = "امتیاز دستاوردها:";
    public const string BioTitle = "بیوگرافی";
    public const string BioPlaceholder = "چیزی درباره‌ی خودت بنویس…";
    public const string EditText = "ویرایش";
    public const string ApplyText = "ثبت";
    public const string CancelText = "انصراف";
    public const string RetryText = "دوباره تلاش کن";
    public const string LoadingText = "در حال بارگذاری…";
    public const string RenameText = "تغییر اسم";
    public const string CharacterText = "تغییر کاراکتر";
    public const string CloseGlyph = "×";
    public const string QuickPurchaseText = "خرید این تیپ";
    public const string AddFriendText = "درخواست دوستی";
    public const string RemoveFriendText = "حذف دوست";
    public const string MessageFriendText = "پیام";

    static readonly Color Surface = Hex("#ECEFF1");
    static readonly Color Muted = Hex("#607D8B");
    /// <summary>
    /// One circle sprite, made on first use and shared by all profile panels. It is white so that
    /// an Image colour tints it directly; the character background and the online dot both use it.
    /// </summary>
    static readonly Lazy<Sprite> Round = new(() => Sprite.Circle(32, new Rgba32(255, 255, 255, 255), name: "profileRound"));

    /// <summary>
    /// Makes a label that stays on one line and shows its text literally. With rich text off,
    /// markup characters in a player's name appear as typed instead of changing the style. Text
    /// that has to wrap must use Text directly, as the bio for others does.
    /// </summary>
    static Label Line(EngineWorld world, Transform parent, string name, string text, float size, Color color, bool bold = false)
    {
        var label = Text(world, parent, name, text, size, color, bold);
        label.Wrap = false;
        label.RichText = false;
        return label;
    }

    /// <summary>A line of the info column: its muted label, then its value in bold, both from the right.</summary>
    static (GameObject Row, Label Value) InfoRow(EngineWorld world, Transform parent, string name, string labelName, string label, string valueName,
        string value = "")
    {
        var row = Row(world, parent, name, 40, spacing: 10);
        row.GameObject.GetComponent<HorizontalLayoutGroup>()!.ChildAlignment = TextAnchor.MiddleRight;
        Line(world, row, labelName, label, 26, Muted);
        // Returns the row along with the value label, so a caller can hide the caption and the
        // value together, as the subscription expiry row does, while the view writes only to the
        // value.
        return (row.GameObject, Line(world, row, valueName, value, 26, TextDark, bold: true));
    }

    /// <summary>
    /// The buy-this-skin button at the foot of the character, with its glow behind it; hidden until a shown profile
    /// offers a skin the viewer can buy.
    /// </summary>
    static Game.Screens.Shop.QuickPurchaseSkin QuickPurchaseButton(EngineWorld world, Transform characterArea, ProfileUIManager view)
    {
        var root = NewObject(world, "quickPurchaseSkin", characterArea, new Vector2(190, 56));
        // Anchored to the bottom centre of the character area and raised 10 units from its edge.
        root.GetComponent<RectTransform>()!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(190, 56));
        var glow = NewObject(world, "glow", root.Transform, Vector2.Zero);
        // Stretched over the root and enlarged by 28 by 24, so the glow sticks out 14 units at
        // each side and 12 above and below: 218 by 80 behind a button of 190 by 56. It is created
        // before the button so that it is drawn behind it.
        glow.GetComponent<RectTransform>()!.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(28, 24));
        // The glow reaches past the button, so it must not catch taps meant for what lies around
        // it.
        AddPanel(glow, Hex("#FFEB3B")).RaycastTarget = false;
        var shine = glow.AddComponent<Game.Shop.GlowingShine>();
        shine.interval = 0.8f;
        shine.targetAlpha = 0.25f;
        var button = AddButton(world, root.Transform, "quickPurchaseButton", new Vector2(190, 56), Green, White, 24);
        // The button takes its size from its root through its anchors; ignoring layout keeps its
        // layout element from competing with that.
        button.GameObject.GetComponent<RectTransform>()!.StretchToParent();
        button.GameObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        var label = button.GetComponentInChildren<Label>(true)!;
        label.Text = QuickPurchaseText;
        label.Direction = TextBaseDirection.Rtl;
        var quick = root.AddComponent<Game.Screens.Shop.QuickPurchaseSkin>();
        quick.profileUIManager = view;
        var effects = root.AddComponent<Game.Screens.Shop.EffectEnablerSkin>();
        effects.glow = glow;
        // The spotlight passes a tap inside it to the button under its window.
        effects.focusArea = button.GameObject.GetComponent<RectTransform>();
        // One tap does both: it goes to the purchase component and also dismisses the glow.
        button.OnClick.AddListener(quick.OnButtonClicked);
        button.OnClick.AddListener(effects.DismissGlow);
        root.SetActive(false);
        return quick;
    }

    /// <summary>
    /// Builds the modal for one user and returns its Selector. Children are created in drawing
    /// order, later ones over earlier ones, and the ProfileManager comes after the widgets, so
    /// click handlers that call it are attached near the end. Components go on the root, visible
    /// content goes under the panel. Finish comes last, when the tree and all references are
    /// complete.
    /// </summary>
    public static Selector Selector(DiContainer c, string userId, OpenPanelOption option, ProfileOpenSource source)
    {
        var world = c.Resolve<EngineWorld>();
        var (selector, root, panel) = ModalView<Selector>(c, "ProfileModal", 1040);
        var frame = panel.GameObject.GetComponent<Image>()!;
        selector.Setup(userId, option, source);

        var border = NewObject(world, "vipBorder", panel.Transform, Vector2.Zero);
        // Taken out of the panel's layout so that its own anchors hold it to the top edge;
        // otherwise it would be placed as one more row among the header, the tabs and the content.
        border.AddComponent<LayoutElement>().IgnoreLayout = true;
        // A gold band along the top edge of the card.
        border.GetComponent<RectTransform>()!.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 14));
        AddPanel(border, ProfileUIManager.VipGold).RaycastTarget = false;
        border.SetActive(false);

        var header = Row(world, panel.Transform, "header", 64);
        // The title takes all the spare width of the row, which pushes the close button to the far
        // end.
        Line(world, header, "title", Title, 34, TextDark, bold: true).GameObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
        var close = Plain(world, header, "close", CloseGlyph, 64, Surface, TextDark);

        var tabs = Row(world, panel.Transform, "tabs", 56, spacing: 0);
        var tabManager = tabs.GameObject.AddComponent<ProfileSegmentButtonManager>();
        // Makes one tab from a plain button and gives the segment component that button's image
        // and label. It returns the segment component and not the button, so the click handlers
        // further down look the WidgetButton up again.
        ProfileSegmentButton Tab(string name, string text)
        {
            var b = AddButton(world, tabs, name, new Vector2(300, 56), White, TextDark, 26);
            var label = b.GetComponentInChildren<Label>(true)!;
            label.Text = text;
            var tab = b.GameObject.AddComponent<ProfileSegmentButton>();
            tab.buttonImage = b.GameObject.GetComponent<Image>();
            tab.label = label;
            return tab;
        }
        var profileTab = Tab("profileTab", ProfileTab);
        var achievementsTab = Tab("achievementsTab", AchievementsTab);

        var content = NewObject(world, "profileContent", panel.Transform, Vector2.Zero);
        Column(content, 0, 14);
        FitHeight(content);
        // Each tab names the panel it stands for: this content for the profile, the achievements
        // strip for the other. The two are siblings under the card, so either can be shown without
        // the other.
        profileTab.linkedPanel = content;

        var view = root.AddComponent<ProfileUIManager>();
        view.selector = selector;
        view.backgroundFrame = frame;
        // Registered and guest players get the same frame sprite, the one the modal was built
        // with, so choosing between the two does not change the card's outline.
        view.registeredBGFrame = frame.Sprite;
        view.guestBGFrame = frame.Sprite;
        // The materials are new for each panel, so changing a tint on one panel does not reach
        // another.
        view.vipBGMaterial = new UIMaterial { Name = "vipFrame", Tint = Hex("#FFF8E1") };
        view.vipNormalBadgeMaterial = new UIMaterial { Name = "vipBadge", Tint = ProfileUIManager.VipGold };
        view.vipSpecialBadgeMaterial = new UIMaterial { Name = "vipPlusBadge", Tint = ProfileUIManager.VipPlus };
        view.vipBorder = border;

        // The top: the character on the right, the names and rows on the left.
        var top = Row(world, content.Transform, "top", 300, spacing: 28);
        var characterArea = NewObject(world, "characterArea", top, new Vector2(260, 300));
        Sized(characterArea, 260, 300);
        var characterBg = characterArea.AddComponent<Image>();
        characterBg.Sprite = Round.Value;
        characterBg.Color = White;
        // Created before the character images so that it lies behind them, at a quarter of full
        // opacity and without catching taps. It starts hidden.
        var pattern = Stretched(world, characterArea.Transform, "bgPattern");
        var patternImage = pattern.AddComponent<Image>();
        patternImage.Color = new Color(1, 1, 1, 0.25f);
        patternImage.RaycastTarget = false;
        pattern.SetActive(false);
        // Two images of the same size share this spot: one for the character picture and one that
        // the preview camera is given. The preview starts hidden so that they do not cover each
        // other.
        var characterGo = NewObject(world, "character", characterArea.Transform, new Vector2(240, 280));
        var character = characterGo.AddComponent<RawImage>();
        character.RaycastTarget = false;
        var previewGo = NewObject(world, ProfileUIManager.PreviewImageName, characterArea.Transform, new Vector2(240, 280));
        var preview = previewGo.AddComponent<RawImage>();
        preview.RaycastTarget = false;
        previewGo.SetActive(false);
        var camera = characterArea.AddComponent<CharacterPreviewCamera>();
        camera.previewImage = preview;
        view.character = character;
        view.characterPreviewRawImage = preview;
        view.characterBg = characterBg;
        view.bgPattern = pattern;
        view.normalCharacterBg = Round.Value;
        view.vipCharacterBg = Round.Value;
        // Added after the character images, so the button is drawn over the character's feet and
        // not behind them.
        view.quickPurchaseSkin = QuickPurchaseButton(world, characterArea.Transform, view);

        var info = NewObject(world, "info", top, Vector2.Zero);
        // The character area has a fixed width of 260, so this column takes whatever is left of
        // the row after the 28 units of spacing.
        info.AddComponent<LayoutElement>().FlexibleWidth = 1;
        var infoColumn = Column(info, 0, 10);
        infoColumn.ChildAlignment = TextAnchor.MiddleRight;

        var nameRow = Row(world, info.Transform, "nameRow", 52, spacing: 12);
        nameRow.GameObject.GetComponent<HorizontalLayoutGroup>()!.ChildAlignment = TextAnchor.MiddleRight;
        var online = NewObject(world, "onlineStatus", nameRow, new Vector2(18, 18));
        var ole = online.AddComponent<LayoutElement>();
        // The same preferred width and height keep the dot round inside the layout row.
        ole.PreferredWidth = ole.PreferredHeight = 18;
        var onlineImage = online.AddComponent<Image>();
        onlineImage.Sprite = Round.Value;
        view.displayNameText = Line(world, nameRow, "displayNameText", "", 36, TextDark, bold: true);
        view.onlineStatusImage = onlineImage;
        var badge = NewObject(world, "vipBadge", nameRow, new Vector2(150, 44));
        Sized(badge, 150, 44);
        var badgeImage = AddPanel(badge, White);
        var badgeText = CentredLabel(world, badge.Transform, "vipBadgeText", 24, TextDark, bold: true);
        badgeText.Direction = TextBaseDirection.Rtl;
        badge.SetActive(false);
        view.vipBadge = badgeImage;
        view.vipBadgeText = badgeText;
        // A button is used here only for its look; with interaction off it serves as a tag beside
        // the name.
        var guest = Plain(world, nameRow, "notRegisteredMark", GuestMark, 110, Hex("#FFE0B2"), TextDark);
        guest.Interactable = false;
        guest.GameObject.SetActive(false);
        view.notRegisteredMark = guest.GameObject;

        // Aligns a label to the right and returns the same label, so it can wrap the call that
        // creates one.
        Label Right(Label l)
        {
            l.Alignment = TextAlign.Right;
            return l;
        }
        var user = Right(Line(world, info.Transform, "usernameText", "", 26, Muted));
        // A username may be written in Latin or Persian letters, so the direction follows the text
        // itself. Labels whose wording belongs to the game use a fixed right-to-left direction.
        user.Direction = TextBaseDirection.Auto;
        view.usernameText = user;
        (view.createdAtRow, view.createdAtText) = InfoRow(world, info.Transform, "createdAtRow", "joinLabel", JoinLabel, "createdAtText");
        var (expiryRow, expiry) = InfoRow(world, info.Transform, "subscriptionExpireDateRow", "expiryLabel", ExpiryLabel, "subscriptionExpireDateText");
        // Hidden before the view receives it, so an expiry caption with no date beside it does not
        // show while the profile loads.
        expiryRow.SetActive(false);
        (view.subscriptionExpireDateRow, view.subscriptionExpireDateText) = (expiryRow, expiry);
        (view.achievementPointRow, view.achievementPointText) =
            InfoRow(world, info.Transform, "achievementPointRow", "pointsLabel", PointsLabel, "achievementPointText", "0");
        var statusRow = Row(world, info.Transform, "statusLine", 44, spacing: 10);
        statusRow.GameObject.GetComponent<HorizontalLayoutGroup>()!.ChildAlignment = TextAnchor.MiddleRight;
        var statusText = Line(world, statusRow, "statusText", "", 26, TextDark);
        statusText.Direction = TextBaseDirection.Rtl;
        var statusEdit = Plain(world, statusRow, "editStatusButton", EditText, 120, Surface, TextDark);
        statusEdit.GameObject.SetActive(false);
        statusRow.GameObject.SetActive(false);
        var statusLine = statusRow.GameObject.AddComponent<PlayerStatusUIUpdater>();
        statusLine.statusText = statusText;
        // The status line and the view both hold this same button object, so a change either makes
        // to its visibility affects the other.
        statusLine.editButtonsForStatus = statusEdit.GameObject;
        view.editButtonsForStatus = statusEdit.GameObject;
        var ban = Right(Line(world, info.Transform, "banStatusText", "", 26, Red, bold: true));
        ban.GameObject.SetActive(false);
        view.banStatusText = ban;

        // The bio: an input field for the owner, a plain text for others.
        var bio = root.AddComponent<BioManager>();
        var owner = NewObject(world, "bioForOwner", content.Transform, Vector2.Zero);
        Column(owner, 0, 8);
        Right(Line(world, owner.Transform, "bioTitle", BioTitle, 26, Muted, bold: true));
        // The field takes its length limit from BioManager, so changing that constant changes what
        // the owner can type as well.
        var field = Field(world, owner.Transform, "BioInputField", BioPlaceholder, ContentType.Standard, BioManager.MaxCharacters);
        field.MultiLine = true;
        field.GameObject.GetComponent<LayoutElement>()!.PreferredHeight = 150;
        // The field is set up for several lines: it wraps, starts at the top and is 150 units
        // high. Rich text stays off so that the owner sees markup characters exactly as typed.
        field.TextComponent!.Wrap = true;
        field.TextComponent.RichText = false;
        field.TextComponent.Direction = TextBaseDirection.Auto;
        field.TextComponent.Alignment = TextAlign.Right;
        field.TextComponent.VerticalAlignment = VerticalAlign.Top;
        // Insets the text by 20 units at the sides and 12 above and below, which leaves 126 of the
        // 150 units of height for the lines.
        field.TextComponent.RectTransform.OffsetMin = new Vector2(20, 12);
        field.TextComponent.RectTransform.OffsetMax = new Vector2(-20, -12);
        var bioButtons = Row(world, owner.Transform, "bioButtons", 56, spacing: 12);
        var counter = Line(world, bioButtons, "characterCount", "", 24, Muted);
        var edit = Plain(world, bioButtons, "editBioButton", EditText, 160, Surface, TextDark);
        var apply = Plain(world, bioButtons, "applyEditBioButton", ApplyText, 160, Green, White);
        var cancel = Plain(world, bioButtons, "cancelEditBioButton", CancelText, 160, Surface, TextDark);
        var others = NewObject(world, "bioForOthers", content.Transform, Vector2.Zero);
        Column(others, 0, 8);
        Right(Line(world, others.Transform, "bioTitle", BioTitle, 26, Muted, bold: true));
        // Made with Text and not Line because a bio can be long and has to wrap. Line would also
        // have switched rich text off, so that is done by hand below; the bio is another player's
        // text and must be shown literally.
        var othersText = Right(Text(world, others.Transform, "bioTextForOthers", "", 28, TextDark));
        othersText.RichText = false;
        othersText.Direction = TextBaseDirection.Auto;
        bio.bioForOwner = owner;
        bio.bioForOthers = others;
        bio.BioInputField = field;
        bio.characterCount = counter;
        // The indicator is the counter label's own object, so hiding the indicator hides the
        // number with it.
        bio.characterCountIndicator = counter.GameObject;
        bio.editBioButton = edit;
        bio.applyEditBioButton = apply;
        bio.cancelEditBioButton = cancel;
        bio.bioTextForOthers = othersText;
        // The view gets the same two blocks as the BioManager. Exactly one of them suits a given
        // profile: the editable one for its owner, the plain one for anybody else.
        view.bioForOwner = owner;
        view.bioForOthers = others;

        // The owner's buttons, and the others' (the friendship and challenge buttons arrive with the challenges).
        var ownerRow = Row(world, content.Transform, "buttonsForOwner", 64);
        var rename = Plain(world, ownerRow, "renameButton", RenameText, 240, Surface, TextDark);
        var characterButton = Plain(world, ownerRow, "changeCharacterButton", CharacterText, 240, Surface, TextDark);
        view.buttonsForOwner = ownerRow.GameObject;
        // The rename button plays two parts: it is the edit control for the name and the target
        // the rename tutorial points at. Replacing it means updating both references.
        view.editButtonsForName = rename.GameObject;
        view.renameTutorialTarget = rename.GameObject;
        view.characterTutorialTarget = characterButton.GameObject;
        var othersGroup = NewObject(world, "buttonsForOthers", content.Transform, Vector2.Zero);
        Column(othersGroup, 0, 12);
        var othersRow = Row(world, othersGroup.Transform, "othersRow", 64);
        var mute = Plain(world, othersRow, "muteButton", "", 240, Surface, TextDark);
        mute.GameObject.SetActive(false);
        view.muteButton = mute;
        // The button is already inactive at this point, so the search must include inactive
        // objects or it would find no label. The label starts empty, and its text is set through
        // this reference.
        view.muteButtonText = mute.GetComponentInChildren<Label>(true);
        view.buttonsForOthers = othersGroup;
        var reportButton = Plain(world, othersRow, "reportButton", ReportProfileViews.ReportText, 240, Red, White);
        reportButton.GameObject.SetActive(false);
        view.reportButton = reportButton;
        // The friendship buttons (the fetch shows add, or remove and message) and the challenges, under the others' row.
        var friendRow = Row(world, othersGroup.Transform, "friendButtons", 64);
        var addFriend = Plain(world, friendRow, "addFriend", AddFriendText, 230, Blue, White);
        var removeFriend = Plain(world, friendRow, "removeFriend", RemoveFriendText, 230, Surface, TextDark);
        var messageFriend = Plain(world, friendRow, "messageFriend", MessageFriendText, 200, Blue, White);
        var gameRequest = Plain(world, friendRow, "gameRequest", ChallengeTemplates.ChallengeTitle, 230, Green, White);
        // Until the friendship is known only the add button shows; remove and message apply to an
        // existing friend. The three go to the selector and not to the view.
        removeFriend.GameObject.SetActive(false);
        messageFriend.GameObject.SetActive(false);
        selector.addFriend = addFriend;
        selector.removeFriend = removeFriend;
        selector.messageFriend = messageFriend;

        var loading = Line(world, content.Transform, "loadingIndicator", LoadingText, 24, Muted);
        loading.Alignment = TextAlign.Center;
        loading.GameObject.SetActive(false);
        view.loadingIndicator = loading.GameObject;
        var retryRow = Row(world, content.Transform, "retry", 64);
        Plain(world, retryRow, "retryButton", RetryText, 260, Blue, White);
        retryRow.GameObject.SetActive(false);
        view.retry = retryRow.GameObject;

        // The achievements tab: the own tier cards in a column, the others' badges in a row, each shown by the strip.
        var strip = NewObject(world, "achievementsContent", panel.Transform, Vector2.Zero);
        Column(strip, 0, 12);
        FitHeight(strip);
        var playerCards = NewObject(world, "playerAchievements", strip.Transform, Vector2.Zero);
        Column(playerCards, 0, 10).ChildAlignment = TextAnchor.UpperCenter;
        FitHeight(playerCards);
        var userCards = Row(world, strip.Transform, "userAchievements", 170, spacing: 14);
        var stripLoading = Line(world, strip.Transform, "achievementsLoading", LoadingText, 24, Muted);
        stripLoading.Alignment = TextAlign.Center;
        var hud = strip.AddComponent<PlayerAchievementHUD>();
        // The same object serves as both the scroll area and the parent of the cards, for the
        // player's own cards and for the badges of others alike. Hiding either list therefore
        // hides its cards too.
        hud.playerCardsScroll = playerCards;
        hud.playerCardsParent = playerCards.GetComponent<RectTransform>();
        hud.userCardsScroll = userCards.GameObject;
        hud.userCardsParent = userCards.GameObject.GetComponent<RectTransform>();
        hud.loading = stripLoading.GameObject;
        achievementsTab.linkedPanel = strip;
        // Loading hangs on the tab's activation, so building the panel does not request
        // achievements. The HUD's profile manager is assigned further down and must be in place
        // before the tab can be opened.
        achievementsTab.activationHooks.Add(hud.LoadAchievements);
        strip.SetActive(false);

        // The challenge and bet sheets lie over the whole card.
        selector.miniGameSelector = ChallengeTemplates.ChallengePanel(world, panel.Transform, selector.SelectRockPaperScissors,
            selector.SelectRockPaperScissorsWithBet, selector.SelectButtonButton, selector.SelectButtonButtonWithBet);
        selector.betPanel = ChallengeTemplates.BetPanel(c, panel.Transform);

        // Created once the widgets exist. The lines below pass it to the components that call back
        // into it and attach the clicks; a new button that needs the manager has to be connected
        // after this point.
        var manager = root.AddComponent<ProfileManager>();
        addFriend.OnClick.AddListener(manager.OnClickFriendRequest);
        removeFriend.OnClick.AddListener(manager.OnClickRemoveFriend);
        messageFriend.OnClick.AddListener(manager.OnClickMessageFriend);
        gameRequest.OnClick.AddListener(manager.OnClickGameRequest);
        hud.profileManager = manager;
        tabManager.profileManager = manager;
        tabManager.profileSegmentButton = profileTab;
        tabManager.achievementsSegmentButton = achievementsTab;
        profileTab.activationHooks.Add(manager.OnClickOpenProfileTab);
        bio.profileManager = manager;
        close.OnClick.AddListener(manager.OnClickClosePanel);
        rename.OnClick.AddListener(manager.OnClickOpenEditNameButton);
        characterButton.OnClick.AddListener(manager.OnClickOpenChangeCharacterButton);
        mute.OnClick.AddListener(manager.OnClickMuteButton);
        statusEdit.OnClick.AddListener(manager.OnClickOpenEditStatusButton);
        reportButton.OnClick.AddListener(manager.OnClickOpenReportPanel);
        // Tab clicks go to the tab manager, which holds both segments, while the work tied to each
        // tab sits in that segment's hooks. A new action on opening a tab belongs in the hooks,
        // not here.
        profileTab.GetComponent<WidgetButton>()!.OnClick.AddListener(tabManager.OnClickProfile);
        achievementsTab.GetComponent<WidgetButton>()!.OnClick.AddListener(tabManager.OnClickAchievements);

        // The fitter scales the card and not the modal's root, so only the card shrinks in a short
        // window.
        root.AddComponent<ProfileCardFitter>().card = panel;
        // The installer wires only once, on its first enable, so every field below must be filled
        // before the panel is enabled. A component added to the template that the manager needs
        // has to be passed through here too.
        var installer = root.AddComponent<ProfileInstaller>();
        installer.selector = selector;
        installer.profileUIManager = view;
        installer.profileManager = manager;
        installer.bioManager = bio;
        installer.segmentButtons = tabManager;
        installer.statusUIUpdater = statusLine;
        installer.statusSelectorFactory = root.AddComponent<PlayerProfileStatusSelectorFactory>();

        return Finish(c, root, selector);
    }
}
