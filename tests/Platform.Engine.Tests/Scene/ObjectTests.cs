/*
 * Covers scene objects outside their frame hooks: destruction, lookup, layers and tags, transforms
 * and sibling order. Destroy waits for the end of a frame or for a delay, while DestroyImmediate
 * acts within the call. Destroyed objects remain ordinary references, but the overloaded == treats
 * them as null, so the tests check == and IsAlive side by side. Each test gets a new fixture with
 * its own world.
 */
using System.Numerics;
using Platform.Engine.Mathematics;
using Platform.Engine.Scene;

namespace Platform.Engine.Tests.Scene;

public sealed class ObjectTests : IDisposable
{
    private readonly WorldFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_with_children_and_ends_the_lifetimes()
    {
        var root = _f.Create("root");
        var child = _f.Create("child", root.Transform);
        var rec = child.Record(_f, "child");
        // Taken before the destruction, so the test can see the tokens being cancelled later.
        var token = rec.DestroyLifetime.LifetimeToken;
        var objectToken = child.LifetimeToken;

        EngineObject.Destroy(root);
        // Destroy has only marked the object; it stays alive and unequal to null until the frame
        // ends.
        Assert.True(root.IsAlive());
        Assert.False(root == null);
        _f.Frame();

        Assert.True(root == null);
        Assert.True(child == null);
        Assert.True(rec == null);
        Assert.False(rec.IsAlive());
        Assert.True(token.IsCancellationRequested);
        Assert.True(objectToken.IsCancellationRequested);
        // The reference itself is not null, so the lifetime can still be read and reports its end.
        Assert.True(rec!.DestroyLifetime.IsEnded);
        Assert.Equal(["child.Awake", "child.OnEnable", "child.Start", "child.FixedUpdate", "child.Update", "child.AfterAnimation",
            "child.LateUpdate", "child.OnDisable", "child.OnDestroy"], _f.Log);
        Assert.Null(_f.World.Find("root"));
    }

    [Fact]
    public void Destroyed_objects_equal_null_and_each_other_but_not_live_ones()
    {
        var a = _f.Create("a");
        var b = _f.Create("b");
        var live = _f.Create("live");
        EngineObject.DestroyImmediate(a);
        EngineObject.DestroyImmediate(b);
        GameObject? absent = null;

        Assert.True(a == null);
        // Two different destroyed objects compare equal because both count as null, yet Equals
        // below still tells them apart.
        Assert.True(a == b);
        Assert.True(a == absent);
        Assert.False(a == live);
        Assert.True(live != null);
        Assert.False(a is null); // the plain null test does not see destruction: use IsAlive
        Assert.False(a.IsAlive());
        Assert.False(absent.IsAlive());
        Assert.True(live.IsAlive());
        Assert.False(a.Equals(b)); // collections keep reference identity
    }

    [Fact]
    public void Delayed_destroy_follows_game_time()
    {
        var go = _f.Create("timed");
        var comp = _f.Create("c").AddComponent<Recorder>();
        // The frames advance 0.02 s each. A delay of 0.05 s falls between steps and takes effect
        // at 0.06 s, in the third frame; 0.1 s is reached in the fifth.
        EngineObject.Destroy(go, 0.1f);
        EngineObject.Destroy(comp, 0.05f);
        _f.Frames(2); // 0.04 s
        Assert.True(go.IsAlive());
        Assert.True(comp.IsAlive());
        _f.Frame(); // 0.06 s
        Assert.False(comp.IsAlive());
        // Destroying a component leaves the object that carries it alive.
        Assert.True(comp.GameObject.IsAlive());
        Assert.Null(comp.GameObject.GetComponent<Recorder>());
        _f.Frame(); // 0.08 s
        Assert.True(go.IsAlive());
        _f.Frame(); // 0.10 s
        Assert.False(go.IsAlive());
    }

    [Fact]
    public void Find_queries_see_inactive_objects_only_where_asked()
    {
        var root = _f.Create("Root");
        var panel = _f.Create("Panel", root.Transform);
        var hidden = _f.Create("Hidden", panel.Transform);
        hidden.Tag = "Player";
        var marker = hidden.AddComponent<Recorder>();
        var active = _f.Create("Active", root.Transform);
        active.Tag = "Player";
        // Hidden keeps its own active flag but becomes inactive through its parent, so world
        // queries skip it by default.
        panel.SetActive(false);

        Assert.Null(_f.World.Find("Hidden"));
        Assert.Null(_f.World.Find("Root/Panel/Hidden"));
        Assert.Same(active, _f.World.Find("Root/Active"));
        Assert.Same(active, _f.World.Find("Active"));
        Assert.Equal([active], _f.World.FindGameObjectsWithTag("Player"));
        Assert.Same(active, _f.World.FindWithTag("Player"));
        Assert.Null(_f.World.FindObjectOfType<Recorder>());
        Assert.Same(marker, _f.World.FindObjectOfType<Recorder>(includeInactive: true));
        Assert.Single(_f.World.FindObjectsOfType<Recorder>(true));
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(marker, root.GetComponentInChildren<Recorder>(true));
        // Lookups through a transform also find inactive descendants, unlike the world's Find.
        Assert.Same(hidden.Transform, root.Transform.Find("Panel/Hidden"));
        Assert.Same(hidden.Transform, root.Transform.FindDeep("Hidden"));
        Assert.Same(hidden.Transform, root.Transform.FindDeepWithTag("Player"));
        Assert.Same(root.Transform, marker.GetComponentInParent<Transform>()); // inactive parents skipped
        // The list starts with the object's own transform, so index 1 is its parent.
        Assert.Same(panel.Transform, hidden.GetComponentsInParent<Transform>(true)[1]);
    }

    [Fact]
    public void Hidden_objects_stay_out_of_queries()
    {
        var h = _f.World.CreateHidden("CameraShakeDummy");
        h.AddComponent<Recorder>();
        Assert.Null(_f.World.Find("CameraShakeDummy"));
        // Even a search that includes inactive objects must not return it.
        Assert.Null(_f.World.FindObjectOfType<Recorder>(true));
        Assert.True(h.Scene.IsPersistent);
    }

    [Fact]
    public void Layers_tags_and_components_at_run_time()
    {
        var root = _f.Create("root");
        var child = _f.Create("child", root.Transform);
        // The layer is passed down to the child, which the next line checks.
        root.SetLayerRecursively(Layers.NameToLayer("billboard"));
        Assert.Equal(Layers.Billboard, child.Layer);
        Assert.True(LayerMask.GetMask("Player", "UI", "billboard").Contains(child.Layer));
        Assert.False(LayerMask.GetMask("Player").Contains(child.Layer));
        // An unknown name gives -1 rather than an exception.
        Assert.Equal(-1, Layers.NameToLayer("nope"));

        Assert.Equal(GameObject.Untagged, root.Tag);
        root.Tag = "Main Player";
        Assert.True(root.CompareTag("Main Player"));

        var r = root.AddComponent<Recorder>();
        Assert.Same(r, root.GetComponent<Recorder>());
        // A lookup by base class finds the derived component.
        Assert.True(root.TryGetComponent<Behaviour>(out var b) && ReferenceEquals(b, r));
        // Takes effect without a frame, so the lookup right after it already finds nothing.
        EngineObject.DestroyImmediate(r);
        Assert.Null(root.GetComponent<Recorder>());
        Assert.NotEqual(root.InstanceId, child.InstanceId);
    }

    [Fact]
    public void Transforms_keep_world_or_local_placement_when_parented()
    {
        var parent = _f.Create("parent").Transform;
        parent.LocalPosition = new Vector3(10, 5, 0);
        parent.LocalRotation = MathX.RotationZ(90);
        parent.LocalScale = new Vector3(2, 2, 1);

        var keep = _f.Create("keep").Transform;
        keep.Position = new Vector3(12, 5, -1);
        // Keeping the world position means working out a new local one. The offset from the parent
        // is (2, 0, -1); turning it back by 90° gives (0, -2, -1), and dividing by the scale (2,
        // 2, 1) gives (0, -1, -1).
        keep.SetParent(parent, worldPositionStays: true);
        AssertClose(new Vector3(12, 5, -1), keep.Position);
        AssertClose(new Vector3(0, -1, -1), keep.LocalPosition);

        var local = _f.Create("local").Transform;
        local.LocalPosition = new Vector3(1, 0, 0);
        // Keeps the local values instead, so the object moves in the world: (1, 0, 0) is scaled to
        // (2, 0, 0), turned to (0, 2, 0) and added to (10, 5, 0).
        local.SetParent(parent, worldPositionStays: false);
        AssertClose(new Vector3(1, 0, 0), local.LocalPosition);
        AssertClose(new Vector3(10, 7, 0), local.Position); // rotated 90° and scaled 2

        var p = new Vector3(3, 4, 0);
        AssertClose(p, local.InverseTransformPoint(local.TransformPoint(p)));
        Assert.Equal(90f, local.EulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 2, 1), local.LossyScale);

        // Moving the parent moves the children (dirty flags).
        parent.Position = new Vector3(0, 0, 0);
        AssertClose(new Vector3(0, 2, 0), local.Position);

        // A negative x scale mirrors.
        local.LocalScale = new Vector3(-1, 1, 1);
        Assert.Equal(-2f, local.LossyScale.X);
        // The local scale turns 0.5 into -0.5, the local position adds 1 to make 0.5, the parent
        // scales this to 1 and its rotation points it along y.
        AssertClose(new Vector3(0, 1, 0), local.TransformPoint(new Vector3(0.5f, 0, 0))); // (0, 3, 0) unmirrored
    }

    [Fact]
    public void Sibling_order_and_paths()
    {
        var root = _f.Create("root").Transform;
        var a = _f.Create("a", root).Transform;
        var b = _f.Create("b", root).Transform;
        var c = _f.Create("c", root).Transform;
        c.SetAsFirstSibling();
        Assert.Equal([c, a, b], root.Children);
        a.SetAsLastSibling();
        Assert.Equal([c, b, a], root.Children);
        // Moves b to the front, so the order becomes b, c, a.
        b.SetSiblingIndex(0);
        Assert.Equal(0, b.GetSiblingIndex());
        Assert.Equal("root/a", a.GetPath());
        // Here a is a child of root, so this would close a loop in the tree and is refused.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(a));
    }

    /// <summary>
    /// Rotation brings small rounding errors, so points count as equal when they are less than
    /// 0.0001 apart.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
