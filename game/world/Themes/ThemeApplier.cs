/*
 * Writes a theme's sprites and transform overrides to the slots of one world. Apply matches each
 * slot's key against the definition's lookup, hides slots without a sprite and starts a
 * ProcessSlot for each of the others, which awaits the sprite and then writes the slot.
 * Overlapping calls share applyVersion, which tells an overtaken call to stop, and running, which
 * keeps IsApplying true until the last one ends. Sprite loads are cached by the string that
 * CacheKey builds.
 */
using Platform.Engine.World;
using Sprite = Platform.Engine.World.Sprite;

namespace Game.World.Themes;

/// <summary>
/// Puts a theme definition on every slot of the scene (or the default look for none). Applies may overlap: each
/// takes a new version and only the newest writes slot looks once its sprites arrive. Each distinct sprite loads
/// once for the applier's life, also when it failed.
/// </summary>
public sealed class ThemeApplier(IAddressablesService addressables, EngineWorld world)
{
    /// <summary>The world whose slots this applier themes.</summary>
    public EngineWorld World => world;

    /// <summary>
    /// Holds tasks rather than sprites, so slots that use the same sprite also share a load still
    /// in progress.
    /// </summary>
    private readonly Dictionary<string, Task<Sprite?>> spriteLoads = new(StringComparer.Ordinal);
    private readonly ReactiveProperty<bool> isApplying = new(false);
    private ThemeDefinition? lastApplied;
    private int applyVersion;
    private int running;

    /// <summary>True while any apply runs.</summary>
    public ReadOnlyReactiveProperty<bool> IsApplying => isApplying;

    /// <summary>A new game scene brings new slots: the next apply puts its definition on them even if it was the last one.</summary>
    public void ForgetLastApplied() => lastApplied = null;

    public async Task Apply(ThemeDefinition? definition)
    {
        running++;
        isApplying.Value = true;
        try
        {
            // Taken before the default branch too: sprites still loading for an older theme then
            // find themselves outdated and cannot overwrite the default look.
            var version = Interlocked.Increment(ref applyVersion);
            if (definition is null)
            {
                ApplyDefaults();
                if (applyVersion == version) lastApplied = null;
                return;
            }
            if (ReferenceEquals(definition, lastApplied)) return;
            var lookup = definition.VisualMap?.BuildLookup() ?? new Dictionary<string, ThemeVisual>();
            var slots = new List<ThemeSlot>();
            ThemeSlot.GetSnapshot(world, slots);
            var started = new List<Task>();
            foreach (var slot in slots)
            {
                // Stops as soon as a newer call has begun, which then takes care of the slots.
                if (applyVersion != version) return;
                if (!slot.IsAlive() || slot.TargetRenderer is null) continue;
                // A slot the theme has no sprite for is hidden, whereas one whose sprite fails to
                // load gets its default look in ProcessSlot.
                if (!lookup.TryGetValue(slot.Key, out var visual) || visual is null || IsEmpty(visual.Sprite))
                {
                    slot.HideForTheme();
                    continue;
                }
                var cacheKey = CacheKey(visual.Sprite);
                if (!spriteLoads.TryGetValue(cacheKey, out var task))
                {
                    task = LoadSpriteAsync(visual.Sprite);
                    spriteLoads[cacheKey] = task;
                }
                // Slots do not wait for each other: each is written when its own sprite arrives.
                started.Add(ProcessSlot(slot, visual, task, version));
            }
            if (started.Count > 0) await Task.WhenAll(started);
            // An overtaken call must not record its definition, or a later Apply of it would
            // return early as already done.
            if (applyVersion == version) lastApplied = definition;
        }
        finally
        {
            // Runs on early returns and exceptions too. With two overlapping calls the first to
            // end takes the count from 2 to 1 and the flag stays true; the second reaches 0 and
            // clears it.
            if (--running == 0) isApplying.Value = false;
        }
    }

    public void ApplyDefaults()
    {
        var slots = new List<ThemeSlot>();
        ThemeSlot.GetSnapshot(world, slots);
        foreach (var s in slots) s.ApplyDefault();
    }

    /// <summary>
    /// Catches its own failures, so one bad sprite does not fault the WhenAll in Apply or keep the
    /// definition from being recorded.
    /// </summary>
    private async Task ProcessSlot(ThemeSlot slot, ThemeVisual visual, Task<Sprite?> task, int version)
    {
        try
        {
            var sprite = await task;
            // During the wait a newer call may have taken over or the slot may have been
            // destroyed; either way it is left alone.
            if (applyVersion != version || !slot.IsAlive()) return;
            if (sprite is not null && slot.TargetRenderer is { } r)
            {
                slot.ApplyThemeSprite(sprite);
                ApplyOverrides(r.Transform, visual);
            }
            else
            {
                slot.ApplyDefault();
            }
        }
        catch (Exception)
        {
            if (applyVersion == version && slot.IsAlive()) slot.ApplyDefault();
        }
    }

    /// <summary>
    /// Each override is optional and leaves the other axes alone: a local position of (1, 2, 5)
    /// with the override (3, 4) becomes (3, 4, 5).
    /// </summary>
    private static void ApplyOverrides(Platform.Engine.Scene.Transform t, ThemeVisual visual)
    {
        if (visual.TryGetPos(out var p)) t.LocalPosition = new Vector3(p.X, p.Y, t.LocalPosition.Z);
        if (visual.TryGetScale(out var s)) t.LocalScale = new Vector3(s.X, s.Y, t.LocalScale.Z);
        if (visual.TryGetRotZ(out var z))
        {
            var e = t.LocalEulerAngles;
            t.LocalEulerAngles = new Vector3(e.X, e.Y, z);
        }
    }

    /// <summary>
    /// An atlas sprite needs both a sheet reference and a sprite name, a direct sprite only its
    /// reference. Null and any other source type count as empty.
    /// </summary>
    public static bool IsEmpty(ThemeSpriteRef? r) => r switch
    {
        null => true,
        { SourceType: ThemeSpriteSourceType.AtlasSprite } => r.AtlasRef is null || IsBlank(r.AtlasRef) || string.IsNullOrEmpty(r.SpriteNameInAtlas),
        { SourceType: ThemeSpriteSourceType.DirectSprite } => r.SpriteRef is null || IsBlank(r.SpriteRef),
        _ => true,
    };

    // Our references may name their asset by key alone; a reference with neither is empty.
    private static bool IsBlank(Platform.Content.References.AssetReference r) => r.AssetGuid.Length == 0 && r.Key.Length == 0;

    /// <summary>
    /// With the asset id "a1", the atlas sprite "roof" gives "a1|roof", the sub-object "roof" gives
    /// "a1[roof]" and a plain sprite gives "a1", so different sprites of one asset do not share a
    /// cache entry.
    /// </summary>
    public static string CacheKey(ThemeSpriteRef r)
    {
        if (r.SourceType == ThemeSpriteSourceType.AtlasSprite && r.AtlasRef is { } atlas)
            return Id(atlas) + "|" + (r.SpriteNameInAtlas ?? "");
        if (r.SpriteRef is { } s) return s.SubObjectName is { } sub ? Id(s) + "[" + sub + "]" : Id(s);
        return "";
    }

    /// <summary>
    /// The GUID comes first; the runtime key serves references that name their asset by key alone.
    /// </summary>
    private static string Id(Platform.Content.References.AssetReference r) => r.AssetGuid.Length > 0 ? r.AssetGuid : r.RuntimeKey;

    private async Task<Sprite?> LoadSpriteAsync(ThemeSpriteRef? r)
    {
        if (r is null) return null;
        if (r.SourceType == ThemeSpriteSourceType.DirectSprite && r.SpriteRef is { } direct) return await addressables.LoadAsset<Sprite>(direct);
        if (r.SourceType == ThemeSpriteSourceType.AtlasSprite && r.AtlasRef is { } atlasRef)
        {
            var atlas = await addressables.LoadAsset<SpriteSheet>(atlasRef);
            // A missing sheet or sprite name gives null, which ProcessSlot turns into the slot's
            // default look.
            return atlas is null || string.IsNullOrEmpty(r.SpriteNameInAtlas) ? null : atlas.Get(r.SpriteNameInAtlas);
        }
        // Reached when the source type and the reference it calls for do not go together; a sprite
        // reference is still tried if there is one.
        return r.SpriteRef is { } other ? await addressables.LoadAsset<Sprite>(other) : null;
    }
}
