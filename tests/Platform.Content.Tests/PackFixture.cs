/*
 * Writes a small source pack with its manifest into a temp folder of its own and runs the pack
 * builder on it for the tests. The constructor writes all sources, so a new fixture can be built
 * at once. Tests then change files with Write or WriteImage, or the manifest with EditManifest,
 * and build again into a folder under the same root. Names, list positions and references in the
 * pack are relied on by tests, so a change here can break them. Dispose deletes the sources
 * together with the outputs.
 */
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Content.Catalog;
using Platform.Engine.Rendering;
using Tools.ContentBuilder;

namespace Platform.Content.Tests;

/// <summary>
/// A small source pack written into a temp folder: a shared sheet, two skin bundles, an emote bundle with a sound,
/// a table of references, a template, and a built-in pack with icons, a sheet, a table and a raw file.
/// </summary>
public sealed class PackFixture : IDisposable
{
    /// <summary>
    /// The random name gives each fixture its own folder, so tests that run at the same time do not
    /// share files.
    /// </summary>
    public PackFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "content-tests", Guid.NewGuid().ToString("N"));
        Assets = Path.Combine(Root, "assets");
        Directory.CreateDirectory(Assets);
        WriteSources();
    }

    public string Root { get; }
    public string Assets { get; }
    public string ManifestPath => Path.Combine(Assets, "manifest.json");

    /// <summary>
    /// The copy in memory is what the tests edit. A change to it reaches the builder only after
    /// SaveManifest has written it, which EditManifest does by itself.
    /// </summary>
    public JObject Manifest { get; private set; } = new();

    /// <summary>
    /// The folder lies under the root and not in the assets, so it is no part of the sources but is
    /// still deleted with the fixture. An existing folder is kept as it is.
    /// </summary>
    public string NewFolder(string name)
    {
        var p = Path.Combine(Root, name);
        Directory.CreateDirectory(p);
        return p;
    }

    /// <summary>Builds into <paramref name="outName"/> under the fixture root; throws with the problems on failure.</summary>
    public BuildResult Build(string outName = "out", bool force = true) =>
        PackBuilder.BuildOrThrow(new BuildOptions { ManifestPath = ManifestPath, OutputFolder = Path.Combine(Root, outName), Force = force });

    /// <summary>
    /// Returns the result with its errors where Build throws them, which is what tests of a failing
    /// pack need. It also forces the build, so it is not skipped as unchanged.
    /// </summary>
    public BuildResult TryBuild(string outName = "out") =>
        PackBuilder.Build(new BuildOptions { ManifestPath = ManifestPath, OutputFolder = Path.Combine(Root, outName), Force = true });

    public void WriteImage(string relative, int w, int h, Rgba32 colour)
    {
        var img = new PixelImage(w, h);
        img.Fill(colour);
        Write(relative, img.EncodePng());
    }

    /// <summary>
    /// Replaces a file that is already there, which is how tests change an input. Missing parent
    /// folders are created first.
    /// </summary>
    public void Write(string relative, byte[] bytes)
    {
        var p = Path.Combine(Assets, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    /// <summary>
    /// A string is written as it stands, and anything else is turned into JSON. Byte arrays go to
    /// the overload above, because the compiler prefers the closer parameter type.
    /// </summary>
    public void Write(string relative, object json) =>
        Write(relative, Encoding.UTF8.GetBytes(json is string s ? s : JsonConvert.SerializeObject(json, Formatting.Indented)));

    public void SaveManifest() => Write("manifest.json", Manifest.ToString());

    /// <summary>Changes a manifest entry in place and saves.</summary>
    public void EditManifest(Action<JObject> edit)
    {
        edit(Manifest);
        SaveManifest();
    }

    /// <summary>
    /// Builds a mono 16-bit WAV in memory. Each frame takes 2 bytes, so 22050 frames a second give
    /// 44100 bytes a second, and the size field counts the 36 header bytes after it plus the
    /// samples. For 2205 frames that is 4410 bytes of sound, a size field of 4446 and a tenth of a
    /// second.
    /// </summary>
    public static byte[] Wav(int frames, short level = 1000)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(22050); w.Write(44100); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        // Ten samples up and ten down make a square wave, so the sound is not silent.
        for (var i = 0; i < frames; i++) w.Write((short)(i % 20 < 10 ? level : -level));
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Without a sub-object the field is left out of the JSON altogether and not written as null.
    /// </summary>
    private static object Ref(string key, string? sub = null) => sub is null ? new { guid = "", key } : new { guid = "", key, subObject = sub };

    private void WriteSources()
    {
        // The sheet is 8 by 4 pixels, and the two rects cut it into 4 by 4 halves: a starts at x 0
        // and b at x 4.
        WriteImage("sprites/sheet.png", 8, 4, new Rgba32(200, 40, 40, 255));
        Write("sprites/sheet.png.meta.json", new
        {
            pixelsPerUnit = 100,
            sprites = new object[]
            {
                new { name = "a", rect = new[] { 0, 0, 4, 4 }, pivot = new[] { 0.5, 0 } },
                new { name = "b", rect = new[] { 4, 0, 4, 4 }, pivot = new[] { 0.5, 0 } },
            },
        });
        WriteImage("sprites/wolf.png", 16, 16, new Rgba32(120, 120, 130, 255));
        WriteImage("sprites/sheep.png", 16, 16, new Rgba32(250, 250, 250, 255));
        // Large enough that a download spans several reads.
        var noise = new PixelImage(96, 96);
        // The fixed seed gives the same pixels on each run. Random colours hardly compress, so the
        // PNG stays near 96 x 96 x 3 = 27648 bytes.
        var rng = new Random(7);
        for (var i = 0; i < noise.Pixels.Length; i++) noise.Pixels[i] = new Rgba32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), 255);
        Write("sprites/emote.png", noise.EncodePng());
        // The clip belongs to the skins bundle but shows sprites of the shared sheet, and this is
        // what makes skins depend on shared.
        Write("clips/idle.clip.json", new
        {
            name = "Boy_Idle", frameRate = 10, wrapMode = "loop",
            curves = new object[] { new { path = "", property = "sprite", references = new object[] { new object[] { 0, "Shared/sheet[a]" }, new object[] { 0.5, "Shared/sheet[b]" } } } },
        });
        // The sprite is named by its catalogue key, not by a file path. The nodes root and bone_1
        // must stay, as the manifest requires them of templates labelled Skins.
        Write("templates/wolf.template.json", new
        {
            name = "wolf",
            root = new
            {
                name = "root",
                children = new object[]
                {
                    new { name = "bone_1", components = new object[] { new { type = "SpriteRenderer", fields = new { sprite = new Dictionary<string, string> { ["$asset"] = "Skins/wolf/portrait" } } } } },
                },
            },
        });
        // Both rows use the wolf template and the idle clip, but different portraits. The empty
        // walk key of sheep1 shows that a reference may be left blank.
        Write("tables/skins.json", new
        {
            skins = new object[]
            {
                new { id = "wolf1", prefab = Ref("Skins/wolf"), sprite = Ref("Skins/wolf/portrait"), idle = Ref("Skins/idle"), walk = Ref("Skins/idle") },
                new { id = "sheep1", prefab = Ref("Skins/wolf"), sprite = Ref("Skins/sheep/portrait"), idle = Ref("Skins/idle"), walk = Ref("") },
            },
        });
        Write("sounds/pop.wav", Wav(2205));
        // Four letters outside ASCII take 8 bytes in UTF-8, so a wrong encoding on the way would
        // change the text.
        Write("text/note.txt", Encoding.UTF8.GetBytes("سلام"));
        WriteImage("icons/coin.png", 8, 8, new Rgba32(240, 200, 40, 255));
        WriteImage("icons/quest.png", 8, 4, new Rgba32(40, 200, 240, 255));
        Write("icons/quest.png.meta.json", new
        {
            sprites = new object[]
            {
                new { name = "sprt_quest_icons_tag", rect = new[] { 0, 0, 4, 4 } },
                new { name = "sprt_quest_icons_star", rect = new[] { 4, 0, 4, 4 } },
            },
        });
        Write("tables/maps.json", new { maps = new[] { new { variantName = "park", displayName = "پارک" } } });
        // Just the GIF signature and a size of 1 by 1, ten bytes in all. It serves as a raw file
        // to be copied, not as a picture to decode.
        Write("gif/guide.gif", "GIF89a\u0001\u0000\u0001\u0000"u8.ToArray());
        // This one has no entry in the manifest and comes in through the rawFiles folder. Its size
        // of 2 by 2 tells its bytes apart from the other file.
        Write("raw/Gif/guide/speed.gif", "GIF89a\u0002\u0000\u0002\u0000"u8.ToArray());
        Write("scenes/Game.scene.json", new { name = "Game", objects = new object[] { new { name = "Ground" } } });

        // Keep the order of the remote bundles: a test reaches the skins bundle by its index 1.
        // Both variants are built from this one list. ContentRuntimeInfo is required among the
        // built-in assets although no entry names it, because the builder adds it by itself.
        Manifest = JObject.FromObject(new
        {
            profile = "local",
            variants = new[] { "Green", "Blue" },
            rawFiles = "raw",
            remote = new object[]
            {
                new { bundle = "shared", entries = new object[] { new { key = "Shared/sheet", type = "sheet", file = "sprites/sheet.png" } } },
                new
                {
                    bundle = "skins", labels = new[] { "Skins" }, entries = new object[]
                    {
                        new { key = "Skins/wolf", type = "template", file = "templates/wolf.template.json" },
                        new { key = "Skins/wolf/portrait", type = "sprite", file = "sprites/wolf.png" },
                        new { key = "Skins/idle", type = "clip", file = "clips/idle.clip.json" },
                    },
                },
                new { bundle = "skins-sheep", labels = new[] { "Skins" }, entries = new object[] { new { key = "Skins/sheep/portrait", type = "sprite", file = "sprites/sheep.png" } } },
                new
                {
                    bundle = "emotes", labels = new[] { "Emotes" }, entries = new object[]
                    {
                        new { key = "Emotes/pop", type = "sound", file = "sounds/pop.wav" },
                        new { key = "Emotes/icon", type = "sprite", file = "sprites/emote.png" },
                        new { key = "Emotes/note", type = "text", file = "text/note.txt" },
                    },
                },
                new { bundle = "tables", entries = new object[] { new { key = "SkinReference", type = "table", tableType = "SkinReference", file = "tables/skins.json" } } },
            },
            builtin = new object[]
            {
                new
                {
                    // The quest sheet is one entry, yet the require section below asks for a
                    // single sprite of it by adding the sprite name in brackets.
                    bundle = "icons", entries = new object[]
                    {
                        new { key = "Shop/Icons/sprt_coin_icon", type = "sprite", file = "icons/coin.png" },
                        new { key = "TutorialQuests/sprt_quest_icons", type = "sheet", file = "icons/quest.png" },
                    },
                },
                new
                {
                    bundle = "data", entries = new object[]
                    {
                        new { key = "MapsInfoData", type = "table", tableType = "MapsInfoData", file = "tables/maps.json" },
                        new { key = "Gif/guide.gif", type = "raw", file = "gif/guide.gif" },
                        new { key = "Game", type = "scene", file = "scenes/Game.scene.json" },
                    },
                },
            },
            tableSchemas = new Dictionary<string, object>
            {
                ["SkinReference"] = new Dictionary<string, string>
                {
                    ["skins[].prefab"] = "template", ["skins[].sprite"] = "sprite", ["skins[].idle"] = "clip", ["skins[].walk"] = "clip",
                },
            },
            require = new
            {
                remote = new Dictionary<string, string> { ["SkinReference"] = "table:SkinReference" },
                builtin = new Dictionary<string, string> { ["TutorialQuests/sprt_quest_icons[sprt_quest_icons_tag]"] = "sprite", ["ContentRuntimeInfo"] = "text" },
                templateNodes = new Dictionary<string, string[]> { ["Skins"] = ["root", "bone_1"] },
            },
        });
        SaveManifest();
    }

    /// <summary>
    /// Gives bare file names in ordinal order, so the lists of two builds can be compared whatever
    /// order the file system returns. The bundle folder must exist, or GetFiles throws.
    /// </summary>
    public static string[] BundleFiles(string folder) =>
        Directory.GetFiles(Path.Combine(folder, ContentPackFiles.BundleFolder)).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>
    /// A folder that cannot be deleted is left in the temp folder, so a locked file does not turn a
    /// passed test into a failed one.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
