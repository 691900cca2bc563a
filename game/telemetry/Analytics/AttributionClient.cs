using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using Newtonsoft.Json;

namespace Game.Telemetry.Analytics;

/// <summary>An attribution event being built: a token and (name, text) parameters.</summary>
public sealed class AttributionEvent(string token)
{
    public string Token { get; } = token;

    public List<KeyValuePair<string, string>> Parameters { get; } = [];

    public void AddParameter(string name, string value) => Parameters.Add(new(name, value));
}

/// <summary>Our own client of the attribution service: exactly what the game uses of it.</summary>
public interface IAttributionClient
{
    /// <summary>Raised when the service reports a (new) attribution; may come on any thread.</summary>
    event Action<EventTracker.Attribution?>? AttributionChanged;

    /// <summary>The install's attribution, or none.</summary>
    EventTracker.Attribution? Attribution { get; }

    /// <summary>The advertising id, or none.</summary>
    string? AdvertisingId { get; }

    AttributionEvent CreateEvent(string token);

    void TrackEvent(AttributionEvent attributionEvent);
}

public interface IAttributionSink
{
    void Record(AttributionEvent attributionEvent);
}

public sealed class RecordingAttributionSink : IAttributionSink
{
    public ConcurrentQueue<AttributionEvent> Events { get; } = new();

    public void Record(AttributionEvent attributionEvent) => Events.Enqueue(attributionEvent);
}

/// <summary>Where tracked events go; without an endpoint (LocalTest) the client sends nothing over the network.</summary>
public sealed class AttributionOptions
{
    public string? Endpoint { get; init; }
}

/// <summary>
/// The desktop client. A desktop install has no attribution and no advertising id, so both stay absent and the
/// changed event never fires. Tracked events go to the sinks: an HTTP sender when an endpoint is set, recorders in tests.
/// </summary>
public sealed class AttributionClient : IAttributionClient
{
    private readonly IAttributionSink[] _sinks;

    public AttributionClient(AttributionOptions? options = null, IEnumerable<IAttributionSink>? sinks = null)
    {
        var list = new List<IAttributionSink>(sinks ?? []);
        if (!string.IsNullOrWhiteSpace(options?.Endpoint)) list.Add(new HttpAttributionSink(options!.Endpoint!));
        _sinks = [.. list];
    }

    public event Action<EventTracker.Attribution?>? AttributionChanged { add { } remove { } }

    public EventTracker.Attribution? Attribution => null;

    public string? AdvertisingId => null;

    public AttributionEvent CreateEvent(string token)
    {
        ArgumentException.ThrowIfNullOrEmpty(token);
        return new AttributionEvent(token);
    }

    public void TrackEvent(AttributionEvent attributionEvent)
    {
        ArgumentNullException.ThrowIfNull(attributionEvent);
        foreach (var s in _sinks) s.Record(attributionEvent);
    }
}

/// <summary>A client whose attribution a test sets; setting it raises the changed event on the caller's thread.</summary>
public sealed class RecordingAttributionClient : IAttributionClient
{
    private volatile EventTracker.Attribution? _attribution;

    public event Action<EventTracker.Attribution?>? AttributionChanged;

    public EventTracker.Attribution? Attribution => _attribution;

    public string? AdvertisingId { get; set; }

    public RecordingAttributionSink Sink { get; } = new();

    /// <summary>Sets the current attribution without raising the event (an attribution known at start).</summary>
    public void SetCurrent(EventTracker.Attribution? attribution) => _attribution = attribution;

    public void Report(EventTracker.Attribution? attribution)
    {
        _attribution = attribution;
        AttributionChanged?.Invoke(attribution);
    }

    public AttributionEvent CreateEvent(string token)
    {
        ArgumentException.ThrowIfNullOrEmpty(token);
        return new AttributionEvent(token);
    }

    public void TrackEvent(AttributionEvent attributionEvent) => Sink.Record(attributionEvent);
}

/// <summary>Posts each event as {"token": T, "params": {name: text}} to the endpoint, fire and forget, 30 s limit.</summary>
public sealed class HttpAttributionSink : IAttributionSink
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly string _endpoint;

    public HttpAttributionSink(string endpoint) => _endpoint = endpoint;

    public void Record(AttributionEvent attributionEvent)
    {
        var body = JsonConvert.SerializeObject(new
        {
            token = attributionEvent.Token,
            @params = attributionEvent.Parameters.ToDictionary(p => p.Key, p => p.Value),
        });
        _ = Post(body);
    }

    private async Task Post(string body)
    {
        try
        {
            using var content = new StringContent(body, Encoding.UTF8);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var response = await Http.PostAsync(_endpoint, content).ConfigureAwait(false);
        }
        catch
        {
            // A lost attribution event is not retried.
        }
    }
}
