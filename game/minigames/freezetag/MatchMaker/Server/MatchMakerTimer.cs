
namespace Game.Minigames.FreezeTag.MatchMaker.Server;

/// <summary>
/// The queue's ten-second countdown on the frame loop's real-time clock: notifies 10 at the start and then each second
/// down to 1, and finishes one second after 1. A stopped or disposed countdown never finishes.
/// </summary>
public sealed class MatchMakerTimer(IFrameLoop loop) : IDisposable
{
    private CancellationTokenSource? cancel;
    private bool disposed;

    public bool Active { get; private set; }

    public int CurrentTime { get; set; } = Variables.CountDownTime;

    public event Action<int>? OnCurrentTimeChange;

    public event Action? OnCountdownFinished;

    public void Start()
    {
        if (Active || disposed) return;
        CurrentTime = Variables.CountDownTime;
        OnCurrentTimeChange?.Invoke(CurrentTime);
        var source = new CancellationTokenSource();
        cancel = source;
        Active = true;
        _ = Run(source);
    }

    public void Stop()
    {
        if (!Active) return;
        CurrentTime = Variables.CountDownTime;
        OnCurrentTimeChange?.Invoke(CurrentTime);
        Cancel();
        Active = false;
    }

    /// <summary>Ends a running countdown with its owner: no finish, no more notices.</summary>
    public void Dispose()
    {
        disposed = true;
        Cancel();
        Active = false;
        OnCurrentTimeChange = null;
        OnCountdownFinished = null;
    }

    private void Cancel()
    {
        // The loop disposes its own source once it has seen the cancellation.
        if (cancel is { IsCancellationRequested: false } c) c.Cancel();
        cancel = null;
    }

    private async Task Run(CancellationTokenSource source)
    {
        var token = source.Token;
        try
        {
            while (CurrentTime > 0)
            {
                if (token.IsCancellationRequested) return;
                await loop.Delay(1, TimeKind.Unscaled, cancellation: token);
                if (token.IsCancellationRequested) return;
                CurrentTime--;
                if (CurrentTime != 0) OnCurrentTimeChange?.Invoke(CurrentTime);
            }
            if (!token.IsCancellationRequested) OnCountdownFinished?.Invoke();
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            // A stopped loop leaves the state of a newer one alone.
            if (ReferenceEquals(cancel, source))
            {
                Active = false;
                cancel = null;
            }
            source.Dispose();
        }
    }
}
