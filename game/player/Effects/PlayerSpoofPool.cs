
namespace Game.Player.Effects;

/// <summary>
/// The spawn effects of avatars: a queue of ready, inactive instances handed out one per request and taken back by
/// each instance once its particles have stopped. It grows by one whenever a request finds it empty.
/// </summary>
public sealed class PlayerSpoofPool : Behaviour, ISpawnEffectPlayer
{
    public const string ForeignObjectMessage = "Trying to return a VFX that wasn't from this pool";

    /// <summary>The effect template and how many instances to make up front.</summary>
    public sealed class PooledVFX
    {
        public Template? prefab;
        public int initialPoolSize = 5;
    }

    // Template data fills these two; code may set the whole configuration instead.
    [SerializeField] private Template? prefab;
    [SerializeField] private int initialPoolSize = 5;

    private PooledVFX? vfxConfig;
    private readonly Queue<PlayerSpoof> availableVFX = new();
    private readonly HashSet<PlayerSpoof> activeVFX = [];
    private LoggerCore _log = Logger.Shared;
    private DiContainer? _container;
    private bool _awake;

    [Inject]
    public void Construct([InjectOptional] LoggerCore? log, [InjectOptional] DiContainer? container)
    {
        if (log is not null) _log = log;
        _container = container;
    }

    public PooledVFX? VfxConfig
    {
        get => vfxConfig;
        set
        {
            vfxConfig = value;
            if (_awake && availableVFX.Count == 0 && activeVFX.Count == 0) InitializePool();
        }
    }

    /// <summary>The template that template data configures (used when no configuration was set in code).</summary>
    public Template? Prefab
    {
        get => prefab;
        set
        {
            prefab = value;
            if (_awake && vfxConfig is null && value is not null) VfxConfig = new PooledVFX { prefab = value, initialPoolSize = initialPoolSize };
        }
    }

    public int AvailableCount => availableVFX.Count;

    public int ActiveCount => activeVFX.Count;

    protected override void Awake()
    {
        _awake = true;
        if (vfxConfig is null && prefab is not null) vfxConfig = new PooledVFX { prefab = prefab, initialPoolSize = initialPoolSize };
        InitializePool();
    }

    private void InitializePool()
    {
        if (vfxConfig is null) return;
        for (var i = 0; i < vfxConfig.initialPoolSize; i++) CreateNewVFXInstance();
    }

    private bool CheckVFXPrerequisites() => !IsDestroyed && vfxConfig?.prefab is not null;

    private bool CreateNewVFXInstance()
    {
        if (!CheckVFXPrerequisites()) return false;
        var template = vfxConfig!.prefab!;
        var go = _container is not null
            ? _container.InstantiateTemplatePlaced(template, new InstantiateOptions { Parent = Transform })
            : World.Instantiate(template, Transform);
        go.SetActive(false);
        var spoof = go.GetComponent<PlayerSpoof>() ?? go.AddComponent<PlayerSpoof>();
        spoof.Initialize(this);
        availableVFX.Enqueue(spoof);
        return true;
    }

    void ISpawnEffectPlayer.Play(Vector3 position, Quaternion rotation) => GetVFX(position, rotation, null);

    /// <summary>An effect placed at <paramref name="position"/> and playing, or null without a template.</summary>
    public GameObject? GetVFX(Vector3 position, Quaternion rotation, Transform? parent)
    {
        if (!CheckVFXPrerequisites()) return null;
        PlayerSpoof? spoof = null;
        while (!IsDestroyed)
        {
            if (availableVFX.Count == 0 && !CreateNewVFXInstance()) return null;
            var next = availableVFX.Dequeue();
            if (next.IsAlive()) { spoof = next; break; }
        }
        if (spoof is null) return null;
        var t = spoof.Transform;
        if (parent is not null) t.SetParent(parent, worldPositionStays: true);
        t.SetPositionAndRotation(position, rotation);
        spoof.GameObject.SetActive(true);
        activeVFX.Add(spoof);
        spoof.Play();
        return spoof.GameObject;
    }

    /// <summary>Takes an instance back; anything that did not come from here is logged and destroyed.</summary>
    public void ReturnToPool(GameObject vfxObject)
    {
        if (vfxObject.IsAlive() && vfxObject.GetComponent<PlayerSpoof>() is { } spoof && activeVFX.Contains(spoof))
        {
            spoof.Reset();
            spoof.GameObject.SetActive(false);
            spoof.Transform.SetParent(Transform, worldPositionStays: false);
            availableVFX.Enqueue(spoof);
            activeVFX.Remove(spoof);
            return;
        }
        _log.Log(ForeignObjectMessage, false);
        EngineObject.Destroy(vfxObject);
    }
}
