using Platform.Net.Objects;
using Platform.Net.Session;

namespace Game.Player;

/// <summary>
/// The instance handler of one child template: every spawn of it on this machine is a copy injected through the
/// container, every despawn destroys the copy.
/// </summary>
public sealed class CustomChildComponentSpawner : INetworkInstanceHandler
{
    private readonly DiContainer container;
    private readonly Template customPrefab;

    public CustomChildComponentSpawner(DiContainer container, Template customPrefab)
    {
        this.container = container;
        this.customPrefab = customPrefab;
    }

    public Template CustomPrefab => customPrefab;

    /// <summary>Registers this spawner for <paramref name="template"/> with the session's spawn manager.</summary>
    public void AddHandler(Template template, NetworkManager? manager = null)
    {
        var spawner = (manager ?? NetworkManager.Singleton)?.SpawnManager
            ?? throw new InvalidOperationException("no networked session to register a child template with");
        spawner.AddHandler(template, this);
    }

    public NetworkObject Instantiate(ulong ownerClientId, Vector3 position, Quaternion rotation)
    {
        var root = container.InstantiateTemplatePlaced(customPrefab, new InstantiateOptions());
        root.Transform.LocalPosition = position;
        root.Transform.Rotation = rotation;
        return root.GetComponent<NetworkObject>() ?? throw new InvalidOperationException($"{customPrefab.Path} has no {nameof(NetworkObject)}");
    }

    public void Destroy(NetworkObject networkObject)
    {
        if (networkObject) EngineObject.Destroy(networkObject.GameObject);
    }
}
