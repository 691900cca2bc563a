using Platform.Engine.Physics;
using Platform.Net.Objects;
using Platform.Net.Session;

namespace Game.Player.Spawning;

/// <summary>
/// Creates and destroys every avatar on this machine, on the server and on each client: once the session's spawn
/// manager exists it registers itself as the instance handler of the player template (setting that template when the
/// session has none yet), so each avatar comes from <see cref="PlayerBase.Factory"/> with every dependency injected.
/// </summary>
public sealed class CustomPlayerInstantiator : INetworkInstanceHandler, IInitializable, IDisposable
{
    private readonly PlayerBase.Factory _factory;
    private readonly Template? _playerTemplate;
    private readonly IFrameLoop? _loop;
    private readonly Func<NetworkManager?> _manager;
    private IDisposable? _wait;
    private NetworkSpawnManager? _registeredWith;
    private Template? _registeredTemplate;

    [Inject]
    public CustomPlayerInstantiator(PlayerBase.Factory factory, [InjectOptional] IFrameLoop? loop = null,
        [InjectOptional] NetworkManager? manager = null, [InjectOptional(Id = CustomInstantiator.PlayerTemplateId)] Template? playerTemplate = null)
    {
        _factory = factory;
        _loop = loop;
        _playerTemplate = playerTemplate;
        _manager = manager is null ? () => NetworkManager.Singleton : () => manager;
    }

    /// <summary>The spawn manager this instantiator handles the player template of, once registered.</summary>
    public NetworkSpawnManager? RegisteredWith => _registeredWith;

    /// <summary>Registers at once when the session's spawn manager exists, else polls once per frame until it does.</summary>
    public void Initialize()
    {
        if (TryRegister() || _loop is null) return;
        _wait = _loop.Register(FramePhase.Update, new Poll(this));
    }

    private sealed class Poll(CustomPlayerInstantiator owner) : IFrameListener
    {
        public void OnFrame(FramePhase phase)
        {
            if (!owner.TryRegister()) return;
            owner._wait?.Dispose();
            owner._wait = null;
        }
    }

    private bool TryRegister()
    {
        if (_registeredWith is not null) return true;
        if (_manager()?.SpawnManager is not { } spawner) return false;
        spawner.PlayerTemplate ??= _playerTemplate;
        if (spawner.PlayerTemplate is not { } template) return false;
        spawner.AddHandler(template, this);
        _registeredWith = spawner;
        _registeredTemplate = template;
        return true;
    }

    /// <summary>A fresh avatar at the given pose; its body, when it has one, starts at the same x and y.</summary>
    public NetworkObject Instantiate(ulong ownerClientId, Vector3 position, Quaternion rotation)
    {
        var player = _factory.Create();
        KeepAvatarsApart(player.World);
        player.Transform.Position = position;
        player.Transform.Rotation = rotation;
        if (player.Rigidbody is { } body) body.Position = new Vector2(position.X, position.Y);
        return player.GetComponent<NetworkObject>() ?? throw new InvalidOperationException("the player template has no NetworkObject");
    }

    // Avatars walk through each other; they still collide with the city's props.
    private EngineWorld? _physicsSet;

    private void KeepAvatarsApart(EngineWorld world)
    {
        if (ReferenceEquals(_physicsSet, world)) return;
        Physics2DSystem.Of(world).Physics.SetIgnoreLayerCollision(Layers.Player, Layers.Player);
        _physicsSet = world;
    }

    public void Destroy(NetworkObject networkObject)
    {
        if (networkObject) EngineObject.Destroy(networkObject.GameObject);
    }

    public void Dispose()
    {
        _wait?.Dispose();
        _wait = null;
        if (_registeredWith is { } spawner && _registeredTemplate is { } template) spawner.RemoveHandler(template);
        _registeredWith = null;
    }
}
