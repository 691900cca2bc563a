
namespace Game.Backend.Realtime;

/// <summary>
/// What the socket runs on: the frame loop and its clock, the main-thread dispatcher, and whether the network is up;
/// the current loop, the dispatcher if one exists and an assumed network where one is unset.
/// </summary>
[DependencyGroup]
public sealed record SocketRuntime([InjectOptional] IFrameLoop? Loop = null, [InjectOptional] IMainThreadDispatcher? Dispatcher = null,
    [InjectOptional] INetworkReachability? Network = null);
