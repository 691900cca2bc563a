/*
 * Draws on one board, feeds its records straight into a second one and saves a picture of both.
 * The boards share one fixture and one headless screen, and the drawer's sampler is subscribed to
 * the guesser's RemoteDraw with no network between. After a red curve and an eraser stroke have
 * been played frame by frame, the canvases are compared pixel by pixel, so the test checks the
 * result as well as producing the image.
 */
using System.Numerics;
using Game.Minigames.Pictionary.Client.UI;
using Game.Tests.UI;
using Game.UI;
using Platform.Engine.Input;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using R3;

namespace Game.Tests.Minigames.Pictionary;

/// <summary>
/// Two boards side by side, for the developer to look at: the drawer's on the right draws a red curve and erases a gap
/// across it; the guesser's on the left gets its records and shows the same curve and gap.
/// </summary>
[Collection("game-ui-sdl")]
public sealed class WhiteBoardGalleryTests
{
    [Fact]
    public void A_red_curve_with_an_erased_gap_shows_alike_on_both_boards()
    {
        // Using declarations are disposed in reverse order, so the fixture goes before the screen
        // that renders it.
        using var screen = new HeadlessScreen(1280, 720);
        using var f = new UiFixture(1280, 720);
        screen.Use(f.UI);
        Board Make(string title, float x)
        {
            var board = new Board(f.World, f.Pages.Transform, new Vector2(560, 350));
            var panel = board.Image.Transform.Parent!.GameObject;
            UIViews.PlaceAt(panel, new Vector2(0.5f, 0.5f), new Vector2(x, -30));
            // The panel behind the drawing is white, so erased pixels, which are transparent on
            // the drawer's board, look like blank paper.
            panel.AddComponent<Image>().Color = Color.White;
            var label = UIViews.Text(f.World, panel.Transform, "title", title, 30, Color.White, bold: true);
            UIViews.PlaceAt(label.GameObject, new Vector2(0.5f, 1f), new Vector2(0, 40)).SizeDelta = new Vector2(400, 50);
            board.White.renderer = screen.Renderer;
            return board;
        }
        var drawer = Make("نقاش", 310);
        var guesser = Make("حدس‌زننده", -310);
        // Lets the boards start and their opening wipe end before any ink is laid down.
        f.Seconds(1);
        drawer.White.ChangeInteractability(true);
        drawer.Sampler.OnDraw.Subscribe(guesser.White.RemoteDraw);

        void Stroke(Color color, Func<float, Vector2> path, int frames)
        {
            drawer.White.brushColor = color;
            // Runs from 0 to frames inclusive, so the path is sampled at both ends; the lift then
            // repeats the last point.
            for (var i = 0; i <= frames; i++)
            {
                drawer.Press(path((float)i / frames), i == 0 ? TouchPhase.Began : TouchPhase.Moved);
                f.Step();
            }
            drawer.Press(path(1), TouchPhase.Ended);
            f.Step();
            // The board does not retire a touch by itself, so it is removed here; the 0.3 seconds
            // give the last waiting record time to go out.
            drawer.Touch = null;
            f.Seconds(0.3);
        }
        drawer.White.brushSize = 0.02f;
        guesser.White.brushSize = 0.02f;
        Stroke(new Color(1, 0, 0, 1), t => new Vector2(0.1f + 0.8f * t, 0.5f + 0.3f * MathF.Sin(t * MathF.PI * 2)), 90);
        // The curve passes (0.5, 0.5) halfway, and the eraser runs straight down the same column,
        // so the gap lies at the centre of the canvas.
        Stroke(ColorPickerView.Eraser, t => new Vector2(0.5f, 0.05f + 0.9f * t), 40);
        f.UI.UpdateCanvases();
        var dir = Environment.GetEnvironmentVariable("PICTIONARY_SCREEN_DIR") ?? Path.GetTempPath();
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "pictionary-boards.png");
        screen.Shoot(f.UI, path);
        Assert.True(File.Exists(path));

        // The guesser's board is white where the drawer's is transparent: compare ink, red against red.
        static bool Red(Rgba32 p) => p.A > 0 && p.R > 200 && p.G < 50;
        var red = drawer.Painted(Red);
        // Guards the comparison below, which would pass trivially on two boards without ink.
        Assert.True(red > 2000);
        var differing = drawer.White.Canvas!.Pixels.Zip(guesser.White.Canvas!.Pixels).Count(p => Red(p.First) != Red(p.Second));
        // The guesser draws from thinned records, so the edges may differ a little; under a tenth
        // of the red area is accepted.
        Assert.True(differing < red / 10, $"{differing} of {red} red pixels differ");
        var gapRow = drawer.White.Canvas.Height / 2;
        var gapColumn = drawer.White.Canvas.Width / 2;
        Assert.Equal(0, drawer.White.Canvas.GetPixel(gapColumn, gapRow).A);
        Assert.Equal(Rgba32.White, guesser.White.Canvas.GetPixel(gapColumn, gapRow));
    }
}
