/*
 * Tests loading, unloading and switching of scenes described by JSON held in memory. The
 * constructor registers three scene files and a build list, and limits loading to one object per
 * step so that progress can be watched over several frames. Asynchronous operations advance as
 * frames run, which a helper does until the operation is done, while LoadScene returns a finished
 * scene directly. The Game scene brings its own installer, so its container, service and panel
 * show when injection happens and what an unload disposes.
 */
using Platform.Core.DI;
using Platform.Engine.Scene;

namespace Platform.Engine.Tests.Scene;

public sealed class SceneService : IDisposable
{
    /// <summary>
    /// Lets a test see that the scene's container disposed the service it had created.
    /// </summary>
    public bool Disposed { get; private set; }
    public void Dispose() => Disposed = true;
}

public sealed class GameSceneInstaller : MonoInstaller
{
    public override void InstallBindings()
    {
        Container.BindInterfacesAndSelfTo<SceneService>().AsSingle();
        // PhonePanel is inactive in the scene file, so the lookup has to include inactive objects
        // to find it.
        Container.Bind<Panel>().FromComponentInHierarchy(includeInactive: true).AsSingle();
    }
}

public sealed class Panel : Behaviour;

public sealed class NeedsService : Behaviour
{
    [Inject] public SceneService Service = null!;
    [Inject] public Panel Panel = null!;
    /// <summary>
    /// Recorded inside Awake because a later look at the fields could not tell whether injection
    /// came before or after the hook.
    /// </summary>
    public bool InjectedBeforeAwake;

    protected override void Awake() => InjectedBeforeAwake = Service is not null && Panel is not null;
}

public sealed class SceneTests : IDisposable
{
    private readonly WorldFixture _f;

    public SceneTests()
    {
        // One object per step spreads the load of even these small scenes over several frames;
        // with the fixture's default of 64 there would be few progress values to check.
        _f = new WorldFixture(objectsPerStep: 1, build: new BuildSceneList([("Init", "scenes/Init.scene.json"), ("Game", "scenes/Game.scene.json")]));
        _f.Files.Add("scenes/Init.scene.json", """
            {"name": "Init", "objects": [
              {"name": "Loader"},
              {"name": "Keeper", "tag": "Player"}
            ]}
            """);
        _f.Files.Add("scenes/Game.scene.json", """
            {"name": "Game", "objects": [
              {"name": "Installer", "components": [{"type": "GameSceneInstaller"}]},
              {"name": "PhonePanel", "active": false, "components": [{"type": "Panel"}]},
              {"name": "User", "components": [{"type": "NeedsService"}], "children": [{"name": "A"}, {"name": "B"}]}
            ]}
            """);
        // "Nope" is not a registered component type, and it sits one level down so that the
        // reported node path has two parts, "Root/X".
        _f.Files.Add("scenes/Broken.scene.json", """{"objects": [{"name": "Root", "children": [{"name": "X", "components": [{"type": "Nope"}]}]}]}""");
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Steps frames until the operation is done and returns the progress seen after each. Failed
    /// operations also count as done. The limit of 100 frames turns a stuck operation into a failed
    /// assertion, not an endless loop.
    /// </summary>
    private List<float> RunToEnd(SceneOperation op)
    {
        var seen = new List<float>();
        for (var i = 0; i < 100 && !op.IsDone; i++)
        {
            _f.Frame();
            seen.Add(op.Progress);
        }
        Assert.True(op.IsDone);
        return seen;
    }

    [Fact]
    public void The_build_list_starts_with_its_first_scene()
    {
        Assert.Equal("Init", _f.World.SceneManager.BuildScenes.First!.Name);
        var op = _f.World.SceneManager.LoadSceneAsync(0);
        RunToEnd(op);
        Assert.Equal("Init", _f.World.SceneManager.ActiveScene.Name);
        Assert.Equal(0, op.Scene!.BuildIndex);
        // An entry given as a plain path takes its name from the file, "scenes/Init.scene.json"
        // becoming "Init", while an object entry states name and path itself. Parsing does not
        // open the files, so "g.json" need not exist.
        var list = BuildSceneList.FromJson("""{"scenes": ["scenes/Init.scene.json", {"name": "Game", "path": "g.json"}]}""");
        Assert.Equal(["Init", "Game"], list.Scenes.Select(s => s.Name));
    }

    [Fact]
    public void Additive_load_steps_with_progress_injects_from_the_scene_container_and_unload_disposes_it()
    {
        var sm = _f.World.SceneManager;
        sm.LoadScene("Init");
        var changes = 0;
        sm.ActiveSceneChanged += (_, _) => changes++;
        var op = sm.LoadSceneAsync("Game", LoadSceneMode.Additive);
        Assert.Equal(0f, op.Progress);
        var progress = RunToEnd(op);

        Assert.True(progress.Count >= 3, string.Join(", ", progress));
        // A value of 1 is reserved for the finished operation. Earlier values stay at or below
        // 0.99, so a caller can't take a nearly complete load for a complete one.
        Assert.All(progress.SkipLast(1), p => Assert.InRange(p, 0f, 0.99f));
        // Comparing with the sorted copy checks that progress never goes back; equal neighbours
        // are allowed.
        Assert.Equal(progress.Order().ToList(), progress);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(0, changes); // additive keeps the active scene
        var game = op.Scene!;
        Assert.Equal(2, sm.SceneCount);
        Assert.Equal(["Init", "Game"], sm.LoadedScenes.Select(s => s.Name));

        var user = _f.World.FindObjectOfType<NeedsService>()!;
        Assert.True(user.InjectedBeforeAwake);
        Assert.Same(game.Container!.Resolve<SceneService>(), user.Service);
        Assert.False(user.Panel.GameObject.ActiveInHierarchy); // the inactive panel was found
        Assert.Same(game, user.GameObject.Scene);
        Assert.Same(game, game.Container.Resolve<Platform.Engine.Scene.Scene>());

        // Kept in a local before the unload, since the component that holds it is destroyed along
        // with the scene.
        var service = user.Service;
        var unload = sm.UnloadSceneAsync(game);
        var unloadProgress = RunToEnd(unload);
        Assert.True(unloadProgress.Count >= 2);
        Assert.True(service.Disposed);
        Assert.True(game.Container.IsDisposed);
        Assert.False(game.IsLoaded);
        Assert.False(user.IsAlive());
        Assert.Equal(["Init"], sm.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void A_persistent_object_survives_a_single_mode_load()
    {
        var sm = _f.World.SceneManager;
        var init = sm.LoadScene("Init");
        var keeper = _f.World.Find("Keeper")!;
        var loader = _f.World.Find("Loader")!;
        _f.World.DontDestroyOnLoad(keeper);
        // Two ways to outlive the load are tested: keeper is marked through DontDestroyOnLoad,
        // this object through its hide flags alone. The flags also keep it out of Find, although
        // it is alive.
        var hidden = _f.Create("SoundRepository.Runner");
        hidden.HideFlags = HideFlags.HideAndDontSave;
        // An object made in code joins the active scene, so it goes away with Init just like those
        // loaded from the file.
        var runtime = _f.Create("made at run time");
        Assert.Same(init, runtime.Scene);
        (Platform.Engine.Scene.Scene From, Platform.Engine.Scene.Scene To)? change = null;
        sm.ActiveSceneChanged += (a, b) => change = (a, b);

        // With no mode given, the load replaces the current scenes.
        RunToEnd(sm.LoadSceneAsync("Game"));

        Assert.True(keeper.IsAlive());
        Assert.True(hidden.IsAlive());
        Assert.Null(_f.World.Find("SoundRepository.Runner"));
        Assert.Same(keeper, _f.World.FindWithTag("Player"));
        Assert.False(loader.IsAlive());
        Assert.False(runtime.IsAlive());
        Assert.False(init.IsLoaded);
        Assert.Equal("Game", sm.ActiveScene.Name);
        Assert.Equal(("Init", "Game"), (change!.Value.From.Name, change.Value.To.Name));
        Assert.Equal(["Game"], sm.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void A_failed_load_reports_the_file_and_node_and_leaves_the_scenes_alone()
    {
        var sm = _f.World.SceneManager;
        sm.LoadScene("Init");
        // Broken is not in the build list, so it is addressed by its path.
        var op = sm.LoadSceneAsync("scenes/Broken.scene.json");
        RunToEnd(op);
        var error = Assert.IsType<TemplateLoadException>(op.Error);
        Assert.Contains("scenes/Broken.scene.json", error.Message);
        Assert.Contains("Root/X", error.Message);
        Assert.Contains("Nope", error.Message);
        Assert.Equal("Init", sm.ActiveScene.Name);
        Assert.NotNull(_f.World.Find("Loader"));
        // The failure can be read from the operation's Error and is also seen by code that awaits
        // its Task.
        Assert.True(op.Task.IsFaulted);
    }

    [Fact]
    public void The_active_scene_moves_on_when_it_unloads()
    {
        var sm = _f.World.SceneManager;
        var init = sm.LoadScene("Init");
        var game = sm.LoadScene("Game", LoadSceneMode.Additive);
        Assert.True(sm.SetActiveScene(game));
        Assert.Same(game, _f.Create("x").Scene);
        // The persistent scene is refused with a false result, not an exception, and the active
        // scene stays Game.
        Assert.False(sm.SetActiveScene(sm.PersistentScene));
        RunToEnd(sm.UnloadSceneAsync(game));
        Assert.Same(init, sm.ActiveScene);
        RunToEnd(sm.UnloadSceneAsync(init));
        // Unloading the last scene leaves a loaded scene named "Untitled" in its place, so there
        // is still an active scene for new objects to join.
        Assert.Equal("Untitled", sm.ActiveScene.Name);
        Assert.True(sm.ActiveScene.IsLoaded);
    }
}
