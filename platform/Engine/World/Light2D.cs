using System.Numerics;
using Platform.Engine.Mathematics;

namespace Platform.Engine.World;

public enum Light2DType
{
    /// <summary>Multiplies every lit renderer a camera draws by its colour times intensity.</summary>
    Global,
    /// <summary>An additive radial glow of a radius, drawn in sorting order like a sprite.</summary>
    Point,
}

/// <summary>
/// Emulated 2D lighting. A global light tints lit renderers (colour × intensity, each channel held to 0..1, so night
/// darkens and nothing over-brightens); point lights add a radial glow. Lights are switched by their object, apply to
/// cameras that see their layer, and never reach the UI.
/// </summary>
public sealed class Light2D : WorldRenderer
{
    public Light2D()
    {
        Lit = false;
        SortingOrder = 1000;
    }

    public Light2DType LightType { get; set; } = Light2DType.Point;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Radius of a point light's glow in world units.</summary>
    public float PointLightOuterRadius { get; set; } = 1f;

    /// <summary>Colour times intensity, alpha 1, each channel within 0..1.</summary>
    public Vector4 Contribution
    {
        get
        {
            var c = Color.ToVector4() * Math.Max(0, Intensity);
            return Vector4.Clamp(new Vector4(c.X, c.Y, c.Z, 1f), Vector4.Zero, Vector4.One);
        }
    }

    public override Bounds LocalBounds =>
        LightType == Light2DType.Point ? Bounds.FromCenterSize(Vector3.Zero, new Vector3(PointLightOuterRadius * 2, PointLightOuterRadius * 2, 0)) : default;

    protected internal override bool IsDrawn => LightType == Light2DType.Point && Intensity > 0 && PointLightOuterRadius > 0;

    protected internal override void Draw(WorldDrawContext context)
    {
        var p = Transform.Position;
        float r = PointLightOuterRadius;
        var m = System.Numerics.Matrix3x2.CreateTranslation(p.X, p.Y) * context.View;
        var c = Color.ToVector4() * Math.Max(0, Intensity);
        var color = Vector4.Clamp(new Vector4(c.X, c.Y, c.Z, 1f), Vector4.Zero, Vector4.One);
        var tex = context.RadialTexture;
        context.Renderer.DrawQuad(tex, m, new Rendering.RectF(-r, r, 2 * r, -2 * r), new Rendering.RectF(0, 0, 1, 1), color, Rendering.BlendMode.Additive);
    }
}
