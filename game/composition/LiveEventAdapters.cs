using Game.Backend.Rest;
using Game.Net.Server;
using Game.Net.Server.Router;
using Platform.Net.Session;

namespace Game.Composition;

/// <summary>The live events' run time in the "Game" scene: the client's repository, managers and reminders.</summary>
public static class LiveEventAdapters
{
    /// <summary>Client only, with the backend, the account, the clock and the owned cosmetics at hand.</summary>
    public static void InstallScene(DiContainer container, Platform.Engine.Scene.EngineWorld? world = null)
    {
        if (!container.HasBinding<IApiHandler>() || !container.HasBinding<Game.Player.IProfileRepository>() || !container.HasBinding<TimeModule>()
            || !container.HasBinding<Game.Shop.CosmeticInventory>() || !container.HasBinding<Game.Shop.IShopItemImages>())
            return;
        // The client sends routed messages only; it receives none.
        if (!container.HasBinding<INetworkRouter>())
            container.Bind<INetworkRouter>().FromMethod(ctx => new NetworkRouter(() => ctx.Container.TryResolve<NetworkManager>(), NoAdmissions.Instance)).AsSingle();
        container.Install(new Game.Progression.LiveEvents.Models.Installer());
        container.Install(new Game.Progression.LiveEvents.Events.Installer(isServer: false));
        // The park's chest, its effects and the hold slider fill the coordinator's slots.
        if (world is not null) Game.Progression.LiveEvents.LiveEventSceneViews.Bind(container, world);
        // The event button in the HUD's upper right-hand column.
        container.BindInterfacesAndSelfTo<Game.Progression.LiveEvents.EventButtonHud>().AsSingle();
    }

    private sealed class NoAdmissions : IAdmissionRecords
    {
        public static readonly NoAdmissions Instance = new();

        public bool TryGetUserId(ulong clientId, out string userId)
        {
            userId = "";
            return false;
        }
    }
}
