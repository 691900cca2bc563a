/*
 * Draws the default pack, builds it and checks that the result holds what game code asks for by
 * key: skins, clips, emotes, icons, the game scene and the fountain. The fixture does the slow
 * drawing and building once, then opens the output as a remote content system and as built-in
 * resources, which the tests share. Tests that need live objects make their own world on a
 * hand-driven frame loop and instantiate templates into it. The small table classes map only the
 * JSON fields that the tests read.
 */
using Newtonsoft.Json;
using Platform.Content.References;
using Platform.Content.Runtime;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Engine.Animation;
using Platform.Engine.Audio;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Tools.ContentArt;
using Tools.ContentBuilder;

namespace Platform.Content.Tests.Pack;

/// <summary>The default pack, drawn and built once for the class.</summary>
public sealed class DefaultPackFixture : IDisposable
{
    /// <summary>
    /// The order matters: the sources are drawn first, the builder reads them, and both content
    /// systems open the folders it wrote. A build with errors throws here, so no test of the class
    /// runs on a broken pack.
    /// </summary>
    public DefaultPackFixture()
    {
        // The random folder name keeps test runs at the same time from writing into each other's
        // pack.
        Root = Path.Combine(Path.GetTempPath(), "content-pack-tests", Guid.NewGuid().ToString("N"));
        Sources = Path.Combine(Root, "assets");
        new PackData(Sources).WriteAll();
        Result = PackBuilder.BuildOrThrow(new BuildOptions { ManifestPath = Path.Combine(Sources, "manifest.json"), OutputFolder = Path.Combine(Root, "out"), Force = true });
        // Every bundle lies in the pack folder itself, so nothing is downloaded here.
        Remote = new ContentSystem(new ContentSystemOptions
        {
            Catalogs = [new CatalogSource("Green", null, Path.Combine(Root, "out", "remote", "Green"))],
            CacheFolder = Path.Combine(Root, "cache"),
            Components = Tools.ContentViewer.PackComponents.CreateRegistry(),
        });
        BuiltIn = new BuiltInResources(Path.Combine(Root, "out", "builtin"), new ContentSystemOptions { Components = Tools.ContentViewer.PackComponents.CreateRegistry() });
    }

    public string Root { get; }
    public string Sources { get; }
    public BuildResult Result { get; }
    public ContentSystem Remote { get; }
    public BuiltInResources BuiltIn { get; }

    /// <summary>
    /// Both systems are closed before the folder goes, since a file still open can block the delete
    /// on some platforms. An IOException is swallowed, so a leftover temp folder does not fail the
    /// tests.
    /// </summary>
    public void Dispose()
    {
        Remote.Dispose();
        BuiltIn.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>
/// One row of the skin table. A reference missing from the JSON stays null, and the tests then fail
/// when they use it.
/// </summary>
public sealed class SkinData
{
    [JsonProperty("id")] public string Id { get; set; } = "";
    [JsonProperty("prefab")] public AssetReferenceTemplate? Prefab { get; set; }
    [JsonProperty("sprite")] public AssetReferenceSprite? Sprite { get; set; }
    [JsonProperty("idle")] public AssetReference? Idle { get; set; }
    [JsonProperty("walk")] public AssetReference? Walk { get; set; }
}

/// <summary>
/// The skin table as a whole. The two default references stand beside the rows and are not tied to
/// one skin.
/// </summary>
public sealed class SkinReference
{
    [JsonProperty("skins")] public List<SkinData> Skins { get; set; } = [];
    [JsonProperty("idleDefault")] public AssetReference? IdleDefault { get; set; }
    [JsonProperty("walkDefault")] public AssetReference? WalkDefault { get; set; }
}

/// <summary>
/// Rows are kept as raw tokens, so the test depends on the id field alone and other fields may
/// change freely.
/// </summary>
public sealed class EmoteReference
{
    [JsonProperty("emotes")] public List<Dictionary<string, Newtonsoft.Json.Linq.JToken>> Emotes { get; set; } = [];
}

/// <summary>
/// The tests share one built pack, so none of them may change its files. A test that writes does so
/// in a folder of its own under the pack root.
/// </summary>
public sealed class DefaultPackTests(DefaultPackFixture pack) : IClassFixture<DefaultPackFixture>
{
    /// <summary>
    /// The ids that must be in the table. The check is for a superset, so further skins can be
    /// added to the pack without touching this list.
    /// </summary>
    private static readonly string[] SkinIds =
        ["male-astronaut", "wolf1", "wolf2", "wolf3", "wolf4", "wolf5", "sheep1", "sheep2", "sheep3", "sheep4", "sheep5"];

    [Fact]
    public async Task Every_required_skin_loads_with_its_rig_portrait_and_clips()
    {
        var table = await pack.Remote.LoadAsset<SkinReference>("SkinReference").Task;
        Assert.Superset(SkinIds.ToHashSet(), table.Skins.Select(s => s.Id).ToHashSet());
        Assert.True(table.Skins.Select(s => s.Id).Distinct().Count() >= 4);
        Assert.Equal("Boy_Idle", (await pack.Remote.LoadAsset<AnimationClip>(table.IdleDefault!).Task).Name);
        // The loop runs over the table, not over the list of required ids, so an added skin must
        // be complete as well.
        foreach (var skin in table.Skins)
        {
            var template = await pack.Remote.LoadAsset<Template>(skin.Prefab!).Task;
            Assert.NotNull(template);
            var portrait = await pack.Remote.LoadAsset<Sprite>(skin.Sprite!).Task;
            Assert.Equal("portrait", portrait.Name);
            Assert.True((await pack.Remote.LoadAsset<AnimationClip>(skin.Walk!).Task).Length > 0);
            // The key is built from the id, and the override must put the skin's own walk clip in
            // place of the base clip Boy_Run. For wolf1 the key is Skins/wolf1/overrides and the
            // clip there is named wolf1_walk.
            var overrides = await pack.Remote.LoadAsset<AnimatorOverrideController>($"Skins/{skin.Id}/overrides").Task;
            Assert.Equal($"{skin.Id}_walk", overrides["Boy_Run"]!.Name);
        }
    }

    [Fact]
    public async Task The_avatar_controller_declares_the_parameters_and_base_clips_code_relies_on()
    {
        var controller = await pack.Remote.LoadAsset<AnimatorController>("Avatar/Controller").Task;
        var clips = controller.AnimationClips.Select(c => c.Name).ToHashSet();
        // The names are the slots that override controllers replace, so a renamed base clip would
        // break the overrides that look it up. Extra clips are allowed.
        Assert.Superset(new HashSet<string> { "Boy_Idle", "Boy_Run", "Boy_Mount", "CustomAnim", "Boy_Sit", "Boy_Dance" }, clips);
    }

    [Fact]
    public async Task Tables_of_every_kind_resolve_and_emotes_carry_sound_and_views()
    {
        // These tables are looked up in the build result and not loaded, so only their key and
        // table type are checked here.
        foreach (var t in new[] { "PetSkin", "MountSkin", "CustomAnimationLibrary", "AuraAssetsReference" })
            Assert.Contains(pack.Result.Remote["Green"].Assets, a => a.Key == t && a.TableType == t);
        var emotes = await pack.Remote.LoadAsset<EmoteReference>("EmoteReference").Task;
        Assert.True(emotes.Emotes.Count >= 4);
        foreach (var e in emotes.Emotes)
        {
            // The id also forms the asset keys: each emote needs a sound, a chat view and a
            // controller under Emotes/ and its id. A renamed id without renamed assets fails here.
            var id = (string)e["id"]!;
            Assert.True((await pack.Remote.LoadAsset<AudioClip>($"Emotes/{id}/sound").Task).Samples > 0);
            Assert.NotNull(await pack.Remote.LoadAsset<Template>($"Emotes/{id}/chatView").Task);
            Assert.NotNull(await pack.Remote.LoadAsset<RuntimeAnimatorController>($"Emotes/{id}/controller").Task);
        }
        var auras = await pack.Remote.LoadAssetsWithLabel<AnimatorController>("Auras").Task;
        Assert.True(auras.Count >= 2);
    }

    [Fact]
    public void Built_in_icons_settings_and_runtime_info_are_present()
    {
        // The paths are looked up as plain text, so they must match the keys letter for letter.
        // The one with square brackets picks a single sprite out of a sheet.
        foreach (var path in new[]
                 {
                     "Shop/Icons/sprt_gem_icon", "Shop/Icons/sprt_coin_icon", "Shop/Icons/sprt_coin_pack_1", "Shop/Icons/image", "Shop/Icons/DefaultEgg",
                     "Shop/Icons/sprt_subscription_icon_default", "Rewards/Icons/sprt_quest_icons_phone", "TutorialQuests/sprt_quest_icons[sprt_quest_icons_tag]",
                     "UI/Icons/sit", "UI/Icons/mount", "UI/Joystick/base", "UI/Joystick/knob",
                 })
            Assert.NotNull(pack.BuiltIn.Load<Sprite>(path));
        // A button picture built without its border data would load well but have the default
        // border, which this line catches.
        Assert.NotEqual(default, pack.BuiltIn.Load<Sprite>("UI/Button/primary")!.Border);
        var mixer = pack.BuiltIn.Load<MixerTable>("AudioMixer")!;
        Assert.Superset(new HashSet<string> { "Normal", "OnVoice", "OnAmbient", "Voice", "Main" }, mixer.Snapshots.Select(s => s.Name).ToHashSet());
        Assert.NotNull(pack.BuiltIn.Load<Template>("Shop/Coin"));
        Assert.NotNull(pack.BuiltIn.Load<Template>("Shop/Skin"));
        // The quotes are part of the searched text, so the word must stand as a whole JSON string
        // and not inside a longer one.
        Assert.Contains("\"local\"", pack.BuiltIn.Load<TextAsset>("ContentRuntimeInfo")!.Text);
    }

    /// <summary>
    /// A cut-down shape for the mixer table that reads the snapshots only. The attribute names the
    /// table type, as the class has a different name.
    /// </summary>
    [ContentTable("AudioMixerDefinition")]
    public sealed class MixerTable
    {
        public List<AudioMixerDefinition.SnapshotDefinition> Snapshots { get; set; } = [];
    }

    [Fact]
    public void The_game_scene_loads_with_places_seats_lamps_spawn_and_preview_stage()
    {
        using var driver = new ManualFrameDriver(new FrameLoopOptions { FixedDeltaTime = 0.02f });
        // The built-in pack serves both as data source and as asset source here, and the scene
        // list read from it lets LoadScene find the scene by name.
        var world = new EngineWorld(driver.Loop, new EngineWorldOptions
        {
            Name = "pack", ProjectContainer = new DiContainer("project"), DataSource = pack.BuiltIn, Assets = pack.BuiltIn,
            Registry = Tools.ContentViewer.PackComponents.CreateRegistry(), Log = new EngineLog(new CaptureLogSink()),
            BuildScenes = BuildSceneList.FromJson(pack.BuiltIn.ReadText("data/scenes/build.json")!),
        });
        // Locals are disposed in reverse order, so the world goes before the driver whose loop it
        // runs on.
        using var _ = world;
        var scene = world.SceneManager.LoadScene("Game");
        Assert.Equal("Game", scene.Name);
        var roots = scene.GetRootGameObjects();
        // Looks at root objects only, by the start of their name. Objects nested under another one
        // are not counted, so moving the benches below a parent would fail the test.
        GameObject[] Named(string prefix) => roots.Where(g => g.Name.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
        Assert.True(Named("Bench_").Length >= 4);
        Assert.Equal(2, Named("Table_").Length);
        foreach (var bench in Named("Bench_"))
        {
            Assert.NotNull(bench.Transform.Find("seat_0"));
            Assert.NotNull(bench.Transform.Find("seat_1"));
            Assert.NotNull(bench.Transform.Find("sitIcon"));
        }
        // There are exactly two tables, and each needs the seats seat_0 to seat_3.
        foreach (var table in Named("Table_"))
            for (var i = 0; i < 4; i++) Assert.NotNull(table.Transform.Find($"seat_{i}"));
        Assert.True(Named("Lamp_").Length >= 4);
        Assert.All(Named("Lamp_"), l => Assert.NotNull(l.GetComponentInChildren<Light2D>()));
        Assert.True(Named("Tree_").Length >= 10);
        Assert.Single(Named("SpawnArea"));
        // The preview stage has to stay far out along X, well away from the park. The index also
        // fails the test when the stage is missing.
        Assert.True(Named("parentPlayerPreview")[0].Transform.Position.X >= 10000);
        Assert.NotNull(Named("Tree_")[0].GetComponent<SpriteRenderer>()!.Sprite);
    }

    [Fact]
    public async Task A_skin_template_from_the_catalogue_instantiates_with_its_sprite_and_animator()
    {
        using var driver = new ManualFrameDriver(new FrameLoopOptions { FixedDeltaTime = 0.02f });
        // This world has no data or asset source, so the template must bring along what it needs
        // from the remote catalogue.
        using var world = new EngineWorld(driver.Loop, new EngineWorldOptions
        {
            Name = "skin", ProjectContainer = new DiContainer("project"), Registry = Tools.ContentViewer.PackComponents.CreateRegistry(), Log = new EngineLog(new CaptureLogSink()),
        });
        var template = await pack.Remote.LoadAsset<Template>("Skins/wolf1").Task;
        var avatar = world.Instantiate(template);
        var body = avatar.Transform.Find("parent/body")!.GetComponent<SpriteRenderer>()!;
        Assert.Equal("body", body.Sprite!.Name);
        // Each limb object carries the same name as its sprite: parent/body/leg_back must show the
        // sprite leg_back.
        foreach (var limb in new[] { "leg_back", "leg_front", "arm_back", "arm_front" })
            Assert.Equal(limb, avatar.Transform.Find("parent/body/" + limb)!.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        // IsType wants this exact class. A plain controller would play the base clips with no
        // replacements for the skin.
        Assert.IsType<AnimatorOverrideController>(avatar.GetComponent<Animator>()!.RuntimeAnimatorController);
        foreach (var bone in new[] { "parent", "parent/bone_1", "parent/bone_8", "parent/bone_9" }) Assert.NotNull(avatar.Transform.Find(bone));
        var mount = world.Instantiate(await pack.Remote.LoadAsset<Template>("Mounts/pony").Task);
        // The seat is found by name, but its tag is checked as well, so both must be kept when the
        // mount template changes.
        Assert.Equal("MountPassengerSeat", mount.Transform.Find("passengerSeat")!.GameObject.Tag);
    }

    /// <summary>
    /// The caller owns the world and must keep the driver alive until the world is disposed. The
    /// log sink is passed in so that a test can read the messages afterwards.
    /// </summary>
    private static EngineWorld NewWorld(ManualFrameDriver driver, CaptureLogSink log) => new(driver.Loop, new EngineWorldOptions
    {
        Name = "clips", ProjectContainer = new DiContainer("project"), Registry = Tools.ContentViewer.PackComponents.CreateRegistry(), Log = new EngineLog(log),
    });

    /// <summary>
    /// Lists the clips that play on an avatar: six base clips, five for each skin, one rider clip
    /// for each mount and one clip for each gesture. The names come from PackData, so a newly drawn
    /// skin, mount or gesture is covered without a change here.
    /// </summary>
    private static IEnumerable<string> AvatarClipKeys()
    {
        foreach (var b in new[] { "Boy_Idle", "Boy_Run", "Boy_Mount", "Boy_Sit", "Boy_Dance", "CustomAnim" }) yield return $"Avatar/{b}";
        foreach (var skin in PackData.Skins)
            foreach (var c in new[] { "idle", "walk", "sit", "dance", "mount" }) yield return $"Skins/{skin.Id}/{c}";
        foreach (var m in PackData.Mounts) yield return $"Mounts/{m}/rider";
        foreach (var g in PackData.Gestures) yield return $"Gestures/{g}/clip";
    }

    [Fact]
    public async Task Avatar_clips_move_only_the_rig_so_every_skin_keeps_its_own_picture()
    {
        // No avatar clip (base, skin, rider, gesture) sets a picture, and each of its channels exists on every rig.
        using var driver = new ManualFrameDriver(new FrameLoopOptions { FixedDeltaTime = 0.02f });
        var log = new CaptureLogSink();
        using var world = NewWorld(driver, log);
        var clips = new List<AnimationClip>();
        foreach (var key in AvatarClipKeys()) clips.Add(await pack.Remote.LoadAsset<AnimationClip>(key).Task);
        foreach (var clip in clips)
            foreach (var b in clip.Bindings.ToArray())
            {
                // A binding with references swaps whole objects, such as sprites, over time. One
                // of those in a shared clip would put one skin's picture on another, so only
                // number channels pass.
                Assert.True(b.References is null, $"{clip.Name} sets '{b.Property}' on '{b.Path}'");
                Assert.StartsWith("parent/body", b.Path, StringComparison.Ordinal);
            }

        // Riding and gesturing on two designs: the rig moves, the sprites stay the skin's own and the rider stays on its seat.
        var riderClips = new Dictionary<string, AnimationClip>();
        foreach (var m in PackData.Mounts) riderClips[m] = await pack.Remote.LoadAsset<AnimationClip>($"Mounts/{m}/rider").Task;
        var gesture = await pack.Remote.LoadAsset<AnimationClip>($"Gestures/{PackData.Gestures[0]}/clip").Task;
        // Plays each rider clip and the first gesture on three designs. Each tuple holds a label,
        // the clip, the animator parameter that starts it and the base clip it replaces; the mount
        // pony gives "ride pony", its rider clip, mount and Boy_Mount.
        foreach (var id in new[] { "wolf3", "sheep2", "girl1" })
            foreach (var (mode, clip, parameter, baseName) in riderClips.Select(r => ($"ride {r.Key}", r.Value, "mount", "Boy_Mount")).Append(("gesture", gesture, "Custom", "CustomAnim")))
            {
                var avatar = world.Instantiate(await pack.Remote.LoadAsset<Template>($"Skins/{id}").Task);
                var renderers = avatar.GetComponentsInChildren<SpriteRenderer>();
                // Taken before the first update, so the later comparison shows whether playing the
                // clip swapped a sprite.
                var pictures = renderers.Select(r => r.Sprite).ToArray();
                var body = avatar.Transform.Find("parent/body")!;
                // The resting height is read before anything plays, as the clip moves this same
                // transform. Heights below are measured from it.
                var restY = body.LocalPosition.Y;
                var animator = avatar.GetComponent<Animator>()!;
                // The new override wraps the controller the skin already has, so its other
                // replacements remain and only this one slot changes.
                var overrides = new AnimatorOverrideController(animator.RuntimeAnimatorController!, mode);
                overrides[baseName] = clip;
                animator.RuntimeAnimatorController = overrides;
                animator.SetBool(parameter, true);
                float lowest = float.MaxValue, highest = float.MinValue;
                var turned = false;
                // Thirty steps of 0.05 make 1.5 seconds, with the extremes taken at each step and
                // not only at the end.
                for (var i = 0; i < 30; i++)
                {
                    animator.Update(0.05f);
                    lowest = MathF.Min(lowest, body.LocalPosition.Y - restY);
                    highest = MathF.Max(highest, body.LocalPosition.Y - restY);
                    // Once set, the flag stays set, so an arm that is back at angle zero on the
                    // last step still counts as moved.
                    turned |= avatar.Transform.Find("parent/body/arm_front")!.LocalEulerZ != 0;
                }
                Assert.Equal(mode == "gesture" ? "Custom" : "Mount", animator.GetCurrentAnimatorStateInfo().Name);
                Assert.Equal(pictures, renderers.Select(r => r.Sprite).ToArray());
                // Same compares the object itself: the renderer must show the very sprite that the
                // catalogue hands out, for example Skins/wolf3/sheet[body], and not an equal copy.
                foreach (var p in pictures) Assert.Same(await pack.Remote.LoadAsset<Sprite>($"Skins/{id}/sheet[{p!.Name}]").Task, p);
                Assert.True(turned, $"{id} {mode}: the arms never moved");
                // No lift off the seat: the body keeps within a bob of its resting height.
                Assert.InRange(highest, -0.1f, 0.02f);
                Assert.InRange(lowest, -0.1f, 0.02f);
                // Removed at once, so avatars of earlier rounds do not pile up in the world.
                EngineObject.DestroyImmediate(avatar);
            }
        // The log gathers messages from all the rounds above, so it is read once after the loops.
        // A single such message from any design fails the test.
        Assert.DoesNotContain(log.Records, r => r.Message.Contains("nothing to animate", StringComparison.Ordinal));
    }

    [Fact]
    public void The_fountain_sprays_water_that_falls_back_into_its_basin()
    {
        using var driver = new ManualFrameDriver(new FrameLoopOptions { FixedDeltaTime = 0.02f });
        using var world = NewWorld(driver, new CaptureLogSink());
        var fountain = world.Instantiate(pack.BuiltIn.Load<Template>("Park/Templates/fountain")!);
        var water = fountain.Transform.Find("water")!.GetComponent<Platform.Engine.World.Particles.ParticleSystem>()!;
        Assert.Equal("water_drop", water.GetComponent<Platform.Engine.World.Particles.ParticleSystemRenderer>()!.Sprite!.Name);
        Assert.NotNull(fountain.GetComponent<SortingGroup>());
        water.Play();
        // Starting at zero means the spout itself counts, so highest is never below it and lowest
        // never above it.
        float farthest = 0, lowest = 0, highest = 0;
        // A hundred steps of 0.05 simulate five seconds. The extremes are gathered at each step
        // because a drop passes its highest point on the way and is gone later.
        for (var i = 0; i < 100; i++)
        {
            water.Simulate(0.05f);
            foreach (var p in water.Simulation.Particles)
            {
                farthest = MathF.Max(farthest, p.Position.Length());
                lowest = MathF.Min(lowest, p.Position.Y);
                highest = MathF.Max(highest, p.Position.Y);
            }
        }
        // This counts the drops alive after the last step, so it proves a steady flow and not just
        // one burst at the start.
        Assert.True(water.ParticleCount > 20, $"{water.ParticleCount} drops");
        // The four limits work together: the jet must rise above 0.3, fall below -0.3 and stay
        // within 1.5 units of the spout, measured in a straight line.
        Assert.True(farthest <= 1.5f, $"a drop went {farthest:0.00} units from the spout");
        Assert.True(highest > 0.3f, $"the jet rose only {highest:0.00}");
        Assert.True(lowest < -0.3f, $"the drops never fell below the spout ({lowest:0.00})");
    }

    [Fact]
    public void Drawing_the_pack_twice_gives_the_same_files()
    {
        // The second drawing goes below the pack root, outside the first sources, so the file
        // lists stay apart and the fixture deletes both.
        var again = Path.Combine(pack.Root, "again");
        new PackData(again).WriteAll();
        // Paths are made relative so that the two trees can be compared, and sorted because
        // GetFiles promises no order.
        var a = Directory.GetFiles(pack.Sources, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(pack.Sources, f)).Order(StringComparer.Ordinal).ToArray();
        var b = Directory.GetFiles(again, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(again, f)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(a, b);
        // The file path is the failure message, so a failure names the picture or table that is
        // drawn differently each time.
        foreach (var f in a) Assert.True(File.ReadAllBytes(Path.Combine(pack.Sources, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(again, f))), f);
    }
}
