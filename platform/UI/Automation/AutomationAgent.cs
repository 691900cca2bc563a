#if PARK_AUTOMATION
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Core.Frame;
using Platform.Core.Logging;

namespace Platform.UI.Automation;

/// <summary>Names a method as a remote procedure of the automation agent.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class AutomationProcedureAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>Base of components whose <see cref="AutomationProcedureAttribute"/> methods the agent serves.</summary>
public abstract class AutomationListener : Platform.Engine.Scene.Component;

/// <summary>Where the agent listens and the bearer token every request must carry.</summary>
public readonly record struct AutomationCredentials(int Port, string Token)
{
    public const string PortVariable = "PARK_AUTOMATION_PORT";
    public const string TokenVariable = "PARK_AUTOMATION_TOKEN";
    public const string FileName = "automation-endpoint.json";

    /// <summary>
    /// The port and token from the environment of the process the driver started (port 0: an ephemeral one, which
    /// the agent names in its "listening on" line); otherwise an ephemeral port and a random 32-byte token; the host
    /// writes these with <see cref="WriteFile"/> once the port is known.
    /// </summary>
    public static AutomationCredentials Resolve(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var token = environment(TokenVariable);
        var portText = environment(PortVariable);
        if (!string.IsNullOrEmpty(token) && int.TryParse(portText, out var port) && port is >= 0 and < 65536)
            return new AutomationCredentials(port, token);
        return new AutomationCredentials(0, Convert.ToHexString(RandomNumberGenerator.GetBytes(32)));
    }

    /// <summary>Writes the port and token for a local driver, readable by this user only.</summary>
    public void WriteFile(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        var path = Path.Combine(dataDirectory, FileName);
        File.WriteAllText(path, "");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.WriteAllText(path, JsonConvert.SerializeObject(new { port = Port, token = Token }));
    }
}

/// <summary>
/// A remote-procedure endpoint inside the client for a test driver: HTTP on 127.0.0.1 only, a bearer token on every
/// request (401 otherwise, and nothing runs), JSON in and out. Procedures run on the main thread; the answer is sent
/// after the call returns. Request: POST / with {"method": name, "args": [..]}; answer {"result": value} or {"error": text}.
/// </summary>
public sealed class AutomationAgent : IDisposable
{
    public const string AgentName = "QaAgent";
    private const int MaxRequestBytes = 64 * 1024;

    private readonly IMainThreadDispatcher _dispatcher;
    private readonly Dictionary<string, (object Target, MethodInfo Method)> _procedures = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private TcpListener? _listener;
    private byte[] _token = [];

    public AutomationAgent(IMainThreadDispatcher dispatcher) => _dispatcher = dispatcher;

    /// <summary>Lines the agent itself reports (start, refused requests); never the token.</summary>
    public event Action<string>? LogLine;

    /// <summary>Failures of procedures and of the transport.</summary>
    public event Action<Exception>? Error;

    public int Port { get; private set; }

    /// <summary>The credentials in force (the real port once started).</summary>
    public AutomationCredentials Credentials => new(Port, Encoding.UTF8.GetString(_token));

    public bool IsRunning => _listener is not null;

    public IReadOnlyCollection<string> ProcedureNames => _procedures.Keys;

    /// <summary>Registers every <see cref="AutomationProcedureAttribute"/> method of <paramref name="listener"/>.</summary>
    public void Register(object listener)
    {
        foreach (var method in listener.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (method.GetCustomAttribute<AutomationProcedureAttribute>() is { } attribute) _procedures[attribute.Name] = (listener, method);
        }
    }

    public void Start(AutomationCredentials credentials)
    {
        if (_listener is not null) throw new InvalidOperationException("the agent is already running");
        _token = Encoding.UTF8.GetBytes(credentials.Token);
        var listener = new TcpListener(IPAddress.Loopback, credentials.Port);
        listener.Start();
        _listener = listener;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        LogLine?.Invoke($"listening on 127.0.0.1:{Port}");
        _ = Task.Run(AcceptLoop);
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested && _listener is { } listener)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException e) { Error?.Invoke(e); continue; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            stream.ReadTimeout = 10_000;
            var request = await HttpRequest.ReadAsync(stream, MaxRequestBytes, _stop.Token).ConfigureAwait(false);
            if (request is null)
            {
                await Respond(stream, 400, new JObject { ["error"] = "bad request" }).ConfigureAwait(false);
                return;
            }
            if (!Authorized(request.Authorization))
            {
                LogLine?.Invoke("refused a request without the run token");
                await Respond(stream, 401, new JObject { ["error"] = "unauthorized" }).ConfigureAwait(false);
                return;
            }
            var (status, body) = await Dispatch(request.Body).ConfigureAwait(false);
            await Respond(stream, status, body).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException || e is OperationCanceledException && _stop.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            Error?.Invoke(e);
        }
    }

    private bool Authorized(string? header)
    {
        const string scheme = "Bearer ";
        if (header is null || !header.StartsWith(scheme, StringComparison.Ordinal)) return false;
        var given = Encoding.UTF8.GetBytes(header[scheme.Length..].Trim());
        return CryptographicOperations.FixedTimeEquals(given, _token);
    }

    private async Task<(int, JObject)> Dispatch(string body)
    {
        JObject call;
        try { call = JObject.Parse(body); }
        catch (JsonException) { return (400, new JObject { ["error"] = "the body is not a JSON object" }); }
        var name = call.Value<string>("method");
        if (name is null || !_procedures.TryGetValue(name, out var procedure)) return (404, new JObject { ["error"] = $"no procedure '{name}'" });
        var parameters = procedure.Method.GetParameters();
        var args = call["args"] as JArray ?? [];
        if (args.Count != parameters.Length) return (400, new JObject { ["error"] = $"{name} takes {parameters.Length} arguments" });
        var values = new object?[parameters.Length];
        try
        {
            for (var i = 0; i < parameters.Length; i++) values[i] = args[i].ToObject(parameters[i].ParameterType);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidCastException or ArgumentException)
        {
            return (400, new JObject { ["error"] = $"bad arguments for {name}" });
        }

        var done = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _dispatcher.Post(() =>
        {
            try { done.SetResult(procedure.Method.Invoke(procedure.Target, values)); }
            catch (TargetInvocationException e) { done.SetException(e.InnerException ?? e); }
            catch (Exception e) { done.SetException(e); }
        });
        try
        {
            var result = await done.Task.WaitAsync(TimeSpan.FromSeconds(30), _stop.Token).ConfigureAwait(false);
            return (200, new JObject { ["result"] = result is null ? JValue.CreateNull() : JToken.FromObject(result) });
        }
        catch (TimeoutException)
        {
            return (504, new JObject { ["error"] = $"{name} did not return in time" });
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e)
        {
            // A procedure's own cancellation is its failure: only the agent's stop goes unanswered.
            Error?.Invoke(e);
            return (500, new JObject { ["error"] = e.Message });
        }
    }

    private static async Task Respond(NetworkStream stream, int status, JObject body)
    {
        var payload = Encoding.UTF8.GetBytes(body.ToString(Formatting.None));
        var reason = status switch { 200 => "OK", 400 => "Bad Request", 401 => "Unauthorized", 404 => "Not Found", 504 => "Gateway Timeout", _ => "Error" };
        var head = Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {status} {reason}\r\nContent-Type: application/json\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(head).ConfigureAwait(false);
        await stream.WriteAsync(payload).ConfigureAwait(false);
        await stream.FlushAsync().ConfigureAwait(false);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener?.Stop();
        _listener = null;
    }

    private sealed record HttpRequest(string Method, string? Authorization, string Body)
    {
        /// <summary>One request: headers up to a blank line, then Content-Length bytes; null when malformed or too big.</summary>
        public static async Task<HttpRequest?> ReadAsync(NetworkStream stream, int maxBytes, CancellationToken cancel)
        {
            var buffer = new byte[maxBytes];
            var length = 0;
            int headerEnd;
            while ((headerEnd = IndexOfBlankLine(buffer, length)) < 0)
            {
                if (length == buffer.Length) return null;
                var read = await stream.ReadAsync(buffer.AsMemory(length), cancel).ConfigureAwait(false);
                if (read == 0) return null;
                length += read;
            }
            var lines = Encoding.ASCII.GetString(buffer, 0, headerEnd).Split("\r\n");
            var requestLine = lines[0].Split(' ');
            if (requestLine.Length < 2) return null;
            string? authorization = null;
            var contentLength = 0;
            foreach (var line in lines.Skip(1))
            {
                var colon = line.IndexOf(':');
                if (colon <= 0) continue;
                var key = line[..colon].Trim();
                var value = line[(colon + 1)..].Trim();
                if (key.Equals("Authorization", StringComparison.OrdinalIgnoreCase)) authorization = value;
                else if (key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase) && !int.TryParse(value, out contentLength)) return null;
            }
            var bodyStart = headerEnd + 4;
            if (contentLength < 0 || bodyStart + contentLength > buffer.Length) return null;
            while (length < bodyStart + contentLength)
            {
                var read = await stream.ReadAsync(buffer.AsMemory(length, bodyStart + contentLength - length), cancel).ConfigureAwait(false);
                if (read == 0) return null;
                length += read;
            }
            return new HttpRequest(requestLine[0], authorization, Encoding.UTF8.GetString(buffer, bodyStart, contentLength));
        }

        private static int IndexOfBlankLine(byte[] buffer, int length)
        {
            for (var i = 0; i + 3 < length; i++)
                if (buffer[i] == '\r' && buffer[i + 1] == '\n' && buffer[i + 2] == '\r' && buffer[i + 3] == '\n') return i;
            return -1;
        }
    }
}
#endif
