/*
 * Checks that a shop building stands models on its spawn points from a remotely configured list of
 * keys and opens the shop on whichever one is tapped. The constructor builds camera, click service
 * and pet spawner; Promote then starts a handler that reads FakePromotionConfig and has the
 * spawner place its models. Placement is a task, so a test awaits Placing and steps a frame before
 * it looks at previews or taps. Tap turns a world point into pointer events, and Pages finds the
 * panels left open. Later changes go through Values and then Change, which the running handler
 * answers with a new placement.
 */
using System.Numerics;
using Game.Shop;
using Newtonsoft.Json.Linq;
using Platform.Core.DI;
using Platform.Core.Roles;
using Platform.Engine.Input;
using Platform.Engine.Physics;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Platform.Engine.WorldInput;
using Game.Screens.Shop;
using P = Game.Cosmetics.Pet;

namespace Game.Tests.Shop.Pets;

/// <summary>Remote configuration values a test sets, with the change event the realtime push raises.</summary>
public sealed class FakePromotionConfig : IPromotionConfig
{
    /// <summary>
    /// A key may be present with a null value; VariableExist still answers true for it, because it
    /// looks at the key alone.
    /// </summary>
    public Dictionary<string, JToken?> Values { get; } = [];
    /// <summary>
    /// Goes up in VariableExist only, so it counts the questions asked about keys and not the
    /// values fetched.
    /// </summary>
    public int Reads { get; private set; }

    public bool VariableExist(string key)
    {
        Reads++;
        return Values.ContainsKey(key);
    }

    /// <summary>
    /// The indexer throws KeyNotFoundException for a key that was not set, so a caller has to ask
    /// VariableExist first.
    /// </summary>
    public JToken? GetJsonData(string key) => Values[key];

    public event Action? OnRemoteConfigChanged;

    /// <summary>
    /// Setting Values alone notifies nobody. A test edits the dictionary first and calls this
    /// second, so that subscribers read the new value; with no subscriber it does nothing.
    /// </summary>
    public void Change() => OnRemoteConfigChanged?.Invoke();
}

/// <summary>
/// The pet building in a world of 1000 × 500 pixels seen by a camera of orthographic size 5 (50 pixels a unit): three
/// spawn points with their tap areas and the building, taps injected through SDL's event queue into the click service.
/// </summary>
[Collection("game-ui-sdl")]
public sealed class ShopBuildingTests : IDisposable
{
    /// <summary>
    /// World units. Neighbours are 4 apart and the tap boxes are 2 wide, so a tap at a spot's
    /// centre falls in one box only.
    /// </summary>
    private static readonly Vector2[] Spots = [new(-6, 2), new(-2, 2), new(2, 2)];
    private static readonly Vector2 BuildingAt = new(6, -3);

    private readonly PetShopRig _r = new(width: 1000, height: 500);
    /// <summary>
    /// The rig, this input state, the render world and the constants in Tap all use 1000 by 500.
    /// Changing one of them alone would make taps land beside their targets.
    /// </summary>
    private readonly SdlEventPump _pump = new(new InputState { ScreenSize = new Vector2(1000, 500) });
    private readonly WorldClickManager _clicks;
    private readonly FakePromotionConfig _config = new();
    private readonly PetPreviewSpawner _spawner;

    public ShopBuildingTests()
    {
        var world = _r.Ui.World;
        _pump.AttachTo(_r.Ui.Driver.Loop);
        world.Templates.Registry.RegisterAssembly(typeof(PetPreviewSpawner).Assembly);
        RenderWorld.Of(world).ScreenSize = (1000, 500);
        var cam = world.CreateObject("cam");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>().OrthographicSize = 5;
        PhysicsFrontOrder.Use(world, DrawOrder.FrontMostFirst);
        _clicks = new WorldClickManager(world, _pump.Input);
        var c = _r.Ui.Container;
        c.BindInstance<IClickManager>(_clicks);
        c.BindInstance<IPromotionConfig>(_config);
        // Pets the table knows have a model; others have none.
        c.Bind<Func<string, Task<Template?>>>().WithId(PromotionIds.Pets).FromInstance(key =>
            Task.FromResult<Template?>(key.StartsWith("pet", StringComparison.Ordinal) ? world.Templates.Load("templates/SpawnEffect.template.json") : null));
        var building = Box("building", BuildingAt);
        // The root is inactive while the spawner's fields are filled and its hierarchy injected.
        // Activating it is the last step, so the component is not switched on with missing
        // references or services.
        var root = world.CreateObject("PetShopBuilding");
        root.SetActive(false);
        _spawner = root.AddComponent<PetPreviewSpawner>();
        _spawner.shopPreview = building;
        _spawner.spawnPoint = [.. Spots.Select((at, i) => Point("spawn" + i, at))];
        _spawner.clickAreas = [.. Spots.Select((at, i) => Box("tap" + i, at).Transform)];
        c.InjectHierarchy(root);
        root.SetActive(true);
    }

    /// <summary>
    /// Goes from user to used: the click service holds the pump's input and the rig's world, and
    /// the pump is attached to the rig's loop, so the rig goes last.
    /// </summary>
    public void Dispose()
    {
        _clicks.Dispose();
        _pump.Dispose();
        _r.Dispose();
    }

    /// <summary>
    /// The collider is centred on the object and reaches one unit to either side, so the box at
    /// (-2, 2) covers x from -3 to -1 and y from 1 to 3.
    /// </summary>
    private GameObject Box(string name, Vector2 at)
    {
        var go = _r.Ui.World.CreateObject(name);
        go.Transform.Position = new Vector3(at, 0);
        go.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        go.AddComponent<SpriteRenderer>();
        return go;
    }

    private Transform Point(string name, Vector2 at)
    {
        var go = _r.Ui.World.CreateObject(name);
        go.Transform.Position = new Vector3(at, 0);
        return go.Transform;
    }

    /// <summary>
    /// Screen origin is the top left with y downwards, while the camera looks at the world origin
    /// in the screen's centre. The point (-2, 2) becomes 500 - 100 = 400 and 250 - 100 = 150. Press
    /// and release are injected in separate frames, and two further frames follow the release
    /// before the caller looks at the outcome.
    /// </summary>
    private void Tap(Vector2 world)
    {
        var d = new Vector2(500 + world.X * 50, 250 - world.Y * 50);
        _pump.InjectMouseMove(d.X, d.Y);
        _pump.InjectMouseButton(MouseButton.Left, true, d.X, d.Y);
        _r.Ui.Step();
        _pump.InjectMouseMove(d.X, d.Y);
        _pump.InjectMouseButton(MouseButton.Left, false, d.X, d.Y);
        _r.Ui.Step(2);
    }

    /// <summary>
    /// Returns once the placement begun by Initialize has finished and one frame has passed. The
    /// caller owns the handler and disposes it.
    /// </summary>
    private PromoteHandler Promote(ProgramRole role = ProgramRole.Client)
    {
        var handler = new PromoteHandler(_config, pets: _spawner, log: _r.Log.Core, role: role);
        handler.Initialize();
        _r.Await(() => _spawner.Placing);
        _r.Ui.Step();
        return handler;
    }

    /// <summary>
    /// Destroyed panels are filtered out because the search may still return one that has just been
    /// closed.
    /// </summary>
    private List<PetShop.ShopPanel> Pages() => [.. _r.Ui.World.FindObjectsOfType<PetShop.ShopPanel>().Where(p => !p.IsDestroyed)];

    [Fact]
    public void Promoted_pets_fill_the_spots_in_order_mirrored_and_a_tap_on_a_model_opens_the_shop_on_it()
    {
        // Five keys for three spots: the first three are placed and the last two find no room.
        _config.Values[PromoteHandler.PetsKey] = new JArray("pet1", "pet2", "pet3", "pet4", "pet5");
        using var handler = Promote();
        Assert.Equal(3, _spawner.previews.Count);
        Assert.All(_spawner.spawnPoint!, p => Assert.Equal(1, p.ChildCount));
        Assert.All(_spawner.previews, m => Assert.True(m.Transform.LocalScale.X < 0));
        Assert.All(_spawner.previews, m => Assert.NotNull(m.GetComponent<SortingGroup>()));

        // The middle spot holds the second key, so the page must open on pet2. That ties the index
        // of a tap area to the index of its key.
        Tap(Spots[1]);
        var page = Assert.Single(Pages());
        Assert.Equal(PetShop.ShopPanel.PetShopInitialMode.Target, page.petShopData.initialData.InitialMode);
        Assert.Equal("pet2", page.petShopData.initialData.TargetId);
        Assert.Equal(ShopOpenSource.Physical_Promotion, page.petShopData.source);
        // The page has to be gone before the next tap, or the Single check below would find two.
        page.Close();
        _r.Ui.Step(2);

        Tap(BuildingAt);
        page = Assert.Single(Pages());
        Assert.Equal((PetShop.ShopPanel.PetShopInitialMode.Default, ShopOpenSource.Building), (page.petShopData.initialData.InitialMode, page.petShopData.source));
    }

    [Fact]
    public void A_tap_on_the_second_skin_opens_the_shop_window_on_that_skins_card()
    {
        var world = _r.Ui.World;
        var c = _r.Ui.Container;
        // Any key gets the same template here, so the test rests on the key handed to the shop and
        // not on which model was loaded.
        c.Bind<Func<string, Task<Template?>>>().WithId(PromotionIds.Skins).FromInstance(_ =>
            Task.FromResult<Template?>(world.Templates.Load("templates/SpawnEffect.template.json")));
        var root = world.CreateObject("CharacterShopBuilding");
        root.SetActive(false);
        var characters = root.AddComponent<CharacterPreviewSpawner>();
        // These spots lie four units below the pet spots, so their boxes (y from -3 to -1) do not
        // overlap the pet boxes (y from 1 to 3).
        Vector2[] spots = [new(-6, -2), new(-2, -2), new(2, -2)];
        characters.spawnPoint = [.. spots.Select((at, i) => Point("skin spot" + i, at))];
        characters.clickAreas = [.. spots.Select((at, i) => Box("skin tap" + i, at).Transform)];
        c.InjectHierarchy(root);
        root.SetActive(true);
        _config.Values[PromoteHandler.SkinsKey] = new JArray("wolf2", "sheep3", "girl1");
        using var handler = new PromoteHandler(_config, characters: characters, log: _r.Log.Core);
        handler.Initialize();
        _r.Await(() => characters.Placing);
        _r.Ui.Step();

        Tap(spots[1]);
        var window = Assert.Single(world.FindObjectsOfType<ShopWindow>(), w => !w.IsDestroyed);
        var data = window.GetShopData();
        Assert.Equal((ShopInitialMode.TargetSkin, Game.Shop.Data.Category.Skins, "sheep3"), (data.InitialMode, data.Category, data.TargetId));
        Assert.Equal("physical_promotion", _r.Usage("shop_open").Last()["source_name"]);
    }

    [Fact]
    public void A_configuration_change_places_again_and_a_removed_keys_model_and_tap_are_gone()
    {
        _config.Values[PromoteHandler.PetsKey] = new JArray("pet1", "pet2", "pet3");
        using var handler = Promote();
        // A copy, because the spawner's own list is expected to hold different models after the
        // change.
        var old = _spawner.previews.ToList();
        _config.Values[PromoteHandler.PetsKey] = new JArray("pet9");
        _config.Change();
        _r.Await(() => _spawner.Placing);
        _r.Ui.Step();
        Assert.All(old, m => Assert.True(m.IsDestroyed));
        Assert.Single(_spawner.previews);
        // The third spot held pet3 before the change. A tap there must now open nothing, which
        // shows that the tap went away with the model.
        Tap(Spots[2]);
        Assert.Empty(Pages());

        // A key without a model leaves its spot empty; the next key takes the next spot.
        _config.Values[PromoteHandler.PetsKey] = new JArray("pet1", "nothing", "pet2");
        _config.Change();
        _r.Await(() => _spawner.Placing);
        _r.Ui.Step();
        Assert.Equal([1, 0, 1], _spawner.spawnPoint!.Select(p => p.ChildCount));

        // The key still exists but holds a JSON null, which must clear the spots just as an empty
        // list would.
        _config.Values[PromoteHandler.PetsKey] = JValue.CreateNull();
        _config.Change();
        _r.Await(() => _spawner.Placing);
        _r.Ui.Step();
        Assert.Empty(_spawner.previews);
    }

    [Fact]
    public void An_absent_or_malformed_key_leaves_the_building_empty_with_a_line_and_the_server_reads_nothing()
    {
        using (Promote())
        {
            Assert.Empty(_spawner.previews);
            Assert.Single(_r.Log.Lines, l => l.Contains(PromoteHandler.PetsKey, StringComparison.Ordinal));
        }
        // An object instead of an array: the value is refused with a log line and nothing is
        // placed.
        _config.Values[PromoteHandler.PetsKey] = new JObject { ["pet"] = "pet1" };
        using (Promote()) Assert.Empty(_spawner.previews);
        Assert.Contains(_r.Log.Lines, l => l.Contains("not a list of texts", StringComparison.Ordinal));

        // The count is taken before the server handler starts. A valid list is then set, so an
        // unchanged count and empty previews come from the role and not from missing data.
        var reads = _config.Reads;
        _config.Values[PromoteHandler.PetsKey] = new JArray("pet1");
        var server = new PromoteHandler(_config, pets: _spawner, role: ProgramRole.CityServer);
        server.Initialize();
        _r.Ui.Step(2);
        Assert.Equal(reads, _config.Reads);
        Assert.Empty(_spawner.previews);
    }
}
