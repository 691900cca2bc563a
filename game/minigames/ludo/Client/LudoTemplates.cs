/*
 * Builds the Ludo table's client views in code: the screen, a piece and a progress row. LudoGrid
 * does the geometry on a 15 by 15 grid, describing corner 0 and turning it for the other three,
 * and its At method converts grid squares to board offsets. LudoTemplates uses those offsets to
 * create the objects, wires the components' fields to each other and hands each finished root to
 * UIViews.Finish last. Installer binds the three builders behind factories, and ScreenFactory
 * gives the game manager the screen as an ITableScreen. Corner numbers tie everything together:
 * the same index picks the colour, home, name plate, emote seat and first track square.
 */
using Game.Minigames.Framework;
using Game.UI.Widgets;
using MiniGames.Tutorial;
using LudoColor = Game.Minigames.Ludo.Data.Color;
using LudoGameManager = Game.Minigames.Ludo.GameManager;

namespace Game.Minigames.Ludo.UI;

/// <summary>
/// The board's squares on a 15 × 15 grid (column, row from the top). Corner 0 sits top left and the others follow
/// clockwise, each a quarter turn of corner 0 about the centre.
/// </summary>
public static class LudoGrid
{
    /// <summary>
    /// Odd on purpose: the middle square is (7, 7), a centre that Turn rotates about and that At
    /// subtracts as a literal 7, so changing the size means changing At as well.
    /// </summary>
    public const int Size = 15;

    /// <summary>The shared track in track order; entry 0 is position 0 of corner 0.</summary>
    public static readonly (int X, int Y)[] Track = BuildTrack();

    /// <summary>
    /// Lists one quarter of 13 squares and turns it three times, giving 52. Corner 0 runs (1,6) to
    /// (5,6), up (6,5) to (6,0), then (7,0) and (8,0). The next quarter begins at Turn((1,6), 1) =
    /// (8,1), directly below (8,0), so the quarters join without a gap; the last square, (0,6),
    /// sits beside the first and closes the loop.
    /// </summary>
    private static (int, int)[] BuildTrack()
    {
        var t = new List<(int, int)>();
        for (var x = 1; x <= 5; x++) t.Add((x, 6));
        for (var y = 5; y >= 0; y--) t.Add((6, y));
        t.Add((7, 0));
        t.Add((8, 0));
        var quarter = t.ToArray();
        // Each turn starts from the untouched first quarter, held in its own array because the
        // list grows while it is being extended.
        for (var c = 1; c < 4; c++) t.AddRange(quarter.Select(p => Turn(p, c)));
        return [.. t];
    }

    /// <summary>A quarter turn clockwise about the centre, <paramref name="times"/> times.</summary>
    public static (int X, int Y) Turn((int X, int Y) p, int times)
    {
        // With y counted downwards, (x, y) becomes (14 - y, x) for one clockwise quarter turn: (1,
        // 6) goes to (8, 1), then (13, 8), then (6, 13). Zero turns return the point unchanged.
        for (var i = 0; i < times; i++) p = (Size - 1 - p.Y, p.X);
        return p;
    }

    /// <summary>
    /// The four waiting places of a corner, in fractional squares. For corner 0 they average (2.5,
    /// 2.5), the middle of its 6 by 6 home, so they stay centred in the home after turning.
    /// </summary>
    public static (float X, float Y)[] Slots(int corner) =>
        [.. new (float X, float Y)[] { (1.5f, 1.5f), (3.5f, 1.5f), (1.5f, 3.5f), (3.5f, 3.5f) }.Select(s => TurnF(s, corner))];

    /// <summary>
    /// The square where a piece enters, in the home's own area and next to the corner's first track
    /// square: (1,5) beside (1,6) for corner 0, (9,1) beside (8,1) for corner 1.
    /// </summary>
    public static (int X, int Y) Entry(int corner) => Turn((1, 5), corner);

    /// <summary>
    /// Six squares from the edge towards the centre, in walking order. For corner 0 they are (1,7)
    /// to (6,7), following on from track square (0,7); the sixth already lies within the 3 by 3
    /// centre.
    /// </summary>
    public static (int X, int Y)[] HomeColumn(int corner) => [.. Enumerable.Range(1, 6).Select(x => Turn((x, 7), corner))];

    /// <summary>
    /// The same rotation as Turn, for the half-square positions that Slots needs. Keep the two
    /// formulas alike, or the start places drift away from their homes.
    /// </summary>
    private static (float X, float Y) TurnF((float X, float Y) p, int times)
    {
        for (var i = 0; i < times; i++) p = (Size - 1 - p.Y, p.X);
        return p;
    }

    /// <summary>
    /// Moves the origin to the board's centre and flips y, since grid rows count down while UI
    /// offsets count up. With a cell of 25, square (0,0) gives (-175, 175) and (7,7) gives (0,0).
    /// </summary>
    public static Vector2 At(float x, float y, float cell) => new((x - 7) * cell, (7 - y) * cell);
}

/// <summary>The two table screens, the piece and the progress row, built in code over the pack's piece art.</summary>
public static class LudoTemplates
{
    /// <summary>
    /// Side of one square in UI units. Homes, plates, pieces and emote seats are sized or placed
    /// from it, so the board scales with it, while the panels beside the board have fixed sizes.
    /// </summary>
    public const float Cell = 25;
    public const string RollText = "تاس بنداز";
    public const string TimeOutText = "زمان بازی تموم شد!";
    public const string OutOfLivesText = "جون‌هات تموم شد!";

    /// <summary>
    /// Indexed by corner, clockwise from the top left: red, green, yellow, blue. Piece uses the
    /// same order for a numeric LudoColor, and the flash list picks from it by index.
    /// </summary>
    public static readonly Color[] Colors = [UIViews.Hex("#E03C3C"), UIViews.Hex("#36A852"), UIViews.Hex("#F2BE22"), UIViews.Hex("#3A78D8")];
    static readonly Color Ink = UIViews.Hex("#263238");
    /// <summary>
    /// Lazy, so the sprite is generated at first use and then shared by the pictures that need it.
    /// </summary>
    static readonly Lazy<UISprite> Round = new(() => UISprite.RoundedRect(32, 8, new Rgba32(255, 255, 255, 255), name: "ludo_round"));
    static readonly Lazy<UISprite> Dot = new(() => UISprite.Circle(64, new Rgba32(255, 255, 255, 255), name: "ludo_dot"));

    /// <summary>The Ruzez Erez help, three pages.</summary>
    public static readonly TutorialPageTemplate.PageData[] TurboPages =
    [
        new("منچ توربو چیه؟", ["همون منچ همیشگیه، فقط تندتر.", "اولین تاس هر بازیکن همیشه 6 میاد تا زودتر مهره‌ات رو بیاری بیرون."], null),
        new("نوبت و تاس", ["وقتی نوبتت شد دکمه تاس بنداز رو بزن.", "با 6 یک بار دیگه تاس می‌اندازی؛ با سه تا 6 پشت سر هم نوبتت تموم می‌شه.", "زدن مهره حریف هم یک تاس جایزه داره."], null),
        new("جون‌ها و برنده", ["هر بار وقت نوبتت تموم بشه یک جون از دست می‌دی؛ سه جون داری.", "کسی که همه مهره‌هاش رو زودتر به خونه برسونه برنده است."], null),
    ];

    public static UISprite? Art(DiContainer c, string? key) => Game.UI.UIViews.Art(c, key);

    /// <summary>
    /// Callers pass a null sprite for plain panels, and Round goes along with each call. Raycast is
    /// off unless asked for, so decoration does not take taps meant for the die or a piece.
    /// </summary>
    static Image Picture(GameObject go, UISprite? sprite, Color color, bool raycast = false) =>
        Framework.MiniGamesTemplates.TablePicture(go, sprite, Round, color, raycast);

    /// <summary>
    /// Anchored at the parent's middle, so the position is an offset from the parent's centre; this
    /// matches what LudoGrid.At returns.
    /// </summary>
    static GameObject Box(EngineWorld world, Transform parent, string name, Vector2 size, Vector2 at) =>
        UIViews.NewObject(world, name, parent, size, new Vector2(0.5f, 0.5f), at);

    /// <summary>A square the pieces stand on: a background cell below, and the square itself in the pieces' layer.</summary>
    static Transform Square(EngineWorld world, Transform cells, Transform squares, string name, Vector2 at, Color color, float size = Cell)
    {
        // Two units smaller than the square, which leaves a thin line of the board showing between
        // neighbours.
        Picture(Box(world, cells, name + " cell", new Vector2(size - 2, size - 2), at), null, color);
        var square = Box(world, squares, name, new Vector2(size, size), at);
        square.AddComponent<House>();
        return square.Transform;
    }

    /// <summary>
    /// Puts the whole table under one root and returns its UIManager. Sibling order decides what
    /// covers what, so the order of the blocks matters: board, flashes, progress list, turn panel,
    /// banners, emote seats, and then the banners moved to the end again.
    /// </summary>
    public static UIManager Screen(DiContainer c, LudoGameManager gameManager)
    {
        var world = c.Resolve<EngineWorld>();
        // Decides the root's name and, at the end, whether the help pages exist; the board and
        // panels are built the same way for both games.
        var turbo = gameManager.gameType == Game.Player.PlayerGameState.GameType.TurboLudo;
        var data = gameManager.Data;
        var root = UIViews.Template(world, turbo ? "TurboLudoTable" : "LudoTable", Vector2.Zero);
        root.GetComponent<RectTransform>()!.StretchToParent();
        Picture(root, null, new Color(0, 0, 0, 0.6f)).Type = ImageType.Simple;
        var m = root.AddComponent<UIManager>();
        m.gameManager = gameManager;
        root.AddComponent<ScreenShake>();

        // The board: the track and home columns over a plain field, four corner homes with their names.
        var boardAt = new Vector2(0, -25);
        // The grid takes 15 × 25 = 375 units and the extra 16 leaves a border of 8 on each side.
        var boardGo = Box(world, root.Transform, "board", new Vector2(Cell * LudoGrid.Size + 16, Cell * LudoGrid.Size + 16), boardAt);
        Picture(boardGo, null, UIViews.Hex("#FFF8E7"));
        var board = boardGo.AddComponent<Board>();
        // Three zero-size layers at the board's centre, made in drawing order: homes at the
        // bottom, then the coloured cells, then the squares that pieces stand on. Keeping the
        // squares apart stops a later cell from covering a piece on an earlier square.
        var homes = Box(world, boardGo.Transform, "homes", Vector2.Zero, Vector2.Zero).Transform;
        var cells = Box(world, boardGo.Transform, "cells", Vector2.Zero, Vector2.Zero).Transform;
        var squares = Box(world, boardGo.Transform, "squares", Vector2.Zero, Vector2.Zero).Transform;
        board.piecesPrefabs = [.. data.LudoPieces];
        board.spriteOf = p => Art(c, p.sprite?.RuntimeKey);
        board.maxProgress = data.BoardData.MaximumPoints;
        for (var corner = 0; corner < 4; corner++)
        {
            var color = Colors[corner];
            // The centre of the 6 by 6 home: (2.5, 2.5) in grid terms for corner 0, which is
            // (-112.5, 112.5) in board units, and mirrored for the others.
            var homeAt = Centre(LudoGrid.Turn((0, 0), corner), 6);
            // The highlight glows behind the home.
            var highlight = Picture(Box(world, homes, "highlight" + corner, new Vector2(Cell * 6 + 10, Cell * 6 + 10), homeAt), null, UIViews.Hex("#FFD54F"));
            highlight.GameObject.SetActive(false);
            var home = Box(world, homes, "home" + corner, new Vector2(Cell * 6 - 4, Cell * 6 - 4), homeAt);
            Picture(home, null, color);
            Picture(Box(world, home.Transform, "yard", new Vector2(Cell * 4.4f, Cell * 4.4f), Vector2.Zero), null, new Color(1, 1, 1, 0.9f));
            // The home, points and name lists are filled once per corner in the same pass, so one
            // index means the same corner in all three.
            board.playersHomeParent.Add(home);
            var points = new PlayerPoints { highLightObject = highlight };
            var slots = LudoGrid.Slots(corner);
            // Start squares are 29 units rather than 25. Their centres are two cells, or 50 units,
            // apart, so they do not touch.
            for (var k = 0; k < 4; k++)
                points.startPoints.Add(Square(world, cells, squares, $"start{corner}.{k}", LudoGrid.At(slots[k].X, slots[k].Y, Cell), Lighter(color), Cell + 4));
            var entry = LudoGrid.Entry(corner);
            points.safePoint = Square(world, cells, squares, "entry" + corner, LudoGrid.At(entry.X, entry.Y, Cell), Lighter(color));
            // Added from the outer edge inwards, so the list order is the order a piece walks; the
            // running count supplies the number in each name.
            foreach (var (x, y) in LudoGrid.HomeColumn(corner))
                points.winPoints.Add(Square(world, cells, squares, $"win{corner}.{points.winPoints.Count}", LudoGrid.At(x, y, Cell), color));
            board.playerPoints.Add(points);
            // The owner's name on a ribbon across the home's outer edge.
            var outer = corner < 2 ? 1 : -1;
            // Corners 0 and 1 get the plate near their top edge and 2 and 3 near their bottom
            // edge. The offset is 3 × 25 - 10 = 65 from the home's centre, so the plate straddles
            // the edge at 73.
            var plate = Box(world, boardGo.Transform, "plate" + corner, new Vector2(Cell * 5.6f, 26), homeAt + new Vector2(0, outer * (Cell * 3 - 10)));
            Picture(plate, null, new Color(0, 0, 0, 0.6f));
            var name = UIViews.Text(world, plate.Transform, "name" + corner, "", 18, UIViews.White, new Vector2(Cell * 5.4f, 26), new Vector2(0.5f, 0.5f), Vector2.Zero, bold: true);
            board.names.Add(name);
        }
        for (var i = 0; i < LudoGrid.Track.Length; i++)
        {
            var (x, y) = LudoGrid.Track[i];
            // Each quarter has 13 squares, so 0, 13, 26 and 39 are the corners' first squares and
            // i / 13 is the corner: square 26 takes the light tint of colour 2. The rest are
            // white.
            var start = i % 13 == 0;
            board.sharePoints.Add(Square(world, cells, squares, "track" + i, LudoGrid.At(x, y, Cell), start ? Lighter(Colors[i / 13]) : UIViews.White));
        }
        // Added after the home columns, so it covers the cell of each column's sixth square while
        // the square itself, in the layer above, still holds pieces.
        Picture(Box(world, cells, "centre", new Vector2(Cell * 3 - 2, Cell * 3 - 2), LudoGrid.At(7, 7, Cell)), null, UIViews.Hex("#FFD54F"));

        // Colour flashes over the whole screen (blue, green, red, yellow), copied under the root when a piece strikes.
        board.flashes = [.. new[] { 3, 1, 0, 2 }.Select(i =>
        {
            // The name carries the colour's index, not the place in the array: the first entry,
            // blue, is called "flash3".
            var flash = UIViews.NewObject(world, "flash" + i, root.Transform, Vector2.Zero);
            flash.GetComponent<RectTransform>()!.StretchToParent();
            var image = Picture(flash, null, new Color(Colors[i].R, Colors[i].G, Colors[i].B, 0.35f));
            image.Type = ImageType.Simple;
            flash.SetActive(false);
            return flash;
        })];

        // The progress list on the left.
        var listGo = UIViews.NewObject(world, "progress", root.Transform, new Vector2(200, 240), new Vector2(0, 0.5f), new Vector2(24, -90));
        // The layout only places the rows. With child control and forced expansion off, each row
        // keeps the 200 by 48 size that ProgressItem gives it.
        var column = listGo.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 8;
        column.ChildControlHeight = false;
        column.ChildControlWidth = false;
        column.ChildForceExpandHeight = false;
        column.ChildForceExpandWidth = false;
        column.ChildAlignment = TextAnchor.UpperCenter;
        var progress = listGo.AddComponent<ProgressionViewController>();
        progress.gameData = data;
        // Asks the board for the picture, so a row and the pieces on the board get their art from
        // one place.
        progress.spriteOf = color => board.SpriteOf(color);
        board.progressionViewController = progress;

        // The turn panel on the right.
        var panel = UIViews.NewObject(world, "turnPanel", root.Transform, new Vector2(240, 380), new Vector2(1, 0.5f), new Vector2(-140, -10));
        Picture(panel, null, UIViews.White);
        var turn = panel.AddComponent<TurnController>();
        turn.displayNameTxt = UIViews.Text(world, panel.Transform, "turnName", "", 24, Ink, new Vector2(220, 36), new Vector2(0.5f, 0.5f), new Vector2(0, 160), bold: true);
        var livesGo = Box(world, panel.Transform, "lives", new Vector2(150, 36), new Vector2(0, 118));
        var lives = livesGo.AddComponent<LivesViewController>();
        // One heart per starting life, spaced 36 units and centred: three lives give -36, 0 and
        // 36. Dividing by 2f keeps the half for even counts, so four give -54, -18, 18 and 54.
        lives.liveObjs = [.. Enumerable.Range(0, data.StartingLife).Select(i =>
        {
            var heart = Box(world, livesGo.Transform, "life" + i, new Vector2(28, 28), new Vector2((i - (data.StartingLife - 1) / 2f) * 36, 0));
            Picture(heart, Dot.Value, UIViews.Red).Type = ImageType.Simple;
            return heart;
        })];
        turn.livesViewController = lives;
        // The ring and the die share one centre; at 140 against 92 units the ring shows around the
        // die, which is created later and so lies on top.
        var ringHolder = Box(world, panel.Transform, "ring", new Vector2(140, 140), new Vector2(0, 20));
        turn.turnTimerIndicator = MiniGamesTemplates.TurnRing(c, ringHolder.Transform, 140);
        var dieGo = Box(world, panel.Transform, "dice", new Vector2(92, 92), new Vector2(0, 20));
        var dieImage = Picture(dieGo, null, UIViews.White, raycast: true);
        var pips = UIViews.Text(world, dieGo.Transform, "pips", "", 52, Ink, new Vector2(92, 92), new Vector2(0.5f, 0.5f), Vector2.Zero, bold: true, direction: TextBaseDirection.Ltr);
        var dice = dieGo.AddComponent<Dice>();
        dice.image = dieImage;
        // Faces count from zero, so 5 is written as "6". The label has to follow this event
        // because the die's own image carries no number.
        dice.OnFace += face => pips.Text = (face + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        turn.dice = dice;
        // The die is a second way to roll. TurnController attaches the same handler to it and to
        // the roll button, and switches the two together.
        var dieButton = dieGo.AddComponent<Button>();
        dieButton.TargetGraphic = dieImage;
        turn.diceButton = dieButton;
        var roll = UIViews.AddButton(world, panel.Transform, "roll", new Vector2(180, 56), UIViews.Green, UIViews.White, 26);
        UIViews.PlaceAt(roll.GameObject, new Vector2(0.5f, 0.5f), new Vector2(0, -130));
        roll.GetComponentInChildren<Label>(true)!.Text = RollText;
        turn.rollDiceButton = roll;
        // TurnController passes taps on through this reference; without it, its Start would search
        // the parents for the screen.
        turn.uiManager = m;

        // The end banners.
        m.timeOutGameEnd = Banner(world, root.Transform, "timeOut", TimeOutText, UIViews.Blue);
        m.outOfLifeGameEnd = Banner(world, root.Transform, "outOfLives", OutOfLivesText, UIViews.Red);

        // The seat emotes, one filmed picture by each corner.
        var emotes = root.AddComponent<UIEmoteSpawner>();
        // Both lists are filled in corner order, because UIEmoteSpawner uses the seat number as an
        // index into the renderers.
        var renderers = new List<SpriteUIRenderer>();
        var images = new List<RawImage>();
        for (var corner = 0; corner < 4; corner++)
        {
            // Over the turn panel's edge rather than under it: the seats hang from the root, after the panel.
            var at = boardAt + new Vector2(Side(corner) * (Cell * LudoGrid.Size / 2 + 58), Centre(LudoGrid.Turn((0, 0), corner), 6).Y);
            // 187.5 + 58 = 245.5 units to the left or right of the board's centre, level with the
            // middle of that corner's home.
            var seat = Box(world, root.Transform, "emote" + corner, new Vector2(90, 90), at);
            var raw = seat.AddComponent<RawImage>();
            raw.RaycastTarget = false;
            seat.SetActive(false);
            // The renderer gets an object of its own, since the seat holding the picture starts
            // inactive.
            var holder = Box(world, root.Transform, "emoteRenderer" + corner, Vector2.Zero, at);
            var renderer = holder.AddComponent<SpriteUIRenderer>();
            renderer.rawImage = raw;
            renderer.spriteSize = (256, 256);
            renderers.Add(renderer);
            images.Add(raw);
        }
        emotes.spriteUIRenderer = [.. renderers];
        emotes.rawImages = [.. images];
        // The banners stay over everything.
        m.timeOutGameEnd.Transform.SetAsLastSibling();
        m.outOfLifeGameEnd.Transform.SetAsLastSibling();

        m.board = board;
        m.turnController = turn;
        // Only the turbo table gets a handler. UIManager reads a null one as having no help, and
        // then turns the info button off.
        if (turbo)
        {
            var help = root.AddComponent<TutorialHandler>();
            help.pages = TurboPages;
            m.tutorialHandler = help;
        }
        // Comes last because the components' Start methods read the fields set above:
        // TurnController, for one, hides its labels and hooks its buttons there.
        return UIViews.Finish(c, root, m);
    }

    /// <summary>
    /// Middle of a span-by-span block pushed into a corner of the grid. For a span of 6 each
    /// coordinate is 2.5 on the zero side and 11.5 on the far side. The corner argument must be a
    /// turned (0, 0), as only zero is tested.
    /// </summary>
    static Vector2 Centre((int X, int Y) corner, int span) =>
        LudoGrid.At(corner.X == 0 ? (span - 1) / 2f : LudoGrid.Size - 1 - (span - 1) / 2f, corner.Y == 0 ? (span - 1) / 2f : LudoGrid.Size - 1 - (span - 1) / 2f, Cell);

    /// <summary>−1 for the corners on the left (0 and 3), 1 for those on the right.</summary>
    static float Side(int corner) => corner is 0 or 3 ? -1 : 1;

    /// <summary>
    /// Moves each channel 55% of the way to white, so 0.2 becomes 0.2 + 0.8 × 0.55 = 0.64, and
    /// makes the result opaque.
    /// </summary>
    static Color Lighter(Color c) => new(c.R + (1 - c.R) * 0.55f, c.G + (1 - c.G) * 0.55f, c.B + (1 - c.B) * 0.55f, 1);

    /// <summary>
    /// Built hidden in the middle of the screen; UIManager activates it when the game times out or
    /// the lives run out.
    /// </summary>
    static GameObject Banner(EngineWorld world, Transform parent, string name, string text, Color color)
    {
        var go = Box(world, parent, name, new Vector2(620, 140), Vector2.Zero);
        Picture(go, null, color);
        UIViews.Text(world, go.Transform, "text", text, 44, UIViews.White, new Vector2(600, 120), new Vector2(0.5f, 0.5f), Vector2.Zero, bold: true);
        go.SetActive(false);
        return go;
    }

    /// <summary>A piece: its picture over a hidden outline ring and a hidden hit burst; a tap offers it to the screen.</summary>
    public static PieceObject Piece(DiContainer c, ulong playerId, int pieceIndex, LudoColor color, UISprite? sprite)
    {
        var world = c.Resolve<EngineWorld>();
        var root = UIViews.Template(world, "Piece", new Vector2(Cell - 2, Cell - 2));
        root.AddComponent<PieceObjectIndicator>();
        var outline = Box(world, root.Transform, "outline", new Vector2(Cell + 8, Cell + 8), Vector2.Zero);
        Picture(outline, Dot.Value, UIViews.Hex("#FFEB3B")).Type = ImageType.Simple;
        outline.SetActive(false);
        // With art the picture is 23 by 31 and raised 6 units, so a tall piece stands on its
        // square. Without art it is a plain 23 by 23 dot in the middle.
        var pictureGo = Box(world, root.Transform, "picture", new Vector2(Cell - 2, sprite is null ? Cell - 2 : Cell + 6), new Vector2(0, sprite is null ? 0 : 6));
        // Art is drawn in white to keep its own colours, while the fallback dot takes the piece's
        // colour. This is the part that receives taps.
        var picture = Picture(pictureGo, sprite ?? Dot.Value, sprite is null ? Colors[(int)color % 4] : UIViews.White, raycast: true);
        picture.Type = ImageType.Simple;
        picture.PreserveAspect = true;
        // Created after the picture, so the burst is drawn over it, whereas the outline made
        // earlier stays behind.
        var hit = Box(world, root.Transform, "hit", new Vector2(Cell + 20, Cell + 20), Vector2.Zero);
        Picture(hit, Dot.Value, new Color(1, 1, 1, 0.8f)).Type = ImageType.Simple;
        hit.SetActive(false);
        var button = pictureGo.AddComponent<Button>();
        button.TargetGraphic = picture;
        var p = root.AddComponent<PieceObject>();
        p.playerId = playerId;
        p.pieceIndex = pieceIndex;
        p.pieceColor = color;
        p.playerPiece = sprite;
        p.pieceImage = picture;
        p.outline = [outline];
        p.hitEffect = hit;
        p.hitEffectDuration = 0.6f;
        p.button = button;
        return UIViews.Finish(c, root, p);
    }

    /// <summary>A progress row: the piece picture, a fill bar and the percent.</summary>
    public static ProgressionViewItem ProgressItem(DiContainer c, ulong playerId, UISprite? sprite)
    {
        var world = c.Resolve<EngineWorld>();
        var root = UIViews.Template(world, "ProgressItem", new Vector2(200, 48));
        Picture(root, null, new Color(1, 1, 1, 0.9f));
        var pieceGo = Box(world, root.Transform, "piece", new Vector2(34, 42), new Vector2(-82, 0));
        var piece = Picture(pieceGo, sprite ?? Dot.Value, UIViews.White);
        piece.Type = ImageType.Simple;
        piece.PreserveAspect = true;
        pieceGo.SetActive(false);
        var barBack = Box(world, root.Transform, "bar", new Vector2(150, 14), new Vector2(20, -12));
        Picture(barBack, null, new Color(0, 0, 0, 0.15f));
        // Exactly as large as the bar behind it. The Filled type below shows only a share of it,
        // so progress changes FillAmount from 0 towards 1 and not the width.
        var fillGo = Box(world, barBack.Transform, "fill", new Vector2(150, 14), Vector2.Zero);
        var fill = Picture(fillGo, null, UIViews.Green);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        var text = UIViews.Text(world, root.Transform, "percent", "0.0 %", 20, Ink, new Vector2(150, 24), new Vector2(0.5f, 0.5f), new Vector2(20, 10), bold: true, direction: TextBaseDirection.Ltr);
        var item = root.AddComponent<ProgressionViewItem>();
        item.playerId = playerId;
        item.sprite = sprite;
        item.pieceObject = piece;
        item.progressIndicator = fill;
        item.text = text;
        return UIViews.Finish(c, root, item);
    }
}

/// <summary>The Ludo tables' client views: the screens, pieces and progress rows, and the factory the game manager asks.</summary>
public sealed class Installer : Framework.TableViewsInstaller
{
    protected override void InstallViews()
    {
        // The factory's type arguments must match the builder's parameters after the container, in
        // the same order, with the result type next to last; a new builder parameter has to be
        // added here and in the factory class.
        Container.BindFactory<LudoGameManager, UIManager, UIManager.Factory>().FromMethod(LudoTemplates.Screen);
        Container.BindFactory<ulong, int, LudoColor, UISprite?, PieceObject, PieceObject.Factory>().FromMethod(LudoTemplates.Piece);
        Container.BindFactory<ulong, UISprite?, ProgressionViewItem, ProgressionViewItem.Factory>().FromMethod(LudoTemplates.ProgressItem);
        // An existing binding wins, so a composition that has already supplied its own screen
        // factory keeps it.
        if (!Container.HasBinding<ITableScreenFactory>()) Container.Bind<ITableScreenFactory>().To<ScreenFactory>().AsSingle();
    }
}

/// <summary>Makes a table's screen for its game manager.</summary>
public sealed class ScreenFactory(UIManager.Factory screens) : ITableScreenFactory
{
    /// <summary>
    /// Goes through the bound factory to LudoTemplates.Screen, so the returned screen is already
    /// wired.
    /// </summary>
    public ITableScreen Create(LudoGameManager gameManager) => screens.Create(gameManager);
}
