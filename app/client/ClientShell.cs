using Platform.Core.Async;
using Platform.Core.Frame;
using Game.Composition;
using Platform.Core.Logging;
using Platform.Engine.Hosting;
using Platform.Engine.Scene;

namespace Client;

/// <summary>
/// Makes the loaded "Game" scene the active one (its scenery and camera come from the scene and the content pack) and
/// takes the screenshot asked for on the command line.
/// </summary>
public sealed class ClientShell : IDisposable
{
    private readonly EngineHost _host;
    private readonly EngineLog _log;

    private ClientShell(EngineHost host, ClientUi ui, ClientArguments options, EngineLog log)
    {
        _host = host;
        _log = log;
        host.World.SceneManager.SceneLoaded += OnSceneLoaded;
        if (options.Screenshot is { } path) TakeScreenshotLater(path, options.After).Forget();
    }

    public static ClientShell Start(EngineHost host, ClientUi ui, ClientArguments options, EngineLog log) => new(host, ui, options, log);

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name != ClientComposition.GameSceneName) return;
        // The scene's objects go into the scene, so a reload's unload takes them away with it.
        _host.World.SceneManager.SetActiveScene(scene);
        _log.Info("game scene shown");
    }

    private async Task TakeScreenshotLater(string path, double after)
    {
        await _host.Loop.Delay(after, TimeKind.Realtime);
        var full = Path.GetFullPath(path);
        _host.RequestScreenshot(full);
        await _host.Loop.NextFrame();
        await _host.Loop.NextFrame();
        _log.Info($"screenshot written: {full}");
        _host.Core.Lifecycle.Quit(0);
    }

    public void Dispose()
    {
        _host.World.SceneManager.SceneLoaded -= OnSceneLoaded;
    }
}
