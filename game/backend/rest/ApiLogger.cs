/*
 * Turns each record from the REST client into an ApiLogEntry, stores it in this logger's own list
 * and then raises an event shared by the whole class. LogInfo and LogError differ only in the
 * error flag they give AddLog. Bodies and headers pass through LogMasking before they are stored.
 */
using System.Text;

namespace Game.Backend.Rest;

/// <summary>
/// Keeps the REST client's records as entries in memory and announces each on a class-wide event, which every
/// logger raises and which a capture listens to.
/// </summary>
public sealed class ApiLogger : IApiHandlerLogger
{
    private readonly List<ApiLogEntry> _logs = new();
    private readonly TimeProvider _time;

    public ApiLogger() : this(null) { }

    /// <summary>
    /// A null time source means the system clock; a test can pass its own to fix the timestamps.
    /// </summary>
    public ApiLogger(TimeProvider? time) => _time = time ?? TimeProvider.System;

    /// <summary>Raised by every <see cref="ApiLogger"/> for every entry it adds.</summary>
    public static event Action<ApiLogEntry>? AnyLogAdded;

    /// <summary>
    /// Subscribing on one logger subscribes to the static event, so the handler also gets entries
    /// of other loggers and stays referenced until removed.
    /// </summary>
    public event Action<ApiLogEntry>? OnLogAdded
    {
        add => AnyLogAdded += value;
        remove => AnyLogAdded -= value;
    }

    /// <summary>
    /// This is the live list, not a snapshot: it grows with new entries and empties on ClearLogs.
    /// </summary>
    public IReadOnlyList<ApiLogEntry> Logs => _logs;

    public void LogInfo(IApiHandlerLoggerData data) => AddLog(data, false);

    public void LogError(IApiHandlerLoggerData data) => AddLog(data, true);

    public void ClearLogs() => _logs.Clear();

    private void AddLog(IApiHandlerLoggerData data, bool isError)
    {
        ArgumentNullException.ThrowIfNull(data);
        var entry = new ApiLogEntry
        {
            IsError = isError,
            Timestamp = _time.GetLocalNow().DateTime,
            IsGeneral = data.isGeneral,
        };
        // A general entry keeps Title, Method and Details empty.
        if (data.isGeneral)
        {
            entry.GeneralMessage = data.GeneralMessage ?? "";
        }
        else
        {
            entry.Title = isError ? "FAIL" : "SUCCESS";
            entry.Method = data.Method ?? "";
            entry.Details["URL"] = data.URL ?? "";
            entry.Details["Headers"] = FormatHeaders(data.Headers);
            entry.Details["RequestBody"] = LogMasking.MaskBody(data.Body);
            entry.Details["ResponseCode"] = data.ResponseCode.ToString(CultureInfo.InvariantCulture);
            entry.Details["ResponseMessage"] = data.ResponseMessage ?? "";
            entry.Details["ResponseBody"] = LogMasking.MaskBody(data.ResponseBody);
        }
        // The entry is stored first, so a handler already finds it in Logs, and it stays there if
        // a handler throws.
        _logs.Add(entry);
        AnyLogAdded?.Invoke(entry);
    }

    /// <summary>"[name:value]" per header, joined by blanks, credentials masked.</summary>
    public static string FormatHeaders(IEnumerable<KeyValuePair<string, string>>? headers)
    {
        var text = new StringBuilder();
        foreach (var (name, value) in LogMasking.MaskHeaders(headers))
        {
            // Gives "[a:1] [b:2]", with no blank at either end.
            if (text.Length > 0) text.Append(' ');
            text.Append('[').Append(name).Append(':').Append(value).Append(']');
        }
        return text.ToString();
    }
}
