using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Game.Minigames.Pictionary.Client.UI;
using Platform.Core.Frame;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Platform.UI.Canvas;
using Platform.UI.Graphics;

// The board's cost for one received record on a 1024 x 640 canvas, as a share of a 16.7 ms frame, beside a bare loop
// of the same stamps straight on a pixel image (the ratio board / bare is the board's own overhead):
// - the worst record the board accepts: a full diagonal at the smallest size the server lets through, capped at 512 stamps;
// - a full-board stroke sent at 15 records a second (one record's share of the stroke per frame);
// - a record at the largest size the server lets through (1, the whole board), which the board draws at its own
//   largest received size, across the diagonal.
// Goal: for both worst records the board costs at most 6 times its bare loop (a ratio, so a loaded machine moves
// both alike); the share of a frame is printed beside it. --smoke: a short run that checks the bench runs and never
// fails on the goal.
var smoke = args.Contains("--smoke");
int rounds = smoke ? 3 : 41;
const double Frame = 1000.0 / 60;
const double OverheadGoal = 6;
const int Width = 1024, Height = 640;

using var driver = new ManualFrameDriver();
using var world = new EngineWorld(driver.Loop);
var panel = world.CreateObject("board");
panel.AddComponent<RectTransform>().SizeDelta = new Vector2(Width, Height);
var image = world.CreateObject("drawing", panel.Transform);
var rect = image.AddComponent<RectTransform>();
rect.AnchorMin = Vector2.Zero;
rect.AnchorMax = Vector2.One;
rect.SizeDelta = Vector2.Zero;
var board = image.AddComponent<WhiteBoard>();
board.drawingImage = image.AddComponent<RawImage>();
driver.Step(40);
if (board.Canvas is not { Width: Width, Height: Height }) throw new InvalidOperationException("the board did not make its canvas");
var bare = new PixelImage(Width, Height);

var cases = new (string Name, Vector2 From, Vector2 To, float Size)[]
{
    ("worst record: diagonal at size 0.001, 512 stamps", Vector2.Zero, Vector2.One, 0.001f),
    ("a 15-per-second full-board stroke, one record", new(0, 0.5f), new(1 / 15f, 0.5f), 0.01f),
    ("largest size: a diagonal record at size 1", Vector2.Zero, Vector2.One, 1f),
};
var worst = 0.0;
var worstShare = 0.0;
foreach (var (name, from, to, size) in cases)
{
    void Board()
    {
        board.RemoteDraw(from, size, Color.Black, true);
        board.RemoteDraw(to, size, Color.Black, false);
    }
    // The same stamps with no board around them: round in pixels, as the board makes them.
    var stamps = 0;
    Board();
    stamps = 1 + board.LastRemoteStamps;
    var radiusPixels = Math.Min(size, WhiteBoard.MaxRemoteBrushSize) * Math.Max(Width, Height) * 0.5f;
    var radius = new Vector2(radiusPixels / Width, radiusPixels / Height);
    void Bare()
    {
        RenderTargets.StampCircle(bare, from, radius, Rgba32.Black);
        var n = stamps - 1;
        for (var i = 1; i <= n; i++) RenderTargets.StampCircle(bare, from + (to - from) * ((float)i / n), radius, Rgba32.Black);
    }
    Bare();
    var boardMs = Median(rounds, Board);
    var bareMs = Median(rounds, Bare);
    if (!name.StartsWith("a 15", StringComparison.Ordinal))
    {
        worst = Math.Max(worst, boardMs / bareMs);
        worstShare = Math.Max(worstShare, boardMs / Frame);
    }
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
        "{0}: {1} stamps, board {2:0.000} ms = {3:0.0000} of a frame; bare loop {4:0.000} ms = {5:0.0000}; board / bare {6:0.00}",
        name, stamps, boardMs, boardMs / Frame, bareMs, bareMs / Frame, boardMs / bareMs));
}
var met = worst <= OverheadGoal;
Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
    "costlier worst record: board / bare {0:0.00} (goal at most {1:0.0}), {2:0.0000} of a frame on this machine now", worst, OverheadGoal, worstShare));
Console.WriteLine(met ? "every goal met" : "goal missed");
Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "ratio: {0:0.00}", worst / OverheadGoal));
return smoke || met ? 0 : 1;

static double Median(int rounds, Action body)
{
    var times = new double[rounds];
    for (var r = 0; r < rounds; r++)
    {
        var t = Stopwatch.GetTimestamp();
        body();
        times[r] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }
    Array.Sort(times);
    return times[rounds / 2];
}
