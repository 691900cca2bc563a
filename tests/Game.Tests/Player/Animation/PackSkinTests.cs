/*
 * Tries the clip setter on a real skin and real gesture clips from the default content pack. The
 * rig loads the template and the clips, a separate world instantiates the model, and overrides,
 * pose bools and activation are then changed in turn on that one model. The steps build on each
 * other, so their order matters.
 */
using System.Numerics;
using Game.Player.Animation;
using Game.Tests.Content;
using Platform.Engine.Animation;
using Platform.Engine.Scene;

namespace Game.Tests.Player.Animation;

/// <summary>The clip setter on a skin of the default pack, with the pack's own gesture clips.</summary>
[Collection(ContentPackCollection.Name)]
public sealed class PackSkinTests(DefaultPackHost pack)
{
    [Fact]
    public void A_pack_skin_plays_gestures_in_place_of_the_placeholder_and_holds_its_bones_while_standing()
    {
        using var rig = new LoaderRig(pack);
        rig.Ready();
        var template = rig.Run(() => rig.Skins.LoadPrefab("boy1"))!;
        var wave = rig.Run(() => rig.Gestures.LoadClip("wave"))!;
        var clap = rig.Run(() => rig.Gestures.LoadClip("clap"))!;
        // This world shares the rig's frame loop, so stepping the rig's driver also advances the
        // model. Being declared later, it is disposed before the rig.
        using var world = new EngineWorld(rig.Driver.Loop, new EngineWorldOptions { Name = "skin" });
        GameObject model = null!;
        AnimationClipSetter setter = null!;
        world.Run(() =>
        {
            model = world.Instantiate(template);
            // Uses the setter the template already carries, and adds one only if there is none.
            setter = model.GetComponent<AnimationClipSetter>() ?? model.AddComponent<AnimationClipSetter>();
        });
        var animator = model.GetComponent<Animator>()!;
        var bone9 = model.Transform.FindDeep(AnimationClipSetter.Bone9Name)!;
        // Taken before any frame runs, so it is the rest position the bone must return to later.
        var rest = bone9.LocalPosition;
        rig.Driver.Step(2);

        animator.SetBool("Custom", true);
        world.Run(() => setter.SetAnimationClip(new Dictionary<string, AnimationClip?> { ["CustomAnim"] = wave }));
        rig.Driver.Step(10); // past the crossfade
        Assert.Equal("Custom", animator.GetCurrentAnimatorStateInfo().Name);
        Assert.Same(wave, setter.OverrideController!["CustomAnim"]);
        Assert.Contains(wave, animator.RuntimeAnimatorController!.AnimationClips);
        world.Run(() => setter.SetAnimationClip(new Dictionary<string, AnimationClip?> { ["CustomAnim"] = clap }));
        rig.Driver.Step(2);
        Assert.Contains(clap, animator.RuntimeAnimatorController!.AnimationClips);
        // The second gesture takes over the same slot, so the first must be gone from the
        // controller's clips and not merely unused.
        Assert.DoesNotContain(wave, animator.RuntimeAnimatorController.AnimationClips);

        // Bones drift only while a pose bool is set.
        bone9.LocalPosition = rest + new Vector3(0.3f, 0, 0);
        rig.Driver.Step();
        Assert.Equal(rest + new Vector3(0.3f, 0, 0), bone9.LocalPosition);
        // With the bool cleared, a single frame is enough to bring the bone back to rest.
        animator.SetBool("Custom", false);
        rig.Driver.Step();
        Assert.Equal(rest, bone9.LocalPosition);

        // Switched off and on, the model keeps its override.
        world.Run(() => { model.SetActive(false); model.SetActive(true); });
        Assert.Same(setter.OverrideController, animator.RuntimeAnimatorController);
    }
}
