using Game.Backend.RemoteConfig;

namespace Game.Progression.Consumables;

/// <summary>The catalogue, the items and their object factories.</summary>
public static partial class Action
{
    /// <summary>The object templates the items show, set on the scene's installer; read at each use.</summary>
    public sealed class Templates
    {
#pragma warning disable IDE1006 // the scene's field names
        public Template? dice;
        public Template? bottle;
        public Template? smoke;
        public Template? firework;
        public Template? danceLight;
        public Template? ball;
#pragma warning restore IDE1006
    }

    /// <summary>The scene's installer: the items' templates, then <see cref="BaseInstaller"/>.</summary>
    public sealed class Installer : MonoInstaller
    {
#pragma warning disable IDE1006 // the scene's field names
        public Template? dice;
        public Template? bottle;
        public Template? smoke;
        public Template? firework;
        public Template? danceLight;
        public Template? ball;
#pragma warning restore IDE1006

        public override void InstallBindings() => Container.Install(new BaseInstaller(new Templates
        {
            dice = dice, bottle = bottle, smoke = smoke, firework = firework, danceLight = danceLight, ball = ball,
        }));
    }

    /// <summary>
    /// Binds the catalogue (from the built-in pack, looked up when first needed: the client binds the pack late), its
    /// remote correction, the object factories and every item.
    /// </summary>
    public sealed class BaseInstaller(Templates templates) : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            if (!Container.HasBinding<ConsumableData>())
                Container.Bind<ConsumableData>().FromMethod(ctx =>
                {
                    var c = ctx.Container;
                    var log = c.TryResolve<LoggerCore>();
                    var production = c.TryResolve<ModeConfig>() is { mode: ModeConfig.Mode.Production };
                    return (c.TryResolve<Platform.Content.Runtime.BuiltInResources>() is { } pack ? ConsumableData.Load(pack, log, !production) : null)
                        ?? new ConsumableData();
                }).AsSingle();
            Container.Bind<RemoteCorrection>().FromMethod(ctx =>
                new RemoteCorrection(ctx.Container.Resolve<ConsumableData>(), ctx.Container.TryResolve<OrmundManager>())).AsSingle().NonLazy();
            Container.BindInstance(templates).IfNotBound();
            Container.BindInstance(new DiceRandomize.Factory(templates)).IfNotBound();
            Container.BindInstance(new SpineTheBottle.Factory(templates)).IfNotBound();
            Container.Bind<IConsumable>().To<PlayerScaleUp>().AsSingle();
            Container.Bind<IConsumable>().To<PlayerScaleDown>().AsSingle();
            Container.Bind<IConsumable>().To<DiceRoll>().AsSingle();
            Container.Bind<IConsumable>().To<BottleSpin>().AsSingle();
            Container.Bind<IConsumable>().To<SmokeBomb>().AsSingle();
            Container.Bind<IConsumable>().To<Firework>().AsSingle();
            Container.Bind<IConsumable>().To<Dance>().AsSingle();
            Container.Bind<IConsumable>().To<Ball>().AsSingle();
            Container.Bind<IConsumable>().To<PlayerInvisible>().AsSingle();
            Container.BindInterfacesAndSelfTo<PetFood>().AsSingle();
            Container.Bind<IConsumable>().To<SnowEffect>().AsSingle();
            Container.BindInterfacesAndSelfTo<SnowBall>().AsSingle();
        }
    }

    /// <summary>
    /// Corrects the catalogue from "consumables_data" when the remote variables are fetched and on every later change.
    /// Applying the same record again gives the same catalogue.
    /// </summary>
    public sealed class RemoteCorrection : IDisposable
    {
        private readonly ConsumableData catalogue;
        private readonly OrmundManager? remote;
        private bool subscribedFetch;

        public RemoteCorrection(ConsumableData catalogue, OrmundManager? remote)
        {
            this.catalogue = catalogue;
            this.remote = remote;
            if (remote is null) return;
            if (remote.Fetched) Apply();
            else
            {
                remote.OnFetchCompleted += Apply;
                subscribedFetch = true;
            }
            remote.OnRemoteConfigChanged += Apply;
        }

        /// <summary>Reads the record and merges it; a missing or malformed record is logged by the manager and changes nothing.</summary>
        public void Apply()
        {
            if (remote is null) return;
            var entries = remote.GetJsonDataCustomHandler<List<ConsumableData.Data>>(OrmundKeys.ConsumablesData, new ConsumableDataConverter());
            catalogue.ApplyRemote(entries);
        }

        public void Dispose()
        {
            if (remote is null) return;
            if (subscribedFetch) remote.OnFetchCompleted -= Apply;
            subscribedFetch = false;
            remote.OnRemoteConfigChanged -= Apply;
        }
    }
}
