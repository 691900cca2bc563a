/*
 * Builds the mini-games' shared views object by object and returns each one's component with its
 * fields filled. MiniGames.Installer hands several of these methods to the container as factory
 * bodies, so creating such a view ends here with the container and the caller's data. A view
 * method resolves the EngineWorld, builds its objects, adds the component, stores data and child
 * references in it, and only then calls Finish or InjectHierarchy. Several labels start empty,
 * with their text travelling in the component's fields. The class keeps no changing state, so each
 * call builds a new view.
 */
using static Game.UI.UIViews;

namespace Game.Minigames.Framework;

/// <summary>
/// The seat tables' shared views built in code over the pack's art (plain shapes without it): the match-info modal and
/// its cards, the not-enough modal, the exit dialog, the tutorial with its pages and bullets, and the turn ring.
/// </summary>
public static class MiniGamesTemplates
{
    /// <summary>
    /// These keys are looked up through Art, which can return null, so each use brings a fallback:
    /// a drawn circle for the ring and the tutorial circles, a plain colour for the divider.
    /// </summary>
    public const string DividerKey = "MiniGames/divider";
    public const string RingKey = "MiniGames/turn_ring";
    public const string CircleEmptyKey = "MiniGames/tutorial_circle_empty";
    public const string CircleFullKey = "MiniGames/tutorial_circle_full";

    /// <summary>
    /// Tutorial uses this twice, as the page holder's size and as its layout height; the two have
    /// to agree.
    /// </summary>
    const float PageHeight = 340;
    /// <summary>
    /// With the 12 wide dot and the spacing of 10, a bullet line takes 12 + 10 + 640 = 662, which
    /// has to fit in the 760 that Tutorial asks for its modal.
    /// </summary>
    const float BulletWidth = 640;
    static readonly Color Card = Hex("#F1F4FA");
    static readonly Color Warning = Hex("#C62828");

    /// <summary>
    /// A table screen's picture on <paramref name="go"/>: the art, or without it the screen's own rounded plate, sliced
    /// so that it keeps its corners at any size.
    /// </summary>
    public static Image TablePicture(GameObject go, UISprite? sprite, Lazy<UISprite> plate, Color color, bool raycast)
    {
        var img = go.AddComponent<Image>();
        // The lazy plate is drawn only when a picture is missing, and a plate shared between calls
        // is drawn once.
        img.Sprite = sprite ?? plate.Value;
        // Only the plate is sliced. Real art keeps the image's default type, since slicing assumes
        // borders that a picture need not have.
        if (sprite is null) img.Type = ImageType.Sliced;
        img.Color = color;
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>A sliced frame of <paramref name="sprite"/> stretched over <paramref name="parent"/>; presses go through it.</summary>
    public static Image FrameOver(EngineWorld world, Transform parent, string name, Vector2 size, UISprite sprite, Color? color = null)
    {
        var go = NewObject(world, name, parent, size);
        go.GetComponent<RectTransform>()!.StretchToParent();
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        // Without a colour the image keeps its default tint, so the sprite shows its own colours.
        if (color is { } tint) image.Color = tint;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// An empty text line for a column. The LayoutElement added here is what lets a caller reserve
    /// height later: Request fetches it with a null-forgiving GetComponent and would fail without
    /// it.
    /// </summary>
    static Label Line(EngineWorld world, Transform parent, string name, float size, Color color, bool bold = false)
    {
        var label = Text(world, parent, name, "", size, color, bold);
        label.GameObject.AddComponent<LayoutElement>();
        return label;
    }

    // ---------------------------------------------------------------- match info

    public static MatchInfoModal MatchInfo(DiContainer c, MatchInfoModal.Data data)
    {
        var world = c.Resolve<EngineWorld>();
        var (m, root, panel) = ModalView<MatchInfoModal>(c, "MatchInfoModal", 680);
        m.data = data;
        m.headerText = Line(world, panel.Transform, "header", 32, TextDark, bold: true);
        // Starts at zero size and grows with the cards put into it, through the column and
        // FitHeight, so the panel needs no fixed card count.
        var content = NewObject(world, "content", panel.Transform, Vector2.Zero);
        Column(content, 0, 10);
        FitHeight(content);
        // The divider waits outside the holder until the modal puts it after the fee card.
        var dividerArt = Art(c, DividerKey);
        // The parent is the root, not the panel, so the panel's column does not lay it out while
        // it waits.
        var divider = Picture(NewObject(world, "divider", root.Transform, new Vector2(0, 4)), dividerArt, ArtTint(dividerArt, Hex("#CFD8DC"))).GameObject;
        Sized(divider, height: 4, min: true);
        divider.SetActive(false);
        m.warningText = Line(world, panel.Transform, "warning", 24, Warning, bold: true);
        m.content = content.GetComponent<RectTransform>();
        m.divider = divider;
        // Art or a drawn circle, so the modal has a sprite for either currency even when the pack
        // lacks both icons.
        m.coinSprite = Art(c, Game.Content.AssetFinder.CoinIcon) ?? UISprite.Circle(48, new Rgba32(250, 200, 40, 255), "coin");
        m.gemSprite = Art(c, Game.Content.AssetFinder.GemIcon) ?? UISprite.Circle(48, new Rgba32(90, 200, 255, 255), "gem");
        return Finish(c, root, m);
    }

    /// <summary>A card: the text on the right, the amount and its icon on the left.</summary>
    public static MatchInfoModalCard InfoCard(DiContainer c, UISprite? icon, int price, string text)
    {
        var world = c.Resolve<EngineWorld>();
        var root = Template(world, "MatchInfoCard", new Vector2(620, 72));
        // The card sits in a column, so its height is also given to the layout as a minimum;
        // otherwise a crowded column could squeeze it below 72.
        Sized(root, height: 72, min: true);
        AddPanel(root, Card);
        var card = root.AddComponent<MatchInfoModalCard>();
        (card.price, card.text, card.currencyIcon) = (price, text, icon);
        // The two labels share out the card's width of 620 exactly: 24 + 380 from the right edge
        // and 76 + 140 from the left. Widening one means narrowing the other, as neither wraps.
        card.textObject = Text(world, root.Transform, "text", "", new TextLook(26, TextDark, Bold: true, Align: TextAlign.Right, Wrap: false),
            new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(380, 60));
        // Left-to-right is forced so that the amount keeps its digit order inside a right-to-left
        // interface.
        card.priceText = Text(world, root.Transform, "price", "", new TextLook(28, TextDark, true, TextBaseDirection.Ltr, TextAlign.Left, Wrap: false),
            new Vector2(0, 0.5f), new Vector2(76, 0), new Vector2(140, 60));
        // The icon ends at 22 + 44 = 66 when measured from its left offset, which leaves 10 before
        // the price at 76.
        card.currencyIconImage = Picture(world, root.Transform, "icon", new Vector2(44, 44), new Vector2(0, 0.5f), new Vector2(22, 0), fit: true);
        return Finish(c, root, card);
    }

    // ---------------------------------------------------------------- not enough

    public static MatchMaker.Modal NotEnough(DiContainer c, MatchMaker.Data data)
    {
        var world = c.Resolve<EngineWorld>();
        var (m, root, panel) = ModalView<MatchMaker.Modal>(c, "NotEnoughModal", 640);
        m.data = data;
        m.body = Line(world, panel.Transform, "body", 28, TextDark, bold: true);
        // The action button is made without a caption. Its label goes to the modal as buy, and its
        // press is left to the modal through buyButton; only the close button is wired here.
        var (buy, close) = ActionAndClose(world, panel.Transform);
        buy.Image!.Color = Green;
        m.buy = LabelOf(buy);
        m.buyButton = buy;
        close.OnClick.AddListener(m.Close);
        return Finish(c, root, m);
    }

    // ---------------------------------------------------------------- exit

    public static ExitGameModal Exit(DiContainer c, string gameSourceName, Action? exit)
    {
        var world = c.Resolve<EngineWorld>();
        var (m, root, panel) = ModalView<ExitGameModal>(c, "ExitGameModal", 620);
        (m.gameSourceName, m.exit) = (gameSourceName, exit);
        m.question = Line(world, panel.Transform, "question", 30, TextDark, bold: true);
        m.question.Text = ExitGameModal.Question;
        (m.exitButton, m.cancelButton) = ActionAndClose(world, panel.Transform, ExitGameModal.CancelText);
        // Neither button gets a listener here, unlike the close button in NotEnough: the modal
        // receives both buttons and the exit action, which may be null.
        m.exitButton.Image!.Color = Red;
        LabelOf(m.exitButton).Text = ExitGameModal.ExitText;
        return Finish(c, root, m);
    }

    // ---------------------------------------------------------------- HUD strip

    public static GeneralHUD Hud(DiContainer c, GeneralHUD.Data data)
    {
        var world = c.Resolve<EngineWorld>();
        // ModalFrame is used instead of ModalView because the backdrop is needed too, to be
        // switched off below; the component is therefore added by hand.
        var (root, backdrop, panel, _, _) = ModalFrame(c, "GeneralHUD", 900);
        // A strip over the table, not a modal: nothing behind it is blocked.
        backdrop.Color = new Color(0, 0, 0, 0);
        // Transparency alone does not stop an image from catching presses, so the raycast target
        // has to go as well, or the table under the strip could not be touched.
        backdrop.RaycastTarget = false;
        // Anchored to the middle of the top edge and moved 60 down from it.
        PlaceAt(panel.GameObject, new Vector2(0.5f, 1), new Vector2(0, -60));
        var row = UIViews.Row(world, panel.Transform, "strip", 64);
        var h = root.AddComponent<GeneralHUD>();
        h.data = data;
        h.exitButton = Plain(world, row, "exit", "خروج", 140, Red, White);
        h.timerWaitingObj = Marker(world, row, "timer marker", Blue);
        // The two texts are placeholders, shown until the HUD component writes real values.
        h.timerTxt = Text(world, row, "timer", "00:00", 30, TextDark, bold: true);
        h.playersWaitingObj = Marker(world, row, "players marker", Green);
        h.playersCountTxt = Text(world, row, "players", "0/0", 30, TextDark, bold: true);
        h.infoButton = Plain(world, row, "info", "راهنما", 140, Blue, White);
        return Finish(c, root, h);
    }

    /// <summary>
    /// A coloured dot for the HUD strip. It is returned inactive, so it stays unseen until whoever
    /// holds the reference switches it on.
    /// </summary>
    static GameObject Marker(EngineWorld world, Transform parent, string name, Color color)
    {
        var go = NewObject(world, name, parent, new Vector2(24, 24));
        Sized(go, 24, 24);
        // The colour is drawn into the sprite, so no tint is passed. Channels from 0 to 1 become
        // bytes by truncation, for example 0.5 gives 127, and alpha is fixed at 255 whatever the
        // colour's own is.
        Picture(go, UISprite.Circle(24, new Rgba32((byte)(color.R * 255), (byte)(color.G * 255), (byte)(color.B * 255), 255), name));
        go.SetActive(false);
        return go;
    }

    // ---------------------------------------------------------------- challenge request

    public static RequestPanel Request(DiContainer c, RequestPanel.RequestPanelData data)
    {
        var world = c.Resolve<EngineWorld>();
        // The backdrop is discarded untouched, so unlike in Hud it keeps the frame's own
        // behaviour.
        var (root, _, panel, _, _) = ModalFrame(c, "RequestPanel", 640);
        var title = Line(world, panel.Transform, "title", 28, TextDark, bold: true);
        // Two lines of request: the layout leaves them their height.
        title.GetComponent<LayoutElement>()!.PreferredHeight = 90;
        var cost = UIViews.Row(world, panel.Transform, "cost", 56);
        // Captions share one width of 90, also as a minimum, so that the amounts beside them
        // cannot squeeze them.
        void Caption(string name, string text) => Sized(Text(world, cost, name, text, 24, TextDark).GameObject, 90, min: true);
        Caption("stake label", "ورودی:");
        var costText = Text(world, cost, "stake", "", 26, TextDark, bold: true);
        var costIcon = Icon(world, cost, "stake icon");
        Caption("prize label", "جایزه:");
        var rewardText = Text(world, cost, "prize", "", 26, Green, bold: true);
        var rewardIcon = Icon(world, cost, "prize icon");
        var (accept, reject) = ActionAndClose(world, panel.Transform);
        accept.Image!.Color = Green;
        var p = root.AddComponent<RequestPanel>();
        p.titleText = title;
        (p.acceptButton, p.rejectButton, p.acceptText, p.rejectText) = (accept, reject, LabelOf(accept), LabelOf(reject));
        // The whole cost row is handed over as one object, so the panel can treat stake and prize
        // together.
        p.costParent = cost.GameObject;
        p.buyCoinTransform = panel.Transform;
        (p.costText, p.rewardText, p.costIcon, p.rewardIcon) = (costText, rewardText, costIcon, rewardIcon);
        p.coinSprite = Art(c, Game.Content.AssetFinder.CoinIcon) ?? UISprite.Circle(48, new Rgba32(250, 200, 40, 255), "coin");
        p.gemSprite = Art(c, Game.Content.AssetFinder.GemIcon) ?? UISprite.Circle(48, new Rgba32(80, 200, 240, 255), "gem");
        Finish(c, root, p);
        // The data enters through Setup, not through a field as in the other modals. It has to
        // come last: by then the labels, buttons, icons and both currency sprites are assigned and
        // Finish has run.
        p.Setup(data);
        return p;
    }

    /// <summary>
    /// An icon without a sprite, with its size fixed in the layout so that the row keeps its place
    /// while the picture is unset.
    /// </summary>
    static Image Icon(EngineWorld world, Transform parent, string name)
    {
        var go = NewObject(world, name, parent, new Vector2(40, 40));
        Sized(go, 40, 40);
        return Picture(go);
    }

    // ---------------------------------------------------------------- tutorial

    public static global::MiniGames.Tutorial.Modal Tutorial(DiContainer c, global::MiniGames.Tutorial.Modal.TutorialData data)
    {
        var world = c.Resolve<EngineWorld>();
        var (m, root, panel) = ModalView<global::MiniGames.Tutorial.Modal>(c, "TutorialModal", 760);
        m.data = data;
        var pages = NewObject(world, "pages", panel.Transform, new Vector2(0, PageHeight));
        // The fixed minimum height keeps the circles and buttons below in place when pages of
        // different length are shown.
        Sized(pages, height: PageHeight, min: true);
        m.pageParent = pages.Transform;
        // The row must not control its children's size, so the circles keep their 18 by 18.
        var circles = UIViews.Row(world, panel.Transform, "circles", 24, spacing: 12, controlChildSize: false);
        m.circleEmpty = Art(c, CircleEmptyKey) ?? UISprite.Circle(18, new Rgba32(200, 206, 214, 255), "circle_empty");
        m.circleFull = Art(c, CircleFullKey) ?? UISprite.Circle(18, new Rgba32(21, 101, 192, 255), "circle_full");
        // Only one circle is built, showing the empty sprite. The modal gets it together with both
        // sprites, from which it can show progress.
        m.circle = Picture(NewObject(world, "circle0", circles, new Vector2(18, 18)), m.circleEmpty);
        var buttons = UIViews.Row(world, panel.Transform, "buttons", 64);
        // The three buttons get no listener here; the modal receives them as fields. Their
        // creation order is their order in the row.
        m.buttonNext = AddClickingButton(world, buttons, "next", new Vector2(220, 64), Blue, White, text: "بعدی");
        m.buttonExit = AddClickingButton(world, buttons, "exit", new Vector2(220, 64), Green, White, text: "فهمیدم");
        m.buttonPrevious = AddClickingButton(world, buttons, "previous", new Vector2(220, 64), Hex("#ECEFF1"), TextDark, text: "قبلی");
        return Finish(c, root, m);
    }

    /// <summary>
    /// One tutorial page: picture, title and a content column for the bullets. The title and
    /// picture are left blank here, and the page's data travels in the component.
    /// </summary>
    public static global::MiniGames.Tutorial.TutorialPageTemplate Page(DiContainer c, global::MiniGames.Tutorial.TutorialPageTemplate.PageData data)
    {
        var world = c.Resolve<EngineWorld>();
        var root = Template(world, "TutorialPage", Vector2.Zero);
        Column(root, 0, 12);
        var pictureGo = NewObject(world, "image", root.Transform, new Vector2(0, 130));
        Sized(pictureGo, height: 130);
        var page = root.AddComponent<global::MiniGames.Tutorial.TutorialPageTemplate>();
        page.data = data;
        page.image = Picture(pictureGo, fit: true);
        page.title = Line(world, root.Transform, "title", 30, TextDark, bold: true);
        var content = NewObject(world, "content", root.Transform, Vector2.Zero);
        Column(content, 0, 8);
        content.AddComponent<LayoutElement>();
        // The content's height follows its bullets, while the page itself is stretched over the
        // holder's fixed height, so content beyond that height does not enlarge the modal.
        FitHeight(content);
        page.content = content.GetComponent<RectTransform>();
        c.InjectHierarchy(root);
        // Stretched over the modal's page holder once it is put there.
        root.GetComponent<RectTransform>()!.StretchToParent();
        return page;
    }

    /// <summary>A bullet line: a dot on the right, then the text.</summary>
    public static global::MiniGames.Tutorial.TemplateBullet Bullet(DiContainer c, string text)
    {
        var world = c.Resolve<EngineWorld>();
        var root = Template(world, "Bullet", new Vector2(0, 36));
        // Aligned to the top, so that the dot stays beside the first line when the text wraps onto
        // more.
        Horizontal(root, 10, TextAnchor.UpperRight);
        root.AddComponent<LayoutElement>();
        var dotGo = NewObject(world, "dot", root.Transform, new Vector2(12, 12));
        // The minimum width stops the layout from shrinking the dot to make room for the text.
        Sized(dotGo, 12, 12).MinWidth = 12;
        Picture(dotGo, UISprite.Circle(12, new Rgba32(21, 101, 192, 255), "bullet"));
        var body = Text(world, root.Transform, "body", "", new TextLook(24, TextDark, Align: TextAlign.Right));
        // A fixed width, so that the height measured for wrapping is the height drawn.
        var ble = Sized(body.GameObject, BulletWidth);
        // Even a bullet with a single short line keeps a height of 32.
        ble.MinHeight = 32;
        var bullet = root.AddComponent<global::MiniGames.Tutorial.TemplateBullet>();
        (bullet.text, bullet.body) = (text, body);
        return Finish(c, root, bullet);
    }

    // ---------------------------------------------------------------- turn ring

    /// <summary>A turn ring of <paramref name="size"/> under <paramref name="parent"/>: full at the start, empty at the end, green to red.</summary>
    public static TurnTimerIndicator TurnRing(DiContainer c, Transform parent, float size)
    {
        var world = c.Resolve<EngineWorld>();
        var go = NewObject(world, "TurnRing", parent, new Vector2(size, size));
        // Made inactive before the component is added, so that it does not awake until its fields
        // are set and it has been injected. Whoever starts a turn has to activate it.
        go.SetActive(false);
        var image = go.AddComponent<Image>();
        // The fallback circle is white, so a tint put on the image shows unchanged. Its size is
        // cut to a whole number, for example 95.5 gives 95.
        image.Sprite = Art(c, RingKey) ?? UISprite.Circle((int)size, new Rgba32(255, 255, 255, 255), "ring");
        image.Type = ImageType.Filled;
        // A filled image draws only a fraction of its sprite, here as a sweep around the centre: 1
        // is the full ring and 0 none, matching the start and end values below.
        image.FillMethod = FillMethod.Radial360;
        image.RaycastTarget = false;
        var ring = go.AddComponent<TurnTimerIndicator>();
        ring.startValue = 1;
        ring.endValue = 0;
        ring.indicator = image;
        // Hidden until a turn starts.
        c.InjectHierarchy(go);
        return ring;
    }

    // ---------------------------------------------------------------- state bubble

    public static MatchMaker.Bubble Bubble(DiContainer c, Transform parent, Template template)
    {
        var world = c.Resolve<EngineWorld>();
        var go = world.CreateObject("StateBubble");
        // As with the ring, inactive first: the bubble must not awake before parent and child are
        // set.
        go.SetActive(false);
        var bubble = go.AddComponent<MatchMaker.Bubble>();
        // The object is created without a parent; the transform is only stored here, and attaching
        // to it is left to the bubble.
        bubble.parent = parent;
        bubble.child = template;
        return Finish(c, go, bubble);
    }
}
