
namespace Game.Backend.Rest;

public enum ApiType
{
    Base = 0,
    Test = 1,
    Mock = 2,
}

/// <summary>Which client <see cref="ApiInstaller"/> binds, and where the real ones point.</summary>
public sealed class InstallerData
{
#pragma warning disable IDE1006 // member names the game's records and contracts give
    public string baseUrl { get; set; } = "";
    public string testUrl { get; set; } = "";
    public ApiType apiType { get; set; }
#pragma warning restore IDE1006
}

/// <summary>Binds the real client (with the given logger) or the mock back end by <see cref="InstallerData.apiType"/>,
/// and the mock table in every case. The game's own composition uses <see cref="ApiHandler.Installer"/>.</summary>
public sealed class ApiInstaller : Installer
{
    [Inject] private InstallerData data = null!;
    [Inject] private IApiHandlerLogger logger = null!;

    public override void InstallBindings()
    {
        var mockData = Container.TryResolve<MockData>() is { } bound ? bound : MockData.LoadShipped();
        if (!Container.HasBinding<MockData>()) Container.Bind<MockData>().FromInstance(mockData);
        switch (data.apiType)
        {
            case ApiType.Mock:
                Container.Bind<IApiHandler>().To<MockApiHandler>().AsSingle();
                break;
            case ApiType.Test:
                Container.Bind<IApiHandler>().FromInstance(new ApiHandler(data.testUrl, logger, ApiHandler.OptionsFrom(Container)));
                break;
            case ApiType.Base:
                Container.Bind<IApiHandler>().FromInstance(new ApiHandler(data.baseUrl, logger, ApiHandler.OptionsFrom(Container)));
                break;
        }
    }
}
