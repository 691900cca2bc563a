using Game.Net.Server;

namespace Game.Player;

public static partial class Player
{
    /// <summary>
    /// Scene bindings for objects attached under avatars: <see cref="PlayerChildComponent.Factory"/> making copies of
    /// the configured child template, and its <see cref="CustomChildComponentSpawner"/>; both single. Without a child
    /// template configured it binds nothing.
    /// </summary>
    public sealed class Installer : MonoInstaller
    {
        [SerializeField] private Template? _playerChildComponent;

        public Template? PlayerChildComponent
        {
            get => _playerChildComponent;
            set => _playerChildComponent = value;
        }

        public override void InstallBindings()
        {
            if (_playerChildComponent is not { } child) return;
            Container.BindFactory<PlayerChildComponent, PlayerChildComponent.Factory>().FromComponentInNewTemplate(child);
            Container.Bind<CustomChildComponentSpawner>().AsSingle().WithArguments(child);
        }
    }
}

/// <summary>
/// Sits on the avatar template and fills the avatar's own container: its <see cref="PlayerBase"/> and layer mask as
/// instances, and its walking pace, mover and input manager.
/// </summary>
public sealed class LocalPlayerInstaller : ObjectInstaller
{
    [SerializeField] private PlayerBase? player;
    [SerializeField] private LayerMask layerMask = LayerMask.Everything;
    [SerializeField] private Game.Player.Movement.MoveData moveData = new();

    public PlayerBase? Player
    {
        get => player;
        set => player = value;
    }

    public LayerMask LayerMask
    {
        get => layerMask;
        set => layerMask = value;
    }

    public override void InstallBindings()
    {
        var avatar = player ?? GetComponent<PlayerBase>() ?? throw new InvalidOperationException($"{GameObject.Name}: no {nameof(PlayerBase)} to bind");
        Container.BindInstance(avatar);
        Container.BindInstance(layerMask);
        var mover = GetComponent<Game.Player.Movement.Mover>();
        var input = GetComponent<LocalInputManager>();
        if (mover is not null && input is not null) Game.Player.Movement.MovementBindings.Install(Container, moveData, mover, input);
        else Container.BindInstance(moveData);
    }
}
