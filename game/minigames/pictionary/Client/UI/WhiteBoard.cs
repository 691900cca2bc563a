using Platform.Engine.Input;
using Platform.Engine.World;

#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.Pictionary.Client.UI;

/// <summary>
/// The drawing surface: the drawer's first touch stamps a brush on the canvas and reports every drawn point; received
/// samples are drawn as the same strokes. Stamps are hard circles replacing the pixels, alpha included, so a transparent
/// colour erases; the canvas sits on white.
/// </summary>
public sealed class WhiteBoard : Component
{
    /// <summary>One locally drawn point.</summary>
    public readonly record struct DrawCommand(Vector2 uv, Color brushColor, bool strokeStart, float brushSize);

    /// <summary>The most stamps one received sample may cost; a fast full-board stroke at the default size needs about 300.</summary>
    public const int MaxRemoteStamps = 512;

    /// <summary>The largest received brush drawn as sent, ten times our brush; a record of the whole board's size would
    /// cost half a frame for each of its stamps.</summary>
    public const float MaxRemoteBrushSize = 0.1f;

    public const float ClearDuration = 0.5f;
    public const string BrushPosName = "_BrushPos";
    public const string BrushColorName = "_BrushColor";
    public const string BrushSizeName = "_BrushSize";

    private static readonly int BrushPosId = ShaderProperty.PropertyToId(BrushPosName);
    private static readonly int BrushColorId = ShaderProperty.PropertyToId(BrushColorName);
    private static readonly int BrushSizeId = ShaderProperty.PropertyToId(BrushSizeName);
    private static readonly Vector2 ClearFrom = new(1.1f, -0.1f);
    private static readonly Vector2 ClearTo = new(-0.1f, 1.1f);

    public RawImage? drawingImage;
    public Material drawMaterial = new("whiteboard stamp");
    public Color brushColor = new(0, 0, 0, 1);
    public Color clearBrushColor = new(0, 0, 0, 0);
    public float brushSize = 0.01f;
    public float clearBrushSize = 0.8f;

    [Inject(Optional = true)] public Renderer? renderer;
    [Inject(Optional = true)] public InputState? input;

    /// <summary>Where the first touch comes from (window pixels, y down); the input state's first touch when unset.</summary>
    public Func<Touch?>? touchSource;

    public bool interactable;

    private readonly Subject<DrawCommand> onDraw = new();
    private readonly Subject<bool> onInvalidInteractableTouch = new();
    private RectTransform? touchArea;
    private PixelImage? canvas;
    private StampCanvas? canvasRT;
    private Vector2? lastUV;
    private Vector2? remoteLastUV;
    private bool clearing;
    private float clearElapsed;
    private bool made;

    public Observable<DrawCommand> OnDraw => onDraw;
    public Observable<bool> OnInvalidInteractableTouch => onInvalidInteractableTouch;

    /// <summary>The canvas's pixels, rows top to bottom; absent before the board starts.</summary>
    public PixelImage? Canvas => canvas;

    /// <summary>Stamps made so far, local, remote and clearing ones together.</summary>
    public long StampCount { get; private set; }

    /// <summary>Stamps the last received sample cost.</summary>
    public int LastRemoteStamps { get; private set; }

    public bool IsClearing => clearing;

    public void ChangeInteractability(bool value) => interactable = value;

    protected override void Start()
    {
        base.Start();
        Make();
    }

    private void Make()
    {
        if (made || drawingImage is null) return;
        made = true;
        touchArea = drawingImage.RectTransform;
        var parent = touchArea.Transform.Parent?.GameObject.GetComponent<RectTransform>() ?? touchArea;
        var size = parent.Rect.Size;
        int width = Math.Max(1, (int)size.X), height = Math.Max(1, (int)size.Y);
        if (renderer is not null)
        {
            canvasRT = new StampCanvas(renderer, width, height, "whiteboard");
            canvas = canvasRT.Pixels;
            drawingImage.Texture = canvasRT.Target;
        }
        else
        {
            canvas = new PixelImage(width, height);
            drawingImage.Texture = canvas;
        }
        ClearCanvas();
    }

    protected override void Update()
    {
        base.Update();
        HandleTouch();
        if (clearing) ClearStep((float)World.Clock.DeltaTime);
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        canvasRT?.Upload();
    }

    private void HandleTouch()
    {
        if (!interactable)
        {
            lastUV = null;
            onInvalidInteractableTouch.OnNext(true);
            return;
        }
        if (FirstTouch() is not { } touch) return;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
            case TouchPhase.Moved:
                if (GetUV(touch.Position) is { } uv) DrawInterpolated(uv);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                lastUV = null;
                break;
        }
    }

    private Touch? FirstTouch()
    {
        if (touchSource is not null) return touchSource();
        return input is { TouchCount: > 0 } i ? i.GetTouch(0) : null;
    }

    /// <summary>A window point (pixels, y down) in board coordinates, or nothing when it is off the board.</summary>
    public Vector2? GetUV(Vector2 windowPoint)
    {
        if (touchArea is null) return null;
        var screen = new Vector2(windowPoint.X, UISystem.Get(World).ScreenSize.Y - windowPoint.Y);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(touchArea, screen, null, out var local)) return null;
        var r = touchArea.Rect;
        if (r.Width <= 0 || r.Height <= 0) return null;
        var uv = new Vector2((local.X - r.XMin) / r.Width, (local.Y - r.YMin) / r.Height);
        return uv.X is >= 0 and <= 1 && uv.Y is >= 0 and <= 1 ? uv : null;
    }

    /// <summary>Draws the local stroke to <paramref name="uv"/>, joining it to the previous point with stamps half a size apart.</summary>
    public void DrawInterpolated(Vector2 uv)
    {
        if (lastUV is not { } p)
        {
            DrawAtUV(uv, false);
            lastUV = uv;
            onDraw.OnNext(new DrawCommand(uv, brushColor, true, brushSize));
            return;
        }
        var n = Math.Max(1, brushSize > 0 ? (int)Math.Ceiling(Vector2.Distance(p, uv) / (brushSize * 0.5)) : 1);
        for (var i = 1; i <= n; i++)
        {
            DrawAtUV(p + (uv - p) * ((float)i / n), false);
            onDraw.OnNext(new DrawCommand(uv, brushColor, false, brushSize));
        }
        lastUV = uv;
    }

    /// <summary>
    /// Draws one received sample with its own size and colour, leaving this player's brush as chosen. A sample with a
    /// number that is not finite or a size of 0 or less is ignored; the point is clamped to the board, the size to at most
    /// <see cref="MaxRemoteBrushSize"/>, and the segment costs at most <see cref="MaxRemoteStamps"/> stamps, spaced evenly,
    /// so no sample can stall this board.
    /// </summary>
    public void RemoteDraw(Vector2 uv, float size, Color color, bool strokeStart)
    {
        LastRemoteStamps = 0;
        if (!float.IsFinite(uv.X) || !float.IsFinite(uv.Y) || !float.IsFinite(size) || size <= 0) return;
        if (!float.IsFinite(color.R) || !float.IsFinite(color.G) || !float.IsFinite(color.B) || !float.IsFinite(color.A)) return;
        uv = Vector2.Clamp(uv, Vector2.Zero, Vector2.One);
        size = Math.Min(size, MaxRemoteBrushSize);
        color = new Color(Math.Clamp(color.R, 0, 1), Math.Clamp(color.G, 0, 1), Math.Clamp(color.B, 0, 1), Math.Clamp(color.A, 0, 1));
        if (strokeStart || remoteLastUV is not { } p)
        {
            DrawAt(uv, color, size);
            LastRemoteStamps = 1;
        }
        else
        {
            var wanted = Math.Ceiling(Vector2.Distance(p, uv) / (size * 0.5));
            var n = (int)Math.Min(wanted, MaxRemoteStamps);
            for (var i = 1; i <= n; i++) DrawAt(p + (uv - p) * ((float)i / n), color, size);
            LastRemoteStamps = n;
        }
        remoteLastUV = uv;
    }

    /// <summary>A received record as the other players see it: an erasing stroke paints opaque white, as the board sits on white.</summary>
    public void RemoteDraw(Shared.DrawCommandData data)
    {
        var color = data.brush == Shared.DrawCommandData.BrushType.Erase ? new Color(1, 1, 1, 1) : Color.FromVector4(data.color);
        RemoteDraw(data.uv, data.brushSize, color, data.strokeStart);
    }

    /// <summary>One stamp through the stamp's parameters: the brush, or the clearing brush.</summary>
    public void DrawAtUV(Vector2 uv, bool clear) => DrawAt(uv, clear ? clearBrushColor : brushColor, clear ? clearBrushSize : brushSize);

    private void DrawAt(Vector2 uv, Color color, float size)
    {
        drawMaterial.SetVector(BrushPosId, new Vector4(uv.X, uv.Y, 0, 0));
        drawMaterial.SetColor(BrushColorId, color);
        drawMaterial.SetFloat(BrushSizeId, size);
        Stamp();
    }

    // A circle of diameter size x the canvas's longer side, so stamps half a size apart overlap along both axes.
    private void Stamp()
    {
        if (canvas is null) return;
        StampCount++;
        var pos = drawMaterial.GetVector(BrushPosId);
        var color = Rgba32.FromVector4(drawMaterial.GetVector(BrushColorId));
        var longer = (float)Math.Max(canvas.Width, canvas.Height);
        var radiusPixels = drawMaterial.GetFloat(BrushSizeId) * longer * 0.5f;
        var radius = new Vector2(radiusPixels / canvas.Width, radiusPixels / canvas.Height);
        var at = new Vector2(pos.X, pos.Y);
        if (canvasRT is not null) canvasRT.Stamp(at, radius, color);
        else RenderTargets.StampCircle(canvas, at, radius, color);
    }

    /// <summary>The wipe when the board is shown, else at once.</summary>
    public void ClearCanvas()
    {
        if (!GameObject.ActiveInHierarchy) HardClear();
        else AnimatedClear();
    }

    public void HardClear()
    {
        clearing = false;
        if (canvasRT is not null) canvasRT.Fill(Rgba32.Transparent);
        else canvas?.Fill(Rgba32.Transparent);
    }

    /// <summary>Starts a half-second wipe from the bottom right to the top left, ending fully cleared.</summary>
    public void AnimatedClear()
    {
        clearing = true;
        clearElapsed = 0;
    }

    private void ClearStep(float delta)
    {
        clearElapsed += delta;
        var t = Math.Clamp(clearElapsed / ClearDuration, 0f, 1f);
        DrawAtUV(Vector2.Lerp(ClearFrom, ClearTo, t), true);
        if (clearElapsed >= ClearDuration) HardClear();
    }

    // A wipe cut short by the board hiding still leaves it cleared.
    protected override void OnDisable()
    {
        base.OnDisable();
        if (clearing) HardClear();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        onDraw.Dispose();
        onInvalidInteractableTouch.Dispose();
        canvasRT?.Dispose();
    }
}
