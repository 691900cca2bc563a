/*
 * Contains three independent scene components and a settings check that two of them use.
 * FieldOfViewMesh casts a fan of rays in LateUpdate and rebuilds a mesh from their ends,
 * EggButtonEffect counts presses and plays a shake and a pop from Update, and Cube sends a single
 * event on start. The cone and the egg validate their settings in Start through
 * EffectSettings.Hold, and their later code relies on it: the cone builds nothing without the mesh
 * that Start creates, and the egg refuses presses while disabled.
 */
using Game.Telemetry.Analytics;
using Platform.Engine.AudioComponents;
using Platform.Engine.Physics;
using Platform.Engine.World;
using AudioClip = Platform.Engine.Audio.AudioClip;

#pragma warning disable IDE1006 // field names as the scene gives them

namespace Game.Minigames.Park;

/// <summary>Checks of a scene effect's settings: a broken one logs one error naming itself and the setting, and turns off.</summary>
internal static class EffectSettings
{
    /// <summary>
    /// Returns the checked condition, so a caller can stop at once or chain several checks with
    /// &amp;&amp;.
    /// </summary>
    public static bool Hold(Behaviour component, bool ok, string setting, string rule, LoggerCore? log)
    {
        if (ok) return true;
        (log ?? Logger.Shared).LogError(new InvalidOperationException($"{component.GetType().Name}: {setting} {rule}; disabled."));
        component.Enabled = false;
        return false;
    }
}

/// <summary>A 2D view cone rebuilt after every frame's updates: a fan of rays that stop at obstacles of its layers.</summary>
public sealed class FieldOfViewMesh : Behaviour
{
    public float viewRadius = 5;
    public float viewAngle = 90;
    public bool showDebugRays = true;
    public Color rayColor = new(1, 0, 0, 1);
    public int rayCount = 100;
    public int obstacleMask;
    /// <summary>
    /// Created only after the settings pass, so a null mesh also means that there is nothing to
    /// rebuild.
    /// </summary>
    public Mesh? mesh;
    public MeshFilter? meshFilter;
    public Vector3 origin;
    [InjectOptional] public ModeConfig? mode;
    [InjectOptional] public LoggerCore? log;

    private readonly List<Vector3> _vertices = [];
    private readonly List<int> _triangles = [];

    /// <summary>The world end of each ray cast in the last rebuild, in ray order.</summary>
    public List<Vector3> RayEnds { get; } = [];

    protected override void Start()
    {
        // GenerateMesh divides the angle by rayCount, so 0 must not get through.
        if (!EffectSettings.Hold(this, rayCount >= 1, nameof(rayCount), "must be at least 1", log)) return;
        mesh = new Mesh { Name = "view cone" };
        meshFilter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        meshFilter.Mesh = mesh;
        origin = Vector3.Zero;
    }

    protected override void LateUpdate()
    {
        if (mesh is not null) GenerateMesh();
    }

    /// <summary>
    /// Angles run counter-clockwise from the positive X axis: 0 gives (1, 0) and 90 gives (0, 1),
    /// within rounding.
    /// </summary>
    public static Vector2 DirFromAngle(float degrees)
    {
        var radians = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(radians), MathF.Sin(radians));
    }

    public void GenerateMesh()
    {
        if (mesh is null) return;
        // Angle between neighbouring rays: 90 degrees over 100 rays is 0.9.
        var step = viewAngle / rayCount;
        var at = Transform.Position;
        var from = new Vector2(at.X, at.Y);
        var physics = Physics2DSystem.Of(World);
        // Development lines stay out of a production build.
        var debug = showDebugRays && mode?.mode != ModeConfig.Mode.Production;
        _vertices.Clear();
        _triangles.Clear();
        RayEnds.Clear();
        // Vertex 0 is the tip of the cone, shared by every triangle; the ray ends follow from
        // index 1.
        _vertices.Add(origin);
        // Runs to rayCount inclusive because n slices need n + 1 edges: 100 slices take 101 rays.
        for (var i = 0; i <= rayCount; i++)
        {
            // Sweeps clockwise, centred on the object's own rotation: with an angle of 90 and no
            // rotation the first ray points at 45 and the last at 45 - 0.9 * 100 = -45 degrees.
            var direction = DirFromAngle(viewAngle / 2 - step * i + Transform.LocalEulerZ);
            var end = physics.Raycast(from, direction, viewRadius, obstacleMask, out var hit)
                ? new Vector3(hit.Point, 0)
                : at + new Vector3(direction * viewRadius, 0);
            RayEnds.Add(end);
            // Rays are cast in world space but mesh vertices are local, so each end is converted;
            // otherwise the object's position and rotation would be applied twice.
            _vertices.Add(Transform.InverseTransformPoint(end));
            if (debug) DebugDraw.Line(at, end, rayColor);
        }
        // Slice i joins the tip with ray ends i and i + 1, stored at i + 1 and i + 2. For 100
        // slices the last triangle is 0, 100, 101, the end of the 102 vertices.
        for (var i = 0; i < rayCount; i++)
        {
            _triangles.Add(0);
            _triangles.Add(i + 1);
            _triangles.Add(i + 2);
        }
        // Cleared first so that old triangles never point past a vertex list that became shorter
        // after rayCount was lowered.
        mesh.Clear();
        mesh.SetVertices(_vertices);
        mesh.SetTriangles(_triangles);
        mesh.RecalculateNormals();
    }
}

/// <summary>An egg on screen that cracks under presses, shaking each time, and pops on the last one.</summary>
public sealed class EggButtonEffect : Behaviour
{
    public const float ShakeSeconds = 0.4f;
    public const float ShrinkSeconds = 0.5f;
    public const float GrowSeconds = 0.2f;

    public int clickToBreak = 3;
    public UIParticles? crackParticle;
    public UIParticles? finalParticle;
    public AudioSource? audioSource;
    public AudioClip?[] cracksSoundEffect = [];
    public GameObject?[] cracks = [];
    public GameObject? shadow;
    public Action? OnFinish;
    /// <summary>
    /// Number of presses accepted so far; it stops at clickToBreak.
    /// </summary>
    public int clickIndex;
    public bool isShaking;
    [InjectOptional] public LoggerCore? log;

    /// <summary>
    /// Position, scale and rotation saved when an effect begins; the animation is computed from
    /// them, not from the previous frame's values.
    /// </summary>
    private Vector3 _p0, _s0;
    private Quaternion _r0;
    private float _shake;
    /// <summary>
    /// 0 is idle, 1 shrinking, 2 growing, 3 finished.
    /// </summary>
    private int _popPhase;
    private float _pop;

    /// <summary>The sound entries played, in order (1 for the first).</summary>
    public List<int> SoundsPlayed { get; } = [];
    public int CrackParticlePlays { get; private set; }
    public int FinalParticlePlays { get; private set; }

    protected override void Start()
    {
        // The && chain stops at the first broken setting, so only one error is logged. For 3
        // presses it asks for 3 sounds but only 2 cracks, since the last press pops the egg
        // instead of showing a crack.
        _ = EffectSettings.Hold(this, clickToBreak >= 1, nameof(clickToBreak), "must be at least 1", log)
            && EffectSettings.Hold(this, cracksSoundEffect.Length >= clickToBreak, nameof(cracksSoundEffect), $"needs {clickToBreak} entries", log)
            && EffectSettings.Hold(this, cracks.Length >= clickToBreak - 1, nameof(cracks), $"needs {clickToBreak - 1} entries", log);
    }

    /// <summary>One press of the egg's button.</summary>
    public void Shake()
    {
        // Presses during a shake are dropped, not queued. With clickToBreak at 3, presses 1 and 2
        // show cracks[0] and cracks[1] with sounds 1 and 2, and press 3 starts the pop with sound
        // 3.
        if (!Enabled || isShaking || clickIndex >= clickToBreak) return;
        clickIndex++;
        if (clickIndex < clickToBreak)
        {
            Play(crackParticle);
            CrackParticlePlays++;
            PlaySound(clickIndex - 1);
            cracks[clickIndex - 1]?.SetActive(true);
        }
        else
        {
            Play(finalParticle);
            FinalParticlePlays++;
            PlaySound(clickIndex - 1);
            _s0 = Transform.LocalScale;
            _pop = 0;
            _popPhase = 1;
        }
        // The last press shakes as well: its 0.4 second shake runs alongside the first part of the
        // 0.7 second pop.
        isShaking = true;
        _p0 = Transform.LocalPosition;
        _r0 = Transform.LocalRotation;
        _shake = 0;
    }

    private static void Play(UIParticles? particles) => particles?.Show(true);

    private void PlaySound(int entry)
    {
        // Recorded even when there is no audio source or the clip is null, and counted from 1, so
        // entry 0 is listed as 1.
        SoundsPlayed.Add(entry + 1);
        if (audioSource is not null && cracksSoundEffect[entry] is { } clip) audioSource.PlayOneShot(clip);
    }

    protected override void Update()
    {
        var dt = World.Clock.DeltaTime;
        if (isShaking)
        {
            if (_shake < ShakeSeconds)
            {
                var t = (float)World.Clock.Time;
                Transform.LocalPosition = _p0 + new Vector3(0.03f * MathF.Sin(40 * t), 0, 0);
                Transform.LocalEulerZ = 5 * MathF.Sin(60 * t);
                _shake += dt;
            }
            else
            {
                // Puts back the exact saved pose, so repeated shakes do not make the egg drift or
                // tilt.
                Transform.LocalPosition = _p0;
                Transform.LocalRotation = _r0;
                isShaking = false;
            }
        }
        if (_popPhase == 1)
        {
            if (_pop < ShrinkSeconds)
            {
                // Shrinks from the saved scale to 0.8 of it; the next phase starts at that same
                // 0.8 and grows to twice the saved scale, so there is no jump between them.
                Transform.LocalScale = Vector3.Lerp(_s0, 0.8f * _s0, Math.Clamp(_pop / ShrinkSeconds, 0, 1));
                _pop += dt;
                return;
            }
            _pop = 0;
            // No return here: the growing phase starts within the same frame.
            _popPhase = 2;
        }
        if (_popPhase == 2)
        {
            if (_pop < GrowSeconds)
            {
                Transform.LocalScale = Vector3.Lerp(0.8f * _s0, 2 * _s0, Math.Clamp(_pop / GrowSeconds, 0, 1));
                _pop += dt;
                return;
            }
            // Set before the callback and the destroy calls, so another Update on this object
            // cannot finish the egg a second time.
            _popPhase = 3;
            OnFinish?.Invoke();
            if (shadow is not null) EngineObject.Destroy(shadow);
            EngineObject.Destroy(GameObject);
        }
    }
}

/// <summary>A development component that sends one attribution event with its token when it starts; no scene places it.</summary>
public sealed class Cube : Behaviour
{
    public string eventToken = "";
    [InjectOptional] public IAttributionClient? attribution;

    protected override void Start() => attribution?.TrackEvent(attribution.CreateEvent(eventToken));
}
