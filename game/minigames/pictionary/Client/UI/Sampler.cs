using Game.Minigames.Pictionary.Shared;

#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.Pictionary.Client.UI;

/// <summary>
/// Thins the board's drawn points into stroke records: a stroke's start goes at once, then the newest point of each
/// sampling interval, so the wire carries about fifteen records a second whatever the touch rate.
/// </summary>
public sealed class Sampler : Component
{
    public WhiteBoard? drawer;
    public float sampleRate = 1f / 15f;

    private readonly Subject<DrawCommandData> onDraw = new();
    private IDisposable? subscription;
    private Vector2? lastSentPos;
    private DrawCommandData currentBatchData;
    private bool hasDataToBatch;
    private int framesWaited;
    private int framesToWait;

    public Observable<DrawCommandData> OnDraw => onDraw;

    protected override void Start()
    {
        base.Start();
        Listen();
    }

    /// <summary>Follows <see cref="drawer"/>; safe to call again.</summary>
    public void Listen()
    {
        if (subscription is not null || drawer is null) return;
        subscription = drawer.OnDraw.Subscribe(Take);
        framesToWait = FramesPerSample();
    }

    private void Take(WhiteBoard.DrawCommand command)
    {
        if (command.strokeStart)
        {
            SendBatch();
            onDraw.OnNext(Sample(command, command.uv));
            lastSentPos = command.uv;
            return;
        }
        currentBatchData = Sample(command, lastSentPos ?? command.uv);
        hasDataToBatch = true;
    }

    // A clear colour is the eraser.
    private static DrawCommandData Sample(WhiteBoard.DrawCommand command, Vector2 from) => new()
    {
        initialPosition = from,
        endPosition = command.uv,
        uv = command.uv,
        brushSize = command.brushSize,
        strokeStart = command.strokeStart,
        color = command.brushColor.ToVector4(),
        brush = command.brushColor.A == 0 ? DrawCommandData.BrushType.Erase : DrawCommandData.BrushType.Color,
    };

    protected override void Update()
    {
        base.Update();
        if (subscription is null) return;
        if (++framesWaited < framesToWait) return;
        framesWaited = 0;
        framesToWait = FramesPerSample();
        SendBatch();
    }

    // The interval in frames at the last frame's duration: 4 at 60 frames a second, 2 at 30, 1 below.
    private int FramesPerSample()
    {
        var frame = World.Clock.DeltaTime;
        if (!(frame > 0)) return 1;
        return Math.Max(1, (int)Math.Floor(sampleRate / frame + 1e-4));
    }

    private void SendBatch()
    {
        if (!hasDataToBatch) return;
        hasDataToBatch = false;
        lastSentPos = currentBatchData.endPosition;
        onDraw.OnNext(currentBatchData);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        subscription?.Dispose();
        onDraw.Dispose();
    }
}
