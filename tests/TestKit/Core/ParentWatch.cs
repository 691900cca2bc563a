using System.Diagnostics;
using System.Globalization;

namespace TestKit;

/// <summary>
/// For a program a test starts that is not ours to give a start-up hook (a Mumble server, say): a small shell beside
/// it that ends it once the watched process (this test process unless told otherwise) is gone. Dispose the watch
/// with the program.
/// </summary>
public sealed class ParentWatch : IDisposable
{
    private readonly Process _shell;

    public ParentWatch(int programPid, int? parentPid = null)
    {
        var info = new ProcessStartInfo("sh") { UseShellExecute = false, RedirectStandardInput = false };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add("while kill -0 \"$1\" 2>/dev/null && kill -0 \"$2\" 2>/dev/null; do sleep 0.5; done; kill \"$2\" 2>/dev/null");
        info.ArgumentList.Add("parent-watch");
        info.ArgumentList.Add((parentPid ?? Environment.ProcessId).ToString(CultureInfo.InvariantCulture));
        info.ArgumentList.Add(programPid.ToString(CultureInfo.InvariantCulture));
        _shell = Process.Start(info)!;
    }

    public bool HasExited => _shell.HasExited;

    public void Dispose()
    {
        try
        {
            if (!_shell.HasExited) _shell.Kill();
        }
        catch (InvalidOperationException) { }
        _shell.Dispose();
    }
}
