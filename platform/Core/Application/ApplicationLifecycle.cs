using Platform.Core.Lifetimes;

namespace Platform.Core.Application;

/// <summary>
/// Focus, pause and quit of one engine instance. The platform layer reports focus and pause; anyone may ask to
/// quit. Focus and pause events are raised on the thread that made the change (the main thread for platform
/// changes). A quit asked on the main thread raises <see cref="Quitting"/> at once; one asked from another thread
/// (a signal handler, a worker) stops the loop, which raises it on its own thread before <c>Run</c> returns, so
/// quit hooks never touch engine objects off the main thread. The lifetime ends when <see cref="Quitting"/> has run.
/// </summary>
public sealed class ApplicationLifecycle : ILifetime
{
    /// <summary>Exit code of a city server that lost its message broker for good.</summary>
    public const int BrokerLostExitCode = 410;

    private readonly Lifetimes.Lifetime _lifetime = new();
    private int _quitRequested;
    private int _quitRaised;
    private int _mainThreadId = -1;

    public ApplicationLifecycle(bool isBatchMode = false, bool runInBackground = false)
    {
        IsBatchMode = isBatchMode;
        RunInBackground = runInBackground;
    }

    /// <summary>Started without a window (the headless server, batch runs).</summary>
    public bool IsBatchMode { get; }

    /// <summary>Keep running frames while the window is not focused.</summary>
    public bool RunInBackground { get; set; }

    public bool IsFocused { get; private set; } = true;

    public bool IsPaused { get; private set; }

    public bool IsQuitRequested => Volatile.Read(ref _quitRequested) != 0;

    public int ExitCode { get; private set; }

    /// <summary>True while frames should not run: paused, or unfocused without run-in-background (never in batch mode).</summary>
    public bool IsSuspended => IsPaused || (!IsFocused && !RunInBackground && !IsBatchMode);

    public CancellationToken LifetimeToken => _lifetime.LifetimeToken;

    public bool IsEnded => _lifetime.IsEnded;

    /// <summary>Raised with true on focus gained, false on focus lost.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Raised with true when paused, false when resumed.</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Raised once, with the exit code, when a quit is first requested.</summary>
    public event Action<int>? Quitting;

    public void SetFocused(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        FocusChanged?.Invoke(focused);
    }

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        PauseChanged?.Invoke(paused);
    }

    /// <summary>Turns Ctrl+C (and SIGTERM) into a quit with <paramref name="exitCode"/> instead of a hard kill.</summary>
    public IDisposable QuitOnConsoleCancel(int exitCode = 0)
    {
        ConsoleCancelEventHandler handler = (_, e) =>
        {
            e.Cancel = true;
            Quit(exitCode);
        };
        Console.CancelKeyPress += handler;
        var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
            {
                context.Cancel = true;
                Quit(exitCode);
            });
        return new Unhook(() =>
        {
            Console.CancelKeyPress -= handler;
            sigterm.Dispose();
        });
    }

    private sealed class Unhook(Action undo) : IDisposable
    {
        private Action? _undo = undo;

        public void Dispose() => Interlocked.Exchange(ref _undo, null)?.Invoke();
    }

    /// <summary>Marks the calling thread as the one that runs this application's frames.</summary>
    public void BindToCurrentThread() => Volatile.Write(ref _mainThreadId, Environment.CurrentManagedThreadId);

    /// <summary>Asks the frame loop to stop after the current frame; the first request's code wins.</summary>
    public void Quit(int exitCode = 0)
    {
        lock (_lifetime)
        {
            if (IsQuitRequested) return;
            ExitCode = exitCode;
            Volatile.Write(ref _quitRequested, 1);
        }
        var main = Volatile.Read(ref _mainThreadId);
        if (main == -1 || main == Environment.CurrentManagedThreadId) CompleteQuit();
    }

    /// <summary>Raises <see cref="Quitting"/> once and ends the lifetime; the frame loop calls it on its thread.</summary>
    public void CompleteQuit()
    {
        if (!IsQuitRequested || Interlocked.Exchange(ref _quitRaised, 1) == 1) return;
        Quitting?.Invoke(ExitCode);
        _lifetime.End();
    }
}
