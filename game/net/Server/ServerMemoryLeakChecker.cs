#if !PRODUCTION
using Platform.Net.Serialization;
using Platform.Net.Variables;

namespace Game.Net.Server;

/// <summary>
/// Test aid: for every client that connects, appends a made-up record to a replicated list and starts a fresh list once
/// it grows past <see cref="maxListObjectCount"/>, so replicated-list memory can be watched under connection churn.
/// Compiled out of Production builds.
/// </summary>
public sealed class ServerMemoryLeakChecker : Platform.Net.Objects.NetworkBehaviour
{
    public const string AllLetters = "QWERTYUIOPASDFGHJKLZXCVBNMM1234567890";

    public struct Data : INetworkSerializable, IEquatable<Data>
    {
        public FixedString64Bytes name;
        public ulong id;
        public int score;

        public void NetworkSerialize(BufferSerializer serializer)
        {
            serializer.SerializeValue(ref name);
            serializer.SerializeValue(ref id);
            serializer.SerializeValue(ref score);
        }

        public readonly bool Equals(Data other) => id == other.id;
        public override readonly bool Equals(object? obj) => obj is Data d && Equals(d);
        public override readonly int GetHashCode() => id.GetHashCode();
    }

    public int maxListObjectCount = 5;

    // Registered with the framework under its field name, "_data".
    private readonly NetworkList<Data> _data = new();
    private int _counter;
    private Platform.Net.Session.NetworkManager? _subscribed;

    public NetworkList<Data> List => _data;

    public int Counter => _counter;

    /// <summary>The clock whose ticks seed the letters: the device clock unless a test sets another.</summary>
    public Func<DateTime> Now { get; set; }

    public ServerMemoryLeakChecker() => Now = () => World.Loop.Clock.DeviceTime.GetLocalNow().DateTime;

    public Random Random { get; set; } = Random.Shared;

    public override void OnNetworkSpawn()
    {
        if (!IsServer || NetworkManager is not { } manager) return;
        _subscribed = manager;
        manager.OnClientConnectedCallback += OnClientConnected;
    }

    public override void OnNetworkDespawn()
    {
        if (_subscribed is { } manager) manager.OnClientConnectedCallback -= OnClientConnected;
        _subscribed = null;
    }

    public void OnClientConnected(ulong clientId) =>
        Add(new Data { name = new FixedString64Bytes(Draw(AllLetters, 5, Now().Ticks)), id = clientId, score = Random.Next(1, 1000) });

    public void Add(Data d)
    {
        if (_data.Count > maxListObjectCount)
        {
            _counter++;
            // The framework binds a list once, so the list is emptied in place: clients keep receiving it.
            _data.Clear();
        }
        if (!_data.Contains(d)) _data.Add(d);
    }

    public static string Draw(string alphabet, int count, long ticks)
    {
        var seed = (int)(ticks & 0xFFFF);
        var chars = new char[count];
        for (var i = 0; i < count; i++)
        {
            seed = unchecked(seed * 1664525 + 1013904223);
            seed %= int.MaxValue;
            chars[i] = alphabet[Math.Abs(seed) % alphabet.Length];
        }
        return new string(chars);
    }
}

/// <summary>
/// Where the checker lives outside Production: on the city scene's networked city object. Both programs add it once
/// the scene is loaded and before that object is spawned, so server and clients list the same behaviours on it.
/// </summary>
public static class ServerMemoryLeakCheckerPlacement
{
    /// <summary>Places the checker in every scene the world loads from now on, and in the loaded ones.</summary>
    public static void Attach(Platform.Engine.Scene.EngineWorld world)
    {
        world.SceneManager.SceneLoaded += static (scene, _) => Place(scene);
        foreach (var scene in world.SceneManager.LoadedScenes) Place(scene);
    }

    public static void Place(Platform.Engine.Scene.Scene scene)
    {
        foreach (var root in scene.GetRootGameObjects())
        {
            foreach (var city in root.GetComponentsInChildren<CityDataNetworkBehaviour>(includeInactive: true))
            {
                var go = city.GameObject;
                // A spawned object's behaviour list is fixed; adding to it would shift the other side's indices.
                if (go.GetComponent<Platform.Net.Objects.NetworkObject>() is not { IsSpawned: false }) continue;
                if (go.GetComponent<ServerMemoryLeakChecker>() is null) go.AddComponent<ServerMemoryLeakChecker>();
            }
        }
    }
}
#endif
