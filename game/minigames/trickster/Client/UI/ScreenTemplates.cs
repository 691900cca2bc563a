/*
 * Builds the whole table screen from code and binds it to its view model. Screen creates the root
 * and its manager first, so buttons can point at the manager's methods, then the table, the seats,
 * the bars and panels, and last the controllers that move them. References are handed over through
 * public fields, after which the tree is injected, bound and activated in that order. BoardScreen
 * asks a factory for such a screen when a table opens.
 */
using Game.Minigames.Framework;
using Platform.Engine.Animation;
using PageData = MiniGames.Tutorial.TutorialPageTemplate.PageData;

namespace Game.Minigames.Trickster.Client.UI;

/// <summary>The table screen, drawn in code: four seats around the table, the local one at the bottom.</summary>
public static class ScreenTemplates
{
    public const string DropText = "بنداز";
    public const string BluffText = "بلوف!";
    public const string ExitText = "خروج";
    public const string ChatText = "چت";
    public const string EmoteText = "شکلک";
    public const string PendingText = "منتظر بازیکن‌های دیگه...";
    public const string WaitingText = "میز پر شد؛ بازی به زودی شروع می‌شه";
    public const string DeadText = "ترکید!";
    public const string HandSignText = "بلوفه!";
    /// <summary>
    /// The picture changes at RevealAt and the clip ends at RevealSeconds, so RevealAt must stay
    /// the smaller of the two.
    /// </summary>
    public const float RevealSeconds = 1.5f, RevealAt = 0.5f;
    /// <summary>
    /// Smaller than the cards in the local hand; the pile's AutoChildSizer applies it to every card
    /// that lands there.
    /// </summary>
    public static readonly Vector2 PileCard = new(72, 102);

    /// <summary>The three pages of the first visit.</summary>
    public static readonly PageData[] Tutorial =
    [
        new("پخش کارت و تم", ["هر دست با یه تم شروع می‌شه و به هر کس پنج کارت می‌رسه.", "تم دست رو وسط میز می‌بینی."], null),
        new("انداختن و بلوف", ["توی نوبتت تا سه کارت رو به پشت وسط بنداز و بگو همه از تم دست‌ان.", "اگه فکر می‌کنی نفر قبلی دروغ گفته، بلوفش رو بگیر."], null),
        new("بمب", ["هر کی باخت باید یکی از سیم‌های بمبش رو ببره.", "سیم اشتباه بمب رو می‌ترکونه و از بازی بیرون می‌ری."], null),
    ];

    private static readonly Color Felt = UIViews.Hex("#1B5E3F");
    private static readonly Color Ink = UIViews.Hex("#263238");
    /// <summary>
    /// Built on first use and then shared by every picture and screen. It is white, so the image's
    /// colour alone decides how it looks.
    /// </summary>
    private static readonly Lazy<Sprite> Round = new(() => Sprite.RoundedRect(32, 10, new Rgba32(255, 255, 255, 255), name: "trickster_round"));
    /// <summary>
    /// Unlike the two white shapes, this one carries its own colour and is drawn with a white tint.
    /// </summary>
    private static readonly Lazy<Sprite> Face = new(() => Sprite.Circle(96, new Rgba32(255, 224, 178, 255), "trickster_face"));
    private static readonly Lazy<Sprite> Dot = new(() => Sprite.Circle(64, new Rgba32(255, 255, 255, 255), "trickster_dot"));

    /// <summary>
    /// Adds a picture that ignores pointer input, so decoration cannot take a click meant for a
    /// button. With no sprite it draws the shared rounded rectangle, sliced so the corners keep
    /// their shape at any size; a sprite that is passed in is left unsliced, whatever the flag
    /// says.
    /// </summary>
    private static Image Picture(GameObject go, Sprite? sprite, Color color, bool sliced = true)
    {
        var img = go.AddComponent<Image>();
        img.Sprite = sprite ?? Round.Value;
        if (sliced && sprite is null) img.Type = ImageType.Sliced;
        img.Color = color;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>
    /// The label is looked up with inactive children included, since the button may be built under
    /// an object that is not active yet. The click goes straight to the given action.
    /// </summary>
    private static Button Action(EngineWorld world, Transform parent, string name, string text, Color color, Vector2 size, Vector2 anchor, Vector2 at, Action click)
    {
        var b = UIViews.AddButton(world, parent, name, size, color, UIViews.White, 28);
        UIViews.PlaceAt(b.GameObject, anchor, at);
        b.GetComponentInChildren<Label>(true)!.Text = text;
        b.OnClick.AddListener(click);
        return b;
    }

    /// <summary>The reveal clip: the theme's picture shows at half a second, the clip ends at one and a half.</summary>
    public static AnimatorController RevealController()
    {
        // The clip animates nothing and serves as a timer for two events. Its length is given
        // outright because there are no curves to take it from, and the end event sits exactly on
        // it.
        var c = new AnimatorController("trickster_reveal");
        // The event names come from nameof, so renaming a method on AnimationEndHanlder carries
        // through to the clip.
        c.AddState("Reveal", new AnimationClip("reveal", [],
            [new AnimationEvent(RevealAt, nameof(AnimationEndHanlder.OnReveal)), new AnimationEvent(RevealSeconds, nameof(AnimationEndHanlder.OnEnd))],
            length: RevealSeconds));
        return c;
    }

    /// <summary>
    /// Anchor and At place the seat on the screen; the other positions are offsets inside the seat,
    /// so moving a seat takes its hand, bomb and markers with it.
    /// </summary>
    private readonly record struct SeatPlace(Vector2 Anchor, Vector2 At, Vector2 HandAt, Vector2 BombAt, Vector2 DefuseAt, UIManager.PlayerUiElement.Direction Direction);

    /// <summary>
    /// Needs a container that can supply the world and whatever the template helpers and the
    /// injection ask for. The order inside matters: later parts use objects made earlier, and the
    /// last four calls expect a finished tree.
    /// </summary>
    public static UIManager Screen(DiContainer c, UIManagerVM vm)
    {
        var world = c.Resolve<EngineWorld>();
        var root = UIViews.Template(world, "TricksterScreen", Vector2.Zero);
        root.GetComponent<RectTransform>()!.StretchToParent();
        // Added directly and not through Picture, so the background keeps the image's default
        // handling of pointer input.
        var back = root.AddComponent<Image>();
        back.Color = UIViews.Hex("#12372A");
        var table = UIViews.NewObject(world, "table", root.Transform, new Vector2(900, 430), new Vector2(0.5f, 0.5f), new Vector2(0, 20));
        Picture(table, null, Felt);
        // The manager is added before the buttons because Exit, DropSelectedCards and BluffCheck
        // are bound to this instance as they are built.
        var m = root.AddComponent<UIManager>();
        // One theme set serves both the manager and the card backs drawn below, so they show the
        // same pack.
        var themes = TableTemplates.PackThemes(c);
        m.themeConfig = themes;

        // The pile, the round's theme and the turn pointer in the middle.
        var centre = UIViews.NewObject(world, "centerCard", table.Transform, TableTemplates.CardSize, new Vector2(0.5f, 0.5f), new Vector2(-150, 0));
        // Every card on the pile has one size, whichever hand it came from.
        centre.AddComponent<AutoChildSizer>().size = PileCard;
        var theme = UIViews.NewObject(world, "roundTheme", table.Transform, TableTemplates.CardSize * 0.8f, new Vector2(0.5f, 0.5f), new Vector2(170, 0));
        var themeImage = Picture(theme, themes.backCard, UIViews.White);
        // Picture leaves a given sprite unsliced, so the card back has to be switched to sliced
        // here.
        themeImage.Type = ImageType.Sliced;
        // An empty pivot in the middle of the table. Pointer and stem hang below it, so turning
        // the pivot swings both around the centre; unturned, they point down at the local seat.
        var pivot = UIViews.NewObject(world, "turnIndicator", table.Transform, new Vector2(10, 10), new Vector2(0.5f, 0.5f), Vector2.Zero);
        var pointer = UIViews.NewObject(world, "pointer", pivot.Transform, new Vector2(30, 30), new Vector2(0.5f, 0.5f), new Vector2(0, -90));
        Picture(pointer, Dot.Value, UIViews.Hex("#FFD54F"), sliced: false);
        var stem = UIViews.NewObject(world, "stem", pivot.Transform, new Vector2(8, 70), new Vector2(0.5f, 0.5f), new Vector2(0, -45));
        Picture(stem, null, UIViews.Hex("#FFD54F"));

        // Seats: Down (local), Right, Up, Left.
        var places = new[]
        {
            new SeatPlace(new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(0, -70), new Vector2(-470, -20), new Vector2(0, 150), UIManager.PlayerUiElement.Direction.Down),
            new SeatPlace(new Vector2(1, 0.5f), new Vector2(-95, 60), new Vector2(-10, -100), new Vector2(0, 105), new Vector2(-260, 0), UIManager.PlayerUiElement.Direction.Right),
            new SeatPlace(new Vector2(0.5f, 1), new Vector2(0, -95), new Vector2(-200, 10), new Vector2(130, 10), new Vector2(0, -200), UIManager.PlayerUiElement.Direction.Up),
            new SeatPlace(new Vector2(0, 0.5f), new Vector2(95, 60), new Vector2(10, -100), new Vector2(0, 105), new Vector2(260, 0), UIManager.PlayerUiElement.Direction.Left),
        };
        // Filled in the order of places, so index 0 is the local seat and the rest follow as
        // right, top and left.
        var seats = new UIManager.PlayerUiElement[places.Length];
        // Both this and the ring are set only in the pass for seat 0, and are handed to the
        // controllers after the loop.
        SmoothArcLayout? arc = null;
        TurnTimerIndicator? ownRing = null;
        for (var s = 0; s < places.Length; s++)
        {
            var p = places[s];
            var local = s == 0;
            var seat = UIViews.NewObject(world, "seat " + s, root.Transform, new Vector2(160, 160), p.Anchor, p.At);
            // The local seat is anchored at the bottom centre, so its avatar is pushed far to the
            // left to leave the middle free for the hand. The others keep theirs near the seat's
            // centre.
            var avatarAt = local ? new Vector2(-560, -10) : new Vector2(0, 20);
            // The ring is 112 wide and the avatar 96, which leaves a rim of 8 on each side when
            // both share a centre.
            var ring = MiniGamesTemplates.TurnRing(c, seat.Transform, 112);
            if (local) ownRing = ring;
            UIViews.PlaceAt(ring.GameObject, new Vector2(0.5f, 0.5f), avatarAt);
            var avatarGo = UIViews.NewObject(world, "avatar", seat.Transform, new Vector2(96, 96), new Vector2(0.5f, 0.5f), avatarAt);
            // The placeholder's colour is in its picture, so a dead seat's grey material greys it too.
            var avatar = Picture(avatarGo, Face.Value, UIViews.White, sliced: false);
            var name = UIViews.Text(world, seat.Transform, "name", "", 24, UIViews.White, new Vector2(200, 34), new Vector2(0.5f, 0.5f), avatarAt + new Vector2(0, -66), bold: true);
            // A child of the avatar, not of the seat, so it stays centred on the picture wherever
            // the avatar is placed.
            var banner = UIViews.NewObject(world, "deadBanner", avatarGo.Transform, new Vector2(110, 34), new Vector2(0.5f, 0.5f), Vector2.Zero);
            Picture(banner, null, UIViews.Red);
            UIViews.Text(world, banner.Transform, "text", DeadText, 22, UIViews.White, new Vector2(110, 34), new Vector2(0.5f, 0.5f), Vector2.Zero, bold: true);
            banner.SetActive(false);
            var sign = UIViews.NewObject(world, "hand", seat.Transform, new Vector2(110, 44), new Vector2(0.5f, 0.5f), avatarAt + new Vector2(0, 72));
            Picture(sign, null, UIViews.Hex("#FFD54F"));
            UIViews.Text(world, sign.Transform, "text", HandSignText, 24, Ink, new Vector2(110, 44), new Vector2(0.5f, 0.5f), Vector2.Zero, bold: true);
            sign.SetActive(false);

            // The local hand is an arc that can be fanned out; the other seats get a plain
            // overlapping row.
            GameObject hand;
            if (local)
            {
                hand = UIViews.NewObject(world, "my hand", seat.Transform, new Vector2(10, 10), new Vector2(0.5f, 0.5f), p.HandAt);
                arc = hand.AddComponent<SmoothArcLayout>();
                // The arc's values are set before injection and activation, so the layout starts
                // with them.
                arc.radius.Value = 520;
                hand.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1);
                // The hand begins in its lowered position, using the layout controller's own
                // constant so the two agree.
                arc.yOffset.Value = TableLayoutController.LoweredHand;
            }
            else
            {
                hand = UIViews.NewObject(world, "hand", seat.Transform, new Vector2(150, 70), new Vector2(0.5f, 0.5f), p.HandAt);
                var row = hand.AddComponent<HorizontalLayoutGroup>();
                // The negative spacing makes cards overlap: at 46 wide each next card starts 16
                // further on, so five cards take 46 + 4 * 16 = 110 of the row's 150.
                row.Spacing = -30;
                row.ChildAlignment = TextAnchor.MiddleCenter;
                // The row only positions its children. Their size comes from the AutoChildSizer
                // below, and leaving control on would have both setting it.
                row.ChildControlWidth = row.ChildControlHeight = false;
                hand.AddComponent<AutoChildSizer>().size = new Vector2(46, 66);
            }
            // The local bomb follows the avatar: (-560, -10) plus (110, 0) gives (-450, -10).
            // Changing the avatar's place moves the bomb along with it.
            var bombAt = local ? avatarAt + new Vector2(110, 0) : p.BombAt;
            // An empty marker at the bomb's own starting point. It stays put when the bomb is
            // moved, so the resting place is not lost.
            var normal = UIViews.NewObject(world, "normalPosition", seat.Transform, new Vector2(10, 10), new Vector2(0.5f, 0.5f), bombAt);
            var bomb = BombTemplates.SeatBomb(world, seat.Transform, c);
            UIViews.PlaceAt(bomb.GameObject, new Vector2(0.5f, 0.5f), bombAt);
            var defuse = UIViews.NewObject(world, "defusePosition", seat.Transform, new Vector2(10, 10), new Vector2(0.5f, 0.5f), p.DefuseAt);
            // Seats start hidden, and nothing in this method shows them again.
            seat.SetActive(false);
            seats[s] = new UIManager.PlayerUiElement
            {
                playerHandParent = hand.Transform,
                name = name,
                avatar = avatar,
                deadBanner = banner,
                playerBomb = bomb,
                defusePosition = defuse.Transform,
                normalPosition = normal.Transform,
                turnTimerIndicator = ring,
                direction = p.Direction,
                hand = sign,
            };
        }

        // The bar along the top: exit, the clock and the counter, and the hints under it.
        var bar = UIViews.NewObject(world, "bar", root.Transform, new Vector2(300, 56), new Vector2(1, 1), new Vector2(-170, -36));
        Picture(bar, null, new Color(1, 1, 1, 0.92f));
        // The clock and the counter are forced left to right, because the surrounding interface is
        // in a right-to-left language and could otherwise reorder digits and separators.
        var clock = UIViews.Text(world, bar.Transform, "timer", "00:00", 30, Ink, new Vector2(130, 50), new Vector2(0.5f, 0.5f), new Vector2(60, 0), bold: true, direction: TextBaseDirection.Ltr);
        var count = UIViews.Text(world, bar.Transform, "userCount", "", 28, Ink, new Vector2(100, 50), new Vector2(0.5f, 0.5f), new Vector2(-80, 0), bold: true, direction: TextBaseDirection.Ltr);
        Action(world, root.Transform, "exit", ExitText, UIViews.Red, new Vector2(120, 50), new Vector2(0, 1), new Vector2(80, -36), m.Exit);
        // Both hints are built at the same spot and start hidden; shown together they would cover
        // each other.
        var pending = Hint(world, root.Transform, "userPendingTooltip", PendingText);
        var waiting = Hint(world, root.Transform, "waitingTooltip", WaitingText);

        // The actions of the local turn, bottom right.
        var actionsGo = UIViews.NewObject(world, "actions", root.Transform, new Vector2(200, 140), new Vector2(1, 0), new Vector2(-120, 100));
        var actions = actionsGo.AddComponent<ActionsPanel>();
        // The centres are 72 apart and the buttons 58 high, which leaves a gap of 14 between them;
        // the pair needs 130 of the panel's 140.
        actions.dropButton = Action(world, actionsGo.Transform, "drop", DropText, UIViews.Green, new Vector2(180, 58), new Vector2(0.5f, 0.5f), new Vector2(0, 36), m.DropSelectedCards);
        actions.bluffButton = Action(world, actionsGo.Transform, "bluff", BluffText, UIViews.Hex("#EF6C00"), new Vector2(180, 58), new Vector2(0.5f, 0.5f), new Vector2(0, -36), m.BluffCheck);

        // The theme reveal: a card turns to the round's theme, with its name under it.
        var reveal = UIViews.NewObject(world, "showCardsAnimator", root.Transform, new Vector2(320, 260), new Vector2(0.5f, 0.5f), new Vector2(0, -20));
        Picture(reveal, null, new Color(0, 0, 0, 0.72f));
        var revealCard = UIViews.NewObject(world, "card", reveal.Transform, TableTemplates.CardSize, new Vector2(0.5f, 0.5f), new Vector2(0, 28));
        // The reveal starts on the card back. The relay below receives this image and the text, so
        // it has what it needs when the clip's reveal event fires.
        var revealImage = Picture(revealCard, themes.backCard, UIViews.White);
        revealImage.Type = ImageType.Sliced;
        var revealText = UIViews.Text(world, reveal.Transform, "text", "", 28, UIViews.White, new Vector2(310, 44), new Vector2(0.5f, 0f), new Vector2(0, 26), bold: true);
        // The relay sits on the same object as the animator, since the clip's events are addressed
        // to its methods.
        var relay = reveal.AddComponent<AnimationEndHanlder>();
        relay.cardRevealImage = revealImage;
        relay.cardRevealText = revealText;
        var animator = reveal.AddComponent<Animator>();
        // Unscaled time keeps the reveal at its one and a half seconds even when the game's time
        // scale is changed.
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        animator.RuntimeAnimatorController = RevealController();
        // Hidden until a round's theme is to be shown; the manager holds this object as
        // showCardsAnimator.
        reveal.SetActive(false);

        var bluffReveal = TableTemplates.Reveal(c, root.Transform);
        // Below the top seat's name and over the pile.
        UIViews.PlaceAt(bluffReveal.GameObject, new Vector2(0.5f, 0.5f), new Vector2(0, -25));
        bluffReveal.Transform.LocalScale = new Vector3(0.85f, 0.85f, 1);
        // The dark backing goes on the panel's own object, so it is shown, hidden and scaled
        // together with the panel.
        var shade = bluffReveal.GameObject.AddComponent<Image>();
        shade.Sprite = Round.Value;
        shade.Type = ImageType.Sliced;
        shade.Color = new Color(0, 0, 0, 0.6f);
        shade.RaycastTarget = false;

        // Lent chat and emote panels draw over the table.
        var lent = UIViews.NewObject(world, "sideBarTarget", root.Transform, Vector2.Zero);
        // Stretched over the full screen, so panels placed inside it have the whole area and not
        // just the table's.
        lent.GetComponent<RectTransform>()!.StretchToParent();
        var side = root.AddComponent<LegacySideBarHelper>();
        side.target = lent.Transform;
        // The table covers the side toolbar: its chat and emote tabs have buttons here.
        Action(world, root.Transform, "chat", ChatText, UIViews.Blue, new Vector2(110, 50), new Vector2(0, 1), new Vector2(210, -36), side.ToggleChat);
        Action(world, root.Transform, "emote", EmoteText, UIViews.Blue, new Vector2(110, 50), new Vector2(0, 1), new Vector2(330, -36), side.ToggleEmote);

        var layout = root.AddComponent<TableLayoutController>();
        layout.seats = seats;
        layout.turnIndicator = pivot.Transform;
        // The layout controller and the dealer must share this one arc: the dealer changes its
        // spacing while the layout controller works on the same hand.
        layout.playerArcLayout = arc;
        var dealer = root.AddComponent<CardDealerVisuals>();
        dealer.centerCard = centre.Transform;
        dealer.playerArcLayout = arc;
        var bombs = root.AddComponent<BombDefuseController>();
        var tutorial = root.AddComponent<TutorialHandler>();
        tutorial.pages = Tutorial;

        // The manager receives its parts before injection and binding, so code run by either can
        // already use them.
        m.tableLayoutController = layout;
        m.actionsPanel = actions;
        m.dealer = dealer;
        m.bluffCheckResultHandler = bluffReveal;
        m.bombDefuseController = bombs;
        m.tutorialHandler = tutorial;
        m.turnTimerIndicator = ownRing;
        m.timer = clock;
        m.userCount = count;
        m.userPendingTooltip = pending;
        m.waitingTooltip = waiting;
        m.showCardsAnimator = reveal;
        m.roundTheme = themeImage;
        // The actions start with all four flags off. Doing this after Bind would overwrite
        // whatever state the view model had set.
        actions.SetState(false, false, false, false);
        // Runs once the tree is complete, so the components added above are included; anything
        // added to the root later would have to be injected separately.
        c.InjectHierarchy(root);
        // Binding follows injection because the manager may need its injected services to react to
        // the view model.
        m.Bind(vm);
        // Activation comes last, so the screen is first shown with its references, services and
        // view model in place.
        root.SetActive(true);
        return m;
    }

    /// <summary>
    /// Builds a hint line below the top edge and returns it switched off, leaving it to the holder
    /// to show it.
    /// </summary>
    private static GameObject Hint(EngineWorld world, Transform parent, string name, string text)
    {
        var go = UIViews.NewObject(world, name, parent, new Vector2(520, 48), new Vector2(0.5f, 1), new Vector2(0, -180));
        Picture(go, null, new Color(0, 0, 0, 0.6f));
        UIViews.Text(world, go.Transform, "text", text, 24, UIViews.White, new Vector2(500, 44), new Vector2(0.5f, 0.5f), Vector2.Zero, bold: true);
        go.SetActive(false);
        return go;
    }
}

/// <summary>Opens a table's screen over its view model.</summary>
public sealed class BoardScreen(UIManager.Factory screens) : IBoardScreen
{
    /// <summary>
    /// The created manager is not returned, so the caller steers the screen only through the view
    /// model it passed in.
    /// </summary>
    public void Open(UIManagerVM vm) => screens.Create(vm);
}
