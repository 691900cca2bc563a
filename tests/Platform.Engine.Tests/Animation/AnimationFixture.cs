/*
 * Sets up and tears down the engine objects that animation tests share. The constructor builds the
 * driver, container and log sink before the world that takes them, and Frames then advances that
 * world by whole steps. Model makes the object hierarchy that the clips from ArmX and ArmXConstant
 * address by path.
 */
using System.Numerics;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Engine.Animation;
using Platform.Engine.Scene;

namespace Platform.Engine.Tests.Animation;

/// <summary>A world on a manual clock whose log is captured, with helpers to build clips and controllers.</summary>
public sealed class AnimationFixture : IDisposable
{
    public const float Step = 0.125f; // exact in binary

    public AnimationFixture()
    {
        // Fixed step and frame step have the same length, so fixed time keeps pace with the frames
        // that Frames makes.
        Driver = new ManualFrameDriver(new FrameLoopOptions { FixedDeltaTime = Step });
        Project = new DiContainer("anim-project");
        Capture = new CaptureLogSink();
        World = new EngineWorld(Driver.Loop, new EngineWorldOptions { Name = "anim", ProjectContainer = Project, Log = new EngineLog(Capture) });
    }

    public ManualFrameDriver Driver { get; }
    public DiContainer Project { get; }
    public EngineWorld World { get; }
    public CaptureLogSink Capture { get; }

    public GameObject Create(string name, Transform? parent = null) => World.CreateObject(name, parent);

    public void Frames(int n = 1) => Driver.Step(n, Step);

    /// <summary>A model "model" with child "body/arm".</summary>
    public (GameObject Model, Transform Arm) Model()
    {
        var model = Create("model");
        var body = Create("body", model.Transform);
        var arm = Create("arm", body.Transform);
        arm.Transform.LocalPosition = new Vector3(0.5f, 0.25f, 0);
        return (model, arm.Transform);
    }

    /// <summary>
    /// The x position runs in a straight line from start to end over the length: ArmX("a", 0, 2)
    /// gives 1 at 0.5 s.
    /// </summary>
    public static AnimationClip ArmX(string name, float start, float end, float length = 1, bool loop = false, params AnimationEvent[] events) =>
        new(name, [new CurveBinding("body/arm", AnimationBindings.LocalPositionX, AnimationCurve.Linear(0, start, length, end))], events,
            loop ? ClipWrapMode.Loop : ClipWrapMode.Once, length);

    public static AnimationClip ArmXConstant(string name, float x) =>
        new(name, [new CurveBinding("body/arm", AnimationBindings.LocalPositionX, AnimationCurve.Constant(x))], length: 1);

    public void Dispose()
    {
        // Teardown goes from user to used: the world still relies on the container and the
        // driver's loop, so those are released after it.
        AnimatorSystem.For(World).Dispose();
        World.Dispose();
        Project.Dispose();
        Driver.Dispose();
    }
}
