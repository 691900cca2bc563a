using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Tools.StubBackend;

namespace Client.Tests;

/// <summary>Where the automation endpoint must not exist: a Release build, and a Production client.</summary>
public sealed class AutomationAbsenceTests
{
    private static readonly string[] AgentTypes =
        ["AutomationAgent", "AutomationCredentials", "UiProcedures", "ClientAutomation", "QaAutomationMiddleware", "GameQaListeners"];

    // A development-only diagnostic that a Production build leaves out.
    private static readonly string[] LeakCheckerTypes = ["ServerMemoryLeakChecker", "ServerMemoryLeakCheckerPlacement"];

    // The test-only arguments (another deployment mode, another proxy port) are compiled with the agent.
    private static readonly string[] AgentStrings = ["PARK_AUTOMATION_TOKEN", "PARK_AUTOMATION_PORT", "automation-endpoint.json", "--mode", "--proxy-port"];

    /// <summary>Type names and literal strings of every assembly of ours in <paramref name="folder"/>.</summary>
    private static (HashSet<string> Types, List<string> Strings) Scan(string folder)
    {
        var types = new HashSet<string>(StringComparer.Ordinal);
        var strings = new List<string>();
        foreach (var file in Directory.EnumerateFiles(folder, "*.dll"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (name is not ("Client" or "Game") && !name.StartsWith("Platform.", StringComparison.Ordinal)) continue;
            using var pe = new PEReader(File.OpenRead(file));
            var md = pe.GetMetadataReader();
            foreach (var h in md.TypeDefinitions) types.Add(md.GetString(md.GetTypeDefinition(h).Name));
            var us = MetadataTokens.UserStringHandle(1);
            while (!us.IsNil)
            {
                strings.Add(md.GetUserString(us));
                us = md.GetNextHandle(us);
            }
        }
        return (types, strings);
    }

    [Fact]
    public void A_Release_Production_build_of_the_client_carries_no_agent_and_no_leak_checker_and_a_Debug_build_does()
    {
        var artifacts = Directory.CreateTempSubdirectory("client-release-").FullName;
        try
        {
            // A whole Release build takes minutes on a busy machine: the bound is for a build that hangs.
            var (code, output) = Repo.Run("dotnet", ["build", Path.Combine(Repo.Root, "app", "client", "Client.csproj"), "-c", "Release",
                "-p:DeploymentProfile=Production", "--artifacts-path", artifacts, "-nologo", "-v:q", "-clp:ErrorsOnly"], TimeSpan.FromMinutes(15), Repo.Root);
            Assert.True(code == 0, output);
            var release = Scan(Path.Combine(artifacts, "bin", "Client", "release"));
            Assert.Contains("ClientShell", release.Types); // the scan reads the right assemblies
            Assert.DoesNotContain(AgentTypes, release.Types.Contains);
            Assert.DoesNotContain(release.Strings, s => AgentStrings.Any(a => s.Contains(a, StringComparison.Ordinal)));
            Assert.DoesNotContain(LeakCheckerTypes, release.Types.Contains);

            // The same scan finds both in the Debug build the other tests drive.
            var debug = Scan(Repo.ClientOutput);
            Assert.All(AgentTypes, t => Assert.Contains(t, debug.Types));
            Assert.All(LeakCheckerTypes, t => Assert.Contains(t, debug.Types));
        }
        finally
        {
            try { Directory.Delete(artifacts, true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void A_Production_client_opens_no_port_and_writes_no_agent_line()
    {
        using var stub = StubServer.Start();
        stub.UseAllModules();
        using var client = new ClientProcess(stub.BaseUrl, profile: "Production");
        // Written after the container started, which is when the agent would have bound its port.
        client.WaitForLine("mode: Production");
        Assert.False(Repo.ListensOn(client.ProcessId, client.Port));
        AssertTheListenerCheckSeesAListener();
        Assert.DoesNotContain(client.Lines, l => l.Contains("[QaAgent]", StringComparison.Ordinal));
    }

    [Fact]
    public void The_city_server_opens_no_agent_port_even_when_its_environment_names_one()
    {
        using var stub = StubServer.Start();
        var data = Directory.CreateTempSubdirectory("server-process-").FullName;
        var agentPort = Repo.FreePort();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(Repo.Root, "app", "server", "bin", "Debug", "net10.0", "Server.dll"), "--port", Repo.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(a);
        info.Environment["SERVER_MODE"] = "LocalTest";
        info.Environment["BASE_URL"] = stub.BaseUrl;
        info.Environment["PARK_DATA_DIR"] = data;
        info.Environment["PARK_AUTOMATION_PORT"] = agentPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        info.Environment["PARK_AUTOMATION_TOKEN"] = "not-for-a-server";
        Repo.WatchParent(info);
        var lines = new ConcurrentQueue<string>();
        using var server = Process.Start(info)!;
        try
        {
            server.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
            server.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
            server.BeginOutputReadLine();
            server.BeginErrorReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(30);
            // Written once its container has started.
            while (!lines.Any(l => l.Contains("role: CityServer", StringComparison.Ordinal)))
            {
                Assert.False(server.HasExited, "the server exited:\n" + string.Join('\n', lines));
                Assert.True(DateTime.UtcNow < deadline, "the server did not start:\n" + string.Join('\n', lines));
                Thread.Sleep(50);
            }
            Assert.False(Repo.ListensOn(server.Id, agentPort));
            AssertTheListenerCheckSeesAListener();
            Assert.DoesNotContain(lines, l => l.Contains("[QaAgent]", StringComparison.Ordinal));
        }
        finally
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            server.WaitForExit(10_000);
            try { Directory.Delete(data, true); }
            catch (IOException) { }
        }
    }

    // The checks above are only as good as the reading of a process's sockets: it must see one that does listen.
    private static void AssertTheListenerCheckSeesAListener()
    {
        var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        try { Assert.True(Repo.ListensOn(Environment.ProcessId, ((System.Net.IPEndPoint)listener.LocalEndpoint).Port)); }
        finally { listener.Stop(); }
    }
}
