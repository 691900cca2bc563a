/*
 * Builds the poll's billboard and modal as object trees in code and binds the poll feature into
 * the container. Installer registers factories that call Templates.Board and Templates.Modal
 * unless its constructor was given replacements. Each template creates the objects, fills the
 * fields that Board, Modal, OptionUI and WaveAnimation work with, and passes the root to
 * UIViews.Finish. Start colours, pivots and positions here are matched to the animation code, so
 * the two have to change together. BillboardAnchor supplies the transform that BoardCreator puts
 * the billboard under.
 */
using Platform.Engine.Physics;
using Platform.Engine.World;
using Platform.UI.WorldText;
using Sprite = Platform.Engine.World.Sprite;

namespace Game.Social.Poll;

/// <summary>The default billboard and poll modal, built in code.</summary>
public static class Templates
{
    public const string SubmitText = "ثبت نظر";
    public const string CloseText = "بستن";
    public const string BoardTitle = "نظرسنجی";
    public const string LoadingText = "در حال بارگذاری...";

    /// <summary>
    /// Drawn on first use and shared by the waves of both tiles; each wave varies its own UvRect
    /// and colour, not the pixels.
    /// </summary>
    static readonly Lazy<PixelImage> WaveImage = new(() => Wave(256, 128));

    /// <summary>A white wave crest over a filled body, seamless across its width (two periods).</summary>
    public static PixelImage Wave(int width, int height)
    {
        var img = new PixelImage(width, height);
        for (var x = 0; x < width; x++)
        {
            // The edge swings between rows 3 and 17. The sine's argument reaches 4π at the full
            // width, so with width 256 the shape repeats every 128 columns and the right edge runs
            // on into the left without a step.
            var crest = 10 + 7 * MathF.Sin(x * 4 * MathF.PI / width);
            for (var y = 0; y < height; y++)
            {
                // Opacity goes from 0 to 1 within one row, which smooths the edge. At x = 1 of 256
                // the crest is 10.34: row 9 is clear, row 10 gets 0.66 (alpha 167) and row 11 is
                // solid.
                var a = Math.Clamp(y - crest + 1, 0, 1);
                img.SetPixel(x, y, new Rgba32(255, 255, 255, (byte)(a * 255)));
            }
        }
        return img;
    }

    public static Board Board(DiContainer c, string endTime)
    {
        var world = c.Resolve<EngineWorld>();
        var root = world.CreateObject("PollBillboard");
        root.Layer = Layers.Billboard;
        // Switched off before the components are added, so Finish receives an inactive root whose
        // Board already has its end time and label.
        root.SetActive(false);
        var post = world.CreateObject("post", root.Transform);
        post.Transform.LocalPosition = new Vector3(0, -1.1f, 0);
        var postRenderer = post.AddComponent<SpriteRenderer>();
        postRenderer.Sprite = new Sprite(null, new PixelRect(0, 0, 16, 120), new Vector2(0.5f, 0.5f));
        postRenderer.Color = new Color(0.42f, 0.3f, 0.2f, 1);
        var board = world.CreateObject("board", root.Transform);
        board.Layer = Layers.Billboard;
        var frame = board.AddComponent<SpriteRenderer>();
        frame.Sprite = new Sprite(null, new PixelRect(0, 0, 300, 170), new Vector2(0.5f, 0.5f));
        frame.Color = new Color(0.16f, 0.22f, 0.42f, 1);
        // The labels made by Text sort at 2, so they are drawn over this frame.
        frame.SortingOrder = 1;
        // The panel only: the lawn beside the post is where players stand, and a tap there means them.
        var collider = root.AddComponent<BoxCollider2D>();
        // Keeps the proportions of the 300 by 170 frame and, like it, is centred on the root;
        // resize both together.
        collider.Size = new Vector2(3f, 1.7f);
        var heading = Text(world, board.Transform, "title", BoardTitle, 0.42f, new Vector3(0, 0.38f, 0), Color.White);
        heading.Bold = true;
        var countdown = Text(world, board.Transform, "countdown", "00:00:00", 0.5f, new Vector3(0, -0.3f, 0), new Color(1f, 0.85f, 0.3f, 1));
        countdown.Bold = true;
        // Digits and colons must keep clock order even where the interface reads right to left.
        countdown.Direction = Platform.UI.Text.TextBaseDirection.Ltr;
        var b = root.AddComponent<Board>();
        b.endTime = endTime;
        b.countdownText = countdown;
        return UIViews.Finish(c, root, b);
    }

    static WorldLabel Text(EngineWorld world, Transform parent, string name, string text, float size, Vector3 at, Color color)
    {
        var go = world.CreateObject(name, parent);
        go.Transform.LocalPosition = at;
        var label = go.AddComponent<WorldLabel>();
        label.FontSize = size;
        label.PixelsPerUnit = 100;
        label.Color = color;
        label.SortingOrder = 2;
        label.Text = text;
        return label;
    }

    public static UI.Modal Modal(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        var (root, backdrop, panel, layout, _) = UIViews.ModalFrame(c, "PollModal", 1040);
        layout.Spacing = 10;
        var title = UIViews.AddLabel(world, panel.Transform, "title", 32, UIViews.TextDark, bold: true, height: 48);
        var question = UIViews.AddLabel(world, panel.Transform, "question", 26, UIViews.TextDark);
        question.GameObject.AddComponent<LayoutElement>().MinHeight = 40;

        var timerRow = Row(world, panel.Transform, "timer", 40, 0, reverse: false);
        var countdown = timerRow.AddComponent<TimerCountdownUI>();
        countdown.isOffer = false;
        // Eight cells match the eight characters of "00:00:00". Positions 2 and 5 are the colons
        // and get 12 units, the digits 21, for 150 in all; the fixed widths keep the clock from
        // shifting as digits change. The cells go into texts in this order.
        for (var i = 0; i < 8; i++)
        {
            var cell = UIViews.AddLabel(world, timerRow.Transform, "cell" + i, 30, UIViews.Blue, bold: true, height: 40);
            UIViews.Sized(cell.GameObject, i is 2 or 5 ? 12 : 21);
            cell.Direction = Platform.UI.Text.TextBaseDirection.Ltr;
            countdown.texts.Add(cell);
        }

        var playerRow = Row(world, panel.Transform, "player", 84, 16, reverse: true);
        var characterGo = UIViews.NewObject(world, "character", playerRow.Transform, new Vector2(68, 84));
        characterGo.AddComponent<LayoutElement>().PreferredWidth = 68;
        var character = characterGo.AddComponent<RawImage>();
        character.Color = new Color(1, 1, 1, 1);
        var name = UIViews.AddLabel(world, playerRow.Transform, "name", 28, Color.White, bold: true, height: 84);
        // The name takes the colour of the chosen option and is white without one, so a dark
        // outline gives its letters an edge.
        name.OutlineColor = new Color(0.1f, 0.1f, 0.1f, 1);
        name.OutlineWidth = 2;
        name.GameObject.AddComponent<LayoutElement>().PreferredWidth = 360;

        var optionsRow = Row(world, panel.Transform, "options", 300, 36, reverse: true);
        // Two tiles of 400 with the gap of 36 take 836 units of the row.
        var one = Tile(world, optionsRow.Transform, "option1");
        var two = Tile(world, optionsRow.Transform, "option2");

        var buttons = Row(world, panel.Transform, "buttons", 62, 20, reverse: true);
        var submit = UIViews.AddButton(world, buttons.Transform, "submit", new Vector2(300, 62), UIViews.Blue, UIViews.White, 28, text: SubmitText);
        var close = UIViews.AddButton(world, buttons.Transform, "close", new Vector2(220, 62), new Color(0.92f, 0.92f, 0.92f, 1), UIViews.TextDark, 28, text: CloseText);

        // A child of the root, not of the panel, so it takes no place among the panel's rows when
        // Open and SubmitVote show it.
        var loading = UIViews.NewObject(world, "loading", root.Transform, new Vector2(400, 80));
        UIViews.AddPanel(loading, new Color(0, 0, 0, 0.7f));
        var loadingText = UIViews.AddLabel(world, loading.Transform, "text", 28, Color.White);
        loadingText.RectTransform.StretchToParent();
        loadingText.Text = LoadingText;
        loading.SetActive(false);

        var m = root.AddComponent<UI.Modal>();
        m.backDrop = backdrop;
        m.modal = panel;
        // The same rectangle as modal: Open marks it for a layout rebuild once the texts are
        // filled in.
        m.background = panel;
        m.title = title;
        m.question = question;
        m.countdown = countdown;
        m.character = character;
        m.displayName = name;
        m.optionOne = one;
        m.optionTwo = two;
        m.submitButton = submit;
        m.closeButton = close;
        m.loading = loading;
        return UIViews.Finish(c, root, m);
    }

    static GameObject Row(EngineWorld world, Transform parent, string name, float height, float spacing, bool reverse) =>
        UIViews.FixedRow(world, parent, name, height, spacing, reverse);

    static UI.OptionUI Tile(EngineWorld world, Transform parent, string name)
    {
        var size = new Vector2(400, 290);
        var root = UIViews.NewObject(world, name, parent, size);
        UIViews.Sized(root, size.X, size.Y);
        var shadowGo = UIViews.Stretched(world, root.Transform, "shadow");
        // On a stretched rectangle this adds 14 to each dimension, so the shadow shows 7 units
        // beyond every side of the background.
        shadowGo.GetComponent<RectTransform>()!.SizeDelta = new Vector2(14, 14);
        // Fully clear until OnSelect fades it to white; OnDeselect returns it to this value.
        var shadow = UIViews.AddPanel(shadowGo, new Color(0, 0, 0, 0));
        var backgroundGo = UIViews.Stretched(world, root.Transform, "background");
        // OptionUI.Build reads this colour as the one to restore on deselection.
        var background = UIViews.AddPanel(backgroundGo, new Color(0.93f, 0.94f, 0.96f, 1));
        var button = root.AddComponent<Button>();
        button.TargetGraphic = background;

        var pictureGo = UIViews.NewObject(world, "image", root.Transform, new Vector2(170, 170));
        pictureGo.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 40);
        var picture = pictureGo.AddComponent<RawImage>();
        // The picture lies over the button's background, so it must let clicks through.
        picture.RaycastTarget = false;
        var optionName = UIViews.AddLabel(world, root.Transform, "name", 30, UIViews.TextDark, bold: true, height: 60);
        optionName.RectTransform.SizeDelta = new Vector2(380, 56);
        optionName.RectTransform.AnchoredPosition = new Vector2(0, -110);

        var panelGo = UIViews.NewObject(world, "result", root.Transform, Vector2.Zero);
        var panel = panelGo.GetComponent<RectTransform>()!;
        panel.StretchToParent();
        // Clips the waves to the tile, which hides them while they wait below its bottom edge.
        panelGo.AddComponent<RectMask2D>();
        var waves = new List<UI.WaveAnimation>();
        // The back wave is added first and is fainter and slower; the front one also starts with
        // its texture squeezed in Play.
        foreach (var (waveName, alpha, speed, front) in new[] { ("wave_back", 0.45f, 0.12f, false), ("wave_front", 0.9f, 0.2f, true) })
        {
            var waveGo = UIViews.NewObject(world, waveName, panelGo.Transform, size);
            var rt = waveGo.GetComponent<RectTransform>()!;
            // With the pivot on the top edge, the position tells where the crest stands. At -145,
            // half the tile's height, the wave is just out of sight, which is also where Play
            // starts it from.
            rt.Pivot = new Vector2(0.5f, 1);
            rt.AnchoredPosition = new Vector2(0, -size.Y / 2);
            var image = waveGo.AddComponent<RawImage>();
            image.Texture = WaveImage.Value;
            image.RaycastTarget = false;
            image.Color = new Color(1, 1, 1, alpha);
            var w = waveGo.AddComponent<UI.WaveAnimation>();
            w.wave = image;
            w.speed = speed;
            w.front = front;
            // Play switches it on, so a tile that is still selectable shows no wave.
            waveGo.SetActive(false);
            waves.Add(w);
        }
        var resultName = UIViews.AddLabel(world, panelGo.Transform, "name", 30, UIViews.TextDark, bold: true, height: 60);
        // Same size and place as the option name above, so the text does not jump when OptionUI
        // swaps one label for the other.
        resultName.RectTransform.SizeDelta = new Vector2(380, 56);
        resultName.RectTransform.AnchoredPosition = new Vector2(0, -110);
        var percent = UIViews.AddLabel(world, panelGo.Transform, "percent", 40, UIViews.TextDark, bold: true, height: 60);
        percent.RectTransform.SizeDelta = new Vector2(380, 60);
        percent.RectTransform.AnchoredPosition = new Vector2(0, -58);
        // A number with its sign reads left to right whatever the interface's direction.
        percent.Direction = Platform.UI.Text.TextBaseDirection.Ltr;

        var resultPictureGo = UIViews.NewObject(world, "result_image", root.Transform, new Vector2(120, 120));
        resultPictureGo.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 65);
        var resultPicture = resultPictureGo.AddComponent<RawImage>();
        resultPicture.RaycastTarget = false;
        // Starts transparent; OptionUI fades it in once there is both a result and a texture.
        resultPicture.Color = new Color(1, 1, 1, 0);

        // Build and Initialize work on these references. OptionUI skips the ones that are null, so
        // a forgotten assignment here shows up as a missing part of the tile, not as an error.
        var tile = root.AddComponent<UI.OptionUI>();
        tile.backgroundImage = background;
        tile.shadow = shadow;
        tile.button = button;
        tile.image = picture;
        tile.resultImage = resultPicture;
        tile.optionName = optionName;
        tile.optionResultName = resultName;
        tile.resultPercent = percent;
        tile.resultPanel = panelGo;
        tile.waves = waves;
        return tile;
    }
}

/// <summary>The poll feature of the "Game" scene: manager, start check, billboard and modal factories and its signal.</summary>
public sealed class Installer(Func<DiContainer, UI.Modal>? modal = null, Func<DiContainer, string, Board>? board = null) : IInstaller
{
    [Inject] DiContainer Container { get; set; } = null!;

    public void InstallBindings()
    {
        Container.DeclareSignal<Data.OnDataFetched>();
        // Binding the interfaces too lets the container call Dispose, which cancels the account
        // retry loop.
        Container.BindInterfacesAndSelfTo<Manager>().AsSingle();
        Container.Bind<BoardCreator>().AsSingle();
        // The replacement is looked up on each call, and a null one falls back to the built-in
        // template.
        Container.BindFactory<UI.Modal, UI.Modal.Factory>().FromMethod(c => (modal ?? Templates.Modal)(c));
        // The string parameter is the poll's end time, handed over by BoardCreator.Create.
        Container.BindFactory<string, Board, Board.Factory>().FromMethod((c, end) => (board ?? Templates.Board)(c, end));
        // Bound with its interfaces so that the container runs Initialize, which starts the single
        // poll check.
        Container.BindInterfacesAndSelfTo<Checker>().AsSingle();
    }
}

/// <summary>The world anchor the billboard stands under, bound by its id.</summary>
public sealed class BillboardAnchor : MonoInstaller
{
    /// <summary>
    /// The id must match the one on BoardCreator's optional parameter; without this binding the
    /// parent is null and the billboard stands at the world origin with a warning.
    /// </summary>
    public override void InstallBindings() => Container.BindInstance(Transform).WithId(BoardCreator.ParentId);
}
