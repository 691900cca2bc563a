/*
 * Exercises the content system where it reads from disk or memory and where it must refuse bad
 * input. The tests that need content build a pack first, then open its builtin output with
 * BuiltInResources or spoil a catalogue that the build returned. The archive and hash tests make
 * their bytes in memory and need no build. xUnit creates a new instance of the test class for each
 * test, so a test that damages files does so through its own fixture object, which Dispose then
 * cleans up.
 */
using System.IO.Compression;
using Newtonsoft.Json;
using Platform.Content.Bundles;
using Platform.Content.Catalog;
using Platform.Content.Runtime;
using Platform.Core.Json;
using Platform.Engine.Scene;
using Platform.Engine.World;

namespace Platform.Content.Tests.Runtime;

/// <summary>
/// Target type for a JSON table in the pack. The JsonProperty strings are the link to the data, so
/// they must match the JSON even if the C# members are renamed.
/// </summary>
public sealed class MapsInfoData
{
    [JsonProperty("maps")] public List<MapInfo> Maps { get; set; } = [];

    public sealed class MapInfo
    {
        [JsonProperty("variantName")] public string VariantName { get; set; } = "";
        [JsonProperty("displayName")] public string DisplayName { get; set; } = "";
    }
}

public sealed class BuiltInAndLimitsTests : IDisposable
{
    private readonly PackFixture _pack = new();

    public void Dispose() => _pack.Dispose();

    [Fact]
    public async Task Built_in_resources_load_by_path_synchronously_and_asynchronously()
    {
        _pack.Build();
        using var res = new BuiltInResources(Path.Combine(_pack.Root, "out", "builtin"), new ContentSystemOptions { Components = ComponentRegistry.Default });

        var coin = res.Load<Sprite>("Shop/Icons/sprt_coin_icon");
        Assert.NotNull(coin);
        // Same, not Equal: the asynchronous load must hand back the instance that the synchronous
        // one made, so both go through one cache.
        Assert.Same(coin, await res.LoadAsync<Sprite>("Shop/Icons/sprt_coin_icon"));
        Assert.Equal(8, coin!.Rect.Width);
        var tag = await res.LoadAsync<Sprite>("TutorialQuests/sprt_quest_icons[sprt_quest_icons_tag]");
        Assert.Equal("sprt_quest_icons_tag", tag!.Name);
        // A path in brackets picks one sprite of a sheet by name, while the bare path with an
        // array type gives the whole sheet, here two sprites.
        Assert.Equal(2, res.Load<Sprite[]>("TutorialQuests/sprt_quest_icons")!.Length);
        // An unknown path gives null on both routes. A known path asked for as the wrong type
        // throws instead, as the end of this test shows.
        Assert.Null(res.Load<Sprite>("Shop/Icons/not-there"));
        Assert.Null(await res.LoadAsync<Sprite>("Shop/Icons/not-there"));

        // The Persian name also proves that text outside ASCII survives the build and the load
        // unchanged.
        Assert.Equal("پارک", res.Load<MapsInfoData>("MapsInfoData")!.Maps[0].DisplayName);
        var info = JsonConvert.DeserializeObject<ContentRuntimeInfo>(res.Load<TextAsset>(ContentPackFiles.RuntimeInfoKey)!.Text)!;
        Assert.Equal(("local", "json"), (info.Profile, info.Format));
        Assert.StartsWith("GIF89a", System.Text.Encoding.ASCII.GetString(res.Load<byte[]>("Gif/guide.gif")!));
        Assert.True(File.Exists(Path.Combine(res.RawFilesPath, "Gif", "guide", "speed.gif")));
        Assert.Contains("\"Ground\"", res.ReadText("scenes/Game.scene.json"));
        // Scenes are files for the scene manager, read through the pack as a data source.
        Assert.Equal(res.ReadText("scenes/Game.scene.json"), res.Load<TextAsset>("Game")!.Text);
        Assert.Throws<AssetTypeMismatchException>(() => res.Load<Template>("Game"));
        Assert.Throws<AssetTypeMismatchException>(() => res.Load<MapsInfoData>("Shop/Icons/sprt_coin_icon"));
    }

    [Fact]
    public void A_built_in_bundle_that_fails_its_hash_is_not_used()
    {
        _pack.Build();
        var folder = Path.Combine(_pack.Root, "out", "builtin");
        var icons = Directory.GetFiles(Path.Combine(folder, "bundles"), "icons_*").Single();
        var bytes = File.ReadAllBytes(icons);
        // Flipping one bit keeps the file's length, so a size check alone would not notice the
        // change.
        bytes[^10] ^= 0x01;
        File.WriteAllBytes(icons, bytes);
        using var res = new BuiltInResources(folder);
        // The constructor accepts the folder, and the failure shows only when something from the
        // damaged bundle is loaded. The table lies in another bundle and still loads, so one bad
        // bundle does not block the rest.
        Assert.Throws<ContentDownloadException>(() => res.Load<Sprite>("Shop/Icons/sprt_coin_icon"));
        Assert.NotNull(res.Load<MapsInfoData>("MapsInfoData"));
    }

    /// <summary>
    /// Each case changes a single thing in an otherwise valid catalogue, in place, and returns the
    /// same object. The string only labels the case in the test output.
    /// </summary>
    public static TheoryData<string, Func<ContentCatalogData, ContentCatalogData>> BadCatalogues => new()
    {
        { "unsafe file", c => { c.Bundles[0].File = "../../etc/passwd"; return c; } },
        { "bad hash", c => { c.Bundles[0].Sha256 = "zz"; return c; } },
        { "huge size", c => { c.Bundles[0].Size = long.MaxValue; return c; } },
        { "unknown dependency", c => { c.Bundles[0].Dependencies = ["ghost"]; return c; } },
        { "unknown type", c => { c.Assets[0].Type = "assembly"; return c; } },
        { "duplicate key", c => { c.Assets.Add(c.Assets[0]); return c; } },
        { "unknown bundle", c => { c.Assets[0].Bundle = "ghost"; return c; } },
    };

    [Theory]
    [MemberData(nameof(BadCatalogues))]
    public void A_catalogue_with_unsafe_or_inconsistent_content_is_refused(string _, Func<ContentCatalogData, ContentCatalogData> spoil)
    {
        var r = _pack.Build();
        var bad = spoil(r.Remote["Green"]);
        bad.ContentVersion = CatalogJson.ComputeContentVersion(bad); // a consistent version: the content itself is refused
        Assert.Throws<ContentFormatException>(() => CatalogJson.Read(CatalogJson.Write(bad)));
    }

    [Fact]
    public void Archive_entries_with_unsafe_names_or_over_their_caps_are_refused()
    {
        // The names cover a climb at the start, an absolute path, a climb in the middle, a drive
        // with a backslash, and an empty segment. Ten bytes of data stay far below the caps, so
        // the name alone causes the refusal.
        foreach (var name in new[] { "../escape.json", "/abs.json", "a/../../b", "c:\\x", "a//b" })
            Assert.Throws<ContentFormatException>(() => BundleReader.Open(RawZip(name, new byte[10]), "t"));
        // The two caps are tripped separately: one entry of 5000 bytes breaks only the 1000-byte
        // cap, and five entries of one byte break only the cap of three entries.
        var limits = ContentLimits.Default with { MaxEntryBytes = 1000, MaxArchiveEntries = 3 };
        Assert.Throws<ContentFormatException>(() => BundleReader.Open(RawZip("big.bin", new byte[5000]), "t", limits));
        var many = BundleArchive.Write(Enumerable.Range(0, 5).ToDictionary(i => $"e{i}.json", _ => new byte[1]));
        Assert.Throws<ContentFormatException>(() => BundleReader.Open(many, "t", limits));
        Assert.Throws<ContentFormatException>(() => BundleReader.Open("not a zip at all"u8.ToArray(), "t"));
        // The counterpart to the refusals: a nested relative name is accepted and its bytes come
        // back unchanged.
        var ok = BundleReader.Open(BundleArchive.Write(new Dictionary<string, byte[]> { ["a/b.json"] = "{}"u8.ToArray() }), "t");
        Assert.Equal("{}", JsonConventions.Utf8NoBom.GetString(ok.Read("a/b.json")!));
    }

    [Fact]
    public void Hash_files_must_be_one_sha256_within_the_cap()
    {
        // A line end after the 64 hex digits is tolerated and does not appear in the result.
        Assert.Equal(new string('a', 64), CatalogJson.ReadHashFile(System.Text.Encoding.ASCII.GetBytes(new string('a', 64) + "\n")));
        Assert.Throws<ContentFormatException>(() => CatalogJson.ReadHashFile("<html>oops</html>"u8));
        Assert.Throws<ContentFormatException>(() => CatalogJson.ReadHashFile(new byte[10_000]));
    }

    /// <summary>
    /// Writes the entry name exactly as given through ZipArchive, so the reader is tested without
    /// relying on how BundleArchive treats names.
    /// </summary>
    private static byte[] RawZip(string name, byte[] data)
    {
        using var ms = new MemoryStream();
        // The archive must be disposed before ToArray, because the zip directory is written only
        // then. leaveOpen keeps the memory stream usable afterwards.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var s = zip.CreateEntry(name).Open();
            s.Write(data);
        }
        return ms.ToArray();
    }
}
