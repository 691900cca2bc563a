/*
 * Decides whether a raw request path fits a route template, and extracts the placeholder values.
 * StubServer uses it to choose a handler and StubFaults to choose an armed fault.
 */
namespace Tools.StubBackend;

/// <summary>
/// A route template in the client's syntax ("api/user/{:userid}/profile"): literal segments match exactly, a
/// placeholder matches one raw segment, whose value reaches the handler decoded once. "*" matches every path.
/// </summary>
public sealed class StubTemplate
{
    private readonly string[] _segments;
    private readonly bool _any;

    public StubTemplate(string template)
    {
        ArgumentNullException.ThrowIfNull(template);
        Text = template;
        // The query and leading slashes are dropped, so "/a/b?x=1" and "a/b" give the same
        // segments.
        var path = template.Split('?')[0].TrimStart('/');
        _any = path == "*";
        _segments = path.Split('/');
    }

    public string Text { get; }

    public bool IsCatchAll => _any;

    public bool TryMatch(string rawPath, out string[] values, out Dictionary<string, string> names)
    {
        values = [];
        names = new Dictionary<string, string>(StringComparer.Ordinal);
        if (_any) return true;
        var parts = rawPath.TrimStart('/').Split('/');
        // Splitting comes before decoding, so "%2F" stays inside its segment. A trailing slash
        // adds an empty segment: "a/b/" has three and does not match "a/b".
        if (parts.Length != _segments.Length) return false;
        var found = new List<string>();
        for (var i = 0; i < parts.Length; i++)
        {
            var segment = _segments[i];
            if (IsPlaceholder(segment))
            {
                var value = StubRequest.SafeUnescape(parts[i]);
                found.Add(value);
                // "{:userid}" is stored as "userid". With a repeated name the first value stays
                // here, while the positional list keeps both.
                names.TryAdd(segment[2..^1], value);
            }
            else if (!string.Equals(segment, StubRequest.SafeUnescape(parts[i]), StringComparison.Ordinal)) return false;
        }
        values = [.. found];
        return true;
    }

    private static bool IsPlaceholder(string segment) => segment.StartsWith("{:", StringComparison.Ordinal) && segment.EndsWith('}');

    public override string ToString() => Text;
}

public delegate Task<StubAnswer> StubHandler(StubRequest request);

internal sealed record StubRoute(string Method, StubTemplate Template, StubHandler Handler, bool RequireSession);
