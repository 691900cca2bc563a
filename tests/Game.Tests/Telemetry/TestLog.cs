using System.Collections.Concurrent;
using Game.Core;

namespace Game.Tests.Telemetry;

/// <summary>A private logger of its own (the process logger is shared by every test) that keeps lines and errors.</summary>
public sealed class TestLog : ILogger
{
    public TestLog()
    {
        Core = new LoggerCore();
        Core.AddLogger(LogSystems.Console, this, ModeConfig.Mode.LocalTest);
        Core.StartLogging(ModeConfig.Mode.LocalTest);
    }

    public LoggerCore Core { get; }

    public ConcurrentQueue<string> Lines { get; } = new();

    public ConcurrentQueue<Exception> Errors { get; } = new();

    public void Initialize(ModeConfig.Mode mode) { }
    public void SetKeys(IReadOnlyDictionary<string, string> customKeys) { }
    public void Log(string message, bool forceFlush) => Lines.Enqueue(message);
    public void LogError(Exception exception, bool forceFlush) => Errors.Enqueue(exception);
    public void ApplyConfig(ConfigData configData) { }
}
