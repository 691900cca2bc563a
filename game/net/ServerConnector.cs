/*
 * Gets a client from the loading screen into a city server and binds the services this needs.
 * Initialize registers a loading step on the client; the step picks a server, starts or stops the
 * reverse proxy, then calls ConnectClientNetcode, which sets transport and payload before it
 * starts the network manager and waits for the outcome. ChangeCity puts its choice in static state
 * and reloads, so the step runs again with that server, while ReconnectAsync repeats only the
 * proxy and connection part for the server last chosen. Failures of either path reach the player
 * as a snack whose button retries.
 */
using Game.Auth;
using Game.Loading;
using Game.Net.Proxy;
using Game.Player;
using Platform.Core.Roles;
using Platform.Net.Session;

namespace Game.Net;

/// <summary>Test-only settings of the connector (never bound by the product): another proxy port, so parallel runs do not collide.</summary>
public sealed class ConnectorTestSettings
{
    /// <summary>
    /// Null keeps ProxyLocalProt. The value is read once, in the connector's constructor.
    /// </summary>
    public ushort? ProxyListenPort { get; init; }
}

/// <summary>Moves the client into another city server of the known list (the connector reloads the game there).</summary>
public interface ICityChanger
{
    /// <summary>
    /// An id that is not in the known list throws, and the chosen city stays as it was.
    /// </summary>
    void ChangeCity(uint cityId);
}

public static class ServerConnector
{
    /// <summary>
    /// Joins the client to one city server as loading step 8: routing, the reverse proxy when the server wants it, the
    /// connection payload, and one connection attempt polled per frame. Also reconnects and changes city. On the
    /// server it only cancels a leaving client's admission check.
    /// </summary>
    public sealed class Connector : IInitializable, IDisposable, ICityChanger
    {
        public const int NetcodeConnectionTimeoutMS = 5000;
        public const ushort ProxyLocalProt = 5556;
        public const LoadingStep ConnectorLoadingStepKey = LoadingStep.Connector;
        public const string FetchCityRoutingSubStepKey = "FetchCityRouting";
        public const string ReverseProxySubStepKey = "ReverseProxy";
        public const string NetcodeSubStepKey = "Netcode";
        public const int ProxyStartDeadlineMs = 15000;
        public const string ErrorTitle = "خطا در برقراری ارتباط!";
        public const string ErrorBody = "اتصال اینترنتت رو بررسی کن و چند لحظه بعد دوباره امتحان کن.";
        public const string ErrorButton = "تلاش مجدد";

        /// <summary>
        /// Static, so the choice outlives this connector instance. It is cleared only after a
        /// successful connection, so a retry after a failure goes to the same city.
        /// </summary>
        private static CityServerData? targetCity;
        /// <summary>
        /// Static like targetCity: set once a loading run gets past the proxy part, it limits the
        /// free ticket check to the first such run of the process.
        /// </summary>
        private static bool checkForForceLocationChange;

        private readonly SignalBus signalBus;
        private readonly ILoadingVm? loadingVm;
        private readonly ModeConfig modeConfig;
        private readonly CityRepository cityRepository;
        private readonly IProfileRepository? profileRepository;
        private readonly ISpawnPositionResolver? spawnPointResolver;
        private readonly IAuthenticatorRepository? authenticatorRepository;
        private readonly IDeviceIdentifier? deviceIdentifier;
        private readonly INetcodeAuthService? authService;
        private readonly NetcodeTransportSettings transportSettings;
        private readonly IFrameLoop loop;
        private readonly NetworkManager? injectedManager;
        private readonly NetcodeUdpReverseProxy? sceneProxy;
        private readonly bool isServer;
        private readonly ushort proxyListenPort;
        private readonly LoggerCore log;
        private NetcodeUdpReverseProxy? cachedProxy;
        /// <summary>
        /// The manager that carries the server callback, kept so that Dispose unsubscribes from
        /// that same object even if Manager has changed since.
        /// </summary>
        private NetworkManager? subscribedServer;
        /// <summary>
        /// Set as soon as a server is chosen, before the connection is tried, so it may name a
        /// server that was never reached.
        /// </summary>
        private CityServerData? currentServer;

        /// <summary>
        /// The optional parameters may be null: without admission the payload goes out with empty
        /// identity fields and a zero spawn position, and without loadingVm a client cannot start.
        /// </summary>
        public Connector(SignalBus signalBus, [InjectOptional] ILoadingVm? loadingVm, ConnectorCities cities, ConnectorLink link,
            [InjectOptional] ConnectorAdmission? admission = null, [InjectOptional] LoggerCore? log = null)
        {
            this.signalBus = signalBus;
            this.loadingVm = loadingVm;
            modeConfig = cities.ModeConfig;
            cityRepository = cities.Cities;
            profileRepository = cities.Profiles;
            transportSettings = link.TransportSettings;
            loop = link.Loop;
            injectedManager = link.Manager;
            sceneProxy = link.Proxy;
            spawnPointResolver = admission?.SpawnResolver;
            authenticatorRepository = admission?.Authenticator;
            deviceIdentifier = admission?.Device;
            authService = admission?.AuthService;
            // A role given in the link wins over the detected multiplayer type.
            isServer = link.Role is { } r ? r == ProgramRole.CityServer : GetMultiplayerType.IsServer();
            proxyListenPort = link.TestSettings?.ProxyListenPort ?? ProxyLocalProt;
            this.log = log ?? Logger.Shared;
        }

        /// <summary>
        /// Evaluated on each read, so a singleton that appears after construction is still found.
        /// </summary>
        private NetworkManager? Manager => injectedManager ?? NetworkManager.Singleton;

        /// <summary>An attempt is running: its failure is reported by the connector's own snack, not as a lost session.</summary>
        public bool IsConnecting { get; private set; }

        /// <summary>The server chosen by the latest loading run.</summary>
        public CityServerData? CurrentServer => currentServer;

        /// <summary>The city the player chose, until a connection to it succeeds.</summary>
        public static CityServerData? TargetCity => targetCity;

        public static bool CheckForForceLocationChange => checkForForceLocationChange;

        /// <summary>Back to the state of a new process (tests).</summary>
        public static void ResetProcessState()
        {
            targetCity = null;
            checkForForceLocationChange = false;
        }

        /// <summary>
        /// Does nothing on the server; there the caller subscribes through
        /// SubscribeServerDisconnects.
        /// </summary>
        public void Initialize()
        {
            if (!isServer) StartClient();
        }

        /// <summary>
        /// Needs the loading sequence and throws without it. The step's failure callback shows the
        /// snack, and its button runs the failed steps again.
        /// </summary>
        public void StartClient()
        {
            var loading = loadingVm ?? throw new InvalidOperationException("The client's connector needs the loading sequence.");
            loading.RegisterStep(new LoadingTask(ConnectorLoadingStepKey, LoadCityServersTask, () => ShowErrorSnack(loading.RetryFailedSteps)));
        }

        /// <summary>Server: a client that leaves has its admission check cancelled.</summary>
        public void SubscribeServerDisconnects()
        {
            // A second call changes nothing. Without a manager nothing is remembered either, so a
            // later call can still subscribe.
            if (subscribedServer is not null || Manager is not { } manager) return;
            manager.OnClientDisconnectCallback += OnServerClientDisconnect;
            subscribedServer = manager;
        }

        /// <summary>
        /// Runs three parts in order and reports 30, 60 and 100 percent as they end. Each part
        /// wraps its exception in a LoadingException with its own sub-step key, so the loading
        /// sequence can tell routing, proxy and netcode failures apart.
        /// </summary>
        public async Task LoadCityServersTask(IProgress<(bool done, int percent)> progress)
        {
            var lastCityIndex = ReadLastLocation(profileRepository?.Account.CurrentValue, log);
            CityServerData server;
            NetcodeEndpoint endpoint;
            try
            {
                // A city picked by the player skips the routing request; otherwise a null routing
                // result counts as a failure.
                server = targetCity ?? await GetCityRoutingData() ?? throw new InvalidOperationException("No city server to join.");
                currentServer = server;
                endpoint = server.Endpoint;
            }
            catch (Exception e)
            {
                throw new LoadingException(FetchCityRoutingSubStepKey, e);
            }
            progress.Report((false, 30));
            try
            {
                // The flag only triggers the warning here; UsesReverseProxy decides below which
                // way is taken.
                if (server.useReverseProxy && endpoint.Transport == NetcodeTransportType.Ws)
                    log.Log(string.Format(CultureInfo.InvariantCulture,
                        "[Warning] [Connector] Ignoring token_mode for WebSocket server {0}; the reverse proxy is UDP-only.", endpoint));
                if (server.UsesReverseProxy) await SetupAndStartProxyAsync(server);
                else await GetProxy().TryStopReverseProxyAsync();
                // The first run of the process compares the account's last city with the server
                // joined: last 3 and server 5 sets a free ticket, last 5 and server 5 does not,
                // and last 0 means unknown and does not either.
                if (!checkForForceLocationChange && lastCityIndex != 0 && lastCityIndex != (long)server.Id)
                    cityRepository.SetFreeTicketForNextTravel();
                // Set after the proxy is ready, so a run that failed on the proxy makes the
                // comparison again on retry.
                checkForForceLocationChange = true;
            }
            catch (Exception e)
            {
                throw new LoadingException(ReverseProxySubStepKey, e);
            }
            progress.Report((false, 60));
            try
            {
                await ConnectClientNetcode(server);
            }
            catch (Exception e)
            {
                throw new LoadingException(NetcodeSubStepKey, e);
            }
            // Reached only when connected; from now on a new run asks the routing again.
            targetCity = null;
            progress.Report((true, 100));
        }

        /// <summary>
        /// The account's metadata "location" as the backend wrote it; 0 without an account or a location. A location
        /// that is there but is no location id also gives 0, and says so with the text it could not read.
        /// </summary>
        public static int ReadLastLocation(object? account, LoggerCore? log = null)
        {
            if (account is null) return 0;
            Newtonsoft.Json.Linq.JToken? location = null;
            try
            {
                var json = Newtonsoft.Json.Linq.JObject.FromObject(account);
                // The second spelling is tried only when the first is absent. A location that is
                // present but JSON null does not fall through: it ends in the plain 0 of the next
                // line.
                location = json["metadata"]?["location"] ?? json["MetaData"]?["Location"];
                if (location is null || location.Type == Newtonsoft.Json.Linq.JTokenType.Null) return 0;
                // The cast throws for an integer outside the int range, such as 3000000000. By
                // then location is set, so the filter of the first catch does not match and the
                // second one leads on to the message with the text. A string such as "7" gets
                // there as well, without an exception.
                if (location.Type == Newtonsoft.Json.Linq.JTokenType.Integer) return (int)location;
            }
            catch (Exception e) when (location is null)
            {
                (log ?? Logger.Shared).Log("[Connector] The account's last location could not be read (" + e.GetType().Name + "); location 0 is used.");
                return 0;
            }
            catch (Exception)
            {
                // an integer out of range: reported below with its text
            }
            (log ?? Logger.Shared).Log("[Connector] The account's last location '" + Platform.Core.Logging.PeerText.Escape(location!.ToString(Newtonsoft.Json.Formatting.None))
                + "' is not a location id; location 0 is used.");
            return 0;
        }

        /// <summary>
        /// In local test mode the server is built from the settings without a request; otherwise
        /// the repository is asked, and it may give null.
        /// </summary>
        public async Task<CityServerData?> GetCityRoutingData()
        {
            if (modeConfig.mode == ModeConfig.Mode.LocalTest)
            {
                var address = (modeConfig.serverIpAddress ?? "").Trim();
                // A bare host gets the configured port, so "myhost" with port 7777 becomes
                // "myhost:7777". An address with a scheme is used as written and the port setting
                // is ignored.
                if (!address.Contains("://", StringComparison.Ordinal))
                    address = string.Format(CultureInfo.InvariantCulture, "{0}:{1}", address, modeConfig.serverPort);
                return new CityServerData { id = "0", ip = address, population = 10, useReverseProxy = false };
            }
            return await cityRepository.FetchCityRouting();
        }

        /// <summary>
        /// The proxy listens on the local port that SetupNetcodeSetting points the client at, and
        /// forwards to the server's real endpoint. The suffix is the low byte of the server id, so
        /// id 300 gives 44 (300 - 256).
        /// </summary>
        public ProxyConfiguration CreateProxyConfiguration(CityServerData server)
        {
            var endpoint = server.Endpoint;
            return new ProxyConfiguration
            {
                TargetHost = endpoint.Host,
                TargetPort = endpoint.Port,
                ListenPort = proxyListenPort,
                Suffix = [unchecked((byte)server.Id)],
            };
        }

        public async Task SetupAndStartProxyAsync(CityServerData server)
        {
            var proxy = GetProxy();
            var configuration = CreateProxyConfiguration(server);
            // A proxy already running or restarting has to be restarted to take the new target; an
            // idle one is just started. The task is not awaited here, so that the wait below can
            // give up on it.
            var start = proxy.IsRunning || proxy.IsRestarting
                ? proxy.RestartProxyWithConfigurationAsync(configuration)
                : proxy.TryStartProxyAsync(configuration);
            // A target that never resolves must not hold the loading screen: the start gets an overall deadline.
            var finished = await loop.WaitUntil(() => start.IsCompleted, timeout: TimeSpan.FromMilliseconds(ProxyStartDeadlineMs), timeoutKind: TimeKind.Realtime);
            if (!finished)
            {
                // Giving up the wait does not end the start task, so it is cancelled explicitly
                // before the step fails.
                proxy.CancelStart();
                throw new TimeoutException("Failed to start or restart UDP Proxy.");
            }
            // The task has completed, so this await returns at once: it rethrows the start's own
            // exception, or yields false when the proxy did not start.
            if (!await start) throw new InvalidOperationException("Failed to start or restart UDP Proxy.");
        }

        /// <summary>
        /// Makes one attempt and returns only when connected; a refusal, a drop or a timeout
        /// throws. Transport, approval flag and payload must be in place before StartClient, so the
        /// order of the steps matters.
        /// </summary>
        public async Task ConnectClientNetcode(CityServerData server)
        {
            var manager = Manager ?? throw new InvalidOperationException("No network manager in the scene.");
            var endpoint = server.Endpoint;
            // An earlier session has to be fully down first: SetupNetcodeSetting replaces the
            // transport only while the manager is not listening.
            if (manager.IsListening)
            {
                manager.Shutdown();
                await loop.WaitUntil(() => !manager.IsListening && !manager.IsShuttingDown);
                await loop.NextFrame();
            }
            log.Log(string.Format(CultureInfo.InvariantCulture, "[Connector] Connecting client to {0} (ConnectionApproval=true)...", endpoint));
            manager.NetworkConfig.ConnectionApproval = true;
            SetupNetcodeSetting(server);
            await SetupClientConnectionPayload();

            var disconnectedEarly = false;
            var disconnectReason = string.Empty;
            // Notes the reason at the moment of the callback, for the failure text built after the
            // wait.
            void OnDisconnect(ulong _)
            {
                disconnectedEarly = true;
                disconnectReason = Manager?.DisconnectReason ?? string.Empty;
            }
            // Subscribed before StartClient, so a refusal that comes at once is not missed.
            manager.OnClientDisconnectCallback += OnDisconnect;
            IsConnecting = true;
            try
            {
                if (!manager.StartClient()) throw new InvalidOperationException("Netcode client start returned false.");
                // The wait also ends on an early disconnect, so true means only that an outcome
                // came in time. Real time is used for the limit.
                var inTime = await loop.WaitUntil(() => manager.IsConnectedClient || disconnectedEarly,
                    timeout: TimeSpan.FromMilliseconds(NetcodeConnectionTimeoutMS), timeoutKind: TimeKind.Realtime);
                // A timed-out attempt is ended here, so its transport cannot report a failure after the step has failed.
                if (!inTime) manager.Shutdown();
                if (!inTime)
                    throw new TimeoutException(string.Format(CultureInfo.InvariantCulture, "Connection to {0} timed out after {1}ms. DisconnectReason: '{2}'",
                        endpoint, NetcodeConnectionTimeoutMS, Manager?.DisconnectReason ?? string.Empty));
                // A disconnect noted during the wait fails the attempt even if the manager reports
                // a connection.
                if (disconnectedEarly || !manager.IsConnectedClient)
                    throw new InvalidOperationException(FailureText(disconnectReason, endpoint));
            }
            finally
            {
                // Runs on success and failure alike, so the local handler never outlives the
                // attempt and later disconnects are not taken for a failed connect.
                IsConnecting = false;
                manager.OnClientDisconnectCallback -= OnDisconnect;
            }
            await loop.EndOfFrame();
            log.Log(string.Format(CultureInfo.InvariantCulture, "[Connector] Connected to {0} as client {1}.", endpoint, manager.LocalClientId));
            FireStartConnectedClient();
        }

        /// <summary>The failure of a refused or dropped attempt; a blank reason names the transport to check.</summary>
        public static string FailureText(string? disconnectReason, NetcodeEndpoint endpoint) => "Connection failed: " +
            (string.IsNullOrWhiteSpace(disconnectReason)
                ? "Connection rejected or transport failed to reach server (verify " + endpoint.Transport.ToWireName() + " port reachability)."
                : disconnectReason);

        /// <summary>
        /// Call it while the manager is down. With a listening or missing manager only the settings
        /// change, and the transport in use stays.
        /// </summary>
        public void SetupNetcodeSetting(CityServerData server)
        {
            // Behind the proxy the client talks to this machine, on the same port as ListenPort in
            // CreateProxyConfiguration; the two must stay equal.
            var endpoint = server.UsesReverseProxy ? NetcodeEndpoint.ForUdp("127.0.0.1", proxyListenPort) : server.Endpoint;
            endpoint.ApplyTo(transportSettings);
            if (Manager is { IsListening: false } manager)
            {
                var old = manager.NetworkTransport;
                manager.NetworkTransport = transportSettings.CreateClientTransport();
                // The replaced transport is disposed here, unless the settings handed back the
                // same object.
                if (!ReferenceEquals(old, manager.NetworkTransport)) old.Dispose();
            }
        }

        /// <summary>
        /// Stores the identity and wanted spawn position as bytes in the network config, which must
        /// happen before StartClient. Without a session, Token and Id stay null and the attempt
        /// still goes on.
        /// </summary>
        public async Task SetupClientConnectionPayload()
        {
            if (isServer || Manager is not { } manager) return;
            var session = authenticatorRepository?.Session;
            var spawn = Vector2.Zero;
            if (spawnPointResolver is { } resolver)
            {
                try
                {
                    spawn = await resolver.ResolveSpawnPositionAsync(Vector2.Zero, 300, CancellationToken.None);
                }
                catch (Exception e)
                {
                    // A failed lookup is only logged: the client connects with the zero position
                    // instead of failing the step.
                    log.LogError(e);
                }
            }
            var payload = new ConnectionPayload
            {
                Token = session?.Token,
                Id = session?.UserID,
                DeviceId = deviceIdentifier?.DeviceId,
                RequestedSpawnPosition = spawn,
            };
            manager.NetworkConfig.ConnectionData = payload.ToBytes();
        }

        /// <summary>
        /// ConnectClientNetcode calls this last, one end of frame after the connection, so both
        /// loading and reconnecting announce themselves the same way.
        /// </summary>
        public void FireStartConnectedClient()
        {
            signalBus.Fire(new GameEvents.OnStartConnect());
            signalBus.Fire(new GameEvents.OnOnlineSceneChanged());
        }

        /// <summary>Fire-and-forget reconnect to the latest run's server.</summary>
        public void Reconnect() => _ = ReconnectAsync();

        /// <summary>
        /// Skips routing and goes to currentServer. All exceptions end in the catch, so the task
        /// that Reconnect discards does not fault because of a failed attempt; the snack's button
        /// starts the next one.
        /// </summary>
        public async Task ReconnectAsync()
        {
            try
            {
                var server = currentServer ?? throw new InvalidOperationException("No city server has been chosen yet.");
                if (server.UsesReverseProxy && !await GetProxy().TryStartProxyAsync()) throw new InvalidOperationException("Failed to start proxy");
                await ConnectClientNetcode(server);
            }
            catch (Exception e)
            {
                ShowErrorSnack(Reconnect);
                log.LogError(e);
            }
        }

        public void ChangeCity(uint cityId)
        {
            // The search comes before the assignment, so an unknown id leaves targetCity alone.
            // The reload then makes LoadCityServersTask take this server in place of the routing.
            var server = Array.Find(cityRepository.CityServers.CurrentValue, s => s.Id == cityId)
                ?? throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "No known city server has id {0}.", cityId));
            targetCity = server;
            (loadingVm ?? throw new InvalidOperationException("The client's connector needs the loading sequence.")).Reload();
        }

        /// <summary>
        /// The action is what the button runs: the failed loading steps during loading, Reconnect
        /// afterwards.
        /// </summary>
        public void ShowErrorSnack(Action buttonAction) =>
            signalBus.Fire(new GameEvents.InitUIManagerSnackData(new SnackWithButtonData
            {
                Title = ErrorTitle,
                Body = ErrorBody,
                ButtonSnackData = new ButtonSnackData { ButtonText = ErrorButton, Complete = buttonAction },
            }));

        /// <summary>
        /// Throws when no proxy was given, on first use and not in the constructor, so a server
        /// that never asks for one works without it.
        /// </summary>
        public NetcodeUdpReverseProxy GetProxy() =>
            cachedProxy ??= sceneProxy ?? throw new InvalidOperationException("NetcodeUdpReverseProxy not found in scene.");

        /// <summary>
        /// Does nothing when no auth service was given.
        /// </summary>
        public void OnServerClientDisconnect(ulong clientId) => authService?.CancelPendingAuth(clientId);

        public void Dispose()
        {
            if (subscribedServer is { } manager) manager.OnClientDisconnectCallback -= OnServerClientDisconnect;
            subscribedServer = null;
        }
    }

    /// <summary>
    /// Binds the connector (created at container start) and its companions; on the city server also the admission
    /// service, the admission record and the hosting start.
    /// </summary>
    public sealed class Installer(bool isServer) : Platform.Core.DI.Installer
    {
        /// <summary>
        /// ConnectorCities and ConnectorLink, which the connector's constructor requires, are not
        /// bound here and must come from elsewhere in the container.
        /// </summary>
        public override void InstallBindings()
        {
            Container.Bind<NetcodeTransportSettings>().AsSingle().IfNotBound();
            if (isServer)
            {
                Container.BindInterfacesAndSelfTo<ClientAdmissions>().AsSingle();
                Container.BindInterfacesAndSelfTo<NetcodeAuthService>().AsSingle().NonLazy();
                // Needs the scene's network manager; the server program calls Prepare, then StartHosting.
                Container.BindInterfacesAndSelfTo<CityServerHost>().AsSingle();
            }
            else
            {
                Container.Bind<ConnectionHud>().AsSingle().IfNotBound();
                // A proxy bound earlier, for example one from the scene, is kept; otherwise one is
                // created on first resolve.
                if (!Container.HasBinding<NetcodeUdpReverseProxy>())
                    Container.Bind<NetcodeUdpReverseProxy>().FromMethod(ctx => new NetcodeUdpReverseProxy(log: ctx.Container.TryResolve<LoggerCore>())).AsSingle();
            }
            // Binding the interfaces too lets the container run Initialize and Dispose, and gives
            // users of ICityChanger this same instance.
            Container.BindInterfacesAndSelfTo<Connector>().AsSingle().NonLazy();
        }
    }
}
