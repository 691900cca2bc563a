
namespace Game.Player.Movement;

/// <summary>The avatar container's movement bindings, as the avatar's own installer makes them.</summary>
public static class MovementBindings
{
    public static void Install(DiContainer container, MoveData moveData, Mover mover, LocalInputManager inputManager)
    {
        container.BindInstance(moveData);
        // Under their own types only: components also carry lifetime interfaces that other components share.
        container.BindInstance(mover);
        container.BindInstance(inputManager);
    }
}
