/*
 * Connects named animation channels to renderer properties by handing getter and setter delegates
 * to AnimationBindings. Register must run before these channel names can be resolved through it.
 * Sprite, colour and flip channels have fixed names, while material channels are built on demand
 * by a factory that receives the property name.
 */
using Platform.Engine.Mathematics;
using Platform.Engine.World;

namespace Platform.Engine.Animation;

/// <summary>
/// Animatable channels of the world renderers: <c>sprite</c> (sprite frames), <c>color.r|g|b|a</c>, <c>flipX</c>,
/// <c>flipY</c> on <see cref="SpriteRenderer"/>, and <c>material.NAME</c> floats on any <see cref="WorldRenderer"/>
/// ("material._amount"). Material floats are written to the renderer's own property block, never to a shared material.
/// </summary>
public static class WorldRendererBindings
{
    public const string Sprite = "sprite";
    public const string ColorR = "color.r", ColorG = "color.g", ColorB = "color.b", ColorA = "color.a";
    public const string MaterialPrefix = "material.";

    /// <summary>
    /// 0 until the first Register call, then 1 for the life of the process; nothing resets it.
    /// </summary>
    private static int s_registered;

    /// <summary>Registers the channels; later calls do nothing.</summary>
    public static void Register()
    {
        // The atomic swap returns the previous value, so even with simultaneous callers just one
        // sees 0 and registers.
        if (Interlocked.Exchange(ref s_registered, 1) == 1) return;
        // A value that is not a Sprite, null included, clears the renderer's sprite.
        AnimationBindings.RegisterReference<SpriteRenderer>(Sprite, r => r.Sprite, (r, v) => r.Sprite = v as Sprite);
        // Each colour setter rebuilds the colour from its current value, so separate curves on r,
        // g, b and a don't overwrite one another.
        AnimationBindings.RegisterFloat<SpriteRenderer>(ColorR, r => r.Color.R, (r, v) => { var c = r.Color; r.Color = new Color(v, c.G, c.B, c.A); });
        AnimationBindings.RegisterFloat<SpriteRenderer>(ColorG, r => r.Color.G, (r, v) => { var c = r.Color; r.Color = new Color(c.R, v, c.B, c.A); });
        AnimationBindings.RegisterFloat<SpriteRenderer>(ColorB, r => r.Color.B, (r, v) => { var c = r.Color; r.Color = new Color(c.R, c.G, v, c.A); });
        AnimationBindings.RegisterFloat<SpriteRenderer>(ColorA, r => r.Color.A, (r, v) => { var c = r.Color; r.Color = new Color(c.R, c.G, c.B, v); });
        // Flips travel as floats: 0.6 reads as flipped, exactly 0.5 as not flipped.
        AnimationBindings.RegisterFloat<SpriteRenderer>("flipX", r => r.FlipX ? 1 : 0, (r, v) => r.FlipX = v > 0.5f, discrete: true);
        AnimationBindings.RegisterFloat<SpriteRenderer>("flipY", r => r.FlipY ? 1 : 0, (r, v) => r.FlipY = v > 0.5f, discrete: true);
        AnimationBindings.RegisterFloatFactory(MaterialPrefix, name =>
        {
            // The id is looked up once per binding and captured by both delegates, sparing a name
            // lookup on each read or write.
            var id = ShaderProperty.PropertyToId(name);
            // Reads prefer the block's override, then the material's value, then 0 when there is
            // no material.
            return AnimationBindings.Float<WorldRenderer>(MaterialPrefix + name,
                r => r.PropertyBlock is { } b && b.TryGetFloat(id, out var v) ? v : r.Material?.GetFloat(id) ?? 0,
                (r, v) =>
                {
                    var block = r.PropertyBlock;
                    // Skips only when the block already holds this exact value; a value equal to
                    // the material's own is still written as an override.
                    if (block is not null && block.TryGetFloat(id, out var old) && old == v) return;
                    // An existing block is reused so its other properties survive the write.
                    block ??= new MaterialPropertyBlock();
                    block.SetFloat(id, v);
                    r.SetPropertyBlock(block);
                });
        });
    }
}
