using Platform.Core.Device;

namespace Game.Backend.Rest;

public sealed partial class ApiHandler
{
    /// <summary>An address ending in "/" (the empty address becomes "/"), so endpoints join without a separator.</summary>
    public static string TrimeApiBaseURL(string? url)
    {
        url ??= "";
        return url.EndsWith('/') ? url : url + "/";
    }

    /// <summary>Options for a client owned by <paramref name="container"/>: its frame loop, data directory and lifetime.</summary>
    public static ApiHandlerOptions OptionsFrom(DiContainer container, Configuration? config = null) => new()
    {
        FrameLoop = container.TryResolve<IFrameLoop>(),
        PersistentDataPath = container.TryResolve<DeviceInfo>()?.PersistentDataPath,
        Config = config ?? container.TryResolve<Configuration>(),
        Lifetime = container.LifetimeToken,
    };

    /// <summary>Builds the one client from the deployment's backend address and binds it as <see cref="IApiHandler"/>.</summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        [Inject] private ApiEndpointSettings modeConfig = null!;

        public override void InstallBindings()
        {
            var handler = new ApiHandler(TrimeApiBaseURL(modeConfig.apiBaseUrl), null, OptionsFrom(Container));
            Container.Bind<IApiHandler>().FromInstance(handler);
            Container.BindInterfacesTo<Initializer>().AsSingle();
        }
    }

    /// <summary>Sets the application headers every request carries from container start on.</summary>
    public sealed class Initializer : IInitializable
    {
        public const string AppVersionHeaderKey = "X-App-Version";
        public const string DeviceIdHeaderKey = "X-Device-Id";
        public const string AppPlatformHeaderKey = "X-App-Platform";
        public const string AppPlatform = "myket";

        private readonly IApiHandler apiHandler;
        private readonly DeviceInfo _device;

        public Initializer(IApiHandler apiHandler, DeviceInfo device)
        {
            this.apiHandler = apiHandler;
            _device = device;
        }

        public void Initialize() => SetDefaultHeaders();

        public void SetDefaultHeaders()
        {
            apiHandler.SetHeader(AppVersionHeaderKey, _device.AppVersion);
            apiHandler.SetHeader(DeviceIdHeaderKey, _device.InstallId);
            SetPlatformHeader();
        }

        public void SetPlatformHeader() => apiHandler.SetHeader(AppPlatformHeaderKey, AppPlatform);
    }
}
