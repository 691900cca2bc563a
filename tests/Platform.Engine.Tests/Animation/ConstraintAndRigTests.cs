/*
 * Checks two components that work on the transforms of a rig. PositionConstraint is tested both
 * inside whole frames, where it has to read its source after the animator has moved it, and by
 * calling Evaluate directly for the weighting sums. Skeleton2D is tested on how it finds a root
 * bone and lists what lies below it. Each test builds its own small hierarchy through the fixture.
 */
using System.Numerics;
using Platform.Engine.Animation;

namespace Platform.Engine.Tests.Animation;

public sealed class ConstraintAndRigTests : IDisposable
{
    private readonly AnimationFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Vertical_only_constraint_follows_an_animated_seat_with_an_offset_in_the_same_frame()
    {
        var mount = _f.Create("mount");
        var seat = _f.Create("seat", mount.Transform);
        var animator = mount.AddComponent<Animator>();
        var bob = new AnimationClip("bob", [new CurveBinding("seat", AnimationBindings.LocalPositionY, AnimationCurve.Linear(0, 0, 1, 2))], length: 1);
        var c = new AnimatorController("mount");
        c.AddState("Walk", bob);
        animator.RuntimeAnimatorController = c;

        var rider = _f.Create("rider");
        rider.Transform.Position = new Vector3(3, 10, 0);
        var constraint = rider.AddComponent<PositionConstraint>();
        // Kept inactive while sources, offset and axis are set, so the constraint takes effect
        // only once it is fully configured.
        constraint.ConstraintActive = false;
        constraint.SetSources([new ConstraintSource(seat.Transform, 1)]);
        constraint.TranslationOffset = new Vector3(0, 0.5f, 0);
        constraint.TranslationAxis = ConstraintAxis.Y;
        constraint.ConstraintActive = true;

        // The rider's Y becomes 0.5 + 0.5 offset = 1, while X keeps its 3 because only Y is
        // constrained. Reading the seat one frame late would give 0.25 + 0.5 = 0.75.
        _f.Frames(2); // seat at y 0.5 after two frames of 0.125 s
        Assert.Equal(new Vector3(3, 1, 0), rider.Transform.Position);

        constraint.ConstraintActive = false;
        rider.Transform.Position = new Vector3(3, 10, 0);
        _f.Frames(1);
        Assert.Equal(new Vector3(3, 10, 0), rider.Transform.Position);
    }

    [Fact]
    public void Sources_average_by_weight_and_destroyed_or_weightless_sources_count_for_nothing()
    {
        var a = _f.Create("a");
        var b = _f.Create("b");
        var gone = _f.Create("gone");
        a.Transform.Position = new Vector3(0, 0, 0);
        b.Transform.Position = new Vector3(4, 8, 0);
        gone.Transform.Position = new Vector3(100, 100, 0);
        var follower = _f.Create("follower");
        var constraint = follower.AddComponent<PositionConstraint>();
        constraint.AddSource(new ConstraintSource(a.Transform, 1));
        constraint.AddSource(new ConstraintSource(b.Transform, 3));
        constraint.AddSource(new ConstraintSource(gone.Transform, 5));
        constraint.AddSource(new ConstraintSource(gone.Transform, 0));
        // Destroyed after being added, so the constraint still lists it. Its weight of 5 must drop
        // out of the divisor too: X is (0 * 1 + 4 * 3) / 4 = 3 and Y is (0 * 1 + 8 * 3) / 4 = 6.
        Platform.Engine.Scene.EngineObject.DestroyImmediate(gone);

        constraint.Evaluate();
        Assert.Equal(new Vector3(3, 6, 0), follower.Transform.Position);

        constraint.Weight = 0.5f;
        // Weight blends from the follower's present position to the target. Without this reset it
        // would already stand at (3, 6, 0), and a half blend would not move it.
        follower.Transform.Position = Vector3.Zero;
        constraint.Evaluate();
        Assert.Equal(new Vector3(1.5f, 3, 0), follower.Transform.Position);
    }

    [Fact]
    public void Skeleton_names_its_root_bone_by_path_or_by_name_anywhere_below()
    {
        var character = _f.Create("character");
        var rig = _f.Create("rig", character.Transform);
        var root = _f.Create("Root", rig.Transform);
        var bone1 = _f.Create("bone_1", root.Transform);
        // Inactive on purpose: both FindBone and GetBones have to include it.
        _f.Create("bone_8", bone1.Transform).SetActive(false);

        var skeleton = character.AddComponent<Skeleton2D>();
        Assert.Null(skeleton.RootBone);
        // The path is relative to the object that holds the skeleton, and setting a new name takes
        // effect on the next read of RootBone.
        skeleton.RootBoneName = "rig/Root";
        Assert.Same(root.Transform, skeleton.RootBone);
        skeleton.RootBoneName = "root"; // not a path: searched by name, ignoring case
        Assert.Same(root.Transform, skeleton.RootBone);
        Assert.Equal("bone_8", skeleton.FindBone("BONE_8")!.GameObject.Name);

        var bones = new List<Platform.Engine.Scene.Transform>();
        // The list starts with the root bone itself and puts parents before children. "rig" lies
        // above the root and is left out.
        skeleton.GetBones(bones);
        Assert.Equal(["Root", "bone_1", "bone_8"], bones.Select(t => t.GameObject.Name));
    }
}
