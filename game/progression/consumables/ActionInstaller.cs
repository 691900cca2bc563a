using Game.Backend.RemoteConfig;
using Game.Core;

namespace Game.Progression.Consumables;

/// <summary>The catalogue, the items and their object factories.</summary>
public static partial class Action
{
    /// <summary>
    /// Binds the catalogue (from the built-in pack, looked up when first needed: the client binds the pack late) and
    /// its remote correction. The items bind themselves here as they are built.
    /// </summary>
    public sealed class Installer : Platform.Core.DI.Installer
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
