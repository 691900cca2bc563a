/*
 * Runs a node script as a child process against a Pusher server and a stub backend started in the
 * test, and judges the run by the lines the script prints. Settings reach the script through
 * environment variables, results come back on standard output, and the stub's request log shows
 * whether channel authorization went through it. Server and stub share one app key and secret, so
 * a signature made by the stub is valid on the server.
 */
using System.Diagnostics;
using Tools.PusherServer;
using Tools.StubBackend;

namespace PusherServer.Tests;

/// <summary>The real pusher-js client and pusher server library, under node, against our server and the stub's channel auth.</summary>
public sealed class PusherJsClientTests
{
    [Fact]
    public async Task PusherJsConnectsSubscribesReceivesAndIsRefusedABadSignature()
    {
        var root = RepoRoot();
        var modules = Path.Combine(root, "tools", "npm", "node_modules");
        Assert.True(Directory.Exists(Path.Combine(modules, "pusher-js")), "run tools/setup.sh: pusher-js is not installed under tools/npm");

        var app = PusherAppSettings.Generate();
        await using var server = await PusherTestServer.StartAsync(new PusherServerOptions { App = app });
        using var stub = StubServer.Start();
        stub.Use(new BroadcastingAuthModule());
        var store = stub.Store<BroadcastingAuthStore>();
        store.AppKey = app.Key;
        store.AppSecret = app.Secret;
        const string uid = "9f1c2d3e-user";
        var token = stub.Sessions.Issue(uid);

        var start = new ProcessStartInfo("node", Path.Combine(AppContext.BaseDirectory, "pusher-js-check.js"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The script runs from the test output directory, so node finds its packages through this
        // path.
        start.Environment["NODE_PATH"] = modules;
        start.Environment["PUSHER_PORT"] = server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        start.Environment["PUSHER_KEY"] = app.Key;
        start.Environment["PUSHER_APP_ID"] = app.AppId;
        start.Environment["PUSHER_SECRET"] = app.Secret;
        start.Environment["STUB_URL"] = stub.BaseUrl;
        start.Environment["BEARER_TOKEN"] = token;
        start.Environment["USER_ID"] = uid;
        using var node = Process.Start(start)!;
        // Reading stderr starts before stdout is awaited, so both pipes drain together; a full
        // stderr pipe would otherwise block node and stdout would not end.
        var stderr = node.StandardError.ReadToEndAsync();
        // Longer than the script's own 15-second limit, which leaves it time to print its FAIL
        // lines and DONE.
        var stdout = await node.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(30));
        await node.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var detail = stdout + await stderr;

        Assert.Contains("DONE", lines);
        foreach (var check in new[] { "connected", "public", "private", "trigger", "refused" })
            Assert.True(lines.Any(l => l.StartsWith("PASS " + check, StringComparison.Ordinal)), $"{check} did not pass:\n{detail}");
        Assert.Contains(lines, l => l.StartsWith("PASS refused code=4009", StringComparison.Ordinal));
        // The private subscription really went through the stub under the bearer token.
        var auth = stub.Log.ForPath(BroadcastingAuthModule.Endpoint);
        Assert.Contains(auth, r => r.ResponseStatus == 200 && r.Body.Contains("private-notifier." + uid, StringComparison.Ordinal));
    }

    internal static string RepoRoot()
    {
        // Walks up from the test output directory; the first folder holding Park.slnx is the root,
        // and running out of parents leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Park.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Park.slnx not found above " + AppContext.BaseDirectory);
    }
}
