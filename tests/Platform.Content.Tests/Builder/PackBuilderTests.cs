/*
 * Runs the pack builder on a small source pack in a temp folder and checks its output, its
 * skipping of unchanged builds and its error list. Each test changes sources or the manifest
 * through the fixture, builds into a named folder under the fixture root, and then reads the
 * returned result or the files on disk. Builds with force off must reuse the same folder name,
 * because the skip depends on what an earlier build left there.
 */
using Newtonsoft.Json.Linq;
using Platform.Content.Catalog;
using Platform.Engine.Rendering;

namespace Platform.Content.Tests.Builder;

public sealed class PackBuilderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so edits to the sources in one test
    /// never reach another.
    /// </summary>
    private readonly PackFixture _pack = new();

    public void Dispose() => _pack.Dispose();

    [Fact]
    public void Two_builds_give_identical_bytes_and_changing_one_sprite_moves_only_its_bundle_and_the_version()
    {
        // Both builds are forced and read the same sources; only the output folder differs, so a
        // path or a time leaking into the output would show up as a byte difference.
        var a = _pack.Build("a");
        _pack.Build("b");
        foreach (var dir in new[] { "remote/Green", "remote/Blue", "builtin" })
        {
            var da = Path.Combine(_pack.Root, "a", dir);
            var db = Path.Combine(_pack.Root, "b", dir);
            Assert.Equal(File.ReadAllBytes(Path.Combine(da, "catalog.json")), File.ReadAllBytes(Path.Combine(db, "catalog.json")));
            // The name lists are compared first, so the loop below can open each file of one build
            // in the other.
            Assert.Equal(PackFixture.BundleFiles(da), PackFixture.BundleFiles(db));
            foreach (var f in PackFixture.BundleFiles(da))
                Assert.Equal(File.ReadAllBytes(Path.Combine(da, "bundles", f)), File.ReadAllBytes(Path.Combine(db, "bundles", f)));
        }

        // The sheep picture is used by the bundle skins-sheep alone. Its hash is therefore the one
        // that may move, which in turn moves the version of Green, while the built-in pack does
        // not hold the picture and keeps its version.
        _pack.WriteImage("sprites/sheep.png", 16, 16, new Rgba32(10, 250, 250, 255));
        var c = _pack.Build("c");
        var before = a.Remote["Green"].Bundles.ToDictionary(b => b.Name, b => b.Sha256);
        var after = c.Remote["Green"].Bundles.ToDictionary(b => b.Name, b => b.Sha256);
        Assert.Equal(["skins-sheep"], before.Keys.Where(k => before[k] != after[k]));
        Assert.NotEqual(a.Remote["Green"].ContentVersion, c.Remote["Green"].ContentVersion);
        Assert.Equal(a.BuiltIn!.ContentVersion, c.BuiltIn!.ContentVersion);
        // The hash file holds the version, and the catalogue reads back with its own checks.
        var green = Path.Combine(_pack.Root, "c", "remote", "Green");
        Assert.Equal(c.Remote["Green"].ContentVersion, CatalogJson.ReadHashFile(File.ReadAllBytes(Path.Combine(green, "catalog.hash"))));
        Assert.Equal(c.Remote["Green"].ContentVersion, CatalogJson.Read(File.ReadAllBytes(Path.Combine(green, "catalog.json"))).ContentVersion);
    }

    [Fact]
    public void Builds_again_only_when_the_inputs_change()
    {
        // The first build finds no earlier output and runs; the second sees the same inputs and is
        // skipped. The same pair is repeated after an edit to prove that the new state is
        // remembered too.
        Assert.False(_pack.Build("o", force: false).Skipped);
        Assert.True(_pack.Build("o", force: false).Skipped);
        _pack.Write("text/note.txt", "changed"u8.ToArray());
        Assert.False(_pack.Build("o", force: false).Skipped);
        Assert.True(_pack.Build("o", force: false).Skipped);
        // No manifest entry names this file. It counts as an input because it lies in the folder
        // that the manifest gives as rawFiles.
        _pack.Write("raw/Gif/guide/new.gif", "GIF89a"u8.ToArray());
        Assert.False(_pack.Build("o", force: false).Skipped);
    }

    [Fact]
    public void Plain_files_are_served_beside_the_catalogues_and_a_dropped_one_leaves_the_output()
    {
        // The folder name is relative to the assets folder, and its tree is copied below
        // remote/files, beside the variant folders.
        _pack.EditManifest(m => m["remoteFiles"] = "plain");
        _pack.Write("plain/billboards/a.png", [1, 2, 3]);
        _pack.Write("plain/billboards/b.png", [4]);
        _pack.Build("o", force: false);
        var served = Path.Combine(_pack.Root, "o", "remote", "files", "billboards");
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(served, "a.png")));
        Assert.True(File.Exists(Path.Combine(_pack.Root, "o", "remote", "Green", "catalog.json")));

        // A changed picture is a changed input; one the sources no longer hold is gone from the host too.
        _pack.Write("plain/billboards/a.png", [9]);
        File.Delete(Path.Combine(_pack.Assets, "plain", "billboards", "b.png"));
        Assert.False(_pack.Build("o", force: false).Skipped);
        Assert.Equal([9], File.ReadAllBytes(Path.Combine(served, "a.png")));
        Assert.False(File.Exists(Path.Combine(served, "b.png")));

        // A variant of that name would share the folder.
        _pack.EditManifest(m => ((JArray)m["variants"]!).Add("files"));
        // TryBuild is needed here, since Build would throw instead of returning the errors.
        Assert.Contains(_pack.TryBuild().Errors, e => e.Contains("'files'", StringComparison.Ordinal));
    }

    [Fact]
    public void Records_dependencies_labels_sub_objects_runtime_info_and_table_types()
    {
        var r = _pack.Build();
        var green = r.Remote["Green"];
        var skins = green.Bundles.Single(b => b.Name == "skins");
        Assert.Equal(["shared"], skins.Dependencies); // the idle clip shows sprites of the shared sheet
        // The filter keeps only the skins bundle, so the test stays valid when the tables depend
        // on other bundles as well.
        Assert.Equal(["skins"], green.Bundles.Single(b => b.Name == "tables").Dependencies.Where(d => d == "skins"));
        Assert.Equal(["a", "b"], green.Assets.Single(a => a.Key == "Shared/sheet").SubObjects);
        Assert.Equal(["Skins"], green.Assets.Single(a => a.Key == "Skins/wolf").Labels);
        Assert.Equal("SkinReference", green.Assets.Single(a => a.Key == "SkinReference").TableType);
        Assert.Contains(r.BuiltIn!.Assets, a => a.Key == "ContentRuntimeInfo" && a.Type == "text");
        Assert.Equal(32, green.Assets[0].Guid.Length);
    }

    [Fact]
    public void Validation_fails_with_every_problem_listed()
    {
        // Each reference breaks one rule: a sprite where the schema wants a template, an unknown
        // sprite of a real sheet, and a key with no asset. The empty walk key is no error; the
        // standard table holds one too.
        _pack.Write("tables/skins.json", new
        {
            skins = new object[]
            {
                new { id = "x", prefab = new { guid = "", key = "Skins/wolf/portrait" }, sprite = new { guid = "", key = "Shared/sheet", subObject = "zzz" },
                      idle = new { guid = "", key = "Nope/missing" }, walk = new { guid = "", key = "" } },
            },
        });
        _pack.EditManifest(m =>
        {
            // Index 1 is the skins bundle in the fixture's manifest, which already has Skins/idle,
            // so adding the key again makes a duplicate.
            var skins = (JArray)m["remote"]![1]!["entries"]!;
            skins.Add(JObject.FromObject(new { key = "Skins/idle", type = "clip", file = "clips/idle.clip.json" }));
            m["require"]!["remote"]!["Skins/male-astronaut"] = "template";
            // The wolf template has root and bone_1 only, so bone_9 is the one node reported.
            m["require"]!["templateNodes"]!["Skins"] = new JArray("root", "bone_1", "bone_9");
        });
        var r = _pack.TryBuild();
        Assert.False(r.Succeeded);
        string[] expected =
        [
            "key 'Skins/idle' is used twice",
            "'Skins/wolf/portrait' is a sprite, expected template",
            "sheet 'Shared/sheet' has no sprite 'zzz'",
            "'Nope/missing' names no asset",
            "required 'Skins/male-astronaut' is missing",
            "has no node bone_9",
        ];
        foreach (var e in expected) Assert.Contains(r.Errors, x => x.Contains(e, StringComparison.Ordinal));
        // A failed build must leave no remote folder behind, so that half a pack is never served.
        Assert.False(Directory.Exists(Path.Combine(_pack.Root, "out", "remote")));
    }
}
