/*
 * Exercises the whiteboard, its sampler and the colour palette in a small UI world. Board builds
 * the objects, supplies a scripted touch and logs each record the sampler sends. The tests place a
 * touch with Press, and Step runs a frame and then moves the touch on to its next phase, so each
 * press or lift is seen for one frame. Checks count painted pixels, brush stamps and sent records,
 * for local strokes as well as those received through RemoteDraw.
 */
using System.Numerics;
using Game.Minigames.Pictionary.Client.UI;
using Game.Minigames.Pictionary.Shared;
using Game.Tests.Core.UI;
using Platform.Engine.Input;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using Platform.UI.Widgets;
using R3;

namespace Game.Tests.Minigames.Pictionary;

/// <summary>A board with its sampler in a world, driven by a scripted first touch.</summary>
internal sealed class Board
{
    public WhiteBoard White { get; }
    public Sampler Sampler { get; }
    public RectTransform Image { get; }
    public List<DrawCommandData> Sent { get; } = [];
    /// <summary>
    /// Runs parallel to Sent: the same index belongs to the same record. A test that clears Sent
    /// alone loses that pairing. Frame is advanced by the Step helper in the tests, not by the
    /// board.
    /// </summary>
    public List<int> SentAtFrame { get; } = [];
    /// <summary>
    /// Null means that no finger is down. The whiteboard gets it through a delegate, so it sees
    /// whatever value is current when it asks.
    /// </summary>
    public Touch? Touch;
    public int Frame;
    private readonly EngineWorld world;

    public Board(EngineWorld world, Transform? parent, Vector2 size)
    {
        this.world = world;
        var panel = world.CreateObject("board", parent);
        panel.Layer = Layers.UI;
        panel.AddComponent<RectTransform>().SizeDelta = size;
        var image = world.CreateObject("drawing", panel.Transform);
        image.Layer = Layers.UI;
        Image = image.AddComponent<RectTransform>();
        // The drawing stretches over its parent with no size of its own, so the size given to the
        // panel decides the size of the canvas.
        Image.AnchorMin = Vector2.Zero;
        Image.AnchorMax = Vector2.One;
        Image.SizeDelta = Vector2.Zero;
        var raw = image.AddComponent<RawImage>();
        White = image.AddComponent<WhiteBoard>();
        White.drawingImage = raw;
        White.touchSource = () => Touch;
        Sampler = image.AddComponent<Sampler>();
        Sampler.drawer = White;
        Sampler.OnDraw.Subscribe(d =>
        {
            Sent.Add(d);
            SentAtFrame.Add(Frame);
        });
    }

    /// <summary>The window point (pixels, y down) over a board point.</summary>
    public Vector2 Window(Vector2 uv)
    {
        // Interpolates inside the rectangle, goes to world space and flips y, since board points
        // count upwards and window points downwards. Values outside 0 to 1 are allowed and give a
        // point beside the board.
        var r = Image.Rect;
        var world3 = Image.Transform.TransformPoint(new Vector3(r.XMin + uv.X * r.Width, r.YMin + uv.Y * r.Height, 0));
        return new Vector2(world3.X, UISystem.Get(world).ScreenSize.Y - world3.Y);
    }

    /// <summary>
    /// Replaces the current touch, which then stays until something changes it: the tests' Step
    /// helper or the caller.
    /// </summary>
    public void Press(Vector2 uv, TouchPhase phase) => Touch = new Touch { Position = Window(uv), Phase = phase };

    /// <summary>
    /// Needs a board that has already started, as the canvas is read without a null check.
    /// </summary>
    public int Painted(Func<Rgba32, bool> test) => White.Canvas!.Pixels.Count(test);

    public static bool Ink(Rgba32 p) => p.A > 0;
}

/// <summary>The drawing surface on its own: the palette, local strokes, the sampler's thinning and received strokes.</summary>
public sealed class WhiteBoardTests : IDisposable
{
    private readonly UiRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Returns a board ready to draw on: started, wiped and open to the finger. Forty frames cover
    /// the half-second wipe at each rate in use, about 0.67 seconds at 60 frames a second and 2
    /// seconds at 20.
    /// </summary>
    private Board NewBoard(float fps = 60)
    {
        var board = new Board(rig.World, rig.Canvas.Transform, new Vector2(200, 100));
        // Start, then let the opening wipe end.
        Step(board, 40, fps);
        Assert.False(board.White.IsClearing);
        board.White.ChangeInteractability(true);
        return board;
    }

    /// <summary>
    /// Advances the whole rig, so other boards in it move on too, but only the given board gets its
    /// frame number and touch updated.
    /// </summary>
    private void Step(Board board, int frames = 1, float fps = 60)
    {
        for (var i = 0; i < frames; i++)
        {
            board.Frame++;
            rig.Step(1, 1f / fps);
            // Began and Moved turn into Stationary and an ended touch disappears, so a phase lasts
            // exactly one frame and a finger that is not pressed again counts as held still.
            if (board.Touch is { Phase: TouchPhase.Began or TouchPhase.Moved } t) board.Touch = t with { Phase = TouchPhase.Stationary };
            else if (board.Touch is { Phase: TouchPhase.Ended or TouchPhase.Canceled }) board.Touch = null;
        }
    }

    /// <summary>
    /// Takes frames + 2 steps: one for the touch down, one for each move and one for the lift at
    /// the end point.
    /// </summary>
    private void Drag(Board board, Vector2 from, Vector2 to, int frames, float fps = 60)
    {
        board.Press(from, TouchPhase.Began);
        Step(board, 1, fps);
        for (var i = 1; i <= frames; i++)
        {
            board.Press(Vector2.Lerp(from, to, (float)i / frames), TouchPhase.Moved);
            Step(board, 1, fps);
        }
        board.Press(to, TouchPhase.Ended);
        Step(board, 1, fps);
    }

    [Fact]
    public void The_canvas_takes_the_parent_size_and_starts_cleared()
    {
        var board = NewBoard();
        Assert.Equal((200, 100), (board.White.Canvas!.Width, board.White.Canvas.Height));
        Assert.Same(board.White.Canvas, board.Image.GameObject.GetComponent<RawImage>()!.Texture);
        Assert.Equal(0, board.Painted(Board.Ink));
    }

    /// <summary>
    /// The gap is the number of frames between records: 4 at 60 frames a second and 2 at 30 are
    /// both about 0.067 seconds, while at 20 each frame, 0.05 seconds long, sends one.
    /// </summary>
    [Theory]
    [InlineData(60, 4)]
    [InlineData(30, 2)]
    [InlineData(20, 1)]
    public void A_drag_sends_its_start_at_once_then_one_record_per_interval(int fps, int gap)
    {
        var board = NewBoard(fps);
        Drag(board, new(0.1f, 0.2f), new(0.9f, 0.8f), 5 * fps, fps);
        // The extra frames let the last waiting record go out after the lift.
        Step(board, 8, fps);
        Assert.True(board.Sent[0].strokeStart);
        Assert.All(board.Sent.Skip(1), r => Assert.False(r.strokeStart));
        // The first gap is skipped, because the start record goes out at once and does not follow
        // the interval.
        var gaps = board.SentAtFrame.Zip(board.SentAtFrame.Skip(1), (x, y) => y - x).Skip(1).ToList();
        Assert.All(gaps, g => Assert.Equal(gap, g));
        // At 60 frames a second, 300 moves in fours give 75 records and the start one more; the
        // allowed range is 74 to 77.
        Assert.InRange(board.Sent.Count, 1 + 5 * fps / gap - 2, 1 + 5 * fps / gap + 1);
        if (fps == 60) Assert.True(board.Sent.Count <= 80);
        // Records chain: each starts where the previous ended, and the last ends where the finger lifted.
        for (var i = 1; i < board.Sent.Count; i++) Assert.Equal(board.Sent[i - 1].endPosition, board.Sent[i].initialPosition);
        Assert.Equal(new Vector2(0.9f, 0.8f), board.Sent[^1].uv, new Vector2Comparer(1e-5f));
    }

    [Fact]
    public void Strokes_start_on_the_board_flush_a_waiting_batch_and_stop_with_a_still_or_barred_finger()
    {
        var board = NewBoard();

        // A single tap: one start record and one stamp.
        var stamps = board.White.StampCount;
        board.Press(new(0.5f, 0.5f), TouchPhase.Began);
        Step(board);
        board.Press(new(0.5f, 0.5f), TouchPhase.Ended);
        Step(board, 8);
        // The lift at the same point adds neither a record nor a stamp.
        Assert.Equal((1, 1L), (board.Sent.Count, board.White.StampCount - stamps));
        Assert.True(board.Sent[0].strokeStart);

        // A touch from off the board starts its stroke at its first point on the board.
        board.Sent.Clear();
        // This point lies to the left of the board, so the touch goes down outside and nothing is
        // sent until it comes in.
        board.Touch = new Touch { Position = board.Window(new(-0.3f, 0.5f)), Phase = TouchPhase.Began };
        Step(board);
        Assert.Empty(board.Sent);
        board.Press(new(0.2f, 0.5f), TouchPhase.Moved);
        Step(board);
        Assert.Equal(new Vector2(0.2f, 0.5f), board.Sent.Single().uv, new Vector2Comparer(1e-5f));
        Assert.True(board.Sent.Single().strokeStart);

        // A finger held still sends nothing after its last move; a new stroke sends the waiting batch first.
        board.Press(new(0.3f, 0.5f), TouchPhase.Moved);
        Step(board);
        // The first twelve frames let the record of the last move go out; the next twelve must add
        // nothing, since the finger stays where it is.
        Step(board, 12);
        var held = board.Sent.Count;
        Step(board, 12);
        Assert.Equal(held, board.Sent.Count);
        board.Press(new(0.4f, 0.5f), TouchPhase.Moved);
        Step(board);
        board.Press(new(0.4f, 0.5f), TouchPhase.Ended);
        Step(board);
        // Only two frames have passed since the move to 0.4, so its record is still waiting. It
        // must be sent ahead of the new start, or the receiver would lose the end of the old
        // stroke.
        board.Press(new(0.7f, 0.7f), TouchPhase.Began);
        Step(board);
        Assert.Equal((false, true), (board.Sent[^2].strokeStart, board.Sent[^1].strokeStart));
        Assert.Equal(new Vector2(0.4f, 0.5f), board.Sent[^2].uv, new Vector2Comparer(1e-5f));
        board.Press(new(0.7f, 0.7f), TouchPhase.Ended);
        Step(board, 8);

        // A board that is not the drawer's draws nothing and sends nothing, however the finger moves.
        board.White.ChangeInteractability(false);
        var invalid = 0;
        board.White.OnInvalidInteractableTouch.Subscribe(_ => invalid++);
        var (sent, before) = (board.Sent.Count, board.White.StampCount);
        Drag(board, new(0.1f, 0.1f), new(0.9f, 0.9f), 20);
        Step(board, 8);
        Assert.Equal((sent, before), (board.Sent.Count, board.White.StampCount));
        // One notice for each step: 22 from the drag (down, 20 moves, lift) and 8 after it.
        Assert.Equal(30, invalid);
    }

    [Fact]
    public void A_stroke_drawn_here_and_received_there_covers_the_same_pixels_and_the_eraser_paints_white_there()
    {
        var drawer = NewBoard();
        // Made without NewBoard and so never opened to the finger; its ink can come from received
        // records only. It still needs its own 40 frames to get through the opening wipe.
        var guesser = new Board(rig.World, rig.Canvas.Transform, new Vector2(200, 100));
        Step(guesser, 40);
        drawer.White.ChangeInteractability(true);
        drawer.Sampler.OnDraw.Subscribe(guesser.White.RemoteDraw);

        drawer.White.brushColor = new Color(1, 0, 0, 1);
        Drag(drawer, new(0.1f, 0.3f), new(0.9f, 0.6f), 40);
        Step(drawer, 8);
        static bool Red(Rgba32 p) => p == new Rgba32(255, 0, 0, 255);
        var (here, there) = (drawer.Painted(Red), guesser.Painted(Red));
        Assert.True(here > 100);
        var differing = drawer.White.Canvas!.Pixels.Zip(guesser.White.Canvas!.Pixels).Count(p => Red(p.First) != Red(p.Second));
        // The receiver joins fewer points than the drawer had, so up to a twentieth of the red
        // pixels may differ along the edges.
        Assert.True(differing <= here / 20, $"{differing} of {here} pixels differ");

        // The eraser: transparent here, opaque white there, and marked as erasing on the wire.
        drawer.White.brushColor = ColorPickerView.Eraser;
        Drag(drawer, new(0.5f, 0.1f), new(0.5f, 0.9f), 20);
        Step(drawer, 8);
        // Drops the red records up to the first erasing one; the check below then proves that none
        // after it switches back to colour.
        var erasing = drawer.Sent.SkipWhile(r => r.brush == DrawCommandData.BrushType.Color).ToList();
        Assert.NotEmpty(erasing);
        Assert.All(erasing, r => Assert.Equal(DrawCommandData.BrushType.Erase, r.brush));
        // Where the red line crosses the erased one: (0.5, 0.45), row 55 from the top.
        var crossing = (55 * 200) + 100;
        Assert.Equal(0, drawer.White.Canvas.Pixels[crossing].A);
        Assert.Equal(Rgba32.White, guesser.White.Canvas.Pixels[crossing]);
        // The eraser has to remove red on the receiving board too, not just paint beside it.
        Assert.True(guesser.Painted(Red) < there);
    }

    [Fact]
    public void A_received_stroke_draws_at_its_own_size_and_colour_and_leaves_the_local_brush_as_chosen()
    {
        var board = NewBoard();
        var red = new Color(1, 0, 0, 1);
        board.White.brushColor = red;
        board.White.brushSize = 0.02f;
        // Painted pixels down one column of the 200 x 100 canvas, rows top to bottom.
        int Column(int x, Func<Rgba32, bool> test) => Enumerable.Range(0, 100).Count(y => test(board.White.Canvas!.Pixels[(y * 200) + x]));
        static bool Blue(Rgba32 p) => p == new Rgba32(0, 0, 255, 255);
        static bool Red(Rgba32 p) => p == new Rgba32(255, 0, 0, 255);

        board.White.RemoteDraw(new(0.1f, 0.3f), 0.08f, new Color(0, 0, 1, 1), true);
        board.White.RemoteDraw(new(0.4f, 0.3f), 0.08f, new Color(0, 0, 1, 1), false);
        // Size is a share of the canvas width: 0.08 of 200 is 16 pixels, and the local 0.02 is 4.
        // Column 50 lies at 0.25, inside the received stroke.
        Assert.InRange(Column(50, Blue), 15, 17);
        Assert.Equal((red, 0.02f), (board.White.brushColor, board.White.brushSize));

        Drag(board, new(0.6f, 0.7f), new(0.9f, 0.7f), 10);
        Step(board, 8);
        Assert.NotEmpty(board.Sent);
        Assert.All(board.Sent, r => Assert.Equal((0.02f, red.ToVector4()), (r.brushSize, r.color)));
        Assert.InRange(Column(150, Red), 3, 5);
        // Column 150 lies at 0.75, on the local stroke alone, so blue there would mean that the
        // received colour had leaked into the local brush.
        Assert.Equal(0, Column(150, Blue));
    }

    [Fact]
    public void A_repeated_point_stamps_again_here_but_not_there()
    {
        var board = NewBoard();
        var at = new Vector2(0.5f, 0.5f);
        board.White.DrawInterpolated(at);
        var local = board.White.StampCount;
        board.White.DrawInterpolated(at);
        // A local call stamps even when the point has not moved.
        Assert.Equal(local + 1, board.White.StampCount);

        board.White.RemoteDraw(at, 0.01f, Color.Black, true);
        board.White.RemoteDraw(at, 0.01f, Color.Black, false);
        // A received record that continues the stroke at the same point has no distance to cover,
        // so its last call stamps nothing.
        Assert.Equal(0, board.White.LastRemoteStamps);
    }

    /// <summary>
    /// Each row gives a label, the point, the size and the exact number of stamps expected on a
    /// line from (0.1, 0.1). Zero means that the record draws nothing. A huge distance with a small
    /// brush and a tiny brush over a normal distance both end at the stamp limit.
    /// </summary>
    public static TheoryData<string, float, float, float, int> Hostile => new()
    {
        { "size 0", 0.3f, 0.3f, 0f, 0 },
        { "NaN", float.NaN, 0.5f, 0.01f, 0 },
        { "uv 1e9", 1e9f, 1e9f, 0.001f, WhiteBoard.MaxRemoteStamps },
        { "uv 1e9 at the default size", 1e9f, 1e9f, 0.01f, 255 },
        { "size 1e-9", 0.9f, 0.9f, 1e-9f, WhiteBoard.MaxRemoteStamps },
        { "size 1e9, drawn at the largest received size", 0.9f, 0.9f, 1e9f, 23 },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_record_costs_bounded_work_and_the_next_stroke_still_draws(string _, float u, float v, float size, int stamps)
    {
        var board = NewBoard();
        // Starts a stroke so that the bad record continues it; the costly part is filling the line
        // between the two points.
        board.White.RemoteDraw(new(0.1f, 0.1f), 0.01f, Color.Black, true);
        var before = board.White.StampCount;
        board.White.RemoteDraw(new(u, v), size, Color.Black, false);
        Assert.Equal(stamps, board.White.LastRemoteStamps);
        // The overall counter must agree with the last call's own figure, so no stamp goes
        // uncounted.
        Assert.Equal(before + stamps, board.White.StampCount);

        board.White.HardClear();
        board.White.RemoteDraw(new(0.2f, 0.5f), 0.02f, Color.Black, true);
        board.White.RemoteDraw(new(0.8f, 0.5f), 0.02f, Color.Black, false);
        // The stroke covers 0.6 of 200, which is 120 pixels, with a 4 pixel brush. Stamps half a
        // brush apart make 60 steps, and one more is allowed for rounding.
        Assert.InRange(board.White.LastRemoteStamps, 60, 61);
        Assert.True(board.Painted(Board.Ink) > 200);
    }

    [Fact]
    public void Clearing_is_at_once_on_a_hidden_board_and_a_half_second_wipe_on_a_shown_one_even_when_frames_drop()
    {
        var board = NewBoard();
        board.White.RemoteDraw(new(0.5f, 0.5f), 0.5f, Color.Black, true);
        // Hiding the parent hides the board. The canvas must be empty right after the call, with
        // no frame run in between.
        board.Image.Transform.Parent!.GameObject.SetActive(false);
        board.White.ClearCanvas();
        Assert.Equal(0, board.Painted(Board.Ink));
        board.Image.Transform.Parent.GameObject.SetActive(true);

        board.White.RemoteDraw(new(0.5f, 0.5f), 0.5f, Color.Black, true);
        var ink = board.Painted(Board.Ink);
        board.White.ClearCanvas();
        Assert.True(board.White.IsClearing);
        Step(board, 1, 60);
        // One short frame into the wipe there must still be some ink left.
        Assert.InRange(board.Painted(Board.Ink), 1, ink);
        // The rest at 5 frames a second: three long frames reach the half second.
        Step(board, 2, 5);
        // The time so far is 1/60 + 2 × 0.2, about 0.42 seconds, short of the half second; the
        // next long frame brings it to about 0.62 and ends the wipe.
        Assert.True(board.White.IsClearing);
        Step(board, 1, 5);
        Assert.False(board.White.IsClearing);
        Assert.Equal(0, board.Painted(Board.Ink));
    }

    [Fact]
    public void The_palette_starts_on_black_selects_the_tapped_colour_and_its_eraser_shows_white()
    {
        var board = NewBoard();
        var (view, toggles) = Palette(ColorPickerView.TablePresets, new ColorPickerVM());
        Step(board);
        Assert.True(toggles[0].IsOn);
        Assert.Equal(Color.Black, view.SelectedColor!.CurrentValue);
        // The eraser's swatch is painted white for the eye, although choosing it selects the
        // separate Eraser colour.
        Assert.Equal(new Color(1, 1, 1, 1), Swatch(toggles[8]));
        Assert.Equal(new Color(160 / 255f, 32 / 255f, 240 / 255f, 1), Swatch(toggles[7]));

        // The screen's part: the selected colour becomes the brush.
        view.SelectedColor.Subscribe(c => board.White.brushColor = c);
        toggles[2].IsOn = true;
        // The toggle group allows one swatch at a time, so choosing red switches black off.
        Assert.False(toggles[0].IsOn);
        Assert.Equal(new Color(1, 0, 0, 1), view.SelectedColor.CurrentValue);
        board.White.DrawInterpolated(new(0.5f, 0.5f));
        // Row 50 of 200 pixels plus column 100 is the centre of the canvas, where the brush was
        // just put down.
        Assert.Equal(new Rgba32(255, 0, 0, 255), board.White.Canvas!.Pixels[50 * 200 + 100]);
        toggles[8].IsOn = true;
        Assert.Equal(ColorPickerView.Eraser, view.SelectedColor.CurrentValue);
        board.White.DrawInterpolated(new(0.5f, 0.5f));
        Assert.Equal(0, board.White.Canvas.Pixels[50 * 200 + 100].A);
        // Switching a swatch off selects nothing, so the eraser stays chosen.
        toggles[2].IsOn = false;
        Assert.Equal(ColorPickerView.Eraser, view.SelectedColor.CurrentValue);

        // A list without black: no toggle on; black from the container's view model, the first preset from the view's own.
        var noBlack = new[] { Color.Red, Color.Blue };
        var (given, givenToggles) = Palette(noBlack, new ColorPickerVM());
        // With null the view falls back on a view model of its own, which starts from the first
        // preset and not from black.
        var (own, ownToggles) = Palette(noBlack, null);
        Step(board);
        Assert.DoesNotContain(givenToggles.Concat(ownToggles), t => t.IsOn);
        Assert.Equal((Color.Black, Color.Red), (given.SelectedColor!.CurrentValue, own.SelectedColor!.CurrentValue));
    }

    /// <summary>
    /// Builds one toggle per preset, matched by index, and sets the view's fields before its first
    /// frame. The caller must step the rig before reading the selected colour.
    /// </summary>
    private (ColorPickerView View, List<Toggle> Toggles) Palette(IReadOnlyList<Color> presets, IColorPickerVM? vm)
    {
        var row = rig.Rect("palette", rig.Canvas);
        var group = row.GameObject.AddComponent<ToggleGroup>();
        var toggles = presets.Select((_, i) =>
        {
            var t = rig.Toggle("swatch" + i, row);
            rig.Rect("colour", t).GameObject.AddComponent<Image>();
            return t;
        }).ToList();
        var view = row.GameObject.AddComponent<ColorPickerView>();
        view.vm = vm;
        view.presetColors = [.. presets];
        view.presetButtons = toggles;
        view.toggleGroup = group;
        return (view, toggles);
    }

    /// <summary>
    /// Relies on the colour image being the toggle's first child.
    /// </summary>
    private static Color Swatch(Toggle t) => t.Transform.GetChild(0).GameObject.GetComponent<Image>()!.Color;
}

/// <summary>
/// Treats points as equal within a distance, to absorb the rounding from board to window and back.
/// The hash is constant because nearby points count as equal and equal values must share a hash.
/// </summary>
internal sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) <= tolerance;

    public int GetHashCode(Vector2 obj) => 0;
}
