/*
 * Checks the tween shortcuts on Transform in a world whose clock moves only when the test steps
 * it. The constructor makes a TweenManager on the driver's loop and binds it in the project
 * container that the EngineWorld receives, which is how shortcuts called on a transform reach it.
 * The tests start tweens, step the driver by chosen times, and read back transforms and the
 * manager's ActiveCount.
 */
using System.Numerics;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Tween;
using Platform.Engine.Scene;
using Platform.Engine.Tweens;

namespace Platform.Engine.Tests.Tweens;

public sealed class TransformTweenTests : IDisposable
{
    private readonly ManualFrameDriver _driver = new();
    private readonly DiContainer _project = new("project");
    private readonly TweenManager _tweens;
    private readonly EngineWorld _world;

    public TransformTweenTests()
    {
        // The fixed seed 7 makes the random numbers behind shakes repeat from run to run.
        _tweens = new TweenManager(_driver.Loop, new SystemTweenRandom(7));
        _project.BindInstance(_tweens);
        _world = new EngineWorld(_driver.Loop, new EngineWorldOptions { ProjectContainer = _project });
    }

    public void Dispose()
    {
        // Torn down in the reverse order of construction, since the world still refers to the
        // manager, the container and the loop.
        _world.Dispose();
        _tweens.Dispose();
        _project.Dispose();
        _driver.Dispose();
    }

    private Transform Make(Vector3? at = null)
    {
        var t = _world.CreateObject("o").Transform;
        t.Position = at ?? Vector3.Zero;
        return t;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Shortcuts_drive_the_world_manager_and_end_on_their_targets()
    {
        var parent = Make(new Vector3(10, 0, 0));
        var child = _world.CreateObject("c", parent).Transform;
        var move = Make();
        var scale = Make();
        var rotate = Make();
        var path = Make();

        // Linear easing makes the halfway check below exact: after 0.5 of 1 second the object is
        // at half of (4, 2, 0), which is (2, 1, 0).
        move.DOMove(new Vector3(4, 2, 0), 1f).SetEase(Ease.Linear);
        child.DOLocalMove(new Vector3(0, 3, 0), 1f);
        scale.DOScale(2f, 1f);
        rotate.DORotate(new Vector3(0, 0, 90), 1f);
        path.DOPath([new Vector3(1, 0, 0), new Vector3(1, 1, 0)], 1f);
        Assert.Same(_tweens, TransformTweens.ManagerOf(_world));
        Assert.Equal(5, _tweens.ActiveCount);

        _driver.StepFor(0.5);
        Near(new Vector3(2, 1, 0), move.Position);
        // Brings the total to 1.1 seconds, past the 1-second length of all five tweens.
        _driver.StepFor(0.6);

        Near(new Vector3(4, 2, 0), move.Position);
        // The local target (0, 3, 0) sits under a parent at x = 10, so the world position is (10,
        // 3, 0).
        Near(new Vector3(10, 3, 0), child.Position);
        Near(new Vector3(2, 2, 2), scale.LocalScale);
        Assert.Equal(90f, rotate.EulerAngles.Z, 2);
        Near(new Vector3(1, 1, 0), path.Position);
        Assert.Equal(0, _tweens.ActiveCount);
    }

    [Fact]
    public void A_destroyed_object_s_tweens_die_silently_without_completing()
    {
        var t = Make();
        bool completed = false, killed = false;
        t.DOMove(new Vector3(10, 0, 0), 1f).OnComplete(() => completed = true).OnKill(() => killed = true);
        t.DOShakePosition(1f, 2f);
        _driver.StepFor(0.25);
        // Only a quarter of the second has run, so the destroy below hits tweens that are still
        // active.
        Assert.True(t.IsTweening());

        EngineObject.Destroy(t.GameObject);
        _driver.Step(); // destroyed at the end of this frame
        _driver.StepFor(1.5); // would have finished by now

        Assert.False(completed);
        Assert.True(killed);
        Assert.Equal(0, _tweens.ActiveCount);
    }

    [Fact]
    public void Jump_rises_by_its_power_and_lands_each_hop()
    {
        var t = Make(new Vector3(0, 0, 0));
        t.DOJump(new Vector3(4, 0, 0), 2f, 2, 1f).SetEase(Ease.Linear);
        var peaks = new List<float>();
        float prevY = 0;
        bool rising = true;
        // 80 frames of 1/64 second make 1.25 seconds, enough for the 1-second jump to land and
        // settle.
        for (int i = 0; i < 80; i++)
        {
            _driver.Step(1, 1f / 64f);
            var y = t.Position.Y;
            // The first sample that falls marks the one before it as the peak. Clearing rising
            // keeps the rest of the descent from being recorded, so each hop yields one entry.
            if (rising && y < prevY) { peaks.Add(prevY); rising = false; }
            if (!rising && y > prevY) rising = true;
            prevY = y;
        }
        Assert.Equal(2, peaks.Count);
        Assert.All(peaks, p => Assert.Equal(2f, p, 1));
        Near(new Vector3(4, 0, 0), t.Position);
    }

    [Fact]
    public void Punch_and_shake_return_to_the_start_and_kill_by_target_stops_them()
    {
        var punched = Make();
        punched.DOPunchScale(new Vector3(0.5f, 0.5f, 0), 0.5f);
        var shaken = Make(new Vector3(3, 3, 0));
        shaken.DOShakeRotation(0.5f, new Vector3(0, 0, 30));
        _driver.StepFor(0.2);
        Assert.NotEqual(Vector3.One, punched.LocalScale);
        // 0.6 seconds in all, past the 0.5-second effects, which must leave no residue on the
        // scale or angle.
        _driver.StepFor(0.4);
        Near(Vector3.One, punched.LocalScale);
        Near(new Vector3(3, 3, 0), shaken.Position);
        Assert.Equal(0f, shaken.LocalEulerZ, 2);

        var killed = Make();
        killed.DOMoveX(5, 1f);
        killed.DOPunchPosition(new Vector3(1, 0, 0), 1f);
        _driver.StepFor(0.1);
        // The kill returns how many tweens it stopped: the move and the punch on this transform.
        Assert.Equal(2, killed.DOKill());
        var x = killed.Position.X;
        _driver.StepFor(0.5);
        // Compared without tolerance, because a killed tween must not write the position again.
        Assert.Equal(x, killed.Position.X);
    }
}
