/*
 * Drives WorldClickManager from queued mouse events to callbacks. Each test places box colliders
 * in a small world, injects presses, steps the frame loop by hand and compares the strings
 * gathered in _fired. Box makes a target, Subscribe registers callbacks that append their kind and
 * the object's name, and Press plays a whole press and release. Input reaches the manager through
 * the loop, so an injected event needs a Step before its effect can be asserted. _fired grows for
 * the whole test and is cleared between phases.
 */
using System.Numerics;
using Platform.Core.Frame;
using Platform.Engine.Input;
using Platform.Engine.Physics;
using Platform.Engine.Scene;
using Platform.Engine.Tests.Rendering;
using Platform.Engine.World;
using Platform.Engine.WorldInput;

namespace Platform.Engine.Tests.WorldInput;

/// <summary>
/// Presses go through SDL's own event queue (events subsystem only) into the input state; the world is 1000×500
/// pixels seen by a camera of orthographic size 5 at the origin, so pixel (500, 250) is world (0, 0) and 50 pixels
/// are one unit.
/// </summary>
[Collection(SdlCollection.Name)]
public sealed class WorldClickTests : IDisposable
{
    private readonly ManualFrameDriver _driver = new();
    private readonly EngineWorld _world;
    private readonly SdlEventPump _pump = new(new InputState { ScreenSize = new Vector2(1000, 500) });
    private readonly WorldClickManager _clicks;
    private readonly List<string> _fired = new();
    /// <summary>
    /// The manager's UI check reads this field through a lambda, so a test can change the answer
    /// between a press and its release.
    /// </summary>
    private bool _overUi;

    public WorldClickTests()
    {
        _world = new EngineWorld(_driver.Loop);
        // Pump and world share one loop, so a single Step of the driver serves both input and
        // game.
        _pump.AttachTo(_driver.Loop);
        // Must equal the ScreenSize of the InputState above; otherwise the camera and the mouse
        // positions would use different scales.
        RenderWorld.Of(_world).ScreenSize = (1000, 500);
        var cam = _world.CreateObject("cam");
        cam.Tag = Camera.MainCameraTag;
        // Orthographic size is half the visible height: 10 units over 500 pixels gives the factor
        // 50 used in Screen.
        cam.AddComponent<Camera>().OrthographicSize = 5;
        // Overlapping boxes are told apart by SortingOrder only because hits are put in draw order
        // here.
        PhysicsFrontOrder.Use(_world, DrawOrder.FrontMostFirst);
        _clicks = new WorldClickManager(_world, _pump.Input, _ => _overUi);
    }

    public void Dispose()
    {
        // Users go before what they use: the manager reads world and input, and both of those hang
        // on the driver's loop.
        _clicks.Dispose();
        _pump.Dispose();
        _world.Dispose();
        _driver.Dispose();
    }

    private GameObject Box(string name, Vector2 at, int order = 0, string tag = "Untagged")
    {
        var go = _world.CreateObject(name);
        go.Tag = tag;
        go.Transform.Position = new Vector3(at, 0);
        // The box reaches one unit to each side of its centre: placed at (2, 1) it covers x 1 to 3
        // and y 0 to 2.
        go.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        go.AddComponent<SpriteRenderer>().SortingOrder = order;
        return go;
    }

    /// <summary>
    /// Pixel rows count downwards while world y points up, hence the minus: world (2, 1) becomes
    /// pixel (600, 200).
    /// </summary>
    private static Vector2 Screen(Vector2 world) => new(500 + world.X * 50, 250 - world.Y * 50);

    /// <summary>Presses at <paramref name="down"/>, holds for <paramref name="seconds"/> of frames of 0.1 s, releases at <paramref name="up"/>.</summary>
    private void Press(Vector2 down, double seconds, Vector2? up = null)
    {
        var d = Screen(down);
        _pump.InjectMouseMove(d.X, d.Y);
        _pump.InjectMouseButton(MouseButton.Left, true, d.X, d.Y);
        // This frame delivers the press and counts as the first of the hold, so the loop below
        // starts at 1: 0.3 s gives three frames in all. Rounding matters because 0.3 / 0.1 is
        // slightly below 3 in floating point and a plain cast would give 2.
        _driver.Step(1, 0.1f);
        for (int i = 1; i < (int)Math.Round(seconds / 0.1); i++) _driver.Step(1, 0.1f);
        var u = Screen(up ?? down);
        _pump.InjectMouseMove(u.X, u.Y);
        _pump.InjectMouseButton(MouseButton.Left, false, u.X, u.Y);
        // The release is handled in a frame of its own, one step after the last held one.
        _driver.Step(1, 0.1f);
    }

    /// <summary>
    /// Exceptions from the manager pass through, which the registration test relies on.
    /// </summary>
    private void Subscribe(GameObject go, bool click = true, bool hold = false)
    {
        if (click) _clicks.SubscribeClickByObject(go, o => _fired.Add("click " + o.Name));
        if (hold) _clicks.SubscribeHoldByObject(go, o => _fired.Add("hold " + o.Name));
    }

    [Fact]
    public void A_short_tap_clicks_once_at_release_and_a_long_press_never_clicks()
    {
        var bench = Box("bench", new Vector2(2, 1));
        Subscribe(bench);

        Press(new Vector2(2, 1), 0.3);
        Assert.Equal(["click bench"], _fired);

        _fired.Clear();
        // Still inside the box, so only the length of the press can be what stops the click.
        Press(new Vector2(2.5f, 1.5f), 0.6);
        Assert.Empty(_fired);
    }

    [Fact]
    public void A_quick_tap_over_two_slow_frames_still_clicks()
    {
        var bench = Box("bench", new Vector2(2, 1));
        Subscribe(bench);
        var at = Screen(new Vector2(2, 1));
        // The press arrives with one slow frame and the release with the next: a third of a second each.
        _pump.InjectMouseMove(at.X, at.Y);
        _pump.InjectMouseButton(MouseButton.Left, true, at.X, at.Y);
        // One frame of a third of a second separates press from release. Counting the press's own
        // frame as well would give 0.67 s, twice the real gap.
        _driver.Step(1, 1f / 3f);
        _pump.InjectMouseButton(MouseButton.Left, false, at.X, at.Y);
        _driver.Step(1, 1f / 3f);
        Assert.Equal(["click bench"], _fired);
    }

    [Fact]
    public void With_click_and_hold_a_long_press_holds_while_down_and_a_tap_only_clicks()
    {
        var tree = Box("tree", new Vector2(-2, 0));
        Subscribe(tree, click: true, hold: true);

        var at = Screen(new Vector2(-2, 0));
        _pump.InjectMouseButton(MouseButton.Left, true, at.X, at.Y);
        _driver.Step(7, 0.1f); // the frame of the press, then 0.6 s still down
        // The hold has fired with the button still down. The same list after the release shows
        // that it brings neither a click nor a second hold.
        Assert.Equal(["hold tree"], _fired);
        _pump.InjectMouseButton(MouseButton.Left, false, at.X, at.Y);
        _driver.Step(1, 0.1f);
        Assert.Equal(["hold tree"], _fired);

        _fired.Clear();
        Press(new Vector2(-2, 0), 0.2);
        Assert.Equal(["click tree"], _fired);
    }

    [Fact]
    public void Of_two_overlapping_objects_only_the_front_most_fires()
    {
        var back = Box("back", new Vector2(0, 0), order: 0);
        var front = Box("front", new Vector2(0.5f, 0), order: 5);
        Subscribe(back);
        Subscribe(front);
        // x = 0.2 lies in both boxes, back covering -1 to 1 and front -0.5 to 1.5, and both are
        // subscribed, so only the sorting order decides.
        Press(new Vector2(0.2f, 0), 0.2);
        Assert.Equal(["click front"], _fired);

        // Tags: a tag registration fires for the first tagged hit.
        _fired.Clear();
        var shop = Box("shop", new Vector2(-4, 0), tag: "Player");
        _clicks.SubscribeClickByTag("Player", o => _fired.Add("tag " + o.Name));
        Press(new Vector2(-4, 0), 0.1);
        Assert.Equal(["tag shop"], _fired);
    }

    [Fact]
    public void Releases_elsewhere_and_presses_over_the_ui_fire_nothing()
    {
        var a = Box("a", new Vector2(-3, 0));
        var b = Box("b", new Vector2(3, 0));
        Subscribe(a);
        Subscribe(b);

        Press(new Vector2(-3, 0), 0.2, up: new Vector2(0, -4)); // released over empty ground
        Press(new Vector2(-3, 0), 0.2, up: new Vector2(3, 0));  // released on another object, not armed
        Assert.Empty(_fired);

        _overUi = true;
        Press(new Vector2(-3, 0), 0.2);
        // An empty list alone would not show whether the press over the UI had left the manager
        // armed.
        Assert.False(_clicks.IsArmed);
        _overUi = false;
        Press(new Vector2(-3, 0), 0.2);
        Assert.Equal(["click a"], _fired);
    }

    [Fact]
    public void Registration_errors_name_the_object_and_leave_the_maps_unchanged()
    {
        var go = Box("kiosk", Vector2.Zero);
        Subscribe(go);
        var twice = Assert.Throws<InvalidOperationException>(() => Subscribe(go));
        Assert.Equal("kiosk already in list", twice.Message);
        Subscribe(go, click: false, hold: true); // the other kind is fine

        // Created without Box, so it has no collider that a press could hit, and subscribing to it
        // is refused.
        var bare = _world.CreateObject("cloud");
        Assert.Contains("cloud", Assert.Throws<NotSupportedException>(() => Subscribe(bare)).Message);
        Assert.Throws<ArgumentNullException>(() => _clicks.SubscribeClickByObject(null!, _ => { }));
        _clicks.SubscribeClickByTag("Player", _ => { });
        Assert.Equal("Player already in list", Assert.Throws<InvalidOperationException>(() => _clicks.SubscribeClickByTag("Player", _ => { })).Message);

        _clicks.UnSubscribeClick(go);
        _clicks.UnSubscribeHold(go);
        // Had the refused second subscription left an entry behind, this press would still fire
        // it.
        Press(Vector2.Zero, 0.2);
        Assert.Empty(_fired);
        // Keys come from the instance id and not from the name, so two objects of one name do not
        // collide.
        Assert.Equal(WorldClickManager.KeyOf(go), go.InstanceId.ToString());
    }

    [Fact]
    public void A_release_registration_fires_at_the_release_of_a_press_of_any_length_over_it_and_away_from_the_ui()
    {
        var icon = Box("icon", new Vector2(2, 1), order: 5);
        var lawn = Box("lawn", new Vector2(2, 1), tag: "Player");
        _clicks.SubscribeReleaseByObject(icon, o => _fired.Add("release " + o.Name));
        _clicks.SubscribeClickByTag("Player", o => _fired.Add("click " + o.Name));

        // Lengths on both sides of the click limit: 0.1 and 0.3 s would count as taps, 0.7 and 2.0
        // s would not.
        foreach (var seconds in new[] { 0.1, 0.3, 0.7, 2.0 })
        {
            Press(new Vector2(2, 1), seconds);
            // One callback a press: the release takes it from the tap under the icon.
            Assert.Equal(["release icon"], _fired);
            _fired.Clear();
        }

        // Pressed on the icon and released off it, then the reverse: both ends have to be on the
        // object.
        Press(new Vector2(2, 1), 0.7, up: new Vector2(-3, -3));
        Press(new Vector2(-3, -3), 0.2, up: new Vector2(2, 1));
        Assert.Empty(_fired);

        _overUi = true;
        Press(new Vector2(2, 1), 0.2);
        _overUi = false;
        Assert.Empty(_fired);
        // Released over the UI after a press on the icon: nothing, and the next press starts afresh.
        var at = Screen(new Vector2(2, 1));
        _pump.InjectMouseMove(at.X, at.Y);
        _pump.InjectMouseButton(MouseButton.Left, true, at.X, at.Y);
        _driver.Step(1, 0.1f);
        _overUi = true;
        _pump.InjectMouseButton(MouseButton.Left, false, at.X, at.Y);
        _driver.Step(1, 0.1f);
        _overUi = false;
        Assert.Empty(_fired);
        Press(new Vector2(2, 1), 0.2);
        Assert.Equal(["release icon"], _fired);

        // Probe lists the hits front-most first, icon with order 5 before lawn with 0, together
        // with the kinds registered for each.
        Assert.Equal(["icon:release", "lawn:tag click"], _clicks.Probe(at).Select(h => h.Object.Name + ":" + h.Registrations));
        _clicks.UnSubscribeRelease(icon);
        _fired.Clear();
        // The icon and its collider still lie in front, but without a registration it no longer
        // keeps the tap from the lawn.
        Press(new Vector2(2, 1), 0.2);
        Assert.Equal(["click lawn"], _fired);
    }
}
