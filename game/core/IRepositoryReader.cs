namespace Game.Core;

/// <summary>Cached state that a caller refreshes and reads.</summary>
public interface IRepositoryReader<out T>
{
    /// <summary>Fetches unless the cache is fresh (or a refresh is already running, which this call does not wait for).</summary>
    Task RefreshAsync(CancellationToken cancellation, bool forceRefresh = false);

    /// <summary>The cached state; absent while a fetch runs.</summary>
    T? GetCachedData();
}
