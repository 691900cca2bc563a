using System.Numerics;
using Platform.Engine.World.Particles;

namespace Platform.UI.Graphics;

/// <summary>
/// The engine's particle simulation drawn in canvas space: positions, speeds and sizes are canvas units, the
/// graphic's colour multiplies each particle's, and <see cref="Show"/> switches it on and off.
/// </summary>
public sealed class UIParticles : Graphic
{
    ParticleSimulation? _simulation;

    public ParticleSettings Settings { get; set; } = new() { StartSpeed = 80, StartSize = 12, StartLifetime = 1.5f, RateOverTime = 20, Radius = 10 };

    /// <summary>The particle texture (a soft dot by default: a flat square without one).</summary>
    public Sprite? Sprite { get; set; }

    public ParticleSimulation Simulation => _simulation ??= new ParticleSimulation(Settings);

    public override object? MainTexture => Sprite?.Image;

    public bool IsShown => IsActiveAndEnabled;

    public void Show(bool shown)
    {
        Enabled = shown;
        if (shown) Simulation.Play();
        else Simulation.Stop(clear: true);
    }

    protected override void Start()
    {
        if (Settings.PlayOnAwake) Simulation.Play();
    }

    protected override void Update()
    {
        var s = Simulation;
        float dt = Settings.UseUnscaledTime ? World.Clock.UnscaledDeltaTime : World.Clock.DeltaTime;
        s.Update(dt, Matrix3x2.Identity);
        if (s.ParticleCount > 0 || MeshVersion == 0) SetVerticesDirty();
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        if (_simulation is null) return;
        var tint = VertexColor;
        var uv0 = Sprite?.UvTopLeft ?? Vector2.Zero;
        var uv1 = Sprite?.UvBottomRight ?? Vector2.One;
        foreach (ref readonly var p in _simulation.Particles)
        {
            var half = new Vector2(p.Size / 2);
            var c = p.Color.ToVector4() * tint;
            mesh.AddQuad(p.Position - half, p.Position + half, uv0, uv1, c);
        }
    }
}
