/*
 * Checks the order in which a camera's draw list comes out, and the arithmetic of cameras and
 * renderer bounds. DrawOrderTests creates sprites with a chosen layer, order and y, lets
 * RenderWorld build the list for one camera, and compares object names from back to front.
 * CameraAndBoundsTests converts points between world, viewport and screen, picks the main camera
 * and merges bounds over a hierarchy. xUnit makes a new instance for each test, so the
 * WorldFixture is never shared between them.
 */
using System.Numerics;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.Tests.Scene;
using Platform.Engine.World;

namespace Platform.Engine.Tests.World;

public sealed class DrawOrderTests : IDisposable
{
    private readonly WorldFixture _f = new();
    /// <summary>
    /// Has no texture, because these tests build draw lists and do not draw pixels.
    /// </summary>
    private readonly Sprite _square = new(null, new PixelRect(0, 0, 10, 10), new Vector2(0.5f));
    private readonly Camera _camera;

    public DrawOrderTests()
    {
        _camera = _f.Create("cam").AddComponent<Camera>();
        // Half the view height: the camera sees 50 units up and down, so the small y values used
        // here stay in view and culling does not disturb the order.
        _camera.OrthographicSize = 50;
    }

    public void Dispose() => _f.Dispose();

    private SpriteRenderer Sprite(string name, string layer = "Default", int order = 0, float y = 0, Transform? parent = null)
    {
        var go = _f.Create(name, parent);
        // Sets the world position, so y is absolute even under a parent that has been moved.
        go.Transform.Position = new Vector3(0, y, 0);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = _square;
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    private string[] Order(bool sortByY)
    {
        _camera.SortByY = sortByY;
        var list = new List<DrawItem>();
        RenderWorld.Of(_f.World).BuildDrawList(_camera, list);
        // The list runs from first drawn to last drawn, so the names read from back to front.
        return list.Select(i => i.Renderer.GameObject.Name).ToArray();
    }

    /// <summary>
    /// In the third case layer and order are equal, so y decides and the highest is drawn first: b
    /// at 3, c at 1, a at -2. The fourth case has the same sprites without y sorting and keeps
    /// creation order.
    /// </summary>
    public static TheoryData<string, bool, string> Cases => new()
    {
        // name:layer:order:y in creation order; expected back-to-front.
        { "a:Default:0:0 b:Background:5:0 c:Foreground:-3:0", false, "b a c" },
        { "a:Default:2:0 b:Default:1:0 c:Default:1:0", false, "b c a" },
        { "a:Default:0:-2 b:Default:0:3 c:Default:0:1", true, "b c a" },
        { "a:Default:0:-2 b:Default:0:3 c:Default:0:1", false, "a b c" },
        // Order beats y; equal y falls back to creation order.
        { "a:Default:1:5 b:Default:0:-5 c:Default:0:-5", true, "b c a" },
        { "a:Foreground:0:9 b:Default:0:-9", true, "b a" },
        // Unknown layers sort as Default.
        { "a:Nope:1:0 b:Default:0:0", false, "b a" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Draw_order_is_layer_then_order_then_y_then_creation(string setup, bool sortByY, string expected)
    {
        foreach (var entry in setup.Split(' '))
        {
            // An entry such as "b:Default:0:3" becomes name b, layer Default, order 0 and y 3.
            // Sprites are created in the order of the string, which is what settles ties.
            var p = entry.Split(':');
            Sprite(p[0], p[1], int.Parse(p[2]), float.Parse(p[3]));
        }
        Assert.Equal(expected.Split(' '), Order(sortByY));
    }

    [Fact]
    public void A_sorting_group_sorts_its_subtree_as_one_unit_and_sort_at_root_escapes_outer_groups()
    {
        // The avatar stands lower (in front) but its parts keep their own order inside it.
        var avatar = _f.Create("avatar");
        avatar.Transform.Position = new Vector3(0, -1, 0);
        SortingGroup.Ensure(avatar);
        // A second call must return the group already there and not add another.
        Assert.Same(avatar.GetComponent<SortingGroup>(), SortingGroup.Ensure(avatar));
        var tree = Sprite("tree", y: 0);
        // Both parts stand at world y 5, above the tree, so they can come out in front of it only
        // through the group's own y of -1.
        Sprite("body", order: 1, y: 5, parent: avatar.Transform);
        Sprite("shadow", order: -1, y: 5, parent: avatar.Transform);

        Assert.Equal(["tree", "shadow", "body"], Order(true));

        // Without the group the parts sort among the world by their own y (5: behind the tree).
        avatar.GetComponent<SortingGroup>()!.Enabled = false;
        // The three orders differ, so they settle it before y is looked at: shadow -1, tree 0,
        // body 1.
        Assert.Equal(["shadow", "tree", "body"], Order(true));
        avatar.GetComponent<SortingGroup>()!.Enabled = true;

        // A nested group at root leaves the avatar's unit and sorts by its own key.
        var aura = _f.Create("aura", avatar.Transform);
        aura.Transform.Position = new Vector3(0, 10, 0);
        var g = SortingGroup.Ensure(aura);
        g.SortAtRoot = true;
        Sprite("glow", parent: aura.Transform);
        // The aura's group has y 10 and leaves the avatar's unit, so glow goes behind the tree at
        // 0, while the avatar at -1 stays in front.
        Assert.Equal(["glow", "tree", "shadow", "body"], Order(true));
        _ = tree;
    }

    [Fact]
    public void Cameras_draw_only_their_layers_and_what_they_can_see()
    {
        var near = Sprite("near");
        var far = Sprite("far");
        far.Transform.Position = new Vector3(10000, 0, 0);
        var ui = Sprite("ui");
        ui.GameObject.Layer = Layers.UI;
        // Clears the single UI bit and keeps the others. This is the object's Layer, which is
        // separate from the sorting layer used for draw order.
        _camera.CullingMask = LayerMask.Everything.Value & ~(1 << Layers.UI);

        Assert.Equal(["near"], Order(false));
        // Inactive objects and disabled renderers drop out.
        near.Enabled = false;
        Assert.Empty(Order(false));
        // Moving the camera brings far into view; near is still disabled, so far is the only one
        // left.
        _camera.Transform.Position = new Vector3(10000, 0, -10);
        Assert.Equal(["far"], Order(false));
        far.GameObject.SetActive(false);
        Assert.Empty(Order(false));
    }

    [Fact]
    public void Front_most_first_for_point_queries_follows_draw_order()
    {
        var back = Sprite("back", order: 0, y: 0).GameObject;
        var front = Sprite("front", order: 3, y: 0).GameObject;
        var low = Sprite("low", order: 0, y: -2).GameObject;

        var objects = new List<GameObject> { back, front, low };
        objects.Sort(DrawOrder.FrontMostFirst);

        // Front has the highest order. Low and back share order 0, and low at y -2 is nearer the
        // viewer than back at 0, so it comes first.
        Assert.Equal(["front", "low", "back"], objects.Select(o => o.Name));
    }
}

public sealed class CameraAndBoundsTests : IDisposable
{
    private readonly WorldFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Screen_world_and_viewport_conversions_agree_for_full_and_partial_viewports()
    {
        // Conversions depend on the screen size, so it is set before the camera is used.
        RenderWorld.Of(_f.World).ScreenSize = (800, 600);
        var cam = _f.Create("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(10, 5, -10);
        cam.OrthographicSize = 3; // 6 units over 600 px: 100 px per unit

        // A point at the camera's x and y lands in the middle of the screen, and z is its distance
        // from the camera: 0 - (-10) = 10.
        Near(new Vector3(400, 300, 10), cam.WorldToScreenPoint(new Vector3(10, 5, 0)));
        // The point is 1 unit right and 2 up. Screen y grows downwards, so x is 400 + 100 and y is
        // 300 - 200.
        Near(new Vector3(500, 100, 10), cam.WorldToScreenPoint(new Vector3(11, 7, 0)));
        // The view is 8 by 6 units, and viewport y grows upwards, so both offsets are added to the
        // centre.
        Near(new Vector3(0.5f + 1f / 8, 0.5f + 2f / 6, 10), cam.WorldToViewportPoint(new Vector3(11, 7, 0)));
        // The bottom-left corner lies 4 units left of and 3 below the camera: (6, 2). The input z
        // of 10 is measured from the camera at -10, which gives world z 0.
        Near(new Vector3(6, 2, 0), cam.ScreenToWorldPoint(new Vector3(0, 600, 10)));
        Near(new Vector3(14, 8, -10), cam.ScreenToWorldPoint(new Vector3(800, 0, 0)));
        Near(new Vector3(800, 0, 0), cam.ViewportToScreenPoint(new Vector3(1, 1, 0)));

        // Right half of the screen: same height, half the width.
        cam.Rect = new Rect(0.5f, 0, 0.5f, 1);
        Assert.Equal(new PixelRect(400, 0, 400, 600), cam.PixelRect);
        // The camera's centre moves to the middle of its own rectangle, 400 + 200 = 600.
        Near(new Vector3(600, 300, 10), cam.WorldToScreenPoint(new Vector3(10, 5, 0)));
        // 400 pixels at 100 per unit show 4 units, so the left edge lies 2 units left of the
        // camera.
        Near(new Vector3(10 - 2, 5, 0), cam.ScreenToWorldPoint(new Vector3(400, 300, 10)));
        Assert.Equal(new Rect(8, 2, 4, 6), cam.WorldRect);
    }

    [Fact]
    public void Main_camera_is_the_first_active_tagged_one()
    {
        var a = _f.Create("a").AddComponent<Camera>();
        var b = _f.Create("b").AddComponent<Camera>();
        var rw = RenderWorld.Of(_f.World);
        Assert.Null(rw.MainCamera);
        // b is tagged before a, yet a is expected below, so the order of tagging does not decide.
        b.Tag = Camera.MainCameraTag;
        a.Tag = Camera.MainCameraTag;
        Assert.Same(a, rw.MainCamera);
        a.GameObject.SetActive(false);
        Assert.Same(b, rw.MainCamera);
    }

    [Fact]
    public void Combined_bounds_include_inactive_children_and_leave_out_particles_and_lights()
    {
        var sprite = new Sprite(null, new PixelRect(0, 0, 100, 200), new Vector2(0.5f, 0)); // 1 x 2 units, pivot at the feet
        var root = _f.Create("mount");
        root.AddComponent<SpriteRenderer>().Sprite = sprite;
        var rider = _f.Create("rider", root.Transform);
        rider.Transform.LocalPosition = new Vector3(3, 1, 0);
        rider.Transform.LocalScale = new Vector3(-2, 1, 1); // mirrored: bounds stay a proper box
        rider.AddComponent<SpriteRenderer>().Sprite = sprite;
        rider.SetActive(false);
        var fx = _f.Create("fx", root.Transform);
        // Far to the left, so that counting the particle system or the light would pull the
        // minimum well below -0.5.
        fx.Transform.LocalPosition = new Vector3(-50, 0, 0);
        fx.AddComponent<Platform.Engine.World.Particles.ParticleSystem>();
        fx.AddComponent<Light2D>().PointLightOuterRadius = 20;

        var b = RendererBounds.GetCombinedBounds(root);

        // The root spans x -0.5 to 0.5 and y 0 to 2. The rider is 2 units wide around x = 3 and
        // starts at y 1, so it spans x 2 to 4 and y 1 to 3; the union is the box expected here.
        Assert.Equal(new Vector3(-0.5f, 0, 0), b.Min);
        Assert.Equal(new Vector3(4, 3, 0), b.Max);
        // An object with nothing to count, and a call with no objects, both give the default
        // bounds.
        Assert.Equal(default, RendererBounds.GetCombinedBounds(fx));
        Assert.Equal(default, RendererBounds.GetCombinedBounds());
    }
}
