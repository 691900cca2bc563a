using System.Collections.Concurrent;
using Game.Core;

namespace TestKit;

/// <summary>A private logger of its own (the process logger is shared by every test) that keeps lines and errors.</summary>
public sealed class FakeLogger : ILogger
{
    public FakeLogger()
    {
        Core = new LoggerCore();
        Core.AddLogger(LogSystems.Console, this, ModeConfig.Mode.LocalTest);
        Core.StartLogging(ModeConfig.Mode.LocalTest);
    }

    public LoggerCore Core { get; }

    /// <summary>A new logger and its own core, as a pair.</summary>
    public static (LoggerCore Core, FakeLogger Sink) Create()
    {
        var sink = new FakeLogger();
        return (sink.Core, sink);
    }

    public ConcurrentQueue<string> Lines { get; } = new();

    public ConcurrentQueue<Exception> Errors { get; } = new();

    /// <summary>The lines, then the messages of the errors.</summary>
    public IEnumerable<string> All => Lines.Concat(Errors.Select(e => e.Message));

    public void Initialize(ModeConfig.Mode mode) { }
    public void SetKeys(IReadOnlyDictionary<string, string> customKeys) { }
    public void Log(string message, bool forceFlush) => Lines.Enqueue(message);
    public void LogError(Exception exception, bool forceFlush) => Errors.Enqueue(exception);
    public void ApplyConfig(ConfigData configData) { }
}
