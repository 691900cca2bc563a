/*
 * Drives a ThemeApplier and its ThemeSlots in a test world, with content doubles that let a test
 * decide when and how a sprite load ends. HandContent parks loads by reference on one task per
 * runtime key; a test starts an apply, completes or fails the keys, then checks the slots and
 * IsApplying. CatalogueOf is the opposite double: its downloads are finished from the start and
 * its label load returns the definitions a test listed. Tests call NoContext before creating the
 * applier, since the checks right after a completion depend on where the awaits resume.
 */
using System.Numerics;
using Game.Tests.UI;
using Game.World.Themes;
using Platform.Content.References;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.World;

namespace Game.Tests.World.Themes;

/// <summary>A content service whose sprite loads the test completes by hand, counting every load by reference.</summary>
internal sealed class HandContent : IAddressablesService
{
    /// <summary>
    /// A source stays here after it ends, so a later load of the same key gets the same result or
    /// failure at once.
    /// </summary>
    public readonly Dictionary<string, TaskCompletionSource<object?>> Pending = new(StringComparer.Ordinal);
    /// <summary>
    /// One entry per load by reference, in call order with repeats kept, so a test can prove that a
    /// sprite was asked for once.
    /// </summary>
    public readonly List<string> Loads = [];

    /// <summary>
    /// Whichever side comes first creates the source, so a key may be completed before or after its
    /// load. The source is made without asynchronous continuations, which lets the waiting apply go
    /// on inside Complete or Fail itself.
    /// </summary>
    private TaskCompletionSource<object?> Of(string key)
    {
        if (!Pending.TryGetValue(key, out var t)) Pending[key] = t = new TaskCompletionSource<object?>();
        return t;
    }

    /// <summary>
    /// The first outcome of a key stands: a second Complete or Fail on it is ignored without an
    /// error.
    /// </summary>
    public void Complete(string key, object? asset) => Of(key).TrySetResult(asset);

    /// <summary>
    /// The exception comes out of the await in LoadAsset, so the applier sees a load that throws,
    /// not one that returns null.
    /// </summary>
    public void Fail(string key) => Of(key).TrySetException(new InvalidOperationException("load failed: " + key));

    public IDownloadOperation DownloadDependencies(string label) => throw new NotSupportedException();

    public Task<T?> LoadAsset<T>(string key) where T : class => throw new NotSupportedException();

    public async Task<T?> LoadAsset<T>(AssetReference assetReference) where T : class
    {
        // Recorded before the await, so a load counts while it is still pending.
        Loads.Add(assetReference.RuntimeKey);
        // A null asset or one of another type gives null here instead of a cast error.
        return await Of(assetReference.RuntimeKey).Task as T;
    }

    public Task<IList<T>> LoadAssetsWithLabel<T>(string label) where T : class => throw new NotSupportedException();
}

/// <summary>A catalogue whose downloads end at once and whose label holds the test's definitions.</summary>
internal sealed class CatalogueOf : IAddressablesService
{
    public readonly List<ThemeDefinition> Definitions = [];

    /// <summary>
    /// Reports a finished download from the moment it is created, which lets a prefetch over this
    /// catalogue end inside the call that starts it.
    /// </summary>
    private sealed class Done : IDownloadOperation
    {
        public bool Started => true;
        public bool IsDone => true;
        public float Progress => 1;
        public Exception? Error => null;
        public Task Task => Task.CompletedTask;
    }

    public IDownloadOperation DownloadDependencies(string label) => new Done();
    public Task<T?> LoadAsset<T>(string key) where T : class => Task.FromResult<T?>(null);
    public Task<T?> LoadAsset<T>(AssetReference assetReference) where T : class => Task.FromResult<T?>(null);
    /// <summary>
    /// Copies the list at the time of the call, so definitions a test adds later show up in the
    /// next load. A listed definition that is not a T makes the cast throw.
    /// </summary>
    public Task<IList<T>> LoadAssetsWithLabel<T>(string label) where T : class => Task.FromResult<IList<T>>(Definitions.Cast<T>().ToList());
}

public sealed class ThemeApplierTests : IDisposable
{
    private readonly UiFixture _f = new();
    private readonly HandContent _content = new();

    // The awaits resume where the test completes a load, as they would on the game's main thread,
    // so no context may catch them: the runner sets its own around each test, after the constructor.
    private static void NoContext() => SynchronizationContext.SetSynchronizationContext(null);

    // An apply's last step may still be finishing on another thread when a parallel run has the pool busy.
    private static bool Done(Task apply) => apply.Wait(TimeSpan.FromSeconds(10)) && apply.IsCompletedSuccessfully;

    public void Dispose() => _f.Dispose();

    private static Sprite NewSprite(string name) => new(null, new PixelRect(0, 0, 4, 4), new Vector2(0.5f, 0), 4, name: name);

    /// <summary>
    /// The renderer and its sprite are in place before the ThemeSlot is added, so the slot can find
    /// its default look whenever it reads it. The key is set afterwards and is not yet there while
    /// the component is being added.
    /// </summary>
    private ThemeSlot Slot(string key, Sprite? defaultSprite = null, bool withRenderer = true)
    {
        var go = _f.World.CreateObject("slot " + key);
        if (withRenderer)
        {
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = defaultSprite;
        }
        var slot = go.AddComponent<ThemeSlot>();
        slot.key = key;
        return slot;
    }

    /// <summary>
    /// SourceType is left at its default value, which the applier treats as an atlas: it loads the
    /// reference as a sheet and takes the named sprite from it.
    /// </summary>
    private static ThemeVisual Atlas(string key, string atlas, string name) =>
        new() { Key = key, Sprite = new ThemeSpriteRef { AtlasRef = new AssetReference(atlas), SpriteNameInAtlas = name } };

    private static ThemeVisual Direct(string key, string sprite) =>
        new() { Key = key, Sprite = new ThemeSpriteRef { SourceType = ThemeSpriteSourceType.DirectSprite, SpriteRef = new AssetReference(sprite) } };

    /// <summary>
    /// The themes built here share the city "park", so two of them differ by instance and visuals,
    /// not by city.
    /// </summary>
    private static ThemeDefinition Theme(params ThemeVisual?[] visuals) => new() { CityId = "park", VisualMap = new ThemeMap { visuals = [.. visuals] } };

    private static SpriteSheet Sheet(params string[] names)
    {
        var sheet = new SpriteSheet(null!, "atlas");
        foreach (var n in names) sheet.Add(n, new PixelRect(0, 0, 4, 4));
        return sheet;
    }

    /// <summary>
    /// One applier goes through a first apply, a repeat, a repeat after forgetting and a second
    /// theme. The phases share slots and loaded sprites, so their order matters.
    /// </summary>
    [Fact]
    public void A_theme_shows_listed_slots_shares_one_load_per_sprite_and_hides_the_unlisted()
    {
        NoContext();
        var applier = new ThemeApplier(_content, _f.World);
        var a = Slot("bed_a", NewSprite("bed"));
        var b = Slot("bed_b", NewSprite("bed"));
        var fountain = Slot("fountain", NewSprite("fountain"));
        var lamp = Slot("lamp", NewSprite("lamp"));
        var empty = Slot("empty-ref", NewSprite("x"));
        var theme = Theme(Atlas("bed_a", "atlas", "autumn_bed"), Atlas("bed_b", "atlas", "autumn_bed"),
            Direct("fountain", "fountain_autumn"), Direct("fountain", "second_wins_never"), Atlas("", "atlas", "ignored"),
            new ThemeVisual { Key = "empty-ref" });
        // Index 2 is the first of the two "fountain" entries, the one that wins; an override on
        // the later duplicate would not reach the slot.
        theme.VisualMap.visuals[2]!.HasLocalPosOverride = true;
        theme.VisualMap.visuals[2]!.LocalPosOverride = new Vector2(1, 2);

        // Apply runs up to its first unfinished load before it returns, so the hiding and the load
        // requests can be checked before a sprite has arrived.
        var apply = applier.Apply(theme);
        Assert.True(applier.IsApplying.CurrentValue);
        Assert.False(lamp.GameObject.ActiveSelf); // not in the theme: hidden, not left at its default
        Assert.False(empty.GameObject.ActiveSelf);
        // Six entries make two loads: both beds share "atlas", the second "fountain" is a
        // duplicate, the empty key is ignored and "empty-ref" has nothing to load.
        Assert.Equal(["atlas", "fountain_autumn"], _content.Loads.Order()); // slots come in no particular order

        var atlas = Sheet("autumn_bed");
        _content.Complete("atlas", atlas);
        _content.Complete("fountain_autumn", NewSprite("fountain_autumn"));
        Assert.True(Done(apply));
        Assert.False(applier.IsApplying.CurrentValue);
        Assert.Same(atlas.Get("autumn_bed"), a.TargetRenderer!.Sprite);
        Assert.Same(atlas.Get("autumn_bed"), b.TargetRenderer!.Sprite);
        Assert.Equal("fountain_autumn", fountain.TargetRenderer!.Sprite!.Name);
        Assert.Equal(new Vector3(1, 2, 0), fountain.Transform.LocalPosition);

        // The same definition again in this scene touches nothing.
        lamp.GameObject.SetActive(true);
        // The lamp, switched on by hand just before, is the probe: a real second pass would hide
        // it again, as the one after ForgetLastApplied does.
        Assert.True(Done(applier.Apply(theme)));
        Assert.True(lamp.GameObject.ActiveSelf);
        // A new scene's slots: after the initializer forgets, the same theme is put on them again.
        applier.ForgetLastApplied();
        Assert.True(Done(applier.Apply(theme)));
        Assert.False(lamp.GameObject.ActiveSelf);
        Assert.Equal(2, _content.Loads.Count); // sprites stay loaded for the applier's life

        // Theme B without overrides leaves A's position.
        Assert.True(Done(applier.Apply(Theme(Direct("fountain", "fountain_autumn")))));
        Assert.Equal(new Vector3(1, 2, 0), fountain.Transform.LocalPosition);
    }

    /// <summary>
    /// Two applies overlap with four loads pending, and the newer one is completed first, so the
    /// older sprites arrive when the slots already show the newer theme.
    /// </summary>
    [Fact]
    public void A_newer_theme_wins_over_an_older_one_still_loading_and_a_failed_sprite_gives_the_default_once()
    {
        NoContext();
        var applier = new ThemeApplier(_content, _f.World);
        var bed = Slot("bed", NewSprite("bed_default"));
        var tree = Slot("tree", NewSprite("tree_default"));
        var older = applier.Apply(Theme(Direct("bed", "old_bed"), Direct("tree", "old_tree")));
        var newer = applier.Apply(Theme(Direct("bed", "new_bed"), Direct("tree", "broken_tree")));
        _content.Complete("new_bed", NewSprite("new_bed"));
        // Done also requires success, so this failure must be absorbed inside the apply: the tree
        // gets its default sprite and the task does not fault.
        _content.Fail("broken_tree");
        Assert.True(Done(newer));
        Assert.True(applier.IsApplying.CurrentValue); // the older apply still runs: the step waits for both
        // The late sprites still have to be delivered for the older apply to end, but "old_bed"
        // must not replace "new_bed".
        _content.Complete("old_bed", NewSprite("old_bed"));
        _content.Complete("old_tree", NewSprite("old_tree"));
        Assert.True(Done(older));
        Assert.False(applier.IsApplying.CurrentValue);
        Assert.Equal("new_bed", bed.TargetRenderer!.Sprite!.Name);
        Assert.Equal("tree_default", tree.TargetRenderer!.Sprite!.Name);
        Assert.True(tree.GameObject.ActiveSelf);

        applier.ForgetLastApplied();
        // The key would fail again in HandContent just the same and the tree would look alike, so
        // the count of loads is what tells a remembered failure from a second try.
        Assert.True(Done(applier.Apply(Theme(Direct("bed", "new_bed"), Direct("tree", "broken_tree")))));
        Assert.Single(_content.Loads, k => k == "broken_tree"); // a failed sprite is not tried again
    }

    [Theory]
    [InlineData(TilemapMode.ReplaceSprite, false)]
    [InlineData(TilemapMode.AddAlongsideSprite, true)]
    public void The_default_look_shows_its_tile_maps_and_the_sprite_only_alongside(TilemapMode mode, bool spriteShown)
    {
        NoContext();
        var ground = _f.World.CreateObject("ground tiles");
        ground.SetActive(false);
        var slot = Slot("ground", NewSprite("ground"));
        slot.DefaultTilemaps.Add(ground);
        slot.TilemapBehavior = mode;
        // Hiding first makes ApplyDefault do the work: a new slot is already active, so the
        // alongside case would otherwise pass without a change.
        slot.HideForTheme();
        slot.ApplyDefault();
        Assert.True(ground.ActiveSelf);
        Assert.Equal(spriteShown, slot.GameObject.ActiveSelf);
        if (spriteShown) Assert.Equal(1, slot.TargetRenderer!.Transform.LocalScale.Z); // a usable transform
    }

    [Fact]
    public void Without_a_default_sprite_the_default_look_hides_the_slot_and_the_server_picks_the_variants_collider()
    {
        NoContext();
        var slot = Slot("bare");
        slot.ApplyDefault();
        Assert.False(slot.GameObject.ActiveSelf);

        var hedge = Slot("hedge", NewSprite("hedge"));
        var fallback = _f.World.CreateObject("collider_default", hedge.Transform);
        var park = _f.World.CreateObject("collider_park", hedge.Transform);
        hedge.DefaultCollider = fallback;
        hedge.CityColliders.Add(new ThemeSlot.CityColliderData { cityId = "park", collider = park });
        hedge.ApplyServerLogic("park");
        Assert.Equal((false, true), (fallback.ActiveSelf, park.ActiveSelf));
        // No entry matches "festival", so the default collider comes back and the park's one, on
        // since the previous call, is switched off.
        hedge.ApplyServerLogic("festival");
        Assert.Equal((true, false), (fallback.ActiveSelf, park.ActiveSelf));
    }
}
