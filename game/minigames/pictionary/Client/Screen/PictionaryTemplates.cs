/*
 * Builds the table's single widgets as object trees in code, each returning the behaviour that
 * drives it with its fields already filled. Screen calls most of these builders once per table and
 * Seat once per place, then positions what they return and connects the buttons. ScoreLine stands
 * apart: it is made on demand, outside the screen's tree, and so injects itself. The builders
 * share white sprites that are created on first use and tinted by each image's colour.
 */
using Game.Minigames.Framework;

namespace Game.Minigames.Pictionary.Client.UI;

/// <summary>The table screen's widgets drawn in code: seats, word line, banner, score panel and lines, and the action buttons.</summary>
public static partial class PictionaryTemplates
{
    public static readonly Color Paper = UIViews.Hex("#FFF8E7");
    public static readonly Color Ink = UIViews.Hex("#1D1D1D");
    public static readonly Color Gold = UIViews.Hex("#F5A623");
    public static readonly Color Backdrop = UIViews.Hex("#3B5BA9");
    /// <summary>
    /// Screen stacks seats by this height plus 10, and its StageLeft assumes this width.
    /// </summary>
    public static readonly Vector2 SeatSize = new(240, 110);

    /// <summary>
    /// The plain circle a seat shows until another picture is set.
    /// </summary>
    private static readonly Lazy<Sprite> Avatar = new(() => Sprite.Circle(96, new Rgba32(255, 224, 178, 255), "pictionary avatar"));
    private static readonly Lazy<Sprite> Plate = new(() => Sprite.RoundedRect(48, 16, new Rgba32(255, 255, 255, 255), null, 0, "pictionary plate"));
    /// <summary>
    /// Clear inside with a white border of 6, so it can lie over a whole seat and take its colour
    /// from the image.
    /// </summary>
    private static readonly Lazy<Sprite> Frame = new(() => Sprite.RoundedRect(48, 16, new Rgba32(0, 0, 0, 0), new Rgba32(255, 255, 255, 255), 6, "pictionary turn frame"));

    /// <summary>The first-time tutorial: drawing, guessing in the chat, and the points.</summary>
    public static MiniGames.Tutorial.Modal.TutorialData TutorialPages() => new(
    [
        new("نقاشی", ["وقتی نوبتت شد، کلمه\u200cی بالای صفحه رو نقاشی کن.", "با رنگ\u200cها و پاک\u200cکن نقاشیت رو کامل کن.", "کلمه رو ننویس! وگرنه امتیاز از دست می\u200cدی."], null),
        new("حدس زدن", ["وقتی بقیه نقاشی می\u200cکشن، حدست رو توی چت بنویس.", "هر چی زودتر درست حدس بزنی، امتیاز بیشتری می\u200cگیری."], null),
        new("امتیاز", ["اولین حدس درست 100 امتیاز داره و حدس\u200cهای بعدی کمتر.", "بعد از سه دور، هر کی بیشترین امتیاز رو داشته باشه برنده\u200cست."], null),
    ]);

    /// <summary>
    /// The colour multiplies the white plate, so its alpha also sets how much shows through.
    /// </summary>
    public static Image Panel(GameObject go, Color color) => UIViews.AddPanel(go, color, Plate.Value);

    /// <summary>One seat, placed at <paramref name="anchor"/> of its parent: a plate with the picture on the right, the name and the score beside it, and the turn frame over it.</summary>
    public static UIManager.PlayerUiElement Seat(EngineWorld world, Transform parent, int index, Vector2 at, Vector2? anchor = null)
    {
        var root = UIViews.NewObject(world, $"seat {index}", parent, SeatSize);
        // Without an anchor the seat hangs from the parent's top right corner; Screen passes the
        // top left one.
        UIViews.PlaceAt(root, anchor ?? new Vector2(1, 1), at);
        Panel(root, new Color(1, 1, 1, 0.92f));
        var avatar = UIViews.NewObject(world, "avatar", root.Transform, new Vector2(88, 88));
        UIViews.PlaceAt(avatar, new Vector2(1, 0.5f), new Vector2(-10, 0));
        var picture = avatar.AddComponent<Image>();
        picture.Sprite = Avatar.Value;
        var name = UIViews.Text(world, root.Transform, "name", "", 24, Ink, bold: true);
        name.Alignment = TextAlign.Right;
        name.Wrap = false;
        // Together with Wrap off, a name too long for the 128 width is cut with an ellipsis on one
        // line instead of growing over the score.
        name.Overflow = TextOverflow.Ellipsis;
        // The 106 is the picture's inset of 10, its width of 88 and a gap of 8. Adding the text's
        // 128 gives 234 of the seat's 240.
        UIViews.PlaceAt(name.GameObject, new Vector2(1, 1), new Vector2(-106, -8)).SizeDelta = new Vector2(128, 48);
        var score = UIViews.Text(world, root.Transform, "score", "0", 28, UIViews.Blue, bold: true);
        score.Alignment = TextAlign.Right;
        UIViews.PlaceAt(score.GameObject, new Vector2(1, 0), new Vector2(-106, 8)).SizeDelta = new Vector2(128, 48);
        var border = MiniGamesTemplates.FrameOver(world, root.Transform, "turn frame", SeatSize, Frame.Value, Gold).GameObject;
        // The frame has its own switch, separate from the seat: showing a seat does not mark its
        // player as the one whose turn it is.
        border.SetActive(false);
        root.SetActive(false);
        return new UIManager.PlayerUiElement { parent = root, name = name, avatar = picture, score = score, playerTurnBorder = border };
    }

    /// <summary>The word line: a plate that fits its text.</summary>
    public static WordIndicator WordLine(EngineWorld world, Transform parent)
    {
        // The width of 0 is only a start, as the fitter below replaces it; the height of 64 stays,
        // because only the horizontal fit is set.
        var go = UIViews.NewObject(world, "word line", parent, new Vector2(0, 64));
        Panel(go, new Color(1, 1, 1, 0.95f));
        var row = go.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new RectOffset(28, 28, 6, 6);
        row.ChildAlignment = TextAnchor.MiddleCenter;
        // The row must control its child for the label's preferred width to count. A word 200 wide
        // then gives a plate of 256 with the padding of 28 on each side.
        row.ChildControlWidth = row.ChildControlHeight = true;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        var fit = go.AddComponent<ContentSizeFitter>();
        fit.HorizontalFit = FitMode.PreferredSize;
        var text = UIViews.Text(world, go.Transform, "word", "", 34, Ink, bold: true);
        text.Wrap = false;
        var word = go.AddComponent<WordIndicator>();
        word.wordText = text;
        // The container is the plate itself, so hiding it takes the background away along with the
        // word.
        word.wordContainer = go;
        word.correctColor = UIViews.Hex("#1B9E3E");
        return word;
    }

    /// <summary>The banner of a new turn across the middle of the board; hidden.</summary>
    public static RoundInfo Banner(EngineWorld world, Transform parent)
    {
        var go = UIViews.NewObject(world, "turn banner", parent, new Vector2(520, 120));
        Panel(go, Gold);
        Label Line(string name)
        {
            var label = UIViews.Text(world, go.Transform, name, "", 34, UIViews.White, bold: true);
            // Both lines fill the whole banner, so they overlap if both show text at once.
            label.RectTransform.StretchToParent();
            label.Wrap = false;
            // The dark outline keeps white letters readable on the gold plate.
            label.OutlineColor = new Color(0, 0, 0, 0.35f);
            label.OutlineWidth = 2;
            return label;
        }
        var banner = go.AddComponent<RoundInfo>();
        banner.roundText = Line("word");
        banner.playerNameText = Line("drawer");
        go.SetActive(false);
        return banner;
    }

    /// <summary>The turn's points: a titled panel with a column of lines; hidden.</summary>
    public static GameScorePresenter ScorePanel(EngineWorld world, Transform parent)
    {
        var go = UIViews.NewObject(world, "turn scores", parent, new Vector2(460, 0));
        Panel(go, Paper);
        var column = UIViews.Column(go, 24, 10);
        column.ChildAlignment = TextAnchor.UpperCenter;
        // The width is fixed at 460 and the height follows the content, so the panel grows with
        // each score line added.
        go.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var title = UIViews.Text(world, go.Transform, "title", "امتیاز این دست", 30, Ink, bold: true);
        // Gives the column a fixed height for the title, whatever its text.
        title.GameObject.AddComponent<LayoutElement>().PreferredHeight = 48;
        var lines = UIViews.NewObject(world, "lines", go.Transform, Vector2.Zero);
        UIViews.Column(lines, 0, 8);
        var presenter = go.AddComponent<GameScorePresenter>();
        // Score lines belong in this inner column, which keeps them apart from the title.
        presenter.scoresContainer = lines.Transform;
        presenter.roundHeadline = title;
        // The presenter sits on the very object it is told to show and hide, which starts
        // inactive.
        presenter.scorePresenterParent = go;
        go.SetActive(false);
        return presenter;
    }

    /// <summary>A score line, made by the line pool.</summary>
    public static ScorePresenter ScoreLine(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        // Made without a parent, so whoever takes the line has to place it in a container; the UI
        // layer is set by hand for the same reason.
        var go = UIViews.NewObject(world, "score line", null, new Vector2(420, 44));
        go.Layer = Layers.UI;
        // The column sizes its children by their layout values, so the height is repeated here.
        go.AddComponent<LayoutElement>().PreferredHeight = 44;
        var text = UIViews.Text(world, go.Transform, "text", "", 26, Ink);
        text.RectTransform.StretchToParent();
        text.Wrap = false;
        var line = go.AddComponent<ScorePresenter>();
        line.text = text;
        line.correctColor = UIViews.Hex("#1B9E3E");
        line.wrongColor = UIViews.Hex("#D32F2F");
        // The screen's own injection ran over its tree before this line was part of it, so the
        // line is injected separately.
        c.InjectHierarchy(go);
        return line;
    }

    /// <summary>The buttons under the board: clear for the drawer (beside the colours), report for the guessers.</summary>
    public static ActionsPanel Actions(EngineWorld world, Transform parent, GameObject? colorPicker)
    {
        var go = UIViews.NewObject(world, "actions", parent, Vector2.Zero);
        go.GetComponent<RectTransform>()!.StretchToParent();
        var clear = UIViews.AddButton(world, go.Transform, "clear", new Vector2(150, 64), Gold, UIViews.White, 26);
        // The search includes inactive children, so the label is found even while the button is
        // not showing.
        clear.GetComponentInChildren<Label>(true)!.Text = "پاک کردن";
        UIViews.PlaceAt(clear.GameObject, new Vector2(1, 0.5f), Vector2.Zero);
        var report = UIViews.AddButton(world, go.Transform, "report", new Vector2(200, 64), UIViews.Red, UIViews.White, 26);
        report.GetComponentInChildren<Label>(true)!.Text = "گزارش نقاشی";
        // At the left edge, where Screen also places the palette; clear sits alone at the right.
        UIViews.PlaceAt(report.GameObject, new Vector2(0, 0.5f), Vector2.Zero);
        var panel = go.AddComponent<ActionsPanel>();
        panel.clearButton = clear;
        panel.reportButton = report;
        // Only a reference for SetState to switch; the palette is not moved under this panel, and
        // null is accepted. Both buttons are still active on return, so the caller has to call
        // SetState to choose a side.
        panel.colorPicker = colorPicker;
        return panel;
    }
}
