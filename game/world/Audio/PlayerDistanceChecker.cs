using Platform.Engine.AudioComponents;

namespace Game.World.Audio;

/// <summary>
/// A scene sound that yields to the local player: it plays while the local avatar is farther than
/// <see cref="HearingRange"/> from this object and stops while it is within it (exactly at the range counts as within).
/// Nothing is done before the local avatar exists, so a sound that plays on start keeps playing.
/// </summary>
public sealed class PlayerDistanceChecker : Behaviour
{
    [SerializeField] private AudioSource? audioSource;
    [SerializeField] private float hearingRange = 5f;

    private SignalBus? signalBus;
    private GameObject? player;
    private bool isMainPlaying = true;
    private IDisposable? _spawned;

    [Inject]
    public void Construct([InjectOptional] SignalBus? signals) => signalBus = signals;

    public AudioSource? AudioSource { get => audioSource; set => audioSource = value; }

    public float HearingRange { get => hearingRange; set => hearingRange = MathF.Max(0, value); }

    public bool IsMainPlaying => isMainPlaying;

    protected override void Start()
    {
        audioSource ??= GetComponent<AudioSource>();
        hearingRange = MathF.Max(0, hearingRange);
        if (signalBus is not null) _spawned = signalBus.Subscribe<GameEvents.PlayerSpawned>(OnPlayerSpawned);
    }

    private void OnPlayerSpawned(GameEvents.PlayerSpawned s) => player = s.playerBase.IsAlive() ? s.playerBase.GameObject : null;

    protected override void Update()
    {
        if (!player.IsAlive() || !audioSource.IsAlive()) return;
        var distance = System.Numerics.Vector3.Distance(Transform.Position, player!.Transform.Position);
        if (distance <= hearingRange)
        {
            if (!isMainPlaying) return;
            audioSource!.Stop();
            isMainPlaying = audioSource.IsPlaying;
        }
        else if (!isMainPlaying)
        {
            audioSource!.Play();
            isMainPlaying = audioSource.IsPlaying;
        }
    }

    protected override void OnDestroy()
    {
        _spawned?.Dispose();
        _spawned = null;
    }
}
