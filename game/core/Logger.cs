using System.Text;
using Platform.Core.Logging;

namespace Game.Core;

public enum LogSystems
{
    Console = 0,
    Analytics = 1,
}

/// <summary>Logging configuration: whether the console sink writes exceptions.</summary>
public sealed class ConfigData
{
    public bool exception = true;
}

/// <summary>Key constants for <see cref="Logger.AddCustomKey"/>.</summary>
public static class CustomKeys
{
    public const string UserId = "USER_ID";
}

/// <summary>A logger sink.</summary>
public interface ILogger
{
    void Initialize(ModeConfig.Mode mode);
    void SetKeys(IReadOnlyDictionary<string, string> customKeys);
    void Log(string message, bool forceFlush);
    void LogError(Exception exception, bool forceFlush);
    void ApplyConfig(ConfigData configData);
}

/// <summary>
/// The state and rules behind <see cref="Logger"/>. The static facade uses one shared instance; tests make their own.
/// The fan-out takes no lock: sinks are added and logging started on the main thread before calls come from others,
/// and the sink table is replaced, never changed in place.
/// </summary>
public sealed class LoggerCore
{
    private readonly object _gate = new();
    private KeyValuePair<LogSystems, ILogger>[] _loggers = [];
    private readonly Dictionary<string, string> _customKeys = new(StringComparer.Ordinal);
    private volatile bool _started;
    private ConfigData? _configData;

    public bool Started => _started;

    public IReadOnlyDictionary<string, string> CustomKeys => _customKeys;

    public ConfigData? CurrentConfig => _configData;

    public IReadOnlyList<KeyValuePair<LogSystems, ILogger>> Loggers => _loggers;

    public void AddCustomKey(string key, string value)
    {
        lock (_gate)
        {
            if (_started) throw new InvalidOperationException("Adding key after starting is not valid");
            _customKeys[key] = value;
        }
    }

    public bool HasLogger(LogSystems key) => Array.Exists(_loggers, p => p.Key == key);

    public void AddLogger(LogSystems key, ILogger logger, ModeConfig.Mode mode)
    {
        lock (_gate)
        {
            foreach (var pair in _loggers)
                if (pair.Key == key) throw new ArgumentException($"A logger with the key {key} has already been added.", nameof(key));
            _loggers = [.. _loggers, new KeyValuePair<LogSystems, ILogger>(key, logger)];
        }
        if (_started) InitializeSink(key, logger, mode);
    }

    public void StartLogging(ModeConfig.Mode mode)
    {
        lock (_gate)
        {
            if (_started) return;
            foreach (var pair in _loggers) InitializeSink(pair.Key, pair.Value, mode);
            _started = true;
        }
    }

    /// <summary>Where a sink's own failure to start or take its configuration is said; the game's console output when absent.</summary>
    public EngineLog? FailureOutput { get; set; }

    private void InitializeSink(LogSystems key, ILogger logger, ModeConfig.Mode mode)
    {
        try
        {
            logger.Initialize(mode);
            logger.SetKeys(_customKeys);
        }
        catch (Exception e)
        {
            // A sink that cannot start is skipped; the others still start.
            SinkFailed(key, "could not start", e);
        }
    }

    // Once per failure, straight to the console output: the failing sink may be the one that would carry it.
    private void SinkFailed(LogSystems key, string what, Exception e) =>
        (FailureOutput ?? Logger.ConsoleOutput).Error($"[Logger] The {key} sink {what}: {e.GetType().Name}: {e.Message}");

    public void Log(string message, bool forcePush = false, IReadOnlyList<LogSystems>? logSystems = null)
    {
        if (!_started) return;
        var loggers = _loggers;
        for (var i = 0; i < loggers.Length; i++)
        {
            if (logSystems != null && !Contains(logSystems, loggers[i].Key)) continue;
            try { loggers[i].Value.Log(message, forcePush); }
            catch { /* a sink's failure never reaches the caller */ }
        }
    }

    public void LogError(Exception exception, bool forcePush = false, IReadOnlyList<LogSystems>? logSystems = null)
    {
        if (!_started) return;
        var loggers = _loggers;
        for (var i = 0; i < loggers.Length; i++)
        {
            if (logSystems != null && !Contains(logSystems, loggers[i].Key)) continue;
            try { loggers[i].Value.LogError(exception, forcePush); }
            catch { /* a sink's failure never reaches the caller */ }
        }
    }

    public void ApplyConfig(ConfigData configData)
    {
        _configData = configData;
        foreach (var pair in _loggers)
        {
            try { pair.Value.ApplyConfig(configData); }
            catch (Exception e) { SinkFailed(pair.Key, "did not take its configuration", e); }
        }
    }

    private static bool Contains(IReadOnlyList<LogSystems> list, LogSystems key)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i] == key) return true;
        return false;
    }
}

/// <summary>
/// The one logging facade: every service writes lines with <see cref="Log(string, bool)"/> and caught exceptions with
/// <see cref="LogError(Exception, bool)"/>. Calls before logging starts are dropped, never queued.
/// </summary>
public static class Logger
{
    public static LoggerCore Shared { get; } = new();

    /// <summary>
    /// Where the console sink writes: the game's own log, apart from the engine's, so switching the engine's log off
    /// (batch mode) never silences the game. Lines go to stdout, exceptions to stderr.
    /// </summary>
    public static EngineLog ConsoleOutput { get; set; } = new(new LoggerConsoleWriter());

    public static void AddCustomKey(string key, string value) => Shared.AddCustomKey(key, value);

    public static void AddLogger(LogSystems key, ILogger logger, ModeConfig.Mode mode) => Shared.AddLogger(key, logger, mode);

    public static void StartLogging(ModeConfig.Mode mode) => Shared.StartLogging(mode);

    public static void Log(string message, bool forcePush = false) => Shared.Log(message, forcePush);

    public static void Log(string message, bool forcePush, IReadOnlyList<LogSystems> logSystems) => Shared.Log(message, forcePush, logSystems);

    public static void LogError(Exception exception, bool forcePush = false) => Shared.LogError(exception, forcePush);

    public static void LogError(Exception exception, bool forcePush, IReadOnlyList<LogSystems> logSystems) => Shared.LogError(exception, forcePush, logSystems);

    public static void ApplyConfig(ConfigData configData) => Shared.ApplyConfig(configData);

    /// <summary>
    /// Adds the console and analytics sinks and starts logging. Then applies a configuration that lets the console
    /// write exceptions: on the server in every mode, on the client in every mode but Production.
    /// </summary>
    public sealed class Initializer : IInitializable
    {
        private readonly ModeConfig modeConfig;
        private readonly IExceptionCapture? _analytics;
        private readonly IMainThreadDispatcher? _dispatcher;
        private readonly ServerTokenStatus? _tokenStatus;
        private readonly LoggerCore _target;
        private readonly bool _isServer;
        private readonly EngineLog? _consoleOutput;

        /// <summary>The logger the sinks are added to, and its console: the program's line format and the engine output it writes.</summary>
        public sealed record Target(LoggerCore Logger, bool IsServer, EngineLog? Console = null);

        [Inject]
        public Initializer(ModeConfig modeConfig, [InjectOptional] IExceptionCapture? analytics = null,
            [InjectOptional] IMainThreadDispatcher? dispatcher = null, [InjectOptional] ServerTokenStatus? tokenStatus = null)
            : this(modeConfig, analytics, dispatcher, tokenStatus, new Target(Shared, GetMultiplayerType.IsServer())) { }

        public Initializer(ModeConfig modeConfig, IExceptionCapture? analytics, IMainThreadDispatcher? dispatcher,
            ServerTokenStatus? tokenStatus, Target target)
        {
            this.modeConfig = modeConfig;
            _analytics = analytics;
            _dispatcher = dispatcher;
            _tokenStatus = tokenStatus;
            _target = target.Logger;
            _isServer = target.IsServer;
            _consoleOutput = target.Console;
        }

        public void Initialize()
        {
            var mode = modeConfig.mode;
            // The process logger outlives containers: a second container keeps the sinks the first one added.
            if (!_target.HasLogger(LogSystems.Console)) _target.AddLogger(LogSystems.Console, new ConsoleLogger(_isServer, _consoleOutput), mode);
            if (!_target.HasLogger(LogSystems.Analytics)) _target.AddLogger(LogSystems.Analytics, new AnalyticsLogger(_analytics, _dispatcher), mode);
            _target.StartLogging(mode);
            if (_isServer || mode != ModeConfig.Mode.Production) _target.ApplyConfig(new ConfigData { exception = true });
            ReportServerToken();
        }

        // Once, at start, and never with a value.
        private void ReportServerToken()
        {
            if (_tokenStatus == null || _tokenStatus.Source == ServerTokenSource.NotRead) return;
            if (_tokenStatus.FileError != null)
                _target.LogError(new InvalidOperationException("[Config] The secret file named by API_TOKEN_FILE could not be read; no server token.", _tokenStatus.FileError));
            if (_tokenStatus.Source == ServerTokenSource.None) _target.Log(ServerTokenStatus.MissingTokenMessage);
        }
    }

    /// <summary>Binds the <see cref="Initializer"/>, created when the container is built.</summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        public override void InstallBindings() => Container.BindInterfacesAndSelfTo<Initializer>().AsSingle().NonLazy();
    }
}

/// <summary>Writes the game log's entries raw: information to stdout, exceptions (type, message, stack) to stderr.</summary>
public sealed class LoggerConsoleWriter : ILogSink
{
    private readonly TextWriter? _out;
    private readonly TextWriter? _err;

    public LoggerConsoleWriter(TextWriter? stdout = null, TextWriter? stderr = null)
    {
        _out = stdout;
        _err = stderr;
    }

    public void Write(in LogRecord record)
    {
        if (record.Exception != null)
        {
            (_err ?? Console.Error).WriteLine(record.Exception.ToString());
            return;
        }
        var w = record.Level <= LogLevel.Info ? _out ?? Console.Out : _err ?? Console.Error;
        w.WriteLine(record.Message);
    }
}

/// <summary>The console sink. Silent in Production on the client; valid in every mode on the server.</summary>
public sealed class ConsoleLogger : ILogger
{
    private readonly bool _isServer;
    private readonly EngineLog? _output;
    private IReadOnlyDictionary<string, string> keys = new Dictionary<string, string>(StringComparer.Ordinal);
    private ConfigData? configData;
    private volatile bool isValid;

    public ConsoleLogger(bool isServer = false, EngineLog? output = null)
    {
        _isServer = isServer;
        _output = output;
    }

    private EngineLog Output => _output ?? Logger.ConsoleOutput;

    public bool IsValid => isValid;

    public void Initialize(ModeConfig.Mode mode) => isValid = _isServer || mode != ModeConfig.Mode.Production;

    public void SetKeys(IReadOnlyDictionary<string, string> customKeys)
    {
        if (isValid) keys = customKeys;
    }

    public void ApplyConfig(ConfigData configData)
    {
        if (isValid) this.configData = configData;
    }

    public void Log(string message, bool forceFlush)
    {
        if (!isValid) return;
        Output.Info(string.Format(CultureInfo.InvariantCulture, "Logger : Force :{0} with keys : ({1})", forceFlush ? "True" : "False", KeyList()) +
                    "\nmessage : " + message + " ");
    }

    public void LogError(Exception exception, bool forceFlush)
    {
        if (!isValid || configData is not { exception: true }) return;
        Output.Info(string.Format(CultureInfo.InvariantCulture, "Logger : Force :{0} with keys : ({1}))", forceFlush ? "True" : "False", KeyList()));
        Output.Exception(exception);
    }

    private string KeyList()
    {
        var sb = new StringBuilder();
        foreach (var pair in keys)
        {
            if (sb.Length > 0) sb.Append(',');
            sb.Append('(').Append(pair.Key).Append(" : ").Append(pair.Value).Append(')');
        }
        return sb.ToString();
    }
}

/// <summary>Where the analytics sink sends exceptions; the product-analytics client is one.</summary>
public interface IExceptionCapture
{
    bool IsInitialized { get; }

    void CaptureException(Exception exception, IDictionary<string, object?>? properties);

    void Flush();
}

/// <summary>Records exceptions with the product-analytics client, on the main thread; plain lines never go there.</summary>
public sealed class AnalyticsLogger : ILogger, IDisposable
{
    private readonly IExceptionCapture? _client;
    private readonly IMainThreadDispatcher? _dispatcher;
    private readonly CancellationTokenSource _cts = new();

    public AnalyticsLogger(IExceptionCapture? client, IMainThreadDispatcher? dispatcher)
    {
        _client = client;
        _dispatcher = dispatcher;
    }

    public void Initialize(ModeConfig.Mode mode) { }

    public void SetKeys(IReadOnlyDictionary<string, string> customKeys) { }

    public void Log(string message, bool forceFlush) { }

    public void ApplyConfig(ConfigData configData) { }

    public void LogError(Exception exception, bool forceFlush)
    {
        CancellationToken token;
        try { token = _cts.Token; }
        catch (ObjectDisposedException) { return; }
        if (_dispatcher == null || _dispatcher.IsMainThread) Capture(exception, forceFlush, token);
        else _dispatcher.Post(() => Capture(exception, forceFlush, token));
    }

    private void Capture(Exception exception, bool forceFlush, CancellationToken token)
    {
        try
        {
            if (token.IsCancellationRequested || _client is not { IsInitialized: true }) return;
            _client.CaptureException(exception, null);
            if (forceFlush) _client.Flush();
        }
        catch
        {
            // Fire and forget: a failed capture is not reported.
        }
    }

    public void Dispose()
    {
        try { _cts.Cancel(); } catch (ObjectDisposedException) { }
        _cts.Dispose();
    }
}
