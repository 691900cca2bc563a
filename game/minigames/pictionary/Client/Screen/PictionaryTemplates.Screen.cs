/*
 * Assembles one Pictionary table screen as an object tree in code and wires it to a UIManager.
 * Screen splits the root into board, header and footer regions, lets BoardParts and the widget
 * builders of the same partial class fill them, and stores the results in the manager's fields.
 * Creation order matters, because later siblings draw over earlier ones and the overlays rely on
 * that. Once the tree is complete the container injects it, the manager subscribes, and the root
 * is switched on last.
 */
using Game.Minigames.Framework;
using Platform.Content.Runtime;
using Platform.Engine.Audio;
using AudioSource = Platform.Engine.AudioComponents.AudioSource;

namespace Game.Minigames.Pictionary.Client.UI;

public static partial class PictionaryTemplates
{
    public const string StartNoticeText = "بازی به\u200cزودی شروع می\u200cشه";
    public const string PendingText = "منتظر بازیکن\u200cهای دیگه...";
    public const string WaitingText = "میز پر شد! چند لحظه دیگه بازی شروع می\u200cشه";
    /// <summary>
    /// StageLeft is the seat column's width: Margin 16, the seat's 240 and 16 again make 272. It is
    /// not computed from SeatSize, so a wider seat needs a new value here.
    /// </summary>
    public const float Margin = 16, StageLeft = 272, ChatRoom = 470, HeaderHeight = 128, FooterHeight = 96;

    /// <summary>An empty rectangle spanning <paramref name="anchorMin"/> to <paramref name="anchorMax"/> of its parent, inset by the offsets.</summary>
    private static GameObject Region(EngineWorld world, Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var go = UIViews.NewObject(world, name, parent, Vector2.Zero);
        var r = go.GetComponent<RectTransform>()!;
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = new Vector2(0.5f, 0.5f);
        // The offsets are measured from the anchors, so negative values in offsetMax pull the
        // upper right corner inwards. On a 1920 by 1080 parent the board region runs from x 272 to
        // 1450 and from y 96 to 952.
        r.OffsetMin = offsetMin;
        r.OffsetMax = offsetMax;
        return go;
    }

    public static readonly Vector2 SwatchSize = new(46, 46);

    /// <summary>
    /// The whiteboard filling <paramref name="board"/>, its sampler, and the palette under the board; gives the palette's
    /// object, which the action panel shows for the drawer only.
    /// </summary>
    private static GameObject BoardParts(DiContainer c, UIManager m, Transform board, Transform screen)
    {
        var world = c.Resolve<EngineWorld>();
        var drawing = UIViews.NewObject(world, "drawing", board, Vector2.Zero);
        drawing.GetComponent<RectTransform>()!.StretchToParent();
        var image = drawing.AddComponent<RawImage>();
        // The board and its sampler sit on the board object itself, while the picture they work
        // with is the stretched child made above.
        var whiteBoard = board.GameObject.AddComponent<WhiteBoard>();
        whiteBoard.drawingImage = image;
        var sampler = board.GameObject.AddComponent<Sampler>();
        sampler.drawer = whiteBoard;

        var presets = ColorPickerView.TablePresets;
        // The size matches the row below exactly: n swatches of 46, n - 1 gaps of 6 and 20 of
        // padding equal n * 52 + 14, so eight presets give 430. The height is 46 plus 9 above and
        // below. Change padding or spacing and this sum together.
        var palette = UIViews.NewObject(world, "colours", screen, new Vector2(presets.Count * (SwatchSize.X + 6) + 14, SwatchSize.Y + 18));
        Panel(palette, Ink.WithAlpha(0.8f));
        var row = palette.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new RectOffset(10, 10, 9, 9);
        row.Spacing = 6;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        // The row only positions the buttons; they keep the SwatchSize they were created with.
        row.ChildControlWidth = row.ChildControlHeight = false;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        var group = palette.AddComponent<ToggleGroup>();
        var view = palette.AddComponent<ColorPickerView>();
        view.presetColors = [.. presets];
        view.toggleGroup = group;
        foreach (var preset in presets)
        {
            // The palette colours the first child: the swatch; the ring over it marks the chosen one.
            var button = UIViews.NewObject(world, "colour", palette.Transform, SwatchSize);
            var hit = button.AddComponent<Image>();
            // Fully transparent, yet still the graphic that receives the pointer for the whole
            // button, since the visible swatch is smaller and ignores raycasts.
            hit.Color = new Color(1, 1, 1, 0);
            // Created before the ring so that it stays the button's first child, which is where
            // the palette puts the colour.
            var swatch = UIViews.NewObject(world, "swatch", button.Transform, SwatchSize - new Vector2(10, 10));
            UIViews.PlaceAt(swatch, new Vector2(0.5f, 0.5f), Vector2.Zero);
            var swatchImage = swatch.AddComponent<Image>();
            swatchImage.Sprite = Swatch.Value;
            swatchImage.RaycastTarget = false;
            var ring = MiniGamesTemplates.FrameOver(world, button.Transform, "chosen", SwatchSize, Ring.Value, Gold);
            var toggle = button.AddComponent<Toggle>();
            // A toggle shows its Graphic only while it is on, so the ring appears around the
            // chosen colour without further code.
            toggle.Graphic = ring;
            toggle.TargetGraphic = hit;
            // Added in the order of presetColors, so a button and its colour share the same index.
            view.presetButtons.Add(toggle);
        }
        m.whiteBoard = whiteBoard;
        m.sampler = sampler;
        m.colorPicker = view;
        return palette;
    }

    /// <summary>
    /// White, so the image's colour tints it to any preset; built on first use and shared by all
    /// swatches.
    /// </summary>
    private static readonly Lazy<Sprite> Swatch = new(() => Sprite.Circle(64, new Rgba32(255, 255, 255, 255), "pictionary swatch"));
    /// <summary>
    /// A radius of half the 64 size turns the rounded rectangle into a circle, and the clear fill
    /// lets the swatch show through.
    /// </summary>
    private static readonly Lazy<Sprite> Ring = new(() => Sprite.RoundedRect(64, 32, new Rgba32(0, 0, 0, 0), new Rgba32(255, 255, 255, 255), 5, "pictionary swatch ring"));

    private static Label Tag(EngineWorld world, Transform parent, string name, Vector2 size, Vector2 anchor, Vector2 at, float fontSize, Color textColor,
        Color plate, TextBaseDirection direction = TextBaseDirection.Rtl)
    {
        var go = UIViews.NewObject(world, name, parent, size, anchor, at);
        Panel(go, plate);
        var label = UIViews.Text(world, go.Transform, "text", "", fontSize, textColor, bold: true);
        label.Direction = direction;
        label.RectTransform.StretchToParent();
        label.Wrap = false;
        // Gives the label, not the plate: to hide a tag, switch off the label's parent, as Screen
        // does, or the empty plate stays visible.
        return label;
    }

    /// <summary>The table screen for <paramref name="vm"/>: the board in the middle, the seats on the right, clocks and exit on the left.</summary>
    public static UIManager Screen(DiContainer c, IScreenModel vm)
    {
        var world = c.Resolve<EngineWorld>();
        var root = UIViews.Template(world, "PictionaryTable", Vector2.Zero);
        root.GetComponent<RectTransform>()!.StretchToParent();
        root.AddComponent<Image>().Color = Backdrop;
        var m = root.AddComponent<UIManager>();
        m.vm = vm;

        // The seats down the left, the board beside them, and on the right the room the lent chat opens in.
        var stage = Region(world, root.Transform, "board", new Vector2(0, 0), new Vector2(1, 1), new Vector2(StageLeft, FooterHeight), new Vector2(-ChatRoom, -HeaderHeight));
        Panel(stage, UIViews.White);
        var header = Region(world, root.Transform, "header", new Vector2(0, 1), new Vector2(1, 1), new Vector2(StageLeft, -HeaderHeight), new Vector2(-ChatRoom, 0));
        var footer = Region(world, root.Transform, "footer", new Vector2(0, 0), new Vector2(1, 0), new Vector2(StageLeft, 0), new Vector2(-ChatRoom, FooterHeight));
        // The palette is parented to the footer, not to the board it colours.
        var colours = BoardParts(c, m, stage.Transform, footer.Transform);
        // The palette takes the same left middle spot as the report button. They do not collide
        // because ActionsPanel.SetState shows one and hides the other.
        UIViews.PlaceAt(colours, new Vector2(0, 0.5f), Vector2.Zero);
        m.actionsPanel = Actions(world, footer.Transform, colours);
        // Actions returns its buttons without listeners; they get their behaviour here.
        m.actionsPanel.clearButton!.OnClick.AddListener(m.ClearBoard);
        m.actionsPanel.reportButton!.OnClick.AddListener(m.ReportDrawing);
        // Starts everyone as a guesser: report is shown, clear and the palette are hidden until a
        // turn says otherwise.
        m.actionsPanel.SetState(false);

        // The word line and the turn label over the board.
        m.wordIndicatorModule = WordLine(world, header.Transform);
        UIViews.PlaceAt(m.wordIndicatorModule.GameObject, new Vector2(0.5f, 1), new Vector2(0, -14));
        m.wordIndicatorModule.Hide();
        m.turnIndicator = Tag(world, header.Transform, "turn label", new Vector2(380, 44), new Vector2(0.5f, 0), new Vector2(0, 8), 26,
            UIViews.White, new Color(0, 0, 0, 0.3f));
        m.turnIndicator.Transform.Parent!.GameObject.SetActive(false);

        // Exit and the counter over the seats; the clocks and the round under them.
        var exit = UIViews.AddButton(world, root.Transform, "exit", new Vector2(110, 56), UIViews.Red, UIViews.White, 26);
        UIViews.PlaceAt(exit.GameObject, new Vector2(0, 1), new Vector2(Margin, -Margin));
        exit.GetComponentInChildren<Label>(true)!.Text = "خروج";
        exit.OnClick.AddListener(m.Exit);
        // The offset of 120 is the exit button's width of 110 plus a gap of 10. Counter and clocks
        // are set left to right, overriding the right-to-left default of Tag.
        m.userCount = Tag(world, root.Transform, "counter", new Vector2(110, 56), new Vector2(0, 1), new Vector2(Margin + 120, -Margin), 28, Ink, Paper,
            TextBaseDirection.Ltr);
        m.matchTimer = Tag(world, root.Transform, "match timer", new Vector2(120, 56), new Vector2(0, 0), new Vector2(Margin, Margin), 30, Ink, Paper,
            TextBaseDirection.Ltr);
        // Shares the match timer's exact place and size, so only one of the two may be visible at
        // a time; this one starts hidden.
        m.turnTimer = Tag(world, root.Transform, "turn timer", new Vector2(120, 56), new Vector2(0, 0), new Vector2(Margin, Margin), 30, Ink, Paper,
            TextBaseDirection.Ltr);
        m.turnTimer.Transform.Parent!.GameObject.SetActive(false);
        // The offset of 130 is the clocks' width of 120 plus a gap of 10.
        m.roundIndicator = Tag(world, root.Transform, "round", new Vector2(110, 56), new Vector2(0, 0), new Vector2(Margin + 130, Margin), 26, Ink, Paper);
        m.roundIndicator.Transform.Parent!.GameObject.SetActive(false);

        var seats = new UIManager.PlayerUiElement[4];
        // The 64 clears the exit button's height of 56 plus 8, and each seat follows 120 below the
        // last: y is -80, -200, -320 and -440. Seats come back hidden.
        for (var i = 0; i < seats.Length; i++)
            seats[i] = Seat(world, root.Transform, i, new Vector2(Margin, -Margin - 64 - (SeatSize.Y + 10) * i), new Vector2(0, 1));
        var layout = root.AddComponent<TableLayoutController>();
        layout.seats = seats;
        m.tableLayoutController = layout;

        // Waiting: the notice over the board and the two hints under it.
        var notice = Tag(world, stage.Transform, "start notice", new Vector2(520, 80), new Vector2(0.5f, 0.5f), new Vector2(0, 50), 34, UIViews.White, Gold);
        notice.Text = StartNoticeText;
        // The manager holds the plates of the notice and the hints, so toggling them hides text
        // and background together. The notice starts visible.
        m.startNotice = notice.Transform.Parent!.GameObject;
        var pending = Tag(world, stage.Transform, "pending", new Vector2(480, 56), new Vector2(0.5f, 0.5f), new Vector2(0, -40), 24, UIViews.White,
            new Color(0, 0, 0, 0.6f));
        pending.Text = PendingText;
        m.userPendingTooltip = pending.Transform.Parent!.GameObject;
        // Both hints sit at the same position, so they start hidden and must be shown one at a
        // time.
        m.userPendingTooltip.SetActive(false);
        var waiting = Tag(world, stage.Transform, "waiting", new Vector2(520, 56), new Vector2(0.5f, 0.5f), new Vector2(0, -40), 24, UIViews.White,
            new Color(0, 0, 0, 0.6f));
        waiting.Text = WaitingText;
        m.waitingTooltip = waiting.Transform.Parent!.GameObject;
        m.waitingTooltip.SetActive(false);

        // Over the board: the banner, the turn's points and the confetti.
        m.roundInfoModule = Banner(world, stage.Transform);
        UIViews.PlaceAt(m.roundInfoModule.GameObject, new Vector2(0.5f, 0.5f), new Vector2(0, 80));
        m.scorePresenter = ScorePanel(world, stage.Transform);
        UIViews.PlaceAt(m.scorePresenter.GameObject, new Vector2(0.5f, 0.5f), new Vector2(0, -10));
        // Hung from the header, a later sibling of the board, so the pieces fall in front of the
        // drawing.
        var confetti = UIViews.NewObject(world, "confetti", header.Transform, new Vector2(20, 20), new Vector2(0.5f, 1), new Vector2(0, -50));
        var particles = confetti.AddComponent<UIParticles>();
        // With a zero rate and no looping, the single burst of 80 pieces at time 0 is the whole
        // effect, and nothing is emitted until it is played. Unscaled time keeps it moving when
        // the game's time scale is changed.
        particles.Settings = new Platform.Engine.World.Particles.ParticleSettings
        {
            StartSpeed = new(260, 520), StartSize = new(10, 18), StartLifetime = new(1.2f, 2f), RateOverTime = 0, Radius = 40, Angle = 60,
            GravityModifier = 260, Duration = 2, Looping = false, PlayOnAwake = false, UseUnscaledTime = true,
            StartColor = new(UIViews.Hex("#FF5252"), UIViews.Hex("#FFD740")),
            Bursts = [new(0, 80)],
        };
        // Keeps the confetti from swallowing clicks meant for what lies beneath.
        particles.RaycastTarget = false;
        particles.Show(false);
        m.confetti = particles;

        // The reminder points at the chat's side of the screen.
        var anchor = UIViews.NewObject(world, "reminder anchor", root.Transform, new Vector2(20, 20), new Vector2(1, 0), new Vector2(-60, 160));
        m.toolTipHandler = anchor.AddComponent<ToolTipHandler>();
        m.toolTipHandler.position = anchor.GetComponent<RectTransform>();

        // Only the pages are set here; the modal factory arrives by injection below. Without a
        // factory ShowTutorial does nothing.
        m.tutorialHandler = root.AddComponent<TutorialHandler>();
        m.tutorialHandler.pages = TutorialPages();
        m.audioManager = root.AddComponent<PictionaryAudioManager>();
        m.audioManager.audioSource = root.AddComponent<AudioSource>();
        m.audioManager.audioSource.PlayOnAwake = false;
        m.audioManager.audioSource.OutputGroup = "UI";
        var pack = c.TryResolve<BuiltInResources>();
        // A missing pack or key gives null, which the book skips, so the screen still opens and
        // PlaySound returns silently for that kind.
        m.audioManager.audioBook = PictionaryAudioBook.From(key => pack?.Exists(key) == true ? pack.Load<AudioClip>(key) : null);

        // The lent chat and emote panels go on top of everything.
        var host = UIViews.NewObject(world, "panel host", root.Transform, Vector2.Zero);
        host.GetComponent<RectTransform>()!.StretchToParent();
        m.sidebarHelper = root.AddComponent<LegacySideBarHelper>();
        m.sidebarHelper.target = host.Transform;

        // Has to follow the last added component, as later ones would miss their dependencies.
        // Subscribe comes after it so that the manager starts with its fields filled and its parts
        // injected.
        c.InjectHierarchy(root);
        m.Subscribe();
        root.SetActive(true);
        return m;
    }
}
