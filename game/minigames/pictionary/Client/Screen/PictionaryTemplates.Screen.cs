using System.Numerics;
using Game.UI;
using Platform.Content.Runtime;
using Platform.Core.DI;
using Platform.Engine.Audio;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using Platform.UI.Layout;
using Platform.UI.Text;
using Platform.UI.Widgets;
using AudioSource = Platform.Engine.AudioComponents.AudioSource;

namespace Game.Minigames.Pictionary.Client.UI;

public static partial class PictionaryTemplates
{
    public const string StartNoticeText = "بازی به\u200cزودی شروع می\u200cشه";
    public const string PendingText = "منتظر بازیکن\u200cهای دیگه...";
    public const string WaitingText = "میز پر شد! چند لحظه دیگه بازی شروع می\u200cشه";
    public static readonly Vector2 BoardSize = new(1100, 700);

    public static readonly Vector2 SwatchSize = new(60, 60);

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
        var whiteBoard = board.GameObject.AddComponent<WhiteBoard>();
        whiteBoard.drawingImage = image;
        var sampler = board.GameObject.AddComponent<Sampler>();
        sampler.drawer = whiteBoard;

        var presets = ColorPickerView.TablePresets;
        var palette = UIViews.NewObject(world, "colours", screen, new Vector2(presets.Count * (SwatchSize.X + 12) + 12, SwatchSize.Y + 20));
        Panel(palette, Ink.WithAlpha(0.8f));
        var row = palette.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new RectOffset(12, 12, 10, 10);
        row.Spacing = 12;
        row.ChildAlignment = TextAnchor.MiddleCenter;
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
            hit.Color = new Color(1, 1, 1, 0);
            var swatch = UIViews.NewObject(world, "swatch", button.Transform, SwatchSize - new Vector2(14, 14));
            UIViews.PlaceAt(swatch, new Vector2(0.5f, 0.5f), Vector2.Zero);
            var swatchImage = swatch.AddComponent<Image>();
            swatchImage.Sprite = Swatch.Value;
            swatchImage.RaycastTarget = false;
            var ringGo = UIViews.NewObject(world, "chosen", button.Transform, SwatchSize);
            ringGo.GetComponent<RectTransform>()!.StretchToParent();
            var ring = ringGo.AddComponent<Image>();
            ring.Sprite = Ring.Value;
            ring.Type = ImageType.Sliced;
            ring.Color = Gold;
            ring.RaycastTarget = false;
            var toggle = button.AddComponent<Toggle>();
            toggle.Graphic = ring;
            toggle.TargetGraphic = hit;
            view.presetButtons.Add(toggle);
        }
        m.whiteBoard = whiteBoard;
        m.sampler = sampler;
        m.colorPicker = view;
        return palette;
    }

    private static readonly Lazy<Sprite> Swatch = new(() => Sprite.Circle(64, new Rgba32(255, 255, 255, 255), "pictionary swatch"));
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
        return label;
    }

    /// <summary>The table screen for <paramref name="vm"/>: the board in the middle, the seats on the right, clocks and exit on the left.</summary>
    public static UIManager Screen(DiContainer c, IScreenModel vm)
    {
        var world = c.Resolve<EngineWorld>();
        var root = UIViews.NewObject(world, "PictionaryTable", null, Vector2.Zero);
        root.Layer = Layers.UI;
        root.SetActive(false);
        root.GetComponent<RectTransform>()!.StretchToParent();
        root.AddComponent<Image>().Color = Backdrop;
        var m = root.AddComponent<UIManager>();
        m.vm = vm;

        // The board, with the colours and the buttons under it.
        var boardAnchor = new Vector2(0.43f, 0.5f);
        var board = UIViews.NewObject(world, "board", root.Transform, BoardSize, boardAnchor, new Vector2(0, -20));
        Panel(board, UIViews.White);
        var colours = BoardParts(c, m, board.Transform, root.Transform);
        UIViews.PlaceAt(colours, new Vector2(boardAnchor.X, 0), new Vector2(0, 18));
        m.actionsPanel = Actions(world, root.Transform, colours);
        UIViews.PlaceAt(m.actionsPanel.GameObject, new Vector2(boardAnchor.X, 0), new Vector2(0, 30));
        m.actionsPanel.clearButton!.OnClick.AddListener(m.ClearBoard);
        m.actionsPanel.reportButton!.OnClick.AddListener(m.ReportDrawing);
        m.actionsPanel.SetState(false);

        // The word line and the turn label over the board.
        m.wordIndicatorModule = WordLine(world, root.Transform);
        UIViews.PlaceAt(m.wordIndicatorModule.GameObject, new Vector2(boardAnchor.X, 1), new Vector2(0, -24));
        m.wordIndicatorModule.Hide();
        m.turnIndicator = Tag(world, root.Transform, "turn label", new Vector2(520, 48), new Vector2(boardAnchor.X, 1), new Vector2(0, -96), 28,
            UIViews.White, new Color(0, 0, 0, 0.3f));
        m.turnIndicator.Transform.Parent!.GameObject.SetActive(false);

        // Exit, counter, clocks and the round down the left.
        var exit = UIViews.AddButton(world, root.Transform, "exit", new Vector2(150, 64), UIViews.Red, UIViews.White, 28);
        UIViews.PlaceAt(exit.GameObject, new Vector2(0, 1), new Vector2(24, -24));
        exit.GetComponentInChildren<Label>(true)!.Text = "خروج";
        exit.OnClick.AddListener(m.Exit);
        m.userCount = Tag(world, root.Transform, "counter", new Vector2(150, 56), new Vector2(0, 1), new Vector2(24, -104), 30, Ink, Paper,
            TextBaseDirection.Ltr);
        m.matchTimer = Tag(world, root.Transform, "match timer", new Vector2(150, 64), new Vector2(0, 1), new Vector2(24, -176), 34, Ink, Paper,
            TextBaseDirection.Ltr);
        m.turnTimer = Tag(world, root.Transform, "turn timer", new Vector2(150, 64), new Vector2(0, 1), new Vector2(24, -176), 34, Ink, Paper,
            TextBaseDirection.Ltr);
        m.turnTimer.Transform.Parent!.GameObject.SetActive(false);
        m.roundIndicator = Tag(world, root.Transform, "round", new Vector2(150, 56), new Vector2(0, 1), new Vector2(24, -256), 28, Ink, Paper);
        m.roundIndicator.Transform.Parent!.GameObject.SetActive(false);

        // The seats down the right.
        var seats = new UIManager.PlayerUiElement[4];
        for (var i = 0; i < seats.Length; i++) seats[i] = Seat(world, root.Transform, i, new Vector2(-24, -24 - (SeatSize.Y + 16) * i));
        var layout = root.AddComponent<TableLayoutController>();
        layout.seats = seats;
        m.tableLayoutController = layout;

        // Waiting: the notice over the board and the two hints under it.
        var notice = Tag(world, root.Transform, "start notice", new Vector2(640, 90), boardAnchor, new Vector2(0, 60), 38, UIViews.White, Gold);
        notice.Text = StartNoticeText;
        m.startNotice = notice.Transform.Parent!.GameObject;
        var pending = Tag(world, root.Transform, "pending", new Vector2(560, 60), boardAnchor, new Vector2(0, -40), 28, UIViews.White,
            new Color(0, 0, 0, 0.6f));
        pending.Text = PendingText;
        m.userPendingTooltip = pending.Transform.Parent!.GameObject;
        m.userPendingTooltip.SetActive(false);
        var waiting = Tag(world, root.Transform, "waiting", new Vector2(640, 60), boardAnchor, new Vector2(0, -40), 28, UIViews.White,
            new Color(0, 0, 0, 0.6f));
        waiting.Text = WaitingText;
        m.waitingTooltip = waiting.Transform.Parent!.GameObject;
        m.waitingTooltip.SetActive(false);

        // Over the board: the banner, the turn's points and the confetti.
        m.roundInfoModule = Banner(world, root.Transform);
        UIViews.PlaceAt(m.roundInfoModule.GameObject, boardAnchor, new Vector2(0, 120));
        m.scorePresenter = ScorePanel(world, root.Transform);
        UIViews.PlaceAt(m.scorePresenter.GameObject, boardAnchor, new Vector2(0, -40));
        var confetti = UIViews.NewObject(world, "confetti", root.Transform, new Vector2(20, 20), new Vector2(boardAnchor.X, 1), new Vector2(0, -80));
        var particles = confetti.AddComponent<UIParticles>();
        particles.Settings = new Platform.Engine.World.Particles.ParticleSettings
        {
            StartSpeed = new(260, 520), StartSize = new(10, 18), StartLifetime = new(1.2f, 2f), RateOverTime = 0, Radius = 40, Angle = 60,
            GravityModifier = 260, Duration = 2, Looping = false, PlayOnAwake = false, UseUnscaledTime = true,
            StartColor = new(UIViews.Hex("#FF5252"), UIViews.Hex("#FFD740")),
            Bursts = [new(0, 80)],
        };
        particles.RaycastTarget = false;
        particles.Show(false);
        m.confetti = particles;

        // The reminder points at the chat's side of the screen.
        var anchor = UIViews.NewObject(world, "reminder anchor", root.Transform, new Vector2(20, 20), new Vector2(1, 0), new Vector2(-60, 160));
        m.toolTipHandler = anchor.AddComponent<ToolTipHandler>();
        m.toolTipHandler.position = anchor.GetComponent<RectTransform>();

        m.tutorialHandler = root.AddComponent<TutorialHandler>();
        m.tutorialHandler.pages = TutorialPages();
        m.audioManager = root.AddComponent<PictionaryAudioManager>();
        m.audioManager.audioSource = root.AddComponent<AudioSource>();
        m.audioManager.audioSource.PlayOnAwake = false;
        m.audioManager.audioSource.OutputGroup = "UI";
        var pack = c.TryResolve<BuiltInResources>();
        m.audioManager.audioBook = PictionaryAudioBook.From(key => pack?.Exists(key) == true ? pack.Load<AudioClip>(key) : null);

        // The lent chat and emote panels go on top of everything.
        var host = UIViews.NewObject(world, "panel host", root.Transform, Vector2.Zero);
        host.GetComponent<RectTransform>()!.StretchToParent();
        m.sidebarHelper = root.AddComponent<LegacySideBarHelper>();
        m.sidebarHelper.target = host.Transform;

        c.InjectHierarchy(root);
        m.Subscribe();
        root.SetActive(true);
        return m;
    }
}
