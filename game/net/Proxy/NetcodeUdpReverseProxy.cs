
namespace Game.Net.Proxy;

/// <summary>
/// The client's local UDP reverse proxy: the networked session talks to 127.0.0.1:listenPort, and every datagram goes
/// on to the city server's front with the suffix appended. Starts with retries and back-off, restarts under a one-slot
/// guard, stops. Its public operations never throw: failures are log lines and false results.
/// </summary>
public sealed class NetcodeUdpReverseProxy : IDisposable
{
    /// <summary>Longest wait between start attempts.</summary>
    public const int MaxRetryDelayMs = 8000;

    public string targetHost = "";
    public ushort targetPort = 7777;
    public ushort listenPort = 6666;
    public int maxRetryAttempts = 64;
    public int initialRetryDelayMs = 1000;
    public float retryBackoffMultiplier = 2.0f;
    public int connectionTimeoutMs = 600000;
    public int cleanupIntervalSeconds = 10;
    public byte[] suffix = [.. ProxyConfiguration.DefaultSuffix];

    private readonly IProxyClock _clock;
    private readonly LoggerCore _log;
    private readonly Func<IProxyConfiguration, IUdpProxy> _createService;
    private readonly SemaphoreSlim _restartSemaphore = new(1, 1);
    private readonly CancellationTokenSource _destroyed = new();
    private IUdpProxy? _proxyService;
    private CancellationTokenSource? _cancellationTokenSource;
    private volatile bool _isRestarting;

    public NetcodeUdpReverseProxy(IProxyClock? clock = null, LoggerCore? log = null, Func<IProxyConfiguration, IUdpProxy>? createService = null)
    {
        _clock = clock ?? SystemProxyClock.Instance;
        _log = log ?? Logger.Shared;
        _createService = createService ?? (c => new UdpProxyService(c, _clock, _log));
    }

    public bool IsRunning => _proxyService is { IsRunning: true } && !_isRestarting;

    public bool IsRestarting => _isRestarting;

    /// <summary>The running service (tests read its endpoint and connections).</summary>
    public IUdpProxy? Service => _proxyService;

    public Task<bool> TryStartProxyAsync(IProxyConfiguration configuration) =>
        TryStart("Proxy is already running. The new configuration passed to TryStartProxyAsync was IGNORED. If you need to change settings on the fly, use RestartProxyWithConfigurationAsync instead.",
            configuration);

    public Task<bool> TryStartProxyAsync() => TryStart("Proxy is already running.", null);

    /// <summary>Starts unless running or restarting; a configuration given is applied and the proxy made again first.</summary>
    private async Task<bool> TryStart(string alreadyRunning, IProxyConfiguration? configuration)
    {
        if (IsRunning)
        {
            _log.Log(alreadyRunning);
            return true;
        }
        if (_isRestarting)
        {
            _log.Log("Proxy is currently restarting. Cannot start now.");
            return false;
        }
        try
        {
            if (configuration is not null)
            {
                UpdateConfigurationFromInterface(configuration);
                InitializeProxy();
            }
            return await StartProxyAsync();
        }
        catch (Exception e)
        {
            _log.LogError(new InvalidOperationException("Failed to start proxy: " + e.Message, e));
            return false;
        }
    }

    public async Task<bool> RestartProxyWithConfigurationAsync(IProxyConfiguration newConfiguration)
    {
        // Only a restart or stop already holding the slot makes this one give up.
        if (!_restartSemaphore.Wait(0))
        {
            _log.Log("Proxy restart already in progress, dropping concurrent request...");
            return false;
        }
        try
        {
            _isRestarting = true;
            StopProxy();
            if (_proxyService is { } service)
            {
                _log.Log("Waiting for all sockets to dispose...");
                await service.WaitForDisposalAsync();
                _proxyService = null;
            }
            await _clock.Delay(200, _destroyed.Token);
            UpdateConfigurationFromInterface(newConfiguration);
            InitializeProxy();
            var ok = await StartProxyAsync();
            _log.Log(ok ? "Proxy restart completed successfully" : "Proxy restart failed");
            return ok;
        }
        catch (Exception e)
        {
            _log.LogError(new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Error during proxy restart: {0}", e), e));
            return false;
        }
        finally
        {
            _isRestarting = false;
            _restartSemaphore.Release();
        }
    }

    public async Task<bool> TryStopReverseProxyAsync()
    {
        if (!IsRunning && _proxyService is null)
        {
            _log.Log("Proxy is already stopped.");
            return true;
        }
        var taken = false;
        try
        {
            await _restartSemaphore.WaitAsync(_destroyed.Token);
            taken = true;
            _log.Log("Attempting to cleanly stop the reverse proxy...");
            StopProxy();
            if (_proxyService is { } service)
            {
                _log.Log("Waiting for all sockets to dispose...");
                await service.WaitForDisposalAsync();
                _proxyService = null;
            }
            _log.Log("Proxy stopped successfully.");
            return true;
        }
        catch (Exception e)
        {
            _log.LogError(new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Error during proxy stop: {0}", e), e));
            return false;
        }
        finally
        {
            if (taken) _restartSemaphore.Release();
        }
    }

    private void UpdateConfigurationFromInterface(IProxyConfiguration configuration)
    {
        targetHost = configuration.TargetHost;
        targetPort = configuration.TargetPort;
        listenPort = configuration.ListenPort;
        suffix = [.. configuration.Suffix ?? []];
        connectionTimeoutMs = configuration.ConnectionTimeoutMs;
        cleanupIntervalSeconds = configuration.CleanupIntervalSeconds;
    }

    private ProxyConfiguration CreateConfiguration() => new()
    {
        TargetHost = targetHost,
        TargetPort = targetPort,
        ListenPort = listenPort,
        Suffix = [.. suffix],
        ConnectionTimeoutMs = connectionTimeoutMs,
        CleanupIntervalSeconds = cleanupIntervalSeconds,
    };

    private void InitializeProxy()
    {
        var configuration = CreateConfiguration();
        _log.Log("Proxy configuration: " + configuration);
        _proxyService = _createService(configuration);
        _cancellationTokenSource = new CancellationTokenSource();
    }

    private async Task<bool> StartProxyAsync()
    {
        if (_proxyService is null || _cancellationTokenSource is null)
        {
            _log.LogError(new InvalidOperationException("Proxy not properly initialized"));
            return false;
        }
        var token = _cancellationTokenSource.Token;
        return await Task.Run(() => StartProxyWithRetryAsync(token));
    }

    /// <summary>Cancels a start that is still retrying (the caller's deadline passed).</summary>
    public void CancelStart()
    {
        try
        {
            _cancellationTokenSource?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task<bool> StartProxyWithRetryAsync(CancellationToken token)
    {
        var attempt = 0;
        var delay = initialRetryDelayMs;
        while (attempt < maxRetryAttempts && !token.IsCancellationRequested)
        {
            attempt++;
            _log.Log(string.Format(CultureInfo.InvariantCulture, "Starting UDP Proxy (attempt {0}/{1})...", attempt, maxRetryAttempts));
            try
            {
                var service = _proxyService ?? throw new InvalidOperationException("Proxy service is null");
                await service.StartAsync(token).ConfigureAwait(false);
                _log.Log("UDP Proxy successfully started.");
                return true;
            }
            catch (OperationCanceledException)
            {
                _log.Log("UDP Proxy startup canceled");
                return false;
            }
            catch (Exception e)
            {
                _log.Log(string.Format(CultureInfo.InvariantCulture, "UDP Proxy startup failed (attempt {0}/{1}): {2}", attempt, maxRetryAttempts, e.Message));
                if (attempt >= maxRetryAttempts)
                {
                    _log.LogError(new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                        "UDP Proxy startup failed after {0} attempts. Last error: {1}", maxRetryAttempts, e), e));
                    return false;
                }
            }
            _log.Log(string.Format(CultureInfo.InvariantCulture, "Retrying in {0}ms...", delay));
            try
            {
                await _clock.Delay(delay, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                _log.Log("UDP Proxy retry canceled during delay");
                return false;
            }
            delay = NextDelay(delay, retryBackoffMultiplier);
            try
            {
                _proxyService?.Dispose();
                await _clock.Delay(100, token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                _log.Log("Error during cleanup before retry: " + e.Message);
            }
            if (_proxyService is null || _proxyService.IsDisposed) _proxyService = _createService(CreateConfiguration());
        }
        return false;
    }

    /// <summary>Multiplied in 32-bit float, truncated, saturating, and capped at <see cref="MaxRetryDelayMs"/>.</summary>
    public static int NextDelay(int delay, float multiplier)
    {
        var next = (float)delay * multiplier;
        var whole = next >= int.MaxValue ? int.MaxValue : next <= int.MinValue ? int.MinValue : (int)next;
        return Math.Min(whole, MaxRetryDelayMs);
    }

    private void StopProxy()
    {
        _log.Log("Stopping proxy service...");
        try
        {
            _proxyService?.Dispose();
            if (_cancellationTokenSource is { } source)
            {
                source.Cancel();
                source.Dispose();
                _cancellationTokenSource = null;
            }
        }
        catch (Exception e)
        {
            _log.Log("Error stopping proxy: " + e.Message);
        }
    }

    public void Dispose()
    {
        StopProxy();
        _destroyed.Cancel();
        _restartSemaphore.Dispose();
    }
}
