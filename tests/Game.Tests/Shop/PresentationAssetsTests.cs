/*
 * Checks the parts that give the shops their common look, first with hand-made values and then
 * against the settings in the default pack. PresentationAssetsTests puts components on objects
 * under a test canvas and advances its clock by frames or seconds, so colours, scales and angles
 * can be compared at known moments. The tests depend on exact elapsed time, so a step added early
 * in one shifts every later expectation in it. ShippedShopAssetsTests loads the real tables and
 * walks the enums, which makes a new enum value without an entry fail.
 */
using System.Numerics;
using Game.Shop;
using Game.Tests.Content;
using Game.Tests.UI;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Category = Game.Shop.Data.Category;
using Image = Platform.UI.Graphics.Image;
using UISprite = Platform.UI.Graphics.Sprite;

namespace Game.Tests.Shop;

/// <summary>The shops' shared look: resolver, scaler, shines and the selection marker on the test clock.</summary>
public sealed class PresentationAssetsTests : IDisposable
{
    private readonly UiFixture _f = new(640, 480);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The tolerance applies to the distance between the two vectors, so it covers the three axes
    /// together and not each alone.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Without a parent the object hangs directly under the canvas. The size of 100 by 100 is the
    /// base for the size calculation in the scaler test.
    /// </summary>
    private GameObject UiObject(string name, Transform? parent = null)
    {
        var go = _f.World.CreateObject(name, parent ?? _f.Canvas.Transform);
        go.Layer = Layers.UI;
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 100);
        return go;
    }

    [Fact]
    public void The_currency_resolver_matches_trimmed_cost_types_in_any_case_and_only_entries_with_sprites()
    {
        var gem = UISprite.Circle(8, new Rgba32(60, 200, 220, 255), "gem");
        var coin = UISprite.Circle(8, new Rgba32(240, 190, 60, 255), "coin");
        var resolver = UiObject("resolver").AddComponent<CurrencyIconResolver>();
        Assert.Empty(resolver.mappings);
        // The order matters. The first Coin entry has no sprite and must be passed over for the
        // last one, and the blank entry must match nothing although it has a sprite.
        resolver.mappings =
        [
            new() { costType = "Coin", sprite = null },
            new() { costType = "  ", sprite = coin },
            new() { costType = " Gem ", sprite = gem },
            new() { costType = "Coin", sprite = coin },
        ];
        Assert.Equal((true, gem), resolver.TryResolve(" gem "));
        Assert.Equal((true, coin), resolver.TryResolve("COIN"));
        Assert.Equal((false, null), resolver.TryResolve("ruby"));
        resolver.mappings = null!; // a blank cost type returns before the list is read
        Assert.Equal((false, null), resolver.TryResolve(""));
        Assert.Equal((false, null), resolver.TryResolve(null));
    }

    [Fact]
    public void The_category_scaler_multiplies_by_its_table_and_knows_only_its_categories()
    {
        var skin = UiObject("skin");
        skin.Transform.LocalScale = new Vector3(1, 2, 1);
        CategoryScaler.Scale(skin, Category.Skins, 1f);
        // The factor for skins is 2.2635 and multiplies the existing scale instead of replacing
        // it, so a y of 2 becomes 4.527.
        Near(new Vector3(2.2635f, 4.527f, 2.2635f), skin.Transform.LocalScale);
        var pet = UiObject("pet");
        CategoryScaler.Scale(pet.Transform, Category.Pets, 1f);
        Near(Vector3.One, pet.Transform.LocalScale);
        var icon = pet.GetComponent<RectTransform>()!;
        // Works on the size and not the scale: 100 × 2.2635 × 0.5 = 113.175.
        CategoryScaler.DeltaScale(icon, Category.Skins, 0.5f);
        Assert.True(Vector2.Distance(new Vector2(113.175f, 113.175f), icon.SizeDelta) < 1e-3f);
        Assert.Equal(2f, CategoryScaler.Get(Category.Gems, 2f));
        // A category missing from the table raises an error instead of falling back to a factor of
        // 1.
        Assert.Throws<KeyNotFoundException>(() => CategoryScaler.Get(Category.Furniture, 1f));
        Assert.Throws<KeyNotFoundException>(() => CategoryScaler.Scale(pet, Category.Furniture, 1f));
    }

    [Fact]
    public void Scaling_shine_breathes_away_from_zero_for_ever_and_dies_with_its_object()
    {
        var go = UiObject("sparkle");
        // The negative x is a mirrored object. Growing must take it to -1.1, away from zero, since
        // adding 0.1 would shrink it to -0.9.
        go.Transform.LocalScale = new Vector3(-1, 1, 1);
        var shine = go.AddComponent<ScalingShine>();
        _f.Step(); // started once, on enable, even though Start comes too
        for (var cycle = 0; cycle < 3; cycle++)
        {
            // One breath is 1.1 seconds out and 1.1 back. Three rounds show that the loop neither
            // stops nor drifts from its starting scale.
            _f.Seconds(1.1);
            Near(new Vector3(-1.1f, 1.1f, 1.1f), go.Transform.LocalScale);
            _f.Seconds(1.1);
            Near(new Vector3(-1, 1, 1), go.Transform.LocalScale);
        }
        Assert.True(shine.started);
        Assert.True(shine.sequence.IsActive);
        EngineObject.Destroy(go);
        _f.Step(2); // destroyed at the end of a frame, the tween dropped at the next update
        Assert.False(shine.sequence.IsActive);
    }

    [Fact]
    public void Glowing_and_rotating_shines_loop_at_constant_speed()
    {
        var glowObject = UiObject("glow");
        var image = glowObject.AddComponent<Image>();
        var glow = glowObject.AddComponent<GlowingShine>();
        var rays = UiObject("rays").AddComponent<RotatingShine>();
        // The glow takes 3 seconds to fade from 1 to its target and 3 to return. An alpha of 0.75
        // at half way fits a straight line down to 0.5.
        _f.Seconds(1.5); // half way down: linear
        Assert.Equal(0.75f, image.Color.A, 3);
        _f.Seconds(1.5);
        Assert.Equal(glow.targetAlpha, image.Color.A, 3);
        _f.Seconds(3);
        Assert.Equal(1f, image.Color.A, 3);
        // Here speed is the number of seconds a full turn takes, so after 6 seconds the angle is
        // 360 × 6 / speed degrees.
        Assert.Equal(360f * 6 / rays.speed, rays.Transform.LocalEulerZ, 1);
        // Six seconds have already passed, so waiting for speed - 6 more completes exactly one
        // turn. The remainder by 360 accepts either 0 or 360 as the angle.
        _f.Seconds(rays.speed - 6); // a full turn, and on again
        Assert.Equal(0f, rays.Transform.LocalEulerZ % 360f, 1);

        // The count is compared with itself because other tweens may be running. Disabling the
        // glow and destroying the rays must take away one tween each.
        var before = _f.Tweens.ActiveCount;
        glowObject.SetActive(false);
        EngineObject.Destroy(rays.GameObject);
        _f.Step(2);
        Assert.Equal(before - 2, _f.Tweens.ActiveCount);
    }

    [Fact]
    public void The_selection_marker_pulses_on_game_time_and_its_front_fades_away()
    {
        var back = UiObject("back");
        var img = back.AddComponent<Image>();
        // A child of the pulsing object, so it would inherit the parent's scale unless the marker
        // compensates for it.
        var empty = UiObject("empty", back.Transform);
        var bg = back.AddComponent<SelectionBg>();
        bg.frequency = 2f;
        bg.img = img;
        bg.innerColor = new Color(1, 1, 1, 0.2f);
        bg.outerColor = new Color(1, 0.8f, 0.2f, 1);
        bg.imgTransform = back.GetComponent<RectTransform>();
        bg.innerScale = Vector3.One;
        bg.outerScale = new Vector3(1.2f, 1.25f, 1);
        bg.emptyTransform = empty.GetComponent<RectTransform>();
        bg.emptyScale = Vector3.One;
        // At a frequency of 2 the period is 0.5 seconds, and a quarter of it is the peak of the
        // pulse, where colour and scale equal the outer values.
        _f.Step(8); // t = 0.125 s = a quarter period
        Assert.Equal(bg.outerColor, img.Color);
        Near(bg.outerScale, back.Transform.LocalScale);
        // The parent is now at (1.2, 1.25, 1), so a world scale of 1 requires the child's local
        // scale to be about 0.833 by 0.8.
        Near(Vector3.One, empty.Transform.LossyScale);

        var front = UiObject("front");
        var fg = front.AddComponent<SelectionFg>();
        fg.img = front.AddComponent<Image>();
        fg.fadeDuration = 0.5f;
        fg.fullColor = Color.White;
        fg.fadeColor = new Color(1, 1, 1, 0);
        // Eight frames make 0.125 seconds, so 16 make 0.25, which is half of the fade and gives an
        // alpha of 0.5. Another 16 reach the end, where the object removes itself.
        _f.Step(16);
        Assert.Equal(0.25f, fg.currentTime, 4);
        Assert.Equal(0.5f, fg.img.Color.A, 3);
        Assert.False(front.IsDestroyed);
        _f.Step(16);
        Assert.True(front.IsDestroyed);
    }

    [Fact]
    public void A_feature_without_an_icon_falls_back_to_the_none_entry_and_without_one_raises()
    {
        // Two separate sprites, so that Same can tell a feature's own icon from the fallback.
        var none = UISprite.Circle(8, new Rgba32(0, 0, 0, 255), "none");
        var voice = UISprite.Circle(8, new Rgba32(255, 0, 0, 255), "voice");
        var asset = new SubscriptionDefaultAsset
        {
            defaults = [new() { key = SubscriptionFeatures.VoiceCall, icon = voice }, new() { key = SubscriptionFeatures.None, icon = none }],
        };
        Assert.Same(voice, asset.GetFeatureIcon(SubscriptionFeatures.VoiceCall));
        Assert.Same(none, asset.GetFeatureIcon(SubscriptionFeatures.RandomChat));
        // Index 1 is the None entry. With it gone, a feature that has no icon of its own has
        // nothing to fall back to.
        asset.defaults.RemoveAt(1);
        Assert.Throws<KeyNotFoundException>(() => asset.GetFeatureIcon(SubscriptionFeatures.RandomChat));
    }
}

/// <summary>The settings the default pack ships: complete for every case the shops meet.</summary>
[Collection(ContentPackCollection.Name)]
public sealed class ShippedShopAssetsTests(DefaultPackHost pack)
{
    [Fact]
    public void Every_rarity_currency_and_feature_has_its_entry_with_pictures()
    {
        using var builtIn = pack.NewBuiltIn();
        var rarities = RarityConfig.Load(builtIn);
        foreach (var rarity in Enum.GetValues<Rarity>())
        {
            var entry = rarities.GetRarityData(rarity);
            Assert.NotNull(entry.skinBackGround);
            Assert.NotNull(entry.gachaBackGround);
            // Full alpha is required, so a theme colour left at its transparent default would be
            // noticed.
            Assert.Equal(1f, entry.themeColor.A);
        }
        // Counting distinct values shows that each rarity is listed itself, which a lookup that
        // substitutes another entry could hide.
        Assert.Equal(Enum.GetValues<Rarity>().Length, rarities.rarityData.Select(r => r.rarity).Distinct().Count());
        Assert.NotEqual(rarities.GetRarityData(Rarity.Common).themeColor, rarities.GetRarityData(Rarity.Divine).themeColor);

        // Created directly and not added to an object, because TryResolve needs only the mappings.
        var resolver = new CurrencyIconResolver { mappings = CurrencyIconResolver.LoadMappings(builtIn) };
        Assert.True(resolver.TryResolve("Gem").found);
        Assert.True(resolver.TryResolve("Coin").found);

        var icons = SubscriptionDefaultAsset.Load(builtIn);
        // Fetched first as the yardstick: it is the sprite a missing feature would silently
        // receive.
        var none = icons.GetFeatureIcon(SubscriptionFeatures.None);
        Assert.NotNull(none);
        foreach (var feature in Enum.GetValues<SubscriptionFeatures>().Where(f => f != SubscriptionFeatures.None))
        {
            // The list is searched directly because GetFeatureIcon would hide a missing entry
            // behind the fallback. The second check then rules out an entry that merely repeats
            // the fallback's picture.
            Assert.Contains(icons.defaults, e => e.key == feature && e.icon is not null);
            Assert.NotSame(none, icons.GetFeatureIcon(feature));
        }
    }
}
