using Game.Backend.RemoteConfig;
using Game.Backend.Rest;
using Platform.Core.DI;

namespace Game.Core.Composition;

/// <summary>
/// The city server's composition: the REST client under the server's own bearer token and the remote
/// configuration with its periodic refresh. No window, no UI, no loading view: nothing here touches SDL.
/// </summary>
public static class ServerComposition
{
    public const string AuthorizationHeader = "Authorization";

    /// <summary>After <see cref="CoreStartup"/> and before <c>Start</c>.</summary>
    public static void Install(DiContainer container, ModeConfig mode)
    {
        if (!container.HasBinding<ApiEndpointSettings>()) container.BindInstance(new ApiEndpointSettings(mode.apiBaseUrl));
        if (!container.HasBinding<IApiHandler>()) container.Install<ApiHandler.Installer>();
        // Before the remote configuration: start order is binding order, and its first fetch goes out at start.
        container.BindInterfacesTo<ServerTokenHeader>().AsSingle();
        container.Install<RemoteConfigInstaller>();
    }
}

/// <summary>
/// Puts the server's token (from its environment, through the mode configuration) on every backend call. Without
/// one the calls go unauthenticated; the logger already reported the missing token once.
/// </summary>
public sealed class ServerTokenHeader(IApiHandler api, ModeConfig mode) : IInitializable
{
    public void Initialize()
    {
        if (mode.HasApiToken) api.SetHeader(ServerComposition.AuthorizationHeader, "Bearer " + mode.apiToken.Trim());
    }
}
