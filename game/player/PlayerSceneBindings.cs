using Game.Player.Effects;
using Game.Player.Movement;
using Game.Player.Selection;
using Platform.Engine.Input;
using Platform.Engine.WorldInput;

namespace Game.Player;

/// <summary>
/// What the "Game" scene of a client adds around the avatars: the walking joystick with the arrow keys, taps on
/// world objects (another avatar selects it) and the pool of spawn effects.
/// The city server has none of these.
/// </summary>
public static class PlayerSceneBindings
{
    public const string SpawnEffectTemplatePath = "templates/SpawnEffect.template.json";

    /// <summary><paramref name="sceneObject"/> is an object of the scene being installed (its installer's).</summary>
    public static void InstallClient(DiContainer container, EngineWorld world, GameObject sceneObject)
    {
        var joystick = JoystickHud.Create(world, sceneObject);
        JoystickInstaller.Install(container, world, joystick);

        if (container.TryResolve<InputState>() is { } input && !container.HasBinding<IClickManager>())
        {
            var ui = UISystem.Get(world);
            // The pointer is in window pixels with y down; the interface's hit test wants y up.
            var clicks = new WorldClickManager(world, input,
                p => RaycastUtilities.PointerIsOverUI(new Vector2(p.X, ui.ScreenSize.Y - p.Y)));
            // Disposed with the scene's container, which ends its frame registration.
            container.Bind(typeof(IClickManager), typeof(WorldClickManager), typeof(IDisposable)).FromInstance(clicks).AsSingle();
        }
        container.BindInterfacesAndSelfTo<SelectManager>().AsSingle();

        var effects = CreateRootIn(world, "PlayerSpoofPool", sceneObject);
        var pool = effects.AddComponent<PlayerSpoofPool>();
        // A missing effect leaves avatars appearing without it; it never holds the scene.
        try { pool.Prefab = world.Templates.Load(SpawnEffectTemplatePath); }
        catch (Exception e) { Game.Core.Logger.LogError(e); }
        container.Bind<PlayerSpoofPool>().FromInstance(pool).AsSingle();
        // Avatars come from the project's factory and play through the project's relay, which this pool now feeds.
        if (container.TryResolve<SpawnEffectRelay>() is { } relay) relay.Pool = pool;
    }

    /// <summary>
    /// A root object in the scene of <paramref name="sceneObject"/>. While a scene loads, the active scene is still the
    /// one before it, and a plain new object would go (and be unloaded) with that one.
    /// </summary>
    public static GameObject CreateRootIn(EngineWorld world, string name, GameObject sceneObject)
    {
        var go = world.CreateObject(name, sceneObject.Transform);
        go.Transform.SetParent(null, false);
        return go;
    }
}
