using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>The city server as a process under datagrams nobody logged in to send, and with its game port failing under it.</summary>
public sealed partial class HostileDatagramProcessTests : IDisposable
{
    private readonly StubServer _stub = StubServer.Start();
    private readonly string _data = Directory.CreateTempSubdirectory("park-hostile-").FullName;
    private readonly List<ProgramProcess> _started = [];

    public HostileDatagramProcessTests() => _stub.UseAllModules();

    private (ProgramProcess Server, int Port) StartServer()
    {
        var port = ProgramProcess.FreeUdpPort();
        var server = ProgramProcess.Server(port, new Dictionary<string, string?>
        {
            ["BASE_URL"] = _stub.BaseUrl, ["SERVER_MODE"] = "LocalTest", ["API_TOKEN"] = "city-token-H", ["SHUTDOWN_PERIOD"] = "0",
        }, Path.Combine(_data, "server-" + port));
        _started.Add(server);
        server.WaitFor("[CityServer] Listening on port " + port);
        return (server, port);
    }

    /// <summary>Sends <paramref name="datagram"/> and, when <paramref name="answered"/>, waits for the server's answer to it.</summary>
    private static void Send(Socket socket, int port, byte[] datagram, bool answered = false)
    {
        socket.SendTo(datagram, new IPEndPoint(IPAddress.Loopback, port));
        if (!answered) return;
        socket.ReceiveTimeout = 10_000;
        Assert.True(socket.Receive(new byte[256]) > 0);
    }

    private static Socket Sender()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    [Fact]
    public void A_stray_datagram_before_any_login_writes_nothing_to_stdout_or_stderr()
    {
        var (server, port) = StartServer();
        var before = server.Lines.Count;
        using var socket = Sender();
        Send(socket, port, [0x1F]);
        Send(socket, port, [0x03, 0x00, 0x00]);
        // The library answers a ping from an unknown source: once that is back, the datagrams before it were read.
        Send(socket, port, [0x04, 0x00, 0x00], answered: true);
        Assert.DoesNotContain(server.Lines.Skip(before), l => l.Contains("[NM]", StringComparison.Ordinal) || l.Contains("DataReceived", StringComparison.Ordinal));
        Assert.DoesNotContain(server.Lines, l => l.Contains("bad!", StringComparison.Ordinal));
        Assert.False(server.HasExited);
    }

    [Fact]
    public void A_game_port_that_fails_under_the_server_ends_the_process_with_a_non_zero_code_and_one_clear_line()
    {
        var (server, port) = StartServer();
        using var socket = Sender();
        Send(socket, port, [0x04, 0x00, 0x00], answered: true);
        ShutDownSending(server.Id, port);
        // Its next answer cannot leave: the socket itself is gone, not one peer.
        Send(socket, port, [0x04, 0x00, 0x00]);
        Assert.Equal(3, server.WaitForExit(30));
        Assert.Equal(1, server.Count("[CityServer] The game port failed"));
        Assert.Contains(server.Lines, l => l.Contains("exiting with code 3 so that the fleet replaces this server", StringComparison.Ordinal));
    }

    // Another process's socket, shut for sending from here: the kernel then refuses its every send, as when the socket fails.
    private static void ShutDownSending(int pid, int port)
    {
        var fd = UdpSocketOf(pid, port);
        var pidfd = syscall(PidfdOpen, pid, 0, 0);
        Assert.True(pidfd >= 0, $"pidfd_open failed: {Marshal.GetLastPInvokeError()}");
        try
        {
            var copy = syscall(PidfdGetfd, pidfd, fd, 0);
            Assert.True(copy >= 0, $"pidfd_getfd failed: {Marshal.GetLastPInvokeError()}");
            // An unconnected socket answers "not connected" but is shut all the same.
            shutdown((int)copy, ShutWrite);
            close((int)copy);
        }
        finally
        {
            close((int)pidfd);
        }
    }

    /// <summary>The descriptor number, in process <paramref name="pid"/>, of its IPv4 UDP socket bound to <paramref name="port"/>.</summary>
    private static int UdpSocketOf(int pid, int port)
    {
        var hexPort = ":" + port.ToString("X4", CultureInfo.InvariantCulture);
        var inode = File.ReadLines($"/proc/{pid}/net/udp").Skip(1)
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .First(f => f[1].EndsWith(hexPort, StringComparison.Ordinal))[9];
        foreach (var path in Directory.GetFiles($"/proc/{pid}/fd"))
            if (new FileInfo(path).LinkTarget == $"socket:[{inode}]") return int.Parse(Path.GetFileName(path), CultureInfo.InvariantCulture);
        throw new InvalidOperationException($"no descriptor of process {pid} holds the socket of port {port}");
    }

    private const int PidfdOpen = 434, PidfdGetfd = 438, ShutWrite = 1;

    [LibraryImport("libc", SetLastError = true)]
    private static partial long syscall(long number, long a, long b, long c);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int shutdown(int fd, int how);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);

    public void Dispose()
    {
        foreach (var p in _started) p.Dispose();
        _stub.Dispose();
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }
}
