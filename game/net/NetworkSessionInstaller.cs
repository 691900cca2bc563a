using Game.Auth;
using Platform.Net.Objects;
using Platform.Net.Session;
using Platform.Net.Transports;

namespace Game.Net;

/// <summary>
/// Where the city server listens: UDP, or WebSocket behind a path when <paramref name="WebSocketPath"/> is set. Its UDP
/// socket is read and written on the server's frame loop: a tick's datagrams leave when the tick ends, without the
/// library's threads waking each other for every one.
/// </summary>
public sealed record CityServerListen(ushort Port, string ListenAddress = "127.0.0.1", string? WebSocketPath = null)
{
    public INetworkTransport CreateServerTransport() => WebSocketPath is { } path
        ? new WebSocketTransport(new WebSocketTransportOptions { Port = Port, ListenAddress = ListenAddress, Path = path })
        : new UdpTransport(new UdpTransportOptions { Port = Port, ListenAddress = ListenAddress, FrameLoopIo = true });
}

/// <summary>
/// The program's one networked-object session: the manager and its spawn manager over the project world. The city
/// server's manager listens on UDP (or WebSocket); the client's starts on the transport settings the connector points at a server.
/// Also the bindings the connector and the city repository read in both programs.
/// </summary>
public sealed class NetworkSessionInstaller(bool isServer, CityServerListen? listen = null) : Platform.Core.DI.Installer
{
    public override void InstallBindings()
    {
        Container.Bind<NetcodeTransportSettings>().AsSingle().IfNotBound();
        // The content pack's map table; the city server reads the built-in resources shipped beside it.
        if (!Container.HasBinding<IMapVariants>())
            Container.Bind<IMapVariants>().FromMethod(ctx => ctx.Container.TryResolve<Platform.Content.Runtime.BuiltInResources>() is { } pack
                ? MapsInfoData.Load(pack)
                : MapsInfoData.LoadFrom(Path.Combine(AppContext.BaseDirectory, "content", "builtin"))).AsSingle();
        if (!Container.HasBinding<LocationResolver>()) Container.Bind<LocationResolver>().AsSingle();
        if (!Container.HasBinding<IRemoteValues>() && Container.HasBinding<Game.Backend.RemoteConfig.OrmundManager>())
            Container.Bind<IRemoteValues>().FromMethod(ctx => new OrmundRemoteValues(ctx.Container.Resolve<Game.Backend.RemoteConfig.OrmundManager>())).AsSingle();
        if (!isServer && !Container.HasBinding<IDeviceIdentifier>())
            Container.Bind<IDeviceIdentifier>().FromMethod(ctx => new InstallIdDeviceIdentifier(ctx.Container.Resolve<Platform.Core.Device.DeviceInfo>())).AsSingle();
        if (!Container.HasBinding<CityRepository>()) Container.BindInterfacesAndSelfTo<CityRepository>().AsSingle();
        Container.Bind<NetworkManager>().FromMethod(ctx =>
        {
            var c = ctx.Container;
            INetworkTransport transport = isServer
                ? (listen ?? new CityServerListen(7777)).CreateServerTransport()
                : c.Resolve<NetcodeTransportSettings>().CreateClientTransport();
            return new NetworkManager(c.Resolve<IFrameLoop>(), transport, new NetworkConfig());
        }).AsSingle();
        Container.Bind<NetworkSpawnManager>().FromMethod(ctx =>
        {
            var world = ctx.Container.Resolve<EngineWorld>();
#if !PRODUCTION
            Server.ServerMemoryLeakCheckerPlacement.Attach(world);
#endif
            return new NetworkSpawnManager(ctx.Container.Resolve<NetworkManager>(), world, ctx.Container);
        }).AsSingle().NonLazy();
    }
}
