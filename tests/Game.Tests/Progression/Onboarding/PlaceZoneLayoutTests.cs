/*
 * Rebuilds the park scene's objects from its JSON in a bare engine world and asks the 2D physics
 * where the place zones lie. The constructor finds the scene file, Build walks the object tree and
 * fills two lookups, and two frames run before a test reads them. One test matches the zones with
 * the quest list, the other checks that each zone overlaps the colliders of its attraction.
 */
using System.Numerics;
using Game.Progression.Onboarding;
using Newtonsoft.Json.Linq;
using Platform.Core.Frame;
using Platform.Engine.Physics;
using Platform.Engine.Scene;

namespace Game.Tests.Progression.Onboarding;

/// <summary>
/// The park scene's place zones as the physics places them: one zone for each place quest, each over its attraction,
/// so a player who walks to the attraction arrives.
/// </summary>
public sealed class PlaceZoneLayoutTests : IDisposable
{
    private readonly ManualFrameDriver _driver = new();
    private readonly EngineWorld _world;
    /// <summary>
    /// Colliders of the objects that carry a place trigger, by the trigger's questName.
    /// </summary>
    private readonly Dictionary<string, List<Collider2D>> _zones = [];
    /// <summary>
    /// Colliders by object name. Objects with the same name share one list.
    /// </summary>
    private readonly Dictionary<string, List<Collider2D>> _colliders = [];

    public PlaceZoneLayoutTests()
    {
        _world = new EngineWorld(_driver.Loop);
        // Climbs from the test's output folder until a folder holds the scene file, so the test
        // depends on running somewhere below the folder with the assets.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir!.FullName, "assets", "scenes", "Game.scene.json"))) dir = dir.Parent;
        var scene = JObject.Parse(File.ReadAllText(Path.Combine(dir.FullName, "assets", "scenes", "Game.scene.json")));
        foreach (var o in scene["objects"]!) Build((JObject)o, null, []);
        _driver.Step(2);
    }

    public void Dispose()
    {
        // The physics goes before the world it belongs to, and the driver last, since the world
        // was made on its loop.
        Physics2DSystem.Of(_world).Dispose();
        _world.Dispose();
        _driver.Dispose();
    }

    /// <summary>The scene's objects with their placement and colliders only; each collider is listed under its object and every ancestor.</summary>
    private void Build(JObject node, Transform? parent, List<string> names)
    {
        var go = _world.CreateObject((string?)node["name"] ?? "", parent);
        // Depth is flattened: z is 0 for positions and 1 for scales. Position and scale are the
        // only placement read from the scene.
        if (node["position"] is JArray p) go.Transform.LocalPosition = new Vector3((float)p[0], (float)p[1], 0);
        if (node["scale"] is JArray s) go.Transform.LocalScale = new Vector3((float)s[0], (float)s[1], 1);
        var path = names.Append(go.Name).ToList();
        // Remembered until all components are read, because the trigger may be listed before the
        // collider it goes with.
        string? quest = null;
        foreach (var c in node["components"] ?? new JArray())
        {
            var fields = c["fields"] as JObject;
            Collider2D? collider = (string?)c["type"] switch
            {
                "BoxCollider2D" => go.AddComponent<BoxCollider2D>(),
                "CircleCollider2D" => go.AddComponent<CircleCollider2D>(),
                _ => null,
            };
            if ((string?)c["type"] == "Game.Progression.Onboarding.Trigger") quest = (string?)fields?["questName"];
            if (collider is null) continue;
            if (fields?["Offset"] is JArray off) collider.Offset = new Vector2((float)off[0], (float)off[1]);
            if (fields?["IsTrigger"] is JValue trigger) collider.IsTrigger = (bool)trigger;
            if (collider is BoxCollider2D box && fields?["Size"] is JArray size) box.Size = new Vector2((float)size[0], (float)size[1]);
            if (collider is CircleCollider2D circle && fields?["Radius"] is JValue r) circle.Radius = (float)r;
            // Listing a collider under its ancestors too lets a test name a building whose
            // colliders sit on its children.
            foreach (var n in path) (_colliders.TryGetValue(n, out var l) ? l : _colliders[n] = []).Add(collider);
        }
        if (quest is not null) (_zones.TryGetValue(quest, out var z) ? z : _zones[quest] = []).AddRange(go.GetComponents<Collider2D>());
        foreach (var child in node["children"] ?? new JArray()) Build((JObject)child, go.Transform, path);
    }

    [Fact]
    public void Every_place_quest_has_one_zone_and_every_zone_belongs_to_a_quest()
    {
        var quests = new Tutorial.New.Quests.Manager().Quests.Select(q => q.locationId).Order().ToList();
        // Both sides are sorted, so only the names count. The keys are unique, so two quests with
        // the same place would fail here as well.
        Assert.Equal(quests, _zones.Keys.Order());
        Assert.All(_zones.Values, z => Assert.True(Assert.Single(z).IsTrigger));
    }

    // Each attraction by its object in the park scene; the shops' zones lie before their doors, on the tapped spots.
    [Theory]
    [InlineData("Tag", "TagArea")]
    [InlineData("Lucky", "LuckyWheel")]
    [InlineData("Cafe", "CafeTable")]
    [InlineData("Uno&Ludo", "UnoTable", "LudoTable", "TurboLudoTable")]
    [InlineData("Shop", "CharacterShopBuilding")]
    [InlineData("ChairGame", "MusicalChair_0", "MusicalChair_1", "MusicalChair_2")]
    [InlineData("PetShop", "PetShopBuilding")]
    [InlineData("Train", "TrainStation")]
    [InlineData("Football", "Pitch")]
    public void Each_zone_overlaps_its_attraction(string quest, params string[] attractions)
    {
        var zone = Assert.Single(_zones[quest]);
        var touching = new List<Collider2D>();
        Physics2DSystem.Of(_world).OverlapCollider(zone, touching);
        // One touching collider is enough for an attraction, but each named attraction needs its
        // own: the Uno&Ludo zone has to reach all three tables.
        foreach (var attraction in attractions)
            Assert.True(_colliders[attraction].Any(touching.Contains), $"the {quest} zone misses {attraction}");
    }
}
