/*
 * Tests downloading bundles, loading objects from them and looking after the cache, all against a
 * real local host. Each test makes clients on the cache folder of its HostedPack; two clients made
 * one after the other stand for two starts of the program. Expected sizes and hashes come from the
 * served files and the catalogue, not from fixed numbers. The host's log tells whether something
 * came from the network or the cache, so it is cleared before the step that is to be measured.
 */
using Newtonsoft.Json;
using Platform.Content.References;
using Platform.Content.Runtime;
using Platform.Engine.Animation;
using Platform.Engine.Audio;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Tools.ContentHost;

namespace Platform.Content.Tests.Runtime;

/// <summary>
/// One row of the skin table. The references hold keys, not loaded objects, so reading the table
/// does not give the assets themselves; a test loads them through the reference.
/// </summary>
public sealed class SkinData
{
    [JsonProperty("id")] public string Id { get; set; } = "";
    [JsonProperty("prefab")] public AssetReferenceTemplate? Prefab { get; set; }
    [JsonProperty("sprite")] public AssetReferenceSprite? Sprite { get; set; }
    [JsonProperty("idle")] public AssetReference? Idle { get; set; }
    [JsonProperty("walk")] public AssetReference? Walk { get; set; }
}

public sealed class SkinReference
{
    [JsonProperty("skins")] public List<SkinData> Skins { get; set; } = [];
}

/// <summary>
/// The attribute ties this type to the table name, so the class may be called something else and
/// still load the same asset.
/// </summary>
[ContentTable("SkinReference")]
public sealed class SkinTableUnderAnotherName
{
    [JsonProperty("skins")] public List<SkinData> Skins { get; set; } = [];
}

/// <summary>
/// Has the same "skins" property as the real table but neither its name nor the attribute. Loading
/// the table as this type must fail, so a fitting JSON shape is not enough.
/// </summary>
public sealed class PetSkin
{
    [JsonProperty("skins")] public List<object> Skins { get; set; } = [];
}

public sealed class DownloadAndLoadTests : IDisposable
{
    private readonly HostedPack _hosted = new();

    public void Dispose() => _hosted.Dispose();

    /// <summary>
    /// Sums the lengths of the served Green files, which makes the expected byte counts exact and
    /// keeps them right when the pack's content changes.
    /// </summary>
    private long SizeOf(params string[] bundles) =>
        bundles.Sum(b => new FileInfo(_hosted.BundlePath("Green", b)).Length);

    [Fact]
    public async Task Label_download_reports_bytes_and_a_second_start_downloads_nothing()
    {
        // The label reaches three bundles, "shared" among them, so dependencies count towards the
        // size as well.
        long expected = SizeOf("skins", "skins-sheep", "shared");
        using (var client = _hosted.Client())
        {
            Assert.Equal(expected, await client.GetDownloadSize("Skins"));
            var statuses = new List<DownloadStatus>();
            var op = client.DownloadDependencies("Skins", onProgress: o => { lock (statuses) statuses.Add(o.GetDownloadStatus()); });
            await op.Task;
            Assert.Equal(OperationStatus.Succeeded, op.Status);
            Assert.True(op.IsValid);
            var final = op.GetDownloadStatus();
            Assert.Equal(expected, final.TotalBytes);
            Assert.Equal(expected, final.DownloadedBytes);
            // The total must be right from the first report on; a total that grew as bundles were
            // found would make a progress bar jump back.
            Assert.All(statuses, s => Assert.Equal(expected, s.TotalBytes));
            Assert.Equal(statuses.Select(s => s.DownloadedBytes).Order(), statuses.Select(s => s.DownloadedBytes));
            // At least one report must fall in the middle of the download, not just at its ends.
            Assert.Contains(statuses, s => s.DownloadedBytes > 0 && s.DownloadedBytes < expected);
            // The handle stays valid after success until it is released. Releasing it does not
            // drop the files: the size still to download is 0 afterwards.
            op.Release();
            Assert.False(op.IsValid);
            Assert.Equal(3, _hosted.BundleRequests.Count());
            Assert.Equal(0, await client.GetDownloadSize("Skins"));
        }

        _hosted.Host.ClearLog();
        // A new client on the same cache folder, with nothing left in memory from the first. The
        // empty log at the end shows that initialising, downloading and loading all managed
        // without the host, catalogues included.
        using var again = _hosted.Client();
        await again.InitializeAsync().Task;
        Assert.Equal(0, await again.GetDownloadSize("Skins/wolf"));
        await again.DownloadDependencies("Skins").Task;
        var clip = await again.LoadAsset<AnimationClip>("Skins/idle").Task;
        Assert.Equal("Boy_Idle", clip.Name);
        Assert.Empty(_hosted.Host.Requests);
    }

    [Fact]
    public async Task Download_size_is_cancellable()
    {
        using var client = _hosted.Client();
        using var cts = new CancellationTokenSource();
        // Cancelled before the call, so the result does not depend on timing. ThrowsAny is needed
        // because a cancelled task may throw the derived TaskCanceledException.
        cts.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => client.GetDownloadSize("Skins", cts.Token));
    }

    [Fact]
    public async Task Loads_by_key_label_sub_object_and_reference_build_the_right_objects_once()
    {
        using var client = _hosted.Client();
        var a = await client.LoadAsset<Sprite>("Shared/sheet[a]").Task;
        Assert.Equal(new PixelRect(0, 0, 4, 4), a.Rect);
        // The key text and the reference with a separate sub-object name must both resolve to the
        // instance already loaded, not to an equal copy.
        Assert.Same(a, await client.LoadAsset<Sprite>("Shared/sheet[a]").Task);
        Assert.Same(a, await client.LoadAsset<Sprite>(new AssetReferenceSprite("Shared/sheet", "a")).Task);

        var clip = await client.LoadAsset<AnimationClip>("Skins/idle").Task;
        Assert.Equal("Boy_Idle", clip.Name);

        var table = await client.LoadAsset<SkinReference>("SkinReference").Task;
        Assert.Equal(["wolf1", "sheep1"], table.Skins.Select(s => s.Id));
        Assert.Equal("Skins/wolf", table.Skins[0].Prefab!.RuntimeKey);
        // A row may carry a reference object without a usable key, so callers have to ask
        // RuntimeKeyIsValid before loading; a null check would not catch it.
        Assert.False(table.Skins[1].Walk!.RuntimeKeyIsValid());
        Assert.NotNull(await client.LoadAsset<SkinTableUnderAnotherName>("SkinReference").Task);
        await Assert.ThrowsAsync<AssetTypeMismatchException>(() => client.LoadAsset<PetSkin>("SkinReference").Task);
        await Assert.ThrowsAsync<AssetTypeMismatchException>(() => client.LoadAsset<AudioClip>("Skins/idle").Task);

        var template = await client.LoadAsset<Template>(table.Skins[0].Prefab!).Task;
        Assert.Equal("wolf", template.Name);
        // Loading through a reference also stores the result on it, which loading by plain key
        // could not do.
        Assert.Same(template, table.Skins[0].Prefab!.Asset);
        Assert.True(table.Skins[0].Prefab!.IsDone);

        var sound = await client.LoadAsset<AudioClip>("Emotes/pop").Task;
        Assert.Equal(22050, sound.Frequency);
        Assert.Equal("سلام", (await client.LoadAsset<TextAsset>("Emotes/note").Task).Text);

        var portraits = await client.LoadAssetsWithLabel<Sprite>("Skins").Task;
        Assert.Equal(2, portraits.Count); // the template and the clip carry the label too, but are not sprites
    }

    [Fact]
    public async Task An_invalid_key_and_a_missing_bundle_fail_with_different_errors()
    {
        using var client = _hosted.Client();
        // The call itself does not throw for an unknown key. The error arrives through the task
        // and stays readable on the operation.
        var bad = client.LoadAsset<Sprite>("Skins/does-not-exist");
        var e1 = await Assert.ThrowsAsync<InvalidKeyException>(() => bad.Task);
        Assert.Equal("Skins/does-not-exist", e1.Key);
        Assert.IsType<InvalidKeyException>(bad.OperationException);
        // The sheet exists but has no such part, and that counts as an invalid key, not as a
        // missing file.
        await Assert.ThrowsAsync<InvalidKeyException>(() => client.LoadAsset<Sprite>("Shared/sheet[zzz]").Task);
        await Assert.ThrowsAsync<InvalidKeyException>(() => client.DownloadDependencies("NoSuchLabel").Task);

        // The catalogue still lists the bundle, so the key is valid and only the download fails,
        // with a 404 from the host.
        File.Delete(_hosted.BundlePath("Green", "emotes"));
        var missing = client.LoadAsset<AudioClip>("Emotes/pop");
        await Assert.ThrowsAsync<ContentDownloadException>(() => missing.Task);
        Assert.Equal(OperationStatus.Failed, missing.Status);
        Assert.Contains(_hosted.Host.Requests, r => r.Status == 404);
    }

    [Fact]
    public async Task A_reference_reuses_its_finished_load_and_a_failed_load_is_released_and_started_anew()
    {
        using var client = _hosted.Client();
        var reference = new AssetReferenceSprite("Emotes/icon");
        var emotes = _hosted.BundleUrlPath("Green", "emotes");
        _hosted.Host.SetFault(emotes, new HostFault { Status = 500 });
        var failed = client.LoadAsset<Sprite>(reference);
        await Assert.ThrowsAsync<ContentDownloadException>(() => failed.Task);
        // The reference keeps the failed operation, so IsDone has to mean success and not merely
        // that the work has ended.
        Assert.Same(failed, reference.OperationHandle);
        Assert.False(reference.IsDone);

        _hosted.Host.ClearFaults();
        var second = client.LoadAsset<Sprite>(reference);
        // Asking again after a failure gives a new operation and invalidates the old handle, so
        // code that kept the first one must not go on using it.
        Assert.NotSame(failed, second);
        Assert.False(failed.IsValid);
        var sprite = await second.Task;
        Assert.True(reference.IsDone);

        _hosted.Host.ClearLog();
        var third = client.LoadAsset<Sprite>(reference);
        // After a success the same handle comes back, with no new request and the same sprite.
        Assert.Same(second, third);
        Assert.Same(sprite, await third.Task);
        Assert.Empty(_hosted.Host.Requests);

        reference.ReleaseAsset();
        Assert.Null(reference.Asset);
        Assert.Null(reference.OperationHandle);
    }

    [Theory]
    [InlineData("corrupt")]
    [InlineData("truncate")]
    [InlineData("status")]
    public async Task A_bad_bundle_download_fails_and_leaves_nothing_in_the_cache(string how)
    {
        using var client = _hosted.Client();
        var path = _hosted.BundleUrlPath("Green", "emotes");
        // The faults are changed bytes, an answer cut off after 100 bytes, and an error status.
        // Only the first is required to name SHA-256 in its message.
        _hosted.Host.SetFault(path, how switch
        {
            "corrupt" => new HostFault { Corrupt = true },
            "truncate" => new HostFault { TruncateAfter = 100 },
            _ => new HostFault { Status = 404 },
        });
        var op = client.DownloadDependencies("Emotes");
        var e = await Assert.ThrowsAsync<ContentDownloadException>(() => op.Task);
        Assert.Equal(OperationStatus.Failed, op.Status);
        if (how == "corrupt") Assert.Contains("SHA-256", e.Message);
        // Counts every file in the folder, so a partial download left under another name would
        // fail the test too.
        Assert.Empty(Directory.GetFiles(client.Cache.BundleFolder));

        _hosted.Host.ClearFaults();
        await client.DownloadDependencies("Emotes").Task;
        Assert.Single(Directory.GetFiles(client.Cache.BundleFolder));
    }

    [Fact]
    public async Task A_cached_bundle_damaged_on_disk_is_deleted_and_fetched_again_on_load()
    {
        using (var first = _hosted.Client())
            await first.DownloadDependencies("Emotes").Task;
        var cached = Directory.GetFiles(Path.Combine(_hosted.CacheFolder, "bundles")).Single();
        var bytes = File.ReadAllBytes(cached);
        // Inverts one byte in the middle and keeps the length. The first client is already
        // disposed, so the second has to read the damaged file from disk.
        bytes[bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(cached, bytes);

        _hosted.Host.ClearLog();
        using var second = _hosted.Client();
        var icon = await second.LoadAsset<PixelImage>("Emotes/icon").Task;
        Assert.Equal(96, icon.Width);
        // Exactly one bundle request: the damaged file was noticed and fetched once more. The
        // comparison below shows that the file on disk was replaced as well.
        Assert.Single(_hosted.BundleRequests);
        Assert.NotEqual(bytes, File.ReadAllBytes(cached));
    }

    [Fact]
    public async Task Clearing_the_skins_cache_removes_exactly_the_bundles_the_label_depends_on()
    {
        using var client = _hosted.Client();
        await client.DownloadDependencies("Skins").Task;
        await client.DownloadDependencies("Emotes").Task;
        await client.LoadAsset<SkinReference>("SkinReference").Task;
        var green = client.Database.Catalogs.Single(c => c.Id == "Green");
        string HashOf(string bundle) => green.Bundles[bundle].Sha256;
        // Three bundles for the skins, one for the emotes and one for the table loaded just above.
        Assert.Equal(5, client.Cache.CachedBundleHashes().Count());

        Assert.Equal(3, await client.ClearCache("Skins").Task);
        // The sequences are compared in order, so the expected hashes are sorted ordinally to
        // match the order in which the cache lists them.
        Assert.Equal(new[] { HashOf("emotes"), HashOf("tables") }.Order(StringComparer.Ordinal), client.Cache.CachedBundleHashes());
        Assert.Equal(SizeOf("skins", "skins-sheep", "shared"), await client.GetDownloadSize("Skins"));
    }
}
