/*
 * Checks how an AnimationClipSetter swaps clips into the slots of a skin's animator and restores
 * its bones, on a small skin built in code. The constructor builds a world on a manually driven
 * frame loop, adds the skin and runs two frames, so each test starts from a skin that has already
 * been through the loop. Changes are made inside the world's Run, frames are then stepped by hand,
 * and the result is read back from the local position of a bone. Each held clip puts the body at
 * its own height, so the height tells which clip is playing.
 */
using System.Numerics;
using Game.Player.Animation;
using Platform.Core.Frame;
using Platform.Engine.Animation;
using Platform.Engine.Scene;

namespace Game.Tests.Player.Animation;

public sealed class AnimationClipSetterTests : IDisposable
{
    private readonly ManualFrameDriver _driver = new(new FrameLoopOptions { RenderEnabled = false });
    private readonly EngineWorld _world;
    private readonly TestSkin _skin;

    public AnimationClipSetterTests()
    {
        _world = new EngineWorld(_driver.Loop);
        _skin = TestSkin.Build(_world);
        _driver.Step(2);
    }

    public void Dispose()
    {
        // The world goes first because it was built on the driver's loop.
        _world.Dispose();
        _driver.Dispose();
    }

    private void Step(int frames = 1) => _driver.Step(frames);

    /// <summary>
    /// Builds a one-entry override map; the clip may be null, which is how the missing-clip case is
    /// passed in.
    /// </summary>
    private static Dictionary<string, AnimationClip?> Map(string name, AnimationClip? clip) => new() { [name] = clip };

    [Fact]
    public void Overriding_the_placeholder_twice_plays_the_second_clip_and_unknown_names_do_nothing()
    {
        _skin.Animator.SetBool("Custom", true);
        Step(2);
        // 0.5 is the height before any override, so the later 2 and 3 can only come from the wave
        // and clap clips.
        Assert.Equal(0.5f, _skin.Body.LocalPosition.Y, 4);
        _world.Run(() => _skin.Setter.SetAnimationClip(Map("CustomAnim", TestSkin.Hold("wave", 2))));
        Step(2);
        Assert.Equal(2f, _skin.Body.LocalPosition.Y, 4);
        _world.Run(() => _skin.Setter.SetAnimationClip(Map("CustomAnim", TestSkin.Hold("clap", 3))));
        Step(2);
        Assert.Equal(3f, _skin.Body.LocalPosition.Y, 4);

        // Read after both accepted overrides. The unknown name still lands in the cache, so an
        // unchanged version is what shows that the controller itself was not touched.
        var versionBefore = _skin.Setter.OverrideController!.Version;
        _world.Run(() => _skin.Setter.SetAnimationClip(Map("Nope", TestSkin.Hold("stray", 9))));
        Step(2);
        Assert.True(_skin.Setter.CachedOverrides.ContainsKey("Nope"));
        Assert.Equal(versionBefore, _skin.Setter.OverrideController.Version);
        Assert.Equal(3f, _skin.Body.LocalPosition.Y, 4);

        // Empty or absent maps change nothing; a missing clip keeps the cached one.
        _world.Run(() =>
        {
            _skin.Setter.SetAnimationClip(null);
            _skin.Setter.SetAnimationClip(new Dictionary<string, AnimationClip?>());
            _skin.Setter.SetAnimationClip(Map("CustomAnim", null));
        });
        Step(2);
        Assert.Equal(3f, _skin.Body.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_skins_idle_and_walk_clips_take_the_idle_and_run_slots_and_play_there()
    {
        var idle = TestSkin.Hold("skin_idle", 0.7f, loop: true);
        var walk = TestSkin.Hold("skin_walk", 0.9f, loop: true);
        _world.Run(() => _skin.Setter.SetIdleAndRun(idle, walk));
        // Only the slot names decide where the clips go: the clips keep their own names, skin_idle
        // and skin_walk.
        Assert.Same(idle, _skin.Setter.CachedOverrides["Boy_Idle"]);
        Assert.Same(walk, _skin.Setter.CachedOverrides["Boy_Run"]);
        Step(2);
        Assert.Equal(0.7f, _skin.Body.LocalPosition.Y, 4);
        _skin.Animator.SetFloat("Speed", 1);
        Step(2);
        Assert.Equal(0.9f, _skin.Body.LocalPosition.Y, 4);
    }

    [Fact]
    public void The_pose_is_captured_once_and_restored()
    {
        var count = _skin.Setter.DefaultPoseCount;
        Assert.Equal(5, count); // parent, body, bone_1, bone_8, bone_9: never the root itself
        var bone1 = _skin.Root.Transform.Find("parent/bone_1")!;
        _world.Run(() =>
        {
            // A child added after the pose was captured must not raise the count, which shows that
            // ResetBones restores the first capture and does not take a new one.
            _world.CreateObject("late", bone1);
            bone1.LocalPosition = new Vector3(9, 9, 0);
            bone1.LocalScale = new Vector3(3, 3, 3);
            _skin.Setter.ResetBones();
        });
        Assert.Equal(new Vector3(0, 0.55f, 0), bone1.LocalPosition);
        Assert.Equal(Vector3.One, bone1.LocalScale);
        Assert.Equal(count, _skin.Setter.DefaultPoseCount);
    }

    [Fact]
    public void ResetBones_rebinds_to_the_default_state_and_applies_the_pose_at_once()
    {
        _skin.Animator.SetFloat("Speed", 1);
        // Ten frames let the change to Run finish, so that the body shows Run's own offset of 0.3
        // on X.
        Step(10);
        Assert.Equal("Run", _skin.Animator.GetCurrentAnimatorStateInfo().Name);
        Assert.Equal(0.3f, _skin.Body.LocalPosition.X, 4);
        // No frame is stepped after this, so the return to Idle comes from ResetBones and not from
        // an ordinary transition.
        _skin.Animator.SetFloat("Speed", 0);
        _world.Run(() => _skin.Setter.ResetBones());
        // No frame has run: the rest pose and the default state's first pose are already applied.
        Assert.Equal("Idle", _skin.Animator.GetCurrentAnimatorStateInfo().Name);
        Assert.Equal(0f, _skin.Body.LocalPosition.X, 4);
        Assert.Equal(0.1f, _skin.Body.LocalPosition.Y, 4);
        Assert.True(_skin.Animator.KeepStateOnDisable);
    }

    [Fact]
    public void Reenabling_the_model_puts_the_cached_overrides_back()
    {
        _world.Run(() => _skin.Setter.SetAnimationClip(Map("Boy_Idle", TestSkin.Hold("skin_idle", 0.7f, loop: true))));
        Step(2);
        Assert.Equal(0.7f, _skin.Body.LocalPosition.Y, 4);
        var ours = _skin.Animator.RuntimeAnimatorController;
        _world.Run(() =>
        {
            // The controller is swapped while the model is inactive, so switching it on again is
            // what has to bring back the override controller.
            _skin.Root.SetActive(false);
            _skin.Animator.RuntimeAnimatorController = _skin.Controller; // someone put the plain controller back
            _skin.Root.SetActive(true);
        });
        Assert.Same(ours, _skin.Animator.RuntimeAnimatorController);
        Step(2);
        Assert.Equal(0.7f, _skin.Body.LocalPosition.Y, 4);
    }

    [Theory]
    [InlineData("Sit", true)]
    [InlineData("Custom", true)]
    [InlineData(null, false)]
    public void A_displaced_bone_stays_only_while_a_pose_bool_is_set(string? parameter, bool stays)
    {
        // The null row sets no bool and so covers the case where the bone is pulled back.
        if (parameter is not null) _skin.Animator.SetBool(parameter, true);
        Step();
        // An offset of 0.2 counts as displaced and the 0.02 used below does not, so the tolerance
        // lies between them. Only the null row really tests the small drift, since the other rows
        // keep their bool set and would leave the bone alone anyway.
        var displaced = TestSkin.Bone9Rest + new Vector3(0.2f, 0, 0);
        _skin.Bone9.LocalPosition = displaced;
        Step();
        Assert.Equal(stays ? displaced : TestSkin.Bone9Rest, _skin.Bone9.LocalPosition);
        // A drift below the tolerance is left alone.
        var small = TestSkin.Bone9Rest + new Vector3(0.02f, 0, 0);
        _skin.Bone9.LocalPosition = small;
        Step();
        Assert.Equal(small, _skin.Bone9.LocalPosition);
    }
}
