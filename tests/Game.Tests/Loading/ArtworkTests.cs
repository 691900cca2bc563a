/*
 * Checks which artwork the loading screen shows while one from an outside source is looked up.
 * View builds a LoadingScreenView over two child objects and hands it a fake Source, which either
 * answers at once or leaves the caller waiting. The tests then move the rig's manual frame clock
 * forward and read which objects are active, so the waits take no real time.
 */
using System.Numerics;
using Game.Loading;
using Platform.Engine.Scene;

namespace Game.Tests.Loading;

public sealed class ArtworkTests
{
    /// <summary>
    /// With answers false, the first two calls return tasks that nothing completes and that ignore
    /// the token, so a caller gets on only through its own time limit.
    /// </summary>
    private sealed class Source(EngineWorld world, bool answers, long size) : ILoadingArtworkSource
    {
        public int Released;
        public Task InitializeAsync(CancellationToken c) => answers ? Task.CompletedTask : new TaskCompletionSource().Task;
        public Task<long> GetDownloadSizeAsync(CancellationToken c) => answers ? Task.FromResult(size) : new TaskCompletionSource<long>().Task;
        public Task<GameObject?> LoadTemplateAsync(CancellationToken c) => Task.FromResult<GameObject?>(world.CreateObject("artwork-template"));
        public void Release() => Released++;
        public GameObject Instantiate(GameObject template, Transform parent) => world.CreateObject("artwork", parent);
    }

    private static (LoadingScreenView view, GameObject builtIn, GameObject black) View(ScreenRig rig, ILoadingArtworkSource source)
    {
        var go = rig.World.CreateObject("artwork-swapper");
        var builtIn = rig.World.CreateObject("built-in", go.Transform);
        var black = rig.World.CreateObject("black", go.Transform);
        var view = go.AddComponent<LoadingScreenView>();
        view.IsServer = false;
        view.parent = go.Transform;
        view.defaultScreenView = builtIn;
        view.blackScreen = black;
        rig.Driver.Run(() => view.Construct(source, rig.Driver.Loop));
        return (view, builtIn, black);
    }

    [Fact]
    public void A_silent_catalogue_leaves_the_built_in_artwork_after_two_seconds()
    {
        using var rig = new ScreenRig(new Vector2(640, 360));
        var (view, builtIn, black) = View(rig, new Source(rig.World, answers: false, size: 0));
        // 1.9 s is still inside the two-second limit, so the black cover must be up; the next 0.3
        // s brings the total to 2.2 s and past it.
        rig.Driver.StepFor(1.9, Platform.Core.Frame.TimeKind.Realtime);
        Assert.True(black.ActiveSelf);
        rig.Driver.StepFor(0.3, Platform.Core.Frame.TimeKind.Realtime);
        Assert.True(view.Loading!.IsCompletedSuccessfully, $"{view.Loading.Status} black={black.ActiveSelf} t={rig.Driver.Clock.RealtimeSinceStartup} waits={rig.Driver.Loop.PendingWaitCount}");
        Assert.False(black.ActiveSelf);
        Assert.True(builtIn.ActiveSelf);
        Assert.Null(view.Artwork);
        Assert.True(view.IsInitialized); // shown from the next time the screen shows
    }

    [Fact]
    public void A_cached_artwork_replaces_the_built_in_one_at_once()
    {
        using var rig = new ScreenRig(new Vector2(640, 360));
        // Size 0 stands for nothing left to download, so three frames are enough to load the
        // template and switch off both other objects.
        var (view, builtIn, black) = View(rig, new Source(rig.World, answers: true, size: 0));
        rig.Driver.Step(3);
        Assert.NotNull(view.Artwork);
        Assert.False(builtIn.ActiveSelf);
        Assert.False(black.ActiveSelf);
    }
}
