/*
 * Builds the three FreezeTag screens as object trees in code and wires their parts into the view
 * components that later fill them. Panel, RoundResult and MatchWin each create a root, add
 * children through the UIViews helpers, assign the view's fields and end with UIViews.Finish.
 * Labels start empty, because the texts come from GameResultView, RoundResult and MatchWinModal
 * when those start. Art is looked up by name through Ui and may be null, so the builders choose
 * plain colours where a sprite is missing. Positions are an anchor in the parent plus an offset,
 * with negative offsets pointing left or down.
 */
using Platform.Content.Runtime;

namespace Game.Minigames.FreezeTag;

/// <summary>
/// The match screens built in code over the pack's FreezeTag art (plain shapes without it): the in-match panel,
/// the round result and the match result. Team A is blue everywhere, team B red.
/// </summary>
public static class FreezeTagTemplates
{
    public const string ArtPrefix = "MiniGames/FreezeTag/";
    /// <summary>
    /// Sets how many rows each result column gets; the integer division rounds an odd maximum down.
    /// </summary>
    public const int TeamSlots = FreezeTagGameInformation.MaxPlayers / 2;
    public static readonly Color BlueTeam = UIViews.Hex("#2F6FD8");
    public static readonly Color RedTeam = UIViews.Hex("#D8433A");

    /// <summary>The pack's freeze-tag art called <paramref name="name"/>; none without it.</summary>
    internal static UISprite? Ui(DiContainer c, string name) => Game.UI.UIViews.Art(c, ArtPrefix + name);

    /// <summary>A clicking button anchored at <paramref name="anchor"/>, its Persian label read right to left.</summary>
    internal static Button PersianButton(EngineWorld world, Transform parent, string name, Vector2 size, Color colour, Color ink, float fontSize,
        string text, Vector2 anchor, Vector2 at)
    {
        // The label's direction is set after the button exists, because the text is passed in when
        // it is created.
        var b = UIViews.AddClickingButton(world, parent, name, size, colour, ink, fontSize, text);
        UIViews.PlaceAt(b.GameObject, anchor, at);
        UIViews.LabelOf(b).Direction = TextBaseDirection.Rtl;
        return b;
    }

    // Digits, the colon and the slash in logical order: they read left to right.
    static Label Digits(EngineWorld world, Transform parent, string name, float size, Color color) =>
        UIViews.Text(world, parent, name, "", size, color, bold: true, direction: TextBaseDirection.Ltr);

    /// <summary>
    /// Sets only the height and leaves the width at 0, so each caller must stretch the label or
    /// give it a size afterwards.
    /// </summary>
    static Label Persian(EngineWorld world, Transform parent, string name, float size, Color color, float height)
    {
        var label = UIViews.Text(world, parent, name, "", size, color, bold: true);
        label.RectTransform.SizeDelta = new Vector2(0, height);
        return label;
    }

    /// <summary>The in-match panel at the top left: blue score, clock, red score; under them the players and the free sheep.</summary>
    public static GameResultView Panel(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        var root = UIViews.Template(world, "FreezeTagPanel", new Vector2(420, 150));
        // Under the currencies, where the waiting screen stood: the top centre reaches into the HUD's upper right buttons.
        UIViews.PlaceAt(root, new Vector2(0, 1), new Vector2(16, -96));
        UIViews.AddPanel(root, new Color(1, 1, 1, 0.92f), Ui(c, "panel"));
        // GameResultView skips any label that is null, so a field left unassigned below shows
        // nothing instead of raising an error.
        var view = root.AddComponent<GameResultView>();

        // The top row fills the 420 width exactly: margin 14, blue 96, gap 10, clock 180, gap 10,
        // red 96, margin 14. Widening one box means narrowing another or the root.
        var blue = UIViews.NewObject(world, "blue", root.Transform, new Vector2(96, 72), new Vector2(0, 1), new Vector2(14, -12));
        UIViews.AddPanel(blue, BlueTeam);
        view.blueScore = Digits(world, blue.Transform, "blueScore", 40, UIViews.White);
        view.blueScore.RectTransform.StretchToParent();
        var red = UIViews.NewObject(world, "red", root.Transform, new Vector2(96, 72), new Vector2(1, 1), new Vector2(-14, -12));
        UIViews.AddPanel(red, RedTeam);
        view.redScore = Digits(world, red.Transform, "redScore", 40, UIViews.White);
        view.redScore.RectTransform.StretchToParent();
        var clock = UIViews.NewObject(world, "clock", root.Transform, new Vector2(180, 72), new Vector2(0.5f, 1), new Vector2(0, -12));
        UIViews.AddPanel(clock, UIViews.Hex("#263238"));
        view.timerText = Digits(world, clock.Transform, "timer", 40, UIViews.White);
        view.timerText.RectTransform.StretchToParent();

        // Right to left under the clock: the players, then the free sheep with their icon.
        var players = UIViews.NewObject(world, "players", root.Transform, new Vector2(190, 48), new Vector2(1, 0), new Vector2(-14, 10));
        var playersIcon = UIViews.NewObject(world, "icon", players.Transform, new Vector2(40, 40), new Vector2(1, 0.5f), Vector2.Zero);
        playersIcon.AddComponent<Image>().Sprite = Ui(c, "icon_players");
        view.playerCountText = Digits(world, players.Transform, "playerCount", 30, UIViews.TextDark);
        UIViews.PlaceAt(view.playerCountText.GameObject, new Vector2(0, 0.5f), Vector2.Zero).SizeDelta = new Vector2(140, 44);
        // The two lower boxes take 190 each with margins of 14, which leaves 12 between them in
        // the 420 width. Inside each, a 40 icon sits on the right and a 140 wide text on the left.
        var sheep = UIViews.NewObject(world, "sheep", root.Transform, new Vector2(190, 48), new Vector2(0, 0), new Vector2(14, 10));
        var sheepIcon = UIViews.NewObject(world, "icon", sheep.Transform, new Vector2(40, 40), new Vector2(1, 0.5f), Vector2.Zero);
        sheepIcon.AddComponent<Image>().Sprite = Ui(c, "icon_sheep");
        view.sheepsCounter = Digits(world, sheep.Transform, "sheepsCounter", 30, UIViews.TextDark);
        UIViews.PlaceAt(view.sheepsCounter.GameObject, new Vector2(0, 0.5f), Vector2.Zero).SizeDelta = new Vector2(140, 44);

        return UIViews.Finish(c, root, view);
    }

    /// <summary>The round result: the title on its band, the blue side on the left and the red on the right, each a face and a score.</summary>
    public static RoundResult RoundResult(DiContainer c, RoundResult.RoundResultData data)
    {
        var world = c.Resolve<EngineWorld>();
        var (modal, root, panel) = UIViews.FixedModalView<RoundResult>(c, "FreezeTagRoundResult", new Vector2(760, 420));
        // RoundResult.Start reads data and leaves the texts and faces alone when it is null, so it
        // is assigned before the modal is finished.
        modal.data = data;

        var band = UIViews.NewObject(world, "titleHolder", panel.Transform, new Vector2(700, 84), new Vector2(0.5f, 1), new Vector2(0, -20));
        modal.titleHolder = UIViews.AddPanel(band, UIViews.Hex("#FFC93C"));
        modal.roundResult = Persian(world, band.Transform, "roundResult", 30, UIViews.TextDark, 84);
        // Stretching makes the label follow the band's size.
        modal.roundResult.RectTransform.StretchToParent();

        // Builds one team's half and returns its holder, which the modal slides in; the face and
        // score come back through the out parameters because the modal keeps them in separate
        // fields per team.
        RectTransform Side(string name, Color colour, Vector2 anchor, Vector2 at, out Image face, out Label score)
        {
            var holder = UIViews.NewObject(world, name, panel.Transform, new Vector2(300, 280), anchor, at);
            UIViews.AddPanel(holder, colour.WithAlpha(0.18f));
            var faceGo = UIViews.NewObject(world, "character", holder.Transform, new Vector2(180, 180), new Vector2(0.5f, 1), new Vector2(0, -10));
            face = faceGo.AddComponent<Image>();
            // Without art the face is a square in the team's colour; with art, white leaves the
            // sprite's own colours unchanged. The blue happy face stands for the whole set in this
            // test.
            face.Color = Ui(c, "face_blue_happy") is null ? colour : UIViews.White;
            score = Digits(world, holder.Transform, "score", 56, colour);
            UIViews.PlaceAt(score.GameObject, new Vector2(0.5f, 0), new Vector2(0, 8)).SizeDelta = new Vector2(200, 80);
            return holder.GetComponent<RectTransform>()!;
        }
        // The offsets of 40 and −40 are also the resting positions that StartAnimation reads and
        // slides back to. The two 300 wide halves leave a gap of 80 in the 760 panel.
        modal.blueTeamHolder = Side("blueTeamHolder", BlueTeam, new Vector2(0, 0), new Vector2(40, 24), out var blueFace, out var blueScore);
        modal.redTeamHolder = Side("redTeamHolder", RedTeam, new Vector2(1, 0), new Vector2(-40, 24), out var redFace, out var redScore);
        modal.blueTeamCharacter = blueFace;
        modal.redTeamCharacter = redFace;
        modal.blueScore = blueScore;
        modal.redScore = redScore;
        // All four faces are handed over, since the winner is only worked out in
        // RoundResult.Start.
        modal.blueCharacterHappy = Ui(c, "face_blue_happy");
        modal.blueCharacterAngry = Ui(c, "face_blue_angry");
        modal.redCharacterHappy = Ui(c, "face_red_happy");
        modal.redCharacterAngry = Ui(c, "face_red_angry");

        return UIViews.Finish(c, root, modal);
    }

    /// <summary>The match result: the title, team A's column (blue) on the left and team B's (red) on the right, and the button.</summary>
    public static MatchWinModal MatchWin(DiContainer c, MatchWinModal.Data data)
    {
        var world = c.Resolve<EngineWorld>();
        var (modal, root, panel) = UIViews.FixedModalView<MatchWinModal>(c, "FreezeTagMatchResult", new Vector2(900, 620));
        // MatchWinModal.Start takes the title, the columns and the choice of button from this, and
        // skips them all when it is null.
        modal.matchData = data;

        modal.resultTitle = Persian(world, panel.Transform, "resultTitle", 30, UIViews.TextDark, 90);
        UIViews.PlaceAt(modal.resultTitle.GameObject, new Vector2(0.5f, 1), new Vector2(0, -16)).SizeDelta = new Vector2(840, 90);

        // The field names do not follow the colours: teamRedResultView holds team A's blue column
        // and teamBlueResultView team B's red one. MatchWinModal.Start feeds team A's result to
        // teamRedResultView, so swapping the fields here alone would show each team the other's
        // result.
        modal.teamRedResultView = Column(c, world, panel.Transform, "teamA", BlueTeam, new Vector2(0, 1), new Vector2(30, -120));
        modal.teamBlueResultView = Column(c, world, panel.Transform, "teamB", RedTeam, new Vector2(1, 1), new Vector2(-30, -120));

        // Shares its place and size with the lose button below. MatchWinModal.Start shows exactly
        // one of them, this one for a win or a draw.
        var win = PersianButton(world, panel.Transform, "winButton", new Vector2(300, 68), UIViews.Green, UIViews.White, 26, "دریافت جایزه", new Vector2(0.5f, 0), new Vector2(0, 20));
        var coin = UIViews.NewObject(world, "coin", win.Transform, new Vector2(44, 44), new Vector2(0, 0.5f), new Vector2(14, 0));
        // The image gets no sprite yet; MatchWinModal.Start picks the coin or the gem by the
        // reward's currency.
        modal.coin = coin.AddComponent<Image>();
        // The pack is optional, and without it both currency sprites are null.
        var pack = c.TryResolve<BuiltInResources>();
        modal.coinSprite = pack is null ? null : Game.UI.UIViews.Art(pack, Game.Content.AssetFinder.CoinIcon);
        modal.gemSprite = pack is null ? null : Game.UI.UIViews.Art(pack, Game.Content.AssetFinder.GemIcon);
        win.OnClick.AddListener(modal.OnClaimClick);
        modal.winButton = win;
        var lose = PersianButton(world, panel.Transform, "loseButton", new Vector2(300, 68), UIViews.White, UIViews.TextDark, 26, "بستن", new Vector2(0.5f, 0), new Vector2(0, 20));
        lose.OnClick.AddListener(modal.OnLoseButtonClick);
        modal.loseButton = lose;

        return UIViews.Finish(c, root, modal);
    }

    static TeamResultView Column(DiContainer c, EngineWorld world, Transform parent, string name, Color colour, Vector2 anchor, Vector2 at)
    {
        var go = UIViews.NewObject(world, name, parent, new Vector2(400, 380), anchor, at);
        // Switched off before the view component is added, so the column stays hidden until
        // MatchWinModal.Start passes its data through SetDataAndActivate.
        go.SetActive(false);
        var column = go.AddComponent<TeamResultView>();
        var glow = UIViews.NewObject(world, "glowing", go.Transform, new Vector2(300, 300), new Vector2(0.5f, 1), new Vector2(0, 40));
        var glowImage = glow.AddComponent<Image>();
        glowImage.Sprite = Ui(c, "glow");
        // With no glow art, a translucent yellow square takes its place.
        glowImage.Color = glowImage.Sprite is null ? new Color(1, 0.85f, 0.3f, 0.35f) : UIViews.White;
        // Keeps the glow from catching pointer hits meant for what lies around it.
        glowImage.RaycastTarget = false;
        column.glowing = glow.Transform;
        column.winEffects = [glow];
        column.bg = UIViews.AddPanel(go, colour.WithAlpha(0.85f));
        column.defaultSprite = Ui(c, "column");
        // Falls back to the ordinary column art, so a pack without a winner's version still has a
        // background for it; both can be null.
        column.winSprite = Ui(c, "column_win") ?? column.defaultSprite;
        // Without column art, the sprite AddPanel gave is kept and the colour stays at 0.85
        // opacity; with art, the team's full colour tints it.
        column.bg.Sprite = column.defaultSprite ?? column.bg.Sprite;
        column.bg.Color = column.defaultSprite is null ? colour.WithAlpha(0.85f) : colour;

        var face = UIViews.NewObject(world, "characterFace", go.Transform, new Vector2(110, 110), new Vector2(0.5f, 1), new Vector2(0, -10));
        column.characterFace = face.AddComponent<Image>();
        // The win face decides for all three: if it is missing, the slot is made fully
        // transparent.
        column.winResult = Ui(c, "result_win");
        // Without the faces' art the slot stays empty rather than a blank square.
        if (column.winResult is null) column.characterFace.Color = new Color(1, 1, 1, 0);
        column.loseResult = Ui(c, "result_lose");
        column.drawResult = Ui(c, "result_draw");

        var names = new Label[TeamSlots];
        var characters = new Image[TeamSlots];
        for (var i = 0; i < TeamSlots; i++)
        {
            // Rows are 44 high and 48 apart, starting 130 down. Five rows end at 130 + 4 × 48 + 44
            // = 366, inside the 380 high column, while a sixth would end at 414 and run out of it.
            var row = UIViews.NewObject(world, "slot" + i, go.Transform, new Vector2(360, 44), new Vector2(0.5f, 1), new Vector2(0, -130 - 48 * i));
            var picture = UIViews.NewObject(world, "character", row.Transform, new Vector2(44, 44), new Vector2(1, 0.5f), Vector2.Zero);
            characters[i] = picture.AddComponent<Image>();
            characters[i].PreserveAspect = true;
            names[i] = Persian(world, row.Transform, "name", 24, UIViews.White, 44);
            // The name starts 54 from the right edge, which clears the 44 wide picture by 10, and
            // its 300 width ends within the 360 wide row.
            UIViews.PlaceAt(names[i].GameObject, new Vector2(1, 0.5f), new Vector2(-54, 0)).SizeDelta = new Vector2(300, 44);
            names[i].Alignment = TextAlign.Right;
        }
        // Both arrays share the row index, so entry i of each belongs to the same slot.
        column.teamParticipantsName = names;
        column.teamParticipantsCharacter = characters;
        return column;
    }
}
