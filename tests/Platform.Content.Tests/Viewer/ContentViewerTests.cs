/*
 * Runs the whole chain once, from drawn art through build and host to the viewer, and checks the
 * scene that results. The fixture does the slow work a single time and is shared by the tests of
 * the collection, which run one after another. Each test starts a viewer session with a cache name
 * of its own, moves time on with Advance and then looks at the scene's objects or at screenshots.
 */
using Platform.Core.Logging;
using Platform.Engine.Animation;
using Platform.Engine.Rendering;
using Platform.Engine.World;
using Tools.ContentArt;
using Tools.ContentBuilder;
using Tools.ContentHost;
using Tools.ContentViewer;

namespace Platform.Content.Tests.Viewer;

/// <summary>The default pack drawn, built and served once; the viewer runs on SDL's dummy video with the software renderer.</summary>
public sealed class ViewerPackFixture : IDisposable
{
    /// <summary>
    /// The steps depend on each other: the sources must exist before the build, and the build
    /// before the host that serves it. Headless video is set up here, before a session opens a
    /// window.
    /// </summary>
    public ViewerPackFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "content-viewer-tests", Guid.NewGuid().ToString("N"));
        var sources = Path.Combine(Root, "assets");
        new PackData(sources).WriteAll();
        PackBuilder.BuildOrThrow(new BuildOptions { ManifestPath = Path.Combine(sources, "manifest.json"), OutputFolder = Pack, Force = true });
        Host = ContentHostServer.Start(Path.Combine(Pack, "remote"));
        GameWindow.ConfigureHeadless(HeadlessVideo.Software);
    }

    public string Root { get; }
    public string Pack => Path.Combine(Root, "out");
    public ContentHostServer Host { get; }

    /// <summary>
    /// The name picks a folder under Root. A new name means a first start with an empty cache, and
    /// the same name again means a later start.
    /// </summary>
    public ViewerSession Start(string cache) => ViewerSession.Start(new ViewerOptions
    {
        HostUrl = Host.BaseUrl, PackFolder = Pack, CacheFolder = Path.Combine(Root, cache), Width = 640, Height = 360,
        Log = new EngineLog(new CaptureLogSink()),
    });

    public void Dispose()
    {
        Host.Dispose();
        // A file still in use must not turn a passed run into a failure, so a folder that cannot
        // be deleted is left in the temp directory.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

// One window at a time: SDL is process-wide.
[CollectionDefinition("viewer", DisableParallelization = true)]
public sealed class ViewerCollection : ICollectionFixture<ViewerPackFixture>;

[Collection("viewer")]
public sealed class ContentViewerTests(ViewerPackFixture pack)
{
    private static readonly string[] Designs = ["male-astronaut", "female-astronaut", "boy1", "girl1", "wolf", "sheep"];

    [Fact]
    public void The_park_is_built_from_the_hosted_pack_with_its_people_in_every_pose()
    {
        // The host is shared between tests, so requests from an earlier one have to be cleared
        // before counting.
        pack.Host.ClearLog();
        using var s = pack.Start("cache-a");
        var view = s.View;
        Assert.Contains(pack.Host.Requests, r => r.Path.Contains("/bundles/", StringComparison.Ordinal) && r.Status == 200);

        // The ground follows the map, bottom row first in the layer, top row first in the table.
        var map = s.BuiltIn.Load<TileMapTable>("Park/GroundMap")!;
        int h = map.RowsTopFirst.Length, w = map.RowsTopFirst[0].Length;
        Assert.Equal((w, h), (view.Ground.Width, view.Ground.Height));
        // The table's rows run from the top and the layer's from the bottom, so the row index is
        // mirrored: with h = 3, y = 0 reads row 2 and y = 2 reads row 0.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                Assert.Equal(map.RowsTopFirst[h - 1 - y][x], view.Ground.GetTile(x, y));
        Assert.Equal(map.Palette, view.Ground.Palette.Select(p => p.Name));

        Assert.True(view.Avatars.Count >= 8);
        foreach (var d in Designs) Assert.Contains(view.Avatars, a => a.Name.StartsWith("Avatar_" + d, StringComparison.Ordinal));
        // Taken before time moves on, so the walkers can be shown to have left their places.
        var start = view.Avatars.ToDictionary(a => a, a => a.Transform.Position);
        s.Advance(1.0f);

        static string State(Platform.Engine.Scene.GameObject a) => a.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo().Name;
        var states = view.Avatars.Select(a => State(a)).ToList();
        // The message lists the states found, which tells more than a bare count when the check
        // fails.
        Assert.True(states.Count(x => x == "Sit") >= 5, string.Join(",", states));
        Assert.Contains("Dance", states);
        Assert.Contains("Mount", states);
        Assert.Contains("Idle", states);
        Assert.Contains("Custom", states);
        var walkers = view.Avatars.Where(a => State(a) == "Run").ToList();
        Assert.True(walkers.Count >= 2);
        Assert.All(walkers, a => Assert.NotEqual(start[a], a.Transform.Position));
        // Facing both ways: the art faces left at a positive scale.
        var free = view.Avatars.Where(a => a.Transform.Parent is null).ToList();
        // Only avatars without a parent are looked at, because the local scale of a rider is
        // relative to its mount. A negative X mirrors the art.
        Assert.Contains(free, a => a.Transform.LocalScale.X < 0);
        Assert.Contains(free, a => a.Transform.LocalScale.X > 0);
        // Riders sit on their mounts' driver seats; auras hang on the aura bone.
        Assert.True(view.Mounts.Count >= 2);
        // Single demands exactly one animated figure on each seat, so both an empty seat and a
        // doubled rider fail.
        Assert.All(view.Mounts, m => Assert.Single(m.Transform.Find("targetPosition")!.GetComponentsInChildren<Animator>()));
        Assert.True(view.Avatars.Count(a => a.Transform.Find("parent/bone_1")!.ChildCount > 0) >= 2);

        // Pets keep up with their owners.
        s.Advance(3f);
        Assert.True(view.Pets.Count >= 2);
        // Four seconds have passed in all, so a pet that did not follow would have been left
        // behind by a walking owner.
        Assert.All(view.Pets, p => Assert.True(Vector3Distance(p, p.GetComponent<Follower>()!.Owner!) < 2f));
    }

    private static float Vector3Distance(Platform.Engine.Scene.GameObject a, Platform.Engine.Scene.Transform b) =>
        System.Numerics.Vector3.Distance(a.Transform.Position, b.Position);

    [Fact]
    public void Night_lights_the_lamps_and_darkens_the_park_and_a_second_start_downloads_nothing()
    {
        var day = Path.Combine(pack.Root, "day.png");
        var night = Path.Combine(pack.Root, "night.png");
        // The session is closed at the end of this block, before the second one starts, because
        // only one window may exist at a time.
        using (var s = pack.Start("cache-b"))
        {
            s.View.SetMode("day");
            Assert.All(s.View.Lamps, l => Assert.False(l.Enabled));
            s.Advance(0.2f);
            s.Screenshot(day);
            s.View.SetMode("night");
            // Assert.All passes on an empty list, so this count is what gives the two lamp checks
            // their meaning.
            Assert.True(s.View.Lamps.Count >= 4);
            Assert.All(s.View.Lamps, l => Assert.True(l.Enabled));
            s.Advance(0.2f);
            s.Screenshot(night);
        }
        // The mean brightness of a picture. The weights add up to 1, so the result stays in the
        // range of the colour channels, with green counting most.
        double Luma(string f) => PixelImage.Load(f).Pixels.Average(p => 0.3 * p.R + 0.6 * p.G + 0.1 * p.B);
        double d = Luma(day), n = Luma(night);
        // Night must be at least a quarter darker: a day mean of 120 needs a night mean below 90.
        Assert.True(n < d * 0.75, $"day {d:0}, night {n:0}");

        pack.Host.ClearLog();
        // Uses the cache that the first session filled. Only bundle requests are ruled out, so the
        // viewer may still ask the host about catalogues.
        using var again = pack.Start("cache-b");
        Assert.DoesNotContain(pack.Host.Requests, r => r.Path.Contains("/bundles/", StringComparison.Ordinal));
        Assert.True(again.View.Avatars.Count >= 8);
    }
}
