/*
 * Renders the drawing game's widgets and its table screen without a window, saves pictures to look
 * at, and asserts on their texts and glyphs. One test places the widgets by hand; another drives
 * the complete screen from a scripted model through waiting, drawing, the score display and
 * guessing. The remaining tests measure where pieces of text land horizontally, since numbers must
 * read left to right inside right-to-left text. PathFor chooses the folder for the pictures of the
 * first two.
 */
using System.Numerics;
using Game.Minigames.Pictionary.Client.UI;
using Game.Minigames.Pictionary.Shared;
using Game.Tests.UI;
using Game.Tests.UI.TextFormat;
using Game.UI;
using Platform.Engine.Mathematics;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using UIManager = Game.Minigames.Pictionary.Client.UI.UIManager;

namespace Game.Tests.Minigames.Pictionary;

/// <summary>
/// The table's widgets on their own, for the developer to look at (seats with scores, the spaced hint, the banner and a
/// score panel with a green, a black and a red line), and the glyph order of the clocks, the counter and a penalty.
/// </summary>
[Collection("game-ui-sdl")]
public sealed class PictionaryGalleryTests
{
    /// <summary>
    /// The environment variable selects the output folder, with the temp folder as fallback; the
    /// folder is created if absent.
    /// </summary>
    internal static string PathFor(string name)
    {
        var dir = Environment.GetEnvironmentVariable("PICTIONARY_SCREEN_DIR") ?? Path.GetTempPath();
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    private static PlayerMatchData.Data L(ulong id, string name, uint score) => new() { playerId = id, name = name, score = score };

    [Fact]
    public void Seats_the_hint_the_banner_and_a_score_panel()
    {
        using var screen = new HeadlessScreen(1280, 720);
        using var f = new UiFixture(1280, 720);
        ScreenInstaller.Bind(f.Container);
        screen.Use(f.UI);
        var table = UIViews.NewObject(f.World, "table", f.Pages.Transform, Vector2.Zero);
        table.GetComponent<RectTransform>()!.StretchToParent();
        table.AddComponent<Image>().Color = PictionaryTemplates.Backdrop;
        // Four seats go down the right side 130 units apart, at y offsets -20, -150, -280 and
        // -410.
        var seats = Enumerable.Range(0, 4).Select(i => PictionaryTemplates.Seat(f.World, table.Transform, i, new Vector2(-20, -20 - 130 * i))).ToArray();
        var layout = table.AddComponent<TableLayoutController>();
        layout.seats = seats;
        var word = PictionaryTemplates.WordLine(f.World, table.Transform);
        UIViews.PlaceAt(word.GameObject, new Vector2(0.4f, 1), new Vector2(0, -20));
        var banner = PictionaryTemplates.Banner(f.World, table.Transform);
        UIViews.PlaceAt(banner.GameObject, new Vector2(0.4f, 0.5f), new Vector2(0, 200));
        var scores = PictionaryTemplates.ScorePanel(f.World, table.Transform);
        UIViews.PlaceAt(scores.GameObject, new Vector2(0.4f, 0.5f), new Vector2(0, -80));
        // Injection walks the table's hierarchy, so it has to come after every widget has been
        // attached.
        f.Container.InjectHierarchy(table);
        f.Step();

        PlayerData P(ulong id, string name) => new() { id = id, name = name, avatar = "0" };
        // The last argument makes player 1 the local player. Two names contain a zero-width
        // non-joiner, which the glyph check at the end covers too.
        layout.ArrangeSeats([P(1, "من"), P(2, "سارا"), P(3, "علی\u200cرضا"), P(4, "نگار")], 1);
        for (var i = 0; i < 4; i++) seats[i].score!.Text = (new[] { 150, 100, 75, 0 })[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
        layout.RotateTurnIndicator(2);
        word.SetWord("-ر--", false, false, false);
        banner.ShowRoundInfo("سارا");
        scores.ShowScores([L(1, "من", 100), L(2, "سارا", 100), L(3, "علی\u200cرضا", 75), L(4, "نگار", 0)], 1);
        f.Seconds(1);
        scores.HideScores();
        // Compared with the first showing, player 1 rises from 100 to 150, player 2 drops from 100
        // to 0, and the other two stay at 75 and 0, so the panel has a gain, a loss and no change
        // to display.
        scores.ShowScores([L(1, "من", 150), L(2, "سارا", 0), L(3, "علی\u200cرضا", 75), L(4, "نگار", 0)], 1);
        f.Seconds(1.5);
        f.UI.UpdateCanvases();
        var path = PathFor("pictionary-widgets.png");
        screen.Shoot(f.UI, path);
        Assert.True(File.Exists(path));
        Assert.Equal("سارا می\u200cخواد نقاشی بکشه...", banner.playerNameText!.Text);
        Assert.All(table.GetComponentsInChildren<Label>(), l => Assert.Equal(0, l.MissingGlyphs));
    }

    [Fact]
    public void The_table_screen_waiting_drawing_guessing_in_the_last_ten_seconds_and_between_turns()
    {
        // The window size the client runs at here.
        using var screen = new HeadlessScreen(1280, 720);
        using var f = new UiFixture(1280, 720);
        var c = f.Container;
        // All bindings are made before the factory is resolved below, because the screen gets its
        // dependencies from this container.
        Game.Composition.GameSignals.DeclareGameSignals(c, Game.Core.ModeConfig.Mode.LocalTest);
        c.Install<Game.Minigames.Framework.GlobalEventInstaller>();
        c.BindInstance(f.Tweens);
        c.Install(new Game.Minigames.Framework.MiniGames.Installer());
        c.BindInstance(PictionaryTextBook.Default());
        ScreenInstaller.Bind(c);
        screen.Use(f.UI);
        // The scripted model stands in for a live match: the test changes its lists and pushes its
        // streams, and the screen reacts.
        var model = new ScriptedScreenModel();
        model.Players.AddRange([ScriptedScreenModel.Player(1, "من"), ScriptedScreenModel.Player(2, "سارا"), ScriptedScreenModel.Player(3, "علی\u200cرضا")]);
        model.Scores.AddRange([L(1, "من", 0), L(2, "سارا", 0), L(3, "علی\u200cرضا", 0)]);
        model.matchmakeTime.Value = 8;
        var table = f.Resolve<UIManager.Factory>().Create(model);
        f.Step(2);
        model.state.OnNext(GameState.Matchmaking);
        f.Seconds(0.5);
        var shots = new List<string>();
        void Shoot(string name)
        {
            f.UI.UpdateCanvases();
            var path = PathFor($"pictionary-screen-{name}.png");
            screen.Shoot(f.UI, path);
            shots.Add(path);
        }
        Shoot("waiting");

        model.state.OnNext(GameState.Running);
        model.StartMatch();
        model.StartRound(1, "گربه");
        f.Seconds(4);
        var board = table.whiteBoard!;
        // Draws 21 points of a wave directly on the board, with x from 0.25 to 0.75 and y staying
        // between 0.3 and 0.7.
        for (var i = 0; i <= 20; i++) board.DrawInterpolated(new Vector2(0.25f + 0.025f * i, 0.5f + 0.2f * MathF.Sin(i / 3f)));
        Shoot("drawer");

        // Index 2 is player 3. The new score is stored before the turn changes, so it is there
        // when the screen shows the scores.
        model.Scores[2] = L(3, "علی\u200cرضا", 100);
        model.NextTurn(2, "--ن-ر", "گربه");
        f.Seconds(3.2);
        Shoot("scores");
        // With the 3.2 s before the shot, 8.7 s have passed since the turn change when the strokes
        // arrive.
        f.Seconds(5.5);
        // These 13 commands come in through the model's draw stream, as strokes from another
        // player would. Only the first sets strokeStart, so the rest continue one line from (0.3,
        // 0.35) to (0.66, 0.59).
        var blue = new System.Numerics.Vector4(0.1f, 0.3f, 0.9f, 1);
        for (var i = 0; i <= 12; i++)
            model.draw.OnNext(new DrawCommandData { uv = new(0.3f + 0.03f * i, 0.35f + 0.02f * i), brushSize = 0.015f, strokeStart = i == 0, color = blue });
        model.turnTime.Value = 7;
        f.Seconds(0.25);
        Shoot("guesser-last-ten");
        // The five-character hint is shown with a space between its characters, after the label.
        Assert.Equal("کلمه: - - ن - ر", table.wordIndicatorModule!.wordText!.Text);
        Assert.Equal("<color=#ff0000>00:07</color>", table.turnTimer!.Text);
        Assert.All(shots, p => Assert.True(File.Exists(p)));
        Assert.All(table.GetComponentsInChildren<Label>(), l => Assert.Equal(0, l.MissingGlyphs));
    }

    /// <summary>
    /// Pieces are listed in the order expected on screen from left to right; 70 seconds, for
    /// example, is one minute and ten seconds, giving 01:10.
    /// </summary>
    public static TheoryData<string, string[]> Readings => new()
    {
        { "turn timer 70", ["0", "1", ":", "1", "0"] },
        { "turn timer 5", ["0", "0", ":", "0", "5"] },
        { "counter", ["2", "/", "4"] },
    };

    [Theory]
    [MemberData(nameof(Readings))]
    public void Clocks_and_the_counter_read_in_their_natural_order_inside_right_to_left_text(string name, string[] pieces)
    {
        var text = name switch
        {
            "turn timer 70" => UIManager.TurnTimerText(70),
            "turn timer 5" => UIManager.TurnTimerText(5),
            _ => UIManager.CounterText(2, 4),
        };
        // Only the ending is compared, so markup in front is allowed; the 5 second text also
        // carries a closing colour tag, which the 70 second text lacks.
        Assert.EndsWith(string.Concat(pieces) + (name == "turn timer 5" ? "</color>" : ""), text, StringComparison.Ordinal);
        var x = ClockGlyphOrderTests.Shoot(pieces, "pictionary-" + name.Replace(' ', '-'));
        // Each piece must start further right than the one before it, even though the surrounding
        // text runs right to left.
        for (var i = 1; i < pieces.Length; i++) Assert.True(x[i] > x[i - 1], $"piece {i} of '{text}' should be right of piece {i - 1}");
    }

    [Fact]
    public void A_penalty_line_keeps_its_digits_in_order_after_the_name()
    {
        // Indexes used below: 0 is the name, 3 and 4 are the digits 2 and 5, and 6 is the closing
        // word.
        var x = ClockGlyphOrderTests.Shoot(["سارا", ": ", "-", "2", "5", " ", "امتیاز"], "pictionary-penalty-order");
        Assert.True(x[4] > x[3], "the 2 reads before the 5");
        // A larger x is further right, so the line runs right to left as a whole while its digits
        // run left to right.
        Assert.True(x[0] > x[3] && x[3] > x[6], "name, points, then the word, right to left");
    }
}
