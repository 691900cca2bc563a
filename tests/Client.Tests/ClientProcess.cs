using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json.Linq;

namespace Client.Tests;

/// <summary>Paths of the repository and of the built client program.</summary>
public static class Repo
{
    public static string Root { get; } = FindRoot();

    public static string ClientOutput => Path.Combine(Root, "app", "client", "bin", "Debug", "net10.0");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Park.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Park.slnx not found above the test output");
    }

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Whether process <paramref name="pid"/> holds a listening TCP socket on <paramref name="port"/>, read from its own
    /// sockets (Linux): a connection to the port could reach another run's program that took the port meanwhile.
    /// </summary>
    public static bool ListensOn(int pid, int port)
    {
        var inodes = new HashSet<string>();
        foreach (var fd in Directory.EnumerateFiles($"/proc/{pid}/fd"))
        {
            try
            {
                if (new FileInfo(fd).LinkTarget is { } target && target.StartsWith("socket:[", StringComparison.Ordinal))
                    inodes.Add(target["socket:[".Length..^1]);
            }
            catch (IOException) { } // closed while listed
        }
        var hexPort = ":" + port.ToString("X4", System.Globalization.CultureInfo.InvariantCulture);
        foreach (var table in new[] { "/proc/net/tcp", "/proc/net/tcp6" })
        {
            if (!File.Exists(table)) continue;
            foreach (var line in File.ReadLines(table).Skip(1))
            {
                // sl local_address rem_address st tx:rx tr:when retrnsmt uid timeout inode
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (f.Length > 9 && f[1].EndsWith(hexPort, StringComparison.Ordinal) && f[3] == "0A" && inodes.Contains(f[9])) return true;
            }
        }
        return false;
    }

    /// <summary>Has a .NET program end by itself once this test process is gone (the start-up hook built next to the tests).</summary>
    public static void WatchParent(ProcessStartInfo info)
    {
        info.Environment["DOTNET_STARTUP_HOOKS"] = Path.Combine(AppContext.BaseDirectory, "ParentWatch.dll");
        info.Environment["PARK_PARENT_PID"] = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Runs a program to its end and returns its exit code and its output.</summary>
    public static (int Code, string Output) Run(string file, IEnumerable<string> args, TimeSpan limit, string? workingDirectory = null)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (workingDirectory != null) info.WorkingDirectory = workingDirectory;
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', info.ArgumentList)} did not end in {limit}");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}

/// <summary>
/// The client program started as a driver would: its own copy of the build output (hard links, so it is instant)
/// with the LocalTest mode pointed at this test's backend, a data folder of its own, the automation port and run
/// token in its environment, and every output line kept for the test to wait on.
/// </summary>
public sealed class ClientProcess : IDisposable
{
    private readonly Process _process;
    private readonly string _folder;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(40) };
    private readonly ConcurrentQueue<string> _lines = new();

    public ClientProcess(string backendUrl, string? contentHostUrl = null, string profile = "LocalTest")
    {
        _folder = Directory.CreateTempSubdirectory("client-process-").FullName;
        var app = Path.Combine(_folder, "app");
        var (code, output) = Repo.Run("cp", ["-al", Repo.ClientOutput, app], TimeSpan.FromSeconds(30));
        if (code != 0) throw new InvalidOperationException("could not link the client output: " + output);

        // Replace (never write through) the linked mode and profile files: the build output stays as it is.
        var modeFile = Path.Combine(app, "config", "modes", "1-local-test.json");
        var mode = JObject.Parse(File.ReadAllText(modeFile));
        mode["apiBaseUrl"] = backendUrl;
        File.Delete(modeFile);
        File.WriteAllText(modeFile, mode.ToString());
        var profileFile = Path.Combine(app, "config", "profiles", "ConfigProfile.txt");
        File.Delete(profileFile);
        File.WriteAllText(profileFile, profile);

        // The agent takes a port of its own and names it: a port probed here could be taken by another run's program
        // before the client binds it. A Production client must open none, so it is given a probed one to stay closed.
        if (profile == "Production") _port = Repo.FreePort();
        Token = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _folder,
        };
        info.ArgumentList.Add(Path.Combine(app, "Client.dll"));
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(Path.Combine(_folder, "data"));
        info.Environment["SDL_VIDEO_DRIVER"] = "dummy";
        info.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        info.Environment["SDL_RENDER_DRIVER"] = "software";
        info.Environment["PARK_AUTOMATION_PORT"] = (_port ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        info.Environment["PARK_AUTOMATION_TOKEN"] = Token;
        if (contentHostUrl != null) info.Environment["CONTENT_HOST_URL"] = contentHostUrl;
        else info.Environment.Remove("CONTENT_HOST_URL");
        Repo.WatchParent(info);
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    private int? _port;

    /// <summary>The automation port: the one the agent named once it listens (waited for), or the one it was given.</summary>
    public int Port => _port ??= NamedPort();

    private int NamedPort()
    {
        const string Prefix = "[QaAgent] listening on 127.0.0.1:";
        WaitForLine(Prefix, seconds: 60);
        var line = _lines.First(l => l.Contains(Prefix, StringComparison.Ordinal));
        var digits = line[(line.IndexOf(Prefix, StringComparison.Ordinal) + Prefix.Length)..];
        return int.Parse(new string(digits.TakeWhile(char.IsAsciiDigit).ToArray()), System.Globalization.CultureInfo.InvariantCulture);
    }

    public string Token { get; }

    public string Url => $"http://127.0.0.1:{Port}/";

    public IReadOnlyCollection<string> Lines => _lines;

    public string Output => string.Join('\n', _lines);

    public bool HasExited => _process.HasExited;

    public int ProcessId => _process.Id;

    public int Count(string part) => _lines.Count(l => l.Contains(part, StringComparison.Ordinal));

    /// <summary>Waits (real time: this is another process) until the output holds <paramref name="part"/> at least
    /// <paramref name="times"/> times.</summary>
    public void WaitForLine(string part, double seconds = 30, int times = 1) =>
        WaitFor(() => Count(part) >= times, $"'{part}' x{times} in the client's output", seconds);

    public void WaitFor(Func<bool> condition, string what, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (_process.HasExited) throw new InvalidOperationException($"the client exited ({_process.ExitCode}) before {what}:\n{Tail()}");
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"no {what} within {seconds} s:\n{Tail()}");
            Thread.Sleep(50);
        }
    }

    private string Tail() => string.Join('\n', _lines.TakeLast(60));

    /// <summary>One procedure call: its status and the "result" (or the error body).</summary>
    public (HttpStatusCode Status, JToken? Result) Call(string method, params object?[] args) => CallAs("Bearer " + Token, method, args);

    public (HttpStatusCode Status, JToken? Result) CallAs(string? authorization, string method, params object?[] args)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Url)
        {
            Content = new StringContent(new JObject { ["method"] = method, ["args"] = JArray.FromObject(args) }.ToString(),
                Encoding.UTF8, "application/json"),
        };
        if (authorization != null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        using var response = _http.Send(request);
        var body = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        var json = body.Length > 0 ? JObject.Parse(body) : null;
        return (response.StatusCode, response.IsSuccessStatusCode ? json?["result"] : json);
    }

    public JToken Result(string method, params object?[] args)
    {
        var (status, result) = Call(method, args);
        Assert.True(status == HttpStatusCode.OK, $"{method}: {status} {result}");
        return result ?? JValue.CreateNull();
    }

    /// <summary>Waits until the automation endpoint answers its ping.</summary>
    public void WaitForEndpoint(double seconds = 30) => WaitFor(() =>
    {
        try { return Call("Ping").Result?.ToString() == "pong"; }
        catch (HttpRequestException) { return false; }
    }, "answer on the automation port", seconds);

    /// <summary>The UI elements the client lists now.</summary>
    public IReadOnlyList<JObject> Elements() => Result("ListElements").Children<JObject>().ToList();

    public JObject? ActiveElementWithText(string text) =>
        Elements().FirstOrDefault(e => e.Value<bool>("active") && e.Value<string>("text") == text);

    public JObject WaitForElement(string text, double seconds = 30)
    {
        JObject? found = null;
        WaitFor(() => (found = ActiveElementWithText(text)) != null, $"element '{text}'", seconds);
        return found!;
    }

    /// <summary>Waits until the element with <paramref name="text"/> is shown and has stopped moving (entrances slide in).</summary>
    public JObject WaitForSettledElement(string text, double seconds = 30)
    {
        JObject? last = null, now = null;
        WaitFor(() =>
        {
            now = ActiveElementWithText(text);
            var settled = now != null && last != null && Same(now, last);
            last = now;
            if (!settled) Thread.Sleep(200);
            return settled;
        }, $"element '{text}' at rest", seconds);
        return now!;

        static bool Same(JObject a, JObject b) =>
            a.Value<float>("x") == b.Value<float>("x") && a.Value<float>("y") == b.Value<float>("y");
    }

    /// <summary>Clicks the middle of an element through the client's own input path.</summary>
    public void Click(JObject element) => Result("ClickAt",
        element.Value<float>("x") + element.Value<float>("width") / 2, element.Value<float>("y") + element.Value<float>("height") / 2);

    public void SaveScreenshot(string path)
    {
        var png = (string?)Result("Screenshot") ?? throw new InvalidOperationException("no screenshot");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Convert.FromBase64String(png));
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        _http.Dispose();
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
