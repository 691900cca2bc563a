/*
 * Runs a particle emitter on a scene object and draws its live particles. ParticleSystem holds the
 * settings and one simulation, which it advances in each update with the object's current 2D
 * matrix; the playback calls are passed on to that simulation and, by default, to the child
 * systems. ParticleSystemRenderer keeps no particles of its own: it finds the system on its object
 * and reads the simulation's span, both for its bounds and to build one quad per particle.
 * Positions are in the space chosen by SimulationSpace, so bounds and drawing must each convert
 * them accordingly.
 */
using System.Numerics;
using Platform.Core.Frame;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;

namespace Platform.Engine.World.Particles;

public enum ParticleStopBehavior
{
    StopEmitting,
    StopEmittingAndClear,
}

/// <summary>
/// A particle emitter on an object. Drawn by the <see cref="ParticleSystemRenderer"/> on the same object (added when
/// missing). Simulates in the update phase on clients only: a world without a <see cref="RenderWorld"/> (the city
/// server) skips it. Play, stop, clear and pause act on child systems too unless told otherwise.
/// </summary>
[DisallowMultipleComponent]
public sealed class ParticleSystem : Component
{
    private ParticleSettings _main = new();
    private ParticleSimulation? _sim;
    /// <summary>
    /// _autoPlayed is set by Start or by an explicit Play, so a system played before its Start is
    /// not played a second time there. _started keeps OnEnable from playing before Start has run.
    /// </summary>
    private bool _autoPlayed, _started;

    /// <summary>The emitter definition; replacing it keeps live particles.</summary>
    public ParticleSettings Main
    {
        get => _main;
        set
        {
            _main = value ?? new ParticleSettings();
            // The simulation holds its own reference to the settings and would go on using the old
            // ones. Before it exists nothing is needed, since it is created from _main.
            if (_sim is not null) _sim.Settings = _main;
        }
    }

    /// <summary>
    /// Created on first access, so even reading IsPlaying or ParticleCount creates it.
    /// </summary>
    public ParticleSimulation Simulation => _sim ??= new ParticleSimulation(_main);

    /// <summary>The main duration, seconds.</summary>
    public float Duration => _main.Duration;

    public bool IsPlaying => Simulation.IsPlaying;
    public bool IsPaused => Simulation.IsPaused;
    public bool IsStopped => Simulation.IsStopped;
    public bool IsEmitting => Simulation.IsEmitting;
    public int ParticleCount => Simulation.ParticleCount;

    protected override void Awake()
    {
        if (GameObject.GetComponent<ParticleSystemRenderer>() is null) GameObject.AddComponent<ParticleSystemRenderer>();
    }

    // Auto-play waits for Start so that settings given right after AddComponent are in place; later
    // re-activations play again.
    protected override void Start()
    {
        _started = true;
        if (_main.PlayOnAwake && !_autoPlayed)
        {
            _autoPlayed = true;
            Simulation.Play();
        }
    }

    protected override void OnEnable()
    {
        // Only a stopped system is played again; one that is paused or still playing keeps its
        // state.
        if (_started && _main.PlayOnAwake && Simulation.IsStopped) Simulation.Play();
    }

    protected override void Update()
    {
        if (RenderWorld.Get(World) is null) return;
        var clock = World.Clock;
        float dt = _main.UseUnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime;
        Simulation.Update(dt, WorldRenderer.To2D(Transform.LocalToWorldMatrix));
    }

    /// <summary>Advances the simulation now by <paramref name="seconds"/> (warming an effect up, tests).</summary>
    public void Simulate(float seconds, bool withChildren = true)
    {
        // Unlike Update, this does not look for a render world and takes the seconds as given,
        // without the clock. Each system is advanced with its own matrix.
        ForEach(withChildren, ps => ps.Simulation.Update(seconds, WorldRenderer.To2D(ps.Transform.LocalToWorldMatrix)));
    }

    public void Play(bool withChildren = true) => ForEach(withChildren, static ps =>
    {
        ps._autoPlayed = true;
        ps.Simulation.Play();
    });

    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting) =>
        ForEach(withChildren, ps => ps.Simulation.Stop(behavior == ParticleStopBehavior.StopEmittingAndClear));

    public void Clear(bool withChildren = true) => ForEach(withChildren, static ps => ps.Simulation.Clear());

    public void Pause(bool withChildren = true) => ForEach(withChildren, static ps => ps.Simulation.Pause());

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        if (!withChildren)
        {
            action(this);
            return;
        }
        foreach (var ps in GameObject.GetComponentsInChildren<ParticleSystem>()) action(ps);
        // Lets a call on an inactive or disabled system still reach its own simulation.
        if (!IsActiveAndEnabled) action(this);
    }
}

/// <summary>Draws the particles of the <see cref="ParticleSystem"/> on its object as quads in one batch.</summary>
public sealed class ParticleSystemRenderer : WorldRenderer
{
    /// <summary>
    /// Shared by all renderers. The pattern depends only on the quad number, so a longer array
    /// serves any smaller count through its prefix.
    /// </summary>
    private static int[] s_indices = [];
    private Vertex2D[] _vertices = new Vertex2D[64];
    private ParticleSystem? _system;

    /// <summary>The particle picture; without one particles are soft round dots.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>
    /// The found system is cached and looked up again once it is no longer alive; while none is
    /// found, every access searches.
    /// </summary>
    private ParticleSystem? System => _system is not null && _system.IsAlive() ? _system : _system = GameObject.GetComponent<ParticleSystem>();

    public override Bounds LocalBounds
    {
        get
        {
            if (System is not { } ps || ps.ParticleCount == 0) return default;
            var span = ps.Simulation.Particles;
            bool world = ps.Main.SimulationSpace == SimulationSpace.World;
            Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var toLocal);
            Bounds b = default;
            for (int i = 0; i < span.Length; i++)
            {
                var p = new Vector3(span[i].Position, 0);
                // The result must be in the object's local space, so world-space particles are
                // brought back into it.
                if (world) p = Vector3.Transform(p, toLocal);
                var pb = Bounds.FromCenterSize(p, new Vector3(span[i].Size, span[i].Size, 0));
                // The first box replaces the default one, which would otherwise pull the origin
                // into the bounds.
                if (i == 0) b = pb;
                else b.Encapsulate(pb);
            }
            return b;
        }
    }

    /// <summary>
    /// RenderWorld.BuildDrawOrder checks this before the overlap with the view, so an empty system
    /// is dropped early.
    /// </summary>
    protected internal override bool IsDrawn => System is { ParticleCount: > 0 };

    protected internal override void Draw(WorldDrawContext context)
    {
        if (System is not { } ps) return;
        var span = ps.Simulation.Particles;
        int n = span.Length;
        if (n == 0) return;
        EnsureCapacity(n);
        // Local particles pass through the object's matrix before the view; world-space ones
        // already include it and need the view only.
        var toPixels = ps.Main.SimulationSpace == SimulationSpace.World ? context.View : WorldMatrix2D * context.View;
        // The round dot is used only when no sprite is set; a sprite without a texture gives null.
        var texture = Sprite?.Texture ?? (Sprite is null ? context.RadialTexture : null);
        var uv = Sprite?.Uv ?? new RectF(0, 0, 1, 1);
        // Taken after EnsureCapacity, which may replace the array.
        var v = _vertices;
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref span[i];
            float h = p.Size * 0.5f;
            float rad = p.Rotation * (MathF.PI / 180f);
            float c = MathF.Cos(rad) * h, s = MathF.Sin(rad) * h;
            // Half-size axes of the rotated quad. Size 2 and rotation 90 give ax = (0, 1) and ay =
            // (-1, 0), so the first corner moves from (-1, 1) to (-1, -1): positive angles turn
            // counter-clockwise with y up.
            var ax = new Vector2(c, s);
            var ay = new Vector2(-s, c);
            var color = p.Color.ToVector4();
            int k = i * 4;
            v[k] = new Vertex2D(Vector2.Transform(p.Position - ax + ay, toPixels), color, new Vector2(uv.X, uv.Y));
            v[k + 1] = new Vertex2D(Vector2.Transform(p.Position + ax + ay, toPixels), color, new Vector2(uv.Right, uv.Y));
            v[k + 2] = new Vertex2D(Vector2.Transform(p.Position + ax - ay, toPixels), color, new Vector2(uv.Right, uv.Bottom));
            v[k + 3] = new Vertex2D(Vector2.Transform(p.Position - ax - ay, toPixels), color, new Vector2(uv.X, uv.Bottom));
        }
        context.DrawTriangles(texture, v.AsSpan(0, n * 4), s_indices.AsSpan(0, n * 6), Material, PropertyBlock, Lit);
    }

    private void EnsureCapacity(int n)
    {
        // At least doubles, so a slowly rising count does not reallocate every frame: 17 particles
        // need 68 vertices and 64 become 128. Old contents are dropped because Draw rewrites every
        // vertex it submits.
        if (_vertices.Length < n * 4) _vertices = new Vertex2D[Math.Max(n * 4, _vertices.Length * 2)];
        if (s_indices.Length < n * 6)
        {
            int quads = Math.Max(n, s_indices.Length / 6 * 2);
            var idx = new int[quads * 6];
            for (int q = 0; q < quads; q++)
            {
                int b = q * 4, o = q * 6;
                // Two triangles over the corners in the order Draw writes them; quad 1 gives 4, 5,
                // 6 and 4, 6, 7.
                idx[o] = b; idx[o + 1] = b + 1; idx[o + 2] = b + 2;
                idx[o + 3] = b; idx[o + 4] = b + 2; idx[o + 5] = b + 3;
            }
            s_indices = idx;
        }
    }
}
