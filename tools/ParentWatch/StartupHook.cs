using System.Diagnostics;
using System.Globalization;

/// <summary>
/// Runs before a program's own start-up when DOTNET_STARTUP_HOOKS names this assembly. With PARK_PARENT_PID set, a
/// background thread looks at that process twice a second and ends this one once it is gone (or its id names a later
/// process), so a test run that dies or is killed leaves nothing running. The runtime finds the hook by this name,
/// outside any namespace.
/// </summary>
#pragma warning disable CA1050 // the runtime looks the hook up by its bare name
internal static class StartupHook
#pragma warning restore CA1050
{
    public const string ParentVariable = "PARK_PARENT_PID";

    public static void Initialize()
    {
        if (!int.TryParse(Environment.GetEnvironmentVariable(ParentVariable), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) return;
        // What this program starts in turn watches its own starter, not the test process.
        Environment.SetEnvironmentVariable(ParentVariable, null);
        var started = StartTime(pid);
        if (started is null)
        {
            Exit(pid);
            return;
        }
        new Thread(() => Watch(pid, started)) { IsBackground = true, Name = "parent watch" }.Start();
    }

    private static void Watch(int pid, string started)
    {
        while (StartTime(pid) == started) Thread.Sleep(500);
        Exit(pid);
    }

    // What tells this process apart from a later one with the same id: its start time; none once it is gone. On Linux
    // a dead process that its own parent has not reaped yet still has an entry, marked as a zombie.
    private static string? StartTime(int pid)
    {
        if (OperatingSystem.IsLinux())
        {
            string stat;
            try { stat = File.ReadAllText($"/proc/{pid}/stat"); }
            catch (IOException) { return null; }
            catch (UnauthorizedAccessException) { return null; }
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return fields.Length < 20 || fields[0] is "Z" or "X" ? null : fields[19];
        }
        try
        {
            using var parent = Process.GetProcessById(pid);
            return parent.HasExited ? null : parent.StartTime.Ticks.ToString(CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    private static void Exit(int pid)
    {
        Console.Error.WriteLine($"[ParentWatch] the process {pid} that started this program is gone; exiting");
        // A program too wedged to run its exit handlers is killed a few seconds later.
        new Thread(KillLater) { IsBackground = true }.Start();
        Environment.Exit(70);
    }

    private static void KillLater()
    {
        Thread.Sleep(5000);
        Process.GetCurrentProcess().Kill();
    }
}
