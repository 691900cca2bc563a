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
            // Friend calls need the scene's private chat and voice room, so the voice scene installer binds them.
            Container.BindInterfacesAndSelfTo<RemoteConfigChangeNotifier>().AsSingle();
        }
    }
}
