
namespace Game.Backend.Realtime;

/// <summary>An error line of the realtime layer; its message is the whole line.</summary>
public sealed class RealtimeException(string message) : Exception(message);

/// <summary>The realtime layer's lines into the game logger. Lines carry event and channel names and byte counts, never frame texts.</summary>
public sealed class RealtimeLog(LoggerCore? core = null)
{
    private readonly LoggerCore _core = core ?? Logger.Shared;

    public static RealtimeLog Shared { get; } = new();

    public void Info(string line) => _core.Log(line);

    public void Warning(string line) => _core.Log("[Warning] " + line);

    public void Error(string line) => _core.LogError(new RealtimeException(line));

    public void Error(Exception exception) => _core.LogError(exception);
}
