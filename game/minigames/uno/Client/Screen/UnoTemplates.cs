/*
 * Builds the Uno table, its cards and its dialogs as object trees in code. Card, Screen and the
 * dialog methods resolve the world and the optional art from the container, make a root, add
 * pictures and buttons, attach the view or modal component, fill its fields and pass it to
 * UIViews.Finish. Callbacks and game data are only stored on the component; the table's exit
 * button is the one click wired here. Art may be missing, so plain tinted shapes stand in for it.
 * UnoColours gives the colour chooser its fixed colours.
 */
using Platform.Engine.Animation;

namespace Game.Minigames.UNO.UI;

/// <summary>The table screen, the card and the small dialogs, built in code over the pack's card art.</summary>
public static class UnoTemplates
{
    /// <summary>
    /// The face is 66 wide but a card's slot in a hand is only about 33, so neighbouring cards
    /// overlap by roughly half.
    /// </summary>
    public static readonly Vector2 CardSize = new(66, 99);

    /// <summary>How far left of the middle the table and its bar stand.</summary>
    const float TableShift = -26;

    public const string PendingText = "منتظر بازیکنان دیگر...";
    public const string WaitingText = "میز پر شد؛ بازی به زودی شروع می‌شود";
    public const string DrawText = "کارت بردار";
    public const string KeepText = "نگه دار";
    public const string SendText = "بازی کن";
    public const string ChooseText = "رنگ را انتخاب کن";

    /// <summary>
    /// Both shapes are white so that the image's colour alone decides how they look, and lazy so
    /// that they are made on first use and then shared.
    /// </summary>
    static readonly Lazy<UISprite> Round = new(() => Sprite.RoundedRect(32, 10, new Rgba32(255, 255, 255, 255), name: "uno_round"));
    static readonly Lazy<UISprite> Dot = new(() => Sprite.Circle(64, new Rgba32(255, 255, 255, 255), name: "uno_dot"));
    static readonly Color Felt = UIViews.Hex("#1F6E4A");
    static readonly Color Ink = UIViews.Hex("#263238");

    /// <summary>
    /// Gives null when the container has no UnoSprites. Callers go on with art?.Get, so that case
    /// looks the same to them as a missing picture.
    /// </summary>
    static UnoSprites? Art(DiContainer c) => c.TryResolve<UnoSprites>();

    /// <summary>A piece of the table's own art, "MiniGames/Uno/Table/{name}".</summary>
    static UISprite? Piece(UnoSprites? art, string name) => art?.Get("MiniGames/Uno/Table/" + name);

    /// <summary>An icon beside a prompt button's label, at the button's right edge (the label reads from the right).</summary>
    static void ButtonIcon(EngineWorld world, Button b, UISprite? icon)
    {
        // Without an icon the button and its label stay untouched.
        if (icon is null) return;
        // SizeDelta is taken as the button's size, so the button must already have its fixed size
        // when this runs.
        var size = b.GetComponent<RectTransform>()!.SizeDelta;
        var go = UIViews.NewObject(world, "icon", b.Transform, new Vector2(40, 40), new Vector2(1, 0.5f), new Vector2(-24, 0));
        var img = Picture(go, icon, new Color(1, 1, 1, 1));
        img.Type = ImageType.Simple;
        img.PreserveAspect = true;
        // The label keeps clear of the icon.
        if (b.GetComponentInChildren<Label>(true) is { } label)
        {
            var r = label.RectTransform;
            // On a button 220 wide the label keeps 220 − 48 = 172, and the shift of 20 to the left
            // moves it away from the icon.
            r.SizeDelta = new Vector2(size.X - 48, size.Y);
            UIViews.PlaceAt(label.GameObject, new Vector2(0.5f, 0.5f), new Vector2(-20, 0));
        }
    }

    /// <summary>
    /// Raycasts are off unless asked for, so decoration does not take clicks meant for what lies
    /// beneath it.
    /// </summary>
    static Image Picture(GameObject go, UISprite? sprite, Color color, bool raycast = false) =>
        Framework.MiniGamesTemplates.TablePicture(go, sprite, Round, color, raycast);

    /// <summary>A card turns over on "Flip": the flip state calls back into the view, which narrows and opens the card.</summary>
    public static AnimatorController FlipController()
    {
        // The trigger's name is the constant that UnoCardUI hashes for SetTrigger; with another
        // name here FlipCard would have no effect.
        var c = new AnimatorController("uno_card").AddParameter(UnoCardUI.FlipTrigger, AnimatorParameterType.Trigger);
        c.AddState("Idle").Transitions.Add(new AnimatorTransition("Turn", new AnimatorCondition(UnoCardUI.FlipTrigger, AnimatorConditionMode.If)));
        // The clip carries only an event at time 0 that calls TurnOver by name, so the visible
        // movement comes from the tweens there. Its 0.3 seconds match their two halves of 0.15,
        // and the exit at 1, the end of the clip, returns to Idle as the face has opened again.
        c.AddState("Turn", new AnimationClip("turn", [], [new AnimationEvent(0, nameof(UnoCardUI.TurnOver))], length: UnoCardUI.TurnSeconds))
            .Transitions.Add(new AnimatorTransition("Idle") { HasExitTime = true, ExitTime = 1 });
        return c;
    }

    /// <summary>
    /// The root is only the narrow layout slot. The visible parts sit under the face, which
    /// UnoCardUI raises and scales while the root stays where the hand's layout puts it. A null
    /// card gives a view that shows its back.
    /// </summary>
    public static UnoCardUI Card(DiContainer c, UnoCard? card)
    {
        var world = c.Resolve<EngineWorld>();
        var art = Art(c);
        var root = UIViews.Template(world, "UnoCard", new Vector2(UnoCardUI.DimmedWidth, CardSize.Y));
        var le = root.AddComponent<LayoutElement>();
        le.PreferredWidth = UnoCardUI.DimmedWidth;
        le.PreferredHeight = CardSize.Y;
        var face = UIViews.NewObject(world, "face", root.Transform, CardSize, new Vector2(0.5f, 0.5f), Vector2.Zero);
        // The background takes raycasts because the button is on the same object; the detail, back
        // and dim pictures above it let clicks through.
        var bg = Picture(face, art?.Get("MiniGames/Uno/card_bg"), new Color(1, 1, 1, 1), raycast: true);
        // The detail must stay a direct child of the face, since UnoCardUI finds the part it moves
        // by asking for the detail's parent.
        var detailGo = UIViews.NewObject(world, "detail", face.Transform, CardSize, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var detail = Picture(detailGo, null, new Color(1, 1, 1, 1));
        detail.PreserveAspect = true;
        var back = UIViews.NewObject(world, "back", face.Transform, CardSize, new Vector2(0.5f, 0.5f), Vector2.Zero);
        // White leaves the art's own colours unchanged, while a back without art is darkened with
        // Ink so that it does not pass for an empty face. The repeated Get costs no second read,
        // because UnoSprites also remembers failures.
        Picture(back, art?.Get(UnoSprites.BackKey), art?.Get(UnoSprites.BackKey) is null ? Ink : new Color(1, 1, 1, 1));
        // Created last under the face so that it lies over the background, detail and back, and
        // darkens whichever of them is showing.
        var dim = UIViews.NewObject(world, "dim", face.Transform, CardSize, new Vector2(0.5f, 0.5f), Vector2.Zero);
        Picture(dim, null, new Color(0, 0, 0, 0.45f));
        dim.SetActive(false);
        var button = face.AddComponent<Button>();
        button.TargetGraphic = bg;
        var animator = root.AddComponent<Animator>();
        // Unscaled like the tweens in TurnOver, so the trigger and the movement keep the same
        // clock and a card still turns while the time scale is zero.
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        animator.RuntimeAnimatorController = FlipController();
        var view = root.AddComponent<UnoCardUI>();
        view.cardBg = bg;
        view.cardDetail = detail;
        view.cardBack = back;
        view.deActive = dim;
        view.layoutElement = le;
        view.button = button;
        view.animator = animator;
        view.cardData = card;
        return UIViews.Finish(c, root, view);
    }

    /// <summary>The table: seat 0 at the bottom and the others clockwise, so the pointer's −90° per seat reaches each.</summary>
    public static UIManager Screen(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        var art = Art(c);
        var root = UIViews.Template(world, "UnoTable", Vector2.Zero);
        root.GetComponent<RectTransform>()!.StretchToParent();
        var shade = root.AddComponent<Image>();
        shade.Color = new Color(0, 0, 0, 0.35f);
        // A little below the middle, clear of the HUD's upper-right first row, and a little left of it: from 1280 pixels wide
        // the colour flash's frame around the table ends at the latest where the mail button closing the second row begins,
        // and at 1280 the felt covers the button left of it whole. The bar under it takes the bottom edge.
        var table = UIViews.NewObject(world, "table", root.Transform, new Vector2(860, 520), new Vector2(0.5f, 0.5f), new Vector2(TableShift, -20));
        Picture(table, null, Felt).Type = ImageType.Sliced;
        // Added before its parts exist, because the seat loop writes into it and the exit button
        // needs its Exit method. The other references follow near the end.
        var m = root.AddComponent<UIManager>();

        // Seats: hand containers turned towards the centre, names just inside the table's edge.
        var hands = new (Vector2 At, float Angle, Vector2 NameAt, float Scale)[]
        {
            (new Vector2(0, -170), 0, new Vector2(-330, -225), 1.25f),
            (new Vector2(-350, 0), -90, new Vector2(-330, -135), 0.75f),
            (new Vector2(0, 200), 180, new Vector2(250, 200), 0.75f),
            (new Vector2(350, 0), 90, new Vector2(330, -135), 0.75f),
        };
        // The loop below reads one row of hands per seat, so Seats must not exceed the four rows
        // there.
        m.playerUiElement = new UIManager.PlayerUiElement[UIManager.Seats];
        for (var s = 0; s < UIManager.Seats; s++)
        {
            var (at, angle, nameAt, scale) = hands[s];
            var hand = UIViews.NewObject(world, "hand" + s, table.Transform, new Vector2(420, UnoTemplates.CardSize.Y), new Vector2(0.5f, 0.5f), at);
            // The angle points the hand's own up direction at the middle: −90 turns it to the
            // right for the left seat, and 180 turns it down for the top seat.
            hand.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
            // The 420 by 99 row covers 525 by about 124 at the bottom seat's 1.25, and 315 by
            // about 74 at the 0.75 of the others.
            hand.Transform.LocalScale = new Vector3(scale, scale, 1);
            var row = hand.AddComponent<HorizontalLayoutGroup>();
            row.ChildAlignment = TextAnchor.MiddleCenter;
            // The row takes card widths from their LayoutElement, which is how the PreferredWidth
            // set by UnoCardUI.Active and DeActive shifts the neighbours. Heights are left alone,
            // so cards keep their 99, and without forced expansion they stay gathered in the
            // middle.
            row.ChildControlWidth = true;
            row.ChildControlHeight = false;
            row.ChildForceExpandWidth = false;
            row.ChildForceExpandHeight = false;
            // The plate belongs to the table and not to the hand, so the name is neither turned
            // nor scaled with the cards.
            var plate = UIViews.NewObject(world, "seat" + s, table.Transform, new Vector2(180, 40), new Vector2(0.5f, 0.5f), nameAt);
            Picture(plate, null, new Color(0, 0, 0, 0.35f));
            var name = UIViews.Text(world, plate.Transform, "name", "", 22, UIViews.White, new Vector2(190, 40), new Vector2(0.5f, 0.5f), Vector2.Zero, bold: true);
            m.playerUiElement[s] = new UIManager.PlayerUiElement { playerHandParent = hand.GetComponent<RectTransform>(), name = name };
        }

        // The piles in the middle.
        var pile = UIViews.NewObject(world, "drawPile", table.Transform, CardSize, new Vector2(0.5f, 0.5f), new Vector2(-70, 0));
        Picture(pile, art?.Get(UnoSprites.BackKey), art?.Get(UnoSprites.BackKey) is null ? Ink : new Color(1, 1, 1, 1));
        var deck = UIViews.Text(world, pile.Transform, "deckCount", "", 20, UIViews.White, new Vector2(60, 28), new Vector2(0.5f, 0), new Vector2(0, -18), bold: true, direction: TextBaseDirection.Ltr);
        // The piles stand 70 to either side of the middle, which leaves 140 − 66 = 74 between
        // them. This one has no picture of its own; it only marks the place given to UIManager as
        // centerCard.
        var center = UIViews.NewObject(world, "discardPile", table.Transform, CardSize, new Vector2(0.5f, 0.5f), new Vector2(70, 0));

        // The pointer turns about the centre towards the seat in turn; the arrows ring the piles.
        var pointerPivot = UIViews.NewObject(world, "turnIndicator", table.Transform, new Vector2(10, 10), new Vector2(0.5f, 0.5f), Vector2.Zero);
        // The pointer hangs 110 below its pivot, so at angle 0 it shows seat 0. Turning the pivot
        // by −90 carries it from (0, −110) to (−110, 0), towards seat 1 on the left, and another
        // −90 brings it to the top seat.
        var pointer = UIViews.NewObject(world, "pointer", pointerPivot.Transform, new Vector2(44, 44), new Vector2(0.5f, 0.5f), new Vector2(0, -110));
        var pointerArt = Piece(art, "pointer");
        Picture(pointer, pointerArt ?? Dot.Value, pointerArt is null ? UIViews.Hex("#FFD54F") : UIViews.White).Type = ImageType.Simple;
        var arrows = UIViews.NewObject(world, "turnDirection", table.Transform, new Vector2(300, 300), new Vector2(0.5f, 0.5f), Vector2.Zero);
        var arc = Piece(art, "turn_arrow");
        // The two arrows stand opposite each other, the lower one turned by 180. In the plain
        // version the head is at the left end, so the upper arrow runs left and the lower one
        // right, and both go round the piles in the same direction.
        foreach (var (a, p) in new[] { (0f, new Vector2(0, 118)), (180f, new Vector2(0, -118)) })
        {
            if (arc is not null)
            {
                var curve = UIViews.NewObject(world, "arrow", arrows.Transform, new Vector2(220, 90), new Vector2(0.5f, 0.5f), p);
                curve.Transform.LocalEulerAngles = new Vector3(0, 0, a);
                Picture(curve, arc, UIViews.White).Type = ImageType.Simple;
                continue;
            }
            var arrow = UIViews.NewObject(world, "arrow", arrows.Transform, new Vector2(70, 18), new Vector2(0.5f, 0.5f), p);
            arrow.Transform.LocalEulerAngles = new Vector3(0, 0, a);
            Picture(arrow, null, UIViews.White);
            var head = UIViews.NewObject(world, "head", arrow.Transform, new Vector2(22, 22), new Vector2(0, 0.5f), new Vector2(-8, 0));
            // A square turned by 45 degrees stands on its corner and serves as the arrow's tip.
            head.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
            Picture(head, null, UIViews.White);
        }

        // Clocks and counters along the bottom, where the seat's stand-up button would be (the screen hides it), clear of
        // the HUD's upper-right buttons; the hints in the table's empty middle above the piles.
        var bar = UIViews.NewObject(world, "bar", root.Transform, new Vector2(520, 56), new Vector2(0.5f, 0), new Vector2(TableShift, 14));
        Picture(bar, null, new Color(1, 1, 1, 0.92f));
        // Set left to right so that minutes and seconds keep their order on a screen of
        // right-to-left texts.
        var clock = UIViews.Text(world, bar.Transform, "timer", "00:00", 30, Ink, new Vector2(140, 50), new Vector2(0.5f, 0.5f), new Vector2(-150, 0), bold: true, direction: TextBaseDirection.Ltr);
        var count = UIViews.Text(world, bar.Transform, "userCount", "", 28, Ink, new Vector2(100, 50), new Vector2(0.5f, 0.5f), new Vector2(0, 0), bold: true, direction: TextBaseDirection.Ltr);
        var exit = UIViews.AddButton(world, bar.Transform, "exit", new Vector2(120, 44), UIViews.Red, UIViews.White, 24);
        UIViews.PlaceAt(exit.GameObject, new Vector2(0.5f, 0.5f), new Vector2(180, 0));
        exit.GetComponentInChildren<Label>(true)!.Text = "خروج";
        exit.OnClick.AddListener(m.Exit);
        // This hint and the waiting one share the same spot, so showing both would stack them;
        // both start hidden.
        var pending = UIViews.NewObject(world, "pending", table.Transform, new Vector2(420, 48), new Vector2(0.5f, 0.5f), new Vector2(0, 110));
        Picture(pending, null, new Color(0, 0, 0, 0.6f));
        UIViews.Text(world, pending.Transform, "text", PendingText, 24, UIViews.White, new Vector2(400, 44), new Vector2(0.5f, 0.5f), Vector2.Zero, bold: true);
        pending.SetActive(false);
        var waiting = UIViews.NewObject(world, "waiting", table.Transform, new Vector2(520, 48), new Vector2(0.5f, 0.5f), new Vector2(0, 110));
        Picture(waiting, null, new Color(0, 0, 0, 0.6f));
        UIViews.Text(world, waiting.Transform, "text", WaitingText, 24, UIViews.White, new Vector2(500, 44), new Vector2(0.5f, 0.5f), Vector2.Zero, bold: true);
        waiting.SetActive(false);

        // The local turn's ring beside the local hand.
        var ring = Game.Minigames.Framework.MiniGamesTemplates.TurnRing(c, table.Transform, 56);
        UIViews.PlaceAt(ring.GameObject, new Vector2(0.5f, 0.5f), new Vector2(250, -200));

        // Added to the root after the table and the bar, so its content is drawn over both. It
        // fills the screen, so its middle is the screen's and not that of the shifted table.
        var actions = UIViews.NewObject(world, "actions", root.Transform, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero);
        actions.GetComponent<RectTransform>()!.StretchToParent();
        var frame = Piece(art, "colour_frame");
        // The frame art is 24 larger in each direction, so it stands 12 outside the felt on every
        // side. With the table's shift its right edge lies 442 − 26 = 416 from the screen's
        // middle. Without art the flash covers the felt exactly.
        var flash = UIViews.NewObject(world, "selectColor", table.Transform, frame is null ? new Vector2(860, 520) : new Vector2(884, 544),
            new Vector2(0.5f, 0.5f), Vector2.Zero);
        // Alpha 0 keeps the flash unseen until its colour is changed, and without raycasts it can
        // lie over the cards and piles and still let clicks reach them.
        var flashImage = Picture(flash, frame, new Color(1, 1, 1, 0));
        flashImage.Type = ImageType.Sliced;

        m.cardParty = pile.Transform;
        m.centerCard = center.Transform;
        m.turnIndicator = pointerPivot.Transform;
        m.turnDirectionIndicators = arrows;
        m.turnTimerIndicator = ring;
        m.timer = clock;
        m.userCount = count;
        m.deckCardCount = deck;
        m.userPendingTooltip = pending;
        m.waitingTooltip = waiting;
        m.actionsModalsParent = actions.Transform;
        m.selectColorIndicator = flashImage;
        // Called only once the references above are set; moved further up, it would run against a
        // UIManager with empty fields.
        m.HideUntilUsed();
        return UIViews.Finish(c, root, m);
    }

    /// <summary>
    /// Common base of the two prompts and the colour chooser: a slightly transparent panel placed
    /// at an offset from its parent's middle. The panel art may be null, and the image then keeps
    /// the type that Picture gave it.
    /// </summary>
    static GameObject Dialog(EngineWorld world, string name, Vector2 size, Vector2 at, UISprite? panel = null)
    {
        var root = UIViews.Template(world, name, size);
        UIViews.PlaceAt(root, new Vector2(0.5f, 0.5f), at);
        var image = Picture(root, panel, new Color(1, 1, 1, 0.95f));
        // Art with a border is sliced so that its corners keep their shape when the panel is
        // resized; art without one has nothing to slice and is drawn whole.
        if (panel is not null) image.Type = panel.Border == default ? ImageType.Simple : ImageType.Sliced;
        return root;
    }

    /// <summary>
    /// The button is not subscribed here. GetCardFromCenterModal receives both the button and the
    /// callback, so joining them is its task.
    /// </summary>
    public static GetCardFromCenterModal DrawPrompt(DiContainer c, Action onClick)
    {
        var world = c.Resolve<EngineWorld>();
        var art = Art(c);
        // A panel of 240 by 68 around a button of 220 by 54 leaves a margin of 10 at the sides and
        // 7 above and below.
        var root = Dialog(world, "DrawPrompt", new Vector2(240, 68), new Vector2(0, -75), Piece(art, "prompt_panel"));
        var b = UIViews.AddButton(world, root.Transform, "draw", new Vector2(220, 54), UIViews.Hex("#F9A825"), Ink, 24);
        UIViews.PlaceAt(b.GameObject, new Vector2(0.5f, 0.5f), Vector2.Zero);
        b.GetComponentInChildren<Label>(true)!.Text = DrawText;
        ButtonIcon(world, b, Piece(art, "prompt_draw"));
        var m = root.AddComponent<GetCardFromCenterModal>();
        m.onClick = onClick;
        m.button = b;
        return UIViews.Finish(c, root, m);
    }

    public static KeepCardModal KeepPrompt(DiContainer c, KeepCardModal.Data data)
    {
        var world = c.Resolve<EngineWorld>();
        var art = Art(c);
        var root = Dialog(world, "KeepPrompt", new Vector2(380, 68), new Vector2(0, -75), Piece(art, "prompt_panel"));
        var send = UIViews.AddButton(world, root.Transform, "send", new Vector2(175, 54), UIViews.Green, UIViews.White, 24);
        // With buttons 175 wide, offsets of 92 leave a gap of 2 × (92 − 87.5) = 9 between them,
        // and their outer edges at 179.5 stay inside the panel's half width of 190.
        UIViews.PlaceAt(send.GameObject, new Vector2(0.5f, 0.5f), new Vector2(92, 0));
        send.GetComponentInChildren<Label>(true)!.Text = SendText;
        ButtonIcon(world, send, Piece(art, "prompt_play"));
        var keep = UIViews.AddButton(world, root.Transform, "keep", new Vector2(175, 54), UIViews.Hex("#90A4AE"), UIViews.White, 24);
        UIViews.PlaceAt(keep.GameObject, new Vector2(0.5f, 0.5f), new Vector2(-92, 0));
        keep.GetComponentInChildren<Label>(true)!.Text = KeepText;
        ButtonIcon(world, keep, Piece(art, "prompt_keep"));
        var m = root.AddComponent<KeepCardModal>();
        // Data and buttons go to the modal without any listener being added here, as in
        // DrawPrompt.
        m.data = data;
        m.keepButton = keep;
        m.sendButton = send;
        return UIViews.Finish(c, root, m);
    }

    /// <summary>
    /// The choice is reported through onComplete, which the modal holds. A button's meaning depends
    /// on the modal field it is stored in, so its field, name and colour have to be changed
    /// together.
    /// </summary>
    public static WildCardModal ColourChooser(DiContainer c, Action<UnoCardColor> onComplete)
    {
        var world = c.Resolve<EngineWorld>();
        var art = Art(c);
        var root = Dialog(world, "ColourChooser", new Vector2(300, 330), Vector2.Zero, Piece(art, "chooser_panel"));
        UIViews.Text(world, root.Transform, "title", ChooseText, 24, Ink, new Vector2(280, 44), new Vector2(0.5f, 1), new Vector2(0, -6), bold: true);
        var swatch = Piece(art, "swatch");
        Button Swatch(string name, Vector2 at, UnoCardColor colour)
        {
            var b = UIViews.AddButton(world, root.Transform, name, new Vector2(120, 120), UnoColours.Of(colour), UIViews.White);
            UIViews.PlaceAt(b.GameObject, new Vector2(0.5f, 0.5f), at);
            // The art replaces only the button's shape; the colour was already given to AddButton,
            // so one swatch picture serves all four choices.
            if (swatch is not null && b.Image is { } image)
            {
                image.Sprite = swatch;
                image.Type = ImageType.Simple;
            }
            return b;
        }
        var m = root.AddComponent<WildCardModal>();
        m.onComplete = onComplete;
        // Centres 130 apart with swatches of 120 leave gaps of 10 both ways. The lower row ends at
        // −90 − 60 = −150, which is 15 above the panel's lower edge at −165.
        m.red = Swatch("red", new Vector2(-65, 40), UnoCardColor.Red);
        m.green = Swatch("green", new Vector2(65, 40), UnoCardColor.Green);
        m.blue = Swatch("blue", new Vector2(-65, -90), UnoCardColor.Blue);
        m.yellow = Swatch("yellow", new Vector2(65, -90), UnoCardColor.Yellow);
        return UIViews.Finish(c, root, m);
    }

    /// <summary>
    /// The four groups are built whatever the type is, and none is hidden here. The modal receives
    /// the type, colour, target and seat and works from those.
    /// </summary>
    public static ActionViewModal ActionView(DiContainer c, UnoCardType type, UnoCardColor color, Vector3 target, int seat)
    {
        var world = c.Resolve<EngineWorld>();
        var root = UIViews.Template(world, "ActionView", new Vector2(200, 200));
        UIViews.PlaceAt(root, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var art = Art(c);
        (GameObject Group, Image Icon) Group(string name, string? key, Vector2 size)
        {
            var g = UIViews.NewObject(world, name, root.Transform, new Vector2(200, 200), new Vector2(0.5f, 0.5f), Vector2.Zero);
            var iconGo = UIViews.NewObject(world, "icon", g.Transform, size, new Vector2(0.5f, 0.5f), Vector2.Zero);
            // A missing key and a missing picture both end in the white dot, so the icon always
            // has something to tint.
            var icon = Picture(iconGo, key is null ? Dot.Value : art?.Get(key) ?? Dot.Value, UIViews.White);
            icon.Type = ImageType.Simple;
            icon.PreserveAspect = true;
            return (g, icon);
        }
        (GameObject Group, Image Arrow, Transform ArrowTransform, Image Badge) Draw(string name, string key)
        {
            var g = UIViews.NewObject(world, name, root.Transform, new Vector2(200, 200), new Vector2(0.5f, 0.5f), Vector2.Zero);
            // The arrow turns through this small pivot in the middle: the shaft hangs below it, so
            // rotating the pivot swings the shaft round the centre like the table's turn pointer.
            // With art, 130 tall and placed at −65, the shaft's upper end sits right on the
            // centre.
            var pivot = UIViews.NewObject(world, "arrow", g.Transform, new Vector2(10, 10), new Vector2(0.5f, 0.5f), Vector2.Zero);
            var shaftArt = Piece(art, "draw_arrow");
            var shaft = UIViews.NewObject(world, "shaft", pivot.Transform, shaftArt is null ? new Vector2(26, 120) : new Vector2(48, 130),
                new Vector2(0.5f, 0.5f), new Vector2(0, -65));
            var arrow = Picture(shaft, shaftArt, UIViews.White);
            if (shaftArt is not null) arrow.Type = ImageType.Simple;
            var badgeGo = UIViews.NewObject(world, "badge", g.Transform, new Vector2(80, 120), new Vector2(0.5f, 0.5f), Vector2.Zero);
            // The badge is a child of the group and not of the pivot, so it stays upright while
            // the arrow swings. It has no dot as a fallback; a missing picture goes to Picture as
            // null.
            var badge = Picture(badgeGo, art?.Get(key), UIViews.White);
            badge.PreserveAspect = true;
            return (g, arrow, pivot.Transform, badge);
        }
        var m = root.AddComponent<ActionViewModal>();
        // 160 by 240 keeps the card's proportions of 2 to 3, as the badge's 80 by 120 does.
        var reverse = Group("reverse", "MiniGames/Uno/reverse", new Vector2(160, 240));
        var skip = Group("skip", "MiniGames/Uno/skip", new Vector2(160, 240));
        var two = Draw("drawTwo", "MiniGames/Uno/draw_two");
        var four = Draw("drawFour", "MiniGames/Uno/wild_draw_four");
        m.reverseActionParent = reverse.Group;
        m.reverseIconBg = reverse.Icon;
        m.blockActionParent = skip.Group;
        m.blockIconBg = skip.Icon;
        m.drawTwoActionParent = two.Group;
        m.drawTwoMainIconBG = two.Arrow;
        m.drawTwoMainIconTransform = two.ArrowTransform;
        m.drawTwoBlockIconBg = two.Badge;
        m.drawFourActionParent = four.Group;
        m.drawFourMainIconBG = four.Arrow;
        m.drawFourMainIconTransform = four.ArrowTransform;
        m.drawFourBlockIconBg = four.Badge;
        m.cardType = type;
        m.cardColor = color;
        m.targetPos = target;
        m.rotateIndex = seat;
        return UIViews.Finish(c, root, m);
    }
}

/// <summary>The four card colours as the pack's art draws them, for views made before a table's data is at hand.</summary>
public static class UnoColours
{
    /// <summary>
    /// None gives white, which leaves a tinted picture unchanged. A value outside the enum's listed
    /// colours throws, so a new colour must be added here before a view can ask for it.
    /// </summary>
    public static Color Of(UnoCardColor colour) => colour switch
    {
        UnoCardColor.Red => UIViews.Hex("#E84A3F"),
        UnoCardColor.Green => UIViews.Hex("#3CB35A"),
        UnoCardColor.Blue => UIViews.Hex("#3F7FE0"),
        UnoCardColor.Yellow => UIViews.Hex("#F5C22B"),
        UnoCardColor.None => new Color(1, 1, 1, 1),
        _ => throw new ArgumentOutOfRangeException(nameof(colour), colour, null),
    };
}
