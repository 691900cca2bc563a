namespace Programs.Tests;

/// <summary>
/// The park's theme as real processes: the client downloads it from the content host while loading and enters the
/// city themed; the city server builds its scenery's colliders and picks the park's; a client whose theme download
/// fails still enters the city, in its default look.
/// </summary>
public sealed class ThemeProcessTests : IDisposable
{
    private readonly CityRun _city = new("theme", "city-token-T", "theme-driver");

    [Fact]
    public void The_client_enters_the_city_themed_the_server_sets_its_colliders_and_a_failed_download_leaves_the_default_look()
    {
        var port = _city.StartServer();
        var (a, clientA) = _city.StartClient("client-a", port);
        a.WaitUntil(() => a.Avatars().Count == 1, "A in the city", seconds: 90);
        a.WaitUntil(() => _city.Content.Requests.Any(r => r.Path.Contains("/bundles/theme-park_", StringComparison.Ordinal) && r.Status == 200),
            "the theme's download; client: " + string.Join("\n", clientA.Lines.Where(l => l.Contains("Theme", StringComparison.Ordinal) || l.Contains("oading", StringComparison.Ordinal)).TakeLast(30)), seconds: 30);
        Assert.DoesNotContain(clientA.Lines, l => l.Contains("[ThemeRepository]", StringComparison.Ordinal));
        CityRun.Shots("THEME_SHOTS_DIR", "loading", (a, "A"));
        // The step ends once the theme is on: the loading screen goes and the city shows in its autumn dress.
        a.WaitUntil(() => !a.IsActive("LoadingScreen"), "the end of loading", seconds: 60);
        CityRun.Shots("THEME_SHOTS_DIR", "themed", (a, "A"));
        var server = _city.Started.First(p => p.Name == "server");
        server.WaitFor("[LiveOps] Server Collider Set park");
        Assert.DoesNotContain(server.Lines, l => l.Contains("The content pack has no scenery", StringComparison.Ordinal));

        // The theme's bundle refused by the host: loading still ends, in the default look.
        var bundle = _city.Content.Requests.First(r => r.Path.Contains("/bundles/theme-park_", StringComparison.Ordinal)).Path;
        _city.Content.SetFault(bundle, new Tools.ContentHost.HostFault { Status = 500 });
        var (b, clientB) = _city.StartClient("client-b", port);
        b.WaitUntil(() => b.Avatars().Count >= 1, "B in the city without its theme: " + string.Join("\n", clientB.Lines.TakeLast(40)), seconds: 90);
        clientB.WaitFor("[ThemeRepository]");
        Assert.Contains(clientB.Lines, l => l.Contains("[ThemeRepository] High download encountered error for Theme_City_park_High", StringComparison.Ordinal));
    }

    public void Dispose() => _city.Dispose();
}
