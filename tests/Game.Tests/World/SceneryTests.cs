/*
 * Checks two things in the scene: which scenery objects a city's map variant shows, and which
 * mouse presses a clickable collider accepts. The scenery tests apply city data to a repository
 * and read the objects' own active flags after the manager reacts. The collider tests inject mouse
 * events into a pump on the fixture's frame loop, step a frame and compare the recorded callbacks.
 * Both classes build their world through a UI fixture that is disposed after each test.
 */
using System.Numerics;
using Game.Net;
using Game.Tests.Net;
using Game.Tests.UI;
using Game.UI;
using Game.World;
using static Game.World.MultiMap;
using Platform.Engine.Input;
using Platform.Engine.Physics;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Platform.UI.Canvas;
using Platform.UI.Graphics;

namespace Game.Tests.World;

public sealed class MapVariantSceneryTests : IDisposable
{
    private readonly UiFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Creates one scenery object tagged with a variant. Starting it inactive lets a test prove
    /// that the manager also finds objects that are switched off.
    /// </summary>
    private GameObject Scenery(string name, string? variant, bool active = true)
    {
        var go = _f.World.CreateObject(name);
        go.AddComponent<EnviourmentObject>().variantName = variant;
        go.SetActive(active);
        return go;
    }

    /// <summary>
    /// The order of the maps matters, because the city number picks one by its remainder: with two
    /// maps, 0 gives the first and 3 the second.
    /// </summary>
    private static CityRepository City(params MapInfo[] maps) =>
        new(null, new ScriptedApi(), new FixedRemoteValues(), new LocationResolver(new MapsInfoData(maps)), new Game.Core.NetcodeConfig(Game.Core.NetcodeColor.Green));

    [Fact]
    public void A_change_of_city_shows_exactly_the_new_variant_inactive_objects_included()
    {
        var city = City(new MapInfo("park", "پارک"), new MapInfo("festival", "جشنواره"));
        // Applied before the manager exists, so Initialize has to show the current city and not
        // wait for the next change.
        city.ApplyCityData(new CityData(0));
        var park = Scenery("park", "park");
        var festival = Scenery("festival", "festival", active: false);
        var nested = Scenery("festival-stage", "festival", active: false);
        // A festival object under the park parent: its own flag must be set even though the parent
        // goes dark, which is why the test reads ActiveSelf.
        nested.Transform.SetParent(park.Transform, false);
        var unnamed = Scenery("unnamed", null);
        using var manager = new EnviourmentManager(city, _f.World);
        manager.Initialize();
        Assert.Equal((true, false, false), (park.ActiveSelf, festival.ActiveSelf, unnamed.ActiveSelf));

        city.ApplyCityData(new CityData(3)); // 3 mod 2: the festival, instance 1
        Assert.Equal((false, true, true, false), (park.ActiveSelf, festival.ActiveSelf, nested.ActiveSelf, unnamed.ActiveSelf));
        manager.Dispose();
        // City 0 would show the park and hide the festival if the manager still listened. The
        // using declaration disposes it a second time at the end, so Dispose must allow repeated
        // calls.
        city.ApplyCityData(new CityData(0));
        Assert.True(festival.ActiveSelf); // disposed: no longer follows the city
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("park", false)]
    public void An_object_without_a_variant_name_shows_only_when_the_variant_has_none(string variant, bool shown)
    {
        var city = City(new MapInfo(variant, "x"));
        city.ApplyCityData(new CityData(0));
        // One object has a null name and the other an empty one; both must be treated alike in
        // either case.
        var unnamed = Scenery("unnamed", null);
        var empty = Scenery("empty", "");
        using var manager = new EnviourmentManager(city, _f.World);
        manager.Initialize();
        Assert.Equal((shown, shown), (unnamed.ActiveSelf, empty.ActiveSelf));
    }
}

/// <summary>The clicker's setup: 1000 × 500 pixels at 50 pixels a unit, an interface panel over the left half.</summary>
[Collection("game-ui-sdl")]
public sealed class ColliderHolderTests : IDisposable
{
    private readonly UiFixture _f = new(1000, 500);
    /// <summary>
    /// Must be attached to the fixture's loop, so that injected events are handled when a frame is
    /// stepped.
    /// </summary>
    private readonly SdlEventPump _pump;
    /// <summary>
    /// Collects press and release calls in order, with the position each press received.
    /// </summary>
    private readonly List<string> _calls = [];

    public ColliderHolderTests()
    {
        _pump = new SdlEventPump(new InputState { ScreenSize = new Vector2(1000, 500) });
        _pump.AttachTo(_f.Driver.Loop);
        // The renderer, the input state and the fixture must agree on the screen size, or world
        // and pointer positions would not match.
        RenderWorld.Of(_f.World).ScreenSize = (1000, 500);
        var cam = _f.World.CreateObject("cam");
        cam.Tag = Camera.MainCameraTag;
        // An orthographic size of 5 is half the view height, so 10 units fill 500 pixels: 50
        // pixels a unit.
        cam.AddComponent<Camera>().OrthographicSize = 5;
        var cover = UIViews.NewObject(_f.World, "cover", _f.Pages.Transform, new Vector2(500, 500));
        var rect = cover.GetComponent<RectTransform>()!;
        // Anchors from 0 to 0.5 across and 0 to 1 upwards, with no extra size, stretch the panel
        // over x from 0 to 500 pixels whatever size it was created with.
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(0.5f, 1);
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        cover.AddComponent<Image>().Color = UIViews.Blue;
        // Lays out the canvas now, so that the panel has its final rectangle before the first
        // press.
        _f.UI.UpdateCanvases();
    }

    public void Dispose()
    {
        // The pump goes first because it is attached to the loop that the fixture owns.
        _pump.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// The collider is 2 by 2 units around x, so a holder at 5 covers 700 to 800 pixels across and
    /// 200 to 300 down.
    /// </summary>
    private ColliderClicking.ColliderHolder Holder(float x)
    {
        var go = _f.World.CreateObject("fountain");
        go.Transform.Position = new Vector3(x, 0, 0);
        go.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        go.AddComponent<Rigidbody2D>();
        var holder = go.AddComponent<ColliderClicking.ColliderHolder>();
        holder.input = _pump.Input;
        holder.pressCallback.AddListener(p => _calls.Add($"press {p.X},{p.Y}"));
        holder.releaseCallback.AddListener(() => _calls.Add("release"));
        return holder;
    }

    /// <summary>
    /// World origin is the screen centre (500, 250) and screen y grows downwards, so (5, 0.5)
    /// becomes (750, 225).
    /// </summary>
    private static Vector2 Screen(float worldX, float worldY = 0) => new(500 + worldX * 50, 250 - worldY * 50);

    /// <summary>
    /// Moves the pointer before pressing, then steps one frame so that both events are handled
    /// together.
    /// </summary>
    private void Press(Vector2 at)
    {
        _pump.InjectMouseMove(at.X, at.Y);
        _pump.InjectMouseButton(MouseButton.Left, true, at.X, at.Y);
        _f.Step();
    }

    private void Release(Vector2 at)
    {
        _pump.InjectMouseMove(at.X, at.Y);
        _pump.InjectMouseButton(MouseButton.Left, false, at.X, at.Y);
        _f.Step();
    }

    [Fact]
    public void A_press_passes_the_screen_position_and_its_release_fires_unless_over_the_interface()
    {
        var holder = Holder(5);
        _f.Step();
        var body = holder.GameObject.GetComponent<Rigidbody2D>()!;
        // The body was added with its defaults; after a frame the holder must have made it
        // kinematic and kept it simulated.
        Assert.Equal((BodyType2D.Kinematic, true), (body.BodyType, body.Simulated));

        Press(Screen(5, 0.5f));
        Assert.Equal(["press 750,225"], _calls);
        // World x 2 is pixel 600: left of the collider's edge at 700 but right of the panel's edge
        // at 500.
        Release(Screen(2)); // off the collider, on the world: the press began here
        Assert.Equal(["press 750,225", "release"], _calls);

        _calls.Clear();
        Press(Screen(5));
        // World x -5 is pixel 250, inside the panel, so the release is dropped even though the
        // press began on the collider.
        Release(Screen(-5)); // over the panel
        Assert.Equal(["press 750,250"], _calls);

        _calls.Clear();
        Press(Screen(2)); // began elsewhere
        Release(Screen(5));
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_collider_under_the_interface_takes_no_press()
    {
        // This collider spans 200 to 300 pixels, wholly behind the panel.
        Holder(-5);
        _f.Step();
        Press(Screen(-5));
        Release(Screen(-5));
        Assert.Empty(_calls);
    }
}
