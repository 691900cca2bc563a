using Game.Player;
using Platform.Engine.Animation;
using AudioClip = Platform.Engine.Audio.AudioClip;
using Platform.Engine.AudioComponents;
using Platform.Engine.Tweens;

namespace Game.World.Events;

/// <summary>The festival concert: plays its songs in order, each when the one before has run its length, round and round.</summary>
public sealed class ConcertAudioManager : Behaviour
{
#pragma warning disable IDE1006 // the scene file's member names
    public List<AudioClip> clips = [];
    public AudioSource? audioSource;
    public int currentTrackIndex;
#pragma warning restore IDE1006

    private double _nextAt = double.NaN;

    protected override void Start()
    {
        audioSource ??= GetComponent<AudioSource>();
        if (clips.Count == 0 || audioSource is null) return;
        currentTrackIndex = ((currentTrackIndex % clips.Count) + clips.Count) % clips.Count;
        PlayCurrent();
    }

    protected override void Update()
    {
        if (double.IsNaN(_nextAt) || World.Clock.Time < _nextAt) return;
        currentTrackIndex = (currentTrackIndex + 1) % clips.Count;
        PlayCurrent();
    }

    private void PlayCurrent()
    {
        var clip = clips[currentTrackIndex];
        audioSource!.Clip = clip;
        audioSource.Play();
        // Game time, counted from when this song was due, so the order never drifts.
        _nextAt = (double.IsNaN(_nextAt) ? World.Clock.Time : _nextAt) + Math.Max(clip.Length, 0.01f);
    }
}

/// <summary>The festival's walking character: one lap of its waypoints every <see cref="duration"/> seconds, without end.</summary>
public sealed class HajiFiroozWalkCycle : Behaviour
{
    public const string SpeedParameter = "Speed";

    [Serializable]
    public sealed class Point
    {
#pragma warning disable IDE1006 // the scene file's member names
        public Transform? point;
        public bool lookToRight;
#pragma warning restore IDE1006
    }

#pragma warning disable IDE1006 // the scene file's member names
    public Animator? anim;
    public List<Point> pointsToMove = [];
    public int duration = 60;

    /// <summary>Where content lists its circuit: the children of this object, in order, each with a <see cref="WalkWaypoint"/>; read when <see cref="pointsToMove"/> is empty.</summary>
    public Transform? route;
#pragma warning restore IDE1006

    private TweenHandle _walk;

    public bool IsWalking => _walk.IsActive;

    protected override void Start()
    {
        anim ??= GetComponent<Animator>();
        var lap = Math.Max(1, duration);
        anim?.SetFloat(SpeedParameter, 60f / lap);
        if (pointsToMove.Count == 0 && route.IsAlive())
            foreach (var child in route!.Children)
                pointsToMove.Add(new Point { point = child, lookToRight = child.GameObject.GetComponent<WalkWaypoint>()?.lookToRight ?? false });
        var points = pointsToMove.Where(p => p.point.IsAlive()).ToList();
        if (points.Count == 0) return;
        var positions = points.Select(p => p.point!.Position).ToArray();
        // Walking from where it stands toward the first point is walking on from the last one of the circuit.
        Face(points[^1].lookToRight);
        _walk = Transform.DOPath(positions, lap, PathType.Linear)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart)
            .OnWaypointChange(i => OnWayPointChange(points, i));
    }

    private void OnWayPointChange(List<Point> points, int index)
    {
        if ((uint)index < (uint)points.Count) Face(points[index].lookToRight);
    }

    // The artwork faces left at a positive x scale.
    private void Face(bool right)
    {
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(right ? -MathF.Abs(s.X) : MathF.Abs(s.X), s.Y, s.Z);
    }

    protected override void OnDestroy() => _walk.Kill();
}

/// <summary>A waypoint of a walking character's route, with the way it faces walking on from here.</summary>
public sealed class WalkWaypoint : Behaviour
{
#pragma warning disable IDE1006 // the scene file's member names
    public bool lookToRight;
#pragma warning restore IDE1006
}

/// <summary>The festival's ghosts: one at a random spawn point every <see cref="spawnRate"/> real seconds, now and then a gold one.</summary>
public sealed class GhostSpawner : Behaviour
{
#pragma warning disable IDE1006 // the scene file's member names
    public List<Template> defaultGhost = [];
    public List<Template> goldGhost = [];
    public int percentOfGoldSpawn;
    public List<Transform> spawnPoint = [];
    public int spawnRate = 60;
#pragma warning restore IDE1006

    private TweenHandle tween;

    [InjectOptional] public DiContainer? container;

    /// <summary>The rolls and picks; seeded in tests.</summary>
    public Random Random { get; set; } = Random.Shared;

    /// <summary>Raised with each ghost made and whether it is gold.</summary>
    public event Action<GameObject, bool>? Spawned;

    protected override void Start() => Spawn();

    public void Spawn()
    {
        var gold = Random.Next(1, 101) <= percentOfGoldSpawn;
        var list = gold ? goldGhost : defaultGhost;
        if (list.Count > 0 && spawnPoint.Count > 0)
        {
            var template = list[Random.Next(list.Count)];
            var at = spawnPoint[Random.Next(spawnPoint.Count)];
            var ghost = container is not null ? (GameObject)container.InstantiateTemplate(template, at) : World.Instantiate(template, at);
            var animator = ghost.GetComponentInChildren<Animator>(true);
            if (gold && animator is not null) animator.Speed *= 2;
            // The state's length at the animator's pace: a gold ghost plays, and goes, twice as fast.
            var length = animator is null ? 0f : animator.GetCurrentAnimatorStateInfo(0).Length / MathF.Max(animator.Speed, 0.0001f);
            Destroy(ghost, length);
            Spawned?.Invoke(ghost, gold);
        }
        tween = TransformTweens.ManagerOf(World).DelayedCall(Math.Max(1, spawnRate), Spawn, TimeKind.Realtime).SetLink(GameObject);
    }

    protected override void OnDestroy() => tween.Kill();
}

/// <summary>The summer waves: heard while the local avatar stands inside this object's trigger.</summary>
public sealed class WaveAudio : Behaviour
{
#pragma warning disable IDE1006 // the scene file's member names
    public AudioSource? audioSource;
#pragma warning restore IDE1006

    protected override void Start() => audioSource = GetComponent<AudioSource>();

    protected override void OnTriggerEnter2D(ICollider2D other)
    {
        if (!other.GameObject.CompareTag(PlayerBase.MainPlayerTag) || audioSource is null) return;
        audioSource.Time = 0;
        audioSource.Play();
    }

    protected override void OnTriggerExit2D(ICollider2D other)
    {
        if (other.GameObject.CompareTag(PlayerBase.MainPlayerTag)) audioSource?.Stop();
    }
}
