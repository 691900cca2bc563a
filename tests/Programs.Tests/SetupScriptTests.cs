using System.Diagnostics;

namespace Programs.Tests;

/// <summary>
/// The set-up script run against stand-in system commands (package queries, apt, service, pkill) in a copy of the
/// repository layout: what it stops after installing packages is read from the commands' log.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SetupScriptTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each data row, so no row sees another's log or install
    /// marker.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("park-setup-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    // missing packages, services running before the install, services the install starts, services the script stops
    [InlineData("mumble-server rabbitmq-server", "", "mumble-server rabbitmq-server", "rabbitmq-server mumble-server")]
    [InlineData("mumble-server rabbitmq-server", "", "", "")]
    [InlineData("mumble-server", "rabbitmq-server", "mumble-server", "mumble-server")]
    [InlineData("rabbitmq-server", "rabbitmq-server", "rabbitmq-server", "")]
    [InlineData("sqlite3", "mumble-server", "", "")]
    public void Only_services_the_install_started_are_stopped_and_never_by_process_name(string missing, string running, string started, string stopped)
    {
        var log = Run(missing, running, started);
        Assert.DoesNotContain(log, l => l.StartsWith("pkill", StringComparison.Ordinal) || l.StartsWith("killall", StringComparison.Ordinal));
        // "service rabbitmq-server stop" yields "rabbitmq-server".
        var stops = log.Where(l => l.StartsWith("service ", StringComparison.Ordinal) && l.EndsWith(" stop", StringComparison.Ordinal))
            .Select(l => l.Split(' ')[1]).ToList();
        // Order counts: the first row expects rabbitmq-server before mumble-server. An empty
        // string splits into no entries, meaning that no stop is expected.
        Assert.Equal(stopped.Split(' ', StringSplitOptions.RemoveEmptyEntries), stops);
        // Without an install, the rows that expect no stops would pass without testing anything.
        Assert.Contains(log, l => l.StartsWith("apt-get install", StringComparison.Ordinal));
    }

    private List<string> Run(string missing, string running, string started)
    {
        var bin = Path.Combine(_dir, "bin");
        var tools = Path.Combine(_dir, "tools");
        var npm = Path.Combine(tools, "npm");
        var ttf = Path.Combine(npm, "node_modules", "vazirmatn", "fonts", "ttf");
        Directory.CreateDirectory(bin);
        Directory.CreateDirectory(ttf);
        File.Copy(Path.Combine(ProgramProcess.Root, "tools", "setup.sh"), Path.Combine(tools, "setup.sh"));
        File.WriteAllText(Path.Combine(npm, "package-lock.json"), "{}");
        File.WriteAllText(Path.Combine(npm, "node_modules", ".package-lock.json"), "{}");
        foreach (var f in new[] { "Vazirmatn-Regular.ttf", "Vazirmatn-Bold.ttf" }) File.WriteAllText(Path.Combine(ttf, f), f);
        var logFile = Path.Combine(_dir, "calls.log");
        // The call is logged before the body runs, so calls that exit with an error are recorded
        // too. The encoding leaves out the byte order mark, which would stand before "#!" and
        // spoil the interpreter line.
        void Fake(string name, string body) =>
            File.WriteAllText(Path.Combine(bin, name), "#!/bin/sh\necho \"" + name + " $*\" >> \"$FAKE_LOG\"\n" + body + "\n", new System.Text.UTF8Encoding(false));
        Fake("dotnet", "echo '10.0.100 [/usr/share/dotnet/sdk]'");
        Fake("npm", "exit 0");
        Fake("node", "echo '[]'");
        // The spaces around both the list and the name make it match whole words only. A package
        // listed as missing exits with 1.
        Fake("dpkg-query", "case \" $FAKE_MISSING \" in *\" $3 \"*) exit 1 ;; esac; printf 'install ok installed'");
        Fake("apt-get", "[ \"$1\" = install ] && touch \"$FAKE_LOG.installed\"; exit 0");
        Fake("sudo", "exec \"$@\"");
        // Status is 0 for a service in FAKE_RUNNING, and for one in FAKE_STARTED once the marker
        // exists; otherwise 3. In the first row mumble-server thus goes from 3 to 0 across the
        // install. A stop is only logged and changes no later status.
        Fake("service", "[ \"$2\" = status ] || exit 0; case \" $FAKE_RUNNING \" in *\" $1 \"*) exit 0 ;; esac; "
            + "[ -e \"$FAKE_LOG.installed\" ] && case \" $FAKE_STARTED \" in *\" $1 \"*) exit 0 ;; esac; exit 3");
        Fake("pkill", "exit 0");
        Fake("killall", "exit 0");
        // The policy file lives in a system folder: its writing and removal are only logged.
        Fake("tee", "cat >/dev/null");
        Fake("chmod", "exit 0");
        Fake("rm", "exit 0");
        // Newly written files lack the execute permission, and the shell could not run them as
        // commands.
        foreach (var f in Directory.GetFiles(bin)) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(tools, "setup.sh"));
        info.Environment["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH");
        info.Environment["FAKE_LOG"] = logFile;
        info.Environment["FAKE_MISSING"] = missing;
        info.Environment["FAKE_RUNNING"] = running;
        info.Environment["FAKE_STARTED"] = started;
        using var p = Process.Start(info)!;
        // Both streams are read while the script runs, since a full pipe would block it until the
        // timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "setup.sh still running");
        // The message is built on success too, so both reads have finished before the process is
        // disposed.
        Assert.True(p.ExitCode == 0, $"setup.sh exited with {p.ExitCode}: {output.Result}\n{errors.Result}");
        return [.. File.ReadAllLines(logFile)];
    }
}
