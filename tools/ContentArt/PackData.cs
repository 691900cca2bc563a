/*
 * Generates a content pack under one root folder: pictures, sounds, JSON data and a manifest that
 * lists them. WriteAll runs one writer per content area. A writer saves its files through Json,
 * Bytes or a sheet's Save, describes them with Entry, and appends bundles to the shared _remote or
 * _builtin list, or returns its entries to a caller that does. Keys that must exist go into the
 * two require dictionaries. WriteManifest serialises those shared collections, so it has to run
 * after the writers. Templates, clips, controllers and tables refer to each other by key strings,
 * which must match exactly.
 */
using Newtonsoft.Json;
using SkiaSharp;
using static Tools.ContentArt.Style;

namespace Tools.ContentArt;

/// <summary>Writes the art, the data files (templates, clips, controllers, tables, scenes) and the manifest.</summary>
public sealed partial class PackData(string root)
{
    /// <summary>
    /// Bundles for the manifest's "remote" list, in the order the writers add them. Each item names
    /// a bundle and its entries, and most carry labels; the manifest's checks on template nodes and
    /// controllers use the same label names, such as "Skins" and "Mounts".
    /// </summary>
    private readonly List<object> _remote = [];
    /// <summary>
    /// Bundles for the manifest's "builtin" list, filled the same way. The bundles added in this
    /// class carry a name and entries but no labels.
    /// </summary>
    private readonly List<object> _builtin = [];
    /// <summary>
    /// Content key to expected type, written out as the manifest's "require.remote". A table's type
    /// is spelled "table:" plus its table type, and a key may name one frame of a sheet, as in
    /// "Skins/wolf1/sheet[portrait]". Writers assign through the indexer, so naming a key twice
    /// keeps the last type instead of throwing.
    /// </summary>
    private readonly Dictionary<string, string> _requireRemote = new(StringComparer.Ordinal);
    /// <summary>
    /// The same kind of map for built-in content. Keys compare ordinally, so a difference in case
    /// makes a different key.
    /// </summary>
    private readonly Dictionary<string, string> _requireBuiltIn = new(StringComparer.Ordinal);
    /// <summary>Reference fields of the tables a theme's own file writes, by table type.</summary>
    private readonly Dictionary<string, Dictionary<string, string>> _tableSchemas = new(StringComparer.Ordinal);

    /// <summary>
    /// The skins WriteAvatars loops over. The id goes into file paths, content keys and bundle
    /// names, so it must be unique: two equal ids would write over each other's files. The design
    /// also chooses how far the skin's limbs swing. A row added here gets its sheet, clips,
    /// overrides, template, bundle and table row without further code.
    /// </summary>
    public static readonly Skin[] Skins =
    [
        new("male-astronaut", Design.Astronaut, White, Blue),
        new("female-astronaut", Design.Astronaut, White, Pink),
        new("wolf1", Design.Wolf, new SKColor(0x8D, 0x93, 0xA3), new SKColor(0xE6, 0xE6, 0xEA)),
        new("wolf2", Design.Wolf, new SKColor(0x8A, 0x64, 0x48), new SKColor(0xE8, 0xD2, 0xB8)),
        new("wolf3", Design.Wolf, new SKColor(0x4B, 0x4B, 0x58), new SKColor(0xA8, 0xA8, 0xB8)),
        new("wolf4", Design.Wolf, new SKColor(0xD8, 0xD8, 0xE0), new SKColor(0xFF, 0xFF, 0xFF)),
        new("wolf5", Design.Wolf, new SKColor(0xD8, 0x7A, 0x3C), new SKColor(0xFA, 0xE8, 0xD0)),
        new("sheep1", Design.Sheep, White, Ink),
        new("sheep2", Design.Sheep, new SKColor(0xF4, 0xE6, 0xC4), Ink),
        new("sheep3", Design.Sheep, new SKColor(0xF8, 0xC8, 0xD8), Ink),
        new("sheep4", Design.Sheep, new SKColor(0xC4, 0xDC, 0xF4), Ink),
        new("sheep5", Design.Sheep, new SKColor(0xC8, 0xC8, 0xCC), Ink),
        new("boy1", Design.Kid, Blue, new SKColor(0x5A, 0x3A, 0x22)),
        new("girl1", Design.Kid, Purple, new SKColor(0xE0, 0x9A, 0x40)),
    ];

    /// <summary>
    /// Mount names, used in paths and keys. A new name also needs rider poses called
    /// "ride_{name}_0" and "ride_{name}_1" in Avatars.Poses, and a drawing from Props.Mount.
    /// WriteCompanions tests for "pony" and "scooter" by name to choose the seat count and the
    /// driver's height.
    /// </summary>
    public static readonly string[] Mounts = ["scooter", "pony"];

    /// <summary>
    /// Component types of the game that pack templates name (by short name). Tools that load the pack without the
    /// game register stand-ins under these names.
    /// </summary>
    public static class GameComponents
    {
        /// <summary>
        /// These constants are written as the "type" of a template's component and also serve as
        /// the keys of Fields below, so a changed text changes the generated templates as well as
        /// the lookup.
        /// </summary>
        public const string ReferenceSetter = "PlayerReferenceSetter";
        public const string ClipSetter = "AnimationClipSetter";
        public const string PackImage = "PackImage";
        public const string GlowingShine = "GlowingShine";
        public const string RotatingShine = "RotatingShine";
        public const string ScalingShine = "ScalingShine";
        public const string ChatEmoteView = "EmoteUIAnimationView";

        /// <summary>Each name with the fields the pack fills on it.</summary>
        public static readonly IReadOnlyDictionary<string, string[]> Fields = new Dictionary<string, string[]>
        {
            [ReferenceSetter] = ["sprite"],
            [ClipSetter] = [],
            [PackImage] = ["picture"],
            [GlowingShine] = ["interval", "targetAlpha"],
            [RotatingShine] = ["speed"],
            [ScalingShine] = ["speed"],
            [ChatEmoteView] = ["frameDelay", "image", "button", "sprites"],
        };
    }
    /// <summary>
    /// Each name yields a sheet, two clips, a controller, a template and a bundle in
    /// WriteCompanions, and becomes the "key" of its row in the PetSkin table.
    /// </summary>
    public static readonly string[] Pets = ["cat", "dog"];
    public static readonly string[] Auras = ["sparkle", "hearts"];
    /// <summary>
    /// Each name is passed to both Icons.Emote and Synth.Emote, so a new emote needs a drawing and
    /// a sound under the same name.
    /// </summary>
    public static readonly string[] Emotes = ["laugh", "love", "angry", "wow"];
    /// <summary>
    /// WriteEmotesAndGestures compares with "wave" by name; any other gesture gets the clap's
    /// poses, so a new one needs its own pose list there.
    /// </summary>
    public static readonly string[] Gestures = ["wave", "clap"];

    /// <summary>
    /// Builds the reference form used in table rows. With a sub name the result gains "subObject",
    /// so Ref("Skins/wolf1/sheet", "portrait") points at one frame of that sheet; without one the
    /// member is left out altogether, not written as null.
    /// </summary>
    private static object Ref(string key, string? sub = null) => sub is null ? new { guid = "", key } : new { guid = "", key, subObject = sub };

    /// <summary>
    /// Builds the reference form used inside component fields. It is a dictionary because "$asset"
    /// cannot be the name of a C# property, so an anonymous object could not carry it. A sheet
    /// frame is addressed within the key itself, as "sheet[frame]".
    /// </summary>
    private static Dictionary<string, string> Asset(string key) => new() { ["$asset"] = key };

    /// <summary>
    /// Serialises a value to a path relative to the pack's root, replacing any file already there.
    /// Member names reach the JSON exactly as the anonymous objects spell them, so renaming a
    /// member in a writer changes the data format.
    /// </summary>
    private void Json(string file, object value)
    {
        var p = System.IO.Path.Combine(root, file);
        // The write below fails if the folder is missing, and creating one that already exists
        // does nothing, so writers can name new folders freely.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(p)!);
        File.WriteAllText(p, JsonConvert.SerializeObject(value, Formatting.Indented) + "\n");
    }

    /// <summary>
    /// The binary counterpart of Json, used for sounds and for encoded banners; it keeps the same
    /// root-relative paths and overwrites in the same way.
    /// </summary>
    private void Bytes(string file, byte[] bytes)
    {
        var p = System.IO.Path.Combine(root, file);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    /// <summary>
    /// Describes one file for a bundle. It neither writes the file nor checks that it exists, so an
    /// entry may be built before its file is saved, but some writer has to save it under exactly
    /// this path. The tableType member appears just for tables.
    /// </summary>
    private static object Entry(string key, string type, string file, string? tableType = null) =>
        tableType is null ? new { key, type, file } : new { key, type, file, tableType };

    /// <summary>
    /// Describes a clip that swaps the sprite of the node at path. Each frame becomes a [time, key]
    /// pair, an object array because it mixes a number and a string. The length is given separately
    /// so that the last frame gets its share of time: with frames at 0 and 0.15 and a length of
    /// 0.3, the second one shows for 0.15 seconds too.
    /// </summary>
    private static object Clip(string name, string path, IEnumerable<(float T, string Key)> frames, float length, bool loop = true) => new
    {
        name, frameRate = 30, length, wrapMode = loop ? "loop" : "once",
        curves = new object[] { new { path, property = "sprite", references = frames.Select(f => new object[] { f.T, f.Key }).ToArray() } },
    };

    /// <summary>
    /// Spaces the named frames evenly from zero. A step of 0.12 with "walk_0" and "walk_1" on
    /// "Pets/cat/sheet" gives (0, "Pets/cat/sheet[walk_0]") and (0.12, "Pets/cat/sheet[walk_1]").
    /// The names have to be frames of that sheet; nothing is checked here.
    /// </summary>
    private static (float, string)[] Frames(string sheet, float step, params string[] names) =>
        names.Select((n, i) => (i * step, $"{sheet}[{n}]")).ToArray();

    /// <summary>
    /// An avatar clip that only moves and turns the rig's nodes (the body's height, the limbs' angles) through named
    /// poses, easing between them; a looping clip ends on its first pose. It never sets a sprite, so it plays on any
    /// skin and the picture stays that skin's own. <paramref name="swing"/> scales the motion (a skin's own gait).
    /// </summary>
    private static object RigClip(string name, float step, string[] poses, bool loop = true, float swing = 1f)
    {
        // Works on a copy, because the closing pose of a loop is appended next and the caller's
        // array must stay as it was.
        var names = poses.ToList();
        // Without the first pose at the end, a loop would jump from its last pose back to the
        // start. "idle_0", "idle_1" becomes three keys, the third equal to the first. A single
        // pose has nothing to ease between and is left alone.
        if (loop && poses.Length > 1) names.Add(poses[0]);
        var times = names.Select((_, i) => i * step).ToArray();
        // Looks each name up once, keeping ps in step with times: index i in one belongs to index
        // i in the other, which Curve relies on. Every name passed in must be a known pose.
        var ps = names.Select(n => Avatars.Poses[n]).ToArray();
        // The clip ends on its last key. Four walk poses at a step of 0.12 become five keys with
        // the closing one, so the length is 4 * 0.12 = 0.48. A lone pose has its key at 0, and
        // taking the larger of that and the step keeps the length from being zero.
        var length = loop ? Math.Max(step, (names.Count - 1) * step) : Math.Max(step, times[^1]);
        // Samples one value from each pose into [time, value] keys, rounded to four decimals. It
        // is called once for the body's height and once per limb, so the curves of a clip share
        // the same key times.
        object Curve(string path, string property, Func<Pose, float> value) =>
            new { path, property, keys = times.Select((t, i) => new[] { t, MathF.Round(value(ps[i]), 4) }).ToArray() };
        // The swing multiplies the angle as well as flipping its sign: 20 degrees in a pose at a
        // swing of 1.15 is written as -23.
        float Angle(float degrees) => -degrees * swing; // drawn clockwise on screen; the world turns anticlockwise
        // The curve sets the body's local height outright instead of adding to it, so the resting
        // height has to be part of each key. It is the same offset that the skin template gives
        // the body node.
        var restY = Avatars.BodyOffset[1];
        // Bob is divided by 100 to reach position units, and a positive one lowers the body: a Bob
        // of 5 at a swing of 1 puts the body 0.05 below rest.
        var curves = new List<object> { Curve("parent/body", "localPosition.y", p => restY - p.Bob * swing / 100f) };
        foreach (var limb in Avatars.Limbs)
        {
            // Chooses the pose angle that drives this limb. The last case serves the front arm and
            // would also catch any other limb name, so a limb added to Avatars.Limbs needs a case
            // of its own here to move separately.
            Func<Pose, float> a = limb.Name switch
            {
                "leg_back" => p => Angle(p.LegBack),
                "leg_front" => p => Angle(p.LegFront),
                "arm_back" => p => Angle(p.ArmBack),
                _ => p => Angle(p.ArmFront),
            };
            // The path has to follow the node tree that WriteAvatars builds, where limbs hang
            // under "body" and "body" under "parent". Both sides take the limb's name from
            // Avatars.Limbs, so those stay in step by themselves.
            curves.Add(Curve($"parent/body/{limb.Name}", "localEulerAngles.z", a));
        }
        return new { name, frameRate = 30, length, wrapMode = loop ? "loop" : "once", curves };
    }

    /// <summary>
    /// A renderer component for a template. The key may be a frame such as "Pets/cat/sheet[idle_0]"
    /// or a single sprite such as "Park/bench". Orders used in this class run from -1000 for the
    /// ground up to 20 for the shop pieces; a lower order is drawn behind.
    /// </summary>
    private static object Sprite(string sheetFrame, int order = 0) =>
        new { type = "SpriteRenderer", fields = new Dictionary<string, object> { ["sprite"] = Asset(sheetFrame), ["sortingOrder"] = order } };

    /// <summary>
    /// Accepts the key of a controller or, for skins, of an overrides asset laid over the shared
    /// controller.
    /// </summary>
    private static object AnimatorOf(string controller) =>
        new { type = "Animator", fields = new Dictionary<string, object> { ["controller"] = Asset(controller) } };

    /// <summary>
    /// The one public way to produce the pack. The writers only ever append to the shared lists, so
    /// a second call on the same instance would list the bundles twice; use a new instance for
    /// another run. The call order also fixes the order of bundles in the manifest.
    /// </summary>
    public void WriteAll()
    {
        WriteAvatars();
        WriteCompanions();
        WriteEmotesAndGestures();
        WriteUi();
        WriteChatLists();
        WriteShopLook();
        WriteGifting();
        WriteRewards();
        WriteGachaEggs();
        WriteConsumables();
        WriteWishlist();
        WritePark();
        WriteMiniGames();
        WriteSeatTables();
        WriteTag();
        WriteUno();
        WriteTrickster();
        WriteUnoTable();
        WriteFreezeTag();
        WriteFreezeTagScreens();
        WritePlayBook();
        WriteLudo();
        WritePictionaryScreen();
        WriteDuels();
        WriteBanners();
        WriteThemes();
        WriteLiveEvents();
        WriteQuestTutorials();
        // Has to stay last: it serialises the lists and requirements as they stand at this moment,
        // so a bundle added afterwards would have its files on disk but be absent from the
        // manifest.
        WriteManifest();
    }

    /// <summary>
    /// Writes the shared avatar controller with its base clips first, then for each skin a sheet,
    /// its own clips, an overrides asset that swaps them in, and the template. Rows gathered on the
    /// way become the SkinReference table, whose bundle entry is added later by
    /// WriteEmotesAndGestures.
    /// </summary>
    private void WriteAvatars()
    {
        // The shared controller and its base clips: rig motion only, so they fit every skin.
        var bases = new (string Name, object Clip)[]
        {
            ("Boy_Idle", RigClip("Boy_Idle", 0.5f, ["idle_0", "idle_1"])),
            ("Boy_Run", RigClip("Boy_Run", 0.12f, ["walk_0", "walk_1", "walk_2", "walk_3"])),
            ("Boy_Mount", RigClip("Boy_Mount", 1f, ["mount_0"])),
            ("Boy_Sit", RigClip("Boy_Sit", 1f, ["sit_0"])),
            ("Boy_Dance", RigClip("Boy_Dance", 0.3f, ["dance_0", "dance_1"])),
            ("CustomAnim", RigClip("CustomAnim", 1f, ["idle_0"], loop: false)),
        };
        // Gathers the shared bundle's entries. The clip names matter beyond the files: skins
        // override by "Boy_Idle", "Boy_Run" and so on, and the manifest lists the same six names
        // under controllerClips.
        var baseEntries = new List<object>();
        foreach (var (name, clip) in bases)
        {
            Json($"data/avatar/{name}.clip.json", clip);
            baseEntries.Add(Entry($"Avatar/{name}", "clip", $"data/avatar/{name}.clip.json"));
        }
        // A transition with one condition. Boolean parameters use the modes "if" and "ifNot" and
        // leave the threshold at 0; the float Speed gives one. The short duration blends the rig
        // from one pose to the next.
        object To(string state, string parameter, string mode, float threshold = 0) =>
            new { to = state, conditions = new object[] { new { parameter, mode, threshold } }, duration = 0.05f };
        // Idle and Run swap on Speed around 0.01; at exactly 0.01 neither condition holds, so the
        // current state stays. Sit, Mount, Dance and Custom are entered from any state while their
        // flag is set and leave to Idle when it clears. Parameter names are case-sensitive data,
        // with "mount" in lower case, and the manifest's controllerParameters repeats them, so
        // change both together.
        Json("data/avatar/controller.json", new
        {
            name = "Avatar", defaultState = "Idle",
            parameters = new object[]
            {
                new { name = "Speed", type = "float", @default = 0 }, new { name = "Sit", type = "bool", @default = false },
                new { name = "mount", type = "bool", @default = false }, new { name = "Dance", type = "bool", @default = false },
                new { name = "Custom", type = "bool", @default = false },
            },
            states = new object[]
            {
                new { name = "Idle", clip = "Avatar/Boy_Idle", transitions = new[] { To("Run", "Speed", "greater", 0.01f) } },
                new { name = "Run", clip = "Avatar/Boy_Run", transitions = new[] { To("Idle", "Speed", "less", 0.01f) } },
                new { name = "Sit", clip = "Avatar/Boy_Sit", transitions = new[] { To("Idle", "Sit", "ifNot") } },
                new { name = "Mount", clip = "Avatar/Boy_Mount", transitions = new[] { To("Idle", "mount", "ifNot") } },
                new { name = "Dance", clip = "Avatar/Boy_Dance", transitions = new[] { To("Idle", "Dance", "ifNot") } },
                new { name = "Custom", clip = "Avatar/CustomAnim", transitions = new[] { To("Idle", "Custom", "ifNot") } },
            },
            anyState = new[] { To("Sit", "Sit", "if"), To("Mount", "mount", "if"), To("Dance", "Dance", "if"), To("Custom", "Custom", "if") },
        });
        baseEntries.Add(Entry("Avatar/Controller", "controller", "data/avatar/controller.json"));
        // The label "AvatarBase" is the name under which the manifest lists this controller's
        // expected parameters and clips; a renamed label would no longer match those checks.
        _remote.Add(new { bundle = "avatar-base", labels = new[] { "AvatarBase" }, entries = baseEntries });
        _requireRemote["Avatar/Controller"] = "controller";

        // One row per skin, collected in the order of Skins and written as a single table after
        // the loop.
        var skinRows = new List<object>();
        foreach (var skin in Skins)
        {
            var id = skin.Id;
            // This is the sheet's content key, not its file: the picture is saved under
            // "art/skins/", and the entry below ties the two together.
            var sheet = $"Skins/{id}/sheet";
            Avatars.SheetOf(skin).Save(root, $"art/skins/{id}.png");
            // Each design moves its own way: the suit is stiff, the wolf strides, the sheep toddles.
            var swing = skin.Design switch { Design.Astronaut => 0.85f, Design.Wolf => 1.15f, Design.Sheep => 0.75f, _ => 1f };
            // Suffix names the skin's own file and key, and Base names the shared clip it
            // replaces. Sit and mount hold a single pose and take no swing, so they are the same
            // for every design. "CustomAnim" has no row, so the overrides leave that clip as the
            // shared controller has it.
            var clips = new (string Suffix, string Base, object Clip)[]
            {
                ("idle", "Boy_Idle", RigClip($"{id}_idle", 0.5f, ["idle_0", "idle_1"], swing: swing)),
                ("walk", "Boy_Run", RigClip($"{id}_walk", 0.12f, ["walk_0", "walk_1", "walk_2", "walk_3"], swing: swing)),
                ("sit", "Boy_Sit", RigClip($"{id}_sit", 1f, ["sit_0"])),
                ("dance", "Boy_Dance", RigClip($"{id}_dance", 0.3f, ["dance_0", "dance_1"], swing: swing)),
                ("mount", "Boy_Mount", RigClip($"{id}_mount", 1f, ["mount_0"])),
            };
            var entries = new List<object> { Entry(sheet, "sheet", $"art/skins/{id}.png") };
            foreach (var (suffix, _, clip) in clips)
            {
                Json($"data/skins/{id}/{suffix}.clip.json", clip);
                entries.Add(Entry($"Skins/{id}/{suffix}", "clip", $"data/skins/{id}/{suffix}.clip.json"));
            }
            // Maps each base clip name to this skin's key, for example "Boy_Run" to
            // "Skins/wolf1/walk". The states and transitions stay those of the shared controller.
            // Base names must be distinct, since ToDictionary throws on a repeated one.
            Json($"data/skins/{id}/overrides.json", new
            {
                name = $"{id}_overrides", controller = "Avatar/Controller",
                overrides = clips.ToDictionary(c => c.Base, c => $"Skins/{id}/{c.Suffix}"),
            });
            entries.Add(Entry($"Skins/{id}/overrides", "overrides", $"data/skins/{id}/overrides.json"));
            // Node names here are a contract. Clips address "parent/body" and its limbs, and the
            // manifest requires "root", "parent" and the three bones for the Skins label. The
            // "$ref" of the reference setter resolves through the body's id, which is separate
            // from its name.
            Json($"data/skins/{id}/skin.template.json", new
            {
                name = id,
                root = new
                {
                    name = "root",
                    // The game's skin components: the model's announcer (its main sprite is the body) and the clip
                    // setter. The art faces left at a positive scale; the facing code mirrors it.
                    components = new object[]
                    {
                        AnimatorOf($"Skins/{id}/overrides"),
                        new { type = GameComponents.ReferenceSetter, fields = new Dictionary<string, object> { ["sprite"] = new Dictionary<string, string> { ["$ref"] = "body" } } },
                        new { type = GameComponents.ClipSetter },
                    },
                    children = new object[]
                    {
                        new
                        {
                            // The shadow is a sibling of the body, not its child, so it stays on
                            // the ground when a clip raises or lowers the body. Its order of -1
                            // draws it behind sprites at 0. The limbs are children of the body and
                            // follow its height.
                            name = "parent",
                            children = new object[]
                            {
                                new { name = "shadow", components = new[] { Sprite($"{sheet}[shadow]", -1) } },
                                new
                                {
                                    name = "body", id = "body", position = Avatars.BodyOffset, components = new[] { Sprite($"{sheet}[body]", Avatars.BodyOrder) },
                                    children = Avatars.Limbs.Select(l => (object)new { name = l.Name, position = Avatars.LimbOffset(l), components = new[] { Sprite($"{sheet}[{l.Name}]", l.Order) } }).ToArray(),
                                },
                                new { name = "bone_1", position = new[] { 0f, 0.55f } },
                                new { name = "bone_8", position = new[] { -0.12f, 0.62f } },
                                new { name = "bone_9", position = new[] { 0f, 1.05f } },
                            },
                        },
                    },
                },
            });
            entries.Add(Entry($"Skins/{id}", "template", $"data/skins/{id}/skin.template.json"));
            // Each skin is a bundle of its own, holding all that its template needs apart from the
            // shared controller, which comes from "avatar-base".
            _remote.Add(new { bundle = $"skin-{id}", labels = new[] { "Skins" }, entries });
            _requireRemote[$"Skins/{id}"] = "template";
            // The portrait is required by its frame key, since the table row below points at that
            // frame of the sheet and a sheet without it would leave the reference empty-handed.
            _requireRemote[$"{sheet}[portrait]"] = "sprite";
            skinRows.Add(new { id, prefab = Ref($"Skins/{id}"), sprite = Ref(sheet, "portrait"), idle = Ref($"Skins/{id}/idle"), walk = Ref($"Skins/{id}/walk") });
        }
        // The two defaults point at the shared clips, not at any skin's own. The file is written
        // here, but its entry and requirement belong to the "tables" bundle.
        Json("data/tables/SkinReference.json", new { skins = skinRows, idleDefault = Ref("Avatar/Boy_Idle"), walkDefault = Ref("Avatar/Boy_Run") });
    }

    /// <summary>
    /// Writes mounts, pets and auras in three loops of the same shape: save the sheet, write clips,
    /// controller and template, add one bundle, collect one table row. After each loop the rows are
    /// written as that kind's table.
    /// </summary>
    private void WriteCompanions()
    {
        var mountRows = new List<object>();
        foreach (var k in Mounts)
        {
            var sheet = $"Mounts/{k}/sheet";
            Props.Mount(k).Save(root, $"art/mounts/{k}.png");
            // A single frame has no second key to set the timing, so the length of one second is
            // given outright.
            Json($"data/mounts/{k}/idle.clip.json", Clip($"{k}_idle", "body", Frames(sheet, 1f, "idle_0"), 1f));
            // Two frames at 0.15 seconds each fill the 0.3 second loop; change the step and the
            // length together or the last frame is cut short or held longer.
            Json($"data/mounts/{k}/walk.clip.json", Clip($"{k}_walk", "body", Frames(sheet, 0.15f, "walk_0", "walk_1"), 0.3f));
            // The rider's clip replaces "Boy_Mount" on the avatar: the ride's pose and bob, moving the rig only, so
            // every skin keeps its own picture and sits right on the seat.
            Json($"data/mounts/{k}/rider.clip.json", RigClip("Boy_Mount", 0.3f, [$"ride_{k}_0", $"ride_{k}_1"]));
            // The controller drives the mount's own body. The rider is moved by the separate rider
            // clip, which the table row hands over as animationClip.
            Json($"data/mounts/{k}/controller.json", WalkController(k, $"Mounts/{k}/idle", $"Mounts/{k}/walk"));
            // Both mounts carry the "seat" node, because passengerTransform refers to it and the
            // manifest requires its tag for the Mounts label; only mountType tells whether a
            // second rider is allowed for. The ids "target" and "seat" serve the references, while
            // the node names are what the manifest checks.
            Json($"data/mounts/{k}/mount.template.json", new
            {
                name = k,
                root = new
                {
                    name = "root",
                    // The scooter carries its driver alone; the pony has a second seat behind the saddle.
                    components = new object[]
                    {
                        AnimatorOf($"Mounts/{k}/controller"),
                        new
                        {
                            type = "MountView",
                            fields = new Dictionary<string, object>
                            {
                                ["mountType"] = k == "pony" ? "TwoSeater" : "OneSeater",
                                ["targetPosition"] = new Dictionary<string, string> { ["$ref"] = "target" },
                                ["passengerTransform"] = new Dictionary<string, string> { ["$ref"] = "seat" },
                            },
                        },
                    },
                    children = new object[]
                    {
                        new { name = "body", components = new[] { Sprite($"{sheet}[idle_0]") } },
                        // The driver's feet on the scooter's deck; astride the pony's saddle.
                        new { name = "targetPosition", id = "target", position = new[] { 0.1f, k == "scooter" ? 0.34f : 0.45f } },
                        new { name = "passengerSeat", id = "seat", tag = "MountPassengerSeat", position = new[] { 0.45f, 0.5f } },
                    },
                },
            });
            // The bundle lists the six files written in this pass. The clips reach the sheet, the
            // controller the clips and the template the controller by key, so a changed key has to
            // be changed in the file that uses it as well as here.
            _remote.Add(new
            {
                bundle = $"mount-{k}", labels = new[] { "Mounts" }, entries = new object[]
                {
                    Entry(sheet, "sheet", $"art/mounts/{k}.png"),
                    Entry($"Mounts/{k}/idle", "clip", $"data/mounts/{k}/idle.clip.json"),
                    Entry($"Mounts/{k}/walk", "clip", $"data/mounts/{k}/walk.clip.json"),
                    Entry($"Mounts/{k}/rider", "clip", $"data/mounts/{k}/rider.clip.json"),
                    Entry($"Mounts/{k}/controller", "controller", $"data/mounts/{k}/controller.json"),
                    Entry($"Mounts/{k}", "template", $"data/mounts/{k}/mount.template.json"),
                },
            });
            // The preview is a frame of the mount's sheet, so each drawing from Props.Mount needs
            // a frame named "preview" beside its idle and walk frames.
            mountRows.Add(new { skin = Ref($"Mounts/{k}"), key = k, preview = Ref(sheet, "preview"), animationClip = Ref($"Mounts/{k}/rider") });
        }
        Json("data/tables/MountSkin.json", new { skins = mountRows });

        var petRows = new List<object>();
        foreach (var k in Pets)
        {
            var sheet = $"Pets/{k}/sheet";
            Props.Pet(k).Save(root, $"art/pets/{k}.png");
            Json($"data/pets/{k}/idle.clip.json", Clip($"{k}_idle", "body", Frames(sheet, 1f, "idle_0"), 1f));
            // Pets step faster than mounts: two frames at 0.12 seconds make a loop of 0.24.
            Json($"data/pets/{k}/walk.clip.json", Clip($"{k}_walk", "body", Frames(sheet, 0.12f, "walk_0", "walk_1"), 0.24f));
            Json($"data/pets/{k}/controller.json", WalkController(k, $"Pets/{k}/idle", $"Pets/{k}/walk"));
            // The sprite sits on a child called "body" because the clips' curves address that
            // path; the root carries just the animator.
            Json($"data/pets/{k}/pet.template.json", new
            {
                name = k,
                root = new { name = "root", components = new[] { AnimatorOf($"Pets/{k}/controller") }, children = new object[] { new { name = "body", components = new[] { Sprite($"{sheet}[idle_0]") } } } },
            });
            _remote.Add(new
            {
                bundle = $"pet-{k}", labels = new[] { "Pets" }, entries = new object[]
                {
                    Entry(sheet, "sheet", $"art/pets/{k}.png"),
                    Entry($"Pets/{k}/idle", "clip", $"data/pets/{k}/idle.clip.json"),
                    Entry($"Pets/{k}/walk", "clip", $"data/pets/{k}/walk.clip.json"),
                    Entry($"Pets/{k}/controller", "controller", $"data/pets/{k}/controller.json"),
                    Entry($"Pets/{k}", "template", $"data/pets/{k}/pet.template.json"),
                },
            });
            petRows.Add(new { skin = Ref($"Pets/{k}"), key = k, preview = Ref(sheet, "preview") });
        }
        Json("data/tables/PetSkin.json", new { skins = petRows });

        var auraRows = new List<object>();
        foreach (var k in Auras)
        {
            var sheet = $"Auras/{k}/sheet";
            Props.Aura(k).Save(root, $"art/auras/{k}.png");
            // Four glow frames at 0.15 seconds fill the 0.6 second loop evenly.
            Json($"data/auras/{k}/loop.clip.json", Clip($"{k}_loop", "glow", Frames(sheet, 0.15f, "glow_0", "glow_1", "glow_2", "glow_3"), 0.6f));
            // Swells the glow from 1 to 1.4 and back within 0.4 seconds. It ends at the scale it
            // began with, so returning to the loop shows no jump, and x and y carry equal keys so
            // the glow keeps its proportions.
            Json($"data/auras/{k}/pulse.clip.json", new
            {
                name = $"{k}_pulse", frameRate = 30, length = 0.4f, wrapMode = "once",
                curves = new object[]
                {
                    new { path = "glow", property = "localScale.x", keys = new[] { new[] { 0f, 1f }, new[] { 0.2f, 1.4f }, new[] { 0.4f, 1f } } },
                    new { path = "glow", property = "localScale.y", keys = new[] { new[] { 0f, 1f }, new[] { 0.2f, 1.4f }, new[] { 0.4f, 1f } } },
                },
            });
            // "pulse" and "Pulse" are two separate triggers that lead to the same state, and the
            // manifest lists both, so neither spelling can be dropped alone. From Pulse the
            // controller returns by itself when the clip has played through; the "default" trigger
            // can bring it back earlier.
            Json($"data/auras/{k}/controller.json", new
            {
                name = k, defaultState = "Default",
                parameters = new object[] { new { name = "default", type = "trigger" }, new { name = "pulse", type = "trigger" }, new { name = "Pulse", type = "trigger" } },
                states = new object[]
                {
                    new { name = "Default", clip = $"Auras/{k}/loop" },
                    new { name = "Pulse", clip = $"Auras/{k}/pulse", transitions = new object[] { new { to = "Default", hasExitTime = true, exitTime = 1f, duration = 0f } } },
                },
                anyState = new object[]
                {
                    new { to = "Pulse", conditions = new object[] { new { parameter = "pulse", mode = "if" } }, duration = 0f },
                    new { to = "Pulse", conditions = new object[] { new { parameter = "Pulse", mode = "if" } }, duration = 0f },
                    new { to = "Default", conditions = new object[] { new { parameter = "default", mode = "if" } }, duration = 0f },
                },
            });
            // An order of -1 puts the glow behind avatar parts drawn at order 0 or higher.
            Json($"data/auras/{k}/aura.template.json", new
            {
                name = k,
                root = new { name = "root", components = new[] { AnimatorOf($"Auras/{k}/controller") }, children = new object[] { new { name = "glow", components = new[] { Sprite($"{sheet}[glow_0]", -1) } } } },
            });
            _remote.Add(new
            {
                bundle = $"aura-{k}", labels = new[] { "Auras" }, entries = new object[]
                {
                    Entry(sheet, "sheet", $"art/auras/{k}.png"),
                    Entry($"Auras/{k}/loop", "clip", $"data/auras/{k}/loop.clip.json"),
                    Entry($"Auras/{k}/pulse", "clip", $"data/auras/{k}/pulse.clip.json"),
                    Entry($"Auras/{k}/controller", "controller", $"data/auras/{k}/controller.json"),
                    Entry($"Auras/{k}", "template", $"data/auras/{k}/aura.template.json"),
                },
            });
            // This table calls its reference "prefab" and its name "addressableKey", where pets
            // and mounts use "skin" and "key". The manifest's schema for AuraAssetsReference
            // follows these names.
            auraRows.Add(new { prefab = Ref($"Auras/{k}"), addressableKey = k, preview = Ref(sheet, "preview") });
        }
        Json("data/tables/AuraAssetsReference.json", new { assets = auraRows });
    }

    /// <summary>
    /// The two-state controller shared by mounts and pets. Setting "walk" enters Walk and clearing
    /// it returns to Idle. The clips swap whole pictures, so the transitions take no time. The
    /// manifest expects "walk" as a bool under both the Mounts and the Pets labels.
    /// </summary>
    private static object WalkController(string name, string idle, string walk) => new
    {
        name, defaultState = "Idle",
        parameters = new object[] { new { name = "walk", type = "bool", @default = false } },
        states = new object[]
        {
            new { name = "Idle", clip = idle, transitions = new object[] { new { to = "Walk", conditions = new object[] { new { parameter = "walk", mode = "if" } }, duration = 0f } } },
            new { name = "Walk", clip = walk, transitions = new object[] { new { to = "Idle", conditions = new object[] { new { parameter = "walk", mode = "ifNot" } }, duration = 0f } } },
        },
    };

    /// <summary>
    /// Writes the emotes and the gestures, then registers the tables gathered by this and the two
    /// preceding writers, and lastly the remote loading screen.
    /// </summary>
    private void WriteEmotesAndGestures()
    {
        var rows = new List<object>();
        foreach (var k in Emotes)
        {
            var sheet = $"Emotes/{k}/sheet";
            Icons.Emote(k).Save(root, $"art/emotes/{k}.png");
            // The sound is made from the emote's name and becomes the "clip" of the table row; in
            // that row "clip" means a sound, not an animation.
            Bytes($"sounds/emotes/{k}.wav", Synth.Emote(k));
            // The bubble grows past its final size, 0.58 at 0.15 seconds, and settles at 0.5 by
            // 0.25 seconds, which gives the pop. The last key repeats 0.5 at 2.4 seconds to hold
            // it. The parent's 1.5 turns that 0.5 into 0.75 on screen.
            Json($"data/emotes/{k}/pop.clip.json", new
            {
                name = $"{k}_pop", frameRate = 30, length = 2.4f, wrapMode = "once",
                curves = new object[]
                {
                    // Half size, held: the bubble hangs from the avatar's emote point, which scales it by 1.5 and shrinks it at the end.
                    new { path = "bubble", property = "localScale.x", keys = new[] { new[] { 0f, 0f }, new[] { 0.15f, 0.58f }, new[] { 0.25f, 0.5f }, new[] { 2.4f, 0.5f } } },
                    new { path = "bubble", property = "localScale.y", keys = new[] { new[] { 0f, 0f }, new[] { 0.15f, 0.58f }, new[] { 0.25f, 0.5f }, new[] { 2.4f, 0.5f } } },
                },
            });
            // One state without parameters or transitions: the pop starts as soon as the bubble
            // appears and nothing needs to trigger it.
            Json($"data/emotes/{k}/controller.json", new { name = k, defaultState = "Pop", parameters = Array.Empty<object>(), states = new object[] { new { name = "Pop", clip = $"Emotes/{k}/pop" } } });
            // An order of 10 keeps the bubble in front of gesture effects, which use 5. The child
            // is named "bubble" to match the clip's path.
            Json($"data/emotes/{k}/bubble.template.json", new
            {
                name = $"{k}_bubble",
                root = new { name = "root", components = new[] { AnimatorOf($"Emotes/{k}/controller") }, children = new object[] { new { name = "bubble", position = new[] { 0f, 0f }, components = new[] { Sprite($"{sheet}[bubble]", 10) } } } },
            });
            // The chat line's animation: three frames of the face on a raw image, cycled on game time.
            Json($"data/emotes/{k}/chatview.template.json", new
            {
                name = $"{k}_chatview",
                root = new
                {
                    name = "root", layer = "UI",
                    components = new object[]
                    {
                        new { type = "RectTransform", fields = new Dictionary<string, object> { ["SizeDelta"] = new[] { 64f, 64f } } },
                        new { type = "RawImage", id = "image", fields = new Dictionary<string, object> { ["RaycastTarget"] = true } },
                        new { type = "Platform.UI.Widgets.Button", id = "button", fields = new Dictionary<string, object> { ["TargetGraphic"] = new Dictionary<string, string> { ["$ref"] = "image" } } },
                        new
                        {
                            type = GameComponents.ChatEmoteView, fields = new Dictionary<string, object>
                            {
                                ["frameDelay"] = 0.18f, ["image"] = new Dictionary<string, string> { ["$ref"] = "image" },
                                ["button"] = new Dictionary<string, string> { ["$ref"] = "button" },
                                ["sprites"] = Icons.EmoteFrames.Select(f => Asset($"{sheet}[{f}]")).ToArray(),
                            },
                        },
                    },
                },
            });
            _remote.Add(new
            {
                bundle = $"emote-{k}", labels = new[] { "Emotes" }, entries = new object[]
                {
                    Entry(sheet, "sheet", $"art/emotes/{k}.png"),
                    Entry($"Emotes/{k}/sound", "sound", $"sounds/emotes/{k}.wav"),
                    Entry($"Emotes/{k}/pop", "clip", $"data/emotes/{k}/pop.clip.json"),
                    Entry($"Emotes/{k}/controller", "controller", $"data/emotes/{k}/controller.json"),
                    Entry($"Emotes/{k}/bubble", "template", $"data/emotes/{k}/bubble.template.json"),
                    Entry($"Emotes/{k}/chatView", "template", $"data/emotes/{k}/chatview.template.json"),
                },
            });
            // Ties the pieces together for one emote: the world bubble and its controller, the
            // sound, the chat line's view and the icon frame of the sheet. The id is the plain
            // emote name.
            rows.Add(new
            {
                controller = Ref($"Emotes/{k}/controller"), clip = Ref($"Emotes/{k}/sound"), prefab = Ref($"Emotes/{k}/bubble"),
                emoteUIAnimationViewPrefab = Ref($"Emotes/{k}/chatView"), sprite = Ref(sheet, "icon"), id = k,
            });
        }
        Json("data/tables/EmoteReference.json", new { emotes = rows });

        var gestures = new List<object>();
        foreach (var k in Gestures)
        {
            var sheet = $"Gestures/{k}/sheet";
            Icons.Gesture(k).Save(root, $"art/gestures/{k}.png");
            // Arms only, from and back to the resting pose: the gesture plays on whatever skin is worn.
            string[] poses = k == "wave" ? ["idle_0", "wave_0", "wave_1", "wave_0", "wave_1", "wave_0", "idle_0"] : ["idle_0", "clap_0", "clap_1", "clap_0", "clap_1", "clap_0", "idle_0"];
            // RigClip returns an anonymous object, which cannot take another member, so it is
            // turned into a JObject that can receive "events". Seven poses at 0.2 seconds run for
            // 1.2 seconds; "wave_1" is the third and fifth pose, at 0.4 and 0.8, which is where
            // the two pulse events sit. Changing the step or the poses means moving the events
            // too. The clip is named "CustomAnim" like the shared clip.
            var clip = Newtonsoft.Json.Linq.JObject.FromObject(RigClip("CustomAnim", 0.2f, poses, loop: false));
            // The wave's hand at its highest pulses the wearer's aura.
            if (k == "wave") clip["events"] = Newtonsoft.Json.Linq.JArray.FromObject(new[] { new { time = 0.4f, function = "TriggerAuraPulse" }, new { time = 0.8f, function = "TriggerAuraPulse" } });
            Json($"data/gestures/{k}/clip.json", clip);
            // A still picture placed 1.2 units above the root, drawn at order 5. It has no
            // animator.
            Json($"data/gestures/{k}/effect.template.json", new
            {
                name = $"{k}_effect", root = new { name = "root", position = new[] { 0f, 1.2f }, components = new[] { Sprite($"{sheet}[effect]", 5) } },
            });
            _remote.Add(new
            {
                bundle = $"gesture-{k}", labels = new[] { "Gestures" }, entries = new object[]
                {
                    Entry(sheet, "sheet", $"art/gestures/{k}.png"),
                    Entry($"Gestures/{k}/clip", "clip", $"data/gestures/{k}/clip.json"),
                    Entry($"Gestures/{k}/effect", "template", $"data/gestures/{k}/effect.template.json"),
                },
            });
            // The animationName is the plain gesture name, while the clip itself is called
            // "CustomAnim" inside its file, so the two are not interchangeable.
            gestures.Add(new { animationName = k, clipReference = Ref($"Gestures/{k}/clip"), spriteReference = Ref(sheet, "icon"), assetReferenceGameObject = Ref($"Gestures/{k}/effect") });
        }
        Json("data/tables/CustomAnimationLibrary.json", new { animations = gestures });

        // Registers six tables in one bundle. SkinReference was written by WriteAvatars, PetSkin,
        // MountSkin and AuraAssetsReference by WriteCompanions, and the other two just above. A
        // new remote table needs an entry here, a name in the loop below and, if it holds
        // references, a schema in WriteManifest.
        _remote.Add(new
        {
            bundle = "tables", entries = new object[]
            {
                Entry("SkinReference", "table", "data/tables/SkinReference.json", "SkinReference"),
                Entry("PetSkin", "table", "data/tables/PetSkin.json", "PetSkin"),
                Entry("MountSkin", "table", "data/tables/MountSkin.json", "MountSkin"),
                Entry("EmoteReference", "table", "data/tables/EmoteReference.json", "EmoteReference"),
                Entry("CustomAnimationLibrary", "table", "data/tables/CustomAnimationLibrary.json", "CustomAnimationLibrary"),
                Entry("AuraAssetsReference", "table", "data/tables/AuraAssetsReference.json", "AuraAssetsReference"),
            },
        });
        // For these tables the key and the table type are the same word, so "PetSkin" is required
        // as "table:PetSkin".
        foreach (var t in new[] { "SkinReference", "PetSkin", "MountSkin", "EmoteReference", "CustomAnimationLibrary", "AuraAssetsReference" })
            _requireRemote[t] = "table:" + t;
        // The entries only record paths, so it does not matter that the picture and the template
        // are saved after them.
        _remote.Add(new { bundle = "loading-art", labels = new[] { "LoadingScreen" }, entries = new object[] { Entry("Loading/Artwork", "sheet", "art/ui/loading_remote.png"), Entry("Loading/Screen", "template", "data/loading/screen.template.json") } });
        // The same drawing is saved again by WriteUi for the built-in "Init/Loading" sheet; each
        // copy has its own file and key.
        Icons.Loading().Save(root, "art/ui/loading_remote.png");
        Json("data/loading/screen.template.json", new { name = "LoadingScreen", root = new { name = "artwork", components = new[] { Sprite("Loading/Artwork[artwork]", -100) } } });
    }

    /// <summary>Single sprites under their own keys, each its own image.</summary>
    private List<object> SaveEach(Sheet sheet, string folder, Func<string, string> keyOf)
    {
        // Splits the sheet, saves each picture as "{folder}/{name}.png" and returns the entries
        // without adding a bundle; that is left to the caller, who can merge several lists first.
        // The keyOf function turns a picture's name into its content key, so files and keys may be
        // named differently.
        var entries = new List<object>();
        foreach (var (name, one) in sheet.Split())
        {
            var file = $"{folder}/{name}.png";
            one.Save(root, file);
            entries.Add(Entry(keyOf(name), "sprite", file));
        }
        return entries;
    }

    /// <summary>The short effects besides the click and the notification, one clip each (the sound-effect table's keys).</summary>
    private static readonly string[] SfxKeys =
        ["FootStep", "Wrong", "Success", "Hoo", "Hit", "Win", "SuccessfulBuy", "SitOrStand", "ButtonClicked", "WishAchived"];

    /// <summary>
    /// Writes the built-in interface pictures, the shop's templates, the common sounds and the
    /// settings tables. Pictures go into the bundle "ui"; sounds, templates, tables and map
    /// pictures go into "data".
    /// </summary>
    private void WriteUi()
    {
        // Maps drawing names to the keys they are published under. The keys follow no single
        // pattern, "coin_pack" being "Shop/Icons/sprt_coin_pack_1", so each one is listed.
        var shopKeys = new Dictionary<string, string>
        {
            ["gem"] = "Shop/Icons/sprt_gem_icon", ["coin"] = "Shop/Icons/sprt_coin_icon", ["coin_pack"] = "Shop/Icons/sprt_coin_pack_1",
            ["image"] = "Shop/Icons/image", ["egg"] = "Shop/Icons/DefaultEgg", ["subscription"] = "Shop/Icons/sprt_subscription_icon_default",
            ["phone"] = "Rewards/Icons/sprt_quest_icons_phone",
        };
        // The plain indexer throws for a name without a row, so a picture added to Icons.Shop
        // stops the run until it is given a key above.
        var icons = SaveEach(Icons.Shop(), "art/ui/shop", n => shopKeys[n]);
        // Requires the whole list of keys, whether or not the sheet supplied a picture for each,
        // so a drawing that goes missing still shows up in the manifest's requirements.
        foreach (var k in shopKeys.Values) _requireBuiltIn[k] = "sprite";
        var hudKeys = new Dictionary<string, string>
        {
            ["joystick_base"] = "UI/Joystick/base", ["joystick_knob"] = "UI/Joystick/knob", ["button"] = "UI/Button/primary",
            ["button_alt"] = "UI/Button/secondary", ["panel"] = "UI/Panel",
        };
        // Unlike the shop, a missing row is fine here: "panel" becomes "UI/Panel" from the map,
        // and a name that is not in it falls back to "UI/Icons/{name}".
        icons.AddRange(SaveEach(Icons.HudIcons(), "art/ui/hud", n => hudKeys.GetValueOrDefault(n) ?? $"UI/Icons/{n}"));
        var promotion = SaveEach(Icons.PromotionIcons(), "art/ui/promotion", n => $"UI/Promotion/{n}");
        // The required names come from the list Icons.Promotion and the saved ones from the sheet
        // Icons.PromotionIcons, so the two must agree on names.
        foreach (var n in Icons.Promotion) _requireBuiltIn[$"UI/Promotion/{n}"] = "sprite";
        icons.AddRange(promotion);
        // Kept as one sheet instead of separate sprites, so its icons are addressed as frames; one
        // frame is named below as a requirement.
        Icons.Quests().Save(root, "art/ui/quest_icons.png");
        icons.Add(Entry("TutorialQuests/sprt_quest_icons", "sheet", "art/ui/quest_icons.png"));
        _requireBuiltIn["TutorialQuests/sprt_quest_icons[sprt_quest_icons_tag]"] = "sprite";
        Icons.Loading().Save(root, "art/ui/loading.png");
        icons.Add(Entry("Init/Loading", "sheet", "art/ui/loading.png"));
        _builtin.Add(new { bundle = "ui", entries = icons });

        // The order of 20 is the highest used here, above an emote bubble's 10. The sprite is one
        // of the shop keys saved above.
        Json("data/shop/coin.template.json", new { name = "Coin", root = new { name = "Coin", components = new[] { Sprite("Shop/Icons/sprt_coin_icon", 20) } } });
        Json("data/shop/skin.template.json", new { name = "Skin", root = new { name = "Skin", components = new[] { Sprite("Shop/Icons/image", 20) } } });
        Bytes("sounds/ui_click.wav", Synth.Click());
        Bytes("sounds/notification.wav", Synth.Notification());
        Bytes("sounds/park_tune.wav", Synth.ParkTune());
        // The client builds its mixer from the engine's default definition; the table carries the same groups, names and levels.
        var onVoice = new Dictionary<string, float> { ["Music"] = -12, ["Ambient"] = -12, ["Emote"] = -6, ["Sfx"] = -6 };
        // Master has no parent and the seven other groups hang under it. Each exposed parameter
        // names the group whose volume it sets, so renaming a group means changing its row too. A
        // snapshot lists just the levels it gives a value of its own; "OnVoice" and "Voice" share
        // one dictionary, so an edit to it changes both.
        Json("data/settings/mixer.json", new
        {
            name = "MainMixer",
            groups = new object[] { new { name = "Master", parent = (string?)null } }
                .Concat(new[] { "Normal", "Music", "Emote", "Sfx", "UI", "Ambient", "Voice" }.Select(g => new { name = g, parent = (string?)"Master" })).ToArray(),
            exposedParameters = new[] { ("MasterVolume", "Master"), ("MusicVolume", "Music"), ("EmoteVolume", "Emote"), ("SfxVolume", "Sfx"), ("UIVolume", "UI"), ("AmbientVolume", "Ambient"), ("VoiceVolume", "Voice") }
                .Select(p => new { name = p.Item1, group = p.Item2 }).ToArray(),
            snapshots = new object[]
            {
                new { name = "Normal", levels = new Dictionary<string, float>() },
                new { name = "OnVoice", levels = onVoice },
                new { name = "OnAmbient", levels = new Dictionary<string, float> { ["Music"] = -10 } },
                new { name = "Voice", levels = onVoice },
                new { name = "Main", levels = new Dictionary<string, float>() },
            },
            startSnapshot = "Normal",
        });
        // One sound per key, with the key as the file name. The bundle below builds its entries
        // from the same array, so a key added there needs nothing more than a matching
        // Synth.Effect.
        foreach (var key in SfxKeys) Bytes($"sounds/sfx/{key}.wav", Synth.Effect(key));
        // Every client of a voice channel must use the same values: they are the engine's specified defaults.
        Json("data/settings/vantrel_setting.json", new
        {
            audioSettingFile = new
            {
                samplingFrequency = 8000, opusApplication = 2048, opusSignal = 3001, bitRate = 8000,
                framePerPacket = 3, maxEncodeFrameBytes = 128, jitterBufferSize = 16, minPacketToStartSound = 2,
            },
        });
        Json("data/settings/config_profile.json", new { mode = "LocalTest" });
        Json("data/settings/netcode_profile.json", new { color = "Green" });
        // The order of the rows matters, since the remainder of the city id is a position in this
        // list. The four pictures are named by key here and saved just below, so Props.Maps has to
        // supply "park_ticket", "park_bg", "festival_ticket" and "festival_bg".
        Json("data/settings/maps.json", new
        {
            // City id mod 2 picks the variant: even ids are the park, odd ids its festival dress.
            maps = new[]
            {
                new { variantName = "park", displayName = "پارک", imageSpr = Ref("Maps/park_ticket"), bgSpr = Ref("Maps/park_bg") },
                new { variantName = "festival", displayName = "جشنواره", imageSpr = Ref("Maps/festival_ticket"), bgSpr = Ref("Maps/festival_bg") },
            },
        });
        var mapPictures = SaveEach(Props.Maps(), "art/maps", n => $"Maps/{n}");
        // The cast gives the collection expression its type, which it could not take from an
        // anonymous object's member, and lets the sound effects and the map pictures be spread in
        // among the single entries.
        _builtin.Add(new
        {
            bundle = "data", entries = (object[])
            [
                Entry("Shop/Coin", "template", "data/shop/coin.template.json"),
                Entry("Shop/Skin", "template", "data/shop/skin.template.json"),
                Entry("Audio/ui_click", "sound", "sounds/ui_click.wav"),
                Entry("Audio/notification", "sound", "sounds/notification.wav"),
                Entry("Audio/park_tune", "sound", "sounds/park_tune.wav"),
                .. SfxKeys.Select(k => Entry($"Audio/Sfx/{k}", "sound", $"sounds/sfx/{k}.wav")),
                Entry("AudioMixer", "table", "data/settings/mixer.json", "AudioMixerDefinition"),
                Entry("ConfigProfile", "table", "data/settings/config_profile.json", "ConfigProfile"),
                Entry("NetcodeProfile", "table", "data/settings/netcode_profile.json", "NetcodeProfile"),
                Entry("MapsInfoData", "table", "data/settings/maps.json", "MapsInfoData"),
                .. mapPictures,
                Entry("VantrelSetting", "table", "data/settings/vantrel_setting.json", "VantrelSetting"),
            ],
        });
        foreach (var (k, t) in new[] { ("Shop/Coin", "template"), ("Shop/Skin", "template"), ("AudioMixer", "table:AudioMixerDefinition"), ("ConfigProfile", "table:ConfigProfile"), ("NetcodeProfile", "table:NetcodeProfile"), ("MapsInfoData", "table:MapsInfoData"), ("VantrelSetting", "table:VantrelSetting"), ("ContentRuntimeInfo", "text") })
            _requireBuiltIn[k] = t;
    }

    /// <summary>
    /// Writes the two word lists as JSON but registers them as "text", so they are delivered as
    /// plain text and not as typed tables with a schema.
    /// </summary>
    private void WriteChatLists()
    {
        Json("data/swear/reserveWord.json", ChatLists.ReserveWords);
        Json("data/swear/englishProfanity.json", ChatLists.EnglishProfanity);
        _builtin.Add(new
        {
            bundle = "swear", entries = new object[]
            {
                Entry("swear/reserveWord", "text", "data/swear/reserveWord.json"),
                Entry("swear/englishProfanity", "text", "data/swear/englishProfanity.json"),
            },
        });
        _requireBuiltIn["swear/reserveWord"] = "text";
        _requireBuiltIn["swear/englishProfanity"] = "text";
    }

    /// <summary>
    /// Writes the park's pictures, ground map and furniture templates, lays them out in the "Game"
    /// scene, and adds the small "Init" scene. The entries of the city scenery and the park shops
    /// are appended to the same "park" bundle.
    /// </summary>
    private void WritePark()
    {
        var parkKeys = SaveEach(Props.Park(), "art/park", n => $"Park/{n}");
        // Ground tiles share one texture, as a tile layer needs; the map says which tile lies in each cell.
        Props.Tiles().Save(root, "art/park/tiles.png");
        parkKeys.Add(Entry("Park/Tiles", "sheet", "art/park/tiles.png"));
        var rows = new List<int[]>();
        // Counts y down so that the first row is the northern edge, as "rowsTopFirst" promises. A
        // cell is a path (2) in columns 19 and 20 or rows 14 and 15, since only those lie within
        // 1.5 of the middle: column 18 is exactly 1.5 away and stays grass. Other cells form 5 by
        // 5 blocks: cell (0, 0) sums to 0 and is dark (1), cell (5, 0) sums to 1 and is plain (0).
        for (var y = 29; y >= 0; y--)
            rows.Add(Enumerable.Range(0, 40).Select(x => Math.Abs(x - 19.5) < 1.5 || Math.Abs(y - 14.5) < 1.5 ? 2 : ((x / 5 + y / 5) % 3 == 0 ? 1 : 0)).ToArray());
        // The numbers in the rows are positions in this palette, so its order must not change
        // alone. With 40 by 30 cells of size 1, the origin of (-20, -15) centres the map on zero,
        // and the crossing paths cover -1 to 1 on both axes.
        Json("data/park/ground.json", new { palette = new[] { "grass", "grass_dark", "path" }, sheet = Ref("Park/Tiles"), cellSize = 1, origin = new[] { -20, -15 }, rowsTopFirst = rows });
        parkKeys.Add(Entry("Park/GroundMap", "table", "data/park/ground.json", "TileMapData"));

        // A seat is an empty node that gives a place and a facing. The avatar art faces left at a
        // positive scale, so facing right is written as an x scale of -1. The index goes into the
        // name and should run from 0 without gaps.
        object Seat(int i, float x, float y, bool facesRight) =>
            new { name = $"seat_{i}", position = new[] { x, y }, scale = new[] { facesRight ? -1f : 1f, 1f, 1f } };
        // Builds a bench template for a given number of seats around one picture and one collider
        // size, so more seats stand closer together instead of making the bench longer.
        void Bench(string name, int seats)
        {
            var children = new List<object> { new { name = "sprite", components = new[] { Sprite("Park/bench") } } };
            // Spreads the seats from -0.6 to 0.6: two land on the ends, three on -0.6, 0 and 0.6.
            // Math.Max keeps a single seat from dividing by zero and puts it at -0.6. Odd seats
            // face right, even ones left.
            for (var i = 0; i < seats; i++) children.Add(Seat(i, -0.6f + 1.2f * i / Math.Max(1, seats - 1), 0.35f, i % 2 == 1));
            children.Add(new { name = "sitIcon", position = new[] { 0f, 1.3f } });
            Json($"data/park/{name}.template.json", new
            {
                name, root = new { name, components = new object[] { new { type = "BoxCollider2D", fields = new { size = new[] { 1.8f, 0.3f } } } }, children },
            });
        }
        Bench("bench2", 2);
        Bench("bench3", 3);
        // Seats on the left, 0 and 2, face right and those on the right, 1 and 3, face left, so
        // the players look towards the table. Stools are drawn under the two outer seats, at an
        // order of -1 so that they lie behind the sitters.
        Json("data/park/table4.template.json", new
        {
            name = "table4",
            root = new
            {
                name = "table4",
                components = new object[] { new { type = "CircleCollider2D", fields = new { radius = 0.6f } } },
                children = new object[]
                {
                    new { name = "sprite", components = new[] { Sprite("Park/table") } },
                    Seat(0, -1.1f, 0.1f, true), Seat(1, 1.1f, 0.1f, false), Seat(2, -0.5f, -0.7f, true), Seat(3, 0.5f, -0.7f, false),
                    new { name = "stools", children = new object[]
                    {
                        new { name = "stool_0", position = new[] { -1.1f, 0f }, components = new[] { Sprite("Park/stool", -1) } },
                        new { name = "stool_1", position = new[] { 1.1f, 0f }, components = new[] { Sprite("Park/stool", -1) } },
                    } },
                    new { name = "sitIcon", position = new[] { 0f, 1.5f } },
                },
            },
        });
        // The collider covers just the foot of the trunk, radius 0.18, so avatars can walk behind
        // the crown. The ThemeSlot key "tree" is shared by every tree made from this template.
        Json("data/park/tree.template.json", new
        {
            name = "tree",
            root = new { name = "tree", components = new object[] { Sprite("Park/tree"), new { type = "CircleCollider2D", fields = new { radius = 0.18f, offset = new[] { 0f, 0.15f } } }, new { type = "Game.World.Themes.ThemeSlot", fields = new { key = "tree" } } } },
        });
        // The light is a child placed 1.8 units up, away from the small collider at the foot of
        // the post, and is found by its name or position without touching the sprite.
        Json("data/park/lamp.template.json", new
        {
            name = "lamp",
            root = new
            {
                name = "lamp",
                components = new object[] { Sprite("Park/lamp"), new { type = "BoxCollider2D", fields = new { size = new[] { 0.15f, 0.15f } } } },
                children = new object[] { new { name = "lamp_light", position = new[] { 0f, 1.8f }, components = new object[] { new { type = "Light2D", fields = new { pointLightOuterRadius = 3f, intensity = 0.5f, color = "#FFE88A" } } } } },
            },
        });
        // The water's particles are a child at the spout's height. This version is used by the
        // "Game" scene; the city scenery has its own fountain template with more components.
        Json("data/park/fountain.template.json", new
        {
            name = "fountain",
            root = new
            {
                name = "fountain",
                // One sorting unit, so the jet draws over its own basin wherever the fountain stands in the y-sort.
                components = new object[] { Sprite("Park/fountain"), new { type = "CircleCollider2D", fields = new { radius = 1.2f, offset = new[] { 0f, 0.5f } } }, new { type = "SortingGroup" } },
                children = new object[] { new { name = "water", position = new[] { 0f, 1.36f }, components = FountainWater() } },
            },
        });
        // Names the templates to publish. Each must match a file "data/park/{name}.template.json"
        // written above; the scene itself places them by that path, while other users go by the
        // key.
        var templates = new[] { "bench2", "bench3", "table4", "tree", "lamp", "fountain" };
        foreach (var t in templates) parkKeys.Add(Entry($"Park/Templates/{t}", "template", $"data/park/{t}.template.json"));

        // The park: 40 x 30 units of grass with a cross of paths, furniture along them.
        var objects = new List<object>
        {
            // Filled from "Park/GroundMap" when the park starts.
            new { name = "Ground", position = new[] { -20f, -15f }, components = new object[] { new { type = "TileLayer", fields = new Dictionary<string, object> { ["cellSize"] = new[] { 1f, 1f }, ["sortingOrder"] = -1000 } } } },
            new { name = "Fountain", template = "data/park/fountain.template.json", position = new[] { 0f, 3.2f } },
        };
        // A fixed seed makes the trees land in the same places on each run. Each tree takes two
        // numbers in turn, x then y, so an extra draw or a changed loop would shift all the trees
        // after it.
        var rng = new Random(3);
        // The counter runs on through both tree loops, so names stay unique: the border loop makes
        // Tree_0 to Tree_19 and the four placed trees follow as 20 to 23.
        var trees = 0;
        // Ten columns from -18 to 18 on two rows. Each tree is moved by up to half a unit sideways
        // and by up to one unit upwards, which breaks the straight line without letting neighbours
        // four units apart meet.
        for (var x = -18; x <= 18; x += 4)
            foreach (var y in new[] { -13, 13 })
                objects.Add(new { name = $"Tree_{trees++}", template = "data/park/tree.template.json", position = new[] { x + (float)rng.NextDouble() - 0.5f, y + (float)rng.NextDouble() } });
        foreach (var (x, y) in new[] { (-12f, 7f), (12f, 7f), (-12f, -7f), (12f, -7f) })
            objects.Add(new { name = $"Tree_{trees++}", template = "data/park/tree.template.json", position = new[] { x, y } });
        // Furniture is placed clear of the paths, which reach from -1 to 1. A name such as
        // "Bench_0" belongs to the placed object; the template gives its shape and seats.
        var places = new (string Name, string Template, float X, float Y)[]
        {
            ("Bench_0", "bench3", -6, 1.6f), ("Bench_1", "bench3", 6, 1.6f), ("Bench_2", "bench2", -6, -2.2f), ("Bench_3", "bench2", 6, -2.2f),
            ("Table_0", "table4", -9, -8), ("Table_1", "table4", 9, -8),
        };
        foreach (var p in places) objects.Add(new { name = p.Name, template = $"data/park/{p.Template}.template.json", position = new[] { p.X, p.Y } });
        var lamps = 0;
        // The first four lamps stand around the crossing and the last two further out along the
        // east-west path.
        foreach (var (x, y) in new[] { (-3f, 1.4f), (3f, 1.4f), (-3f, -1.6f), (3f, -1.6f), (-14f, 1.4f), (14f, 1.4f) })
            objects.Add(new { name = $"Lamp_{lamps++}", template = "data/park/lamp.template.json", position = new[] { x, y } });
        foreach (var (x, y, i) in new[] { (-15f, -4f, 0), (15f, -4f, 1), (-15f, 5f, 2), (15f, 5f, 3) })
            objects.Add(new
            {
                name = $"FlowerBed_{i}", position = new[] { x, y },
                components = new object[] { Sprite("Park/flowerbed"), new { type = "BoxCollider2D", fields = new { size = new[] { 1.4f, 0.4f } } } },
            });
        foreach (var (x, y, i) in new[] { (-8f, 11f, 0), (8f, 11f, 1) })
            objects.Add(new
            {
                name = $"Hedge_{i}", position = new[] { x, y },
                components = new object[] { Sprite("Park/hedge"), new { type = "BoxCollider2D", fields = new { size = new[] { 1.9f, 0.5f } } } },
            });
        // Six spawn points one unit apart, at x -2.5 to 2.5. The children's positions are relative
        // to the area, so they lie at y -1 in the world.
        objects.Add(new { name = "SpawnArea", position = new[] { 0f, -1f }, children = Enumerable.Range(0, 6).Select(i => (object)new { name = $"spawn_{i}", position = new[] { -2.5f + i, 0f } }).ToArray() });
        // An empty node whose scale gives the size of the area, 40 by 30, the same as the ground
        // map. If the map grows, this must grow with it.
        objects.Add(new { name = "CameraBounds", scale = new[] { 40f, 30f, 1f } });
        // Stands 10000 units to the side, far outside the park, so what is placed under it does
        // not show up in the park's view.
        objects.Add(new { name = "parentPlayerPreview", position = new[] { 10000f, 0f }, children = new object[] { new { name = "playerPreview" } } });
        Json("data/scenes/Game.scene.json", new { name = "Game", objects });
        // The start scene holds one picture, a frame of the "Init/Loading" sheet that WriteUi
        // saves and adds to the "ui" bundle.
        Json("data/scenes/Init.scene.json", new { name = "Init", objects = new object[] { new { name = "LoadingArtwork", components = new[] { Sprite("Init/Loading[artwork]") } } } });
        // The list names scenes by file path, with Init ahead of Game.
        Json("data/scenes/build.json", new { scenes = new object[] { new { name = "Init", path = "data/scenes/Init.scene.json" }, new { name = "Game", path = "data/scenes/Game.scene.json" } } });
        // These helpers return their entries instead of adding bundles, so the city scenery and
        // the shops travel in the "park" bundle with the sprites they use.
        parkKeys.AddRange(WriteCityScenery());
        parkKeys.AddRange(WriteParkShops());
        parkKeys.Add(Entry("Game", "scene", "data/scenes/Game.scene.json"));
        parkKeys.Add(Entry("Init", "scene", "data/scenes/Init.scene.json"));
        parkKeys.Add(Entry("Scenes/BuildList", "text", "data/scenes/build.json"));
        _builtin.Add(new { bundle = "park", entries = parkKeys });
        foreach (var k in new[] { "Game", "Init" }) _requireBuiltIn[k] = "scene";
    }

    /// <summary>
    /// What the game's city shows of each map variant ("Park/Scenery", "Festival/Scenery"): the ground, the tappable
    /// fountain, trees, lamps and beds laid around the city scene's own places, and for the festival its props (the
    /// concert with three songs, the walking character's circuit, the ghost spawner and the wave area).
    /// </summary>
    private List<object> WriteCityScenery()
    {
        // Starts the list this method returns. The station's sprites, the songs and the templates
        // are appended to it, and the caller puts them into a bundle.
        var keys = SaveEach(Props.Festival(), "art/festival", n => $"Festival/{n}");
        // The city's fountain adds to the park's picture, collider and water a body, a theme slot
        // and the click and splash components that let it react. The "+" in the component name
        // marks a type nested in another, so it must be kept in that spelling.
        Json("data/city/fountain.template.json", new
        {
            name = "fountain",
            root = new
            {
                name = "fountain",
                components = new object[]
                {
                    Sprite("Park/fountain"), new { type = "CircleCollider2D", fields = new { radius = 1.2f, offset = new[] { 0f, 0.5f } } },
                    new { type = "Rigidbody2D" }, new { type = "SortingGroup" }, new { type = "Game.World.Themes.ThemeSlot", fields = new { key = "fountain" } },
                    new { type = "Game.World.ColliderClicking+ColliderHolder" }, new { type = "Game.World.FountainSplash" },
                },
                children = new object[] { new { name = "water", position = new[] { 0f, 1.36f }, components = FountainWater() } },
            },
        });
        // Builds a new list at each call, which matters because the festival adds its props to the
        // list it gets. Were one list shared, those props would end up in the plain park as well.
        List<object> Common()
        {
            var objects = new List<object>
            {
                new
                {
                    // Lays the layer at the same origin as the park's map and lets GroundMap fill
                    // it by the key "Park/GroundMap". The order of -1000 in the "Background" layer
                    // keeps the ground under the track and the waves.
                    name = "Ground", id = "scenery_ground", position = new[] { -20f, -15f },
                    components = new object[]
                    {
                        new { type = "TileLayer", fields = new Dictionary<string, object> { ["cellSize"] = new[] { 1f, 1f }, ["sortingOrder"] = -1000, ["sortingLayerName"] = "Background" } },
                        new { type = "Game.World.GroundMap", fields = new { map = "Park/GroundMap" } },
                    },
                },
                // Over the city scene's fenced square, east of the benches.
                new { name = "Fountain", template = "data/city/fountain.template.json", position = new[] { 8f, -2.7f } },
            };
            // The seed is set anew at each call, so the park and the festival get the same border
            // trees. The loop draws in the same order as the one in WritePark, so those twenty
            // trees also stand where the "Game" scene has them.
            var rng = new Random(3);
            var trees = 0;
            for (var x = -18; x <= 18; x += 4)
                foreach (var y in new[] { -13, 13 })
                    objects.Add(new { name = $"Tree_{trees++}", template = "data/park/tree.template.json", position = new[] { x + (float)rng.NextDouble() - 0.5f, y + (float)rng.NextDouble() } });
            // Eight placed trees, four more than in the "Game" scene; the shared counter numbers
            // them from 20 to 27.
            foreach (var (x, y) in new[] { (-12f, 7f), (12f, 7f), (-12f, -7f), (12f, -7f), (-5f, 5f), (5f, 5.5f), (-16f, 0.5f), (16f, -0.5f) })
                objects.Add(new { name = $"Tree_{trees++}", template = "data/park/tree.template.json", position = new[] { x, y } });
            var lamps = 0;
            foreach (var (x, y) in new[] { (-9.5f, 2.6f), (-1.2f, 2.6f), (1.6f, 2.6f), (11f, 2.6f), (-1.2f, -3.2f), (11f, -3.2f) })
                objects.Add(new { name = $"Lamp_{lamps++}", template = "data/park/lamp.template.json", position = new[] { x, y } });
            // Each bed has a theme key of its own, "flowerbed_0" to "flowerbed_3", so a theme can
            // dress them one by one, while the two hedges share the single key "hedge".
            foreach (var (x, y, i) in new[] { (-15f, -4f, 0), (15f, -4f, 1), (-15f, 5f, 2), (15f, 5f, 3) })
                objects.Add(new
                {
                    name = $"FlowerBed_{i}", position = new[] { x, y },
                    components = new object[]
                    {
                        Sprite("Park/flowerbed"), new { type = "BoxCollider2D", fields = new { size = new[] { 1.4f, 0.4f } } },
                        new { type = "Game.World.Themes.ThemeSlot", fields = new { key = $"flowerbed_{i}" } },
                    },
                });
            // The hedges' colliders are chosen per map variant: the park's are trimmed wider.
            foreach (var (x, y, i) in new[] { (-8f, 11f, 0), (8f, 11f, 1) })
                objects.Add(new
                {
                    name = $"Hedge_{i}", position = new[] { x, y },
                    components = new object[] { Sprite("Park/hedge"), new { type = "Game.World.Themes.ThemeSlot", fields = new { key = "hedge" } } },
                    children = new object[]
                    {
                        new { name = "collider_default", components = new object[] { new { type = "BoxCollider2D", fields = new { size = new[] { 1.9f, 0.5f } } }, new { type = "Game.World.Themes.ThemeSlotCollider" } } },
                        new { name = "collider_park", components = new object[] { new { type = "BoxCollider2D", fields = new { size = new[] { 2.2f, 0.6f } } }, new { type = "Game.World.Themes.ThemeSlotCollider", fields = new { cityId = "park" } } } },
                    },
                });
            // The station and the themed objects come last, so they are part of both variants. The
            // station's sprites are registered separately by WriteStation.
            objects.Add(TrainStation());
            objects.AddRange(ThemedSceneryObjects());
            return objects;
        }
        keys.AddRange(WriteStation());
        // The park variant is the common scenery and nothing else. Its tree, lamp and fountain
        // nodes name template files by path, so those files must be part of the pack.
        Json("data/city/park.template.json", new { name = "ParkScenery", root = new { name = "ParkScenery", children = Common() } });

        // The festival: the same city, dressed.
        for (var i = 0; i < 3; i++)
        {
            // Song numbers 0 to 2 appear in the file name and the key, and the concert below
            // builds its clip list from the same range; raising the count means changing both
            // places.
            Bytes($"sounds/festival/song_{i}.wav", Synth.FestivalSong(i));
            keys.Add(Entry($"Audio/Festival/song_{i}", "sound", $"sounds/festival/song_{i}.wav"));
        }
        Bytes("sounds/festival/waves.wav", Synth.Waves());
        keys.Add(Entry("Audio/Festival/waves", "sound", "sounds/festival/waves.wav"));
        // The ghost grows in over half a second, stays until 3.5 and shrinks away by 4, while
        // rising 1.2 units throughout. It plays once and ends at scale 0, so the ghost is out of
        // sight when the clip is over.
        Json("data/festival/ghost_float.clip.json", new
        {
            name = "ghost_float", frameRate = 30, length = 4f, wrapMode = "once",
            curves = new object[]
            {
                new { path = "body", property = "localScale.x", keys = new[] { new[] { 0f, 0f }, new[] { 0.5f, 1f }, new[] { 3.5f, 1f }, new[] { 4f, 0f } } },
                new { path = "body", property = "localScale.y", keys = new[] { new[] { 0f, 0f }, new[] { 0.5f, 1f }, new[] { 3.5f, 1f }, new[] { 4f, 0f } } },
                new { path = "body", property = "localPosition.y", keys = new[] { new[] { 0f, 0f }, new[] { 4f, 1.2f } } },
            },
        });
        // A single state without parameters, shared by the plain and the golden ghost; they differ
        // in their sprite alone.
        Json("data/festival/ghost.controller.json", new { name = "ghost", defaultState = "Float", parameters = Array.Empty<object>(), states = new object[] { new { name = "Float", clip = "Festival/ghost_float" } } });
        keys.Add(Entry("Festival/ghost_float", "clip", "data/festival/ghost_float.clip.json"));
        keys.Add(Entry("Festival/GhostController", "controller", "data/festival/ghost.controller.json"));
        foreach (var g in new[] { "ghost", "ghost_gold" })
            Json($"data/festival/{g}.template.json", new
            {
                name = g,
                root = new { name = g, components = new[] { AnimatorOf("Festival/GhostController") }, children = new object[] { new { name = "body", components = new[] { Sprite($"Festival/{g}", 5) } } } },
            });
        // Takes a fresh copy of the common scenery; everything added from here on belongs to the
        // festival only.
        var festival = Common();
        // The audio source does not start by itself, which leaves the playing to
        // ConcertAudioManager. A spatial blend of 0 makes the sound flat, so its volume does not
        // depend on the distance to the stage.
        festival.Add(new
        {
            name = "Concert", position = new[] { -5f, 2f },
            components = new object[]
            {
                Sprite("Festival/stage"),
                new { type = "AudioSource", fields = new Dictionary<string, object> { ["PlayOnAwake"] = false, ["SpatialBlend"] = 0f, ["Volume"] = 0.35f } },
                new { type = "Game.World.Events.ConcertAudioManager", fields = new { clips = Enumerable.Range(0, 3).Select(i => Asset($"Audio/Festival/song_{i}")).ToArray() } },
            },
        });
        // The corners of the walk in order, each with the direction to face. The walker and the
        // waypoints are both built from this array, so an edit here moves them together.
        var route = new[] { (-4f, -5f, true), (4f, -5f, false), (4f, 4f, false), (-4f, 4f, true) };
        // Starts on the last corner, (-4, 4), so the way to the first point closes the circuit.
        // The route is reached through the id "festival_route", which the next object carries.
        festival.Add(new
        {
            name = "Walker", position = new[] { route[^1].Item1, route[^1].Item2 },
            components = new object[]
            {
                Sprite("Festival/walker", 2),
                new { type = "Game.World.Events.HajiFiroozWalkCycle", fields = new Dictionary<string, object> { ["duration"] = 40, ["route"] = new Dictionary<string, string> { ["$ref"] = "festival_route" } } },
            },
        });
        festival.Add(new
        {
            name = "WalkerRoute", id = "festival_route",
            children = route.Select((p, i) => (object)new
            {
                // The order of these children follows the array, from point_0 to point_3, and
                // carries the order of the walk.
                name = $"point_{i}", position = new[] { p.Item1, p.Item2 },
                components = new object[] { new { type = "Game.World.Events.WalkWaypoint", fields = new { lookToRight = p.Item3 } } },
            }).ToArray(),
        });
        // Places where ghosts may appear. The spawner's references and its child nodes are both
        // generated from this array, so their count and ids always agree.
        var spawns = new[] { (-1.6f, -3.2f), (1.5f, -2.8f), (-9.5f, -0.5f), (0.4f, 2.4f), (-14f, -9f), (14f, -9f) };
        festival.Add(new
        {
            name = "GhostSpawner",
            components = new object[]
            {
                new
                {
                    // The ghosts are given as "$template" file paths, not as keys, and the points
                    // as "$ref" ids. At 25 percent, about one ghost in four is golden.
                    type = "Game.World.Events.GhostSpawner",
                    fields = new Dictionary<string, object>
                    {
                        ["defaultGhost"] = new[] { new Dictionary<string, string> { ["$template"] = "data/festival/ghost.template.json" } },
                        ["goldGhost"] = new[] { new Dictionary<string, string> { ["$template"] = "data/festival/ghost_gold.template.json" } },
                        ["percentOfGoldSpawn"] = 25, ["spawnRate"] = 3,
                        ["spawnPoint"] = spawns.Select((_, i) => new Dictionary<string, string> { ["$ref"] = $"ghost_spawn_{i}" }).ToArray(),
                    },
                },
            },
            children = spawns.Select((p, i) => (object)new { name = $"spawn_{i}", id = $"ghost_spawn_{i}", position = new[] { p.Item1, p.Item2 } }).ToArray(),
        });
        // The box is a trigger, so avatars walk through it and are not stopped. The picture's
        // order of -900 lies above the ground at -1000 and beneath the furniture. The sound loops
        // but waits to be started.
        festival.Add(new
        {
            name = "WaveArea", position = new[] { 14f, -11f },
            components = new object[]
            {
                Sprite("Festival/waves", -900),
                new { type = "BoxCollider2D", fields = new Dictionary<string, object> { ["IsTrigger"] = true, ["Size"] = new[] { 6f, 3f } } },
                new { type = "AudioSource", fields = new Dictionary<string, object> { ["PlayOnAwake"] = false, ["Loop"] = true, ["Clip"] = Asset("Audio/Festival/waves"), ["Volume"] = 0.4f } },
                new { type = "Game.World.Events.WaveAudio" },
            },
        });
        // Written after all props have been added, since Json serialises the list as it is at this
        // call.
        Json("data/city/festival.template.json", new { name = "FestivalScenery", root = new { name = "FestivalScenery", children = festival } });
        keys.Add(Entry("City/Templates/fountain", "template", "data/city/fountain.template.json"));
        keys.Add(Entry("Festival/Templates/ghost", "template", "data/festival/ghost.template.json"));
        keys.Add(Entry("Festival/Templates/ghost_gold", "template", "data/festival/ghost_gold.template.json"));
        keys.Add(Entry("Park/Scenery", "template", "data/city/park.template.json"));
        keys.Add(Entry("Festival/Scenery", "template", "data/city/festival.template.json"));
        return keys;
    }

    /// <summary>Where the city scene's station area stands; the station's art and train are laid around it.</summary>
    public static readonly float[] StationAt = [-10.5f, 0.5f];

    /// <summary>The train's drive: out to the west past the park's edge, a pause there, and back to the platform (seconds).</summary>
    public const float TrainDriveSeconds = 6f;

    /// <summary>The station's sprites and the train's clips and controller ("Move" sends it off and back).</summary>
    private List<object> WriteStation()
    {
        // Saves the pictures that TrainStation names by key: rails, platform, buffer, house and
        // train. The method returns its entries to WriteCityScenery, which calls it once although
        // the station is placed in both variants.
        var keys = SaveEach(Props.Station(), "art/station", n => $"Station/{n}");
        // One key at 0 holds the train at the platform while it waits, and brings the body back to
        // exactly that place after a drive.
        Json("data/station/train_idle.clip.json", new
        {
            name = "train_idle", frameRate = 30, length = 1f, wrapMode = "loop",
            curves = new object[] { new { path = "body", property = "localPosition.x", keys = new[] { new[] { 0f, 0f } } } },
        });
        // Linear keys: a short slow pull away and a slow roll in, with the fast run between them out of sight.
        Json("data/station/train_move.clip.json", new
        {
            name = "train_move", frameRate = 30, length = TrainDriveSeconds, wrapMode = "once",
            curves = new object[]
            {
                new
                {
                    // The first 0.4 units take 0.8 seconds, the next 13.6 take 1.8, and the way
                    // back mirrors this around the third second. With the station at -10.5, an
                    // offset of -14 puts the train at -24.5, beyond the park's edge at -20, where
                    // it waits 0.8 seconds.
                    path = "body", property = "localPosition.x",
                    keys = new[] { new[] { 0f, 0f }, new[] { 0.8f, -0.4f }, new[] { 2.6f, -14f }, new[] { 3.4f, -14f }, new[] { 5.2f, -0.4f }, new[] { TrainDriveSeconds, 0f } },
                },
            },
        });
        // "Move" is a trigger, so one call gives one drive, and the state returns to Idle by
        // itself once the clip has ended.
        Json("data/station/train.controller.json", new
        {
            name = "train", defaultState = "Idle",
            parameters = new object[] { new { name = "Move", type = "trigger" } },
            states = new object[]
            {
                new { name = "Idle", clip = "Station/train_idle" },
                new { name = "Move", clip = "Station/train_move", transitions = new object[] { new { to = "Idle", hasExitTime = true, exitTime = 1f, duration = 0f } } },
            },
            anyState = new object[] { new { to = "Move", conditions = new object[] { new { parameter = "Move", mode = "if" } }, duration = 0f } },
        });
        keys.Add(Entry("Station/train_idle", "clip", "data/station/train_idle.clip.json"));
        keys.Add(Entry("Station/train_move", "clip", "data/station/train_move.clip.json"));
        keys.Add(Entry("Station/TrainController", "controller", "data/station/train.controller.json"));
        return keys;
    }

    /// <summary>
    /// The station around the city scene's station area (the trigger that brings the station button): the track
    /// from past the park's west edge to a buffer stop, the platform under the area, the station house and the train,
    /// which waits at the platform and drives off and back on its own.
    /// </summary>
    private static object TrainStation()
    {
        // A height relative to the station, not to the world: with the station at 0.5 the track
        // lies at 2.25. Platform, buffer and train are set off from it, so they move along when it
        // changes.
        const float trackY = 1.75f;
        var rails = Enumerable.Range(0, 5).Select(i => (object)new
        {
            // Subtracts the station's own x because child positions are relative to it: the first
            // piece is meant for -21.1 in the world, so its local x is -10.6, and the others
            // follow three units apart up to 1.4. The order of -901 puts the rails under the
            // platform.
            name = $"rails_{i}", position = new[] { -22.6f + 1.5f + 3 * i - StationAt[0], trackY },
            components = new[] { Sprite("Station/rails", -901) },
        }).ToArray();
        // The clip moves the child "body", not the Train node, so the node with the Train
        // component stays at the platform. The animationDuration uses the same constant as the
        // clip's length, which keeps the two equal when the drive is made longer or shorter.
        return new
        {
            name = "TrainStation", position = StationAt,
            children = new object[]
            {
                new { name = "Track", children = rails },
                new { name = "Platform", position = new[] { -0.3f, trackY - 0.3f }, components = new[] { Sprite("Station/platform", -900) } },
                new { name = "BufferStop", position = new[] { 2.75f, trackY - 0.15f }, components = new[] { Sprite("Station/buffer") } },
                new { name = "House", position = new[] { -3.1f, 0.5f }, components = new[] { Sprite("Station/house") } },
                new
                {
                    name = "Train", position = new[] { 0f, trackY - 0.13f },
                    components = new object[]
                    {
                        // The drive keeps to the train's real-time rhythm: slowed, it would still be out when the next "Move" came.
                        new { type = "Animator", fields = new Dictionary<string, object> { ["controller"] = Asset("Station/TrainController"), ["UpdateMode"] = "UnscaledTime" } },
                        new { type = "Game.World.Train", fields = new Dictionary<string, object> { ["duration"] = 20f, ["animationDuration"] = TrainDriveSeconds } },
                    },
                    children = new object[] { new { name = "body", components = new[] { Sprite("Station/train") } } },
                },
            },
        };
    }

    /// <summary>
    /// The jet from the spout: drops rise about 0.6 units and fall past the spout into the basin under gravity,
    /// landing inside the basin's 1.3-unit rim (drift 0.85 units at most). Seeded, so every run shows the same spray.
    /// </summary>
    private static object[] FountainWater() =>
    [
        new
        {
            // At 70 drops a second living 1.25 seconds at most, about 88 exist at once, so the cap
            // of 160 is not reached; a higher rate or a longer life would need a higher cap. The
            // renderer's order of 1 puts the drops over the basin at 0 within the fountain's
            // sorting group.
            type = "ParticleSystem",
            fields = new Dictionary<string, object>
            {
                ["Main"] = new
                {
                    duration = 2f, looping = true, playOnAwake = true,
                    startLifetime = new[] { 1.05f, 1.25f }, startSpeed = new[] { 2.2f, 2.6f }, startSize = new[] { 0.07f, 0.13f },
                    startColor = new[] { "#E6F7FFE6", "#8FD6F5CC" }, gravityModifier = 0.5f, maxParticles = 160,
                    simulationSpace = "Local", rateOverTime = 70f, shape = "Cone", radius = 0.04f, angle = 16f, randomSeed = 7,
                },
            },
        },
        new { type = "ParticleSystemRenderer", fields = new Dictionary<string, object> { ["Sprite"] = Asset("Park/water_drop"), ["SortingOrder"] = 1 } },
    ];

    /// <summary>The plain files shipped with the build and read by path, under "raw/" of the built-in resources.</summary>
    public const string RawFilesFolder = "raw";

    /// <summary>The plain files the content host serves by address, under "files/" on the host.</summary>
    public const string RemoteFilesFolder = "files";

    /// <summary>
    /// Draws the billboards and subscription pictures straight into the folder for files served by
    /// address. They get no bundle entry or content key; the manifest names only the folder, so a
    /// picture is known by its file name.
    /// </summary>
    private void WriteBanners()
    {
        foreach (var (file, w, h, draw) in Banners.All()) Bytes($"{RemoteFilesFolder}/billboards/{file}", Banners.Png(w, h, draw));
        // Subscription pictures use the same encoder and differ in their source and subfolder;
        // equal file names in the two sets do not clash.
        foreach (var (file, w, h, draw) in SubscriptionArt.All()) Bytes($"{RemoteFilesFolder}/subscriptions/{file}", Banners.Png(w, h, draw));
    }

    /// <summary>
    /// Writes the index of the pack: the bundles, the fields of each table that hold references,
    /// and what must be present. It adds no content itself, so most changes are made in the
    /// writers, and this method changes when a table gains a reference field or a template a
    /// required node.
    /// </summary>
    private void WriteManifest()
    {
        // In a schema, "skins[].prefab" means the prefab field of each element of skins, and the
        // value is the type it must point at. The fixed schemas are joined with those in
        // _tableSchemas; ToDictionary throws on a repeated key, so a table type may be described
        // in one place only. The node and controller checks are grouped by bundle label; "tag:"
        // asks for a node's tag instead of its name, and parameters are written as "name:type".
        Json("manifest.json", new
        {
            profile = "local",
            variants = new[] { "Green", "Blue", "Test" },
            // Plain files read by path (the guide GIFs under "Gif/"), drawn into this folder.
            rawFiles = RawFilesFolder,
            remoteFiles = RemoteFilesFolder,
            remote = _remote,
            builtin = _builtin,
            tableSchemas = new Dictionary<string, Dictionary<string, string>>
            {
                ["SkinReference"] = new() { ["skins[].prefab"] = "template", ["skins[].sprite"] = "sprite", ["skins[].idle"] = "clip", ["skins[].walk"] = "clip", ["idleDefault"] = "clip", ["walkDefault"] = "clip" },
                ["PetSkin"] = new() { ["skins[].skin"] = "template", ["skins[].preview"] = "sprite" },
                ["MountSkin"] = new() { ["skins[].skin"] = "template", ["skins[].preview"] = "sprite", ["skins[].animationClip"] = "clip" },
                ["EmoteReference"] = new() { ["emotes[].controller"] = "controller", ["emotes[].clip"] = "sound", ["emotes[].prefab"] = "template", ["emotes[].emoteUIAnimationViewPrefab"] = "template", ["emotes[].sprite"] = "sprite" },
                ["CustomAnimationLibrary"] = new() { ["animations[].clipReference"] = "clip", ["animations[].spriteReference"] = "sprite", ["animations[].assetReferenceGameObject"] = "template" },
                ["AuraAssetsReference"] = new() { ["assets[].prefab"] = "template", ["assets[].preview"] = "sprite" },
                ["MapsInfoData"] = new() { ["maps[].imageSpr"] = "sprite", ["maps[].bgSpr"] = "sprite" },
                ["TileMapData"] = new() { ["sheet"] = "sheet" },
                ["RarityConfig"] = new() { ["rarityData[].skinBackGround"] = "template", ["rarityData[].gachaBackGround"] = "sprite" },
                ["CurrencyIconResolver"] = new() { ["mappings[].sprite"] = "sprite" },
                ["SubscriptionDefaultAsset"] = new() { ["defaults[].icon"] = "sprite" },
            }.Concat(_tableSchemas).ToDictionary(),
            require = new
            {
                remote = _requireRemote,
                builtin = _requireBuiltIn,
                templateNodes = new Dictionary<string, string[]>
                {
                    ["Skins"] = ["root", "bone_1", "bone_8", "bone_9", "parent"],
                    ["Mounts"] = ["targetPosition", "tag:MountPassengerSeat"],
                },
                controllerParameters = new Dictionary<string, string[]>
                {
                    ["AvatarBase"] = ["Speed:float", "Sit:bool", "mount:bool", "Dance:bool", "Custom:bool"],
                    ["Mounts"] = ["walk:bool"],
                    ["Pets"] = ["walk:bool"],
                    ["Auras"] = ["default:trigger", "pulse:trigger", "Pulse:trigger"],
                },
                controllerClips = new Dictionary<string, string[]> { ["AvatarBase"] = ["Boy_Idle", "Boy_Run", "Boy_Mount", "CustomAnim", "Boy_Sit", "Boy_Dance"] },
            },
        });
    }
}
