/*
 * Finds assets in the loaded catalogues and turns the bytes of their bundle entries into engine
 * objects. LoadedCatalog indexes one catalogue and works out which bundles an asset needs;
 * AssetDatabase searches those indexes in catalogue order, so the first match wins. A load runs
 * from Locate or Require to Load, which asks the cache of built objects, then to Build, which
 * picks a reader by asset kind and requested type and pulls bytes through the bundle-opening
 * delegate. Clips, controllers and overrides come back to the same lookup for the assets they
 * name.
 */
using System.Numerics;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Content.Bundles;
using Platform.Content.Catalog;
using Platform.Content.References;
using Platform.Core.Json;
using Platform.Engine.Animation;
using Platform.Engine.Audio;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.World;

namespace Platform.Content.Runtime;

/// <summary>An asset found in a loaded catalogue.</summary>
public sealed record LocatedAsset(LoadedCatalog Catalog, AssetInfo Info, string? SubObject);

/// <summary>A catalogue in memory with its lookups.</summary>
public sealed class LoadedCatalog
{
    public LoadedCatalog(string id, ContentCatalogData data)
    {
        Id = id;
        Data = data;
        // A repeated bundle name keeps the last record, as does a repeated key below; for a GUID
        // or an entry path TryAdd keeps the first.
        foreach (var b in data.Bundles) Bundles[b.Name] = b;
        foreach (var a in data.Assets)
        {
            ByKey[a.Key] = a;
            ByGuid.TryAdd(a.Guid, a);
            ByEntry.TryAdd(a.Entry, a);
            foreach (var l in a.Labels)
            {
                if (!ByLabel.TryGetValue(l, out var list)) ByLabel[l] = list = [];
                list.Add(a);
            }
        }
    }

    public string Id { get; }
    public ContentCatalogData Data { get; }
    public string ContentVersion => Data.ContentVersion;
    public Dictionary<string, BundleInfo> Bundles { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, AssetInfo> ByKey { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, AssetInfo> ByGuid { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, AssetInfo> ByEntry { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, List<AssetInfo>> ByLabel { get; } = new(StringComparer.Ordinal);

    /// <summary>The bundle of <paramref name="asset"/> and everything it depends on, each once, dependencies first.</summary>
    public List<BundleInfo> BundleClosure(IEnumerable<AssetInfo> assets)
    {
        var result = new List<BundleInfo>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Visit(string name)
        {
            // The name is marked before its dependencies are visited, so a cycle ends and a shared
            // dependency is added once. With A needing B and C, and both needing D, a visit to A
            // gives D, B, C, A. A name without a bundle in this catalogue is skipped without an
            // error.
            if (!seen.Add(name) || !Bundles.TryGetValue(name, out var b)) return;
            foreach (var d in b.Dependencies) Visit(d);
            result.Add(b);
        }
        foreach (var a in assets) Visit(a.Bundle);
        return result;
    }
}

/// <summary>
/// The synchronous core: finds assets in the loaded catalogues and builds them from bundle entries that are already
/// on this machine. Every built object is kept, so a second load of the same key gives the same object.
/// </summary>
public sealed class AssetDatabase : IAssetResolver, IDataFileSource
{
    /// <summary>
    /// Guards the catalogue list, both caches and the template library. It is not held while
    /// bundles are read or images decoded, which is why Load and Sheet look in their cache a second
    /// time before they store.
    /// </summary>
    private readonly object _gate = new();
    private readonly Func<LoadedCatalog, BundleInfo, BundleReader> _openBundle;
    /// <summary>
    /// The type belongs to the key because one asset can be built in several forms: a sheet asked
    /// for as PixelImage and as Sprite[] fills two slots. The string is the GUID, with "[sub]"
    /// added for a sub-object.
    /// </summary>
    private readonly Dictionary<(string Catalog, string Guid, Type Type), object> _built = new();
    /// <summary>
    /// One decoded image per asset, shared by the requested types: asking for Texture and later for
    /// Sprite decodes once, and both refer to the same texture.
    /// </summary>
    private readonly Dictionary<(string Catalog, string Guid), SheetData> _sheets = new();
    private readonly ContentSystemOptions _options;
    /// <summary>
    /// Swapped as a whole and not edited in place, so callers of Catalogs can go on iterating the
    /// list they got after the lock is released.
    /// </summary>
    private List<LoadedCatalog> _catalogs = [];
    private TemplateLibrary? _templates;

    /// <summary>
    /// Texture and Sheet are null together, when no factory is set or it returned none. Sprites
    /// holds at least one item, because Sheet adds a whole-image sprite when no frames are given.
    /// </summary>
    private sealed record SheetData(PixelImage Image, Texture? Texture, SpriteSheet? Sheet, List<Sprite> Sprites)
    {
        /// <summary>
        /// Compares with case; of two frames with the same name the earlier one is returned.
        /// </summary>
        public Sprite? Get(string name) => Sprites.Find(s => s.Name == name);
    }

    internal AssetDatabase(ContentSystemOptions options, Func<LoadedCatalog, BundleInfo, BundleReader> openBundle)
    {
        _options = options;
        _openBundle = openBundle;
    }

    public IReadOnlyList<LoadedCatalog> Catalogs
    {
        get { lock (_gate) return _catalogs; }
    }

    internal void SetCatalogs(List<LoadedCatalog> catalogs)
    {
        lock (_gate)
        {
            // Built objects are not dropped here: the same catalogue id, GUID and type still give
            // the earlier object after the swap.
            _catalogs = catalogs;
            // A new catalogue may move entries: templates are read again on their next load.
            _templates = null;
        }
    }

    /// <summary>Finds an asset by key, GUID or "key[subObject]"; null when no catalogue holds it.</summary>
    public LocatedAsset? Locate(string? key, string? subObject = null)
    {
        if (string.IsNullOrEmpty(key)) return null;
        foreach (var c in Catalogs)
        {
            // The sub-object name is carried along unchecked; it is compared with the sheet's
            // frames when Build makes a Sprite.
            if (c.ByKey.TryGetValue(key, out var a) || c.ByGuid.TryGetValue(key, out a)) return new LocatedAsset(c, a, subObject);
        }
        // The whole string has been tried by now, so a key that itself contains brackets wins.
        // Then "hero[idle_0]" is split at the last '[' into "hero" and "idle_0". The test open > 0
        // refuses an empty key, and the null test on subObject stops a second split.
        var open = key.LastIndexOf('[');
        if (subObject is null && open > 0 && key.EndsWith(']'))
            return Locate(key[..open], key[(open + 1)..^1]);
        return null;
    }

    public LocatedAsset Require(string key, Type requested, string? subObject = null) =>
        Locate(key, subObject) ?? throw new InvalidKeyException(subObject is null ? key : $"{key}[{subObject}]", requested);

    /// <summary>Every asset carrying <paramref name="label"/> (or whose key equals it), over all catalogues.</summary>
    public List<LocatedAsset> WithLabel(string label)
    {
        // A key in several catalogues is served by the first, as with single loads.
        var list = new List<LocatedAsset>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in Catalogs)
        {
            // The key is considered per catalogue, when that catalogue lacks the label. With a
            // label "ui" in the first and an asset keyed "ui" in the second, the result holds
            // both. No match gives an empty list, so callers must check the count.
            if (c.ByLabel.TryGetValue(label, out var l))
            {
                foreach (var a in l)
                    if (seen.Add(a.Key)) list.Add(new LocatedAsset(c, a, null));
            }
            else if (c.ByKey.TryGetValue(label, out var one) && seen.Add(one.Key)) list.Add(new LocatedAsset(c, one, null));
        }
        return list;
    }

    public T Load<T>(LocatedAsset asset) where T : class => (T)Load(asset, typeof(T));

    public object Load(LocatedAsset asset, Type type)
    {
        var info = asset.Info;
        var keyText = asset.SubObject is null ? info.Key : $"{info.Key}[{asset.SubObject}]";
        var cacheKey = (asset.Catalog.Id, asset.SubObject is null ? info.Guid : info.Guid + "[" + asset.SubObject + "]", type);
        lock (_gate)
            if (_built.TryGetValue(cacheKey, out var done)) return done;
        // Runs without the lock so that file reads and decoding do not hold up other loads. Two
        // threads may therefore build the same asset at once.
        var made = Build(asset, type, keyText);
        lock (_gate)
        {
            // If another thread stored its object meanwhile, that one is returned and this one is
            // dropped, so callers share one instance.
            if (_built.TryGetValue(cacheKey, out var done)) return done;
            _built[cacheKey] = made;
            return made;
        }
    }

    private object Build(LocatedAsset asset, Type type, string key)
    {
        var info = asset.Info;
        var kind = info.Type;
        // The raw forms come before the switch on kind, so byte[], TextAsset and string work for
        // assets of any kind, an image included.
        if (type == typeof(byte[])) return Bytes(asset);
        if (type == typeof(TextAsset)) return new TextAsset(info.Key, Bytes(asset));
        if (type == typeof(string)) return JsonConventions.Utf8NoBom.GetString(Bytes(asset));
        try
        {
            switch (kind)
            {
                case ContentAssetKind.Sprite or ContentAssetKind.SpriteSheet or ContentAssetKind.Texture:
                {
                    var sheet = Sheet(asset);
                    if (type == typeof(PixelImage)) return sheet.Image;
                    if (type == typeof(Texture)) return sheet.Texture ?? throw new AssetLoadException(key, "no texture factory is set (headless)");
                    if (type == typeof(SpriteSheet)) return sheet.Sheet ?? throw new AssetLoadException(key, "no texture factory is set (headless)");
                    // The copies keep a caller's edits out of the shared SheetData. The copy
                    // itself is cached by Load, so callers asking for the same type share it.
                    if (type == typeof(Sprite[])) return sheet.Sprites.ToArray();
                    if (type == typeof(IList<Sprite>) || type == typeof(List<Sprite>) || type == typeof(IReadOnlyList<Sprite>)) return sheet.Sprites.ToList();
                    if (type == typeof(Sprite))
                    {
                        if (asset.SubObject is not null)
                            return sheet.Get(asset.SubObject) ?? throw new InvalidKeyException(key, type);
                        // Without a sub-object name the choice must be plain: the sole sprite, or
                        // the first one of an asset that is not a SpriteSheet. A SpriteSheet with
                        // four frames is refused instead of answered with an arbitrary frame.
                        if (sheet.Sprites.Count == 1 || kind != ContentAssetKind.SpriteSheet) return sheet.Sprites[0];
                        throw new AssetTypeMismatchException(key, "sprite sheet without a sub-object name", type);
                    }
                    break;
                }
                case ContentAssetKind.Clip when type == typeof(AnimationClip):
                    return AnimationJson.ReadClip(Text(asset), info.Key, ResolveReference);
                case ContentAssetKind.Controller when type == typeof(AnimatorController) || type == typeof(RuntimeAnimatorController):
                    // The clips a controller names come back through Load, so two controllers
                    // naming the same clip share one object.
                    return AnimationJson.ReadController(Text(asset), info.Key, ClipByKeyOrEntry, ResolveReference);
                case ContentAssetKind.Overrides when type == typeof(AnimatorOverrideController) || type == typeof(RuntimeAnimatorController):
                    return ReadOverrides(asset, key);
                case ContentAssetKind.Sound when type == typeof(AudioClip):
                    return AudioClip.FromWav(Bytes(asset), info.Key);
                case ContentAssetKind.Template when type == typeof(Template):
                    // The library is asked by entry path, not by key; ReadText looks files up in
                    // the same form.
                    return Templates().Load(info.Entry);
                case ContentAssetKind.Table:
                    return ReadTable(asset, type, key);
            }
        }
        catch (InvalidDataException ex) { throw new AssetLoadException(key, ex.Message, ex); }
        catch (TemplateLoadException ex) { throw new AssetLoadException(key, ex.Message, ex); }
        // Reached when kind and type do not fit, such as a Sound asked for as AnimationClip: the
        // when clause fails and no other case takes it.
        throw new AssetTypeMismatchException(key, info.TableType ?? kind, type);
    }

    private object ReadTable(LocatedAsset asset, Type type, string key)
    {
        var declared = asset.Info.TableType ?? "";
        // A class marked with ContentTable reads the table type named there, whatever the class is
        // called; without the attribute its own name counts. The comparison is exact and comes
        // before parsing, so a wrong class gives a mismatch error and not a JSON error.
        var wanted = type.GetCustomAttribute<ContentTableAttribute>()?.TypeName ?? type.Name;
        if (!string.Equals(declared, wanted, StringComparison.Ordinal)) throw new AssetTypeMismatchException(key, "table of " + declared, type);
        try
        {
            var settings = JsonConventions.CreateReaderSettings();
            settings.Converters.Add(new AssetReferenceJsonConverter());
            // Json.NET returns null for empty text and for a literal null; both are reported as an
            // empty table.
            return JsonConvert.DeserializeObject(Text(asset), type, settings) ?? throw new AssetLoadException(key, "the table is empty");
        }
        catch (JsonException ex) { throw new AssetLoadException(key, "the table is not valid: " + ex.Message, ex); }
    }

    private AnimatorOverrideController ReadOverrides(LocatedAsset asset, string key)
    {
        JObject o;
        try { o = JObject.Parse(Text(asset)); }
        catch (JsonException ex) { throw new AssetLoadException(key, ex.Message, ex); }
        var baseKey = (string?)o["controller"] ?? throw new AssetLoadException(key, "no \"controller\"");
        // The base is asked for as RuntimeAnimatorController, which Build also accepts for the
        // Overrides kind, so one override file can build on another.
        var baseController = (RuntimeAnimatorController)Load(Require(baseKey, typeof(RuntimeAnimatorController)), typeof(RuntimeAnimatorController));
        var result = new AnimatorOverrideController(baseController, (string?)o["name"] ?? asset.Info.Key);
        if (o["overrides"] is JObject map)
            foreach (var p in map.Properties())
            {
                var clipKey = (string?)p.Value;
                // A JSON null stores a null override, while a clip key that names no asset fails
                // the whole load through Require.
                result[p.Name] = clipKey is null ? null : (AnimationClip)Load(Require(clipKey, typeof(AnimationClip)), typeof(AnimationClip));
            }
        return result;
    }

    private AnimationClip? ClipByKeyOrEntry(string name)
    {
        // A key or GUID is tried first, then an entry path. An unknown name gives null to the
        // controller reader, but a name that finds an asset of another kind throws in Load.
        var a = Locate(name) ?? LocateEntry(name);
        return a is null ? null : (AnimationClip)Load(a, typeof(AnimationClip));
    }

    // Clip curves name sprite frames by key ("sheet[frame]").
    private object? ResolveReference(string key)
    {
        var a = Locate(key);
        return a is null ? null : Load(a, a.Info.Type is ContentAssetKind.Sprite or ContentAssetKind.SpriteSheet ? typeof(Sprite) : typeof(object));
    }

    private SheetData Sheet(LocatedAsset asset)
    {
        var id = (asset.Catalog.Id, asset.Info.Guid);
        lock (_gate)
            if (_sheets.TryGetValue(id, out var s)) return s;
        var info = asset.Info;
        PixelImage image;
        try { image = PixelImage.Decode(Bytes(asset)); }
        catch (Exception ex) when (ex is ImageDecodeException or InvalidDataException or ArgumentException)
        { throw new AssetLoadException(info.Key, "image: " + ex.Message, ex); }
        // Without a renderer (the city server, tests) sprites keep their rects and no texture.
        var texture = _options.TextureFactory?.Invoke(image, info.Key);
        var sheet = texture is not null ? new SpriteSheet(texture, info.Key) : null;
        // For the entry "ui/icons.png" the frame data is "ui/icons.png.meta.json" in the same
        // bundle. Its absence is normal and leads to the whole-image sprite below.
        var meta = Entry(asset, info.Entry + ".meta.json", optional: true);
        var sprites = new List<Sprite>();
        if (meta is not null)
        {
            SpriteMeta? m;
            try { m = JsonConvert.DeserializeObject<SpriteMeta>(JsonConventions.Utf8NoBom.GetString(meta), JsonConventions.CreateReaderSettings()); }
            catch (JsonException ex) { throw new AssetLoadException(info.Key, "sprite data: " + ex.Message, ex); }
            foreach (var e in m?.Sprites ?? [])
            {
                // The four numbers are x, y, width and height in pixels. In an image 64 wide, x 32
                // with width 32 just fits (64), while x 40 with width 32 is refused (72). One bad
                // or missing rectangle fails the whole sheet.
                if (e.Rect is not { Length: 4 } r || r[0] < 0 || r[1] < 0 || r[2] <= 0 || r[3] <= 0 || r[0] + r[2] > image.Width || r[1] + r[3] > image.Height)
                    throw new AssetLoadException(info.Key, $"sprite '{e.Name}' lies outside the image");
                // Unlike the rectangle, a pivot or border that is absent or has the wrong length
                // is no error: the centre and a zero border are used.
                var pivot = e.Pivot is { Length: 2 } p ? new Vector2(p[0], p[1]) : new Vector2(0.5f);
                var border = e.Border is { Length: 4 } b ? new Vector4(b[0], b[1], b[2], b[3]) : default;
                // With a null m the loop has nothing to iterate, so m is set here. A zero or
                // negative value in the file falls back to the default.
                var ppu = m!.PixelsPerUnit > 0 ? m.PixelsPerUnit : Sprite.DefaultPixelsPerUnit;
                var rect = new PixelRect(r[0], r[1], r[2], r[3]);
                sprites.Add(sheet is not null ? sheet.Add(e.Name, rect, pivot, ppu, border) : new Sprite(null, rect, pivot, ppu, border, e.Name));
            }
        }
        // Covers a missing side file as well as one that lists no sprites. Build reads Sprites[0]
        // and relies on this entry being there.
        if (sprites.Count == 0)
        {
            var rect = new PixelRect(0, 0, image.Width, image.Height);
            sprites.Add(sheet is not null ? sheet.Add(info.Key, rect) : new Sprite(null, rect, new Vector2(0.5f), Sprite.DefaultPixelsPerUnit, default, info.Key));
        }
        var data = new SheetData(image, texture, sheet, sprites);
        lock (_gate)
        {
            // As in Load, the result stored first wins, which keeps later Texture and Sprite
            // requests on one texture.
            if (_sheets.TryGetValue(id, out var s)) return s;
            _sheets[id] = data;
            return data;
        }
    }

    /// <summary>
    /// The JSON of the side entry. Fields left out keep their initial values, and Sheet checks the
    /// array lengths, since the types here do not.
    /// </summary>
    private sealed class SpriteMeta
    {
        [JsonProperty("pixelsPerUnit")] public float PixelsPerUnit { get; set; } = Sprite.DefaultPixelsPerUnit;
        [JsonProperty("sprites")] public List<SpriteMetaEntry>? Sprites { get; set; }
    }

    private sealed class SpriteMetaEntry
    {
        [JsonProperty("name")] public string Name { get; set; } = "";
        [JsonProperty("rect")] public int[]? Rect { get; set; }
        [JsonProperty("pivot")] public float[]? Pivot { get; set; }
        [JsonProperty("border")] public float[]? Border { get; set; }
    }

    private TemplateLibrary Templates()
    {
        lock (_gate)
        {
            // Made on first use and again after SetCatalogs has cleared it, so a system without a
            // component registry works until a template is asked for.
            if (_templates is not null) return _templates;
            var registry = _options.Components ?? throw new InvalidOperationException("Templates need a component registry in the content options.");
            // This object is passed both as file source and as asset resolver, so the library's
            // reads and "$asset" keys return to ReadText and Resolve.
            return _templates = new TemplateLibrary(this, registry, this);
        }
    }

    private LocatedAsset? LocateEntry(string path)
    {
        // ByEntry compares ordinally, so the path must first be brought into the normal form.
        path = TemplateLibrary.NormalizePath(path);
        foreach (var c in Catalogs)
            if (c.ByEntry.TryGetValue(path, out var a)) return new LocatedAsset(c, a, null);
        return null;
    }

    private byte[] Bytes(LocatedAsset asset) => Entry(asset, asset.Info.Entry, optional: false)!;

    private string Text(LocatedAsset asset) => JsonConventions.Utf8NoBom.GetString(Bytes(asset));

    private byte[]? Entry(LocatedAsset asset, string entry, bool optional)
    {
        var bundle = asset.Catalog.Bundles[asset.Info.Bundle];
        // The delegate throws ContentDownloadException when no usable copy of the bundle is on
        // this machine. Build does not convert it, so ContentSystem can catch it and download
        // again.
        var reader = _openBundle(asset.Catalog, bundle);
        var bytes = reader.Read(entry);
        if (bytes is null && !optional) throw new AssetLoadException(asset.Info.Key, $"bundle '{bundle.Name}' has no entry '{entry}'");
        return bytes;
    }

    // ---- IAssetResolver and IDataFileSource, for templates and scenes ----

    /// <summary>"$asset" keys in templates: null when the key is unknown.</summary>
    public object? Resolve(string key, Type type)
    {
        // An unknown key gives null, but a known key of an unfitting type still throws.
        var a = Locate(key);
        return a is null ? null : Load(a, type);
    }

    /// <summary>Template and scene files by their entry path.</summary>
    public string? ReadText(string path)
    {
        var a = LocateEntry(path);
        return a is null ? null : Text(a);
    }
}
