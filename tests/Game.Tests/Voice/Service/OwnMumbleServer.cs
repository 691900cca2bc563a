using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Game.Tests.Voice.Service;

/// <summary>
/// A Mumble server of one test, started the way the test command starts its own (an ini and data directory of its
/// own, a free loopback port), without the temporary-channel grant; stopped by its process id.
/// </summary>
internal sealed class OwnMumbleServer : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("park-own-mumble-").FullName;
    private readonly Process process;
    private readonly TestKit.ParentWatch watch;

    public OwnMumbleServer(string? serverPassword = null)
    {
        Port = FreePort();
        var ini = Path.Combine(dir, "murmur.ini");
        File.WriteAllLines(ini,
        [
            "host=127.0.0.1", "port=" + Port, "bonjour=false", "database=" + Path.Combine(dir, "murmur.sqlite"), "users=50", "timeout=10",
            "autobanAttempts=0", .. serverPassword is null ? Array.Empty<string>() : ["serverpassword=" + serverPassword],
        ]);
        // As root the server runs as its service user, which must own the database directory.
        Run("chown", "-R mumble-server:mumble-server " + dir);
        process = Process.Start(new ProcessStartInfo("murmurd", ["-fg", "-ini", ini])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        // It ends with this test process however that goes, and with this constructor when the start fails.
        watch = new TestKit.ParentWatch(process.Id);
        try
        {
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var until = DateTime.UtcNow.AddSeconds(20);
            while (!Accepts())
            {
                Assert.False(process.HasExited, "the own mumble server exited");
                Assert.True(DateTime.UtcNow < until, "the own mumble server did not start");
                Thread.Sleep(100);
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public int Port { get; }

    private bool Accepts()
    {
        try
        {
            using var probe = new TcpClient();
            probe.Connect(IPAddress.Loopback, Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static void Run(string file, string arguments)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, arguments) { UseShellExecute = false, RedirectStandardError = true });
            p?.WaitForExit(5000);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Not there: the server then runs as the user of the test.
        }
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
        watch.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
