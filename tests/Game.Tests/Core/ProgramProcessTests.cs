/*
 * Builds a small probe program for the server role and one for the client role, runs them as
 * separate processes, and checks which settings each resolves. The fixture writes a project file,
 * builds it on the first request for a role and keeps the path of the result. A test writes a
 * folder of config assets, runs the probe on it with chosen environment variables, and reads the
 * one JSON line the probe prints. Separate processes are needed because the role is an assembly
 * attribute and the settings come from the process environment.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Core;

/// <summary>Builds the two one-role probe programs once, against the assemblies this test run uses.</summary>
public sealed class ProbePrograms : IDisposable
{
    /// <summary>
    /// The random part of the name keeps test runs from sharing a build folder.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "role-probes-" + Guid.NewGuid().ToString("N"));

    public ProbePrograms() { }

    private readonly Dictionary<string, string> _built = new();

    public string Path_(string role)
    {
        // The lock is held during the build, so a second caller for the same role waits and then
        // gets the stored path. A failed build throws before the path is stored.
        lock (_built)
        {
            if (_built.TryGetValue(role, out var dll)) return dll;
            return _built[role] = Build(role);
        }
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so the probe's source is found beside
    /// it. The source tree must therefore still be at that path when the tests run.
    /// </summary>
    private static string SourceDir([CallerFilePath] string file = "") => Path.Combine(Path.GetDirectoryName(file)!, "ServerProbe");

    private string Build(string role)
    {
        var dir = Path.Combine(_root, role);
        Directory.CreateDirectory(dir);
        // Name prefixes of test host and test framework assemblies, which the probe does not
        // reference. All other assemblies in the test output folder are referenced by full path.
        var skip = new[] { "testhost", "Microsoft.TestPlatform", "Microsoft.VisualStudio", "xunit", "Microsoft.NET.Test" };
        var refs = Directory.GetFiles(AppContext.BaseDirectory, "*.dll")
            .Where(f => !skip.Any(s => Path.GetFileName(f).StartsWith(s, StringComparison.OrdinalIgnoreCase)))
            .Select(f => $"<Reference Include=\"{f}\" />");
        // The constant selects the role attribute compiled into the probe; a role other than
        // "server" gives the client.
        var constant = role == "server" ? "SERVER_PROBE" : "CLIENT_PROBE";
        File.WriteAllText(Path.Combine(dir, "Probe.csproj"), $"""
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <OutputType>Exe</OutputType><TargetFramework>net10.0</TargetFramework><Nullable>enable</Nullable>
                <ImplicitUsings>enable</ImplicitUsings><AssemblyName>{role}-probe</AssemblyName>
                <DefineConstants>$(DefineConstants);{constant}</DefineConstants><EnableDefaultCompileItems>false</EnableDefaultCompileItems>
                <InvariantGlobalization>false</InvariantGlobalization>
              </PropertyGroup>
              <ItemGroup>
                <Compile Include="{Path.Combine(SourceDir(), "ProbeProgram.cs")}" />
                {string.Join("\n", refs)}
              </ItemGroup>
            </Project>
            """);
        var (code, stdout, stderr) = Run("dotnet", ["build", Path.Combine(dir, "Probe.csproj"), "-o", Path.Combine(dir, "out"), "-nologo", "-v", "q"], dir, null, TimeSpan.FromMinutes(3));
        if (code != 0) throw new InvalidOperationException($"probe build failed:\n{stdout}\n{stderr}");
        return Path.Combine(dir, "out", role + "-probe.dll");
    }

    public static (int Code, string Stdout, string Stderr) Run(string file, string[] args, string workDir, IReadOnlyDictionary<string, string?>? env, TimeSpan limit)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workDir, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Drops values inherited from the shell that runs the tests, so they cannot change a
        // result. This has to come before the caller's values are applied, or it would remove
        // those too; a null value there also means unset.
        foreach (var name in new[] { "SERVER_MODE", "BASE_URL", "API_TOKEN", "API_TOKEN_FILE" }) psi.Environment.Remove(name);
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs. If one were left unread, a full pipe would
        // block the child and the wait would end in a timeout.
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            // Kills child processes as well, as dotnet may have started some.
            p.Kill(true);
            throw new TimeoutException(file + " did not finish");
        }
        return (p.ExitCode, outTask.GetAwaiter().GetResult(), errTask.GetAwaiter().GetResult());
    }

    public void Dispose()
    {
        // A folder that is missing, because no role was built, or that cannot be deleted must not
        // fail the run.
        try { Directory.Delete(_root, true); } catch { }
    }
}

public sealed class ProgramProcessTests(ProbePrograms probes) : IClassFixture<ProbePrograms>
{
    private sealed record Outcome(JObject? Result, string Stdout, string Stderr, int Code);

    /// <summary>
    /// Writes a fresh asset root: each mode as a numbered JSON file, the profile name as given, and
    /// a netcode profile only if one is passed. The raw text is kept, so tests can pass stray
    /// spaces and line breaks.
    /// </summary>
    private static string AssetsWith(string configProfile, string? netcode = null)
    {
        var root = Path.Combine(Path.GetTempPath(), "probe-assets-" + Guid.NewGuid().ToString("N"));
        var modes = Path.Combine(root, "config", "modes");
        Directory.CreateDirectory(modes);
        Directory.CreateDirectory(Path.Combine(root, "config", "profiles"));
        var i = 0;
        foreach (var m in ConfigTests.Assets())
            File.WriteAllText(Path.Combine(modes, $"{i++}.json"), Newtonsoft.Json.JsonConvert.SerializeObject(m));
        File.WriteAllText(Path.Combine(root, "config", "profiles", "ConfigProfile.txt"), configProfile);
        if (netcode != null) File.WriteAllText(Path.Combine(root, "config", "profiles", "NetcodeProfile.txt"), netcode);
        return root;
    }

    private Outcome Run(string role, string assets, params (string, string?)[] env)
    {
        var (code, stdout, stderr) = ProbePrograms.Run("dotnet", [probes.Path_(role), assets], Path.GetTempPath(),
            env.ToDictionary(e => e.Item1, e => e.Item2), TimeSpan.FromMinutes(1));
        // Log lines share stdout with the result, so the line is found by its prefix, whose six
        // characters are then cut off. If the probe failed before printing, the result is null and
        // the output is kept for the failure message.
        var line = stdout.Split('\n').FirstOrDefault(l => l.StartsWith("PROBE ", StringComparison.Ordinal));
        return new Outcome(line == null ? null : JObject.Parse(line[6..]), stdout, stderr, code);
    }

    /// <summary>
    /// Must match the probe's digest exactly: UTF-8 bytes, SHA-256, lower-case hex.
    /// </summary>
    private static string Sha(string s) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(s)));

    /// <summary>
    /// For the server, the environment's mode beats the profile file, and an unknown mode such as
    /// "bogus" falls back to the file. The file's text counts without its spaces, line break or
    /// letter case: " production\n" gives Production. The client row sets both variables and must
    /// ignore them.
    /// </summary>
    [Theory]
    [InlineData("server", "Development", null, null, "Dev-first", "Blue")]
    [InlineData("server", "Development", "staging", null, "Staging", "Blue")]
    [InlineData("server", "Development", "bogus", null, "Dev-first", "Blue")]
    [InlineData("server", " production\n", null, "https://override/", "Production", "Blue")]
    [InlineData("client", "Development", "staging", "https://override/", "Dev-first", "Blue")]
    public void Each_program_resolves_its_profile_from_its_build_and_for_the_server_its_environment(
        string role, string profile, string? serverMode, string? baseUrl, string expectedName, string color)
    {
        // The netcode profile is written in lower case and expected back as "Blue", so its case
        // does not matter either.
        var assets = AssetsWith(profile, "blue");
        var o = Run(role, assets, ("SERVER_MODE", serverMode), ("BASE_URL", baseUrl), ("API_TOKEN", "tok-1"));
        Assert.True(o.Code == 0 && o.Result != null, o.Stdout + o.Stderr);
        var r = o.Result!;
        Assert.Equal(role == "server", (bool)r["isServer"]!);
        Assert.Equal(role == "client", (bool)r["isClient"]!);
        Assert.Equal(expectedName, (string?)r["modeName"]);
        Assert.Equal(color, (string?)r["color"]);
        // Without an override the URL must be the one in the expected mode's own asset, so it is
        // looked up there.
        var shippedUrl = ConfigTests.Assets().First(m => m.modeName == expectedName).apiBaseUrl;
        Assert.Equal(role == "server" && baseUrl != null ? baseUrl : shippedUrl, (string?)r["apiBaseUrl"]);
        // The client is given the token variable too and must still report none.
        Assert.Equal(role == "server" ? Sha("tok-1") : "", (string?)r["token"]);
        Assert.DoesNotContain("tok-1", o.Stdout + o.Stderr);
    }

    [Fact]
    public void The_server_reads_a_secret_file_and_never_prints_a_token()
    {
        var assets = AssetsWith("LocalTest");
        var file = Path.Combine(assets, "token");
        // The digest matches only if the spaces and the line break around the token are trimmed.
        File.WriteAllText(file, "  from-file\n");
        var o = Run("server", assets, ("API_TOKEN_FILE", file));
        Assert.Equal(Sha("from-file"), (string?)o.Result!["token"]);

        var env = Run("server", assets, ("API_TOKEN", "secret-xyz"));
        Assert.Equal(Sha("secret-xyz"), (string?)env.Result!["token"]);
        Assert.DoesNotContain("secret-xyz", env.Stdout);
        Assert.DoesNotContain("secret-xyz", env.Stderr);
        Assert.DoesNotContain("No server API token", env.Stdout);
    }

    [Fact]
    public void Without_a_token_the_server_says_so_once_on_stdout_through_the_logger()
    {
        // The environment's mode replaces LocalTest, and neither token variable is set.
        var o = Run("server", AssetsWith("LocalTest"), ("SERVER_MODE", "production"));
        Assert.Equal("Production", (string?)o.Result!["mode"]);
        // The logger's header and the message are matched as one block, which shows that the text
        // went through the logger. Line ends are normalised first so that the two-line text
        // matches.
        var marker = "Logger : Force :False with keys : ()\nmessage : [Config] No server API token is configured: set API_TOKEN or API_TOKEN_FILE.";
        Assert.Equal(1, CountOf(o.Stdout.Replace("\r\n", "\n"), marker));
        Assert.DoesNotContain("No server API token", o.Stderr);
    }

    [Fact]
    public void An_unreadable_secret_file_is_an_error_with_its_stack_on_stderr_and_the_server_runs_without_a_token()
    {
        // The failed read is not fatal: the exit code is 0 and the token empty. The exception with
        // its stack goes to stderr, while the usual message about a missing token still goes to
        // stdout.
        var o = Run("server", AssetsWith("LocalTest"), ("API_TOKEN_FILE", "/nonexistent/dir/token"));
        Assert.Equal(0, o.Code);
        Assert.Equal("", (string?)o.Result!["token"]);
        Assert.Matches("(FileNotFound|DirectoryNotFound)Exception", o.Stderr);
        Assert.Contains("   at ", o.Stderr);
        Assert.Contains("API_TOKEN_FILE", o.Stderr);
        Assert.Contains("No server API token", o.Stdout);
    }

    private static int CountOf(string text, string part)
    {
        var n = 0;
        // Goes on one character after each hit, so overlapping hits count too: "aa" in "aaa" is
        // found at 0 and 1 and gives 2.
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}
