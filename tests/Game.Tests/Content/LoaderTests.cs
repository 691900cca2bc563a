/*
 * Exercises the skin, pet, mount, emote and gesture loaders against a content host that the test
 * collection shares. Each test builds its own LoaderRig: Run hands back a load's result, Fails
 * hands back its exception, and FireReady sends the signal that starts the table loads. Many tests
 * compare the host's request count before and after a step to tell a cached or refused load from a
 * download. Faults are set on the shared host, so they are cleared in finally blocks before
 * another test can meet them.
 */
using Game.Content;
using Game.Core;
using Game.Tests.Telemetry;
using Platform.Content.References;
using Platform.Engine.Animation;
using Platform.Engine.Audio;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Tools.ContentHost;

namespace Game.Tests.Content;

[Collection(ContentPackCollection.Name)]
public sealed class LoaderTests(DefaultPackHost pack)
{
    /// <summary>
    /// Counts over everything the shared host has recorded, so a result means something only as a
    /// difference from an earlier count.
    /// </summary>
    private int Requests(string fragment) => pack.Host.Requests.Count(r => r.Path.Contains(fragment, StringComparison.Ordinal));

    [Fact]
    public void Skin_loads_are_cached_per_id_and_missing_ids_follow_the_rules()
    {
        using var rig = new LoaderRig(pack);
        rig.Ready();
        var first = rig.Run(() => rig.Skins.LoadPrefab("wolf2"));
        Assert.NotNull(first);
        // Taken after the first load, which may download. The second load must return the same
        // object and leave this number unchanged.
        var before = pack.Host.Requests.Count;
        Assert.Same(first, rig.Run(() => rig.Skins.LoadPrefab("wolf2")));
        Assert.Equal(before, pack.Host.Requests.Count);

        var sprite = rig.Run(() => rig.Skins.LoadSprite("wolf2"));
        Assert.NotNull(sprite);
        var model = rig.Run(() => rig.Skins.LoadAnimation("wolf2"));
        Assert.NotNull(model.walk);
        Assert.NotNull(model.idle);
        Assert.NotSame(model.walk, model.idle);

        // An unknown id gives a null prefab and must not take a cache slot, while the sprite and
        // animation loads below throw for the same id.
        var prefabs = rig.Skins.CachedPrefabs;
        Assert.Null(rig.Run(() => rig.Skins.LoadPrefab("nobody")));
        Assert.Equal(prefabs, rig.Skins.CachedPrefabs);
        Assert.IsType<ContentTableException>(rig.Fails(() => rig.Skins.LoadSprite("nobody")));
        Assert.IsType<ContentTableException>(rig.Fails(() => rig.Skins.LoadAnimation("nobody")));
    }

    [Fact]
    public void A_skin_sprite_that_fails_once_is_retried_and_delivered()
    {
        using var rig = new LoaderRig(pack);
        rig.Ready();
        var catalog = rig.Content.Database.Catalogs.Single();
        var bundle = catalog.Bundles.Values.Single(b => b.Name == "skin-sheep3");
        var path = "/Test/bundles/" + bundle.File;
        // The table's download brought the skin bundles along; this one goes missing and its host fails once.
        File.Delete(rig.Content.Cache.BundlePath(bundle));
        // With the file gone from disk the load has to go to the host, where the 503 turns it into
        // a null result and a warning, not an exception.
        pack.Host.SetFault(path, new HostFault { Status = 503 });
        try
        {
            Assert.Null(rig.Run(() => rig.Skins.LoadSprite("sheep3")));
            Assert.Contains(rig.Warnings, w => w.Contains("Skins/sheep3", StringComparison.Ordinal));
        }
        finally { pack.Host.ClearFault(path); }
        // The earlier null must not have been cached: the same id and the same loader now deliver
        // the sprite.
        Assert.NotNull(rig.Run(() => rig.Skins.LoadSprite("sheep3")));
    }

    [Fact]
    public void Before_any_signal_skin_fails_pet_is_null_mount_prefab_fails_and_mount_assets_are_null()
    {
        // No signal is fired, so every load here meets an absent table. Skins throw for prefab,
        // sprite and random sprite, pets answer null, and mounts throw for the prefab only.
        using var rig = new LoaderRig(pack);
        Assert.IsType<ContentTableException>(rig.Fails(() => rig.Skins.LoadPrefab("wolf1")));
        Assert.IsType<ContentTableException>(rig.Fails(() => rig.Skins.LoadSprite("wolf1")));
        Assert.IsType<ContentTableException>(rig.Fails(() => rig.Skins.LoadSpriteRandom()));
        Assert.Null(rig.Run(() => rig.Pets.LoadPrefab("cat")));
        Assert.Null(rig.Run(() => rig.Pets.LoadSprite("cat")));
        Assert.Null(rig.Pets.GetPetData("cat"));
        Assert.IsType<ContentTableException>(rig.Fails(() => rig.Mounts.LoadPrefab("pony")));
        Assert.Null(rig.Run(() => rig.Mounts.LoadSprite("pony")));
        Assert.Null(rig.Run(() => rig.Mounts.LoadAnimation("pony")));
    }

    [Fact]
    public void A_load_during_the_table_download_waits_for_the_gate()
    {
        using var rig = new LoaderRig(pack);
        var tables = rig.Catalog.Bundles.Values.Single(b => b.Name == "tables");
        var path = "/Test/bundles/" + tables.File;
        // The delay holds the table download open long enough for both loads to start and for
        // three steps to pass without finishing them.
        pack.Host.SetFault(path, new HostFault { Delay = TimeSpan.FromMilliseconds(300) });
        try
        {
            rig.FireReady();
            var pending = rig.Driver.Start(() => rig.Mounts.LoadSprite("scooter"));
            var skin = rig.Driver.Start(() => rig.Skins.LoadPrefab("boy1"));
            rig.Driver.Step(3);
            Assert.False(pending.IsCompleted);
            Assert.False(skin.IsCompleted);
            // A real sprite proves that the load waited. Had it gone ahead without a table, the
            // mount sprite would be null and the skin prefab below would throw.
            Assert.NotNull(rig.Finish(pending));
            Assert.NotNull(rig.Finish(skin));
            Assert.NotNull(rig.Mounts.Table);
        }
        finally { pack.Host.ClearFault(path); }
    }

    [Fact]
    public void A_table_that_cannot_load_opens_the_gate_and_loads_follow_the_table_absent_rules()
    {
        // Read for its effect alone, before any loader can log, so that the exceptions counted
        // below are collected.
        _ = SharedLog.Capture;
        // The rig lends only its signals and context here. The loaders under test are built by
        // hand, because they need a table reference that cannot be resolved.
        using var rig = new LoaderRig(pack, initialise: false);
        var bad = new AssetReference("NoSuchTable");
        var skins = new SkinLoader(bad, rig.Signals, rig.Context) { IsServer = false };
        var pets = new PetLoader(bad, rig.Signals, rig.Context) { IsServer = false };
        var mounts = new MountLoader(bad, rig.Signals, rig.Context) { IsServer = false };
        var emotes = new EmoteLoader(bad, rig.Signals, rig.Context) { IsServer = false };
        skins.Initialize(); pets.Initialize(); mounts.Initialize(); emotes.Initialize();
        // The log is shared with other tests, so failures are measured from this baseline.
        var errors = SharedLog.Exceptions.Count;
        rig.FireReady();
        // These loads finish only because a failed table load still opens the gate. The answers
        // then match those given when no signal has come: a throw for skin sprites and mount
        // prefabs, null for pet sprites and mount animations.
        Assert.IsType<ContentTableException>(rig.Fails(() => skins.LoadSprite("wolf1")));
        Assert.Null(rig.Run(() => pets.LoadSprite("cat")));
        Assert.IsType<ContentTableException>(rig.Fails(() => mounts.LoadPrefab("pony")));
        Assert.Null(rig.Run(() => mounts.LoadAnimation("pony")));
        Assert.IsType<ContentTableException>(rig.Fails(() => emotes.LoadSprite("laugh")));
        Assert.Equal(0, rig.Run(() => emotes.GetTotalCount()));
        // One failure for each of the four loaders. The check is a lower bound because the shared
        // log may receive other entries.
        Assert.True(SharedLog.Exceptions.Count >= errors + 4, "each table failure is logged");
        skins.Dispose(); pets.Dispose(); mounts.Dispose(); emotes.Dispose();
    }

    [Fact]
    public void Emotes_load_their_table_themselves_and_an_empty_clip_reference_asks_nothing()
    {
        using var rig = new LoaderRig(pack);
        // Neither Ready nor FireReady has been called, so this load has to fetch the emote table
        // itself before it can find the row.
        var sprite = rig.Run(() => rig.Emotes.LoadSprite("love"));
        Assert.NotNull(sprite);
        Assert.NotNull(rig.Emotes.Table);
        Assert.NotNull(rig.Run(() => rig.Emotes.LoadClip("love")));
        Assert.NotNull(rig.Run(() => rig.Emotes.LoadController("love")));
        Assert.NotNull(rig.Run(() => rig.Emotes.LoadPrefab("love")));
        Assert.Equal(4, rig.Run(() => rig.Emotes.GetTotalCount()));

        // An emote row without a sound: nothing reaches the client.
        rig.Emotes.Table!.emotes!.Add(new EmoteData { id = "silent", clip = new AssetReference("") });
        var before = pack.Host.Requests.Count;
        Assert.Null(rig.Run(() => rig.Emotes.LoadClip("silent")));
        Assert.Equal(before, pack.Host.Requests.Count);
        Assert.Empty(rig.Warnings);

        // Emptying the list changes the next count to 0, so the total is read from the current
        // table and not remembered from the earlier call.
        rig.Emotes.Table.emotes.Clear();
        Assert.Equal(0, rig.Run(() => rig.Emotes.GetTotalCount()));
    }

    [Fact]
    public void Custom_animations_log_missing_clips_share_one_library_load_and_retry_a_failed_one()
    {
        _ = SharedLog.Capture;
        using var rig = new LoaderRig(pack);
        var tables = rig.Catalog.Bundles.Values.Single(b => b.Name == "tables");
        var path = "/Test/bundles/" + tables.File;

        // The library sits in the tables bundle, so a 500 there fails the library load. The clip
        // comes back null and Library stays null, which lets the next load try again.
        pack.Host.SetFault(path, new HostFault { Status = 500 });
        try { Assert.Null(rig.Run(() => rig.Gestures.LoadClip("wave"))); }
        finally { pack.Host.ClearFault(path); }
        Assert.Null(rig.Gestures.Library);

        // The delay makes the two loads overlap: the second starts while the first is still
        // waiting for the library.
        pack.Host.SetFault(path, new HostFault { Delay = TimeSpan.FromMilliseconds(200) });
        try
        {
            var before = Requests(tables.File);
            var a = rig.Driver.Start(() => rig.Gestures.LoadClip("wave"));
            var b = rig.Driver.Start(() => rig.Gestures.LoadSprite("clap"));
            Assert.IsType<AnimationClip>(rig.Finish(a));
            Assert.IsType<Sprite>(rig.Finish(b));
            // One more request for two loads shows that the second joined the download in
            // progress. Two separate library loads could have asked twice.
            Assert.Equal(before + 1, Requests(tables.File));
        }
        finally { pack.Host.ClearFault(path); }

        Assert.Null(rig.Run(() => rig.Gestures.LoadClip("dance")));
        Assert.Contains(SharedLog.Exceptions, e => e.Message == "Clip dance not found in CustomAnimationLibrary.");
        // A missing clip has just been logged as an exception. A missing effect also gives null
        // but must add nothing to the log, so the count is kept for comparison.
        var logged = SharedLog.Exceptions.Count;
        Assert.Null(rig.Run(() => rig.Gestures.LoadEffect("dance")));
        Assert.Equal(logged, SharedLog.Exceptions.Count);
        Assert.NotNull(rig.Run(() => rig.Gestures.LoadEffect("wave")));

        // Clip ids are matched by case: "WAVE" finds nothing although "wave" exists.
        Assert.Null(rig.Gestures.Library!.GetClipReference("WAVE"));
        Assert.NotNull(rig.Gestures.Library.GetClipReference("wave"));
    }

    [Fact]
    public void Pet_data_random_sprite_and_dispose()
    {
        using var rig = new LoaderRig(pack);
        // Pet data is read straight from the table without waiting, so it is null until the table
        // has loaded.
        Assert.Null(rig.Pets.GetPetData("dog"));
        rig.Ready();
        Assert.Equal("dog", rig.Pets.GetPetData("dog")!.key);
        Assert.NotNull(rig.Run(() => rig.Skins.LoadSpriteRandom()));
        // This and the loads below put entries into the caches, so that the counts after Dispose
        // separate what is dropped from what is kept.
        Assert.NotNull(rig.Run(() => rig.Skins.LoadAnimation("girl1")));
        Assert.NotNull(rig.Run(() => rig.Skins.LoadPrefab("girl1")));
        Assert.NotNull(rig.Run(() => rig.Mounts.LoadAnimation("pony")));
        Assert.NotNull(rig.Run(() => rig.Gestures.LoadClip("clap")));
        Assert.NotNull(rig.Run(() => rig.Gestures.LoadEffect("clap")));
        Assert.NotNull(rig.Run(() => rig.Emotes.LoadSprite("wow")));

        // Dispose drops skin prefabs and sprites, emote entries and the gesture library, but keeps
        // animation models, gesture effects and the skin and pet tables. All six loaders are
        // disposed because the subscriber check at the end covers the rig's whole bus.
        rig.Skins.Dispose(); rig.Mounts.Dispose(); rig.Emotes.Dispose(); rig.Gestures.Dispose(); rig.Pets.Dispose(); rig.Auras.Dispose();
        Assert.Equal(0, rig.Skins.CachedPrefabs);
        Assert.Equal(0, rig.Skins.CachedSprites);
        Assert.Equal(1, rig.Skins.CachedAnimations); // the clip models stay
        Assert.Equal(1, rig.Mounts.CachedAnimations);
        Assert.Equal(0, rig.Emotes.CachedEntries);
        Assert.Equal(1, rig.Gestures.CachedEntries); // the effect cache stays
        Assert.Null(rig.Gestures.Library);
        Assert.NotNull(rig.Skins.Table);
        Assert.NotNull(rig.Pets.Table);
        Assert.Equal(0, rig.Signals.NumSubscribers<GameEvents.AddressableCatalogFetchResult>());
    }

    /// <summary>
    /// Parent steps, separators, a drive prefix, an empty id, a 200-character name and a trailing
    /// newline. Each must be handled as an id that is not in the table, never as part of a path.
    /// </summary>
    public static TheoryData<string> HostileIds => new() { "../x", "a/b", "C:\\x", "a:b", "", new string('w', 200), "..", "wolf1/../../x", "wolf1\n" };

    [Theory]
    [MemberData(nameof(HostileIds))]
    public void Hostile_ids_give_null_or_the_missing_id_answer_and_touch_nothing_outside_the_cache(string id)
    {
        using var rig = new LoaderRig(pack);
        rig.Ready();
        // The file is named x because "../x" and "C:\\x" both end in that name; a load that wrote
        // there would change its text.
        var sentinelDir = pack.NewFolder("outside");
        var sentinel = Path.Combine(sentinelDir, "x");
        File.WriteAllText(sentinel, "sentinel");
        // Lists every file under the pack root except the rig's own cache. The added separator
        // keeps a sibling such as "cache2" in the list when the cache is "cache", and the ordinal
        // sort makes two listings comparable, since the file system promises no order.
        string[] Files() => Directory.GetFiles(pack.Root, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(rig.Cache + Path.DirectorySeparatorChar, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();
        var files = Files();
        var requests = pack.Host.Requests.Count;

        Assert.Null(rig.Run(() => rig.Skins.LoadPrefab(id)));
        // Of the loads tried here only the skin sprite throws for an unknown id; the others answer
        // null.
        Assert.IsType<ContentTableException>(rig.Fails(() => rig.Skins.LoadSprite(id)));
        Assert.Null(rig.Run(() => rig.Pets.LoadSprite(id)));
        Assert.Null(rig.Run(() => rig.Mounts.LoadPrefab(id)));
        Assert.Null(rig.Run(() => rig.Emotes.LoadClip(id)));
        Assert.Null(rig.Run(() => rig.Gestures.LoadEffect(id)));
        Assert.Null(rig.Pets.GetPetData(id));

        // An unchanged count shows that no id was turned into a request to the host.
        Assert.Equal(requests, pack.Host.Requests.Count);
        Assert.Equal("sentinel", File.ReadAllText(sentinel));
        Assert.Equal(files, Files());
    }

    [Fact]
    public void A_reference_whose_key_is_not_in_the_catalogue_index_gives_null_without_a_request()
    {
        using var rig = new LoaderRig(pack);
        rig.Ready();
        var before = pack.Host.Requests.Count;
        // The keys are looked up in the catalogue index, so one that looks like a path is merely
        // unknown and gives null.
        foreach (var key in new[] { "../../etc/passwd", "Skins/none", "C:\\x", "Skins/wolf1/..", "" })
            Assert.Null(rig.Run(() => new BaseLoader<Template>(new AssetReference(key), rig.Context).Load()));
        Assert.Equal(before, pack.Host.Requests.Count);
        // The counterpart with a real key: the same loader type and context deliver a clip, so the
        // nulls above come from the keys and not from a broken setup.
        Assert.NotNull(rig.Run(() => new BaseLoader<AudioClip>(new AssetReference("Emotes/wow/sound"), rig.Context).Load()));
    }
}
