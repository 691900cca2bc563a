using Game.Auth;
using Game.Net.Proxy;
using Game.Player;
using Platform.Core.Roles;
using Platform.Net.Session;

namespace Game.Net;

/// <summary>Where the connector sends the client: the mode's local address, the city list and its routing, the account's last city.</summary>
[DependencyGroup]
public sealed record ConnectorCities(ModeConfig ModeConfig, CityRepository Cities, [InjectOptional] IProfileRepository? Profiles = null);

/// <summary>
/// The connector's link to a city server: the transport it configures, the frame loop it polls on, the network manager
/// (the scene's singleton when unbound), the reverse proxy, and which side of the link this program is.
/// </summary>
[DependencyGroup]
public sealed record ConnectorLink(NetcodeTransportSettings TransportSettings, IFrameLoop Loop, [InjectOptional] NetworkManager? Manager = null,
    [InjectOptional] NetcodeUdpReverseProxy? Proxy = null, [InjectOptional] ProgramRole? Role = null, [InjectOptional] ConnectorTestSettings? TestSettings = null);

/// <summary>
/// Admission: what the client's connection payload carries (session, device, where it asks to appear) and, on the
/// server, the admission check a leaving client's connection cancels.
/// </summary>
[DependencyGroup]
public sealed record ConnectorAdmission([InjectOptional] IAuthenticatorRepository? Authenticator = null, [InjectOptional] IDeviceIdentifier? Device = null,
    [InjectOptional] ISpawnPositionResolver? SpawnResolver = null, [InjectOptional] INetcodeAuthService? AuthService = null);
