/*
 * Loads the skins of the default pack through the game's skin loader, instantiates them in a test
 * world and holds each against a fixed list of needs: components, clips, animator parameters,
 * named nodes and unmirrored art. The checker gathers broken promises as text instead of stopping
 * at the first, so one failing run shows everything wrong with a model. The test expects an empty
 * list for each skin, then damages the last instance and counts the reports, which shows that the
 * checker can fail.
 */
using Game.Player.Animation;
using Game.Player.Skin;
using Game.Tests.Content;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Engine.Animation;
using Platform.Engine.Scene;
using Platform.Engine.World;

namespace Game.Tests.Player.Skin;

/// <summary>What the avatar code needs of every skin model; each broken promise is one line.</summary>
public static class SkinContract
{
    public static readonly string[] Clips = ["Boy_Idle", "Boy_Run", "CustomAnim"];
    public static readonly (string Name, AnimatorParameterType Type)[] Parameters =
    [
        ("Speed", AnimatorParameterType.Float), ("Sit", AnimatorParameterType.Bool), ("mount", AnimatorParameterType.Bool),
        ("Dance", AnimatorParameterType.Bool), ("Custom", AnimatorParameterType.Bool),
    ];
    public static readonly string[] Bones = ["bone_8", "bone_9"];

    public static List<string> Check(GameObject model)
    {
        var problems = new List<string>();
        var setter = model.GetComponent<PlayerReferenceSetter>();
        // The else keeps a missing setter to one line: its sprite is only looked at once the
        // setter exists.
        if (setter is null) problems.Add("no PlayerReferenceSetter");
        else if (setter.Sprite is null) problems.Add("no sprite renderer");
        if (model.GetComponent<AnimationClipSetter>() is null) problems.Add("no AnimationClipSetter");
        var controller = model.GetComponent<Animator>()?.RuntimeAnimatorController;
        if (controller is null) problems.Add("no animator with a controller");
        else
        {
            // A state without a clip puts null in the set, which matches no required name.
            var clips = controller.Graph.States.Select(s => s.Clip?.Name).ToHashSet();
            problems.AddRange(Clips.Where(c => !clips.Contains(c)).Select(c => $"no clip {c}"));
            // Name and type must both match, so a "Speed" declared as Bool is reported as missing.
            problems.AddRange(Parameters.Where(p => !controller.Graph.Parameters.Any(q => q.Name == p.Name && q.Type == p.Type))
                .Select(p => $"no parameter {p.Name}"));
        }
        problems.AddRange(Bones.Where(b => model.Transform.FindDeep(b) is null).Select(b => $"no node {b}"));
        // The art faces left as drawn: nothing in the model may mirror it.
        foreach (var t in model.GetComponentsInChildren<Transform>(true))
            if (t.LocalScale.X <= 0) problems.Add($"{t.GetPath()} is mirrored");
        foreach (var s in model.GetComponentsInChildren<SpriteRenderer>(true))
            if (s.FlipX) problems.Add($"{s.Transform.GetPath()} flips its sprite");
        return problems;
    }
}

/// <summary>Every skin of the default pack, loaded as the game loads it, keeps the skin contract.</summary>
[Collection(ContentPackCollection.Name)]
public sealed class SkinContractTests(DefaultPackHost pack)
{
    [Fact]
    public void Every_skin_of_the_default_pack_keeps_the_contract_and_a_broken_one_is_caught()
    {
        using var rig = new LoaderRig(pack);
        rig.Ready();
        using var world = new EngineWorld(rig.Driver.Loop, new EngineWorldOptions
        {
            Name = "skins", ProjectContainer = new DiContainer("project"), Registry = DefaultPackHost.GameComponents, Log = new EngineLog(new CaptureLogSink()),
        });
        var ids = (rig.Skins.Table!.skins ?? []).Select(s => s.id).ToList();
        // Without this an empty table would skip the loop and leave last null for the second half.
        Assert.NotEmpty(ids);
        GameObject? last = null;
        foreach (var id in ids)
        {
            var template = rig.Run(() => rig.Skins.LoadPrefab(id));
            Assert.NotNull(template);
            last = world.Instantiate(template!);
            Assert.Empty(SkinContract.Check(last).Select(p => $"{id}: {p}"));
            Assert.Equal("body", last.GetComponent<PlayerReferenceSetter>()!.Sprite!.GameObject.Name);
        }

        // The check itself: take pieces away and each is reported.
        EngineObject.DestroyImmediate(last!.GetComponent<AnimationClipSetter>());
        // Three pieces of damage give three lines: the clip setter is gone, bone_9 is not found,
        // and body has an X scale of -1. The check reads local scale, so children of body add no
        // lines of their own.
        EngineObject.DestroyImmediate(last.Transform.FindDeep("bone_9")!.GameObject);
        last.Transform.FindDeep("body")!.LocalScale = new System.Numerics.Vector3(-1, 1, 1);
        Assert.Equal(3, SkinContract.Check(last).Count);
    }
}
