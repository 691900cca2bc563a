/*
 * Writes the park's autumn theme as the remote bundle "theme-park", and the weather, decorations
 * and fountain sound as the built-in bundle "weather". WriteThemes saves the theme's files, then a
 * definition that refers to them by key, then the bundle that lists them, and only afterwards the
 * built-in part. ThemedSceneryObjects describes the scenery that uses the results: a ground slot,
 * two decorations and the audio zones. Its keys must match those WriteThemes uses, such as
 * "ground" and "Audio/fountain_zone".
 */
namespace Tools.ContentArt;

public sealed partial class PackData
{
    /// <summary>The park's downloadable autumn theme (label "Theme_City_park_High").</summary>
    public const string ParkThemeLabel = "Theme_City_park_High";

    /// <summary>
    /// SourceType 1 goes with an atlas and a sprite name, while the fountain in WriteThemes uses 0
    /// with a sprite of its own. Several slots may share one atlas sprite, as flowerbed_0 to
    /// flowerbed_3 do.
    /// </summary>
    private static object AtlasVisual(string key, string sprite) =>
        new { Key = key, Sprite = new { SourceType = 1, AtlasRef = Ref("Themes/park/Atlas"), SpriteNameInAtlas = sprite } };

    /// <summary>The park's theme in the remote catalogue, the weather's particles and the seasonal decorations' art.</summary>
    private void WriteThemes()
    {
        // The atlas is saved whole and later listed as one "sheet" entry. The three paths written
        // here are repeated in the remote bundle's entries and must stay the same there.
        ThemeArt.AutumnAtlas().Save(root, "art/themes/park_atlas.png");
        ThemeArt.AutumnFountain().Save(root, "art/themes/park_fountain.png");
        Bytes("sounds/themes/park_autumn.wav", Synth.FestivalSong(1));
        // The definition holds keys, not file paths, and the remote bundle below supplies the
        // atlas, fountain and music under those keys. Its AddressablesLabel is the bundle's label
        // without the "_High" ending, so renaming the theme touches both.
        Json("data/themes/park.json", new
        {
            CityId = "park",
            AddressablesLabel = "Theme_City_park",
            VisualMap = new
            {
                visuals = new object[]
                {
                    AtlasVisual("flowerbed_0", "flowerbed"), AtlasVisual("flowerbed_1", "flowerbed"),
                    AtlasVisual("flowerbed_2", "flowerbed"), AtlasVisual("flowerbed_3", "flowerbed"),
                    AtlasVisual("hedge", "hedge"), AtlasVisual("tree", "tree"), AtlasVisual("ground", "ground"),
                    new
                    {
                        Key = "fountain", Sprite = new { SourceType = 0, SpriteRef = Ref("Themes/park/Fountain") },
                        // The fountain's own place in the scenery, raised for its taller autumn art.
                        HasLocalPosOverride = true, LocalPosOverride = new { X = 8f, Y = -2.6f },
                    },
                },
            },
            Music = new { ClipRef = Ref("Themes/park/Music") },
        });
        _remote.Add(new
        {
            bundle = "theme-park", labels = new[] { ParkThemeLabel }, entries = new object[]
            {
                Entry("Themes/park/Definition", "table", "data/themes/park.json", "ThemeDefinition"),
                Entry("Themes/park/Atlas", "sheet", "art/themes/park_atlas.png"),
                Entry("Themes/park/Fountain", "sprite", "art/themes/park_fountain.png"),
                Entry("Themes/park/Music", "sound", "sounds/themes/park_autumn.wav"),
            },
        });
        // Only the definition is recorded as required from the remote side; the art and music it
        // refers to are listed in the bundle without a requirement.
        _requireRemote["Themes/park/Definition"] = "table:ThemeDefinition";

        // From here on everything goes into the built-in bundle, so the weather and decorations do
        // not depend on the theme's download.
        var keys = SaveEach(ThemeArt.Weather(), "art/weather", n => $"Weather/{n}");
        keys.AddRange(SaveEach(ThemeArt.Decorations(), "art/decorations", n => $"Decorations/{n}"));
        // Each falls from a strip above the camera's view; the copy hangs under the main camera.
        foreach (var (name, sprite, speed, life, rate, size, gravity) in new[]
                 {
                     ("Snow", "Weather/flake", (-1.3f, -0.8f), 12f, 40f, (0.06f, 0.14f), 0f),
                     ("Rain", "Weather/drop", (-9f, -7f), 1.6f, 120f, (0.12f, 0.2f), 0f),
                     ("Blossom", "Weather/petal", (-1.1f, -0.6f), 14f, 22f, (0.1f, 0.18f), 0f),
                 })
        {
            // Rate times life gives the number of particles alive, which must stay below the limit
            // of 1200: Snow has 40 x 12 = 480, Rain 120 x 1.6 = 192 and Blossom 22 x 14 = 308.
            // Speed times life gives the distance covered, for Snow 0.8 x 12 = 9.6 up to 1.3 x 12
            // = 15.6 units, so shortening a life can make particles vanish while still in view.
            Json($"data/weather/{name.ToLowerInvariant()}.template.json", new
            {
                name,
                root = new
                {
                    name, position = new[] { 0f, 5.5f, 10f },
                    components = new object[]
                    {
                        new
                        {
                            // Local space makes the falling particles move along with the object
                            // they hang under, unlike the world-space sparkles of the live events.
                            // Gravity is 0 in every row, so the start speed alone carries them,
                            // and each particle gets the row's exact life because both ends of
                            // that range are equal.
                            type = "ParticleSystem",
                            fields = new Dictionary<string, object>
                            {
                                ["Main"] = new
                                {
                                    duration = 5f, looping = true, playOnAwake = true,
                                    startLifetime = new[] { life, life }, startSpeed = new[] { speed.Item1, speed.Item2 },
                                    startSize = new[] { size.Item1, size.Item2 }, gravityModifier = gravity, maxParticles = 1200,
                                    simulationSpace = "Local", rateOverTime = rate, shape = "Box", boxSize = new[] { 20f, 0.5f },
                                    startRotation = new[] { 0f, 360f }, rotationSpeed = new[] { -40f, 40f }, randomSeed = 11,
                                },
                            },
                        },
                        new { type = "ParticleSystemRenderer", fields = new Dictionary<string, object> { ["Sprite"] = Asset(sprite), ["SortingOrder"] = 4000 } },
                    },
                },
            });
            // The key keeps the capital while the file name is lower case: "Weather/Snow" is read
            // from snow.template.json. The weather sprites share the "Weather/" prefix, so a
            // template must not take the name of one of them.
            keys.Add(Entry($"Weather/{name}", "template", $"data/weather/{name.ToLowerInvariant()}.template.json"));
            _requireBuiltIn[$"Weather/{name}"] = "template";
        }
        // ThemedSceneryObjects plays this sound as the looping clip of its fountain zone, so the
        // key here and the one there must change together.
        Bytes("sounds/themes/fountain.wav", Synth.Waves());
        keys.Add(Entry("Audio/fountain_zone", "sound", "sounds/themes/fountain.wav"));
        _builtin.Add(new { bundle = "weather", entries = keys });
    }

    /// <summary>What the park's scenery carries for themes, decorations and music zones.</summary>
    private static IEnumerable<object> ThemedSceneryObjects() =>
    [
        new
        {
            // The slot's key "ground" matches the visual of that name in the park theme. The id
            // "scenery_ground" is not declared in this list, so the scenery that takes in these
            // objects has to declare it. Centred on the origin, the 40 by 30 area reaches from -20
            // to 20 across and from -15 to 15 up.
            name = "GroundTheme", position = new[] { 0f, 0f },
            components = new object[]
            {
                new { type = "SpriteRenderer", fields = new Dictionary<string, object> { ["DrawMode"] = "Sliced", ["Size"] = new[] { 40f, 30f }, ["sortingOrder"] = -999, ["sortingLayerName"] = "Background" } },
                new
                {
                    type = "Game.World.Themes.ThemeSlot",
                    fields = new Dictionary<string, object> { ["key"] = "ground", ["DefaultTilemaps"] = new[] { new Dictionary<string, string> { ["$ref"] = "scenery_ground" } } },
                },
            },
        },
        new { name = "Decor_sabzeh", position = new[] { 5.6f, -3.4f }, components = new object[] { Sprite("Decorations/sabzeh"), new { type = "Game.World.ItemView", fields = new { itemId = "nowruz" } } } },
        new { name = "Decor_lanterns", position = new[] { 8f, -0.6f }, components = new object[] { Sprite("Decorations/lanterns", 5), new { type = "Game.World.ItemView", fields = new { itemId = "yalda" } } } },
        new
        {
            name = "FountainMusicZone", position = new[] { 8f, -2.4f },
            components = new object[]
            {
                new { type = "BoxCollider2D", fields = new Dictionary<string, object> { ["IsTrigger"] = true, ["Size"] = new[] { 5f, 3.5f } } },
                new { type = "AudioSource", fields = new Dictionary<string, object> { ["PlayOnAwake"] = false, ["Loop"] = true, ["Clip"] = Asset("Audio/fountain_zone"), ["Volume"] = 0.6f, ["OutputGroup"] = "Ambient" } },
                new { type = "Game.World.ApproximatelyAudioChanger" },
            },
        },
        new
        {
            name = "QuietCorner", position = new[] { -8f, 11f },
            components = new object[]
            {
                new { type = "BoxCollider2D", fields = new Dictionary<string, object> { ["IsTrigger"] = true, ["Size"] = new[] { 6f, 3f } } },
                new { type = "Game.World.ApproximatelySnapshotChanger", fields = new { targetSnapshot = "OnAmbient" } },
            },
        },
    ];
}
