using Tools.ContentArt;
using Tools.ContentBuilder;
using Tools.ContentHost;
using Tools.PusherServer;
using Tools.StubBackend;

namespace Client.Tests;

/// <summary>The default pack, drawn and built once per test process into the test output (rebuilt by every run).</summary>
public static class SharedPack
{
    private static readonly Lazy<string> Root = new(() =>
    {
        var root = System.IO.Path.Combine(AppContext.BaseDirectory, "pack");
        if (Directory.Exists(root)) Directory.Delete(root, true);
        new PackData(System.IO.Path.Combine(root, "assets")).WriteAll();
        PackBuilder.BuildOrThrow(new BuildOptions
        {
            ManifestPath = System.IO.Path.Combine(root, "assets", "manifest.json"), OutputFolder = System.IO.Path.Combine(root, "out"), Force = true,
        });
        return root;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    public static string RemoteRoot => Path.Combine(Root.Value, "out", "remote");
}

/// <summary>
/// The peers of one client run, all on free loopback ports: the stub backend (its remote configuration names the
/// realtime server), the realtime server and the content host over the shared pack, which starts when a test says.
/// </summary>
public sealed class ClientRun : IAsyncDisposable
{
    public StubServer Stub { get; } = StubServer.Start();
    public PusherAppSettings App { get; } = PusherAppSettings.Generate();
    public PusherTestServer Pusher { get; private set; } = null!;
    public int PusherPort { get; } = Repo.FreePort();
    // Held (bound, not listening: a connection is refused as by a closed port) until the host starts, so no other
    // program on the machine takes the port this run's client was given while the host is meant to be down.
    private System.Net.Sockets.Socket? _contentHold = HoldFreePort();
    public int ContentPort { get; }
    public ContentHostServer? Content { get; private set; }
    public ClientProcess Client { get; private set; } = null!;

    public string ContentUrl => $"http://127.0.0.1:{ContentPort}/";

    /// <summary>Starts the peers, lets <paramref name="script"/> set the stub's state, then the client.</summary>
    public static async Task<ClientRun> StartAsync(bool contentHost, Action<ClientRun>? script = null)
    {
        var run = new ClientRun();
        try
        {
            run.Stub.UseAllModules();
            var auth = run.Stub.Store<BroadcastingAuthStore>();
            auth.AppKey = run.App.Key;
            auth.AppSecret = run.App.Secret;
            run.Pusher = await run.StartPusher();
            run.SetRemoteConfig(_ => { });
            _ = SharedPack.RemoteRoot;
            if (contentHost) run.StartContentHost();
            script?.Invoke(run);
            run.Client = new ClientProcess(run.Stub.BaseUrl, run.ContentUrl);
            run.Client.WaitForEndpoint();
            return run;
        }
        catch
        {
            await run.DisposeAsync();
            throw;
        }
    }

    /// <summary>The stub's remote configuration: the local defaults with "socket_url" naming this run's realtime server.</summary>
    public void SetRemoteConfig(Action<Newtonsoft.Json.Linq.JObject> change)
    {
        var config = Newtonsoft.Json.Linq.JObject.Parse(RemoteConfigStore.DefaultJson);
        config["socket_url"] = $"ws://127.0.0.1:{PusherPort}/app/{App.Key}";
        change(config);
        Stub.Store<RemoteConfigStore>().Set(config);
    }

    public Task<PusherTestServer> StartPusher() => PusherTestServer.StartAsync(new PusherServerOptions { App = App, Port = PusherPort });

    public async Task RestartPusher()
    {
        await Pusher.DisposeAsync();
        Client.WaitForLine("AttemptReconnect: Attempt=");
        Pusher = await StartPusher();
    }

    /// <summary>Pushes an event through the operator's command of the realtime server tool.</summary>
    public void Trigger(string channel, string name)
    {
        var config = Path.Combine(Path.GetTempPath(), $"pusher-app-{Guid.NewGuid():N}.json");
        App.Save(config);
        try
        {
            var tool = Path.Combine(Repo.Root, "tools", "PusherServer", "bin", "Debug", "net10.0", "PusherServer.dll");
            var (code, output) = Repo.Run("dotnet", [tool, "trigger", "--url", Pusher.HttpUrl, "--config", config,
                "--channel", channel, "--event", name], TimeSpan.FromSeconds(30));
            Assert.True(code == 0, output);
        }
        finally
        {
            File.Delete(config);
        }
    }

    public ClientRun() => ContentPort = ((System.Net.IPEndPoint)_contentHold!.LocalEndPoint!).Port;

    private static System.Net.Sockets.Socket HoldFreePort()
    {
        var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        s.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return s;
    }

    public void StartContentHost()
    {
        if (Content is not null) return;
        // The held socket becomes the host's: released first, the port could go to another run's program.
        var hold = _contentHold!;
        _contentHold = null;
        Content = ContentHostServer.Start(SharedPack.RemoteRoot, hold);
    }

    public async ValueTask DisposeAsync()
    {
        _contentHold?.Dispose();
        Client?.Dispose();
        Content?.Dispose();
        if (Pusher != null) await Pusher.DisposeAsync();
        Stub.Dispose();
    }
}

/// <summary>One client run shared by the tests of a class.</summary>
public sealed class DriverRun : IAsyncLifetime
{
    public ClientRun Run { get; private set; } = null!;

    public async Task InitializeAsync() => Run = await ClientRun.StartAsync(contentHost: false);

    public async Task DisposeAsync()
    {
        if (Run != null) await Run.DisposeAsync();
    }
}

/// <summary>Screenshots go where PARK_SHOTS_DIR says (looked at by a person), else next to the test output.</summary>
public static class Shots
{
    public static string Path(string name) => System.IO.Path.Combine(
        Environment.GetEnvironmentVariable("PARK_SHOTS_DIR") ?? System.IO.Path.Combine(AppContext.BaseDirectory, "shots"), name);
}
