
namespace Game.Voice.Mumble;

/// <summary>
/// Carries work from the voice client's background threads to the main thread: any thread queues, the main thread
/// runs the queue once per frame in order. Lives on its own persistent object; the city server never creates it.
/// </summary>
public sealed class EventProcessor : Behaviour
{
    public const string ObjectName = "Mumble_EventProcessor";

    private static EventProcessor? s_instance;
    private readonly object _queueLock = new();
    private Queue<Action> _queuedEvents = new();
    private readonly Queue<Action> _executingEvents = new();

    /// <summary>The pump of the process; on the main thread a pump of the scene is looked up when none is stored.</summary>
    public static EventProcessor? Instance
    {
        get
        {
            var current = Volatile.Read(ref s_instance);
            if (current is { IsDestroyed: false }) return current;
            if (!IsMainThread()) return null;
            var found = EngineWorld.Current.FindObjectOfType<EventProcessor>();
            if (found is { IsDestroyed: false }) Volatile.Write(ref s_instance, found);
            return found;
        }
    }

    /// <summary>The pump, created on a new persistent object when there is none (main thread).</summary>
    public static EventProcessor? EnsureExists() => EnsureExists(null);

    /// <summary>As <see cref="EnsureExists()"/>, creating the object in the given world.</summary>
    public static EventProcessor? EnsureExists(EngineWorld? inWorld)
    {
        try
        {
            var existing = Instance;
            if (existing is not null) return existing;
            var world = inWorld ?? EngineWorld.Current;
            var go = world.CreateObject(ObjectName);
            var pump = go.AddComponent<EventProcessor>();
            world.DontDestroyOnLoad(go);
            Volatile.Write(ref s_instance, pump);
            return pump;
        }
        catch (Exception ex)
        {
            MumbleDebug.LogError("[EventProcessor] Could not auto-create EventProcessor: " + ex.Message);
            return null;
        }
    }

    /// <summary>Appends an action; never runs it here. Any thread.</summary>
    public void QueueEvent(Action action)
    {
        lock (_queueLock) _queuedEvents.Enqueue(action);
    }

    protected override void Start()
    {
        var stored = Volatile.Read(ref s_instance);
        if (stored is { IsDestroyed: false } && !ReferenceEquals(stored, this))
        {
            Destroy(GameObject);
            return;
        }
        Volatile.Write(ref s_instance, this);
    }

    protected override void OnDestroy()
    {
        Interlocked.CompareExchange(ref s_instance, null, this);
    }

    protected override void Update()
    {
        MoveQueuedEventsToExecuting();
        // A failing action ends this frame's drain; the ones behind it run next frame, ahead of newer ones.
        while (_executingEvents.TryDequeue(out var action)) action();
    }

    private void MoveQueuedEventsToExecuting()
    {
        Queue<Action> moved;
        lock (_queueLock)
        {
            if (_queuedEvents.Count == 0) return;
            moved = _queuedEvents;
            _queuedEvents = new Queue<Action>();
        }
        while (moved.TryDequeue(out var action)) _executingEvents.Enqueue(action);
    }

    private static bool IsMainThread()
    {
        try { return EngineWorld.Current.Loop.Dispatcher.IsMainThread; }
        catch (InvalidOperationException) { return false; }
    }
}
