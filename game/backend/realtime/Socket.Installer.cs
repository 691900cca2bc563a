namespace Game.Backend.Realtime;

public partial class Socket
{
    /// <summary>Binds the realtime services, each a single instance under itself and every interface it implements.</summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            Container.BindInterfacesAndSelfTo<SocketManager>().AsSingle();
            Container.BindInterfacesAndSelfTo<SocketTelemetryHelper>().AsSingle();
            Container.BindInterfacesAndSelfTo<Socket>().AsSingle();
            Container.BindInterfacesAndSelfTo<ChannelSubscribeManager>().AsSingle();
            Container.BindInterfacesAndSelfTo<RTT_Utility>().AsSingle();
            Container.BindInterfacesAndSelfTo<SocketIgnoredEventsHandler>().AsSingle();
            RealtimeSignals.DeclareSocketSignals(Container);
            Container.BindInterfacesAndSelfTo<PrivateMessage>().AsSingle();
            Container.BindInterfacesAndSelfTo<PrivateChatNotifier>().AsSingle();
            // Friend calls (voice chat subsystem) bind here, in this order, when they exist:
            //   CallService, as itself and its interfaces;
            //   CallModal.Factory, making each CallModal from a new instance of the callModalTemplate setting;
            //   CallUIManager.
            Container.BindInterfacesAndSelfTo<RemoteConfigChangeNotifier>().AsSingle();
        }
    }
}
