namespace Game.Backend.Rest;

/// <summary>
/// One record handed to the request logger: a request record (a finished request, already masked) or a general
/// record (a free-text message).
/// </summary>
public sealed class IApiHandlerLoggerData
{
    public IApiHandlerLoggerData() { }

    public IApiHandlerLoggerData(string message)
    {
        isGeneral = true;
        GeneralMessage = message ?? "";
    }

    public string Method { get; set; } = "";
    public string URL { get; set; } = "";
    public string UnprocessedURL { get; set; } = "";
    public Dictionary<string, string> Headers { get; set; } = new(StringComparer.Ordinal);
    public string Body { get; set; } = "";
    public int ResponseCode { get; set; }
    public string ResponseMessage { get; set; } = "";
    public string ResponseBody { get; set; } = "";
#pragma warning disable IDE1006 // member names the game's records and contracts give
    public bool isGeneral { get; set; }
#pragma warning restore IDE1006
    public string GeneralMessage { get; set; } = "";
}

/// <summary>One entry as a logger keeps it.</summary>
public sealed class ApiLogEntry
{
    public string Title { get; set; } = "";
    public string Method { get; set; } = "";
    public Dictionary<string, string> Details { get; set; } = new(StringComparer.Ordinal);
    public bool IsError { get; set; }
    public DateTime Timestamp { get; set; }
    public bool IsGeneral { get; set; }
    public string GeneralMessage { get; set; } = "";
}

/// <summary>The request logger. The client calls only <see cref="LogInfo"/> and <see cref="LogError"/>.</summary>
public interface IApiHandlerLogger
{
    void LogInfo(IApiHandlerLoggerData data);

    void LogError(IApiHandlerLoggerData data);

    IReadOnlyList<ApiLogEntry> Logs { get; }

    event Action<ApiLogEntry>? OnLogAdded;

    void ClearLogs();
}
