using Platform.Content.References;
using Platform.Content.Runtime;
using Platform.Core.Logging;

namespace Game.Content;

/// <summary>
/// What every loader shares: the content client, the frame loop its waits resume on (absent in plain unit use:
/// then they resume wherever the client finished) and the engine log for failed loads.
/// </summary>
public sealed class LoaderContext(ContentSystem content, IFrameLoop? loop = null, EngineLog? log = null)
{
    public ContentSystem Content { get; } = content;
    public IFrameLoop? Loop { get; } = loop;
    public EngineLog Log => log ?? EngineLog.Main;

    /// <summary>Continues on the main thread after a wait that may have finished on a pool thread.</summary>
    public MainThreadAwaitable? BackToMain() => Loop?.SwitchToMainThread();
}

/// <summary>
/// The rules for text that names content. A cosmetic id comes from other players' networked values: it is only ever
/// compared with the ids of a loaded table, and one that could read as a path is refused before any lookup.
/// A content reference resolves only when its key is in the downloaded catalogue index.
/// </summary>
public static class ContentKeys
{
    public const int MaxIdLength = 128;

    /// <summary>A table id that can be looked up: non-empty, short, no path or scheme characters, no control characters.</summary>
    public static bool IsUsableId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxIdLength) return false;
        if (id.Contains("..", StringComparison.Ordinal)) return false;
        foreach (var c in id)
            if (c is '/' or '\\' or ':' || char.IsControl(c)) return false;
        return true;
    }

    /// <summary>True when the reference names an asset of the loaded catalogues (catalogue keys may hold "/" but never
    /// "\", "..", ":" or control characters).</summary>
    public static bool IsInCatalogue(ContentSystem content, AssetReference reference)
    {
        if (!reference.RuntimeKeyIsValid()) return false;
        var key = reference.RuntimeKey;
        if (key.Contains("..", StringComparison.Ordinal) || key.Contains('\\') || key.Contains(':')) return false;
        if (reference.SubObjectName is { } sub && (sub.Contains('/') || sub.Contains('\\') || sub.Contains("..", StringComparison.Ordinal))) return false;
        return content.Database.Locate(key) is not null;
    }
}

/// <summary>One load of one asset through its reference. Never fails: a failed load is a warning and null.</summary>
public sealed class BaseLoader<T>(AssetReference? assetReference, LoaderContext context) where T : class
{
    public const string FailedFormat = "[BaseLoader] Failed to load Addressable asset {0}: {1}";

    private readonly AssetReference? assetReference = assetReference;

    public async Task<T?> Load()
    {
        var reference = assetReference;
        if (reference is null || !reference.RuntimeKeyIsValid()) return null;
        if (!context.Content.IsInitialized)
        {
            // The index comes from the local catalogues; a load before step 1 reads them first.
            try { await context.Content.InitializeAsync().Task.ConfigureAwait(false); }
            catch (Exception e)
            {
                if (context.BackToMain() is { } back) await back;
                context.Log.Warning(string.Format(FailedFormat, reference, e.Message));
                return null;
            }
            if (context.BackToMain() is { } resumed) await resumed;
        }
        if (!ContentKeys.IsInCatalogue(context.Content, reference)) return null;
        if (reference.IsDone && reference.Asset is T held) return held;
        T? result;
        try
        {
            result = await context.Content.LoadAsset<T>(reference).Task.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (context.BackToMain() is { } back) await back;
            context.Log.Warning(string.Format(FailedFormat, reference, e.Message));
            return null;
        }
        if (context.BackToMain() is { } main) await main;
        return result;
    }
}
