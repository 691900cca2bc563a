/*
 * Checks that an animator can drive a sprite renderer on a child object through curve bindings.
 * The clip is put in a controller state, the controller is given to an animator on the parent, and
 * manual updates advance the time. The assertions then read the renderer, its property block and
 * the shared material, because animated material values must stay on the one renderer.
 */
using System.Numerics;
using Platform.Engine.Animation;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.World;

namespace Platform.Engine.Tests.Animation;

public sealed class WorldRendererBindingTests : IDisposable
{
    private readonly AnimationFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Sprite_frames_colour_and_material_floats_animate_a_sprite_renderer_without_touching_its_shared_material()
    {
        var frames = Enumerable.Range(0, 3).Select(i => new Sprite(null, new PixelRect(i * 16, 0, 16, 16), new Vector2(0.5f, 0.5f), name: $"walk_{i}")).ToArray();
        var shared = new Material("snow", MaterialEffect.ColorBlend);
        // The animator sits on the model, so the binding path "body" names the child relative to
        // it.
        var model = _f.Create("model");
        var body = _f.Create("body", model.Transform);
        var renderer = body.AddComponent<SpriteRenderer>();
        renderer.Material = shared;
        renderer.Color = new Color(1, 1, 1, 1);
        // Three keys fall at 0, 0.25 and 0.5 s in a clip of length 1. At 0.25 s the alpha line
        // gives 1 - 0.25 = 0.75 and the amount line gives 0.25.
        var clip = new AnimationClip("walk", [
            new CurveBinding("body", WorldRendererBindings.Sprite, new ReferenceCurve(frames.Select((s, i) => new ReferenceKeyframe(i * 0.25f, s)))),
            new CurveBinding("body", WorldRendererBindings.ColorA, AnimationCurve.Linear(0, 1, 1, 0)),
            new CurveBinding("body", "material._amount", AnimationCurve.Linear(0, 0, 1, 1)),
        ], wrapMode: ClipWrapMode.Loop, length: 1);
        var controller = new AnimatorController("walker");
        controller.AddState("Walk", clip);
        var animator = model.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;

        animator.Update(0.25f);
        Assert.Same(frames[1], renderer.Sprite);
        Assert.Equal(0.75f, renderer.Color.A, 5);
        Assert.Equal(1f, renderer.Color.R);
        Assert.True(renderer.PropertyBlock!.TryGetFloat(ShaderProperty.Amount, out var amount));
        Assert.Equal(0.25f, amount, 5);
        // Other renderers may share this material, so its own value has to stay at 0.
        Assert.Equal(0f, shared.GetFloat(ShaderProperty.Amount));

        // Time is now 0.75 s, past the last key at 0.5 s, which holds until the loop restarts.
        animator.Update(0.5f);
        Assert.Same(frames[2], renderer.Sprite);
    }
}
