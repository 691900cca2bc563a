#if PARK_AUTOMATION
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Game.Core;
using Game.Composition.Qa;
using Game.Player;
using Game.Shop;
using Game.Tests.Core.Net;
using Game.Tests.Telemetry;
using Newtonsoft.Json.Linq;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Engine.Physics;
using Platform.Engine.Scene;
using Platform.UI.Automation;

namespace Game.Tests.Composition.Qa;

[Collection(SharedLoggerCollection.Name)]
public sealed class QaAutomationTests
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };

    private const string Token = "test-run-token";

    private static Task<HttpResponseMessage> Call(int port, string method, object[]? args = null, string? token = Token)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, $"http://127.0.0.1:{port}/")
        {
            Content = new StringContent(new JObject { ["method"] = method, ["args"] = JArray.FromObject(args ?? []) }.ToString(), Encoding.UTF8, "application/json"),
        };
        if (token is not null) request.Headers.TryAddWithoutValidation("Authorization", $"Bearer {token}");
        return Http.SendAsync(request);
    }

    /// <summary>Runs one call to its end while the frame loop keeps stepping (procedures run on the main thread).</summary>
    private static JToken? Run(Action step, int port, string method, params object[] args)
    {
        var task = Call(port, method, args);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!task.IsCompleted && watch.Elapsed < TimeSpan.FromSeconds(20)) { step(); Thread.Yield(); }
        var response = task.GetAwaiter().GetResult();
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JObject.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult())["result"];
    }

    private sealed class Standalone : IDisposable
    {
        public readonly ManualFrameDriver Driver = new();
        public readonly EngineWorld World;
        public WalletData? Wallet;
        public readonly QaAutomationMiddleware Middleware;

        public Standalone()
        {
            World = new EngineWorld(Driver.Loop);
            var locator = new LocalPlayerLocator(null, new ModeConfig { mode = ModeConfig.Mode.Development }, World);
            Middleware = new QaAutomationMiddleware(locator, new WalletLocator(() => Wallet), World, new QaAutomationOptions(new AutomationCredentials(0, Token)));
            Middleware.Initialize();
        }

        public int Port => Middleware.Agent!.Port;

        public JToken? Run(string method, params object[] args) => QaAutomationTests.Run(() => Driver.Step(), Port, method, args);

        public void Dispose()
        {
            Middleware.Dispose();
            World.Dispose();
            Driver.Dispose();
        }
    }

    private sealed class Cancelled
    {
        [AutomationProcedure("Cancelled")]
        public bool Throw() => throw new OperationCanceledException("the scene went");

        [AutomationProcedure("Fine")]
        public bool Fine() => true;
    }

    [Fact]
    public void A_procedure_that_throws_a_cancellation_is_answered_with_its_error_and_the_agent_serves_on()
    {
        using var driver = new ManualFrameDriver();
        using var agent = new AutomationAgent(driver.Loop.Dispatcher);
        agent.Register(new Cancelled());
        agent.Start(new AutomationCredentials(0, Token));
        var task = Call(agent.Port, "Cancelled");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!task.IsCompleted && watch.Elapsed < TimeSpan.FromSeconds(20)) { driver.Step(); Thread.Yield(); }
        // A cancellation inside a procedure is its failure, not the agent stopping: the caller gets an answer.
        var response = task.GetAwaiter().GetResult();
        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        Assert.Equal("the scene went", (string?)JObject.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult())["error"]);
        Assert.True(Run(() => driver.Step(), agent.Port, "Fine")!.Value<bool>());
    }

    [Fact]
    public void Procedures_read_the_player_and_the_wallet_and_move_a_player_without_a_session()
    {
        using var host = new Standalone();
        var mark = SharedLog.Lines.Count;
        Assert.Equal(new JObject { ["x"] = 0f, ["y"] = 0f, ["z"] = 0f }, host.Run("GetLocalPlayerPosition"));
        Assert.Equal(0, host.Run("GetCoinAmount")!.Value<int>());
        // Before the avatar exists a move is not kept, and the caller is told so.
        Assert.False(host.Run("GoToPosition", 1f, 1f)!.Value<bool>());

        var player = host.World.CreateObject("Avatar");
        player.Tag = PlayerBase.MainPlayerTag;
        player.AddComponent<PlayerBase>();
        var body = player.AddComponent<Rigidbody2D>();
        player.Transform.Position = new Vector3(3, 4, 0.5f);
        host.Driver.Step();
        body.Velocity = new Vector2(2, 2);
        Assert.Equal(new JObject { ["x"] = 3f, ["y"] = 4f, ["z"] = 0.5f }, host.Run("GetLocalPlayerPosition"));

        Assert.True(host.Run("GoToPosition", 7.5f, -2f)!.Value<bool>());
        Assert.Equal(new Vector3(7.5f, -2f, 0.5f), player.Transform.Position);
        Assert.Equal(new Vector2(7.5f, -2f), body.Position);
        Assert.Equal(Vector2.Zero, body.Velocity);

        host.Wallet = new WalletData(new WalletData.Currencies { coins = 1234, gems = 5 });
        Assert.Equal(1234, host.Run("GetCoinAmount")!.Value<int>());
        Assert.Equal(5, host.Run("GetGemAmount")!.Value<int>());

        var lines = SharedLog.Lines.Skip(mark).ToArray();
        Assert.Contains(lines, l => l.Contains("[QaAgent] Method called,GoToPosition [ 7.5, -2]", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("[QaAgent] Method called, Get coin amount ", StringComparison.Ordinal));
    }

    [Fact]
    public void Requests_without_the_run_token_get_401_and_run_nothing_and_only_loopback_listens()
    {
        using var host = new Standalone();
        var mark = SharedLog.Lines.Count;
        foreach (var token in new string?[] { null, "wrong", "" })
        {
            var response = Call(host.Port, "GetGemAmount", token: token).GetAwaiter().GetResult();
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        }
        host.Driver.Step(3);
        Assert.DoesNotContain(SharedLog.Lines.Skip(mark), l => l.Contains("Method called", StringComparison.Ordinal));
        Assert.DoesNotContain(SharedLog.Lines, l => l.Contains(Token, StringComparison.Ordinal));

        var others = NetworkInterface.GetAllNetworkInterfaces()
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .Where(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a))
            .ToArray();
        foreach (var address in others)
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            Assert.ThrowsAny<SocketException>(() => socket.Connect(new IPEndPoint(address, host.Port)));
        }
    }

    [Fact]
    public void GoToPosition_as_the_owning_client_asks_the_server_and_does_not_move_locally()
    {
        using var rig = new NetRig(clients: 1, playerComponents: """[{"type": "NetworkObject"}, {"type": "PlayerBase"}, {"type": "LocalInputManager"}]""");
        var client = rig.Clients[0];
        var onServer = rig.Server.Spawner.SpawnedObjects.Values.Single(o => o.IsPlayerObject).GetComponent<LocalInputManager>()!;
        var requests = new List<Vector2>();
        onServer.TeleportRequested += (x, y) => requests.Add(new Vector2(x, y));

        var locator = new LocalPlayerLocator(null, new ModeConfig { mode = ModeConfig.Mode.Development }, client.World, client.Manager);
        var middleware = new QaAutomationMiddleware(locator, new WalletLocator(() => null), client.World, new QaAutomationOptions(new AutomationCredentials(0, Token)));
        middleware.Initialize();
        try
        {
            var mine = locator.LocalPlayer()!;
            Assert.Equal(PlayerBase.MainPlayerTag, mine.GameObject.Tag);
            var before = mine.Transform.Position;
            Run(() => rig.Step(), middleware.Agent!.Port, "GoToPosition", 5f, 6f);
            rig.StepSeconds(0.3);
            Assert.Equal([new Vector2(5, 6)], requests);
            Assert.Equal(before, mine.Transform.Position);
        }
        finally { middleware.Dispose(); }
    }

    [Fact]
    public void The_installer_binds_nothing_on_the_server_or_in_Production()
    {
        foreach (var (mode, server, expected) in new[] { (ModeConfig.Mode.Production, false, false), (ModeConfig.Mode.Development, true, false), (ModeConfig.Mode.Development, false, true) })
        {
            var container = new DiContainer();
            container.BindInstance(new ModeConfig { mode = mode });
            Assert.Equal(expected, QaAutomationMiddlewareInstaller.Install(container, server));
            Assert.Equal(expected, container.HasBinding<QaAutomationMiddleware>());
            Assert.Equal(expected, container.HasBinding<ILocalPlayerLocator>());
        }
    }

    [Fact]
    public void Credentials_come_from_the_environment_or_are_made_and_written_for_this_user_only()
    {
        var given = AutomationCredentials.Resolve(name => name == AutomationCredentials.PortVariable ? "40123" : name == AutomationCredentials.TokenVariable ? "abc" : null);
        Assert.Equal(new AutomationCredentials(40123, "abc"), given);
        // A driver that cannot hold a port free until the program binds it gives 0: the program takes one and names it.
        Assert.Equal(new AutomationCredentials(0, "abc"),
            AutomationCredentials.Resolve(name => name == AutomationCredentials.PortVariable ? "0" : name == AutomationCredentials.TokenVariable ? "abc" : null));
        var made = AutomationCredentials.Resolve(_ => null);
        Assert.Equal(0, made.Port);
        Assert.Equal(64, made.Token.Length);
        Assert.NotEqual(made.Token, AutomationCredentials.Resolve(_ => null).Token);

        var dir = Path.Combine(Path.GetTempPath(), "qa-" + Guid.NewGuid().ToString("N"));
        try
        {
            made.WriteFile(dir);
            var path = Path.Combine(dir, AutomationCredentials.FileName);
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            Assert.Equal(made.Token, JObject.Parse(File.ReadAllText(path)).Value<string>("token"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
#endif
