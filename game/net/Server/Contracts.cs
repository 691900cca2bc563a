namespace Game.Net.Server;

/// <summary>Route names of the network router.</summary>
public static class NetworkRoutesKey
{
    public const string LIVEOPS_COLLECT_ITEM = "LiveOps.CollectItem";
}

/// <summary>The server's knowledge of who a client is: the user id the backend confirmed at admission.</summary>
public interface IAdmissionRecords
{
    bool TryGetUserId(ulong clientId, out string userId);
}

/// <summary>Where the server's subsystems write their lines: the game <see cref="Game.Core.Logger"/> unless a test captures them.</summary>
public class ServerLog
{
    public static ServerLog Default { get; } = new();

    public virtual void Log(string message, bool important = false) => Game.Core.Logger.Log(message, important);

    public virtual void Error(Exception exception, bool forcePush = false) => Game.Core.Logger.LogError(exception, forcePush);

    public void Error(string message) => Error(new InvalidOperationException(message));
}

/// <summary>Ends the process; the default one is <see cref="Environment.Exit"/>, tests record the code.</summary>
public delegate void ProcessExit(int exitCode);
