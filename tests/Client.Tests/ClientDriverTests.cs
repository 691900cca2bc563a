using System.Net;
using Game.Backend.Realtime;
using Game.Content;
using Tools.StubBackend;
using ExitModal = Game.Composition.Startup.Exit.Modal;

namespace Client.Tests;

/// <summary>The real client program, driven from outside through its automation endpoint, as acceptance tests will.</summary>
public sealed class ClientDriverTests(DriverRun fixture) : IClassFixture<DriverRun>
{
    private ClientRun Peers => fixture.Run;

    private ClientProcess Client => Peers.Client;

    private static string Shot(string name) => Shots.Path(name);

    [Fact]
    public void The_endpoint_answers_only_the_run_token_and_the_log_names_its_port_never_the_token()
    {
        Assert.Equal("pong", (string?)Client.Result("Ping"));
        // 0 until a "Game" scene holds the wallet (another test of this run may load one), then the stub's starting balance.
        Assert.Contains((int)Client.Result("GetCoinAmount"), new[] { 0, 2000 });
        var position = Client.Result("GetLocalPlayerPosition");
        Assert.All(new[] { "x", "y", "z" }, axis => Assert.Equal(0f, position.Value<float>(axis)));

        foreach (var authorization in new[] { null, "Bearer wrong-token", Client.Token, "Basic " + Client.Token })
            Assert.Equal(HttpStatusCode.Unauthorized, Client.CallAs(authorization, "GetCoinAmount").Status);

        // The operator's command.
        var (code, output) = Repo.Run("curl", ["-s", "-H", "Authorization: Bearer " + Client.Token, "-d", "{\"method\":\"GetGemAmount\",\"args\":[]}",
            Client.Url], TimeSpan.FromSeconds(20));
        Assert.Equal(0, code);
        Assert.Contains(output.Trim(), new[] { "{\"result\":0}", "{\"result\":100}" });

        Assert.Contains(Client.Lines, l => l.Contains($"listening on 127.0.0.1:{Client.Port}", StringComparison.Ordinal));
        Assert.DoesNotContain(Client.Lines, l => l.Contains(Client.Token, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Step_1_retries_after_the_content_host_returns_then_Escape_opens_the_exit_modal_and_the_push_and_reconnect_reach_the_client()
    {
        // The content host is down: step 1 fails, clears the skin cache and offers the retry.
        var body = Client.WaitForSettledElement(AddressablePreloader.RetryBody, 60);
        Client.WaitForLine(AddressablePreloader.CacheClearedLog);
        Assert.Equal(0, Client.Count("game scene shown"));
        Client.SaveScreenshot(Shot("loading-retry-snack.png"));

        Peers.StartContentHost();
        var retry = Client.WaitForSettledElement(AddressablePreloader.RetryButton);
        Client.Click(retry);
        Client.WaitForLine("game scene shown", 60);
        // The snack slides away on its own time, which a fast scene load can beat.
        Client.WaitFor(() => Client.ActiveElementWithText(body.Value<string>("text")!) is null, "the retry snack to go", 10);
        Assert.Contains(Peers.Content!.Requests, r => r.Path == "/Test/catalog.hash" && r.Status == 200);

        Client.SaveScreenshot(Shot("game-scene.png"));

        // Escape opens the exit confirmation; its close button closes it.
        Assert.True((bool)Client.Result("PressKey", "Escape"));
        // It hangs on the Game scene's HUD root, in the order's top place.
        const string exitPath = "/HUD/HUD/ExitModal/";
        var close = Client.WaitForSettledElement(ExitModal.CloseText);
        var title = Client.ActiveElementWithText(ExitModal.Title);
        Assert.StartsWith(exitPath, title?.Value<string>("path"), StringComparison.Ordinal);
        Assert.StartsWith(exitPath, close.Value<string>("path"), StringComparison.Ordinal);
        Client.SaveScreenshot(Shot("exit-modal.png"));
        Client.Click(close);
        Client.WaitFor(() => Client.Elements().All(e => !e.Value<string>("path")!.StartsWith(exitPath, StringComparison.Ordinal)),
            "the exit modal to close");

        // The realtime socket went first to the configured address (the remote configuration had arrived).
        const string subscribed = "Event=pusher_internal:subscription_succeeded, Channel=public";
        Client.WaitForLine(subscribed);
        var first = Client.Lines.First(l => l.Contains("InitializeWebSocket: Url=", StringComparison.Ordinal));
        Assert.Contains(Peers.Pusher.WebSocketUrl, first, StringComparison.Ordinal);
        Assert.DoesNotContain(Client.Lines, l => l.Contains(SocketManager.DefaultSocketServerUrl, StringComparison.Ordinal));

        // The operator's push command: the client fetches its configuration again.
        var fetches = Peers.Stub.Log.ForPath(RemoteConfigModule.Endpoint, "GET").Count;
        Peers.Trigger("public", "remote-config.changed");
        Client.WaitForLine("changed remote config");
        Client.WaitFor(() => Peers.Stub.Log.ForPath(RemoteConfigModule.Endpoint, "GET").Count > fetches, "the refetch at the stub");

        // The realtime server stops and comes back: the client reconnects and subscribes again.
        var connected = Client.Count("Socket Connected to server");
        await Peers.RestartPusher();
        Client.WaitForLine("Socket Connected to server", 30, connected + 1);
        Client.WaitForLine(subscribed, 30, 2);
    }
}
