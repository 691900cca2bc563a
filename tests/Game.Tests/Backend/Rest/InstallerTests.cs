/*
 * Checks how the dependency container wires the REST client. The constructor binds what the
 * installers need from outside, the frame loop and the device; each container test then adds its
 * own settings, runs an installer and resolves `IApiHandler`. One path starts the container and
 * sends a real request to the stub server to see which headers it carries, while the other only
 * looks at which handler type was bound.
 */
using Game.Backend.Rest;
using Platform.Core.DI;
using Platform.Core.Device;
using Platform.Core.Frame;

namespace Game.Tests.Backend.Rest;

public sealed class InstallerTests : IDisposable
{
    private readonly RestHarness _h = new();
    private readonly DiContainer _container = new();
    private readonly DeviceInfo _device;

    public InstallerTests()
    {
        _device = new DeviceInfo(new DeviceSettings { DataDirectory = Path.Combine(_h.DataPath, "device"), AppVersion = "1.4.2" });
        _container.BindInstance<IFrameLoop>(_h.Driver.Loop);
        _container.BindInstance(_device);
    }

    public void Dispose()
    {
        // The container goes first, because it holds objects that use the harness's frame loop.
        _container.Dispose();
        _h.Dispose();
    }

    [Theory]
    [InlineData("https://api.example.test", "https://api.example.test/")]
    [InlineData("https://api.example.test/v2/", "https://api.example.test/v2/")]
    [InlineData("", "/")]
    public void The_base_url_always_ends_in_one_slash(string given, string expected) =>
        Assert.Equal(expected, ApiHandler.TrimeApiBaseURL(given));

    [Fact]
    public void The_first_call_after_start_carries_the_application_headers()
    {
        // The slash is cut off on purpose: the resolved handler must report the base URL with it
        // restored.
        _container.BindInstance(new ApiEndpointSettings(_h.Stub.BaseUrl.TrimEnd('/')));
        _container.Install<ApiHandler.Installer>();
        _container.Start();
        var api = _container.Resolve<IApiHandler>();
        Assert.Equal(_h.Stub.BaseUrl, api.BaseUrl);

        var response = _h.Run(() => api.GetDataAsync<int>("api/time"));
        // No answer is mapped for this path, hence 404. Only the request's headers matter, and the
        // test has set none itself, so they come from the installed start-up code.
        Assert.Equal(404, response.ResponseCode);
        var request = _h.Stub.Log.Last!;
        Assert.Equal("1.4.2", request.Header("X-App-Version"));
        Assert.Equal(_device.InstallId, request.Header("X-Device-Id"));
        Assert.Equal("myket", request.Header("X-App-Platform"));

        // Applying the defaults a second time must replace the three headers, not add to them.
        new ApiHandler.Initializer(api, _device).SetDefaultHeaders();
        Assert.Equal(3, api.Headers!.Count);
    }

    /// <summary>
    /// The value 7 has no name in the enum. It must leave `IApiHandler` unbound without throwing,
    /// while the mock table is still bound.
    /// </summary>
    [Theory]
    [InlineData(ApiType.Mock)]
    [InlineData(ApiType.Test)]
    [InlineData(ApiType.Base)]
    [InlineData((ApiType)7)]
    public void ApiInstaller_binds_by_type_and_always_binds_the_mock_table(ApiType type)
    {
        var logger = new RecordingLogger();
        // The logger has to be bound before the install; as the last test shows, `Install` itself
        // throws without it, not some later resolve.
        _container.BindInstance<IApiHandlerLogger>(logger);
        _container.Install<ApiInstaller>(new InstallerData { apiType = type, baseUrl = "https://base.test/", testUrl = "https://test.test/" });
        Assert.True(_container.HasBinding<MockData>());
        var api = _container.TryResolve<IApiHandler>();
        switch (type)
        {
            case ApiType.Mock:
                Assert.IsType<MockApiHandler>(api);
                break;
            case ApiType.Test or ApiType.Base:
                var handler = Assert.IsType<ApiHandler>(api);
                Assert.Equal(type == ApiType.Test ? "https://test.test/" : "https://base.test/", handler.BaseUrl);
                Assert.Same(logger, handler.Logger);
                break;
            default:
                Assert.Null(api);
                break;
        }
    }

    [Fact]
    public void ApiInstaller_without_a_logger_fails_with_the_containers_resolution_error() =>
        Assert.Throws<DiException>(() => _container.Install<ApiInstaller>(new InstallerData { apiType = ApiType.Mock }));
}
