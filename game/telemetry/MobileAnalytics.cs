using System.Collections.Concurrent;

namespace Game.Telemetry;

/// <summary>The answer of the analytics client's dependency check.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableOther = 3,
}

/// <summary>Our own event and parameter names, plain snake_case.</summary>
public static class MobileAnalyticsNames
{
    public const string EventScreenView = "screen_view";
    public const string EventSelectContent = "select_content";
    public const string EventLevelStart = "level_start";
    public const string EventLevelEnd = "level_end";
    public const string EventLogin = "login";
    public const string EventSignUp = "sign_up";
    public const string ParameterScreenName = "screen_name";
    public const string ParameterScreenClass = "screen_class";
    public const string ParameterContentType = "content_type";
    public const string ParameterItemId = "item_id";
    public const string ParameterLevelName = "level_name";
    public const string ParameterMethod = "method";
}

/// <summary>One analytics call as a sink sees it: an event with parameters, or a user property (Name, Value).</summary>
public sealed record MobileAnalyticsCall(string Kind, string Name, IReadOnlyDictionary<string, object> Parameters);

public interface IMobileAnalyticsSink
{
    void Record(MobileAnalyticsCall call);
}

/// <summary>Keeps every call for tests to read.</summary>
public sealed class RecordingMobileAnalyticsSink : IMobileAnalyticsSink
{
    public ConcurrentQueue<MobileAnalyticsCall> Calls { get; } = new();

    public void Record(MobileAnalyticsCall call) => Calls.Enqueue(call);
}

/// <summary>Where the client sends to; without an endpoint (LocalTest) it is not configured.</summary>
public sealed class MobileAnalyticsOptions
{
    public string? Endpoint { get; init; }
}

public interface IMobileAnalytics
{
    /// <summary>"Available" only when the client is configured.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    void LogEvent(string name, params (string key, object value)[] parameters);

    void LogScreenView(string screenName, string screenClass, params (string key, object value)[] parameters);

    void SetUserProperty(string name, string? value);
}

/// <summary>The analytics client: calls go to its sinks (an HTTP sender when an endpoint is configured, a recorder in tests).</summary>
public sealed class MobileAnalyticsClient(MobileAnalyticsOptions options, IEnumerable<IMobileAnalyticsSink> sinks) : IMobileAnalytics
{
    private readonly IMobileAnalyticsSink[] _sinks = [.. sinks];

    public bool IsConfigured => !string.IsNullOrWhiteSpace(options.Endpoint);

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() =>
        Task.FromResult(IsConfigured ? DependencyStatus.Available : DependencyStatus.UnavailableDisabled);

    public void LogEvent(string name, params (string key, object value)[] parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (var p in parameters)
            if (p.value is not (long or int or string or double or float))
                throw new ArgumentException($"parameter {p.key} must be a long, a text or a double");
        Send(new MobileAnalyticsCall("event", name, parameters.ToDictionary(p => p.key, p => p.value is int i ? (long)i : p.value is float f ? (double)f : p.value)));
    }

    public void LogScreenView(string screenName, string screenClass, params (string key, object value)[] parameters) =>
        LogEvent(MobileAnalyticsNames.EventScreenView,
            [(MobileAnalyticsNames.ParameterScreenName, screenName), (MobileAnalyticsNames.ParameterScreenClass, screenClass), .. parameters]);

    public void SetUserProperty(string name, string? value) =>
        Send(new MobileAnalyticsCall("user_property", name, new Dictionary<string, object> { ["value"] = value ?? "" }));

    private void Send(MobileAnalyticsCall call)
    {
        if (!IsConfigured) return;
        foreach (var s in _sinks) s.Record(call);
    }
}

/// <summary>The device's push-messaging token source.</summary>
public interface IPushTokenSource
{
    /// <summary>Raised when the platform hands out a new token (possibly on another thread).</summary>
    event Action<string>? TokenReceived;

    Task<string> GetTokenAsync();
}

/// <summary>Desktop: there is no push messaging. Never raises a refresh; asking for the token fails.</summary>
public sealed class DesktopPushTokenSource : IPushTokenSource
{
    public event Action<string>? TokenReceived { add { } remove { } }

    public Task<string> GetTokenAsync() =>
        Task.FromException<string>(new PlatformNotSupportedException("push messaging is not available on this platform"));
}
