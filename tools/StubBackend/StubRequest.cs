using System.Text;
using Newtonsoft.Json.Linq;

namespace Tools.StubBackend;

/// <summary>One request as the stub received it. Entries of the request log are these objects, in arrival order.</summary>
public sealed class StubRequest
{
    private int _status = -1;

    internal StubRequest(StubServer server, long sequence, long arrivalTimestamp, string method, string rawTarget,
        IReadOnlyList<KeyValuePair<string, string>> headers, byte[] body)
    {
        Server = server;
        Sequence = sequence;
        ArrivalTimestamp = arrivalTimestamp;
        Method = method;
        RawTarget = rawTarget;
        var q = rawTarget.IndexOf('?');
        RawPath = q < 0 ? rawTarget : rawTarget[..q];
        Query = q < 0 ? "" : rawTarget[(q + 1)..];
        Path = SafeUnescape(RawPath);
        Headers = headers;
        BodyBytes = body;
        Body = Encoding.UTF8.GetString(body);
        QueryValues = ParseQuery(Query);
    }

    public StubServer Server { get; }

    /// <summary>Arrival order, from 1.</summary>
    public long Sequence { get; }

    /// <summary>The server's time source reading when the request had been read in full.</summary>
    public long ArrivalTimestamp { get; }

    public string Method { get; }

    /// <summary>The request target exactly as sent (percent escapes kept).</summary>
    public string RawTarget { get; }

    /// <summary>The raw target without its query.</summary>
    public string RawPath { get; }

    /// <summary>The path percent-decoded once, with its leading "/".</summary>
    public string Path { get; }

    /// <summary>The raw query without "?"; empty when there is none.</summary>
    public string Query { get; }

    public IReadOnlyDictionary<string, string> QueryValues { get; }

    /// <summary>Every header line as received, names and values unchanged, in order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; }

    public byte[] BodyBytes { get; }

    /// <summary>The body as UTF-8 text.</summary>
    public string Body { get; }

    /// <summary>Template values by position, decoded once (set when a route matched).</summary>
    public IReadOnlyList<string> RouteValues { get; internal set; } = [];

    /// <summary>Template values by placeholder name.</summary>
    public IReadOnlyDictionary<string, string> RouteNames { get; internal set; } = new Dictionary<string, string>();

    /// <summary>The status the stub answered with; 0 for no answer or a closed connection; -1 while pending.</summary>
    public int ResponseStatus
    {
        get => Volatile.Read(ref _status);
        internal set => Volatile.Write(ref _status, value);
    }

    /// <summary>The user id of the stub-issued bearer token, when the request carried one.</summary>
    public string? SessionUserId => BearerToken is { } token && Server.Sessions.TryGetUser(token, out var user) ? user : null;

    public string? BearerToken
    {
        get
        {
            var value = Header("Authorization");
            return value is not null && value.StartsWith("Bearer ", StringComparison.Ordinal) ? value[7..].Trim() : null;
        }
    }

    /// <summary>The first header of that name, compared ignoring case.</summary>
    public string? Header(string name)
    {
        foreach (var (key, value) in Headers)
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) return value;
        return null;
    }

    public bool HasHeader(string name) => Header(name) is not null;

    public string Route(int index) => RouteValues[index];

    public string Route(string name) => RouteNames[name];

    public JToken? Json() => Body.Length == 0 ? null : JToken.Parse(Body);

    public T? Json<T>() => Body.Length == 0 ? default : Newtonsoft.Json.JsonConvert.DeserializeObject<T>(Body);

    public override string ToString() => $"{Method} {RawTarget} {ResponseStatus}";

    internal static string SafeUnescape(string text)
    {
        try { return Uri.UnescapeDataString(text); }
        catch (UriFormatException) { return text; }
    }

    private static Dictionary<string, string> ParseQuery(string query)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            var key = SafeUnescape((eq < 0 ? pair : pair[..eq]).Replace('+', ' '));
            var value = eq < 0 ? "" : SafeUnescape(pair[(eq + 1)..].Replace('+', ' '));
            values.TryAdd(key, value);
        }
        return values;
    }
}
