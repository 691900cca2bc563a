namespace Platform.Core.Logging;

public enum LogLevel
{
    /// <summary>Detail an operator asks for; dropped unless <see cref="EngineLog.MinimumLevel"/> lets it through.</summary>
    Debug = -1,
    Info,
    Warning,
    Error,
    Exception,
}

public readonly record struct LogRecord(LogLevel Level, string Message, Exception? Exception, DateTime UtcTime, int ThreadId);

public interface ILogSink
{
    void Write(in LogRecord record);
}

/// <summary>
/// The engine's own log: records from any thread go to every sink. Switching it off (batch mode)
/// silences only this log, never the game's own logger.
/// </summary>
public sealed class EngineLog
{
    private readonly object _gate = new();
    private ILogSink[] _sinks;

    public EngineLog(params ILogSink[] sinks) => _sinks = sinks;

    /// <summary>The program's main instance; a convenience for code that has no instance at hand.</summary>
    public static EngineLog Main { get; set; } = new(new ConsoleLogSink());

    public bool Enabled { get; set; } = true;

    /// <summary>The clock that stamps records: the system's unless set.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Records below this level are dropped before any sink sees them.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Whether a record of <paramref name="level"/> would be written (lets callers skip building the text).</summary>
    public bool IsEnabled(LogLevel level) => Enabled && level >= MinimumLevel;

    public void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks = [.. _sinks, sink];
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate) _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
    }

    public void Debug(string message) => Write(LogLevel.Debug, message, null);

    public void Info(string message) => Write(LogLevel.Info, message, null);

    public void Warning(string message) => Write(LogLevel.Warning, message, null);

    public void Error(string message) => Write(LogLevel.Error, message, null);

    public void Exception(Exception exception, string? context = null) =>
        Write(LogLevel.Exception, context ?? exception.Message, exception);

    public void Write(LogLevel level, string message, Exception? exception)
    {
        if (!IsEnabled(level)) return;
        var record = new LogRecord(level, message, exception, Time.GetUtcNow().UtcDateTime, Environment.CurrentManagedThreadId);
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            try { sink.Write(record); }
            catch { /* a broken sink must not break the caller */ }
        }
    }
}

/// <summary>Debug and info to stdout, warnings and errors to stderr.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogRecord record)
    {
        var text = record.Exception is null
            ? $"[{record.Level}] {record.Message}"
            : $"[{record.Level}] {record.Message}: {record.Exception}";
        if (record.Level <= LogLevel.Info) Console.Out.WriteLine(text);
        else Console.Error.WriteLine(text);
    }
}

/// <summary>Keeps every record in memory, for tests.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<LogRecord> _records = new();

    public IReadOnlyList<LogRecord> Records
    {
        get { lock (_records) return _records.ToArray(); }
    }

    public void Write(in LogRecord record)
    {
        lock (_records) _records.Add(record);
    }

    public void Clear()
    {
        lock (_records) _records.Clear();
    }
}
