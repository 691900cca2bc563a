using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Programs.Tests;

/// <summary>
/// One of our programs (the city server or a headless client) started as its own process from the solution build,
/// with its output lines kept for the test to wait on. Disposing kills it (and only it).
/// </summary>
public sealed class ProgramProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly object _gate = new();

    private ProgramProcess(string name, string dll, IEnumerable<string> args, IReadOnlyDictionary<string, string?> env, bool shipsPack = false)
    {
        Name = name;
        if (shipsPack) RequireCurrentPack(dll);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        // A clean slate: the test process's own settings never leak into the program.
        foreach (var key in new[] { "API_TOKEN", "API_TOKEN_FILE", "SERVER_MODE", "BASE_URL", "SHUTDOWN_PERIOD", "AGONES_SDK_HTTP_PORT",
                     "RMQ_HOST", "RMQ_PORT", "RMQ_USERNAME", "RMQ_PASSWORD", "RMQ_VHOST" })
            info.Environment.Remove(key);
        // The program ends by itself once this test process is gone, however it goes.
        info.Environment["DOTNET_STARTUP_HOOKS"] = ParentWatchHook;
        info.Environment[ParentVariable] = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        info.Environment["SDL_VIDEO_DRIVER"] = "offscreen";
        // Drawing is most of a headless client's frame. The windows draw through OpenGL, as on a player's machine (the
        // test command's software renderer, kept for the pixel-stable pictures of the in-process tests, holds a busy
        // scene to a few frames a second on a whole core), one frame in thirty while updating every frame (a screenshot
        // draws the next frame whenever it is asked), and each rasterises on two threads: by default every program would
        // start a rasteriser thread per core, and each frame waits for all of them, so with several windows on a busy
        // machine a frame waited for the slowest of many. Drawn one frame in four, the rasteriser took two thirds of a
        // client's time in the city, most of a core; one in thirty leaves a third of a core.
        info.Environment.Remove("SDL_RENDER_DRIVER");
        info.Environment["PARK_RENDER_EVERY"] = "30";
        info.Environment["LP_NUM_THREADS"] = "2";
        info.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        // Scripted runs of other features start with the tour done; the tour's own tests take this out.
        info.Environment["DEBUG_SKIP_TOUR"] = "1";
        // A program that crashes natively leaves a crash report, which a failure then quotes.
        Directory.CreateDirectory(CrashFolder);
        info.Environment["DOTNET_DbgEnableMiniDump"] = "1";
        info.Environment["DOTNET_DbgMiniDumpType"] = "1";
        info.Environment["DOTNET_EnableCrashReport"] = "1";
        info.Environment["DOTNET_DbgMiniDumpName"] = Path.Combine(CrashFolder, name + ".%p");
        foreach (var (k, v) in env)
        {
            if (v is null) info.Environment.Remove(k);
            else info.Environment[k] = v;
        }
        _process = new Process { StartInfo = info, EnableRaisingEvents = true };
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.Start();
        try
        {
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }
        catch
        {
            // No one holds this instance yet to dispose it.
            Dispose();
            throw;
        }
    }

    public string Name { get; }

    /// <summary>The variable naming the process whose end ends the program (this test process unless a test names another).</summary>
    public const string ParentVariable = "PARK_PARENT_PID";

    /// <summary>The start-up hook that watches it, built next to the tests.</summary>
    public static string ParentWatchHook { get; } = Path.Combine(AppContext.BaseDirectory, "ParentWatch.dll");

    /// <summary>Where the programs' crash dumps and reports go.</summary>
    public static string CrashFolder { get; } = Path.Combine(Path.GetTempPath(), "park-program-crashes");

    public static string Root { get; } = FindRoot();

    private static string FindRoot()
    {
        var dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "Park.slnx"))) dir = Path.GetDirectoryName(dir);
        return dir ?? throw new InvalidOperationException("Park.slnx not found above the test binaries");
    }

    public static string ServerDll => Path.Combine(Root, "app/server/bin/Debug/net10.0/Server.dll");
    public static string ClientDll => Path.Combine(Root, "app/client/bin/Debug/net10.0/Client.dll");

    /// <summary>
    /// A program built before the pack was rebuilt ships the old built-in resources (its map table among them), and
    /// then names cities otherwise than its peers: say so plainly rather than time out on a name further on.
    /// </summary>
    private static void RequireCurrentPack(string dll)
    {
        var built = Path.Combine(Root, "build", "content", "builtin", "catalog.hash");
        var shipped = Path.Combine(Path.GetDirectoryName(dll)!, "content", "builtin", "catalog.hash");
        if (!File.Exists(built)) Assert.Fail($"no content pack at {built}: run tools/ContentBuilder/build-pack.sh");
        if (!File.Exists(shipped) || File.ReadAllText(shipped) != File.ReadAllText(built))
            Assert.Fail($"{Path.GetFileName(dll)} ships other built-in resources than {built}: build its project again after the pack");
    }

    public static string ProbeDll => Path.Combine(Root, "tools/MumbleProbe/bin/Debug/net10.0/MumbleProbe.dll");

    /// <summary>The voice probe with its own arguments.</summary>
    public static ProgramProcess Probe(params string[] args) => new("probe", ProbeDll, args, new Dictionary<string, string?>());

    /// <summary>The voice probe with environment settings of its own (the audio driver and its files).</summary>
    public static ProgramProcess ProbeWith(IReadOnlyDictionary<string, string?> env, params string[] args) => new("probe", ProbeDll, args, env);

    /// <summary>A tool of the solution build (its dll below the repository root) with its own arguments and environment.</summary>
    public static ProgramProcess Tool(string name, string relativeDll, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null) =>
        new(name, Path.Combine(Root, relativeDll), args, env ?? new Dictionary<string, string?>());

    /// <summary>Ctrl+C for this process only.</summary>
    public void Interrupt()
    {
        using var kill = Process.Start("kill", ["-INT", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    public static ProgramProcess Server(int port, IReadOnlyDictionary<string, string?> env, string dataDir, params string[] extra) =>
        new("server", ServerDll, ["--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), .. extra],
            new Dictionary<string, string?>(env) { ["PARK_DATA_DIR"] = dataDir }, shipsPack: true);

    /// <summary>A headless client of the city server on <paramref name="serverPort"/>; with a token, its automation endpoint (see <see cref="AutomationPort"/>).</summary>
    public static ProgramProcess Client(string name, int serverPort, string apiBase, string contentHost, string dataDir,
        string? automationToken = null, IReadOnlyDictionary<string, string?>? environment = null) =>
        ClientWith(name, contentHost, ["--data-dir", dataDir, "--server", "127.0.0.1:" + serverPort, "--api", apiBase], automationToken, environment);

    /// <summary>
    /// A headless client with its own arguments (a deployment mode, a backend); with a token, its automation endpoint
    /// on a port it takes itself: a port probed here could be taken by another run's program before the client binds it.
    /// </summary>
    public static ProgramProcess ClientWith(string name, string contentHost, IEnumerable<string> args, string? automationToken = null,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        var env = new Dictionary<string, string?> { ["CONTENT_HOST_URL"] = contentHost };
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>()) env[k] = v;
        if (automationToken is not null)
        {
            env["PARK_AUTOMATION_PORT"] = "0";
            env["PARK_AUTOMATION_TOKEN"] = automationToken;
        }
        return new(name, ClientDll, args, env, shipsPack: true);
    }

    /// <summary>The port the client's automation endpoint took, once it names it.</summary>
    public int AutomationPort() => PortNamedAfter("[QaAgent] listening on 127.0.0.1:");

    /// <summary>
    /// The port a program took for itself and named in a line, right after <paramref name="prefix"/>; waits for the line.
    /// </summary>
    public int PortNamedAfter(string prefix)
    {
        WaitFor(prefix);
        var line = Lines.First(l => l.Contains(prefix, StringComparison.Ordinal));
        var digits = line[(line.IndexOf(prefix, StringComparison.Ordinal) + prefix.Length)..];
        return int.Parse(new string(digits.TakeWhile(char.IsAsciiDigit).ToArray()), System.Globalization.CultureInfo.InvariantCulture);
    }

    public IReadOnlyList<string> Lines { get { lock (_gate) return [.. _lines]; } }

    public string Output => string.Join("\n", Lines);

    public int Count(string fragment) => Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    private void Add(string? line)
    {
        if (line is null) return;
        lock (_gate)
        {
            // For a look at a failed run: every line of every program, one file each.
            if (Environment.GetEnvironmentVariable("PROGRAMS_TESTS_LOG_DIR") is { Length: > 0 } dir)
            {
                Directory.CreateDirectory(dir);
                File.AppendAllText(Path.Combine(dir, Name + ".log"), line + "\n");
            }
            _lines.Add(line);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until a line holds <paramref name="fragment"/> (at least <paramref name="times"/> lines); fails with the output otherwise.</summary>
    /// <remarks>The default bound is for a program's start on a machine that runs two test commands at once.</remarks>
    public void WaitFor(string fragment, double seconds = 90, int times = 1)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        lock (_gate)
        {
            while (_lines.Count(l => l.Contains(fragment, StringComparison.Ordinal)) < times)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || _process.HasExited && !Monitor.Wait(_gate, 200))
                    Assert.Fail($"{Name}: no line with '{fragment}' (x{times}) within {seconds}s; {DescribeLocked(60)}");
                Monitor.Wait(_gate, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
        }
    }

    /// <summary>The exit code, once the process ends by itself within <paramref name="seconds"/>.</summary>
    public int WaitForExit(double seconds)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds))) Assert.Fail($"{Name} still running after {seconds}s\n{string.Join("\n", Lines.TakeLast(40))}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public bool HasExited => _process.HasExited;

    // The crashed thread's frames from the runtime's crash report, when the program left one.
    private string CrashStack()
    {
        var report = Path.Combine(CrashFolder, $"{Name}.{_process.Id}.crashreport.json");
        if (!File.Exists(report)) return "";
        try
        {
            var threads = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(report))["payload"]?["threads"] as Newtonsoft.Json.Linq.JArray;
            var crashed = threads?.FirstOrDefault(t => (string?)t["crashed"] == "true");
            var frames = (crashed?["stack_frames"] as Newtonsoft.Json.Linq.JArray ?? []).Take(30).Select(f =>
                (string?)f["method_name"] is { } method ? method
                : $"{(string?)f["unmanaged_name"] ?? "?"} ({f["native_module"]}+{f["native_image_offset"]})");
            return $" (crash report {report}; the crashed thread:\n  {string.Join("\n  ", frames)})";
        }
        catch (Exception e) when (e is IOException or Newtonsoft.Json.JsonException)
        {
            return $" (crash report {report}, unreadable: {e.Message})";
        }
    }

    /// <summary>
    /// Whether and how the program ended, its error lines and then its last lines: a failure message is often cut short,
    /// so what explains an exit comes first.
    /// </summary>
    public string Describe(int last = 40)
    {
        lock (_gate) return DescribeLocked(last);
    }

    private string DescribeLocked(int last)
    {
        var ended = _process.HasExited ? $"{Name} exited with code {_process.ExitCode}{CrashStack()}" : $"{Name} running";
        var errors = _lines.Where(l => l.Contains("xception", StringComparison.Ordinal) || l.Contains("rror", StringComparison.Ordinal)
            || l.Contains("Unhandled", StringComparison.Ordinal) || l.StartsWith("   at ", StringComparison.Ordinal)).TakeLast(20).ToList();
        return ended + (errors.Count > 0 ? "; its errors:\n" + string.Join("\n", errors) : "; no error lines")
            + "\nits last lines:\n" + string.Join("\n", _lines.TakeLast(last));
    }

    /// <summary>The program's process id (the runtime host that runs it).</summary>
    public int Id => _process.Id;

    public void Kill()
    {
        if (_process.HasExited) return;
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        try { Kill(); }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }

    public static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    public static int FreeTcpPort() => ClosedTcpPort();

    public static int ClosedTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
