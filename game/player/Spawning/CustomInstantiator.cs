
namespace Game.Player.Spawning;

public static class CustomInstantiator
{
    /// <summary>The player object template both programs ship, relative to the program's folder.</summary>
    public const string PlayerTemplatePath = "templates/Player.template.json";

    /// <summary>Binding id of the player template the instantiator registers for.</summary>
    public const string PlayerTemplateId = "playerPrefab";

    /// <summary>The walkable ground of the default park map (its tile map spans 40 × 30 cells from (-20, -15)).</summary>
    public static readonly Vector2 DefaultMapMin = new(-20, -15);
    public static readonly Vector2 DefaultMapMax = new(20, 15);

    /// <summary>
    /// The spawning bindings: the map bounds as an instance, <see cref="SpawnPointExperimentResolver"/> and
    /// <see cref="CustomPlayerInstantiator"/> under their interfaces and themselves, and <see cref="PlayerBase.Factory"/>
    /// making avatars from new copies of <see cref="playerPrefab"/> (the shipped template when not set); all single.
    /// Install it into the container that holds the player registry, on the server and on the client.
    /// </summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        public Template? playerPrefab;

        // Server spawn bounds configuration.
        public bool enableMapBoundsCheck = true;
        public Vector2 minMapBounds = new(-500, -500);
        public Vector2 maxMapBounds = new(500, 500);

        /// <summary>The bounds held to the default map's walkable ground.</summary>
        public static Installer ForDefaultMap(Template? playerPrefab = null) => new()
        {
            playerPrefab = playerPrefab,
            minMapBounds = DefaultMapMin,
            maxMapBounds = DefaultMapMax,
        };

        public MapBoundsConfig Bounds => new(enableMapBoundsCheck, minMapBounds, maxMapBounds);

        public override void InstallBindings()
        {
            var template = playerPrefab ?? Container.Resolve<TemplateLibrary>().Load(PlayerTemplatePath);
            Container.BindInstance(Bounds);
            Container.BindInstance(template).WithId(PlayerTemplateId);
            Container.BindInterfacesAndSelfTo<SpawnPointExperimentResolver>().AsSingle();
            Container.BindInterfacesAndSelfTo<CustomPlayerInstantiator>().AsSingle();
            Container.BindFactory<PlayerBase, PlayerBase.Factory>().FromComponentInNewTemplate(template);
        }
    }
}
