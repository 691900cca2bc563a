/*
 * Builds a small skin model with a working animator, so that tests can tell from a bone's position
 * which clip is playing. Build creates the objects under a root, gives the root's animator a
 * controller from MakeController, and returns the parts that tests read. Hold makes clips of
 * constant height, and the heights mark the states: 0.1 for idle, -0.2 for sitting, 0.5 for the
 * placeholder.
 */
using System.Numerics;
using Game.Player.Animation;
using Platform.Engine.Animation;
using Platform.Engine.Scene;

namespace Game.Tests.Player.Animation;

/// <summary>
/// A skin model shaped like the default pack's: an animator whose controller plays "Boy_Idle", "Boy_Run" and the
/// placeholder "CustomAnim" on the rig node "parent/body", with the unanimated nodes "bone_8" and "bone_9", and an
/// <see cref="AnimationClipSetter"/> on the root.
/// </summary>
public sealed class TestSkin
{
    /// <summary>
    /// Local position that Build gives bone_9, public so that a test can compare the bone with it.
    /// </summary>
    public static readonly Vector3 Bone9Rest = new(0, 1.05f, 0);

    public required GameObject Root { get; init; }
    public required Animator Animator { get; init; }
    public required AnimationClipSetter Setter { get; init; }
    public required Transform Body { get; init; }
    public required Transform Bone9 { get; init; }
    public required AnimatorController Controller { get; init; }

    /// <summary>A clip holding the body at height <paramref name="y"/> for <paramref name="length"/> seconds.</summary>
    public static AnimationClip Hold(string name, float y, float length = 1, bool loop = false) =>
        new(name, [new CurveBinding("parent/body", "localPosition.y", AnimationCurve.Constant(y))],
            wrapMode: loop ? ClipWrapMode.Loop : ClipWrapMode.Once, length: length);

    /// <summary>
    /// Makes a new controller per call, so a change to one skin's controller does not reach
    /// another's.
    /// </summary>
    public static AnimatorController MakeController()
    {
        var c = new AnimatorController("Avatar");
        // The conditions below find parameters by these exact names. "mount" and "Dance" drive no
        // transition here, so setting them only changes the value read back.
        c.AddParameter("Speed", AnimatorParameterType.Float).AddParameter("Sit", AnimatorParameterType.Bool)
            .AddParameter("mount", AnimatorParameterType.Bool).AddParameter("Dance", AnimatorParameterType.Bool)
            .AddParameter("Custom", AnimatorParameterType.Bool);
        var idle = c.AddState("Idle", Hold("Boy_Idle", 0.1f, loop: true));
        // Run moves the body along x, while the other clips set its y.
        var run = c.AddState("Run", new AnimationClip("Boy_Run", [new CurveBinding("parent/body", "localPosition.x", AnimationCurve.Constant(0.3f))], wrapMode: ClipWrapMode.Loop, length: 0.5f));
        var sit = c.AddState("Sit", Hold("Boy_Sit", -0.2f, loop: true));
        var custom = c.AddState("Custom", Hold("CustomAnim", 0.5f));
        // The two thresholds meet at 0.01: speed 1 goes to Run, speed 0 back to Idle, and exactly
        // 0.01 satisfies neither, so the current state stays.
        idle.Transitions.Add(new AnimatorTransition("Run", new AnimatorCondition("Speed", AnimatorConditionMode.Greater, 0.01f)));
        run.Transitions.Add(new AnimatorTransition("Idle", new AnimatorCondition("Speed", AnimatorConditionMode.Less, 0.01f)));
        // Sit and Custom leave for Idle even when Speed is high; Idle's own transition then leads
        // on to Run.
        sit.Transitions.Add(new AnimatorTransition("Idle", new AnimatorCondition("Sit", AnimatorConditionMode.IfNot)));
        custom.Transitions.Add(new AnimatorTransition("Idle", new AnimatorCondition("Custom", AnimatorConditionMode.IfNot)));
        // Entered from any state, so Idle and Run need no transitions of their own to Sit or
        // Custom.
        c.AnyStateTransitions.Add(new AnimatorTransition("Sit", new AnimatorCondition("Sit", AnimatorConditionMode.If)));
        c.AnyStateTransitions.Add(new AnimatorTransition("Custom", new AnimatorCondition("Custom", AnimatorConditionMode.If)));
        c.Validate();
        return c;
    }

    public static TestSkin Build(EngineWorld world, Transform? parent = null)
    {
        TestSkin skin = null!;
        // The lambda fills in skin, so Build relies on Run having executed it before returning.
        world.Run(() =>
        {
            var root = world.CreateObject("skin", parent);
            var rig = world.CreateObject("parent", root.Transform);
            var body = world.CreateObject("body", rig.Transform);
            // No clip here uses height 0.3, so seeing it means that no clip has set the body's y
            // yet.
            body.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
            // PresentationTests expects bone_1 back at this position after a gesture is stopped;
            // change both together.
            world.CreateObject("bone_1", rig.Transform).Transform.LocalPosition = new Vector3(0, 0.55f, 0);
            world.CreateObject("bone_8", rig.Transform).Transform.LocalPosition = new Vector3(-0.12f, 0.62f, 0);
            var bone9 = world.CreateObject("bone_9", rig.Transform);
            bone9.Transform.LocalPosition = Bone9Rest;
            var animator = root.AddComponent<Animator>();
            var controller = MakeController();
            animator.RuntimeAnimatorController = controller;
            var setter = root.AddComponent<AnimationClipSetter>();
            skin = new TestSkin { Root = root, Animator = animator, Setter = setter, Body = body.Transform, Bone9 = bone9.Transform, Controller = controller };
        });
        return skin;
    }
}
