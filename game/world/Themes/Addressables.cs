/*
 * Wraps the content system so that theme code can download labelled content and load assets
 * without handling most failures itself. DownloadDependencies returns an operation object that
 * watches the handle, reports progress and releases the handle at the end; if the call throws, it
 * returns an operation that has already failed. The two LoadAsset methods log a failure and return
 * null, while LoadAssetsWithLabel lets it reach the caller.
 */
using Platform.Content.References;
using Platform.Content.Runtime;

namespace Game.World.Themes;

/// <summary>One download of labelled content: whether it began, its progress, its failure and its end.</summary>
public interface IDownloadOperation
{
    /// <summary>
    /// When false, Task has already ended, with a plain result or as faulted depending on the
    /// implementation, and Error holds the cause.
    /// </summary>
    bool Started { get; }
    bool IsDone { get; }
    float Progress { get; }
    Exception? Error { get; }
    /// <summary>
    /// Its end alone does not mean success: a failed download can also complete normally, so read
    /// Error afterwards.
    /// </summary>
    Task Task { get; }
}

/// <summary>The game's content service over the remote content catalogue.</summary>
public interface IAddressablesService
{
    IDownloadOperation DownloadDependencies(string label);
    Task<T?> LoadAsset<T>(string key) where T : class;
    Task<T?> LoadAsset<T>(AssetReference assetReference) where T : class;
    Task<IList<T>> LoadAssetsWithLabel<T>(string label) where T : class;
}

/// <summary>
/// Watches a catalogue download handle. Its task never faults: it ends with true on success and false on failure,
/// and the failure is read from <see cref="Error"/>. The handle is released once the download ended.
/// </summary>
public sealed class AddressablesDownloadOperation : IDownloadOperation
{
    private readonly ContentOperation<bool> handle;
    /// <summary>
    /// Code awaiting the task continues separately instead of running inside TrySetResult, and so
    /// inside Observe.
    /// </summary>
    private readonly TaskCompletionSource<bool> tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Exception? error;

    public AddressablesDownloadOperation(ContentOperation<bool> handle)
    {
        this.handle = handle;
        Started = handle.IsValid;
        if (!Started)
        {
            error = new InvalidOperationException("Addressables handle is invalid");
            tcs.TrySetResult(false);
            return;
        }
        // Not awaited, since a constructor cannot; the outcome reaches callers through error and
        // tcs.
        _ = Observe();
    }

    public bool Started { get; }

    public bool IsDone => !Started || tcs.Task.IsCompleted;

    /// <summary>
    /// Reads 1 once the download ended, also after a failure, and 0 if it never started or the
    /// handle is no longer valid. In between it is the handle's own figure.
    /// </summary>
    public float Progress
    {
        get
        {
            if (!Started) return 0;
            if (tcs.Task.IsCompleted) return 1;
            if (!handle.IsValid) return 0;
            return handle.GetDownloadStatus().Percent;
        }
    }

    public Exception? Error => error;

    public Task Task => tcs.Task;

    private async Task Observe()
    {
        Exception? captured = null;
        // The exception is kept, not rethrown, because the handle must still be released and the
        // task completed.
        try { await handle.Task; }
        catch (Exception e) { captured = e; }
        // The handle may have become invalid during the wait; then its status is not read and
        // there is nothing to release.
        if (!handle.IsValid)
        {
            error = captured ?? new InvalidOperationException("Handle invalid");
            tcs.TrySetResult(false);
            return;
        }
        if (captured is null && handle.Status == OperationStatus.Failed)
            captured = handle.OperationException ?? new InvalidOperationException("Addressables download failed");
        // Set before the task completes, so whoever awaits Task finds Error already filled.
        error = captured;
        // Read before Release, after which the handle is no longer ours to query.
        var ok = handle.Status == OperationStatus.Succeeded;
        handle.Release();
        // A caught exception makes the result false even if the status says Succeeded.
        tcs.TrySetResult(ok && error is null);
    }
}

/// <summary>The content service over our catalogue client; it holds no state of its own.</summary>
public sealed class DefaultAddressablesService(ContentSystem content) : IAddressablesService
{
    /// <summary>A download that could not begin: its task is already faulted with the cause.</summary>
    public sealed class FailedDownloadOperation(Exception exception) : IDownloadOperation
    {
        public bool Started => false;
        public bool IsDone => true;
        public float Progress => 0;
        public Exception? Error => exception;
        public Task Task { get; } = Task.FromException(exception);
    }

    public IDownloadOperation DownloadDependencies(string label)
    {
        try
        {
            // Automatic release is off because the operation still reads the status after the
            // download ends and then releases the handle itself.
            return new AddressablesDownloadOperation(content.DownloadDependencies(label, autoReleaseHandle: false));
        }
        catch (Exception e)
        {
            Logger.LogError(new Exception(string.Format("[AddressablesService] Failed to start DownloadDependencies for {0}: {1}", label, e), e));
            return new FailedDownloadOperation(e);
        }
    }

    /// <summary>
    /// Callers test for null instead of catching. An unknown key is logged as a plain message, any
    /// other failure as an error.
    /// </summary>
    public async Task<T?> LoadAsset<T>(string key) where T : class
    {
        try
        {
            return await content.LoadAsset<T>(key).Task;
        }
        catch (InvalidKeyException)
        {
            Logger.Log("[AddressablesService] Invalid key: " + key);
        }
        catch (Exception e)
        {
            Logger.LogError(new Exception(string.Format("[AddressablesService] LoadAsset failed for key {0}: {1}", key, e), e));
        }
        return null;
    }

    public async Task<T?> LoadAsset<T>(AssetReference assetReference) where T : class
    {
        try
        {
            if (assetReference.OperationHandle is { } held)
            {
                // Joins the load the reference already holds, waiting if it still runs. An asset
                // of another type comes back as null through the cast.
                if (held.Status != OperationStatus.Failed)
                {
                    await held.Task;
                    return assetReference.Asset as T;
                }
                // Waiting on a failed operation would only repeat its failure, so it is released
                // and a fresh load follows.
                assetReference.ReleaseAsset();
            }
            return await content.LoadAsset<T>(assetReference).Task;
        }
        catch (InvalidKeyException)
        {
            Logger.Log("[AddressablesService] Invalid key for AssetReference: " + assetReference.RuntimeKey);
        }
        catch (Exception e)
        {
            Logger.LogError(new Exception(string.Format("[AddressablesService] LoadAsset failed for AssetReference {0}: {1}", assetReference.RuntimeKey, e), e));
        }
        return null;
    }

    /// <summary>
    /// There is no catch here, so callers must handle a failed load themselves.
    /// </summary>
    public async Task<IList<T>> LoadAssetsWithLabel<T>(string label) where T : class =>
        await content.LoadAssetsWithLabel<T>(label).Task;
}
