using Game.Backend.RemoteConfig;

namespace Game.Player.Spawning;

/// <summary>
/// Decides where a new avatar appears: the client asks it for the position it requests in its connection payload,
/// the server checks a client's request against the map bounds and the experiment's criteria and resolves again when
/// the request fails. The experiment's criteria are read afresh on every call. Resolving never fails: every failure is
/// logged and gives the fallback. Main thread only; the wait is polled by the frame loop.
/// </summary>
public sealed class SpawnPointExperimentResolver : ISpawnPositionResolver
{
    public const string ExperimentKey = ExperimentKeys.SpawnPointExperiment;
    public const float ValidationTolerance = 0.1f;
    public static readonly Vector2 DefaultSpawnPosition = Vector2.Zero;

    private readonly IExperimentsRepository? _experiments;
    private readonly IFrameLoop? _loop;
    private readonly LoggerCore _log;

    [Inject]
    public SpawnPointExperimentResolver(DiContainer container, [InjectOptional] IExperimentsRepository? experiments = null,
        [InjectOptional] IFrameLoop? loop = null, [InjectOptional] LoggerCore? log = null)
        : this(experiments, container.HasBinding<MapBoundsConfig>() ? container.Resolve<MapBoundsConfig>() : MapBoundsConfig.Default, loop, log) { }

    public SpawnPointExperimentResolver(IExperimentsRepository? experiments, MapBoundsConfig bounds, IFrameLoop? loop = null, LoggerCore? log = null)
    {
        _experiments = experiments;
        DefaultMapBounds = bounds;
        _loop = loop;
        _log = log ?? Logger.Shared;
    }

    public MapBoundsConfig DefaultMapBounds { get; }

    private bool IsReady => _experiments?.IsReady.CurrentValue == true;

    /// <summary>
    /// The experiment's position once its flags are loaded, waiting at most <paramref name="timeoutMs"/> of game time;
    /// the fallback without an experiments service, on time-out, cancellation or any failure.
    /// </summary>
    public async Task<Vector2> ResolveSpawnPositionAsync(Vector2 fallbackPosition, int timeoutMs, CancellationToken cancellationToken)
    {
        try
        {
            if (_experiments is null) return fallbackPosition;
            if (IsReady) return FromExperiment(fallbackPosition);
            if (timeoutMs < 1 || _loop is null) return fallbackPosition;
            var ready = await _loop.WaitUntil(() => IsReady, timeout: TimeSpan.FromMilliseconds(timeoutMs), timeoutKind: TimeKind.Scaled,
                cancellation: cancellationToken);
            return ready && IsReady ? FromExperiment(fallbackPosition) : fallbackPosition;
        }
        catch (Exception e)
        {
            _log.LogError(e);
            return fallbackPosition;
        }
    }

    /// <summary>The experiment's position when its flags are already loaded, else the fallback; never waits.</summary>
    public Vector2 ResolveSpawnPosition(Vector2 fallbackPosition)
    {
        if (!IsReady) return fallbackPosition;
        try
        {
            return FromExperiment(fallbackPosition);
        }
        catch (Exception e)
        {
            _log.LogError(e);
            return fallbackPosition;
        }
    }

    /// <summary>Inside the map bounds and, while the experiment has criteria, one of the positions they allow (tolerance 0.1).</summary>
    public bool IsWithinAllowedSpawnBounds(Vector2 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) return false;
        if (!DefaultMapBounds.Contains(position, ValidationTolerance)) return false;
        return ActiveCriteria() is not { } criteria || criteria.IsPositionValid(position, ValidationTolerance);
    }

    /// <summary>
    /// The server's check of a client's requested position: a valid candidate is kept, an invalid one is logged and
    /// replaced by a server-side resolve, no candidate is resolved without a log line.
    /// </summary>
    public Vector2 ValidateAndResolveSpawnPosition(Vector2? candidate, Vector2 fallbackPosition)
    {
        if (candidate is not { } requested) return ResolveSpawnPosition(fallbackPosition);
        if (IsWithinAllowedSpawnBounds(requested)) return requested;
        _log.Log(string.Format(CultureInfo.InvariantCulture,
            "[SpawnPointResolver] Client spawn position candidate {0} failed server validation. Re-resolving server-side.", requested));
        return ResolveSpawnPosition(fallbackPosition);
    }

    private Vector2 FromExperiment(Vector2 fallbackPosition) =>
        ActiveCriteria() is { } criteria ? criteria.ResolvePosition(fallbackPosition) : fallbackPosition;

    /// <summary>The criteria of an enabled experiment with a payload; an unreadable payload is logged and counts as none.</summary>
    private SpawnPointCriteria? ActiveCriteria()
    {
        if (_experiments is null || !IsReady) return null;
        ExperimentResult result;
        try
        {
            result = _experiments.GetExperiment(ExperimentKey);
        }
        catch (Exception e)
        {
            _log.LogError(e);
            return null;
        }
        if (result is not { IsEnabled: true, PayloadJson: { Length: > 0 } json } || string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            return SpawnPointCriteria.Read(json);
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or ArgumentException or InvalidCastException or FormatException)
        {
            // The payload may be anything a dashboard holds: its text is not logged.
            _log.LogError(new FormatException($"[SpawnPointResolver] The {ExperimentKey} payload is not readable criteria: {e.GetType().Name}."));
            return null;
        }
    }
}
