namespace Platform.Content.Runtime;

public enum OperationStatus
{
    None,
    Succeeded,
    Failed,
}

/// <summary>Bytes fetched so far and bytes to fetch in all, for progress shown in bytes.</summary>
public readonly record struct DownloadStatus(long DownloadedBytes, long TotalBytes, bool IsDone)
{
    public float Percent => TotalBytes <= 0 ? (IsDone ? 1f : 0f) : (float)((double)DownloadedBytes / TotalBytes);
}

/// <summary>
/// A content operation: completion fraction, status, exception and an awaitable. Progress may move on worker
/// threads; readers poll it from the frame loop. After <see cref="Release"/> the handle is no longer valid.
/// </summary>
public abstract class ContentOperation
{
    private float _percent;
    private long _downloaded;
    private long _total;
    private volatile bool _released;

    protected ContentOperation(string name) => Name = name;

    public string Name { get; }

    public bool IsValid => !_released;

    public abstract bool IsDone { get; }

    public abstract OperationStatus Status { get; }

    public abstract Exception? OperationException { get; }

    /// <summary>Completes when the operation ends; faults with <see cref="OperationException"/> on failure.</summary>
    public Task Task => TaskCore;

    protected abstract Task TaskCore { get; }

    public float PercentComplete => IsDone ? 1f : Volatile.Read(ref _percent);

    /// <summary>Raised whenever the completion fraction or the byte counts move, on the thread doing the work.</summary>
    public event Action<ContentOperation>? ProgressChanged;

    public DownloadStatus GetDownloadStatus() => new(Interlocked.Read(ref _downloaded), Interlocked.Read(ref _total), IsDone);

    public void Release() => _released = true;

    public System.Runtime.CompilerServices.TaskAwaiter GetAwaiter() => Task.GetAwaiter();

    internal void ReportPercent(float value)
    {
        if (value < 0) value = 0;
        if (value > 1) value = 1;
        // Progress never moves backwards.
        if (value <= Volatile.Read(ref _percent)) return;
        Volatile.Write(ref _percent, value);
        ProgressChanged?.Invoke(this);
    }

    internal void ReportBytes(long downloaded, long total)
    {
        Interlocked.Exchange(ref _total, total);
        Interlocked.Exchange(ref _downloaded, downloaded);
        var p = total <= 0 ? 0f : (float)((double)downloaded / total);
        if (p > Volatile.Read(ref _percent)) Volatile.Write(ref _percent, Math.Min(p, 1f));
        ProgressChanged?.Invoke(this);
    }

    protected void NotifyCompleted() => ProgressChanged?.Invoke(this);
}

/// <summary>An operation with a result.</summary>
public sealed class ContentOperation<T> : ContentOperation
{
    private readonly TaskCompletionSource<T> _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal ContentOperation(string name) : base(name) { }

    public override bool IsDone => _tcs.Task.IsCompleted;

    public override OperationStatus Status => !_tcs.Task.IsCompleted ? OperationStatus.None
        : _tcs.Task.IsCompletedSuccessfully ? OperationStatus.Succeeded : OperationStatus.Failed;

    public override Exception? OperationException => _tcs.Task.IsFaulted ? _tcs.Task.Exception!.InnerException : _tcs.Task.IsCanceled ? new OperationCanceledException() : null;

    public new Task<T> Task => _tcs.Task;

    protected override Task TaskCore => _tcs.Task;

    /// <summary>The result; default until the operation has succeeded.</summary>
    public T? Result => _tcs.Task.IsCompletedSuccessfully ? _tcs.Task.Result : default;

    public new System.Runtime.CompilerServices.TaskAwaiter<T> GetAwaiter() => _tcs.Task.GetAwaiter();

    internal static ContentOperation<T> FromException(string name, Exception error)
    {
        var op = new ContentOperation<T>(name);
        op._tcs.SetException(error);
        return op;
    }

    internal async void Start(Func<ContentOperation<T>, Task<T>> body, bool autoRelease)
    {
        // An auto-released handle is released before its task completes, so whoever awaits it never sees it valid.
        try
        {
            var result = await body(this).ConfigureAwait(false);
            if (autoRelease) Release();
            _tcs.TrySetResult(result);
        }
        catch (OperationCanceledException ex)
        {
            if (autoRelease) Release();
            _tcs.TrySetCanceled(ex.CancellationToken);
        }
        catch (Exception ex)
        {
            if (autoRelease) Release();
            _tcs.TrySetException(ex);
        }
        // Nobody awaiting a failed auto-released operation must not become an unobserved task error.
        if (_tcs.Task.IsFaulted) _ = _tcs.Task.Exception;
        NotifyCompleted();
    }
}
